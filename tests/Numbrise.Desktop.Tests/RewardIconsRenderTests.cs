using Numbrise.Engine;

namespace Numbrise.Desktop.Tests;

/// <summary>The main screen's reward icons are pictures from the packaged sprites, drawn where they belong.</summary>
public class RewardIconsRenderTests
{
    [DisplayFact]
    public void The_main_screen_draws_the_calendar_wheel_heart_and_coin_pictures_in_their_places()
    {
        Display.Require();
        using var data = new TempFolder();
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"),
            "{\"BasicTutorial\":\"<BasicTutorial><isShoot>true</isShoot><isMerge>true</isMerge><isMagic>true</isMagic><isPushup>true</isPushup></BasicTutorial>\"}");
        var shot = Path.Combine(data.Path, "main.png");
        var r = GameProcess.Run(new[] { "--data-dir", data.Path, "--seed", "1", "--frames", "420", "--screenshot", shot, "--start-time", "2026-12-24T10:00" });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotContain("sprite: 'icon-", r.Stderr + r.Stdout);
        var img = Png.Read(shot);
        var box = Letterbox.Fit(img.Width, img.Height, InputState.ScreenSize);
        // Design units, origin at the centre and y up, to the picture's pixels.
        (int X, int Y) At(float x, float y) => ((int)(box.Origin.X + (x + 540) * box.Scale), (int)(box.Origin.Y + (960 - y) * box.Scale));
        int Around(string hex, float x, float y, float half)
        {
            var (x0, y0) = At(x - half, y + half);
            var (x1, y1) = At(x + half, y - half);
            return Pixels.Count(img, Color.FromHex(hex), 10, x0, y0, x1, y1);
        }
        var icon = 100 * box.Scale * 100 * box.Scale;
        // The calendar's red header on the check-in button, the wheel's slices beside it.
        Assert.True(Around("#E8615A", -400, -780, 60) > 0.05 * icon, "no calendar header on the check-in button");
        Assert.True(Around("#FF5C8A", -200, -780, 60) > 0.03 * icon, "no pink slice on the wheel button");
        Assert.True(Around("#3FA7E0", -200, -780, 60) > 0.03 * icon, "no blue slice on the wheel button");
        // The hearts and coins strip at the top.
        Assert.True(Around("#FF5C8A", -460, 880, 40) > 0.1 * 66 * 66 * box.Scale * box.Scale, "no heart picture at the top left");
        Assert.True(Around("#F2B632", 180, 880, 40) > 0.1 * 66 * 66 * box.Scale * box.Scale, "no coin picture at the top right");
    }
}
