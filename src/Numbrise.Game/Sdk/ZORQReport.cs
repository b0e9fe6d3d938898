using System.Text;

namespace Zorq;

/// <summary>
/// Analytics: an event name and its parameters, flattened into one line, handed to the publisher's
/// bridge for the "umeng" vendor. Nothing is queued or retried here.
/// </summary>
public static class ZORQReport
{
    public const string TAG = "ZORQUnityReport";
    public const string VD_UMENG = "umeng";

    public const string LEVEL_STATUS_ENTER = "0";
    public const string LEVEL_STATUS_WIN = "1";
    public const string LEVEL_STATUS_LOST = "-1";

    public const string EVENTNAME_STARTBUTTONDOWN = "StartButtonDown";
    public const string EVENTNAME_LEVELBUTTONDOWN = "LevelButtonDown";
    public const string EVENTNAME_ADEVENT = "ADEVENT";
    public const string EVENTNAME_ADSHOW = "ADSHOW";

    public const int VIRCOIN_CHANNEL_REWARDVIDEO = 2;

    public const string javaClassName = "com.qantor.wimbel.QTRInterfManager";

    private static INativeClass? m_AJClass;

    private static INativeClass Bridge => m_AJClass ??= NativeBridge.Open(javaClassName);

    /// <summary>"reporter,unity" then "|key,value" per parameter, in order, unescaped.</summary>
    public static string ParamLine(OrderedDictionary<string, string>? eventParam)
    {
        // Most events carry no parameters: their line is always the same text.
        if (eventParam == null || eventParam.Count == 0) return "reporter,unity";
        var sb = new StringBuilder("reporter,unity");
        if (eventParam != null)
            foreach (var (key, value) in eventParam) sb.Append('|').Append(key).Append(',').Append(value);
        return sb.ToString();
    }

    public static void reportEvent(string eventName, OrderedDictionary<string, string>? eventParam)
    {
        var line = ParamLine(eventParam);
        ZORQUtil.ZORQLog(ZORQUtil.LOG_TYPE_DEBUG, TAG, "reportEvent name " + eventName + " param " + line);
        Bridge.CallStatic("reportEvent", null, VD_UMENG, eventName, line);
    }

    public static void reportEventWithRunCount(string eventName, OrderedDictionary<string, string>? eventParam)
    {
        eventParam ??= new OrderedDictionary<string, string>();
        eventParam["RunCount"] = ZORQUtil.Invariant(ZORQUtil.AppRunCount);
        reportEvent(eventName, eventParam);
    }

    public static void reportLevel(string level, string status, string duration, string user_level)
    {
        ZORQUtil.ZORQLog(ZORQUtil.LOG_TYPE_DEBUG, TAG,
            "reportLevel level " + level + " status " + status + " duration " + duration + " user_level " + user_level);
        reportEvent("um_plus_game_level", new OrderedDictionary<string, string>
        {
            ["game_level"] = level,
            ["game_status"] = status,
            ["game_duration"] = duration,
            ["game_user_level"] = user_level,
        });
    }

    public static void reportPay(int cash, int source, int coin, string item, int amount, string level, string user_level) =>
        reportEvent("um_plus_game_pay", new OrderedDictionary<string, string>
        {
            ["game_cash"] = ZORQUtil.Invariant(cash),
            ["game_source"] = ZORQUtil.Invariant(source),
            ["game_coin"] = ZORQUtil.Invariant(coin),
            ["game_item"] = item,
            ["game_amount"] = ZORQUtil.Invariant(amount),
            ["game_level"] = level,
            ["game_user_level"] = user_level,
        });

    public static void reportBuy(string item, int amount, string coin, string level, string user_level) =>
        reportEvent("um_plus_game_buy", ItemParams(item, amount, coin, level, user_level));

    public static void reportUse(string item, int amount, string coin, string level, string user_level) =>
        reportEvent("um_plus_game_use", ItemParams(item, amount, coin, level, user_level));

    public static void reportBouns(int source, int coin, string level, string user_level) =>
        reportEvent("um_plus_game_bonus", new OrderedDictionary<string, string>
        {
            ["game_bonus_source"] = ZORQUtil.Invariant(source),
            ["game_coin"] = ZORQUtil.Invariant(coin),
            ["game_level"] = level,
            ["game_user_level"] = user_level,
        });

    private static OrderedDictionary<string, string> ItemParams(string item, int amount, string coin, string level, string user_level) =>
        new()
        {
            ["game_item"] = item,
            ["game_amount"] = ZORQUtil.Invariant(amount),
            ["game_coin"] = coin,
            ["game_level"] = level,
            ["game_user_level"] = user_level,
        };

    internal static void Reset() => m_AJClass = null;
}
