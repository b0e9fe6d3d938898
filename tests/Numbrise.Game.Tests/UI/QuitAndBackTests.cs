/*
 * Drives the game's real screens frame by frame through a ScreensFixture and checks where the back
 * key leads from the main, win and first ready screens. Each test builds its own fixture, walks to
 * the screen in question, sends the key through Tap or presses a button by its path, then steps
 * the host before asserting. Input and screen changes take effect only as frames run, so the steps
 * between an action and its assertion matter. Open dialogs are read through the static Dialog
 * instances, which belong to the fixture currently running.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests.UI;

/// <summary>What Escape (and Backspace) does on the screens where one key too many used to cost something.</summary>
public class QuitAndBackTests
{
    /// <summary>
    /// Press and release go into separate frames, so the game sees a key go down and later come up.
    /// The two frames after the release give the screens time to react before the caller asserts.
    /// </summary>
    private static void Tap(ScreensFixture f, Key key)
    {
        f.Scene.Input.Enqueue(InputEvent.Press(key));
        f.Host.Step();
        f.Scene.Input.Enqueue(InputEvent.Release(key));
        f.Host.Step(2);
    }

    [Theory]
    [InlineData("enter", true)]
    [InlineData("escape", false)]
    [InlineData("quit button", true)]
    [InlineData("stay button", false)]
    public void Escape_on_the_main_screen_asks_before_quitting(string answer, bool quits)
    {
        using var f = new ScreensFixture();
        f.ToMain();
        f.Host.Step();
        Tap(f, Key.Back);
        Assert.False(f.Scene.App.QuitRequested, "back quit at once");
        Assert.True(f.IsOpen<UIQuit>(), "back on the main screen asked nothing");
        Assert.Equal("Quit Numbrise?", Dialog<UIQuit>.Instance!.txtTitle!.Value);
        // The question stays up over the frames after the key that asked it.
        f.Host.Step(30);
        Assert.True(f.IsOpen<UIQuit>());

        switch (answer)
        {
            case "enter": Tap(f, Key.Enter); break;
            case "escape": Tap(f, Key.Back); break;
            case "quit button": f.Press<UIQuit>("Panel/Btn Quit"); break;
            case "stay button": f.Press<UIQuit>("Panel/Btn Stay"); break;
        }
        f.Host.Step();
        Assert.Equal(quits, f.Scene.App.QuitRequested);
        // The quitting cases end here; the rest checks that a declined question leaves the main
        // screen able to ask again.
        if (quits) return;
        Assert.False(f.IsOpen<UIQuit>());
        Assert.True(f.IsOpen<UIMain>());
        // Asked again the next time, not quit.
        Tap(f, Key.Back);
        Assert.True(f.IsOpen<UIQuit>());
        Assert.False(f.Scene.App.QuitRequested);
    }

    [Fact]
    public void The_question_asks_in_chinese_too()
    {
        using var f = new ScreensFixture(language: "zh");
        f.ToMain();
        Tap(f, Key.Back);
        Assert.True(f.IsOpen<UIQuit>());
        var q = Dialog<UIQuit>.Instance!;
        Assert.Equal("退出数字飞升？", q.txtTitle!.Value);
        Assert.Equal("退出", q.txtQuit!.Value);
        Assert.Equal("留下", q.txtStay!.Value);
    }

    [Fact]
    public void Escape_on_the_win_screen_goes_on_to_the_next_level_as_its_main_button_does()
    {
        using var f = new ScreensFixture();
        f.ToMain();
        f.Press<UIMain>("Panel/Btn Play");
        Assert.True(f.WaitFor<UIReady>());
        f.Press<UIReady>("Panel/Btn Play");
        // Read before the win is triggered, because going on raises the level: a game at level 1
        // must stand at 2 afterwards.
        var level = f.Refs.Levels.GetLevel();
        Eventon<GameState>.Trigger(GameState.Win);
        Assert.True(f.WaitFor<UIWin>(90));
        f.Host.Step(5);
        Tap(f, Key.Back);
        Assert.True(f.WaitFor<UIReady>(10), "back on the win screen did not go on");
        Assert.False(f.IsOpen<UIWin>());
        Assert.Contains(GameState.Next, f.States);
        Assert.Equal(level + 1, f.Refs.Levels.GetLevel());
        Assert.False(f.Scene.App.QuitRequested);
    }

    [Fact]
    public void Escape_on_the_first_ready_screen_goes_home_and_the_lesson_comes_with_the_next_game()
    {
        using var f = new ScreensFixture(returning: false);
        Assert.True(f.WaitFor<UITutorial>());
        Assert.True(f.IsOpen<UIReady>());
        // Taken before leaving, so the comparison after the second start shows that neither going
        // home nor the lesson's game cost a heart.
        var hearts = f.Refs.Money.GetMoneyData().heart;
        Tap(f, Key.Back);
        Assert.True(f.WaitFor<UIMain>(10), "back on the first ready screen did not go home");
        Assert.False(f.IsOpen<UIReady>());
        Assert.False(f.IsOpen<UITutorial>());
        Assert.False(f.IsOpen<UIGameplay>());
        // A time scale left at another value would slow or freeze the main screen after the lesson
        // is gone.
        Assert.Equal(1f, f.Scene.Time.TimeScale);
        Assert.False(f.Scene.App.QuitRequested);

        // Classic again: the walk-through's first panel is back over the ready screen, and its game is free.
        f.Press<UIMain>("Panel/Btn Play");
        Assert.True(f.WaitFor<UIReady>());
        Assert.True(f.WaitFor<UITutorial>(5));
        Assert.True(Dialog<UITutorial>.Instance!.readyPanel!.ActiveSelf);
        f.Press<UITutorial>("Ready Panel/Container/Btn Play");
        Assert.Equal(GameState.Play, f.Refs.Game.GetGameState());
        Assert.Equal(hearts, f.Refs.Money.GetMoneyData().heart);
        Assert.True(Dialog<UITutorial>.Instance!.scorePanel!.ActiveSelf);
    }

    [Fact]
    public void A_returning_player_gets_no_lesson_from_the_main_screens_play()
    {
        using var f = new ScreensFixture();
        f.ToMain();
        f.Press<UIMain>("Panel/Btn Play");
        Assert.True(f.WaitFor<UIReady>());
        // Gives a lesson a few frames to open, so that its absence means something.
        f.Host.Step(3);
        Assert.False(f.IsOpen<UITutorial>());
    }
}
