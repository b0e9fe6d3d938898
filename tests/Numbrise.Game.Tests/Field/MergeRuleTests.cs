using Numbrise.Game.Field;
using Numbrise.Game.Scene;

namespace Numbrise.Game.Tests.Field;

/// <summary>The merge rule itself: which neighbours a block coming to rest takes in, and from which sides.</summary>
public class MergeRuleTests
{
    private static readonly int[] Empty = { 0, 0, 0, 0, 0, 0, 0, 0 };
    private static readonly int[] Metal = { 1, 1, 1, 1, 1, 1, 1, 1 };

    [Theory]
    // shot, left neighbour, right neighbour -> which of them the shot takes in
    [InlineData(2, 4, 8, false, false)] // both larger: neither, however the values line up
    [InlineData(4, 2, 2, false, false)] // both smaller
    [InlineData(4, 4, 8, true, false)]  // only the equal one
    [InlineData(8, 16, 8, false, true)]
    [InlineData(2, 2, 2, true, true)]   // every equal one at once
    public void A_shot_takes_in_only_equal_neighbours(int shot, int left, int right, bool takesLeft, bool takesRight)
    {
        using var f = new PlayFixture();
        f.Start(PlayFixture.Rows(Metal, new[] { 1, left, 0, right, 1, 1, 1, 1 }, Empty, Empty, Empty, Empty));
        f.Shoot(2, shot);

        Assert.Equal(takesLeft ? -1 : left, f.ValueAt(1, 1));
        Assert.Equal(takesRight ? -1 : right, f.ValueAt(3, 1));
        var merged = takesLeft || takesRight;
        // A shot that took nothing in rests where it stopped, its value unchanged; one that merged doubled once.
        var expected = merged ? shot * 2 : shot;
        Assert.Equal(1, f.Count(expected) - (left == expected && !takesLeft ? 1 : 0) - (right == expected && !takesRight ? 1 : 0));
        Assert.Equal(merged ? shot * 2 : 0, f.Refs.Levels.GetScored());
    }

    [Fact]
    public void A_block_doubled_by_magic_takes_in_an_equal_block_below_it_too()
    {
        using var f = new PlayFixture();
        // Column 1 from the top: a 4, a 2, a 4. The magic shot stops under the metal of column 2, beside the 2.
        f.Start(PlayFixture.Rows(Metal, new[] { 1, 4, 1, 1, 1, 1, 1, 1 }, new[] { 0, 2, 0, 0, 0, 0, 0, 0 },
            new[] { 0, 4, 0, 0, 0, 0, 0, 0 }, Empty, Empty));
        f.Refs.Model.GetMagic();
        f.Refs.Panet.Shoot(new System.Numerics.Vector2(FieldLayout.ColumnX(2), 0));
        f.Host.StepUntil(() => !f.Refs.Panet.isShooted, 240);
        f.Host.Step(90);

        // The 2 became a 4 and took in the 4 above it and the 4 below it: one 8 is left of the three.
        Assert.Equal(0, f.Count(2));
        Assert.Equal(0, f.Count(4));
        Assert.Equal(-1, f.ValueAt(1, 3));
        Assert.Equal(1, f.Count(8));
    }
}
