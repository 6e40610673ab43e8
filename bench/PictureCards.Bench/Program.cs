using System.Diagnostics;
using PictureCards.AuthoredScene;
using PictureCards.Platform;
using PictureCards.Platform.Raylib;

namespace PictureCards.Bench;

/// <summary>
/// Start-up, idle and steady-frame figures. `headless` (the default) runs the real scene on the headless
/// backend; `window` runs it in the real window (under a virtual screen on a machine without one);
/// `compare` measures the app against the floor program and prints the table with the goals
/// (see <see cref="Compare"/>). `app first-paint|steady` is one of compare's runs of the app.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        NativeMemory.MapLargeBlocks(); // as the desktop program does
        // PICTURECARDS_BENCH_TRACE_LOADS=1: every assembly load with the stack that caused it, on stderr (to find
        // what a start loads that it does not need). Formatting a stack loads a few of its own: check the
        // mappings of an untraced run before trusting a single load.
        if (Environment.GetEnvironmentVariable("PICTURECARDS_BENCH_TRACE_LOADS") == "1")
            AppDomain.CurrentDomain.AssemblyLoad += (_, e) => Console.Error.WriteLine($"LOAD {e.LoadedAssembly.GetName().Name}\n{Environment.StackTrace}");
        // PICTURECARDS_BENCH_TRACE_EXCEPTIONS=1: every exception thrown, caught or not, with where it was
        // thrown (an exception at start costs its stack trace and message resources).
        if (Environment.GetEnvironmentVariable("PICTURECARDS_BENCH_TRACE_EXCEPTIONS") == "1")
            AppDomain.CurrentDomain.FirstChanceException += (_, e) => Console.Error.WriteLine($"THROWN {e.Exception.GetType().Name}: {e.Exception.Message}\n{e.Exception.StackTrace}");
        var mode = args.Length > 0 ? args[0] : "headless";
        _audio = !args.Contains("--no-audio");
        if (mode == "compare") return Compare.Run(args[1..]);
        if (mode == "progress") return ProgressBench.Run(args[1..]);
        var assets = FindAssets();
        if (mode == "app") return AppRun.Run(args.Length > 1 ? args[1] : "steady", assets);
        return mode switch { "window" => Window(assets), "bundles" => BundleBench.Run(assets, _audio), _ => Headless(assets) };
    }

    private static bool _audio = true;

    private static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    private static int Headless(string assets)
    {
        var log = new AppLog();
        var t0 = SinceProcessStart();
        var watch = Stopwatch.StartNew();
        var host = new HeadlessHost(s => AppScene.Build(s, ContentManifest.Load(Path.Combine(assets, ContentManifest.DefaultPath), log)),
            new FolderResourceStore(assets, log));
        var built = watch.Elapsed.TotalMilliseconds;
        host.Start();
        var started = watch.Elapsed.TotalMilliseconds;
        host.Frame();
        Console.WriteLine($"headless: runtime up {t0 * 1000:0} ms, scene built {built:0} ms, hooks run {started - built:0} ms, first frame {watch.Elapsed.TotalMilliseconds - started:0} ms");
        Console.WriteLine($"headless: process start to first frame     {SinceProcessStart() * 1000:0} ms");

        host.RunUntil(() => host.Scene.FindComponent<ScreenManager>()!.OpenedScreen.Name == "categories", 5);
        host.Advance(1); // let the screen settle
        var drawnBefore = host.Renderer.Frames;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        for (var i = 0; i < 600; i++) host.Frame();
        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"headless: categories screen, 600 frames:   {allocated} bytes allocated, {host.Renderer.Frames - drawnBefore} frames drawn, {watch.Elapsed.TotalMilliseconds / 600 * 1000:0.0} us per frame");

        // A forced redraw of the whole categories screen, to price the drawing walk itself.
        allocated = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        for (var i = 0; i < 600; i++) { host.Scene.Invalidate(); host.Frame(); }
        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"headless: 600 forced redraws:              {allocated} bytes allocated, {watch.Elapsed.TotalMilliseconds / 600 * 1000:0.0} us per frame");
        return 0;
    }

    private static int Window(string assets)
    {
        var log = new AppLog();
        var services = new AppServices
        {
            Clock = new FrameClock(), Log = log, Audio = new RecordingAudioDevice(new FrameClock(), record: false),
            Resources = new FolderResourceStore(assets, log),
        };
        var host = new RaylibHost(new RaylibHostOptions
        {
            FontPath = ProcStats.FontPath(assets),
            EnableAudio = _audio,
            OnFirstFrame = _ => Console.WriteLine($"window: process start to first drawn frame  {SinceProcessStart() * 1000:0} ms"),
        });
        return host.Run(services, s => AppScene.Build(s, ContentManifest.Load(Path.Combine(assets, ContentManifest.DefaultPath), log)),
            engine => engine.Scene.Root.Add(new Node("bench")).Add(new IdleProbe(engine, host)));
    }

    /// <summary>Measures CPU, drawn frames and allocations over ten idle seconds on the categories screen, then closes the window.</summary>
    private sealed class IdleProbe : Component
    {
        private readonly Engine _engine;
        private readonly RaylibHost _host;
        private double _from = -1;
        private TimeSpan _cpu;
        private long _allocated, _frames, _drawn, _drawnAtStart;

        public IdleProbe(Engine engine, RaylibHost host)
        {
            _engine = engine;
            _host = host;
        }

        protected override bool WantsFrames => true;

        protected override void OnFrame()
        {
            var now = Services.Clock.Now;
            if (_engine.DrewLastFrame) _drawn++;
            if (_from < 0 && now > GameManager.SPLASH_SECONDS + 2)
            {
                _from = now;
                _cpu = Process.GetCurrentProcess().TotalProcessorTime;
                _allocated = GC.GetAllocatedBytesForCurrentThread();
                _frames = _engine.FrameCount;
                _drawnAtStart = _drawn;
            }
            else if (_from >= 0 && now - _from >= 10)
            {
                var allocated = GC.GetAllocatedBytesForCurrentThread() - _allocated;
                var cpu = (Process.GetCurrentProcess().TotalProcessorTime - _cpu).TotalSeconds;
                var frames = _engine.FrameCount - _frames;
                Console.WriteLine($"window: idle on the categories screen      {cpu / (now - _from) * 100:0.00} % of one core over {now - _from:0.0} s");
                Console.WriteLine($"window: loop iterations {frames}, frames drawn {_drawn - _drawnAtStart}, {allocated} bytes allocated in all");
                Console.WriteLine($"window: resident memory {Process.GetCurrentProcess().WorkingSet64 / (1024 * 1024)} MiB");
                _host.RequestClose();
                _from = double.MaxValue;
            }
        }
    }

    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("src/assets not found above the benchmark");
    }
}
