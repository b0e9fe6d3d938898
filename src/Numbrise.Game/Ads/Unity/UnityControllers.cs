/*
 * Adapts Unity Ads to the life cycle of AdvertBaseController in two ways. The banner is requested
 * by load and answers through delegates handed over with each Load and Show call. Full-screen ads
 * get no request from load; their events come through IUnityAdsListener and are sorted by
 * placement id. The interstitial and rewarded classes add only a type and a log name, and that
 * type decides whether a finished view earns a reward. Readiness is worked out for both ways in
 * UnityReadiness.
 */
using System.Text.Json.Nodes;
using Numbrise.Engine;
using Numbrise.Game.Ads.Networks;

namespace Zorq.advertisement.Unity;

public class AdvertUnityBannerController : AdvertBaseController
{
    /// <summary>
    /// Goes with each Show call, m_loadOptions with each Load call; their delegates are this
    /// controller's only source of banner events.
    /// </summary>
    protected UnityBannerOptions m_options;
    protected UnityBannerLoadOptions m_loadOptions;

    public AdvertUnityBannerController(JsonObject cfgObj, string? appName, string? appDesc, bool ifDebug)
        : base(cfgObj, appName, appDesc, ifDebug)
    {
        m_type = AdvertManager.ADTYPE_BANNER;
        m_source = AdvertManager.ADSOURCE_UNITY;
        m_controllerName = "UnityBannerController adver";
        // Built here because a field initialiser cannot refer to instance methods. The same two
        // objects then serve all later loads and shows.
        m_options = new UnityBannerOptions { showCallback = OnBannerShown, hideCallback = OnBannerHidden };
        m_loadOptions = new UnityBannerLoadOptions { loadCallback = OnBannerLoaded, errorCallback = OnBannerError };
    }

    private void ZLog(int level, string msg) => ZORQUtil.ZORQLog(level, m_controllerName, msg);

    private void ZLog(int level, ref LogText msg) => ZORQUtil.ZORQLog(level, m_controllerName, ref msg);

    public override bool load(SceneObject? sceneObject, AdvertControllerListener? listener)
    {
        base.load(sceneObject, listener);
        if (m_state == STATE_LOADING) return true;
        // Set ahead of Load, so that a callback arriving during that call has the last word on the
        // state.
        m_state = STATE_LOADING;
        var banner = AdNetworks.Unity.Banner;
        // Placed before loading, so the position is already set whenever the banner appears.
        banner.SetPosition(UnityBannerPosition.TOP_CENTER);
        banner.Load(ID, m_loadOptions);
        baseOnRequest();
        return true;
    }

    /// <summary>
    /// m_state is not compared here; the answer rests on the base and on the network.
    /// </summary>
    public override bool Loaded => UnityReadiness.Loaded(base.Loaded, ID);

    public override bool show(SceneObject? sceneObject, AdvertControllerListener? listener)
    {
        if (!base.show(sceneObject, listener)) return false;
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, "AdvertUnityBanner Show called");
        AdNetworks.Unity.Banner.Show(ID, m_options);
        return true;
    }

    public override bool loadAndShow(SceneObject? sceneObject, AdvertControllerListener? listener) => base.loadAndShow(sceneObject, listener);

    /// <summary>
    /// Hide takes no ID: it acts on the banner object shared through AdNetworks.Unity, not on this
    /// placement by name.
    /// </summary>
    public override bool close()
    {
        base.close();
        AdNetworks.Unity.Banner.Hide(true);
        return true;
    }

    /// <summary>
    /// No placement id comes with the banner delegates and none is needed, since they were passed
    /// along with this controller's own ID.
    /// </summary>
    private void OnBannerLoaded()
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, "AdvertUnityBanner On Ready");
        baseOnLoaded();
    }

    private void OnBannerError(string message)
    {
        ZLog(ZORQUtil.LOG_TYPE_ERROR, message);
        baseOnError(message);
    }

    private void OnBannerShown()
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, "AdvertUnityBanner On Start");
        baseOnShowed();
    }

    private void OnBannerHidden()
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, "AdvertUnityBanner On Finish");
        baseOnFinish("AdverUnityBanner On Finish");
    }
}

/// <summary>
/// Unity Ads loads full-screen ads by itself after initialisation and tells every listener about
/// every placement; this controller picks out its own id (errors name none, so it takes them all).
/// </summary>
public abstract class AdvertUnityFullScreenController : AdvertBaseController, IUnityAdsListener
{
    protected AdvertUnityFullScreenController(JsonObject cfgObj, string? appName, string? appDesc, bool ifDebug)
        : base(cfgObj, appName, appDesc, ifDebug)
    {
        m_source = AdvertManager.ADSOURCE_UNITY;
        // Subclass constructors run after this one, so m_type and m_controllerName do not have
        // their final values yet; nothing in this constructor may depend on them.
        AdNetworks.Unity.AddListener(this);
    }

    protected void ZLog(int level, string msg) => ZORQUtil.ZORQLog(level, m_controllerName, msg);

    protected void ZLog(int level, ref LogText msg) => ZORQUtil.ZORQLog(level, m_controllerName, ref msg);

    /// <summary>
    /// Makes no network request and does not call baseOnRequest. The state is set first, so that
    /// base.load finds STATE_LOADED and no pending request. That state does not prove an ad is
    /// there: Loaded still asks the network.
    /// </summary>
    public override bool load(SceneObject? sceneObject, AdvertControllerListener? listener)
    {
        m_state = STATE_LOADED;
        return base.load(sceneObject, listener);
    }

    public override bool Loaded => UnityReadiness.Loaded(base.Loaded, ID);

    public override bool show(SceneObject? sceneObject, AdvertControllerListener? listener)
    {
        if (!base.show(sceneObject, listener)) return false;
        AdNetworks.Unity.Show(ID);
        return true;
    }

    public override bool loadAndShow(SceneObject? sceneObject, AdvertControllerListener? listener) => base.loadAndShow(sceneObject, listener);

    public override bool close() => base.close();

    public void OnUnityAdsReady(string placementId)
    {
        if (placementId == ID) baseOnLoaded();
    }

    public void OnUnityAdsDidError(string message)
    {
        ZLog(ZORQUtil.LOG_TYPE_ERROR, message);
        baseOnError(message);
    }

    public void OnUnityAdsDidStart(string placementId)
    {
        if (placementId == ID) baseOnShowed();
    }

    /// <summary>
    /// For a rewarded video, Finished gives baseOnRewarded and then baseOnFinish, while Skipped
    /// gives baseOnFinish alone. An interstitial gets baseOnFinish in both cases. The texts say
    /// Interstitial for either type, so they cannot be used to tell the types apart.
    /// </summary>
    public void OnUnityAdsDidFinish(string placementId, UnityShowResult showResult)
    {
        if (placementId != ID) return;
        switch (showResult)
        {
            case UnityShowResult.Finished:
                // The reward goes out before the finish, so a listener that cleans up on finish
                // has already received it.
                if (m_type == AdvertManager.ADTYPE_REWARDVIDEO) baseOnRewarded("AdvertUnityInterstitial Finished");
                baseOnFinish("AdvertUnityInterstitial Finished");
                break;
            case UnityShowResult.Skipped:
                baseOnFinish("AdvertUnityInterstitial Skipped");
                break;
            // Takes any result other than Finished and Skipped, and reports an error in place of a
            // finish.
            default:
                baseOnError("AdvertUnityInterstitial Failed");
                break;
        }
    }
}

public class AdvertUnityInterstitialController : AdvertUnityFullScreenController
{
    public AdvertUnityInterstitialController(JsonObject cfgObj, string? appName, string? appDesc, bool ifDebug)
        : base(cfgObj, appName, appDesc, ifDebug)
    {
        // Keeps the reward branch of OnUnityAdsDidFinish closed for this class.
        m_type = AdvertManager.ADTYPE_INTERSTITIAL;
        m_controllerName = "UnityIntersController adver";
    }
}

public class AdvertUnityRewardedVideoController : AdvertUnityFullScreenController
{
    public AdvertUnityRewardedVideoController(JsonObject cfgObj, string? appName, string? appDesc, bool ifDebug)
        : base(cfgObj, appName, appDesc, ifDebug)
    {
        // This value opens the reward branch of OnUnityAdsDidFinish; with another type a finished
        // video would end without a reward.
        m_type = AdvertManager.ADTYPE_REWARDVIDEO;
        m_controllerName = "UnityRewardController adver";
    }
}

/// <summary>
/// Shared helper, since the banner controller does not derive from the full-screen one.
/// </summary>
internal static class UnityReadiness
{
    // The network is asked even when the cache answer is already no: it learns of the placement from the question.
    public static bool Loaded(bool cacheValid, string id)
    {
        // Kept in a local because && would skip the call when cacheValid is false. With cacheValid
        // false and ready true, the question is still asked and the result is false.
        var ready = AdNetworks.Unity.IsReady(id);
        return cacheValid && ready;
    }
}
