/*
 * Runs the game as its own process with a saved palette choice, lets it take a screenshot of the
 * main screen, and counts colours where the title's blocks stand. Each block must be mostly its
 * colour from the chosen palette and almost free of the other palette's, once for each setting.
 */
using Numbrise.Engine;
using Numbrise.Game.Scene;

namespace Numbrise.Desktop.Tests;

/// <summary>The block palette chosen in the settings is the one every picture of a block is drawn in.</summary>
public class PaletteRenderTests
{
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_main_screens_title_blocks_follow_the_palette_in_use(bool safe)
    {
        Display.Require();
        using var data = new TempFolder();
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"),
            "{\"BasicTutorial\":\"<BasicTutorial><isShoot>true</isShoot><isMerge>true</isMerge><isMagic>true</isMagic><isPushup>true</isPushup></BasicTutorial>\"," +
            $"\"SettingsData\":\"<SettingsData><language>1</language><safePalette>{(safe ? "true" : "false")}</safePalette><fullScreen>false</fullScreen></SettingsData>\"}}");
        var shot = Path.Combine(data.Path, "main.png");
        var r = GameProcess.Run(new[] { "--data-dir", data.Path, "--seed", "1", "--frames", "420", "--screenshot", shot });
        Assert.True(r.ExitCode == 0, r.ToString());
        var img = Png.Read(shot);
        var box = Letterbox.Fit(img.Width, img.Height, InputState.ScreenSize);
        int Around(Color c, float x, float y)
        {
            // Positions are design units from the centre with y upwards, so 540 and 960 move them
            // to the top-left corner. At scale 0.5 with no bars, the block at (0, 700) covers x
            // 245 to 295 and y 105 to 155.
            var (x0, y0) = ((int)(box.Origin.X + (x + 540 - 50) * box.Scale), (int)(box.Origin.Y + (960 - y - 50) * box.Scale));
            var (x1, y1) = ((int)(box.Origin.X + (x + 540 + 50) * box.Scale), (int)(box.Origin.Y + (960 - y + 50) * box.Scale));
            return Pixels.Count(img, c, 8, x0, y0, x1, y1);
        }
        var inUse = Catalogue.Blocks(safe);
        var other = Catalogue.Blocks(!safe);
        // The searched square's area in image pixels: 2500 at scale 0.5, so over 1250 must match
        // and fewer than 125 may show the other colour.
        var tile = 100 * 100 * box.Scale * box.Scale;
        int[] values = { 2, 4, 8, 16, 32 };
        for (var i = 0; i < values.Length; i++)
        {
            var (x, y) = ((i - 2) * 150f, 700f + (i % 2) * 26);
            var want = inUse.First(b => b.value == values[i]).blockColor;
            // The palettes must differ for these values, as a shared colour would fail the second
            // check.
            var not = other.First(b => b.value == values[i]).blockColor;
            Assert.True(Around(want, x, y) > 0.5 * tile, $"the title's {values[i]} is not drawn in {want.ToHex()}");
            Assert.True(Around(not, x, y) < 0.05 * tile, $"the title's {values[i]} shows the other palette's {not.ToHex()}");
        }
    }
}
