namespace Numbrise.Engine;

/// <summary>
/// The fixed 60 Hz frame clock. Every frame lasts 1/60 s of real time; game time advances by that
/// times <see cref="TimeScale"/>.
/// </summary>
public sealed class GameTime
{
    public const float FrameSeconds = 1f / 60f;
    private float _timeScale = 1f;

    /// <summary>Frames stepped so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Game seconds of the current frame (scaled).</summary>
    public float DeltaTime => FrameSeconds * _timeScale;

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime => FrameSeconds;

    /// <summary>Game seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>0 freezes game time; per-frame steps that ignore time still run.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    /// <summary>The frame rate the window host aims at; the game step itself stays fixed.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>A suspended frame: counted, but no time passes.</summary>
    internal void CountFrameOnly() => FrameCount++;

    internal void Advance()
    {
        FrameCount++;
        Time += DeltaTime;
        UnscaledTime += FrameSeconds;
    }
}
