namespace Numbrise.Engine;

/// <summary>A sound: mono 16-bit samples made by the game, or a file in the assets folder.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate)
    {
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    public AudioClip(string name, string assetPath, float length)
    {
        Name = name;
        AssetPath = assetPath;
        _length = length;
    }

    /// <summary>Samples still being made (long music, synthesized beside the start); its length is known up front.</summary>
    public AudioClip(string name, Task<short[]> samples, int sampleRate, int sampleCount)
    {
        Name = name;
        _pending = samples;
        SampleRate = sampleRate;
        _length = sampleCount / (float)sampleRate;
    }

    private readonly float _length;
    private readonly short[]? _samples;
    private readonly Task<short[]>? _pending;

    public string Name { get; }

    /// <summary>The samples; for a clip still being made this waits for them, so players ask <see cref="IsReady"/> first.</summary>
    public short[]? Samples
    {
        get
        {
            if (_samples != null || _pending == null) return _samples;
            try { return _pending.GetAwaiter().GetResult(); }
            catch (Exception e)
            {
                // A clip that could not be made stays silent; the game goes on.
                Log.Error($"audio: '{Name}' could not be made: {e.Message}");
                return null;
            }
        }
    }

    /// <summary>False while the samples are still being made.</summary>
    public bool IsReady => _pending == null || _pending.IsCompleted;

    public int SampleRate { get; }
    public string? AssetPath { get; }
    public float Length => _samples != null ? _samples.Length / (float)SampleRate : _length;
}

/// <summary>Where sound goes. The window host plays it; headless the silent backend records it.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source, AudioClip clip, bool loop, float volume);
    void Stop(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    bool IsPlaying(AudioSource source);
}

/// <summary>Plays nothing and remembers what would have played.</summary>
public sealed class SilentAudio : IAudioBackend
{
    private readonly Dictionary<AudioSource, (AudioClip Clip, bool Loop, double Until)> _playing = new();
    private readonly List<(long Frame, string Source, string Clip, bool Loop)> _played = new(4096);
    private readonly GameTime? _time;

    public SilentAudio(GameTime? time = null) => _time = time;

    /// <summary>Every play request: frame, source object name, clip name, loop.</summary>
    public IReadOnlyList<(long Frame, string Source, string Clip, bool Loop)> Played => _played;

    /// <summary>How many plays are remembered; older ones are forgotten so long runs stay small.</summary>
    public int RecordLimit { get; set; } = 4096;

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        var now = _time?.UnscaledTime ?? 0;
        if (_played.Count >= RecordLimit) _played.RemoveRange(0, _played.Count / 2);
        _played.Add((_time?.FrameCount ?? 0, source.GameObject.Name, clip.Name, loop));
        _playing[source] = (clip, loop, now + clip.Length);
    }

    public void Stop(AudioSource source) => _playing.Remove(source);
    public void SetVolume(AudioSource source, float volume) { }

    public bool IsPlaying(AudioSource source)
    {
        if (!_playing.TryGetValue(source, out var p)) return false;
        return p.Loop || (_time?.UnscaledTime ?? 0) < p.Until;
    }
}

/// <summary>A sound emitter: a clip, mute, loop, play once, stop.</summary>
public sealed class AudioSource : Component
{
    private bool _mute;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; Scene.Audio.SetVolume(this, EffectiveVolume); }
    }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); Scene.Audio.SetVolume(this, EffectiveVolume); }
    }

    private float EffectiveVolume => _mute ? 0f : _volume;

    public bool IsPlaying => Scene.Audio.IsPlaying(this);

    public void Play()
    {
        if (Clip == null) return;
        Scene.Audio.Play(this, Clip, Loop, EffectiveVolume);
    }

    /// <summary>Plays a clip once, without changing <see cref="Clip"/>. A muted source stays silent.</summary>
    public void PlayOneShot(AudioClip clip)
    {
        if (_mute) return;
        Scene.Audio.Play(this, clip, false, _volume);
    }

    public void Stop() => Scene.Audio.Stop(this);

    protected internal override void OnEnable() { if (PlayOnEnable) Play(); }
    protected internal override void OnDisable() => Stop();
}
