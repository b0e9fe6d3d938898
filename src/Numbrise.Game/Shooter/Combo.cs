using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Shooter;

/// <summary>
/// A chain of combo animations: each input queues the next step, steps play one after another, and
/// the chain falls back to the default animation once no step has started for the hold time.
/// </summary>
public class Combo : Component
{
    public ComboState state;
    public List<int> anims = new();
    public int combo;
    public float holdTime;
    public float comboTime = 1f;
    public Animator? animator;
    public AnimationClip? animationDefault;
    public AnimationClip[] animationCombos = Array.Empty<AnimationClip>();

    // The scheduled Play(): seconds of game time left, or below zero when nothing is scheduled.
    private float _playIn = -1f;

    /// <summary>Raised when a step starts playing, with its index (captions and sounds follow it).</summary>
    public event Action<int>? StepStarted;

    protected override void OnEnable() => Init();

    public void Init() => anims = new List<int>();

    public void Input()
    {
        if (combo >= animationCombos.Length) return;
        anims.Add(combo);
        combo += 1;
        if (state != ComboState.Combo && animator != null && animationCombos.Length > 0)
        {
            state = ComboState.Combo;
            Play();
        }
    }

    public void Play()
    {
        if (anims.Count == 0)
        {
            _playIn = -1f;
            return;
        }
        var a = anims[0];
        foreach (var i in anims) if (i < a) a = i;
        var clip = a < animationCombos.Length ? animationCombos[a] : null;
        if (clip == null || animator == null || !animator.HasState(clip.Name)) return;
        holdTime = comboTime;
        animator.Play(clip.Name);
        _playIn = animator.GetClipLength(clip.Name);
        anims.Remove(a);
        StepStarted?.Invoke(a);
    }

    protected override void OnUpdate()
    {
        if (_playIn >= 0f)
        {
            _playIn -= Scene.Time.DeltaTime;
            // Frames of 1/60 s do not add up exactly to a clip's length.
            if (_playIn <= 1e-4f)
            {
                _playIn = -1f;
                Play();
            }
        }
        CountDown();
    }

    public void CountDown()
    {
        if (state != ComboState.Combo) return;
        if (holdTime > 0) holdTime -= Scene.Time.DeltaTime;
        else Reset();
    }

    public void Cancel()
    {
        _playIn = -1f;
        state = ComboState.Ready;
        anims.Clear();
        combo = 0;
        holdTime = 0;
    }

    public void Reset()
    {
        Cancel();
        if (animationDefault != null && animator != null && animator.HasState(animationDefault.Name))
            animator.Play(animationDefault.Name);
    }
}

/// <summary>
/// Feeds the combo from the field: from the second merge of one shot's chain on, every merge is an
/// input, so a chain shows "Combo x2", "x3" ... with a sound. Counts the longest chain played.
/// </summary>
public class ComboFeed : Component
{
    public Combo? combo;
    public Text? caption;
    /// <summary>Merges of the current shot's chain.</summary>
    public int chain;
    /// <summary>The longest chain of merges from one shot so far.</summary>
    public int longest;

    private Eventon<BlockState>.Delegate? _onBlock;
    private Eventon<PanetEvent>.Delegate? _onShot;
    private Eventon<GameState>.Delegate? _onState;
    private Action<int>? _onStep;
    private readonly string[] _captions = new string[16];
    private int _captionLanguage = -1;

    protected override void OnEnable()
    {
        _onBlock ??= OnBlockState;
        _onShot ??= OnShot;
        _onState ??= OnGameState;
        _onStep ??= OnStep;
        Eventon<BlockState>.EventStatic += _onBlock;
        Eventon<PanetEvent>.EventStatic += _onShot;
        Eventon<GameState>.EventStatic += _onState;
        if (combo != null) combo.StepStarted += _onStep;
    }

    protected override void OnDisable()
    {
        Eventon<BlockState>.EventStatic -= _onBlock;
        Eventon<PanetEvent>.EventStatic -= _onShot;
        Eventon<GameState>.EventStatic -= _onState;
        if (combo != null) combo.StepStarted -= _onStep;
    }

    /// <summary>Connects a combo (and its caption) after the feed became active.</summary>
    public void Bind(Combo target, Text? text)
    {
        if (combo != null && _onStep != null) combo.StepStarted -= _onStep;
        combo = target;
        caption = text;
        _onStep ??= OnStep;
        if (IsActiveAndEnabled) combo.StepStarted += _onStep;
    }

    public void OnBlockState(BlockState s)
    {
        if (s != BlockState.Merging) return;
        chain++;
        if (chain > longest) longest = chain;
        if (chain >= 2) combo?.Input();
    }

    // A new shot starts a new chain; what still shows of the last one is cut short.
    public void OnShot(PanetEvent e)
    {
        chain = 0;
        if (combo != null && combo.state == ComboState.Combo) combo.Reset();
    }

    public void OnGameState(GameState s)
    {
        if (s is GameState.Clean or GameState.Next or GameState.Lose or GameState.Win) OnShot(null!);
    }

    private void OnStep(int step)
    {
        if (caption != null) caption.Value = CaptionFor(step + 2);
        var sounds = Singleton<SoundsManager>.Instance;
        sounds?.Play(AudioKind.Effect, sounds.sfxCombo, false);
    }

    // Built once per language and value, so a chain in play allocates nothing.
    private string CaptionFor(int times)
    {
        var language = Zorq.ZORQLocalization.CurrentLanguageIndex;
        if (language != _captionLanguage)
        {
            Array.Clear(_captions);
            _captionLanguage = language;
        }
        if (times >= _captions.Length) return Zorq.ZORQLocalization.getString("combo") + " x" + times;
        return _captions[times] ??= Zorq.ZORQLocalization.getString("combo") + " x" + times;
    }
}
