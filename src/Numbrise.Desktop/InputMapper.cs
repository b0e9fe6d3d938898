using System.Numerics;
using Numbrise.Engine;
using Raylib_cs;

namespace Numbrise.Desktop;

/// <summary>Turns the mouse and keyboard into engine input events, once per drawn frame.</summary>
public sealed class InputMapper : IDisposable
{
    private static readonly (KeyboardKey From, Key To)[] Keys =
    {
        (KeyboardKey.Escape, Key.Back), (KeyboardKey.Backspace, Key.Back),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F4, Key.F4),
        (KeyboardKey.F5, Key.F5), (KeyboardKey.F6, Key.F6), (KeyboardKey.F7, Key.F7), (KeyboardKey.F8, Key.F8),
        (KeyboardKey.F9, Key.F9), (KeyboardKey.F10, Key.F10), (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
    };

    private readonly bool[] _queued = new bool[Keys.Length];
    private Vector2 _lastMouse = new(float.NaN);
    private bool _held;
    private readonly RawButtons? _raw;
    private readonly Action<bool> _onRaw;
    private InputState? _target;
    private Vector2 _at;
    private bool _inside;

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

        if (mouse != _lastMouse && (inside || _held)) input.Enqueue(InputEvent.Move(at.X, at.Y));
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

        // The key state only shows keys still down or let go across a frame; a tap inside one frame
        // is only in the queue of pressed keys, and counts as a press and a release.
        Array.Clear(_queued);
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
            for (var i = 0; i < Keys.Length; i++)
                if ((int)Keys[i].From == code) _queued[i] = true;
        for (var i = 0; i < Keys.Length; i++)
        {
            var (from, to) = Keys[i];
            if (Raylib.IsKeyPressed(from) || _queued[i]) input.Enqueue(InputEvent.Press(to));
            if (Raylib.IsKeyReleased(from) || (_queued[i] && !Raylib.IsKeyDown(from))) input.Enqueue(InputEvent.Release(to));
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
