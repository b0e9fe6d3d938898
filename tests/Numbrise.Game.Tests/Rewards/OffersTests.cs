/*
 * Checks what the player is given outside play: coins for watched ads and their cool-down, the
 * heart screen's ad, the hearts' refill countdown and the free gift with its 20-minute wait. Ad
 * outcomes arrive in two ways, either sent straight to the listeners with
 * Eventon<AdStates>.Trigger or produced by showing an ad card and tapping its close button.
 * Fx.Host.Step runs frames while the wall clock stands still; r.Seconds moves both, and r.Clock
 * alone moves the time, so the choice between them matters in each test. The heart ad tests go
 * through OutOfHearts, which has to start from the main screen.
 */
using Numbrise.Engine;
using Numbrise.Game.Ads;
using Numbrise.Game.Ads.Networks;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Tests.Sdk;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests.Rewards;

public class OffersTests
{
    /// <summary>
    /// The refill tests count from this time of day: from 10:20 to the refill at 15:00 is 4 hours
    /// 40 minutes.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 10, 10, 20, 0);

    /// <summary>
    /// Counts the exact event name in the analytics file of the current data folder, so comparing
    /// with 1 catches both a missing event and a doubled one.
    /// </summary>
    private static int Count(RewardsFixture r, string name) => AnalyticsFile.Names(r.Fx.Game.DataDir).Count(n => n == name);

    [Fact]
    public void A_second_ad_outcome_shows_the_offer_again_and_restarts_the_cool_down_at_15_seconds()
    {
        using var r = new RewardsFixture(Start);
        var ads = AdRewardManager.Instance!;
        Assert.Equal(0, ads.GetWaitingSecond());
        // The upper bound is left out of the draw, so 70 to 71 can give just 70.
        ads.adRewards = new[] { new AdReward { name = "adrewardcoins", minRewardValue = 70, maxRewardValue = 71, prize = PrizeKind.Coin } };
        // The offer is drawn ahead of the view, so after the table is swapped it must be drawn
        // again or the old row's offer would be the one paid.
        ads.OnSetRewardValue();
        var offer = ads.GetRewardValue();
        var coins = r.Money.GetMoneyData().coin;

        // Sends the outcome without showing an ad. The frame that follows gives the notice time to
        // open.
        Eventon<AdStates>.Trigger(AdStates.Finish);
        r.Fx.Host.Step();
        Assert.True(r.Fx.IsOpen<UIAdReward>());
        Assert.Equal("+" + offer, Dialog<UIAdReward>.Instance!.txtRewardValue!.Value);
        Assert.Equal(15, ads.GetWaitingSecond());
        r.Seconds(2);
        Assert.Equal(13, ads.GetWaitingSecond());

        // Comes with 13 seconds left, so 15 on the next line shows a restart and not an addition
        // to what was left.
        Eventon<AdStates>.Trigger(AdStates.Finish);
        Assert.Equal(15, ads.GetWaitingSecond());
        // Keeps a value when it differs from the one before. The result must be exactly 15, 14 and
        // so on down to 0, so a skipped second or a jump back up would show. Sixteen seconds of
        // frames leave room for the 0 to appear.
        var seen = new List<int>();
        for (var i = 0; i < 16 * 60; i++)
        {
            r.Clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
            r.Fx.Host.Step();
            if (seen.Count == 0 || seen[^1] != ads.GetWaitingSecond()) seen.Add(ads.GetWaitingSecond());
        }
        Assert.Equal(Enumerable.Range(0, 16).Reverse(), seen);
        // Both views were paid; the cool-down is over and stored as such.
        Assert.Equal(coins + 2 * offer, r.Money.GetMoneyData().coin);
        Assert.Equal(0, XmlPrefs.Store.GetInt("AdRewardManager"));
    }

    /// <summary>
    /// Failed stands beside Finish because the cool-down follows the outcome, whether or not
    /// anything is paid.
    /// </summary>
    [Theory]
    [InlineData(AdStates.Finish)]
    [InlineData(AdStates.Failed)]
    public void An_ad_outcome_during_the_cool_down_starts_it_again_on_the_routine_it_ran_on(AdStates outcome)
    {
        using var r = new RewardsFixture(Start);
        var ads = AdRewardManager.Instance!;
        Eventon<AdStates>.Trigger(outcome);
        r.Seconds(2);
        Assert.True(ads.IsCoolingDown);
        r.Fx.Host.Step();
        // Taken while one cool-down is running. An equal count after the second outcome means that
        // one routine still serves it.
        var held = r.Fx.Scene.Routines.Count;
        Eventon<AdStates>.Trigger(outcome);
        // The stopped one is taken back, not left for the sweep beside a new one.
        Assert.Equal(held, r.Fx.Scene.Routines.Count);
        Assert.True(ads.IsCoolingDown);
        Assert.Equal(15, ads.GetWaitingSecond());
        r.Seconds(1);
        Assert.Equal(14, ads.GetWaitingSecond());
    }

    [Fact]
    public void The_notice_closed_and_opened_by_the_next_ad_shows_the_new_offer_and_still_closes()
    {
        using var r = new RewardsFixture(Start);
        var ads = AdRewardManager.Instance!;
        UIAdReward? first = null;
        // Each value is paired with value + 1 as the excluded upper bound, which fixes the offers
        // at 70 and then 120.
        foreach (var value in new[] { 70, 120 })
        {
            ads.adRewards = new[] { new AdReward { name = "adrewardcoins", minRewardValue = value, maxRewardValue = value + 1, prize = PrizeKind.Coin } };
            ads.OnSetRewardValue();
            Eventon<AdStates>.Trigger(AdStates.Finish);
            r.Fx.Host.Step();
            var shown = Dialog<UIAdReward>.Instance!;
            first ??= shown;
            // The second opening brings back the same dialog object, so the new amount has to be
            // written into it again and its close button has to keep working.
            Assert.Same(first, shown);
            Assert.Equal("+" + value, shown.txtRewardValue!.Value);
            shown.btnClose!.Click();
            r.Fx.Host.Step();
            Assert.False(r.Fx.IsOpen<UIAdReward>());
        }
    }

    /// <summary>
    /// The outcomes differ in payment and notice, but the cool-down starts at 15 in all three
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(AdStates.Finish, true)]
    [InlineData(AdStates.Skipped, false)]
    [InlineData(AdStates.Failed, false)]
    public void Only_a_view_watched_to_the_end_is_paid_and_shown_and_the_payment_survives_a_restart(AdStates outcome, bool paid)
    {
        using var r = new RewardsFixture(Start);
        var ads = AdRewardManager.Instance!;
        ads.adRewards = new[] { new AdReward { name = "adrewardcoins", minRewardValue = 70, maxRewardValue = 71, prize = PrizeKind.Coin } };
        ads.OnSetRewardValue();
        var coins = r.Money.GetMoneyData().coin;
        Eventon<AdStates>.Trigger(outcome);
        r.Fx.Host.Step();
        Assert.Equal(paid, r.Fx.IsOpen<UIAdReward>());
        Assert.Equal(coins + (paid ? 70 : 0), r.Money.GetMoneyData().coin);
        Assert.Equal(15, ads.GetWaitingSecond());
        r.Restart();
        Assert.Equal(coins + (paid ? 70 : 0), r.Money.GetMoneyData().coin);
        // The cool-down left at the restart goes on from what was stored.
        Assert.InRange(AdRewardManager.Instance!.GetWaitingSecond(), 1, 15);
    }

    /// <summary>
    /// The row gives no bounds, so the range of 1000 to 5000 comes from AdReward's own defaults.
    /// </summary>
    [Fact]
    public void With_one_row_of_1000_to_5000_every_offer_lies_in_1000_to_4999_and_a_row_without_a_picture_keeps_the_last()
    {
        using var fx = new GameFixture(seed: 3);
        var obj = fx.Scene.Create("Managers", active: false);
        var m = obj.AddComponent<AdRewardManager>();
        m.adRewards = new[] { new AdReward { name = "a", sprPreview = "icon-coin" } };
        obj.SetActive(true);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            m.OnSetRewardValue();
            Assert.InRange(m.GetRewardValue(), 1000, 4999);
            seen.Add(m.GetRewardValue());
        }
        // The range holds 4000 amounts, and 2000 even draws would hit about 1570 different ones,
        // so 500 is a loose floor that a stuck or narrow draw would miss.
        Assert.True(seen.Count > 500);
        // This row has a name and no picture. The name must change while the picture of the
        // earlier row stays, since there is nothing to put in its place.
        m.adRewards = new[] { new AdReward { name = "b" } };
        m.OnSetRewardValue();
        Assert.Equal("b", m.GetRewardName());
        Assert.Equal("icon-coin", m.GetRewardSprite());
    }

    /// <summary>The ready screen with no hearts left: the heart screen opens instead of a game.</summary>
    private static UIRegenReport OutOfHearts(RewardsFixture r)
    {
        // Spends exactly what is held, so zero is reached whatever the starting number of hearts.
        r.Money.PayHeart(r.Money.GetMoneyData().heart);
        Assert.Equal(0, r.Money.GetMoneyData().heart);
        r.Fx.Press<UIMain>("Panel/Btn Play");
        Assert.True(r.Fx.WaitFor<UIReady>());
        r.Fx.Press<UIReady>("Panel/Btn Play");
        Assert.True(r.Fx.IsOpen<UIRegenReport>());
        // The play button was pressed, so this confirms that no game began behind the heart
        // screen.
        Assert.Equal(GameState.None, r.Fx.Refs.Game.GetGameState());
        return Dialog<UIRegenReport>.Instance!;
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_heart_screen_pays_one_heart_for_a_full_view_after_it_has_closed_and_none_for_a_view_closed_early(bool watched, int hearts)
    {
        using var r = new RewardsFixture(Start);
        // Makes the game count as online, and the wait below runs up to 600 frames until the
        // rewarded ad is loaded. Both come before the screen opens, because its button depends on
        // a loaded ad.
        r.Fx.Scene.App.InternetOverride = true;
        Assert.True(r.Fx.Host.StepUntil(() => Zorq.ZORQManager.isLoadAdvertment("magicitem_rw"), 600));
        var screen = OutOfHearts(r);
        Assert.True(screen.btnIAP!.GameObject.ActiveSelf);
        Assert.Equal("Watch Ad", UiKit.Label(screen.btnIAP).Value);
        var regen = screen.Transform.Find("Panel/Lbl Heart Regen")!.Owner.GetComponent<Text>()!;
        Assert.Matches(@"^\d\d : \d\d : \d\d$", regen.Value);
        r.Fx.Press<UIRegenReport>("Panel/Btn IAP");
        // The screen closes as the ad card opens, so the heart has to be paid by a screen that is
        // no longer showing.
        Assert.False(r.Fx.IsOpen<UIRegenReport>());
        var card = HouseAdOverlay.Showing!;
        Assert.NotNull(card);
        // Turns the seconds left into frames, rounded up, plus one to pass the end: 4.99 seconds
        // give 300 + 1 frames. Without these frames the tap below closes the ad early.
        if (watched) r.Fx.Host.Step((int)MathF.Ceiling(card.Remaining * 60) + 1);
        r.Fx.Host.TapObject(card.CloseButton!);
        r.Fx.Host.Step(3);
        Assert.Equal(hearts, r.Money.GetMoneyData().heart);
        Assert.Equal(1, Count(r, "heart_finish_click"));
        // Written once in both cases, so this event records that the ad was shown and not that it
        // was paid.
        Assert.Equal(1, Count(r, "heart_finish_rwshowed"));

        // A later view shown by someone else still reaches the kept screen's listener: not its to pay.
        Assert.True(r.Fx.Host.StepUntil(() => Zorq.ZORQManager.isLoadAdvertment("magicitem_rw"), 600));
        Assert.True(Zorq.ZORQManager.showAdvertment("magicitem_rw", null));
        var other = HouseAdOverlay.Showing!;
        // Watched to the end in both cases. In the row where the first ad was closed early, this
        // full view must not make up for it.
        r.Fx.Host.Step((int)MathF.Ceiling(other.Remaining * 60) + 1);
        r.Fx.Host.TapObject(other.CloseButton!);
        r.Fx.Host.Step(3);
        Assert.Equal(hearts, r.Money.GetMoneyData().heart);
        Assert.Equal(1, Count(r, "heart_finish_rwshowed"));
        r.Restart();
        Assert.Equal(hearts, r.Money.GetMoneyData().heart);
    }

    /// <summary>
    /// The button needs something to offer. It is hidden while both the ad and the quest items are
    /// missing, and must appear by itself on the open screen when the ad has loaded.
    /// </summary>
    [Fact]
    public void With_no_ad_and_no_quest_items_the_heart_screen_hides_its_button_and_shows_it_once_an_ad_has_loaded()
    {
        // Slow networks: the ad asked for at the intro is still on its way when the screen opens.
        foreach (var n in new object[] { AdNetworks.Admob, AdNetworks.TopOn, AdNetworks.Unity })
            ((SimulatedNetwork)n).LoadDelaySeconds = 40f;
        // Built after the delays are set, because the first ad is requested while the game starts
        // up.
        using var r = new RewardsFixture(Start);
        r.Money.PayQuest(r.Money.GetMoneyData().quest);
        Assert.False(Zorq.ZORQManager.isLoadAdvertment("magicitem_rw"));
        var screen = OutOfHearts(r);
        Assert.False(screen.btnIAP!.GameObject.ActiveSelf);
        Assert.False(screen.txtDwtw!.GameObject.ActiveSelf);
        // Opening without an offer writes the noad event. The plain one follows when the button
        // appears, and once, as the last check shows.
        Assert.Equal(1, Count(r, "heart_finish_imp_noad"));
        Assert.Equal(0, Count(r, "heart_finish_imp"));
        // Allows 3600 frames, a minute of play, which covers the 40-second load.
        Assert.True(r.Fx.Host.StepUntil(() => screen.btnIAP.GameObject.ActiveSelf, 60 * 60), "the button did not come when the ad loaded");
        Assert.True(screen.txtDwtw.GameObject.ActiveSelf);
        Assert.Equal(1, Count(r, "heart_finish_imp"));
    }

    [Fact]
    public void The_regeneration_label_counts_down_on_the_main_screen_and_goes_for_good_when_the_hearts_are_full()
    {
        using var r = new RewardsFixture(Start);
        r.Money.PayHeart(r.Money.GetMoneyData().heart);
        r.Fx.Press<UIMain>("Panel/Btn Play");
        Assert.True(r.Fx.WaitFor<UIReady>());
        // Going to the ready screen and back opens the main screen again after the hearts were
        // spent, and the label is read there.
        r.Fx.Press<UIReady>("Panel/Btn Home");
        Assert.True(r.Fx.WaitFor<UIMain>(10));
        var label = Dialog<UIMain>.Instance!.Transform.Find("Hearts/Lbl Heart Regen")!.Owner;
        // The clock now stands at 10:20:03, so the exact time left is 4:39:57, or one second more
        // if the label was last read a second ago.
        r.Seconds(3);
        Assert.True(label.ActiveInHierarchy);
        var text = label.GetComponent<Text>()!;
        // Paid at 10:20: the refill comes at 15:00 (read once a second, so up to a second old).
        Assert.Contains(text.Value, new[] { "04 : 39 : 57", "04 : 39 : 58" });
        r.Money.IncomeHeart(5);
        r.Fx.Host.Step();
        Assert.False(label.ActiveSelf);
        // Hearts are short again, yet the label must stay hidden, since the main screen has not
        // been opened anew.
        r.Money.PayHeart(5);
        r.Seconds(2);
        Assert.False(label.ActiveSelf);
    }

    [Fact]
    public void The_heart_countdown_shows_the_time_to_the_refill_by_the_clock_also_after_a_restart()
    {
        using var r = new RewardsFixture(Start);
        r.Money.PayHeart(r.Money.GetMoneyData().heart); // the last heart, at 10:20
        r.Fx.Press<UIMain>("Panel/Btn Play");
        Assert.True(r.Fx.WaitFor<UIReady>());
        r.Fx.Press<UIReady>("Panel/Btn Home");
        Assert.True(r.Fx.WaitFor<UIMain>(10));
        r.Seconds(2);
        // Looked up on each call, because the restart below replaces the whole game and a label
        // kept from before would belong to the old one.
        Text Label() => Dialog<UIMain>.Instance!.Transform.Find("Hearts/Lbl Heart Regen")!.Owner.GetComponent<Text>()!;
        // Read once a real second: up to a second old.
        Assert.Contains(Label().Value, new[] { "04 : 39 : 58", "04 : 39 : 59" });

        // Closed at once and started again at 14:58: two minutes to go, whatever the last run counted.
        r.Clock.Now = new DateTime(2026, 3, 10, 14, 58, 0);
        r.Restart();
        Assert.True(Label().GameObject.ActiveInHierarchy);
        Assert.Equal("00 : 02 : 00", Label().Value);
        Assert.Equal(0, r.Money.GetMoneyData().heart);
        // The clock reaches 14:59:01, which leaves 59 seconds, or a full minute if the label is a
        // second old. No heart may come before 15:00.
        r.Seconds(61);
        Assert.Contains(Label().Value, new[] { "00 : 00 : 59", "00 : 01 : 00" });
        Assert.Equal(0, r.Money.GetMoneyData().heart);
        // At 15:00 the count reaches nothing as the five hearts come, and the label goes.
        r.Seconds(60);
        Assert.Equal(5, r.Money.GetMoneyData().heart);
        // The hearts arrive first, and the label is given one more frame to notice them and hide.
        r.Fx.Host.Step();
        Assert.False(Label().GameObject.ActiveSelf);
    }

    [Fact]
    public void The_free_gift_pays_a_heart_while_hearts_are_short_else_coins_then_waits_20_minutes_across_a_restart()
    {
        using var r = new RewardsFixture(Start);
        // Makes hearts short, which is what turns the gift into a heart. Further down they are
        // filled up so that the next gift is coins.
        r.Money.PayHeart(2);
        var hearts = r.Money.GetMoneyData().heart;
        r.Fx.Press<UIMain>("Panel/Btn Free Reward");
        Assert.True(r.Fx.IsOpen<UIGetFree>());
        var gift = Dialog<UIGetFree>.Instance!;
        Assert.Equal("+1", gift.txtValue!.Value);
        // The notice holds both pictures and tells them apart by colour: the one in use is white
        // and the other has no opacity.
        Assert.Equal(Color.White, gift.icoLeaf!.Color);
        Assert.Equal(0, gift.icoCoin!.Color.A);
        Assert.Equal(hearts + 1, r.Money.GetMoneyData().heart);
        r.Fx.Press<UIGetFree>("Panel/Btn Close");
        r.Fx.Host.Step();

        // The wait has begun, so this press must open nothing and pay nothing.
        r.Fx.Press<UIMain>("Panel/Btn Free Reward");
        Assert.False(r.Fx.IsOpen<UIGetFree>());
        Assert.Equal(hearts + 1, r.Money.GetMoneyData().heart);
        r.Clock.Advance(TimeSpan.FromMinutes(19));
        r.Restart();
        // Kept; a regeneration due at the start may add to it.
        Assert.True(r.Money.GetMoneyData().heart >= hearts + 1);
        var button = Dialog<UIMain>.Instance!.Transform.Find("Panel/Btn Free Reward")!.Owner.GetComponent<Button>()!;
        Assert.False(button.Interactable);
        // 19 minutes and 1.1 more make 20.1, just past the wait, so the button is seen disabled
        // before the limit and enabled after it.
        r.Clock.Advance(TimeSpan.FromMinutes(1.1));
        r.Money.IncomeHeart(5);
        var coins = r.Money.GetMoneyData().coin;
        r.Fx.Host.Step();
        Assert.True(button.Interactable);
        r.Fx.Press<UIMain>("Panel/Btn Free Reward");
        Assert.Equal("+60", Dialog<UIGetFree>.Instance!.txtValue!.Value);
        Assert.Equal(coins + 60, r.Money.GetMoneyData().coin);
    }

    /// <summary>
    /// With the clock three hours back, the gift's time lies in the future and a plain difference
    /// would ask for 3 hours 20 minutes. The wait is cut to one full interval of 20 minutes
    /// instead, and then runs down as usual.
    /// </summary>
    [Fact]
    public void A_clock_set_back_after_a_gift_makes_the_player_wait_one_interval_and_the_countdown_runs()
    {
        using var r = new RewardsFixture(Start);
        r.Money.IncomeHeart(5);
        r.Fx.Press<UIMain>("Panel/Btn Free Reward");
        Assert.True(r.Fx.IsOpen<UIGetFree>());
        r.Fx.Press<UIGetFree>("Panel/Btn Close");
        r.Clock.Advance(TimeSpan.FromHours(-3));
        // A frame has to run after the clock is set back, before the wait is read.
        r.Fx.Host.Step();
        Assert.Equal(20 * 60, BtnFreeReward.SecondsLeft());
        // Five minutes on, 15 must be left. A wait that was merely capped on each reading would
        // still say 20.
        r.Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(15 * 60, BtnFreeReward.SecondsLeft());
        r.Restart(); // what was stored is the new wait, not the old far stamp
        Assert.Equal(15 * 60, BtnFreeReward.SecondsLeft());
        r.Clock.Advance(TimeSpan.FromMinutes(15.1));
        r.Fx.Host.Step();
        var button = Dialog<UIMain>.Instance!.Transform.Find("Panel/Btn Free Reward")!.Owner.GetComponent<Button>()!;
        Assert.True(button.Interactable);
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_heart_ad_says_plus_one_heart_when_it_pays_and_nothing_when_closed_early(bool watched)
    {
        using var r = new RewardsFixture(Start);
        r.Fx.Scene.App.InternetOverride = true;
        Assert.True(r.Fx.Host.StepUntil(() => Zorq.ZORQManager.isLoadAdvertment("magicitem_rw"), 600));
        OutOfHearts(r);
        r.Fx.Press<UIRegenReport>("Panel/Btn IAP");
        var card = HouseAdOverlay.Showing!;
        if (watched) r.Fx.Host.Step((int)MathF.Ceiling(card.Remaining * 60) + 1);
        r.Fx.Host.TapObject(card.CloseButton!);
        r.Fx.Host.Step(3);
        Assert.Equal(watched, r.Fx.IsOpen<UIGetFree>());
        // After an early close there is no notice to read, so that case ends here.
        if (!watched) return;
        var notice = Dialog<UIGetFree>.Instance!;
        // OutOfHearts left zero, so the total equals the single heart paid.
        Assert.Equal(1, r.Money.GetMoneyData().heart);
        Assert.Equal("+1", notice.txtValue!.Value);
        Assert.Equal("One more heart!", notice.txtTitle!.Value);
        Assert.Equal(Color.White, notice.icoLeaf!.Color);
        Assert.Equal(0f, notice.icoCoin!.Color.A / 255f);
        r.Fx.Press<UIGetFree>("Panel/Btn Close");
        Assert.False(r.Fx.IsOpen<UIGetFree>());
    }

    [Fact]
    public void Ads_watched_back_to_back_each_draw_their_own_bag_of_coins_and_pay_what_they_show()
    {
        using var r = new RewardsFixture(Start);
        var ads = AdRewardManager.Instance!;
        // The upper bound is excluded, so amounts run from 40 to 120.
        ads.adRewards = new[] { new AdReward { name = "adrewardcoins", minRewardValue = 40, maxRewardValue = 121, prize = PrizeKind.Coin, sprPreview = "icon-coin" } };
        ads.OnSetRewardValue();
        var shown = new List<int>();
        // OnSetRewardValue is not called inside the loop, so a fresh amount for the next view has
        // to come from the ad handling itself.
        for (var view = 0; view < 6; view++)
        {
            var coins = r.Money.GetMoneyData().coin;
            Eventon<AdStates>.Trigger(AdStates.Finish);
            r.Fx.Host.Step();
            var notice = Dialog<UIAdReward>.Instance!;
            // Read from the notice and not from the manager, so the payment is compared with what
            // the player sees.
            var amount = int.Parse(notice.txtRewardValue!.Value.TrimStart('+'));
            Assert.InRange(amount, 40, 120);
            Assert.Equal(coins + amount, r.Money.GetMoneyData().coin);
            shown.Add(amount);
            r.Fx.Press<UIAdReward>("Panel/Btn Close");
            r.Seconds(3); // well inside the cool-down
        }
        // With 81 possible amounts, six equal draws in a row are next to impossible, so equal
        // amounts would mean that one offer is being paid again and again.
        Assert.True(shown.Distinct().Count() > 1, "every view paid the same " + shown[0]);
    }
}
