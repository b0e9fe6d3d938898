using System.Runtime.InteropServices;
using Numbrise.Engine;

namespace Numbrise.Desktop;

/// <summary>
/// Multisampling costs a software rasteriser (Mesa's llvmpipe) a third of its frame and a GPU
/// nothing, and it must be asked for before the window opens. So it is chosen ahead, by what is known
/// then (Mesa's own switches, whether there is a GPU device at all, the renderer the last run saw),
/// and checked against the renderer the window got, which is remembered for the next start. Without
/// it the renderer smooths its shapes' edges itself.
/// </summary>
public static class Antialiasing
{
    public const string RememberedFile = "renderer.txt";

    /// <summary>True for a renderer that rasterises on the CPU, by its GL_RENDERER name.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    // Mesa's CPU rasterisers, and Windows' fallback (seen under WSL).
    private static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swrast", "software rasterizer", "basic render driver" };

    /// <summary>Whether to ask for 4x multisampling, before any window exists.</summary>
    public static bool WantMultisampling(string? remembered, Func<string, string?> environment, bool gpuDevicePresent)
    {
        if (environment("LIBGL_ALWAYS_SOFTWARE") is { } s && s != "0" && s != "") return false;
        if (environment("GALLIUM_DRIVER") is { } g && IsSoftware(g)) return false;
        if (!string.IsNullOrWhiteSpace(remembered)) return !IsSoftware(remembered);
        // Without a render node Mesa can only rasterise on the CPU.
        return gpuDevicePresent;
    }

    public static bool GpuDevicePresent()
    {
        try { return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The choice for a window whose data folder may remember the last renderer (null: none).</summary>
    public static bool Choose(string? dataFolder) =>
        WantMultisampling(Remembered(dataFolder), Environment.GetEnvironmentVariable, GpuDevicePresent());

    public static string? Remembered(string? dataFolder)
    {
        if (dataFolder == null) return null;
        try
        {
            var path = Path.Combine(dataFolder, RememberedFile);
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public static void Remember(string? dataFolder, string renderer)
    {
        if (dataFolder == null || string.IsNullOrWhiteSpace(renderer) || Remembered(dataFolder) == renderer) return;
        try { File.WriteAllText(Path.Combine(dataFolder, RememberedFile), renderer + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"window: could not remember the renderer: {e.Message}"); }
    }

    private const uint GlRenderer = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);

    /// <summary>The GL_RENDERER of the current context ("" when it cannot be read).</summary>
    public static string RendererName()
    {
        try { return Marshal.PtrToStringUTF8(GlGetString(GlRenderer)) ?? ""; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }
}
