/*
 * Checks scenes, objects, components and transforms through their public calls. The order of
 * lifecycle calls is read from a journal list that Probe components write to, and tests clear it
 * between phases so that an assertion sees only its own phase. Frames pass only when a test calls
 * Step, which is where starts, updates and delayed destruction happen. Scenes from TestScene.New
 * rethrow errors, so an exception in a component fails the test; the one test about logged errors
 * builds its own scene instead. Later classes cover coordinates, component lookup and the
 * component count.
 */
using Numbrise.Engine;

namespace Numbrise.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Calls_come_in_order_create_enable_start_update_disable_destroy()
    {
        using var scene = TestScene.New();
        var journal = new List<string>();
        var o = scene.Create("a");
        o.Add(new Probe { Journal = journal, Label = "a" });
        // Create and enable run inside Add, since the object is active; start has to wait for a
        // frame.
        Assert.Equal(new[] { "a.create", "a.enable" }, journal);

        scene.Step();
        scene.Step();
        Assert.Equal(new[] { "a.create", "a.enable", "a.start", "a.update", "a.update" }, journal);

        journal.Clear();
        o.SetActive(false);
        // This frame must leave no update in the journal, as the object is inactive.
        scene.Step();
        o.SetActive(true);
        scene.Step();
        // Start and create run once only.
        Assert.Equal(new[] { "a.disable", "a.enable", "a.update" }, journal);

        journal.Clear();
        o.Destroy();
        Assert.Empty(journal); // destruction waits for the end of the frame
        // The object is removed only at the end of this frame, yet it must get no last update in
        // it.
        scene.Step();
        Assert.Equal(new[] { "a.disable", "a.destroy" }, journal);
        Assert.Empty(scene.Roots);
    }

    [Fact]
    public void Activating_a_parent_wakes_every_newly_active_descendant_parent_first()
    {
        using var scene = TestScene.New();
        var journal = new List<string>();
        // Only root and sleeper are switched off themselves. Child and grandchild are inactive
        // just because root is, so waking root must wake them but not sleeper.
        var root = scene.Create("root", active: false);
        var child = scene.Create("child", root.Transform);
        var grandchild = scene.Create("grandchild", child.Transform);
        var sleeper = scene.Create("sleeper", root.Transform, active: false);
        foreach (var (obj, label) in new[] { (root, "r"), (child, "c"), (grandchild, "g"), (sleeper, "s") })
            obj.Add(new Probe { Journal = journal, Label = label });
        Assert.Empty(journal); // nothing is created while inactive

        root.SetActive(true);
        Assert.Equal(new[] { "r.create", "r.enable", "c.create", "c.enable", "g.create", "g.enable" }, journal);
        Assert.False(sleeper.ActiveInHierarchy);

        journal.Clear();
        root.SetActive(false);
        // Sleeper was never created or enabled, so it has nothing to disable.
        Assert.Equal(new[] { "r.disable", "c.disable", "g.disable" }, journal);
    }

    [Fact]
    public void Prefab_tree_is_complete_before_any_component_hears_create()
    {
        using var scene = TestScene.New();
        // Starts at -1 so that a hook that never ran is told apart from one that saw no children.
        int childrenSeenAtCreate = -1;
        var prefab = new Prefab("thing", root =>
        {
            var p = root.AddComponent<Probe>();
            // The hook is set after AddComponent returns and before the parts exist. If enable ran
            // inside AddComponent, the hook would be missed and the count would stay -1.
            p.OnEnableHook = self => childrenSeenAtCreate = self.Transform.ChildCount;
            scene.Create("part1", root.Transform);
            scene.Create("part2", root.Transform);
        });
        var a = scene.Instantiate(prefab);
        var b = scene.Instantiate(prefab);
        Assert.Equal(2, childrenSeenAtCreate);
        Assert.NotSame(a, b);
        Assert.Equal(2, b.Transform.ChildCount);
        Assert.True(a.ActiveInHierarchy);

        var inactive = scene.Instantiate(new Prefab("idle", r => r.AddComponent<Probe>(), active: false));
        Assert.False(inactive.ActiveInHierarchy);
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame_and_disabling_stops_updates()
    {
        using var scene = TestScene.New();
        var journal = new List<string>();
        var o = scene.Create("host");
        var added = false;
        o.Add(new Probe
        {
            Journal = journal, Label = "a",
            OnUpdateHook = self =>
            {
                // The hook runs on each update of "a"; without this guard every frame would add
                // another probe.
                if (added) return;
                added = true;
                self.GameObject.Add(new Probe { Journal = journal, Label = "b" });
            },
        });
        scene.Step();
        // "b" is created and enabled in the middle of a's update, but gets neither start nor
        // update in that frame.
        Assert.Equal(new[] { "a.create", "a.enable", "a.start", "a.update", "b.create", "b.enable" }, journal);
        journal.Clear();
        scene.Step();
        // Pending starts run before the frame's updates, so b.start comes even before a.update.
        Assert.Equal(new[] { "b.start", "a.update", "b.update" }, journal);

        journal.Clear();
        // Relies on Components listing in the order of adding, which makes "b" the last probe.
        var b = o.Components.OfType<Probe>().Last();
        b.Enabled = false;
        scene.Step();
        Assert.Equal(new[] { "b.disable", "a.update" }, journal);
    }

    [Theory]
    [InlineData("UI/Panel/Button", "Button")]
    [InlineData("/UI//Panel/Button/", "Button")] // stray slashes are ignored
    [InlineData("UI", "UI")]
    [InlineData("UI/", "UI")]
    [InlineData("UI/Pan", null)]                // names match whole, not by prefix
    [InlineData("UI/Panel/Button/More", null)]
    [InlineData("Panel", null)]                 // a path starts at a root
    [InlineData("", null)]
    [InlineData("/", null)]
    public void Finding_by_path_matches_whole_names_and_allocates_nothing(string path, string? found)
    {
        using var scene = TestScene.New();
        var ui = scene.Create("UI");
        var panel = scene.Create("Panel", ui.Transform);
        scene.Create("Button", panel.Transform);

        Assert.Equal(found, scene.Find(path)?.Name);
        // The path is looked up once before measuring. After that, 200 lookups must take zero
        // bytes in at least one of the runs, whether or not the path finds anything.
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                scene.Find(path);
                // This path is relative to ui, so it leaves out "UI", unlike one given to the
                // scene.
                ui.Transform.Find("Panel/Button");
            }
        }));
    }

    [Fact]
    public void Finding_by_type_tag_and_path_skips_inactive_and_destroyed()
    {
        using var scene = TestScene.New();
        var ui = scene.Create("UI");
        var panel = scene.Create("Panel", ui.Transform);
        var button = scene.Create("Button", panel.Transform);
        button.Tag = "Player";
        var hidden = scene.Create("Hidden", ui.Transform, active: false);
        // This camera is made before the active one, so a search by type that ignored activity
        // could return it.
        hidden.AddComponent<Camera>();
        var cam = scene.Create("Cam", panel.Transform).AddComponent<Camera>();

        Assert.Same(button, scene.Find("UI/Panel/Button"));
        Assert.Same(hidden, scene.Find("UI/Hidden")); // paths find inactive objects
        Assert.Null(scene.Find("UI/Nope"));
        Assert.Same(button, scene.FindWithTag("Player"));
        Assert.Same(cam, scene.FindObjectOfType<Camera>());

        // No Step follows, so the object still waits for the end of the frame; the search must
        // already pass over it.
        cam.GameObject.Destroy();
        Assert.Null(scene.FindObjectOfType<Camera>());
        button.SetActive(false);
        Assert.Null(scene.FindWithTag("Player"));
    }

    [Fact]
    public void Exception_in_a_component_is_logged_and_the_frame_goes_on_when_not_rethrowing()
    {
        // TestScene.New would rethrow the exception out of Step, so the scene is built here with
        // that turned off.
        using var scene = new Scene(new SceneOptions { RethrowErrors = false });
        var journal = new List<string>();
        // The bad object is made first, so its exception comes before the good one has had its
        // turn.
        scene.Create("bad").Add(new Probe { Journal = journal, Label = "bad", OnUpdateHook = _ => throw new InvalidOperationException("boom") });
        scene.Create("good").Add(new Probe { Journal = journal, Label = "good" });
        scene.Step();
        Assert.Contains("good.update", journal);
        // The log is not reached through the scene, so the entry is looked for by level and text,
        // not by its place or number.
        Assert.Contains(Log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }
}

public class TransformTests
{
    [Fact]
    public void World_and_local_positions_compose_with_scale_and_rotation()
    {
        using var scene = TestScene.New();
        var parent = scene.Create("p");
        parent.Transform.LocalPosition = new(100, 50, 0);
        parent.Transform.LocalScale = new(2, 2, 1);
        parent.Transform.LocalRotation = 90;
        var child = scene.Create("c", parent.Transform);
        child.Transform.LocalPosition = new(10, 0, 0);
        // The local point (10, 0) is scaled by 2 to (20, 0), turned 90 degrees to (0, 20), then
        // moved by (100, 50) to (100, 70).
        var w = child.Transform.Position;
        Assert.Equal(100, w.X, 3);
        Assert.Equal(70, w.Y, 3);

        // Setting the world position has to undo the parent: (-100, -50) from the parent's origin,
        // turned back to (-50, 100) and halved, gives the local point (-25, 50). TransformPoint
        // must lead from there to the origin again.
        child.Transform.Position = new(0, 0, 0);
        var back = parent.Transform.TransformPoint(child.Transform.LocalPosition);
        Assert.Equal(0, back.X, 3);
        Assert.Equal(0, back.Y, 3);
    }

    [Fact]
    public void Reparenting_keeps_world_position_and_scale_unless_told_otherwise()
    {
        using var scene = TestScene.New();
        var a = scene.Create("a");
        a.Transform.LocalPosition = new(300, 0, 0);
        var b = scene.Create("b");
        b.Transform.LocalPosition = new(-200, 100, 0);
        b.Transform.LocalScale = new(0.5f, 0.5f, 1);
        var item = scene.Create("item", a.Transform);
        item.Transform.LocalPosition = new(10, 20, 0);

        // The item stands at (310, 20) in the world with scale 1. To keep that under a parent of
        // scale 0.5, its local position and its local scale must both change.
        item.Transform.SetParent(b.Transform);
        Assert.Equal(310, item.Transform.Position.X, 3);
        Assert.Equal(20, item.Transform.Position.Y, 3);
        Assert.Equal(1, item.Transform.LossyScale.X, 3);
        Assert.Equal(1, b.Transform.ChildCount);
        Assert.Equal(0, a.Transform.ChildCount);

        var local = item.Transform.LocalPosition;
        Assert.Equal(1020, local.X, 3); // (310 - -200) / 0.5
        // (20 - 100) / 0.5
        Assert.Equal(-160, local.Y, 3);
        // Now the local values stay and the world position moves: 300 + 1020 = 1320, as "a" has
        // scale 1.
        item.Transform.SetParent(a.Transform, worldPositionStays: false);
        Assert.Equal(local, item.Transform.LocalPosition);
        Assert.Equal(1320, item.Transform.Position.X, 3);

        // The item is a child of "a" again, so this would make a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(item.Transform));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates_and_back_reactivates()
    {
        using var scene = TestScene.New();
        var journal = new List<string>();
        var shelf = scene.Create("shelf", active: false);
        var thing = scene.Create("thing");
        thing.Add(new Probe { Journal = journal, Label = "t" });
        thing.Transform.SetParent(shelf.Transform);
        Assert.False(thing.ActiveInHierarchy);
        thing.Transform.SetParent(null);
        Assert.True(thing.ActiveInHierarchy);
        // No frame is stepped, so all four calls happen inside Add and SetParent. There is no
        // start, and create is not repeated when the object wakes again.
        Assert.Equal(new[] { "t.create", "t.enable", "t.disable", "t.enable" }, journal);
    }
}

public class ComponentLookupTests
{
    private class Shape : Component { }
    /// <summary>
    /// Derives from Shape, so a Square may answer a request for a Shape, but a Shape never one for
    /// a Square.
    /// </summary>
    private sealed class Square : Shape { }
    private sealed class Note : Component { }

    // A script of steps on one object: "+T" adds a T (numbered in order), "-n" removes the n-th added,
    // "?T=n" asks for a T and expects the n-th added ("-" for none).
    [Theory]
    [InlineData("+Shape ?Shape=0 +Shape ?Shape=0 -0 ?Shape=1 -1 ?Shape=- +Shape ?Shape=2")]
    [InlineData("+Note +Square ?Shape=1 ?Square=1 ?Note=0 ?Shape=1 +Shape ?Shape=1 -1 ?Shape=2 ?Square=-")]
    [InlineData("?Shape=- +Shape ?Shape=0 ?Note=- +Note ?Note=1 ?Shape=0 -1 ?Note=- ?Shape=0")]
    [InlineData("+Square +Shape ?Shape=0 ?Square=0 -0 ?Square=- ?Shape=1 ?Component=1")]
    public void Lookup_answers_the_first_live_component_of_the_type_through_adds_and_removes(string script)
    {
        using var scene = TestScene.New();
        var o = scene.Create("o");
        // Removed components stay in this list, so the numbers in a script never shift.
        var added = new List<Component>();
        // In the second script the Square, number 1, answers for Shape until "-1" removes it; then
        // Shape number 2 answers, and Square finds none. Asking again after adds and removes would
        // show an answer kept too long.
        foreach (var step in script.Split(' '))
        {
            switch (step[0])
            {
                case '+':
                    added.Add(step[1..] switch
                    {
                        "Shape" => o.AddComponent<Shape>(),
                        "Square" => o.AddComponent<Square>(),
                        _ => o.AddComponent<Note>(),
                    });
                    break;
                case '-':
                    o.RemoveComponent(added[int.Parse(step[1..])]);
                    break;
                default:
                    var parts = step[1..].Split('=');
                    Component? found = parts[0] switch
                    {
                        "Shape" => o.GetComponent<Shape>(),
                        "Square" => o.GetComponent<Square>(),
                        "Note" => o.GetComponent<Note>(),
                        _ => o.GetComponent<Component>(),
                    };
                    Component? expected = parts[1] == "-" ? null : added[int.Parse(parts[1])];
                    // Compared by reference, as a script may add several components of the same
                    // type.
                    Assert.True(ReferenceEquals(expected, found), $"{step}: got {found}");
                    break;
            }
        }
    }
}

public class ComponentCountTests
{
    [Theory]
    [InlineData("destroyed at the end of the frame", 0)]
    [InlineData("destroyed at once", 0)]
    [InlineData("one component removed", 1)]
    [InlineData("destroyed twice over", 0)]
    public void The_count_of_live_components_follows_destruction_once(string how, int left)
    {
        using var scene = TestScene.New();
        // Counts are taken relative to this, so the test does not depend on what a new scene
        // already holds.
        var start = scene.ComponentCount;
        var o = scene.Create("o");
        var probe = o.AddComponent<Probe>();
        o.AddComponent<Collider>();
        Assert.Equal(start + 2, scene.ComponentCount);
        switch (how)
        {
            case "destroyed at the end of the frame": o.Destroy(); break;
            case "destroyed at once": scene.DestroyImmediate(o); break;
            case "one component removed": o.RemoveComponent(probe); break;
            // The probe is removed, its object destroyed, and the probe removed once more. The two
            // components must be counted off once each, ending at start + 0 and not below.
            default:
                o.RemoveComponent(probe);
                scene.DestroyImmediate(o);
                o.RemoveComponent(probe);
                break;
        }
        // The first frame carries out the delayed Destroy; in the other cases these frames must
        // leave the count alone.
        scene.Step();
        scene.Step();
        Assert.Equal(start + left, scene.ComponentCount);
    }
}
