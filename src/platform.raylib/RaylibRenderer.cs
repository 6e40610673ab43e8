using System.Numerics;
using Raylib_cs;
using PColor = PictureCards.Platform.Color;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace PictureCards.Platform.Raylib;

/// <summary>
/// Draws the scene into the window: the canvas letterboxed (uniform scale, centred, calm bars), rounded
/// panels, pictures uploaded once as textures, and text in a Cyrillic font. Must be used on the window's
/// thread, between window start and close; a steady frame allocates no managed memory.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>The bars around the canvas.</summary>
    public static readonly PColor BarColor = PColor.Hex(0x2E3440);
    /// <summary>What the canvas shows where the scene draws nothing.</summary>
    public static readonly PColor CanvasColor = PColor.Hex(0xFFFFFF);

    private const float LetterSpacing = 0.02f;
    private const float LineHeight = 1.2f;
    private const float BorderWidth = 4f;

    private static int _generations;

    private readonly IAppLog _log;
    private readonly int _generation;
    private readonly Font[] _fonts;
    private readonly bool _ownFonts;
    private readonly float[][] _advances;
    private readonly TextLayouts _layouts;
    private readonly List<Sprite> _pending = new();
    private readonly List<SpriteTexture> _textures = new();
    private Letterbox _box;
    private string? _capturePath;

    public RaylibRenderer(string fontPath, IAppLog log, FontAtlases? prepared = null)
    {
        _log = log;
        _generation = Interlocked.Increment(ref _generations);
        _fonts = FontAtlases.Upload(prepared ?? FontAtlases.Rasterize(fontPath, log), fontPath, log, out _ownFonts);
        _advances = new float[_fonts.Length][];
        for (var i = 0; i < _fonts.Length; i++) _advances[i] = AdvanceTable(_fonts[i]);
        _layouts = new TextLayouts(Advance);
    }

    /// <summary>Current placement of the canvas in the window (as of the last drawn frame).</summary>
    public Letterbox Box => _box;

    /// <summary>True when a sprite drawn in the last frame was still decoding and has since become ready (or failed).</summary>
    public bool PendingSpritesSettled()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var s = _pending[i];
            if (s.IsReady || s.HasFailed) return true;
        }
        return false;
    }

    /// <summary>True while a sprite drawn in the last frame has no pixels yet.</summary>
    public bool HasPendingSprites => _pending.Count > 0;

    /// <summary>Saves the next drawn frame as a PNG at that path (before it is shown); the result is in <see cref="LastCapture"/>.</summary>
    public void CaptureNextFrame(string path) => _capturePath = path;

    /// <summary>Path of the last saved frame, or null while none was saved.</summary>
    public string? LastCapture { get; private set; }

    /// <summary>Measures the letterbox from the current window size and starts the frame.</summary>
    public void Begin()
    {
        _box = Letterbox.For(RL.GetScreenWidth(), RL.GetScreenHeight());
        _pending.Clear();
        RL.BeginDrawing();
        RL.ClearBackground(ToR(BarColor));
        var cam = new Camera2D { Offset = new Vector2(_box.OffsetX, _box.OffsetY), Target = Vector2.Zero, Rotation = 0, Zoom = _box.Scale };
        RL.BeginMode2D(cam);
        // The scissor keeps things animating past the canvas edge off the bars.
        RL.BeginScissorMode((int)MathF.Floor(_box.OffsetX), (int)MathF.Floor(_box.OffsetY), (int)MathF.Ceiling(_box.Width), (int)MathF.Ceiling(_box.Height));
        RL.DrawRectangleRec(new Rectangle(0, 0, Canvas.Width, Canvas.Height), ToR(CanvasColor));
    }

    /// <summary>Ends the frame and shows it (swapping buffers also polls input).</summary>
    public void End()
    {
        RL.EndScissorMode();
        RL.EndMode2D();
        if (_capturePath is { } path)
        {
            _capturePath = null;
            SaveScreen(path);
        }
        RL.EndDrawing();
    }

    private void SaveScreen(string path)
    {
        try
        {
            Rlgl.DrawRenderBatchActive();
            var img = RL.LoadImageFromScreen();
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (RL.ExportImage(img, Path.GetFullPath(path))) LastCapture = path;
                else _log.Error($"screenshot not written to {path}");
            }
            finally { RL.UnloadImage(img); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Error($"screenshot not written to {path}: {e.Message}");
        }
    }

    public void DrawRect(RectF rect, PColor color, float roundness, float rotationZ, PColor? border)
    {
        if (color.A == 0 && border is not { A: > 0 }) return;
        var r = new Rectangle(rect.X, rect.Y, rect.W, rect.H);
        var rotated = rotationZ != 0;
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(rect.X + rect.W / 2, rect.Y + rect.H / 2, 0);
            Rlgl.Rotatef(rotationZ, 0, 0, 1);
            r = new Rectangle(-rect.W / 2, -rect.H / 2, rect.W, rect.H);
        }
        var round = Math.Clamp(roundness, 0f, 1f);
        if (color.A > 0)
        {
            if (round <= 0) RL.DrawRectangleRec(r, ToR(color));
            else RL.DrawRectangleRounded(r, round, Segments(r, round), ToR(color));
        }
        if (border is { A: > 0 } b && r.Width > 2 * BorderWidth && r.Height > 2 * BorderWidth)
        {
            // The outline is drawn outside its rectangle, so inset it to stay within the panel.
            var inner = new Rectangle(r.X + BorderWidth, r.Y + BorderWidth, r.Width - 2 * BorderWidth, r.Height - 2 * BorderWidth);
            var innerRound = round <= 0 ? 0 : Math.Clamp(round * MathF.Min(r.Width, r.Height) / MathF.Min(inner.Width, inner.Height) - 0.02f, 0f, 1f);
            RL.DrawRectangleRoundedLinesEx(inner, innerRound, Segments(inner, innerRound), BorderWidth, ToR(b));
        }
        if (rotated) Rlgl.PopMatrix();
    }

    private int Segments(Rectangle r, float roundness)
    {
        // Enough segments that a corner looks round at its size on screen.
        var radiusPx = roundness * MathF.Min(r.Width, r.Height) / 2 * _box.Scale;
        return Math.Clamp((int)(radiusPx / 3), 4, 32);
    }

    public void DrawSprite(Sprite sprite, RectF rect, float fill, FillMethod method, PColor tint, float rotationZ, bool stretch)
    {
        if (fill <= 0 || tint.A == 0) return;
        if (!TryTexture(sprite, out var tex)) return;
        fill = MathF.Min(fill, 1f);

        float iw = tex.Width, ih = tex.Height;
        var dw = rect.W;
        var dh = rect.H;
        if (!stretch)
        {
            var s = MathF.Min(rect.W / iw, rect.H / ih);
            dw = iw * s;
            dh = ih * s;
        }
        // Picture box relative to the rectangle's centre, so rotation turns about the centre.
        var x0 = -dw / 2;
        var y0 = -dh / 2;
        Rectangle src, dst;
        if (method == FillMethod.Horizontal)
        {
            src = new Rectangle(0, 0, iw * fill, ih);
            dst = new Rectangle(x0, y0, dw * fill, dh);
        }
        else
        {
            src = new Rectangle(0, ih * (1 - fill), iw, ih * fill);
            dst = new Rectangle(x0, y0 + dh * (1 - fill), dw, dh * fill);
        }

        Rlgl.PushMatrix();
        Rlgl.Translatef(rect.X + rect.W / 2, rect.Y + rect.H / 2, 0);
        if (rotationZ != 0) Rlgl.Rotatef(rotationZ, 0, 0, 1);
        RL.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, ToR(tint));
        Rlgl.PopMatrix();
    }

    private sealed class SpriteTexture
    {
        public Texture2D Texture;
        public int Generation;
        public bool Broken;
    }

    private bool TryTexture(Sprite sprite, out Texture2D tex)
    {
        tex = default;
        if (sprite.BackendHandle is SpriteTexture st && st.Generation == _generation)
        {
            tex = st.Texture;
            return !st.Broken;
        }
        if (sprite.HasFailed) return false;
        if (!sprite.TryGetImage(out var img))
        {
            if (!sprite.HasFailed) _pending.Add(sprite);
            return false;
        }
        st = new SpriteTexture { Generation = _generation };
        sprite.BackendHandle = st;
        // Only whole, sane pixel buffers go to the graphics library.
        if (img.Width <= 0 || img.Height <= 0 || img.Width > 8192 || img.Height > 8192 || img.Rgba.Length != img.Width * img.Height * 4)
        {
            st.Broken = true;
            _log.Error(img.Rgba.Length == 0
                ? $"picture {sprite.Name} has no pixels left to upload (released by an earlier window)"
                : $"picture {sprite.Name} has a broken pixel buffer ({img.Width}x{img.Height}, {img.Rgba.Length} bytes); not drawn");
            return false;
        }
        fixed (byte* p = img.Rgba)
        {
            var image = new Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            st.Texture = RL.LoadTextureFromImage(image);
        }
        if (st.Texture.Id == 0)
        {
            st.Broken = true;
            _log.Error($"picture {sprite.Name} could not be uploaded");
            return false;
        }
        // Pictures are mostly shown smaller than they are: mipmaps keep them smooth.
        RL.GenTextureMipmaps(ref st.Texture);
        RL.SetTextureFilter(st.Texture, TextureFilter.Trilinear);
        RL.SetTextureWrap(st.Texture, TextureWrap.Clamp);
        _textures.Add(st);
        sprite.ReleasePixels();
        tex = st.Texture;
        return true;
    }

    public void DrawText(string text, RectF rect, float size, PColor color, TextAlign align, bool wrap)
    {
        if (size <= 0.5f || color.A == 0 || string.IsNullOrEmpty(text)) return;
        var font = PickFont(size * _box.Scale);
        var layout = _layouts.Get(text, size, rect.W, wrap, font);
        var lineH = size * LineHeight;
        var total = size + (layout.LineCount - 1) * lineH;
        var y = rect.Y + (rect.H - total) / 2;
        var spacing = size * LetterSpacing;
        var f = _fonts[font];
        var tint = ToR(color);
        fixed (int* cps = layout.Codepoints)
        {
            for (var i = 0; i < layout.LineCount; i++, y += lineH)
            {
                var n = layout.LineLength[i];
                if (n == 0) continue;
                var w = layout.LineWidth[i];
                var x = align switch
                {
                    TextAlign.Left => rect.X,
                    TextAlign.Right => rect.X + rect.W - w,
                    _ => rect.X + (rect.W - w) / 2,
                };
                RL.DrawTextCodepoints(f, cps + layout.LineStart[i], n, Snap(x, y), size, spacing, tint);
            }
        }
    }

    /// <summary>Number of cached text layouts (for tests of the cache bound).</summary>
    internal int CachedLayouts => _layouts.Count;

    // Glyphs look sharpest when they start on a whole window pixel.
    private Vector2 Snap(float x, float y) =>
        new((MathF.Round(x * _box.Scale + _box.OffsetX) - _box.OffsetX) / _box.Scale,
            (MathF.Round(y * _box.Scale + _box.OffsetY) - _box.OffsetY) / _box.Scale);

    private int PickFont(float pixelSize)
    {
        for (var i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i].BaseSize >= pixelSize) return i;
        }
        return _fonts.Length - 1;
    }

    private float Advance(int font, int cp, float size)
    {
        var f = _fonts[font];
        var table = _advances[font];
        float adv;
        if (cp >= 0 && cp < table.Length && table[cp] >= 0) adv = table[cp];
        else
        {
            var gi = RL.GetGlyphIndex(f, cp);
            adv = f.Glyphs[gi].AdvanceX != 0 ? f.Glyphs[gi].AdvanceX : f.Recs[gi].Width;
        }
        return adv * size / f.BaseSize + size * LetterSpacing;
    }

    private static float[] AdvanceTable(Font f)
    {
        var table = new float[0x460];
        Array.Fill(table, -1f);
        for (var i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            if (g.Value >= 0 && g.Value < table.Length) table[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width;
        }
        return table;
    }

    private static RColor ToR(PColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Frees the textures and fonts; call before the window closes.</summary>
    public void Dispose()
    {
        foreach (var st in _textures) if (!st.Broken && st.Texture.Id != 0) RL.UnloadTexture(st.Texture);
        _textures.Clear();
        if (_ownFonts) foreach (var f in _fonts) RL.UnloadFont(f);
    }
}
