/*
 * Connects AdMob banner, interstitial and rewarded ads to the shared logic of
 * AdvertBaseController. Each load makes a new network ad object, hooks its events to the
 * controller's handlers and starts the request; the handlers then pass every event to a baseOn
 * method, which keeps the state, tells the listener and reports. Interstitial and rewarded ads
 * must have loaded before show can put them on screen, while a banner has no separate show step.
 * The state inherited from the base keeps a second request from starting while one is under way.
 */
using System.Text.Json.Nodes;
using Numbrise.Engine;
using Numbrise.Game.Ads.Networks;

namespace Zorq.advertisement.Admob;

/// <summary>Google's published test units, used instead of the configured ones in debug mode.</summary>
public static class AdmobTestUnits
{
    public const string Banner = "ca-app-pub-3940256099942544/6300978111";
    public const string Interstitial = "ca-app-pub-3940256099942544/1033173712";
    public const string Rewarded = "ca-app-pub-3940256099942544/5224354917";
}

/// <summary>A banner view at the bottom; it shows itself once loaded, so it always counts as loaded.</summary>
public class AdvertAdmobBannerController : AdvertBaseController
{
    /// <summary>
    /// The view of the latest load, or null before the first load and after close.
    /// </summary>
    protected IAdmobBannerView? m_BannerAd;

    /// <summary>
    /// The base constructor reads only the configuration; type, source, name and test unit are
    /// filled in here, and ID, Equals and the analytics tag depend on them.
    /// </summary>
    public AdvertAdmobBannerController(JsonObject cfgObj, string? appName, string? appDesc, bool ifDebug)
        : base(cfgObj, appName, appDesc, ifDebug)
    {
        m_type = AdvertManager.ADTYPE_BANNER;
        m_source = AdvertManager.ADSOURCE_ADMOB;
        m_controllerName = "AdmobBannerController";
        m_testid = AdmobTestUnits.Banner;
    }

    private void ZLog(int level, string msg) => ZORQUtil.ZORQLog(level, m_controllerName, msg);

    /// <summary>
    /// Takes the interpolated messages, whose text arrives by reference in a LogText; plain
    /// literals go to the string overload.
    /// </summary>
    private void ZLog(int level, ref LogText msg) => ZORQUtil.ZORQLog(level, m_controllerName, ref msg);

    public override bool load(SceneObject? sceneObject, AdvertControllerListener? listener)
    {
        // Runs before the loading check, so a call made during a load still replaces the
        // remembered scene object and listener, and the running request will answer to the new
        // ones.
        base.load(sceneObject, listener);
        if (m_state == STATE_LOADING) return true;
        // Set before LoadAd: if an event arrived during that call, setting it later would
        // overwrite the loaded or failed state.
        m_state = STATE_LOADING;
        // Each load has its own view, so the previous one is released first and two banners of
        // this unit do not stand on screen together.
        m_BannerAd?.Destroy();
        var view = AdNetworks.Admob.CreateBannerView(ID, AdmobAdPosition.Bottom);
        // Each load has a new view: the handlers are made once, not from their methods at every load.
        view.OnAdLoaded += _onLoaded ??= HandleOnAdLoaded;
        view.OnAdFailedToLoad += _onFailedToLoad ??= HandleOnAdFailedToLoad;
        view.OnAdOpening += _onOpened ??= HandleOnAdOpened;
        view.OnAdClosed += _onClosed ??= HandleOnAdClosed;
        view.OnAdLeavingApplication += _onLeaving ??= HandleOnAdLeavingApplication;
        m_BannerAd = view;
        view.LoadAd();
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"ZORQAdAdmobBannerController show with {ID}");
        // Reached only when a new request went out, so calls turned away while loading add no
        // request event.
        baseOnRequest();
        return true;
    }

    /// <summary>
    /// Handlers stay null until the first load fills them with ??=, and later loads hook the same
    /// delegates to the new view.
    /// </summary>
    private Action? _onLoaded, _onOpened, _onLeaving;
    private Action<string>? _onFailedToLoad, _onClosed;

    public override bool Loaded => base.Loaded;

    /// <summary>
    /// Draws nothing by itself: the answer comes from the base Loaded, which is true for the banner
    /// type without looking at age or state.
    /// </summary>
    public override bool show(SceneObject? sceneObject, AdvertControllerListener? listener) => base.show(sceneObject, listener);

    public override bool loadAndShow(SceneObject? sceneObject, AdvertControllerListener? listener) => base.loadAndShow(sceneObject, listener);

    public override bool close()
    {
        base.close();
        // Destroying the view is what takes the strip away, as the base close only forgets the
        // scene object.
        m_BannerAd?.Destroy();
        m_BannerAd = null;
        return true;
    }

    public void HandleOnAdLoaded() => baseOnLoaded();

    public void HandleOnAdFailedToLoad(string message)
    {
        ZLog(ZORQUtil.LOG_TYPE_ERROR, $"Banner onAdFailed message errcode {message}");
        // The prefixed text goes to the listener and to analytics, so a banner error reads
        // "errcode ..." there, unlike the errors of the other two types.
        baseOnError("errcode " + message);
    }

    /// <summary>
    /// Counts as a show in the base, but a banner returns there before the show limit, so it does
    /// not cause a reload.
    /// </summary>
    public void HandleOnAdOpened() => baseOnShowed();

    public void HandleOnAdClosed(string args) => baseOnFinish(args);

    /// <summary>
    /// Leaving the app is taken as the sign of a click, as none of the events hooked in load
    /// reports a click itself.
    /// </summary>
    public void HandleOnAdLeavingApplication()
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, "Banner HandleOnAdLeavingApplication message");
        baseOnClicked();
    }
}

/// <summary>
/// Full-screen ad that is loaded ahead and shown on a later call. Each load replaces the ad object,
/// and show works only while the current object reports itself loaded.
/// </summary>
public class AdvertAdmobInterstitialController : AdvertBaseController
{
    protected IAdmobInterstitial? m_InterstitialAd;

    public AdvertAdmobInterstitialController(JsonObject cfgObj, string? appName, string? appDesc, bool ifDebug)
        : base(cfgObj, appName, appDesc, ifDebug)
    {
        m_type = AdvertManager.ADTYPE_INTERSTITIAL;
        m_source = AdvertManager.ADSOURCE_ADMOB;
        m_controllerName = "AdmobIntersController";
        m_testid = AdmobTestUnits.Interstitial;
    }

    private void ZLog(int level, string msg) => ZORQUtil.ZORQLog(level, m_controllerName, msg);

    private void ZLog(int level, ref LogText msg) => ZORQUtil.ZORQLog(level, m_controllerName, ref msg);

    public override bool load(SceneObject? sceneObject, AdvertControllerListener? listener)
    {
        base.load(sceneObject, listener);
        // The answer is true because a request is already on its way; it means accepted, not
        // ready.
        if (m_state == STATE_LOADING) return true;
        m_state = STATE_LOADING;
        // Releases the object of the previous load, which the field is about to lose.
        m_InterstitialAd?.Destroy();
        var ad = AdNetworks.Admob.CreateInterstitial(ID);
        // Each load has a new ad object: the handlers are made once, not from their methods at every load.
        ad.OnAdLoaded += _onLoaded ??= HandleOnAdLoaded;
        ad.OnAdFailedToLoad += _onFailedToLoad ??= HandleOnAdFailedToLoad;
        ad.OnAdOpening += _onOpened ??= HandleOnAdOpened;
        ad.OnAdClosed += _onClosed ??= HandleOnAdClosed;
        ad.OnAdLeavingApplication += _onLeaving ??= HandleOnAdLeavingApplication;
        // Stored before LoadAd, so a loaded event that comes during that call finds the new object
        // when Loaded is checked.
        m_InterstitialAd = ad;
        ad.LoadAd();
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"ZORQAdAdmobInterstitialController load with {ID}");
        baseOnRequest();
        return true;
    }

    private Action? _onLoaded, _onOpened, _onClosed, _onLeaving;
    private Action<string>? _onFailedToLoad;

    /// <summary>
    /// The base part comes first and may itself start a reload when the cache has expired; it then
    /// returns false and the old object is not asked. With no expiry set, the object's own answer
    /// decides.
    /// </summary>
    public override bool Loaded => base.Loaded && m_InterstitialAd != null && m_InterstitialAd.IsLoaded();

    public override bool show(SceneObject? sceneObject, AdvertControllerListener? listener)
    {
        // The base show ends in the overridden Loaded above, so true also proves that the ad
        // object is not null, which the ! below relies on.
        if (!base.show(sceneObject, listener)) return false;
        m_InterstitialAd!.Show();
        return true;
    }

    public override bool loadAndShow(SceneObject? sceneObject, AdvertControllerListener? listener) => base.loadAndShow(sceneObject, listener);

    public override bool close() => base.close();

    public void HandleOnAdLoaded()
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, "Interstitial onInteractionAdLoad");
        baseOnLoaded();
    }

    public void HandleOnAdFailedToLoad(string message)
    {
        ZLog(ZORQUtil.LOG_TYPE_ERROR, $"Interstitial onError message {message}");
        baseOnError(message);
    }

    public void HandleOnAdOpened()
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, "Interstitial onAdShow");
        baseOnShowed();
    }

    public void HandleOnAdClosed()
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, "Interstitial onAdClosed");
        // This event carries no text, so a fixed word is reported as the closing info.
        baseOnFinish("AdClosed");
    }

    public void HandleOnAdLeavingApplication()
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, "Interstitial onAdLeftApplication");
        baseOnClicked();
    }
}

/// <summary>
/// Full-screen ad that pays a reward. It follows the interstitial's path but has two more events: a
/// failure to show and the earned reward, which arrives apart from the closing.
/// </summary>
public class AdvertAdmobRewardedVideoController : AdvertBaseController
{
    protected IAdmobRewarded? m_RewardedAd;

    public AdvertAdmobRewardedVideoController(JsonObject cfgObj, string? appName, string? appDesc, bool ifDebug)
        : base(cfgObj, appName, appDesc, ifDebug)
    {
        m_type = AdvertManager.ADTYPE_REWARDVIDEO;
        m_source = AdvertManager.ADSOURCE_ADMOB;
        m_controllerName = "AdmobRewaredController";
        m_testid = AdmobTestUnits.Rewarded;
    }

    private void ZLog(int level, string msg) => ZORQUtil.ZORQLog(level, m_controllerName, msg);

    private void ZLog(int level, ref LogText msg) => ZORQUtil.ZORQLog(level, m_controllerName, ref msg);

    public override bool load(SceneObject? sceneObject, AdvertControllerListener? listener)
    {
        base.load(sceneObject, listener);
        if (m_state == STATE_LOADING) return true;
        m_state = STATE_LOADING;
        // The previous object is not destroyed and keeps its handlers. When the show limit starts
        // a reload as an ad opens, the reward and closing of the ad on screen still reach this
        // controller.
        var ad = AdNetworks.Admob.CreateRewarded(ID);
        // Each load has a new ad object: the handlers are made once, not from their methods at every load.
        ad.OnAdLoaded += _onLoaded ??= HandleRewardedAdLoaded;
        ad.OnAdFailedToLoad += _onFailedToLoad ??= HandleRewardedAdFailedToLoad;
        ad.OnAdOpening += _onOpening ??= HandleRewardedAdOpening;
        ad.OnAdFailedToShow += _onFailedToShow ??= HandleRewardedAdFailedToShow;
        ad.OnUserEarnedReward += _onEarned ??= HandleUserEarnedReward;
        ad.OnAdClosed += _onClosed ??= HandleRewardedAdClosed;
        // Must precede LoadAd, because Loaded, and with it a waiting loadAndShow, looks at this
        // field from the loaded event on.
        m_RewardedAd = ad;
        ad.LoadAd();
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"ZORQAdAdmobRewardVideoController load with {ID}");
        baseOnRequest();
        return true;
    }

    private Action? _onLoaded, _onOpening, _onClosed;
    /// <summary>
    /// These three events carry a text from the network: two error messages and the reward.
    /// </summary>
    private Action<string>? _onFailedToLoad, _onFailedToShow, _onEarned;

    public override bool Loaded => base.Loaded && m_RewardedAd != null && m_RewardedAd.IsLoaded();

    public override bool show(SceneObject? sceneObject, AdvertControllerListener? listener)
    {
        // False means nothing was shown, though the check may have started a reload of an expired
        // ad.
        if (!base.show(sceneObject, listener)) return false;
        m_RewardedAd!.Show();
        return true;
    }

    public override bool loadAndShow(SceneObject? sceneObject, AdvertControllerListener? listener) => base.loadAndShow(sceneObject, listener);

    public override bool close() => base.close();

    public void HandleRewardedAdLoaded()
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, "RewardVideo onInteractionAdLoad");
        baseOnLoaded();
    }

    public void HandleRewardedAdFailedToLoad(string message)
    {
        ZLog(ZORQUtil.LOG_TYPE_ERROR, $"RewardVideo onError message {message}");
        baseOnError(message);
    }

    public void HandleRewardedAdOpening()
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, "Rewardvideo onAdShow");
        baseOnShowed();
    }

    /// <summary>
    /// Handled like a failed load: the state becomes an error, which lets the next load make a new
    /// ad object.
    /// </summary>
    public void HandleRewardedAdFailedToShow(string message)
    {
        ZLog(ZORQUtil.LOG_TYPE_ERROR, $"Rewardvideo onErrorShow message {message}");
        baseOnError(message);
    }

    /// <summary>
    /// The only path to the reward. Closing the ad reports a finish and pays nothing, so the
    /// listener must not take a finish for a reward.
    /// </summary>
    public void HandleUserEarnedReward(string reward)
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, "Rewardvideo onAdReward");
        baseOnRewarded(reward);
    }

    public void HandleRewardedAdClosed()
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, "Rewardvideo onAdClosed");
        baseOnFinish("AdClosed");
    }
}
