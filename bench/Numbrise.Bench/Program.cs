using System.Globalization;
using BenchmarkDotNet.Running;
using Numbrise.Bench;

// frame [N] [--frames-that-allocate]  the headless frame benchmark (the default)
// window [N [WARMUP]] [--frames-that-allocate] [--census FILE]  the game's window loop uncapped for N frames of
//                   autoplay (needs a display); the census writes down every 10th frame's raylib calls for the yardstick
// startup [R [--game EXE]]  start to first presented frame, game and yardstick, R runs each
// resting [N]       the hour's autoplay in alternating stretches with the blocks' remembered probes on and off
// all [options]      everything above plus the yardstick's frames and an hour of headless play, side by side
// micro ...          hands the rest to BenchmarkDotNet
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var command = args.Length > 0 ? args[0] : "frame";
int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], out var v) && v > 0 ? v : fallback;

switch (command)
{
    case "micro":
        BenchmarkSwitcher.FromAssembly(typeof(FrameBench).Assembly).Run(args[1..]);
        return 0;
    case "frame":
        // --frames-that-allocate lists each one with its bytes and time, to find what still allocates.
        Console.WriteLine(FrameBench.Run(warmup: 1200, frames: Arg(1, 6000), seed: 1,
            args.Contains("--frames-that-allocate") ? Console.Out : null));
        return 0;
    case "resting":
        Console.WriteLine(RestingBench.Run(Arg(1, 72000), seed: 7));
        return 0;
    case "window":
    {
        var at = Array.IndexOf(args, "--census");
        var r = WindowBench.Run(warmup: Arg(2, 600), frames: Arg(1, 3000), seed: 1,
            args.Contains("--frames-that-allocate") ? Console.Out : null, at > 0 && at + 1 < args.Length ? args[at + 1] : null);
        if (r == null) return 1;
        Console.WriteLine(r);
        Console.WriteLine(Report.WindowJsonMark + WindowBench.ToJson(r));
        return 0;
    }
    case "startup":
    {
        if (args.Length > 3 && args[2] == "--game") Processes.GameOverride = Path.GetFullPath(args[3]);
        var s = StartupBench.Run(Arg(1, 7));
        Console.WriteLine(s);
        return s.Ok ? 0 : 1;
    }
    case "all":
        return Report.All(args[1..]);
    default:
        Console.Error.WriteLine("usage: Numbrise.Bench [frame [N] | resting [N] | window [N [WARMUP]] | startup [RUNS [--game EXE]] | all [--frames N] [--pairs P] [--runs R] [--no-hour] [--game EXE] | micro ...]");
        return 2;
}
