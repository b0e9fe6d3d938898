/*
 * Builds the unlock-mode screen and the coin shop, along with the main menu's Endless and shop
 * buttons, which lead to modes and goods. AddProductScreens registers the two screens;
 * BuildShopIAP puts the shop together from Counter, EntryRow, Entry and BuildExchange. Buying is
 * left to the components attached here, such as IAPProduct and ExchangeItem, which are given their
 * data and the texts they write to. Two small components at the end serve many of these widgets:
 * DisabledLook follows a button's state, and LocalizedText fills a text from a string id when it
 * is enabled.
 */
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Scene;

namespace Numbrise.Game.UI;

public static partial class ScreenCatalog
{
    private static readonly Color HeartInk = Color.FromHex("#FF5C8A");

    /// <summary>The unlock-mode screen and the coin shop.</summary>
    private static partial void AddProductScreens(List<ScreenTemplate> list)
    {
        list.Add(new ScreenTemplate(typeof(UIUnlockMode), new Prefab("UIUnlockMode", BuildUnlockMode)));
        list.Add(new ScreenTemplate(typeof(UIShopIAP), new Prefab("UIShopIAP", BuildShopIAP)));
    }

    /// <summary>A round "×" in a panel's top-right corner.</summary>
    private static Button CloseButton(SceneObject panel, float x, float y)
    {
        var b = UiKit.Button(panel, "Btn Close", new Vector2(110, 110), x, y, UiKit.ButtonSecond, Palette.Ink, 64);
        UiKit.Label(b).Value = "×";
        return b;
    }

    /// <summary>The Endless button inside the main screen's panel, with its lock.</summary>
    private static void EndlessButton(SceneObject panel, UIMain s)
    {
        var b = UiKit.Button(panel, "Btn Endless", new Vector2(700, 150), 0, 40, UiKit.ButtonSecond, Palette.Ink, 56);
        s.txtEndless = UiKit.Label(b);
        // The lock is drawn from plain shapes: a body, a ring with a clear middle for the shackle,
        // and a dark keyhole. Shackle and keyhole are children of the body, so whoever holds
        // imgLock can show or hide the whole lock through it.
        var lockRoot = Build.Image(b.GameObject, "Img Lock", new Vector2(64, 50), Palette.InkSoft, 10, 280, -8);
        var shackle = Build.Image(lockRoot.GameObject, "Shackle", new Vector2(42, 46), Color.Clear, 21, 0, 30);
        shackle.OutlineColor = Palette.InkSoft;
        shackle.OutlineWidth = 9;
        Build.Image(lockRoot.GameObject, "Keyhole", new Vector2(12, 18), Palette.Night, 6, 0, -2);
        b.GameObject.AddComponent<BtnEndlessMode>().imgLock = lockRoot;
    }

    /// <summary>The coin-shop icon in the main screen's bottom row, with its badge and caption.</summary>
    private static void CoinShopButton(SceneObject root)
    {
        var b = UiKit.Button(root, "Btn Shop", new Vector2(160, 160), 0, -780, UiKit.ButtonSecond, CoinInk, 84);
        Coin(b.GameObject, "Coin", 76, 0, 0);
        b.GameObject.AddComponent<BtnIAP>();
        var caption = UiKit.Caption(b.GameObject, "Txt Shop", -112, 36, Palette.Ink, width: 220);
        caption.GameObject.AddComponent<LocalizedText>().id = "shop";
        // Passes the check as a function and not as a result, so the badge can ask again later,
        // when the player's balance has changed.
        Badged(b.GameObject, 60, 60, () => ExchangeItem.CanPay(ShopData.ExchangePrice));
    }

    private static void BuildUnlockMode(SceneObject root)
    {
        var s = UiKit.Root<UIUnlockMode>(root, destroyWhenClosed: true, cancelable: true, reuse: true);
        UiKit.Dim(root);
        var o = PopPanel(root, new Vector2(860, 1020), 0).GameObject;
        s.btnClose = CloseButton(o, 360, 440);
        s.txtTitle = UiKit.Title(o, "Txt Title", 370, 76, Palette.Accent, width: 640);
        // Drawn within the largest atlas made before play, the panel's pop (1.03) included: at 200 the first
        // opening made a new atlas mid-game.
        Build.Text(o, "Infinity", "∞", 186, Palette.Ink, new Vector2(300, 200), 0, 210).ShadowColor = new Color(0, 0, 0, 120);
        s.txtUnlockReward = UiKit.Caption(o, "Txt UnlockReward", 70, 42, Palette.InkSoft, width: 720);
        var track = Build.Image(o, "Progress Track", new Vector2(640, 60), Palette.Night, 30, 0, -60);
        track.OutlineColor = Palette.PanelEdge;
        track.OutlineWidth = 5;
        // Lies over the track with a rim of 10 at the ends and 9 above and below, and starts
        // empty. Track and bar are siblings, so move or resize them together.
        var bar = Build.Image(o, "Img AdProgress", new Vector2(620, 42), UiKit.ButtonGood, 21, 0, -60);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        s.imgAdProgress = bar;
        s.txtAdProgress = Build.Text(o, "Txt AdProgress", "", 44, Palette.Ink, new Vector2(300, 60), 0, -135);
        s.btnReward = MainAction(o, "Btn Reward", -260, 56);
        UiKit.Label(s.btnReward).GameObject.AddComponent<LocalizedText>().id = "watch";
        // Has to sit on the same object as the Button and its Image, because it looks both up
        // there.
        s.btnReward.GameObject.AddComponent<DisabledLook>();
        s.btnBuy = SecondAction(o, "Btn Buy", -420);
        s.btnBuy.GameObject.AddComponent<DisabledLook>();
        s.txtPrice = UiKit.Label(s.btnBuy);
        // Overrides the default size that SecondAction leaves on the label, to give the price text
        // more room in a button 460 wide.
        s.txtPrice.FontSize = 38;
    }

    private static void BuildShopIAP(SceneObject root)
    {
        var s = UiKit.Root<UIShopIAP>(root, destroyWhenClosed: true, cancelable: true, reuse: true);
        UiKit.Dim(root);
        var o = PopPanel(root, new Vector2(940, 1600), 0).GameObject;
        s.btnClose = CloseButton(o, 400, 730);
        s.m_title = UiKit.Title(o, "Txt Title", 690, 76, Palette.Accent, width: 640);

        var balance = Build.Image(o, "Balance", new Vector2(860, 100), Palette.Night, 50, 0, 560);
        balance.OutlineColor = Palette.PanelEdge;
        balance.OutlineWidth = 4;
        var b = balance.GameObject;
        Coin(b, "Coin Icon", 40, -400, 0);
        // Coins get the widest slot; a count that still outgrows its slot is drawn smaller.
        Counter<TxtCoin>(b, "Coin", null, -340, 190);
        // This x is a reference point, not a centre: Counter puts the icon 45 to its left and
        // starts the number 12 to its left. For -110 and a width of 100, the icon is centred at
        // -155 and the number runs from -122 to -22.
        Counter<TxtQuestMoney>(b, "Quest", RewardTables.Quest, -110, 100);
        Counter<TxtHeart>(b, "Heart", RewardTables.Heart, 30, 100);
        Counter<TxtPushup>(b, "Pushup", SkillIcon(SkillKind.Pushup), 170, 100);
        Counter<TxtMagic>(b, "Magic", SkillIcon(SkillKind.Magic), 310, 100);

        // Passes no icon because the coin is drawn by the Coin call below, at the place where
        // EntryRow would have put a picture.
        var pack = EntryRow(o, "Entry Coins", 380, null, "coinpack");
        Coin(pack.GameObject, "Coin", 84, -350, 10);
        var coin = Build.Text(pack.GameObject, "Txt Coin", "", 64, Palette.Ink, new Vector2(220, 90), 10, 0);
        // The pack is not an item, so its property has kind None and the row index alone tells the
        // product which offer it is.
        Entry(pack.GameObject, ShopData.CoinPack, new ItemProperty { kind = ItemKind.None }, e => e.txtCoin = coin);

        // Offers and looks are matched by position, so looks must list hearts, push-up and magic
        // in the order ShopData.Offers returns them. A fourth offer without a fourth look would
        // throw an index error while the shop is being built.
        var offers = ShopData.Offers();
        (string Name, string Icon, string Caption)[] looks =
        {
            ("Entry Hearts", RewardTables.Heart, "hearts"),
            ("Entry Pushup", SkillIcon(SkillKind.Pushup), "pushupname"),
            ("Entry Magic", SkillIcon(SkillKind.Magic), "magicname"),
        };
        for (var i = 0; i < offers.Length; i++)
        {
            // Rows stand at 180, -20 and -220. Each is 176 high, which leaves 24 between them, and
            // the last one ends at -308, above the exchange box that starts at -370.
            var row = EntryRow(o, looks[i].Name, 180 - i * 200, looks[i].Icon, looks[i].Caption);
            var amount = Build.Text(row.GameObject, "Txt Amount", "", 64, Palette.Ink, new Vector2(220, 90), 10, 0);
            var kind = offers[i].Offer.kind;
            // Entry runs this callback while it builds the row. The text goes to the field that
            // fits the item's kind; whatever is neither heart nor push-up lands in txtMagic, so a
            // new kind needs its own branch.
            Entry(row.GameObject, offers[i].Row, offers[i].Offer, e =>
            {
                if (kind == ItemKind.Heart) e.txtHeart = amount;
                else if (kind == ItemKind.Pushup) e.txtPushup = amount;
                else e.txtMagic = amount;
            });
        }

        BuildExchange(o, -480);
        s.nativeBotBanner = Build.Node(o, "Native Bot Banner", 0, -720);
    }

    /// <summary>An item's picture at x and its count in a box of the given width starting just right of it.</summary>
    private static void Counter<T>(SceneObject parent, string name, string? icon, float x, float width) where T : Component, new()
    {
        if (icon != null) Icon(parent, name + " Icon", icon, 52, x - 45, 0);
        var count = Build.Text(parent, "Txt " + name, "", 40, Palette.Ink, new Vector2(width, 56), x - 12 + width / 2, 0, TextAlign.Left);
        // Lets a long number shrink to the box instead of running into the next icon.
        count.Fit = true;
        count.GameObject.AddComponent<T>();
    }

    /// <summary>
    /// The caption is a string id for LocalizedText, not the words themselves. Icon and caption
    /// share the centre x = -350, one above the other, which leaves the middle of the row for the
    /// amount and the right side for the buy button.
    /// </summary>
    private static Image EntryRow(SceneObject panel, string name, float y, string? icon, string caption)
    {
        var row = Build.Image(panel, name, new Vector2(860, 176), Palette.Night, 40, 0, y);
        row.OutlineColor = Palette.PanelEdge;
        row.OutlineWidth = 4;
        if (icon != null) Icon(row.GameObject, "Icon", icon, 100, -350, 10);
        var c = UiKit.Caption(row.GameObject, "Txt Name", -58, 30, Palette.InkSoft, -350, 160);
        c.GameObject.AddComponent<LocalizedText>().id = caption;
        return row;
    }

    /// <summary>An entry's buy button: a quest price or an ad mark, whichever the offer is.</summary>
    private static void Entry(SceneObject row, int mainIndex, ItemProperty offer, Action<IAPProduct> texts)
    {
        var e = row.AddComponent<IAPProduct>();
        e.mainIndex = mainIndex;
        e.property = offer;
        // Called before the button is made, so the callback can set text fields on the product but
        // cannot use btnBuy yet.
        texts(e);
        e.btnBuy = UiKit.Button(row, "Btn Buy", new Vector2(280, 120), 260, 0, UiKit.ButtonMain, UiKit.ButtonMainInk, 48);
        var buy = e.btnBuy.GameObject;
        buy.AddComponent<DisabledLook>();
        // The price face and the ad face are both built, in the same place on the button, and both
        // are left active here. Each has its own node, so the product can switch a whole face
        // through propertyPanel or iapPanel.
        var quest = Build.Node(buy, "Property Panel");
        Build.Text(quest, "Icon", "★", 48, QuestInk, new Vector2(60, 70), -60, 0);
        e.txtPropertyPrice = Build.Text(quest, "Txt Price", "", 50, UiKit.ButtonMainInk, new Vector2(150, 70), 40, 0, TextAlign.Left);
        e.propertyPanel = quest;
        var ad = Build.Node(buy, "IAP Panel");
        Build.Text(ad, "Icon", "▶", 44, UiKit.ButtonMainInk, new Vector2(60, 70), -70, 0);
        e.txtIAPPrice = Build.Text(ad, "Txt IAP Price", "", 44, UiKit.ButtonMainInk, new Vector2(160, 70), 30, 0);
        e.txtIAPPrice.GameObject.AddComponent<LocalizedText>().id = "watch";
        e.iapPanel = ad;
    }

    private static void BuildExchange(SceneObject panel, float y)
    {
        var row = Build.Image(panel, "Exchange", new Vector2(860, 220), Palette.Night, 40, 0, y);
        row.OutlineColor = QuestInk.WithAlpha(0.7f);
        row.OutlineWidth = 5;
        var r = row.GameObject;
        UiKit.Caption(r, "Txt Exchange", 60, 38, Palette.Ink, -130, 560).GameObject.AddComponent<LocalizedText>().id = "exchange";
        var x = r.AddComponent<ExchangeItem>();
        // The same figure the main menu's shop badge checks with CanPay, so the badge and this row
        // speak of one price.
        x.questPrice = ShopData.ExchangePrice;
        Build.Text(r, "Price Icon", "★", 52, QuestInk, new Vector2(60, 70), -360, -30);
        x.txtPrice = Build.Text(r, "Txt Price", "", 52, Palette.Ink, new Vector2(90, 70), -290, -30, TextAlign.Left);
        Build.Text(r, "Arrow", "→", 48, Palette.InkSoft, new Vector2(60, 70), -205, -30);
        // The position in this list is also the index into txtValues: 0 for hearts, 1 for push-up,
        // 2 for magic. Reordering it moves the icons, and the amounts would then stand beside the
        // wrong items.
        string[] gets = { RewardTables.Heart, SkillIcon(SkillKind.Pushup), SkillIcon(SkillKind.Magic) };
        var values = new Text?[gets.Length];
        for (var i = 0; i < gets.Length; i++)
        {
            // Icons stand at -140, -30 and 80 with each number 50 to the right. The last number's
            // box ends at 160 and the button begins at 165, so a fourth item would not fit without
            // a new spacing.
            var gx = -140 + i * 110;
            Icon(r, "Get Icon " + i, gets[i], 56, gx, -30);
            values[i] = Build.Text(r, "Txt Value " + i, "", 36, Palette.Ink, new Vector2(60, 60), gx + 50, -30, TextAlign.Left);
        }
        x.txtValues = values;
        x.btnExchange = UiKit.Button(r, "Btn Exchange", new Vector2(250, 110), 290, -10, UiKit.ButtonGood, Palette.Night, 40);
        UiKit.Label(x.btnExchange).GameObject.AddComponent<LocalizedText>().id = "exchangebtn";
        x.btnExchange.GameObject.AddComponent<DisabledLook>();
    }
}

/// <summary>Greys a button out while it cannot be pressed, so it never looks like it would do something.</summary>
public sealed class DisabledLook : Component
{
    private Button? _button;
    private Image? _image;
    private Text? _label;
    /// <summary>
    /// The undimmed colours, read once. Both looks are worked out from them, so a colour set on the
    /// button later is overwritten at the next change of state.
    /// </summary>
    private Color _color;
    private Color _ink;
    /// <summary>
    /// The state last drawn. It starts as false, which matches the button as built, so a button
    /// that can be pressed is not touched at all.
    /// </summary>
    private bool _dim;

    protected override void OnEnable()
    {
        _button ??= GetComponent<Button>();
        // Runs until an image has been found and then not again. Reading the colours on each
        // enable would take the greyed colour for the real one when a dimmed button is hidden and
        // shown again.
        if (_image == null)
        {
            _image = GetComponent<Image>();
            if (_image != null) _color = _image.Color;
            // Relies on the label being a direct child named "Text". Without one, _label stays
            // null and only the face is dimmed.
            _label = Transform.Find("Text")?.Owner.GetComponent<Text>();
            if (_label != null) _ink = _label.Color;
        }
        // Draws the right look as soon as the button appears, without waiting for the first
        // update.
        Apply();
    }

    /// <summary>
    /// Checks Interactable on every update, so code that changes it need not tell this component.
    /// Apply returns early while nothing has changed.
    /// </summary>
    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        if (_button == null || _image == null) return;
        var dim = !_button.Interactable;
        if (dim == _dim) return;
        _dim = dim;
        // Mixes from the stored colour, not the current one, so repeated switching does not drift.
        // Dimmed means 65 percent of the way to the panel colour.
        _image.Color = dim ? Color.Lerp(_color, Palette.Panel, 0.65f) : _color;
        if (_label != null) _label.Color = dim ? _ink.WithAlpha(0.55f) : _ink;
    }
}

/// <summary>Sets its text from the string tables each time it appears.</summary>
public sealed class LocalizedText : Component
{
    /// <summary>
    /// Read when the component is enabled, not when it is assigned. A new id on a visible text
    /// shows up only after the object has been disabled and enabled again.
    /// </summary>
    public string id = "";

    /// <summary>
    /// Needs the Text on the same object. Looking the string up on each enable also means that a
    /// change of language is picked up the next time the text appears.
    /// </summary>
    protected override void OnEnable() => UiKit.Say(GetComponent<Text>(), id);
}
