using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Running;
using Numbrise.Bench;
using Numbrise.Engine;

// "frame" (the default) runs the headless frame benchmark; "micro" hands the rest to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "micro")
{
    BenchmarkSwitcher.FromAssembly(typeof(FrameBench).Assembly).Run(args[1..]);
    return 0;
}
var frames = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 6000;
var result = FrameBench.Run(warmup: 1200, frames: frames, seed: 1);
Console.WriteLine(result);
return 0;
