using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Numbrise.Engine;
using Numbrise.Game.Field;
using Numbrise.Game.Scene;

namespace Numbrise.Bench;

/// <summary>
/// The headless frame step on a full field: the metal frame plus a deep layout (over 300 cells), the
/// bot shooting whenever it may, so blocks fly, merge, drop and get cleaned every few frames.
/// </summary>
public static class FrameBench
{
    public const int LayoutRows = 30;

    public sealed record Result(int Cells, int Frames, double MeanMicros, double P99Micros, double MaxMicros, double BytesPerFrame,
        int AllocatingFrames, int Merges, int Shots, int PoolGrowth)
    {
        public override string ToString() =>
            $"cells {Cells}, frames {Frames}: mean {MeanMicros:0.0} us, p99 {P99Micros:0.0} us, max {MaxMicros:0.0} us, " +
            $"allocated {BytesPerFrame:0.0} bytes/frame on average, {AllocatingFrames} frames allocated at all; " +
            $"{Shots} shots, {Merges} merges, pool grew by {PoolGrowth}";
    }

    public static (HeadlessHost Host, GameSetup.Loaded Loaded) Build(ulong seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "numbrise-bench-" + Guid.NewGuid().ToString("N"));
        var scene = new Scene(new SceneOptions
        {
            Seed = seed,
            // As the game runs: the frame hands snapshots to the writer thread.
            Prefs = new Prefs(dir, writeInBackground: true),
            Resources = new ResourceStore(typeof(GameSetup).Assembly),
            App = new AppServices { DataFolder = dir, LaunchLinks = false },
        });
        var loaded = GameSetup.Load(scene, new GameStart { FieldOnly = true, Autoplay = true });
        var container = loaded.Play!.Container;
        // A deep field of mixed values and metal, the lowest row well above the panel.
        var rng = new Random(5);
        var values = new[] { 1, 2, 4, 8, 16, 2, 4 };
        var cells = new int[FieldLayout.Columns * LayoutRows];
        for (var i = 0; i < cells.Length; i++) cells[i] = values[rng.Next(values.Length)];
        foreach (var number in PowerConfig.Begin) container.UseLayout(number, cells);
        var gridRows = FieldLayout.Metals / FieldLayout.Columns + LayoutRows;
        container.startPosition = new Vector2(0, 250 + (gridRows - 1) * FieldLayout.Cell / 2);
        container.topClamp!.Position = new Vector3(0, 250, 0);
        // The deep field needs more cells than a normal one: have them ready, as the scene does for its own.
        loaded.Play.Pool.Prewarm(Numbrise.Game.Core.ObjectKind.Block, 900);
        loaded.Play.Pool.Prewarm(Numbrise.Game.Core.ObjectKind.Metal, 400);
        loaded.Play.Pool.Prewarm(Numbrise.Game.Core.ObjectKind.CoinPower, 400);
        return (new HeadlessHost(scene), loaded);
    }

    public static Result Run(int warmup, int frames, ulong seed, TextWriter? allocations = null)
    {
        var (host, loaded) = Build(seed);
        using var _ = host;
        host.Step(warmup);
        var times = new double[frames];
        var frameBytes = new long[frames];
        var watch = new Stopwatch();
        var shots0 = loaded.Bot!.Shots;
        var merges0 = loaded.Bot.Merges;
        var pool0 = loaded.Play!.Pool.objs.Count;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var allocating = 0;
        for (var i = 0; i < frames; i++)
        {
            var frameStart = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            host.Scene.Step();
            times[i] = watch.Elapsed.TotalMicroseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - frameStart;
            if (bytes == 0) continue;
            allocating++;
            frameBytes[i] = bytes;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Printed after the run, so the listing itself is not counted.
        for (var i = 0; i < frames && allocations != null; i++)
            if (frameBytes[i] != 0) allocations.WriteLine($"frame {warmup + i}: {frameBytes[i]} bytes, {times[i]:0} us");
        if (allocations != null)
        {
            // The slowest frames, allocating or not, to tell a level end's cost from other hitches.
            var order = Enumerable.Range(0, frames).OrderByDescending(i => times[i]).Take(5);
            foreach (var i in order) allocations.WriteLine($"slow frame {warmup + i}: {times[i]:0} us, {frameBytes[i]} bytes");
        }
        var cells = CountCells(loaded.Play!.Container);
        Array.Sort(times);
        return new Result(cells, frames, times.Average(), times[(int)Math.Ceiling(frames * 0.99) - 1], times[^1],
            allocated / (double)frames, allocating, loaded.Bot.Merges - merges0, loaded.Bot.Shots - shots0, loaded.Play.Pool.objs.Count - pool0);
    }

    private static int CountCells(Container c)
    {
        var n = 0;
        for (var i = 0; i < c.metalContainer!.ChildCount; i++) if (c.metalContainer.GetChild(i).Owner.ActiveInHierarchy) n++;
        for (var i = 0; i < c.Transform.ChildCount; i++) if (c.Transform.GetChild(i).Owner.GetComponent<Block>() != null) n++;
        return n;
    }
}

/// <summary>BenchmarkDotNet view of the same step, for comparing changes.</summary>
[MemoryDiagnoser]
public class FrameStep
{
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = FrameBench.Build(1).Host;
        _host.Step(1200);
    }

    [Benchmark]
    public void Step() => _host!.Scene.Step();

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
