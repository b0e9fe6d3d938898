/*
 * Checks the cached world values of Transform, and the collider boxes that follow them, against
 * values worked out afresh from the locals. Two seeded random scripts change a small node tree
 * step by step, and after each step Compose gives the expected place of a few nodes. A third test
 * moves one parent by fixed amounts and queries physics for its descendants. Reads are part of
 * what is tested, since they settle which nodes are clean when the next move comes, so adding or
 * removing one changes what a script covers.
 */
using System.Numerics;
using Numbrise.Engine;

namespace Numbrise.Engine.Tests;

/// <summary>
/// World values and collider boxes are cached and marked stale only through the nodes that were read.
/// Random scripts of moves, reads, re-parenting and destruction check every node against world values
/// composed from scratch, and every collider against a query at its expected place.
/// </summary>
public class TransformCacheTests
{
    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        return new Vector2(v.X * MathF.Cos(r) - v.Y * MathF.Sin(r), v.X * MathF.Sin(r) + v.Y * MathF.Cos(r));
    }

    // World position, rotation and scale from the locals alone, up the parent chain.
    private static (Vector2 Pos, float Rot, Vector2 Scale) Compose(Transform t)
    {
        if (t.Parent == null) return (new Vector2(t.LocalPosition.X, t.LocalPosition.Y), t.LocalRotation, new Vector2(t.LocalScale.X, t.LocalScale.Y));
        // The local offset is scaled by the parent's scale, then turned by its rotation, then
        // added to its position. With a parent at (10, 0), turned 90 degrees and scaled by 2, a
        // child at local (3, 0) becomes (6, 0), then (0, 6), and ends at (10, 6).
        var (pp, pr, ps) = Compose(t.Parent);
        var local = new Vector2(t.LocalPosition.X, t.LocalPosition.Y) * ps;
        return (pp + Rotate(local, pr), pr + t.LocalRotation, ps * new Vector2(t.LocalScale.X, t.LocalScale.Y));
    }

    private static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.05f;

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void World_values_and_colliders_follow_every_move_whatever_was_read_before(int seed, bool turnAndScale)
    {
        using var scene = TestScene.New();
        var rng = new Random(seed);
        var nodes = new List<SceneObject>();
        var colliders = new Dictionary<SceneObject, Collider>();
        for (var i = 0; i < 12; i++)
        {
            // The test for i == 0 must come first: the list is still empty then and has no node to
            // pick. About one later node in five becomes another root.
            var parent = i == 0 || rng.Next(5) == 0 ? null : nodes[rng.Next(nodes.Count)].Transform;
            var o = scene.Create("n" + i, parent);
            o.Transform.LocalPosition = new Vector3(rng.Next(-400, 400), rng.Next(-400, 400), 0);
            if (rng.Next(2) == 0)
            {
                var c = o.AddComponent<Collider>();
                c.Size = new Vector2(2, 2);
                colliders[o] = c;
            }
            nodes.Add(o);
        }

        for (var step = 0; step < 400; step++)
        {
            // Destroyed nodes stay in the list, so the live ones are picked out again at each
            // step.
            var live = nodes.Where(n => !n.IsDestroyed).ToList();
            var o = live[rng.Next(live.Count)];
            switch (rng.Next(8))
            {
                case 0:
                case 1:
                    // The whole-body move the field makes every frame, and a move of one node.
                    o.Transform.LocalPosition += new Vector3(rng.Next(-30, 30), rng.Next(-30, 30), 0);
                    break;
                case 2:
                    if (turnAndScale) o.Transform.LocalRotation = rng.Next(4) * 90;
                    else o.Transform.Position = new Vector3(rng.Next(-500, 500), rng.Next(-500, 500), 0);
                    break;
                case 3:
                    if (turnAndScale) o.Transform.LocalScale = new Vector3(rng.Next(1, 3), rng.Next(1, 3), 1);
                    break;
                case 4:
                {
                    var to = live[rng.Next(live.Count)];
                    // A target below o is refused, because it would close a loop in the parent
                    // chain and Compose would never reach a root.
                    if (!to.Transform.IsChildOf(o.Transform))
                        o.Transform.SetParent(rng.Next(4) == 0 ? null : to.Transform, worldPositionStays: rng.Next(2) == 0);
                    break;
                }
                case 5:
                    // Only leaves are destroyed, so no child goes with its parent, and at least
                    // four nodes are left for later steps to pick from.
                    if (o.Transform.ChildCount == 0 && live.Count > 4) scene.DestroyImmediate(o);
                    break;
                default:
                    // Reads make nodes clean, which decides what a later move has to visit.
                    _ = live[rng.Next(live.Count)].Transform.Position;
                    break;
            }

            // Three nodes only, in random order: the asserts read world values themselves, so
            // checking the whole tree would leave nothing unread for the next move.
            foreach (var n in nodes.Where(n => !n.IsDestroyed).OrderBy(_ => rng.Next()).Take(3))
            {
                var (pos, rot, scale) = Compose(n.Transform);
                Assert.True(Near(pos, n.Transform.Position2), $"step {step}: {n.Name} at {n.Transform.Position2}, expected {pos}");
                // Rotations are compared as plain sums, not wrapped at 360: 270 under a parent at
                // 180 must read as 450.
                Assert.Equal(rot, n.Transform.Rotation, 3);
                Assert.True(Near(scale, new Vector2(n.Transform.LossyScale.X, n.Transform.LossyScale.Y)));
            }
            if (step % 20 != 19) continue;
            foreach (var (n, c) in colliders)
            {
                if (n.IsDestroyed) continue;
                var (pos, _, _) = Compose(n.Transform);
                // The place is compared, not the instance, because two colliders may stand on the
                // same spot and the query returns one of them.
                var found = scene.Physics.OverlapCircle(pos, 0.5f);
                Assert.True(found != null && Near(Compose(found.Transform).Pos, pos), $"step {step}: collider of {n.Name} not found at {pos}");
            }
        }
    }

    [Fact]
    public void A_child_read_once_and_a_child_never_read_both_move_with_their_parent()
    {
        using var scene = TestScene.New();
        var body = scene.Create("body");
        var read = scene.Create("read", body.Transform).AddComponent<Collider>();
        var unread = scene.Create("unread", body.Transform).AddComponent<Collider>();
        var grand = scene.Create("grand", read.Transform).AddComponent<Collider>();
        // The offsets keep the boxes hundreds of units apart, so a query of radius 1 can meet only
        // the one it names.
        read.Transform.LocalPosition = new Vector3(0, 1000, 0);
        unread.Transform.LocalPosition = new Vector3(0, -1000, 0);
        grand.Transform.LocalPosition = new Vector3(500, 0, 0);
        foreach (var c in new[] { read, unread, grand }) c.Size = new Vector2(4, 4);
        Assert.Same(read, scene.Physics.OverlapCircle(new Vector2(0, 1000), 1));

        for (var frame = 1; frame <= 3; frame++)
        {
            body.Transform.LocalPosition = new Vector3(0, -10 * frame, 0);
            Assert.Same(read, scene.Physics.OverlapCircle(new Vector2(0, 1000 - 10 * frame), 1));
            Assert.Same(unread, scene.Physics.OverlapCircle(new Vector2(0, -1000 - 10 * frame), 1));
            Assert.Same(grand, scene.Physics.OverlapCircle(new Vector2(500, 1000 - 10 * frame), 1));
            // The place grand held a frame earlier must be empty. Its box reaches 2 units from the
            // centre and the circle 1, which is less than the 10 units moved.
            Assert.Null(scene.Physics.OverlapCircle(new Vector2(500, 1000 - 10 * (frame - 1)), 1));
        }
    }

    // A peek works the position out as a read would, to the bit, and keeps nothing: later moves of any
    // ancestor still reach the peeked node.
    [Theory]
    [InlineData(11, false)]
    [InlineData(12, true)]
    [InlineData(13, true)]
    public void A_peeked_position_is_the_read_one_and_later_moves_still_reach_the_node(int seed, bool turnAndScale)
    {
        using var scene = TestScene.New();
        var rng = new Random(seed);
        var nodes = new List<Transform>();
        for (var i = 0; i < 10; i++)
        {
            var parent = i == 0 || rng.Next(4) == 0 ? null : nodes[rng.Next(nodes.Count)];
            var t = scene.Create("n" + i, parent).Transform;
            // Fractions such as 0.1 and 0.3 have no exact float value, so a peek that calculated
            // in another order than a read could differ in the last bits.
            t.LocalPosition = new Vector3(rng.Next(-400, 400) + 0.1f * rng.Next(10), rng.Next(-400, 400) + 0.3f, rng.Next(3));
            nodes.Add(t);
        }
        for (var step = 0; step < 300; step++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(4))
            {
                case 0:
                    t.LocalPosition += new Vector3(rng.Next(-30, 30) * 0.37f, rng.Next(-30, 30) * 0.61f, 0);
                    break;
                case 1:
                    if (turnAndScale) t.LocalRotation = rng.Next(-180, 180) * 0.5f;
                    break;
                case 2:
                    if (turnAndScale) t.LocalScale = new Vector3(rng.Next(1, 4) * 0.7f, rng.Next(1, 4) * 0.9f, 1);
                    break;
                default:
                    _ = t.PeekPosition();
                    break;
            }
            var n = nodes[rng.Next(nodes.Count)];
            var peeked = n.PeekPosition();
            Assert.Equal(peeked, n.PeekPosition());
            // The peek comes first, as a read would make the node clean. Reading only about one
            // time in three leaves other nodes peeked but never read when their ancestors move.
            if (rng.Next(3) == 0) Assert.Equal(peeked, n.Position);
            var (pos, _, _) = Compose(n);
            Assert.True(Near(pos, new Vector2(peeked.X, peeked.Y)), $"step {step}: {n.Owner.Name} peeked at {peeked}, expected {pos}");
        }
    }
}
