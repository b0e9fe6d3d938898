using System.Numerics;

namespace Numbrise.Engine;

public enum Key
{
    None, Back, Enter, Space, Left, Right, Up, Down, Tab, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, D, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Ctrl, Shift,
}

public enum InputKind { PointerDown, PointerUp, PointerMove, KeyDown, KeyUp }

/// <summary>One input event; pointer positions are screen positions in design pixels, origin bottom-left, y up.</summary>
public readonly record struct InputEvent(InputKind Kind, Vector2 Position = default, Key Key = Key.None)
{
    public static InputEvent Down(float x, float y) => new(InputKind.PointerDown, new Vector2(x, y));
    public static InputEvent Up(float x, float y) => new(InputKind.PointerUp, new Vector2(x, y));
    public static InputEvent Move(float x, float y) => new(InputKind.PointerMove, new Vector2(x, y));
    public static InputEvent Press(Key key) => new(InputKind.KeyDown, Key: key);
    public static InputEvent Release(Key key) => new(InputKind.KeyUp, Key: key);
}

/// <summary>Input state of the current frame, fed by a host before each step.</summary>
public sealed class InputState
{
    private readonly List<InputEvent> _queued = new();
    private readonly List<InputEvent> _frame = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();

    /// <summary>Design-space size of the screen.</summary>
    public static readonly Vector2 ScreenSize = new(1080, 1920);

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    /// <summary>
    /// A pointer has moved without being pressed: a mouse, which can rest over things. Touches (and
    /// the bot's taps) only press, so they never hover.
    /// </summary>
    public bool MousePresent { get; private set; }

    /// <summary>This frame's events in arrival order.</summary>
    public IReadOnlyList<InputEvent> Events => _frame;

    /// <summary>Queues an event for the next frame.</summary>
    public void Enqueue(InputEvent e) => _queued.Add(e);

    public bool GetKeyDown(Key key) => _down.Contains(key);
    public bool GetKey(Key key) => _held.Contains(key);
    public bool GetKeyUp(Key key) => _up.Contains(key);

    /// <summary>How many presses, releases and keys <see cref="Recorded"/> keeps (pointer moves are left out).</summary>
    public const int RecordLength = 4096;
    private readonly (long Frame, InputEvent Event)[] _record = new (long, InputEvent)[RecordLength];
    private int _recordNext, _recordCount;

    /// <summary>The latest presses, releases and keys with the frame each arrived in, oldest first: what a bug
    /// report carries to show how the player got there.</summary>
    public IEnumerable<(long Frame, InputEvent Event)> Recorded()
    {
        var first = (_recordNext - _recordCount + RecordLength) % RecordLength;
        for (var i = 0; i < _recordCount; i++) yield return _record[(first + i) % RecordLength];
    }

    /// <summary>Consumes a key press so that only one listener acts on it.</summary>
    public bool ConsumeKeyDown(Key key) => _down.Remove(key);

    internal void BeginFrame(long frame = 0)
    {
        _frame.Clear();
        _down.Clear();
        _up.Clear();
        if (_queued.Count == 0) return;
        _frame.AddRange(_queued);
        _queued.Clear();
        foreach (var e in _frame)
        {
            if (e.Kind != InputKind.PointerMove)
            {
                _record[_recordNext] = (frame, e);
                _recordNext = (_recordNext + 1) % RecordLength;
                if (_recordCount < RecordLength) _recordCount++;
            }
            if (e.Kind == InputKind.PointerMove && !PointerHeld) MousePresent = true;
            switch (e.Kind)
            {
                case InputKind.KeyDown: if (_held.Add(e.Key)) _down.Add(e.Key); break;
                case InputKind.KeyUp: if (_held.Remove(e.Key)) _up.Add(e.Key); break;
                case InputKind.PointerDown: PointerHeld = true; PointerPosition = e.Position; break;
                case InputKind.PointerUp: PointerHeld = false; PointerPosition = e.Position; break;
                case InputKind.PointerMove: PointerPosition = e.Position; break;
            }
        }
    }
}
