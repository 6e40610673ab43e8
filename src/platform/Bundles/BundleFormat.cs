using System.IO.Compression;

namespace PictureCards.Platform;

/// <summary>
/// The content bundle file: a zip archive whose first entry, "manifest.json", names every other entry
/// in order with its length and SHA-256; then the pictures ("sprites/…png", one triple per card, variant
/// 0 first) and the clips ("clips/…ogg": every card's description, then every card's title). Entries
/// are stored, with one fixed time, so the same input always gives the same bytes.
/// </summary>
public static class BundleFormat
{
    public const int Version = 1;
    public const string ManifestName = "manifest.json";
    public const string SpriteKind = "sprite";
    public const string ClipKind = "clip";

    /// <summary>The entry time written into every bundle (the zip format cannot hold an earlier one).</summary>
    public static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The bundle's file name for category number n (3 to 15).</summary>
    public static string FileName(int categoryNumber) => $"category{categoryNumber:00}.bundle";

    public static uint Crc32(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);

    public static string Sha256(ReadOnlySpan<byte> data) => PictureCards.Platform.Sha256.HexOf(data);

    /// <summary>One entry to write: its name inside the bundle, its kind and its bytes.</summary>
    public sealed record Entry(string Name, string Kind, byte[] Data);

    /// <summary>Writes a bundle: the manifest, then the entries in the order given.</summary>
    public static byte[] Write(int categoryNumber, int cardCount, IReadOnlyList<Entry> entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, ManifestName, Manifest(categoryNumber, cardCount, entries));
            foreach (var e in entries) Add(zip, e.Name, e.Data);
        }
        return ms.ToArray();
    }

    /// <summary>The manifest's JSON, written field by field so that its bytes never vary.</summary>
    public static byte[] Manifest(int categoryNumber, int cardCount, IReadOnlyList<Entry> entries)
    {
        var w = new JsonWriter(indented: true);
        w.WriteStartObject();
        w.WriteNumber("format", Version);
        w.WriteNumber("category", categoryNumber);
        w.WriteNumber("cards", cardCount);
        w.WriteStartArray("entries");
        foreach (var e in entries)
        {
            w.WriteStartObject();
            w.WriteString("name", e.Name);
            w.WriteString("kind", e.Kind);
            w.WriteNumber("length", e.Data.Length);
            w.WriteString("sha256", Sha256(e.Data));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        return System.Text.Encoding.UTF8.GetBytes(w + "\n");
    }

    private static void Add(ZipArchive zip, string name, byte[] data)
    {
        // Pictures and clips are compressed already; storing them keeps reading cheap and the ratio honest.
        var entry = zip.CreateEntry(name, CompressionLevel.NoCompression);
        entry.LastWriteTime = EntryTime;
        entry.ExternalAttributes = 0;
        using var s = entry.Open();
        s.Write(data);
    }
}

/// <summary>One built bundle as the build's index records it.</summary>
public sealed record BundleIndexEntry(int Bundle, int Category, string File, long Length, uint Crc32, string Sha256);

/// <summary>
/// The index the bundle build writes beside the bundles ("index.json"): per bundle its file name, length,
/// CRC-32 and SHA-256, taken from the built files themselves.
/// </summary>
public static class BundleIndex
{
    public const string FileName = "index.json";

    public static byte[] Write(IReadOnlyList<BundleIndexEntry> entries)
    {
        var w = new JsonWriter(indented: true);
        w.WriteStartObject();
        w.WriteNumber("format", BundleFormat.Version);
        w.WriteStartArray("bundles");
        foreach (var e in entries)
        {
            w.WriteStartObject();
            w.WriteNumber("bundle", e.Bundle);
            w.WriteNumber("category", e.Category);
            w.WriteString("file", e.File);
            w.WriteNumber("length", e.Length);
            w.WriteNumber("crc32", e.Crc32);
            w.WriteString("sha256", e.Sha256);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        return System.Text.Encoding.UTF8.GetBytes(w + "\n");
    }

    /// <summary>Reads an index; entries that are malformed are left out (an empty list for a missing or broken file).</summary>
    public static IReadOnlyList<BundleIndexEntry> Read(string path)
    {
        var list = new List<BundleIndexEntry>();
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > 1 << 20) return list;
            var root = JsonParser.Parse(File.ReadAllBytes(path), new JsonReadOptions { MaxDepth = 8 });
            if (!root.TryGetProperty("bundles", out var bundles) || bundles.Kind != JsonKind.Array) return list;
            foreach (var b in bundles.EnumerateArray())
            {
                try
                {
                    var file = b.GetProperty("file").GetString() ?? "";
                    if (file.Length == 0 || file != System.IO.Path.GetFileName(file)) continue;
                    list.Add(new BundleIndexEntry(b.GetProperty("bundle").GetInt32(), b.GetProperty("category").GetInt32(), file,
                        b.GetProperty("length").GetInt64(), b.GetProperty("crc32").GetUInt32(), b.GetProperty("sha256").GetString() ?? ""));
                }
                catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException) { }
            }
        }
        catch (Exception e) when (e is IOException or JsonSyntaxException or UnauthorizedAccessException) { }
        return list;
    }
}
