/*
 * Feeds frame times to a FrameWatch and reads its figures and text back, once switched on and once
 * left off. The description of a frame is passed as a callback, which lets the tests see when it
 * is asked for.
 */
using System.Text.RegularExpressions;

namespace Numbrise.Desktop.Tests;

public class FrameWatchTests
{
    /// <summary>
    /// In the second case 9000, 8001 and 12000 are over budget, while 8000 exactly is not. Seven
    /// frames compete for five places, so 100 and 50 drop out.
    /// </summary>
    [Theory]
    // frames as "micros" (frame numbers count from 1), the max, how many over 8 ms, the worst in order
    [InlineData("100 200 300", 300, 0, "3 2 1")]
    [InlineData("9000 100 8000 8001 50 7000 12000", 12000, 3, "7 1 4 3 6")]
    [InlineData("5 4 3 2 1 6", 6, 0, "6 1 2 3 4")]
    public void The_worst_frames_are_kept_worst_first_and_over_budget_ones_counted(string micros, double max, int over, string worst)
    {
        var w = new FrameWatch { On = true };
        var asked = new List<long>();
        var values = micros.Split(' ').Select(double.Parse).ToArray();
        for (var i = 0; i < values.Length; i++)
        {
            var frame = i + 1;
            w.Add(frame, values[i], () => { asked.Add(frame); return $"screen {frame}"; });
        }
        Assert.Equal(max, w.Max);
        Assert.Equal(over, w.OverBudget);
        var listed = Regex.Matches(w.WorstList(), @"frame (\d+): (\d+) µs \(screen (\d+)\)").Select(m => m.Groups[1].Value);
        Assert.Equal(worst.Split(' '), listed);
        // Only a frame joining the five is described.
        Assert.All(listed, f => Assert.Contains(long.Parse(f), asked));
        Assert.Equal($"timing after main: step+draw max {max:0} µs, {over} over 8 ms", w.Summary());
    }

    [Fact]
    public void Before_it_is_switched_on_nothing_counts()
    {
        var w = new FrameWatch();
        // The callback throws, so the test also fails if a frame is described while the watch is
        // off.
        w.Add(1, 20_000, () => throw new InvalidOperationException("described while off"));
        Assert.Equal(0, w.Count);
        Assert.Equal("timing after main: step max 0 µs, 0 over 8 ms", w.Summary("step"));
        Assert.Equal("none", w.WorstList());
    }
}
