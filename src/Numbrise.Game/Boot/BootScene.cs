/*
 * Builds the opening scene entirely in code: a camera, an object carrying the managers, and a
 * canvas with two titles, a row of blocks and a hint. Load creates these in order and calls
 * MakeSampleBlock once per entry of Samples, then lays out the row. Each block carries its own
 * animator and button, so after loading a press is handled by the block itself and nothing here
 * keeps state.
 */
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Ads;
using Numbrise.Game.Core;
using Numbrise.Game.Scene;

namespace Numbrise.Game.Boot;

/// <summary>
/// The first scene: the game's name in both languages and a row of sample blocks that pop when
/// pressed. It brings up the core managers so their records land in the preference store.
/// </summary>
public static class BootScene
{
    public const string TitleEnglish = "Numbrise";
    public const string TitleChinese = "数字飞升";
    /// <summary>
    /// Names the clip when it is added and again when it is played, so both uses must stay the
    /// same.
    /// </summary>
    public const string PopState = "animPop";

    /// <summary>Sample block values with their body colours.</summary>
    public static readonly (int Value, Color Body)[] Samples =
    {
        (2, Color.FromHex("#4FC3F7")),
        (4, Color.FromHex("#81C784")),
        (8, Color.FromHex("#FFB74D")),
        (16, Color.FromHex("#E57373")),
        (32, Color.FromHex("#BA68C8")),
    };

    public static void Load(Engine.Scene scene)
    {
        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>().Background = Palette.Night;

        var managers = scene.Create("Managers");
        // The publisher layer starts before the game manager, which reads its channel.
        managers.AddComponent<Zorq.PublisherStartup>();
        managers.AddComponent<AdController>();
        managers.AddComponent<AdDebugKeys>();
        managers.AddComponent<GameManager>();

        var canvasObj = scene.Create("Canvas");
        canvasObj.AddComponent<Canvas>().SortingOrder = 0;

        var title = scene.Create("Title", canvasObj.Transform);
        title.Transform.LocalPosition = new Vector3(0, 520, 0);
        var t = title.AddComponent<Text>();
        t.Value = TitleEnglish;
        t.FontSize = 150;
        t.Size = new Vector2(1000, 180);
        t.Color = Palette.Ink;
        t.ShadowColor = new Color(0, 0, 0, 110);

        var sub = scene.Create("TitleChinese", canvasObj.Transform);
        // The titles sit 160 apart (520 - 360), which is half of 180 plus half of 140, so boxes
        // centred on these points meet without overlapping.
        sub.Transform.LocalPosition = new Vector3(0, 360, 0);
        var st = sub.AddComponent<Text>();
        st.Value = TitleChinese;
        st.FontSize = 110;
        st.Size = new Vector2(1000, 140);
        st.Color = Palette.Accent;

        var row = scene.Create("Blocks", canvasObj.Transform);
        var grid = row.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(170, 170);
        grid.Spacing = new Vector2(24, 0);
        // One column per sample keeps the blocks in a single row. Five cells of 170 and four gaps
        // of 24 make 946, just inside the 1000 width of the text boxes; a sixth sample would need
        // 1140.
        grid.Columns = Samples.Length;
        foreach (var (value, body) in Samples) MakeSampleBlock(scene, row.Transform, value, body);
        // Runs after the loop, when all the blocks are already children of the row.
        grid.Arrange();

        var hint = scene.Create("Hint", canvasObj.Transform);
        hint.Transform.LocalPosition = new Vector3(0, -260, 0);
        var ht = hint.AddComponent<Text>();
        ht.Value = "Tap a block";
        ht.FontSize = 56;
        ht.Size = new Vector2(1000, 80);
        ht.Color = Palette.InkSoft;
    }

    private static void MakeSampleBlock(Engine.Scene scene, Transform parent, int value, Color body)
    {
        // The value is part of the object name, so distinct sample values give distinct names,
        // such as "Block16".
        var block = scene.Create($"Block{value}", parent);
        var img = block.AddComponent<Image>();
        // Matches the grid's CellSize in Load; change the two together or the gaps between blocks
        // change.
        img.Size = new Vector2(170, 170);
        img.Color = body;
        img.CornerRadius = 30;
        img.OutlineColor = new Color(255, 255, 255, 90);
        img.OutlineWidth = 6;
        var anim = block.AddComponent<Animator>();
        // The curves are pairs of time and value. Scale goes from 1 up to 1.22 at 0.1 s, down to
        // 0.92 at 0.22 s and back to 1 at 0.35 s, while the white tint peaks at 0.45. Both end
        // where they began, at the clip's full length, so a finished pop leaves the block as it
        // was.
        anim.AddState(new AnimationClip(PopState, 0.35f)
        {
            Scale = Curve.Of(0f, 1f, 0.1f, 1.22f, 0.22f, 0.92f, 0.35f, 1f),
            Tint = Curve.Of(0f, 0f, 0.08f, 0.45f, 0.35f, 0f),
            TintColor = Color.White,
        });
        var button = block.AddComponent<Button>();
        // The lambda captures the animator made in this call, so a press pops only its own block.
        button.AddListener(() => anim.Play(PopState));

        // A child of the block, so the number moves and scales with it.
        var label = scene.Create("Value", block.Transform);
        var lt = label.AddComponent<Text>();
        lt.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        lt.FontSize = 80;
        lt.Size = new Vector2(170, 170);
        lt.Color = Palette.Ink;
        lt.ShadowColor = new Color(0, 0, 0, 90);
    }
}
