using Numbrise.Engine;
using Zorq;
using Zorq.advertisement;

namespace Numbrise.Game.Ads;

/// <summary>
/// F5 shows (or loads) the rewarded placement, F6 the level-end interstitial, so the ad paths can
/// be tried in the window before the screens ask for them. Their events go to the log.
/// </summary>
public sealed class AdDebugKeys : Component, AdvertListener
{
    public const string Rewarded = "magicitem_rw";
    public const string Interstitial = ZORQManager.AD_LEVELEND_INTERTISITIAL;

    protected override void OnUpdate()
    {
        if (Scene.Input.GetKeyDown(Key.F5)) Ask(Rewarded);
        if (Scene.Input.GetKeyDown(Key.F6)) Ask(Interstitial);
    }

    private void Ask(string placement)
    {
        var done = ZORQManager.showOrLoadAdvertment(placement, GameObject);
        Log.Info($"ads: debug key asked {placement}: {(done ? "showing or loading" : "not available")}");
    }

    public void onAdLoaded(int type, string position) => Heard("loaded", position);
    public void onAdShowed(int type, string position) => Heard("showed", position);
    public void onAdClicked(int type, string position) => Heard("clicked", position);
    public void onAdRewarded(int type, string position) => Heard("rewarded", position);
    public void onAdError(int type, string position, string error) => Heard("error " + error, position);
    public void onAdFinished(int type, string position) => Heard("finished", position);

    private static void Heard(string what, string position) => Log.Info($"ads: {position} {what}");
}
