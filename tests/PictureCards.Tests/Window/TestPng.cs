/*
 * Builds a minimal PNG in memory: the signature, then an IHDR, a single IDAT and an IEND chunk, in
 * the order the format demands. Encode lays out header and pixels; Chunk frames each block with
 * its length and the checksum from Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using PictureCards.Platform;

namespace PictureCards.Tests.Window;

/// <summary>Writes RGBA pixels as a PNG file, so tests can feed the real decode path.</summary>
internal static class TestPng
{
    public static byte[] Encode(DecodedImage img)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, img.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), img.Height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(ms, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // Must be disposed before raw is read, as that flushes the last compressed bytes;
        // leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (var y = 0; y < img.Height; y++)
            {
                // Each row starts with its filter type; 0 means the bytes follow unfiltered.
                z.WriteByte(0);
                z.Write(img.Rgba, y * img.Width * 4, img.Width * 4);
            }
        }
        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> b4 = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b4, data.Length);
        s.Write(b4);
        // The checksum covers type and data but not the length, so those two share an array.
        var td = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, td);
        data.CopyTo(td, 4);
        s.Write(td);
        BinaryPrimitives.WriteUInt32BigEndian(b4, Crc(td));
        s.Write(b4);
    }

    private static uint Crc(byte[] d)
    {
        // CRC-32 bit by bit, lowest bit first; PNG wants it started at all ones and inverted at
        // the end.
        var c = 0xFFFFFFFFu;
        foreach (var b in d)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
