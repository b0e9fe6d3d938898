using System.Diagnostics;

namespace Numbrise.Desktop.Tests;

/// <summary>Runs the built game (numbrise.dll beside this test assembly) as a child process.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
    }

    public static Result Run(IEnumerable<string> args, bool display = true, int timeoutSeconds = 120,
        IReadOnlyDictionary<string, string?>? environment = null, IReadOnlyList<string>? runAs = null)
    {
        using var p = Start(args, display, environment, runAs);
        return Finish(p, timeoutSeconds, string.Join(' ', args));
    }

    /// <summary>Starts the game; read its output with <see cref="Finish"/>.</summary>
    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    /// <param name="runAs">A command line the game runs under (another user's, for instance), or null.</param>
    public static Process Start(IEnumerable<string> args, bool display = true, IReadOnlyDictionary<string, string?>? environment = null,
        IReadOnlyList<string>? runAs = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "numbrise.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing; the test project should copy the game beside it");
        var psi = new ProcessStartInfo(runAs?[0] ?? DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        if (runAs != null)
        {
            foreach (var a in runAs.Skip(1)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(DotnetHost());
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (!display)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        // The tests' pixel coordinates are for a 540 x 960 window; a test of the fitted size removes this.
        psi.Environment["NUMBRISE_WINDOW_SIZE"] = "540x960";
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }

        return Process.Start(psi)!;
    }

    public static Result Finish(Process p, int timeoutSeconds, string what)
    {
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"numbrise {what} did not finish in {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Tries the SDK's path if that file exists, then this process's own executable if it is named
    /// dotnet, since tests may run inside another program, and last whatever dotnet the PATH finds.
    /// </summary>
    private static string DotnetHost()
    {
        // Set by the SDK for the processes it starts, tests included.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "numbrise-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return dir;
    }
}

/// <summary>A data folder for one run, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = GameProcess.TempDir();

    public void Dispose()
    {
        // A file still held or a folder already gone must not fail a test that has passed.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
