using System.Globalization;
using System.Reflection;
using PictureCards.AuthoredScene;
using PictureCards.Platform;
using PictureCards.Platform.Raylib;

namespace PictureCards.Desktop;

/// <summary>Picks the window backend, builds the scene from the assets and runs the frame loop.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Before any other thread allocates, so that no thread gets a C heap of its own.
        PictureCards.Platform.Raylib.NativeMemory.MapLargeBlocks();
        var running = System.Diagnostics.Stopwatch.StartNew();
        var shellOptions = ShellServices.Options.Parse(ref args);
        var options = CommandLine.Parse(args);
        var log = new AppLog(Console.Error);
        var assets = FindAssets();
        if (assets == null)
        {
            Console.Error.WriteLine("PictureCards cannot find its assets folder next to the program.");
            return 2;
        }
        if (args.Contains("--self-check")) return SelfCheck.Run(assets, Console.Out);
        var folders = new AppFolders();
        var dataFolder = folders.Data;
        // The music's samples are read back from a file of the cache while it plays, rather than held.
        ClipLoop.SpillFolder = Path.Combine(folders.Cache, "loops");
        // For screenshots of the grown-up corner: a generated month of play, written only into an empty data folder.
        if (options.DemoMonth) DemoMonth.WriteIfEmpty(Path.Combine(dataFolder, PictureCards.Progress.ProgressStore.FileName), log, Path.Combine(assets, ContentManifest.DefaultPath));
        // Returns at once: the store opens (and sets aside a bad file) on its own thread.
        using var progress = PictureCards.Progress.ProgressStore.Open(folders, log);
        // Reading the settings and starting the shell services (remote settings, usage events) happens
        // on the thread that builds the scene, while this one opens the window: neither waits for the other.
        ShellServices? shell = null;
        // The bundles' settings, from the command line and the environment, read here once and handed to the service.
        var bundleSettings = BundleSettings.From(options.Bundles, Environment.GetEnvironmentVariable, AppContext.BaseDirectory,
            BundleCache.DefaultFolder(), log, cacheRoot: folders.Cache, indexOption: options.ContentIndex);
        // The host runs the frame clock; the fetch limits are real seconds, enforced in the frame phase.
        using var bundles = new BundleService(bundleSettings, log);
        var services = new AppServices
        {
            Clock = new FrameClock(),
            Log = log,
            Audio = new RecordingAudioDevice(new FrameClock(), record: false),
            Resources = new FolderResourceStore(assets, log),
            App = new AppInfo(Version(), dataFolder),
            RealTimeSinceStart = () => running.Elapsed.TotalSeconds,
            Bundles = bundles,
            Microphone = new PulseMicrophone(Environment.GetEnvironmentVariable("PICTURECARDS_MIC")),
            Work = new ThreadWork(),
        };
        // Read once, by whichever needs it first: the window's first pictures or the scene (both off this thread).
        var manifest = new Lazy<ContentManifest>(() => ContentManifest.Load(Path.Combine(assets, ContentManifest.DefaultPath), log));
        RaylibHost host = null!;
        host = new RaylibHost(new RaylibHostOptions
        {
            FontPath = Path.Combine(assets, AppScene.FontPath),
            EnableAudio = !options.NoAudio,
            Title = "Картинки для малышей",
            FirstPictures = () => SplashScreen.Pictures(manifest.Value).Select(p => (Path.Combine(assets, p.Tile), p.Rect)).ToList(),
            // For the start-up benchmark: one line on stdout once the first frame is shown, then close.
            OnFirstFrame = options.ReportFirstFrame ? _ => { Console.WriteLine("PAINTED"); Console.Out.Flush(); host.RequestClose(); } : null,
        });
        using var signals = ShellServices.CloseOnSignals(host.RequestClose);
        try
        {
            return host.Run(services, s =>
                {
                    var settings = new FileSettingsStore(Path.Combine(dataFolder, "settings.json"), log);
                    shell = ShellServices.Create(shellOptions, settings, folders, log);
                    var network = new Network { Reachable = Network.AnyInterfaceUp() };
                    return AppScene.Build(s with { Settings = settings, Remote = shell.Remote, Analytics = shell.Analytics, Urls = shell.Urls, Network = network }, manifest.Value, progress: progress,
                        ownCards: new OwnCardStore(OwnCardStore.FolderIn(dataFolder), s.Log));
                },
                engine =>
                {
                    var tools = engine.Scene.Root.Add(new Node("tools"));
                    if (options.Screenshot != null || options.QuitAfter != null)
                        tools.Add(new ScreenshotTool(host, options.Screenshot, options.ScreenshotAt, options.QuitAfter));
                    if (options.Demo is { } what) tools.Add(new DemoDriver(engine, what));
                });
        }
        finally
        {
            shell?.Dispose();
        }
    }

    /// <summary>The assets folder: beside the program when installed, or the source tree's when run from it.</summary>
    private static string? FindAssets()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (File.Exists(Path.Combine(beside, ContentManifest.DefaultPath))) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Directory.Exists(beside) ? beside : null;
    }

    private static string Version()
    {
        var v = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0";
        var plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    private sealed record CommandLine(string? Screenshot, double ScreenshotAt, double? QuitAfter, bool NoAudio, string? Demo, string? Bundles, bool ReportFirstFrame, string? ContentIndex, bool DemoMonth)
    {
        public static CommandLine Parse(string[] args)
        {
            string? shot = null;
            double at = 5, quit = double.NaN;
            var noAudio = false;
            var reportFirstFrame = false;
            var demoMonth = false;
            string? demo = null, bundles = null, index = null;
            for (var i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--screenshot" when i + 1 < args.Length: shot = Path.GetFullPath(args[++i]); break;
                    case "--at" when i + 1 < args.Length: at = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--quit-after" when i + 1 < args.Length: quit = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--no-audio": noAudio = true; break;
                    case "--report-first-frame": reportFirstFrame = true; break;
                    case "--demo-month": demoMonth = true; break;
                    case "--demo" when i + 1 < args.Length: demo = args[++i]; break;
                    case "--bundles" when i + 1 < args.Length: bundles = args[++i]; break;
                    case "--content-index" when i + 1 < args.Length: index = args[++i]; break;
                }
            }
            return new CommandLine(shot, at, double.IsNaN(quit) ? null : quit, noAudio, demo, bundles, reportFirstFrame, index, demoMonth);
        }
    }
}
