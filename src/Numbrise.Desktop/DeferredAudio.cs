using Numbrise.Engine;

namespace Numbrise.Desktop;

/// <summary>
/// Stands in for the sound backend while the scene is built on another thread beside the opening
/// window: it keeps the scene's requests, in order, and hands them to the real backend on the main
/// thread once the window is up. From then on it passes everything straight through.
/// </summary>
public sealed class DeferredAudio : IAudioBackend
{
    private IAudioBackend? _target;
    private List<(AudioSource Source, AudioClip? Clip, bool Loop, float Volume)>? _held = new();
    private readonly HashSet<AudioSource> _sounding = new();

    public bool Attached => _held == null;

    /// <summary>Replays what was asked so far on the real backend and passes everything to it from now on.</summary>
    public void Attach(IAudioBackend target)
    {
        if (_held == null) return;
        _target = target;
        var held = _held;
        _held = null;
        foreach (var (source, clip, loop, volume) in held)
        {
            if (clip != null) _target!.Play(source, clip, loop, volume);
            else if (float.IsNaN(volume)) _target!.Stop(source);
            else _target!.SetVolume(source, volume);
        }
        _sounding.Clear();
    }

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        if (_held == null)
        {
            _target!.Play(source, clip, loop, volume);
            return;
        }
        _held.Add((source, clip, loop, volume));
        _sounding.Add(source);
    }

    public void Stop(AudioSource source)
    {
        if (_held == null)
        {
            _target!.Stop(source);
            return;
        }
        _held.Add((source, null, false, float.NaN));
        _sounding.Remove(source);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_held == null) _target!.SetVolume(source, volume);
        else _held.Add((source, null, false, volume));
    }

    // Nothing has really played yet: a held sound counts as playing, as it will once attached.
    public bool IsPlaying(AudioSource source) => _held == null ? _target!.IsPlaying(source) : _sounding.Contains(source);
}
