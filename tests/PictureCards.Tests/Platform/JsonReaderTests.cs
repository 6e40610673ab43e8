using System.Globalization;
using System.Text;
using System.Text.Json;
using PictureCards.Platform;
using Xunit.Abstractions;

namespace PictureCards.Tests.Platform;

/// <summary>
/// The app's JSON reader against the framework's document reader: the same documents accepted and refused,
/// and the same values read from those accepted, so files the app read before still read the same.
/// </summary>
public sealed class JsonReaderTests
{
    private readonly ITestOutputHelper _output;

    public JsonReaderTests(ITestOutputHelper output) => _output = output;

    private static byte[] U(string s) => Encoding.UTF8.GetBytes(s);

    private static byte[] B(string before, byte[] raw, string after) => [.. U(before), .. raw, .. U(after)];

    /// <summary>Documents read strictly (as the settings, remote values, bundles and own cards are).</summary>
    public static TheoryData<string, byte[]> Strict => new()
    {
        { "empty object", U("{}") },
        { "empty array", U("[]") },
        { "nested with white space", U(" \t\r\n{\"a\" : [1, \"b\", {\"c\": null, \"d\": true, \"e\": false}] } \n") },
        { "scalars at the root", U("\"text\"") },
        { "negative zero", U("-0") },
        { "fraction and exponent", U("-12.5e-3") },
        { "exponent with plus", U("1E+2") },
        { "a float is no Int32", U("[1.0, 0.0, -0.0, 1e2, 0e0]") },
        { "integer edges", U("[2147483647, 2147483648, -2147483648, -2147483649, 4294967295, 4294967296, -1]") },
        { "long edges", U("[9223372036854775807, 9223372036854775808, -9223372036854775808, 12345678901234567890123]") },
        { "out of double range", U("[1e400, -1e400, 1e-400]") },
        { "every escape", U("\"\\\" \\\\ \\/ \\b \\f \\n \\r \\t \\u00e9 \\u00E9 \\ud83d\\ude00\"") },
        { "raw non-ASCII", U("{\"кот\": \"Кот ест 🐈\"}") },
        { "DEL unescaped", U("\"a\u007f\"") },
        { "duplicate keys", U("{\"a\": 1, \"b\": 0, \"a\": 2}") },
        { "escaped key matches plain lookup", U("{\"\\u0061\": 1}") },
        // Text that is no valid Unicode parses; only reading it fails.
        { "invalid UTF-8 byte in text", B("[\"", [0xFF], "\"]") },
        { "overlong UTF-8 in text", B("\"", [0xC0, 0x80], "\"") },
        { "UTF-8 encoded surrogate", B("\"", [0xED, 0xA0, 0x80], "\"") },
        { "UTF-8 cut short", B("\"a", [0xE2, 0x82], "\"") },
        { "UTF-8 beyond U+10FFFF", B("\"", [0xF4, 0x90, 0x80, 0x80], "\"") },
        { "invalid UTF-8 in a name", B("{\"", [0xFF], "\": 1, \"b\": 2}") },
        { "lone high surrogate escape", U("\"\\ud800\"") },
        { "lone low surrogate escape", U("\"\\udc00\"") },
        { "high surrogate then other escape", U("\"\\ud800\\u0041\"") },
        { "high surrogate then plain char", U("\"\\ud83dx\"") },
        { "lone surrogate escape in a name", U("{\"\\ud800\": 2}") },
        { "nothing", U("") },
        { "only white space", U(" \n") },
        { "byte order mark", B("", [0xEF, 0xBB, 0xBF], "{}") },
        { "trailing comma in array", U("[1,]") },
        { "trailing comma in object", U("{\"a\":1,}") },
        { "comment", U("// c\n{}") },
        { "block comment", U("{} /* c */") },
        { "leading zero", U("01") },
        { "negative leading zero", U("-01") },
        { "bare point", U("1.") },
        { "point first", U(".5") },
        { "point then exponent", U("1.e5") },
        { "exponent without digits", U("1e") },
        { "lone minus", U("-") },
        { "plus sign", U("+1") },
        { "hex number", U("0x10") },
        { "NaN", U("NaN") },
        { "Infinity", U("[Infinity]") },
        { "two values", U("1 2") },
        { "literal run on", U("truex") },
        { "literals without comma", U("[truefalse]") },
        { "short literal", U("nul") },
        { "capital literal", U("True") },
        { "garbage after root", U("[1]x") },
        { "NUL after root", B("[1]", [0], "") },
        { "extra close", U("{\"a\":1}}") },
        { "close first", U("]") },
        { "unknown escape", U("\"\\x\"") },
        { "capital U escape", U("\"\\U1234\"") },
        { "short unicode escape", U("\"\\u12\"") },
        { "escape at end", U("\"\\") },
        { "raw tab in text", U("\"\t\"") },
        { "raw newline in text", U("\"a\nb\"") },
        { "unclosed text", U("\"abc") },
        { "single quotes", U("'a'") },
        { "unquoted key", U("{a:1}") },
        { "number key", U("{1:2}") },
        { "missing colon", U("{\"a\" 1}") },
        { "missing value", U("{\"a\":}") },
        { "key without value", U("{\"a\"}") },
        { "missing comma", U("[1 2]") },
        { "lone comma", U("[,]") },
        { "double comma", U("[1,,2]") },
        { "object lone comma", U("{,}") },
        { "unclosed array", U("[1, [2]") },
        { "unclosed object", U("{\"a\": {") },
        { "no-break space as white space", U("\u00a0 1") },
        { "form feed as white space", U("\f1") },
        { "vertical tab after number", U("1\u000b") },
        { "raw invalid UTF-8 outside text", B("[", [0xFF], "]") },
    };

    /// <summary>The content manifest's leniency: comments wherever white space may stand, and a trailing comma.</summary>
    public static TheoryData<string, byte[]> Lenient => new()
    {
        { "line comment before", U("// c\n{}") },
        { "line comment at the end without newline", U("{}// c") },
        { "line comment ended by CR", U("[1 // x\r]") },
        { "block comments around", U("/* a */ /* b */ 1 /**/") },
        { "comments in an object", U("{ /*c*/ \"a\": /*d*/ 1 /*e*/, /*f*/ \"b\":2 /*g*/ }") },
        { "comments in an array", U("[ /*c*/ 1 /**/ /**/ ,2, // c\n ]") },
        { "stars in a comment", U("[1 /* ** */, 2 /***/]") },
        { "empty with comment", U("[/**/]") },
        { "trailing commas", U("{\"a\":[1,],}") },
        { "comment after trailing comma", U("{\"a\":1,/*x*/}") },
        { "comment between name and colon", U("{\"a\" /*c*/ : 1}") },
        { "line comment between name and colon", U("{\"a\"//c\n:1}") },
        { "only a comment", U("//\n") },
        { "unclosed block comment", U("[1 /* x ]") },
        { "slash star slash", U("[1 /*/ ]") },
        { "lone slash", U("1/") },
        { "slash then letter", U("1/x") },
        { "line separator in a line comment", U("[1 // x\u2028\n]") },
        { "paragraph separator in a line comment", U("//\u2029\n1") },
        { "line separator in a block comment", U("/*\u2028*/1") },
        { "NEL in a line comment", U("[1 // x\u0085\n]") },
        { "control character in comments", U("[1 // \u0001 \n /* \u0001 */]") },
        { "lone comma still refused", U("[,]") },
        { "double comma still refused", U("[1,/**/,]") },
        { "object double comma", U("{\"a\":1,,}") },
        { "value missing before close", U("{\"a\":/**/}") },
    };

    [Theory]
    [MemberData(nameof(Strict))]
    public void Strict_documents_get_the_same_verdict_and_values(string name, byte[] doc)
    {
        _ = name;
        AssertSame(doc, default, default);
    }

    [Theory]
    [MemberData(nameof(Lenient))]
    public void Lenient_documents_get_the_same_verdict_and_values(string name, byte[] doc)
    {
        _ = name;
        AssertSame(doc, new JsonReadOptions { AllowComments = true, AllowTrailingCommas = true },
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
    }

    [Theory]
    [InlineData(7, 8)]
    [InlineData(8, 8)]
    [InlineData(9, 8)]
    [InlineData(4, 4)]
    [InlineData(5, 4)]
    [InlineData(64, 0)]
    [InlineData(65, 0)]
    public void Nesting_is_limited_as_before(int levels, int maxDepth)
    {
        // Arrays and objects mixed, with a value in the innermost.
        var sb = new StringBuilder();
        for (var i = 0; i < levels; i++) sb.Append(i % 2 == 0 ? "[" : "{\"k\":");
        sb.Append('1');
        for (var i = levels - 1; i >= 0; i--) sb.Append(i % 2 == 0 ? "]" : "}");
        AssertSame(U(sb.ToString()), new JsonReadOptions { MaxDepth = maxDepth }, new JsonDocumentOptions { MaxDepth = maxDepth });
    }

    [Fact]
    public void A_hostile_depth_is_refused_with_where_and_what()
    {
        var deep = U(new string('[', 200_000));
        var e = Assert.Throws<JsonSyntaxException>(() => JsonParser.Parse(deep, new JsonReadOptions { MaxDepth = 8 }));
        Assert.Equal(8, e.Offset);
        Assert.Contains("nesting", e.Message);
        Assert.Contains("byte 8", e.Message);
    }

    [Theory]
    [InlineData("{\"a\": tru}", 6, "literal")]
    [InlineData("[1,]", 3, "comma")]
    [InlineData("\"ab\\q\"", 3, "escape")]
    [InlineData("{\"a\":1} x", 8, "after")]
    public void A_syntax_error_says_where_and_what(string doc, int offset, string what)
    {
        var e = Assert.Throws<JsonSyntaxException>(() => JsonParser.Parse(U(doc)));
        Assert.Equal(offset, e.Offset);
        Assert.Contains(what, e.Message);
        Assert.Contains($"byte {offset}", e.Message);
    }

    /// <summary>
    /// Valid documents with bytes changed, dropped or repeated at random: every verdict and every value read
    /// must be the framework reader's, in both modes.
    /// </summary>
    [Fact]
    public void Mutated_documents_get_the_same_verdict()
    {
        var seed = Environment.TickCount;
        _output.WriteLine($"seed {seed}");
        var rng = new Random(seed);
        var seeds = new[]
        {
            "{\"a\": [1, -2.5e3, \"x\\u00e9\\n\", {\"b\": null}], \"c\": true, \"d\": false, \"a\": 0}",
            "[\"\\ud83d\\ude00\", 0, 1.0, -0, 123456789012, \"кот\"] // end",
            "{ /* c */ \"k\" : [ 1 , 2 , ] , }",
        };
        const string alphabet = "{}[],:\"\\/*-+.0123456789eEtrufalsn \t\n\rx\u00e9\u2028";
        var lenient = (new JsonReadOptions { AllowComments = true, AllowTrailingCommas = true, MaxDepth = 6 },
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 6 });
        var strict = (new JsonReadOptions { MaxDepth = 6 }, new JsonDocumentOptions { MaxDepth = 6 });
        for (var n = 0; n < 3000; n++)
        {
            var doc = new List<byte>(U(seeds[rng.Next(seeds.Length)]));
            for (var k = rng.Next(1, 4); k > 0; k--)
            {
                var at = rng.Next(doc.Count + 1);
                switch (rng.Next(4))
                {
                    case 0 when at < doc.Count: doc.RemoveAt(at); break;
                    case 1: doc.InsertRange(at, U(alphabet[rng.Next(alphabet.Length)].ToString())); break;
                    case 2 when at < doc.Count: doc[at] = (byte)rng.Next(256); break;
                    default: doc.InsertRange(at, doc.Skip(at).Take(rng.Next(1, 8)).ToArray()); break;
                }
            }
            var bytes = doc.ToArray();
            AssertSame(bytes, strict.Item1, strict.Item2);
            AssertSame(bytes, lenient.Item1, lenient.Item2);
        }
    }

    [Fact]
    public void Text_the_framework_reader_takes_as_a_string_reads_the_same()
    {
        // The content manifest is read as text, after the file's byte order mark is gone.
        const string manifest = "{ \"texts\": { \"a\": \"Кот\" }, // note\n \"categories\": [ { \"number\": 3, }, ], }";
        var mine = JsonParser.Parse(manifest, new JsonReadOptions { AllowComments = true, AllowTrailingCommas = true });
        using var theirs = JsonDocument.Parse(manifest, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        Assert.Equal(Dump(theirs.RootElement), Dump(mine));
        // A lone surrogate in the text itself cannot become UTF-8: refused by both the same way.
        Assert.Throws<ArgumentException>(() => JsonDocument.Parse("\"\ud800\""));
        Assert.ThrowsAny<ArgumentException>(() => JsonParser.Parse("\"\ud800\""));
    }

    /// <summary>What the callers do with a value: the same results, and the same kinds of failure.</summary>
    [Theory]
    [InlineData("{\"a\": 1}", "prop:zz")]
    [InlineData("{\"a\": \"x\"}", "prop:a:int32")]
    [InlineData("{\"a\": 1.5}", "prop:a:int32")]
    [InlineData("{\"a\": 2147483648}", "prop:a:int32")]
    [InlineData("{\"a\": 4294967295}", "prop:a:uint32")]
    [InlineData("{\"a\": -0}", "prop:a:uint32")]
    [InlineData("{\"a\": -1}", "prop:a:uint32")]
    [InlineData("{\"a\": 9223372036854775807}", "prop:a:int64")]
    [InlineData("{\"a\": 1e2}", "prop:a:int64")]
    [InlineData("{\"a\": 1e400}", "prop:a:double")]
    [InlineData("{\"a\": \"x\"}", "prop:a:double")]
    [InlineData("{\"a\": null}", "prop:a:string")]
    [InlineData("{\"a\": 1}", "prop:a:string")]
    [InlineData("{\"a\": 1}", "string")]
    [InlineData("{\"a\": 1}", "array")]
    [InlineData("{\"a\": 1}", "length")]
    [InlineData("[1, 2]", "length")]
    [InlineData("[1, 2]", "object")]
    [InlineData("\"x\"", "prop:a")]
    [InlineData("{\"a\": \"YWJj\"}", "prop:a:base64")]
    [InlineData("{\"a\": \"YWJjZA==\"}", "prop:a:base64")]
    [InlineData("{\"a\": \"YWJjZA\"}", "prop:a:base64")]
    [InlineData("{\"a\": \"YWJ\"}", "prop:a:base64")]
    [InlineData("{\"a\": \"YW Jj\"}", "prop:a:base64")]
    [InlineData("{\"a\": \" YWJj\"}", "prop:a:base64")]
    [InlineData("{\"a\": \"YWJjZA==\\n\"}", "prop:a:base64")]
    [InlineData("{\"a\": \"YWJj\\u0064\"}", "prop:a:base64")]
    [InlineData("{\"a\": \"a+b/\"}", "prop:a:base64")]
    [InlineData("{\"a\": \"\"}", "prop:a:base64")]
    [InlineData("{\"a\": \"Y*Jj\"}", "prop:a:base64")]
    [InlineData("{\"a\": null}", "prop:a:base64")]
    [InlineData("{\"a\": 5}", "prop:a:base64")]
    public void Accessors_answer_and_fail_as_before(string doc, string path)
    {
        using var theirs = JsonDocument.Parse(doc);
        var mine = JsonParser.Parse(U(doc));
        Assert.Equal(Outcome(() => Walk(theirs.RootElement, path)), Outcome(() => Walk(mine, path)));

        static string Outcome(Func<string> f)
        {
            try { return f(); }
            catch (Exception e) { return e.GetType().Name; }
        }
    }

    [Fact]
    public void The_runtime_assemblies_do_not_reference_the_framework_json_stack()
    {
        // Loading them costs the program over a megabyte of mapped code at start; tools and tests may use them.
        var runtime = new[] { typeof(JsonParser).Assembly, typeof(PictureCards.OwnCardStore).Assembly, typeof(PictureCards.AuthoredScene.ContentManifest).Assembly };
        foreach (var a in runtime.Distinct())
        foreach (var r in a.GetReferencedAssemblies())
            Assert.False(r.Name is "System.Text.Json" or "System.Text.Encodings.Web" or "System.IO.Pipelines", $"{a.GetName().Name} references {r.Name}");
    }

    private static string Walk(JsonElement e, string path)
    {
        foreach (var step in path.Split(':'))
        {
            switch (step)
            {
                case "prop": continue;
                case "int32": return e.GetInt32().ToString(CultureInfo.InvariantCulture);
                case "int64": return e.GetInt64().ToString(CultureInfo.InvariantCulture);
                case "uint32": return e.GetUInt32().ToString(CultureInfo.InvariantCulture);
                case "double": return e.GetDouble().ToString("R", CultureInfo.InvariantCulture);
                case "string": return e.GetString() ?? "<null>";
                case "base64": return Convert.ToHexString(e.GetBytesFromBase64());
                case "array": return e.EnumerateArray().Count().ToString(CultureInfo.InvariantCulture);
                case "object": return e.EnumerateObject().Count().ToString(CultureInfo.InvariantCulture);
                case "length": return e.GetArrayLength().ToString(CultureInfo.InvariantCulture);
                default: e = e.GetProperty(step); break;
            }
        }
        return Dump(e);
    }

    private static string Walk(JsonValue e, string path)
    {
        foreach (var step in path.Split(':'))
        {
            switch (step)
            {
                case "prop": continue;
                case "int32": return e.GetInt32().ToString(CultureInfo.InvariantCulture);
                case "int64": return e.GetInt64().ToString(CultureInfo.InvariantCulture);
                case "uint32": return e.GetUInt32().ToString(CultureInfo.InvariantCulture);
                case "double": return e.GetDouble().ToString("R", CultureInfo.InvariantCulture);
                case "string": return e.GetString() ?? "<null>";
                case "base64": return Convert.ToHexString(e.GetBytesFromBase64());
                case "array": return e.EnumerateArray().Count.ToString(CultureInfo.InvariantCulture);
                case "object": return e.EnumerateObject().Count.ToString(CultureInfo.InvariantCulture);
                case "length": return e.GetArrayLength().ToString(CultureInfo.InvariantCulture);
                default: e = e.GetProperty(step); break;
            }
        }
        return Dump(e);
    }

    private static void AssertSame(byte[] doc, JsonReadOptions mine, JsonDocumentOptions theirs)
    {
        string expected;
        try
        {
            using var d = JsonDocument.Parse(doc, theirs);
            expected = Dump(d.RootElement);
        }
        catch (JsonException) { expected = "refused"; }
        string actual;
        try { actual = Dump(JsonParser.Parse(doc, mine)); }
        catch (JsonSyntaxException) { actual = "refused"; }
        Assert.True(expected == actual, $"{Printable(doc)}: framework {expected}, ours {actual}");
    }

    private static string Printable(byte[] doc) =>
        string.Concat(doc.Select(b => b is >= 0x20 and < 0x7F ? ((char)b).ToString() : $"<{b:X2}>"));

    // Both trees in one notation: every value, every name as enumerated, and what a lookup of each name finds.
    private static string Dump(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var names = new List<string>();
                var sb = new StringBuilder("{");
                foreach (var p in e.EnumerateObject())
                {
                    var n = Try(() => p.Name);
                    if (!n.StartsWith('!')) names.Add(n);
                    sb.Append(n).Append('=').Append(Dump(p.Value)).Append(',');
                }
                sb.Append('|');
                foreach (var n in names.Distinct()) sb.Append(n).Append("->").Append(e.TryGetProperty(n, out var v) ? Shallow(v) : "none").Append(',');
                return sb.Append('}').ToString();
            case JsonValueKind.Array: return "[" + string.Join(",", e.EnumerateArray().Select(Dump)) + "]";
            case JsonValueKind.String: return "s" + Try(() => Quote(e.GetString()!));
            case JsonValueKind.Number:
                return $"n{(e.TryGetInt32(out var i) ? i : "-")}/{(e.TryGetInt64(out var l) ? l : "-")}/{(e.TryGetUInt32(out var u) ? u : "-")}/{(e.TryGetDouble(out var d) ? d.ToString("R", CultureInfo.InvariantCulture) : "-")}";
            default: return e.ValueKind.ToString().ToLowerInvariant();
        }
    }

    private static string Dump(JsonValue e)
    {
        switch (e.Kind)
        {
            case JsonKind.Object:
                var names = new List<string>();
                var sb = new StringBuilder("{");
                foreach (var p in e.EnumerateObject())
                {
                    var n = Try(() => p.Name);
                    if (!n.StartsWith('!')) names.Add(n);
                    sb.Append(n).Append('=').Append(Dump(p.Value)).Append(',');
                }
                sb.Append('|');
                foreach (var n in names.Distinct()) sb.Append(n).Append("->").Append(e.TryGetProperty(n, out var v) ? Shallow(v) : "none").Append(',');
                return sb.Append('}').ToString();
            case JsonKind.Array: return "[" + string.Join(",", e.EnumerateArray().Select(Dump)) + "]";
            case JsonKind.String: return "s" + Try(() => Quote(e.GetString()!));
            case JsonKind.Number:
                return $"n{(e.TryGetInt32(out var i) ? i : "-")}/{(e.TryGetInt64(out var l) ? l : "-")}/{(e.TryGetUInt32(out var u) ? u : "-")}/{(e.TryGetDouble(out var d) ? d.ToString("R", CultureInfo.InvariantCulture) : "-")}";
            default: return e.Kind.ToString().ToLowerInvariant();
        }
    }

    // A lookup's find, without its insides: a deep document would otherwise be written out twice a level.
    private static string Shallow(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => $"object of {e.EnumerateObject().Count()}",
        JsonValueKind.Array => $"array of {e.GetArrayLength()}",
        _ => Dump(e),
    };

    private static string Shallow(JsonValue e) => e.Kind switch
    {
        JsonKind.Object => $"object of {e.EnumerateObject().Count}",
        JsonKind.Array => $"array of {e.GetArrayLength()}",
        _ => Dump(e),
    };

    private static string Try(Func<string> read)
    {
        try { return read(); }
        catch (InvalidOperationException) { return "!invalid text"; }
    }

    private static string Quote(string s) => "\"" + string.Concat(s.Select(c => c is >= ' ' and < '\u007f' ? c.ToString() : $"\\u{(int)c:X4}")) + "\"";
}
