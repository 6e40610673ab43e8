using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PictureCards.Platform.Raylib;

/// <summary>How the window starts.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Картинки";
    /// <summary>TTF with Cyrillic glyphs; when missing, texts fall back to raylib's font (one log line).</summary>
    public required string FontPath { get; init; }
    public bool EnableAudio { get; init; } = true;
    /// <summary>What the window shows from the moment it opens until the scene's first frame: the app's page colour.</summary>
    public PictureCards.Platform.Color Background { get; init; } = PictureCards.Platform.Color.Hex(0xFFF6E5);
    /// <summary>
    /// Pictures (PNG files, canvas rectangles) drawn on the page colour the moment the window opens, while the
    /// scene is still being built: the first thing on screen is the app, not an empty page. They should stand
    /// where the scene's first screen draws them, so nothing jumps when it takes over.
    /// </summary>
    /// Asked on a worker thread while the window opens.
    public Func<IReadOnlyList<(string Path, PictureCards.Platform.RectF Rect)>>? FirstPictures { get; init; }
    /// <summary>Called once right after the first frame is shown, with a short description of the window.</summary>
    public Action<string>? OnFirstFrame { get; init; }
}

/// <summary>
/// The desktop window and its loop: poll input, run the engine's frame (which draws only when the scene
/// changed), then sleep until the next step. The collaborators do the rest: <see cref="DisplayProbe"/>
/// before the window opens, <see cref="WindowInput"/> for mouse and keys, <see cref="FramePacing"/> for
/// the clock and the sleep.
/// </summary>
public sealed class RaylibHost
{
    /// <summary>Exit code when no window could be opened.</summary>
    public const int NoDisplayExitCode = 3;

    // raylib has one window per process; a second one after the first has closed needs a retry (see OpenWindow).
    private static int _windowsOpened;

    private readonly RaylibHostOptions _options;
    private readonly WindowInput _input = new();
    private volatile bool _closeRequested;
    private RaylibRenderer? _renderer;
    private int _redrawAgain;
    private bool _wasFocused;
    private bool _wasMinimized;

    public RaylibHost(RaylibHostOptions options)
    {
        _options = options;
        Window = new RaylibWindow(this);
    }

    /// <summary>The window as the app sees it: full screen, and the guard asked before a user's close or F11.</summary>
    public IWindowService Window { get; }

    /// <summary>Asks the running window to close after the current frame (any thread).</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Saves the next drawn frame as a PNG at that path (window thread, while running); see <see cref="LastCapture"/>.</summary>
    public void CaptureNextFrame(string path) => _renderer?.CaptureNextFrame(path);

    /// <summary>Path of the last saved frame, or null while none was saved.</summary>
    public string? LastCapture => _renderer?.LastCapture;

    /// <summary>Picture textures held now and their bytes (for the benchmark); zero before the window opens.</summary>
    public (int Count, long Bytes) ResidentTextures => _renderer is { } r ? (r.ResidentTextures, r.ResidentTextureBytes) : (0, 0);

    /// <summary>Pictures queued, being prepared and prepared but not uploaded (for the benchmark).</summary>
    public (int Queued, int Preparing, int Prepared) PictureQueue => _renderer?.PictureQueue ?? default;

    /// <summary>Whether the renderer holds its kept frame texture now (for the benchmark).</summary>
    public bool HoldsKeptFrame => _renderer?.HoldsKeptFrame ?? false;

    /// <summary>
    /// Opens the window, gives a copy of <paramref name="services"/> its own <c>Audio</c> and <c>Clock</c>, builds and starts the
    /// scene and runs until the window is closed. Blocks; returns the process exit code (0 when closed normally).
    /// <paramref name="onReady"/> runs once on the window's thread before the first frame.
    /// </summary>
    public int Run(AppServices services, Func<AppServices, Scene> buildScene, Action<Engine>? onReady = null)
    {
        var log = services.Log;
        _closeRequested = false;
        if (DisplayProbe.FindProblem(out var display) is { } reason)
        {
            Console.Error.WriteLine($"PictureCards needs a graphical display (none found: {reason})");
            return NoDisplayExitCode;
        }
        RaylibLog.Attach(log);
        RaylibLog.ClearLast();

        // The scene needs no window: it is built and started (and the sound output opened) on another
        // thread while this one brings up the window and the fonts, which roughly halves the time to the
        // first frame. Nothing else touches the scene until the loop starts.
        var clock = new FrameClock();
        // Before the threads below start: each thread that allocates at once with another would get
        // an arena of its own otherwise (measured: 4.5 MiB resident on the categories screen).
        NativeMemory.MapLargeBlocks();
        var fonts = Task.Run(() => FontAtlases.Rasterize(_options.FontPath, log));
        StartFirstPictures(log);
        var prepared = Task.Run(() => BuildScene(services, buildScene, clock));

        // The probe's connection stays open until raylib has its own (see DisplayProbe).
        bool opened;
        try { opened = OpenWindow(DisplayProbe.WorkArea(display)); }
        finally { display?.Dispose(); }
        if (!opened)
        {
            Console.Error.WriteLine($"PictureCards needs a graphical display (none found: {RaylibLog.Last ?? "the window did not open"})");
            prepared.Result.Device?.Dispose();
            return NoDisplayExitCode;
        }

        var ready = default(PreparedScene);
        try
        {
            RL.SetExitKey(KeyboardKey.Null); // Esc belongs to the app (the back control)
            RL.SetTargetFPS(0);              // the loop paces itself
            RL.SetWindowMinSize(WindowFit.MinWidth, WindowFit.MinHeight);
            WindowIcon.Set();
            _renderer = new RaylibRenderer(_options.FontPath, log, fonts.GetAwaiter().GetResult());
            // While the scene is still being built on its thread: its first frame then costs half as much.
            if (!prepared.IsCompleted) _renderer.WarmUp();

            ready = prepared.GetAwaiter().GetResult();
            if (ready.Error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ready.Error);
            var engine = new Engine(ready.Scene!, clock, _renderer);
            onReady?.Invoke(engine);
            Loop(engine, _renderer);
            return 0;
        }
        finally
        {
            if (ready.Scene is { Started: true }) QuitScene(ready.Scene, log);
            _renderer?.Dispose();
            _renderer = null;
            ready.Device?.Dispose();
            RL.CloseWindow();
        }
    }

    private void Loop(Engine engine, RaylibRenderer renderer)
    {
        var scene = engine.Scene;
        var pacing = new FramePacing(); // its clock starts now: the first frame takes no time
        var firstShown = false;
        var compaction = new IdleCompaction();
        _wasFocused = RL.IsWindowFocused();
        _wasMinimized = RL.IsWindowMinimized();

        var window = (RaylibWindow)Window;
        while (!_closeRequested)
        {
            // raylib reads the close request at each poll and clears it, so one that the guard refuses
            // is not seen again until the user asks again.
            if (RL.WindowShouldClose() && WindowRequests.Handle(window, WindowRequest.Close)) break;
            var dt = pacing.BeginFrame();

            if (ScreenSpoilt()) _redrawAgain = 2;
            if (_input.Poll(engine.Input, Letterbox.For(RL.GetScreenWidth(), RL.GetScreenHeight())))
                WindowRequests.Handle(window, WindowRequest.ToggleFullScreen);
            if (window.ApplyWanted()) _redrawAgain = 2;
            // Both buffers of the window need the new picture, hence two redraws.
            if (_redrawAgain > 0) { scene.Invalidate(); _redrawAgain--; }
            if (renderer.PendingSpritesSettled()) scene.Invalidate();

            engine.Frame(dt);

            if (!engine.DrewLastFrame) RL.PollInputEvents(); // a drawn frame polls when it is shown
            else if (!firstShown)
            {
                firstShown = true;
                _options.OnFirstFrame?.Invoke($"{RL.GetScreenWidth()}x{RL.GetScreenHeight()}");
            }

            renderer.ReleaseStale();
            compaction.AfterFrame(engine.DrewLastFrame);
            pacing.EndFrame(engine);
        }
    }

    /// <summary>True when a window event spoilt what is on screen: a resize, a change of focus, a restore.</summary>
    private bool ScreenSpoilt()
    {
        var focused = RL.IsWindowFocused();
        var minimized = RL.IsWindowMinimized();
        var spoilt = RL.IsWindowResized() || focused != _wasFocused || (_wasMinimized && !minimized);
        _wasFocused = focused;
        _wasMinimized = minimized;
        return spoilt;
    }

    // The first pictures being decoded for the first frame. Held here, not in a local of Run: that method
    // lasts as long as the app, and its frame would keep their pixels (over a megabyte) for all that time.
    private Task<List<(DecodedImage Image, PictureCards.Platform.RectF Rect)>>? _firstPictures;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void StartFirstPictures(IAppLog log)
    {
        if (_options.FirstPictures is { } pictures) _firstPictures = Task.Run(() => DecodeFirstPictures(pictures(), log));
    }

    private bool OpenWindow((int Width, int Height, bool Managed) workArea)
    {
        // Never larger than the screen's work area (a small screen would otherwise hide the edges of the app).
        var (w, h) = WindowFit.Fit(_options.Width, _options.Height, workArea.Width, workArea.Height, workArea.Managed);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(w, h, _options.Title);
        // A second window in the same process sometimes fails to connect once (seen under Xvfb); the
        // graphics library is already loaded then, so a failed start is safe to undo and try again.
        for (var attempt = 0; attempt < 4 && !RL.IsWindowReady() && _windowsOpened > 0; attempt++)
        {
            RL.CloseWindow();
            Thread.Sleep(100);
            RL.InitWindow(w, h, _options.Title);
        }
        if (!RL.IsWindowReady()) return false;
        _windowsOpened++;
        // Until the scene's first frame is drawn the window would show black: it shows the page at once.
        ShowBackground(Interlocked.Exchange(ref _firstPictures, null));
        if (workArea.Width <= 0) FitToMonitor();
        return true;
    }

    /// <summary>The first pictures, decoded off the window's thread (the app's own decoder, as every picture); a missing or broken one is left out.</summary>
    private static List<(DecodedImage, PictureCards.Platform.RectF)> DecodeFirstPictures(IReadOnlyList<(string Path, PictureCards.Platform.RectF Rect)> pictures, IAppLog log)
    {
        var decoded = new List<(DecodedImage, PictureCards.Platform.RectF)>();
        foreach (var (path, rect) in pictures)
        {
            try { decoded.Add((PngDecoder.Decode(File.ReadAllBytes(path)), rect)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { log.Error($"first picture {path}: {e.Message}"); }
        }
        return decoded;
    }

    /// <summary>
    /// The first frame: the page's colour, so that the first thing on screen is the app's page, not an empty
    /// black window, and on it the first pictures where the splash will draw them (when they are decoded
    /// in time: the window does not wait long for them).
    /// </summary>
    private unsafe void ShowBackground(Task<List<(DecodedImage Image, PictureCards.Platform.RectF Rect)>>? firstPictures)
    {
        var c = _options.Background;
        var textures = new List<(Texture2D Texture, PictureCards.Platform.RectF Rect)>();
        if (firstPictures != null && firstPictures.Wait(TimeSpan.FromMilliseconds(250)))
        {
            foreach (var (img, rect) in firstPictures.Result)
            {
                if (img.Width <= 0 || img.Height <= 0 || img.Width > PngDecoder.MaxSide || img.Height > PngDecoder.MaxSide || img.Rgba.Length != img.Width * img.Height * 4) continue;
                fixed (byte* p = img.Rgba)
                {
                    var image = new Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    var tex = RL.LoadTextureFromImage(image);
                    if (tex.Id == 0) continue;
                    RL.SetTextureFilter(tex, TextureFilter.Bilinear);
                    textures.Add((tex, rect));
                }
            }
        }
        var box = Letterbox.For(RL.GetScreenWidth(), RL.GetScreenHeight());
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(c.R, c.G, c.B, (byte)255));
        foreach (var (tex, rect) in textures)
        {
            // Fitted inside its rectangle, keeping its shape, as an image view draws it.
            var scale = MathF.Min(rect.W / tex.Width, rect.H / tex.Height);
            var w = tex.Width * scale;
            var h = tex.Height * scale;
            var at = box.ToWindow(new System.Numerics.Vector2(rect.X + (rect.W - w) / 2, rect.Y + (rect.H - h) / 2));
            RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(at.X, at.Y, w * box.Scale, h * box.Scale), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        RL.EndDrawing();
        foreach (var (tex, _) in textures) RL.UnloadTexture(tex);
        // Shown: their pixels go (also those of a decode that ends after the window stopped waiting for it).
        firstPictures?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Clear(); }, System.Threading.Tasks.TaskScheduler.Default);
    }

    /// <summary>
    /// Where the work area could not be read before the window opened (not an X display), the monitor the
    /// window opened on bounds it: a window larger than it is made to fit and centred on it.
    /// </summary>
    private static void FitToMonitor()
    {
        var monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        var (fw, fh) = WindowFit.Fit(w, h, mw, mh, framed: true);
        if ((fw, fh) == (w, h)) return;
        RL.SetWindowSize(fw, fh);
        var at = RL.GetMonitorPosition(monitor);
        RL.SetWindowPosition((int)at.X + (mw - fw) / 2, (int)at.Y + (mh - fh) / 2);
    }

    private readonly record struct PreparedScene(RaylibAudioDevice? Device, Scene? Scene, Exception? Error);

    private PreparedScene BuildScene(AppServices services, Func<AppServices, Scene> buildScene, FrameClock clock)
    {
        var device = _options.EnableAudio ? RaylibAudioDevice.TryOpen(services.Log) : null;
        Scene? built = null;
        try
        {
            built = buildScene(services with { Audio = device ?? (IAudioDevice)new RecordingAudioDevice(clock, record: false), Clock = clock, Window = Window });
            built.Start();
            return new PreparedScene(device, built, null);
        }
        catch (Exception e)
        {
            return new PreparedScene(device, built, e);
        }
    }

    private static void QuitScene(Scene scene, IAppLog log)
    {
        // Quit hooks are guarded one by one inside the scene; this only keeps a fault there from
        // skipping the window's own clean-up.
        try { scene.Quit(); }
        catch (Exception e) { log.Error($"quit: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>
    /// Full screen is a borderless window over the whole monitor. The app may set it from any thread
    /// (the scene starts before the window is open): the wish is kept and carried out on the window's
    /// thread at the start of the next frame.
    /// </summary>
    private sealed class RaylibWindow(RaylibHost host) : IWindowService
    {
        private volatile int _wanted = -1; // -1: no change asked for; 0 windowed; 1 full screen
        private bool _fullScreen;

        public bool FullScreen
        {
            get => _wanted >= 0 ? _wanted == 1 : _fullScreen;
            set => _wanted = value ? 1 : 0;
        }

        public Func<WindowRequest, bool>? Guard { get; set; }

        public void Close() => host.RequestClose();

        /// <summary>Window thread: carries out a change asked for; true when the window changed.</summary>
        public bool ApplyWanted()
        {
            var wanted = _wanted;
            if (wanted < 0) return false;
            _wanted = -1;
            _fullScreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
            if (_fullScreen == (wanted == 1)) return false;
            RL.ToggleBorderlessWindowed();
            _fullScreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
            return true;
        }
    }
}
