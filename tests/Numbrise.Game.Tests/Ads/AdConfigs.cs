/*
 * Builds the JSON configurations that the ad tests feed to the fixture or to the manager, from
 * pieces that nest: units go into a placement, and placements and vendors go into one whole. The
 * pieces stay editable nodes until Config turns them into text, so a test can first drop or
 * overwrite keys to make a broken entry. GameConfig builds a separate, flat object.
 */
using System.Text.Json.Nodes;

namespace Numbrise.Game.Tests.Ads;

/// <summary>Small ad configurations for the tests, built as JSON.</summary>
public static class AdConfigs
{
    public static JsonObject Vendor(string name, string appid, bool? notinit = null)
    {
        var v = new JsonObject { ["name"] = name, ["appid"] = appid };
        if (notinit != null) v["notinit"] = notinit.Value;
        return v;
    }

    /// <summary>
    /// Factories instead of ready objects, because a JsonNode can have only one parent: putting the
    /// same vendor object into a second configuration would throw. The short Config overload calls
    /// them to get fresh nodes.
    /// </summary>
    public static readonly Func<JsonObject>[] AllVendors =
    {
        () => Vendor("Admob", "ca-app-pub-0~1"),
        () => Vendor("TopOn", "topon-app|topon-key"),
        () => Vendor("Unity", "unity-game"),
    };

    public static JsonObject Ad(string source, string adid, int loadSecond = 0, int showTimes = 0) =>
        new() { ["source"] = source, ["adid"] = adid, ["loadSecond"] = loadSecond, ["showTimes"] = showTimes };

    public static JsonObject Place(string name, string type, params JsonObject[] ads) => new()
    {
        ["name"] = name,
        ["type"] = type,
        ["playModel"] = "Priority",
        ["launchTime"] = 0,
        ["show"] = true,
        ["adList"] = new JsonArray(ads.Select(a => (JsonNode)a).ToArray()),
    };

    public static string Config(params JsonObject[] places) => Config(AllVendors.Select(v => v()).ToArray(), places);

    public static string Config(JsonObject[] vendors, JsonObject[] places) => new JsonObject
    {
        ["vendorList"] = new JsonArray(vendors.Select(v => (JsonNode)v).ToArray()),
        ["placeList"] = new JsonArray(places.Select(p => (JsonNode)p).ToArray()),
    }.ToJsonString();

    /// <summary>A game configuration with the level-end parameters of "levelend_it".</summary>
    public static string GameConfig(string channel = "desktop", bool useLocal = false, int? lowerLevel = null, int? interval = null,
        int? cooling = null, JsonObject? unityads = null)
    {
        // An optional argument left null adds no key, so a missing parameter stays distinct from
        // one set to zero.
        var o = new JsonObject { ["appname"] = "Numbrise", ["appdesc"] = "test", ["channel"] = channel, ["debug"] = false, ["uselocal"] = useLocal };
        if (lowerLevel != null) o["advertparam_levelend_it_lowerlevel"] = lowerLevel.Value;
        if (interval != null) o["advertparam_levelend_it_levelinterval"] = interval.Value;
        if (cooling != null) o["advertparam_levelend_it_levelcoolingtime"] = cooling.Value;
        if (unityads != null) o["unityads"] = unityads;
        return o.ToJsonString();
    }
}
