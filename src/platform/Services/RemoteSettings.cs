
namespace PictureCards.Platform;

/// <summary>Floats by text key from a remote service; a missing key reads as 0.</summary>
public interface IRemoteSettings
{
    /// <summary>Asks for fresh values; they arrive on a later frame.</summary>
    void Refresh();
    float GetFloat(string key);
    /// <summary>Runs on the frame loop once per frame, after the components: takes in values that arrived since.</summary>
    void Update() { }
}

/// <summary>Remote settings with values set locally (tests, or a machine that reaches no service).</summary>
public sealed class StaticRemoteSettings : IRemoteSettings
{
    private readonly Dictionary<string, float> _values = new();
    public void Refresh() { }
    public float GetFloat(string key) => _values.TryGetValue(key, out var v) ? v : 0f;
    public void Set(string key, float value) => _values[key] = value;
}

/// <summary>
/// Remote settings read from a small JSON document (<c>{"build_version": 1.6}</c>) at an http://, https://
/// or file:// address. <see cref="Refresh"/> fetches it on another thread with a timeout and a size cap;
/// what arrives is taken in by <see cref="Update"/> on the frame loop, so a value never changes in the middle
/// of a frame. The last good document is kept in the cache folder and read when the app starts, so the app
/// works with what it holds now. Anything that is not a good document (an error status, a timeout, garbage,
/// too many bytes) leaves the held values as they are, with one log line. Only finite numbers are taken.
/// </summary>
public sealed class FetchedRemoteSettings : IRemoteSettings, IDisposable
{
    public const string CacheFileName = "remote-settings.json";
    public const int DefaultMaxBytes = 16 * 1024;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    private const int MaxKeys = 256;
    private const int MaxKeyLength = 128;

    private readonly Uri? _uri;
    private readonly string? _cachePath;
    private readonly IAppLog _log;
    private readonly TimeSpan _timeout;
    private readonly int _maxBytes;
    private readonly IHttpTransport? _http;
    private readonly bool _ownsTransport;
    private Dictionary<string, float> _values = new();
    // What the server said of the kept document, to ask it only for a changed one.
    private string? _etag, _lastModified;
    private Dictionary<string, float>? _arrived;

    /// <param name="address">Where the document is; another scheme, or no address, turns fetching off (one log line).</param>
    /// <param name="cacheFolder">Where the last good document is kept; null keeps nothing between runs.</param>
    public FetchedRemoteSettings(string? address, string? cacheFolder, IAppLog log, TimeSpan? timeout = null, int maxBytes = DefaultMaxBytes, IHttpTransport? transport = null)
    {
        _log = log;
        _timeout = timeout ?? DefaultTimeout;
        _maxBytes = Math.Max(16, maxBytes);
        _cachePath = cacheFolder == null ? null : Path.Combine(cacheFolder, CacheFileName);
        Address = address ?? "";
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "file")
        {
            _uri = uri;
            // A name and password in the address stay out of the log.
            if (uri.UserInfo.Length > 0) Address = new UriBuilder(uri) { UserName = "", Password = "" }.Uri.AbsoluteUri;
        }
        else if (!string.IsNullOrEmpty(address)) log.Error($"remote settings address {Address} not used: only http://, https:// and file:// addresses are fetched");
        if (_uri is { Scheme: "http" or "https" })
        {
            _ownsTransport = transport == null;
            _http = transport ?? new SocketsHttpTransport(_timeout);
        }
        LoadCache();
    }

    public string Address { get; }

    /// <summary>The fetch in flight, or a completed task; tools and tests wait on it.</summary>
    public Task Fetching { get; private set; } = Task.CompletedTask;

    /// <summary>The values held now (what <see cref="GetFloat"/> reads).</summary>
    public IReadOnlyDictionary<string, float> Values => _values;

    public float GetFloat(string key) => _values.TryGetValue(key, out var v) ? v : 0f;

    public void Refresh()
    {
        if (_uri == null || !Fetching.IsCompleted) return;
        Fetching = Task.Run(FetchAsync);
    }

    public void Update()
    {
        var arrived = Interlocked.Exchange(ref _arrived, null);
        if (arrived != null) _values = arrived;
    }

    private async Task FetchAsync()
    {
        byte[]? body;
        try
        {
            body = _uri!.IsFile ? ReadFile(_uri.LocalPath) : await DownloadAsync(_uri);
        }
        catch (OperationCanceledException)
        {
            Keep($"no answer within {_timeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s");
            return;
        }
        catch (Exception e)
        {
            // Whatever went wrong on the way (no route, a refused connection, a closed app), the held values stay.
            Keep($"{e.GetType().Name}: {e.Message}");
            return;
        }
        if (body == null) return;
        if (Parse(body, out var skipped) is not { } values)
        {
            Keep("not a JSON object of numbers");
            return;
        }
        Volatile.Write(ref _arrived, values);
        _log.Info($"remote settings: {values.Count} value(s) from {Address}" + (skipped > 0 ? $", {skipped} entr(ies) that are not finite numbers skipped" : ""));
        if (_cachePath != null)
        {
            try
            {
                AtomicFile.Write(_cachePath, body);
                SaveValidators(_arrivedValidators);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Error($"remote settings not cached: {e.GetType().Name}: {e.Message}"); }
        }
    }

    private byte[]? ReadFile(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) { Keep("no such file"); return null; }
        if (info.Length > _maxBytes) { Keep($"larger than {_maxBytes} bytes"); return null; }
        using var fs = PlainFile.OpenRead(path);
        return ReadCapped(fs, CancellationToken.None).GetAwaiter().GetResult();
    }

    private async Task<byte[]?> DownloadAsync(Uri uri)
    {
        using var cts = new CancellationTokenSource(_timeout);
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (_etag != null && System.Net.Http.Headers.EntityTagHeaderValue.TryParse(_etag, out var tag)) request.Headers.IfNoneMatch.Add(tag);
        if (_lastModified != null && DateTimeOffset.TryParse(_lastModified, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out var since))
            request.Headers.IfModifiedSince = since;
        using var response = await _http!.SendAsync(request, cts.Token);
        if (response.StatusCode == System.Net.HttpStatusCode.NotModified && (_etag != null || _lastModified != null))
        {
            _log.Info($"remote settings from {Address} not changed; keeping the values held");
            return null;
        }
        if (!response.IsSuccessStatusCode) { Keep($"status {(int)response.StatusCode}"); return null; }
        _arrivedValidators = (response.Headers.ETag?.ToString(), response.Content.Headers.LastModified?.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        if (response.Content.Headers.ContentLength > _maxBytes) { Keep($"larger than {_maxBytes} bytes"); return null; }
        await using var stream = await response.Content.ReadAsStreamAsync(cts.Token);
        return await ReadCapped(stream, cts.Token);
    }

    /// <summary>Reads at most the cap; a body that goes on past it is refused whatever its header said.</summary>
    private async Task<byte[]?> ReadCapped(Stream stream, CancellationToken token)
    {
        var buffer = new byte[_maxBytes + 1];
        var total = 0;
        while (total < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(total), token);
            if (n == 0) break;
            total += n;
        }
        if (total > _maxBytes) { Keep($"larger than {_maxBytes} bytes"); return null; }
        return buffer.AsSpan(0, total).ToArray();
    }

    private (string? ETag, string? LastModified) _arrivedValidators;

    private string ValidatorsPath => _cachePath + ".validators";

    /// <summary>The kept document's ETag and Last-Modified, read with it; a missing or broken file means none (the next fetch asks for the whole).</summary>
    private void LoadValidators()
    {
        try
        {
            if (PlainFile.ReadAll(ValidatorsPath, 4096) is not { } bytes) return;
            var root = JsonParser.Parse(bytes);
            if (root.Kind != JsonKind.Object) return;
            string? Text(string name) => root.TryGetProperty(name, out var v) && v.Kind == JsonKind.String && v.GetString() is { Length: > 0 and < 512 } t ? t : null;
            _etag = Text("etag");
            _lastModified = Text("last_modified");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonSyntaxException) { }
    }

    private void SaveValidators((string? ETag, string? LastModified) v)
    {
        if (v.ETag == null && v.LastModified == null)
        {
            try { File.Delete(ValidatorsPath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return;
        }
        var w = new JsonWriter();
        w.WriteStartObject();
        if (v.ETag != null) w.WriteString("etag", v.ETag);
        if (v.LastModified != null) w.WriteString("last_modified", v.LastModified);
        w.WriteEndObject();
        AtomicFile.Write(ValidatorsPath, w.ToUtf8());
        _etag = v.ETag;
        _lastModified = v.LastModified;
    }

    private void Keep(string why) => _log.Error($"remote settings from {Address} not taken ({why}); keeping the values held");

    private void LoadCache()
    {
        if (_cachePath == null) return;
        try
        {
            if (PlainFile.ReadAll(_cachePath, _maxBytes) is not { } bytes) return;
            if (Parse(bytes, out _) is { } values)
            {
                _values = values;
                LoadValidators();
                return;
            }
            _log.Error($"remote settings cache {_cachePath} unreadable; starting with none");
        }
        catch (InvalidDataException e)
        {
            // A pipe or a device in its place would block the start for ever; anything but a plain file is refused.
            _log.Error($"remote settings cache {_cachePath} not read ({e.Message}); starting with none");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"remote settings cache {_cachePath} unreadable ({e.GetType().Name}); starting with none");
        }
    }

    /// <summary>The finite numbers of a JSON object; null when the bytes are not a JSON object.</summary>
    internal static Dictionary<string, float>? Parse(byte[] bytes, out int skipped)
    {
        skipped = 0;
        try
        {
            var root = JsonParser.Parse(bytes, new JsonReadOptions { MaxDepth = 8 });
            if (root.Kind != JsonKind.Object) return null;
            var values = new Dictionary<string, float>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                // A double that is finite can still overflow a float (1e300): such a value is not taken either.
                if (values.Count < MaxKeys && p.Name.Length <= MaxKeyLength && p.Value.Kind == JsonKind.Number
                    && p.Value.TryGetDouble(out var d) && float.IsFinite((float)d))
                    values[p.Name] = (float)d;
                else skipped++;
            }
            return values;
        }
        // A key that is not valid text (bad UTF-8, a lone surrogate escape) throws InvalidOperationException
        // when it is read, not a syntax error: such a document is as bad as any other.
        catch (Exception e) when (e is JsonSyntaxException or InvalidOperationException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (_ownsTransport) _http?.Dispose();
    }
}
