using System.Buffers.Text;
using System.Globalization;

namespace PictureCards.Platform;

public enum JsonKind { Object, Array, String, Number, True, False, Null }

/// <summary>A property of a JSON object: its name and its value. A name that is not valid text throws when it is read.</summary>
public readonly struct JsonMember
{
    private readonly string? _name;
    private readonly string? _problem;

    internal JsonMember(string? name, string? problem, JsonValue value)
    {
        _name = name;
        _problem = problem;
        Value = value;
    }

    public string Name => _name ?? throw new InvalidOperationException(_problem);
    public JsonValue Value { get; }

    /// <summary>True when the name is valid text (and so can match a lookup).</summary>
    internal bool HasName => _name != null;
}

/// <summary>
/// One value of a parsed JSON document, read-only. The accessors fail the way callers expect from a
/// document reader: the wrong kind of value is an <see cref="InvalidOperationException"/>, a number that
/// does not fit the asked type a <see cref="FormatException"/>, a missing property a <see cref="KeyNotFoundException"/>.
/// Text that is not valid (bad UTF-8, a lone surrogate escape) is kept back until it is read, so that
/// one bad field need not spoil the whole document.
/// </summary>
public sealed class JsonValue
{
    internal static readonly JsonValue True = new(JsonKind.True), False = new(JsonKind.False), Null = new(JsonKind.Null);

    private static readonly JsonValue[] NoItems = [];
    private static readonly JsonMember[] NoMembers = [];

    // A string's text or a number's literal; for text that is not valid, null with the reason in _problem.
    private readonly string? _text;
    private readonly string? _problem;
    private readonly JsonValue[]? _items;
    private readonly JsonMember[]? _members;

    private JsonValue(JsonKind kind) => Kind = kind;

    internal JsonValue(JsonKind kind, string? text, string? problem)
    {
        Kind = kind;
        _text = text;
        _problem = problem;
    }

    internal JsonValue(JsonValue[] items)
    {
        Kind = JsonKind.Array;
        _items = items.Length == 0 ? NoItems : items;
    }

    internal JsonValue(JsonMember[] members)
    {
        Kind = JsonKind.Object;
        _members = members.Length == 0 ? NoMembers : members;
    }

    public JsonKind Kind { get; }

    /// <summary>The text of a string, null for a JSON null.</summary>
    public string? GetString()
    {
        if (Kind == JsonKind.Null) return null;
        Require(JsonKind.String);
        return _text ?? throw new InvalidOperationException(_problem);
    }

    public IReadOnlyList<JsonValue> EnumerateArray()
    {
        Require(JsonKind.Array);
        return _items!;
    }

    public int GetArrayLength() => EnumerateArray().Count;

    /// <summary>The properties in document order, duplicates included.</summary>
    public IReadOnlyList<JsonMember> EnumerateObject()
    {
        Require(JsonKind.Object);
        return _members!;
    }

    /// <summary>The value of the named property; of a name given twice, the last.</summary>
    public bool TryGetProperty(string name, out JsonValue value)
    {
        var members = EnumerateObject();
        for (var i = members.Count - 1; i >= 0; i--)
        {
            if (members[i].HasName && members[i].Name == name)
            {
                value = members[i].Value;
                return true;
            }
        }
        value = Null;
        return false;
    }

    public JsonValue GetProperty(string name) =>
        TryGetProperty(name, out var v) ? v : throw new KeyNotFoundException($"no property \"{name}\"");

    // Integers are only what is written as one: "1.0" and "1e2" are numbers, but no Int32.
    public bool TryGetInt32(out int value)
    {
        Require(JsonKind.Number);
        value = 0;
        return IsInteger && int.TryParse(_text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    public bool TryGetInt64(out long value)
    {
        Require(JsonKind.Number);
        value = 0;
        return IsInteger && long.TryParse(_text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>No sign at all is taken, not even "-0".</summary>
    public bool TryGetUInt32(out uint value)
    {
        Require(JsonKind.Number);
        value = 0;
        return IsInteger && uint.TryParse(_text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Any number; one too large for a double reads as an infinity.</summary>
    public bool TryGetDouble(out double value)
    {
        Require(JsonKind.Number);
        return double.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    public int GetInt32() => TryGetInt32(out var v) ? v : throw NotA("Int32");
    public long GetInt64() => TryGetInt64(out var v) ? v : throw NotA("Int64");
    public uint GetUInt32() => TryGetUInt32(out var v) ? v : throw NotA("UInt32");
    public double GetDouble() => TryGetDouble(out var v) ? v : throw NotA("Double");

    /// <summary>The bytes of a base64 string, strictly: anything else is a <see cref="FormatException"/>.</summary>
    public byte[] GetBytesFromBase64()
    {
        var text = GetString() ?? throw new InvalidOperationException(KindMessage(JsonKind.String, Kind));
        var utf8 = System.Text.Encoding.UTF8.GetBytes(text);
        var bytes = new byte[utf8.Length];
        if (Base64.DecodeFromUtf8(utf8, bytes, out _, out var written) != System.Buffers.OperationStatus.Done)
            throw new FormatException("the text is not base64");
        return bytes.AsSpan(0, written).ToArray();
    }

    public override string ToString() => Kind switch
    {
        JsonKind.String or JsonKind.Number => _text ?? "",
        JsonKind.True => "true",
        JsonKind.False => "false",
        JsonKind.Null => "null",
        _ => Kind.ToString(),
    };

    private bool IsInteger => _text!.AsSpan().IndexOfAny('.', 'e', 'E') < 0;

    private FormatException NotA(string type) => new($"the number {_text} is no {type}");

    private void Require(JsonKind kind)
    {
        if (Kind != kind) throw new InvalidOperationException(KindMessage(kind, Kind));
    }

    private static string KindMessage(JsonKind wanted, JsonKind actual) =>
        $"The requested operation requires an element of type '{wanted}', but the target element has type '{actual}'.";
}
