/*
 * Keeps two scores apart: the running score of the game in play, and a stored record whose own
 * score is the target to reach. CollectScore adds points and triggers Win once the target and the
 * quest goal are both met; OnGameState answers by calling Advance, which moves the Classic record
 * on and saves it. Next or Clean then zeroes the running score and reloads the record for another
 * game. Listeners get an empty notice and read the values from the manager.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Shooter;

/// <summary>The player's Classic progress record and the score of the game in play.</summary>
public class LevelManager : Component
{
    public string levelKey = "LevelManager";
    public LevelData levelData = new();
    public int score;
    /// <summary>
    /// True once the finished game has moved the record on, so Win followed by Over advances it
    /// once; Next or Clean clears it.
    /// </summary>
    public bool isUp;
    public int winReward = 25;
    public int scoreUp = 128;
    public int maxScore = 3500;
    public int levelToHard = 50;
    public int levelToDynamic = 100;
    public int rangeBeginBonus = 10;
    public int rangeHardBonus = 20;
    public int rangeDynamicBonus = 50;
    /// <summary>
    /// Tested before doubling, so bonusValue can pass it once: 32 still doubles to 64, and 64
    /// stays.
    /// </summary>
    public int maxBonusValue = 32;

    private Eventon<GameState>.Delegate? _onGameState;

    // Reload notices carry no data (listeners read the manager): one empty record serves them all.
    private static readonly LevelData Notice = new();

    protected override void OnEnable()
    {
        Init();
        _onGameState ??= OnGameState;
        Eventon<GameState>.EventStatic += _onGameState;
    }

    protected override void OnDisable() => Eventon<GameState>.EventStatic -= _onGameState;

    public void Init()
    {
        score = 0;
        levelData = new LevelData { level = 0, score = scoreUp, mapSequence = 0, bonusCount = 0, bonusValue = 1 };
        Load();
        // Outside Endless the running score is capped at maxScore, so a stored target above that
        // could not be reached.
        if (levelData.score >= maxScore) levelData.score = maxScore;
    }

    public void Load() => levelData = XmlPrefs.Reload(levelKey, levelData, Damage);

    /// <summary>
    /// Returns what is wrong with a record, or null when no field is negative; zero passes.
    /// </summary>
    private static readonly Func<LevelData, string?> Damage = d =>
        d.level < 0 || d.score < 0 || d.mapSequence < 0 || d.bonusCount < 0 || d.bonusValue < 0
            ? "holds a negative level, score, map or bonus" : null;

    public void Save()
    {
        // Listeners read the manager when notified, so the record is written and read back before
        // the notice goes out.
        XmlPrefs.Set(levelKey, levelData);
        Load();
        Eventon<LevelData>.Trigger(Notice);
    }

    public int GetLevel() => levelData?.level ?? 0;
    public int GetScore() => levelData?.score ?? 0;
    public int GetScored() => score;
    public int GetSequence() => levelData?.mapSequence ?? 0;
    public int GetBonus() => levelData?.bonusValue ?? 0;
    public int GetReward() => winReward;
    public int GetLevelUpHard() => levelToHard;
    public int GetLevelUpDynamic() => levelToDynamic;

    public void CollectScore(int value)
    {
        var game = Singleton<GameManager>.Instance;
        // Endless has no target: its score is its only goal, so it has no ceiling either.
        var endless = game != null && game.GetGameMode() == GameMode.Endless;
        score = endless ? Saturating.Add(score, value) : Math.Min(Saturating.Add(score, value), maxScore);
        Eventon<LevelData>.Trigger(Notice);
        var powers = Singleton<PowerManager>.Instance;
        if (game == null || powers == null) return;
        if (score >= levelData.score && game.GetGameMode() != GameMode.Endless && powers.collected >= powers.target)
            Eventon<GameState>.Trigger(GameState.Win);
    }

    public void OnGameState(GameState s)
    {
        switch (s)
        {
            case GameState.Win:
            case GameState.Over:
                Advance();
                break;
            case GameState.Next:
            case GameState.Clean:
                isUp = false;
                score = 0;
                Load();
                break;
        }
    }

    /// <summary>
    /// A Classic game that has its score and waits only on quest items: merges no longer hold the
    /// field up, so a quest item out of reach comes down into play, or the field reaches the panel.
    /// </summary>
    public bool OnlyQuestsLeft()
    {
        var game = Singleton<GameManager>.Instance;
        var powers = Singleton<PowerManager>.Instance;
        return game != null && powers != null && levelData != null && game.GetGameMode() == GameMode.Classic &&
               score >= levelData.score && powers.collected < powers.target;
    }

    private void Advance()
    {
        var game = Singleton<GameManager>.Instance;
        var powers = Singleton<PowerManager>.Instance;
        if (isUp || game == null || powers == null || game.GetGameMode() != GameMode.Classic) return;
        var d = levelData;
        d.level = Saturating.Add(d.level, 1);
        d.mapSequence = Saturating.Add(d.mapSequence, 1);
        var grow = true;
        int range;
        // The level compared here is already raised. By default 1 to 49 wrap on the begin layouts,
        // 51 to 99 on the hard ones and 101 upwards on the dynamic ones.
        if (d.level < levelToHard)
        {
            d.bonusCount = Saturating.Add(d.bonusCount, 1);
            if (d.mapSequence >= powers.GetBeginLength()) d.mapSequence = 0;
            range = rangeBeginBonus;
        }
        else if (d.level == levelToHard || d.level == levelToDynamic)
        {
            // The new phase indexes another layout array, so the sequence restarts at 0. Clearing
            // grow matters: with count and range both 0, the test below would otherwise double the
            // bonus.
            d.mapSequence = 0;
            d.bonusCount = 0;
            grow = false;
            range = 0;
        }
        else if (d.level < levelToDynamic)
        {
            d.bonusCount = Saturating.Add(d.bonusCount, 1);
            if (d.mapSequence >= powers.GetHardLength()) d.mapSequence = 0;
            range = rangeHardBonus;
        }
        else
        {
            d.bonusCount = Saturating.Add(d.bonusCount, 1);
            if (d.mapSequence >= powers.GetDynamicLength()) d.mapSequence = 0;
            range = rangeDynamicBonus;
        }
        if (grow && d.bonusCount >= range)
        {
            // From a fresh record, ten advances fill the first range: at level 10 bonusValue goes
            // from 1 to 2 and the count restarts.
            d.bonusCount = 0;
            if (d.bonusValue <= maxBonusValue) d.bonusValue = Saturating.Add(d.bonusValue, d.bonusValue);
        }
        // With the defaults the target climbs 128, 256 and so on to 3456, then stays at 3500.
        d.score = Math.Min(Saturating.Add(d.score, scoreUp), maxScore);
        isUp = true;
        Save();
    }
}
