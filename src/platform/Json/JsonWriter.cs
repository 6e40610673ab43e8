using System.Globalization;
using System.Text;

namespace PictureCards.Platform;

/// <summary>
/// Writes one JSON document, value by value, into memory. Numbers are written invariantly (the shortest
/// text that reads back the same). Strings are escaped in one of two ways: by default everything but
/// plain printable ASCII, and the ASCII that means something in HTML or scripts (&lt; &gt; &amp; ' + ` and the
/// quote), becomes \uXXXX, so the text is safe wherever it is pasted; <see cref="JsonEscaping.Readable"/> leaves letters of
/// every script as they are and escapes only what a reader could not see or would misread.
/// Indented output puts every item on its own line, two spaces a level, with ": " after a name.
/// </summary>
public sealed class JsonWriter
{
    private readonly StringBuilder _out = new();
    private readonly bool _indented;
    private readonly bool _readable;
    // Per open container: whether it is an object, and whether it has an item yet.
    private readonly List<(bool IsObject, bool HasItems)> _open = new();
    private bool _afterName;
    private bool _done;

    public JsonWriter(bool indented = false, JsonEscaping escaping = JsonEscaping.Default)
    {
        _indented = indented;
        _readable = escaping == JsonEscaping.Readable;
    }

    public void WriteStartObject() => Start('{', true);
    public void WriteStartObject(string name) { WriteName(name); WriteStartObject(); }
    public void WriteEndObject() => End('}', true);
    public void WriteStartArray() => Start('[', false);
    public void WriteStartArray(string name) { WriteName(name); WriteStartArray(); }
    public void WriteEndArray() => End(']', false);

    public void WriteStringValue(string? value)
    {
        if (value == null) { Value("null"); return; }
        BeforeValue();
        WriteQuoted(value);
    }

    public void WriteNumberValue(long value) => Value(value.ToString(CultureInfo.InvariantCulture));
    public void WriteNumberValue(uint value) => Value(value.ToString(CultureInfo.InvariantCulture));

    public void WriteNumberValue(double value)
    {
        if (!double.IsFinite(value)) throw new ArgumentException("JSON has no number for " + value.ToString(CultureInfo.InvariantCulture), nameof(value));
        Value(value.ToString(CultureInfo.InvariantCulture));
    }

    public void WriteNumberValue(float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentException("JSON has no number for " + value.ToString(CultureInfo.InvariantCulture), nameof(value));
        // As a float, so 0.1f is written "0.1" and not the double it widens to.
        Value(value.ToString(CultureInfo.InvariantCulture));
    }

    public void WriteBooleanValue(bool value) => Value(value ? "true" : "false");
    public void WriteNullValue() => Value("null");

    public void WriteString(string name, string? value) { WriteName(name); WriteStringValue(value); }
    public void WriteNumber(string name, int value) { WriteName(name); WriteNumberValue(value); }
    public void WriteNumber(string name, long value) { WriteName(name); WriteNumberValue(value); }
    public void WriteNumber(string name, uint value) { WriteName(name); WriteNumberValue(value); }
    public void WriteNumber(string name, float value) { WriteName(name); WriteNumberValue(value); }
    public void WriteNumber(string name, double value) { WriteName(name); WriteNumberValue(value); }
    public void WriteBoolean(string name, bool value) { WriteName(name); WriteBooleanValue(value); }
    public void WriteNull(string name) { WriteName(name); WriteNullValue(); }

    public void WriteName(string name)
    {
        if (_open.Count == 0 || !_open[^1].IsObject || _afterName) throw new InvalidOperationException("a property name outside an object, or twice");
        Separate();
        WriteQuoted(name);
        _out.Append(_indented ? ": " : ":");
        _afterName = true;
    }

    /// <summary>The document so far, as text.</summary>
    public override string ToString() => _out.ToString();

    /// <summary>The document so far, as UTF-8.</summary>
    public byte[] ToUtf8() => Encoding.UTF8.GetBytes(_out.ToString());

    private void Start(char open, bool isObject)
    {
        BeforeValue();
        _out.Append(open);
        _open.Add((isObject, false));
    }

    private void End(char close, bool isObject)
    {
        if (_open.Count == 0 || _open[^1].IsObject != isObject || _afterName) throw new InvalidOperationException($"'{close}' does not close what is open");
        var hadItems = _open[^1].HasItems;
        _open.RemoveAt(_open.Count - 1);
        if (hadItems) NewLine();
        _out.Append(close);
        if (_open.Count == 0) _done = true;
    }

    private void Value(string literal)
    {
        BeforeValue();
        _out.Append(literal);
    }

    private void BeforeValue()
    {
        if (_afterName) { _afterName = false; return; }
        if (_open.Count == 0)
        {
            if (_done) throw new InvalidOperationException("a JSON document holds one value");
            _done = true;
            return;
        }
        if (_open[^1].IsObject) throw new InvalidOperationException("a value in an object needs a name");
        Separate();
    }

    // The comma before every item but the first, then the item's own line.
    private void Separate()
    {
        var top = _open[^1];
        if (top.HasItems) _out.Append(',');
        else _open[^1] = (top.IsObject, true);
        NewLine();
    }

    private void NewLine()
    {
        if (!_indented) return;
        _out.Append(Environment.NewLine);
        _out.Append(' ', 2 * _open.Count);
    }

    private void WriteQuoted(string s)
    {
        _out.Append('"');
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (char.IsSurrogate(c))
            {
                // A pair is one character beyond the first plane: escaped as its two halves. A lone half is no text.
                if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                {
                    Hex(c);
                    Hex(s[++i]);
                }
                else Hex('\uFFFD');
                continue;
            }
            switch (c)
            {
                case '\b': _out.Append("\\b"); continue;
                case '\t': _out.Append("\\t"); continue;
                case '\n': _out.Append("\\n"); continue;
                case '\f': _out.Append("\\f"); continue;
                case '\r': _out.Append("\\r"); continue;
                case '\\': _out.Append("\\\\"); continue;
                case '"': if (_readable) _out.Append("\\\""); else Hex(c); continue;
            }
            if (NeedsEscape(c)) Hex(c);
            else _out.Append(c);
        }
        _out.Append('"');
    }

    private bool NeedsEscape(char c)
    {
        if (c < 0x20 || c == 0x7F) return true;
        if (c < 0x7F) return !_readable && c is '&' or '\'' or '+' or '<' or '>' or '`';
        if (!_readable) return true;
        // What cannot be seen, or could be taken for something else: controls, spaces other than the plain one,
        // line and paragraph separators, private and unassigned characters, and the byte order mark.
        return c == '\uFEFF' || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.SpaceSeparator
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned;
    }

    private void Hex(char c) => _out.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
}

public enum JsonEscaping
{
    /// <summary>Only printable ASCII left as it is, less the characters that mean something in markup.</summary>
    Default,
    /// <summary>Letters of every script left as they are; for files that people read.</summary>
    Readable,
}
