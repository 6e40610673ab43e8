/*
 * Builds small PNG files in memory, chunk by chunk, and checks which of them PngDecoder takes,
 * which it refuses and what pixels it gives back. File puts the signature in front of the chunks
 * and adds lengths and checksums that match, so a refusal comes from the fault a test planted and
 * not from a careless file. The rows all use filter type 0, so the expected pixels can be read
 * straight off the raw bytes. The last test turns to the pictures on disk, where a rule made too
 * strict would show.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Reliability;

/// <summary>
/// The picture decoder accepts what an independent decoder accepts and refuses what it refuses: chunk order,
/// the pixel data's own checksum, data past the picture, and colour-key transparency; pixel data in a run
/// of chunks is read where it lies, and a picture decoded into given memory stays within its pixels.
/// </summary>
public class PictureChunkOrderTests
{
    private static readonly byte[] Signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>
    /// Makes a header with 8 bits per channel. The last three bytes stay zero: deflate, the
    /// standard filter method and no interlacing. The colour types used here are 0 for grey, 2 for
    /// RGB, 3 for palette and 6 for RGBA.
    /// </summary>
    private static (string Type, byte[] Body) Ihdr(int w, int h, byte colorType)
    {
        var b = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(b, w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(4), h);
        b[8] = 8;
        b[9] = colorType;
        return ("IHDR", b);
    }

    private static byte[] Zlib(byte[] raw)
    {
        using var ms = new MemoryStream();
        // The compressor must be disposed before ms is read, because closing it writes the end of
        // the stream and its checksum.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>
    /// Within this class the name hides System.IO.File, which is why the last test spells that one
    /// out in full.
    /// </summary>
    private static byte[] File(params (string Type, byte[] Body)[] chunks)
    {
        using var ms = new MemoryStream();
        ms.Write(Signature);
        foreach (var (type, body) in chunks)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
            System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
            ms.Write(head);
            ms.Write(body);
            var crc = new byte[4];
            // The checksum covers the chunk's type and body but not its length, so it starts at
            // byte 4 of the head.
            BinaryPrimitives.WriteUInt32BigEndian(crc, PngDecoder.Crc32(head.AsSpan(4).ToArray().Concat(body).ToArray()));
            ms.Write(crc);
        }
        return ms.ToArray();
    }

    // A 2x1 palette picture: pixel 0 is palette entry 0, pixel 1 entry 1.
    private static readonly byte[] PaletteRows = { 0, 0, 1 };
    /// <summary>
    /// Two entries, red and blue, so a tRNS chunk for this palette may hold two bytes at most.
    /// </summary>
    private static readonly (string, byte[]) Plte = ("PLTE", new byte[] { 255, 0, 0, 0, 0, 255 });
    private static readonly (string, byte[]) End = ("IEND", Array.Empty<byte>());

    public static IEnumerable<object[]> OutOfOrder()
    {
        var idat = ("IDAT", Zlib(PaletteRows));
        // The halves are one stream cut after four bytes and fit together again, so the cases that
        // use them fail because of the chunk placed between them.
        var half1 = ("IDAT", idat.Item2[..4]);
        var half2 = ("IDAT", idat.Item2[4..]);
        yield return new object[] { "PLTE after IDAT", File(Ihdr(2, 1, 3), idat, Plte, End) };
        yield return new object[] { "IHDR not first", File(("tEXt", "Comment\0x"u8.ToArray()), Ihdr(2, 1, 3), Plte, idat, End) };
        yield return new object[] { "IHDR twice", File(Ihdr(2, 1, 3), Ihdr(2, 1, 3), Plte, idat, End) };
        yield return new object[] { "tRNS twice, the second between IDATs", File(Ihdr(2, 1, 3), Plte, ("tRNS", new byte[] { 0 }), half1, ("tRNS", new byte[] { 0 }), half2, End) };
        yield return new object[] { "empty tRNS", File(Ihdr(2, 1, 3), Plte, ("tRNS", Array.Empty<byte>()), idat, End) };
        yield return new object[] { "tRNS before PLTE", File(Ihdr(2, 1, 3), ("tRNS", new byte[] { 0 }), Plte, idat, End) };
        yield return new object[] { "tRNS longer than the palette", File(Ihdr(2, 1, 3), Plte, ("tRNS", new byte[] { 0, 0, 0 }), idat, End) };
        // The pixel data is right for one RGBA pixel, a filter byte and four channels; the fault
        // is the tRNS chunk, as the picture already has alpha.
        yield return new object[] { "tRNS on an RGBA picture", File(Ihdr(1, 1, 6), ("tRNS", new byte[] { 0, 0 }), ("IDAT", Zlib(new byte[] { 0, 1, 2, 3, 4 })), End) };
        yield return new object[] { "IDATs not in one run", File(Ihdr(2, 1, 3), Plte, half1, ("tEXt", "a\0b"u8.ToArray()), half2, End) };
        yield return new object[] { "PLTE twice", File(Ihdr(2, 1, 3), Plte, Plte, idat, End) };
    }

    [Theory]
    [MemberData(nameof(OutOfOrder))]
    public void A_picture_that_breaks_the_chunk_order_is_refused(string what, byte[] file)
    {
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(file));
        // The case name just labels the run in the test output; the discard counts as a use of the
        // parameter.
        _ = what;
    }

    [Fact]
    public void The_pixel_data_checksum_is_checked_and_data_past_the_picture_is_refused()
    {
        var z = Zlib(PaletteRows);
        // The untouched picture must decode first, so the refusals below can be put down to the
        // one thing changed.
        Assert.Equal(2, PngDecoder.Decode(File(Ihdr(2, 1, 3), Plte, ("IDAT", z), End)).Width);

        var badChecksum = (byte[])z.Clone();
        badChecksum[^1] ^= 0x01; // the Adler-32 at the end of the stream
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(File(Ihdr(2, 1, 3), Plte, ("IDAT", badChecksum), End)));

        // Two rows of data behind a header that claims one.
        var tooLong = Zlib(PaletteRows.Concat(PaletteRows).ToArray());
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(File(Ihdr(2, 1, 3), Plte, ("IDAT", tooLong), End)));
    }

    // A 3x2 RGBA picture, rows unfiltered: what it decodes to is its rows without the filter bytes.
    private static readonly byte[] RgbaRows = { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 0, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24 };
    /// <summary>
    /// A row is 1 + 3 x 4 = 13 bytes, so the filter bytes at 0 and 13 drop out and 24 bytes remain.
    /// Keep this below RgbaRows: static fields are set in the order they are written.
    /// </summary>
    private static readonly byte[] RgbaPixels = RgbaRows.Where((_, i) => i % 13 != 0).ToArray();

    public static IEnumerable<object[]> Splits()
    {
        // The lengths of a case must add up to n. The test compresses the same rows again and cuts
        // the result at these lengths, so a wrong sum would cut the stream short or run past its
        // end.
        var n = Zlib(RgbaRows).Length;
        yield return new object[] { "one chunk", new[] { n } };
        yield return new object[] { "two halves", new[] { n / 2, n - n / 2 } };
        yield return new object[] { "an empty chunk first and in between", new[] { 0, 3, 0, n - 3 } };
        yield return new object[] { "the last byte alone", new[] { n - 1, 1 } };
        yield return new object[] { "a chunk per byte", Enumerable.Repeat(1, n).ToArray() };
    }

    [Theory]
    [MemberData(nameof(Splits))]
    public void Pixel_data_split_over_a_run_of_chunks_decodes_as_one_stream(string what, int[] lengths)
    {
        var z = Zlib(RgbaRows);
        var chunks = new List<(string, byte[])> { Ihdr(3, 2, 6) };
        var at = 0;
        foreach (var len in lengths) { chunks.Add(("IDAT", z[at..(at + len)])); at += len; }
        chunks.Add(End);
        var img = PngDecoder.Decode(File(chunks.ToArray()));
        Assert.True(RgbaPixels.SequenceEqual(img.Rgba), what);
    }

    [Fact]
    public void A_picture_decoded_into_given_memory_fills_exactly_its_pixels_there()
    {
        // Memory larger than the picture, as the graphics library's is (room for the smaller sizes after it).
        var memory = Enumerable.Repeat((byte)0xEE, 64).ToArray();
        var asked = new List<(int, int)>();
        var size = PngDecoder.Decode(File(Ihdr(3, 2, 6), ("IDAT", Zlib(RgbaRows)), End), (w, h) => { asked.Add((w, h)); return memory; });
        Assert.Equal((3, 2), size);
        // The memory is asked for once, with the picture's size in pixels, not bytes.
        Assert.Equal(new[] { (3, 2) }, asked);
        // 3 x 2 pixels of 4 bytes fill the first 24 bytes; the other 40 must keep their 0xEE.
        Assert.Equal(RgbaPixels, memory[..24]);
        Assert.All(memory[24..], b => Assert.Equal(0xEE, b));

        // Too little memory for the picture is refused before a byte is written.
        var small = new byte[23];
        // 23 bytes is one short of the 24 needed. The exception is an ArgumentException because
        // the caller's memory is at fault, not the file.
        Assert.Throws<ArgumentException>(() => PngDecoder.Decode(File(Ihdr(3, 2, 6), ("IDAT", Zlib(RgbaRows)), End), (_, _) => small));
        Assert.All(small, b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_colour_key_makes_exactly_its_colour_transparent_in_grey_and_rgb_pictures()
    {
        // The key is a two-byte number, here 7: the pixel of value 7 gets alpha 0, its neighbour 8
        // stays opaque.
        var grey = PngDecoder.Decode(File(Ihdr(2, 1, 0), ("tRNS", new byte[] { 0, 7 }), ("IDAT", Zlib(new byte[] { 0, 7, 8 })), End));
        Assert.Equal(new byte[] { 7, 7, 7, 0, 8, 8, 8, 255 }, grey.Rgba);

        // The second pixel differs from the key 1, 2, 3 in blue alone, so a match on part of the
        // colour must not make it transparent.
        var rgb = PngDecoder.Decode(File(Ihdr(2, 1, 2), ("tRNS", new byte[] { 0, 1, 0, 2, 0, 3 }), ("IDAT", Zlib(new byte[] { 0, 1, 2, 3, 1, 2, 4 })), End));
        Assert.Equal(new byte[] { 1, 2, 3, 0, 1, 2, 4, 255 }, rgb.Rgba);
    }

    [Fact]
    public void Every_picture_the_app_ships_or_builds_into_bundles_still_decodes()
    {
        // The bundles folder may be absent; then the assets alone are checked.
        var files = Directory.GetFiles(Paths.Assets, "*.png", SearchOption.AllDirectories)
            .Concat(Directory.Exists(Path.Combine(Paths.Root, "content-bundles"))
                ? Directory.GetFiles(Path.Combine(Paths.Root, "content-bundles"), "*.png", SearchOption.AllDirectories)
                : Array.Empty<string>())
            .ToList();
        // Without this, a wrong path would find no pictures and the test would pass having checked
        // nothing.
        Assert.NotEmpty(files);
        // Nine hundred pictures: decoded side by side, the check costs a few seconds instead of a dozen.
        var refused = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Refusals are gathered from several threads, hence the concurrent bag, and reported
        // together; another kind of exception still fails the test through the loop.
        Parallel.ForEach(files, f =>
        {
            try { PngDecoder.Decode(System.IO.File.ReadAllBytes(f)); }
            catch (InvalidDataException) { refused.Add(f); }
        });
        Assert.Empty(refused);
    }
}
