using System.Globalization;

namespace Numbrise.Desktop;

/// <summary>The runtime's own collection counters at one moment, and what happened between two.</summary>
public readonly record struct GcCounts(int Gen0, int Gen1, int Gen2, TimeSpan Pause)
{
    public static GcCounts Now() =>
        new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());

    /// <summary>"gc after start-up: gen0 3, gen1 0, gen2 0, paused 1.2 ms" (a higher generation counts in the lower ones too).</summary>
    public static string Since(GcCounts? start)
    {
        if (start is not { } s) return "gc after start-up: start-up not done";
        var now = Now();
        return string.Create(CultureInfo.InvariantCulture,
            $"gc after start-up: gen0 {now.Gen0 - s.Gen0}, gen1 {now.Gen1 - s.Gen1}, gen2 {now.Gen2 - s.Gen2}, paused {(now.Pause - s.Pause).TotalMilliseconds:0.0} ms");
    }
}
