using Numbrise.Engine;
using Numbrise.Game.Ads;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.Scene;
using Zorq;
using Zorq.advertisement;

namespace Numbrise.Game.UI;

/// <summary>How far the player is toward opening Endless by rewarded views, and the button to watch one.</summary>
public sealed partial class UIUnlockMode : AdvertListener
{
    public const string TAG = "UIUnlockMode adver";
    public const string ADNAME = "magicitem_rw";

    public GameMode mode;
    public Button? btnClose;
    public Button? btnBuy;
    public Button? btnReward;
    public Image? imgAdProgress;
    public Text? txtTitle;
    public Text? txtPrice;
    public Text? txtAdProgress;
    public Text? txtUnlockReward;

    private readonly Eventon<EndlessMode>.Delegate _onEndlessMode;
    private readonly Eventon<AdStates>.Delegate _onAdState;
    private bool _subscribed;
    // Our ad is up: its outcome goes to the bus, and the next outcome there is ours.
    private bool _awaitingAd;
    private bool _adShowing;
    private bool _rewarded;
    private float _poll;
    // The screen is reused: its handlers are made with it, not at each opening.
    private readonly Action _onClose = Hide, _onBuy, _onReward;

    public UIUnlockMode()
    {
        _onBuy = Buy;
        _onReward = Reward;
        _onEndlessMode = OnEndlessMode;
        _onAdState = OnAdState;
    }

    protected override void OnEnable()
    {
        UiKit.Say(txtTitle, "unlockmode");
        UiKit.Say(txtUnlockReward, "unlockreward");
        UiKit.Say(txtPrice, "storesoon");
        UiKit.Bind(btnClose, _onClose);
        UiKit.Bind(btnBuy, _onBuy);
        UiKit.Bind(btnReward, _onReward);
        // No payment store here: the buy button only says so.
        if (btnBuy != null) btnBuy.Interactable = false;
        _awaitingAd = false;
        _adShowing = false;
        Eventon<EndlessMode>.EventStatic += _onEndlessMode;
        _subscribed = true;
        ZORQManager.loadAdvertmentIfNot(ADNAME, GameObject);
        Display(mode);
    }

    protected override void OnDisable()
    {
        if (_subscribed) Eventon<EndlessMode>.EventStatic -= _onEndlessMode;
        _subscribed = false;
        // Put aside, it hears nothing more of the ad it was waiting for, as a closed screen never did.
        _awaitingAd = false;
        _adShowing = false;
        _rewarded = false;
    }

    public void OnEndlessMode(EndlessMode _) => Display(mode);

    private bool Reached
    {
        get
        {
            var p = PurchasingManager.Instance;
            return p != null && (p.GetModeData().isUnlock || p.GetModeData().rewarded >= p.GetRewardUnlockEndless());
        }
    }

    public void Display(GameMode param)
    {
        mode = param;
        var purchasing = PurchasingManager.Instance;
        if (imgAdProgress == null || txtTitle == null || txtPrice == null || txtAdProgress == null || purchasing == null || mode != GameMode.Endless) return;
        UiKit.Say(txtTitle, "unlockendless");
        var count = purchasing.GetModeData().rewarded;
        var goal = purchasing.GetRewardUnlockEndless();
        txtAdProgress.Value = IntText.Ratio(count, goal);
        imgAdProgress.FillAmount = goal <= 0 ? 1f : Math.Clamp((float)count / goal, 0f, 1f);
        if (Reached)
        {
            if (btnBuy != null && btnReward != null)
            {
                btnBuy.Interactable = false;
                btnReward.Interactable = false;
            }
            UiKit.Say(txtUnlockReward, "endlessopen");
            return;
        }
        if (btnReward != null) btnReward.Interactable = ZORQManager.isLoadAdvertment(ADNAME);
    }

    public void Buy()
    {
        var purchasing = PurchasingManager.Instance;
        if (purchasing != null && mode == GameMode.Endless) purchasing.BuyEndlessMode();
    }

    /// <summary>Shows the rewarded ad; the next outcome on the bus counts one view when it is a finished one.</summary>
    public void Reward()
    {
        if (PurchasingManager.Instance == null || Reached) return;
        if (!ZORQManager.isLoadAdvertment(ADNAME))
        {
            // Nothing to show yet: ask for one and wait, so an outcome of some other ad is never counted.
            ZORQManager.loadAdvertmentIfNot(ADNAME, GameObject);
            if (btnReward != null) btnReward.Interactable = false;
            return;
        }
        _awaitingAd = true;
        _rewarded = false;
        Eventon<AdStates>.EventDynamic += _onAdState;
        if (!ZORQManager.showOrLoadAdvertment(ADNAME, GameObject))
        {
            _awaitingAd = false;
            Eventon<AdStates>.EventDynamic -= _onAdState;
        }
    }

    private void OnAdState(AdStates state)
    {
        // One-shot: whatever comes first uses it up.
        var ours = _awaitingAd;
        _awaitingAd = false;
        if (!ours || IsDestroyed) return;
        var purchasing = PurchasingManager.Instance;
        if (state == AdStates.Finish && mode == GameMode.Endless && purchasing != null) purchasing.UnlockEndlessMode();
        else Display(mode);
    }

    protected override void OnUpdate()
    {
        if (btnReward == null || btnReward.Interactable || _awaitingAd || Reached) return;
        _poll += Scene.Time.UnscaledDeltaTime;
        if (_poll < 1f) return;
        _poll = 0;
        if (ZORQManager.isLoadAdvertment(ADNAME)) btnReward.Interactable = true;
    }

    private static void LogCallback(string name) => ZORQUtil.ZORQLog(ZORQUtil.LOG_TYPE_DEBUG, TAG, name);

    public void onAdLoaded(int type, string position)
    {
        LogCallback("onAdLoaded");
        if (!IsDestroyed && btnReward != null && !Reached) btnReward.Interactable = true;
    }

    public void onAdShowed(int type, string position)
    {
        LogCallback("onAdShowed");
        if (IsDestroyed || !_awaitingAd) return;
        _adShowing = true;
        AdController.OnAdState(AdStates.Show);
    }

    public void onAdClicked(int type, string position) => LogCallback("onAdClicked");

    public void onAdRewarded(int type, string position)
    {
        LogCallback("onAdRewarded");
        if (!IsDestroyed) _rewarded = true;
    }

    public void onAdError(int type, string position, string error)
    {
        LogCallback("onAdError");
        if (IsDestroyed || !_awaitingAd) return;
        if (_adShowing) return;
        // It never came up: nothing will finish, so stop waiting.
        _awaitingAd = false;
        Eventon<AdStates>.EventDynamic -= _onAdState;
        Display(mode);
    }

    public void onAdFinished(int type, string position)
    {
        LogCallback("onAdFinished");
        if (IsDestroyed || !_adShowing) return;
        _adShowing = false;
        // A view closed before its end is reported as skipped and counts nothing.
        AdController.OnAdState(_rewarded ? AdStates.Finish : AdStates.Skipped);
        _rewarded = false;
    }
}

/// <summary>The main screen's Endless button: starts an Endless game once open, else shows the unlock screen.</summary>
public sealed class BtnEndlessMode : Component
{
    public Image? imgLock;
    private Button? mThisButton;
    private readonly Eventon<EndlessMode>.Delegate _onEndlessMode;
    private readonly Action _onClick = OnClick;
    private bool _subscribed;

    public BtnEndlessMode() => _onEndlessMode = OnEndlessMode;

    protected override void OnEnable()
    {
        Eventon<EndlessMode>.EventStatic += _onEndlessMode;
        _subscribed = true;
        mThisButton = GetComponent<Button>();
        var purchasing = PurchasingManager.Instance;
        if (mThisButton == null || imgLock == null || purchasing == null || Singleton<GameManager>.Instance == null) return;
        if (purchasing.GetModeData().isUnlock) ClearLock();
        UiKit.Bind(mThisButton, _onClick);
    }

    protected override void OnDisable()
    {
        if (_subscribed) Eventon<EndlessMode>.EventStatic -= _onEndlessMode;
        _subscribed = false;
    }

    private static void OnClick()
    {
        var purchasing = PurchasingManager.Instance;
        var game = Singleton<GameManager>.Instance;
        if (purchasing == null || game == null) return;
        if (purchasing.GetModeData().isUnlock)
        {
            game.SetGameMode(GameMode.Endless);
            UIGameplay.Show();
            UIReady.Show();
            UIMain.Hide();
            ZORQReport.reportEvent("endless_play_click", null);
            return;
        }
        UIUnlockMode.Show();
        Dialog<UIUnlockMode>.Instance?.Display(GameMode.Endless);
    }

    public void OnEndlessMode(EndlessMode param)
    {
        if (param.isUnlock) ClearLock();
    }

    /// <summary>Whether the lock is still drawn over the button.</summary>
    public bool IsLocked => imgLock != null && imgLock.Color.A > 0;

    private void ClearLock()
    {
        if (imgLock == null) return;
        // The lock is drawn in pieces: every one of them goes clear.
        Clear(imgLock.Transform);
    }

    private static void Clear(Transform t)
    {
        if (t.Owner.GetComponent<Image>() is { } img)
        {
            img.Color = img.Color.WithAlpha(0f);
            img.OutlineColor = img.OutlineColor.WithAlpha(0f);
        }
        if (t.Owner.GetComponent<Text>() is { } txt) txt.Color = txt.Color.WithAlpha(0f);
        for (var i = 0; i < t.ChildCount; i++) Clear(t.GetChild(i));
    }
}
