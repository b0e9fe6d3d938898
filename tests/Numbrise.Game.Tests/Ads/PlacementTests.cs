/*
 * Tests how a placement picks one of its ad units to load or show, and how the events of that unit
 * reach the listener. TestPlacement puts FakeController units straight into the protected
 * controller list; the tests set their readiness and read back how often each was loaded or shown.
 * The choice depends on the show type, while the show flag and the launch count can refuse a
 * request before any unit is touched. The rotation index and the run count live in the preferences
 * and utilities of the SDK, so a fixture must exist before a placement is used.
 */
using System.Text.Json.Nodes;
using Numbrise.Engine;
using Numbrise.Game.Tests.Sdk;
using Zorq;
using Zorq.advertisement;

namespace Numbrise.Game.Tests.Ads;

/// <summary>A unit whose readiness the test sets; it records what the placement asked of it.</summary>
public sealed class FakeController : AdvertBaseController
{
    /// <summary>
    /// The base constructor takes no type, so the type, source and name are set here through its
    /// protected fields.
    /// </summary>
    public FakeController(string id, int type = AdvertManager.ADTYPE_INTERSTITIAL)
        : base(new JsonObject { ["adid"] = id, ["loadSecond"] = 0, ["showTimes"] = 0 }, "app", "desc", false)
    {
        m_type = type;
        m_source = "Fake";
        m_controllerName = "Fake " + id;
    }

    /// <summary>
    /// Calling load does not change this, so a unit stays unready until the test itself says
    /// otherwise.
    /// </summary>
    public bool Ready;
    /// <summary>How many more times <see cref="Loaded"/> may answer true (an ad that expires between two questions).</summary>
    public int ReadyAnswers = int.MaxValue;
    public int Loads;
    public int Shows;

    /// <summary>
    /// Counts requests, not completed loads. The base call comes along so that the listener is
    /// registered as for a real unit.
    /// </summary>
    public override bool load(SceneObject? sceneObject, AdvertControllerListener? listener)
    {
        base.load(sceneObject, listener);
        Loads++;
        return true;
    }

    /// <summary>
    /// Reading this has a side effect: when the base is loaded and Ready is set, each read uses up
    /// one answer. With ReadyAnswers at 1 the first read is true and the next is false. While Ready
    /// is false the &amp;&amp; stops early and nothing is used up.
    /// </summary>
    public override bool Loaded => base.Loaded && Ready && ReadyAnswers-- > 0;

    /// <summary>
    /// A show refused by the base is not counted, so Shows holds only the accepted ones.
    /// </summary>
    public override bool show(SceneObject? sceneObject, AdvertControllerListener? listener)
    {
        if (!base.show(sceneObject, listener)) return false;
        Shows++;
        return true;
    }
}

/// <summary>
/// Keeps only the kind of each event, so a test can compare the whole sequence in one assertion.
/// </summary>
public sealed class RecordingListener : AdvertListener
{
    public readonly List<string> Heard = new();
    public void onAdLoaded(int type, string position) => Heard.Add("loaded");
    public void onAdShowed(int type, string position) => Heard.Add("showed");
    public void onAdClicked(int type, string position) => Heard.Add("clicked");
    public void onAdRewarded(int type, string position) => Heard.Add("rewarded");
    public void onAdError(int type, string position, string error) => Heard.Add("error");
    public void onAdFinished(int type, string position) => Heard.Add("finished");
}

public sealed class TestPlacement : AdvertPlacement
{
    /// <summary>
    /// The name becomes part of the preference key for the rotation, which is why the tests below
    /// use last_show_index_p.
    /// </summary>
    public TestPlacement(int showType, int launchTime = 0, bool show = true, string name = "p")
        : base(AdvertManager.ADTYPE_INTERSTITIAL, name, showType, launchTime, show, false) { }

    /// <summary>
    /// Returns the same objects the placement holds, in list order, so changes made by a test take
    /// effect at once.
    /// </summary>
    public FakeController[] Add(int count)
    {
        var list = Enumerable.Range(0, count).Select(i => new FakeController("u" + i)).ToArray();
        m_controllerList.AddRange(list);
        return list;
    }
}

public class PlacementTests
{
    [Fact]
    public void Rotate_starts_after_the_stored_index_and_stores_the_last_shown_one_at_the_next_show()
    {
        using var f = new SdkFixture();
        var p = new TestPlacement(AdvertPlacement.SHOWTYPE_ROTATE);
        var units = p.Add(3);
        foreach (var u in units) u.Ready = true;
        const string key = "last_show_index_p";

        var shown = new List<int>();
        var stored = new List<int>();
        // Each show first stores the index shown before it, then moves on. The first show has no
        // earlier one, so the preference still reads -1; the fourth stores 2 and wraps round to
        // unit 0, which is why that unit is shown twice.
        for (var i = 0; i < 4; i++)
        {
            Assert.True(p.show(null, null));
            shown.Add(p.LastIndex);
            stored.Add(ZORQUtil.getPreferenceInt(key));
        }
        Assert.Equal(new[] { 0, 1, 2, 0 }, shown);
        Assert.Equal(new[] { -1, 0, 1, 2 }, stored);
        Assert.Equal(new[] { 2, 1, 1 }, units.Select(u => u.Shows));
    }

    /// <summary>
    /// The start is the stored index plus one, or 0 when that is not below the count: 0 of 3 gives
    /// 1, while 1 of 2 gives 2 and wraps to 0. A stored -1 gives 0 by the same sum.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 0)]   // out of range: from the start
    [InlineData(1, 2, 0)]   // the last one: wraps
    [InlineData(0, 3, 1)]
    [InlineData(-1, 3, 0)]
    public void Rotate_start_index_from_a_stored_index(int storedIndex, int count, int start)
    {
        using var f = new SdkFixture();
        ZORQUtil.setPreferenceInt("last_show_index_p", storedIndex);
        var p = new TestPlacement(AdvertPlacement.SHOWTYPE_ROTATE);
        foreach (var u in p.Add(count)) u.Ready = true;
        Assert.True(p.show(null, null));
        Assert.Equal(start, p.LastIndex);
        Assert.True(SdkFixture.Logged("AdvertPlacement show get show index " + start));
    }

    [Fact]
    public void Priority_asks_the_unready_ones_to_load_and_shows_the_first_ready()
    {
        using var f = new SdkFixture();
        var p = new TestPlacement(AdvertPlacement.SHOWTYPE_PRIORITY);
        var units = p.Add(3);
        // Only the last unit is ready, so the walk has to pass 0 and 1, asking each to load on the
        // way. Unit 2 is shown without another load.
        units[2].Ready = true;
        Assert.True(p.show(null, null));
        Assert.Equal(new[] { 1, 1, 0 }, units.Select(u => u.Loads));
        Assert.Equal(new[] { 0, 0, 1 }, units.Select(u => u.Shows));
        Assert.True(SdkFixture.Logged("AdvertPlacement show index 0 Loaded false"));
        Assert.True(SdkFixture.Logged("AdvertPlacement show index 1 Loaded false"));
    }

    [Fact]
    public void Random_draws_its_start_from_the_seeded_source_and_reaches_every_unit()
    {
        List<int> Run()
        {
            // Each run gets a new fixture, and with it a freshly seeded random source; sharing one
            // would continue the sequence and make the two runs differ.
            using var f = new SdkFixture();
            var p = new TestPlacement(AdvertPlacement.SHOWTYPE_RANDOM);
            // With all units ready none is passed over, so LastIndex is the drawn start itself.
            foreach (var u in p.Add(3)) u.Ready = true;
            var seen = new List<int>();
            for (var i = 0; i < 60; i++)
            {
                p.show(null, null);
                seen.Add(p.LastIndex);
            }
            return seen;
        }
        var first = Run();
        Assert.Equal(new[] { 0, 1, 2 }, first.Distinct().Order());
        Assert.Equal(first, Run());
    }

    /// <summary>
    /// The gate opens once the run count reaches the launch time: 2 of 3 is closed, 3 of 3 is open.
    /// A launch time of zero or less is open from the start.
    /// </summary>
    [Theory]
    [InlineData(3, 2, false)]
    [InlineData(3, 3, true)]
    [InlineData(0, 0, true)]
    [InlineData(-2, 0, true)]
    public void The_launch_count_gates_load_and_show(int launchTime, int runCount, bool open)
    {
        using var f = new SdkFixture();
        ZORQUtil.AppRunCount = runCount;
        var p = new TestPlacement(AdvertPlacement.SHOWTYPE_PRIORITY, launchTime);
        var unit = p.Add(1)[0];
        unit.Ready = true;
        Assert.Equal(open, p.load(null, null));
        Assert.Equal(open, p.show(null, null));
        // The single load comes from the load call; showing a ready unit adds none.
        Assert.Equal(open ? 1 : 0, unit.Loads);
        Assert.Equal(open ? 1 : 0, unit.Shows);
        var message = "AdvertPlacement loadAndShow with invalid launch time, validtime " + launchTime + " launchtimes " + runCount;
        // The message must be there exactly when the gate is closed, and as information, since
        // waiting for a later launch is no error.
        Assert.Equal(!open, Log.Recent.Any(l => l.Level == LogLevel.Info && l.Message.EndsWith(message)));
    }

    [Fact]
    public void A_switched_off_placement_never_loads_or_shows()
    {
        using var f = new SdkFixture();
        var p = new TestPlacement(AdvertPlacement.SHOWTYPE_PRIORITY, show: false);
        var unit = p.Add(1)[0];
        unit.Ready = true;
        Assert.False(p.load(null, null));
        Assert.False(p.loadAndShow(null, null));
        Assert.False(p.show(null, null));
        Assert.Equal((0, 0), (unit.Loads, unit.Shows));
        Assert.True(SdkFixture.Logged("AdvertPlacement show with ifShow false", LogLevel.Error));
    }

    [Fact]
    public void Show_without_a_listener_keeps_the_earlier_one_and_errors_never_reach_it()
    {
        using var f = new SdkFixture();
        var p = new TestPlacement(AdvertPlacement.SHOWTYPE_PRIORITY);
        var unit = p.Add(1)[0];
        var listener = new RecordingListener();
        // This listener is given once, at load. The show below passes null, which must not clear
        // it.
        p.load(null, listener);
        unit.Ready = true;
        unit.baseOnLoaded();
        p.show(null, null);
        unit.baseOnShowed();
        // The error is written to the log but is absent from the expected list, so a listener
        // cannot count on onAdError to learn of a failed unit.
        unit.baseOnError("no fill");
        unit.baseOnRewarded("r");
        unit.baseOnFinish("closed");
        Assert.Equal(new[] { "loaded", "showed", "rewarded", "finished" }, listener.Heard);
        Assert.True(SdkFixture.Logged(" placement p onAdError no fill", LogLevel.Error));

        var later = new RecordingListener();
        p.show(null, later); // a newer asker takes over the events
        unit.baseOnFinish(null);
        Assert.Equal(new[] { "finished" }, later.Heard);
    }

    [Fact]
    public void Show_fails_cleanly_without_units_or_when_the_ad_expired_in_between()
    {
        using var f = new SdkFixture();
        var empty = new TestPlacement(AdvertPlacement.SHOWTYPE_PRIORITY);
        Assert.False(empty.isLoaded);
        Assert.False(empty.load(null, null));
        Assert.False(empty.show(null, null));
        Assert.True(SdkFixture.Logged("load no controller "));

        var p = new TestPlacement(AdvertPlacement.SHOWTYPE_PRIORITY);
        var unit = p.Add(1)[0];
        Assert.False(p.show(null, null));
        unit.Ready = true;
        // The one true answer is spent on the check whether anything is loaded, so the walk over
        // the units then finds this one unready and asks it to load. That is the single load
        // counted below; the earlier show stopped at the first check and asked for none.
        unit.ReadyAnswers = 1;
        Assert.False(p.show(null, null));
        Assert.Equal((0, 1), (unit.Shows, unit.Loads));
        Assert.True(SdkFixture.Logged("AdvertPlacement show isLoaded true but nothing isloaded, maybe some cache timeout", LogLevel.Error));
        Assert.True(SdkFixture.Logged("AdvertPlacement show isLoaded false", LogLevel.Error));
    }
}
