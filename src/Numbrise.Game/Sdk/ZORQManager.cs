/*
 * Picks one game configuration at start-up, takes the ad rules from it, and turns level events
 * into ads and analytics. init chooses between the stored and the packaged text and hands the
 * winner to readGbConfig, which fills the static fields the other methods read; updateRemoteConfig
 * later sends a downloaded text down the same path. levelStart notes the level's number and time,
 * and both level-end methods go through LevelEnd, which reports first and then asks
 * showOrLoadAdvertmentByParam whether an ad is due. Ad calls by placement name need the manager
 * that init sets and return false before that.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Numbrise.Engine;
using Zorq.advertisement;

namespace Zorq;

/// <summary>
/// The SDK's front for the game: the game configuration (stored remote copy or packaged gbcfg.json),
/// the ad manager, the remote fetch of both configurations, ads by placement name, the level-end
/// interstitial rule, level analytics, and share and mail through the publisher's bridge.
/// </summary>
public static class ZORQManager
{
    public const string TAG = "ZORQManager adver";
    /// <summary>
    /// Serves both as the placement name and as the middle part of its rule keys, so a change here
    /// also changes the configuration keys and the countdown preference that are looked up.
    /// </summary>
    public const string AD_LEVELEND_INTERTISITIAL = "levelend_it";
    public const string ADVERTPARAM_PREFIX = "advertparam";
    public const string ADVERTPARAM_LL_SUFFIX = "lowerlevel";
    public const string ADVERTPARAM_LI_SUFFIX = "levelinterval";
    public const string ADVERTPARAM_LCT_SUFFIX = "levelcoolingtime";
    public const string javaClassName = "com.qantor.wimbel.QTRInterfManager";

    public const string REMOTE_PATH = "/appserver/index.php/GetGBConfig";
    public const string LOCAL_CONFIG = "gbcfg.json";

    /// <summary>Environment variable read when <see cref="ConfigServerBaseUrl"/> is not set.</summary>
    public const string ConfigServerVariable = "NUMBRISE_CONFIG_SERVER";

    private static AdvertManager? m_adManager;
    private static string? m_appname = "";
    private static string? m_appdesc = "";
    private static string? m_channel = "";
    /// <summary>
    /// Overwritten only by a real JSON boolean, so a configuration without the key keeps the
    /// earlier value; m_ifLocal follows the same rule.
    /// </summary>
    private static bool m_ifDebug;
    private static bool m_ifLocal;
    private static bool m_ifInit;
    private static JsonObject? m_gbcfgJson;
    /// <summary>
    /// Records that setUnityADSMode has run, whatever came of it; m_isUnityMode tells whether Unity
    /// Ads was in fact started.
    /// </summary>
    private static bool isSetUnityMode;
    private static bool m_isUnityMode;
    private static INativeClass? m_AJClass;
    /// <summary>
    /// Null means the rules still have to be read from m_gbcfgJson; an empty dictionary means they
    /// were read and there were none.
    /// </summary>
    private static Dictionary<string, string>? m_advertParam;
    /// <summary>
    /// Clock ticks of the last show or load that returned true, per placement; 0 marks a placement
    /// that passed its first cooling check without such a success yet.
    /// </summary>
    private static readonly Dictionary<string, long> m_advertCoolingTimeTable = new(StringComparer.Ordinal);
    // Sized for a long session, so a new level number does not grow it during play.
    private static readonly Dictionary<string, DateTime> m_levelTimeDic = new(256, StringComparer.Ordinal);
    /// <summary>
    /// Number from the latest levelStart, used when a level end comes without a usable name or
    /// number.
    /// </summary>
    private static int m_levelNum;

    /// <summary>
    /// Base URL of the publisher's configuration server ("--config-server URL"); null means
    /// <see cref="ConfigServerVariable"/>, and an empty value skips the remote fetch.
    /// </summary>
    public static string? ConfigServerBaseUrl { get; set; }

    public static bool ifDebug => m_ifDebug;
    public static bool ifLocal => m_ifLocal;
    public static string? channel => m_channel;
    public static bool isUnityMode => m_isUnityMode;
    public static bool ifInit => m_ifInit;
    public static string? appname => m_appname;
    public static JsonObject? gbcfgJson => m_gbcfgJson;

    private static INativeClass AJClass => m_AJClass ??= NativeBridge.Open(javaClassName);

    private static void ZLog(int level, string msg) => ZORQUtil.ZORQLog(level, TAG, msg);

    /// <summary>
    /// Interpolated messages bind to this overload, which is what lets LevelEnd put a character
    /// span into a log text.
    /// </summary>
    private static void ZLog(int level, ref LogText msg) => ZORQUtil.ZORQLog(level, TAG, ref msg);

    /// <summary>The full URL of a server path, or null when no server is set (or its address is unusable).</summary>
    internal static string? RemoteUrl(string path)
    {
        var baseUrl = ConfigServerBaseUrl ?? Environment.GetEnvironmentVariable(ConfigServerVariable);
        if (string.IsNullOrWhiteSpace(baseUrl)) return null;
        baseUrl = baseUrl.Trim();
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var server) || server.Scheme is not ("http" or "https"))
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, $"configuration server {ZORQUtil.Redacted(baseUrl)} is not an http or https address; remote configuration skipped");
            return null;
        }
        // The path goes after the server's own path, before its query; a fragment is never sent.
        var joined = new UriBuilder(server) { Fragment = "" };
        // The path must bring its own leading slash: a server path of /cfg/ and a path of /a/b
        // join to /cfg/a/b, and without the trim there would be two slashes in the middle.
        joined.Path = joined.Path.TrimEnd('/') + path;
        return joined.Uri.AbsoluteUri;
    }

    /// <summary>
    /// Returns true only for the call that does the work; a repeated call returns false and changes
    /// nothing.
    /// </summary>
    public static bool init()
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, "ZORQManager init");
        if (m_ifInit) return false;
        // Placed behind the guard, so a repeated init does not count as another run.
        ZORQUtil.AppRunCount = ZORQUtil.AppRunCount + 1;

        var local = ZORQUtil.getPreferenceString(ZORQUtil.PREFERENCE_TAG_GBCONFIG);
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"ZORQManager read localCFG {ZORQUtil.DescribeText(local)}");
        var assets = ZORQUtil.getStringFromStreamingAssets(LOCAL_CONFIG);
        string? chosen;
        if (!string.IsNullOrEmpty(local))
        {
            ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"ZORQManager read assetsCFG {ZORQUtil.DescribeText(assets)}");
            // The stored text is the first choice. It gives way to the packaged one when it cannot
            // be parsed or, if there is a packaged text to compare with, when the channels differ.
            chosen = local;
            var localCfg = ZorqJson.ParseObject(local, out var localError);
            if (localCfg == null)
            {
                // A stored copy that no longer reads is no configuration; the packaged one is.
                ZLog(ZORQUtil.LOG_TYPE_ERROR, $"Init stored gbconfig unreadable ({localError}), use assets");
                chosen = assets;
            }
            else if (!string.IsNullOrEmpty(assets))
            {
                var localChannel = ZorqJson.String(localCfg, "channel");
                var assetsChannel = ZorqJson.String(ZorqJson.ParseObject(assets, out _), "channel");
                ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"ZORQManager read localChannel {localChannel} assetsChannel {assetsChannel}");
                // With stored channel A and packaged channel B the packaged text wins, so a copy
                // saved under one channel is not used by a package built for another.
                if (localChannel != assetsChannel)
                {
                    ZLog(ZORQUtil.LOG_TYPE_ERROR, $"Init with diff channel local {localChannel} assets {assetsChannel}");
                    chosen = assets;
                }
            }
        }
        else
        {
            ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"ZORQManager read localCFG null use assets {ZORQUtil.DescribeText(assets)}");
            chosen = assets;
        }
        if (!string.IsNullOrEmpty(chosen)) readGbConfig(chosen);
        else ZLog(ZORQUtil.LOG_TYPE_ERROR, "Can not find gbcfg.json");

        // Comes after the configuration is read, because the manager takes its name, description
        // and debug flag from the fields readGbConfig fills. Without a configuration it is still
        // created, with their starting values.
        m_adManager = AdvertManager.getInstance(m_appname, m_appdesc, m_ifDebug);
        m_ifInit = true;
        return true;
    }

    /// <summary>Takes a game configuration; a text that is not a JSON object changes nothing.</summary>
    public static void readGbConfig(string? text)
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"read gbcfg {ZORQUtil.DescribeText(text)}");
        if (string.IsNullOrEmpty(text)) return;
        var cfg = ZorqJson.ParseObject(text, out var error);
        if (cfg == null)
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, $"read gbcfg parse error {error}");
            return;
        }
        // Nothing is changed before this point, so a text that fails to parse leaves the previous
        // configuration fully in force.
        m_gbcfgJson = cfg;
        // The ad rules are read from the configuration now rather than at the first level end, which
        // would read them mid-game; a newer configuration brings its rules with it.
        m_advertParam = null;
        // Needs m_gbcfgJson already set and m_advertParam already null; with the old dictionary
        // still in place the call would return at once and keep the old rules.
        readAdvertParam();
        m_appname = ZorqJson.String(cfg, "appname");
        m_appdesc = ZorqJson.String(cfg, "appdesc");
        m_channel = ZorqJson.String(cfg, "channel");
        if (cfg.ContainsKey("debug"))
        {
            if (ZorqJson.TryBool(cfg, "debug", out var debug)) m_ifDebug = debug;
            else ZLog(ZORQUtil.LOG_TYPE_ERROR, "read gbcfg debug is not a boolean");
        }
        if (cfg.ContainsKey("uselocal"))
        {
            if (ZorqJson.TryBool(cfg, "uselocal", out var useLocal)) m_ifLocal = useLocal;
            else ZLog(ZORQUtil.LOG_TYPE_ERROR, "read gbcfg uselocal is not a boolean");
        }
    }

    public static IEnumerator updateRemoteConfig()
    {
        var fetched = new ZORQUtil.RemoteConfig();
        // The result comes back through the fetched object, since an iterator can have neither a
        // return value of its own nor out parameters; it is read only after this yield resumes.
        yield return ZORQUtil.FetchConfig(REMOTE_PATH, m_channel, ZORQUtil.PREFERENCE_TAG_GBCONFIG, ZLog, fetched);
        // A skipped fetch ends the whole routine, the ad configuration included. Other outcomes go
        // on to the ad manager even when they brought no text.
        if (fetched.Outcome == ZORQUtil.FetchOutcome.Skipped) yield break;
        if (fetched.Text is { } text)
        {
            // A bad game configuration does not cost the ad configuration its fetch.
            if (ZorqJson.ParseObject(text, out var error) == null)
                ZLog(ZORQUtil.LOG_TYPE_ERROR, $"get remote config parse error {error}");
            else
            {
                // Reached only with a text that parses, so an unreadable download never replaces
                // the stored copy. The text takes effect now, is saved for the next init, and is
                // passed to the native side.
                readGbConfig(text);
                ZORQUtil.setPreferenceString(ZORQUtil.PREFERENCE_TAG_GBCONFIG, text);
                AJClass.CallStatic("setGBConfig", null, text);
            }
        }
        var manager = m_adManager ?? AdvertManager.Instance;
        // m_channel is read here, after readGbConfig may have replaced it, so the ad fetch uses
        // the channel of the new configuration.
        if (manager != null) yield return manager.updateRemoteConfig(m_channel);
    }

    // ---- ads by placement name ----

    private static AdvertPlacement? Placement(string? name)
    {
        // A single null stands for an empty name, a missing ad manager and a lookup that found
        // nothing; the callers turn it into false.
        var placement = string.IsNullOrEmpty(name) ? null : m_adManager?.getPlacement(name);
        if (placement == null) ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"can not find placement name {name}");
        return placement;
    }

    private static AdvertListener? ListenerOf(SceneObject? sceneObject) => sceneObject?.GetComponent<AdvertListener>();

    public static bool isLoadAdvertment(string? placement)
    {
        var p = Placement(placement);
        if (p == null) return false;
        var loaded = p.isLoaded;
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"isLoadAdvertment placement {placement} return {(loaded ? "True" : "False")}");
        return loaded;
    }

    public static bool loadAdvertment(string? placement, SceneObject? sceneObject) =>
        Placement(placement)?.load(sceneObject, ListenerOf(sceneObject)) ?? false;

    public static bool showAdvertment(string? placement, SceneObject? sceneObject) =>
        Placement(placement)?.show(sceneObject, ListenerOf(sceneObject)) ?? false;

    /// <summary>
    /// Shows the ad if one is loaded and otherwise asks for a load. The result is that of whichever
    /// call was made, so true can come from a load as well as from a show.
    /// </summary>
    public static bool showOrLoadAdvertment(string? placement, SceneObject? sceneObject)
    {
        // Checked before the reports, so an unknown placement sends no ADSHOW_ event.
        if (Placement(placement) == null) return false;
        if (isLoadAdvertment(placement))
        {
            // For placement levelend_it the event is named ADSHOW_levelend_it_show, or
            // ADSHOW_levelend_it_load on the other branch.
            ZORQReport.reportJoinedEvent("ADSHOW_", placement, "_show");
            return showAdvertment(placement, sceneObject);
        }
        ZORQReport.reportJoinedEvent("ADSHOW_", placement, "_load");
        return loadAdvertment(placement, sceneObject);
    }

    /// <summary>
    /// True means an ad was ready before the call. When a load is requested here the answer is
    /// false whatever load returns, so the caller has to ask again later.
    /// </summary>
    public static bool loadAdvertmentIfNot(string? placement, SceneObject? sceneObject)
    {
        if (Placement(placement) == null) return false;
        if (isLoadAdvertment(placement)) return true;
        loadAdvertment(placement, sceneObject);
        return false;
    }

    // ---- the level-end rule ----

    public static void readAdvertParam()
    {
        if (m_advertParam != null) return;
        // Assigned before the configuration is checked: without one, the rules count as read and
        // empty, and lookups give 0 until readGbConfig clears the field.
        m_advertParam = new Dictionary<string, string>(StringComparer.Ordinal);
        if (m_gbcfgJson == null) return;
        foreach (var (key, value) in m_gbcfgJson)
            if (key.StartsWith(ADVERTPARAM_PREFIX, StringComparison.Ordinal)) m_advertParam[key] = ZorqJson.Text(value);
        // The level-end placement asks for its rules at every level end: its keys are made now.
        ParamKey(AD_LEVELEND_INTERTISITIAL, ADVERTPARAM_LL_SUFFIX);
        ParamKey(AD_LEVELEND_INTERTISITIAL, ADVERTPARAM_LI_SUFFIX);
        ParamKey(AD_LEVELEND_INTERTISITIAL, ADVERTPARAM_LCT_SUFFIX);
    }

    /// <summary>
    /// A missing rule gives 0 silently; a text that is no whole number, such as 1.5, or is too
    /// large for an int gives 0 with an error in the log. For the level-end rule 0 means no lowest
    /// level, no interval and no cooling time.
    /// </summary>
    public static int getAdvertIntParam(string name)
    {
        readAdvertParam();
        if (!m_advertParam!.TryGetValue(name, out var text)) return 0;
        if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
        ZLog(ZORQUtil.LOG_TYPE_ERROR, $"advert param {name} is not a whole number: {text}");
        return 0;
    }

    // Asked at every level end: each key is made once.
    private static readonly Dictionary<(string, string), string> ParamKeys = new();

    /// <summary>
    /// Placement levelend_it with suffix levelinterval gives advertparam_levelend_it_levelinterval.
    /// </summary>
    private static string ParamKey(string placement, string suffix)
    {
        // Lookup and insertion share one lock, so two threads cannot change the dictionary at the
        // same time.
        lock (ParamKeys)
        {
            if (!ParamKeys.TryGetValue((placement, suffix), out var key))
                ParamKeys[(placement, suffix)] = key = ADVERTPARAM_PREFIX + "_" + placement + "_" + suffix;
            return key;
        }
    }

    public static int getAdvertParamLowestLevel(string placement) => getAdvertIntParam(ParamKey(placement, ADVERTPARAM_LL_SUFFIX));
    public static int getAdvertParamLevelInterval(string placement) => getAdvertIntParam(ParamKey(placement, ADVERTPARAM_LI_SUFFIX));
    public static int getAdvertParamLevelCoolingTime(string placement) => getAdvertIntParam(ParamKey(placement, ADVERTPARAM_LCT_SUFFIX));

    public static bool ifAdvertShowCooled(string placement)
    {
        var cooling = getAdvertParamLevelCoolingTime(placement);
        // Zero, negative or missing turns the cooling rule off, and no table entry is made.
        if (cooling <= 0)
        {
            ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"ifAdvertShowCooled not set return true {placement}");
            return true;
        }
        if (!m_advertCoolingTimeTable.TryGetValue(placement, out var last))
        {
            ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"ifAdvertShowCooled first check return true {placement}");
            // This entry must exist, because setAdvertShowCoolingTime only updates placements
            // already in the table. If no ad follows, the 0 stays, and with a present-day clock
            // the next check sees some 60 billion seconds elapsed, more than any int cooling time.
            m_advertCoolingTimeTable[placement] = 0;
            return true;
        }
        // A tick is 100 nanoseconds, so 10,000,000 make one second; the division drops the
        // fraction.
        var elapsed = (ZORQUtil.Now.Ticks - last) / 10_000_000;
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"ifAdvertShowCooled elapse {ZORQUtil.Invariant(elapsed)} seconds coolingtime {ZORQUtil.Invariant(cooling)}");
        // The comparison is strict on whole seconds: with a cooling time of 60, an elapsed 60 is
        // still too early and 61 passes.
        return cooling < elapsed;
    }

    public static void setAdvertShowCoolingTime(string placement)
    {
        // Without an entry no cooling check has registered this placement, so there is no time to
        // keep.
        if (!m_advertCoolingTimeTable.ContainsKey(placement)) return;
        var now = ZORQUtil.Now.Ticks;
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"setAdvertShowCoolingTime {ZORQUtil.Invariant(now)} placement {placement}");
        m_advertCoolingTimeTable[placement] = now;
    }

    /// <summary>
    /// Lets an ad through once per interval of eligible level ends. With interval 3, a success
    /// stores 3; the next two ends lower it to 2 and then 1 and return false, and the third end
    /// finds 1 and tries again. An interval of 0 or 1 allows a try at every eligible end.
    /// </summary>
    public static bool showOrLoadAdvertmentByParam(string placement, SceneObject? sceneObject, int level)
    {
        var lowest = getAdvertParamLowestLevel(placement);
        var interval = getAdvertParamLevelInterval(placement);
        if (level < 0) level = m_levelNum;
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"showOrLoadAdvertmentByParam advert param lowerlevel {ZORQUtil.Invariant(lowest)} levelinterval {ZORQUtil.Invariant(interval)} level {ZORQUtil.Invariant(level)} placement {placement}");
        // Returns before the countdown is touched, so levels below the lowest one do not use it
        // up.
        if (level < lowest) return false;
        // The same text names two things: in the configuration it holds the full interval, in the
        // preferences the level ends still to wait.
        var key = ParamKey(placement, ADVERTPARAM_LI_SUFFIX);
        var countdown = ZORQUtil.getPreferenceInt(key);
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"showOrLoadAdvertmentByParam interval is {ZORQUtil.Invariant(countdown - 1)}");
        if (countdown >= 2)
        {
            ZORQUtil.setPreferenceInt(key, countdown - 1);
            return false;
        }
        // Asked only once the countdown has run out, as the first check adds an entry to the
        // cooling table.
        if (!ifAdvertShowCooled(placement))
        {
            // Stores 1 so that the ad stays due: the next eligible end skips the countdown branch
            // and checks the cooling again.
            ZORQUtil.setPreferenceInt(key, 1);
            return false;
        }
        if (showOrLoadAdvertment(placement, sceneObject))
        {
            // Relies on the ifAdvertShowCooled call above, which creates the entry this updates.
            setAdvertShowCoolingTime(placement);
            ZORQUtil.setPreferenceInt(key, interval);
            return true;
        }
        // The countdown is at most 1 here, so it falls to 0 or below and the next eligible end
        // tries again without waiting for an interval.
        ZORQUtil.setPreferenceInt(key, countdown - 1);
        return false;
    }

    // ---- levels ----

    public static void levelStart(SceneObject? sceneObject, string level, int levelNum, string user_level)
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"levelstart level {level}");
        // Starting the same level again overwrites its time, so the duration runs from the latest
        // start.
        m_levelTimeDic[level] = ZORQUtil.Now;
        m_levelNum = levelNum;
        var placement = m_adManager?.getPlacement(AD_LEVELEND_INTERTISITIAL);
        // Loading starts with the level, so that an ad can be ready when it ends; one that is
        // already loaded is left alone.
        if (placement != null && !placement.isLoaded) placement.load(sceneObject, ListenerOf(sceneObject));
        ZORQReport.reportLevel(level, ZORQReport.LEVEL_STATUS_ENTER, "0", user_level);
        ReportLevelEvent(level, "_enter");
    }

    /// <summary>
    /// A win and a loss differ only in log text, status and event suffix; the ad rule treats them
    /// alike.
    /// </summary>
    public static void levelSuccess(SceneObject? sceneObject, string? level, int levelNum, string? duration, string user_level, bool ifShowAd) =>
        LevelEnd(sceneObject, level, levelNum, duration, user_level, ifShowAd, "levelsuccess level ", ZORQReport.LEVEL_STATUS_WIN, "_success");

    public static void levelFailure(SceneObject? sceneObject, string? level, int levelNum, string? duration, string user_level, bool ifShowAd) =>
        LevelEnd(sceneObject, level, levelNum, duration, user_level, ifShowAd, "levelfailure level ", ZORQReport.LEVEL_STATUS_LOST, "_fail");

    private static void LevelEnd(SceneObject? sceneObject, string? level, int levelNum, string? duration, string user_level,
        bool ifShowAd, string logText, string status, string eventSuffix)
    {
        if (level == null || levelNum < 0)
        {
            // Name and number are replaced together even if only one was unusable, so they agree:
            // after a levelStart with number 12 they become 12 and "12". The measured duration is
            // then found only if that level was also started under the name "12".
            levelNum = m_levelNum;
            level = ZORQUtil.Invariant(levelNum);
        }
        // Twenty characters hold the longest 64-bit number, 19 digits and a minus sign, so the
        // formatting cannot run out of room.
        Span<char> measured = stackalloc char[20];
        // A duration from the caller is passed on unchanged; only null has it measured. The span
        // may point into the stack buffer above, so it must not be kept beyond this method.
        var time = duration != null ? duration.AsSpan() : LevelDuration(level, measured);
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"{logText}{level} duration {time} ifShowAd {(ifShowAd ? "True" : "False")}");
        ZORQReport.reportLevel(level, status, time, user_level);
        ReportLevelEvent(level, eventSuffix);
        if (!ifShowAd) return;
        // Counts level ends at which the caller allowed an ad; iner_trigger counts those where the
        // rule also let one be shown or loaded with success.
        ZORQReport.reportEvent("iner_arrive", null);
        if (showOrLoadAdvertmentByParam(AD_LEVELEND_INTERTISITIAL, sceneObject, levelNum))
            ZORQReport.reportEvent("iner_trigger", null);
    }

    /// <summary>
    /// ToString copies the digits out of the stack buffer, which is gone once the method returns.
    /// </summary>
    public static string getLevelDuration(string level)
    {
        Span<char> text = stackalloc char[20];
        return LevelDuration(level, text).ToString();
    }

    // Milliseconds since the level started, written into the caller's buffer.
    private static ReadOnlySpan<char> LevelDuration(string level, Span<char> into)
    {
        // A level that was never started gives 0, the same text as one that ended within its first
        // millisecond.
        if (!m_levelTimeDic.TryGetValue(level, out var start)) return "0";
        ((ZORQUtil.Now - start).Ticks / 10_000).TryFormat(into, out var n, default, System.Globalization.CultureInfo.InvariantCulture);
        // Only the characters written are returned: 15,000,000 ticks are 1500 milliseconds, so n
        // is 4.
        return into[..n];
    }

    /// <summary>
    /// Level 12 with suffix _success gives the event name level12_success.
    /// </summary>
    private static void ReportLevelEvent(string level, string suffix) => ZORQReport.reportJoinedEvent("level", level, suffix);

    // ---- direct Unity Ads ----

    public static JsonObject? getUnityADSParam() => ZorqJson.Object(m_gbcfgJson, "unityads");

    public static void setUnityADSMode()
    {
        if (isSetUnityMode) return;
        // Set before the checks, so the first call is the only one that counts: the configuration
        // with its channel and unityads entry has to be read before it.
        isSetUnityMode = true;
        if (m_channel == null || !m_channel.EndsWith("_EV", StringComparison.Ordinal)) return;
        var unity = getUnityADSParam();
        var appid = ZorqJson.String(unity, "appid");
        if (appid == null) return;
        var interstitial = IdMap(ZorqJson.Object(unity, "interstitial"));
        var reward = IdMap(ZorqJson.Object(unity, "reward"));
        // One of the two maps is enough, and an empty JSON object counts as present, since IdMap
        // returns null only for a missing one.
        if (interstitial == null && reward == null) return;
        ZORQUnityADSManager.Instance.init(appid, interstitial, reward, false);
        m_isUnityMode = true;
    }

    private static OrderedDictionary<string, string>? IdMap(JsonObject? o)
    {
        if (o == null) return null;
        var map = new OrderedDictionary<string, string>();
        foreach (var (name, id) in o)
        {
            // Only JSON strings are taken. An id written as a number is logged and left out, while
            // the other entries are kept.
            if (id is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String) map[name] = v.GetValue<string>();
            else ZLog(ZORQUtil.LOG_TYPE_ERROR, $"unityads placement {name} has no id text; skipped");
        }
        return map;
    }

    // ---- the bridge ----

    public static void shareString(string? subject, string? body)
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"shareString subject {subject} body {body}");
        AJClass.CallStatic("shareString", null, subject, body);
    }

    public static void mailString(string? address, string? subject, string? body)
    {
        // The log line carries the subject and body but leaves out the address.
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"mailString subject {subject} body {body}");
        AJClass.CallStatic("mailString", null, address, subject, body);
    }

    public static void CallQuit(string? objectName) => AJClass.CallStatic("Quit", objectName);

    public static void setAppRunCount(int appRunCount) => AJClass.CallStatic("setAppRunCount", appRunCount);

    /// <summary>"name|number": the name goes out, the number comes back (0 when there is none).</summary>
    public static int parseAdvertParam(string? param, out string? placement)
    {
        // "gift|3" gives gift and 3, "gift" gives gift and 0, and null gives null and 0. The first
        // bar splits, so the number part of "gift|1|2" is "1|2", which does not parse and gives 0.
        placement = getPlacementByCallbackParam(param);
        var bar = param?.IndexOf('|') ?? -1;
        if (bar < 0) return 0;
        return int.TryParse(param![(bar + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }

    public static string? getPlacementByCallbackParam(string? param)
    {
        if (param == null) return null;
        var bar = param.IndexOf('|');
        return bar < 0 ? param : param[..bar];
    }

    /// <summary>
    /// Clears the static state so that init runs in full again. ParamKeys may stay, as its keys
    /// depend only on placement and suffix; preferences are not touched, so the stored
    /// configuration and the countdown outlast this call.
    /// </summary>
    internal static void Reset()
    {
        m_adManager = null;
        m_appname = m_appdesc = m_channel = "";
        m_ifDebug = m_ifLocal = m_ifInit = false;
        m_gbcfgJson = null;
        isSetUnityMode = m_isUnityMode = false;
        m_AJClass = null;
        m_advertParam = null;
        m_advertCoolingTimeTable.Clear();
        m_levelTimeDic.Clear();
        m_levelNum = 0;
        ConfigServerBaseUrl = null;
    }
}
