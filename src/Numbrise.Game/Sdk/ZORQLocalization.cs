namespace Zorq;

/// <summary>
/// Captions by id, in English or Chinese. The SDK's table is read first and the game's second, so
/// the game's lines win. The language is picked once, from the system, at the first caption asked.
/// </summary>
public static class ZORQLocalization
{
    public const int STRING_ENGLISH = 1;
    public const int STRING_CHINESE = 2;
    public const int STRING_DEFAULT = 1;
    public const string TAG = "ZORQLocalization adver";

    private const string SdkTable = "localizations/zorqstring";
    private const string GameTable = "localizations/string";
    private static readonly char[] RecordTrim = { ' ', '\r', '\n' };

    private static Dictionary<string, string[]>? m_stringData;
    // Captions as handed out, by id and language: trimmed and unescaped once, not every time a screen
    // or an ad card opens. Cleared whenever a table is read.
    private static readonly Dictionary<(string Id, int Language), string> m_shown = new();
    private static int m_currentLanguageIndex = STRING_ENGLISH;
    // 0 follows the system; otherwise the player's choice.
    private static int m_chosenLanguageIndex;

    /// <summary>Raised after the language changes, so shown captions can be redrawn.</summary>
    public static event Action? LanguageChanged;

    public static int CurrentLanguageIndex => m_currentLanguageIndex;

    public static string getString(string id)
    {
        if (m_stringData == null) init();
        if (m_stringData == null)
        {
            ZORQUtil.ZORQLog(ZORQUtil.LOG_TYPE_ERROR, TAG, "init fail.");
            return id;
        }
        if (!m_stringData.TryGetValue(id, out var fields))
        {
            ZORQUtil.ZORQLog(ZORQUtil.LOG_TYPE_ERROR, TAG, $"can not find this id {id}");
            return id;
        }
        if (m_currentLanguageIndex < fields.Length)
        {
            if (m_shown.TryGetValue((id, m_currentLanguageIndex), out var shown)) return shown;
            var text = Shown(fields[m_currentLanguageIndex]);
            if (text.Length > 0)
            {
                m_shown[(id, m_currentLanguageIndex)] = text;
                return text;
            }
            ZORQUtil.ZORQLog(ZORQUtil.LOG_TYPE_DEBUG, TAG, $"this language is empty {id}");
        }
        else
        {
            ZORQUtil.ZORQLog(ZORQUtil.LOG_TYPE_DEBUG, TAG, $"can not find this language {id}");
        }
        return getDefault(id, fields);
    }

    public static void init()
    {
        m_stringData = new Dictionary<string, string[]>(StringComparer.Ordinal);
        parseStringData(ZORQUtil.getStringFromAssets(SdkTable));
        parseStringData(ZORQUtil.getStringFromAssets(GameTable));
        // Room for every caption in both languages: a caption first shown in play (a first win) then
        // never grows the table on that frame.
        m_shown.EnsureCapacity(m_stringData.Count * 2);
        m_currentLanguageIndex = Resolve(m_chosenLanguageIndex);
        // Both languages' captions are made at load: a switch in the settings then only hands them out.
        Warm(STRING_CHINESE);
        Warm(STRING_ENGLISH);
        Warm();
    }

    private static string Shown(string field) => field.Trim().Replace("\\n", "\n", StringComparison.Ordinal);

    // Every caption of the language is made now, so none is first made on a frame of play.
    private static void Warm() => Warm(m_currentLanguageIndex);

    private static void Warm(int language)
    {
        if (m_stringData == null) return;
        foreach (var (id, fields) in m_stringData)
        {
            if (language >= fields.Length || m_shown.ContainsKey((id, language))) continue;
            var text = Shown(fields[language]);
            if (text.Length > 0) m_shown[(id, language)] = text;
        }
    }

    private static int Resolve(int chosen)
    {
        if (chosen is STRING_ENGLISH or STRING_CHINESE) return chosen;
        var language = Numbrise.Engine.Scene.Current?.App.SystemLanguage;
        return IsChinese(language) ? STRING_CHINESE : STRING_ENGLISH;
    }

    /// <summary>Picks the caption language: 0 the system's, or English or Chinese. Unknown values mean the system's.</summary>
    public static void setLanguage(int index)
    {
        m_chosenLanguageIndex = index is STRING_ENGLISH or STRING_CHINESE ? index : 0;
        var next = Resolve(m_chosenLanguageIndex);
        var changed = next != m_currentLanguageIndex;
        m_currentLanguageIndex = next;
        if (!changed) return;
        Warm();
        LanguageChanged?.Invoke();
    }

    /// <summary>"zh" covers simplified and traditional Chinese (zh_CN, zh_TW, zh-Hant ...).</summary>
    internal static bool IsChinese(string? language) => language is "zh" or "zho" or "chi";

    public static void parseStringData(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        m_stringData ??= new Dictionary<string, string[]>(StringComparer.Ordinal);
        m_shown.Clear();
        foreach (var piece in text.Split('\n'))
        {
            var record = piece.Trim(RecordTrim);
            if (record.Length == 0 || record[0] == '#') continue;
            var fields = record.Split('|');
            m_stringData[fields[0].Trim()] = fields;
        }
    }

    public static string getDefault(string id, string[] fields)
    {
        if (fields.Length > STRING_DEFAULT)
        {
            var text = fields[STRING_DEFAULT].Trim();
            if (text.Length > 0) return text;
        }
        return id;
    }

    internal static void Reset()
    {
        m_stringData = null;
        m_shown.Clear();
        m_currentLanguageIndex = STRING_ENGLISH;
        m_chosenLanguageIndex = 0;
        LanguageChanged = null;
    }
}

/// <summary>
/// Remembers which caption a text shows, so a language switch can redraw every caption at once,
/// also those of screens that are open but covered.
/// </summary>
public sealed class LblLocalized : Numbrise.Engine.Component
{
    public string id = "";

    public static void Apply(Numbrise.Engine.Text? text, string id)
    {
        if (text == null) return;
        text.Value = ZORQLocalization.getString(id);
        var label = text.GetComponent<LblLocalized>() ?? text.AddComponent<LblLocalized>();
        label.id = id;
    }

    public void Refresh()
    {
        if (id.Length > 0 && GetComponent<Numbrise.Engine.Text>() is { } t) t.Value = ZORQLocalization.getString(id);
    }

    /// <summary>Redraws every remembered caption of the scene, shown or hidden.</summary>
    public static void RefreshAll(Numbrise.Engine.Scene scene)
    {
        if (_refreshing)
        {
            // A switch made from inside a switch: plain copies, the kept lists are in use.
            foreach (var label in scene.EnumerateComponents<LblLocalized>(includeInactive: true).ToList()) label.Refresh();
            foreach (var owner in scene.EnumerateComponents<IRelabel>(includeInactive: true).ToList()) owner.Relabel();
            return;
        }
        _refreshing = true;
        try { RefreshKept(scene); }
        finally { _refreshing = false; }
    }

    private static bool _refreshing;

    private static void RefreshKept(Numbrise.Engine.Scene scene)
    {
        // Gathered first (a relabel may add a label), into lists kept for the next switch.
        Labels.Clear();
        foreach (var label in scene.EnumerateComponents<LblLocalized>(includeInactive: true)) Labels.Add(label);
        foreach (var label in Labels) label.Refresh();
        Labels.Clear();
        Owners.Clear();
        foreach (var owner in scene.EnumerateComponents<IRelabel>(includeInactive: true)) Owners.Add(owner);
        foreach (var owner in Owners) owner.Relabel();
        Owners.Clear();
    }

    private static readonly List<LblLocalized> Labels = new(1024);
    private static readonly List<IRelabel> Owners = new(256);
}

/// <summary>A component that makes its captions in code (formatted, or set once when it shows): redrawn on a language switch.</summary>
public interface IRelabel
{
    void Relabel();
}
