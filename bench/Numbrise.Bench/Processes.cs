using System.Diagnostics;
using System.Reflection;

namespace Numbrise.Bench;

/// <summary>The game's and the yardstick's executables as built, and timed runs of them.</summary>
public static class Processes
{
    /// <summary>Another build of the game to time (a published one, say), instead of the one beside the sources.</summary>
    public static string? GameOverride { get; set; }

    public static string GameExe => GameOverride ?? Exe("GameDir", "numbrise");
    public static string YardstickExe => Exe("YardstickDir", "Numbrise.Yardstick");
    public static string BenchExe => Path.Combine(AppContext.BaseDirectory, "Numbrise.Bench");

    private static string Exe(string key, string name)
    {
        var dir = typeof(Processes).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == key)?.Value ?? AppContext.BaseDirectory;
        return Path.GetFullPath(Path.Combine(dir, name));
    }

    public sealed record Timed(bool Ok, double FirstMs, double WallMs, List<string> Output);

    /// <summary>
    /// Starts the program and times it from just before the start to the first output line that
    /// contains <paramref name="mark"/> (NaN if none came) and to its exit.
    /// </summary>
    public static Timed Run(string exe, IEnumerable<string> args, string? mark, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var output = new List<string>();
        var first = double.NaN;
        var watch = new Stopwatch();
        void Line(string? s)
        {
            if (s == null) return;
            var at = watch.Elapsed.TotalMilliseconds;
            lock (output)
            {
                output.Add(s);
                if (mark != null && double.IsNaN(first) && s.Contains(mark, StringComparison.Ordinal)) first = at;
            }
        }
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        watch.Start();
        if (!p.Start()) return new Timed(false, double.NaN, double.NaN, output);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Timed(false, first, double.NaN, output);
        }
        var wall = watch.Elapsed.TotalMilliseconds;
        p.WaitForExit(); // drains the output readers
        lock (output) return new Timed(p.ExitCode == 0, first, wall, output);
    }

    public static double Median(IEnumerable<double> values)
    {
        var v = values.Where(x => !double.IsNaN(x)).OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
