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

    public long Count { get; private set; }
    public double Mean => Count == 0 ? 0 : _sum / Count;

    public void Clear()
    {
        _next = 0;
        _sum = 0;
        Count = 0;
    }

    public void Add(double micros)
    {
        _recent[_next] = micros;
        _next = (_next + 1) % _recent.Length;
        _sum += micros;
        Count++;
    }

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
}
