using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using PictureCards.Platform;

namespace PictureCards.Tools.Bundles;

/// <summary>
/// Broken and hostile bundles and clips, made from good ones: the fuzz test runs a bounded number of
/// them, the fuzz tool (BundleBuilder fuzz) as many as time allows.
/// </summary>
public static class Hostile
{
    /// <summary>Byte offsets and sizes of an OGG file's pages, walked by structure (the file must be well formed).</summary>
    public static List<(int Offset, int Size)> Pages(byte[] ogg)
    {
        var list = new List<(int, int)>();
        var pos = 0;
        while (pos + 27 <= ogg.Length && ogg[pos] == 'O' && ogg[pos + 1] == 'g')
        {
            int segments = ogg[pos + 26];
            var body = 0;
            for (var i = 0; i < segments; i++) body += ogg[pos + 27 + i];
            var size = 27 + segments + body;
            list.Add((pos, size));
            pos += size;
        }
        return list;
    }

    public static void FixCrc(byte[] ogg, int offset, int size)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(ogg.AsSpan(offset + 22), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(ogg.AsSpan(offset + 22), OggVorbis.PageCrc(ogg.AsSpan(offset, Math.Min(size, ogg.Length - offset))));
    }

    /// <summary>Every lacing value of one page set to 255, checksum recomputed: the page claims far more than it holds.</summary>
    public static byte[] LacingAll255(byte[] ogg, int pageIndex = 2)
    {
        var d = (byte[])ogg.Clone();
        var (offset, size) = Pages(ogg)[pageIndex];
        int segments = d[offset + 26];
        for (var i = 0; i < segments; i++) d[offset + 27 + i] = 255;
        FixCrc(d, offset, size);
        return d;
    }

    /// <summary>The identification header says 96 kHz stereo and the last page a granule of 57,600,000 (ten minutes).</summary>
    public static byte[] HugeRateAndGranule(byte[] ogg)
    {
        var d = (byte[])ogg.Clone();
        var pages = Pages(ogg);
        var (first, firstSize) = pages[0];
        var packet = first + 27 + d[first + 26];
        d[packet + 11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(packet + 12), 96000);
        FixCrc(d, first, firstSize);
        var (last, lastSize) = pages[^1];
        BinaryPrimitives.WriteInt64LittleEndian(d.AsSpan(last + 6), 57_600_000);
        FixCrc(d, last, lastSize);
        return d;
    }

    /// <summary>The comment header's vendor length (or its comment count) set to 0x7FFFFFFF.</summary>
    public static byte[] CommentLength(byte[] ogg, bool vendor)
    {
        var d = (byte[])ogg.Clone();
        var (offset, size) = Pages(ogg)[1];
        var packet = offset + 27 + d[offset + 26];
        if (vendor) BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(packet + 7), 0x7FFFFFFF);
        else
        {
            var vendorLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(packet + 7));
            BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(packet + 11 + vendorLength), 0x7FFFFFFF);
        }
        FixCrc(d, offset, size);
        return d;
    }

    /// <summary>A few bytes of one page changed and its checksum recomputed, so the change reaches past the page check.</summary>
    public static byte[] MutatePage(byte[] ogg, Random rng)
    {
        var d = (byte[])ogg.Clone();
        var pages = Pages(ogg);
        // Header pages most of the time: that is where the decoder's allocations are decided.
        var (offset, size) = pages[rng.Next(4) == 0 ? rng.Next(pages.Count) : rng.Next(Math.Min(2, pages.Count))];
        var flips = 1 + rng.Next(4);
        for (var i = 0; i < flips; i++)
        {
            var at = offset + 6 + rng.Next(size - 6);
            if (at is >= 0 and < int.MaxValue && at - offset is >= 22 and < 26) continue;
            d[at] = rng.Next(3) switch { 0 => (byte)rng.Next(256), 1 => (byte)(d[at] ^ (1 << rng.Next(8))), _ => (byte)0xFF };
        }
        FixCrc(d, offset, size);
        return d;
    }

    public sealed record RawEntry(string Name, byte[] Data, bool Deflate = false);

    /// <summary>A zip of exactly these entries, in order (no checks of any kind).</summary>
    public static byte[] Zip(IEnumerable<RawEntry> entries)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var e in entries)
            {
                var entry = zip.CreateEntry(e.Name, e.Deflate ? CompressionLevel.Fastest : CompressionLevel.NoCompression);
                entry.LastWriteTime = BundleFormat.EntryTime;
                using var s = entry.Open();
                s.Write(e.Data);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Makes the local header and the directory record of an entry claim another uncompressed size.</summary>
    public static void SetUncompressedSizes(byte[] zip, string name, uint size)
    {
        var nameBytes = Encoding.UTF8.GetBytes(name);
        for (var i = 0; i + 46 < zip.Length; i++)
        {
            var sig = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i));
            if (sig == 0x04034b50 && zip.AsSpan(i + 30).StartsWith(nameBytes)) BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 22), size);
            else if (sig == 0x02014b50 && zip.AsSpan(i + 46).StartsWith(nameBytes)) BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 24), size);
        }
    }

    /// <summary>The entries of a good bundle, manifest first.</summary>
    public static List<RawEntry> Entries(byte[] bundle)
    {
        using var zip = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read);
        return zip.Entries.Select(e =>
        {
            using var s = e.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            return new RawEntry(e.FullName, m.ToArray());
        }).ToList();
    }

    /// <summary>A bundle of one category with the given pictures and clips and a truthful manifest.</summary>
    public static byte[] BundleOf(int category, IReadOnlyList<byte[]> sprites, IReadOnlyList<byte[]> clips)
    {
        var entries = new List<BundleFormat.Entry>();
        for (var i = 0; i < sprites.Count; i++) entries.Add(new($"sprites/card{i / 3:00}_{i % 3}.png", BundleFormat.SpriteKind, sprites[i]));
        for (var i = 0; i < clips.Count; i++) entries.Add(new($"clips/clip{i:00}.ogg", BundleFormat.ClipKind, clips[i]));
        return BundleFormat.Write(category, sprites.Count / 3, entries);
    }

    /// <summary>Named hostile bundles: bombs, traversal names, lying manifests and directories, hostile clips.</summary>
    public static IEnumerable<(string Name, byte[] Data)> Cases(byte[] goodBundle, byte[] goodClip)
    {
        var good = Entries(goodBundle);
        var manifest = Encoding.UTF8.GetString(good[0].Data);
        var firstSprite = good[1];

        // Zip bombs: a deflated entry of 32 MB of zeros, named in the manifest with its true length, and
        // the same with the archive's own size fields lying small as well.
        var zeros = new byte[32 * 1024 * 1024];
        var bomb = Zip(new[] { new RawEntry(BundleFormat.ManifestName, ManifestOf(("sprites/card00_0.png", "sprite", zeros.Length))), new RawEntry("sprites/card00_0.png", zeros, Deflate: true) });
        yield return ("bomb, true length", bomb);
        var liar = Zip(new[] { new RawEntry(BundleFormat.ManifestName, ManifestOf(("sprites/card00_0.png", "sprite", 1000))), new RawEntry("sprites/card00_0.png", zeros, Deflate: true) });
        SetUncompressedSizes(liar, "sprites/card00_0.png", 1000);
        yield return ("bomb, sizes lie", liar);
        yield return ("manifest bomb", Zip(new[] { new RawEntry(BundleFormat.ManifestName, new byte[50 * 1024 * 1024], Deflate: true) }));
        yield return ("deep manifest", Zip(new[] { new RawEntry(BundleFormat.ManifestName, Encoding.UTF8.GetBytes(new string('[', 100_000) + new string(']', 100_000))) }));

        // Traversal and odd names: refused when the manifest names them, ignored when it does not.
        foreach (var name in new[] { "../../evil.png", "/etc/passwd", "sprites/../../x.png", "sprites\\..\\x.png", "sprites/a\0b.png", "C:/x.png" })
        {
            yield return ($"manifest names {name}", Zip(new[] { new RawEntry(BundleFormat.ManifestName, ManifestOf((name, "sprite", firstSprite.Data.Length))), new RawEntry(name, firstSprite.Data) }));
            yield return ($"extra entry {name}", Zip(good.Append(new RawEntry(name, Encoding.UTF8.GetBytes("not for the disk")))));
        }

        // Lying manifests.
        yield return ("length lies", Zip(good.Select((e, i) => i == 0 ? e with { Data = Encoding.UTF8.GetBytes(manifest.Replace($"\"length\": {firstSprite.Data.Length}", "\"length\": 7")) } : e)));
        yield return ("sha lies", Zip(good.Select((e, i) => i == 1 ? e with { Data = Flip(e.Data, e.Data.Length / 2) } : e)));
        yield return ("missing entry", Zip(good.Where((e, i) => i != 2)));
        yield return ("duplicate entry", Zip(good.Append(good[1])));
        yield return ("format 2", Zip(good.Select((e, i) => i == 0 ? e with { Data = Encoding.UTF8.GetBytes(manifest.Replace("\"format\": 1", "\"format\": 2")) } : e)));
        yield return ("card count", Zip(good.Select((e, i) => i == 0 ? e with { Data = Encoding.UTF8.GetBytes(System.Text.RegularExpressions.Regex.Replace(manifest, "\"cards\": \\d+", "\"cards\": 2000000000")) } : e)));
        yield return ("many entries", Zip(new[] { new RawEntry(BundleFormat.ManifestName, ManifestOf(Enumerable.Range(0, 100_000).Select(i => ($"sprites/c{i}.png", "sprite", 10L)).ToArray())) }));
        yield return ("no manifest", Zip(good.Skip(1)));
        yield return ("not json", Zip(good.Select((e, i) => i == 0 ? e with { Data = Encoding.UTF8.GetBytes("{\"format\": 1, \"category\": ") } : e)));

        // Lying directories.
        var dir = (byte[])goodBundle.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(dir.AsSpan(dir.Length - 12), 0xFFFF);
        BinaryPrimitives.WriteUInt16LittleEndian(dir.AsSpan(dir.Length - 14), 0xFFFF);
        yield return ("directory count", dir);
        dir = (byte[])goodBundle.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(dir.AsSpan(dir.Length - 6), 0xFFFFFFF0);
        yield return ("directory offset", dir);
        yield return ("truncated", goodBundle[..(goodBundle.Length / 2)]);
        yield return ("empty", Array.Empty<byte>());

        // Hostile clips packed in a well-formed bundle.
        var png = firstSprite.Data;
        foreach (var (name, clip) in HostileClips(goodClip))
            yield return ($"clip: {name}", BundleOf(3, new[] { png, png, png }, new[] { clip, goodClip }));
    }

    public static IEnumerable<(string Name, byte[] Data)> HostileClips(byte[] goodClip)
    {
        yield return ("lacing 255", LacingAll255(goodClip));
        yield return ("96 kHz stereo, huge last granule", HugeRateAndGranule(goodClip));
        yield return ("vendor length 0x7FFFFFFF", CommentLength(goodClip, vendor: true));
        yield return ("comment count 0x7FFFFFFF", CommentLength(goodClip, vendor: false));
    }

    public static byte[] Flip(byte[] d, int at)
    {
        var c = (byte[])d.Clone();
        c[at] ^= 0x5A;
        return c;
    }

    public static byte[] ManifestOf(params (string Name, string Kind, long Length)[] entries)
    {
        var sb = new StringBuilder("{\"format\": 1, \"category\": 3, \"cards\": 1, \"entries\": [");
        sb.Append(string.Join(",", entries.Select(e => $"{{\"name\": {System.Text.Json.JsonSerializer.Serialize(e.Name)}, \"kind\": \"{e.Kind}\", \"length\": {e.Length}}}")));
        sb.Append("]}");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>Random mutations of a good bundle: bytes changed anywhere, or inside one clip with its page checksums fixed and the bundle repacked honestly.</summary>
    public static byte[] Mutate(byte[] goodBundle, Random rng)
    {
        if (rng.Next(3) == 0)
        {
            var d = (byte[])goodBundle.Clone();
            var n = 1 + rng.Next(16);
            for (var i = 0; i < n; i++) d[rng.Next(d.Length)] = (byte)rng.Next(256);
            return d;
        }
        var entries = Entries(goodBundle).Skip(1).ToList();
        var sprites = entries.Where(e => e.Name.StartsWith("sprites/")).Take(3).Select(e => e.Data).ToArray();
        var clips = entries.Where(e => e.Name.StartsWith("clips/")).Take(2).Select(e => e.Data).ToArray();
        clips[0] = MutatePage(clips[0], rng);
        if (rng.Next(2) == 0) clips[1] = MutatePage(MutatePage(clips[1], rng), rng);
        return BundleOf(3, sprites, clips);
    }

    /// <summary>
    /// What one hostile input does to the app's reading of it: the reading, and the costliest single
    /// decode of a picture or clip in it (the app decodes them one at a time, as they are shown or played).
    /// </summary>
    public readonly record struct Outcome(string Result, TimeSpan Time, long AllocatedBytes);

    public static Outcome Run(byte[] data, IAppLog log)
    {
        var time = TimeSpan.Zero;
        var allocated = 0L;
        T Measure<T>(Func<T> step)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            try { return step(); }
            finally
            {
                if (clock.Elapsed > time) time = clock.Elapsed;
                allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }
        string result;
        try
        {
            var bundle = Measure(() => BundleReader.Read(data, log));
            var clipsDecoded = 0;
            foreach (var s in bundle.Sprites) Measure(s.DecodeBlocking);
            foreach (var c in bundle.Clips) if (c != null && Measure(() => c.Samples) != null) clipsDecoded++;
            result = $"read: {bundle.Sprites.Count} pictures, {bundle.Clips.Count(c => c != null)} of {bundle.Clips.Count} clips usable, {clipsDecoded} decoded";
        }
        catch (InvalidDataException e)
        {
            result = "refused: " + e.Message;
        }
        return new Outcome(result, time, allocated);
    }
}
