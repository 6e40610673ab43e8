using System.Buffers.Binary;
using System.IO.Compression;

namespace PictureCards.Platform;

/// <summary>
/// A photo a grown-up brings in (PNG or JPEG from their own disk), read as untrusted input: the size is
/// checked from the file's header before a pixel is decoded, a JPEG's EXIF orientation is applied, and
/// the result is cut to a square and scaled down to the card size.
/// </summary>
public static class PictureImport
{
    /// <summary>Largest picture file read at all.</summary>
    public const int MaxFileBytes = 40 * 1024 * 1024;

    /// <summary>Largest side and pixel count of a JPEG decoded (a 48-megapixel phone photo fits; its RGBA is under 200 MB).</summary>
    public const int MaxJpegSide = 12000;
    public const long MaxJpegPixels = 50_000_000;

    /// <summary>Side of a card picture, as the shipped pictures are made.</summary>
    public const int CardSide = 512;

    /// <summary>Decodes a PNG or JPEG upright; <see cref="InvalidDataException"/> with the reason for anything else.</summary>
    public static DecodedImage Decode(byte[] data)
    {
        if (data.Length > MaxFileBytes) throw new InvalidDataException($"file of {data.Length} bytes is too large");
        if (data.Length >= 8 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G') return PngDecoder.Decode(data);
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            var header = Jpeg.ReadHeader(data);
            if (header.Width <= 0 || header.Height <= 0 || header.Width > MaxJpegSide || header.Height > MaxJpegSide || (long)header.Width * header.Height > MaxJpegPixels)
                throw new InvalidDataException($"JPEG size {header.Width}x{header.Height} out of range");
            DecodedImage image;
            try
            {
                var r = StbImageSharp.ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
                if (r.Width != header.Width || r.Height != header.Height || r.Data.Length != (long)r.Width * r.Height * 4)
                    throw new InvalidDataException("JPEG decoded to a size its header does not give");
                image = new DecodedImage(r.Width, r.Height, r.Data);
            }
            catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
            {
                throw new InvalidDataException($"JPEG not decodable ({e.GetType().Name})");
            }
            return Orient(image, header.Orientation);
        }
        throw new InvalidDataException("not a PNG or JPEG file");
    }

    /// <summary>Turns a picture as EXIF orientation 1-8 says it was taken (1 or anything unknown: as it is).</summary>
    public static DecodedImage Orient(DecodedImage src, int orientation)
    {
        if (orientation is < 2 or > 8) return src;
        var (w, h) = (src.Width, src.Height);
        var swap = orientation >= 5;
        var (dw, dh) = swap ? (h, w) : (w, h);
        var dst = new byte[src.Rgba.Length];
        for (var y = 0; y < dh; y++)
            for (var x = 0; x < dw; x++)
            {
                // Where the displayed pixel (x, y) lies in the stored picture.
                var (sx, sy) = orientation switch
                {
                    2 => (w - 1 - x, y),
                    3 => (w - 1 - x, h - 1 - y),
                    4 => (x, h - 1 - y),
                    5 => (y, x),
                    6 => (y, h - 1 - x),
                    7 => (w - 1 - y, h - 1 - x),
                    _ => (w - 1 - y, x), // 8
                };
                Buffer.BlockCopy(src.Rgba, (sy * w + sx) * 4, dst, (y * dw + x) * 4, 4);
            }
        return new DecodedImage(dw, dh, dst);
    }

    /// <summary>
    /// The largest square of the picture, its centre moved by (<paramref name="shiftX"/>, <paramref name="shiftY"/>)
    /// as a fraction of the room there is to move (-1 to 1; 0 is the centre), scaled down to <paramref name="side"/>.
    /// </summary>
    public static DecodedImage CropSquare(DecodedImage src, float shiftX, float shiftY, int side = CardSide)
    {
        var s = Math.Min(src.Width, src.Height);
        var (x0, y0) = SquareOrigin(src.Width, src.Height, shiftX, shiftY);
        var outSide = Math.Min(side, s);
        var dst = new byte[outSide * outSide * 4];
        // Area averaging: each output pixel is the mean of the source pixels it covers, so a big photo
        // does not turn to grit when it shrinks eight times.
        var scale = (double)s / outSide;
        for (var oy = 0; oy < outSide; oy++)
        {
            var sy0 = y0 + (int)(oy * scale);
            var sy1 = Math.Max(sy0 + 1, y0 + (int)((oy + 1) * scale));
            for (var ox = 0; ox < outSide; ox++)
            {
                var sx0 = x0 + (int)(ox * scale);
                var sx1 = Math.Max(sx0 + 1, x0 + (int)((ox + 1) * scale));
                long r = 0, g = 0, b = 0, a = 0, n = 0;
                for (var y = sy0; y < sy1; y++)
                {
                    var row = y * src.Width;
                    for (var x = sx0; x < sx1; x++)
                    {
                        var i = (row + x) * 4;
                        var alpha = src.Rgba[i + 3];
                        r += src.Rgba[i] * alpha; g += src.Rgba[i + 1] * alpha; b += src.Rgba[i + 2] * alpha; a += alpha; n++;
                    }
                }
                var o = (oy * outSide + ox) * 4;
                if (a > 0)
                {
                    dst[o] = (byte)(r / a); dst[o + 1] = (byte)(g / a); dst[o + 2] = (byte)(b / a);
                }
                dst[o + 3] = (byte)(a / n);
            }
        }
        return new DecodedImage(outSide, outSide, dst);
    }

    /// <summary>Top-left corner of the crop square in the source, for a shift of -1 to 1 along each axis.</summary>
    public static (int X, int Y) SquareOrigin(int width, int height, float shiftX, float shiftY)
    {
        var s = Math.Min(width, height);
        var roomX = width - s;
        var roomY = height - s;
        var x = (int)Math.Round(roomX / 2.0 * (1 + Math.Clamp(float.IsFinite(shiftX) ? shiftX : 0, -1, 1)));
        var y = (int)Math.Round(roomY / 2.0 * (1 + Math.Clamp(float.IsFinite(shiftY) ? shiftY : 0, -1, 1)));
        return (Math.Clamp(x, 0, roomX), Math.Clamp(y, 0, roomY));
    }

    /// <summary>A scaled-down copy for a preview, its longer side at most <paramref name="maxSide"/>.</summary>
    public static DecodedImage Preview(DecodedImage src, int maxSide)
    {
        var k = Math.Max(1, (int)Math.Ceiling(Math.Max(src.Width, src.Height) / (double)maxSide));
        if (k == 1) return src;
        var (w, h) = (Math.Max(1, src.Width / k), Math.Max(1, src.Height / k));
        var dst = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                Buffer.BlockCopy(src.Rgba, ((y * k) * src.Width + x * k) * 4, dst, (y * w + x) * 4, 4);
        return new DecodedImage(w, h, dst);
    }
}

/// <summary>The little of a JPEG that is read before decoding: its frame size and its EXIF orientation.</summary>
public static class Jpeg
{
    public readonly record struct Header(int Width, int Height, int Orientation);

    /// <summary>Walks the markers up to the frame header; every length is checked against the file.</summary>
    public static Header ReadHeader(byte[] d)
    {
        if (d.Length < 4 || d[0] != 0xFF || d[1] != 0xD8) throw new InvalidDataException("not a JPEG file");
        var pos = 2;
        var orientation = 1;
        // A file has a few dozen segments at most; a bound keeps a hostile one from walking for long.
        for (var segments = 0; segments < 4096 && pos + 4 <= d.Length; segments++)
        {
            if (d[pos] != 0xFF) throw new InvalidDataException("JPEG marker expected");
            var marker = d[pos + 1];
            if (marker == 0xFF) { pos++; continue; } // fill byte
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7)) { pos += 2; continue; }
            if (marker is 0xD9 or 0xDA) break; // end, or scan data before any frame header
            var length = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(pos + 2));
            if (length < 2 || pos + 2 + length > d.Length) throw new InvalidDataException("JPEG segment out of range");
            var body = d.AsSpan(pos + 4, length - 2);
            if (marker == 0xE1 && body.Length >= 6 && body[..6].SequenceEqual("Exif\0\0"u8)) orientation = ExifOrientation(body[6..]);
            // Start-of-frame markers: C0-CF except DHT (C4), JPG (C8) and DAC (CC).
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (body.Length < 6) throw new InvalidDataException("JPEG frame header too short");
                return new Header(BinaryPrimitives.ReadUInt16BigEndian(body[3..]), BinaryPrimitives.ReadUInt16BigEndian(body[1..]), orientation);
            }
            pos += 2 + length;
        }
        throw new InvalidDataException("JPEG without a frame header");
    }

    /// <summary>The orientation tag (0x0112) of the first image directory of a TIFF block; 1 when there is none or it is unreadable.</summary>
    public static int ExifOrientation(ReadOnlySpan<byte> tiff)
    {
        if (tiff.Length < 8) return 1;
        bool little;
        if (tiff[0] == 'I' && tiff[1] == 'I') little = true;
        else if (tiff[0] == 'M' && tiff[1] == 'M') little = false;
        else return 1;
        ushort U16(ReadOnlySpan<byte> s) => little ? BinaryPrimitives.ReadUInt16LittleEndian(s) : BinaryPrimitives.ReadUInt16BigEndian(s);
        uint U32(ReadOnlySpan<byte> s) => little ? BinaryPrimitives.ReadUInt32LittleEndian(s) : BinaryPrimitives.ReadUInt32BigEndian(s);
        if (U16(tiff[2..]) != 42) return 1;
        var ifd = U32(tiff[4..]);
        if (ifd < 8 || ifd + 2 > tiff.Length) return 1;
        var count = U16(tiff[(int)ifd..]);
        for (var i = 0; i < count; i++)
        {
            var at = (int)ifd + 2 + i * 12;
            if (at + 12 > tiff.Length) return 1;
            if (U16(tiff[at..]) != 0x0112) continue;
            if (U16(tiff[(at + 2)..]) != 3 || U32(tiff[(at + 4)..]) != 1) return 1; // SHORT, one value
            var v = U16(tiff[(at + 8)..]);
            return v is >= 1 and <= 8 ? v : 1;
        }
        return 1;
    }
}

/// <summary>Writes RGBA pixels as a PNG (8-bit RGBA, each row filtered by its left neighbour, deflated).</summary>
public static class PngEncoder
{
    public static byte[] Encode(DecodedImage image)
    {
        var (w, h) = (image.Width, image.Height);
        if (w <= 0 || h <= 0 || image.Rgba.Length != (long)w * h * 4) throw new ArgumentException("pixels do not match the size");
        var raw = new byte[h * (w * 4 + 1)];
        for (var y = 0; y < h; y++)
        {
            var o = y * (w * 4 + 1);
            raw[o] = 1; // Sub
            var src = y * w * 4;
            for (var i = 0; i < w * 4; i++)
                raw[o + 1 + i] = (byte)(image.Rgba[src + i] - (i >= 4 ? image.Rgba[src + i - 4] : 0));
        }
        using var z = new MemoryStream();
        using (var deflate = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(raw);
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(png, "IHDR"u8, ihdr);
        Chunk(png, "IDAT"u8, z.ToArray());
        Chunk(png, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    private static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typed = new byte[4 + body.Length];
        type.CopyTo(typed);
        body.CopyTo(typed.AsSpan(4));
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, PngDecoder.Crc32(typed));
        s.Write(len);
    }
}
