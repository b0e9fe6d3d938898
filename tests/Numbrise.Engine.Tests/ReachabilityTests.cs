using Numbrise.Engine;

namespace Numbrise.Engine.Tests;

public class ReachabilityTests
{
    /// <summary>Answers what it is told, and can be held mid-scan to show that readers do not wait.</summary>
    private sealed class ScriptedApp : AppServices
    {
        public volatile bool Up = true;
        public readonly ManualResetEventSlim Gate = new(true);
        public int Scans;

        protected override bool ScanNetworkInterfaces()
        {
            Interlocked.Increment(ref Scans);
            Gate.Wait(TimeSpan.FromSeconds(10));
            return Up;
        }
    }

    [Fact]
    public void Reachability_is_scanned_once_then_answered_from_the_last_scan_while_a_fresh_one_runs_aside()
    {
        var app = new ScriptedApp { LaunchLinks = false, ReachabilityLifetime = TimeSpan.FromMilliseconds(50) };
        Assert.True(app.InternetReachable); // nothing known yet: the first read waits for the first scan
        Assert.True(app.InternetReachable);
        Assert.Equal(1, Volatile.Read(ref app.Scans)); // fresh enough: no second scan

        // The network goes away and the next scan hangs: a read past the lifetime still answers at once.
        app.Up = false;
        app.Gate.Reset();
        Thread.Sleep(80);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(app.InternetReachable);
        Assert.True(watch.ElapsedMilliseconds < 1000, "a read waited for the scan");
        SpinWait.SpinUntil(() => Volatile.Read(ref app.Scans) == 2, TimeSpan.FromSeconds(5));
        Assert.True(app.InternetReachable); // the scan is still running: the old answer stands
        Assert.Equal(2, Volatile.Read(ref app.Scans)); // and no second one was started beside it

        app.Gate.Set();
        Assert.True(SpinWait.SpinUntil(() => !app.InternetReachable, TimeSpan.FromSeconds(5)), "the fresh scan was never taken up");
    }

    [Fact]
    public void A_forced_answer_never_scans()
    {
        var app = new ScriptedApp { LaunchLinks = false, InternetOverride = false };
        Assert.False(app.InternetReachable);
        Assert.Equal(0, app.Scans);
    }
}
