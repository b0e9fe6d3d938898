/*
 * Measures how long raylib takes to draw recorded frames. Options.Parse settles the run,
 * Census.Read turns the recorded lines into arrays of Item, and Frame.Make resolves each array
 * against the loaded fonts and textures, leaving Draw little but raylib calls. The order matters:
 * flags are set before the window opens, fonts and textures load after it because they need its GL
 * context, and frames are made once both exist. The loop cycles through the frames for warm-up and
 * measurement, then the figures are worked out and printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Raylib_cs;

// A bare Raylib-cs program to hold the game's figures against: the same window, the same font atlases,
// the same sprites, drawing frames the game drew (a census of its raylib calls, written by the window
// benchmark) the way a careful hand-written program would: shapes and sprites in order, then the texts
// grouped by atlas. It times the whole frame, the present included, as the window benchmark does.
//
//   --census FILE    the frames to draw, cycled (without one: an empty frame)
//   --assets DIR     the game's assets folder, for the sprites the census names
//   --frames N       draw N frames uncapped after --warmup W and print the figures
//   --startup        draw one frame, say "presented" on stdout, and exit
//   --font-sizes A,B,...  atlas sizes to load up front (with a census: also every size it uses)
//   --msaa on|off|auto    4x multisampling, or the game's choice by renderer (auto, the default);
//                         disabled: asked for, then switched off with glDisable (on llvmpipe that saves nothing)
var o = Options.Parse(args);
if (o == null)
{
    Console.Error.WriteLine("usage: yardstick [--census FILE] [--assets DIR] [--frames N] [--warmup N] [--startup] " +
        "[--font-sizes A,B,...] [--msaa on|off|auto|disabled]");
    return 2;
}

var census = o.Census != null ? Census.Read(o.Census) : new List<Item[]>();
if (o.Census != null && census.Count == 0)
{
    Console.Error.WriteLine($"yardstick: no frames in {o.Census}");
    return 1;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// "disabled" has to ask for samples just as "on" does, because it switches them off only once the
// context exists. What is left is "auto", as Parse lets no other value through.
var msaa = o.Msaa switch { "on" or "disabled" => true, "off" => false, _ => !Gl.SoftwareRendererExpected() };
var flags = ConfigFlags.ResizableWindow;
if (msaa) flags |= ConfigFlags.Msaa4xHint;
if (o.Startup) flags |= ConfigFlags.VSyncHint; // as the game opens its window
Raylib.SetConfigFlags(flags);
Raylib.InitWindow(540, 960, "Numbrise");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("yardstick: could not open a window");
    return 1;
}
Raylib.SetTargetFPS(o.Startup ? 60 : 0);
if (o.Msaa == "disabled") Gl.glDisable(0x809D);

var fontDir = Path.Combine(AppContext.BaseDirectory, "Fonts");
var codepoints = Codepoints(Path.Combine(fontDir, "glyphs.txt"));
// The set drops duplicates, so each atlas is loaded once. Frame.Make leaves out a text whose size
// is missing here.
var sizes = new SortedSet<int>(o.FontSizes);
foreach (var f in census) foreach (var i in f) if (i.Op == Op.Text) sizes.Add(i.N);
var fonts = new Dictionary<int, Font>();
foreach (var size in sizes)
{
    var f = Raylib.LoadFontEx(Path.Combine(fontDir, "numbrise-cjk.ttf"), size, codepoints, codepoints.Length);
    Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
    fonts[size] = f;
}
var sprites = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
foreach (var f in census)
    foreach (var i in f)
    {
        if (i.Op != Op.Sprite || i.S == null || sprites.ContainsKey(i.S) || o.Assets == null) continue;
        var path = Path.Combine(o.Assets, "sprites", i.S + ".png");
        if (!File.Exists(path)) continue;
        var t = Raylib.LoadTexture(path);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        sprites[i.S] = t;
    }
// Done once, ahead of the loop, so that lookups, line splitting and sorting stay out of the timed
// frames.
var frames = census.Select(f => Frame.Make(f, fonts, sprites)).ToArray();

var total = o.Startup ? 1 : o.Warmup + o.Frames;
var times = new double[Math.Max(1, o.Frames)];
var watch = new Stopwatch();
long allocStart = 0;
for (var frame = 0; frame < total && !Raylib.WindowShouldClose(); frame++)
{
    if (frame == o.Warmup) allocStart = GC.GetAllocatedBytesForCurrentThread();
    watch.Restart();
    Raylib.BeginDrawing();
    if (frames.Length == 0) Raylib.ClearBackground(new Color(13, 14, 21, 255));
    else frames[frame % frames.Length].Draw();
    Raylib.EndDrawing();
    if (frame >= o.Warmup && !o.Startup) times[frame - o.Warmup] = watch.Elapsed.TotalMicroseconds;
    if (o.Startup)
    {
        Console.Out.WriteLine("presented");
        Console.Out.Flush();
    }
}
var allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;

if (!o.Startup)
{
    Array.Sort(times);
    // The nearest-rank percentile of the sorted times: 2000 frames give ceil(1980) - 1, index
    // 1979, with 20 values above it. A single frame gives index 0.
    var p99 = times[Math.Clamp((int)Math.Ceiling(times.Length * 0.99) - 1, 0, times.Length - 1)];
    var n = Math.Max(1, frames.Length);
    Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"yardstick: frames {o.Frames}, frame mean {times.Average():0.0} us, p99 {p99:0.0} us, " +
        $"allocated {allocated / (double)o.Frames:0.0} bytes/frame; msaa {(msaa ? "4x" : "off")}; census of {frames.Length} frames, a frame: " +
        $"{frames.Sum(f => f.Shapes) / (double)n:0} shapes, {frames.Sum(f => f.Sprites) / (double)n:0} sprites, " +
        $"{frames.Sum(f => f.Texts) / (double)n:0} text lines in {frames.Sum(f => f.Batches) / (double)n:0.0} batches"));
}
// Fonts and textures belong to the GL context, so they are released while the window is still
// open.
foreach (var f in fonts.Values) Raylib.UnloadFont(f);
foreach (var t in sprites.Values) Raylib.UnloadTexture(t);
Raylib.CloseWindow();
return 0;

static int[] Codepoints(string glyphsPath)
{
    // ASCII 32 to 126 goes in whatever the file holds, so a missing file still leaves 95
    // characters. Reading by rune keeps a character stored as two surrogates as one code point,
    // and line ends drop out as control characters.
    var set = new SortedSet<int>();
    for (var c = 32; c < 127; c++) set.Add(c);
    if (File.Exists(glyphsPath))
        foreach (var r in File.ReadAllText(glyphsPath, Encoding.UTF8).EnumerateRunes())
            if (!Rune.IsControl(r)) set.Add(r.Value);
    return set.ToArray();
}

/// <summary>
/// The census stores these as integers, so their order is part of the file format and must match
/// CensusOp in the game: 7 is Sprite and 8 is Text in both. Inserting an op in the middle would
/// change what recorded files mean.
/// </summary>
enum Op : byte { Clear, Rect, Rounded, RoundedLines, RectLines, Sector, RectPro, Sprite, Text, Clip, Unclip, Push, Pop }

sealed class Item
{
    public Op Op;
    /// <summary>
    /// R is the target rectangle, but a sector keeps its centre in X and Y and its radius in Width,
    /// and a text or push uses just X and Y. R2 is a sprite's source rectangle.
    /// </summary>
    public Rectangle R, R2;
    /// <summary>
    /// A is the roundness, a sector's first angle, or the rotation of a RectPro or push; B is the
    /// line width or the sector's second angle; C is the text size.
    /// </summary>
    public float A, B, C;
    /// <summary>
    /// N is the segment count, or the atlas size of a text. N2 picks one line of a text, and below
    /// 0 it means the whole string.
    /// </summary>
    public int N, N2;
    public Color Color;
    public string? S;
}

static class Census
{
    // The format the game's renderer writes: the op, 11 numbers, two integers, the colour, a JSON string.
    public static List<Item[]> Read(string path)
    {
        var frames = new List<Item[]>();
        var cur = new List<Item>();
        var inv = CultureInfo.InvariantCulture;
        foreach (var line in File.ReadLines(path))
        {
            // A frame is kept only when its closing F is read, so calls after the last F are
            // dropped.
            if (line == "F")
            {
                frames.Add(cur.ToArray());
                cur.Clear();
                continue;
            }
            // At most 19 parts, so spaces inside the JSON string stay in the last one: "Game over"
            // arrives whole in p[18]. A shorter line is skipped, but a malformed number in a full
            // one throws.
            var p = line.Split(' ', 19);
            if (p.Length < 19) continue;
            float F(int i) => float.Parse(p[i], inv);
            byte B(int i) => byte.Parse(p[i], inv);
            cur.Add(new Item
            {
                Op = (Op)int.Parse(p[0], inv),
                R = new Rectangle(F(1), F(2), F(3), F(4)),
                A = F(5), B = F(6), C = F(7),
                R2 = new Rectangle(F(8), F(9), F(10), F(11)),
                N = int.Parse(p[12], inv), N2 = int.Parse(p[13], inv),
                Color = new Color(B(14), B(15), B(16), B(17)),
                S = p[18] == "null" ? null : JsonSerializer.Deserialize<string>(p[18]),
            });
        }
        return frames;
    }
}

/// <summary>One census frame made ready to draw: shapes and sprites in order, texts after them by atlas.</summary>
sealed class Frame
{
    private readonly Item[] _shapes;
    private readonly (Font Font, string Text, Vector2 At, Vector2 Origin, float Rotation, float Size, Color Color)[] _texts;
    /// <summary>
    /// Runs parallel to _shapes; null for anything but a sprite whose texture was loaded.
    /// </summary>
    private readonly Texture2D?[] _textures;
    public int Shapes, Sprites, Texts, Batches;

    private Frame(Item[] shapes, Texture2D?[] textures, (Font, string, Vector2, Vector2, float, float, Color)[] texts)
    {
        _shapes = shapes;
        _textures = textures;
        _texts = texts;
    }

    /// <summary>
    /// Follows the recorded pushes and pops to give each text its own position and rotation,
    /// because texts are drawn after the shapes, when the matrix they were recorded under is gone.
    /// </summary>
    public static Frame Make(Item[] items, Dictionary<int, Font> fonts, Dictionary<string, Texture2D> sprites)
    {
        var shapes = new List<Item>();
        var textures = new List<Texture2D?>();
        var texts = new List<(Font, string, Vector2, Vector2, float, float, Color, int)>();
        var frames = new Stack<(Vector2 At, float Rotation)>();
        (Vector2 At, float Rotation) cur = (Vector2.Zero, 0f);
        int nShapes = 0, nSprites = 0, batches = 0;
        uint last = uint.MaxValue;
        foreach (var i in items)
        {
            switch (i.Op)
            {
                case Op.Text:
                    if (!fonts.TryGetValue(i.N, out var font) || i.S == null) continue;
                    // The index is held to the last line: "a\r\nb" with N2 = 5 has one line break,
                    // so Min gives 1 and picks "b".
                    var line = i.N2 < 0 ? i.S : i.S.Replace("\r\n", "\n").Split('\n')[Math.Min(i.N2, i.S.Count(c => c == '\n'))];
                    // A push at (100, 200) and a text at (-10, 5) give the origin (10, -5), so the
                    // unrotated text starts at (90, 205). A rotation turns it about the push's
                    // point.
                    texts.Add((font, line, cur.At, -new Vector2(i.R.X, i.R.Y), cur.Rotation, i.C, i.Color, i.N));
                    continue;
                case Op.Push:
                    frames.Push(cur);
                    cur = (new Vector2(i.R.X, i.R.Y), i.A);
                    break;
                case Op.Pop:
                    cur = frames.Count > 0 ? frames.Pop() : (Vector2.Zero, 0f);
                    break;
                case Op.Sprite:
                    nSprites++;
                    break;
                case Op.Clip or Op.Unclip or Op.Clear:
                    break;
                default:
                    nShapes++;
                    break;
            }
            Texture2D? tex = i.Op == Op.Sprite && i.S != null && sprites.TryGetValue(i.S, out var t) ? t : null;
            // Whatever has no texture shares id 0, and a batch is counted when the id changes:
            // rect, rect, loaded sprite, rect makes 3. Pushes, pops and clears do not break a run.
            var id = tex?.Id ?? 0;
            // A scissor change makes raylib flush what it has gathered, so the next draw counts as
            // a new batch even with the same texture.
            if (i.Op is Op.Clip or Op.Unclip) last = uint.MaxValue;
            else if (i.Op != Op.Push && i.Op != Op.Pop && i.Op != Op.Clear && id != last) { batches++; last = id; }
            shapes.Add(i);
            textures.Add(tex);
        }
        // Texts by atlas, in their order within an atlas.
        var sorted = texts.Select((t, k) => (t, k)).OrderBy(x => x.t.Item8).ThenBy(x => x.k).Select(x => x.t).ToArray();
        batches += sorted.Select(t => t.Item8).Distinct().Count();
        var f = new Frame(shapes.ToArray(), textures.ToArray(),
            sorted.Select(t => (t.Item1, t.Item2, t.Item3, t.Item4, t.Item5, t.Item6, t.Item7)).ToArray())
        {
            Shapes = nShapes, Sprites = nSprites, Texts = sorted.Length, Batches = batches,
        };
        return f;
    }

    /// <summary>
    /// Call between BeginDrawing and EndDrawing. The shapes depend on the matrix and scissor state
    /// replayed in order; the texts carry their own transform.
    /// </summary>
    public void Draw()
    {
        for (var k = 0; k < _shapes.Length; k++)
        {
            var i = _shapes[k];
            switch (i.Op)
            {
                case Op.Clear: Raylib.ClearBackground(i.Color); break;
                case Op.Rect: Raylib.DrawRectangleRec(i.R, i.Color); break;
                case Op.Rounded: Raylib.DrawRectangleRounded(i.R, i.A, i.N, i.Color); break;
                case Op.RoundedLines: Raylib.DrawRectangleRoundedLinesEx(i.R, i.A, i.N, i.B, i.Color); break;
                case Op.RectLines: Raylib.DrawRectangleLinesEx(i.R, i.B, i.Color); break;
                case Op.Sector: Raylib.DrawCircleSector(new Vector2(i.R.X, i.R.Y), i.R.Width, i.A, i.B, i.N, i.Color); break;
                // Half the size as origin makes X and Y the centre, and the rectangle turns about
                // it: (100, 100, 40, 20) unrotated covers 80 to 120 across and 90 to 110 down.
                case Op.RectPro: Raylib.DrawRectanglePro(i.R, new Vector2(i.R.Width, i.R.Height) / 2, i.A, i.Color); break;
                case Op.Sprite:
                    if (_textures[k] is { } t) Raylib.DrawTexturePro(t, i.R2, i.R, Vector2.Zero, 0f, i.Color);
                    else Raylib.DrawRectangleRec(i.R, i.Color);
                    break;
                case Op.Clip: Raylib.BeginScissorMode((int)i.R.X, (int)i.R.Y, (int)i.R.Width, (int)i.R.Height); break;
                case Op.Unclip: Raylib.EndScissorMode(); break;
                case Op.Push:
                    // Translating before rotating makes what follows turn about the pushed point;
                    // the other order would swing that point around the old origin.
                    Rlgl.PushMatrix();
                    Rlgl.Translatef(i.R.X, i.R.Y, 0f);
                    Rlgl.Rotatef(i.A, 0f, 0f, 1f);
                    break;
                case Op.Pop: Rlgl.PopMatrix(); break;
            }
        }
        foreach (var (font, text, at, origin, rotation, size, color) in _texts)
        {
            // Without a transform the negated origin is the recorded position itself, so the plain
            // call is enough.
            if (rotation == 0f && at == Vector2.Zero) Raylib.DrawTextEx(font, text, -origin, size, 0f, color);
            else Raylib.DrawTextPro(font, text, at, origin, rotation, size, 0f, color);
        }
    }
}

static class Gl
{
    [DllImport("libGL.so.1")]
    public static extern void glDisable(uint cap);

    // The test the game makes before its window opens when no earlier run is remembered: Mesa told to
    // rasterise on the CPU, or no GPU device to draw with.
    public static bool SoftwareRendererExpected()
    {
        var soft = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(soft) && soft != "0") return true;
        var driver = Environment.GetEnvironmentVariable("GALLIUM_DRIVER") ?? "";
        if (driver.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || driver.Contains("softpipe", StringComparison.OrdinalIgnoreCase)) return true;
        // A /dev/dri that cannot be read counts as no GPU, which turns multisampling off under
        // "auto".
        try { return !(Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }
}

sealed class Options
{
    public int Frames = 2000, Warmup = 300;
    public bool Startup;
    public string? Census, Assets;
    public string Msaa = "auto";
    public int[] FontSizes = Array.Empty<int>();

    public static Options? Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i past the value it returns, even one that looks like an option, and gives ""
            // when the line has ended.
            string Next() => i + 1 < args.Length ? args[++i] : "";
            // Signs and spaces are refused and overflow fails, so -1 can only mean a bad number.
            int Int() => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : -1;
            int n = 1;
            switch (args[i])
            {
                case "--startup": o.Startup = true; o.Warmup = 0; continue;
                // 0 passes here and is refused by the final return; for --warmup it is a valid
                // value.
                case "--frames": n = o.Frames = Int(); break;
                case "--warmup": n = o.Warmup = Int(); break;
                case "--census": o.Census = Next(); n = o.Census.Length > 0 ? 1 : -1; break;
                case "--assets": o.Assets = Next(); n = o.Assets.Length > 0 ? 1 : -1; break;
                case "--msaa": o.Msaa = Next(); n = o.Msaa is "on" or "off" or "auto" or "disabled" ? 1 : -1; break;
                case "--font-sizes":
                    var sizes = Next().Split(',', StringSplitOptions.RemoveEmptyEntries);
                    o.FontSizes = sizes.Select(s => int.TryParse(s, out var v) && v > 0 ? v : -1).ToArray();
                    n = o.FontSizes.All(v => v > 0) ? 1 : -1;
                    break;
                default: return null;
            }
            if (n < 0) return null;
        }
        // Set after the loop, so --startup wins over --frames in either order.
        if (o.Startup) o.Frames = 1;
        if (o.Startup && o.FontSizes.Length == 0) o.FontSizes = new[] { 16, 24, 32, 48, 64, 96, 128 };
        return o.Frames > 0 ? o : null;
    }
}
