using System.Numerics;
using Numbrise.Engine;
using Raylib_cs;

namespace Numbrise.Desktop;

/// <summary>Turns the mouse and keyboard into engine input events, once per drawn frame.</summary>
public sealed class InputMapper : IDisposable
{
    private static readonly (KeyboardKey From, Key To)[] Keys =
    {
        (KeyboardKey.LeftControl, Key.Ctrl), (KeyboardKey.RightControl, Key.Ctrl),
        (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.Escape, Key.Back), (KeyboardKey.Backspace, Key.Back),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4),
        (KeyboardKey.F5, Key.F5), (KeyboardKey.F6, Key.F6), (KeyboardKey.F7, Key.F7), (KeyboardKey.F8, Key.F8),
        (KeyboardKey.F9, Key.F9), (KeyboardKey.F10, Key.F10), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D),
        (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3), (KeyboardKey.Four, Key.Digit4),
        (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Six, Key.Digit6), (KeyboardKey.Seven, Key.Digit7), (KeyboardKey.Eight, Key.Digit8),
        (KeyboardKey.Kp1, Key.Digit1), (KeyboardKey.Kp2, Key.Digit2), (KeyboardKey.Kp3, Key.Digit3), (KeyboardKey.Kp4, Key.Digit4),
        (KeyboardKey.Kp5, Key.Digit5), (KeyboardKey.Kp6, Key.Digit6), (KeyboardKey.Kp7, Key.Digit7), (KeyboardKey.Kp8, Key.Digit8),
    };

    private Vector2 _lastMouse = new(float.NaN);

    /// <summary>
    /// Whether a mouse resting or moving over the picture is reported (hover). Scripted runs turn it
    /// off, so their pictures do not depend on where the cursor was left; presses and drags still count.
    /// </summary>
    public bool Hover { get; set; } = true;
    private bool _held;
    private readonly RawButtons? _raw;
    private readonly Action<bool> _onRaw;
    private InputState? _target;
    private Vector2 _at;
    private bool _inside;
    private bool _wasInside;
    private readonly HashSet<KeyboardKey> _tapped = new();
    private readonly List<Key> _releaseNext = new();

    /// <param name="rawButtons">Read every press from the X server, so one shorter than a frame still counts.</param>
    public InputMapper(bool rawButtons = true)
    {
        _onRaw = OnRawButton;
        if (!rawButtons) return;
        _raw = RawButtons.Open(out var problem);
        if (_raw == null) Log.Info($"input: presses come from the window's button state ({problem}); a press shorter than a frame may be missed");
    }

    public void Poll(InputState input, Letterbox box)
    {
        var mouse = Raylib.GetMousePosition();
        var inside = box.TryToScreen(mouse, out var screen);
        // While held, a drag that leaves the picture keeps reporting, pinned to its edge.
        var at = inside ? screen : box.ToScreenClamped(mouse);

        if (mouse != _lastMouse && (_held || (inside && Hover))) input.Enqueue(InputEvent.Move(at.X, at.Y));
        // A mouse that leaves the picture rests nowhere: nothing stays lit under where it was.
        else if (Hover && _wasInside && !inside && !_held) input.Enqueue(InputEvent.Move(-InputState.ScreenSize.X, -InputState.ScreenSize.Y));
        _wasInside = inside;
        _lastMouse = mouse;

        if (_raw != null)
        {
            _target = input;
            _at = at;
            // The server reports presses anywhere on the screen: only those over our window count.
            _inside = inside && Raylib.IsCursorOnScreen();
            _raw.Drain(_onRaw);
            _target = null;
        }
        else
        {
            // A press in a bar is not a press on the game.
            if (Raylib.IsMouseButtonPressed(MouseButton.Left) && inside && !_held) Press(input, at, true);
            if (_held && (Raylib.IsMouseButtonReleased(MouseButton.Left) || !Raylib.IsMouseButtonDown(MouseButton.Left))) Press(input, at, false);
        }

        // A key pressed and let go between two frames never shows as pressed; the queue still has it.
        // Such a tap is let go a frame later, so Shift+Tab typed in one go still reads as a chord.
        foreach (var key in _releaseNext) input.Enqueue(InputEvent.Release(key));
        _releaseNext.Clear();
        _tapped.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _tapped.Add((KeyboardKey)k);
        var anyPress = false;
        foreach (var (from, to) in Keys)
        {
            var pressed = Raylib.IsKeyPressed(from);
            var tapped = !pressed && _tapped.Contains(from) && !Raylib.IsKeyDown(from);
            if (pressed || tapped)
            {
                input.Enqueue(InputEvent.Press(to));
                anyPress |= to is not (Key.Shift or Key.Ctrl);
            }
            if (tapped) _releaseNext.Add(to);
        }
        foreach (var (from, to) in Keys)
        {
            if (!Raylib.IsKeyReleased(from) || _releaseNext.Contains(to)) continue;
            // A modifier let go in the frame its key arrives (a chord split across two frames) is
            // held one frame more, so Shift+Tab still reads as Shift+Tab.
            if (anyPress && to is Key.Shift or Key.Ctrl) _releaseNext.Add(to);
            else input.Enqueue(InputEvent.Release(to));
        }
    }

    private void OnRawButton(bool down)
    {
        if (_target == null) return;
        if (down && _inside && !_held) Press(_target, _at, true);
        else if (!down && _held) Press(_target, _at, false);
    }

    private void Press(InputState input, Vector2 at, bool down)
    {
        input.Enqueue(down ? InputEvent.Down(at.X, at.Y) : InputEvent.Up(at.X, at.Y));
        _held = down;
    }

    public void Dispose() => _raw?.Dispose();
}
