/*
 * Registers the cosmetic dialogs (face shop, theme shop and unlock screen) and builds them and
 * their shop entries entirely in code. Each Build method attaches its dialog component to the
 * root, adds the visuals under a panel and stores in the component's fields the parts it will
 * need, so a field and the object assigned to it must change together. The shops get empty grids;
 * the entries that fit them come from ItemBlockEntry and ItemThemeEntry, which wire their own
 * components the same way. Small helpers below are shared, so changing one alters several screens.
 * Texts built empty are filled by the dialog or entry, by LocalizedCaption or by TxtCoin.
 */
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Cosmetics;
using Numbrise.Game.Scene;

namespace Numbrise.Game.UI;

public static partial class ScreenCatalog
{
    /// <summary>
    /// One green for the in-use frame and pill and for the outline and text of the owned pill, so
    /// the two states read as related.
    /// </summary>
    private static readonly Color InUse = Color.FromHex("#4CC38A");
    /// <summary>
    /// Size of both the entry and its grid cell; keep them the same or cards overlap or drift
    /// apart. Three columns take 3 * 270 + 2 * 24 = 858 units of the 960-wide panel, leaving 51 on
    /// each side.
    /// </summary>
    private static readonly Vector2 FaceCard = new(270, 290);
    /// <summary>
    /// Same width as FaceCard, so the 858-unit row sum holds here too; the extra 40 in height makes
    /// room for the tall theme picture.
    /// </summary>
    private static readonly Vector2 ThemeCard = new(270, 330);

    /// <summary>
    /// Hands over the builders as delegates instead of calling them, so listing a screen here does
    /// not itself lay it out.
    /// </summary>
    private static partial void AddCosmeticScreens(List<ScreenTemplate> list)
    {
        list.Add(new ScreenTemplate(typeof(UIShopBlock), new Prefab("UIShopBlock", BuildShopBlock)));
        list.Add(new ScreenTemplate(typeof(UIShopTheme), new Prefab("UIShopTheme", BuildShopTheme)));
        list.Add(new ScreenTemplate(typeof(UIUnlock), new Prefab("UIUnlock", BuildUnlock)));
    }

    private static void BuildShopBlock(SceneObject root)
    {
        // Cancelable: the back key closes it, through its own clean-up.
        var s = UiKit.Root<UIShopBlock>(root, destroyWhenClosed: true, cancelable: true, reuse: true);
        UiKit.Dim(root);
        var o = PopPanel(root, new Vector2(960, 1560), -20).GameObject;
        s.txtBlock = UiKit.Title(o, "Txt Block", 680, 84, Palette.Accent);
        Balance(o, 585);
        var grid = Build.Node(o, "Block Grid", 0, 40);
        // Room for 16 entries up front; a capacity, while the children themselves are added
        // elsewhere.
        grid.Transform.ReserveChildren(16);
        var layout = grid.AddComponent<GridLayout>();
        layout.Columns = 3;
        layout.CellSize = FaceCard;
        layout.Spacing = new Vector2(24, 24);
        s.blockGrid = grid.Transform;
        s.btnClose = CloseAction(o, -640);
    }

    private static void BuildShopTheme(SceneObject root)
    {
        var s = UiKit.Root<UIShopTheme>(root, destroyWhenClosed: true, cancelable: true, reuse: true);
        UiKit.Dim(root);
        var o = PopPanel(root, new Vector2(960, 1660), -20).GameObject;
        s.txtTheme = UiKit.Title(o, "Txt Theme", 730, 84, Palette.Accent);
        Balance(o, 640);

        // A small picture of the field in the theme in use: its background, the strip and caption of the top bar.
        var preview = Build.Node(o, "Preview", 0, 330);
        // 216 x 384 is a 1080 x 1920 screen at one fifth. Its top edge is at 384 / 2 = 192, so the
        // 40-high band centred on 172 covers 152 to 192, flush with the top, and the score text
        // shares that centre.
        s.imgTheme = Build.Image(preview, "Img Theme", new Vector2(216, 384), Color.White, 0);
        s.imgBand = Build.Image(preview, "Img Band", new Vector2(216, 40), Color.White.WithAlpha(0.92f), 0, 0, 172);
        s.txtScore = Build.Text(preview, "Txt Score", "", 20, Palette.InkSoft, new Vector2(200, 30), 0, 172);
        (int Value, string Body, float X, float Y)[] tiles = { (2, "#2F6FB5", -54, 40), (4, "#1E9E74", 0, 40), (2, "#2F6FB5", 54, -14) };
        foreach (var (value, body, x, y) in tiles)
        {
            // Tiles are 50 wide and 54 apart, which leaves a gap of 4. The third sits one step
            // below the right end of the row: 40 - 54 = -14.
            var tile = Build.Image(preview, "Tile", new Vector2(50, 50), Color.FromHex(body), 10, x, y);
            Build.Text(tile.GameObject, "Value", IntText.Of(value), 26, Palette.Ink, new Vector2(50, 40));
            Tint(tile, value);
        }
        // Clear fill, so the picture shows through. The frame is 12 larger than the picture each
        // way, a margin of 6 per side that matches the outline width; resize them together.
        var frame = Build.Image(preview, "Frame", new Vector2(228, 396), Color.Clear, 10);
        frame.OutlineColor = Palette.PanelEdge;
        frame.OutlineWidth = 6;

        var grid = Build.Node(o, "Theme Grid", 0, -235);
        grid.Transform.ReserveChildren(8);
        var layout = grid.AddComponent<GridLayout>();
        layout.Columns = 3;
        layout.CellSize = ThemeCard;
        layout.Spacing = new Vector2(24, 24);
        s.themeGrid = grid.Transform;
        s.btnClose = CloseAction(o, -710);
    }

    private static void BuildUnlock(SceneObject root)
    {
        var s = UiKit.Root<UIUnlock>(root, destroyWhenClosed: true, cancelable: true);
        UiKit.Dim(root);
        var o = PopPanel(root, new Vector2(860, 1100), 0).GameObject;
        s.txtCongratulations = UiKit.Title(o, "Txt Congratulations", 430, 84, Palette.Accent);

        var blockTab = Build.Node(o, "Tab Block", 0, 90);
        var sample = SampleBlock(blockTab, 2.2f);
        s.imgBlock = sample.Body;
        s.imgBlend = sample.Blend;
        s.imgBoder = sample.Boder;
        s.imgFace = sample.Face;

        var themeTab = Build.Node(o, "Tab Theme", 0, 80);
        s.imgTheme = Build.Image(themeTab, "Img Theme", new Vector2(252, 448), Color.White, 0);
        var frame = Build.Image(themeTab, "Frame", new Vector2(264, 460), Color.Clear, 10);
        frame.OutlineColor = Palette.PanelEdge;
        frame.OutlineWidth = 6;

        // Pairs each kind of unlocked object with the node that presents it. Both nodes stand near
        // the middle of the panel and are left active here, so they overlap until one is hidden.
        s.tabs = new[] { new TabUnlock(ObjectKind.ItemBlock, blockTab), new TabUnlock(ObjectKind.ItemTheme, themeTab) };
        s.btnClose = MainAction(o, "Btn Close", -400, 60);
        // The label goes to the dialog without a LocalizedCaption, unlike the shops' close
        // buttons.
        s.txtISaw = UiKit.Label(s.btnClose);
    }

    /// <summary>A face shop entry: a sample block wearing the face, the price or the in-use mark.</summary>
    public static Prefab ItemBlockEntry() => new("ItemBlock", root =>
    {
        // Must come first: Card makes the root pressable, and the button fetched below exists only
        // after that.
        Card(root, FaceCard);
        var sample = SampleBlock(Build.Node(root, "Sample", 0, 40), 1.25f);
        var item = root.AddComponent<ItemBlock>();
        item.mThisButton = root.GetComponent<Button>();
        item.imgBlock = sample.Body;
        item.imgBlend = sample.Blend;
        item.imgBoder = sample.Boder;
        item.imgFace = sample.Face;
        (item.imgBuy, item.txtPrice) = PriceTag(root, -100);
        // Same height as the price tag and the owned pill: the three cover one another if shown
        // together. Only the owned pill starts hidden.
        item.imgUsings = InUseMarks(root, FaceCard, -100);
        item.imgOwned = OwnedMark(root, -100);
    });

    /// <summary>A theme shop entry: the theme's picture, the price or the in-use mark.</summary>
    public static Prefab ItemThemeEntry() => new("ItemTheme", root =>
    {
        Card(root, ThemeCard);
        var item = root.AddComponent<ItemTheme>();
        item.mThisButton = root.GetComponent<Button>();
        // A 9:16 picture, 224 high and centred on 38, so it ends at -74; the 64-high tags centred
        // on -120 start at -88, which leaves 14 between them.
        item.imgTheme = Build.Image(root, "Img Theme", new Vector2(126, 224), Color.White, 0, 0, 38);
        (item.imgBuy, item.txtPrice) = PriceTag(root, -120);
        item.imgUsings = InUseMarks(root, ThemeCard, -120);
        item.imgOwned = OwnedMark(root, -120);
    });

    private static Image Card(SceneObject root, Vector2 size)
    {
        var card = root.AddComponent<Image>();
        card.Size = size;
        card.Color = Palette.Night;
        card.CornerRadius = 30;
        card.OutlineColor = Palette.PanelEdge;
        card.OutlineWidth = 4;
        // The entry's own action plays the click; the press only swells.
        UiKit.Pressable(root);
        // Relies on Pressable having added the BtnEffector; before that call this would fail on
        // null.
        root.GetComponent<BtnEffector>()!.playClick = false;
        return card;
    }

    private static (Image Tag, Text Price) PriceTag(SceneObject root, float y)
    {
        var tag = Build.Image(root, "Img Buy", new Vector2(210, 64), UiKit.ButtonMain, 32, 0, y);
        Coin(tag.GameObject, "Coin", 38, -70, 0);
        // Shifted right by 22 so the text box runs from -48 to 92, clear of the coin's centre at
        // -70.
        var price = Build.Text(tag.GameObject, "Txt Price", "", 40, UiKit.ButtonMainInk, new Vector2(140, 56), 22, 0);
        return (tag, price);
    }

    private static Image[] InUseMarks(SceneObject root, Vector2 card, float y)
    {
        var frame = Build.Image(root, "Img Using Frame", card, Color.Clear, 30);
        frame.OutlineColor = InUse;
        frame.OutlineWidth = 8;
        var pill = Build.Image(root, "Img Using", new Vector2(210, 64), InUse, 32, 0, y);
        var caption = Build.Text(pill.GameObject, "Txt Using", "", 36, Color.White, new Vector2(200, 56));
        caption.GameObject.AddComponent<LocalizedCaption>().id = "inuse";
        // Frame first, then pill; both belong to the one in-use state and are switched as a set.
        return new[] { frame, pill };
    }

    /// <summary>An owned entry not in use: an outlined pill in the in-use green, saying it is owned and can be put on.</summary>
    private static Image OwnedMark(SceneObject root, float y)
    {
        var pill = Build.Image(root, "Img Owned", new Vector2(230, 64), Palette.Night, 32, 0, y);
        pill.OutlineColor = InUse;
        pill.OutlineWidth = 4;
        var caption = Build.Text(pill.GameObject, "Txt Owned", "", 30, InUse, new Vector2(220, 56));
        caption.GameObject.AddComponent<LocalizedCaption>().id = "owneduse";
        pill.GameObject.SetActive(false);
        return pill;
    }

    /// <summary>
    /// Sizes, offsets and the corner radii of body and blend grow with the scale, while the outline
    /// stays 4 wide. At 1.25 the body is 150 units square, at 2.2 it is 264.
    /// </summary>
    private static (Image Body, Image Blend, Image Boder, Image Face) SampleBlock(SceneObject at, float scale)
    {
        // The field block's parts, scaled.
        float s(float v) => v * scale;
        var body = Build.Image(at, "Img Block", new Vector2(s(120), s(120)), Color.White, s(20));
        body.OutlineColor = new Color(255, 255, 255, 60);
        body.OutlineWidth = 4;
        var blend = Build.Image(at, "Img Blend", new Vector2(s(100), s(36)), Color.White, s(14), 0, s(30));
        var boder = Build.Image(at, "Img Boder", new Vector2(s(66), s(34)), new Color(255, 255, 255, 60), 0, 0, s(-33));
        // Shares its centre with the 66 x 34 plate behind it, so at scale 1 a rim of 3 at the
        // sides and 2 above and below stays visible.
        var face = Build.Image(at, "Img Face", new Vector2(s(60), s(30)), new Color(16, 18, 30, 190), 0, 0, s(-33));
        return (body, blend, boder, face);
    }

    private static Button CloseAction(SceneObject panel, float y)
    {
        var b = SecondAction(panel, "Btn Close", y);
        UiKit.Label(b).GameObject.AddComponent<LocalizedCaption>().id = "close";
        return b;
    }

    /// <summary>The player's coins, counted live.</summary>
    private static void Balance(SceneObject panel, float y)
    {
        var balance = Build.Image(panel, "Balance", new Vector2(340, 84), Palette.Night, 42, 0, y);
        balance.OutlineColor = Palette.PanelEdge;
        balance.OutlineWidth = 4;
        Coin(balance.GameObject, "Icon", 46, -120, 0);
        // TxtCoin on the text keeps the number current, so nothing is returned for the dialog to
        // update.
        Build.Text(balance.GameObject, "Txt Coin", "", 46, Palette.Ink, new Vector2(220, 64), 30, 0).GameObject.AddComponent<TxtCoin>();
    }
}
