using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Numbrise.Engine;

/// <summary>
/// The preference store: keys to strings or integers, kept in one JSON object file. Changes are
/// written at most once a frame and at exit, atomically (temporary file, flush to disk, rename), so
/// a crash leaves either the previous or the last complete file.
/// </summary>
public sealed class Prefs
{
    public const string FileName = "prefs.json";

    private readonly SortedDictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private bool _dirty;

    /// <summary>A store kept in memory only (tests, tools).</summary>
    public Prefs() { }

    /// <summary>A store backed by prefs.json in <paramref name="dataFolder"/>; the file is read at once.</summary>
    public Prefs(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        _path = Path.Combine(dataFolder, FileName);
        Load();
    }

    public string? FilePath => _path;
    public int Count => _values.Count;
    public IEnumerable<string> Keys => _values.Keys;
    public bool IsDirty => _dirty;

    /// <summary>How many times the file was written (for tests of batching).</summary>
    public int WriteCount { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(key, out var old) && old is string s && s == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old is int i && i == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Writes the file if anything changed since the last write. Called at the end of every frame and at exit.</summary>
    public void Flush()
    {
        if (!_dirty || _path == null) return;
        _dirty = false;
        try
        {
            WriteAtomically(_path, Serialize());
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the change in memory and try again next frame.
            _dirty = true;
            Log.Error($"prefs: could not write {_path}: {e.Message}");
        }
    }

    public byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values)
            {
                if (v is int i) w.WriteNumber(k, i);
                else w.WriteString(k, (string)v);
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    private void Load()
    {
        if (_path == null || !File.Exists(_path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"prefs: could not read {_path}: {e.Message}; starting from defaults without touching it");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: _values[p.Name] = p.Value.GetString()!; break;
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i): _values[p.Name] = i; break;
                    default:
                        Log.Warning($"prefs: key '{p.Name}' holds {p.Value.ValueKind}, not a string or an integer; ignored");
                        break;
                }
            }
        }
        catch (JsonException e)
        {
            _values.Clear();
            var aside = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(_path, aside);
                Log.Warning($"prefs: {_path} is not valid JSON ({e.Message}); moved aside to {aside}, starting from defaults");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"prefs: {_path} is not valid JSON and could not be moved aside ({moveError.Message}); starting from defaults");
            }
        }
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}
