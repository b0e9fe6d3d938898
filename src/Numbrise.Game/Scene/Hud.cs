/*
 * Builds the row of captions at the top of the play field and keeps their numbers current by
 * polling. Create makes the canvas and its labels and hands them to the Hud component. From then
 * on OnUpdate reads the level, money, power and game singletons each frame and passes most numbers
 * through Set, which writes a label only when its number differs from the one last shown.
 * ShowStatus is the exception: it is called from outside, and the polling does not touch its text.
 */
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.Scene;

/// <summary>
/// The captions over the field until the gameplay screen exists: level, score and target, coins,
/// hearts and quest progress. Labels change only when their numbers do.
/// </summary>
public sealed class Hud : Component
{
    /// <summary>
    /// Filled by Create; code that writes to them skips a label that is null.
    /// </summary>
    public Text? level, score, target, coins, hearts, quest, status;
    /// <summary>
    /// The numbers last shown. They start at -1 so that a first real value of 0 still counts as a
    /// change and gets written.
    /// </summary>
    private int _level = -1, _score = -1, _target = -1, _coins = -1, _hearts = -1, _quest = -1, _questTarget = -1;

    public static Hud Create(Engine.Scene scene)
    {
        var canvas = scene.Create("Hud").AddComponent<Canvas>();
        // Above the touch area (5) and the previews (8), below the combo (50).
        canvas.SortingOrder = 10;
        var root = canvas.GameObject;
        var top = Build.Image(root, "Bar", new Vector2(1040, 150), Palette.Panel.WithAlpha(0.92f), 30, 0, 860);
        top.OutlineColor = Palette.PanelEdge;
        top.OutlineWidth = 4;
        var hud = root.AddComponent<Hud>();
        Build.Text(root, "LevelCap", "LEVEL", 26, Palette.InkSoft, new Vector2(200, 34), -400, 890);
        hud.level = Build.Text(root, "Level", "", 58, Palette.Ink, new Vector2(200, 64), -400, 845);
        Build.Text(root, "ScoreCap", "SCORE", 26, Palette.InkSoft, new Vector2(300, 34), -130, 890);
        hud.score = Build.Text(root, "Score", "", 58, Palette.Accent, new Vector2(170, 64), -190, 845, TextAlign.Right);
        hud.target = Build.Text(root, "Target", "", 38, Palette.InkSoft, new Vector2(170, 64), -10, 840, TextAlign.Left);
        Build.Text(root, "CoinIcon", "●", 40, Color.FromHex("#F2B632"), new Vector2(50, 50), 130, 880);
        hud.coins = Build.Text(root, "Coins", "", 38, Palette.Ink, new Vector2(150, 50), 220, 880, TextAlign.Left);
        Build.Text(root, "HeartIcon", "♥", 40, Color.FromHex("#FF5C8A"), new Vector2(50, 50), 130, 830);
        hud.hearts = Build.Text(root, "Hearts", "", 38, Palette.Ink, new Vector2(150, 50), 220, 830, TextAlign.Left);
        Build.Text(root, "QuestIcon", "★", 40, Color.FromHex("#9B6BFF"), new Vector2(50, 50), 370, 880);
        hud.quest = Build.Text(root, "Quest", "", 38, Palette.Ink, new Vector2(140, 50), 440, 880, TextAlign.Left);
        hud.status = Build.Text(root, "Status", "", 72, Palette.Ink, new Vector2(1000, 120), 0, 200);
        hud.status.ShadowColor = new Color(0, 0, 0, 140);
        return hud;
    }

    protected override void OnUpdate()
    {
        var levels = Singleton<LevelManager>.Instance;
        var money = Singleton<MoneysManager>.Instance;
        var powers = Singleton<PowerManager>.Instance;
        var game = Singleton<GameManager>.Instance;
        // A manager that is not there leaves its labels as they were.
        if (levels != null)
        {
            var endless = game?.GetGameMode() == GameMode.Endless;
            // The level counts from 0 inside, so 0 shows as "1"; endless mode passes 0 to pick the
            // "∞" text.
            Set(level, ref _level, endless ? 0 : levels.GetLevel() + 1, "∞");
            Set(score, ref _score, levels.GetScored());
            Set(target, ref _target, endless ? 0 : levels.GetScore(), "", "/ ");
        }
        if (money != null)
        {
            Set(coins, ref _coins, money.GetMoneyData().coin);
            Set(hearts, ref _hearts, money.GetMoneyData().heart);
        }
        // One label carries two numbers, so both are compared here instead of going through Set.
        if (powers != null && quest != null && (powers.collected != _quest || powers.target != _questTarget))
        {
            _quest = powers.collected;
            _questTarget = powers.target;
            // With 3 of 5 collected this reads "3/5"; a target of 0 means no quest to show, hence
            // the dash.
            quest.Value = _questTarget == 0 ? "-" : IntText.Of(_quest) + "/" + IntText.Of(_questTarget);
        }
    }

    private static void Set(Text? text, ref int shown, int value, string zero = "", string prefix = "")
    {
        // Leaves before storing the value when the label is null, so the number is still written
        // once a label exists.
        if (text == null || shown == value) return;
        shown = value;
        text.Value = value == 0 && zero.Length > 0 ? zero : prefix.Length > 0 ? prefix + IntText.Of(value) : IntText.Of(value);
    }

    /// <summary>A short message over the field ("Level clear!", "Game over").</summary>
    public void ShowStatus(string message, Color color)
    {
        if (status == null) return;
        status.Value = message;
        status.Color = color;
    }
}
