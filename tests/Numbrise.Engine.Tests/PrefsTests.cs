using System.Diagnostics;
using System.Text.Json;
using Numbrise.Engine;

namespace Numbrise.Engine.Tests;

public class PrefsTests
{
    [Fact]
    public void Values_survive_a_restart_and_many_changes_in_a_frame_write_once()
    {
        var dir = TestScene.TempDir();
        var prefs = new Prefs(dir);
        using (var scene = new Scene(new SceneOptions { Prefs = prefs }))
        {
            for (var i = 0; i < 100; i++) prefs.SetInt("n", i);
            prefs.SetString("name", "数字 \"quoted\"");
            scene.Step();
            Assert.Equal(1, prefs.WriteCount);
            scene.Step(); // nothing changed: no write
            Assert.Equal(1, prefs.WriteCount);
            prefs.SetInt("late", 7); // written by the flush at exit
        }
        var again = new Prefs(dir);
        Assert.Equal(99, again.GetInt("n"));
        Assert.Equal("数字 \"quoted\"", again.GetString("name"));
        Assert.Equal(7, again.GetInt("late"));
        Assert.Equal(-1, again.GetInt("name", -1)); // a string is not an int
        Assert.False(File.Exists(Path.Combine(dir, "prefs.json.tmp")));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("{\"a\": 1")]
    public void A_corrupt_file_is_moved_aside_and_defaults_load(string content)
    {
        var dir = TestScene.TempDir();
        File.WriteAllText(Path.Combine(dir, "prefs.json"), content);
        var prefs = new Prefs(dir);
        Assert.Equal(0, prefs.Count);
        var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0])); // nothing is lost
        Assert.Contains(Log.Recent, l => l.Level == LogLevel.Warning && l.Message.Contains("moved aside"));
        prefs.SetInt("fresh", 1);
        prefs.Flush();
        Assert.Equal(1, new Prefs(dir).GetInt("fresh"));
    }

    [Fact]
    public void Values_of_other_json_types_are_dropped_one_by_one()
    {
        var dir = TestScene.TempDir();
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"ok\": 3, \"s\": \"x\", \"f\": 1.5, \"arr\": [1], \"big\": 99999999999}");
        var prefs = new Prefs(dir);
        Assert.Equal(3, prefs.GetInt("ok"));
        Assert.Equal("x", prefs.GetString("s"));
        Assert.False(prefs.HasKey("f"));
        Assert.False(prefs.HasKey("arr"));
        Assert.False(prefs.HasKey("big"));
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void A_writer_killed_at_any_moment_leaves_a_file_that_parses()
    {
        var dir = TestScene.TempDir();
        var testDll = typeof(PrefsTests).Assembly.Location;
        for (var round = 0; round < 5; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(testDll);
            psi.ArgumentList.Add("prefs-writer");
            psi.ArgumentList.Add(dir);
            using var child = Process.Start(psi)!;
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            Thread.Sleep(150 + round * 37);
            child.Kill();
            child.WaitForExit();

            var path = Path.Combine(dir, "prefs.json");
            Assert.True(File.Exists(path));
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var counter = doc.RootElement.GetProperty("counter").GetInt32();
            Assert.EndsWith(counter.ToString(), doc.RootElement.GetProperty("payload").GetString());
            Assert.Empty(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
        }
    }
}

public class HttpTests
{
    private static async Task<(int Port, Task Server)> Serve(Func<Stream, Task> respond)
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buf = new byte[8192];
            _ = await stream.ReadAsync(buf.AsMemory()); // request head (and small body); one read is enough here
            try { await respond(stream); } catch (IOException) { }
            listener.Stop();
        });
        await Task.Yield();
        return (port, server);
    }

    private static byte[] Response(string body, bool withLength = true) => System.Text.Encoding.ASCII.GetBytes(
        "HTTP/1.1 200 OK\r\nConnection: close\r\n" + (withLength ? $"Content-Length: {body.Length}\r\n" : "") + "\r\n" + body);

    [Fact]
    public async Task A_post_gets_the_body_back()
    {
        var (port, server) = await Serve(async s => await s.WriteAsync(Response("{\"ok\":1}")));
        using var http = new HttpHelper();
        var r = await http.PostFormAsync($"http://127.0.0.1:{port}/x", new Dictionary<string, string> { ["a"] = "b" });
        Assert.True(r.Ok, r.Error);
        Assert.Equal("{\"ok\":1}", r.Body);
        await server;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // no declared length: the cap is enforced while reading
    public async Task An_oversized_answer_is_refused(bool declared)
    {
        var big = new string('a', 5000);
        var (port, server) = await Serve(async s => await s.WriteAsync(Response(big, declared)));
        using var http = new HttpHelper(maxResponseBytes: 1000);
        var r = await http.GetAsync($"http://127.0.0.1:{port}/");
        Assert.False(r.Ok);
        Assert.Contains("limit", r.Error);
        await server;
    }

    [Fact]
    public async Task A_silent_server_times_out_and_a_closed_port_fails_cleanly()
    {
        var (port, server) = await Serve(_ => Task.Delay(3000));
        using var http = new HttpHelper(timeout: TimeSpan.FromMilliseconds(300));
        var r = await http.GetAsync($"http://127.0.0.1:{port}/");
        Assert.False(r.Ok);
        Assert.Contains("no answer", r.Error);

        var closed = await new HttpHelper(timeout: TimeSpan.FromSeconds(2)).GetAsync("http://127.0.0.1:1/");
        Assert.False(closed.Ok);
        Assert.NotNull(closed.Error);
        await server;
    }
}

public class AppServicesTests
{
    [Theory]
    [InlineData("zh_CN.UTF-8", "zh")]
    [InlineData("en_US.UTF-8", "en")]
    [InlineData("C.UTF-8", "en")]
    [InlineData("POSIX", "en")]
    [InlineData("de_DE@euro", "de")]
    [InlineData("zh_TW:en", "zh")]
    public void System_language_comes_from_the_locale_settings(string setting, string expected)
    {
        Assert.Equal(expected, AppServices.LanguageFrom(setting));
    }

    [Fact]
    public void Device_id_is_stable_and_is_not_the_machine_id()
    {
        var a = new AppServices();
        Assert.Equal(a.DeviceId, new AppServices().DeviceId);
        Assert.Equal(32, a.DeviceId.Length);
        if (File.Exists("/etc/machine-id")) Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), a.DeviceId);
        Assert.NotEqual(a.DeviceId, new AppServices { PackageId = "other" }.DeviceId);
    }

    [Fact]
    public void Only_web_and_mail_links_are_opened()
    {
        var app = new AppServices { LaunchLinks = false };
        app.OpenUrl("file:///etc/passwd");
        Assert.Contains(Log.Recent, l => l.Message.Contains("only http, https and mailto"));
        app.OpenUrl("https://example.org/privacy");
        Assert.Equal(2, app.OpenedLinks.Count);
    }
}
