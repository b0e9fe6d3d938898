/*
 * Plays the game in a real window and measures it from a callback that runs every frame. Run
 * builds the scene, opens the window and lets it run for the warm-up plus the measured frames. The
 * callback resets the timers when the warm-up ends, then adds up allocations and draw counts and
 * switches the census on for chosen frames. Listings, averages and the census file are produced
 * only after the loop has returned. ToJson and FromJson carry the Result between processes.
 */
using System.Text.Json;
using Numbrise.Desktop;
using Numbrise.Engine;
using Numbrise.Game.Scene;

namespace Numbrise.Bench;

/// <summary>
/// The real game in its real window loop, the bot playing through the screens, drawn uncapped one
/// step per frame: how long the drawing takes, what a frame allocates and what it asks raylib for.
/// Needs a display (run it under xvfb-run).
/// </summary>
public static class WindowBench
{
    /// <summary>
    /// Also the format that crosses from the window process to Report, so a renamed member must
    /// change on both sides together. The draw counts are averages per measured frame, while
    /// AllocatingFrames, Shots and Games are totals.
    /// </summary>
    public sealed record Result(int Frames, double DrawMeanMicros, double DrawP99Micros, double StepMeanMicros,
        double BytesPerFrame, int AllocatingFrames, double Rects, double Rounded, double Outlines, double Texts,
        double Sprites, double Batches, double Flushes, double Culled, long LayoutsAfterWarmup, int[] FontSizes, int Shots, int Games,
        double StepMaxMicros = 0, double FrameMeanMicros = 0, double FrameP99Micros = 0, double PlayShare = 0, string TopScreens = "",
        int CensusFrames = 0, bool Multisampled = false, double StepDrawMaxMicros = 0, long OverBudget = 0, string Worst = "")
    {
        public override string ToString() =>
            $"window, frames {Frames}: frame (draw and present) mean {FrameMeanMicros:0.0} us, p99 {FrameP99Micros:0.0} us; " +
            $"draw mean {DrawMeanMicros:0.0} us, p99 {DrawP99Micros:0.0} us; step mean {StepMeanMicros:0.0} us, max {StepMaxMicros:0.0} us; " +
            $"allocated {BytesPerFrame:0.0} bytes/frame, {AllocatingFrames} frames allocated at all; a frame draws {Rects:0} rects, " +
            $"{Rounded:0} rounded, {Outlines:0} outlines, {Texts:0} text lines, {Sprites:0} sprites in {Batches:0.0} batches, {Flushes:0.0} uploads, and leaves out {Culled:0}; " +
            $"{LayoutsAfterWarmup} text layouts after warm-up; atlases {string.Join(",", FontSizes)}; {Shots} shots, {Games} games ended; " +
            $"{PlayShare * 100:0} % of frames in play (nothing over the field), on top: {TopScreens}; census of {CensusFrames} frames; {(Multisampled ? "4x MSAA" : "no MSAA")}; " +
            $"step+draw max {StepDrawMaxMicros:0} us, {OverBudget} over 8 ms; worst: {Worst}";
    }

    /// <summary>Every how many measured frames the census writes one down.</summary>
    public const int CensusEvery = 10;

    /// <summary>
    /// Returns null, after printing the reason, when the window cannot be opened. The frame count
    /// must be above zero because the averages divide by it.
    /// </summary>
    public static Result? Run(int warmup, int frames, ulong seed, TextWriter? allocations = null, string? censusFile = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "numbrise-winbench-" + Guid.NewGuid().ToString("N"));
        var app = new AppServices { DataFolder = dir, LaunchLinks = false };
        // Declared outside the try block, so it is disposed after the finally block has closed the
        // scene and the window.
        using var audio = new RaylibAudio(app.AssetsFolder);
        var scene = new Scene(new SceneOptions
        {
            Seed = seed,
            Prefs = new Prefs(dir, writeInBackground: true), // as the game runs it
            Resources = new ResourceStore(typeof(GameSetup).Assembly),
            App = app,
            Audio = audio,
        });
        var loaded = GameSetup.Load(scene, new GameStart { Autoplay = true });
        var window = WindowHost.Open(app.AssetsFolder, out var error, vsync: false);
        // The try block has not been entered yet, so the scene must be disposed here by hand.
        if (window == null)
        {
            scene.Dispose();
            Console.Error.WriteLine($"window bench: {error}");
            return null;
        }
        // Together with vsync off, this keeps a frame limit from hiding what a frame really costs.
        window.Uncapped = true;
        window.Describe = () => Numbrise.Game.UI.UIsManager.Instance?.TopDialog()?.GetType().Name ?? "no screen";
        // With 3000 frames this asks for 302 frames, two more than the 300 times the callback
        // switches the census on. After a warm-up of 600 the first switch is at frame 609, since 9
        // % 10 is 9, and it applies to frame 610.
        var census = censusFile != null ? new Census(capacity: 600_000, frames: frames / CensusEvery + 2) : null;
        window.Census = census;

        long allocStart = 0, allocLast = 0, layouts0 = 0;
        var allocating = 0;
        // Indexed by frames since the warm-up, from 1 to frames. Slot 0 stays empty, which is why
        // the summaries below skip it.
        var frameBytes = new long[frames + 1];
        var frameScreens = new Type?[frames + 1];
        double rects = 0, rounded = 0, outlines = 0, texts = 0, sprites = 0, batches = 0, flushes = 0, culled = 0;
        var shots0 = 0;
        try
        {
            window.Run(scene, audio, warmup + frames, () => false, onFrame: s =>
            {
                var f = s.Time.FrameCount;
                // Counts this thread's allocations only, so work on the preferences' writer thread
                // is left out. It is read first, so whatever the callback itself allocates falls
                // into the next frame's difference.
                var now = GC.GetAllocatedBytesForCurrentThread();
                // The baselines are taken on this one frame. If no callback saw exactly this
                // number, the timers would keep the warm-up and allocStart would stay 0.
                if (f == warmup)
                {
                    window.DrawTimes.Clear();
                    window.StepTimes.Clear();
                    window.FrameTimes.Clear();
                    window.AfterMain.On = true;
                    allocStart = now;
                    layouts0 = window.LayoutsMade;
                    shots0 = loaded.Bot?.Shots ?? 0;
                }
                else if (f > warmup)
                {
                    if (now != allocLast) allocating++;
                    // Min puts any frame past the planned end into the last slot instead of
                    // running off the array.
                    frameBytes[Math.Min(f - warmup, frames)] = now - allocLast;
                    // Keeps just the type; names are looked up after the run, so no text is built
                    // while measuring.
                    frameScreens[Math.Min(f - warmup, frames)] = Numbrise.Game.UI.UIsManager.Instance?.TopDialog()?.GetType();

                    var st = window.LastStats;
                    rects += st.Rects;
                    rounded += st.Rounded;
                    outlines += st.Outlines;
                    texts += st.Texts;
                    sprites += st.Sprites;
                    batches += st.Batches;
                    flushes += st.Flushes;
                    culled += window.LastCulled;
                }
                // Updated during the warm-up as well, so the first measured frame has a neighbour
                // to be compared with.
                allocLast = now;
                // The next frame is written down when it is one of every CensusEvery measured ones.
                if (census != null) census.On = f >= warmup && (f - warmup) % CensusEvery == CensusEvery - 1;
            });
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
            // Printed after the run, so the listing itself is not counted.
            for (var i = 0; i <= frames && allocations != null; i++)
                if (frameBytes[i] != 0) allocations.WriteLine($"frame {warmup + i}: {frameBytes[i]} bytes, {frameScreens[i]?.Name ?? "no screen"} on top");
            var n = (double)frames;
            // The share of frames each top screen had, largest first: 2400 of 3000 frames reads
            // "80 %". The query is lazy and runs when the Result is built.
            var tops = frameScreens.Skip(1).GroupBy(t => t?.Name ?? "none").OrderByDescending(g => g.Count())
                .Select(g => $"{g.Key} {100.0 * g.Count() / frames:0} %").Take(5);
            // A frame counts as play when no dialog is open or when the top one is UIGameplay
            // itself.
            var play = frameScreens.Skip(1).Count(t => t == null || t.Name == "UIGameplay") / n;
            if (census != null && censusFile != null)
            {
                // Written after the loop, so the disk work stays out of the timings. The writer
                // closes at the end of this block, so the file is complete before the Result is
                // returned.
                using var w = new StreamWriter(censusFile);
                census.Write(w);
            }
            // The arguments go by position and many neighbours are doubles, so two swapped ones
            // would still compile; check the order against the record.
            return new Result(frames, window.DrawTimes.Mean, window.DrawTimes.Percentile(99), window.StepTimes.Mean,
                allocated / n, allocating, rects / n, rounded / n, outlines / n, texts / n, sprites / n, batches / n, flushes / n, culled / n,
                window.LayoutsMade - layouts0, window.FontSizesLoaded.ToArray(), (loaded.Bot?.Shots ?? 0) - shots0,
                (loaded.Results?.Wins ?? 0) + (loaded.Results?.Losses ?? 0), window.StepTimes.Max,
                window.FrameTimes.Mean, window.FrameTimes.Percentile(99), play, string.Join(", ", tops), census?.Frames ?? 0, window.Multisampled,
                window.AfterMain.Max, window.AfterMain.OverBudget, window.AfterMain.WorstList());
        }
        finally
        {
            // The folder goes last, because the scene's preferences were opened on it.
            scene.Dispose();
            window.Dispose();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The default options write no line breaks, which Report needs as it reads a single line. They
    /// also refuse NaN and infinity, so each double in the Result must be finite.
    /// </summary>
    public static string ToJson(Result r) => JsonSerializer.Serialize(r);
    public static Result? FromJson(string json) => JsonSerializer.Deserialize<Result>(json);
}
