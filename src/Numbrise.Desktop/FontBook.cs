using System.Text;
using Numbrise.Engine;
using Raylib_cs;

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
    private readonly bool _usable;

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

    /// <summary>The atlas sizes loaded so far, smallest first.</summary>
    public IReadOnlyList<int> LoadedSizes => Sizes.Where((_, i) => _loaded[i] != null).ToArray();

    /// <summary>The atlas for text <paramref name="pixels"/> tall on screen.</summary>
    public Font For(float pixels)
    {
        if (!_usable) return Raylib.GetFontDefault();
        var i = 0;
        while (i < Sizes.Length - 1 && Sizes[i] < pixels) i++;
        return _loaded[i] ??= Load(Sizes[i]);
    }

    private Font Load(int size)
    {
        var font = Raylib.LoadFontEx(_path, size, _codepoints, _codepoints.Length);
        if (font.GlyphCount == 0)
        {
            Log.Warning($"font: could not load {_path}; drawing text with the built-in font");
            return Raylib.GetFontDefault();
        }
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

    public void Dispose()
    {
        var fallback = Raylib.GetFontDefault().Texture.Id;
        for (var i = 0; i < _loaded.Length; i++)
        {
            if (_loaded[i] is { } f && f.Texture.Id != fallback) Raylib.UnloadFont(f);
            _loaded[i] = null;
        }
    }
}
