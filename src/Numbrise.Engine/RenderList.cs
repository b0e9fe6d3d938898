using System.Numerics;

namespace Numbrise.Engine;

/// <summary>What a command draws. A dot is a speck of an effect: a plain circle or a square, never outlined.</summary>
public enum DrawKind { Rect, Text, Dot }

/// <summary>One thing to draw, fully resolved to design-space screen pixels (origin top-left, y down).</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Vector2 Center;
    public Vector2 Size;
    public float Rotation;
    public Color Color;
    public float CornerRadius;
    public Color OutlineColor;
    public float OutlineWidth;
    public string? Sprite;
    public FillMethod FillMethod;
    public float FillAmount;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public bool Wrap;
    public bool Fit;
    public Color ShadowColor;
    public int CanvasOrder;
    public SceneObject Source;
}

/// <summary>
/// Reads the scene graph into a flat list of draw commands, canvases in sorting order and each
/// canvas in hierarchy order. Pure reading: building it never changes the scene. Reused across
/// frames so steady-state rendering allocates nothing.
/// </summary>
public sealed class RenderList
{
    private readonly List<Canvas> _canvases = new();
    private DrawCommand[] _items = new DrawCommand[256];
    private readonly Modifier[] _mods = new Modifier[32];
    private int _modCount;
    private float _canvasAlpha = 1f, _canvasZoom = 1f;
    private long _builds;

    private struct Modifier
    {
        public Vector2 Pivot, Scale, Offset;
        public float Alpha, Rotation, Tint;
        public Color TintColor;
        public bool ShapesOnly; // a hover lightens the button, not its label
    }

    public int Count { get; private set; }
    /// <summary>Commands of the last build left out because they lie wholly outside the screen.</summary>
    public int Culled { get; private set; }
    public Color Background { get; private set; } = new(24, 26, 38);
    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);

    public void Build(Scene scene)
    {
        Count = 0;
        Culled = 0;
        _builds++;
        var (camPos, zoom) = View(scene);
        scene.CollectCanvases(_canvases);
        foreach (var canvas in _canvases)
        {
            scene.Fades.EmitUpTo(canvas.SortingOrder, _builds, this);
            WalkCanvas(canvas, camPos, zoom);
        }
        scene.Fades.EmitUpTo(int.MaxValue, _builds, this);
    }

    /// <summary>Only one canvas, as it would be drawn now (a picture of a screen that is closing).</summary>
    public void BuildCanvas(Canvas canvas)
    {
        Count = 0;
        Culled = 0;
        var (camPos, zoom) = View(canvas.Scene);
        WalkCanvas(canvas, camPos, zoom);
    }

    private void WalkCanvas(Canvas canvas, Vector2 camPos, float zoom)
    {
        _modCount = 0;
        _canvasAlpha = canvas.Alpha;
        _canvasZoom = canvas.Zoom;
        var world = canvas.RenderMode == RenderMode.World;
        Walk(canvas.Transform, canvas.SortingOrder, world ? camPos : Vector2.Zero, world ? zoom : 1f);
        _canvasAlpha = 1f;
        _canvasZoom = 1f;
    }

    private (Vector2 CamPos, float Zoom) View(Scene scene)
    {
        var cam = scene.MainCamera;
        Background = cam?.Background ?? new Color(24, 26, 38);
        var camPos = Vector2.Zero;
        var zoom = 1f;
        if (cam != null)
        {
            var p = cam.Transform.Position;
            camPos = new Vector2(p.X, p.Y);
            if (cam.GetComponent<Animator>() is { } shake) camPos += shake.Visual.Offset;
            zoom = cam.Zoom;
        }
        return (camPos, zoom);
    }

    private Vector2 ToScreen(Vector3 p, Vector2 camPos, float zoom)
    {
        var s = (new Vector2(p.X, p.Y) - camPos) * zoom;
        return new Vector2(s.X + InputState.ScreenSize.X / 2, InputState.ScreenSize.Y / 2 - s.Y);
    }

    private void Walk(Transform t, int order, Vector2 camPos, float zoom)
    {
        var o = t.Owner;
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var pushed = 0;
        var list = o.ComponentList;
        Vector2? pivot = null;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Animator a && a.CurrentState != null)
            {
                pivot ??= ToScreen(t.Position, camPos, zoom);
                var v = a.Visual;
                pushed += Push(new Modifier
                {
                    Pivot = pivot.Value, Scale = v.Scale, Offset = new Vector2(v.Offset.X, -v.Offset.Y) * zoom,
                    Alpha = v.Alpha, Rotation = v.Rotation, Tint = v.Tint, TintColor = v.TintColor,
                });
            }
            else if (c is Button { IsPressed: true, Interactable: true } b)
            {
                pivot ??= ToScreen(t.Position, camPos, zoom);
                pushed += Push(new Modifier
                {
                    Pivot = pivot.Value, Scale = new Vector2(b.PressedScale), Alpha = 1f, TintColor = Color.White,
                });
            }
            else if (c is Button { IsHovered: true, Interactable: true } h)
            {
                pivot ??= ToScreen(t.Position, camPos, zoom);
                pushed += Push(new Modifier
                {
                    Pivot = pivot.Value, Scale = new Vector2(h.HoverScale), Alpha = 1f, Tint = h.HoverTint, TintColor = Color.White,
                    ShapesOnly = true,
                });
            }
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            if (g is Particles ps)
            {
                AddParticles(ps, order, camPos, zoom);
                continue;
            }
            var (center, size) = g.WorldRect();
            var cmd = new DrawCommand
            {
                Center = ToScreen(new Vector3(center, 0), camPos, zoom),
                Size = size * zoom,
                Rotation = -t.Rotation,
                Color = g.Color,
                CanvasOrder = order,
                Source = o,
            };
            if (g is Image img)
            {
                cmd.Kind = DrawKind.Rect;
                cmd.CornerRadius = img.CornerRadius * zoom * MathF.Abs(t.LossyScale.Y);
                cmd.OutlineColor = img.OutlineColor;
                cmd.OutlineWidth = img.OutlineWidth * zoom;
                cmd.Sprite = img.Sprite;
                cmd.FillMethod = img.FillMethod;
                cmd.FillAmount = img.FillAmount;
            }
            else if (g is Text txt)
            {
                if (string.IsNullOrEmpty(txt.Value)) continue;
                cmd.Kind = DrawKind.Text;
                cmd.Text = txt.Value;
                cmd.FontSize = txt.FontSize * zoom * MathF.Abs(t.LossyScale.Y);
                cmd.Align = txt.Align;
                cmd.Wrap = txt.Wrap;
                cmd.Fit = txt.Fit;
                cmd.ShadowColor = txt.ShadowColor;
                if (txt.OutlineWidth > 0)
                {
                    cmd.OutlineColor = txt.OutlineColor;
                    cmd.OutlineWidth = txt.OutlineWidth * zoom * MathF.Abs(t.LossyScale.Y);
                }
            }
            else continue;
            Apply(ref cmd);
            if (cmd.Color.A == 0 && cmd.OutlineColor.A == 0) continue;
            // Much of the scene sits off screen (the metal frame above the top, panels waiting to
            // slide in): leave it out here so the renderer never makes a draw call for it.
            if (!Visible(cmd))
            {
                Culled++;
                continue;
            }
            Add(cmd);
        }

        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), order, camPos, zoom);
        _modCount -= pushed;
    }

    private void AddParticles(Particles ps, int order, Vector2 camPos, float zoom)
    {
        var items = ps.Items;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var p = ref items[i];
            if (p.Life <= 0 || p.Age < 0) continue;
            var (alpha, scale) = Particles.Look(p);
            var size = p.Size * scale * zoom;
            var cmd = new DrawCommand
            {
                Kind = DrawKind.Dot,
                Center = ToScreen(new Vector3(p.Position, 0), camPos, zoom),
                Size = new Vector2(size),
                Rotation = p.Round ? 0f : -p.Rotation,
                Color = p.Color.WithAlpha(alpha),
                CornerRadius = p.Round ? size / 2 : size * 0.2f,
                CanvasOrder = order,
                Source = ps.GameObject,
            };
            Apply(ref cmd);
            if (cmd.Color.A == 0) continue;
            Add(cmd);
        }
    }

    /// <summary>A whole canvas fading and growing in (or shrinking out); a full-screen backdrop only fades, as its edges must not show.</summary>
    internal static void Transition(ref DrawCommand cmd, float alpha, float zoom)
    {
        if (zoom != 1f && !(cmd.Size.X >= InputState.ScreenSize.X * 0.98f && cmd.Size.Y >= InputState.ScreenSize.Y * 0.98f))
        {
            var mid = InputState.ScreenSize / 2;
            cmd.Center = mid + (cmd.Center - mid) * zoom;
            cmd.Size *= zoom;
            cmd.CornerRadius *= zoom;
            cmd.OutlineWidth *= zoom;
            cmd.FontSize *= zoom;
        }
        if (alpha < 1f)
        {
            cmd.Color = cmd.Color.WithAlpha(alpha);
            cmd.OutlineColor = cmd.OutlineColor.WithAlpha(alpha);
            cmd.ShadowColor = cmd.ShadowColor.WithAlpha(alpha);
        }
    }

    internal void AddCommand(in DrawCommand cmd)
    {
        if (cmd.Color.A == 0 && cmd.OutlineColor.A == 0) return;
        Add(cmd);
    }

    private int Push(Modifier m)
    {
        if (_modCount >= _mods.Length) return 0;
        _mods[_modCount++] = m;
        return 1;
    }

    // Innermost modifier first, then outward, as each animator moves everything under it.
    private void Apply(ref DrawCommand cmd)
    {
        for (var i = _modCount - 1; i >= 0; i--)
        {
            ref var m = ref _mods[i];
            cmd.Center = m.Pivot + (cmd.Center - m.Pivot) * m.Scale + m.Offset;
            cmd.Size *= new Vector2(MathF.Abs(m.Scale.X), MathF.Abs(m.Scale.Y));
            var k = MathF.Min(MathF.Abs(m.Scale.X), MathF.Abs(m.Scale.Y));
            cmd.CornerRadius *= k;
            cmd.OutlineWidth *= k;
            cmd.FontSize *= MathF.Abs(m.Scale.Y);
            cmd.Rotation -= m.Rotation;
            if (m.Tint > 0 && !(m.ShapesOnly && cmd.Kind == DrawKind.Text))
            {
                cmd.Color = Color.Lerp(cmd.Color, m.TintColor with { A = cmd.Color.A }, m.Tint);
            }
            if (m.Alpha < 1f)
            {
                cmd.Color = cmd.Color.WithAlpha(m.Alpha);
                cmd.OutlineColor = cmd.OutlineColor.WithAlpha(m.Alpha);
                cmd.ShadowColor = cmd.ShadowColor.WithAlpha(m.Alpha);
            }
        }
        if (_canvasAlpha < 1f || _canvasZoom != 1f) Transition(ref cmd, _canvasAlpha, _canvasZoom);
    }

    /// <summary>Whether the command's bounds, taken generously, touch the screen.</summary>
    public static bool Visible(in DrawCommand cmd)
    {
        var half = cmd.Size / 2;
        if (cmd.Kind == DrawKind.Text && cmd.Text != null)
        {
            // A line that does not wrap may run past its box, on either side as it is aligned; no glyph
            // is wider than the font size. Its shadow hangs below and right.
            half.X += cmd.Text.Length * cmd.FontSize;
            // Wrapped lines are not known here: allow a line per character, which is always enough.
            var lines = cmd.Wrap ? cmd.Text.Length : LineCount(cmd.Text);
            half.Y = MathF.Max(half.Y, cmd.FontSize * 1.2f * (lines + 1) / 2);
        }
        if (MathF.Abs(cmd.Rotation) > 0.01f) half = new Vector2(half.Length());
        var screen = InputState.ScreenSize;
        return cmd.Center.X + half.X >= 0 && cmd.Center.X - half.X <= screen.X
            && cmd.Center.Y + half.Y >= 0 && cmd.Center.Y - half.Y <= screen.Y;
    }

    private static int LineCount(string text)
    {
        var n = 1;
        foreach (var ch in text) if (ch == '\n') n++;
        return n;
    }

    private void Add(in DrawCommand cmd)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = cmd;
    }
}
