using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Shooter;

/// <summary>The player's Classic progress record and the score of the game in play.</summary>
public class LevelManager : Component
{
    public string levelKey = "LevelManager";
    public LevelData levelData = new();
    public int score;
    public int scoreUp = 128;
    public int maxScore = 3500;

    protected override void OnEnable() => Init();

    public void Init()
    {
        score = 0;
        levelData = new LevelData { level = 0, score = scoreUp, mapSequence = 0, bonusCount = 0, bonusValue = 1 };
        Load();
        if (levelData.score >= maxScore) levelData.score = maxScore;
    }

    public void Load() => levelData = XmlPrefs.LoadOrDefault<LevelData>(levelKey);

    public void Save()
    {
        XmlPrefs.Set(levelKey, levelData);
        Load();
        Eventon<LevelData>.Trigger(new LevelData());
    }

    public int GetLevel() => levelData?.level ?? 0;
    public int GetScore() => levelData?.score ?? 0;
    public int GetScored() => score;
}
