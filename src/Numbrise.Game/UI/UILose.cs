using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Scene;
using Numbrise.Game.Shooter;

namespace Numbrise.Game.UI;

/// <summary>After a lost game: what it earned, then retry or home. The field is cleared behind it.</summary>
public sealed partial class UILose
{
    public Button? btnTry;
    public Button? btnHome;
    public Text? txtCoinCollected;
    public Text? txtTitle;
    public Text? txtScore;
    public Text? txtReplay;
    public Text? txtTryAgain;

    /// <summary>The game's score under the "score" caption, read before the field is cleared.</summary>
    public Text? txtScored;

    /// <summary>The Endless best score; empty in Classic.</summary>
    public Text? txtBest;

    protected override void OnEnable()
    {
        FlowSteps.Sound(false);
        UiKit.Say(txtTitle, "lose");
        UiKit.Say(txtScore, "score");
        UiKit.Say(txtReplay, "replay");
        UiKit.Say(txtTryAgain, "tryagain");
        // The screen is reused: its handlers are made once.
        UiKit.Bind(btnTry, _onTry ??= Try);
        UiKit.Bind(btnHome, _onHome ??= Home);
        var money = Singleton<MoneysManager>.Instance;
        _coins.Snap(0);
        if (txtCoinCollected != null && money != null)
        {
            _coins.RollTo(money.coinCollected, UIWin.RollSeconds);
            txtCoinCollected.Value = CountText.Plus(0);
        }
        var levels = Singleton<LevelManager>.Instance;
        _score.Snap(0);
        _score.RollTo(levels?.GetScored() ?? 0, UIWin.RollSeconds);
        if (txtScored != null) txtScored.Value = IntText.Of(0);
        FlowSteps.ShowBest(txtBest);
        Eventon<GameState>.Trigger(GameState.Clean);
    }

    private CountUp _coins;
    private Action? _onTry;
    private Action? _onHome;
    private CountUp _score;

    protected override void OnUpdate()
    {
        var dt = Scene.Time.UnscaledDeltaTime;
        if (_coins.Step(dt) && txtCoinCollected != null) txtCoinCollected.Value = CountText.Plus(_coins.Shown);
        if (_score.Step(dt) && txtScored != null) txtScored.Value = IntText.Of(_score.Shown);
    }

    public void Try()
    {
        FlowSteps.RetryReport();
        FlowSteps.Interstitial(GameObject);
        if (btnTry != null) btnTry.Interactable = false;
        UIReady.Show();
        Hide();
    }

    private void Home()
    {
        FlowSteps.Interstitial(GameObject);
        UIGameplay.Hide();
        UIMain.Show();
        Hide();
    }
}
