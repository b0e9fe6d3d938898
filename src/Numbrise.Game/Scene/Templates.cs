/*
 * Builds in code the objects that the field and its effects are pooled from. Groups pairs an
 * ObjectKind with a Prefab whose builder fills in a bare root, and Prewarm says how many of a kind
 * to have ready at load. Block makes the cells; Marker, Magic and Mask make the powers, which
 * carry a Power component; Ring, Burst and Collected make the short effects, whose lifetimes are
 * matched to their clips. The shop entries come from the screen catalogue. Builders only lay out
 * children and wire references, so block values and badge labels start empty. Most sizes derive
 * from Cell and change with it.
 */
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Field;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.Scene;

/// <summary>The pooled templates: field blocks, metal, power markers and effects.</summary>
public static class Templates
{
    /// <summary>
    /// Taken from the field layout so that colliders, neighbour checkers and artwork share one grid
    /// step; a different number here would put the checkers off the centres of the neighbouring
    /// cells.
    /// </summary>
    public const float Cell = FieldLayout.Cell;
    /// <summary>
    /// A layer index, not a mask. Block puts it on its root as it is and shifts it for the query: 1
    /// &lt;&lt; 8 gives 256.
    /// </summary>
    public const int BlockLayer = 8;

    /// <summary>
    /// Idle objects made when the scene loads: a deep field and a busy chain never wait for one. Markers
    /// are counted for Endless too, where metal turned into numbered blocks carries powers of its own.
    /// </summary>
    public static readonly (ObjectKind Kind, int Count)[] Prewarm =
    {
        (ObjectKind.Metal, 200), (ObjectKind.Block, 320), (ObjectKind.VfxSlam, 32), (ObjectKind.CoinPower, 160),
        (ObjectKind.FxCoin, 24), (ObjectKind.QuestPower, 8), (ObjectKind.FxQuest, 8), (ObjectKind.BombPower, 8),
        (ObjectKind.FrozenPower, 32), (ObjectKind.FxFrozen, 8), (ObjectKind.FastPower, 16), (ObjectKind.FxFast, 8),
        (ObjectKind.BlockPower, 16), (ObjectKind.FxDirty, 8), (ObjectKind.HeartPower, 32), (ObjectKind.FxLeaf, 8),
        (ObjectKind.MaskPower, 8), (ObjectKind.FxMask, 8), (ObjectKind.MagicPower, 4), (ObjectKind.FxMagic, 4),
        (ObjectKind.FxBlast, 4), (ObjectKind.FxBomb, 2), (ObjectKind.FxRevive, 2), (ObjectKind.FxPayQuest, 2),
        (ObjectKind.ItemBlock, Faces.Prices.Length), (ObjectKind.ItemTheme, Themes.Prices.Length),
    };

    /// <summary>
    /// Builds a new array and new prefabs on each call, so a caller should keep the result. The
    /// kinds listed in Prewarm all have an entry here; keep the two in step. The three numbers
    /// after a Ring's colour are seconds, start scale and end scale: FxBomb lasts 0.8 s and grows
    /// from half a cell to five cells across.
    /// </summary>
    public static ObjectGroup[] Groups() => new[]
    {
        new ObjectGroup(ObjectKind.Block, Block("Block", metal: false)),
        new ObjectGroup(ObjectKind.Metal, Block("Metal", metal: true)),
        // Faint: the merge's own burst carries the colour; the ring only marks the cell that went.
        new ObjectGroup(ObjectKind.VfxSlam, Ring("VfxSlam", Palette.Ink.WithAlpha(0.4f), 0.3f, 0.6f, 1.4f, width: 6)),
        new ObjectGroup(ObjectKind.FxRevive, Ring("FxRevive", Palette.Accent, 1.0f, 0.5f, 6f, width: 18)),
        new ObjectGroup(ObjectKind.FxBlast, Ring("FxBlast", Color.FromHex("#F6F0FF"), 0.5f, 0.4f, 2.2f, width: 14)),
        new ObjectGroup(ObjectKind.FxCoin, Collected("FxCoin", ObjectKind.FxCollectedCoin)),
        new ObjectGroup(ObjectKind.FxBomb, Ring("FxBomb", Color.FromHex("#FF5A3C"), 0.8f, 0.5f, 5f, width: 30)),
        new ObjectGroup(ObjectKind.FxFrozen, Ring("FxFrozen", Color.FromHex("#9FE7FF"), 0.7f, 0.5f, 3.5f, width: 16)),
        new ObjectGroup(ObjectKind.FxFast, Burst("FxFast", Color.FromHex("#FF9A3C"), "»")),
        new ObjectGroup(ObjectKind.FxDirty, Ring("FxDirty", Color.FromHex("#9AA0B5"), 0.45f, 0.7f, 1.6f)),
        new ObjectGroup(ObjectKind.FxLeaf, Collected("FxLeaf", ObjectKind.FxCollectedHeart)),
        new ObjectGroup(ObjectKind.FxQuest, Burst("FxQuest", Color.FromHex("#C59BFF"), "★")),
        new ObjectGroup(ObjectKind.FxMagic, Ring("FxMagic", Color.FromHex("#FFF3B0"), 0.6f, 0.5f, 3f, width: 14)),
        new ObjectGroup(ObjectKind.FxMask, Ring("FxMask", Color.FromHex("#6C7393"), 0.45f, 0.8f, 1.8f)),
        new ObjectGroup(ObjectKind.FxPush, Ring("FxPush", Color.FromHex("#7FE3B0"), 0.6f, 0.6f, 3f)),
        new ObjectGroup(ObjectKind.FxPayQuest, Burst("FxPayQuest", Color.FromHex("#C59BFF"), "★")),
        new ObjectGroup(ObjectKind.CoinPower, Marker(ObjectKind.CoinPower, "#F2B632", "$", "#5A3B00")),
        new ObjectGroup(ObjectKind.BombPower, Marker(ObjectKind.BombPower, "#2A2A33", "", "#FFFFFF", label: true, fuse: true)),
        new ObjectGroup(ObjectKind.FrozenPower, Marker(ObjectKind.FrozenPower, "#7FD6F5", "※", "#0F4C66", diamond: true)),
        new ObjectGroup(ObjectKind.FastPower, Marker(ObjectKind.FastPower, "#FF8A2A", "»", "#FFFFFF")),
        new ObjectGroup(ObjectKind.BlockPower, Marker(ObjectKind.BlockPower, "#8A90A6", "✖", "#2B2F3D", square: true)),
        new ObjectGroup(ObjectKind.HeartPower, Marker(ObjectKind.HeartPower, "#FF5C8A", "♥", "#FFFFFF", label: true, leaf: 1)),
        new ObjectGroup(ObjectKind.QuestPower, Marker(ObjectKind.QuestPower, "#9B6BFF", "★", "#FFF4C2")),
        new ObjectGroup(ObjectKind.MagicPower, Magic()),
        new ObjectGroup(ObjectKind.MaskPower, Mask()),
        new ObjectGroup(ObjectKind.ItemBlock, UI.ScreenCatalog.ItemBlockEntry()),
        new ObjectGroup(ObjectKind.ItemTheme, UI.ScreenCatalog.ItemThemeEntry()),
    };

    /// <summary>A field cell. Metal keeps its own grey; numbered blocks take their colours from the catalogue.</summary>
    public static Prefab Block(string name, bool metal) => new(name, root =>
    {
        // Must stay the layer that checkLayer is built from below, or blocks would not match their
        // own neighbour mask.
        root.Layer = BlockLayer;
        var col = root.AddComponent<Collider>();
        // The collider fills the whole cell although the picture is 8 smaller, so neighbouring
        // blocks touch with no gap between their colliders.
        col.Size = new Vector2(Cell, Cell);
        // Cells never need contacts with each other: the panel and the launch columns look for them.
        col.IsDynamic = false;
        var anim = root.AddComponent<Animator>();
        // Curve.Of takes pairs of time and value. This single key holds the scale at 1 for the
        // whole loop, the same size at which both merge clips end, so going back to idle shows no
        // jump.
        anim.AddState(new AnimationClip("animIdle", 1f, loop: true) { Scale = Curve.Of(0, 1) });
        // Swells to 1.22, dips to 0.94 and settles at 1 on the last frame, while a white flash
        // fades from 0.6 to nothing by 0.2 s, before the movement ends.
        anim.AddState(new AnimationClip("animMerging", 0.28f)
        {
            Scale = Curve.Of(0f, 1f, 0.08f, 1.22f, 0.18f, 0.94f, 0.28f, 1f),
            Tint = Curve.Of(0f, 0.6f, 0.2f, 0f),
            TintColor = Color.White,
        });
        // Deeper in a chain the pop is bigger, so a chain is seen to build up.
        anim.AddState(new AnimationClip("animMergingChain", 0.34f)
        {
            Scale = Curve.Of(0f, 1f, 0.09f, 1.36f, 0.22f, 0.9f, 0.34f, 1f),
            Tint = Curve.Of(0f, 0.85f, 0.26f, 0f),
            TintColor = Color.White,
        });
        // Eight less than the cell leaves a margin of 4 on each side, so two neighbours show a gap
        // of 8.
        var body = Build.Image(root, "Body", new Vector2(Cell - 8, Cell - 8), metal ? Catalogue.Metal : Color.White, 20);
        if (metal)
        {
            body.OutlineColor = Color.FromHex("#2E3347");
            body.OutlineWidth = 5;
        }
        var blend = Build.Image(root, "Blend", new Vector2(Cell - 28, 36), metal ? Catalogue.MetalBlend : Color.White, 14, 0, 30);
        // These stay null on metal, which has neither a number nor a face.
        Image? face = null, boder = null;
        Text? value = null;
        if (!metal)
        {
            // The border is the face drawn a little larger and light, so the face reads on any colour.
            boder = Build.Image(root, "Boder", new Vector2(66, 34), new Color(255, 255, 255, 60), 0, 0, -33);
            boder.Sprite = Faces.Default;
            face = Build.Image(root, "Face", new Vector2(60, 30), new Color(16, 18, 30, 190), 0, 0, -33);
            face.Sprite = Faces.Default;
            // The number sits 10 above the centre and the face 33 below it, so the two share the
            // body. The text is empty until a value is given to the block.
            value = Build.Text(root, "Value", "", 54, Color.White, new Vector2(Cell, 70), 0, 10);
            value.ShadowColor = new Color(0, 0, 0, 120);
        }
        var block = root.AddComponent<Block>();
        // A bit mask with only the block layer set, so a query using it leaves other layers out.
        block.checkLayer = 1 << BlockLayer;
        // The four checkers stand exactly one cell from the centre, so each falls on the middle of
        // the adjoining cell. Positive y is up.
        block.topChecker = Build.Node(root, "Top", 0, Cell).Transform;
        block.botChecker = Build.Node(root, "Bot", 0, -Cell).Transform;
        block.leftChecker = Build.Node(root, "Left", -Cell, 0).Transform;
        block.rightChecker = Build.Node(root, "Right", Cell, 0).Transform;
        block.transContainer = Build.Node(root, "Trans").Transform;
        block.powerContainer = Build.Node(root, "Power").Transform;
        // Markers and transformed blocks arrive during play: their holders never grow then.
        block.transContainer.ReserveChildren(2);
        // Room for four children is set aside while the block is built, so adding up to that many
        // during play needs no new storage.
        block.powerContainer.ReserveChildren(4);
        block.imgBlock = body;
        block.imgBlend = blend;
        // Null for a Metal block, as are imgBoder and txtValue; code that handles both kinds must
        // check before using them.
        block.imgFace = face;
        block.imgBoder = boder;
        block.txtValue = value;
    });

    /// <summary>An expanding, fading ring.</summary>
    private static Prefab Ring(string name, Color color, float seconds, float from, float to, float width = 10) => new(name, root =>
    {
        // The fill is clear, so only the outline shows, and a corner radius of half the side turns
        // the square into a circle.
        var img = Build.Image(root, "Ring", new Vector2(Cell, Cell), Color.Clear, Cell / 2);
        img.OutlineColor = color;
        img.OutlineWidth = width;
        // The animator sits on the image and not on the root, so the clip's scale leaves the root,
        // which carries Vfx, as it was placed.
        var anim = img.GameObject.AddComponent<Animator>();
        anim.DefaultState = "animPlay";
        anim.AddState(new AnimationClip("animPlay", seconds) { Scale = Curve.Of(0, from, seconds, to), Alpha = Curve.Of(0, 1, seconds, 0) });
        // Slightly longer than the clip, so the ring has faded to zero before its time is up:
        // FxBomb's 0.8 s clip gets 0.85 s.
        root.AddComponent<Vfx>().time = seconds + 0.05f;
    });

    /// <summary>A symbol that pops up and drifts away.</summary>
    private static Prefab Burst(string name, Color color, string symbol) => new(name, root =>
    {
        var t = Build.Text(root, "Symbol", symbol, 84, color, new Vector2(160, 120));
        t.ShadowColor = new Color(0, 0, 0, 120);
        var anim = root.AddComponent<Animator>();
        anim.DefaultState = "animPlay";
        // The symbol overshoots to 1.3 in the first 0.12 s and rises 110 over the whole clip. It
        // stays opaque until 0.45 s, then fades over the last 0.25 s.
        anim.AddState(new AnimationClip("animPlay", 0.7f)
        {
            Scale = Curve.Of(0f, 0.4f, 0.12f, 1.3f, 0.7f, 1f),
            OffsetY = Curve.Of(0f, 0f, 0.7f, 110f),
            Alpha = Curve.Of(0f, 1f, 0.45f, 1f, 0.7f, 0f),
        });
        // Keep this above the clip's 0.7 s, or the symbol could be cut off before it has faded.
        root.AddComponent<Vfx>().time = 0.75f;
    });

    /// <summary>The game's running total of coins or hearts collected, rising from the pick-up.</summary>
    private static Prefab Collected(string name, ObjectKind kind) => new(name, root =>
    {
        var t = root.AddComponent<Text>();
        t.Value = "+";
        t.FontSize = 72;
        t.Size = new Vector2(300, 100);
        t.ShadowColor = new Color(0, 0, 0, 150);
        // The text floats over the playing field, so it must not catch taps meant for what lies
        // beneath.
        t.RaycastTarget = false;
        var anim = root.AddComponent<Animator>();
        // Only scale and alpha are animated here; the rise is left to the counter, through its
        // speed.
        anim.AddState(new AnimationClip("animIdle", 0.8f)
        {
            Scale = Curve.Of(0f, 0.5f, 0.12f, 1.25f, 0.3f, 1f),
            Alpha = Curve.Of(0f, 1f, 0.55f, 1f, 0.8f, 0f),
        });
        var counter = root.AddComponent<UI.TxtCollectedMoney>();
        // The kind of total to show, FxCollectedCoin or FxCollectedHeart, which differs from the
        // pool kinds FxCoin and FxLeaf that Groups files these prefabs under.
        counter.kind = kind;
        // Equal to the clip's length; change the two together so the text is gone when the fade
        // ends.
        counter.time = 0.8f;
        counter.speed = 160f;
    });

    /// <summary>Where a power badge sits on its block, and its size there: the corner, clear of the number.</summary>
    public static readonly Vector2 MarkerCorner = new(Cell / 2 - 26, Cell / 2 - 26);
    /// <summary>
    /// Halves a badge of 92 to 46. With its centre 26 in from the cell's edges, its own edge ends 3
    /// inside the cell.
    /// </summary>
    public const float MarkerScale = 0.5f;

    /// <summary>A power badge on a block's corner: a shape, a symbol and an optional label.</summary>
    private static Prefab Marker(ObjectKind kind, string colorHex, string symbol, string inkHex,
        bool label = false, bool fuse = false, bool diamond = false, bool square = false, int leaf = 0) => new(kind.ToString(), root =>
    {
        var color = Color.FromHex(colorHex);
        var ink = Color.FromHex(inkHex);
        // The offset and scale go on this child, so the root can sit at the block's centre, and
        // the shape, symbol and label move and shrink together.
        var corner = Build.Node(root, "Corner", MarkerCorner.X, MarkerCorner.Y);
        corner.Transform.LocalScale = new Vector3(MarkerScale, MarkerScale, 1);
        if (fuse) Build.Image(corner, "Fuse", new Vector2(10, 26), Color.FromHex("#FFB347"), 4, 26, 40);
        var badgeObj = Build.Node(corner, "Badge");
        // Only the shape's own node turns. The symbol and label hang from the corner node, so they
        // stay upright on a diamond.
        if (diamond) badgeObj.Transform.LocalRotation = 45;
        // A radius of 46 is half of 92 and gives a circle. The diamond has a smaller side because
        // turning widens it: 74 measures about 105 from tip to tip before the scaling.
        var badge = Build.Image(badgeObj, "Shape", new Vector2(diamond ? 74 : 92, diamond ? 74 : 92), color, square ? 18 : diamond ? 12 : 46);
        badge.OutlineColor = new Color(255, 255, 255, 200);
        badge.OutlineWidth = 5;
        // Labelled badges (the bomb's seconds, the heart's count) show the number in the symbol's place.
        if (symbol.Length > 0) Build.Text(corner, "Symbol", symbol, label ? 44 : 60, ink, new Vector2(100, 70), 0, label ? 14 : 0);
        var power = root.AddComponent<Power>();
        power.kind = kind;
        power.leaf = leaf;
        // Other badges get no text, and this builder leaves their txtValue unset.
        if (label || fuse)
        {
            // The fuse decides the layout even when label is set too: the bomb has no symbol, so
            // its number is large, white and centred. The heart's number goes 22 below the centre,
            // under a symbol raised by 14.
            var txt = Build.Text(corner, "Label", "", fuse ? 52 : 40, fuse ? Color.White : ink, new Vector2(110, 50), 0, fuse ? 0 : -22);
            power.txtValue = txt;
        }
        var anim = corner.AddComponent<Animator>();
        anim.DefaultState = "animIdle";
        // The first and last keys are both 1, so the pulse repeats without a jump.
        anim.AddState(new AnimationClip("animIdle", 1.6f, loop: true) { Scale = Curve.Of(0f, 1f, 0.8f, 1.06f, 1.6f, 1f) });
    });

    /// <summary>
    /// Unlike the Marker badges, this one is centred on its root at full size.
    /// </summary>
    private static Prefab Magic() => new(nameof(ObjectKind.MagicPower), root =>
    {
        var glow = Build.Image(root, "Glow", new Vector2(112, 112), new Color(255, 240, 180, 90), 56);
        // The magic item's own picture, as on its button, in the shop and on the wheel.
        Build.Image(root, "Core", new Vector2(96, 96), Color.White, 0).Sprite = RewardTables.Magic;
        // Only the glow pulses, between 0.9 and 1.15 of its size; the picture in front keeps
        // still.
        var anim = glow.GameObject.AddComponent<Animator>();
        anim.DefaultState = "animIdle";
        anim.AddState(new AnimationClip("animIdle", 0.9f, loop: true)
        {
            Scale = Curve.Of(0f, 0.9f, 0.45f, 1.15f, 0.9f, 0.9f),
            Alpha = Curve.Of(0f, 0.6f, 0.45f, 1f, 0.9f, 0.6f),
        });
        root.AddComponent<Power>().kind = ObjectKind.MagicPower;
    });

    private static Prefab Mask() => new(nameof(ObjectKind.MaskPower), root =>
    {
        // The same size and corner radius as a block's Body, and opaque, so a mask centred on a
        // block covers its number and face.
        var cover = Build.Image(root, "Cover", new Vector2(Cell - 8, Cell - 8), Color.FromHex("#30354D"), 20);
        cover.OutlineColor = Color.FromHex("#8C93B8");
        cover.OutlineWidth = 5;
        Build.Text(root, "Symbol", "?", 72, Color.FromHex("#C9CFEA"), new Vector2(Cell, Cell));
        root.AddComponent<Power>().kind = ObjectKind.MaskPower;
    });
}
