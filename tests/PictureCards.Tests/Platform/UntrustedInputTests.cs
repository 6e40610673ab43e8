/*
 * Feeds damaged or unusual input to PngDecoder, Sprite and FileSettingsStore and checks both the
 * refusal and what still works afterwards. Png and Chunk assemble pictures byte by byte, so a case
 * can break one thing (header, palette, row data, checksum) while the rest stays well formed. The
 * sprite tests go through DecodeBlocking or DecodeInto and count how often the source is asked,
 * which shows when a result is made again and when a failure is final. The settings test writes a
 * file, opens a store on it, then opens further stores on the same path to see what reached the
 * disk.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using PictureCards.Platform;

namespace PictureCards.Tests.Platform;

/// <summary>Pictures and settings files come from outside: broken ones are refused cleanly.</summary>
public class UntrustedInputTests
{
    /// <summary>A PNG of the given colour type with raw rows (each already starting with its filter byte).</summary>
    private static byte[] Png(int w, int h, byte colorType, byte[] rows, byte[]? plte = null, byte[]? trns = null, int? claimW = null)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        // Only the header takes claimW; the rows stay those of the real picture, so a false width
        // can be tested without building a huge buffer.
        BinaryPrimitives.WriteInt32BigEndian(ihdr, claimW ?? w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        ihdr[9] = colorType;
        Chunk(ms, "IHDR", ihdr);
        if (plte != null) Chunk(ms, "PLTE", plte);
        if (trns != null) Chunk(ms, "tRNS", trns);
        using (var z = new MemoryStream())
        {
            // The inner using must end before ToArray: disposing the ZLibStream writes the last
            // compressed block and the checksum, without which the data would be cut short.
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(rows);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(body);
        // A PNG checksum covers the type and the body but not the length, hence the slice that
        // starts at byte 4.
        var crcInput = head.AsSpan(4).ToArray().Concat(body).ToArray();
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, PngDecoder.Crc32(crcInput));
        s.Write(crc);
    }

    [Fact]
    public void Palette_pictures_keep_their_transparency_and_filters_are_undone()
    {
        // Two pixels per row: palette 0 is transparent red, palette 1 opaque blue; row 2 uses the Sub filter.
        var rows = new byte[] { 0, 0, 1, 1, 1, 255 }; // 1, then 255 + 1 = 0
        // The transparency table has one byte, so entry 0 gets alpha 0 and entry 1, beyond its
        // end, stays at 255. Row 2 decodes to indices 1 and 0, which gives blue, then transparent
        // red.
        var img = PngDecoder.Decode(Png(2, 2, 3, rows, plte: new byte[] { 255, 0, 0, 0, 0, 255 }, trns: new byte[] { 0 }));
        Assert.Equal(new byte[] { 255, 0, 0, 0, 0, 0, 255, 255, 0, 0, 255, 255, 255, 0, 0, 0 }, img.Rgba);
    }

    public static IEnumerable<object[]> BrokenPictures()
    {
        var good = Png(1, 1, 6, new byte[] { 0, 1, 2, 3, 4 });
        var flipped = (byte[])good.Clone();
        // The signature takes bytes 0 to 7, the length and type 8 to 15, the body 16 to 28 and the
        // CRC 29 to 32. Byte 30 therefore lies in the stored checksum, and the header's fields
        // stay intact.
        flipped[30] ^= 0xFF; // inside the header chunk: its CRC no longer matches
        yield return new object[] { "CRC", flipped };
        yield return new object[] { "out of range", Png(1, 1, 6, new byte[] { 0, 1, 2, 3, 4 }, claimW: 100_000) };
        // Four rows of one filter byte and 16 colour bytes need 68 bytes; five are given.
        yield return new object[] { "too short", Png(4, 4, 6, new byte[] { 0, 1, 2, 3, 4 }) };
        // The end chunk is exactly 12 bytes (length, type, empty body, CRC), so the pixels are
        // complete and just the end mark is missing.
        yield return new object[] { "truncated", good[..^12] };
        yield return new object[] { "not a PNG", "GIF89a this is something else entirely"u8.ToArray() };
        yield return new object[] { "palette", Png(1, 1, 3, new byte[] { 0, 0 }) };
        // Three palette bytes make a single entry, so index 0 is the only valid one.
        yield return new object[] { "palette index", Png(1, 1, 3, new byte[] { 0, 9 }, plte: new byte[] { 1, 2, 3 }) };
        // PNG defines the row filters 0 to 4.
        yield return new object[] { "filter", Png(1, 1, 6, new byte[] { 9, 1, 2, 3, 4 }) };
    }

    [Theory]
    [MemberData(nameof(BrokenPictures))]
    public void A_broken_picture_is_refused_with_a_reason(string reason, byte[] data)
    {
        // Checking the message as well as the type keeps a case from passing because some other
        // check refused the picture first.
        var e = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(data));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_sprite_that_fails_to_decode_logs_one_line_and_draws_nothing()
    {
        var log = new AppLog();
        var sprite = Sprite.FromPngBytes("broken", new byte[] { 1, 2, 3 }, log);
        Assert.False(sprite.DecodeBlocking());
        Assert.True(sprite.HasFailed);
        Assert.False(sprite.TryGetImage(out _));
        Assert.Single(log.Lines, l => l.StartsWith("picture broken not decoded"));
    }

    [Theory]
    [InlineData("bytes")]
    [InlineData("source")]
    [InlineData("generator")]
    public void A_picture_whose_pixels_were_let_go_makes_them_again_on_the_next_need(string from)
    {
        var log = new AppLog();
        // The 24 bytes run from 0 to 23 * 11 = 253, so none wraps and a shifted or swapped channel
        // would show.
        var image = new DecodedImage(3, 2, Enumerable.Range(0, 3 * 2 * 4).Select(i => (byte)(i * 11)).ToArray());
        var png = PngEncoder.Encode(image);
        var reads = 0;
        var sprite = from switch
        {
            "bytes" => Sprite.FromPngBytes("p", png, log),
            "source" => Sprite.FromPngSource("p", () => { reads++; return png; }, log),
            _ => Sprite.FromGenerator("p", () => { reads++; return image; }, log),
        };
        for (var round = 1; round <= 2; round++)
        {
            // In the second round this proves that ReleasePixels really dropped the image of the
            // first.
            Assert.False(sprite.IsReady);
            Assert.True(sprite.DecodeBlocking());
            Assert.True(sprite.TryGetImage(out var got));
            Assert.Equal(image.Rgba, got.Rgba);
            sprite.ReleasePixels();
        }
        // One read per round: TryGetImage uses the pixels that DecodeBlocking made and does not
        // ask the source again. The "bytes" sprite has no callback to count.
        Assert.Equal(from == "bytes" ? 0 : 2, reads);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_broken_picture_decoded_into_the_drawing_memory_logs_one_line_and_is_not_read_again()
    {
        var log = new AppLog();
        var reads = 0;
        var sprite = Sprite.FromPngSource("broken", () => { reads++; return new byte[] { 1, 2, 3 }; }, log);
        var memory = new byte[16];
        Assert.False(sprite.DecodeInto((w, h) => memory, out _, out _));
        // The second call must fail from the remembered failure, without running the source, or
        // reads would be 2.
        Assert.False(sprite.DecodeInto((w, h) => memory, out _, out _));
        Assert.True(sprite.HasFailed);
        Assert.Equal(1, reads);
        Assert.Single(log.Lines, l => l.StartsWith("picture broken not decoded"));

        // Pixels made in code with a buffer that does not match their size are refused the same way.
        var made = Sprite.FromGenerator("short", () => new DecodedImage(4, 4, new byte[10]), log);
        // The caller offers the full 64 bytes for 4 by 4 pixels; it is the generator's 10 bytes
        // that do not fit.
        Assert.False(made.DecodeInto((w, h) => new byte[w * h * 4], out _, out _));
        Assert.True(made.HasFailed);
        Assert.Single(log.Lines, l => l.StartsWith("picture short has a broken pixel buffer"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ShowRating\": \"yes\", \"ShowRatingOnStart\": 1}")]
    public void A_broken_settings_file_is_set_aside_and_the_app_starts_from_defaults(string content)
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var path = Path.Combine(dir.FullName, "settings.json");
            File.WriteAllText(path, content);
            var log = new AppLog();
            var store = new FileSettingsStore(path, log);
            Assert.Equal(0, store.GetInt("ShowRating"));
            store.SetInt("ShowRating", 1);
            // A new store on the same path reads the value from disk, not from the first store's
            // memory.
            Assert.Equal(1, new FileSettingsStore(path, log).GetInt("ShowRating"));
            if (content.StartsWith("{ not") || content.StartsWith("["))
            {
                Assert.True(File.Exists(path + ".broken"));
                // The log is shared by both stores, so this also shows that the rewritten file
                // opens without a complaint.
                Assert.Single(log.Lines);
            }
            else
            {
                Assert.Equal(1, new FileSettingsStore(path, log).GetInt("ShowRatingOnStart")); // the good key survives
            }
        }
        finally { dir.Delete(true); }
    }
}
