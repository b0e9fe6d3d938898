using System.Globalization;

namespace Numbrise.Game.Scene;

/// <summary>Decimal texts of integers, made once each, so counters relabel without allocating.</summary>
public static class IntText
{
    private static readonly Dictionary<int, string> Cache = Prefill(4096);
    private static readonly object Gate = new();

    // Scores, targets and balances live in this range: made once, up front.
    private static Dictionary<int, string> Prefill(int count)
    {
        var d = new Dictionary<int, string>(count * 2);
        for (var i = 0; i < count; i++) d[i] = i.ToString(CultureInfo.InvariantCulture);
        return d;
    }

    public static string Of(int value)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(value, out var s))
            {
                s = value.ToString(CultureInfo.InvariantCulture);
                if (Cache.Count < 20000) Cache[value] = s;
            }
            return s;
        }
    }
}
