/*
 * Builds the screens around a round of play (intro, main menu, ready, win, lose, pause and quit)
 * in code. AddFlowScreens pairs each screen type with a Prefab that holds one of the Build
 * methods. A builder receives the root object, attaches the screen component first, then creates
 * the dim, the panel and their contents, and stores the pieces the screen works with in that
 * component's fields. Creation order matters, because later siblings are drawn over earlier ones.
 * PopPanel, Coin, MainAction and SecondAction also serve the product screens of this class, so a
 * change to them reaches beyond the screens built here.
 */
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Scene;

namespace Numbrise.Game.UI;

public static partial class ScreenCatalog
{
    private static readonly Color CoinInk = Color.FromHex("#F2B632");
    private static readonly Color QuestInk = Color.FromHex("#9B6BFF");
    private static readonly Vector2 MainButton = new(640, 168);
    private static readonly Vector2 SecondButton = new(460, 124);

    /// <summary>
    /// The Build methods are passed as delegates and not called here, so registering a screen
    /// creates none of its objects. The type is the key and must be the same one the builder gives
    /// to UiKit.Root.
    /// </summary>
    private static partial void AddFlowScreens(List<ScreenTemplate> list)
    {
        list.Add(new ScreenTemplate(typeof(UIIntro), new Prefab("UIIntro", BuildIntro)));
        list.Add(new ScreenTemplate(typeof(UIMain), new Prefab("UIMain", BuildMain)));
        list.Add(new ScreenTemplate(typeof(UIReady), new Prefab("UIReady", BuildReady)));
        list.Add(new ScreenTemplate(typeof(UIWin), new Prefab("UIWin", BuildWin)));
        list.Add(new ScreenTemplate(typeof(UILose), new Prefab("UILose", BuildLose)));
        list.Add(new ScreenTemplate(typeof(UIPause), new Prefab("UIPause", BuildPause)));
        list.Add(new ScreenTemplate(typeof(UIQuit), new Prefab("UIQuit", BuildQuit)));
    }

    /// <summary>
    /// Fixes size, colours and x = 0, so a screen's leading button differs from its peers only in
    /// height and font size.
    /// </summary>
    private static Button MainAction(SceneObject panel, string name, float y, float fontSize) =>
        UiKit.Button(panel, name, MainButton, 0, y, UiKit.ButtonMain, UiKit.ButtonMainInk, fontSize);

    /// <summary>
    /// Passes no font size, so the label takes UiKit.Button's default. A caller that needs smaller
    /// text sets it on the label afterwards, as the unlock screen does for its price.
    /// </summary>
    private static Button SecondAction(SceneObject panel, string name, float y) =>
        UiKit.Button(panel, name, SecondButton, 0, y, UiKit.ButtonSecond, Palette.Ink);

    /// <summary>
    /// Sets its own caption from the "home" string, so the screens keep only the button and need no
    /// text field for it.
    /// </summary>
    private static Button HomeAction(SceneObject panel, float y)
    {
        var home = SecondAction(panel, "Btn Home", y);
        UiKit.Say(UiKit.Label(home), "home");
        return home;
    }

    private static void BuildIntro(SceneObject root)
    {
        var s = UiKit.Root<UIIntro>(root, destroyWhenClosed: true, cancelable: false);
        UiKit.Dim(root, Palette.Night);
        Tiles(root, 330);
        s.txtAppname = UiKit.Title(root, "Txt Appname", 150, 132, Palette.Accent);
        // The track is 660 by 48 and the bar over it 640 by 30, which leaves a rim of 10 at the
        // ends and 9 above and below. Both radii are half the height, so the ends are round. Move
        // the two together: they are siblings, not parent and child.
        var track = Build.Image(root, "Loading Track", new Vector2(660, 48), Palette.Panel, 24, 0, -300);
        track.OutlineColor = Palette.PanelEdge;
        track.OutlineWidth = 5;
        var bar = Build.Image(root, "Img Loading", new Vector2(640, 30), Palette.Accent, 15, 0, -300);
        bar.FillMethod = FillMethod.Horizontal;
        // Starts empty. The bar keeps its full size and progress is shown through FillAmount
        // alone, from 0 to 1.
        bar.FillAmount = 0;
        s.imgLoading = bar;
        s.txtLoading = UiKit.Caption(root, "Txt Loading", -380);
    }

    private static void BuildMain(SceneObject root)
    {
        // The first dialog: the back key never reaches it through the manager, it quits on its own.
        var s = UiKit.Root<UIMain>(root, destroyWhenClosed: true, cancelable: false, reuse: true);
        UiKit.Dim(root, Palette.Night);
        Tiles(root, 700);
        s.txtAppname = UiKit.Title(root, "Txt Appname", 520, 132, Palette.Accent);
        // The panel is 980 high around y = -110, so it covers 380 down to -600. That leaves the
        // title at 520 above it and the row of round buttons at -780 below it.
        var panel = PopPanel(root, new Vector2(900, 980), -110);
        // What is parented to this object moves and scales with the panel's pop and is placed
        // relative to the panel's centre. Play at 270 therefore stands at 160 on the root.
        var o = panel.GameObject;
        s.btnPlay = UiKit.Button(o, "Btn Play", new Vector2(700, 190), 0, 270, UiKit.ButtonMain, UiKit.ButtonMainInk, 68);
        s.txtClassic = UiKit.Label(s.btnPlay);
        // Also fills s.txtEndless, so it needs the screen component as well as the panel.
        EndlessButton(o, s);
        s.btnShopBlock = UiKit.Button(o, "Btn Block", new Vector2(360, 150), -200, -220, UiKit.ButtonSecond, Palette.Ink, 48);
        s.txtBlock = UiKit.Label(s.btnShopBlock);
        s.btnShopTheme = UiKit.Button(o, "Btn Theme", new Vector2(360, 150), 200, -220, UiKit.ButtonSecond, Palette.Ink, 48);
        s.txtTheme = UiKit.Label(s.btnShopTheme);
        CoinShopButton(root);
        SoundButton(root, 200, -780);
        SettingsButton(root, 400, -780);
        AddMainRewards(root, o);
    }

    private static void BuildQuit(SceneObject root)
    {
        var s = UiKit.Root<UIQuit>(root, destroyWhenClosed: true, cancelable: true);
        UiKit.Dim(root);
        var o = PopPanel(root, new Vector2(860, 560), 0).GameObject;
        s.txtTitle = UiKit.Title(o, "Txt Title", 140, 76);
        // Side by side, quit first: the ring starts on it, so Enter answers yes.
        s.btnQuit = UiKit.Button(o, "Btn Quit", new Vector2(340, 140), -195, -40, UiKit.ButtonDanger, Palette.Ink, 54);
        s.txtQuit = UiKit.Label(s.btnQuit);
        s.btnStay = UiKit.Button(o, "Btn Stay", new Vector2(340, 140), 195, -40, UiKit.ButtonSecond, Palette.Ink, 54);
        s.txtStay = UiKit.Label(s.btnStay);
        s.txtKeys = UiKit.Caption(o, "Txt Keys", -180, 38);
    }

    private static void BuildReady(SceneObject root)
    {
        // Not cancelable: back goes home instead (see UIReady), a plain close would leave no game to start.
        var s = UiKit.Root<UIReady>(root, destroyWhenClosed: true, cancelable: false);
        UiKit.Dim(root);
        var o = PopPanel(root, ReadyPanelSize, 0).GameObject;
        s.txtTitle = UiKit.Title(o, "Txt Title", 390);
        s.txtScore = UiKit.Caption(o, "Txt Score", 250);
        s.txtTarget = UiKit.Title(o, "Txt Target", 150, 120, Palette.Accent);
        // Icon and number share one node so that questRow can show or hide them together. The
        // star's box ends at -5 and the left-aligned number starts at 0 (centre 100 less half of
        // 200), so the pair stays close however many digits there are.
        var quest = Build.Node(o, "Quest", 0, 0);
        Build.Text(quest, "Icon", "★", 64, QuestInk, new Vector2(80, 80), -45, 0);
        s.txtQuest = Build.Text(quest, "Txt Quest", "", 64, Palette.Ink, new Vector2(200, 80), 100, 0, TextAlign.Left);
        s.questRow = quest;
        // Endless has no quest row: its best score stands in that place.
        s.txtBest = UiKit.Caption(o, "Txt Best", 0, 44, Palette.Accent);
        s.btnPlay = MainAction(o, "Btn Play", -200, 64);
        s.txtReady = UiKit.Label(s.btnPlay);
        s.btnHome = HomeAction(o, -380);
    }

    private static void BuildWin(SceneObject root)
    {
        var s = UiKit.Root<UIWin>(root, destroyWhenClosed: true, cancelable: false, reuse: true);
        UiKit.Dim(root);
        // Between the dim and the panel, so the celebration bursts out from behind it.
        s.confetti = Celebration(root, "Confetti", 240, gravity: 1500f, drag: 0.5f);
        var o = PopPanel(root, new Vector2(860, 1120), 0).GameObject;
        s.txtTitle = UiKit.Title(o, "Txt Title", 430, 84, Palette.Accent);
        Coin(o, "Reward Icon", 84, -130, 280);
        s.txtReward = Build.Text(o, "Txt Reward", "", 110, Palette.Ink, new Vector2(320, 130), 90, 280, TextAlign.Left);
        Build.Text(o, "Quest Icon", "★", 60, QuestInk, new Vector2(80, 80), -45, 150);
        s.txtQuest = Build.Text(o, "Txt Quest", "", 60, Palette.Ink, new Vector2(200, 80), 100, 150, TextAlign.Left);
        // The pill holds its coin and its figure as children, so their positions are relative to
        // it and they move with it.
        var balance = Build.Image(o, "Balance", new Vector2(420, 100), Palette.Night, 50, 0, 30);
        balance.OutlineColor = Palette.PanelEdge;
        balance.OutlineWidth = 4;
        Coin(balance.GameObject, "Icon", 50, -150, 0);
        s.txtCoin = Build.Text(balance.GameObject, "Txt Coin", "", 52, Palette.Ink, new Vector2(280, 70), 30, 0);
        s.txtBest = UiKit.Caption(o, "Txt Best", -75, 40, Palette.Accent);
        s.btnNext = MainAction(o, "Btn Next", -220, 60);
        s.txtNext = UiKit.Label(s.btnNext);
        s.btnHome = HomeAction(o, -400);
        // Coin returns nothing, so its picture is looked up by the name it was given above.
        // Renaming "Icon" there without changing this line would leave coinTarget without its
        // transform.
        s.coinTarget = balance.Transform.Find("Icon");
        // Created last, and on the root, so these coins fly over the panel, while the confetti
        // stays behind it. Zero gravity and drag mean the emitter itself neither pulls nor slows
        // them.
        s.flyingCoins = Celebration(root, "Flying Coins", 32, gravity: 0f, drag: 0f);
    }

    /// <summary>
    /// Only sets the emitter up and returns it; nothing is emitted here. It runs on unscaled time,
    /// so the particles keep moving when the game's clock is slowed or stopped.
    /// </summary>
    private static Particles Celebration(SceneObject root, string name, int capacity, float gravity, float drag)
    {
        var p = Build.Node(root, name).AddComponent<Particles>();
        p.Capacity = capacity;
        p.Gravity = gravity;
        p.Drag = drag;
        p.UnscaledTime = true;
        return p;
    }

    private static void BuildLose(SceneObject root)
    {
        var s = UiKit.Root<UILose>(root, destroyWhenClosed: true, cancelable: false, reuse: true);
        UiKit.Dim(root);
        var o = PopPanel(root, new Vector2(860, 1060), 0).GameObject;
        s.txtTitle = UiKit.Title(o, "Txt Title", 400, 84, UiKit.ButtonDanger);
        s.txtTryAgain = UiKit.Caption(o, "Txt TryAgain", 290);
        s.txtScore = UiKit.Caption(o, "Txt Score", 170);
        s.txtScored = UiKit.Title(o, "Txt Scored", 90, 110, Palette.Ink);
        Coin(o, "Coin Icon", 56, -70, -5);
        // Found by the name passed on the line above, because Coin hands back no reference. The
        // two strings have to stay equal.
        s.coinIcon = o.Transform.Find("Coin Icon");
        s.txtCoinCollected = Build.Text(o, "Txt CoinCollected", "", 56, Palette.Ink, new Vector2(260, 70), 100, -5, TextAlign.Left);
        // Endless pays what it collected: the balance counts it in beside the "+" figure.
        var balance = Build.Image(o, "Balance", new Vector2(340, 90), Palette.Night, 45, 195, -5);
        balance.OutlineColor = Palette.PanelEdge;
        balance.OutlineWidth = 4;
        Coin(balance.GameObject, "Icon", 44, -120, 0);
        s.txtBalance = Build.Text(balance.GameObject, "Txt Balance", "", 48, Palette.Ink, new Vector2(240, 64), 30, 0);
        s.balance = balance.GameObject;
        // Hidden from the start, with its coin and figure, as they are its children. The screen
        // switches it on through s.balance when there is a payout to show.
        balance.GameObject.SetActive(false);
        // Clear of the focus ring round Replay, which sits just below.
        s.txtBest = UiKit.Caption(o, "Txt Best", -80, 38, Palette.Accent);
        s.btnTry = MainAction(o, "Btn Try", -220, 60);
        s.txtReplay = UiKit.Label(s.btnTry);
        s.btnHome = HomeAction(o, -400);
    }

    private static void BuildPause(SceneObject root)
    {
        // Back resumes, as the resume button does.
        var s = UiKit.Root<UIPause>(root, destroyWhenClosed: true, cancelable: true);
        UiKit.Dim(root);
        // Taller than the lose panel because it stacks three buttons, at -80, -260 and -420, under
        // the score and the coins.
        var o = PopPanel(root, new Vector2(860, 1160), 0).GameObject;
        s.txtGameMode = UiKit.Title(o, "Txt GameMode", 450);
        s.txtScore = UiKit.Caption(o, "Txt Score", 320);
        s.txtScored = UiKit.Title(o, "Txt Scored", 225, 110, Palette.Accent);
        Coin(o, "Coin Icon", 56, -70, 100);
        s.txtCoinCollected = Build.Text(o, "Txt CoinCollected", "", 56, Palette.Ink, new Vector2(260, 70), 100, 100, TextAlign.Left);
        s.btnResume = MainAction(o, "Btn Resume", -80, 60);
        s.txtResume = UiKit.Label(s.btnResume);
        s.btnTry = SecondAction(o, "Btn Try", -260);
        s.txtReplay = UiKit.Label(s.btnTry);
        s.btnHome = HomeAction(o, -420);
        // Beside Home inside the panel, clear of the HUD's skill row below it.
        SoundButton(o, -330, -420);
        SettingsButton(o, 330, -420);
    }

    /// <summary>The screen's "Panel", popping in on real time (the pause screen comes up frozen).</summary>
    private static readonly Vector2 ReadyPanelSize = new(860, 1040);

    /// <summary>
    /// Callers use the returned image's GameObject as the parent of their content, so that content
    /// scales and fades in along with the panel.
    /// </summary>
    private static Image PopPanel(SceneObject root, Vector2 size, float y)
    {
        var panel = UiKit.Panel(root, "Panel", size, 0, y);
        var anim = panel.GameObject.AddComponent<Animator>();
        anim.UnscaledTime = true;
        // Curve.Of takes time and value in pairs. The scale starts at 0.86, overshoots to 1.03 at
        // 0.16 s and settles at 1 when the clip ends at 0.25 s, while the alpha is already full at
        // 0.12 s.
        anim.AddState(new AnimationClip("animPop", 0.25f)
        {
            Scale = Curve.Of(0f, 0.86f, 0.16f, 1.03f, 0.25f, 1f),
            Alpha = Curve.Of(0f, 0f, 0.12f, 1f),
        });
        // Must equal the name given to AddState. As the default state it plays without any call
        // from the builders.
        anim.DefaultState = "animPop";
        return panel;
    }

    /// <summary>A drawn coin: the glyph is too small in the game's font at these sizes.</summary>
    private static void Coin(SceneObject parent, string name, float size, float x, float y)
    {
        // A radius of half the size makes the square a circle, and the outline grows with it: a
        // coin of 84 gets a radius of 42 and an outline of 8.4.
        var coin = Build.Image(parent, name, new Vector2(size, size), CoinInk, size / 2, x, y);
        coin.OutlineColor = Color.FromHex("#B9801A");
        coin.OutlineWidth = size / 10;
    }

    /// <summary>A row of numbered blocks: the game's look on the screens that frame it.</summary>
    private static void Tiles(SceneObject root, float y)
    {
        var row = Build.Node(root, "Tiles", 0, y);
        (int Value, string Body)[] tiles = { (2, "#2F6FB5"), (4, "#1E9E74"), (8, "#D2601A"), (16, "#B84F8F"), (32, "#C28A12") };
        for (var i = 0; i < tiles.Length; i++)
        {
            // Subtracting 2 centres five tiles at -300, -150, 0, 150 and 300, with 22 between
            // neighbours of width 128. Adding a tile means changing that 2 as well. The remainder
            // lifts the second and fourth tiles by 26, which gives the row its zigzag.
            var tile = Build.Image(row, "Tile" + i, new Vector2(128, 128), Color.FromHex(tiles[i].Body), 26, (i - 2) * 150, (i % 2) * 26);
            tile.OutlineColor = new Color(255, 255, 255, 60);
            tile.OutlineWidth = 4;
            Build.Text(tile.GameObject, "Value", IntText.Of(tiles[i].Value), 60, Palette.Ink, new Vector2(120, 90));
            Tint(tile, tiles[i].Value);
        }
    }

    /// <summary>Makes a block picture follow the block palette in use.</summary>
    private static void Tint(Image tile, int value)
    {
        // The component needs both the number and the image it colours; the colour set in Tiles is
        // just the starting one.
        var tint = tile.GameObject.AddComponent<BlockTint>();
        tint.value = value;
        tint.image = tile;
    }
}
