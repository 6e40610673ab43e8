using System.Buffers.Binary;
using System.IO.Compression;

namespace PictureCards.Platform;

/// <summary>
/// A loaded content bundle: its pictures and clips in the bundle's order. Pictures decode when first
/// drawn and clips when first played, from bytes they keep or, for a bundle read from its cache file,
/// from bytes they read back from that file. A clip that failed its check stands as an empty (null)
/// element, so the order of the rest is kept.
/// </summary>
public sealed class ContentBundle
{
    public ContentBundle(int categoryNumber, int cardCount, IReadOnlyList<Sprite> sprites, IReadOnlyList<Clip?> clips)
    {
        CategoryNumber = categoryNumber;
        CardCount = cardCount;
        Sprites = sprites;
        Clips = clips;
    }

    public int CategoryNumber { get; }
    public int CardCount { get; }

    /// <summary>Every picture of the bundle, in the bundle's order.</summary>
    public IReadOnlyList<Sprite> Sprites { get; }

    /// <summary>Every clip of the bundle, in the bundle's order.</summary>
    public IReadOnlyList<Clip?> Clips { get; }

    public Sprite[] LoadAllSprites() => Sprites.ToArray();
    public Clip?[] LoadAllClips() => Clips.ToArray();
}

/// <summary>
/// Reads a bundle file as untrusted input, even when its checksum matched: the archive's directory is
/// checked before it is opened (entry count, sizes, no multi-part or zip64 archives), only the entries
/// the manifest names are read, each within its limit and to exactly the length the manifest gives,
/// with its SHA-256 checked; the total and the compression ratio are bounded. Entry names are matched,
/// never used as paths: nothing is written anywhere.
/// </summary>
public static partial class BundleReader
{
    public const int MaxBundleBytes = 48 * 1024 * 1024;
    public const int MaxEntries = 512;
    public const int MaxEntryBytes = 4 * 1024 * 1024;
    public const long MaxTotalBytes = 64L * 1024 * 1024;
    public const int MaxManifestBytes = 256 * 1024;
    public const int MaxCards = 100;
    /// <summary>Most that an entry may grow when inflated (stored entries are 1).</summary>
    public const int MaxRatio = 50;

    /// <summary>
    /// "sprites/" or "clips/", 1 to 64 of A-Z a-z 0-9 _ -, then ".png", ".ogg" or ".wav", and nothing
    /// else (no trailing line break either).
    /// </summary>
    public static bool IsEntryName(string name)
    {
        var rest = name.StartsWith("sprites/", StringComparison.Ordinal) ? name.AsSpan(8)
            : name.StartsWith("clips/", StringComparison.Ordinal) ? name.AsSpan(6) : default;
        if (rest.Length < 5) return false;
        var ext = rest[^4..];
        if (!ext.SequenceEqual(".png") && !ext.SequenceEqual(".ogg") && !ext.SequenceEqual(".wav")) return false;
        var stem = rest[..^4];
        if (stem.Length is < 1 or > 64) return false;
        foreach (var c in stem)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') return false;
        return true;
    }

    /// <summary>Reads a bundle; throws <see cref="InvalidDataException"/> with the reason when it is not a usable one.</summary>
    public static ContentBundle Read(byte[] data, IAppLog log, int? expectedCategory = null) =>
        Read(new MemoryStream(data, writable: false), log, expectedCategory);

    /// <summary>Reads a bundle from a seekable stream; the stream is left open. The pictures and clips keep their bytes.</summary>
    public static ContentBundle Read(Stream data, IAppLog log, int? expectedCategory = null) => Read(data, log, expectedCategory, null);

    /// <summary>
    /// Reads a bundle from its checked cache file with every check of <see cref="Read(Stream, IAppLog, int?)"/>,
    /// then keeps the file open instead of the entries' bytes: a picture or clip reads its entry again
    /// (length and SHA-256 checked again) each time it decodes, so none of the bundle's bytes stay in
    /// memory. The open file stays readable when the cache deletes or replaces its entry.
    /// </summary>
    public static ContentBundle ReadFromFile(string path, IAppLog log, int? expectedCategory = null)
    {
        // The file stays open for the app's life, one per bundle: it keeps no read buffer of its own. The
        // checks read it through a buffer that goes when they are done; a later read of one entry reads
        // its directory and the entry in large pieces anyway.
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, bufferSize: 0);
        try
        {
            return Read(new BufferedStream(file, 1 << 14), log, expectedCategory, new EntrySource(file));
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The open bundle file that pictures and clips read their entries back from, one read at a time; its
    /// directory is read once, at the first read.
    /// </summary>
    private sealed class EntrySource
    {
        private readonly FileStream _file;
        private ZipArchive? _zip;

        public EntrySource(FileStream file) => _file = file;

        /// <summary>The entry at that place of the file's directory, checked again against what the manifest said of it.</summary>
        public byte[] Read(int index, long length, ReadOnlySpan<byte> sha256)
        {
            lock (_file)
            {
                _zip ??= new ZipArchive(_file, ZipArchiveMode.Read, leaveOpen: true);
                var entries = _zip.Entries;
                if (index >= entries.Count) throw new InvalidDataException($"entry {index} is gone from the bundle file");
                return ReadEntry(entries[index], MaxEntryBytes, length, sha256);
            }
        }
    }

    /// <summary>
    /// What a picture or clip of a bundle read from its file needs to read its entry again: where the entry
    /// stands in the file's directory (the file is the one that was checked, kept open), its length and its
    /// hash. A bundle has hundreds of entries and they stay for the app's life, so this is all they keep:
    /// not the manifest's strings, nor its hash as hex.
    /// </summary>
    private sealed class StoredEntry : ByteSource
    {
        private readonly EntrySource _source;
        private readonly int _index;
        private readonly bool _hashed;
        private readonly long _length;
        private readonly Digest _sha256;

        public StoredEntry(EntrySource source, int index, long length, byte[]? sha256)
        {
            _source = source;
            _index = index;
            _length = length;
            if (sha256 != null)
            {
                _hashed = true;
                sha256.AsSpan().CopyTo(_sha256);
            }
        }

        public override byte[] Read() => _source.Read(_index, _length, _hashed ? (ReadOnlySpan<byte>)_sha256 : default);
    }

    [System.Runtime.CompilerServices.InlineArray(Sha256.HashBytes)]
    private struct Digest
    {
        private byte _first;
    }

    private static ContentBundle Read(Stream data, IAppLog log, int? expectedCategory, EntrySource? source)
    {
        var length = data.Length;
        if (length > MaxBundleBytes) throw new InvalidDataException($"bundle of {length} bytes is too large");
        // The end record lies in the last 22 + 65535 bytes.
        var tail = new byte[(int)Math.Min(length, 22 + 0xFFFF)];
        data.Position = length - tail.Length;
        data.ReadExactly(tail);
        CheckDirectory(tail, length - tail.Length);
        data.Position = 0;
        try
        {
            using var zip = new ZipArchive(data, ZipArchiveMode.Read, leaveOpen: true);
            var entries = new Dictionary<string, (ZipArchiveEntry Entry, int Index)>(StringComparer.Ordinal);
            var all = zip.Entries;
            for (var i = 0; i < all.Count; i++)
            {
                if (!entries.TryAdd(all[i].FullName, (all[i], i))) throw new InvalidDataException($"entry {Printable(all[i].FullName)} appears twice");
            }
            if (!entries.TryGetValue(BundleFormat.ManifestName, out var manifestEntry)) throw new InvalidDataException("bundle has no manifest");
            var manifest = ReadManifest(ReadEntry(manifestEntry.Entry, MaxManifestBytes, null, default));
            if (expectedCategory is { } c && manifest.Category != c)
                throw new InvalidDataException($"bundle is for category {manifest.Category}, not {c}");

            var sprites = new List<Sprite>();
            var clips = new List<Clip?>();
            long total = 0;
            foreach (var m in manifest.Entries)
            {
                if (!entries.TryGetValue(m.Name, out var found)) throw new InvalidDataException($"entry {m.Name} named in the manifest is missing");
                var entry = found.Entry;
                total += m.Length;
                if (total > MaxTotalBytes) throw new InvalidDataException("bundle unpacks to more than the limit");
                var name = SharedName(System.IO.Path.GetFileNameWithoutExtension(m.Name.AsSpan()));
                ByteSource? reread = source == null ? null : new StoredEntry(source, found.Index, m.Length, m.Sha256);
                if (reread != null && m.Kind == BundleFormat.SpriteKind)
                {
                    // The picture reads its entry again when it decodes: here the entry is only checked, streamed
                    // through the hash, so applying the bundles does not make their pictures' bytes in garbage.
                    CheckEntry(entry, MaxEntryBytes, m.Length, m.Sha256);
                    sprites.Add(Sprite.FromPngSource(name, reread, log));
                    continue;
                }
                var bytes = ReadEntry(entry, MaxEntryBytes, m.Length, m.Sha256);
                if (m.Kind == BundleFormat.SpriteKind) sprites.Add(reread == null ? Sprite.FromPngBytes(name, bytes, log) : Sprite.FromPngSource(name, reread, log));
                else clips.Add(Clip.FromBytes(name, bytes, log, AudioDecoder.VoiceMaxSeconds, reread));
            }
            return new ContentBundle(manifest.Category, manifest.Cards, sprites, clips);
        }
        catch (Exception e) when (e is not InvalidDataException and (IOException or ArgumentException or NotSupportedException or JsonSyntaxException or FormatException or OverflowException or KeyNotFoundException or InvalidOperationException))
        {
            throw new InvalidDataException($"bundle unreadable: {e.Message}", e);
        }
    }

    // Every bundle names its pictures and clips alike (card00_0, desc00, ...) and they stay for the app's
    // life: one string per name serves them all. Bounded, as the names come from downloaded files.
    private static readonly Dictionary<string, string> Names = new(StringComparer.Ordinal);
    private const int MaxSharedNames = 4096;

    private static string SharedName(ReadOnlySpan<char> name)
    {
        lock (Names)
        {
            var lookup = Names.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(name, out var shared)) return shared;
            var made = name.ToString();
            if (Names.Count < MaxSharedNames) Names.Add(made, made);
            return made;
        }
    }

    /// <param name="Sha256">The entry's hash as its 32 bytes, when the manifest gives one.</param>
    private sealed record ManifestEntry(string Name, string Kind, long Length, byte[]? Sha256);
    private sealed record Manifest(int Category, int Cards, List<ManifestEntry> Entries);

    private static Manifest ReadManifest(byte[] json)
    {
        var root = JsonParser.Parse(json, new JsonReadOptions { MaxDepth = 8 });
        if (root.Kind != JsonKind.Object) throw new InvalidDataException("manifest is not an object");
        if (!root.TryGetProperty("format", out var f) || f.Kind != JsonKind.Number || f.GetInt32() != BundleFormat.Version)
            throw new InvalidDataException("unknown bundle format");
        var category = root.GetProperty("category").GetInt32();
        var cards = root.GetProperty("cards").GetInt32();
        if (category is < 1 or > 99) throw new InvalidDataException($"manifest category {category} out of range");
        if (cards is < 0 or > MaxCards) throw new InvalidDataException($"manifest card count {cards} out of range");
        var list = root.GetProperty("entries");
        if (list.Kind != JsonKind.Array || list.GetArrayLength() > MaxEntries) throw new InvalidDataException("manifest entry list out of range");
        var entries = new List<ManifestEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in list.EnumerateArray())
        {
            var name = e.GetProperty("name").GetString() ?? "";
            var kind = e.GetProperty("kind").GetString() ?? "";
            var length = e.GetProperty("length").GetInt64();
            var sha = e.TryGetProperty("sha256", out var s) ? s.GetString() : null;
            if (!IsEntryName(name)) throw new InvalidDataException($"manifest names an unusable entry {Printable(name)}");
            if (kind != BundleFormat.SpriteKind && kind != BundleFormat.ClipKind) throw new InvalidDataException($"manifest entry {name} of unknown kind");
            if ((kind == BundleFormat.SpriteKind) != name.StartsWith("sprites/", StringComparison.Ordinal)) throw new InvalidDataException($"manifest entry {name} in the wrong folder");
            if (length is < 0 or > MaxEntryBytes) throw new InvalidDataException($"manifest entry {name} of {length} bytes out of range");
            if (sha != null && (sha.Length != 64 || !sha.All(Uri.IsHexDigit))) throw new InvalidDataException($"manifest entry {name} has a malformed SHA-256");
            if (!seen.Add(name)) throw new InvalidDataException($"manifest names {name} twice");
            entries.Add(new ManifestEntry(name, kind, length, sha == null ? null : Convert.FromHexString(sha)));
        }
        return new Manifest(category, cards, entries);
    }

    /// <summary>Reads at most <paramref name="limit"/> bytes of an entry; exactly <paramref name="expected"/> when given.</summary>
    /// <summary>The checks of <see cref="ReadEntry"/> on the directory's claims, before a byte is read.</summary>
    private static long CheckClaims(ZipArchiveEntry entry, int limit, long? expected)
    {
        var claimed = entry.Length;
        if (claimed < 0 || claimed > limit) throw new InvalidDataException($"entry {entry.FullName} of {claimed} bytes is too large");
        if (expected is { } x && claimed != x) throw new InvalidDataException($"entry {entry.FullName} is {claimed} bytes, the manifest says {x}");
        if (claimed > 0 && (entry.CompressedLength <= 0 || claimed / Math.Max(1, entry.CompressedLength) > MaxRatio))
            throw new InvalidDataException($"entry {entry.FullName} inflates too far");
        return claimed;
    }

    /// <summary>Every check of <see cref="ReadEntry"/>, with the entry streamed through in pieces instead of kept.</summary>
    private static void CheckEntry(ZipArchiveEntry entry, int limit, long expected, byte[]? sha256)
    {
        var claimed = CheckClaims(entry, limit, expected);
        var hash = sha256 != null ? new Sha256() : null;
        var piece = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            using var s = entry.Open();
            long read = 0;
            while (read < claimed)
            {
                var n = s.Read(piece, 0, (int)Math.Min(piece.Length, claimed - read));
                if (n <= 0) throw new InvalidDataException($"entry {entry.FullName} ends early");
                hash?.Append(piece.AsSpan(0, n));
                read += n;
            }
            if (s.Read(piece, 0, 1) != 0) throw new InvalidDataException($"entry {entry.FullName} is longer than it says");
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(piece);
        }
        if (hash != null && !hash.GetHashAndReset().AsSpan().SequenceEqual(sha256))
            throw new InvalidDataException($"entry {entry.FullName}: SHA-256 mismatch");
    }

    /// <param name="sha256">The hash the entry must have; none (empty) for no check.</param>
    private static byte[] ReadEntry(ZipArchiveEntry entry, int limit, long? expected, ReadOnlySpan<byte> sha256)
    {
        var claimed = CheckClaims(entry, limit, expected);
        var buffer = new byte[claimed];
        using (var s = entry.Open())
        {
            var read = 0;
            while (read < buffer.Length)
            {
                var n = s.Read(buffer, read, buffer.Length - read);
                if (n <= 0) throw new InvalidDataException($"entry {entry.FullName} ends early");
                read += n;
            }
            // The directory's size is not trusted either: an entry that goes on past it is refused.
            Span<byte> one = stackalloc byte[1];
            if (s.Read(one) != 0) throw new InvalidDataException($"entry {entry.FullName} is longer than it says");
        }
        if (!sha256.IsEmpty && !Sha256.HashData(buffer).AsSpan().SequenceEqual(sha256))
            throw new InvalidDataException($"entry {entry.FullName}: SHA-256 mismatch");
        return buffer;
    }

    /// <summary>Checks the archive's end record before the archive is opened, so that a hostile directory allocates nothing.</summary>
    /// <param name="d">The file's last bytes.</param>
    /// <param name="start">Where <paramref name="d"/> begins in the file.</param>
    private static void CheckDirectory(byte[] d, long start)
    {
        const int endSize = 22;
        if (d.Length < endSize) throw new InvalidDataException("not a bundle (too short)");
        var end = -1;
        for (var i = d.Length - endSize; i >= Math.Max(0, d.Length - endSize - 0xFFFF); i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(i)) == 0x06054b50) { end = i; break; }
        }
        if (end < 0) throw new InvalidDataException("not a bundle (no zip directory)");
        var disk = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(end + 4));
        var dirDisk = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(end + 6));
        var onDisk = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(end + 8));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(end + 10));
        var size = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(end + 12));
        var offset = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(end + 16));
        if (disk != 0 || dirDisk != 0 || onDisk != count) throw new InvalidDataException("multi-part archives are not bundles");
        if (count == 0xFFFF || size == 0xFFFFFFFF || offset == 0xFFFFFFFF) throw new InvalidDataException("zip64 archives are not bundles");
        if (count > MaxEntries) throw new InvalidDataException($"bundle has {count} entries, more than {MaxEntries}");
        if ((long)offset + size > start + end) throw new InvalidDataException("zip directory out of range");
        // Every directory record is at least 46 bytes; a count that does not fit is a lie.
        if ((long)count * 46 > size) throw new InvalidDataException("zip directory too small for its entries");
    }

    private static string Printable(string s)
    {
        var t = new string(s.Take(80).Select(ch => char.IsControl(ch) ? '?' : ch).ToArray());
        return "\"" + t + "\"";
    }
}
