using Numbrise.Engine;
using Transform = Numbrise.Engine.Transform;
using Numbrise.Game.Core;
using Numbrise.Game.Field;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.Tests.Field;

/// <summary>How a block with a power marker, and one under a mask, looks on the real field.</summary>
public class MarkedBlockTests
{
    private static readonly int[] Empty = { 0, 0, 0, 0, 0, 0, 0, 0 };
    private static readonly int[] Metal = { 1, 1, 1, 1, 1, 1, 1, 1 };

    private static PlayFixture Field()
    {
        var f = new PlayFixture();
        f.Start(PlayFixture.Rows(Metal, new[] { 2, 4, 8, 16, 32, 64, 128, 256 }, Empty, Empty, Empty, Empty));
        return f;
    }

    /// <summary>Every image and text under the block's power holder that would be drawn, apart from the mask's.</summary>
    private static List<string> DrawnMarkerParts(Block b)
    {
        var drawn = new List<string>();
        for (var i = 0; i < b.powerContainer!.ChildCount; i++)
        {
            var marker = b.powerContainer.GetChild(i).Owner;
            if (marker.GetComponent<Power>() is { kind: ObjectKind.MaskPower }) continue;
            Walk(marker.Transform, marker.Name, drawn);
        }
        return drawn;
    }

    private static void Walk(Transform t, string marker, List<string> drawn)
    {
        var g = t.Owner.GetComponent<Graphic>();
        if (g != null && g.IsActiveAndEnabled) drawn.Add(marker + "/" + t.Owner.Name);
        foreach (var c in t.Children) Walk(c, marker, drawn);
    }

    [Theory]
    [InlineData(ObjectKind.CoinPower, 2)]
    [InlineData(ObjectKind.BombPower, 3)]
    [InlineData(ObjectKind.FrozenPower, 4)]
    [InlineData(ObjectKind.QuestPower, 5)]
    [InlineData(ObjectKind.HeartPower, 6)]
    [InlineData(ObjectKind.BlockPower, 7)]
    public void A_marked_block_keeps_its_colour_and_face_and_a_mask_hides_every_part_of_the_marker(ObjectKind kind, int column)
    {
        using var f = Field();
        var b = f.At(column, 1)!;
        var colour = f.Refs.Blocks.GetBlockColor(b.value);
        b.SetPower(kind);
        Assert.Equal(colour, b.imgBlock!.Color);
        Assert.True(b.imgFace!.Enabled && b.imgBoder!.Enabled, "the marked block lost its face");
        Assert.NotEmpty(DrawnMarkerParts(b));

        b.SetMask(true);
        Assert.Empty(DrawnMarkerParts(b));
        // A power written again under the mask (the shuffle does so) stays hidden, under a mask.
        b.SetPower(kind);
        Assert.True(b.isMask);
        Assert.Empty(DrawnMarkerParts(b));
        Assert.Contains(b.powerContainer!.Children, t => t.Owner.GetComponent<Power>() is { kind: ObjectKind.MaskPower } m && m.GameObject.ActiveInHierarchy);

        b.SetMask(false);
        Assert.NotEmpty(DrawnMarkerParts(b));
    }

    [Fact]
    public void A_coin_a_chain_leaves_on_a_block_keeps_the_blocks_colour_and_face()
    {
        using var f = Field();
        var b = f.At(2, 1)!;
        var colour = f.Refs.Blocks.GetBlockColor(b.value);
        b.SetReward();
        Assert.Equal(ObjectKind.CoinPower, b.power);
        Assert.Equal(colour, b.imgBlock!.Color);
        Assert.True(b.imgFace!.Enabled, "the coin-marked block lost its face");
    }

    [Fact]
    public void A_marker_that_was_under_a_mask_shows_whole_when_the_pool_hands_it_out_again()
    {
        using var f = Field();
        var masked = f.At(3, 1)!;
        masked.SetPower(ObjectKind.BombPower);
        masked.SetMask(true);
        // The masked block leaves the field with its hidden bomb; the next bomb comes from the pool.
        masked.OnClean(ObjectKind.None);
        var other = f.At(4, 1)!;
        other.SetPower(ObjectKind.BombPower);
        Assert.Contains("BombPower/Fuse", DrawnMarkerParts(other));
        Assert.Contains("BombPower/Label", DrawnMarkerParts(other));
    }
}

/// <summary>Where a blocked column's warning stands on the real field.</summary>
public class BlockedColumnCueTests
{
    [Fact]
    public void A_blocked_columns_cue_rises_from_the_lose_line_in_its_own_column_past_its_mouth()
    {
        using var f = new PlayFixture();
        Assert.Equal(Scene.FieldLayout.Columns, f.Refs.Panet.canons.Count);
        foreach (var canon in f.Refs.Panet.canons)
        {
            var lane = canon.Transform.Find("Warning/Lane")!.Owner.GetComponent<Image>()!;
            var line = canon.Transform.Find("Warning/Line")!.Owner.GetComponent<Image>()!;
            var (at, size) = lane.WorldRect();
            var x = canon.Transform.Position.X;
            // Its own column: centred on it, no wider than a cell.
            Assert.Equal(x, at.X, 1f);
            Assert.InRange(size.X, Scene.FieldLayout.Cell * 0.6f, Scene.FieldLayout.Cell);
            // From the lose line (the panel's top) to above the mouth, where the blocking block hangs.
            Assert.Equal(Scene.FieldLayout.PanelTop, at.Y - size.Y / 2, 1f);
            Assert.True(at.Y + size.Y / 2 >= Scene.FieldLayout.MouthY + Scene.FieldLayout.Cell / 2 - 1, $"the lane ends at {at.Y + size.Y / 2}");
            // Taller than a block is, so it never looks like one.
            Assert.True(size.Y > 1.5f * size.X, $"the lane is {size}");
            Assert.Equal(Scene.FieldLayout.PanelTop, line.WorldRect().Center.Y, 1f);
        }
    }
}
