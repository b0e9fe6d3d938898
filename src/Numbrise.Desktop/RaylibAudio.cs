using System.Diagnostics;
using System.Runtime.InteropServices;
using Numbrise.Engine;
using Raylib_cs;

namespace Numbrise.Desktop;

/// <summary>
/// Plays the scene's sounds through raylib. With no sound device it stays silent but still answers
/// "is it playing" from the clip lengths, so the game behaves the same either way.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    // Enough for a burst of the same effect without piling up voices.
    private const int MaxVoicesPerClip = 6;

    private readonly string _assetsFolder;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    // Sized for the game's sources and clips, so the first effects of a session grow nothing.
    private const int SourcesKept = 32;
    private readonly Dictionary<AudioClip, ClipSounds?> _clips = new(64);
    private readonly Dictionary<AudioSource, Channel> _channels = new(SourcesKept);
    private readonly List<AudioSource> _scratch = new(SourcesKept);
    // Effects play every few frames: their voices and channels are kept for reuse, not remade.
    private readonly Stack<Voice> _freeVoices = new();
    private readonly Stack<Channel> _freeChannels = new();
    // Every one-shot that sounds now, oldest first: the mix is kept under full scale across all of them.
    private readonly List<Voice> _live = new(VoiceMix.MaxVoices + 1);
    private int _balancedFor = -1;

    private sealed class ClipSounds
    {
        public Sound Main;
        public readonly List<Sound> Aliases = new();
    }

    private sealed class Voice
    {
        public Sound Sound;
        public float Volume = 1f; // the source's own volume, before the mix's share
        public bool Audible; // false when silent: then Until decides
        public bool Owned; // a loop's own alias, so no one-shot can take it over between replays
        public double Until;
        public AudioClip? Clip;
    }

    private sealed class Channel
    {
        public readonly List<Voice> OneShots = new(MaxVoicesPerClip);
        public Voice? Loop;
    }

    public RaylibAudio(string assetsFolder)
    {
        _assetsFolder = assetsFolder;
        // Made up front: the first sounds of a session then take kept ones, as every later sound does.
        for (var i = 0; i < SourcesKept; i++)
        {
            _freeChannels.Push(new Channel());
            _freeVoices.Push(new Voice());
        }
        // With no device, raylib and ALSA each complain at length; the one line below says it all.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var alsa = QuietAlsa(true);
        Raylib.InitAudioDevice();
        if (alsa) QuietAlsa(false);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) Log.Info("audio: no sound device; running silent");
    }

    public bool Ready { get; }

    /// <summary>Silences (or restores) ALSA's error printing while the device is probed.</summary>
    private static unsafe bool QuietAlsa(bool quiet)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return false;
        var handler = quiet ? (nint)(delegate* unmanaged<nint, int, nint, int, nint, void>)&IgnoreAlsaError : 0;
        ((delegate* unmanaged<nint, int>)set)(handler);
        return true;
    }

    // ALSA's handler is variadic; the extra arguments are simply never read.
    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint format) { }

    private double Now => _clock.Elapsed.TotalSeconds;

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        if (!_channels.TryGetValue(source, out var ch))
            _channels[source] = ch = _freeChannels.Count > 0 ? _freeChannels.Pop() : new Channel();
        var voice = _freeVoices.Count > 0 ? _freeVoices.Pop() : new Voice();
        voice.Sound = default;
        voice.Audible = false;
        voice.Owned = false;
        voice.Until = Now + clip.Length;
        voice.Clip = clip;
        voice.Volume = volume;
        if (!loop) MakeRoom();
        if ((loop ? OwnSound(clip) : FreeSound(clip)) is { } sound)
        {
            if (!loop) Forget(sound);
            voice.Sound = sound;
            voice.Audible = true;
            voice.Owned = loop;
            Raylib.SetSoundVolume(sound, loop ? volume : volume * VoiceMix.Share(_live.Count + 1));
            Raylib.PlaySound(sound);
            if (!loop)
            {
                _live.Add(voice);
                Balance();
            }
        }
        if (loop)
        {
            Release(ch.Loop);
            ch.Loop = voice;
        }
        else ch.OneShots.Add(voice);
    }

    public void Stop(AudioSource source)
    {
        if (!_channels.Remove(source, out var ch)) return;
        Release(ch.Loop);
        ch.Loop = null;
        foreach (var v in ch.OneShots) Release(v);
        ch.OneShots.Clear();
        _freeChannels.Push(ch);
        Prune();
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!_channels.TryGetValue(source, out var ch)) return;
        if (ch.Loop is { } loop) loop.Volume = volume;
        if (ch.Loop is { Audible: true } l) Raylib.SetSoundVolume(l.Sound, volume);
        foreach (var v in ch.OneShots) v.Volume = volume;
        _balancedFor = -1;
        Balance();
    }

    /// <summary>With the voice limit reached, the oldest one-shot stops to make way.</summary>
    private void MakeRoom()
    {
        Prune();
        while (_live.Count >= VoiceMix.MaxVoices)
        {
            var oldest = _live[0];
            _live.RemoveAt(0);
            if (oldest.Audible) Raylib.StopSound(oldest.Sound);
            oldest.Audible = false;
            oldest.Until = 0;
        }
    }

    /// <summary>A sound taken over for a new voice no longer belongs to the one that had it.</summary>
    private void Forget(Sound sound)
    {
        for (var i = _live.Count - 1; i >= 0; i--)
        {
            var v = _live[i];
            if (v.Sound.Stream.Buffer != sound.Stream.Buffer) continue;
            v.Audible = false;
            v.Until = 0;
            _live.RemoveAt(i);
        }
    }

    private void Prune()
    {
        for (var i = _live.Count - 1; i >= 0; i--)
            if (!_live[i].Audible || !Raylib.IsSoundPlaying(_live[i].Sound)) _live.RemoveAt(i);
    }

    /// <summary>Gives each sounding one-shot its share of the headroom.</summary>
    private void Balance()
    {
        if (_live.Count == _balancedFor) return;
        _balancedFor = _live.Count;
        var share = VoiceMix.Share(_live.Count);
        foreach (var v in _live) Raylib.SetSoundVolume(v.Sound, v.Volume * share);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_channels.TryGetValue(source, out var ch)) return false;
        if (ch.Loop != null) return true;
        foreach (var v in ch.OneShots)
            if (Playing(v)) return true;
        return false;
    }

    /// <summary>Once a frame: restarts loops that reached their end and forgets finished one-shots.</summary>
    public void Update()
    {
        _scratch.Clear();
        foreach (var (source, ch) in _channels)
        {
            if (ch.Loop is { Audible: true } l && !Raylib.IsSoundPlaying(l.Sound)) Raylib.PlaySound(l.Sound);
            else if (ch.Loop is { Audible: false, Clip: { IsReady: true } pending } waiting && Ready) StartLate(waiting, pending);
            for (var i = ch.OneShots.Count - 1; i >= 0; i--)
            {
                var v = ch.OneShots[i];
                if (Playing(v)) continue;
                ch.OneShots.RemoveAt(i);
                v.Clip = null;
                _freeVoices.Push(v);
            }
            if (ch.Loop == null && ch.OneShots.Count == 0) _scratch.Add(source);
        }
        foreach (var s in _scratch)
            if (_channels.Remove(s, out var ch)) _freeChannels.Push(ch);
        Prune();
        Balance();
    }

    /// <summary>A loop whose clip was still being made when it was asked for starts once the clip is there.</summary>
    private void StartLate(Voice v, AudioClip clip)
    {
        if (OwnSound(clip) is not { } sound)
        {
            v.Clip = null; // it will not load: stay silent rather than try every frame
            return;
        }
        v.Sound = sound;
        v.Audible = true;
        v.Owned = true;
        Raylib.SetSoundVolume(sound, v.Volume);
        Raylib.PlaySound(sound);
    }

    private bool Playing(Voice v) => v.Audible ? Raylib.IsSoundPlaying(v.Sound) : Now < v.Until;

    private void Release(Voice? v)
    {
        if (v == null) return;
        StopVoice(v);
        v.Clip = null;
        _freeVoices.Push(v);
    }

    private static void StopVoice(Voice? v)
    {
        if (v is not { Audible: true }) return;
        Raylib.StopSound(v.Sound);
        if (v.Owned) Raylib.UnloadSoundAlias(v.Sound);
        v.Audible = false;
    }

    /// <summary>A sound of the clip that is not playing now: the clip's own, or an alias of it.</summary>
    private Sound? FreeSound(AudioClip clip)
    {
        if (Sounds(clip) is not { } sounds) return null;
        if (!Raylib.IsSoundPlaying(sounds.Main)) return sounds.Main;
        foreach (var a in sounds.Aliases)
            if (!Raylib.IsSoundPlaying(a)) return a;
        if (sounds.Aliases.Count >= MaxVoicesPerClip) return sounds.Aliases[0];
        var alias = Raylib.LoadSoundAlias(sounds.Main);
        sounds.Aliases.Add(alias);
        return alias;
    }

    private Sound? OwnSound(AudioClip clip) => Sounds(clip) is { } sounds ? Raylib.LoadSoundAlias(sounds.Main) : null;

    /// <summary>The clip's loaded sounds, loading them the first time; null when it stays silent.</summary>
    private ClipSounds? Sounds(AudioClip clip)
    {
        // Not yet made: silent for now, and not remembered as missing.
        if (!clip.IsReady) return null;
        if (!_clips.TryGetValue(clip, out var sounds)) _clips[clip] = sounds = Load(clip);
        return sounds;
    }

    private unsafe ClipSounds? Load(AudioClip clip)
    {
        // A missing file is a packaging fault worth hearing about even on a machine without sound.
        if (!Ready)
        {
            if (clip.AssetPath != null && !File.Exists(Path.Combine(_assetsFolder, clip.AssetPath)))
                Log.Warning($"audio: {Path.Combine(_assetsFolder, clip.AssetPath)} not found; '{clip.Name}' stays silent");
            return null;
        }

        Sound sound;
        if (clip.Samples is { Length: > 0 } samples)
        {
            // raylib copies the frames into its own buffer, so pinning for the call is enough.
            fixed (short* data = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)samples.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }
        }
        else if (clip.AssetPath != null)
        {
            var path = Path.Combine(_assetsFolder, clip.AssetPath);
            if (!File.Exists(path))
            {
                Log.Warning($"audio: {path} not found; '{clip.Name}' stays silent");
                return null;
            }
            sound = Raylib.LoadSound(path);
        }
        else return null;

        if (!Raylib.IsSoundValid(sound))
        {
            Log.Warning($"audio: could not load '{clip.Name}'; it stays silent");
            return null;
        }
        return new ClipSounds { Main = sound };
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var ch in _channels.Values) StopVoice(ch.Loop);
        foreach (var sounds in _clips.Values)
        {
            if (sounds == null) continue;
            foreach (var a in sounds.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(sounds.Main);
        }
        _clips.Clear();
        _channels.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// How many effects may sound at once and how loud each may be, so that their sum stays under full
/// scale however many start together: every clip peaks below <see cref="ClipPeak"/>, the music below
/// <see cref="MusicPeak"/>, and the voices share what is left.
/// </summary>
public static class VoiceMix
{
    public const int MaxVoices = 10;
    public const float ClipPeak = Numbrise.Game.Core.SoundsSynth.EffectPeak;
    public const float MusicPeak = Numbrise.Game.Core.SoundsSynth.MusicPeak;
    // A little under full scale, for rounding in the mixer.
    private const float Budget = 0.98f - MusicPeak;

    /// <summary>The volume factor of each of <paramref name="voices"/> voices sounding together.</summary>
    public static float Share(int voices) => voices <= 0 ? 1f : MathF.Min(1f, Budget / (voices * ClipPeak));
}
