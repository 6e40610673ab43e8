using System.Diagnostics;
using PictureCards.Platform;
using PictureCards.Progress;

namespace PictureCards.Bench;

/// <summary>
/// The progress store with a year of daily play: `progress` generates the year through the store's own
/// writer (fifteen categories of thirty cards and the grown-up's own one; ten tests of ten answers, a
/// hundred card views and half an hour of play a day), then opens it in a fresh process, as the app's
/// first screen would, and times the open and the snapshot the screens read. Also the size of the file
/// after one year and after two (the history is kept for a year), and what a record costs the frame loop.
/// </summary>
public static class ProgressBench
{
    private sealed class Time : TimeProvider
    {
        public DateTimeOffset Now;
        public override DateTimeOffset GetUtcNow() => Now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    public static int Run(string[] args)
    {
        if (args.Length == 2 && args[0] == "--open") return Open(args[1]);
        var dir = Path.Combine(Path.GetTempPath(), "picturecards-progress-bench");
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, ProgressStore.FileName);
        var time = new Time { Now = DateTimeOffset.UtcNow.AddDays(-365) };
        var watch = Stopwatch.StartNew();
        var (answers, enqueue) = Generate(path, time, 365);
        Console.WriteLine($"progress: a year generated: {answers} answers in {watch.Elapsed.TotalSeconds:0.0} s; a record costs the caller {enqueue * 1e9:0} ns");
        Console.WriteLine($"progress: store after a year: {Size(path) / 1024.0:0} KiB");
        for (var i = 0; i < 3; i++) RunChild(path);

        // A second year on top: the first one is pruned when the store opens, so the size stays put.
        time.Now = time.Now.AddDays(1);
        Generate(path, time, 365);
        using (var s = new ProgressStore(path, new AppLog(), time)) s.Ready.Wait(); // the pruning open
        Console.WriteLine($"progress: store after two years (one kept): {Size(path) / 1024.0:0} KiB");
        RunChild(path);
        return 0;
    }

    private static long Size(string path) => new[] { "", "-wal", "-shm" }.Select(s => path + s).Where(File.Exists).Sum(f => new FileInfo(f).Length);

    private static void RunChild(string path)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(ProgressBench).Assembly.Location);
        psi.ArgumentList.Add("progress");
        psi.ArgumentList.Add("--open");
        psi.ArgumentList.Add(path);
        using var p = Process.Start(psi)!;
        Console.Write(p.StandardOutput.ReadToEnd());
        p.WaitForExit();
    }

    private static (long Answers, double EnqueueSeconds) Generate(string path, Time time, int days)
    {
        var rng = new Random(365);
        long answers = 0, records = 0;
        var enqueue = new Stopwatch();
        using var store = new ProgressStore(path, new AppLog(Console.Error), time);
        store.Ready.Wait();
        var start = time.Now;
        for (var d = 0; d < days; d++)
        {
            time.Now = start.AddDays(d).AddHours(17);
            for (var v = 0; v < 100; v++)
            {
                var (c, k) = Card(rng);
                enqueue.Start(); store.RecordSeen(c, k); enqueue.Stop();
                records++;
            }
            for (var t = 0; t < 10; t++)
            {
                var category = rng.Next(16) is var n && n == 15 ? "own" : (n + 1).ToString();
                var wrong = 0;
                for (var q = 0; q < 10; q++)
                {
                    var right = rng.NextDouble() > 0.15;
                    if (!right) wrong++;
                    enqueue.Start(); store.RecordAnswer(category, "card" + rng.Next(30), right); enqueue.Stop();
                    records++;
                    answers++;
                    time.Now = time.Now.AddSeconds(8);
                }
                enqueue.Start(); store.RecordTest(category, Math.Clamp(5 - wrong / 2, 1, 5), wrong); enqueue.Stop();
                records++;
            }
            store.AddPlayTime(1800);
            store.FlushAsync().Wait();
        }
        return (answers, enqueue.Elapsed.TotalSeconds / records);
    }

    private static (string, string) Card(Random rng) => (rng.Next(16) is var n && n == 15 ? "own" : (n + 1).ToString(), "card" + rng.Next(30));

    /// <summary>In a fresh process: the store's open (checks, migration, pruning) and the first snapshot.</summary>
    private static int Open(string path)
    {
        var log = new AppLog(Console.Error);
        var watch = Stopwatch.StartNew();
        // The database library's own start (its native library, its first connection), apart from the store's work.
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_open(":memory:", out var warm);
        warm.Dispose();
        var library = watch.Elapsed.TotalMilliseconds;
        watch.Restart();
        using var store = new ProgressStore(path, log);
        store.Ready.Wait();
        var opened = watch.Elapsed.TotalMilliseconds;
        var snapshot = store.LoadAsync(14).Result;
        var loaded = watch.Elapsed.TotalMilliseconds;
        var again = Stopwatch.StartNew();
        var second = store.LoadAsync(14).Result;
        var reread = again.Elapsed.TotalMilliseconds;
        store.Dispose();
        // The same again in the warmed process: what the store's own work costs, without the first run's compiling.
        var warmWatch = Stopwatch.StartNew();
        double warmOpen, warmAll;
        using (var warmStore = new ProgressStore(path, log))
        {
            warmStore.Ready.Wait();
            warmOpen = warmWatch.Elapsed.TotalMilliseconds;
            warmStore.LoadAsync(14).Wait();
            warmAll = warmWatch.Elapsed.TotalMilliseconds;
        }
        double check;
        SQLitePCL.raw.sqlite3_open_v2(path, out var raw, SQLitePCL.raw.SQLITE_OPEN_READONLY, null);
        using (raw)
        {
            var w = Stopwatch.StartNew();
            SQLitePCL.raw.sqlite3_exec(raw, "PRAGMA quick_check");
            check = w.Elapsed.TotalMilliseconds;
        }
        var tests = snapshot.Categories.Sum(c => c.TestsTaken);
        var hard = second.HardWords();
        Console.WriteLine($"progress: fresh process: database library start {library:0.0} ms; then open {opened:0.0} ms, first snapshot {loaded - opened:0.0} ms, in all {loaded:0.0} ms (goal 100 ms); a second snapshot {reread:0.0} ms; warm: open {warmOpen:0.0} ms, with snapshot {warmAll:0.0} ms (of which the file check {check:0.0} ms); " +
                          $"{tests} tests, {snapshot.MostWrong(limit: 1000).Count} words answered wrong, hard words {hard.Cards.Count}, {store.Storage}");
        return 0;
    }
}
