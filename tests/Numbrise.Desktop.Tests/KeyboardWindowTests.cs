using System.Diagnostics;
using Numbrise.Engine;

namespace Numbrise.Desktop.Tests;

/// <summary>The game in a real window driven by the X server's keyboard alone.</summary>
// The pointer and keyboard of the display are shared: tests that drive them run one at a time.
[Collection("Game windows")]
public class KeyboardWindowTests
{
    private static readonly Color Yellow = Color.FromHex("#FFC94D");
    private static readonly Color PanelColour = Color.FromHex("#2A2D45");
    private static readonly Color Ink = Color.FromHex("#F4F1E8");
    private static readonly Color Ring = Color.FromHex("#7FE8FF");

    private const string Returning =
        "\"BasicTutorial\": \"<BasicTutorial><isShoot>true</isShoot><isMerge>true</isMerge><isMagic>true</isMagic><isPushup>true</isPushup></BasicTutorial>\"";

    private static (int X, int Y) At(float x, float y) => ((int)(270 + x / 2), (int)(480 - y / 2));

    private static int Around(Png f, float x, float y, Color c, int rx = 40, int ry = 40, int tolerance = 30)
    {
        var (px, py) = At(x, y);
        return Pixels.Count(f, c, tolerance, px - rx, py - ry, px + rx, py + ry);
    }

    // Keys go through the X test extension to the window under the pointer, as a keyboard's would.
    private static void Keys(string window, params string[] keys)
    {
        X11.Run("xdotool", "mousemove", "--window", window, "8", "8");
        foreach (var k in keys)
        {
            X11.Run("xdotool", "key", k);
            Thread.Sleep(180);
        }
    }

    private static Process Start(TempFolder data, string prefs)
    {
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), "{" + prefs + "}");
        var p = GameProcess.Start(new[] { "--data-dir", data.Path, "--seed", "3" });
        // Nobody reads the log here: drained, so a full pipe never stops the game.
        _ = p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        _ = p.StandardError.BaseStream.CopyToAsync(Stream.Null);
        return p;
    }

    private static string Window(Process game)
    {
        if (!Display.Available) Display.Require();
        Assert.True(X11.Has("xdotool") && X11.Has("import"), "xdotool and ImageMagick's import are needed (test.sh installs them)");
        // This game's window: one from the test before may not have gone yet.
        var window = X11.FindWindow("Numbrise", game.Id);
        Assert.NotNull(window);
        // Found as soon as it exists; give it a moment to be mapped before it is read.
        Thread.Sleep(1500);
        return window!;
    }

    [DisplayFact]
    public void A_level_is_played_from_the_main_screen_to_its_end_with_the_keyboard_alone()
    {
        using var data = new TempFolder();
        using var game = Start(data, Returning);
        try
        {
            var window = Window(game);
            var (main, _) = X11.WaitForFrame(window, f => Around(f, 0, 160, Yellow) > 3000, 30000);
            Assert.True(main, "the main screen never appeared");

            Keys(window, "Return");
            var (ready, _) = X11.WaitForFrame(window, f => Around(f, 0, -200, Yellow) > 3000 && Around(f, 0, 300, PanelColour, 60, 60, 6) > 3000, 10000);
            Assert.True(ready, "Enter on the focused Classic button did not open the ready screen");

            Keys(window, "Return");
            // The marker starts over the fourth column; Right takes it to the fifth.
            var at3 = (x: (3 - 3.5f) * 128, y: -744f);
            var at4 = (x: (4 - 3.5f) * 128, y: -744f);
            var (playing, _) = X11.WaitForFrame(window, f => Around(f, 0, 300, PanelColour, 60, 60, 6) < 500 && Around(f, at3.x, at3.y, Yellow, 24, 10) > 150, 10000);
            Assert.True(playing, "the level did not start or no aim marker showed over the fourth column");
            Keys(window, "Right");
            var (moved, frame) = X11.WaitForFrame(window, f => Around(f, at4.x, at4.y, Yellow, 24, 10) > 150, 5000);
            Assert.True(moved, "Right did not move the aim marker");
            Assert.True(Around(frame!, at3.x, at3.y, Yellow, 24, 10) < 40, "the marker stayed over the fourth column too");

            // Shots from every column in turn until the field reaches the panel; Enter takes the hints away.
            // Bounded by rounds of shots, which is what ends a level; the clock only guards against a hang,
            // so a loaded machine makes this slower, never failed.
            var watch = Stopwatch.StartNew();
            var ended = false;
            for (var round = 0; !ended && round < 120 && watch.Elapsed < TimeSpan.FromMinutes(15); round++)
            {
                for (var c = 1; c <= 8; c++) Keys(window, c.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Keys(window, "Return");
                var shot = X11.Capture(window);
                // The revive offer or the lose screen: a result panel over the middle of the field. Or the level
                // was won: the win screen's Next, or the next ready screen's Play, the wide yellow button low
                // in the panel (which run it is depends on the frames the keys land on).
                ended = shot != null && (Around(shot, 0, 0, PanelColour, 80, 80, 6) > 20000 ||
                    (Around(shot, 0, -210, Yellow, 100, 30) > 8000 && Around(shot, -380, 0, PanelColour, 20, 80, 6) > 2000));
            }
            Assert.True(ended, "120 rounds of shots by number keys did not bring the level to its end");
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            game.WaitForExit(10000);
        }
    }

    [DisplayFact]
    public void Switching_the_language_redraws_the_captions_at_once()
    {
        using var data = new TempFolder();
        using var game = Start(data, Returning + ", \"SettingsData\": \"<SettingsData><language>1</language></SettingsData>\"");
        try
        {
            var window = Window(game);
            var (main, _) = X11.WaitForFrame(window, f => Around(f, 0, 160, Yellow) > 3000, 30000);
            Assert.True(main, "the main screen never appeared");

            // The settings button is the last in reading order (bottom right): one step back from Classic.
            Keys(window, "shift+Tab", "Return");
            // Title at y 630, the language row at y 190 in the settings panel.
            var (english, before) = X11.WaitForFrame(window, f => Around(f, 0, 630, Ink, 150, 30) > 300, 10000);
            Assert.True(english, "the settings screen did not open with its title");
            Keys(window, "Down", "Down");
            var (focused, _) = X11.WaitForFrame(window, f => Around(f, -390, 190, Ring, 10, 40) > 60, 5000);
            Assert.True(focused, "the focus ring is not on the language row");

            Keys(window, "Return");
            var (changed, after) = X11.WaitForFrame(window, f => Differs(before!, f, 0, 630, 150, 30) > 400, 5000);
            Assert.True(changed, "the title did not change with the language");
            Assert.True(Around(after!, 0, 630, Ink, 150, 30) > 300, "the new title is not drawn");
            // The rows' captions changed too, not only the title.
            Assert.True(Differs(before!, after!, -200, 450, 120, 25) > 200, "the music row kept its caption");
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            game.WaitForExit(10000);
        }
    }

    [DisplayFact]
    public void Escape_asks_before_quitting_and_the_ring_on_spin_is_not_the_wheels_frame()
    {
        var danger = Color.FromHex("#E8615A");
        var ring = Ring;
        using var data = new TempFolder();
        using var game = Start(data, Returning);
        try
        {
            var window = Window(game);
            var (main, _) = X11.WaitForFrame(window, f => Around(f, 0, 160, Yellow) > 3000, 30000);
            Assert.True(main, "the main screen never appeared");

            Keys(window, "Escape");
            var (asked, _) = X11.WaitForFrame(window, f => Around(f, -195, -40, danger, 60, 30) > 1500, 5000);
            Assert.True(asked, "Escape on the main screen showed no quit question");
            Assert.False(game.HasExited, "Escape quit at once");
            Keys(window, "Escape");
            var (stayed, _) = X11.WaitForFrame(window, f => Around(f, -195, -40, danger, 60, 30) < 50, 5000);
            Assert.True(stayed, "Escape did not take the question away");
            Assert.False(game.HasExited);

            // Classic, Endless, Blocks, Themes, free gift, check-in, then the wheel.
            Keys(window, "Tab", "Tab", "Tab", "Tab", "Tab", "Tab", "Return");
            // The wheel: Spin in the middle (y 150), the frame on the first slot (top left), Close below.
            var (wheel, open) = X11.WaitForFrame(window, f => Around(f, 0, 150, ring, 140, 140) > 400, 10000);
            Assert.True(wheel, "the ring is not on Spin when the wheel opens");
            Assert.True(Around(open!, -236, 386, Yellow, 60, 60) > 300, "the wheel's frame is not drawn");
            Assert.True(Around(open!, -236, 386, ring, 60, 60) < 20, "the frame looks like the focus ring");
            Assert.True(Around(open!, 0, 150, Yellow, 100, 100) > 1500, "Spin is not drawn");

            Keys(window, "Return");
            var shot = X11.Capture(window);
            Assert.NotNull(shot);
            Assert.True(Around(shot!, 0, 150, ring, 140, 140) > 400, "the ring left Spin once it was pressed");
            Assert.True(Around(shot!, 0, -590, ring, 260, 90) < 20, "the ring jumped to Close");
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            game.WaitForExit(10000);
        }
    }

    private static int Differs(Png a, Png b, float x, float y, int rx, int ry)
    {
        var (px, py) = At(x, y);
        var n = 0;
        for (var yy = py - ry; yy < py + ry; yy++)
        for (var xx = px - rx; xx < px + rx; xx++)
        {
            var p = a[xx, yy];
            var q = b[xx, yy];
            if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 90) n++;
        }
        return n;
    }
}
