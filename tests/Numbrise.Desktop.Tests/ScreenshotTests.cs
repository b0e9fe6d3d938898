using System.Text.Json;
using Numbrise.Engine;
using Numbrise.Game.Boot;
using Numbrise.Game.Scene;

namespace Numbrise.Desktop.Tests;

/// <summary>Runs the game in a real window, takes its screenshot and reads the pixels.</summary>
public class ScreenshotTests
{
    [DisplayFact]
    public void BootFrameShowsTheTitlesAndTheSampleBlocks()
    {
        Display.Require();
        var data = GameProcess.TempDir();
        var shot = Path.Combine(data, "boot.png");
        var passed = false;
        try
        {
            Check(data, shot);
            passed = true;
        }
        finally
        {
            // A failed run leaves its screenshot behind to look at.
            if (passed) Directory.Delete(data, recursive: true);
        }
    }

    [DisplayFact]
    public void TheTourWritesAPictureOfEveryScreenAndRemovesItsDataFolder()
    {
        Display.Require();
        using var pictures = new TempFolder();
        var r = GameProcess.Run(new[] { "--tour", pictures.Path }, timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, r.ToString());
        var shots = Directory.GetFiles(pictures.Path, "*.png");
        Assert.Contains(shots, s => s.EndsWith("-main.png"));
        Assert.Contains(shots, s => s.EndsWith("-settings.png"));
        Assert.Contains(shots, s => s.EndsWith("-about.png"));
        Assert.All(shots, s => Assert.True(new FileInfo(s).Length > 1000, s));
        var data = System.Text.RegularExpressions.Regex.Match(r.Stderr, @"data in (\S+),").Groups[1].Value;
        Assert.StartsWith(Path.GetTempPath(), data);
        Assert.False(Directory.Exists(data), $"the tour left its data folder {data}");
    }

    private static void Check(string data, string shot)
    {
        var r = GameProcess.Run(new[] { "--boot", "--data-dir", data, "--seed", "1", "--frames", "30", "--screenshot", shot });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(shot), "no screenshot written\n" + r);

        var img = Png.Read(shot);
        // A window manager may size the window its own way: find the picture inside it.
        var box = Letterbox.Fit(img.Width, img.Height, InputState.ScreenSize);
        int X(float design) => (int)(box.Origin.X + design * box.Scale);
        int Y(float design) => (int)(box.Origin.Y + design * box.Scale);
        var area = box.Size.X * box.Size.Y;

        var background = Pixels.Count(img, Palette.Night, 4, X(0), Y(0), X(1080), Y(1920));
        Assert.True(background > 0.6 * area, $"background covers {background / area:P0} of the picture");

        Assert.Equal(5, BootScene.Samples.Length);
        var block = 170 * box.Scale; // side of a sample block on screen
        var lastX = float.MinValue;
        foreach (var (value, body) in BootScene.Samples)
        {
            var c = Pixels.Largest(img, body, 10);
            Assert.True(c != null, $"block {value}: no pixel of {body.ToHex()}");
            Assert.True(c.Size > 0.5 * block * block, $"block {value}: largest patch of {body.ToHex()} is {c.Size} px");
            Assert.InRange(c.MaxX - c.MinX, 0.8 * block, 1.05 * block);
            Assert.InRange(c.MaxY - c.MinY, 0.8 * block, 1.05 * block);
            // The row sits on the picture's middle line, blocks in the scene's order from the left.
            Assert.InRange(c.Centroid.Y, Y(960) - block / 4, Y(960) + block / 4);
            Assert.True(c.Centroid.X > lastX, $"block {value} is not right of the block before it");
            lastX = c.Centroid.X;
            // Rounded corners: the corners of the patch's bounding box are not body colour, and just
            // beyond them (where a square block's outline would be) the background shows.
            foreach (var (x, y, dx, dy) in new[] { (c.MinX, c.MinY, -1, -1), (c.MaxX, c.MinY, 1, -1), (c.MinX, c.MaxY, -1, 1), (c.MaxX, c.MaxY, 1, 1) })
            {
                Assert.DoesNotContain((x, y), c.Points);
                Assert.True(Pixels.Near(img[x + dx, y + dy], Palette.Night, 12), $"block {value}: corner at ({x + dx}, {y + dy}) is {img[x + dx, y + dy]}");
            }
        }

        // "Numbrise" in light ink around y = 440, "数字飞升" in the accent colour around y = 600 (design, from the top).
        var ink = Pixels.Count(img, Palette.Ink, 14, X(40), Y(350), X(1040), Y(530));
        Assert.True(ink > 0.01 * 1000 * 180 * box.Scale * box.Scale, $"only {ink} title pixels");
        var accent = Pixels.Count(img, Palette.Accent, 14, X(40), Y(530), X(1040), Y(670));
        Assert.True(accent > 0.01 * 1000 * 140 * box.Scale * box.Scale, $"only {accent} pixels of the Chinese title");
        // The title band holds nothing but the titles: no block drawn there. (The tolerance is tight as
        // the accent's anti-aliased edges come within 10 of the orange block.)
        foreach (var (value, body) in BootScene.Samples)
            Assert.True(Pixels.Count(img, body, 3, X(0), Y(300), X(1080), Y(700)) == 0, $"block {value} colour in the title band");

        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.True(prefs.RootElement.TryGetProperty("BasicTutorial", out _), "prefs.json has no BasicTutorial record");
    }
}
