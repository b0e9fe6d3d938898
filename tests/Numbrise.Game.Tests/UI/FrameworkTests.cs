/*
 * Checks the dialog framework itself with small dialogs made for the purpose: stacking order, the
 * back key, keeping or destroying closed screens, and a missing template. Make builds a game
 * fixture and a UIsManager holding one template per test dialog, and each test then opens and
 * closes them through their static methods. Instance and the manager's dialogList show the result.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.UI;

namespace Numbrise.Game.Tests.UI;

public class FrameworkTests
{
    public sealed class First : Dialog<First> { }
    public sealed class Second : Dialog<Second> { public int Backs; public override void OnBackPressed() { Backs++; base.OnBackPressed(); } }
    public sealed class Kept : Dialog<Kept> { public int Enables; protected override void OnEnable() => Enables++; }
    public sealed class Fresh : Dialog<Fresh> { }

    private static (GameFixture Game, UIsManager Manager) Make()
    {
        // The UI object is created inactive and switched on only after the templates are assigned,
        // so the manager never becomes active without them.
        var f = new GameFixture();
        var obj = f.Scene.Create("UI", active: false);
        var manager = obj.AddComponent<UIsManager>();
        manager.dialogs = new[]
        {
            Template<First>(cancelable: true),
            Template<Second>(cancelable: true),
            Template<Kept>(destroy: false),
            Template<Fresh>(),
        };
        obj.SetActive(true);
        return (f, manager);
    }

    private static ScreenTemplate Template<T>(bool destroy = true, bool cancelable = true) where T : Dialog, new() =>
        new(typeof(T), new Prefab(typeof(T).Name, root => UiKit.Root<T>(root, destroy, cancelable)));

    private static int OrderOf(Dialog d) => d.ScreenCanvas!.SortingOrder;

    [Fact]
    public void Opening_again_brings_a_screen_on_top_without_a_second_entry()
    {
        var (f, m) = Make();
        // Disposes the fixture when the test ends; a deconstructed tuple can't be declared with
        // using directly.
        using var _ = f;
        First.Open();
        Second.Open();
        Assert.True(OrderOf(Second.Instance!) > OrderOf(First.Instance!));
        First.Open();
        // Being on top comes from the sorting order alone. The list index stays 0, so the list
        // can't be read as the stacking order.
        Assert.True(OrderOf(First.Instance!) > OrderOf(Second.Instance!));
        Assert.Equal(2, m.dialogList.Count);
        Assert.Same(First.Instance, m.dialogList[0]); // keeps its place in the list
    }

    [Fact]
    public void The_back_key_goes_to_the_covering_dialog_never_to_the_first()
    {
        var (f, m) = Make();
        using var _ = f;
        First.Open();
        f.Host.PressKey(Key.Back);
        f.Host.Step();
        Assert.NotNull(First.Instance); // the only dialog: the back key does nothing
        Second.Open();
        var second = Second.Instance!;
        f.Host.PressKey(Key.Back);
        // Two steps for one key press: the count of 1 shows the key isn't handled again on the
        // second.
        f.Host.Step(2);
        Assert.Equal(1, second.Backs);
        Assert.Null(Second.Instance); // closed and destroyed through the base close
        Assert.Single(m.dialogList);
    }

    [Fact]
    public void A_kept_screen_is_woken_again_and_a_destroyed_one_is_made_fresh()
    {
        var (f, m) = Make();
        using var _ = f;
        Kept.Open();
        var kept = Kept.Instance!;
        Kept.Close();
        f.Host.Step();
        Assert.Same(kept, Kept.Instance);
        Assert.False(kept.GameObject.ActiveSelf);
        Kept.Open();
        Assert.Same(kept, Kept.Instance);
        // One enable for each opening, on the same object, since Kept's template turns destruction
        // off.
        Assert.Equal(2, kept.Enables);

        Fresh.Open();
        var fresh = Fresh.Instance!;
        Fresh.Close();
        f.Host.Step();
        Assert.Null(Fresh.Instance);
        Fresh.Open();
        Assert.NotSame(fresh, Fresh.Instance);
        Assert.DoesNotContain(m.dialogList, d => d.IsDestroyed);
    }

    [Fact]
    public void A_screen_without_a_template_logs_and_opens_nothing()
    {
        var (f, m) = Make();
        using var _ = f;
        // Make registers no template for this type, so opening must log an error rather than throw
        // or add an entry.
        UIShopIAP.Show();
        Assert.Null(Dialog<UIShopIAP>.Instance);
        Assert.Empty(m.dialogList);
        Assert.Contains(Log.Recent, l => l.Level == LogLevel.Error && l.Message == "Prefab not found for type UIShopIAP");
        Second.Close(); // closing what is not open is ignored
    }
}
