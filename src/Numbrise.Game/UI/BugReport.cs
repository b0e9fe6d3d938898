/*
 * Gathers a fault report into one zip in the app's data folder. Write flushes the save, then fills
 * the archive with two texts built in memory (facts and recorded input) and with copies of the
 * save and log files that exist. The archive grows under a temporary ".part" name and takes its
 * final name only once complete. A file or archive error is logged and comes back as null; other
 * exceptions reach the caller.
 */
using System.Globalization;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using Numbrise.Engine;

namespace Numbrise.Game.UI;

/// <summary>
/// "Report a problem": one zip in the data folder holding what it takes to look into a fault: the log,
/// the save, the version and the machine, and the latest input with its frames.
/// </summary>
public static class BugReport
{
    public const string Prefix = "numbrise-report-";

    /// <summary>Writes the report; its path, or null with the reason logged.</summary>
    public static string? Write(Engine.Scene scene, DateTime now)
    {
        var app = scene.App;
        // The invariant culture keeps the digits and calendar the same on every machine, so names
        // sort by time: a report at 14:07:09 ends in "-140709.zip".
        var path = Path.Combine(app.DataFolder, Prefix + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".zip");
        var partial = path + ".part";
        try
        {
            // The save as it stands now, not as of the last batch.
            scene.Prefs.Flush();
            Directory.CreateDirectory(app.DataFolder);
            // In Create mode a zip takes one open entry at a time, so each helper closes its entry
            // before the next begins.
            using (var zip = ZipFile.Open(partial, ZipArchiveMode.Create))
            {
                Add(zip, "facts.txt", Facts(scene, now));
                Add(zip, "input.txt", Input(scene));
                AddFile(zip, "prefs.json", scene.Prefs.FilePath ?? Path.Combine(app.DataFolder, "prefs.json"));
                if (app.LogFile != null)
                {
                    AddFile(zip, "numbrise.log", app.LogFile);
                    AddFile(zip, "numbrise.log.1", app.LogFile + ".1");
                }
            }
            // Must come after the using block: disposing the archive writes its directory, without
            // which the zip can't be read. A report from the same second is replaced.
            File.Move(partial, path, overwrite: true);
            Log.Info($"report: {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"report: could not write {path}: {e.Message}");
            // A failed delete is swallowed so the caller still gets null; deleting a file that was
            // never created does nothing.
            try { File.Delete(partial); } catch (Exception ignored) when (ignored is IOException or UnauthorizedAccessException) { }
            return null;
        }
    }

    private static string Facts(Engine.Scene scene, DateTime now)
    {
        var app = scene.App;
        var sb = new StringBuilder();
        void Line(string name, string? value) => sb.Append(name).Append(": ").Append(value ?? "unknown").Append('\n');
        Line("product", app.ProductName);
        Line("version", app.Version);
        Line("written", now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        Line("os", OsName());
        Line("kernel", RuntimeInformation.OSDescription);
        Line("architecture", RuntimeInformation.OSArchitecture.ToString());
        Line(".net", RuntimeInformation.FrameworkDescription);
        Line("language", app.SystemLanguage);
        Line("seed", scene.Seed.ToString(CultureInfo.InvariantCulture));
        Line("frame", scene.Time.FrameCount.ToString(CultureInfo.InvariantCulture));
        // Both a missing callback and a null result simply leave these lines out.
        if (app.MachineFacts?.Invoke() is { } facts)
            foreach (var (name, value) in facts) Line(name, value);
        return sb.ToString();
    }

    /// <summary>The distribution's own name for itself, from os-release.</summary>
    private static string? OsName()
    {
        // The first file with the name wins; a missing or unreadable one passes on to the next.
        // With neither, null becomes "unknown" in the facts.
        foreach (var file in new[] { "/etc/os-release", "/usr/lib/os-release" })
        {
            try
            {
                if (!File.Exists(file)) continue;
                foreach (var line in File.ReadLines(file))
                    if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal)) return line["PRETTY_NAME=".Length..].Trim('"');
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    private static string Input(Engine.Scene scene)
    {
        var sb = new StringBuilder("# frame kind x y key (design pixels; pointer moves left out)\n");
        foreach (var (frame, e) in scene.Input.Recorded())
        {
            // Positions are rounded to whole pixels, so an x of 412.6 is written as 413.
            sb.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(e.Kind.ToString()).Append(' ')
                .Append(e.Position.X.ToString("0", CultureInfo.InvariantCulture)).Append(' ')
                .Append(e.Position.Y.ToString("0", CultureInfo.InvariantCulture)).Append(' ')
                .Append(e.Key.ToString()).Append('\n');
        }
        return sb.ToString();
    }

    private static void Add(ZipArchive zip, string name, string text)
    {
        using var w = new StreamWriter(zip.CreateEntry(name).Open(), new UTF8Encoding(false));
        w.Write(text);
    }

    /// <summary>A file as it is now; one being written (the log) is read as far as it goes.</summary>
    private static void AddFile(ZipArchive zip, string name, string file)
    {
        if (!File.Exists(file)) return;
        // Sharing write and delete access lets the copy open a log that its writer still holds
        // open.
        using var from = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var to = zip.CreateEntry(name).Open();
        from.CopyTo(to);
    }
}
