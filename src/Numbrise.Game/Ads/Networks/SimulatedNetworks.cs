using Numbrise.Engine;

namespace Numbrise.Game.Ads.Networks;

/// <summary>How the simulated networks answer a load: an ad, a no-fill error, or never.</summary>
public enum AdFill { Fill, Fail, Never }

public static class SimulatedAdSettings
{
    /// <summary>"fill", "fail" or "never": lets a player try the no-fill paths by hand.</summary>
    public const string FillVariable = "NUMBRISE_AD_FILL";

    /// <summary>The fill new simulated networks start with, from <see cref="FillVariable"/>.</summary>
    public static AdFill DefaultFill => ParseFill(Environment.GetEnvironmentVariable(FillVariable));

    internal static AdFill ParseFill(string? value)
    {
        switch (value?.Trim().ToLowerInvariant())
        {
            case null or "" or "fill": return AdFill.Fill;
            case "fail": return AdFill.Fail;
            case "never": return AdFill.Never;
            default:
                Log.Warning($"ads: {FillVariable}='{value}' is not fill, fail or never; ads fill");
                return AdFill.Fill;
        }
    }
}

/// <summary>
/// What the three simulated networks share: answers after a short real-time delay, driven by the
/// running scene's routines so callbacks arrive on the game's thread as a plugin's would.
/// </summary>
public abstract class SimulatedNetwork
{
    /// <summary>How many of the latest loads <see cref="Requests"/> keeps: a long session asks for thousands.</summary>
    public const int RequestsKept = 256;

    private readonly List<string> _requests = new(RequestsKept);

    protected SimulatedNetwork(string source)
    {
        Source = source;
        Fill = SimulatedAdSettings.DefaultFill;
    }

    public string Source { get; }
    public AdFill Fill { get; set; }
    public float LoadDelaySeconds { get; set; } = 0.5f;
    public float InterstitialSeconds { get; set; } = 3f;
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>Unit ids of the latest loads asked of the network (up to <see cref="RequestsKept"/>), oldest first.</summary>
    public IReadOnlyList<string> Requests => _requests;

    protected void Later(float seconds, Action action)
    {
        var scene = Engine.Scene.Current;
        if (scene == null)
        {
            Log.Warning($"ads: simulated {Source} has no running scene; a callback is dropped");
            return;
        }
        // The first kept call that is free takes it; one is added only when every one is waiting.
        foreach (var call in _calls)
            if (call.TryStart(scene.Routines, seconds, action)) return;
        var added = new DelayedCall<Action>(null, RunAction, realTime: true);
        _calls.Add(added);
        added.TryStart(scene.Routines, seconds, action);
    }

    // Every load and show is answered after a wait: on kept routines, so an ad's frames make none.
    private readonly List<DelayedCall<Action>> _calls = new();
    private static readonly Action<Action> RunAction = static action => action();

    /// <summary>Answers a load request according to <see cref="Fill"/>.</summary>
    protected void AnswerLoad(string unitId, Action loaded, Action<string, string> failed)
    {
        if (_requests.Count == RequestsKept) _requests.RemoveAt(0);
        _requests.Add(unitId);
        switch (Fill)
        {
            case AdFill.Fill: Later(LoadDelaySeconds, loaded); break;
            case AdFill.Fail: Later(LoadDelaySeconds, () => failed("3", "No fill for " + unitId)); break;
            case AdFill.Never: break;
        }
    }

    protected HouseAd FullScreen(bool rewarded) => new()
    {
        Source = Source,
        Rewarded = rewarded,
        Seconds = rewarded ? RewardedSeconds : InterstitialSeconds,
    };
}

public sealed class SimulatedAdmob : SimulatedNetwork, IAdmobNetwork
{
    private int _serial;

    public SimulatedAdmob() : base("Admob") { }

    public bool Initialized { get; private set; }

    public void Initialize(Action<string> onInitialized)
    {
        Initialized = true;
        Later(0f, () => onInitialized("simulated network ready"));
    }

    public IAdmobBannerView CreateBannerView(string adUnitId, AdmobAdPosition position) =>
        new Banner(this, adUnitId, position, ++_serial);

    public IAdmobInterstitial CreateInterstitial(string adUnitId) => new FullScreenAd(this, adUnitId, rewarded: false);

    public IAdmobRewarded CreateRewarded(string adUnitId) => new FullScreenAd(this, adUnitId, rewarded: true);

    private sealed class Banner : IAdmobBannerView
    {
        private readonly SimulatedAdmob _net;
        private readonly string _id;
        private readonly AdmobAdPosition _position;
        private readonly string _key;
        private bool _destroyed;

        public Banner(SimulatedAdmob net, string id, AdmobAdPosition position, int serial)
        {
            _net = net;
            _id = id;
            _position = position;
            _key = "Admob " + id + " #" + serial;
        }

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
#pragma warning disable CS0067 // a banner of the simulation is never closed by the network
        public event Action<string>? OnAdClosed;
#pragma warning restore CS0067
        public event Action? OnAdLeavingApplication;

        public void LoadAd() => _net.AnswerLoad(_id, () =>
        {
            if (_destroyed) return;
            // The banner view shows itself once it has an ad.
            HouseAdBanner.Show(_key, "Admob", _position == AdmobAdPosition.Top, () =>
            {
                OnAdOpening?.Invoke();
                OnAdLeavingApplication?.Invoke();
            });
            OnAdLoaded?.Invoke();
        }, (code, message) => { if (!_destroyed) OnAdFailedToLoad?.Invoke(message); });

        public void Destroy()
        {
            _destroyed = true;
            HouseAdBanner.Hide(_key);
        }
    }

    private sealed class FullScreenAd : IAdmobInterstitial, IAdmobRewarded
    {
        private readonly SimulatedAdmob _net;
        private readonly string _id;
        private readonly bool _rewarded;
        private bool _loaded;
        private bool _destroyed;

        public FullScreenAd(SimulatedAdmob net, string id, bool rewarded)
        {
            _net = net;
            _id = id;
            _rewarded = rewarded;
        }

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action<string>? OnAdFailedToShow;
        public event Action<string>? OnUserEarnedReward;
        public event Action? OnAdClosed;
        public event Action? OnAdLeavingApplication;

        public void LoadAd() => _net.AnswerLoad(_id, () =>
        {
            if (_destroyed) return;
            _loaded = true;
            OnAdLoaded?.Invoke();
        }, (code, message) => { if (!_destroyed) OnAdFailedToLoad?.Invoke(message); });

        public bool IsLoaded() => _loaded && !_destroyed;

        public void Show()
        {
            if (!IsLoaded())
            {
                if (_rewarded) OnAdFailedToShow?.Invoke("The ad is not ready to be shown.");
                else Log.Warning($"ads: Admob interstitial {_id} shown before it loaded");
                return;
            }
            _loaded = false; // an ad object shows once
            var ad = _net.FullScreen(_rewarded);
            ad.Opened = () => OnAdOpening?.Invoke();
            ad.Clicked = () => OnAdLeavingApplication?.Invoke();
            ad.Closed = watched =>
            {
                if (_rewarded && watched) OnUserEarnedReward?.Invoke("Reward 1");
                OnAdClosed?.Invoke();
            };
            if (HouseAdOverlay.Open(ad)) return;
            _loaded = true;
            if (_rewarded) OnAdFailedToShow?.Invoke("Another ad is showing.");
            else Log.Warning($"ads: Admob interstitial {_id} not shown: another ad is showing");
        }

        public void Destroy() => _destroyed = true;
    }
}

public sealed class SimulatedTopOn : SimulatedNetwork, ITopOnNetwork
{
    public SimulatedTopOn() : base("TopOn")
    {
        ATBannerAd = new BannerFormat(this);
        ATInterstitialAd = new InterstitialFormat(this);
        ATRewardedVideo = new RewardedFormat(this);
    }

    public string? Channel { get; private set; }
    public bool LogDebug { get; private set; }
    public string? AppId { get; private set; }
    public string? AppKey { get; private set; }

    public ITopOnBannerAd ATBannerAd { get; }
    public ITopOnInterstitialAd ATInterstitialAd { get; }
    public ITopOnRewardedVideo ATRewardedVideo { get; }

    public void setChannel(string channel) => Channel = channel;
    public void setLogDebug(bool debug) => LogDebug = debug;

    public void initSDK(string appId, string appKey)
    {
        AppId = appId;
        AppKey = appKey;
    }

    private sealed class BannerFormat : ITopOnBannerAd
    {
        private readonly SimulatedTopOn _net;
        private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
        private ITopOnBannerListener? _listener;

        public BannerFormat(SimulatedTopOn net) => _net = net;

        public void setListener(ITopOnBannerListener listener) => _listener = listener;

        public void loadBannerAd(string unitId, IReadOnlyDictionary<string, object> extra) =>
            _net.AnswerLoad(unitId, () =>
            {
                _loaded.Add(unitId);
                _listener?.onAdLoad(unitId);
            }, (code, message) => _listener?.onAdLoadFail(unitId, code, message));

        public void showBannerAd(string unitId, string position)
        {
            if (!_loaded.Contains(unitId)) { Log.Warning($"ads: TopOn banner {unitId} shown before it loaded"); return; }
            HouseAdBanner.Show("TopOn " + unitId, "TopOn", position == ATConst.kATBannerAdShowingPisitionTop,
                () => _listener?.onAdClick(unitId));
            _listener?.onAdImpress(unitId);
        }

        public void cleanBannerAd(string unitId)
        {
            _loaded.Remove(unitId);
            HouseAdBanner.Hide("TopOn " + unitId);
        }
    }

    private sealed class InterstitialFormat : ITopOnInterstitialAd
    {
        private readonly SimulatedTopOn _net;
        private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
        private ITopOnInterstitialListener? _listener;

        public InterstitialFormat(SimulatedTopOn net) => _net = net;

        public void setListener(ITopOnInterstitialListener listener) => _listener = listener;

        public void loadInterstitialAd(string unitId, IReadOnlyDictionary<string, object> extra) =>
            _net.AnswerLoad(unitId, () =>
            {
                _ready.Add(unitId);
                _listener?.onInterstitialAdLoad(unitId);
            }, (code, message) => _listener?.onInterstitialAdLoadFail(unitId, code, message));

        public bool hasInterstitialAdReady(string unitId) => _ready.Contains(unitId);

        public void showInterstitialAd(string unitId)
        {
            if (!_ready.Remove(unitId)) { _listener?.onInterstitialAdFailedToShow(unitId); return; }
            var ad = _net.FullScreen(rewarded: false);
            ad.Opened = () =>
            {
                _listener?.onInterstitialAdShow(unitId);
                _listener?.onInterstitialAdStartPlayingVideo(unitId);
            };
            ad.Clicked = () => _listener?.onInterstitialAdClick(unitId);
            ad.Closed = watched =>
            {
                if (watched) _listener?.onInterstitialAdEndPlayingVideo(unitId);
                _listener?.onInterstitialAdClose(unitId);
            };
            if (HouseAdOverlay.Open(ad)) return;
            _ready.Add(unitId);
            _listener?.onInterstitialAdFailedToShow(unitId);
        }
    }

    private sealed class RewardedFormat : ITopOnRewardedVideo
    {
        private readonly SimulatedTopOn _net;
        private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
        private ITopOnRewardedVideoListener? _listener;

        public RewardedFormat(SimulatedTopOn net) => _net = net;

        public void setListener(ITopOnRewardedVideoListener listener) => _listener = listener;

        public void loadVideoAd(string unitId, IReadOnlyDictionary<string, object> extra) =>
            _net.AnswerLoad(unitId, () =>
            {
                _ready.Add(unitId);
                _listener?.onRewardedVideoAdLoaded(unitId);
            }, (code, message) => _listener?.onRewardedVideoAdLoadFail(unitId, code, message));

        public bool hasAdReady(string unitId) => _ready.Contains(unitId);

        public void showAd(string unitId)
        {
            if (!_ready.Remove(unitId)) { _listener?.onRewardedVideoAdPlayFail(unitId, "-1", "No ad ready"); return; }
            var ad = _net.FullScreen(rewarded: true);
            ad.Opened = () => _listener?.onRewardedVideoAdPlayStart(unitId);
            ad.Clicked = () => _listener?.onRewardedVideoAdPlayClicked(unitId);
            ad.Closed = watched =>
            {
                if (watched)
                {
                    _listener?.onRewardedVideoAdPlayEnd(unitId);
                    _listener?.onReward(unitId);
                }
                _listener?.onRewardedVideoAdPlayClosed(unitId, watched);
            };
            if (HouseAdOverlay.Open(ad)) return;
            _ready.Add(unitId);
            _listener?.onRewardedVideoAdPlayFail(unitId, "-2", "Another ad is showing");
        }
    }
}

/// <summary>
/// Unity Ads loads by itself once initialised: every placement id it has been asked about is
/// loaded, reported ready to every listener, and loaded again after it was shown.
/// </summary>
public sealed class SimulatedUnityAds : SimulatedNetwork, IUnityAdsNetwork
{
    private readonly List<IUnityAdsListener> _listeners = new();
    private readonly HashSet<string> _known = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    private readonly HashSet<string> _banners = new(StringComparer.Ordinal);

    public SimulatedUnityAds() : base("Unity") => Banner = new BannerApi(this);

    public bool Initialized { get; private set; }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public int ListenerCount => _listeners.Count;
    public IUnityBanner Banner { get; }

    public void Initialize(string gameId, bool testMode)
    {
        if (Initialized) return;
        Initialized = true;
        GameId = gameId;
        TestMode = testMode;
        foreach (var id in _known.ToArray()) if (!_banners.Contains(id)) StartLoad(id);
    }

    public void AddListener(IUnityAdsListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(IUnityAdsListener listener) => _listeners.Remove(listener);

    public bool IsReady(string placementId)
    {
        _known.Add(placementId);
        if (Initialized && !_banners.Contains(placementId) && !_ready.Contains(placementId) && !_loading.Contains(placementId))
            StartLoad(placementId);
        return _ready.Contains(placementId);
    }

    private void StartLoad(string id)
    {
        _loading.Add(id);
        AnswerLoad(id, () =>
        {
            _loading.Remove(id);
            _ready.Add(id);
            Broadcast(l => l.OnUnityAdsReady(id));
        }, (code, message) =>
        {
            _loading.Remove(id);
            Broadcast(l => l.OnUnityAdsDidError(message));
        });
    }

    private void Broadcast(Action<IUnityAdsListener> call)
    {
        foreach (var l in _listeners.ToArray()) call(l);
    }

    public void Show(string placementId)
    {
        if (!_ready.Remove(placementId))
        {
            Broadcast(l => l.OnUnityAdsDidFinish(placementId, UnityShowResult.Failed));
            return;
        }
        var ad = FullScreen(placementId.Contains("reward", StringComparison.OrdinalIgnoreCase));
        ad.Opened = () => Broadcast(l => l.OnUnityAdsDidStart(placementId));
        ad.Closed = watched =>
        {
            Broadcast(l => l.OnUnityAdsDidFinish(placementId, watched ? UnityShowResult.Finished : UnityShowResult.Skipped));
            StartLoad(placementId);
        };
        if (HouseAdOverlay.Open(ad)) return;
        _ready.Add(placementId);
        Broadcast(l => l.OnUnityAdsDidFinish(placementId, UnityShowResult.Failed));
    }

    private sealed class BannerApi : IUnityBanner
    {
        private readonly SimulatedUnityAds _net;
        private UnityBannerPosition _position = UnityBannerPosition.BOTTOM_CENTER;
        private string? _shown;
        private UnityBannerOptions? _shownOptions;

        public BannerApi(SimulatedUnityAds net) => _net = net;

        public void SetPosition(UnityBannerPosition position) => _position = position;

        public void Load(string placementId, UnityBannerLoadOptions options)
        {
            _net._banners.Add(placementId);
            _net._loading.Add(placementId);
            _net.AnswerLoad(placementId, () =>
            {
                _net._loading.Remove(placementId);
                _net._ready.Add(placementId);
                options.loadCallback?.Invoke();
            }, (code, message) =>
            {
                _net._loading.Remove(placementId);
                options.errorCallback?.Invoke(message);
            });
        }

        public void Show(string placementId, UnityBannerOptions options)
        {
            if (!_net._ready.Contains(placementId)) { Log.Warning($"ads: Unity banner {placementId} shown before it loaded"); return; }
            if (_shown != null && _shown != placementId) Hide(destroy: false);
            _shown = placementId;
            _shownOptions = options;
            HouseAdBanner.Show("Unity " + placementId, "Unity", _position == UnityBannerPosition.TOP_CENTER, null);
            options.showCallback?.Invoke();
        }

        public void Hide(bool destroy)
        {
            if (_shown == null) return;
            var id = _shown;
            var options = _shownOptions;
            _shown = null;
            _shownOptions = null;
            HouseAdBanner.Hide("Unity " + id);
            if (destroy) _net._ready.Remove(id);
            options?.hideCallback?.Invoke();
        }
    }
}
