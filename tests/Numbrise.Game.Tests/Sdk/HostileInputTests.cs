using System.Text;
using Numbrise.Engine;
using Zorq;
using static Numbrise.Game.Tests.Ads.AdConfigs;

namespace Numbrise.Game.Tests.Sdk;

/// <summary>Files and servers that misbehave: torn analytics lines, planted links, bodies meant for a terminal.</summary>
public class HostileInputTests
{
    private static string AnalyticsPath(SdkFixture f) => Path.Combine(f.DataDir, DesktopPublisherBridge.AnalyticsFileName);

    [Theory]
    [InlineData("")]                                 // a fresh file
    [InlineData("{\"name\":\"a\"}\n")]               // a whole line before
    [InlineData("{\"name\":\"a\"}\n{\"time\":\"20")] // an append that was cut short
    public void Every_event_lands_on_a_line_of_its_own(string before)
    {
        using var f = new SdkFixture();
        // In the empty case the test writes no file, so the first event has to create it.
        if (before.Length > 0) File.WriteAllText(AnalyticsPath(f), before);
        ZORQReport.reportEvent("first", null);
        ZORQReport.reportEvent("second", null);
        var lines = File.ReadAllText(AnalyticsPath(f)).Split('\n');
        // Splitting after a final line feed leaves an empty last element. Counting from the end
        // therefore finds the second event at ^2 and the first at ^3, whatever stood in the file
        // before.
        Assert.Equal("", lines[^1]); // ends with a line break
        Assert.Contains("\"name\":\"first\"", lines[^3]);
        Assert.Contains("\"name\":\"second\"", lines[^2]);
        Assert.StartsWith("{", lines[^3]);
    }

    [Fact]
    public void The_analytics_file_is_rotated_past_its_limit_keeping_one_old_file()
    {
        var dir = GameFixture.NewDataDir();
        var path = Path.Combine(dir, "analytics.jsonl");
        var line = Encoding.UTF8.GetBytes(new string('x', 99) + "\n");
        // Each line is 99 letters and a line feed, 100 bytes, so 35 lines make 3500 bytes and fill
        // a 1000-byte file more than three times over.
        for (var i = 0; i < 35; i++) DesktopPublisherBridge.AppendLine(path, line, maxBytes: 1000);
        Assert.True(new FileInfo(path).Length <= 1000);
        Assert.True(new FileInfo(path + ".1").Length >= 1000);
        Assert.Empty(Directory.GetFiles(dir, "analytics.jsonl.2"));
    }

    // The file stays open between lines: whatever happens to the path between two lines, the second
    // line must land in the file the path names then.
    [Theory]
    [InlineData("deleted")]
    [InlineData("moved away")]
    [InlineData("replaced by another file")]
    [InlineData("emptied")]
    public void A_line_goes_to_the_file_at_the_path_after_it_changed_between_lines(string change)
    {
        var dir = GameFixture.NewDataDir();
        var path = Path.Combine(dir, "analytics.jsonl");
        // This first append makes the writer open the file, so the change below happens while it
        // may still hold the old one.
        DesktopPublisherBridge.AppendLine(path, "first\n"u8);
        switch (change)
        {
            case "deleted": File.Delete(path); break;
            case "moved away": File.Move(path, path + ".old"); break;
            case "replaced by another file":
                File.WriteAllText(path + ".new", "other\n");
                // The move puts a different file under the same name; a writer that trusted its
                // open handle would still write to the old one.
                File.Move(path + ".new", path, overwrite: true);
                break;
            // The file stays the same but shrinks to nothing. A writer that kept its old position,
            // 6 bytes in, would leave a gap of zero bytes before the second line.
            case "emptied": File.WriteAllText(path, ""); break;
        }
        DesktopPublisherBridge.AppendLine(path, "second\n"u8);
        var expected = change == "replaced by another file" ? "other\nsecond\n" : "second\n";
        Assert.Equal(expected, File.ReadAllText(path));
        // The moved file must keep just the first line, which shows that the second did not follow
        // the old handle.
        if (change == "moved away") Assert.Equal("first\n", File.ReadAllText(path + ".old"));
    }

    [Theory]
    [InlineData("symbolic")]
    [InlineData("hard")]
    public void Analytics_are_not_written_through_a_planted_link(string kind)
    {
        using var f = new SdkFixture();
        var outside = Path.Combine(GameFixture.NewDataDir(), "victim");
        File.WriteAllText(outside, "untouched");
        if (kind == "symbolic") File.CreateSymbolicLink(AnalyticsPath(f), outside);
        else
        {
            using var ln = System.Diagnostics.Process.Start("ln", new[] { outside, AnalyticsPath(f) });
            ln.WaitForExit();
            Assert.Equal(2, SafeFiles.LinkCount(outside));
        }
        ZORQReport.reportEvent("one", null);
        ZORQReport.reportEvent("two", null);
        Assert.Equal("untouched", File.ReadAllText(outside));
        Assert.Single(Log.Recent, l => l.Message.Contains("is not a plain file"));
    }

    [Fact]
    public void Analytics_stop_writing_while_space_is_low_and_say_so_once()
    {
        var dir = GameFixture.NewDataDir();
        var path = Path.Combine(dir, "analytics.jsonl");
        var free = 1L << 30;
        long Probe(string folder)
        {
            Assert.Equal(dir, folder);
            return free;
        }
        DesktopPublisherBridge.AppendLine(path, "before\n"u8, freeBytes: Probe);
        free = DesktopPublisherBridge.LowSpaceBytes - 1;
        for (var i = 0; i < 20; i++) DesktopPublisherBridge.AppendLine(path, "low\n"u8, freeBytes: Probe);
        free = 1L << 30;
        DesktopPublisherBridge.AppendLine(path, "after\n"u8, freeBytes: Probe);
        Assert.Equal("before\nafter\n", File.ReadAllText(path));
        Assert.Single(Log.Recent, l => l.Level == LogLevel.Warning && l.Message.Contains("events are not written until") && l.Message.Contains(path));
        Assert.Single(Log.Recent, l => l.Message.Contains("space is free again") && l.Message.Contains(path));
    }

    [Fact]
    public void The_free_space_probe_reads_the_file_system_as_df_does()
    {
        var dir = GameFixture.NewDataDir();
        var psi = new System.Diagnostics.ProcessStartInfo("df", new[] { "--output=avail", "-B1", dir }) { RedirectStandardOutput = true };
        using var df = System.Diagnostics.Process.Start(psi)!;
        var said = long.Parse(df.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].Trim());
        df.WaitForExit();
        // Other writers share the disk: within 256 MB of each other.
        Assert.InRange(SafeFiles.FreeBytes(dir), said - (256L << 20), said + (256L << 20));
        Assert.Equal(-1, SafeFiles.FreeBytes(Path.Combine(dir, "missing", "deeper")));
    }

    [Theory]
    [InlineData("Zorq")]     // the download folder itself
    [InlineData("Zorq/art")] // a folder inside it
    public void A_download_does_not_follow_a_linked_folder_out_of_the_data_folder(string linked)
    {
        using var server = new LoopbackServer(_ => new LoopbackServer.Answer(200, "evil"u8.ToArray()));
        using var f = new SdkFixture();
        var outside = GameFixture.NewDataDir();
        var link = Path.Combine(f.DataDir, linked);
        // A link cannot be created where a folder already stands. Delete without the recursive
        // flag throws if that folder has content.
        if (Directory.Exists(link)) Directory.Delete(link);
        Directory.CreateDirectory(Path.GetDirectoryName(link)!);
        Directory.CreateSymbolicLink(link, outside);
        // True means that the routine ended within the time limit, not that the download
        // succeeded.
        Assert.True(f.Run(ZORQUtil.netRequest(server.BaseUrl + "/x", "art/x.bin")));
        // File.Exists is the filter, so a folder created outside would pass and a file at any
        // depth would fail.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(outside, "*", SearchOption.AllDirectories), File.Exists);
        Assert.True(SdkFixture.Logged("leads outside", LogLevel.Error));
    }

    [Fact]
    public void A_download_replaces_a_planted_link_instead_of_writing_through_it()
    {
        using var server = new LoopbackServer(_ => new LoopbackServer.Answer(200, "fresh"u8.ToArray()));
        using var f = new SdkFixture();
        var outside = Path.Combine(GameFixture.NewDataDir(), "victim");
        File.WriteAllText(outside, "untouched");
        Directory.CreateDirectory(Path.Combine(f.DataDir, "Zorq"));
        File.CreateSymbolicLink(Path.Combine(f.DataDir, "Zorq", "x.bin"), outside);
        // Both the final name and the name with .part added are linked to the victim, so a write
        // through either one would change it.
        File.CreateSymbolicLink(Path.Combine(f.DataDir, "Zorq", "x.bin.part"), outside);
        Assert.True(f.Run(ZORQUtil.netRequest(server.BaseUrl + "/x", "x.bin")));
        Assert.Equal("untouched", File.ReadAllText(outside));
        // ReadAllText follows links. Reading "fresh" here while the victim still says "untouched"
        // proves that x.bin no longer points at it.
        Assert.Equal("fresh", File.ReadAllText(Path.Combine(f.DataDir, "Zorq", "x.bin")));
    }

    [Fact]
    public void Remote_bodies_reach_the_log_as_size_hash_and_an_escaped_excerpt_and_the_device_id_never()
    {
        // A body carrying a forged log line, a terminal escape and bulk.
        var hostile = "{\"appname\":\"x\n[error] forged\u001b[31m\",\"pad\":\"" + new string('p', 200_000) + "\"}";
        // The game configuration gets the hostile body and the ad configuration a valid one, so
        // both kinds of body pass through the log in one run.
        using var server = new LoopbackServer(r => LoopbackServer.Answer.Text(r.Path.EndsWith("GetGBConfig") ? hostile : Config(Place("levelend_it", "Interstitial", Ad("Admob", "a")))));
        using var f = new SdkFixture(gbcfg: GameConfig(), adcfg: Config(Place("levelend_it", "Interstitial", Ad("Admob", "p"))));
        ZORQManager.ConfigServerBaseUrl = server.BaseUrl;
        ZORQManager.init();
        Assert.True(f.Run(ZORQManager.updateRemoteConfig()));
        var lines = Log.Recent.Select(l => l.Message).ToList();
        Assert.Contains(lines, l => l.Contains("get remote config ") && l.Contains("bytes, sha256 "));
        Assert.DoesNotContain(lines, l => l.Contains('\u001b') || l.Contains("\n[error] forged"));
        // The body is over 200,000 characters, so a log line under 2000 can hold only an excerpt
        // of it.
        Assert.All(lines, l => Assert.True(l.Length < 2000, $"a log line of {l.Length} characters"));
        Assert.DoesNotContain(lines, l => l.Contains("device-under-test"));
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a\nb", "a\\u000ab")]
    [InlineData("\u001b[2J", "\\u001b[2J")]
    [InlineData("tab\tkept", "tab\tkept")]
    public void The_console_line_escapes_control_characters(string message, string printed)
    {
        Assert.Equal(printed, Log.Printable(message));
    }
}
