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
/// is drawn again. A picture's texture is made off the loop (decoded, scaled to the size it shows at,
/// mipmapped on the CPU), uploaded within a time budget per frame, and released once it has been off
/// screen for a few seconds (or sooner, when the off-screen pictures fill their budget): a category's card
/// pictures go soon after the child leaves it, and come back from the picture's source when shown again.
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
    public bool PendingSpritesSettled() => !_prepared.IsEmpty;

    /// <summary>True while a picture drawn in the last frame had no texture yet.</summary>
    public bool HasPendingSprites => _pendingInFrame > 0;

    /// <summary>Pictures held as textures now (for tests and the benchmark).</summary>
    public int ResidentTextures
    {
        get
        {
            var n = 0;
            foreach (var st in _textures) if (st.Texture.Id != 0) n++;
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
            // clear and no shading needed (it is laid out like the window's own buffer).
            const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
            const int ColorBufferBit = 0x4000;
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(ReadFramebuffer, _cache.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
            BlitFramebuffer(0, 0, _cache.Texture.Width, _cache.Texture.Height, 0, 0, _cache.Texture.Width, _cache.Texture.Height, ColorBufferBit);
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
        BeginCanvas();
        Issue(ClearCanvas(), upTo, out var drawn);
        EndCanvas();
        RL.EndTextureMode();
        _cachedCount = drawn;
    }

    /// <summary>A render target with a colour buffer only: flat 2D drawing needs no depth buffer (a window's worth of memory saved).</summary>
    private static RenderTexture2D LoadColorTarget(int w, int h)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        Rlgl.EnableFramebuffer(fbo);
        var tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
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
        RL.BeginScissorMode((int)MathF.Floor(_box.OffsetX), (int)MathF.Floor(_box.OffsetY), (int)MathF.Ceiling(_box.Width), (int)MathF.Ceiling(_box.Height));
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
            RL.BeginScissorMode((int)MathF.Floor(_box.OffsetX), (int)MathF.Floor(_box.OffsetY), (int)MathF.Ceiling(_box.Width), (int)MathF.Ceiling(_box.Height));
        }
        RL.ClearBackground(ToR(canvas)); // inside the scissor: the canvas only
        return first;
    }

    /// <summary>
    /// Draws commands [from, to). Plain washes stacked on the same rectangle (a "not yet" wash under a
    /// disabled veil) are blended into one fill. <paramref name="drawnUpTo"/> is where the first picture
    /// that could not be drawn yet stands (or <paramref name="to"/>).
    /// </summary>
    private void Issue(int from, int to, out int drawnUpTo)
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
                    if (!IssueSprite(c.Sprite!, c.Rect, c.Fill, c.Method, c.Color, c.Rotation, c.Stretch))
                    {
                        if (c.Sprite!.BackendHandle is SpriteTexture { Broken: false }) { _pendingInFrame++; drawnUpTo = Math.Min(drawnUpTo, i); }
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
        // Note the size it shows at, so its texture is made no larger than that.
        var st = TextureOf(sprite);
        if (st.NeedFrame != _frameNo) { st.NeedFrame = _frameNo; st.NeedPx = 0; }
        // On screen in this frame, also when it is in the kept part and so not drawn again.
        st.LastShown = _frameNo;
        st.LastShownAt = _frameStarted;
        st.NeedPx = Math.Max(st.NeedPx, (int)MathF.Ceiling(MathF.Max(rect.W, rect.H) * _box.Scale));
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

    private bool IssueSprite(Sprite sprite, RectF rect, float fill, FillMethod method, PColor tint, float rotationZ, bool stretch)
    {
        if (!TryTexture(sprite, out var tex)) return false;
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
        return true;
    }

    private sealed class SpriteTexture
    {
        public required Sprite Sprite;
        public Texture2D Texture;
        public int Generation;
        public bool Broken;
        /// <summary>Side (longer edge) of the uploaded texture (0 while there is none).</summary>
        public int Side => Math.Max(Texture.Width, Texture.Height);
        /// <summary>Side of the full picture, once known.</summary>
        public int SourceSide;
        /// <summary>Largest size on screen in frame <see cref="NeedFrame"/>, in window pixels.</summary>
        public int NeedPx;
        public long NeedFrame;
        public long LastShown;
        /// <summary>When it was last drawn (stopwatch ticks).</summary>
        public long LastShownAt;
        /// <summary>Side being prepared off the loop (0 when none).</summary>
        public int Preparing;
        public Image Prepared;
        public bool PrepareFailed;
    }

    private SpriteTexture TextureOf(Sprite sprite)
    {
        if (sprite.BackendHandle is SpriteTexture st && st.Generation == _generation) return st;
        st = new SpriteTexture { Sprite = sprite, Generation = _generation };
        sprite.BackendHandle = st;
        _textures.Add(st);
        return st;
    }

    /// <summary>The side a picture shown at <paramref name="px"/> window pixels gets: the next power of two, at most the picture's own.</summary>
    internal static int SideFor(int px, int sourceSide)
    {
        var side = MinSide;
        while (side < px && side < MaxSide) side *= 2;
        return sourceSide > 0 ? Math.Min(side, sourceSide) : side;
    }

    /// <summary>The picture's texture when there is one; otherwise (or when a larger one is needed) starts making it off the loop.</summary>
    private bool TryTexture(Sprite sprite, out Texture2D tex)
    {
        var st = TextureOf(sprite);
        tex = st.Texture;
        st.LastShown = _frameNo;
        st.LastShownAt = _frameStarted;
        if (st.Broken) return false;
        var want = SideFor(st.NeedPx, st.SourceSide);
        if (st.Preparing == 0 && (st.Texture.Id == 0 || st.Side < want))
        {
            st.Preparing = want;
            _toPrepare.Enqueue(st);
            StartPreparing();
        }
        // A smaller texture stands in while the larger one is made.
        return st.Texture.Id != 0;
    }

    /// <summary>
    /// Pictures are prepared by a few workers at a time: a whole category arriving at once would otherwise
    /// hold a decoded picture and its mipmapped copy per core at the same moment (the peak), and grow the
    /// thread pool by as many threads, for no earlier picture on screen.
    /// </summary>
    private static readonly int MaxPreparing = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
    private readonly System.Collections.Concurrent.ConcurrentQueue<SpriteTexture> _toPrepare = new();
    private int _preparing;

    private void StartPreparing()
    {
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
        while (_toPrepare.TryDequeue(out var st)) Prepare(st);
        Interlocked.Decrement(ref _preparing);
        // One queued between the last look and the decrement still gets a worker.
        StartPreparing();
    }

    /// <summary>Off the loop: decodes the picture, scales it to the wanted side and makes its mipmaps, in native memory ready to upload.</summary>
    private void Prepare(SpriteTexture st)
    {
        var sprite = st.Sprite;
        try
        {
            if (!sprite.DecodeBlocking() || !sprite.TryGetImage(out var img)) { st.PrepareFailed = true; return; }
            // Only whole, sane pixel buffers go to the graphics library.
            if (img.Width <= 0 || img.Height <= 0 || img.Width > 8192 || img.Height > 8192 || img.Rgba.Length != img.Width * img.Height * 4)
            {
                _log.Error($"picture {sprite.Name} has a broken pixel buffer ({img.Width}x{img.Height}, {img.Rgba.Length} bytes); not drawn");
                st.PrepareFailed = true;
                return;
            }
            var image = new Image { Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            image.Data = RL.MemAlloc((uint)img.Rgba.Length);
            fixed (byte* p = img.Rgba) Buffer.MemoryCopy(p, image.Data, img.Rgba.Length, img.Rgba.Length);
            // The texture keeps what is needed; the decoded pixels go, and are decoded again if ever needed.
            sprite.ReleasePixels();
            var source = Math.Max(img.Width, img.Height);
            st.SourceSide = source;
            var side = Math.Min(st.Preparing, source);
            if (side < source)
            {
                var scale = (float)side / source;
                RL.ImageResize(&image, Math.Max(1, (int)MathF.Round(img.Width * scale)), Math.Max(1, (int)MathF.Round(img.Height * scale)));
            }
            // Mipmaps made here cost a fraction of what the software GL takes for them on the loop.
            RL.ImageMipmaps(&image);
            st.Prepared = image;
        }
        catch (Exception e)
        {
            _log.Error($"picture {sprite.Name} not prepared: {e.GetType().Name}: {e.Message}");
            st.PrepareFailed = true;
        }
        finally
        {
            _prepared.Enqueue(st);
        }
    }

    /// <summary>Uploads prepared pictures, as many as fit in the frame's upload budget (at least one).</summary>
    private void UploadPrepared()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_prepared.TryDequeue(out var st))
        {
            var image = st.Prepared;
            st.Prepared = default;
            st.Preparing = 0;
            if (st.PrepareFailed || image.Data == null)
            {
                st.PrepareFailed = false;
                if (st.Texture.Id == 0) st.Broken = true;
                continue;
            }
            if (st.Generation != _generation || _disposed) { RL.UnloadImage(image); continue; }
            var tex = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            if (tex.Id == 0)
            {
                _log.Error($"picture {st.Sprite.Name} could not be uploaded");
                if (st.Texture.Id == 0) st.Broken = true;
                continue;
            }
            RL.SetTextureFilter(tex, TextureFilter.Trilinear);
            RL.SetTextureWrap(tex, TextureWrap.Clamp);
            if (st.Texture.Id != 0) RL.UnloadTexture(st.Texture);
            st.Texture = tex;
            if (System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds > UploadBudgetSeconds) break;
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
            foreach (var st in _textures) if (st.Texture.Id != 0) n += TextureBytes(st.Texture);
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
        if (_cache.Id != 0 && now - _lastDrawnAt > KeptFrameIdleTicks)
        {
            DropCache();
            NativeMemory.GiveBackFreed();
        }
        ReleaseOffscreen(now);
    }

    /// <summary>Releases the textures of pictures not on screen: those unseen for a while, then the oldest beyond the off-screen budget.</summary>
    private void ReleaseOffscreen() => ReleaseOffscreen(_frameStarted);

    private void ReleaseOffscreen(long now)
    {
        var released = false;
        long offscreen = 0;
        for (var i = 0; i < _textures.Count; i++)
        {
            var st = _textures[i];
            if (st.Texture.Id == 0 || st.LastShown == _frameNo) continue;
            if (now - st.LastShownAt > OffscreenTicks)
            {
                RL.UnloadTexture(st.Texture);
                st.Texture = default;
                released = true;
            }
            else offscreen += TextureBytes(st.Texture);
        }
        while (offscreen > OffscreenBudgetBytes)
        {
            SpriteTexture? oldest = null;
            for (var i = 0; i < _textures.Count; i++)
            {
                var st = _textures[i];
                if (st.Texture.Id == 0 || st.LastShown == _frameNo) continue;
                if (oldest == null || st.LastShown < oldest.LastShown) oldest = st;
            }
            if (oldest == null) break;
            offscreen -= TextureBytes(oldest.Texture);
            RL.UnloadTexture(oldest.Texture);
            oldest.Texture = default;
            released = true;
        }
        if (released) NativeMemory.GiveBackFreed();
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
        foreach (var st in _textures) if (st.Texture.Id != 0) RL.UnloadTexture(st.Texture);
        _textures.Clear();
        while (_prepared.TryDequeue(out var p)) if (p.Prepared.Data != null) RL.UnloadImage(p.Prepared);
        DropCache();
        if (_ownFonts) foreach (var f in _fonts) RL.UnloadFont(f);
    }
}
