/*
 * Checks buttons, canvases, layout, keys, clip playback and the render list by building small
 * scenes in code. Pointer tests queue input events and step the scene, after which the listeners
 * have logged the names of the buttons clicked. Drawing tests call RenderList.Build on a scene and
 * read the items it holds. Two coordinate systems meet here: input counts from the bottom left of
 * a 1080 x 1920 screen, while drawn items count from the top left with y growing downward. The
 * origin of an overlay canvas is the screen centre in both.
 */
using System.Numerics;
using Numbrise.Engine;

namespace Numbrise.Engine.Tests;

public class UITests
{
    /// <summary>
    /// The Image gives the button the area that presses are tested against, 200 x 100 centred on
    /// pos unless size is given. A click adds name to clicks, so tests compare names in order.
    /// </summary>
    private static Button MakeButton(Scene scene, Transform parent, string name, Vector2 pos, List<string> clicks, Vector2? size = null)
    {
        var o = scene.Create(name, parent);
        o.Transform.LocalPosition = new Vector3(pos, 0);
        o.AddComponent<Image>().Size = size ?? new Vector2(200, 100);
        var b = o.AddComponent<Button>();
        b.AddListener(() => clicks.Add(name));
        return b;
    }

    private static Canvas MakeCanvas(Scene scene, string name, int order)
    {
        var c = scene.Create(name).AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    // Screen coordinates: origin bottom-left; the canvas origin is the screen centre (540, 960).
    private static void Tap(Scene scene, float canvasX, float canvasY)
    {
        // Press and release are queued together and handled by one step, so a click has to work
        // within a single frame.
        scene.Input.Enqueue(InputEvent.Down(canvasX + 540, canvasY + 960));
        scene.Input.Enqueue(InputEvent.Up(canvasX + 540, canvasY + 960));
        scene.Step();
    }

    [Fact]
    public void A_press_goes_to_the_topmost_target_by_canvas_order_then_hierarchy()
    {
        using var scene = TestScene.New();
        var clicks = new List<string>();
        var high = MakeCanvas(scene, "high", 10);
        var low = MakeCanvas(scene, "low", 0); // made later but sorted below
        MakeButton(scene, low.Transform, "under", Vector2.Zero, clicks);
        MakeButton(scene, high.Transform, "over", Vector2.Zero, clicks);
        MakeButton(scene, low.Transform, "lowLater", new Vector2(300, 0), clicks);
        // Same place and same canvas as lowLater, so only the order of the children decides, and
        // the later one wins.
        MakeButton(scene, low.Transform, "lowLast", new Vector2(300, 0), clicks);

        Tap(scene, 0, 0);
        Tap(scene, 300, 0);
        Tap(scene, -400, 0); // nothing there
        Assert.Equal(new[] { "over", "lowLast" }, clicks);

        // An inactive canvas takes no presses, so the button it covered gets the next one.
        high.GameObject.SetActive(false);
        Tap(scene, 0, 0);
        Assert.Equal("under", clicks[^1]);
    }

    [Fact]
    public void Non_interactable_and_non_target_graphics_behave_as_documented()
    {
        using var scene = TestScene.New();
        var clicks = new List<string>();
        var canvas = MakeCanvas(scene, "c", 0);
        var back = MakeButton(scene, canvas.Transform, "back", Vector2.Zero, clicks);
        // Created after the button on the same canvas, so the glass lies on top of it and covers
        // it wholly.
        var glass = scene.Create("glass", canvas.Transform);
        var glassImage = glass.AddComponent<Image>();
        glassImage.Size = new Vector2(1000, 1000);
        glassImage.RaycastTarget = false; // decoration lets presses through
        Tap(scene, 0, 0);
        Assert.Equal(new[] { "back" }, clicks);

        glassImage.RaycastTarget = true; // a blocker with no handler swallows the press
        Tap(scene, 0, 0);
        Assert.Single(clicks);

        glass.SetActive(false);
        // With the glass gone the press would reach the button again, so the count stays at one
        // only because Interactable is off.
        back.Interactable = false;
        Tap(scene, 0, 0);
        Assert.Single(clicks);
    }

    [Fact]
    public void A_click_needs_release_over_the_same_button_and_pressing_shows_a_pressed_state()
    {
        using var scene = TestScene.New();
        var clicks = new List<string>();
        var canvas = MakeCanvas(scene, "c", 0);
        var a = MakeButton(scene, canvas.Transform, "a", Vector2.Zero, clicks);
        MakeButton(scene, canvas.Transform, "b", new Vector2(0, 300), clicks);
        scene.Input.Enqueue(InputEvent.Down(540, 960));
        scene.Step();
        Assert.True(a.IsPressed);
        // Canvas point (0, 300), inside b. Press and release are in separate steps so that the
        // pressed state can be seen between them.
        scene.Input.Enqueue(InputEvent.Up(540, 1260)); // released over b
        scene.Step();
        Assert.False(a.IsPressed);
        Assert.Empty(clicks);
    }

    [Fact]
    public void World_canvas_targets_are_hit_through_the_camera()
    {
        using var scene = TestScene.New();
        var cam = scene.Create("cam");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(1000, 0, 0);
        var field = scene.Create("field").AddComponent<Canvas>();
        field.RenderMode = RenderMode.World;
        var clicks = new List<string>();
        // Covers world x 900 to 1100. A tap that ignored the camera would land at world x 0 and
        // miss it.
        MakeButton(scene, field.Transform, "cell", new Vector2(1000, 0), clicks);
        Tap(scene, 0, 0); // screen centre looks at world x = 1000
        Assert.Equal(new[] { "cell" }, clicks);
    }

    [Fact]
    public void Grid_layout_places_active_children_in_rows_from_the_top_left()
    {
        using var scene = TestScene.New();
        var grid = scene.Create("grid").AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.Columns = 2;
        var kids = Enumerable.Range(0, 4).Select(i => scene.Create($"k{i}", grid.Transform)).ToArray();
        kids[1].SetActive(false);
        // k1 is inactive and takes no cell, so k2 moves up to the second column. Two columns and
        // two rows make a block of 210 x 110 around the origin: column centres at -105 + 50 = -55
        // and at 55, row centres at 55 - 25 = 30 and at -30.
        grid.Arrange();
        Assert.Equal(new Vector3(-55, 30, 0), kids[0].Transform.LocalPosition);
        Assert.Equal(new Vector3(55, 30, 0), kids[2].Transform.LocalPosition);
        Assert.Equal(new Vector3(-55, -30, 0), kids[3].Transform.LocalPosition);

        grid.Enabled = false; // switched off: children keep positions the game gives them
        kids[3].Transform.LocalPosition = new Vector3(500, 500, 0);
        // The step would put k3 back in its cell if the disabled layout still arranged its
        // children.
        scene.Step();
        Assert.Equal(new Vector3(500, 500, 0), kids[3].Transform.LocalPosition);
    }

    [Fact]
    public void Back_key_is_seen_for_one_frame()
    {
        using var scene = TestScene.New();
        var host = new HeadlessHost(scene);
        // The press is queued for the next step. No release is sent, so it is the passing of a
        // step alone that ends the down state.
        host.PressKey(Key.Back);
        host.Step();
        Assert.True(scene.Input.GetKeyDown(Key.Back));
        host.Step();
        Assert.False(scene.Input.GetKeyDown(Key.Back));
    }
}

public class AnimatorAndRenderTests
{
    [Fact]
    public void Named_clip_animates_the_drawn_size_and_alpha_then_holds_its_last_frame()
    {
        using var scene = TestScene.New();
        var canvas = scene.Create("c").AddComponent<Canvas>();
        var o = scene.Create("block", canvas.Transform);
        var img = o.AddComponent<Image>();
        img.Size = new Vector2(100, 100);
        var anim = o.AddComponent<Animator>();
        // Curve.Of takes time and value in pairs: the scale goes from 1 to 2 at 0.25 s and back to
        // 1.5 at 0.5 s, while alpha falls from 1 to 0.5.
        anim.AddState(new AnimationClip("animMerging", 0.5f)
        {
            Scale = Curve.Of(0, 1, 0.25f, 2, 0.5f, 1.5f),
            Alpha = Curve.Of(0, 1, 0.5f, 0.5f),
        });
        Assert.Equal(0.5f, anim.GetClipLength("animMerging"));
        Assert.Equal(0f, anim.GetClipLength("missing"));

        anim.Play("animMerging");
        for (var i = 0; i < 15; i++) scene.Step(); // 0.25 s
        var list = new RenderList();
        list.Build(scene);
        Assert.Equal(200, list.Items[0].Size.X, 1);
        Assert.Equal(1f, o.Transform.LocalScale.X); // the transform is untouched

        for (var i = 0; i < 60; i++) scene.Step();
        list.Build(scene);
        Assert.False(anim.IsPlaying);
        Assert.Equal(150, list.Items[0].Size.X, 1);
        // Half of 255 is 127.5, so rounding either way is accepted.
        Assert.InRange(list.Items[0].Color.A, 127, 128);

        anim.Play("nope"); // unknown state: warning, nothing changes
        Assert.Equal("animMerging", anim.CurrentState);
    }

    [Fact]
    public void Render_list_orders_canvases_maps_to_top_left_screen_space_and_follows_the_camera()
    {
        using var scene = TestScene.New();
        var cam = scene.Create("cam");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 100, 0);
        var hud = scene.Create("hud").AddComponent<Canvas>();
        hud.SortingOrder = 5;
        var field = scene.Create("field").AddComponent<Canvas>();
        field.RenderMode = RenderMode.World;
        var t = scene.Create("label", hud.Transform);
        // 860 up from the centre is 960 - 860 = 100 from the top edge, the value expected below.
        t.Transform.LocalPosition = new Vector3(0, 860, 0);
        t.AddComponent<Text>().Value = "Score";
        var cell = scene.Create("cell", field.Transform);
        cell.AddComponent<Image>().Color = Color.FromHex("#FF0000");
        scene.Create("empty", hud.Transform).AddComponent<Text>(); // empty text draws nothing

        var list = new RenderList();
        list.Build(scene);
        Assert.Equal(2, list.Count);
        Assert.Equal(DrawKind.Rect, list.Items[0].Kind); // field (order 0) below the HUD (order 5)
        Assert.Equal(new Vector2(540, 1060), list.Items[0].Center); // camera 100 up: world 0 is 100 px below centre
        Assert.Equal("Score", list.Items[1].Text);
        Assert.Equal(new Vector2(540, 100), list.Items[1].Center); // overlay ignores the camera; y grows downward

        // The first Build has already run, so one-time growth is not measured. Over 100 builds a
        // single 24-byte object per build would make 2400 bytes, so the 512 limit allows a stray
        // allocation but none that recurs.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) list.Build(scene);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 512, "building the render list allocates");
    }

    // Screen space is 1080 x 1920 with the overlay's origin at its centre, so local y 960 is the top edge.
    [Theory]
    [InlineData(0f, 1100f, 0f, false)]    // wholly above the top
    [InlineData(0f, 1000f, 0f, true)]     // straddles the top edge
    [InlineData(0f, -1010f, 0f, true)]    // bottom edge at the screen's last row
    [InlineData(0f, -1011f, 0f, false)]   // just below the bottom
    [InlineData(-600f, 0f, 0f, false)]    // wholly left
    [InlineData(640f, 0f, 0f, false)]     // wholly right
    [InlineData(0f, 1015f, 0f, false)]    // square, corner 5 px short of the top
    [InlineData(0f, 1015f, 45f, true)]    // the same turned on its corner reaches in
    public void Render_list_leaves_out_shapes_wholly_off_screen(float x, float y, float rotation, bool drawn)
    {
        using var scene = TestScene.New();
        var canvas = scene.Create("hud").AddComponent<Canvas>();
        var o = scene.Create("cell", canvas.Transform);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        // At y 1015 the half side of 50 leaves the lower edge at 965, outside 960; turned by 45
        // degrees, the half diagonal of about 70.7 brings a corner down to 944.
        o.Transform.LocalRotation = rotation;
        o.AddComponent<Image>().Size = new Vector2(100, 100);

        var list = new RenderList();
        list.Build(scene);
        Assert.Equal(drawn ? 1 : 0, list.Count);
        // A shape left out is counted in Culled, so one that was never considered does not pass as
        // one found off screen.
        Assert.Equal(drawn ? 0 : 1, list.Culled);
    }

    [Theory]
    [InlineData(-600f, 0f, "a line much wider than its box", true)] // box left of the screen, its words are not
    [InlineData(-700f, 0f, "x", false)]
    [InlineData(-840f, 0f, "数字飞升数字飞升数字", true)] // box 300 px out, its ten wide glyphs run 400 px right
    [InlineData(0f, 1040f, "line one\nline two\nline three\nline four", true)] // box above the top, lines hang below
    [InlineData(0f, 1040f, "x", false)]
    public void Render_list_keeps_texts_that_spill_from_an_off_screen_box(float x, float y, string value, bool drawn)
    {
        // Left-aligned, so a line wider than the box runs out on its right, towards the screen.
        using var scene = TestScene.New();
        var canvas = scene.Create("hud").AddComponent<Canvas>();
        var o = scene.Create("label", canvas.Transform);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        var t = o.AddComponent<Text>();
        t.Size = new Vector2(100, 50);
        t.FontSize = 40;
        t.Value = value;
        // Lines start at the box's left edge. At x -840 that is -890, and ten glyphs of 40 px
        // reach -490, past the screen edge at -540. A single x at -700 starts at -750 and stays
        // outside.
        t.Align = TextAlign.Left;

        var list = new RenderList();
        list.Build(scene);
        Assert.Equal(drawn ? 1 : 0, list.Count);
    }
}
