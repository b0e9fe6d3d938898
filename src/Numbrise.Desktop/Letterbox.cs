using System.Numerics;

namespace Numbrise.Desktop;

/// <summary>
/// Where the design space sits in the window: scaled to fit, centred, bars on the long side.
/// Window coordinates are pixels from the top-left; design coordinates use the same orientation.
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Origin, Vector2 Design)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, Vector2 design)
    {
        var scale = MathF.Max(1e-4f, MathF.Min(windowWidth / design.X, windowHeight / design.Y));
        // Whole-pixel origin keeps edges and text on pixel boundaries.
        var origin = new Vector2(MathF.Floor((windowWidth - design.X * scale) / 2),
            MathF.Floor((windowHeight - design.Y * scale) / 2));
        return new Letterbox(scale, origin, design);
    }

    public Vector2 Size => Design * Scale;

    /// <summary>A design point (top-left origin) in window pixels.</summary>
    public Vector2 ToWindow(Vector2 design) => Origin + design * Scale;

    /// <summary>
    /// The engine's screen position (origin bottom-left, y up) of a window point; false when the
    /// point lies in a bar or outside the window.
    /// </summary>
    public bool TryToScreen(Vector2 window, out Vector2 screen)
    {
        var d = (window - Origin) / Scale;
        screen = new Vector2(d.X, Design.Y - d.Y);
        return d.X >= 0 && d.Y >= 0 && d.X < Design.X && d.Y < Design.Y;
    }

    /// <summary>Like <see cref="TryToScreen"/> but pinned to the edge, for a drag that leaves the picture.</summary>
    public Vector2 ToScreenClamped(Vector2 window)
    {
        TryToScreen(window, out var s);
        return Vector2.Clamp(s, Vector2.Zero, Design);
    }
}
