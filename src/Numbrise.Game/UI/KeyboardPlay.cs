using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.UI;

/// <summary>
/// The game without a mouse. In play, Left/Right (A/D) move an aim marker over the launch columns,
/// Space or Enter shoots and 1 to 8 shoot from that column. On any screen a focus ring walks the
/// pressable buttons of the topmost screen that has some (Tab, arrows) and Enter presses the one it
/// is on, through the same press, release and click a pointer gives.
/// </summary>
public sealed class KeyboardPlay : Component
{
    public Image? ring;
    /// <summary>A dark edge around the ring, so it reads on yellow buttons and never looks like a game highlight.</summary>
    public Image? ringHalo;
    public float haloWidth = 7f;
    /// <summary>The ring's own canvas, above every screen; never walked.</summary>
    public Canvas? ringCanvas;
    public Image? aimMarker;
    public Panet? panet;
    public Touch? touch;
    public float ringPadding = 22f;

    /// <summary>The launch column the marker is over.</summary>
    public int aim;
    /// <summary>In play the ring shows only after Tab, so Enter shoots until then.</summary>
    public bool ringInPlay;

    // Room for the busiest screen, so a screen with more buttons than the last never grows them in play.
    private readonly List<Canvas> _canvases = new(32);
    private readonly List<Button> _buttons = new(64);
    private readonly List<Button> _own = new(4);
    private Button? _focused;
    private SceneObject? _held;
    private Canvas? _lastTop;
    // Where the ring stood on each screen that another one covered: closing the cover brings it back there.
    private readonly List<(Canvas Canvas, Button Button)> _kept = new(8);
    // The ring's last place, to find the closest button when the one it was on goes away.
    private Vector2 _lastAt;
    // The ring shows for a player using the keys and gets out of the way of one using the mouse.
    private bool _keysInUse;

    private static readonly Comparison<Button> ReadingOrder = (a, b) =>
    {
        var pa = a.Transform.Position;
        var pb = b.Transform.Position;
        // Rows first, top to bottom (a row is anything within 40 units), then left to right.
        if (MathF.Abs(pa.Y - pb.Y) > 40f) return pb.Y.CompareTo(pa.Y);
        return pa.X.CompareTo(pb.X);
    };

    /// <summary>The button the ring is on, or null.</summary>
    public Button? Focused => _focused;

    /// <summary>Whether the keys steer the shooter now.</summary>
    public bool Playing { get; private set; }

    protected override void OnUpdate()
    {
        var input = Scene.Input;
        NoteDevice(input);
        var top = CollectTopButtons();
        if (top != _lastTop)
        {
            Keep(_lastTop, _focused);
            _lastTop = top;
            ringInPlay = false;
            Release(click: false);
            _focused = Kept(top);
        }
        Playing = IsPlay(top);

        if (Playing)
        {
            SteerShooter(input);
            if (input.GetKeyDown(Key.Tab)) { ringInPlay = true; Step(input.GetKey(Key.Shift) ? -1 : 1); }
            if (ringInPlay)
            {
                if (input.GetKeyDown(Key.Up)) Step(-1);
                if (input.GetKeyDown(Key.Down)) Step(1);
                Activate(input, Key.Enter);
            }
        }
        else
        {
            // The overlay between play states (the second before a result screen): Enter meant to shoot
            // must not press its pause or skill buttons; Tab first, as in play.
            _onOverlay = IsOverlay(top);
            if (!_onOverlay) ringInPlay = false;
            else if (input.GetKeyDown(Key.Tab)) ringInPlay = true;
            if (_focused == null) _focused = _buttons.Count > 0 ? _buttons[0] : null;
            // A button that is only switched off for a while (Spin while the wheel turns) keeps the ring;
            // one that went away hands it to the closest one left.
            else if (!Holds(_focused, top)) _focused = Closest(_lastAt);
            if (input.GetKeyDown(Key.Tab)) Step(input.GetKey(Key.Shift) ? -1 : 1);
            if (input.GetKeyDown(Key.Down)) Move(new Vector2(0, -1));
            if (input.GetKeyDown(Key.Up)) Move(new Vector2(0, 1));
            if (input.GetKeyDown(Key.Right)) Move(new Vector2(1, 0));
            if (input.GetKeyDown(Key.Left)) Move(new Vector2(-1, 0));
            if (!_onOverlay || ringInPlay)
            {
                Activate(input, Key.Enter);
                Activate(input, Key.Space);
            }
        }
        if (Playing) _onOverlay = false;
        Draw();
    }

    private static readonly Key[] NavigationKeys =
    {
        Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right, Key.Enter, Key.Space, Key.A, Key.D, Key.Back,
        Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8,
    };

    private void NoteDevice(InputState input)
    {
        foreach (var k in NavigationKeys) if (input.GetKeyDown(k)) _keysInUse = true;
        var events = input.Events;
        for (var i = 0; i < events.Count; i++) if (events[i].Kind == InputKind.PointerDown) _keysInUse = false;
    }

    private bool _onOverlay;

    private static bool IsOverlay(Canvas? top) => top != null && Dialog<UIGameplay>.Instance is { } overlay && top.GameObject == overlay.GameObject;

    private bool IsPlay(Canvas? top)
    {
        var game = Singleton<GameManager>.Instance;
        if (game == null || game.GetGameState() != GameState.Play || panet == null) return false;
        // The gameplay overlay's own buttons (pause, skills) do not take the keys away from the shooter.
        var overlay = Dialog<UIGameplay>.Instance;
        return top == null || (overlay != null && top.GameObject == overlay.GameObject);
    }

    private void SteerShooter(InputState input)
    {
        var n = panet!.canons.Count;
        if (n == 0) return;
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A)) aim--;
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D)) aim++;
        aim = Math.Clamp(aim, 0, n - 1);
        var shoot = input.GetKeyDown(Key.Space) || (!ringInPlay && input.GetKeyDown(Key.Enter));
        for (var k = 0; k < 8 && k < n; k++)
        {
            if (!input.GetKeyDown(Key.Digit1 + k)) continue;
            aim = k;
            shoot = true;
        }
        if (shoot) touch?.Fire(panet.canons[aim].Transform.Position2);
    }

    private void Step(int by)
    {
        if (_buttons.Count == 0) { _focused = null; return; }
        var n = _buttons.Count;
        var i = _focused == null ? -1 : _buttons.IndexOf(_focused);
        if (i >= 0)
        {
            _focused = _buttons[(i + by + n) % n];
            return;
        }
        if (_focused == null)
        {
            _focused = by > 0 ? _buttons[0] : _buttons[n - 1];
            return;
        }
        // On a switched-off button: the next one in reading order from where it stands.
        var before = 0;
        for (var k = 0; k < n; k++) if (ReadingOrder(_buttons[k], _focused) < 0) before++;
        _focused = by > 0 ? _buttons[before % n] : _buttons[(before - 1 + n) % n];
    }

    /// <summary>
    /// The arrows go where they point: to the nearest button that way, by the gap between the two
    /// buttons' edges, sideways misses counting three times; with none that way the ring stays.
    /// </summary>
    private void Move(Vector2 dir)
    {
        if (_focused == null || _focused.GetComponent<Graphic>() is not { } fg)
        {
            Step(1);
            return;
        }
        var (from, fromSize) = fg.WorldRect();
        var horizontal = dir.X != 0;
        Button? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b == _focused || b.GetComponent<Graphic>() is not { } g) continue;
            var (at, size) = g.WorldRect();
            var d = at - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 20f) continue;
            var gap = MathF.Max(0f, along - (horizontal ? fromSize.X + size.X : fromSize.Y + size.Y) / 2);
            var across = MathF.Abs(horizontal ? d.Y : d.X);
            var miss = MathF.Max(0f, across - (horizontal ? fromSize.Y + size.Y : fromSize.X + size.X) / 2);
            // Further to the side than ahead is not that way (Left from Check-in is not Blocks).
            if (miss > gap) continue;
            var score = gap + miss * 3f + across * 0.05f;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best != null) _focused = best;
    }

    // In the list, or still there under the top screen and only not pressable for now.
    private bool Holds(Button b, Canvas? top) =>
        _buttons.Contains(b) || (top != null && !b.IsDestroyed && b.IsActiveAndEnabled && b.GetComponent<Graphic>() != null && b.Transform.IsChildOf(top.Transform));

    private Button? Closest(Vector2 to)
    {
        Button? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < _buttons.Count; i++)
        {
            var d = Vector2.DistanceSquared(_buttons[i].GetComponent<Graphic>()!.WorldRect().Center, to);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = _buttons[i];
            }
        }
        return best;
    }

    private void Keep(Canvas? canvas, Button? button)
    {
        for (var i = _kept.Count - 1; i >= 0; i--)
            if (_kept[i].Canvas == canvas || _kept[i].Canvas.IsDestroyed || _kept[i].Button.IsDestroyed) _kept.RemoveAt(i);
        if (canvas == null || button == null || button.IsDestroyed || !button.Transform.IsChildOf(canvas.Transform)) return;
        if (_kept.Count == _kept.Capacity) _kept.RemoveAt(0);
        _kept.Add((canvas, button));
    }

    private Button? Kept(Canvas? canvas)
    {
        if (canvas == null) return null;
        for (var i = 0; i < _kept.Count; i++)
            if (_kept[i].Canvas == canvas) return _buttons.Contains(_kept[i].Button) ? _kept[i].Button : null;
        return null;
    }

    // Down on the key presses (a swell shows), up releases and clicks, as a pointer would.
    private void Activate(InputState input, Key key)
    {
        if (input.GetKeyDown(key) && _focused != null && _held == null)
        {
            _held = _focused.GameObject;
            Scene.EventSystem.PressObject(_held);
        }
        if (input.GetKeyUp(key)) Release(click: true);
    }

    private void Release(bool click)
    {
        if (_held == null) return;
        var held = _held;
        _held = null;
        Scene.EventSystem.ReleaseObject(held, click && _focused != null && _focused.GameObject == held);
    }

    /// <summary>Fills the button list from the topmost canvas that has a pressable button; returns that canvas.</summary>
    private Canvas? CollectTopButtons()
    {
        // Which buttons there are changes only with the tree; where they stand changes any frame, so
        // the kept list is put in reading order afresh, from the order the walk found them in.
        if (_walkedVersion != Scene.HierarchyVersion || _walkedRing != ringCanvas)
        {
            _walkedVersion = Scene.HierarchyVersion;
            _walkedRing = ringCanvas;
            _walkedTop = WalkTopButtons();
        }
        _buttons.Clear();
        _buttons.AddRange(_walked);
        if (_buttons.Count > 0) _buttons.Sort(ReadingOrder);
        return _walkedTop;
    }

    private readonly List<Button> _walked = new(64);
    private long _walkedVersion = -1;
    private Canvas? _walkedRing, _walkedTop;

    private Canvas? WalkTopButtons()
    {
        _walked.Clear();
        Scene.CollectCanvases(_canvases);
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (canvas == ringCanvas) continue;
            Collect(canvas.Transform);
            if (_walked.Count == 0) continue;
            return canvas;
        }
        return null;
    }

    private void Collect(Transform t)
    {
        if (!t.Owner.ActiveInHierarchy) return;
        // The object's own buttons straight from its list, into a reused one.
        _own.Clear();
        t.Owner.GetComponents(_own);
        for (var i = 0; i < _own.Count; i++)
            if (_own[i] is { Interactable: true } b && b.IsActiveAndEnabled && b.GetComponent<Graphic>() != null) _walked.Add(b);
        for (var c = 0; c < t.ChildCount; c++) Collect(t.GetChild(c));
    }

    private void Draw()
    {
        if (aimMarker != null)
        {
            var show = _keysInUse && Playing && panet != null && aim < panet.canons.Count;
            if (aimMarker.Enabled != show) aimMarker.Enabled = show;
            if (show)
            {
                var p = panet!.canons[aim].Transform.Position;
                aimMarker.Transform.Position = new Vector3(p.X, aimMarker.Transform.Position.Y, 0);
            }
        }
        if (ring == null) return;
        var on = _keysInUse && _focused != null && ((!Playing && !_onOverlay) || ringInPlay) && Holds(_focused, _lastTop);
        if (ring.Enabled != on) ring.Enabled = on;
        if (ringHalo != null && ringHalo.Enabled != on) ringHalo.Enabled = on;
        if (!on) return;
        var g = _focused!.GetComponent<Graphic>()!;
        var (center, size) = g.WorldRect();
        _lastAt = center;
        ring.Transform.Position = new Vector3(center, 0);
        ring.Size = size + new Vector2(ringPadding * 2);
        ring.CornerRadius = g is Image img ? img.CornerRadius * (size.Y / MathF.Max(1f, img.Size.Y)) + ringPadding : ringPadding;
        if (ringHalo == null) return;
        // Dark on both sides of the light line: it reads on a yellow button and on a dark panel alike.
        ringHalo.Transform.Position = ring.Transform.Position;
        ringHalo.Size = ring.Size + new Vector2(haloWidth * 2);
        ringHalo.OutlineWidth = ring.OutlineWidth + haloWidth * 2;
        ringHalo.CornerRadius = ring.CornerRadius + haloWidth;
    }
}
