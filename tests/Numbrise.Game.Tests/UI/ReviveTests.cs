/*
 * Checks the revive offer that follows a loss: when it appears, which ways to pay it shows, how
 * its countdown runs and which screen comes next. Playing sets up the simulated ad networks,
 * connection, coins and mode and starts a game; Lost adds the loss and waits for the offer, while
 * LoseOffersRevive accepts either outcome and reports it. Tests then press the offer's buttons or
 * let Watch record the countdown, measuring time in host frames at 60 to the second. The ad
 * networks, dialogs and state events are reached through static members, so setup has to precede
 * the fixture, and each test disposes the fixture it receives.
 */
using Numbrise.Engine;
using Numbrise.Game.Ads;
using Numbrise.Game.Ads.Networks;
using Numbrise.Game.Core;
using Numbrise.Game.Tests.Sdk;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests.UI;

public class ReviveTests
{
    private const string AdButton = "Panel/Btn Ad Revive";
    private const string CoinButton = "Panel/Btn Coin Revive";

    /// <summary>A Classic game in play through the real screens, then a loss: the revive offer is up.</summary>
    private static (ScreensFixture Fx, UIRevive Offer) Lost(bool online, GameMode mode = GameMode.Classic, int? coins = null, AdFill fill = AdFill.Fill, string? dataDir = null)
    {
        // The caller takes over the fixture and has to dispose it. A null coins leaves the balance
        // as the save has it. This fails if the loss brings no offer, so tests expecting the lose
        // screen use Playing with LoseOffersRevive instead.
        var fx = Playing(online, mode, coins, fill, dataDir);
        Eventon<GameState>.Trigger(GameState.Lose);
        Assert.True(fx.WaitFor<UIRevive>(90), "no revive offer after the loss");
        return (fx, Dialog<UIRevive>.Instance!);
    }

    /// <summary>A game in play through the real screens, with every simulated network answering loads by <paramref name="fill"/>.</summary>
    private static ScreensFixture Playing(bool online, GameMode mode = GameMode.Classic, int? coins = null, AdFill fill = AdFill.Fill, string? dataDir = null)
    {
        // The order counts: the reset comes first so it cannot undo the fills, and the fills are
        // set before the fixture starts a game that may load ads. All three networks get the same
        // answer, so none can fill in for another that fails.
        AdNetworks.Reset();
        ((SimulatedNetwork)AdNetworks.Admob).Fill = fill;
        ((SimulatedNetwork)AdNetworks.TopOn).Fill = fill;
        ((SimulatedNetwork)AdNetworks.Unity).Fill = fill;
        var fx = new ScreensFixture(dataDir: dataDir);
        fx.Scene.App.InternetOverride = online;
        fx.ToMain();
        if (coins is { } c)
        {
            // Sets an exact balance instead of adding to the current one, then saves it so that a
            // later fixture on the same data directory finds it.
            fx.Refs.Money.moneyData.coin = c;
            fx.Refs.Money.SaveMoneyData();
        }
        // The mode has to be chosen before Play is pressed, since the game starts in the mode set
        // at that moment.
        fx.Refs.Game.SetGameMode(mode);
        StartFromMain(fx);
        return fx;
    }

    /// <summary>
    /// Needs the main screen open. It asserts the Play state at the end, so a loss triggered
    /// afterwards hits a running game.
    /// </summary>
    private static void StartFromMain(ScreensFixture fx)
    {
        fx.Press<UIMain>("Panel/Btn Play");
        Assert.True(fx.WaitFor<UIReady>());
        fx.Press<UIReady>("Panel/Btn Play");
        Assert.Equal(GameState.Play, fx.Refs.Game.GetGameState());
    }

    /// <summary>Loses the game in play and tells which screen the loss brought: the offer or the lose screen.</summary>
    private static bool LoseOffersRevive(ScreensFixture fx)
    {
        Eventon<GameState>.Trigger(GameState.Lose);
        // Waits for whichever screen comes first within 90 frames; the result is then false only
        // when the lose screen opened without an offer.
        Assert.True(fx.Host.StepUntil(() => fx.IsOpen<UIRevive>() || fx.IsOpen<UILose>(), 90), "no screen after the loss");
        return fx.IsOpen<UIRevive>();
    }

    /// <summary>
    /// Checks the whole parent chain, so a button under a hidden parent counts as not shown. A
    /// wrong path throws instead of passing as hidden.
    /// </summary>
    private static bool Shown(UIRevive offer, string path) => offer.Transform.Find(path)!.Owner.ActiveInHierarchy;

    /// <summary>Steps up to <paramref name="frames"/> and notes the frame of every new countdown number.</summary>
    private static List<(string Value, long Frame)> Watch(ScreensFixture fx, UIRevive offer, int frames)
    {
        var seen = new List<(string, long)>();
        // The number already on display is the baseline and is not recorded; only changes from it
        // are.
        var last = offer.txtTime!.Value;
        // Stops as soon as the offer is destroyed or is no longer the current dialog, so the frame
        // count on return marks the end of the offer, not the end of the limit.
        for (var i = 0; i < frames && !offer.IsDestroyed && Dialog<UIRevive>.Instance == offer; i++)
        {
            fx.Host.Step();
            if (offer.txtTime!.Value == last) continue;
            last = offer.txtTime.Value;
            seen.Add((last, fx.Host.Frame));
        }
        return seen;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_thanks_goes_on_to_the_lose_screen_at_once(bool online)
    {
        var (fx, offer) = Lost(online);
        using var _ = fx;
        // The frame in which the offer was found open, the zero point for the time check below.
        var opened = fx.Host.Frame;
        fx.Host.Step(10);
        Assert.Equal("No thanks", offer.txtNoThanks!.Value);
        fx.Press<UIRevive>("Panel/Btn No Thanks");
        fx.Host.Step(2);
        Assert.False(fx.IsOpen<UIRevive>());
        Assert.True(fx.IsOpen<UILose>());
        Assert.DoesNotContain(GameState.Revive, fx.States);
        // About a dozen frames are expected here, against some 300 for the full countdown, so 30
        // tells the two apart clearly.
        Assert.True(fx.Host.Frame - opened < 30, "it waited out the countdown");
    }

    /// <summary>
    /// The price is 248, so online 100 coins leave only the ad, and exactly 248 is still enough for
    /// the coin offer. Offline no ad can be shown and the coin offer stands even with 100 coins,
    /// where pressing it leads to the shop.
    /// </summary>
    [Theory]
    // online, coins, ad fill, ad offered, coins offered, title
    [InlineData(true, 100, AdFill.Fill, true, false, "Watch an ad to revive")]
    [InlineData(true, 2048, AdFill.Fill, true, true, "Revive with an ad or coins")]
    [InlineData(true, 1554, AdFill.Fail, false, true, "Revive with coins")]
    [InlineData(true, 248, AdFill.Never, false, true, "Revive with coins")]
    [InlineData(false, 2048, AdFill.Fill, false, true, "Revive with coins")]
    [InlineData(false, 100, AdFill.Fill, false, true, "Revive with coins")]
    public void The_ad_is_offered_when_one_can_be_shown_coins_whenever_they_pay_and_the_countdown_ends_in_the_lose_screen(
        bool online, int coins, AdFill fill, bool adOffer, bool coinOffer, string title)
    {
        var (fx, offer) = Lost(online, coins: coins, fill: fill);
        using var _ = fx;
        var opened = fx.Host.Frame;
        Assert.Equal(adOffer, Shown(offer, AdButton));
        Assert.Equal(coinOffer, Shown(offer, CoinButton));
        Assert.Equal(title, offer.txtTitle!.Value);
        if (coinOffer) Assert.Equal("248", offer.txtCoinPrice!.Value);
        if (adOffer && coinOffer)
        {
            // Side by side, each inside the panel and clear of the other.
            var ad = offer.Transform.Find(AdButton)!.Owner.GetComponent<Image>()!.WorldRect();
            var coin = offer.Transform.Find(CoinButton)!.Owner.GetComponent<Image>()!.WorldRect();
            var panel = offer.Transform.Find("Panel")!.Owner.GetComponent<Image>()!.WorldRect();
            // Rectangles are given by centre and size, so an edge is the centre plus or minus half
            // the size. With centres at -100 and 100 and widths of 180, the ad ends at -10 and the
            // coins start at 10, which passes.
            Assert.True(ad.Center.X + ad.Size.X / 2 < coin.Center.X - coin.Size.X / 2, "the two offers overlap");
            Assert.True(ad.Center.X - ad.Size.X / 2 > panel.Center.X - panel.Size.X / 2, "the ad offer sticks out of the panel");
            Assert.True(coin.Center.X + coin.Size.X / 2 < panel.Center.X + panel.Size.X / 2, "the coin offer sticks out of the panel");
        }

        // The limit of 360 frames is longer than the countdown, so the watch ends because the
        // offer closed.
        var seen = Watch(fx, offer, 6 * 60);
        Assert.Equal(new[] { "4", "3", "2", "1", "0" }, seen.Select(s => s.Value));
        // The first number changes almost at once, not after a full second.
        Assert.InRange(seen[0].Frame - opened, 0, 1);
        for (var i = 1; i < seen.Count; i++) Assert.InRange(seen[i].Frame - seen[i - 1].Frame, 59, 61);
        Assert.True(fx.IsOpen<UILose>(), "the lose screen did not replace the offer");
        // Five numbers of one second each: "4" near frame 1, "0" near 241, and the lose screen
        // another second later, near 301.
        Assert.InRange(fx.Host.Frame - opened, 299, 302);
        Assert.False(fx.IsOpen<UIRevive>());
        Assert.DoesNotContain(GameState.Revive, fx.States);
        Assert.Equal(GameState.Clean, fx.States[^1]);
        Assert.Contains("revive_Classic_imp", AnalyticsFile.Names(fx.Game.DataDir));
    }

    [Theory]
    [InlineData(AdFill.Fail)]
    [InlineData(AdFill.Never)]
    public void With_no_ad_to_show_the_coins_revive_and_play_goes_on_under_no_shop(AdFill fill)
    {
        var (fx, offer) = Lost(online: true, coins: 1554, fill: fill);
        using var _ = fx;
        fx.Press<UIRevive>(CoinButton);
        // The price is taken at the press, leaving 1306, before play has resumed.
        Assert.Equal(1554 - 248, fx.Refs.Money.GetMoneyData().coin);
        Assert.True(fx.Host.StepUntil(() => fx.Refs.Game.GetGameState() == GameState.Play, 600), "play did not resume");
        // Three seconds of play give a late shop or lose screen the chance to show up.
        fx.Host.Step(3 * 60);
        Assert.False(fx.IsOpen<UIShopIAP>());
        Assert.False(fx.IsOpen<UILose>());
        Assert.Equal(GameState.Play, fx.Refs.Game.GetGameState());
    }

    [Fact]
    public void A_payment_refused_during_play_does_not_cover_the_field_with_the_coin_shop()
    {
        using var fx = Playing(online: true, coins: 100);
        // One coin more than the balance, so the payment is refused and the balance has to stay at
        // 100.
        Assert.False(fx.Refs.Money.PayCoin(101));
        fx.Host.StepSeconds(0.5f);
        Assert.False(fx.IsOpen<UIShopIAP>(), "the coin shop opened over play");
        Assert.Equal(100, fx.Refs.Money.GetMoneyData().coin);
        // Once the game is over the offer comes as before.
        Eventon<GameState>.Trigger(GameState.Lose);
        // The same refusal as before; only the game state differs, which shows that the state
        // decides whether the shop opens.
        Assert.False(fx.Refs.Money.PayCoin(101));
        fx.Host.StepSeconds(0.5f);
        Assert.True(fx.IsOpen<UIShopIAP>());
    }

    [Fact]
    public void With_no_ad_to_show_and_too_few_coins_the_loss_goes_straight_to_the_lose_screen()
    {
        // One coin below the price of 248 and no ad, so there is nothing to offer.
        using var fx = Playing(online: true, coins: 247, fill: AdFill.Fail);
        Assert.False(LoseOffersRevive(fx));
        Assert.Contains("revive_Classic_imp_noad", AnalyticsFile.Names(fx.Game.DataDir));
    }

    [Theory]
    [InlineData(248, true)]
    [InlineData(600, true)]
    [InlineData(247, false)]
    public void Offline_the_coin_offer_pays_the_price_and_revives_or_with_too_few_coins_asks_for_the_shop(int coins, bool revives)
    {
        var (fx, offer) = Lost(online: false);
        using var _ = fx;
        var money = fx.Refs.Money;
        // Adds the difference to whatever the save holds, so the balance becomes exactly the
        // case's number. The offer is already open at this point, so the press has to use the
        // current balance.
        money.IncomeCoin(coins - money.GetMoneyData().coin);
        fx.Press<UIRevive>(CoinButton);
        fx.Host.Step();
        // 248 ends at 0 and 600 at 352, while 247 stays untouched because it cannot pay.
        Assert.Equal(revives ? coins - 248 : coins, money.GetMoneyData().coin);
        Assert.Equal(revives ? 1 : 0, fx.States.Count(s => s == GameState.Revive));
        Assert.Equal(!revives, fx.IsOpen<UIRevive>());
        if (revives)
        {
            Assert.True(fx.Host.StepUntil(() => fx.Refs.Game.GetGameState() == GameState.Play, 600), "play did not resume");
            // Six seconds outlast the five-second countdown, so one still running after the revive
            // would have opened the lose screen by now.
            fx.Host.Step(6 * 60);
            Assert.False(fx.IsOpen<UILose>());
            // Paying the last coins is no reason to cover the moving field with the coin shop.
            Assert.False(fx.IsOpen<UIShopIAP>(), "the coin shop opened over play");
            Assert.Equal(GameState.Play, fx.Refs.Game.GetGameState());
        }
        else
        {
            // The coin shop opens over the offer, whose countdown goes on.
            Assert.True(fx.IsOpen<UIShopIAP>());
            // No button is pressed on the shop; the lose screen can only come from the countdown
            // running out beneath it.
            Assert.True(fx.Host.StepUntil(() => fx.IsOpen<UILose>(), 6 * 60));
        }
    }

    [Fact]
    public void Online_a_watched_ad_revives_once_in_the_frame_after_it_closes()
    {
        var (fx, offer) = Lost(online: true);
        using var _ = fx;
        fx.Press<UIRevive>(AdButton);
        var card = HouseAdOverlay.Showing;
        Assert.NotNull(card);
        Assert.True(card.Rewarded);
        // Turns the seconds left into frames, rounded up, plus one to be past the end: 2.5 seconds
        // give 151 steps. Closing the card before that would count as closing it early.
        fx.Host.Step((int)MathF.Ceiling(card.Remaining * 60) + 1);
        Assert.Equal("4", offer.txtTime!.Value); // the game is suspended under the ad
        fx.Host.TapObject(card.CloseButton!);
        fx.Host.Step(2);
        Assert.Equal(1, fx.States.Count(s => s == GameState.Revive));
        Assert.False(fx.IsOpen<UIRevive>());
        // Later outcomes of the same ad act no more, and no countdown is left to open the lose screen.
        fx.Host.Step(7 * 60);
        Assert.Equal(1, fx.States.Count(s => s == GameState.Revive));
        Assert.False(fx.IsOpen<UILose>());
        var names = AnalyticsFile.Names(fx.Game.DataDir);
        Assert.Contains("revive_Classic_click", names);
        Assert.Contains("revive_Classic_rwshowed", names);
    }

    [Fact]
    public void Online_an_ad_closed_early_lets_the_countdown_go_on_at_its_own_pace()
    {
        var (fx, offer) = Lost(online: true);
        using var _ = fx;
        // "4" comes near frame 1, "3" near 61 and "2" near 121, so frame 70 lies safely within
        // "3".
        fx.Host.Step(70); // "3"
        Assert.Equal("3", offer.txtTime!.Value);
        fx.Press<UIRevive>(AdButton);
        var card = HouseAdOverlay.Showing!;
        // Three seconds would take the countdown to "0" if it kept running under the ad.
        fx.Host.Step(3 * 60);
        Assert.Equal("3", offer.txtTime.Value);
        fx.Host.TapObject(card.CloseButton!);
        // Watching starts with "3" on display, so the first number recorded is "2".
        var seen = Watch(fx, offer, 6 * 60);
        // One step at once, then one a second: a step left from before the ad must not tick as well.
        Assert.Equal(new[] { "2", "1", "0" }, seen.Select(s => s.Value));
        Assert.InRange(seen[1].Frame - seen[0].Frame, 59, 61);
        Assert.InRange(seen[2].Frame - seen[1].Frame, 59, 61);
        Assert.True(fx.IsOpen<UILose>());
        Assert.DoesNotContain(GameState.Revive, fx.States);
    }

    [Theory]
    [InlineData(GameMode.Classic, false)]
    [InlineData(GameMode.Endless, true)]
    public void A_second_loss_in_the_same_level_is_offered_the_revive_only_in_Endless(GameMode mode, bool offeredAgain)
    {
        var (fx, _) = Lost(online: false, mode);
        using var __ = fx;
        // Ensures the first revive can be paid whatever the save held; it has to succeed for there
        // to be a second loss.
        fx.Refs.Money.IncomeCoin(1000);
        fx.Press<UIRevive>(CoinButton);
        Assert.True(fx.Host.StepUntil(() => fx.Refs.Game.GetGameState() == GameState.Play, 600), "play did not resume");
        Eventon<GameState>.Trigger(GameState.Lose);
        Assert.True(fx.Host.StepUntil(() => fx.IsOpen<UIRevive>() || fx.IsOpen<UILose>(), 90));
        Assert.Equal(offeredAgain, fx.IsOpen<UIRevive>());
        Assert.Equal(!offeredAgain, fx.IsOpen<UILose>());
    }

    [Fact]
    public void The_revive_is_offered_once_in_every_Classic_game_the_same_after_a_retry_and_after_a_restart()
    {
        // Both fixtures below share this directory, so the second one starts from what the first
        // one saved. The first is disposed before the second opens.
        var dir = GameFixture.NewDataDir();
        using (var fx = Playing(online: false, coins: 5000, dataDir: dir))
        {
            // First game: offered, taken; the second loss of the same game is not offered.
            Assert.True(LoseOffersRevive(fx));
            fx.Press<UIRevive>(CoinButton);
            Assert.True(fx.Host.StepUntil(() => fx.Refs.Game.GetGameState() == GameState.Play, 600), "play did not resume");
            // The lose screen this leaves open is where the retry below starts.
            Assert.False(LoseOffersRevive(fx));
            // A retry of the same level is a new game: offered again, declined.
            fx.Press<UILose>("Panel/Btn Try");
            Assert.True(fx.WaitFor<UIReady>(10));
            fx.Press<UIReady>("Panel/Btn Play");
            Assert.True(LoseOffersRevive(fx), "a retried game was not offered the revive");
            fx.Press<UIRevive>("Panel/Btn No Thanks");
            Assert.True(fx.WaitFor<UILose>(10));
            // So is a game left from the pause screen and started again.
            fx.Press<UILose>("Panel/Btn Try");
            Assert.True(fx.WaitFor<UIReady>(10));
            fx.Press<UIReady>("Panel/Btn Play");
            UIPause.Show();
            fx.Host.Step();
            fx.Press<UIPause>("Panel/Btn Try");
            Assert.True(fx.WaitFor<UIReady>(10));
            fx.Press<UIReady>("Panel/Btn Play");
            Assert.True(LoseOffersRevive(fx), "a game after a pause retry was not offered the revive");
        }
        // After a restart the rule is the same: once in the first game, not again in it.
        using (var fx = new ScreensFixture(dataDir: dir))
        {
            fx.Scene.App.InternetOverride = false;
            fx.ToMain();
            StartFromMain(fx);
            Assert.True(LoseOffersRevive(fx));
            fx.Press<UIRevive>(CoinButton);
            Assert.True(fx.Host.StepUntil(() => fx.Refs.Game.GetGameState() == GameState.Play, 600), "play did not resume");
            Assert.False(LoseOffersRevive(fx));
        }
    }

    [Theory]
    [InlineData(GameState.Win, GameState.Lose)]
    [InlineData(GameState.Lose, GameState.Win)]
    public void Two_outcomes_within_the_wait_open_one_result_screen_chosen_by_the_last(GameState first, GameState second)
    {
        using var fx = new ScreensFixture();
        fx.Scene.App.InternetOverride = true;
        fx.ToMain();
        fx.Press<UIMain>("Panel/Btn Play");
        Assert.True(fx.WaitFor<UIReady>());
        fx.Press<UIReady>("Panel/Btn Play");
        Eventon<GameState>.Trigger(first);
        // Twenty frames is short of the wait before a result screen opens, so the second outcome
        // arrives while the first is still pending.
        fx.Host.Step(20);
        Eventon<GameState>.Trigger(second);
        var results = 0;
        var revives = 0;
        var wins = 0;
        // Keeps the previous frame's state, so that a screen counts when it opens and not in each
        // frame it stays open. A screen that closed and opened again would count twice.
        var wasOpen = (Revive: false, Win: false, Lose: false);
        // Ninety frames cover the wait for the result but end well before a revive countdown of
        // about 300 frames could open the lose screen as a second result.
        for (var i = 0; i < 90; i++)
        {
            fx.Host.Step();
            var now = (fx.IsOpen<UIRevive>(), fx.IsOpen<UIWin>(), fx.IsOpen<UILose>());
            if (now.Item1 && !wasOpen.Revive) { results++; revives++; }
            if (now.Item2 && !wasOpen.Win) { results++; wins++; }
            if (now.Item3 && !wasOpen.Lose) results++;
            wasOpen = now;
        }
        Assert.Equal(1, results);
        Assert.Equal(second == GameState.Win ? 1 : 0, wins);
        // A final loss has to bring the revive offer, so a lose screen opening directly would
        // satisfy the count of one but fail here.
        Assert.Equal(second == GameState.Lose ? 1 : 0, revives);
    }
}
