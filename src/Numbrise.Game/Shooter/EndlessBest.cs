using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Shooter;

/// <summary>The best score of an Endless game.</summary>
public class EndlessBest : IXmlRecord
{
    public int best;

    public void WriteXml(RecordXml w)
    {
        w.Int("best", best);
    }
}

/// <summary>
/// Keeps the Endless best score: follows the score of the Endless game in play and stores it when the
/// game ends (a loss, a completed field, or leaving it), so the result screens can show it.
/// </summary>
public class EndlessBestManager : Component
{
    public string bestKey = "EndlessBest";
    public EndlessBest bestData = new();

    /// <summary>The highest score of the Endless game in play (a revived game keeps its score).</summary>
    public int gameScore;

    /// <summary>The best before the game in play, to tell a new best.</summary>
    public int bestBefore;

    private Eventon<GameState>.Delegate? _onGameState;
    private Eventon<LevelData>.Delegate? _onLevelData;
    private bool _subscribed;

    protected override void OnEnable()
    {
        Load();
        bestBefore = bestData.best;
        _onGameState ??= OnGameState;
        _onLevelData ??= OnLevelData;
        Eventon<GameState>.EventStatic += _onGameState;
        Eventon<LevelData>.EventStatic += _onLevelData;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        Eventon<GameState>.EventStatic -= _onGameState;
        Eventon<LevelData>.EventStatic -= _onLevelData;
        _subscribed = false;
    }

    public void Load()
    {
        bestData = XmlPrefs.LoadIfPresent(bestKey, bestData ?? new EndlessBest());
        if (bestData.best < 0)
        {
            Log.Warning($"EndlessBestManager: '{bestKey}' holds a negative best ({bestData.best}); counting it as 0");
            bestData.best = 0;
        }
    }

    public int GetBest() => bestData.best;

    /// <summary>The game just ended beat the best it started with.</summary>
    public bool IsNewBest() => bestData.best > bestBefore;

    private static bool InEndless => Singleton<GameManager>.Instance?.GetGameMode() == GameMode.Endless;

    private void OnLevelData(LevelData _)
    {
        if (!InEndless) return;
        var levels = Singleton<LevelManager>.Instance;
        if (levels != null && levels.GetScored() > gameScore) gameScore = levels.GetScored();
    }

    private void OnGameState(GameState s)
    {
        switch (s)
        {
            case GameState.Play when gameScore == 0:
                bestBefore = bestData.best;
                break;
            case GameState.Lose:
            case GameState.Over:
                Record();
                break;
            case GameState.Next:
            case GameState.Clean:
                Record();
                gameScore = 0;
                break;
        }
    }

    private void Record()
    {
        if (!InEndless || gameScore <= bestData.best) return;
        bestData.best = gameScore;
        XmlPrefs.Set(bestKey, bestData);
        Load();
    }
}
