/*
 * Keeps the common life of an ad unit, whatever its network: a request, a loaded ad, its shows,
 * and the end by closing or error. Calls come down from a placement through load, show and
 * loadAndShow, which network classes override to do the real work; events come back up through the
 * baseOn methods, which update the state, then tell the listener, then report to analytics. Both
 * directions share the remembered scene object and listener, the load date, the show count and the
 * pending-show flag. Reading Loaded can start a new load, so it is more than a query.
 */
using System.Text.Json.Nodes;
using Numbrise.Engine;

namespace Zorq.advertisement;

/// <summary>What a game component hears about the ads of a placement it asked for.</summary>
public interface AdvertListener
{
    void onAdLoaded(int type, string position);
    void onAdShowed(int type, string position);
    void onAdClicked(int type, string position);
    void onAdRewarded(int type, string position);
    void onAdError(int type, string position, string error);
    void onAdFinished(int type, string position);
}

/// <summary>How a controller reports to its placement.</summary>
public interface AdvertControllerListener
{
    void onAdLoaded(AdvertBaseController controller);
    void onAdShowed(AdvertBaseController controller);
    void onAdClicked(AdvertBaseController controller);
    /// <summary>
    /// The message is handed over as the network class gave it; the base does not read it.
    /// </summary>
    void onAdRewarded(AdvertBaseController controller, string? message);
    void onAdError(AdvertBaseController controller, string? error);
    void onAdFinish(AdvertBaseController controller);
}

/// <summary>
/// One ad unit of one network inside one placement: its configuration, load state and cache rules
/// (a loaded ad expires after "loadSecond" tenths of a millisecond and reloads after "showTimes"
/// shows), and one analytics event per network event.
/// </summary>
public abstract class AdvertBaseController
{
    public const string TAG = "AdvertBaseController";
    public const string EVENT_TAG_ADID = "ad-id";
    public const string EVENT_TAG_NAME = "event-name";
    public const string EVENT_TAG_VALUE = "event-value";
    public const string CFG_TAG_ADID = "adid";
    public const string CFG_TAG_ADLOADSECOND = "loadSecond";
    public const string CFG_TAG_ADSHOWTIMES = "showTimes";

    public const int STATE_IDLE = 0;
    public const int STATE_LOADING = 1;
    public const int STATE_LOADED = 2;
    /// <summary>
    /// Unlike the loading state, an error does not block the next load.
    /// </summary>
    public const int STATE_ERROR = -1;

    protected string m_controllerName = "";
    protected JsonObject m_cfgObj;
    protected SceneObject? m_sceneObject;
    protected string m_appName;
    protected string m_appDesc;
    protected int m_type;
    protected string m_source = "";
    protected string m_id;
    protected string? m_testid;
    /// <summary>
    /// Shows allowed per load; zero or less turns the limit off.
    /// </summary>
    protected int m_validShowTimes;
    /// <summary>
    /// Greatest age of a loaded ad; zero or less means it does not expire.
    /// </summary>
    protected int m_validLoadSeconds;
    protected bool m_ifDebug;
    protected AdvertControllerListener? m_listener;
    /// <summary>
    /// A show is owed as soon as the load ends. loadAndShow sets it, and a show, an error or a
    /// finish clears it.
    /// </summary>
    protected bool m_ifLoadAndShow;
    /// <summary>
    /// The minimum date makes a unit that has not loaded yet look expired, so with an expiry set
    /// the first check of Loaded starts a load.
    /// </summary>
    protected DateTime m_loadDate = DateTime.MinValue;
    /// <summary>
    /// Shows since the last successful load, which sets it back to zero.
    /// </summary>
    protected int m_showTimes;
    protected int m_state = STATE_IDLE;

    protected AdvertBaseController(JsonObject cfgObj, string? appName, string? appDesc, bool ifDebug)
    {
        m_cfgObj = cfgObj;
        m_appName = appName ?? "";
        m_appDesc = appDesc ?? "";
        m_ifDebug = ifDebug;
        m_id = ZorqJson.String(cfgObj, CFG_TAG_ADID) ?? "";
        // The results of both TryInt calls are dropped, so a missing number goes unnoticed here;
        // IsComplete is the check for that.
        ZorqJson.TryInt(cfgObj, CFG_TAG_ADLOADSECOND, out m_validLoadSeconds);
        ZorqJson.TryInt(cfgObj, CFG_TAG_ADSHOWTIMES, out m_validShowTimes);
    }

    /// <summary>Whether an ad object of the configuration has everything a controller reads.</summary>
    public static bool IsComplete(JsonObject? cfgObj) =>
        !string.IsNullOrEmpty(ZorqJson.String(cfgObj, CFG_TAG_ADID)) &&
        ZorqJson.TryInt(cfgObj, CFG_TAG_ADLOADSECOND, out _) &&
        ZorqJson.TryInt(cfgObj, CFG_TAG_ADSHOWTIMES, out _);

    public int Type => m_type;
    public string Source => m_source;
    public int State => m_state;
    public int ShowTimes => m_showTimes;
    /// <summary>
    /// The test unit wins only in debug mode and only if the network class has set one. Requests,
    /// logs and analytics use this id, while equality uses the configured one.
    /// </summary>
    public string ID => m_ifDebug && !string.IsNullOrEmpty(m_testid) ? m_testid : m_id;
    public string Name => m_controllerName;
    /// <summary>
    /// Built on first use, since derived constructors set source and type after the base
    /// constructor has run. The source is compared by reference, so an equal but different string
    /// only costs one rebuild.
    /// </summary>
    public string EventTagName
    {
        get
        {
            // Names every analytics event of the unit: made again only if the source or type changed.
            if (_eventTag == null || !ReferenceEquals(_eventTagSource, m_source) || _eventTagType != m_type)
            {
                _eventTag = m_source + "-" + AdvertManager.getAdTtypeString(m_type);
                _eventTagSource = m_source;
                _eventTagType = m_type;
            }
            return _eventTag;
        }
    }

    private string? _eventTag;
    private string? _eventTagSource;
    private int _eventTagType;

    protected void LogStep(string suffix, int level = ZORQUtil.LOG_TYPE_DEBUG) =>
        ZORQUtil.ZORQLog(level, TAG, $"{m_controllerName} ID {ID} source {m_source}{suffix}");

    // The step and what came with it joined in the line's buffer, not first into a string of their own.
    protected void LogStep(string suffix, string? detail, int level = ZORQUtil.LOG_TYPE_DEBUG) =>
        ZORQUtil.ZORQLog(level, TAG, $"{m_controllerName} ID {ID} source {m_source}{suffix}{detail}");

    /// <summary>
    /// Null keeps the earlier value, so a caller can leave out what it has already given.
    /// </summary>
    private void Remember(SceneObject? sceneObject, AdvertControllerListener? listener)
    {
        if (sceneObject != null) m_sceneObject = sceneObject;
        if (listener != null) m_listener = listener;
    }

    /// <summary>
    /// Only remembers the targets. Network classes call it first, then make the request and set the
    /// loading state themselves.
    /// </summary>
    public virtual bool load(SceneObject? sceneObject, AdvertControllerListener? listener)
    {
        LogStep(" load called");
        Remember(sceneObject, listener);
        return true;
    }

    public virtual bool Loaded
    {
        get
        {
            LogStep(" isload called");
            // Splash and banner units, and units without an expiry, pass here whatever their
            // state, so a network class that needs a ready ad must add its own check.
            if (m_type is AdvertManager.ADTYPE_SPLASH or AdvertManager.ADTYPE_BANNER || m_validLoadSeconds <= 0) return true;
            // A tick is 100 ns, so 1000 ticks are 0.1 ms: an ad one hour old has an age of
            // 36,000,000 and passes if loadSecond is at least that.
            var age = (ZORQUtil.Now - m_loadDate).Ticks / 1000;
            if (age <= m_validLoadSeconds) return true;
            // An expired cache is expected on a long run: the unit reloads, nothing is wrong.
            LogStep(" CacheTime touch, reload", ZORQUtil.LOG_TYPE_INFO);
            // Virtual, so the network's own load runs. The answer is still false, because the new
            // ad is not ready for this caller.
            load(m_sceneObject, m_listener);
            return false;
        }
    }

    public virtual bool show(SceneObject? sceneObject, AdvertControllerListener? listener)
    {
        LogStep(" show called");
        Remember(sceneObject, listener);
        // Only tells whether the unit may show; the network class puts the ad on screen after a
        // true. Loaded is virtual too, so its stricter check counts here.
        return Loaded;
    }

    public virtual bool loadAndShow(SceneObject? sceneObject, AdvertControllerListener? listener)
    {
        LogStep(" loadandshow called");
        Remember(sceneObject, listener);
        // Set before Loaded is read, because that read may already start the load whose end has to
        // trigger the show.
        m_ifLoadAndShow = true;
        // If Loaded has just started a reload, this load finds the loading state in the AdMob
        // classes and returns true without a second request.
        return Loaded ? show(sceneObject, listener) : load(sceneObject, listener);
    }

    public virtual bool close()
    {
        LogStep(" close called");
        // The listener stays, so events that arrive after closing are still passed on.
        m_sceneObject = null;
        return true;
    }

    /// <summary>Same type, source and configured unit id (the test id plays no part).</summary>
    public override bool Equals(object? obj) =>
        obj is AdvertBaseController other && other.m_type == m_type && other.m_source == m_source && other.m_id == m_id;

    /// <summary>
    /// Uses the same three fields as Equals; changing one of them while the controller is a key in
    /// a hash table would make it unfindable.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(m_type, m_source, m_id);

    public virtual bool ifLoadAndShow() => m_ifLoadAndShow;

    /// <summary>
    /// Without a value its key is passed as null too, so the pair is either complete or absent.
    /// </summary>
    private void Report(string eventName, string? value) =>
        ZORQReport.reportEvent(EventTagName, EVENT_TAG_ADID, ID, EVENT_TAG_NAME, eventName, value != null ? EVENT_TAG_VALUE : null, value);

    public virtual void baseOnRequest()
    {
        LogStep(" baseOnRequest");
        Report("request", null);
    }

    public virtual void baseOnLoaded()
    {
        LogStep(" baseOnLoaded ");
        // Date, count and state are renewed before the listener hears of it, so a show called from
        // its callback meets a fresh unit.
        m_loadDate = ZORQUtil.Now;
        m_showTimes = 0;
        m_state = STATE_LOADED;
        m_listener?.onAdLoaded(this);
        Report("onAdReady", null);
        // Pays the show owed by loadAndShow; the flag itself falls only when the network reports
        // the ad as opened.
        if (m_ifLoadAndShow) show(m_sceneObject, m_listener);
    }

    public virtual void baseOnShowed()
    {
        LogStep(" baseOnShowed ");
        m_ifLoadAndShow = false;
        m_showTimes++;
        m_listener?.onAdShowed(this);
        Report("onAdShow", null);
        if (m_type is AdvertManager.ADTYPE_SPLASH or AdvertManager.ADTYPE_BANNER) return;
        // With a limit of 2, the first show leaves the count at 1 and nothing happens; the second
        // makes it 2 and the next ad is requested while this one is open.
        if (m_validShowTimes > 0 && m_showTimes >= m_validShowTimes)
        {
            LogStep(" showDate touch, reload");
            load(m_sceneObject, m_listener);
        }
    }

    public virtual void baseOnClicked()
    {
        LogStep(" baseOnClicked ");
        m_listener?.onAdClicked(this);
        Report("onAdClick", null);
    }

    public virtual void baseOnRewarded(string? message)
    {
        LogStep(" baseOnRewarded ");
        // The message goes to the listener only; the analytics event is sent without it.
        m_listener?.onAdRewarded(this, message);
        Report("onAdRewarded", null);
    }

    public virtual void baseOnError(string? error)
    {
        LogStep(" baseOnError ", error, ZORQUtil.LOG_TYPE_ERROR);
        // State, flag and scene object are settled before the listener is called, so a loadAndShow
        // made from its callback is not undone afterwards.
        m_state = STATE_ERROR;
        m_ifLoadAndShow = false;
        m_sceneObject = null;
        m_listener?.onAdError(this, error);
        Report("onAdFailed", error);
    }

    /// <summary>
    /// Leaves m_state alone, so a reload begun while the ad was open still counts as loading after
    /// it closes.
    /// </summary>
    public virtual void baseOnFinish(string? info)
    {
        LogStep(" baseOnFinish ", info);
        m_ifLoadAndShow = false;
        m_sceneObject = null;
        m_listener?.onAdFinish(this);
        Report("onAdClosed", info);
    }

    public virtual void baseOnDislike(string? info)
    {
        LogStep(" baseOnDislike ", info);
        // With a reason given, a dislike ends the ad for the listener just as closing does;
        // without one it is only reported.
        if (info != null)
        {
            m_sceneObject = null;
            m_listener?.onAdFinish(this);
        }
        Report("onSelected dislike", info);
    }
}
