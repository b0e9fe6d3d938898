using System.Globalization;

namespace Numbrise.Desktop;

/// <summary>
/// Durations in microseconds: the mean of all, and percentiles of the most recent ones (ten minutes
/// of frames at 60 Hz), so a long session keeps a bounded buffer.
/// </summary>
public sealed class Timings
{
    private readonly double[] _recent;
    private int _next;
    private double _sum;

    public Timings(int capacity = 60 * 60 * 10) => _recent = new double[capacity];

    /// <summary>A frame part over this is a stall a player sees.</summary>
    public const double SlowMicros = 50_000;

    public long Count { get; private set; }
    public double Mean => Count == 0 ? 0 : _sum / Count;

    /// <summary>The longest of all samples, not only the kept ones.</summary>
    public double Max { get; private set; }

    /// <summary>How many samples were over <see cref="SlowMicros"/>.</summary>
    public long SlowCount { get; private set; }

    public void Clear()
    {
        _next = 0;
        _sum = 0;
        Count = 0;
        Max = 0;
        SlowCount = 0;
    }

    public void Add(double micros)
    {
        if (micros > Max) Max = micros;
        if (micros > SlowMicros) SlowCount++;
        _recent[_next] = micros;
        _next = (_next + 1) % _recent.Length;
        _sum += micros;
        Count++;
    }

    /// <summary>A copy of the kept samples (the latest ones, not in order once the ring has wrapped).</summary>
    public double[] Kept() => _recent[..(int)Math.Min(Count, _recent.Length)];

    /// <summary>The nearest-rank percentile (0..100) of the kept samples.</summary>
    public double Percentile(double p)
    {
        var n = (int)Math.Min(Count, _recent.Length);
        if (n == 0) return 0;
        var sorted = _recent[..n];
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(p / 100.0 * n);
        return sorted[Math.Clamp(rank - 1, 0, n - 1)];
    }

    /// <summary>"step mean 104 µs, p99 1221 µs, max 4100 µs, 0 over 50 ms" for the exit line.</summary>
    public string Summary(string what) => string.Create(CultureInfo.InvariantCulture,
        $"{what} mean {Mean:0} µs, p99 {Percentile(99):0} µs, max {Max:0} µs, {SlowCount} over {SlowMicros / 1000:0} ms");
}
