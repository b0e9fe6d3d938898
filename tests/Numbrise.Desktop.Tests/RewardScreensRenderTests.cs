using System.Diagnostics;
using Numbrise.Engine;

namespace Numbrise.Desktop.Tests;

/// <summary>The check-in calendar and the settings panels as a player sees them, clicked open in a real window.</summary>
// The pointer and keyboard of the display are shared: tests that drive them run one at a time.
[Collection("Game windows")]
public class RewardScreensRenderTests
{
    private static readonly Color Yellow = Color.FromHex("#FFC94D");
    private static readonly Color PanelColour = Color.FromHex("#2A2D45");
    private static readonly Color ButtonSecond = Color.FromHex("#3C4066");
    private static readonly Color Ink = Color.FromHex("#F4F1E8");
    private static readonly Color CollectedBack = Color.FromHex("#1F3A30");

    private const string Returning =
        "\"BasicTutorial\": \"<BasicTutorial><isShoot>true</isShoot><isMerge>true</isMerge><isMagic>true</isMagic><isPushup>true</isPushup></BasicTutorial>\"";

    // Design points of the main screen's buttons.
    private static readonly (float X, float Y) MainCheckIn = (-400, -780);
    private static readonly (float X, float Y) MainSettings = (400, -780);

    /// <summary>The window pixel of a design point in a 540 x 960 window (scale one half, no bars).</summary>
    private static (int X, int Y) At(float x, float y) => ((int)(270 + x / 2), (int)(480 - y / 2));

    private static int Count(Png f, Color c, float x, float y, float halfW, float halfH, int tolerance = 24)
    {
        var (x0, y0) = At(x - halfW, y + halfH);
        var (x1, y1) = At(x + halfW, y - halfH);
        return Pixels.Count(f, c, tolerance, x0, y0, x1, y1);
    }

    /// <summary>Pixels of a warm, yellow-orange hue however dimmed: a yellow button seen through a dim.</summary>
    private static int Yellowish(Png f, float x, float y, float halfW, float halfH)
    {
        var (x0, y0) = At(x - halfW, y + halfH);
        var (x1, y1) = At(x + halfW, y - halfH);
        var n = 0;
        for (var py = Math.Max(0, y0); py < Math.Min(f.Height, y1); py++)
            for (var px = Math.Max(0, x0); px < Math.Min(f.Width, x1); px++)
            {
                var (r, g, b) = f[px, py];
                if (r > b + 50 && g > b + 25) n++;
            }
        return n;
    }

    private static (Process Game, string Window) Start(TempFolder data, string prefs, string startTime)
    {
        if (!Display.Available) Display.Require();
        Assert.True(X11.Has("xdotool") && X11.Has("import"), "xdotool and ImageMagick's import are needed (test.sh installs them)");
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), "{" + Returning + prefs + "}");
        var game = GameProcess.Start(new[] { "--data-dir", data.Path, "--seed", "1", "--start-time", startTime });
        _ = game.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        _ = game.StandardError.BaseStream.CopyToAsync(Stream.Null);
        var window = X11.FindWindow("Numbrise", game.Id);
        Assert.NotNull(window);
        return (game, window!);
    }

    private static void Click(string window, (float X, float Y) p)
    {
        var (x, y) = At(p.X, p.Y);
        X11.Click(window, x, y);
    }

    /// <summary>Waits for the main screen (its yellow play button), then clicks and waits for a frame.</summary>
    private static Png Open(string window, Func<Png, bool> shown, params (float X, float Y)[] clicks)
    {
        // The intro shows yellow too: the main screen is its play button with the round buttons of its bottom row.
        var (main, _) = X11.WaitForFrame(window, f => Count(f, Yellow, 0, 160, 120, 30) > 500 && Count(f, ButtonSecond, MainSettings.X, MainSettings.Y, 70, 70, 6) > 800, 40000);
        Assert.True(main, "the main screen did not show");
        Thread.Sleep(1500);
        Png? frame = null;
        foreach (var c in clicks)
        {
            Click(window, c);
            Thread.Sleep(1200);
        }
        // Past the panels' pop: measured on the settled picture.
        var (ok, last) = X11.WaitForFrame(window, shown, 15000);
        frame = last;
        Assert.True(ok && frame != null, "the screen did not show");
        Thread.Sleep(600);
        return X11.Capture(window) ?? frame!;
    }

    [DisplayFact]
    public void A_collected_day_reads_light_on_green_and_the_calendar_says_when_the_next_comes()
    {
        using var data = new TempFolder();
        // Day 1 counted and collected; the game's first day of its own, so no day is added on opening.
        var (game, window) = Start(data, ", \"CheckInManager\": \"<CheckInData><day>1</day><checkeds><int>1</int></checkeds></CheckInData>\"", "2026-12-24T10:00");
        try
        {
            // The first week's first tile: left end of the top row.
            (float X, float Y) day1 = (-428, 258);
            var f = Open(window, p => Count(p, CollectedBack, day1.X, day1.Y, 40, 60, 6) > 200, MainCheckIn);
            Click(window, (0, -330)); // the pointer off the tiles, onto the empty panel
            Thread.Sleep(600);
            f = X11.Capture(window) ?? f;
            Assert.True(Count(f, CollectedBack, day1.X, day1.Y, 50, 80, 6) > 400, "the first day does not show the collected green");
            // Its amount and name, below the picture: light ink, not the green of the tile.
            var light = Count(f, Ink, day1.X, day1.Y - 65, 55, 35, 40);
            var green = Count(f, new Color(120, 200, 150), day1.X, day1.Y - 65, 55, 35, 30);
            Assert.True(light > 40, $"the collected day's text is not light ({light} px)");
            Assert.True(green < 10, $"the collected day's text is green on green ({green} px)");
            // The line under the calendar is written.
            Assert.True(Count(f, Ink, 0, -175, 400, 30, 40) > 100, "no line under the calendar");
        }
        finally { X11.Stop(game); }
    }

    [DisplayFact]
    public void After_a_rating_settings_has_no_hole_and_about_hides_all_of_settings()
    {
        using var data = new TempFolder();
        var (game, window) = Start(data, ", \"StoreData\": \"<StoreData><rateStatus>RateOff</rateStatus></StoreData>\"", "2026-12-24T10:00");
        try
        {
            var f = Open(window, p => Count(p, Yellow, 0, -420, 150, 30) > 800, MainSettings);
            // About sits where the rate button was, right under Full screen, and Close under it.
            Assert.True(Count(f, ButtonSecond, 0, -230, 200, 40, 6) > 1500, "About is not in the rate button's place");
            Assert.True(Count(f, Yellow, 0, -420, 150, 30) > 800, "Close is not under About");
            Assert.True(Count(f, Yellow, 0, -600, 150, 20) < 50, "Close still stands at its old place");

            Click(window, (0, -230));
            var (ok, about) = X11.WaitForFrame(window, p => Count(p, Yellow, 0, -520, 150, 30) > 800, 15000);
            Assert.True(ok && about != null, "the About panel did not open");
            Thread.Sleep(600);
            about = X11.Capture(window) ?? about;
            // Below the About's own Close and around its edges: nothing of the settings panel shows through.
            Assert.True(Yellowish(about!, 0, -640, 300, 25) < 20, "the settings' Close peeks out under About");
            Assert.True(Count(about!, PanelColour, 0, -700, 300, 30, 4) > 3000, "the About panel does not reach below the settings panel");
        }
        finally { X11.Stop(game); }
    }
}
