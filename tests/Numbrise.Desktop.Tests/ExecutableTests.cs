/*
 * Runs the built game as a child process and judges it only from outside: exit code, output
 * streams, and the files left in its data folder. Most tests run to a fixed number of frames and
 * read the result afterwards. Those about signals and locking keep a process alive, use its first
 * error line as the sign that it has started, and then stop it from here. Each run that gets as
 * far as using a data folder is given a temporary one, so saves and locks do not leak between
 * tests.
 */
using System.Text.RegularExpressions;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Numbrise.Desktop.Tests;

/// <summary>The built game as people start it: exit codes, messages, and a headless run.</summary>
public class ExecutableTests
{
    /// <summary>
    /// In these lines '|' separates arguments, so that an argument may contain spaces. An empty
    /// expected text is contained in any output and therefore checks nothing.
    /// </summary>
    [Theory]
    [InlineData("--bogus", 2, "", "numbrise: unknown option '--bogus'")]
    [InlineData("--frames|ten", 2, "", "numbrise: option '--frames' expects a whole number above 0, not 'ten'")]
    [InlineData("--screenshot|x.png", 2, "", "numbrise: --screenshot needs --frames N")]
    [InlineData("--version", 0, "numbrise 0.1.0", "")]
    [InlineData("--help", 0, "--screenshot FILE", "")]
    public void AnswersTheCommandLine(string line, int exitCode, string stdout, string stderr)
    {
        var r = GameProcess.Run(line.Split('|'), display: false);
        Assert.True(exitCode == r.ExitCode, r.ToString());
        Assert.Contains(stdout, r.Stdout);
        Assert.Contains(stderr, r.Stderr);
        // A refused line shows how to write a good one.
        if (exitCode == 2) Assert.Contains("usage: numbrise", r.Stderr);
    }

    [Fact]
    public void RefusesAWindowWithoutADisplay()
    {
        using var data = new TempFolder();
        var r = GameProcess.Run(new[] { "--data-dir", data.Path, "--frames", "5" }, display: false);
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains("numbrise: no display found (DISPLAY is not set); use --headless", r.Stderr);
    }

    [Fact]
    public void RunsHeadlessWithoutADisplayAndSavesPrefs()
    {
        using var data = new TempFolder();
        var r = GameProcess.Run(new[] { "--headless", "--frames", "600", "--seed", "7", "--data-dir", data.Path, "--log-level", "info" }, display: false);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("timing: 600 steps", r.Stderr);
        // A healthy run has no error line, the publisher layer's included.
        var errors = r.Stderr.Split('\n').Where(l => l.StartsWith("[error]")).ToArray();
        // Compared as an array, so a failure prints the offending lines and not just a count.
        Assert.Empty(errors);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data.Path, "prefs.json")));
        Assert.True(prefs.RootElement.TryGetProperty("BasicTutorial", out _), "prefs.json has no BasicTutorial record");
    }

    /// <summary>
    /// The fourth case sets both: the option on the command line wins over the variable, so the
    /// info lines stay off the terminal.
    /// </summary>
    [Theory]
    [InlineData("", null, false)]
    [InlineData("--log-level|info", null, true)]
    [InlineData("", "info", true)]
    [InlineData("--log-level|warning", "info", false)]
    [InlineData("--verbose", null, true)]
    public void The_terminal_shows_one_start_line_and_the_log_file_holds_everything(string line, string? variable, bool chatter)
    {
        using var data = new TempFolder();
        var args = new List<string> { "--headless", "--autoplay", "--frames", "3600", "--seed", "7", "--data-dir", data.Path };
        // Splitting an empty string gives one empty element, which would reach the game as an
        // empty argument; hence the length test.
        if (line.Length > 0) args.AddRange(line.Split('|'));
        // A null variable is removed from the child's environment, so a level set in the shell
        // running the tests has no effect.
        var r = GameProcess.Run(args, display: false, environment: new Dictionary<string, string?> { ["NUMBRISE_LOG_LEVEL"] = variable });
        Assert.True(r.ExitCode == 0, r.ToString());
        var terminal = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // With info lines shown, the start line may carry the "[info] " prefix; dropping it lets
        // one expectation serve all the cases.
        Assert.StartsWith("numbrise 0.1.0: data in " + data.Path, terminal[0].Replace("[info] ", ""));
        Assert.Contains("log " + Path.Combine(data.Path, "numbrise.log"), terminal[0]);
        if (chatter) Assert.Contains(terminal, l => l.StartsWith("[info] ZORQMSG ", StringComparison.Ordinal));
        else Assert.Single(terminal);

        var log = File.ReadAllLines(Path.Combine(data.Path, "numbrise.log"));
        Assert.Contains(log, l => l.Contains("[info] ZORQMSG ", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("[info] timing: 3600 steps", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("[error]", StringComparison.Ordinal));
    }

    /// <summary>
    /// Called directly because Process.Kill sends SIGKILL on Unix, which a process cannot handle,
    /// and these tests need the game to shut itself down.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SigTerm = 15;

    /// <summary>
    /// Returns when the save exists, the process has ended or 30 s have passed, without saying
    /// which; callers assert afterwards that the process still runs. The last short sleep lets the
    /// game go on a little beyond its first save.
    /// </summary>
    private static void WaitForSave(string folder, System.Diagnostics.Process p)
    {
        var file = Path.Combine(folder, "prefs.json");
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(file) && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(20);
        Thread.Sleep(100);
    }

    [Fact]
    public void HeadlessRunsUntilToldToStopThenSavesAndExitsCleanly()
    {
        using var data = new TempFolder();
        using var p = GameProcess.Start(new[] { "--headless", "--seed", "3", "--data-dir", data.Path, "--log-level", "info" }, display: false);
        // Its first line means the game is up; then wait for frames to have saved, however loaded the machine.
        var first = p.StandardError.ReadLine();
        Assert.Contains("numbrise 0.1.0", first);
        WaitForSave(data.Path, p);
        Assert.False(p.HasExited, "a headless run without --frames ended by itself");
        Assert.Equal(0, kill(p.Id, SigTerm));
        // The first line was already taken by ReadLine, so the result holds only what the game
        // wrote to its error stream after it.
        var r = GameProcess.Finish(p, 30, "--headless");
        // Killed outright it would exit 143 and never print its timing at teardown.
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("timing: ", r.Stderr);
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data.Path, "prefs.json")));
        Assert.True(prefs.RootElement.TryGetProperty("BasicTutorial", out _), "prefs.json has no BasicTutorial record");
    }

    [Fact]
    public void A_second_instance_on_one_data_folder_refuses_and_the_first_keeps_its_progress()
    {
        using var data = new TempFolder();
        using var first = GameProcess.Start(new[] { "--headless", "--seed", "3", "--data-dir", data.Path }, display: false);
        // Waiting for this line puts the starts in order: the first game is up before the second
        // is launched on the same folder.
        Assert.Contains("numbrise 0.1.0", first.StandardError.ReadLine());
        // The frame limit makes the second game end by itself even if it were wrongly let in, so
        // the test would fail on its exit code and not on a timeout.
        var second = GameProcess.Run(new[] { "--headless", "--frames", "60", "--data-dir", data.Path }, display: false);
        Assert.True(second.ExitCode == 1, second.ToString());
        Assert.Contains($"numbrise: the game is already running with the data folder '{data.Path}'", second.Stderr);
        WaitForSave(data.Path, first); // some frames of its own, so it has progress to keep
        Assert.False(first.HasExited);
        Assert.Equal(0, kill(first.Id, SigTerm));
        var r = GameProcess.Finish(first, 30, "--headless");
        Assert.True(r.ExitCode == 0, r.ToString());
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data.Path, "prefs.json")));
        Assert.True(prefs.RootElement.TryGetProperty("BasicTutorial", out _));
    }

    [Theory]
    [InlineData("--tour|{blocked}/shots", "cannot write pictures into")]
    [InlineData("--frames|5|--screenshot|{blocked}/shot.png", "cannot write pictures into")]
    // Noticed before the run, not after the whole of it.
    [InlineData("--headless|--autoplay|--frames|36000|--report|{blocked}/r.json", "cannot write the report into")]
    // Not two errors a frame once the window is up.
    [InlineData("--frames|60|--capture|{blocked}/frames", "cannot write frames into")]
    public void Outputs_into_a_folder_that_cannot_be_made_get_one_line_and_exit_1(string line, string message)
    {
        using var data = new TempFolder();
        // An ordinary file stands where a parent folder is needed, so creating anything beneath it
        // fails whatever the user's permissions. The data folder gets a separate path, "d", and
        // stays usable.
        var blocked = Path.Combine(data.Path, "file");
        File.WriteAllText(blocked, "a file where a folder should be");
        var args = line.Replace("{blocked}", blocked).Split('|').Concat(new[] { "--data-dir", Path.Combine(data.Path, "d") });
        // No display is given even to the cases that open a window, so the expected message also
        // shows that outputs are checked before the display.
        var r = GameProcess.Run(args, display: false);
        Assert.True(r.ExitCode == 1, r.ToString());
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("numbrise: " + message, lines[0]);
    }

    [Fact]
    public void The_exit_line_reports_the_longest_step_and_the_stalls()
    {
        using var data = new TempFolder();
        var r = GameProcess.Run(new[] { "--headless", "--frames", "120", "--data-dir", data.Path, "--log-level", "info" }, display: false);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Matches(@"timing: 120 steps, step mean \d+ µs, p99 \d+ µs, max \d+ µs, \d+ over 50 ms", r.Stderr);
    }

    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_exit_line_reports_the_frames_after_the_main_screen_and_the_collections_since_start_up(bool headless)
    {
        // Outside CI the attribute skips both cases when there is no display. In CI they run, and
        // this gives the windowed one a clear failure before the game is started.
        if (!headless && Display.Required) Display.Require();
        using var data = new TempFolder();
        var args = new List<string> { "--autoplay", "--frames", "1200", "--seed", "1", "--data-dir", data.Path, "--log-level", "info" };
        if (headless) args.Insert(0, "--headless");
        var r = GameProcess.Run(args, display: !headless, timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, r.ToString());
        var what = headless ? "step" : @"step\+draw";
        // The dot does not match a line break, so all three parts must stand on one line. Groups 1
        // and 2 are the maximum and the count over 8 ms; groups 3 to 5 are the collections of
        // gen0, gen1 and gen2.
        var line = Regex.Match(r.Stderr, @"timing: \d+ steps, .*; timing after main: " + what + @" max (\d+) µs, (\d+) over 8 ms; " +
            @"gc after start-up: gen0 (\d+), gen1 (\d+), gen2 (\d+), paused [0-9.]+ ms");
        Assert.True(line.Success, r.Stderr);
        // The bot reaches the main screen well within 20 s, so frames after it were measured.
        Assert.True(int.Parse(line.Groups[1].Value) > 0, line.Value);
        // What start-up left behind went in the one collection made for it; play makes no older garbage.
        Assert.Equal("0", line.Groups[4].Value);
        // Only gen1 and gen2 must be zero; the number of gen0 collections is left free.
        Assert.Equal("0", line.Groups[5].Value);
        var worst = Regex.Match(r.Stderr, @"timing: worst frames after main: (.*)");
        Assert.True(worst.Success, r.Stderr);
        Assert.Equal(5, Regex.Matches(worst.Groups[1].Value, @"frame \d+: \d+ µs \([^)]*on top[^)]*\)").Count);
    }

    [Fact]
    public void A_game_killed_outright_during_play_leaves_a_save_that_reads_and_starts_again()
    {
        using var data = new TempFolder();
        // The rounds share one data folder, so each later game starts from the save that the
        // previous kill left behind.
        for (var round = 0; round < 4; round++)
        {
            using var p = GameProcess.Start(new[] { "--headless", "--autoplay", "--seed", round.ToString(), "--data-dir", data.Path }, display: false);
            Assert.Contains("numbrise 0.1.0", p.StandardError.ReadLine());
            // Keeps emptying the error pipe in the background, so the game cannot stall on a full
            // one while it plays.
            _ = p.StandardError.ReadToEndAsync();
            // Once the game has saved at all, it is killed at an arbitrary later moment.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Combine(data.Path, "prefs.json")), TimeSpan.FromSeconds(20)));
            // Gives delays of 300, 473, 646 and 819 ms, so the kills land at different points of
            // play. From the second round on, the save already exists and the wait above passes at
            // once.
            Thread.Sleep(300 + round * 173);
            p.Kill();
            p.WaitForExit();
            // Parsing throws on a half-written file, so reaching the next line already shows that
            // the save is whole JSON.
            using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data.Path, "prefs.json")));
            Assert.True(prefs.RootElement.TryGetProperty("MoneysManager", out _), "prefs.json has no money record");
            Assert.Empty(Directory.GetFiles(data.Path, "prefs.json.corrupt-*"));
        }
        // The lock went with the killed process.
        var again = GameProcess.Run(new[] { "--headless", "--frames", "30", "--data-dir", data.Path }, display: false);
        Assert.True(again.ExitCode == 0, again.ToString());
        // Checked after a run that ended normally: no temporary save file from any of the killed
        // games may remain.
        Assert.Empty(Directory.GetFiles(data.Path, "prefs.json.tmp-*"));
    }
}
