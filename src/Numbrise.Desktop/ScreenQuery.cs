/*
 * Looks up libX11 and libXrandr functions by name at run time, so a missing library or export
 * leads to null or a fallback. Read opens its own display connection, which Monitors and WorkArea
 * borrow and which is closed on every way out once opened. Monitors supplies the rectangles, and
 * Read then trims them with the one work area. No state is kept between calls, so each call asks
 * the server afresh.
 */
using System.Runtime.InteropServices;
using Numbrise.Engine;

namespace Numbrise.Desktop;

/// <summary>
/// Asks the X server for its monitors and the desktop's work area before the window opens, so the
/// first picture is already the right size (raylib can only tell monitors once its window exists).
/// </summary>
public static unsafe class ScreenQuery
{
    /// <summary>
    /// Overlaid directly on the array XRRGetMonitors returns, so field order and widths must match
    /// the C struct: nuint for the atom (a C unsigned long), int for the flags and sizes, a pointer
    /// last. A changed field would shift the others and the stride of info[i].
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MonitorInfo
    {
        public nuint Name;
        public int Primary, Automatic, Outputs;
        public int X, Y, Width, Height, MmWidth, MmHeight;
        public nint OutputList;
    }

    /// <summary>The monitors' usable areas, primary first, or null when the server cannot be asked.</summary>
    public static ScreenLayout? Read()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            if (!Export(x11, "XOpenDisplay", out var open) || !Export(x11, "XCloseDisplay", out var close) ||
                !Export(x11, "XDefaultScreen", out var defaultScreen) || !Export(x11, "XDisplayWidth", out var displayWidth) ||
                !Export(x11, "XDisplayHeight", out var displayHeight) || !Export(x11, "XDefaultRootWindow", out var rootOf))
                return null;
            // A null name makes Xlib use the DISPLAY environment variable; 0 comes back when no
            // connection can be made.
            var display = ((delegate* unmanaged<nint, nint>)open)(0);
            if (display == 0) return null;
            try
            {
                var root = ((delegate* unmanaged<nint, nuint>)rootOf)(display);
                var monitors = Monitors(display, root);
                // Without Xrandr or a monitor of sufficient size, the whole X screen stands in as
                // one monitor at 0,0.
                if (monitors.Count == 0)
                {
                    var screen = ((delegate* unmanaged<nint, int>)defaultScreen)(display);
                    monitors.Add(new ScreenRect(0, 0, ((delegate* unmanaged<nint, int, int>)displayWidth)(display, screen),
                        ((delegate* unmanaged<nint, int, int>)displayHeight)(display, screen)));
                }
                if (WorkArea(x11, display, root) is { } work)
                {
                    for (var i = 0; i < monitors.Count; i++)
                    {
                        // A work area that leaves a monitor nothing (a panel the whole size of it) is not believed.
                        var usable = monitors[i].Intersect(work);
                        // With a 1920x1080 monitor at 0,0 and a work area of 1920x1048 at 0,32,
                        // the monitor becomes that smaller area. If either side falls below
                        // MinSide, the full monitor stays.
                        if (usable.Width >= WindowMemory.MinSide && usable.Height >= WindowMemory.MinSide) monitors[i] = usable;
                    }
                }
                return new ScreenLayout(monitors);
            }
            finally
            {
                ((delegate* unmanaged<nint, int>)close)(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"window: could not ask the X server for its monitors ({e.Message})");
            return null;
        }
    }

    private static bool Export(nint lib, string name, out nint f) => NativeLibrary.TryGetExport(lib, name, out f);

    /// <summary>
    /// An empty list means no usable answer and triggers the caller's whole-screen fallback.
    /// </summary>
    private static List<ScreenRect> Monitors(nint display, nuint root)
    {
        var list = new List<ScreenRect>();
        if (!NativeLibrary.TryLoad("libXrandr.so.2", out var xrandr)) return list;
        if (!Export(xrandr, "XRRGetMonitors", out var get) || !Export(xrandr, "XRRFreeMonitors", out var free)) return list;
        int n;
        // The 1 asks for active monitors only. Xrandr allocates the array, hence the matching free
        // after the rectangles are copied out.
        var info = ((delegate* unmanaged<nint, nuint, int, int*, MonitorInfo*>)get)(display, root, 1, &n);
        if (info == null) return list;
        for (var i = 0; i < n; i++)
        {
            var m = info[i];
            if (m.Width < WindowMemory.MinSide || m.Height < WindowMemory.MinSide) continue;
            var r = new ScreenRect(m.X, m.Y, m.Width, m.Height);
            // Inserting at the front puts the primary first wherever the server lists it: A, B
            // (primary), C becomes B, A, C.
            if (m.Primary != 0) list.Insert(0, r);
            else list.Add(r);
        }
        ((delegate* unmanaged<MonitorInfo*, void>)free)(info);
        return list;
    }

    // The desktop's area without panels, as the window manager announces it (none without one).
    private static ScreenRect? WorkArea(nint x11, nint display, nuint root)
    {
        if (!Export(x11, "XInternAtom", out var intern) || !Export(x11, "XGetWindowProperty", out var getProperty) ||
            !Export(x11, "XFree", out var xfree)) return null;
        var name = "_NET_WORKAREA\0"u8;
        nuint atom;
        // The final 1 means only if the atom exists, so 0 comes back when nothing has registered
        // the name.
        fixed (byte* p = name) atom = ((delegate* unmanaged<nint, byte*, int, nuint>)intern)(display, p, 1);
        if (atom == 0) return null;
        nuint actualType, items, after;
        int format;
        byte* data;
        const nuint cardinal = 6;
        // Reads from offset 0 at most four 32-bit items, without deleting the property: x, y,
        // width and height of the first desktop's entry.
        var status = ((delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)getProperty)(
            display, root, atom, 0, 4, 0, cardinal, &actualType, &format, &items, &after, &data);
        if (status != 0 || data == null) return null;
        try
        {
            if (format != 32 || items < 4) return null;
            // Format 32 properties come back as C longs.
            var v = (nint*)data;
            return new ScreenRect((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
        }
        finally
        {
            ((delegate* unmanaged<void*, int>)xfree)(data);
        }
    }
}
