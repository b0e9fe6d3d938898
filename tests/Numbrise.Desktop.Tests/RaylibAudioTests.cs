using System.Diagnostics;
using Numbrise.Engine;

namespace Numbrise.Desktop.Tests;

/// <summary>
/// The sound backend as the scene uses it. Clips are silence, so a machine with speakers stays
/// quiet; on one without a sound device this checks the silent stand-in keeps the same timing.
/// </summary>
public class RaylibAudioTests : IDisposable
{
    private readonly RaylibAudio _audio = new(Path.GetTempPath());
    private readonly Scene _scene;
    private readonly AudioSource _source;

    public RaylibAudioTests()
    {
        _scene = new Scene(new SceneOptions { Audio = _audio });
        _source = _scene.Create("Speaker").AddComponent<AudioSource>();
    }

    public void Dispose()
    {
        _scene.Dispose();
        _audio.Dispose();
    }

    private static AudioClip Silence(string name, float seconds) => new(name, new short[(int)(22050 * seconds)], 22050);

    /// <summary>Calls Update as the window loop does, until the condition holds or the time is up.</summary>
    private bool Within(double seconds, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            _audio.Update();
            if (condition()) return true;
            Thread.Sleep(10);
        }
        return condition();
    }

    [Fact]
    public void AOneShotPlaysForItsLengthThenEnds()
    {
        _source.PlayOneShot(Silence("blip", 0.25f));
        Assert.True(_source.IsPlaying);
        Assert.False(Within(0.1, () => !_source.IsPlaying), "ended before its length");
        Assert.True(Within(3, () => !_source.IsPlaying), "still playing long after its length");
    }

    [Fact]
    public void ALoopStillBeingMadeStartsAtOnceAndAFailedOneStaysSilent()
    {
        var making = new TaskCompletionSource<short[]>();
        _source.Clip = new AudioClip("music", making.Task, 22050, 22050);
        _source.Loop = true;
        var watch = Stopwatch.StartNew();
        _source.Play(); // must not wait for the samples
        _audio.Update();
        Assert.True(watch.Elapsed.TotalSeconds < 1, "playing waited for the clip to be made");
        Assert.True(_source.IsPlaying);
        making.SetResult(new short[2205]);
        Assert.False(Within(0.3, () => !_source.IsPlaying), "the loop stopped once its clip was made");

        var other = _scene.Create("Other").AddComponent<AudioSource>();
        other.Clip = new AudioClip("broken", Task.FromException<short[]>(new IOException("no room")), 22050, 22050);
        other.Loop = true;
        other.Play();
        Assert.False(Within(0.2, () => !other.IsPlaying)); // updates go on, silently
        Assert.Null(other.Clip.Samples);
        _source.Stop();
        other.Stop();
        Assert.False(_source.IsPlaying || other.IsPlaying);
    }

    [Fact]
    public void ALoopKeepsPlayingUntilStopped()
    {
        _source.Clip = Silence("hum", 0.05f);
        _source.Loop = true;
        _source.Play();
        Assert.False(Within(0.4, () => !_source.IsPlaying), "a loop of 0.05 s stopped by itself");
        _source.Stop();
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void OverlappingOneShotsEachRunTheirCourse()
    {
        var clip = Silence("tick", 0.3f);
        _source.PlayOneShot(clip);
        Thread.Sleep(150);
        _source.PlayOneShot(clip);
        // The first ends at 0.3 s; the second, started later, keeps the source playing past that.
        Assert.False(Within(0.2, () => !_source.IsPlaying), "the second play did not outlast the first");
        Assert.True(Within(3, () => !_source.IsPlaying));
    }

    [Fact]
    public void AMissingFileIsSilentNotFatalAndSaidOnce()
    {
        Log.ClearRecent();
        var clip = new AudioClip("gone", "sounds/not-there.wav", 0.1f);
        _source.PlayOneShot(clip);
        _source.PlayOneShot(clip);
        Assert.True(_source.IsPlaying);
        Assert.True(Within(3, () => !_source.IsPlaying));
        Assert.Equal(1, Log.Recent.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("not-there.wav")));
    }
}

public class VoiceMixTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(VoiceMix.MaxVoices)]
    public void However_many_effects_sound_together_the_mix_stays_under_full_scale(int voices)
    {
        var share = VoiceMix.Share(voices);
        Assert.InRange(share, 0.01f, 1f);
        Assert.True(voices * VoiceMix.ClipPeak * share + VoiceMix.MusicPeak <= 1f, $"{voices} voices clip");
        // A lone effect or two keep their full volume.
        if (voices <= 2) Assert.Equal(1f, share);
    }
}

