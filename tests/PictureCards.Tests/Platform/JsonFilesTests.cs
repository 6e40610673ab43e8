using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using NSec.Cryptography;
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Platform;

/// <summary>
/// The files the app and its tools write are the bytes the framework's writer made of them before, and files
/// an older build wrote read back whole.
/// </summary>
public sealed class JsonFilesTests
{
    // Text that every escaping rule touches: markup characters, a quote, Cyrillic, a pair beyond the first plane.
    private const string Awkward = "a+b <c> & 'd' \"e\" \\ Кот 🐈 \u00a0\t";

    private static byte[] Stj(bool indented, bool readable, Action<Utf8JsonWriter> body)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented, Encoder = readable ? JavaScriptEncoder.UnsafeRelaxedJsonEscaping : null }))
            body(w);
        return buffer.WrittenSpan.ToArray();
    }

    [Fact]
    public void The_settings_file_is_written_as_before_and_an_old_one_reads_whole()
    {
        using var dir = new TempFolder("pc-json-settings");
        var path = Path.Combine(dir.Path, "settings.json");
        var log = new AppLog();
        var store = new FileSettingsStore(path, log);
        store.SetInts(("volume", 7), ("negative", int.MinValue), ("big", int.MaxValue));
        store.SetString("user", Awkward);
        var expected = Stj(true, false, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("volume", 7);
            w.WriteNumber("negative", int.MinValue);
            w.WriteNumber("big", int.MaxValue);
            w.WriteString("user", Awkward);
            w.WriteEndObject();
        });
        Assert.Equal(expected, File.ReadAllBytes(path));

        // A file the previous build wrote, with values of other kinds that are passed over.
        File.WriteAllBytes(path, Stj(true, false, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("a", 3);
            w.WriteString("id", Awkward);
            w.WriteNumber("fraction", 1.5);
            w.WriteNumber("huge", 1L << 40);
            w.WriteBoolean("flag", true);
            w.WriteEndObject();
        }));
        var again = new FileSettingsStore(path, log);
        Assert.Equal(3, again.GetInt("a"));
        Assert.Equal(Awkward, again.GetString("id"));
        Assert.False(again.HasKey("fraction"));
        Assert.False(again.HasKey("huge"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_settings_file_that_is_not_json_is_set_aside_with_the_same_line()
    {
        using var dir = new TempFolder("pc-json-settings");
        var path = Path.Combine(dir.Path, "settings.json");
        File.WriteAllText(path, "{\"a\": 1,}");
        var log = new AppLog();
        var store = new FileSettingsStore(path, log);
        Assert.Equal(0, store.GetInt("a"));
        Assert.True(File.Exists(path + ".broken"));
        Assert.Contains(log.Lines, l => l.Contains($"settings file {path} unreadable (JsonSyntaxException); starting from defaults", StringComparison.Ordinal));
    }

    [Fact]
    public void An_event_line_is_written_as_before()
    {
        var when = new DateTimeOffset(2026, 3, 1, 9, 30, 0, 123, TimeSpan.FromHours(3));
        var parameters = new Dictionary<string, object>
        {
            ["name"] = Awkward, ["when"] = when, ["f"] = 0.1f, ["d"] = 1e-7, ["i"] = -3, ["l"] = long.MaxValue,
            ["b"] = false, ["nan"] = double.NaN, ["other"] = 12.5m,
        };
        var expected = Stj(false, true, w =>
        {
            w.WriteStartObject();
            w.WriteString("event", "card_shown");
            w.WriteString("name", Awkward);
            w.WriteString("when", when.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
            w.WriteNumber("f", 0.1f);
            w.WriteNumber("d", 1e-7);
            w.WriteNumber("i", -3);
            w.WriteNumber("l", long.MaxValue);
            w.WriteBoolean("b", false);
            w.WriteString("nan", "NaN");
            w.WriteString("other", "12.5");
            w.WriteEndObject();
        });
        Assert.Equal(Encoding.UTF8.GetString(expected), LocalAnalytics.ToJsonLine("card_shown", parameters));
    }

    [Fact]
    public void The_signed_index_is_written_as_before_and_verifies()
    {
        var bundles = new[]
        {
            new BundleLocation(3, "https://example.test/b/category03.bundle?a=1&b=2+3", 7, uint.MaxValue, new string('a', 64), 3),
            new BundleLocation(4, "category04.bundle", 1, 0, new string('F', 64), 4),
        };
        var payload = ContentIndex.Payload(long.MaxValue, bundles);
        Assert.Equal(Stj(false, false, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteNumber("serial", long.MaxValue);
            w.WriteStartArray("bundles");
            foreach (var b in bundles)
            {
                w.WriteStartObject();
                w.WriteNumber("bundle", b.Bundle);
                w.WriteNumber("category", b.Category);
                w.WriteString("address", b.Address);
                w.WriteNumber("version", b.Version);
                w.WriteNumber("crc32", b.Crc32);
                w.WriteString("sha256", b.Sha256);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }), payload);

        var (privateKey, publicKey) = ContentIndex.NewKeyPair();
        var file = ContentIndex.Sign(payload, privateKey);
        using var key = NSec.Cryptography.Key.Import(SignatureAlgorithm.Ed25519, privateKey, KeyBlobFormat.RawPrivateKey);
        var signature = SignatureAlgorithm.Ed25519.Sign(key, payload);
        var before = JsonSerializer.Serialize(new Dictionary<string, string> { ["payload"] = Convert.ToBase64String(payload), ["signature"] = Convert.ToBase64String(signature) }) + "\n";
        Assert.Equal(before, Encoding.UTF8.GetString(file));

        var index = ContentIndex.Verify(file, publicKey, new Uri("https://example.test/"), out var problem);
        Assert.True(index != null, problem);
        Assert.Equal(long.MaxValue, index.Serial);
        Assert.Equal(uint.MaxValue, index.Locate(3)!.Crc32);
        Assert.Equal("https://example.test/category04.bundle", index.Locate(4)!.Address);
    }

    [Fact]
    public void The_bundle_manifest_and_index_are_written_as_before()
    {
        var entries = new[] { new BundleFormat.Entry("sprites/a_0.png", BundleFormat.SpriteKind, [1, 2, 3]), new BundleFormat.Entry("clips/a.ogg", BundleFormat.ClipKind, []) };
        var manifest = Stj(true, false, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("format", BundleFormat.Version);
            w.WriteNumber("category", 5);
            w.WriteNumber("cards", 1);
            w.WriteStartArray("entries");
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteString("name", e.Name);
                w.WriteString("kind", e.Kind);
                w.WriteNumber("length", e.Data.Length);
                w.WriteString("sha256", BundleFormat.Sha256(e.Data));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
        Assert.Equal([.. manifest, (byte)'\n'], BundleFormat.Manifest(5, 1, entries));

        var list = new[] { new BundleIndexEntry(5, 5, "category05.bundle", 1L << 33, uint.MaxValue, new string('b', 64)) };
        var index = Stj(true, false, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("format", BundleFormat.Version);
            w.WriteStartArray("bundles");
            w.WriteStartObject();
            w.WriteNumber("bundle", 5);
            w.WriteNumber("category", 5);
            w.WriteString("file", "category05.bundle");
            w.WriteNumber("length", 1L << 33);
            w.WriteNumber("crc32", uint.MaxValue);
            w.WriteString("sha256", new string('b', 64));
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        });
        var written = BundleIndex.Write(list);
        Assert.Equal([.. index, (byte)'\n'], written);
        using var dir = new TempFolder("pc-json-index");
        var path = Path.Combine(dir.Path, BundleIndex.FileName);
        File.WriteAllBytes(path, written);
        Assert.Equal(list, BundleIndex.Read(path));
    }

    [Fact]
    public void Own_cards_are_written_as_before_and_old_files_read()
    {
        using var dir = new TempFolder("pc-json-own");
        var log = new AppLog();
        var store = new OwnCardStore(dir.Path, log);
        var picture = new DecodedImage(16, 16, new byte[16 * 16 * 4]);
        const string name = "Кот 🐈 + «мяу»";
        var card = store.Save(new OwnCardDraft(null, name, Awkward, picture, null, null));
        var cardFile = Stj(true, true, w =>
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteString("description", OwnCardStore.Clean(Awkward, OwnCardStore.MaxDescriptionLength));
            w.WriteBoolean("nameVoice", false);
            w.WriteBoolean("descriptionVoice", false);
            w.WriteEndObject();
        });
        Assert.Equal(cardFile, File.ReadAllBytes(Path.Combine(dir.Path, card.Id, OwnCardStore.CardFile)));
        var indexFile = Stj(true, true, w =>
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartArray("order");
            w.WriteStringValue(card.Id);
            w.WriteEndArray();
            w.WriteString("tile", "");
            w.WriteEndObject();
        });
        Assert.Equal(indexFile, File.ReadAllBytes(Path.Combine(dir.Path, OwnCardStore.IndexFile)));

        // The same card as the default escaping writes it (every letter as \uXXXX) reads back the same.
        File.WriteAllBytes(Path.Combine(dir.Path, card.Id, OwnCardStore.CardFile), Stj(false, false, w =>
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteString("description", "d");
            w.WriteBoolean("nameVoice", false);
            w.WriteEndObject();
        }));
        var again = new OwnCardStore(dir.Path, log);
        again.Load();
        Assert.Equal(name, Assert.Single(again.Cards).Name);
        Assert.Equal("d", again.Cards[0].Description);
        Assert.Empty(log.Lines);
    }
}
