/*
 * Runs the products of the main screen on real dialogs: unlocking Endless by rewarded views, the
 * shop's entries and the quest exchange, and in the last class a bot that does the unlock by
 * itself. Online prepares most tests with a network, a loaded ad and the bonus prize switched off.
 * SetMoney fixes the balance, OpenUnlock and PressReward lead to an ad, and Watch closes it and
 * waits for its outcome. Balances and progress are stored under a data directory, so a restart is
 * played by building a second fixture on the same directory.
 */
using Numbrise.Engine;
using Numbrise.Game.Ads;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Shooter;
using Numbrise.Game.Tests.Sdk;
using Numbrise.Game.UI;
using Zorq;

namespace Numbrise.Game.Tests.UI;

/// <summary>The Endless unlock by rewarded views, the coin shop and the quest exchange, on the real screens.</summary>
public class ProductsTests
{
    private const string Placement = "magicitem_rw";
    private const string EndlessButton = "Panel/Btn Endless";
    private const string ShopButton = "Btn Shop";

    /// <summary>
    /// Brings up the main screen with a rewarded ad ready. The network override goes in before
    /// ToMain, and the wait of up to 600 frames fails the test here if no ad loads, not later at a
    /// button that cannot be pressed. Tests that restart the game pass a dataDir to keep the data.
    /// </summary>
    private static ScreensFixture Online(string? dataDir = null)
    {
        var fx = new ScreensFixture(dataDir: dataDir);
        fx.Scene.App.InternetOverride = true;
        fx.ToMain();
        Assert.True(fx.Host.StepUntil(() => ZORQManager.isLoadAdvertment(Placement), 600), "no rewarded ad loaded");
        // Its thank-you after every watched ad is a prize of its own: balances here count only ours.
        AdRewardManager.Instance!.Enabled = false;
        return fx;
    }

    /// <summary>
    /// Writes the balance to the preferences, has the manager load it, then raises the bus event.
    /// The order matters: the manager must hold the new values before listeners are told that money
    /// changed.
    /// </summary>
    private static void SetMoney(ScreensFixture fx, MoneyData data)
    {
        XmlPrefs.Set("MoneysManager", data);
        fx.Refs.Money.LoadMoneyData();
        Eventon<MoneyData>.Trigger(new MoneyData());
    }

    /// <summary>Closes the ad on screen, watched to the end or early, and lets its outcome arrive.</summary>
    private static void Watch(ScreensFixture fx, bool toTheEnd)
    {
        var card = HouseAdOverlay.Showing;
        Assert.NotNull(card);
        Assert.True(card.Rewarded);
        // A full view runs the remaining time at 60 frames a second plus one frame: 5 seconds left
        // make 301. The other branch closes after 60 frames, which is early only for an ad with
        // more than a second left.
        if (toTheEnd) fx.Host.Step((int)MathF.Ceiling(card.Remaining * 60) + 1);
        else fx.Host.Step(60);
        fx.Host.TapObject(card.CloseButton!);
        fx.Host.Step(12); // the bus hears the outcome a tenth of a second later
        Assert.Null(HouseAdOverlay.Showing);
    }

    private static UIUnlockMode OpenUnlock(ScreensFixture fx)
    {
        fx.Press<UIMain>(EndlessButton);
        Assert.True(fx.IsOpen<UIUnlockMode>());
        return Dialog<UIUnlockMode>.Instance!;
    }

    /// <summary>
    /// The button comes alive when an ad is ready, so each view, the second as well as the first,
    /// waits for it before pressing.
    /// </summary>
    private static void PressReward(ScreensFixture fx, UIUnlockMode screen)
    {
        Assert.True(fx.Host.StepUntil(() => screen.btnReward!.Interactable, 600), "the reward button never became ready");
        fx.Press<UIUnlockMode>("Panel/Btn Reward");
    }

    [Fact]
    public void Locked_the_Endless_button_shows_the_unlock_screen_at_0_of_20_and_a_watched_view_counts_one()
    {
        using var fx = Online();
        var main = Dialog<UIMain>.Instance!;
        // Fetched once and kept: the lock on the main screen has to be read again after the view,
        // while the unlock screen covers it.
        var lockImg = main.Transform.Find(EndlessButton)!.Owner.GetComponent<BtnEndlessMode>()!;
        Assert.True(lockImg.IsLocked);
        var screen = OpenUnlock(fx);
        Assert.Equal("Unlock Endless Mode", screen.txtTitle!.Value);
        Assert.Equal("0/20", screen.txtAdProgress!.Value);
        Assert.Equal(0f, screen.imgAdProgress!.FillAmount);
        Assert.False(screen.btnBuy!.Interactable); // no store to buy from
        Assert.Equal(GameMode.Classic, fx.Refs.Game.GetGameMode());

        PressReward(fx, screen);
        Watch(fx, toTheEnd: true);
        Assert.Equal("1/20", screen.txtAdProgress.Value);
        // One view of 20 fills 1/20 = 0.05 of the bar.
        Assert.Equal(0.05f, screen.imgAdProgress.FillAmount, 3);
        Assert.Contains("<rewarded>1</rewarded>", fx.Game.Prefs.GetString("EndlessMode"));
        Assert.True(lockImg.IsLocked);
    }

    [Fact]
    public void The_unlock_screen_opened_again_is_the_kept_one_showing_the_count_as_it_stands_and_a_view_counts_once()
    {
        using var fx = Online();
        var screen = OpenUnlock(fx);
        PressReward(fx, screen);
        Watch(fx, toTheEnd: true);
        Assert.Equal("1/20", screen.txtAdProgress!.Value);
        screen.btnClose!.Click();
        fx.Host.Step(2);
        Assert.False(fx.IsOpen<UIUnlockMode>());

        // Counted elsewhere while it was closed: the kept screen must not show its old count.
        XmlPrefs.Set("EndlessMode", new EndlessMode { isUnlock = false, rewarded = 5 });
        PurchasingManager.Instance!.LoadMode();
        var again = OpenUnlock(fx);
        // The same object comes back, so its text and bar have to be refreshed on opening: 5/20
        // gives 0.25.
        Assert.Same(screen, again);
        Assert.Equal("5/20", again.txtAdProgress!.Value);
        Assert.Equal(0.25f, again.imgAdProgress!.FillAmount, 3);
        PressReward(fx, again);
        Watch(fx, toTheEnd: true);
        // 6 and not 7: if each opening added another listener, one view would be counted more than
        // once.
        Assert.Equal("6/20", again.txtAdProgress.Value);
        Assert.Equal(6, PurchasingManager.Instance!.GetModeData().rewarded);
    }

    [Fact]
    public void A_view_closed_early_counts_nothing_and_the_next_full_one_still_counts()
    {
        using var fx = Online();
        var screen = OpenUnlock(fx);
        PressReward(fx, screen);
        // Closing early must neither count nor spoil the screen for the next view, which then has
        // to count exactly one.
        Watch(fx, toTheEnd: false);
        Assert.Equal("0/20", screen.txtAdProgress!.Value);
        Assert.Equal(0, PurchasingManager.Instance!.GetModeData().rewarded);
        PressReward(fx, screen);
        Watch(fx, toTheEnd: true);
        Assert.Equal(1, PurchasingManager.Instance!.GetModeData().rewarded);
    }

    [Fact]
    public void The_twentieth_view_unlocks_disables_both_buttons_and_clears_the_lock_at_once_and_a_later_count_changes_nothing()
    {
        // Shared by both fixtures below, so that the second one starts from what the first one
        // saved.
        var dir = GameFixture.NewDataDir();
        using (var fx = Online(dir))
        {
            // One view short of the goal; LoadMode makes the manager take the stored 19 before the
            // screen reads it.
            XmlPrefs.Set("EndlessMode", new EndlessMode { isUnlock = false, rewarded = 19 });
            PurchasingManager.Instance!.LoadMode();
            var button = Dialog<UIMain>.Instance!.Transform.Find(EndlessButton)!.Owner.GetComponent<BtnEndlessMode>()!;
            var screen = OpenUnlock(fx);
            Assert.Equal("19/20", screen.txtAdProgress!.Value);
            PressReward(fx, screen);
            Watch(fx, toTheEnd: true);
            Assert.Equal("20/20", screen.txtAdProgress.Value);
            Assert.Equal(1f, screen.imgAdProgress!.FillAmount);
            Assert.False(screen.btnReward!.Interactable);
            Assert.False(screen.btnBuy!.Interactable);
            Assert.False(button.IsLocked); // the main screen underneath was never reopened
            // Three seconds of frames, in which the polling for a loaded ad gets its chance to
            // enable the button again.
            fx.Host.Step(3 * 60);
            Assert.False(screen.btnReward.Interactable); // the ad poll does not wake it again

            var heard = 0;
            Eventon<EndlessMode>.Delegate count = _ => heard++;
            Eventon<EndlessMode>.EventStatic += count;
            try
            {
                // A second unlock must be silent: no event goes out, and the data stays at
                // unlocked with 20 views.
                PurchasingManager.Instance!.UnlockEndlessMode();
                Assert.Equal(0, heard);
            }
            finally { Eventon<EndlessMode>.EventStatic -= count; }
            var data = PurchasingManager.Instance!.GetModeData();
            Assert.Equal((true, 20), (data.isUnlock, data.rewarded));
        }
        // The first fixture is disposed by now, so the unlock has to be loaded from the data
        // directory.
        using var again = new ScreensFixture(dataDir: dir);
        again.ToMain();
        var kept = PurchasingManager.Instance!.GetModeData();
        Assert.Equal((true, 20), (kept.isUnlock, kept.rewarded));
        Assert.False(Dialog<UIMain>.Instance!.Transform.Find(EndlessButton)!.Owner.GetComponent<BtnEndlessMode>()!.IsLocked);
    }

    [Fact]
    public void An_outcome_of_another_ad_while_the_unlock_screen_is_open_counts_nothing()
    {
        using var fx = Online();
        OpenUnlock(fx);
        // Some other screen's ad finishing, heard on the bus while nothing of ours is up.
        AdController.OnAdState(AdStates.Show);
        AdController.OnAdState(AdStates.Finish);
        fx.Host.Step(12);
        Assert.Equal(0, PurchasingManager.Instance!.GetModeData().rewarded);
    }

    /// <summary>
    /// The tiers are 5 items for 1 heart, 12 for 3 and 25 for 7, and the entry takes the highest
    /// one that is covered: 24 items buy the 12 tier and leave 12. Under 5 the price is 0 and one
    /// heart is offered for an ad.
    /// </summary>
    [Theory]
    // quest items, price asked, items given, offered for an ad
    [InlineData(0, 0, 1, true)]
    [InlineData(3, 0, 1, true)]    // under the first tier's price: never sold for less
    [InlineData(5, 5, 1, false)]
    [InlineData(11, 5, 1, false)]
    [InlineData(12, 12, 3, false)]
    [InlineData(24, 12, 3, false)]
    [InlineData(25, 25, 7, false)]
    [InlineData(40, 25, 7, false)]
    public void The_heart_entry_offers_the_tier_the_quest_items_pay_in_full(int quest, int price, int value, bool adOffer)
    {
        using var fx = Online();
        SetMoney(fx, new MoneyData { coin = 100, heart = 2, quest = quest });
        fx.Press<UIMain>(ShopButton);
        Assert.True(fx.IsOpen<UIShopIAP>());
        var entry = Dialog<UIShopIAP>.Instance!.Transform.Find("Panel/Entry Hearts")!.Owner.GetComponent<IAPProduct>()!;
        Assert.Equal((price, value, adOffer), (entry.price, entry.value, entry.IsAdOffer));
        Assert.Equal("+" + value, entry.txtHeart!.Value);
        Assert.Equal(adOffer, entry.iapPanel!.ActiveSelf);
        Assert.Equal(!adOffer, entry.propertyPanel!.ActiveSelf);
        // The exposure is reported for the ad offer only (an ad is loaded).
        var names = AnalyticsFile.Names(fx.Game.DataDir);
        Assert.Equal(adOffer, names.Contains("prop_home_Heart_imp"));
        Assert.DoesNotContain("prop_home_Heart_imp_noad", names);

        fx.Press<UIShopIAP>("Panel/Entry Hearts/Btn Buy");
        var money = fx.Refs.Money.GetMoneyData();
        if (adOffer)
        {
            Assert.NotNull(HouseAdOverlay.Showing);
            // The press alone moves no money; the heart comes after the ad has been watched, and
            // the quest items are left as they were.
            Assert.Equal((2, quest), (money.heart, money.quest));
            Watch(fx, toTheEnd: true);
            money = fx.Refs.Money.GetMoneyData();
            Assert.Equal((3, quest), (money.heart, money.quest));
        }
        else Assert.Equal((2 + value, quest - price), (money.heart, money.quest));
    }

    [Fact]
    public void An_entry_offered_for_an_ad_pays_nothing_when_the_ad_is_closed_early()
    {
        using var fx = Online();
        SetMoney(fx, new MoneyData { coin = 100, heart = 2, quest = 0, pushupSkill = 1 });
        fx.Press<UIMain>(ShopButton);
        fx.Press<UIShopIAP>("Panel/Entry Pushup/Btn Buy");
        Watch(fx, toTheEnd: false);
        Assert.Equal(1, fx.Refs.Money.GetMoneyData().pushupSkill);
        Assert.Contains("prop_home_Pushup_imp", AnalyticsFile.Names(fx.Game.DataDir));
    }

    /// <summary>
    /// The pack is worth 60, so 100 coins become 160 after a full view and stay 100 after an early
    /// close.
    /// </summary>
    [Theory]
    [InlineData(true, 160)]
    [InlineData(false, 100)]
    public void The_coin_pack_pays_its_coins_for_a_watched_ad_only_and_they_survive_a_restart(bool toTheEnd, int coins)
    {
        var dir = GameFixture.NewDataDir();
        using (var fx = Online(dir))
        {
            SetMoney(fx, new MoneyData { coin = 100, heart = 5, quest = 0 });
            fx.Press<UIMain>(ShopButton);
            var pack = Dialog<UIShopIAP>.Instance!.Transform.Find("Panel/Entry Coins")!.Owner.GetComponent<IAPProduct>()!;
            Assert.Equal("+60", pack.txtCoin!.Value);
            Assert.True(fx.Host.StepUntil(() => pack.btnBuy!.Interactable, 600));
            fx.Press<UIShopIAP>("Panel/Entry Coins/Btn Buy");
            Watch(fx, toTheEnd);
            Assert.Equal(coins, fx.Refs.Money.GetMoneyData().coin);
            Assert.Contains("prop_home_None_click", AnalyticsFile.Names(fx.Game.DataDir));
        }
        using var again = new ScreensFixture(dataDir: dir);
        Assert.Equal(coins, again.Refs.Money.GetMoneyData().coin);
    }

    [Theory]
    // A watched coin pack, a watched item offer: the notice names what the ad paid, then the bonus.
    [InlineData("Panel/Entry Coins/Btn Buy", "icon-coin", "+60", "Coins")]
    [InlineData("Panel/Entry Pushup/Btn Buy", "icon-pushup", "+1", "Push-ups")]
    public void The_notice_after_a_shop_ad_shows_what_the_ad_paid_above_the_bonus(string entry, string icon, string value, string name)
    {
        using var fx = Online();
        // Online switched the bonus off; this test is about it, so it goes on again before the ad
        // is watched.
        AdRewardManager.Instance!.Enabled = true;
        var bonus = AdRewardManager.Instance;
        // A single reward makes the bonus predictable. The check below wants exactly +2 from the
        // range 2 to 3, so the upper bound must never be drawn.
        bonus.adRewards = new[] { new AdReward { name = "adrewardquest", minRewardValue = 2, maxRewardValue = 3, prize = PrizeKind.Quest, sprPreview = "icon-quest" } };
        bonus.OnSetRewardValue();
        SetMoney(fx, new MoneyData { coin = 100, heart = 5, quest = 0 });
        fx.Press<UIMain>(ShopButton);
        fx.Press<UIShopIAP>(entry);
        Watch(fx, toTheEnd: true);
        Assert.True(fx.WaitFor<UIAdReward>(60), "no notice after the watched ad");
        var notice = Dialog<UIAdReward>.Instance!;
        Assert.True(notice.paidRow!.ActiveInHierarchy, "the notice does not show what the ad paid");
        Assert.Equal((icon, value, name), (notice.imgPaidPreview!.Sprite, notice.txtPaidValue!.Value, notice.txtPaidName!.Value));
        Assert.Equal("Bonus with it", notice.txtBonus!.Value);
        Assert.Equal(("+2", "icon-quest"), (notice.txtRewardValue!.Value, notice.imgRewardPreview!.Sprite));
        Assert.Equal(2, fx.Refs.Money.GetMoneyData().quest);
        // The ad's own line sits above the bonus.
        Assert.True(notice.paidRow.Transform.Position.Y > notice.txtRewardValue.Transform.Position.Y);

        // An outcome that paid nothing of its own (an unlock view) shows the bonus alone, in the upper place.
        fx.Press<UIAdReward>("Panel/Btn Close");
        // Despite its name, this is the height of the bonus group as laid out under the paid row;
        // without that row the group must sit higher.
        var alone = notice.offerGroup!.Transform.Position.Y;
        Eventon<AdStates>.Trigger(AdStates.Finish);
        Assert.True(fx.WaitFor<UIAdReward>(30));
        notice = Dialog<UIAdReward>.Instance!;
        Assert.False(notice.paidRow!.ActiveSelf);
        Assert.True(notice.offerGroup!.Transform.Position.Y > alone);

        // A payment whose outcome never came is not shown by a view long after.
        fx.Press<UIAdReward>("Panel/Btn Close");
        // A payment is noted but its outcome is held back for five seconds; by then the note must
        // have lapsed, or an unrelated view would claim the 60 coins.
        AdRewardManager.NoteAdPaid(PrizeKind.Coin, 60);
        fx.Host.StepSeconds(5f);
        Eventon<AdStates>.Trigger(AdStates.Finish);
        Assert.True(fx.WaitFor<UIAdReward>(30));
        Assert.False(Dialog<UIAdReward>.Instance!.paidRow!.ActiveSelf);
    }

    /// <summary>
    /// An exchange costs 15 and is made once even if the items would cover two: 31 leaves 16. With
    /// 14 nothing changes.
    /// </summary>
    [Theory]
    [InlineData(14, false)]
    [InlineData(15, true)]
    [InlineData(31, true)]
    public void The_exchange_takes_15_quest_items_for_one_of_each_item(int quest, bool exchanges)
    {
        var dir = GameFixture.NewDataDir();
        using (var fx = Online(dir))
        {
            // Hearts full, so a restart regenerates none.
            SetMoney(fx, new MoneyData { coin = 10, heart = 5, quest = quest, pushupSkill = 2, magicSkill = 3 });
            fx.Host.Step(31); // the main screen's dots look again twice a second
            Assert.Equal(exchanges, Dialog<UIMain>.Instance!.Transform.Find("Btn Shop/Badge")!.Owner.GetComponent<Image>()!.Enabled);
            fx.Press<UIMain>(ShopButton);
            var exchange = Dialog<UIShopIAP>.Instance!.Transform.Find("Panel/Exchange")!.Owner.GetComponent<ExchangeItem>()!;
            Assert.Equal("15", exchange.txtPrice!.Value);
            Assert.All(exchange.txtValues, t => Assert.Equal("+1", t!.Value));
            Assert.Equal(exchanges, exchange.btnExchange!.Interactable);
            exchange.OnExchange(); // the button may be greyed out: the click itself must also refuse
            var m = fx.Refs.Money.GetMoneyData();
            // In the order hearts, push-ups, magic, quest items. An exchange lifts hearts from the
            // full 5 to 6, so the full mark does not cap what is given.
            var expected = exchanges ? (6, 3, 4, quest - 15) : (5, 2, 3, quest);
            Assert.Equal(expected, (m.heart, m.pushupSkill, m.magicSkill, m.quest));
        }
        using var again = new ScreensFixture(dataDir: dir);
        var kept = again.Refs.Money.GetMoneyData();
        Assert.Equal(exchanges ? quest - 15 : quest, kept.quest);
        Assert.Equal(exchanges ? 6 : 5, kept.heart);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_coin_shop_closes_by_its_button_and_by_the_back_key_without_quitting(bool byKey)
    {
        using var fx = Online();
        // The second round opens the shop again after a close, so a number of entries that grew or
        // a close that worked just once would show.
        for (var round = 0; round < 2; round++)
        {
            fx.Press<UIMain>(ShopButton);
            Assert.True(fx.IsOpen<UIShopIAP>());
            var panel = Dialog<UIShopIAP>.Instance!.Transform.Find("Panel")!;
            var entries = 0;
            for (var i = 0; i < panel.ChildCount; i++) if (panel.GetChild(i).Owner.GetComponent<IAPProduct>() != null) entries++;
            Assert.Equal(4, entries);
            if (byKey) fx.Host.PressKey(Key.Back);
            else fx.Press<UIShopIAP>("Panel/Btn Close");
            fx.Host.Step(2);
            Assert.False(fx.IsOpen<UIShopIAP>());
            Assert.True(fx.IsOpen<UIMain>());
            Assert.False(fx.Scene.App.QuitRequested);
        }
        fx.Host.PressKey(Key.Back);
        fx.Host.Step(2);
        Assert.True(fx.IsOpen<UIQuit>()); // with the main screen on top, back asks to quit
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_payment_effect_still_playing_goes_back_to_the_pool_when_the_shop_closes(bool byKey)
    {
        using var fx = Online();
        // Enough for three exchanges at 15 each, one a round, which is why the balance ends at 0.
        SetMoney(fx, new MoneyData { coin = 10, heart = 5, quest = 45 });
        // The pool's count before an exchange is made is the mark that each round must return to:
        // a lower one means that an effect was lost with the closed shop.
        var made = fx.Refs.Pool.CountOf(ObjectKind.FxPayQuest);
        Assert.True(made > 0, "no payment effect made up front");
        for (var round = 0; round < 3; round++)
        {
            fx.Press<UIMain>(ShopButton);
            fx.Press<UIShopIAP>("Panel/Exchange/Btn Exchange");
            if (byKey) fx.Host.PressKey(Key.Back);
            else fx.Press<UIShopIAP>("Panel/Btn Close");
            fx.Host.Step(2);
            Assert.False(fx.IsOpen<UIShopIAP>());
            Assert.Equal(made, fx.Refs.Pool.CountOf(ObjectKind.FxPayQuest));
        }
        Assert.Equal(0, fx.Refs.Money.GetMoneyData().quest);
    }

    [Fact]
    public void Back_closes_the_unlock_screen_without_quitting()
    {
        using var fx = Online();
        OpenUnlock(fx);
        fx.Host.PressKey(Key.Back);
        fx.Host.Step(2);
        Assert.False(fx.IsOpen<UIUnlockMode>());
        Assert.False(fx.Scene.App.QuitRequested);
    }

    /// <summary>
    /// beyond is added to the whole balance: 0 pays all of it and leaves none, while 1 asks for one
    /// coin too many, is refused, takes nothing and opens the shop.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_payment_the_coins_do_not_cover_opens_the_coin_shop_and_spending_them_all_does_not(int beyond, bool opens)
    {
        using var fx = Online();
        var coins = fx.Refs.Money.GetMoneyData().coin;
        Assert.Equal(!opens, fx.Refs.Money.PayCoin(coins + beyond));
        // The shop need not open at once. Both rows wait 0.3 seconds, so that a late opening would
        // also be seen in the row that expects none.
        fx.Host.StepSeconds(0.3f);
        Assert.Equal(opens, fx.IsOpen<UIShopIAP>());
        Assert.Equal(opens ? coins : 0, fx.Refs.Money.GetMoneyData().coin);
    }
}

/// <summary>
/// Lets the bot earn Endless by ads and play it, with no test code pressing buttons, and checks the
/// result in the pilot's counters, the manager, the preferences and the log.
/// </summary>
public class ProductsBotTests
{
    [Fact]
    public void The_bot_watches_the_unlock_ads_until_Endless_opens_then_plays_an_Endless_game_to_its_end()
    {
        // The log is static, so entries of earlier tests must go before the check for errors at
        // the end.
        Log.ClearRecent();
        using var f = new GameFixture(seed: 3);
        XmlPrefs.Set("BasicTutorial", new BasicTutorial { isShoot = true, isMerge = true, isPushup = true, isMagic = true });
        f.Scene.App.InternetOverride = true;
        var loaded = Numbrise.Game.Scene.GameSetup.Load(f.Scene, new Numbrise.Game.Scene.GameStart { Autoplay = true });
        var pilot = loaded.Pilot!;
        pilot.EndlessEvery = 1;
        pilot.HomeAfterResults = 1;
        // Remembers that an Endless game was once in play, because the wait ends at a later
        // moment, when the mode is back to Classic. Without it, the Classic mode before the unlock
        // would end the wait at once.
        var endlessPlayed = false;
        Assert.True(f.Host.StepUntil(() =>
        {
            endlessPlayed |= GameManager.GetCurrentGameMode() == GameMode.Endless && loaded.Play!.Game.GetGameState() == GameState.Play;
            return endlessPlayed && GameManager.GetCurrentGameMode() == GameMode.Classic;
        }, 60 * 60 * 10), $"views {pilot.RewardedViews}, Endless games {pilot.EndlessGames}");
        Assert.Equal(20, pilot.RewardedViews);
        Assert.True(PurchasingManager.Instance!.GetModeData().isUnlock);
        Assert.Contains("<isUnlock>true</isUnlock>", f.Prefs.GetString("EndlessMode"));
        Assert.True(pilot.EndlessGames >= 1);
        Assert.True(Singleton<EndlessBestManager>.Instance!.GetBest() > 0, "the Endless game left no best score");
        // Errors whose message starts with ZORQMSG are let through; any other error still in the
        // recent log fails the run.
        Assert.Empty(Log.Recent.Where(l => l.Level == LogLevel.Error && !l.Message.StartsWith("ZORQMSG ", StringComparison.Ordinal)).Select(l => l.Message));
    }
}
