/*
 * Builds two screens in code: the offer to revive a lost game and the tutorial overlay with its
 * hints. AddReviveAndTutorial pairs each screen type with a prefab that carries a builder method.
 * A builder puts the screen component on the root, adds the child objects and stores them in that
 * component's fields. For a hint with a button, HintBind then finds it by path and attaches the
 * action, so object names, trailing spaces included, are part of the wiring. The Hint helpers give
 * the panels a common dim, card, title, button and motion.
 */
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Scene;
using Zorq;

namespace Numbrise.Game.UI;

public static partial class ScreenCatalog
{
    private static readonly Color HintDim = new(10, 11, 22, 150);
    private static readonly Color ReviveCoinInk = Color.FromHex("#F2B632");
    private static readonly Vector2 HintButton = new(520, 150);

    private static partial void AddReviveAndTutorial(List<ScreenTemplate> list)
    {
        // The builder is passed as a method and not called here, so registering a screen creates
        // no objects.
        list.Add(new ScreenTemplate(typeof(UIRevive), new Prefab("UIRevive", BuildRevive)));
        list.Add(new ScreenTemplate(typeof(UITutorial), new Prefab("UITutorial", BuildTutorial)));
    }

    private static void BuildRevive(SceneObject root)
    {
        // Not cancelable: leaving the offer by the back key would leave a lost game with no screen.
        var s = UiKit.Root<UIRevive>(root, destroyWhenClosed: true, cancelable: false);
        UiKit.Dim(root);
        // HintPop hands back the panel it animates. The rest of the offer hangs under this object
        // and moves with it.
        var o = HintPop(UiKit.Panel(root, "Panel", new Vector2(860, 1160), 0, 0)).GameObject;
        s.txtContinue = UiKit.Title(o, "Txt Continue", 450, 84, Palette.Accent);

        // Corner radius 160 is half of 320, which turns the square into a disc; the outline draws
        // the ring.
        var ring = Build.Image(o, "Timer", new Vector2(320, 320), Palette.Night, 160, 0, 180);
        ring.OutlineColor = Palette.Accent;
        ring.OutlineWidth = 12;
        s.txtTime = Build.Text(ring.GameObject, "Txt Time", "", 170, Palette.Ink, new Vector2(300, 220));
        s.txtTime.ShadowColor = new Color(0, 0, 0, 120);
        var tick = s.txtTime.GameObject.AddComponent<Animator>();
        // The pairs are time and scale: 1.3 at the start, back to 1 after 0.3 seconds. No default
        // state is set, unlike in HintPop; the screen reaches the clip through timeAnimator.
        tick.AddState(new AnimationClip("animTick", 0.3f) { Scale = Curve.Of(0f, 1.3f, 0.3f, 1f) });
        s.timeAnimator = tick;

        s.txtTitle = UiKit.Caption(o, "Txt Title", -60, 48, Palette.Ink);

        // The ad and coin buttons have the same size and place, and both start inactive. The
        // screen has to turn on the one it offers; with both on they would lie on top of each
        // other.
        var ad = UiKit.Button(o, "Btn Ad Revive", new Vector2(640, 170), 0, -260, UiKit.ButtonMain, UiKit.ButtonMainInk, 60);
        s.btnAdRevive = ad;
        s.txtWatch = UiKit.Label(ad);
        ad.GameObject.SetActive(false);

        var coin = UiKit.Button(o, "Btn Coin Revive", new Vector2(640, 170), 0, -260, UiKit.ButtonMain, UiKit.ButtonMainInk, 68);
        s.btnCoinRevive = coin;
        s.txtCoinPrice = UiKit.Label(coin);
        Build.Text(coin.GameObject, "Coin Icon", "●", 64, ReviveCoinInk, new Vector2(80, 80), -140, 0);
        coin.GameObject.SetActive(false);

        var decline = UiKit.Button(o, "Btn No Thanks", new Vector2(460, 110), 0, -450, UiKit.ButtonSecond, Palette.Ink, 44);
        s.btnNoThanks = decline;
        s.txtNoThanks = UiKit.Label(decline);
    }

    private static void BuildTutorial(SceneObject root)
    {
        // Not cancelable: the back key would drop the walk-through and leave the game frozen.
        var s = UiKit.Root<UITutorial>(root, destroyWhenClosed: true, cancelable: false, reuse: true);
        // The fields are the handles the screen keeps on its panels. The shoot panel has no
        // button, so it gets no binding below.
        s.readyPanel = ReadyHint(root);
        s.questPanel = QuestHint(root);
        s.scorePanel = ScoreHint(root);
        s.shootPanel = ShootHint(root);
        s.mergePanel = MergeHint(root);
        // The two calls differ in which names carry a trailing space, and the paths bound below
        // follow them: "Container/Btn Close " here, "Container /Btn Close " for magic.
        s.pushupPanel = SkillHint(root, "Pushup Panel", "Container", "Bot ", "Btn Pushup", SkillKind.Pushup);
        s.magicPanel = SkillHint(root, "Magic Panel", "Container ", "Bot", "Btn Magic", SkillKind.Magic);
        (ObjectKind Kind, string Icon, string Body, string? Title)[] powers =
        {
            (ObjectKind.CoinPower, "●", "#C28A12", null),
            (ObjectKind.BombPower, "◎", "#C2413A", null),
            (ObjectKind.FrozenPower, "※", "#3A8FD0", null),
            (ObjectKind.FastPower, "»", "#D2601A", null),
            (ObjectKind.BlockPower, "✖", "#5B5F7A", null),
            (ObjectKind.HeartPower, "♥", "#D8507A", "heartpowerhint"),
            (ObjectKind.QuestPower, "★", "#7B52D6", "questpowerhint"),
            (ObjectKind.MagicPower, RewardTables.Magic, "#3C4066", "magicpowerhint"),
            (ObjectKind.MaskPower, "?", "#3C4066", "maskpowerhint"),
        };
        // One entry per table row, each carrying its kind, so a panel can be matched to a block
        // without relying on the index.
        s.powerPanels = new PowerPanel[powers.Length];
        for (var i = 0; i < powers.Length; i++)
        {
            var (kind, icon, body, title) = powers[i];
            s.powerPanels[i] = new PowerPanel { kind = kind, panel = PowerHint(root, kind, icon, Color.FromHex(body), title) };
            HintBind(s.powerPanels[i].panel, "Container/Btn Close", s.CloseUI);
        }
        // Binding has to come after building, because HintBind passes over a null panel. The play,
        // quest and score buttons call their own methods on the screen; the others call s.CloseUI.
        HintBind(s.readyPanel, "Container/Btn Play", s.PlayGame);
        HintBind(s.questPanel, "Container/Btn Close", s.OnScored);
        HintBind(s.scorePanel, "Container /Btn Close", s.OnShoot);
        HintBind(s.mergePanel, "Container/Btn Close", s.CloseUI);
        HintBind(s.pushupPanel, "Container/Btn Close ", s.CloseUI);
        HintBind(s.magicPanel, "Container /Btn Close ", s.CloseUI);
        s.blockedPanel = BlockedHint(root);
        HintBind(s.blockedPanel, "Container/Btn Close", s.CloseUI);
    }

    private static SceneObject BlockedHint(SceneObject root)
    {
        var panel = HintPanel(root, "Blocked Panel");
        var container = Build.Node(panel, "Container");
        HintCard(container, new Vector2(820, 820));
        HintTitle(container, "Txt Title", 320);
        // The cue as the field shows it: a block in the column's mouth, the lane under it, the red line.
        var picture = Build.Node(container, "Picture", 0, -140);
        Build.Image(picture, "Line", new Vector2(560, 8), Palette.Danger.WithAlpha(0.55f), 4);
        Palette.BlockedLane(picture, "Lane", 112, 120);
        // Offsets add up: 180 in a picture placed at -140 puts the block's centre at 40 in the
        // container, its lower edge 120 above the red line.
        var block = HintTile(picture, "Block", "8", Color.FromHex("#D2601A"), 0, 180, 120);
        // Tint gets the number the tile shows, so change the two together. HintTile returns the
        // object its Image sits on, so the lookup finds one.
        Tint(block.GetComponent<Image>()!, 8);
        UiKit.Caption(container, "Txt Body", 200, 38, Palette.InkSoft, width: 740).GameObject.AddComponent<LocalizedText>().id = "blockedhintbody";
        HintButtonAt(container, "Btn Close", -310);
        return panel;
    }

    /// <summary>
    /// Walks from the panel along child names to a Button and adds the action. A null panel, a path
    /// that matches nothing or an object without a Button is skipped with no error, so a renamed
    /// child shows up only as a button that does nothing.
    /// </summary>
    private static void HintBind(SceneObject? panel, string path, Action action) =>
        panel?.Transform.Find(path)?.Owner.GetComponent<Button>()?.AddListener(action);

    /// <summary>A panel of the overlay with its own dim, so the shoot panel (which has none) lets presses through.</summary>
    private static SceneObject HintPanel(SceneObject root, string name, bool dim = true)
    {
        var panel = Build.Node(root, name);
        // Added before the callers' own children. PowerHint later looks it up by the name "Dim".
        if (dim) UiKit.Dim(panel, HintDim);
        return panel;
    }

    /// <summary>
    /// Only the card carries the pop. The titles, tiles and buttons are its siblings in the
    /// container, not its children, so they do not grow with it.
    /// </summary>
    private static Image HintCard(SceneObject container, Vector2 size, float y = 0) =>
        HintPop(UiKit.Panel(container, "Card", size, 0, y));

    private static Text HintTitle(SceneObject container, string name, float y, float width = 740)
    {
        var t = UiKit.Caption(container, name, y, 56, Palette.Ink, width: width);
        // The width goes to both the caption and its box; a height of 200 gives room for roughly
        // three lines at size 56.
        t.Size = new Vector2(width, 200);
        t.ShadowColor = new Color(0, 0, 0, 120);
        return t;
    }

    private static Button HintButtonAt(SceneObject container, string name, float y) =>
        UiKit.Button(container, name, HintButton, 0, y, UiKit.ButtonMain, UiKit.ButtonMainInk, 56);

    // The game is frozen under the overlay: its motion runs on real time.
    private static T HintPop<T>(T c) where T : Component
    {
        // Scale runs from 0.86 to 1.03 at 0.16 seconds and settles at 1 at 0.25, while alpha is
        // full from 0.12 on. Each call adds another Animator, so use it once per object.
        var anim = c.GameObject.AddComponent<Animator>();
        anim.UnscaledTime = true;
        anim.AddState(new AnimationClip("animPop", 0.25f)
        {
            Scale = Curve.Of(0f, 0.86f, 0.16f, 1.03f, 0.25f, 1f),
            Alpha = Curve.Of(0f, 0f, 0.12f, 1f),
        });
        anim.DefaultState = "animPop";
        return c;
    }

    private static void HintPointer(SceneObject parent, string glyph, float x, float y)
    {
        var t = Build.Text(parent, "Pointer", glyph, 96, Palette.Accent, new Vector2(140, 140), x, y);
        t.ShadowColor = new Color(0, 0, 0, 140);
        var anim = t.GameObject.AddComponent<Animator>();
        anim.UnscaledTime = true;
        // Only the down arrow bobs downwards; any other glyph goes up. For "▼" the offset runs
        // from 0 to -24 at 0.45 seconds and back to 0 at 0.9, ending where it began so the loop
        // has no jump.
        var dir = glyph == "▼" ? -1f : 1f;
        anim.AddState(new AnimationClip("animBob", 0.9f, loop: true) { OffsetY = Curve.Of(0f, 0f, 0.45f, 24f * dir, 0.9f, 0f) });
        anim.DefaultState = "animBob";
    }

    private static SceneObject HintTile(SceneObject parent, string name, string glyph, Color body, float x, float y, float size = 150)
    {
        // Inner sizes follow the tile's: at the default 150 the corner radius is 30, a picture is
        // 120 wide, and a glyph has size 75 in a 150 by 120 box.
        var tile = Build.Image(parent, name, new Vector2(size, size), body, size * 0.2f, x, y);
        tile.OutlineColor = new Color(255, 255, 255, 70);
        tile.OutlineWidth = 5;
        // An item with a picture of its own is shown by it, as everywhere else.
        if (glyph.StartsWith("icon-", StringComparison.Ordinal)) Icon(tile.GameObject, "Icon", glyph, size * 0.8f);
        else Build.Text(tile.GameObject, "Value", glyph, size * 0.5f, Palette.Ink, new Vector2(size, size * 0.8f));
        return tile.GameObject;
    }

    private static SceneObject ReadyHint(SceneObject root)
    {
        // Lies exactly over the ready screen's play button, which it stands in for on the first run.
        var panel = HintPanel(root, "Ready Panel");
        var container = Build.Node(panel, "Container");
        var play = UiKit.Button(container, "Btn Play", new Vector2(640, 168), 0, -200, UiKit.ButtonMain, UiKit.ButtonMainInk, 64);
        // There is no card in this hint, so the button itself pops.
        HintPop(play);
        // Centred at 250, 78 on a button whose half size is 320 by 84, the heart plate overhangs
        // the top right corner by 25 to the side and 30 above.
        var heart = Build.Image(play.GameObject, "Lbl Heart", new Vector2(190, 72), UiKit.ButtonGood, 36, 250, 78);
        heart.OutlineColor = new Color(255, 255, 255, 90);
        heart.OutlineWidth = 4;
        Build.Text(heart.GameObject, "Icon", "♥", 40, Palette.Ink, new Vector2(50, 60), -55, 0);
        Build.Text(heart.GameObject, "Txt Heart", "", 36, Palette.Ink, new Vector2(130, 60), 25, 0);
        // Above the button, pointing down at it: below it sits the ready screen's home button.
        HintPointer(container, "▼", 0, -30);
        return panel;
    }

    private static SceneObject QuestHint(SceneObject root)
    {
        var panel = HintPanel(root, "Quest Panel");
        var container = Build.Node(panel, "Container");
        HintCard(container, new Vector2(820, 660));
        HintTitle(container, "Txt Title ", 190);
        HintTile(container, "Quest", "★", Color.FromHex("#7B52D6"), 0, 10);
        HintButtonAt(container, "Btn Close", -210);
        return panel;
    }

    private static SceneObject ScoreHint(SceneObject root)
    {
        var panel = HintPanel(root, "Score Panel");
        // BuildTutorial binds this hint's button as "Container /Btn Close", so the space at the
        // end may change only together with that path.
        var container = Build.Node(panel, "Container ");
        // The arrow points up at the overlay's own score, left clear above the dim (placed when shown);
        // the card carries the counter's caption, not a copy over the real one.
        HintPointer(container, "▲", -130, 660);
        HintCard(container, new Vector2(820, 600));
        HintTitle(container, "Txt Title ", 150);
        var top = Build.Node(container, "Top ", 0, 10);
        var challenge = Build.Image(top, "Score Challenge", new Vector2(360, 96), Palette.Night, 48);
        challenge.OutlineColor = Palette.Accent;
        challenge.OutlineWidth = 5;
        var collected = Build.Node(challenge.GameObject, "Txt Collected Score");
        Build.Text(collected, "Text", "", 44, Palette.Accent, new Vector2(320, 70));
        HintButtonAt(container, "Btn Close", -170);
        return panel;
    }

    private static SceneObject ShootHint(SceneObject root)
    {
        // No dim and nothing that takes presses: the player's touch must reach the play area.
        var panel = HintPanel(root, "Shoot Panel", dim: false);
        // The container sits 120 up, which is why the pointer's height below takes 120 off again
        // and ends at PanelTop + 40 in the panel. Its column index uses integer division: five
        // columns would give 5 / 2 - 1 = 1.
        var container = Build.Node(panel, "Container", 0, 120);
        // A card that takes raycasts would swallow the touch meant for the field. HintCard returns
        // its image, so this can be switched off for one hint.
        HintCard(container, new Vector2(820, 300)).RaycastTarget = false;
        HintTitle(container, "Txt Title", 0);
        // Over the column the lesson's shot goes up.
        HintPointer(container, "▲", FieldLayout.ColumnX(FieldLayout.Columns / 2 - 1), FieldLayout.PanelTop + 40 - 120);
        return panel;
    }

    private static SceneObject MergeHint(SceneObject root)
    {
        var panel = HintPanel(root, "Merge Panel");
        var container = Build.Node(panel, "Container");
        HintCard(container, new Vector2(820, 700));
        UiKit.Say(HintTitle(container, "Txt Title", 210), "mergehint");
        // Two tiles 130 wide marked 2 become one 150 wide marked 4. The row spans -305 to 295
        // inside the 820 wide card, with gaps of 25 to 35 between its parts.
        Tint(HintTile(container, "Tile A", "2", Color.FromHex("#2F6FB5"), -240, 20, 130).GetComponent<Image>()!, 2);
        Tint(HintTile(container, "Tile B", "2", Color.FromHex("#2F6FB5"), -80, 20, 130).GetComponent<Image>()!, 2);
        Build.Text(container, "Arrow", "»", 80, Palette.Accent, new Vector2(100, 100), 70, 20);
        Tint(HintTile(container, "Tile C", "4", Color.FromHex("#1E9E74"), 220, 20, 150).GetComponent<Image>()!, 4);
        HintButtonAt(container, "Btn Close", -220);
        return panel;
    }

    /// <summary>
    /// Both skills share this layout. The caller passes the names because objects are found by
    /// them, while kind only picks the picture.
    /// </summary>
    private static SceneObject SkillHint(SceneObject root, string name, string containerName, string botName, string buttonName, SkillKind kind)
    {
        var panel = HintPanel(root, name);
        var container = Build.Node(panel, containerName);
        HintCard(container, new Vector2(820, 760));
        HintTitle(container, "Txt Title", 250);
        var addition = UiKit.Caption(container, "Txt Addtion", 140, 44, Palette.Accent, width: 740);
        addition.GameObject.SetActive(false);
        // The skill drawn under this node is a plain image with no Button, so pressing it does not
        // use the skill.
        var skills = Build.Node(Build.Node(container, botName, 0, -40), "Btns Skill");
        // Drawn as the button in play looks, so the hint points at something the player can find.
        var skill = Build.Image(skills, buttonName, new Vector2(170, 170), UiKit.ButtonSecond, 85);
        skill.OutlineColor = new Color(255, 255, 255, 90);
        skill.OutlineWidth = 6;
        Icon(skill.GameObject, "Icon", SkillIcon(kind), 134);
        // At 62, -62 from the centre of a 170 wide disc the badge reaches 100, 15 past the disc's
        // box. The count is a sibling at the same offset, not a child, so move both together.
        var badge = Build.Image(skill.GameObject, "Badge", new Vector2(76, 76), Palette.Night, 38, 62, -62);
        badge.OutlineColor = Palette.Accent;
        badge.OutlineWidth = 4;
        var value = Build.Text(skill.GameObject, "Txt Value", "", 40, Palette.Ink, new Vector2(76, 60), 62, -62);
        value.ShadowColor = Color.Clear;
        HintButtonAt(container, "Btn Close ", -260);
        return panel;
    }

    private static SceneObject PowerHint(SceneObject root, ObjectKind kind, string glyph, Color body, string? titleId)
    {
        // The name comes from the enum value, as in "BombPower Panel", so renaming a kind renames
        // its panel.
        var panel = HintPanel(root, kind + " Panel");
        // The field stays undimmed, so the block explained is seen as it is; the clear dim still takes presses.
        panel.Transform.Find("Dim")!.Owner.GetComponent<Image>()!.Color = Color.Clear;
        // Ring and pointer on the block itself, above the dim; placed with the card when the hint opens.
        var spot = Build.Image(panel, "Spot", new Vector2(170, 170), Color.Clear, 34);
        // The fill is clear, so the block inside the ring stays visible. Ring and pointer are
        // children of the panel, not of the container, so moving the card does not carry them
        // along.
        spot.OutlineColor = Palette.Accent;
        spot.OutlineWidth = 8;
        spot.RaycastTarget = false;
        // At -150 the arrow stands under the ring, whose lower edge is at -85, and bobs up towards
        // it.
        HintPointer(panel, "▲", 0, -150);
        var container = Build.Node(panel, "Container");
        HintCard(container, new Vector2(820, 660));
        var title = HintTitle(container, "Txt Title", 190);
        // Kinds with no caption of their own keep this one.
        if (titleId != null) title.Value = ZORQLocalization.getString(titleId);
        HintTile(container, "Power", glyph, body, 0, 10);
        HintButtonAt(container, "Btn Close", -210);
        return panel;
    }
}
