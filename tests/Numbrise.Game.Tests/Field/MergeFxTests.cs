/*
 * Checks the sounds, particles, field animation and column highlight that accompany play, and that
 * they leave its outcome alone. The chain, sink and highlight tests drive a real field and read
 * the effect components afterwards. The neutrality test instead lets the bot play whole games from
 * one seed, switching only the effects and the mouse, and compares the results.
 */
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Field;
using Numbrise.Game.Scene;
using Numbrise.Game.Shooter;
using Numbrise.Game.Tests.UI;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests.Field;

public class MergeFxTests
{
    private static readonly int[] Empty = { 0, 0, 0, 0, 0, 0, 0, 0 };
    private static readonly int[] Metal = { 1, 1, 1, 1, 1, 1, 1, 1 };

    /// <summary>
    /// The audio keeps a growing list of what was played, so a caller notes its count before the
    /// shot and passes it as the start.
    /// </summary>
    private static List<string> Merges(PlayFixture f, int from) =>
        ((SilentAudio)f.Scene.Audio).Played.Skip(from).Select(p => p.Clip).Where(c => c.StartsWith("sfxMerge")).ToList();

    [Fact]
    public void A_chain_rises_a_step_per_merge_bursts_in_colour_and_the_next_shot_starts_low_again()
    {
        using var f = new PlayFixture();
        // The shot 2 stops under the 2 in row 2 and makes a 4, which rises under the 4 in row 1
        // and makes the 8.
        f.Start(PlayFixture.Rows(Metal, new[] { 1, 1, 4, 1, 1, 1, 1, 1 }, new[] { 1, 1, 2, 1, 1, 1, 1, 1 }, Empty, Empty, Empty));
        var fx = f.Scene.FindObjectOfType<MergeFx>()!;
        var from = ((SilentAudio)f.Scene.Audio).Played.Count;
        f.Shoot(2, 2);
        Assert.Equal(8, f.ValueAt(2, 0)); // two merges in one shot: 2+2, then 4+4
        // The absorbed blocks' slams sound plain; the chain's second merge a step up, and no higher.
        Assert.Single(Merges(f, from), c => c == SoundsSynth.MergeStepName(1));
        Assert.DoesNotContain(SoundsSynth.MergeStepName(2), Merges(f, from));
        // The step counts merges made, so it is one ahead of the last clip: the first merge plays
        // step 0, the second step 1.
        Assert.Equal(2, fx.Step);
        Assert.True(fx.particles!.Live > 0);

        // The next shot starts a new chain.
        f.Shoot(6, 64);
        // The 64 has no equal neighbour to merge with, so the step stays where the new shot reset
        // it.
        Assert.Equal(0, fx.Step);
    }

    [Theory]
    [InlineData(0, "sfxMerge")]
    [InlineData(1, "sfxMerge+1")]
    [InlineData(7, "sfxMerge+7")]
    [InlineData(40, "sfxMerge+7")] // a very long chain stays on its highest note
    public void Each_step_of_a_chain_has_its_clip(int step, string clip)
    {
        var sounds = new SoundsManager();
        SoundsSynth.Assign(sounds);
        Assert.Equal(clip, sounds.MergeClip(step)!.Name);
    }

    /// <summary>
    /// A null look means that no animation state is current at the end, as after a clean or a win.
    /// </summary>
    [Theory]
    [InlineData(new[] { GameState.Lose }, "animSink")]
    [InlineData(new[] { GameState.Lose, GameState.Revive }, "animRise")]
    [InlineData(new[] { GameState.Lose, GameState.Revive, GameState.Play }, "animRise")]
    [InlineData(new[] { GameState.Lose, GameState.Clean }, null)]
    [InlineData(new[] { GameState.Win, GameState.Next }, null)]
    public void A_lost_field_sinks_and_rises_again_on_a_revive(GameState[] states, string? look)
    {
        using var f = new PlayFixture();
        f.Start(PlayFixture.Rows(Metal, Empty, Empty, Empty, Empty, Empty));
        var container = f.Refs.Container;
        foreach (var s in states)
        {
            Eventon<GameState>.Trigger(s);
            f.Host.Step(10);
        }
        Assert.Equal(look, container.GetComponent<Animator>()!.CurrentState);
    }

    /// <summary>The bot's game with or without the effects, and with or without a mouse wandering over it.</summary>
    private static (int Shots, int Merges, int Score, uint Next) Play(bool effects, bool mouse)
    {
        // The seed is the same for each run, so a difference in the result can only come from the
        // two flags.
        using var g = new GameFixture(11);
        var loaded = GameSetup.Load(g.Scene, new GameStart { Autoplay = true });
        if (!effects)
        {
            // Inactive objects are included, so an effect that gets activated later in the game is
            // disabled too.
            foreach (var c in g.Scene.EnumerateComponents<Component>(includeInactive: true))
                if (c is MergeFx or FieldSink or AimHighlight or Particles) c.Enabled = false;
        }
        for (var i = 0; i < 5400; i++)
        {
            // The steps 37 and 53 sweep the pointer over x 100 to 979 and y 300 to 1699; frame 30
            // puts it at 330, 490.
            if (mouse) g.Scene.Input.Enqueue(InputEvent.Move(100 + (i * 37) % 880, 300 + (i * 53) % 1400));
            g.Host.Step();
        }
        // The next random number reveals whether a run drew more or fewer values from the scene's
        // generator, even where shots, merges and score agree.
        return (loaded.Bot!.Shots, loaded.Bot.Merges, loaded.Play!.Levels.GetScored(), g.Scene.Random.NextUInt());
    }

    [Fact]
    public void Effects_and_a_hovering_mouse_change_nothing_in_the_game()
    {
        var plain = Play(effects: false, mouse: false);
        // Without enough merges the effects would hardly run, and equal results would prove
        // little.
        Assert.True(plain.Merges > 20, $"the bot merged only {plain.Merges} times");
        Assert.Equal(plain, Play(effects: true, mouse: false));
        Assert.Equal(plain, Play(effects: true, mouse: true));
    }

    [Fact]
    public void The_column_a_click_would_shoot_from_lights_up_under_the_mouse_only_in_play()
    {
        using var f = Overlay.Make();
        Overlay.Open(f);
        var aim = f.Scene.FindObjectOfType<AimHighlight>()!;
        // Input arrives in screen coordinates, so the world point goes through the camera; the
        // steps then let the highlight follow.
        void Point(float worldX, float worldY)
        {
            var s = f.Scene.MainCamera!.WorldToScreenPoint(new Vector2(worldX, worldY));
            f.Scene.Input.Enqueue(InputEvent.Move(s.X, s.Y));
            f.Host.Step(2);
        }

        Point(FieldLayout.ColumnX(2) + 30, 0);
        Assert.Null(aim.Aimed); // no game yet
        Overlay.Play(f);
        // The point is 30 off the column's centre: it must still pick column 2, while the
        // highlight sits on the centre itself.
        Point(FieldLayout.ColumnX(2) + 30, 0);
        Assert.Same(f.Refs.Panet.canons[2], aim.Aimed);
        Assert.True(aim.image!.Enabled);
        Assert.Equal(FieldLayout.ColumnX(2), aim.image.Transform.Position.X, 0.01f);
        Assert.False(f.Refs.Panet.isShooted); // pointing is not shooting

        // A column whose mouth is blocked would not shoot, so it is not lit.
        var blocked = f.Refs.Panet.canons[5];
        blocked.checker = null; // held clamped: nothing probes its mouth
        blocked.SetState(CanonState.Clamp);
        Point(FieldLayout.ColumnX(5), 0);
        Assert.Null(aim.Aimed);
        Assert.False(aim.image.Enabled);

        // With a screen over the field a click would not reach it.
        Point(FieldLayout.ColumnX(2), 0);
        // Aiming at an open column again first makes sure that the null below comes from the pause
        // screen, not from the blocked column.
        Assert.NotNull(aim.Aimed);
        UIPause.Show();
        f.Host.Step(2);
        Assert.Null(aim.Aimed);
    }
}
