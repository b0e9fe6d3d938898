using System.Collections;

namespace Numbrise.Engine;

/// <summary>What a routine may yield. <c>yield return null</c> waits one frame.</summary>
public abstract class YieldInstruction
{
    /// <summary>True when the routine may go on.</summary>
    internal abstract bool Ready(Scene scene);

    /// <summary>Called once when the routine starts waiting on it.</summary>
    internal virtual void Begin(Scene scene) { }
}

public static class Wait
{
    /// <summary>Waits seconds of game time (stretched or frozen by the time scale).</summary>
    public static YieldInstruction Seconds(float seconds) => new WaitSeconds(seconds, realTime: false);

    /// <summary>Waits seconds of real time, whatever the time scale.</summary>
    public static YieldInstruction RealSeconds(float seconds) => new WaitSeconds(seconds, realTime: true);

    /// <summary>Waits until the condition holds; checked once a frame.</summary>
    public static YieldInstruction Until(Func<bool> condition) => new WaitUntil(condition);

    /// <summary>Waits until the task has finished (success, fault or cancel), without blocking the frame.</summary>
    public static YieldInstruction ForTask(Task task) => new WaitUntil(() => task.IsCompleted);

    /// <summary>Waits one frame (same as yielding null).</summary>
    public static readonly YieldInstruction? NextFrame = null;
}

/// <summary>A wait that can be reused by one routine at a time, to yield without allocating.</summary>
public sealed class WaitSeconds : YieldInstruction
{
    private double _until;

    public WaitSeconds(float seconds, bool realTime)
    {
        Duration = seconds;
        RealTime = realTime;
    }

    public float Duration { get; set; }
    public bool RealTime { get; }

    internal override void Begin(Scene scene) =>
        _until = (RealTime ? scene.Time.UnscaledTime : scene.Time.Time) + Duration;

    // A small tolerance so that 60 frames of 1/60 s make one second despite float sums.
    internal override bool Ready(Scene scene) =>
        (RealTime ? scene.Time.UnscaledTime : scene.Time.Time) >= _until - 1e-6;
}

internal sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    internal override bool Ready(Scene scene) => _condition();
}

/// <summary>
/// One call after a wait, on a kept routine: made once by a component (or, without one, for the scene)
/// that waits the same way again and again, and rewound for each use, so a wait costs no new routine,
/// body or wait object.
/// </summary>
public sealed class DelayedCall<T> : IEnumerator
{
    private readonly Routine _routine;
    private readonly Action<T> _call;
    private readonly WaitSeconds _wait;
    private T _arg = default!;
    private int _step;

    public DelayedCall(Component? owner, Action<T> call, bool realTime = false)
    {
        _routine = new Routine(owner);
        _call = call;
        _wait = new WaitSeconds(0, realTime);
    }

    public object? Current { get; private set; }

    /// <summary>
    /// Waits <paramref name="seconds"/>, then calls with <paramref name="arg"/>, on the kept routine, exactly
    /// as a new routine would. False, and nothing changes, while the last one still runs (or is making its
    /// call): the caller then starts a routine of its own.
    /// </summary>
    public bool TryStart(RoutineRunner runner, float seconds, T arg)
    {
        if (!_routine.CanRestart) return false;
        _arg = arg;
        _wait.Duration = seconds;
        _step = 0;
        Current = null;
        return runner.Restart(_routine, this);
    }

    public bool MoveNext()
    {
        switch (_step)
        {
            case 0:
                _step = 1;
                Current = _wait;
                return true;
            case 1:
                _step = 2;
                Current = null;
                // Not held after the call: the value may be an object the caller lets go of.
                var arg = _arg;
                _arg = default!;
                _call(arg);
                return false;
            default:
                return false;
        }
    }

    public void Reset() => throw new NotSupportedException();
}

/// <summary>A running routine. Stop it by handle, or it stops with its owner.</summary>
public sealed class Routine
{
    // Room for a body and two nested steps from the start: a kept routine's first run then adds nothing.
    private readonly Stack<IEnumerator> _stack = new(4);

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>
    /// A routine kept by its owner and run again and again with <see cref="RoutineRunner.Restart"/>,
    /// so that a frequent delay costs no allocation. It starts idle. Nothing should wait on it (yield it):
    /// a restart in the same call as its stop means it is never seen done.
    /// </summary>
    public Routine(Component? owner)
    {
        Owner = owner;
        IsDone = true;
    }

    public Component? Owner { get; }
    public bool IsDone { get; private set; }
    /// <summary>True while the runner still holds it, even stopped or finished, until its next sweep.</summary>
    public bool IsQueued { get; internal set; }
    /// <summary>
    /// True when <see cref="RoutineRunner.Restart"/> takes it: idle, stopped or finished, even if the runner
    /// has not swept it yet, and not in the middle of its own step (its body would be rewound under it).
    /// </summary>
    public bool CanRestart => IsDone && !_stepping;
    internal YieldInstruction? Current;
    internal long ResumeFrame;
    private bool _stepping;

    internal void Reset(IEnumerator body)
    {
        _stack.Clear();
        _stack.Push(body);
        Current = null;
        ResumeFrame = 0;
        IsDone = false;
    }

    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
        Current = null;
    }

    // Apart from Step: a lambda there would have its closure made on every step, not only for this case.
    private static YieldInstruction Awaiting(Routine other) => new WaitUntil(() => other.IsDone);

    /// <summary>Runs the routine up to its next wait. Nested enumerators run as sub-routines.</summary>
    internal void Step(Scene scene)
    {
        _stepping = true;
        try { StepBody(scene); }
        finally { _stepping = false; }
    }

    private void StepBody(Scene scene)
    {
        while (!IsDone)
        {
            if (_stack.Count == 0) { IsDone = true; return; }
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) when (!scene.RethrowErrors)
            {
                Log.Error($"routine of {Owner?.ToString() ?? "the scene"} failed: {e}");
                Stop();
                return;
            }
            if (IsDone) return; // stopped from inside its own body
            if (!moved) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    Current = null;
                    ResumeFrame = scene.Time.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case YieldInstruction wait:
                    Current = wait;
                    wait.Begin(scene);
                    ResumeFrame = scene.Time.FrameCount + 1;
                    return;
                case Routine other:
                    Current = Awaiting(other);
                    ResumeFrame = scene.Time.FrameCount + 1;
                    return;
                default:
                    // Anything else waits one frame.
                    Current = null;
                    ResumeFrame = scene.Time.FrameCount + 1;
                    return;
            }
        }
    }
}

/// <summary>Runs the scene's routines once a frame, after the components' updates.</summary>
public sealed class RoutineRunner
{
    private readonly Scene _scene;
    private readonly List<Routine> _routines = new(64);
    private readonly List<Routine> _scratch = new(64);

    internal RoutineRunner(Scene scene) => _scene = scene;

    public int Count => _routines.Count;

    /// <summary>Starts a routine. It runs at once up to its first wait. An inactive owner cannot start one.</summary>
    public Routine Start(Component? owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner != null && !owner.IsActiveAndEnabled)
        {
            Log.Warning($"routine not started: {owner} is inactive");
            r.Stop();
            return r;
        }
        r.IsQueued = true;
        _routines.Add(r);
        r.Step(_scene);
        return r;
    }

    /// <summary>
    /// Runs a kept routine again with a new body, exactly as <see cref="Start"/> would run a new one:
    /// it joins the end of the list and steps at once. A stopped or finished one not yet swept is taken
    /// back in the same call, so a stop and a start need no new routine. False, and nothing runs, while
    /// it still runs (see <see cref="Routine.CanRestart"/>); the caller then starts a new routine instead.
    /// </summary>
    public bool Restart(Routine routine, IEnumerator body)
    {
        if (!routine.CanRestart) return false;
        // Still held from its last run: it leaves its old place, as if that one had been swept and
        // this were a new routine. A sweep in this frame keeps it, since it is no longer done.
        if (routine.IsQueued)
        {
            // By reference, from the end where recent ones are: List.Remove would make the runtime's
            // equality comparer for routines on the first restart of this kind.
            for (var i = _routines.Count - 1; i >= 0; i--)
            {
                if (!ReferenceEquals(_routines[i], routine)) continue;
                _routines.RemoveAt(i);
                break;
            }
            routine.IsQueued = false;
        }
        routine.Reset(body);
        var owner = routine.Owner;
        if (owner != null && !owner.IsActiveAndEnabled)
        {
            Log.Warning($"routine not started: {owner} is inactive");
            routine.Stop();
            return true;
        }
        routine.IsQueued = true;
        _routines.Add(routine);
        routine.Step(_scene);
        return true;
    }

    internal void StopOwnedBy(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.Stop();
    }

    internal void Tick()
    {
        if (_routines.Count == 0) return;
        _scratch.Clear();
        _scratch.AddRange(_routines);
        var frame = _scene.Time.FrameCount;
        foreach (var r in _scratch)
        {
            if (r.IsDone || r.ResumeFrame > frame) continue;
            if (r.Current != null && !r.Current.Ready(_scene)) continue;
            r.Step(_scene);
        }
        _routines.RemoveAll(static r =>
        {
            if (!r.IsDone) return false;
            r.IsQueued = false;
            return true;
        });
    }

    internal void StopAll()
    {
        foreach (var r in _routines)
        {
            r.Stop();
            r.IsQueued = false;
        }
        _routines.Clear();
    }
}
