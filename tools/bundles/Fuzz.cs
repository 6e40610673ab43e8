/*
 * Holds two command-line jobs that Program.Main starts by their first argument. The fuzz run
 * passes named cases and then random mutations through Hostile.Run, saves each offending input to
 * the working folder and turns the count into an exit code. The cache writer clears a bundle cache
 * and refills it in a loop, pumping the service on its own thread and printing a line per fetch.
 */
using PictureCards.Platform;

namespace PictureCards.Tools.Bundles;

/// <summary>
/// The long fuzz run: every named hostile case, then random mutations of a real bundle until the time is
/// up. Reports each input that took over 2 s or allocated over 64 MiB, or that threw anything but a refusal.
/// </summary>
public static class Fuzz
{
    /// <summary>
    /// Compared with the costliest single step of an input, the reading or one decode, not with
    /// their sum; exactly 2 s still passes.
    /// </summary>
    public static readonly TimeSpan MaxTime = TimeSpan.FromSeconds(2);
    public const long MaxAllocated = 64L * 1024 * 1024;

    /// <summary>
    /// Returns 0 when no input was bad, 1 when at least one was, and 2 when the bundle file does
    /// not exist.
    /// </summary>
    public static int Run(string[] args)
    {
        var seconds = 60.0;
        // Printed at the start and the end: passing it back with --seed and the same bundle
        // repeats the mutations in order, though the time limit decides how many are reached.
        var seed = Environment.TickCount;
        string? bundlePath = null, clipPath = null;
        // Stops one short of the end so that each flag has a value to take; a flag left last
        // without one is ignored, as are unknown words.
        for (var i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[++i]); break;
                case "--bundle": bundlePath = args[++i]; break;
                case "--clip": clipPath = args[++i]; break;
            }
        }
        var root = FindRoot();
        bundlePath ??= Path.Combine(root, "src", "desktop", "bin", "Debug", "net10.0", "bundles", BundleFormat.FileName(3));
        clipPath ??= Path.Combine(root, "src", "assets", "Audio", "VoiceOver", "1stCategory_Descriptions_Russian", "11.ogg");
        if (!File.Exists(bundlePath)) { Console.Error.WriteLine($"no bundle at {bundlePath}: build the desktop program first, or pass --bundle"); return 2; }
        var bundle = File.ReadAllBytes(bundlePath);
        var clip = File.ReadAllBytes(clipPath);
        var log = new AppLog();
        var rng = new Random(seed);
        var bad = 0;
        var runs = 0;
        Console.WriteLine($"fuzz: seed {seed}, {seconds:0} s, bundle {bundlePath}");
        // True means within limits. A refused input also passes, because Hostile.Run turns
        // InvalidDataException into a result; other exceptions land in the catch here.
        bool Check(string name, byte[] data)
        {
            runs++;
            try
            {
                var o = Hostile.Run(data, log);
                if (o.Time > MaxTime || o.AllocatedBytes > MaxAllocated)
                {
                    Console.WriteLine($"TOO COSTLY {name}: {o.Time.TotalSeconds:0.00} s, {o.AllocatedBytes / 1048576.0:0.0} MiB: {o.Result}");
                    File.WriteAllBytes($"fuzz-{runs}.bundle", data);
                    return false;
                }
                return true;
            }
            catch (Exception e)
            {
                Console.WriteLine($"CRASH {name}: {e.GetType().Name}: {e.Message}");
                File.WriteAllBytes($"fuzz-{runs}.bundle", data);
                return false;
            }
        }
        foreach (var (name, data) in Hostile.Cases(bundle, clip)) if (!Check(name, data)) bad++;
        // The clock starts after the named cases, so --seconds limits the mutations alone; it is
        // read between inputs and does not interrupt one.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            // The name is built before Check raises runs, so the input reported as mutation 40 is
            // saved as fuzz-41.bundle.
            if (!Check($"mutation {runs}", Hostile.Mutate(bundle, rng))) bad++;
            if (runs % 500 == 0) Console.WriteLine($"{runs} inputs, {bad} bad");
        }
        Console.WriteLine($"fuzz: {runs} inputs, {bad} bad (seed {seed})");
        return bad == 0 ? 0 : 1;
    }

    private static string FindRoot()
    {
        // Climbs from the program's own folder to the one holding the solution file, so the
        // default paths do not depend on where the tool is started.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PictureCards.sln"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }
}

/// <summary>
/// The child process of the cache test: fetches one bundle from a file:// address into a cache folder over
/// and over (emptying the cache between fetches), printing a line after each, until it is killed.
/// </summary>
public static class CacheWriter
{
    public static int Run(string[] args)
    {
        string? cache = null, address = null, sha = null;
        uint crc = 0, version = 0;
        for (var i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--cache": cache = args[++i]; break;
                case "--address": address = args[++i]; break;
                case "--crc": crc = uint.Parse(args[++i]); break;
                case "--version": version = uint.Parse(args[++i]); break;
                case "--sha256": sha = args[++i]; break;
            }
        }
        if (cache == null || address == null) { Console.Error.WriteLine("usage: cache-write --cache DIR --address URL --crc N [--version N] [--sha256 HEX]"); return 2; }
        var log = new AppLog();
        var c = new BundleCache(cache, log);
        // Waits for the scan to end before the service is given the cache.
        c.StartScan().Wait();
        using var service = new BundleService(c, log);
        for (var n = 1; n < 100_000; n++)
        {
            // Without emptying the cache first, a later request could be met from it and write
            // nothing.
            c.Clear();
            var r = service.Request(address, version, crc, sha);
            r.Send();
            while (!r.IsDone)
            {
                // Waits at most 5 s at a time, then pumps either way, until the request is done.
                service.WaitForResult(TimeSpan.FromSeconds(5));
                service.Pump();
            }
            // A failed fetch is printed and the loop goes on; if nothing kills the process it ends
            // with 0 after 99,999 rounds.
            Console.WriteLine(r.Error == null ? $"wrote {n}" : $"failed {n}: {r.Error}");
        }
        return 0;
    }
}
