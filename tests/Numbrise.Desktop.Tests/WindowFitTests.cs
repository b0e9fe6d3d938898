namespace Numbrise.Desktop.Tests;

public class WindowFitTests
{
    [Theory]
    // width, height of the usable area -> the first window's size: portrait, about 90 % of the height
    [InlineData(1280, 720, 364, 648)]
    [InlineData(1366, 768, 389, 691)]
    [InlineData(1920, 1080, 547, 972)]
    [InlineData(2560, 1440, 729, 1296)]
    [InlineData(3840, 2160, 1094, 1944)]
    [InlineData(600, 1600, 540, 960)] // a narrow portrait monitor: the width decides
    public void The_first_window_is_the_portrait_game_as_large_as_the_screen_allows(int w, int h, int ww, int wh)
    {
        var area = new ScreenRect(0, 0, w, h);
        var first = WindowFit.First(area);
        Assert.Equal((ww, wh), (first.Width, first.Height));
        // Centred, and wholly inside the usable area.
        Assert.InRange(first.X, 0, w - first.Width);
        Assert.InRange(first.Y, 0, h - first.Height);
        Assert.True(Math.Abs(first.X - (w - first.Width) / 2) <= 1 && Math.Abs(first.Y - (h - first.Height) / 2) <= 1);
    }

    [Fact]
    public void The_work_area_not_the_monitor_bounds_the_first_window()
    {
        // A 32 px panel along the top of a 1366 x 768 laptop screen.
        var first = WindowFit.First(new ScreenRect(0, 32, 1366, 736));
        Assert.True(first.Y >= 32 && first.Y + first.Height <= 768, $"{first}");
    }

    private static readonly ScreenLayout Laptop = new(new[] { new ScreenRect(0, 0, 1366, 768) });
    private static readonly ScreenLayout TwoMonitors = new(new[] { new ScreenRect(0, 0, 1920, 1080), new ScreenRect(1920, 0, 1280, 1024) });

    public static TheoryData<string, ScreenLayout, WindowMemory, WindowMemory> Remembered => new()
    {
        // A window that fits stays exactly where the player left it.
        { "fits", Laptop, new WindowMemory(100, 20, 400, 700), new WindowMemory(100, 20, 400, 700) },
        // From a 4K monitor: shrunk as a whole onto the laptop, then moved on screen.
        { "from a bigger screen", Laptop, new WindowMemory(1373, 108, 1094, 1944), new WindowMemory(978, 77, 388, 691) },
        // Left where a monitor no longer is: back on the primary one, whole.
        { "off every screen", Laptop, new WindowMemory(5000, 3000, 540, 700), new WindowMemory(826, 68, 540, 700) },
        { "half off the bottom", Laptop, new WindowMemory(300, 400, 400, 700), new WindowMemory(300, 68, 400, 700) },
        { "negative place", Laptop, new WindowMemory(-800, -900, 400, 700), new WindowMemory(0, 0, 400, 700) },
        { "the largest size the store takes", Laptop, new WindowMemory(0, 0, 8192, 8192), new WindowMemory(0, 0, 691, 691) },
        // On the second monitor it stays on that monitor.
        { "second monitor", TwoMonitors, new WindowMemory(2000, 100, 540, 960), new WindowMemory(2000, 64, 540, 960) },
        { "straddling", TwoMonitors, new WindowMemory(1800, 100, 540, 960), new WindowMemory(1920, 64, 540, 960) },
    };

    [Theory]
    [MemberData(nameof(Remembered))]
    public void A_remembered_place_is_brought_wholly_onto_a_monitor_that_exists(string why, ScreenLayout screens, WindowMemory saved, WindowMemory expected)
    {
        Assert.True(WindowFit.Choose(screens, saved) == expected, $"{why}: {WindowFit.Choose(screens, saved)}");
    }

    [Fact]
    public void A_size_without_a_place_is_centred_on_the_primary_monitor()
    {
        var m = WindowFit.Choose(TwoMonitors, new WindowMemory(int.MinValue, int.MinValue, 540, 960));
        Assert.Equal(new WindowMemory(690, 60, 540, 960), m);
    }

    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData(" 600X1000 ", 600, 1000)]
    [InlineData("540", null, null)]
    [InlineData("0x960", null, null)]
    [InlineData("99999x960", null, null)]
    [InlineData("axb", null, null)]
    [InlineData("", null, null)]
    public void A_size_from_outside_is_read_or_refused(string text, int? w, int? h)
    {
        var size = WindowFit.ParseSize(text);
        Assert.Equal(w is null ? null : (w.Value, h!.Value), size);
    }
}

public class NativeCheckTests
{
    [Theory]
    [InlineData("", null)]
    [InlineData("libXi.so.6", "libxi6")]
    [InlineData("libX11.so.6,libGL.so.1", "libx11-6 libgl1")]
    [InlineData("libssl.so.3,libXi.so.6", "libssl3 libxi6")]
    public void A_missing_window_library_is_named_with_its_package(string missing, string? packages)
    {
        var gone = missing.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var problem = NativeCheck.Problem(window: true, lib => !gone.Contains(lib));
        if (packages == null)
        {
            Assert.Null(problem);
            return;
        }
        Assert.NotNull(problem);
        Assert.Contains($"apt install {packages}", problem);
        foreach (var lib in gone) Assert.Contains(lib, problem);
        Assert.DoesNotContain('\n', problem);
    }

    [Fact]
    public void This_machine_has_every_library_the_window_needs()
    {
        // test.sh installs them; a check that refused them here would refuse every player.
        if (!OperatingSystem.IsLinux()) return;
        Assert.Null(NativeCheck.Problem(window: true));
    }

    [Fact]
    public void Without_openssl_the_game_says_so_instead_of_aborting()
    {
        // Headless too: only the runtime's own libraries are asked for there.
        var problem = NativeCheck.Problem(window: false, lib => lib != "libssl.so.3" && lib != "libX11.so.6");
        Assert.Contains("apt install libssl3'", problem);
    }
}
