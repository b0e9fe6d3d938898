/*
 * Exercises the game manager inside a fixture scene. Start builds it beside a level manager and
 * steps the host once, so that it loads its records and subscribes; the tests then send states
 * over the static Eventon channel. Results are read back from the manager, the scene's time
 * settings and the analytics and preference files in the fixture's data folder. Records the
 * manager should find must be stored before that first step.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Shooter;
using Numbrise.Game.Tests.Sdk;

namespace Numbrise.Game.Tests;

public class GameManagerTests
{
    /// <param name="isShoot">Store a passed shoot tutorial first; false keeps whatever is stored (the default has it false).</param>
    private static GameManager Start(GameFixture f, bool withLevels = true, bool isShoot = true)
    {
        // Replaces the whole stored record, so any other flag saved in it earlier is lost, and has
        // to come before the step in which the manager reads it.
        if (isShoot) XmlPrefs.Set("BasicTutorial", new BasicTutorial { isShoot = true });
        if (withLevels) f.Scene.Create("Levels").AddComponent<LevelManager>();
        var gm = f.Scene.Create("Managers").AddComponent<GameManager>();
        f.Host.Step(); // scene start: the manager loads and subscribes
        return gm;
    }

    [Fact]
    public void First_start_stores_every_record_and_sets_classic_at_60_frames()
    {
        using var f = new GameFixture();
        var gm = Start(f, isShoot: false);
        Assert.Equal(GameMode.Classic, gm.GetGameMode());
        Assert.Equal(60, f.Scene.Time.TargetFrameRate);
        Assert.False(gm.basicData.isShoot);
        Assert.Empty(gm.powerData.tutorials);
        Assert.False(gm.IsRated());
        // The first start writes the defaults of all four records back, so a later start finds
        // them stored. The keys are those of the level and store records too, not just the
        // tutorials.
        foreach (var key in new[] { "BasicTutorial", "PowerTutorial", "StoreData", "LevelManager" })
            Assert.True(f.Prefs.HasKey(key), key);
        // The file is read directly below, so pending writes are forced to disk first.
        f.Scene.Prefs.Flush();
        Assert.Contains("BasicTutorial", File.ReadAllText(Path.Combine(f.DataDir, "prefs.json")));
    }

    [Theory]
    [InlineData(GameMode.Classic, 3, "3", "Classic_times")]
    [InlineData(GameMode.Endless, 3, "1000", "Endless_times")]
    public void Play_reports_the_level_start_with_the_mode_and_level_number(GameMode mode, int levelIndex, string reported, string eventName)
    {
        using var f = new GameFixture();
        // The stored level counts from zero: 2 is saved here and reported as "3" in classic mode,
        // while endless mode reports "1000" whatever the level.
        XmlPrefs.Set("LevelManager", new LevelData { level = levelIndex - 1, score = 128, bonusValue = 1 });
        var gm = Start(f);
        gm.SetGameMode(mode);
        Eventon<GameState>.Trigger(GameState.Play);
        Assert.Equal(GameState.Play, gm.GetGameState());
        // The first part is the outcome: "0" on entering, "-1" on the loss further down.
        Assert.Equal(("0", reported), AnalyticsFile.LevelReports(f.DataDir).Single());
        Assert.Contains("level" + reported + "_enter", AnalyticsFile.Names(f.DataDir));
        // Single also proves that no event was sent for the other mode.
        var sent = AnalyticsFile.Read(f.DataDir).Single(e => e.Name.EndsWith("_times"));
        Assert.Equal(eventName, sent.Name);
        Assert.Equal("reporter,unity|action,enter", sent.Params);

        var count = AnalyticsFile.Read(f.DataDir).Count;
        Eventon<GameState>.Trigger(GameState.Play); // the same state again reports nothing
        Assert.Equal(count, AnalyticsFile.Read(f.DataDir).Count);
        Eventon<GameState>.Trigger(GameState.Lose);
        Assert.Equal(("-1", reported), AnalyticsFile.LevelReports(f.DataDir)[^1]);
        Assert.Equal("reporter,unity|action,lost", AnalyticsFile.Read(f.DataDir).Last(e => e.Name.EndsWith("_times")).Params);
    }

    [Theory]
    // state, time scale before, isShoot, expected time scale after
    [InlineData(GameState.Play, 0f, false, 0f)]
    [InlineData(GameState.Play, 0f, true, 1f)]
    [InlineData(GameState.Lose, 0f, false, 0f)]
    [InlineData(GameState.Next, 0f, false, 0f)]
    [InlineData(GameState.Next, 0f, true, 1f)]
    [InlineData(GameState.Win, 0f, false, 1f)]
    [InlineData(GameState.Clean, 0f, false, 1f)]
    [InlineData(GameState.Revive, 0f, true, 0f)]
    [InlineData(GameState.Over, 0f, true, 0f)]
    public void Time_scale_follows_the_state_and_the_shoot_tutorial(GameState next, float before, bool isShoot, float after)
    {
        using var f = new GameFixture();
        var gm = Start(f, isShoot: isShoot);
        // Set after Start, so that nothing in the loading step can change it. As the rows begin at
        // 0, an expected 1 shows that the state set the scale, while an expected 0 holds also when
        // it was left alone.
        f.Scene.Time.TimeScale = before;
        Eventon<GameState>.Trigger(next);
        Assert.Equal(after, f.Scene.Time.TimeScale);
        Assert.Equal(next, gm.state);
    }

    [Fact]
    public void Without_a_level_manager_the_state_does_not_change()
    {
        // State changes are dropped whole when no level manager exists: neither the state nor the
        // analytics file moves.
        using var f = new GameFixture();
        var gm = Start(f, withLevels: false);
        Eventon<GameState>.Trigger(GameState.Play);
        Assert.Equal(GameState.None, gm.GetGameState());
        Assert.Empty(AnalyticsFile.Read(f.DataDir));
    }

    [Fact]
    public void Slow_motion_runs_game_time_three_and_a_half_times_faster_for_half_a_game_second()
    {
        using var f = new GameFixture();
        var gm = Start(f);
        gm.SlowMotion();
        Assert.Equal(3.5f, f.Scene.Time.TimeScale);
        var startGame = f.Scene.Time.Time;
        var frames = 0;
        // The cap of 100 frames turns a scale that does not return to 1 into a failed count
        // instead of an endless loop.
        while (f.Scene.Time.TimeScale != 1f && frames < 100) { f.Host.Step(); frames++; }
        Assert.Equal(9, frames); // 0.5 s / (3.5 / 60) = 8.6 frames: about 0.14 s of real time
        // Nine frames of 3.5 / 60 s make 0.525 s, the first whole frame past the half second.
        Assert.InRange(f.Scene.Time.Time - startGame, 0.5, 0.53);
    }

    [Fact]
    public void Tutorial_and_rating_records_survive_a_restart_and_a_listed_power_is_not_saved_twice()
    {
        var dir = GameFixture.NewDataDir();
        using (var f = new GameFixture(dataDir: dir))
        {
            var gm = Start(f);
            var rated = new List<bool>();
            Eventon<EventRate>.Delegate h = e => rated.Add(e.isRate);
            // The event is static and outlives this fixture, so the handler is taken off again
            // below.
            Eventon<EventRate>.EventStatic += h;
            gm.SaveRate();
            Eventon<EventRate>.EventStatic -= h;
            Assert.Equal(new[] { true }, rated);

            gm.SavePowerTutorial(ObjectKind.BombPower);
            var record = gm.powerData;
            gm.SavePowerTutorial(ObjectKind.BombPower);
            Assert.Same(record, gm.powerData); // already listed: no save, no reload
            gm.basicData.isMerge = true;
            gm.SaveBasicTutorial();
        }
        using (var again = new GameFixture(dataDir: dir))
        {
            // With isShoot true, Start would store a fresh BasicTutorial over the saved one and
            // isMerge would be lost.
            var gm = Start(again, isShoot: false);
            Assert.True(gm.IsRated());
            Assert.True(gm.IsPowerTutorial(ObjectKind.BombPower));
            Assert.False(gm.IsPowerTutorial(ObjectKind.CoinPower));
            Assert.True(gm.basicData.isMerge);
        }
    }

    [Fact]
    public void Destroyed_manager_stops_listening()
    {
        using var f = new GameFixture();
        var gm = Start(f);
        // Other components may listen too, so the test compares against this count rather than
        // against zero.
        var handlers = Eventon<GameState>.HandlerCount;
        gm.GameObject.Destroy();
        f.Host.Step();
        Assert.Equal(handlers - 1, Eventon<GameState>.HandlerCount);
        // The static accessor answers None once no manager is left, instead of failing.
        Assert.Equal(GameMode.None, GameManager.GetCurrentGameMode());
    }
}
