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

    // Progress texts such as "2/5": the small ones made up front.
    private static readonly Dictionary<(int, int), string> Ratios = PrefillRatios(20);

    private static Dictionary<(int, int), string> PrefillRatios(int most)
    {
        var d = new Dictionary<(int, int), string>(most * most);
        for (var of = 0; of <= most; of++)
            for (var n = 0; n <= of; n++) d[(n, of)] = Of(n) + "/" + Of(of);
        return d;
    }

    /// <summary>Looks each table up once at load: the first lookup of a kind makes what the runtime needs for it.</summary>
    public static void Prepare()
    {
        Of(0);
        Ratio(0, 1);
        Clock(0);
    }

    /// <summary>"n/of", the same text each time for the same two numbers.</summary>
    public static string Ratio(int n, int of)
    {
        lock (Gate)
        {
            if (!Ratios.TryGetValue((n, of), out var s))
            {
                s = Of(n) + "/" + Of(of);
                if (Ratios.Count < 4096) Ratios[(n, of)] = s;
            }
            return s;
        }
    }

    // Countdowns run under an hour: every such text made up front with the numbers, not as they tick.
    private static readonly string[] ClockTexts = MakeClock();

    private static string[] MakeClock()
    {
        var table = new string[3600];
        for (var i = 0; i < table.Length; i++) table[i] = (i / 60).ToString(CultureInfo.InvariantCulture) + ":" + (i % 60).ToString("00", CultureInfo.InvariantCulture);
        return table;
    }

    /// <summary>"m:ss" for a countdown; under an hour without making a string.</summary>
    public static string Clock(int seconds)
    {
        if (seconds < 0) seconds = 0;
        if (seconds < ClockTexts.Length) return ClockTexts[seconds];
        return Of(seconds / 60) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
