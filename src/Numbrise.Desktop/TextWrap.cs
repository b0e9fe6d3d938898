using System.Text;

namespace Numbrise.Desktop;

/// <summary>
/// Breaks text into lines that fit a width: at spaces, and between any two CJK characters (which
/// have no spaces), never putting closing punctuation at the start of a line.
/// </summary>
public static class TextWrap
{
    public static List<string> Lines(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
            WrapParagraph(paragraph, maxWidth, measure, lines);
        return lines;
    }

    private static void WrapParagraph(string text, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        if (text.Length == 0 || measure(text) <= maxWidth)
        {
            lines.Add(text);
            return;
        }

        var line = new StringBuilder();
        foreach (var piece in Pieces(text))
        {
            var candidate = line.ToString() + piece;
            if (line.Length == 0 || measure(candidate.TrimEnd()) <= maxWidth)
            {
                line.Append(piece);
                continue;
            }
            lines.Add(line.ToString().TrimEnd());
            line.Clear().Append(piece.TrimStart());
        }
        if (line.Length > 0) lines.Add(line.ToString().TrimEnd());
    }

    /// <summary>
    /// Unbreakable pieces in order: a word with its trailing spaces, or one CJK character with any
    /// punctuation that must stay on its line.
    /// </summary>
    internal static IEnumerable<string> Pieces(string text)
    {
        var sb = new StringBuilder();
        var runes = text.EnumerateRunes().ToArray();
        for (var i = 0; i < runes.Length; i++)
        {
            var r = runes[i];
            var next = i + 1 < runes.Length ? runes[i + 1] : (Rune?)null;
            sb.Append(r.ToString());
            var breakAfter = next is { } n && !IsNoBreakBefore(n) &&
                ((Rune.IsWhiteSpace(r) && !Rune.IsWhiteSpace(n)) || IsCjk(r) || IsCjk(n) && !Rune.IsWhiteSpace(r));
            if (breakAfter)
            {
                yield return sb.ToString();
                sb.Clear();
            }
        }
        if (sb.Length > 0) yield return sb.ToString();
    }

    internal static bool IsCjk(Rune r)
    {
        var c = r.Value;
        return c is >= 0x3040 and <= 0x30FF // kana
            or >= 0x3400 and <= 0x4DBF // ideographs, extension A
            or >= 0x4E00 and <= 0x9FFF // ideographs
            or >= 0xAC00 and <= 0xD7AF // hangul
            or >= 0xF900 and <= 0xFAFF // compatibility ideographs
            or >= 0x3000 and <= 0x303F // CJK punctuation
            or >= 0xFF00 and <= 0xFFEF // full-width forms
            or >= 0x20000 and <= 0x2FFFF;
    }

    // Closing marks that read wrong at the start of a line.
    private static bool IsNoBreakBefore(Rune r) => r.Value is '，' or '。' or '！' or '？' or '：' or '；' or '、'
        or '）' or '」' or '』' or '》' or '】' or '…' or ',' or '.' or '!' or '?' or ':' or ';' or ')';
}
