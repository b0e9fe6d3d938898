using Numbrise.Engine;

namespace Numbrise.Game.Core;

/// <summary>The game's effect clips. Game code plays them through here; the revive sound plays by itself.</summary>
public class SoundsManager : Component
{
    public AudioClip? sfxClick;
    public AudioClip? sfxShoot;
    public AudioClip? sfxMerge;
    public AudioClip? sfxRevive;
    public AudioClip? sfxWin;
    public AudioClip? sfxSmoke;
    public AudioClip? sfxUnlock;
    public AudioClip? sfxGetFree;
    public AudioClip? sfxCoin;
    public AudioClip? sfxUnblock;
    public AudioClip? sfxBomb;
    public AudioClip? sfxFrozen;
    public AudioClip? sfxFast;
    public AudioClip? sfxLeaf;
    public AudioClip? sfxQuest;
    public AudioClip? sfxGetMagic;
    public AudioClip? sfxMagic;
    public AudioClip? sfxBlast;
    public AudioClip? sfxPush;
    public AudioClip? sfxCombo;
    /// <summary>The merge sound a step higher for each further merge of one shot; the first step is <see cref="sfxMerge"/> itself.</summary>
    public AudioClip[] sfxMergeChain = Array.Empty<AudioClip>();

    private bool _subscribed;

    protected override void OnEnable()
    {
        Eventon<GameState>.EventStatic += OnGameState;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        Eventon<GameState>.EventStatic -= OnGameState;
        _subscribed = false;
    }

    public void OnGameState(GameState state)
    {
        if (state == GameState.Revive) Play(AudioKind.Effect, sfxRevive, false);
    }

    /// <summary>The merge clip for a step of a chain, the highest one for steps past the last.</summary>
    public AudioClip? MergeClip(int step)
    {
        if (step <= 0 || sfxMergeChain.Length == 0) return sfxMerge;
        return sfxMergeChain[Math.Min(step, sfxMergeChain.Length) - 1];
    }

    public void Play(AudioKind kind, AudioClip? clip, bool loop)
    {
        var audios = AudiosManager.Instance;
        if (audios == null || clip == null) return;
        audios.Play(kind, clip, loop);
    }
}
