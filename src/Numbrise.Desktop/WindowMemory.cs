using Numbrise.Engine;

namespace Numbrise.Desktop;

/// <summary>The window's size and position, kept in the prefs between runs.</summary>
public readonly record struct WindowMemory(int X, int Y, int Width, int Height)
{
    public const string KeyX = "window.x", KeyY = "window.y", KeyWidth = "window.width", KeyHeight = "window.height";
    public const int MinSide = 200, MaxSide = 8192;

    /// <summary>The remembered place, or null when none is stored or it is not a usable window.</summary>
    public static WindowMemory? Load(Prefs prefs)
    {
        if (!prefs.HasKey(KeyWidth) || !prefs.HasKey(KeyHeight)) return null;
        var m = new WindowMemory(prefs.GetInt(KeyX, int.MinValue), prefs.GetInt(KeyY, int.MinValue),
            prefs.GetInt(KeyWidth), prefs.GetInt(KeyHeight));
        if (m.Width is < MinSide or > MaxSide || m.Height is < MinSide or > MaxSide)
        {
            Log.Warning($"window: the remembered size {m.Width}x{m.Height} is unusable; opening at the default size");
            return null;
        }
        return m;
    }

    /// <summary>Whether the remembered position can be used (a stored, plausible one).</summary>
    public bool HasPosition => X is > -MaxSide and < MaxSide && Y is > -MaxSide and < MaxSide;

    public void Save(Prefs prefs)
    {
        prefs.SetInt(KeyX, X);
        prefs.SetInt(KeyY, Y);
        prefs.SetInt(KeyWidth, Width);
        prefs.SetInt(KeyHeight, Height);
    }
}
