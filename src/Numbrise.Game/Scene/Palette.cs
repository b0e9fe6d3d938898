/*
 * Parses the shared colours once from hex into read-only fields, which the scene builders pass to
 * Build, thinning them with WithAlpha where something must show through.
 */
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
}
