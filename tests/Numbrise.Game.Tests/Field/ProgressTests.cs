/*
 * Drives level progress by firing GameState events at a headless PlayFixture, then reads back
 * levels, bonuses, scores, layouts and power caps. Win or Over ends a game and moves the counters,
 * and Next follows before another ending is counted, so the order of the triggers matters. Tests
 * reach a distant level by writing the levelData fields directly instead of playing up to it. Each
 * test builds and disposes its own fixture, while the events themselves go through the static
 * Eventon type.
 */
using Numbrise.Game.Core;
using Numbrise.Game.Field;
using Numbrise.Game.Scene;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.Tests.Field;

public class ProgressTests
{
    /// <summary>
    /// Completes one level without playing it. The win raises the level, and Next closes that game
    /// so that the following win counts again.
    /// </summary>
    private static void Advance(PlayFixture f)
    {
        Eventon<GameState>.Trigger(GameState.Win);
        Eventon<GameState>.Trigger(GameState.Next);
    }

    [Fact]
    public void Bonus_doubles_at_10_20_30_40_70_and_90_and_the_target_stops_at_3500()
    {
        using var f = new PlayFixture();
        var seen = new Dictionary<int, int>();
        for (var i = 0; i < 160; i++)
        {
            Advance(f);
            var d = f.Refs.Levels.levelData;
            seen[d.level] = d.bonusValue;
        }
        // Finds the levels whose bonus differs from the level before. The first win records level
        // 1, so k > 1 keeps seen[k - 1] from asking for a missing key 0. Six doublings from 1 give
        // 2, 4, 8, 16, 32 and 64, which is the ceiling checked below.
        var doublings = seen.Keys.OrderBy(k => k).Where(k => k > 1 && seen[k] != seen[k - 1]).ToArray();
        Assert.Equal(new[] { 10, 20, 30, 40, 70, 90 }, doublings);
        Assert.Equal(64, seen[159]);
        Assert.Equal(3500, f.Refs.Levels.levelData.score);
        Assert.Equal(0, seen.Count(kv => kv.Value > 64));
    }

    [Fact]
    public void Map_sequence_wraps_per_phase_and_resets_at_each_phase_start()
    {
        using var f = new PlayFixture();
        // The null array only supplies the length; Select fills it with four separate instances.
        // Four bases make the sequence wrap after 3.
        f.Refs.Powers.beginBases = new PowerBase[4].Select(_ => new PowerBase()).ToArray();
        var sequence = new List<int>();
        for (var i = 0; i < 9; i++) { Advance(f); sequence.Add(f.Refs.Levels.GetSequence()); }
        Assert.Equal(new[] { 1, 2, 3, 0, 1, 2, 3, 0, 1 }, sequence);

        // Early levels double the bonus every tenth win, so level 49 with a bonusCount of 9 is
        // where another doubling would fall due. Entering level 50 must clear the count instead.
        f.Refs.Levels.levelData.level = 49;
        f.Refs.Levels.levelData.mapSequence = 3;
        f.Refs.Levels.levelData.bonusCount = 9;
        f.Refs.Levels.Save();
        var bonus = f.Refs.Levels.GetBonus();
        Advance(f);
        Assert.Equal(50, f.Refs.Levels.GetLevel());
        Assert.Equal(0, f.Refs.Levels.GetSequence());
        Assert.Equal(0, f.Refs.Levels.levelData.bonusCount);
        Assert.Equal(bonus, f.Refs.Levels.GetBonus()); // no doubling on the phase change
    }

    [Fact]
    public void Win_then_Over_in_one_game_advances_once_and_Endless_never_advances()
    {
        using var f = new PlayFixture();
        Eventon<GameState>.Trigger(GameState.Play);
        Eventon<GameState>.Trigger(GameState.Win);
        Eventon<GameState>.Trigger(GameState.Over);
        // The level is already raised at Win, before Next, and the Over that follows in the same
        // game must not raise it again.
        Assert.Equal(1, f.Refs.Levels.GetLevel());
        Eventon<GameState>.Trigger(GameState.Next);

        f.Refs.Game.SetGameMode(GameMode.Endless);
        Eventon<GameState>.Trigger(GameState.Play);
        f.Refs.Levels.CollectScore(5000);
        Assert.Equal(5000, f.Refs.Levels.GetScored()); // no ceiling, and no win in Endless
        Assert.Equal(GameState.Play, f.Refs.Game.GetGameState());
        Eventon<GameState>.Trigger(GameState.Over);
        Assert.Equal(1, f.Refs.Levels.GetLevel());
    }

    [Theory]
    // mode, merges, score
    [InlineData(GameMode.Classic, new[] { 3000, 400 }, 3400)]
    [InlineData(GameMode.Classic, new[] { 3000, 4000 }, 3500)]
    [InlineData(GameMode.Endless, new[] { 3000, 4000 }, 7000)]
    [InlineData(GameMode.Endless, new[] { 2048, 4096, 8192, 16384 }, 30720)]
    [InlineData(GameMode.Endless, new[] { int.MaxValue, 4 }, int.MaxValue)]
    public void The_score_stops_at_3500_in_Classic_and_has_no_ceiling_in_Endless(GameMode mode, int[] merges, int score)
    {
        using var f = new PlayFixture();
        f.Refs.Game.SetGameMode(mode);
        Eventon<GameState>.Trigger(GameState.Play);
        // Merges add up until the mode's limit: 3000 + 4000 is cut to 3500 in Classic but stays
        // 7000 in Endless. Adding 4 to int.MaxValue must hold at the maximum and not wrap to a
        // negative score.
        foreach (var m in merges) f.Refs.Levels.CollectScore(m);
        Assert.Equal(score, f.Refs.Levels.GetScored());
    }

    [Fact]
    public void Reaching_the_target_with_quests_left_does_not_win()
    {
        using var f = new PlayFixture();
        f.Refs.Powers.target = 1;
        f.Refs.Powers.collected = 0;
        Eventon<GameState>.Trigger(GameState.Play);
        f.Refs.Levels.CollectScore(1000);
        Assert.Equal(GameState.Play, f.Refs.Game.GetGameState());
        // Meeting the quest is followed by one more small score, and the win is looked for only
        // after that CollectScore.
        f.Refs.Powers.Collect(1);
        f.Refs.Levels.CollectScore(2);
        Assert.Equal(GameState.Win, f.Refs.Game.GetGameState());
    }

    [Theory]
    // level, sequence -> layout (hard 50, dynamic 100, 8 dynamic layouts)
    [InlineData(0, 3, 3)]
    [InlineData(49, 9, 9)]
    [InlineData(50, 0, 50)]
    [InlineData(63, 5, 55)]
    [InlineData(100, 0, 100)]
    [InlineData(107, 7, 107)]
    public void Layout_number_follows_the_phase(int level, int sequence, int layout)
    {
        using var f = new PlayFixture();
        // With these bounds, levels below 50 use the sequence itself, and levels from 50 to 99 add
        // 50 to it, so level 63 with sequence 5 gives 55.
        Assert.Equal(layout, f.Refs.Container.LayoutNumber(level, sequence, 50, 100, 8));
    }

    [Fact]
    public void Past_the_dynamic_layouts_a_random_dynamic_layout_is_used()
    {
        using var f = new PlayFixture();
        var seen = new HashSet<int>();
        // Level 108 is the first past 100 + 8. If the draws are even, 200 of them miss one of the
        // eight layouts about twice in 100 billion runs, and set equality also rejects a number
        // outside 100 to 107.
        for (var i = 0; i < 200; i++) seen.Add(f.Refs.Container.LayoutNumber(108, 0, 50, 100, 8));
        Assert.Equal(Enumerable.Range(100, 8).ToHashSet(), seen);
    }

    [Fact]
    public void Power_cap_cycles_across_completed_levels_and_unlocking_follows_the_level()
    {
        using var f = new PlayFixture();
        var p = f.Refs.Powers;
        p.powerClamp = 0;
        var clamps = new List<int>();
        // Win and Over both move the cap, and it is read before Next, so the ending itself must
        // have moved it. The cap wraps from 9 to 0.
        for (var i = 0; i < 12; i++) { Eventon<GameState>.Trigger(i % 2 == 0 ? GameState.Win : GameState.Over); clamps.Add(p.powerClamp); Eventon<GameState>.Trigger(GameState.Next); }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 1, 2 }, clamps);

        f.Refs.Levels.levelData.level = 25;
        // A high cap leaves the level as the tighter limit on which powers can be drawn.
        p.powerClamp = 9;
        p.powerMinRate = 0;
        Eventon<GameState>.Trigger(GameState.Play);
        var block = f.Refs.Container.metalContainer!.GetChild(0).Owner.GetComponent<Block>()!;
        var kinds = new HashSet<ObjectKind>();
        for (var i = 0; i < 300; i++) { block.SetPower(); kinds.Add(block.power); }
        Assert.Equal(p.powers.Take(3).ToHashSet(), kinds); // level 25, ten levels a power: three unlocked

        p.powerClamp = 0;
        block.SetPower();
        Assert.Equal(p.powers[0], block.power); // clamp 0 still allows the first
    }
}
