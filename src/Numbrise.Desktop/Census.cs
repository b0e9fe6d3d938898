using System.Globalization;
using System.Text;
using System.Text.Json;
using Raylib_cs;

namespace Numbrise.Desktop;

/// <summary>The raylib calls a frame of the renderer made, for a bare program to make the same ones.</summary>
public enum CensusOp : byte { Clear, Rect, Rounded, RoundedLines, RectLines, Sector, RectPro, Sprite, Text, Clip, Unclip, Push, Pop }

public struct CensusItem
{
    public CensusOp Op;
    public Rectangle R;      // the rectangle; a sector's centre and radius in X, Y, Width; a text's position in X, Y
    public float A, B, C;    // roundness and line width; a sector's angles; a text's size; a push's rotation
    public int N;            // segments; a text's atlas size; a sprite's source rectangle is R2
    public Rectangle R2;
    public Color Color;
    public string? S;        // the sprite id, or the text (with its line number in N2 when it has several)
    public int N2;
}

/// <summary>
/// Records what the renderer asks raylib for on the frames it is switched on, into arrays made up
/// front, so recording allocates nothing; written out after the run.
/// </summary>
public sealed class Census
{
    private readonly CensusItem[] _items;
    private readonly int[] _frameEnds;
    private int _count, _frames;

    public Census(int capacity = 400_000, int frames = 2000)
    {
        _items = new CensusItem[capacity];
        _frameEnds = new int[frames];
    }

    /// <summary>Records the frames drawn while on.</summary>
    public bool On { get; set; }
    public int Frames => _frames;
    public bool Full { get; private set; }

    internal bool Recording => On && !Full;

    internal void Add(in CensusItem item)
    {
        if (_count == _items.Length) { Full = true; return; }
        _items[_count++] = item;
    }

    internal void EndFrame()
    {
        if (!On || Full) return;
        if (_frames == _frameEnds.Length) { Full = true; return; }
        _frameEnds[_frames++] = _count;
    }

    /// <summary>
    /// One line per call: the op, 11 numbers, two integers, the colour and the text or id as a JSON
    /// string (or null); a line "F" after each frame.
    /// </summary>
    public void Write(TextWriter w)
    {
        var start = 0;
        for (var f = 0; f < _frames; f++)
        {
            for (var i = start; i < _frameEnds[f]; i++) w.WriteLine(Line(_items[i]));
            w.WriteLine("F");
            start = _frameEnds[f];
        }
    }

    private static string Line(in CensusItem c)
    {
        var sb = new StringBuilder(96);
        var inv = CultureInfo.InvariantCulture;
        sb.Append((int)c.Op).Append(' ');
        foreach (var v in new[] { c.R.X, c.R.Y, c.R.Width, c.R.Height, c.A, c.B, c.C, c.R2.X, c.R2.Y, c.R2.Width, c.R2.Height })
            sb.Append(v.ToString("R", inv)).Append(' ');
        sb.Append(c.N.ToString(inv)).Append(' ').Append(c.N2.ToString(inv)).Append(' ');
        sb.Append(c.Color.R).Append(' ').Append(c.Color.G).Append(' ').Append(c.Color.B).Append(' ').Append(c.Color.A).Append(' ');
        sb.Append(c.S == null ? "null" : JsonSerializer.Serialize(c.S));
        return sb.ToString();
    }
}
