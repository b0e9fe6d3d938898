using System.Reflection;

namespace Numbrise.Engine;

/// <summary>
/// Built-in text resources embedded in an assembly, read by path without extension ("MoneysManager",
/// "localizations/string"). Resources are embedded with logical names "res:" + relative path.
/// </summary>
public sealed class ResourceStore
{
    public const string Prefix = "res:";
    private readonly Dictionary<string, (Assembly Assembly, string Name)> _byPath = new(StringComparer.Ordinal);

    public ResourceStore(params Assembly[] assemblies)
    {
        foreach (var a in assemblies) Add(a);
    }

    public void Add(Assembly assembly)
    {
        foreach (var name in assembly.GetManifestResourceNames())
        {
            if (!name.StartsWith(Prefix, StringComparison.Ordinal)) continue;
            var rel = name[Prefix.Length..].Replace('\\', '/');
            var dot = rel.LastIndexOf('.');
            var slash = rel.LastIndexOf('/');
            var path = dot > slash ? rel[..dot] : rel;
            _byPath[path] = (assembly, name);
        }
    }

    public IEnumerable<string> Paths => _byPath.Keys;

    public bool Has(string path) => _byPath.ContainsKey(path);

    /// <summary>The text of the resource at <paramref name="path"/>, or null when there is none.</summary>
    public string? LoadText(string path)
    {
        if (!_byPath.TryGetValue(path, out var r)) return null;
        using var s = r.Assembly.GetManifestResourceStream(r.Name);
        if (s == null) return null;
        using var reader = new StreamReader(s);
        return reader.ReadToEnd();
    }
}

/// <summary>Where the game keeps its files.</summary>
public static class DataFolder
{
    /// <summary>$XDG_DATA_HOME/numbrise, or ~/.local/share/numbrise (a temporary folder when there is no home at all).</summary>
    public static string Default(string appFolder = "numbrise") =>
        Resolve(out _, appFolder) ?? Path.Combine(Path.GetTempPath(), appFolder);

    /// <summary>
    /// $XDG_DATA_HOME/numbrise, or ~/.local/share/numbrise; null when neither is set and the system
    /// knows no home. <paramref name="note"/> says how the folder was found when HOME was missing.
    /// </summary>
    public static string? Resolve(out string? note, string appFolder = "numbrise") =>
        Resolve(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable("HOME"),
            () => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), out note, appFolder);

    internal static string? Resolve(string? xdg, string? home, Func<string?> accountHome, out string? note, string appFolder = "numbrise")
    {
        note = null;
        // The XDG rules say a relative value is to be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, appFolder);
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
        {
            home = accountHome();
            if (!IsHome(home)) return null;
            note = $"HOME is not set; saves go to the account's home folder {home}";
        }
        return Path.Combine(home, ".local", "share", appFolder);
    }

    /// <summary>False for no home at all: none, relative, the root folder or Debian's "/nonexistent".
    /// Saves are then never guessed into the root of the disk: the player is asked for --data-dir.</summary>
    public static bool IsHome([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? home) =>
        !string.IsNullOrEmpty(home) && Path.IsPathRooted(home) && home.TrimEnd('/').Length > 0 && home.TrimEnd('/') != "/nonexistent";

    /// <summary>The packaged assets folder: the game's Assets/ copied beside the executable.</summary>
    public static string Assets => Path.Combine(AppContext.BaseDirectory, "Assets");
}
