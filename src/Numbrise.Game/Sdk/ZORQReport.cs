/*
 * Builds each analytics event as a name and one line of text and hands it to the native bridge
 * within the same call. The report methods differ in how they take their parameters, from a
 * dictionary, as separate spans or not at all, but they end in Send, which logs the event and
 * chooses how the bridge is called. Lines are put together in a LogText whose Text may be used
 * only until Release, so sending happens inside a try and the release in its finally. The bridge
 * handle is the only state kept between calls.
 */
using Numbrise.Engine;

namespace Zorq;

/// <summary>
/// Analytics: an event name and its parameters, flattened into one line, handed to the publisher's
/// bridge for the "umeng" vendor. Nothing is queued or retried here.
/// </summary>
public static class ZORQReport
{
    public const string TAG = "ZORQUnityReport";
    public const string VD_UMENG = "umeng";

    /// <summary>
    /// The three status texts go out as the game_status value of reportLevel.
    /// </summary>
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

    /// <summary>
    /// Opened on first use and then kept until Reset, so later events reuse the same handle.
    /// </summary>
    private static INativeClass Bridge => m_AJClass ??= NativeBridge.Open(javaClassName);

    /// <summary>"reporter,unity" then "|key,value" per parameter, in order, unescaped.</summary>
    public static string ParamLine(OrderedDictionary<string, string>? eventParam)
    {
        // Most events carry no parameters: their line is always the same text.
        if (eventParam == null || eventParam.Count == 0) return NoParams;
        var line = ParamText(eventParam);
        // ToString copies the text before the finally block releases the buffer it lies in.
        try { return line.Text.ToString(); }
        finally { line.Release(); }
    }

    private const string NoParams = "reporter,unity";

    /// <summary>
    /// The caller owns the result and must Release it once its Text is no longer needed.
    /// </summary>
    private static LogText ParamText(OrderedDictionary<string, string>? eventParam)
    {
        var line = new LogText(0, 0);
        line.AppendLiteral(NoParams);
        if (eventParam != null)
            foreach (var (key, value) in eventParam) AddParam(ref line, key, value);
        return line;
    }

    /// <summary>
    /// The line is passed by reference so that the additions reach the caller's own LogText. Key
    /// coin with value 5 adds "|coin,5"; a null string arrives as an empty span and adds "|coin,".
    /// </summary>
    private static void AddParam(ref LogText line, string key, ReadOnlySpan<char> value)
    {
        line.AppendLiteral("|");
        line.AppendLiteral(key);
        line.AppendLiteral(",");
        line.AppendFormatted(value);
    }

    public static void reportEvent(string eventName, OrderedDictionary<string, string>? eventParam)
    {
        // Null and empty dictionaries are treated alike and send the constant line, without taking
        // a LogText.
        if (eventParam == null || eventParam.Count == 0) { Send(eventName, NoParams); return; }
        var line = ParamText(eventParam);
        // Send must be finished before the release, because line.Text is a view into the buffer
        // and not a copy.
        try { Send(eventName, line.Text); }
        finally { line.Release(); }
    }

    /// <summary>An event without parameters whose name is made of three parts (joined in a pooled buffer).</summary>
    public static void reportJoinedEvent(string first, string? second, string third)
    {
        var name = new LogText(0, 0);
        name.AppendLiteral(first);
        name.AppendFormatted(second);
        name.AppendLiteral(third);
        try { Send(name.Text, NoParams); }
        finally { name.Release(); }
    }

    /// <summary>An event with one parameter, without a dictionary for it.</summary>
    public static void reportEvent(string eventName, string key, ReadOnlySpan<char> value)
    {
        var line = new LogText(0, 0);
        line.AppendLiteral(NoParams);
        AddParam(ref line, key, value);
        try { Send(eventName, line.Text); }
        finally { line.Release(); }
    }

    /// <summary>
    /// An event with two or three parameters, in this order, without a dictionary for them; the third
    /// goes out only when <paramref name="key3"/> is given.
    /// </summary>
    public static void reportEvent(string eventName, string key1, ReadOnlySpan<char> value1, string key2, ReadOnlySpan<char> value2,
        string? key3 = null, ReadOnlySpan<char> value3 = default)
    {
        var line = new LogText(0, 0);
        line.AppendLiteral(NoParams);
        AddParam(ref line, key1, value1);
        AddParam(ref line, key2, value2);
        // The key decides, not the value: a given key3 with an empty value still goes out with
        // nothing after its comma.
        if (key3 != null) AddParam(ref line, key3, value3);
        try { Send(eventName, line.Text); }
        finally { line.Release(); }
    }

    // The desktop bridge takes the texts as they are; another bridge gets them as strings.
    internal static void Send(ReadOnlySpan<char> eventName, ReadOnlySpan<char> line)
    {
        ZORQUtil.ZORQLog(ZORQUtil.LOG_TYPE_DEBUG, TAG, $"reportEvent name {eventName} param {line}");
        // Only the general call names the vendor. Its ToString calls make separate strings, which
        // stay valid after the caller has released its buffer.
        if (Bridge is DesktopPublisherBridge desktop) desktop.ReportEvent(eventName, line);
        else Bridge.CallStatic("reportEvent", null, VD_UMENG, eventName.ToString(), line.ToString());
    }

    public static void reportEventWithRunCount(string eventName, OrderedDictionary<string, string>? eventParam)
    {
        eventParam ??= new OrderedDictionary<string, string>();
        // Writes into the caller's own dictionary, which holds RunCount after the call; an earlier
        // RunCount value is replaced, and a new one goes to the end of the line.
        eventParam["RunCount"] = ZORQUtil.Invariant(ZORQUtil.AppRunCount);
        reportEvent(eventName, eventParam);
    }

    public static void reportLevel(string level, string status, string duration, string user_level) =>
        reportLevel(level, status, duration.AsSpan(), user_level);

    public static void reportLevel(string level, string status, ReadOnlySpan<char> duration, string user_level)
    {
        ZORQUtil.ZORQLog(ZORQUtil.LOG_TYPE_DEBUG, TAG,
            $"reportLevel level {level} status {status} duration {duration} user_level {user_level}");
        // Level 12 won in 1500 milliseconds by user level 3 gives
        // reporter,unity|game_level,12|game_status,1|game_duration,1500|game_user_level,3.
        var line = new LogText(0, 0);
        line.AppendLiteral(NoParams);
        AddParam(ref line, "game_level", level);
        AddParam(ref line, "game_status", status);
        AddParam(ref line, "game_duration", duration);
        AddParam(ref line, "game_user_level", user_level);
        try { Send("um_plus_game_level", line.Text); }
        finally { line.Release(); }
    }

    /// <summary>
    /// The order of the entries is the order in the line, because the dictionary keeps insertion
    /// order.
    /// </summary>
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

    /// <summary>
    /// Shares its parameters with reportUse through ItemParams, so a changed key there affects both
    /// events; only the event name tells them apart.
    /// </summary>
    public static void reportBuy(string item, int amount, string coin, string level, string user_level) =>
        reportEvent("um_plus_game_buy", ItemParams(item, amount, coin, level, user_level));

    public static void reportUse(string item, int amount, string coin, string level, string user_level) =>
        reportEvent("um_plus_game_use", ItemParams(item, amount, coin, level, user_level));

    /// <summary>
    /// The source goes out under game_bonus_source here, while reportPay sends its source as
    /// game_source.
    /// </summary>
    public static void reportBouns(int source, int coin, string level, string user_level) =>
        reportEvent("um_plus_game_bonus", new OrderedDictionary<string, string>
        {
            ["game_bonus_source"] = ZORQUtil.Invariant(source),
            ["game_coin"] = ZORQUtil.Invariant(coin),
            ["game_level"] = level,
            ["game_user_level"] = user_level,
        });

    /// <summary>
    /// The coin value is already text and passes through unchanged, unlike in reportPay and
    /// reportBouns, which format a number.
    /// </summary>
    private static OrderedDictionary<string, string> ItemParams(string item, int amount, string coin, string level, string user_level) =>
        new()
        {
            ["game_item"] = item,
            ["game_amount"] = ZORQUtil.Invariant(amount),
            ["game_coin"] = coin,
            ["game_level"] = level,
            ["game_user_level"] = user_level,
        };

    /// <summary>
    /// ZORQManager holds a handle of its own and its Reset does not call this one, so both are
    /// needed before a newly opened bridge is used by both classes.
    /// </summary>
    internal static void Reset() => m_AJClass = null;
}
