/*
 * Keeps one shared manager that turns a JSON ad configuration into started ad networks and named
 * placements. getInstance has to run first, as Instance only returns what it built; it picks the
 * stored or packaged text and hands it to libInitByJConfig, which vets it with Refusal, sets up
 * the vendors and then creates the placements with their units. updateRemoteConfig sends a fetched
 * configuration down the same path and stores it only once applied. The splash, banner and
 * interstitial helpers look up fixed names in the current m_placementList and delegate to the
 * placement found.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Numbrise.Engine;
using Numbrise.Game.Ads.Networks;

namespace Zorq.advertisement;

/// <summary>
/// Owns the ad setup: reads the ad configuration (the stored remote copy, else the packaged
/// adcfg.json), initialises the networks it lists, builds the placements with their units, and
/// takes a newer configuration from the publisher's server.
/// </summary>
public class AdvertManager
{
    public const string TAG = "AdvertManager";
    public const string LOCALPATHNAME = "Zorq/";

    public const int ADTYPE_SPLASH = 1;
    public const int ADTYPE_BANNER = 2;
    public const int ADTYPE_INTERSTITIAL = 3;
    public const int ADTYPE_REWARDVIDEO = 5;
    public const int ADTYPE_FULLVIDEO = 6;

    public const string ADSOURCE_ADMOB = "Admob";
    public const string ADSOURCE_TOPON = "TopOn";
    public const string ADSOURCE_UNITY = "Unity";
    public const string ADSOURCE_GDT = "GDT";
    public const string ADSOURCE_TT = "TT";
    public const string ADSOURCE_VIVO = "vivo";

    public const string PERMISSION_INTERNET = "android.permission.INTERNET";
    public const string PERMISSION_READ_PHONE_STATE = "android.permission.READ_PHONE_STATE";
    public const string PERMISSION_READ_EXTERNAL_STORAGE = "android.permission.READ_EXTERNAL_STORAGE";
    public const string PERMISSION_WRITE_EXTERNAL_STORAGE = "android.permission.WRITE_EXTERNAL_STORAGE";

    /// <summary>
    /// These must match a placement's "name" in the configuration exactly, including case;
    /// otherwise the load and close helpers log that they can not find it.
    /// </summary>
    public const string ADPOSITION_DEFSPLASH = "splash_position";
    public const string ADPOSITION_DEFSETUPBANNER = "setupbanner_position";
    public const string ADPOSITION_DEFSETUPRETINTERSTITIAL = "setupinterstitial_position";

    public const string REMOTE_PATH = "/appserver/index.php/GetADConfig";
    public const string LOCAL_CONFIG = "adcfg.json";

    private static readonly object InstanceLock = new();
    private static AdvertManager? m_Instance;

    protected string m_appName;
    protected string m_appDesc;
    protected bool m_ifDebug;
    /// <summary>
    /// Maps vendor name to app id. For TopOn the value is the whole "appid|appkey" text, and
    /// getAppId returns it unsplit.
    /// </summary>
    protected readonly Dictionary<string, string> m_vendorList = new(StringComparer.Ordinal);
    protected Dictionary<string, AdvertPlacement> m_placementList = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the placements that were in force before the latest configuration replaced them; null
    /// until that first happens.
    /// </summary>
    protected Dictionary<string, AdvertPlacement>? m_bkplacementList;
    protected string m_localPath;

    protected AdvertManager(string appName, string appDesc, bool ifDebug)
    {
        m_appName = appName;
        m_appDesc = appDesc;
        m_ifDebug = ifDebug;
        // The running scene's app decides the data folder; without a current scene the default
        // folder is used.
        var data = Numbrise.Engine.Scene.Current?.App.DataFolder ?? DataFolder.Default();
        m_localPath = Path.Combine(data, LOCALPATHNAME);
        // An I/O or access failure is only logged, so the manager still comes up, with m_localPath
        // naming a folder that may not exist. Other exceptions reach the caller of getInstance.
        try { Directory.CreateDirectory(m_localPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, $"can not create {m_localPath} {e.Message}");
        }
    }

    private static void ZLog(int level, string msg) => ZORQUtil.ZORQLog(level, TAG, msg);

    private static void ZLog(int level, ref LogText msg) => ZORQUtil.ZORQLog(level, TAG, ref msg);

    public static AdvertManager? Instance
    {
        get
        {
            // Null here means getInstance has not run yet, or Reset was called since; callers must
            // handle it.
            if (m_Instance == null) ZLog(ZORQUtil.LOG_TYPE_ERROR, "getInstance return null");
            return m_Instance;
        }
    }

    /// <summary>
    /// Each call, not just the first, reads the configuration again and applies it to the shared
    /// manager, so a repeat call can replace the placements. For plain access use Instance.
    /// </summary>
    public static AdvertManager getInstance(string? appName, string? appDesc, bool ifDebug)
    {
        if (m_Instance == null)
        {
            lock (InstanceLock)
            {
                // Two threads may both see null above; the second to enter the lock finds the
                // field set and builds nothing. ifDebug matters only to the call that creates the
                // manager.
                m_Instance ??= new AdvertManager(appName ?? "", appDesc ?? "", ifDebug);
            }
        }
        var manager = m_Instance;
        // A null name or description leaves the earlier one in place.
        if (appName != null) manager.m_appName = appName;
        if (appDesc != null) manager.m_appDesc = appDesc;

        var stored = ZORQUtil.getPreferenceString(ZORQUtil.PREFERENCE_TAG_ADCONFIG);
        var packaged = false;
        var text = stored;
        if (string.IsNullOrEmpty(text))
        {
            ZLog(ZORQUtil.LOG_TYPE_DEBUG, "getPreferenceString from Resources");
            text = ZORQUtil.getStringFromStreamingAssets(LOCAL_CONFIG);
            // Remembers that the packaged text is already in use, so the fallback below does not
            // parse the same file a second time.
            packaged = true;
        }
        if (string.IsNullOrEmpty(text))
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, "Init config can not find config");
            return manager;
        }
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"Init config by {ZORQUtil.DescribeText(text)}");
        var config = ZorqJson.ParseObject(text, out var error);
        if (config == null && !packaged)
        {
            // A stored copy only lands after it applied; if it no longer reads, the packaged one still works.
            ZLog(ZORQUtil.LOG_TYPE_ERROR, $"Init config stored config unreadable ({error}), use {LOCAL_CONFIG}");
            config = ZorqJson.ParseObject(ZORQUtil.getStringFromStreamingAssets(LOCAL_CONFIG), out error);
        }
        if (config == null) ZLog(ZORQUtil.LOG_TYPE_ERROR, $"Init config parse error {error}");
        // A null config is passed on deliberately: libInitByJConfig logs it and returns false, and
        // the manager is still returned with whatever placements it had.
        manager.libInitByJConfig(config);
        return manager;
    }

    public string AppName => m_appName;
    public string AppDesc => m_appDesc;
    public bool IfDebug => m_ifDebug;
    public string LocalPath => m_localPath;
    /// <summary>
    /// This is the live dictionary, not a copy. When a configuration replaces a non-empty set the
    /// field points to a new dictionary, so a reference kept from before still shows the old
    /// placements.
    /// </summary>
    public IReadOnlyDictionary<string, AdvertPlacement> Placements => m_placementList;

    /// <summary>
    /// The result ends up in analytics event names through EventTagName, so changing a string
    /// renames the events. A number without a case, such as 4, gives "UnknowType".
    /// </summary>
    public static string getAdTtypeString(int type) => type switch
    {
        ADTYPE_SPLASH => "Splash",
        ADTYPE_BANNER => "Banner",
        ADTYPE_INTERSTITIAL => "Interstitial",
        ADTYPE_REWARDVIDEO => "RewardVideo",
        ADTYPE_FULLVIDEO => "FullVideo",
        _ => "UnknowType",
    };

    /// <summary>
    /// Matching is case-sensitive, and whatever is not listed becomes splash: "Splash" itself,
    /// null, and also "banner" in lower case. Refusal relies on this mapping too.
    /// </summary>
    public static int getPlaceTypeByConfig(string? type) => type switch
    {
        "Banner" => ADTYPE_BANNER,
        "Interstitial" => ADTYPE_INTERSTITIAL,
        "RewardVideo" => ADTYPE_REWARDVIDEO,
        "FullVideo" => ADTYPE_FULLVIDEO,
        _ => ADTYPE_SPLASH,
    };

    /// <summary>
    /// "Rotate" and "Random" are matched exactly; a missing or different value means priority
    /// order.
    /// </summary>
    public static int getPlayModelByConfig(string? model) => model switch
    {
        "Rotate" => AdvertPlacement.SHOWTYPE_ROTATE,
        "Random" => AdvertPlacement.SHOWTYPE_RANDOM,
        _ => AdvertPlacement.SHOWTYPE_PRIORITY,
    };

    /// <summary>Applies a configuration; true when it was applied. Bad entries are logged and skipped.</summary>
    public virtual bool libInitByJConfig(JsonObject? config)
    {
        if (config == null)
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, "libInitByJConfig param null");
            return false;
        }
        var vendors = ZorqJson.Array(config, "vendorList");
        if (vendors == null)
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, "libInitByJConfig vendorlist null");
            return false;
        }
        var places = ZorqJson.Array(config, "placeList");
        if (places == null)
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, "libInitByJConfig placelist null");
            return false;
        }
        // Checked before anything is touched, so a refused configuration leaves the one in force as it was.
        if (Refusal(vendors, places) is { } refusal)
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, $"libInitByJConfig refused: {refusal}; the configuration in force stays");
            return false;
        }
        // Vendors are handled before the placements, so a network has been initialised by the time
        // units that use it are created.
        foreach (var node in vendors)
        {
            var vendor = node as JsonObject;
            var name = ZorqJson.String(vendor, "name");
            var appid = ZorqJson.String(vendor, "appid");
            if (vendor == null || name == null || appid == null)
            {
                ZLog(ZORQUtil.LOG_TYPE_ERROR, $"libInitByJConfig skip vendor {ZorqJson.Describe(node)}");
                continue;
            }
            ZorqJson.TryBool(vendor, "notinit", out var notinit);
            initVendorByAppID(name, appid, notinit);
        }

        // With no placements yet there is nothing to keep, and the existing dictionary is filled
        // directly.
        if (m_placementList.Count > 0)
        {
            // There is a single backup slot. The first configuration fills the empty list and the
            // second moves that list to the backup; while the slot is taken, a further one ends
            // here with false, so updateRemoteConfig does not store it.
            if (m_bkplacementList != null)
            {
                ZLog(ZORQUtil.LOG_TYPE_ERROR, "libInitByJConfig placelist and bk placelist all not null");
                return false;
            }
            m_bkplacementList = m_placementList;
            // A new dictionary is needed because the backup now owns the old one; clearing it
            // would empty both. An empty placeList therefore leaves no current placements, which
            // turns ads off.
            m_placementList = new Dictionary<string, AdvertPlacement>(StringComparer.Ordinal);
        }
        foreach (var node in places)
        {
            var place = node as JsonObject;
            var name = ZorqJson.String(place, "name");
            if (place == null || string.IsNullOrEmpty(name)) continue;
            // Both values are required and have no default; an entry lacking either is dropped
            // while the rest of the list goes on.
            if (!ZorqJson.TryInt(place, "launchTime", out var launchTime) || !ZorqJson.TryBool(place, "show", out var show))
            {
                ZLog(ZORQUtil.LOG_TYPE_ERROR, $"libInitByJConfig skip place {name} without launchTime or show");
                continue;
            }
            var type = getPlaceTypeByConfig(ZorqJson.String(place, "type"));
            var model = getPlayModelByConfig(ZorqJson.String(place, "playModel"));
            // A name listed twice yields the placement made for its first entry, so the second
            // entry's units go to that one and its type, play model and launch time are ignored.
            var placement = createPlacement(type, name, model, launchTime, show);
            if (placement == null) continue;
            var ads = ZorqJson.Array(place, "adList");
            if (ads == null)
            {
                ZLog(ZORQUtil.LOG_TYPE_ERROR, $"libInitByJConfig place {name} without adlist ");
                // The placement has already been registered at this point, so it can be looked up
                // but gets no units from this entry.
                continue;
            }
            foreach (var ad in ads)
            {
                var adObj = ad as JsonObject;
                placement.addAdvertController(adObj, ZorqJson.String(adObj, "source"));
            }
        }
        return true;
    }

    /// <summary>More than a publisher would ever list: beyond these a configuration is refused.</summary>
    public const int MaxVendors = 16;
    /// <summary>
    /// The caps are inclusive: 32 placements pass and 33 are refused.
    /// </summary>
    public const int MaxPlacements = 32;
    public const int MaxUnitsPerPlacement = 16;

    /// <summary>
    /// Why a configuration must not be applied, or null. Lists beyond the caps are refused, and so is
    /// a placement list whose entries would all end up without a single working unit; an empty list
    /// is the publisher turning ads off and is applied.
    /// </summary>
    internal static string? Refusal(JsonArray vendors, JsonArray places)
    {
        // Only reads its arguments and changes no state, which is what lets libInitByJConfig call
        // it before touching anything.
        if (vendors.Count > MaxVendors) return ZORQUtil.Invariant(vendors.Count) + " vendors, over the limit of " + ZORQUtil.Invariant(MaxVendors);
        if (places.Count > MaxPlacements) return ZORQUtil.Invariant(places.Count) + " placements, over the limit of " + ZORQUtil.Invariant(MaxPlacements);
        // Collects the vendors that initVendorByAppID would record, so that a unit counts only if
        // its network is also listed.
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in vendors)
        {
            var name = ZorqJson.String(node as JsonObject, "name");
            var appid = ZorqJson.String(node as JsonObject, "appid");
            if (string.IsNullOrEmpty(name) || appid == null) continue;
            // Mirrors the TopOn rule in initVendorByAppID: "123|abc" passes, while "123", "|abc"
            // and "123|" do not. Keep the two in step, or a configuration could pass here and then
            // lose its units.
            if (name == ADSOURCE_TOPON && appid.Split('|') is not [{ Length: > 0 }, { Length: > 0 }, ..]) continue;
            known.Add(name);
        }
        var usable = 0;
        foreach (var node in places)
        {
            var place = node as JsonObject;
            var ads = ZorqJson.Array(place, "adList");
            if (ads != null && ads.Count > MaxUnitsPerPlacement)
                return "placement " + ZorqJson.String(place, "name") + " lists " + ZORQUtil.Invariant(ads.Count) + " units, over the limit of " + ZORQUtil.Invariant(MaxUnitsPerPlacement);
            // One usable placement is enough, so later entries skip the detailed checks. The loop
            // must still run to the end, because the unit cap above applies to each placement.
            if (usable > 0 || ads == null || string.IsNullOrEmpty(ZorqJson.String(place, "name"))) continue;
            // The same required values as in libInitByJConfig; an entry that would be skipped
            // there must not count as usable here.
            if (!ZorqJson.TryInt(place, "launchTime", out _) || !ZorqJson.TryBool(place, "show", out _)) continue;
            // Splash placements do not count, and neither do those with a missing or unknown type,
            // since these map to splash.
            if (getPlaceTypeByConfig(ZorqJson.String(place, "type")) == ADTYPE_SPLASH) continue;
            foreach (var ad in ads)
            {
                var source = ZorqJson.String(ad as JsonObject, "source");
                // The "or" parts belong to the pattern and bind tighter than &&, so all three
                // sources must also have a known vendor and a complete ad object.
                if (source is ADSOURCE_ADMOB or ADSOURCE_TOPON or ADSOURCE_UNITY && known.Contains(source) && AdvertBaseController.IsComplete(ad as JsonObject))
                {
                    usable++;
                    break;
                }
            }
        }
        // Three placements without a usable unit are refused, while an empty list passes. A list
        // holding only splash placements is refused as well.
        if (places.Count > 0 && usable == 0) return "none of its " + ZORQUtil.Invariant(places.Count) + " placements has a usable unit";
        return null;
    }

    public virtual void initVendorByAppID(string source, string appId, bool notinit)
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"initVendor source {source} appId {appId} notinit {(notinit ? "True" : "False")}");
        if (string.IsNullOrEmpty(source))
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, "initVendor error source");
            return;
        }
        if (source == ADSOURCE_TOPON)
        {
            // TopOn needs two values, packed into one string: "123|abc" gives app id "123" and key
            // "abc". Further parts are ignored.
            var parts = appId.Split('|');
            if (parts.Length < 2 || parts[0].Length == 0 || parts[1].Length == 0)
            {
                // Without its key TopOn cannot start; leaving it unrecorded keeps its units out.
                ZLog(ZORQUtil.LOG_TYPE_ERROR, $"initVendor skip TopOn appid without |appkey {appId}");
                return;
            }
            // With notinit set the SDK is left alone, but the vendor is still recorded at the end
            // of the method.
            if (!notinit)
            {
                var channel = ZORQManager.channel ?? "";
                var topOn = AdNetworks.TopOn;
                // Channel and log mode are handed over before initSDK starts the network.
                topOn.setChannel(channel);
                topOn.setLogDebug(m_ifDebug);
                topOn.initSDK(parts[0], parts[1]);
                ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"initVendor init TopOn channel {channel} appid {parts[0]} appkey {parts[1]} ifdebug {(m_ifDebug ? "True" : "False")}");
            }
        }
        else if (!notinit)
        {
            switch (source)
            {
                case ADSOURCE_UNITY:
                    AdNetworks.Unity.Initialize(appId, m_ifDebug);
                    break;
                case ADSOURCE_ADMOB:
                    // Admob is started without the app id; the callback only logs the status it
                    // receives.
                    AdNetworks.Admob.Initialize(status => ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"initVendor init admob status {status}"));
                    break;
                default:
                    ZLog(ZORQUtil.LOG_TYPE_ERROR, $"initVendor unknow adname {source}");
                    break;
            }
        }
        // Reached for notinit vendors and for names the switch does not know as well. A repeated
        // name overwrites the earlier app id.
        m_vendorList[source] = appId;
    }

    public virtual void initVendor(string? source, IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>>? param)
    {
        if (string.IsNullOrEmpty(source))
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, $"initVendor error source {source}");
            return;
        }
        // Expects the app id under param[source]["appid"]; a missing level ends in the error below
        // and leaves the vendor list unchanged.
        if (param == null || !param.TryGetValue(source, out var settings) || !settings.TryGetValue("appid", out var appid))
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, $"initVendor param error source {source}");
            return;
        }
        // Only records the id. Unlike initVendorByAppID, this starts no SDK and does not check the
        // TopOn format.
        m_vendorList[source] = appid;
    }

    public virtual AdvertPlacement? createPlacement(int type, string? position, int showType, int validLaunchTimes, bool ifShow)
    {
        if (string.IsNullOrEmpty(position))
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, "createPlacement param error ");
            return null;
        }
        // Names are unique: an existing placement is returned as it is, and the other arguments
        // are then ignored.
        if (m_placementList.TryGetValue(position, out var existing)) return existing;
        var placement = new AdvertPlacement(type, position, showType, validLaunchTimes, ifShow, m_ifDebug);
        m_placementList[position] = placement;
        return placement;
    }

    public virtual AdvertPlacement? getPlacement(string? position)
    {
        if (string.IsNullOrEmpty(position))
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, "createPlacement param error ");
            return null;
        }
        // Null covers both an empty name and an unknown one, but only the empty name is logged
        // here.
        return m_placementList.GetValueOrDefault(position);
    }

    public virtual string? getAppId(string source) => m_vendorList.GetValueOrDefault(source);

    /// <summary>
    /// Min would throw on an empty sequence, hence the separate -1, which a run count of zero or
    /// more always reaches.
    /// </summary>
    public int MinValidLaunchtime => m_placementList.Count == 0 ? -1 : m_placementList.Values.Min(p => p.ValidLaunchTime);

    /// <summary>
    /// Adds to the caller's list in place and skips entries already there, so one list can be
    /// passed through several sources.
    /// </summary>
    public virtual void getNeededPermissionByAdSource(string source, List<string> list)
    {
        // Until the app has run often enough for the earliest placement, no permission is asked
        // for: with launch times 3 and 5, a run count of 2 adds nothing and 3 goes on.
        if (ZORQUtil.AppRunCount < MinValidLaunchtime)
        {
            ZLog(ZORQUtil.LOG_TYPE_DEBUG, "getNeededPermissionByAdSource launchtime lower then min valid launch time");
            return;
        }
        // Only these three sources add permissions; for the others the list stays as it was.
        if (source is not (ADSOURCE_VIVO or ADSOURCE_GDT or ADSOURCE_TT)) return;
        if (!list.Contains(PERMISSION_READ_PHONE_STATE)) list.Add(PERMISSION_READ_PHONE_STATE);
        if (!list.Contains(PERMISSION_WRITE_EXTERNAL_STORAGE)) list.Add(PERMISSION_WRITE_EXTERNAL_STORAGE);
    }

    public IEnumerator LoadAndShowSplash(SceneObject? sceneObject, AdvertListener? listener) =>
        LoadAndShowAt(ADPOSITION_DEFSPLASH, "LoadAndShowSplash can not find placement", sceneObject, listener);

    public IEnumerator LoadSetupBanner(SceneObject? sceneObject, AdvertListener? listener) =>
        LoadAndShowAt(ADPOSITION_DEFSETUPBANNER, "LoadBanner can not find placement", sceneObject, listener);

    public IEnumerator LoadSetupInterstitial(SceneObject? sceneObject, AdvertListener? listener) =>
        LoadAndShowAt(ADPOSITION_DEFSETUPRETINTERSTITIAL, "LoadSetupInterstitial can not find placement", sceneObject, listener);

    /// <summary>
    /// As an iterator this does nothing until it is enumerated, so calling LoadAndShowSplash and
    /// dropping the result neither loads an ad nor logs a missing placement.
    /// </summary>
    private IEnumerator LoadAndShowAt(string position, string missing, SceneObject? sceneObject, AdvertListener? listener)
    {
        var placement = getPlacement(position);
        if (placement == null)
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, missing);
            yield break;
        }
        // Yields the placement's own result to whatever runs this enumerator, which is then
        // responsible for processing it.
        yield return placement.loadAndShow(sceneObject, listener);
    }

    public virtual bool closeSplash()
    {
        var placement = getPlacement(ADPOSITION_DEFSPLASH);
        if (placement == null)
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, "closesplash can not find placement");
            return false;
        }
        // False can thus mean that no splash placement is configured or that its close returned
        // false; only the first case is logged here.
        return placement.close();
    }

    public virtual bool CloseSetupBanner()
    {
        var placement = getPlacement(ADPOSITION_DEFSETUPBANNER);
        if (placement == null)
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, "LoadBanner can not find placement");
            return false;
        }
        return placement.close();
    }

    /// <summary>Fetches the remote ad configuration; applies and stores it when it is new and sound.</summary>
    public IEnumerator updateRemoteConfig(string? channel)
    {
        // An iterator can not have out parameters, so FetchConfig delivers its result through this
        // object.
        var fetched = new ZORQUtil.RemoteConfig();
        yield return ZORQUtil.FetchConfig(REMOTE_PATH, channel, ZORQUtil.PREFERENCE_TAG_ADCONFIG, ZLog, fetched);
        // A null Text means there is nothing to apply, and the configuration in force stays.
        if (fetched.Text is not { } text) yield break;
        var config = ZorqJson.ParseObject(text, out var error);
        if (config == null)
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, $"get remote config parse error {error}");
            yield break;
        }
        // The order matters: getInstance prefers the stored text at the next start, so a refused
        // configuration must not replace the one stored before. The raw text is kept, not the
        // parsed object.
        if (libInitByJConfig(config)) ZORQUtil.setPreferenceString(ZORQUtil.PREFERENCE_TAG_ADCONFIG, text);
    }

    /// <summary>
    /// Only drops the reference. Networks already started keep running, and the next getInstance
    /// builds a new manager with empty vendor and placement lists and reads the configuration
    /// again.
    /// </summary>
    internal static void Reset() => m_Instance = null;
}
