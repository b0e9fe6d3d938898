using System.Runtime.InteropServices;

namespace Numbrise.Desktop;

/// <summary>
/// Checks that the system libraries the window loads are there before raylib tries them: without one it
/// only warns and then crashes the process, which from a desktop menu looks like nothing at all.
/// </summary>
public static class NativeCheck
{
    /// <summary>Each library raylib's window and sound open, with the Debian package that has it.</summary>
    public static readonly (string Library, string Package)[] Window =
    {
        ("libX11.so.6", "libx11-6"),
        ("libXcursor.so.1", "libxcursor1"),
        ("libXrandr.so.2", "libxrandr2"),
        ("libXinerama.so.1", "libxinerama1"),
        ("libXi.so.6", "libxi6"),
        ("libGL.so.1", "libgl1"),
    };

    /// <summary>
    /// What the runtime itself needs in every run: the device id's hash and HTTPS go through OpenSSL,
    /// and without it the runtime aborts the process at the first use.
    /// </summary>
    public static readonly (string Library, string Package)[] Runtime =
    {
        ("libssl.so.3", "libssl3"),
    };

    /// <summary>
    /// One sentence naming the packages to install, or null when every library loads: those of every run,
    /// and with <paramref name="window"/> those of the window too.
    /// </summary>
    public static string? Problem(bool window, Func<string, bool>? loads = null) =>
        Missing(window ? Runtime.Concat(Window).ToArray() : Runtime, loads,
            window ? "cannot open a window" : "cannot start", window ? " (or use --headless)" : "");

    private static string? Missing((string Library, string Package)[] wanted, Func<string, bool>? loads, string what, string tail)
    {
        loads ??= CanLoad;
        var missing = wanted.Where(w => !loads(w.Library)).ToList();
        if (missing.Count == 0) return null;
        return $"{what}: the system libraries {string.Join(", ", missing.Select(w => w.Library))} are missing; " +
            $"install them with 'sudo apt install {string.Join(' ', missing.Select(w => w.Package))}'{tail}";
    }

    // Loaded libraries stay loaded: the window opens them next anyway.
    private static bool CanLoad(string library) => !OperatingSystem.IsLinux() || NativeLibrary.TryLoad(library, out _);
}
