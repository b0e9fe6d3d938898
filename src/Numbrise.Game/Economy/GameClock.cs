namespace Numbrise.Game.Economy;

/// <summary>Where the local wall-clock time comes from.</summary>
public interface IClock
{
    DateTime Now { get; }
}

/// <summary>The machine's local time.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that shows whatever it is set to (tests, debug panels, replays).</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime now) => Now = now;

    public DateTime Now { get; set; }

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>
/// A wall clock that starts at a given moment and runs with the scene's real (unscaled) time, so a
/// headless run of simulated frames sees as many wall-clock seconds as it steps, and the same start
/// gives the same days.
/// </summary>
public sealed class SceneClock : IClock
{
    private readonly Engine.Scene _scene;

    public SceneClock(DateTime start, Engine.Scene scene)
    {
        Start = start;
        _scene = scene;
    }

    public DateTime Start { get; }

    public DateTime Now => Start.AddSeconds(_scene.Time.UnscaledTime);
}

/// <summary>
/// The one place the game reads the wall clock. Hearts and the daily stamp go through it, so a test
/// can put the game on any date and a replay sees the same days.
/// </summary>
public static class GameClock
{
    private static IClock _source = SystemClock.Instance;

    public static IClock Source
    {
        get => _source;
        set => _source = value ?? SystemClock.Instance;
    }

    public static DateTime Now => _source.Now;

    /// <summary>Puts a clock in place until the returned handle is disposed.</summary>
    public static IDisposable Use(IClock clock)
    {
        var previous = _source;
        Source = clock;
        return new Restore(previous);
    }

    private sealed class Restore : IDisposable
    {
        private IClock? _previous;
        public Restore(IClock previous) => _previous = previous;

        public void Dispose()
        {
            if (_previous == null) return;
            Source = _previous;
            _previous = null;
        }
    }
}
