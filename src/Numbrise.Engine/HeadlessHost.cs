using System.Diagnostics;
using System.Numerics;

namespace Numbrise.Engine;

/// <summary>
/// Runs a scene without a window: frames step deterministically from the seed, input comes from a
/// script of presses and keys by frame. The base of the game's tests and tools.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly SortedDictionary<long, List<InputEvent>> _script = new();
    private readonly Stopwatch _watch = new();

    public HeadlessHost(Scene scene) => Scene = scene;

    public Scene Scene { get; }
    public long Frame => Scene.Time.FrameCount;

    /// <summary>Real time the last step took, in microseconds.</summary>
    public double LastStepMicroseconds { get; private set; }

    /// <summary>Schedules an event for a frame (the frame number it is seen in).</summary>
    public void At(long frame, InputEvent e)
    {
        if (!_script.TryGetValue(frame, out var list)) _script[frame] = list = new List<InputEvent>();
        list.Add(e);
    }

    /// <summary>A tap (press and release) at a screen point in the next frame.</summary>
    public void Tap(float screenX, float screenY)
    {
        Scene.Input.Enqueue(InputEvent.Down(screenX, screenY));
        Scene.Input.Enqueue(InputEvent.Up(screenX, screenY));
    }

    /// <summary>A tap at a world position, through the main camera.</summary>
    public void TapWorld(Vector2 world)
    {
        var screen = Scene.MainCamera?.WorldToScreenPoint(world) ?? world + InputState.ScreenSize / 2;
        Tap(screen.X, screen.Y);
    }

    /// <summary>A tap on the centre of an object drawn on an overlay canvas.</summary>
    public void TapObject(SceneObject obj)
    {
        var canvas = obj.GetComponentInParent<Canvas>();
        var p = obj.Transform.Position;
        if (canvas?.RenderMode == RenderMode.World) TapWorld(new Vector2(p.X, p.Y));
        else Tap(p.X + InputState.ScreenSize.X / 2, p.Y + InputState.ScreenSize.Y / 2);
    }

    public void PressKey(Key key)
    {
        Scene.Input.Enqueue(InputEvent.Press(key));
        Scene.Input.Enqueue(InputEvent.Release(key));
    }

    public void Step()
    {
        var next = Scene.Time.FrameCount + 1;
        if (_script.Remove(next, out var events))
            foreach (var e in events) Scene.Input.Enqueue(e);
        _watch.Restart();
        Scene.Step();
        LastStepMicroseconds = _watch.Elapsed.TotalMicroseconds;
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames && !Scene.App.QuitRequested; i++) Step();
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Steps for seconds of real time (frames of 1/60 s).</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60f - 1e-3f));

    public void Dispose() => Scene.Dispose();
}
