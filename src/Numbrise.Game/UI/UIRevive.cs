using System.Collections;
using System.Numerics;
using Numbrise.Engine;
using Numbrise.Game.Ads;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Scene;
using Zorq;
using Zorq.advertisement;

namespace Numbrise.Game.UI;

/// <summary>The second-chance offer after a loss: a rewarded ad when online, coins when offline.</summary>
public sealed partial class UIRevive : Dialog<UIRevive>, AdvertListener
{
    public const string TAG = "UIRevive adver";
    public const string ADNAME_CONTINUE = "magicitem_rw";
    /// <summary>
    /// Carries the length from the static Show to OnEnable, since Open takes no argument. Zero
    /// means no length was given.
    /// </summary>
    public static int setCoolDown;

    public int time;
    public int cooldown = 5;
    public Text? txtTime;
    public Text? txtTitle;
    public Text? txtCoinPrice;
    public Text? txtContinue;
    public Text? txtWatch;
    public Button? btnAdRevive;
    public Button? btnCoinRevive;
    /// <summary>Declines the offer: straight on to the lose screen instead of waiting out the countdown.</summary>
    public Button? btnNoThanks;
    public Text? txtNoThanks;
    public string adTitle = "";
    public string coinTitle = "";
    /// <summary>
    /// Set by onAdRewarded and read in OnUpdate once ifFinished is up, so the reward has to be
    /// noted before the finish is handled.
    /// </summary>
    public bool ifReward;
    public bool ifFinished;

    /// <summary>Where the offer buttons stand: one in the middle, or both side by side.</summary>
    public Vector2 singleOfferSize = new(640, 170);
    public Vector2 pairOfferSize = new(380, 170);
    public float pairOfferX = 205;

    /// <summary>Pulses the countdown number on each tick.</summary>
    public Animator? timeAnimator;

    private Routine? _countdown;
    private Eventon<GameState>.Delegate? _onGameState;
    private Eventon<AdStates>.Delegate? _onAdState;
    private bool _subscribed;
    // The ad outcome is only ours while the offer the player tapped is still up.
    private bool _awaitingAd;

    public static void Show(int cooldownSecond)
    {
        var mode = GameManager.GetCurrentGameMode();
        string suffix;
        // A player who can pay is offered the coin revive whether or not an ad can be shown.
        var adReady = ZORQManager.loadAdvertmentIfNot(ADNAME_CONTINUE, null);
        if (adReady || CanPayCoins())
        {
            if (cooldownSecond != 0) setCoolDown = cooldownSecond;
            Open();
            suffix = "_imp";
        }
        else
        {
            UILose.Show();
            suffix = "_imp_noad";
        }
        ZORQReport.reportEvent("revive_" + mode + suffix, null);
    }

    public static void Hide()
    {
        setCoolDown = 0;
        Close();
    }

    protected override void OnEnable()
    {
        _onGameState ??= OnGameState;
        Eventon<GameState>.EventStatic += _onGameState;
        _subscribed = true;
        ifReward = false;
        ifFinished = false;
        _awaitingAd = false;

        if (setCoolDown != 0) cooldown = setCoolDown;
        time = cooldown;
        var sounds = Singleton<SoundsManager>.Instance;
        sounds?.Play(AudioKind.Effect, sounds.sfxSmoke, false);

        UiKit.Say(txtContinue, "continues");
        UiKit.Say(txtWatch, "watch");
        UiKit.Say(txtNoThanks, "nothanks");
        UiKit.Bind(btnNoThanks, Decline);
        adTitle = ZORQLocalization.getString("adtitle");
        coinTitle = ZORQLocalization.getString("cointitle");
        var adLoaded = ZORQManager.loadAdvertmentIfNot(ADNAME_CONTINUE, GameObject);

        btnAdRevive?.GameObject.SetActive(false);
        btnCoinRevive?.GameObject.SetActive(false);
        if (txtTitle != null) txtTitle.Value = "";

        StartCountdown(0f);
        // Online with an ad in hand the ad is offered; coins whenever they pay for the revive, and
        // offline in any case (too few then asks for the shop).
        var adOffer = adLoaded && AdController.IsConnecting();
        if (adOffer) SetupAdOffer();
        if (!adOffer || CanPayCoins()) SetupCoinOffer();
        ArrangeOffers();
    }

    /// <summary>The balance covers the coin revive.</summary>
    public static bool CanPayCoins()
    {
        var game = Singleton<GameManager>.Instance;
        var money = Singleton<MoneysManager>.Instance;
        return game != null && money != null && money.GetMoneyData().coin >= game.coinToRevive;
    }

    private void ArrangeOffers()
    {
        var ad = btnAdRevive != null && btnAdRevive.GameObject.ActiveSelf;
        var coin = btnCoinRevive != null && btnCoinRevive.GameObject.ActiveSelf;
        var both = ad && coin;
        Place(btnAdRevive, both ? -pairOfferX : 0, both);
        Place(btnCoinRevive, both ? pairOfferX : 0, both);
        if (both && txtTitle != null) txtTitle.Value = ZORQLocalization.getString("adorcointitle");
    }

    private void Place(Button? b, float x, bool pair)
    {
        if (b == null) return;
        var p = b.Transform.LocalPosition;
        b.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
        var size = pair ? pairOfferSize : singleOfferSize;
        if (b.GameObject.GetComponent<Image>() is { } img) img.Size = size;
        if (b.GameObject.Transform.Find("Text")?.Owner.GetComponent<Text>() is { } label) label.Size = new Vector2(size.X - 30, size.Y);
    }

    protected override void OnDisable()
    {
        if (_subscribed) Eventon<GameState>.EventStatic -= _onGameState;
        _subscribed = false;
        _awaitingAd = false;
    }

    private string ModeName => GameManager.GetCurrentGameMode().ToString();

    private void StartCountdown(float delay)
    {
        // A step still pending from before the ad would tick alongside the new one: drop it.
        StopRoutine(_countdown);
        _countdown = StartRoutine(Countdown(delay));
    }

    /// <summary>
    /// Counts down before showing. From time 5 with no delay it shows 4 at once, then 3, 2, 1 and 0
    /// a second apart, and the next pass finds 0 and ends the offer: five seconds in all.
    /// </summary>
    private IEnumerator Countdown(float delay)
    {
        yield return Wait.Seconds(delay);
        while (true)
        {
            if (time <= 0)
            {
                time = 0;
                ShowTime();
                // Drops the other routines of this screen before leaving; the yield break below
                // ends this one.
                StopAllRoutines();
                Hide();
                UILose.Show();
                yield break;
            }
            time--;
            ShowTime();
            yield return Wait.Seconds(1f);
        }
    }

    private void Decline()
    {
        if (_awaitingAd) return; // an ad the player asked for is on its way: its outcome decides
        StopAllRoutines();
        Hide();
        UILose.Show();
    }

    private void ShowTime()
    {
        if (txtTime == null) return;
        txtTime.Value = IntText.Of(time);
        timeAnimator?.Play("animTick");
    }

    private void SetupAdOffer()
    {
        if (btnAdRevive == null) return;
        if (txtTitle != null) txtTitle.Value = adTitle;
        btnAdRevive.GameObject.SetActive(true);
        UiKit.Bind(btnAdRevive, OnAdRevive);
    }

    private void OnAdRevive()
    {
        // A reward left from an earlier try must not pay for this one.
        ifReward = false;
        ZORQManager.showOrLoadAdvertment(ADNAME_CONTINUE, GameObject);
        ZORQReport.reportJoinedEvent("revive_", ModeName, "_click");
        _onAdState ??= OnAdState;
        _awaitingAd = true;
        Eventon<AdStates>.EventDynamic += _onAdState;
    }

    private void OnAdState(AdStates state)
    {
        // One-shot: used up by whatever comes first; ignored once the offer is gone.
        if (!_awaitingAd || IsDestroyed || !IsActiveAndEnabled) return;
        // Finish revives at once. Skipped and Failed go on counting from the time left: with 3 on
        // screen, the next number is 2. Other states keep the wait open.
        switch (state)
        {
            case AdStates.Finish:
                _awaitingAd = false;
                Eventon<GameState>.Trigger(GameState.Revive);
                break;
            case AdStates.Skipped:
            case AdStates.Failed:
                _awaitingAd = false;
                StartCountdown(0f);
                break;
        }
    }

    private void SetupCoinOffer()
    {
        var game = Singleton<GameManager>.Instance;
        // Without the game or money manager the button stays hidden, so a price that cannot be
        // charged is not offered.
        if (btnCoinRevive == null || game == null || Singleton<MoneysManager>.Instance == null) return;
        if (txtCoinPrice != null) txtCoinPrice.Value = IntText.Of(game.coinToRevive);
        if (txtTitle != null) txtTitle.Value = coinTitle;
        btnCoinRevive.GameObject.SetActive(true);
        UiKit.Bind(btnCoinRevive, OnCoinRevive);
    }

    private void OnCoinRevive()
    {
        var game = Singleton<GameManager>.Instance;
        var money = Singleton<MoneysManager>.Instance;
        if (game == null || money == null) return;
        if (money.GetMoneyData().coin < game.coinToRevive)
        {
            UIShopIAP.Show();
            return;
        }
        if (!money.PayCoin(game.coinToRevive)) return;
        Eventon<GameState>.Trigger(GameState.Revive);
    }

    protected override void OnUpdate()
    {
        // onAdFinished only raises the flag; the work happens here, in the screen's own update,
        // and once per flag.
        if (!ifFinished) return;
        ifFinished = false;
        // The bus outcome of this same ad follows shortly: it must not act a second time.
        _awaitingAd = false;
        if (ifReward)
        {
            ifReward = false;
            Eventon<GameState>.Trigger(GameState.Revive);
        }
        else StartCountdown(0f);
    }

    public void OnGameState(GameState param)
    {
        // The one place that closes the screen on a revive, whichever route triggered it. Stopping
        // the routines keeps a pending tick from opening the lose screen over the revived game.
        if (param != GameState.Revive) return;
        StopAllRoutines();
        Hide();
    }

    private static void LogCallback(string name) => ZORQUtil.ZORQLog(ZORQUtil.LOG_TYPE_DEBUG, TAG, name);

    public void onAdLoaded(int type, string position)
    {
        LogCallback("onAdLoaded");
        // An ad that arrives while the coin offer is up is offered beside it.
        if (!IsActiveAndEnabled || time <= 0 || btnAdRevive == null || btnAdRevive.GameObject.ActiveSelf || !AdController.IsConnecting()) return;
        SetupAdOffer();
        ArrangeOffers();
    }

    public void onAdShowed(int type, string position)
    {
        LogCallback("onAdShowed");
        ZORQReport.reportJoinedEvent("revive_", ModeName, "_rwshowed");
    }

    public void onAdClicked(int type, string position) => LogCallback("onAdClicked");

    public void onAdRewarded(int type, string position)
    {
        // Only noted here; nothing is granted until the ad has finished.
        ifReward = true;
        LogCallback("onAdRewarded");
    }

    public void onAdError(int type, string position, string error) => LogCallback("onAdError");

    public void onAdFinished(int type, string position)
    {
        LogCallback("onAdFinished");
        ifFinished = true;
    }
}
