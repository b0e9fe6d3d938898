/*
 * Answers ad loads and shows without a real network, drawing house ads instead. A load is noted in
 * a shared base class, waits on a routine of the current scene, then comes back as success or
 * no-fill, as the Fill setting says. Three subclasses turn that answer into their own network's
 * style: events on ad objects, one listener per ad format, or a broadcast to a list of listeners.
 * A show needs an ad loaded earlier, fills in a reusable card and hands it to HouseAdOverlay,
 * whose callbacks report opening, clicks and closing; banners go to HouseAdBanner under a string
 * key.
 */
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

    /// <summary>
    /// Case and outer spaces don't matter: " Fail " gives Fail. An unset or blank variable gives
    /// Fill silently, while an unknown word such as "off" also gives Fill but logs a warning.
    /// </summary>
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
        // Read once per network, at construction: a later change to the variable does not reach an
        // existing network, but setting Fill does.
        Fill = SimulatedAdSettings.DefaultFill;
    }

    public string Source { get; }
    public AdFill Fill { get; set; }
    public float LoadDelaySeconds { get; set; } = 0.5f;
    public float InterstitialSeconds { get; set; } = 3f;
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>Unit ids of the latest loads asked of the network (up to <see cref="RequestsKept"/>), oldest first.</summary>
    public IReadOnlyList<string> Requests => _requests;

    /// <summary>
    /// Runs the action after a real-time wait on the scene that is current now. With no scene the
    /// action is dropped, so a caller can't count on its answer arriving.
    /// </summary>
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
        // The kept call is given RunAction, and the action to run is passed at each start, so one
        // call object can serve any later wait.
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
        // Dropping the oldest id first holds the list at 256 entries, so it does not outgrow the
        // capacity it was created with.
        if (_requests.Count == RequestsKept) _requests.RemoveAt(0);
        _requests.Add(unitId);
        // Fill is read when the load is asked, not when the answer is due: switching to Fail
        // during the wait leaves a pending success as it is. Never still records the request
        // above, but calls neither callback.
        switch (Fill)
        {
            case AdFill.Fill: Later(LoadDelaySeconds, loaded); break;
            case AdFill.Fail: LaterNoFill(unitId, failed); break;
            case AdFill.Never: break;
        }
    }

    // Apart, so the closure it needs is made only on this path, not at every load.
    private void LaterNoFill(string unitId, Action<string, string> failed) =>
        Later(LoadDelaySeconds, () => failed("3", "No fill for " + unitId));

    /// <summary>Readies a unit's kept card for one show: a show, like a frame, makes nothing new.</summary>
    protected HouseAd FullScreen(HouseAd card, bool rewarded)
    {
        // Source, kind and length are rewritten at each show, so a change to RewardedSeconds or
        // InterstitialSeconds takes effect at the next one. The card's handlers are left alone;
        // they were wired when its unit was made.
        card.Source = Source;
        card.Rewarded = rewarded;
        card.Seconds = rewarded ? RewardedSeconds : InterstitialSeconds;
        return card;
    }

    /// <summary>
    /// What a unit id keeps between loads and shows: its card and its load answers, made at its first
    /// load, so the ads at every level end make none.
    /// </summary>
    protected sealed class Unit
    {
        public Unit(string id) => Id = id;
        public string Id { get; }
        public HouseAd Card { get; } = new();
        public Action Loaded = static () => { };
        public Action<string, string> Failed = static (_, _) => { };
    }

    /// <summary>
    /// Returns the unit for the id, making it on first use. The wire action runs once per id,
    /// before the unit is stored, so its handlers must look up anything that can change later, such
    /// as the current listener, when they are called.
    /// </summary>
    protected static Unit UnitOf(Dictionary<string, Unit> units, string id, Action<Unit> wire)
    {
        if (units.TryGetValue(id, out var unit)) return unit;
        unit = new Unit(id);
        wire(unit);
        units.Add(id, unit);
        return unit;
    }
}

/// <summary>
/// Gives the game one object per ad, with events on it, and recycles the full-screen objects behind
/// that interface.
/// </summary>
public sealed class SimulatedAdmob : SimulatedNetwork, IAdmobNetwork
{
    private int _serial;

    public SimulatedAdmob() : base("Admob") { }

    public bool Initialized { get; private set; }

    public void Initialize(Action<string> onInitialized)
    {
        Initialized = true;
        // Goes through Later even with no wait, so the callback follows the same route as load
        // answers. Initialized is already true by then, and stays true if no scene is running and
        // the callback is dropped.
        Later(0f, () => onInitialized("simulated network ready"));
    }

    /// <summary>
    /// The serial makes each banner's key distinct: two banners of unit "a" get "Admob a #1" and
    /// "Admob a #2", so destroying the first does not hide the second.
    /// </summary>
    public IAdmobBannerView CreateBannerView(string adUnitId, AdmobAdPosition position) =>
        new Banner(this, adUnitId, position, ++_serial);

    public IAdmobInterstitial CreateInterstitial(string adUnitId) => Reused(adUnitId, rewarded: false);

    public IAdmobRewarded CreateRewarded(string adUnitId) => Reused(adUnitId, rewarded: true);

    // The game asks for a new ad object at every load. What a unit id shares between its objects (its
    // card, its load answers) is made once per unit, so a new object is all a load makes; an
    // interstitial the game destroyed, once nothing can reach it, is handed out again as new.
    private readonly Dictionary<(string Id, bool Rewarded), FullScreenUnit> _fullScreenUnits = new();
    /// <summary>
    /// Destroyed objects of all units together, so a search here has to match on Unit.
    /// </summary>
    private readonly List<FullScreenAd> _spare = new();

    /// <summary>
    /// Picks an object in order of preference: a destroyed one of the same unit, then the oldest
    /// idle one in Dropped, then a new one. Say the first call returns A and puts B in reserve. The
    /// second adds A to Dropped, hands out B and leaves A there; the third hands out A if it is
    /// idle by then. A caller must therefore stop using an old object once it has asked for the
    /// next.
    /// </summary>
    private FullScreenAd Reused(string id, bool rewarded)
    {
        if (!_fullScreenUnits.TryGetValue((id, rewarded), out var unit))
        {
            _fullScreenUnits.Add((id, rewarded), unit = new FullScreenUnit(this, id, rewarded));
            // One in reserve: a unit asks for its next object while the last is still on screen.
            unit.Dropped.Add(new FullScreenAd(unit));
            return unit.Last = new FullScreenAd(unit);
        }
        // A rewarded ad is dropped, not destroyed, when the game asks for the next one: an earlier one
        // that has nothing loaded, on the way or on screen is as good as new.
        if (unit.Last is { } previous && IndexOf(unit.Dropped, previous) < 0)
        {
            // Forgetting the oldest object here takes away its chance of reuse from this list, not
            // its callbacks: Waiting or Showing still refers to it while an answer or a close is
            // due.
            if (unit.Dropped.Count == FullScreenUnit.DroppedKept) unit.Dropped.RemoveAt(0);
            unit.Dropped.Add(previous);
        }
        FullScreenAd? handed = null;
        for (var i = 0; i < _spare.Count && handed == null; i++)
            if (_spare[i].Unit == unit)
            {
                handed = _spare[i];
                _spare.RemoveAt(i);
            }
        for (var i = 0; i < unit.Dropped.Count && handed == null; i++)
            if (unit.Dropped[i].Idle) handed = unit.Dropped[i];
        if (handed == null) return unit.Last = new FullScreenAd(unit);
        // An object found in the spare list may be in Dropped as well, because it was the previous
        // Last. It has to leave both, or a later call could hand it out while its new holder is
        // using it.
        if (IndexOf(unit.Dropped, handed) is var at and >= 0) unit.Dropped.RemoveAt(at);
        // Clears the previous holder's handlers before the new holder adds its own.
        handed.Renew();
        return unit.Last = handed;
    }

    // By reference: the list's own search would first build an equality comparer mid-game.
    private static int IndexOf(List<FullScreenAd> list, FullScreenAd ad)
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], ad)) return i;
        return -1;
    }

    /// <summary>
    /// One unit id's full-screen ads: loads are answered in the order they were asked (one wait each),
    /// so the answer goes to the object that waited longest; the card speaks for the one showing.
    /// </summary>
    private sealed class FullScreenUnit
    {
        public readonly SimulatedAdmob Net;
        public readonly string Id;
        public readonly bool Rewarded;
        /// <summary>
        /// Holds an ad once for each load it has pending, in the order asked.
        /// </summary>
        public readonly Queue<FullScreenAd> Waiting = new(2);
        /// <summary>
        /// One card serves all objects of the unit, which is why its handlers go through Showing
        /// and why two of these objects can't be on screen together.
        /// </summary>
        public readonly HouseAd Card = new();
        public readonly Action Loaded;
        public readonly Action<string, string> Failed;
        public FullScreenAd? Showing;
        public const int DroppedKept = 4;
        /// <summary>The latest object handed out, and those handed out before it (dropped by the game).</summary>
        public FullScreenAd? Last;
        public readonly List<FullScreenAd> Dropped = new(DroppedKept);

        public FullScreenUnit(SimulatedAdmob net, string id, bool rewarded)
        {
            Net = net;
            Id = id;
            Rewarded = rewarded;
            // An answer that finds the queue empty does nothing.
            Loaded = () => { if (Waiting.TryDequeue(out var ad)) ad.Answered(loaded: true, ""); };
            Failed = (code, message) => { if (Waiting.TryDequeue(out var ad)) ad.Answered(loaded: false, message); };
            Card.Opened = () => Showing?.Opened();
            Card.Clicked = () => Showing?.Clicked();
            Card.Closed = watched =>
            {
                var ad = Showing;
                // Cleared before the ad is told, so a handler of its close event can show another
                // object of this unit and pass the check on Unit.Showing.
                Showing = null;
                ad?.Closed(watched);
            };
        }
    }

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
            // A load can't be called back, so the flag is tested when the answer arrives. Without
            // it, a banner destroyed during the wait would appear after its Hide had already run.
            if (_destroyed) return;
            // The banner view shows itself once it has an ad.
            HouseAdBanner.Show(_key, "Admob", _position == AdmobAdPosition.Top, () =>
            {
                // A click on the banner raises both events, opening first and then leaving.
                OnAdOpening?.Invoke();
                OnAdLeavingApplication?.Invoke();
            });
            // Raised after the banner is placed, so a handler that calls Destroy hides a banner
            // that is really there.
            OnAdLoaded?.Invoke();
        }, (code, message) => { if (!_destroyed) OnAdFailedToLoad?.Invoke(message); });

        public void Destroy()
        {
            _destroyed = true;
            HouseAdBanner.Hide(_key);
        }
    }

    /// <summary>
    /// Serves as interstitial or rewarded ad, depending on Unit.Rewarded. Its life runs from load
    /// through answer, show and close to destroy, and it may be reused only when it is neither on
    /// screen nor awaiting an answer.
    /// </summary>
    private sealed class FullScreenAd : IAdmobInterstitial, IAdmobRewarded
    {
        private bool _loaded;
        private bool _destroyed;
        private bool _showing;
        private bool _spared;
        /// <summary>
        /// A count rather than a flag, because LoadAd may be called again before the first answer;
        /// each queued load adds one and each answer takes one away.
        /// </summary>
        private int _loadsOnTheWay;

        public FullScreenAd(FullScreenUnit unit) => Unit = unit;

        public FullScreenUnit Unit { get; }

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action<string>? OnAdFailedToShow;
        public event Action<string>? OnUserEarnedReward;
        public event Action? OnAdClosed;
        public event Action? OnAdLeavingApplication;

        public void LoadAd()
        {
            if (_destroyed) return;
            var net = Unit.Net;
            // With Never no answer will come, so the ad must not queue: it would take the answer
            // meant for a later load, and its count would stay above zero and bar it from reuse.
            if (net.Fill != AdFill.Never)
            {
                _loadsOnTheWay++;
                Unit.Waiting.Enqueue(this);
            }
            net.AnswerLoad(Unit.Id, Unit.Loaded, Unit.Failed);
        }

        public void Answered(bool loaded, string message)
        {
            // Lowered before Spare looks at it. For an ad destroyed with one load pending,
            // Destroy's own Spare stops at a count of 1; this brings it to 0, and the Spare below
            // hands the ad back without raising an event.
            _loadsOnTheWay--;
            if (_destroyed) { Spare(); return; }
            if (!loaded)
            {
                OnAdFailedToLoad?.Invoke(message);
                return;
            }
            // Set before the event, so a handler can call Show at once. A failed answer leaves the
            // flag alone, so an ad loaded earlier stays ready.
            _loaded = true;
            OnAdLoaded?.Invoke();
        }

        public bool IsLoaded() => _loaded && !_destroyed;

        /// <summary>Nothing loaded, on the way or on screen, and not already handed back destroyed.</summary>
        public bool Idle => !_loaded && !_showing && _loadsOnTheWay == 0 && !_spared;

        public void Show()
        {
            if (!IsLoaded())
            {
                if (Unit.Rewarded) OnAdFailedToShow?.Invoke("The ad is not ready to be shown.");
                else Log.Warning($"ads: Admob interstitial {Unit.Id} shown before it loaded");
                return;
            }
            _loaded = false; // an ad object shows once
            // If another object of this unit is showing, opening the shared card would mix up
            // whose callbacks it carries, so this show is refused without asking the overlay.
            if (Unit.Showing == null)
            {
                (Unit.Showing, _showing) = (this, true);
                // Showing is set before Open so that a card callback raised during the call finds
                // its ad; it is undone if the overlay refuses.
                if (HouseAdOverlay.Open(Unit.Net.FullScreen(Unit.Card, Unit.Rewarded))) return;
                (Unit.Showing, _showing) = (null, false);
            }
            // A refused show does not use up the ad: it is loaded again and can be shown later
            // without a new load.
            _loaded = true;
            if (Unit.Rewarded) OnAdFailedToShow?.Invoke("Another ad is showing.");
            else Log.Warning($"ads: Admob interstitial {Unit.Id} not shown: another ad is showing");
        }

        public void Opened() => OnAdOpening?.Invoke();

        public void Clicked() => OnAdLeavingApplication?.Invoke();

        /// <summary>
        /// A rewarded ad watched to the end raises the reward before the close; one cut short
        /// raises only the close.
        /// </summary>
        public void Closed(bool watched)
        {
            _showing = false;
            if (Unit.Rewarded && watched) OnUserEarnedReward?.Invoke("Reward 1");
            OnAdClosed?.Invoke();
            // Hands back an ad that was destroyed while on screen. If a close handler destroyed
            // it, it is already spared; if that handler also got it back from a create call, Renew
            // has cleared the destroyed flag. Either way this does nothing.
            Spare();
        }

        public void Destroy()
        {
            _destroyed = true;
            Spare();
        }

        // Handed back once nothing can reach it any more: destroyed, its card closed, no answer pending.
        private void Spare()
        {
            // The spared flag keeps the object from entering the list twice, which would let two
            // callers receive it.
            if (_spared || !_destroyed || _showing || _loadsOnTheWay > 0) return;
            _spared = true;
            Unit.Net._spare.Add(this);
        }

        /// <summary>As if new: no handlers, nothing loaded.</summary>
        public void Renew()
        {
            // Showing and the load count need no reset: both ways an object comes up for reuse,
            // Spare and Idle, require that it is off screen with no load pending.
            _spared = false;
            _destroyed = false;
            _loaded = false;
            OnAdLoaded = null;
            OnAdFailedToLoad = null;
            OnAdOpening = null;
            OnAdFailedToShow = null;
            OnUserEarnedReward = null;
            OnAdClosed = null;
            OnAdLeavingApplication = null;
        }
    }
}

/// <summary>
/// Gives each ad format its own object with a single listener, and names ads by unit id instead of
/// handing out ad objects.
/// </summary>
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

    /// <summary>
    /// The values are just recorded; loads and shows here do not wait for this call.
    /// </summary>
    public void initSDK(string appId, string appKey)
    {
        AppId = appId;
        AppKey = appKey;
    }

    private sealed class BannerFormat : ITopOnBannerAd
    {
        private readonly SimulatedTopOn _net;
        private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
        /// <summary>
        /// Looked up when an answer or click arrives, so a listener set during a load still hears
        /// of it, and with none set the event is skipped.
        /// </summary>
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
            // The key must match the one cleanBannerAd hides. The unit stays in the loaded set, so
            // it can be shown again without a new load until it is cleaned.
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
        /// <summary>
        /// Holds ids, not a count: two loads answered before a show still allow one show.
        /// </summary>
        private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
        private ITopOnInterstitialListener? _listener;

        public InterstitialFormat(SimulatedTopOn net) => _net = net;

        public void setListener(ITopOnInterstitialListener listener) => _listener = listener;

        private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);

        /// <summary>
        /// Wires a unit's load answers and card handlers once; they read the listener at call time,
        /// so replacing it needs no rewiring.
        /// </summary>
        private Unit Of(string unitId) => UnitOf(_units, unitId, u =>
        {
            u.Loaded = () =>
            {
                _ready.Add(u.Id);
                _listener?.onInterstitialAdLoad(u.Id);
            };
            u.Failed = (code, message) => _listener?.onInterstitialAdLoadFail(u.Id, code, message);
            u.Card.Opened = () =>
            {
                _listener?.onInterstitialAdShow(u.Id);
                _listener?.onInterstitialAdStartPlayingVideo(u.Id);
            };
            u.Card.Clicked = () => _listener?.onInterstitialAdClick(u.Id);
            u.Card.Closed = watched =>
            {
                // The end of the video is reported only if it was watched through; the close
                // follows in both cases.
                if (watched) _listener?.onInterstitialAdEndPlayingVideo(u.Id);
                _listener?.onInterstitialAdClose(u.Id);
            };
        });

        public void loadInterstitialAd(string unitId, IReadOnlyDictionary<string, object> extra)
        {
            var unit = Of(unitId);
            _net.AnswerLoad(unitId, unit.Loaded, unit.Failed);
        }

        public bool hasInterstitialAdReady(string unitId) => _ready.Contains(unitId);

        public void showInterstitialAd(string unitId)
        {
            // Remove both tests for a ready ad and uses it up.
            if (!_ready.Remove(unitId)) { _listener?.onInterstitialAdFailedToShow(unitId); return; }
            if (HouseAdOverlay.Open(_net.FullScreen(Of(unitId).Card, rewarded: false))) return;
            // The overlay refused the card, so the ad goes back before the listener hears of it,
            // and hasInterstitialAdReady is true again inside that callback.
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

        private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);

        private Unit Of(string unitId) => UnitOf(_units, unitId, u =>
        {
            u.Loaded = () =>
            {
                _ready.Add(u.Id);
                _listener?.onRewardedVideoAdLoaded(u.Id);
            };
            u.Failed = (code, message) => _listener?.onRewardedVideoAdLoadFail(u.Id, code, message);
            u.Card.Opened = () => _listener?.onRewardedVideoAdPlayStart(u.Id);
            u.Card.Clicked = () => _listener?.onRewardedVideoAdPlayClicked(u.Id);
            // Watched to the end, the listener gets play end, then reward, then close with true.
            // Cut short, it gets just the close with false.
            u.Card.Closed = watched =>
            {
                if (watched)
                {
                    _listener?.onRewardedVideoAdPlayEnd(u.Id);
                    _listener?.onReward(u.Id);
                }
                _listener?.onRewardedVideoAdPlayClosed(u.Id, watched);
            };
        });

        public void loadVideoAd(string unitId, IReadOnlyDictionary<string, object> extra)
        {
            var unit = Of(unitId);
            _net.AnswerLoad(unitId, unit.Loaded, unit.Failed);
        }

        public bool hasAdReady(string unitId) => _ready.Contains(unitId);

        public void showAd(string unitId)
        {
            // The code tells the two failures apart: "-1" when nothing was loaded, "-2" below when
            // the overlay refused and the ad was kept.
            if (!_ready.Remove(unitId)) { _listener?.onRewardedVideoAdPlayFail(unitId, "-1", "No ad ready"); return; }
            if (HouseAdOverlay.Open(_net.FullScreen(Of(unitId).Card, rewarded: true))) return;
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
    /// <summary>
    /// Ids asked about through IsReady, kept so that those asked before Initialize can start
    /// loading then.
    /// </summary>
    private readonly HashSet<string> _known = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    /// <summary>
    /// Ids loaded through the banner API. They share the loading and ready sets with full-screen
    /// ads but are kept out of automatic loading.
    /// </summary>
    private readonly HashSet<string> _banners = new(StringComparer.Ordinal);

    public SimulatedUnityAds() : base("Unity") => Banner = new BannerApi(this);

    public bool Initialized { get; private set; }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public int ListenerCount => _listeners.Count;
    public IUnityBanner Banner { get; }

    public void Initialize(string gameId, bool testMode)
    {
        // A second call changes nothing, so the first game id and test mode stay.
        if (Initialized) return;
        Initialized = true;
        GameId = gameId;
        TestMode = testMode;
        // Loops over a copy because IsReady adds to the set, and adding while it is being
        // enumerated would make the loop throw.
        foreach (var id in _known.ToArray()) if (!_banners.Contains(id)) StartLoad(id);
    }

    public void AddListener(IUnityAdsListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(IUnityAdsListener listener) => _listeners.Remove(listener);

    /// <summary>
    /// Asking is what starts a load. After Initialize, the first question about an id starts one,
    /// and the answer turns true once it succeeds, after 0.5 seconds by default. A failed id leaves
    /// the loading set, so the next question tries again; under Never it stays there and no second
    /// load starts.
    /// </summary>
    public bool IsReady(string placementId)
    {
        _known.Add(placementId);
        if (Initialized && !_banners.Contains(placementId) && !_ready.Contains(placementId) && !_loading.Contains(placementId))
            StartLoad(placementId);
        return _ready.Contains(placementId);
    }

    private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);

    private Unit Of(string placementId) => UnitOf(_units, placementId, u =>
    {
        // The sets are updated before the broadcast, so a listener that calls IsReady or Show from
        // it finds the ad ready.
        u.Loaded = () =>
        {
            _loading.Remove(u.Id);
            _ready.Add(u.Id);
            Broadcast(Told.Ready, u.Id);
        };
        u.Failed = (code, message) =>
        {
            _loading.Remove(u.Id);
            // Listeners get the message here, not the placement id.
            Broadcast(Told.Error, message);
        };
        u.Card.Opened = () => Broadcast(Told.Started, u.Id);
        u.Card.Closed = watched =>
        {
            Broadcast(Told.Finished, u.Id, watched ? UnityShowResult.Finished : UnityShowResult.Skipped);
            // Listeners hear of the finish before the next load is started.
            StartLoad(u.Id);
        };
    });

    /// <summary>
    /// Does not check whether the id is already loading or ready; that is left to the caller. The
    /// id is marked as loading first, so the answer has something to remove.
    /// </summary>
    private void StartLoad(string id)
    {
        _loading.Add(id);
        var unit = Of(id);
        AnswerLoad(id, unit.Loaded, unit.Failed);
    }

    private enum Told { Ready, Error, Started, Finished }

    // Listeners as they stand when a broadcast starts (one added or removed by a listener waits for
    // the next), copied into a kept list per nesting depth.
    private readonly List<List<IUnityAdsListener>> _snapshots = new();
    private int _broadcastDepth;

    /// <summary>
    /// A listener may cause another broadcast from inside its callback, for instance by calling
    /// Show with nothing ready. The outer one is then still looping over list 0, so the inner one
    /// fills list 1; refilling list 0 would break the outer loop. The result argument matters only
    /// for Finished.
    /// </summary>
    private void Broadcast(Told what, string text, UnityShowResult result = UnityShowResult.Failed)
    {
        if (_broadcastDepth == _snapshots.Count) _snapshots.Add(new List<IUnityAdsListener>(4));
        var listeners = _snapshots[_broadcastDepth++];
        listeners.Clear();
        listeners.AddRange(_listeners);
        try
        {
            foreach (var l in listeners)
                switch (what)
                {
                    case Told.Ready: l.OnUnityAdsReady(text); break;
                    case Told.Error: l.OnUnityAdsDidError(text); break;
                    case Told.Started: l.OnUnityAdsDidStart(text); break;
                    case Told.Finished: l.OnUnityAdsDidFinish(text, result); break;
                }
        }
        finally
        {
            // Runs even if a listener throws, so the depth returns to its earlier value and the
            // kept list holds on to no listeners.
            listeners.Clear();
            _broadcastDepth--;
        }
    }

    public void Show(string placementId)
    {
        if (!_ready.Remove(placementId))
        {
            // A show with nothing ready is reported as a finish with the result Failed, not as an
            // error.
            Broadcast(Told.Finished, placementId, UnityShowResult.Failed);
            return;
        }
        // The id decides the kind: "RewardedVideo" contains "reward" in some casing and gets the
        // rewarded length, while "video" gets the interstitial length.
        var card = FullScreen(Of(placementId).Card, placementId.Contains("reward", StringComparison.OrdinalIgnoreCase));
        if (HouseAdOverlay.Open(card)) return;
        _ready.Add(placementId);
        Broadcast(Told.Finished, placementId, UnityShowResult.Failed);
    }

    /// <summary>
    /// Shows one banner at a time and remembers its id and options until it is hidden.
    /// </summary>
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
            // Marked as a banner before the load starts, so that IsReady and Initialize don't also
            // start a full-screen load for the id.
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
            // Another banner is hidden first, with its own hide callback, while its id and options
            // are still recorded. It stays ready, so it can come back without a load. Showing the
            // same id again skips this.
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
            // Cleared before the callback, so a callback that shows a banner again doesn't have
            // its new state wiped afterwards.
            _shown = null;
            _shownOptions = null;
            HouseAdBanner.Hide("Unity " + id);
            // With destroy, the id needs a new Load before it can be shown again.
            if (destroy) _net._ready.Remove(id);
            options?.hideCallback?.Invoke();
        }
    }
}
