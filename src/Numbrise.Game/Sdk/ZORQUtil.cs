using System.Collections;
using System.Globalization;
using System.Text;
using Numbrise.Engine;

namespace Zorq;

/// <summary>
/// The publisher layer's toolbox: its log line, the preference keys it owns, the app run count,
/// packaged files, the form the configuration server gets, and a small file download.
/// </summary>
public static class ZORQUtil
{
    public const string TAG = "ZORQUtil";

    public const int LOG_TYPE_DEBUG = 1;
    public const int LOG_TYPE_WARNING = 2;
    public const int LOG_TYPE_ERROR = 3;
    public const int LOG_TYPE_INFO = 5;

    public const string PREFERENCE_TAG_ADCONFIG = "adconfig";
    public const string PREFERENCE_TAG_GBCONFIG = "gbconfig";
    public const string PREFERENCE_TAG_LASTSHOWINDEX = "last_show_index_";
    public const string PREFERENCE_TAG_APPRUNCOUNT = "appruncount";

    /// <summary>Where downloads land, inside the data folder; a download never writes outside it.</summary>
    public const string DOWNLOADFOLDER = "Zorq";

    /// <summary>The local clock of the layer (ad ages, cooling times, level durations); tests move it.</summary>
    internal static Func<DateTime> Clock = () => DateTime.Now;

    public static DateTime Now => Clock();

    /// <summary>
    /// Runs the layer on the game's clock: a simulated day (headless, or a given start time) then ages ads
    /// and cools their placements in the same time as hearts and daily rewards, not in the machine's.
    /// </summary>
    public static void FollowGameClock() => Clock = static () => Numbrise.Game.Economy.GameClock.Now;

    private static Scene? Scene => Numbrise.Engine.Scene.Current;

    /// <summary>"ZORQMSG " + tag + " " + msg. Debug lines go out like information lines: nothing is filtered.</summary>
    public static void ZORQLog(int type, string tag, string msg) => ZORQLog(type, tag, msg.AsSpan());

    public static void ZORQLog(int type, string tag, ref LogText msg)
    {
        try { ZORQLog(type, tag, msg.Text); }
        finally { msg.Release(); }
    }

    public static void ZORQLog(int type, string tag, ReadOnlySpan<char> msg)
    {
        var line = new LogText(0, 0);
        line.AppendLiteral("ZORQMSG ");
        line.AppendLiteral(tag);
        line.AppendLiteral(" ");
        line.AppendFormatted(msg);
        Log.Write(type switch { LOG_TYPE_ERROR => LogLevel.Error, LOG_TYPE_WARNING => LogLevel.Warning, _ => LogLevel.Info }, ref line);
    }

    public static bool isNullorEmptyString(string? s) => string.IsNullOrEmpty(s);

    /// <summary>A built-in text resource by path without extension; null when missing or empty.</summary>
    public static string? getStringFromAssets(string filename)
    {
        var text = Scene?.Resources.LoadText(filename);
        if (string.IsNullOrEmpty(text))
        {
            ZORQLog(LOG_TYPE_ERROR, TAG, $"Read Local Config file failed, confirm Resources/{filename}.* is exist.");
            return null;
        }
        return text;
    }

    /// <summary>A file of the packaged assets folder as text; null when it cannot be read.</summary>
    public static string? getStringFromStreamingAssets(string filename)
    {
        var folder = Scene?.App.AssetsFolder ?? DataFolder.Assets;
        var path = folder + "/" + filename;
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ZORQLog(LOG_TYPE_ERROR, TAG, $"getStringFromStreamingAssets {path} {e.Message}");
            return null;
        }
    }

    private static Prefs Store => Scene?.Prefs ?? Numbrise.Game.Core.XmlPrefs.Store;

    public static string? getPreferenceString(string tag)
    {
        var store = Store;
        return store.HasKey(tag) ? store.GetString(tag, "") : null;
    }

    public static void setPreferenceString(string tag, string? value)
    {
        if (value == null) { Store.DeleteKey(tag); return; }
        Store.SetString(tag, value);
    }

    public static int getPreferenceInt(string tag)
    {
        var store = Store;
        return store.HasKey(tag) ? store.GetInt(tag, -1) : -1;
    }

    public static void setPreferenceInt(string tag, int value) => Store.SetInt(tag, value);

    public static void delPreference(string tag) => Store.DeleteKey(tag);

    public static int AppRunCount
    {
        get => Math.Max(0, getPreferenceInt(PREFERENCE_TAG_APPRUNCOUNT));
        set => setPreferenceInt(PREFERENCE_TAG_APPRUNCOUNT, value);
    }

    public static string DeviceID => Scene?.App.DeviceId ?? "";

    /// <summary>The four fields both configuration requests post, in order.</summary>
    public static List<KeyValuePair<string, string>> getWebRequestParam(string? channel)
    {
        var did = DeviceID;
        var package = Scene?.App.PackageId ?? "";
        var form = new List<KeyValuePair<string, string>>
        {
            new("did", did),
            new("package_name", package),
            new("channel", channel ?? ""),
            new("os", "Android"),
        };
        // The device id stays out of the log: it identifies the player.
        ZORQLog(LOG_TYPE_DEBUG, TAG, $"getWebRequestParam package_name {package} channel {channel}");
        return form;
    }

    /// <summary>
    /// Downloads one URL into a file of the SDK's download folder. The name may come from a server,
    /// so it is kept inside that folder: absolute paths and ".." that climb out are refused.
    /// </summary>
    public static IEnumerator netRequest(string url, string filename)
    {
        ZORQLog(LOG_TYPE_DEBUG, TAG, $"Download url {url}");
        var scene = Scene;
        var target = scene == null ? null : DownloadPath(scene.App.DataFolder, filename);
        if (scene == null || target == null || !IsWebUrl(url))
        {
            ZORQLog(LOG_TYPE_ERROR, TAG, $"LumaroNetLoader netRequest error {(scene == null ? "no running scene" : target == null ? "refused file name " + filename : "refused url " + url)}");
            ZORQLog(LOG_TYPE_DEBUG, TAG, "Download file return call");
            yield break;
        }

        var task = scene.Http.GetAsync(url);
        yield return Wait.ForTask(task);
        var result = Outcome(task);
        ZORQLog(LOG_TYPE_DEBUG, TAG, $"Download url {url} return ");
        if (!result.Ok)
        {
            ZORQLog(LOG_TYPE_ERROR, TAG, $"LumaroNetLoader netRequest error {result.Error}");
        }
        else if (WriteAtomically(scene.App.DataFolder, target, result.Bytes))
        {
            ZORQLog(LOG_TYPE_DEBUG, TAG, $"Download file save file {target}");
        }
        ZORQLog(LOG_TYPE_DEBUG, TAG, "Download file return call");
    }

    /// <summary>The full path for a download name, or null when the name would leave the folder.</summary>
    internal static string? DownloadPath(string dataFolder, string? filename)
    {
        if (string.IsNullOrWhiteSpace(filename) || Path.IsPathRooted(filename) || filename.Contains('\0')) return null;
        var root = Path.GetFullPath(Path.Combine(dataFolder, DOWNLOADFOLDER));
        var full = Path.GetFullPath(Path.Combine(root, filename));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The result of a finished request; a request that faulted reads as a failure, never as a throw.</summary>
    internal static HttpResult Outcome(Task<HttpResult> task) =>
        task.IsCompletedSuccessfully ? task.Result : HttpResult.Fail(task.Exception?.GetBaseException().Message ?? "request cancelled");

    /// <summary>
    /// A URL fit for the log: a user name and password become "***", and so does every value of the
    /// query (a token travels there); the fragment is left out.
    /// </summary>
    public static string Redacted(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.IsFile)
            return url.Contains('@') || url.Contains('?') ? "(an address that may hold a password, not shown)" : url;
        var sb = new StringBuilder(uri.Scheme).Append("://");
        if (uri.UserInfo.Length > 0) sb.Append("***@");
        sb.Append(uri.Authority).Append(uri.AbsolutePath);
        if (uri.Query.Length > 1)
        {
            var sep = '?';
            foreach (var pair in uri.Query[1..].Split('&'))
            {
                var eq = pair.IndexOf('=');
                sb.Append(sep).Append(eq < 0 ? pair : pair[..eq]).Append(eq < 0 ? "" : "=***");
                sep = '&';
            }
        }
        return sb.ToString();
    }

    internal static bool IsWebUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    // A half-written file would pass for a download: write aside, then rename. The folder the file
    // lands in is checked after every link is resolved, so a planted link cannot lead it outside.
    private static bool WriteAtomically(string dataFolder, string path, byte[] bytes)
    {
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(dir);
            var realData = SafeFiles.RealPath(dataFolder);
            var realDir = SafeFiles.RealPath(dir);
            if (realData == null || realDir == null ||
                !(realDir == Path.Combine(realData, DOWNLOADFOLDER) || SafeFiles.IsInside(realDir, Path.Combine(realData, DOWNLOADFOLDER))))
            {
                ZORQLog(LOG_TYPE_ERROR, TAG, $"LumaroNetLoader netRequest error refused file name {Path.GetFileName(path)}: its folder leads outside {DOWNLOADFOLDER}");
                return false;
            }
            if (SafeFiles.KindOf(path) is FileKind.Directory or FileKind.Other)
            {
                ZORQLog(LOG_TYPE_ERROR, TAG, $"LumaroNetLoader netRequest error {path} is not a plain file");
                return false;
            }
            SafeFiles.WriteAtomically(path, bytes, flushToDisk: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ZORQLog(LOG_TYPE_ERROR, TAG, $"LumaroNetLoader netRequest error {e.Message}");
            return false;
        }
    }

    /// <summary>Sets every text to the caption of its id.</summary>
    public static void setString(IReadOnlyDictionary<Text, string>? texts)
    {
        if (texts == null) return;
        foreach (var (text, id) in texts) if (text != null) text.Value = ZORQLocalization.getString(id);
    }

    /// <summary>
    /// A text from outside, fit for a log line: its size, a short hash (to tell two apart) and the
    /// start of it with control characters escaped, so it can neither flood the log nor forge lines.
    /// </summary>
    public static string DescribeText(string? text, int excerpt = 60)
    {
        if (text == null) return "(none)";
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes), 0, 4).ToLowerInvariant();
        var sb = new System.Text.StringBuilder();
        sb.Append(Invariant(bytes.Length)).Append(" bytes, sha256 ").Append(hash).Append(", \"");
        foreach (var c in text.Length > excerpt ? text[..excerpt] : text)
        {
            if (c is '"' or '\\') sb.Append('\\').Append(c);
            else if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        sb.Append(text.Length > excerpt ? "\"..." : "\"");
        return sb.ToString();
    }

    // Levels, counts and prices come back again and again: their texts are made once.
    private static readonly string?[] SmallTexts = new string?[4096];

    internal static string Invariant(int value) =>
        (uint)value < (uint)SmallTexts.Length
            ? SmallTexts[value] ??= value.ToString(CultureInfo.InvariantCulture)
            : value.ToString(CultureInfo.InvariantCulture);
    internal static string Invariant(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A configuration at every cap of the ad manager stays well below this.</summary>
    public const int MaxConfigBytes = 128 * 1024;

    /// <summary>What a remote configuration fetch brought.</summary>
    public enum FetchOutcome { Skipped, Failed, Same, New }

    /// <summary>The outcome of <see cref="FetchConfig"/>, and the new text when there is one.</summary>
    public sealed class RemoteConfig
    {
        public FetchOutcome Outcome = FetchOutcome.Skipped;
        public string? Text;
    }

    /// <summary>
    /// Posts the device form to a configuration path and waits for the answer without blocking the
    /// frame. A text that is new (not empty, not the one stored under <paramref name="storedKey"/>)
    /// lands in <paramref name="into"/>; every other outcome is logged with the caller's tag.
    /// </summary>
    public static IEnumerator FetchConfig(string path, string? channel, string storedKey, Action<int, string> log, RemoteConfig into)
    {
        into.Outcome = FetchOutcome.Skipped;
        into.Text = null;
        var form = getWebRequestParam(channel);
        var url = ZORQManager.RemoteUrl(path);
        if (url == null)
        {
            log(LOG_TYPE_DEBUG, "updateRemoteConfig skipped: no configuration server set");
            yield break;
        }
        log(LOG_TYPE_DEBUG, "updateRemoteConfig " + Redacted(url));
        var scene = Numbrise.Engine.Scene.Current;
        if (scene == null) yield break;
        var request = scene.Http.PostFormAsync(url, form);
        yield return Wait.ForTask(request);
        var result = Outcome(request);
        into.Outcome = FetchOutcome.Failed;
        if (!result.Ok)
        {
            log(LOG_TYPE_ERROR, "get remote config netRequest error " + result.Error);
            yield break;
        }
        if (string.IsNullOrEmpty(result.Body))
        {
            log(LOG_TYPE_ERROR, "get remote config error");
            yield break;
        }
        if (result.Bytes.Length > MaxConfigBytes)
        {
            // Reading one this large would stall a frame, and storing it every later save.
            log(LOG_TYPE_ERROR, "get remote config refused: " + DescribeText(result.Body) + " is over the " + Invariant(MaxConfigBytes) + "-byte limit");
            yield break;
        }
        if (result.Body == getPreferenceString(storedKey))
        {
            into.Outcome = FetchOutcome.Same;
            log(LOG_TYPE_DEBUG, "get remote config same with local");
            yield break;
        }
        log(LOG_TYPE_DEBUG, "get remote config " + DescribeText(result.Body));
        into.Outcome = FetchOutcome.New;
        into.Text = result.Body;
    }
}
