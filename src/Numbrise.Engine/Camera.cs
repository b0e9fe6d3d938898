using System.Numerics;

namespace Numbrise.Engine;

/// <summary>An orthographic camera over world space. The main camera is the first active one tagged "MainCamera".</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units; 960 shows the 1080 x 1920 design space one to one.</summary>
    public float OrthographicSize { get; set; } = 960f;
    public Color Background { get; set; } = new(24, 26, 38);

    public float Zoom => 960f / OrthographicSize;

    /// <summary>World position of a screen point (design pixels, origin bottom-left).</summary>
    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var p = Transform.Position;
        var half = InputState.ScreenSize / 2;
        return new Vector2(p.X, p.Y) + (screen - half) / Zoom;
    }

    public Vector2 WorldToScreenPoint(Vector2 world)
    {
        var p = Transform.Position;
        var half = InputState.ScreenSize / 2;
        return (world - new Vector2(p.X, p.Y)) * Zoom + half;
    }
}
