/*
 * Drives the game from screen to screen with button presses, the Back key and GameState events,
 * and checks what opens, what is paid, what is shown and what is reported. StartGame brings a
 * fixture into a Classic game; most level ends are then triggered as events, and WaitFor runs the
 * game until the result screen is up. Paying and showing are tested apart: the balance changes at
 * once, while the counters on the panel and the HUD roll up to it. Result screens are built early
 * and reused, so several tests play a second game to find state left over from the first.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Scene;
using Numbrise.Game.Tests.Sdk;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests.UI;

/// <summary>
/// Each test creates its own fixture and disposes it at the end, so money, level and reports do not
/// carry over between tests.
/// </summary>
public class FlowScreensTests
{
    /// <summary>Adds a plain template for a screen whose real one may not exist yet (the real one, listed first, wins).</summary>
    private static void StandIn<T>(ScreensFixture fx) where T : Dialog, new() =>
        fx.Manager.dialogs = fx.Manager.dialogs
            .Append(new ScreenTemplate(typeof(T), new Prefab(typeof(T).Name, r => UiKit.Root<T>(r)))).ToArray();

    /// <summary>Main screen, its play button, then the ready screen's play button: a Classic game in play.</summary>
    private static void StartGame(ScreensFixture fx)
    {
        // Expects a fixture whose player reaches the main screen. The ready screen's button costs
        // a heart, so the player must have one; the state check at the end fails at once if the
        // game did not start.
        fx.ToMain();
        fx.Press<UIMain>("Panel/Btn Play");
        Assert.True(fx.WaitFor<UIReady>());
        fx.Press<UIReady>("Panel/Btn Play");
        Assert.Equal(GameState.Play, fx.Refs.Game.GetGameState());
    }

    /// <summary>
    /// Counts exact name matches over the fixture's whole report so far. Tests that care about one
    /// action take the count before it and compare with that.
    /// </summary>
    private static int Count(ScreensFixture fx, string name) => AnalyticsFile.Names(fx.Game.DataDir).Count(n => n == name);

    /// <summary>
    /// A returning player is handed over to the main screen, a new one to the ready screen. The one
    /// flag decides which screen and which reports are expected.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_intro_bar_only_fills_and_hands_over_once(bool returning)
    {
        using var fx = new ScreensFixture(returning: returning);
        var intro = Dialog<UIIntro>.Instance!;
        Assert.NotNull(intro);
        var bar = intro.imgLoading!;
        Assert.Equal(FillMethod.Horizontal, bar.FillMethod);
        var last = bar.FillAmount;
        var seen = new HashSet<Dialog>();
        var fullBeforeHandOver = false;
        // Runs 1800 steps without stopping at the hand-over, so that a second one, or a bar that
        // falls late, is still caught.
        for (var i = 0; i < 60 * 30; i++)
        {
            fx.Host.Step();
            // The bar is read only while the intro lives. After that, last keeps the final fill
            // for the hand-over check.
            if (!intro.IsDestroyed)
            {
                Assert.True(bar.FillAmount >= last, $"the bar went back from {last} to {bar.FillAmount}");
                last = bar.FillAmount;
            }
            Dialog? next = returning ? Dialog<UIMain>.Instance : Dialog<UIReady>.Instance;
            if (next != null)
            {
                // Judged only on the first step at which the next screen exists. The set then
                // holds distinct instances, so a screen opened twice makes the Assert.Single below
                // fail.
                if (seen.Count == 0) fullBeforeHandOver = last >= 1f;
                seen.Add(next);
            }
        }
        Assert.True(fullBeforeHandOver, "handed over before the bar was full");
        Assert.Single(seen);
        Assert.True(intro.IsDestroyed);
        Assert.Null(Dialog<UIIntro>.Instance);
        Assert.Equal(100f, intro.loadedValue);
        Assert.Equal(returning, fx.IsOpen<UIMain>());
        Assert.Equal(!returning, fx.IsOpen<UIReady>());
        Assert.Equal(1, Count(fx, "intro_imp"));
        Assert.Equal(returning ? 1 : 0, Count(fx, "home_imp"));
    }

    [Fact]
    public void Ready_home_cleans_and_the_main_screen_sets_Classic_again()
    {
        using var fx = new ScreensFixture();
        fx.ToMain();
        Assert.Equal("Classic", UiKit.Label(Dialog<UIMain>.Instance!.btnPlay!).Value);
        fx.Press<UIMain>("Panel/Btn Play");
        Assert.True(fx.IsOpen<UIReady>());
        Assert.False(fx.IsOpen<UIMain>());
        // Endless is set by hand after entering through the Classic button. Without this the mode
        // would be Classic all along, and the check after going home would prove nothing.
        fx.Refs.Game.SetGameMode(GameMode.Endless);
        fx.Press<UIReady>("Panel/Btn Home");
        Assert.True(fx.WaitFor<UIMain>(5));
        Assert.False(fx.IsOpen<UIReady>());
        Assert.Equal(GameState.Clean, fx.States[^1]);
        Assert.Equal(GameMode.Classic, fx.Refs.Game.GetGameMode());
        Assert.Equal(1, Count(fx, "classic_play_click"));
    }

    /// <summary>
    /// One key press may serve only one screen. The first Back closes the shop, and the second,
    /// with nothing above the main screen, opens the quit question without quitting.
    /// </summary>
    [Fact]
    public void Back_on_the_main_screen_asks_to_quit_only_with_nothing_above_it()
    {
        using var fx = new ScreensFixture();
        fx.ToMain();
        fx.Press<UIMain>("Panel/Btn Block");
        Assert.True(fx.IsOpen<UIShopBlock>());
        fx.Host.PressKey(Key.Back);
        fx.Host.Step();
        Assert.False(fx.IsOpen<UIShopBlock>());
        Assert.False(fx.Scene.App.QuitRequested); // that key was the shop's
        fx.Host.PressKey(Key.Back);
        fx.Host.Step();
        Assert.False(fx.Scene.App.QuitRequested);
        Assert.True(fx.IsOpen<UIQuit>()); // asked first
    }

    [Fact]
    public void The_heart_screen_over_the_ready_screen_leaves_no_edge_of_the_ready_panel_showing()
    {
        using var fx = new ScreensFixture();
        fx.ToMain();
        fx.Press<UIMain>("Panel/Btn Play");
        // With no heart, the play button opens the heart screen on top and leaves the ready screen
        // where it is.
        fx.Refs.Money.moneyData.heart = 0;
        fx.Refs.Money.SaveMoneyData();
        fx.Press<UIReady>("Panel/Btn Play");
        fx.Host.Step(30);
        Assert.True(fx.IsOpen<UIRegenReport>() && fx.IsOpen<UIReady>());
        var (readyAt, readySize) = Dialog<UIReady>.Instance!.Transform.Find("Panel")!.Owner.GetComponent<Image>()!.WorldRect();
        var (heartAt, heartSize) = Dialog<UIRegenReport>.Instance!.Transform.Find("Panel")!.Owner.GetComponent<Image>()!.WorldRect();
        // Compares the four edges, each a centre plus or minus half a size. A ready panel 600 wide
        // centred on 0 spans -300 to 300, so the heart panel must reach at least that far on both
        // sides; equal edges pass.
        Assert.True(heartAt.X - heartSize.X / 2 <= readyAt.X - readySize.X / 2 && heartAt.X + heartSize.X / 2 >= readyAt.X + readySize.X / 2
            && heartAt.Y - heartSize.Y / 2 <= readyAt.Y - readySize.Y / 2 && heartAt.Y + heartSize.Y / 2 >= readyAt.Y + readySize.Y / 2,
            $"the ready panel ({readyAt}, {readySize}) reaches out of the heart panel ({heartAt}, {heartSize})");
    }

    /// <summary>
    /// Three hearts become two and the game starts. Zero stays zero, no Play state is sent, and
    /// both the ready and the heart screen are open.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Ready_play_pays_a_heart_and_starts_only_when_there_is_one(int hearts)
    {
        using var fx = new ScreensFixture();
        fx.ToMain();
        fx.Press<UIMain>("Panel/Btn Play");
        var money = fx.Refs.Money;
        money.moneyData.heart = hearts;
        money.SaveMoneyData();
        fx.Press<UIReady>("Panel/Btn Play");
        fx.Host.Step(30);
        if (hearts == 0)
        {
            Assert.True(fx.IsOpen<UIReady>());
            Assert.Equal(0, money.GetMoneyData().heart);
            Assert.DoesNotContain(GameState.Play, fx.States);
            Assert.True(fx.IsOpen<UIRegenReport>());
        }
        else
        {
            Assert.False(fx.IsOpen<UIReady>());
            Assert.Equal(hearts - 1, money.GetMoneyData().heart);
            Assert.Equal(GameState.Play, fx.Refs.Game.GetGameState());
        }
    }

    [Fact]
    public void Win_pays_the_reward_and_collected_coins_once_per_opening()
    {
        using var fx = new ScreensFixture();
        StartGame(fx);
        var money = fx.Refs.Money;
        var coins = money.GetMoneyData().coin;
        var quests = money.GetMoneyData().quest;
        money.CollectCoin(7);
        money.CollectQuest(2);
        Eventon<GameState>.Trigger(GameState.Win);
        Assert.True(fx.WaitFor<UIWin>(90));
        var win = Dialog<UIWin>.Instance!;
        // The expected payment is the level's win reward plus the 7 coins collected. Quest items
        // are tallied apart and add 2 to their own balance.
        var reward = fx.Refs.Levels.winReward + 7;
        Assert.Equal(coins + reward, money.GetMoneyData().coin);
        Assert.Equal(quests + 2, money.GetMoneyData().quest);
        fx.Host.Step(70);
        Assert.Equal("+" + reward, win.txtReward!.Value);
        // The same balance as before the 70 steps: rolling the counters must not pay again.
        Assert.Equal(coins + reward, money.GetMoneyData().coin);
        Assert.Equal((coins + reward).ToString(), win.txtCoin!.Value);

        // Next level: the tallies start again, so the next win pays the plain reward.
        fx.Press<UIWin>("Panel/Btn Next");
        // Disabled as soon as it is pressed, so a second tap during the change of screens cannot
        // ask for another level.
        Assert.False(win.btnNext!.Interactable);
        Assert.True(fx.WaitFor<UIReady>(5));
        fx.Host.Step(2);
        Assert.Null(Dialog<UIWin>.Instance);
        fx.Press<UIReady>("Panel/Btn Play");
        Eventon<GameState>.Trigger(GameState.Win);
        Assert.True(fx.WaitFor<UIWin>(90));
        // Nothing was collected in this second game, so one more plain reward is due. Another 7
        // here would mean that the tally outlived the first win.
        Assert.Equal(coins + reward + fx.Refs.Levels.winReward, money.GetMoneyData().coin);
    }

    /// <summary>
    /// Nothing, a little and a lot collected: the roll has to reach its goal within the same 90
    /// steps for a small sum and a large one.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(3000)]
    public void The_win_counters_roll_from_the_old_balance_to_the_new_one_and_never_past_it(int collected)
    {
        using var fx = new ScreensFixture();
        StartGame(fx);
        var before = fx.Refs.Money.GetMoneyData().coin;
        fx.Refs.Money.CollectCoin(collected);
        Eventon<GameState>.Trigger(GameState.Win);
        Assert.True(fx.WaitFor<UIWin>(90));
        var win = Dialog<UIWin>.Instance!;
        var reward = fx.Refs.Levels.winReward + collected;
        var coins = new List<int>();
        var rewards = new List<int>();
        for (var i = 0; i < 90; i++)
        {
            // Read before the step, so the first entry is the figure the screen opened with.
            coins.Add(int.Parse(win.txtCoin!.Value));
            rewards.Add(int.Parse(win.txtReward!.Value.TrimStart('+')));
            fx.Host.Step();
        }
        Assert.Equal(before, coins[0]);
        Assert.Equal(0, rewards[0]);
        Assert.Equal(before + reward, coins[^1]);
        Assert.Equal(reward, rewards[^1]);
        for (var i = 1; i < coins.Count; i++)
        {
            // Each figure must lie between the one before it and the goal, which rules out both
            // falling back and overshooting.
            Assert.InRange(coins[i], coins[i - 1], before + reward);
            Assert.InRange(rewards[i], rewards[i - 1], reward);
        }
        // Counted, not jumped: the balance passes through values between the two.
        Assert.Contains(coins, c => c > before && c < before + reward);

        // Set back by hand, it rolls to its goal again.
        win.current = win.target - 3;
        fx.Host.Step(60);
        Assert.Equal(win.target, win.current);
        Assert.Equal(win.target.ToString(), win.txtCoin!.Value);
    }

    [Fact]
    public void Until_the_next_game_the_HUD_keeps_the_won_level_and_the_win_counter_counts_up_from_before()
    {
        using var fx = new ScreensFixture();
        StartGame(fx);
        var hud = Dialog<UIGameplay>.Instance!;
        var level = hud.GameObject.GetComponentInChildren<TxtLevel>()!.GetComponent<Text>()!;
        var target = hud.GameObject.GetComponentInChildren<TxtDataScore>()!.GetComponent<Text>()!;
        // Kept as text from the game in play, to compare with what the HUD shows after the win.
        var (shownLevel, shownTarget) = (level.Value, target.Value);
        Assert.Equal("Lv.1", shownLevel);
        var before = fx.Refs.Money.GetMoneyData().coin;
        fx.Refs.Money.CollectCoin(7);
        Eventon<GameState>.Trigger(GameState.Win);
        fx.Host.Step(30); // the second before the win screen
        Assert.Equal((shownLevel, shownTarget), (level.Value, target.Value));

        Assert.True(fx.WaitFor<UIWin>(90));
        var win = Dialog<UIWin>.Instance!;
        Assert.Equal(before, win.current);
        Assert.Equal(before + fx.Refs.Levels.winReward + 7, win.target);
        Assert.Equal(before.ToString(), win.txtCoin!.Value);
        Assert.Equal((shownLevel, shownTarget), (level.Value, target.Value));

        fx.Press<UIWin>("Panel/Btn Next");
        // The HUD moves on with the press of Next, before any further step by the test, and the
        // new level brings another target score.
        Assert.Equal("Lv.2", level.Value);
        Assert.NotEqual(shownTarget, target.Value);
    }

    [Fact]
    public void The_win_screen_celebrates_behind_its_panel_and_sends_the_coins_to_the_balance()
    {
        using var fx = new ScreensFixture();
        StartGame(fx);
        Eventon<GameState>.Trigger(GameState.Win);
        Assert.True(fx.WaitFor<UIWin>(90));
        var win = Dialog<UIWin>.Instance!;
        Assert.True(win.confetti!.Live > 50);
        Assert.True(win.flyingCoins!.Live >= 3);
        // Behind the panel: drawn after the dim, before the panel.
        var root = win.Transform;
        // A later sibling is drawn over an earlier one, so the confetti's index must lie between
        // those of the dim and the panel.
        Assert.True(win.confetti.Transform.GetSiblingIndex() < root.Find("Panel")!.GetSiblingIndex());
        Assert.True(win.confetti.Transform.GetSiblingIndex() > root.Find("Dim")!.GetSiblingIndex());
        // The balance starts counting with a chime as the first coins land.
        var played = ((SilentAudio)fx.Scene.Audio).Played.Count;
        // CoinsArrive is in seconds and becomes steps at 60 a second, with two to spare. Only
        // sounds played after the count above are searched, so an earlier coin sound cannot
        // satisfy the check.
        fx.Host.Step((int)(UIWin.CoinsArrive * 60) + 2);
        Assert.Contains(((SilentAudio)fx.Scene.Audio).Played.Skip(played), p => p.Clip == "sfxCoin");
        // Short: gone well before a player would reach for the next button twice.
        fx.Host.Step(150);
        Assert.Equal(0, win.confetti.Live);
        Assert.Equal(0, win.flyingCoins.Live);
        Assert.True(win.btnNext!.Interactable);
    }

    [Fact]
    public void Endless_win_next_only_tries_the_ad_and_home_leaves()
    {
        using var fx = new ScreensFixture();
        StartGame(fx);
        // The game was started as Classic and is switched in play. The win screen's buttons have
        // to follow the mode as it is when the level ends.
        fx.Refs.Game.SetGameMode(GameMode.Endless);
        Eventon<GameState>.Trigger(GameState.Over);
        Assert.True(fx.WaitFor<UIWin>(90));
        var arrivals = Count(fx, "iner_arrive");
        fx.Press<UIWin>("Panel/Btn Next");
        fx.Host.Step(5);
        Assert.True(fx.IsOpen<UIWin>());
        Assert.True(Dialog<UIWin>.Instance!.btnNext!.Interactable);
        Assert.DoesNotContain(GameState.Next, fx.States);
        // Next reports one chance for an ad but sends no Next state and stays usable. Home adds
        // the second report and does leave.
        Assert.Equal(arrivals + 1, Count(fx, "iner_arrive"));
        fx.Press<UIWin>("Panel/Btn Home");
        Assert.True(fx.WaitFor<UIMain>(5));
        Assert.False(fx.IsOpen<UIWin>());
        Assert.Equal(arrivals + 2, Count(fx, "iner_arrive"));
    }

    [Fact]
    public void The_lose_screen_shows_the_game_then_cleans_the_field()
    {
        using var fx = new ScreensFixture();
        StartGame(fx);
        // With the offer marked as used, the loss goes straight to the lose screen, inside the
        // short wait below.
        Singleton<DialogsController>.Instance!.reviveOffered = true; // the revive offer was used in this game
        fx.Refs.Levels.score = 50;
        fx.Refs.Money.CollectCoin(4);
        var coins = fx.Refs.Money.GetMoneyData().coin;
        Eventon<GameState>.Trigger(GameState.Lose);
        Assert.True(fx.WaitFor<UILose>(90));
        var lose = Dialog<UILose>.Instance!;
        Assert.Equal(GameState.Clean, fx.States[^1]);
        // The field is cleaned and the score back at 0 by the time the screen is up, yet the label
        // must still roll to 50. The screen therefore has to take its figures before the cleaning.
        Assert.Equal(0, fx.Refs.Levels.GetScored());
        fx.Host.Step(60); // the totals roll in
        Assert.Equal("50", lose.txtScored!.Value);
        // A lost Classic level pays nothing, and the screen says so rather than show the coins it forfeits.
        Assert.Equal("+0", lose.txtCoinCollected!.Value);
        Assert.Equal(coins, fx.Refs.Money.GetMoneyData().coin);
        Assert.False(lose.balance!.ActiveSelf);
        Assert.Equal("Game Over", lose.txtTitle!.Value);
    }

    [Fact]
    public void The_HUD_coin_counter_keeps_the_old_balance_and_counts_in_with_the_win_panel()
    {
        using var fx = new ScreensFixture();
        StartGame(fx);
        var hudCoins = Dialog<UIGameplay>.Instance!.GameObject.GetComponentInChildren<TxtCoin>()!.GameObject.GetComponent<Text>()!;
        var before = fx.Refs.Money.GetMoneyData().coin;
        fx.Refs.Money.CollectCoin(60);
        Eventon<GameState>.Trigger(GameState.Win);
        Assert.True(fx.WaitFor<UIWin>(90));
        var win = Dialog<UIWin>.Instance!;
        var after = before + fx.Refs.Levels.winReward + 60;
        Assert.Equal(after, fx.Refs.Money.GetMoneyData().coin); // paid at once, shown as it counts
        // Holds the panel's figures only. The HUD is checked against them in the loop, between the
        // panel's last figure and its present one.
        var panel = new List<int>();
        for (var i = 0; i < 150; i++)
        {
            var shown = int.Parse(win.txtCoin!.Value);
            var hud = int.Parse(hudCoins.Value);
            // Never ahead of the panel, at most a frame behind it.
            Assert.InRange(hud, panel.Count > 0 ? panel[^1] : before, shown);
            panel.Add(shown);
            fx.Host.Step();
        }
        Assert.Equal(before, panel[0]);
        Assert.Contains(panel, p => p > before && p < after);
        Assert.Equal(after, panel[^1]);
        Assert.Equal(IntText.Of(after), hudCoins.Value);
    }

    /// <summary>
    /// Time scale is global to the scene, so a resume that failed to set it back to 1 would leave
    /// the game frozen after the panel closed.
    /// </summary>
    [Fact]
    public void Pause_stops_time_and_resume_starts_it_again()
    {
        using var fx = new ScreensFixture();
        StartGame(fx);
        UIPause.Show();
        fx.Host.Step();
        Assert.Equal(0f, fx.Scene.Time.TimeScale);
        Assert.Equal("Classic", Dialog<UIPause>.Instance!.txtGameMode!.Value);
        fx.Press<UIPause>("Panel/Btn Resume");
        Assert.False(fx.IsOpen<UIPause>());
        Assert.Equal(1f, fx.Scene.Time.TimeScale);
        Assert.Equal(GameState.Play, fx.Refs.Game.GetGameState());
    }

    [Fact]
    public void Back_on_the_ready_screen_goes_home_without_paying_a_heart()
    {
        using var fx = new ScreensFixture();
        fx.ToMain();
        // Taken before the ready screen opens, because the heart is due only when its play button
        // is pressed. Going back from there must cost nothing.
        var hearts = Singleton<Numbrise.Game.Economy.MoneysManager>.Instance!.GetMoneyData().heart;
        fx.Press<UIMain>("Panel/Btn Play");
        Assert.True(fx.WaitFor<UIReady>());
        fx.Host.PressKey(Key.Back);
        Assert.True(fx.WaitFor<UIMain>(5));
        Assert.False(fx.IsOpen<UIReady>());
        Assert.False(fx.IsOpen<UIGameplay>());
        Assert.Equal(hearts, Singleton<Numbrise.Game.Economy.MoneysManager>.Instance!.GetMoneyData().heart);
        fx.Press<UIMain>("Panel/Btn Play"); // and a game still starts from there
        Assert.True(fx.WaitFor<UIReady>());
        fx.Press<UIReady>("Panel/Btn Play");
        Assert.Equal(GameState.Play, fx.Refs.Game.GetGameState());
    }

    [Fact]
    public void Back_in_play_pauses_and_back_on_pause_resumes_as_the_button_does()
    {
        using var fx = new ScreensFixture();
        StartGame(fx);
        fx.Host.Step(3);
        Assert.True(fx.IsOpen<UIGameplay>());
        fx.Host.PressKey(Key.Back);
        fx.Host.Step(2);
        Assert.True(fx.IsOpen<UIPause>());
        Assert.Equal(0f, fx.Scene.Time.TimeScale);
        // The field's height serves as a clock: unchanged over 30 steps while paused, lower after
        // 30 steps once play resumes.
        var field = fx.Refs.Container.Transform.Position.Y;
        fx.Host.Step(30);
        Assert.Equal(field, fx.Refs.Container.Transform.Position.Y); // frozen while paused

        fx.Host.PressKey(Key.Back);
        fx.Host.Step(2);
        Assert.False(fx.IsOpen<UIPause>());
        Assert.True(fx.IsOpen<UIGameplay>());
        Assert.Equal(1f, fx.Scene.Time.TimeScale);
        Assert.Equal(GameState.Play, fx.Refs.Game.GetGameState());
        fx.Host.Step(30);
        Assert.True(fx.Refs.Container.Transform.Position.Y < field, "the field comes down again");
    }

    [Fact]
    public void A_game_after_win_home_starts_from_nothing()
    {
        using var fx = new ScreensFixture();
        StartGame(fx);
        fx.Refs.Money.CollectCoin(9);
        Eventon<GameState>.Trigger(GameState.Win);
        Assert.True(fx.WaitFor<UIWin>(90));
        // Already includes the 9 coins and the first reward. The second win may add one plain
        // reward to it and nothing more.
        var paid = fx.Refs.Money.GetMoneyData().coin;
        fx.Press<UIWin>("Panel/Btn Home");
        Assert.True(fx.WaitFor<UIMain>(5));
        fx.Press<UIMain>("Panel/Btn Play");
        fx.Press<UIReady>("Panel/Btn Play");
        Assert.Equal(GameState.Play, fx.Refs.Game.GetGameState());
        Assert.Equal(0, fx.Refs.Levels.GetScored());
        Assert.Equal(0, fx.Refs.Money.coinCollected);
        Eventon<GameState>.Trigger(GameState.Win);
        Assert.True(fx.WaitFor<UIWin>(90));
        Assert.Equal(paid + fx.Refs.Levels.winReward, fx.Refs.Money.GetMoneyData().coin);
    }

    /// <summary>
    /// Names the way a test ends or interrupts its game, and so which screen it then works on.
    /// </summary>
    public enum Result { Win, Lose, Pause }

    /// <summary>
    /// Try reports a retry from both the lose and the pause screen, while Next reports none. Each
    /// of the three counts as one ad chance.
    /// </summary>
    [Theory]
    [InlineData(Result.Win, "Panel/Btn Next", false)]
    [InlineData(Result.Lose, "Panel/Btn Try", true)]
    [InlineData(Result.Pause, "Panel/Btn Try", true)]
    public void Retry_and_next_disable_themselves_report_and_open_the_ready_screen(Result result, string path, bool retryReport)
    {
        using var fx = new ScreensFixture();
        StartGame(fx);
        Singleton<DialogsController>.Instance!.reviveOffered = true;
        Dialog screen;
        switch (result)
        {
            case Result.Win:
                Eventon<GameState>.Trigger(GameState.Win);
                Assert.True(fx.WaitFor<UIWin>(90));
                screen = Dialog<UIWin>.Instance!;
                break;
            case Result.Lose:
                Eventon<GameState>.Trigger(GameState.Lose);
                Assert.True(fx.WaitFor<UILose>(90));
                screen = Dialog<UILose>.Instance!;
                break;
            default:
                UIPause.Show();
                fx.Host.Step();
                screen = Dialog<UIPause>.Instance!;
                break;
        }
        var button = screen.Transform.Find(path)!.Owner.GetComponent<Button>()!;
        var arrivals = Count(fx, "iner_arrive");
        // Marks where the state list stood before the tap, so that only states sent by the button
        // are searched later.
        var states = fx.States.Count;
        fx.Host.TapObject(button.GameObject);
        fx.Host.Step();
        Assert.False(button.Interactable);
        Assert.True(fx.WaitFor<UIReady>(5));
        fx.Host.Step(2);
        // Closed: gone, or (a result screen) put aside for the next level end.
        Assert.True(screen.IsDestroyed || !screen.GameObject.ActiveInHierarchy);
        // A screen kept for reuse must still give up its Instance when it closes; other code finds
        // an open screen through that.
        Assert.Null(result switch { Result.Win => Dialog<UIWin>.Instance, Result.Lose => Dialog<UILose>.Instance, _ => (Dialog?)Dialog<UIPause>.Instance });
        Assert.Equal(arrivals + 1, Count(fx, "iner_arrive"));
        var retries = AnalyticsFile.Read(fx.Game.DataDir).Count(e => e.Name == "Classic_times" && e.Params.Contains("retry"));
        Assert.Equal(retryReport ? 1 : 0, retries);
        // Next sends Next and the pause screen's Try sends Clean. Lose expects nothing here,
        // because its Clean was sent as the screen opened, before the tap.
        var expected = result switch { Result.Win => GameState.Next, Result.Pause => GameState.Clean, _ => (GameState?)null };
        if (expected != null) Assert.Contains(expected.Value, fx.States.Skip(states));
        Assert.Equal(1f, fx.Scene.Time.TimeScale);
    }

    /// <summary>
    /// Finds a screen among the manager's children even while it is hidden, when
    /// Dialog&lt;T&gt;.Instance is null. Returns null if none has been built.
    /// </summary>
    private static Dialog? Built<T>(ScreensFixture fx) where T : Dialog
    {
        for (var i = 0; i < fx.Manager.Transform.ChildCount; i++)
            if (fx.Manager.Transform.GetChild(i).Owner.GetComponent<T>() is { IsDestroyed: false } d) return d;
        return null;
    }

    [Theory]
    [InlineData(Result.Win, "Panel/Btn Next")]
    [InlineData(Result.Lose, "Panel/Btn Try")]
    public void A_result_screen_is_built_before_play_and_each_level_end_opens_it_as_new(Result result, string path)
    {
        using var fx = new ScreensFixture();
        StartGame(fx);
        var built = result == Result.Win ? Built<UIWin>(fx) : Built<UILose>(fx);
        Assert.NotNull(built); // before any game has ended
        Assert.False(built!.GameObject.ActiveInHierarchy);
        Assert.Null(Dialog<UIWin>.Instance);
        Assert.Null(Dialog<UILose>.Instance);
        for (var round = 0; round < 2; round++)
        {
            var money = fx.Refs.Money;
            // 7 coins in the first round and 14 in the second, so a figure left over from the
            // first cannot pass for the second.
            money.CollectCoin(7 * (round + 1));
            var collected = money.coinCollected;
            var reward = fx.Refs.Levels.winReward + collected;
            // Each game has its revive offer: this one's was used.
            Singleton<DialogsController>.Instance!.reviveOffered = true;
            Eventon<GameState>.Trigger(result == Result.Win ? GameState.Win : GameState.Lose);
            Dialog screen;
            if (result == Result.Win)
            {
                Assert.True(fx.WaitFor<UIWin>(90));
                screen = Dialog<UIWin>.Instance!;
            }
            else
            {
                Assert.True(fx.WaitFor<UILose>(90));
                screen = Dialog<UILose>.Instance!;
            }
            // The object built before play must be the one shown, in both rounds. A reused screen
            // has to reset its own counters and buttons, which the checks below look for.
            Assert.Same(built, screen);
            fx.Host.Step(120);
            // Counted from nothing to this game's figure, not left at the last one's.
            var counted = result == Result.Win ? ((UIWin)screen).txtReward!.Value : ((UILose)screen).txtCoinCollected!.Value;
            // A lost Classic level pays nothing, so the lose screen is expected to show a plus and
            // zero although coins were collected.
            Assert.Equal(CountText.Plus(result == Result.Win ? reward : 0), counted);
            var button = screen.Transform.Find(path)!.Owner.GetComponent<Button>()!;
            Assert.True(button.Interactable, $"round {round}: the button kept the last game's pressed state");
            fx.Host.TapObject(button.GameObject);
            Assert.True(fx.WaitFor<UIReady>(5));
            fx.Host.Step(2);
            Assert.False(screen.GameObject.ActiveInHierarchy);
            fx.Press<UIReady>("Panel/Btn Play");
            Assert.Equal(GameState.Play, fx.Refs.Game.GetGameState());
        }
    }

    [Fact]
    public void The_main_screen_opened_again_looks_at_the_hearts_again()
    {
        using var fx = new ScreensFixture();
        fx.ToMain();
        var main = Dialog<UIMain>.Instance!;
        var countdown = main.lblRegen!;
        var money = fx.Refs.Money;
        money.moneyData.heart = money.GetMaxHeart();
        money.SaveMoneyData();
        fx.Host.Step();
        Assert.False(countdown.GameObject.ActiveInHierarchy); // full: nothing to count down
        UIMain.Hide();
        fx.Host.Step(2);
        // Changed while the screen is hidden, so the label can only be right if opening the screen
        // looks at the hearts afresh.
        money.moneyData.heart = money.GetMaxHeart() - 1;
        money.SaveMoneyData();
        UIMain.Show();
        fx.Host.Step(2);
        // It is the same object as before, so the refresh cannot come from building a new screen.
        Assert.Same(main, Dialog<UIMain>.Instance);
        Assert.True(countdown.GameObject.ActiveInHierarchy, "the countdown stayed hidden on the reopened main screen");
    }

    // From level 108 on, each game draws one of the last phase's layouts at random, each with its own quest items.
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void The_ready_screen_shows_the_quest_goal_of_the_field_that_is_then_laid_out(ulong seed)
    {
        using var fx = new ScreensFixture(seed);
        XmlPrefs.Set("LevelManager", new LevelData { level = 140, score = 3500, mapSequence = 2, bonusCount = 0, bonusValue = 64 });
        fx.Refs.Levels.Load();
        fx.ToMain();
        var goals = new HashSet<int>();
        for (var game = 0; game < 10; game++)
        {
            // Makes up for the heart that each start costs, so ten games in a row can begin.
            fx.Refs.Money.IncomeHeart(1);
            fx.Press<UIMain>("Panel/Btn Play");
            Assert.True(fx.WaitFor<UIReady>());
            var shown = int.Parse(Dialog<UIReady>.Instance!.txtQuest!.Value);
            fx.Press<UIReady>("Panel/Btn Play");
            fx.Host.Step(3);
            var map = fx.Refs.Container.metalContainer!;
            // The numbered blocks begin at child index Metals, so the range skips the children
            // before it. With 40 children and Metals at 10 it would cover 10 to 39.
            var onField = Enumerable.Range(Numbrise.Game.Scene.FieldLayout.Metals, map.ChildCount - Numbrise.Game.Scene.FieldLayout.Metals)
                .Select(i => map.GetChild(i).Owner.GetComponent<Numbrise.Game.Field.Block>()!)
                .Count(b => b.IsImage() && b.power == ObjectKind.QuestPower);
            // Three sources must agree: the ready screen's text, the target the game counts
            // towards and the quest items really laid out. A layout drawn again after the ready
            // screen opened would set them apart.
            Assert.True(shown == fx.Refs.Powers.GetQuestTarget() && shown == onField,
                $"game {game}: the ready screen asked for {shown}, the game counts {fx.Refs.Powers.GetQuestTarget()}, the field holds {onField}");
            goals.Add(shown);
            // Home, as the pause screen's home button goes.
            Eventon<GameState>.Trigger(GameState.Clean);
            UIGameplay.Hide();
            UIMain.Show();
            Assert.True(fx.WaitFor<UIMain>());
        }
        Assert.True(goals.Count > 1, "every game drew a layout with the same quest goal; the case shows nothing");
    }
}
