using System.Numerics;
using Numbrise.Engine;
using Raylib_cs;

namespace Numbrise.Desktop;

/// <summary>Turns the mouse and keyboard into engine input events, once per drawn frame.</summary>
public sealed class InputMapper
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

    private Vector2 _lastMouse = new(float.NaN);

    /// <summary>
    /// Whether a mouse resting or moving over the picture is reported (hover). Scripted runs turn it
    /// off, so their pictures do not depend on where the cursor was left; presses and drags still count.
    /// </summary>
    public bool Hover { get; set; } = true;
    private bool _held;
    private bool _wasInside;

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

        // A press in a bar is not a press on the game.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && inside && !_held)
        {
            input.Enqueue(InputEvent.Down(at.X, at.Y));
            _held = true;
        }
        if (_held && (Raylib.IsMouseButtonReleased(MouseButton.Left) || !Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            input.Enqueue(InputEvent.Up(at.X, at.Y));
            _held = false;
        }

        foreach (var (from, to) in Keys)
        {
            if (Raylib.IsKeyPressed(from)) input.Enqueue(InputEvent.Press(to));
            if (Raylib.IsKeyReleased(from)) input.Enqueue(InputEvent.Release(to));
        }
    }
}
