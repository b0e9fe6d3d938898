using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Scene;
using Numbrise.Game.Shooter;
using Zorq;

namespace Numbrise.Game.UI;

/// <summary>The hint panel of one power kind.</summary>
public sealed class PowerPanel
{
    public ObjectKind kind;
    public SceneObject? panel;
}

/// <summary>The hint overlay: one screen holding the walk-through, merge, skill and power panels.</summary>
public sealed partial class UITutorial
{
    public const string TAG = "UITutorial adver";

    public bool isPower;
    public SceneObject? readyPanel;
    public SceneObject? questPanel;
    public SceneObject? scorePanel;
    public SceneObject? shootPanel;
    public SceneObject? mergePanel;
    public SceneObject? magicPanel;
    public SceneObject? pushupPanel;
    public SceneObject? blockedPanel;
    public PowerPanel[] powerPanels = Array.Empty<PowerPanel>();

    private Eventon<TouchEvent>.Delegate? _onTouch;
    private bool _subscribed;

    protected override void OnEnable()
    {
        // Kept between hints: each opening starts with no hint shown, as a new screen did.
        isPower = false;
        Clean();
        Say(readyPanel, "Container/Btn Play/Text", "ready");
        Say(readyPanel, "Container/Btn Play/Lbl Heart/Txt Heart", "free");
        Say(questPanel, "Container/Txt Title ", "targetitem");
        Say(questPanel, "Container/Btn Close/Text", "nexttip");
        Say(scorePanel, "Container /Txt Title ", "targetscore");
        Say(scorePanel, "Container /Top /Score Challenge/Txt Collected Score/Text", "score");
        Say(scorePanel, "Container /Btn Close/Text", "nexttip");
        Say(shootPanel, "Container/Txt Title", "shoothint");
        Say(mergePanel, "Container/Btn Close/Text", "isaw");
        Say(pushupPanel, "Container/Txt Title", "pushuphint");
        Say(pushupPanel, "Container/Btn Close /Text", "isaw");
        Say(magicPanel, "Container /Txt Title", "magichint");
        Say(magicPanel, "Container /Btn Close /Text", "isaw");
        Say(blockedPanel, "Container/Txt Title", "blockedhint");
        Say(blockedPanel, "Container/Btn Close/Text", "isaw");
        foreach (var p in powerPanels)
        {
            if (p?.panel == null) continue;
            if (PowerTitle(p.kind) is { } id) Say(p.panel, "Container/Txt Title", id);
            Say(p.panel, "Container/Btn Close/Text", "isaw");
        }
        _onTouch ??= OnShoot;
        Eventon<TouchEvent>.EventStatic += _onTouch;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (_subscribed) Eventon<TouchEvent>.EventStatic -= _onTouch;
        _subscribed = false;
    }

    /// <summary>The caption of a power's hint; kinds without one keep the panel's own title.</summary>
    private static string? PowerTitle(ObjectKind kind) => kind switch
    {
        ObjectKind.CoinPower => "coinpowerhint",
        ObjectKind.BombPower => "bombpowerhint",
        ObjectKind.FrozenPower => "frozenpowerhint",
        ObjectKind.FastPower => "fastpowerhint",
        ObjectKind.BlockPower => "blockpowerhint",
        _ => null,
    };

    /// <summary>
    /// The path must match the child names exactly, including the trailing spaces some of them
    /// carry, as in "Container /Txt Title ". A missing panel, child or Text gives null.
    /// </summary>
    private static Text? TextAt(SceneObject? panel, string path) => panel?.Transform.Find(path)?.Owner.GetComponent<Text>();

    private static void Say(SceneObject? panel, string path, string id) => UiKit.Say(TextAt(panel, path), id);

    public void Clean()
    {
        EnableReadyPanel(false);
        EnableQuestPanel(false);
        EnableScorePanel(false);
        EnableShootPanel(false);
        EnableMergePanel(false);
        EnableMagicPanel(false, null);
        EnablePushupPanel(false, null);
        blockedPanel?.SetActive(false);
        foreach (var p in powerPanels) p?.panel?.SetActive(false);
    }

    public void EnableReadyPanel(bool isStatus) => readyPanel?.SetActive(isStatus);
    public void EnableQuestPanel(bool isStatus) => questPanel?.SetActive(isStatus);
    public void EnableScorePanel(bool isStatus) => scorePanel?.SetActive(isStatus);
    public void EnableShootPanel(bool isStatus) => shootPanel?.SetActive(isStatus);

    public void EnableMergePanel(bool isStatus)
    {
        mergePanel?.SetActive(isStatus);
        var game = Singleton<GameManager>.Instance;
        // The hint is recorded the first time it is shown. Hiding it, as Clean does, records
        // nothing, and later calls just switch the panel.
        if (game == null || game.basicData.isMerge || !isStatus) return;
        game.basicData.isMerge = true;
        game.SaveBasicTutorial();
    }

    /// <summary>What a blocked column means; shown once in a player's games.</summary>
    public void EnableBlockedPanel(bool isStatus)
    {
        blockedPanel?.SetActive(isStatus);
        var game = Singleton<GameManager>.Instance;
        if (game == null || game.basicData.isBlocked || !isStatus) return;
        game.basicData.isBlocked = true;
        game.SaveBasicTutorial();
    }

    public void EnablePushupPanel(bool isStatus, string? addMsg) =>
        EnableSkillPanel(pushupPanel, isStatus, addMsg, SkillKind.Pushup,
            "Container/Bot /Btns Skill/Btn Pushup/Txt Value", "Container/Txt Addtion");

    public void EnableMagicPanel(bool isStatus, string? addMsg) =>
        EnableSkillPanel(magicPanel, isStatus, addMsg, SkillKind.Magic,
            "Container /Bot/Btns Skill/Btn Magic/Txt Value", "Container /Txt Addtion");

    private static void EnableSkillPanel(SceneObject? panel, bool isStatus, string? addMsg, SkillKind skill, string valuePath, string additionPath)
    {
        if (panel == null) return;
        panel.SetActive(isStatus);
        var game = Singleton<GameManager>.Instance;
        if (game == null) return;
        var data = game.basicData;
        // Once this skill's hint is recorded, a call does no more than switch the panel. Until
        // then even a hiding call, such as the one from Clean, refreshes the stock number and
        // hides the addition text.
        if (skill == SkillKind.Pushup ? data.isPushup : data.isMagic) return;
        var money = Singleton<MoneysManager>.Instance;
        if (money != null && TextAt(panel, valuePath) is { } value)
        {
            var stock = money.GetMoneyData();
            value.Value = IntText.Of(skill == SkillKind.Pushup ? stock.pushupSkill : stock.magicSkill);
        }
        var addition = TextAt(panel, additionPath);
        if (!isStatus)
        {
            addition?.GameObject.SetActive(false);
            return;
        }
        // Without a message the addition text is left as it was, but the hint still counts as
        // given below.
        if (addMsg != null && addition != null)
        {
            addition.Value = addMsg;
            addition.GameObject.SetActive(true);
        }
        if (skill == SkillKind.Pushup) data.isPushup = true;
        else data.isMagic = true;
        game.SaveBasicTutorial();
    }

    /// <summary>
    /// Takes several calls to reach a power hint when the merge hint has not been given. The first
    /// call shows the merge panel, which also sets isMerge, and the kind asked for is not
    /// remembered. Calls made while that panel is up do nothing, and a later one shows the power's
    /// own panel.
    /// </summary>
    public void EnablePowerPanel(ObjectKind kind)
    {
        ZORQUtil.ZORQLog(ZORQUtil.LOG_TYPE_DEBUG, TAG, $"EnablePowerPanel kind {kind}");
        var game = Singleton<GameManager>.Instance;
        if (game == null) return;
        // The merge hint always comes first.
        if (!game.basicData.isMerge)
        {
            EnableMergePanel(true);
            return;
        }
        if ((mergePanel != null && mergePanel.ActiveSelf) || isPower) return;
        // isPower is set only when a panel of this kind exists, so a kind without one does not use
        // up the single power hint.
        foreach (var p in powerPanels)
        {
            if (p == null || p.kind != kind || p.panel == null) continue;
            game.SavePowerTutorial(kind);
            p.panel.SetActive(true);
            isPower = true;
        }
    }

    /// <summary>
    /// A power's hint beside the block that carries it, never over it: the card goes to the other half of
    /// the field and a pointer and a ring mark the block.
    /// </summary>
    public void EnablePowerPanel(ObjectKind kind, Vector2 blockAt) => EnablePowerPanel(kind, blockAt, null);

    /// <param name="block">The block itself: a merged block still rises under the frozen game, and the marks follow it.</param>
    public void EnablePowerPanel(ObjectKind kind, Vector2 blockAt, Transform? block)
    {
        EnablePowerPanel(kind);
        foreach (var p in powerPanels)
        {
            if (p?.panel is not { ActiveSelf: true } panel || p.kind != kind) continue;
            var at = OnScreen(blockAt);
            _cardBelow = at.Y > 0;
            var cardY = _cardBelow ? at.Y - CardOffset : at.Y + CardOffset;
            if (panel.Transform.Find("Container") is { } container) container.LocalPosition = new Vector3(0, Math.Clamp(cardY, -560f, 560f), 0);
            _marked = panel;
            _markedBlock = block;
            Mark(at);
        }
    }

    private SceneObject? _marked;
    private Transform? _markedBlock;
    private bool _cardBelow;

    private Vector2 OnScreen(Vector2 world) => Scene.MainCamera is { } cam ? cam.WorldToScreenPoint(world) - InputState.ScreenSize / 2 : world;

    private void Mark(Vector2 at)
    {
        if (_marked == null) return;
        if (_marked.Transform.Find("Spot") is { } spot) spot.LocalPosition = new Vector3(at, 0);
        if (_marked.Transform.Find("Pointer") is { } pointer)
        {
            pointer.LocalPosition = new Vector3(at.X, at.Y + (_cardBelow ? -150f : 150f), 0);
            if (pointer.Owner.GetComponent<Text>() is { } glyph && glyph.Value != (_cardBelow ? "▲" : "▼")) glyph.Value = _cardBelow ? "▲" : "▼";
        }
    }

    protected override void OnUpdate()
    {
        if (_marked == null || _markedBlock == null) return;
        if (!_marked.ActiveSelf || _markedBlock.Owner.IsDestroyed || !_markedBlock.Owner.ActiveInHierarchy)
        {
            _markedBlock = null;
            return;
        }
        Mark(OnScreen(_markedBlock.Position2));
    }

    /// <summary>From a block's centre to its hint card's: half the card, a block and a pointer apart.</summary>
    public const float CardOffset = 560f;

    /// <summary>The ready panel's play: the first game starts without paying a heart.</summary>
    public void PlayGame()
    {
        Clean();
        // A level with no quest items skips the quest lesson: it would talk of something not there.
        if (QuestsOfLevel() > 0) EnableQuestPanel(true);
        else OnScored();
        var model = Singleton<Model>.Instance;
        if (model == null) return;
        model.DesignBase();
        Eventon<GameState>.Trigger(GameState.Play);
        UIReady.Hide();
    }

    private static int QuestsOfLevel()
    {
        var powers = Singleton<PowerManager>.Instance;
        if (powers?.startBase == null) return 0;
        var n = 0;
        foreach (var f in powers.startBase.forms) if (f.power == ObjectKind.QuestPower) n++;
        return n;
    }

    public void OnScored()
    {
        Clean();
        EnableScorePanel(true);
        PointAtScore();
    }

    // The score lesson points at the overlay's own score and leaves its bar undimmed: it must be read there.
    private void PointAtScore()
    {
        if (scorePanel == null || Dialog<UIGameplay>.Instance is not { } play) return;
        if (play.Transform.Find("Txt Collected Score")?.Owner.GetComponent<Graphic>() is { } score &&
            scorePanel.Transform.Find("Container /Pointer") is { } pointer)
        {
            var (c, size) = score.WorldRect();
            pointer.Position = new Vector3(c.X, c.Y - size.Y / 2 - 100f, 0);
        }
        if (play.Transform.Find("Top")?.Owner.GetComponent<Graphic>() is { } bar &&
            scorePanel.Transform.Find("Dim")?.Owner.GetComponent<Image>() is { } dim)
        {
            var (c, size) = bar.WorldRect();
            var top = c.Y - size.Y / 2;
            var bottom = -InputState.ScreenSize.Y / 2;
            dim.Size = new Vector2(InputState.ScreenSize.X, top - bottom);
            dim.Transform.Position = new Vector3(0, (top + bottom) / 2, 0);
        }
    }

    public void OnShoot()
    {
        Clean();
        EnableShootPanel(true);
    }

    /// <summary>The player's first touch on the play area ends the walk-through (the touch itself shoots).</summary>
    public void OnShoot(TouchEvent e)
    {
        var game = Singleton<GameManager>.Instance;
        // After the first recorded touch, later touches no longer close the overlay, so a merge,
        // skill or power hint shown in play stays up while the player shoots. Without a
        // GameManager nothing can be recorded, and the touch simply hides the overlay.
        if (game != null && game.basicData.isShoot) return;
        if (game != null)
        {
            game.basicData.isShoot = true;
            game.SaveBasicTutorial();
        }
        Hide();
    }

    public void CloseUI() => Hide();

    // Over the first ready screen back goes home as it does from any ready screen; the walk-through
    // starts again with the next game. Over the other panels the game is frozen mid-lesson: back waits.
    public override void OnBackPressed()
    {
        if (readyPanel == null || !readyPanel.ActiveSelf || Dialog<UIReady>.Instance is not { IsActiveAndEnabled: true }) return;
        Hide();
        UIReady.Home();
    }

    /// <summary>The walk-through's first panel, over a ready screen, for a player who has not shot yet.</summary>
    public static void StartWalkThrough()
    {
        var game = Singleton<GameManager>.Instance;
        if (game == null || game.basicData.isShoot) return;
        Show();
        Instance?.EnableReadyPanel(true);
    }

    public void Revive()
    {
        Eventon<GameState>.Trigger(GameState.Revive);
        Hide();
    }
}
