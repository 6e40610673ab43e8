using System.Text;

namespace PictureCards.Platform;

/// <summary>A document that is not JSON (or nests too deep): what is wrong and at which byte.</summary>
public sealed class JsonSyntaxException : Exception
{
    public JsonSyntaxException(string message) : base(message) { }

    public JsonSyntaxException(string what, long offset) : base($"{what} at byte {offset}") => Offset = offset;

    /// <summary>Where the fault is, counted in bytes from the start; -1 when it is about the document as a whole.</summary>
    public long Offset { get; } = -1;
}

/// <summary>How lenient a read is: strict JSON unless a caller asks otherwise.</summary>
public readonly record struct JsonReadOptions
{
    /// <summary>Most containers inside one another; 0 means 64.</summary>
    public int MaxDepth { get; init; }

    /// <summary>// and /* */ comments where white space may stand (but not between a property's name and its colon).</summary>
    public bool AllowComments { get; init; }

    /// <summary>A comma after the last item of an array or object.</summary>
    public bool AllowTrailingCommas { get; init; }
}

/// <summary>
/// Reads a whole UTF-8 JSON document into a tree of <see cref="JsonValue"/>s. Strict RFC 8259 by default: no
/// byte order mark, no comments, no trailing commas, no single quotes, no NaN. The documents this app reads
/// are small, so the tree is built at once and the input is not kept.
/// </summary>
public ref struct JsonParser
{
    public const int DefaultMaxDepth = 64;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> _s;
    private readonly int _maxDepth;
    private readonly bool _comments;
    private readonly bool _trailingCommas;
    private int _pos;
    private int _depth;
    private StringBuilder? _text;

    private JsonParser(ReadOnlySpan<byte> utf8, JsonReadOptions options)
    {
        _s = utf8;
        _maxDepth = options.MaxDepth > 0 ? options.MaxDepth : DefaultMaxDepth;
        _comments = options.AllowComments;
        _trailingCommas = options.AllowTrailingCommas;
    }

    /// <summary>The document's root value; <see cref="JsonSyntaxException"/> when the bytes are not one JSON value.</summary>
    public static JsonValue Parse(ReadOnlySpan<byte> utf8, JsonReadOptions options = default)
    {
        var p = new JsonParser(utf8, options);
        p.SkipSpace(allowComments: true);
        if (p._pos >= p._s.Length) throw new JsonSyntaxException("no JSON value", p._pos);
        var root = p.ReadValue();
        p.SkipSpace(allowComments: true);
        if (p._pos < p._s.Length) throw p.Error($"{p.Describe()} after the document's value");
        return root;
    }

    /// <summary>Text held as UTF-16; a lone surrogate in it is an <see cref="ArgumentException"/>, as it cannot be UTF-8.</summary>
    public static JsonValue Parse(string json, JsonReadOptions options = default) => Parse(StrictUtf8.GetBytes(json), options);

    private JsonValue ReadValue()
    {
        switch (_s[_pos])
        {
            case (byte)'{': return ReadObject();
            case (byte)'[': return ReadArray();
            case (byte)'"': return ReadString();
            case (byte)'t': Literal("true"); return JsonValue.True;
            case (byte)'f': Literal("false"); return JsonValue.False;
            case (byte)'n': Literal("null"); return JsonValue.Null;
            case (byte)'-' or (>= (byte)'0' and <= (byte)'9'): return ReadNumber();
            default: throw Error($"{Describe()} cannot start a value");
        }
    }

    private JsonValue ReadObject()
    {
        Enter();
        _pos++;
        var members = new List<JsonMember>();
        SkipSpace(allowComments: true);
        if (Peek() == '}') { _pos++; _depth--; return new JsonValue(Array.Empty<JsonMember>()); }
        while (true)
        {
            if (Peek() != '"') throw Error($"{Describe()} where a property name was expected");
            var name = ReadString();
            // A comment may not stand between a name and its colon, even where comments are allowed.
            SkipSpace(allowComments: false);
            if (Peek() != ':') throw Error($"{Describe()} where a ':' was expected");
            _pos++;
            SkipSpace(allowComments: true);
            if (_pos >= _s.Length) throw Error("the end of data where a value was expected");
            var value = ReadValue();
            var text = TryText(name, out var problem);
            members.Add(new JsonMember(text, problem, value));
            SkipSpace(allowComments: true);
            var c = Peek();
            if (c == '}') { _pos++; break; }
            if (c != ',') throw Error($"{Describe()} where ',' or '}}' was expected");
            _pos++;
            SkipSpace(allowComments: true);
            if (Peek() == '}')
            {
                if (!_trailingCommas) throw Error("a comma after the object's last property");
                _pos++;
                break;
            }
        }
        _depth--;
        return new JsonValue(members.ToArray());

        static string? TryText(JsonValue name, out string? problem)
        {
            try { problem = null; return name.GetString(); }
            catch (InvalidOperationException e) { problem = e.Message; return null; }
        }
    }

    private JsonValue ReadArray()
    {
        Enter();
        _pos++;
        var items = new List<JsonValue>();
        SkipSpace(allowComments: true);
        if (Peek() == ']') { _pos++; _depth--; return new JsonValue(Array.Empty<JsonValue>()); }
        while (true)
        {
            if (_pos >= _s.Length) throw Error("the end of data where a value was expected");
            items.Add(ReadValue());
            SkipSpace(allowComments: true);
            var c = Peek();
            if (c == ']') { _pos++; break; }
            if (c != ',') throw Error($"{Describe()} where ',' or ']' was expected");
            _pos++;
            SkipSpace(allowComments: true);
            if (Peek() == ']')
            {
                if (!_trailingCommas) throw Error("a comma after the array's last item");
                _pos++;
                break;
            }
        }
        _depth--;
        return new JsonValue(items.ToArray());
    }

    private void Enter()
    {
        if (++_depth > _maxDepth) throw Error($"more than {_maxDepth} levels of nesting");
    }

    private JsonValue ReadString()
    {
        _pos++;
        var start = _pos;
        // The common case: no escapes, so the text is the bytes themselves.
        while (_pos < _s.Length && _s[_pos] is not ((byte)'"' or (byte)'\\') && _s[_pos] >= 0x20) _pos++;
        if (_pos < _s.Length && _s[_pos] == '"')
        {
            var raw = _s[start.._pos];
            _pos++;
            return System.Text.Unicode.Utf8.IsValid(raw)
                ? new JsonValue(JsonKind.String, Encoding.UTF8.GetString(raw), null)
                : new JsonValue(JsonKind.String, null, $"The text at byte {start} is not valid UTF-8.");
        }
        var sb = _text ??= new StringBuilder();
        sb.Clear();
        var validUtf8 = true;
        var runStart = start;
        while (true)
        {
            if (_pos >= _s.Length) throw new JsonSyntaxException("a string that is not closed", start - 1);
            var b = _s[_pos];
            if (b == '"' || b == '\\')
            {
                validUtf8 &= AppendRun(sb, _s[runStart.._pos]);
                if (b == '"') { _pos++; break; }
                ReadEscape(sb);
                runStart = _pos;
                continue;
            }
            if (b < 0x20) throw Error($"{Describe()} inside a string (control characters must be escaped)");
            _pos++;
        }
        if (!validUtf8) return new JsonValue(JsonKind.String, null, $"The text at byte {start} is not valid UTF-8.");
        // Escapes may spell surrogates; only a high one followed at once by a low one makes a character.
        for (var i = 0; i < sb.Length; i++)
        {
            if (char.IsHighSurrogate(sb[i]) && i + 1 < sb.Length && char.IsLowSurrogate(sb[i + 1])) { i++; continue; }
            if (char.IsSurrogate(sb[i])) return new JsonValue(JsonKind.String, null, $"The text at byte {start} holds a lone surrogate.");
        }
        return new JsonValue(JsonKind.String, sb.ToString(), null);
    }

    private static bool AppendRun(StringBuilder sb, ReadOnlySpan<byte> run)
    {
        if (run.IsEmpty) return true;
        if (!System.Text.Unicode.Utf8.IsValid(run)) return false;
        sb.Append(Encoding.UTF8.GetString(run));
        return true;
    }

    private void ReadEscape(StringBuilder sb)
    {
        var at = _pos;
        _pos++;
        if (_pos >= _s.Length) throw new JsonSyntaxException("a string that is not closed", at);
        var c = _s[_pos++];
        switch (c)
        {
            case (byte)'"': sb.Append('"'); break;
            case (byte)'\\': sb.Append('\\'); break;
            case (byte)'/': sb.Append('/'); break;
            case (byte)'b': sb.Append('\b'); break;
            case (byte)'f': sb.Append('\f'); break;
            case (byte)'n': sb.Append('\n'); break;
            case (byte)'r': sb.Append('\r'); break;
            case (byte)'t': sb.Append('\t'); break;
            case (byte)'u':
                var v = 0;
                for (var i = 0; i < 4; i++)
                {
                    var d = _pos < _s.Length ? HexValue(_s[_pos]) : -1;
                    if (d < 0) throw Error("an escape \\u without four hex digits");
                    v = v * 16 + d;
                    _pos++;
                }
                sb.Append((char)v);
                break;
            default:
                throw new JsonSyntaxException($"an unknown escape \\{Printable(c)}", at);
        }
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };

    private JsonValue ReadNumber()
    {
        var start = _pos;
        if (Peek() == '-') _pos++;
        if (Peek() == '0')
        {
            _pos++;
            if (IsDigit(Peek())) throw Error("a number with a leading zero");
        }
        else Digits("a digit");
        if (Peek() == '.')
        {
            _pos++;
            Digits("a digit after the decimal point");
        }
        if (Peek() is 'e' or 'E')
        {
            _pos++;
            if (Peek() is '+' or '-') _pos++;
            Digits("a digit in the exponent");
        }
        return new JsonValue(JsonKind.Number, Encoding.ASCII.GetString(_s[start.._pos]), null);
    }

    private void Digits(string what)
    {
        if (!IsDigit(Peek())) throw Error($"{Describe()} where {what} was expected");
        while (IsDigit(Peek())) _pos++;
    }

    private static bool IsDigit(int c) => c is >= '0' and <= '9';

    private void Literal(string word)
    {
        for (var i = 0; i < word.Length; i++)
        {
            if (_pos + i >= _s.Length || _s[_pos + i] != word[i]) throw Error($"not the literal '{word}'");
        }
        _pos += word.Length;
    }

    private void SkipSpace(bool allowComments)
    {
        while (_pos < _s.Length)
        {
            var b = _s[_pos];
            if (b is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') { _pos++; continue; }
            if (b != '/' || !allowComments || !_comments) return;
            var next = _pos + 1 < _s.Length ? _s[_pos + 1] : -1;
            if (next == '/') SkipLineComment();
            else if (next == '*') SkipBlockComment();
            else return;
        }
    }

    private void SkipLineComment()
    {
        _pos += 2;
        while (_pos < _s.Length && _s[_pos] is not ((byte)'\n' or (byte)'\r'))
        {
            // U+2028 and U+2029 end a line for some readers and not for others; such a comment is refused outright.
            if (_s[_pos] == 0xE2 && _pos + 2 < _s.Length && _s[_pos + 1] == 0x80 && _s[_pos + 2] is 0xA8 or 0xA9)
                throw new JsonSyntaxException("a line or paragraph separator in a comment", _pos);
            _pos++;
        }
    }

    private void SkipBlockComment()
    {
        var end = _s[(_pos + 2)..].IndexOf("*/"u8);
        if (end < 0) throw Error("a comment that is not closed");
        _pos += 2 + end + 2;
    }

    private int Peek() => _pos < _s.Length ? _s[_pos] : -1;

    private string Describe() => _pos >= _s.Length ? "the end of data" : $"'{Printable(_s[_pos])}'";

    private static string Printable(byte b) => b is >= 0x20 and < 0x7F ? ((char)b).ToString() : $"0x{b:X2}";

    private JsonSyntaxException Error(string what) => new(what, _pos);
}
