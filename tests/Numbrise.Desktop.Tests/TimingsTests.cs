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
}
