using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Scene;
using Numbrise.Game.Shooter;
using Zorq;

namespace Numbrise.Game.UI;

/// <summary>After a won level (or a completed game): pays the reward and counts the coins up.</summary>
public sealed partial class UIWin
{
    public int target;
    public int current;
    public Button? btnNext;
    public Button? btnHome;
    public Text? txtTitle;
    public Text? txtReward;
    public Text? txtQuest;
    public Text? txtCoin;
    public Text? txtNext;

    private int _shown = int.MinValue;

    protected override void OnEnable()
    {
        FlowSteps.Sound(true);
        _shown = int.MinValue;
        var money = Singleton<MoneysManager>.Instance;
        var levels = Singleton<LevelManager>.Instance;
        // The count-up starts from the balance before this win is paid (the saved copy already holds it).
        var before = money?.GetMoneyData().coin ?? 0;
        if (txtReward != null && money != null && levels != null)
        {
            var reward = levels.winReward + money.coinCollected;
            txtReward.Value = "+" + IntText.Of(reward);
            var quests = money.questCollected;
            money.IncomeCoin(reward);
            money.IncomeQuest(quests);
        }
        if (txtCoin != null && money != null)
        {
            target = money.GetMoneyData().coin;
            current = before;
        }
        var game = Singleton<GameManager>.Instance;
        var powers = Singleton<PowerManager>.Instance;
        if (game == null || powers == null) return;
        UiKit.Bind(btnNext, Next);
        UiKit.Bind(btnHome, Home);
        UiKit.Say(txtTitle, "win");
        UiKit.Say(txtNext, "next");
        if (game.GetGameMode() == GameMode.Classic && txtQuest != null) txtQuest.Value = IntText.Of(powers.collected);
    }

    protected override void OnUpdate()
    {
        if (current != target) current += current < target ? 1 : -1;
        if (txtCoin != null && _shown != current)
        {
            _shown = current;
            txtCoin.Value = IntText.Of(current);
        }
    }

    public void NextLevel()
    {
        Eventon<GameState>.Trigger(GameState.Next);
        if (btnNext != null) btnNext.Interactable = false;
        Hide();
        UIReady.Show();
    }

    private void Next()
    {
        if (GameManager.GetCurrentGameMode() == GameMode.Classic) NextLevel();
        FlowSteps.Interstitial(GameObject);
    }

    private void Home()
    {
        FlowSteps.Interstitial(GameObject);
        // Without this the won game's tallies (its coins, its score) would carry into the next one
        // and its coins be paid a second time.
        Eventon<GameState>.Trigger(GameState.Clean);
        UIGameplay.Hide();
        UIMain.Show();
        Hide();
    }
}

/// <summary>Steps the ready and result screens share: their sound, the level-end ad, the retry report.</summary>
internal static class FlowSteps
{
    public static void Sound(bool win)
    {
        var sounds = Singleton<SoundsManager>.Instance;
        sounds?.Play(AudioKind.Effect, win ? sounds.sfxWin : sounds.sfxSmoke, false);
    }

    public static void Interstitial(SceneObject screen)
    {
        ZORQReport.reportEvent("iner_arrive", null);
        // -1: the publisher layer uses the level of its last level start.
        if (ZORQManager.showOrLoadAdvertmentByParam("levelend_it", screen, -1)) ZORQReport.reportEvent("iner_trigger", null);
    }

    public static void RetryReport() =>
        ZORQReport.reportEvent(GameManager.GetCurrentGameMode() + "_times", new OrderedDictionary<string, string> { ["action"] = "retry" });
}
