using System.Numerics;
using Numbrise.Engine;

namespace Numbrise.Game.Scene;

/// <summary>The game's colours, in one place so every screen agrees.</summary>
public static class Palette
{
    public static readonly Color Night = Color.FromHex("#1B1D2E");
    public static readonly Color Panel = Color.FromHex("#2A2D45");
    public static readonly Color PanelEdge = Color.FromHex("#3C4066");
    public static readonly Color Ink = Color.FromHex("#F4F1E8");
    public static readonly Color InkSoft = Color.FromHex("#B9B6C9");
    public static readonly Color Accent = Color.FromHex("#FFC94D");
    /// <summary>The lose line and a blocked column's lane.</summary>
    public static readonly Color Danger = Color.FromHex("#FF4D4D");

    /// <summary>
    /// A blocked column's cue: a lane of its own column rising from the lose line past its mouth, with
    /// the line lit under it and a "!" on it; its shape is nothing like a block's. Sizes in design units.
    /// </summary>
    public static SceneObject BlockedLane(SceneObject parent, string name, float width, float height, float x = 0, float y = 0)
    {
        var lane = Build.Node(parent, name, x, y);
        var glow = Build.Image(lane, "Lane", new Vector2(width, height), Danger.WithAlpha(0.22f), 10, 0, height / 2);
        glow.OutlineColor = Danger.WithAlpha(0.5f);
        glow.OutlineWidth = 3;
        Build.Image(lane, "Line", new Vector2(width + 8, 14), Danger, 7, 0, 0);
        var mark = Build.Text(lane, "Mark", "!", width * 0.42f, Color.White, new Vector2(width, width * 0.6f), 0, width * 0.42f);
        mark.OutlineColor = Danger;
        mark.OutlineWidth = 4;
        return lane;
    }
}
