namespace Numbrise.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>The engine's log. Hosts add sinks; tests read <see cref="Recent"/>.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Sinks = new();
    private static readonly Queue<(LogLevel Level, string Message)> RecentLines = new();

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinLevel { get; set; } = LogLevel.Info;

    /// <summary>How many recent lines are kept in memory (for tests and the debug overlay).</summary>
    public static int RecentCapacity { get; set; } = 512;

    public static void AddSink(Action<LogLevel, string> sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(Action<LogLevel, string> sink) { lock (Gate) Sinks.Remove(sink); }

    public static IReadOnlyList<(LogLevel Level, string Message)> Recent
    {
        get { lock (Gate) return RecentLines.ToArray(); }
    }

    public static void ClearRecent() { lock (Gate) RecentLines.Clear(); }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            // Debug lines are kept for tests even when not printed.
            RecentLines.Enqueue((level, message));
            while (RecentLines.Count > RecentCapacity) RecentLines.Dequeue();
            if (level < MinLevel) return;
            foreach (var sink in Sinks) sink(level, message);
        }
    }

    /// <summary>A sink that writes "[level] message" lines to standard error.</summary>
    public static void ConsoleSink(LogLevel level, string message)
    {
        var tag = level switch
        {
            LogLevel.Debug => "debug",
            LogLevel.Info => "info",
            LogLevel.Warning => "warn",
            _ => "error",
        };
        Console.Error.WriteLine($"[{tag}] {Printable(message)}");
    }

    /// <summary>The message with control characters escaped: one log line stays one line, and no escape code reaches a terminal.</summary>
    public static string Printable(string message)
    {
        var clean = true;
        foreach (var c in message)
            if (char.IsControl(c) || c is '\u2028' or '\u2029') { clean = false; break; }
        if (clean) return message;
        var sb = new System.Text.StringBuilder(message.Length + 16);
        foreach (var c in message)
        {
            if (c == '\t') sb.Append(c);
            else if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
