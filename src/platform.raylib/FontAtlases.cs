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
        // One size per thread: the large atlas is most of the work.
        Parallel.For(0, AtlasSizes.Length, i =>
        {
            fixed (byte* d = data)
            fixed (int* c = cps)
            {
                var glyphs = RL.LoadFontData(d, data.Length, AtlasSizes[i], c, cps.Length, FontType.Default);
                if (glyphs == null) { failed = true; return; }
                Rectangle* recs = null;
                var atlas = RL.GenImageFontAtlas(glyphs, &recs, cps.Length, AtlasSizes[i], GlyphPadding, 0);
                // Mipmaps made here, on the CPU, cost a fraction of what the software GL takes for them.
                RL.ImageMipmaps(&atlas);
                sizes[i] = new Atlas { Size = AtlasSizes[i], Glyphs = glyphs, Recs = recs, Image = atlas, Count = cps.Length };
            }
        });
        if (failed)
        {
            log.Error($"font {path} could not be loaded; texts show in the built-in font without Cyrillic");
            foreach (var a in sizes) if (a.Glyphs != null) Free(a);
            return null;
        }
        return new FontAtlases(sizes);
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
            fonts[i] = new Font
            {
                BaseSize = a.Size, GlyphCount = a.Count, GlyphPadding = GlyphPadding, Glyphs = a.Glyphs, Recs = a.Recs,
                Texture = RL.LoadTextureFromImage(a.Image),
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
}
