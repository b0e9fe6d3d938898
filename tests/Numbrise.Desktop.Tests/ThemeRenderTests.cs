using System.Text.Json;
using Numbrise.Engine;

namespace Numbrise.Desktop.Tests;

/// <summary>A game in play, drawn in a real window, once in the first theme and once in the sunset theme.</summary>
public class ThemeRenderTests
{
    private const string Returning =
        "<?xml version=\"1.0\" encoding=\"utf-8\"?><BasicTutorial><isShoot>true</isShoot><isMerge>true</isMerge><isMagic>true</isMagic><isPushup>true</isPushup></BasicTutorial>";

    private static string Themes(int inUse) =>
        $"<?xml version=\"1.0\" encoding=\"utf-8\"?><ThemeData><themeUsing>{inUse}</themeUsing><owneds><int>0</int><int>{inUse}</int></owneds></ThemeData>";

    /// <summary>The frame after ten seconds of the bot's play with a theme in use.</summary>
    private static Png PlayIn(TempFolder data, int theme)
    {
        var prefs = new Dictionary<string, string> { ["BasicTutorial"] = Returning, ["ThemeManager"] = Themes(theme) };
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), JsonSerializer.Serialize(prefs));
        var shot = Path.Combine(data.Path, "play.png");
        var r = GameProcess.Run(new[] { "--autoplay", "--seed", "1", "--frames", "600", "--screenshot", shot, "--data-dir", data.Path });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(shot), "no screenshot written\n" + r);
        return Png.Read(shot);
    }

    private sealed record Area(double Warm, double R, double G, double B);

    // Design units from the picture's top-left corner.
    private static Area Measure(Png img, float x0, float y0, float x1, float y1)
    {
        var box = Letterbox.Fit(img.Width, img.Height, InputState.ScreenSize);
        double warm = 0, r = 0, g = 0, b = 0, n = 0;
        for (var y = y0; y < y1; y += 4)
            for (var x = x0; x < x1; x += 4)
            {
                var p = img[(int)(box.Origin.X + x * box.Scale), (int)(box.Origin.Y + y * box.Scale)];
                if (p.R > p.B + 60 && p.R > 120) warm++;
                r += p.R;
                g += p.G;
                b += p.B;
                n++;
            }
        return new Area(warm / n, r / n, g / n, b / n);
    }

    [DisplayFact]
    public void The_theme_in_use_is_drawn_behind_the_field_and_the_top_bar()
    {
        Display.Require();
        using var night = new TempFolder();
        using var sunset = new TempFolder();
        var first = PlayIn(night, 0);
        var second = PlayIn(sunset, 2);

        // Low on the field, below where the bot's blocks hang: the sunset's sun against the night sky.
        var sunFirst = Measure(first, 690, 1140, 780, 1240);
        var sunSecond = Measure(second, 690, 1140, 780, 1240);
        Assert.True(sunSecond.Warm > 0.6, $"only {sunSecond.Warm:P0} of the sun's pixels are warm in the sunset theme");
        Assert.True(sunFirst.Warm < 0.05, $"{sunFirst.Warm:P0} warm pixels in the night theme");

        // The strip left of the top bar: the night theme is blue-grey, the sunset's strip red-purple
        // (the bar and its band are glass over the field, so the field's blues show through both).
        var bandFirst = Measure(first, 4, 4, 50, 190);
        var bandSecond = Measure(second, 4, 4, 50, 190);
        Assert.True(bandFirst.B > bandFirst.R + 10, $"night strip {bandFirst}");
        Assert.True(bandSecond.R - bandSecond.B > bandFirst.R - bandFirst.B + 12, $"sunset strip {bandSecond} is not redder than the night's {bandFirst}");
        Assert.True(bandSecond.R - bandFirst.R > 25, $"the strip did not change with the theme: {bandFirst} then {bandSecond}");
    }
}
