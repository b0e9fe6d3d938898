/*
 * Checks the combo animation chain, first alone and then in a real game. An input starts a step or
 * queues its index in anims, each queued step plays when the clip before it ends, and after a hold
 * of about one second the default clip returns and the count starts over. ComboFeed sits in front
 * and turns merges into inputs from the second merge of a shot onward. Chain builds the animator
 * and logs each state with its starting frame. The tests count in frames, 60 to the second.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Shooter;
using Combo = Numbrise.Game.Shooter.Combo;

namespace Numbrise.Game.Tests.Field;

public class ComboTests
{
    /// <summary>A combo over an animator with <paramref name="steps"/> step clips of <paramref name="length"/> s and a default clip.</summary>
    private sealed class Chain : IDisposable
    {
        public readonly GameFixture F = new();
        public readonly Combo Combo;
        public readonly Animator Animator;
        public readonly List<(long Frame, string State)> Played = new();
        /// <summary>
        /// The state at the previous Watch, kept to notice a change between two frames.
        /// </summary>
        private string? _last;

        /// <summary>
        /// Each clip is also added to the animator as a state, because a step is played by its
        /// clip's name. The clips are named step0, step1 and so on, which the tests filter by.
        /// </summary>
        public Chain(int steps, float length, bool withDefault = true)
        {
            var o = F.Scene.Create("Combo");
            Animator = o.AddComponent<Animator>();
            var clips = Enumerable.Range(0, steps).Select(i => new AnimationClip("step" + i, length)).ToArray();
            foreach (var c in clips) Animator.AddState(c);
            var idle = new AnimationClip("idle", 0.1f);
            Animator.AddState(idle);
            Combo = o.AddComponent<Combo>();
            Combo.animator = Animator;
            Combo.animationCombos = clips;
            Combo.animationDefault = withDefault ? idle : null;
        }

        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++)
            {
                F.Host.Step();
                // Watching after every frame gives each start its exact frame number; looking only
                // at the end would show just the last state.
                Watch();
            }
        }

        // Every start of a state, also a replay of the same one (its time goes back to zero).
        public void Watch()
        {
            if (Animator.CurrentState != _last || (Animator.CurrentState != null && Animator.StateTime <= F.Scene.Time.DeltaTime + 1e-5f))
            {
                // Keeps one start from being logged twice. One frame after a start the time is
                // still about one DeltaTime and passes the outer test, but here only a different
                // state or a time of practically zero counts.
                if (Animator.CurrentState != null && (Played.Count == 0 || Played[^1].State != Animator.CurrentState || Animator.StateTime <= 1e-5f))
                    Played.Add((F.Scene.Time.FrameCount, Animator.CurrentState));
            }
            _last = Animator.CurrentState;
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void With_three_clips_a_fourth_input_before_the_reset_is_ignored()
    {
        using var c = new Chain(3, 0.2f);
        // The first input plays step 0 at once, the next two queue 1 and 2, and the fourth finds
        // the count already at the number of clips.
        for (var i = 0; i < 4; i++) c.Combo.Input();
        Assert.Equal(3, c.Combo.combo);
        Assert.Equal(new[] { 1, 2 }, c.Combo.anims);
        // Three clips of 0.2 s take 36 frames, so 40 cover them all and still end before the hold
        // does.
        c.Step(40);
        Assert.Equal(new[] { "step0", "step1", "step2" }, c.Played.Select(p => p.State).Where(s => s.StartsWith("step")).ToArray());
    }

    [Fact]
    public void Queued_steps_play_one_after_another_each_when_the_last_clip_ends()
    {
        using var c = new Chain(4, 0.25f);
        c.Combo.Input();
        // Read right after the first input, which plays step 0 without waiting for a frame. The
        // Watch call before stepping logs that start on the same frame.
        var start = c.F.Scene.Time.FrameCount;
        c.Combo.Input();
        c.Combo.Input();
        c.Watch();
        c.Step(60);
        var steps = c.Played.Where(p => p.State.StartsWith("step")).ToList();
        Assert.Equal(new[] { "step0", "step1", "step2" }, steps.Select(p => p.State).ToArray());
        // 0.25 s is 15 frames.
        Assert.Equal(new long[] { start, start + 15, start + 30 }, steps.Select(p => p.Frame).ToArray());
    }

    [Fact]
    public void After_the_hold_the_default_plays_and_the_next_input_starts_again_at_the_first_step()
    {
        using var c = new Chain(3, 0.2f);
        c.Combo.Input();
        var started = c.F.Scene.Time.FrameCount;
        // One frame short of the one-second hold, so the combo must still be on although the 0.2 s
        // clip ended long ago.
        c.Step(59);
        Assert.Equal(ComboState.Combo, c.Combo.state);
        c.Step(3);
        Assert.Equal(ComboState.Ready, c.Combo.state);
        Assert.Equal("idle", c.Animator.CurrentState);
        Assert.InRange(c.Played.First(p => p.State == "idle").Frame - started, 60, 62);

        c.Combo.Input();
        Assert.Equal("step0", c.Animator.CurrentState);
        Assert.Equal(1, c.Combo.combo);
    }

    [Fact]
    public void A_step_longer_than_the_hold_is_cut_short_and_the_steps_behind_it_are_dropped()
    {
        using var c = new Chain(3, 2f);
        c.Combo.Input();
        c.Combo.Input();
        // 90 frames lie past the 60 of the hold but short of the 120 the clip needs. The reset
        // therefore comes first, and the queued step must be dropped with it.
        c.Step(90);
        Assert.DoesNotContain(c.Played, p => p.State == "step1");
        Assert.Equal("idle", c.Animator.CurrentState);
        Assert.Empty(c.Combo.anims);
    }

    [Fact]
    public void A_step_with_no_clip_of_its_name_stays_queued_and_nothing_plays()
    {
        using var c = new Chain(2, 0.2f);
        // This clip was never added to the animator, so there is no state by its name to play. The
        // index stays in the queue instead of being used up.
        c.Combo.animationCombos = new[] { new AnimationClip("missing", 0.2f), c.Combo.animationCombos[1] };
        c.Combo.Input();
        Assert.Equal(new[] { 0 }, c.Combo.anims);
        Assert.Null(c.Animator.CurrentState);
    }

    [Fact]
    public void Without_an_animator_input_only_queues()
    {
        using var c = new Chain(2, 0.2f);
        // With nothing to play on, the state must stay Ready and the input must not throw.
        c.Combo.animator = null;
        c.Combo.Input();
        Assert.Equal(ComboState.Ready, c.Combo.state);
        Assert.Equal(new[] { 0 }, c.Combo.anims);
    }

    [Fact]
    public void The_feed_turns_the_second_and_later_merges_of_a_shot_into_inputs_and_a_new_shot_starts_over()
    {
        using var c = new Chain(6, 0.2f);
        var caption = c.F.Scene.Create("Caption").AddComponent<Text>();
        var feed = c.F.Scene.Create("Feed").AddComponent<ComboFeed>();
        feed.Bind(c.Combo, caption);

        // A single merge is not yet a chain, so the number of inputs runs one behind the merges:
        // two merges give one input and the caption x2.
        Eventon<BlockState>.Trigger(BlockState.Merging);
        Assert.Equal(0, c.Combo.combo);
        Eventon<BlockState>.Trigger(BlockState.Merging);
        Assert.Equal(1, c.Combo.combo);
        Assert.EndsWith(" x2", caption.Value);
        Eventon<BlockState>.Trigger(BlockState.Merging);
        // 13 frames outlast the 12 of the first 0.2 s clip, so the second step has begun when the
        // caption is checked.
        c.Step(13);
        Assert.EndsWith(" x3", caption.Value);

        // Ends the running chain and resets the combo at once, without waiting for the hold. The
        // longest chain of 3 survives, as checked below.
        Eventon<PanetEvent>.Trigger(new PanetEvent(true));
        Assert.Equal(0, feed.chain);
        Assert.Equal(ComboState.Ready, c.Combo.state);
        Eventon<BlockState>.Trigger(BlockState.Merging);
        Assert.Equal(3, feed.longest);
        Assert.Equal(0, c.Combo.combo);
    }
}

public class ComboInPlayTests
{
    [Fact]
    public void A_chain_of_merges_in_a_real_game_shows_its_combo_over_the_field_with_a_sound()
    {
        // The seed is fixed so that the game played is the same on each run and the wait for a
        // double merge stays predictable.
        using var f = new Numbrise.Game.Tests.UI.ScreensFixture(seed: 1);
        var bot = f.Refs.Managers.AddComponent<Numbrise.Game.Scene.Autoplay>();
        var pilot = f.Refs.Managers.AddComponent<Numbrise.Game.Scene.ScreenPilot>();
        var feed = f.Refs.ComboFeed!;
        var combo = feed.combo!;
        var backend = (SilentAudio)f.Scene.Audio;
        // The limit is in frames: 60 * 60 * 5 is five minutes of game time, which StepUntil runs
        // without waiting for real time.
        Assert.True(f.Host.StepUntil(() => combo.state == ComboState.Combo, 60 * 60 * 5), "no shot set off two merges in five minutes of play");
        Assert.StartsWith(Zorq.ZORQLocalization.getString("combo") + " x", feed.caption!.Value);
        Assert.StartsWith("animCombo", combo.animator!.CurrentState);
        // Shown within a moment (a hint may hold the game still meanwhile).
        Assert.True(f.Host.StepUntil(() => combo.animator.Visual.Alpha > 0.9f, 600), "the combo caption never showed");
        Assert.Contains(backend.Played, p => p.Clip == "sfxCombo");
        // The combo starts only at the second merge of a shot, so the longest chain must be at
        // least 2 by now.
        Assert.True(feed.longest >= 2);

        // It fades back to the hidden default once the hold is over.
        f.Host.StepUntil(() => combo.state == ComboState.Ready, 60 * 5);
        Assert.Equal("animComboHide", combo.animator.CurrentState);
        Assert.Equal(0f, combo.animator.Visual.Alpha);
    }
}
