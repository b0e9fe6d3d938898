using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Scene;

namespace Numbrise.Game.Tests.Field;

public class SoakTests
{
    [Fact]
    public void Autoplay_plays_minutes_of_levels_without_error_and_nothing_leaks_from_the_pool()
    {
        Log.ClearRecent();
        using var f = new GameFixture(seed: 3);
        var loaded = GameSetup.Load(f.Scene, new GameStart { FieldOnly = true, Autoplay = true });
        var pool = loaded.Play!.Pool;
        var made = pool.objs.Count; // the scene makes its pool up front
        var coins = loaded.Play.Money.GetMoneyData().coin;
        var inUseAtStart = new List<int>();
        var starting = false;
        Eventon<GameState>.Delegate onState = s => { if (s == GameState.Play) starting = true; };
        Eventon<GameState>.EventStatic += onState;
        try
        {
            for (var frame = 0; frame < 60 * 60 * 5; frame++)
            {
                f.Host.Step();
                if (!starting) continue;
                starting = false;
                inUseAtStart.Add(pool.objs.Count(o => o.ActiveSelf));
            }
        }
        finally { Eventon<GameState>.EventStatic -= onState; }

        Assert.True(loaded.Bot!.Merges > 50, $"only {loaded.Bot.Merges} merges");
        Assert.NotEmpty(loaded.Runner!.Results);
        if (loaded.Runner.Wins > 0) Assert.True(loaded.Play.Money.GetMoneyData().coin > coins, "wins paid no coins");
        // Every level starts from the same kind of field: the frame, the layout and a few markers.
        // Objects still in use from earlier levels would pile up here.
        var bound = FieldLayout.Metals + FieldLayout.Columns * FieldLayout.LayoutRows + 16;
        Assert.All(inUseAtStart, n => Assert.InRange(n, FieldLayout.Metals, bound));
        Assert.InRange(pool.objs.Count - made, 0, 64); // a normal game fits in what was made up front
        // The publisher layer reports expired ad caches at error level by design; anything else is a fault.
        Assert.Empty(Log.Recent.Where(l => l.Level == LogLevel.Error && !l.Message.StartsWith("ZORQMSG ", StringComparison.Ordinal)).Select(l => l.Message));
    }
}
