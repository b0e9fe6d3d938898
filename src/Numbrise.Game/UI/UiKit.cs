using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Scene;
using Zorq;

namespace Numbrise.Game.UI;

/// <summary>
/// The look every screen shares: a dimmed backdrop, rounded panels, pill buttons with a label and a
/// pressed look, titles and captions in the palette. Screens are built from these so they agree.
/// </summary>
public static class UiKit
{
    public static readonly Color Backdrop = new(10, 11, 22, 190);
    public static readonly Color ButtonMain = Color.FromHex("#FFC94D");
    public static readonly Color ButtonMainInk = Color.FromHex("#3A2600");
    public static readonly Color ButtonSecond = Color.FromHex("#3C4066");
    public static readonly Color ButtonDanger = Color.FromHex("#E8615A");
    public static readonly Color ButtonGood = Color.FromHex("#4CC38A");

    /// <summary>The root of a screen: a canvas (its order is set when it opens) and the screen's component.</summary>
    public static T Root<T>(SceneObject root, bool destroyWhenClosed = true, bool cancelable = true, bool reuse = false) where T : Dialog, new()
    {
        root.AddComponent<Canvas>();
        var screen = root.AddComponent<T>();
        screen.DestroyWhenClosed = destroyWhenClosed;
        screen.KeepForReuse = reuse;
        screen.Cancelable = cancelable;
        return screen;
    }

    /// <summary>A full-screen dim that also keeps presses from reaching what lies below.</summary>
    public static Image Dim(SceneObject parent, Color? color = null)
    {
        var img = Build.Image(parent, "Dim", InputState.ScreenSize, color ?? Backdrop);
        img.RaycastTarget = true;
        return img;
    }

    public static Image Panel(SceneObject parent, string name, Vector2 size, float x = 0, float y = 0)
    {
        var img = Build.Image(parent, name, size, Palette.Panel, 44, x, y);
        img.OutlineColor = Palette.PanelEdge;
        img.OutlineWidth = 6;
        img.RaycastTarget = true;
        return img;
    }

    public static Text Title(SceneObject parent, string name, float y, float size = 84, Color? color = null, float x = 0, float width = 900)
    {
        var t = Build.Text(parent, name, "", size, color ?? Palette.Ink, new Vector2(width, size * 1.5f), x, y);
        t.ShadowColor = new Color(0, 0, 0, 120);
        return t;
    }

    public static Text Caption(SceneObject parent, string name, float y, float size = 44, Color? color = null, float x = 0, float width = 800)
    {
        var t = Build.Text(parent, name, "", size, color ?? Palette.InkSoft, new Vector2(width, size * 1.6f), x, y);
        t.Wrap = true;
        return t;
    }

    /// <summary>A pill button with a label; returns the button (its label is the child "Text").</summary>
    public static Button Button(SceneObject parent, string name, Vector2 size, float x, float y, Color color, Color ink, float fontSize = 52)
    {
        var o = Build.Node(parent, name, x, y);
        var img = o.AddComponent<Image>();
        img.Size = size;
        img.Color = color;
        img.CornerRadius = size.Y / 2;
        img.OutlineColor = new Color(255, 255, 255, 70);
        img.OutlineWidth = 5;
        var b = Pressable(o);
        var label = Build.Text(o, "Text", "", fontSize, ink, new Vector2(size.X - 30, size.Y));
        label.ShadowColor = ink.R + ink.G + ink.B > 380 ? new Color(0, 0, 0, 90) : Color.Clear;
        return b;
    }

    /// <summary>Makes an object a button with the press effect (swell and click) every button of the game has.</summary>
    public static Button Pressable(SceneObject o)
    {
        var b = o.GetComponent<Button>() ?? o.AddComponent<Button>();
        // The swell replaces the engine's pressed shrink.
        b.PressedScale = 1f;
        if (o.GetComponent<BtnEffector>() == null) o.AddComponent<BtnEffector>();
        return b;
    }

    public static Text Label(Button b) => b.GameObject.Transform.Find("Text")!.Owner.GetComponent<Text>()!;

    /// <summary>Sets a text from the string tables.</summary>
    public static void Say(Text? t, string id) => LblLocalized.Apply(t, id);

    /// <summary>Replaces a button's click actions (screens bind them each time they become active).</summary>
    public static void Bind(Button? b, Action onClick)
    {
        if (b == null) return;
        b.RemoveAllListeners();
        b.Interactable = true;
        b.AddListener(onClick);
    }
}
