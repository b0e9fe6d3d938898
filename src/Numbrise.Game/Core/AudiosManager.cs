using System.Collections;
using Numbrise.Engine;

namespace Numbrise.Game.Core;

/// <summary>The player's sound switches.</summary>
public class AudiosData : IXmlRecord
{
    // On by default, so even a missing default record leaves the game audible.
    public bool isBackground = true;
    public bool isEffect = true;

    public void WriteXml(RecordXml w)
    {
        w.Bool("isBackground", isBackground);
        w.Bool("isEffect", isEffect);
    }
}

/// <summary>
/// Owns the background and effect sources and the persisted on/off switch of each. Both sources come
/// up muted and are unmuted by the loaded switches, so nothing is heard before they are known.
/// </summary>
public class AudiosManager : Component
{
    private static AudiosManager? mInstance;

    /// <summary>The active audio manager of the running scene; an inactive one counts as absent.</summary>
    public static AudiosManager? Instance
    {
        get
        {
            var current = Engine.Scene.Current;
            if (mInstance == null || !mInstance.IsActiveAndEnabled || mInstance.Scene != current)
                mInstance = current?.FindObjectOfType<AudiosManager>();
            return mInstance;
        }
    }

    public string audiosKey = "AudiosManager";
    public AudiosData audioData = new();
    public AudioSource? background;
    public AudioSource? effect;

    protected override void OnEnable() => Init();

    public void Init()
    {
        if (!IsAudioSourceNull(background)) background!.Mute = true;
        if (!IsAudioSourceNull(effect)) effect!.Mute = true;
        audioData = new AudiosData { isBackground = true, isEffect = true };
        Load();
    }

    public void Load()
    {
        audioData = XmlPrefs.Reload(audiosKey, audioData);
        if (!IsAudioSourceNull(background)) background!.Mute = !audioData.isBackground;
        if (!IsAudioSourceNull(effect)) effect!.Mute = !audioData.isEffect;
    }

    public void Save()
    {
        XmlPrefs.Set(audiosKey, audioData);
        Load();
    }

    /// <summary>Plays a clip once on the kind's source(s); with <paramref name="loop"/> it is replayed every clip length.</summary>
    public void Play(AudioKind kind, AudioClip? clip, bool loop)
    {
        if (IsAudioClipNull(clip) || !HasSources(kind)) return;
        PlayOnce(kind, clip!);
        if (loop) StartRoutine(LoopPlay(kind, clip!, clip!.Length));
    }

    /// <summary>Replays the clip every <paramref name="seconds"/> of real time until this component is deactivated.</summary>
    public IEnumerator LoopPlay(AudioKind kind, AudioClip clip, float seconds)
    {
        if (seconds <= 0f)
        {
            // A clip with no length would replay every frame.
            Log.Warning($"AudiosManager: '{clip.Name}' has no length; not looping it");
            yield break;
        }
        var wait = new WaitSeconds(seconds, realTime: true);
        while (true)
        {
            yield return wait;
            if (HasSources(kind)) PlayOnce(kind, clip);
        }
    }

    public void Stop(AudioKind kind)
    {
        if (kind is AudioKind.Background or AudioKind.All && !IsAudioSourceNull(background)) background!.Stop();
        if (kind is AudioKind.Effect or AudioKind.All && !IsAudioSourceNull(effect)) effect!.Stop();
    }

    /// <summary>Flips the kind's switch and stores it. The sound button calls it with Background, then Effect.</summary>
    public void OnAudioInverse(AudioKind kind)
    {
        switch (kind)
        {
            case AudioKind.Background:
                if (IsAudioSourceNull(background)) return;
                audioData.isBackground = !audioData.isBackground;
                break;
            case AudioKind.Effect:
                if (IsAudioSourceNull(effect)) return;
                audioData.isEffect = !audioData.isEffect;
                break;
            case AudioKind.All:
                if (IsAudioSourceNull(background) || IsAudioSourceNull(effect)) return;
                audioData.isBackground = !audioData.isBackground;
                audioData.isEffect = !audioData.isEffect;
                break;
        }
        Save();
    }

    public AudiosData GetAudiosData() => audioData;

    public bool IsAudioSourceNull(AudioSource? source) => source == null || source.IsDestroyed || source.GameObject.IsDestroyed;

    public bool IsAudioClipNull(AudioClip? clip) => clip == null;

    private bool HasSources(AudioKind kind) => kind switch
    {
        AudioKind.Background => !IsAudioSourceNull(background),
        AudioKind.Effect => !IsAudioSourceNull(effect),
        AudioKind.All => !IsAudioSourceNull(background) && !IsAudioSourceNull(effect),
        _ => false,
    };

    // A muted source stays silent; the request itself never fails.
    private void PlayOnce(AudioKind kind, AudioClip clip)
    {
        if (kind is AudioKind.Background or AudioKind.All) background!.PlayOneShot(clip);
        if (kind is AudioKind.Effect or AudioKind.All) effect!.PlayOneShot(clip);
    }
}
