using System.Buffers.Binary;
using System.IO.Compression;

namespace PictureCards.Platform;

/// <summary>
/// PNG decoding in managed code, for pictures that may come from outside: every chunk's CRC is checked,
/// the picture's size is limited before anything is allocated, and the pixel data is inflated only up to
/// the size the header implies. Greyscale, RGB, palette (with transparency), grey+alpha and RGBA at
/// 8 bits (palette and grey also at 1, 2 and 4 bits), non-interlaced. Files that break the chunk order
/// (header first, one palette before the pixel data, transparency between them, the pixel data in one
/// run) are rejected.
/// </summary>
public static class PngDecoder
{
    /// <summary>
    /// Gives the decoder the memory for a picture of that size once its header has been checked: at least
    /// width × height × 4 bytes, which the decoder fills with RGBA rows, top to bottom.
    /// </summary>
    public delegate Span<byte> PixelTarget(int width, int height);

    public const int MaxSide = 2048;
    private static readonly byte[] Signature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static DecodedImage Decode(byte[] data)
    {
        byte[]? rgba = null;
        var (width, height) = Decode(data, (w, h) => rgba = new byte[checked(w * h * 4)]);
        return new DecodedImage(width, height, rgba!);
    }

    /// <summary>
    /// Decodes into memory that <paramref name="target"/> gives (asked once, after the header is checked):
    /// a caller that keeps its pixels elsewhere (the graphics library's memory) needs no array of its own.
    /// On a broken file it throws, possibly after the target was asked and partly written.
    /// </summary>
    public static (int Width, int Height) Decode(byte[] data, PixelTarget target)
    {
        if (data.Length < 8 + 25 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, bitDepth = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null;
        var firstIdat = -1;
        var pos = 8;
        var sawEnd = false;
        var chunkCount = 0;
        // 0: no IDAT yet, 1: inside the run of IDATs, 2: the run has ended (no further IDAT may come).
        var idatState = 0;
        var sawTrns = false;
        while (pos + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            if (length < 0 || pos + 12L + length > data.Length) throw new InvalidDataException("PNG chunk out of range");
            var type = data.AsSpan(pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + length));
            if (Crc(data.AsSpan(pos + 4, 4 + length)) != crc) throw new InvalidDataException("PNG chunk CRC mismatch");
            var isIhdr = type.SequenceEqual("IHDR"u8);
            // The chunk order rules a picture must keep: other decoders reject files that break them, and
            // a file that one program shows and another refuses is not one to accept.
            if (chunkCount++ == 0 ? !isIhdr : isIhdr) throw new InvalidDataException("PNG header not the first chunk, or repeated");
            var isIdat = type.SequenceEqual("IDAT"u8);
            if (isIdat && idatState == 2) throw new InvalidDataException("PNG pixel data not in one run");
            if (!isIdat && idatState == 1) idatState = 2;
            if (isIhdr)
            {
                if (length != 13) throw new InvalidDataException("bad PNG header");
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8];
                colorType = body[9];
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new InvalidDataException($"PNG size {width}x{height} out of range");
                if (body[10] != 0 || body[11] != 0) throw new InvalidDataException("unknown PNG compression or filter method");
                if (body[12] != 0) throw new InvalidDataException("interlaced PNG is not supported");
                var ok = colorType switch
                {
                    0 => bitDepth is 1 or 2 or 4 or 8,
                    3 => bitDepth is 1 or 2 or 4 or 8,
                    2 or 4 or 6 => bitDepth == 8,
                    _ => false,
                };
                if (!ok) throw new InvalidDataException($"PNG colour type {colorType} at {bitDepth} bits is not supported");
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (palette != null || idatState != 0 || sawTrns) throw new InvalidDataException("PNG palette out of place");
                if (length == 0 || length % 3 != 0 || length > 256 * 3) throw new InvalidDataException("bad PNG palette");
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                if (sawTrns || idatState != 0) throw new InvalidDataException("PNG transparency out of place");
                var fits = colorType switch
                {
                    0 => length == 2,
                    2 => length == 6,
                    3 => palette != null && length >= 1 && length <= palette.Length / 3,
                    _ => false,
                };
                if (!fits) throw new InvalidDataException("bad PNG transparency");
                sawTrns = true;
                paletteAlpha = body.ToArray();
            }
            else if (isIdat)
            {
                if (colorType == 3 && palette == null) throw new InvalidDataException("PNG palette missing");
                if (idatState == 0) firstIdat = pos;
                idatState = 1;
            }
            else if (type.SequenceEqual("IEND"u8)) { sawEnd = true; break; }
            pos += 12 + length;
        }
        if (colorType < 0) throw new InvalidDataException("PNG without header");
        if (!sawEnd) throw new InvalidDataException("PNG truncated");
        if (colorType == 3 && (palette == null || palette.Length % 3 != 0)) throw new InvalidDataException("PNG palette missing");

        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var bitsPerPixel = channels * bitDepth;
        var stride = (width * bitsPerPixel + 7) / 8;
        var bpp = Math.Max(1, bitsPerPixel / 8);
        // Inflated a row at a time straight into the picture: no scratch buffer of the whole inflated
        // data (a pooled one stayed behind in the shared pool's per-thread and per-core slots, megabytes
        // of it after a category's pictures were decoded on several threads).
        var rgba = target(width, height);
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException("the pixel target is smaller than the picture", nameof(target));
        var prev = new byte[stride];
        var line = new byte[stride];
        var filter = new byte[1];
        if (firstIdat < 0) throw new InvalidDataException("PNG pixel data too short");
        // The pixel data is inflated where it lies in the file, chunk after chunk, not copied together first.
        using (var z = new ZLibStream(new ChunkRun(data, firstIdat), CompressionMode.Decompress))
        {
            for (var y = 0; y < height; y++)
            {
                ReadFully(z, filter, 1);
                ReadFully(z, line, stride);
                Unfilter(filter[0], line, prev, bpp);
                WriteRow(line, rgba, y * width * 4, width, colorType, bitDepth, palette, paletteAlpha);
                (prev, line) = (line, prev);
            }
            // Reading on to the end of the stream is what checks its Adler-32: without it a corrupted
            // stream that still inflates far enough would pass. Data past the picture is refused too.
            if (z.Read(filter, 0, 1) != 0) throw new InvalidDataException("PNG pixel data too long");
        }
        return (width, height);
    }

    /// <summary>The bodies of a run of checked chunks of one type, read in place as one stream.</summary>
    private sealed class ChunkRun(byte[] data, int chunk) : ReadOnlyStream
    {
        private int _at = chunk + 8, _left = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(chunk));

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (_left == 0)
            {
                // The next chunk follows this one's CRC; the run goes on while it has the same type.
                var next = _at + 4;
                if (next + 12 > data.Length || !data.AsSpan(next + 4, 4).SequenceEqual(data.AsSpan(chunk + 4, 4))) return 0;
                chunk = next;
                _at = next + 8;
                _left = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(next));
            }
            var n = Math.Min(_left, buffer.Length);
            data.AsSpan(_at, n).CopyTo(buffer);
            _at += n;
            _left -= n;
            return n;
        }
    }

    private static void ReadFully(Stream z, byte[] into, int count)
    {
        var read = 0;
        while (read < count)
        {
            var n = z.Read(into, read, count - read);
            if (n <= 0) throw new InvalidDataException("PNG pixel data too short");
            read += n;
        }
    }

    private static void Unfilter(byte filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (var i = bpp; i < line.Length; i++) line[i] += line[i - bpp]; break;
            case 2: for (var i = 0; i < line.Length; i++) line[i] += prev[i]; break;
            case 3:
                for (var i = 0; i < line.Length; i++) line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (var i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException($"unknown PNG filter {filter}");
        }
    }

    private static void WriteRow(byte[] line, Span<byte> rgba, int o, int width, int colorType, int bitDepth, byte[]? palette, byte[]? alpha)
    {
        if (colorType == 6)
        {
            line.AsSpan(0, width * 4).CopyTo(rgba[o..]);
            return;
        }
        for (var x = 0; x < width; x++, o += 4)
        {
            switch (colorType)
            {
                case 0:
                {
                    var g = Sample(line, x, bitDepth);
                    var v = (byte)(g * 255 / ((1 << bitDepth) - 1));
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = v;
                    // tRNS of a grey picture names one grey level that is fully transparent.
                    rgba[o + 3] = alpha != null && (alpha[0] << 8 | alpha[1]) == g ? (byte)0 : (byte)255;
                    break;
                }
                case 3:
                {
                    var i = Sample(line, x, bitDepth);
                    if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index out of range");
                    rgba[o] = palette[i * 3]; rgba[o + 1] = palette[i * 3 + 1]; rgba[o + 2] = palette[i * 3 + 2];
                    rgba[o + 3] = alpha != null && i < alpha.Length ? alpha[i] : (byte)255;
                    break;
                }
                case 2:
                    rgba[o] = line[x * 3]; rgba[o + 1] = line[x * 3 + 1]; rgba[o + 2] = line[x * 3 + 2];
                    // tRNS of an RGB picture names one colour (16-bit samples) that is fully transparent.
                    rgba[o + 3] = alpha != null && (alpha[0] << 8 | alpha[1]) == rgba[o] && (alpha[2] << 8 | alpha[3]) == rgba[o + 1] && (alpha[4] << 8 | alpha[5]) == rgba[o + 2]
                        ? (byte)0 : (byte)255;
                    break;
                case 4:
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = line[x * 2];
                    rgba[o + 3] = line[x * 2 + 1];
                    break;
            }
        }
    }

    private static int Sample(byte[] line, int x, int bitDepth)
    {
        if (bitDepth == 8) return line[x];
        var perByte = 8 / bitDepth;
        var b = line[x / perByte];
        var shift = 8 - bitDepth * (x % perByte + 1);
        return (b >> shift) & ((1 << bitDepth) - 1);
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>CRC-32 (the one PNG and zip use) of a byte span.</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes) => Crc(bytes);

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
