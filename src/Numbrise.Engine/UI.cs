using System.Buffers;
using System.Numerics;

namespace Numbrise.Engine;

public enum RenderMode
{
    /// <summary>Design-space screen coordinates, origin at the screen's centre; ignores the camera.</summary>
    Overlay,
    /// <summary>World coordinates seen through the main camera (the play field).</summary>
    World,
}

/// <summary>A root of drawable UI. Canvases draw in ascending sorting order; the topmost takes presses first.</summary>
public sealed class Canvas : Component
{
    private float _appearAge, _appearLength;

    public int SortingOrder
    {
        get => _sortingOrder;
        set { if (_sortingOrder == value) return; _sortingOrder = value; GameObject?.Scene.HierarchyChanged(); }
    }
    private int _sortingOrder;
    public RenderMode RenderMode { get; set; } = RenderMode.Overlay;

    /// <summary>Opacity of everything on the canvas, for its opening fade.</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>Size of what it shows about the screen's centre, for its opening pop.</summary>
    public float Zoom { get; set; } = 1f;

    public bool Appearing => _appearLength > 0;

    /// <summary>
    /// Fades and grows the canvas in over <paramref name="seconds"/> of real time. Only its look
    /// changes: presses land where its parts will stand from the first frame.
    /// </summary>
    public void Appear(float seconds)
    {
        _appearLength = seconds;
        _appearAge = 0;
        Look(0f);
        if (seconds <= 0) Look(1f);
    }

    private void Look(float u)
    {
        var e = 1f - (1f - u) * (1f - u) * (1f - u);
        Alpha = e;
        Zoom = 0.95f + 0.05f * e;
    }

    protected internal override void OnUpdate()
    {
        if (_appearLength <= 0) return;
        _appearAge += Scene.Time.UnscaledDeltaTime;
        if (_appearAge >= _appearLength)
        {
            _appearLength = 0;
            Look(1f);
        }
        else Look(_appearAge / _appearLength);
    }

    /// <summary>Canvas position of a screen point.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        if (RenderMode == RenderMode.World && Scene.MainCamera is { } cam) return cam.ScreenToWorldPoint(screen);
        return screen - InputState.ScreenSize / 2;
    }
}

/// <summary>Something drawn in a rectangle centred on its object: an image or a text.</summary>
public abstract class Graphic : Component
{
    public Vector2 Size { get; set; } = new(100, 100);
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether a pointer press can land on it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Centre and size of the rectangle in its canvas's space, with world scale applied.</summary>
    public (Vector2 Center, Vector2 Size) WorldRect()
    {
        var s = Transform.LossyScale;
        var p = Transform.Position;
        return (new Vector2(p.X, p.Y), new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)));
    }

    public bool Contains(Vector2 point)
    {
        var (c, size) = WorldRect();
        return MathF.Abs(point.X - c.X) <= size.X / 2 && MathF.Abs(point.Y - c.Y) <= size.Y / 2;
    }
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A rectangle: a tinted sprite when <see cref="Sprite"/> names one the host has, else a rounded rectangle.</summary>
public sealed class Image : Graphic
{
    public string? Sprite { get; set; }
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.None;

    private float _fillAmount = 1f;

    /// <summary>Fraction of the image shown by the fill method, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

public enum TextAlign { Left, Center, Right }

public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";
    /// <summary>Glyph height in design units.</summary>
    public float FontSize { get; set; } = 48f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Breaks lines to fit the width (between words, and between any two CJK characters).</summary>
    public bool Wrap { get; set; }
    /// <summary>A line wider than the box is drawn smaller so it stays inside (counters that can grow long).</summary>
    public bool Fit { get; set; }
    public Color ShadowColor { get; set; } = Color.Clear;
    /// <summary>A stroke around every glyph, in design units: keeps a caption readable over any colour.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }

/// <summary>A press on a UI target: screen position and the position in the target's canvas.</summary>
public sealed class PointerEvent
{
    public Vector2 ScreenPosition { get; internal set; }
    public Vector2 CanvasPosition { get; internal set; }
    public Graphic? Target { get; internal set; }
}

/// <summary>Clicks on press-and-release over the same button. Shows a pressed look while held.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    // Room for the usual one or two, so binding a button's first listener allocates nothing.
    private readonly List<Action> _listeners = new(2);

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; GameObject?.Scene.HierarchyChanged(); }
    }
    private bool _interactable = true;
    public bool IsPressed { get; private set; }
    /// <summary>The pointer rests on it (a mouse; touches never hover).</summary>
    public bool IsHovered { get; internal set; }
    /// <summary>How the renderer brightens it under the pointer.</summary>
    public float HoverTint { get; set; } = 0.25f;
    public float HoverScale { get; set; } = 1.03f;

    /// <summary>Scale of the object's drawing while pressed (the renderer reads it).</summary>
    public float PressedScale { get; set; } = 0.94f;

    public void AddListener(Action onClick) => _listeners.Add(onClick);
    public void RemoveListener(Action onClick) => _listeners.Remove(onClick);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void OnPointerDown(PointerEvent e) { if (Interactable) IsPressed = true; }
    public void OnPointerUp(PointerEvent e) => IsPressed = false;

    public void OnPointerClick(PointerEvent e)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Click();
    }

    /// <summary>Runs the listeners as a click would (for tools and tests).</summary>
    public void Click()
    {
        if (!Interactable) return;
        // A listener may add or remove listeners: run the ones present now, from a rented copy so a
        // click allocates nothing.
        var count = _listeners.Count;
        if (count == 1)
        {
            _listeners[0]();
            return;
        }
        if (count == 0) return;
        var now = ArrayPool<Action>.Shared.Rent(count);
        _listeners.CopyTo(now);
        try
        {
            for (var i = 0; i < count; i++) now[i]();
        }
        finally
        {
            Array.Clear(now, 0, count);
            ArrayPool<Action>.Shared.Return(now);
        }
    }


    protected internal override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
    }
}

/// <summary>Places its active children in rows while enabled, in sibling order, from the top-left.</summary>
public sealed class GridLayout : Component
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public int Columns { get; set; } = 1;

    protected internal override void OnUpdate() => Arrange();

    public void Arrange()
    {
        var cols = Math.Max(1, Columns);
        var active = 0;
        for (var c = 0; c < Transform.ChildCount; c++)
        {
            var child = Transform.GetChild(c).Owner;
            if (child.ActiveSelf && !child.IsDestroyed) active++;
        }
        if (active == 0) return;
        var usedCols = Math.Min(cols, active);
        var rows = (active + cols - 1) / cols;
        var width = usedCols * CellSize.X + (usedCols - 1) * Spacing.X;
        var height = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        var i = 0;
        for (var c = 0; c < Transform.ChildCount; c++)
        {
            var child = Transform.GetChild(c);
            if (!child.Owner.ActiveSelf || child.Owner.IsDestroyed) continue;
            var col = i % cols;
            var row = i / cols;
            var x = -width / 2 + CellSize.X / 2 + col * (CellSize.X + Spacing.X);
            var y = height / 2 - CellSize.Y / 2 - row * (CellSize.Y + Spacing.Y);
            var lp = child.LocalPosition;
            if (lp.X != x || lp.Y != y) child.LocalPosition = new Vector3(x, y, lp.Z);
            i++;
        }
    }
}

/// <summary>Sends pointer presses to the topmost raycast target: highest canvas order, then last in hierarchy.</summary>
public sealed class EventSystem
{
    private readonly Scene _scene;
    private readonly List<Canvas> _canvases = new();
    private readonly PointerEvent _event = new();
    private Graphic? _pressed;

    internal EventSystem(Scene scene) => _scene = scene;

    /// <summary>When false, presses go nowhere (a full-screen overlay that swallows input sets this).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The object under the last press, for tests and tools.</summary>
    public SceneObject? LastPressTarget { get; private set; }

    /// <summary>The button the pointer rests on, if it can be pressed now.</summary>
    public Button? Hovered { get; private set; }

    /// <summary>Whether a press where the pointer rests would press something (the host shows a hand).</summary>
    public bool PointerOverPressable => Hovered != null;

    /// <summary>The topmost target under the resting pointer this frame, pressable or not.</summary>
    public Graphic? PointerTarget { get; private set; }

    internal void Process(InputState input)
    {
        if (!Enabled)
        {
            PointerTarget = null;
            SetHovered(null);
            return;
        }
        ProcessPresses(input);
        // Screens open and close under a still mouse, so this is looked at every frame once a pointer is known.
        if (input.MousePresent) UpdateHover(input.PointerPosition);
    }

    private void UpdateHover(Vector2 screen)
    {
        Button? found = null;
        PointerTarget = Raycast(screen, out _);
        if (PointerTarget is { } target && HandlerOwner(target.GameObject, Phase.Click) is { } owner &&
            owner.GetComponent<Button>() is { Interactable: true, IsActiveAndEnabled: true } b)
            found = b;
        SetHovered(found);
    }

    private void SetHovered(Button? b)
    {
        if (Hovered == b) return;
        if (Hovered != null) Hovered.IsHovered = false;
        Hovered = b;
        if (b != null) b.IsHovered = true;
    }

    private void ProcessPresses(InputState input)
    {
        var events = input.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == InputKind.PointerDown)
            {
                var target = Raycast(e.Position, out var canvasPos);
                LastPressTarget = target?.GameObject;
                _pressed = target;
                if (target == null) continue;
                Fill(e.Position, canvasPos, target);
                Dispatch(target.GameObject, Phase.Down);
            }
            else if (e.Kind == InputKind.PointerUp)
            {
                var pressed = _pressed;
                _pressed = null;
                if (pressed == null || pressed.IsDestroyed) continue;
                var target = Raycast(e.Position, out var canvasPos);
                Fill(e.Position, canvasPos, pressed);
                Dispatch(pressed.GameObject, Phase.Up);
                if (target != null && HandlerOwner(target.GameObject, Phase.Click) is { } a &&
                    HandlerOwner(pressed.GameObject, Phase.Click) == a)
                    Dispatch(pressed.GameObject, Phase.Click);
            }
        }
    }

    /// <summary>Presses an object as a pointer would (keyboard activation): its press handlers run.</summary>
    public void PressObject(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var g = obj.GetComponent<Graphic>();
        var at = g?.Transform.Position ?? obj.Transform.Position;
        _event.ScreenPosition = new Vector2(at.X, at.Y) + InputState.ScreenSize / 2;
        _event.CanvasPosition = new Vector2(at.X, at.Y);
        _event.Target = g;
        Dispatch(obj, Phase.Down);
    }

    /// <summary>Releases an object pressed by <see cref="PressObject"/>; with <paramref name="click"/> it is clicked too.</summary>
    public void ReleaseObject(SceneObject obj, bool click)
    {
        if (obj.IsDestroyed) return;
        Dispatch(obj, Phase.Up);
        if (click && obj.ActiveInHierarchy) Dispatch(obj, Phase.Click);
    }

    private void Fill(Vector2 screen, Vector2 canvasPos, Graphic target)
    {
        _event.ScreenPosition = screen;
        _event.CanvasPosition = canvasPos;
        _event.Target = target;
    }

    /// <summary>The topmost active raycast target under a screen point.</summary>
    public Graphic? Raycast(Vector2 screen, out Vector2 canvasPosition)
    {
        _scene.CollectCanvases(_canvases);
        canvasPosition = default;
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            var p = canvas.ScreenToCanvas(screen);
            var hit = RaycastTree(canvas.Transform, p);
            if (hit != null) { canvasPosition = p; return hit; }
        }
        return null;
    }

    // Reverse pre-order: later siblings and children draw over earlier ones, so they are hit first.
    private static Graphic? RaycastTree(Transform t, Vector2 p)
    {
        if (!t.Owner.ActiveInHierarchy) return null;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = RaycastTree(t.GetChild(i), p);
            if (hit != null) return hit;
        }
        var list = t.Owner.ComponentList;
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled && g.Contains(p)) return g;
        return null;
    }

    private enum Phase { Down, Up, Click }

    private static bool Handles(Component c, Phase phase) => phase switch
    {
        Phase.Down => c is IPointerDownHandler,
        Phase.Up => c is IPointerUpHandler,
        _ => c is IPointerClickHandler,
    };

    private static SceneObject? HandlerOwner(SceneObject start, Phase phase)
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            var list = t.Owner.ComponentList;
            for (var i = 0; i < list.Count; i++)
                if (Handles(list[i], phase) && list[i].IsActiveAndEnabled) return t.Owner;
        }
        return null;
    }

    // Walks a copy of the component list, as a handler may add or remove components.
    private readonly List<Component> _handlers = new();

    private void Dispatch(SceneObject start, Phase phase)
    {
        var owner = HandlerOwner(start, phase);
        if (owner == null) return;
        _handlers.Clear();
        _handlers.AddRange(owner.ComponentList);
        foreach (var c in _handlers)
        {
            if (!Handles(c, phase) || !c.IsActiveAndEnabled) continue;
            switch (phase)
            {
                case Phase.Down: ((IPointerDownHandler)c).OnPointerDown(_event); break;
                case Phase.Up: ((IPointerUpHandler)c).OnPointerUp(_event); break;
                default: ((IPointerClickHandler)c).OnPointerClick(_event); break;
            }
        }
        _handlers.Clear();
    }
}
