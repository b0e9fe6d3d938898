/*
 * Checks how AdvertManager turns a configuration into placements and controllers, and what it does
 * with input it cannot use. A test builds an SdkFixture with the packaged text first, because the
 * first getInstance call reads it; further configurations then go in through libInitByJConfig.
 * Results are read from the placements, from the simulated networks in AdNetworks and from the
 * log. Many refusals show only as a log line, so the message texts are part of what is checked.
 */
using System.Text.Json.Nodes;
using Numbrise.Engine;
using Numbrise.Game.Ads.Networks;
using Numbrise.Game.Tests.Sdk;
using Zorq;
using Zorq.advertisement;
using static Numbrise.Game.Tests.Ads.AdConfigs;

namespace Numbrise.Game.Tests.Ads;

public class AdvertManagerTests
{
    /// <summary>
    /// A sound setup with two placements: "p" holds one unit from each vendor in AllVendors, and
    /// "r" a single rewarded one. Tests that feed in a second configuration start from it and look
    /// for "p" to see whether it was replaced.
    /// </summary>
    private static readonly string Good = Config(
        Place("p", "Interstitial", Ad("Admob", "a1"), Ad("TopOn", "t1"), Ad("Unity", "video")),
        Place("r", "RewardVideo", Ad("Unity", "rewardedVideo")));

    /// <summary>
    /// Parse is only for text whose root is a JSON object; anything else throws here, before the
    /// manager is reached.
    /// </summary>
    private static JsonObject Parse(string text) => JsonNode.Parse(text)!.AsObject();

    [Fact]
    public void Without_any_configuration_the_manager_has_no_placements()
    {
        using var f = new SdkFixture();
        var m = AdvertManager.getInstance("app", "desc", false);
        Assert.Null(m.getPlacement("levelend_it"));
        Assert.Empty(m.Placements);
        // With no placement there is no smallest launch time, and -1 says so. A placement with
        // launchTime 0 gives 0 instead, as the next test shows.
        Assert.Equal(-1, m.MinValidLaunchtime);
        Assert.True(SdkFixture.Logged("ZORQMSG AdvertManager Init config can not find config", LogLevel.Error));
        Assert.True(Directory.Exists(Path.Combine(f.DataDir, "Zorq")));
    }

    [Fact]
    public void The_packaged_configuration_builds_every_placement_with_its_units_in_order()
    {
        using var f = new SdkFixture(adcfg: Good);
        var m = AdvertManager.getInstance("app", "desc", false);
        var p = m.getPlacement("p")!;
        Assert.Equal(AdvertManager.ADTYPE_INTERSTITIAL, p.Type);
        Assert.Equal(new[] { "Admob", "TopOn", "Unity" }, p.Controllers.Select(c => c.Source));
        Assert.Equal("AdmobIntersController", p.Controllers[0].Name);
        // The manager keeps the app id as configured, while the TopOn network receives its two
        // halves, split at the bar: "topon-app|topon-key" becomes id "topon-app" and key
        // "topon-key".
        Assert.Equal("topon-app|topon-key", m.getAppId("TopOn"));
        var topOn = (SimulatedTopOn)AdNetworks.TopOn;
        Assert.Equal(("topon-app", "topon-key"), (topOn.AppId, topOn.AppKey));
        Assert.True(((SimulatedUnityAds)AdNetworks.Unity).Initialized);
        Assert.True(((SimulatedAdmob)AdNetworks.Admob).Initialized);
        Assert.Equal(0, m.MinValidLaunchtime);
    }

    [Fact]
    public void A_vendor_marked_notinit_is_recorded_for_placements_but_not_started()
    {
        // The vendor list is passed explicitly here, since the short Config overload would add the
        // default vendors without the notinit mark.
        var vendors = new[] { Vendor("Unity", "unity-game", notinit: true) };
        using var f = new SdkFixture(adcfg: Config(vendors, new[] { Place("p", "Interstitial", Ad("Unity", "video")) }));
        var m = AdvertManager.getInstance("app", "desc", false);
        Assert.Equal("unity-game", m.getAppId("Unity"));
        // The unit is still accepted: a placement needs the vendor's app id to be recorded, not
        // its network to be running.
        Assert.Single(m.getPlacement("p")!.Controllers);
        Assert.False(((SimulatedUnityAds)AdNetworks.Unity).Initialized);
        Assert.True(SdkFixture.Logged("initVendor source Unity appId unity-game notinit True"));
    }

    /// <summary>
    /// The first two cases have a known vendor but a placement type it offers no controller for; a
    /// missing type counts as 1, the same as Splash. In the third the type is fine, but GDT is not
    /// in the vendor list, so no app id is found for it.
    /// </summary>
    [Theory]
    [InlineData("Splash", "Admob", "addAdvertController Admob unknow type 1")]
    [InlineData(null, "TopOn", "addAdvertController TopOn unknow type 1")]
    [InlineData("Interstitial", "GDT", "addAdvertController not init")]
    public void Units_a_placement_cannot_take_are_rejected(string? type, string source, string message)
    {
        // Place needs a string, so the null case is built with a dummy type whose key is then
        // removed. That tests an absent key and not an unknown value.
        var place = Place("p", type ?? "x", Ad(source, "id"));
        if (type == null) place.Remove("type");
        // A working placement beside it, or the whole configuration would be refused as unusable.
        using var f = new SdkFixture(adcfg: Config(place, Place("ok", "Interstitial", Ad("Admob", "a"))));
        // The placement itself survives with no controllers; only the unit is turned down.
        var p = AdvertManager.getInstance("app", "desc", false).getPlacement("p")!;
        Assert.Empty(p.Controllers);
        Assert.True(SdkFixture.Logged(message, LogLevel.Error));
    }

    [Theory]
    [InlineData("Banner", 2)]
    [InlineData("Interstitial", 3)]
    [InlineData("RewardVideo", 5)]
    [InlineData("FullVideo", 6)]
    [InlineData("Splash", 1)]
    [InlineData("interstitial", 1)] // keys and values are case-sensitive
    [InlineData(null, 1)]
    public void Placement_types_from_the_configuration(string? text, int type) =>
        Assert.Equal(type, AdvertManager.getPlaceTypeByConfig(text));

    /// <summary>
    /// Matching is exact and case-sensitive. Unknown or missing text falls back to 0, the value of
    /// Priority.
    /// </summary>
    [Theory]
    [InlineData("Rotate", 1)]
    [InlineData("Random", 2)]
    [InlineData("Priority", 0)]
    [InlineData("rotate", 0)]
    [InlineData(null, 0)]
    public void Play_models_from_the_configuration(string? text, int model) =>
        Assert.Equal(model, AdvertManager.getPlayModelByConfig(text));

    [Theory]
    [InlineData(1, "Splash")]
    [InlineData(2, "Banner")]
    [InlineData(3, "Interstitial")]
    [InlineData(4, "UnknowType")]
    [InlineData(5, "RewardVideo")]
    [InlineData(6, "FullVideo")]
    [InlineData(99, "UnknowType")]
    public void Ad_type_names(int type, string name) => Assert.Equal(name, AdvertManager.getAdTtypeString(type));

    /// <summary>
    /// The manager has room for two placement maps, the current one and one set aside. The packaged
    /// configuration fills the first, the second configuration moves it aside, and the third finds
    /// both taken and is refused.
    /// </summary>
    [Fact]
    public void A_third_configuration_in_one_run_is_refused_and_the_placements_stay()
    {
        using var f = new SdkFixture(adcfg: Good);
        var m = AdvertManager.getInstance("app", "desc", false);
        var first = m.getPlacement("p");
        Assert.True(m.libInitByJConfig(Parse(Config(Place("second", "Interstitial", Ad("Admob", "a2"))))));
        Assert.Null(m.getPlacement("p")); // the first map is kept aside, not found by name
        var second = m.getPlacement("second")!;
        Assert.False(m.libInitByJConfig(Parse(Config(Place("third", "Interstitial", Ad("Admob", "a3"))))));
        Assert.True(SdkFixture.Logged("libInitByJConfig placelist and bk placelist all not null", LogLevel.Error));
        // The refusal must leave the current map untouched, down to the same placement object.
        Assert.Same(second, m.getPlacement("second"));
        Assert.Null(m.getPlacement("third"));
        Assert.NotNull(first);
    }

    /// <summary>
    /// Pairs of a bad configuration and a part of the error it must log. The first four lack a list
    /// or have another JSON type in its place, the next three have entries of which none can be
    /// used, and the Huge ones go one past a single cap. Huge keeps "Admob" as its first vendor so
    /// that its units would otherwise be valid, leaving the cap as the only reason to refuse.
    /// </summary>
    public static TheoryData<string, string> BadConfigs => new()
    {
        { "{\"placeList\":[]}", "libInitByJConfig vendorlist null" },
        { "{\"vendorList\":{\"name\":\"Admob\"},\"placeList\":[]}", "libInitByJConfig vendorlist null" },
        { "{\"vendorList\":[{\"name\":\"Admob\",\"appid\":\"x\"}]}", "libInitByJConfig placelist null" },
        { "{\"vendorList\":[{\"name\":\"Admob\",\"appid\":\"x\"}],\"placeList\":\"p\"}", "libInitByJConfig placelist null" },
        // Entries listed, none usable: every one of the wrong type, or units no vendor can serve.
        { "{\"vendorList\":[{\"name\":\"Admob\",\"appid\":\"x\"}],\"placeList\":[1,\"p\",null,[]]}", "none of its 4 placements has a usable unit" },
        { "{\"vendorList\":[],\"placeList\":[{\"name\":\"p\",\"type\":\"Interstitial\",\"launchTime\":0,\"show\":true,\"adList\":[{\"source\":\"Admob\",\"adid\":\"a\",\"loadSecond\":0,\"showTimes\":0}]}]}", "has a usable unit" },
        { "{\"vendorList\":[{\"name\":\"Admob\",\"appid\":\"x\"}],\"placeList\":[{\"name\":\"p\",\"type\":\"Interstitial\",\"launchTime\":\"soon\",\"show\":1,\"adList\":[7]}]}", "has a usable unit" },
        { Huge(vendors: AdvertManager.MaxVendors + 1), "vendors, over the limit" },
        { Huge(places: AdvertManager.MaxPlacements + 1), "placements, over the limit" },
        { Huge(units: AdvertManager.MaxUnitsPerPlacement + 1), "units, over the limit" },
    };

    /// <summary>A sound configuration grown past one cap.</summary>
    private static string Huge(int vendors = 1, int places = 1, int units = 1) => Config(
        Enumerable.Range(0, vendors).Select(i => Vendor(i == 0 ? "Admob" : "v" + i, "app")).ToArray(),
        Enumerable.Range(0, places).Select(i => Place("p" + i, "Interstitial", Enumerable.Range(0, units).Select(u => Ad("Admob", "a" + u)).ToArray())).ToArray());

    /// <summary>
    /// An empty array is a valid order to show no ads, unlike a missing list or one with only
    /// unusable entries, which BadConfigs expects to be refused. The vendor list may be empty as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("{\"vendorList\":[],\"placeList\":[]}")]
    [InlineData("{\"vendorList\":[{\"name\":\"Admob\",\"appid\":\"x\"}],\"placeList\":[]}")]
    public void An_explicitly_empty_placement_list_turns_the_ads_off(string off)
    {
        using var f = new SdkFixture(adcfg: Good);
        var m = AdvertManager.getInstance("app", "desc", false);
        Assert.NotNull(m.getPlacement("p"));
        Assert.True(m.libInitByJConfig(Parse(off)));
        Assert.Null(m.getPlacement("p"));
        // The earlier placements must be gone, not merely hidden behind a failed lookup.
        Assert.Empty(m.Placements);
    }

    [Fact]
    public void A_configuration_at_the_caps_is_applied_whole()
    {
        using var f = new SdkFixture(adcfg: Good);
        var m = AdvertManager.getInstance("app", "desc", false);
        // The caps are inclusive: these exact counts pass, and one more in any of the three is
        // refused in BadConfigs. All three are at their limit together, so the test also shows
        // that they do not add up to some smaller total.
        var text = Huge(vendors: AdvertManager.MaxVendors, places: AdvertManager.MaxPlacements, units: AdvertManager.MaxUnitsPerPlacement);
        var config = Parse(text);
        Assert.True(m.libInitByJConfig(config));
        Assert.Equal(AdvertManager.MaxPlacements, m.Placements.Count);
        Assert.Equal(AdvertManager.MaxUnitsPerPlacement, m.getPlacement("p0")!.Controllers.Count);
    }

    [Theory]
    [MemberData(nameof(BadConfigs))]
    public void A_configuration_without_usable_lists_is_refused_and_the_earlier_setup_kept(string bad, string message)
    {
        using var f = new SdkFixture(adcfg: Good);
        var m = AdvertManager.getInstance("app", "desc", false);
        var before = m.getPlacement("p");
        Assert.False(m.libInitByJConfig(Parse(bad)));
        Assert.True(SdkFixture.Logged(message, LogLevel.Error));
        // The same object must still be there, which rules out a rebuild from the old text as well
        // as a partial change.
        Assert.Same(before, m.getPlacement("p"));
        // The kept setup still takes one good update afterwards.
        Assert.True(m.libInitByJConfig(Parse(Config(Place("q", "Interstitial", Ad("Admob", "a2"))))));
    }

    /// <summary>
    /// One configuration mixes a sound placement with many kinds of broken entry. A bad entry costs
    /// only itself: a bad unit leaves its placement, and a bad placement or vendor leaves the rest.
    /// </summary>
    [Fact]
    public void Incomplete_entries_are_logged_and_skipped_and_the_rest_stays_in_force()
    {
        var noLaunch = Place("nolaunch", "Interstitial", Ad("Admob", "a"));
        noLaunch.Remove("launchTime");
        var badShow = Place("badshow", "Interstitial", Ad("Admob", "a"));
        badShow["show"] = "maybe";
        var noShowTimes = Ad("Admob", "no-show-times");
        noShowTimes.Remove("showTimes");
        // The number 42 is not converted to text; a unit whose adid is not a string counts as
        // incomplete.
        var numericId = new JsonObject { ["source"] = "Admob", ["adid"] = 42, ["loadSecond"] = 0, ["showTimes"] = 0 };
        // In order: a sound vendor, a TopOn id without the bar and key, a vendor with no appid, a
        // name that no network answers to, and an entry with no name.
        var vendors = new[]
        {
            Vendor("Admob", "ca-app-pub-0~1"),
            Vendor("TopOn", "no-key-part"),
            new JsonObject { ["name"] = "Unity" },
            Vendor("Foo", "foo-app"),
            new JsonObject { ["appid"] = "nameless" },
        };
        var good = Place("good", "Interstitial", Ad("Admob", "ok1"), noShowTimes, numericId, Ad("TopOn", "t"),
            Ad("Unity", "u"), Ad("Foo", "f"), Ad("Admob", "ok2"));
        var unnamed = Place("", "Interstitial", Ad("Admob", "a"));
        var noList = Place("nolist", "Interstitial");
        noList.Remove("adList");
        using var f = new SdkFixture(adcfg: Config(vendors, new[] { noLaunch, badShow, unnamed, noList, good }));
        var m = AdvertManager.getInstance("app", "desc", false);

        // Of the seven units only the two complete Admob ones remain, in their configured order.
        // The last one proves that the loop goes on after the failures before it.
        Assert.Equal(new[] { "ok1", "ok2" }, m.getPlacement("good")!.Controllers.Select(c => c.ID));
        Assert.Null(m.getPlacement("nolaunch"));
        Assert.Null(m.getPlacement("badshow"));
        // A missing adList is milder than a missing launchTime or an unreadable show: the
        // placement is kept, but empty.
        Assert.Empty(m.getPlacement("nolist")!.Controllers);
        Assert.Null(m.getAppId("TopOn"));
        Assert.Null(m.getAppId("Unity"));
        // An unknown vendor still has its id recorded, so its unit fails for its unknown source
        // and not for a missing id.
        Assert.Equal("foo-app", m.getAppId("Foo"));
        foreach (var line in new[]
        {
            "initVendor unknow adname Foo", "addAdvertController unknow source Foo", "addAdvertController not init",
            "libInitByJConfig place nolist without adlist ", "libInitByJConfig skip place nolaunch",
            "libInitByJConfig skip place badshow", "addAdvertController skip incomplete ad", "initVendor skip TopOn appid",
            "libInitByJConfig skip vendor",
        })
            Assert.True(SdkFixture.Logged(line, LogLevel.Error), line);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stored_remote_copy_wins_over_the_packaged_file_unless_it_no_longer_reads(bool readable)
    {
        using var f = new SdkFixture(adcfg: Good);
        // The unreadable copy is JSON cut off in the middle, so parsing fails and the packaged
        // file has to take over.
        var stored = readable ? Config(Place("remote", "Interstitial", Ad("Admob", "r1"))) : "{\"vendorList\": [";
        // Must be stored before getInstance, which picks between the two sources while it sets the
        // manager up.
        ZORQUtil.setPreferenceString(ZORQUtil.PREFERENCE_TAG_ADCONFIG, stored);
        var m = AdvertManager.getInstance("app", "desc", false);
        Assert.Equal(readable, m.getPlacement("remote") != null);
        // Exactly one source is in force: "p" from the packaged file is present just when the
        // remote copy could not be read.
        Assert.Equal(!readable, m.getPlacement("p") != null);
    }

    [Theory]
    [InlineData("vivo", 5, new[] { AdvertManager.PERMISSION_READ_PHONE_STATE, AdvertManager.PERMISSION_WRITE_EXTERNAL_STORAGE })]
    [InlineData("GDT", 5, new[] { AdvertManager.PERMISSION_READ_PHONE_STATE, AdvertManager.PERMISSION_WRITE_EXTERNAL_STORAGE })]
    [InlineData("Admob", 5, new string[0])]
    [InlineData("TT", 1, new string[0])] // below the smallest launch time: nothing yet
    public void Permissions_by_source(string source, int runCount, string[] added)
    {
        var place = Place("p", "Interstitial", Ad("Admob", "a"));
        // This is the only placement, so 3 is the smallest launch time. A run count of 5 is past
        // it and permissions are collected; a run count of 1 is below it and the list stays as it
        // was.
        place["launchTime"] = 3;
        using var f = new SdkFixture(adcfg: Config(place));
        var m = AdvertManager.getInstance("app", "desc", false);
        ZORQUtil.AppRunCount = runCount;
        var list = new List<string> { AdvertManager.PERMISSION_INTERNET, AdvertManager.PERMISSION_READ_PHONE_STATE };
        m.getNeededPermissionByAdSource(source, list);
        // READ_PHONE_STATE is in the list from the start, so it must not be added twice. For vivo
        // the result is INTERNET, READ_PHONE_STATE, WRITE_EXTERNAL_STORAGE.
        Assert.Equal(new[] { AdvertManager.PERMISSION_INTERNET, AdvertManager.PERMISSION_READ_PHONE_STATE }
            .Concat(added.Where(p => p != AdvertManager.PERMISSION_READ_PHONE_STATE)), list);
    }
}
