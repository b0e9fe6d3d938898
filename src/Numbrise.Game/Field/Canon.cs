using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Field;

/// <summary>A launch column. A settled block in its mouth clamps it and shows a warning.</summary>
public sealed class Canon : ToggleBehaviour
{
    public CanonState state;
    public Transform? checker;
    public int checkLayer = ~0;
    public float checkRadius = 0.1f;
    public Animator? warningAnimator;

    public override void OnAppear() => PlayWarning("animFadeClean");

    public override void OnCyclic() => OnChecking();

    public void OnChecking()
    {
        // Without a checker, only the trigger callbacks change the state.
        if (checker == null) return;
        var p = checker.Position;
        var hit = Scene.Physics.OverlapCircle(new Vector2(p.X, p.Y), checkRadius, checkLayer);
        if (hit == null)
        {
            SetState(CanonState.None);
            return;
        }
        var block = hit.GameObject.GetComponent<Block>();
        // A moving block or a non-block leaves the state as it was, so a shot passing through
        // neither raises the warning nor clears one.
        if (block == null || block.state == BlockState.Moving) return;
        SetState(CanonState.Clamp);
    }

    public void SetState(CanonState s)
    {
        if (state == s) return;
        state = s;
        PlayWarning(s == CanonState.Clamp ? "animFadeIn" : "animFadeOut");
        if (s == CanonState.Clamp) ExplainOnce();
    }

    // The first blocked column of a player's games stops play once to say what the red lane means.
    private static void ExplainOnce()
    {
        var game = Singleton<GameManager>.Instance;
        if (game == null || game.basicData.isBlocked || game.GetGameState() != GameState.Play || UI.UIsManager.Instance == null) return;
        // Another hint up already: this one waits for the next blocked column.
        if (UI.Dialog<UI.UITutorial>.Instance is { IsActiveAndEnabled: true }) return;
        UI.UITutorial.Show();
        UI.Dialog<UI.UITutorial>.Instance?.EnableBlockedPanel(true);
    }

    public CanonState GetState() => state;

    protected override void OnTriggerEnter(Collider other)
    {
        var b = other.GameObject.GetComponent<Block>();
        if (b != null && b.state != BlockState.Moving) SetState(CanonState.Clamp);
    }

    protected override void OnTriggerLeave(Collider other)
    {
        var b = other.GameObject.GetComponent<Block>();
        if (b != null && b.state != BlockState.Moving) SetState(CanonState.None);
    }

    public void Shoot() => Singleton<BlockManager>.Instance?.ShootBlock(Transform.Position2);

    private void PlayWarning(string name)
    {
        if (warningAnimator != null && warningAnimator.HasState(name)) warningAnimator.Play(name);
    }
}

/// <summary>Shakes the camera on every push-up of the field and every bomb.</summary>
public class MainCamera : Component
{
    public Animator? mThisAnimator;

    private Eventon<ContainerState>.Delegate? _onPushup;
    private Eventon<ObjectKind>.Delegate? _onBomb;

    protected override void OnCreate() => mThisAnimator = GetComponent<Animator>();

    protected override void OnEnable()
    {
        _onPushup ??= OnPushup;
        _onBomb ??= OnBomb;
        Eventon<ContainerState>.EventStatic += _onPushup;
        Eventon<ObjectKind>.EventStatic += _onBomb;
    }

    protected override void OnDisable()
    {
        Eventon<ContainerState>.EventStatic -= _onPushup;
        Eventon<ObjectKind>.EventStatic -= _onBomb;
    }

    public void OnPushup(ContainerState s)
    {
        // Container also sends Returned or Returning through this event on each frame of play
        // while it has an anchor, so an unfiltered handler would shake constantly.
        if (s == ContainerState.PushUp) mThisAnimator?.Play("animShake");
    }

    public void OnBomb(ObjectKind kind)
    {
        if (kind == ObjectKind.BombPower) mThisAnimator?.Play("animShake");
    }
}

/// <summary>A short effect that goes back to the pool after <see cref="time"/> seconds of game time.</summary>
public sealed class Vfx : Component
{
    public float time = 1f;
    private float _left;

    // A fresh timer on every activation; one made inactive early simply never counts down.
    protected override void OnEnable() => _left = time;

    protected override void OnUpdate()
    {
        // With time at 1 and steps of 0.25, the fourth update reaches 0 and returns the object; a
        // time of 0 returns it on the first update.
        _left -= Scene.Time.DeltaTime;
        if (_left <= 0) GetComponent<ObjectPooling>()?.Return();
    }
}
