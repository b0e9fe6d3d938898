using Numbrise.Engine;

namespace Numbrise.Engine.Tests;

/// <summary>
/// An animator with nothing to play leaves the per-frame walk until it is played again. Whoever plays it,
/// and whenever, it must come out exactly where an animator updated every frame would be.
/// </summary>
public class IdleAnimatorTests
{
    private const float Frame = 1f / 60f;

    private static (Scene Scene, Animator Anim, Probe Before, Probe After) Build()
    {
        var scene = TestScene.New();
        var before = scene.Create("before").AddComponent<Probe>();
        var anim = scene.Create("anim").AddComponent<Animator>();
        anim.AddState(new AnimationClip("pop", 0.1f) { Scale = Curve.Of(0, 1, 0.1f, 2) });
        var after = scene.Create("after").AddComponent<Probe>();
        anim.Play("pop");
        for (var i = 0; i < 30; i++) scene.Step(); // long finished and held
        return (scene, anim, before, after);
    }

    [Theory]
    [InlineData("an update before it", 1)]   // its own turn comes later in the same frame
    [InlineData("an update after it", 0)]    // its turn has passed this frame
    [InlineData("a routine", 0)]             // routines run after the updates
    [InlineData("the host between frames", 1)]
    public void A_held_animator_played_again_advances_as_if_it_had_never_slept(string who, int framesAdvanced)
    {
        var (scene, anim, before, after) = Build();
        using var _ = scene;
        Assert.False(anim.IsPlaying);
        var done = false;
        void Replay() { if (!done) { done = true; anim.Play("pop"); } }
        switch (who)
        {
            case "an update before it": before.OnUpdateHook = _ => Replay(); break;
            case "an update after it": after.OnUpdateHook = _ => Replay(); break;
            case "a routine": before.StartRoutine(Once(Replay)); break;
            default: Replay(); break;
        }
        scene.Step();
        Assert.Equal(framesAdvanced * Frame, anim.StateTime, 5);
        for (var i = 0; i < 3; i++) scene.Step();
        Assert.Equal((framesAdvanced + 3) * Frame, anim.StateTime, 5);
        Assert.Equal(1 + 10 * anim.StateTime, anim.Visual.Scale.X, 3);
    }

    private static System.Collections.IEnumerator Once(Action a)
    {
        yield return null;
        a();
    }

    [Fact]
    public void A_held_animator_hears_a_new_speed_and_a_re_enable()
    {
        var (scene, anim, _, _) = Build();
        using var _s = scene;
        anim.Speed = -1f; // runs back from its last frame
        scene.Step();
        Assert.Equal(0.1f - Frame, anim.StateTime, 5);

        anim.Speed = 1f;
        for (var i = 0; i < 30; i++) scene.Step();
        Assert.Equal(0.1f, anim.StateTime, 5);
        anim.DefaultState = "pop";
        anim.Enabled = false;
        anim.Enabled = true; // plays its default state again
        scene.Step();
        Assert.Equal(Frame, anim.StateTime, 5);
        Assert.True(anim.IsPlaying);
    }
}
