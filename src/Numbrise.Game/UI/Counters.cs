using System.Collections;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Scene;
using Numbrise.Game.Shooter;
using Zorq;

namespace Numbrise.Game.UI;

// Small components that keep one text up to date with one number. Each finds the text on its own
// object, so a screen only has to put the component next to its label.

/// <summary>A money counter: refreshes when it appears and whenever the money record is saved.</summary>
public abstract class MoneyCounter : ToggleBehaviour
{
    protected Text? mThisTxt;
    // Made with the counter: screens that hold one are built ahead and first shown in play.
    private readonly Eventon<MoneyData>.Delegate _onMoney;
    private CountUp _roll;
    private bool _known;

    protected MoneyCounter() => _onMoney = OnMoney;

    protected abstract int Read(MoneyData data);

    /// <summary>Whether a change rolls to the new number instead of jumping there.</summary>
    protected virtual bool Rolls => false;

    public override void OnAppear()
    {
        _known = false;
        OnDisplay();
        Eventon<MoneyData>.EventStatic += _onMoney;
    }

    public override void OnDisappear() => Eventon<MoneyData>.EventStatic -= _onMoney;

    public override void OnCyclic()
    {
        if (_roll.Step(Scene.Time.UnscaledDeltaTime) && mThisTxt != null) mThisTxt.Value = IntText.Of(_roll.Shown);
    }

    private void OnMoney(MoneyData _) => OnDisplay();

    /// <summary>Shows <paramref name="value"/> at once, with no roll.</summary>
    protected void SnapTo(int value)
    {
        mThisTxt ??= GetComponent<Text>();
        _roll.Snap(value);
        _known = true;
        if (mThisTxt != null) mThisTxt.Value = IntText.Of(value);
    }

    public void OnDisplay()
    {
        mThisTxt = GetComponent<Text>();
        var money = Singleton<MoneysManager>.Instance;
        if (mThisTxt == null || money == null) return;
        // A wallet can hold ten digits: the count shrinks rather than run out of its box.
        mThisTxt.Fit = true;
        var value = Read(money.GetMoneyData());
        // A counter that just appeared shows its number at once; later changes roll.
        if (!_known || !Rolls) _roll.Snap(value);
        else _roll.RollTo(value);
        _known = true;
        mThisTxt.Value = IntText.Of(_roll.Shown);
    }
}

public sealed class TxtCoin : MoneyCounter
{
    private MoneysManager? _money;
    private int _led = -1;

    protected override int Read(MoneyData data)
    {
        _money = Singleton<MoneysManager>.Instance;
        return _money != null ? _money.GetShownCoin() : data.coin;
    }

    protected override bool Rolls => true;

    // While a result screen counts a payment in, the counter shows the panel's figure frame by frame.
    public override void OnCyclic()
    {
        var led = _money?.coinOnShow ?? -1;
        if (led != _led)
        {
            // Let go at the end of the count: the balance is where the panel stopped.
            if (led >= 0) SnapTo(led);
            else if (_money != null) SnapTo(_money.GetMoneyData().coin);
            _led = led;
        }
        base.OnCyclic();
    }
}

public sealed class TxtHeart : MoneyCounter
{
    protected override int Read(MoneyData data) => data.heart;
    protected override bool Rolls => true;
}

public sealed class TxtPushup : MoneyCounter
{
    protected override int Read(MoneyData data) => data.pushupSkill;
}

public sealed class TxtMagic : MoneyCounter
{
    protected override int Read(MoneyData data) => data.magicSkill;
}

/// <summary>Quest items owned.</summary>
public sealed class TxtQuestMoney : Component
{
    private Text? mThisTxt;
    private Eventon<MoneyData>.Delegate? _onMoney;

    protected override void OnEnable()
    {
        OnDisplay();
        _onMoney ??= _ => OnDisplay();
        Eventon<MoneyData>.EventStatic += _onMoney;
    }

    protected override void OnDisable() => Eventon<MoneyData>.EventStatic -= _onMoney;

    public void OnDisplay()
    {
        mThisTxt = GetComponent<Text>();
        var money = Singleton<MoneysManager>.Instance;
        if (mThisTxt == null || money == null) return;
        mThisTxt.Fit = true;
        mThisTxt.Value = IntText.Of(money.GetMoneyData().quest);
    }
}

/// <summary>The score collected in this game; a merge's points roll in.</summary>
public sealed class TxtCollectedScore : Component
{
    private Text? mThisTxt;
    private Eventon<GameState>.Delegate? _onGameState;
    private Eventon<LevelData>.Delegate? _onLevel;
    private CountUp _roll;
    private bool _snap;

    protected override void OnEnable()
    {
        _snap = true;
        OnDisplay();
        _onGameState ??= s =>
        {
            if (s is not (GameState.Play or GameState.Next or GameState.Clean)) return;
            // A new game's score starts where it is, not rolled down from the last one.
            _snap = true;
            OnDisplay();
        };
        _onLevel ??= _ => OnDisplay();
        Eventon<GameState>.EventStatic += _onGameState;
        Eventon<LevelData>.EventStatic += _onLevel;
    }

    protected override void OnDisable()
    {
        Eventon<GameState>.EventStatic -= _onGameState;
        Eventon<LevelData>.EventStatic -= _onLevel;
    }

    protected override void OnUpdate()
    {
        if (_roll.Step(Scene.Time.UnscaledDeltaTime) && mThisTxt != null) mThisTxt.Value = IntText.Of(_roll.Shown);
    }

    public void OnDisplay()
    {
        mThisTxt = GetComponent<Text>();
        var levels = Singleton<LevelManager>.Instance;
        if (mThisTxt == null || levels == null) return;
        // An Endless score has no ceiling: a long one shrinks rather than run out of its box.
        mThisTxt.Fit = true;
        var value = levels.GetScored();
        if (_snap) _roll.Snap(value);
        else _roll.RollTo(value);
        _snap = false;
        mThisTxt.Value = IntText.Of(_roll.Shown);
    }
}

/// <summary>The level's target score. Not refreshed on Clean: the target stays until the next game starts.</summary>
public sealed class TxtDataScore : Component
{
    private Text? mThisTxt;
    private Eventon<GameState>.Delegate? _onGameState;

    protected override void OnEnable()
    {
        OnDisplay();
        _onGameState ??= s =>
        {
            if (s is GameState.Play or GameState.Next) OnDisplay();
        };
        Eventon<GameState>.EventStatic += _onGameState;
    }

    protected override void OnDisable() => Eventon<GameState>.EventStatic -= _onGameState;

    public void OnDisplay()
    {
        mThisTxt = GetComponent<Text>();
        var levels = Singleton<LevelManager>.Instance;
        if (mThisTxt == null || levels == null) return;
        mThisTxt.Value = IntText.Of(levels.GetScore());
    }
}

/// <summary>"Lv." and the level number in Classic, the localized "endless" in Endless.</summary>
public sealed class TxtLevel : Component, IRelabel
{
    private Text? mThisTxt;
    private Eventon<LevelData>.Delegate? _onLevel;
    private Eventon<GameState>.Delegate? _onGameState;
    // Every merge announces the level record: rebuild the caption only when the level changes.
    private int _shownLevel = -1;
    private string _shown = "";

    protected override void OnEnable()
    {
        OnDisplay();
        _onLevel ??= _ => OnDisplay();
        _onGameState ??= s => { if (s is GameState.Next or GameState.Clean or GameState.Play) OnDisplay(); };
        Eventon<LevelData>.EventStatic += _onLevel;
        Eventon<GameState>.EventStatic += _onGameState;
    }

    protected override void OnDisable()
    {
        Eventon<LevelData>.EventStatic -= _onLevel;
        Eventon<GameState>.EventStatic -= _onGameState;
    }

    public void Relabel()
    {
        if (IsActiveAndEnabled) OnDisplay();
    }

    public void OnDisplay()
    {
        mThisTxt = GetComponent<Text>();
        var levels = Singleton<LevelManager>.Instance;
        var game = Singleton<GameManager>.Instance;
        if (mThisTxt == null || levels == null || game == null) return;
        switch (game.GetGameMode())
        {
            case GameMode.Endless:
                mThisTxt.Value = ZORQLocalization.getString("endless");
                break;
            case GameMode.Classic:
                // A won game has already advanced the record: until the next game the HUD keeps the
                // level that was played, beside that level's target.
                var level = levels.isUp ? levels.GetLevel() : levels.GetLevel() + 1;
                if (level != _shownLevel)
                {
                    _shownLevel = level;
                    _shown = CountText.Level(level);
                }
                mThisTxt.Value = _shown;
                break;
        }
    }
}

/// <summary>Quest progress: collected / target of the level's quest goal.</summary>
public sealed class TxtQuestLevel : Component
{
    private Text? mThisTxt;
    private Eventon<EventQuest>.Delegate? _onQuest;
    private int _collected = -1, _target = -1;
    private string _shown = "";

    protected override void OnEnable()
    {
        OnDisplay();
        _onQuest ??= _ => OnDisplay();
        Eventon<EventQuest>.EventStatic += _onQuest;
    }

    protected override void OnDisable() => Eventon<EventQuest>.EventStatic -= _onQuest;

    public void OnDisplay()
    {
        mThisTxt = GetComponent<Text>();
        var powers = Singleton<PowerManager>.Instance;
        if (mThisTxt == null || powers == null) return;
        if (powers.collected != _collected || powers.target != _target)
        {
            _collected = powers.collected;
            _target = powers.target;
            _shown = IntText.Of(_collected) + "/" + IntText.Of(_target);
        }
        mThisTxt.Value = _shown;
    }
}

/// <summary>
/// The floating "+N" over a pick-up: the coins or hearts this pick-up adds (set by <see cref="Show"/>),
/// rising for <see cref="time"/> seconds, then back to the pool.
/// </summary>
public sealed class TxtCollectedMoney : ToggleBehaviour
{
    public ObjectKind kind = ObjectKind.FxCollectedCoin;
    public float time = 1f;
    public float speed = 50f;

    private Text? mThisTxt;
    private Animator? mThisAnimator;

    private static readonly Color HeartColor = new(255, 0, 255, 255);
    private static readonly Color CoinColor = new(255, 235, 4, 255);
    // A level's running totals stay in this range: made up front, so a pick-up allocates no text.
    private static readonly Dictionary<int, string> Plus = Enumerable.Range(0, 4096).ToDictionary(i => i, i => "+" + IntText.Of(i));

    private static string PlusOf(int value)
    {
        if (!Plus.TryGetValue(value, out var s))
        {
            s = "+" + IntText.Of(value);
            if (Plus.Count < 4096) Plus[value] = s;
        }
        return s;
    }

    // A countdown rather than a routine: a pick-up every few frames should not allocate one each time.
    private float _left;

    public override void OnAppear()
    {
        _left = time;
        mThisTxt = GetComponent<Text>();
        mThisAnimator = GetComponent<Animator>();
        if (mThisAnimator == null || mThisTxt == null) return;
        mThisTxt.Value = "+";
        if (kind == ObjectKind.FxCollectedHeart) mThisTxt.Color = HeartColor;
        else if (kind == ObjectKind.FxCollectedCoin) mThisTxt.Color = CoinColor;
        mThisAnimator.Play("animIdle");
    }

    /// <summary>What this pick-up adds: each label its own amount, not the game's running total.</summary>
    public void Show(int amount)
    {
        mThisTxt ??= GetComponent<Text>();
        if (mThisTxt != null) mThisTxt.Value = PlusOf(amount);
    }

    public override void OnCyclic()
    {
        var dt = Scene.Time.DeltaTime;
        Transform.Position += new System.Numerics.Vector3(0, speed * dt, 0);
        _left -= dt;
        if (_left > 1e-4f) return;
        if (mThisTxt != null)
        {
            mThisTxt.Value = "+";
            mThisTxt.Color = Color.Clear;
        }
        GetComponent<ObjectPooling>()?.Return();
    }
}
