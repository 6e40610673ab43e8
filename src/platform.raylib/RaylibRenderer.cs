using System.Numerics;
using Raylib_cs;
using PColor = PictureCards.Platform.Color;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace PictureCards.Platform.Raylib;

/// <summary>
/// Draws the scene into the window: the canvas letterboxed (uniform scale, centred, calm bars), rounded
/// panels, pictures as textures, and text in a Cyrillic font. Must be used on the window's thread,
/// between window start and close; a steady frame allocates no managed memory.
///
/// Under a software renderer the cost of a frame is the pixels it fills, so the frame's draw calls are
/// recorded first and compared with the last frame's: the leading part that has not changed (the page,
/// the tiles, the card frame) is kept drawn in a texture and copied in one pass, and only what follows it
/// is drawn again. A picture gets a texture for each size it shows at (the small picture beside the card
/// and the same picture on the card are two), made off the loop (decoded once straight into the graphics
/// library's memory, scaled, mipmapped on the CPU) and uploaded within a time budget per frame; a picture
/// that has left the screen before its turn is not made, nor uploaded. A texture is released once its size
/// has been off screen for a moment (or sooner, when the off-screen ones fill their budget): a card's large
/// picture goes soon after the child pages on while its small one stays, a category's pictures go soon after
/// the child leaves it, and all come back from the picture's source when shown again.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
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
    private readonly List<SpriteTexture> _textures = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<SpriteTexture> _prepared = new();
    private readonly DrawList _frame = new(), _last = new();
    private Letterbox _box;
    private string? _capturePath;
    private long _frameNo;
    private long _frameStarted;
    private int _pendingInFrame;

    // The unchanged leading part of the picture, drawn at window size; _cachedCount commands of _last are in it.
    private RenderTexture2D _cache;
    private int _cachedCount;
    private long _lastDrawnAt;

    /// <summary>
    /// How long the kept texture outlives the last drawn frame. It only pays while frames are drawn (an
    /// animation over a still page); a screen that sits still draws nothing, and a window's worth of
    /// pixels (3.5 MiB at 1280×720) is better given back. The next change draws it once again.
    /// </summary>
    public const double KeptFrameIdleSeconds = 1.0;
    private static readonly long KeptFrameIdleTicks = (long)(KeptFrameIdleSeconds * System.Diagnostics.Stopwatch.Frequency);

    /// <summary>True while the kept texture is held (for tests and the benchmark).</summary>
    public bool HoldsKeptFrame => _cache.Id != 0;

    /// <summary>
    /// Texture memory kept for pictures while they are off screen, most recently shown first, so that
    /// paging back and forth stays instant: the last card or two (four pictures at 512 px), or a hundred small ones.
    /// </summary>
    public const long OffscreenBudgetBytes = 6L * 1024 * 1024;
    /// <summary>How long a picture's texture outlives its last frame on screen: long enough for paging back and forth, short enough that a left screen's pictures go.</summary>
    public const double OffscreenSeconds = 1.5;
    private static readonly long OffscreenTicks = (long)(OffscreenSeconds * System.Diagnostics.Stopwatch.Frequency);
    private long _lastSweep;

    /// <summary>The clock that off-screen time is measured on, in stopwatch ticks (tests set their own).</summary>
    internal Func<long> Ticks { get; set; } = System.Diagnostics.Stopwatch.GetTimestamp;
    /// <summary>Upload time a frame may spend before the rest waits for the next frame.</summary>
    private const double UploadBudgetSeconds = 0.008;
    /// <summary>The smallest and largest texture sides made for a picture.</summary>
    private const int MinSide = 32, MaxSide = 4096;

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

    /// <summary>True when a picture the last frame waited for is ready to upload (or failed): the frame should be drawn again.</summary>
    public bool PendingSpritesSettled() => !_prepared.IsEmpty || (_pendingInFrame > 0 && !_dropped.IsEmpty);

    /// <summary>True while a picture drawn in the last frame had no texture yet.</summary>
    public bool HasPendingSprites => _pendingInFrame > 0;

    /// <summary>Pictures held as textures now (for tests and the benchmark).</summary>
    public int ResidentTextures
    {
        get
        {
            var n = 0;
            foreach (var st in _textures) n += System.Numerics.BitOperations.PopCount((uint)st.Held);
            return n;
        }
    }

    /// <summary>Pictures waiting to be prepared, being prepared, and prepared but not uploaded yet (for tests and the benchmark).</summary>
    public (int Queued, int Preparing, int Prepared) PictureQueue => (_toPrepare.Count, Volatile.Read(ref _preparing), _prepared.Count);

    /// <summary>Draw calls of the last frame that were copied from the kept texture instead of drawn (for tests and the benchmark).</summary>
    public int CachedCommands => _cachedCount;

    /// <summary>Saves the next drawn frame as a PNG at that path (before it is shown); the result is in <see cref="LastCapture"/>.</summary>
    public void CaptureNextFrame(string path) => _capturePath = path;

    /// <summary>Path of the last saved frame, or null while none was saved.</summary>
    public string? LastCapture { get; private set; }

    /// <summary>
    /// Draws a little of everything a frame draws (panels, an outline, text in every font, a mipmapped
    /// picture) into the window's back buffer without showing it, while the window waits for the scene:
    /// the first real frame then finds the drawing code compiled, this program's and the software
    /// renderer's alike (it compiles its shaders on first use), and reaches the screen sooner.
    /// The next frame clears what this leaves behind.
    /// </summary>
    public void WarmUp()
    {
        Begin();
        DrawRect(new RectF(0, 0, 400, 300), PColor.Hex(0xFFF6E5), 0.2f, 0, PColor.Hex(0xFFFFFF));
        DrawRect(new RectF(20, 20, 100, 50), new PColor(255, 255, 255, 170), 0, 0, null);
        DrawText("Аа Яя 12", new RectF(0, 0, 400, 60), 20, PColor.Hex(0x3B3355), TextAlign.Center, false);
        DrawText("Аа Яя 12", new RectF(0, 60, 400, 120), 110, PColor.Hex(0x3B3355), TextAlign.Left, true);
        var pixels = (byte*)RL.MemAlloc(8 * 8 * 4);
        for (var i = 0; i < 8 * 8 * 4; i++) pixels[i] = 200;
        var image = new Image { Data = pixels, Width = 8, Height = 8, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        RL.ImageMipmaps(&image);
        var tex = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(tex, TextureFilter.Trilinear);
        BeginCanvas();
        Issue(0, _frame.Count, out _);
        if (tex.Id != 0) RL.DrawTexturePro(tex, new Rectangle(0, 0, 8, 8), new Rectangle(200, 100, 120, 120), Vector2.Zero, 0, RColor.White);
        EndCanvas();
        Rlgl.DrawRenderBatchActive();
        if (tex.Id != 0) RL.UnloadTexture(tex);
        _frame.Begin(); // nothing of it counts as the last frame
    }

    /// <summary>Measures the letterbox from the current window size and starts recording the frame.</summary>
    public void Begin()
    {
        var box = Letterbox.For(RL.GetScreenWidth(), RL.GetScreenHeight());
        if (box != _box) DropCache();
        _box = box;
        _frameNo++;
        _frameStarted = Ticks();
        _frame.Begin();
    }

    /// <summary>Draws the recorded frame, reusing the kept part of the last one, and shows it (swapping buffers also polls input).</summary>
    public void End()
    {
        UploadPrepared();
        _pendingInFrame = 0;
        var count = _frame.Count;
        var same = _frame.CommonPrefix(_last);
        // The kept texture is good for as much of it as is still the same; when more has stayed the same
        // since the last frame, it is drawn again to take that in (once per change).
        if (_cachedCount > same) _cachedCount = 0;
        if (same > _cachedCount) RedrawCache(same);

        RL.BeginDrawing();
        if (_cachedCount > 0)
        {
            // The kept part covers the whole window, bars included: one straight copy of its pixels, no
            // clear and no shading needed. It is drawn top row first, as the window's own buffer is laid
            // out, hence the turned source rows here: the window's buffer counts its rows from the top, so
            // to the renderer the two cancel and the copy is a plain one (a software renderer copies the
            // bytes instead of compiling a program of its own to turn the picture at every start).
            const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
            const int ColorBufferBit = 0x4000;
            int cw = _cache.Texture.Width, ch = _cache.Texture.Height;
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(ReadFramebuffer, _cache.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            BlitFramebuffer(0, ch, cw, 0, 0, 0, cw, ch, ColorBufferBit);
            Rlgl.BindFramebuffer(Framebuffer, 0);
            BeginCanvas();
            Issue(_cachedCount, count, out _);
        }
        else
        {
            BeginCanvas();
            Issue(ClearCanvas(), count, out _);
        }
        EndCanvas();
        if (_capturePath is { } path)
        {
            _capturePath = null;
            SaveScreen(path);
        }
        RL.EndDrawing();
        _last.CopyFrom(_frame);
        _lastDrawnAt = _frameStarted;
        ReleaseOffscreen();
    }

    // The binding's declaration of this call has no parameters; the library's has these.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>Draws commands [0, upTo) of this frame into the kept texture, stopping before a picture that is not uploaded yet.</summary>
    private void RedrawCache(int upTo)
    {
        var w = RL.GetScreenWidth();
        var h = RL.GetScreenHeight();
        if (w <= 0 || h <= 0) return;
        if (_cache.Id == 0 || _cache.Texture.Width != w || _cache.Texture.Height != h)
        {
            if (_cache.Id != 0) RL.UnloadRenderTexture(_cache);
            _cache = LoadColorTarget(w, h);
            if (_cache.Id == 0) { _cachedCount = 0; return; }
        }
        RL.BeginTextureMode(_cache);
        // Top row first (see End): y grows with the rows, and the turned quads must not be culled as back faces.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, 0, h, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableBackfaceCulling();
        _topRowFirst = true;
        BeginCanvas();
        Issue(ClearCanvas(), upTo, out var drawn, stopAtPending: true);
        EndCanvas();
        RL.EndTextureMode();
        _topRowFirst = false;
        Rlgl.EnableBackfaceCulling();
        _cachedCount = drawn;
    }

    // While the kept texture is drawn: its rows run from the top, so a scissor is given as it stands.
    private bool _topRowFirst;

    /// <summary>
    /// A render target with a colour buffer only: flat 2D drawing needs no depth buffer (a window's worth of
    /// memory saved). Its pixels are kept in the order blue, green, red, alpha where the GL lets us choose
    /// (the window's own order), so that a copy to the window needs no conversion.
    /// </summary>
    private static RenderTexture2D LoadColorTarget(int w, int h)
    {
        if (GlCalls.Available && !PlainOrderForTests && LoadColorTarget(w, h, windowOrder: true) is { Id: not 0 } target) return target;
        return LoadColorTarget(w, h, windowOrder: false);
    }

    /// <summary>Tests set this to draw the kept frame in the GL's plain order, as where the order cannot be chosen.</summary>
    internal static bool PlainOrderForTests;

    private static RenderTexture2D LoadColorTarget(int w, int h, bool windowOrder)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        Rlgl.EnableFramebuffer(fbo);
        var tex = Rlgl.LoadTexture(null, windowOrder ? 1 : w, windowOrder ? 1 : h, PixelFormat.UncompressedR8G8B8A8, 1);
        if (windowOrder && tex != 0)
        {
            // An unsized format with the window's order named lets the GL store it in that order.
            GlCalls.BindTexture(GlCalls.Texture2D, tex);
            GlCalls.TexImage2D(GlCalls.Texture2D, 0, GlCalls.Rgba, w, h, 0, GlCalls.Bgra, GlCalls.UnsignedByte, null);
            GlCalls.BindTexture(GlCalls.Texture2D, 0);
        }
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        if (tex != 0 && complete) return target;
        RL.UnloadRenderTexture(target);
        return default;
    }

    private void DropCache()
    {
        _cachedCount = 0;
        if (_cache.Id != 0) RL.UnloadRenderTexture(_cache);
        _cache = default;
    }

    private void BeginCanvas()
    {
        var cam = new Camera2D { Offset = new Vector2(_box.OffsetX, _box.OffsetY), Target = Vector2.Zero, Rotation = 0, Zoom = _box.Scale };
        RL.BeginMode2D(cam);
        // The scissor keeps things animating past the canvas edge off the bars.
        ScissorToCanvas();
    }

    private void ScissorToCanvas()
    {
        int x = (int)MathF.Floor(_box.OffsetX), y = (int)MathF.Floor(_box.OffsetY), w = (int)MathF.Ceiling(_box.Width), h = (int)MathF.Ceiling(_box.Height);
        if (!_topRowFirst)
        {
            RL.BeginScissorMode(x, y, w, h); // counts the rows from the bottom, as the GL does
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
    }

    private static void EndCanvas()
    {
        RL.EndScissorMode();
        RL.EndMode2D();
    }

    /// <summary>
    /// Clears the bars (when there are any) and the canvas: to the colour of the frame's first command when
    /// that is an opaque plain rectangle over the whole canvas (the page), which then needs no drawing.
    /// Returns the first command still to draw.
    /// </summary>
    private int ClearCanvas()
    {
        var w = RL.GetScreenWidth();
        var h = RL.GetScreenHeight();
        var canvas = CanvasColor;
        var first = 0;
        if (_frame.Count > 0)
        {
            ref readonly var c = ref _frame[0];
            if (c.Kind == DrawKind.Rect && c.Color.A == 255 && c.Rotation == 0 && c.Value <= 0 && c.Border is not { A: > 0 }
                && c.Rect.X <= 0 && c.Rect.Y <= 0 && c.Rect.X + c.Rect.W >= Canvas.Width && c.Rect.Y + c.Rect.H >= Canvas.Height)
            {
                canvas = c.Color;
                first = 1;
            }
        }
        var barsShow = _box.OffsetX >= 0.5f || _box.OffsetY >= 0.5f || _box.Width < w - 0.5f || _box.Height < h - 0.5f;
        if (barsShow)
        {
            RL.EndScissorMode();
            // The bars take the page's colour: a window of another shape shows more page, not dark frames.
            RL.ClearBackground(ToR(canvas));
            ScissorToCanvas();
        }
        RL.ClearBackground(ToR(canvas)); // inside the scissor: the canvas only
        return first;
    }

    /// <summary>
    /// Draws commands [from, to). Plain washes stacked on the same rectangle (a "not yet" wash under a
    /// disabled veil) are blended into one fill. <paramref name="drawnUpTo"/> is where the first picture
    /// that could not be drawn yet stands (or <paramref name="to"/>); with <paramref name="stopAtPending"/>
    /// nothing from there on is drawn (the kept texture: what follows is drawn over it each frame, and
    /// would otherwise be drawn twice, translucent washes twice as strong).
    /// </summary>
    private void Issue(int from, int to, out int drawnUpTo, bool stopAtPending = false)
    {
        drawnUpTo = to;
        for (var i = from; i < to; i++)
        {
            ref readonly var c = ref _frame[i];
            switch (c.Kind)
            {
                case DrawKind.Rect:
                    var color = c.Color;
                    var border = c.Border;
                    while (i + 1 < to && border is not { A: > 0 } && IsSameWash(c, _frame[i + 1]))
                    {
                        color = Over(color, _frame[i + 1].Color);
                        i++;
                    }
                    IssueRect(c.Rect, color, c.Value, c.Rotation, border);
                    break;
                case DrawKind.Sprite:
                    if (IssueSprite(c.Sprite!, c.Rect, c.Fill, c.Method, c.Color, c.Rotation, c.Stretch) != SpriteDrawn.Done
                        && c.Sprite!.BackendHandle is SpriteTexture { Broken: false })
                    {
                        // Not there yet, or another size of it stands in: what follows is drawn again each
                        // frame until it comes, and the kept texture never holds the stand-in.
                        _pendingInFrame++;
                        drawnUpTo = Math.Min(drawnUpTo, i);
                        if (stopAtPending) return;
                    }
                    break;
                case DrawKind.Text:
                    IssueText(c.Text!, c.Rect, c.Value, c.Color, c.Align, c.Wrap);
                    break;
            }
        }
    }

    private static bool IsSameWash(in DrawCommand a, in DrawCommand b) =>
        b.Kind == DrawKind.Rect && b.Rect == a.Rect && b.Value == a.Value && b.Rotation == a.Rotation && b.Border is not { A: > 0 } && a.Color.A < 255;

    /// <summary>The one colour that blends like <paramref name="under"/> then <paramref name="over"/> (straight alpha).</summary>
    internal static PColor Over(PColor under, PColor over)
    {
        float au = under.A / 255f, ao = over.A / 255f;
        var a = ao + au * (1 - ao);
        if (a <= 0) return new PColor(0, 0, 0, 0);
        byte Mix(byte u, byte o) => (byte)Math.Clamp(MathF.Round((o * ao + u * au * (1 - ao)) / a), 0, 255);
        return new PColor(Mix(under.R, over.R), Mix(under.G, over.G), Mix(under.B, over.B), (byte)Math.Clamp(MathF.Round(a * 255), 0, 255));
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
        _frame.DrawRect(rect, color, roundness, rotationZ, border);
    }

    public void DrawSprite(Sprite sprite, RectF rect, float fill, FillMethod method, PColor tint, float rotationZ, bool stretch)
    {
        if (fill <= 0 || tint.A == 0 || sprite.HasFailed) return;
        // On screen in this frame at this size, also when it is in the kept part and so not drawn again;
        // its texture for this size is made when there is none (no larger than it shows at).
        var st = TextureOf(sprite);
        var k = SizeClass(NeedPx(rect), st.SourceSide);
        st.LastShown[k] = _frameNo;
        st.LastShownAt[k] = _frameStarted;
        st.LastFrame = _frameNo;
        if ((st.Held & (1 << k)) == 0 && (st.Preparing & (1 << k)) == 0 && !st.Broken) Want(st, k);
        _frame.DrawSprite(sprite, rect, fill, method, tint, rotationZ, stretch);
    }

    public void DrawText(string text, RectF rect, float size, PColor color, TextAlign align, bool wrap)
    {
        if (size <= 0.5f || color.A == 0 || string.IsNullOrEmpty(text)) return;
        _frame.DrawText(text, rect, size, color, align, wrap);
    }

    private void IssueRect(RectF rect, PColor color, float roundness, float rotationZ, PColor? border)
    {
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

    /// <summary>How a picture came out in a frame.</summary>
    private enum SpriteDrawn { Nothing, StandIn, Done }

    private SpriteDrawn IssueSprite(Sprite sprite, RectF rect, float fill, FillMethod method, PColor tint, float rotationZ, bool stretch)
    {
        var st = TextureOf(sprite);
        if (st.Broken) return SpriteDrawn.Nothing;
        var k = SizeClass(NeedPx(rect), st.SourceSide);
        var slot = k;
        if (st.Textures[k].Id == 0)
        {
            // Another size of it stands in while this one is made: the nearest larger one looks sharpest.
            slot = -1;
            for (var j = k + 1; j < Sizes && slot < 0; j++) if (st.Textures[j].Id != 0) slot = j;
            for (var j = k - 1; j >= 0 && slot < 0; j--) if (st.Textures[j].Id != 0) slot = j;
            if (slot < 0) return SpriteDrawn.Nothing;
            // Drawn in this frame: not to be let go before the frame is shown.
            st.LastShown[slot] = _frameNo;
        }
        var tex = st.Textures[slot];
        fill = MathF.Min(fill, 1f);

        // The texture may be a smaller version of the picture; its proportions are the picture's.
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
        return slot == k ? SpriteDrawn.Done : SpriteDrawn.StandIn;
    }

    /// <summary>Texture sides a picture is made at: 32, 64, … 4096 (the last one or two at most its own side).</summary>
    private const int Sizes = 8;

    /// <summary>
    /// What the renderer keeps for one picture: a texture for each size it is shown at (a small picture
    /// beside the card and the same picture large on it are two textures; the large one goes once it
    /// is off screen, as any picture does, and the small one stays while the small picture shows).
    /// The window thread owns everything here except <see cref="Prepared"/>, <see cref="PrepareFailed"/>
    /// and <see cref="PreparedSide"/>, which a worker fills before it hands the picture back.
    /// </summary>
    private sealed class SpriteTexture
    {
        public required Sprite Sprite;
        public int Generation;
        public bool Broken;
        /// <summary>Side of the full picture, once known (0 before).</summary>
        public int SourceSide;
        public readonly Texture2D[] Textures = new Texture2D[Sizes];
        /// <summary>Last frame each size was drawn in.</summary>
        public readonly long[] LastShown = new long[Sizes];
        /// <summary>When each size was last asked for on screen (stopwatch ticks).</summary>
        public readonly long[] LastShownAt = new long[Sizes];
        /// <summary>Sizes held (bit per size).</summary>
        public int Held;
        /// <summary>Last frame it was on screen at any size (read by the workers).</summary>
        public long LastFrame;
        /// <summary>Sizes asked for and not held, while another preparation of it runs.</summary>
        public int Wanted;
        /// <summary>Sizes being prepared off the loop (0 when none).</summary>
        public int Preparing;
        public readonly Image[] Prepared = new Image[Sizes];
        public bool PrepareFailed;
        /// <summary>Side of the full picture as the worker found it (0 until decoded).</summary>
        public int PreparedSide;
    }

    private SpriteTexture TextureOf(Sprite sprite)
    {
        if (sprite.BackendHandle is SpriteTexture st && st.Generation == _generation) return st;
        st = new SpriteTexture { Sprite = sprite, Generation = _generation };
        sprite.BackendHandle = st;
        _textures.Add(st);
        return st;
    }

    /// <summary>Window pixels a picture drawn in that canvas rectangle covers (its longer side).</summary>
    private int NeedPx(RectF rect) => (int)MathF.Ceiling(MathF.Max(rect.W, rect.H) * _box.Scale);

    /// <summary>The side a picture shown at <paramref name="px"/> window pixels gets: the next power of two, at most the picture's own.</summary>
    internal static int SideFor(int px, int sourceSide)
    {
        var side = MinSide;
        while (side < px && side < MaxSide) side *= 2;
        return sourceSide > 0 ? Math.Min(side, sourceSide) : side;
    }

    /// <summary>The size (0 for 32 px … 7 for 4096 px) a picture shown at <paramref name="px"/> window pixels is kept at.</summary>
    internal static int SizeClass(int px, int sourceSide)
    {
        var side = SideFor(px, sourceSide);
        var k = 0;
        while ((MinSide << k) < side && k < Sizes - 1) k++;
        return k;
    }

    /// <summary>The side of the texture made for size <paramref name="k"/>.</summary>
    private static int SideOf(int k, int sourceSide) => sourceSide > 0 ? Math.Min(MinSide << k, sourceSide) : MinSide << k;

    /// <summary>Sizes that name the same texture once the picture's own side is known.</summary>
    private static int Normalize(int sizes, int sourceSide)
    {
        if (sourceSide <= 0) return sizes;
        var n = 0;
        for (var k = 0; k < Sizes; k++) if ((sizes & (1 << k)) != 0) n |= 1 << SizeClass(MinSide << k, sourceSide);
        return n;
    }

    /// <summary>Asks for size <paramref name="k"/> of a picture: made off the loop, at once or after the one being made.</summary>
    private void Want(SpriteTexture st, int k)
    {
        st.Wanted |= 1 << k;
        if (st.Preparing != 0) return;
        StartPreparing(st);
    }

    private void StartPreparing(SpriteTexture st)
    {
        st.Preparing = st.Wanted;
        st.Wanted = 0;
        _toPrepare.Enqueue(st);
        StartWorkers();
    }

    /// <summary>
    /// Pictures are prepared by a few workers at a time: a whole category arriving at once would otherwise
    /// hold a decoded picture and its mipmapped copy per core at the same moment (the peak), and grow the
    /// thread pool by as many threads, for no earlier picture on screen.
    /// </summary>
    internal static readonly int MaxPreparing = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
    private readonly System.Collections.Concurrent.ConcurrentQueue<SpriteTexture> _toPrepare = new();
    // Pictures given back unprepared because nothing showed them any more (no frame needs redrawing for them).
    private readonly System.Collections.Concurrent.ConcurrentQueue<SpriteTexture> _dropped = new();
    private int _preparing;

    /// <summary>
    /// Tests that draw frame after frame give this: pictures are then made on the drawing thread when a
    /// frame asks for them, so the next frame finds them ready without any waiting on workers.
    /// </summary>
    internal bool PrepareOnTheLoop { get; init; }

    private void StartWorkers()
    {
        if (PrepareOnTheLoop)
        {
            if (_toPrepare.IsEmpty) return;
            Interlocked.Increment(ref _preparing);
            PrepareQueued();
            return;
        }
        while (true)
        {
            var n = Volatile.Read(ref _preparing);
            if (n >= MaxPreparing || _toPrepare.IsEmpty) return;
            if (Interlocked.CompareExchange(ref _preparing, n + 1, n) != n) continue;
            ThreadPool.UnsafeQueueUserWorkItem(static self => self.PrepareQueued(), this, preferLocal: false);
            return;
        }
    }

    private void PrepareQueued()
    {
        while (_toPrepare.TryDequeue(out var st))
        {
            // A picture that has left the screen while it waited (a child paging faster than pictures
            // are made) is not made at all: the one now shown is further back in the queue.
            if (Volatile.Read(ref st.LastFrame) < Volatile.Read(ref _frameNo) - 1) _dropped.Enqueue(st);
            else Prepare(st);
        }
        Interlocked.Decrement(ref _preparing);
        // One queued between the last look and the decrement still gets a worker.
        StartWorkers();
    }

    /// <summary>
    /// Off the loop: decodes the picture once, straight into the graphics library's memory, and makes each
    /// size asked for from it, scaled and mipmapped, ready to upload. The decoded picture itself becomes
    /// the largest texture when that is the picture's own size (no copy of it is made).
    /// </summary>
    private void Prepare(SpriteTexture st)
    {
        var sprite = st.Sprite;
        var sizes = st.Preparing;
        int source;
        nint full = 0;
        try
        {
            var fullWanted = false;
            var ok = sprite.DecodeInto((w, h) =>
            {
                // Room for the mipmaps too when the picture is uploaded at its own size: they are made in place.
                var side = Math.Max(w, h);
                fullWanted = (Normalize(sizes, side) & (1 << SizeClass(side, side))) != 0 && SideOf(SizeClass(side, side), side) == side;
                var bytes = fullWanted ? MipChainBytes(w, h) : (long)w * h * 4;
                full = (nint)RL.MemAlloc((uint)bytes);
                if (full == 0) throw new OutOfMemoryException($"no memory for a picture of {w}x{h}");
                return new Span<byte>((void*)full, w * h * 4);
            }, out var width, out var height);
            if (!ok) { st.PrepareFailed = true; return; }
            source = Math.Max(width, height);
            st.PreparedSide = source;
            sizes = Normalize(sizes, source);
            var image = new Image { Data = (void*)full, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            for (var k = 0; k < Sizes; k++)
            {
                if ((sizes & (1 << k)) == 0) continue;
                var side = SideOf(k, source);
                if (side >= source && fullWanted) continue; // last, below
                var copy = RL.ImageCopy(image);
                if (copy.Data == null) continue;
                var scale = (float)side / source;
                RL.ImageResize(&copy, Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
                // Mipmaps made here cost a fraction of what the software GL takes for them on the loop.
                RL.ImageMipmaps(&copy);
                st.Prepared[k] = copy;
            }
            if (fullWanted)
            {
                RL.ImageMipmaps(&image);
                st.Prepared[SizeClass(source, source)] = image;
                full = 0; // it is the texture's now
            }
        }
        catch (Exception e)
        {
            _log.Error($"picture {sprite.Name} not prepared: {e.GetType().Name}: {e.Message}");
            st.PrepareFailed = true;
        }
        finally
        {
            if (full != 0) RL.MemFree((void*)full);
            _prepared.Enqueue(st);
        }
    }

    /// <summary>Bytes of a picture with all its mipmaps down to 1×1 (as the graphics library lays them out).</summary>
    internal static long MipChainBytes(int w, int h)
    {
        long n = 0;
        while (true)
        {
            n += (long)w * h * 4;
            if (w == 1 && h == 1) return n;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
    }

    /// <summary>
    /// Uploads prepared pictures, as many as fit in the frame's upload budget (at least one). A picture
    /// that is not in this frame any more is not uploaded: it would only take the place of one kept for
    /// paging back.
    /// </summary>
    private void UploadPrepared()
    {
        while (_dropped.TryDequeue(out var st))
        {
            var asked = st.Preparing | st.Wanted;
            st.Preparing = 0;
            st.Wanted = 0;
            // Shown again since it was dropped (this frame did not ask again: it was still being made): asked for anew.
            if (st.LastFrame >= _frameNo && !_disposed && st.Generation == _generation)
            {
                st.Wanted = Normalize(asked, st.SourceSide) & ~st.Held;
                if (st.Wanted != 0) StartPreparing(st);
            }
        }
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_prepared.TryDequeue(out var st))
        {
            var failed = st.PrepareFailed;
            st.PrepareFailed = false;
            st.Preparing = 0;
            if (st.PreparedSide > 0) st.SourceSide = st.PreparedSide;
            var wanted = st.Generation == _generation && !_disposed && st.LastFrame >= _frameNo;
            var uploaded = false;
            for (var k = 0; k < Sizes; k++)
            {
                var image = st.Prepared[k];
                if (image.Data == null) continue;
                st.Prepared[k] = default;
                if (!wanted || failed) { RL.UnloadImage(image); continue; }
                var tex = RL.LoadTextureFromImage(image);
                RL.UnloadImage(image);
                if (tex.Id == 0)
                {
                    _log.Error($"picture {st.Sprite.Name} could not be uploaded");
                    failed = true;
                    continue;
                }
                RL.SetTextureFilter(tex, TextureFilter.Trilinear);
                RL.SetTextureWrap(tex, TextureWrap.Clamp);
                if (st.Textures[k].Id != 0) RL.UnloadTexture(st.Textures[k]);
                st.Textures[k] = tex;
                st.Held |= 1 << k;
                st.LastShown[k] = _frameNo;
                st.LastShownAt[k] = _frameStarted;
                uploaded = true;
            }
            if (failed)
            {
                if (st.Held == 0) st.Broken = true;
                st.Wanted = 0;
                continue;
            }
            // Sizes asked for while this one was made.
            st.Wanted = Normalize(st.Wanted, st.SourceSide) & ~st.Held;
            if (st.Wanted != 0 && wanted) StartPreparing(st);
            else st.Wanted = 0;
            if (uploaded && System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds > UploadBudgetSeconds) break;
        }
        // More left: the next frame takes them.
    }

    /// <summary>Texture memory of a picture of that size, with its mipmaps.</summary>
    internal static long TextureBytes(Texture2D t) => (long)t.Width * t.Height * 4 * 4 / 3;

    /// <summary>Texture memory held now for pictures (for tests and the benchmark).</summary>
    public long ResidentTextureBytes
    {
        get
        {
            long n = 0;
            foreach (var st in _textures)
            {
                if (st.Held == 0) continue;
                foreach (var t in st.Textures) if (t.Id != 0) n += TextureBytes(t);
            }
            return n;
        }
    }

    /// <summary>
    /// Between frames (window thread): releases the textures of pictures off screen for longer than
    /// <see cref="OffscreenSeconds"/>, also when nothing is drawn for a while (a screen that just sits
    /// there draws no frames), and the kept texture once no frame has been drawn for
    /// <see cref="KeptFrameIdleSeconds"/>. Checks at most twice a second.
    /// </summary>
    public void ReleaseStale()
    {
        var now = Ticks();
        if (now - _lastSweep < System.Diagnostics.Stopwatch.Frequency / 2) return;
        _lastSweep = now;
        var released = false;
        if (_cache.Id != 0 && now - _lastDrawnAt > KeptFrameIdleTicks)
        {
            DropCache();
            released = true;
        }
        released |= ReleaseOffscreen(now);
        if (!released) return;
        // The next drawn frame would let the software renderer free them; a screen that sits still draws none.
        if (now - _lastDrawnAt > System.Diagnostics.Stopwatch.Frequency / 4) LetGoOfReleased();
        NativeMemory.GiveBackFreed();
    }

    // A target of one pixel, drawn into so that released textures are let go of between frames.
    private RenderTexture2D _flush;

    /// <summary>
    /// The software renderer frees a deleted texture only once a later drawing has gone through it (the
    /// last one drawn with even later, when another texture takes its place): until the next frame, a
    /// released kept frame or a left screen's pictures would stay in memory. One pixel cleared and
    /// filled off screen, with the default texture, lets them go now; nothing on screen changes.
    /// </summary>
    private void LetGoOfReleased()
    {
        if (_flush.Id == 0) _flush = LoadColorTarget(1, 1);
        if (_flush.Id == 0) return;
        RL.BeginTextureMode(_flush);
        RL.ClearBackground(ToR(CanvasColor));
        RL.DrawRectangle(0, 0, 1, 1, ToR(CanvasColor));
        RL.EndTextureMode();
    }

    /// <summary>
    /// Releases the textures not on screen (a size of a picture that is shown at another size counts as
    /// off screen): those unseen for a while, then the oldest beyond the off-screen budget.
    /// </summary>
    private void ReleaseOffscreen()
    {
        if (ReleaseOffscreen(_frameStarted)) NativeMemory.GiveBackFreed();
    }

    /// <summary>True when a texture was released.</summary>
    private bool ReleaseOffscreen(long now)
    {
        var released = false;
        long offscreen = 0;
        for (var i = 0; i < _textures.Count; i++)
        {
            var st = _textures[i];
            if (st.Held == 0) continue;
            for (var k = 0; k < Sizes; k++)
            {
                if (st.Textures[k].Id == 0 || st.LastShown[k] == _frameNo) continue;
                if (now - st.LastShownAt[k] > OffscreenTicks)
                {
                    Release(st, k);
                    released = true;
                }
                else offscreen += TextureBytes(st.Textures[k]);
            }
        }
        while (offscreen > OffscreenBudgetBytes)
        {
            SpriteTexture? oldest = null;
            var oldestK = 0;
            for (var i = 0; i < _textures.Count; i++)
            {
                var st = _textures[i];
                if (st.Held == 0) continue;
                for (var k = 0; k < Sizes; k++)
                {
                    if (st.Textures[k].Id == 0 || st.LastShown[k] == _frameNo) continue;
                    if (oldest == null || st.LastShown[k] < oldest.LastShown[oldestK]) { oldest = st; oldestK = k; }
                }
            }
            if (oldest == null) break;
            offscreen -= TextureBytes(oldest.Textures[oldestK]);
            Release(oldest, oldestK);
            released = true;
        }
        return released;
    }

    private static void Release(SpriteTexture st, int k)
    {
        RL.UnloadTexture(st.Textures[k]);
        st.Textures[k] = default;
        st.Held &= ~(1 << k);
    }

    private void IssueText(string text, RectF rect, float size, PColor color, TextAlign align, bool wrap)
    {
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

    private bool _disposed;

    /// <summary>Frees the textures and fonts; call before the window closes.</summary>
    public void Dispose()
    {
        _disposed = true;
        foreach (var st in _textures)
            for (var k = 0; k < Sizes; k++)
                if (st.Textures[k].Id != 0) Release(st, k);
        _textures.Clear();
        while (_prepared.TryDequeue(out var p))
            for (var k = 0; k < Sizes; k++)
                if (p.Prepared[k].Data != null) { RL.UnloadImage(p.Prepared[k]); p.Prepared[k] = default; }
        DropCache();
        if (_flush.Id != 0) RL.UnloadRenderTexture(_flush);
        _flush = default;
        if (_ownFonts) foreach (var f in _fonts) RL.UnloadFont(f);
    }
}
