using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Numbrise.Engine;

/// <summary>
/// The preference store: keys to strings or integers, kept in one JSON object file. At the end of a
/// frame a changed store is written atomically (fresh temporary file, flush to disk, rename), so a
/// crash leaves either the previous or the last complete file. With a background writer the frame
/// only hands over a snapshot; the writer writes the latest one, one write at a time.
/// A failing disk is retried with back-off and reported once, through <see cref="SaveFailing"/>.
/// </summary>
public sealed class Prefs : IDisposable
{
    public const string FileName = "prefs.json";
    public const string CorruptSuffix = ".corrupt";

    // A save is a few kilobytes; anything this large is not one of ours.
    private const long MaxFileBytes = 16L << 20;
    private const long FirstRetryMs = 1000;
    private const long LongestRetryMs = 30_000;

    private static readonly EntryOrder ByKey = new();

    private readonly Dictionary<string, object> _values = new(128, StringComparer.Ordinal);
    // Text buffers made with the store, for the first save of each record (a new key, or one read from
    // the file as a plain string), so that first save during play allocates nothing.
    private readonly Stack<TextValue> _spareTexts = MakeSpareTexts(32);

    private static Stack<TextValue> MakeSpareTexts(int n)
    {
        var s = new Stack<TextValue>(n);
        for (var i = 0; i < n; i++) s.Push(new TextValue());
        return s;
    }
    private readonly string? _path;
    private readonly bool _background;
    private bool _dirty;
    private long _seq;

    // Shared with the writer thread.
    private readonly object _gate = new();
    private readonly object _io = new();
    private Snapshot _pending = new();
    private Snapshot _writing = new();
    private long _pendingSeq;
    private bool _hasPending;
    private bool _stopping;
    private long _writtenSeq;
    private Thread? _thread;
    private volatile bool _failing;
    private volatile string? _error;
    private long _retryAt;
    private long _retryDelay = FirstRetryMs;
    private int _writeCount;
    private int _failedWrites;

    /// <summary>A store kept in memory only (tests, tools).</summary>
    public Prefs() { }

    /// <summary>
    /// A store backed by prefs.json in <paramref name="dataFolder"/>; the file is read at once. With
    /// <paramref name="writeInBackground"/> the frame's writes go to a writer thread.
    /// </summary>
    public Prefs(string dataFolder, bool writeInBackground = false)
    {
        try { Directory.CreateDirectory(dataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Play goes on from the defaults; the failing writes put the notice up.
            Log.Error($"prefs: cannot make the data folder {dataFolder}: {e.Message}; starting from defaults");
        }
        _path = Path.Combine(dataFolder, FileName);
        _background = writeInBackground;
        Load();
        SafeFiles.RemoveStaleTemps(_path);
    }

    public string? FilePath => _path;
    public int Count => _values.Count;
    public IEnumerable<string> Keys => _values.Keys.Order(StringComparer.Ordinal);
    public bool IsDirty => _dirty;
    public bool WritesInBackground => _background;

    /// <summary>How many times the file was written (for tests of batching).</summary>
    public int WriteCount => Volatile.Read(ref _writeCount);

    /// <summary>How many writes failed since the store was opened.</summary>
    public int FailedWriteCount => Volatile.Read(ref _failedWrites);

    /// <summary>True while the last write failed: the player's progress is not reaching the disk.</summary>
    public bool SaveFailing => _failing;

    /// <summary>Why the last write failed, while <see cref="SaveFailing"/>.</summary>
    public string? SaveError => _error;

    /// <summary>
    /// Forces a written file to disk: 0, or the error number. Tests make it fail as a full or broken
    /// disk would.
    /// </summary>
    internal Func<Microsoft.Win32.SafeHandles.SafeFileHandle, int> FlushToDisk { get; set; } = SafeFiles.Fsync;

    /// <summary>The clock of the write back-off, in milliseconds (tests move it).</summary>
    internal Func<long> Clock { get; set; } = () => Environment.TickCount64;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) ? v as string ?? (v as TextValue)?.AsString() ?? defaultValue : defaultValue;

    /// <summary>The text under the key without making a string of it; false when the key holds none.</summary>
    public bool TryGetText(string key, out ReadOnlySpan<char> text)
    {
        text = default;
        if (!_values.TryGetValue(key, out var v)) return false;
        if (v is string s) text = s;
        else if (v is TextValue t) text = t.Span;
        else return false;
        return true;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(key, out var old) && SameText(old, value)) return;
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>
    /// As <see cref="SetString"/>, from characters copied into a buffer the store keeps for the key: a
    /// value rewritten during play makes no garbage (a string is made only when someone reads it).
    /// </summary>
    public void SetText(string key, ReadOnlySpan<char> value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values.TryGetValue(key, out var old);
        if (old != null && SameText(old, value)) return;
        if (old is not TextValue t)
        {
            t = _spareTexts.Count > 0 ? _spareTexts.Pop() : new TextValue();
            _values[key] = t;
        }
        t.Assign(value);
        _dirty = true;
    }

    private static bool SameText(object held, ReadOnlySpan<char> value) => held switch
    {
        string s => value.SequenceEqual(s),
        TextValue t => value.SequenceEqual(t.Span),
        _ => false,
    };

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old is int i && i == value) return;
        _values[key] = Boxed(value);
        _dirty = true;
    }

    // Counters store a small value every second (a cool-down, a countdown): their boxes are made once
    // and shared, which is safe since a box is never changed in place.
    private const int SmallMin = -1;
    private static readonly object[] SmallInts = Enumerable.Range(SmallMin, 1026).Select(static v => (object)v).ToArray();

    private static object Boxed(int value) =>
        (uint)(value - SmallMin) < (uint)SmallInts.Length ? SmallInts[value - SmallMin] : value;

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

    /// <summary>
    /// Called at the end of every frame: a changed store is handed to the writer (or, without one,
    /// written now). While writing fails, attempts wait for the back-off.
    /// </summary>
    public void EndFrame()
    {
        if (!_dirty || _path == null) return;
        if (!_background)
        {
            if (_failing && Clock() < Volatile.Read(ref _retryAt)) return;
            WriteNow();
            return;
        }
        _dirty = false;
        _seq++;
        lock (_gate)
        {
            _pending.Fill(_values);
            _pendingSeq = _seq;
            _hasPending = true;
            if (_thread == null)
            {
                _thread = new Thread(WriterLoop) { IsBackground = true, Name = "prefs writer" };
                _thread.Start();
            }
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>
    /// Writes the current state now and waits for it, whatever the back-off says. For a clean exit,
    /// a window that loses focus or closes, and tests.
    /// </summary>
    public void Flush()
    {
        if (_path == null) return;
        if (!_background)
        {
            if (_dirty) WriteNow();
            return;
        }
        lock (_gate) _hasPending = false; // this write supersedes the queued snapshot
        if (_dirty) { _seq++; _dirty = false; }
        long written;
        lock (_io) written = _writtenSeq;
        if (written >= _seq) return;
        if (!TryWrite(Serialize(), _seq)) _dirty = true;
    }

    private void WriteNow()
    {
        _seq++;
        if (TryWrite(Serialize(), _seq)) _dirty = false;
    }

    public byte[] Serialize()
    {
        var snapshot = new Snapshot();
        snapshot.Fill(_values);
        return Serialize(snapshot);
    }

    private static byte[] Serialize(Snapshot snapshot)
    {
        var entries = snapshot.Entries;
        entries.Sort(ByKey);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var e in entries)
            {
                if (e.Value is int i) w.WriteNumber(e.Key, i);
                else if (e.Value is string s) w.WriteString(e.Key, s);
                else w.WriteString(e.Key, snapshot.Chars.AsSpan(e.Start, e.Length));
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>One write at a time; a snapshot older than the one on disk is dropped.</summary>
    private bool TryWrite(byte[] bytes, long seq)
    {
        lock (_io)
        {
            if (seq <= _writtenSeq) return true;
            try
            {
                SafeFiles.WriteAtomically(_path!, bytes, flush: FlushToDisk);
                _writtenSeq = seq;
                Interlocked.Increment(ref _writeCount);
                if (_failing)
                {
                    _failing = false;
                    _error = null;
                    Log.Info($"prefs: {_path} is being saved again");
                }
                _retryDelay = FirstRetryMs;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Interlocked.Increment(ref _failedWrites);
                // Once, not once a frame: the notice on screen carries it from here.
                if (!_failing)
                    Log.Error($"prefs: could not write {_path}: {e.Message}; progress is not being saved, retrying");
                _error = e.Message;
                _failing = true;
                Volatile.Write(ref _retryAt, Clock() + _retryDelay);
                _retryDelay = Math.Min(_retryDelay * 2, LongestRetryMs);
                return false;
            }
        }
    }

    private void WriterLoop()
    {
        while (true)
        {
            long seq;
            lock (_gate)
            {
                while (!_hasPending && !_stopping) Monitor.Wait(_gate);
                if (!_hasPending) return;
                while (_failing && !_stopping)
                {
                    var wait = Volatile.Read(ref _retryAt) - Clock();
                    if (wait <= 0) break;
                    Monitor.Wait(_gate, (int)Math.Min(wait, int.MaxValue));
                }
                if (!_hasPending) continue;
                (_pending, _writing) = (_writing, _pending);
                seq = _pendingSeq;
                _hasPending = false;
            }
            if (TryWrite(Serialize(_writing), seq)) continue;
            lock (_gate)
            {
                // Latest wins: keep the failed snapshot only if nothing newer arrived meanwhile.
                if (_hasPending || _stopping) continue;
                (_pending, _writing) = (_writing, _pending);
                _pendingSeq = seq;
                _hasPending = true;
            }
        }
    }

    /// <summary>Writes what is left and stops the writer.</summary>
    public void Dispose()
    {
        Flush();
        Thread? t;
        lock (_gate)
        {
            _stopping = true;
            t = _thread;
            Monitor.PulseAll(_gate);
        }
        t?.Join(TimeSpan.FromSeconds(5));
    }

    private void Load()
    {
        if (_path == null) return;
        switch (SafeFiles.KindOf(_path, followLinks: true))
        {
            case FileKind.Missing:
                return;
            case FileKind.Directory:
                Log.Error($"prefs: {_path} is a folder, not a save; starting from defaults (nothing can be saved until it is moved away)");
                return;
            case FileKind.Regular:
                break;
            default:
                // A FIFO or a device would block or never end a read.
                MoveAside("is not a regular file");
                return;
        }
        byte[] bytes;
        try
        {
            if (new FileInfo(_path).Length > MaxFileBytes)
            {
                MoveAside($"is over {MaxFileBytes >> 20} MB");
                return;
            }
            bytes = File.ReadAllBytes(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"prefs: could not read {_path}: {e.Message}; starting from defaults without touching it");
            return;
        }
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith("\uFEFF"u8)) text = text[3..];
        if (!Utf8.IsValid(text))
        {
            MoveAside("is not valid UTF-8 text");
            return;
        }
        string problem;
        try
        {
            ReadObject(text, default);
            return;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            problem = $"is not valid JSON ({e.Message})";
        }
        _values.Clear();
        // One bad value (a hand edit, a torn line) must not cost every other record: read back what can be.
        var dropped = Salvage(text);
        if (_values.Count == 0)
        {
            MoveAside(problem);
            return;
        }
        _dirty = true;
        var lost = dropped.Count == 0 ? "" : $"; could not read {string.Join(", ", dropped.Select(k => "'" + k + "'"))}";
        MoveAside(problem, $"read back {_values.Count} records from it{lost}");
    }

    private static readonly JsonDocumentOptions Lenient = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Reads what survives of a damaged file: leniently as a whole, else key by key (a value ends at a
    /// comma, a closing brace or the end of its line). The keys whose values could not be read are returned.
    /// </summary>
    private List<string> Salvage(ReadOnlySpan<byte> bytes)
    {
        var dropped = new List<string>();
        try
        {
            ReadObject(bytes, Lenient);
            return dropped;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            _values.Clear();
        }
        var text = Encoding.UTF8.GetString(bytes);
        var aside = new List<(string Key, string Raw, JsonValueKind Kind)>();
        var i = 0;
        SkipSpace(text, ref i);
        if (i < text.Length && text[i] == '{') i++;
        while (i < text.Length)
        {
            SkipSpace(text, ref i);
            if (i >= text.Length) break;
            var c = text[i];
            if (c is ',' or '}') { i++; continue; }
            var start = i;
            if (c != '"' || ReadKey(text, ref i) is not { } key)
            {
                i = ValueEnd(text, start + 1);
                continue;
            }
            SkipSpace(text, ref i);
            if (i >= text.Length || text[i] != ':')
            {
                dropped.Add(key);
                i = ValueEnd(text, i);
                continue;
            }
            i++;
            var end = ValueEnd(text, i);
            var raw = text.AsSpan(i, end - i).Trim().ToString();
            i = end;
            try
            {
                using var one = JsonDocument.Parse(raw, Lenient);
                dropped.Remove(key);
                Take(key, one.RootElement, aside);
            }
            catch (JsonException)
            {
                // A later good copy of the key wins; a bad one does not undo an earlier good one.
                if (!_values.ContainsKey(key)) dropped.Add(key);
            }
        }
        KeepOthersAside(aside);
        return dropped;
    }

    private static void SkipSpace(string text, ref int i)
    {
        while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
    }

    /// <summary>A key in quotes, its escapes read; null when its quote does not close on its line.</summary>
    private static string? ReadKey(string text, ref int i)
    {
        var end = i + 1;
        while (end < text.Length && text[end] != '"' && text[end] != '\n')
            end += text[end] == '\\' ? 2 : 1;
        if (end >= text.Length || text[end] != '"') { i = Math.Min(end, text.Length); return null; }
        var quoted = text.Substring(i, end + 1 - i);
        i = end + 1;
        try
        {
            using var doc = JsonDocument.Parse(quoted);
            return doc.RootElement.GetString();
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Where a value that starts at <paramref name="i"/> ends: a comma or closing brace outside quotes and brackets, or its line's end.</summary>
    private static int ValueEnd(string text, int i)
    {
        var depth = 0;
        var quoted = false;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n' && (quoted || depth == 0)) return i;
            if (quoted)
            {
                if (c == '\\') i++;
                else if (c == '"') quoted = false;
                continue;
            }
            switch (c)
            {
                case '"': quoted = true; break;
                case '[' or '{': depth++; break;
                case ']' or '}' when depth > 0: depth--; break;
                case ',' or '}' when depth == 0: return i;
            }
        }
        return Math.Min(i, text.Length);
    }

    private void ReadObject(ReadOnlySpan<byte> text, JsonDocumentOptions options)
    {
        using var doc = JsonDocument.Parse(text.ToArray(), options);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
        var aside = new List<(string Key, string Raw, JsonValueKind Kind)>();
        foreach (var p in doc.RootElement.EnumerateObject()) Take(p.Name, p.Value, aside);
        KeepOthersAside(aside);
    }

    private void Take(string key, JsonElement value, List<(string Key, string Raw, JsonValueKind Kind)> aside)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String: _values[key] = value.GetString()!; break;
            case JsonValueKind.Number when value.TryGetInt32(out var i): _values[key] = i; break;
            default: aside.Add((key, value.GetRawText(), value.ValueKind)); break;
        }
    }

    private void KeepOthersAside(List<(string Key, string Raw, JsonValueKind Kind)> aside)
    {
        foreach (var (key, raw, kind) in aside)
        {
            // Kept as text beside the key, so the next write does not lose it.
            _values.Remove(key);
            var keep = KeepAside(key, raw);
            Log.Warning($"prefs: key '{key}' holds {Describe(kind, raw)}, not a string or a 32-bit integer; kept it as '{keep}' and used the default");
        }
    }

    /// <summary>How many damaged copies of one key are kept; the first and the latest ones stay.</summary>
    public const int KeptCopiesPerKey = 3;

    /// <summary>
    /// Keeps a damaged value of the key under "key.corrupt-TIME" (UTC), beside the copies kept before:
    /// a second damage never overwrites the first. A copy already kept is not kept twice; past
    /// <see cref="KeptCopiesPerKey"/> the oldest but the first goes (the first holds what was there
    /// before the default took over). Returns the key the value is under.
    /// </summary>
    public string KeepAside(string key, string raw)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(raw);
        var kept = KeptAside(key);
        foreach (var k in kept)
            if (GetString(k, null!) == raw) return k;
        var stamp = key + CorruptSuffix + "-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        // Within one millisecond the copies are numbered past the last one kept, so they stay in order.
        var prefix = key.Length + CorruptSuffix.Length;
        var next = 0L;
        var now = Age(stamp.AsSpan(prefix)).Stamp;
        foreach (var k in kept)
        {
            var age = Age(k.AsSpan(prefix));
            if (age.Rank == 2 && age.Stamp == now) next = Math.Max(next, age.N);
        }
        var candidate = next == 0 ? stamp : stamp + "-" + (next + 1).ToString(CultureInfo.InvariantCulture);
        for (var n = next + 2; _values.ContainsKey(candidate); n++) candidate = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        _values[candidate] = raw;
        _dirty = true;
        kept.Add(candidate);
        while (kept.Count > KeptCopiesPerKey)
        {
            _values.Remove(kept[1]);
            kept.RemoveAt(1);
        }
        return candidate;
    }

    /// <summary>
    /// The keys holding damaged copies of the key, oldest first; copies kept by older versions
    /// ("key.corrupt", "key.corrupt2") lead.
    /// </summary>
    public List<string> KeptAside(string key)
    {
        var prefix = key + CorruptSuffix;
        var found = new List<string>();
        foreach (var k in _values.Keys)
        {
            if (!k.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var rest = k.AsSpan(prefix.Length);
            if (rest.Length == 0 || rest[0] == '-' || !rest.ContainsAnyExcept("0123456789")) found.Add(k);
        }
        found.Sort((a, b) =>
        {
            var (x, y) = (Age(a.AsSpan(prefix.Length)), Age(b.AsSpan(prefix.Length)));
            if (x.Rank != y.Rank) return x.Rank.CompareTo(y.Rank);
            var byStamp = string.CompareOrdinal(x.Stamp, y.Stamp);
            return byStamp != 0 ? byStamp : x.N.CompareTo(y.N);
        });
        return found;
    }

    // The old unstamped copies first ("", then "2", "3"...), then the stamped ones in time order, a
    // stamp's "-2", "-3" after it.
    private static (int Rank, string Stamp, long N) Age(ReadOnlySpan<char> rest)
    {
        if (rest.Length == 0) return (0, "", 0);
        if (rest[0] != '-') return (1, "", long.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : long.MaxValue);
        rest = rest[1..];
        var dash = rest.IndexOf('-');
        if (dash < 0) return (2, rest.ToString(), 1);
        return (2, rest[..dash].ToString(), long.TryParse(rest[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var m) ? m : long.MaxValue);
    }


    private static string Describe(JsonValueKind kind, string raw)
    {
        var what = kind switch
        {
            JsonValueKind.Number => "the number",
            JsonValueKind.True or JsonValueKind.False => "the boolean",
            JsonValueKind.Null => "null",
            JsonValueKind.Array => "an array",
            _ => "an object",
        };
        return kind is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False && raw.Length <= 40 ? what + " " + raw : what;
    }

    private void MoveAside(string problem, string outcome = "starting from defaults")
    {
        var aside = _path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff", CultureInfo.InvariantCulture);
        try
        {
            File.Move(_path!, aside);
            Log.Warning($"prefs: {_path} {problem}; moved aside to {aside}, {outcome}");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            Log.Error($"prefs: {_path} {problem} and could not be moved aside ({moveError.Message}); {outcome}");
        }
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize());

    /// <summary>A text value in a buffer of its own, reused each time the value changes.</summary>
    private sealed class TextValue
    {
        private char[] _chars = new char[256];
        private int _length;
        private string? _text;

        public ReadOnlySpan<char> Span => _chars.AsSpan(0, _length);

        public string AsString() => _text ??= new string(_chars, 0, _length);

        public void Assign(ReadOnlySpan<char> value)
        {
            if (value.Length > _chars.Length) _chars = new char[Math.Max(value.Length, _chars.Length * 2)];
            value.CopyTo(_chars);
            _length = value.Length;
            _text = null;
        }
    }

    /// <summary>One value of a snapshot: an integer or string as held, or a text copied into the snapshot's characters.</summary>
    private readonly record struct Entry(string Key, object? Value, int Start, int Length);

    /// <summary>
    /// What the writer thread writes: the store's values, with buffered texts copied out, since the frame
    /// goes on changing them. Two are kept and swapped, so handing one over makes no garbage.
    /// </summary>
    private sealed class Snapshot
    {
        // Room for a long game's store from the start (about 20 keys, their texts a few KB): a new key or a
        // longer record never grows it in play.
        public readonly List<Entry> Entries = new(256);
        public char[] Chars = new char[16384];

        public void Fill(Dictionary<string, object> values)
        {
            Entries.Clear();
            var used = 0;
            foreach (var kv in values)
            {
                if (kv.Value is not TextValue t)
                {
                    Entries.Add(new Entry(kv.Key, kv.Value, 0, 0));
                    continue;
                }
                var text = t.Span;
                if (used + text.Length > Chars.Length) Array.Resize(ref Chars, Math.Max(Chars.Length * 2, used + text.Length));
                text.CopyTo(Chars.AsSpan(used));
                Entries.Add(new Entry(kv.Key, null, used, text.Length));
                used += text.Length;
            }
        }
    }

    private sealed class EntryOrder : IComparer<Entry>
    {
        public int Compare(Entry a, Entry b) => string.CompareOrdinal(a.Key, b.Key);
    }
}
