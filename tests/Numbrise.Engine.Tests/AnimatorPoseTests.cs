/*
 * Runs two animators in one scene through the same script of plays, stops, speed changes and
 * frames, reading Visual on one after each frame and on the other only once the script is over.
 * They must then agree exactly, as the comparisons allow no tolerance. The second test checks a
 * pose against the clip's own curves, so two animators that agree on a wrong pose would still be
 * caught.
 */
using Numbrise.Engine;

namespace Numbrise.Engine.Tests;

/// <summary>
/// An animator's pose is worked out when it is read. Read once after many frames, it must be exactly the
/// pose an animator read on every frame shows, whatever played, stopped or wrapped in between.
/// </summary>
public class AnimatorPoseTests
{
    /// <summary>
    /// Curves are given as time and value pairs: Scale in "pop" goes from 1 at 0 s to 2 at 0.1 s.
    /// The order matters, as the second test takes "breathe" by its index 1.
    /// </summary>
    private static AnimationClip[] Clips() => new[]
    {
        new AnimationClip("pop", 0.1f) { Scale = Curve.Of(0, 1, 0.1f, 2), Alpha = Curve.Of(0, 0, 0.1f, 1) },
        new AnimationClip("breathe", 0.25f, loop: true)
        {
            ScaleX = Curve.Of(0, 1, 0.125f, 1.2f, 0.25f, 1), OffsetY = Curve.Of(0, 0, 0.25f, 7),
            Rotation = Curve.Of(0, -5, 0.25f, 5), Tint = Curve.Of(0, 0, 0.25f, 1), TintColor = Color.FromHex("#336699"),
        },
        new AnimationClip("hold", 0.2f) { Alpha = Curve.Of(0, 0.5f) },
        new AnimationClip("idle", 1f, loop: true) { Scale = Curve.Of(0, 1) },
    };

    // Steps: a clip name plays it, "stop" stops, "speed:x" sets the speed, a number runs that many frames.
    [Theory]
    [InlineData("a one-shot played out and held", "pop 40")]
    [InlineData("a moving loop over several wraps", "breathe 100")]
    [InlineData("a loop cut short by a one-shot", "breathe 7 pop 3")]
    [InlineData("a still one-shot past its end", "hold 30")]
    [InlineData("a still loop after a moving one", "breathe 9 idle 12")]
    [InlineData("a loop run backwards", "breathe 5 speed:-1 13")]
    [InlineData("stopped mid-clip", "pop 3 stop 4")]
    [InlineData("played again after a stop", "breathe 4 stop 2 breathe 6")]
    public void A_pose_read_late_is_the_pose_read_every_frame(string what, string steps)
    {
        using var scene = TestScene.New();
        var watched = scene.Create("watched").AddComponent<Animator>();
        var late = scene.Create("late").AddComponent<Animator>();
        foreach (var clip in Clips())
        {
            watched.AddState(clip);
            late.AddState(clip);
        }
        foreach (var step in steps.Split(' '))
        {
            // Numbers are tried first, so a clip whose name is a number could not be played from a
            // script.
            if (int.TryParse(step, out var frames))
            {
                for (var i = 0; i < frames; i++)
                {
                    scene.Step();
                    // Reading the property works out the pose for this frame; late is left unread
                    // here on purpose.
                    _ = watched.Visual;
                }
                continue;
            }
            if (step == "stop") { watched.Stop(); late.Stop(); }
            else if (step.StartsWith("speed:", StringComparison.Ordinal))
            {
                var speed = float.Parse(step["speed:".Length..], System.Globalization.CultureInfo.InvariantCulture);
                watched.Speed = speed;
                late.Speed = speed;
            }
            else { watched.Play(step); late.Play(step); }
        }
        // The times are compared before late's pose is first read, so that read cannot have helped
        // them agree.
        Assert.Equal(watched.StateTime, late.StateTime);
        var (a, b) = (watched.Visual, late.Visual);
        Assert.True(a.Scale == b.Scale && a.Alpha == b.Alpha && a.Offset == b.Offset && a.Rotation == b.Rotation
            && a.Tint == b.Tint && a.TintColor == b.TintColor, $"{what}: the late pose differs");
    }

    [Fact]
    public void A_pose_follows_its_clip_at_the_state_time()
    {
        using var scene = TestScene.New();
        var anim = scene.Create("anim").AddComponent<Animator>();
        var clip = Clips()[1];
        anim.AddState(clip);
        anim.Play("breathe");
        // 37 frames of 1/60 s are about 0.617 s, so the 0.25 s loop has wrapped twice and stands
        // about 0.117 s into its third pass.
        for (var i = 0; i < 37; i++) scene.Step();
        var t = anim.StateTime;
        Assert.Equal(clip.ScaleX!.Evaluate(t), anim.Visual.Scale.X);
        Assert.Equal(clip.OffsetY!.Evaluate(t), anim.Visual.Offset.Y);
        Assert.Equal(clip.Rotation!.Evaluate(t), anim.Visual.Rotation);
    }
}
