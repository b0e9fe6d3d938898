/*
 * Checks two kinds of motion: screens that fade in and out, and a number that rolls to a new
 * value. The fade tests step the fixture's host and read the canvas's Appearing and Alpha, while a
 * closed screen is followed through Scene.Fades. The CountUp tests need no fixture: they call
 * Snap, then RollTo, then Step in 1/60 s slices, and read Shown.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Scene;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests.UI;

public class TransitionTests
{
    [Fact]
    public void A_screen_fades_in_takes_presses_at_once_and_leaves_a_fading_picture_when_closed()
    {
        using var f = Overlay.Make();
        Overlay.Open(f);
        Overlay.Play(f);
        f.Host.Step(30);
        UIPause.Show();
        UIFade.Hide();
        var pause = Dialog<UIPause>.Instance!;
        // Two frames start the fade without finishing it, so the press below lands in the middle.
        f.Host.Step(2);
        Assert.True(pause.ScreenCanvas!.Appearing);
        Assert.True(pause.ScreenCanvas.Alpha < 0.7f);

        // Resume while it is still fading in: the fade holds nothing up.
        f.Press<UIPause>(PilotPaths.PauseResume);
        Assert.False(f.IsOpen<UIPause>());
        Assert.Equal(1f, f.Scene.Time.TimeScale);
        // The screen is already closed and time runs again; only its picture lives on, and it must
        // be gone 12 frames later.
        Assert.Equal(1, f.Scene.Fades.Live);
        f.Host.Step(12);
        Assert.Equal(0, f.Scene.Fades.Live);
    }

    [Fact]
    public void A_screen_brought_back_to_the_top_does_not_fade_in_again()
    {
        using var f = Overlay.Make();
        var ui = Overlay.Open(f);
        // Lets the opening fade finish, so that an Appearing flag after the second Show could only
        // come from a new fade.
        f.Host.Step(30);
        Assert.False(ui.ScreenCanvas!.Appearing);
        UIGameplay.Show();
        Assert.False(ui.ScreenCanvas.Appearing);
        Assert.Equal(1f, ui.ScreenCanvas.Alpha);
    }
}

public class CountUpTests
{
    [Theory]
    [InlineData(0, 64, 0.5f)]
    [InlineData(100, 3, 0.5f)] // down
    [InlineData(5, 6, 0.5f)]
    [InlineData(0, 2_000_000_000, 0.7f)] // no overflow on the way
    [InlineData(7, 99, 0f)] // no time: straight there
    public void A_roll_moves_one_way_never_passes_its_value_and_ends_on_it_in_time(int from, int to, float seconds)
    {
        var c = new CountUp();
        c.Snap(from);
        c.RollTo(to, seconds);
        var shown = new List<int> { c.Shown };
        var frames = 0;
        // The cap turns a roll that never ends into a failed range check below instead of a hang.
        while (c.Rolling && frames < 200)
        {
            c.Step(1f / 60f);
            shown.Add(c.Shown);
            frames++;
        }
        Assert.Equal(to, shown[^1]);
        // Half a second allows 31 frames, 30 plus one for rounding; a roll of zero seconds allows
        // one.
        Assert.InRange(frames, 0, (int)MathF.Ceiling(seconds * 60) + 1);
        var up = to >= from;
        for (var i = 1; i < shown.Count; i++)
        {
            // Bounding each value by its predecessor and the target catches both a step backwards
            // and an overshoot.
            if (up) Assert.InRange(shown[i], shown[i - 1], to);
            else Assert.InRange(shown[i], to, shown[i - 1]);
        }
        // Ease-out: the first half of the time covers well over half the way.
        if (seconds > 0 && Math.Abs((long)to - from) > 10)
            Assert.True(Math.Abs((long)shown[(int)(seconds * 30)] - from) > Math.Abs((long)to - from) / 2);
    }

    [Fact]
    public void A_new_value_mid_roll_carries_on_from_what_is_shown()
    {
        var c = new CountUp();
        c.Snap(0);
        c.RollTo(100);
        for (var i = 0; i < 10; i++) c.Step(1f / 60f);
        var mid = c.Shown;
        Assert.InRange(mid, 1, 99);
        c.RollTo(50); // less than shown: it turns back, from where it stands
        c.Step(1f / 60f);
        Assert.InRange(c.Shown, 50, mid);
        for (var i = 0; i < 60; i++) c.Step(1f / 60f);
        Assert.Equal(50, c.Shown);
    }
}
