using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PictureCards.Platform.Raylib;

/// <summary>How the window starts and, for tools and tests, when it takes a picture of itself and closes.</summary>
public sealed class RaylibHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Картинки";
    /// <summary>TTF with Cyrillic glyphs; when missing, texts fall back to raylib's font (one log line).</summary>
    public required string FontPath { get; init; }
    /// <summary>When set, the frame drawn once app time reaches <see cref="ScreenshotAtSeconds"/> is saved there as PNG.</summary>
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAtSeconds { get; init; }
    /// <summary>Closes the window once app time passes this (and after the screenshot, if one is asked for).</summary>
    public double? QuitAfterSeconds { get; init; }
    public bool EnableAudio { get; init; } = true;
    /// <summary>Called once right after the first frame is shown, with a short description of the window.</summary>
    public Action<string>? OnFirstFrame { get; init; }
}

/// <summary>
/// The desktop window and its outer loop. Runs the engine's frame when there is work, draws only when the
/// scene changed, and otherwise sleeps in steps of at most one 60 Hz period while it keeps polling input.
/// </summary>
public static class RaylibHost
{
    /// <summary>Exit code when no window could be opened.</summary>
    public const int NoDisplayExitCode = 3;

    private const double Period = 1.0 / 60.0;
    // After a second with nothing drawn, the loop polls at half the rate: a person's tap (about 100 ms)
    // is still seen, keys are queued anyway, and the idle window costs half as much.
    private const double QuietPeriod = 1.0 / 30.0;
    private const int QuietAfterFrames = 60;
    private static volatile bool _closeRequested;
    private static int _windowsOpened;

    /// <summary>Asks the running window to close after the current frame (any thread).</summary>
    public static void RequestClose() => _closeRequested = true;
    private const double MaxFrameTime = 0.25;

    /// <summary>
    /// Opens the window, gives a copy of <paramref name="services"/> its own <c>Audio</c> and <c>Clock</c>, builds and starts the
    /// scene and runs until the window is closed. Blocks; returns the process exit code (0 when closed normally).
    /// </summary>
    public static int Run(RaylibHostOptions options, AppServices services, Func<AppServices, Scene> buildScene, Action<Engine>? onReady = null)
    {
        var log = services.Log;
        _closeRequested = false;
        if (FindDisplayProblem() is { } reason)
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
        var fonts = Task.Run(() => RaylibRenderer.FontAtlases.Rasterize(options.FontPath, log));
        var prepared = Task.Run(() =>
        {
            RaylibAudioDevice? device = options.EnableAudio ? RaylibAudioDevice.TryOpen(log) : null;
            Scene? built = null;
            try
            {
                built = buildScene(services with { Audio = device ?? (IAudioDevice)new RecordingAudioDevice(clock, record: false), Clock = clock });
                built.Start();
                return (Device: device, Scene: built, Error: (Exception?)null);
            }
            catch (Exception e)
            {
                return (Device: device, Scene: built, Error: e);
            }
        });

        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(Math.Max(320, options.Width), Math.Max(200, options.Height), options.Title);
        // A second window in the same process sometimes fails to connect once (seen under Xvfb); the
        // graphics library is already loaded then, so a failed start is safe to undo and try again.
        for (var attempt = 0; attempt < 4 && !RL.IsWindowReady() && _windowsOpened > 0; attempt++)
        {
            RL.CloseWindow();
            Thread.Sleep(100);
            RL.InitWindow(Math.Max(320, options.Width), Math.Max(200, options.Height), options.Title);
        }
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine($"PictureCards needs a graphical display (none found: {RaylibLog.Last ?? "the window did not open"})");
            prepared.Result.Device?.Dispose();
            return NoDisplayExitCode;
        }

        _windowsOpened++;
        RaylibAudioDevice? audio = null;
        RaylibRenderer? renderer = null;
        Scene? scene = null;
        try
        {
            RL.SetExitKey(KeyboardKey.Null); // Esc belongs to the app (the back control)
            RL.SetTargetFPS(0);              // the loop paces itself
            RL.SetWindowMinSize(320, 180);
            SetIcon();
            renderer = new RaylibRenderer(options.FontPath, log, fonts.GetAwaiter().GetResult());

            var ready = prepared.GetAwaiter().GetResult();
            audio = ready.Device;
            scene = ready.Scene;
            if (ready.Error != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ready.Error);
            var engine = new Engine(scene!, clock, renderer);
            onReady?.Invoke(engine);

            RunLoop(options, engine, scene!, clock, renderer);
            return 0;
        }
        finally
        {
            if (scene is { Started: true }) QuitScene(scene, log);
            renderer?.Dispose();
            audio?.Dispose();
            RL.CloseWindow();
        }
    }

    private static void RunLoop(RaylibHostOptions options, Engine engine, Scene scene, FrameClock clock, RaylibRenderer renderer)
    {
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed.TotalSeconds;
        var firstShown = false;
        var screenshotTaken = options.ScreenshotPath == null;
        var screenshotAsked = false;
        var redrawAgain = 0;
        bool wasFocused = RL.IsWindowFocused();
        bool wasMinimized = RL.IsWindowMinimized();
        var input = new PointerInput();
        var quietFrames = 0;

        while (!_closeRequested && !RL.WindowShouldClose())
        {
            var start = watch.Elapsed.TotalSeconds;
            var dt = Math.Min(start - last, MaxFrameTime);
            last = start;

            // Window events that spoil what is on screen.
            bool focused = RL.IsWindowFocused();
            bool minimized = RL.IsWindowMinimized();
            if (RL.IsWindowResized() || focused != wasFocused || (wasMinimized && !minimized)) redrawAgain = 2;
            wasFocused = focused;
            wasMinimized = minimized;

            if (input.Poll(engine.Input, Letterbox.For(RL.GetScreenWidth(), RL.GetScreenHeight())))
            {
                RL.ToggleBorderlessWindowed();
                redrawAgain = 2;
            }

            if (redrawAgain > 0) { scene.Invalidate(); redrawAgain--; }
            if (renderer.PendingSpritesSettled()) scene.Invalidate();

            if (!screenshotAsked && !screenshotTaken && clock.Now + dt >= options.ScreenshotAtSeconds)
            {
                screenshotAsked = true;
                renderer.CaptureNextFrame(options.ScreenshotPath!);
                scene.Invalidate();
            }

            engine.Frame(dt);

            quietFrames = engine.DrewLastFrame ? 0 : quietFrames + 1;
            if (engine.DrewLastFrame)
            {
                if (screenshotAsked && !screenshotTaken) screenshotTaken = true;
                if (!firstShown)
                {
                    firstShown = true;
                    options.OnFirstFrame?.Invoke($"{RL.GetScreenWidth()}x{RL.GetScreenHeight()}");
                }
            }
            else
            {
                RL.PollInputEvents();
            }

            if (options.QuitAfterSeconds is { } quitAt && clock.Now >= quitAt && screenshotTaken) break;

            // Sleep until the next step, or sooner when a task is due before it. The slower step applies
            // only while the loop has no work of its own every frame (the engine's idle time is above 0).
            var idle = engine.IdleFor(QuietPeriod);
            var period = quietFrames > QuietAfterFrames && idle > 0 ? QuietPeriod : Period;
            var now = watch.Elapsed.TotalSeconds;
            var wakeAt = start + period;
            if (idle > 0 && now + idle < wakeAt) wakeAt = now + idle;
            var sleep = wakeAt - now;
            if (sleep > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(sleep, period)));
        }
    }

    /// <summary>Turns mouse (and the touch the system maps onto it) into canvas pointer events, and keys into key presses.</summary>
    private sealed class PointerInput
    {
        private bool _down;
        private Vector2 _last;

        /// <summary>Queues the events since the last poll; true when F11 (full screen on/off) was pressed.</summary>
        public bool Poll(InputRouter router, Letterbox box)
        {
            var fullScreen = false;
            var p = box.ToCanvas(RL.GetMousePosition());
            if (RL.IsMouseButtonPressed(MouseButton.Left) && !_down)
            {
                _down = true;
                _last = p;
                router.Enqueue(InputEvent.Pointer(PointerPhase.Down, p));
            }
            else if (_down && RL.IsMouseButtonDown(MouseButton.Left) && p != _last)
            {
                _last = p;
                router.Enqueue(InputEvent.Pointer(PointerPhase.Move, p));
            }
            if (_down && !RL.IsMouseButtonDown(MouseButton.Left))
            {
                _down = false;
                router.Enqueue(InputEvent.Pointer(PointerPhase.Up, p));
            }

            // The key queue keeps presses that were already released by the time we look.
            for (var k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed())
            {
                if (k == KeyboardKey.F11) { fullScreen = true; continue; }
                InputKey? key = k switch
                {
                    KeyboardKey.Left => InputKey.Left,
                    KeyboardKey.Right => InputKey.Right,
                    KeyboardKey.Up => InputKey.Up,
                    KeyboardKey.Down => InputKey.Down,
                    KeyboardKey.Escape => InputKey.Escape,
                    KeyboardKey.Enter or KeyboardKey.KpEnter => InputKey.Enter,
                    KeyboardKey.One or KeyboardKey.Kp1 => InputKey.Digit1,
                    KeyboardKey.Two or KeyboardKey.Kp2 => InputKey.Digit2,
                    KeyboardKey.Three or KeyboardKey.Kp3 => InputKey.Digit3,
                    KeyboardKey.Four or KeyboardKey.Kp4 => InputKey.Digit4,
                    _ => null,
                };
                if (key is { } ik) router.Enqueue(InputEvent.KeyPress(ik));
            }
            return fullScreen;
        }
    }

    /// <summary>
    /// Why no window can open here, or null when one can. Checked before raylib is asked for a window,
    /// because raylib goes on after a failed start and crashes the process. Takes a few milliseconds.
    /// </summary>
    public static string? FindDisplayProblem() => FindDisplayProblem(Environment.GetEnvironmentVariable);

    /// <summary>How often the display probe had to try again (diagnostics).</summary>
    internal static int ProbeRetries;

    internal static unsafe string? FindDisplayProblem(Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        // The bundled raylib draws through X11 only (a Wayland desktop provides DISPLAY through XWayland).
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY")) ? "DISPLAY is not set" : "DISPLAY is not set (X11 or XWayland is needed)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "libX11.so.6 is not installed";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return "libX11.so.6 is unusable";
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        // Right after an earlier window of this process closed, the server can refuse a new connection
        // for a moment; a few short retries ride that out.
        var dpy = IntPtr.Zero;
        for (var attempt = 0; attempt < 20 && dpy == IntPtr.Zero; attempt++)
        {
            if (attempt > 0) Thread.Sleep(50);
            fixed (byte* n = name) dpy = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)open)(n);
            if (dpy != IntPtr.Zero && attempt > 0) ProbeRetries += attempt;
        }
        if (dpy == IntPtr.Zero) return $"cannot open X display {display}";
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(dpy);
        if (!NativeLibrary.TryLoad("libGL.so.1", out _)) return "no OpenGL library (libGL.so.1; install libgl1 and libgl1-mesa-dri)";
        return null;
    }

    private static void QuitScene(Scene scene, IAppLog log)
    {
        // Quit hooks are guarded one by one inside the scene; this only keeps a fault there from
        // skipping the window's own clean-up.
        try { scene.Quit(); }
        catch (Exception e) { log.Error($"quit: {e.GetType().Name}: {e.Message}"); }
    }

    private static unsafe void SetIcon()
    {
        // A small drawn icon: an orange rounded tile with a white dot.
        const int n = 64;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var i = (y * n + x) * 4;
                var cx = Math.Max(0, Math.Max(12 - x, x - (n - 13)));
                var cy = Math.Max(0, Math.Max(12 - y, y - (n - 13)));
                var inTile = cx * cx + cy * cy <= 144;
                var dx = x - n / 2 + 0.5f;
                var dy = y - n / 2 + 0.5f;
                var dot = dx * dx + dy * dy <= 14 * 14;
                if (!inTile) continue;
                px[i] = dot ? (byte)255 : (byte)0xFF; px[i + 1] = dot ? (byte)255 : (byte)0x8A; px[i + 2] = dot ? (byte)255 : (byte)0x3D; px[i + 3] = 255;
            }
        }
        fixed (byte* p = px)
        {
            RL.SetWindowIcon(new Image { Data = p, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }
}
