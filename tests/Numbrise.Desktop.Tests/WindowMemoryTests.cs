/*
 * Checks how a window's size and position survive in Prefs, and what Load makes of incomplete or
 * unusable values. One test goes through a folder on disk; the others set keys on a Prefs made
 * without a folder and load from that same object. A bad size discards the whole memory, while a
 * bad position costs only the position.
 */
using Numbrise.Engine;

namespace Numbrise.Desktop.Tests;

public class WindowMemoryTests
{
    [Fact]
    public void A_saved_place_comes_back_after_a_restart()
    {
        using var data = new TempFolder();
        var prefs = new Prefs(data.Path);
        new WindowMemory(120, 40, 600, 1000).Save(prefs);
        // The second Prefs reads from the folder, so the values have to be written out first.
        prefs.Flush();
        Assert.Equal(new WindowMemory(120, 40, 600, 1000), WindowMemory.Load(new Prefs(data.Path)));
    }

    [Theory]
    [InlineData(null, null)]            // never saved: the default size
    [InlineData(0, 960)]                 // a window of no width
    [InlineData(540, -5)]
    [InlineData(100000, 960)]            // larger than any screen
    public void An_unusable_or_missing_size_opens_at_the_default(int? width, int? height)
    {
        var prefs = new Prefs();
        // A null leaves its key unset, which differs from storing zero.
        if (width is { } w) prefs.SetInt(WindowMemory.KeyWidth, w);
        if (height is { } h) prefs.SetInt(WindowMemory.KeyHeight, h);
        Assert.Null(WindowMemory.Load(prefs));
    }

    [Fact]
    public void A_size_without_a_position_keeps_the_size_and_lets_the_system_place_the_window()
    {
        var prefs = new Prefs();
        prefs.SetInt(WindowMemory.KeyWidth, 700);
        prefs.SetInt(WindowMemory.KeyHeight, 900);
        var m = WindowMemory.Load(prefs);
        Assert.NotNull(m);
        Assert.Equal((700, 900), (m!.Value.Width, m.Value.Height));
        Assert.False(m.Value.HasPosition);
    }

    [Fact]
    public void A_position_stored_as_text_is_not_a_position()
    {
        var prefs = new Prefs();
        prefs.SetString(WindowMemory.KeyX, "left");
        // Y is a valid number here, so one unusable coordinate is enough to lose the position.
        prefs.SetInt(WindowMemory.KeyY, 10);
        prefs.SetInt(WindowMemory.KeyWidth, 540);
        prefs.SetInt(WindowMemory.KeyHeight, 960);
        Assert.False(WindowMemory.Load(prefs)!.Value.HasPosition);
    }
}
