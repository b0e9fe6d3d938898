/*
 * Checks how LevelManager treats a stored record at or beyond the limits of its numbers. Start
 * puts a hand-made record in the prefs and loads the play scene, and the tests then read the
 * manager and the prefs. Values at the top must survive a win without wrapping, while negative
 * ones send the record aside and the game begins at level 0.
 */
using Numbrise.Game.Core;
using Numbrise.Game.Scene;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.Tests.Field;

/// <summary>The stored level record at the edges of its range.</summary>
public class LevelRecordTests
{
    /// <summary>
    /// Both records have to be stored before the scene loads, because the manager it creates reads
    /// them.
    /// </summary>
    private static LevelManager Start(GameFixture f, LevelData stored)
    {
        XmlPrefs.Set("BasicTutorial", new BasicTutorial { isShoot = true });
        XmlPrefs.Set("LevelManager", stored);
        PlayScene.Load(f.Scene);
        f.Host.Step();
        return Singleton<LevelManager>.Instance!;
    }

    [Fact]
    public void A_win_at_the_highest_level_and_score_stays_at_the_top_instead_of_wrapping()
    {
        using var f = new GameFixture();
        var top = new LevelData { level = int.MaxValue, score = int.MaxValue - 1, mapSequence = int.MaxValue, bonusCount = int.MaxValue, bonusValue = int.MaxValue };
        var levels = Start(f, top);
        Assert.Equal(int.MaxValue, levels.GetLevel());
        // The level cannot rise any further, so a changed record text is the proof that the win
        // was stored.
        var before = f.Prefs.GetString("LevelManager");
        // The score reaching the target wins the level, which advances and stores the record.
        levels.CollectScore(int.MaxValue);
        Eventon<GameState>.Trigger(GameState.Win);
        Assert.NotEqual(before, f.Prefs.GetString("LevelManager"));
        var after = XmlPrefs.Get<LevelData>("LevelManager")!;
        Assert.Equal(int.MaxValue, after.level);
        Assert.True(after.score > 0 && after.bonusValue > 0 && after.mapSequence >= 0 && after.bonusCount >= 0,
            $"score {after.score}, bonus {after.bonusValue}, map {after.mapSequence}, count {after.bonusCount}");
        Assert.Empty(f.Prefs.KeptAside("LevelManager"));
    }

    [Theory]
    [InlineData(-1, 128, 1)]
    [InlineData(3, -5, 1)]
    [InlineData(3, 128, -4)]
    public void An_out_of_range_level_record_is_kept_aside_and_the_default_used(int level, int score, int bonus)
    {
        using var f = new GameFixture();
        var levels = Start(f, new LevelData { level = level, score = score, bonusValue = bonus });
        Assert.Equal(0, levels.GetLevel());
        Assert.True(levels.GetBonus() >= 0);
        // The level tag shows that the copy is the rejected record and not the default that
        // replaced it.
        Assert.Contains($"<level>{level}</level>", f.Prefs.GetString(f.Prefs.KeptAside("LevelManager").Single()));
        Assert.Contains(Engine.Log.Recent, l => l.Message.Contains("'LevelManager'") && l.Message.Contains("LevelManager.corrupt"));
    }
}
