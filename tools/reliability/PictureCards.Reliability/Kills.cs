using System.Diagnostics;
using PictureCards.Platform;

namespace PictureCards.Reliability;

/// <summary>
/// A store the app writes to disk, driven in a child process that writes it in a loop until it is
/// killed; after each kill the parent reads the files back with the app's own reader.
/// </summary>
public abstract class KillTarget
{
    public abstract string Name { get; }
    public virtual bool Available => true;

    /// <summary>The kill falls anywhere from at once to this many milliseconds after the child is ready.</summary>
    public virtual double MaxDelayMs => 40;

    /// <summary>In the child: writes generation after generation (counting on from what is on disk) until killed.</summary>
    public abstract void WriteForever(string dataFolder, TextWriter ready);

    /// <summary>In the parent, after a kill: null when the files read back whole, else what is wrong. <paramref name="last"/> is the generation read after the previous kill.</summary>
    public abstract string? Check(string dataFolder, ref long last);

    public static readonly KillTarget[] All = { new SettingsTarget(), new EventsTarget(), new BundleCacheTarget() };
}

/// <summary>
/// The settings file. Both rating keys are written as one change each generation: whatever the moment of
/// the kill, the pair read back is one generation (old or new), never a mix, and never older than what was
/// read before.
/// </summary>
public sealed class SettingsTarget : KillTarget
{
    public override string Name => "settings";

    private static string PathIn(string data) => Path.Combine(data, "PictureCards", "settings.json");

    public override void WriteForever(string data, TextWriter ready)
    {
        var store = new FileSettingsStore(PathIn(data), new CountingLog());
        var g = Math.Max(store.GetInt(SettingsKeys.ShowRating), store.GetInt(SettingsKeys.ShowRatingOnStart));
        ready.WriteLine("ready");
        ready.Flush();
        while (true)
        {
            g++;
            store.SetInts((SettingsKeys.ShowRating, g), (SettingsKeys.ShowRatingOnStart, g));
        }
    }

    public override string? Check(string data, ref long last)
    {
        var path = PathIn(data);
        if (!File.Exists(path)) return last > 0 ? "the settings file is gone" : null;
        var log = new CountingLog();
        var store = new FileSettingsStore(path, log);
        if (log.Lines > 0) return "unreadable: " + string.Join(" | ", log.Recent);
        long a = store.GetInt(SettingsKeys.ShowRating), b = store.GetInt(SettingsKeys.ShowRatingOnStart);
        if (a != b) return $"the two keys are {a} and {b}: a mix of two generations";
        if (a < last) return $"generation went back from {last} to {a}";
        last = a;
        return null;
    }
}

/// <summary>
/// The usage events file, appended to by the app's event writer (with its rotation to ".1" made small here,
/// so that kills also fall on rotations). Each generation of the child goes on numbering from the last
/// event on disk. After a kill every line of both files must be a whole JSON event, and the numbers must
/// rise: no torn line, nothing written twice, nothing from a killed write glued to the next run's first.
/// </summary>
public sealed class EventsTarget : KillTarget
{
    private const long MaxFileBytes = 64 * 1024;
    public override string Name => "events";

    private static string Folder(string data) => Path.Combine(Path.GetDirectoryName(data)!, "state", AppFolders.AppName);

    public override void WriteForever(string data, TextWriter ready)
    {
        var folder = Folder(data);
        long n = 0;
        foreach (var f in new[] { Path.Combine(folder, LocalAnalytics.FileName + ".1"), Path.Combine(folder, LocalAnalytics.FileName) })
            foreach (var (number, _) in Lines(f)) if (number > n) n = number;
        var events = new LocalAnalytics(folder, "kill-test", new CountingLog(), maxFileBytes: MaxFileBytes);
        ready.WriteLine("ready");
        ready.Flush();
        while (true)
        {
            for (var k = 0; k < 8; k++)
            {
                n++;
                events.Send("category_button_pressed", new Dictionary<string, object> { ["n"] = n, ["category"] = "Домашние животные" });
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>The events of a file: (number, null) for a whole line, (-1, why) for a broken one.</summary>
    private static IEnumerable<(long Number, string? Problem)> Lines(string path)
    {
        if (!File.Exists(path)) yield break;
        var text = File.ReadAllText(path);
        if (text.Length > 0 && !text.EndsWith('\n')) yield return (-1, "the file does not end with a whole line");
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            long number = -1;
            string? problem = null;
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(line);
                if (doc.RootElement.GetProperty("event").GetString() != "category_button_pressed" || !doc.RootElement.GetProperty("n").TryGetInt64(out number))
                    problem = "an event without its fields: " + line;
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
            {
                problem = "a line that is not a whole event: " + (line.Length > 80 ? line[..80] : line);
            }
            yield return (problem == null ? number : -1, problem);
        }
    }

    public override string? Check(string data, ref long last)
    {
        var folder = Folder(data);
        long previous = 0;
        foreach (var f in new[] { Path.Combine(folder, LocalAnalytics.FileName + ".1"), Path.Combine(folder, LocalAnalytics.FileName) })
        {
            foreach (var (number, problem) in Lines(f))
            {
                if (problem != null) return $"{Path.GetFileName(f)}: {problem}";
                if (number <= previous) return $"{Path.GetFileName(f)}: event {number} after event {previous}";
                previous = number;
            }
        }
        if (previous < last) return $"the last event went back from {last} to {previous}";
        last = previous;
        return null;
    }
}

/// <summary>
/// The bundle cache, filled by the app's own bundle service from the built bundles (file://). Each
/// generation empties the cache and fetches the bundle anew as another version, so kills fall on
/// emptying, on writing the temporary file and on putting it in place. After a kill the cache's start-up
/// scan runs, as at the next start; then every entry left must be whole (its CRC-32 and SHA-256 match and
/// the app's reader reads it) and no temporary file may be left.
/// </summary>
public sealed class BundleCacheTarget : KillTarget
{
    private const int Bundle = 0;
    public override string Name => "bundle";

    // A fetch of a bundle takes tens of milliseconds: kills spread over several.
    public override double MaxDelayMs => 600;
    public override bool Available => BuiltBundles.Files()[Bundle] is { } f && File.Exists(f);

    private static string Folder(string data) => Path.Combine(Path.GetDirectoryName(data)!, "cache", AppFolders.AppName, "bundles");

    public override void WriteForever(string data, TextWriter ready)
    {
        var log = new CountingLog();
        var cache = new BundleCache(Folder(data), log);
        cache.StartScan().Wait();
        using var service = new BundleService(cache, log);
        ready.WriteLine("ready");
        ready.Flush();
        for (uint g = 1; ; g++)
        {
            cache.Clear();
            var request = service.Request(Constants.BUNDLE_URI[Bundle], g, Constants.BUNDLE_CRC[Bundle], Constants.BUNDLE_SHA256[Bundle]);
            request.Send();
            while (!request.IsDone) { service.Pump(); Thread.Sleep(1); }
            if (request.Error != null) throw new InvalidOperationException("the fetch failed: " + request.Error);
        }
    }

    public override string? Check(string data, ref long last)
    {
        var folder = Folder(data);
        var log = new CountingLog();
        var cache = new BundleCache(folder, log);
        cache.StartScan().Wait();
        if (!Directory.Exists(folder)) return null;
        foreach (var path in Directory.GetFiles(folder))
        {
            var name = Path.GetFileName(path);
            if (!name.EndsWith(".bundle", StringComparison.Ordinal)) return $"{name} left after the start-up scan";
            var bytes = File.ReadAllBytes(path);
            if (BundleCache.Verify(bytes, Constants.BUNDLE_CRC[Bundle], Constants.BUNDLE_SHA256[Bundle]) is { } why) return $"entry {name} is not whole: {why}";
            try { BundleReader.Read(bytes, log); }
            catch (InvalidDataException e) { return $"entry {name} does not read: {e.Message}"; }
            last++;
        }
        return null;
    }
}

/// <summary>Kills a child that writes a store with SIGKILL at random moments, then reads the store back.</summary>
public static class Kills
{
    public static int Run(string[] args)
    {
        var count = (int)Args.Long(args, "--count", 50);
        var seed = (int)Args.Long(args, "--seed", 1);
        var only = Args.Str(args, "--targets")?.Split(',');
        var root = Args.Str(args, "--out") ?? Path.Combine(Path.GetTempPath(), "picturecards-kills");
        var failed = 0;
        foreach (var t in KillTarget.All.Where(t => only == null || only.Contains(t.Name)))
        {
            if (!t.Available) { Console.WriteLine($"kills: {t.Name}: the app has no such store yet, skipped"); continue; }
            failed += RunTarget(t, count, seed, Path.Combine(root, t.Name));
        }
        Console.WriteLine(failed == 0 ? "kills: 0 failures" : $"kills: {failed} failures");
        return failed == 0 ? 0 : 1;
    }

    private static int RunTarget(KillTarget target, int count, int seed, string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        var box = new Sandbox(dir);
        var rng = new Random(seed);
        var sw = Stopwatch.StartNew();
        long last = 0;
        int kills = 0, failures = 0, exitedEarly = 0;
        var delays = new List<double>();
        for (var i = 0; i < count; i++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(typeof(Kills).Assembly.Location);
            psi.ArgumentList.Add("kill-child");
            psi.ArgumentList.Add(target.Name);
            psi.ArgumentList.Add(box.Data);
            box.SetEnvironment(psi);
            using var p = Process.Start(psi)!;
            var ready = p.StandardOutput.ReadLineAsync();
            if (!ready.Wait(TimeSpan.FromSeconds(30)) || ready.Result != "ready")
            {
                try { p.Kill(true); } catch (InvalidOperationException) { }
                Console.WriteLine($"kills: {target.Name}: child {i} did not start: {p.StandardError.ReadToEnd()}");
                failures++;
                continue;
            }
            // Anywhere from at once to a few dozen writes in.
            var delay = rng.NextDouble() * rng.NextDouble() * target.MaxDelayMs;
            delays.Add(delay);
            Thread.Sleep(TimeSpan.FromMilliseconds(delay));
            if (p.HasExited) exitedEarly++;
            else { p.Kill(entireProcessTree: true); kills++; }   // SIGKILL
            p.WaitForExit();
            var problem = target.Check(box.Data, ref last);
            if (problem != null)
            {
                failures++;
                var keep = Path.Combine(dir, $"failure-{i}");
                Sandbox.CopyFolder(box.Data, keep);
                Console.WriteLine($"kills: {target.Name}: after kill {i} ({delay:0.0} ms): {problem}; files kept in {keep}");
                if (failures >= 10) break;
            }
        }
        var leftovers = Directory.GetFiles(box.Root, "*", SearchOption.AllDirectories).Where(f => !box.IsAppFolder(f)).ToList();
        foreach (var f in leftovers) { Console.WriteLine($"kills: {target.Name}: written outside the app's folders: {f}"); failures++; }
        var appFiles = new[] { box.Data, box.Cache, box.State }.SelectMany(d => Directory.GetFiles(d, "*", SearchOption.AllDirectories)).Select(Path.GetFileName);
        Console.WriteLine($"kills: {target.Name}: {kills} kills in {sw.Elapsed.TotalSeconds:0} s ({exitedEarly} children ended first), {failures} failures; last generation read back {last}; files left: {string.Join(", ", appFiles)}");
        return failures;
    }

    public static int Child(string[] args)
    {
        var target = KillTarget.All.Single(t => t.Name == args[0]);
        target.WriteForever(args[1], Console.Out);
        return 0;
    }
}
