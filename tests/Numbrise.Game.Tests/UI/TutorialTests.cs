/*
 * Runs the tutorial overlay inside a complete game scene and checks which hint panel shows, when
 * game time stops and what is remembered as seen. The tests create a ScreensFixture, usually reach
 * a running game by pressing real buttons, then set off a hint and compare the active panels, the
 * time scale and the saved flags. The overlay is looked up through the static Dialog instance, so
 * it must have been opened before a test reaches into it. Saved state lives in the fixture's data
 * directory; the once-per-installation tests run two fixtures one after the other on the same
 * directory to see what survives. The geometry tests turn graphics into boxes and check that a
 * hint leaves the thing it explains uncovered.
 */
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Field;
using Numbrise.Game.Scene;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests.UI;

public class TutorialTests
{
    /// <summary>
    /// Looked up again at each use and not checked for null: call it after the overlay has been
    /// opened. Panels does its own null check, so it also works while no overlay exists.
    /// </summary>
    private static UITutorial Overlay => Dialog<UITutorial>.Instance!;

    /// <summary>The names of the overlay's panels that are on.</summary>
    private static string[] Panels()
    {
        // A missing or inactive overlay gives an empty array, not a failure. Otherwise the active
        // direct children are listed in child order, so comparing with a one-name array also
        // proves that no second panel is on.
        var t = Dialog<UITutorial>.Instance;
        if (t == null || !t.IsActiveAndEnabled) return Array.Empty<string>();
        return t.Transform.Children.Where(c => c.Owner.ActiveSelf).Select(c => c.Owner.Name).ToArray();
    }

    /// <summary>
    /// Goes through the stored preferences instead of the game's basicData, so an assertion on it
    /// shows that a flag was saved, not merely set in memory.
    /// </summary>
    private static BasicTutorial Stored() => XmlPrefs.LoadOrDefault<BasicTutorial>("BasicTutorial");

    /// <summary>
    /// Takes the way a player takes, main screen then ready screen, and confirms that play has
    /// begun. Hint flags a test wants to reset are changed before this call.
    /// </summary>
    private static void StartGame(ScreensFixture fx)
    {
        fx.ToMain();
        fx.Press<UIMain>("Panel/Btn Play");
        Assert.True(fx.WaitFor<UIReady>());
        fx.Press<UIReady>("Panel/Btn Play");
        Assert.Equal(GameState.Play, fx.Refs.Game.GetGameState());
    }

    /// <summary>A plain pre-placed numbered block of the field, one not used yet.</summary>
    private static Block FieldBlock(ScreensFixture fx, int skip = 0)
    {
        var map = fx.Refs.Container.metalContainer!;
        // The skip-- test stands last, so the count drops only for blocks that pass all the other
        // conditions. With skip = 1 the first match compares 1 with 0 and is passed over, and the
        // second compares 0 with 0 and is returned. A block whose power is no longer None stops
        // matching, so a later call can return a different block.
        for (var i = 0; i < map.ChildCount; i++)
            if (map.GetChild(i).Owner.GetComponent<Block>() is { value: > 0, power: ObjectKind.None } b && b.IsImage() && b.IsActiveAndEnabled && skip-- == 0)
                return b;
        throw new InvalidOperationException("no numbered block on the field");
    }

    private static void TapField(ScreensFixture fx)
    {
        // The tap lands in the last column, and the step after it gives the game a frame to handle
        // the input before the caller checks the result.
        fx.Host.TapWorld(new Vector2(FieldLayout.ColumnX(FieldLayout.Columns - 1), -200));
        fx.Host.Step();
    }

    [Fact]
    public void The_first_run_pointer_points_at_play_not_home()
    {
        using var fx = new ScreensFixture(returning: false);
        Assert.True(fx.WaitFor<UITutorial>());
        var pointer = Overlay.readyPanel!.Transform.Find("Container/Pointer")!;
        var glyph = pointer.Owner.GetComponent<Text>()!.Value;
        var p = pointer.Position;
        var play = Dialog<UIReady>.Instance!.Transform.Find("Panel/Btn Play")!;
        var home = Dialog<UIReady>.Instance!.Transform.Find("Panel/Btn Home")!;
        // Half the button's width on either side of its centre is the range allowed for the
        // pointer, so it may be off centre but not beside the button.
        var playSize = play.Owner.GetComponent<Image>()!.Size;
        Assert.InRange(p.X, play.Position.X - playSize.X / 2, play.Position.X + playSize.X / 2);
        // The tip faces the play button and nothing lies between them.
        Assert.Equal(p.Y > play.Position.Y ? "▼" : "▲", glyph);
        // Sorted into low and high because the pointer may stand above or below the button. With
        // play at -100 and the pointer at 50, a home button at 0 would lie between them and fail.
        var between = (Math.Min(p.Y, play.Position.Y), Math.Max(p.Y, play.Position.Y));
        Assert.False(home.Position.Y > between.Item1 && home.Position.Y < between.Item2, "the home button lies between pointer and play");
        Assert.True(Vector3.Distance(p, play.Position) < Vector3.Distance(p, home.Position));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_first_run_walks_ready_quest_score_shoot_and_the_first_touch_shoots_once_at_the_lesson_aim(bool levelHasQuests)
    {
        using var fx = new ScreensFixture(returning: false);
        Assert.True(fx.WaitFor<UITutorial>(), "the first run opened no tutorial");
        Assert.True(fx.IsOpen<UIReady>());
        Assert.Equal(new[] { "Ready Panel" }, Panels());
        Assert.Equal("Play", Overlay.readyPanel!.Transform.Find("Container/Btn Play/Text")!.Owner.GetComponent<Text>()!.Value);
        Assert.Equal("Free", Overlay.readyPanel.Transform.Find("Container/Btn Play/Lbl Heart/Txt Heart")!.Owner.GetComponent<Text>()!.Value);
        Assert.Equal(0f, fx.Scene.Time.TimeScale);
        // Read before play is pressed, as the later comparison needs the count from before the
        // game started.
        var hearts = fx.Refs.Money.GetMoneyData().heart;

        // The first level asks for no quest item: its quest lesson would speak of nothing there.
        var powers = Singleton<Shooter.PowerManager>.Instance!;
        // Confirms that the level has no quest form of its own, so the form added for the true
        // case is what brings up the quest lesson. It has to be added before the play press,
        // because the next panel is checked right after it.
        Assert.DoesNotContain(powers.startBase!.forms, f => f.power == ObjectKind.QuestPower);
        if (levelHasQuests) powers.startBase.forms.Add(new Shooter.PowerForm { power = ObjectKind.QuestPower });
        fx.Press<UITutorial>("Ready Panel/Container/Btn Play");
        Assert.Equal(GameState.Play, fx.Refs.Game.GetGameState());
        Assert.False(fx.IsOpen<UIReady>());
        Assert.Equal(hearts, fx.Refs.Money.GetMoneyData().heart); // the first game is free
        if (levelHasQuests)
        {
            Assert.Equal(new[] { "Quest Panel" }, Panels());
            fx.Press<UITutorial>("Quest Panel/Container/Btn Close");
        }
        Assert.Equal(new[] { "Score Panel" }, Panels());
        // The blanks before the slashes belong to the lookup path. Panels differ here: the ready
        // panel's path has a plain "Container".
        Assert.Equal("Score", Overlay.scorePanel!.Transform.Find("Container /Top /Score Challenge/Txt Collected Score/Text")!.Owner.GetComponent<Text>()!.Value);

        var touches = new List<Vector2>();
        var shots = 0;
        // The handlers are kept in variables so that the finally block can remove the same
        // delegates. The events are static, so handlers left behind would outlive this test.
        Eventon<TouchEvent>.Delegate onTouch = e => touches.Add(e.position);
        Eventon<PanetEvent>.Delegate onShot = _ => shots++;
        Eventon<TouchEvent>.EventStatic += onTouch;
        Eventon<PanetEvent>.EventStatic += onShot;
        try
        {
            TapField(fx); // the hint's dim keeps this from the play area
            Assert.Empty(touches);
            fx.Press<UITutorial>("Score Panel/Container /Btn Close");
            Assert.Equal(new[] { "Shoot Panel" }, Panels());
            Assert.Equal(0f, fx.Scene.Time.TimeScale);
            Assert.False(Stored().isShoot);

            TapField(fx); // far from the lesson's column: the shot goes up the lesson's column anyway
            // Read from the gameplay screen if it supplies an aim, otherwise from the Touch
            // object's target. The touch list must hold exactly this one position, which shows
            // both that the tap's own place was replaced and that the earlier tap was not
            // delivered late.
            var aim = Dialog<UIGameplay>.Instance?.LessonAim ?? fx.Scene.FindObjectOfType<Shooter.Touch>()!.lessonTarget!;
            Assert.Equal(new[] { aim.Position2 }, touches);
            Assert.Equal(1, shots);
            Assert.False(fx.IsOpen<UITutorial>());
            Assert.True(Stored().isShoot);
            Assert.Equal(1f, fx.Scene.Time.TimeScale);
        }
        finally
        {
            Eventon<TouchEvent>.EventStatic -= onTouch;
            Eventon<PanetEvent>.EventStatic -= onShot;
        }
    }

    private static (Vector2 Min, Vector2 Max) Box(Transform t)
    {
        // Turns centre and size into corners: centre (10, 20) with size (40, 10) gives (-10, 15)
        // to (30, 25). The transform must carry a Graphic.
        var (c, size) = t.Owner.GetComponent<Graphic>()!.WorldRect();
        return (c - size / 2, c + size / 2);
    }

    /// <summary>
    /// Boxes must cross on both axes, and the comparisons are strict, so boxes that merely share an
    /// edge, such as 0 to 10 and 10 to 20, do not overlap.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>Every drawn part of a panel that is on, but the pointer and ring that mark the thing explained.</summary>
    private static IEnumerable<Transform> Covers(Transform t)
    {
        // An inactive object ends the walk for its whole branch. A pointer, a ring or a fully
        // transparent image is left out itself, but its children are still visited.
        if (!t.Owner.ActiveSelf) yield break;
        if (t.Owner.Name is not ("Pointer" or "Spot") && t.Owner.GetComponent<Graphic>() is { Enabled: true } g &&
            (g is not Image img || img.Color.A > 0)) yield return t;
        foreach (var c in t.Children) foreach (var d in Covers(c)) yield return d;
    }

    [Fact]
    public void The_score_lesson_points_at_the_real_score_and_covers_neither_it_nor_the_hearts()
    {
        using var fx = new ScreensFixture(returning: false);
        Assert.True(fx.WaitFor<UITutorial>());
        fx.Press<UITutorial>("Ready Panel/Container/Btn Play");
        Assert.Equal(new[] { "Score Panel" }, Panels());
        fx.Host.Step(2);
        var play = Dialog<UIGameplay>.Instance!.Transform;
        // These boxes come from the gameplay screen's own labels, not from the copies inside the
        // lesson panel.
        var score = Box(play.Find("Txt Collected Score")!);
        var hearts = Box(play.Find("Txt Heart")!);
        var panel = Overlay.scorePanel!.Transform;
        foreach (var part in Covers(panel))
        {
            Assert.False(Overlap(Box(part), score), $"{part.Owner.Name} covers the score");
            Assert.False(Overlap(Box(part), hearts), $"{part.Owner.Name} covers the hearts");
        }
        var pointer = panel.Find("Container /Pointer")!;
        Assert.Equal("▲", pointer.Owner.GetComponent<Text>()!.Value);
        Assert.InRange(pointer.Position.X, score.Min.X, score.Max.X);
        Assert.True(pointer.Position.Y < score.Min.Y, "the pointer is not under the score");
    }

    /// <summary>
    /// The cases move the block between columns 0 and 7 and from y 500 down to -500, since the
    /// panel has to keep clear of it wherever it stands.
    /// </summary>
    [Theory]
    [InlineData(ObjectKind.CoinPower, 2, 500f)]
    [InlineData(ObjectKind.CoinPower, 5, 60f)]
    [InlineData(ObjectKind.BombPower, 0, -40f)]
    [InlineData(ObjectKind.FrozenPower, 7, -500f)]
    public void A_power_hint_marks_its_block_and_never_covers_it(ObjectKind kind, int column, float y)
    {
        using var fx = new ScreensFixture();
        StartGame(fx);
        var at = new Vector2(FieldLayout.ColumnX(column), y);
        UITutorial.Show();
        Overlay.EnablePowerPanel(kind, at);
        var panel = Overlay.powerPanels.First(p => p.kind == kind).panel!;
        Assert.True(panel.ActiveSelf);
        fx.Host.Step();
        // Overlay positions count from the middle of the screen, so half the screen size is taken
        // off: on a 720 by 1280 screen the point (360, 640) becomes (0, 0).
        var screen = fx.Scene.MainCamera!.WorldToScreenPoint(at) - InputState.ScreenSize / 2;
        // A square of one cell around the block's centre. The pointer and ring may enter it,
        // because Covers leaves them out.
        var block = (screen - new Vector2(FieldLayout.Cell / 2), screen + new Vector2(FieldLayout.Cell / 2));
        foreach (var part in Covers(panel.Transform)) Assert.False(Overlap(Box(part), block), $"{part.Owner.Name} covers the block");
        Assert.Equal(screen, panel.Transform.Find("Spot")!.Position2);
        var pointer = panel.Transform.Find("Pointer")!;
        Assert.Equal(screen.X, pointer.Position.X, 1);
        Assert.Equal(pointer.Position.Y < screen.Y ? "▲" : "▼", pointer.Owner.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void The_marks_of_a_power_hint_follow_its_block_as_it_still_rises()
    {
        using var fx = new ScreensFixture();
        StartGame(fx);
        var block = FieldBlock(fx);
        UITutorial.Show();
        Overlay.EnablePowerPanel(ObjectKind.CoinPower, block.Transform.Position2, block.Transform);
        var panel = Overlay.powerPanels.First(p => p.kind == ObjectKind.CoinPower).panel!.Transform;
        // Moves the block one cell up after the hint has opened. Marks still using the position
        // passed at opening would miss the block by that cell, so they have to follow the
        // transform given as third argument.
        block.Transform.Translate(new Vector3(0, FieldLayout.Cell, 0));
        fx.Host.Step(2);
        var screen = fx.Scene.MainCamera!.WorldToScreenPoint(block.Transform.Position2) - InputState.ScreenSize / 2;
        Assert.Equal(screen.X, panel.Find("Spot")!.Position.X, 1);
        Assert.Equal(screen.Y, panel.Find("Spot")!.Position.Y, 1);
    }

    [Fact]
    public void Merge_and_power_hints_open_once_per_installation_the_merge_hint_first()
    {
        // Shared by both fixtures. The first is disposed before the second starts, so the second
        // knows only what was saved.
        var dir = GameFixture.NewDataDir();
        using (var fx = new ScreensFixture(dataDir: dir))
        {
            fx.Refs.Game.basicData.isMerge = false;
            fx.Refs.Game.SaveBasicTutorial();
            StartGame(fx);

            // A coin marker before the merge hint was seen: the merge hint comes instead, the coin is not recorded.
            FieldBlock(fx).SetReward();
            Assert.True(fx.IsOpen<UITutorial>());
            Assert.Equal(new[] { "Merge Panel" }, Panels());
            Assert.Equal(0f, fx.Scene.Time.TimeScale);
            Assert.True(Stored().isMerge);
            Assert.False(fx.Refs.Game.IsPowerTutorial(ObjectKind.CoinPower));
            TapField(fx); // a touch does not close a hint, only its button does
            Assert.True(fx.IsOpen<UITutorial>());
            fx.Press<UITutorial>("Merge Panel/Container/Btn Close");

            // The block still carries the coins the merge hint came before: their hint follows by itself.
            fx.Host.Step(2);
            Assert.Equal(new[] { "CoinPower Panel" }, Panels());
            Assert.True(fx.Refs.Game.IsPowerTutorial(ObjectKind.CoinPower));
            Assert.Equal("Merge this block to collect its coins",
                Overlay.Transform.Find("CoinPower Panel/Container/Txt Title")!.Owner.GetComponent<Text>()!.Value);
            // One power hint per opening: a second request meanwhile is dropped and not recorded.
            Overlay.EnablePowerPanel(ObjectKind.BombPower);
            Assert.Equal(new[] { "CoinPower Panel" }, Panels());
            Assert.False(fx.Refs.Game.IsPowerTutorial(ObjectKind.BombPower));
            fx.Press<UITutorial>("CoinPower Panel/Container/Btn Close");
            Assert.False(fx.IsOpen<UITutorial>());

            // A fresh coin block after both hints were seen: the recorded flag must keep the
            // overlay shut.
            FieldBlock(fx).SetReward();
            fx.Host.Step();
            Assert.False(fx.IsOpen<UITutorial>());
        }

        using (var fx = new ScreensFixture(dataDir: dir, returning: false))
        {
            Assert.True(fx.Refs.Game.basicData.isMerge);
            Assert.True(fx.Refs.Game.IsPowerTutorial(ObjectKind.CoinPower));
            StartGame(fx);
            // Sets off the coin and the merge hint in turn, so losing either saved flag would open
            // the overlay.
            FieldBlock(fx).SetReward();
            FieldBlock(fx).MergeComplete();
            fx.Host.Step();
            Assert.False(fx.IsOpen<UITutorial>());
            Assert.Equal(1f, fx.Scene.Time.TimeScale);
        }
    }

    [Fact]
    public void The_first_blocked_column_stops_play_once_to_explain_it_and_never_again()
    {
        var dir = GameFixture.NewDataDir();
        using (var fx = new ScreensFixture(dataDir: dir))
        {
            fx.Refs.Game.basicData.isBlocked = false;
            fx.Refs.Game.SaveBasicTutorial();
            StartGame(fx);
            // The field comes down by itself until a block settles in a column's mouth.
            Assert.True(fx.Host.StepUntil(() => fx.IsOpen<UITutorial>(), 60 * 240), "no column was blocked in four minutes");
            Assert.Contains(fx.Refs.Panet.canons, c => c.GetState() == CanonState.Clamp);
            Assert.Equal(new[] { "Blocked Panel" }, Panels());
            Assert.Equal(0f, fx.Scene.Time.TimeScale);
            // The hint halts the game through the time scale alone; the game state stays Play.
            Assert.Equal(GameState.Play, fx.Refs.Game.GetGameState());
            Assert.True(Stored().isBlocked);
            Assert.Equal("This column is blocked", Overlay.Transform.Find("Blocked Panel/Container/Txt Title")!.Owner.GetComponent<Text>()!.Value);
            fx.Press<UITutorial>("Blocked Panel/Container/Btn Close");
            Assert.False(fx.IsOpen<UITutorial>());
            Assert.Equal(1f, fx.Scene.Time.TimeScale);

            // Other columns block as the game goes on to its end: no second hint.
            var opened = false;
            // The flag is latched inside the condition, which is evaluated as the game steps, so a
            // hint that opened and closed again would still count. The wait ends at an opened
            // overlay, at the end of play or after 7200 steps, and just the first of these fails
            // the test.
            fx.Host.StepUntil(() => (opened |= fx.IsOpen<UITutorial>()) || fx.Refs.Game.GetGameState() != GameState.Play, 60 * 120);
            Assert.False(opened, "the blocked-column hint opened a second time");
        }
        using (var fx = new ScreensFixture(dataDir: dir, returning: false))
            Assert.True(fx.Refs.Game.basicData.isBlocked);
    }

    [Theory]
    [InlineData(SkillKind.Pushup, true)]
    [InlineData(SkillKind.Pushup, false)]
    [InlineData(SkillKind.Magic, true)]
    [InlineData(SkillKind.Magic, false)]
    public void A_skill_hint_shows_the_stock_and_the_addition_only_when_given_and_is_seen_once(SkillKind kind, bool withAddition)
    {
        using var fx = new ScreensFixture();
        var game = fx.Refs.Game;
        if (kind == SkillKind.Pushup) game.basicData.isPushup = false;
        else game.basicData.isMagic = false;
        game.SaveBasicTutorial();
        StartGame(fx);
        fx.Refs.Money.IncomePushup(3);
        fx.Refs.Money.IncomeMagic(5);
        // The two panels name their parts differently, down to trailing blanks: "Container"
        // against "Container ", and "Btn Close " in both. The strings must match the scene's names
        // exactly.
        var (panel, container, value, close) = kind == SkillKind.Pushup
            ? ("Pushup Panel", "Container", "Container/Bot /Btns Skill/Btn Pushup/Txt Value", "Container/Btn Close ")
            : ("Magic Panel", "Container ", "Container /Bot/Btns Skill/Btn Magic/Txt Value", "Container /Btn Close ");
        var stock = kind == SkillKind.Pushup ? fx.Refs.Money.GetMoneyData().pushupSkill : fx.Refs.Money.GetMoneyData().magicSkill;
        // A null message stands for no addition, and the label must then be inactive.
        var message = withAddition ? Zorq.ZORQLocalization.getString("addtionhint") : null;

        UITutorial.Show();
        if (kind == SkillKind.Pushup) Overlay.EnablePushupPanel(true, message);
        else Overlay.EnableMagicPanel(true, message);
        Assert.Equal(new[] { panel }, Panels());
        var root = Overlay.Transform.Find(panel)!;
        Assert.Equal(IntText.Of(stock), root.Find(value)!.Owner.GetComponent<Text>()!.Value);
        var addition = root.Find(container + "/Txt Addtion")!.Owner;
        Assert.Equal(withAddition, addition.ActiveInHierarchy);
        if (withAddition) Assert.Equal("Try it now: this one is free!", addition.GetComponent<Text>()!.Value);
        Assert.Equal("Got it", root.Find(close + "/Text")!.Owner.GetComponent<Text>()!.Value);
        // Checked before the close button is pressed: the hint counts as seen once it is shown.
        Assert.True(kind == SkillKind.Pushup ? Stored().isPushup : Stored().isMagic);

        fx.Press<UITutorial>(panel + "/" + close);
        Assert.False(fx.IsOpen<UITutorial>());
        Assert.Equal(1f, fx.Scene.Time.TimeScale);
    }

    [Fact]
    public void A_game_end_closes_a_hint_and_no_hint_opens_over_the_win_screen()
    {
        using var fx = new ScreensFixture();
        // Forgets the power hints already seen, so that the coin reward below opens one at once.
        fx.Refs.Game.powerData.tutorials.Clear();
        StartGame(fx);
        FieldBlock(fx).SetReward();
        Assert.True(fx.IsOpen<UITutorial>());
        // The win is announced by raising the event directly, which spares playing the level to
        // its end.
        Eventon<GameState>.Trigger(GameState.Win);
        fx.Host.Step();
        Assert.False(fx.IsOpen<UITutorial>());
        Assert.Equal(1f, fx.Scene.Time.TimeScale);
        Assert.True(fx.WaitFor<UIWin>(90));

        // Asked for while the win screen is up, the overlay must stay closed and must not leave
        // time stopped.
        UITutorial.Show();
        fx.Host.Step();
        Assert.False(fx.IsOpen<UITutorial>());
        Assert.Equal(1f, fx.Scene.Time.TimeScale);
    }
}
