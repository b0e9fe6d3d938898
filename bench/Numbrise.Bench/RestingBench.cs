using System.Diagnostics;
using Numbrise.Engine;
using Numbrise.Game.Scene;

namespace Numbrise.Bench;

/// <summary>
/// What the blocks' remembered probes save: the game's own headless autoplay (as the hour runs it),
/// stepped in alternating stretches with the field's memory on and off. The game is the same either
/// way, so both halves play the same frames under the same load of the machine.
/// </summary>
public static class RestingBench
{
    public sealed record Result(int Frames, double OnMicros, double OffMicros)
    {
        public override string ToString() =>
            $"frames {Frames}: step mean {OnMicros:0.00} us with remembered probes, {OffMicros:0.00} us probing every frame " +
            $"(ratio {OnMicros / OffMicros:0.000})";
    }

    public static Result Run(int frames, ulong seed, int stretch = 300)
    {
        var dir = Path.Combine(Path.GetTempPath(), "numbrise-bench-" + Guid.NewGuid().ToString("N"));
        var scene = new Scene(new SceneOptions
        {
            Seed = seed,
            Prefs = new Prefs(dir, writeInBackground: true),
            Resources = new ResourceStore(typeof(GameSetup).Assembly),
            App = new AppServices { DataFolder = dir, LaunchLinks = false },
        });
        Numbrise.Game.Economy.GameClock.Source = new Numbrise.Game.Economy.SceneClock(new DateTime(2026, 12, 24, 23, 30, 0), scene);
        try { return Alternate(scene, frames, stretch); }
        finally { try { Directory.Delete(dir, recursive: true); } catch (IOException) { } }
    }

    private static Result Alternate(Scene scene, int frames, int stretch)
    {
        var loaded = GameSetup.Load(scene, new GameStart { Autoplay = true });
        var watch = loaded.Play!.Container.Watch;
        using var host = new HeadlessHost(scene);
        var clock = new Stopwatch();
        double on = 0, off = 0;
        int onFrames = 0, offFrames = 0;
        for (var done = 0; done < frames; done += stretch)
        {
            // Alternate which half goes first, so neither always follows the other's caches.
            var first = (done / stretch) % 2 == 0;
            for (var half = 0; half < 2; half++)
            {
                var remembering = first == (half == 0);
                watch.Remembering = remembering;
                clock.Restart();
                for (var i = 0; i < stretch / 2; i++) host.Scene.Step();
                var t = clock.Elapsed.TotalMicroseconds;
                if (remembering) { on += t; onFrames += stretch / 2; }
                else { off += t; offFrames += stretch / 2; }
            }
        }
        return new Result(onFrames + offFrames, on / onFrames, off / offFrames);
    }
}
