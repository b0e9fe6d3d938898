/*
 * Plays Endless games through the real screens and checks field, score, best and coins. Unlocked
 * prepares a player and stops at the main screen, PlayEndless goes on into a game, and
 * LoseToTheEnd takes a lost game to a lose screen whose counters have finished. Scores, coins and
 * level ends are fed straight to the managers and the GameState event instead of being played out.
 * Tests about restarts open two fixtures on one data folder, one after the other, so that only
 * saved data links them.
 */
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Field;
using Numbrise.Game.Scene;
using Numbrise.Game.Shooter;
using Numbrise.Game.Tests.Sdk;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests.UI;

/// <summary>Endless once unlocked: started from the main screen, its own field, its best score on the result screen.</summary>
public class EndlessTests
{
    /// <summary>A player deep in Classic (hard phase, bonus 16) who has unlocked Endless.</summary>
    private static ScreensFixture Unlocked(string? dataDir = null, ulong seed = 7)
    {
        // The records are written first, then LoadMode and Load read them, and only then does the
        // main screen open. On a reused data folder this overwrites the unlock and level records
        // but leaves "EndlessBest" alone, which is how a best score survives into the second
        // fixture.
        var fx = new ScreensFixture(seed, dataDir: dataDir);
        XmlPrefs.Set("EndlessMode", new EndlessMode { isUnlock = true, rewarded = 20 });
        XmlPrefs.Set("LevelManager", new LevelData { level = 60, score = 3500, mapSequence = 3, bonusCount = 2, bonusValue = 16 });
        PurchasingManager.Instance!.LoadMode();
        fx.Refs.Levels.Load();
        fx.Scene.App.InternetOverride = false;
        fx.ToMain();
        return fx;
    }

    /// <summary>
    /// Needs the main screen open. A null readyBest skips the check of the best line, while an
    /// empty string demands that the line be empty.
    /// </summary>
    private static void PlayEndless(ScreensFixture fx, string? readyBest = null)
    {
        fx.Press<UIMain>("Panel/Btn Endless");
        Assert.True(fx.IsOpen<UIReady>());
        if (readyBest != null) Assert.Equal(readyBest, Dialog<UIReady>.Instance!.txtBest!.Value);
        Assert.True(fx.IsOpen<UIGameplay>());
        Assert.False(fx.IsOpen<UIMain>());
        Assert.Equal(GameMode.Endless, fx.Refs.Game.GetGameMode());
        var ready = Dialog<UIReady>.Instance!;
        Assert.Equal("No Limit", ready.txtTitle!.Value);
        fx.Press<UIReady>("Panel/Btn Play");
        Assert.Equal(GameState.Play, fx.Refs.Game.GetGameState());
        fx.Host.Step(3); // the map is laid out and its grid switched off
    }

    /// <summary>
    /// Looks at direct children only, in child order, and leaves out blocks that are inactive or
    /// have no image.
    /// </summary>
    private static List<Block> Blocks(Transform parent)
    {
        var list = new List<Block>();
        for (var i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).Owner.GetComponent<Block>() is { } b && b.IsImage() && b.GameObject.ActiveInHierarchy) list.Add(b);
        return list;
    }

    /// <summary>Loses the game in play and lets the revive offer run out: the lose screen is up.</summary>
    private static UILose LoseToTheEnd(ScreensFixture fx)
    {
        // The offer is left unanswered, hence the wait of up to 8 * 60. The last step outlasts the
        // roll by 0.2 seconds, so callers read final figures and not ones still counting.
        Eventon<GameState>.Trigger(GameState.Lose);
        Assert.True(fx.WaitFor<UIRevive>(90), "Endless offers a revive on every loss");
        Assert.True(fx.WaitFor<UILose>(8 * 60));
        fx.Host.StepSeconds(UIWin.RollSeconds + 0.2f); // the score counts up
        return Dialog<UILose>.Instance!;
    }

    /// <summary>Going home may show the level-end interstitial: sit it out.</summary>
    private static void CloseInterstitial(ScreensFixture fx)
    {
        if (Numbrise.Game.Ads.HouseAdOverlay.Showing is not { } card) return;
        // Remaining seconds become steps at 60 a second, rounded up, with one to spare: 2.5
        // seconds gives 151 steps. The close button is tapped only after that.
        fx.Host.Step((int)MathF.Ceiling(card.Remaining * 60) + 1);
        fx.Host.TapObject(card.CloseButton!);
        fx.Host.Step(2);
    }

    /// <summary>
    /// Classic is the counter-case: the same saved player gives large numbers there, which shows
    /// that the small ones in Endless come from the mode.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Endless)]
    [InlineData(GameMode.Classic)]
    public void Endless_lays_out_its_own_field_not_the_Classic_level_s(GameMode mode)
    {
        using var fx = Unlocked();
        if (mode == GameMode.Endless) PlayEndless(fx);
        else
        {
            fx.Press<UIMain>("Panel/Btn Play");
            fx.Press<UIReady>("Panel/Btn Play");
            fx.Host.Step(3);
        }
        var container = fx.Refs.Container;
        // Plain metal has no number and is filtered out. The check for a non-empty list matters
        // because Assert.All passes on an empty one.
        var map = Blocks(container.metalContainer!).Where(b => b.value > 0).ToList();
        Assert.NotEmpty(map);
        if (mode == GameMode.Endless)
        {
            // A first-phase layout at bonus 1: small numbers, nothing pre-placed on them, no masks.
            Assert.Contains(map, b => b.value <= 4);
            Assert.All(map, b => Assert.False(b.isMask));
            Assert.All(map, b => Assert.Equal(ObjectKind.None, b.power));
            // Its bonus design turned some of the metal into numbered blocks of their own.
            Assert.Contains(Blocks(container.Transform), b => b.value > 0);
        }
        else
        {
            // 32 is twice the bonus of 16 that Unlocked saves, far above the 4 or less looked for
            // in the Endless field.
            Assert.All(map, b => Assert.True(b.value >= 32, $"a pre-placed {b.value} at bonus 16"));
            Assert.DoesNotContain(Blocks(container.Transform), b => b.value > 0);
        }
    }

    [Fact]
    public void The_Endless_button_reports_its_click_and_the_main_screen_sets_Classic_again_after_home()
    {
        using var fx = Unlocked();
        PlayEndless(fx);
        Assert.Contains("endless_play_click", AnalyticsFile.Names(fx.Game.DataDir));
        LoseToTheEnd(fx);
        fx.Press<UILose>("Panel/Btn Home");
        Assert.True(fx.WaitFor<UIMain>(5));
        Assert.Equal(GameMode.Classic, fx.Refs.Game.GetGameMode());
        Assert.Equal(60, fx.Refs.Levels.GetLevel()); // Endless never moves the Classic level
    }

    [Fact]
    public void The_best_score_is_shown_on_the_lose_screen_kept_across_a_restart_and_only_raised_by_a_better_game()
    {
        var dir = GameFixture.NewDataDir();
        // The block disposes the first game before the second opens the same folder, so the best
        // must come back from saved data.
        using (var fx = Unlocked(dir))
        {
            PlayEndless(fx, readyBest: "");
            // 256 + 512 = 768, the figure expected on the lose screen, in the best line and in the
            // saved record.
            fx.Refs.Levels.CollectScore(256);
            fx.Refs.Levels.CollectScore(512);
            var lose = LoseToTheEnd(fx);
            Assert.Equal("768", lose.txtScored!.Value);
            Assert.Equal("New best! 768", lose.txtBest!.Value);
            Assert.Contains("<best>768</best>", fx.Game.Prefs.GetString("EndlessBest"));
        }
        using (var fx = Unlocked(dir))
        {
            PlayEndless(fx, readyBest: "Best 768");
            // 128 is below the saved 768, so the line must read "Best" without "New best!" and
            // keep the old figure.
            fx.Refs.Levels.CollectScore(128);
            var lose = LoseToTheEnd(fx);
            Assert.Equal("128", lose.txtScored!.Value);
            Assert.Equal("Best 768", lose.txtBest!.Value);
            // A Classic game shows no best.
            fx.Press<UILose>("Panel/Btn Home");
            Assert.True(fx.WaitFor<UIMain>(5));
            // A card left open would lie over the main screen when its play button is pressed
            // next.
            CloseInterstitial(fx);
            fx.Press<UIMain>("Panel/Btn Play");
            Assert.True(fx.IsOpen<UIReady>());
            Assert.Equal("", Dialog<UIReady>.Instance!.txtBest!.Value);
            fx.Press<UIReady>("Panel/Btn Play");
            // 2048 would beat 768 if Classic scores counted. The saved best must stay as it was.
            fx.Refs.Levels.CollectScore(2048);
            Eventon<GameState>.Trigger(GameState.Lose);
            Assert.True(fx.WaitFor<UILose>(8 * 60));
            Assert.Equal("", Dialog<UILose>.Instance!.txtBest!.Value);
            Assert.Contains("<best>768</best>", fx.Game.Prefs.GetString("EndlessBest"));
        }
    }

    [Fact]
    public void An_Endless_score_past_the_Classic_ceiling_counts_whole_and_stands_as_the_best_on_the_ready_and_result_screens()
    {
        var dir = GameFixture.NewDataDir();
        using (var fx = Unlocked(dir))
        {
            PlayEndless(fx, readyBest: "");
            // 2048 + 4096 + 8192 = 14336, and the sum must arrive without being cut.
            foreach (var merge in new[] { 2048, 4096, 8192 }) fx.Refs.Levels.CollectScore(merge);
            Assert.Equal(14336, fx.Refs.Levels.GetScored());
            var lose = LoseToTheEnd(fx);
            Assert.Equal("14336", lose.txtScored!.Value);
            Assert.Equal("New best! 14336", lose.txtBest!.Value);
            // Try leads back to the ready screen, where the score just made is now the standing
            // best and loses its "New best!" wording.
            fx.Press<UILose>("Panel/Btn Try");
            Assert.True(fx.WaitFor<UIReady>(10));
            Assert.Equal("Best 14336", Dialog<UIReady>.Instance!.txtBest!.Value);
        }
        using (var fx = Unlocked(dir))
            PlayEndless(fx, readyBest: "Best 14336");
    }

    [Fact]
    public void A_completed_Endless_field_shows_the_win_screen_with_the_best_and_next_does_not_advance()
    {
        using var fx = Unlocked();
        PlayEndless(fx);
        fx.Refs.Levels.CollectScore(1024);
        // A finished Endless field is announced with Over, where the Classic tests use Win. Both
        // lead to the win screen.
        Eventon<GameState>.Trigger(GameState.Over);
        Assert.True(fx.WaitFor<UIWin>(120));
        var win = Dialog<UIWin>.Instance!;
        Assert.Equal("New best! 1024", win.txtBest!.Value);
        fx.Press<UIWin>("Panel/Btn Next");
        fx.Host.Step(5);
        Assert.True(fx.IsOpen<UIWin>()); // the player leaves an Endless game by home
        Assert.Equal(60, fx.Refs.Levels.GetLevel());
    }

    [Fact]
    public void The_result_screens_keep_their_lines_clear_of_the_focus_ring_round_their_buttons()
    {
        using (var fx = Unlocked())
        {
            PlayEndless(fx);
            fx.Refs.Levels.CollectScore(2048);
            LoseToTheEnd(fx);
            AssertClearOfRings(fx, Dialog<UILose>.Instance!);
        }
        using (var fx = Unlocked())
        {
            PlayEndless(fx);
            fx.Refs.Levels.CollectScore(4096);
            Eventon<GameState>.Trigger(GameState.Over);
            Assert.True(fx.WaitFor<UIWin>(120));
            AssertClearOfRings(fx, Dialog<UIWin>.Instance!);
        }
    }

    /// <summary>Every shown line of text outside a button misses the ring drawn round any of the screen's buttons.</summary>
    private static void AssertClearOfRings(ScreensFixture fx, Component screen)
    {
        // The padding comes from the component in the scene, so the check follows a change to the
        // ring's size.
        var ringPad = fx.Scene.FindObjectOfType<KeyboardPlay>()!.ringPadding;
        var rings = new List<(string Name, Vector2 Min, Vector2 Max)>();
        var lines = new List<(string Name, Vector2 Min, Vector2 Max)>();
        // Walks the tree from the screen down. An inactive object ends its branch, and inButton is
        // handed on to children so that a button's own label is not taken for a free line of text.
        void Walk(Transform t, bool inButton)
        {
            var o = t.Owner;
            if (!o.ActiveInHierarchy) return;
            var button = o.GetComponent<Button>() != null;
            if (button && o.GetComponent<Graphic>() is { } g)
            {
                var (c, size) = g.WorldRect();
                // WorldRect gives a centre and a size, so the box is the centre plus and minus
                // half. With a padding of 6, a button of 100 by 40 gets half sizes of 60 and 30:
                // the ring plus 4 units of margin.
                var half = size / 2 + new Vector2(ringPad + 4);
                rings.Add((o.Name, c - half, c + half));
            }
            if (!inButton && !button && o.GetComponent<Text>() is { Enabled: true } text && text.Value.Length > 0)
            {
                var (c, size) = text.WorldRect();
                // The glyphs stand about one font size tall in the middle of the text's box.
                var half = new Vector2(size.X / 2, text.FontSize * t.LossyScale.Y / 2);
                lines.Add((o.Name + " \"" + text.Value + "\"", c - half, c + half));
            }
            for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), inButton || button);
        }
        Walk(screen.Transform, false);
        // Without a ring the loops below would compare nothing and pass.
        Assert.NotEmpty(rings);
        // Two boxes overlap only when they do so on both axes. The comparisons are strict, so a
        // line that just touches a ring's edge still passes.
        foreach (var line in lines)
            foreach (var ring in rings)
                Assert.False(line.Min.X < ring.Max.X && ring.Min.X < line.Max.X && line.Min.Y < ring.Max.Y && ring.Min.Y < line.Max.Y,
                    $"{line.Name} runs into the focus ring of {ring.Name}");
    }

    [Theory]
    [InlineData("Panel/Btn Home")]
    [InlineData("Panel/Btn Try")]
    public void Leaving_an_Endless_game_from_the_pause_screen_still_keeps_its_best_and_pays_its_coins(string button)
    {
        using var fx = Unlocked();
        PlayEndless(fx);
        // Read before anything is collected, so the test does not depend on how many coins a new
        // player has.
        var coins = fx.Refs.Money.GetMoneyData().coin;
        fx.Refs.Levels.CollectScore(300);
        fx.Refs.Money.CollectCoin(24);
        UIPause.Show();
        fx.Host.Step();
        fx.Press<UIPause>(button);
        fx.Host.Step(2);
        Assert.Equal(300, Singleton<EndlessBestManager>.Instance!.GetBest());
        Assert.Equal(coins + 24, fx.Refs.Money.GetMoneyData().coin);
        // The saved record is checked beside the balance in memory, because a payment that was not
        // stored would be lost at the next start.
        Assert.Contains($"<coin>{coins + 24}</coin>", fx.Game.Prefs.GetString("MoneysManager"));
    }

    /// <summary>The coin counter of the HUD, under the result screens.</summary>
    private static Text HudCoins() =>
        Dialog<UIGameplay>.Instance!.GameObject.GetComponentInChildren<TxtCoin>()!.GameObject.GetComponent<Text>()!;

    [Fact]
    public void A_lost_Endless_game_pays_what_it_collected_once_and_the_lose_screen_counts_it_into_the_balance()
    {
        using var fx = Unlocked();
        PlayEndless(fx);
        var money = fx.Refs.Money;
        var coins = money.GetMoneyData().coin;
        money.CollectCoin(16);
        money.CollectCoin(32);
        Eventon<GameState>.Trigger(GameState.Lose);
        Assert.True(fx.WaitFor<UIRevive>(90));
        // The offer is declined instead of waited out with LoseToTheEnd, which would also run past
        // the counting that this test has to watch.
        fx.Press<UIRevive>("Panel/Btn No Thanks");
        Assert.True(fx.WaitFor<UILose>(10));
        var lose = Dialog<UILose>.Instance!;
        // The balance is already paid in full when the screen opens. Only the figures on show roll
        // up to it.
        Assert.Equal(coins + 48, money.GetMoneyData().coin);
        Assert.True(lose.balance!.ActiveInHierarchy, "the lose screen shows no balance to pay into");
        // Both count together from the old figure to the new: the HUD is never ahead of the panel, and
        // at most a frame behind it.
        var balances = new List<int>();
        for (var i = 0; i < 60; i++)
        {
            var shown = int.Parse(lose.txtBalance!.Value);
            var hud = int.Parse(HudCoins().Value);
            // The lower bound is the panel's figure from the step before, or the old balance on
            // the first pass; the upper bound is its figure now.
            Assert.InRange(hud, balances.Count > 0 ? balances[^1] : coins, shown);
            balances.Add(shown);
            fx.Host.Step();
        }
        Assert.InRange(balances[0], coins, coins + 47); // not at the new balance from the start
        Assert.Contains(balances, b => b > coins && b < coins + 48);
        // Equal to its own sorted copy means that the figure never went down.
        Assert.Equal(balances.OrderBy(b => b), balances);
        Assert.Equal("+48", lose.txtCoinCollected!.Value);
        Assert.Equal(IntText.Of(coins + 48), lose.txtBalance!.Value);
        Assert.Equal(IntText.Of(coins + 48), HudCoins().Value);
        // The field was cleaned after the payment: nothing is paid a second time.
        fx.Press<UILose>("Panel/Btn Home");
        Assert.True(fx.WaitFor<UIMain>(5));
        Assert.Equal(coins + 48, money.GetMoneyData().coin);
        Assert.Equal(0, money.coinCollected);
    }

    [Fact]
    public void A_completed_Endless_field_pays_its_coins_on_the_win_screen_and_not_again_on_the_way_home()
    {
        using var fx = Unlocked();
        PlayEndless(fx);
        var money = fx.Refs.Money;
        var coins = money.GetMoneyData().coin;
        money.CollectCoin(40);
        Eventon<GameState>.Trigger(GameState.Over);
        Assert.True(fx.WaitFor<UIWin>(120));
        // A completed field pays the level's win reward on top of the 40 collected, unlike a lost
        // one, which pays only what was collected.
        var paid = coins + fx.Refs.Levels.winReward + 40;
        Assert.Equal(paid, money.GetMoneyData().coin);
        fx.Host.StepSeconds(2);
        fx.Press<UIWin>("Panel/Btn Home");
        Assert.True(fx.WaitFor<UIMain>(5));
        Assert.Equal(paid, money.GetMoneyData().coin);
    }

    [Fact]
    public void The_bot_leaves_a_long_Endless_game_without_counting_it_as_a_level_that_would_not_end()
    {
        using var fx = Unlocked();
        // Added before the game starts, so it sees the Play; it acts only after frames have run.
        fx.Refs.Managers.AddComponent<Numbrise.Game.Scene.Autoplay>();
        var pilot = fx.Refs.Managers.AddComponent<Numbrise.Game.Scene.ScreenPilot>();
        // Set before the game starts. The limit of 8 seconds lies well inside the 60 * 60 steps
        // allowed below, so the bot has time to reach it and leave.
        pilot.MaxLevelSeconds = 8;
        PlayEndless(fx);
        Assert.True(fx.Host.StepUntil(() => pilot.EndlessLeft > 0, 60 * 60), "the bot never left its Endless game");
        // Leaving must count in EndlessLeft alone and show up neither as a level given up nor as a
        // loss.
        Assert.Equal(0, pilot.GiveUps);
        Assert.Equal(0, pilot.Losses);
    }
}
