/*
 * Groups several ad units, which may come from different networks, so that the game can load,
 * query and show them as one. addAdvertController must come first: it builds the controller that
 * matches the network source and the placement's ad type. load and loadAndShow then ask all units
 * for ads, with the placement as their listener, and show picks a start index and walks the list
 * from there until it meets a loaded unit. Events come back through the onAd methods, where the
 * unit is replaced by the placement's type and position before the game's listener is told.
 */
using System.Text.Json.Nodes;
using Numbrise.Engine;
using Zorq.advertisement.Admob;
using Zorq.advertisement.TopOn;
using Zorq.advertisement.Unity;

namespace Zorq.advertisement;

/// <summary>
/// One named place where ads appear. It loads all its units at once, shows one chosen by its play
/// model (first ready, next after the last shown, or a random start), gates everything by its
/// switch and by the app run count, and passes its units' events to the last listener that asked.
/// </summary>
public class AdvertPlacement : AdvertControllerListener
{
    public const string TAG = "AdvertPlacement adver";
    public const int SHOWTYPE_PRIORITY = 0;
    public const int SHOWTYPE_ROTATE = 1;
    public const int SHOWTYPE_RANDOM = 2;

    /// <summary>
    /// Goes to the listener with each event and also decides which controller class
    /// addAdvertController builds, so it must match a case there.
    /// </summary>
    protected int m_type;
    protected string m_position;
    protected int m_showType;
    protected int m_validLaunchTimes;
    protected bool m_ifShow;
    protected bool m_ifDebug;
    /// <summary>
    /// Replaced only by a non-null listener on a load or show that passes the checks, so callers
    /// may pass null to keep the current one.
    /// </summary>
    protected AdvertListener? m_listener;
    /// <summary>
    /// Index of the unit show last picked, or -1 before the first pick; only the rotation writes it
    /// to the preferences.
    /// </summary>
    protected int m_lastIndex = -1;
    protected readonly List<AdvertBaseController> m_controllerList = new();

    public AdvertPlacement(int type, string position, int showType, int validLaunchTimes, bool ifShow, bool ifDebug)
    {
        m_type = type;
        m_position = position;
        m_showType = showType;
        m_validLaunchTimes = validLaunchTimes;
        m_ifShow = ifShow;
        m_ifDebug = ifDebug;
    }

    public virtual int ValidLaunchTime => m_validLaunchTimes;
    public int Type => m_type;
    public string Position => m_position;
    public int ShowType => m_showType;
    public bool IfShow => m_ifShow;
    public int LastIndex => m_lastIndex;
    public IReadOnlyList<AdvertBaseController> Controllers => m_controllerList;

    private static void ZLog(int level, string msg) => ZORQUtil.ZORQLog(level, TAG, msg);

    private static void ZLog(int level, ref LogText msg) => ZORQUtil.ZORQLog(level, TAG, ref msg);

    /// <summary>
    /// Checks source, app id, ad type and configuration in that order; the first that fails logs an
    /// error and leaves the list unchanged. Under SHOWTYPE_PRIORITY, units added earlier are tried
    /// first.
    /// </summary>
    public virtual void addAdvertController(JsonObject? cfgObj, string? source)
    {
        if (string.IsNullOrEmpty(source))
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, "addAdvertController param invalid");
            return;
        }
        var manager = AdvertManager.Instance;
        // The ?. makes this true for a missing manager as well as for a source without an app id,
        // so manager is not null below.
        if (manager?.getAppId(source) == null)
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, "addAdvertController not init");
            return;
        }
        var appName = manager.AppName;
        var appDesc = manager.AppDesc;
        var debug = m_ifDebug;
        // Only a constructor lambda is chosen here; no controller exists until the configuration
        // has passed the check below. Interstitial and full video share one controller class in
        // each network.
        Func<JsonObject, AdvertBaseController>? make = source switch
        {
            AdvertManager.ADSOURCE_TOPON => m_type switch
            {
                AdvertManager.ADTYPE_BANNER => c => new AdvertTopOnBannerController(c, appName, appDesc, debug),
                AdvertManager.ADTYPE_INTERSTITIAL or AdvertManager.ADTYPE_FULLVIDEO => c => new AdvertTopOnInterstitialController(c, appName, appDesc, debug),
                AdvertManager.ADTYPE_REWARDVIDEO => c => new AdvertTopOnRewardedVideoController(c, appName, appDesc, debug),
                _ => Unknown("addAdvertController TopOn unknow type "),
            },
            AdvertManager.ADSOURCE_ADMOB => m_type switch
            {
                AdvertManager.ADTYPE_BANNER => c => new AdvertAdmobBannerController(c, appName, appDesc, debug),
                AdvertManager.ADTYPE_INTERSTITIAL or AdvertManager.ADTYPE_FULLVIDEO => c => new AdvertAdmobInterstitialController(c, appName, appDesc, debug),
                AdvertManager.ADTYPE_REWARDVIDEO => c => new AdvertAdmobRewardedVideoController(c, appName, appDesc, debug),
                _ => Unknown("addAdvertController Admob unknow type "),
            },
            AdvertManager.ADSOURCE_UNITY => m_type switch
            {
                AdvertManager.ADTYPE_BANNER => c => new AdvertUnityBannerController(c, appName, appDesc, debug),
                AdvertManager.ADTYPE_INTERSTITIAL or AdvertManager.ADTYPE_FULLVIDEO => c => new AdvertUnityInterstitialController(c, appName, appDesc, debug),
                AdvertManager.ADTYPE_REWARDVIDEO => c => new AdvertUnityRewardedVideoController(c, appName, appDesc, debug),
                _ => Unknown("addAdvertController Unity unknow type "),
            },
            _ => UnknownSource(source),
        };
        if (make == null) return;
        if (cfgObj == null || !AdvertBaseController.IsComplete(cfgObj))
        {
            // Without an id, an age or a show count the unit cannot follow its cache rules.
            ZLog(ZORQUtil.LOG_TYPE_ERROR, $"addAdvertController skip incomplete ad {ZorqJson.Describe(cfgObj)}");
            return;
        }
        m_controllerList.Add(make(cfgObj));
    }

    private Func<JsonObject, AdvertBaseController>? Unknown(string message)
    {
        ZLog(ZORQUtil.LOG_TYPE_ERROR, message + ZORQUtil.Invariant(m_type));
        return null;
    }

    private static Func<JsonObject, AdvertBaseController>? UnknownSource(string source)
    {
        ZLog(ZORQUtil.LOG_TYPE_ERROR, $"addAdvertController unknow source {source}");
        return null;
    }

    public bool load(SceneObject? sceneObject, AdvertListener? listener) => internalLoad(sceneObject, listener, false);

    public bool loadAndShow(SceneObject? sceneObject, AdvertListener? listener) => internalLoad(sceneObject, listener, true);

    /// <summary>
    /// Zero or less turns the gate off. With a limit of 3, run 2 is refused and run 3 passes.
    /// </summary>
    private bool LaunchGateOpen(string what)
    {
        if (m_validLaunchTimes <= 0) return true;
        var runs = ZORQUtil.AppRunCount;
        if (runs >= m_validLaunchTimes) return true;
        ZLog(ZORQUtil.LOG_TYPE_INFO, $"AdvertPlacement {what} with invalid launch time, validtime {ZORQUtil.Invariant(m_validLaunchTimes)} launchtimes {ZORQUtil.Invariant(runs)}");
        return false;
    }

    /// <summary>
    /// True means the requests were handed to the units, not that an ad is ready; that is reported
    /// through onAdLoaded.
    /// </summary>
    public bool internalLoad(SceneObject? sceneObject, AdvertListener? listener, bool ifLoadAndShow)
    {
        if (!m_ifShow)
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, "AdvertPlacement loadAndShow with ifShow false");
            return false;
        }
        if (!LaunchGateOpen("loadAndShow")) return false;
        if (m_controllerList.Count == 0)
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, "load no controller ");
            return false;
        }
        if (listener != null) m_listener = listener;
        foreach (var c in m_controllerList)
        {
            if (ifLoadAndShow) c.loadAndShow(sceneObject, this);
            else c.load(sceneObject, this);
        }
        return true;
    }

    public virtual bool isLoaded
    {
        get
        {
            if (m_controllerList.Count == 0)
            {
                ZLog(ZORQUtil.LOG_TYPE_ERROR, "isLoaded no controller ");
                return false;
            }
            // Every unit is asked: an expired one starts its reload on the question.
            var any = false;
            // |= evaluates Loaded each time, whereas || would stop asking after the first loaded
            // unit.
            foreach (var c in m_controllerList) any |= c.Loaded;
            return any;
        }
    }

    private int StartIndex()
    {
        var count = m_controllerList.Count;
        switch (m_showType)
        {
            case SHOWTYPE_RANDOM:
                // Without a running scene there is no random source, and the first unit is used.
                return Numbrise.Engine.Scene.Current?.Random.Range(0, count) ?? 0;
            case SHOWTYPE_ROTATE:
                var key = ZORQUtil.PREFERENCE_TAG_LASTSHOWINDEX + m_position;
                var stored = ZORQUtil.getPreferenceInt(key);
                // A pick made by show reaches the preferences here, on the next call, and becomes
                // the base for the step. The -1 of a fresh object is skipped, so the value stored
                // in an earlier run stays in force.
                if (m_lastIndex >= 0 && m_lastIndex != stored)
                {
                    ZORQUtil.setPreferenceInt(key, m_lastIndex);
                    stored = m_lastIndex;
                }
                // With 3 units a stored 1 gives 2, and a stored 2 wraps to 0. A value outside the
                // list, such as 5, starts again at 0.
                return stored >= 0 && stored < count ? (stored + 1) % count : 0;
            default:
                return 0;
        }
    }

    /// <summary>
    /// Returns what the chosen unit's own show returns; if that is false, no other unit is tried.
    /// </summary>
    public virtual bool show(SceneObject? sceneObject, AdvertListener? listener)
    {
        if (!m_ifShow)
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, "AdvertPlacement show with ifShow false");
            return false;
        }
        if (!LaunchGateOpen("show")) return false;
        if (!isLoaded)
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, "AdvertPlacement show isLoaded false");
            return false;
        }
        if (listener != null) m_listener = listener;
        var count = m_controllerList.Count;
        var start = StartIndex();
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"AdvertPlacement show get show index {ZORQUtil.Invariant(start)}");
        for (var i = 0; i < count; i++)
        {
            // Starting at 2 of 3 units the order is 2, 0, 1, so each unit is tried at most once.
            var index = (start + i) % count;
            var c = m_controllerList[index];
            // Asked again although isLoaded was true, to find which unit it is and because a
            // cached ad can expire in between.
            if (c.Loaded)
            {
                // Recorded before the show, so the rotation moves on even when the unit's show
                // returns false.
                m_lastIndex = index;
                return c.show(sceneObject, this);
            }
            ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"AdvertPlacement show index {ZORQUtil.Invariant(index)} Loaded false");
            c.load(sceneObject, this);
        }
        ZLog(ZORQUtil.LOG_TYPE_ERROR, "AdvertPlacement show isLoaded true but nothing isloaded, maybe some cache timeout");
        return false;
    }

    /// <summary>
    /// Closes every unit, not just the one last shown, and returns true even for an empty list.
    /// </summary>
    public virtual bool close()
    {
        foreach (var c in m_controllerList) c.close();
        return true;
    }

    /// <summary>
    /// Gives -1 for a controller that is not in the list.
    /// </summary>
    public int getControllerIndex(AdvertBaseController controller) => m_controllerList.FindIndex(c => c.Equals(controller));

    private void Heard(string eventName) =>
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $" placement {m_position} {eventName}");

    public void onAdLoaded(AdvertBaseController controller)
    {
        Heard("onAdLoaded");
        m_listener?.onAdLoaded(m_type, m_position);
    }

    public void onAdShowed(AdvertBaseController controller)
    {
        Heard("onAdShowed");
        m_listener?.onAdShowed(m_type, m_position);
    }

    public void onAdClicked(AdvertBaseController controller)
    {
        Heard("onAdClicked");
        m_listener?.onAdClicked(m_type, m_position);
    }

    public void onAdRewarded(AdvertBaseController controller, string? message)
    {
        Heard("onAdRewarded");
        m_listener?.onAdRewarded(m_type, m_position);
    }

    public void onAdError(AdvertBaseController controller, string? error)
    {
        // Errors stay here: the game only hears about ads it can use.
        ZLog(ZORQUtil.LOG_TYPE_ERROR, $" placement {m_position} onAdError {error}");
    }

    public void onAdFinish(AdvertBaseController controller)
    {
        Heard("onAdFinish");
        m_listener?.onAdFinished(m_type, m_position);
    }
}
