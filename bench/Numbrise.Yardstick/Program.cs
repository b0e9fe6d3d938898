/*
 * Draws a fixed mix of shapes and texts through raylib, giving a baseline for the game's drawing
 * and start-up times. The options are parsed first, then the window opens, the fonts load and the
 * mix is built, and after that one loop serves both modes. With --startup it draws one frame and
 * announces it; otherwise it times the frames after the warm-up and prints a summary. The
 * benchmark program reads both outputs as text, so their wording is an interface.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

// A bare Raylib-cs program to hold the game's figures against: the same window, the same font at the
// same sizes and a given mix of shapes and texts a frame, with nothing of the game around it.
//
//   --frames N       draw N frames uncapped after --warmup W and print the draw figures
//   --startup        draw one frame, say "presented" on stdout, and exit
//   --rects, --rounded, --outlines, --texts N   how many of each a frame
//   --font-sizes A,B,...                        atlas sizes to load (as the game's font book does)
var o = Options.Parse(args);
// A null result stands for any bad argument; the program ends before a window is opened.
if (o == null)
{
    Console.Error.WriteLine("usage: yardstick [--frames N] [--warmup N] [--startup] [--rects N] [--rounded N] " +
        "[--outlines N] [--texts N] [--font-sizes A,B,...]");
    return 2;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
// Measured drawing runs without vertical sync, and the zero target below lifts raylib's own frame
// cap as well, so that frames follow one another without waiting.
if (o.Startup) flags |= ConfigFlags.VSyncHint; // as the game opens its window
Raylib.SetConfigFlags(flags);
Raylib.InitWindow(540, 960, "Numbrise");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("yardstick: could not open a window");
    return 1;
}
Raylib.SetTargetFPS(o.Startup ? 60 : 0);

var fontDir = Path.Combine(AppContext.BaseDirectory, "Fonts");
var codepoints = Codepoints(Path.Combine(fontDir, "glyphs.txt"));
// LoadFontEx uploads a texture, so it needs the window's graphics context and has to come after
// InitWindow. There is one atlas per size, all with the same characters.
var fonts = o.FontSizes.Select(size =>
{
    var f = Raylib.LoadFontEx(Path.Combine(fontDir, "numbrise-cjk.ttf"), size, codepoints, codepoints.Length);
    Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
    return (Size: size, Font: f);
}).ToArray();

var mix = Mix.Make(o, fonts.Length);
var frames = o.Startup ? 1 : o.Warmup + o.Frames;
// One slot per measured frame, made before the loop so that storing a time allocates nothing.
var times = new double[Math.Max(1, o.Frames)];
var watch = new Stopwatch();
long allocStart = 0;
for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    // Taken at the start of the first measured frame; warm-up allocations are thereby left out.
    if (frame == o.Warmup) allocStart = GC.GetAllocatedBytesForCurrentThread();
    Raylib.BeginDrawing();
    watch.Restart();
    Raylib.ClearBackground(new Color(13, 14, 21, 255));
    mix.Draw(fonts);
    // Raylib collects shapes in a batch and would otherwise submit the rest in EndDrawing, after
    // the time is read. Flushing here puts that work inside the measurement, while the buffer swap
    // stays outside.
    Rlgl.DrawRenderBatchActive();
    if (frame >= o.Warmup) times[frame - o.Warmup] = watch.Elapsed.TotalMicroseconds;
    Raylib.EndDrawing();
    // Announced after EndDrawing, which swaps the buffers, and flushed at once, because the
    // start-up benchmark takes the moment this line arrives as the time of the first frame.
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
    // Nearest-rank percentile of the sorted times: for 2000 frames the index is 1980 - 1 = 1979,
    // and for a single frame it is 0.
    var p99 = times[Math.Clamp((int)Math.Ceiling(times.Length * 0.99) - 1, 0, times.Length - 1)];
    // The report's regex picks the mean, p99 and bytes out of this line, and the invariant culture
    // keeps the decimal point it expects. Change both together.
    Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"yardstick: frames {o.Frames}, draw mean {times.Average():0.0} us, p99 {p99:0.0} us, " +
        $"allocated {allocated / (double)o.Frames:0.0} bytes/frame; a frame: {o.Rects} rects, {o.Rounded} rounded, " +
        $"{o.Outlines} outlines, {o.Texts} texts"));
}
// The font textures belong to the graphics context, so they are released before CloseWindow ends
// it.
foreach (var (_, f) in fonts) Raylib.UnloadFont(f);
Raylib.CloseWindow();
return 0;

// Collects the characters for the atlases: the 95 printable ASCII ones, plus those in the glyph
// file if it exists. Reading runes turns a surrogate pair into one code point, control characters
// such as line breaks are skipped, and the set removes duplicates.
static int[] Codepoints(string glyphsPath)
{
    var set = new SortedSet<int>();
    for (var c = 32; c < 127; c++) set.Add(c);
    if (File.Exists(glyphsPath))
        foreach (var r in File.ReadAllText(glyphsPath, Encoding.UTF8).EnumerateRunes())
            if (!Rune.IsControl(r)) set.Add(r.Value);
    return set.ToArray();
}

/// <summary>
/// Command-line settings with their defaults. Parse returns null for an unknown option or an
/// unusable value.
/// </summary>
sealed class Options
{
    public int Frames = 2000, Warmup = 300;
    public bool Startup;
    public int Rects = 40, Rounded = 120, Outlines = 60, Texts = 80;
    public int[] FontSizes = { 24, 32, 48, 64 };

    public static Options? Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i on to the value, so the loop does not read it as an option. A missing value
            // gives an empty string, which the numeric options turn into -1.
            string Next() => i + 1 < args.Length ? args[++i] : "";
            // NumberStyles.None takes digits alone, with no sign or spaces, so -1 can only mean a
            // bad value.
            int Int() => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : -1;
            int n;
            switch (args[i])
            {
                // Uses continue because it sets no n for the check below the switch. With no
                // warm-up, frame 0 is the measured one.
                case "--startup": o.Startup = true; o.Warmup = 0; continue;
                case "--frames": n = o.Frames = Int(); break;
                case "--warmup": n = o.Warmup = Int(); break;
                case "--rects": n = o.Rects = Int(); break;
                case "--rounded": n = o.Rounded = Int(); break;
                case "--outlines": n = o.Outlines = Int(); break;
                case "--texts": n = o.Texts = Int(); break;
                case "--font-sizes":
                    var sizes = Next().Split(',', StringSplitOptions.RemoveEmptyEntries);
                    // A bad size is kept as -1, so "24,x" becomes 24 and -1 and the whole list is
                    // refused; an empty list is refused too, so at least one font is loaded.
                    o.FontSizes = sizes.Select(s => int.TryParse(s, out var v) && v > 0 ? v : -1).ToArray();
                    n = o.FontSizes.Length > 0 && o.FontSizes.All(v => v > 0) ? 1 : -1;
                    break;
                default: return null;
            }
            // Zero passes here, as it is a valid count or warm-up. Zero frames are turned down at
            // the end, unless --startup has set them to 1.
            if (n < 0) return null;
        }
        if (o.Startup) o.Frames = 1;
        return o.Frames > 0 ? o : null;
    }
}

/// <summary>Fixed positions, sizes and strings, made once so drawing them allocates nothing.</summary>
sealed class Mix
{
    private readonly (Rectangle R, Color C)[] _rects, _rounded, _outlines;
    /// <summary>
    /// Font is an index into the array handed to Draw, not a size, so that array must have the
    /// length Make was given.
    /// </summary>
    private readonly (string S, Vector2 P, int Font, Color C)[] _texts;

    private Mix(int rects, int rounded, int outlines, int texts, int fonts)
    {
        // The fixed seed repeats the same picture for the same counts. The arrays share one
        // generator, so a different number of rectangles also moves the shapes and texts made
        // after them.
        var rng = new Random(7);
        // Positions start at -60 and run up to the window's 540 by 960, so some shapes are cut by
        // an edge.
        Rectangle R() => new(rng.Next(-60, 540), rng.Next(-60, 960), rng.Next(20, 140), rng.Next(20, 140));
        Color C() => new((byte)rng.Next(40, 255), (byte)rng.Next(40, 255), (byte)rng.Next(40, 255), (byte)255);
        _rects = Enumerable.Range(0, rects).Select(_ => (R(), C())).ToArray();
        _rounded = Enumerable.Range(0, rounded).Select(_ => (R(), C())).ToArray();
        _outlines = Enumerable.Range(0, outlines).Select(_ => (R(), C())).ToArray();
        string[] samples = { "2", "16", "128", "2048", "+35", "Level 12", "分数", "Score 10240" };
        _texts = Enumerable.Range(0, texts)
            .Select(_ => (samples[rng.Next(samples.Length)], new Vector2(rng.Next(0, 480), rng.Next(0, 940)), rng.Next(fonts), C()))
            .ToArray();
    }

    public static Mix Make(Options o, int fonts) => new(o.Rects, o.Rounded, o.Outlines, o.Texts, fonts);

    /// <summary>
    /// Draws kind by kind in a fixed order, with the texts last and so on top.
    /// </summary>
    public void Draw((int Size, Font Font)[] fonts)
    {
        foreach (var (r, c) in _rects) Raylib.DrawRectangleRec(r, c);
        foreach (var (r, c) in _rounded) Raylib.DrawRectangleRounded(r, 0.3f, 12, c);
        foreach (var (r, c) in _outlines) Raylib.DrawRectangleRoundedLinesEx(r, 0.3f, 12, 3f, c);
        foreach (var (s, p, f, c) in _texts)
        {
            var (size, font) = fonts[f];
            Raylib.DrawTextEx(font, s, p, size, 0f, c);
        }
    }
}
