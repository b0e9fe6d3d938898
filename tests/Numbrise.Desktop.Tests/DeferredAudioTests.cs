/*
 * Checks that DeferredAudio holds audio requests until a backend is attached, replays them in the
 * order they were made, and then forwards later ones directly. The one scenario runs in that
 * order: requests on two sources, an attach, then more requests. Journal serves as the backend and
 * records each command as text, so the exact sequence can be compared.
 */
using Numbrise.Engine;

namespace Numbrise.Desktop.Tests;

public class DeferredAudioTests
{
    /// <summary>Writes down every call it gets, in order.</summary>
    private sealed class Journal : IAudioBackend
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Changed by Play and Stop alone, so a clip played once still counts as playing until it
        /// is stopped.
        /// </summary>
        public readonly HashSet<AudioSource> Playing = new();

        public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
        {
            Calls.Add($"play {source.GameObject.Name} {clip.Name} {(loop ? "loop" : "once")} {volume}");
            Playing.Add(source);
        }

        public void Stop(AudioSource source)
        {
            Calls.Add($"stop {source.GameObject.Name}");
            Playing.Remove(source);
        }

        public void SetVolume(AudioSource source, float volume) => Calls.Add($"volume {source.GameObject.Name} {volume}");
        public bool IsPlaying(AudioSource source) => Playing.Contains(source);
    }

    [Fact]
    public void Requests_made_before_the_window_are_replayed_in_order_then_passed_straight_through()
    {
        using var scene = new Scene();
        var music = scene.Create("Music").AddComponent<AudioSource>();
        var effect = scene.Create("Effect").AddComponent<AudioSource>();
        var loop = new AudioClip("calm", new short[100], 22050);
        var blip = new AudioClip("blip", new short[100], 22050);
        var deferred = new DeferredAudio();
        var target = new Journal();

        deferred.Play(music, loop, true, 0.5f);
        deferred.SetVolume(music, 0f);
        deferred.Play(effect, blip, false, 1f);
        deferred.Stop(effect);
        Assert.True(deferred.IsPlaying(music)); // as it will be once attached
        Assert.False(deferred.IsPlaying(effect));
        Assert.Empty(target.Calls);

        deferred.Attach(target);
        // The effect's play is replayed although its stop was already queued: nothing is merged or
        // dropped.
        Assert.Equal(new[] { "play Music calm loop 0.5", "volume Music 0", "play Effect blip once 1", "stop Effect" }, target.Calls);

        deferred.Play(effect, blip, false, 1f);
        Assert.Equal("play Effect blip once 1", target.Calls[^1]);
        Assert.True(deferred.IsPlaying(effect));
        deferred.Attach(new Journal()); // a second attach changes nothing
        deferred.Stop(effect);
        // Had the second attach taken over, this stop would have gone to the other journal and the
        // last entry here would still be the play.
        Assert.Equal("stop Effect", target.Calls[^1]);
    }
}
