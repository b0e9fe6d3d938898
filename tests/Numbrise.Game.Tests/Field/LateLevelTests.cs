using Numbrise.Game.Core;
using Numbrise.Game.Field;
using Numbrise.Game.Scene;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.Tests.Field;

/// <summary>Every level's real layout at the bonus that level really gets, laid out on the real field.</summary>
public class LateLevelTests
{
    private static int MaxOnField(PlayFixture f)
    {
        var max = 0;
        foreach (var parent in new[] { f.Refs.Container.Transform, f.Refs.Container.metalContainer! })
            for (var i = 0; i < parent.ChildCount; i++)
                if (parent.GetChild(i).Owner.GetComponent<Block>() is { } b && b.IsImage() && b.IsActiveAndEnabled && b.value > max) max = b.value;
        return max;
    }

    // Levels are played in runs (each run from a save at its first level), so every phase, every layout of
    // it and every bonus step are covered, well past the last phase's layouts (random ones from 108 on).
    [Theory]
    [InlineData(0, 50)]
    [InlineData(50, 50)]
    [InlineData(100, 60)]
    public void Every_level_lays_out_a_playable_field(int from, int count)
    {
        using var f = new PlayFixture(seed: 3);
        var levels = f.Refs.Levels;
        if (from > 0)
        {
            // Replay the advance from level 0, so the record is the one a player really has there.
            for (var i = 0; i < from; i++) { Eventon<GameState>.Trigger(GameState.Win); Eventon<GameState>.Trigger(GameState.Next); }
        }
        var top = f.Refs.Blocks.GetMaxValue();
        var layoutsSeen = new HashSet<int>();
        for (var i = 0; i < count; i++)
        {
            var level = levels.GetLevel();
            Assert.Equal(from + i, level);
            f.States.Clear();
            f.Refs.Model.DesignBase();
            f.Refs.Powers.SetPower();
            Eventon<GameState>.Trigger(GameState.Play);
            f.Host.Step(3);
            Assert.True(MaxOnField(f) < top, $"level {level} (bonus {levels.GetBonus()}) lays out {MaxOnField(f)}");
            // Winnable: every quest item counted is on the field, and masks only cover real blocks.
            var map = f.Refs.Container.metalContainer!;
            var cells = Enumerable.Range(FieldLayout.Metals, map.ChildCount - FieldLayout.Metals)
                .Select(i => map.GetChild(i).Owner.GetComponent<Block>()!).ToArray();
            Assert.True(f.Refs.Powers.target == cells.Count(b => b.IsImage() && b.power == ObjectKind.QuestPower),
                $"level {level}: {f.Refs.Powers.target} quest items to collect, {cells.Count(b => b.IsImage() && b.power == ObjectKind.QuestPower)} on the field");
            Assert.All(cells.Where(b => b.isMask), b => Assert.True(b.IsImage() && b.value > 0, $"level {level}: a mask on an empty cell"));
            Assert.Equal(new[] { GameState.Play }, f.States);
            Assert.Equal(GameState.Play, f.Refs.Game.GetGameState());
            Assert.Equal(level, levels.GetLevel()); // nothing advanced before the first shot
            if (level >= 100) layoutsSeen.Add(levels.GetSequence());
            Eventon<GameState>.Trigger(GameState.Win);
            Eventon<GameState>.Trigger(GameState.Next);
            f.Host.Step(2);
        }
        if (from >= 100) Assert.Equal(PowerConfig.Dynamic.Length, layoutsSeen.Count);
        if (from + count >= 100) Assert.Equal(64, levels.GetBonus());
    }

    [Fact]
    public void An_Over_raised_while_Play_is_delivered_is_not_overwritten_by_that_Play()
    {
        using var g = new GameFixture();
        var refs = PlayScene.Load(g.Scene);
        // Subscribed before the game manager, as the field is: the Over arrives inside the Play's delivery.
        Eventon<GameState>.Delegate raiseOver = s => { if (s == GameState.Play) Eventon<GameState>.Trigger(GameState.Over); };
        Eventon<GameState>.EventStatic += raiseOver;
        try
        {
            g.Host.Step();
            Eventon<GameState>.Trigger(GameState.Play);
            Assert.Equal(GameState.Over, refs.Game.GetGameState());
            Assert.Equal(1, refs.Levels.GetLevel());
        }
        finally { Eventon<GameState>.EventStatic -= raiseOver; }
    }

    [Fact]
    public void A_custom_layout_too_high_for_the_bonus_is_kept_below_the_top_value()
    {
        using var f = new PlayFixture();
        f.Refs.Levels.levelData.bonusValue = 64;
        f.Refs.Levels.Save();
        f.States.Clear();
        f.Start(PlayFixture.Rows(new[] { 32, 32, 64, 2, 2, 64, 32, 32 }));
        Assert.Equal(new[] { GameState.Play }, f.States);
        Assert.True(MaxOnField(f) < f.Refs.Blocks.GetMaxValue());
        Assert.Equal(128, f.ValueAt(3, 0));
    }
}
