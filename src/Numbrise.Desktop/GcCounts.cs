using System.Globalization;

namespace Numbrise.Desktop;

/// <summary>The runtime's own collection counters at one moment, and what happened between two.</summary>
public readonly record struct GcCounts(int Gen0, int Gen1, int Gen2, TimeSpan Pause)
{
    // What play may allocate before the runtime collects again: an hour of play allocates a few MB
    // (strings of counters, an ad's card), so a budget this size lets it run without a collection.
    public const long PlayBudget = 64L * 1024 * 1024;

    /// <summary>
    /// The one collection, once start-up is done: what start-up made and dropped goes now, compacted,
    /// and play then allocates from a budget set aside for it, so no collection (and no gen-1
    /// promotion of start-up's leftovers) falls on a frame of play. Past the budget the runtime
    /// collects as usual. Returns the counters right after.
    /// </summary>
    public static GcCounts CollectForPlay()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        try { GC.TryStartNoGCRegion(PlayBudget); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            Numbrise.Engine.Log.Warning($"gc: no budget for play ({e.Message}); collections happen as usual");
        }
        return Now();
    }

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
