using System.Text.Json;
using Numbrise.Engine;
using Numbrise.Game.Scene;

namespace Numbrise.Desktop.Tests;

/// <summary>Late fields drawn in a real window by the bot's play: what the player must read is there to read.</summary>
public class FieldRenderTests
{
    private const string Returning =
        "<?xml version=\"1.0\" encoding=\"utf-8\"?><BasicTutorial><isShoot>true</isShoot><isMerge>true</isMerge><isMagic>true</isMagic><isPushup>true</isPushup></BasicTutorial>";

    // Every power explained already, so no hint panel covers the field.
    private const string PowersKnown =
        "<PowerTutorial><tutorials><ObjectKind>CoinPower</ObjectKind><ObjectKind>BombPower</ObjectKind><ObjectKind>QuestPower</ObjectKind>" +
        "<ObjectKind>BlockPower</ObjectKind><ObjectKind>HeartPower</ObjectKind><ObjectKind>FrozenPower</ObjectKind><ObjectKind>FastPower</ObjectKind>" +
        "<ObjectKind>MagicPower</ObjectKind><ObjectKind>MaskPower</ObjectKind></tutorials></PowerTutorial>";

    private static string Level(int level, int mapSequence) =>
        $"<LevelData><level>{level}</level><score>128</score><mapSequence>{mapSequence}</mapSequence><bonusCount>0</bonusCount><bonusValue>1</bonusValue></LevelData>";

    /// <summary>The frame after the given number of frames of the bot's play from the saved level.</summary>
    public static Png PlayAt(TempFolder data, int level, int mapSequence, int frames, Dictionary<string, string>? more = null)
    {
        var prefs = new Dictionary<string, string>
        {
            ["BasicTutorial"] = Returning, ["PowerTutorial"] = PowersKnown, ["LevelManager"] = Level(level, mapSequence),
        };
        foreach (var (k, v) in more ?? new()) prefs[k] = v;
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), JsonSerializer.Serialize(prefs));
        var shot = Path.Combine(data.Path, "play.png");
        var r = GameProcess.Run(new[] { "--autoplay", "--seed", "1", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", data.Path });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(File.Exists(shot), "no screenshot written\n" + r);
        return Png.Read(shot);
    }

    private static readonly Color Cover = Color.FromHex("#30354D");

    // What would tell one masked block from another: a bomb's fuse, a badge's fill or its white outline.
    private static readonly Color[] Giveaways =
    {
        Color.FromHex("#FFB347"), Color.FromHex("#F2B632"), Color.FromHex("#7FD6F5"), Color.FromHex("#FF8A2A"),
        Color.FromHex("#FF5C8A"), Color.FromHex("#9B6BFF"), Color.FromHex("#FFF4C2"),
    };

    private static bool Tells((byte R, byte G, byte B) p) =>
        Math.Min(p.R, Math.Min(p.G, p.B)) >= 185 || Giveaways.Any(c => Pixels.Near(p, c, 32));

    [DisplayFact]
    public void Nothing_of_a_masked_block_shows_around_its_mask()
    {
        Display.Require();
        using var data = new TempFolder();
        // The first frames of play, once the ready panel has gone: the bot has shot little yet.
        var img = PlayAt(data, 101, 1, 555);
        var box = Letterbox.Fit(img.Width, img.Height, InputState.ScreenSize);
        var cover = (FieldLayout.Cell - 8) * box.Scale;
        // Masks on the field below the top bar (under the bar the bar's own captions are in the way).
        var barBottom = box.Origin.Y + 200 * box.Scale;
        var masks = Pixels.Patches(img, Cover, 6, (int)(0.3f * cover * cover))
            .Where(p => p.MinY > barBottom && p.MaxX - p.MinX > 0.8f * cover && p.MaxX - p.MinX < 1.05f * cover
                && p.MaxY - p.MinY > 0.8f * cover && p.MaxY - p.MinY < 1.05f * cover)
            .ToList();
        // This layout hides powers under masks; the bot's first shots may have opened one.
        Assert.True(masks.Count >= 2, $"{masks.Count} masks found on the field");

        // The band from just inside the cover's edge to the cell's edge, corners included: the cover's
        // rounded corners are where a badge or a fuse under it would show.
        var outer = (FieldLayout.Cell / 2 - 1) * box.Scale;
        var inner = (FieldLayout.Cell / 2 - 12) * box.Scale;
        foreach (var m in masks)
        {
            var cx = (m.MinX + m.MaxX) / 2f;
            var cy = (m.MinY + m.MaxY) / 2f;
            var seen = new List<(int, int)>();
            for (var y = (int)(cy - outer); y <= (int)(cy + outer); y++)
                for (var x = (int)(cx - outer); x <= (int)(cx + outer); x++)
                {
                    if (Math.Max(Math.Abs(x - cx), Math.Abs(y - cy)) < inner) continue;
                    if (Tells(img[x, y])) seen.Add((x, y));
                }
            Assert.True(seen.Count == 0,
                $"around the mask at ({cx:0}, {cy:0}) {seen.Count} pixels show what is under it, first at {seen.FirstOrDefault()}: {img[seen.FirstOrDefault().Item1, seen.FirstOrDefault().Item2]}");
        }
    }

    [DisplayFact]
    public void The_field_under_the_top_bar_shows_through_it()
    {
        Display.Require();
        using var data = new TempFolder();
        var img = PlayAt(data, 101, 1, 620);
        var box = Letterbox.Fit(img.Width, img.Height, InputState.ScreenSize);
        (byte R, byte G, byte B) At(float x, float y) => img[(int)(box.Origin.X + (540 + x) * box.Scale), (int)(box.Origin.Y + (960 - y) * box.Scale)];
        static int Diff((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

        // A row of the metal frame lies under the bar's lower half when a level starts. Along a line
        // through the bar below its captions, the cells and the gaps between them must tell apart
        // through the bar; an opaque bar shows one flat colour there.
        var best = 0.0;
        for (var y = 764f; y <= 796f; y += 8)
        {
            var sum = 0.0;
            for (var k = 1; k <= 6; k++)
                sum += Diff(At(FieldLayout.ColumnX(k), y), At(FieldLayout.ColumnX(k) - FieldLayout.Cell / 2, y));
            best = Math.Max(best, sum / 6);
        }
        Assert.True(best > 12, $"cells and gaps under the bar differ by {best:0.0} at most");
    }

    [DisplayFact]
    public void The_skill_buttons_show_the_pictures_the_items_have_everywhere()
    {
        Display.Require();
        using var data = new TempFolder();
        var img = PlayAt(data, 101, 1, 620);
        var box = Letterbox.Fit(img.Width, img.Height, InputState.ScreenSize);
        int Around(string hex, float x, float y, float half) => Pixels.Count(img, Color.FromHex(hex), 12,
            (int)(box.Origin.X + (540 + x - half) * box.Scale), (int)(box.Origin.Y + (960 - y - half) * box.Scale),
            (int)(box.Origin.X + (540 + x + half) * box.Scale), (int)(box.Origin.Y + (960 - y + half) * box.Scale));
        var disc = 0.15 * 118 * 118 * box.Scale * box.Scale;
        // The push-up's blue disc and the magic's violet one, as on the wheel and in the shop.
        Assert.True(Around("#3FA7E0", -380, -850, 60) > disc, "no push-up picture on its button");
        Assert.True(Around("#9B6BFF", 400, -850, 60) > disc, "no magic picture on its button");
        Assert.True(Around("#3FA7E0", 400, -850, 60) < disc / 10, "the magic button shows the push-up's colour");
    }
}
