/*
 * Launches the two programs in turn and reduces their timings to medians and per-pair ratios. Run
 * starts each once to warm up and to prove that it shows a frame, then collects the measured pairs
 * through Processes.Run, which watches the output for each program's mark. Any failure ends in a
 * Result with Ok false and an Error made from the last output lines, so callers check Ok before
 * using the numbers.
 */
namespace Numbrise.Bench;

/// <summary>
/// Start-up of the game and of the yardstick, each launched as a player would launch it: from just
/// before the process starts to its first presented frame, and to its exit after that frame. The runs
/// alternate so both see the same machine; one unmeasured run each first fills the disk cache and
/// makes the game's data folder, so every measured run is a returning player's start.
/// </summary>
public static class StartupBench
{
    /// <summary>
    /// Each mark is searched for as a case-sensitive substring of the output lines, so it must
    /// follow the wording the program prints. If it is not found, the first-frame time is NaN and
    /// the unmeasured run is rejected.
    /// </summary>
    public const string GameMark = "startup: first frame shown";
    public const string YardstickMark = "presented";

    /// <summary>
    /// When Ok is false, the figures are NaN, the ratio arrays are null and Error says why; when it
    /// is true, Error is null.
    /// </summary>
    public sealed record Result(bool Ok, int Runs, double GameFirstMs, double GameWallMs, double YardFirstMs, double YardWallMs, string? Error,
        double GameCpuMs = double.NaN, double YardCpuMs = double.NaN, double GamePeakMb = double.NaN, double YardPeakMb = double.NaN,
        double[]? FirstRatios = null, double[]? CpuRatios = null, double[]? PeakRatios = null)
    {
        public override string ToString() => Ok
            ? $"startup, median of {Runs}: game first frame {GameFirstMs:0} ms, exit {GameWallMs:0} ms, CPU {GameCpuMs:0} ms, peak {GamePeakMb:0} MB at the first frame; " +
              $"yardstick first frame {YardFirstMs:0} ms, exit {YardWallMs:0} ms, CPU {YardCpuMs:0} ms, peak {YardPeakMb:0} MB; " +
              $"pairwise ratios, median (range): first frame {Processes.Spread(FirstRatios ?? [])}, CPU {Processes.Spread(CpuRatios ?? [])}, peak memory {Processes.Spread(PeakRatios ?? [])}"
            : $"startup: {Error}";
    }

    public static Result Run(int runs)
    {
        // One new folder serves all game runs of this call: the first run finds it missing and the
        // measured ones find what it left.
        var dir = Path.Combine(Path.GetTempPath(), "numbrise-startbench-" + Guid.NewGuid().ToString("N"));
        string[] gameArgs = { "--frames", "1", "--seed", "1", "--data-dir", dir, "--log-level", "info" };
        string[] yardArgs = { "--startup" };
        var timeout = TimeSpan.FromSeconds(60);
        try
        {
            var g0 = Processes.Run(Processes.GameExe, gameArgs, GameMark, timeout);
            // A clean exit is not enough here; the mark must have been seen as well. Measured runs
            // are checked only for their exit, and one lacking a mark gives NaN, which the medians
            // skip.
            if (!g0.Ok || double.IsNaN(g0.FirstMs)) return Failed(runs, "the game did not show a frame: " + Tail(g0));
            var y0 = Processes.Run(Processes.YardstickExe, yardArgs, YardstickMark, timeout);
            if (!y0.Ok || double.IsNaN(y0.FirstMs)) return Failed(runs, "the yardstick did not show a frame: " + Tail(y0));

            var game = new List<Processes.Timed>();
            var yard = new List<Processes.Timed>();
            for (var i = 0; i < runs; i++)
            {
                // The game and the yardstick are added in the same turn, so index i in both lists
                // is one pair.
                game.Add(Processes.Run(Processes.GameExe, gameArgs, GameMark, timeout));
                yard.Add(Processes.Run(Processes.YardstickExe, yardArgs, YardstickMark, timeout));
            }
            // One failed run rejects the whole set, rather than giving medians over fewer pairs
            // than Runs claims.
            if (game.Any(t => !t.Ok) || yard.Any(t => !t.Ok)) return Failed(runs, "a run failed: " + Tail(game.Concat(yard).First(t => !t.Ok)));
            // One ratio per pair: 220 ms against 200 ms gives 1.10. A NaN on either side makes
            // that ratio NaN, and Spread drops it.
            double[] Ratios(Func<Processes.Timed, double> f) => game.Zip(yard, (g, y) => f(g) / f(y)).ToArray();
            return new Result(true, runs, Processes.Median(game.Select(t => t.FirstMs)), Processes.Median(game.Select(t => t.WallMs)),
                Processes.Median(yard.Select(t => t.FirstMs)), Processes.Median(yard.Select(t => t.WallMs)), null,
                Processes.Median(game.Select(t => t.CpuMs)), Processes.Median(yard.Select(t => t.CpuMs)),
                Processes.Median(game.Select(t => t.PeakMb)), Processes.Median(yard.Select(t => t.PeakMb)),
                Ratios(t => t.FirstMs), Ratios(t => t.CpuMs), Ratios(t => t.PeakMb));
        }
        finally
        {
            // Runs on the early failure returns too, and a folder that cannot be removed does not
            // replace the result with an exception.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static Result Failed(int runs, string why) => new(false, runs, double.NaN, double.NaN, double.NaN, double.NaN, why);

    private static string Tail(Processes.Timed t) => string.Join(" | ", t.Output.TakeLast(3));
}
