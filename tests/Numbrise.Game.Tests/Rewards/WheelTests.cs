/*
 * Checks the spin wheel: the draw, the walk of the frame to the drawn slot, the payment, and the
 * countdown that gives five new turns once they are used up. FortunesManager holds the slots'
 * rates and rewards, the turns and the seconds left, while SpinController on the UISpin screen
 * moves the frame. Tests fix the result with OnlyWinner, open the wheel with OpenWheel and spin
 * with SpinToEnd, then compare slot, balance and stored turns. A restart builds a new manager and
 * a new screen, so rates and controllers from before it no longer apply.
 */
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Ads;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests.Rewards;

public class WheelTests
{
    private static readonly DateTime Start = new(2026, 3, 10, 10, 20, 0);

    /// <summary>
    /// Returns the controller that sits on the dialog's own object. It has to be fetched again
    /// after a restart.
    /// </summary>
    private static SpinController OpenWheel(RewardsFixture r)
    {
        r.Open("Btn Spin");
        Assert.True(r.Fx.IsOpen<UISpin>());
        return Dialog<UISpin>.Instance!.GetComponent<SpinController>()!;
    }

    /// <summary>
    /// Waits up to 3600 frames for the spin to finish. It needs an open wheel with a turn left, or
    /// the check right after the press fails.
    /// </summary>
    private static void SpinToEnd(RewardsFixture r, SpinController spin)
    {
        r.Fx.Press<UISpin>("Panel/Btn Start");
        Assert.True(spin.IsSpinning);
        Assert.True(r.Fx.Host.StepUntil(() => !spin.IsSpinning, 60 * 60), "the spin did not end");
    }

    /// <summary>Only slot <paramref name="winner"/> has weight: the draw is known.</summary>
    private static void OnlyWinner(FortunesManager f, int winner)
    {
        for (var i = 0; i < f.rewards.Length; i++) f.rewards[i].rate = i == winner ? 1f : 0f;
    }

    /// <summary>
    /// Relies on the container's children standing in slot order, so child 5 is the tile of reward
    /// 5.
    /// </summary>
    private static Vector3 SlotAt(SpinController spin, int i) => spin.container!.Transform.GetChild(i).Position;

    /// <summary>
    /// Going from slot 3 to slot 5 takes 2 steps and three full rounds of eight take 24, which
    /// makes 26; the 2 extra rounds are among the three.
    /// </summary>
    [Fact]
    public void From_slot_3_to_a_winner_at_5_with_2_extra_rounds_the_frame_makes_26_slowing_steps_and_the_win_is_paid()
    {
        using var r = new RewardsFixture(Start);
        OnlyWinner(r.Fortunes, 5);
        var spin = OpenWheel(r);
        // Set after opening, because opening the wheel puts the frame on the stored slot and would
        // replace this value.
        spin.currentSlot = 3;
        spin.varianceRound = new Vector2(2, 3);
        var won = r.Fortunes.rewards[5];
        var before = r.Money.GetMoneyData().magicSkill;
        Assert.Equal(PrizeKind.Magic, won.prize);

        var frame = spin.slotBoder!.Transform;
        // Holds the frame numbers at which the marker changed place. The differences between
        // neighbours are the waits: moves at 10, 12 and 15 give gaps of 2 and 3.
        var moves = new List<long>();
        var last = frame.Position;
        r.Fx.Press<UISpin>("Panel/Btn Start");
        Assert.False(spin.btnStart!.Interactable);
        while (spin.IsSpinning && moves.Count < 100)
        {
            r.Fx.Host.Step();
            if (frame.Position != last) moves.Add(r.Fx.Host.Frame);
            last = frame.Position;
        }
        Assert.Equal(26, spin.targetPoint);
        Assert.Equal(5, spin.currentSlot);
        Assert.Equal(SlotAt(spin, 5), frame.Position);
        // Each wait is a little longer than the one before.
        var gaps = moves.Zip(moves.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps[^1] > gaps[1] + 10, $"no slowing down: {string.Join(",", gaps)}");
        Assert.Equal(before + won.value, r.Money.GetMoneyData().magicSkill);
        // One of the five turns is used by the spin.
        Assert.Equal(4, r.Fortunes.GetFortunesData().turn);
        Assert.True(spin.btnStart.Interactable);
    }

    /// <summary>
    /// With no weight at all the first slot wins. Otherwise a rate as small as 0.001 takes the
    /// whole draw if the others are 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 0f, 0f, 0f }, 0)]
    [InlineData(new[] { 0f, 0f, 0f, 3f }, 3)]
    [InlineData(new[] { 0f, 0.001f, 0f, 0f }, 1)]
    public void A_slot_of_rate_0_wins_only_when_every_slot_has_rate_0(float[] rates, int winner)
    {
        using var fx = new GameFixture(seed: 11);
        var obj = fx.Scene.Create("Managers", active: false);
        var f = obj.AddComponent<FortunesManager>();
        f.rewards = rates.Select(rt => new FortunesRewards { rate = rt }).ToArray();
        obj.SetActive(true);
        // Repeated because a single draw could land on the right slot by luck.
        for (var i = 0; i < 500; i++)
        {
            f.FindReward();
            Assert.Equal(winner, f.GetNowIndex());
        }
    }

    [Fact]
    public void The_fifth_spin_starts_the_refill_countdown_which_goes_on_across_a_restart_and_ends_in_five_spins()
    {
        using var r = new RewardsFixture(Start);
        var spin = OpenWheel(r);
        for (var i = 0; i < 5; i++) SpinToEnd(r, spin);
        Assert.Equal(0, r.Fortunes.GetFortunesData().turn);
        // The refill takes 300 seconds, shown as 5:00, and starts in full when the fifth turn is
        // used.
        Assert.Equal(300f, r.Fortunes.GetFortunesData().second);
        r.Fx.Host.Step();
        Assert.Equal("Play Turn \n0", spin.txtCurrentPlayTurn!.Value);
        // Two digits of seconds: 4:05 must not read as 4:50.
        Assert.Equal("Reset Minute \n5:00", spin.txtResetTime!.Value);
        Assert.False(spin.btnStart!.Interactable);
        Assert.True(spin.btnMoreTurn!.Interactable);
        // Pressing the disabled button must not start a sixth spin.
        r.Fx.Press<UISpin>("Panel/Btn Start");
        Assert.False(spin.IsSpinning);

        // 300 less 55 leaves 245 seconds, or 4:05, a value whose seconds need the leading zero.
        r.Seconds(55);
        Assert.Equal("Reset Minute \n4:05", spin.txtResetTime.Value);
        r.Restart();
        // Time spent closed does not count: the stored seconds go on, less the intro's few seconds.
        var atMain = r.Fortunes.GetFortunesData().second;
        Assert.InRange(atMain, 235f, 245f);
        r.Seconds(10);
        Assert.Equal(atMain - 10, r.Fortunes.GetFortunesData().second);
        // Ten seconds have been played since atMain, so this runs one second past the end: from
        // 242, 232 are left and 233 are played.
        r.Seconds((int)atMain - 9);
        Assert.Equal(5, r.Fortunes.GetFortunesData().turn);
        Assert.Equal(0f, r.Fortunes.GetFortunesData().second);
        Assert.False(r.Fortunes.IsCountingDown);
    }

    /// <summary>
    /// The second round repeats the first on the same open screen, so a countdown that could not
    /// start again after its refill would fail here.
    /// </summary>
    [Fact]
    public void A_second_refill_counts_down_and_refills_as_the_first_did()
    {
        using var r = new RewardsFixture(Start);
        var spin = OpenWheel(r);
        for (var round = 0; round < 2; round++)
        {
            for (var i = 0; i < 5; i++) SpinToEnd(r, spin);
            Assert.Equal(300f, r.Fortunes.GetFortunesData().second);
            Assert.True(r.Fortunes.IsCountingDown);
            r.Seconds(30);
            Assert.Equal(270f, r.Fortunes.GetFortunesData().second);
            // The counter draws the second it finds at its next update.
            r.Fx.Host.Step();
            // The extra frame may have crossed into the next second, so 269 is accepted as well.
            // The expected text is built from the value just read: 270 gives 4:30 and 269 gives
            // 4:29.
            var left = (int)r.Fortunes.GetFortunesData().second;
            Assert.InRange(left, 269, 270);
            Assert.Equal($"Reset Minute \n{left / 60}:{left % 60:00}", spin.txtResetTime!.Value);
            // One second more than the 270 left, so the refill is certain to have come.
            r.Seconds(271);
            Assert.Equal(5, r.Fortunes.GetFortunesData().turn);
            Assert.Equal(0f, r.Fortunes.GetFortunesData().second);
            Assert.False(r.Fortunes.IsCountingDown);
            Assert.Equal("Play Turn \n5", spin.txtCurrentPlayTurn!.Value);
            Assert.Equal("", spin.txtResetTime.Value);
        }
    }

    [Fact]
    public void After_a_reopen_the_frame_stands_on_the_slot_that_was_paid_and_the_next_spin_counts_from_it()
    {
        using var r = new RewardsFixture(Start);
        OnlyWinner(r.Fortunes, 2);
        var spin = OpenWheel(r);
        // Worked out before the spin: the coins held plus the value of slot 2, which must also be
        // the balance after the restart.
        var won = r.Money.GetMoneyData().coin + r.Fortunes.rewards[2].value;
        SpinToEnd(r, spin);
        Assert.Equal(won, r.Money.GetMoneyData().coin);
        r.Fx.Press<UISpin>("Panel/Btn Close");
        r.Fx.Host.Step(2);
        Assert.False(r.Fx.IsOpen<UISpin>());

        // A fresh screen, and a fresh run: nothing but the stored position is left of the last spin.
        r.Restart();
        Assert.Equal(won, r.Money.GetMoneyData().coin);
        Assert.Equal(4, r.Fortunes.GetFortunesData().turn);
        // Rates were set on the previous run's manager, so the new one has to be given its winner
        // again.
        OnlyWinner(r.Fortunes, 6);
        spin = OpenWheel(r);
        Assert.Equal(2, spin.currentSlot);
        Assert.Equal(SlotAt(spin, 2), spin.slotBoder!.Transform.Position);
        var coins = r.Money.GetMoneyData().coin;
        SpinToEnd(r, spin);
        Assert.Equal(6, spin.currentSlot);
        Assert.Equal(SlotAt(spin, 6), spin.slotBoder.Transform.Position);
        // The number of full rounds may vary. What remains after taking out rounds of eight must
        // be the 4 steps from slot 2 to slot 6, so 20 or 28 would both pass.
        Assert.Equal(0, (spin.targetPoint - (6 - 2)) % 8);
        Assert.Equal(coins + r.Fortunes.rewards[6].value, r.Money.GetMoneyData().coin);
    }

    [Fact]
    public void Closing_the_wheel_mid_spin_still_ends_on_the_drawn_slot_and_pays_it()
    {
        using var r = new RewardsFixture(Start);
        OnlyWinner(r.Fortunes, 1);
        var spin = OpenWheel(r);
        var hearts = r.Money.GetMoneyData().heart;
        r.Fx.Press<UISpin>("Panel/Btn Start");
        // Twenty frames leave the spin under way, as the next check makes sure, so the back key
        // really interrupts it.
        r.Fx.Host.Step(20);
        Assert.True(spin.IsSpinning);
        r.Fx.Host.PressKey(Numbrise.Engine.Key.Back);
        r.Fx.Host.Step(2);
        Assert.False(r.Fx.IsOpen<UISpin>());
        Assert.True(r.Fx.IsOpen<UIMain>());
        // The back key was the wheel's: the game goes on.
        Assert.False(r.Fx.Scene.App.QuitRequested);
        Assert.Equal(hearts + 1, r.Money.GetMoneyData().heart);
        // The interrupted spin costs one turn, the same as a finished one.
        Assert.Equal(4, r.Fortunes.GetFortunesData().turn);
        spin = OpenWheel(r);
        Assert.Equal(1, spin.currentSlot);
    }

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 0)]
    public void More_spins_shows_a_rewarded_ad_first_and_refills_only_after_a_full_view(bool watched, int turns)
    {
        using var r = new RewardsFixture(Start);
        r.Fx.Scene.App.InternetOverride = true;
        var spin = OpenWheel(r);
        // Uses up the turns and so starts the countdown, whose seconds show below whether the
        // refill took place.
        for (var i = 0; i < 5; i++) SpinToEnd(r, spin);
        Assert.True(r.Fx.Host.StepUntil(() => Zorq.ZORQManager.isLoadAdvertment("magicitem_rw"), 600), "no rewarded ad loaded");
        r.Fx.Press<UISpin>("Panel/Btn More Turn");
        var card = HouseAdOverlay.Showing;
        Assert.NotNull(card);
        // Opening the ad gives nothing yet; the turns have to wait for its outcome.
        Assert.Equal(0, r.Fortunes.GetFortunesData().turn);
        // Runs past the ad's remaining time, rounded up to whole frames. Skipping this makes the
        // tap below an early close.
        if (watched) r.Fx.Host.Step((int)MathF.Ceiling(card.Remaining * 60) + 1);
        r.Fx.Host.TapObject(card.CloseButton!);
        r.Fx.Host.Step(3);
        Assert.Equal(turns, r.Fortunes.GetFortunesData().turn);
        // A refill also ends the countdown, so 0 seconds are left. After an early close the
        // countdown still stands at about 300 and the start button stays disabled.
        Assert.Equal(watched ? 0f : 300f, r.Fortunes.GetFortunesData().second, 0.5f);
        Assert.Equal(watched, spin.btnStart!.Interactable);
    }
    [Theory]
    // Seconds into the countdown at which the game is killed: between the old half-minute stores too.
    [InlineData(22)]
    [InlineData(29)]
    [InlineData(61)]
    public void A_game_killed_mid_countdown_finds_the_second_it_was_killed_at_in_the_saves_on_disk(int played)
    {
        using var r = new RewardsFixture(Start);
        var spin = OpenWheel(r);
        for (var i = 0; i < 5; i++) SpinToEnd(r, spin);
        Assert.Equal(300f, r.Fortunes.GetFortunesData().second);
        r.Seconds(played);
        var left = r.Fortunes.GetFortunesData().second;
        // Whole seconds are played, so the rest must be exact: 22 played leave 278.
        Assert.Equal(300f - played, left);
        // What a killed game leaves: the file as the last frame's save wrote it, read by a new store.
        using var onDisk = new Prefs(r.DataDir);
        // The running game has been neither closed nor restarted, as quitting would write the
        // saves and hide a countdown that is stored too seldom.
        var stored = XmlPrefs.Parse<FortunesData>(onDisk.GetString("FortunesManager"), "test");
        Assert.NotNull(stored);
        Assert.Equal(left, stored!.second);
        Assert.Equal(0, stored.turn);
    }
}
