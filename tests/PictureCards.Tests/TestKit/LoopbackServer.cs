using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace PictureCards.Tests.TestKit;

/// <summary>
/// A real HTTP server on 127.0.0.1 at a free port, for the download tests. The test gives one handler for
/// every request; the server answers at most <see cref="MaxRequests"/> requests (503 after that) and keeps
/// at most a few connections, so a client that loops cannot keep a test busy for long.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    public const int MaxRequests = 500;

    private readonly WebApplication _app;
    private int _requests;

    private LoopbackServer(WebApplication app, Uri baseUri)
    {
        _app = app;
        BaseUri = baseUri;
    }

    /// <summary>The server's address, ending in a slash: http://127.0.0.1:PORT/.</summary>
    public Uri BaseUri { get; }

    /// <summary>Requests received so far (including refused ones).</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Paths of the requests received, in order.</summary>
    public List<string> Paths { get; } = new();

    public static async Task<LoopbackServer> StartAsync(RequestDelegate handler)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, 0);
            o.Limits.MaxConcurrentConnections = 32;
            o.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(10);
            o.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
        });
        var app = builder.Build();
        LoopbackServer? server = null;
        app.Run(async context =>
        {
            if (context.Request.Path == WarmUpPath) return; // answered here, not counted
            var n = Interlocked.Increment(ref server!._requests);
            lock (server.Paths) server.Paths.Add(context.Request.Path.Value ?? "");
            if (n > MaxRequests)
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            await handler(context);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new LoopbackServer(app, new Uri(address.TrimEnd('/') + "/"));
        return server;
    }

    private const string WarmUpPath = "/_warm-up";

    /// <summary>
    /// One request the server answers itself (not counted, not handed to the test's handler), so that its
    /// and the HTTP stack's first-use costs (seconds on a busy machine) are paid before a test that times
    /// a short client timeout.
    /// </summary>
    public async Task WarmUpAsync()
    {
        using var http = new HttpClient(new SocketsHttpHandler()) { Timeout = TimeSpan.FromSeconds(30) };
        using var response = await http.GetAsync(new Uri(BaseUri, WarmUpPath.TrimStart('/')));
        response.EnsureSuccessStatusCode();
    }

    /// <summary>A server that answers GET /NAME with the bytes of the file NAME in a folder, 404 otherwise.</summary>
    public static Task<LoopbackServer> ServeFolderAsync(string folder) => StartAsync(async context =>
    {
        var name = Path.GetFileName(context.Request.Path.Value ?? "");
        var path = Path.Combine(folder, name);
        if (name.Length == 0 || !File.Exists(path))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(path);
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes);
    });

    /// <summary>A port on 127.0.0.1 that was free a moment ago: nothing listens there.</summary>
    public static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try { await _app.StopAsync(cts.Token); } catch (OperationCanceledException) { }
        await _app.DisposeAsync();
    }
}
