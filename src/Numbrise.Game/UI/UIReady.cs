using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Field;
using Numbrise.Game.Scene;
using Numbrise.Game.Shooter;
using Zorq;

namespace Numbrise.Game.UI;

/// <summary>Before a level: its target and quest; play pays a heart and starts it.</summary>
public sealed partial class UIReady
{
    public Button? btnPlay;
    public Button? btnHome;
    public Text? txtTitle;
    public Text? txtQuest;
    public Text? txtScore;
    public Text? txtReady;
    public string normalTitle = "";
    public string endlessTitle = "";

    /// <summary>The level's target score under the "score" caption.</summary>
    public Text? txtTarget;
    /// <summary>The quest row (icon and count), hidden in Endless where there is none.</summary>
    public SceneObject? questRow;
    /// <summary>The Endless best so far; empty in Classic and before a first Endless score.</summary>
    public Text? txtBest;

    protected override void OnEnable()
    {
        FlowSteps.Sound(false);
        normalTitle = ZORQLocalization.getString("target");
        endlessTitle = ZORQLocalization.getString("infinity");
        UiKit.Say(txtScore, "score");
        UiKit.Say(txtReady, "ready");
        UiKit.Bind(btnPlay, Play);
        UiKit.Bind(btnHome, Home);

        var game = Singleton<GameManager>.Instance;
        var levels = Singleton<LevelManager>.Instance;
        var powers = Singleton<PowerManager>.Instance;
        var model = Singleton<Model>.Instance;
        if (game == null || levels == null || Singleton<DialogsController>.Instance == null || powers == null || model == null) return;

        Catalogue.DealFor(model);
        model.DesignBase();
        if (game.GetGameMode() == GameMode.Endless)
        {
            if (txtTitle != null) txtTitle.Value = endlessTitle;
            if (txtQuest != null) txtQuest.Value = "";
            if (txtTarget != null) txtTarget.Value = "∞";
            questRow?.SetActive(false);
            if (txtBest != null)
            {
                var best = Singleton<EndlessBestManager>.Instance?.GetBest() ?? 0;
                txtBest.Value = best > 0 ? ZORQLocalization.getString("best") + " " + IntText.Of(best) : "";
            }
            return;
        }
        powers.SetPower();
        Singleton<Container>.Instance?.ChooseLayout();
        if (txtTitle != null) txtTitle.Value = normalTitle;
        if (txtTarget != null) txtTarget.Value = IntText.Of(levels.GetScore());
        questRow?.SetActive(true);
        if (txtBest != null) txtBest.Value = "";
        if (powers.startBase != null && txtQuest != null)
        {
            var quests = 0;
            foreach (var f in powers.startBase.forms) if (f.power == ObjectKind.QuestPower) quests++;
            txtQuest.Value = IntText.Of(quests);
        }
    }

    private static void Play()
    {
        var money = Singleton<MoneysManager>.Instance;
        if (money == null) return;
        if (money.GetMoneyData().heart <= 0)
        {
            UIRegenReport.Show();
            return;
        }
        money.PayHeart(1);
        Eventon<GameState>.Trigger(GameState.Play);
        Hide();
    }

    // Back leaves as the home button does: a plain close would strand the empty field behind no screen.
    public override void OnBackPressed() => Home();

    internal static void Home()
    {
        Eventon<GameState>.Trigger(GameState.Clean);
        UIGameplay.Hide();
        UIMain.Show();
        Hide();
    }
}
