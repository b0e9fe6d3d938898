/*
 * Plays through the Endless unlock in a real window and judges each step by counting coloured
 * pixels. At turns design points into window pixels, used both for clicks and, through Around, for
 * the counts. The steps depend on each other: main screen, unlock screen, ad, close button, bar.
 * Each waits for its frame before the next click.
 */
using Numbrise.Engine;

namespace Numbrise.Desktop.Tests;

/// <summary>The Endless unlock by real clicks: its screen, a rewarded ad watched through, the bar moving on.</summary>
public class UnlockWalkTests
{
    private static readonly (float X, float Y) MainPlay = (0, 160);
    private static readonly (float X, float Y) MainEndless = (0, -70);
    private static readonly (float X, float Y) WatchAd = (0, -260);
    private static readonly (float X, float Y) AdClose = (420, 820);
    private static readonly (float X, float Y) BarStart = (-300, -60);
    private static readonly Color Yellow = Color.FromHex("#FFC94D");
    private static readonly Color Green = Color.FromHex("#4CC38A");

    /// <summary>
    /// Assumes a 540 x 960 window, half the design size, with y turned to run downwards: WatchAd
    /// (0, -260) lands on pixel (270, 610).
    /// </summary>
    private static (int X, int Y) At((float X, float Y) p) => ((int)(270 + p.X / 2), (int)(480 - p.Y / 2));

    /// <summary>
    /// Counts within a square around the point. Radius 40 spans about 80 x 80, or 6400 pixels, so a
    /// limit of 3000 asks for nearly half of it.
    /// </summary>
    private static int Around(Png frame, (float X, float Y) p, Color c, int radius, int tolerance = 30)
    {
        var (x, y) = At(p);
        return Pixels.Count(frame, c, tolerance, x - radius, y - radius, x + radius, y + radius);
    }

    [DisplayFact]
    public void A_rewarded_ad_watched_through_on_the_unlock_screen_moves_its_bar()
    {
        if (!Display.Available) Display.Require();
        Assert.True(X11.Has("xdotool") && X11.Has("import"), "xdotool and ImageMagick's import are needed (test.sh installs them)");
        using var data = new TempFolder();
        // With the tutorial steps already done, the game reaches the main screen by itself.
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"),
            "{\"BasicTutorial\": \"<BasicTutorial><isShoot>true</isShoot><isMerge>true</isMerge><isMagic>true</isMagic><isPushup>true</isPushup></BasicTutorial>\"}");
        using var game = GameProcess.Start(new[] { "--data-dir", data.Path, "--seed", "1" });
        try
        {
            var window = X11.FindWindow("Numbrise", game.Id);
            Assert.NotNull(window);
            var (main, _) = X11.WaitForFrame(window!, f => Around(f, MainPlay, Yellow, 40) > 3000, 30000);
            Assert.True(main, "the main screen never appeared");
            X11.Click(window!, At(MainEndless).X, At(MainEndless).Y);

            // The unlock screen: its yellow watch button, and an empty bar.
            var (unlock, shown) = X11.WaitForFrame(window!, f => Around(f, WatchAd, Yellow, 40) > 3000, 10000);
            Assert.True(unlock, "the unlock screen did not open from the Endless button");
            Assert.True(Around(shown!, BarStart, Green, 14, 20) < 20, "the bar is not empty before any ad");

            // The ad needs a moment to load after the start; the button waits for it.
            var (bar, last) = (false, (Png?)null);
            for (var attempt = 0; attempt < 3 && !bar; attempt++)
            {
                X11.Click(window!, At(WatchAd).X, At(WatchAd).Y);
                // The yellow button vanishing is the sign that the ad covers it. If it stays, the
                // click had no effect and the next attempt presses again.
                var (covered, _) = X11.WaitForFrame(window!, f => Around(f, WatchAd, Yellow, 40) < 500, 3000);
                if (!covered) continue;
                Thread.Sleep(6000); // the card's countdown
                X11.Click(window!, At(AdClose).X, At(AdClose).Y);
                (bar, last) = X11.WaitForFrame(window!, f => Around(f, BarStart, Green, 14, 20) > 60, 5000);
            }
            Assert.True(bar, "after a watched ad the bar did not start to fill");
            // The middle of the bar must still be empty, as one view of twenty fills only 5% of
            // it.
            Assert.True(Around(last!, (0, -60), Green, 14, 20) < 20, "one view of twenty filled far more than its share");
        }
        finally
        {
            X11.Stop(game);
        }
    }
}
