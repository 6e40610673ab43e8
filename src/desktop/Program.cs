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
        // Before anything reads the bundle addresses: --bundles is the same as the environment variable.
        if (options.Bundles is { } bundlesAddress)
        {
            if (Uri.TryCreate(bundlesAddress, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" or "file")
                Environment.SetEnvironmentVariable(Constants.BUNDLES_ADDRESS_VARIABLE, u.AbsoluteUri);
            else log.Error($"--bundles {bundlesAddress}: not an http, https or file address; using the default");
        }
        var assets = FindAssets();
        if (assets == null)
        {
            Console.Error.WriteLine("PictureCards cannot find its assets folder next to the program.");
            return 2;
        }
        if (args.Contains("--self-check")) return SelfCheck.Run(assets, Console.Out);
        var folders = new AppFolders();
        var dataFolder = folders.Data;
        // Reading the settings and starting the shell services (remote settings, usage events) happens
        // on the thread that builds the scene, while this one opens the window: neither waits for the other.
        ShellServices? shell = null;
        var bundleCache = new BundleCache(BundleCache.DefaultFolder(), log);
        _ = bundleCache.StartScan();
        using var bundles = new BundleService(bundleCache, log);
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
        };
        RaylibHost host = null!;
        host = new RaylibHost(new RaylibHostOptions
        {
            FontPath = Path.Combine(assets, AppScene.FontPath),
            EnableAudio = !options.NoAudio,
            Title = "Картинки для малышей",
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
                    var manifest = ContentManifest.Load(Path.Combine(assets, ContentManifest.DefaultPath), s.Log);
                    var network = new Network { Reachable = System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable() };
                    return AppScene.Build(s with { Settings = settings, Remote = shell.Remote, Analytics = shell.Analytics, Urls = shell.Urls, Network = network }, manifest,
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

    private sealed record CommandLine(string? Screenshot, double ScreenshotAt, double? QuitAfter, bool NoAudio, string? Demo, string? Bundles, bool ReportFirstFrame)
    {
        public static CommandLine Parse(string[] args)
        {
            string? shot = null;
            double at = 5, quit = double.NaN;
            var noAudio = false;
            var reportFirstFrame = false;
            string? demo = null, bundles = null;
            for (var i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--screenshot" when i + 1 < args.Length: shot = Path.GetFullPath(args[++i]); break;
                    case "--at" when i + 1 < args.Length: at = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--quit-after" when i + 1 < args.Length: quit = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--no-audio": noAudio = true; break;
                    case "--report-first-frame": reportFirstFrame = true; break;
                    case "--demo" when i + 1 < args.Length: demo = args[++i]; break;
                    case "--bundles" when i + 1 < args.Length: bundles = args[++i]; break;
                }
            }
            return new CommandLine(shot, at, double.IsNaN(quit) ? null : quit, noAudio, demo, bundles, reportFirstFrame);
        }
    }
}
