/*
 * Drives the real screens headless and checks what their buttons store, show and launch. A typical
 * test brings up the main screen with ToMain, presses buttons by path, steps some frames, then
 * reads the result from the open dialog, the game or the static managers. A restart is imitated by
 * two fixtures on one data directory, with the preferences flushed before the first is disposed.
 * The palette tests at the end need no screens: they turn block colours into linear light, pass
 * them through a vision matrix and measure how far apart they look.
 */
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Field;
using Numbrise.Game.UI;
using Zorq;

namespace Numbrise.Game.Tests.UI;

public class SettingsButtonsTests
{
    /// <param name="takes">What the opener answers: whether it took the link.</param>
    private static List<(string Program, List<string> Args)> RecordLaunches(ScreensFixture f, bool takes = true)
    {
        // The lambda and the caller share this list, so it fills up as the game launches links
        // after this method has returned. The arguments are copied, so a later change to the
        // caller's list cannot alter the record.
        var launched = new List<(string, List<string>)>();
        f.Scene.App.LaunchLinks = true;
        f.Scene.App.Launch = (program, args) =>
        {
            launched.Add((program, args.ToList()));
            // An already completed task: the game gets its answer without waiting for another
            // process.
            return Task.FromResult(takes);
        };
        return launched;
    }

    /// <summary>
    /// Needs the main screen to be open, so call ToMain first; Press throws when there is no UIMain
    /// instance.
    /// </summary>
    private static void OpenSettings(ScreensFixture f)
    {
        f.Press<UIMain>("Btn Settings");
        Assert.True(f.WaitFor<UISettings>(), "the settings button did not open the settings screen");
    }

    [Fact]
    public void One_tap_on_rate_opens_the_page_stores_the_rating_and_the_button_stays_gone_after_a_restart()
    {
        // Both fixtures get this directory; it is the only thing handed from the first run to the
        // second.
        var dir = GameFixture.NewDataDir();
        using (var f = new ScreensFixture(dataDir: dir))
        {
            f.ToMain();
            var launched = RecordLaunches(f);
            OpenSettings(f);
            // The object is kept from before the press, so the same button can be checked once it
            // is hidden.
            var rate = Dialog<UISettings>.Instance!.Transform.Find("Panel/Btn Rate")!.Owner;
            Assert.True(rate.ActiveInHierarchy);

            f.Press<UISettings>("Panel/Btn Rate");

            // Single fails on no launch as well as on two, so one tap must mean one launch.
            var open = Assert.Single(launched);
            Assert.Equal("xdg-open", open.Program);
            Assert.Equal(new[] { "https://numbrise.example.org/rate" }, open.Args);
            Assert.True(f.Refs.Game.IsRated());
            Assert.False(rate.ActiveSelf);
            // The rating has to be on disk before the second fixture reads the directory.
            f.Scene.Prefs.Flush();
        }
        using (var again = new ScreensFixture(dataDir: dir))
        {
            again.ToMain();
            var launched = RecordLaunches(again);
            OpenSettings(again);
            var rate = Dialog<UISettings>.Instance!.Transform.Find("Panel/Btn Rate")!.Owner;
            Assert.False(rate.ActiveInHierarchy);
            // Taps where the hidden button is; the empty list below shows that the tap launched
            // nothing.
            again.Host.TapObject(rate);
            again.Host.Step();
            Assert.Empty(launched);
        }
    }

    [Theory]
    // The opener fails, or there is none at all (it cannot be started).
    [InlineData(false)]
    [InlineData(true)]
    public void When_the_page_cannot_be_opened_the_rate_button_stays_for_another_try(bool noOpener)
    {
        using var f = new ScreensFixture();
        f.ToMain();
        var launched = RecordLaunches(f, takes: false);
        // Replaces the recorder that answers false with one that throws. Both add to the list
        // before they fail, so one launch is expected in either case.
        if (noOpener)
            f.Scene.App.Launch = (program, args) =>
            {
                launched.Add((program, args.ToList()));
                throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
            };
        OpenSettings(f);
        var rate = Dialog<UISettings>.Instance!.Transform.Find("Panel/Btn Rate")!.Owner;

        f.Press<UISettings>("Panel/Btn Rate");
        // Press has already stepped once. The extra frames let the failed answer be dealt with,
        // since the button must be pressable again by the checks below.
        f.Host.Step(3);

        Assert.Single(launched);
        Assert.False(f.Refs.Game.IsRated());
        Assert.True(rate.ActiveInHierarchy);
        Assert.True(rate.GetComponent<Button>()!.Interactable);
        // A second tap asks the opener again; once it takes the link the rating is made.
        f.Scene.App.Launch = (program, args) =>
        {
            launched.Add((program, args.ToList()));
            return Task.FromResult(true);
        };
        f.Press<UISettings>("Panel/Btn Rate");
        f.Host.Step(3);
        // The list still holds the failed launch, so the second tap makes two.
        Assert.Equal(2, launched.Count);
        Assert.True(f.Refs.Game.IsRated());
        Assert.False(rate.ActiveSelf);
    }

    [Fact]
    public void An_opener_still_working_leaves_the_button_waiting_and_its_answer_decides()
    {
        using var f = new ScreensFixture();
        f.ToMain();
        // Keeps the opener's answer open until the test gives it, so the state between tap and
        // answer can be looked at.
        var answer = new TaskCompletionSource<bool>();
        f.Scene.App.LaunchLinks = true;
        f.Scene.App.Launch = (_, _) => answer.Task;
        OpenSettings(f);
        var rate = Dialog<UISettings>.Instance!.Transform.Find("Panel/Btn Rate")!.Owner;
        f.Press<UISettings>("Panel/Btn Rate");
        // Thirty frames without an answer: the button has to stay visible but locked, and no
        // rating may be stored yet.
        f.Host.Step(30);
        Assert.False(f.Refs.Game.IsRated());
        Assert.True(rate.ActiveSelf);
        Assert.False(rate.GetComponent<Button>()!.Interactable);
        // The answer comes between two frames; the steps after it give the game the chance to act
        // on it.
        answer.SetResult(true);
        f.Host.Step(2);
        Assert.True(f.Refs.Game.IsRated());
        Assert.False(rate.ActiveSelf);
    }

    /// <summary>
    /// Looks the object up at each call and returns its position as a value, so a position taken
    /// before a change can be compared with one taken after it.
    /// </summary>
    private static Vector3 At(string path) => Dialog<UISettings>.Instance!.Transform.Find(path)!.Position;

    /// <summary>
    /// Top and bottom of a dialog's panel, taken as its centre plus and minus half the image
    /// height. At Y 10 with height 100 that gives 60 and -40. This relies on the position being the
    /// panel's middle and on an unscaled panel.
    /// </summary>
    private static (float Top, float Bottom) Edges(Dialog d)
    {
        var panel = d.Transform.Find("Panel")!;
        var h = panel.Owner.GetComponent<Image>()!.Size.Y;
        return (panel.Position.Y + h / 2, panel.Position.Y - h / 2);
    }

    [Fact]
    public void After_a_rating_the_rows_under_the_rate_button_close_up_and_the_panel_ends_sooner()
    {
        using var f = new ScreensFixture();
        f.ToMain();
        RecordLaunches(f);
        OpenSettings(f);
        var settings = Dialog<UISettings>.Instance!;
        // Measured while the rate button still shows; everything after the press is compared with
        // these values.
        var (fullScreen, rateAt, about, close) = (At("Panel/Btn FullScreen"), At("Panel/Btn Rate"), At("Panel/Btn About"), At("Panel/Btn Close"));
        var (top, bottom) = Edges(settings);

        f.Press<UISettings>("Panel/Btn Rate");
        f.Host.Step(2);
        Assert.True(f.Refs.Game.IsRated());

        // About takes the rate button's place, Close keeps its distance to About, the rows above stay.
        Assert.Equal(fullScreen.Y, At("Panel/Btn FullScreen").Y, 0.01f);
        Assert.Equal(rateAt.Y, At("Panel/Btn About").Y, 0.01f);
        Assert.Equal(close.Y - about.Y, At("Panel/Btn Close").Y - At("Panel/Btn About").Y, 0.01f);
        var (topAfter, bottomAfter) = Edges(settings);
        Assert.Equal(top, topAfter, 0.01f);
        // Y grows upwards, so about.Y - rateAt.Y is negative and the factor -1 turns it into the
        // height of one row. With rate at -50 and about at -130 the bottom edge must rise by 80,
        // while the top stays.
        Assert.Equal(bottom + (about.Y - rateAt.Y) * -1, bottomAfter, 0.01f);

        // Reopened after the rating: the same closed-up column.
        UISettings.Hide();
        // Lets the hidden screen finish closing, as WaitFor could otherwise be satisfied by the
        // old showing.
        f.Host.Step(30);
        OpenSettings(f);
        Assert.False(Dialog<UISettings>.Instance!.Transform.Find("Panel/Btn Rate")!.Owner.ActiveSelf);
        Assert.Equal(rateAt.Y, At("Panel/Btn About").Y, 0.01f);
    }

    /// <summary>
    /// Run with and without a rating because the settings panel is shorter once the rate row is
    /// gone, and the about panel has to cover both heights.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_about_panel_covers_the_settings_panel_it_opens_over(bool rated)
    {
        using var f = new ScreensFixture();
        f.ToMain();
        if (rated) f.Refs.Game.SaveRate();
        OpenSettings(f);
        var settings = Dialog<UISettings>.Instance!;
        f.Press<UISettings>("Panel/Btn About");
        Assert.True(f.WaitFor<UIAbout>());
        // WaitFor returns as soon as the screen is active and listed; the extra frames let the
        // layout settle before it is measured.
        f.Host.Step(30);
        var (top, bottom) = Edges(settings);
        var (aboutTop, aboutBottom) = Edges(Dialog<UIAbout>.Instance!);
        // Equal edges pass: the about panel may match the settings panel but not be smaller.
        Assert.True(aboutTop >= top && aboutBottom <= bottom, $"settings {top}..{bottom} shows out of about {aboutTop}..{aboutBottom}");
        // Half the panel's width. Comparing halves is enough for the sides as long as both panels
        // share a centre line.
        float Half(Dialog d) => d.Transform.Find("Panel")!.Owner.GetComponent<Image>()!.Size.X / 2;
        Assert.True(Half(Dialog<UIAbout>.Instance!) >= Half(settings));
    }

    /// <summary>
    /// A missing link and one made of blanks both count as no page.
    /// </summary>
    [Theory]
    [InlineData("{\"appname\": \"Numbrise\"}")]
    [InlineData("{\"appname\": \"Numbrise\", \"ratelink\": \"  \"}")]
    public void Without_a_configured_page_the_rate_button_stays_hidden_and_nothing_is_stored(string config)
    {
        using var f = new ScreensFixture();
        f.ToMain();
        // Has to come before the settings screen opens, since the button's visibility is checked
        // right after opening.
        ZORQManager.readGbConfig(config);
        var launched = RecordLaunches(f);
        OpenSettings(f);
        var rate = Dialog<UISettings>.Instance!.Transform.Find("Panel/Btn Rate")!.Owner;
        Assert.False(rate.ActiveSelf);
        // Calls the button directly, because a hidden one cannot be reached by a tap. Even then
        // nothing may be launched or stored.
        rate.GetComponent<Button>()!.Click();
        Assert.Empty(launched);
        Assert.False(f.Refs.Game.IsRated());
    }

    [Fact]
    public void A_rating_made_elsewhere_hides_every_rate_button_at_once()
    {
        using var f = new ScreensFixture();
        f.ToMain();
        OpenSettings(f);
        var rate = Dialog<UISettings>.Instance!.Transform.Find("Panel/Btn Rate")!.Owner;
        f.Refs.Game.SaveRate();
        // No frame is stepped after SaveRate, so the button has to be hidden within that call.
        Assert.False(rate.ActiveSelf);
    }

    /// <summary>
    /// Columns: music and effects before the press, both after it, and the picture then shown. In
    /// the third row music goes from off to on and effects from on to off, and the picture is
    /// sound-on because music is on.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, false, "sound-off")]
    [InlineData(false, false, true, true, "sound-on")]
    // Out of step: each channel flips, and the picture follows the music alone.
    [InlineData(false, true, true, false, "sound-on")]
    [InlineData(true, false, false, true, "sound-off")]
    public void The_sound_button_flips_both_channels_and_shows_the_music_switch(bool music, bool effects, bool musicAfter, bool effectsAfter, string picture)
    {
        var dir = GameFixture.NewDataDir();
        // Writes the audio record in a run of its own. It is flushed and disposed before the
        // fixture under test starts, so that one loads the channels as stored.
        using (var seed = new GameFixture(dataDir: dir))
        {
            XmlPrefs.Set("AudiosManager", new AudiosData { isBackground = music, isEffect = effects });
            seed.Scene.Prefs.Flush();
        }
        using var f = new ScreensFixture(dataDir: dir);
        f.ToMain();
        var sound = Dialog<UIMain>.Instance!.Transform.Find("Btn Sound")!.Owner.GetComponent<BtnSound>()!;
        // Checks the picture before the press too, so the stored record is known to have been
        // loaded.
        Assert.Equal(music ? "sound-on" : "sound-off", sound.Shown);

        f.Press<UIMain>("Btn Sound");

        var data = AudiosManager.Instance!.GetAudiosData();
        Assert.Equal((musicAfter, effectsAfter), (data.isBackground, data.isEffect));
        Assert.Equal(picture, sound.Shown);
        // Mute is the opposite of the stored switch; this shows that the press reached the audio
        // sources and not just the record.
        Assert.Equal(!musicAfter, AudiosManager.Instance.background!.Mute);
        Assert.Equal(!effectsAfter, AudiosManager.Instance.effect!.Mute);
    }

    /// <summary>
    /// Goes through a started game to the pause screen. A single press must leave both channels
    /// off, which relies on both being on at the start.
    /// </summary>
    [Fact]
    public void The_pause_screen_has_the_sound_button_too()
    {
        using var f = new ScreensFixture();
        f.ToMain();
        f.Press<UIMain>("Panel/Btn Play");
        Assert.True(f.WaitFor<UIReady>());
        f.Press<UIReady>("Panel/Btn Play");
        f.Host.Step(10);
        UIPause.Show();
        Assert.True(f.WaitFor<UIPause>());
        f.Press<UIPause>("Panel/Btn Sound");
        Assert.False(AudiosManager.Instance!.GetAudiosData().isBackground);
        Assert.False(AudiosManager.Instance.GetAudiosData().isEffect);
    }

    /// <summary>
    /// Sends the press and the release as separate events, so the button can be looked at while it
    /// is held down.
    /// </summary>
    [Fact]
    public void A_pressed_button_swells_by_a_quarter_clicks_and_comes_back_on_release()
    {
        using var f = new ScreensFixture();
        f.ToMain();
        var about = Dialog<UIMain>.Instance!.Transform.Find("Panel/Btn Block")!.Owner;
        Assert.NotNull(about.GetComponent<BtnEffector>());
        var backend = (SilentAudio)f.Scene.Audio;
        // Clips played up to here are skipped below, so an earlier click cannot satisfy the check.
        var before = backend.Played.Count;
        // Scene positions count from the middle of the screen, input from its corner, so half the
        // screen size is added. On a 1000 by 2000 screen, position (0, -100) becomes (500, 900).
        var screen = new Vector2(about.Transform.Position.X, about.Transform.Position.Y) + InputState.ScreenSize / 2;

        f.Scene.Input.Enqueue(InputEvent.Down(screen.X, screen.Y));
        f.Host.Step();
        Assert.Equal(new Vector3(1.25f, 1.25f, 1.25f), about.Transform.LocalScale);
        Assert.Contains(backend.Played.Skip(before), p => p.Clip == "sfxClick");

        f.Scene.Input.Enqueue(InputEvent.Up(screen.X, screen.Y));
        f.Host.Step();
        Assert.Equal(Vector3.One, about.Transform.LocalScale);
    }

    [Fact]
    public void A_button_that_cannot_be_pressed_neither_swells_nor_clicks()
    {
        // A bare scene is enough here: the button is built by hand and no screen takes part.
        using var f = new GameFixture();
        var o = f.Scene.Create("B");
        o.AddComponent<Image>();
        var b = UiKit.Pressable(o);
        b.Interactable = false;
        // Calls the handler directly, so Interactable is what has to hold the effect back, not the
        // input routing.
        o.GetComponent<BtnEffector>()!.OnPointerDown(new PointerEvent());
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }

    /// <summary>
    /// Collects the offenders as screen/button names and asserts once at the end, so a failing run
    /// lists them all.
    /// </summary>
    [Fact]
    public void Every_button_of_every_screen_carries_the_press_effect()
    {
        using var f = new ScreensFixture();
        var missing = new List<string>();
        foreach (var template in ScreenCatalog.Dialogs())
        {
            var root = f.Scene.Instantiate(template.Prefab);
            // The search covers the whole scene, hidden buttons included, so IsUnder narrows it to
            // the template just created.
            foreach (var b in f.Scene.EnumerateComponents<Button>(includeInactive: true))
                if (IsUnder(b.Transform, root.Transform) && b.GetComponent<BtnEffector>() == null) missing.Add(template.Type.Name + "/" + b.GameObject.Name);
            // Removed at once, so the screens do not pile up in the scene while the catalogue is
            // gone through.
            f.Scene.DestroyImmediate(root);
        }
        Assert.Empty(missing);
    }

    /// <summary>
    /// Climbs the parents from t until it meets root or runs out of them. The root itself counts as
    /// being under it.
    /// </summary>
    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    [Theory]
    [InlineData(0, RenderMode.Overlay)]
    [InlineData(1, RenderMode.World)]
    [InlineData(2, RenderMode.World)]
    public void The_canvas_component_sets_its_render_mode(int mode, RenderMode expected)
    {
        using var f = new GameFixture();
        // Created inactive so that mode is set before the component wakes; SetActive below is what
        // lets it act.
        var o = f.Scene.Create("C", active: false);
        var canvas = o.AddComponent<Canvas>();
        // Starts from the other mode, so the check cannot pass unless the component changed it.
        // For mode 0, which expects Overlay, the canvas begins as World.
        canvas.RenderMode = expected == RenderMode.World ? RenderMode.Overlay : RenderMode.World;
        o.AddComponent<CanvasRenderMode>().mode = mode;
        o.SetActive(true);
        Assert.Equal(expected, canvas.RenderMode);
    }

    /// <summary>
    /// Adding the component to an object without a canvas must not throw, and its canvas field
    /// stays null.
    /// </summary>
    [Fact]
    public void The_canvas_component_without_a_canvas_does_nothing()
    {
        using var f = new GameFixture();
        var o = f.Scene.Create("C");
        var c = o.AddComponent<CanvasRenderMode>();
        Assert.Null(c.mThisCanvas);
    }
}

/// <summary>
/// Covers what the settings do beyond their own buttons: surviving a restart, reaching captions and
/// blocks on other screens, answering keys, and keeping block colours distinguishable.
/// </summary>
public class SettingsScreenTests
{
    private static void OpenSettings(ScreensFixture f)
    {
        f.Press<UIMain>("Btn Settings");
        Assert.True(f.WaitFor<UISettings>());
    }

    [Fact]
    public void Every_setting_survives_a_restart()
    {
        var dir = GameFixture.NewDataDir();
        using (var f = new ScreensFixture(dataDir: dir))
        {
            f.ToMain();
            OpenSettings(f);
            f.Press<UISettings>("Panel/Btn Music");
            f.Press<UISettings>("Panel/Btn Effects");
            // Fixes the starting language, so that one press leads to Chinese whatever the
            // system's language is.
            GameSettings.Instance!.SetLanguage(ZORQLocalization.STRING_ENGLISH);
            f.Press<UISettings>("Panel/Btn Language"); // English -> Chinese
            f.Press<UISettings>("Panel/Btn Palette");
            f.Press<UISettings>("Panel/Btn FullScreen");
            Assert.True(f.Scene.App.FullScreen);
            // Without this the second fixture might read the directory before the changes are
            // written.
            f.Scene.Prefs.Flush();
        }
        using var again = new ScreensFixture(dataDir: dir);
        again.ToMain();
        var audio = AudiosManager.Instance!.GetAudiosData();
        Assert.False(audio.isBackground);
        Assert.False(audio.isEffect);
        Assert.Equal(ZORQLocalization.STRING_CHINESE, ZORQLocalization.CurrentLanguageIndex);
        // Reading a caption and a block colour shows that the settings were applied at start and
        // not only loaded.
        Assert.Equal("经典模式", Dialog<UIMain>.Instance!.txtClassic!.Value);
        Assert.True(again.Scene.App.FullScreen);
        // The first palette entry belongs to value 2, hence index 0 against GetBlockColor(2).
        Assert.Equal(Scene.Catalogue.Blocks(colourBlindSafe: true)[0].blockColor, again.Refs.Blocks.GetBlockColor(2));
    }

    [Fact]
    public void Switching_the_language_redraws_every_caption_at_once_also_under_the_settings_screen()
    {
        using var f = new ScreensFixture();
        // Set before the main screen opens; the English captions checked below are the baseline
        // for the switch.
        GameSettings.Instance!.SetLanguage(ZORQLocalization.STRING_ENGLISH);
        f.ToMain();
        OpenSettings(f);
        var main = Dialog<UIMain>.Instance!;
        var settings = Dialog<UISettings>.Instance!;
        Assert.Equal("Classic", main.txtClassic!.Value);
        Assert.Equal("English", settings.valLanguage!.Value);

        // The main screen stays open beneath the settings, so its captions have to change as well.
        f.Press<UISettings>("Panel/Btn Language");

        Assert.Equal("经典模式", main.txtClassic.Value);
        Assert.Equal("设置", settings.txtTitle!.Value);
        Assert.Equal("中文", settings.valLanguage.Value);
        Assert.Equal("声音", main.Transform.Find("Btn Sound Caption")!.Owner.GetComponent<Text>()!.Value);

        f.Press<UISettings>("Panel/Btn Language"); // back to the system's
        // 0 stands for following the system, so two presses from English lead over Chinese to the
        // system's language.
        Assert.Equal(0, GameSettings.Instance.data.language);
    }

    /// <summary>
    /// One key press closes one screen. With about open, about goes and settings stays; without it,
    /// settings goes. The main screen is left open in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_closes_the_settings_or_the_about_panel_and_never_quits(bool about)
    {
        using var f = new ScreensFixture();
        f.ToMain();
        OpenSettings(f);
        if (about)
        {
            f.Press<UISettings>("Panel/Btn About");
            Assert.True(f.WaitFor<UIAbout>());
        }
        f.Host.PressKey(Key.Back);
        f.Host.Step(2);
        Assert.False(f.Scene.App.QuitRequested);
        // Both sides are negated: for about = true the expected value is false, meaning that
        // settings is still open.
        Assert.Equal(!about, !f.IsOpen<UISettings>());
        Assert.False(f.IsOpen<UIAbout>());
        Assert.True(f.IsOpen<UIMain>());
    }

    [Fact]
    public void F11_switches_full_screen_and_the_screen_shows_it()
    {
        using var f = new ScreensFixture();
        f.ToMain();
        OpenSettings(f);
        // The change comes from the keyboard while the settings screen is open, so its value text
        // has to follow a switch that its own button did not make.
        f.Host.PressKey(Key.F11);
        f.Host.Step(2);
        Assert.True(f.Scene.App.FullScreen);
        // Compared through the localization, so the check does not depend on the language in use.
        Assert.Equal(ZORQLocalization.getString("on"), Dialog<UISettings>.Instance!.valFullScreen!.Value);
    }

    [Fact]
    public void The_safe_palette_repaints_blocks_already_on_the_field()
    {
        using var f = new ScreensFixture();
        f.ToMain();
        f.Press<UIMain>("Panel/Btn Play");
        Assert.True(f.WaitFor<UIReady>());
        f.Press<UIReady>("Panel/Btn Play");
        f.Host.Step(30);
        var before = Scene.Catalogue.Blocks();
        var after = Scene.Catalogue.Blocks(colourBlindSafe: true);
        // Turned into a list so that the same blocks are checked before and after each switch; a
        // lazy query would pick them anew.
        var blocks = f.Scene.EnumerateComponents<Block>().Where(b => b.value == 2 && b.imgBlock!.Enabled).ToList();
        // Assert.All passes on an empty list, so there must be at least one block.
        Assert.NotEmpty(blocks);
        // A block may wear the full colour or the alpha colour of its value; either one counts as
        // being in the palette.
        Assert.All(blocks, b => Assert.Contains(b.imgBlock!.Color, new[] { before[0].blockColor, before[0].blockAlphaColor }));

        // No frame is stepped before the check, so the repaint has to happen within the call.
        GameSettings.Instance!.SetSafePalette(true);

        Assert.All(blocks, b => Assert.Contains(b.imgBlock!.Color, new[] { after[0].blockColor, after[0].blockAlphaColor }));
        Assert.Equal(after[0].blockColor, f.Refs.Blocks.GetBlockColor(2));

        GameSettings.Instance.SetSafePalette(false);
        Assert.All(blocks, b => Assert.Contains(b.imgBlock!.Color, new[] { before[0].blockColor, before[0].blockAlphaColor }));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Block_pictures_on_screens_opened_later_are_in_the_palette_in_use(bool safe)
    {
        using var f = new ScreensFixture();
        f.ToMain();
        // Chosen before the shop and about screens open, so their pictures must pick up the
        // palette as they appear, while the main screen is already up.
        GameSettings.Instance!.SetSafePalette(safe);
        var inUse = Scene.Catalogue.Blocks(colourBlindSafe: safe);
        UIShopTheme.Show();
        Assert.True(f.WaitFor<UIShopTheme>());
        UIAbout.Show();
        Assert.True(f.WaitFor<UIAbout>());
        // The theme shop's preview, the about panel's title row and the main screen's.
        var tints = f.Scene.EnumerateComponents<BlockTint>().Where(t => t.GameObject.ActiveInHierarchy).ToList();
        // One check per screen, because Assert.All below would not notice a screen without any
        // tints.
        Assert.Contains(tints, t => t.Transform.IsChildOf(Dialog<UIShopTheme>.Instance!.Transform));
        Assert.Contains(tints, t => t.Transform.IsChildOf(Dialog<UIAbout>.Instance!.Transform));
        Assert.Contains(tints, t => t.Transform.IsChildOf(Dialog<UIMain>.Instance!.Transform));
        // Matches each picture by its own value; First throws if the palette has no entry for it.
        Assert.All(tints, t => Assert.Equal(inUse.First(b => b.value == t.value).blockColor, t.image!.Color));
    }

    [Fact]
    public void A_settings_record_that_does_not_parse_gives_the_defaults_and_is_kept_aside()
    {
        var dir = GameFixture.NewDataDir();
        // The file itself is valid JSON, but the XML inside the record lacks its closing tag, so
        // just this record fails to parse. It is written before the fixture starts, which is when
        // it is read.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"SettingsData\": \"<SettingsData><language>zh</language>\"}");
        using var f = new ScreensFixture(dataDir: dir);
        f.ToMain();
        // 0 and not Chinese: nothing is salvaged from the broken record.
        Assert.Equal(0, GameSettings.Instance!.data.language);
        Assert.False(f.Scene.App.FullScreen);
        Assert.Single(f.Scene.Prefs.KeptAside("SettingsData"));
    }

    // Machado, Oliveira and Fernandes (2009) at full severity, on linear RGB.
    private static readonly float[][] Deficiencies =
    {
        new[] { 0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f }, // protanopia
        new[] { 0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f },  // deuteranopia
        new[] { 1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f }, // tritanopia
    };

    /// <summary>
    /// Undoes the sRGB curve, because the vision matrices and the luminance weights apply to linear
    /// light. Dark values take the straight part: 10 is 0.039 and gives about 0.003. Above it the
    /// power applies: 128 is 0.502 and gives about 0.216.
    /// </summary>
    private static float Linear(byte c)
    {
        var v = c / 255f;
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>
    /// Multiplies the linear colour by a 3 by 3 matrix stored row by row. The result can leave the
    /// range 0 to 1: pure red under the first matrix gives about (0.152, 0.115, -0.004).
    /// </summary>
    private static Vector3 Seen(Color c, float[] m)
    {
        var (r, g, b) = (Linear(c.R), Linear(c.G), Linear(c.B));
        return new Vector3(m[0] * r + m[1] * g + m[2] * b, m[3] * r + m[4] * g + m[5] * b, m[6] * r + m[7] * g + m[8] * b);
    }

    /// <summary>
    /// Expects linear values. The weights add up to 1, so white gives 1 and black 0.
    /// </summary>
    private static float Luminance(Vector3 v) => 0.2126f * v.X + 0.7152f * v.Y + 0.0722f * v.Z;

    /// <summary>
    /// The identity matrix, so normal vision runs through the same code and leaves the colour
    /// unchanged.
    /// </summary>
    private static readonly float[] Normal = { 1, 0, 0, 0, 1, 0, 0, 0, 1 };

    // CIELAB (D65) of the colour as seen: distances in it are how different two colours look.
    private static Vector3 Lab(Vector3 rgb)
    {
        // Seen can return slightly negative channels, which no visible colour has, so they are cut
        // off at zero.
        var (r, g, b) = (MathF.Max(0, rgb.X), MathF.Max(0, rgb.Y), MathF.Max(0, rgb.Z));
        // Divided by the white point so that white comes out near 1, as z is below; y needs no
        // division because its weights already add up to 1. White therefore ends near (100, 0, 0).
        var x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        var y = 0.2126f * r + 0.7152f * g + 0.0722f * b;
        var z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        // The cube root is too steep near zero, so small values use a straight line. For black F
        // gives 16/116, which makes the lightness exactly 0.
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    /// <summary>
    /// Both colours go through the same vision before they are compared. Black against white is
    /// about 100 under normal vision, which gives a scale for the limits of 18 to 25 used below.
    /// </summary>
    private static float Difference(Color a, Color b, float[] vision) => Vector3.Distance(Lab(Seen(a, vision)), Lab(Seen(b, vision)));

    /// <summary>
    /// Every value against metal and against the values next to it, as seen with normal vision and, for
    /// the safe set, with each deficiency: far enough apart to tell at a glance on a crowded late field.
    /// </summary>
    [Theory]
    [InlineData(false, -1, 22f)]
    [InlineData(true, -1, 22f)]
    [InlineData(true, 0, 18f)]
    [InlineData(true, 1, 18f)]
    [InlineData(true, 2, 18f)]
    public void Every_value_stands_apart_from_metal_and_from_its_neighbours(bool safe, int deficiency, float fromMetal)
    {
        // -1 selects normal vision; 0 to 2 index the table of deficiencies.
        var vision = deficiency < 0 ? Normal : Deficiencies[deficiency];
        var blocks = Scene.Catalogue.Blocks(colourBlindSafe: safe);
        // The loops check just what the palette contains, so the two high values are required by
        // name first.
        Assert.Contains(blocks, b => b.value == 1024);
        Assert.Contains(blocks, b => b.value == 2048);
        foreach (var b in blocks)
        {
            var d = Difference(b.blockColor, Scene.Catalogue.Metal, vision);
            Assert.True(d >= fromMetal, $"{b.value} ({b.blockColor.ToHex()}) is {d:0.0} from metal");
        }
        // Starts at 1 to pair each entry with the one before it. This relies on the palette being
        // ordered by value, so that neighbours in the array are neighbours in value.
        for (var i = 1; i < blocks.Length; i++)
        {
            var d = Difference(blocks[i - 1].blockColor, blocks[i].blockColor, vision);
            Assert.True(d >= 25f, $"{blocks[i - 1].value} and {blocks[i].value} are {d:0.0} apart");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Neighbouring_values_of_the_safe_palette_stay_apart_in_lightness_under_colour_blindness(int deficiency)
    {
        var blocks = Scene.Catalogue.Blocks(colourBlindSafe: true);
        for (var i = 1; i < blocks.Length; i++)
        {
            // Neighbours in value meet on the field: they must differ by lightness, not only by hue.
            var a = Luminance(Seen(blocks[i - 1].blockColor, Deficiencies[deficiency]));
            var b = Luminance(Seen(blocks[i].blockColor, Deficiencies[deficiency]));
            // Contrast ratio of the lighter to the darker, so the order of the pair does not
            // matter and equal colours give 1. Luminances 0.35 and 0.20 give 0.40 / 0.25 = 1.6 and
            // pass; 0.25 and 0.20 give 1.2 and fail.
            var contrast = (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);
            Assert.True(contrast >= 1.4f, $"{blocks[i - 1].value} and {blocks[i].value} are too alike ({contrast:0.00}:1)");
        }
        // The white number stays readable on every body.
        foreach (var block in blocks)
        {
            var l = Luminance(Seen(block.blockColor, Deficiencies[deficiency]));
            // 1.05 is white's luminance of 1 plus the same 0.05. White needs no vision matrix, as
            // each matrix row adds up to about 1. A ratio of 3 allows a body luminance of at most
            // 0.30.
            Assert.True((1.05f) / (l + 0.05f) >= 3f, $"the number on {block.value} is hard to read");
        }
    }
}
