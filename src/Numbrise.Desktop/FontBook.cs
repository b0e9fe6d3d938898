using System.Text;
using Numbrise.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Numbrise.Desktop;

/// <summary>
/// The game's font rasterised at a few sizes, each loaded the first time text needs it, so text is
/// drawn from an atlas close to its size on screen and stays crisp in a small or a large window.
/// </summary>
public sealed class FontBook : IDisposable
{
    // Each step is at most 1.5x the last, so no text is shrunk by more than that.
    private static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96, 128, 192 };

    private readonly string _path;
    private readonly int[] _codepoints;
    private readonly Font?[] _loaded = new Font?[Sizes.Length];
    private readonly Rectangle[] _white = new Rectangle[Sizes.Length];
    private readonly Task<Atlas?>?[] _prepared = new Task<Atlas?>?[Sizes.Length];
    private readonly bool _usable;
    private byte[]? _file; // read once: an atlas made mid-game then allocates nothing managed

    /// <summary>Glyphs rasterised and packed into an image, waiting for the GPU upload (which must happen on the window's thread).</summary>
    private sealed unsafe class Atlas
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Image;
        public int Count;
        public Rectangle White; // empty when the corner is taken by a glyph

        public void Free()
        {
            Raylib.UnloadImage(Image);
            Raylib.UnloadFontData(Glyphs, Count);
            Raylib.MemFree(Recs);
        }
    }

    // raylib's own padding for TrueType atlases, so a prepared atlas matches one it loads itself.
    private const int GlyphPadding = 4;

    public FontBook(string fontPath, string glyphsPath)
    {
        _path = fontPath;
        _codepoints = ReadCodepoints(glyphsPath);
        _usable = File.Exists(fontPath);
        if (!_usable) Log.Warning($"font: {fontPath} not found; drawing text with the built-in font");
    }

    public static FontBook Packaged()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Fonts");
        return new FontBook(Path.Combine(dir, "numbrise-cjk.ttf"), Path.Combine(dir, "glyphs.txt"));
    }

    // The largest text the screens draw, in design pixels, with room for a pulse (the revive
    // countdown is 170 and grows as it ticks).
    private const float LargestDesignText = 256;

    /// <summary>The atlas size the largest text needs in a window this tall.</summary>
    public static int LargestFor(int windowHeight) => (int)MathF.Ceiling(windowHeight / InputState.ScreenSize.Y * LargestDesignText);

    /// <summary>True while an atlas is still being made or waits for its upload.</summary>
    public bool Preparing
    {
        get
        {
            foreach (var job in _prepared) if (job != null) return true;
            return false;
        }
    }

    /// <summary>
    /// Uploads one atlas whose making is done (call once a frame, after the frame's present); the size
    /// uploaded, or 0 when none was ready.
    /// </summary>
    public int UploadNext()
    {
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (_prepared[i] is not { IsCompleted: true }) continue;
            if (_loaded[i] == null) _loaded[i] = Load(i);
            else DropPrepared(i);
            return Sizes[i];
        }
        return 0;
    }

    /// <summary>The atlas sizes loaded so far, smallest first.</summary>
    public IReadOnlyList<int> LoadedSizes => Sizes.Where((_, i) => _loaded[i] != null).ToArray();

    /// <summary>
    /// Rasterises the atlases up to a size on worker threads (no window needed), so the first frames
    /// only upload them instead of making them one by one as text first asks.
    /// </summary>
    public void Prepare(int upToPixels)
    {
        if (!_usable) return;
        if (FileBytes() is not { } data) return;
        for (var i = 0; i < Sizes.Length && (i == 0 || Sizes[i - 1] < upToPixels); i++)
        {
            if (_loaded[i] != null) continue;
            var size = Sizes[i];
            _prepared[i] ??= Task.Run(() => Rasterise(data, size));
        }
    }

    private byte[]? FileBytes()
    {
        if (_file != null) return _file;
        try { return _file = File.ReadAllBytes(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private unsafe Atlas? Rasterise(byte[] data, int size)
    {
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* cps = _codepoints)
            glyphs = Raylib.LoadFontData(file, data.Length, size, cps, _codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        var atlas = new Atlas { Glyphs = glyphs, Count = _codepoints.Length };
        Rectangle* recs = null;
        atlas.Image = Raylib.GenImageFontAtlas(glyphs, &recs, atlas.Count, size, GlyphPadding, 0);
        atlas.Recs = recs;
        // As raylib does after packing: each glyph's image becomes its piece of the atlas.
        for (var g = 0; g < atlas.Count; g++)
        {
            Raylib.UnloadImage(glyphs[g].Image);
            glyphs[g].Image = Raylib.ImageFromImage(atlas.Image, recs[g]);
        }
        atlas.White = PaintWhite(ref atlas.Image, recs, atlas.Count);
        return atlas;
    }

    // A white square in the atlas's bottom-right corner: shapes drawn from a speck in its middle share
    // the atlas with the text, so raylib need not switch textures between a panel and its caption. The
    // speck is a fifth of a texel with over a texel of white around it, so filtering, even of a sliver
    // triangle's edge in a multisampled pixel, only ever reads white.
    private const int WhiteSide = 4;

    private static unsafe Rectangle PaintWhite(ref Image image, Rectangle* recs, int count)
    {
        int x = image.Width - WhiteSide, y = image.Height - WhiteSide;
        if (x < 0 || y < 0) return default;
        // Text is drawn with its padding around each glyph and filtered: none of that may reach the square.
        const int Gap = GlyphPadding + 2;
        for (var g = 0; g < count; g++)
        {
            var r = recs[g];
            if (r.X < x + WhiteSide + Gap && r.X + r.Width > x - Gap && r.Y < y + WhiteSide + Gap && r.Y + r.Height > y - Gap)
                return default;
        }
        Raylib.ImageDrawRectangle(ref image, x, y, WhiteSide, WhiteSide, Raylib_cs.Color.White);
        const float Speck = 0.2f, Margin = (WhiteSide - Speck) / 2;
        return new Rectangle(x + Margin, y + Margin, Speck, Speck);
    }

    /// <summary>
    /// The white texel of the loaded atlas with this texture, for <see cref="Raylib.SetShapesTexture"/>;
    /// false for any other texture.
    /// </summary>
    public bool TryWhite(uint textureId, out Texture2D texture, out Rectangle source)
    {
        for (var i = 0; i < _loaded.Length; i++)
        {
            if (_loaded[i] is not { } f || f.Texture.Id != textureId || _white[i].Width <= 0) continue;
            texture = f.Texture;
            source = _white[i];
            return true;
        }
        texture = default;
        source = default;
        return false;
    }

    /// <summary>The atlas for text <paramref name="pixels"/> tall on screen.</summary>
    public Font For(float pixels)
    {
        if (!_usable) return Raylib.GetFontDefault();
        var i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixels) i++;
        if (_loaded[i] is { } ready) return ready;
        // Not made yet (a window grown since it opened): made on a worker, and until it is uploaded
        // the nearest atlas loaded stands in, so the frame never waits for the rasteriser.
        if (_prepared[i] is not { IsCompleted: true } && Nearest(i) is { } near)
        {
            if (_prepared[i] == null) StartMaking(i);
            return near;
        }
        return (_loaded[i] = Load(i)).Value;
    }

    // Apart from For, whose every call would otherwise make the closure.
    private void StartMaking(int i)
    {
        if (FileBytes() is not { } data) return;
        var size = Sizes[i];
        _prepared[i] = Task.Run(() => Rasterise(data, size));
    }

    private Font? Nearest(int i)
    {
        for (var d = 1; d < Sizes.Length; d++)
        {
            if (i + d < Sizes.Length && _loaded[i + d] is { } up) return up;
            if (i - d >= 0 && _loaded[i - d] is { } down) return down;
        }
        return null;
    }

    private Font Load(int i)
    {
        var size = Sizes[i];
        var atlas = _prepared[i]?.GetAwaiter().GetResult();
        _prepared[i] = null;
        // Not prepared: made here the same way, so every atlas has its white corner.
        if (atlas == null && FileBytes() is { } data) atlas = Rasterise(data, size);
        if (atlas == null)
        {
            Log.Warning($"font: could not load {_path}; drawing text with the built-in font");
            return Raylib.GetFontDefault();
        }
        _white[i] = atlas.White;
        return Upload(atlas, size);
    }

    private static unsafe Font Upload(Atlas atlas, int size)
    {
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = atlas.Count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(atlas.Image),
            Recs = atlas.Recs,
            Glyphs = atlas.Glyphs,
        };
        Raylib.UnloadImage(atlas.Image);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Every character in the glyph list; ASCII when the list is missing.</summary>
    internal static int[] ReadCodepoints(string glyphsPath)
    {
        var set = new SortedSet<int>();
        for (var c = 32; c < 127; c++) set.Add(c);
        if (File.Exists(glyphsPath))
        {
            foreach (var r in File.ReadAllText(glyphsPath, Encoding.UTF8).EnumerateRunes())
                if (!Rune.IsControl(r)) set.Add(r.Value);
        }
        else Log.Warning($"font: {glyphsPath} not found; loading ASCII only");
        return set.ToArray();
    }

    /// <summary>
    /// Frees the atlases made but never uploaded (needs no window). One still being made is freed by
    /// its worker when done, so closing the window never waits for an atlas nobody will see.
    /// </summary>
    public void DropPrepared()
    {
        for (var i = 0; i < _prepared.Length; i++) DropPrepared(i);
    }

    private void DropPrepared(int i)
    {
        if (_prepared[i] is { } job)
        {
            if (job.IsCompleted) FreeAtlas(job);
            else job.ContinueWith(FreeAtlas, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        _prepared[i] = null;
    }

    private static void FreeAtlas(Task<Atlas?> job)
    {
        if (job.IsCompletedSuccessfully && job.Result is { } unused) unused.Free();
    }

    public void Dispose()
    {
        DropPrepared();
        var fallback = Raylib.GetFontDefault().Texture.Id;
        for (var i = 0; i < _loaded.Length; i++)
        {
            if (_loaded[i] is { } f && f.Texture.Id != fallback) Raylib.UnloadFont(f);
            _loaded[i] = null;
            _white[i] = default;
        }
    }
}
