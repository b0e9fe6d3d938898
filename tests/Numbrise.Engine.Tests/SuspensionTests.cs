/*
 * Runs a scene while its Suspension callback is set, and checks separately that HttpHelper keeps a
 * response body as raw bytes. HeadlessHost drives the scene: it queues taps and makes the steps.
 * While the callback is set, each step calls it and leaves out updates, routines and the clock,
 * yet still handles input, counts the frame and removes destroyed objects. The HTTP test shares
 * nothing with the scene tests and talks to a one-shot server on the loopback address.
 */
using System.Collections;
using System.Numerics;
using Numbrise.Engine;

namespace Numbrise.Engine.Tests;

public class SuspensionTests
{
    private sealed class Host : Component { }

    private static IEnumerator TickEveryRealSecond(List<double> ticks, Scene scene)
    {
        while (true)
        {
            yield return Wait.RealSeconds(1f);
            ticks.Add(scene.Time.UnscaledTime);
        }
    }

    [Fact]
    public void A_suspended_scene_runs_no_update_routine_or_clock_but_the_overlay_still_gets_presses()
    {
        using var scene = TestScene.New();
        var host = new HeadlessHost(scene);
        var probe = scene.Create("probe").Add(new Probe { Label = "p" });
        var ticks = new List<double>();
        // The routine starts its one-second wait now, so the 30 steps that follow use up half of
        // it.
        probe.StartRoutine(TickEveryRealSecond(ticks, scene));

        var overlay = scene.Create("overlay");
        overlay.AddComponent<Canvas>().SortingOrder = 1000;
        var button = scene.Create("close", overlay.Transform);
        button.AddComponent<Image>().Size = new Vector2(200, 200);
        var clicks = 0;
        button.AddComponent<Button>().AddListener(() => clicks++);

        host.Step(30);
        var updatesBefore = probe.Journal.Count(j => j == "p.update");
        var timeBefore = scene.Time.UnscaledTime;
        var frameBefore = scene.Time.FrameCount;

        var suspendedSteps = 0;
        scene.Suspension = () => suspendedSteps++;
        host.Step(180); // three real seconds under the overlay
        host.Tap(540, 960);
        // Tap only queues the press; this step handles it, which makes 181 suspended steps with
        // the 180 before.
        host.Step();

        Assert.True(scene.Suspended);
        Assert.Equal(181, suspendedSteps);
        Assert.Equal(1, clicks);
        Assert.Equal(updatesBefore, probe.Journal.Count(j => j == "p.update"));
        Assert.Equal(timeBefore, scene.Time.UnscaledTime);
        // FrameCount runs on while the clock stands, so frame numbers cannot be turned into
        // elapsed time across a suspension.
        Assert.Equal(frameBefore + 181, scene.Time.FrameCount);
        Assert.Empty(ticks);

        // The routine's second resumes where it stopped: half of it was gone before the ad.
        scene.Suspension = null;
        host.Step(29);
        Assert.Empty(ticks);
        host.Step(2);
        Assert.Single(ticks);
        Assert.True(probe.Journal.Count(j => j == "p.update") > updatesBefore);
    }

    [Fact]
    public void A_failing_suspension_call_is_logged_and_the_step_still_ends_the_frame()
    {
        using var scene = new Scene(new SceneOptions());
        var host = new HeadlessHost(scene);
        var doomed = scene.Create("doomed");
        scene.Suspension = () => throw new InvalidOperationException("overlay broke");
        Log.ClearRecent();
        // Destroyed before the step, so that its removal shows the end-of-frame work ran despite
        // the throw.
        doomed.Destroy();
        host.Step();
        Assert.True(doomed.IsDestroyed);
        Assert.DoesNotContain(doomed, scene.Roots);
        Assert.Contains(Log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("overlay broke"));
    }
}

public class HttpBytesTests
{
    [Fact]
    public async Task The_body_is_kept_byte_for_byte_besides_its_text()
    {
        // Port 0 lets the system pick a free port, which can be read only after Start.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var payload = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0xFF, 0x00, 0xC3 }; // not valid UTF-8
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            _ = await stream.ReadAsync(new byte[8192].AsMemory());
            var head = System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nConnection: close\r\nContent-Length: {payload.Length}\r\n\r\n");
            await stream.WriteAsync(head);
            await stream.WriteAsync(payload);
            listener.Stop();
        });
        using var http = new HttpHelper();
        var r = await http.GetAsync($"http://127.0.0.1:{port}/file.bin");
        Assert.True(r.Ok, r.Error);
        // Had the body gone through text and back, 0xFF would have returned as the three bytes of
        // the replacement character.
        Assert.Equal(payload, r.Bytes);
        await server;
    }
}
