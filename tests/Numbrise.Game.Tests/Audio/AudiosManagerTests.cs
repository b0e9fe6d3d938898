/*
 * Tests the music and effect switches, their storage, and how clips reach the two audio sources.
 * SoundsManager passes a clip and a kind on to AudiosManager, which plays it on the background
 * source, the effect source or both. The silent backend records every play, so a test notes the
 * count first and then looks only at what was added. Restarts are imitated by opening a second
 * fixture on the same data folder.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Tests.Audio;

public class AudiosManagerTests
{
    /// <summary>
    /// Both managers sit on the same root object, so deactivating the object of one also
    /// deactivates the other. Music starts here as well, so plays recorded up to this point are not
    /// those of a test.
    /// </summary>
    private static (AudiosManager Audios, SoundsManager Sounds) Start(GameFixture f)
    {
        var root = AudiosSetup.Create(f.Scene);
        return (root.GetComponent<AudiosManager>()!, root.GetComponent<SoundsManager>()!);
    }

    private static SilentAudio Backend(GameFixture f) => (SilentAudio)f.Scene.Audio;

    /// <summary>
    /// The from value is a count of Played taken earlier, which leaves out the music begun at the
    /// start.
    /// </summary>
    private static List<(string Source, string Clip)> PlaysSince(GameFixture f, int from) =>
        Backend(f).Played.Skip(from).Select(p => (p.Source, p.Clip)).ToList();

    [Fact]
    public void First_run_has_both_switches_on_and_the_music_looping()
    {
        using var f = new GameFixture();
        var (audios, _) = Start(f);
        Assert.True(audios.GetAudiosData().isBackground);
        Assert.True(audios.GetAudiosData().isEffect);
        Assert.False(audios.background!.Mute);
        Assert.False(audios.effect!.Mute);
        // The defaults are written out on the first run, without waiting for a switch to be
        // flipped.
        Assert.True(f.Prefs.HasKey("AudiosManager"));
        Assert.Contains(Backend(f).Played, p => p.Source == "Background" && p.Clip == SoundsSynth.MusicName && p.Loop);
    }

    /// <summary>
    /// Each flip inverts the current state, so order and repeats count. In the last row All mutes
    /// both and Background then turns the music back on, leaving only the effects muted.
    /// </summary>
    [Theory]
    // switches flipped before the restart, then background / effect muted after it
    [InlineData(new[] { AudioKind.Background, AudioKind.Effect }, true, true)] // the sound button
    [InlineData(new[] { AudioKind.Background }, true, false)]
    [InlineData(new[] { AudioKind.Effect }, false, true)]
    [InlineData(new[] { AudioKind.All }, true, true)]
    [InlineData(new[] { AudioKind.All, AudioKind.Background }, false, true)]
    public void Switches_persist_across_a_restart(AudioKind[] flips, bool backgroundMuted, bool effectMuted)
    {
        var dir = GameFixture.NewDataDir();
        // The first fixture is disposed before the second opens the same folder, so the second can
        // know the switches only from stored data.
        using (var f = new GameFixture(dataDir: dir))
        {
            var (audios, _) = Start(f);
            foreach (var k in flips) audios.OnAudioInverse(k);
            Assert.Equal((backgroundMuted, effectMuted), (audios.background!.Mute, audios.effect!.Mute));
        }
        using (var f = new GameFixture(dataDir: dir))
        {
            var (audios, _) = Start(f);
            // The data says what is on and the source says what is muted, hence the negation.
            Assert.Equal((!backgroundMuted, !effectMuted), (audios.audioData.isBackground, audios.audioData.isEffect));
            Assert.Equal((backgroundMuted, effectMuted), (audios.background!.Mute, audios.effect!.Mute));
        }
    }

    /// <summary>
    /// The value 7 belongs to no source and must play nothing instead of failing.
    /// </summary>
    [Theory]
    [InlineData(AudioKind.Effect, new[] { "Effect" })]
    [InlineData(AudioKind.Background, new[] { "Background" })]
    [InlineData(AudioKind.All, new[] { "Background", "Effect" })]
    [InlineData((AudioKind)7, new string[0])]
    public void A_clip_plays_once_on_the_sources_of_its_kind(AudioKind kind, string[] sources)
    {
        using var f = new GameFixture();
        var (_, sounds) = Start(f);
        var from = Backend(f).Played.Count;
        sounds.Play(kind, sounds.sfxCoin, false);
        Assert.Equal(sources.Select(s => (s, "sfxCoin")).ToList(), PlaysSince(f, from));
    }

    [Fact]
    public void Effects_switched_off_play_nothing_and_absent_clips_or_managers_are_skipped()
    {
        using var f = new GameFixture();
        var (audios, sounds) = Start(f);
        audios.OnAudioInverse(AudioKind.Effect);
        var from = Backend(f).Played.Count;
        sounds.Play(AudioKind.Effect, sounds.sfxMerge, false);
        sounds.Play(AudioKind.Effect, null, false);
        Assert.Empty(PlaysSince(f, from));

        // Effects go back on first, so the silence checked below can only come from the inactive
        // manager.
        audios.OnAudioInverse(AudioKind.Effect);
        audios.GameObject.SetActive(false); // no audio manager in the scene
        sounds.Play(AudioKind.Effect, sounds.sfxMerge, false);
        Assert.Empty(PlaysSince(f, from));
    }

    [Fact]
    public void The_revive_sound_plays_by_itself_on_revive()
    {
        using var f = new GameFixture();
        Start(f);
        var from = Backend(f).Played.Count;
        Eventon<GameState>.Trigger(GameState.Play);
        Eventon<GameState>.Trigger(GameState.Revive);
        // The exact list also shows that entering Play adds no sound of its own.
        Assert.Equal(new List<(string, string)> { ("Effect", "sfxRevive") }, PlaysSince(f, from));
    }

    [Fact]
    public void A_looped_clip_replays_every_clip_length_of_real_time_until_the_manager_goes_inactive()
    {
        using var f = new GameFixture();
        var (audios, sounds) = Start(f);
        var clip = sounds.sfxWin!;
        var from = Backend(f).Played.Count;
        f.Scene.Time.TimeScale = 0f; // real time: a frozen game still loops
        sounds.Play(AudioKind.Effect, clip, true);
        // The clip starts at once and again after one, two and three lengths, which makes four
        // plays. The extra 0.05 s lets the last one fall inside the wait despite frame rounding.
        f.Host.StepSeconds(clip.Length * 3 + 0.05f);
        Assert.Equal(4, PlaysSince(f, from).Count(p => p.Clip == "sfxWin"));

        // Going inactive ends the loop and coming back must not resume it. The music may start
        // again at that point, so only sfxWin is looked for.
        audios.GameObject.SetActive(false);
        audios.GameObject.SetActive(true);
        var afterRestart = Backend(f).Played.Count;
        f.Host.StepSeconds(clip.Length * 2);
        Assert.DoesNotContain(PlaysSince(f, afterRestart), p => p.Clip == "sfxWin");
    }

    [Fact]
    public void Flipping_a_switch_without_its_source_changes_and_stores_nothing()
    {
        using var f = new GameFixture();
        // The object stays inactive until the effect source is assigned, so the manager wakes with
        // that source in place and the background one missing.
        var o = f.Scene.Create("Audios", active: false);
        var audios = o.AddComponent<AudiosManager>();
        audios.effect = f.Scene.Create("Effect", o.Transform).AddComponent<AudioSource>();
        o.SetActive(true);
        // Read after activation, so it holds what the manager itself saved at the start.
        var stored = f.Prefs.GetString("AudiosManager");
        audios.OnAudioInverse(AudioKind.Background);
        audios.OnAudioInverse(AudioKind.All);
        Assert.True(audios.audioData.isBackground);
        Assert.Equal(stored, f.Prefs.GetString("AudiosManager"));
        audios.Play(AudioKind.All, SoundsSynth.Clips["sfxClick"], false); // needs both sources
        audios.Play(AudioKind.Background, SoundsSynth.Clips["sfxClick"], false);
        Assert.Empty(Backend(f).Played);
        // Passes if it does not throw with one source missing.
        audios.Stop(AudioKind.All);
    }

    [Fact]
    public void Stop_silences_the_sources_of_the_kind()
    {
        using var f = new GameFixture();
        var (audios, _) = Start(f);
        Assert.True(audios.background!.IsPlaying);
        // Stopping the effects first shows that the music is left alone by a stop meant for the
        // other source.
        audios.Stop(AudioKind.Effect);
        Assert.True(audios.background.IsPlaying);
        audios.Stop(AudioKind.All);
        Assert.False(audios.background.IsPlaying);
    }
}
