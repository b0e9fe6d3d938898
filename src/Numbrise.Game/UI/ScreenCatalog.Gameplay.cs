/*
 * Builds the in-game HUD, which lies over the play field and lets touches through except on its
 * buttons. AddGameplayScreens registers one Prefab whose builder creates the theme band, the
 * animated border, the top bar with its counters, the pause button and, through SkillButton, the
 * two skill buttons. Several texts get a component of their own that goes with the figure, while
 * others are stored in UIGameplay's fields. Bar and counters are placed by fixed positions on the
 * root, so moving the bar means moving its counters too.
 */
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Scene;

namespace Numbrise.Game.UI;

public static partial class ScreenCatalog
{
    /// <summary>
    /// Coin, Heart and Quest repeat the values of CoinInk, HeartInk and QuestInk in the outer
    /// class. A change of colour has to be made in both places to keep the HUD and the other
    /// screens alike.
    /// </summary>
    private static class HudInk
    {
        public static readonly Color Coin = Color.FromHex("#F2B632");
        public static readonly Color Heart = Color.FromHex("#FF5C8A");
        public static readonly Color Quest = Color.FromHex("#9B6BFF");
        public static readonly Color Ice = Color.FromHex("#9FE7FF");
        public static readonly Color Flare = Color.FromHex("#FF8A2A");
    }

    private static partial void AddGameplayScreens(List<ScreenTemplate> list)
    {
        list.Add(new ScreenTemplate(typeof(UIGameplay), new Prefab("UIGameplay", root =>
        {
            // It lies over the field for the whole game: only its buttons take presses, every other
            // touch goes through to the play area below.
            var s = UiKit.Root<UIGameplay>(root, destroyWhenClosed: true, cancelable: false);

            // The theme's band behind the top bar. The field goes on under it (a push-up sends rows up
            // there), so band and bar are glass: the blocks under them are seen through, numbers and all.
            s.imgTheme = Build.Image(root, "Img Theme", new Vector2(1080, 200), Palette.Night.WithAlpha(UIGameplay.BandAlpha), 0, 0, 860);

            var border = Build.Image(root, "Border", new Vector2(1064, 1904), Color.Clear, 36);
            border.OutlineColor = Color.White;
            border.OutlineWidth = 18;
            var anim = border.GameObject.AddComponent<Animator>();
            // Holds the alpha at 0, so the border stays invisible until another state is played.
            anim.AddState(new AnimationClip("animIdle", 0.05f) { Alpha = Curve.Of(0, 0) });
            // Ends at the alpha of 0.9 where animFadeOut begins, so one can follow the other
            // without a jump.
            anim.AddState(new AnimationClip("animFadeIn", 0.4f) { Alpha = Curve.Of(0, 0, 0.4f, 0.9f), Tint = Curve.Of(0, 1), TintColor = HudInk.Ice });
            anim.AddState(new AnimationClip("animFadeOut", 0.4f) { Alpha = Curve.Of(0, 0.9f, 0.4f, 0), Tint = Curve.Of(0, 1), TintColor = HudInk.Ice });
            // Begins and ends at 0.35 with its peak of 0.95 halfway, so the loop wraps without a
            // visible step.
            anim.AddState(new AnimationClip("animFlare", 0.8f, loop: true)
            {
                Alpha = Curve.Of(0f, 0.35f, 0.4f, 0.95f, 0.8f, 0.35f),
                Tint = Curve.Of(0, 1),
                TintColor = HudInk.Flare,
            });
            anim.DefaultState = "animIdle";
            // States are chosen by name on this animator, so renaming a clip above also means
            // changing whatever plays it.
            s.boderAnimator = anim;

            // Spans x from -480 to 340, which leaves room on the right for the pause button, whose
            // left edge is at 365.
            var top = UiKit.Panel(root, "Top", new Vector2(820, 140), -70, 830);
            top.Color = Palette.Panel.WithAlpha(UIGameplay.BarAlpha);
            // Lets presses on the bar fall through to the field; otherwise the panel would catch
            // them.
            top.RaycastTarget = false;

            var level = Build.Text(root, "Txt Level", "", 44, Palette.Ink, new Vector2(180, 60), -385, 830);
            level.GameObject.AddComponent<TxtLevel>();

            s.txtScore = Build.Text(root, "Txt Score", "", 28, Palette.InkSoft, new Vector2(220, 36), -190, 870);
            // Right-aligned in a box that ends at -140, just where the slash's box begins. The
            // goal after the slash is left-aligned from -105, so both numbers hug the slash
            // whatever their length.
            var collected = Build.Text(root, "Txt Collected Score", "", 54, Palette.Accent, new Vector2(140, 62), -210, 816, TextAlign.Right);
            collected.ShadowColor = new Color(0, 0, 0, 110);
            collected.GameObject.AddComponent<TxtCollectedScore>();

            var target = Build.Node(root, "Score Target");
            Build.Text(target, "Slash", "/", 40, Palette.InkSoft, new Vector2(30, 56), -125, 812);
            Build.Text(target, "Txt Data Score", "", 40, Palette.InkSoft, new Vector2(120, 56), -45, 812, TextAlign.Left)
                .GameObject.AddComponent<TxtDataScore>();

            Build.Text(root, "Coin Icon", "●", 34, HudInk.Coin, new Vector2(44, 44), 55, 860);
            Build.Text(root, "Txt Coin", "", 36, Palette.Ink, new Vector2(130, 48), 140, 860, TextAlign.Left)
                .GameObject.AddComponent<TxtCoin>();
            Build.Text(root, "Heart Icon", "♥", 34, HudInk.Heart, new Vector2(44, 44), 55, 800);
            Build.Text(root, "Txt Heart", "", 36, Palette.Ink, new Vector2(130, 48), 140, 800, TextAlign.Left)
                .GameObject.AddComponent<TxtHeart>();

            var quest = Build.Node(root, "Quest");
            Build.Text(quest, "Quest Icon", "★", 34, HudInk.Quest, new Vector2(44, 44), 240, 830);
            Build.Text(quest, "Txt Quest Level", "", 36, Palette.Ink, new Vector2(86, 48), 297, 830, TextAlign.Left)
                .GameObject.AddComponent<TxtQuestLevel>();

            // The slash and the goal, and likewise the star and its number, sit under one node
            // each, so two references are enough to switch all four.
            s.classicUIs = new[] { target, quest };

            s.btnPause = UiKit.Button(root, "Btn Pause", new Vector2(110, 110), 420, 830, UiKit.ButtonSecond, Palette.Ink, 46);
            // A symbol rather than a word, so it is set directly and does not go through the
            // string tables.
            UiKit.Label(s.btnPause).Value = "II";

            // Over column 3: the shoot lesson fires every touch there.
            s.LessonAim = Build.Node(root, "LessonAim", -64, 0).Transform;

            s.pushUpBtn = SkillButton(root, "Btn Pushup", -380, SkillKind.Pushup);
            s.magicBtn = SkillButton(root, "Btn Magic", 400, SkillKind.Magic);
        })));
    }

    /// <summary>A round skill button with its icon, cool-down sweep, count chip and badge.</summary>
    private static BtnSkill SkillButton(SceneObject root, string name, float x, SkillKind kind)
    {
        const float size = 150;
        var o = Build.Node(root, name, x, -850);
        // The face sits on the button's own node, not on a child, so the picture, the press
        // handling and BtnSkill share one object.
        var face = o.AddComponent<Image>();
        face.Size = new Vector2(size, size);
        face.CornerRadius = size / 2;
        face.Color = UiKit.ButtonSecond;
        face.OutlineColor = new Color(255, 255, 255, 70);
        face.OutlineWidth = 5;
        UiKit.Pressable(o);

        // The item's own picture, the same as in the hints, the shop, the wheel and the check-in.
        Icon(o, "Icon", SkillIcon(kind), 118);

        // Created after the icon, so it darkens the picture when it sweeps round. A fill of 0
        // keeps it unseen while the skill is ready.
        var cooldown = Build.Image(o, "Img Cooldown", new Vector2(size, size), new Color(0, 0, 0, 150), size / 2);
        cooldown.FillMethod = FillMethod.Radial360;
        cooldown.FillAmount = 0;

        var chip = Build.Image(o, "Lbl Count", new Vector2(62, 62), Palette.Accent, 31, 54, 54);
        chip.OutlineColor = Palette.Night;
        chip.OutlineWidth = 4;
        // A child of the button and not of the chip, so it has to be moved, or hidden, separately
        // from the chip behind it.
        var value = Build.Text(o, "Txt Value", "", 34, UiKit.ButtonMainInk, new Vector2(62, 62), 54, 54);

        // Sits at the chip's place and is wider (84 against 62), so it covers the count when
        // shown. Its text is a child and appears and vanishes with it.
        var state = Build.Image(o, "Img State", new Vector2(84, 62), UiKit.ButtonDanger, 31, 54, 54);
        state.OutlineColor = Palette.Night;
        state.OutlineWidth = 4;
        var stateText = Build.Text(state.GameObject, "Text", "", 32, Color.White, new Vector2(84, 62));
        state.GameObject.SetActive(false);

        var skill = o.AddComponent<BtnSkill>();
        skill.kind = kind;
        skill.imgCooldown = cooldown;
        skill.txtValue = value;
        skill.imgState = state;
        skill.txtState = stateText;
        return skill;
    }
}
