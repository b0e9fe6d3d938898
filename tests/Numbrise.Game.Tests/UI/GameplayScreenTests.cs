using Numbrise.Engine;
using Numbrise.Game.Ads.Networks;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Shooter;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests.UI;

/// <summary>The play scene with the gameplay overlay up, entered the way the ready screen starts a game.</summary>
internal static class Overlay
{
    /// <summary>Every simulated network answers loads this way, from the first request of the scene.</summary>
    public static ScreensFixture Make(AdFill fill = AdFill.Fill)
    {
        AdNetworks.Reset();
        ((SimulatedNetwork)AdNetworks.Admob).Fill = fill;
        ((SimulatedNetwork)AdNetworks.TopOn).Fill = fill;
        ((SimulatedNetwork)AdNetworks.Unity).Fill = fill;
        var f = new ScreensFixture();
        UIIntro.Hide(); // straight to the game: no main screen over the overlay
        return f;
    }

    public static UIGameplay Open(ScreensFixture f)
    {
        UIGameplay.Show();
        f.Host.Step();
        Assert.True(f.IsOpen<UIGameplay>());
        return Dialog<UIGameplay>.Instance!;
    }

    public static void Play(ScreensFixture f)
    {
        f.Refs.Model.DesignBase();
        if (f.Refs.Game.GetGameMode() == GameMode.Classic) f.Refs.Powers.SetPower();
        Eventon<GameState>.Trigger(GameState.Play);
        f.Host.Step();
    }

    /// <summary>Ends the game as a retry does and waits for the field to be ready again.</summary>
    public static void Retry(ScreensFixture f)
    {
        Eventon<GameState>.Trigger(GameState.Clean);
        f.Host.Step(30);
        Play(f);
    }

    public static Text TextAt(Dialog screen, string path) =>
        screen.Transform.Find(path)?.Owner.GetComponent<Text>() ?? throw new InvalidOperationException("no text at " + path);

    public static SceneObject At(Dialog screen, string path) =>
        screen.Transform.Find(path)?.Owner ?? throw new InvalidOperationException("nothing at " + path);
}

public class GameplayScreenTests
{
    [Fact]
    public void Counters_follow_money_score_quest_and_level_changes()
    {
        using var f = Overlay.Make();
        var ui = Overlay.Open(f);
        Overlay.Play(f);
        var money = f.Refs.Money;
        var levels = f.Refs.Levels;

        var coinsBefore = Overlay.TextAt(ui, "Txt Coin").Value;
        money.IncomeCoin(7);
        money.IncomeHeart(2);
        // Coins and hearts roll in: not there at once, there within the roll.
        Assert.Equal(coinsBefore, Overlay.TextAt(ui, "Txt Coin").Value);
        f.Host.Step(40);
        Assert.Equal(money.GetMoneyData().coin.ToString(), Overlay.TextAt(ui, "Txt Coin").Value);
        Assert.Equal(money.GetMoneyData().heart.ToString(), Overlay.TextAt(ui, "Txt Heart").Value);

        levels.CollectScore(64);
        f.Host.Step(10);
        Assert.InRange(int.Parse(Overlay.TextAt(ui, "Txt Collected Score").Value), 1, 63);
        f.Host.Step(30);
        Assert.Equal("64", Overlay.TextAt(ui, "Txt Collected Score").Value);
        Assert.Equal(levels.GetScore().ToString(), Overlay.TextAt(ui, "Score Target/Txt Data Score").Value);
        Assert.Equal("Lv.1", Overlay.TextAt(ui, "Txt Level").Value);

        var powers = f.Refs.Powers;
        powers.target = 3;
        powers.Collect(1);
        Assert.Equal("1/3", Overlay.TextAt(ui, "Quest/Txt Quest Level").Value);

        // A new target stored while the game is cleaned shows only when the next game starts;
        // the collected score drops to 0 at once.
        var oldTarget = Overlay.TextAt(ui, "Score Target/Txt Data Score").Value;
        XmlPrefs.Set(levels.levelKey, new LevelData { level = 2, score = 777 });
        Eventon<GameState>.Trigger(GameState.Clean);
        Assert.Equal("0", Overlay.TextAt(ui, "Txt Collected Score").Value);
        Assert.Equal(oldTarget, Overlay.TextAt(ui, "Score Target/Txt Data Score").Value);
        f.Host.Step(30);
        Overlay.Play(f);
        Assert.Equal("777", Overlay.TextAt(ui, "Score Target/Txt Data Score").Value);
        levels.CollectScore(2);
        Assert.Equal("Lv.3", Overlay.TextAt(ui, "Txt Level").Value);
        Assert.Equal("Score", Overlay.TextAt(ui, "Txt Score").Value);
    }

    [Theory]
    [InlineData(GameMode.Classic, true, "Lv.1")]
    [InlineData(GameMode.Endless, false, "Endless")]
    public void Classic_widgets_show_only_in_classic_and_the_level_reads_endless_in_endless(GameMode mode, bool classicShown, string level)
    {
        using var f = Overlay.Make();
        f.Refs.Game.SetGameMode(mode);
        var ui = Overlay.Open(f);
        Assert.NotEmpty(ui.classicUIs);
        Assert.All(ui.classicUIs, o => Assert.Equal(classicShown, o.ActiveSelf));
        Assert.Equal(level, Overlay.TextAt(ui, "Txt Level").Value);
    }

    [Fact]
    public void The_pause_button_pauses_only_in_play()
    {
        using var f = Overlay.Make();
        Overlay.Open(f);
        f.Press<UIGameplay>("Btn Pause"); // before the game starts
        Assert.False(f.IsOpen<UIFade>());
        Assert.Equal(1f, f.Scene.Time.TimeScale);

        Overlay.Play(f);
        Eventon<GameState>.Trigger(GameState.Win);
        f.Press<UIGameplay>("Btn Pause"); // during the result delay
        Assert.False(f.IsOpen<UIFade>());
        Assert.False(f.IsOpen<UIPause>());

        Overlay.Retry(f);
        f.Press<UIGameplay>("Btn Pause");
        Assert.True(f.IsOpen<UIPause>());
        Assert.True(f.IsOpen<UIFade>());
        Assert.Equal(0f, f.Scene.Time.TimeScale);
        // The veil sits above the pause screen until it closes itself.
        Assert.True(Dialog<UIFade>.Instance!.ScreenCanvas!.SortingOrder > Dialog<UIPause>.Instance!.ScreenCanvas!.SortingOrder);
        f.Host.Step(60);
        Assert.False(f.IsOpen<UIFade>());
        Assert.True(f.IsOpen<UIPause>());
    }

    [Fact]
    public void The_border_goes_idle_on_play_only_after_another_state_and_the_field_plays_through_it()
    {
        using var f = Overlay.Make();
        var ui = Overlay.Open(f);
        var border = ui.boderAnimator!;
        var fieldBorder = f.Refs.Container.borderAnimator!;
        var fieldState = fieldBorder.CurrentState;

        Overlay.Play(f);
        Assert.Equal("animIdle", border.CurrentState);
        f.Host.Step(5);
        var idleTime = border.StateTime;
        Assert.True(idleTime > 0);
        // Asking for the state that plays does not restart it: not directly, not on Clean, not on Play.
        ui.PlayBoderAnim("animIdle");
        Eventon<GameState>.Trigger(GameState.Clean);
        f.Host.Step(30);
        Eventon<GameState>.Trigger(GameState.Play);
        Assert.Equal("animIdle", border.CurrentState);
        Assert.Equal(idleTime, border.StateTime);

        // Freeze lights the overlay's frame, not the field's own border; the next Play puts it out.
        Eventon<ContainerState>.Trigger(ContainerState.Frozen);
        Assert.Equal("animFadeIn", border.CurrentState);
        Assert.Equal(fieldState, fieldBorder.CurrentState);
        Eventon<GameState>.Trigger(GameState.Play);
        Assert.Equal("animIdle", border.CurrentState);
        Assert.Equal(0f, border.StateTime);
        Assert.Equal(0f, border.Visual.Alpha);

        // A fast drop lasts through a Play (as after a revive): the flare keeps going.
        Eventon<ContainerState>.Trigger(ContainerState.FastDrop);
        Assert.Equal("animFlare", border.CurrentState);
        f.Host.Step(5);
        Eventon<GameState>.Trigger(GameState.Play);
        Assert.Equal("animFlare", border.CurrentState);
        Eventon<GameState>.Trigger(GameState.Clean);
        Assert.Equal("animIdle", border.CurrentState);
    }

    [Theory]
    [InlineData(3, true, false)]
    [InlineData(5, false, true)]
    [InlineData(4, false, false)]
    public void Lesson_levels_make_their_skill_free_on_the_first_play_only(int levelIndex, bool pushupFree, bool magicFree)
    {
        using var f = Overlay.Make();
        var game = f.Refs.Game;
        game.basicData.isPushup = false;
        game.basicData.isMagic = false;
        game.SaveBasicTutorial();
        XmlPrefs.Set(f.Refs.Levels.levelKey, new LevelData { level = levelIndex, score = 500 });
        f.Refs.Levels.Load();
        var ui = Overlay.Open(f);
        Overlay.Play(f);
        Assert.Equal(pushupFree, ui.pushUpBtn!.m_ifInfinity);
        Assert.Equal(magicFree, ui.magicBtn!.m_ifInfinity);
        // The hint opens over the frozen game, with its note, and is recorded as seen.
        Assert.Equal(pushupFree || magicFree, f.IsOpen<UITutorial>());
        Assert.Equal(pushupFree || magicFree ? 0f : 1f, f.Scene.Time.TimeScale);
        Assert.Equal(pushupFree, Dialog<UITutorial>.Instance?.pushupPanel?.ActiveSelf ?? false);
        Assert.Equal(magicFree, Dialog<UITutorial>.Instance?.magicPanel?.ActiveSelf ?? false);
        Assert.Equal(pushupFree, game.basicData.isPushup);
        Assert.Equal(magicFree, game.basicData.isMagic);
        if (f.IsOpen<UITutorial>()) UITutorial.Hide();

        // The next Play of the level (a retry, or the one after a revive) takes the items again.
        Overlay.Retry(f);
        Assert.False(ui.pushUpBtn.m_ifInfinity);
        Assert.False(ui.magicBtn.m_ifInfinity);
    }
}
