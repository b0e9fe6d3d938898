using Numbrise.Game.Core;
using Numbrise.Game.Field;
using Numbrise.Game.Scene;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.Tests.Field;

/// <summary>
/// Every late level, at the bonus it really has, laid out on the real field with the hand the ready
/// screen gives it: what the field asks for can be answered by what the hand deals.
/// </summary>
public class FairnessTests
{
    /// <summary>
    /// The chance of each row of a value table per deal. A row wins with the largest uniform draw below
    /// its rate, so a row's share is far from its rate's (the first hand's 64 comes almost never).
    /// </summary>
    private static double[] Shares(ModelValue[] rows)
    {
        const int steps = 4000;
        var shares = new double[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            double sum = 0;
            for (var k = 0; k < steps; k++)
            {
                var x = (k + 0.5) / steps * rows[i].rate;
                double p = 1;
                for (var j = 0; j < rows.Length; j++)
                    if (j != i) p *= Math.Min(1, x / rows[j].rate);
                sum += p / steps;
            }
            shares[i] = sum;
        }
        return shares;
    }

    /// <summary>The highest value dealt at least one time in ten.</summary>
    private static int CommonTop(ModelValue[] rows)
    {
        var shares = Shares(rows);
        var top = 0;
        for (var i = 0; i < rows.Length; i++)
            if (shares[i] >= 0.1 && rows[i].value > top) top = rows[i].value;
        return top;
    }

    [Fact]
    public void The_row_shares_add_up_and_follow_the_largest_draw_rule()
    {
        var first = Shares(Catalogue.NextValues());
        Assert.Equal(1, first.Sum(), 2);
        // The first hand's top rows are next to never dealt: why it cannot be the hand of late fields.
        Assert.True(first[^1] < 0.001 && first[0] > 0.45, string.Join(", ", first));
        Assert.Equal(8, CommonTop(Catalogue.NextValues()));
    }

    // Touching equal blocks on a field of 128s to 1024s are a chain that the first shot beside them sets
    // off, scoring the whole target (or reaching 2048) before anything has been played.
    [Fact]
    public void Hard_and_late_layouts_hold_no_touching_equal_blocks()
    {
        using var f = new PlayFixture();
        foreach (var n in PowerConfig.Hard.Concat(PowerConfig.Dynamic))
        {
            var cells = f.Refs.Container.Layout(n);
            for (var k = 0; k < cells.Length; k++)
            {
                if (cells[k] < 2) continue;
                var right = k % FieldLayout.Columns < FieldLayout.Columns - 1 && k + 1 < cells.Length && cells[k + 1] == cells[k];
                var below = k + FieldLayout.Columns < cells.Length && cells[k + FieldLayout.Columns] == cells[k];
                Assert.False(right || below, $"metal{n}: two touching {cells[k]}s at cell {k}");
            }
        }
    }

    // Runs of levels from saves replayed from level 1 (hard phase, its bonus doublings, the last phase
    // and its random layouts from 108 on).
    [Theory]
    [InlineData(50, 50, 3)]
    [InlineData(100, 60, 3)]
    [InlineData(100, 30, 8)]
    public void Late_fields_ask_only_for_what_the_hand_can_make_in_time(int from, int count, ulong seed)
    {
        using var f = new PlayFixture(seed);
        var levels = f.Refs.Levels;
        for (var i = 0; i < from; i++) { Eventon<GameState>.Trigger(GameState.Win); Eventon<GameState>.Trigger(GameState.Next); }
        var bombs = 0;
        for (var i = 0; i < count; i++)
        {
            var level = levels.GetLevel();
            Catalogue.DealFor(f.Refs.Model); // what the ready screen does before it deals
            f.Refs.Model.DesignBase();
            f.Refs.Powers.SetPower();
            Eventon<GameState>.Trigger(GameState.Play);
            f.Host.Step(3);
            var top = CommonTop(f.Refs.Model.values);
            var map = f.Refs.Container.metalContainer!;
            var lowest = int.MaxValue;
            for (var k = FieldLayout.Metals; k < map.ChildCount; k++)
            {
                var b = map.GetChild(k).Owner.GetComponent<Block>()!;
                if (!b.IsImage() || b.value < 2) continue;
                lowest = Math.Min(lowest, b.value);
                if (b.power != ObjectKind.BombPower) continue;
                bombs++;
                var where = $"level {level + 1} (bonus {levels.GetBonus()}): a bomb on {b.value}";
                // In sight, and nothing numbered under it: a shot can land against it.
                Assert.False(b.isMask, where + " under a mask");
                var below = k + FieldLayout.Columns;
                Assert.True(below >= map.ChildCount || map.GetChild(below).Owner.GetComponent<Block>() is not { } u || !u.IsImage() || u.value < 2,
                    where + " with a block under it");
                // Two of the hand's common values merge into it: a race of a few shots, not a build-up of merges.
                Assert.True(b.value <= 2 * top, $"{where}; the hand deals up to {top} one time in ten");
            }
            Assert.True(lowest <= 2 * top, $"level {level + 1}: the field's lowest value is {lowest}, the hand deals up to {top} one time in ten");
            Eventon<GameState>.Trigger(GameState.Win);
            Eventon<GameState>.Trigger(GameState.Next);
            f.Host.Step(2);
        }
        Assert.True(bombs > 0, "no bomb was laid out: the run shows nothing about fuses");
    }
}
