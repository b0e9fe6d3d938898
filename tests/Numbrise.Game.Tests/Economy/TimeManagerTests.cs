/*
 * Checks the remembered moment that decides when a new day, hour or other period has begun. A
 * first start remembers the clock's current time and stores it, a later start loads the stored
 * moment, and Save moves it to now. The IsPer methods compare a given moment with the remembered
 * one. Since a start reads the clock, each test sets Clock.Now before calling Start. Range
 * arithmetic, damaged records and the time scale are covered as well.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;

namespace Numbrise.Game.Tests.Economy;

public class TimeManagerTests : ClockScope
{
    private static TimeManager Start(GameFixture f) => f.Scene.Create("Managers").AddComponent<TimeManager>();

    /// <summary>
    /// Needed where seconds matter. The format is exact, so a row typed in another shape throws
    /// instead of being misread.
    /// </summary>
    private static DateTime Moment(string text) =>
        DateTime.ParseExact(text, "yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A part answers yes when it is larger than the remembered one or when a coarser part already
    /// did. For 2026-02-28 against 2026-03-10, month 2 is not above 3, but day 28 is above 10, so
    /// day, hour, minute and second all say yes. It is therefore not a plain earlier-or-later
    /// comparison.
    /// </summary>
    [Theory]
    // remembered, moment, then later year / month / day / hour / minute / second as Y or n
    [InlineData("2026-01-31 23:59:59", "2026-02-01 00:00:00", "nYYYYY")] // month end
    [InlineData("2025-12-31 23:59:59", "2026-01-01 00:00:00", "YYYYYY")] // year end
    [InlineData("2026-03-10 10:20:00", "2026-03-10 23:59:59", "nnnYYY")] // same day
    [InlineData("2026-03-10 10:20:30", "2026-03-10 10:20:31", "nnnnnY")]
    [InlineData("2026-03-10 10:20:30", "2026-03-10 10:20:30", "nnnnnn")]
    [InlineData("2026-03-10 10:20:30", "2026-03-08 09:10:20", "nnnnnn")] // set back within the month
    [InlineData("2026-03-10 10:20:30", "2025-05-01 00:00:00", "nYYYYY")] // set back a year, later month
    [InlineData("2026-03-10 10:20:30", "2026-02-28 23:00:00", "nnYYYY")] // part by part: day 28 > 10
    public void Comparisons_go_part_by_part(string remembered, string moment, string expected)
    {
        using var f = new GameFixture();
        Clock.Now = Moment(remembered);
        var t = Start(f);
        var m = Moment(moment);
        // The order must match the six letters in the rows, from year down to second.
        var got = new[] { t.IsPerYear(m), t.IsPerMonth(m), t.IsPerDay(m), t.IsPerHour(m), t.IsPerMinute(m), t.IsPerSecond(m) };
        Assert.Equal(expected, string.Concat(got.Select(b => b ? 'Y' : 'n')));
    }

    [Fact]
    public void The_daily_step_is_granted_once_a_calendar_day_across_restarts()
    {
        var dir = GameFixture.NewDataDir();
        var steps = 0;
        // Follows the caller's pattern of ask, grant, then save. Save moves the remembered moment
        // to now; without it, the second call on the same day would grant another step.
        void OpenCheckIn(TimeManager t)
        {
            if (!t.IsPerDay(GameClock.Now)) return;
            steps++;
            t.Save();
        }

        using (var f = new GameFixture(dataDir: dir))
        {
            var t = Start(f);
            // The first start is stored at once: a restart the next day must still count from it.
            Assert.True(f.Prefs.HasKey("TimeManager"));
            OpenCheckIn(t); // first start: the remembered moment is now
            Clock.Now = At("2026-03-10 23:59");
            OpenCheckIn(t);
            Assert.Equal(0, steps);
            // Two minutes after the last check, but on a new date: the calendar day counts, not 24
            // elapsed hours.
            Clock.Now = At("2026-03-11 00:01");
            OpenCheckIn(t);
            OpenCheckIn(t);
            Assert.Equal(1, steps);
        }

        Clock.Now = At("2026-03-11 18:00");
        using (var f = new GameFixture(dataDir: dir))
        {
            var t = Start(f);
            // The moment loaded is that of the last Save, 00:01, and not the 18:00 of this start.
            // Otherwise restarting would shift the day being counted.
            Assert.Equal((2026, 3, 11, 0, 1), (t.data.year.year, t.data.year.month, t.data.year.day, t.data.day.hour, t.data.day.minute));
            OpenCheckIn(t);
            Assert.Equal(1, steps);
            // Day 1 is below the remembered 11, so this step is granted only because the month is
            // larger.
            Clock.Now = At("2026-04-01 08:00");
            OpenCheckIn(t);
            Assert.Equal(2, steps);
        }
    }

    [Fact]
    public void Day_range_and_target_range_subtract_part_by_part()
    {
        using var f = new GameFixture();
        Clock.Now = Moment("2026-03-10 10:30:45");
        var t = Start(f);
        // What is left of the day is counted from 23:59:59 down to the given moment: 23 - 13, 59 -
        // 45 and 59 - 10. The remembered 10:30:45 plays no part.
        var left = t.GetPerDayRange(Moment("2026-03-10 13:45:10"));
        Assert.Equal((10, 14, 49), (left.hour, left.minute, left.second));
        var range = t.GetTargetTimeRange(Moment("2027-02-01 09:00:50"));
        // Each part is target minus remembered with no borrowing, so parts can be negative: month
        // 2 - 3 = -1 and day 1 - 10 = -9. The result is not a normalised duration.
        Assert.Equal((1, -1, -9), (range.year.year, range.year.month, range.year.day));
        Assert.Equal((-1, -30, 5), (range.day.hour, range.day.minute, range.day.second));
    }

    [Fact]
    public void Stored_record_nests_its_two_parts_and_reads_back()
    {
        using var f = new GameFixture();
        var t = Start(f);
        t.Save();
        var xml = f.Prefs.GetString("TimeManager");
        // The patterns fix the element names, nesting and order but allow any white space, so a
        // change of indentation alone does not fail.
        Assert.Matches(@"<day>\s*<hour>10</hour>\s*<minute>20</minute>\s*<second>0</second>\s*</day>", xml);
        Assert.Matches(@"<year>\s*<day>10</day>\s*<month>3</month>\s*<year>2026</year>\s*</year>", xml);
        Assert.Same(t, TimeManager.Instance);
    }

    [Theory]
    [InlineData("<TimeData><day><hour>1")]   // does not parse: the start time stays remembered
    [InlineData("<TimeData></TimeData>")]    // parts missing: empty parts, every later moment counts
    public void A_broken_record_leaves_a_usable_moment(string text)
    {
        using var f = new GameFixture();
        f.Prefs.SetString("TimeManager", text);
        var t = Start(f);
        // Both parts must exist even when the record lacked them, because the comparisons read
        // them and would throw on null.
        Assert.NotNull(t.data.day);
        Assert.NotNull(t.data.year);
        Assert.True(t.IsPerDay(At("2026-03-11 09:00")));
    }

    [Fact]
    public void A_clock_earlier_than_the_remembered_moment_is_logged()
    {
        using var f = new GameFixture();
        Clock.Now = At("2026-06-10 12:00");
        // Leaves 10 June in the preferences for the second manager, which is then started with the
        // clock two days earlier.
        Start(f).Save();
        Clock.Now = At("2026-06-08 12:00");
        var t = Start(f);
        Assert.Equal(1, Warnings("earlier than the remembered moment"));
        Assert.False(t.IsPerDay(GameClock.Now));
    }

    /// <summary>
    /// Zero is a valid scale and stops game time. A negative number or NaN is dropped, which leaves
    /// the scale at the 1 it had before.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void ChangeScale_sets_the_time_scale_and_ignores_impossible_values(float value, float expected)
    {
        using var f = new GameFixture();
        var t = Start(f);
        t.ChangeScale(value);
        Assert.Equal(expected, f.Scene.Time.TimeScale);
    }
}
