/*
 * Checks the path from a touch to a flying block and on to its landing, merge or loss, and how the
 * model deals the next blocks. Shooter tests lay out a field with `PlayFixture.Rows`, send touches
 * through the static touch event and step the host frame by frame. The panel holds two separate
 * locks, `isShooted` while a block flies and `time` while the cool-down runs, and several tests
 * switch one off to watch the other. Model tests mostly call the dealing methods directly.
 */
using System.Numerics;
using Numbrise.Game.Core;
using Numbrise.Game.Field;
using Numbrise.Game.Scene;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.Tests.Field;

public class ShooterTests
{
    private static readonly int[] Empty = { 0, 0, 0, 0, 0, 0, 0, 0 };
    private static readonly int[] Metal = { 1, 1, 1, 1, 1, 1, 1, 1 };

    /// <summary>
    /// Counts the container's direct children whose block is Moving. Settled cells and children
    /// without a Block are passed over, so the result is the number of shots on their way.
    /// </summary>
    private static int ShotsInFlight(PlayFixture f)
    {
        var n = 0;
        var t = f.Refs.Container.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).Owner.GetComponent<Block>() is { state: BlockState.Moving }) n++;
        return n;
    }

    /// <summary>
    /// Raises the touch event directly, skipping the host's input path. The tests vary only x,
    /// because it picks the column; y stays 0.
    /// </summary>
    private static void Touch(float x) => Eventon<TouchEvent>.Trigger(new TouchEvent { position = new Vector2(x, 0) });

    [Fact]
    public void One_block_in_flight_and_one_shot_per_cooldown()
    {
        using var f = new PlayFixture();
        f.Start(PlayFixture.Rows(Metal, Empty, Empty, Empty, Empty, Empty));
        Touch(FieldLayout.ColumnX(0));
        Assert.True(f.Refs.Panet.isShooted);
        Assert.Equal(0.25f, f.Refs.Panet.time);
        f.Host.Step(2);
        Touch(FieldLayout.ColumnX(5)); // still in flight and cooling down
        // Waits for the landing to clear `isShooted`, for at most 60 frames. The next assertion
        // then makes sure the cool-down is still running; otherwise the touch after it would not
        // show which lock refused the shot.
        f.Host.StepUntil(() => !f.Refs.Panet.isShooted, 60);
        Assert.True(f.Refs.Panet.time > 0, "the test needs the block to land within the cool-down");
        Touch(FieldLayout.ColumnX(5)); // landed, but the cool-down still runs
        Assert.False(f.Refs.Panet.isShooted);

        f.Refs.Panet.cooldown = 0;
        // Gives the cool-down already started time to run out, so that only the block in flight
        // can refuse the second touch below.
        f.Host.Step(20);
        Touch(FieldLayout.ColumnX(1));
        f.Host.Step();
        Touch(FieldLayout.ColumnX(6)); // no cool-down left, but a block is in flight
        Assert.Equal(1, ShotsInFlight(f));
    }

    [Fact]
    public void A_blocker_marked_block_on_the_field_does_not_free_the_panel_for_a_second_shot()
    {
        using var f = new PlayFixture();
        f.Start(PlayFixture.Rows(Metal, new[] { 1, 1, 2, 1, 1, 1, 1, 1 }, Empty, Empty, Empty, Empty));
        // Puts the marker on the 2 in column 2 of row 1, a settled block that was never shot. With
        // the cool-down at zero, `isShooted` is the only lock left, so clearing it by mistake
        // would let one of the four touches below add a second shot.
        f.At(2, 1)!.SetPower(ObjectKind.BlockPower);
        f.Refs.Panet.cooldown = 0;
        f.Host.Step(3);
        Touch(FieldLayout.ColumnX(6));
        for (var i = 0; i < 4; i++)
        {
            f.Host.Step();
            Touch(FieldLayout.ColumnX(i));
        }
        Assert.Equal(1, ShotsInFlight(f));
        // The shot itself still frees the panel when it lands.
        Assert.True(f.Host.StepUntil(() => !f.Refs.Panet.isShooted, 120));
    }

    [Fact]
    public void A_touch_midway_between_two_free_columns_shoots_from_both()
    {
        using var f = new PlayFixture();
        f.Start(PlayFixture.Rows(Metal, Empty, Empty, Empty, Empty, Empty));
        // The point is equally far from columns 3 and 4, so neither wins and both fire, which is
        // the one case here where a touch sends two blocks.
        Touch((FieldLayout.ColumnX(3) + FieldLayout.ColumnX(4)) / 2);
        Assert.Equal(2, ShotsInFlight(f));
    }

    [Fact]
    public void A_settled_block_in_the_mouth_clamps_its_column_and_the_touch_only_restarts_the_cooldown()
    {
        using var f = new PlayFixture();
        // Column 0 alternates 2 and 4 so that no two neighbours are equal and merge; the chain
        // keeps its six rows and its lowest block stays in row 5.
        f.Start(PlayFixture.Rows(
            new[] { 2, 0, 0, 0, 0, 0, 0, 0 }, new[] { 4, 0, 0, 0, 0, 0, 0, 0 }, new[] { 2, 0, 0, 0, 0, 0, 0, 0 },
            new[] { 4, 0, 0, 0, 0, 0, 0, 0 }, new[] { 2, 0, 0, 0, 0, 0, 0, 0 }, new[] { 4, 0, 0, 0, 0, 0, 0, 0 }));
        var lowest = f.At(0, 5)!;
        // Bring the field down until its lowest block sits in column 0's mouth.
        f.Refs.Container.Transform.Translate(new System.Numerics.Vector3(0, FieldLayout.MouthY - lowest.Transform.Position.Y, 0));
        f.Host.Step();
        // The block in the mouth clamps its own column alone: column 1 stays at None, and the game
        // is not yet lost.
        var canon = f.Refs.Panet.canons[0];
        Assert.Equal(CanonState.Clamp, canon.GetState());
        Assert.Equal(CanonState.None, f.Refs.Panet.canons[1].GetState());
        Assert.DoesNotContain(GameState.Lose, f.States);

        Touch(FieldLayout.ColumnX(0));
        Assert.Equal(0, ShotsInFlight(f));
        // The refused touch still sets the full 0.25 cool-down, but `isShooted` stays false
        // because no block left that would have to land.
        Assert.Equal(0.25f, f.Refs.Panet.time);
        Assert.False(f.Refs.Panet.isShooted);
    }

    [Fact]
    public void During_the_shoot_lesson_any_press_shoots_one_block_from_the_lesson_column()
    {
        using var f = new PlayFixture(lessonsPassed: false);
        f.Start(PlayFixture.Rows(Metal, Empty, Empty, Empty, Empty, Empty));
        f.Host.Tap(100, 1700); // far from the lesson column, through the real input path
        f.Host.Step();
        var shots = f.Refs.Container.Transform;
        var moving = new List<float>();
        for (var i = 0; i < shots.ChildCount; i++)
            if (shots.GetChild(i).Owner.GetComponent<Block>() is { state: BlockState.Moving } b) moving.Add(b.Transform.Position.X);
        // With eight columns the lesson column is 8 / 2 - 1 = 3, wherever the press lands.
        // Comparing whole lists also proves that just one block was fired.
        Assert.Equal(new[] { FieldLayout.ColumnX(FieldLayout.Columns / 2 - 1) }, moving);
        Assert.Equal(f.Refs.Model.values[1].value, f.Refs.Model.GetModel()!.value); // the lesson deals row 1 next
    }

    [Fact]
    public void Touches_outside_play_shoot_nothing_and_start_no_cooldown()
    {
        using var f = new PlayFixture();
        f.Start(PlayFixture.Rows(Metal, Empty, Empty, Empty, Empty, Empty));
        // Leaves play before the touch. A time of 0 shows that the touch was ignored altogether,
        // unlike one on a clamped column, which restarts the cool-down.
        Eventon<GameState>.Trigger(GameState.Lose);
        Touch(0);
        Assert.Equal(0f, f.Refs.Panet.time);
        Assert.Equal(0, ShotsInFlight(f));
    }

    [Fact]
    public void A_shot_of_the_highest_value_ends_the_game_before_it_moves()
    {
        using var f = new PlayFixture();
        f.Start(PlayFixture.Rows(Metal, Empty, Empty, Empty, Empty, Empty));
        // Swaps the loaded block for one of the highest value, so the next touch shoots it without
        // any merging.
        f.Refs.Model.readyBase = f.Refs.Blocks.BaseFor(f.Refs.Blocks.GetMaxValue());
        // Stays null if Over is never raised, and `Assert.False` fails on null, so a missing Over
        // cannot pass as a block that did not move.
        var movingAtOver = (bool?)null;
        Eventon<GameState>.Delegate probe = s =>
        {
            if (s != GameState.Over) return;
            var launcher = f.Refs.Blocks.Transform;
            movingAtOver = launcher.ChildCount > 0 && launcher.GetChild(0).Owner.GetComponent<Block>()!.state == BlockState.Moving;
        };
        // The event is static and outlives the fixture, so the probe has to be removed in
        // `finally` even when the shot throws; otherwise it would keep running in later tests.
        Eventon<GameState>.EventStatic += probe;
        try { Touch(0); }
        finally { Eventon<GameState>.EventStatic -= probe; }
        Assert.False(movingAtOver);
        Assert.Equal(GameState.Over, f.Refs.Game.GetGameState());
    }

    [Fact]
    public void A_merge_to_the_highest_value_collects_the_score_first_then_ends_the_game()
    {
        using var f = new PlayFixture();
        f.Start(PlayFixture.Rows(Metal, new[] { 1, 1024, 0, 1, 1, 1, 1, 1 }, Empty, Empty, Empty, Empty));
        // Starts at -1, a score the game would not report, so that an Over that never came differs
        // from one raised before the score was collected.
        var scoreAtOver = -1;
        Eventon<GameState>.Delegate probe = s => { if (s == GameState.Over) scoreAtOver = f.Refs.Levels.GetScored(); };
        Eventon<GameState>.EventStatic += probe;
        // Column 2 is the gap beside the 1024, so the shot lands next to its equal and merges:
        // 1024 + 1024 = 2048, which is both the highest value and the score collected.
        try { f.Shoot(2, 1024); }
        finally { Eventon<GameState>.EventStatic -= probe; }
        Assert.Equal(2048, scoreAtOver);
        // The score reached the target first: a win, then the completed field; the level advanced once.
        Assert.Equal(new[] { GameState.Play, GameState.Win, GameState.Over }, f.States.SkipWhile(s => s != GameState.Play).ToArray());
        Assert.Equal(1, f.Refs.Levels.GetLevel());
    }

    [Fact]
    public void A_staying_block_touching_the_panel_loses_and_a_moving_one_does_not()
    {
        using var f = new PlayFixture();
        f.Start(PlayFixture.Rows(new[] { 2, 0, 0, 0, 0, 0, 0, 0 }, Empty, Empty, Empty, Empty, Empty));
        Touch(FieldLayout.ColumnX(4)); // flies up through the panel: no loss
        f.Host.Step(5);
        Assert.DoesNotContain(GameState.Lose, f.States);
        var block = f.At(0, 0)!;
        // Moves the whole field so that the block's position lies 30 units above the panel's top
        // edge. The loss comes from the settled block touching the panel, which the flying shot
        // also did without harm.
        f.Refs.Container.Transform.Translate(new System.Numerics.Vector3(0, FieldLayout.PanelTop - block.Transform.Position.Y + 30, 0));
        f.Host.Step(2);
        Assert.Contains(GameState.Lose, f.States);
    }
}

/// <summary>
/// Covers dealing: `GetModel` is the block ready to shoot and `subBase` the one after it.
/// `DesignBase` fills both, and `DesignNextBase` moves the second up and draws a new one.
/// </summary>
public class ModelTests
{
    [Fact]
    public void Lesson_deals_row_0_then_row_1_and_all_zero_rates_always_deal_the_last_row()
    {
        using var f = new PlayFixture(lessonsPassed: false);
        var m = f.Refs.Model;
        m.DesignBase();
        Assert.Equal(m.values[0].value, m.GetModel()!.value);
        Assert.Equal(m.values[1].value, m.subBase!.value);
        // The first call moves row 1 up to ready and the second repeats it, so both places hold
        // row 1 for as long as the shoot lesson is open.
        m.DesignNextBase();
        m.DesignNextBase();
        Assert.Equal(m.values[1].value, m.GetModel()!.value);
        Assert.Equal(m.values[1].value, m.subBase!.value);

        // Marks the shoot lesson as passed, which switches dealing from the fixed lesson rows to
        // the rates. With rates of 0 no row can be picked by weight, and the choice falls to the
        // last one, here 8.
        f.Refs.Game.basicData.isShoot = true;
        m.values = new[] { new ModelValue(2, 0), new ModelValue(4, 0), new ModelValue(8, 0) };
        for (var i = 0; i < 20; i++)
        {
            m.DesignNextBase();
            Assert.Equal(8, m.subBase!.value);
        }
    }

    [Fact]
    public void Weighted_choice_follows_the_rates()
    {
        using var f = new PlayFixture();
        var m = f.Refs.Model;
        m.values = new[] { new ModelValue(2, 10), new ModelValue(4, 0), new ModelValue(8, 10) };
        var counts = new int[3];
        for (var i = 0; i < 2000; i++) counts[m.ChooseRow()]++;
        Assert.Equal(0, counts[1]);
        // Each rated row has 10 of 20, so about 1000 of 2000 draws. The spread is roughly 22,
        // which makes a miss by 150 practically impossible by chance.
        Assert.InRange(counts[0], 850, 1150); // equal rates: about half each
    }

    [Fact]
    public void Arming_magic_twice_plays_once_and_the_shot_deals_on()
    {
        using var f = new PlayFixture();
        f.Start(PlayFixture.Rows(new[] { 1, 1, 1, 1, 1, 1, 1, 1 }, new int[8], new int[8], new int[8], new int[8], new int[8]));
        var m = f.Refs.Model;
        var sub = m.subBase;
        var audio = (Numbrise.Engine.SilentAudio)f.Scene.Audio;
        // Starting the field may already have played sounds, so only the difference from this
        // count is compared.
        var before = audio.Played.Count;
        m.GetMagic();
        m.GetMagic();
        Assert.Equal(1, audio.Played.Count - before);
        Assert.Equal(1, m.readyModel.powerContainer!.ChildCount);
        f.Refs.Panet.Shoot(new Vector2(FieldLayout.ColumnX(2), 0));
        // The shot uses up the magic and moves the waiting block up. `Assert.Same` checks that it
        // is the very object seen before, not a new deal of equal value.
        Assert.Same(sub, m.GetModel());
        Assert.Equal(0, m.readyModel.powerContainer!.ChildCount);
    }

    [Fact]
    public void The_ready_preview_gets_its_face_border_back_after_a_magic_shot_and_a_clean()
    {
        using var f = new PlayFixture();
        f.Start(PlayFixture.Rows(new[] { 1, 1, 1, 1, 1, 1, 1, 1 }, new int[8], new int[8], new int[8], new int[8], new int[8]));
        var m = f.Refs.Model;
        var border = m.readyModel.imgBoder!;
        var own = border.Color;
        // The border must be visible to begin with, or the zero alpha expected after arming would
        // prove nothing.
        Assert.True(own.A > 0);
        m.GetMagic();
        Assert.Equal(0, border.Color.A);
        f.Refs.Panet.Shoot(new Vector2(FieldLayout.ColumnX(2), 0));
        Assert.Equal(own, border.Color);
        Assert.Equal(own, m.subModel.imgBoder!.Color);

        // Cleaning and dealing afresh is the second way back to a plain preview, and it must leave
        // the border in its own colour too.
        m.CleanModel();
        m.DesignBase();
        Assert.Equal(own, border.Color);
    }
}
