using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Field;

/// <summary>
/// A lost field fades and sinks while the result is on its way, and rises again on a revive. Only
/// the field's look moves: blocks, colliders and the container stay where the rules put them.
/// </summary>
public sealed class FieldSink : Component
{
    private Animator? mThisAnimator;
    private Eventon<GameState>.Delegate? _onGameState;

    protected override void OnEnable()
    {
        mThisAnimator = GetComponent<Animator>();
        _onGameState ??= OnGameState;
        Eventon<GameState>.EventStatic += _onGameState;
    }

    protected override void OnDisable()
    {
        Eventon<GameState>.EventStatic -= _onGameState;
        mThisAnimator?.Stop();
    }

    private void OnGameState(GameState s)
    {
        if (mThisAnimator == null) return;
        switch (s)
        {
            case GameState.Lose:
                mThisAnimator.Play("animSink");
                break;
            case GameState.Revive:
                if (mThisAnimator.CurrentState == "animSink") mThisAnimator.Play("animRise");
                break;
            case GameState.Play:
                if (mThisAnimator.CurrentState == "animRise") break; // a revive's Play: let it finish rising
                mThisAnimator.Stop();
                break;
            case GameState.Clean:
            case GameState.Next:
                mThisAnimator.Stop();
                break;
        }
    }
}
