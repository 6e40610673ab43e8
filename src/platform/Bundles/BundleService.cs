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

    /// <summary>Where to ask for bundle b, from the settings the service was started with (and a verified content index); null when it was given none.</summary>
    BundleLocation? Locate(int bundle) => null;

    /// <summary>A request for a located bundle; the bundle must also hold the located category.</summary>
    IBundleRequest Request(BundleLocation location) => Request(location.Address, location.Version, location.Crc32, location.Sha256);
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

/// <summary>Where and how to ask for bundle b: its address, version, expected checksums and the category it must hold.</summary>
public sealed record BundleLocation(int Bundle, string Address, uint Version, uint Crc32, string Sha256, int Category);

/// <summary>Limits of a fetch, all measured on the service's clock; tests shorten them.</summary>
public sealed record BundleFetchOptions
{
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Longest wait for the response headers or for the next bytes of the body. It must stay well under
    /// the 15 s in which a broken download has to give the app back.
    /// </summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>Longest a whole fetch may take.</summary>
    public TimeSpan TotalTimeout { get; init; } = TimeSpan.FromMinutes(5);
    /// <summary>
    /// A body that brings fewer than <see cref="FloorBytes"/> in any <see cref="FloorWindow"/> fails like a
    /// stall: a server that trickles a byte every few seconds would otherwise hold a fetch for the whole
    /// <see cref="TotalTimeout"/>.
    /// </summary>
    public TimeSpan FloorWindow { get; init; } = TimeSpan.FromSeconds(10);
    public long FloorBytes { get; init; } = 10 * 1024;
    public long MaxBytes { get; init; } = BundleReader.MaxBundleBytes;
    public int MaxRedirects { get; init; } = 3;
    public int MaxParallel { get; init; } = 4;
}

/// <summary>
/// Everything the bundle service is told at start: the base address of the bundles, the build's index of
/// them, the cache folder and the limits of a fetch. The desktop program builds it once from its command
/// line and environment; nothing reads them anywhere else.
/// </summary>
public sealed record BundleSettings
{
    /// <summary>The environment variable that names another base address (http://, https:// or file://).</summary>
    public const string AddressVariable = "PICTURECARDS_BUNDLES";
    public const int LocalCategories = 2;

    /// <summary>The bundles' base address, ending in a slash.</summary>
    public required string BaseAddress { get; init; }
    public required string CacheFolder { get; init; }
    /// <summary>The app's folder the cache folder must stay inside (its parent when null).</summary>
    public string? CacheRoot { get; init; }
    /// <summary>The build's measure of each bundle; a bundle missing from it gets CRC 0 and fails its fetch.</summary>
    public IReadOnlyList<BundleIndexEntry> BuildIndex { get; init; } = Array.Empty<BundleIndexEntry>();
    public BundleFetchOptions Fetch { get; init; } = new();

    /// <summary>The environment variable that names the signed content index's address.</summary>
    public const string IndexVariable = "PICTURECARDS_CONTENT_INDEX";

    /// <summary>Where the signed content index is fetched from (http://, https:// or file://); null fetches none.</summary>
    public string? IndexAddress { get; init; }

    /// <summary>The key the content index must be signed with: the one built into the app unless a test gives its own.</summary>
    public byte[]? IndexPublicKey { get; init; }

    /// <summary>The signed index that came with the program, if any: a newer release's is newer than what an older one kept.</summary>
    public string? ShippedIndexFile { get; init; }

    /// <summary>Where the last good content index is kept: beside the bundle cache folder, in the app's cache folder.</summary>
    public string IndexFile => Path.Combine(CacheRoot ?? Path.GetDirectoryName(Path.GetFullPath(CacheFolder))!, ContentIndex.FileName);

    /// <summary>
    /// From the --bundles option, else the environment variable, else the built bundles beside the
    /// program. An address that is not an absolute http, https or file address is set aside with one log line.
    /// </summary>
    /// <param name="indexOption">The --content-index option: the signed index's address; else the environment variable, else beside the bundles.</param>
    public static BundleSettings From(string? bundlesOption, Func<string, string?> env, string programFolder, string cacheFolder, IAppLog log, string? cacheRoot = null, string? indexOption = null)
    {
        var builtFolder = Path.Combine(programFolder, "bundles");
        var baseAddress = new Uri(builtFolder + Path.DirectorySeparatorChar).AbsoluteUri;
        foreach (var (what, value) in new[] { ("--bundles", bundlesOption), (AddressVariable, env(AddressVariable)) })
        {
            if (string.IsNullOrWhiteSpace(value)) continue;
            if (Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "file")
            {
                baseAddress = uri.AbsoluteUri.EndsWith('/') ? uri.AbsoluteUri : uri.AbsoluteUri + "/";
                break;
            }
            log.Error($"{what} {value}: not an http, https or file address; not used");
        }
        return new BundleSettings
        {
            BaseAddress = baseAddress,
            // The signed index is published beside the bundles unless the caller names another place.
            IndexAddress = new[] { indexOption, env(IndexVariable) }.FirstOrDefault(a => !string.IsNullOrWhiteSpace(a))?.Trim() ?? baseAddress + ContentIndex.FileName,
            CacheFolder = cacheFolder,
            CacheRoot = cacheRoot,
            BuildIndex = BundleIndex.Read(Path.Combine(builtFolder, BundleIndex.FileName)),
            ShippedIndexFile = Path.Combine(builtFolder, ContentIndex.FileName),
        };
    }

    /// <summary>Bundle b as the build measured it, at the base address.</summary>
    public BundleLocation Locate(int bundle)
    {
        var e = BuildIndex.FirstOrDefault(x => x.Bundle == bundle);
        var category = bundle + LocalCategories + 1;
        return new BundleLocation(bundle, BaseAddress + Uri.EscapeDataString(e?.File ?? BundleFormat.FileName(category)),
            (uint)bundle, e?.Crc32 ?? 0, e?.Sha256 ?? "", category);
    }
}

/// <summary>
/// Fetches bundles over http://, https:// and file://, through the cache. Every byte of network and
/// disk work, the checks and the reading of the bundle run on worker threads; the results reach the
/// frame loop through a queue that <see cref="Pump"/> drains. Every time limit is measured on the clock
/// the service is given and enforced in <see cref="Pump"/>: the window's frame clock in the app, a
/// simulated one in tests.
/// </summary>
public sealed class BundleService : IBundleService, IDisposable
{
    private readonly IAppLog _log;
    private readonly BundleFetchOptions _options;
    private readonly IClock _clock;
    private readonly IHttpTransport _transport;
    private readonly bool _ownsTransport;
    private readonly ConcurrentQueue<Action> _results = new();
    private readonly SemaphoreSlim _resultsPosted = new(0);
    private readonly SemaphoreSlim _parallel;
    private readonly List<BundleRequest> _inFlight = new();
    private readonly CancellationTokenSource _closing = new();

    public BundleService(BundleCache cache, IAppLog log, BundleFetchOptions? options = null, IClock? clock = null, IHttpTransport? transport = null)
    {
        Cache = cache;
        _log = log;
        _options = options ?? new BundleFetchOptions();
        _clock = clock ?? new RealClock();
        _ownsTransport = transport == null;
        _transport = transport ?? new SocketsHttpTransport(_options.ConnectTimeout, _options.MaxRedirects);
        _parallel = new SemaphoreSlim(Math.Max(1, _options.MaxParallel));
    }

    /// <summary>The service for the settings the program was started with; its cache's scan is started here.</summary>
    public BundleService(BundleSettings settings, IAppLog log, IClock? clock = null, IHttpTransport? transport = null)
        : this(new BundleCache(settings.CacheFolder, log, settings.CacheRoot), log, settings.Fetch, clock, transport)
    {
        Settings = settings;
        _ = Cache.StartScan();
        Index = LoadHeldIndex(settings);
        if (settings.ShippedIndexFile is { } shipped && ReadIndexQuietly(shipped, settings) is { } withProgram && withProgram.Serial > (Index?.Serial ?? long.MinValue))
        {
            Index = withProgram;
            _log.Info($"content index {withProgram.Serial} from the program's folder: {withProgram.Bundles.Count} bundle(s)");
        }
        if (!string.IsNullOrWhiteSpace(settings.IndexAddress)) IndexFetch = Task.Run(() => FetchIndexAsync(settings));
    }

    /// <summary>The fetch of a newer content index for the next start (tools and tests wait on it).</summary>
    public Task IndexFetch { get; } = Task.CompletedTask;

    private ContentIndex? LoadHeldIndex(BundleSettings settings)
    {
        try
        {
            if (PlainFile.ReadAll(settings.IndexFile, ContentIndex.MaxBytes) is not { } bytes) return null;
            var index = ContentIndex.Verify(bytes, settings.IndexPublicKey ?? ContentIndex.BuiltKey(), IndexBase(settings), out var problem);
            if (index == null) _log.Error($"kept content index {settings.IndexFile} not used ({problem}); the build's bundle list is used");
            else _log.Info($"content index {index.Serial}: {index.Bundles.Count} bundle(s)");
            return index;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _log.Error($"kept content index {settings.IndexFile} not read ({e.Message}); the build's bundle list is used");
            return null;
        }
    }

    private static Uri? IndexBase(BundleSettings settings) =>
        Uri.TryCreate(settings.IndexAddress?.Trim(), UriKind.Absolute, out var u) ? u : null;

    /// <summary>
    /// Fetches the content index and keeps it for the next start when its signature verifies and it is
    /// not older than the one held; anything else keeps the held one, with one log line. The bundles of
    /// this start are already asked for by the held index: an index never changes in the middle of a run.
    /// </summary>
    private async Task FetchIndexAsync(BundleSettings settings)
    {
        var address = IndexBase(settings);
        try
        {
            if (address == null || address.Scheme is not ("http" or "https" or "file")) { _log.Error($"content index address {settings.IndexAddress} not used: not an http, https or file address"); return; }
            byte[]? bytes;
            if (address.IsFile) bytes = PlainFile.ReadAll(address.LocalPath, ContentIndex.MaxBytes);
            else
            {
                var (fetched, done) = await FetchIndexOverHttpAsync(address).ConfigureAwait(false);
                if (done) return;
                bytes = fetched;
            }
            if (bytes == null) { _log.Info($"no content index at {address}"); return; }
            var index = ContentIndex.Verify(bytes, settings.IndexPublicKey ?? ContentIndex.BuiltKey(), address, out var problem);
            if (index == null) { _log.Error($"content index from {address} refused ({problem}); keeping the one held"); return; }
            var held = LoadHeldIndexQuietly(settings);
            if (held != null && index.Serial < held.Serial) { _log.Error($"content index from {address} refused (serial {index.Serial} is older than the held {held.Serial}); keeping the one held"); return; }
            if (held != null && index.Serial == held.Serial) return;
            AtomicFile.Write(settings.IndexFile, bytes);
            _log.Info($"content index {index.Serial} kept for the next start");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Error($"content index from {address} not fetched ({e.GetType().Name}: {e.Message}); keeping the one held");
        }
    }

    /// <summary>
    /// The index over http(s): its bytes, or done when the answer was logged and there is nothing to keep.
    /// A method of its own, so that a start whose index is a file compiles and loads no HTTP code.
    /// </summary>
    private async Task<(byte[]? Bytes, bool Done)> FetchIndexOverHttpAsync(Uri address)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token);
        limit.CancelAfter(_options.StallTimeout * 3);
        using var request = new HttpRequestMessage(HttpMethod.Get, address);
        using var response = await _transport.SendAsync(request, limit.Token).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.NotFound) { _log.Info($"no content index at {address}"); return (null, true); }
        if (response.StatusCode != HttpStatusCode.OK) { _log.Error($"content index from {address}: HTTP {(int)response.StatusCode}; keeping the one held"); return (null, true); }
        if (response.Content.Headers.ContentLength > ContentIndex.MaxBytes) { _log.Error($"content index from {address}: too large; keeping the one held"); return (null, true); }
        await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await body.ReadAsync(chunk, limit.Token).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > ContentIndex.MaxBytes) { _log.Error($"content index from {address}: too large; keeping the one held"); return (null, true); }
        }
        return (buffer.ToArray(), false);
    }

    private static ContentIndex? LoadHeldIndexQuietly(BundleSettings settings) => ReadIndexQuietly(settings.IndexFile, settings);

    private static ContentIndex? ReadIndexQuietly(string path, BundleSettings settings)
    {
        try
        {
            var at = path == settings.IndexFile ? IndexBase(settings) : new Uri(Path.GetFullPath(path));
            return PlainFile.ReadAll(path, ContentIndex.MaxBytes) is { } bytes
                ? ContentIndex.Verify(bytes, settings.IndexPublicKey ?? ContentIndex.BuiltKey(), at, out _) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    public BundleCache Cache { get; }

    /// <summary>The settings it was made with, when it was made from settings.</summary>
    public BundleSettings? Settings { get; }

    /// <summary>A verified content index that names the bundles' addresses and checksums instead of the build's; set before the first request.</summary>
    public ContentIndex? Index { get; set; }

    private int _servedFromCache, _fetched, _resumed;

    /// <summary>Requests served from the cache so far, fetched from their address, and fetches that went on from a cut one (diagnostics and tests).</summary>
    public int ServedFromCache => Volatile.Read(ref _servedFromCache);
    public int Fetched => Volatile.Read(ref _fetched);
    public int Resumed => Volatile.Read(ref _resumed);

    public bool CacheReady => Cache.IsReady;

    /// <summary>Requests that a time limit has ended whose results have not reached the loop yet (tests).</summary>
    public int Ending
    {
        get { lock (_inFlight) return _inFlight.Count(r => r.CancelReason != null); }
    }

    /// <summary>Empties the cache off the loop; a fetch that is being written meanwhile keeps its file.</summary>
    public void ClearCache() => _ = Task.Run(Cache.Clear);

    public IBundleRequest Request(string address, uint version, uint crc32, string? sha256 = null) => new BundleRequest(this, address, version, crc32, sha256, null);

    public IBundleRequest Request(BundleLocation location) =>
        new BundleRequest(this, location.Address, location.Version, location.Crc32, location.Sha256, location.Category);

    public BundleLocation? Locate(int bundle)
    {
        if (Index?.Locate(bundle) is { } fromIndex) return fromIndex;
        return Settings?.Locate(bundle);
    }

    public void Pump()
    {
        var now = _clock.Now;
        lock (_inFlight)
        {
            foreach (var r in _inFlight)
            {
                r.PublishProgress();
                if (r.Watch(now, _options) is { } reason) r.Cancel(reason);
            }
        }
        while (_results.TryDequeue(out var apply)) apply();
    }

    /// <summary>Blocks until a result is queued or the time is up (tests and tools; never the frame loop).</summary>
    public bool WaitForResult(TimeSpan timeout) => _resultsPosted.Wait(timeout);

    public void Dispose()
    {
        _closing.Cancel();
        if (_ownsTransport) _transport.Dispose();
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
            r.Running();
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
            error = r.CancelReason ?? "cancelled";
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
        using var token = CancellationTokenSource.CreateLinkedTokenSource(_closing.Token, r.Cancelling);
        if (uri.Scheme is "http" or "https") return await HttpAsync(uri, r, token.Token).ConfigureAwait(false);
        if (uri.Scheme != "file") return (null, $"unsupported address scheme {uri.Scheme}");

        var part = Cache.NewPartPath(r.Address, r.Version);
        try
        {
            string? error;
            await using (var file = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
            {
                error = await FileAsync(uri, file, r, token.Token).ConfigureAwait(false);
                if (error == null)
                {
                    await file.FlushAsync(token.Token).ConfigureAwait(false);
                    file.Flush(flushToDisk: true);
                }
            }
            if (error != null) return (null, error);
            return CommitAndLoad(part, r);
        }
        finally
        {
            if (File.Exists(part)) BundleCache.TryDelete(part);
        }
    }

    private (ContentBundle?, string?) CommitAndLoad(string written, BundleRequest r)
    {
        var entry = Cache.Commit(written, r.Address, r.Version, r.Crc32, r.Sha256, out var error);
        if (entry == null) return (null, error);
        r.ReportProgress(1);
        return Load(entry, r);
    }

    private (ContentBundle?, string?) Load(string entry, BundleRequest r)
    {
        try
        {
            // Read straight from the checked file, which the bundle then keeps open: its pictures and clips
            // read their bytes back from it when they decode, so none of them is held in memory meanwhile.
            return (BundleReader.ReadFromFile(entry, _log, r.Category), null);
        }
        catch (IOException e)
        {
            return (null, $"cached bundle not read: {e.Message}");
        }
        catch (InvalidDataException e)
        {
            // It matched its checksums yet is no usable bundle, or holds another category than the one
            // asked for: keep nothing of it.
            BundleCache.TryDelete(Cache.EntryPath(r.Address, r.Version));
            return (null, e.Message);
        }
    }

    /// <summary>
    /// An HTTP fetch into the entry's resume file. When an earlier try was cut off part way, its bytes are
    /// kept there and this one asks only for the rest (a Range request); a server that answers with the
    /// whole file instead starts it over. Either way the whole file is checked before it is used, and a
    /// file that fails the check is dropped, so the next try starts from nothing.
    /// </summary>
    private async Task<(ContentBundle?, string?)> HttpAsync(Uri uri, BundleRequest r, CancellationToken token)
    {
        var resume = Cache.ResumePath(r.Address, r.Version);
        FileStream file;
        string written;
        try
        {
            // A link in place of the resume file would be written through: drop the link, start afresh.
            if (new FileInfo(resume).LinkTarget != null) BundleCache.TryDelete(resume);
            file = new FileStream(resume, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1 << 16, useAsync: true);
            written = resume;
        }
        catch (IOException)
        {
            // Another copy of the app is fetching the same bundle: this one fetches into a file of its own.
            written = Cache.NewPartPath(r.Address, r.Version);
            file = new FileStream(written, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16, useAsync: true);
        }
        var keep = false;
        string? error;
        try
        {
            await using (file)
            {
                var offset = file.Length;
                if (offset >= _options.MaxBytes) { file.SetLength(0); offset = 0; }
                file.Seek(offset, SeekOrigin.Begin);
                if (offset > 0) Interlocked.Increment(ref _resumed);
                (error, keep) = await DownloadAsync(uri, file, offset, r, token).ConfigureAwait(false);
                if (error == null)
                {
                    await file.FlushAsync(token).ConfigureAwait(false);
                    file.Flush(flushToDisk: true);
                }
            }
            if (error != null) return (null, error);
            return CommitAndLoad(written, r);
        }
        catch (OperationCanceledException)
        {
            // Cut off by a limit or by the app closing: what arrived is kept for the next try.
            keep = true;
            if (r.CancelReason != null) return (null, r.CancelReason);
            throw;
        }
        finally
        {
            if (written != resume || !keep)
            {
                if (File.Exists(written)) BundleCache.TryDelete(written);
            }
        }
    }

    /// <summary>Null when the body was received whole; otherwise why not, and whether what arrived is worth keeping for a resume.</summary>
    private async Task<(string? Error, bool Keep)> DownloadAsync(Uri uri, FileStream into, long offset, BundleRequest r, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (offset > 0) request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(offset, null);
        HttpResponseMessage response;
        try
        {
            response = await _transport.SendAsync(request, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (r.CancelReason != null)
        {
            return (r.CancelReason, offset > 0);
        }
        catch (HttpRequestException e)
        {
            return ($"request failed: {e.Message}", offset > 0);
        }
        using (response)
        {
            r.HeadersIn();
            long start = 0;
            if (response.StatusCode == HttpStatusCode.PartialContent && offset > 0
                && response.Content.Headers.ContentRange is { From: { } from, HasRange: true } && from == offset)
            {
                start = offset;
            }
            else if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable && offset > 0)
            {
                // What is kept is not a beginning of what the server has now: start over on the next try.
                return ("the kept part of the bundle no longer fits the server's; fetching it whole next time", false);
            }
            else if (response.StatusCode != HttpStatusCode.OK)
            {
                return ($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", offset > 0);
            }
            if (start == 0 && into.Length > 0)
            {
                // The whole file came instead of the rest: it replaces what was kept.
                into.SetLength(0);
                into.Seek(0, SeekOrigin.Begin);
            }
            var rest = response.Content.Headers.ContentLength;
            long? length = rest is { } l ? start + l : null;
            if (length > _options.MaxBytes) return ($"bundle of {length} bytes is larger than {_options.MaxBytes}", false);
            try
            {
                await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                var error = await CopyAsync(body, into, start, length, r, token).ConfigureAwait(false);
                return (error, error != null && into.Length > 0 && error.StartsWith("download broke off", StringComparison.Ordinal));
            }
            catch (OperationCanceledException) when (r.CancelReason != null)
            {
                return (r.CancelReason, into.Length > 0);
            }
            catch (Exception e) when (e is IOException or HttpRequestException)
            {
                return ($"download broke off: {e.Message}", into.Length > 0);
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
            await using var source = PlainFile.OpenRead(path);
            return await CopyAsync(source, into, 0, info.Length, r, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return $"file not read: {e.Message}";
        }
    }

    /// <summary>Copies with progress, at most the size cap; checks the length against the one announced. Stalls are the service's clock's to end.</summary>
    private async Task<string?> CopyAsync(Stream from, Stream into, long start, long? length, BundleRequest r, CancellationToken token)
    {
        var buffer = new byte[1 << 16];
        var received = start;
        r.Received(received);
        while (true)
        {
            var n = await from.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            received += n;
            if (received > _options.MaxBytes) return $"bundle is larger than {_options.MaxBytes} bytes";
            if (length is { } l && received > l) return $"more bytes than the announced {l}";
            await into.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
            r.Received(received);
            if (length is > 0) r.ReportProgress(Math.Min(1.0, (double)received / length.Value) * 0.99);
        }
        if (length is { } expected && received != expected) return $"download broke off: body ended after {received} of {expected} bytes";
        if (received == 0) return "empty response";
        return null;
    }
}

/// <summary>A request served by <see cref="BundleService"/>.</summary>
internal sealed class BundleRequest : IBundleRequest
{
    private readonly BundleService _service;
    private readonly CancellationTokenSource _cancel = new();
    private long _workerProgressBits;
    private bool _sent;
    // Written by the fetch's thread, read by the frame phase.
    private long _received = -1;
    private int _headersIn, _running;
    // The frame phase's own record of the fetch, on the service's clock.
    private double _startedAt = double.NaN, _lastChangeAt, _windowAt;
    private long _lastReceived = -1, _windowReceived;

    public BundleRequest(BundleService service, string address, uint version, uint crc32, string? sha256, int? category)
    {
        _service = service;
        Address = address;
        Version = version;
        Crc32 = crc32;
        Sha256 = sha256;
        Category = category;
    }

    public string Address { get; }
    public uint Version { get; }
    public uint Crc32 { get; }
    public string? Sha256 { get; }
    /// <summary>The category the bundle must hold, when the caller knows it.</summary>
    public int? Category { get; }
    public bool IsDone { get; private set; }
    public double Progress { get; private set; }
    public string? Error { get; private set; }
    public ContentBundle? Bundle { get; private set; }

    internal CancellationToken Cancelling => _cancel.Token;
    internal string? CancelReason { get; private set; }

    public void Send()
    {
        if (_sent) return;
        _sent = true;
        _service.Start(this);
    }

    internal void ReportProgress(double p) => Interlocked.Exchange(ref _workerProgressBits, BitConverter.DoubleToInt64Bits(Math.Clamp(p, 0, 1)));

    internal void PublishProgress() => Progress = BitConverter.Int64BitsToDouble(Interlocked.Read(ref _workerProgressBits));

    /// <summary>The fetch's thread: it has its turn (a request waiting for one is not timed).</summary>
    internal void Running() => Volatile.Write(ref _running, 1);

    /// <summary>The fetch's thread: the response's headers are in.</summary>
    internal void HeadersIn() => Volatile.Write(ref _headersIn, 1);

    /// <summary>The fetch's thread: bytes of the body held so far (counting a kept beginning).</summary>
    internal void Received(long bytes) => Interlocked.Exchange(ref _received, bytes);

    /// <summary>
    /// The frame phase: why the fetch must end now, or null. The clock starts when the fetch is first seen
    /// running; any new byte restarts the stall wait; once the body flows, every window must bring its floor.
    /// </summary>
    internal string? Watch(double now, BundleFetchOptions o)
    {
        if (CancelReason != null || IsDone || Volatile.Read(ref _running) == 0) return null;
        var received = Interlocked.Read(ref _received);
        var headers = Volatile.Read(ref _headersIn) == 1;
        if (double.IsNaN(_startedAt))
        {
            _startedAt = _lastChangeAt = _windowAt = now;
            _lastReceived = received;
            _windowReceived = Math.Max(0, received);
            return null;
        }
        if (received != _lastReceived)
        {
            if (_lastReceived < 0) { _windowAt = now; _windowReceived = Math.Max(0, received); }
            _lastReceived = received;
            _lastChangeAt = now;
        }
        if (now - _startedAt > o.TotalTimeout.TotalSeconds) return $"took longer than {o.TotalTimeout.TotalSeconds:0.###} s";
        if (now - _lastChangeAt > o.StallTimeout.TotalSeconds)
            return headers || received >= 0 ? $"no data for {o.StallTimeout.TotalSeconds:0.###} s" : $"no answer within {o.StallTimeout.TotalSeconds:0.###} s";
        if (received >= 0 && now - _windowAt > o.FloorWindow.TotalSeconds)
        {
            if (received - _windowReceived < o.FloorBytes)
                return $"body slower than {o.FloorBytes} bytes in {o.FloorWindow.TotalSeconds:0.###} s";
            _windowAt = now;
            _windowReceived = received;
        }
        return null;
    }

    /// <summary>The frame phase: ends the fetch with a reason.</summary>
    internal void Cancel(string reason)
    {
        CancelReason = reason;
        _cancel.Cancel();
    }

    internal void Finish(ContentBundle? bundle, string? error)
    {
        PublishProgress();
        Bundle = error == null ? bundle : null;
        Error = error ?? (bundle == null ? "no bundle" : null);
        if (Error == null) Progress = 1;
        IsDone = true;
        _cancel.Dispose();
    }
}
