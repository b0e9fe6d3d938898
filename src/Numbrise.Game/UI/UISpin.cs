/*
 * Shows the fortune wheel and runs its highlight frame from slot to slot until it rests on the
 * reward drawn. UISpin fills the slots' pictures and counts from the rewards in FortunesManager,
 * while SpinController handles the buttons, the counters and the movement. StartSpin has the
 * manager draw first and turns the result into a number of steps; a routine takes them one by one,
 * and Finish saves the frame's position and pays. A spin has to begin from the slot under the
 * frame, so OnEnable calls LoadBoder to set currentSlot and Default to set minPoint before the
 * buttons are bound. Ad callbacks only set flags, which OnUpdate later turns into a refill of
 * turns.
 */
using System.Collections;
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Scene;
using Zorq;
using Zorq.advertisement;

namespace Numbrise.Game.UI;

/// <summary>The fortune wheel's screen: puts each slot's picture in place; the spinning is the controller's.</summary>
public sealed class UISpin : Dialog<UISpin>, IReadyAhead
{
    /// <summary>
    /// Index i here and in slotValues belongs to rewards[i]. Either array may be shorter than the
    /// rewards or hold nulls; OnEnable skips those places.
    /// </summary>
    public Image?[] slotPreviews = Array.Empty<Image?>();
    public Text?[] slotValues = Array.Empty<Text?>();
    public Text? txtTitle;

    public static void Show()
    {
        Open();
        ZORQReport.reportEvent("spin_imp", null);
    }

    public static void Hide() => Close();

    public void CloseUI() => Hide();

    public void ReadyAhead()
    {
        // OnEnable asks CountText for these same values, so the results are dropped here.
        if (FortunesManager.Instance is not { } fortunes) return;
        foreach (var r in fortunes.rewards)
            if (r != null) CountText.Times(r.value);
    }

    protected override void OnEnable()
    {
        UiKit.Say(txtTitle, "wheel");
        var fortunes = FortunesManager.Instance;
        if (fortunes == null) return;
        for (var i = 0; i < fortunes.rewards.Length; i++)
        {
            var r = fortunes.rewards[i];
            if (r == null) continue;
            // A reward without a picture leaves the image as it was, while its count is still
            // written below.
            if (i < slotPreviews.Length && slotPreviews[i] is { } img && r.sprPreview != null) img.Sprite = r.sprPreview;
            if (i < slotValues.Length && slotValues[i] is { } txt) txt.Value = CountText.Times(r.value);
        }
    }
}

/// <summary>
/// Runs the highlight frame around the wheel: a weighted draw first, then steps that slow down evenly
/// until the frame rests on the drawn slot, which is paid.
/// </summary>
public sealed class SpinController : Component, AdvertListener, IReadyAhead
{
    public const string TAG = "SpinController adver";
    public const string ADNAME = "magicitem_rw";

    public string positionKey = "BoderPosition";
    public BoderPosition boderPosition = new();
    /// <summary>
    /// Seconds to wait after the latest step. It starts at updateTime and grows by updateTime with
    /// each step, which gives the even slowing down.
    /// </summary>
    public float currentUpdateTime;
    /// <summary>
    /// Total steps of the current spin, counted by currentPoint from 0. The spin is over when the
    /// two are equal.
    /// </summary>
    public int targetPoint;
    public int currentPoint;
    /// <summary>
    /// Child index in container of the slot under the frame. It carries over from one spin to the
    /// next, and StartSpin subtracts it from the distance to go.
    /// </summary>
    public int currentSlot;
    /// <summary>
    /// Steps in one full round, set to the number of slots by Default.
    /// </summary>
    public int minPoint;
    public float updateTime = 0.01f;
    public Vector2 varianceRound = new(1, 3);
    public SceneObject? slotBoder;
    public SceneObject? container;
    public Text? txtCurrentPlayTurn;
    public Text? txtResetTime;
    public Button? btnStart;
    public Button? btnMoreTurn;
    public Button? btnClose;

    /// <summary>Whether a spin is under way (the frame still stepping).</summary>
    public bool IsSpinning { get; private set; }

    private readonly Eventon<bool>.Delegate _onReset;
    private Routine? _spin;
    /// <summary>
    /// One wait object serves all steps: its Duration is rewritten before each yield, which works
    /// because StartSpin refuses a second spin while one is running.
    /// </summary>
    private readonly WaitSeconds _wait = new(0.01f, realTime: true);
    private string _playTurn = "";
    private string _resetMinute = "";
    /// <summary>
    /// The number now written in the text, so Display can skip unchanged frames. int.MinValue means
    /// nothing is written yet and forces the next Display to write.
    /// </summary>
    private int _shownTurn = int.MinValue;
    private int _shownSecond = int.MinValue;
    /// <summary>
    /// True from the request for an ad until it finishes, fails to be available or the screen
    /// closes. Reward and finish callbacks outside that span are ignored.
    /// </summary>
    private bool _awaitingAd;
    private bool _ifReward;
    private bool _ifFinished;
    private readonly Action _onStart;
    private readonly Action _onMoreTurns;

    // The screen is reused: its handlers and the spin's steps are made with it.
    public SpinController()
    {
        _onReset = Reset;
        _onStart = StartSpin;
        _onMoreTurns = MoreTurns;
        _spinSteps = new SpinSteps(this);
        _keptSpin = new Routine(this);
    }
    /// <summary>
    /// The localized string the current caption was built from; Caption compares against it to
    /// decide whether to rebuild.
    /// </summary>
    private string? _playTurnFrom;
    private string? _resetMinuteFrom;

    private static string Caption(string text, ref string? madeFrom, string made)
    {
        // Compares references, not contents, so an unchanged caption costs no new string. The
        // caller relies on this too: getting the same instance back tells ReadyAhead that its text
        // tables still fit.
        if (ReferenceEquals(text, madeFrom)) return made;
        madeFrom = text;
        return text + " \n";
    }

    protected override void OnEnable()
    {
        // Sets currentSlot from the saved position, falling back to slot 0 when nothing is stored.
        LoadBoder();
        Default();
        Eventon<bool>.EventStatic += _onReset;
        if (btnClose != null) btnClose.Interactable = true;
        // The screen is reused: handlers are made once, captions again only when the language changed.
        UiKit.Bind(btnStart, _onStart);
        UiKit.Bind(btnMoreTurn, _onMoreTurns);
        Default();
        ReadyAhead();
        // Forces Display to write both texts, since the captions may have been rebuilt just above.
        _shownTurn = int.MinValue;
        _shownSecond = int.MinValue;
        Display();
    }

    // Every text the counters can show, made once per language: a turn used or a second gone picks one.
    private string[] _turnTexts = Array.Empty<string>();
    private string[] _secondTexts = Array.Empty<string>();

    public void ReadyAhead()
    {
        XmlPrefs.PrepareName<BoderPosition>();
        var playTurn = _playTurn;
        var resetMinute = _resetMinute;
        _playTurn = Caption(ZORQLocalization.getString("playturn"), ref _playTurnFrom, _playTurn);
        _resetMinute = Caption(ZORQLocalization.getString("resetminute"), ref _resetMinuteFrom, _resetMinute);
        var fortunes = FortunesManager.Instance;
        // One more than the highest turn count, as 0 needs a text too: a playTurn of 5 gives 11
        // entries, for 0 to 10. Display builds a text on the spot for counts beyond the table.
        var turns = Math.Max(fortunes?.playTurn ?? 0, 10) + 1;
        if (!ReferenceEquals(playTurn, _playTurn) || _turnTexts.Length < turns)
        {
            _turnTexts = new string[turns];
            for (var i = 0; i < turns; i++) _turnTexts[i] = TurnText(i);
        }
        // Minutes become whole seconds plus an entry for 0: a resetMinute of 5 gives 301 texts,
        // for 0 to 300.
        var seconds = (int)((fortunes?.resetMinute ?? 0f) * 60) + 1;
        if (!ReferenceEquals(resetMinute, _resetMinute) || _secondTexts.Length < seconds)
        {
            _secondTexts = new string[seconds];
            for (var i = 0; i < seconds; i++) _secondTexts[i] = SecondText(i);
        }
    }

    private string TurnText(int turn) => _playTurn + IntText.Of(turn);

    /// <summary>
    /// Writes minutes and two-digit seconds after the caption: 65 gives 1:05 and 75 gives 1:15.
    /// Zero gives an empty text, so the caption disappears with the countdown.
    /// </summary>
    private string SecondText(int whole) => whole > 0
        ? string.Concat(_resetMinute, IntText.Of(whole / 60), whole % 60 < 10 ? ":0" : ":", IntText.Of(whole % 60))
        : "";

    protected override void OnDisable()
    {
        Eventon<bool>.EventStatic -= _onReset;
        // A spin cut short by closing the screen still ends where it was drawn, and is paid.
        if (IsSpinning) Finish();
        _awaitingAd = false;
    }

    protected override void OnUpdate()
    {
        Display();
        // The reward waits for the ad to finish. An ad that finishes without a reward only clears
        // the waiting state.
        if (!_ifFinished) return;
        _ifFinished = false;
        _awaitingAd = false;
        if (!_ifReward) return;
        _ifReward = false;
        ShowAdVideoReward();
    }

    private int Slots => container?.Transform.ChildCount ?? 0;

    /// <summary>
    /// Needs a container with that child; callers check Slots or loop below it first.
    /// </summary>
    private Vector3 SlotPosition(int slot) => container!.Transform.GetChild(slot).Position;

    public void StartSpin()
    {
        var fortunes = FortunesManager.Instance;
        // A spin needs a turn left, no other spin under way and at least one slot.
        if (fortunes == null || fortunes.GetFortunesData().turn <= 0 || IsSpinning || Slots == 0) return;
        currentPoint = 0;
        currentUpdateTime = updateTime;
        // The draw comes before the distance is worked out, because GetNowIndex below supplies the
        // slot to stop on.
        fortunes.FindReward();
        var rounds = Scene.Random.Range((int)varianceRound.X, (int)varianceRound.Y);
        // Whole rounds plus the offset to the drawn slot. With 8 slots, 1 round, index 5 and the
        // frame on slot 2, this is 8 + 8 + 5 - 2 = 19 steps, and (2 + 19) % 8 lands on 5. The
        // extra minPoint keeps the count positive when the drawn index is lower than currentSlot.
        targetPoint = minPoint * rounds + minPoint + fortunes.GetNowIndex() - currentSlot;
        ButtonLook.SetOn(btnStart, false);
        ButtonLook.SetOn(btnMoreTurn, false);
        IsSpinning = true;
        ZORQReport.reportEvent("spin_click", null);
        // Each spin reuses one routine and its steps, unless the last one is still being let go.
        if (!_keptSpin.IsQueued)
        {
            // Without the rewind, _over would still be set from the last completed spin and the
            // routine would end at once.
            _spinSteps.Rewind();
            _spin = _keptSpin;
            Scene.Routines.Restart(_keptSpin, _spinSteps);
        }
        else _spin = StartRoutine(Spining());
    }

    private readonly Routine _keptSpin;
    private readonly SpinSteps _spinSteps;

    /// <summary>The steps of <see cref="Spining"/>, made once and rewound for each spin.</summary>
    private sealed class SpinSteps : IEnumerator
    {
        private readonly SpinController _owner;
        private bool _over;

        public SpinSteps(SpinController owner) => _owner = owner;

        public object? Current { get; private set; }

        public void Rewind()
        {
            _over = false;
            Current = null;
        }

        /// <summary>
        /// Takes one step per call and hands back the wait that follows it. The call after the last
        /// step finishes the spin, and _over keeps a further call from paying again.
        /// </summary>
        public bool MoveNext()
        {
            if (_over) return false;
            var o = _owner;
            if (o.currentPoint < o.targetPoint)
            {
                o.Step();
                o._wait.Duration = o.currentUpdateTime;
                Current = o._wait;
                return true;
            }
            _over = true;
            Current = null;
            // Cleared before Finish so that it does not try to stop the routine it is being called
            // from.
            o._spin = null;
            o.Finish();
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>
    /// The same sequence as SpinSteps, used when the kept routine is still queued. A change to the
    /// steps or the ending belongs in both.
    /// </summary>
    private IEnumerator Spining()
    {
        while (currentPoint < targetPoint)
        {
            Step();
            _wait.Duration = currentUpdateTime;
            yield return _wait;
        }
        _spin = null;
        Finish();
    }

    private void Step()
    {
        currentPoint += 1;
        // With an updateTime of 0.01 the first wait is 0.02 seconds and the 19th is 0.20.
        currentUpdateTime += updateTime;
        // Wraps from the last slot to the first; the zero check avoids a division by zero when
        // there are no slots.
        currentSlot = Slots == 0 ? 0 : (currentSlot + 1) % Slots;
        if (slotBoder != null && Slots > 0) slotBoder.Transform.Position = SlotPosition(currentSlot);
    }

    /// <summary>Ends the spin on the drawn slot at once (also when the screen goes mid-spin).</summary>
    private void Finish()
    {
        // Matters when OnDisable cuts a spin short: the routine must not go on stepping after the
        // remaining steps are taken below.
        StopRoutine(_spin);
        _spin = null;
        while (currentPoint < targetPoint) Step();
        // Cleared before the payment, because Reset ignores calls while a spin is under way.
        IsSpinning = false;
        // Saved only after the last step, so the stored position is that of the drawn slot.
        SaveBoder();
        var fortunes = FortunesManager.Instance;
        fortunes?.Reward();
        if (fortunes != null && fortunes.GetFortunesData().turn > 0) ButtonLook.SetOn(btnStart, true);
        var sounds = Singleton<SoundsManager>.Instance;
        sounds?.Play(AudioKind.Effect, sounds.sfxCoin, false);
    }

    /// <summary>Refills the spins at once (after a rewarded ad).</summary>
    public void ShowAdVideoReward() => FortunesManager.Instance?.Reset();

    private void MoreTurns()
    {
        var fortunes = FortunesManager.Instance;
        // More turns are offered only when none are left.
        if (fortunes == null || fortunes.GetFortunesData().turn > 0) return;
        // Flags from an earlier ad are dropped and _awaitingAd is raised before the ad is
        // requested, so callbacks count from the moment of the request.
        _ifReward = false;
        _ifFinished = false;
        _awaitingAd = true;
        if (ZORQManager.loadAdvertmentIfNot(ADNAME, GameObject))
        {
            ZORQReport.reportEvent("spin_more_click", null);
            ZORQManager.showOrLoadAdvertment(ADNAME, GameObject);
        }
        else
        {
            _awaitingAd = false;
            ZORQReport.reportEvent("spin_more_click_noad", null);
        }
    }

    /// <summary>
    /// Runs on the bool event while the screen is enabled and matches the buttons to the turns
    /// left. During a spin it does nothing, so the start button stays off until Finish.
    /// </summary>
    public void Reset(bool _)
    {
        var fortunes = FortunesManager.Instance;
        if (fortunes == null || IsSpinning) return;
        if (fortunes.GetFortunesData().turn > 0)
        {
            ButtonLook.SetOn(btnStart, true);
            ButtonLook.SetOn(btnMoreTurn, false);
        }
        else ButtonLook.SetOn(btnMoreTurn, true);
    }

    /// <summary>
    /// Switches both buttons off, then exactly one on according to the turns left; without a
    /// manager both stay off.
    /// </summary>
    public void Default()
    {
        minPoint = Slots;
        ButtonLook.SetOn(btnStart, false);
        ButtonLook.SetOn(btnMoreTurn, false);
        var fortunes = FortunesManager.Instance;
        if (fortunes == null) return;
        if (fortunes.GetFortunesData().turn > 0) ButtonLook.SetOn(btnStart, true);
        else ButtonLook.SetOn(btnMoreTurn, true);
    }

    /// <summary>Redraws the counters when the turn or the whole second changes.</summary>
    public void Display()
    {
        var fortunes = FortunesManager.Instance;
        if (fortunes == null) return;
        var data = fortunes.GetFortunesData();
        if (txtCurrentPlayTurn != null && data.turn != _shownTurn)
        {
            _shownTurn = data.turn;
            txtCurrentPlayTurn.Value = data.turn >= 0 && data.turn < _turnTexts.Length ? _turnTexts[data.turn] : TurnText(data.turn);
        }
        // Fractions are cut, so 59.9 shows as 59, and a negative countdown counts as 0.
        var whole = data.second > 0 ? (int)data.second : 0;
        if (txtResetTime != null && whole != _shownSecond)
        {
            _shownSecond = whole;
            txtResetTime.Value = whole < _secondTexts.Length ? _secondTexts[whole] : SecondText(whole);
        }
    }

    /// <summary>Puts the frame where it last stopped, on the slot that was drawn and paid there.</summary>
    public void LoadBoder()
    {
        // Slot 0 is the starting point whenever there is no frame, no slot or no stored position.
        currentSlot = 0;
        if (slotBoder == null || Slots == 0) return;
        slotBoder.Transform.Position = SlotPosition(0);
        if (!XmlPrefs.Store.HasKey(positionKey) || XmlPrefs.Read(positionKey, boderPosition) is not { } stored) return;
        boderPosition = stored;
        var at = new Vector3(stored.xPosition, stored.yPosition, stored.zPosition);
        // The record keeps only the frame's position: the slot under it is the nearest one, so the next
        // spin counts its steps from the slot that is shown.
        var best = float.MaxValue;
        for (var i = 0; i < Slots; i++)
        {
            var d = Vector3.DistanceSquared(SlotPosition(i), at);
            // The strict comparison gives a tie to the lower index.
            if (d < best)
            {
                best = d;
                currentSlot = i;
            }
        }
        // Snaps the frame to the slot's present position, which may differ from the stored one if
        // the layout has moved.
        slotBoder.Transform.Position = SlotPosition(currentSlot);
    }

    public void SaveBoder()
    {
        if (slotBoder == null) return;
        var p = slotBoder.Transform.Position;
        boderPosition ??= new BoderPosition();
        (boderPosition.xPosition, boderPosition.yPosition, boderPosition.zPosition) = (p.X, p.Y, p.Z);
        XmlPrefs.Set(positionKey, boderPosition);
    }

    private static void LogCallback(string name) => ZORQUtil.ZORQLog(ZORQUtil.LOG_TYPE_DEBUG, TAG, name);

    public void onAdLoaded(int type, string position) => LogCallback("onAdLoaded");
    public void onAdShowed(int type, string position) => LogCallback("onAdShowed");
    public void onAdClicked(int type, string position) => LogCallback("onAdClicked");

    /// <summary>
    /// Only records the reward; OnUpdate grants it once onAdFinished has been noted as well.
    /// </summary>
    public void onAdRewarded(int type, string position)
    {
        LogCallback("onAdRewarded");
        if (_awaitingAd) _ifReward = true;
    }

    public void onAdError(int type, string position, string error) => LogCallback("onAdError");

    public void onAdFinished(int type, string position)
    {
        LogCallback("onAdFinished");
        if (_awaitingAd) _ifFinished = true;
    }
}
