using System.Collections.Concurrent;
using Raylib_cs;

namespace Numbrise.Desktop.Tests;

/// <summary>
/// One hidden raylib window for the tests in this process, driven from one thread: a GL context
/// belongs to the thread that made it, and xunit may run tests on any thread.
/// </summary>
public sealed class RaylibThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly string? _problem;

    public RaylibThread()
    {
        _thread = new Thread(() => { foreach (var job in _work.GetConsumingEnumerable()) job(); })
        {
            IsBackground = true,
            Name = "raylib",
        };
        _thread.Start();
        // Without a reachable display raylib would take the test process down with it.
        _problem = Display.Available ? DisplayCheck.Problem() : "DISPLAY is not set";
        if (_problem != null) return;
        _problem = Run(() =>
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(64, 64, "numbrise tests");
            return Raylib.IsWindowReady() ? null : "raylib could not open a window";
        });
    }

    private T Run<T>(Func<T> job)
    {
        var done = new TaskCompletionSource<T>();
        _work.Add(() =>
        {
            try { done.SetResult(job()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    /// <summary>Runs a drawing job; fails the test when no window could be opened.</summary>
    public T Draw<T>(Func<T> job)
    {
        if (_problem != null) Assert.Fail($"no window for render tests: {_problem}");
        return Run(job);
    }

    public void Dispose()
    {
        if (_problem == null) Run(() => { Raylib.CloseWindow(); return 0; });
        _work.CompleteAdding();
        _thread.Join();
    }
}
