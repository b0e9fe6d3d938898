/*
 * Turns the separate benchmarks into one table and one exit code. All runs them in a fixed order,
 * because the yardstick is told to draw the mix of shapes that the window benchmark has just
 * measured. Figures travel between processes as text: a marked JSON line from the window run, and
 * a line matched by regex from the yardstick. A part that fails leaves its figures as NaN and sets
 * a flag, so the later parts still run and the table shows a dash. Progress goes to stderr,
 * results to stdout.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Numbrise.Bench;

/// <summary>Runs every benchmark and prints the game's figures beside the yardstick's, with their goals.</summary>
public static partial class Report
{
    /// <summary>
    /// Contract between two processes: the window command prints this mark followed by the JSON,
    /// and All searches the child's output for a line that starts with it, so the mark has to open
    /// the line.
    /// </summary>
    public const string WindowJsonMark = "window-json: ";

    /// <summary>
    /// Groups 1 to 3 are the mean, the p99 and the bytes per frame. The pattern must follow the
    /// yardstick's summary line word for word; a changed label there makes the run count as failed
    /// here.
    /// </summary>
    [GeneratedRegex(@"draw mean ([0-9.]+) us, p99 ([0-9.]+) us, allocated ([0-9.]+) bytes/frame")]
    private static partial Regex YardstickLine();

    /// <summary>
    /// Returns 0 when all parts ran, 1 when there is no display or a part failed, and 2 for a bad
    /// option.
    /// </summary>
    public static int All(string[] args)
    {
        int frames = 3000, runs = 7;
        var hour = true;
        for (var i = 0; i < args.Length; i++)
        {
            // A missing or unusable value makes the guard false and drops to the default case, so
            // "--frames 0" is reported as an unknown option too. A successful case steps i past
            // its value.
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var f) && f > 0: frames = f; i++; break;
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], out var r) && r > 0: runs = r; i++; break;
                case "--no-hour": hour = false; break;
                case "--game" when i + 1 < args.Length: Processes.GameOverride = Path.GetFullPath(args[++i]); break;
                default:
                    Console.Error.WriteLine($"all: unknown option '{args[i]}'");
                    return 2;
            }
        }
        // Checked before the first benchmark, so that minutes of work are not spent before the
        // window run finds it cannot open.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("all: no display; run it under xvfb-run (see the README)");
            return 1;
        }

        var rows = new List<string[]>();
        var failed = false;

        Console.Error.WriteLine("frame benchmark (headless) ...");
        var frame = FrameBench.Run(warmup: 1200, frames: 6000, seed: 1);
        Console.WriteLine(frame);

        Console.Error.WriteLine($"window benchmark, {frames} frames ...");
        // The window loop runs in a child process of this same executable, with the child's own
        // default warm-up. A --game override does not reach it; that changes just the start-up and
        // hour runs.
        var w = Processes.Run(Processes.BenchExe, new[] { "window", frames.ToString(CultureInfo.InvariantCulture) }, null, TimeSpan.FromMinutes(10));
        var json = w.Output.FirstOrDefault(l => l.StartsWith(WindowJsonMark, StringComparison.Ordinal));
        var win = json == null ? null : WindowBench.FromJson(json[WindowJsonMark.Length..]);
        // Without a window result there is no mix to copy, so the yardstick is skipped as well and
        // its figures stay NaN.
        if (win == null)
        {
            failed = true;
            Console.WriteLine("window benchmark failed: " + string.Join(" | ", w.Output.TakeLast(5)));
        }
        else Console.WriteLine(win);

        double yMean = double.NaN, yP99 = double.NaN, yBytes = double.NaN;
        if (win != null)
        {
            Console.Error.WriteLine("yardstick, the same mix ...");
            // The yardstick has no sprites, so they are added to its plain rectangles: averages of
            // 12.4 rects and 3.3 sprites become "--rects 16". An empty size list would make it
            // exit with its usage text, hence the fallback of one size.
            var mixArgs = new[]
            {
                "--frames", frames.ToString(CultureInfo.InvariantCulture),
                "--rects", Round(win.Rects + win.Sprites), "--rounded", Round(win.Rounded),
                "--outlines", Round(win.Outlines), "--texts", Round(win.Texts),
                "--font-sizes", win.FontSizes.Length > 0 ? string.Join(",", win.FontSizes) : "32",
            };
            var y = Processes.Run(Processes.YardstickExe, mixArgs, null, TimeSpan.FromMinutes(10));
            var m = y.Output.Select(l => YardstickLine().Match(l)).FirstOrDefault(x => x.Success);
            if (m == null)
            {
                failed = true;
                Console.WriteLine("yardstick failed: " + string.Join(" | ", y.Output.TakeLast(5)));
            }
            else
            {
                // First finds a line here, since the one the regex matched begins with this prefix
                // itself.
                Console.WriteLine(y.Output.First(l => l.StartsWith("yardstick:", StringComparison.Ordinal)));
                yMean = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                yP99 = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                yBytes = double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            }
        }

        Console.Error.WriteLine($"start-up of {Processes.GameExe}, {runs} runs each ...");
        var start = StartupBench.Run(runs);
        Console.WriteLine(start);
        failed |= !start.Ok;

        // Stays NaN when the hour is skipped or fails. 216000 frames are 3600 seconds at 60 steps
        // a second, so a run of 4 s wall time prints as 900x; the wall time includes the process
        // starting and exiting.
        double hourSeconds = double.NaN;
        if (hour)
        {
            Console.Error.WriteLine("an hour of headless play (216000 frames) ...");
            var dir = Path.Combine(Path.GetTempPath(), "numbrise-hourbench-" + Guid.NewGuid().ToString("N"));
            var h = Processes.Run(Processes.GameExe,
                new[] { "--headless", "--autoplay", "--frames", "216000", "--seed", "1", "--data-dir", dir }, null, TimeSpan.FromMinutes(10));
            // A folder the game never created raises DirectoryNotFoundException, which is an
            // IOException, so it is ignored here as well.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            if (h.Ok) hourSeconds = h.WallMs / 1000;
            else
            {
                failed = true;
                Console.WriteLine("headless hour failed: " + string.Join(" | ", h.Output.TakeLast(5)));
            }
            Console.WriteLine($"headless hour: {hourSeconds:0.00} s wall for 216000 frames ({3600 / hourSeconds:0}x real time)");
        }

        // The goals are text for the reader. Nothing compares the figures with them, so a missed
        // goal leaves the exit code alone.
        rows.Add(Row("start to first frame, median (ms)", start.GameFirstMs, start.YardFirstMs, "<= 1.3"));
        rows.Add(Row("start, first frame, exit (ms)", start.GameWallMs, start.YardWallMs, "<= 1.3"));
        rows.Add(Row("draw p99, uncapped (us)", win?.DrawP99Micros ?? double.NaN, yP99, "<= 1.2"));
        rows.Add(Row("draw mean, uncapped (us)", win?.DrawMeanMicros ?? double.NaN, yMean, "<= 1.1"));
        rows.Add(Row("allocation per frame, window (bytes)", win?.BytesPerFrame ?? double.NaN, yBytes, "0 after warm-up"));
        rows.Add(Row("allocation per frame, frame benchmark (bytes)", frame.BytesPerFrame, double.NaN, "0"));
        if (hour) rows.Add(Row("one hour of play headless (s)", hourSeconds, double.NaN, "<= 4.5 s"));

        Console.WriteLine();
        Print(new[] { "Figure", "Game", "Yardstick", "Ratio", "Goal" }, rows);
        return failed ? 1 : 0;
    }

    /// <summary>
    /// Gives the whole, non-negative digits the yardstick's parser accepts. Halves go to the even
    /// neighbour, so 2.5 becomes "2".
    /// </summary>
    private static string Round(double v) => Math.Max(0, (int)Math.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The ratio comes from the unrounded values: 130.4 against 104 prints as 130, 104 and 1.25. A
    /// yardstick figure of zero, as its allocation may be, gives a dash instead of a division by
    /// zero.
    /// </summary>
    private static string[] Row(string name, double game, double yard, string goal)
    {
        static string F(double v) => double.IsNaN(v) ? "-" : v >= 100 ? v.ToString("0", CultureInfo.InvariantCulture) : v.ToString("0.00", CultureInfo.InvariantCulture);
        var ratio = double.IsNaN(game) || double.IsNaN(yard) || yard <= 0 ? "-" : (game / yard).ToString("0.00", CultureInfo.InvariantCulture);
        return new[] { name, F(game), F(yard), ratio, goal };
    }

    /// <summary>
    /// Pads each column to its longest cell, heading included. It needs at least one row, and as
    /// many cells in a row as in the heading; the dashes are two longer than the width to cover the
    /// spaces around a cell.
    /// </summary>
    private static void Print(string[] head, List<string[]> rows)
    {
        var widths = head.Select((h, i) => Math.Max(h.Length, rows.Max(r => r[i].Length))).ToArray();
        string Line(string[] cells) => "| " + string.Join(" | ", cells.Select((c, i) => c.PadRight(widths[i]))) + " |";
        Console.WriteLine(Line(head));
        Console.WriteLine("|" + string.Join("|", widths.Select(w => new string('-', w + 2))) + "|");
        foreach (var r in rows) Console.WriteLine(Line(r));
    }
}
