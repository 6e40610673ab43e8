using PictureCards.AuthoredScene;
using PictureCards.Platform;

namespace PictureCards.Reliability;

/// <summary>
/// The one place the tools build the real app on the headless backend, so that a change in how hosts
/// are wired touches only this file.
/// </summary>
public static class AppBoot
{
    /// <summary>The repository root, found from the tool's binaries (or the working folder).</summary>
    public static string Root
    {
        get
        {
            if (Environment.GetEnvironmentVariable("PICTURECARDS_REPO") is { Length: > 0 } given) return Path.GetFullPath(given);
            foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
            {
                for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                    if (File.Exists(Path.Combine(dir.FullName, "PictureCards.sln"))) return dir.FullName;
            }
            throw new InvalidOperationException("repository root not found");
        }
    }

    public static string Assets => Path.Combine(Root, "src", "assets");

    /// <summary>
    /// The real scene from an assets folder (the repository's, or a copy), started, with a silent audio
    /// device that keeps no history (a long run must not grow it) and the given log and settings.
    /// </summary>
    public static HeadlessHost Boot(IAppLog log, int seed, string? assets = null, ISettingsStore? settings = null, string? dataFolder = null,
        IRemoteSettings? remote = null, IBundleService? bundles = null, Network? network = null)
    {
        assets ??= Assets;
        var host = new HeadlessHost(
            s => AppScene.Build(s, ContentManifest.Load(Path.Combine(assets, ContentManifest.DefaultPath), s.Log)),
            new FolderResourceStore(assets, log),
            settings: settings ?? new MemorySettingsStore(),
            random: new SystemRandom(seed),
            configure: s => s with
            {
                Log = log,
                Audio = new RecordingAudioDevice(s.Clock, record: false),
                Remote = remote ?? s.Remote,
                Bundles = bundles ?? s.Bundles,
                Analytics = new SerializingAnalytics(),
                Network = network ?? s.Network,
                App = dataFolder != null ? new AppInfo("1.0.0", dataFolder) : s.App,
            });
        host.Start();
        return host;
    }
}

/// <summary>The thirteen content bundles built beside the tool, read once with the app's own reader.</summary>
public static class BuiltBundles
{
    private static IReadOnlyList<ContentBundle?>? _read;

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "bundles");

    /// <summary>The built files by bundle number (null where one is missing).</summary>
    public static IReadOnlyList<string?> Files()
    {
        var files = new string?[Constants.BUNDLE_COUNT];
        foreach (var e in BundleIndex.Read(Path.Combine(Folder, BundleIndex.FileName)))
            if (e.Bundle >= 0 && e.Bundle < files.Length) files[e.Bundle] = Path.Combine(Folder, e.File);
        return files;
    }

    public static IReadOnlyList<ContentBundle?> Read()
    {
        if (_read != null) return _read;
        var log = new CountingLog();
        return _read = Files().Select((f, b) => f != null && File.Exists(f) ? BundleReader.Read(File.ReadAllBytes(f), log, b + Constants.LOCAL_CATEGORY_COUNT + 1) : null).ToArray();
    }

    /// <summary>
    /// Drops the pixels the bundles' pictures decoded (they decode again when shown): the bundles are
    /// shared by every session, and what one session decoded is not memory the next one holds.
    /// </summary>
    public static void ReleasePixels()
    {
        foreach (var b in _read ?? Array.Empty<ContentBundle?>())
            foreach (var s in b?.Sprites ?? Array.Empty<Sprite>()) s.ReleasePixels();
    }

    /// <summary>
    /// A bundle service that answers every request, in the next frame, with the bundle read here: the
    /// app applies all thirteen without threads or real time, so a seeded run stays the same run.
    /// </summary>
    /// <param name="missing">Bundles whose fetch fails instead (their categories stay unavailable).</param>
    public static ManualBundleService Service(params int[] missing)
    {
        var bundles = Read();
        return new ManualBundleService
        {
            Responder = r => missing.Contains((int)r.Version) ? (null, "not reachable")
                : r.Version < bundles.Count && bundles[(int)r.Version] is { } b ? (b, null) : (null, $"bundle {r.Version} not built"),
        };
    }
}

/// <summary>
/// Usage events made into the line the app's events file would get, then dropped: the serializer runs on
/// every event, and a long run keeps nothing (the recording stand-in of the tests keeps every event).
/// </summary>
public sealed class SerializingAnalytics : IAnalytics
{
    public long Events { get; private set; }
    public string UserId => "monkey";
    public void Send(string eventName, IReadOnlyDictionary<string, object> parameters)
    {
        _ = LocalAnalytics.ToJsonLine(eventName, parameters);
        Events++;
    }
}

/// <summary>A log that counts lines and keeps the recent ones; optionally echoes them.</summary>
public sealed class CountingLog : IAppLog
{
    private readonly Queue<string> _recent = new();
    private readonly TextWriter? _echo;

    public CountingLog(TextWriter? echo = null) => _echo = echo;

    public long Lines { get; private set; }
    public long Bytes { get; private set; }
    public IEnumerable<string> Recent => _recent;

    /// <summary>
    /// Error lines in which the platform's guards report an exception they caught ("… ended by XException: …",
    /// "…: XException: …"): a fault in the app. A handled bad input names its exception in brackets
    /// ("… unreadable (JsonException)") and is not one.
    /// </summary>
    public List<string> ExceptionLines { get; } = new();

    public void Info(string line) => Write("info", line);
    public void Error(string line) => Write("error", line);

    private void Write(string level, string line)
    {
        lock (_recent)
        {
            Lines++;
            Bytes += line.Length + 1;
            _recent.Enqueue($"[{level}] {line}");
            if (_recent.Count > 50) _recent.Dequeue();
            if (level == "error" && System.Text.RegularExpressions.Regex.IsMatch(line, @"(: |ended by )\w*Exception: ") && ExceptionLines.Count < 100) ExceptionLines.Add(line);
        }
        _echo?.WriteLine($"[{level}] {line}");
    }
}
