using System.Diagnostics;
using Numbrise.Engine;

namespace Numbrise.Desktop.Tests;

/// <summary>Drives a real window with the X server's own mouse and reads its pixels back.</summary>
public static class X11
{
    public static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        // A capture of a window that is still being set up can hang; it is given up, not waited for.
        if (!p.WaitForExit(20000))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            return "";
        }
        return output.Result.Trim();
    }

    public static bool Has(string tool) =>
        Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    /// <param name="pid">Only a window of this process: a game from an earlier test may not have gone yet.</param>
    public static string? FindWindow(string name, int? pid = null, int timeoutMs = 20000)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < timeoutMs)
        {
            // The whole title, so the render tests' own hidden "numbrise tests" window is never taken for
            // the game's (importing an unmapped window can stall the display for everyone on it).
            var args = pid is { } p ? new[] { "search", "--pid", p.ToString(), "--name", "^" + name + "$" } : new[] { "search", "--name", "^" + name + "$" };
            var id = Run("xdotool", args).Split('\n').FirstOrDefault(l => l.Length > 0);
            if (id != null) return id;
            Thread.Sleep(200);
        }
        return null;
    }

    /// <summary>Kills the game and waits for it, so its window is gone before the next test looks.</summary>
    public static void Stop(Process game)
    {
        if (game.HasExited) return;
        game.Kill();
        game.WaitForExit(10000);
    }

    /// <param name="holdMs">How long the button stays down; 0 sends press and release together, as a touchpad tap does.</param>
    public static void Click(string window, int x, int y, int holdMs = 120)
    {
        // The pointer is moved and pressed through the X test extension, as a real mouse would.
        Run("xdotool", "mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(150);
        if (holdMs <= 0)
        {
            Run("xdotool", "click", "1");
            return;
        }
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(holdMs);
        Run("xdotool", "mouseup", "1");
    }

    /// <summary>Presses a key of the focused window through the X test extension, held or tapped.</summary>
    public static void Key(string key, int holdMs = 120)
    {
        if (holdMs <= 0)
        {
            Run("xdotool", "key", key);
            return;
        }
        Run("xdotool", "keydown", key);
        Thread.Sleep(holdMs);
        Run("xdotool", "keyup", key);
    }

    /// <summary>The window's pixels, or null while it cannot be read yet (not mapped).</summary>
    public static Png? Capture(string window)
    {
        var file = Path.Combine(Path.GetTempPath(), "numbrise-walk-" + Guid.NewGuid().ToString("N") + ".png");
        Run("import", "-window", window, "png24:" + file);
        if (!File.Exists(file)) return null;
        var png = Png.Read(file);
        File.Delete(file);
        return png;
    }

    /// <summary>Captures until the frame satisfies <paramref name="ready"/>; the last capture either way.</summary>
    public static (bool Ok, Png? Frame) WaitForFrame(string window, Func<Png, bool> ready, int timeoutMs)
    {
        var watch = Stopwatch.StartNew();
        Png? frame;
        do
        {
            frame = Capture(window);
            if (frame != null && ready(frame)) return (true, frame);
            Thread.Sleep(250);
        } while (watch.ElapsedMilliseconds < timeoutMs);
        return (false, frame);
    }
}

// The pointer and keyboard of the display are shared: tests that drive them run one at a time.
[Collection("Game windows")]
public class WalkTests
{
    // Design points (1080 x 1920, origin at the centre, y up) of the buttons pressed, as the screens place them.
    private static readonly (float X, float Y) MainPlay = (0, 160);
    private static readonly (float X, float Y) ReadyPlay = (0, -200);
    private static readonly Color Yellow = Color.FromHex("#FFC94D");
    private static readonly Color PanelColour = Color.FromHex("#2A2D45");

    /// <summary>The window pixel of a design point in a 540 x 960 window (scale one half, no bars).</summary>
    private static (int X, int Y) At((float X, float Y) p) => ((int)(270 + p.X / 2), (int)(480 - p.Y / 2));

    private static int Around(Png frame, (float X, float Y) p, Color c, int radius = 40, int tolerance = 30)
    {
        var (x, y) = At(p);
        return Pixels.Count(frame, c, tolerance, x - radius, y - radius, x + radius, y + radius);
    }

    [DisplayTheory]
    [InlineData(120)]
    [InlineData(0)] // down and up between two frames
    public void Intro_main_ready_play_by_real_clicks(int holdMs)
    {
        if (!Display.Available) Display.Require();
        Assert.True(X11.Has("xdotool") && X11.Has("import"), "xdotool and ImageMagick's import are needed (test.sh installs them)");
        using var data = new TempFolder();
        // A returning player: past the shoot lesson, so the intro hands over to the main screen.
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"),
            "{\"BasicTutorial\": \"<BasicTutorial><isShoot>true</isShoot><isMerge>true</isMerge><isMagic>true</isMagic><isPushup>true</isPushup></BasicTutorial>\"}");
        using var game = GameProcess.Start(new[] { "--data-dir", data.Path, "--seed", "1" });
        try
        {
            var window = X11.FindWindow("Numbrise", game.Id);
            Assert.NotNull(window);

            // Intro: the name and the loading bar in the accent colour on the night background.
            var (intro, _) = X11.WaitForFrame(window!, f => Pixels.Count(f, Yellow, 30, 0, 0, f.Width, f.Height) > 2000, 10000);
            Assert.True(intro, "the intro never showed its name and loading bar");

            // Main: its big play button.
            var (main, _) = X11.WaitForFrame(window!, f => Around(f, MainPlay, Yellow) > 3000, 30000);
            Assert.True(main, "the main screen's play button never appeared");
            X11.Click(window!, At(MainPlay).X, At(MainPlay).Y, holdMs);

            // Ready: a panel with its play button lower down.
            var (ready, _) = X11.WaitForFrame(window!, f => Around(f, ReadyPlay, Yellow) > 3000 && Around(f, (0, 300), PanelColour, 60, 6) > 3000, 10000);
            Assert.True(ready, "the ready screen did not open after the main screen's play");
            X11.Click(window!, At(ReadyPlay).X, At(ReadyPlay).Y, holdMs);

            // Play: the panel is gone and the field's blocks show (the first layout is 2s and 4s).
            var blue = Color.FromHex("#2F6FB5");
            var green = Color.FromHex("#1E9E74");
            var (play, _) = X11.WaitForFrame(window!, f => Around(f, (0, 300), PanelColour, 60, 6) < 500 &&
                Pixels.Count(f, blue, 25, 0, 0, f.Width, f.Height) > 2000 && Pixels.Count(f, green, 25, 0, 0, f.Width, f.Height) > 1000, 10000);
            Assert.True(play, "the game did not start: the ready screen stayed or no blocks showed");

            // Escape pauses (the pause screen's panel comes up), and Escape on it resumes.
            X11.Key("Escape", holdMs);
            var (paused, _) = X11.WaitForFrame(window!, f => Around(f, (0, 300), PanelColour, 60, 6) > 3000, 10000);
            Assert.True(paused, "Escape in play did not open the pause screen");
            X11.Key("Escape", holdMs);
            var (resumed, _) = X11.WaitForFrame(window!, f => Around(f, (0, 300), PanelColour, 60, 6) < 500, 10000);
            Assert.True(resumed, "Escape on the pause screen did not close it");
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            game.WaitForExit(10000); // its window must be gone before the next test looks for one
        }
    }
}
