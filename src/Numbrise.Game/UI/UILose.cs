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

    /// <summary>
    /// The coin row: a lost Classic game pays nothing ("+0"); an Endless game pays what it collected,
    /// and the balance beside it counts the payment in.
    /// </summary>
    public Transform? coinIcon;
    public SceneObject? balance;
    public Text? txtBalance;
    public float coinRowX = -70;
    public float paidRowX = -330;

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
        // Only Endless pays on this screen (it has no win to pay on); a lost Classic level pays nothing.
        var endless = GameManager.GetCurrentGameMode() == GameMode.Endless;
        var before = money?.GetMoneyData().coin ?? 0;
        var paid = 0;
        if (money != null && endless)
        {
            if (money.coinCollected > 0) money.coinOnShow = before;
            paid = money.PayCollected();
            if (paid <= 0) money.coinOnShow = -1;
        }
        _coins.Snap(0);
        if (txtCoinCollected != null && money != null)
        {
            _coins.RollTo(paid, UIWin.RollSeconds);
            txtCoinCollected.Value = CountText.Plus(0);
        }
        ShowCoinRow(endless, money, before);
        var levels = Singleton<LevelManager>.Instance;
        _score.Snap(0);
        _score.RollTo(levels?.GetScored() ?? 0, UIWin.RollSeconds);
        if (txtScored != null) txtScored.Value = IntText.Of(0);
        FlowSteps.ShowBest(txtBest);
        Eventon<GameState>.Trigger(GameState.Clean);
    }

    private CountUp _coins;
    private CountUp _balance;
    private int _balanceShown = int.MinValue;

    private void ShowCoinRow(bool endless, MoneysManager? money, int before)
    {
        var x = endless ? paidRowX : coinRowX;
        if (coinIcon != null) coinIcon.LocalPosition = new System.Numerics.Vector3(x, coinIcon.LocalPosition.Y, coinIcon.LocalPosition.Z);
        if (txtCoinCollected != null)
        {
            var t = txtCoinCollected.Transform;
            t.LocalPosition = new System.Numerics.Vector3(x + 170, t.LocalPosition.Y, t.LocalPosition.Z);
        }
        balance?.SetActive(endless && money != null);
        _balance.Snap(before);
        _balanceShown = int.MinValue;
        if (!endless || money == null) return;
        _balance.RollTo(money.GetMoneyData().coin, UIWin.RollSeconds);
        ShowBalance();
    }

    private void ShowBalance()
    {
        if (txtBalance == null || _balanceShown == _balance.Shown) return;
        _balanceShown = _balance.Shown;
        txtBalance.Value = IntText.Of(_balanceShown);
    }

    private Action? _onTry;
    private Action? _onHome;
    private CountUp _score;

    protected override void OnUpdate()
    {
        var dt = Scene.Time.UnscaledDeltaTime;
        if (_coins.Step(dt) && txtCoinCollected != null) txtCoinCollected.Value = CountText.Plus(_coins.Shown);
        if (_score.Step(dt) && txtScored != null) txtScored.Value = IntText.Of(_score.Shown);
        if (_balance.Step(dt)) ShowBalance();
        UIWin.LeadCoinCounters(_balance.Shown, _balance.Value);
    }

    protected override void OnDisable() => UIWin.ReleaseCoinCounters();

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
