using System.Text.Json;

namespace PictureCards.Platform;

/// <summary>The frame clock. The window advances it by the real frame time, tests by a fixed step.</summary>
public interface IClock
{
    /// <summary>Seconds since start, as of the current frame.</summary>
    double Now { get; }
    /// <summary>Duration of the last frame in seconds.</summary>
    double DeltaTime { get; }
}

/// <summary>A clock moved only by <see cref="Advance"/>; the frame loop calls it once per frame.</summary>
public sealed class FrameClock : IClock
{
    public double Now { get; private set; }
    public double DeltaTime { get; private set; }
    public void Advance(double seconds)
    {
        DeltaTime = Math.Max(0, seconds);
        Now += DeltaTime;
    }
}

/// <summary>Random integers, uniform with min &lt;= r &lt; max.</summary>
public interface IRandom
{
    int Range(int min, int max);
}

public sealed class SystemRandom : IRandom
{
    private readonly Random _random;
    public SystemRandom(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}

/// <summary>The app log: plain single lines.</summary>
public interface IAppLog
{
    void Info(string line);
    void Error(string line);
}

/// <summary>Writes lines to standard error and keeps the last ones for tests and diagnostics.</summary>
public sealed class AppLog : IAppLog
{
    private readonly List<string> _lines = new();
    private readonly TextWriter? _writer;
    public AppLog(TextWriter? writer = null) => _writer = writer;
    public IReadOnlyList<string> Lines => _lines;
    public void Info(string line) => Write("info", line);
    public void Error(string line) => Write("error", line);
    private void Write(string level, string line)
    {
        // One line per entry, whatever the message carried.
        line = line.Replace('\n', ' ').Replace('\r', ' ');
        lock (_lines)
        {
            if (_lines.Count > 2000) _lines.RemoveRange(0, 1000);
            _lines.Add(line);
        }
        _writer?.WriteLine($"[{level}] {line}");
    }
}

public enum ScreenOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>Display orientation as set by the app.</summary>
public sealed class Display
{
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Unknown;
}

/// <summary>Whether the internet is reachable; the desktop sets it from a quick probe, tests set it directly.</summary>
public sealed class Network
{
    public bool Reachable { get; set; }
}

/// <summary>Facts about the installed app.</summary>
public sealed record AppInfo(string Version, string DataFolder);

/// <summary>Persisted integers by text key; a missing key reads as 0.</summary>
public interface ISettingsStore
{
    int GetInt(string key);
    bool HasKey(string key);
    void SetInt(string key, int value);
}

public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, int> _values = new();
    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void SetInt(string key, int value) => _values[key] = value;
}

/// <summary>
/// Settings kept in a small JSON file in the app's data folder. A broken file is logged, kept aside
/// as .broken and replaced by defaults; writes go through a temporary file so a crash never leaves half a file.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    private readonly string _path;
    private readonly IAppLog _log;
    private readonly Dictionary<string, int> _values = new();

    public FileSettingsStore(string path, IAppLog log)
    {
        _path = path;
        _log = log;
        try
        {
            if (File.Exists(path))
            {
                var info = new FileInfo(path);
                if (info.Length > 64 * 1024) throw new InvalidDataException("settings file too large");
                var doc = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(path));
                foreach (var (k, v) in doc ?? new())
                {
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) _values[k] = i;
                }
            }
        }
        catch (Exception e)
        {
            _log.Error($"settings file {path} unreadable ({e.GetType().Name}); starting from defaults");
            try { File.Move(path, path + ".broken", overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
            var tmp = _path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(_values));
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e)
        {
            _log.Error($"settings not saved: {e.GetType().Name}: {e.Message}");
        }
    }
}

/// <summary>Floats by text key from a remote service; a missing key reads as 0.</summary>
public interface IRemoteSettings
{
    /// <summary>Asks for fresh values; they arrive on a later frame.</summary>
    void Refresh();
    float GetFloat(string key);
}

/// <summary>Remote settings with values set locally (tests, or a machine that reaches no service).</summary>
public sealed class StaticRemoteSettings : IRemoteSettings
{
    private readonly Dictionary<string, float> _values = new();
    public void Refresh() { }
    public float GetFloat(string key) => _values.TryGetValue(key, out var v) ? v : 0f;
    public void Set(string key, float value) => _values[key] = value;
}

/// <summary>Custom usage events with parameters, and a user id.</summary>
public interface IAnalytics
{
    string UserId { get; }
    void Send(string eventName, IReadOnlyDictionary<string, object> parameters);
}

/// <summary>Keeps events in memory (and in the log); nothing leaves the machine.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public string UserId { get; init; } = "local";
    public List<(string Name, IReadOnlyDictionary<string, object> Parameters)> Events { get; } = new();
    public void Send(string eventName, IReadOnlyDictionary<string, object> parameters) => Events.Add((eventName, parameters));
}

/// <summary>Opens an address outside the app (the store page); the desktop hands it to the system browser.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}

/// <summary>Everything the components reach outside the scene tree. One instance per running app.</summary>
public sealed class AppServices
{
    public required IClock Clock { get; init; }
    public required IRandom Random { get; init; }
    public required IAppLog Log { get; init; }
    public required IResourceStore Resources { get; init; }
    public required IAudioDevice Audio { get; init; }
    public Display Display { get; init; } = new();
    public Network Network { get; init; } = new();
    public AppInfo App { get; init; } = new("1.0.0", System.IO.Path.GetTempPath());
    public ISettingsStore Settings { get; init; } = new MemorySettingsStore();
    public IRemoteSettings Remote { get; init; } = new StaticRemoteSettings();
    public IAnalytics Analytics { get; init; } = new RecordingAnalytics();
    public IUrlOpener Urls { get; init; } = new RecordingUrlOpener();
    public SwipeDetector Swipes { get; } = new();
    public Mixer Mixer { get; init; } = Mixer.CreateDefault();

    /// <summary>Real seconds since the app started, unscaled and unclamped; the frame clock when the host gives none (tests).</summary>
    public Func<double>? RealTimeSinceStart { get; init; }

    /// <summary>Real seconds since the app started, read now.</summary>
    public double RealSeconds => RealTimeSinceStart?.Invoke() ?? Clock.Now;
}
