namespace Numbrise.Game.Core;

/// <summary>Balances and counters stop at the ends of their range instead of wrapping round.</summary>
public static class Saturating
{
    /// <summary>The sum, held between 0 and <see cref="int.MaxValue"/>.</summary>
    public static int Add(int a, long b) => (int)Math.Clamp(a + b, 0, int.MaxValue);
}
