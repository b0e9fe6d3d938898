/*
 * Drives the face shop and the theme shop through a headless scene: each test builds a
 * ScreensFixture, brings it to the main screen, presses buttons and entries as a player would,
 * then reads the managers, dialogs and sprites. Helpers taking a Kind hide the differences between
 * the two shops, so one theory body can serve both. The dialogs and managers are reached through
 * static Instance properties, so a fixture must be at the main screen before a helper is called,
 * and a shop must be open before its entries are read. Tests about restarts or stored records hand
 * a data directory to AtMain, which lets state outlive one fixture or be written before it starts.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Cosmetics;
using Numbrise.Game.Field;
using Numbrise.Game.Scene;
using Numbrise.Game.Tests.UI;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests.Cosmetics;

/// <summary>The face and theme shops on the real scene: buying, selecting, closing, restarting.</summary>
public class ShopTests
{
    /// <summary>
    /// Public because the public theory methods take it as a parameter; a less accessible enum
    /// would not compile there.
    /// </summary>
    public enum Kind { Face, Theme }

    /// <summary>
    /// Null for coins leaves the stored amount alone, which a second run on the same data directory
    /// needs; any number overwrites it and is saved. The caller owns the fixture and disposes it.
    /// </summary>
    private static ScreensFixture AtMain(int? coins = 2048, string? dataDir = null)
    {
        var fx = new ScreensFixture(dataDir: dataDir);
        fx.ToMain();
        if (coins is { } c) SetCoins(fx, c);
        return fx;
    }

    /// <summary>
    /// Sets the amount outright, with no income or payment involved, and saves it so that memory
    /// and store agree. Call it before the press whose cost is being measured.
    /// </summary>
    private static void SetCoins(ScreensFixture fx, int coins)
    {
        fx.Refs.Money.moneyData.coin = coins;
        fx.Refs.Money.SaveMoneyData();
    }

    private static int Coins(ScreensFixture fx) => fx.Refs.Money.GetMoneyData().coin;

    /// <summary>
    /// Works only from the main screen, since it presses that screen's buttons. The assertion stops
    /// a test here, with a clear message, instead of at a null dialog later on. Tests that are
    /// already in play call the shop's Show instead.
    /// </summary>
    private static void OpenShop(ScreensFixture fx, Kind kind)
    {
        fx.Press<UIMain>(kind == Kind.Face ? "Panel/Btn Block" : "Panel/Btn Theme");
        Assert.True(kind == Kind.Face ? fx.IsOpen<UIShopBlock>() : fx.IsOpen<UIShopTheme>(), $"the {kind} shop did not open");
    }

    private static bool ShopOpen(ScreensFixture fx, Kind kind) => kind == Kind.Face ? fx.IsOpen<UIShopBlock>() : fx.IsOpen<UIShopTheme>();

    /// <summary>
    /// Throws if the dialog has no instance yet, so open the shop first.
    /// </summary>
    private static Transform Grid(Kind kind) =>
        kind == Kind.Face ? Dialog<UIShopBlock>.Instance!.blockGrid! : Dialog<UIShopTheme>.Instance!.themeGrid!;

    /// <summary>
    /// Lists the live item cards in child order, and the tests use that position as the item's
    /// number in the catalogue. Inactive children and children without an item component are
    /// skipped, so the count means cards on show. The list is built anew on each call; ask again
    /// after anything that may refill the grid.
    /// </summary>
    private static List<SceneObject> Entries(Kind kind)
    {
        var grid = Grid(kind);
        var list = new List<SceneObject>();
        for (var i = 0; i < grid.ChildCount; i++)
        {
            var o = grid.GetChild(i).Owner;
            if (o.ActiveInHierarchy && (o.GetComponent<ItemBlock>() != null || o.GetComponent<ItemTheme>() != null)) list.Add(o);
        }
        return list;
    }

    /// <summary>
    /// The index is a catalogue number, 0 being the item owned from the start. The one step after
    /// the tap means callers see the state one frame later. A press on an unowned item that the
    /// coins cover leaves the unlock screen open, which a test must close before it goes on with
    /// the shop.
    /// </summary>
    private static void PressEntry(ScreensFixture fx, Kind kind, int index)
    {
        // The entry's picture, not its centre: the price tag lies over the centre of the card only when it shows.
        fx.Host.TapObject(Entries(kind)[index]);
        fx.Host.Step();
    }

    /// <summary>
    /// These lines send one question to the manager that matches the kind. They need a started
    /// scene, as the managers are looked up at each call.
    /// </summary>
    private static int Length(Kind kind) => kind == Kind.Face ? FacesManager.Instance!.GetLenght() : ThemeManager.Instance!.GetLength();
    private static int Price(Kind kind, int i) => kind == Kind.Face ? FacesManager.Instance!.GetPrice(i) : ThemeManager.Instance!.GetPrice(i);
    private static bool Owned(Kind kind, int i) => kind == Kind.Face ? FacesManager.Instance!.IsOwned(i) : ThemeManager.Instance!.IsOwned(i);
    private static int Using(Kind kind) => kind == Kind.Face ? FacesManager.Instance!.GetUsing() : ThemeManager.Instance!.GetUsing();
    private static ObjectKind EntryKind(Kind kind) => kind == Kind.Face ? ObjectKind.ItemBlock : ObjectKind.ItemTheme;

    [Theory]
    [InlineData(Kind.Face)]
    [InlineData(Kind.Theme)]
    public void First_run_owns_and_uses_the_first_item_and_stores_it(Kind kind)
    {
        using var fx = AtMain();
        Assert.True(Owned(kind, 0));
        Assert.False(Owned(kind, 1));
        Assert.Equal(0, Using(kind));
        var key = kind == Kind.Face ? "FacesManager" : "ThemeManager";
        // Nothing has been bought or chosen yet, so only the first load can have written this
        // record.
        Assert.True(fx.Game.Prefs.HasKey(key), $"'{key}' was not stored at first load");
        var xml = System.Xml.Linq.XElement.Parse(fx.Game.Prefs.GetString(key, ""));
        Assert.Equal(kind == Kind.Face ? "FaceData" : "ThemeData", xml.Name.LocalName);
        // The owned list holds item numbers, not a count: a single 0 means that just the first
        // item is owned.
        Assert.Equal(new[] { "0" }, xml.Element("owneds")!.Elements("int").Select(e => e.Value));
        OpenShop(fx, kind);
        var entries = Entries(kind);
        Assert.Equal(Length(kind), entries.Count);
        // Guards the numbers used elsewhere: the theme tests press item 5, which needs at least
        // six themes.
        Assert.True(Length(kind) >= (kind == Kind.Face ? 8 : 6));
        // Each entry shows its own item: the first in use, the others with their price.
        for (var i = 0; i < entries.Count; i++)
        {
            var price = entries[i].Transform.Find("Img Buy/Txt Price")!.Owner.GetComponent<Text>()!;
            var inUse = entries[i].Transform.Find("Img Using")!.Owner;
            Assert.Equal(i == 0, inUse.ActiveSelf);
            Assert.Equal(i == 0 ? "" : IntText.Of(Price(kind, i)), price.Value);
        }
    }

    // One coin short opens the coin shop and buys nothing; the price itself or more buys.
    [Theory]
    [InlineData(Kind.Face, -1)]
    [InlineData(Kind.Face, 0)]
    [InlineData(Kind.Face, 1)]
    [InlineData(Kind.Theme, -1)]
    [InlineData(Kind.Theme, 0)]
    [InlineData(Kind.Theme, 1)]
    public void An_item_is_bought_with_coins_equal_to_its_price(Kind kind, int offset)
    {
        using var fx = AtMain();
        var price = Price(kind, 2);
        // A free item would make the offset of -1 a negative purse and the other cases no proof of
        // payment.
        Assert.True(price > 0);
        SetCoins(fx, price + offset);
        OpenShop(fx, kind);
        PressEntry(fx, kind, 2);
        var bought = offset >= 0;
        Assert.Equal(bought, Owned(kind, 2));
        Assert.Equal(bought ? 2 : 0, Using(kind));
        // With a price of 500, say, offset 1 starts at 501 and leaves 1, offset 0 leaves 0, and
        // offset -1 starts at 499 and keeps all 499.
        Assert.Equal(bought ? offset : price + offset, Coins(fx));
        Assert.Equal(bought, fx.IsOpen<UIUnlock>());
        // The coin shop comes only for a price the coins do not cover: spending them all to the last
        // one leaves the unlock screen on top.
        fx.Host.StepSeconds(0.3f);
        // Checked after 0.3 seconds of frames, so a coin shop that opened with a delay would be
        // caught after a purchase too.
        Assert.Equal(!bought, fx.IsOpen<UIShopIAP>());
        // A refused purchase opens no unlock screen, so the rest applies to the bought cases only.
        if (!bought) return;
        Assert.Same(Dialog<UIUnlock>.Instance, fx.Manager.dialogList[^1]);
        // The unlock screen shows the bought kind only, with the bought picture.
        var unlock = Dialog<UIUnlock>.Instance!;
        foreach (var tab in unlock.tabs)
            Assert.Equal(tab.kind == EntryKind(kind), tab.tab!.ActiveSelf);
        if (kind == Kind.Face) Assert.Equal(FacesManager.Instance!.GetSprite(2), unlock.imgFace!.Sprite);
        else Assert.Equal(ThemeManager.Instance!.GetSprite(2), unlock.imgTheme!.Sprite);
        fx.Press<UIUnlock>("Panel/Btn Close");
        Assert.False(fx.IsOpen<UIUnlock>());
        // Read from the reference taken before closing. Every tab must be off by now, or the next
        // unlock could show two kinds together.
        Assert.All(unlock.tabs, t => Assert.False(t.tab!.ActiveSelf));
        // The shop below shows the new item in use and the first one plainly owned.
        Assert.True(Entries(kind)[2].Transform.Find("Img Using")!.Owner.ActiveSelf);
        Assert.False(Entries(kind)[0].Transform.Find("Img Using")!.Owner.ActiveSelf);
        // Neither in use nor for sale: choosing the new item must not take away the old one.
        Assert.False(Entries(kind)[0].Transform.Find("Img Buy")!.Owner.ActiveSelf);
    }

    /// <summary>
    /// Item 1 has to be bought first so that there are two owned items to switch between. The coins
    /// are noted after that purchase, so any later difference would be a charge for selecting.
    /// </summary>
    [Theory]
    [InlineData(Kind.Face)]
    [InlineData(Kind.Theme)]
    public void Clicking_owned_items_selects_them_and_costs_nothing(Kind kind)
    {
        using var fx = AtMain(coins: 50000);
        OpenShop(fx, kind);
        PressEntry(fx, kind, 1);
        fx.Press<UIUnlock>("Panel/Btn Close");
        var coins = Coins(fx);
        PressEntry(fx, kind, 0);
        Assert.Equal(0, Using(kind));
        PressEntry(fx, kind, 0); // in use already: nothing happens
        Assert.Equal(0, Using(kind));
        PressEntry(fx, kind, 1);
        Assert.Equal(1, Using(kind));
        Assert.Equal(coins, Coins(fx));
        // The unlock screen belongs to purchases; selecting an owned item must not bring it back.
        Assert.False(fx.IsOpen<UIUnlock>());
    }

    [Theory]
    [InlineData(Kind.Face)]
    [InlineData(Kind.Theme)]
    public void An_owned_item_not_in_use_says_so_and_the_marks_follow_the_choice(Kind kind)
    {
        using var fx = AtMain(coins: 50000);
        OpenShop(fx, kind);
        PressEntry(fx, kind, 1);
        fx.Press<UIUnlock>("Panel/Btn Close");
        PressEntry(fx, kind, 0); // back to the first: the bought one is owned, not in use
        fx.Host.Step();
        // Fetches the entries at each call, so the same helper serves before and after the choice
        // changes.
        bool Shows(int i, string mark) => Entries(kind)[i].Transform.Find(mark)!.Owner.ActiveSelf;
        // (in use, owned not in use, for sale)
        Assert.Equal((true, false, false), (Shows(0, "Img Using"), Shows(0, "Img Owned"), Shows(0, "Img Buy")));
        Assert.Equal((false, true, false), (Shows(1, "Img Using"), Shows(1, "Img Owned"), Shows(1, "Img Buy")));
        Assert.Equal((false, false, true), (Shows(2, "Img Using"), Shows(2, "Img Owned"), Shows(2, "Img Buy")));
        var caption = Entries(kind)[1].Transform.Find("Img Owned/Txt Owned")!.Owner.GetComponent<Text>()!;
        Assert.Equal("Owned · Use", caption.Value);

        PressEntry(fx, kind, 1);
        fx.Host.Step();
        // The marks swap: item 1 loses its owned mark as it comes into use, and item 0 gains one.
        Assert.Equal((false, true), (Shows(1, "Img Owned"), Shows(0, "Img Owned")));
        Assert.True(Shows(1, "Img Using"));
    }

    /// <summary>
    /// Each shop paired with both ways out: false presses the close button, true sends the back
    /// key. It is public and static because MemberData reads it that way.
    /// </summary>
    public static TheoryData<Kind, bool> Closings => new()
    {
        { Kind.Face, false }, { Kind.Face, true }, { Kind.Theme, false }, { Kind.Theme, true },
    };

    [Theory]
    [MemberData(nameof(Closings))]
    public void A_shop_closed_by_button_or_back_key_returns_its_entries_and_reopens_whole(Kind kind, bool backKey)
    {
        using var fx = AtMain(coins: 50000);
        var pool = fx.Refs.Pool;
        // Repeated because a leak shows only on reopening. If opening made new entries beside
        // eight pooled ones, closing would leave sixteen in the pool after the second round.
        for (var round = 0; round < 3; round++)
        {
            OpenShop(fx, kind);
            Assert.Equal(Length(kind), Entries(kind).Count);
            if (backKey) fx.Host.PressKey(Key.Back);
            else if (kind == Kind.Face) fx.Press<UIShopBlock>("Panel/Btn Close");
            else fx.Press<UIShopTheme>("Panel/Btn Close");
            fx.Host.Step(2);
            Assert.False(ShopOpen(fx, kind), $"round {round}: the shop is still open");
            // The back key must be used up by the shop on top and not reach the main screen
            // beneath it.
            Assert.False(fx.Scene.App.QuitRequested, $"round {round}: the back key meant for the shop quit the game");
            Assert.True(fx.IsOpen<UIMain>());
            // Every entry went back to the pool: the same objects serve the next opening.
            Assert.Equal(Length(kind), pool.CountOf(EntryKind(kind)));
        }
        // A reused entry pays once per click, not once per opening.
        OpenShop(fx, kind);
        var coins = Coins(fx);
        PressEntry(fx, kind, 1);
        Assert.Equal(coins - Price(kind, 1), Coins(fx));
        fx.Press<UIUnlock>("Panel/Btn Close");
        // The unlock screen is closed by now, so this back key goes to the shop and the next one
        // to the main screen.
        fx.Host.PressKey(Key.Back);
        fx.Host.Step(2);
        Assert.False(ShopOpen(fx, kind));
        fx.Host.PressKey(Key.Back);
        fx.Host.Step(2);
        Assert.True(fx.IsOpen<UIQuit>(), "the back key on the main screen alone did not ask to quit");
    }

    /// <summary>
    /// Collects the blocks in play that carry a face picture. Being under Container is what keeps
    /// out blocks elsewhere in the scene, such as previews; inactive ones are dropped because they
    /// are not on show.
    /// </summary>
    private static List<Block> FaceBlocks(ScreensFixture fx)
    {
        var list = new List<Block>();
        foreach (var b in fx.Scene.EnumerateComponents<Block>())
            if (b.GameObject.ActiveInHierarchy && b.imgFace != null && b.Transform.IsChildOf(fx.Refs.Container.Transform)) list.Add(b);
        return list;
    }

    /// <summary>
    /// The shop is opened over a running game through its static Show, as the main screen's button
    /// is out of reach during play. The blocks already in the field must change in place, with no
    /// reload.
    /// </summary>
    [Fact]
    public void A_bought_face_shows_at_once_on_every_block_and_both_previews()
    {
        using var fx = AtMain(coins: 50000);
        fx.Press<UIMain>("Panel/Btn Play");
        fx.Press<UIReady>("Panel/Btn Play");
        Assert.Equal(GameState.Play, fx.Refs.Game.GetGameState());
        fx.Host.Step(30);
        var blocks = FaceBlocks(fx);
        // Assert.All passes on an empty list, so the count is checked first.
        Assert.True(blocks.Count > 8, $"only {blocks.Count} numbered blocks in the field");
        Assert.All(blocks, b => Assert.Equal("face0", b.imgFace!.Sprite));

        UIShopBlock.Show();
        fx.Host.Step();
        PressEntry(fx, Kind.Face, 3);
        var face = FacesManager.Instance!.GetSprite(3);
        Assert.Equal("face3", face);
        // No frame stepped since the click: the change is immediate.
        foreach (var b in FaceBlocks(fx))
        {
            Assert.Equal(face, b.imgFace!.Sprite);
            Assert.Equal(face, b.imgBoder!.Sprite);
        }
        // The previews hang on Model and are checked by name, apart from the field's blocks.
        var model = fx.Refs.Model;
        foreach (var picture in new[] { model.readyModel, model.subModel })
        {
            Assert.Equal(face, picture.imgFace!.Sprite);
            Assert.Equal(face, picture.imgBoder!.Sprite);
        }
        // Blocks made later wear it too.
        UIShopBlock.CleanGrid();
        fx.Press<UIUnlock>("Panel/Btn Close");
        // Gives the field 240 frames to make new blocks, which must take their face from the
        // current choice.
        fx.Host.Step(240);
        Assert.All(FaceBlocks(fx), b => Assert.Equal(face, b.imgFace!.Sprite));
    }

    /// <summary>
    /// The first fixture is disposed before the second opens the same directory, so what the second
    /// one shows can only have come from the store.
    /// </summary>
    [Fact]
    public void Purchases_and_selection_survive_a_restart_and_dress_the_field()
    {
        var dir = GameFixture.NewDataDir();
        using (var fx = AtMain(coins: 20000, dataDir: dir))
        {
            OpenShop(fx, Kind.Theme);
            PressEntry(fx, Kind.Theme, 3);
            fx.Press<UIUnlock>("Panel/Btn Close");
            fx.Press<UIShopTheme>("Panel/Btn Close");
            OpenShop(fx, Kind.Face);
            PressEntry(fx, Kind.Face, 4);
            fx.Press<UIUnlock>("Panel/Btn Close");
            PressEntry(fx, Kind.Face, 1);
            fx.Press<UIUnlock>("Panel/Btn Close");
            PressEntry(fx, Kind.Face, 4); // owned: back to it for free
            // Three purchases are paid for; the last press, back to face 4, adds nothing to the
            // sum.
            Assert.Equal(20000 - Price(Kind.Theme, 3) - Price(Kind.Face, 4) - Price(Kind.Face, 1), Coins(fx));
        }
        using (var fx = AtMain(coins: null, dataDir: dir))
        {
            // The owned lists keep the order of purchase, not of number: faces 4 and then 1 were
            // bought after the initial 0, hence 0, 4, 1.
            Assert.Equal(new[] { 0, 3 }, ThemeManager.Instance!.themeData.owneds);
            Assert.Equal(3, ThemeManager.Instance.GetUsing());
            Assert.Equal(new[] { 0, 4, 1 }, FacesManager.Instance!.faceData.owneds);
            Assert.Equal(4, FacesManager.Instance.GetUsing());
            var sky = fx.Scene.FindObjectOfType<ThemeBackground>()!.imgTheme!;
            Assert.Equal("theme3", sky.Sprite);
            fx.Press<UIMain>("Panel/Btn Play");
            // A theme has two pictures: the field's background and the top band, whose sprite
            // carries the same name with "_band" added.
            Assert.Equal("theme3_band", Dialog<UIGameplay>.Instance!.imgTheme!.Sprite);
            fx.Press<UIReady>("Panel/Btn Play");
            fx.Host.Step(30);
            Assert.All(FaceBlocks(fx), b => Assert.Equal("face4", b.imgFace!.Sprite));
            Assert.Equal("face4", fx.Refs.Model.readyModel.imgFace!.Sprite);
        }
    }

    /// <summary>
    /// The band and the background are looked up before the purchase and read again after it, so
    /// the very objects already on screen must be updated.
    /// </summary>
    [Fact]
    public void Choosing_a_theme_in_the_shop_changes_its_preview_the_field_and_the_top_band_at_once()
    {
        using var fx = AtMain(coins: 50000);
        fx.Press<UIMain>("Panel/Btn Play");
        var band = Dialog<UIGameplay>.Instance!.imgTheme!;
        var sky = fx.Scene.FindObjectOfType<ThemeBackground>()!.imgTheme!;
        Assert.Equal("theme0_band", band.Sprite);
        Assert.Equal("theme0", sky.Sprite);
        UIShopTheme.Show();
        fx.Host.Step();
        PressEntry(fx, Kind.Theme, 5);
        var shop = Dialog<UIShopTheme>.Instance!;
        Assert.Equal("theme5", shop.imgTheme!.Sprite);
        Assert.Equal("theme5_band", shop.imgBand!.Sprite);
        Assert.Equal("theme5", sky.Sprite);
        Assert.Equal("theme5_band", band.Sprite);
    }

    /// <summary>
    /// Writes a saved choice that no item matches, above the range or below it. Only the choice
    /// falls back to 0; the owned list, 0 and 2, must come through whole.
    /// </summary>
    [Theory]
    [InlineData(Kind.Face, 42)]
    [InlineData(Kind.Face, -1)]
    [InlineData(Kind.Theme, 77)]
    [InlineData(Kind.Theme, -1)]
    public void A_stored_choice_beyond_the_catalogue_starts_on_the_first_item_and_keeps_what_is_owned(Kind kind, int stored)
    {
        var dir = GameFixture.NewDataDir();
        var (key, root, field) = kind == Kind.Face ? ("FacesManager", "FaceData", "faceUsing") : ("ThemeManager", "ThemeData", "themeUsing");
        var xml = $"<?xml version=\"1.0\" encoding=\"utf-8\"?><{root}><{field}>{stored}</{field}><owneds><int>0</int><int>2</int></owneds></{root}>";
        // The preferences file is a JSON map from key to XML text. It has to exist before AtMain,
        // since the managers load their records as the scene starts.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [key] = xml }));
        using var fx = AtMain(dataDir: dir);
        Assert.Equal(0, Using(kind));
        Assert.True(Owned(kind, 2), "an owned item was lost");
        var sky = fx.Scene.FindObjectOfType<ThemeBackground>()!.imgTheme!;
        // Holds for both kinds: in the face cases no theme is stored, so the first theme is used
        // anyway.
        Assert.Equal("theme0", sky.Sprite);
        OpenShop(fx, kind);
        // Exactly one mark: an unmatched choice left as it was would mark no entry at all.
        Assert.Single(Entries(kind), e => e.Transform.Find("Img Using")!.Owner.ActiveSelf);
        if (kind == Kind.Face) fx.Press<UIShopBlock>("Panel/Btn Close");
        else fx.Press<UIShopTheme>("Panel/Btn Close");
        fx.Host.Step(2);
        fx.Press<UIMain>("Panel/Btn Play");
        fx.Press<UIReady>("Panel/Btn Play");
        fx.Host.Step(30);
        Assert.All(FaceBlocks(fx), b => Assert.Equal("face0", b.imgFace!.Sprite));
    }

    /// <summary>
    /// Calls Select directly, without the shop. Unlike a stored choice at start, a number such as
    /// 99 is not turned back to 0 here, so each place that shows a picture must cope with having
    /// none.
    /// </summary>
    [Fact]
    public void An_item_beyond_the_catalogue_shows_no_picture_and_breaks_nothing()
    {
        using var fx = AtMain();
        var sky = fx.Scene.FindObjectOfType<ThemeBackground>()!.imgTheme!;
        ThemeManager.Instance!.Select(99);
        FacesManager.Instance!.Select(99);
        Assert.Null(sky.Sprite);
        // With no picture, the plain night colour stands in for the background.
        Assert.Equal(Palette.Night, sky.Color);
        fx.Press<UIMain>("Panel/Btn Play");
        Assert.Null(Dialog<UIGameplay>.Instance!.imgTheme!.Sprite);
        fx.Press<UIReady>("Panel/Btn Play");
        // Runs the game for a while without a face, so blocks are also made and moved in that
        // state.
        fx.Host.Step(120);
        Assert.All(FaceBlocks(fx), b => Assert.Null(b.imgFace!.Sprite));
        // Choosing a real one again puts the pictures back.
        ThemeManager.Instance.Select(1);
        // Item 1 was not bought in this test; Select takes the number without asking for
        // ownership.
        FacesManager.Instance.Select(1);
        Assert.Equal("theme1", sky.Sprite);
        Assert.Equal("theme1_band", Dialog<UIGameplay>.Instance!.imgTheme!.Sprite);
        Assert.All(FaceBlocks(fx), b => Assert.Equal("face1", b.imgFace!.Sprite));
    }
}
