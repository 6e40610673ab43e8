using System.Globalization;
using System.Text;
using System.Threading.Channels;

namespace PictureCards.Platform;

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

/// <summary>Events turned off by the user: nothing is recorded or sent.</summary>
public sealed class NoAnalytics : IAnalytics
{
    public string UserId => "";
    public void Send(string eventName, IReadOnlyDictionary<string, object> parameters) { }
}

/// <summary>
/// The user id of the usage events: a random identifier made on first use and kept in the settings.
/// Nothing in it comes from the machine or the person.
/// </summary>
public static class UserIdentity
{
    public const string Key = "UserId";

    public static string GetOrCreate(ISettingsStore settings)
    {
        var held = settings.GetString(Key);
        if (held is { Length: 32 } && held.All(Uri.IsHexDigit)) return held;
        var id = Guid.NewGuid().ToString("N"); // 122 random bits from the system's secure generator
        settings.SetString(Key, id);
        return id;
    }
}

/// <summary>
/// Usage events kept on this machine: one JSON object per line, appended to a file in the app's state
/// folder, which is kept under a size cap by moving it to a single ".1" file when it grows past the cap.
/// When a collector address is given, the same lines are also sent there by HTTP POST; the answer is
/// ignored. Both happen on a background thread behind bounded queues, so sending an event never waits
/// for the disk or the network; an event that finds a queue full is dropped (one log line per run).
/// </summary>
public sealed class LocalAnalytics : IAnalytics, IDisposable
{
    public const string FileName = "events.jsonl";
    public const long DefaultMaxFileBytes = 1024 * 1024;
    private const int QueueLength = 256;

    private readonly string _path;
    private readonly long _maxFileBytes;
    private readonly IAppLog _log;
    private readonly Channel<string> _fileQueue = Channel.CreateBounded<string>(new BoundedChannelOptions(QueueLength) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
    private readonly Channel<string>? _postQueue;
    private readonly Uri? _collector;
    // Typed loosely, like the method that makes it: a start with no collector then loads no HTTP code.
    private readonly IDisposable? _http;
    private readonly Task _fileWriter;
    private readonly Task _poster = Task.CompletedTask;
    private int _dropped;
    private bool _writeFailed;
    private volatile bool _closed;

    /// <param name="folder">The state folder; events go to <see cref="FileName"/> in it.</param>
    /// <param name="collector">An http:// or https:// address that receives each event by POST; null sends nothing.</param>
    public LocalAnalytics(string folder, string userId, IAppLog log, string? collector = null, long maxFileBytes = DefaultMaxFileBytes, TimeSpan? postTimeout = null)
    {
        _path = Path.Combine(folder, FileName);
        _maxFileBytes = Math.Max(1024, maxFileBytes);
        _log = log;
        UserId = userId;
        if (!string.IsNullOrEmpty(collector))
        {
            if (Uri.TryCreate(collector, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            {
                _collector = uri;
                _http = NewClient(postTimeout ?? TimeSpan.FromSeconds(10));
                _postQueue = Channel.CreateBounded<string>(new BoundedChannelOptions(QueueLength) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });
                _poster = Task.Run(PostLoop);
            }
            else log.Error("event collector not used: only http:// and https:// addresses are");
        }
        _fileWriter = Task.Run(WriteLoop);
    }

    private static IDisposable NewClient(TimeSpan timeout) => new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = timeout };

    public string UserId { get; }

    /// <summary>The events file.</summary>
    public string FilePath => _path;

    public void Send(string eventName, IReadOnlyDictionary<string, object> parameters)
    {
        if (_closed) return;
        var line = ToJsonLine(eventName, parameters);
        if (!_fileQueue.Writer.TryWrite(line)) Dropped();
        if (_postQueue != null && !_postQueue.Writer.TryWrite(line)) Dropped();
    }

    /// <summary>One event as one line of JSON: its name, then its parameters in the order they were added.</summary>
    public static string ToJsonLine(string eventName, IReadOnlyDictionary<string, object> parameters)
    {
        // Readable escaping: the file is read by people and programs, never put into a web page, so Cyrillic
        // names and the "+" of a time offset stay as they are.
        var w = new JsonWriter(escaping: JsonEscaping.Readable);
        w.WriteStartObject();
        w.WriteString("event", eventName);
        foreach (var (key, value) in parameters)
        {
            switch (value)
            {
                case string s: w.WriteString(key, s); break;
                // The local date and time with its offset from UTC, in ISO 8601.
                case DateTime t: w.WriteString(key, t.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture)); break;
                case DateTimeOffset t: w.WriteString(key, t.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture)); break;
                case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
                case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
                case int i: w.WriteNumber(key, i); break;
                case long l: w.WriteNumber(key, l); break;
                case bool b: w.WriteBoolean(key, b); break;
                case null: w.WriteNull(key); break;
                default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
            }
        }
        w.WriteEndObject();
        return w.ToString();
    }

    /// <summary>Waits (at most <paramref name="timeout"/>) until the events sent so far are in the file and posted. Called at quit.</summary>
    public bool Flush(TimeSpan timeout)
    {
        _closed = true;
        _fileQueue.Writer.TryComplete();
        _postQueue?.Writer.TryComplete();
        try { return Task.WaitAll(new[] { _fileWriter, _poster }, timeout); }
        catch (AggregateException) { return true; }
    }

    public void Dispose()
    {
        Flush(TimeSpan.FromSeconds(2));
        _http?.Dispose();
    }

    private async Task WriteLoop()
    {
        var reader = _fileQueue.Reader;
        while (await reader.WaitToReadAsync())
        {
            var batch = new StringBuilder();
            while (reader.TryRead(out var line)) batch.Append(line).Append('\n');
            Append(batch.ToString());
        }
    }

    private void Append(string lines)
    {
        try
        {
            var folder = Path.GetDirectoryName(_path)!;
            Directory.CreateDirectory(folder);
            // A link in place of the file (or of its rotated copy) would make every event a write elsewhere.
            if (!OwnFolder.IsInside(_path, folder) || !OwnFolder.IsInside(_path + ".1", folder))
            {
                if (_writeFailed) return;
                _writeFailed = true;
                _log.Error($"events not written: {_path} is a link that leads outside the app's folder");
                return;
            }
            var bytes = Encoding.UTF8.GetBytes(lines);
            var info = new FileInfo(_path);
            if (info.Exists && info.Length + bytes.Length > _maxFileBytes) File.Move(_path, _path + ".1", overwrite: true);
            using var fs = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
            fs.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_writeFailed) return;
            _writeFailed = true;
            _log.Error($"events not written to {_path}: {e.GetType().Name}: {e.Message}");
        }
    }

    private async Task PostLoop()
    {
        var reader = _postQueue!.Reader;
        var failed = false;
        while (await reader.WaitToReadAsync())
        {
            while (reader.TryRead(out var line))
            {
                try
                {
                    using var content = new StringContent(line, Encoding.UTF8, "application/json");
                    using var response = await ((HttpClient)_http!).PostAsync(_collector, content);
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
                {
                    // The answer is ignored; only the first failure of a run is worth a line.
                    if (!failed) _log.Info($"event collector {_collector!.GetLeftPart(UriPartial.Authority).Replace(_collector.UserInfo + "@", "")} not reached: {e.GetType().Name}");
                    failed = true;
                }
            }
        }
    }

    private void Dropped()
    {
        if (Interlocked.Increment(ref _dropped) == 1) _log.Error("usage events are coming faster than they can be written; some are dropped");
    }
}
