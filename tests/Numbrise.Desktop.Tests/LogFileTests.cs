/*
 * Checks where the log file goes, which level the terminal prints, and how a log behaves in a real
 * folder. The first tests pass their environment in as a lookup function, so the variables of the
 * process play no part. The later ones attach a log, write through the static Log and read the
 * file back only once the log is disposed, because lines may reach the disk after the call
 * returns. Log is shared by the process, so the test that reads its recent lines clears them
 * first.
 */
using Numbrise.Engine;

namespace Numbrise.Desktop.Tests;

/// <summary>The quiet terminal and the log file beside it.</summary>
public class LogFileTests
{
    [Theory]
    // A folder chosen for the saves holds the log too: one game per folder, so one writer per file.
    [InlineData("/saves", "/state", "/home/ann", "/saves/numbrise.log")]
    [InlineData(null, "/state", "/home/ann", "/state/numbrise/numbrise.log")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/state/numbrise/numbrise.log")]
    [InlineData(null, "", "/home/ann", "/home/ann/.local/state/numbrise/numbrise.log")]
    // A relative XDG path is ignored, as the base directory rules say.
    [InlineData(null, "state", "/home/ann", "/home/ann/.local/state/numbrise/numbrise.log")]
    [InlineData(null, null, null, null)]
    [InlineData(null, null, "", null)]
    public void The_log_goes_to_the_state_folder_unless_the_saves_were_put_elsewhere(string? dataDir, string? state, string? home, string? expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = state, ["HOME"] = home };
        Assert.Equal(expected, LogFile.Resolve(dataDir, k => env.GetValueOrDefault(k)));
    }

    /// <summary>
    /// Options win over the variable, and --verbose wins even when --log-level follows it. An
    /// unknown word in the variable gives null, not the Warning used when nothing is set.
    /// </summary>
    [Theory]
    [InlineData("", null, LogLevel.Warning)]
    [InlineData("", "info", LogLevel.Info)]
    [InlineData("", "ERROR", LogLevel.Error)]
    [InlineData("--log-level|debug", "error", LogLevel.Debug)]
    [InlineData("--log-level|error", null, LogLevel.Error)]
    [InlineData("--verbose", "error", LogLevel.Debug)]
    [InlineData("--verbose|--log-level|error", null, LogLevel.Debug)]
    [InlineData("", "loud", null)]
    public void The_terminal_level_comes_from_the_options_then_the_environment(string line, string? variable, LogLevel? expected)
    {
        // Splitting an empty string would give one empty argument instead of none, so it is
        // handled apart; "--log-level|error" becomes two arguments.
        var parsed = CommandLine.Parse(line.Length == 0 ? Array.Empty<string>() : line.Split('|'));
        Assert.True(parsed.Ok, parsed.Error);
        Assert.Equal(expected, Program.TerminalLevel(parsed.Options!, k => k == "NUMBRISE_LOG_LEVEL" ? variable : null));
    }

    [Fact]
    public void A_wrong_level_on_the_command_line_is_refused()
    {
        var parsed = CommandLine.Parse(new[] { "--log-level", "chatty" });
        Assert.False(parsed.Ok);
        Assert.Contains("expects debug, info, warning or error, not 'chatty'", parsed.Error);
    }

    [Fact]
    public void Lines_reach_the_file_stamped_with_their_level_and_the_last_runs_are_kept_rotated()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "numbrise.log");
        // Four runs are one more than the files kept: at the end run 4 is in the plain file, run 3
        // in .1, run 2 in .2, and run 1 is dropped.
        for (var run = 1; run <= 4; run++)
        {
            using var log = LogFile.Open(path, out var error);
            Assert.True(log != null, error);
            log.Attach();
            Log.Warning($"run {run} warns");
            Log.Error($"run {run} fails\nover two lines");
        }
        var text = File.ReadAllText(path);
        // Without the multiline option ^ matches only at the start of the text, so run 4's warning
        // has to be the first line of a fresh file.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[warn\] run 4 warns\n", text);
        Assert.Contains("[error] run 4 fails over two lines\n", text);
        Assert.DoesNotContain("run 3", text);
        Assert.Contains("run 3 warns", File.ReadAllText(path + ".1"));
        Assert.Contains("run 2 warns", File.ReadAllText(path + ".2"));
        // Three files in all: the oldest run is gone.
        Assert.False(File.Exists(path + ".3"));
        Assert.Equal(3, Directory.GetFiles(dir.Path, "numbrise.log*").Length);
    }

    [Fact]
    public void Logging_a_line_allocates_nothing_on_the_calling_thread_and_the_writer_catches_up()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "numbrise.log");
        using (var log = LogFile.Open(path, out var error)!.Attach())
        {
            // One-time costs such as JIT compilation are paid here, before the first reading is
            // taken.
            for (var i = 0; i < 100; i++) Log.Warning("warm-up line");
            // The counter covers this thread alone, so what a writer thread allocates is left out.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 500; i++) Log.Warning("a line of play");
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
        }
        var lines = File.ReadAllLines(path);
        // The exact count shows that disposing the log wrote out every queued line; the warm-up
        // lines end differently and are not counted.
        Assert.Equal(500, lines.Count(l => l.EndsWith("[warn] a line of play", StringComparison.Ordinal)));
    }

    [Fact]
    public void While_the_disk_is_nearly_full_the_log_writes_nothing_and_says_so_once()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "numbrise.log");
        // 10 MB, below the 64 MB the message names; the later 1L << 30 is 1 GB, well above it.
        var free = 10L << 20;
        using (var log = LogFile.Open(path, out var error)!)
        {
            // Set before Attach, so no line is handled with the real disk's figure.
            log.FreeBytes = _ => Interlocked.Read(ref free);
            log.Attach();
            Log.ClearRecent();
            for (var i = 0; i < 50; i++) Log.Warning("a line on a full disk");
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (watch.ElapsedMilliseconds < 5000 && !Log.Recent.Any(l => l.Message.Contains("the log is not written"))) Thread.Sleep(20);
            Assert.Single(Log.Recent, l => l.Message.Contains("the log is not written until there is 64 MB"));
            // Space again: the next lines are written, with a word on those that were not.
            Thread.Sleep(1100);
            Interlocked.Exchange(ref free, 1L << 30);
            Thread.Sleep(1100);
            Log.Warning("space again");
        }
        var text = File.ReadAllText(path);
        Assert.DoesNotContain("a line on a full disk", text);
        Assert.Contains("lines were not written while the disk was nearly full", text);
        Assert.Contains("space again", text);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_gives_no_log_and_a_reason()
    {
        using var dir = new TempFolder();
        // A plain file in the folder's place blocks the path even for a user whom permission bits
        // would not stop.
        var blocked = Path.Combine(dir.Path, "file");
        File.WriteAllText(blocked, "a file where a folder should be");
        Assert.Null(LogFile.Open(Path.Combine(blocked, "numbrise.log"), out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
