/*
 * Checks that seconds are shown as minutes and two-digit seconds, where minutes run on past 60
 * (7325 = 122 * 60 + 5) and a negative count shows as zero.
 */
using Numbrise.Game.Scene;

namespace Numbrise.Game.Tests;

public class IntTextTests
{
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(5, "0:05")]
    [InlineData(65, "1:05")]
    [InlineData(1199, "19:59")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "60:00")]
    [InlineData(7325, "122:05")]
    [InlineData(-3, "0:00")]
    public void Countdown_clock_text(int seconds, string shown)
    {
        Assert.Equal(shown, IntText.Clock(seconds));
        // A ticking countdown shows the same strings again, not new ones.
        if (seconds < 3600) Assert.Same(IntText.Clock(seconds), IntText.Clock(seconds));
    }
}
