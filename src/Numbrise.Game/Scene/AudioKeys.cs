using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Scene;

/// <summary>F7 switches the music and F8 the sound effects on or off, beside the sound button and the settings screen.</summary>
public sealed class AudioKeys : Component
{
    protected override void OnUpdate()
    {
        var audios = AudiosManager.Instance;
        if (audios == null) return;
        if (Scene.Input.GetKeyDown(Key.F7)) Flip(audios, AudioKind.Background);
        if (Scene.Input.GetKeyDown(Key.F8)) Flip(audios, AudioKind.Effect);
    }

    private static void Flip(AudiosManager audios, AudioKind kind)
    {
        audios.OnAudioInverse(kind);
        var data = audios.GetAudiosData();
        Log.Info($"audio: music {(data.isBackground ? "on" : "off")}, effects {(data.isEffect ? "on" : "off")}");
    }
}
