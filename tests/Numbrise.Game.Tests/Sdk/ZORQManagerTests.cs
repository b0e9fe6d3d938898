/*
 * Drives the static ZORQManager inside a headless SdkFixture and checks its return values against
 * what it leaves in preferences, the log and the analytics file. Tests that need a running SDK
 * call Start, which writes the packaged configurations, runs init and stops the simulated Admob
 * network from filling. They then ask for the level-end placement or report level events and read
 * back the traces. Manager, clock and networks are static, so the fixture, whose constructor
 * resets the SDK state, has to be built before the manager is touched.
 */
using System.Text.Json.Nodes;
using Numbrise.Engine;
using Numbrise.Game.Ads.Networks;
using Numbrise.Game.Tests.Ads;
using Zorq;
using static Numbrise.Game.Tests.Ads.AdConfigs;

namespace Numbrise.Game.Tests.Sdk;

public class ZORQManagerTests
{
    /// <summary>
    /// Preference that holds the countdown to the next level-end ad. It reads as -1 until a check
    /// writes it, which the lowest-level test relies on.
    /// </summary>
    private const string Key = "advertparam_levelend_it_levelinterval";
    private static readonly string Ads = Config(Place("levelend_it", "Interstitial", Ad("Admob", "inter")));

    /// <summary>An SDK whose interstitial never fills, so every due level end starts a load (and counts as shown).</summary>
    private static SdkFixture Start(string gbcfg)
    {
        // The fixture constructor writes both configurations to the assets folder, so they are in
        // place when init looks for them.
        var f = new SdkFixture(gbcfg: gbcfg, adcfg: Ads);
        // init returns true only for the first start of a run, so state left over from another
        // test would fail here and not later.
        Assert.True(ZORQManager.init());
        ((SimulatedAdmob)AdNetworks.Admob).Fill = AdFill.Never;
        return f;
    }

    [Fact]
    public void The_first_start_counts_the_run_and_reads_the_packaged_configurations()
    {
        using var f = Start(GameConfig(channel: "chan1"));
        Assert.Equal(1, ZORQUtil.AppRunCount);
        Assert.Equal("chan1", ZORQManager.channel);
        Assert.Equal("Numbrise", Zorq.advertisement.AdvertManager.Instance!.AppName);
        Assert.NotNull(Zorq.advertisement.AdvertManager.Instance.getPlacement("levelend_it"));
        // Nothing is stored in the new preferences, so the manager falls back to the assets and
        // says so in the log.
        Assert.True(SdkFixture.Logged("ZORQManager read localCFG null use assets "));
        Assert.False(ZORQManager.init()); // once per run
        Assert.Equal(1, ZORQUtil.AppRunCount);
    }

    /// <summary>
    /// The packaged channel is "desktop". A stored "old" differs, so the packaged name is used and
    /// an error is logged; a stored "desktop" matches, so its own name "Stored" is kept; text that
    /// does not parse also falls back to the packaged file.
    /// </summary>
    [Theory]
    [InlineData("{\"channel\":\"old\",\"appname\":\"Stored\"}", "Numbrise", "Init with diff channel local old assets desktop")]
    [InlineData("{\"channel\":\"desktop\",\"appname\":\"Stored\"}", "Stored", null)]
    [InlineData("not json", "Numbrise", "Init stored gbconfig unreadable")]
    public void A_stored_configuration_wins_unless_its_channel_differs_or_it_no_longer_reads(string stored, string appName, string? error)
    {
        // Start is not used here, because the stored text must be in the preferences before init
        // reads it.
        var f = new SdkFixture(gbcfg: GameConfig(), adcfg: Ads);
        using var _ = f;
        ZORQUtil.setPreferenceString(ZORQUtil.PREFERENCE_TAG_GBCONFIG, stored);
        ZORQManager.init();
        Assert.Equal(appName, ZORQManager.appname);
        if (error != null) Assert.True(SdkFixture.Logged(error, LogLevel.Error));
        else Assert.DoesNotContain(Log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("ZORQManager"));
    }

    /// <summary>
    /// With interval 3 the first end shows and stores 3, the next two only count down to 2 and 1,
    /// and the fourth finds 1, shows and stores 3 again. Intervals 1 and 0 show at every end.
    /// </summary>
    [Theory]
    [InlineData(3, "TFFTF", new[] { 3, 2, 1, 3, 2 })]
    [InlineData(2, "TFTFT", new[] { 2, 1, 2, 1, 2 })]
    [InlineData(1, "TTTTT", new[] { 1, 1, 1, 1, 1 })]
    [InlineData(0, "TTTTT", new[] { 0, 0, 0, 0, 0 })]
    public void The_level_end_ad_is_due_at_the_first_eligible_end_and_then_every_interval(int interval, string shows, int[] countdowns)
    {
        using var f = Start(GameConfig(interval: interval));
        var seen = "";
        var stored = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            seen += ZORQManager.showOrLoadAdvertmentByParam("levelend_it", null, 10) ? "T" : "F";
            stored.Add(ZORQUtil.getPreferenceInt(Key));
        }
        Assert.Equal(shows, seen);
        Assert.Equal(countdowns, stored);
        // With no fill, each due end records one load event, so interval 3 gives two events over
        // five ends.
        Assert.Equal(shows.Count(c => c == 'T'), f.Analytics.Count(e => e.Name == "ADSHOW_levelend_it_load"));
    }

    /// <summary>
    /// The lowest level is inclusive: with 3 configured, levels 1 and 2 are refused and 3 is
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(-1, true)] // a negative level takes the number of the last start (5)
    public void Levels_below_the_lowest_level_never_show_and_leave_the_countdown_alone(int level, bool shows)
    {
        using var f = Start(GameConfig(lowerLevel: 3, interval: 2));
        // Records level 5 as the last start, which the -1 row is then measured by: 5 is not below
        // 3, so the ad shows.
        ZORQManager.levelStart(null, "5", 5, "0");
        Assert.Equal(shows, ZORQManager.showOrLoadAdvertmentByParam("levelend_it", null, level));
        // A show stores the interval, 2. A refused level writes nothing, so the preference still
        // reads -1.
        Assert.Equal(shows ? 2 : -1, ZORQUtil.getPreferenceInt(Key));
    }

    [Fact]
    public void A_cooling_time_holds_the_due_ad_until_more_whole_seconds_than_it_have_passed()
    {
        var t0 = new DateTime(2030, 6, 1, 10, 0, 0);
        using var f = Start(GameConfig(interval: 1, cooling: 60));
        ZORQUtil.Clock = () => t0;
        Assert.True(ZORQManager.showOrLoadAdvertmentByParam("levelend_it", null, 1)); // the first check of a run is cooled

        var results = new List<(double, bool, int)>();
        // Refused checks must not restart the cooling time. Each offset is counted from the show
        // at t0; if the check at 60.9 counted as a show, the one at 61.0 would be refused too.
        foreach (var after in new[] { 30.0, 60.0, 60.9, 61.0 })
        {
            ZORQUtil.Clock = () => t0.AddSeconds(after);
            results.Add((after, ZORQManager.showOrLoadAdvertmentByParam("levelend_it", null, 1), ZORQUtil.getPreferenceInt(Key)));
        }
        // Elapsed time is cut to whole seconds and must exceed 60, so 60.9 counts as 60 and is
        // refused, while 61.0 passes. The countdown stays at 1, so the held ad remains due.
        Assert.Equal(new[] { (30.0, false, 1), (60.0, false, 1), (60.9, false, 1), (61.0, true, 1) }, results);
        Assert.True(SdkFixture.Logged("ifAdvertShowCooled elapse 30 seconds coolingtime 60"));
    }

    [Fact]
    public void On_the_game_clock_a_cooling_time_passes_with_the_game_frames_not_the_machine()
    {
        using var f = Start(GameConfig(interval: 1, cooling: 60));
        // Using declarations are disposed in reverse order, so the clock is released before the
        // fixture disposes of the scene it reads.
        using var _ = Numbrise.Game.Economy.GameClock.Use(new Numbrise.Game.Economy.SceneClock(new DateTime(2030, 6, 1, 10, 0, 0), f.Scene));
        ZORQUtil.FollowGameClock();
        Assert.True(ZORQManager.showOrLoadAdvertmentByParam("levelend_it", null, 1));
        var shown = new List<bool>();
        // The steps add up: the checks fall 59 and then 61 game seconds after the show, either
        // side of the 60 second limit.
        foreach (var seconds in new[] { 59, 2 })
        {
            f.Host.Step(seconds * 60); // a headless game steps minutes in a blink of the machine's clock
            shown.Add(ZORQManager.showOrLoadAdvertmentByParam("levelend_it", null, 1));
        }
        Assert.Equal(new[] { false, true }, shown);
    }

    [Fact]
    public void Show_or_load_on_an_unloaded_placement_starts_a_load_and_counts_as_done()
    {
        using var f = Start(GameConfig());
        Assert.True(ZORQManager.showOrLoadAdvertment("levelend_it", null));
        Assert.Equal("ADSHOW_levelend_it_load", f.Analytics.Single(e => e.Name.StartsWith("ADSHOW")).Name);
        Assert.Single(((SimulatedAdmob)AdNetworks.Admob).Requests);

        // An unknown placement makes each of the three calls return false and log the name once,
        // hence the count of 3.
        Assert.False(ZORQManager.showOrLoadAdvertment("nowhere", null));
        Assert.False(ZORQManager.isLoadAdvertment("nowhere"));
        Assert.False(ZORQManager.loadAdvertmentIfNot("nowhere", null));
        Assert.Equal(3, SdkFixture.LoggedCount("can not find placement name nowhere"));
    }

    [Fact]
    public void Level_events_report_start_success_and_failure_with_a_measured_duration()
    {
        var t0 = new DateTime(2030, 6, 1, 10, 0, 0);
        using var f = Start(GameConfig(interval: 1));
        ZORQUtil.Clock = () => t0;
        // A success with no start before it has nothing to measure from, so its duration is
        // reported as 0.
        ZORQManager.levelSuccess(null, "9", 9, null, "0", false); // never started
        ZORQManager.levelStart(null, "4", 4, "0");
        ZORQUtil.Clock = () => t0.AddMilliseconds(2500);
        // A null name and level -1 fall back to the last start, level 4, and the null duration is
        // measured from the clock as 2500 ms.
        ZORQManager.levelSuccess(null, null, -1, null, "0", true);
        // A duration passed by the caller is reported as it is, so 77 appears and not the measured
        // time.
        ZORQManager.levelFailure(null, null, -1, "77", "0", false);

        var levels = f.Analytics.Where(e => e.Name == "um_plus_game_level").Select(e => AnalyticsFile.Pairs(e.Params)).ToList();
        Assert.Equal(new[] { ("9", "1", "0"), ("4", "0", "0"), ("4", "1", "2500"), ("4", "-1", "77") },
            levels.Select(p => (p["game_level"], p["game_status"], p["game_duration"])));
        var names = f.Analytics.Select(e => e.Name).Where(n => !n.Contains('-')).ToList();
        // Each call writes the general event before the one named after its level. The ad events
        // follow only the success whose last argument is true.
        Assert.Equal(new[]
        {
            "um_plus_game_level", "level9_success", "um_plus_game_level", "level4_enter", "um_plus_game_level", "level4_success",
            "iner_arrive", "ADSHOW_levelend_it_load", "iner_trigger", "um_plus_game_level", "level4_fail",
        }, names);
    }

    [Theory]
    [InlineData("store_EV", true)]
    [InlineData("store", false)]
    public void The_direct_Unity_path_is_set_up_only_for_EV_channels(string channel, bool unityMode)
    {
        // The entry "bad" has a number where an id text is expected and must be dropped without
        // losing "rw" beside it. Interstitials are listed as type 3 and rewards as type 5.
        var unityads = new JsonObject
        {
            ["appid"] = "12345",
            ["interstitial"] = new JsonObject { ["inter"] = "video" },
            ["reward"] = new JsonObject { ["rw"] = "rewardedVideo", ["bad"] = 7 },
        };
        using var f = Start(GameConfig(channel: channel, unityads: unityads));
        ZORQManager.setUnityADSMode();
        Assert.Equal(unityMode, ZORQManager.isUnityMode);
        var placements = ZORQUnityADSManager.Instance.Placements;
        Assert.Equal(unityMode ? new[] { ("inter", "video", 3), ("rw", "rewardedVideo", 5) } : Array.Empty<(string, string, int)>(),
            placements.Select(p => (p.Name, p.Id, p.Type)));
    }

    /// <summary>
    /// A missing or unreadable number becomes 0 while the name before the bar is kept, and null
    /// stays null.
    /// </summary>
    [Theory]
    [InlineData("levelend_it|3", "levelend_it", 3)]
    [InlineData("levelend_it", "levelend_it", 0)]
    [InlineData("a|x", "a", 0)]
    [InlineData(null, null, 0)]
    public void Callback_parameters_split_at_the_bar(string? param, string? placement, int number)
    {
        Assert.Equal(number, ZORQManager.parseAdvertParam(param, out var name));
        Assert.Equal(placement, name);
        Assert.Equal(placement, ZORQManager.getPlacementByCallbackParam(param));
    }

    /// <summary>
    /// Only plain integers count, bare or quoted: "1e3" gives 0, not 1000, and a boolean or a word
    /// gives 0 as well.
    /// </summary>
    [Theory]
    [InlineData("3", 3)]
    [InlineData("\"4\"", 4)]
    [InlineData("\"four\"", 0)]
    [InlineData("1e3", 0)]
    [InlineData("true", 0)]
    public void Advert_parameters_are_numbers_or_numeric_text(string json, int value)
    {
        // init is not needed: readGbConfig takes the text directly, and the parameter is looked up
        // by a key built around the placement name.
        using var f = new SdkFixture();
        ZORQManager.readGbConfig("{\"advertparam_levelend_it_lowerlevel\":" + json + "}");
        Assert.Equal(value, ZORQManager.getAdvertParamLowestLevel("levelend_it"));
    }
}
