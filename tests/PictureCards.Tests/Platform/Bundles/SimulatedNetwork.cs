using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Platform.Bundles;

/// <summary>
/// A bundle service on a frame clock and the hand-driven transport: a test answers each request itself
/// and moves simulated time, so stalls and timeouts of minutes take no real time. The only real waits
/// are the bounded hand-overs to the fetch's thread.
/// </summary>
public sealed class SimulatedNetwork : IDisposable
{
    public const double Step = 0.25;

    private SimulatedNetwork(TempFolder folder, BundleService service, FrameClock clock, ManualHttpTransport net, AppLog log, bool ownsFolder)
    {
        Folder = folder;
        Service = service;
        Clock = clock;
        Net = net;
        Log = log;
        _ownsFolder = ownsFolder;
    }

    private readonly bool _ownsFolder;

    public TempFolder Folder { get; }
    public BundleService Service { get; }
    public FrameClock Clock { get; }
    public ManualHttpTransport Net { get; }
    public AppLog Log { get; }

    /// <summary>A service on a cache in the folder (a new one when null: pass the same folder for a second start).</summary>
    public static async Task<SimulatedNetwork> StartAsync(TempFolder? folder = null, BundleFetchOptions? options = null)
    {
        var own = folder == null;
        folder ??= new TempFolder();
        var log = new AppLog();
        var cache = new BundleCache(folder.Path, log);
        await cache.StartScan().WaitAsync(ManualHttpExchange.HandOver);
        var clock = new FrameClock();
        var net = new ManualHttpTransport();
        return new SimulatedNetwork(folder, new BundleService(cache, log, options, clock, net), clock, net, log, own);
    }

    /// <summary>Sends a request for bundle b (as the build measured it) and returns it with the exchange it opened.</summary>
    public (IBundleRequest Request, ManualHttpExchange Exchange) Send(int bundle, int? category = null)
    {
        var entry = BundleKit.Entry(bundle);
        var location = new BundleLocation(bundle, $"http://bundles.test/{entry.File}", (uint)bundle, entry.Crc32, entry.Sha256, category ?? entry.Category);
        var r = Service.Request(location);
        r.Send();
        var x = Net.NextRequest() ?? throw new InvalidOperationException("the fetch sent no request");
        Service.Pump(); // the fetch is seen running: its clock starts now
        return (r, x);
    }

    /// <summary>One frame: time moves on by <paramref name="seconds"/>, then the frame phase runs.</summary>
    public void Frame(double seconds = Step)
    {
        Clock.Advance(seconds);
        Service.Pump();
    }

    /// <summary>Frames until the request is done or <paramref name="simulatedSeconds"/> have passed; false when it is still open.</summary>
    public bool RunUntilDone(IBundleRequest r, double simulatedSeconds)
    {
        var end = Clock.Now + simulatedSeconds;
        while (!r.IsDone && Clock.Now < end)
        {
            Frame();
            // A fetch that was just ended needs its thread to post the result: a bounded hand-over, not a timing.
            if (!r.IsDone && Service.Ending > 0 && Service.WaitForResult(ManualHttpExchange.HandOver)) Service.Pump();
        }
        return r.IsDone;
    }

    /// <summary>Waits (bounded) for a request whose answer is all given to be taken in, without moving time.</summary>
    public bool Await(IBundleRequest r)
    {
        Service.Pump();
        while (!r.IsDone)
        {
            if (!Service.WaitForResult(ManualHttpExchange.HandOver)) return false;
            Service.Pump();
        }
        return true;
    }

    public void Dispose()
    {
        Service.Dispose();
        if (_ownsFolder) Folder.Dispose();
    }
}

public static class SimulatedNetworkExtensions
{
    /// <summary>The names of the files in the cache folder.</summary>
    public static string[] Cache(this SimulatedNetwork sim) => sim.Service.Cache.Files().ToArray();
}
