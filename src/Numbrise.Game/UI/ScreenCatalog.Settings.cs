/*
 * Builds the settings, about and debug screens in code, and the sound and settings icon buttons
 * that other screens place. AddSettingsScreens pairs each screen class with a builder; opening a
 * screen makes UIsManager look the pair up by type and instantiate its prefab on a new root
 * object. A builder puts the screen class on that root first, then creates the widgets and hands
 * them to the component's fields or binds their taps to its methods. Positions are offsets from
 * the parent's centre, with y growing upwards.
 */
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Scene;
using Zorq;

namespace Numbrise.Game.UI;

public static partial class ScreenCatalog
{
    private static readonly Vector2 RowButton = new(760, 112);
    public static readonly Vector2 IconButtonSize = new(160, 160);

    /// <summary>
    /// UIsManager.Find compares the exact type and takes the first match, so the type here must be
    /// the class whose Open is called. A screen left out logs an error and does not open.
    /// </summary>
    private static partial void AddSettingsScreens(List<ScreenTemplate> list)
    {
        list.Add(new ScreenTemplate(typeof(UISettings), new Prefab("UISettings", BuildSettings)));
        list.Add(new ScreenTemplate(typeof(UIAbout), new Prefab("UIAbout", BuildAbout)));
        list.Add(new ScreenTemplate(typeof(UIDebugMenu), new Prefab("UIDebugMenu", BuildDebugMenu)));
        list.Add(new ScreenTemplate(typeof(UIDebugReward), new Prefab("UIDebugReward", BuildDebugReward)));
        list.Add(new ScreenTemplate(typeof(UIDebugInters), new Prefab("UIDebugInters", BuildDebugInters)));
    }

    /// <summary>A round icon button with a caption under it (the main and pause screens' bottom rows).</summary>
    public static Button IconButton(SceneObject parent, string name, float x, float y, string glyph, string captionId)
    {
        var b = UiKit.Button(parent, name, IconButtonSize, x, y, UiKit.ButtonSecond, Palette.Ink, 76);
        UiKit.Label(b).Value = glyph;
        // The caption is a child of the parent, not of the button, so it does not swell with a
        // press and stays when only the button is hidden. It sits 34 below the button's lower
        // edge: for y = 0 that is 0 - 80 - 34 = -114.
        var caption = UiKit.Caption(parent, name + " Caption", y - IconButtonSize.Y / 2 - 34, 34, Palette.InkSoft, x, 240);
        UiKit.Say(caption, captionId);
        return b;
    }

    /// <summary>The sound button: the picture shows the music switch.</summary>
    public static BtnSound SoundButton(SceneObject parent, float x, float y)
    {
        var b = IconButton(parent, "Btn Sound", x, y, "", "sound");
        var picture = Build.Image(b.GameObject, "Picture", new Vector2(96, 96), Color.White);
        // The picture lies over the button's middle and must not take the pointer from it.
        picture.RaycastTarget = false;
        var sound = b.GameObject.AddComponent<BtnSound>();
        sound.picture = picture;
        sound.glyph = UiKit.Label(b);
        // BtnSound.SetPicture goes on writing ♪ or ✕ into this label; disabled, it does not draw
        // over the sprite.
        sound.glyph.Enabled = false;
        return sound;
    }

    public static Button SettingsButton(SceneObject parent, float x, float y)
    {
        var b = IconButton(parent, "Btn Settings", x, y, "", "settings");
        Build.Image(b.GameObject, "Picture", new Vector2(96, 96), Color.White).Sprite = "settings";
        // Looks the picture up by the name given just above; renaming only one of the two makes
        // this line throw.
        b.GameObject.Transform.Find("Picture")!.Owner.GetComponent<Image>()!.RaycastTarget = false;
        b.AddListener(UISettings.Show);
        return b;
    }

    /// <summary>
    /// Builds one settings line as a single wide button, so a tap anywhere on it counts, and
    /// returns its parts for the caller to store.
    /// </summary>
    private static (Button Button, Text Label, Text Value) Row(SceneObject panel, string name, float y)
    {
        var b = UiKit.Button(panel, name, RowButton, 0, y, UiKit.ButtonSecond, Palette.Ink, 46);
        var label = UiKit.Label(b);
        label.Align = TextAlign.Left;
        label.Size = new Vector2(460, RowButton.Y);
        // The label spans -350 to 110 and the value 90 to 350, inside a button reaching 380 each
        // way. A long label can therefore meet a long value in the middle.
        label.Transform.LocalPosition = new Vector3(-120, 0, 0);
        var value = Build.Text(b.GameObject, "Value", "", 46, Palette.Accent, new Vector2(260, RowButton.Y), 220, 0, TextAlign.Right);
        return (b, label, value);
    }

    /// <summary>
    /// The five rows step down by 130, from 450 to -70, which leaves 18 between buttons 112 high.
    /// Another row needs everything below it moved by hand.
    /// </summary>
    private static void BuildSettings(SceneObject root)
    {
        // With reuse on, CloseDialog puts the screen aside before it ever looks at
        // destroyWhenClosed. The next opening in the same scene wakes these same widgets, so
        // whatever was changed on them is still there.
        var s = UiKit.Root<UISettings>(root, destroyWhenClosed: true, cancelable: true, reuse: true);
        UiKit.Dim(root);
        var o = PopPanel(root, new Vector2(900, 1500), 0).GameObject;
        s.txtTitle = UiKit.Title(o, "Txt Title", 630);
        (s.btnMusic, s.txtMusic, s.valMusic) = Row(o, "Btn Music", 450);
        (s.btnEffects, s.txtEffects, s.valEffects) = Row(o, "Btn Effects", 320);
        (s.btnLanguage, s.txtLanguage, s.valLanguage) = Row(o, "Btn Language", 190);
        (s.btnPalette, s.txtPalette, s.valPalette) = Row(o, "Btn Palette", 60);
        (s.btnFullScreen, s.txtFullScreen, s.valFullScreen) = Row(o, "Btn FullScreen", -70);
        var rate = UiKit.Button(o, "Btn Rate", SecondButton, 0, -230, UiKit.ButtonGood, Palette.Ink);
        // BtnRate binds the tap itself and hides the whole button when the game is already rated
        // or no rating page is configured.
        rate.GameObject.AddComponent<BtnRate>();
        s.rateButton = rate.GameObject;
        s.txtRate = UiKit.Label(rate);
        s.btnAbout = SecondAction(o, "Btn About", -380);
        s.txtAbout = UiKit.Label(s.btnAbout);
        s.btnClose = MainAction(o, "Btn Close", -570, 56);
        s.txtClose = UiKit.Label(s.btnClose);
    }

    private static void BuildAbout(SceneObject root)
    {
        var s = UiKit.Root<UIAbout>(root, destroyWhenClosed: true, cancelable: true);
        UiKit.Dim(root);
        // As large as the settings panel it opens over, so none of that one shows around it.
        var o = PopPanel(root, new Vector2(900, 1500), 0).GameObject;
        // Shares the root with UIAbout, so both go when the screen closes. The fields set below
        // are split between the two components.
        var about = root.AddComponent<ZorqAbout>();
        s.about = about;
        Tiles(o, 560);
        about.appNameText = UiKit.Title(o, "Txt Appname", 420, 110, Palette.Accent);
        about.appVersionText = UiKit.Caption(o, "Txt Version", 315);
        about.privacyButton = SecondAction(o, "Btn Privacy", 180);
        about.feedbackButton = SecondAction(o, "Btn Feedback", 50);
        about.shareButton = SecondAction(o, "Btn Share", -80);
        about.shareButton.GameObject.AddComponent<ZorqShare>();
        s.txtShare = UiKit.Label(about.shareButton);
        s.btnReport = SecondAction(o, "Btn Report", -210);
        s.txtReport = UiKit.Label(s.btnReport);
        s.txtCopied = UiKit.Caption(o, "Txt Copied", -305, 38, UiKit.ButtonGood);
        about.closeButton = MainAction(o, "Btn Close", -520, 56);
        UiKit.Say(UiKit.Label(about.closeButton), "close");
    }

    private static void BuildDebugMenu(SceneObject root)
    {
        UiKit.Root<UIDebugMenu>(root, destroyWhenClosed: true, cancelable: true);
        UiKit.Dim(root);
        var o = UiKit.Panel(root, "Panel", new Vector2(1000, 1800), 0, 0).GameObject;
        var input = root.AddComponent<UIDebugInput>();
        UiKit.Title(o, "Txt Title", 830, 60).Value = "Debug: ads";
        // Spans 320 down to -240, between the button grid and the loading caption.
        input.midRect = UiKit.Panel(o, "Mid Rect", new Vector2(900, 560), 0, 40).GameObject;
        input.midRect.GetComponent<Image>()!.Color = Palette.Night;
        input.botRect = UiKit.Panel(o, "Bot Rect", new Vector2(900, 180), 0, -760).GameObject;
        input.botRect.GetComponent<Image>()!.Color = Palette.Night;
        var loading = UiKit.Caption(o, "Loading", -290, 36, Palette.InkSoft);
        loading.Value = "waiting for an ad to load...";
        input.loading = loading.GameObject;
        (string Name, Action<UIDebugInput> Do)[] actions =
        {
            ("Banner", i => i.ShowNativeBanner()), ("Panel", i => i.ShowNativePanel()),
            ("Full", i => i.ShowNativeFull()), ("Dynamic", i => i.ShowNativeDynamic()),
            ("Enable", i => i.EnableNative()), ("Disable", i => i.DisableNative()),
            ("Destroy", i => i.DestroyNative()), ("Reward test", i => i.ShowReward()),
            ("Interstitial", _ => UIDebugInters.Show()), ("Close", _ => UIDebugMenu.Hide()),
        };
        for (var k = 0; k < actions.Length; k++)
        {
            var (name, act) = actions[k];
            // Three columns 310 apart, rows 110 apart: k = 4 gives x = 0, y = 630. The last
            // action, k = 9, lands at y = 410; a fifth row at 300 would run into the middle panel.
            var b = UiKit.Button(o, "Btn " + name, new Vector2(290, 96), -310 + (k % 3) * 310, 740 - (k / 3) * 110, UiKit.ButtonSecond, Palette.Ink, 38);
            UiKit.Label(b).Value = name;
            // Captures act, which is new in each pass. Reading actions[k] here instead would fail
            // at the tap, because the loop's k has by then run past the end.
            b.AddListener(() => act(input));
        }
    }

    private static void BuildDebugReward(SceneObject root)
    {
        var s = UiKit.Root<UIDebugReward>(root, destroyWhenClosed: true, cancelable: true);
        UiKit.Dim(root);
        var o = UiKit.Panel(root, "Panel", new Vector2(800, 720), 0, 0).GameObject;
        UiKit.Title(o, "Txt Title", 260, 56).Value = "Rewarded ad outcome";
        s.txtDebugReward = UiKit.Title(o, "Txt DebugReward", 120, 72, Palette.Accent);
        (string Name, string Caption, float X, float Y, Action Do)[] buttons =
        {
            ("Btn Admob", "Admob", -170, -10, s.ShowAdmobReward), ("Btn Unity", "Unity", 170, -10, s.ShowUnityReward),
            ("Btn Rewarded", "Rewarded ad", -170, -120, s.ShowRewardedAd), ("Btn Inters", "Interstitial", 170, -120, s.ShowInters),
        };
        foreach (var (name, caption, x, y, act) in buttons)
        {
            var b = UiKit.Button(o, name, new Vector2(300, 96), x, y, UiKit.ButtonSecond, Palette.Ink, 38);
            UiKit.Label(b).Value = caption;
            b.AddListener(act);
        }
        var close = UiKit.Button(o, "Btn Close", new Vector2(300, 96), 0, -250, UiKit.ButtonMain, UiKit.ButtonMainInk, 38);
        UiKit.Label(close).Value = "Close";
        close.AddListener(s.CloseUI);
    }

    private static void BuildDebugInters(SceneObject root)
    {
        // Dialog<T>.OnBackPressed closes only a cancelable screen, so the back key leaves this one
        // up and the × button is its way out.
        var s = UiKit.Root<UIDebugInters>(root, destroyWhenClosed: true, cancelable: false);
        UiKit.Dim(root, new Color(0, 0, 0, 235));
        UiKit.Title(root, "Txt Title", 200, 72, Palette.Accent).Value = "Interstitial (test)";
        var close = UiKit.Button(root, "Btn Close", new Vector2(160, 160), 400, 820, UiKit.ButtonSecond, Palette.Ink, 70);
        UiKit.Label(close).Value = "×";
        close.AddListener(s.CloseUI);
    }
}
