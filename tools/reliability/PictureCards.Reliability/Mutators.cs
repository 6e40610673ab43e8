/*
 * Makes damaged copies of the files an app reads, so that its readers can be run against them. A
 * caller picks a kind from FileKind.All, checks that it is available and asks for a mutant by seed
 * and index. Mutant hashes these into a random generator, copies one corpus file and hands both to
 * the kind's Mutate. Each kind either parses the copy, changes its structure and rebuilds it with
 * matching checksums, or falls back to the format-blind Generic. The result rests on the corpus
 * order and on the exact sequence of random draws, so adding, removing or reordering a draw
 * changes which mutants a seed gives.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using PictureCards.Platform;

namespace PictureCards.Reliability;

/// <summary>
/// A kind of file the app reads from outside, with the mutations that matter for it. A mutant is made
/// from (seed, index) alone, so a parent and its child process make the same one without passing bytes.
/// </summary>
public abstract class FileKind
{
    /// <summary>
    /// Part of the text hashed in Mutant, so renaming a kind gives it different mutants for the
    /// same seed and index.
    /// </summary>
    public abstract string Name { get; }

    /// <summary>Whether the app has a reader for this kind yet; kinds without one are listed and skipped.</summary>
    public virtual bool Available => true;

    /// <summary>The pristine files the mutants are made from, in a fixed order.</summary>
    public abstract IReadOnlyList<byte[]> Corpus { get; }

    /// <summary>One mutant and a short description of what was done.</summary>
    public (byte[] Bytes, string What) Mutant(int seed, int index)
    {
        // FNV-1a over the kind's name, the seed and the index: the same in every process (HashCode is not).
        var h = 2166136261u;
        // XOR first, then multiply, with the uint left to wrap. The slashes keep the parts apart:
        // seed 1, index 23 and seed 12, index 3 hash different text.
        foreach (var b in Encoding.UTF8.GetBytes($"{Name}/{seed}/{index}")) h = (h ^ b) * 16777619u;
        var rng = new Random((int)h);
        var corpus = Corpus;
        // Needs a corpus that is not empty: with no files, Next(0) gives 0 and the index throws.
        // The pick is by position, so two processes agree only if they load the same files in the
        // same order.
        var source = corpus[rng.Next(corpus.Count)];
        // Mutators write into the array they get, and the corpus is cached between calls. Without
        // the clone one mutant's damage would carry over into the next.
        return Mutate(rng, (byte[])source.Clone(), corpus);
    }

    /// <summary>
    /// Owns source and may change it in place or return it. The arrays in corpus are the shared
    /// originals and must only be read. Every choice has to come from rng, or the mutant can't be
    /// made again.
    /// </summary>
    protected abstract (byte[] Bytes, string What) Mutate(Random rng, byte[] source, IReadOnlyList<byte[]> corpus);

    // ---- mutations every kind shares ----

    protected static (byte[], string) Generic(Random rng, byte[] d, IReadOnlyList<byte[]> corpus)
    {
        // Works on bytes alone and repairs no checksum, so these mutants mostly test how a
        // reader's outer checks fail. Any length of d is accepted, including zero.
        switch (rng.Next(8))
        {
            case 0: return (FlipBits(rng, d, rng.Next(1, 9)), "bit flips");
            // The upper bound is exclusive, so the + 1 allows every length from empty up to the
            // whole file, in which case nothing is lost.
            case 1: return (d[..rng.Next(d.Length + 1)], "truncated");
            case 2:
            {
                var interesting = new byte[] { 0, 0xFF, 0x7F, 0x80, 0x01, 0xFE };
                var n = rng.Next(1, 5);
                // Positions are drawn independently and may repeat, and a byte may already hold
                // the value written, so fewer than n bytes can change.
                for (var k = 0; k < n && d.Length > 0; k++) d[rng.Next(d.Length)] = interesting[rng.Next(interesting.Length)];
                return (d, "interesting bytes");
            }
            case 3:
            {
                if (d.Length == 0) return (d, "empty");
                var at = rng.Next(d.Length);
                // Clipped to what is left of the file. With 10 bytes, at = 8 and a draw of 100,
                // len is 2 and the first 8 bytes remain.
                var len = Math.Min(d.Length - at, rng.Next(1, 4096));
                return ([.. d[..at], .. d[(at + len)..]], "region deleted");
            }
            case 4:
            {
                if (d.Length == 0) return (d, "empty");
                var at = rng.Next(d.Length);
                var len = Math.Min(d.Length - at, rng.Next(1, 4096));
                // The first slice ends after the region and the second starts before it, so the
                // region appears twice in a row. With 10 bytes, at = 2 and len = 3, the result is
                // 5 + 8 = 13 bytes.
                return ([.. d[..(at + len)], .. d[at..]], "region duplicated");
            }
            case 5:
            {
                // May pick the very file d was cloned from, which then gives a file with a piece
                // missing or repeated around the cut.
                var other = corpus[rng.Next(corpus.Count)];
                var cut = rng.Next(d.Length + 1);
                var from = rng.Next(other.Length + 1);
                return ([.. d[..cut], .. other[from..]], "spliced");
            }
            case 6:
            {
                var junk = new byte[rng.Next(1, 2048)];
                rng.NextBytes(junk);
                var at = rng.Next(d.Length + 1);
                return ([.. d[..at], .. junk, .. d[at..]], "junk inserted");
            }
            default:
            {
                // Ignores d altogether; the length runs from 0 to 69,999 bytes.
                var junk = new byte[rng.Next(0, 70_000)];
                rng.NextBytes(junk);
                return (junk, "random bytes");
            }
        }
    }

    /// <summary>
    /// Flips n random bits of d in place within from (included) to to (excluded), where a negative
    /// to means the end of the array. An empty range returns d untouched and draws nothing. The
    /// same bit can be drawn twice and so flip back.
    /// </summary>
    protected static byte[] FlipBits(Random rng, byte[] d, int n, int from = 0, int to = -1)
    {
        if (to < 0) to = d.Length;
        if (to <= from) return d;
        for (var k = 0; k < n; k++)
        {
            var i = rng.Next(from, to);
            d[i] ^= (byte)(1 << rng.Next(8));
        }
        return d;
    }

    protected static byte[] Read(string path) => File.ReadAllBytes(path);

    /// <summary>
    /// Reads each matching file under the folders, which are relative to the app's root. A folder
    /// that does not exist adds nothing, so the list can come back empty.
    /// </summary>
    protected static List<byte[]> Files(string pattern, params string[] folders)
    {
        var files = new List<string>();
        foreach (var f in folders)
        {
            var dir = Path.Combine(AppBoot.Root, f);
            if (Directory.Exists(dir)) files.AddRange(Directory.GetFiles(dir, pattern, SearchOption.AllDirectories));
        }
        // The file system promises no order, and Mutant picks by position. Ordinal comparison also
        // keeps the order independent of the machine's culture.
        files.Sort(StringComparer.Ordinal);
        return files.Select(File.ReadAllBytes).ToList();
    }

    /// <summary>
    /// Building these instances reads no files: the corpora that come from disk are loaded at the
    /// first use of Corpus and kept in the instance.
    /// </summary>
    public static readonly FileKind[] All = { new PngKind(), new ClipKind(), new SettingsKind(), new ManifestKind(), new BundleKind(), new RemoteSettingsKind() };
}

/// <summary>PNG pictures: chunk-aware mutations whose CRCs are recomputed so they pass.</summary>
public sealed class PngKind : FileKind
{
    private List<byte[]>? _corpus;
    public override string Name => "picture";

    /// <summary>
    /// Sample takes at most 60 files at even steps through the sorted list. With 150 files the
    /// index is i * 150 / 60, giving 0, 2, 5, 7 and so on; with 60 or fewer all are used.
    /// </summary>
    public override IReadOnlyList<byte[]> Corpus => _corpus ??= Sample(Files("*.png", "src/assets/Sprites", "content-bundles"), 60);

    /// <summary>Every k-th file, so the corpus covers every folder without being all of them.</summary>
    private static List<byte[]> Sample(List<byte[]> all, int n) =>
        all.Count <= n ? all : Enumerable.Range(0, n).Select(i => all[i * all.Count / n]).ToList();

    /// <summary>
    /// Holds no CRC, since Write computes it. Body is a mutable array that the mutations edit in
    /// place. Record equality compares Body by reference, so two chunks with equal bytes in
    /// separate arrays are not equal.
    /// </summary>
    public sealed record Chunk(string Type, byte[] Body);

    /// <summary>
    /// Splits a PNG into chunks, skipping the 8 signature bytes and the CRCs without checking
    /// either. A length that is negative or runs past the end gives null; fewer than 12 bytes left
    /// over at the end are dropped. Bodies are copies, so editing a chunk leaves d as it was.
    /// </summary>
    public static List<Chunk>? Parse(byte[] d)
    {
        var chunks = new List<Chunk>();
        var pos = 8;
        while (pos + 12 <= d.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(pos));
            // 12L makes the sum a long. A length near int.MaxValue would otherwise wrap to a
            // negative number and pass the test.
            if (len < 0 || pos + 12L + len > d.Length) return null;
            chunks.Add(new Chunk(Encoding.ASCII.GetString(d, pos + 4, 4), d[(pos + 8)..(pos + 8 + len)]));
            pos += 12 + len;
        }
        return chunks;
    }

    /// <summary>
    /// Puts the signature and chunks back together. lengthOf changes only the length field: the
    /// whole body is still written, and the CRC covers type and body but not the length, as PNG
    /// defines it, so a false length leaves the CRC value unchanged.
    /// </summary>
    public static byte[] Write(IEnumerable<Chunk> chunks, Func<Chunk, int>? lengthOf = null)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        Span<byte> four = stackalloc byte[4];
        foreach (var c in chunks)
        {
            BinaryPrimitives.WriteInt32BigEndian(four, lengthOf?.Invoke(c) ?? c.Body.Length);
            ms.Write(four);
            var typed = Encoding.ASCII.GetBytes(c.Type).Concat(c.Body).ToArray();
            ms.Write(typed);
            BinaryPrimitives.WriteUInt32BigEndian(four, PngDecoder.Crc32(typed));
            ms.Write(four);
        }
        return ms.ToArray();
    }

    protected override (byte[], string) Mutate(Random rng, byte[] d, IReadOnlyList<byte[]> corpus)
    {
        var chunks = Parse(d);
        // A file that doesn't parse has no chunks to work on. One in ten of the others goes the
        // same way, so that plain damage is tried on pictures too.
        if (chunks == null || rng.Next(10) == 0) return Generic(rng, d, corpus);
        var ihdr = chunks.FindIndex(c => c.Type == "IHDR");
        var idat = chunks.FindIndex(c => c.Type == "IDAT");
        // A case whose guard fails drops to default and becomes a Generic mutation, so the cases
        // below can index ihdr and idat without checking for -1.
        switch (rng.Next(12))
        {
            case 0:
            {
                // Bits flipped inside one chunk, its CRC made right again.
                var k = rng.Next(chunks.Count);
                // A chunk with no body, such as IEND, has nothing to flip and is written back as
                // it was.
                if (chunks[k].Body.Length > 0) FlipBits(rng, chunks[k].Body, rng.Next(1, 6));
                return (Write(chunks), $"bit flips in {chunks[k].Type}, CRC recomputed");
            }
            case 1:
            {
                // Truncated at a chunk boundary, or a byte either side of one.
                var boundaries = new List<int> { 8 };
                var pos = 8;
                // Each boundary lies 12 bytes of framing plus the body after the last one. A
                // 13-byte IHDR ends at 8 + 25 = 33, so the cut there falls at 32, 33 or 34.
                foreach (var c in chunks) { pos += 12 + c.Body.Length; boundaries.Add(pos); }
                var at = Math.Clamp(boundaries[rng.Next(boundaries.Count)] + rng.Next(-1, 2), 0, d.Length);
                return (d[..at], $"truncated at {at}");
            }
            case 2:
            {
                var k = rng.Next(chunks.Count);
                // Covers a negative length, the largest one, one byte too many, one too few and
                // any non-negative number. For an empty body, one too few is held at 0, which is
                // its true length.
                var lie = rng.Next(5) switch { 0 => -1, 1 => int.MaxValue, 2 => chunks[k].Body.Length + 1, 3 => Math.Max(0, chunks[k].Body.Length - 1), _ => rng.Next() };
                return (Write(chunks, c => ReferenceEquals(c, chunks[k]) ? lie : c.Body.Length), $"{chunks[k].Type} length says {lie}");
            }
            case 3 when ihdr >= 0:
            {
                var body = chunks[ihdr].Body;
                var sides = new[] { 0, 1, 2047, 2048, 2049, 65535, 1 << 24, int.MaxValue, -1 };
                // Width is bytes 0 to 3 of IHDR and height bytes 4 to 7, both big-endian. They are
                // drawn apart, so an ordinary side can meet an extreme one; the body must have at
                // least 8 bytes.
                BinaryPrimitives.WriteInt32BigEndian(body, sides[rng.Next(sides.Length)]);
                BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(4), sides[rng.Next(sides.Length)]);
                return (Write(chunks), $"IHDR size {BinaryPrimitives.ReadInt32BigEndian(body)}x{BinaryPrimitives.ReadInt32BigEndian(body.AsSpan(4))}");
            }
            case 4 when ihdr >= 0 && idat >= 0:
            {
                // A compression bomb: a little deflate that inflates to megabytes, behind a header of any size.
                var mib = new[] { 1, 16, 64, 256 }[rng.Next(4)];
                // The header sets how much pixel data a decoder should expect. 64x64 RGBA needs 64
                // * (1 + 256) = 16,448 bytes, far below even 1 MiB, while 2048x2048 needs a little
                // over 16 MiB, so the stream can be longer or shorter than the picture.
                var side = new[] { 64, 256, 2048 }[rng.Next(3)];
                BinaryPrimitives.WriteInt32BigEndian(chunks[ihdr].Body, side);
                BinaryPrimitives.WriteInt32BigEndian(chunks[ihdr].Body.AsSpan(4), side);
                // Bit depth 8 and colour type 6, which is RGBA at four bytes a pixel.
                chunks[ihdr].Body[8] = 8; chunks[ihdr].Body[9] = 6;
                // In the pixel data's place, without the palette and transparency an RGBA picture may not
                // have, so that it reaches the inflater.
                chunks.RemoveAll(c => c.Type is "IDAT" or "PLTE" or "tRNS");
                // The list has just shrunk, so Math.Min keeps the position inside it if chunks
                // were removed from before IHDR.
                chunks.Insert(Math.Min(ihdr + 1, chunks.Count), new Chunk("IDAT", Bomb(mib)));
                return (Write(chunks), $"IDAT inflates to {mib} MiB, IHDR {side}x{side} RGBA");
            }
            case 5 when ihdr >= 0:
            {
                var b = chunks[ihdr].Body;
                // Bytes 8 to 12 are bit depth, colour type, compression, filter and interlace. One
                // gets a random value, while the size and the CRC stay right.
                b[8 + rng.Next(5)] = (byte)rng.Next(256);
                return (Write(chunks), $"IHDR fields {b[8]} {b[9]} {b[10]} {b[11]} {b[12]}");
            }
            case 6:
            {
                // Chunks out of order, doubled or dropped.
                var k = rng.Next(chunks.Count);
                var c = chunks[k];
                // 0 drops the chunk, 1 inserts the same object a second time, 2 moves it. A moved
                // chunk can land where it was.
                var op = rng.Next(3);
                if (op == 0) chunks.RemoveAt(k);
                else if (op == 1) chunks.Insert(rng.Next(chunks.Count + 1), c);
                else { chunks.RemoveAt(k); chunks.Insert(rng.Next(chunks.Count + 1), c); }
                return (Write(chunks), $"{c.Type} {(op == 0 ? "dropped" : op == 1 ? "doubled" : "moved")}");
            }
            case 7:
                // Tuple elements are evaluated left to right, so Ordering has set what before it
                // is read as the description.
                return (Write(Ordering(rng, chunks, out var what)), what);
            case 8 when idat >= 0:
            {
                // The pixel data split into many IDATs, with one of them corrupted and its CRC fixed.
                var all = chunks.Where(c => c.Type == "IDAT").SelectMany(c => c.Body).ToArray();
                var parts = new List<Chunk>();
                // Integer division leaves a remainder that becomes one more part: 1005 bytes
                // divided by 10 gives a step of 100 and 11 parts. The floor of 1 keeps the loop
                // moving when there are fewer bytes than parts.
                var step = Math.Max(1, all.Length / rng.Next(2, 50));
                for (var i = 0; i < all.Length; i += step) parts.Add(new Chunk("IDAT", all[i..Math.Min(all.Length, i + step)]));
                if (parts.Count > 0) FlipBits(rng, parts[rng.Next(parts.Count)].Body, 1);
                chunks.RemoveAll(c => c.Type == "IDAT");
                // idat is the index of the first IDAT. Only chunks at or after it were removed, so
                // it still marks the place where the pixel data began.
                chunks.InsertRange(Math.Min(idat, chunks.Count), parts);
                return (Write(chunks), $"IDAT split in {parts.Count}, one corrupted");
            }
            case 9 when idat >= 0:
            {
                // Valid zlib of valid-looking but wrong-sized rows, or of rows with bad filter bytes.
                var raw = new byte[rng.Next(0, 300_000)];
                // PNG rows begin with a filter byte, for which only 0 to 4 are defined, so random
                // rows nearly all carry a bad one. Zlib wraps them in a valid stream, which means
                // the inflater accepts them and the row handling has to cope.
                rng.NextBytes(raw);
                chunks.RemoveAll(c => c.Type == "IDAT");
                chunks.Insert(Math.Min(idat, chunks.Count), new Chunk("IDAT", Zlib(raw)));
                return (Write(chunks), $"IDAT holds {raw.Length} random bytes");
            }
            case 10:
            {
                // A palette picture with short, empty or missing palette and indices past its end.
                if (ihdr < 0) return Generic(rng, d, corpus);
                var b = chunks[ihdr].Body;
                // Colour type 3 is a palette picture, and 1, 2, 4 and 8 are the depths PNG allows
                // for it. The old pixel data stays and is now read as indices.
                b[8] = (byte)new[] { 1, 2, 4, 8 }[rng.Next(4)]; b[9] = 3;
                chunks.RemoveAll(c => c.Type is "PLTE" or "tRNS");
                var entries = rng.Next(0, 3) == 0 ? 0 : rng.Next(1, 257);
                // A palette takes three bytes an entry. One time in four a byte is added so that
                // the length is no multiple of 3: 5 entries give 15 or 16 bytes.
                var plte = new byte[entries * 3 + (rng.Next(4) == 0 ? 1 : 0)];
                rng.NextBytes(plte);
                // Left out one time in three, which leaves a palette picture without a palette.
                // The description gives the drawn size either way.
                if (rng.Next(3) > 0) chunks.Insert(ihdr + 1, new Chunk("PLTE", plte));
                return (Write(chunks), $"palette of {plte.Length} bytes at {b[8]} bits");
            }
            default:
                return Generic(rng, d, corpus);
        }
    }

    /// <summary>The order mistakes a strict decoder rejects: PLTE after IDAT, IHDR not first, tRNS twice or empty.</summary>
    public static List<Chunk> Ordering(Random rng, List<Chunk> chunks, out string what)
    {
        // Changes the caller's list in place and returns that same list; what names the change.
        var idat = chunks.FindIndex(c => c.Type == "IDAT");
        var ihdr = chunks.FindIndex(c => c.Type == "IHDR");
        switch (rng.Next(4))
        {
            case 0:
            {
                var plte = chunks.FirstOrDefault(c => c.Type == "PLTE") ?? new Chunk("PLTE", new byte[] { 255, 0, 0, 0, 255, 0 });
                // Does nothing when the chunk was made just above, as it is not in the list. The
                // last IDAT is looked up only after this, because removing an earlier chunk shifts
                // the indices; with no IDAT the insert goes to position 0.
                chunks.Remove(plte);
                var lastIdat = chunks.FindLastIndex(c => c.Type == "IDAT");
                chunks.Insert(lastIdat + 1, plte);
                what = "PLTE after IDAT";
                break;
            }
            case 1:
                if (ihdr >= 0 && chunks.Count > 1)
                {
                    var h = chunks[ihdr];
                    chunks.RemoveAt(ihdr);
                    // With IHDR first, [IHDR, A, B] becomes [A, IHDR, B] and then, with the text
                    // chunk in front, [tEXt, A, IHDR, B].
                    chunks.Insert(1, h);
                }
                chunks.Insert(0, new Chunk("tEXt", Encoding.ASCII.GetBytes("Comment\0first")));
                what = "IHDR not first";
                break;
            case 2:
            {
                var trns = new Chunk("tRNS", new byte[] { 0, 0 });
                chunks.Insert(Math.Max(0, idat), trns);
                // The first insert moved the IDATs along by one, so the position is searched for
                // again. [IHDR, IDAT, IDAT, IEND] becomes [IHDR, tRNS, IDAT, tRNS, IDAT, IEND];
                // with a single IDAT the second tRNS simply follows it.
                chunks.Insert(Math.Max(0, chunks.FindIndex(c => c.Type == "IDAT")) + 1, new Chunk("tRNS", new byte[] { 0, 1 }));
                what = "tRNS twice, the second between IDATs";
                break;
            }
            default:
                chunks.Insert(Math.Max(0, idat), new Chunk("tRNS", Array.Empty<byte>()));
                what = "empty tRNS";
                break;
        }
        return chunks;
    }

    public static byte[] Zlib(byte[] raw)
    {
        using var ms = new MemoryStream();
        // The stream must be disposed before ToArray, since that is when the last block and the
        // zlib checksum are written.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>
    /// Finished streams by size in MiB, as compressing hundreds of megabytes for each mutant would
    /// be slow. The arrays are shared between mutants and must not be edited.
    /// </summary>
    private static readonly Dictionary<int, byte[]> Bombs = new();

    private static byte[] Bomb(int mib)
    {
        // Held while compressing as well, so two threads asking for the same size don't both do
        // the work, and the dictionary is never changed by two at once.
        lock (Bombs)
        {
            if (Bombs.TryGetValue(mib, out var b)) return b;
            using var ms = new MemoryStream();
            using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                var zeros = new byte[1 << 20];
                for (var i = 0; i < mib; i++) z.Write(zeros);
            }
            return Bombs[mib] = ms.ToArray();
        }
    }
}

/// <summary>OGG Vorbis clips: page-aware mutations whose page CRCs are recomputed so they pass.</summary>
public sealed class ClipKind : FileKind
{
    private List<byte[]>? _corpus;
    public override string Name => "clip";

    /// <summary>
    /// The first 40 files in path order, not a spread as for pictures. Both folders share one root,
    /// so the clips under content-bundles sort ahead of those under src.
    /// </summary>
    public override IReadOnlyList<byte[]> Corpus => _corpus ??= Files("*.ogg", "src/assets/Audio", "content-bundles/03").Take(40).ToList();

    /// <summary>
    /// Positions into the array as Pages found it. They go stale once bytes are added or removed
    /// before the page, or its lacing values change.
    /// </summary>
    public sealed record Page(int Offset, int HeaderLength, int BodyLength);

    /// <summary>
    /// Walks the pages from the start and stops at the first that lacks the OggS mark or runs past
    /// the end, returning those before it. The body length is the sum of the lacing values: two
    /// segments of 255 and 10 make a 29-byte header and a 265-byte body, so the next page is 294
    /// bytes on. Checksums are not checked.
    /// </summary>
    public static List<Page> Pages(byte[] d)
    {
        var pages = new List<Page>();
        var pos = 0;
        while (pos + 27 <= d.Length && d[pos] == 'O' && d[pos + 1] == 'g' && d[pos + 2] == 'g' && d[pos + 3] == 'S')
        {
            var segs = d[pos + 26];
            if (pos + 27 + segs > d.Length) break;
            var body = 0;
            for (var i = 0; i < segs; i++) body += d[pos + 27 + i];
            if (pos + 27 + segs + body > d.Length) break;
            pages.Add(new Page(pos, 27 + segs, body));
            pos += 27 + segs + body;
        }
        return pages;
    }

    /// <summary>Makes a page's checksum anew (the app's own page checksum), over the page as its lacing values now describe it.</summary>
    public static void FixCrc(byte[] d, Page p)
    {
        // The lacing values may now reach into the pages after it.
        var segs = d[p.Offset + 26];
        var body = 0;
        for (var k = 0; k < segs && p.Offset + 27 + k < d.Length; k++) body += d[p.Offset + 27 + k];
        FixCrcOver(d, p.Offset, 27 + segs + body);
    }

    /// <summary>
    /// Writes the checksum into bytes 22 to 25 of the page header, clipping the size to the end of
    /// the array. Nothing clears the field first: PageCrc gets the page with the old checksum still
    /// in it.
    /// </summary>
    private static void FixCrcOver(byte[] d, int offset, int size) =>
        BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(offset + 22), OggVorbis.PageCrc(d.AsSpan(offset, Math.Min(size, d.Length - offset))));

    private static byte[] FixAll(byte[] d)
    {
        foreach (var p in Pages(d)) FixCrc(d, p);
        return d;
    }

    protected override (byte[], string) Mutate(Random rng, byte[] d, IReadOnlyList<byte[]> corpus)
    {
        var pages = Pages(d);
        // The cases below index pages[1] and draw from 1 up to the page count, so they need
        // several pages; three is the least they are given.
        if (pages.Count < 3 || rng.Next(10) == 0) return Generic(rng, d, corpus);
        switch (rng.Next(9))
        {
            case 0:
            {
                var p = pages[rng.Next(pages.Count)];
                FlipBits(rng, d, rng.Next(1, 6), p.Offset + p.HeaderLength, p.Offset + p.HeaderLength + p.BodyLength);
                FixCrc(d, p);
                return (d, $"bit flips in page at {p.Offset}, CRC recomputed");
            }
            case 1:
            {
                // The headers' pages (the first three packets) are where a decoder sizes its buffers.
                var p = pages[rng.Next(Math.Min(3, pages.Count))];
                // Limited to the first 64 bytes of the body, or fewer if the body is shorter, so
                // that the flips fall on the start of the header packets rather than deep in their
                // tables.
                FlipBits(rng, d, rng.Next(1, 4), p.Offset + p.HeaderLength, Math.Min(p.Offset + p.HeaderLength + 64, p.Offset + p.HeaderLength + p.BodyLength));
                FixCrc(d, p);
                return (d, $"header bits flipped in page at {p.Offset}, CRC recomputed");
            }
            case 2:
            {
                var p = pages[rng.Next(pages.Count)];
                // Cuts at the start of a page or at the end of its header, or one byte to either
                // side.
                var at = Math.Clamp(p.Offset + rng.Next(-1, 2) + (rng.Next(2) == 0 ? 0 : p.HeaderLength), 0, d.Length);
                return (d[..at], $"truncated at {at}");
            }
            case 3:
            {
                // Every lacing value 255: a page whose packet never ends. Often the last page, with the
                // file cut to exactly the body the lacing claims, so that its CRC can be checked and passes.
                var p = rng.Next(2) == 0 ? pages[^1] : pages[rng.Next(1, pages.Count)];
                var segs = p.HeaderLength - 27;
                for (var i = 0; i < segs; i++) d[p.Offset + 27 + i] = 255;
                if (rng.Next(2) == 0)
                {
                    // Or one of the first pages, its CRC taken over the bytes the page had before.
                    p = pages[rng.Next(1, Math.Min(4, pages.Count))];
                    segs = p.HeaderLength - 27;
                    for (var i = 0; i < segs; i++) d[p.Offset + 27 + i] = 255;
                    // The size comes from p, which was measured before the lacing changed. A
                    // reader that goes by the new lacing sums over a different stretch of bytes
                    // and will normally find a mismatch.
                    FixCrcOver(d, p.Offset, p.HeaderLength + p.BodyLength);
                    return (d, $"page at {p.Offset} laced all 255, CRC over its old bytes");
                }
                if (p == pages[^1] || rng.Next(2) == 0)
                {
                    // Exactly the length the new lacing claims. A page at 1000 with 10 segments
                    // needs 1000 + 37 + 2550 = 3587 bytes; a shorter file is filled up with zeros
                    // and a longer one loses its tail.
                    var cut = new byte[p.Offset + p.HeaderLength + 255 * segs];
                    Array.Copy(d, cut, Math.Min(d.Length, cut.Length));
                    d = cut;
                }
                // A page on which no packet ends has no granule position (-1), as a writer would mark it.
                if (rng.Next(2) == 0) BinaryPrimitives.WriteInt64LittleEndian(d.AsSpan(p.Offset + 6), -1);
                // Has to come last, as the checksum covers the lacing, the granule position and
                // any padding added above.
                FixCrc(d, p);
                return (d, $"page at {p.Offset} laced all 255, CRC recomputed");
            }
            case 4:
            {
                // 96 kHz stereo in the identification header and a huge last granule.
                var id = pages[0];
                var packet = id.Offset + id.HeaderLength;
                // The identification packet has a type byte, "vorbis" and a 4-byte version, which
                // puts the channel count at byte 11 and the sample rate at 12 to 15.
                if (packet + 16 <= d.Length) { d[packet + 11] = 2; BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(packet + 12), 96000); }
                var last = pages[^1];
                // Granule positions count samples, so 96000 * 599 = 57,504,000 claims 599 seconds
                // of sound. The other value is far beyond any real clip.
                BinaryPrimitives.WriteInt64LittleEndian(d.AsSpan(last.Offset + 6), rng.Next(2) == 0 ? long.MaxValue / 2 : 96000L * 599);
                return (FixAll(d), "96 kHz stereo with a huge last granule, CRCs recomputed");
            }
            case 5:
            {
                // The comment header's lengths made enormous.
                var p = pages[1];
                // Skips the type byte and "vorbis" to reach the vendor string's length, on the
                // footing that the comment packet begins the second page.
                var start = p.Offset + p.HeaderLength + 7;
                if (start + 4 <= d.Length) BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(start), rng.Next(2) == 0 ? 0x7FFFFFFF : rng.Next());
                FixCrc(d, p);
                // Math.Min only keeps this read inside the file when it ends too early for the
                // length field to have been written.
                return (d, $"comment header length {BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(Math.Min(start, d.Length - 4)))}, CRC recomputed");
            }
            case 6:
            {
                // A granule position that lies, on any page.
                var p = pages[rng.Next(pages.Count)];
                var values = new[] { -1L, 0L, long.MaxValue, long.MinValue, 1L << 40, rng.Next() };
                // Bytes 6 to 13 of the page header. -1 is the mark for a page on which no packet
                // ends, so that value contradicts a page where one does.
                BinaryPrimitives.WriteInt64LittleEndian(d.AsSpan(p.Offset + 6), values[rng.Next(values.Length)]);
                FixCrc(d, p);
                return (d, $"granule of page at {p.Offset} lies, CRC recomputed");
            }
            case 7:
            {
                // Pages dropped, doubled or swapped.
                var list = pages.Select(p => d[p.Offset..(p.Offset + p.HeaderLength + p.BodyLength)]).ToList();
                // The pages are whole copies, so their own checksums still hold and only their
                // order and sequence numbers give the change away. Bytes after the last page found
                // are not carried over. A swap can draw the same page twice and change nothing.
                var k = rng.Next(list.Count);
                var op = rng.Next(3);
                if (op == 0) list.RemoveAt(k);
                else if (op == 1) list.Insert(k, list[k]);
                else { var j = rng.Next(list.Count); (list[k], list[j]) = (list[j], list[k]); }
                return (list.SelectMany(x => x).ToArray(), $"page {k} {(op == 0 ? "dropped" : op == 1 ? "doubled" : "swapped")}");
            }
            // With ten pages the index is 3 to 9, past the first three. With exactly three the
            // draw is 3, and 3 % 3 wraps round to page 0.
            default:
            {
                // Random packet bytes in an audio page, CRC recomputed: the decoder's own checks are all that is left.
                var p = pages[rng.Next(3, Math.Max(4, pages.Count))  % pages.Count];
                var body = d.AsSpan(p.Offset + p.HeaderLength, p.BodyLength);
                rng.NextBytes(body);
                FixCrc(d, p);
                return (d, $"page at {p.Offset} random, CRC recomputed");
            }
        }
    }
}

/// <summary>JSON documents: structure-aware mutations shared by the settings file and the manifest.</summary>
public abstract class JsonKind : FileKind
{
    /// <summary>
    /// Edits the document as text, so the result may or may not still be JSON. A case that finds
    /// nothing to replace breaks out of the switch to Generic, with d still untouched.
    /// </summary>
    protected static (byte[], string) JsonMutation(Random rng, byte[] d, IReadOnlyList<byte[]> corpus)
    {
        var text = Encoding.UTF8.GetString(d);
        switch (rng.Next(10))
        {
            // Only opening brackets, up to 199,999 of them, to try a parser's depth limit.
            case 0: return (Encoding.UTF8.GetBytes(new string('[', rng.Next(10, 200_000))), "deep nesting");
            case 1:
            {
                // A number replaced by one that does not fit.
                var numbers = System.Text.RegularExpressions.Regex.Matches(text, @"-?\d+(\.\d+)?");
                // The pattern knows nothing of JSON, so digits inside strings and names can be
                // picked as well as number values.
                if (numbers.Count == 0) break;
                var m = numbers[rng.Next(numbers.Count)];
                // Among them are one past each end of the int range, an integer too big for 64
                // bits, a number too big for a double, one that rounds to zero, and NaN, which
                // JSON does not have.
                var repl = new[] { "1e400", "-1", "2147483648", "-2147483649", "99999999999999999999", "0.5", "NaN", "-0", "1e-400" }[rng.Next(9)];
                return (Encoding.UTF8.GetBytes(text[..m.Index] + repl + text[(m.Index + m.Length)..]), $"number {m.Value} -> {repl}");
            }
            case 2:
            {
                // A string value replaced by a hostile one.
                var strings = System.Text.RegularExpressions.Regex.Matches(text, "\"[^\"\\\\]*\"");
                // Property names match too, so a key can be replaced as well as a value. Strings
                // that contain a backslash are passed over.
                if (strings.Count == 0) break;
                var m = strings[rng.Next(strings.Count)];
                var repl = new[] { "\"../../../../etc/passwd\"", "\"/etc/passwd\"", "\"" + new string('я', 100_000) + "\"", "\"\\u0000\"", "\"\\ud800\"", "\"\\n\\r\"", "null", "{}", "[]", "\"C:\\\\x\"", "\"..\"" }[rng.Next(11)];
                return (Encoding.UTF8.GetBytes(text[..m.Index] + repl + text[(m.Index + m.Length)..]), $"string {Short(m.Value)} -> {Short(repl)}");
            }
            case 3: return ([0xEF, 0xBB, 0xBF, .. d], "byte-order mark");
            case 4:
            {
                var bad = new byte[] { 0xC3, 0x28, 0xFF, 0xFE, 0x00, 0xED, 0xA0, 0x80 };
                var at = rng.Next(d.Length + 1);
                // Takes one to three bytes from a random place in bad, fewer at its end. The list
                // includes a two-byte sequence with a wrong second byte and a surrogate encoded as
                // UTF-8.
                return ([.. d[..at], .. bad.Skip(rng.Next(bad.Length)).Take(rng.Next(1, 4)), .. d[at..]], "invalid UTF-8");
            }
            case 5: return (Encoding.UTF8.GetBytes(new[] { "[]", "null", "0", "\"x\"", "{}", "", " ", "{\"a\":", "[{}]", "true" }[rng.Next(10)]), "another document");
            case 6:
            {
                // The document doubled up to a large size.
                var sb = new StringBuilder();
                var target = rng.Next(2) == 0 ? 70_000 : 5_000_000;
                while (sb.Length < target) sb.Append(text);
                return (Encoding.UTF8.GetBytes(sb.ToString()), $"{sb.Length} bytes");
            }
            case 7:
            {
                // A value swapped for a value of another type.
                var colon = text.IndexOf(':', rng.Next(Math.Max(1, text.Length)));
                if (colon < 0) break;
                // Stops at the first comma or brace, even inside a nested value. Replacing the
                // value in {"a":[1,2]} with null gives {"a":null,2]}, so both type errors and
                // broken syntax come out of this.
                var end = text.IndexOfAny(new[] { ',', '}' }, colon);
                if (end < 0) break;
                var repl = new[] { "[]", "{}", "null", "true", "\"1\"", "[1,2,3]", "{\"x\":{\"y\":[]}}" }[rng.Next(7)];
                return (Encoding.UTF8.GetBytes(text[..(colon + 1)] + repl + text[end..]), $"a value -> {repl}");
            }
            case 8: return (d[..rng.Next(d.Length + 1)], "truncated");
        }
        return Generic(rng, d, corpus);
    }

    private static string Short(string s) => s.Length > 30 ? s[..30] + "…" : s;
}

/// <summary>The settings file in the app's data folder.</summary>
public sealed class SettingsKind : JsonKind
{
    public override string Name => "settings";
    public override IReadOnlyList<byte[]> Corpus { get; } = new[]
    {
        Encoding.UTF8.GetBytes("{\"ShowRating\":1,\"ShowRatingOnStart\":0}"),
        Encoding.UTF8.GetBytes("{\"ShowRating\":0,\"ShowRatingOnStart\":1,\"Other\":7}"),
    };

    protected override (byte[], string) Mutate(Random rng, byte[] d, IReadOnlyList<byte[]> corpus) => JsonMutation(rng, d, corpus);
}

/// <summary>The content manifest beside the program.</summary>
public sealed class ManifestKind : JsonKind
{
    private List<byte[]>? _corpus;
    public override string Name => "manifest";
    /// <summary>
    /// Only one source file, so Generic's splice joins the manifest to itself.
    /// </summary>
    public override IReadOnlyList<byte[]> Corpus => _corpus ??= new List<byte[]> { Read(Path.Combine(AppBoot.Assets, "content", "manifest.json")) };

    protected override (byte[], string) Mutate(Random rng, byte[] d, IReadOnlyList<byte[]> corpus)
    {
        // Three in four are edits to the text. The rest change a parsed tree and write it out
        // again, so they are valid JSON and get past the parser to the checks on content.
        if (rng.Next(4) > 0) return JsonMutation(rng, d, corpus);
        // Shapes that parse but break the content's limits.
        var json = System.Text.Json.Nodes.JsonNode.Parse(d)!.AsObject();
        var cats = json["categories"]!.AsArray();
        switch (rng.Next(5))
        {
            case 0:
            {
                var c = cats[rng.Next(cats.Count)]!.AsObject();
                var cards = c["cards"]!.AsArray();
                var n = new[] { 0, 1, 100, 5000 }[rng.Next(4)];
                // Taken as text before the list is cleared. A node can have only one parent, so
                // each card added below has to be parsed into a node of its own.
                var template = cards.Count > 0 ? cards[0]!.ToJsonString() : "{\"id\":\"x\",\"name\":\"x\",\"description\":\"x\"}";
                cards.Clear();
                for (var i = 0; i < n; i++) cards.Add(System.Text.Json.Nodes.JsonNode.Parse(template));
                return (Encoding.UTF8.GetBytes(json.ToJsonString()), $"category {c["number"]} with {n} cards");
            }
            case 1:
            {
                var c = cats[rng.Next(cats.Count)]!.AsObject();
                var v = new[] { 0, -1, 16, 100, int.MaxValue, int.MinValue }[rng.Next(6)];
                c["number"] = v;
                return (Encoding.UTF8.GetBytes(json.ToJsonString()), $"category number {v}");
            }
            case 2:
            {
                var copy = cats[rng.Next(cats.Count)]!.ToJsonString();
                // The bound is drawn again before each pass. At least one copy is added, since the
                // first draw is above 0, and at most 39; low counts are the likelier ones.
                for (var i = 0; i < rng.Next(1, 40); i++) cats.Add(System.Text.Json.Nodes.JsonNode.Parse(copy));
                return (Encoding.UTF8.GetBytes(json.ToJsonString()), "categories repeated");
            }
            case 3:
            {
                var c = cats[rng.Next(cats.Count)]!.AsObject();
                var tile = new[] { "../../../../etc/passwd", "/etc/passwd", "Sprites/../../x.png", "Sprites/Tiles/none.png", "content/manifest.json", "", "Sprites/Tiles" }[rng.Next(7)];
                c["tile"] = tile;
                return (Encoding.UTF8.GetBytes(json.ToJsonString()), $"tile {tile}");
            }
            default:
            {
                // Needs at least one category, as do the other cases that pick one by index.
                cats.RemoveAt(rng.Next(cats.Count));
                return (Encoding.UTF8.GetBytes(json.ToJsonString()), "a category missing");
            }
        }
    }
}

/// <summary>Content bundles (zip archives with a manifest), as the build makes them.</summary>
public sealed class BundleKind : FileKind
{
    public override string Name => "bundle";
    /// <summary>
    /// The reader is tested first, so without one no bundle is loaded. The count matters because
    /// Mutant can't pick from an empty corpus.
    /// </summary>
    public override bool Available => HostileReaders.Bundle != null && Corpus.Count > 0;
    /// <summary>
    /// BuildCorpus skips null and missing paths, reads all the rest and then keeps the three
    /// shortest. Bundles of equal length stay in the order BuiltBundles.Files gives them.
    /// </summary>
    public override IReadOnlyList<byte[]> Corpus => _corpus ??= BuildCorpus();
    private List<byte[]>? _corpus;

    /// <summary>Three of the bundles the build makes (the smallest, to keep a child's run short).</summary>
    private static List<byte[]> BuildCorpus() =>
        BuiltBundles.Files().Where(f => f != null && File.Exists(f)).Select(f => File.ReadAllBytes(f!)).OrderBy(b => b.Length).Take(3).ToList();

    protected override (byte[], string) Mutate(Random rng, byte[] d, IReadOnlyList<byte[]> corpus) =>
        rng.Next(3) == 0 ? Generic(rng, d, corpus) : ZipMutations.Mutate(rng, d);
}

/// <summary>The remote settings document. Turns on when the app has a reader for it.</summary>
public sealed class RemoteSettingsKind : JsonKind
{
    public override string Name => "remote";
    public override bool Available => HostileReaders.Remote != null;
    /// <summary>
    /// A literal takes the place of the shipped file when it is missing, so there are three sources
    /// either way and a seed picks the same position.
    /// </summary>
    public override IReadOnlyList<byte[]> Corpus => _corpus ??= new List<byte[]>
    {
        Encoding.UTF8.GetBytes("{\"build_version\":1.5}"),
        File.Exists(Shipped) ? File.ReadAllBytes(Shipped) : Encoding.UTF8.GetBytes("{\n  \"build_version\": 1.1\n}"),
        Encoding.UTF8.GetBytes("{\"build_version\": 2, \"other\": -0.5, \"flag\": 1e3}"),
    };

    private List<byte[]>? _corpus;
    private static string Shipped => Path.Combine(AppBoot.Root, "src", "desktop", "remote-settings.json");
    protected override (byte[], string) Mutate(Random rng, byte[] d, IReadOnlyList<byte[]> corpus) => JsonMutation(rng, d, corpus);
}

/// <summary>Zip archive mutations: entry bodies changed with their CRCs recomputed, lying sizes, bombs, hostile names.</summary>
public static class ZipMutations
{
    /// <summary>
    /// The draw covers all five cases, so the truncation at the end is reached only when the first
    /// one finds no entries to change.
    /// </summary>
    public static (byte[], string) Mutate(Random rng, byte[] d)
    {
        switch (rng.Next(5))
        {
            case 0:
            {
                // Rebuilt archive with one entry's bytes changed: its CRC is right, its content is not.
                var entries = ReadAll(d);
                if (entries.Count == 0) break;
                var k = rng.Next(entries.Count);
                var body = entries[k].Body;
                // Edits the array held by the entry itself, so Build writes the changed bytes. The
                // bound is drawn again on each pass, giving one to seven flips, or none for an
                // empty body.
                for (var i = 0; i < rng.Next(1, 8) && body.Length > 0; i++) body[rng.Next(body.Length)] ^= (byte)(1 << rng.Next(8));
                return (Build(entries), $"entry {entries[k].Name} changed, CRC recomputed");
            }
            case 1:
            {
                var entries = ReadAll(d);
                var name = new[] { "../../evil.png", "/tmp/evil.png", "a/../../b.ogg", "..\\x.png", "card00_0.png\0.txt", new string('a', 5000) + ".png" }[rng.Next(6)];
                entries.Add(new ZipEntryData(name, new byte[] { 1, 2, 3 }));
                return (Build(entries), $"entry named {name[..Math.Min(30, name.Length)]}");
            }
            case 2:
            {
                // An entry that inflates to a great deal.
                var entries = ReadAll(d);
                var mib = new[] { 1, 16, 128 }[rng.Next(3)];
                // May reuse the name of an existing entry, which gives an archive with two entries
                // of one name.
                var name = rng.Next(2) == 0 ? "sprites/card99_0.png" : entries.Count > 0 ? entries[rng.Next(entries.Count)].Name : "x.png";
                return (Build(entries, (name, mib)), $"a bomb entry {name} of {mib} MiB");
            }
            case 3:
            {
                // Sizes in the local and central headers that lie (the CRC fields are left as they are).
                var copy = (byte[])d.Clone();
                // Tries every byte offset rather than following the archive's structure, so a
                // signature that happens to occur inside entry data is treated as a header too.
                for (var i = 0; i + 30 < copy.Length; i++)
                {
                    var sig = BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(i));
                    // The pattern binds before &&, so the one-in-four draw applies to both local
                    // and central headers, and it is made only where a signature is found.
                    if (sig is 0x04034b50 or 0x02014b50 && rng.Next(4) == 0)
                    {
                        // The compressed and uncompressed sizes sit at 18 and 22 in a local header
                        // and at 20 and 24 in a central one. As each header is drawn separately,
                        // the two records of an entry can end up disagreeing.
                        var field = sig == 0x04034b50 ? 18 + 4 * rng.Next(2) : 20 + 4 * rng.Next(2);
                        if (i + field + 4 <= copy.Length) BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(i + field), new[] { 0u, 1u, 0xFFFFFFFFu, 0x7FFFFFFFu, (uint)rng.Next() }[rng.Next(5)]);
                    }
                }
                return (copy, "sizes lie");
            }
            case 4:
            {
                var entries = ReadAll(d);
                // Up to 69,999, which can pass the 65,535 entries that the plain zip format's
                // 16-bit count can hold.
                var n = rng.Next(1000, 70_000);
                for (var i = 0; i < n; i++) entries.Add(new ZipEntryData($"x{i}.png", Array.Empty<byte>()));
                return (Build(entries), $"{n} extra entries");
            }
        }
        return (d[..rng.Next(d.Length + 1)], "truncated");
    }

    /// <summary>
    /// Body is a mutable array, and Mutate changes it in place before rebuilding.
    /// </summary>
    public sealed record ZipEntryData(string Name, byte[] Body);

    /// <summary>
    /// Unpacks each entry into memory. On damaged data it returns the entries read up to that
    /// point, or none, and callers have to cope with an empty list; other exceptions pass through.
    /// </summary>
    public static List<ZipEntryData> ReadAll(byte[] d)
    {
        var list = new List<ZipEntryData>();
        try
        {
            using var zip = new ZipArchive(new MemoryStream(d), ZipArchiveMode.Read);
            foreach (var e in zip.Entries)
            {
                using var s = e.Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                list.Add(new ZipEntryData(e.FullName, ms.ToArray()));
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException) { }
        return list;
    }

    /// <summary>A zip of the entries, and optionally one more that inflates to <c>Mib</c> MiB of zeros (written in pieces, never held whole).</summary>
    public static byte[] Build(List<ZipEntryData> entries, (string Name, int Mib)? bomb = null)
    {
        using var ms = new MemoryStream();
        // The central directory is written when the archive is disposed, so this block must end
        // before ToArray.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var e in entries)
            {
                var entry = zip.CreateEntry(e.Name, CompressionLevel.Fastest);
                // Disposed at the end of each pass, because an archive being created allows only
                // one entry open for writing at a time.
                using var s = entry.Open();
                s.Write(e.Body);
            }
            if (bomb is { } b)
            {
                var entry = zip.CreateEntry(b.Name, CompressionLevel.SmallestSize);
                using var s = entry.Open();
                var zeros = new byte[1 << 20];
                for (var i = 0; i < b.Mib; i++) s.Write(zeros);
            }
        }
        return ms.ToArray();
    }
}
