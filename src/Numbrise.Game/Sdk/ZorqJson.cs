using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zorq;

/// <summary>
/// Reading the configurations, which come from a server we do not control: parse once, check the
/// whole tree, and read keys by type without ever throwing.
/// </summary>
internal static class ZorqJson
{
    private const int MaxDepth = 32;

    private static readonly JsonDocumentOptions Options = new()
    {
        MaxDepth = MaxDepth,
        AllowDuplicateProperties = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>The text as a JSON object, or null with the reason.</summary>
    public static JsonObject? ParseObject(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(text)) { error = "empty text"; return null; }
        try
        {
            var node = JsonNode.Parse(text, null, Options);
            if (node is not JsonObject obj) { error = "not a JSON object"; return null; }
            // JsonNode builds lazily and throws late (odd strings); touch everything now instead.
            Check(obj);
            return obj;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            error = e.Message;
            return null;
        }
    }

    private static void Check(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o) Check(child);
                break;
            case JsonArray a:
                foreach (var child in a) Check(child);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                _ = v.GetValue<string>();
                break;
        }
    }

    public static string? String(JsonObject? o, string key) =>
        o != null && o.TryGetPropertyValue(key, out var n) && n is JsonValue v && v.GetValueKind() == JsonValueKind.String
            ? v.GetValue<string>()
            : null;

    /// <summary>A 32-bit integer given as a JSON number or as numeric text.</summary>
    public static bool TryInt(JsonObject? o, string key, out int value)
    {
        value = 0;
        if (o == null || !o.TryGetPropertyValue(key, out var n) || n is not JsonValue v) return false;
        return v.GetValueKind() switch
        {
            JsonValueKind.Number => v.TryGetValue(out value),
            JsonValueKind.String => int.TryParse(v.GetValue<string>().Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value),
            _ => false,
        };
    }

    /// <summary>A boolean given as true/false or as the text "true"/"false".</summary>
    public static bool TryBool(JsonObject? o, string key, out bool value)
    {
        value = false;
        if (o == null || !o.TryGetPropertyValue(key, out var n) || n is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.True: value = true; return true;
            case JsonValueKind.False: value = false; return true;
            case JsonValueKind.String: return bool.TryParse(v.GetValue<string>().Trim(), out value);
            default: return false;
        }
    }

    public static JsonArray? Array(JsonObject? o, string key) =>
        o != null && o.TryGetPropertyValue(key, out var n) ? n as JsonArray : null;

    public static JsonObject? Object(JsonObject? o, string key) =>
        o != null && o.TryGetPropertyValue(key, out var n) ? n as JsonObject : null;

    /// <summary>A value as text: a string as it is, anything else in its JSON form.</summary>
    public static string Text(JsonNode? n) =>
        n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : n?.ToJsonString() ?? "";

    public static string Describe(JsonNode? n)
    {
        var s = n?.ToJsonString() ?? "null";
        return s.Length <= 200 ? s : s[..200] + "...";
    }
}
