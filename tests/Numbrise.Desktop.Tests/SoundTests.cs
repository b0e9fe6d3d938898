using System.Diagnostics;
using System.Text.Json;

namespace Numbrise.Desktop.Tests;

/// <summary>A window test that also needs PulseAudio: skipped, never passed, when it is not installed.</summary>
public sealed class SoundFactAttribute : FactAttribute
{
    public SoundFactAttribute()
    {
        if (!Display.Available && !Display.Required) Skip = "no display";
        else if (!SoundServer.Installed) Skip = "pulseaudio and parec are not installed (test.sh installs them as root)";
    }
}

public sealed class SoundTheoryAttribute : TheoryAttribute
{
    public SoundTheoryAttribute()
    {
        if (!Display.Available && !Display.Required) Skip = "no display";
        else if (!SoundServer.Installed) Skip = "pulseaudio and parec are not installed (test.sh installs them as root)";
    }
}

/// <summary>
/// What the game plays, heard at the sound server: the window runs with the bot into a private
/// PulseAudio null sink and the sink's monitor is recorded.
/// </summary>
// The keyboard of the display is shared, and sound runs want the machine's pace: one at a time.
[Collection("Game windows")]
public class SoundTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public SoundTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    /// How soon after a key a change must be heard: the key's way through xdotool and the X server, a
    /// frame or two (a key clicks a focused button on its release, one frame after its press; frames run
    /// long on a loaded machine) and the sound device's own buffer (about 30 ms, see the effects' line-up).
    /// A change that waited for anything else (the next loop of the music, a save) would take seconds.
    private const double SoonMs = 250;

    /// <summary>Asserts a change was heard soon after its key, and says how soon in the test's output.</summary>
    private void Soon(string what, double? heardAt, double keyAt, string facts)
    {
        _out.WriteLine($"{what}: {(heardAt is { } h ? $"{h - keyAt:0} ms" : "never")} after the key");
        Assert.True(heardAt is { } at && at - keyAt < SoonMs, $"{what} took {heardAt - keyAt:0} ms after the key. " + facts);
    }

    private const string Returning =
        "\"BasicTutorial\": \"<BasicTutorial><isShoot>true</isShoot><isMerge>true</isMerge><isMagic>true</isMagic><isPushup>true</isPushup></BasicTutorial>\"";

    private static string Switches(bool music, bool effects) =>
        $"\"AudiosManager\": \"<AudiosData><isBackground>{(music ? "true" : "false")}</isBackground><isEffect>{(effects ? "true" : "false")}</isEffect></AudiosData>\"";

    private sealed record Run(Heard Heard, double[] FrameMs, long[] Shots, long[] Merges, string Log)
    {
        public double At(long frame) => FrameMs[frame];
        /// <summary>From the first frame the game stepped in its window to its last.</summary>
        public double FirstMs => FrameMs.First(t => t > 0);
        public double LastMs => FrameMs[^1];
    }

    private static Run Play(SoundServer server, bool music, bool effects, int frames)
    {
        using var data = new TempFolder();
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), "{" + Returning + ", " + Switches(music, effects) + "}");
        var report = Path.Combine(data.Path, "r.json");
        using var recording = server.Record();
        var r = GameProcess.Run(new[]
        {
            "--data-dir", data.Path, "--autoplay", "--seed", "1", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--report", report, "--paced", "--verbose",
        }, timeoutSeconds: 240, environment: server.Environment);
        // The last sounds still ringing out.
        Thread.Sleep(400);
        var heard = recording.Stop();
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.DoesNotContain("no sound device", r.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        var clock = root.GetProperty("frameClockMs").EnumerateArray().Select(e => e.GetDouble()).ToArray();
        var shots = root.GetProperty("shotFrames").EnumerateArray().Select(e => e.GetInt64()).ToArray();
        var merges = root.GetProperty("mergeFrames").EnumerateArray().Select(e => e.GetInt64()).ToArray();
        return new Run(heard, clock, shots, merges, r.Stderr);
    }

    /// <summary>The share of 200 ms stretches of play above <paramref name="db"/>.</summary>
    private static double ShareAbove(Run run, double db)
    {
        int above = 0, all = 0;
        for (var t = run.FirstMs + 1000; t + 200 < run.LastMs; t += 200, all++)
            if (run.Heard.Level(t, t + 200) > db) above++;
        return all == 0 ? 0 : above / (double)all;
    }

    /// <summary>
    /// The sound server's latency that lines up the most shots and merges (those of one burst taken together) with an onset just after
    /// them, and how many it lines up. Latency is searched from 0 to 250 ms: the game plays a sound
    /// in the step it happens, so every effect must be heard that soon after the step ends.
    /// </summary>
    private static (double LatencyMs, int Matched, int Events) LineUp(Run run, List<double> onsets)
    {
        var times = run.Shots.Concat(run.Merges).Where(f => f < run.FrameMs.Length && run.FrameMs[f] > 0).Select(run.At).Order().ToList();
        // A sound that starts within 100 ms of the one before is masked by that one's attack (a shot and
        // the merges it sets off, a chain): such a run of sounds is heard as one onset, at its first.
        var events = new List<double>();
        var previous = double.NegativeInfinity;
        foreach (var t in times)
        {
            if (t - previous > 100) events.Add(t);
            previous = t;
        }
        var best = (0.0, -1, events.Count);
        for (var latency = 0.0; latency <= 250; latency += 5)
        {
            var matched = events.Count(e => onsets.Any(o => o - (e + latency) is >= -45 and <= 45));
            if (matched > best.Item2) best = (latency, matched, events.Count);
        }
        return best;
    }

    [SoundTheory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_saved_switches_decide_what_is_heard_while_the_bot_plays(bool music, bool effects)
    {
        using var server = new SoundServer();
        var run = Play(server, music, effects, 1200);
        Assert.True(run.Shots.Length >= 8 && run.Merges.Length >= 5, $"the bot hardly played: {run.Shots.Length} shots, {run.Merges.Length} merges");
        var heard = run.Heard;
        var peak = heard.Peak(run.FirstMs, run.LastMs + 400);
        var level = heard.Level(run.FirstMs, run.LastMs);
        var onsets = heard.Onsets().Where(o => o > run.FirstMs && o < run.LastMs + 300).ToList();
        var (latency, matched, events) = LineUp(run, onsets);
        _out.WriteLine($"music {music}, effects {effects}: level {level:0.0} dBFS, peak {peak:0.0} dBFS, {onsets.Count} onsets, " +
                       $"{run.Shots.Length} shots, {run.Merges.Length} merges, {matched}/{events} lined up at {latency} ms");
        var facts = $"level {level:0.0} dBFS, peak {peak:0.0} dBFS, {onsets.Count} onsets, {run.Shots.Length} shots, " +
                    $"{run.Merges.Length} merges, {matched}/{events} lined up at {latency} ms";

        // Never at full scale: the voice limit and the music's headroom keep the sum under it.
        Assert.True(peak < -0.5, "the mix clips: " + facts);
        if (music) Assert.True(ShareAbove(run, -45) > 0.9, "the music is not heard all along: " + facts);
        if (!music && !effects) Assert.True(peak < -70, "both switches are off but something is heard: " + facts);
        if (!music && effects)
        {
            // Each shot and each merge starts a sound heard within a couple of frames of its step.
            Assert.True(matched >= 0.8 * events, "the effects do not follow the shots and merges: " + facts);
            // And the effects alone leave silence between them.
            Assert.True(ShareAbove(run, -70) < 0.95, "no silence between effects with the music off: " + facts);
        }
        if (!effects && !music) Assert.Empty(onsets);
        if (!effects && music)
        {
            // The music's own notes are not tied to the game: far fewer of them line up than effects would.
            Assert.True(matched < 0.5 * events, "sounds follow the shots with the effects off: " + facts);
        }
    }

    [SoundFact]
    public void F7_and_F8_change_what_is_heard_within_a_few_frames()
    {
        using var server = new SoundServer();
        using var data = new TempFolder();
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), "{" + Returning + ", " + Switches(music: true, effects: false) + "}");
        using var recording = server.Record();
        using var game = GameProcess.Start(new[] { "--data-dir", data.Path, "--autoplay", "--seed", "1" }, environment: server.Environment);
        var log = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        double f7Off, f8On, f8Off, f7On;
        try
        {
            Assert.True(X11.Has("xdotool"), "xdotool is needed (test.sh installs it)");
            var window = X11.FindWindow("Numbrise", game.Id);
            Assert.NotNull(window);
            X11.Run("xdotool", "mousemove", "--window", window!, "8", "8");
            Thread.Sleep(6000);
            f7Off = Press("F7");
            Thread.Sleep(2000);
            f8On = Press("F8");
            Thread.Sleep(3000);
            f8Off = Press("F8");
            Thread.Sleep(1500);
            f7On = Press("F7");
            Thread.Sleep(2000);
        }
        finally
        {
            X11.Stop(game);
        }
        var heard = recording.Stop();
        var facts = $"log:\n{(log.IsCompleted ? log.Result : "")}";
        Assert.True(heard.Level(f7Off - 1500, f7Off) > -45, "the music was not playing before F7: " + facts);

        // Music off: quiet within a few frames (key, frame, the device's buffer), and silent until F8.
        Soon("F7: music off", heard.QuietFrom(f7Off, -60), f7Off, facts);
        Assert.True(heard.Peak(f7Off + SoonMs, f8On) < -60, "something was heard with both switches off. " + facts);

        // Effects on: the bot's shots are heard from then on, and the music stays off.
        Assert.True(heard.Onsets().Count(o => o > f8On && o < f8Off) >= 3, "F8 did not bring the effects back. " + facts);
        Assert.True(heard.QuietShare(f8On + SoonMs, f8Off, -60) > 0.2, "the music came back with F8 (no silence between the effects). " + facts);

        // Effects off again: what was sounding stops, and nothing more is heard.
        Soon("F8: effects off", heard.QuietFrom(f8Off, -60), f8Off, facts);
        Assert.True(heard.Peak(f8Off + SoonMs, f7On) < -60, "effects were heard after F8 switched them off. " + facts);

        // Music on again, heard at once.
        Soon("F7: music on", heard.LoudFrom(f7On, -50), f7On, facts);
        Assert.True(heard.Level(f7On + 200, f7On + 1700) > -45, "the music did not stay on. " + facts);
    }

    [SoundFact]
    public void The_settings_switches_change_what_is_heard_within_a_few_frames()
    {
        using var server = new SoundServer();
        using var data = new TempFolder();
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), "{" + Returning + ", " + Switches(music: true, effects: false) + "}");
        using var recording = server.Record();
        using var game = GameProcess.Start(new[] { "--data-dir", data.Path, "--seed", "3" }, environment: server.Environment);
        var log = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        double musicOff, effectsOn, click, musicOn;
        try
        {
            Assert.True(X11.Has("xdotool"), "xdotool is needed (test.sh installs it)");
            var window = X11.FindWindow("Numbrise", game.Id);
            Assert.NotNull(window);
            X11.Run("xdotool", "mousemove", "--window", window!, "8", "8");
            Thread.Sleep(6000);
            // The settings button is one step back from Classic; its screen opens with the music row focused.
            Press("shift+Tab");
            Thread.Sleep(200);
            Press("Return");
            Thread.Sleep(1500);
            musicOff = Press("Return");
            Thread.Sleep(1500);
            Press("Down");
            Thread.Sleep(300);
            effectsOn = Press("Return");
            Thread.Sleep(1500);
            // With the effects on, a press clicks (and switches them off again).
            click = Press("Return");
            Thread.Sleep(1500);
            Press("Up");
            Thread.Sleep(300);
            musicOn = Press("Return");
            Thread.Sleep(2000);
        }
        finally
        {
            X11.Stop(game);
        }
        var heard = recording.Stop();
        var facts = $"log:\n{(log.IsCompleted ? log.Result : "")}";
        Assert.True(heard.Level(musicOff - 1500, musicOff) > -45, "the music was not playing before its switch. " + facts);
        Soon("settings: music off", heard.QuietFrom(musicOff, -60), musicOff, facts);
        Assert.True(heard.Peak(musicOff + SoonMs, click) < -60, "something was heard with the music off and no effect to hear. " + facts);
        Soon("settings: a click with the effects on", heard.Onsets().Where(o => o > click).Cast<double?>().FirstOrDefault(), click, facts);
        Soon("settings: music on", heard.LoudFrom(musicOn, -50), musicOn, facts);
        Assert.True(heard.Level(musicOn + 200, musicOn + 1700) > -45, "the music did not stay on. " + facts);
        _ = effectsOn;
    }

    /// <summary>Presses a key in the focused window; the monotonic time just before the press.</summary>
    private static double Press(string key)
    {
        var at = Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
        X11.Run("xdotool", "key", key);
        return at;
    }

    [SoundFact]
    public void Without_a_sound_server_the_game_runs_silent_and_says_so_once()
    {
        using var data = new TempFolder();
        // A server address nobody listens on, and no ALSA device to fall back to.
        var r = GameProcess.Run(new[] { "--data-dir", data.Path, "--autoplay", "--seed", "1", "--frames", "120", "--verbose" },
            environment: new Dictionary<string, string?>
            {
                ["PULSE_SERVER"] = "unix:/nonexistent/native",
                ["ALSA_CONFIG_PATH"] = "/nonexistent",
            });
        Assert.True(r.ExitCode == 0, r.ToString());
        var lines = r.Stderr.Split('\n').Where(l => l.Contains("audio", StringComparison.Ordinal) || l.Contains("sound", StringComparison.OrdinalIgnoreCase)).ToArray();
        Assert.True(lines.Length == 1 && lines[0].Contains("no sound device"), "expected one line about running silent:\n" + r);
    }
}
