using Numbrise.Engine;
using Numbrise.Game.Core;

namespace Numbrise.Game.Economy;

/// <summary>One row of the product catalogue: what granting it pays.</summary>
public class Products
{
    public string productID = "";
    public string priceString = "";
    public int coinValue;
    public int heartValue;
    public int pushupValue;
    public int magicValue;
}

/// <summary>
/// The product catalogue with its grant, and the Endless unlock: Endless opens after
/// <see cref="rewardUnlockEndless"/> rewarded views on the unlock screen, or at once on the
/// "endless_mode" product. There is no payment store: buying does nothing.
/// </summary>
public class PurchasingManager : Component
{
    private static PurchasingManager? mInstance;

    public static PurchasingManager? Instance
    {
        get
        {
            var current = Engine.Scene.Current;
            if (mInstance == null || mInstance.IsDestroyed || mInstance.GameObject.IsDestroyed || mInstance.Scene != current)
                mInstance = current?.FindObjectOfType<PurchasingManager>();
            return mInstance;
        }
    }

    public EndlessMode modeData = new();
    public string endlessKey = "EndlessMode";
    public IAPProduct? savedProduct;
    public string endlessProduct = "endless_mode";
    public int rewardUnlockEndless = 20;
    public Products[] products = Array.Empty<Products>();

    protected override void OnEnable() => Init();

    public void Init()
    {
        modeData = new EndlessMode { isUnlock = false, rewarded = 0 };
        LoadMode();
        Notice(false, 0);
    }

    public void LoadMode()
    {
        modeData = XmlPrefs.Reload(endlessKey, modeData);
        var goal = Math.Max(1, rewardUnlockEndless);
        if (modeData.rewarded < 0 || modeData.rewarded > goal)
        {
            // Only a hand-edited record gets here; views already counted are kept.
            Log.Warning($"PurchasingManager: '{endlessKey}' counts {modeData.rewarded} views toward a goal of {goal}; keeping it within 0..{goal}");
            modeData.rewarded = Math.Clamp(modeData.rewarded, 0, goal);
        }
        // A count at the goal has earned the mode, whatever the flag says.
        if (modeData.rewarded >= goal) modeData.isUnlock = true;
        if (modeData.isUnlock) modeData.rewarded = goal;
    }

    public void SaveEndlessMode()
    {
        XmlPrefs.Set(endlessKey, modeData);
        LoadMode();
        Eventon<EndlessMode>.Trigger(Notice(modeData.isUnlock, modeData.rewarded));
    }

    // The notices of the unlock's progress, one per state, made up front: a view counted during play
    // announces itself without a new object. Listeners only read them.
    private readonly Dictionary<(bool, int), EndlessMode> _notices = new();

    private EndlessMode Notice(bool isUnlock, int rewarded)
    {
        if (_notices.Count == 0)
            for (var n = 0; n <= Math.Max(1, rewardUnlockEndless); n++)
            {
                _notices[(false, n)] = new EndlessMode { isUnlock = false, rewarded = n };
                _notices[(true, n)] = new EndlessMode { isUnlock = true, rewarded = n };
            }
        if (_notices.TryGetValue((isUnlock, rewarded), out var notice)) return notice;
        return new EndlessMode { isUnlock = isUnlock, rewarded = rewarded };
    }

    /// <summary>Counts one finished rewarded view; the one that reaches the goal opens Endless for good.</summary>
    public void UnlockEndlessMode()
    {
        // Once open, further views change nothing.
        if (modeData.isUnlock) return;
        modeData.rewarded += 1;
        if (modeData.rewarded >= rewardUnlockEndless)
        {
            modeData.isUnlock = true;
            modeData.rewarded = rewardUnlockEndless;
        }
        SaveEndlessMode();
    }

    /// <summary>Grants a product by its identifier; one not in the catalogue grants nothing.</summary>
    public void OnReward(string id)
    {
        if (id == endlessProduct)
        {
            modeData.isUnlock = true;
            modeData.rewarded = rewardUnlockEndless;
            SaveEndlessMode();
            return;
        }
        var money = Singleton<MoneysManager>.Instance;
        if (money == null) return;
        if (savedProduct != null)
        {
            var product = savedProduct;
            savedProduct = null;
            product.ProductReward();
            return;
        }
        var found = false;
        foreach (var row in products)
        {
            if (row == null || row.productID != id) continue;
            found = true;
            // The first balance the pack fills is what its notice names.
            if (row.coinValue > 0) AdRewardManager.NoteAdPaid(PrizeKind.Coin, row.coinValue);
            else if (row.heartValue > 0) AdRewardManager.NoteAdPaid(PrizeKind.Heart, row.heartValue);
            else if (row.pushupValue > 0) AdRewardManager.NoteAdPaid(PrizeKind.Pushup, row.pushupValue);
            else if (row.magicValue > 0) AdRewardManager.NoteAdPaid(PrizeKind.Magic, row.magicValue);
            if (row.coinValue > 0) money.IncomeCoin(row.coinValue);
            if (row.heartValue > 0) money.IncomeHeart(row.heartValue);
            if (row.pushupValue > 0) money.IncomePushup(row.pushupValue);
            if (row.magicValue > 0) money.IncomeMagic(row.magicValue);
        }
        if (!found) Log.Warning($"PurchasingManager: no product '{id}' in the catalogue; nothing granted");
    }

    // No payment store on this platform.
    public void Buy(int index) { }
    public void BuyEndlessMode() { }

    public void SaveProduct(IAPProduct? product)
    {
        if (product != null) savedProduct = product;
    }

    public string GetLocalizedPrice(int index) => "In Coming";
    public string GetEndlessLocalizedPrice() => "";
    public int GetLenght() => products.Length;
    public int GetRewardUnlockEndless() => rewardUnlockEndless;
    public EndlessMode GetModeData() => modeData;

    /// <summary>The catalogue row at an index, or none.</summary>
    public Products? GetProduct(int index) => index >= 0 && index < products.Length ? products[index] : null;
}
