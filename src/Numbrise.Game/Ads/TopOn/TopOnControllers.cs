/*
 * Adapts TopOn's banner, interstitial and rewarded video ads to the life cycle of
 * AdvertBaseController. A load puts m_state to STATE_LOADING, asks TopOn for the controller's ID
 * and reports the request through baseOnRequest; the answer comes later as a listener callback,
 * which is turned into a baseOnLoaded, baseOnError or similar call. A show goes to TopOn only
 * after base.show has agreed. The banner stands apart from the other two: its load callback goes
 * straight on to show it, and closing it also makes a network call.
 */
using System.Text.Json.Nodes;
using Numbrise.Engine;
using Numbrise.Game.Ads.Networks;

namespace Zorq.advertisement.TopOn;

// TopOn has one shared instance per format with a single listener: the controller built last hears
// every callback of its format, whichever unit the callback names. A TopOn unit counts as loaded
// from its load callback until the next load; the network is not asked again.

public class AdvertTopOnBannerController : AdvertBaseController, ITopOnBannerListener
{
    public AdvertTopOnBannerController(JsonObject cfgObj, string? appName, string? appDesc, bool ifDebug)
        : base(cfgObj, appName, appDesc, ifDebug)
    {
        m_type = AdvertManager.ADTYPE_BANNER;
        m_source = AdvertManager.ADSOURCE_TOPON;
        m_controllerName = "TopOnBannerController adver";
        // Registered last, so that a callback cannot meet a controller whose type, source and log
        // name are still unset.
        AdNetworks.TopOn.ATBannerAd.setListener(this);
    }

    private void ZLog(int level, string msg) => ZORQUtil.ZORQLog(level, m_controllerName, msg);

    /// <summary>
    /// Hands the same LogText on by reference; no string is built from it here.
    /// </summary>
    private void ZLog(int level, ref LogText msg) => ZORQUtil.ZORQLog(level, m_controllerName, ref msg);

    /// <summary>
    /// Returns true for a new request and for one already under way, so true means that an answer
    /// is awaited, not that a banner is ready. The base call runs on both paths: a repeated call
    /// still passes its scene object and listener to the base, while no second request goes out.
    /// </summary>
    public override bool load(SceneObject? sceneObject, AdvertControllerListener? listener)
    {
        base.load(sceneObject, listener);
        if (m_state == STATE_LOADING) return true;
        // Set before the network call, so that a state written by a callback arriving during that
        // call is not overwritten with STATE_LOADING.
        m_state = STATE_LOADING;
        // The cast drops any fraction: a screen 1080.5 wide asks for a size of 1080 by 100.
        var width = (int)Numbrise.Engine.InputState.ScreenSize.X;
        var extra = new Dictionary<string, object>
        {
            [ATConst.kATBannerAdLoadingExtraBannerAdSizeStruct] = new ATSize(width, 100, true),
        };
        AdNetworks.TopOn.ATBannerAd.loadBannerAd(ID, extra);
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"ZORQTopOnBannerController load with {ID}");
        baseOnRequest();
        return true;
    }

    /// <summary>
    /// During a reload m_state is STATE_LOADING, so this is false even if base.Loaded holds.
    /// </summary>
    public override bool Loaded => base.Loaded && m_state == STATE_LOADED;

    /// <summary>
    /// False means the base refused and TopOn was not asked. True means only that the request was
    /// handed over, as no outcome of showBannerAd is read here.
    /// </summary>
    public override bool show(SceneObject? sceneObject, AdvertControllerListener? listener)
    {
        if (!base.show(sceneObject, listener)) return false;
        AdNetworks.TopOn.ATBannerAd.showBannerAd(ID, ATConst.kATBannerAdShowingPisitionBottom);
        return true;
    }

    public override bool loadAndShow(SceneObject? sceneObject, AdvertControllerListener? listener) => base.loadAndShow(sceneObject, listener);

    /// <summary>
    /// The banner is cleaned for this ID whatever base.close answers, and the result is true in
    /// either case.
    /// </summary>
    public override bool close()
    {
        base.close();
        AdNetworks.TopOn.ATBannerAd.cleanBannerAd(ID);
        return true;
    }

    /// <summary>
    /// The banner is put on screen from here, so even a plain load leads to an attempt to show.
    /// baseOnLoaded has to come first, so that the base knows of the load before base.show decides.
    /// The callback carries only a unit id, hence the stored m_sceneObject and m_listener; the
    /// result of show is dropped.
    /// </summary>
    public void onAdLoad(string unitId)
    {
        baseOnLoaded();
        show(m_sceneObject, m_listener);
    }

    /// <summary>
    /// Only the message reaches the log and the base; the code is dropped.
    /// </summary>
    public void onAdLoadFail(string unitId, string code, string message)
    {
        ZLog(ZORQUtil.LOG_TYPE_ERROR, $"Banner onAdFailed message {message}");
        baseOnError(message);
    }

    public void onAdImpress(string unitId) => ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"Developer callback onAdImpress :{unitId}");

    public void onAdClick(string unitId)
    {
        // The log text speaks of leaving the application, but the event handled is a click.
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, "Banner HandleOnAdLeavingApplication message");
        baseOnClicked();
    }

    public void onAdAutoRefresh(string unitId) => ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"Developer callback onAdAutoRefresh :{unitId}");

    /// <summary>
    /// A failed refresh does not go to baseOnError and leaves m_state alone, so a loaded banner
    /// goes on counting as loaded.
    /// </summary>
    public void onAdAutoRefreshFail(string unitId, string code, string message) =>
        ZLog(ZORQUtil.LOG_TYPE_ERROR, $"Developer callback onAdAutoRefreshFail : {unitId}--code:{code}--msg:{message}");

    /// <summary>
    /// Either close callback ends the ad through baseOnFinish; the text passed tells which of the
    /// two it was.
    /// </summary>
    public void onAdClose(string unitId) => baseOnFinish("onAdClose");

    public void onAdCloseButtonTapped(string unitId) => baseOnFinish("onAdCloseButtonTapped");
}

/// <summary>
/// Holds a loaded ad until show is called: the load callback stops at baseOnLoaded, where the
/// banner's goes on to show.
/// </summary>
public class AdvertTopOnInterstitialController : AdvertBaseController, ITopOnInterstitialListener
{
    /// <summary>
    /// One empty dictionary serves all loads of this class; the read-only type keeps code here from
    /// adding an entry that would then go along with later loads.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, object> NoExtra = new Dictionary<string, object>();

    public AdvertTopOnInterstitialController(JsonObject cfgObj, string? appName, string? appDesc, bool ifDebug)
        : base(cfgObj, appName, appDesc, ifDebug)
    {
        m_type = AdvertManager.ADTYPE_INTERSTITIAL;
        m_source = AdvertManager.ADSOURCE_TOPON;
        m_controllerName = "TopOnIntersController adver";
        AdNetworks.TopOn.ATInterstitialAd.setListener(this);
    }

    private void ZLog(int level, string msg) => ZORQUtil.ZORQLog(level, m_controllerName, msg);

    private void ZLog(int level, ref LogText msg) => ZORQUtil.ZORQLog(level, m_controllerName, ref msg);

    public override bool load(SceneObject? sceneObject, AdvertControllerListener? listener)
    {
        base.load(sceneObject, listener);
        // With a request still open, this avoids a second loadInterstitialAd for the same ID and a
        // second baseOnRequest.
        if (m_state == STATE_LOADING) return true;
        m_state = STATE_LOADING;
        AdNetworks.TopOn.ATInterstitialAd.loadInterstitialAd(ID, NoExtra);
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"ZORQTopOnInterstitialController load with {ID}");
        baseOnRequest();
        return true;
    }

    public override bool Loaded => base.Loaded && m_state == STATE_LOADED;

    public override bool show(SceneObject? sceneObject, AdvertControllerListener? listener)
    {
        if (!base.show(sceneObject, listener)) return false;
        AdNetworks.TopOn.ATInterstitialAd.showInterstitialAd(ID);
        return true;
    }

    public override bool loadAndShow(SceneObject? sceneObject, AdvertControllerListener? listener) => base.loadAndShow(sceneObject, listener);

    /// <summary>
    /// Sends nothing to TopOn; the end of an ad on screen is reported by onInterstitialAdClose.
    /// </summary>
    public override bool close() => base.close();

    public void onInterstitialAdLoad(string unitId)
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"Interstitial onInteractionAdLoad {unitId}");
        baseOnLoaded();
    }

    public void onInterstitialAdLoadFail(string unitId, string code, string message)
    {
        ZLog(ZORQUtil.LOG_TYPE_ERROR, $"Interstitial onError message {message}");
        baseOnError(message);
    }

    /// <summary>
    /// The base hears of the showing from this callback and not from show, whose true only says
    /// that TopOn was asked.
    /// </summary>
    public void onInterstitialAdShow(string unitId)
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"Interstitial onAdShow {unitId}");
        baseOnShowed();
    }

    public void onInterstitialAdFailedToShow(string unitId) =>
        ZLog(ZORQUtil.LOG_TYPE_ERROR, $"Developer callback onInterstitialAdFailedToShow :{unitId}");

    /// <summary>
    /// Video progress inside an interstitial is logged without touching the state; the ad ends with
    /// the close callback, not with the end of its video.
    /// </summary>
    public void onInterstitialAdStartPlayingVideo(string unitId) =>
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"Developer callback onInterstitialAdStartPlayingVideo :{unitId}");

    public void onInterstitialAdEndPlayingVideo(string unitId) =>
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"Developer callback onInterstitialAdEndPlayingVideo :{unitId}");

    public void onInterstitialAdFailedToPlayVideo(string unitId, string code, string message) =>
        ZLog(ZORQUtil.LOG_TYPE_ERROR, $"Developer callback onInterstitialAdFailedToPlayVideo :{unitId}--code:{code}--msg:{message}");

    public void onInterstitialAdClick(string unitId)
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"Interstitial onAdLeftApplication {unitId}");
        baseOnClicked();
    }

    public void onInterstitialAdClose(string unitId)
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"Interstitial onAdClosed {unitId}");
        baseOnFinish("AdClosed");
    }
}

/// <summary>
/// Start, reward and close arrive as separate callbacks and go to baseOnShowed, baseOnRewarded and
/// baseOnFinish in turn. A finished ad is therefore not by itself a rewarded one.
/// </summary>
public class AdvertTopOnRewardedVideoController : AdvertBaseController, ITopOnRewardedVideoListener
{
    private static readonly IReadOnlyDictionary<string, object> NoExtra = new Dictionary<string, object>();

    public AdvertTopOnRewardedVideoController(JsonObject cfgObj, string? appName, string? appDesc, bool ifDebug)
        : base(cfgObj, appName, appDesc, ifDebug)
    {
        m_type = AdvertManager.ADTYPE_REWARDVIDEO;
        m_source = AdvertManager.ADSOURCE_TOPON;
        m_controllerName = "TopOnRewaredController adver";
        AdNetworks.TopOn.ATRewardedVideo.setListener(this);
    }

    private void ZLog(int level, string msg) => ZORQUtil.ZORQLog(level, m_controllerName, msg);

    private void ZLog(int level, ref LogText msg) => ZORQUtil.ZORQLog(level, m_controllerName, ref msg);

    public override bool load(SceneObject? sceneObject, AdvertControllerListener? listener)
    {
        base.load(sceneObject, listener);
        if (m_state == STATE_LOADING) return true;
        m_state = STATE_LOADING;
        AdNetworks.TopOn.ATRewardedVideo.loadVideoAd(ID, NoExtra);
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"ZORQTopOnRewardVideoController load with {ID}");
        baseOnRequest();
        return true;
    }

    public override bool Loaded
    {
        get
        {
            // Each read of this property writes a log line, so polling it every frame would flood
            // the debug log.
            ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"ZORQTopOnRewardVideoController ID {ID} isLoaded called state {ZORQUtil.Invariant(m_state)}");
            return base.Loaded && m_state == STATE_LOADED;
        }
    }

    public override bool show(SceneObject? sceneObject, AdvertControllerListener? listener)
    {
        if (!base.show(sceneObject, listener)) return false;
        AdNetworks.TopOn.ATRewardedVideo.showAd(ID);
        return true;
    }

    public override bool loadAndShow(SceneObject? sceneObject, AdvertControllerListener? listener) => base.loadAndShow(sceneObject, listener);

    public override bool close() => base.close();

    public void onRewardedVideoAdLoaded(string unitId)
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"RewardVideo onInteractionAdLoad {unitId}");
        baseOnLoaded();
    }

    public void onRewardedVideoAdLoadFail(string unitId, string code, string message)
    {
        ZLog(ZORQUtil.LOG_TYPE_ERROR, $"RewardVideo onError message {message}");
        baseOnError(message);
    }

    public void onRewardedVideoAdPlayStart(string unitId)
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"Rewardvideo onAdShow {unitId}");
        baseOnShowed();
    }

    public void onRewardedVideoAdPlayEnd(string unitId) =>
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"Developer onRewardedVideoAdPlayEnd------ {unitId}");

    /// <summary>
    /// A playback failure takes the same baseOnError path as a failed load; the base can tell them
    /// apart only by the message.
    /// </summary>
    public void onRewardedVideoAdPlayFail(string unitId, string code, string message)
    {
        ZLog(ZORQUtil.LOG_TYPE_ERROR, $"Rewardvideo onErrorShow message {message}");
        baseOnError(message);
    }

    /// <summary>
    /// Ends the ad and nothing more. isReward is not read, because the reward is reported by
    /// onReward; paying out here too would count one view twice when both callbacks come.
    /// </summary>
    public void onRewardedVideoAdPlayClosed(string unitId, bool isReward)
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"Rewardvideo onAdClosed {unitId}");
        baseOnFinish("onRewardedVideoAdPlayClosed");
    }

    public void onRewardedVideoAdPlayClicked(string unitId)
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"Rewardvideo onAdClicked {unitId}");
        baseOnClicked();
    }

    /// <summary>
    /// Forwarded as soon as it comes: nothing here holds the reward back until the close callback,
    /// or the close until the reward.
    /// </summary>
    public void onReward(string unitId)
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"Rewardvideo onAdReward {unitId}");
        baseOnRewarded("onReward");
    }
}
