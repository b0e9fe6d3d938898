/*
 * Drives the check-in calendar through its screen and its manager on a hand-set clock, and checks
 * which openings count a day, what a tap pays and what the saves keep. A typical test builds a
 * RewardsFixture at Start, moves r.Clock.Now, opens the screen with OpenCheckIn, finds a slot with
 * SlotOfDay and then compares the slot's look with the balances and the stored data. OpenCheckIn
 * needs the main screen, so a test must call CloseCheckIn before it opens the calendar again, and
 * after r.Restart() it must fetch the screen anew. The loop test does without screens and sets up
 * a bare CheckInManager with three days.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Scene;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests.Rewards;

public class CheckInTests
{
    /// <summary>
    /// The time of day matters: 13 hours later is 23:20 on the same date, while a day later less 10
    /// hours is 00:20 on the next one.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 10, 10, 20, 0);

    /// <summary>
    /// Goes through r.Open, which fails unless the main screen is showing. The returned screen
    /// belongs to the current run, so it must not be used after a restart.
    /// </summary>
    private static UICheckIn OpenCheckIn(RewardsFixture r)
    {
        r.Open("Btn CheckIn");
        Assert.True(r.Fx.IsOpen<UICheckIn>());
        return Dialog<UICheckIn>.Instance!;
    }

    /// <summary>
    /// The frame after the press lets the close take effect. The last check confirms that the main
    /// screen is back, which the next r.Open relies on.
    /// </summary>
    private static void CloseCheckIn(RewardsFixture r)
    {
        r.Fx.Press<UICheckIn>("Panel/Btn Close");
        r.Fx.Host.Step();
        Assert.True(r.Fx.IsOpen<UIMain>());
    }

    /// <summary>
    /// Finds a slot by the reward its prefabIndex leads to, not by its place in Slots, and passes
    /// over slots without a reward. The kind must match too: a day that has just a Special reward
    /// makes First throw unless the caller asks for Special.
    /// </summary>
    private static CheckInSlot SlotOfDay(UICheckIn screen, int day, CheckInKind kind = CheckInKind.Normal) =>
        screen.Slots.First(s => CheckInManager.Instance!.GetCheckInReward(s.prefabIndex) is { } rw && rw.day == day && rw.kind == kind);

    [Fact]
    public void A_day_is_counted_once_per_calendar_day_the_screen_is_opened_and_skipped_days_do_not_add_up()
    {
        using var r = new RewardsFixture(Start);
        var screen = OpenCheckIn(r);
        // The first day of play counts nothing: nothing is ready yet.
        Assert.Equal(0, r.CheckIn.GetCheckInData().day);
        Assert.All(screen.Slots, s => Assert.Equal(SlotLook.Waiting, s.Look));
        CloseCheckIn(r);

        r.Clock.Now = Start.AddHours(13); // 23:20, same day
        OpenCheckIn(r);
        CloseCheckIn(r);
        Assert.Equal(0, r.CheckIn.GetCheckInData().day);

        // Just 14 hours after the first opening, so a count here shows that the date decides and
        // not 24 elapsed hours.
        r.Clock.Now = Start.AddDays(1).AddHours(-10); // 00:20 the next day
        screen = OpenCheckIn(r);
        Assert.Equal(1, r.CheckIn.GetCheckInData().day);
        Assert.Equal(SlotLook.Ready, SlotOfDay(screen, 1).Look);
        Assert.Equal(SlotLook.Waiting, SlotOfDay(screen, 2).Look);
        Assert.Equal("DAY 1", SlotOfDay(screen, 1).txtDay!.Value);
        Assert.Equal("x100", SlotOfDay(screen, 1).txtRewardValue!.Value);
        // Another visit on the date already counted must leave the count at 1.
        CloseCheckIn(r);
        OpenCheckIn(r);
        CloseCheckIn(r);
        Assert.Equal(1, r.CheckIn.GetCheckInData().day);

        // The last counted date was 11 March and this is 15 March. The count goes from 1 to 2, not
        // to 5, because one opening adds one day however many dates were missed.
        r.Clock.Now = Start.AddDays(5);
        OpenCheckIn(r);
        Assert.Equal(2, r.CheckIn.GetCheckInData().day);
    }

    /// <summary>
    /// In the false case the calendar is not opened on the first day at all, so the day counted
    /// after the restart cannot depend on an earlier visit to the screen.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_player_who_quits_on_the_first_day_has_a_day_counted_when_coming_back_the_next(bool openedOnFirstDay)
    {
        using var r = new RewardsFixture(Start);
        if (openedOnFirstDay)
        {
            OpenCheckIn(r);
            CloseCheckIn(r);
            Assert.Equal(0, r.CheckIn.GetCheckInData().day);
        }
        // The clock moves before the restart, so the new run starts on the later date and meets
        // the earlier one just through the saves.
        r.Clock.Now = Start.AddDays(1);
        r.Restart();
        var screen = OpenCheckIn(r);
        Assert.Equal(1, r.CheckIn.GetCheckInData().day);
        Assert.Equal(SlotLook.Ready, SlotOfDay(screen, 1).Look);
        CloseCheckIn(r);
        // And the day after that, after another restart.
        r.Clock.Now = Start.AddDays(2);
        r.Restart();
        OpenCheckIn(r);
        Assert.Equal(2, r.CheckIn.GetCheckInData().day);
    }

    [Fact]
    public void A_reached_reward_is_paid_once_an_unreached_one_not_at_all_and_both_survive_a_restart()
    {
        using var r = new RewardsFixture(Start);
        OpenCheckIn(r);
        CloseCheckIn(r);
        r.Clock.Now = Start.AddDays(1);
        var screen = OpenCheckIn(r);
        // Balances are noted before the taps, and the checks below compare against them, so the
        // test does not depend on what a new player starts with.
        var coins = r.Money.GetMoneyData().coin;
        var hearts = r.Money.GetMoneyData().heart;

        r.Fx.Host.TapObject(SlotOfDay(screen, 2).GameObject); // not reached
        r.Fx.Host.Step();
        Assert.Equal(hearts, r.Money.GetMoneyData().heart);
        Assert.Equal(SlotLook.Waiting, SlotOfDay(screen, 2).Look);

        var day1 = SlotOfDay(screen, 1);
        r.Fx.Host.TapObject(day1.GameObject);
        r.Fx.Host.Step();
        Assert.Equal(coins + 100, r.Money.GetMoneyData().coin);
        Assert.Equal(SlotLook.Collected, day1.Look);
        Assert.Equal(Color.White, day1.icoChecked!.Color);
        // A second tap on the collected slot must leave the total at coins + 100, not coins + 200.
        r.Fx.Host.TapObject(day1.GameObject);
        r.Fx.Host.Step();
        Assert.Equal(coins + 100, r.Money.GetMoneyData().coin);

        r.Restart();
        Assert.Equal(coins + 100, r.Money.GetMoneyData().coin);
        // The saves hold the day number itself, once, in spite of the two taps.
        Assert.Equal(new[] { 1 }, r.CheckIn.GetCheckInData().checkeds);
        screen = OpenCheckIn(r);
        Assert.Equal(SlotLook.Collected, SlotOfDay(screen, 1).Look);
    }

    [Fact]
    public void Only_reached_days_show_their_reward_picture_also_after_a_reopen_and_a_collection()
    {
        using var r = new RewardsFixture(Start);
        // Compares each slot's picture with its look: a waiting slot shows the common gift, while
        // a ready or collected one shows the reward's own picture.
        void Check(UICheckIn screen)
        {
            foreach (var s in screen.Slots)
            {
                var reward = r.CheckIn.GetCheckInReward(s.prefabIndex)!;
                var expected = s.Look == SlotLook.Waiting ? RewardTables.Gift : reward.sprAvatar;
                Assert.True(expected == s.imgPreview!.Sprite, $"day {reward.day} ({s.Look}) shows {s.imgPreview.Sprite}, not {expected}");
            }
        }
        Check(OpenCheckIn(r));
        CloseCheckIn(r);
        r.Clock.Now = Start.AddDays(1);
        var screen = OpenCheckIn(r);
        Check(screen);
        // Called directly, with no frame run before the next Check, so the pictures must be right
        // as soon as the call returns.
        SlotOfDay(screen, 1).OnReward();
        Check(screen);
        CloseCheckIn(r);
        Check(OpenCheckIn(r));
    }

    [Fact]
    public void Two_rewards_of_one_day_are_collected_and_paid_together()
    {
        // The game's calendar has one reward a day; a table with two on one day still pays both at once.
        using var r = new RewardsFixture(Start);
        // The table is replaced before the screen opens, so the slots are looked up against these
        // three rewards. Day 2 appears twice, told apart by kind.
        r.CheckIn.rewards = new[]
        {
            new CheckInReward { day = 1, prize = PrizeKind.Coin, value = 100, name = "rwcoin" },
            new CheckInReward { day = 2, prize = PrizeKind.Heart, value = 3, name = "rwheart" },
            new CheckInReward { day = 2, prize = PrizeKind.Coin, value = 500, name = "rwcoin", kind = CheckInKind.Special },
        };
        // The stored state is written first and then read by Load: two days reached and day 1
        // collected, which leaves both rewards of day 2 ready.
        XmlPrefs.Set("CheckInManager", new CheckInData { day = 2, checkeds = { 1 } });
        r.CheckIn.Load();
        var screen = OpenCheckIn(r);
        var before = r.Money.GetMoneyData();
        // Plain numbers are taken before the tap, so the baseline stays put even if the money
        // object itself changes.
        var (coins, hearts) = (before.coin, before.heart);
        Assert.Equal(SlotLook.Ready, SlotOfDay(screen, 2, CheckInKind.Special).Look);

        // The tap goes to the Normal slot, yet the Special one of the same day must become
        // collected and pay its 500 coins as well.
        r.Fx.Host.TapObject(SlotOfDay(screen, 2).GameObject);
        r.Fx.Host.Step();
        Assert.Equal(SlotLook.Collected, SlotOfDay(screen, 2).Look);
        Assert.Equal(SlotLook.Collected, SlotOfDay(screen, 2, CheckInKind.Special).Look);
        Assert.Equal(hearts + 3, r.Money.GetMoneyData().heart);
        Assert.Equal(coins + 500, r.Money.GetMoneyData().coin);
        // The special slot of the same day is collected already: tapping it pays nothing more.
        r.Fx.Host.TapObject(SlotOfDay(screen, 2, CheckInKind.Special).GameObject);
        r.Fx.Host.Step();
        Assert.Equal(coins + 500, r.Money.GetMoneyData().coin);
        // This form of Single looks for the value 2 and lets other entries stand, so day 1 may be
        // in the list. Two rewards collected together still enter their day once.
        Assert.Single(r.CheckIn.GetCheckInData().checkeds, 2);
    }

    [Fact]
    public void The_calendar_shows_each_of_its_days_once_a_week_to_a_row_with_the_big_day_at_its_end()
    {
        using var r = new RewardsFixture(Start);
        var screen = OpenCheckIn(r);
        r.Fx.Host.Step();
        // Sorted days are compared with 1 to maxDay, so a missing day and a doubled one both fail.
        var days = screen.Slots.Select(s => r.CheckIn.GetCheckInReward(s.prefabIndex)!.day).Order().ToArray();
        Assert.Equal(Enumerable.Range(1, r.CheckIn.maxDay), days);
        Assert.Equal(14, r.CheckIn.maxDay);
        var tiles = screen.Slots.ToDictionary(s => r.CheckIn.GetCheckInReward(s.prefabIndex)!.day, s => s.Transform.Position);
        foreach (var week in new[] { 0, 1 })
        {
            // Week 0 gives days 1 to 7 and week 1 gives days 8 to 14.
            var row = Enumerable.Range(week * 7 + 1, 7).ToArray();
            // One line a week, read left to right in day order.
            Assert.All(row, d => Assert.Equal(tiles[row[0]].Y, tiles[d].Y, 0.5f));
            for (var i = 1; i < row.Length; i++)
                Assert.True(tiles[row[i]].X > tiles[row[i - 1]].X, $"day {row[i]} is not right of day {row[i - 1]}");
            // Asking for the Special kind is itself a check: the lookup throws if day 7 or 14 has
            // no such slot.
            var last = SlotOfDay(screen, row[^1], CheckInKind.Special);
            Assert.Equal($"DAY {row[^1]}", last.txtDay!.Value);
        }
        Assert.True(tiles[8].Y < tiles[1].Y, "the second week is not under the first");
        // Every tile is inside the panel and none covers another.
        var panel = screen.Transform.Find("Panel")!;
        // Positions are treated as centres, so half the size on either side gives the edges.
        var half = panel.Owner.GetComponent<Image>()!.Size / 2;
        var tile = screen.Slots[0].GetComponent<Image>()!.Size;
        foreach (var (day, at) in tiles)
        {
            Assert.InRange(at.X - tile.X / 2, panel.Position.X - half.X, panel.Position.X + half.X);
            Assert.InRange(at.X + tile.X / 2, panel.Position.X - half.X, panel.Position.X + half.X);
            // Two tiles overlap when their centres are closer than one tile size on both axes.
            // Tiles that just touch pass, because the distance then equals the size.
            foreach (var (other, there) in tiles)
                if (other != day) Assert.False(Math.Abs(at.X - there.X) < tile.X && Math.Abs(at.Y - there.Y) < tile.Y, $"days {day} and {other} overlap");
        }
    }

    /// <summary>
    /// The pair 3 and 2 leaves day 3 ready, so the line asks for a tap; with 3 and 3 nothing is
    /// left to collect and the line names day 4.
    /// </summary>
    [Theory]
    // Days of play after the first (each opening the calendar), days collected, and the line shown.
    [InlineData(0, 0, "Your first reward comes tomorrow: open the calendar again then")]
    [InlineData(1, 0, "Tap a glowing day to collect its reward")]
    [InlineData(1, 1, "Next reward tomorrow: DAY 2")]
    [InlineData(3, 2, "Tap a glowing day to collect its reward")]
    [InlineData(3, 3, "Next reward tomorrow: DAY 4")]
    public void The_line_under_the_calendar_says_when_the_next_reward_comes(int laterDays, int collect, string line)
    {
        using var r = new RewardsFixture(Start);
        var screen = OpenCheckIn(r);
        // The calendar is opened on each date in turn, because a single opening after a jump of
        // three days would count one day.
        for (var d = 1; d <= laterDays; d++)
        {
            CloseCheckIn(r);
            r.Clock.Now = Start.AddDays(d);
            screen = OpenCheckIn(r);
        }
        for (var d = 1; d <= collect; d++)
        {
            r.Fx.Host.TapObject(SlotOfDay(screen, d).GameObject);
            r.Fx.Host.Step();
        }
        Assert.Equal(line, screen.txtHint!.Value);
    }

    [Fact]
    public void A_calendar_collected_to_its_last_day_says_it_is_complete()
    {
        using var r = new RewardsFixture(Start);
        // The count stands at the last day and all 14 days are marked, so there is neither a slot
        // to tap nor a next day to announce.
        XmlPrefs.Set("CheckInManager", new CheckInData { day = 14, checkeds = Enumerable.Range(1, 14).ToList() });
        r.CheckIn.Load();
        var screen = OpenCheckIn(r);
        Assert.Equal("Calendar complete: every reward collected", screen.txtHint!.Value);
    }

    /// <summary>
    /// With three days, one more day after the third gives 1 when looping and stays at 3 otherwise.
    /// The last row shows that looping leaves an ordinary step from 1 to 2 alone.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 1)]
    [InlineData(false, 3, 3)]
    [InlineData(true, 1, 2)]
    public void At_the_last_day_the_count_loops_to_1_or_stays_and_collected_marks_are_kept(bool loop, int dayBefore, int dayAfter)
    {
        using var fx = new GameFixture();
        var scene = fx.Scene;
        // The object stays inactive until maxDay, isLoop and rewards are set, so the manager is
        // activated with this test's values.
        var obj = scene.Create("Managers", active: false);
        var m = obj.AddComponent<CheckInManager>();
        m.maxDay = 3;
        m.isLoop = loop;
        m.rewards = new[] { new CheckInReward { day = 1 }, new CheckInReward { day = 2 }, new CheckInReward { day = 3 } };
        obj.SetActive(true);
        // Set after activation, so that the count starts from the test's value and not from what
        // the manager set up for itself.
        m.data = new CheckInData { day = dayBefore, checkeds = { 1, 2 } };
        m.Save();

        m.UpDay(1);
        Assert.Equal(dayAfter, m.GetCheckInData().day);
        Assert.Equal(new[] { 1, 2 }, m.GetCheckInData().checkeds);
        Assert.True(m.IsPerDay(0));
        Assert.Equal(!loop && dayAfter == 3, m.IsMax());
        // Reloaded from the store: what was saved is what is held.
        m.Init();
        // The test saved before UpDay and not after it, so finding the new count here shows that
        // UpDay stores it.
        Assert.Equal(dayAfter, m.GetCheckInData().day);
    }
}
