/*
 * Tests how the game reports an unusable display, first by calling the check directly with a short
 * deadline, then by starting the whole game against the same kind of dead display. Both rely on a
 * local listener that accepts connections and stays mute, which forces the caller to run into its
 * own deadline. Elapsed time is asserted along with the message, because a right message after an
 * endless wait would still be a failure.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Numbrise.Desktop.Tests;

/// <summary>The display is asked before any window: one that is missing, refuses or never answers is said, not waited on.</summary>
public class DisplayCheckTests
{
    /// <summary>
    /// An X "display" on the loopback interface (display N listens on TCP port 6000 + N) that takes every
    /// connection and never says a word.
    /// </summary>
    private sealed class SilentDisplay : IDisposable
    {
        private readonly TcpListener _listener;
        /// <summary>
        /// Holds the accepted sockets open so the client sees silence and not a closed connection.
        /// The accept loop adds to it on another thread, so it is used only under its own lock.
        /// </summary>
        private readonly List<Socket> _held = new();
        private readonly Task _loop;

        public SilentDisplay()
        {
            // Tries ports from 6150 up; a port in use raises SocketException and the next is
            // tried. At n = 400 the filter no longer matches, so the exception leaves the
            // constructor.
            for (var n = 150; ; n++)
            {
                try
                {
                    _listener = new TcpListener(IPAddress.Loopback, 6000 + n);
                    _listener.Start();
                    Number = n;
                    break;
                }
                catch (SocketException) when (n < 400) { }
            }
            _loop = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        var s = await _listener.AcceptSocketAsync();
                        lock (_held) _held.Add(s);
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { }
            });
        }

        public int Number { get; }
        public string Name => $"127.0.0.1:{Number}";
        public int Connections { get { lock (_held) return _held.Count; } }

        public void Dispose()
        {
            // Stopping the listener breaks the pending accept, whose exception ends the loop; the
            // wait below is bounded so that disposal cannot hang.
            _listener.Stop();
            lock (_held) foreach (var s in _held) s.Dispose();
            _loop.Wait(TimeSpan.FromSeconds(2));
        }
    }

    [Theory]
    [InlineData("silent")]
    [InlineData("closed")]
    [InlineData("none")]
    [InlineData("wayland only")]
    [InlineData("real")]
    public void The_display_check_says_what_is_wrong_within_its_deadline(string display)
    {
        using var silent = new SilentDisplay();
        var deadline = TimeSpan.FromSeconds(1);
        // A null expected message means the display is usable, as in the last case, which takes
        // the DISPLAY of the test run itself.
        var (x11, wayland, expected) = display switch
        {
            "silent" => (silent.Name, null, $"display '{silent.Name}' took the connection but did not answer within 1 s (is the X server stopped or stuck?); use --headless to run without a window"),
            "closed" => ("127.0.0.1:1", null, "cannot open display '127.0.0.1:1'; use --headless to run without a window"),
            "none" => (null, null, "no display found (DISPLAY is not set); use --headless to run without a window"),
            "wayland only" => (null, "wayland-9", "cannot open a window: only a Wayland display ('wayland-9') is set, and no X display (DISPLAY); use --headless to run without a window"),
            _ => (Environment.GetEnvironmentVariable("DISPLAY"), (string?)null, (string?)null),
        };
        if (display == "real") Assert.False(string.IsNullOrEmpty(x11), "the window tests run under an X server");
        var clock = Stopwatch.StartNew();
        Assert.Equal(expected, DisplayCheck.Problem(x11, wayland, deadline));
        Assert.True(clock.Elapsed < deadline + TimeSpan.FromSeconds(4), $"took {clock.Elapsed}");
        if (display == "silent")
        {
            // The silent case must use up its deadline: an answer well before 1 s would mean the
            // check gave up for another reason. The 50 ms allow for timer inaccuracy.
            Assert.True(clock.Elapsed >= deadline - TimeSpan.FromMilliseconds(50));
            Assert.True(silent.Connections >= 1, "the check never reached the silent display");
        }
    }

    [Fact]
    public void A_start_on_a_display_that_never_answers_ends_with_a_message_instead_of_hanging()
    {
        using var silent = new SilentDisplay();
        using var data = new TempFolder();
        var clock = Stopwatch.StartNew();
        // The null removes WAYLAND_DISPLAY from the child's environment, so an inherited value
        // cannot change the outcome. The 60 s limit only kills a hung game; the tighter 40 s bound
        // is asserted below.
        var r = GameProcess.Run(new[] { "--data-dir", data.Path }, timeoutSeconds: 60,
            environment: new Dictionary<string, string?> { ["DISPLAY"] = silent.Name, ["WAYLAND_DISPLAY"] = null });
        Assert.True(r.ExitCode == 1, r.ToString());
        Assert.Contains($"numbrise: display '{silent.Name}' took the connection but did not answer within 8 s", r.Stderr);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(40), $"took {clock.Elapsed}");
    }
}
