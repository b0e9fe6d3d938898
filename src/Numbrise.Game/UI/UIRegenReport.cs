using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Zorq;
using Zorq.advertisement;

namespace Numbrise.Game.UI;

/// <summary>
/// Out of hearts: one heart for a rewarded ad, or the shop. The screen is kept when it closes, so it
/// still hears the ad it started (the ad plays after the screen is gone) and pays its heart.
/// </summary>
public sealed class UIRegenReport : Dialog<UIRegenReport>, AdvertListener
{
    public const string TAG = "UIRegenReport adver";
    public const string ADNAME = "magicitem_rw";

    public Button? btnClose;
    public Button? btnIAP;
    /// <summary>
    /// Set by onAdRewarded and used up by onAdFinished; cleared before each ad so an old reward
    /// cannot count for a new one.
    /// </summary>
    public bool ifReward;
    public Text? txtDwtw;
    public Text? txtBuynow;
    public Text? txtTitle;

    // The heart is for the ad this screen asked for, not for any later view that reaches it.
    private bool _awaitingAd;

    public static void Show() => Open();
    public static void Hide() => Close();

    protected override void OnEnable()
    {
        UiKit.Say(txtTitle, "noheart");
        UiKit.Bind(btnClose, Hide);
        UiKit.Bind(btnIAP, WatchOrBuy);
        UiKit.Say(txtDwtw, "dwtw");
        UiKit.Say(txtBuynow, "watch");
        if (ZORQManager.loadAdvertmentIfNot(ADNAME, GameObject))
        {
            ZORQReport.reportEvent("heart_finish_imp", null);
            btnIAP?.GameObject.SetActive(true);
            txtDwtw?.GameObject.SetActive(true);
            return;
        }
        var money = Singleton<MoneysManager>.Instance;
        if (money != null && money.GetMoneyData().quest > 0)
        {
            UiKit.Say(txtBuynow, "buynow");
            return;
        }
        ZORQReport.reportEvent("heart_finish_imp_noad", null);
        btnIAP?.GameObject.SetActive(false);
        txtDwtw?.GameObject.SetActive(false);
    }

    private void WatchOrBuy()
    {
        // Readiness may have changed since the screen opened, so the press follows the present
        // state and not the label.
        if (ZORQManager.loadAdvertmentIfNot(ADNAME, GameObject))
        {
            ZORQReport.reportEvent("heart_finish_click", null);
            ifReward = false;
            // Set before the ad is asked for, so a callback that comes during that call already
            // counts.
            _awaitingAd = true;
            ZORQManager.showOrLoadAdvertment(ADNAME, GameObject);
        }
        else
        {
            ZORQReport.reportEvent("heart_finish_click_noad", null);
            UIShopIAP.Show();
        }
        Hide();
    }

    private static void LogCallback(string name) => ZORQUtil.ZORQLog(ZORQUtil.LOG_TYPE_DEBUG, TAG, name);

    public void onAdLoaded(int type, string position)
    {
        LogCallback("onAdLoaded");
        // Matters only while the screen is up with its button hidden; otherwise the impression
        // would be reported a second time.
        if (!IsActiveAndEnabled || btnIAP == null || btnIAP.GameObject.ActiveSelf) return;
        ZORQReport.reportEvent("heart_finish_imp", null);
        btnIAP.GameObject.SetActive(true);
        txtDwtw?.GameObject.SetActive(true);
    }

    public void onAdShowed(int type, string position)
    {
        LogCallback("onAdShowed");
        if (_awaitingAd) ZORQReport.reportEvent("heart_finish_rwshowed", null);
    }

    public void onAdClicked(int type, string position) => LogCallback("onAdClicked");

    public void onAdRewarded(int type, string position)
    {
        LogCallback("onAdRewarded");
        if (_awaitingAd) ifReward = true;
    }

    public void onAdError(int type, string position, string error) => LogCallback("onAdError");

    public void onAdFinished(int type, string position)
    {
        LogCallback("onAdFinished");
        if (!_awaitingAd) return;
        _awaitingAd = false;
        if (!ifReward) return;
        ifReward = false;
        if (Singleton<MoneysManager>.Instance is not { } money) return;
        money.IncomeHeart(1);
        // The ad closes onto the screen it was asked from: say what it paid.
        UIGetFree.Present(Reward.Leaf, 1, "heartadtitle");
    }
}
