/*
 * Checks the real renderer by the pixels it paints. A test builds a scene with the small builders,
 * which steps it once, then renders it into an offscreen texture and gets the pixels back as a Png
 * to probe at points or count by colour. All raylib work goes through the shared raylib fixture's
 * Draw, while the assertions run on plain byte data afterwards. Sprites come from a temporary
 * folder owned by the test instance, so a picture must be written there before the render that
 * needs it. Several tests render the same content by two routes and demand identical pixels.
 */
using System.Numerics;
using Numbrise.Engine;
using Raylib_cs;
using Color = Numbrise.Engine.Color;
using Image = Numbrise.Engine.Image;
using Transform = Numbrise.Engine.Transform;

namespace Numbrise.Desktop.Tests;

/// <summary>
/// Draws small hand-made scenes with the real renderer into an offscreen target and reads pixels
/// back, one feature at a time: fills, rotation, outlines, sprites, text, letterbox bars.
/// </summary>
public class RendererTests : IClassFixture<RaylibThread>, IDisposable
{
    private static readonly Color Red = new(220, 40, 40);
    private static readonly Color Blue = new(40, 60, 220);
    private static readonly Color Green = new(40, 200, 90);
    private static readonly Color Background = new(24, 26, 38); // a scene without a camera clears to this
    /// <summary>
    /// Half the 1080 x 1920 design canvas each way, so one target pixel covers two design units and
    /// the picture fills the target without bars. The hard-coded pixel positions in the tests
    /// depend on this.
    /// </summary>
    private const int W = 540, H = 960;

    /// <summary>
    /// Runs the delegate it is given and hands back its result. Raylib calls in this class belong
    /// inside such a delegate, including those in helpers and callbacks.
    /// </summary>
    private readonly RaylibThread _gl;
    /// <summary>
    /// xUnit makes a new instance of the class per test case, so sprites written by one case are
    /// not seen by another.
    /// </summary>
    private readonly TempFolder _assets = new();

    public RendererTests(RaylibThread gl)
    {
        _gl = gl;
        // The folder has to exist before WriteSplitSprite exports into it, as raylib's image
        // export creates no folders.
        Directory.CreateDirectory(Path.Combine(_assets.Path, "sprites"));
    }

    public void Dispose() => _assets.Dispose();

    /// <summary>
    /// Runs the build callback before the single step, so whatever it adds or sets has been stepped
    /// once by the time it is drawn. Changes made to the returned scene later need their own step
    /// if they depend on one.
    /// </summary>
    private static Scene SceneOf(Action<Scene, Transform> build)
    {
        var scene = new Scene();
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        build(scene, canvas.Transform);
        scene.Step();
        return scene;
    }

    /// <summary>
    /// Centres the box on the given point, relative to the parent; leaving the point out puts it in
    /// the middle. The image is returned so the caller can still set fill, outline or sprite inside
    /// the build callback, ahead of the step.
    /// </summary>
    private static Image Box(Scene scene, Transform parent, Vector2 size, Color color, Vector2 at = default)
    {
        var o = scene.Create("Box", parent);
        o.Transform.LocalPosition = new Vector3(at, 0);
        var img = o.AddComponent<Image>();
        img.Size = size;
        img.Color = color;
        return img;
    }

    /// <summary>
    /// Leaves the label at its parent's centre. Callers wanting wrap, fit, shadow or another
    /// position set it on the returned text.
    /// </summary>
    private static Text Label(Scene scene, Transform parent, string value, TextAlign align, Vector2 size, float fontSize)
    {
        var o = scene.Create("Label", parent);
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.Align = align;
        t.Size = size;
        t.FontSize = fontSize;
        t.Color = Color.White;
        return t;
    }

    /// <summary>Renders into a target of the given size and returns its pixels, top row first.</summary>
    private Png Render(Scene scene, int width = W, int height = H, bool preparedFonts = false, bool plain = false,
        Action<Renderer>? after = null, bool keepLines = true, bool smooth = false) => _gl.Draw(() =>
    {
        var target = Raylib.LoadRenderTexture(width, height);
        var fonts = FontBook.Packaged();
        if (preparedFonts) fonts.Prepare(192);
        // A new renderer per call keeps one render's kept lines and layouts out of the next. It is
        // disposed only when the delegate returns, so the callback below can still read its
        // statistics.
        using var renderer = new Renderer(fonts, new SpriteCache(_assets.Path)) { Plain = plain, KeepLines = keepLines, SmoothEdges = smooth };
        var list = new RenderList();
        list.Build(scene);
        Raylib.BeginTextureMode(target);
        renderer.Draw(list, Letterbox.Fit(width, height, InputState.ScreenSize));
        Raylib.EndTextureMode();
        // Runs after drawing has ended but still inside the drawing delegate, so the callback may
        // query raylib state as the renderer left it.
        after?.Invoke(renderer);
        var image = Raylib.LoadImageFromTexture(target.Texture);
        // OpenGL hands a render texture back bottom row first. Without the flip, probes with a
        // positive y would read the lower half of the picture.
        Raylib.ImageFlipVertical(ref image);
        // Four bytes a pixel, red first. The copy must come before UnloadImage, which frees the
        // memory that image.Data points to.
        var rgba = new byte[width * height * 4];
        unsafe { new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba); }
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
        return new Png(width, height, rgba);
    });

    /// <summary>The pixel at a canvas point (design units from the centre, y up) in a 540 x 960 frame.</summary>
    private static (byte R, byte G, byte B) At(Png img, float x, float y) =>
        img[(int)((x + 540) * 0.5f), (int)((960 - y) * 0.5f)];

    [Fact]
    public void Particles_and_a_half_faded_screen_show_in_the_picture()
    {
        using var scene = SceneOf((s, c) =>
        {
            Box(s, c, new(1080, 1920), Blue);
            var fx = s.Create("Fx", c).AddComponent<Particles>();
            fx.Emit(new Particle { Position = new Vector2(-250, 300), Life = 1f, Size = 120, Color = Green });
            var top = s.Create("Top").AddComponent<Canvas>();
            // Puts this canvas above the first one, so its half alpha blends with the blue already
            // painted there.
            top.SortingOrder = 5;
            top.Alpha = 0.5f;
            Box(s, top.Transform, new(300, 300), Red, new Vector2(200, -300));
        });
        var img = Render(scene);
        // The point (-250, 300) is pixel (145, 330): (-250 + 540) / 2 and (960 - 300) / 2. Its
        // mirror image at x = 250 must stay plain blue.
        var speck = At(img, -250, 300);
        Assert.True(speck.G > 150 && speck.R < 100, $"speck {speck}");
        Assert.Equal(Blue, new Color(At(img, 250, 300).R, At(img, 250, 300).G, At(img, 250, 300).B));
        // Half red over blue: both show through.
        var faded = At(img, 200, -300);
        // An even mix gives (220 + 40) / 2 = 130 in red and (40 + 220) / 2 = 130 in blue; the
        // range allows 30 either way.
        Assert.InRange((int)faded.R, 100, 160);
        Assert.InRange((int)faded.B, 100, 160);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_multisampling_a_rounded_shape_gets_a_rim_between_it_and_the_background(bool smooth)
    {
        // A rounded box 400 design units square is 200 px: its left edge is window pixel 170, its top 380.
        using var scene = SceneOf((s, c) => { Box(s, c, new(400, 400), Red).CornerRadius = 80; });
        var img = Render(scene, smooth: smooth);
        // Row 480 is the middle of the box, where the left edge is straight. The three samples lie
        // two pixels inside the edge at 170, one pixel outside it and four pixels outside it, so
        // the rim may be wider than nothing but must end before 166.
        var inside = img[172, 480];
        var rim = img[169, 480];
        var beyond = img[166, 480];
        Assert.True(inside.R > 200 && inside.G < 60, $"inside {inside}");
        Assert.Equal((Background.R, Background.G, Background.B), beyond);
        if (!smooth) Assert.Equal((Background.R, Background.G, Background.B), rim);
        // Half way between the background and the fill, not a hard step.
        else Assert.True(rim.R > Background.R + 40 && rim.R < inside.R - 40, $"rim {rim}");
        // Around the corner too: on the diagonal from the corner point to the arc, a pixel just off the arc is a blend.
        var corner = Enumerable.Range(0, 30).Select(d => img[170 + d, 380 + d])
            .Count(p => p.R > Background.R + 30 && p.R < 180);
        // The radius is 40 px here, so the diagonal meets the arc about 12 px in from the corner
        // point, well within the 30 samples. Red between 54 and 180 excludes both the background's
        // 24 and the fill's 220, which leaves only blends; a hard edge must produce none.
        Assert.True(smooth ? corner > 0 : corner == 0, $"{corner} blended pixels off the corner");
    }

    /// <summary>
    /// Each string must match an arm of the switch in Shape exactly, since a name without an arm
    /// throws. A new arm is tested only once its name is listed here.
    /// </summary>
    public static TheoryData<string> ShapeCases => new()
    {
        "horizontal fill keeps the left part", "vertical fill keeps the bottom part", "radial fill a quarter",
        "radial fill three quarters", "rotation turns anticlockwise", "outline lies inside the edge",
        "sprite fill crops the texture", "missing sprite falls back to a shape", "zero fill draws nothing",
    };

    /// <summary>
    /// Static fields are initialised in textual order, so this has to stay below Background or it
    /// would copy a default colour.
    /// </summary>
    private static readonly Color Bg = Background;

    // Each case: what to build, then canvas points (design units from the centre, y up) and the colour each must show.
    private static (Action<Scene, Transform> Build, (float X, float Y, Color Expected)[] Probes) Shape(string name) => name switch
    {
        "horizontal fill keeps the left part" => ((s, c) =>
        {
            // The box spans x from -200 to 200, so a quarter ends at -100. The probes at -110 and
            // -90 sit just either side of that cut.
            var i = Box(s, c, new(400, 200), Red);
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0.25f;
        }, new[] { (-190f, 0f, Red), (-110f, 0f, Red), (-90f, 0f, Bg), (150f, 0f, Bg) }),
        "vertical fill keeps the bottom part" => ((s, c) =>
        {
            // With y up, the quarter kept runs from -200 to -100, and the probes at -110 and -90
            // straddle its upper end.
            var i = Box(s, c, new(200, 400), Red);
            i.FillMethod = FillMethod.Vertical;
            i.FillAmount = 0.25f;
        }, new[] { (0f, -190f, Red), (0f, -110f, Red), (0f, -90f, Bg), (0f, 150f, Bg) }),
        // Clockwise from twelve o'clock: a quarter is the top-right quadrant.
        "radial fill a quarter" => ((s, c) =>
        {
            var i = Box(s, c, new(400, 400), Red);
            i.FillMethod = FillMethod.Radial360;
            i.FillAmount = 0.25f;
        }, new[] { (100f, 100f, Red), (-100f, 100f, Bg), (100f, -100f, Bg), (-100f, -100f, Bg) }),
        "radial fill three quarters" => ((s, c) =>
        {
            // The clockwise sweep leaves only the last quadrant, top left, unpainted.
            var i = Box(s, c, new(400, 400), Red);
            i.FillMethod = FillMethod.Radial360;
            i.FillAmount = 0.75f;
        }, new[] { (100f, 100f, Red), (100f, -100f, Red), (-100f, -100f, Red), (-100f, 100f, Bg) }),
        "rotation turns anticlockwise" => ((s, c) =>
        {
            // The bar reaches 250 along its axis and 30 to each side. The point (120, 120) lies
            // about 170 along the turned axis and is covered, while (200, 0) is about 141 away
            // from that axis and is not. A clockwise turn would swap the two diagonals.
            var i = Box(s, c, new(500, 60), Red);
            i.Transform.LocalRotation = 45f;
        }, new[] { (120f, 120f, Red), (-120f, -120f, Red), (-120f, 120f, Bg), (120f, -120f, Bg), (200f, 0f, Bg) }),
        "outline lies inside the edge" => ((s, c) =>
        {
            // The edge is at 100, so the outline covers 80 to 100: 92 is red and 108 is
            // background. The corner arc is centred on (60, 60) with radius 40, and (96, 96) is
            // about 51 from there, outside the rounded shape.
            var i = Box(s, c, new(200, 200), Blue);
            i.CornerRadius = 40;
            i.OutlineColor = Red;
            i.OutlineWidth = 20;
        }, new[] { (0f, 92f, Red), (-92f, 0f, Red), (0f, 108f, Bg), (-108f, 0f, Bg), (0f, 0f, Blue), (96f, 96f, Bg) }),
        "sprite fill crops the texture" => ((s, c) =>
        {
            // White leaves the sprite's colours untinted. Half the fill ends at x = 0, so cropping
            // shows only the red half. Squeezing the whole texture into that space would turn blue
            // from -100 on, which the probe at -12 would catch.
            var i = Box(s, c, new(400, 200), Color.White);
            i.Sprite = "split";
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0.5f;
        }, new[] { (-150f, 0f, Red), (-12f, 0f, Red), (50f, 0f, Bg), (150f, 0f, Bg) }),
        "missing sprite falls back to a shape" => ((s, c) =>
        {
            // No such picture is written to the sprite folder. The probe at (90, 90) also shows
            // that the fallback has square corners when no radius is set.
            var i = Box(s, c, new(200, 200), Green);
            i.Sprite = "not-there";
        }, new[] { (0f, 0f, Green), (90f, 90f, Green), (120f, 0f, Bg) }),
        "zero fill draws nothing" => ((s, c) =>
        {
            var i = Box(s, c, new(400, 400), Red);
            i.FillMethod = FillMethod.Radial360;
            i.FillAmount = 0f;
        }, new[] { (100f, 100f, Bg), (0f, 0f, Bg), (-100f, -100f, Bg) }),
        _ => throw new ArgumentException(name),
    };

    [DisplayTheory]
    [MemberData(nameof(ShapeCases))]
    public void DrawsShapes(string name)
    {
        Display.Require();
        // Must come before the render, whose sprite cache reads from this folder. It runs for all
        // the cases, though only the sprite fill uses the picture.
        WriteSplitSprite();
        var (build, probes) = Shape(name);
        var img = Render(SceneOf(build));
        foreach (var (x, y, expected) in probes)
        {
            var p = At(img, x, y);
            Assert.True(Pixels.Near(p, expected, 12), $"{name}: at ({x}, {y}) expected {expected.ToHex()}, got ({p.R}, {p.G}, {p.B})");
        }
    }

    // Left half red, right half blue: a fill that squeezes instead of crops would show blue.
    private void WriteSplitSprite()
    {
        var path = Path.Combine(_assets.Path, "sprites", "split.png");
        if (File.Exists(path)) return;
        _gl.Draw(() =>
        {
            // Fills the whole 64 x 32 picture with blue; the next call paints its left 32 columns
            // red.
            var image = Raylib.GenImageColor(64, 32, Renderer.ToRaylib(Blue));
            Raylib.ImageDrawRectangle(ref image, 0, 0, 32, 32, Renderer.ToRaylib(Red));
            var ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            return ok;
        });
    }

    [DisplayTheory]
    [InlineData(TextAlign.Left)]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.Right)]
    public void AlignsTextInItsBox(TextAlign align)
    {
        Display.Require();
        var img = Render(SceneOf((s, c) => Label(s, c, "IIII", align, new(1000, 300), 120)));
        // Text pixels by thirds of the 1000-wide box (x from 40 to 1040 in design pixels).
        int Third(int k) => Pixels.Count(img, Color.White, 40, (40 + k * 333) / 2, 0, (40 + (k + 1) * 333) / 2, H);
        // In target pixels the thirds are columns 20 to 186, 186 to 353 and 353 to 519. The four
        // narrow letters fit in one third, so exactly one count may pass the threshold of 50.
        var (left, middle, right) = (Third(0), Third(1), Third(2));
        var expected = align switch { TextAlign.Left => (true, false, false), TextAlign.Right => (false, false, true), _ => (false, true, false) };
        Assert.Equal(expected, (left > 50, middle > 50, right > 50));
        // Vertically centred on the box: as many text rows above the middle line as below.
        var rows = Enumerable.Range(0, H).Where(y => Pixels.Count(img, Color.White, 40, 0, y, W, y + 1) > 0).ToArray();
        // The midpoint between the first and last lit rows must be within 8 px of row 480. If no
        // text was drawn, First throws and the test fails.
        Assert.InRange((rows.First() + rows.Last()) / 2.0, H / 2 - 8, H / 2 + 8);
    }

    [DisplayTheory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void WrapsTextToTheBoxWidth(bool wrap, int minLines)
    {
        Display.Require();
        // Two characters fit the 250-wide box, so wrapped the six make three lines.
        var img = Render(SceneOf((s, c) => Label(s, c, "数字飞升数字", TextAlign.Center, new(250, 600), 100).Wrap = wrap));
        var rows = Enumerable.Range(0, H).Where(y => Pixels.Count(img, Color.White, 60, 0, y, W, y + 1) > 0).ToArray();
        // Measures from the top of the first line to the bottom of the last, gaps included. Half a
        // line of slack covers glyphs that don't fill their line: three lines need at least 125
        // px, one line at least 25.
        var height = rows.Last() - rows.First();
        // Each line is 100 design pixels (50 on this target) tall.
        Assert.True(height >= (minLines - 0.5) * 50, $"text is {height} px tall");
        // Only wrapped text has to stay in the box. Its 250 design units are 125 px centred on
        // column 270, so lit columns must lie between 205 and 334, two pixels of slack included.
        if (wrap)
        {
            var cols = Enumerable.Range(0, W).Where(x => Pixels.Count(img, Color.White, 60, x, 0, x + 1, H) > 0).ToArray();
            Assert.InRange(cols.First(), (540 - 125) / 2 - 2, W);
            Assert.InRange(cols.Last(), 0, (540 + 125) / 2 + 2);
        }
    }

    [DisplayTheory]
    [InlineData(TextAlign.Left, false)]
    [InlineData(TextAlign.Left, true)]
    [InlineData(TextAlign.Center, true)]
    [InlineData(TextAlign.Right, true)]
    public void AFittedLineShrinksIntoItsBoxAndAnUnfittedOneRunsPastIt(TextAlign align, bool fit)
    {
        Display.Require();
        // Ten digits at 60 need about 300 design pixels; the box has 200 (x from 440 to 640 on the 1080 canvas).
        var img = Render(SceneOf((s, c) => Label(s, c, "2147483647", align, new(200, 80), 60).Fit = fit));
        var inside = Pixels.Count(img, Color.White, 60, 220, 0, 320, H);
        // The box covers columns 220 to 320 and the end column of a count is exclusive, so columns
        // 219 and 320 fall in neither count or on the border and a soft glyph edge there is
        // tolerated.
        var outside = Pixels.Count(img, Color.White, 60, 0, 0, 219, H) + Pixels.Count(img, Color.White, 60, 321, 0, W, H);
        Assert.True(inside > 100, $"{inside} text pixels in the box");
        Assert.True(fit ? outside == 0 : outside > 50, $"{outside} text pixels outside the box");
    }

    [DisplayTheory]
    [InlineData("Numbrise 2048", 40f)]
    [InlineData("数字飞升", 120f)]
    [InlineData("+35 Lv.12", 250f)]
    public void AtlasesMadeAheadDrawTheSameTextAsAtlasesMadeOnDemand(string value, float size)
    {
        Display.Require();
        // Builds a separate but equal scene for each render, so neither picture can depend on
        // state the other render left in a scene.
        Scene Make() => SceneOf((s, c) => Label(s, c, value, TextAlign.Center, new(1000, 400), size));
        using var a = Make();
        using var b = Make();
        var onDemand = Render(a);
        var ahead = Render(b, preparedFonts: true);
        // Two blank pictures would also match, so the comparison below means something only once
        // text is known to be there.
        var lit = Pixels.Count(onDemand, Color.White, 60, 0, 0, W, H);
        Assert.True(lit > 100, "no text drawn");
        var differing = 0;
        for (var y = 0; y < H; y++)
        for (var x = 0; x < W; x++)
            if (onDemand[x, y] != ahead[x, y]) differing++;
        Assert.Equal(0, differing);
    }

    /// <summary>
    /// Counts pixels whose red, green or blue differ; alpha is not part of what the Png indexer
    /// returns. Both pictures must be W x H.
    /// </summary>
    private static int Differing(Png a, Png b)
    {
        var n = 0;
        for (var y = 0; y < H; y++)
        for (var x = 0; x < W; x++)
            if (a[x, y] != b[x, y]) n++;
        return n;
    }

    [DisplayTheory]
    [InlineData("Play Turn \n5", false)]
    [InlineData("Reset Minute \r\n4:05", false)]
    [InlineData("数字\n\n飞升 2048", false)]
    [InlineData("Shoot, merge\nand rise to the top!", true)]
    [InlineData("a line far too long for its box\nshort", true)] // wraps: left to the general layout
    public void Texts_broken_at_line_breaks_draw_from_the_kept_lines_as_the_general_layout_draws_them(string value, bool wrap)
    {
        Display.Require();
        Scene Make() => SceneOf((s, c) => Label(s, c, value, TextAlign.Center, new(700, 600), 60).Wrap = wrap);
        using var a = Make();
        using var b = Make();
        // With kept lines off, the general layout draws the text and serves as the reference. The
        // second render leaves them on, which is the default of Render.
        var general = Render(a, keepLines: false);
        var kept = Render(b);
        Assert.True(Pixels.Count(general, Color.White, 60, 0, 0, W, H) > 100, "no text drawn");
        Assert.Equal(0, Differing(general, kept));
    }

    [DisplayFact]
    public void A_text_drawn_after_the_kept_lines_filled_up_and_started_again_draws_as_on_a_fresh_renderer()
    {
        Display.Require();
        Text? label = null;
        using var scene = SceneOf((s, c) => label = Label(s, c, "", TextAlign.Center, new(700, 600), 60));
        // Like Render, but draws with a renderer passed in, so one with a past can be compared
        // with a new one. It has to be called inside _gl.Draw. The rows stay bottom first, which
        // does no harm because both pictures are read the same way.
        Png Draw(Renderer renderer)
        {
            var target = Raylib.LoadRenderTexture(W, H);
            var list = new RenderList();
            list.Build(scene);
            Raylib.BeginTextureMode(target);
            renderer.Draw(list, Letterbox.Fit(W, H, InputState.ScreenSize));
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            var rgba = new byte[W * H * 4];
            unsafe { new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba); }
            Raylib.UnloadImage(image);
            Raylib.UnloadRenderTexture(target);
            return new Png(W, H, rgba);
        }
        var (worn, fresh) = _gl.Draw(() =>
        {
            using var used = new Renderer(FontBook.Packaged(), new SpriteCache(_assets.Path));
            // More two-line counters than the kept lines hold, each drawn once.
            for (var i = 0; i < 2600; i++)
            {
                // The number makes every value new to the renderer, so no pass can reuse a line
                // kept by an earlier one.
                label!.Value = "Turn \n" + i;
                var list = new RenderList();
                list.Build(scene);
                // Drawn outside any texture mode: these pictures are never read, only their effect
                // on the renderer's kept lines counts.
                used.Draw(list, Letterbox.Fit(W, H, InputState.ScreenSize));
            }
            label!.Value = "Reset Minute \n4:05";
            var a = Draw(used);
            // The reference draws the same label value from the same scene, so any difference can
            // come only from what the first renderer went through.
            using var clean = new Renderer(FontBook.Packaged(), new SpriteCache(_assets.Path));
            return (a, Draw(clean));
        });
        Assert.True(Pixels.Count(fresh, Color.White, 60, 0, 0, W, H) > 100, "no text drawn");
        Assert.Equal(0, Differing(fresh, worn));
    }

    [DisplayFact]
    public void APoppingTextIsLaidOutOncePerAtlasAndDrawnAtEachSize()
    {
        Display.Require();
        using var scene = SceneOf((s, c) =>
        {
            var t = Label(s, c, "+1234", TextAlign.Center, new(600, 200), 72);
            var anim = t.GameObject.AddComponent<Animator>();
            // Pairs of time and scale: half size at 0, one and a half at 0.4, full size at 0.8. At
            // 72 design units this takes the text from 18 px up to 54 px on the target.
            anim.AddState(new AnimationClip("pop", 0.8f) { Scale = Curve.Of(0f, 0.5f, 0.4f, 1.5f, 0.8f, 1f) });
            anim.Play("pop");
        });
        var (made, widths) = _gl.Draw(() =>
        {
            var target = Raylib.LoadRenderTexture(W, H);
            // One renderer has to serve all the frames, because LayoutsMade adds up over its life
            // and reuse between frames is what is being measured.
            using var renderer = new Renderer(FontBook.Packaged(), new SpriteCache(_assets.Path));
            var list = new RenderList();
            var widths = new List<int>();
            for (var frame = 0; frame < 48; frame++)
            {
                scene.Step();
                list.Build(scene);
                Raylib.BeginTextureMode(target);
                renderer.Draw(list, Letterbox.Fit(W, H, InputState.ScreenSize));
                Raylib.EndTextureMode();
                var image = Raylib.LoadImageFromTexture(target.Texture);
                var rgba = new byte[W * H * 4];
                unsafe { new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba); }
                Raylib.UnloadImage(image);
                var png = new Png(W, H, rgba);
                var cols = Enumerable.Range(0, W).Where(x => Pixels.Count(png, Color.White, 60, x, 0, x + 1, H) > 0).ToArray();
                // The width is the distance between the outermost lit columns. Zero stands for a
                // frame without text, which the assertion after the loop rejects. Only columns
                // matter, so the picture is not flipped.
                widths.Add(cols.Length == 0 ? 0 : cols.Last() - cols.First());
            }
            Raylib.UnloadRenderTexture(target);
            return (renderer.LayoutsMade, widths);
        });
        // One layout per font atlas the size passes through (18 to 54 px here: at most four), not one a frame.
        Assert.InRange(made, 1, 4);
        // Drawn at each frame's size: the widest frame is near the peak of the pop, about three times the first.
        Assert.All(widths, w => Assert.True(w > 0));
        // The scale grows from 0.5 to 1.5, a ratio of 3. The margin covers whole-pixel widths and
        // a first measured frame that is already slightly into the clip.
        Assert.InRange(widths.Max() / (double)widths[0], 2.4, 3.6);
    }

    // Panels, outlines, specks and sweeps between captions of three sizes, as a screen draws them.
    private static void Mixed(Scene s, Transform c)
    {
        var sizes = new[] { 30f, 48f, 90f };
        // Lays out four columns, x from -400 to 410, in three rows at y = 700, 180 and -340. The
        // remainders below mix the features: cells 1 and 9 get a radial sweep, cell 5 a horizontal
        // fill, and cells 2 and 7 are rotated.
        for (var i = 0; i < 12; i++)
        {
            var at = new Vector2(-400 + i % 4 * 270, 700 - i / 4 * 520);
            var panel = Box(s, c, new(240, 180), i % 2 == 0 ? Blue : Green, at);
            panel.CornerRadius = i % 3 == 0 ? 6 : 40; // small corners make sliver triangles
            panel.OutlineWidth = i % 2 == 0 ? 8 : 0;
            panel.OutlineColor = Red;
            if (i % 4 == 1)
            {
                panel.FillMethod = i % 8 == 1 ? FillMethod.Radial360 : FillMethod.Horizontal;
                panel.FillAmount = 0.6f;
            }
            if (i % 5 == 2) panel.Transform.LocalRotation = 20f;
            // Sizes cycle through the three values, so neighbouring captions differ in size and
            // drawing alternates between shapes and text of changing sizes.
            var label = Label(s, c, i % 2 == 0 ? "2048" : "Level 12", TextAlign.Center, new(240, 120), sizes[i % 3]);
            label.Transform.LocalPosition = new Vector3(at, 0);
        }
        var fx = s.Create("Fx", c).AddComponent<Particles>();
        for (var i = 0; i < 20; i++)
            fx.Emit(new Particle { Position = new Vector2(-500 + i * 50, -850), Life = 1f, Size = 6 + i % 3 * 10, Color = Red });
    }

    // Filling the target (no bars, so no clip), and with bars beside it.
    [DisplayTheory]
    [InlineData(W, H)]
    [InlineData(W + 60, H)]
    public void Sharing_the_text_atlas_and_clearing_to_the_background_paint_exactly_what_plain_drawing_paints(int width, int height)
    {
        Display.Require();
        RenderStats plain = default, fast = default;
        // Plain drawing supplies the reference picture and the statistics to beat. The callback
        // copies them out because the renderer is disposed before Render returns.
        var before = Render(SceneOf(Mixed), width, height, plain: true, after: r => plain = r.Stats);
        uint left = 0, own = 0;
        var after = Render(SceneOf(Mixed), width, height, after: r =>
        {
            fast = r.Stats;
            // Read straight after the draw: the texture raylib would use for its next shape, to be
            // compared with the built-in default one.
            left = Raylib.GetShapesTexture().Id;
            own = Rlgl.GetTextureIdDefault();
        });
        var differing = Enumerable.Range(0, width * height).Count(i =>
            before.Rgba[4 * i] != after.Rgba[4 * i] || before.Rgba[4 * i + 1] != after.Rgba[4 * i + 1] || before.Rgba[4 * i + 2] != after.Rgba[4 * i + 2]);
        Assert.Equal(0, differing);
        Assert.True(Pixels.Count(after, Red, 30) > 1000, "the mix drew next to nothing");
        // At 600 px wide the picture keeps its 540, leaving bars of 30 px on either side, so
        // column 5 lies in the left one.
        if (width > W) Assert.True(Pixels.Near(after[5, height / 2], Renderer.BarColor(Background), 2), $"bar {after[5, height / 2]}");
        // Fewer texture switches for the same picture, and raylib's own texel back for whatever draws next.
        Assert.True(fast.Batches < plain.Batches, $"batches: {fast.Batches}, plain {plain.Batches}");
        Assert.True(fast.Flushes <= plain.Flushes, $"uploads: {fast.Flushes}, plain {plain.Flushes}");
        Assert.Equal(own, left);
    }

    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void DrawsAShadowOnlyWhenAsked(bool shadow)
    {
        Display.Require();
        // Magenta is far from both the white text and the dark background, so pixels near it can
        // be put down to the shadow.
        var shade = new Color(255, 0, 255);
        var img = Render(SceneOf((s, c) =>
        {
            var t = Label(s, c, "Numbrise", TextAlign.Center, new(1000, 200), 150);
            if (shadow) t.ShadowColor = shade;
        }));
        var shaded = Pixels.Count(img, shade, 30);
        Assert.Equal(shadow, shaded > 100);
        if (!shadow) return;
        // Down and to the right of the text.
        var text = Pixels.Largest(img, Color.White, 30)!;
        var drop = Pixels.Largest(img, shade, 30)!;
        // Picture rows count downwards, so a larger Y is lower on the screen.
        Assert.True(drop.Centroid.X > text.Centroid.X && drop.Centroid.Y > text.Centroid.Y,
            $"shadow at {drop.Centroid}, text at {text.Centroid}");
    }

    [DisplayTheory]
    [InlineData(1080, 960, 100, 480, 540, 480)] // bars left and right
    [InlineData(540, 1400, 270, 100, 270, 700)] // bars top and bottom
    public void FillsTheBarsADarkerShade(int width, int height, int barX, int barY, int insideX, int insideY)
    {
        Display.Require();
        // The scene has an empty canvas, so the picture area shows only the clear colour. At 1080
        // x 960 the picture spans columns 270 to 810; at 540 x 1400 it spans rows 220 to 1180.
        var img = Render(SceneOf((_, _) => { }), width, height);
        Assert.True(Pixels.Near(img[barX, barY], Renderer.BarColor(Background), 2), $"bar pixel {img[barX, barY]}");
        Assert.True(Pixels.Near(img[insideX, insideY], Background, 2), $"picture pixel {img[insideX, insideY]}");
        // If the two shades were equal, the checks above could not tell a bar from the picture.
        Assert.NotEqual(Renderer.BarColor(Background), Background);
    }

    [DisplayTheory]
    [InlineData(1080, 960, -900, 0)] // off the left edge, into the left bar
    [InlineData(1080, 960, 900, 0)] // and the right one
    [InlineData(540, 1400, 0, 1400)] // above the top, into the top bar
    [InlineData(540, 1400, 0, -1400)] // below the bottom
    public void KeepsShapesOutOfTheBars(int width, int height, float x, float y)
    {
        Display.Require();
        // Each box straddles an edge. Centred on x = -900 it spans -1400 to -400, so 140 units
        // show inside the picture's edge at -540 and the rest would fall in the bar or beyond the
        // target.
        var img = Render(SceneOf((s, c) => Box(s, c, new(1000, 1000), Red, new(x, y))), width, height);
        var box = Letterbox.Fit(width, height, InputState.ScreenSize);
        int x0 = (int)box.Origin.X, y0 = (int)box.Origin.Y, x1 = (int)(box.Origin.X + box.Size.X), y1 = (int)(box.Origin.Y + box.Size.Y);
        var all = Pixels.Count(img, Red, 20);
        var inside = Pixels.Count(img, Red, 20, x0, y0, x1, y1);
        Assert.True(inside > 1000, $"only {inside} red pixels in the picture");
        // Red painted in a bar would be counted in the whole target but not in the picture, making
        // the totals differ.
        Assert.Equal(inside, all);
    }

    [DisplayFact]
    public void PngReaderMatchesRaylibsOwnPixels()
    {
        Display.Require();
        var path = Path.Combine(_assets.Path, "gradient.png");
        var expected = _gl.Draw(() =>
        {
            // Gradients make the encoder use every row filter.
            var image = Raylib.GenImageGradientRadial(97, 61, 0.2f, Renderer.ToRaylib(Red), Renderer.ToRaylib(Blue));
            Raylib.ImageDrawRectangle(ref image, 10, 10, 20, 7, Renderer.ToRaylib(Green));
            Raylib.ExportImage(image, path);
            var rgba = new byte[97 * 61 * 4];
            // Takes the pixels from raylib's memory rather than from the exported file, so they
            // are independent of the reader under test. Alpha is compared along with the colours.
            unsafe { new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba); }
            Raylib.UnloadImage(image);
            return rgba;
        });
        var png = Png.Read(path);
        Assert.Equal((97, 61), (png.Width, png.Height));
        Assert.Equal(expected, png.Rgba);
    }
}
