/*
 * Lets the autoplay pilot play from a first run and checks progress, errors and pool size at the
 * end.
 */
using Numbrise.Engine;
using Numbrise.Game.Scene;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests.UI;

public class ScreensSoakTests
{
    [Fact]
    public void The_bot_plays_through_the_real_screens_from_a_first_run_without_error_or_pool_growth()
    {
        // The log is static, so entries left by earlier tests would fail the last check.
        Log.ClearRecent();
        using var f = new GameFixture(seed: 1);
        var loaded = GameSetup.Load(f.Scene, new GameStart { Autoplay = true });
        f.Host.Step(60); // the pool is made up front
        var made = loaded.Play!.Pool.objs.Count;
        // 21600 steps, six minutes at 60 steps a second.
        f.Host.Step(60 * 60 * 6);

        var pilot = loaded.Pilot!;
        Assert.True(pilot.Results.Count >= 3, $"only {pilot.Results.Count} levels ended in six minutes");
        Assert.True(loaded.Play.Game.basicData.isShoot, "the first-run lesson was never passed");
        // An equal count means play never had to add to the pool.
        Assert.Equal(made, loaded.Play.Pool.objs.Count);
        Assert.Empty(Log.Recent.Where(l => l.Level == LogLevel.Error && !l.Message.StartsWith("ZORQMSG ", StringComparison.Ordinal)).Select(l => l.Message));
    }
}
