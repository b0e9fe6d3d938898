using System.Text.Json;

namespace Numbrise.Desktop.Tests;

/// <summary>The effects of a window (bursts, count-ups, transitions, sound) change nothing the game decides.</summary>
public class SameGameTests
{
    private static JsonElement Play(bool window, string dir)
    {
        var report = Path.Combine(dir, "r.json");
        var args = new List<string>
        {
            "--autoplay", "--frames", "7200", "--seed", "3", "--start-time", "2026-12-24T20:00",
            "--data-dir", dir, "--report", report,
        };
        if (!window) args.Insert(0, "--headless");
        // The run is bounded by its frames; the timeout only guards against a hang on a busy machine.
        var r = GameProcess.Run(args, display: window, timeoutSeconds: 1200);
        Assert.True(r.ExitCode == 0, r.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return doc.RootElement.Clone();
    }

    [DisplayFact]
    public void Two_minutes_of_the_bot_in_a_window_play_the_game_of_the_same_seed_headless()
    {
        Display.Require();
        using var a = new TempFolder();
        using var b = new TempFolder();
        var headless = Play(window: false, a.Path);
        var window = Play(window: true, b.Path);

        Assert.True(headless.GetProperty("shots").GetInt32() > 100, "the bot hardly played");
        Assert.True(headless.GetProperty("levelsWon").GetInt32() >= 1, "no level ended in two minutes");
        foreach (var field in headless.EnumerateObject())
        {
            if (field.Name == "frameTime") continue; // the only thing a window may change is how long a step takes
            Assert.True(window.TryGetProperty(field.Name, out var other), $"the window's report has no '{field.Name}'");
            Assert.Equal(field.Value.ToString(), other.ToString());
        }
    }
}
