/*
 * Adds the parts that surround a loaded play scene and hangs their components on its managers
 * object. Add is the entry point and relies on the play scene being built, since it takes the
 * managers and panel from the refs and looks up the field by name. The combo feed and native
 * layouts go into each set-up, while the keyboard parts and debug opener are added only when
 * screens are on. The combo feed is written back into the refs for later users.
 */
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Ads;
using Numbrise.Game.Core;
using Numbrise.Game.Shooter;
using Numbrise.Game.UI;

namespace Numbrise.Game.Scene;

/// <summary>
/// What sits beside the play scene: the settings keeper, the combo over the field, keyboard play
/// with its focus ring and aim marker, the house native-ad layouts, and with --debug the debug opener.
/// </summary>
public static class PlayExtras
{
    /// <summary>
    /// The ring's far higher sorting order puts it over the combo caption's canvas.
    /// </summary>
    public const int ComboOrder = 50;
    public const int RingOrder = 20000;
    public const int ComboSteps = 6;
    /// <summary>The focus ring: a light cyan line between dark edges.</summary>
    public static readonly Color RingInk = Color.FromHex("#7FE8FF");
    public static readonly Color RingHalo = new(8, 10, 24, 235);

    /// <summary>
    /// Call it once per loaded scene, because a second call would add a second set of components
    /// and canvases. Without screens the debug flag has no effect, as the method returns before
    /// reading it.
    /// </summary>
    public static void Add(Engine.Scene scene, PlayRefs refs, bool screens, bool debug)
    {
        var managers = refs.Managers;
        // The field is seen through the main camera.
        if (scene.Find("Field") is { } field) field.AddComponent<CanvasRenderMode>().mode = 1;
        managers.AddComponent<GameSettings>();
        refs.ComboFeed = BuildCombo(scene, managers);
        var natives = managers.AddComponent<AdNativeController>();
        natives.layouts = NativeLayouts();
        if (!screens) return;
        BuildKeyboard(scene, managers, refs);
        if (debug) managers.AddComponent<DebugOpener>();
    }

    /// <summary>The "Combo xN" caption.</summary>
    public static Text ComboCaption(SceneObject parent)
    {
        var caption = Build.Text(parent, "Txt Combo", "", 104, Palette.Accent, new Vector2(900, 150));
        caption.ShadowColor = new Color(0, 0, 0, 150);
        // Dark ink around the letters: the caption comes up over blocks of every colour.
        caption.OutlineColor = Palette.Night;
        caption.OutlineWidth = 6;
        return caption;
    }

    private static ComboFeed BuildCombo(Engine.Scene scene, SceneObject managers)
    {
        var canvas = scene.Create("Combo").AddComponent<Canvas>();
        canvas.SortingOrder = ComboOrder;
        var node = Build.Node(canvas.GameObject, "Combo Chain", 0, 330);
        var caption = ComboCaption(node);
        var anim = node.AddComponent<Animator>();
        // As the default state, its zero alpha keeps the caption invisible until a combo clip
        // plays.
        var hide = new AnimationClip("animComboHide", 0.01f) { Alpha = Curve.Of(0f, 0f) };
        anim.AddState(hide);
        anim.DefaultState = hide.Name;
        var steps = new AnimationClip[ComboSteps];
        for (var i = 0; i < steps.Length; i++)
        {
            // Each step pops a little bigger than the last.
            var peak = 1.15f + 0.08f * i;
            // Curves are time and value pairs. Step 0 grows from 0.5 to 1.15 at 0.12 s and settles
            // at 1 by 0.24 s; step 5, the last, peaks at 1.15 + 0.08 * 5 = 1.55. The clips end
            // fully opaque, so none of them hides the caption again.
            steps[i] = new AnimationClip("animCombo" + i, 0.45f)
            {
                Scale = Curve.Of(0f, 0.5f, 0.12f, peak, 0.24f, 1f, 0.45f, 1f),
                Alpha = Curve.Of(0f, 0f, 0.06f, 1f, 0.45f, 1f),
                OffsetY = Curve.Of(0f, -30f, 0.2f, 0f),
            };
            anim.AddState(steps[i]);
        }
        var combo = node.AddComponent<Combo>();
        combo.animator = anim;
        combo.animationDefault = hide;
        combo.animationCombos = steps;
        var feed = managers.AddComponent<ComboFeed>();
        feed.Bind(combo, caption);
        return feed;
    }

    /// <summary>
    /// Builds the focus ring and the aim marker disabled, then hands them to the keyboard component
    /// along with the panel and touch input.
    /// </summary>
    private static void BuildKeyboard(Engine.Scene scene, SceneObject managers, PlayRefs refs)
    {
        var canvas = scene.Create("Focus Ring").AddComponent<Canvas>();
        canvas.SortingOrder = RingOrder;
        // Not the game's yellow: the wheel's frame, the aim marker and the main buttons use that.
        var halo = Build.Image(canvas.GameObject, "Ring Halo", new Vector2(100, 100), Color.Clear, 40);
        halo.OutlineColor = RingHalo;
        // The overlay sorts above the screens, so it must not catch presses meant for the buttons
        // under it.
        halo.RaycastTarget = false;
        halo.Enabled = false;
        var ring = Build.Image(canvas.GameObject, "Ring", new Vector2(100, 100), Color.Clear, 40);
        ring.OutlineColor = RingInk;
        ring.OutlineWidth = 7;
        ring.RaycastTarget = false;
        ring.Enabled = false;

        var field = scene.Find("Field");
        // The marker is 128 - 12 = 116 wide, a little narrower than a column, and centred at y
        // -720 - 24 = -744, just inside the panel's top edge. Without a field it hangs on the
        // ring's canvas.
        var marker = Build.Image(field ?? canvas.GameObject, "Aim Marker", new Vector2(FieldLayout.Cell - 12, 34), Palette.Accent, 17,
            0, FieldLayout.PanelTop - 24);
        marker.RaycastTarget = false;
        marker.Enabled = false;

        var keys = managers.AddComponent<KeyboardPlay>();
        keys.ring = ring;
        keys.ringHalo = halo;
        keys.ringCanvas = canvas;
        keys.aimMarker = marker;
        keys.panet = refs.Panet;
        keys.touch = scene.FindObjectOfType<Touch>();
        // Aiming starts left of the middle: eight canons give 8 / 2 - 1 = index 3. At least two
        // are needed for a valid index.
        keys.aim = refs.Panet.canons.Count / 2 - 1;
    }

    /// <summary>The house native-ad layouts, one per kind.</summary>
    public static NativeLayout[] NativeLayouts() => new[]
    {
        Layout(NativeKind.Banner, new Vector2(880, 150), "#3B6FD8"),
        Layout(NativeKind.Panel, new Vector2(860, 520), "#E0862F"),
        Layout(NativeKind.Full, new Vector2(860, 540), "#4CC38A"),
        Layout(NativeKind.Dynamic, new Vector2(860, 400), "#9B6BFF"),
    };

    /// <summary>
    /// The prefab's callback fills the root it is given, using the size and colour captured here.
    /// </summary>
    private static NativeLayout Layout(NativeKind kind, Vector2 size, string color) => new()
    {
        kind = kind,
        element = new Prefab("Native " + kind, root =>
        {
            var layout = root.AddComponent<AdNativeLayout>();
            var card = Build.Image(root, "Container", size, Color.FromHex(color), 24);
            card.RaycastTarget = false;
            // Placed from the card's centre towards its top left corner: on the 880 by 150 banner
            // that is x -380, y 41, which leaves 15 units to the left edge and 9 to the top.
            var label = Build.Text(card.GameObject, "Ad Label", "AD", 34, Palette.Ink, new Vector2(90, 50),
                -size.X / 2 + 60, size.Y / 2 - 34);
            Build.Text(card.GameObject, "Txt Native", "Numbrise · " + kind, 48, Palette.Ink, new Vector2(size.X - 40, 70));
            layout.container = card.GameObject;
            layout.adLabels = new SceneObject?[] { label.GameObject };
        }),
    };
}
