using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PictureCards.Platform.Raylib;

/// <summary>
/// The font's glyphs rasterised at every atlas size: CPU work only, so it can run on any thread while the
/// window comes up; <see cref="Upload"/> turns them into fonts on the window's thread.
/// </summary>
public sealed unsafe class FontAtlases
{
    // Sizes the font is rasterised at; text picks the smallest that is at least as big as it shows.
    private static readonly int[] AtlasSizes = { 44, 112 };
    private const int GlyphPadding = 4;

    private struct Atlas
    {
        public int Size;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Image;
        public int Count;
    }

    private readonly Atlas[] _sizes;

    private FontAtlases(Atlas[] sizes) => _sizes = sizes;

    /// <summary>The code points the font is loaded with: ASCII, Russian and the punctuation the texts use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 0x400; c <= 0x45F; c++) list.Add(c);
        list.AddRange(new[] { 0xA0, 0xAB, 0xBB, 0xB0, 0xD7, 0xA9, 0x2013, 0x2014, 0x2026, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2116 });
        return list.ToArray();
    }

    /// <summary>Rasterises the font file; null (after one log line) when the file is missing or unreadable.</summary>
    public static FontAtlases? Rasterize(string path, IAppLog log)
    {
        if (!File.Exists(path))
        {
            log.Error($"font {path} not found; texts show in the built-in font without Cyrillic");
            return null;
        }
        var data = File.ReadAllBytes(path);
        var cps = Codepoints();
        var sizes = new Atlas[AtlasSizes.Length];
        var failed = false;
        // One size per thread: the large atlas is most of the work. (Plain tasks: the parallel loop's
        // library would be loaded and compiled for two items.)
        var others = new Task[AtlasSizes.Length - 1];
        for (var k = 1; k < AtlasSizes.Length; k++)
        {
            var size = k;
            others[k - 1] = Task.Run(() => RasterizeSize(size));
        }
        RasterizeSize(0);
        Task.WaitAll(others);

        void RasterizeSize(int i)
        {
            fixed (byte* d = data)
            fixed (int* c = cps)
            {
                var glyphs = RL.LoadFontData(d, data.Length, AtlasSizes[i], c, cps.Length, FontType.Default);
                if (glyphs == null) { failed = true; return; }
                var atlas = Pack(glyphs, cps.Length, out var recs);
                // Text is drawn from the atlas only: each glyph's own bitmap (a megabyte at the large size) goes.
                for (var g = 0; g < cps.Length; g++)
                {
                    RL.MemFree(glyphs[g].Image.Data);
                    glyphs[g].Image.Data = null;
                }
                // Mipmaps made here, on the CPU, cost a fraction of what the software GL takes for them.
                RL.ImageMipmaps(&atlas);
                sizes[i] = new Atlas { Size = AtlasSizes[i], Glyphs = glyphs, Recs = recs, Image = atlas, Count = cps.Length };
            }
        }
        if (failed)
        {
            log.Error($"font {path} could not be loaded; texts show in the built-in font without Cyrillic");
            foreach (var a in sizes) if (a.Glyphs != null) Free(a);
            return null;
        }
        return new FontAtlases(sizes);
    }

    /// <summary>
    /// The glyphs packed in rows into an atlas of just the size they need. (raylib's own atlas is a power of
    /// two on each side and was two-thirds empty: 5.3 MiB with mipmaps for the large size instead of 2.)
    /// One byte a pixel, the glyph's coverage: the texture reads it as the alpha of white (see
    /// <see cref="CoverageAsAlpha"/>), half of what raylib's own white-and-alpha atlas takes.
    /// <paramref name="recs"/> is made with raylib's allocator, like the font's own, so unloading the font frees it.
    /// </summary>
    internal static Image Pack(GlyphInfo* glyphs, int count, out Rectangle* recs)
    {
        // Tallest first, so each row's height is set by its first glyph and rows waste little.
        var order = new int[count];
        for (var i = 0; i < count; i++) order[i] = i;
        Array.Sort(order, (a, b) => glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height));
        var (width, height) = (0, 0);
        long best = long.MaxValue;
        for (var w = 128; w <= 4096; w += 32)
        {
            var h = RowsHeight(glyphs, order, w, null);
            if (h < 0) continue;
            if ((long)w * h < best) { best = (long)w * h; (width, height) = (w, h); }
        }
        var placed = new (int X, int Y)[count];
        RowsHeight(glyphs, order, width, placed);

        // Zeroed by the allocator: no coverage between the glyphs.
        var data = (byte*)RL.MemAlloc((uint)(width * height));
        recs = (Rectangle*)RL.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (var g = 0; g < count; g++)
        {
            var img = glyphs[g].Image;
            int x0 = placed[g].X + GlyphPadding, y0 = placed[g].Y + GlyphPadding;
            recs[g] = new Rectangle(x0, y0, img.Width, img.Height);
            // The glyph's bitmap is one byte a pixel (its coverage).
            var src = (byte*)img.Data;
            if (src == null) continue;
            for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
                data[(y0 + y) * width + x0 + x] = src[y * img.Width + x];
        }
        return new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
    }

    /// <summary>Lays the glyphs out in rows of <paramref name="width"/>; the total height, or -1 when a glyph is wider than a row.</summary>
    private static int RowsHeight(GlyphInfo* glyphs, int[] order, int width, (int X, int Y)[]? placed)
    {
        int x = 0, y = 0, row = 0;
        foreach (var g in order)
        {
            var w = glyphs[g].Image.Width + 2 * GlyphPadding;
            var h = glyphs[g].Image.Height + 2 * GlyphPadding;
            if (w > width) return -1;
            if (x + w > width) { y += row; x = 0; row = 0; }
            if (placed != null) placed[g] = (x, y);
            x += w;
            row = Math.Max(row, h);
        }
        return y + row;
    }

    private static void Free(Atlas s)
    {
        RL.UnloadFontData(s.Glyphs, s.Count);
        RL.MemFree(s.Recs);
        RL.UnloadImage(s.Image);
    }

    /// <summary>
    /// The fonts, smallest first, with their atlases uploaded as textures (window thread only); raylib's
    /// built-in font when there are no atlases or they would not upload. <paramref name="own"/> says whether
    /// the caller must unload them.
    /// </summary>
    public static Font[] Upload(FontAtlases? prepared, string path, IAppLog log, out bool own)
    {
        own = false;
        if (prepared == null) return new[] { RL.GetFontDefault() };
        var fonts = new Font[prepared._sizes.Length];
        for (var i = 0; i < fonts.Length; i++)
        {
            var a = prepared._sizes[i];
            var texture = RL.LoadTextureFromImage(a.Image);
            if (texture.Id != 0 && !CoverageAsAlpha(texture.Id))
            {
                // A GL that cannot read one channel as alpha gets the atlas as white and alpha, twice the size.
                RL.UnloadTexture(texture);
                log.Info($"font {path}: the atlas is uploaded as white and alpha (the GL did not take the one-channel form)");
                RL.ImageFormat(ref a.Image, PixelFormat.UncompressedGrayAlpha);
                WhiteWithAlpha(a.Image);
                texture = RL.LoadTextureFromImage(a.Image);
            }
            fonts[i] = new Font
            {
                BaseSize = a.Size, GlyphCount = a.Count, GlyphPadding = GlyphPadding, Glyphs = a.Glyphs, Recs = a.Recs,
                Texture = texture,
            };
            RL.UnloadImage(a.Image);
            if (fonts[i].Texture.Id == 0)
            {
                log.Error($"font {path} could not be uploaded; texts show in the built-in font without Cyrillic");
                return new[] { RL.GetFontDefault() };
            }
            // Text is drawn scaled through the letterbox; the atlases' mipmaps keep it smooth when shrunk.
            RL.SetTextureFilter(fonts[i].Texture, TextureFilter.Trilinear);
        }
        own = true;
        return fonts;
    }

    /// <summary>Tests set this to take the path of a GL that does not read one channel as alpha.</summary>
    internal static bool RefuseOneChannelForTests;

    /// <summary>
    /// Makes the bound one-channel texture read as white with that channel as alpha (a texture swizzle, core
    /// since GL 3.3, which the window's context is); false when the system's GL library or its entry points
    /// are not found or the texture does not keep the setting.
    /// </summary>
    private static bool CoverageAsAlpha(uint texture)
    {
        if (RefuseOneChannelForTests || !GlCalls.Available) return false;
        var want = stackalloc int[] { GlCalls.One, GlCalls.One, GlCalls.One, GlCalls.Red };
        var got = stackalloc int[4];
        GlCalls.BindTexture(GlCalls.Texture2D, texture);
        GlCalls.TexParameteriv(GlCalls.Texture2D, GlCalls.TextureSwizzleRgba, want);
        GlCalls.GetTexParameteriv(GlCalls.Texture2D, GlCalls.TextureSwizzleRgba, got);
        GlCalls.BindTexture(GlCalls.Texture2D, 0);
        for (var k = 0; k < 4; k++) if (got[k] != want[k]) return false;
        return true;
    }

    /// <summary>After a conversion from one channel, the grey of every level is the coverage: make it white, the coverage the alpha.</summary>
    internal static void WhiteWithAlpha(Image image)
    {
        var p = (byte*)image.Data;
        int w = image.Width, h = image.Height;
        for (var level = 0; level < image.Mipmaps && w > 0 && h > 0; level++)
        {
            for (var i = 0; i < w * h; i++, p += 2) { p[1] = p[0]; p[0] = 255; }
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
    }
}
