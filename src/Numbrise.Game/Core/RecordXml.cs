using System.Globalization;

namespace Numbrise.Game.Core;

/// <summary>
/// A record that writes its own fields, in declaration order, so saving it during play needs neither the
/// run-time serializer nor any garbage. The text is the serializer's to the byte (the record tests hold
/// both side by side).
/// </summary>
public interface IXmlRecord
{
    void WriteXml(RecordXml w);
}

/// <summary>
/// Writes a record as the XML the serializer makes (declaration, two-space indent, line feeds, no
/// namespaces) into a buffer it keeps. Anything it cannot write exactly the same way (a character XML
/// forbids, an enum value without a name) marks the text unusable, and the caller falls back to the
/// serializer, which then reports it as before.
/// </summary>
public sealed class RecordXml
{
    private const string Declaration = "<?xml version=\"1.0\" encoding=\"utf-8\"?>";

    private char[] _buf = new char[512];
    private int _len;
    private int _depth;

    /// <summary>False once something was met that only the serializer handles.</summary>
    public bool Exact { get; private set; } = true;

    public ReadOnlySpan<char> Text => _buf.AsSpan(0, _len);

    /// <summary>The whole text of <paramref name="record"/> under the root element <paramref name="root"/>.</summary>
    public bool TryWrite(IXmlRecord record, string root)
    {
        _len = 0;
        _depth = 0;
        Exact = true;
        Append(Declaration);
        Child(root, record);
        return Exact;
    }

    public void Int(string name, int value)
    {
        Open(name);
        Span<char> digits = stackalloc char[12];
        value.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture);
        Append(digits[..n]);
        Close(name);
    }

    public void Bool(string name, bool value)
    {
        Open(name);
        Append(value ? "true" : "false");
        Close(name);
    }

    public void Float(string name, float value)
    {
        Open(name);
        if (float.IsPositiveInfinity(value)) Append("INF");
        else if (float.IsNegativeInfinity(value)) Append("-INF");
        else
        {
            Span<char> digits = stackalloc char[32];
            value.TryFormat(digits, out var n, "R", NumberFormatInfo.InvariantInfo);
            Append(digits[..n]);
        }
        Close(name);
    }

    /// <summary>A local time as "yyyy-MM-ddTHH:mm:ss", written from its digits.</summary>
    public void Time(string name, DateTime at)
    {
        Open(name);
        Span<char> text = stackalloc char[19];
        WriteTime(at, text);
        Append(text);
        Close(name);
    }

    /// <summary>The text <see cref="Time"/> writes, as a string.</summary>
    public static string TimeText(DateTime at) => string.Create(19, at, static (span, t) => WriteTime(t, span));

    private static void WriteTime(DateTime at, Span<char> s)
    {
        Digits(s[..4], at.Year);
        s[4] = '-';
        Digits(s.Slice(5, 2), at.Month);
        s[7] = '-';
        Digits(s.Slice(8, 2), at.Day);
        s[10] = 'T';
        Digits(s.Slice(11, 2), at.Hour);
        s[13] = ':';
        Digits(s.Slice(14, 2), at.Minute);
        s[16] = ':';
        Digits(s.Slice(17, 2), at.Second);
    }

    private static void Digits(Span<char> s, int value)
    {
        for (var i = s.Length - 1; i >= 0; i--, value /= 10) s[i] = (char)('0' + value % 10);
    }

    /// <summary>A null string writes no element, an empty one a self-closed element.</summary>
    public void String(string name, string? value)
    {
        if (value == null) return;
        if (value.Length == 0)
        {
            Empty(name);
            return;
        }
        Open(name);
        Escaped(value);
        Close(name);
    }

    public void Ints(string name, List<int>? values)
    {
        if (!OpenList(name, values?.Count)) return;
        foreach (var v in values!) Int("int", v);
        CloseList(name);
    }

    // A list is written as nothing when null, a self-closed element when empty, else an element of items.
    private bool OpenList(string name, int? count)
    {
        if (count is not { } n) return false;
        if (n == 0)
        {
            Empty(name);
            return false;
        }
        Line(name);
        _depth++;
        return true;
    }

    private void CloseList(string name)
    {
        _depth--;
        EndLine(name);
    }

    /// <summary>A list of enum values, each an element named after the enum type holding the value's name.</summary>
    public void Names<TEnum>(string name, List<TEnum>? values) where TEnum : struct, Enum
    {
        if (!OpenList(name, values?.Count)) return;
        var item = typeof(TEnum).Name;
        foreach (var v in values!)
        {
            if (!Enum.IsDefined(v))
            {
                Exact = false;
                continue;
            }
            Open(item);
            Append(v.ToString());
            Close(item);
        }
        CloseList(name);
    }

    /// <summary>A nested record: an element holding its fields (none: a self-closed element); null writes nothing.</summary>
    public void Child(string name, IXmlRecord? record)
    {
        if (record == null) return;
        Line(name);
        var mark = _len;
        _depth++;
        record.WriteXml(this);
        _depth--;
        if (_len == mark)
        {
            // No fields: the serializer closes the start tag instead.
            _len = mark - 1;
            Append(" />");
            return;
        }
        EndLine(name);
    }

    private void Line(string name)
    {
        Indent();
        Append('<');
        Append(name);
        Append('>');
    }

    private void EndLine(string name)
    {
        Indent();
        Close(name);
    }

    private void Open(string name)
    {
        Indent();
        Append('<');
        Append(name);
        Append('>');
    }

    private void Close(string name)
    {
        Append("</");
        Append(name);
        Append('>');
    }

    private void Empty(string name)
    {
        Indent();
        Append('<');
        Append(name);
        Append(" />");
    }

    private void Indent()
    {
        Append('\n');
        for (var i = 0; i < _depth; i++) Append("  ");
    }

    private void Escaped(string value)
    {
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            switch (c)
            {
                case '&': Append("&amp;"); break;
                case '<': Append("&lt;"); break;
                case '>': Append("&gt;"); break;
                case '\n':
                case '\t':
                    Append(c);
                    break;
                default:
                    // A carriage return would read back as a line feed; forbidden characters and surrogates are the serializer's.
                    if (c < ' ' || c >= '\uD800') Exact = false;
                    Append(c);
                    break;
            }
        }
    }

    private void Append(char c)
    {
        if (_len == _buf.Length) Grow(1);
        _buf[_len++] = c;
    }

    private void Append(ReadOnlySpan<char> s)
    {
        if (_len + s.Length > _buf.Length) Grow(s.Length);
        s.CopyTo(_buf.AsSpan(_len));
        _len += s.Length;
    }

    private void Grow(int more) => Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + more));
}
