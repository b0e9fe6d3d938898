using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Numbrise.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>A sink handed each line as text that is only valid during the call.</summary>
public delegate void LogSink(LogLevel level, ReadOnlySpan<char> message);

/// <summary>The engine's log. Hosts add sinks; tests read <see cref="Recent"/>.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<LogSink> Sinks = new();
    private static readonly List<Action<LogLevel, string>> StringSinks = new();
    // The recent lines, oldest first from _first: each slot keeps its character array, so a steady
    // stream of lines reuses them instead of making a string per line.
    private static Slot[] _ring = Array.Empty<Slot>();
    private static int _first, _count;
    private static int _capacity = 512;
    private const int SlotChars = 256;

    private struct Slot
    {
        public LogLevel Level;
        public char[]? Text;
        public int Length;
    }

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinLevel { get; set; } = LogLevel.Info;

    /// <summary>How many recent lines are kept in memory (for tests and the debug overlay).</summary>
    public static int RecentCapacity
    {
        get => _capacity;
        set
        {
            lock (Gate)
            {
                var keep = Snapshot();
                _capacity = Math.Max(0, value);
                _ring = Array.Empty<Slot>();
                _first = _count = 0;
                foreach (var (level, message) in keep) Remember(level, message);
            }
        }
    }

    public static void AddSink(LogSink sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(LogSink sink) { lock (Gate) Sinks.Remove(sink); }

    /// <summary>A sink that wants each line as a string (a string is made per line while it is added).</summary>
    public static void AddSink(Action<LogLevel, string> sink) { lock (Gate) StringSinks.Add(sink); }
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (Gate) StringSinks.Remove(sink); }

    public static IReadOnlyList<(LogLevel Level, string Message)> Recent
    {
        get { lock (Gate) return Snapshot(); }
    }

    private static (LogLevel Level, string Message)[] Snapshot()
    {
        var lines = new (LogLevel, string)[_count];
        for (var i = 0; i < _count; i++)
        {
            ref var s = ref _ring[(_first + i) % _ring.Length];
            lines[i] = (s.Level, new string(s.Text!, 0, s.Length));
        }
        return lines;
    }

    public static void ClearRecent() { lock (Gate) { _first = 0; _count = 0; } }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    // Interpolated lines are formatted into a pooled buffer: the same text, without a string per line.
    public static void Debug(ref LogText message) => Write(LogLevel.Debug, ref message);
    public static void Info(ref LogText message) => Write(LogLevel.Info, ref message);
    public static void Warning(ref LogText message) => Write(LogLevel.Warning, ref message);
    public static void Error(ref LogText message) => Write(LogLevel.Error, ref message);

    public static void Write(LogLevel level, ref LogText message)
    {
        try { Write(level, message.Text); }
        finally { message.Release(); }
    }

    public static void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public static void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        lock (Gate)
        {
            // Debug lines are kept for tests even when not printed.
            Remember(level, message);
            if (level < MinLevel) return;
            foreach (var sink in Sinks) sink(level, message);
            if (StringSinks.Count == 0) return;
            var text = message.ToString();
            foreach (var sink in StringSinks) sink(level, text);
        }
    }

    private static void Remember(LogLevel level, ReadOnlySpan<char> message)
    {
        if (_capacity == 0) return;
        if (_ring.Length != _capacity)
        {
            // Made up front, so lines written in play reuse the slots rather than fill them.
            _ring = new Slot[_capacity];
            for (var i = 0; i < _ring.Length; i++) _ring[i].Text = new char[SlotChars];
        }
        int index;
        if (_count < _capacity) index = (_first + _count++) % _capacity;
        else { index = _first; _first = (_first + 1) % _capacity; }
        ref var s = ref _ring[index];
        // Grown to the longest line the slot has held, rounded up, so slots settle quickly.
        if (s.Text == null || s.Text.Length < message.Length) s.Text = new char[Math.Max(SlotChars, (int)BitOperations.RoundUpToPowerOf2((uint)message.Length))];
        message.CopyTo(s.Text);
        s.Length = message.Length;
        s.Level = level;
    }

    /// <summary>A sink that writes "[level] message" lines to standard error.</summary>
    public static readonly LogSink ConsoleSink = WriteToConsole;

    private static void WriteToConsole(LogLevel level, ReadOnlySpan<char> message)
    {
        var tag = level switch
        {
            LogLevel.Debug => "[debug] ",
            LogLevel.Info => "[info] ",
            LogLevel.Warning => "[warn] ",
            _ => "[error] ",
        };
        var err = Console.Error;
        lock (err)
        {
            err.Write(tag);
            WritePrintable(err, message);
            err.WriteLine();
        }
    }

    private static bool IsUnprintable(char c) => c != '\t' && (char.IsControl(c) || c is '\u2028' or '\u2029');

    // The clean runs go out as they are; each unprintable character as its \uXXXX escape.
    private static void WritePrintable(TextWriter w, ReadOnlySpan<char> message)
    {
        Span<char> escape = stackalloc char[6];
        var start = 0;
        for (var i = 0; i < message.Length; i++)
        {
            var c = message[i];
            if (!IsUnprintable(c)) continue;
            w.Write(message[start..i]);
            escape[0] = '\\';
            escape[1] = 'u';
            ((int)c).TryFormat(escape[2..], out _, "x4", System.Globalization.CultureInfo.InvariantCulture);
            w.Write(escape);
            start = i + 1;
        }
        w.Write(message[start..]);
    }

    /// <summary>The message with control characters escaped: one log line stays one line, and no escape code reaches a terminal.</summary>
    public static string Printable(string message)
    {
        var clean = true;
        foreach (var c in message)
            if (IsUnprintable(c)) { clean = false; break; }
        if (clean) return message;
        using var w = new StringWriter();
        WritePrintable(w, message);
        return w.ToString();
    }
}

/// <summary>
/// Formats an interpolated log line into a buffer rented from the shared pool, formatting values as
/// string interpolation would (the current culture), so the text is the same as the string's.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogText
{
    private char[]? _buffer;
    private int _length;

    public LogText(int literalLength, int formattedCount)
    {
        _buffer = ArrayPool<char>.Shared.Rent(Math.Max(64, literalLength + formattedCount * 11));
        _length = 0;
    }

    public readonly ReadOnlySpan<char> Text => _buffer.AsSpan(0, _length);

    public void AppendLiteral(string value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(string? value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> value)
    {
        Reserve(value.Length);
        value.CopyTo(_buffer.AsSpan(_length));
        _length += value.Length;
    }

    public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    public void AppendFormatted<T>(T value, string? format)
    {
        // An enum formats through its base class, which would box it: its names are kept instead.
        if (typeof(T).IsEnum && format == null)
        {
#pragma warning disable CS8714 // an enum is never null
            AppendFormatted(EnumNames<T>.Of(value));
#pragma warning restore CS8714
            return;
        }
        // The numbers of log lines are formatted as themselves: through the interface they would be boxed.
        if (typeof(T) == typeof(int)) { AppendNumber(Unsafe.As<T, int>(ref value), format); return; }
        if (typeof(T) == typeof(long)) { AppendNumber(Unsafe.As<T, long>(ref value), format); return; }
        if (typeof(T) == typeof(float)) { AppendNumber(Unsafe.As<T, float>(ref value), format); return; }
        if (typeof(T) == typeof(double)) { AppendNumber(Unsafe.As<T, double>(ref value), format); return; }
        if (typeof(T) == typeof(uint)) { AppendNumber(Unsafe.As<T, uint>(ref value), format); return; }
        if (typeof(T) == typeof(ulong)) { AppendNumber(Unsafe.As<T, ulong>(ref value), format); return; }
        if (value is ISpanFormattable f)
        {
            AppendNumber(f, format);
            return;
        }
        var text = value is IFormattable g ? g.ToString(format, null) : value?.ToString();
        AppendFormatted(text.AsSpan());
    }

    private void AppendNumber<TNumber>(TNumber value, string? format) where TNumber : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(_buffer.AsSpan(_length), out written, format, null)) Reserve(_buffer!.Length - _length + 1);
        _length += written;
    }

    private static class EnumNames<T> where T : notnull
    {
        // Enough for every value of the game's enums; a flags mix beyond it is formatted each time.
        private const int Kept = 256;
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<T, string> Names = new();

        public static string Of(T value)
        {
            if (Names.TryGetValue(value, out var name)) return name;
            name = value.ToString() ?? "";
            if (Names.Count < Kept) Names.TryAdd(value, name);
            return name;
        }
    }

    public void AppendFormatted<T>(T value, int alignment, string? format = null)
    {
        var start = _length;
        AppendFormatted(value, format);
        var width = _length - start;
        var pad = Math.Abs(alignment) - width;
        if (pad <= 0) return;
        Reserve(pad);
        var span = _buffer.AsSpan();
        if (alignment > 0)
        {
            span.Slice(start, width).CopyTo(span[(start + pad)..]);
            span.Slice(start, pad).Fill(' ');
        }
        else span.Slice(_length, pad).Fill(' ');
        _length += pad;
    }

    private void Reserve(int more)
    {
        if (_length + more <= _buffer!.Length) return;
        var bigger = ArrayPool<char>.Shared.Rent(Math.Max(_buffer.Length * 2, _length + more));
        _buffer.AsSpan(0, _length).CopyTo(bigger);
        ArrayPool<char>.Shared.Return(_buffer);
        _buffer = bigger;
    }

    /// <summary>Hands the buffer back to the pool; the text is gone after this.</summary>
    public void Release()
    {
        if (_buffer != null) ArrayPool<char>.Shared.Return(_buffer);
        _buffer = null;
        _length = 0;
    }
}
