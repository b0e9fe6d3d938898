using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Numbrise.Engine;

/// <summary>Application and device services: identity, language, network, links, quit.</summary>
public class AppServices
{
    public string PackageId { get; init; } = "com.numbrise.game";
    public string ProductName { get; init; } = "Numbrise";
    public string Version { get; init; } = Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "0.1.0";
    public string DataFolder { get; init; } = Engine.DataFolder.Default();
    public string AssetsFolder { get; init; } = Engine.DataFolder.Assets;

    /// <summary>Set by Quit; hosts stop at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Tests and the command line can force the answer; null asks the system.</summary>
    public bool? InternetOverride { get; set; }

    /// <summary>Links opened (also recorded when the system has no opener), for tests.</summary>
    public List<string> OpenedLinks { get; } = new();

    /// <summary>When false, links are only recorded and logged (tests, headless runs).</summary>
    public bool LaunchLinks { get; set; } = true;

    /// <summary>
    /// Starts a program with a list of arguments, never through a shell, and answers whether it took
    /// them (it could be started and did not fail). Tests put a recorder here.
    /// </summary>
    public Func<string, IReadOnlyList<string>, Task<bool>> Launch { get; set; } = StartProcess;

    /// <summary>The desktop's link opener.</summary>
    public string Opener { get; init; } = "xdg-open";

    /// <summary>How long an opener may run before it counts as having taken the link (some stay until the page closes).</summary>
    public static TimeSpan OpenerGrace { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Whether the game wants the window full screen; the window host follows it.</summary>
    public bool FullScreen { get; set; }

    /// <summary>The log file of this run, when there is one (a bug report carries it).</summary>
    public string? LogFile { get; set; }

    /// <summary>What the host knows of the machine (graphics, screen), as name and value, for a bug report.</summary>
    public Func<IReadOnlyList<(string Name, string Value)>>? MachineFacts { get; set; }

    /// <summary>The system language as a two-letter code ("en", "zh", ...).</summary>
    public virtual string SystemLanguage => LanguageFrom(Environment.GetEnvironmentVariable("LANGUAGE"),
        Environment.GetEnvironmentVariable("LC_ALL"), Environment.GetEnvironmentVariable("LC_MESSAGES"),
        Environment.GetEnvironmentVariable("LANG"), CultureInfo.CurrentUICulture.TwoLetterISOLanguageName);

    /// <summary>The first usable language of the environment's settings, in the order POSIX reads them.</summary>
    public static string LanguageFrom(params string?[] settings)
    {
        foreach (var raw in settings)
        {
            if (string.IsNullOrWhiteSpace(raw)) continue;
            var first = raw.Split(':')[0];
            var code = first.Split('_', '.', '@', '-')[0].ToLowerInvariant();
            if (code is "c" or "posix" or "" or "iv") continue;
            if (code.Length is 2 or 3 && code.All(char.IsAsciiLetterLower)) return code;
        }
        return "en";
    }

    /// <summary>How long a scan of the network interfaces is trusted before a fresh one is started.</summary>
    public TimeSpan ReachabilityLifetime { get; init; } = TimeSpan.FromSeconds(10);

    private readonly object _reachGate = new();
    private Task<bool>? _scan;
    private bool? _reachable;
    private long _reachableAt;

    /// <summary>
    /// Whether a network interface other than loopback is up. Scanning the interfaces reads the system's
    /// tables, so it runs beside the frame: a read answers the last result and starts a fresh scan when
    /// that one is old. Only a read before any scan has finished waits for one.
    /// </summary>
    public virtual bool InternetReachable
    {
        get
        {
            if (InternetOverride is { } forced) return forced;
            Task<bool>? first = null;
            lock (_reachGate)
            {
                var stale = _reachable == null || Environment.TickCount64 - _reachableAt > ReachabilityLifetime.TotalMilliseconds;
                if (stale && _scan == null) _scan = Task.Run(ScanInterfaces);
                if (_reachable is { } known) return known;
                first = _scan;
            }
            return first!.GetAwaiter().GetResult();
        }
    }

    /// <summary>Starts a scan now, so the first question later finds an answer waiting.</summary>
    public void RefreshReachability()
    {
        lock (_reachGate) _scan ??= Task.Run(ScanInterfaces);
    }

    /// <summary>The scan itself; runs on a worker thread.</summary>
    protected virtual bool ScanNetworkInterfaces()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable() && NetworkInterface.GetAllNetworkInterfaces()
                .Any(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException) { return false; }
    }

    private bool ScanInterfaces()
    {
        bool up;
        try { up = ScanNetworkInterfaces(); }
        catch (Exception e)
        {
            Log.Warning($"app: network scan failed: {e.Message}");
            up = false;
        }
        lock (_reachGate)
        {
            _reachable = up;
            _reachableAt = Environment.TickCount64;
            _scan = null;
        }
        return up;
    }

    /// <summary>A stable id for this machine and game: a hash, never the raw machine id.</summary>
    public virtual string DeviceId
    {
        get
        {
            var machine = ReadMachineId() ?? Environment.MachineName;
            var hash = SHA256.HashData(Encoding.UTF8.GetBytes(machine + "|" + PackageId));
            return Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
        }
    }

    private static string? ReadMachineId()
    {
        foreach (var p in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try { if (File.Exists(p)) return File.ReadAllText(p).Trim(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>
    /// Opens a link with the desktop's opener. Only http, https and mailto links are opened. The answer
    /// comes beside the frame: true once the opener has taken the link, false when there is no opener,
    /// it failed, or the link was refused.
    /// </summary>
    public virtual Task<bool> OpenUrl(string url)
    {
        OpenedLinks.Add(url);
        // Files only of the game's own: a page shipped with it or the folder it writes.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto" or "file")
            || (uri.IsFile && !Within(uri.LocalPath, AssetsFolder) && !Within(uri.LocalPath, DataFolder)))
        {
            Log.Warning($"app: not opening '{url}': only http, https and mailto links and the game's own files are opened");
            return Task.FromResult(false);
        }
        if (uri.IsFile && !File.Exists(uri.LocalPath) && !Directory.Exists(uri.LocalPath))
        {
            Log.Warning($"app: not opening {uri.LocalPath}: it does not exist");
            return Task.FromResult(false);
        }
        var link = uri.Scheme == "mailto" ? PlainMailto(uri) : uri.IsFile ? uri.LocalPath : uri.AbsoluteUri;
        if (!LaunchLinks) { Log.Info($"app: open link {link}"); return Task.FromResult(true); }
        Task<bool> launched;
        try
        {
            // The link travels as one argument: no shell ever reads it.
            launched = Launch(Opener, new[] { link });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"app: could not open {link}: {e.Message}");
            return Task.FromResult(false);
        }
        return launched.ContinueWith(t =>
        {
            var ok = t.IsCompletedSuccessfully && t.Result;
            if (!ok) Log.Warning($"app: could not open {link}: {(t.Exception?.InnerException?.Message ?? "the opener failed")}");
            return ok;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// A mail link with only its address, subject and body: a mail program takes "attach=" (a file of
    /// the player's sent along), "cc=", "bcc=" and headers from a link too.
    /// </summary>
    public static string PlainMailto(Uri mailto)
    {
        // The address is the user and host of such a URI, so the link is cut by hand at its "?".
        var text = mailto.AbsoluteUri;
        var hash = text.IndexOf('#');
        if (hash >= 0) text = text[..hash];
        var ask = text.IndexOf('?');
        var sb = new System.Text.StringBuilder(ask < 0 ? text : text[..ask]);
        var sep = '?';
        foreach (var pair in (ask < 0 ? "" : text[(ask + 1)..]).Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = pair.Split('=', 2)[0];
            if (!name.Equals("subject", StringComparison.OrdinalIgnoreCase) && !name.Equals("body", StringComparison.OrdinalIgnoreCase)) continue;
            sb.Append(sep).Append(pair);
            sep = '&';
        }
        return sb.ToString();
    }

    private static bool Within(string path, string folder)
    {
        var full = Path.GetFullPath(path).TrimEnd('/');
        var root = Path.GetFullPath(folder).TrimEnd('/');
        return full == root || full.StartsWith(root + "/", StringComparison.Ordinal);
    }

    private static async Task<bool> StartProcess(string program, IReadOnlyList<string> args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p == null) return false;
        using var grace = new CancellationTokenSource(OpenerGrace);
        try
        {
            await p.WaitForExitAsync(grace.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Still running: it has the link (a browser started in the foreground).
            return true;
        }
        return p.ExitCode == 0;
    }

    public void Quit() => QuitRequested = true;
}
