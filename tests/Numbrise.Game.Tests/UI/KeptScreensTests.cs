/*
 * Checks that closing and reopening a dialog yields the same instance with its contents brought up
 * to date. Each case of the theory builds its own fixture, goes to the main screen and hands
 * Reopen a callback that runs while the dialog is closed. Reopen returns the reused dialog, and
 * the case compares what it shows with the managers' data. Managers and dialogs are reached
 * through static instances, so the fixture has to be brought up first.
 */
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Cosmetics;
using Numbrise.Game.Economy;
using Numbrise.Game.UI;
using Zorq;

namespace Numbrise.Game.Tests.UI;

/// <summary>
/// Screens opened again and again are kept between openings instead of being built anew; each opening
/// must still show what changed while the screen was closed.
/// </summary>
public class KeptScreensTests
{
    /// <summary>
    /// Opens, closes and reopens T, running whileClosed between the two openings. Instance must be
    /// null after the close, so the reference taken before it is what proves that the second
    /// opening reused the object.
    /// </summary>
    private static T Reopen<T>(ScreensFixture f, Action whileClosed) where T : Dialog<T>
    {
        Dialog<T>.Open();
        f.Host.Step(2);
        var first = Dialog<T>.Instance!;
        Dialog<T>.Close();
        f.Host.Step(2);
        Assert.Null(Dialog<T>.Instance);
        whileClosed();
        f.Host.Step();
        Dialog<T>.Open();
        f.Host.Step(2);
        var again = Dialog<T>.Instance!;
        Assert.True(f.IsOpen<T>(), $"{typeof(T).Name} did not open again");
        Assert.Same(first, again);
        Assert.False(first.IsDestroyed);
        return again;
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("check-in")]
    [InlineData("theme shop")]
    [InlineData("face shop")]
    [InlineData("tutorial hints")]
    public void A_kept_screen_opened_again_is_the_same_screen_showing_what_changed_meanwhile(string screen)
    {
        using var f = new ScreensFixture();
        f.ToMain();
        switch (screen)
        {
            case "settings":
            {
                var audio = AudiosManager.Instance!;
                var wasOn = audio.GetAudiosData().isBackground;
                var s = Reopen<UISettings>(f, () => audio.OnAudioInverse(AudioKind.Background));
                Assert.Equal(ZORQLocalization.getString(wasOn ? "off" : "on"), s.valMusic!.Value);
                break;
            }
            case "check-in":
            {
                var m = CheckInManager.Instance!;
                // Starts at an index no slot has; the callback sets it, since the reward to
                // collect is known only after UpDay has moved the day.
                var ready = -1;
                // A new day comes and its reward is collected while the calendar is closed.
                var c = Reopen<UICheckIn>(f, () =>
                {
                    m.UpDay(1);
                    var day = m.GetCheckInData().day;
                    ready = Enumerable.Range(0, m.GetRewardCount()).First(i => m.GetCheckInReward(i)!.day <= day && !m.IsPerDay(i));
                    m.Reward(ready);
                });
                Assert.Equal(m.GetRewardCount(), c.Slots.Count);
                Assert.Equal(SlotLook.Collected, c.Slots.First(s => s.prefabIndex == ready).Look);
                // One set of slots, not a second one beside the first.
                Assert.Equal(m.GetRewardCount(), f.Scene.EnumerateComponents<CheckInSlot>(includeInactive: true).Count(s => !s.IsDestroyed));
                break;
            }
            case "theme shop":
            {
                var themes = ThemeManager.Instance!;
                // The modulo wraps the last theme to index 0, so with two or more themes the
                // choice differs from the one in use.
                var next = (themes.GetUsing() + 1) % themes.GetLength();
                var t = Reopen<UIShopTheme>(f, () => themes.Select(next));
                Assert.Equal(themes.GetSprite(next), t.imgTheme!.Sprite);
                Assert.Equal(themes.GetLength(), ActiveChildren(t.themeGrid!));
                break;
            }
            case "face shop":
            {
                // Nothing changes while this one is closed: what is left to check is the count,
                // which would grow if reopening filled the grid a second time.
                var s = Reopen<UIShopBlock>(f, () => { });
                Assert.Equal(FacesManager.Instance!.GetLenght(), ActiveChildren(s.blockGrid!));
                break;
            }
            case "tutorial hints":
            {
                f.Refs.Game.basicData.isMerge = true;
                Dialog<UITutorial>.Open();
                f.Host.Step();
                var hints = Dialog<UITutorial>.Instance!;
                // Entries without a panel are dropped, and two must remain: one shown before the
                // close and another after it.
                var panels = hints.powerPanels.Where(p => p.panel != null).ToArray();
                hints.EnablePowerPanel(panels[0].kind);
                Assert.True(panels[0].panel!.ActiveSelf);
                var t = Reopen<UITutorial>(f, () => { });
                // A hint shown before does not hold back the next one, nor stay up itself.
                Assert.False(panels[0].panel!.ActiveSelf);
                t.EnablePowerPanel(panels[1].kind);
                Assert.True(panels[1].panel!.ActiveSelf, "the next power hint did not show on the kept screen");
                break;
            }
        }
    }

    /// <summary>
    /// Counts direct children by their own active flag, so inactive cells left in a kept grid do
    /// not add to the number.
    /// </summary>
    private static int ActiveChildren(Transform grid)
    {
        var n = 0;
        for (var i = 0; i < grid.ChildCount; i++) if (grid.GetChild(i).Owner.ActiveSelf) n++;
        return n;
    }
}
