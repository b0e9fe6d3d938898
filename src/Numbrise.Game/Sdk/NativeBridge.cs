using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using Numbrise.Engine;

namespace Zorq;

/// <summary>The publisher's native bridge class: static methods called by name, nothing returned.</summary>
public interface INativeClass
{
    void CallStatic(string methodName, params object?[] args);
}

public static class NativeBridge
{
    /// <summary>Opens a bridge class by name. On the desktop every name gets the desktop stand-in.</summary>
    public static Func<string, INativeClass> Open { get; set; } = name => new DesktopPublisherBridge(name);
}

/// <summary>
/// The desktop stand-in for the publisher's bridge: analytics go to analytics.jsonl in the data
/// folder and to the log, share goes to the clipboard (or the log), mail opens a mailto: link,
/// quit ends the game.
/// </summary>
public sealed class DesktopPublisherBridge : INativeClass
{
    public const string AnalyticsFileName = "analytics.jsonl";

    // One JSON object a line, read by tools: no byte-order mark, and text kept readable (a file, not a web page).
    private static readonly Encoding Utf8NoMark = new UTF8Encoding(false);
    private static readonly JsonWriterOptions LineOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Set by a host that has a clipboard; without one, shared text is logged.</summary>
    public static Action<string>? Clipboard { get; set; }

    public DesktopPublisherBridge(string className) => ClassName = className;

    public string ClassName { get; }

    /// <summary>The run count the game last handed over.</summary>
    public int AppRunCount { get; private set; }

    public void CallStatic(string methodName, params object?[] args)
    {
        switch (methodName)
        {
            case "reportEvent" when args.Length == 4:
                Report(args[2] as string ?? "", args[3] as string ?? "");
                break;
            case "setGBConfig" when args.Length == 2:
                Log.Info($"bridge: game configuration updated ({(args[1] as string)?.Length ?? 0} characters)");
                break;
            case "shareString" when args.Length == 3:
                Share(args[1] as string, args[2] as string);
                break;
            case "mailString" when args.Length == 4:
                Mail(args[1] as string, args[2] as string, args[3] as string);
                break;
            case "Quit":
                Log.Info("bridge: quit");
                Scene.Current?.App.Quit();
                break;
            case "setAppRunCount" when args.Length == 1 && args[0] is int count:
                AppRunCount = count;
                Log.Info($"bridge: app run count {count}");
                break;
            default:
                Log.Warning($"bridge: {ClassName} has no method {methodName} taking {args.Length} arguments");
                break;
        }
    }

    /// <summary>Past this size the file is rotated: one older file is kept beside it.</summary>
    public const long MaxAnalyticsBytes = 5L << 20;

    private static string? _refusedPath;
    private static bool _failing;

    private static void Report(string name, string param) => Write(name, param);

    /// <summary>One analytics event: logged, and appended to the data folder's file.</summary>
    internal void ReportEvent(ReadOnlySpan<char> name, ReadOnlySpan<char> param) => Write(name, param);

    private static void Write(ReadOnlySpan<char> name, ReadOnlySpan<char> param)
    {
        Log.Info($"analytics: {name} {param}");
        var folder = Scene.Current?.App.DataFolder;
        if (folder == null) return;
        var known = _pathIn;
        if (known == null || known.Folder != folder) _pathIn = known = new AnalyticsPath(folder, Path.Combine(folder, AnalyticsFileName));
        try
        {
            AppendLine(known.Path, LineBytes(name, param));
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Once until a line lands again: a folder that cannot be written would say it every event.
            if (!_failing) Log.Warning($"analytics: could not write {AnalyticsFileName}: {e.Message}; events are not written until it can be");
            _failing = true;
        }
    }

    /// <summary>
    /// Appends one whole line, on a fresh line if an earlier append was cut short; never through a
    /// link; rotates the file once it has grown past <see cref="MaxAnalyticsBytes"/>. The file stays
    /// open between lines (events come in bursts at level ends); it is opened again when its path no
    /// longer names a plain file, or names another one.
    /// </summary>
    internal static void AppendLine(string path, ReadOnlySpan<byte> line, long maxBytes = MaxAnalyticsBytes, Func<string, long>? freeBytes = null)
    {
        lock (OpenGate)
        {
            var kind = SafeFiles.KindOf(path);
            // A second name (a hard link) would lead the lines into a file elsewhere, as a symbolic link would.
            var linked = kind == FileKind.Regular && SafeFiles.LinkCount(path) > 1;
            if (kind is not (FileKind.Missing or FileKind.Regular) || linked)
            {
                CloseOpen();
                if (_refusedPath != path)
                    Log.Warning($"analytics: {path} is not a plain file{(linked ? " (it has another name: a hard link)" : "")}; events are not written to it");
                _refusedPath = path;
                return;
            }
            if (_refusedPath == path) _refusedPath = null;
            if (LowOnSpace(path, freeBytes ?? SafeFiles.FreeBytes)) return;
            try
            {
                var file = OpenFor(path, kind);
                var length = RandomAccess.GetLength(file);
                if (length >= maxBytes)
                {
                    CloseOpen();
                    var old = path + ".1";
                    if (SafeFiles.KindOf(old) == FileKind.Directory) throw new IOException($"{old} is a folder");
                    File.Move(path, old, overwrite: true);
                    file = OpenFor(path, FileKind.Missing);
                    length = 0;
                }
                var needsBreak = false;
                if (length > 0)
                {
                    Span<byte> last = stackalloc byte[1];
                    needsBreak = RandomAccess.Read(file, last, length - 1) == 1 && last[0] != '\n';
                }
                Write(file, line, needsBreak, length);
            }
            catch
            {
                CloseOpen();
                throw;
            }
        }
    }

    /// <summary>Below this much free space analytics stop writing: the little that is left is for the save.</summary>
    public const long LowSpaceBytes = 64L << 20;

    private static string? _lowPath;
    private static string? _folderOf;
    private static string? _folder;

    // Said once when writing stops for want of space and once when it resumes, not once an event.
    private static bool LowOnSpace(string path, Func<string, long> freeBytes)
    {
        if (!ReferenceEquals(_folderOf, path)) (_folderOf, _folder) = (path, Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");
        var free = freeBytes(_folder!);
        var low = free >= 0 && free < LowSpaceBytes;
        if (low && _lowPath != path)
        {
            CloseOpen();
            Log.Warning($"analytics: only {free >> 20} MB free beside {path}; events are not written until there is {LowSpaceBytes >> 20} MB, so the save keeps the space");
            _lowPath = path;
        }
        else if (!low && _lowPath == path)
        {
            Log.Info($"analytics: space is free again; events are written to {path}");
            _lowPath = null;
        }
        return low;
    }

    private static readonly object OpenGate = new();
    private static string? _openPath;
    private static SafeFileHandle? _openFile;
    private static long _openInode = -1;

    // The open file when it is still the one at the path; else the path opened afresh.
    private static SafeFileHandle OpenFor(string path, FileKind kind)
    {
        if (_openFile != null && _openPath == path && kind == FileKind.Regular && InodeOf(path) == _openInode) return _openFile;
        CloseOpen();
        var file = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        _openFile = file;
        _openPath = path;
        _openInode = InodeOf(path);
        return file;
    }

    private static void CloseOpen()
    {
        _openFile?.Dispose();
        _openFile = null;
        _openPath = null;
        _openInode = -1;
    }

    /// <summary>Closes the analytics file kept open between lines (it is reopened by the next line).</summary>
    public static void CloseAnalytics() { lock (OpenGate) CloseOpen(); }

    private static long InodeOf(string path) => SafeFiles.InodeOf(path);

    private static void Write(SafeFileHandle file, ReadOnlySpan<byte> line, bool needsBreak, long at)
    {
        // One write of the whole line, so a failure leaves at most one torn tail, which the next line steps past.
        if (needsBreak)
        {
            var withBreak = new byte[line.Length + 1];
            withBreak[0] = (byte)'\n';
            line.CopyTo(withBreak.AsSpan(1));
            line = withBreak;
        }
        RandomAccess.Write(file, line, at);
    }

    private sealed record AnalyticsPath(string Folder, string Path);

    private static AnalyticsPath? _pathIn;

    // Each thread that reports (tests run scenes side by side) writes its lines in a buffer of its own.
    [ThreadStatic] private static ArrayBufferWriter<byte>? _lineBuffer;
    [ThreadStatic] private static Utf8JsonWriter? _lineWriter;

    /// <summary>The line <see cref="JsonLine"/> makes, as UTF-8 with its line feed, in a reused buffer (valid until the next call).</summary>
    internal static ReadOnlySpan<byte> LineBytes(ReadOnlySpan<char> name, ReadOnlySpan<char> param)
    {
        var buffer = _lineBuffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        var w = _lineWriter ??= new Utf8JsonWriter(buffer, LineOptions);
        w.Reset(buffer);
        w.WriteStartObject();
        Span<char> time = stackalloc char[48];
        new DateTimeOffset(ZORQUtil.Now).TryFormat(time, out var n, "o", System.Globalization.CultureInfo.InvariantCulture);
        w.WriteString("time", time[..n]);
        w.WriteString("name", name);
        w.WriteString("params", param);
        w.WriteEndObject();
        w.Flush();
        buffer.GetSpan(1)[0] = (byte)'\n';
        buffer.Advance(1);
        return buffer.WrittenSpan;
    }

    internal static string JsonLine(string name, string param)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, LineOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", new DateTimeOffset(ZORQUtil.Now).ToString("o", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("name", name);
            w.WriteString("params", param);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void Share(string? subject, string? body)
    {
        var text = string.IsNullOrEmpty(subject) ? body ?? "" : subject + "\n" + body;
        if (Clipboard is { } copy)
        {
            copy(text);
            Log.Info("bridge: share text copied to the clipboard");
        }
        else Log.Info($"bridge: share {text}");
    }

    private static void Mail(string? address, string? subject, string? body)
    {
        var url = MailtoLink(address, subject, body);
        var app = Scene.Current?.App;
        if (app == null) { Log.Info($"bridge: mail {url}"); return; }
        app.OpenUrl(url);
    }

    /// <summary>Every part is escaped, so a subject cannot add recipients or headers.</summary>
    internal static string MailtoLink(string? address, string? subject, string? body)
    {
        var sb = new StringBuilder("mailto:");
        sb.Append(Uri.EscapeDataString(address ?? "").Replace("%40", "@", StringComparison.Ordinal));
        var sep = '?';
        if (!string.IsNullOrEmpty(subject)) { sb.Append(sep).Append("subject=").Append(Uri.EscapeDataString(subject)); sep = '&'; }
        if (!string.IsNullOrEmpty(body)) sb.Append(sep).Append("body=").Append(Uri.EscapeDataString(body));
        return sb.ToString();
    }
}
