using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Numbrise.Engine;

namespace Numbrise.Game.Core;

/// <summary>Records saved as XML text under a key of the preference store.</summary>
public static class XmlPrefs
{
    // Room for every record key the game has: the first save of a record in play does not grow it.
    public static readonly List<string> keys = new(64);

    // Making a serializer generates code at run time; one per type, made once, possibly on a worker.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Lazy<XmlSerializer>> Serializers = new();
    private static readonly XmlSerializerNamespaces NoNamespaces = MakeNoNamespaces();
    private static Prefs? _fallback;

    // Records are saved while the frame runs; each thread (tests run scenes side by side) keeps its own text buffer.
    [ThreadStatic] private static RecordXml? _writer;
    private static RecordXml Writer => _writer ??= new RecordXml();

    /// <summary>The running scene's store (an in-memory one when no scene runs, so tools never crash).</summary>
    public static Prefs Store => Engine.Scene.Current?.Prefs ?? (_fallback ??= new Prefs());

    /// <summary>
    /// A record's root element is its type's name, which the runtime makes at its first use: a record
    /// first saved during play (the wheel's frame) has it asked for ahead.
    /// </summary>
    public static void PrepareName<T>() => _ = typeof(T).Name;

    public static void Set<T>(string key, T record)
    {
        var w = Writer;
        if (record is IXmlRecord own && record.GetType() == typeof(T) && w.TryWrite(own, typeof(T).Name)) Store.SetText(key, w.Text);
        else Store.SetString(key, Serialize(record));
    }

    /// <summary>
    /// As <see cref="LoadOrDefault{T}(string, Func{T, string?}?)"/> right after <paramref name="current"/>
    /// was saved under the key: when the stored text is still exactly its own and it passes the check,
    /// reading it back would give an equal record, so <paramref name="current"/> is kept and nothing is parsed.
    /// </summary>
    public static T Reload<T>(string key, T current, Func<T, string?>? problem = null) where T : class, new()
    {
        if (Holds(key, current) && problem?.Invoke(current) == null) return current;
        return LoadOrDefault(key, problem);
    }

    /// <summary>
    /// As <see cref="Get{T}"/>, except that when the stored text is exactly <paramref name="current"/>'s
    /// own, <paramref name="current"/> itself is the answer: reading it would give an equal record.
    /// </summary>
    public static T? Read<T>(string key, T current) where T : class, new() => Holds(key, current) ? current : Get<T>(key);

    /// <summary>True when the text under the key is exactly what <paramref name="record"/> writes (the key is then tracked, as a read would).</summary>
    public static bool Holds<T>(string key, T record) where T : class
    {
        if (record is not IXmlRecord own || record.GetType() != typeof(T) || !Store.TryGetText(key, out var stored)) return false;
        var w = Writer;
        if (!w.TryWrite(own, typeof(T).Name) || !stored.SequenceEqual(w.Text)) return false;
        if (!keys.Contains(key)) keys.Add(key);
        return true;
    }

    /// <summary>
    /// The record under the key; a fresh one when the key is absent; null (with a warning) when the
    /// stored text is not a record of this type.
    /// </summary>
    public static T? Get<T>(string key) where T : class, new()
    {
        var store = Store;
        if (!store.HasKey(key)) return new T();
        var text = store.GetString(key, null!);
        if (!keys.Contains(key)) keys.Add(key);
        if (text == null)
        {
            Log.Warning($"prefs: '{key}' holds a number, not a {typeof(T).Name} record");
            return null;
        }
        return Parse<T>(text, $"prefs key '{key}'");
    }

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteSavedKeys()
    {
        var store = Store;
        foreach (var k in keys) if (store.HasKey(k)) store.DeleteKey(k);
    }

    public static void DeleteAllKey() => Store.DeleteAll();

    /// <summary>
    /// The load-or-default pattern: the stored record, else the built-in default (which is stored at
    /// once). A stored text that does not parse is kept under "key.corrupt-TIME" so nothing is lost (a
    /// second damage keeps its own copy), and the default takes its place.
    /// </summary>
    public static T LoadOrDefault<T>(string key) where T : class, new() => LoadOrDefault<T>(key, null);

    /// <summary>
    /// As <see cref="LoadOrDefault{T}(string)"/>; a record that reads but that <paramref name="problem"/>
    /// finds out of range (it names what is wrong) is damaged too: kept aside, the default used.
    /// </summary>
    public static T LoadOrDefault<T>(string key, Func<T, string?>? problem) where T : class, new()
    {
        var store = Store;
        if (store.HasKey(key))
        {
            var stored = Get<T>(key);
            var why = stored == null ? "could not be read" : problem?.Invoke(stored);
            if (why == null) return stored!;
            var raw = store.GetString(key, null!) ?? store.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var kept = store.KeepAside(key, raw);
            Log.Warning($"prefs: '{key}' {why}; kept it as '{kept}' and restored the default");
        }
        var record = XmlPath.Get<T>(key);
        Set(key, record);
        return record;
    }

    /// <summary>The load-if-present pattern: the stored record, else <paramref name="current"/>.</summary>
    public static T LoadIfPresent<T>(string key, T current) where T : class, new()
    {
        if (!Store.HasKey(key) || Holds(key, current)) return current;
        return Get<T>(key) ?? current;
    }

    public static string Serialize<T>(T record)
    {
        var settings = new XmlWriterSettings { Indent = true, OmitXmlDeclaration = false, Encoding = new UTF8Encoding(false) };
        using var ms = new MemoryStream();
        using (var w = XmlWriter.Create(ms, settings)) SerializerFor(typeof(T)).Serialize(w, record, NoNamespaces);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Parses XML text as a T; null (with a warning naming <paramref name="source"/>) when it is not one.</summary>
    public static T? Parse<T>(string text, string source) where T : class
    {
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            var serializer = SerializerFor(typeof(T));
            if (!serializer.CanDeserialize(reader))
            {
                Log.Warning($"{source}: the text is not a {typeof(T).Name} record");
                return null;
            }
            return serializer.Deserialize(reader) as T;
        }
        catch (Exception e) when (e is InvalidOperationException or XmlException)
        {
            Log.Warning($"{source}: not a readable {typeof(T).Name} record ({e.InnerException?.Message ?? e.Message})");
            return null;
        }
    }

    private static XmlSerializer SerializerFor(Type t) =>
        Serializers.GetOrAdd(t, static type => new Lazy<XmlSerializer>(() => new XmlSerializer(type))).Value;

    /// <summary>
    /// Makes the serializers of these record types on worker threads, side by side, so the start does
    /// not generate them one after another when the managers first load their records.
    /// </summary>
    public static void Prepare(IEnumerable<Type> types)
    {
        foreach (var t in types) Task.Run(() => SerializerFor(t));
    }

    private static XmlSerializerNamespaces MakeNoNamespaces()
    {
        var ns = new XmlSerializerNamespaces();
        ns.Add("", "");
        return ns;
    }
}

/// <summary>Default records: a file in the data folder when one was placed there, else the built-in resource.</summary>
public static class XmlPath
{
    public static bool IsHas(string path) => File.Exists(ResourcesPath.Get() + path + ".xml");

    public static T Get<T>(string path) where T : class, new()
    {
        if (IsHas(path))
        {
            var file = ResourcesPath.Get() + path + ".xml";
            try
            {
                var fromFile = XmlPrefs.Parse<T>(File.ReadAllText(file), file);
                if (fromFile != null) return fromFile;
            }
            catch (IOException e) { Log.Warning($"{file}: {e.Message}"); }
            Log.Warning($"{file} is unusable; using the built-in '{path}'");
        }
        var text = Engine.Scene.Current?.Resources.LoadText(path);
        if (text == null)
        {
            Log.Error($"resources: no built-in '{path}'; using empty {typeof(T).Name} defaults");
            return new T();
        }
        return XmlPrefs.Parse<T>(text, $"resource '{path}'") ?? new T();
    }
}

/// <summary>Comma and line-feed separated built-in resources (the field layouts).</summary>
public static class CsvPath
{
    public static readonly char[] separators = { ',', '\n' };

    /// <summary>Every piece between separators, empty ones included, untrimmed. Missing resource: no pieces.</summary>
    public static List<string> Load(string path)
    {
        var text = Engine.Scene.Current?.Resources.LoadText(path);
        if (text == null)
        {
            Log.Error($"resources: no built-in '{path}'");
            return new List<string>();
        }
        return new List<string>(text.Split(separators));
    }
}

public static class ResourcesPath
{
    /// <summary>
    /// The data folder with a trailing separator, so that appending a name gives a file inside it.
    /// </summary>
    public static string Get()
    {
        var folder = Engine.Scene.Current?.App.DataFolder ?? DataFolder.Default();
        return folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
    }
}
