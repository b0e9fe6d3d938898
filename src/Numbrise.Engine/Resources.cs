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
    /// <summary>$XDG_DATA_HOME/numbrise, or ~/.local/share/numbrise.</summary>
    public static string Default(string appFolder = "numbrise")
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules say a relative value is to be ignored.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, appFolder);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", appFolder);
    }

    /// <summary>The packaged assets folder: the game's Assets/ copied beside the executable.</summary>
    public static string Assets => Path.Combine(AppContext.BaseDirectory, "Assets");
}
