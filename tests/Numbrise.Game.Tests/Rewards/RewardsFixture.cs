using Numbrise.Game.Economy;
using Numbrise.Game.Tests.UI;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests.Rewards;

/// <summary>The whole game on the main screen, on a manual wall clock, restartable on the same data folder.</summary>
public sealed class RewardsFixture : IDisposable
{
    public readonly ManualClock Clock;
    private readonly IDisposable _restore;
    public string DataDir { get; }
    public ScreensFixture Fx { get; private set; }

    public RewardsFixture(DateTime start, ulong seed = 7)
    {
        Clock = new ManualClock(start);
        _restore = GameClock.Use(Clock);
        DataDir = GameFixture.NewDataDir();
        Fx = Start(seed);
    }

    private ScreensFixture Start(ulong seed)
    {
        var fx = new ScreensFixture(seed, dataDir: DataDir);
        fx.ToMain();
        return fx;
    }

    /// <summary>Quits (the prefs are written) and starts the game again on the same saves.</summary>
    public void Restart(ulong seed = 7)
    {
        Fx.Dispose();
        Fx = Start(seed);
    }

    public MoneysManager Money => Fx.Refs.Money;
    public CheckInManager CheckIn => CheckInManager.Instance!;
    public FortunesManager Fortunes => FortunesManager.Instance!;

    /// <summary>Steps whole seconds of game frames, moving the wall clock along with them.</summary>
    public void Seconds(int seconds)
    {
        for (var i = 0; i < seconds * 60; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
            Fx.Host.Step();
        }
    }

    public void Open(string mainButton)
    {
        Assert.True(Fx.IsOpen<UIMain>(), "the main screen is not open");
        Fx.Press<UIMain>(mainButton);
        Fx.Host.Step();
    }

    public void Dispose()
    {
        Fx.Dispose();
        _restore.Dispose();
    }
}
