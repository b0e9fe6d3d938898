/*
 * Checks particles, canvas fades and pointer hover by running a real scene frame by frame and
 * reading what a render list would draw. Each test builds its canvases and buttons with the
 * helpers, queues input or starts an effect, and calls Step. It then calls Build, because the
 * render list shows the state as of the last Build and does not follow the scene by itself. Clicks
 * are read from a list that the buttons write their names into. Frames are a sixtieth of a second,
 * so a duration of 0.2 is 12 steps.
 */
using System.Numerics;
using Numbrise.Engine;

namespace Numbrise.Engine.Tests;

public class EffectsTests
{
    /// <summary>
    /// The sorting order decides both which canvas is drawn last and which one a press reaches
    /// first, so tests with overlapping canvases give each its own order.
    /// </summary>
    private static Canvas MakeCanvas(Scene scene, string name, int order)
    {
        var c = scene.Create(name).AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>
    /// The image gives the button the area that is drawn and pressed. The listener adds the
    /// button's name to the shared list, so a test sees which buttons were clicked, in what order
    /// and how often.
    /// </summary>
    private static Button MakeButton(Scene scene, Transform parent, string name, Vector2 size, List<string> clicks)
    {
        var o = scene.Create(name, parent);
        o.AddComponent<Image>().Size = size;
        var b = o.AddComponent<Button>();
        b.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// Takes canvas coordinates, whose origin is the middle of the screen, and shifts them to input
    /// coordinates, whose origin is a corner: (-300, 0) becomes (240, 960). Input y grows upwards
    /// like canvas y, unlike the y of draw commands. The move is only queued and takes effect in
    /// the next Step.
    /// </summary>
    private static void Point(Scene scene, float canvasX, float canvasY) =>
        scene.Input.Enqueue(InputEvent.Move(canvasX + 540, canvasY + 960));

    /// <summary>
    /// Returns the first command whose source has the name, so names must be unique among the
    /// objects a test draws. A missing name fails the test with that name in the message instead of
    /// handing back an empty command.
    /// </summary>
    private static DrawCommand Drawn(RenderList list, string name)
    {
        foreach (var c in list.Items) if (c.Source.Name == name) return c;
        throw new Xunit.Sdk.XunitException($"'{name}' was not drawn");
    }

    [Fact]
    public void Particles_use_their_own_random_stay_within_their_slots_and_die_after_their_life()
    {
        using var scene = TestScene.New(3);
        var p = MakeCanvas(scene, "fx", 0).GameObject.AddComponent<Particles>();
        p.Capacity = 16;
        // Same seed as the scene, so the two sources agree draw for draw until one of them is
        // used.
        var reference = new SeededRandom(3);
        // Asks for 40 particles with room for 16, so the surplus must reuse slots instead of
        // growing the set.
        p.Burst(Vector2.Zero, 40, Color.White, Color.Black, 100, 200, 10, 20, 0.5f);
        // The scene's random source was not touched: its next draw is the seed's first.
        Assert.Equal(reference.NextUInt(), scene.Random.NextUInt());
        Assert.Equal(16, p.Live);
        var list = new RenderList();
        scene.Step();
        list.Build(scene);
        Assert.Equal(16, list.Count);
        // Sixty frames are one second, twice the longest life asked for, so nothing may be left.
        for (var i = 0; i < 60; i++) scene.Step();
        Assert.Equal(0, p.Live);
        list.Build(scene);
        Assert.Equal(0, list.Count);
    }

    // Emits of mixed lives and delays into a small ring, overwriting live ones, against a plain model of
    // every slot: the per-frame walk stops once it has seen the live ones and must skip none of them.
    [Theory]
    [InlineData(8, 3, 1)]
    [InlineData(8, 11, 2)]
    [InlineData(5, 7, 3)]
    [InlineData(32, 4, 4)]
    public void Every_live_particle_ages_and_dies_on_time_whatever_slot_it_sits_in(int capacity, int perEmit, int seed)
    {
        using var scene = TestScene.New();
        var p = MakeCanvas(scene, "fx", 0).GameObject.AddComponent<Particles>();
        p.Capacity = capacity;
        var rng = new Random(seed);
        // One entry per slot. A life of 0 marks an empty slot, and a negative age is delay still
        // to wait.
        var model = new (float Age, float Life)[capacity];
        var next = 0;
        const float dt = 1f / 60f;
        for (var frame = 0; frame < 240; frame++)
        {
            // Emitting ends before frame 180, the last time at frame 171. The longest life is 39
            // frames and the longest delay 19, so the last particle is gone by about frame 229 and
            // the closing check for none alive holds within 240 frames.
            if (frame % 9 == 0 && frame < 180)
                for (var k = 0; k < perEmit; k++)
                {
                    var life = rng.Next(1, 40) * dt;
                    var delay = rng.Next(3) == 0 ? rng.Next(1, 20) * dt : 0f;
                    p.Fly(Vector2.Zero, new Vector2(100, 100), Color.White, 4, life, delay);
                    // Mirrors the ring: the next slot is overwritten whether or not its particle
                    // still lives. With 11 emits into 8 slots, the last three replace the first
                    // three of the same batch.
                    model[next] = (-delay, life);
                    next = (next + 1) % capacity;
                }
            scene.Step();
            // The model ages after the Step, including particles emitted just before it, because a
            // new particle already ages in the frame it was emitted in. Adding dt one frame at a
            // time in float keeps the rounding alike; a different sum could move a death by a
            // frame.
            for (var i = 0; i < capacity; i++)
            {
                ref var m = ref model[i];
                if (m.Life <= 0) continue;
                m.Age += dt;
                if (m.Age >= m.Life) m.Life = 0;
            }
            var items = p.Items;
            for (var i = 0; i < capacity; i++)
            {
                // Compares slot by slot, not just totals, so a particle that was skipped in one
                // slot cannot be hidden by another that died early.
                Assert.Equal(model[i].Life > 0, items[i].Life > 0);
                if (model[i].Life > 0) Assert.Equal(model[i].Age, items[i].Age, 4);
            }
            Assert.Equal(model.Count(m => m.Life > 0), p.Live);
        }
        Assert.Equal(0, p.Live);
    }

    [Fact]
    public void A_flying_particle_waits_its_delay_then_lands_on_its_target()
    {
        using var scene = TestScene.New();
        var p = MakeCanvas(scene, "fx", 0).GameObject.AddComponent<Particles>();
        // The delay of 0.25 is 15 frames and the flight of 0.5 is 30.
        p.Fly(new Vector2(-300, -200), new Vector2(250, 400), Color.White, 40, 0.5f, 0.25f);
        var list = new RenderList();
        scene.Step();
        list.Build(scene);
        Assert.Equal(0, list.Count); // still waiting
        for (var i = 0; i < 15; i++) scene.Step();
        var near = Vector2.Zero;
        // Keeps the last centre drawn before the particle dies, since afterwards there is no
        // command to read. The limit of 60 ends the loop even if it never dies. If nothing were
        // drawn, near would stay at zero, some 968 away from the target, and the check below would
        // fail.
        for (var i = 0; i < 60 && p.Live > 0; i++)
        {
            list.Build(scene);
            if (list.Count > 0) near = list.Items[0].Center;
            scene.Step();
        }
        // Screen space: y down from the top-left, so (250, 400) is at (790, 560).
        Assert.InRange(Vector2.Distance(near, new Vector2(790, 560)), 0, 30);
    }

    [Fact]
    public void Emitting_updating_and_drawing_particles_allocates_nothing_in_steady_play()
    {
        using var scene = TestScene.New();
        var p = MakeCanvas(scene, "fx", 0).GameObject.AddComponent<Particles>();
        p.Capacity = 256;
        p.Gravity = 900;
        var list = new RenderList();
        // The bursts come often enough that old particles are still alive when new ones arrive, so
        // the measured frames cover emitting, ageing and dying together.
        void Frame(int i)
        {
            if (i % 5 == 0) p.Burst(new Vector2(i % 300, 0), 30, Color.White, Color.Black, 100, 600, 10, 30, 0.6f);
            if (i % 7 == 0) p.Fly(Vector2.Zero, new Vector2(200, 300), Color.White, 30, 0.4f, 0.1f);
            scene.Step();
        }
        // Measures the bytes this thread allocates over 50 builds of the unchanged scene, so two
        // calls can be compared with different numbers of particles alive.
        long Building()
        {
            var at = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 50; i++) list.Build(scene);
            return GC.GetAllocatedBytesForCurrentThread() - at;
        }
        // Runs the same work before measuring, so first-call costs and buffers growing to their
        // working size are not counted.
        for (var i = 0; i < 200; i++) Frame(i);
        list.Build(scene);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Drawing a full set of particles costs the render list nothing beyond what an empty canvas does.
        Assert.True(p.Live > 100);
        // The busy figure must be taken before Clear. The two figures are compared with each other
        // and not with zero, so a fixed cost of building a list does not fail the test.
        var busy = Building();
        p.Clear();
        Assert.Equal(Building(), busy);
    }

    [Fact]
    public void An_appearing_canvas_fades_and_grows_in_but_takes_presses_from_its_first_frame()
    {
        using var scene = TestScene.New();
        var clicks = new List<string>();
        var canvas = MakeCanvas(scene, "dialog", 5);
        var dim = scene.Create("Dim", canvas.Transform).AddComponent<Image>();
        dim.Size = InputState.ScreenSize;
        MakeButton(scene, canvas.Transform, "ok", new Vector2(300, 100), clicks).Transform.LocalPosition = new Vector3(200, 300, 0);
        // Twelve frames long; the checks after the next Step see it barely begun.
        canvas.Appear(0.2f);
        scene.Step();
        var list = new RenderList();
        list.Build(scene);
        var ok = Drawn(list, "ok");
        Assert.InRange((int)ok.Color.A, 1, 200);
        Assert.True(ok.Size.X < 300);
        // The backdrop fades but keeps its size, so no edge shows while the rest grows in.
        Assert.Equal(InputState.ScreenSize, Drawn(list, "Dim").Size);
        Assert.True(Drawn(list, "Dim").Color.A < 255);

        // A press on the button's final place, while it is still appearing, is a click.
        scene.Input.Enqueue(InputEvent.Down(740, 1260));
        scene.Input.Enqueue(InputEvent.Up(740, 1260));
        scene.Step();
        Assert.Equal(new[] { "ok" }, clicks);

        Point(scene, -400, -800); // off the button, so it is not drawn hovered
        // With the two steps before, this makes 14 frames, past the 12 of the appearance, so full
        // colour and exact size can be expected.
        for (var i = 0; i < 12; i++) scene.Step();
        list.Build(scene);
        Assert.Equal(255, Drawn(list, "ok").Color.A);
        Assert.Equal(new Vector2(300, 100), Drawn(list, "ok").Size);
        Assert.False(canvas.Appearing);
    }

    [Fact]
    public void A_closed_canvas_leaves_a_fading_picture_that_takes_no_presses()
    {
        using var scene = TestScene.New();
        var clicks = new List<string>();
        var below = MakeCanvas(scene, "below", 1);
        MakeButton(scene, below.Transform, "under", new Vector2(400, 400), clicks);
        var top = MakeCanvas(scene, "top", 9);
        MakeButton(scene, top.Transform, "over", new Vector2(400, 400), clicks);
        scene.Step();

        // The picture has to be captured while the canvas still has its objects; Destroy takes
        // them away at the end of the coming frame.
        scene.Fades.Capture(top, 0.2f);
        top.GameObject.Destroy();
        scene.Step();
        var list = new RenderList();
        list.Build(scene);
        Assert.Equal(1, scene.Fades.Live);
        Assert.Equal("over", list.Items[^1].Source.Name); // drawn where it was: on top
        var first = list.Items[^1].Color.A;
        Assert.True(first < 255);

        // The middle of the screen, where both buttons lay. The click must go to the lower one
        // although the picture of the upper one is still drawn over it.
        scene.Input.Enqueue(InputEvent.Down(540, 960));
        scene.Input.Enqueue(InputEvent.Up(540, 960));
        scene.Step();
        Assert.Equal(new[] { "under" }, clicks);
        list.Build(scene);
        Assert.True(list.Items[^1].Color.A < first);

        // Takes the fade past its 12 frames, after which it must be dropped and not just drawn
        // with no colour.
        for (var i = 0; i < 12; i++) scene.Step();
        list.Build(scene);
        Assert.Equal(0, scene.Fades.Live);
        Assert.Equal("under", list.Items[^1].Source.Name);
    }

    [Fact]
    public void The_pointer_hovers_only_buttons_that_a_press_would_reach()
    {
        using var scene = TestScene.New();
        var clicks = new List<string>();
        var low = MakeCanvas(scene, "low", 0);
        var a = MakeButton(scene, low.Transform, "a", new Vector2(200, 200), clicks);
        a.Transform.LocalPosition = new Vector3(-300, 0, 0);
        var b = MakeButton(scene, low.Transform, "b", new Vector2(200, 200), clicks);
        b.Transform.LocalPosition = new Vector3(300, 0, 0);
        // Still drawn and still under the pointer later on, but it refuses presses, so it must not
        // count as hovered.
        b.Interactable = false;
        scene.Step();
        Assert.Null(scene.EventSystem.Hovered); // no pointer yet

        // A touch presses but does not rest: a tap leaves nothing hovered.
        scene.Input.Enqueue(InputEvent.Down(240, 960));
        scene.Input.Enqueue(InputEvent.Up(240, 960));
        scene.Step();
        Assert.Equal(new[] { "a" }, clicks);
        Assert.Null(scene.EventSystem.Hovered);

        Point(scene, -300, 0);
        scene.Step();
        Assert.Same(a, scene.EventSystem.Hovered);
        Assert.True(a.IsHovered);
        var list = new RenderList();
        list.Build(scene);
        var lit = Drawn(list, "a");

        Point(scene, 300, 0); // a button that cannot be pressed is no target
        scene.Step();
        Assert.Null(scene.EventSystem.Hovered);
        Assert.False(a.IsHovered);
        list.Build(scene);
        var plain = Drawn(list, "a");
        // Hovering shows as a larger drawn size, so the same button is compared with and without
        // the pointer on it.
        Assert.True(lit.Size.X > plain.Size.X);

        // A screen opening under a still pointer covers the button: no longer hovered.
        Point(scene, -300, 0);
        scene.Step();
        Assert.True(a.IsHovered);
        // No move is queued after this canvas appears, so the hover has to be worked out again
        // each frame and not only when the pointer moves. The image has no button on it, yet it
        // blocks what lies beneath.
        var cover = MakeCanvas(scene, "cover", 5);
        var dim = scene.Create("Dim", cover.Transform).AddComponent<Image>();
        dim.Size = InputState.ScreenSize;
        scene.Step();
        Assert.False(scene.EventSystem.PointerOverPressable);
        Assert.False(a.IsHovered);
    }
}
