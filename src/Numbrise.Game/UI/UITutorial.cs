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
        if (game == null || game.basicData.isMerge || !isStatus) return;
        game.basicData.isMerge = true;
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
        if (addMsg != null && addition != null)
        {
            addition.Value = addMsg;
            addition.GameObject.SetActive(true);
        }
        if (skill == SkillKind.Pushup) data.isPushup = true;
        else data.isMagic = true;
        game.SaveBasicTutorial();
    }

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
        foreach (var p in powerPanels)
        {
            if (p == null || p.kind != kind || p.panel == null) continue;
            game.SavePowerTutorial(kind);
            p.panel.SetActive(true);
            isPower = true;
        }
    }

    /// <summary>The ready panel's play: the first game starts without paying a heart.</summary>
    public void PlayGame()
    {
        Clean();
        EnableQuestPanel(true);
        var model = Singleton<Model>.Instance;
        if (model == null) return;
        model.DesignBase();
        Eventon<GameState>.Trigger(GameState.Play);
        UIReady.Hide();
    }

    public void OnScored()
    {
        Clean();
        EnableScorePanel(true);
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
        if (game != null && game.basicData.isShoot) return;
        if (game != null)
        {
            game.basicData.isShoot = true;
            game.SaveBasicTutorial();
        }
        Hide();
    }

    public void CloseUI() => Hide();

    public void Revive()
    {
        Eventon<GameState>.Trigger(GameState.Revive);
        Hide();
    }
}
