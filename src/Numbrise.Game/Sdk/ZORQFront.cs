using Numbrise.Engine;

namespace Zorq;

// The publisher layer's entry points that the core game already calls. Until the publisher layer
// is built they keep a record of what was asked and log it, so the game's own rules can be checked.

public static class ZORQReport
{
    /// <summary>Events reported in this run, oldest first: name and parameters in order.</summary>
    public static readonly List<(string Name, List<KeyValuePair<string, string>> Params)> Sent = new();

    public static void reportEvent(string eventName, IEnumerable<KeyValuePair<string, string>>? eventParam)
    {
        var list = eventParam?.ToList() ?? new List<KeyValuePair<string, string>>();
        Sent.Add((eventName, list));
        Log.Debug($"ZORQMSG ZORQReport reportEvent {eventName} {string.Join(",", list.Select(p => p.Key + "=" + p.Value))}");
    }
}

public static class ZORQManager
{
    /// <summary>Level calls in this run: "start", "success" or "failure" with the level text.</summary>
    public static readonly List<(string Call, string? Level, int LevelNum)> LevelCalls = new();
    private static bool _unityModeSet;
    private static int m_levelNum;

    public static void setUnityADSMode()
    {
        if (_unityModeSet) return;
        _unityModeSet = true;
    }

    public static void levelStart(SceneObject? sceneObject, string level, int levelNum, string user_level)
    {
        m_levelNum = levelNum;
        LevelCalls.Add(("start", level, levelNum));
        Log.Debug("ZORQMSG ZORQManager levelstart level " + level);
    }

    public static void levelSuccess(SceneObject? sceneObject, string? level, int levelNum, string? duration, string user_level, bool ifShowAd)
    {
        if (level == null || levelNum < 0) { levelNum = m_levelNum; level = levelNum.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        LevelCalls.Add(("success", level, levelNum));
        Log.Debug("ZORQMSG ZORQManager levelsuccess level " + level);
    }

    public static void levelFailure(SceneObject? sceneObject, string? level, int levelNum, string? duration, string user_level, bool ifShowAd)
    {
        if (level == null || levelNum < 0) { levelNum = m_levelNum; level = levelNum.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        LevelCalls.Add(("failure", level, levelNum));
        Log.Debug("ZORQMSG ZORQManager levelfailure level " + level);
    }
}

public static class ZORQLocalization
{
    private static readonly Dictionary<string, string> English = new()
    {
        ["classic"] = "Classic",
        ["endless"] = "Endless",
    };

    /// <summary>The caption of an id; the id itself when there is none.</summary>
    public static string getString(string id) => English.TryGetValue(id, out var s) ? s : id;
}
