using Numbrise.Game.Ads;
using Numbrise.Game.Ads.Networks;
using Zorq.advertisement;

namespace Zorq;

/// <summary>The publisher layer keeps process-wide state, as its phone original does; tests start it afresh.</summary>
internal static class SdkState
{
    public static void Reset()
    {
        ZORQManager.Reset();
        AdvertManager.Reset();
        ZORQReport.Reset();
        ZORQLocalization.Reset();
        ZORQUnityADSManager.Reset();
        AdNetworks.Reset();
        AdController.Reset();
        AdNativeController.Reset();
        HouseAdOverlay.Reset();
        HouseAdBanner.Reset();
        ZORQUtil.Clock = () => DateTime.Now;
    }
}
