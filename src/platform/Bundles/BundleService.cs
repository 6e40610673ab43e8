using System.Collections.Concurrent;
using System.Net;

namespace PictureCards.Platform;

/// <summary>The content-bundle service: requests by address, version and expected CRC-32, and the bundle cache.</summary>
public interface IBundleService
{
    /// <summary>True once the cache's start-up scan has run.</summary>
    bool CacheReady { get; }

    /// <summary>Empties the bundle cache.</summary>
    void ClearCache();

    /// <summary>A request for the bundle at an address; nothing happens until it is sent.</summary>
    IBundleRequest Request(string address, uint version, uint crc32, string? sha256 = null);

    /// <summary>The frame phase that hands finished background work to the loop; runs once per frame, before the tasks.</summary>
    void Pump();
}

/// <summary>
/// One bundle request. Its state changes only in the frame phase <see cref="IBundleService.Pump"/>, so
/// tasks read it like any other value on the loop.
/// </summary>
public interface IBundleRequest
{
    string Address { get; }
    uint Version { get; }
    uint Crc32 { get; }

    /// <summary>Starts the fetch (from the cache when it holds the address at the version) off the loop.</summary>
    void Send();

    bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    double Progress { get; }

    /// <summary>Null when the fetch succeeded; otherwise one line saying why it failed.</summary>
    string? Error { get; }

    /// <summary>The loaded bundle once done without an error.</summary>
    ContentBundle? Bundle { get; }
}

/// <summary>Limits of a fetch; tests shorten the timeouts.</summary>
public sealed record BundleFetchOptions
{
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Longest wait for the response headers or for the next bytes of the body. The loading screen stays
    /// until every fetch has ended, so a server that stops sending holds the whole app this long: it must
    /// stay well under the 15 s in which a broken download has to give the app back.
    /// </summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>Longest a whole fetch may take.</summary>
    public TimeSpan TotalTimeout { get; init; } = TimeSpan.FromMinutes(5);
    public long MaxBytes { get; init; } = BundleReader.MaxBundleBytes;
    public int MaxRedirects { get; init; } = 3;
    public int MaxParallel { get; init; } = 4;
}

/// <summary>
/// Fetches bundles over http://, https:// and file://, through the cache. Every byte of network and
/// disk work, the checks and the reading of the bundle run on worker threads; the results reach the
/// frame loop through a queue that <see cref="Pump"/> drains.
/// </summary>
public sealed class BundleService : IBundleService, IDisposable
{
    private readonly IAppLog _log;
    private readonly BundleFetchOptions _options;
    private readonly ConcurrentQueue<Action> _results = new();
    private readonly SemaphoreSlim _resultsPosted = new(0);
    private readonly SemaphoreSlim _parallel;
    private readonly List<BundleRequest> _inFlight = new();
    private readonly CancellationTokenSource _closing = new();
    private readonly Lazy<HttpClient> _http;

    public BundleService(BundleCache cache, IAppLog log, BundleFetchOptions? options = null)
    {
        Cache = cache;
        _log = log;
        _options = options ?? new BundleFetchOptions();
        _parallel = new SemaphoreSlim(Math.Max(1, _options.MaxParallel));
        _http = new Lazy<HttpClient>(() => new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = _options.ConnectTimeout,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = Math.Max(1, _options.MaxRedirects),
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        })
        { Timeout = Timeout.InfiniteTimeSpan });
    }

    public BundleCache Cache { get; }

    private int _servedFromCache, _fetched;

    /// <summary>Requests served from the cache so far, and fetched from their address (diagnostics and tests).</summary>
    public int ServedFromCache => Volatile.Read(ref _servedFromCache);
    public int Fetched => Volatile.Read(ref _fetched);

    public bool CacheReady => Cache.IsReady;

    /// <summary>Empties the cache off the loop; a fetch that is being written meanwhile keeps its file.</summary>
    public void ClearCache() => _ = Task.Run(Cache.Clear);

    public IBundleRequest Request(string address, uint version, uint crc32, string? sha256 = null) => new BundleRequest(this, address, version, crc32, sha256);

    public void Pump()
    {
        lock (_inFlight)
        {
            foreach (var r in _inFlight) r.PublishProgress();
        }
        while (_results.TryDequeue(out var apply)) apply();
    }

    /// <summary>Blocks until a result is queued or the time is up (tests and tools; never the frame loop).</summary>
    public bool WaitForResult(TimeSpan timeout) => _resultsPosted.Wait(timeout);

    public void Dispose()
    {
        _closing.Cancel();
        if (_http.IsValueCreated) _http.Value.Dispose();
    }

    internal void Start(BundleRequest r)
    {
        lock (_inFlight) _inFlight.Add(r);
        _ = Task.Run(() => RunAsync(r));
    }

    private async Task RunAsync(BundleRequest r)
    {
        ContentBundle? bundle = null;
        string? error = null;
        try
        {
            await _parallel.WaitAsync(_closing.Token).ConfigureAwait(false);
            try
            {
                (bundle, error) = await FetchAsync(r).ConfigureAwait(false);
            }
            finally
            {
                _parallel.Release();
            }
        }
        catch (OperationCanceledException)
        {
            error = "cancelled";
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request ends with a reason and the loop goes on.
            error = $"{e.GetType().Name}: {e.Message}";
        }
        var (b, err) = (bundle, error?.Replace('\n', ' ').Replace('\r', ' '));
        _results.Enqueue(() =>
        {
            lock (_inFlight) _inFlight.Remove(r);
            r.Finish(b, err);
        });
        _resultsPosted.Release();
    }

    private async Task<(ContentBundle?, string?)> FetchAsync(BundleRequest r)
    {
        var cached = Cache.TryRead(r.Address, r.Version, r.Crc32, r.Sha256);
        if (cached != null)
        {
            Interlocked.Increment(ref _servedFromCache);
            r.ReportProgress(1);
            return Load(cached, r);
        }

        if (!Uri.TryCreate(r.Address, UriKind.Absolute, out var uri)) return (null, "not an absolute address");
        Interlocked.Increment(ref _fetched);
        var part = Cache.NewPartPath(r.Address, r.Version);
        try
        {
            using var total = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
            total.CancelAfter(_options.TotalTimeout);
            string? error;
            await using (var file = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
            {
                error = uri.Scheme switch
                {
                    "http" or "https" => await HttpAsync(uri, file, r, total.Token).ConfigureAwait(false),
                    "file" => await FileAsync(uri, file, r, total.Token).ConfigureAwait(false),
                    _ => $"unsupported address scheme {uri.Scheme}",
                };
                if (error == null)
                {
                    await file.FlushAsync(total.Token).ConfigureAwait(false);
                    file.Flush(flushToDisk: true);
                }
            }
            if (error != null) return (null, error);
            var entry = Cache.Commit(part, r.Address, r.Version, r.Crc32, r.Sha256, out error);
            if (entry == null) return (null, error);
            r.ReportProgress(1);
            return Load(entry, r);
        }
        catch (OperationCanceledException) when (!_closing.IsCancellationRequested)
        {
            return (null, $"took longer than {_options.TotalTimeout.TotalSeconds:0} s");
        }
        finally
        {
            if (File.Exists(part)) BundleCache.TryDelete(part);
        }
    }

    private (ContentBundle?, string?) Load(string entry, BundleRequest r)
    {
        try
        {
            // Read straight from the checked file, which the bundle then keeps open: its pictures and clips
            // read their bytes back from it when they decode, so none of them is held in memory meanwhile.
            return (BundleReader.ReadFromFile(entry, _log), null);
        }
        catch (IOException e)
        {
            return (null, $"cached bundle not read: {e.Message}");
        }
        catch (InvalidDataException e)
        {
            // It matched its checksums yet is no usable bundle: keep nothing of it.
            BundleCache.TryDelete(Cache.EntryPath(r.Address, r.Version));
            return (null, e.Message);
        }
    }

    private async Task<string?> HttpAsync(Uri uri, Stream into, BundleRequest r, CancellationToken token)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(token);
        stall.CancelAfter(_options.StallTimeout);
        HttpResponseMessage response;
        try
        {
            response = await _http.Value.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return $"no answer within {_options.StallTimeout.TotalSeconds:0.###} s";
        }
        catch (HttpRequestException e)
        {
            return $"request failed: {e.Message}";
        }
        using (response)
        {
            if (response.StatusCode != HttpStatusCode.OK) return $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
            var length = response.Content.Headers.ContentLength;
            if (length > _options.MaxBytes) return $"bundle of {length} bytes is larger than {_options.MaxBytes}";
            try
            {
                await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
                return await CopyAsync(body, into, length, r, token, stallTimeout: _options.StallTimeout).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                return $"no data for {_options.StallTimeout.TotalSeconds:0.###} s";
            }
            catch (Exception e) when (e is IOException or HttpRequestException)
            {
                return $"download broke off: {e.Message}";
            }
        }
    }

    private async Task<string?> FileAsync(Uri uri, Stream into, BundleRequest r, CancellationToken token)
    {
        var path = uri.LocalPath;
        var info = new FileInfo(path);
        if (!info.Exists) return "file not found";
        if (info.Length > _options.MaxBytes) return $"bundle of {info.Length} bytes is larger than {_options.MaxBytes}";
        try
        {
            await using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
            return await CopyAsync(source, into, info.Length, r, token, stallTimeout: null).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"file not read: {e.Message}";
        }
    }

    /// <summary>Copies with progress, at most the size cap, each read bounded by the stall timeout; checks the length against the one announced.</summary>
    private async Task<string?> CopyAsync(Stream from, Stream into, long? length, BundleRequest r, CancellationToken token, TimeSpan? stallTimeout)
    {
        var buffer = new byte[1 << 16];
        long received = 0;
        while (true)
        {
            int n;
            using (var stall = CancellationTokenSource.CreateLinkedTokenSource(token))
            {
                if (stallTimeout is { } t) stall.CancelAfter(t);
                n = await from.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
            }
            if (n == 0) break;
            received += n;
            if (received > _options.MaxBytes) return $"bundle is larger than {_options.MaxBytes} bytes";
            if (length is { } l && received > l) return $"more bytes than the announced {l}";
            await into.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
            if (length is > 0) r.ReportProgress(Math.Min(1.0, (double)received / length.Value) * 0.99);
        }
        if (length is { } expected && received != expected) return $"body ended after {received} of {expected} bytes";
        if (received == 0) return "empty response";
        return null;
    }
}

/// <summary>A request served by <see cref="BundleService"/>.</summary>
internal sealed class BundleRequest : IBundleRequest
{
    private readonly BundleService _service;
    private long _workerProgressBits;
    private bool _sent;

    public BundleRequest(BundleService service, string address, uint version, uint crc32, string? sha256)
    {
        _service = service;
        Address = address;
        Version = version;
        Crc32 = crc32;
        Sha256 = sha256;
    }

    public string Address { get; }
    public uint Version { get; }
    public uint Crc32 { get; }
    public string? Sha256 { get; }
    public bool IsDone { get; private set; }
    public double Progress { get; private set; }
    public string? Error { get; private set; }
    public ContentBundle? Bundle { get; private set; }

    public void Send()
    {
        if (_sent) return;
        _sent = true;
        _service.Start(this);
    }

    internal void ReportProgress(double p) => Interlocked.Exchange(ref _workerProgressBits, BitConverter.DoubleToInt64Bits(Math.Clamp(p, 0, 1)));

    internal void PublishProgress() => Progress = BitConverter.Int64BitsToDouble(Interlocked.Read(ref _workerProgressBits));

    internal void Finish(ContentBundle? bundle, string? error)
    {
        PublishProgress();
        Bundle = error == null ? bundle : null;
        Error = error ?? (bundle == null ? "no bundle" : null);
        if (Error == null) Progress = 1;
        IsDone = true;
    }
}
