/*
 * Checks JsonWriter against the framework's Utf8JsonWriter by playing one list of steps on both
 * and comparing the bytes. A test hands its Step list to Ours and to Theirs, whose switches must
 * stay matched case for case, or a difference would come from the test and not from the writer.
 * Two tests take another path: one writes random objects and reads them back through JsonParser,
 * the other makes calls out of order and expects exceptions. Writers and buffers are built afresh
 * for each use; only the Document array is shared, and nothing writes to it.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using PictureCards.Platform;
using Xunit.Abstractions;

namespace PictureCards.Tests.Platform;

/// <summary>
/// The app's JSON writer writes the very bytes the framework's writer wrote, so files kept by an older build
/// and files written now are the same, and signed or hashed files do not change.
/// </summary>
public sealed class JsonWriterTests
{
    /// <summary>
    /// Carries the random seed into the test's output, so that a failed run can be repeated.
    /// </summary>
    private readonly ITestOutputHelper _output;

    public JsonWriterTests(ITestOutputHelper output) => _output = output;

    /// <summary>One step of a document, played on both writers.</summary>
    private sealed record Step(string Op, string? Name = null, object? Value = null);

    /// <summary>
    /// In a step, braces and brackets open and close containers, "str" is a named string, "sv" a
    /// bare one inside a list, and "num" a named number whose boxed type picks the overload. The
    /// values sit at the edges: the smallest long, the largest uint, the smallest and largest
    /// float, negative zero, and a string mixing Cyrillic, HTML characters, an emoji and control
    /// characters. The empty object and lists are there because indenting treats them apart from
    /// filled ones. Steps must balance, as both writers refuse a wrong close.
    /// </summary>
    private static readonly Step[] Document =
    [
        new("{"),
        new("num", "int", 42), new("num", "neg", -7), new("num", "long", long.MinValue), new("num", "uint", uint.MaxValue),
        new("num", "float", 0.1f), new("num", "float2", 1.5e-7f), new("num", "floatmax", float.MaxValue), new("num", "eps", float.Epsilon),
        new("num", "double", 1e20), new("num", "negzero", -0.0), new("num", "third", 1.0 / 3), new("num", "tiny", 5e-324),
        new("bool", "yes", true), new("bool", "no", false), new("null", "nothing"), new("str", "nullstr", null),
        new("str", "text", "Кот <b>&'+` \"q\" \\ / \u00e9 🐈 \t\n\r\b\f\u0001\u007f"),
        new("{", "empty"), new("}"),
        new("[", "emptylist"), new("]"),
        new("[", "list"), new("sv", Value: "a"), new("{"), new("num", "x", 1), new("[", "inner"), new("sv", Value: "b"), new("]"), new("}"), new("[" ), new("]"), new("]"),
        new("}"),
    ];

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_document_is_written_byte_for_byte_as_before(bool indented, bool readable)
    {
        // The framework's bytes are the expected side, so a failure shows JsonWriter's output as
        // the actual one.
        Assert.Equal(Theirs(Document, indented, readable), Ours(Document, indented, readable));
    }

    /// <summary>Every character of the first plane, alone and with a pair beyond it: escaped exactly as before in both ways.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_character_is_escaped_as_before(bool readable)
    {
        // Differences are gathered rather than asserted one at a time, so a single run shows which
        // range of characters is affected.
        var differ = new List<string>();
        // The counter is an int because a char would wrap from 0xFFFF to 0 and the loop would not
        // end.
        for (var c = 0; c <= 0xFFFF; c++)
        {
            // Each seventh code unit is followed by a surrogate pair. When that unit is itself a
            // high surrogate, such as U+D804 (55300 = 7 × 7900), the writer meets a lone half
            // directly before a valid pair.
            var s = ((char)c).ToString() + (c % 7 == 0 ? "\U0001F408" : "");
            var steps = new[] { new Step("sv", Value: s) };
            if (!Theirs(steps, false, readable).AsSpan().SequenceEqual(Ours(steps, false, readable))) differ.Add($"U+{c:X4}");
        }
        // Only the first 20 are printed, as a broken rule could list thousands.
        Assert.True(differ.Count == 0, "escaped otherwise: " + string.Join(" ", differ.Take(20)));
    }

    [Theory]
    [InlineData("\ud800")]
    [InlineData("a\udc00b")]
    [InlineData("\ud83d\ud83d\ude00")]
    [InlineData("x\ud83d")]
    public void Lone_surrogates_are_written_as_before(string text)
    {
        foreach (var readable in new[] { false, true })
        {
            // The text serves as both name and value, so the escaping of property names is
            // compared as well.
            var steps = new[] { new Step("{"), new Step("str", text, text), new Step("}") };
            Assert.Equal(Theirs(steps, false, readable), Ours(steps, false, readable));
        }
    }

    [Fact]
    public void What_is_written_reads_back_the_same()
    {
        // A new seed on each run widens what is tried over time; put the logged number here to
        // replay a failure.
        var seed = Environment.TickCount;
        _output.WriteLine($"seed {seed}");
        var rng = new Random(seed);
        for (var n = 0; n < 500; n++)
        {
            var w = new JsonWriter(indented: rng.Next(2) == 0, rng.Next(2) == 0 ? JsonEscaping.Readable : JsonEscaping.Default);
            var texts = new List<string>();
            var numbers = new List<double>();
            w.WriteStartObject();
            for (var k = 0; k < 5; k++)
            {
                var t = RandomText(rng);
                texts.Add(t);
                w.WriteString("t" + k, t);
                // Three kinds of number: a whole one from zero up, a fraction scaled by a power of
                // ten from -30 to 29 to reach exponent notation, and one between -1 and 0. The
                // switch's type is double, so whole numbers go through the double overload too.
                var d = rng.Next(3) switch { 0 => rng.Next(), 1 => rng.NextDouble() * Math.Pow(10, rng.Next(-30, 30)), _ => -rng.NextDouble() };
                numbers.Add(d);
                w.WriteNumber("n" + k, d);
            }
            w.WriteEndObject();
            var back = JsonParser.Parse(w.ToUtf8());
            for (var k = 0; k < 5; k++)
            {
                Assert.Equal(texts[k], back.GetProperty("t" + k).GetString());
                // Compared without a tolerance: the writer must give enough digits for the parser
                // to arrive at the identical double.
                Assert.Equal(numbers[k], back.GetProperty("n" + k).GetDouble());
            }
        }

        static string RandomText(Random rng)
        {
            var sb = new StringBuilder();
            for (var i = rng.Next(12); i > 0; i--)
            {
                // Picks from ASCII with its control characters, Cyrillic, emoji beyond the first
                // plane, or the rest below 0xD800. The last range stops there because
                // ConvertFromUtf32 throws on surrogate code points. The loop may run zero times,
                // so empty strings are tried as well.
                var cp = rng.Next(4) switch { 0 => rng.Next(0x80), 1 => rng.Next(0x400, 0x500), 2 => rng.Next(0x1F300, 0x1F600), _ => rng.Next(0x80, 0xD800) };
                sb.Append(char.ConvertFromUtf32(cp));
            }
            return sb.ToString();
        }
    }

    [Fact]
    public void Misuse_is_refused_rather_than_written()
    {
        // One writer goes through all the wrong calls but the last, so each refusal must also
        // leave it able to carry on.
        var w = new JsonWriter();
        w.WriteStartObject();
        Assert.Throws<InvalidOperationException>(() => w.WriteStringValue("no name"));
        Assert.Throws<InvalidOperationException>(() => w.WriteEndArray());
        w.WriteName("a");
        // The name "a" is still waiting for its value, so the object can't be closed yet.
        Assert.Throws<InvalidOperationException>(() => w.WriteEndObject());
        w.WriteNumberValue(1);
        w.WriteEndObject();
        // The root object is finished, and a document has just one root value.
        Assert.Throws<InvalidOperationException>(() => w.WriteStartArray());
        // A fresh writer, so that the number itself and not the position is what gets refused;
        // JSON has no form for NaN.
        Assert.Throws<ArgumentException>(() => new JsonWriter().WriteNumberValue(double.NaN));
        // The text holds only the accepted calls, which shows that the refused ones wrote nothing.
        Assert.Equal("{\"a\":1}", w.ToString());
    }

    /// <summary>
    /// A step without a name goes to the overload for a root or list element, one with a name to
    /// the property overload. A new Op or number type needs a case both here and in Theirs, because
    /// an unmatched one writes nothing.
    /// </summary>
    private static byte[] Ours(IEnumerable<Step> steps, bool indented, bool readable)
    {
        var w = new JsonWriter(indented, readable ? JsonEscaping.Readable : JsonEscaping.Default);
        foreach (var s in steps)
        {
            switch (s.Op)
            {
                case "{": if (s.Name == null) w.WriteStartObject(); else w.WriteStartObject(s.Name); break;
                case "}": w.WriteEndObject(); break;
                case "[": if (s.Name == null) w.WriteStartArray(); else w.WriteStartArray(s.Name); break;
                case "]": w.WriteEndArray(); break;
                case "str": w.WriteString(s.Name!, (string?)s.Value); break;
                case "sv": w.WriteStringValue((string?)s.Value); break;
                case "bool": w.WriteBoolean(s.Name!, (bool)s.Value!); break;
                case "null": w.WriteNull(s.Name!); break;
                case "num":
                    // The boxed type decides the overload, and it matters: 0.1f written as a float
                    // is 0.1, but widened to a double it would be 0.10000000149011612.
                    switch (s.Value)
                    {
                        case int i: w.WriteNumber(s.Name!, i); break;
                        case long l: w.WriteNumber(s.Name!, l); break;
                        case uint u: w.WriteNumber(s.Name!, u); break;
                        case float f: w.WriteNumber(s.Name!, f); break;
                        case double d: w.WriteNumber(s.Name!, d); break;
                    }
                    break;
            }
        }
        return w.ToUtf8();
    }

    private static byte[] Theirs(IEnumerable<Step> steps, bool indented, bool readable)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // A null Encoder means the framework's default escaping, the counterpart of
        // JsonEscaping.Default; the relaxed one pairs with Readable.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented, Encoder = readable ? JavaScriptEncoder.UnsafeRelaxedJsonEscaping : null }))
        {
            foreach (var s in steps)
            {
                switch (s.Op)
                {
                    case "{": if (s.Name == null) w.WriteStartObject(); else w.WriteStartObject(s.Name); break;
                    case "}": w.WriteEndObject(); break;
                    case "[": if (s.Name == null) w.WriteStartArray(); else w.WriteStartArray(s.Name); break;
                    case "]": w.WriteEndArray(); break;
                    case "str": w.WriteString(s.Name!, (string?)s.Value); break;
                    case "sv": w.WriteStringValue((string?)s.Value); break;
                    case "bool": w.WriteBoolean(s.Name!, (bool)s.Value!); break;
                    case "null": w.WriteNull(s.Name!); break;
                    case "num":
                        switch (s.Value)
                        {
                            case int i: w.WriteNumber(s.Name!, i); break;
                            case long l: w.WriteNumber(s.Name!, l); break;
                            case uint u: w.WriteNumber(s.Name!, u); break;
                            case float f: w.WriteNumber(s.Name!, f); break;
                            case double d: w.WriteNumber(s.Name!, d); break;
                        }
                        break;
                }
            }
        }
        // Read only after the using block, since disposing the writer flushes its last bytes into
        // the buffer.
        return buffer.WrittenSpan.ToArray();
    }
}
