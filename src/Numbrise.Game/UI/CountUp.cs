using Numbrise.Game.Scene;

namespace Numbrise.Game.UI;

/// <summary>Texts of counters, made once per number so a rolling counter does not make new strings.</summary>
public static class CountText
{
    // Rewards and tallies count up through these every level end: made up front, not frame by frame.
    private static readonly Dictionary<int, string> PlusCache = Prefill(1000);

    private static Dictionary<int, string> Prefill(int count)
    {
        var d = new Dictionary<int, string>(count * 2);
        for (var i = 0; i < count; i++) d[i] = "+" + IntText.Of(i);
        return d;
    }

    /// <summary>Makes the texts now (at load) rather than at the first count.</summary>
    public static void Prepare()
    {
        lock (PlusCache) { }
    }

    private static readonly Dictionary<int, string> TimesCache = new(64);

    // The HUD's level caption for every level a run plays through, made up front.
    private static readonly string[] Levels = MakeLevels(1024);

    private static string[] MakeLevels(int count)
    {
        var t = new string[count];
        for (var i = 0; i < count; i++) t[i] = "Lv." + IntText.Of(i);
        return t;
    }

    /// <summary>"Lv." and the level number.</summary>
    public static string Level(int level) => level >= 0 && level < Levels.Length ? Levels[level] : "Lv." + IntText.Of(level);

    /// <summary>"x" and the number (a wheel slot's amount), made once each.</summary>
    public static string Times(int value)
    {
        lock (TimesCache)
        {
            if (!TimesCache.TryGetValue(value, out var s))
            {
                s = "x" + IntText.Of(value);
                if (TimesCache.Count < 1024) TimesCache[value] = s;
            }
            return s;
        }
    }

    /// <summary>"+" and the number.</summary>
    public static string Plus(int value)
    {
        lock (PlusCache)
        {
            if (!PlusCache.TryGetValue(value, out var s))
            {
                s = "+" + IntText.Of(value);
                if (PlusCache.Count < 8192) PlusCache[value] = s;
            }
            return s;
        }
    }
}

/// <summary>
/// A number shown rolling toward its value: fast at first, slowing as it arrives (ease-out), in
/// whole steps that never pass the value and always end on it exactly.
/// </summary>
public struct CountUp
{
    public const float DefaultSeconds = 0.5f;

    private int _from;
    private int _to;
    private float _age;
    private float _length;

    /// <summary>What to show now.</summary>
    public int Shown { get; private set; }
    public int Value => _to;
    public bool Rolling => Shown != _to;

    /// <summary>Shows <paramref name="value"/> at once (a counter that just appeared).</summary>
    public void Snap(int value)
    {
        _from = _to = Shown = value;
        _length = 0;
    }

    /// <summary>Rolls from what is shown now toward <paramref name="value"/> over <paramref name="seconds"/>.</summary>
    public void RollTo(int value, float seconds = DefaultSeconds)
    {
        if (value == _to) return;
        _from = Shown;
        _to = value;
        _age = 0;
        _length = seconds;
        if (seconds <= 0) Shown = value;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; true when the shown number changed.</summary>
    public bool Step(float dt)
    {
        if (Shown == _to) return false;
        var before = Shown;
        _age += dt;
        if (_age >= _length) Shown = _to;
        else
        {
            var u = 1f - _age / _length;
            var e = 1f - u * u * u;
            // Truncating toward the start keeps every step short of the value until the roll ends.
            Shown = _from + (int)((long)(_to - _from) * e);
        }
        return Shown != before;
    }
}
