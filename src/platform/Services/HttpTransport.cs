using System.Net;

namespace PictureCards.Platform;

/// <summary>
/// Sends one HTTP request and hands back the response as soon as its headers are in; the body is read
/// from the response's content as it arrives. It keeps no time of its own: whoever sends the request
/// cancels the token when its own clock says the wait is over, so a test can run the whole exchange in
/// simulated time with <see cref="ManualHttpTransport"/>.
/// </summary>
public interface IHttpTransport : IDisposable
{
    Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token);
}

/// <summary>The real transport: sockets, redirects followed up to a limit, no cookies, no decompression.</summary>
public sealed class SocketsHttpTransport : IHttpTransport
{
    private readonly TimeSpan _connectTimeout;
    private readonly int _maxRedirects;
    private readonly object _gate = new();
    // Typed loosely and made on the first request: a start whose bundles are all files or cached then
    // never loads the HTTP stack at all (a generic over HttpClient here would load it with this object).
    private object? _http;

    public SocketsHttpTransport(TimeSpan? connectTimeout = null, int maxRedirects = 3)
    {
        _connectTimeout = connectTimeout ?? TimeSpan.FromSeconds(10);
        _maxRedirects = maxRedirects;
    }

    public Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
        Client().SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token);

    private HttpClient Client()
    {
        lock (_gate)
        {
            return (HttpClient)(_http ??= new HttpClient(new SocketsHttpHandler
            {
                // The caller's clock bounds the whole wait; this only stops a connect from hanging on past it.
                ConnectTimeout = _connectTimeout,
                AllowAutoRedirect = true,
                MaxAutomaticRedirections = Math.Max(1, _maxRedirects),
                AutomaticDecompression = DecompressionMethods.None,
                UseCookies = false,
                PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            })
            { Timeout = Timeout.InfiniteTimeSpan });
        }
    }

    public void Dispose()
    {
        object? http;
        lock (_gate) http = _http;
        if (http != null) Dispose(http);
    }

    private static void Dispose(object http) => ((HttpClient)http).Dispose();
}

/// <summary>Real seconds since it was made: the clock of a service that is given no frame clock (tools, benchmarks).</summary>
public sealed class RealClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public double Now => _watch.Elapsed.TotalSeconds;
    public double DeltaTime => 0;
}
