using System.Collections;
using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Economy;

/// <summary>One row of the ad-reward offer table.</summary>
public class AdReward
{
    /// <summary>Caption id of the offer's name.</summary>
    public string name = "";
    public int minRewardValue = 1000;
    public int maxRewardValue = 5000;
    public string? sprPreview;
    /// <summary>The balance the offer is paid into.</summary>
    public PrizeKind prize;
}

/// <summary>
/// A random free offer, shown (and paid) when a rewarded ad is watched to the end, with a short
/// cool-down after every ad outcome before a new offer is drawn.
/// </summary>
public class AdRewardManager : Component
{
    private static AdRewardManager? mInstance;

    public static AdRewardManager? Instance
    {
        get
        {
            var current = Engine.Scene.Current;
            if (mInstance == null || mInstance.IsDestroyed || mInstance.Scene != current)
                mInstance = current?.FindObjectOfType<AdRewardManager>();
            return mInstance;
        }
    }

    public string prefKey = "AdRewardManager";
    public int waitingSecond;
    public int rewardValue;
    public string rewardName = "";
    public string? rewardSprite;
    public PrizeKind rewardPrize;
    public int coolDownSecond = 15;
    public int valuePerCoolDown = 1;
    public AdReward[] adRewards = Array.Empty<AdReward>();

    /// <summary>Offers paid since the start of the run (for the bot's report).</summary>
    public int Paid { get; private set; }

    // The offer in hand was paid already: the next view draws its own (a cool-down restarts at every view).
    private bool _offerUsed;

    /// <summary>What the ad itself paid just before its outcome (a coin pack, a heart), shown above the bonus offer.</summary>
    public static (PrizeKind Prize, int Value)? AdPaid { get; private set; }

    // When it was noted, in real seconds: an outcome that never came leaves it behind, and a later view must not show it.
    private static double _adPaidAt;
    private const double AdPaidFresh = 3;

    /// <summary>Called by what an ad pays for, so its notice names that first.</summary>
    public static void NoteAdPaid(PrizeKind prize, int value)
    {
        if (value <= 0) return;
        AdPaid = (prize, value);
        _adPaidAt = Engine.Scene.Current?.Time.UnscaledTime ?? 0;
    }

    /// <summary>What the latest paid view's ad paid of its own, taken from <see cref="AdPaid"/> as the view was counted.</summary>
    public (PrizeKind Prize, int Value)? ViewPaid { get; private set; }

    private Eventon<AdStates>.Delegate? _onAdState;
    private Routine? _coolDown;
    // Every ad outcome stops the cool-down and starts it again: one kept routine and its steps serve.
    // Made with the manager, so the first ad of a session makes nothing either.
    private readonly Routine _keptCoolDown;
    private readonly CoolDownSteps _coolDownSteps;
    private readonly WaitSeconds _step = new(1, realTime: true);
    private bool _subscribed;

    public AdRewardManager()
    {
        _keptCoolDown = new Routine(this);
        _coolDownSteps = new CoolDownSteps(this);
    }

    protected override void OnEnable()
    {
        AdPaid = null;
        waitingSecond = 0;
        OnLoad();
        _onAdState ??= Reward;
        Eventon<AdStates>.EventStatic += _onAdState;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (_subscribed) Eventon<AdStates>.EventStatic -= _onAdState;
        _subscribed = false;
    }

    public void OnLoad()
    {
        var store = XmlPrefs.Store;
        if (store.HasKey(prefKey)) waitingSecond = Math.Clamp(store.GetInt(prefKey), 0, Math.Max(coolDownSecond, 0));
        if (waitingSecond > 0)
        {
            EnsureCoolDown();
            Eventon<bool>.Trigger(false);
            return;
        }
        waitingSecond = 0;
        OnSetRewardValue();
        Eventon<bool>.Trigger(true);
    }

    public void OnSave()
    {
        XmlPrefs.Store.SetInt(prefKey, waitingSecond);
        OnLoad();
    }

    /// <summary>Every ad outcome shows the offer and restarts the cool-down.</summary>
    public void Reward(AdStates state)
    {
        // Show announces the ad starting, not an outcome of one.
        if (state == AdStates.Show) return;
        OnReward(state == AdStates.Finish);
    }

    /// <param name="paid">A view watched to the end: the offer is paid. Other outcomes only restart the cool-down.</param>
    public void OnReward(bool paid = true)
    {
        if (paid)
        {
            if (_offerUsed) OnSetRewardValue();
            _offerUsed = true;
            ViewPaid = AdPaid is { } own && Scene.Time.UnscaledTime - _adPaidAt <= AdPaidFresh ? own : null;
            AdPaid = null;
            UI.UIAdReward.Show();
            if (Prizes.Pay(rewardPrize, rewardValue, "AdRewardManager")) Paid++;
        }
        else AdPaid = null;
        waitingSecond = coolDownSecond;
        XmlPrefs.Store.SetInt(prefKey, waitingSecond);
        // A new cool-down starts from a full step, not from the old one's remainder; a stopped kept
        // routine is taken back in the same call.
        StopRoutine(_coolDown);
        _coolDown = null;
        OnLoad();
    }

    public void OnSetRewardValue()
    {
        if (adRewards.Length == 0) return;
        var random = Scene.Random;
        var row = adRewards[random.Range(0, adRewards.Length)];
        if (row == null) return;
        _offerUsed = false;
        rewardValue = random.Range(row.minRewardValue, row.maxRewardValue);
        rewardName = row.name;
        rewardPrize = row.prize;
        if (row.sprPreview != null) rewardSprite = row.sprPreview;
    }

    public int GetWaitingSecond() => waitingSecond;
    public string GetRewardName() => rewardName;
    public int GetRewardValue() => rewardValue;
    public string? GetRewardSprite() => rewardSprite;

    public bool IsCoolingDown => _coolDown is { IsDone: false };

    private void EnsureCoolDown()
    {
        if (IsCoolingDown || !IsActiveAndEnabled) return;
        // Not while the kept one is making its own last step (its end starts the next): a new one then.
        if (!_keptCoolDown.CanRestart)
        {
            _coolDown = StartRoutine(new CoolDownSteps(this));
            return;
        }
        _coolDownSteps.Rewind();
        _coolDown = _keptCoolDown;
        Scene.Routines.Restart(_keptCoolDown, _coolDownSteps);
    }

    /// <summary>
    /// The cool-down: a step of real time, then one less to wait, stored, until none is left and a new
    /// offer is drawn. Rewound for each use.
    /// </summary>
    private sealed class CoolDownSteps : IEnumerator
    {
        private readonly AdRewardManager _owner;
        private bool _started;

        public CoolDownSteps(AdRewardManager owner) => _owner = owner;

        public object? Current { get; private set; }

        public void Rewind()
        {
            _started = false;
            Current = null;
        }

        public bool MoveNext()
        {
            var o = _owner;
            if (!_started)
            {
                _started = true;
                o._step.Duration = Math.Max(o.valuePerCoolDown, 1);
            }
            else
            {
                o.waitingSecond -= o.valuePerCoolDown;
                XmlPrefs.Store.SetInt(o.prefKey, Math.Max(o.waitingSecond, 0));
                if (o.waitingSecond > 0) Eventon<bool>.Trigger(false);
            }
            if (o.waitingSecond > 0)
            {
                Current = o._step;
                return true;
            }
            Current = null;
            o._coolDown = null;
            o.OnLoad();
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
