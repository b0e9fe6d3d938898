using System.Runtime.InteropServices;

namespace Numbrise.Desktop;

/// <summary>
/// Looks for a display before raylib does: its window creation crashes the process, rather than
/// failing, when there is none or it cannot be reached.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Why no window can be opened, or null when a display answers.</summary>
    public static string? Problem()
    {
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            return "no display found (DISPLAY is not set); use --headless to run without a window";
        // The window goes through X11, so a Wayland session needs its X server (Xwayland) too.
        if (!CanOpenX11())
            return string.IsNullOrEmpty(x11)
                ? $"cannot open a window: only a Wayland display ('{wayland}') is set, and no X display (DISPLAY); use --headless to run without a window"
                : $"cannot open display '{x11}'; use --headless to run without a window";
        return null;
    }

    private static unsafe bool CanOpenX11()
    {
        // Without libX11 to ask, let raylib try. The library stays loaded: the window needs it next.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var lib)) return true;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return true;
        var display = ((delegate* unmanaged<nint, nint>)open)(0);
        if (display == 0) return false;
        ((delegate* unmanaged<nint, int>)close)(display);
        return true;
    }
}
