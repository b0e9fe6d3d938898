using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Field;

/// <summary>
/// The look of merges: a burst of specks in the merged block's colours that grows with its value and
/// with each further merge of the same shot, and the step of that chain (the merge sound rises with it).
/// It only shows things: no rule reads it, and its specks draw on their own random source.
/// </summary>
public sealed class MergeFx : Component
{
    public Particles? particles;
    /// <summary>Merges past this many in one chain look and sound like the last step.</summary>
    public int maxStep = 7;

    private int _step;
    private Eventon<PanetEvent>.Delegate? _onShot;
    private Eventon<GameState>.Delegate? _onGameState;

    /// <summary>Merges so far in the current shot's chain (0 before the first).</summary>
    public int Step => _step;

    protected override void OnEnable()
    {
        _onShot ??= _ => _step = 0;
        _onGameState ??= s =>
        {
            if (s is GameState.Clean or GameState.Next) particles?.Clear();
        };
        Eventon<PanetEvent>.EventStatic += _onShot;
        Eventon<GameState>.EventStatic += _onGameState;
    }

    protected override void OnDisable()
    {
        Eventon<PanetEvent>.EventStatic -= _onShot;
        Eventon<GameState>.EventStatic -= _onGameState;
    }

    /// <summary>Counts a merge into the chain and returns its step, 0 for the first of a shot.</summary>
    public int NextStep()
    {
        var s = Math.Min(_step, maxStep);
        _step++;
        return s;
    }

    /// <summary>Specks for a block that has just merged into <paramref name="value"/>.</summary>
    public void Burst(Vector2 at, int value, Color body, Color blend, int step)
    {
        if (particles == null) return;
        var size = value <= 1 ? 0 : System.Numerics.BitOperations.Log2((uint)value);
        var count = Math.Min(14 + 2 * size + 6 * step, 64);
        var reach = 1f + 0.08f * size + 0.12f * step;
        particles.Burst(at, count, body, Color.Lerp(blend, Color.White, 0.35f), 260f * reach, 720f * reach, 18f, 34f + 2f * step, 0.55f);
        // A ring of light specks at the rim, so the burst reads even on a block of the same colour.
        particles.Burst(at, 6 + step, Color.White, body, 500f * reach, 620f * reach, 12f, 18f, 0.35f);
    }
}
