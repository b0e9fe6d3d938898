using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Field;
using Numbrise.Game.Scene;

namespace Numbrise.Game.Tests.Field;

/// <summary>
/// A block at rest remembers what its top probe found while nothing around the probe changes. Every
/// change the game makes there must end the memory in time: the field must play exactly as one that
/// probes every frame, to the last bit of every position.
/// </summary>
public class RestingBlockTests
{
    private static readonly int[] Empty = { 0, 0, 0, 0, 0, 0, 0, 0 };

    // A shot of 4 settles under a laid-out cell (a 2, which hangs under the metal frame, or a metal
    // cell, which never acts itself); then the field is changed above the shot and the shot's place
    // is followed frame by frame.
    private static (List<Vector3> Path, float Climbed) Follow(string change, int cell, bool remembering)
    {
        using var f = new PlayFixture();
        f.Refs.Container.Watch.Remembering = remembering;
        f.Start(PlayFixture.Rows(new[] { cell, 0, 0, 0, 0, 0, 0, 0 }, Empty, Empty, Empty, Empty, Empty));
        f.Shoot(0, 4);
        var shot = f.At(0, 1);
        Assert.NotNull(shot);
        Assert.Equal(4, shot!.value);
        Assert.Equal(BlockState.Staying, shot.state);
        f.Host.Step(20); // long at rest
        var above = f.At(0, 0)!;
        Assert.Equal(cell > 1 ? cell : 0, above.value);
        var before = shot.Transform.LocalPosition.Y;
        switch (change)
        {
            case "cleaned": above.OnClean(ObjectKind.None); break;
            case "collider off": above.EnableCollider(false); break;
            case "its own neighbour cleaned": f.At(0, -1)!.OnClean(ObjectKind.None); break;
            // Left under the pool's holder, the new cell stays where it is while the field comes down.
            case "a loose cell takes its place": ObjectsManager.Instance!.Use(ObjectKind.Metal, above.Transform, false, false); above.OnClean(ObjectKind.None); break;
            // Moved straight through its transform, as no game code does: the block below must still see it go.
            case "moved aside without a word": above.Transform.LocalPosition += new Vector3(FieldLayout.Cell, 0, 0); break;
            case "nothing": break;
        }
        var path = new List<Vector3>();
        for (var frame = 0; frame < 8; frame++)
        {
            f.Host.Step();
            path.Add(shot.IsActiveAndEnabled ? shot.Transform.Position : new Vector3(float.NaN));
        }
        return (path, shot.Transform.LocalPosition.Y - before);
    }

    [Theory]
    [InlineData("cleaned", 2, "climbs")]
    [InlineData("cleaned", 1, "climbs")]
    [InlineData("collider off", 2, "climbs")]
    [InlineData("collider off", 1, "climbs")]
    [InlineData("its own neighbour cleaned", 2, "climbs")]
    [InlineData("a loose cell takes its place", 2, "climbs a little")]
    [InlineData("moved aside without a word", 1, "climbs")]
    [InlineData("moved aside without a word", 2, "climbs")]
    [InlineData("nothing", 2, "stays")]
    [InlineData("nothing", 1, "stays")]
    public void A_block_at_rest_moves_exactly_as_one_that_probes_every_frame(string change, int cell, string expected)
    {
        var (remembered, climbed) = Follow(change, cell, remembering: true);
        var (probed, _) = Follow(change, cell, remembering: false);
        // Bit for bit: the field's rounding must come out the same either way.
        Assert.Equal(probed, remembered);
        // In the field's own frame: set free, it climbs to the frame; otherwise it stays.
        switch (expected)
        {
            case "climbs": Assert.True(climbed > FieldLayout.Cell / 2, $"{change}: climbed only {climbed}"); break;
            case "climbs a little": Assert.InRange(climbed, 1f, FieldLayout.Cell / 2); break;
            default: Assert.InRange(climbed, -1f, 1f); break;
        }
    }

    [Fact]
    public void Minutes_of_autoplay_come_out_the_same_with_and_without_remembered_probes()
    {
        var remembered = Play(remembering: true);
        var probed = Play(remembering: false);
        Assert.True(probed.Count > 0);
        for (var i = 0; i < probed.Count; i++) Assert.True(probed[i] == remembered[i], $"apart from second {i}: {probed[i]} / {remembered[i]}");
    }

    // Every second: the bot's shots and merges and a fold of every active field cell's world position, bit for bit.
    private static List<string> Play(bool remembering)
    {
        using var f = new GameFixture(seed: 11);
        var loaded = GameSetup.Load(f.Scene, new GameStart { FieldOnly = true, Autoplay = true });
        var play = loaded.Play!;
        play.Container.Watch.Remembering = remembering;
        var seconds = new List<string>();
        for (var second = 0; second < 150; second++)
        {
            f.Host.Step(60);
            var fold = new HashCode();
            foreach (var holder in new[] { play.Container.Transform, play.Container.metalContainer! })
                for (var i = 0; i < holder.ChildCount; i++)
                {
                    var t = holder.GetChild(i);
                    if (!t.Owner.ActiveInHierarchy) continue;
                    var p = t.Position;
                    fold.Add(BitConverter.SingleToInt32Bits(p.X));
                    fold.Add(BitConverter.SingleToInt32Bits(p.Y));
                }
            seconds.Add($"{loaded.Bot!.Shots} shots, {loaded.Bot.Merges} merges, cells {fold.ToHashCode():X8}");
        }
        return seconds;
    }
}

/// <summary>The watch's patches: a change must reach the stamp of every point its box comes near.</summary>
public class FieldWatchTests
{
    [Theory]
    // A cell at a patch corner, points just inside the margin on each side and across the corner.
    [InlineData(0f, 0f, 64.9f, 0f)]
    [InlineData(0f, 0f, -64.9f, 0f)]
    [InlineData(0f, 0f, 0f, 64.9f)]
    [InlineData(0f, 0f, 64.9f, -64.9f)]
    // Edges just short of a patch line: only the margin carries the bump across it.
    [InlineData(63.5f, 0f, 128.2f, 0f)]
    [InlineData(-63.5f, 0f, -128.2f, 0f)]
    [InlineData(0f, 63.5f, 0f, 128.2f)]
    [InlineData(0f, -63.5f, 0f, -128.2f)]
    // A cell off the patch grid, as a falling one is, and far from the origin.
    [InlineData(37.3f, -911.6f, 37.3f + 64.95f, -911.6f - 64.95f)]
    [InlineData(-5000.5f, 7000.25f, -5000.5f - 64.5f, 7000.25f + 10f)]
    public void A_changed_box_bumps_the_stamp_of_points_within_the_margin(float x, float y, float px, float py)
    {
        using var f = new PlayFixture();
        var watch = f.Refs.Container.Watch;
        var slot = watch.SlotAt(new System.Numerics.Vector2(px, py));
        var before = watch.Stamp(slot);
        watch.BumpBox(new System.Numerics.Vector2(x, y), new System.Numerics.Vector2(FieldLayout.Cell / 2, FieldLayout.Cell / 2));
        Assert.True(watch.Stamp(slot) != before, $"point ({px}, {py}) not bumped by the box at ({x}, {y})");
    }

    [Fact]
    public void Every_point_near_a_box_is_bumped_wherever_the_box_lies()
    {
        using var f = new PlayFixture();
        var watch = f.Refs.Container.Watch;
        var rng = new Random(4);
        var half = new System.Numerics.Vector2(FieldLayout.Cell / 2, FieldLayout.Cell / 2);
        for (var i = 0; i < 2000; i++)
        {
            var c = new System.Numerics.Vector2((float)(rng.NextDouble() * 4000 - 2000), (float)(rng.NextDouble() * 4000 - 2000));
            // Anywhere in the box widened by just under the margin.
            var reach = half + new System.Numerics.Vector2(FieldWatch.Margin * 0.99f);
            var p = c + new System.Numerics.Vector2((float)(rng.NextDouble() * 2 - 1) * reach.X, (float)(rng.NextDouble() * 2 - 1) * reach.Y);
            var slot = watch.SlotAt(p);
            var before = watch.Stamp(slot);
            watch.BumpBox(c, half);
            Assert.True(watch.Stamp(slot) != before, $"point {p} not bumped by the box at {c}");
        }
    }
}
