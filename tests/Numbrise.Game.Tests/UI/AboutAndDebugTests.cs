/*
 * Tests the about screen and the debug ad screens by pressing their buttons in a headless game and
 * checking the texts, opened links and files that result. AboutTests goes from the main screen
 * through settings to the about panel with OpenAbout. DebugPanelTests opens the debug menu or the
 * reward test screen, then sends ad states or lets the simulated networks answer. Delays pass by
 * stepping frames, 60 to the second, so a check made before enough steps sees the old state. The
 * ad networks and the clipboard hook are static and outlive a single scene.
 */
using Numbrise.Engine;
using Numbrise.Game.Ads;
using Numbrise.Game.Ads.Networks;
using Numbrise.Game.Core;
using Numbrise.Game.UI;
using Zorq;

namespace Numbrise.Game.Tests.UI;

public class AboutTests
{
    /// <summary>
    /// Walks the way a player does, waiting after each press because the next button can only be
    /// pressed once its dialog is open. The last step gives the new panel one more frame before its
    /// ZorqAbout is returned.
    /// </summary>
    private static ZorqAbout OpenAbout(ScreensFixture f)
    {
        f.ToMain();
        f.Press<UIMain>("Btn Settings");
        Assert.True(f.WaitFor<UISettings>());
        f.Press<UISettings>("Panel/Btn About");
        Assert.True(f.WaitFor<UIAbout>());
        f.Host.Step();
        return Dialog<UIAbout>.Instance!.about!;
    }

    [Fact]
    public void The_panel_shows_the_name_and_the_assemblys_version()
    {
        using var f = new ScreensFixture();
        var about = OpenAbout(f);
        Assert.Equal(ZORQLocalization.getString("appname"), about.appNameText!.Value);
        Assert.Equal(f.Scene.App.Version, about.appVersionText!.Value);
        Assert.Equal(ZORQLocalization.getString("Privacy"), UiKit.Label(about.privacyButton!).Value);
    }

    [Fact]
    public void A_null_subject_hides_share_and_keeps_the_stored_privacy_address()
    {
        using var f = new ScreensFixture();
        var about = OpenAbout(f);
        // Fills all four values first, so the second call has something to keep or to hide.
        about.setAboutParam("s", "b", "https://a.example/privacy", "https://a.example/forum");
        Assert.True(about.shareButton!.GameObject.ActiveSelf);

        // A null subject hides the share button, and the body passed with it is dropped: the
        // button's ZorqShare still holds "s" and "b". Null addresses leave the stored ones in
        // place.
        about.setAboutParam(null, "ignored", null, null);

        Assert.False(about.shareButton.GameObject.ActiveSelf);
        Assert.Equal("https://a.example/privacy", about.m_privacy);
        Assert.Equal("https://a.example/forum", about.m_bbs);
        Assert.Equal(("s", "b"), (about.shareButton.GetComponent<ZorqShare>()!.m_shareSubject, about.shareButton.GetComponent<ZorqShare>()!.m_shareBody));
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("https://numbrise.example.org/privacy", 1)]
    public void A_privacy_click_opens_the_stored_address_and_without_one_does_nothing(string? privacy, int opened)
    {
        using var f = new ScreensFixture();
        var about = OpenAbout(f);
        about.m_privacy = privacy;
        // Links are counted from here, so one opened on the way to the panel cannot be taken for
        // the result of the press.
        var before = f.Scene.App.OpenedLinks.Count;
        f.Press<UIAbout>("Panel/Btn Privacy");
        Assert.Equal(opened, f.Scene.App.OpenedLinks.Count - before);
        if (opened == 1) Assert.Equal(privacy, f.Scene.App.OpenedLinks[^1]);
    }

    [Fact]
    public void The_privacy_page_is_the_one_shipped_with_the_game_and_says_what_it_stores_and_sends()
    {
        using var f = new ScreensFixture();
        var about = OpenAbout(f);
        var page = Path.Combine(f.Scene.App.AssetsFolder, "privacy.html");
        // The default address is a file URI of the page in the assets folder, so it can be opened
        // with no network.
        Assert.Equal(new Uri(page).AbsoluteUri, about.m_privacy);
        f.Press<UIAbout>("Panel/Btn Privacy");
        Assert.Equal(about.m_privacy, f.Scene.App.OpenedLinks[^1]);
        // It names every file the game keeps and the one way anything leaves the machine.
        var text = File.ReadAllText(page);
        foreach (var named in new[] { "prefs.json", NativeBridgeFile, "numbrise.log", "Report a problem", "--config-server", "xdg-open" })
            Assert.Contains(named, text);
        Assert.DoesNotContain("example.org", text);
    }

    /// <summary>
    /// Taken from the bridge's constant, so renaming the analytics file fails the privacy test
    /// until the page names the new file.
    /// </summary>
    private const string NativeBridgeFile = DesktopPublisherBridge.AnalyticsFileName;

    [Fact]
    public void Report_a_problem_writes_a_zip_of_the_log_the_save_the_facts_and_the_input_and_opens_its_folder()
    {
        using var f = new ScreensFixture();
        var log = Path.Combine(f.Game.DataDir, "numbrise.log");
        // Both logs must exist before the press: the report packs the current log and, under the
        // same name with ".1", the one from the run before.
        File.WriteAllText(log, "[warn] something odd\n");
        File.WriteAllText(log + ".1", "[info] the run before\n");
        f.Scene.App.LogFile = log;
        // Each pair becomes one "name: value" line in facts.txt, which is checked below.
        f.Scene.App.MachineFacts = () => new[] { ("gl renderer", "llvmpipe (test)"), ("screen", "1366x768") };
        OpenAbout(f);
        var screen = Dialog<UIAbout>.Instance!;
        Assert.Equal(ZORQLocalization.getString("reportproblem"), screen.txtReport!.Value);

        f.Press<UIAbout>("Panel/Btn Report");

        // Fails on a second zip as well as on none, so one press has to leave exactly one report.
        var zipPath = Assert.Single(Directory.GetFiles(f.Game.DataDir, BugReport.Prefix + "*.zip"));
        Assert.Equal(screen.lastReport, zipPath);
        // The link opened is the folder that holds the zip, not the zip itself.
        Assert.Equal(new Uri(Path.GetFullPath(f.Game.DataDir)).AbsoluteUri, f.Scene.App.OpenedLinks[^1]);
        Assert.True(screen.txtCopied!.Enabled);
        Assert.Equal(ZORQLocalization.getString("reportsaved"), screen.txtCopied.Value);
        using var zip = System.IO.Compression.ZipFile.OpenRead(zipPath);
        // Returns the text of one zip entry. If the name is missing, the failure message lists the
        // entries that are there.
        string Entry(string name)
        {
            var e = zip.GetEntry(name);
            Assert.True(e != null, $"the report has no {name}: " + string.Join(", ", zip.Entries.Select(x => x.FullName)));
            using var r = new StreamReader(e!.Open());
            return r.ReadToEnd();
        }
        Assert.Equal("[warn] something odd\n", Entry("numbrise.log"));
        Assert.Equal("[info] the run before\n", Entry("numbrise.log.1"));
        // The save as it is at the press, records and all.
        using (var save = System.Text.Json.JsonDocument.Parse(Entry("prefs.json")))
            Assert.True(save.RootElement.TryGetProperty("BasicTutorial", out _));
        var facts = Entry("facts.txt");
        Assert.Contains("version: " + f.Scene.App.Version + "\n", facts);
        Assert.Contains("gl renderer: llvmpipe (test)\n", facts);
        Assert.Contains("screen: 1366x768\n", facts);
        // The system differs between test machines, so only a value that is not blank is asked
        // for.
        Assert.Matches(@"(?m)^os: \S", facts);
        // The presses that led here: settings, about, report, each with its frame.
        var presses = Entry("input.txt").Split('\n').Where(l => l.Contains(" PointerDown ")).ToArray();
        Assert.True(presses.Length >= 3, Entry("input.txt"));
        // Each line is a frame number, the event, two whole numbers that may be negative, and
        // None.
        Assert.All(presses, l => Assert.Matches(@"^\d+ PointerDown -?\d+ -?\d+ None$", l));
    }

    [Fact]
    public void A_report_that_cannot_be_written_says_so_and_opens_nothing()
    {
        using var f = new ScreensFixture();
        OpenAbout(f);
        // A folder where the zip should go.
        var now = DateTime.Now;
        // The zip is named by the second it is written, and a folder of that name makes the write
        // fail. Three folders are made because the press comes a little after the clock is read:
        // from 10:00:00 they cover 100000, 100001 and 100002.
        for (var s = 0; s < 3; s++)
            Directory.CreateDirectory(Path.Combine(f.Game.DataDir, BugReport.Prefix + now.AddSeconds(s).ToString("yyyyMMdd-HHmmss") + ".zip"));
        var opened = f.Scene.App.OpenedLinks.Count;
        f.Press<UIAbout>("Panel/Btn Report");
        var screen = Dialog<UIAbout>.Instance!;
        // A failed report leaves no path behind, and the notice shows the failure text in place of
        // the saved one.
        Assert.Null(screen.lastReport);
        Assert.Equal(ZORQLocalization.getString("reportfailed"), screen.txtCopied!.Value);
        Assert.Equal(opened, f.Scene.App.OpenedLinks.Count);
        // The unfinished .part file must not be left behind either.
        Assert.Empty(Directory.GetFiles(f.Game.DataDir, "*.part"));
    }

    [Fact]
    public void Feedback_opens_a_mail_to_the_contact_with_the_localized_subject()
    {
        using var f = new ScreensFixture();
        // Switched before the screen is opened, so the subject is looked up in Chinese. It must
        // then be percent-encoded, as a mailto link cannot carry those characters raw.
        GameSettings.Instance!.SetLanguage(ZORQLocalization.STRING_CHINESE);
        OpenAbout(f);
        f.Press<UIAbout>("Panel/Btn Feedback");
        Assert.Equal("mailto:feedback@numbrise.example.org?subject=" + Uri.EscapeDataString("意见反馈"), f.Scene.App.OpenedLinks[^1]);
    }

    [Fact]
    public void Share_copies_subject_and_body_and_says_so_for_a_moment()
    {
        using var f = new ScreensFixture();
        string? copied = null;
        // Catches the text without touching the machine's clipboard. The hook is static, so the
        // finally block clears it even when an assertion fails; otherwise later tests would still
        // write into this variable.
        DesktopPublisherBridge.Clipboard = t => copied = t;
        try
        {
            OpenAbout(f);
            var screen = Dialog<UIAbout>.Instance!;
            Assert.False(screen.txtCopied!.Enabled);
            f.Press<UIAbout>("Panel/Btn Share");
            Assert.Equal(ZORQLocalization.getString("sharesubject") + "\n" + ZORQLocalization.getString("sharebody"), copied);
            Assert.True(screen.txtCopied.Enabled);
            Assert.Equal(ZORQLocalization.getString("copied"), screen.txtCopied.Value);
            // The notice stays for noticeTime seconds, and the extra 0.1 s carries the clock past
            // the end of it.
            f.Host.StepSeconds(screen.noticeTime + 0.1f);
            Assert.False(screen.txtCopied.Enabled);
        }
        finally { DesktopPublisherBridge.Clipboard = null; }
    }

    [Fact]
    public void The_panels_close_leaves_the_screen_and_the_settings_screen_is_back_on_top()
    {
        using var f = new ScreensFixture();
        OpenAbout(f);
        f.Press<UIAbout>("Panel/Btn Close");
        f.Host.Step();
        Assert.False(f.IsOpen<UIAbout>());
        Assert.True(f.IsOpen<UISettings>());
        // Being hidden is not enough: the dialog must also be out of the manager's list, which
        // decides what is on top.
        Assert.DoesNotContain(f.Manager.dialogList, d => d is UIAbout);
    }
}

public class DebugPanelTests
{
    [Fact]
    public void Closing_the_imitation_interstitial_shows_skipped_after_a_tenth_of_a_second_and_only_once_until_a_show()
    {
        using var f = new ScreensFixture();
        f.ToMain();
        // The reward screen is where the outcome is printed, so it has to be open before the
        // interstitial closes.
        UIDebugReward.Show();
        var reward = Dialog<UIDebugReward>.Instance!;
        // The Show state arms a single "skipped" report, which the next close uses up.
        AdController.OnAdState(AdStates.Show);

        UIDebugInters.Show();
        Assert.True(f.WaitFor<UIDebugInters>());
        Dialog<UIDebugInters>.Instance!.CloseUI();
        Assert.Equal("", reward.txtDebugReward!.Value);
        f.Host.Step(4); // 0.067 s
        Assert.Equal("", reward.txtDebugReward.Value);
        // Eight frames are 0.133 s, past the tenth of a second that four frames, 0.067 s, had not
        // reached.
        f.Host.Step(4);
        Assert.Equal("OnSkipped!", reward.txtDebugReward.Value);

        // Cleared so that the old text cannot pass for a new report. No Show state has come since
        // the last close, so this close prints nothing even after half a second.
        reward.txtDebugReward.Value = "";
        UIDebugInters.Show();
        f.Host.Step();
        Dialog<UIDebugInters>.Instance!.CloseUI();
        f.Host.StepSeconds(0.5f);
        Assert.Equal("", reward.txtDebugReward.Value);

        // A new Show state arms the report again, and 0.2 s is enough for it to appear.
        AdController.OnAdState(AdStates.Show);
        UIDebugInters.Show();
        f.Host.Step();
        Dialog<UIDebugInters>.Instance!.CloseUI();
        f.Host.StepSeconds(0.2f);
        Assert.Equal("OnSkipped!", reward.txtDebugReward.Value);
    }

    /// <summary>
    /// Finish and Failed are outcomes and are printed; Loaded is not one, so the text stays empty.
    /// </summary>
    [Theory]
    [InlineData(AdStates.Finish, "OnFinish!")]
    [InlineData(AdStates.Failed, "OnFailed!")]
    [InlineData(AdStates.Loaded, "")]
    public void The_reward_screen_prints_each_outcome(AdStates state, string shown)
    {
        using var f = new ScreensFixture();
        f.ToMain();
        UIDebugReward.Show();
        // The text is checked without stepping a frame, so the screen has to handle the event
        // within the Trigger call.
        Eventon<AdStates>.Trigger(state);
        Assert.Equal(shown, Dialog<UIDebugReward>.Instance!.txtDebugReward!.Value);
    }

    private static UIDebugInput OpenDebug(ScreensFixture f)
    {
        // Set before the menu opens, so the panel does not depend on the connection of the test
        // machine.
        f.Scene.App.InternetOverride = true;
        f.ToMain();
        UIDebugMenu.Show();
        Assert.True(f.WaitFor<UIDebugMenu>());
        return Dialog<UIDebugMenu>.Instance!.GetComponent<UIDebugInput>()!;
    }

    /// <summary>
    /// Lists the kinds of the living native layouts directly under a container, in child order; a
    /// null container gives an empty list. The kind is read from the object's name, "Native Banner"
    /// giving Banner, so other names make Enum.Parse throw.
    /// </summary>
    private static List<NativeKind> Placed(SceneObject? rect)
    {
        var kinds = new List<NativeKind>();
        if (rect == null) return kinds;
        for (var i = 0; i < rect.Transform.ChildCount; i++)
            if (rect.Transform.GetChild(i).Owner is { IsDestroyed: false } child && child.GetComponent<AdNativeLayout>() != null)
                kinds.Add(Enum.Parse<NativeKind>(child.Name.Replace("Native ", "")));
        return kinds;
    }

    [Fact]
    public void Native_orders_place_the_house_layouts_where_the_panel_says()
    {
        using var f = new ScreensFixture();
        var panel = OpenDebug(f);
        panel.ShowNativeBanner();
        panel.ShowNativePanel();
        panel.ShowNativeDynamic();
        f.Host.Step(3);
        // Three frames are 0.05 s, half the wait, so nothing may be placed yet.
        Assert.Empty(Placed(panel.botRect)); // the orders wait 0.1 s
        f.Host.StepSeconds(0.15f);
        Assert.Equal(new[] { NativeKind.Banner }, Placed(panel.botRect));
        // The middle container receives its layouts in the order they were asked for: panel, then
        // dynamic.
        Assert.Equal(new[] { NativeKind.Panel, NativeKind.Dynamic }, Placed(panel.midRect));

        // Disabling only switches the containers off. The layouts stay in place, so enabling can
        // bring the same ones back.
        panel.DisableNative();
        Assert.All(PlacedLayouts(panel), l => Assert.False(l.container!.ActiveSelf));
        panel.EnableNative();
        Assert.All(PlacedLayouts(panel), l => Assert.True(l.container!.ActiveSelf));

        panel.DestroyNative();
        f.Host.Step();
        Assert.Empty(Placed(panel.botRect));
        // DestroyNative removes the banner and the panel but leaves the dynamic layout standing.
        Assert.Equal(new[] { NativeKind.Dynamic }, Placed(panel.midRect));
    }

    /// <summary>
    /// Goes through the bottom container and then the middle one; OfType drops the nulls that come
    /// from children without a layout.
    /// </summary>
    private static IEnumerable<AdNativeLayout> PlacedLayouts(UIDebugInput panel) =>
        new[] { panel.botRect!, panel.midRect! }.SelectMany(r => Enumerable.Range(0, r.Transform.ChildCount)
            .Select(i => r.Transform.GetChild(i).Owner.GetComponent<AdNativeLayout>()).OfType<AdNativeLayout>());

    [Fact]
    public void The_dynamic_order_is_refused_without_a_bottom_container_though_it_goes_in_the_middle()
    {
        using var f = new ScreensFixture();
        var panel = OpenDebug(f);
        // The dynamic layout belongs in the middle, yet its order also checks for the bottom
        // container, so removing that one refuses it.
        panel.botRect = null;
        panel.ShowNativeDynamic();
        panel.ShowNativeBanner();
        // Well past the 0.1 s wait, so an empty container means a refusal and not an order still
        // pending.
        f.Host.StepSeconds(0.3f);
        Assert.Empty(Placed(panel.midRect));
    }

    [Fact]
    public void The_loading_sign_goes_only_when_the_next_outcome_is_a_load()
    {
        // No ad can load, so the sign waits.
        NoFill();
        // NoFill has to come before the scene and the panel, or a load that is already filled
        // could remove the sign early.
        using var f = new ScreensFixture();
        var panel = OpenDebug(f);
        Assert.True(panel.loading!.ActiveSelf);
        // The first outcome decides. A failure uses up the wait, so the Loaded that follows no
        // longer removes the sign.
        Eventon<AdStates>.Trigger(AdStates.Failed);
        Eventon<AdStates>.Trigger(AdStates.Loaded);
        Assert.True(panel.loading.ActiveSelf);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_debug_panel_is_reachable_only_in_a_debug_run(bool debug, bool reachable)
    {
        using var game = new GameFixture(7);
        // Marks every tutorial step as done before the game loads, so the start leads to the main
        // screen, awaited for at most 1800 frames or 30 seconds.
        XmlPrefs.Set("BasicTutorial", new BasicTutorial { isShoot = true, isMerge = true, isPushup = true, isMagic = true });
        Scene.GameSetup.Load(game.Scene, new Scene.GameStart { Debug = debug });
        Assert.True(game.Host.StepUntil(() => Dialog<UIMain>.Instance is { IsActiveAndEnabled: true }, 60 * 30));
        game.Host.Step(2);
        Assert.Equal(reachable, Dialog<UIDebugMenu>.Instance is { IsActiveAndEnabled: true });
        // A debug run opens the panel by itself. It is hidden first, so that the check after the
        // key presses proves the shortcut and not the automatic opening.
        if (Dialog<UIDebugMenu>.Instance != null) UIDebugMenu.Hide();
        game.Host.Step();

        // Ctrl and Shift are queued first and not released, so both are still held when D arrives.
        // In a normal run the same keys must open nothing.
        game.Scene.Input.Enqueue(InputEvent.Press(Key.Ctrl));
        game.Scene.Input.Enqueue(InputEvent.Press(Key.Shift));
        game.Scene.Input.Enqueue(InputEvent.Press(Key.D));
        game.Host.Step(2);
        Assert.Equal(reachable, Dialog<UIDebugMenu>.Instance is { IsActiveAndEnabled: true });
    }
    /// <summary>No network fills a load from now on (the fixture's end puts fresh networks back).</summary>
    private static void NoFill()
    {
        foreach (var n in new object[] { AdNetworks.Admob, AdNetworks.TopOn, AdNetworks.Unity })
            ((SimulatedNetwork)n).Fill = AdFill.Never;
    }

    /// <summary>The reward test screen, opened from the debug panel's own button.</summary>
    private static UIDebugReward OpenRewardTest(ScreensFixture f)
    {
        f.ToMain();
        UIDebugMenu.Show();
        Assert.True(f.WaitFor<UIDebugMenu>());
        f.Press<UIDebugMenu>("Panel/Btn Reward test");
        Assert.True(f.WaitFor<UIDebugReward>());
        return Dialog<UIDebugReward>.Instance!;
    }

    [Fact]
    public void The_imitation_interstitial_opened_from_the_reward_test_screen_shows_skipped_there()
    {
        using var f = new ScreensFixture();
        var reward = OpenRewardTest(f);
        f.Press<UIDebugReward>("Panel/Btn Inters");
        Assert.True(f.WaitFor<UIDebugInters>(), "the reward test screen cannot open the imitation interstitial");
        // The last entry in the list is the top dialog, so the interstitial must lie above the
        // screen that opened it.
        Assert.Same(Dialog<UIDebugInters>.Instance, f.Manager.dialogList[^1]);
        f.Press<UIDebugInters>("Btn Close");
        f.Host.StepSeconds(0.2f);
        Assert.True(f.IsOpen<UIDebugReward>());
        // The test sends no Show state itself, so the button's own path has to arm the report.
        Assert.Equal("OnSkipped!", reward.txtDebugReward!.Value);
    }

    /// <summary>
    /// Without a fill the ad fails, watching to the end finishes it, and closing early counts as
    /// skipped.
    /// </summary>
    [Theory]
    // No network fills: no ad can be shown.
    [InlineData(false, false, "OnFailed!")]
    [InlineData(true, true, "OnFinish!")]
    [InlineData(true, false, "OnSkipped!")]
    public void The_reward_test_screen_shows_a_rewarded_ad_of_its_own_and_prints_what_came_of_it(bool online, bool watched, string shown)
    {
        if (!online) NoFill();
        using var f = new ScreensFixture();
        var reward = OpenRewardTest(f);
        // Pressing before an ad is loaded would print a failure, so this waits for up to 600
        // frames, 10 seconds.
        if (online) Assert.True(f.Host.StepUntil(() => ZORQManager.isLoadAdvertment(UIDebugInput.ADNAME), 600), "no rewarded ad loaded");
        f.Press<UIDebugReward>("Panel/Btn Rewarded");
        if (online)
        {
            var card = HouseAdOverlay.Showing;
            Assert.NotNull(card);
            // Turns the remaining seconds into frames, rounded up with one to spare, so the
            // countdown is over before the close: 5 s would give 301 frames. Without this step the
            // close comes early and is a skip.
            if (watched) f.Host.Step((int)MathF.Ceiling(card.Remaining * 60) + 1);
            f.Host.TapObject(card.CloseButton!);
            f.Host.Step();
        }
        f.Host.StepSeconds(0.2f);
        Assert.Equal(shown, reward.txtDebugReward!.Value);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_waiting_sign_goes_once_a_rewarded_ad_is_ready_and_stays_while_none_can_load(bool online, bool waiting)
    {
        if (!online) NoFill();
        using var f = new ScreensFixture();
        f.ToMain();
        UIDebugMenu.Show();
        Assert.True(f.WaitFor<UIDebugMenu>());
        var panel = Dialog<UIDebugMenu>.Instance!.GetComponent<UIDebugInput>()!;
        // Eight seconds give the simulated networks time to answer, so a sign still showing means
        // that no ad could be loaded.
        f.Host.StepSeconds(8f);
        Assert.Equal(waiting, panel.loading!.ActiveSelf);
        // The sign and the readiness of the ad must be opposites, which ties the sign to the real
        // load state and not to elapsed time.
        Assert.Equal(!waiting, ZORQManager.isLoadAdvertment(UIDebugInput.ADNAME));
    }
}
