using System.Globalization;
using System.Text;
using Numbrise.Engine;

namespace Numbrise.Desktop;

/// <summary>
/// The whole log, written to a file by a thread of its own. The frame thread only copies each line,
/// stamped, into a slot of a ring made up front; the writer drains the ring. Past
/// <see cref="RotateBytes"/> the file becomes numbrise.log.1 (older ones shift up, <see cref="Kept"/> in all),
/// as it also does at every start, so the last run's log is always whole in one file.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string Name = "numbrise.log";
    public const long RotateBytes = 4 * 1024 * 1024;
    public const int Kept = 3;
    private const int Slots = 2048;
    private const int SlotChars = 512;

    private readonly object _gate = new();
    private readonly char[][] _slots = new char[Slots][];
    private readonly int[] _lengths = new int[Slots];
    private int _head, _count, _dropped;
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _writer;
    private volatile bool _stopping;
    private StreamWriter? _out;
    private long _bytes;
    private readonly LogSink _sink;

    public string Path { get; }

    private LogFile(string path, StreamWriter output)
    {
        Path = path;
        _out = output;
        for (var i = 0; i < Slots; i++) _slots[i] = new char[SlotChars];
        _sink = Take;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "log writer" };
        _writer.Start();
    }

    /// <summary>Where the log goes: beside saves the player chose with --data-dir (one game per folder),
    /// else $XDG_STATE_HOME/numbrise, by default ~/.local/state/numbrise. Null with no home to put it in.</summary>
    public static string? Resolve(string? chosenDataDir, Func<string, string?> env, Func<string?>? accountHome = null)
    {
        if (chosenDataDir != null) return System.IO.Path.Combine(chosenDataDir, Name);
        var state = env("XDG_STATE_HOME");
        if (!string.IsNullOrEmpty(state) && System.IO.Path.IsPathRooted(state)) return System.IO.Path.Combine(state, "numbrise", Name);
        var home = env("HOME");
        // As the saves: without HOME, the account's own home, if it has one.
        if (string.IsNullOrEmpty(home) || !System.IO.Path.IsPathRooted(home)) home = accountHome?.Invoke();
        if (!DataFolder.IsHome(home)) return null;
        return System.IO.Path.Combine(home, ".local", "state", "numbrise", Name);
    }

    /// <summary>Opens the log (rotating the last run's), or null with the reason when it cannot be written.</summary>
    public static LogFile? Open(string path, out string? error)
    {
        error = null;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            if (File.Exists(path) && new FileInfo(path).Length > 0) Rotate(path);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            return new LogFile(path, new StreamWriter(stream, new UTF8Encoding(false), 64 * 1024));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>numbrise.log becomes .1, .1 becomes .2, and so on; the oldest goes.</summary>
    public static void Rotate(string path)
    {
        var oldest = path + "." + (Kept - 1).ToString(CultureInfo.InvariantCulture);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (var i = Kept - 2; i >= 1; i--)
        {
            var from = path + "." + i.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(from)) File.Move(from, path + "." + (i + 1).ToString(CultureInfo.InvariantCulture));
        }
        File.Move(path, path + ".1");
    }

    /// <summary>From now on every line of <see cref="Log"/> comes here too, until disposed.</summary>
    public LogFile Attach()
    {
        Log.AddSink(_sink);
        return this;
    }

    /// <summary>Lines dropped because the writer fell a whole ring behind.</summary>
    public int Dropped => Volatile.Read(ref _dropped);

    private void Take(LogLevel level, ReadOnlySpan<char> message)
    {
        lock (_gate)
        {
            if (_count == Slots)
            {
                _dropped++;
                return;
            }
            var index = (_head + _count) % Slots;
            var need = 32 + message.Length;
            // A rare long line grows its slot once; the slot keeps the room.
            if (_slots[index].Length < need) _slots[index] = new char[Math.Max(need, _slots[index].Length * 2)];
            var span = _slots[index].AsSpan();
            DateTime.Now.TryFormat(span, out var n, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            var tag = level switch
            {
                LogLevel.Debug => " [debug] ",
                LogLevel.Info => " [info] ",
                LogLevel.Warning => " [warn] ",
                _ => " [error] ",
            };
            tag.AsSpan().CopyTo(span[n..]);
            n += tag.Length;
            // One line stays one line.
            for (var i = 0; i < message.Length; i++)
            {
                var c = message[i];
                span[n++] = c is '\n' or '\r' ? ' ' : c;
            }
            _lengths[index] = n;
            _count++;
        }
        _wake.Set();
    }

    private void WriteLoop()
    {
        while (true)
        {
            _wake.WaitOne(500);
            Drain();
            if (_stopping)
            {
                Drain();
                return;
            }
        }
    }

    /// <summary>Below this much free space the log stops writing, as analytics do: what is left is for the save.</summary>
    public const long LowSpaceBytes = 64L << 20;

    /// <summary>Free bytes beside the log; tests put a small disk here.</summary>
    internal Func<string, long> FreeBytes { get; set; } = SafeFiles.FreeBytes;

    private long _spaceCheckedAt;
    private bool _low;
    private int _unwritten;

    // Asked at most once a second, on the writer's own thread.
    private bool LowOnSpace()
    {
        var now = Environment.TickCount64;
        if (_spaceCheckedAt != 0 && now - _spaceCheckedAt < 1000) return _low;
        _spaceCheckedAt = now;
        var free = FreeBytes(System.IO.Path.GetDirectoryName(Path) ?? ".");
        var low = free >= 0 && free < LowSpaceBytes;
        if (low == _low) return low;
        _low = low;
        if (low)
            Log.Warning($"log: only {free >> 20} MB free beside {Path}; the log is not written until there is {LowSpaceBytes >> 20} MB, so the save keeps the space");
        return low;
    }

    private void Drain()
    {
        var wrote = false;
        var low = LowOnSpace();
        if (!low && _unwritten > 0 && _out != null)
        {
            try { _out.Write($"[warn] log: {_unwritten} lines were not written while the disk was nearly full\n"); }
            catch (IOException) { _out = null; }
            _unwritten = 0;
        }
        while (true)
        {
            char[] text;
            int length;
            lock (_gate)
            {
                if (_count == 0) break;
                text = _slots[_head];
                length = _lengths[_head];
            }
            // The slot is read outside the lock: the producer never touches it until it is handed back.
            try
            {
                if (low) _unwritten++;
                else _out?.Write(text, 0, length);
                if (!low)
                {
                    _out?.Write('\n');
                    _bytes += length + 1;
                }
            }
            catch (IOException)
            {
                _out = null; // a full disk: the game goes on without its log
            }
            lock (_gate)
            {
                _head = (_head + 1) % Slots;
                _count--;
            }
            wrote = true;
        }
        if (!wrote || _out == null) return;
        var dropped = Interlocked.Exchange(ref _dropped, 0);
        try
        {
            if (dropped > 0) _out.Write($"[warn] log: {dropped} lines were dropped (the writer fell behind)\n");
            _out.Flush();
            if (_bytes > RotateBytes) StartAgain();
        }
        catch (IOException) { _out = null; }
    }

    private void StartAgain()
    {
        _out!.Dispose();
        _out = null;
        _bytes = 0;
        try
        {
            Rotate(Path);
            _out = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false), 64 * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _out = null; }
    }

    /// <summary>Writes what is queued and closes the file.</summary>
    public void Dispose()
    {
        if (_stopping) return;
        Log.RemoveSink(_sink);
        _stopping = true;
        _wake.Set();
        _writer.Join(5000);
        _out?.Dispose();
        _out = null;
        _wake.Dispose();
    }
}
