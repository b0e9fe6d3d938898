/*
 * Checks that an install path survives the trip into a desktop entry and back. The test runs the
 * repository's own shell function through bash in a temporary folder, picks the Exec and Path
 * lines out of the file it wrote, and decodes them with small parsers kept here. Exec goes through
 * two layers of decoding and Path through one, so a mistake in either layer of the script's
 * escaping shows up as a path that differs from the one given.
 */
using System.Diagnostics;
using System.Text;

namespace Numbrise.Desktop.Tests;

/// <summary>The desktop entry the install scripts write, read back as a desktop would read it.</summary>
public class DesktopEntryTests
{
    /// <summary>
    /// Climbs from the test assembly's folder until a folder holds Numbrise.sln; past the file
    /// system root Parent is null and the loop ends in the exception.
    /// </summary>
    private static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Numbrise.sln"))) return d.FullName;
        throw new InvalidOperationException("the repository root was not found above the test assembly");
    }

    private static string Write(string exec, string workdir)
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "entry.desktop");
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        // The paths travel as positional parameters, not as script text, so bash does not expand a
        // quote, dollar sign or backtick in them. The extra "bash" argument below fills $0, which
        // makes the script file $1.
        psi.ArgumentList.Add("source \"$1\" && write_desktop_entry \"$2\" \"$3\" \"$4\"");
        psi.ArgumentList.Add("bash");
        psi.ArgumentList.Add(Path.Combine(Repo(), "tools", "desktop-entry.sh"));
        psi.ArgumentList.Add(file);
        psi.ArgumentList.Add(exec);
        psi.ArgumentList.Add(workdir);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child blocked on a full error pipe would never exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
        return File.ReadAllText(file);
    }

    // A value of type string, unescaped.
    private static string Unstring(string v)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < v.Length; i++)
        {
            // A lone backslash at the very end has nothing to escape and is kept as it stands.
            if (v[i] != '\\' || i + 1 == v.Length) { sb.Append(v[i]); continue; }
            var c = v[++i];
            sb.Append(c switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', _ => throw new FormatException($"bad escape \\{c}") });
        }
        return sb.ToString();
    }

    // The Exec line's arguments, as a launcher splits them: string escapes, then quoting, then field codes.
    private static List<string> ExecArguments(string value)
    {
        // The order matters: four backslashes in the file become two here, and the quoted branch
        // below turns those two into the one in the path.
        var v = Unstring(value);
        var args = new List<string>();
        var cur = new StringBuilder();
        var quoted = false;
        for (var i = 0; i < v.Length; i++)
        {
            var c = v[i];
            if (quoted)
            {
                if (c == '"') { quoted = false; continue; }
                if (c == '\\')
                {
                    var n = v[++i];
                    Assert.True(n is '"' or '`' or '$' or '\\', $"'\\{n}' is not an escape a quoted argument may hold");
                    cur.Append(n);
                    continue;
                }
                Assert.True(c is not ('`' or '$'), $"'{c}' must be escaped inside quotes");
            }
            else if (c == '"') { quoted = true; continue; }
            else if (c == ' ') { if (cur.Length > 0) { args.Add(cur.ToString()); cur.Clear(); } continue; }
            // Applies inside and outside quotes alike: "100%%" yields "100%", while "%f" fails the
            // test.
            if (c == '%')
            {
                var n = v[++i];
                Assert.True(n == '%', $"'%{n}' is a field code, not part of the path");
            }
            cur.Append(c);
        }
        Assert.False(quoted, "an unterminated quote");
        // The last argument has no space after it to close it.
        if (cur.Length > 0) args.Add(cur.ToString());
        return args;
    }

    [Theory]
    [InlineData("/opt/numbrise/numbrise")]
    [InlineData("/home/ann/Games/Num Brise/numbrise")]
    [InlineData("/home/ann/100%/numbrise")]
    [InlineData("/home/ann/a\"b$c`d\\e/numbrise")]
    [InlineData("/home/ann/%f %u/numbrise")]
    public void Any_install_folder_comes_back_whole_from_the_entry(string exec)
    {
        var workdir = Path.GetDirectoryName(exec)!;
        var entry = Write(exec, workdir);
        var lines = entry.Split('\n');
        var execLine = lines.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        // Comparing with a one-element list also catches a path split at its space into two
        // arguments.
        Assert.Equal(new[] { exec }, ExecArguments(execLine));
        var path = lines.Single(l => l.StartsWith("Path=", StringComparison.Ordinal))["Path=".Length..];
        Assert.Equal(workdir, Unstring(path));
        // The icon is the theme's, found at whatever size the desktop wants.
        Assert.Contains("Icon=numbrise\n", entry);
    }
}
