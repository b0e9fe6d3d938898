using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Scene;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.UI;

/// <summary>The game stopped: resume, start the level again, or go home.</summary>
public sealed partial class UIPause
{
    public Button? btnTry;
    public Button? btnResume;
    public Button? btnHome;
    public Text? txtGameMode;
    public Text? txtCoinCollected;
    public Text? txtScore;
    public Text? txtReplay;

    /// <summary>The score so far under the "score" caption.</summary>
    public Text? txtScored;
    /// <summary>Label of the resume button.</summary>
    public Text? txtResume;

    // Back is the resume button: closing without resuming would leave the time scale at 0.
    public override void OnBackPressed() => Hide();

    protected override void OnEnable()
    {
        FlowSteps.Sound(false);
        UiKit.Say(txtScore, "score");
        UiKit.Say(txtReplay, "replay");
        UiKit.Say(txtResume, "resume");
        UiKit.Bind(btnTry, Try);
        UiKit.Bind(btnResume, Hide);
        UiKit.Bind(btnHome, Home);
        var game = Singleton<GameManager>.Instance;
        if (game != null) UiKit.Say(txtGameMode, game.GetGameMode() == GameMode.Endless ? "endless" : "classic");
        var money = Singleton<MoneysManager>.Instance;
        if (txtCoinCollected != null && money != null) txtCoinCollected.Value = "+" + IntText.Of(money.coinCollected);
        var levels = Singleton<LevelManager>.Instance;
        if (txtScored != null) txtScored.Value = IntText.Of(levels?.GetScored() ?? 0);
    }

    public void Try()
    {
        FlowSteps.RetryReport();
        FlowSteps.Interstitial(GameObject);
        if (btnTry != null) btnTry.Interactable = false;
        Eventon<GameState>.Trigger(GameState.Clean);
        UIReady.Show();
        Hide();
    }

    private void Home()
    {
        FlowSteps.Interstitial(GameObject);
        Eventon<GameState>.Trigger(GameState.Clean);
        UIGameplay.Hide();
        UIMain.Show();
        Hide();
    }
}
