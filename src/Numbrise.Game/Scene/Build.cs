/*
 * Builds named scene objects under a parent: Image and Text place theirs through Node, then set up
 * one component and return it for further changes, while Clip only makes animation data and
 * touches no scene.
 */
using System.Numerics;
using Numbrise.Engine;

namespace Numbrise.Game.Scene;

/// <summary>Small helpers to build scene objects in a few readable lines.</summary>
public static class Build
{
    public static SceneObject Node(SceneObject parent, string name, float x = 0, float y = 0, bool active = true)
    {
        var o = parent.Scene.Create(name, parent.Transform, active);
        // Set as a local position, so x and y are offsets from the parent.
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    public static Image Image(SceneObject parent, string name, Vector2 size, Color color, float radius = 0, float x = 0, float y = 0)
    {
        var o = Node(parent, name, x, y);
        var img = o.AddComponent<Image>();
        img.Size = size;
        img.Color = color;
        img.CornerRadius = radius;
        // Off by default, so a caller that wants this image to take presses must switch it on.
        img.RaycastTarget = false;
        return img;
    }

    public static Text Text(SceneObject parent, string name, string value, float fontSize, Color color,
        Vector2? box = null, float x = 0, float y = 0, TextAlign align = TextAlign.Center)
    {
        var o = Node(parent, name, x, y);
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = color;
        // Without a box the size follows the font: 40 gives 320 by 56.
        t.Size = box ?? new Vector2(fontSize * 8, fontSize * 1.4f);
        t.Align = align;
        return t;
    }

    /// <summary>A one-shot clip: scale and alpha keyed at (time, value) pairs.</summary>
    public static AnimationClip Clip(string name, float length, float[]? scale = null, float[]? alpha = null, bool loop = false) =>
        new(name, length, loop)
        {
            Scale = scale != null ? Curve.Of(scale) : null,
            Alpha = alpha != null ? Curve.Of(alpha) : null,
        };
}
