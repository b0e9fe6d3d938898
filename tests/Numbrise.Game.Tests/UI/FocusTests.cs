/*
 * Drives the game with key presses and checks which object holds the keyboard focus and how its
 * ring looks. The menu tests start from OnMain, walk the focus to a named button with TabTo, tap a
 * key and read Focused back. Input is queued on the scene and the host is then stepped, so the
 * steps between an action and its assertion matter. The last test goes on into play and uses mouse
 * and arrows in turn to see which aiming mark shows.
 */
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Scene;
using Numbrise.Game.Shooter;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests.UI;

/// <summary>Where the focus ring goes: where the arrows point, back to the opener, and not away from Spin.</summary>
public class FocusTests
{
    private static KeyboardPlay Keys(ScreensFixture f) => f.Scene.FindObjectOfType<KeyboardPlay>()!;

    /// <summary>
    /// Press and release go into separate steps, so the key is down for one whole step; the two
    /// steps after the release let its effects settle before the caller asserts.
    /// </summary>
    private static void Tap(ScreensFixture f, Key key)
    {
        f.Scene.Input.Enqueue(InputEvent.Press(key));
        f.Host.Step();
        f.Scene.Input.Enqueue(InputEvent.Release(key));
        f.Host.Step(2);
    }

    /// <summary>
    /// With no focus this gives "(none)", so a failed comparison names that state instead of
    /// showing a null.
    /// </summary>
    private static string Focused(ScreensFixture f) => Keys(f).Focused?.GameObject.Name ?? "(none)";

    /// <summary>
    /// Taps nothing if the focus is already there, and gives up after 30 taps, so an unreachable
    /// button fails the assertion with the name where the focus stopped.
    /// </summary>
    private static void TabTo(ScreensFixture f, string name)
    {
        for (var i = 0; i < 30 && Focused(f) != name; i++) Tap(f, Key.Tab);
        Assert.Equal(name, Focused(f));
    }

    /// <summary>
    /// The caller owns the fixture and must dispose of it.
    /// </summary>
    private static ScreensFixture OnMain()
    {
        var f = new ScreensFixture();
        f.ToMain();
        f.Host.Step(3);
        return f;
    }

    /// <summary>
    /// Rows with the same name twice are edges: the focus must stay put, not wrap. Moves need not
    /// reverse: Up from Btn Theme reaches Btn Endless, but Down from there reaches Btn Block.
    /// </summary>
    [Theory]
    [InlineData("Btn CheckIn", Key.Left, "Btn CheckIn")]
    [InlineData("Btn CheckIn", Key.Right, "Btn Spin")]
    [InlineData("Btn CheckIn", Key.Up, "Btn Free Reward")]
    [InlineData("Btn CheckIn", Key.Down, "Btn CheckIn")]
    [InlineData("Btn Spin", Key.Right, "Btn Shop")]
    [InlineData("Btn Sound", Key.Left, "Btn Shop")]
    [InlineData("Btn Settings", Key.Right, "Btn Settings")]
    [InlineData("Btn Settings", Key.Up, "Btn Free Reward")]
    [InlineData("Btn Play", Key.Up, "Btn Play")]
    [InlineData("Btn Play", Key.Left, "Btn Play")]
    [InlineData("Btn Play", Key.Down, "Btn Endless")]
    [InlineData("Btn Endless", Key.Up, "Btn Play")]
    [InlineData("Btn Endless", Key.Down, "Btn Block")]
    [InlineData("Btn Block", Key.Right, "Btn Theme")]
    [InlineData("Btn Block", Key.Left, "Btn Block")]
    [InlineData("Btn Theme", Key.Left, "Btn Block")]
    [InlineData("Btn Theme", Key.Up, "Btn Endless")]
    [InlineData("Btn Theme", Key.Down, "Btn Free Reward")]
    [InlineData("Btn Free Reward", Key.Down, "Btn Shop")]
    [InlineData("Btn Shop", Key.Up, "Btn Free Reward")]
    public void The_arrows_on_the_main_screen_go_where_they_point(string from, Key arrow, string to)
    {
        using var f = OnMain();
        TabTo(f, from);
        Tap(f, arrow);
        Assert.Equal(to, Focused(f));
        Assert.True(Keys(f).ring!.Enabled);
    }

    /// <summary>
    /// The flag picks the way out: true taps Back, false tabs to Btn Close and presses Enter.
    /// </summary>
    [Theory]
    [InlineData("Btn Settings", typeof(UISettings), true)]
    [InlineData("Btn Settings", typeof(UISettings), false)]
    [InlineData("Btn Spin", typeof(UISpin), true)]
    [InlineData("Btn Spin", typeof(UISpin), false)]
    [InlineData("Btn CheckIn", typeof(UICheckIn), true)]
    [InlineData("Btn Theme", typeof(UIShopTheme), true)]
    [InlineData("Btn Shop", typeof(UIShopIAP), true)]
    public void Closing_a_screen_brings_the_ring_back_to_the_button_that_opened_it(string opener, Type screen, bool byBack)
    {
        using var f = OnMain();
        TabTo(f, opener);
        Tap(f, Key.Enter);
        Assert.True(f.Host.StepUntil(() => TopIs(f, screen), 60), $"{opener} did not open {screen.Name}");
        f.Host.Step(3);
        // Without this check the final assertion could pass even if the focus had never left the
        // opener.
        Assert.NotEqual(opener, Focused(f));
        if (byBack) Tap(f, Key.Back);
        else
        {
            TabTo(f, "Btn Close");
            Tap(f, Key.Enter);
        }
        Assert.True(f.Host.StepUntil(() => TopIs(f, typeof(UIMain)), 60), $"{screen.Name} did not close");
        f.Host.Step(2);
        Assert.Equal(opener, Focused(f));
    }

    /// <summary>
    /// Compares the exact type, so a subclass does not match, and no open dialog gives false.
    /// </summary>
    private static bool TopIs(ScreensFixture f, Type screen) => f.Manager.TopDialog()?.GetType() == screen;

    [Fact]
    public void After_spin_by_enter_the_ring_stays_on_spin_and_a_second_enter_does_not_close_the_wheel()
    {
        using var f = OnMain();
        var fortunes = FortunesManager.Instance!;
        // Stored before the wheel opens, so the screen starts with three turns.
        fortunes.GetFortunesData().turn = 3;
        fortunes.Save();
        TabTo(f, "Btn Spin");
        Tap(f, Key.Enter);
        Assert.True(f.WaitFor<UISpin>(60));
        f.Host.Step(3);
        Assert.Equal("Btn Start", Focused(f));
        var spin = f.Scene.FindObjectOfType<SpinController>()!;

        Tap(f, Key.Enter);
        Assert.True(spin.IsSpinning, "Enter on Spin did not spin");
        Assert.Equal("Btn Start", Focused(f));
        Assert.True(Keys(f).ring!.Enabled);
        // Sent while the wheel still turns; had the focus moved to a close button, this press
        // would shut the screen.
        Tap(f, Key.Enter);
        f.Host.Step(5);
        Assert.True(f.IsOpen<UISpin>(), "the second Enter closed the wheel");
        // Allows up to 1200 steps, then checks again that the end of the spin did not close the
        // screen either.
        Assert.True(f.Host.StepUntil(() => !spin.IsSpinning, 60 * 20));
        f.Host.Step(5);
        Assert.True(f.IsOpen<UISpin>());
    }

    [Fact]
    public void The_ring_never_wears_the_wheel_frames_colour()
    {
        using var f = OnMain();
        TabTo(f, "Btn Spin");
        Tap(f, Key.Enter);
        Assert.True(f.WaitFor<UISpin>(60));
        f.Host.Step(3);
        var frame = f.Scene.FindObjectOfType<SpinController>()!.slotBoder!.GetComponent<Image>()!;
        var ring = Keys(f).ring!;
        Assert.True(ring.Enabled);
        Assert.True(Distance(ring.OutlineColor, frame.OutlineColor) > 200, $"ring {ring.OutlineColor} against frame {frame.OutlineColor}");
        Assert.True(Distance(ring.OutlineColor, Palette.Accent) > 200);
        Assert.True(Keys(f).ringHalo!.Enabled);
    }

    /// <summary>
    /// Sums the channel differences and ignores alpha: gaps of 100, 60 and 40 give 200, which just
    /// fails the callers' "&gt; 200".
    /// </summary>
    private static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Fact]
    public void The_mouses_column_stands_down_while_the_keys_aim_and_returns_when_the_mouse_moves()
    {
        using var f = OnMain();
        f.Press<UIMain>("Panel/Btn Play");
        Assert.True(f.WaitFor<UIReady>());
        f.Press<UIReady>("Panel/Btn Play");
        Assert.Equal(GameState.Play, f.Refs.Game.GetGameState());
        f.Host.Step(3);
        var aim = f.Scene.FindObjectOfType<AimHighlight>()!;
        void Point(int column)
        {
            // Pointer events take screen coordinates, so a world point 20 units right of the
            // column's X is converted first.
            var s = f.Scene.MainCamera!.WorldToScreenPoint(new Vector2(FieldLayout.ColumnX(column) + 20, 0));
            f.Scene.Input.Enqueue(InputEvent.Move(s.X, s.Y));
            f.Host.Step(2);
        }
        Point(1);
        Assert.Same(f.Refs.Panet.canons[1], aim.Aimed);
        Assert.True(aim.image!.Enabled);

        Tap(f, Key.Right);
        Assert.Null(aim.Aimed);
        Assert.False(aim.image.Enabled);
        Assert.True(Keys(f).aimMarker!.Enabled);
        f.Host.Step(10);
        Assert.False(aim.image.Enabled); // a resting mouse does not bring it back

        // A different column from before shows that the aim follows the new pointer position and
        // does not merely restore the old one.
        Point(2);
        Assert.Same(f.Refs.Panet.canons[2], aim.Aimed);
        Assert.True(aim.image.Enabled);
    }
}
