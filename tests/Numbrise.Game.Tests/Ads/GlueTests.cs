/*
 * Tests the layer between the game and its ads, from the ad-state event and native layouts to the
 * Unity network manager and the boot scene. Each test builds its own fixture, raises outcomes by
 * hand or taps the overlay, then steps the host a chosen number of frames, because most effects
 * arrive only after frames have run. The Unity tests go through ZORQUnityADSManager to a listener
 * component that is found by the name of its scene object. Some state is static, such as the ad
 * event, the shared managers and the overlay being shown, so subscriptions and fixtures must be
 * released at the end of each test.
 */
using Numbrise.Engine;
using Numbrise.Game.Ads;
using Numbrise.Game.Ads.Networks;
using Numbrise.Game.Boot;
using Numbrise.Game.Core;
using Numbrise.Game.Tests.Sdk;
using Zorq;
using Zorq.advertisement;

namespace Numbrise.Game.Tests.Ads;

public class AdControllerTests
{
    /// <summary>
    /// The handler is returned with the fixture because the event is static: a caller that does not
    /// unsubscribe it in a finally block would leave it recording states from later tests. Times
    /// are taken from the unscaled clock, so they keep moving when TimeScale is 0.
    /// </summary>
    private static (SdkFixture F, List<(AdStates State, double At)> Sent, Eventon<AdStates>.Delegate Handler) Listen()
    {
        var f = new SdkFixture();
        f.Scene.Create("Ads").AddComponent<AdController>();
        var sent = new List<(AdStates, double)>();
        Eventon<AdStates>.Delegate h = s => sent.Add((s, f.Scene.Time.UnscaledTime));
        Eventon<AdStates>.EventStatic += h;
        return (f, sent, h);
    }

    [Fact]
    public void Two_outcomes_without_a_show_between_send_one_event_a_tenth_of_a_real_second_later_even_when_time_is_frozen()
    {
        var (f, sent, h) = Listen();
        try
        {
            f.Scene.Time.TimeScale = 0f;
            var asked = f.Scene.Time.UnscaledTime;
            AdController.OnAdState(AdStates.Skipped);
            AdController.OnAdState(AdStates.Skipped);
            // At sixty steps a second, five steps are about 0.083 s, still short of the tenth of a
            // second. Two more make about 0.117 s, past the delay yet inside the 0.12 upper bound
            // checked below.
            f.Host.Step(5);
            Assert.Empty(sent);
            f.Host.Step(2);
            var (state, at) = Assert.Single(sent);
            Assert.Equal(AdStates.Skipped, state);
            Assert.InRange(at - asked, 0.099, 0.12);
            // Another half second shows that the second Skipped was dropped and not merely late.
            f.Host.Step(30);
            Assert.Single(sent);
        }
        finally { Eventon<AdStates>.EventStatic -= h; f.Dispose(); }
    }

    /// <summary>
    /// Show is never delivered itself; it only lets the next outcome through. In the third row
    /// Loaded goes out, Finish is dropped because no Show came between them, and the final Show has
    /// no outcome after it, so just Loaded arrives.
    /// </summary>
    [Theory]
    [InlineData(new[] { AdStates.Show, AdStates.Finish }, new[] { AdStates.Finish })]
    [InlineData(new[] { AdStates.Finish, AdStates.Show, AdStates.Failed }, new[] { AdStates.Finish, AdStates.Failed })]
    [InlineData(new[] { AdStates.Loaded, AdStates.Finish, AdStates.Show }, new[] { AdStates.Loaded })]
    public void After_each_show_only_the_first_outcome_goes_out(AdStates[] asked, AdStates[] delivered)
    {
        var (f, sent, h) = Listen();
        try
        {
            // The states are all raised within one frame, before any delayed event can go out, so
            // the choice of what to deliver has to be made when each state is asked for. Twelve
            // steps, about 0.2 s, then outlast the delay.
            foreach (var s in asked) AdController.OnAdState(s);
            f.Host.Step(12);
            Assert.Equal(delivered, sent.Select(s => s.State));
        }
        finally { Eventon<AdStates>.EventStatic -= h; f.Dispose(); }
    }

    /// <summary>
    /// The build callback runs once per instance, so the made list counts what was really placed.
    /// The label starts inactive so that the test can see it being switched on, and the null beside
    /// it checks that an empty label slot is tolerated.
    /// </summary>
    private static Prefab Layout(string name, List<SceneObject> made) => new(name, root =>
    {
        made.Add(root);
        var label = root.Scene.Create("Ad", root.Transform, active: false);
        var content = root.Scene.Create("Content", root.Transform);
        var l = root.AddComponent<AdNativeLayout>();
        l.adLabels = new SceneObject?[] { label, null };
        l.container = content;
    });

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void Native_layouts_of_the_asked_kind_are_all_placed_but_only_when_online(bool online, int placed)
    {
        using var f = new SdkFixture();
        f.Scene.App.InternetOverride = online;
        var made = new List<SceneObject>();
        var native = f.Scene.Create("Native").AddComponent<AdNativeController>();
        // Of the three Banner entries one has no element and must be skipped, and the Panel is of
        // another kind, which leaves b1 and b2: the 2 expected online.
        native.layouts = new[]
        {
            new NativeLayout { kind = NativeKind.Banner, element = Layout("b1", made) },
            new NativeLayout { kind = NativeKind.Panel, element = Layout("p1", made) },
            new NativeLayout { kind = NativeKind.Banner, element = Layout("b2", made) },
            new NativeLayout { kind = NativeKind.Banner, element = null },
        };
        var parent = f.Scene.Create("Slot");
        // Position and scale differ from the defaults, so the equality checks below can tell a
        // layout that was aligned to its slot from one left as it was created.
        parent.Transform.Position = new System.Numerics.Vector3(100, -300, 0);
        parent.Transform.LocalScale = new System.Numerics.Vector3(0.5f, 0.5f, 1);
        AdNativeController.Instance!.Show(new NativeOrders { kind = NativeKind.Banner, parent = parent, delay = AdController.GetDelay() });
        f.Host.Step(10);
        Assert.Equal(placed, made.Count);
        // Assert.All passes on an empty list, so for the offline row the count above is the real
        // check.
        Assert.All(made, o =>
        {
            Assert.Same(parent.Transform, o.Transform.Parent);
            Assert.Equal(parent.Transform.Position, o.Transform.Position);
            Assert.Equal(parent.Transform.LocalScale, o.Transform.LocalScale);
            Assert.True(o.Transform.Find("Ad")!.Owner.ActiveSelf); // the ad mark is switched on
        });
        // Offline there is no made[0] to work with, so the rest applies to the online row alone.
        if (placed == 0) return;

        AdNativeController.OnEnableElement(false);
        // The switch acts on the container and reaches both layouts through one static call, with
        // no reference to either of them.
        Assert.All(made, o => Assert.False(o.Transform.Find("Content")!.Owner.ActiveSelf));
        AdNativeController.OnEnableElement(true);
        Assert.All(made, o => Assert.True(o.Transform.Find("Content")!.Owner.ActiveSelf));
        made[0].GetComponent<AdNativeLayout>()!.Destroy();
        f.Host.Step();
        Assert.True(made[0].IsDestroyed);
        AdNativeController.OnEnableElement(false); // the removed layout no longer listens
    }
}

public class NativeStartTests
{
    [Fact]
    public void A_layout_start_button_starts_the_game_through_the_dialogs_controller()
    {
        using var fx = new Numbrise.Game.Tests.UI.ScreensFixture();
        // The intro has to be open first, otherwise its being closed after StartGame would prove
        // nothing.
        Assert.True(fx.WaitFor<Numbrise.Game.UI.UIIntro>(30));
        var layout = fx.Scene.Create("Native Full").AddComponent<AdNativeLayout>();
        layout.StartGame();
        fx.Host.Step();
        Assert.False(fx.IsOpen<Numbrise.Game.UI.UIIntro>());
        Assert.True(fx.IsOpen<Numbrise.Game.UI.UIMain>());
    }
}

public class UnityDirectTests
{
    /// <summary>
    /// Writes each callback as a word and its parameter, so one list comparison checks kind,
    /// placement and order together. It must be a component, as the manager looks for the listener
    /// on a named scene object.
    /// </summary>
    public sealed class Receiver : Component, ZORQAdvertListener
    {
        public readonly List<string> Heard = new();
        public void onAdLoaded(string param) => Heard.Add("loaded " + param);
        public void onAdShowed(string param) => Heard.Add("showed " + param);
        public void onAdClicked(string param) => Heard.Add("clicked " + param);
        public void onAdRewarded(string param) => Heard.Add("rewarded " + param);
        public void onAdError(string param) => Heard.Add("error " + param);
        public void onAdFinished(string param) => Heard.Add("finished " + param);
    }

    /// <summary>
    /// The parameter is the placement name, a bar and a type number: 3 for names from the first
    /// dictionary given to init, 5 for those from the second. A finished rewarded ad reports the
    /// reward before the finish, a skipped one only the finish, and an interstitial never reports a
    /// reward.
    /// </summary>
    [Theory]
    [InlineData("rw", UnityShowResult.Finished, new[] { "rewarded rw|5", "finished rw|5" })]
    [InlineData("rw", UnityShowResult.Skipped, new[] { "finished rw|5" })]
    [InlineData("it", UnityShowResult.Finished, new[] { "finished it|3" })]
    [InlineData("it", UnityShowResult.Failed, new[] { "error it|3" })]
    public void Network_outcomes_reach_the_bound_listener_by_placement(string name, UnityShowResult result, string[] heard)
    {
        using var f = new SdkFixture();
        var receiver = f.Scene.Create("Receiver").AddComponent<Receiver>();
        var m = ZORQUnityADSManager.Instance;
        m.init("game", new Dictionary<string, string> { ["it"] = "video" }, new Dictionary<string, string> { ["rw"] = "rewardedVideo" }, false);
        // Loading binds the listener, which lets the outcomes raised below reach it although
        // nothing was shown.
        Assert.True(m.load("Receiver", name));
        // The network reports by placement id and not by name, so the id is looked up before the
        // outcome is raised.
        var id = m.getPlacementByName(name)!.Id;
        m.OnUnityAdsDidFinish(id, result);
        m.OnUnityAdsDidFinish("unknown-id", UnityShowResult.Finished); // only logged
        // This error names no placement and so has no listener to go to; the exact list comparison
        // below would fail if it were forwarded.
        m.OnUnityAdsDidError("network down");
        Assert.Equal(heard, receiver.Heard);
        Assert.True(SdkFixture.Logged("ZORQUnityADSManager adver finish id unknown-id result Finished"));
    }

    [Fact]
    public void A_real_show_goes_through_the_overlay_and_unknown_names_show_nothing()
    {
        using var f = new SdkFixture();
        var receiver = f.Scene.Create("Receiver").AddComponent<Receiver>();
        var m = ZORQUnityADSManager.Instance;
        m.init("game", null, new Dictionary<string, string> { ["rw"] = "rewardedVideo" }, false);
        Assert.False(m.isLoad("rw"));
        Assert.True(f.Host.StepUntil(() => m.isLoad("rw"), 120));
        // The load still answers true, as a missing receiver costs only the binding. The show
        // further down binds the real one.
        Assert.True(m.load("Nobody", "rw")); // no such object: no listener bound
        Assert.Null(m.getPlacementByName("rw")!.Listener);
        Assert.False(m.show("Receiver", "nope"));
        Assert.Null(HouseAdOverlay.Showing);
        Assert.True(m.show("Receiver", "rw"));
        var card = HouseAdOverlay.Showing!;
        // Remaining is in seconds, so this waits out the countdown and one step more: 4.5 s left
        // gives 271 steps. The close button is tapped only after that, when the reward has been
        // earned.
        f.Host.Step((int)MathF.Ceiling(card.Remaining * 60) + 1);
        f.Host.TapObject(card.CloseButton!);
        f.Host.Step();
        Assert.Equal(new[] { "showed rw|5", "rewarded rw|5", "finished rw|5" }, receiver.Heard);
    }
}

public class BootSceneAdsTests
{
    [Fact]
    public void The_boot_scene_starts_the_SDK_with_the_packaged_configuration_and_the_debug_keys_show_both_ads()
    {
        using var f = new SdkFixture(packaged: true);
        ZORQManager.ConfigServerBaseUrl = "";
        BootScene.Load(f.Scene);
        f.Host.Step();
        Assert.True(ZORQManager.ifInit);
        Assert.Equal(1, ZORQUtil.AppRunCount);
        Assert.False(ZORQManager.ifLocal);
        Assert.False(ZORQManager.ifDebug);
        var manager = AdvertManager.Instance!;
        foreach (var (name, type) in new[] { ("levelend_it", AdvertManager.ADTYPE_INTERSTITIAL), ("magicitem_rw", AdvertManager.ADTYPE_REWARDVIDEO) })
        {
            var p = manager.getPlacement(name)!;
            Assert.Equal(type, p.Type);
            // Sources are sorted before comparing, so the test fixes which networks serve a
            // placement but not their priority.
            Assert.Equal(new[] { "Admob", "TopOn", "Unity" }, p.Controllers.Select(c => c.Source).Order());
        }
        Assert.True(ZORQManager.getAdvertParamLowestLevel("levelend_it") > 1);
        Assert.True(ZORQManager.getAdvertParamLevelInterval("levelend_it") > 1);
        Assert.True(SdkFixture.Logged("updateRemoteConfig skipped: no configuration server set"));

        foreach (var (key, rewarded) in new[] { (Key.F5, true), (Key.F6, false) })
        {
            f.Host.PressKey(key); // the first press starts the loads
            // One second gives the loads time to finish, so that the second press finds an ad
            // ready to show.
            f.Host.Step(60);
            f.Host.PressKey(key);
            f.Host.Step();
            var card = HouseAdOverlay.Showing;
            Assert.NotNull(card);
            Assert.Equal(rewarded, card.Rewarded);
            f.Host.Step((int)MathF.Ceiling(card.Remaining * 60) + 1);
            // Closing the card matters for the next pass too, since Showing must then refer to the
            // card opened by the other key.
            f.Host.TapObject(card.CloseButton!);
            f.Host.Step();
        }
        var names = f.Analytics.Select(e => e.Name).ToList();
        Assert.Contains("ADSHOW_magicitem_rw_show", names);
        Assert.Contains("ADSHOW_levelend_it_show", names);
        Assert.True(SdkFixture.Logged("ads: magicitem_rw rewarded"));
    }
}
