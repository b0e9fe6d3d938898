using System.Collections;
using Numbrise.Engine;
using Numbrise.Game.Core;
using Numbrise.Game.Economy;
using Numbrise.Game.UI;

namespace Numbrise.Game.Scene;

public sealed partial class Tour
{
    /// <summary>From the main screen: the unlock screen, the coin shop, then an Endless game and its end.</summary>
    private IEnumerator WalkProducts()
    {
        Press<UIMain>(ProductPaths.MainEndless);
        yield return Until<UIUnlockMode>();
        yield return Shot("unlock-mode");
        Press<UIUnlockMode>(ProductPaths.UnlockClose);
        yield return Wait.RealSeconds(0.4f);
        Press<UIMain>(ProductPaths.MainShop);
        yield return Until<UIShopIAP>();
        yield return Shot("shop-coins");
        Press<UIShopIAP>(ProductPaths.ShopClose);
        yield return Wait.RealSeconds(0.4f);

        // Twenty ads are a long wait for a picture: the tour opens Endless by its product instead.
        PurchasingManager.Instance?.OnReward(PurchasingManager.Instance.endlessProduct);
        yield return Wait.RealSeconds(0.3f);
        yield return Shot("main-endless-open");
        Press<UIMain>(ProductPaths.MainEndless);
        yield return Until<UIReady>();
        yield return Shot("endless-ready");
        Press<UIReady>(PilotPaths.ReadyPlay);
        yield return Wait.RealSeconds(0.5f);
        if (_bot != null) _bot.Enabled = true;
        yield return Wait.RealSeconds(5f);
        if (_bot != null) _bot.Enabled = false;
        yield return Shot("endless-play");
        var container = Singleton<Field.Container>.Instance;
        if (container != null) container.Transform.Translate(new System.Numerics.Vector3(0, -1400, 0));
        yield return Until<UIRevive>();
        yield return Until<UILose>(15f);
        yield return Shot("endless-lose");
        // Going home may bring the level-end interstitial; nobody is there to close it.
        Ads.HouseAdOverlay.AutoClose = true;
        Press<UILose>(LosePaths.Home);
        yield return Until<UIMain>();
        // The press and the main screen come in one frame, before the card's countdown has run.
        yield return Wait.Until(() => Ads.HouseAdOverlay.Showing == null);
        Ads.HouseAdOverlay.AutoClose = false;
    }
}
