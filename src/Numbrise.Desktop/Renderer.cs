using System.Numerics;
using System.Text;
using Numbrise.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EngineColor = Numbrise.Engine.Color;

namespace Numbrise.Desktop;

/// <summary>
/// Draws a render list at window resolution: every design rectangle is scaled into the letterbox
/// here, so shapes and text are drawn at the size they show, never stretched from a smaller image.
/// It only reads the list.
/// </summary>
public sealed class Renderer : IDisposable
{
    private const int CornerSegments = 12;
    private const float LineGap = 0.2f; // of the font size, between wrapped lines

    private readonly FontBook _fonts;
    private readonly SpriteCache _sprites;
    // Laid out once per text, atlas and wrap width in font sizes, with widths for a 1 px font: a size
    // that animates (a pop, a drift) scales the same layout instead of making a new one every frame.
    private const int MaxLayouts = 2048;
    // Sized up front, so adding a layout never grows the table.
    private readonly Dictionary<(string Text, float EmWidth, uint Font), TextLines> _layouts = new(MaxLayouts + 1);
    private Rectangle _area;
    private bool _wholeTarget; // the picture fills what is drawn into: no bars, no clip needed
    // The texture the last thing drawn came from, and the atlas shapes are drawn from (0: raylib's own
    // white texel). raylib starts a new draw call whenever the texture changes.
    private uint _texture;
    private uint _shapes;

    // A single line, the common case (counters, labels), is kept without arrays: a counter that shows
    // a new number every few frames then costs no allocation to lay out. Lines split only at line
    // breaks live in the renderer's own UTF-8 buffer (see Kept), so they cost none either.
    private readonly struct TextLines
    {
        private readonly string? _one;
        private readonly float _oneWidth;
        private readonly string[]? _lines;
        private readonly float[]? _widths;
        private readonly int _first, _keptCount;

        public TextLines(string line, float unitWidth) => (_one, _oneWidth, _lines, _widths, _first, _keptCount) = (line, unitWidth, null, null, 0, 0);
        public TextLines(string[] lines, float[] unitWidths) => (_one, _oneWidth, _lines, _widths, _first, _keptCount) = (null, 0f, lines, unitWidths, 0, 0);
        public TextLines(int first, int count) => (_one, _oneWidth, _lines, _widths, _first, _keptCount) = (null, 0f, null, null, first, count);

        public bool IsKept => _keptCount > 0;
        /// <summary>Where line i of a kept layout lies among the kept lines.</summary>
        public int KeptLine(int i) => _first + i;
        public int Count => _keptCount > 0 ? _keptCount : _lines?.Length ?? 1;
        public string Line(int i) => _lines?[i] ?? _one!;
        public float UnitWidth(int i) => _widths?[i] ?? _oneWidth;
    }

    // Lines of kept layouts: each a zero-terminated run of the UTF-8 buffer and its width at 1 px. Both
    // are filled until full and then emptied with the layouts that point into them.
    private readonly struct KeptLine(int start, float unitWidth)
    {
        public readonly int Start = start;
        public readonly float UnitWidth = unitWidth;
    }

    private const int KeptBytes = 64 * 1024;
    private const int KeptLines = 4096;
    private readonly byte[] _utf8 = GC.AllocateArray<byte>(KeptBytes, pinned: true);
    private readonly KeptLine[] _kept = new KeptLine[KeptLines];
    private int _utf8Used, _keptUsed;

    /// <summary>
    /// Without the shortcuts, for comparison: every shape from raylib's own texel, and the background
    /// drawn and clipped as if there were bars.
    /// </summary>
    internal bool Plain { get; init; }

    /// <summary>Off, texts with line breaks take the general layout, for comparison.</summary>
    internal bool KeepLines { get; init; } = true;

    /// <summary>
    /// Without multisampling: rounded shapes and round dots get a one-pixel rim of half their colour
    /// outside their edge, which reads as a smooth edge at a fraction of the cost of 4x samples.
    /// </summary>
    public bool SmoothEdges { get; set; }

    private static Color Rim(Color c) => new(c.R, c.G, c.B, (byte)(c.A * 0.45f));

    private void Feather(Rectangle r, float radius, Color color)
    {
        if (!SmoothEdges || color.A == 0 || r.Width < 3 || r.Height < 3) return;
        // raylib strokes a rounded outline one pixel out from the rectangle it is given: a pixel in,
        // the rim lies on the pixels just outside the shape's edge.
        var ring = new Rectangle(r.X + 1, r.Y + 1, r.Width - 2, r.Height - 2);
        var roundness = Roundness(ring, MathF.Max(0.5f, radius - 1));
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, CornerSegments, 1f, Rim(color));
        Note(CensusOp.RoundedLines, ring, Rim(color), roundness, 1f, CornerSegments);
    }

    /// <summary>The colour an outline drawn over a fill shows at the shape's edge.</summary>
    private static Color Over(Color fill, Color top)
    {
        if (fill.A == 0 || top.A == 255) return top;
        float a = top.A / 255f;
        return new Color((byte)(fill.R + (top.R - fill.R) * a), (byte)(fill.G + (top.G - fill.G) * a),
            (byte)(fill.B + (top.B - fill.B) * a), Math.Max(fill.A, top.A));
    }

    /// <summary>Where the calls of a frame are written down, when the benchmark asks.</summary>
    internal Census? Census;

    private void Note(CensusOp op, Rectangle r, Color color, float a = 0, float b = 0, int n = 0)
    {
        if (Census is { Recording: true } c) c.Add(new CensusItem { Op = op, R = r, Color = color, A = a, B = b, N = n });
    }

    /// <summary>What the last <see cref="Draw"/> asked raylib for.</summary>
    public RenderStats Stats;

    public IReadOnlyList<int> FontSizesLoaded => _fonts.LoadedSizes;

    /// <summary>Layouts made so far (a miss each); steady play should stop adding to it.</summary>
    public long LayoutsMade { get; private set; }

    /// <summary>Loads one more sprite ahead of its first use; false when there are none left.</summary>
    public bool LoadNextSprite() => _sprites.LoadNext();

    public Renderer(FontBook fonts, SpriteCache sprites)
    {
        // The encoder's and the measuring call's first uses make what they keep: done here, not at the
        // first text with a line break.
        Encoding.UTF8.GetBytes("\n".AsSpan(), _utf8);
        _utf8[0] = 0;
        unsafe
        {
            fixed (byte* empty = _utf8) Raylib.MeasureTextEx(Raylib.GetFontDefault(), (sbyte*)empty, 1f, 0f);
        }
        _fonts = fonts;
        _sprites = sprites;
    }

    public static Color ToRaylib(EngineColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The colour of the bars beside a letterboxed picture: the background, darker.</summary>
    public static EngineColor BarColor(EngineColor background) =>
        new((byte)(background.R * 0.55f), (byte)(background.G * 0.55f), (byte)(background.B * 0.55f));

    /// <summary>Clears the window and draws the list; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(RenderList list, Letterbox box)
    {
        Stats = default;
        _texture = 0;
        var size = box.Size;
        _area = new Rectangle(box.Origin.X, box.Origin.Y, size.X, size.Y);
        // The frame's first shapes come from the atlas its first text needs, so they join that draw call.
        ShapesFrom(FirstAtlas(list, box));
        _wholeTarget = !Plain && list.Background.A == 255 && box.Origin.X <= 0 && box.Origin.Y <= 0 &&
            size.X >= Rlgl.GetFramebufferWidth() && size.Y >= Rlgl.GetFramebufferHeight();
        if (_wholeTarget)
        {
            // The background covers every pixel: clearing to it paints the same without a window-sized
            // quad for the rasteriser, and a scissor the size of the target would clip nothing.
            Raylib.ClearBackground(ToRaylib(list.Background));
            Note(CensusOp.Clear, default, ToRaylib(list.Background));
        }
        else
        {
            Raylib.ClearBackground(ToRaylib(BarColor(list.Background)));
            Note(CensusOp.Clear, default, ToRaylib(BarColor(list.Background)));
            Shapes();
            Raylib.DrawRectangleRec(_area, ToRaylib(list.Background));
            Note(CensusOp.Rect, _area, ToRaylib(list.Background));
            // Nothing spills into the bars, such as a panel sliding in from off screen.
            Clip(_area);
        }
        foreach (ref readonly var cmd in list.Items)
        {
            if (cmd.Kind == DrawKind.Rect) DrawRect(cmd, box);
            else if (cmd.Kind == DrawKind.Dot) DrawDot(cmd, box);
            else DrawText(cmd, box);
        }
        if (!_wholeTarget)
        {
            Raylib.EndScissorMode();
            Note(CensusOp.Unclip, default, default);
        }
        Stats.Flushes++; // here, or by whoever ends the frame
        Census?.EndFrame();
        // Whatever draws next (a test, an overlay) gets raylib's own white texel back.
        ShapesFrom(0);
    }

    private uint FirstAtlas(RenderList list, Letterbox box)
    {
        foreach (ref readonly var cmd in list.Items)
        {
            if (cmd.Kind != DrawKind.Text || string.IsNullOrEmpty(cmd.Text)) continue;
            var px = cmd.FontSize * box.Scale;
            if (px >= 1f) return _fonts.For(px).Texture.Id;
        }
        return 0;
    }

    private void ShapesFrom(uint atlas)
    {
        if (atlas != 0 && !Plain && _fonts.TryWhite(atlas, out var texture, out var source))
        {
            Raylib.SetShapesTexture(texture, source);
            _shapes = atlas;
        }
        else
        {
            Raylib.SetShapesTexture(default, default); // raylib's default texel
            _shapes = 0;
        }
    }

    /// <summary>Before a shape: drawn from the atlas just used when it has a white texel, else as before.</summary>
    private void Shapes()
    {
        if (_texture != _shapes && _texture != 0 && !Plain && _fonts.TryWhite(_texture, out var texture, out var source))
        {
            Raylib.SetShapesTexture(texture, source);
            _shapes = _texture;
        }
        Use(_shapes != 0 ? _shapes : Rlgl.GetTextureIdDefault());
    }

    private void Use(uint texture)
    {
        if (texture == _texture) return;
        _texture = texture;
        Stats.Batches++;
    }

    private void DrawRect(in DrawCommand c, Letterbox box)
    {
        var size = c.Size * box.Scale;
        if (size.X < 0.5f || size.Y < 0.5f) return;
        var fill = c.FillMethod == FillMethod.None ? 1f : Math.Clamp(c.FillAmount, 0f, 1f);
        if (fill <= 0f) return;

        var rotated = MathF.Abs(c.Rotation) > 0.01f;
        var center = Begin(box.ToWindow(c.Center), c.Rotation, rotated);
        var rect = new Rectangle(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
        var color = ToRaylib(c.Color);
        var radius = c.CornerRadius * box.Scale;
        var outline = c.OutlineWidth * box.Scale;
        var outlineColor = ToRaylib(c.OutlineColor);

        if (c.FillMethod == FillMethod.Radial360 && fill < 1f)
        {
            // Clockwise from twelve o'clock; raylib's angles run clockwise on a y-down screen.
            var segments = Math.Max(4, (int)(64 * fill));
            Shapes();
            Raylib.DrawCircleSector(center, MathF.Min(size.X, size.Y) / 2, -90f, -90f + 360f * fill, segments, color);
            Note(CensusOp.Sector, new Rectangle(center.X, center.Y, MathF.Min(size.X, size.Y) / 2, 0), color, -90f, -90f + 360f * fill, segments);
            Stats.Rounded++;
        }
        else
        {
            var shown = rect;
            if (c.FillMethod == FillMethod.Horizontal) shown.Width *= fill;
            else if (c.FillMethod == FillMethod.Vertical)
            {
                shown.Y += rect.Height * (1f - fill);
                shown.Height *= fill;
            }

            if (c.Sprite != null && _sprites.Get(c.Sprite) is { } tex)
            {
                // Crop the texture the same way the rectangle was cropped.
                var src = new Rectangle(
                    tex.Width * (shown.X - rect.X) / rect.Width, tex.Height * (shown.Y - rect.Y) / rect.Height,
                    tex.Width * shown.Width / rect.Width, tex.Height * shown.Height / rect.Height);
                Use(tex.Id);
                Raylib.DrawTexturePro(tex, src, shown, Vector2.Zero, 0f, color);
                if (Census is { Recording: true } census)
                    census.Add(new CensusItem { Op = CensusOp.Sprite, R = shown, R2 = src, Color = color, S = c.Sprite });
                Stats.Sprites++;
                DrawOutline(shown, radius, outline, outlineColor);
            }
            else if (fill < 1f && !rotated)
            {
                // A clipped full shape keeps its rounded corners where the fill ends.
                Clip(shown);
                DrawShape(rect, radius, outline, color, outlineColor);
                Unclip();
            }
            else DrawShape(shown, radius, outline, color, outlineColor);
        }
        End(rotated);
    }

    /// <summary>
    /// A speck: one quad or a small fan. A burst draws hundreds of these, so they skip the rounded
    /// corners and the matrix a rotated panel needs.
    /// </summary>
    private void DrawDot(in DrawCommand c, Letterbox box)
    {
        var size = c.Size * box.Scale;
        if (size.X < 0.5f) return;
        Shapes();
        var center = box.ToWindow(c.Center);
        var color = ToRaylib(c.Color);
        if (c.CornerRadius * 2 >= c.Size.X * 0.99f)
        {
            var r = size.X / 2;
            Raylib.DrawCircleSector(center, r, 0f, 360f, Math.Clamp((int)r, 6, 20), color);
            Note(CensusOp.Sector, new Rectangle(center.X, center.Y, r, 0), color, 0f, 360f, Math.Clamp((int)r, 6, 20));
            // A speck under two pixels has no edge to smooth.
            if (SmoothEdges && r >= 2f) Feather(new Rectangle(center.X - r, center.Y - r, 2 * r, 2 * r), r, color);
        }
        else
        {
            Raylib.DrawRectanglePro(new Rectangle(center.X, center.Y, size.X, size.Y), size / 2, c.Rotation, color);
            Note(CensusOp.RectPro, new Rectangle(center.X, center.Y, size.X, size.Y), color, c.Rotation);
        }
    }

    private void DrawShape(Rectangle r, float radius, float outline, Color color, Color outlineColor)
    {
        if (color.A > 0)
        {
            Shapes();
            if (radius >= 0.5f)
            {
                Raylib.DrawRectangleRounded(r, Roundness(r, radius), CornerSegments, color);
                Note(CensusOp.Rounded, r, color, Roundness(r, radius), 0, CornerSegments);
                // An outline covers the fill's edge and is smoothed with it.
                if (outline < 0.5f || outlineColor.A == 0) Feather(r, radius, color);
                Stats.Rounded++;
            }
            else
            {
                Raylib.DrawRectangleRec(r, color);
                Note(CensusOp.Rect, r, color);
                Stats.Rects++;
            }
        }
        DrawOutline(r, radius, outline, outlineColor, color);
    }

    /// <summary>An outline lying inside the rectangle, so a shape keeps its size with or without one.</summary>
    private void DrawOutline(Rectangle r, float radius, float width, Color color, Color fill = default)
    {
        if (width < 0.5f || color.A == 0) return;
        Shapes();
        Stats.Outlines++;
        width = MathF.Min(width, MathF.Min(r.Width, r.Height) / 2);
        var inner = new Rectangle(r.X + width, r.Y + width, r.Width - 2 * width, r.Height - 2 * width);
        var innerRadius = radius - width;
        // raylib strokes rounded outlines outside the rectangle it is given, square ones inside.
        if (innerRadius >= 0.5f && inner.Width > 0 && inner.Height > 0)
        {
            Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, innerRadius), CornerSegments, width, color);
            Note(CensusOp.RoundedLines, inner, color, Roundness(inner, innerRadius), width, CornerSegments);
            Feather(r, radius, Over(fill, color));
        }
        else
        {
            Raylib.DrawRectangleLinesEx(r, width, color);
            Note(CensusOp.RectLines, r, color, 0, width);
        }
    }

    private static float Roundness(Rectangle r, float radius) =>
        MathF.Min(1f, 2f * radius / MathF.Max(1f, MathF.Min(r.Width, r.Height)));

    private void DrawText(in DrawCommand c, Letterbox box)
    {
        var px = c.FontSize * box.Scale;
        if (px < 1f || string.IsNullOrEmpty(c.Text)) return;
        var font = _fonts.For(px);
        var size = c.Size * box.Scale;
        var layout = Layout(c.Text, font, c.Wrap ? size.X / px : float.PositiveInfinity);
        if (c.Fit && !c.Wrap && layout.Count == 1 && layout.UnitWidth(0) * px > size.X && size.X > 0)
        {
            px = size.X / layout.UnitWidth(0);
            if (px < 1f) return;
            font = _fonts.For(px);
            layout = Layout(c.Text, font, float.PositiveInfinity);
            // Another atlas measures a hair differently: never let that put the line back outside.
            if (layout.UnitWidth(0) * px > size.X) px = size.X / layout.UnitWidth(0);
        }

        var rotated = MathF.Abs(c.Rotation) > 0.01f;
        var center = Begin(box.ToWindow(c.Center), c.Rotation, rotated);
        var n = layout.Count;
        var top = center.Y - (n * px + (n - 1) * px * LineGap) / 2;
        var color = ToRaylib(c.Color);
        var shadow = ToRaylib(c.ShadowColor);
        var drop = MathF.Max(1f, MathF.Round(px * 0.04f));
        var outline = ToRaylib(c.OutlineColor);
        var stroke = c.OutlineWidth * box.Scale;
        Use(font.Texture.Id);
        for (var i = 0; i < n; i++)
        {
            var w = (layout.IsKept ? _kept[layout.KeptLine(i)].UnitWidth : layout.UnitWidth(i)) * px;
            var x = c.Align switch
            {
                TextAlign.Left => center.X - size.X / 2,
                TextAlign.Right => center.X + size.X / 2 - w,
                _ => center.X - w / 2,
            };
            var pos = new Vector2(x, top + i * px * (1 + LineGap));
            // Whole pixels keep glyph edges sharp; a rotated line has no pixel grid to snap to.
            if (!rotated) pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            if (shadow.A > 0)
            {
                DrawLine(font, layout, i, pos + new Vector2(drop), px, shadow, c.Text);
                Stats.Texts++;
            }
            if (outline.A > 0 && stroke >= 0.5f)
            {
                // The line drawn eight times around its place makes the stroke.
                for (var k = 0; k < 8; k++)
                {
                    var (sin, cos) = MathF.SinCos(k * MathF.PI / 4);
                    DrawLine(font, layout, i, pos + new Vector2(cos * stroke, sin * stroke), px, outline, c.Text);
                    Stats.Texts++;
                }
            }
            DrawLine(font, layout, i, pos, px, color, c.Text);
            Stats.Texts++;
        }
        End(rotated);
    }

    /// <param name="emWidth">the wrap width divided by the font size, or infinity for no wrapping</param>
    private TextLines Layout(string text, Font font, float emWidth)
    {
        var key = (text, emWidth, font.Texture.Id);
        if (_layouts.TryGetValue(key, out var cached)) return cached;
        // Texts that change every frame (a counter) would otherwise grow this without end.
        if (_layouts.Count >= MaxLayouts) ClearLayouts();
        LayoutsMade++;
        var result = MakeLayout(text, font, emWidth);
        _layouts[key] = result;
        return result;
    }

    private void ClearLayouts()
    {
        _layouts.Clear();
        _utf8Used = 0;
        _keptUsed = 0;
    }

    private TextLines MakeLayout(string text, Font font, float emWidth)
    {
        if (text.IndexOf('\n') < 0)
        {
            var width = Raylib.MeasureTextEx(font, text, 1f, 0f).X;
            if (float.IsPositiveInfinity(emWidth) || width <= emWidth) return new TextLines(text, width);
        }
        else if (Kept(text, font, emWidth) is { } kept) return kept;
        return MakeLines(text, font, emWidth);
    }

    /// <summary>
    /// A text whose line breaks are its only breaks (each of its lines fits) laid out into the kept
    /// lines; null when a line needs wrapping, which is left to <see cref="MakeLines"/>.
    /// </summary>
    private unsafe TextLines? Kept(string text, Font font, float emWidth)
    {
        if (!KeepLines) return null;
        var lines = 1;
        foreach (var ch in text) if (ch == '\n') lines++;
        if (lines > KeptLines / 4 || text.Length * 3 + lines > KeptBytes / 4) return null;
        if (_keptUsed + lines > KeptLines || _utf8Used + Encoding.UTF8.GetMaxByteCount(text.Length) + lines > KeptBytes)
        {
            // Full: start again, as the table does. Nothing drawn later this frame points into the old lines.
            ClearLayouts();
        }
        var first = _keptUsed;
        var used = _utf8Used;
        var rest = text.AsSpan();
        fixed (byte* bytes = _utf8)
        {
            for (var n = 0; n < lines; n++)
            {
                var cut = rest.IndexOf('\n');
                var line = cut < 0 ? rest : rest[..cut];
                rest = cut < 0 ? ReadOnlySpan<char>.Empty : rest[(cut + 1)..];
                // A line break written as CR LF is one break.
                if (line.Length > 0 && line[^1] == '\r' && cut >= 0) line = line[..^1];
                var start = used;
                used += Encoding.UTF8.GetBytes(line, _utf8.AsSpan(used));
                _utf8[used++] = 0;
                var width = line.Length == 0 ? 0f : Raylib.MeasureTextEx(font, (sbyte*)(bytes + start), 1f, 0f).X;
                if (line.Length > 0 && !float.IsPositiveInfinity(emWidth) && width > emWidth) return null;
                _kept[first + n] = new KeptLine(start, width);
            }
        }
        _utf8Used = used;
        _keptUsed = first + lines;
        return new TextLines(first, lines);
    }

    private unsafe void DrawLine(Font font, in TextLines layout, int i, Vector2 pos, float px, Color color, string text)
    {
        if (Census is { Recording: true } census)
        {
            census.Add(new CensusItem
            {
                Op = CensusOp.Text, R = new Rectangle(pos.X, pos.Y, 0, 0), C = px, N = font.BaseSize, Color = color,
                S = layout.IsKept ? text : layout.Line(i), N2 = layout.IsKept ? i : -1,
            });
        }
        if (!layout.IsKept)
        {
            Raylib.DrawTextEx(font, layout.Line(i), pos, px, 0f, color);
            return;
        }
        fixed (byte* bytes = _utf8) Raylib.DrawTextEx(font, (sbyte*)(bytes + _kept[layout.KeptLine(i)].Start), pos, px, 0f, color);
    }

    // Apart from the lookup, as the measuring closure would otherwise be allocated on every call.
    private static TextLines MakeLines(string text, Font font, float emWidth)
    {
        // raylib scales a font's advances linearly with the size, so widths at 1 px scale exactly.
        float Measure(string s) => Raylib.MeasureTextEx(font, s, 1f, 0f).X;
        var lines = float.IsPositiveInfinity(emWidth) ? text.Replace("\r\n", "\n").Split('\n').ToList()
            : TextWrap.Lines(text, emWidth, Measure);
        return new TextLines(lines.ToArray(), lines.Select(Measure).ToArray());
    }

    /// <summary>Where to draw around: the point itself, or the origin of a rotated frame placed there.</summary>
    private Vector2 Begin(Vector2 center, float rotation, bool rotated)
    {
        if (!rotated) return center;
        Note(CensusOp.Push, new Rectangle(center.X, center.Y, 0, 0), default, rotation);
        Rlgl.PushMatrix();
        Rlgl.Translatef(center.X, center.Y, 0f);
        Rlgl.Rotatef(rotation, 0f, 0f, 1f);
        return Vector2.Zero;
    }

    private void End(bool rotated)
    {
        if (!rotated) return;
        Rlgl.PopMatrix();
        Note(CensusOp.Pop, default, default);
    }

    /// <summary>Back to clipping at the picture's edge (or to none, when it fills the target).</summary>
    private void Unclip()
    {
        if (!_wholeTarget)
        {
            Clip(_area);
            return;
        }
        Raylib.EndScissorMode();
        Note(CensusOp.Unclip, default, default);
        _texture = 0;
        Stats.Flushes++;
    }

    private void Clip(Rectangle r)
    {
        var x0 = MathF.Max(r.X, _area.X);
        var y0 = MathF.Max(r.Y, _area.Y);
        var x1 = MathF.Min(r.X + r.Width, _area.X + _area.Width);
        var y1 = MathF.Min(r.Y + r.Height, _area.Y + _area.Height);
        int ix = (int)MathF.Round(x0), iy = (int)MathF.Round(y0);
        _texture = 0; // the scissor change sends the batch: whatever comes next starts a draw call
        Stats.Flushes++;
        Raylib.BeginScissorMode(ix, iy, Math.Max(0, (int)MathF.Round(x1) - ix), Math.Max(0, (int)MathF.Round(y1) - iy));
        Note(CensusOp.Clip, new Rectangle(ix, iy, Math.Max(0, (int)MathF.Round(x1) - ix), Math.Max(0, (int)MathF.Round(y1) - iy)), default);
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _sprites.Dispose();
    }
}

/// <summary>
/// Draw calls of one frame, by kind (a text counts each line and its shadow); the batches raylib
/// draws them in (a new one at each change of texture or clip), and how often it sends its vertices
/// to the GPU (at each change of clip).
/// </summary>
public struct RenderStats
{
    public int Rects, Rounded, Outlines, Texts, Sprites, Batches, Flushes;
}

/// <summary>Sprite textures by id, from the assets folder's sprites/ directory, loaded once.</summary>
public sealed class SpriteCache : IDisposable
{
    private readonly string _folder;
    private readonly Dictionary<string, Texture2D?> _textures = new(64, StringComparer.Ordinal);
    private string[]? _toLoad;
    private int _loaded;

    public SpriteCache(string assetsFolder) => _folder = Path.Combine(assetsFolder, "sprites");

    /// <summary>
    /// Loads one sprite of the folder not asked for yet; false once all are in. Called a frame at a time
    /// from the start, so a screen's first picture later on loads nothing.
    /// </summary>
    public bool LoadNext()
    {
        _toLoad ??= Directory.Exists(_folder) ? Directory.GetFiles(_folder, "*.png") : Array.Empty<string>();
        while (_loaded < _toLoad.Length)
        {
            var id = Path.GetFileNameWithoutExtension(_toLoad[_loaded++]);
            if (_textures.ContainsKey(id)) continue;
            Get(id);
            return true;
        }
        return false;
    }

    public Texture2D? Get(string id)
    {
        if (_textures.TryGetValue(id, out var t)) return t;
        var path = Path.Combine(_folder, id + ".png");
        Texture2D? loaded = null;
        if (File.Exists(path))
        {
            var tex = Raylib.LoadTexture(path);
            if (Raylib.IsTextureValid(tex))
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                loaded = tex;
            }
        }
        // Said once: the id is remembered as missing and drawn as a plain shape from then on.
        if (loaded == null) Log.Warning($"sprite: '{id}' not found at {path}; drawing a plain shape");
        _textures[id] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
    }
}
