using Numbrise.Game.Core;
using Numbrise.Game.Field;
using Numbrise.Game.Scene;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.Tests.Field;

public class PowerTests
{
    private static readonly int[] Empty = { 0, 0, 0, 0, 0, 0, 0, 0 };
    private static readonly int[] Metal = { 1, 1, 1, 1, 1, 1, 1, 1 };

    /// <summary>A level whose lowest row is settled below the top clamp, so the field comes down normally.</summary>
    private static PlayFixture Settled(int[]? row1 = null)
    {
        var f = new PlayFixture();
        f.Start(PlayFixture.Rows(Metal, row1 ?? new[] { 2, 4, 8, 16, 2, 4, 8, 16 }, Empty, Empty, Empty, Empty));
        var c = f.Refs.Container;
        f.Host.StepUntil(() => c.botAnchor != null && c.botAnchor.Position.Y < c.topClamp!.Position.Y, 600);
        return f;
    }

    // A tick takes a second and the frame that notices it: 61 frames at 60 Hz. Fifteen ticks to 0, one
    // below 0, then the frame that sets it off: about 17 seconds.
    private const int BombFrames = 17 * 61;

    private static int FramesUntilLose(PlayFixture f, int max) =>
        f.Host.StepUntil(() => f.Refs.Game.GetGameState() == GameState.Lose, max) ? (int)f.Scene.Time.FrameCount : -1;

    [Fact]
    public void A_bomb_goes_off_after_17_seconds_of_unfrozen_play_and_shakes_the_camera()
    {
        using var f = Settled();
        var bombs = 0;
        Eventon<ObjectKind>.Delegate count = k => { if (k == ObjectKind.BombPower) bombs++; };
        Eventon<ObjectKind>.EventStatic += count;
        try
        {
            var block = f.At(3, 1)!;
            block.SetPower(ObjectKind.BombPower);
            var label = block.powerContainer!.GetChild(0).Owner.GetComponent<Power>()!.txtValue!;
            Assert.Equal("15s", label.Value);
            var start = f.Scene.Time.FrameCount;
            f.Host.Step(61 * 5);
            Assert.Equal("10s", label.Value);
            var end = FramesUntilLose(f, 60 * 20);
            Assert.InRange(end - start, BombFrames - 2, BombFrames + 2);
            Assert.Equal("0s", label.Value); // the count drops below 0 without a label change
            Assert.Equal(1, bombs);
            Assert.Equal("animShake", f.Refs.Camera.GetComponent<Numbrise.Engine.Animator>()!.CurrentState);
        }
        finally { Eventon<ObjectKind>.EventStatic -= count; }
    }

    [Fact]
    public void Frost_and_a_returning_field_pause_the_bomb()
    {
        using var f = Settled();
        f.At(3, 1)!.SetPower(ObjectKind.BombPower);
        var start = f.Scene.Time.FrameCount;
        f.Host.Step(60);
        Eventon<ContainerState>.Trigger(ContainerState.Frozen); // 4.5 s of frost
        Assert.Equal(ContainerState.Frozen, f.Refs.Container.GetState());
        var frozen = 0;
        f.Host.StepUntil(() => { if (f.Refs.Container.GetState() == ContainerState.Frozen) frozen++; return f.Refs.Container.GetState() != ContainerState.Frozen; }, 600);
        Assert.InRange(frozen, 269, 272);
        // Lift the field above the top clamp: it comes back at its return speed, and the bomb waits.
        f.Refs.Container.Transform.Translate(new System.Numerics.Vector3(0, 400, 0));
        var returning = 0;
        f.Host.StepUntil(() =>
        {
            var c = f.Refs.Container;
            if (c.botAnchor!.Position.Y >= c.topClamp!.Position.Y) returning++;
            return c.botAnchor.Position.Y < c.topClamp.Position.Y;
        }, 600);
        Assert.True(returning > 60);
        var end = FramesUntilLose(f, 60 * 30);
        Assert.InRange(end - start, BombFrames + frozen + returning - 3, BombFrames + frozen + returning + 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bomb_is_defused_by_a_merge_or_a_revive(bool byMerge)
    {
        using var f = Settled(new[] { 1, 4, 0, 1, 1, 1, 1, 1 });
        var bombBlock = f.At(1, 1)!;
        bombBlock.SetPower(ObjectKind.BombPower);
        var audio = (Numbrise.Engine.SilentAudio)f.Scene.Audio;
        var sfxBomb = f.Scene.FindObjectOfType<SoundsManager>()!.sfxBomb!.Name;
        if (byMerge) f.Shoot(2, 4);
        else
        {
            Eventon<GameState>.Trigger(GameState.Lose);
            Eventon<GameState>.Trigger(GameState.Revive);
            Assert.Equal(ObjectKind.None, bombBlock.power);
        }
        f.Host.Step(60 * 25);
        Assert.DoesNotContain(f.States, s => s == GameState.Lose && byMerge);
        Assert.DoesNotContain(audio.Played, p => p.Clip == sfxBomb);
        Assert.Equal(0, f.Refs.Pool.objs.Count(o => o.ActiveSelf && o.GetComponent<ObjectPooling>()!.kind == ObjectKind.FxBomb));
    }

    [Theory]
    [InlineData(ObjectKind.CoinPower, ObjectKind.FxCoin)]
    [InlineData(ObjectKind.FrozenPower, ObjectKind.FxFrozen)]
    [InlineData(ObjectKind.FastPower, ObjectKind.FxFast)]
    [InlineData(ObjectKind.BlockPower, ObjectKind.FxDirty)]
    [InlineData(ObjectKind.HeartPower, ObjectKind.FxLeaf)]
    [InlineData(ObjectKind.QuestPower, ObjectKind.FxQuest)]
    [InlineData(ObjectKind.MaskPower, ObjectKind.FxMask)]
    public void A_power_releases_its_effect_in_play_and_nothing_outside_it(ObjectKind kind, ObjectKind fx)
    {
        foreach (var inPlay in new[] { true, false })
        {
            using var f = Settled();
            var money = f.Refs.Money;
            var hearts = money.GetMoneyData().heart;
            f.Refs.Powers.target = 2;
            var block = f.At(2, 1)!;
            block.SetPower(kind);
            if (!inPlay) Eventon<GameState>.Trigger(GameState.Lose);
            var effectsBefore = f.Refs.Pool.objs.Count(o => o.ActiveSelf && o.GetComponent<ObjectPooling>()!.kind == fx);
            var coinsBefore = money.GetCoinCollected();
            block.ReturnPower();

            var effects = f.Refs.Pool.objs.Count(o => o.ActiveSelf && o.GetComponent<ObjectPooling>()!.kind == fx) - effectsBefore;
            Assert.Equal(inPlay ? 1 : 0, effects);
            Assert.Equal(0, block.powerContainer!.ChildCount); // the marker went back to the pool either way
            Assert.Equal(inPlay && kind == ObjectKind.FrozenPower ? ContainerState.Frozen
                : inPlay && kind == ObjectKind.FastPower ? ContainerState.FastDrop : ContainerState.None, f.Refs.Container.GetState());
            Assert.Equal(inPlay && kind == ObjectKind.HeartPower ? hearts + 1 : hearts, money.GetMoneyData().heart);
            // A quest item counts after a loss too (the revive offer may bring the game back), without its effect.
            Assert.Equal(kind == ObjectKind.QuestPower ? 1 : 0, f.Refs.Powers.collected);
            Assert.Equal(kind == ObjectKind.QuestPower ? 1 : 0, money.GetQuestCollected());
            // The block pays a coin marker's value itself, in or out of play.
            Assert.Equal(kind == ObjectKind.CoinPower ? block.value : 0, money.GetCoinCollected() - coinsBefore);
        }
    }

    [Fact]
    public void A_coin_block_cleaned_away_pays_nothing_and_a_heart_block_cleaned_at_level_end_adds_nothing()
    {
        using var f = Settled();
        var money = f.Refs.Money;
        var hearts = money.GetMoneyData().heart;
        f.At(2, 1)!.SetPower(ObjectKind.CoinPower);
        f.At(3, 1)!.SetPower(ObjectKind.HeartPower);
        Eventon<GameState>.Trigger(GameState.Lose);
        Eventon<GameState>.Trigger(GameState.Clean);
        Assert.Equal(0, money.GetCoinCollected());
        Assert.Equal(hearts, money.GetMoneyData().heart);
    }

    /// <summary>The rising pick-up labels on the field now, by text.</summary>
    private static string[] Labels(PlayFixture f) => f.Refs.Pool.objs
        .Where(o => o.ActiveSelf && o.GetComponent<Numbrise.Game.UI.TxtCollectedMoney>() != null)
        .Select(o => o.GetComponent<Numbrise.Engine.Text>()!.Value).OrderBy(v => v).ToArray();

    [Fact]
    public void Each_pick_up_label_shows_what_it_adds_over_the_field()
    {
        using var f = Settled();
        var money = f.Refs.Money;
        var a = f.At(2, 1)!;
        var b = f.At(3, 1)!;
        a.SetPower(ObjectKind.CoinPower);
        b.SetPower(ObjectKind.CoinPower);
        a.ReturnPower();
        b.ReturnPower();
        f.At(4, 1)!.SetPower(ObjectKind.HeartPower);
        f.At(4, 1)!.ReturnPower();
        Assert.Equal(new[] { "+1", "+16", "+8" }, Labels(f)); // not the running totals 8, 24 and 1
        Assert.Equal(24, money.GetCoinCollected());
        // Drawn after every block: under the field's last node, not the pool's first.
        var field = f.Refs.Container.Transform.Parent!;
        var above = f.Refs.Pool.above!;
        Assert.Same(field, above.Parent);
        Assert.True(above.GetSiblingIndex() > f.Refs.Container.Transform.GetSiblingIndex());
        Assert.All(f.Refs.Pool.objs.Where(o => o.ActiveSelf && o.GetComponent<Numbrise.Game.UI.TxtCollectedMoney>() != null),
            o => Assert.Same(above, o.Transform.Parent));
    }

    [Fact]
    public void A_coin_block_absorbed_by_a_merge_shows_no_label()
    {
        using var f = Settled(new[] { 2, 4, 0, 4, 2, 4, 8, 16 });
        f.At(3, 1)!.SetPower(ObjectKind.CoinPower);
        f.Shoot(2, 4);
        Assert.Empty(Labels(f));
        Assert.Equal(0, f.Refs.Money.GetCoinCollected());
    }

    [Fact]
    public void A_quest_item_buried_by_later_shots_moves_down_its_column_and_stays_collectable()
    {
        using var f = new PlayFixture();
        f.Start(PlayFixture.Rows(Metal, new[] { 1, 1, 4, 1, 1, 1, 1, 1 }, Empty, Empty, Empty, Empty));
        f.Refs.Powers.target = 1;
        f.At(2, 1)!.SetPower(ObjectKind.QuestPower);
        f.Shoot(2, 8);
        f.Shoot(2, 16);
        // Under the quest block now: an 8, then a 16 at the bottom, where shots arrive.
        Assert.Equal(ObjectKind.None, f.At(2, 1)!.power);
        Assert.Equal(ObjectKind.None, f.At(2, 2)!.power);
        Assert.Equal(ObjectKind.QuestPower, f.At(2, 3)!.power);
        Assert.Equal(16, f.ValueAt(2, 3));
        Assert.Equal(1, f.Refs.Pool.objs.Count(o => o.ActiveSelf && o.GetComponent<Power>()?.kind == ObjectKind.QuestPower));
        f.Shoot(2, 16);
        Assert.Equal(1, f.Refs.Powers.collected);
    }

    [Fact]
    public void A_buried_quest_item_swaps_places_with_a_coin_marker_below_it()
    {
        using var f = new PlayFixture();
        f.Start(PlayFixture.Rows(Metal, new[] { 1, 1, 4, 1, 1, 1, 1, 1 }, new[] { 0, 0, 8, 0, 0, 0, 0, 0 }, Empty, Empty, Empty));
        f.At(2, 1)!.SetPower(ObjectKind.QuestPower);
        f.At(2, 2)!.SetPower(ObjectKind.CoinPower);
        f.Shoot(5, 2); // any shot that comes to rest
        Assert.Equal(ObjectKind.CoinPower, f.At(2, 1)!.power);
        Assert.Equal(ObjectKind.QuestPower, f.At(2, 2)!.power);
    }

    [Theory]
    // collected score, target score, quest items collected / wanted, whether a merge still lifts the field
    [InlineData(100, 500, 0, 1, true)]
    [InlineData(500, 500, 1, 1, true)]   // (won: the game leaves play at once)
    [InlineData(600, 500, 0, 1, false)]  // only the quest item is missing: the field comes down to it
    [InlineData(3500, 3500, 1, 2, false)]
    public void Once_only_quest_items_are_missing_the_field_comes_down_fast_and_merges_stop_lifting_it(int scored, int target, int collected, int wanted, bool lifts)
    {
        using var f = Settled();
        // Frozen by merged frost: a freeze holds a level that can still be won, not one waiting on quests.
        f.Refs.Container.SetState(ContainerState.Frozen);
        f.Refs.Container.frozenDuration = 10;
        f.Refs.Levels.levelData.score = target;
        f.Refs.Levels.score = scored;
        f.Refs.Powers.target = wanted;
        f.Refs.Powers.collected = collected;
        // Waiting on a quest item, it comes down at the fast-drop speed.
        f.Host.Step();
        Assert.Equal(lifts ? 0f : f.Refs.Container.fastSpeed, f.Refs.Container.speed);
        var y = f.Refs.Container.Transform.Position.Y;
        Eventon<ContainerState>.Trigger(ContainerState.PushUp);
        Assert.Equal(lifts ? y + f.Refs.Container.upPosition : y, f.Refs.Container.Transform.Position.Y);
    }

    [Fact]
    public void A_quest_item_merged_while_the_revive_offer_is_up_still_counts()
    {
        // The shot in flight at the loss finishes its merge during the offer; the revived game must
        // still be winnable.
        using var f = Settled(new[] { 2, 4, 8, 16, 2, 4, 8, 16 });
        f.Refs.Powers.target = 1;
        var quest = f.At(2, 1)!;
        quest.SetPower(ObjectKind.QuestPower);
        Eventon<GameState>.Trigger(GameState.Lose);
        quest.OnClean(ObjectKind.VfxSlam); // absorbed by the merge
        Assert.Equal(1, f.Refs.Powers.collected);
        Eventon<GameState>.Trigger(GameState.Revive);
        f.Host.StepUntil(() => f.Refs.Game.GetGameState() == GameState.Play, 600);
        Assert.Equal(1, f.Refs.Powers.collected);
    }

    [Fact]
    public void A_quest_item_on_the_field_when_the_level_is_cleaned_is_not_collected()
    {
        using var f = Settled();
        f.Refs.Powers.target = 1;
        f.At(2, 1)!.SetPower(ObjectKind.QuestPower);
        Eventon<GameState>.Trigger(GameState.Lose);
        Eventon<GameState>.Trigger(GameState.Clean);
        Assert.Equal(0, f.Refs.Powers.collected);
        Assert.Equal(0, f.Refs.Money.GetQuestCollected());
    }

    [Fact]
    public void A_power_taken_again_from_the_pool_starts_fresh()
    {
        using var f = Settled();
        var block = f.At(3, 1)!;
        block.SetPower(ObjectKind.BombPower);
        var power = block.powerContainer!.GetChild(0).Owner.GetComponent<Power>()!;
        f.Host.Step(61 * 4);
        Assert.Equal(11, power.value);
        block.ReturnPower();
        f.At(4, 1)!.SetPower(ObjectKind.BombPower);
        var again = f.At(4, 1)!.powerContainer!.GetChild(0).Owner.GetComponent<Power>()!;
        Assert.Same(power, again);
        Assert.Equal(15, again.value);
    }

    // Markers other than bombs leave the per-frame walk and stop hearing the field: one turned into a
    // bomb while it is out must count down and wait on a returning field like any bomb.
    [Theory]
    [InlineData(ObjectKind.FrozenPower)]
    [InlineData(ObjectKind.CoinPower)]
    [InlineData(ObjectKind.HeartPower)]
    public void A_marker_turned_into_a_bomb_while_out_counts_down_and_waits_on_the_field(ObjectKind first)
    {
        using var f = Settled();
        var block = f.At(3, 1)!;
        block.SetPower(first);
        var power = block.powerContainer!.GetChild(0).Owner.GetComponent<Power>()!;
        f.Host.Step(120);
        power.kind = ObjectKind.BombPower;
        power.value = 5;
        f.Host.Step(61 * 2 + 1);
        Assert.Equal(3, power.value);

        Eventon<ContainerState>.Trigger(ContainerState.Returning);
        Assert.True(power.isPending);
        Eventon<ContainerState>.Trigger(ContainerState.Returned);
        Assert.False(power.isPending);

        // Back to its first kind it stops counting.
        power.kind = first;
        f.Host.Step(61 * 2);
        Assert.Equal(3, power.value);
    }
}
