/*
 * Runs the ad controllers over simulated Admob, TopOn and Unity networks and checks states,
 * requests, log lines, analytics and the ad card. A typical test builds an SdkFixture from a
 * placement config, takes the placement from AdvertManager, calls load, steps the host until the
 * answer arrives, then shows the ad and closes it through its card. Networks, clock and showing
 * card are reached through statics, so controller tests create the fixture before asking for the
 * manager and dispose it at the end. The last class leaves the controllers out and drives a bare
 * SimulatedNetwork to check the timing, order and allocation of its answers.
 */
using Numbrise.Engine;
using Numbrise.Game.Ads;
using Numbrise.Game.Ads.Networks;
using Numbrise.Game.Tests.Sdk;
using Zorq;
using Zorq.advertisement;
using Zorq.advertisement.Admob;
using static Numbrise.Game.Tests.Ads.AdConfigs;

namespace Numbrise.Game.Tests.Ads;

/// <summary>The real controllers over the simulated networks, in a headless scene.</summary>
public class ControllerTests
{
    /// <summary>
    /// The fixture comes back undisposed, so each caller has to take it into a using of its own.
    /// </summary>
    private static (SdkFixture F, AdvertPlacement P) Setup(string config, string placement = "p", bool debug = false)
    {
        var f = new SdkFixture(adcfg: config);
        var m = AdvertManager.getInstance("app", "desc", debug);
        return (f, m.getPlacement(placement)!);
    }

    /// <summary>
    /// Looked up and cast at each use, so a test gets the network installed at that moment, with
    /// the Fill and Requests members it needs to steer and inspect it.
    /// </summary>
    private static SimulatedAdmob Admob => (SimulatedAdmob)AdNetworks.Admob;
    private static SimulatedTopOn TopOn => (SimulatedTopOn)AdNetworks.TopOn;
    private static SimulatedUnityAds Unity => (SimulatedUnityAds)AdNetworks.Unity;

    /// <summary>
    /// Needs a card already showing. It taps the close button, gives the tap one frame to act, and
    /// checks that the card is gone and the scene runs again.
    /// </summary>
    internal static void WatchAndClose(SdkFixture f, bool toTheEnd)
    {
        var card = HouseAdOverlay.Showing;
        Assert.NotNull(card);
        // Turns the seconds left into frames at 60 a second, plus one to cover rounding: 2.5
        // seconds gives 151 steps.
        if (toTheEnd) f.Host.Step((int)MathF.Ceiling(card.Remaining * 60) + 1);
        f.Host.TapObject(card.CloseButton!);
        f.Host.Step();
        Assert.Null(HouseAdOverlay.Showing);
        Assert.False(f.Scene.Suspended);
    }

    [Theory]
    [InlineData(3_600_000L, true)]  // 0.3600 s: 3600 units of 0.1 ms, still valid
    [InlineData(3_601_000L, false)] // 0.3601 s: expired
    public void A_loaded_ad_expires_after_loadSecond_tenths_of_a_millisecond(long ageTicks, bool valid)
    {
        var t0 = new DateTime(2030, 1, 1, 12, 0, 0);
        ZORQUtil.Clock = () => t0;
        var (f, p) = Setup(Config(Place("p", "Interstitial", Ad("Admob", "inter", loadSecond: 3600))));
        using var _ = f;
        // Set again after Setup, so that the load is stamped with t0 even if building the fixture
        // touched the clock.
        ZORQUtil.Clock = () => t0;
        p.load(null, null);
        var unit = p.Controllers[0];
        Assert.True(f.Host.StepUntil(() => unit.State == AdvertBaseController.STATE_LOADED, 120));
        Assert.Single(Admob.Requests);

        // A tick is 100 ns, so one unit of loadSecond is 1000 ticks. 3,600,000 ticks are exactly
        // the 3600 units allowed, and 3,601,000 are one too many.
        ZORQUtil.Clock = () => t0.AddTicks(ageTicks);
        // Reading Loaded is what notices the expiry and sends the new request, so the request
        // count below has to be checked after it.
        Assert.Equal(valid, unit.Loaded);
        Assert.Equal(valid ? 1 : 2, Admob.Requests.Count);
        Assert.Equal(!valid, SdkFixture.Logged("AdmobIntersController ID inter source Admob CacheTime touch, reload", LogLevel.Info));
        Assert.False(SdkFixture.Logged("CacheTime touch, reload", LogLevel.Error));
    }

    [Fact]
    public void A_banner_never_expires_and_counts_as_loaded_before_any_banner_arrived()
    {
        var (f, p) = Setup(Config(Place("p", "Banner", Ad("Admob", "ban", loadSecond: 1, showTimes: 1))));
        using var _ = f;
        var unit = p.Controllers[0];
        Assert.True(unit.Loaded); // nothing requested yet
        Assert.True(p.show(null, null));
        Assert.Empty(Admob.Requests);
        Assert.Equal(0, HouseAdBanner.Count); // the show itself puts nothing up

        p.load(null, null);
        Assert.True(f.Host.StepUntil(() => HouseAdBanner.Count == 1, 120)); // the view shows itself once loaded
        // A day is far beyond the 0.1 ms that loadSecond 1 stands for, yet the banner must stay
        // loaded and no second request may go out.
        ZORQUtil.Clock = () => DateTime.Now.AddDays(1);
        Assert.True(unit.Loaded);
        Assert.Single(Admob.Requests);
    }

    [Fact]
    public void A_rewarded_unit_with_showTimes_1_reloads_right_after_its_first_show()
    {
        var (f, p) = Setup(Config(Place("p", "RewardVideo", Ad("Admob", "rw", showTimes: 1))));
        using var _ = f;
        p.load(null, null);
        Assert.True(f.Host.StepUntil(() => p.isLoaded, 120));
        // The show uses up the single showing that showTimes allows. No frame is stepped before
        // the count below, so the second request has to be made within the call itself.
        Assert.True(p.show(null, null));
        Assert.NotNull(HouseAdOverlay.Showing);
        Assert.Equal(2, Admob.Requests.Count); // asked while the ad is still up
        Assert.True(SdkFixture.Logged("AdmobRewaredController ID rw source Admob showDate touch, reload"));
        WatchAndClose(f, toTheEnd: true);
        Assert.True(f.Host.StepUntil(() => p.isLoaded, 120));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Load_and_show_shows_when_the_ad_arrives_and_an_error_in_between_cancels_it(bool errorFirst)
    {
        var (f, p) = Setup(Config(Place("p", "Interstitial", Ad("Admob", "inter"))));
        using var _ = f;
        var unit = p.Controllers[0];
        if (errorFirst)
        {
            // The failed answer clears the pending show. The plain load that follows fills the
            // unit without bringing the wish to show back.
            Admob.Fill = AdFill.Fail;
            Assert.True(p.loadAndShow(null, null));
            Assert.True(f.Host.StepUntil(() => unit.State == AdvertBaseController.STATE_ERROR, 120));
            Assert.False(unit.ifLoadAndShow());
            Admob.Fill = AdFill.Fill;
            p.load(null, null);
        }
        else Assert.True(p.loadAndShow(null, null));
        Assert.True(f.Host.StepUntil(() => unit.State == AdvertBaseController.STATE_LOADED, 120));
        // One more frame after the loaded state, so a show that is still pending has its chance
        // before the card is looked for.
        f.Host.Step();
        Assert.Equal(!errorFirst, HouseAdOverlay.Showing != null);
    }

    [Fact]
    public void In_debug_mode_the_test_unit_is_requested_and_reported_but_equality_uses_the_configured_id()
    {
        var (f, p) = Setup(Config(Place("p", "Interstitial", Ad("Admob", "my-unit"))), debug: true);
        using var _ = f;
        p.load(null, null);
        Assert.Equal(AdmobTestUnits.Interstitial, Admob.Requests.Single());
        var request = f.Analytics.Single(e => e.Name == "Admob-Interstitial");
        Assert.Equal("reporter,unity|ad-id," + AdmobTestUnits.Interstitial + "|event-name,request", request.Params);

        var cfg = new System.Text.Json.Nodes.JsonObject { ["adid"] = "my-unit", ["loadSecond"] = 0, ["showTimes"] = 0 };
        // This controller is not the instance held by the placement, and its ID differs from the
        // one requested there. Equals and getControllerIndex can only match the two through the
        // configured adid.
        var plain = new AdvertAdmobInterstitialController(cfg, "app", "desc", ifDebug: false);
        Assert.Equal("my-unit", plain.ID);
        Assert.True(p.Controllers[0].Equals(plain));
        Assert.Equal(0, p.getControllerIndex(plain));
    }

    [Theory]
    [InlineData(null, "reporter,unity|ad-id,rw|event-name,onAdFailed")]
    [InlineData("no fill", "reporter,unity|ad-id,rw|event-name,onAdFailed|event-value,no fill")]
    public void Each_network_event_is_reported_under_source_and_type(string? error, string line)
    {
        var (f, p) = Setup(Config(Place("p", "RewardVideo", Ad("TopOn", "rw"))));
        using var _ = f;
        // The error is raised by hand without any load, so the analytics hold this one entry. With
        // null the event-value part is left out, and the expected log line ends in the space after
        // baseOnError.
        p.Controllers[0].baseOnError(error);
        var entry = f.Analytics.Single();
        Assert.Equal(("TopOn-RewardVideo", line), (entry.Name, entry.Params));
        // The step's log line ends with what came with it, or with the step's name alone.
        Assert.Contains(Log.Recent, l => l.Level == LogLevel.Error &&
            l.Message == "ZORQMSG AdvertBaseController TopOnRewaredController adver ID rw source TopOn baseOnError " + error);
    }

    [Fact]
    public void A_unit_whose_network_never_answers_stays_loading_and_asks_only_once()
    {
        var (f, p) = Setup(Config(Place("p", "Interstitial", Ad("TopOn", "t1"))));
        using var _ = f;
        TopOn.Fill = AdFill.Never;
        p.load(null, null);
        f.Host.Step(120);
        // Asked again two seconds later, while the unit is still loading: the call must not reach
        // the network a second time.
        p.load(null, null);
        Assert.Equal(AdvertBaseController.STATE_LOADING, p.Controllers[0].State);
        Assert.Single(TopOn.Requests);
        Assert.False(p.isLoaded);
    }
}

public class NetworkTests
{
    private static SimulatedTopOn TopOn => (SimulatedTopOn)AdNetworks.TopOn;

    [Fact]
    public void The_TopOn_unit_built_last_hears_the_callbacks_of_both_units()
    {
        using var f = new SdkFixture(adcfg: Config(Place("p", "Interstitial", Ad("TopOn", "first"), Ad("TopOn", "second"))));
        var p = AdvertManager.getInstance("app", "desc", false).getPlacement("p")!;
        p.load(null, null);
        Assert.Equal(new[] { "first", "second" }, TopOn.Requests);
        f.Host.Step(60);
        // Both answers went to the second controller; the first still waits.
        Assert.Equal(AdvertBaseController.STATE_LOADING, p.Controllers[0].State);
        Assert.Equal(AdvertBaseController.STATE_LOADED, p.Controllers[1].State);
        // The two answers are both reported under the id of the second unit, which is why the
        // count is 2 and not 1.
        Assert.Equal(2, f.Analytics.Count(e => e.Params == "reporter,unity|ad-id,second|event-name,onAdReady"));
    }

    [Fact]
    public void A_TopOn_banner_is_shown_as_soon_as_it_loads_even_when_only_a_load_was_asked()
    {
        using var f = new SdkFixture(adcfg: Config(Place("p", "Banner", Ad("TopOn", "tb"))));
        var p = AdvertManager.getInstance("app", "desc", false).getPlacement("p")!;
        p.load(null, null);
        Assert.Null(HouseAdBanner.Find("TopOn tb"));
        Assert.True(f.Host.StepUntil(() => HouseAdBanner.Find("TopOn tb") != null, 120));
        Assert.False(HouseAdBanner.Find("TopOn tb")!.Top);
        Assert.True(SdkFixture.Logged("Developer callback onAdImpress :tb"));
        p.close();
        // The banner is looked for only after a frame has passed since close.
        f.Host.Step();
        Assert.Null(HouseAdBanner.Find("TopOn tb"));
    }

    [Theory]
    [InlineData("Unity", "rewardedVideo", true, new[] { "showed", "rewarded", "finished" })]
    [InlineData("Unity", "rewardedVideo", false, new[] { "showed", "finished" })]
    [InlineData("Admob", "rw", true, new[] { "showed", "rewarded", "finished" })]
    [InlineData("Admob", "rw", false, new[] { "showed", "finished" })]
    [InlineData("TopOn", "rw", true, new[] { "showed", "rewarded", "finished" })]
    [InlineData("TopOn", "rw", false, new[] { "showed", "finished" })]
    public void A_rewarded_ad_pays_only_when_watched_to_the_end(string source, string adid, bool toTheEnd, string[] heard)
    {
        using var f = new SdkFixture(adcfg: Config(Place("p", "RewardVideo", Ad(source, adid))));
        var p = AdvertManager.getInstance("app", "desc", false).getPlacement("p")!;
        var listener = new RecordingListener();
        p.load(null, listener);
        Assert.True(f.Host.StepUntil(() => p.isLoaded, 120));
        // Drops whatever the load reported, so the list holds only what showing and closing add.
        // The show passes no listener, and the events still have to reach the one given to load.
        listener.Heard.Clear();
        Assert.True(p.show(null, null));
        var card = HouseAdOverlay.Showing!;
        Assert.True(card.Rewarded);
        Assert.True(f.Scene.Suspended);
        // Either every second left on the card is stepped through, or only 30 frames, half a
        // second, which leaves it incomplete when it is closed.
        if (toTheEnd) f.Host.Step((int)MathF.Ceiling(card.Remaining * 60) + 1);
        else f.Host.Step(30);
        Assert.Equal(toTheEnd, card.Completed);
        f.Host.TapObject(card.CloseButton!);
        f.Host.Step();
        Assert.Equal(heard, listener.Heard);
        Assert.False(f.Scene.Suspended);
    }

    [Fact]
    public void While_the_card_shows_no_game_frame_or_routine_runs()
    {
        using var f = new SdkFixture(adcfg: Config(Place("p", "Interstitial", Ad("Unity", "video"))));
        var p = AdvertManager.getInstance("app", "desc", false).getPlacement("p")!;
        AdNetworks.Unity.Initialize("unity-game", false);
        var ticks = 0;
        var probe = f.Scene.Create("probe").AddComponent<Counter>();
        // If routines ran under the ad, this one would tick about ten times in the 600 frames
        // below.
        f.Runner.StartRoutine(CountRealSeconds(() => ticks++));
        p.load(null, null);
        Assert.True(f.Host.StepUntil(() => p.isLoaded, 120));
        Assert.True(p.show(null, null));
        // The counts are taken after the show and before any further step, so whatever is added to
        // them belongs to the time under the card.
        var updates = probe.Updates;
        var ticksBefore = ticks;
        var clock = f.Scene.Time.UnscaledTime;
        f.Host.Step(600); // ten seconds under the ad
        Assert.Equal(updates, probe.Updates);
        Assert.Equal(ticksBefore, ticks);
        Assert.Equal(clock, f.Scene.Time.UnscaledTime);
        f.Host.TapObject(HouseAdOverlay.Showing!.CloseButton!);
        // The first step handles the tap and lifts the suspension, the second gives the probe a
        // frame to update in.
        f.Host.Step(2);
        Assert.True(probe.Updates > updates);
    }

    private static System.Collections.IEnumerator CountRealSeconds(Action tick)
    {
        while (true)
        {
            // The wait comes before the tick, so nothing is counted until a full second has
            // passed.
            yield return Wait.RealSeconds(1f);
            tick();
        }
    }

    public sealed class Counter : Component
    {
        public int Updates;
        protected override void OnUpdate() => Updates++;
    }

    [Theory]
    [InlineData("Admob", "Interstitial", "inter", false)]
    [InlineData("Admob", "RewardVideo", "rw", true)]
    [InlineData("TopOn", "Interstitial", "inter", false)]
    [InlineData("TopOn", "RewardVideo", "rw", true)]
    [InlineData("Unity", "Interstitial", "video", false)]
    [InlineData("Unity", "RewardVideo", "rewardedVideo", true)]
    public void Every_round_of_a_kept_unit_is_heard_once_as_the_first(string source, string type, string adid, bool rewarded)
    {
        // With showTimes 1 each show asks for the next ad, so a single load at the start feeds all
        // four rounds.
        using var f = new SdkFixture(adcfg: Config(Place("p", type, Ad(source, adid, showTimes: 1))));
        var p = AdvertManager.getInstance("app", "desc", false).getPlacement("p")!;
        AdNetworks.Unity.Initialize("unity-game", false);
        var listener = new RecordingListener();
        string[] expected = rewarded ? ["showed", "rewarded", "finished"] : ["showed", "finished"];
        p.load(null, listener);
        for (var round = 0; round < 4; round++)
        {
            Assert.True(f.Host.StepUntil(() => p.isLoaded, 120), $"round {round} loads");
            // Cleared each round, so a handler subscribed again on a reused unit would show up as
            // a doubled event in the comparison below.
            listener.Heard.Clear();
            Assert.True(p.show(null, listener));
            // The network's name is the last word of the sponsor text, hence the split on spaces
            // and the last element.
            Assert.Equal(source, HouseAdOverlay.Showing!.Card!.Transform.Find("Sponsor")!.Owner.GetComponent<Text>()!.Value.Split(' ')[^1]);
            Assert.Equal(rewarded, HouseAdOverlay.Showing.Rewarded);
            ControllerTests.WatchAndClose(f, toTheEnd: true);
            f.Host.Step(2);
            Assert.Equal(expected, listener.Heard);
        }
    }

    [Fact]
    public void A_destroyed_Admob_ad_is_handed_out_again_only_once_nothing_can_reach_it()
    {
        using var f = new SdkFixture(adcfg: Config(Place("p", "Interstitial", Ad("Admob", "x"))));
        var first = AdNetworks.Admob.CreateInterstitial("x");
        var stale = 0;
        // This handler belongs to the first use of the object. It must stay silent when the
        // pending load comes due after Destroy, and also when the object is handed out and loaded
        // again.
        first.OnAdLoaded += () => stale++;
        first.LoadAd();
        first.Destroy();
        var second = AdNetworks.Admob.CreateInterstitial("x");
        Assert.NotSame(first, second); // its load is still on the way
        f.Host.Step(60);
        Assert.Equal(0, stale);

        // The 60 frames have let the pending load run out, so the first object is free again. The
        // second was never destroyed and cannot be the one returned.
        var third = AdNetworks.Admob.CreateInterstitial("x");
        Assert.Same(first, third);
        Assert.False(third.IsLoaded());
        var loaded = 0;
        third.OnAdLoaded += () => loaded++;
        third.LoadAd();
        f.Host.Step(60);
        Assert.Equal((0, 1, true), (stale, loaded, third.IsLoaded()));
        Assert.NotSame(third, AdNetworks.Admob.CreateRewarded("x")); // another format is another object
    }

    [Fact]
    public void The_card_is_kept_between_ads_and_each_ad_shows_its_own()
    {
        using var f = new SdkFixture(adcfg: Config(Place("p", "Interstitial", Ad("Admob", "x"))));
        var closed = new List<bool>();
        Assert.True(HouseAdOverlay.Open(new HouseAd { Source = "Admob", Rewarded = true, Seconds = 2, Closed = closed.Add }));
        var first = HouseAdOverlay.Showing!;
        // 200 frames are more than the 120 that a two-second ad needs, so the countdown has run
        // out.
        f.Host.Step(200);
        Assert.True(first.Completed);
        Assert.False(first.Transform.Find("Countdown")!.Owner.ActiveSelf); // the countdown badge went at zero
        f.Host.TapObject(first.CloseButton!);
        f.Host.Step();
        Assert.Null(HouseAdOverlay.Showing);
        Assert.False(f.Scene.Suspended);

        Assert.True(HouseAdOverlay.Open(new HouseAd { Source = "TopOn", Rewarded = false, Seconds = 3, Closed = closed.Add }));
        var second = HouseAdOverlay.Showing!;
        // The same card object serves both ads, so everything the first one left behind has to be
        // set anew: time left, completion, reward flag, sponsor text and the hidden countdown
        // badge.
        Assert.Same(first, second);
        Assert.True(f.Scene.Suspended);
        Assert.Equal((3f, false, false), (second.Remaining, second.Completed, second.Rewarded));
        Assert.Contains("TopOn", second.Card!.Transform.Find("Sponsor")!.Owner.GetComponent<Text>()!.Value);
        Assert.True(second.Transform.Find("Countdown")!.Owner.ActiveSelf);
        Assert.Equal("3", second.Transform.Find("Countdown/Seconds")!.Owner.GetComponent<Text>()!.Value);
        f.Host.TapObject(second.CloseButton!); // before the end: not watched
        f.Host.Step();
        // The callback receives whether the ad was watched to its end: true for the first, false
        // for the second.
        Assert.Equal(new[] { true, false }, closed);
        Assert.False(f.Scene.Suspended);
    }
}

/// <summary>The waits of the simulated networks, against new routines waiting the same real time.</summary>
public class NetworkAnswerTests
{
    /// <summary>
    /// Opens the inherited Later and AnswerLoad to the tests, with load callbacks that do nothing.
    /// </summary>
    private sealed class Probe : SimulatedNetwork
    {
        public Probe() : base("Probe") { }
        public void After(float seconds, Action action) => Later(seconds, action);
        public void Load(string unitId) => AnswerLoad(unitId, () => { }, (_, _) => { });
    }

    [Fact]
    public void The_request_history_keeps_the_latest_loads_oldest_first()
    {
        var net = new Probe { Fill = AdFill.Never };
        // Three loads more than the history holds, so u0, u1 and u2 must drop out. If it kept 5,
        // u3 to u7 would remain.
        var asked = Enumerable.Range(0, SimulatedNetwork.RequestsKept + 3).Select(i => "u" + i).ToArray();
        foreach (var id in asked) net.Load(id);
        Assert.Equal(asked[3..], net.Requests);
    }

    /// <summary>
    /// The yardstick for the network's own waits: a new routine for each answer, waiting the same
    /// time.
    /// </summary>
    private static IEnumerator<object?> WaitThen(float seconds, Action action)
    {
        yield return Wait.RealSeconds(seconds);
        action();
    }

    // Three answers asked in one frame (two of them due in the same frame), one of which asks for
    // another from inside its own answer; then a second round on the kept calls.
    [Fact]
    public void Answers_come_in_the_frames_and_order_of_new_routines()
    {
        // Plays the same script through the network's calls or through new routines. Each run has
        // its own scene with the same seed, so the frame numbers in the two logs can be compared.
        List<string> Run(bool kept)
        {
            using var scene = new Engine.Scene(new SceneOptions { Seed = 1, RethrowErrors = true });
            var net = new Probe();
            var log = new List<string>();
            void After(float seconds, Action action)
            {
                if (kept) net.After(seconds, action);
                else scene.Routines.Start(null, WaitThen(seconds, action));
            }
            void Round(string tag)
            {
                After(0.5f, () => log.Add($"{tag}a@{scene.Time.FrameCount}"));
                After(0.5f, () =>
                {
                    log.Add($"{tag}b@{scene.Time.FrameCount}");
                    After(0f, () => log.Add($"{tag}c@{scene.Time.FrameCount}"));
                });
                // Asked for last but due first, so d has to head the log of its round, ahead of a
                // and b.
                After(0.1f, () => log.Add($"{tag}d@{scene.Time.FrameCount}"));
            }
            Round("1");
            // 60 frames are one second, longer than the longest wait, so the second round starts
            // with no answer outstanding.
            for (var i = 0; i < 60; i++) scene.Step();
            Round("2");
            for (var i = 0; i < 60; i++) scene.Step();
            return log;
        }
        var fresh = Run(kept: false);
        // Two rounds of four entries. The count keeps two empty or cut-short logs from passing as
        // equal.
        Assert.Equal(8, fresh.Count);
        Assert.Equal(fresh, Run(kept: true));
    }

    [Fact]
    public void Once_warm_the_answers_of_a_round_allocate_nothing()
    {
        using var scene = new Engine.Scene(new SceneOptions { Seed = 1, RethrowErrors = true });
        var net = new Probe();
        var answered = new int[3];
        // The delegates are made once, outside Round, so the measured round creates none of its
        // own.
        Action a = () => answered[0]++;
        Action c = () => answered[2]++;
        Action b = () =>
        {
            answered[1]++;
            net.After(0f, c);
        };
        void Round()
        {
            net.After(0.5f, a);
            net.After(0.5f, b);
            net.After(0.1f, a);
            for (var i = 0; i < 60; i++) scene.Step();
        }
        // The first round lets the network build what it keeps, and only the second is measured.
        // The counter covers this thread alone, so tests running on other threads don't disturb
        // it.
        Round();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Per round a is asked for twice, b once, and c once from inside b, which over two rounds
        // gives 4, 2 and 2. This shows that the measured round did answer.
        Assert.Equal(new[] { 4, 2, 2 }, answered);
    }
}
