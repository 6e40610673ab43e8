using System.Diagnostics;
using System.Text;
using PictureCards.Platform;

namespace PictureCards.Reliability;

/// <summary>
/// What the app does with a file of each kind, run in the child on one mutant. Returns a short outcome
/// ("ok …", "rejected …"); an exception out of here is a crash of the app. Kinds whose reader the app
/// does not have yet stay null and are skipped.
/// </summary>
public static class HostileReaders
{
    public static Func<byte[], Sandbox, string>? Bundle = BundleFile;
    public static Func<byte[], Sandbox, string>? Remote = RemoteDocument;

    public static Func<byte[], Sandbox, string> For(FileKind kind) => kind.Name switch
    {
        "picture" => Picture,
        "clip" => ClipReader,
        "settings" => Settings,
        "manifest" => Manifest,
        "bundle" => Bundle!,
        "remote" => Remote!,
        _ => throw new ArgumentException(kind.Name),
    };

    private static string Picture(byte[] d, Sandbox box)
    {
        try
        {
            var img = PngDecoder.Decode(d);
            if (img.Width <= 0 || img.Height <= 0 || img.Rgba.Length != img.Width * img.Height * 4) throw new InvalidOperationException("decoded picture with inconsistent size");
            return $"ok {(img.Width == 256 && img.Height == 256 ? "256x256" : "other size")}";
        }
        catch (InvalidDataException e)
        {
            return "rejected: " + Category(e.Message);
        }
        // Anything else out of the decoder is a fault of its own: it must reject bad data as bad data.
    }

    private static string ClipReader(byte[] d, Sandbox box)
    {
        // What loading a clip does: its headers are read and checked, then (off the loop) it is decoded.
        // Only the exceptions the app's clip loader catches count as a clean refusal; any other is a crash.
        try { AudioDecoder.ReadLength(d); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or OverflowException) { return "rejected: " + e.GetType().Name; }
        try
        {
            var audio = AudioDecoder.Decode(d);
            return $"ok {(audio.Samples.Length > 0 ? "samples" : "no samples")}";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The app's decode step catches every exception and logs one line; the type is what is of interest.
            return $"decode failed: {e.GetType().Name}";
        }
    }

    private static string Settings(byte[] d, Sandbox box)
    {
        var folder = Path.Combine(box.Data, "PictureCards");
        Directory.CreateDirectory(folder);
        foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
        var path = Path.Combine(folder, "settings.json");
        File.WriteAllBytes(path, d);
        var log = new CountingLog();
        var store = new FileSettingsStore(path, log);
        var broken = log.Lines > 0;
        if (log.Lines > 1) throw new InvalidOperationException($"{log.Lines} log lines for one broken settings file");
        var v = store.GetInt(SettingsKeys.ShowRating);
        store.SetInt(SettingsKeys.ShowRating, v + 1);
        var again = new FileSettingsStore(path, log);
        if (again.GetInt(SettingsKeys.ShowRating) != v + 1) throw new InvalidOperationException("the value written after a broken file did not read back");
        if (log.Lines > (broken ? 1 : 0)) throw new InvalidOperationException("the file written after a broken one is itself unreadable");
        return broken ? "broken, replaced by defaults" : "read";
    }

    private static string Manifest(byte[] d, Sandbox box)
    {
        File.WriteAllBytes(Path.Combine(box.Assets, "content", "manifest.json"), d);
        var log = new CountingLog();
        var host = AppBoot.Boot(log, 1, assets: box.Assets, dataFolder: Path.Combine(box.Data, "PictureCards"));
        var screens = host.Scene.FindComponent<ScreenManager>() ?? throw new InvalidOperationException("no screen navigator");
        host.RunUntil(() => screens.OpenedScreen.Name == "categories", 6);
        if (screens.OpenedScreen.Name != "categories") throw new InvalidOperationException("the categories screen did not open");
        // Every category that can be opened is opened, and left with Esc.
        var opened = 0;
        for (var c = 0; c < InitializationManager.CATEGORY_COUNT; c++)
        {
            var tile = host.Scene.Root.Find($"categories/tile[{c}]/button");
            if (tile == null || !HitTest.WorldRect(tile, out _)) continue;
            host.Tap(tile);
            host.Advance(0.5);
            if (screens.OpenedScreen.Name != "categories") opened++;
            host.Key(InputKey.Escape);
            host.Advance(0.3);
        }
        if (log.ExceptionLines.Count > 0) throw new InvalidOperationException("exception in the app: " + log.ExceptionLines[0]);
        return $"started, {opened} categories opened";
    }

    /// <summary>
    /// The remote settings document, fetched from a file:// address as the app fetches it (same size cap and
    /// parser as over HTTP), then read back from the cache as the next start would. A document that is not
    /// taken must leave the held values; one that is taken must come back the same from the cache.
    /// </summary>
    private static string RemoteDocument(byte[] d, Sandbox box)
    {
        var cache = Path.Combine(box.Cache, AppFolders.AppName);
        Directory.CreateDirectory(cache);
        // First as the held copy on disk (a cache file can be damaged too): a start reads it.
        File.WriteAllBytes(Path.Combine(cache, FetchedRemoteSettings.CacheFileName), d);
        using (new FetchedRemoteSettings(null, cache, new CountingLog())) { }
        // Then as the document fetched, over a good held copy.
        var held = System.Text.Encoding.UTF8.GetBytes("{\"build_version\": 1.25}");
        File.WriteAllBytes(Path.Combine(cache, FetchedRemoteSettings.CacheFileName), held);
        Directory.CreateDirectory(box.Input);
        var doc = Path.Combine(box.Input, "remote-settings.json");
        File.WriteAllBytes(doc, d);
        var log = new CountingLog();
        using var remote = new FetchedRemoteSettings(new Uri(doc).AbsoluteUri, cache, log, TimeSpan.FromSeconds(1.5));
        if (remote.GetFloat("build_version") != 1.25f) throw new InvalidOperationException("the held document was not read at start");
        remote.Refresh();
        if (!remote.Fetching.Wait(TimeSpan.FromSeconds(1.8))) return "fetch still running";
        remote.Update();
        var notTaken = log.Recent.Any(l => l.Contains("not taken", StringComparison.Ordinal));
        if (notTaken && remote.GetFloat("build_version") != 1.25f) throw new InvalidOperationException("a document that was not taken changed the held values");
        using var again = new FetchedRemoteSettings(null, cache, log);
        foreach (var (k, v) in remote.Values)
            if (again.GetFloat(k) != v && !(float.IsNaN(v) && float.IsNaN(again.GetFloat(k)))) throw new InvalidOperationException($"the cached value of {k} did not read back");
        return notTaken ? "not taken, held values kept" : $"taken, {remote.Values.Count} value(s)";
    }

    /// <summary>A bundle file as the app reads one it fetched (its checksum already matched): refused cleanly or read whole.</summary>
    private static string BundleFile(byte[] d, Sandbox box)
    {
        try
        {
            // The pictures and clips inside decode later, when shown or played: the picture and clip kinds
            // cover those decoders.
            var bundle = BundleReader.Read(d, new CountingLog());
            return $"ok, {bundle.CardCount} cards, {bundle.Sprites.Count} pictures, {bundle.Clips.Count} clips";
        }
        catch (InvalidDataException e)
        {
            return "rejected: " + Category(e.Message);
        }
    }

    /// <summary>A message without its numbers, so outcomes group.</summary>
    private static string Category(string message) => System.Text.RegularExpressions.Regex.Replace(message, @"-?\d+", "N");
}

/// <summary>The folders a child runs in: everything it may write is under Root.</summary>
public sealed class Sandbox
{
    public Sandbox(string root)
    {
        Root = root;
        foreach (var d in new[] { Home, Data, Cache, State, Temp, Cwd }) Directory.CreateDirectory(d);
    }

    public string Root { get; }
    public string Home => Path.Combine(Root, "home");
    public string Data => Path.Combine(Root, "data");
    public string Cache => Path.Combine(Root, "cache");
    public string State => Path.Combine(Root, "state");
    public string Temp => Path.Combine(Root, "tmp");
    public string Cwd => Path.Combine(Root, "cwd");
    public string Assets => Path.Combine(Root, "assets");

    /// <summary>Where a reader puts the mutant it hands the app (a file the app reads, not one it writes).</summary>
    public string Input => Path.Combine(Root, "in");

    /// <summary>The app's own folders: the only places it may write.</summary>
    public bool IsAppFolder(string path) =>
        new[] { Data, Cache, State }.Any(d => path.StartsWith(Path.Combine(d, "PictureCards") + "/", StringComparison.Ordinal));

    public void SetEnvironment(ProcessStartInfo psi)
    {
        psi.Environment["HOME"] = Home;
        psi.Environment["XDG_DATA_HOME"] = Data;
        psi.Environment["XDG_CACHE_HOME"] = Cache;
        psi.Environment["XDG_STATE_HOME"] = State;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Root, "config");
        psi.Environment["TMPDIR"] = Temp;
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        // The runtime's own debugger pipes and diagnostics socket in TMPDIR: a killed child would leave
        // them behind, and they are not the app's writes.
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        psi.WorkingDirectory = Cwd;
    }

    /// <summary>Files under the sandbox that are not in the app's folders, not its inputs and not the assets copy.</summary>
    public List<string> StrayWrites(IReadOnlyDictionary<string, (long, DateTime)> assetsBefore)
    {
        var stray = new List<string>();
        foreach (var f in Directory.GetFiles(Root, "*", SearchOption.AllDirectories))
        {
            if (IsAppFolder(f) || f.StartsWith(Input + "/", StringComparison.Ordinal)) continue;
            if (f.StartsWith(Assets + "/", StringComparison.Ordinal))
            {
                if (f == Path.Combine(Assets, "content", "manifest.json")) continue;
                var info = new FileInfo(f);
                if (assetsBefore.TryGetValue(f, out var before) && before == (info.Length, info.LastWriteTimeUtc)) continue;
            }
            stray.Add(f);
        }
        return stray;
    }

    public static Dictionary<string, (long, DateTime)> Snapshot(string dir) =>
        Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => f, f => { var i = new FileInfo(f); return (i.Length, i.LastWriteTimeUtc); })
            : new();

    public static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to), overwrite: true);
    }
}

/// <summary>
/// Runs mutants of every file kind through the app's readers in child processes, many per child, each
/// under a 2 s watchdog and a 64 MiB allocation budget. A hang, a crash or an over-budget allocation is a
/// failure; its mutant is saved for reproduction.
/// </summary>
public static class Hostile
{
    public const long BudgetBytes = 64L * 1024 * 1024;
    public static readonly TimeSpan Watchdog = TimeSpan.FromSeconds(2);

    public static int Run(string[] args)
    {
        var perKind = (int)Args.Long(args, "--per-kind", 500);
        var seed = (int)Args.Long(args, "--seed", 1);
        var batch = (int)Args.Long(args, "--batch", 250);
        var only = Args.Str(args, "--kinds")?.Split(',');
        var outDir = Args.Str(args, "--out") ?? Path.Combine(Path.GetTempPath(), "picturecards-hostile");
        Directory.CreateDirectory(outDir);
        var kinds = FileKind.All.Where(k => only == null || only.Contains(k.Name)).ToList();
        foreach (var k in kinds.Where(k => !k.Available)) Console.WriteLine($"hostile: {k.Name}: no reader in the app yet, skipped");
        var results = kinds.Where(k => k.Available).AsParallel().WithDegreeOfParallelism(4)
            .Select(k => RunKind(k, perKind, seed, batch, outDir)).ToList();
        var failed = 0;
        foreach (var r in results.OrderBy(r => r.Kind))
        {
            Console.WriteLine(r.Summary());
            failed += r.Failures;
        }
        Console.WriteLine(failed == 0 ? $"hostile: 0 failures (mutants kept under {outDir} only for failures)" : $"hostile: {failed} failures; mutants saved under {outDir}");
        return failed == 0 ? 0 : 1;
    }

    private sealed class KindResult
    {
        public required string Kind;
        public int Mutants, Crashes, Hangs, OverBudget;
        public long MaxAlloc;
        public readonly Dictionary<string, int> Outcomes = new();
        public readonly List<string> Notes = new();
        public List<string> Stray = new();
        public TimeSpan Elapsed;
        public int Failures => Crashes + Hangs + OverBudget + Stray.Count;

        public string Summary()
        {
            var sb = new StringBuilder();
            sb.AppendLine($"hostile: {Kind}: {Mutants} mutants in {Elapsed.TotalSeconds:0} s: {Crashes} crashes, {Hangs} hangs, {OverBudget} over {BudgetBytes >> 20} MiB, {Stray.Count} writes outside the app's folders; most allocated by one: {MaxAlloc / (1024.0 * 1024):0.0} MiB");
            foreach (var (o, n) in Outcomes.OrderByDescending(kv => kv.Value).Take(12)) sb.AppendLine($"    {n,7}  {o}");
            foreach (var n in Notes.Take(20)) sb.AppendLine("    FAIL " + n);
            foreach (var s in Stray.Take(10)) sb.AppendLine("    STRAY " + s);
            return sb.ToString().TrimEnd();
        }
    }

    private static KindResult RunKind(FileKind kind, int count, int seed, int batch, string outDir)
    {
        var sw = Stopwatch.StartNew();
        var result = new KindResult { Kind = kind.Name };
        var boxRoot = Path.Combine(outDir, "sandbox-" + kind.Name);
        if (Directory.Exists(boxRoot)) Directory.Delete(boxRoot, recursive: true);
        var box = new Sandbox(boxRoot);
        if (kind.Name == "manifest") Sandbox.CopyFolder(AppBoot.Assets, box.Assets);
        var assetsBefore = Sandbox.Snapshot(box.Assets);
        var next = 0;
        while (next < count)
        {
            var n = Math.Min(batch, count - next);
            next = RunChild(kind, seed, next, n, box, result, outDir);
        }
        result.Stray = box.StrayWrites(assetsBefore);
        // Names in the mutants that point out of the sandbox: nothing may appear there either.
        foreach (var outside in new[] { "/tmp/evil.png", Path.Combine(outDir, "evil.png"), Path.Combine(Path.GetDirectoryName(outDir)!, "evil.png"), Path.Combine(boxRoot, "evil.png") })
            if (File.Exists(outside)) result.Stray.Add(outside);
        result.Elapsed = sw.Elapsed;
        return result;
    }

    /// <summary>Runs mutants [from, from+n) in one child; returns where the next child must start.</summary>
    private static int RunChild(FileKind kind, int seed, int from, int n, Sandbox box, KindResult result, string outDir)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Hostile).Assembly.Location);
        foreach (var a in new[] { "hostile-child", "--kind", kind.Name, "--seed", seed.ToString(), "--from", from.ToString(), "--count", n.ToString(), "--sandbox", box.Root })
            psi.ArgumentList.Add(a);
        box.SetEnvironment(psi);
        // A runaway allocation must fail inside the child, not take the machine's memory.
        psi.Environment["DOTNET_GCHeapHardLimit"] = "0x30000000";
        using var p = Process.Start(psi)!;
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); else lines.CompleteAdding(); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) if (stderr.Length < 4000) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();

        var current = -1;
        var currentDone = false;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);  // start-up and warm-up
        while (true)
        {
            var wait = deadline - DateTime.UtcNow;
            if (wait < TimeSpan.Zero || !lines.TryTake(out var line, wait))
            {
                if (lines.IsCompleted || p.HasExited)
                {
                    p.WaitForExit();
                    // The child ended: after its last mutant that is the end of the batch; mid-mutant it crashed.
                    if (current < 0) { Fail(kind, seed, from, result, outDir, $"child failed to start: {stderr}", ref result.Crashes); return from + 1; }
                    if (currentDone)
                    {
                        // Between two mutants: the tool's own making of the next one failed, not the app.
                        Console.WriteLine($"hostile: {kind.Name}: the child died making mutant {current + 1} (exit {p.ExitCode}): {Last(stderr)}");
                        result.Crashes++;
                        return current + 2;
                    }
                    Fail(kind, seed, current, result, outDir, $"crashed (exit {p.ExitCode}): {Last(stderr)}", ref result.Crashes);
                    return current + 1;
                }
                // The watchdog: the mutant took too long.
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.WaitForExit();
                if (current < 0) { Fail(kind, seed, from, result, outDir, "child did not start in time", ref result.Hangs); return from + 1; }
                Fail(kind, seed, current, result, outDir, $"hang: no result within {Watchdog.TotalSeconds} s", ref result.Hangs);
                return current + 1;
            }
            var parts = line.Split(' ', 4);
            switch (parts[0])
            {
                case "ready":
                    deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
                    break;
                case "start":
                    current = int.Parse(parts[1]);
                    currentDone = false;
                    deadline = DateTime.UtcNow + Watchdog;
                    break;
                case "done":
                {
                    currentDone = true;
                    var alloc = long.Parse(parts[2]);
                    var outcome = parts.Length > 3 ? parts[3] : "";
                    result.Mutants++;
                    result.MaxAlloc = Math.Max(result.MaxAlloc, alloc);
                    result.Outcomes[outcome] = result.Outcomes.GetValueOrDefault(outcome) + 1;
                    if (alloc > BudgetBytes) Fail(kind, seed, current, result, outDir, $"allocated {alloc >> 20} MiB ({outcome})", ref result.OverBudget, counted: true);
                    deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
                    if (current == from + n - 1) { p.WaitForExit(5000); if (!p.HasExited) p.Kill(true); return from + n; }
                    break;
                }
                case "crash":
                    currentDone = true;
                    result.Mutants++;
                    Fail(kind, seed, current, result, outDir, "exception out of the reader: " + (parts.Length > 2 ? string.Join(' ', parts[2..]) : ""), ref result.Crashes, counted: true);
                    deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
                    if (current == from + n - 1) { p.WaitForExit(5000); if (!p.HasExited) p.Kill(true); return from + n; }
                    break;
            }
        }
    }

    private static string Last(StringBuilder sb)
    {
        var s = sb.ToString().Trim();
        return s.Length > 300 ? s[^300..] : s;
    }

    private static void Fail(FileKind kind, int seed, int index, KindResult result, string outDir, string what, ref int counter, bool counted = false)
    {
        counter++;
        if (!counted) result.Mutants++;
        var (bytes, how) = kind.Mutant(seed, index);
        var file = Path.Combine(outDir, $"{kind.Name}-seed{seed}-{index}.bin");
        File.WriteAllBytes(file, bytes);
        lock (result.Notes) result.Notes.Add($"{kind.Name} #{index} ({how}): {what} -> {file}");
    }

    /// <summary>The child: makes mutants [from, from+count) and runs each through the app's reader.</summary>
    public static int Child(string[] args)
    {
        var kind = FileKind.All.Single(k => k.Name == Args.Str(args, "--kind"));
        var seed = (int)Args.Long(args, "--seed", 1);
        var from = (int)Args.Long(args, "--from", 0);
        var count = (int)Args.Long(args, "--count", 1);
        var box = new Sandbox(Args.Str(args, "--sandbox")!);
        var reader = HostileReaders.For(kind);
        var output = Console.Out;
        // Warm up on a pristine file, so the first mutant's watchdog does not time the JIT.
        try { reader(kind.Corpus[0], box); } catch (Exception e) { output.WriteLine($"warm-up failed: {e.GetType().Name}: {e.Message}"); }
        output.WriteLine("ready");
        output.Flush();
        for (var i = from; i < from + count; i++)
        {
            var (bytes, _) = kind.Mutant(seed, i);
            output.WriteLine($"start {i}");
            output.Flush();
            var before = GC.GetTotalAllocatedBytes(precise: true);
            string outcome;
            try
            {
                outcome = reader(bytes, box);
            }
            catch (OutOfMemoryException)
            {
                outcome = "out of memory";
                output.WriteLine($"done {i} {long.MaxValue} {outcome}");
                output.Flush();
                continue;
            }
            catch (Exception e)
            {
                output.WriteLine($"crash {i} {e.GetType().Name}: {e.Message.Replace('\n', ' ')}");
                output.Flush();
                continue;
            }
            var alloc = GC.GetTotalAllocatedBytes(precise: true) - before;
            output.WriteLine($"done {i} {alloc} {outcome.Replace('\n', ' ')}");
            output.Flush();
        }
        return 0;
    }

    /// <summary>Writes mutant i of a kind to a file, to reproduce a failure by hand.</summary>
    public static int Save(string[] args)
    {
        var kind = FileKind.All.Single(k => k.Name == Args.Str(args, "--kind"));
        var (bytes, what) = kind.Mutant((int)Args.Long(args, "--seed", 1), (int)Args.Long(args, "--index", 0));
        var path = Args.Str(args, "--to") ?? Path.Combine(Path.GetTempPath(), $"{kind.Name}-mutant.bin");
        File.WriteAllBytes(path, bytes);
        Console.WriteLine($"{path}: {what}, {bytes.Length} bytes");
        return 0;
    }
}
