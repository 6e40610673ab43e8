/*
 * Exercises the on-disk bundle cache with real folders, files and processes. The fetching tests
 * open a BundleCache on a temporary folder, wait for its start-up scan, send requests through a
 * BundleService, then check both the outcome and the files on disk. Where a later run matters, a
 * second cache is opened on the same folder, so the disk is all that the two runs share. The other
 * tests ask BundleCache directly about its scan, its default folder and its entry names.
 */
using System.Diagnostics;
using PictureCards.Platform;
using PictureCards.Tests.TestKit;
using PictureCards.Tools.Bundles;

namespace PictureCards.Tests.Platform.Bundles;

/// <summary>The bundle cache: entries are checked on every read, damage is fetched anew, emptying, and writes that are killed half-way.</summary>
public class BundleCacheTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public BundleCacheTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    private static (BundleService, BundleCache, AppLog) Open(string folder)
    {
        var log = new AppLog();
        var cache = new BundleCache(folder, log);
        // A test starts only once the scan is over, so the scan can't remove files while the test
        // is working with them.
        Assert.True(cache.StartScan().Wait(TimeSpan.FromSeconds(30)));
        // Cache and service write to the same log, so a test finds the messages of both in it; the
        // caller has to dispose the service.
        return (new BundleService(cache, log), cache, log);
    }

    /// <summary>
    /// The bundle number doubles as the version, and a null address means the kit's own file for
    /// that bundle. The request comes back ended but perhaps failed, so callers check Error
    /// themselves.
    /// </summary>
    private static IBundleRequest Fetch(BundleService service, int bundle, string? address = null)
    {
        var e = BundleKit.Entry(bundle);
        var r = service.Request(address ?? BundleKit.FileAddress(bundle), (uint)bundle, e.Crc32, e.Sha256);
        r.Send();
        Assert.True(BundleKit.Complete(service, r), "the request did not end");
        return r;
    }

    [Theory]
    [InlineData("flipped byte")]
    [InlineData("cut short")]
    [InlineData("emptied")]
    public void A_damaged_entry_is_deleted_on_reading_and_fetched_anew(string damage)
    {
        using var folder = new TempFolder();
        var (service, cache, log) = Open(folder.Path);
        using var _ = service;
        Assert.Null(Fetch(service, 4).Error);
        var entryPath = cache.EntryPath(BundleKit.FileAddress(4), 4);
        var good = File.ReadAllBytes(entryPath);
        // The cut keeps the first half, rounded down (1,001 bytes become 500), and the last case
        // leaves a file of no bytes.
        var bad = damage switch
        {
            "flipped byte" => Hostile.Flip(good, good.Length / 3),
            "cut short" => good[..(good.Length / 2)],
            _ => Array.Empty<byte>(),
        };
        File.WriteAllBytes(entryPath, bad);

        var r = Fetch(service, 4);
        Assert.Null(r.Error);
        // In the kit's bundles checked here the category is the bundle number plus three: 4 gives
        // 7, and 5 gives 8 further down.
        Assert.Equal(7, r.Bundle!.CategoryNumber);
        // The log line shows that the damage was noticed; the equal bytes after it show that a
        // whole entry was written back under the same name.
        Assert.Contains(log.Lines, l => l.Contains("fetching it again"));
        Assert.Equal(good, File.ReadAllBytes(entryPath));
    }

    [Fact]
    public void An_entry_survives_a_new_cache_on_the_same_folder_and_emptying_removes_every_entry()
    {
        using var folder = new TempFolder();
        var (service, cache, _) = Open(folder.Path);
        Assert.Null(Fetch(service, 0).Error);
        Assert.Null(Fetch(service, 1).Error);
        // The first service is closed before the second opens, so nothing but the folder carries
        // over.
        service.Dispose();
        File.WriteAllText(Path.Combine(folder.Path, "notes.txt"), "not ours to delete");

        // A later run: the source is gone, the cache serves both.
        var (again, cache2, log) = Open(folder.Path);
        using var __ = again;
        foreach (var b in new[] { 0, 1 })
        {
            var r = Fetch(again, b, address: BundleKit.FileAddress(b));
            Assert.Null(r.Error);
        }
        Assert.Equal(2, cache2.Files().Count(f => f.EndsWith(".bundle")));

        Assert.True(cache2.Clear());
        // Files() lists foreign files too, so the one name left proves both that the entries went
        // and that the note stayed.
        Assert.Equal(new[] { "notes.txt" }, cache2.Files());
        // This address was never fetched, so no entry can answer for it and the request has to
        // reach for the missing source.
        var missing = new Uri(Path.Combine(folder.Path, "gone.bundle")).AbsoluteUri;
        var e = BundleKit.Entry(0);
        var r2 = again.Request(missing, 0, e.Crc32, e.Sha256);
        r2.Send();
        Assert.True(BundleKit.Complete(again, r2));
        Assert.Equal("file not found", r2.Error);
    }

    [Fact]
    public async Task The_start_up_scan_removes_what_dead_writers_left_and_then_reports_ready()
    {
        using var folder = new TempFolder();
        // The command exits at once, which yields the id of a process that is no longer running.
        using var dead = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        dead.WaitForExit();
        var stale = Path.Combine(folder.Path, $"0123.{dead.Id}.abcd.part");
        // Same shape and content as the stale file, but with this test's own process id, so the
        // scan must take its writer to be alive and keep it.
        var live = Path.Combine(folder.Path, $"4567.{Environment.ProcessId}.abcd.part");
        var empty = Path.Combine(folder.Path, "89ab.bundle");
        var other = Path.Combine(folder.Path, "notes.txt");
        foreach (var f in new[] { stale, live, other }) File.WriteAllText(f, "x");
        File.WriteAllBytes(empty, Array.Empty<byte>());

        var cache = new BundleCache(folder.Path, new AppLog());
        Assert.False(cache.IsReady);
        await cache.StartScan().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(cache.IsReady);
        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(empty));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(other));
    }

    /// <summary>
    /// An absolute cache folder is used as given; a missing or relative one falls back to .cache
    /// under the home folder.
    /// </summary>
    [Theory]
    [InlineData("/home/kid/.xdg-cache", "/home/kid", "/home/kid/.xdg-cache/PictureCards/bundles")]
    [InlineData(null, "/home/kid", "/home/kid/.cache/PictureCards/bundles")]
    [InlineData("relative/cache", "/home/kid", "/home/kid/.cache/PictureCards/bundles")]
    public void The_cache_lives_under_the_users_cache_folder(string? xdg, string home, string expected) =>
        Assert.Equal(expected, BundleCache.DefaultFolder(xdg, home));

    [Fact]
    public void No_part_of_an_address_becomes_a_path()
    {
        using var folder = new TempFolder();
        var cache = new BundleCache(folder.Path, new AppLog());
        foreach (var address in new[] { "http://x/../../../etc/passwd", "file:///etc/passwd", "http://h/a%2F..%2F..%2Fb" })
        {
            var path = cache.EntryPath(address, 3);
            Assert.Equal(folder.Path, Path.GetDirectoryName(path));
            // Whatever slashes, dots or escapes the address holds, the name is 32 lower-case hex
            // digits and the file sits directly in the cache folder.
            Assert.Matches("^[0-9a-f]{32}\\.bundle$", Path.GetFileName(path));
        }
    }

    [Fact]
    public async Task A_writer_killed_at_random_points_leaves_a_cache_that_serves_good_bundles_or_fetches_again()
    {
        var builder = BuilderDll();
        using var folder = new TempFolder();
        var e = BundleKit.Entry(5);
        var seed = Environment.TickCount;
        // The seed goes to the test output so that a failing run's write counts can be repeated.
        _output.WriteLine($"seed {seed}");
        var rng = new Random(seed);
        // The rounds share one folder, so the second and third start from what the earlier kills
        // and fetches left.
        for (var round = 0; round < 3; round++)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { builder, "cache-write", "--cache", folder.Path, "--address", BundleKit.FileAddress(5), "--version", "5", "--crc", e.Crc32.ToString(), "--sha256", e.Sha256 })
                start.ArgumentList.Add(a);
            using var child = Process.Start(start)!;
            try
            {
                // Kill it after a random number of completed writes: it is then somewhere in the next one.
                var writes = 1 + rng.Next(6);
                for (var i = 0; i < writes; i++)
                {
                    // The child prints a line for each write; a null line means that its output
                    // closed before the kill.
                    var line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
                    Assert.True(line != null, "the writer ended");
                    Assert.StartsWith("wrote", line);
                }
            }
            finally
            {
                // Runs after a failed assertion too, so no writer outlives the test. Waiting for
                // the exit matters: the scan below keeps part files whose process still runs.
                child.Kill(entireProcessTree: true);
                child.WaitForExit(10_000);
            }

            // The next run: whatever the kill left, it serves a good bundle, fetching again if need be.
            var (service, cache, _) = Open(folder.Path);
            using (service)
            {
                Assert.DoesNotContain(cache.Files(), f => f.EndsWith(".part"));
                var r = Fetch(service, 5, BundleKit.FileAddress(5));
                Assert.Null(r.Error);
                Assert.Equal(8, r.Bundle!.CategoryNumber);
                var entries = cache.Files().Where(f => f.EndsWith(".bundle")).ToArray();
                Assert.Single(entries);
                // Verify returns null for good bytes, so the single entry is checked on disk as
                // well as through the service.
                Assert.Null(BundleCache.Verify(File.ReadAllBytes(Path.Combine(folder.Path, entries[0])), e.Crc32, e.Sha256));
            }
        }
    }

    /// <summary>
    /// Picks the builder from the same configuration as the running tests: a base folder with a
    /// Release part gives Release, and anything else gives Debug. The builder must have been built
    /// beforehand.
    /// </summary>
    private static string BuilderDll()
    {
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var dll = Path.Combine(Paths.Root, "tools", "bundles", "bin", config, "net10.0", "BundleBuilder.dll");
        Assert.True(File.Exists(dll), $"the bundle builder is built with the tests ({dll})");
        return dll;
    }
}
