using System.Diagnostics;
using System.Net.Sockets;
using PictureCards.Platform;
using PictureCards.Tests.TestKit;
using PictureCards.Tests.Window;
using Xunit.Abstractions;

namespace PictureCards.Tests.Platform.Bundles;

/// <summary>
/// The bundles and the remote settings through a real caching proxy (Debian's nginx on 127.0.0.1) in
/// front of a local origin: the first start fetches through it, a second start is served from the edge
/// without reaching the origin, and a changed origin file reaches the app once the edge's entry expires.
/// A real-network case: its waits are bounded, and it skips without nginx except on CI.
/// </summary>
public sealed class EdgeCacheTests
{
    /// <summary>How long the edge keeps an answer; short, so the expiry is seen within the test.</summary>
    private const int EdgeSeconds = 2;

    private readonly ITestOutputHelper _output;

    public EdgeCacheTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public async Task Content_comes_through_a_caching_edge_a_second_start_is_served_there_and_a_change_arrives_after_expiry()
    {
        var nginx = WindowEnvironment.FindTool("nginx") ?? (File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : null);
        WindowEnvironment.Require(nginx != null, "nginx is not installed (apt-get install nginx)");
        using var originFolder = new TempFolder("pc-origin");
        var entry = BundleKit.Entry(0);
        File.Copy(Path.Combine(BundleKit.Folder, entry.File), Path.Combine(originFolder.Path, entry.File));
        var settingsFile = Path.Combine(originFolder.Path, FetchedRemoteSettings.CacheFileName);
        File.WriteAllText(settingsFile, "{\"build_version\": 1.5}");
        await using var origin = await LoopbackServer.ServeFolderAsync(originFolder.Path);
        using var edge = Edge.Start(nginx!, origin.BaseUri);
        _output.WriteLine($"edge {edge.BaseUri} in front of {origin.BaseUri}");

        // First start: through the edge to the origin.
        using (var first = new TempFolder("pc-app"))
        {
            Assert.Null(await Fetch(first, edge.BaseUri, entry));
        }
        var originAfterFirst = origin.Requests;
        Assert.Equal(1, originAfterFirst);

        // A second start with an empty cache of its own: the edge answers, the origin is not asked.
        using (var second = new TempFolder("pc-app"))
        {
            Assert.Null(await Fetch(second, edge.BaseUri, entry));
        }
        Assert.Equal(originAfterFirst, origin.Requests);

        // The remote settings: held at the edge, then changed at the origin.
        using var app = new TempFolder("pc-app");
        var address = new Uri(edge.BaseUri, FetchedRemoteSettings.CacheFileName).AbsoluteUri;
        Assert.Equal(1.5f, await RemoteValue(address, app));
        File.WriteAllText(settingsFile, "{\"build_version\": 1.7}");
        Assert.Equal(1.5f, await RemoteValue(address, app)); // still the edge's copy
        // Real time must pass for the edge's entry to expire: bounded, a real-network case.
        var watch = Stopwatch.StartNew();
        var seen = 1.5f;
        while (seen != 1.7f && watch.Elapsed < TimeSpan.FromSeconds(EdgeSeconds * 5))
        {
            await Task.Delay(250);
            seen = await RemoteValue(address, app);
        }
        Assert.Equal(1.7f, seen);
        Assert.True(origin.Requests <= originAfterFirst + 40);
    }

    private static async Task<string?> Fetch(TempFolder app, Uri edge, BundleIndexEntry entry)
    {
        var log = new AppLog();
        var cache = new BundleCache(Path.Combine(app.Path, "bundles"), log);
        await cache.StartScan().WaitAsync(TimeSpan.FromSeconds(10));
        using var service = new BundleService(cache, log, new BundleFetchOptions { StallTimeout = TimeSpan.FromSeconds(10) });
        var r = service.Request(new Uri(edge, entry.File).AbsoluteUri, 0, entry.Crc32, entry.Sha256);
        r.Send();
        Assert.True(BundleKit.Complete(service, r, maxSeconds: 20));
        return r.Error;
    }

    private static async Task<float> RemoteValue(string address, TempFolder app)
    {
        using var remote = new FetchedRemoteSettings(address, app.Path, new AppLog(), timeout: TimeSpan.FromSeconds(10));
        remote.Refresh();
        await remote.Fetching.WaitAsync(TimeSpan.FromSeconds(15));
        remote.Update();
        return remote.GetFloat("build_version");
    }

    /// <summary>nginx as a caching reverse proxy on 127.0.0.1 at a free port, in a folder of its own; stopped when disposed.</summary>
    private sealed class Edge : IDisposable
    {
        private readonly Process _process;
        private readonly TempFolder _folder;

        private Edge(Process process, TempFolder folder, Uri baseUri)
        {
            _process = process;
            _folder = folder;
            BaseUri = baseUri;
        }

        public Uri BaseUri { get; }

        public static Edge Start(string nginx, Uri origin)
        {
            var folder = new TempFolder("pc-edge");
            foreach (var d in new[] { "cache", "temp", "logs" }) Directory.CreateDirectory(Path.Combine(folder.Path, d));
            var port = LoopbackServer.FreePort();
            var p = folder.Path;
            var conf = $$"""
                daemon off;
                master_process off;
                worker_processes 1;
                pid {{p}}/nginx.pid;
                error_log {{p}}/logs/error.log warn;
                events { worker_connections 64; }
                http {
                    access_log off;
                    client_body_temp_path {{p}}/temp/body;
                    proxy_temp_path {{p}}/temp/proxy;
                    fastcgi_temp_path {{p}}/temp/fastcgi;
                    uwsgi_temp_path {{p}}/temp/uwsgi;
                    scgi_temp_path {{p}}/temp/scgi;
                    proxy_cache_path {{p}}/cache levels=1:2 keys_zone=edge:1m max_size=64m inactive=1m use_temp_path=off;
                    server {
                        listen 127.0.0.1:{{port}};
                        location / {
                            proxy_pass http://127.0.0.1:{{origin.Port}};
                            proxy_cache edge;
                            proxy_cache_valid 200 {{EdgeSeconds}}s;
                            proxy_ignore_headers Cache-Control Expires Set-Cookie;
                            add_header X-Cache-Status $upstream_cache_status;
                        }
                    }
                }
                """;
            var confPath = Path.Combine(p, "nginx.conf");
            File.WriteAllText(confPath, conf);
            var process = Process.Start(new ProcessStartInfo(nginx, $"-p {p} -c {confPath}") { RedirectStandardError = true, RedirectStandardOutput = true })!;
            var edge = new Edge(process, folder, new Uri($"http://127.0.0.1:{port}/"));
            // Ready when it accepts a connection: bounded.
            var watch = Stopwatch.StartNew();
            while (true)
            {
                if (process.HasExited)
                {
                    var why = process.StandardError.ReadToEnd();
                    edge.Dispose();
                    throw new InvalidOperationException($"nginx ended at start: {why}");
                }
                try
                {
                    using var c = new TcpClient();
                    c.Connect("127.0.0.1", port);
                    return edge;
                }
                catch (SocketException) when (watch.Elapsed < TimeSpan.FromSeconds(10))
                {
                    Thread.Sleep(50);
                }
            }
        }

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited)
                {
                    _process.Kill(entireProcessTree: true);
                    _process.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException) { }
            _process.Dispose();
            _folder.Dispose();
        }
    }
}
