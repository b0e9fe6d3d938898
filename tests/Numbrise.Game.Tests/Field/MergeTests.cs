using Numbrise.Game.Core;
using Numbrise.Game.Field;
using Numbrise.Game.Scene;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.Tests.Field;

public class MergeTests
{
    private static readonly int[] Empty = { 0, 0, 0, 0, 0, 0, 0, 0 };
    private static readonly int[] Metal = { 1, 1, 1, 1, 1, 1, 1, 1 };

    [Fact]
    public void A_shot_absorbs_every_equal_settled_neighbour_doubles_once_and_clears_metal_around_it()
    {
        using var f = new PlayFixture();
        f.Start(PlayFixture.Rows(Metal, new[] { 4, 2, 0, 2, 8, 1, 1, 1 }, Empty, Empty, Empty, Empty));
        f.Shoot(2, 2);

        Assert.Equal(-1, f.ValueAt(1, 1)); // both 2s were absorbed
        Assert.Equal(-1, f.ValueAt(3, 1));
        Assert.Equal(4, f.ValueAt(0, 1)); // blocks further away stay
        Assert.Equal(8, f.ValueAt(4, 1));
        // Each absorbed block clears the metal around it, and so does the merge: the row above opens,
        // and the new 4 rises into it.
        var merged = f.At(2, 0)!;
        Assert.Equal(4, merged.value);
        Assert.Equal(BlockState.Staying, merged.state);
        Assert.Equal(4, f.Refs.Levels.GetScored());
        // Two absorptions and the merge itself: deep enough in the chain for a coin marker.
        Assert.Equal(3, f.Refs.Blocks.GetMerged());
        Assert.Equal(ObjectKind.CoinPower, merged.power);
        Assert.False(f.Refs.Panet.isShooted);
        Assert.Equal(-1, f.ValueAt(1, 0));
        Assert.Equal(-1, f.ValueAt(3, 0));
        Assert.Equal(0, f.ValueAt(4, 0)); // metal that touched none of them stays
        Assert.DoesNotContain(GameState.Lose, f.States);
    }

    [Fact]
    public void Merges_chain_upward_and_the_next_shot_resets_the_counter()
    {
        using var f = new PlayFixture();
        f.Start(PlayFixture.Rows(Metal, new[] { 1, 1, 4, 1, 1, 1, 1, 1 }, new[] { 1, 1, 2, 1, 1, 1, 1, 1 }, Empty, Empty, Empty));
        f.Shoot(2, 2);
        // 2 + 2 = 4, which rises under the 4 and absorbs it. Every absorbed block cleared the metal
        // beside it, so the 8 rose through the cleared cell above into the top row.
        Assert.Equal(8, f.ValueAt(2, 0));
        Assert.Equal(-1, f.ValueAt(2, 1));
        Assert.Equal(-1, f.ValueAt(2, 2));
        foreach (var (c, r) in new[] { (1, 2), (3, 2), (1, 1), (3, 1) }) Assert.Equal(-1, f.ValueAt(c, r));
        Assert.Equal(0, f.ValueAt(1, 0));
        Assert.Equal(4 + 8, f.Refs.Levels.GetScored());
        Assert.Equal(ObjectKind.CoinPower, f.At(2, 0)!.power); // the second merge of the chain pays coins
        f.Refs.Panet.time = 0;
        f.Shoot(5, 2);
        Assert.Equal(0, f.Refs.Blocks.GetMerged());
    }

    [Fact]
    public void A_blocker_marker_is_cleared_by_a_merge_beside_it_and_its_block_can_merge_after()
    {
        using var f = new PlayFixture();
        f.Start(PlayFixture.Rows(Metal, new[] { 1, 8, 0, 4, 1, 1, 1, 1 }, Empty, Empty, Empty, Empty));
        var blocked = f.At(1, 1)!;
        blocked.SetPower(ObjectKind.BlockPower);
        var four = f.At(3, 1)!;
        f.Shoot(2, 4);
        // The shot merged with the 4; the merge took the blocker off the 8 and left the 8 itself.
        Assert.Equal(ObjectKind.None, blocked.power);
        Assert.Equal(8, blocked.value);
        Assert.False(four.IsActiveAndEnabled);
        Assert.Equal(8, f.ValueAt(2, 0)); // the new 8 rose into the cleared metal cell

        f.Shoot(2, 8); // lands between both 8s: the freed one merges now
        Assert.Equal(-1, f.ValueAt(1, 1));
        Assert.Equal(0, f.Count(8));
        Assert.Equal(1, f.Count(16));
    }

    [Fact]
    public void A_blocked_block_never_merges_while_it_carries_the_marker()
    {
        using var f = new PlayFixture();
        f.Start(PlayFixture.Rows(Metal, new[] { 1, 1, 2, 1, 1, 1, 1, 1 }, Empty, Empty, Empty, Empty));
        f.Refs.Model.readyBase = f.Refs.Blocks.BaseFor(2);
        f.Refs.Panet.Shoot(new System.Numerics.Vector2(FieldLayout.ColumnX(2), 0));
        var shot = f.Refs.Container.Transform.GetChild(f.Refs.Container.Transform.ChildCount - 1).Owner.GetComponent<Block>()!;
        shot.SetPower(ObjectKind.BlockPower);
        f.Host.Step(30);
        Assert.Equal(2, f.ValueAt(2, 1)); // the 2 above was not absorbed
        Assert.Equal(BlockState.Moving, shot.state); // a blocked block never counts as settled
        Assert.False(f.Refs.Panet.isShooted);
    }

    [Fact]
    public void A_magic_block_doubles_three_neighbours_then_vanishes_with_a_push_up()
    {
        using var f = new PlayFixture();
        f.Start(PlayFixture.Rows(Metal, new[] { 1, 2, 4, 1, 1, 1, 1, 1 }, new[] { 0, 16, 0, 32, 0, 0, 0, 0 }, Empty, Empty, Empty));
        var pushups = 0;
        Eventon<ContainerState>.Delegate count = s => { if (s == ContainerState.PushUp) pushups++; };
        Eventon<ContainerState>.EventStatic += count;
        try
        {
            f.Refs.Model.GetMagic();
            Assert.True(f.Refs.Model.isMagic);
            f.Refs.Panet.Shoot(new System.Numerics.Vector2(FieldLayout.ColumnX(2), 0));
            Assert.Equal(3.5f, f.Scene.Time.TimeScale); // a magic shot slows time briefly
            Assert.False(f.Refs.Model.isMagic);
            f.Host.StepUntil(() => !f.Refs.Panet.isShooted, 240);
            f.Host.Step(60);
        }
        finally { Eventon<ContainerState>.EventStatic -= count; }
        // It stopped under the 4, between the 16 and the 32: all three doubled, none merged away.
        Assert.Equal(8, f.ValueAt(2, 1));
        Assert.Equal(32, f.ValueAt(1, 2));
        Assert.Equal(64, f.ValueAt(3, 2));
        Assert.Equal(-1, f.ValueAt(2, 2)); // the magic block itself is gone
        Assert.Equal(1, pushups);
        Assert.Equal(0, f.Refs.Levels.GetScored()); // doubling is not merging: no score
        Assert.Equal(1f, f.Scene.Time.TimeScale);
    }
}
