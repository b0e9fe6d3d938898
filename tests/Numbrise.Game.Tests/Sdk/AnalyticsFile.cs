/*
 * Parses the log one line at a time, each line being a JSON object with time, name and params, and
 * keeps the file's order. Names and LevelReports are built on Read, and LevelReports takes params
 * apart with Pairs. A missing file gives an empty list, while a line without one of the three
 * properties throws.
 */
using System.Text.Json;
using Zorq;

namespace Numbrise.Game.Tests.Sdk;

/// <summary>Reads back what the desktop bridge wrote to analytics.jsonl.</summary>
public static class AnalyticsFile
{
    public sealed record Entry(string Time, string Name, string Params);

    public static List<Entry> Read(string dataDir)
    {
        var path = Path.Combine(dataDir, DesktopPublisherBridge.AnalyticsFileName);
        if (!File.Exists(path)) return new List<Entry>();
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l =>
        {
            using var doc = JsonDocument.Parse(l);
            var r = doc.RootElement;
            return new Entry(r.GetProperty("time").GetString()!, r.GetProperty("name").GetString()!, r.GetProperty("params").GetString()!);
        }).ToList();
    }

    public static List<string> Names(string dataDir) => Read(dataDir).Select(e => e.Name).ToList();

    /// <summary>The "um_plus_game_level" reports as (status, level), oldest first.</summary>
    public static List<(string Status, string Level)> LevelReports(string dataDir) => Read(dataDir)
        .Where(e => e.Name == "um_plus_game_level")
        .Select(e =>
        {
            var p = Pairs(e.Params);
            return (p["game_status"], p["game_level"]);
        }).ToList();

    /// <summary>
    /// Drops the text before the first bar, then splits each part at its first comma only:
    /// "x|a,1,2|b" gives a = "1,2" and b = "". A repeated key throws.
    /// </summary>
    public static Dictionary<string, string> Pairs(string line) => line.Split('|').Skip(1)
        .Select(kv => kv.Split(',', 2)).ToDictionary(kv => kv[0], kv => kv.Length > 1 ? kv[1] : "");
}
