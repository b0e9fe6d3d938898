using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;

namespace Numbrise.Game.Tests.Economy;

public class HeartRegenTests : ClockScope
{
    private static MoneysManager Start(GameFixture f) => f.Scene.Create("Managers").AddComponent<MoneysManager>();

    private static void Store(int hearts, DateTime stamp, int hourSpan = 5, int minutesSpan = 59, int secondSpan = 59)
    {
        XmlPrefs.Set("MoneysManager", new MoneyData { coin = 100, heart = hearts });
        XmlPrefs.Set("RegenData", new RegenData
        {
            year = stamp.Year, month = stamp.Month, day = stamp.Day, hour = stamp.Hour,
            hourSpan = hourSpan, minutesSpan = minutesSpan, secondSpan = secondSpan,
        });
    }

    private static (int, int, int) Spans(MoneysManager m) =>
        (m.regenData.hourSpan, m.regenData.minutesSpan, m.regenData.secondSpan);

    [Fact]
    public void Last_heart_paid_at_10_20_comes_back_as_five_at_15_00_while_the_label_counts_down()
    {
        using var f = new GameFixture();
        Store(1, At("2026-03-10 09:00")); // a period from 09h still running: nothing due at 10:20
        var m = Start(f);
        Assert.Equal(1, m.moneyData.heart);
        var regenNotices = 0;
        Eventon<RegenData>.Delegate count = _ => regenNotices++;
        Eventon<RegenData>.EventStatic += count;
        try
        {
            m.PayHeart(1);
            Assert.Equal(0, m.moneyData.heart);
            Assert.Equal((2026, 3, 10, 10), (m.regenData.year, m.regenData.month, m.regenData.day, m.regenData.hour));
            Assert.Equal((4, 40, 0), Spans(m)); // the time to 15:00, not a fresh five hours

            // Read from the clock once a real second, even with the game frozen.
            f.Scene.Time.TimeScale = 0f;
            Clock.Advance(TimeSpan.FromSeconds(3));
            f.Host.StepSeconds(3);
            Assert.Equal((4, 39, 57), Spans(m));
            Assert.True(regenNotices >= 4);
            f.Scene.Time.TimeScale = 1f;

            Clock.Now = At("2026-03-10 14:59");
            f.Host.StepSeconds(1);
            Assert.Equal(0, m.moneyData.heart);

            Clock.Now = At("2026-03-10 15:00");
            f.Host.StepSeconds(1);
            Assert.Equal(5, m.moneyData.heart);
            Assert.Equal(5, m.GetHeartCollected());
            // A new period starts at once; with full hearts it grants nothing when it ends.
            Assert.Equal(15, m.regenData.hour);
            Assert.Equal((5, 0, 0), Spans(m));
            Assert.True(m.IsCountingDown);
        }
        finally { Eventon<RegenData>.EventStatic -= count; }
    }

    [Theory]
    // stamp, hearts stored, time of the next start, hearts after the start
    [InlineData("2026-03-10 22:00", 0, "2026-03-11 00:30", 2)]   // over at midnight: 0 + 24 - 22
    [InlineData("2026-03-10 22:00", 0, "2026-03-11 01:10", 3)]
    [InlineData("2026-12-31 22:00", 0, "2027-01-01 00:10", 5)]   // a new year refills fully
    [InlineData("2026-03-10 10:00", 3, "2026-03-10 15:00", 8)]   // added on top of what is left
    [InlineData("2026-03-10 10:00", 0, "2026-03-10 14:59", 0)]   // not over yet
    [InlineData("2026-03-10 19:00", 0, "2026-03-10 23:59", 0)]   // 19h or later cannot end the same day
    [InlineData("2026-03-10 10:00", 5, "2026-03-10 16:00", 5)]   // full: nothing granted
    [InlineData("2026-03-10 10:00", 7, "2026-03-11 16:00", 7)]
    // A later month, same year, day not later: one heart per clock hour since the stamp.
    [InlineData("2026-01-31 22:00", 0, "2026-02-01 00:30", 2)]
    [InlineData("2026-01-31 22:00", 0, "2026-02-01 04:00", 5)]
    [InlineData("2026-01-15 10:00", 1, "2026-02-03 09:00", 6)]
    // Two midnights later counts every hour, not just the last day's.
    [InlineData("2026-03-10 22:00", 0, "2026-03-12 01:00", 5)]
    public void A_start_after_the_stamp_grants_the_hours_the_period_has_earned(string stamp, int hearts, string now, int expected)
    {
        using var f = new GameFixture();
        Store(hearts, At(stamp));
        Clock.Now = At(now);
        var m = Start(f);
        Assert.Equal(expected, m.moneyData.heart);
        Assert.Equal(expected, m.savedHeart);
        if (expected > hearts)
        {
            // The grant is stored, and a new period is stamped at the hour of the grant.
            Assert.Contains($"<heart>{expected}</heart>", f.Prefs.GetString("MoneysManager"));
            Assert.Equal(At(now).Hour, m.regenData.hour);
            Assert.Equal(At(now).Day, m.regenData.day);
        }
        else
        {
            Assert.Equal(At(stamp).Hour, m.regenData.hour);
        }
    }

    [Fact]
    public void A_period_that_ran_out_while_the_game_was_closed_is_honoured_on_the_next_run()
    {
        var dir = GameFixture.NewDataDir();
        using (var f = new GameFixture(dataDir: dir))
        {
            Store(1, At("2026-03-10 09:00"));
            var m = Start(f);
            m.IncomeCoin(200);
            m.PayHeart(1);
            f.Host.StepSeconds(2);
            Assert.Equal(0, m.moneyData.heart);
        }

        Clock.Now = At("2026-03-10 17:40");
        using (var f = new GameFixture(dataDir: dir))
        {
            var m = Start(f);
            Assert.Equal(5, m.moneyData.heart); // 10h to 17h is seven hours, capped
            Assert.Equal(300, m.moneyData.coin);
            Assert.Equal(17, m.regenData.hour);
        }
    }

    [Fact]
    public void With_full_hearts_the_end_of_a_period_grants_nothing_and_the_countdown_stops()
    {
        using var f = new GameFixture();
        Store(5, At("2026-03-10 10:00"), hourSpan: 1, minutesSpan: 0, secondSpan: 3);
        Clock.Now = At("2026-03-10 14:00");
        var m = Start(f);
        Assert.True(m.IsCountingDown);
        Clock.Advance(TimeSpan.FromSeconds(1));
        f.Host.StepSeconds(1);
        Assert.Equal((0, 59, 59), Spans(m));

        Clock.Now = At("2026-03-10 15:00");
        f.Host.StepSeconds(1);
        Assert.Equal(5, m.moneyData.heart);
        Assert.False(m.IsCountingDown);
        var stored = f.Prefs.GetString("RegenData");
        f.Host.StepSeconds(5);
        Assert.Equal(stored, f.Prefs.GetString("RegenData"));
        Assert.Equal(10, m.regenData.hour);
    }

    [Theory]
    // stamp, the clock, the countdown it shows (whatever count the record held): the refill comes at the
    // stamp's hour + 5, or at the midnight after the stamp when that is sooner
    [InlineData("2026-03-10 10:00", "2026-03-10 10:20:00", 4, 40, 0)]
    [InlineData("2026-03-10 10:00", "2026-03-10 14:58:00", 0, 2, 0)]
    [InlineData("2026-03-10 10:00", "2026-03-10 14:59:59", 0, 0, 1)]
    [InlineData("2026-03-10 10:00", "2026-03-10 14:59:59.200", 0, 0, 1)] // rounded up: 0 only when due
    [InlineData("2026-03-10 10:00", "2026-03-10 10:00:00", 5, 0, 0)]
    [InlineData("2026-03-10 19:00", "2026-03-10 19:30:00", 4, 30, 0)]
    [InlineData("2026-03-10 21:00", "2026-03-10 22:30:00", 1, 30, 0)]
    [InlineData("2026-03-10 23:00", "2026-03-10 23:59:30", 0, 0, 30)]
    [InlineData("2026-03-31 20:00", "2026-03-31 20:15:00", 3, 45, 0)]
    public void The_countdown_is_the_time_to_the_refill_by_the_stamp_and_the_clock(string stamp, string now, int h, int min, int s)
    {
        using var f = new GameFixture();
        Store(0, At(stamp), hourSpan: 5, minutesSpan: 59, secondSpan: 59);
        Clock.Now = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        var m = Start(f);
        Assert.Equal((h, min, s), Spans(m));
        Assert.Equal(0, m.moneyData.heart);
        // One real second later, by the clock, one second less, and it is what the store holds.
        Clock.Advance(TimeSpan.FromSeconds(1));
        f.Host.Step(60);
        var left = new TimeSpan(h, min, s) - TimeSpan.FromSeconds(1);
        if (left > TimeSpan.Zero)
        {
            Assert.Equal((left.Hours, left.Minutes, left.Seconds), Spans(m));
            Assert.Contains($"<secondSpan>{left.Seconds}</secondSpan>", f.Prefs.GetString("RegenData"));
        }
        else Assert.Equal(5, m.moneyData.heart); // the refill came with the end of the count
    }

    [Fact]
    public void The_countdown_does_not_run_slow_or_fast_with_the_frames_only_with_the_clock()
    {
        using var f = new GameFixture();
        Store(0, At("2026-03-10 10:00"));
        var m = Start(f);
        // Frames with no clock time (a machine that slept, a stalled window) do not count it down.
        f.Host.StepSeconds(5);
        Assert.Equal((4, 40, 0), Spans(m));
        // Clock time with no frames (the game was not running) does.
        Clock.Advance(TimeSpan.FromMinutes(70));
        f.Host.StepSeconds(1);
        Assert.Equal((3, 30, 0), Spans(m));
    }

    [Theory]
    // what replaces the stored record while the countdown runs, hearts and spans once it is read again
    [InlineData("<RegenData><day>10</day><month>3</month><year>2026</year><hour>8</hour><hourSpan>2</hourSpan><minutesSpan>10</minutesSpan><secondSpan>30</secondSpan></RegenData>", 0, 2, 40, 0)]
    [InlineData("<RegenData><day>3</day><month>oops", 5, 4, 40, 0)] // unreadable: an ended period, refilled, a new one from now
    public void A_reload_reads_a_record_changed_in_the_store_not_the_one_last_saved(string text, int hearts, int h, int min, int s)
    {
        using var f = new GameFixture();
        Store(0, At("2026-03-10 10:00"));
        var m = Start(f);
        f.Host.StepSeconds(2);
        Assert.Equal((4, 40, 0), Spans(m));

        f.Prefs.SetString("RegenData", text);
        m.Init();
        Assert.Equal(hearts, m.moneyData.heart);
        // The stamp read back decides: 8h ends at 13:00; the refill's new period, stamped 10h, at 15:00.
        Assert.Equal((h, min, s), Spans(m));
        var left = new TimeSpan(h, min, s);
        Clock.Advance(TimeSpan.FromSeconds(1));
        f.Host.StepSeconds(1);
        left -= TimeSpan.FromSeconds(1);
        Assert.Contains($"<minutesSpan>{left.Minutes}</minutesSpan>", f.Prefs.GetString("RegenData"));
        Assert.Contains($"<secondSpan>{left.Seconds}</secondSpan>", f.Prefs.GetString("RegenData"));
    }

    [Fact]
    public void A_clock_set_back_before_the_stamp_restarts_the_period_instead_of_holding_hearts_for_a_year()
    {
        using var f = new GameFixture();
        Store(0, At("2027-12-31 22:00"));
        var m = Start(f);
        Assert.Equal(1, Warnings("earlier than the heart regeneration stamp"));
        Assert.Equal((2026, 3, 10, 10), (m.regenData.year, m.regenData.month, m.regenData.day, m.regenData.hour));
        Assert.Equal(0, m.moneyData.heart);

        Clock.Now = At("2026-03-10 15:00");
        f.Host.StepSeconds(1);
        Assert.Equal(5, m.moneyData.heart);
    }

    [Theory]
    [InlineData("<RegenData><day>3</day><month>oops")]                                               // does not parse
    [InlineData("<RegenData><day>31</day><month>2</month><year>2026</year><hour>9</hour></RegenData>")] // no such date
    [InlineData("<RegenData><day>1</day><month>13</month><year>2026</year><hour>30</hour></RegenData>")]
    public void A_broken_regeneration_record_counts_as_an_ended_period(string text)
    {
        using var f = new GameFixture();
        XmlPrefs.Set("MoneysManager", new MoneyData { coin = 900, heart = 0 });
        f.Prefs.SetString("RegenData", text);
        var m = Start(f);
        Assert.Contains(Log.Recent, l => l.Level == LogLevel.Warning && l.Message.Contains("RegenData"));
        Assert.Equal(5, m.moneyData.heart);
        Assert.Equal(900, m.moneyData.coin);
        Assert.Equal(10, m.regenData.hour);
    }

    [Fact]
    public void A_zero_hour_period_grants_once_instead_of_recursing()
    {
        // Every check is "due" with no period length; the grant's own reload must not grant again.
        using var f = new GameFixture();
        Store(0, At("2026-03-10 10:00"));
        Clock.Now = At("2026-03-10 11:20");
        var o = f.Scene.Create("Managers", active: false);
        var m = o.AddComponent<MoneysManager>();
        m.regenHour = 0;
        o.SetActive(true);
        Assert.Equal(1, m.moneyData.heart);
        f.Host.StepSeconds(2);
        Assert.Equal(1, m.moneyData.heart);
    }

    [Theory]
    // the regeneration record before the first game: none stored (the packaged one), the one earlier
    // builds stored on the first start, a period that ended days ago with hearts refilled since
    [InlineData(null, 5)]
    [InlineData("legacy", 5)]
    [InlineData("2026-03-08 09:00", 5)]
    [InlineData(null, 2)]      // a legacy save with hearts below full and no period ever started
    public void A_restart_right_after_paying_a_heart_never_gains_hearts(string? stamp, int hearts)
    {
        var dir = GameFixture.NewDataDir();
        int left;
        using (var f = new GameFixture(dataDir: dir))
        {
            XmlPrefs.Set("MoneysManager", new MoneyData { coin = 100, heart = hearts });
            if (stamp == "legacy") XmlPrefs.Set("RegenData", new RegenData { year = 2000, month = 1, day = 1 });
            else if (stamp != null) Store(hearts, At(stamp));
            var m = Start(f);
            Assert.Equal(hearts, m.moneyData.heart);
            m.PayHeart(1);
            left = m.moneyData.heart;
            Assert.Equal(hearts - 1, left);
            f.Host.Step();
        }
        Clock.Now = Clock.Now.AddMinutes(3);
        using (var f = new GameFixture(dataDir: dir))
        {
            var m = Start(f);
            Assert.Equal(left, m.moneyData.heart);
            Assert.True(m.IsCountingDown, "a period runs while hearts are below full");
        }
        // The period that payment started is honoured when it ends.
        Clock.Now = Clock.Now.AddHours(5);
        using (var f = new GameFixture(dataDir: dir))
            Assert.True(Start(f).moneyData.heart > left);
    }
}
