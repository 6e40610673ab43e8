/*
 * Decodes a screenshot once, in the constructor, then answers pixel queries from the RGBA bytes
 * kept in memory, with colour comparisons that tolerate small differences.
 */
using PictureCards.Platform;

namespace PictureCards.Tests.Window;

/// <summary>Reads pixels of a screenshot.</summary>
internal sealed class Png
{
    private readonly DecodedImage _img;
    public Png(string path) => _img = PngDecoder.Decode(File.ReadAllBytes(path));
    public int Width => _img.Width;
    public int Height => _img.Height;

    public Color At(int x, int y)
    {
        // Four bytes a pixel, row after row: at width 10, (3, 2) starts at (2 * 10 + 3) * 4 = 92.
        var i = (y * _img.Width + x) * 4;
        return new Color(_img.Rgba[i], _img.Rgba[i + 1], _img.Rgba[i + 2], _img.Rgba[i + 3]);
    }

    /// <summary>
    /// Channels are judged one by one and alpha is ignored: at 12, 100 against 112 passes, against
    /// 113 fails.
    /// </summary>
    public static bool Near(Color a, Color b, int tolerance = 12) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public static int Brightness(Color c) => c.R + c.G + c.B;

    /// <summary>How many pixels of two screenshots of one size are not <see cref="Near"/> each other.</summary>
    public static int Differing(Png a, Png b, int tolerance)
    {
        var n = 0;
        for (var y = 0; y < a.Height; y++)
        for (var x = 0; x < a.Width; x++)
            if (!Near(a.At(x, y), b.At(x, y), tolerance)) n++;
        return n;
    }
}
