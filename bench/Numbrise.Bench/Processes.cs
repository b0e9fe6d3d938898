using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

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

    /// <param name="CpuMs">user and system CPU of the process over its whole run</param>
    /// <param name="PeakMb">the process's peak resident memory when the mark came (NaN without one)</param>
    public sealed record Timed(bool Ok, double FirstMs, double WallMs, List<string> Output, double CpuMs = double.NaN, double PeakMb = double.NaN);

    [StructLayout(LayoutKind.Sequential)]
    private struct RUsage
    {
        public long UserSec, UserMicros, SystemSec, SystemMicros;
        public long MaxRss, IxRss, IdRss, IsRss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NvCsw, NivCsw;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out RUsage usage);

    private const int RUsageChildren = -1;

    // CPU of the children waited for so far: the difference over one run is that run's CPU.
    private static double ChildrenCpuMs()
    {
        if (getrusage(RUsageChildren, out var u) != 0) return double.NaN;
        return (u.UserSec + u.SystemSec) * 1000.0 + (u.UserMicros + u.SystemMicros) / 1000.0;
    }

    private static double PeakResidentMb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        return double.NaN;
    }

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
        var peak = double.NaN;
        var pid = 0;
        var watch = new Stopwatch();
        void Line(string? s)
        {
            if (s == null) return;
            var at = watch.Elapsed.TotalMilliseconds;
            lock (output)
            {
                output.Add(s);
                if (mark != null && double.IsNaN(first) && s.Contains(mark, StringComparison.Ordinal))
                {
                    first = at;
                    peak = PeakResidentMb(Volatile.Read(ref pid));
                }
            }
        }
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => Line(e.Data);
        p.ErrorDataReceived += (_, e) => Line(e.Data);
        var cpu0 = ChildrenCpuMs();
        watch.Start();
        if (!p.Start()) return new Timed(false, double.NaN, double.NaN, output);
        Volatile.Write(ref pid, p.Id);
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
        var cpu = ChildrenCpuMs() - cpu0;
        lock (output) return new Timed(p.ExitCode == 0, first, wall, output, cpu, peak);
    }

    /// <summary>"1.12 (1.05-1.20)": the median and the range.</summary>
    public static string Spread(IEnumerable<double> values)
    {
        var v = values.Where(x => !double.IsNaN(x)).OrderBy(x => x).ToArray();
        if (v.Length == 0) return "-";
        var f = System.Globalization.CultureInfo.InvariantCulture;
        return $"{Median(v).ToString("0.00", f)} ({v[0].ToString("0.00", f)}-{v[^1].ToString("0.00", f)})";
    }

    public static double Median(IEnumerable<double> values)
    {
        var v = values.Where(x => !double.IsNaN(x)).OrderBy(x => x).ToArray();
        if (v.Length == 0) return double.NaN;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }
}
