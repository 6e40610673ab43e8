using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using PictureCards.Platform;

namespace PictureCards.Reliability;

/// <summary>What the proxy does to one connection.</summary>
public sealed record Fault(string Name, int LatencyMs = 0, int BytesPerSecond = 0, int CutAfter = -1, bool Reset = false, int SlowCloseMs = 0)
{
    public static readonly Fault None = new("none");

    /// <summary>The cases every download must survive.</summary>
    public static readonly Fault[] Cases =
    {
        new("latency 3 s", LatencyMs: 3000),
        new("dead port"),
        new("bandwidth 40 KB/s", BytesPerSecond: 40_000),
        new("slow close 5 s", SlowCloseMs: 5000),
        new("reset mid-body", CutAfter: 40_000, Reset: true),
        new("cut after 1000 bytes", CutAfter: 1000),
        new("cut in the headers", CutAfter: 20),
        new("stall after 500 bytes", CutAfter: 500, SlowCloseMs: 20_000),
    };
}

/// <summary>
/// A small HTTP/1.1 origin on 127.0.0.1 at a free port: serves fixed bodies by path, one request per
/// connection, at most <see cref="MaxRequests"/> requests in its life.
/// </summary>
public sealed class OriginServer : IDisposable
{
    public const int MaxRequests = 2000;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, byte[]> _bodies;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public OriginServer(Dictionary<string, byte[]> bodies)
    {
        _bodies = bodies;
        _listener.Start(32);
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested && _requests < MaxRequests)
        {
            TcpClient c;
            try { c = await _listener.AcceptTcpClientAsync(_stop.Token); } catch (Exception) { return; }
            Interlocked.Increment(ref _requests);
            _ = Task.Run(() => Serve(c));
        }
    }

    private async Task Serve(TcpClient c)
    {
        using var _ = c;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(30));
        try
        {
            var s = c.GetStream();
            var head = await ReadHead(s, timeout.Token);
            var path = head.Split(' ').ElementAtOrDefault(1) ?? "/";
            var q = path.IndexOf('?');
            if (q >= 0) path = path[..q];
            var found = _bodies.TryGetValue(path, out var body);
            body ??= Encoding.ASCII.GetBytes("not found");
            var header = $"HTTP/1.1 {(found ? "200 OK" : "404 Not Found")}\r\nContent-Type: application/octet-stream\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
            await s.WriteAsync(Encoding.ASCII.GetBytes(header), timeout.Token);
            await s.WriteAsync(body, timeout.Token);
        }
        catch (Exception) { }
    }

    public static async Task<string> ReadHead(Stream s, CancellationToken ct)
    {
        var sb = new StringBuilder();
        var buf = new byte[1];
        while (sb.Length < 16_384)
        {
            if (await s.ReadAsync(buf, ct) <= 0) break;
            sb.Append((char)buf[0]);
            if (sb.Length >= 4 && sb[^1] == '\n' && sb[^2] == '\r' && sb[^3] == '\n' && sb[^4] == '\r') break;
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>
/// A TCP proxy on 127.0.0.1 at a free port in front of an origin, that applies a fault to the responses
/// of chosen paths: latency before the first byte, a bandwidth limit, a cut after N bytes (with a reset
/// or a clean close), a slow close. Bounded: at most <see cref="MaxConnections"/> connections in its
/// life, each at most 60 s. A "dead port" is an address where nothing listens (<see cref="DeadPort"/>).
/// </summary>
public sealed class FaultProxy : IDisposable
{
    public const int MaxConnections = 2000;
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _upstream;
    private readonly CancellationTokenSource _stop = new();
    private int _connections;

    public FaultProxy(int upstreamPort)
    {
        _upstream = upstreamPort;
        _listener.Start(64);
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>The fault for a request path (exact match); the default applies to the others.</summary>
    public Dictionary<string, Fault> Faults { get; } = new();
    public Fault Default { get; set; } = Fault.None;

    public int Connections => Volatile.Read(ref _connections);

    /// <summary>A loopback port with nothing listening on it: connections are refused at once.</summary>
    public static int DeadPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested && _connections < MaxConnections)
        {
            TcpClient c;
            try { c = await _listener.AcceptTcpClientAsync(_stop.Token); } catch (Exception) { return; }
            Interlocked.Increment(ref _connections);
            _ = Task.Run(() => Handle(c));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(60));
        var ct = timeout.Token;
        var reset = false;
        try
        {
            var cs = client.GetStream();
            var head = await OriginServer.ReadHead(cs, ct);
            var path = head.Split(' ').ElementAtOrDefault(1) ?? "/";
            var q = path.IndexOf('?');
            var fault = Faults.TryGetValue(q >= 0 ? path[..q] : path, out var f) ? f : Default;
            using var up = new TcpClient();
            await up.ConnectAsync(IPAddress.Loopback, _upstream, ct);
            var us = up.GetStream();
            await us.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
            if (fault.LatencyMs > 0) await Task.Delay(fault.LatencyMs, ct);
            var buf = new byte[4096];
            long sent = 0;
            var clock = Stopwatch.StartNew();
            while (true)
            {
                var want = buf.Length;
                if (fault.CutAfter >= 0) want = (int)Math.Min(want, fault.CutAfter - sent);
                if (want <= 0) break;
                if (fault.BytesPerSecond > 0) want = Math.Min(want, Math.Max(1, fault.BytesPerSecond / 20));
                var n = await us.ReadAsync(buf.AsMemory(0, want), ct);
                if (n <= 0) break;
                await cs.WriteAsync(buf.AsMemory(0, n), ct);
                sent += n;
                if (fault.BytesPerSecond > 0)
                {
                    var due = TimeSpan.FromSeconds((double)sent / fault.BytesPerSecond) - clock.Elapsed;
                    if (due > TimeSpan.Zero) await Task.Delay(due, ct);
                }
            }
            await cs.FlushAsync(ct);
            reset = fault.Reset;
            if (fault.SlowCloseMs > 0 && !reset) await Task.Delay(fault.SlowCloseMs, ct);
        }
        catch (Exception) { }
        finally
        {
            // A reset: close with a zero linger, which sends RST instead of FIN.
            if (reset) client.Client.LingerState = new LingerOption(true, 0);
            client.Close();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}

/// <summary>
/// The fault cases, each once, against a plain HTTP client through the proxy: each must end within
/// 15 s with the whole body or a clean error, never a hang. The app's own downloads go through the same
/// proxy once the app has them.
/// </summary>
public static class NetFaults
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);

    /// <summary>A remote settings document near the app's size cap (spaces are allowed between JSON tokens).</summary>
    private static readonly byte[] RemoteDocument = System.Text.Encoding.UTF8.GetBytes("{\"build_version\": 1.5" + new string(' ', 12_000) + "}");

    /// <summary>
    /// The app's remote settings fetched through the proxy, with a held copy (1.25) from an earlier run:
    /// every case ends within 15 s, the slow ones with the new value (1.5), the broken ones with the held
    /// value kept and one log line.
    /// </summary>
    private static int RemoteSettingsCases(OriginServer origin, FaultProxy proxy)
    {
        var failures = 0;
        // The document is small: a cut past its end would cut nothing, so cuts fall inside it.
        foreach (var fault in new[] { Fault.None }.Concat(Fault.Cases).Select(f => f.CutAfter > RemoteDocument.Length / 2 ? f with { CutAfter = RemoteDocument.Length / 2 } : f))
        {
            var port = fault.Name == "dead port" ? FaultProxy.DeadPort() : proxy.Port;
            proxy.Default = fault;
            var cache = Directory.CreateTempSubdirectory("picturecards-netfaults-").FullName;
            try
            {
                File.WriteAllText(Path.Combine(cache, FetchedRemoteSettings.CacheFileName), "{\"build_version\": 1.25}");
                var log = new CountingLog();
                var sw = Stopwatch.StartNew();
                using var remote = new FetchedRemoteSettings($"http://127.0.0.1:{port}/remote-settings.json", cache, log);
                remote.Refresh();
                var ended = remote.Fetching.Wait(Limit);
                remote.Update();
                var value = remote.GetFloat("build_version");
                var elapsed = sw.Elapsed;
                var wantNew = fault.CutAfter < 0 && fault.Name != "dead port";
                var ok = ended && elapsed < Limit && value == (wantNew ? 1.5f : 1.25f) && (wantNew || log.Lines == 1);
                if (!ok) failures++;
                var outcome = !ended ? "still fetching" : value == 1.5f ? "new value taken" : value == 1.25f ? "held value kept" : $"value {value}";
                Console.WriteLine($"netfaults: remote settings, {fault.Name,-24} {outcome,-22} {log.Lines} log line(s) {elapsed.TotalSeconds,5:0.0} s  {(ok ? "ok" : "FAIL")}");
            }
            finally { Directory.Delete(cache, recursive: true); }
        }
        return failures;
    }

    public static int Run(string[] args)
    {
        var body = new byte[200_000];
        new Random(1).NextBytes(body);
        using var origin = new OriginServer(new() { ["/bundle"] = body, ["/remote-settings.json"] = RemoteDocument });
        using var proxy = new FaultProxy(origin.Port);
        var failures = 0;
        foreach (var fault in new[] { Fault.None }.Concat(Fault.Cases))
        {
            var port = fault.Name == "dead port" ? FaultProxy.DeadPort() : proxy.Port;
            proxy.Default = fault;
            var sw = Stopwatch.StartNew();
            string outcome;
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            var get = http.GetByteArrayAsync($"http://127.0.0.1:{port}/bundle");
            try { outcome = get.Wait(Limit) ? (get.Result.AsSpan().SequenceEqual(body) ? "whole body" : "wrong body") : "hung"; }
            catch (AggregateException e) { outcome = "error: " + e.InnerException!.GetType().Name; }
            var elapsed = sw.Elapsed;
            // The faults that only slow things down must still give the whole body; the others a clean error.
            var wantBody = fault.CutAfter < 0 && fault.Name != "dead port";
            var ok = elapsed < Limit && (wantBody ? outcome == "whole body" : outcome.StartsWith("error", StringComparison.Ordinal));
            if (!ok) failures++;
            Console.WriteLine($"netfaults: plain client, {fault.Name,-24} {outcome,-34} {elapsed.TotalSeconds,5:0.0} s  {(ok ? "ok" : "FAIL")}");
        }
        failures += RemoteSettingsCases(origin, proxy);
        failures += AppDownloads.RunAll();
        Console.WriteLine(failures == 0 ? "netfaults: 0 failures" : $"netfaults: {failures} failures");
        return failures == 0 ? 0 : 1;
    }
}

/// <summary>
/// The app's thirteen bundle downloads through the fault proxy, in a child process (the bundles' base
/// address is read once per process): the real bundle service and cache, the headless app on real time.
/// Bundle b meets fault case b (the last ones none); a second run puts every address on a dead port.
/// Each run must release the loading screen within 15 s of the downloads' start, leave exactly the
/// categories whose bundle met a breaking fault unavailable, and the app must still open a category.
/// </summary>
public static class AppDownloads
{
    public static int RunAll()
    {
        var files = BuiltBundles.Files();
        if (files.Any(f => f == null || !File.Exists(f)))
        {
            Console.WriteLine("netfaults: the built bundles are missing beside the tool; build it first");
            return 1;
        }
        var bodies = files.ToDictionary(f => "/" + Path.GetFileName(f!), f => File.ReadAllBytes(f!));
        using var origin = new OriginServer(bodies);
        using var proxy = new FaultProxy(origin.Port);
        var faults = new string[files.Count];
        for (var b = 0; b < files.Count; b++)
        {
            var fault = b < Fault.Cases.Length && Fault.Cases[b].Name != "dead port" ? Fault.Cases[b] : Fault.None;
            // A slow link, for a bundle of a megabyte: slow enough to be seen, fast enough to end in time.
            if (fault.BytesPerSecond > 0) fault = fault with { Name = "bandwidth 250 KB/s", BytesPerSecond = 250_000 };
            proxy.Faults["/" + Path.GetFileName(files[b]!)] = fault;
            faults[b] = fault.Name;
        }
        var failures = Child($"http://127.0.0.1:{proxy.Port}/", faults);
        failures += Child($"http://127.0.0.1:{FaultProxy.DeadPort()}/", Enumerable.Repeat("dead port", files.Count).ToArray());
        return failures;
    }

    private static int Child(string baseAddress, string[] faults)
    {
        var box = new Sandbox(Directory.CreateTempSubdirectory("picturecards-netfaults-app-").FullName);
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(typeof(AppDownloads).Assembly.Location);
            psi.ArgumentList.Add("netfaults-app");
            foreach (var f in faults) psi.ArgumentList.Add(f);
            box.SetEnvironment(psi);
            psi.Environment[Constants.BUNDLES_ADDRESS_VARIABLE] = baseAddress;
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(60_000)) { p.Kill(true); Console.WriteLine("netfaults: the app's child did not end within 60 s"); return 1; }
            Console.Write(output);
            if (p.ExitCode != 0 && !output.Contains("FAIL", StringComparison.Ordinal)) Console.WriteLine("netfaults: the app's child failed: " + err.Result);
            return p.ExitCode == 0 ? 0 : 1;
        }
        finally { Directory.Delete(box.Root, recursive: true); }
    }

    /// <summary>In the child: the app with the real bundle service, on real time.</summary>
    public static int Child(string[] faults)
    {
        var log = new CountingLog();
        var folders = new AppFolders();
        var cache = new BundleCache(Path.Combine(folders.Cache, "bundles"), log);
        _ = cache.StartScan();
        using var service = new BundleService(cache, log);
        var host = AppBoot.Boot(log, 1, bundles: service, network: new Network { Reachable = true }, dataFolder: folders.Data);
        var screens = host.Scene.FindComponent<ScreenManager>()!;
        var catalogue = host.Scene.FindComponent<InitializationManager>()!;
        var loading = host.Scene.Root.Find("loading")!;
        var clock = Stopwatch.StartNew();
        // The splash on simulated time; then real time for the downloads.
        host.RunUntil(() => screens.OpenedScreen.Name == "categories", GameManager.SPLASH_SECONDS + 1);
        host.Frame();
        var started = clock.Elapsed;
        while (catalogue.DownloadsActive > 0 || loading.Shown)
        {
            if (clock.Elapsed - started > TimeSpan.FromSeconds(40)) break;
            host.Frame();
            Thread.Sleep(5);
        }
        var released = clock.Elapsed - started;
        var failures = 0;
        var sameTimeLimit = released <= NetFaults.Limit;
        Console.WriteLine($"netfaults: app downloads: loading screen released {released.TotalSeconds:0.0} s after the downloads began {(sameTimeLimit && !loading.Shown ? "ok" : "FAIL")}");
        if (!sameTimeLimit || loading.Shown) failures++;
        for (var b = 0; b < faults.Length; b++)
        {
            var c = b + Constants.LOCAL_CATEGORY_COUNT;
            var button = host.Scene.Root.Find($"categories/tile[{c}]/button")!.GetComponent<Button>()!;
            var breaks = faults[b] is "dead port" or "reset mid-body" or "cut after 1000 bytes" or "cut in the headers" or "stall after 500 bytes";
            var ok = button.Interactable != breaks;
            if (!ok) failures++;
            Console.WriteLine($"netfaults: app downloads: bundle {b,2} ({faults[b],-22}) category {c + 1,2} {(button.Interactable ? "available" : "unavailable"),-11} {(ok ? "ok" : "FAIL")}");
        }
        // Still usable: a category opens and Esc brings the categories back.
        host.Tap(host.Scene.Root.Find("categories/tile[0]/button")!);
        var opened = screens.OpenedScreen.Name != "categories";
        host.Advance(1);
        host.Key(InputKey.Escape);
        host.Advance(1);
        var usable = opened && screens.OpenedScreen.Name == "categories" && log.ExceptionLines.Count == 0;
        Console.WriteLine($"netfaults: app downloads: the app opens a category and comes back {(usable ? "ok" : "FAIL")}");
        if (!usable) failures++;
        return failures == 0 ? 0 : 1;
    }
}
