using System.Globalization;

namespace Numbrise.Game.Scene;

/// <summary>Decimal texts of integers, made once each, so counters relabel without allocating.</summary>
public static class IntText
{
    private static readonly Dictionary<int, string> Cache = new();
    private static readonly object Gate = new();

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
