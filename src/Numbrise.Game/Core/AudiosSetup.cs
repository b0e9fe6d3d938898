using Numbrise.Engine;

namespace Numbrise.Game.Core;

/// <summary>Builds the sound objects of a scene: the two sources, the audio manager and the clip catalogue.</summary>
public static class AudiosSetup
{
    /// <summary>
    /// An "Audios" object with a looping "Background" source (the calm loop) and an "Effect" source,
    /// an <see cref="AudiosManager"/> wired to both and a <see cref="SoundsManager"/> with every clip.
    /// The tree is activated last, so the manager mutes and loads before the music starts.
    /// </summary>
    public static SceneObject Create(Engine.Scene scene, Transform? parent = null)
    {
        var root = scene.Create("Audios", parent, active: false);

        var background = scene.Create("Background", root.Transform).AddComponent<AudioSource>();
        background.Clip = SoundsSynth.Music;
        background.Loop = true;
        background.PlayOnEnable = true;

        var effect = scene.Create("Effect", root.Transform).AddComponent<AudioSource>();

        var audios = root.AddComponent<AudiosManager>();
        audios.background = background;
        audios.effect = effect;
        SoundsSynth.Assign(root.AddComponent<SoundsManager>());

        root.SetActive(true);
        return root;
    }
}
