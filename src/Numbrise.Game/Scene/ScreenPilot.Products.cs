using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.UI;

namespace Numbrise.Game.Scene;

/// <summary>The bot between games: it watches the unlock screen's ads until Endless opens, then plays Endless now and then, and trades quest items when it can.</summary>
public sealed partial class ScreenPilot
{
    /// <summary>After Endless opens, one game in this many started from the main screen is an Endless one.</summary>
    public int EndlessEvery { get; set; } = 3;

    /// <summary>The bot goes back to the main screen after this many Classic results, to use what is there.</summary>
    public int HomeAfterResults { get; set; } = 4;

    /// <summary>Views watched on one visit to the unlock screen before going back to play.</summary>
    public int ViewsPerVisit { get; set; } = 5;

    public int RewardedViews { get; private set; }
    public int EndlessGames { get; private set; }
    public int Exchanges { get; private set; }

    private int _gamesFromMain;
    private int _resultsSinceHome;
    private Eventon<EndlessMode>.Delegate? _onEndless;
    private int _lastCount = -1;
    private int _visitStart = -1;
    private int _resultsAtVisit = -1;

    private static bool EndlessOpen => PurchasingManager.Instance?.GetModeData().isUnlock == true;
    private static bool InEndless => GameManager.GetCurrentGameMode() == GameMode.Endless;

    private void CountView(EndlessMode e)
    {
        if (_lastCount >= 0 && e.rewarded > _lastCount) RewardedViews += e.rewarded - _lastCount;
        _lastCount = e.rewarded;
    }

    /// <summary>The bot's steps on the product screens and on the way to them; false leaves the screen to the rest.</summary>
    private bool ActOnProducts(Dialog top)
    {
        if (_onEndless == null)
        {
            _onEndless = CountView;
            Eventon<EndlessMode>.EventStatic += _onEndless;
            _lastCount = PurchasingManager.Instance?.GetModeData().rewarded ?? 0;
        }
        switch (top)
        {
            case UIMain main:
                // Between levels only (a run starts with a game), and after the day's rewards.
                if (Results.Count == 0 || RewardsWaiting()) return false;
                if (ExchangeItem.CanPay(ShopData.ExchangePrice))
                    return Press(main, ProductPaths.MainShop);
                if (!EndlessOpen)
                {
                    // One visit to the unlock screen per game played, as a player would come back to it.
                    if (Results.Count <= _resultsAtVisit) return false;
                    _resultsAtVisit = Results.Count;
                    return Press(main, ProductPaths.MainEndless);
                }
                _gamesFromMain++;
                if (_gamesFromMain % EndlessEvery != 0) return false;
                if (Press(main, ProductPaths.MainEndless)) EndlessGames++;
                return true;
            case UIUnlockMode unlock:
                if (_visitStart < 0) _visitStart = RewardedViews;
                if (!EndlessOpen && RewardedViews - _visitStart < ViewsPerVisit)
                {
                    // Waiting for an ad to load otherwise.
                    Press(unlock, ProductPaths.UnlockReward);
                    return true;
                }
                if (Press(unlock, ProductPaths.UnlockClose)) _visitStart = -1;
                return true;
            case UIShopIAP shop:
                if (ExchangeItem.CanPay(ShopData.ExchangePrice) &&
                    Press(shop, ProductPaths.ShopExchange))
                {
                    Exchanges++;
                    return true;
                }
                Press(shop, ProductPaths.ShopClose);
                return true;
            case UILose lose:
                if (!InEndless && ++_resultsSinceHome < HomeAfterResults) return false;
                _resultsSinceHome = 0;
                return Press(lose, LosePaths.Home);
            case UIWin win:
                // An Endless game that filled the field ends here: its next button only shows an ad.
                if (!InEndless && ++_resultsSinceHome < HomeAfterResults) return false;
                _resultsSinceHome = 0;
                return Press(win, ProductPaths.WinHome);
            case UIPause pause when _givingUp && InEndless:
                // An Endless game never ends by score: one that runs on is left for the main screen.
                if (Press(pause, ProductPaths.PauseHome)) _givingUp = false;
                return true;
        }
        return false;
    }

    protected override void OnDestroy()
    {
        if (_onEndless != null) Eventon<EndlessMode>.EventStatic -= _onEndless;
        _onEndless = null;
    }
}

/// <summary>Where the product screens' buttons sit under their screens' roots.</summary>
public static class ProductPaths
{
    public const string MainEndless = "Panel/Btn Endless";
    public const string MainShop = "Btn Shop";
    public const string UnlockReward = "Panel/Btn Reward";
    public const string UnlockClose = "Panel/Btn Close";
    public const string ShopExchange = "Panel/Exchange/Btn Exchange";
    public const string ShopClose = "Panel/Btn Close";
    public const string WinHome = "Panel/Btn Home";
    public const string PauseHome = "Panel/Btn Home";
}
