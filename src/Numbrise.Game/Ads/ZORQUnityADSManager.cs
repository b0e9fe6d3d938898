/*
 * Connects placement names used by game code to Unity Ads ids, and carries the network's events
 * back to a scene component. Call init first: it fills the placement list from name and id pairs,
 * registers this manager as listener and starts the network. After that load and show find a
 * placement by name and bind the named object's listener to it, while the OnUnityAds callbacks
 * find it by id and forward through it. The placement list is the shared state, and an event for a
 * placement with no bound listener is dropped.
 */
using Numbrise.Engine;
using Numbrise.Game.Ads.Networks;

namespace Zorq;

/// <summary>Receivers of the direct Unity Ads path; each call gets "name|type".</summary>
public interface ZORQAdvertListener
{
    void onAdLoaded(string param);
    void onAdShowed(string param);
    void onAdClicked(string param);
    void onAdRewarded(string param);
    void onAdError(string param);
    void onAdFinished(string param);
}

public sealed class ZORQUnityADSPlacement
{
    public string Name { get; set; } = "";
    public string Id { get; set; } = "";
    public int Type { get; set; }
    /// <summary>
    /// Null until Bind finds the named object; the on... methods below then do nothing.
    /// </summary>
    public ZORQAdvertListener? Listener { get; set; }

    /// <summary>
    /// The text each receiver gets: a rewarded placement named "gate" gives "gate|5".
    /// </summary>
    private string Param => Name + "|" + ZORQUtil.Invariant(Type);

    public void onLoaded() => Listener?.onAdLoaded(Param);
    public void onShowed() => Listener?.onAdShowed(Param);
    public void onClicked() => Listener?.onAdClicked(Param);
    public void onRewarded() => Listener?.onAdRewarded(Param);
    public void onFinished() => Listener?.onAdFinished(Param);

    /// <summary>
    /// An error text becomes a third field, as in "gate|5|timeout"; with a null or empty text the
    /// receiver gets just the usual two fields.
    /// </summary>
    public void onError(string? error) => Listener?.onAdError(string.IsNullOrEmpty(error) ? Param : Param + "|" + error);
}

/// <summary>
/// The minimal path to Unity Ads alone, for "_EV" channels: the network loads by itself, and its
/// events go by placement name to the component that last asked.
/// </summary>
public sealed class ZORQUnityADSManager : IUnityAdsListener
{
    public const string TAG = "ZORQUnityADSPlacement adver";
    /// <summary>
    /// These numbers are sent to receivers as the second field of the parameter text, so changing
    /// one also changes what listeners have to parse.
    /// </summary>
    public const int ADTYPE_UNKNOW = 0;
    public const int ADTYPE_INTERSITITAL = 3;
    public const int ADTYPE_REWARD = 5;

    private static ZORQUnityADSManager? m_instance;

    private readonly List<ZORQUnityADSPlacement> m_placementList = new();

    public static ZORQUnityADSManager Instance => m_instance ??= new ZORQUnityADSManager();

    public IReadOnlyList<ZORQUnityADSPlacement> Placements => m_placementList;

    private static void ZLog(int level, string msg) => ZORQUtil.ZORQLog(level, TAG, msg);

    private static void ZLog(int level, ref LogText msg) => ZORQUtil.ZORQLog(level, TAG, ref msg);

    public void init(string appId, IEnumerable<KeyValuePair<string, string>>? interstitialList,
        IEnumerable<KeyValuePair<string, string>>? rewardList, bool ifDebug)
    {
        // Starting from an empty list keeps a repeated init from duplicating placements. It also
        // discards their listeners, so components have to bind again through load or show.
        m_placementList.Clear();
        if (interstitialList != null)
            foreach (var (name, id) in interstitialList)
                m_placementList.Add(new ZORQUnityADSPlacement { Name = name, Id = id, Type = ADTYPE_INTERSITITAL });
        if (rewardList != null)
            foreach (var (name, id) in rewardList)
                m_placementList.Add(new ZORQUnityADSPlacement { Name = name, Id = id, Type = ADTYPE_REWARD });
        // Registered before Initialize, so events raised while the network starts already have a
        // receiver.
        AdNetworks.Unity.AddListener(this);
        AdNetworks.Unity.Initialize(appId, ifDebug);
    }

    /// <summary>
    /// The first match wins. Interstitials are added before rewarded placements, so an interstitial
    /// hides a rewarded one of the same name.
    /// </summary>
    public ZORQUnityADSPlacement? getPlacementByName(string? name) => m_placementList.Find(p => p.Name == name);

    /// <summary>
    /// If two names share an id, the one added first gets the network's events.
    /// </summary>
    public ZORQUnityADSPlacement? getPlacementById(string? id) => m_placementList.Find(p => p.Id == id);

    public bool isLoad(string? placementName)
    {
        var p = getPlacementByName(placementName);
        // An unknown name counts as not ready and is not logged here.
        if (p == null) return false;
        var ready = AdNetworks.Unity.IsReady(p.Id);
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"isLoad name {placementName} id {p.Id} isLoad {(ready ? "True" : "False")}");
        return ready;
    }

    /// <summary>
    /// Points the placement's events at a component of the first scene object with this name. The
    /// search stops at that object whatever it carries. A null argument, no current scene or no
    /// matching object leaves the earlier listener in place.
    /// </summary>
    private void Bind(string? objectName, ZORQUnityADSPlacement? placement)
    {
        if (objectName == null || placement == null) return;
        var scene = Numbrise.Engine.Scene.Current;
        if (scene == null) return;
        foreach (var o in scene.EnumerateObjects())
        {
            if (o.Name != objectName) continue;
            placement.Listener = o.GetComponent<ZORQAdvertListener>();
            return;
        }
    }

    /// <summary>
    /// Requests nothing from the network; it only binds the listener. The result is true even for
    /// an unknown placement, so use isLoad to learn whether an ad is ready.
    /// </summary>
    public bool load(string? objectName, string? placementName)
    {
        Bind(objectName, getPlacementByName(placementName));
        return true;
    }

    public bool show(string? objectName, string? placementName)
    {
        var p = getPlacementByName(placementName);
        if (p == null)
        {
            ZLog(ZORQUtil.LOG_TYPE_ERROR, $"show unknown placement {placementName}");
            return false;
        }
        // Bound before Show, so the start and finish events go to the object that asked for this
        // ad.
        Bind(objectName, p);
        AdNetworks.Unity.Show(p.Id);
        return true;
    }

    public void OnUnityAdsReady(string placementId)
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"ZORQUnityADSManager adver ready id {placementId}");
        getPlacementById(placementId)?.onLoaded();
    }

    /// <summary>
    /// The message comes without a placement id, so no listener can be chosen and the error is only
    /// logged.
    /// </summary>
    public void OnUnityAdsDidError(string message) =>
        ZLog(ZORQUtil.LOG_TYPE_ERROR, $"ZORQUnityADSManager adver error {message}");

    public void OnUnityAdsDidStart(string placementId)
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"ZORQUnityADSManager adver start id {placementId}");
        getPlacementById(placementId)?.onShowed();
    }

    public void OnUnityAdsDidFinish(string placementId, UnityShowResult showResult)
    {
        ZLog(ZORQUtil.LOG_TYPE_DEBUG, $"ZORQUnityADSManager adver finish id {placementId} result {showResult}");
        var p = getPlacementById(placementId);
        if (p == null) return;
        // A finished rewarded ad gives onAdRewarded and then onAdFinished; a finished interstitial
        // gives onAdFinished alone. A skipped ad ends without a reward, and any other result
        // reports an error with no onAdFinished after it.
        switch (showResult)
        {
            case UnityShowResult.Finished:
                if (p.Type == ADTYPE_REWARD) p.onRewarded();
                p.onFinished();
                break;
            case UnityShowResult.Skipped:
                p.onFinished();
                break;
            default:
                p.onError(null);
                break;
        }
    }

    /// <summary>
    /// The next use of Instance creates a manager with no placements, so init has to run again.
    /// </summary>
    internal static void Reset() => m_instance = null;
}
