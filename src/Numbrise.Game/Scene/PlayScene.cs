/*
 * Assembles the playable scene in code and returns handles to its main parts. Load creates the
 * camera, background, managers, field and previews, with helpers for the shooter panel, the border
 * and the next-block pictures. Objects that need their data first are created inactive, filled and
 * then switched on: the panel and previews inside their helpers, then the optional screens, the
 * managers and last the container. The power and mask tables follow, since they are worked out
 * from layouts read through the container. BorderReset acts later, clearing the border's glow when
 * the game state changes.
 */
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Field;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.Scene;

/// <summary>Handles to the parts of a built play scene, for hosts, tools and tests.</summary>
public sealed class PlayRefs
{
    /// <summary>
    /// The required members make the compiler reject an initializer that leaves one out, so a new
    /// handle must also be set at the end of Load. ComboFeed is not required: Load leaves it null
    /// for a caller to assign.
    /// </summary>
    public required GameManager Game { get; init; }
    public required LevelManager Levels { get; init; }
    public required BlockManager Blocks { get; init; }
    public required Container Container { get; init; }
    public required Panet Panet { get; init; }
    public required Model Model { get; init; }
    public required PowerManager Powers { get; init; }
    public required MaskManager Masks { get; init; }
    public required Factory Factory { get; init; }
    public required ObjectsManager Pool { get; init; }
    public required MoneysManager Money { get; init; }
    public required Camera Camera { get; init; }
    /// <summary>
    /// The object that carries the game, level, money, power, mask and pool components; the
    /// container, factory, block manager and panel hang under the field instead.
    /// </summary>
    public required SceneObject Managers { get; init; }
    /// <summary>Counts the merges of each shot's chain (the autoplay report reads the longest).</summary>
    public ComboFeed? ComboFeed { get; set; }
}

/// <summary>Builds the play scene: camera, managers, the field, the shooter panel, previews and captions.</summary>
public static class PlayScene
{
    /// <summary>
    /// Half of this, 700, is added to the panel's upper edge to place the aim column's centre, so
    /// the column starts at that edge and runs upwards.
    /// </summary>
    private const float AimHeight = 1400f;

    /// <param name="screens">Build the screens' managers (UI manager, dialogs controller); without them the field runs bare.</param>
    public static PlayRefs Load(Engine.Scene scene, bool screens = false)
    {
        // One physics cell per field cell: a probe then looks at the few blocks around it, not a 2x2 patch.
        scene.Physics.CellSize = FieldLayout.Cell;
        var camObj = scene.Create("Main Camera");
        camObj.Tag = "MainCamera";
        var cam = camObj.AddComponent<Camera>();
        cam.Background = Palette.Night;
        var shake = camObj.AddComponent<Animator>();
        // Keys are pairs of time and value. The swings shrink (9, -8, 6, -4, 2 sideways) and both
        // curves end on 0 at 0.3, the clip's length, so the camera is left where it was.
        shake.AddState(new AnimationClip("animShake", 0.3f)
        {
            OffsetX = Curve.Of(0f, 0f, 0.04f, 9f, 0.09f, -8f, 0.15f, 6f, 0.21f, -4f, 0.26f, 2f, 0.3f, 0f),
            OffsetY = Curve.Of(0f, 0f, 0.05f, -7f, 0.11f, 6f, 0.18f, -3f, 0.3f, 0f),
        });
        camObj.AddComponent<MainCamera>();

        // Background first: drawn below everything.
        var back = scene.Create("Background").AddComponent<Canvas>();
        back.SortingOrder = -10;
        var sky = Build.Image(back.GameObject, "Sky", new Vector2(1080, 1920), Palette.Night);
        // The lane lets the theme show through, dimmed enough for the numbers to read.
        Build.Image(back.GameObject, "Lane", new Vector2(FieldLayout.Columns * FieldLayout.Cell + 24, 1920), Color.FromHex("#0C0D18").WithAlpha(0.42f), 24);
        sky.GameObject.AddComponent<Cosmetics.ThemeBackground>().imgTheme = sky;

        // Inactive while components are added and their tables assigned, so they come alive
        // together at SetActive(true) below, when the pool, the field and any screens exist.
        var managers = scene.Create("Managers", active: false);
        // The publisher layer starts first: the game manager reports to it from its first frame. With
        // screens, creating the UI manager starts it.
        if (!screens) managers.AddComponent<Zorq.PublisherStartup>();
        managers.AddComponent<Numbrise.Game.Ads.AdController>();
        managers.AddComponent<Numbrise.Game.Ads.AdDebugKeys>();
        managers.AddComponent<AudioKeys>();
        var game = managers.AddComponent<GameManager>();
        var levels = managers.AddComponent<LevelManager>();
        var money = managers.AddComponent<MoneysManager>();
        managers.AddComponent<TimeManager>();
        var checkIn = managers.AddComponent<CheckInManager>();
        checkIn.rewards = RewardTables.CheckIn();
        // Equals the last day in the CheckIn table, 14; a longer or shorter calendar needs this
        // constant changed with it.
        checkIn.maxDay = RewardTables.CheckInMaxDay;
        checkIn.isLoop = RewardTables.CheckInLoop;
        managers.AddComponent<FortunesManager>().rewards = RewardTables.Wheel();
        managers.AddComponent<AdRewardManager>().adRewards = RewardTables.AdOffers();
        managers.AddComponent<Cosmetics.ThemeManager>().bases = Themes.Catalogue();
        managers.AddComponent<Cosmetics.FacesManager>().bases = Faces.Catalogue();
        var powers = managers.AddComponent<PowerManager>();
        var masks = managers.AddComponent<MaskManager>();
        managers.AddComponent<PurchasingManager>().products = ShopData.Products();
        managers.AddComponent<EndlessBestManager>();
        AudiosSetup.Create(scene, managers.Transform);

        // The field, seen through the camera.
        var fieldCanvas = scene.Create("Field").AddComponent<Canvas>();
        fieldCanvas.RenderMode = RenderMode.World;
        // Parent of what is built for the field below. Later siblings draw over earlier ones, so
        // the order of the Build calls is also the draw order: the aim column under the container,
        // the pick-ups on top.
        var field = fieldCanvas.GameObject;

        var poolRoot = Build.Node(field, "Pool");
        poolRoot.Transform.ReserveChildren(1024);
        // The component lives with the managers while its root node lies under the field. Root and
        // groups are both set here, ahead of the activation and the Prewarm calls at the end of
        // Load.
        var pool = managers.AddComponent<ObjectsManager>();
        pool.pool = poolRoot.Transform;
        pool.groups = Templates.Groups();

        // Under the field's blocks: the column a click would shoot from.
        var aim = Build.Image(field, "Aim", new Vector2(FieldLayout.Cell - 6, AimHeight), Palette.Accent.WithAlpha(0.06f), 24,
            0, FieldLayout.PanelY + FieldLayout.PanelHeight / 2 + AimHeight / 2);
        // Lets touches pass through the column to whatever takes them; the full-screen touch area
        // is the image that asks for them.
        aim.RaycastTarget = false;
        aim.Enabled = false;

        // Switched on near the end of Load, once the managers are active and the pool is
        // prewarmed. Its links to the grid, factory points, top clamp and border are filled in
        // before that.
        var containerObj = Build.Node(field, "Container", 0, FieldLayout.StartY, active: false);
        var container = containerObj.AddComponent<Container>();
        var sink = containerObj.AddComponent<Animator>();
        // The sink and rise run on unscaled time, so a slowed or stopped game clock does not
        // stretch or freeze them.
        sink.UnscaledTime = true;
        sink.AddState(new AnimationClip("animSink", 0.9f)
        {
            Alpha = Curve.Of(0f, 1f, 0.9f, 0.3f),
            OffsetY = Curve.Of(0f, 0f, 0.2f, -20f, 0.9f, -180f),
        });
        // Starts where animSink ends, at alpha 0.3 and offset -180, and returns to 1 and 0. Change
        // the two clips' shared values together, or the field jumps between them.
        sink.AddState(new AnimationClip("animRise", 0.35f)
        {
            Alpha = Curve.Of(0f, 0.3f, 0.35f, 1f),
            OffsetY = Curve.Of(0f, -180f, 0.35f, 0f),
        });
        containerObj.AddComponent<FieldSink>();
        container.metals = FieldLayout.Metals;
        // The same position the container node was built at; keep the two in step.
        container.startPosition = new Vector2(0, FieldLayout.StartY);
        containerObj.Transform.ReserveChildren(512);
        var map = Build.Node(containerObj, "Metals");
        map.Transform.ReserveChildren(512);
        var grid = map.AddComponent<GridLayout>();
        // PowerConfig finds the cell below index k at k + 8, using its own column constant, so the
        // two counts have to agree or pre-placed powers land on the wrong blocks.
        grid.Columns = FieldLayout.Columns;
        grid.CellSize = new Vector2(FieldLayout.Cell, FieldLayout.Cell);
        container.metalContainer = map.Transform;
        var factoryRoot = Build.Node(containerObj, "MetalFactory");
        container.metalFactory = factoryRoot.Transform;
        // A child of the field, not of the container, so it keeps its height while the container
        // moves.
        container.topClamp = Build.Node(field, "TopClamp", 0, FieldLayout.TopClampY).Transform;

        var factory = containerObj.AddComponent<Factory>();
        var points = new Transform[FieldLayout.Columns];
        // One point per column, with the array index as the column number. They hang under the
        // container, so they move with it.
        for (var i = 0; i < points.Length; i++) points[i] = Build.Node(factoryRoot, $"Point{i}", FieldLayout.ColumnX(i)).Transform;
        factory.factorys = points;

        // Shot blocks wait under the block manager for the frame they are launched in, so it has no other children.
        var launcher = Build.Node(field, "BlockManager");
        var blocks = launcher.AddComponent<BlockManager>();
        blocks.blocks = Catalogue.Blocks();
        // Leaves a gap of 8 between neighbouring blocks, 4 on each side. The preview pictures use
        // the same size for their body before scaling.
        blocks.blockSize = new Vector2(FieldLayout.Cell - 8, FieldLayout.Cell - 8);

        var panel = BuildPanel(field);
        container.borderAnimator = BuildBorder(field);
        // The aim image had to be built early to lie under the blocks, so the link to it is made
        // here, once the panel exists.
        var highlight = panel.GameObject.AddComponent<AimHighlight>();
        highlight.image = aim;

        var bursts = Build.Node(field, "MergeFx");
        var specks = bursts.AddComponent<Particles>();
        specks.Capacity = 384;
        specks.Gravity = 900f;
        specks.Drag = 2.2f;
        bursts.AddComponent<MergeFx>().particles = specks;

        // Last under the field, so what rises from a pick-up is drawn over every block.
        var pickups = Build.Node(field, "Pickups");
        pickups.Transform.ReserveChildren(64);
        pool.above = pickups.Transform;

        // The previews become active inside this call, as the panel did in its own, both ahead of
        // the managers. Code that runs when they are enabled cannot count on an active manager.
        var model = BuildPreviewsAndTouch(scene, managers);
        if (screens)
        {
            var ui = scene.Create("UIsManager", active: false);
            ui.AddComponent<UI.UIsManager>().dialogs = UI.ScreenCatalog.Dialogs();
            ui.AddComponent<UI.DialogsController>();
            ui.AddComponent<UI.FieldHints>();
            // Has to come before the managers are switched on: with screens, the UI manager starts
            // the publisher layer that the game manager reports to from its first frame.
            ui.SetActive(true);
            UI.SaveNotice.Create(scene);
        }

        powers.powers = Catalogue.MergePowers;
        powers.powerClamp = Catalogue.StartPowerClamp;
        // The real masks need the power tables, which need the active container. Until then the
        // manager sees an empty array, not null.
        masks.masks = Array.Empty<MaskBase>();

        // Order matters from here: the pool is a component of this object, so it goes active
        // before it is prewarmed, and the container follows with pooled objects ready.
        managers.SetActive(true);
        foreach (var (kind, count) in Templates.Prewarm) pool.Prewarm(kind, count);
        // Layouts are read through the container, so its cache serves the power configuration too.
        containerObj.SetActive(true);
        // Adapts the container's reader to the function PowerConfig expects. It is called with
        // layout numbers 0 to 9, 50 to 57 and 100 to 107, so those have to exist.
        int[] Cells(int n) => container.Layout(n);
        // Entries 0 and 1 get no quests, 2 to 5 one and 6 to 9 two, fewer if a layout has fewer
        // reachable blocks. Picks are spread evenly: two quests over eight candidates take indices
        // 2 and 6.
        powers.beginBases = PowerConfig.BeginBases(Cells);
        // Entry i belongs to layout 50 + i and asks for 3 + i / 3 powers: 3, 3, 3, 4, 4, 4, 5, 5.
        // The dynamic tables start from 4 and reach 6.
        powers.hardBases = PowerConfig.PhaseBases(PowerConfig.Hard, Cells, dynamic: false);
        powers.dynamicBases = PowerConfig.PhaseBases(PowerConfig.Dynamic, Cells, dynamic: true);
        // Runs on the finished bases, because bombs may have swapped slots with other powers by
        // then. Entry i matches base i; its first power stays uncovered and bombs are skipped. A
        // first hard layout with quest, coin and frozen powers masks the coin and frozen slots.
        masks.masks = PowerConfig.Masks(powers.hardBases, dynamic: false);
        masks.dynamicMasks = PowerConfig.Masks(powers.dynamicBases, dynamic: true);

        return new PlayRefs
        {
            Game = game, Levels = levels, Blocks = blocks, Container = container, Panet = panel, Model = model,
            Powers = powers, Masks = masks, Factory = factory, Pool = pool, Money = money, Camera = cam,
            Managers = managers,
        };
    }

    /// <summary>
    /// Builds the strip with its collider, then a Canon for each column, added to the panel's list
    /// in column order so that list position and column number agree.
    /// </summary>
    private static Panet BuildPanel(SceneObject field)
    {
        // Built inactive: the columns hear "became active" once their warning signs exist.
        var obj = Build.Node(field, "Panel", 0, FieldLayout.PanelY, active: false);
        obj.Layer = 9;
        var strip = Build.Image(obj, "Strip", new Vector2(1080, FieldLayout.PanelHeight), Palette.Panel, 0);
        strip.OutlineColor = Palette.PanelEdge;
        strip.OutlineWidth = 4;
        Build.Image(obj, "Edge", new Vector2(1080, 8), Color.FromHex("#FF6B6B").WithAlpha(0.55f), 0, 0, FieldLayout.PanelHeight / 2);
        var col = obj.AddComponent<Collider>();
        col.Size = new Vector2(1080, FieldLayout.PanelHeight);
        col.IsDynamic = true; // it looks for the cells that reach it
        var panet = obj.AddComponent<Panet>();
        for (var i = 0; i < FieldLayout.Columns; i++)
        {
            var c = Build.Node(obj, $"Canon{i}", FieldLayout.ColumnX(i), 0);
            c.Layer = 10;
            Build.Image(c, "Slot", new Vector2(FieldLayout.Cell - 20, 26), Palette.PanelEdge, 13, 0, FieldLayout.PanelHeight / 2 - 24);
            // Height of the mouth measured from the panel's centre. Canons sit at local height 0,
            // so the same offset places the trigger and the checker at MouthY, and the warning
            // sign ends half a cell above it.
            var mouthOffset = FieldLayout.MouthY - FieldLayout.PanelY;
            var trigger = c.AddComponent<Collider>();
            trigger.Size = new Vector2(100, 100);
            trigger.Offset = new Vector2(0, mouthOffset);
            trigger.IsTrigger = true;
            trigger.IsDynamic = true;
            var canon = c.AddComponent<Canon>();
            canon.checker = Build.Node(c, "Checker", 0, mouthOffset).Transform;
            // A bit mask, not a layer number: the shift sets the single bit of the block layer, so
            // the check is limited to blocks.
            canon.checkLayer = 1 << Templates.BlockLayer;
            // From the lose line up past the mouth: the cue belongs to the column and the line, and
            // never looks like a block hanging at a fixed height.
            var warning = Palette.BlockedLane(c, "Warning", FieldLayout.Cell - 16, mouthOffset + FieldLayout.Cell / 2 - FieldLayout.PanelHeight / 2, 0, FieldLayout.PanelHeight / 2);
            var anim = warning.AddComponent<Animator>();
            anim.AddState(new AnimationClip("animFadeIn", 0.25f) { Alpha = Curve.Of(0, 0, 0.25f, 1) });
            anim.AddState(new AnimationClip("animFadeOut", 0.25f) { Alpha = Curve.Of(0, 1, 0.25f, 0) });
            // A single key holds alpha at 0 from the first moment, so this hides the sign at once
            // where animFadeOut takes a quarter of a second.
            anim.AddState(new AnimationClip("animFadeClean", 0.01f) { Alpha = Curve.Of(0, 0) });
            canon.warningAnimator = anim;
            panet.canons.Add(canon);
        }
        obj.SetActive(true);
        return panet;
    }

    /// <summary>
    /// Builds the glowing frame round the screen and returns its animator, which the container
    /// keeps. The fill is clear, so what shows is the outline, set 8 in from each side of a 1080 by
    /// 1920 screen. It is white so that each clip can tint it with its own colour.
    /// </summary>
    private static Animator BuildBorder(SceneObject field)
    {
        var border = Build.Image(field, "Border", new Vector2(1064, 1904), Color.Clear, 36);
        border.OutlineColor = Color.White;
        border.OutlineWidth = 18;
        var anim = border.GameObject.AddComponent<Animator>();
        var ice = Color.FromHex("#9FE7FF");
        anim.AddState(new AnimationClip("animFadeIn", 0.4f) { Alpha = Curve.Of(0, 0, 0.4f, 0.9f), Tint = Curve.Of(0, 1), TintColor = ice });
        // Starts from 0.9, the alpha animFadeIn ends on, so the glow does not jump when one
        // follows the other.
        anim.AddState(new AnimationClip("animFadeOut", 0.4f) { Alpha = Curve.Of(0, 0.9f, 0.4f, 0), Tint = Curve.Of(0, 1), TintColor = ice });
        // Loops without a jump because the alpha begins and ends at 0.35, with its peak of 0.95
        // half-way. It has no end of its own and glows until another clip is played.
        anim.AddState(new AnimationClip("animFlare", 0.8f, loop: true)
        {
            Alpha = Curve.Of(0f, 0.35f, 0.4f, 0.95f, 0.8f, 0.35f),
            Tint = Curve.Of(0, 1),
            TintColor = Color.FromHex("#FF8A2A"),
        });
        anim.AddState(new AnimationClip("animFadeClean", 0.01f) { Alpha = Curve.Of(0, 0) });
        // Keeps the frame invisible at the start; the outline is built opaque and would otherwise
        // show before the first effect.
        anim.DefaultState = "animFadeClean";
        anim.Play("animFadeClean");
        // Goes on the same object as the animator, which it looks up with GetComponent.
        border.GameObject.AddComponent<BorderReset>();
        return anim;
    }

    /// <summary>
    /// Builds two canvases above the background's order of -10: a clear full-screen image at 5 that
    /// catches touches, and the current and next block pictures at 8.
    /// </summary>
    private static Model BuildPreviewsAndTouch(Engine.Scene scene, SceneObject managers)
    {
        var touchCanvas = scene.Create("TouchArea").AddComponent<Canvas>();
        touchCanvas.SortingOrder = 5;
        var area = Build.Image(touchCanvas.GameObject, "Area", new Vector2(1080, 1920), Color.Clear);
        area.RaycastTarget = true;
        var touch = area.GameObject.AddComponent<Touch>();
        // During the shoot lesson every touch shoots from one column left of the centre: with an even
        // number of columns the centre itself lies between two and would fire both.
        touch.lessonTarget = Build.Node(touchCanvas.GameObject, "LessonTarget", FieldLayout.ColumnX(FieldLayout.Columns / 2 - 1)).Transform;

        var previews = scene.Create("Previews").AddComponent<Canvas>();
        previews.SortingOrder = 8;
        // Inactive until the values, pictures and label are assigned, so the model is complete
        // when it is enabled.
        var modelObj = Build.Node(previews.GameObject, "Model", 0, 0, active: false);
        var model = modelObj.AddComponent<Model>();
        model.values = Catalogue.NextValues();
        model.sprFace = Faces.Default;
        model.readyModel = Picture(modelObj, "Ready", 0, FieldLayout.PanelY - 10, 1.0f, out var readyAnim);
        // Smaller and to the right of the ready picture. Its animator is discarded: the model is
        // given the ready picture's one alone.
        model.subModel = Picture(modelObj, "Sub", 230, FieldLayout.PanelY - 30, 0.62f, out _);
        model.readyAnimator = readyAnim;
        // Read back from the picture just built, so it must follow the readyModel line. Picture
        // fills imgBoder on each call, which is why the null check is waived.
        model.boderColor = model.readyModel.imgBoder!.Color;
        model.txtNext = Build.Text(modelObj, "NextLabel", "", 30, Palette.InkSoft, new Vector2(160, 40), 230, FieldLayout.PanelY + 50);
        modelObj.SetActive(true);
        _ = managers;
        return model;
    }

    /// <summary>
    /// Builds one preview block from back to front: body, blend, border, face, value and a node for
    /// powers. Body, blend and face start clear and the text empty, so nothing but the faint
    /// outlines and border strip shows until the model fills them in.
    /// </summary>
    private static BlockModel Picture(SceneObject parent, string name, float x, float y, float scale, out Animator anim)
    {
        var root = Build.Node(parent, name, x, y);
        // Scaling the root shrinks the parts together, so the sizes and offsets below stay in
        // full-size units.
        root.Transform.LocalScale = new Vector3(scale, scale, 1);
        anim = root.AddComponent<Animator>();
        anim.AddState(new AnimationClip("animMerging", 0.25f) { Scale = Curve.Of(0f, 0.6f, 0.12f, 1.12f, 0.25f, 1f) });
        var body = Build.Image(root, "Body", new Vector2(FieldLayout.Cell - 8, FieldLayout.Cell - 8), Color.Clear, 20);
        body.OutlineColor = new Color(255, 255, 255, 60);
        body.OutlineWidth = 4;
        var blend = Build.Image(root, "Blend", new Vector2(FieldLayout.Cell - 28, 36), Color.Clear, 14, 0, 30);
        var boder = Build.Image(root, "Boder", new Vector2(66, 34), new Color(255, 255, 255, 60), 0, 0, -33);
        // Shares the border strip's centre and is 6 narrower and 4 lower, which leaves a rim of
        // the strip around the face.
        var face = Build.Image(root, "Face", new Vector2(60, 30), Color.Clear, 0, 0, -33);
        var text = Build.Text(root, "Value", "", 54, Color.White, new Vector2(FieldLayout.Cell, 70), 0, 10);
        text.ShadowColor = new Color(0, 0, 0, 120);
        var power = Build.Node(root, "Power");
        return new BlockModel { imgBlock = body, imgBlend = blend, imgFace = face, imgBoder = boder, txtValue = text, powerContainer = power.Transform };
    }
}

/// <summary>Clears the border glow when a level ends, as a fast drop lasts to the level's end.</summary>
public sealed class BorderReset : Component
{
    /// <summary>
    /// Kept in a field so that OnDisable removes the very delegate OnEnable added; a second lambda
    /// written there would not match it.
    /// </summary>
    private Eventon<GameState>.Delegate? _onGameState;

    protected override void OnEnable()
    {
        // Created on the first enable and reused afterwards. States other than Next and Clean
        // leave the glow as it is, and a missing animator is passed over.
        _onGameState ??= s =>
        {
            if (s is GameState.Next or GameState.Clean) GetComponent<Animator>()?.Play("animFadeClean");
        };
        Eventon<GameState>.EventStatic += _onGameState;
    }

    /// <summary>
    /// The event is static and would otherwise keep this component referenced and called after its
    /// scene is gone. Removing a delegate that is still null does nothing.
    /// </summary>
    protected override void OnDisable() => Eventon<GameState>.EventStatic -= _onGameState;
}
