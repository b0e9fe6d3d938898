namespace Numbrise.Desktop.Tests;

public class TimingsTests
{
    [Theory]
    [InlineData(1000, 100, 99, 99, 50.5)]
    [InlineData(1000, 100, 50, 50, 50.5)]
    [InlineData(1000, 100, 100, 100, 50.5)]
    [InlineData(1000, 1, 99, 1, 1)]
    // Past its capacity the percentile covers the most recent samples (91..100); the mean covers all.
    [InlineData(10, 100, 50, 95, 50.5)]
    [InlineData(10, 100, 0, 91, 50.5)]
    public void PercentileOfRecentMeanOfAll(int capacity, int samples, double p, double expected, double mean)
    {
        var t = new Timings(capacity);
        // Shuffled, so a percentile that forgot to sort shows; the newest `capacity` values still come last.
        var order = Enumerable.Range(1, samples).OrderBy(v => v > samples - capacity ? 1 : 0).ThenBy(v => v * 37 % 101);
        foreach (var v in order) t.Add(v);
        Assert.Equal(expected, t.Percentile(p));
        Assert.Equal(mean, t.Mean, 6);
    }

    [Fact]
    public void Stalls_are_counted_and_the_longest_kept_past_the_buffer()
    {
        var t = new Timings(capacity: 4);
        foreach (var v in new[] { 80_000.0, 1000, 50_000, 50_001, 200, 300, 400, 500 }) t.Add(v);
        Assert.Equal(80_000, t.Max);     // no longer among the kept samples
        Assert.Equal(2, t.SlowCount);    // over 50 ms, not at it
        Assert.Equal("step mean 22800 µs, p99 500 µs, max 80000 µs, 2 over 50 ms", t.Summary("step"));
    }
}
