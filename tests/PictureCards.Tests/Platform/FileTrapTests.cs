using PictureCards.Platform;
using PictureCards.Tests.Platform.Bundles;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Platform;

/// <summary>
/// What stands where the app keeps its files can be anything: a named pipe that would block a read for
/// ever, a device, a folder, or a link to somewhere else. The start goes on, with one log line, and nothing
/// outside the app's folders is deleted or written.
/// </summary>
public class FileTrapTests
{
    /// <summary>The longest a start may take here before it counts as trapped (a bound on a real wait, never a measure).</summary>
    private static readonly TimeSpan Trapped = TimeSpan.FromSeconds(10);

    public static IEnumerable<object[]> Traps() => new[]
    {
        new object[] { "a named pipe" },
        new object[] { "a link to a named pipe" },
        new object[] { "a link to /dev/zero" },
        new object[] { "a folder" },
    };

    private static void Place(string trap, string path, string beside)
    {
        switch (trap)
        {
            case "a named pipe": MakeFifo(path); break;
            case "a link to a named pipe":
                var pipe = Path.Combine(beside, "elsewhere.pipe");
                MakeFifo(pipe);
                File.CreateSymbolicLink(path, pipe);
                break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a folder": Directory.CreateDirectory(path); break;
        }
    }

    private static void MakeFifo(string path)
    {
        var (code, output) = PictureCards.Tests.Window.WindowEnvironment.Exec("mkfifo", $"\"{path}\"");
        Skip.If(code != 0, $"mkfifo: {output}");
    }

    [SkippableTheory]
    [MemberData(nameof(Traps))]
    public async Task Something_other_than_a_plain_file_in_place_of_the_settings_is_refused_and_the_start_goes_on(string trap)
    {
        Skip.If(OperatingSystem.IsWindows(), "no named pipes in the file system");
        using var folder = new TempFolder("pc-trap");
        var path = Path.Combine(folder.Path, "settings.json");
        Place(trap, path, folder.Path);
        var log = new AppLog();
        var store = await Task.Run(() => new FileSettingsStore(path, log)).WaitAsync(Trapped);
        Assert.Equal(0, store.GetInt("anything"));
        Assert.Single(log.Lines, l => l.Contains("settings file") && l.Contains(path));
        // The app still keeps what it is told from then on (in place of anything but a folder, which it never removes).
        if (trap == "a folder") return;
        store.SetInt("showRating", 1);
        Assert.Equal(1, new FileSettingsStore(path, new AppLog()).GetInt("showRating"));
    }

    [SkippableTheory]
    [MemberData(nameof(Traps))]
    public async Task Something_other_than_a_plain_file_in_place_of_the_kept_remote_settings_is_refused_and_the_start_goes_on(string trap)
    {
        Skip.If(OperatingSystem.IsWindows(), "no named pipes in the file system");
        using var folder = new TempFolder("pc-trap");
        Place(trap, Path.Combine(folder.Path, FetchedRemoteSettings.CacheFileName), folder.Path);
        var log = new AppLog();
        using var remote = await Task.Run(() => new FetchedRemoteSettings(null, folder.Path, log)).WaitAsync(Trapped);
        Assert.Empty(remote.Values);
        Assert.Single(log.Lines, l => l.Contains("remote settings cache"));
    }

    [SkippableFact]
    public async Task A_bundle_cache_folder_that_is_a_link_elsewhere_is_not_scanned_nor_written_and_bundles_still_arrive()
    {
        using var app = new TempFolder("pc-trap");
        using var elsewhere = new TempFolder("pc-elsewhere");
        // A temporary file of a writer that is gone, as the scan would delete it in the cache's own folder.
        var foreign = Path.Combine(elsewhere.Path, "0123456789abcdef0123456789abcdef.999999.abcd1234.part");
        File.WriteAllText(foreign, "not the app's");
        var folder = Path.Combine(app.Path, "bundles");
        Directory.CreateSymbolicLink(folder, elsewhere.Path);
        var log = new AppLog();
        var cache = new BundleCache(folder, log, ownRoot: app.Path);
        await cache.StartScan().WaitAsync(Trapped);
        Assert.True(File.Exists(foreign));
        Assert.Single(log.Lines, l => l.Contains("leads outside the app's folders"));
        Assert.False(cache.Persistent);

        using var service = new BundleService(cache, log);
        var r = service.Request(BundleKit.FileAddress(0), 0, BundleKit.Entry(0).Crc32, BundleKit.Entry(0).Sha256);
        r.Send();
        Assert.True(BundleKit.Complete(service, r));
        Assert.Null(r.Error);
        Assert.Equal(new[] { foreign }, elsewhere.Files());
        Assert.StartsWith(Path.GetTempPath(), cache.Folder);
        Directory.Delete(cache.Folder, recursive: true);
    }

    [Fact]
    public void A_linked_events_file_is_not_written_through()
    {
        using var state = new TempFolder("pc-trap");
        using var elsewhere = new TempFolder("pc-elsewhere");
        var target = Path.Combine(elsewhere.Path, "someone-elses.txt");
        File.WriteAllText(target, "keep me\n");
        File.CreateSymbolicLink(Path.Combine(state.Path, LocalAnalytics.FileName), target);
        var log = new AppLog();
        using (var events = new LocalAnalytics(state.Path, "u1", log))
        {
            events.Send("start", new Dictionary<string, object> { ["n"] = 1 });
            events.Send("again", new Dictionary<string, object> { ["n"] = 2 });
            Assert.True(events.Flush(Trapped));
        }
        Assert.Equal("keep me\n", File.ReadAllText(target));
        Assert.Single(log.Lines, l => l.Contains("events not written") && l.Contains("link"));
    }
}
