using Numbrise.Game.Core;
using Numbrise.Game.Field;
using Numbrise.Game.Scene;

namespace Numbrise.Game.Tests.Field;

/// <summary>
/// Metal and empty cells at rest leave the per-frame walk. A new state or value must bring them back
/// from the very next frame, moving exactly as a cell that never left would.
/// </summary>
public class RestingCellTests
{
    private static readonly int[] Empty = { 0, 0, 0, 0, 0, 0, 0, 0 };
    private static readonly int[] Metal = { 1, 1, 1, 1, 1, 1, 1, 1 };

    private static Block Cell(PlayFixture f, int column, int layoutRow) =>
        f.Refs.Container.metalContainer!.GetChild(FieldLayout.Metals + layoutRow * FieldLayout.Columns + column).Owner.GetComponent<Block>()!;

    private static (PlayFixture F, Block Cell, float Before) AtRest(int column, int layoutRow)
    {
        var f = new PlayFixture();
        f.Start(PlayFixture.Rows(Metal, new[] { 1, 1, 4, 1, 1, 1, 1, 1 }, Empty, Empty, Empty, Empty));
        f.Host.Step(10); // long at rest
        var cell = Cell(f, column, layoutRow);
        Assert.True(cell.value <= 0);
        var before = cell.Transform.LocalPosition.Y;
        f.Host.Step(3);
        Assert.Equal(before, cell.Transform.LocalPosition.Y);
        return (f, cell, before);
    }

    [Theory]
    [InlineData("told to fall")]
    [InlineData("state set")]
    public void A_resting_metal_cell_falls_from_the_next_frame_when_it_is_let_go(string change)
    {
        var (f, cell, before) = AtRest(0, 1);
        using var _ = f;
        if (change == "told to fall") cell.SetState(BlockState.Downing);
        else cell.state = BlockState.Downing;
        var speed = f.Refs.Blocks.GetPowerSpeed();
        for (var frame = 1; frame <= 3; frame++)
        {
            f.Host.Step();
            Assert.Equal(before - speed * frame, cell.Transform.LocalPosition.Y, 2);
        }
    }

    [Fact]
    public void A_resting_empty_cell_given_a_number_looks_up_on_the_next_frame()
    {
        var (f, cell, before) = AtRest(0, 4);
        using var _ = f;
        cell.value = 2;
        f.Host.Step();
        // Nothing it could hang under is next to it: it sets off upwards at once.
        var first = cell.Transform.LocalPosition.Y;
        Assert.True(first > before, $"still at {first}");
        f.Host.Step(3);
        Assert.True(cell.Transform.LocalPosition.Y >= first);
    }
}
