using System.Numerics;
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

    /// <summary>The Endless best score (a completed field ends an Endless game here); empty in Classic.</summary>
    public Text? txtBest;

    /// <summary>Confetti behind the panel and the reward's coins flying to the balance above it.</summary>
    public Particles? confetti;
    public Particles? flyingCoins;
    public Transform? coinTarget;

    /// <summary>Seconds before the balance starts counting: the first coins are on their way.</summary>
    public const float CoinsArrive = 0.45f;
    public const float RollSeconds = 0.6f;

    private int _shown = int.MinValue;
    private CountUp _reward;
    private CountUp _coin;
    private float _wait;
    private readonly Action _onNext;
    private readonly Action _onHome;

    // The screen is reused: its handlers are made with it.
    public UIWin()
    {
        _onNext = Next;
        _onHome = Home;
    }

    protected override void OnEnable()
    {
        FlowSteps.Sound(true);
        _shown = int.MinValue;
        var money = Singleton<MoneysManager>.Instance;
        var levels = Singleton<LevelManager>.Instance;
        var before = money?.GetMoneyData().coin ?? 0;
        var reward = 0;
        if (txtReward != null && money != null && levels != null)
        {
            reward = levels.winReward + money.coinCollected;
            _reward.Snap(0);
            _reward.RollTo(reward, RollSeconds);
            txtReward.Value = CountText.Plus(0);
            var quests = money.questCollected;
            // The HUD's coin counter keeps the old balance and counts in with the panel below.
            if (reward > 0) money.coinOnShow = before;
            money.IncomeCoin(reward);
            money.collectedPaid = true;
            money.IncomeQuest(quests);
        }
        else _reward.Snap(0);
        if (txtCoin != null && money != null)
        {
            target = money.GetMoneyData().coin;
            // The balance counts the reward in as its coins arrive, from what it was before.
            current = reward > 0 ? Math.Min(before, target) : money.savedCoin;
        }
        _coin.Snap(current);
        if (txtCoin != null)
        {
            _shown = current;
            txtCoin.Value = IntText.Of(current);
        }
        _wait = CoinsArrive;
        Celebrate(reward);
        var game = Singleton<GameManager>.Instance;
        var powers = Singleton<PowerManager>.Instance;
        if (game == null || powers == null) return;
        // The screen is reused: its handlers are made once.
        UiKit.Bind(btnNext, _onNext);
        UiKit.Bind(btnHome, _onHome);
        UiKit.Say(txtTitle, "win");
        UiKit.Say(txtNext, "next");
        if (game.GetGameMode() == GameMode.Classic && txtQuest != null) txtQuest.Value = IntText.Of(powers.collected);
        FlowSteps.ShowBest(txtBest);
    }

    protected override void OnUpdate()
    {
        var dt = Scene.Time.UnscaledDeltaTime;
        if (txtReward != null && _reward.Step(dt)) txtReward.Value = CountText.Plus(_reward.Shown);
        if (_wait > 0)
        {
            _wait -= dt;
            // The first coins land: the balance starts counting with a chime.
            if (_wait <= 0 && current != target && Singleton<SoundsManager>.Instance is { } sounds)
                sounds.Play(AudioKind.Effect, sounds.sfxCoin, false);
        }
        else if (current != target)
        {
            // Rolls from wherever the counter stands toward its goal, and never past it.
            if (_coin.Shown != current) _coin.Snap(current);
            _coin.RollTo(target, RollSeconds);
            _coin.Step(dt);
            current = _coin.Shown;
        }
        if (txtCoin != null && _shown != current)
        {
            _shown = current;
            txtCoin.Value = IntText.Of(current);
        }
        LeadCoinCounters(current, target);
    }

    protected override void OnDisable() => ReleaseCoinCounters();

    /// <summary>Coin counters elsewhere (the HUD's) show what the panel shows until it has counted the payment in.</summary>
    internal static void LeadCoinCounters(int shown, int target)
    {
        var money = Singleton<MoneysManager>.Instance;
        if (money == null || money.coinOnShow < 0) return;
        money.coinOnShow = shown == target ? -1 : shown;
    }

    internal static void ReleaseCoinCounters()
    {
        if (Singleton<MoneysManager>.Instance is { } money) money.coinOnShow = -1;
    }

    // Made with the screen, which is built before play: its first win then makes nothing.
    private readonly Color[] _confettiColors =
    {
        Color.FromHex("#FFC94D"), Color.FromHex("#FF6B8B"), Color.FromHex("#5CE1E6"),
        Color.FromHex("#8BE37A"), Color.FromHex("#B58CFF"), Color.White,
    };

    private void Celebrate(int reward)
    {
        if (confetti != null)
        {
            confetti.Clear();
            // Two cannons at the bottom corners and a burst of stars from behind the panel.
            for (var i = 0; i < 90; i++)
            {
                var left = (i & 1) == 0;
                var angle = (left ? 72f : 108f) + confetti.Range(-12f, 12f);
                var rad = angle * MathF.PI / 180f;
                var speed = confetti.Range(2500f, 3300f);
                confetti.Emit(new Particle
                {
                    Position = new Vector2(left ? -500f : 500f, -980f),
                    Velocity = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * speed,
                    Age = -confetti.Range(0f, 0.25f),
                    Life = confetti.Range(1.3f, 1.9f),
                    Size = confetti.Range(16f, 28f),
                    Rotation = confetti.Range(0f, 360f),
                    Spin = confetti.Range(-540f, 540f),
                    Color = _confettiColors[i % _confettiColors.Length],
                });
            }
            confetti.Burst(new Vector2(0, 280), 40, Color.FromHex("#FFE9A8"), Color.White, 1500f, 2400f, 16f, 26f, 1.0f);
        }
        if (flyingCoins != null)
        {
            flyingCoins.Clear();
            if (reward <= 0 || txtReward == null || coinTarget == null) return;
            var from = txtReward.Transform.Position2 + new Vector2(-60, 0);
            var to = coinTarget.Position2;
            var n = Math.Clamp(3 + reward / 10, 3, 14);
            for (var i = 0; i < n; i++)
                flyingCoins.Fly(from + new Vector2(flyingCoins.Range(-40f, 40f), flyingCoins.Range(-30f, 30f)), to,
                    Color.FromHex("#FFC83D"), 46f, 0.6f, 0.12f + i * 0.045f);
        }
    }

    // Back goes on, as the main button does (in Endless that button only offers the level-end ad).
    public override void OnBackPressed()
    {
        if (btnNext is { Interactable: true, IsActiveAndEnabled: true }) btnNext.Click();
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

    /// <summary>"Best" and the Endless best score, marked when this game set it; nothing in Classic.</summary>
    public static void ShowBest(Text? txtBest)
    {
        if (txtBest == null) return;
        var best = Singleton<EndlessBestManager>.Instance;
        if (best == null || GameManager.GetCurrentGameMode() != GameMode.Endless)
        {
            txtBest.Value = "";
            return;
        }
        txtBest.Value = ZORQLocalization.getString(best.IsNewBest() ? "newbest" : "best") + " " + IntText.Of(best.GetBest());
    }

    public static void RetryReport() =>
        ZORQReport.reportEvent(GameManager.GetCurrentGameMode() + "_times", "action", "retry");
}
