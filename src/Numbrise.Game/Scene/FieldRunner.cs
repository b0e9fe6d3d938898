using System.Collections;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.Scene;

/// <summary>
/// Runs Classic games back to back on the bare field, without screens, for the benchmark and the
/// field's soak test: deals, lays out and plays; one second after a win or a completed field the next
/// level starts, after a loss the same level again. The lessons count as passed for the run only
/// (nothing is saved), and a win pays its reward and collected coins as the win screen does.
/// </summary>
public sealed class FieldRunner : Component, ILevelResults
{
    private Eventon<GameState>.Delegate? _onGameState;
    private bool _ending;

    public int Wins { get; private set; }
    public int Losses { get; private set; }
    /// <summary>The runner never abandons a level.</summary>
    public int GiveUps => 0;

    /// <summary>Every finished level: its number, the score collected and whether it was won.</summary>
    public List<LevelEnd> Results { get; } = new(256);
    private double _playSince;

    protected override void OnEnable()
    {
        _onGameState ??= OnGameState;
        Eventon<GameState>.EventStatic += _onGameState;
    }

    protected override void OnDisable() => Eventon<GameState>.EventStatic -= _onGameState;

    protected override void OnStart()
    {
        var game = Singleton<GameManager>.Instance;
        if (game == null) return;
        game.basicData.isShoot = true;
        game.basicData.isMerge = true;
        StartGame();
    }

    public void StartGame()
    {
        var game = Singleton<GameManager>.Instance;
        if (Singleton<Model>.Instance is { } model)
        {
            Catalogue.DealFor(model);
            model.DesignBase();
        }
        if (game?.GetGameMode() == GameMode.Classic) Singleton<PowerManager>.Instance?.SetPower();
        _ending = false;
        _playSince = Scene.Time.Time;
        Eventon<GameState>.Trigger(GameState.Play);
    }

    private void OnGameState(GameState s)
    {
        if (_ending || s is not (GameState.Win or GameState.Over or GameState.Lose)) return;
        _ending = true;
        var levels = Singleton<LevelManager>.Instance;
        var won = s != GameState.Lose;
        // The level has already advanced on a win: the finished one is the previous.
        var level = (levels?.GetLevel() ?? 0) + (won ? 0 : 1);
        Results.Add(new LevelEnd(level, levels?.GetScored() ?? 0, won, (float)(Scene.Time.Time - _playSince)));
        if (won) Wins++; else Losses++;
        // Until the win screen exists, a win pays what it will pay: the reward and the coins collected.
        var money = Singleton<Economy.MoneysManager>.Instance;
        if (won && s == GameState.Win && money != null) money.IncomeCoin((levels?.GetReward() ?? 0) + money.GetCoinCollected());
        var then = won ? GameState.Next : GameState.Clean;
        _continueRoutine ??= new Routine(this);
        _continueSteps ??= new ContinueSteps(this);
        if (!_continueRoutine.IsQueued)
        {
            _continueSteps.Set(then);
            Scene.Routines.Restart(_continueRoutine, _continueSteps);
        }
        else StartRoutine(Continue(then));
    }

    private Routine? _continueRoutine;
    private ContinueSteps? _continueSteps;

    private IEnumerator Continue(GameState then)
    {
        yield return Wait.Seconds(1f);
        Eventon<GameState>.Trigger(then);
        // A breath between levels; the field also needs a frame to switch its grid back on.
        yield return Wait.Seconds(0.5f);
        StartGame();
    }

    /// <summary>The steps of <see cref="Continue"/>, made once and rewound at each level's end.</summary>
    private sealed class ContinueSteps : System.Collections.IEnumerator
    {
        private readonly FieldRunner _owner;
        private readonly WaitSeconds _wait = new(1f, realTime: false);
        private GameState _then;
        private int _step;

        public ContinueSteps(FieldRunner owner) => _owner = owner;

        public object? Current { get; private set; }

        public void Set(GameState then)
        {
            _then = then;
            _step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    _wait.Duration = 1f;
                    Current = _wait;
                    return true;
                case 1:
                    _step = 2;
                    Eventon<GameState>.Trigger(_then);
                    _wait.Duration = 0.5f;
                    Current = _wait;
                    return true;
                case 2:
                    _step = 3;
                    Current = null;
                    _owner.StartGame();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }
}
