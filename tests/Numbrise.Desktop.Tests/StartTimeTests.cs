/*
 * Checks that a headless autoplay run started just before midnight rolls its saved date over,
 * counts a check-in day, and gives the same results when repeated. Soak runs the game once and
 * returns its report and its saved prefs; XmlInt then reads single numbers out of those prefs. The
 * test makes two runs with equal seed and start time, checks the first against fixed expectations,
 * and compares the second with it.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Numbrise.Desktop.Tests;

public class StartTimeTests
{
    private static (JsonElement Report, JsonElement Prefs) Soak(string dir, string start)
    {
        var report = Path.Combine(dir, "r.json");
        var r = GameProcess.Run(new[]
        {
            "--headless", "--autoplay", "--frames", "54000", "--seed", "5", "--start-time", start,
            "--data-dir", dir, "--report", report,
        }, display: false, timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, r.ToString());
        // Both documents are disposed on return, so their roots are cloned to stay readable
        // afterwards.
        using var rep = JsonDocument.Parse(File.ReadAllText(report));
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
        return (rep.RootElement.Clone(), prefs.RootElement.Clone());
    }

    /// <summary>
    /// Each prefs value is itself a string of XML inside the JSON, so the number is matched by its
    /// tag; the first match counts.
    /// </summary>
    private static int XmlInt(JsonElement prefs, string key, string field)
    {
        Assert.True(prefs.TryGetProperty(key, out var xml), $"prefs.json has no '{key}' record");
        var m = Regex.Match(xml.GetString()!, $"<{field}>(-?\\d+)</{field}>");
        Assert.True(m.Success, $"'{key}' has no {field}: {xml}");
        return int.Parse(m.Groups[1].Value);
    }

    [Fact]
    public void A_headless_soak_from_23_50_crosses_midnight_counts_a_check_in_day_and_repeats_itself_from_the_same_seed()
    {
        using var a = new TempFolder();
        // A folder of its own keeps the first run's saved progress out of the second.
        using var b = new TempFolder();
        // Fifteen minutes of simulated play: the clock passes midnight a third of the way in.
        var (first, prefs) = Soak(a.Path, "2026-12-24T23:50");
        var (second, _) = Soak(b.Path, "2026-12-24T23:50");

        Assert.True(XmlInt(prefs, "CheckInManager", "day") >= 1, "no check-in day was counted after midnight");
        Assert.Equal(12, XmlInt(prefs, "TimeManager", "month"));
        Assert.Equal(25, XmlInt(prefs, "TimeManager", "day"));
        Assert.True(prefs.TryGetProperty("FortunesManager", out _));
        Assert.True(first.GetProperty("checkInCollections").GetInt32() >= 1);
        Assert.True(first.GetProperty("spins").GetInt32() >= 5);

        foreach (var field in new[] { "shots", "merges", "levelsWon", "levelsLost", "checkInDay", "checkInCollections", "spins", "freeGifts" })
            Assert.Equal(first.GetProperty(field).GetInt32(), second.GetProperty(field).GetInt32());
        Assert.Equal(first.GetProperty("levels").ToString(), second.GetProperty("levels").ToString());
    }
}
