/*
 * Defines the contracts through which the ad controllers talk to three networks, and holds the
 * implementations in use in the static AdNetworks class. A caller registers its callbacks, asks
 * for a load and, except for an Admob banner, shows the ad once it is reported loaded or ready.
 * The networks differ in how they address answers: Admob raises events on one object per ad, TopOn
 * calls a single listener per format with the unit id, and Unity tells its listeners about every
 * placement but answers for banners through option objects passed with the call.
 */
namespace Numbrise.Game.Ads.Networks;

// The three ad networks as the controllers see them: the calls and callbacks of each network's
// plugin, nothing more. A real plugin goes behind the same interfaces; the desktop build runs the
// simulated ones.

// ---- Google Mobile Ads ("Admob") ----

public enum AdmobAdPosition { Top, Bottom }

public interface IAdmobNetwork
{
    void Initialize(Action<string> onInitialized);
    IAdmobBannerView CreateBannerView(string adUnitId, AdmobAdPosition position);
    IAdmobInterstitial CreateInterstitial(string adUnitId);
    IAdmobRewarded CreateRewarded(string adUnitId);
}

/// <summary>
/// There is no Show here: a load request is also the request to display, and Destroy takes the
/// banner away.
/// </summary>
public interface IAdmobBannerView
{
    event Action OnAdLoaded;
    event Action<string> OnAdFailedToLoad;
    event Action OnAdOpening;
    event Action<string> OnAdClosed;
    event Action OnAdLeavingApplication;
    void LoadAd();
    void Destroy();
}

/// <summary>
/// No event reports a failed show, so a caller has to check IsLoaded before Show.
/// </summary>
public interface IAdmobInterstitial
{
    event Action OnAdLoaded;
    event Action<string> OnAdFailedToLoad;
    event Action OnAdOpening;
    event Action OnAdClosed;
    event Action OnAdLeavingApplication;
    void LoadAd();
    bool IsLoaded();
    void Show();
    void Destroy();
}

/// <summary>
/// Unlike the interstitial, it reports a show that could not start, through OnAdFailedToShow, and
/// it has no Destroy.
/// </summary>
public interface IAdmobRewarded
{
    event Action OnAdLoaded;
    event Action<string> OnAdFailedToLoad;
    event Action OnAdOpening;
    event Action<string> OnAdFailedToShow;
    event Action<string> OnUserEarnedReward;
    event Action OnAdClosed;
    void LoadAd();
    bool IsLoaded();
    void Show();
}

// ---- TopOn ----

/// <summary>A banner size; <see cref="usesPixel"/> says the numbers are pixels, not points.</summary>
public readonly record struct ATSize(int width, int height, bool usesPixel);

public static class ATConst
{
    public const string kATBannerAdLoadingExtraBannerAdSizeStruct = "banner_ad_size_struct";
    /// <summary>
    /// Position texts for showBannerAd. The simulation compares with the top value and treats any
    /// other text as bottom.
    /// </summary>
    public const string kATBannerAdShowingPisitionBottom = "bottom";
    public const string kATBannerAdShowingPisitionTop = "top";
}

/// <summary>
/// Each call carries the unit id because one listener serves all banner units; an implementation
/// needs it to tell them apart.
/// </summary>
public interface ITopOnBannerListener
{
    void onAdLoad(string unitId);
    void onAdLoadFail(string unitId, string code, string message);
    void onAdImpress(string unitId);
    void onAdClick(string unitId);
    void onAdAutoRefresh(string unitId);
    void onAdAutoRefreshFail(string unitId, string code, string message);
    void onAdClose(string unitId);
    void onAdCloseButtonTapped(string unitId);
}

public interface ITopOnInterstitialListener
{
    void onInterstitialAdLoad(string unitId);
    void onInterstitialAdLoadFail(string unitId, string code, string message);
    void onInterstitialAdShow(string unitId);
    void onInterstitialAdFailedToShow(string unitId);
    void onInterstitialAdStartPlayingVideo(string unitId);
    void onInterstitialAdEndPlayingVideo(string unitId);
    void onInterstitialAdFailedToPlayVideo(string unitId, string code, string message);
    void onInterstitialAdClick(string unitId);
    void onInterstitialAdClose(string unitId);
}

public interface ITopOnRewardedVideoListener
{
    void onRewardedVideoAdLoaded(string unitId);
    void onRewardedVideoAdLoadFail(string unitId, string code, string message);
    void onRewardedVideoAdPlayStart(string unitId);
    void onRewardedVideoAdPlayEnd(string unitId);
    void onRewardedVideoAdPlayFail(string unitId, string code, string message);
    /// <summary>
    /// isReward repeats whether the ad paid; the simulation sends onReward before this call.
    /// </summary>
    void onRewardedVideoAdPlayClosed(string unitId, bool isReward);
    void onRewardedVideoAdPlayClicked(string unitId);
    void onReward(string unitId);
}

/// <summary>One shared instance per format, each with a single listener: the last one set wins.</summary>
public interface ITopOnBannerAd
{
    void setListener(ITopOnBannerListener listener);
    void loadBannerAd(string unitId, IReadOnlyDictionary<string, object> extra);
    void showBannerAd(string unitId, string position);
    void cleanBannerAd(string unitId);
}

public interface ITopOnInterstitialAd
{
    void setListener(ITopOnInterstitialListener listener);
    void loadInterstitialAd(string unitId, IReadOnlyDictionary<string, object> extra);
    bool hasInterstitialAdReady(string unitId);
    void showInterstitialAd(string unitId);
}

public interface ITopOnRewardedVideo
{
    void setListener(ITopOnRewardedVideoListener listener);
    void loadVideoAd(string unitId, IReadOnlyDictionary<string, object> extra);
    bool hasAdReady(string unitId);
    void showAd(string unitId);
}

public interface ITopOnNetwork
{
    void setChannel(string channel);
    void setLogDebug(bool debug);
    void initSDK(string appId, string appKey);
    ITopOnBannerAd ATBannerAd { get; }
    ITopOnInterstitialAd ATInterstitialAd { get; }
    ITopOnRewardedVideo ATRewardedVideo { get; }
}

// ---- Unity Ads ----

public enum UnityShowResult { Failed, Skipped, Finished }

public enum UnityBannerPosition { TOP_CENTER, BOTTOM_CENTER }

/// <summary>Hears every event of the network, for every placement.</summary>
public interface IUnityAdsListener
{
    void OnUnityAdsReady(string placementId);
    void OnUnityAdsDidError(string message);
    void OnUnityAdsDidStart(string placementId);
    /// <summary>
    /// In the simulation Failed also covers a show that never opened, so this can arrive without an
    /// OnUnityAdsDidStart before it.
    /// </summary>
    void OnUnityAdsDidFinish(string placementId, UnityShowResult showResult);
}

/// <summary>
/// Banner results come through these callbacks and not through IUnityAdsListener; either may be
/// left null.
/// </summary>
public sealed class UnityBannerLoadOptions
{
    public Action? loadCallback;
    public Action<string>? errorCallback;
}

public sealed class UnityBannerOptions
{
    public Action? showCallback;
    public Action? hideCallback;
}

public interface IUnityBanner
{
    void SetPosition(UnityBannerPosition position);
    void Load(string placementId, UnityBannerLoadOptions options);
    void Show(string placementId, UnityBannerOptions options);
    /// <summary>
    /// In the simulation false keeps the loaded ad for another Show, while true makes a new Load
    /// necessary.
    /// </summary>
    void Hide(bool destroy);
}

public interface IUnityAdsNetwork
{
    void Initialize(string gameId, bool testMode);
    void AddListener(IUnityAdsListener listener);
    void RemoveListener(IUnityAdsListener listener);
    /// <summary>
    /// More than a query in the simulation: asking about a placement is what gets it loaded.
    /// </summary>
    bool IsReady(string placementId);
    void Show(string placementId);
    IUnityBanner Banner { get; }
}

/// <summary>The networks in use. Tests and a real build put their own here before the SDK starts.</summary>
public static class AdNetworks
{
    /// <summary>
    /// Replacing a network carries nothing over: listeners, loaded ads and pending answers stay
    /// with the old object.
    /// </summary>
    public static IAdmobNetwork Admob { get; set; } = new SimulatedAdmob();
    public static ITopOnNetwork TopOn { get; set; } = new SimulatedTopOn();
    public static IUnityAdsNetwork Unity { get; set; } = new SimulatedUnityAds();

    /// <summary>Fresh simulated networks (test isolation).</summary>
    internal static void Reset()
    {
        // New objects start with no listeners, loaded ads or request history, and read the fill
        // variable again.
        Admob = new SimulatedAdmob();
        TopOn = new SimulatedTopOn();
        Unity = new SimulatedUnityAds();
    }
}
