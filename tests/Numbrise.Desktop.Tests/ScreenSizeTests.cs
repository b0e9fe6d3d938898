/*
 * Starts a private virtual X server for each screen size, runs the game on it and plays it from
 * outside, judging only by the window's geometry and the pixels on screen. The test first polls
 * until the window exists and shows its picture, then clicks through the main and ready screens,
 * and finally compares captures from before and after a press on the launch panel. Targets are
 * given in design coordinates, which Geometry turns into screen pixels, so the same steps serve
 * each size. The geometry must be settled before the first click, because the later probes and
 * clicks are computed from it.
 */
using System.Diagnostics;
using Numbrise.Engine;

namespace Numbrise.Desktop.Tests;

/// <summary>
/// The window on screens of common sizes, each an X server of its own: the whole game visible and the
/// launch panel at the bottom pressable, first run and with a size remembered from a bigger screen.
/// </summary>
public class ScreenSizeTests
{
    private static readonly Color Yellow = Color.FromHex("#FFC94D");
    private static readonly Color PanelColour = Color.FromHex("#2A2D45");

    private sealed class Screen : IDisposable
    {
        private readonly Process _server;
        public string Display { get; }
        public int Width { get; }
        public int Height { get; }

        public Screen(int width, int height)
        {
            (Width, Height) = (width, height);
            // With -displayfd 1, Xvfb picks a free display number itself and writes it to standard
            // output once it accepts clients. Reading that line therefore yields the display's
            // name and also waits until the server is ready.
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            _server = Process.Start(psi)!;
            // Drained in the background, as a full pipe would block the server.
            _ = _server.StandardError.ReadToEndAsync();
            var line = _server.StandardOutput.ReadLineAsync();
            // The result is read only if the wait succeeded. A server that exits early closes the
            // pipe, which gives a null line, and TryParse turns that down too.
            Assert.True(line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result, out _), "Xvfb did not start");
            Display = ":" + line.Result!.Trim();
        }

        /// <summary>
        /// Runs a tool on this display and returns its trimmed output. The exit code is not looked
        /// at: a tool that fails without printing gives an empty string, which callers take as
        /// "nothing yet". After 20 s the tool is killed with its children, so that reading the
        /// output can end.
        /// </summary>
        public string Run(params string[] args)
        {
            var psi = new ProcessStartInfo(args[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args.Skip(1)) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = Display;
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(20000)) p.Kill(entireProcessTree: true);
            return output.Result.Trim();
        }

        /// <summary>
        /// Captures the whole screen, so pixel positions are screen coordinates, as in Geometry.
        /// Null means that import wrote no file; WaitFor then simply tries again.
        /// </summary>
        public Png? CaptureRoot()
        {
            var file = Path.Combine(Path.GetTempPath(), "numbrise-screen-" + Guid.NewGuid().ToString("N") + ".png");
            Run("import", "-window", "root", "png24:" + file);
            if (!File.Exists(file)) return null;
            var png = Png.Read(file);
            File.Delete(file);
            return png;
        }

        public void Dispose()
        {
            try { _server.Kill(); } catch (InvalidOperationException) { }
            _server.WaitForExit(5000);
            _server.Dispose();
        }
    }

    private readonly record struct Geometry(int X, int Y, int Width, int Height)
    {
        // The window pixel (screen coordinates) of a design point: 1080 x 1920, origin at the centre, y up.
        public (int X, int Y) At(float dx, float dy)
        {
            // Design y runs up from the centre and window y runs down from the top, so (0, 160)
            // becomes (540, 800) in the 1080 x 1920 picture before letterboxing and the window's
            // offset are applied.
            var box = Letterbox.Fit(Width, Height, InputState.ScreenSize);
            var p = box.ToWindow(new System.Numerics.Vector2(dx + 540, 960 - dy));
            return (X + (int)p.X, Y + (int)p.Y);
        }

        public float Scale => Letterbox.Fit(Width, Height, InputState.ScreenSize).Scale;
    }

    private static Geometry? FindWindow(Screen screen, int pid, out string id)
    {
        id = "";
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 30000)
        {
            // Splitting empty output still gives one empty string, so index 0 exists when no
            // window matches yet.
            id = screen.Run("xdotool", "search", "--pid", pid.ToString(), "--name", "^Numbrise$").Split('\n')[0];
            if (id.Length > 0)
            {
                // The tool prints KEY=VALUE lines. If the window vanished since the search, the
                // dictionary is empty and the loop goes round again.
                var shell = screen.Run("xdotool", "getwindowgeometry", "--shell", id).Split('\n')
                    .Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => int.Parse(kv[1]));
                if (shell.TryGetValue("WIDTH", out var w) && w > 0)
                    return new Geometry(shell["X"], shell["Y"], w, shell["HEIGHT"]);
            }
            Thread.Sleep(200);
        }
        return null;
    }

    private static int Around(Png f, Geometry g, float dx, float dy, Color c, int radius, int tolerance)
    {
        var (x, y) = g.At(dx, dy);
        // The square reaches twice the radius in design units each way: radius 40 at scale 0.5
        // gives 40 pixels to each side.
        var r = (int)(radius * g.Scale * 2);
        return Pixels.Count(f, c, tolerance, x - r, y - r, x + r, y + r);
    }

    /// <summary>
    /// Tries at least once and checks the time only between tries, so a slow condition can overrun
    /// the limit. On a timeout the last capture is returned, which may be null.
    /// </summary>
    private static (bool, Png?) WaitFor(Screen screen, Func<Png, bool> ready, int timeoutMs)
    {
        var watch = Stopwatch.StartNew();
        Png? f;
        do
        {
            f = screen.CaptureRoot();
            if (f != null && ready(f)) return (true, f);
            Thread.Sleep(300);
        } while (watch.ElapsedMilliseconds < timeoutMs);
        return (false, f);
    }

    private static void Click(Screen screen, (int X, int Y) p)
    {
        screen.Run("xdotool", "mousemove", p.X.ToString(), p.Y.ToString());
        Thread.Sleep(150);
        screen.Run("xdotool", "mousedown", "1");
        // The button stays down for 120 ms, about seven frames at 60 a second, so press and
        // release are not one instant.
        Thread.Sleep(120);
        screen.Run("xdotool", "mouseup", "1");
    }

    [DisplayTheory]
    [InlineData(1280, 720, null)]
    [InlineData(1366, 768, null)]
    [InlineData(1920, 1080, null)]
    [InlineData(2560, 1440, null)]
    [InlineData(3840, 2160, null)]
    [InlineData(1366, 768, "1373,108,1094,1944")] // last closed on a 4K monitor, now on the laptop alone
    public void The_whole_game_fits_the_screen_and_the_launch_panel_takes_a_press(int width, int height, string? remembered)
    {
        if (!Display.Available) Display.Require();
        Assert.True(X11.Has("Xvfb") && X11.Has("xdotool") && X11.Has("import"), "Xvfb, xdotool and ImageMagick's import are needed (test.sh installs them)");
        using var screen = new Screen(width, height);
        using var data = new TempFolder();
        var prefs = "\"BasicTutorial\": \"<BasicTutorial><isShoot>true</isShoot><isMerge>true</isMerge><isMagic>true</isMagic><isPushup>true</isPushup></BasicTutorial>\"";
        // The remembered x of 1373 lies beyond the right edge of a 1366 pixel screen, and the
        // height of 1944 is more than twice its 768.
        if (remembered != null)
        {
            var v = remembered.Split(',');
            prefs += $", \"window.x\": {v[0]}, \"window.y\": {v[1]}, \"window.width\": {v[2]}, \"window.height\": {v[3]}";
        }
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), "{" + prefs + "}");
        using var game = GameProcess.Start(new[] { "--data-dir", data.Path, "--seed", "1" },
            environment: new Dictionary<string, string?> { ["DISPLAY"] = screen.Display, ["NUMBRISE_WINDOW_SIZE"] = null });
        try
        {
            var found = FindWindow(screen, game.Id, out var id);
            Assert.True(found != null, "the game's window never appeared");
            var g = found!.Value;
            // The window is placed just after it is mapped: its place is read again once it shows a picture.
            var (shown, _) = WaitFor(screen, f =>
            {
                // The lambda updates the captured g, which everything below uses; a failed search
                // keeps the last known place.
                g = FindWindow(screen, game.Id, out _) ?? g;
                // Thresholds are pixel counts at scale 0.5, where Scale * Scale * 4 is 1. At scale
                // 1 this one asks for 8000.
                return Pixels.Count(f, Yellow, 30, g.X, g.Y, g.X + g.Width, g.Y + g.Height) > 2000 * g.Scale * g.Scale * 4;
            }, 60000);
            Assert.True(shown, $"the window {g} never showed the game");
            Assert.True(g.X >= 0 && g.Y >= 0 && g.X + g.Width <= width && g.Y + g.Height <= height,
                $"the window {g} does not fit the {width}x{height} screen");
            // Large enough to play on: most of the screen's height, not a postage stamp.
            Assert.True(g.Height >= height * 0.8, $"the window {g} uses too little of a {height} px high screen");

            // The picture fills the window: the main screen's play button, then the ready screen's.
            var (main, _) = WaitFor(screen, f => Around(f, g, 0, 160, Yellow, 40, 30) > 3000 * g.Scale * g.Scale * 4, 60000);
            Assert.True(main, $"the main screen's play button never showed in the {g} window");
            Click(screen, g.At(0, 160));
            var (ready, _) = WaitFor(screen, f => Around(f, g, 0, -200, Yellow, 40, 30) > 3000 * g.Scale * g.Scale * 4, 20000);
            Assert.True(ready, "the ready screen did not open");
            Click(screen, g.At(0, -200));
            // Here the wait is for a colour to go: play counts as started once little of the panel
            // colour is left around (0, 300).
            var (play, before) = WaitFor(screen, f => Around(f, g, 0, 300, PanelColour, 60, 6) < 500 * g.Scale * g.Scale * 4, 20000);
            Assert.True(play, "play did not start");
            Thread.Sleep(500);
            // Taken again after a pause, so that the ready screen's closing is not counted as
            // change.
            before = screen.CaptureRoot();

            // A press on the launch panel at the very bottom of the window shoots up the second column.
            const float column = -380;
            Click(screen, g.At(column, -744));
            Thread.Sleep(1500);
            var after = screen.CaptureRoot();
            Assert.NotNull(before);
            Assert.NotNull(after);
            // The strip ends at -620, above the press at -744, so changes at the pressed spot do
            // not count.
            var (x0, top) = g.At(column - 60, 700);
            var (x1, bottom) = g.At(column + 60, -620);
            var changed = 0;
            for (var y = top; y < bottom; y++)
            for (var x = x0; x < x1; x++)
            {
                var (r0, g0, b0) = before![x, y];
                var (r1, g1, b1) = after![x, y];
                // The three channel differences are summed: 20 in each makes 60, which is not yet
                // a change.
                if (Math.Abs(r0 - r1) + Math.Abs(g0 - g1) + Math.Abs(b0 - b1) > 60) changed++;
            }
            Assert.True(changed > 1000 * g.Scale * g.Scale * 4, $"no block went up the column after a press on the launch panel ({changed} pixels changed)");
        }
        finally
        {
            // Runs before the using declarations dispose, so the game stops while its X server is
            // still up.
            X11.Stop(game);
        }
    }
}
