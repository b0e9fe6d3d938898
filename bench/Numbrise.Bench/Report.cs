/*
 * Puts the game and a yardstick program through the same measurements and turns the outcome into
 * one table and an exit code. All reads the options, runs the frame benchmark in this process,
 * then launches child processes for the window pairs, the start-up runs and the headless hour.
 * Child results come back as text: a marked JSON line for the window, and patterns matched against
 * printed lines for the rest. A failed stage sets a flag and leaves its figures as NaN or empty,
 * so later stages still run and the table is still printed.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Numbrise.Bench;

/// <summary>
/// Runs every benchmark and prints the game's figures beside the yardstick's, with their goals. The
/// window figures come from pairs run one after the other (game, yardstick, game, yardstick, ...), the
/// yardstick drawing the frames its game run wrote down, so both halves of a pair share the machine's
/// load; each ratio is the median of the pairs' ratios, with their range.
/// </summary>
public static partial class Report
{
    /// <summary>
    /// Prefix shared by the writer, the window command in Program, and the reader in All, which
    /// cuts off exactly this many characters and parses the rest of the line as JSON.
    /// </summary>
    public const string WindowJsonMark = "window-json: ";

    /// <summary>
    /// Groups 1 to 3 are mean, p99 and bytes per frame. They must stay in step with the yardstick's
    /// printed wording, because a line that no longer matches counts as a failed yardstick run.
    /// </summary>
    [GeneratedRegex(@"frame mean ([0-9.]+) us, p99 ([0-9.]+) us, allocated ([0-9.]+) bytes/frame")]
    private static partial Regex YardstickLine();

    /// <summary>
    /// Read from the game's log after the headless hour. The groups are printed as text and never
    /// parsed, and without a match the table shows "-".
    /// </summary>
    [GeneratedRegex(@"gc after start-up: gen0 (\d+), gen1 (\d+), gen2 (\d+), paused ([0-9.]+) ms")]
    private static partial Regex GcLine();

    /// <summary>
    /// Whole microseconds and a count, from the same headless log; a missing line leaves "-" and
    /// does not fail the run.
    /// </summary>
    [GeneratedRegex(@"timing after main: step max (\d+) µs, (\d+) over 8 ms")]
    private static partial Regex AfterMainLine();

    /// <summary>
    /// Returns 0 when every stage worked, 1 when there is no display or a stage failed, and 2 for a
    /// bad option. Goals are only printed: missing one does not change the exit code.
    /// </summary>
    public static int All(string[] args)
    {
        int frames = 3000, runs = 7, pairs = 5;
        var hour = true;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard wants a following value that parses and is above zero, and the extra
                // i++ steps over that value. A bad value falls through to the default case, so
                // "--frames 0" is reported as unknown option '--frames' and ends with 2.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var f) && f > 0: frames = f; i++; break;
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], out var r) && r > 0: runs = r; i++; break;
                case "--pairs" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p > 0: pairs = p; i++; break;
                case "--no-hour": hour = false; break;
                case "--game" when i + 1 < args.Length: Processes.GameOverride = Path.GetFullPath(args[++i]); break;
                default:
                    Console.Error.WriteLine($"all: unknown option '{args[i]}'");
                    return 2;
            }
        }
        // Checked before anything is measured, since the window pairs need a display and would
        // otherwise fail only after the headless frame benchmark had run.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("all: no display; run it under xvfb-run (see the README)");
            return 1;
        }

        var rows = new List<string[]>();
        var failed = false;
        Console.WriteLine($"load at the start: {Load()}");

        // Progress goes to standard error and figures to standard output, so redirecting the
        // output keeps just the results.
        Console.Error.WriteLine("frame benchmark (headless) ...");
        var frame = FrameBench.Run(warmup: 1200, frames: 6000, seed: 1);
        Console.WriteLine(frame);

        var games = new List<WindowBench.Result>();
        var yards = new List<(double Mean, double P99, double Bytes)>();
        var censusDir = Path.Combine(Path.GetTempPath(), "numbrise-census-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(censusDir);
        try
        {
            for (var pair = 0; pair < pairs; pair++)
            {
                Console.Error.WriteLine($"pair {pair + 1} of {pairs}: the game's window, {frames} frames, then the yardstick drawing them ...");
                var census = Path.Combine(censusDir, $"census-{pair}.txt");
                // The window benchmark runs in a process of its own, this same executable with the
                // window command. No mark is passed because the timing comes from the child's
                // JSON, not from the process clock.
                var w = Processes.Run(Processes.BenchExe, new[] { "window", Str(frames), "--census", census }, null, TimeSpan.FromMinutes(15));
                var json = w.Output.FirstOrDefault(l => l.StartsWith(WindowJsonMark, StringComparison.Ordinal));
                var win = json == null ? null : WindowBench.FromJson(json[WindowJsonMark.Length..]);
                // Both halves are needed to go on: the figures and the census the yardstick will
                // draw. Leaving the loop keeps the pairs already finished, so the table is built
                // from those while the exit code becomes 1.
                if (win == null || !File.Exists(census))
                {
                    failed = true;
                    Console.WriteLine("window benchmark failed: " + string.Join(" | ", w.Output.TakeLast(5)));
                    break;
                }
                Console.WriteLine($"pair {pair + 1}, game: {win}");
                // The yardstick takes its assets from the folder beside the game executable and
                // copies the multisampling the game's window really got; a different setting would
                // make the two draw costs incomparable.
                var y = Processes.Run(Processes.YardstickExe, new[]
                {
                    "--census", census, "--assets", Path.Combine(Path.GetDirectoryName(Processes.GameExe)!, "Assets"),
                    "--frames", Str(frames), "--warmup", "300", "--msaa", win.Multisampled ? "on" : "off",
                }, null, TimeSpan.FromMinutes(15));
                var m = y.Output.Select(l => YardstickLine().Match(l)).FirstOrDefault(x => x.Success);
                if (m == null)
                {
                    failed = true;
                    Console.WriteLine("yardstick failed: " + string.Join(" | ", y.Output.TakeLast(5)));
                    break;
                }
                Console.WriteLine($"pair {pair + 1}, " + y.Output.First(l => l.StartsWith("yardstick:", StringComparison.Ordinal)));
                // Both lists grow together, and only once both halves have succeeded, so equal
                // indexes mean the same pair. Pairwise relies on that when it zips them.
                games.Add(win);
                yards.Add((D(m.Groups[1].Value), D(m.Groups[2].Value), D(m.Groups[3].Value)));
            }
        }
        finally
        {
            // A leftover temporary folder is not worth losing the figures for, so a failed delete
            // is ignored.
            try { Directory.Delete(censusDir, recursive: true); } catch (IOException) { }
        }
        Console.WriteLine($"load after the pairs: {Load()}");

        Console.Error.WriteLine($"start-up of {Processes.GameExe}, {runs} runs each ...");
        var start = StartupBench.Run(runs);
        Console.WriteLine(start);
        failed |= !start.Ok;

        // NaN and "-" mean "not measured"; Row prints NaN as "-" too.
        double hourSeconds = double.NaN;
        string gc = "-", afterMain = "-";
        if (hour)
        {
            // 216000 frames over 3600 seconds is 60 frames per second of game time. A run taking
            // 2.4 s of wall time would therefore be shown as 1500x real time.
            Console.Error.WriteLine("an hour of headless play (216000 frames) ...");
            var dir = Path.Combine(Path.GetTempPath(), "numbrise-hourbench-" + Guid.NewGuid().ToString("N"));
            var h = Processes.Run(Processes.GameExe,
                new[] { "--headless", "--autoplay", "--frames", "216000", "--seed", "1", "--data-dir", dir, "--log-level", "info" }, null, TimeSpan.FromMinutes(10));
            // A folder that was never created also ends up here, as DirectoryNotFoundException is
            // an IOException.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            if (h.Ok) hourSeconds = h.WallMs / 1000;
            else
            {
                failed = true;
                Console.WriteLine("headless hour failed: " + string.Join(" | ", h.Output.TakeLast(5)));
            }
            // The log is searched whether or not the run succeeded, so a run that failed late can
            // still show its collections.
            if (h.Output.Select(l => GcLine().Match(l)).FirstOrDefault(x => x.Success) is { } g)
                gc = $"gen0 {g.Groups[1].Value}, gen1 {g.Groups[2].Value}, gen2 {g.Groups[3].Value}, paused {g.Groups[4].Value} ms";
            if (h.Output.Select(l => AfterMainLine().Match(l)).FirstOrDefault(x => x.Success) is { } a)
                afterMain = $"max {a.Groups[1].Value} µs, {a.Groups[2].Value} over 8 ms";
            Console.WriteLine($"headless hour: {hourSeconds:0.00} s wall for 216000 frames ({3600 / hourSeconds:0}x real time); collections after start-up: {gc}; " +
                $"step after the main screen: {afterMain}");
            foreach (var l in h.Output.Where(l => l.Contains("worst frames after main", StringComparison.Ordinal))) Console.WriteLine(l);
        }

        // Median over the finished pairs; with none finished it is NaN and the cell shows "-".
        double Med(Func<WindowBench.Result, double> f) => Processes.Median(games.Select(f));
        // Divides within each pair first and takes the median afterwards, so load that slows both
        // halves of a pair largely cancels out. Pairs of 110/100 and 240/200 give 1.10 and 1.20,
        // shown as "1.15 (1.10-1.20)".
        string Pairwise(Func<WindowBench.Result, double> g, Func<(double Mean, double P99, double Bytes), double> y) =>
            Processes.Spread(games.Zip(yards, (a, b) => g(a) / y(b)));

        // The ratio column is the median of per-run ratios, so it need not equal the game column
        // divided by the yardstick column. A failed start-up has null ratio arrays, which become
        // empty here and print as "-".
        rows.Add(Row("start to first frame, median (ms)", start.GameFirstMs, start.YardFirstMs, Processes.Spread(start.FirstRatios ?? []), "<= 1.1"));
        rows.Add(Row("start-up CPU to exit after one frame (ms)", start.GameCpuMs, start.YardCpuMs, Processes.Spread(start.CpuRatios ?? []), "<= 1.5"));
        rows.Add(Row("peak memory at the first frame (MB)", start.GamePeakMb, start.YardPeakMb, Processes.Spread(start.PeakRatios ?? []), "<= 1.2"));
        rows.Add(Row($"frame mean, draw and present, uncapped (us), {games.Count} pairs", Med(r => r.FrameMeanMicros), Processes.Median(yards.Select(y => y.Mean)),
            Pairwise(r => r.FrameMeanMicros, y => y.Mean), "<= 1.15"));
        rows.Add(Row("frame p99, draw and present, uncapped (us)", Med(r => r.FrameP99Micros), Processes.Median(yards.Select(y => y.P99)),
            Pairwise(r => r.FrameP99Micros, y => y.P99), "<= 1.3"));
        // PlayShare is a fraction from 0 to 1, scaled to percent here. The yardstick has no such
        // figure, hence the NaN.
        rows.Add(Row("share of window frames in play (%)", Med(r => r.PlayShare * 100), double.NaN, "-", "real play"));
        rows.Add(Row("window step+draw max, measured stretch (us)", Med(r => r.StepDrawMaxMicros), double.NaN, "-", "<= 8000"));
        rows.Add(Row("window frames over 8 ms of step+draw", Med(r => r.OverBudget), double.NaN, "-", "0"));
        rows.Add(Row("allocation per frame, window (bytes)", Med(r => r.BytesPerFrame), Processes.Median(yards.Select(y => y.Bytes)), "-", "no gen-1 in play"));
        rows.Add(Row("allocation per frame, frame benchmark (bytes)", frame.BytesPerFrame, double.NaN, "-", "no gen-1 in play"));
        if (hour)
        {
            rows.Add(Row("one hour of play headless (s)", hourSeconds, double.NaN, "-", "<= 2.5 s"));
            // Built by hand because Row takes numbers and this cell is already text; it still
            // needs all five columns.
            rows.Add(new[] { "collections in the headless hour after start-up", gc, "-", "-", "no gen-1, gen-2" });
        }

        Console.WriteLine();
        Print(new[] { "Figure", "Game", "Yardstick", "Ratio, median of pairs (range)", "Goal" }, rows);
        Console.WriteLine($"load at the end: {Load()}");
        return failed ? 1 : 0;
    }

    private static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// The first three fields of /proc/loadavg are the load averages. They are printed at the
    /// start, after the pairs and at the end, so a reader can see whether other work disturbed the
    /// figures.
    /// </summary>
    private static string Load()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + " (1, 5, 15 min)"; }
        catch (IOException) { return "unknown"; }
    }

    private static string[] Row(string name, double game, double yard, string ratio, string goal)
    {
        // Values from 100 up lose their decimals and smaller ones keep two: 250.4 becomes "250"
        // and 99.5 becomes "99.50".
        static string F(double v) => double.IsNaN(v) ? "-" : v >= 100 ? v.ToString("0", CultureInfo.InvariantCulture) : v.ToString("0.00", CultureInfo.InvariantCulture);
        return new[] { name, F(game), F(yard), ratio, goal };
    }

    /// <summary>
    /// Prints a Markdown table padded to line up as plain text. It needs at least one row, since
    /// Max throws on an empty list, and each row must have as many cells as the head.
    /// </summary>
    private static void Print(string[] head, List<string[]> rows)
    {
        var widths = head.Select((h, i) => Math.Max(h.Length, rows.Max(r => r[i].Length))).ToArray();
        string Line(string[] cells) => "| " + string.Join(" | ", cells.Select((c, i) => c.PadRight(widths[i]))) + " |";
        Console.WriteLine(Line(head));
        // Two more dashes than the column width, to cover the space on either side of each cell.
        Console.WriteLine("|" + string.Join("|", widths.Select(w => new string('-', w + 2))) + "|");
        foreach (var r in rows) Console.WriteLine(Line(r));
    }
}
