using System.Numerics;
using Numbrise.Engine;

namespace Numbrise.Engine.Tests;

/// <summary>
/// Boxes of colliders whose parent moves as one body are kept relative to that parent and only put in
/// new grid cells when they leave theirs. After every step each box must still be seen by queries
/// exactly where its own bounds say, to the last bit: the game's probes sit right on cell edges.
/// </summary>
public class CarriedBoxTests
{
    private sealed class Rig
    {
        public required Scene Scene;
        public required SceneObject Grand, Body, Other;
        public required Collider[] Colliders;
        public required Collider Child, Grandchild;
    }

    private static Rig Build(Scene scene)
    {
        scene.Physics.CellSize = 128;
        var grand = scene.Create("grand");
        var body = scene.Create("body", grand.Transform);
        var other = scene.Create("other", grand.Transform);
        other.Transform.LocalPosition = new Vector3(0, 2000, 0);
        // Off zero: a probe one float step past an edge at 0 would square to nothing.
        body.Transform.LocalPosition = new Vector3(0.75f, 437.25f, 0);
        Collider Add(string name, Transform parent, float x, float y, Vector2 offset = default)
        {
            var o = scene.Create(name, parent);
            o.Transform.LocalPosition = new Vector3(x, y, 0);
            var c = o.AddComponent<Collider>();
            c.Size = new Vector2(128, 128);
            c.Offset = offset;
            c.IsDynamic = false;
            return c;
        }
        var child = Add("child", body.Transform, -448, 70);
        var cells = Add("cell", body.Transform, -64, 64);
        var offsetOne = Add("offset", body.Transform, 320, 64, new Vector2(0, 40));
        var grandchild = Add("grandchild", child.Transform, 0, 400);
        return new Rig
        {
            Scene = scene, Grand = grand, Body = body, Other = other, Child = child, Grandchild = grandchild,
            Colliders = new[] { child, cells, offsetOne, grandchild },
        };
    }

    // Probes right on each edge and one float step outside it.
    private static void AssertSeenAtItsBounds(Rig rig, string when)
    {
        foreach (var c in rig.Colliders)
        {
            var (min, max) = c.Bounds;
            var mid = (min + max) / 2;
            var physics = rig.Scene.Physics;
            Assert.True(physics.OverlapCircle(mid, 0) == c, $"{when}: {c.GameObject.Name} not at its centre {mid}");
            Assert.True(physics.OverlapCircle(new Vector2(max.X, mid.Y), 0) == c, $"{when}: {c.GameObject.Name} right edge {max.X}");
            Assert.True(physics.OverlapCircle(new Vector2(min.X, mid.Y), 0) == c, $"{when}: {c.GameObject.Name} left edge {min.X}");
            Assert.True(physics.OverlapCircle(new Vector2(mid.X, max.Y), 0) == c, $"{when}: {c.GameObject.Name} top edge {max.Y}");
            Assert.True(physics.OverlapCircle(new Vector2(mid.X, min.Y), 0) == c, $"{when}: {c.GameObject.Name} bottom edge {min.Y}");
            Assert.True(physics.OverlapCircle(new Vector2(MathF.BitIncrement(max.X), mid.Y), 0) == null, $"{when}: {c.GameObject.Name} seen past {max.X}");
            Assert.True(physics.OverlapCircle(new Vector2(MathF.BitDecrement(min.X), mid.Y), 0) == null, $"{when}: {c.GameObject.Name} seen before {min.X}");
            Assert.True(physics.OverlapCircle(new Vector2(mid.X, MathF.BitIncrement(max.Y)), 0) == null, $"{when}: {c.GameObject.Name} seen above {max.Y}");
            Assert.True(physics.OverlapCircle(new Vector2(mid.X, MathF.BitDecrement(min.Y)), 0) == null, $"{when}: {c.GameObject.Name} seen below {min.Y}");
        }
    }

    private static void Apply(Rig rig, string step)
    {
        // Steps joined by '+' run with nothing read in between, as within one frame.
        if (step.Contains('+'))
        {
            foreach (var one in step.Split('+')) Apply(rig, one);
            return;
        }
        var body = rig.Body.Transform;
        switch (step)
        {
            // The field's way: a small downward step each frame, over several cell edges.
            case "carry": body.LocalPosition += new Vector3(0, -7.3f, 0); break;
            case "carry back": body.LocalPosition += new Vector3(0, 11.1f, 0); break;
            case "sideways": body.LocalPosition += new Vector3(0.37f, 0, 0); break;
            case "move child": rig.Child.Transform.LocalPosition += new Vector3(3.1f, -20.7f, 0); break;
            case "scale child": rig.Child.Transform.LocalScale = new Vector3(1.5f, 0.75f, 1); break;
            case "turn body": body.LocalRotation += 90; break;
            case "scale body": body.LocalScale = new Vector3(0.5f, 1.25f, 1); break;
            case "scale grand": rig.Grand.Transform.LocalScale = new Vector3(2, 2, 1); break;
            case "move grand": rig.Grand.Transform.LocalPosition += new Vector3(-5.5f, 3.25f, 0); break;
            case "resize": rig.Colliders[1].Size = new Vector2(200, 60); break;
            case "to other": rig.Child.Transform.SetParent(rig.Other.Transform); break;
            case "to root": rig.Child.Transform.SetParent(null, worldPositionStays: false); break;
            case "new cells": rig.Scene.Physics.CellSize = 96; break;
            case "far": body.LocalPosition = new Vector3(0.75f, 3e6f, 0); break;
            case "near": body.LocalPosition = new Vector3(0.75f, 100.5f, 0); break;
            default: throw new ArgumentException(step);
        }
    }

    [Theory]
    [InlineData("carry*40")]
    [InlineData("carry*5,carry back*9,carry*3")]
    [InlineData("sideways*3,carry*2")]
    // The child is left stale by the carrying move and then moves or scales itself, unread in between.
    [InlineData("carry+move child,carry*2")]
    [InlineData("carry+scale child,carry")]
    // Moved on its own, the child leaves its cells at other places of the body than the rest do.
    [InlineData("carry,move child,carry*20")]
    [InlineData("carry,move child,carry back*14")]
    // The body turns or scales (its own or through its parent) while its children are stale.
    [InlineData("carry+turn body,carry*3")]
    [InlineData("carry+scale body,carry*3")]
    [InlineData("carry+scale grand,carry*3")]
    [InlineData("carry+move grand,carry*3")]
    [InlineData("carry+resize,carry*3")]
    // Moved out of the body: the old body keeps carrying, the new parent carries the child.
    [InlineData("carry+to other,carry*3")]
    [InlineData("carry+to root,carry*3")]
    [InlineData("carry,move child,new cells,carry*30")]
    // Too far for derived boxes, and back.
    [InlineData("far,carry,near,carry*3")]
    public void Boxes_of_a_carried_body_are_seen_exactly_at_their_bounds(string script)
    {
        using var scene = TestScene.New();
        var rig = Build(scene);
        AssertSeenAtItsBounds(rig, "built");
        foreach (var part in script.Split(','))
        {
            var name = part.Split('*')[0];
            var times = part.Contains('*') ? int.Parse(part.Split('*')[1]) : 1;
            for (var i = 1; i <= times; i++)
            {
                Apply(rig, name);
                AssertSeenAtItsBounds(rig, $"{part} #{i}");
            }
        }
    }

    [Fact]
    public void A_carried_mover_touches_a_wall_when_the_body_brings_it_there_and_leaves_when_it_goes()
    {
        using var scene = TestScene.New();
        scene.Physics.CellSize = 128;
        var journal = new List<string>();
        var body = scene.Create("body");
        var mover = scene.Create("mover", body.Transform);
        mover.Transform.LocalPosition = new Vector3(0, 300, 0);
        mover.AddComponent<Collider>().Size = new Vector2(100, 100);
        mover.Add(new Probe { Journal = journal, Label = "mover" });
        var wall = scene.Create("wall");
        var w = wall.AddComponent<Collider>();
        w.Size = new Vector2(100, 100);
        w.IsDynamic = false;
        // The mover's lower edge is at 250 + y; it overlaps the wall (top edge 50) once below 50 - 0.01.
        for (var frame = 0; frame < 40; frame++)
        {
            body.Transform.LocalPosition += new Vector3(0, -6.5f, 0);
            scene.Step();
        }
        Assert.Contains("mover.contact+wall", journal);
        for (var frame = 0; frame < 40; frame++)
        {
            body.Transform.LocalPosition += new Vector3(0, 6.5f, 0);
            scene.Step();
        }
        Assert.Equal(new[] { "mover.contact+wall", "mover.contact-wall" },
            journal.Where(j => j.Contains("contact")).ToArray());
    }

    [Fact]
    public void Carrying_a_full_field_across_cells_allocates_nothing_once_warm()
    {
        using var scene = TestScene.New();
        scene.Physics.CellSize = 128;
        var body = scene.Create("body");
        var cells = new List<SceneObject>();
        for (var y = 0; y < 20; y++)
        for (var x = 0; x < 8; x++)
        {
            var o = scene.Create("c", body.Transform);
            o.Transform.LocalPosition = new Vector3(x * 128 + 64, y * 128 + 64, 0);
            var c = o.AddComponent<Collider>();
            c.Size = new Vector2(128, 128);
            c.IsDynamic = false;
            cells.Add(o);
        }
        var panel = scene.Create("panel");
        panel.AddComponent<Collider>().Size = new Vector2(1080, 200);

        void Frame(int i)
        {
            body.Transform.LocalPosition = new Vector3(0, -3.5f * (i % 200), 0);
            // One cell on its way up the body, as a shot block is.
            cells[i % cells.Count].Transform.LocalPosition += new Vector3(0, 9, 0);
            foreach (var o in cells) _ = o.Transform.Position;
            scene.Physics.OverlapCircle(new Vector2(i * 50 % 1000, 600), 30);
            scene.Physics.Step();
        }
        for (var i = 0; i < 250; i++) Frame(i);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 250; i < 650; i++) Frame(i);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 1024, $"carrying allocated {allocated} bytes over 400 frames");
    }
}
