using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Field;

namespace Numbrise.Game.Shooter;

/// <summary>Turns presses on the play area into world-space touches.</summary>
public class Touch : Component, IPointerDownHandler
{
    /// <summary>Where touches go while the shoot lesson runs (the gameplay screen's root).</summary>
    public Transform? lessonTarget;

    public void OnPointerDown(PointerEvent e) => Fire(Scene.ScreenToWorld(e.ScreenPosition));

    /// <summary>A touch at a world position (the keyboard aims with it too).</summary>
    public void Fire(Vector2 world)
    {
        if (!Aim(world, out var position)) return;
        _touch.position = position;
        Eventon<TouchEvent>.Trigger(_touch);
    }

    /// <summary>Where a touch at a world point aims: the point itself, or the lesson's aim.</summary>
    public bool Aim(Vector2 world, out Vector2 position)
    {
        position = default;
        var game = Singleton<GameManager>.Instance;
        if (game == null) return false;
        if (game.basicData.isShoot) position = world;
        else if ((UI.Dialog<UI.UIGameplay>.Instance?.LessonAim ?? lessonTarget) is { } aim) position = aim.Position2;
        else return false;
        return true;
    }

    // Handlers only read the record, so one instance serves every touch without allocating.
    private readonly TouchEvent _touch = new();
}

/// <summary>
/// The shooter panel: picks the free launch column nearest to a touch. One block in flight at a time,
/// at most one shot per cool-down (real time).
/// </summary>
public sealed class Panet : ToggleBehaviour
{
    public float time;
    public bool isShooted;
    public List<Canon> canons = new();
    public float cooldown = 0.25f;

    private Eventon<GameState>.Delegate? _onGameState;
    private Eventon<TouchEvent>.Delegate? _onTouch;
    private static readonly PanetEvent Shot = new(true);

    public override void OnAppear()
    {
        isShooted = false;
        _onGameState ??= OnGameState;
        _onTouch ??= OnTouchEvent;
        Eventon<GameState>.EventStatic += _onGameState;
        Eventon<TouchEvent>.EventStatic += _onTouch;
    }

    public override void OnDisappear()
    {
        Eventon<GameState>.EventStatic -= _onGameState;
        Eventon<TouchEvent>.EventStatic -= _onTouch;
    }

    public override void OnCyclic()
    {
        if (time > 0) time -= Scene.Time.UnscaledDeltaTime;
    }

    public void EnableShoot(bool isStatus)
    {
        // A shot has come to rest: the field may have buried a quest item under it.
        if (isShooted && !isStatus) Singleton<Container>.Instance?.KeepQuestsReachable();
        isShooted = isStatus;
    }

    /// <summary>Whether a touch now would be accepted (the autoplay bot asks).</summary>
    public bool CanShoot => time <= 0 && !isShooted;

    public void OnGameState(GameState s)
    {
        if (s is GameState.Play or GameState.Next) isShooted = false;
    }

    public void OnTouchEvent(TouchEvent e)
    {
        var game = Singleton<GameManager>.Instance;
        if (game != null && game.GetGameState() == GameState.Play) Shoot(e.position);
    }

    public void Shoot(Vector2 position)
    {
        if (time > 0 || isShooted) return;
        if (canons.Count == 0) return;
        var min = float.MaxValue;
        foreach (var c in canons) min = MathF.Min(min, MathF.Abs(c.Transform.Position.X - position.X));
        foreach (var c in canons)
        {
            if (MathF.Abs(c.Transform.Position.X - position.X) > min || c.GetState() == CanonState.Clamp) continue;
            c.Shoot();
            PlaySound();
            isShooted = true;
            Eventon<PanetEvent>.Trigger(Shot);
        }
        time = cooldown;
    }

    /// <summary>The first column a shot at <paramref name="position"/> would leave from, if one is free.</summary>
    public Canon? AimedCanon(Vector2 position)
    {
        var min = float.MaxValue;
        foreach (var c in canons) min = MathF.Min(min, MathF.Abs(c.Transform.Position.X - position.X));
        foreach (var c in canons)
            if (MathF.Abs(c.Transform.Position.X - position.X) <= min && c.GetState() != CanonState.Clamp) return c;
        return null;
    }

    public void PlaySound()
    {
        var sounds = Singleton<SoundsManager>.Instance;
        sounds?.Play(AudioKind.Effect, sounds.sfxShoot, false);
    }
}
