using System.Globalization;
using System.Runtime.InteropServices;

namespace Numbrise.Desktop;

/// <summary>
/// Looks for a display before raylib does: its window creation crashes the process, rather than
/// failing, when there is none or it cannot be reached, and hangs when the display takes the
/// connection but never answers.
/// </summary>
public static class DisplayCheck
{
    /// <summary>How long a display may take to answer the first connection.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(8);

    /// <summary>Why no window can be opened, or null when a display answers.</summary>
    public static string? Problem() =>
        Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), Deadline);

    internal static string? Problem(string? x11, string? wayland, TimeSpan deadline)
    {
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            return "no display found (DISPLAY is not set); use --headless to run without a window";
        // The window goes through X11, so a Wayland session needs its X server (Xwayland) too.
        switch (string.IsNullOrEmpty(x11) ? Answer.Refused : OpenX11(x11, deadline))
        {
            case Answer.Refused:
                return string.IsNullOrEmpty(x11)
                    ? $"cannot open a window: only a Wayland display ('{wayland}') is set, and no X display (DISPLAY); use --headless to run without a window"
                    : $"cannot open display '{x11}'; use --headless to run without a window";
            case Answer.Silent:
                return $"display '{x11}' took the connection but did not answer within {deadline.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s " +
                    "(is the X server stopped or stuck?); use --headless to run without a window";
            default:
                return null;
        }
    }

    private enum Answer { Open, Refused, Silent }

    private static unsafe Answer OpenX11(string name, TimeSpan deadline)
    {
        // Without libX11 to ask, let raylib try. The library stays loaded: the window needs it next.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var lib)) return Answer.Open;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return Answer.Open;
        var opened = 0;
        var answered = new ManualResetEventSlim();
        // The attempt runs on a thread of its own: a display that never answers keeps it, not the start.
        var attempt = new Thread(() =>
        {
            var text = Marshal.StringToCoTaskMemUTF8(name);
            try
            {
                var display = ((delegate* unmanaged<nint, nint>)open)(text);
                if (display != 0)
                {
                    ((delegate* unmanaged<nint, int>)close)(display);
                    Volatile.Write(ref opened, 1);
                }
            }
            finally
            {
                Marshal.FreeCoTaskMem(text);
                answered.Set();
            }
        }) { IsBackground = true, Name = "display check" };
        attempt.Start();
        if (!answered.Wait(deadline)) return Answer.Silent;
        return Volatile.Read(ref opened) == 1 ? Answer.Open : Answer.Refused;
    }
}
