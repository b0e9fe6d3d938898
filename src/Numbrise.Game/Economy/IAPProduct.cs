using Numbrise.Engine;
using Numbrise.Game.Ads;
using Numbrise.Game.Core;
using Numbrise.Game.Scene;
using Numbrise.Game.UI;
using Zorq;
using Zorq.advertisement;

namespace Numbrise.Game.Economy;

/// <summary>The offer of one coin-shop entry: three tiers priced in quest items.</summary>
public class ItemProperty
{
    public ItemKind kind;
    public int tutorialPrice;
    public int firstPrice;
    public int secondPrice;
    public int thirdPrice;
    public int firstValue;
    public int secondValue;
    public int thirdValue;
}

/// <summary>
/// A coin-shop entry. An item entry (hearts, pushup, magic) trades quest items for items in the tier
/// the player's quest items reach; without enough quest items for that tier it offers one item for a
/// rewarded ad. A pack entry (kind None) pays its catalogue row for a rewarded ad.
/// </summary>
public class IAPProduct : Component, AdvertListener
{
    public const string TAG = "IAPProduct adver";
    public const string ADNAME = "magicitem_rw";

    public bool ifReward;
    public bool ifFinished;
    public float timeout;
    public int price;
    public int value;
    public int mainIndex;
    public int subIndex;
    public Button? btnBuy;
    public Text? txtCoin;
    public Text? txtHeart;
    public Text? txtPushup;
    public Text? txtMagic;
    public Text? txtPropertyPrice;
    public Text? txtIAPPrice;
    public ItemProperty property = new();
    public SceneObject? propertyPanel;
    public SceneObject? iapPanel;

    /// <summary>The current offer is the ad one (no tier the player can pay in full).</summary>
    public bool IsAdOffer { get; private set; }

    private Eventon<MoneyData>.Delegate? _onReload;
    private bool _subscribed;
    // An ad asked for by this entry is on screen; only its outcome is ours to report.
    private bool _adShowing;

    protected override void OnEnable()
    {
        Init();
        _onReload ??= OnReload;
        Eventon<MoneyData>.EventStatic += _onReload;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (_subscribed) Eventon<MoneyData>.EventStatic -= _onReload;
        _subscribed = false;
    }

    public void Init()
    {
        ZORQManager.loadAdvertmentIfNot(ADNAME, GameObject);
        UiKit.Bind(btnBuy, OnClick);
        Display();
    }

    public void OnReload(MoneyData _) => Display();

    private string KindName => property.kind.ToString();

    /// <summary>
    /// The tier reached by the player's quest items. A tier is only ever sold for its full price: with
    /// fewer quest items than that, the ad offer (one item) stands.
    /// </summary>
    public void GetPriceAndValue()
    {
        var money = Singleton<MoneysManager>.Instance;
        var q = money?.GetMoneyData().quest ?? 0;
        var p = property;
        if (q <= 0) (price, value) = (0, 1);
        else if (q < p.secondPrice) (price, value) = (p.firstPrice, p.firstValue);
        else if (q < p.thirdPrice) (price, value) = (p.secondPrice, p.secondValue);
        else (price, value) = (p.thirdPrice, p.thirdValue);
        IsAdOffer = q <= 0 || q < price || value <= 0;
        if (IsAdOffer) (price, value) = (0, 1);
    }

    public void Display()
    {
        var purchasing = PurchasingManager.Instance;
        if (purchasing == null || Singleton<MoneysManager>.Instance == null) return;
        GetPriceAndValue();
        var row = purchasing.GetProduct(mainIndex);
        Amount(txtCoin, row?.coinValue ?? 0);
        Amount(txtHeart, row?.heartValue ?? 0);
        Amount(txtPushup, row?.pushupValue ?? 0);
        Amount(txtMagic, row?.magicValue ?? 0);
        if (property.kind == ItemKind.None)
        {
            // A pack is paid with an ad: the button waits for one.
            iapPanel?.SetActive(true);
            propertyPanel?.SetActive(false);
            if (btnBuy != null) btnBuy.Interactable = ZORQManager.loadAdvertmentIfNot(ADNAME, GameObject);
            return;
        }
        if (IsAdOffer)
        {
            iapPanel?.SetActive(true);
            propertyPanel?.SetActive(false);
            Amount(KindText(), value);
            if (txtPropertyPrice != null) txtPropertyPrice.Value = IntText.Of(price) + "   ";
            var ready = ZORQManager.loadAdvertmentIfNot(ADNAME, GameObject);
            if (btnBuy != null) btnBuy.Interactable = ready;
            ZORQReport.reportJoinedEvent("prop_home_", KindName, ready ? "_imp" : "_imp_noad");
            return;
        }
        if (btnBuy != null) btnBuy.Interactable = true;
        iapPanel?.SetActive(false);
        propertyPanel?.SetActive(true);
        if (txtPropertyPrice != null) txtPropertyPrice.Value = IntText.Of(price) + "  ";
        Amount(KindText(), value);
    }

    private static void Amount(Text? t, int amount)
    {
        if (t != null) t.Value = "+" + IntText.Of(amount);
    }

    private Text? KindText() => property.kind switch
    {
        ItemKind.Heart => txtHeart,
        ItemKind.Pushup => txtPushup,
        ItemKind.Magic => txtMagic,
        _ => null,
    };

    public void OnClick()
    {
        var money = Singleton<MoneysManager>.Instance;
        if (property.kind == ItemKind.None)
        {
            ShowAd();
            ZORQReport.reportJoinedEvent("prop_home_", KindName, "_click");
            return;
        }
        if (money == null) return;
        GetPriceAndValue();
        if (IsAdOffer)
        {
            ShowAd();
            return;
        }
        Credit(money, value);
        money.PayQuest(price);
        if (btnBuy != null) ObjectsManager.Instance?.Use(ObjectKind.FxPayQuest, btnBuy.Transform, false, true);
    }

    private void ShowAd()
    {
        ifReward = false;
        ifFinished = false;
        ZORQManager.showOrLoadAdvertment(ADNAME, GameObject);
    }

    private void Credit(MoneysManager money, int amount)
    {
        switch (property.kind)
        {
            case ItemKind.Magic: money.IncomeMagic(amount); break;
            case ItemKind.Pushup: money.IncomePushup(amount); break;
            case ItemKind.Heart: money.IncomeHeart(amount); break;
        }
    }

    /// <summary>What a watched ad pays: a pack's catalogue row, or the item offer of the moment.</summary>
    public void ProductReward()
    {
        var money = Singleton<MoneysManager>.Instance;
        if (money == null) return;
        if (property.kind == ItemKind.None)
        {
            var purchasing = PurchasingManager.Instance;
            var row = purchasing?.GetProduct(mainIndex);
            if (purchasing != null && row != null) purchasing.OnReward(row.productID);
            return;
        }
        GetPriceAndValue();
        Credit(money, value);
        if (price > 0) money.PayQuest(price);
        AdRewardManager.NoteAdPaid(property.kind switch { ItemKind.Heart => PrizeKind.Heart, ItemKind.Pushup => PrizeKind.Pushup, _ => PrizeKind.Magic }, value);
    }

    public void finishReward()
    {
        if (!ifReward) return;
        ifReward = false;
        ProductReward();
    }

    protected override void OnUpdate()
    {
        if (ifFinished)
        {
            ifFinished = false;
            if (ifReward)
            {
                ifReward = false;
                ProductReward();
            }
        }
        if (btnBuy == null || btnBuy.Interactable) return;
        timeout += Scene.Time.DeltaTime;
        if (timeout < 1f) return;
        timeout = 0;
        if (ZORQManager.isLoadAdvertment(ADNAME)) btnBuy.Interactable = true;
    }

    private bool Gone => IsDestroyed || GameObject.IsDestroyed;

    private static void LogCallback(string name) => ZORQUtil.ZORQLog(ZORQUtil.LOG_TYPE_DEBUG, TAG, name);

    public void onAdLoaded(int type, string position)
    {
        LogCallback("onAdLoaded");
        if (!Gone && btnBuy != null) btnBuy.Interactable = true;
    }

    public void onAdShowed(int type, string position)
    {
        LogCallback("onAdShowed");
        if (Gone) return;
        _adShowing = true;
        AdController.OnAdState(AdStates.Show);
    }

    public void onAdClicked(int type, string position) => LogCallback("onAdClicked");

    public void onAdRewarded(int type, string position)
    {
        LogCallback("onAdRewarded");
        if (!Gone) ifReward = true;
    }

    public void onAdError(int type, string position, string error) => LogCallback("onAdError");

    public void onAdFinished(int type, string position)
    {
        LogCallback("onAdFinished");
        if (Gone) return;
        ifFinished = true;
        if (!_adShowing) return;
        _adShowing = false;
        AdController.OnAdState(ifReward ? AdStates.Finish : AdStates.Skipped);
    }
}

/// <summary>The fixed exchange: <see cref="questPrice"/> quest items for one heart, one pushup and one magic.</summary>
public class ExchangeItem : Component
{
    public int exchangeValue = 1;
    public int questPrice = 15;
    public Button? btnExchange;
    public Text? txtPrice;
    public Text?[] txtValues = Array.Empty<Text?>();

    private Eventon<MoneyData>.Delegate? _onMoney;
    private bool _subscribed;

    protected override void OnEnable()
    {
        UiKit.Bind(btnExchange, OnExchange);
        foreach (var t in txtValues) if (t != null) t.Value = "+" + IntText.Of(exchangeValue);
        if (txtPrice != null) txtPrice.Value = IntText.Of(questPrice);
        _onMoney ??= _ => Refresh();
        Eventon<MoneyData>.EventStatic += _onMoney;
        _subscribed = true;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_subscribed) Eventon<MoneyData>.EventStatic -= _onMoney;
        _subscribed = false;
    }

    /// <summary>Whether the player holds enough quest items for an exchange at <paramref name="price"/>.</summary>
    public static bool CanPay(int price) =>
        Singleton<MoneysManager>.Instance is { } money && money.GetMoneyData().quest >= price;

    // Greyed out while the player cannot pay, so a press never looks like it did something.
    private void Refresh()
    {
        if (btnExchange != null) btnExchange.Interactable = CanPay(questPrice);
    }

    public void OnExchange()
    {
        var money = Singleton<MoneysManager>.Instance;
        if (money == null || money.GetMoneyData().quest < questPrice) return;
        money.IncomeHeart(exchangeValue);
        money.IncomePushup(exchangeValue);
        money.IncomeMagic(exchangeValue);
        money.PayQuest(questPrice);
        if (btnExchange != null) ObjectsManager.Instance?.Use(ObjectKind.FxPayQuest, btnExchange.Transform, false, true);
    }
}
