/*
 * Gives the progress tests a store on a real file in a temporary folder, driven by a clock that
 * stands still until a test moves it. A test can open the store, record, dispose it and open it
 * again on the same path and clock, which plays a restart within one test. The extension methods
 * turn the store's asynchronous loads and flushes into blocking calls, so tests read as plain
 * steps.
 */
using PictureCards.Platform;
using PictureCards.Progress;

namespace PictureCards.Tests.Progress;

/// <summary>A clock the tests move by hand, in a fixed zone three hours east of UTC.</summary>
public sealed class TestTime : TimeProvider
{
    private static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("test+3", TimeSpan.FromHours(3), "test+3", "test+3");
    public DateTimeOffset UtcNow = new(2026, 3, 10, 9, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => UtcNow;
    public override TimeZoneInfo LocalTimeZone => Zone;
    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>A temporary data folder with the store's path in it; removed afterwards.</summary>
public sealed class StoreFolder : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "pc-progress-" + Guid.NewGuid().ToString("N"));
    public string Folder => Path.Combine(Root, "data", AppFolders.AppName);
    public string PathOf => Path.Combine(Folder, ProgressStore.FileName);
    public readonly AppLog Log = new();
    public readonly TestTime Time = new();

    public StoreFolder() => Directory.CreateDirectory(Folder);

    internal ProgressStore Open(StoreOptions? options = null)
    {
        var store = new ProgressStore(PathOf, Log, Time, options ?? new StoreOptions());
        // Opening goes on in the background; the limit makes a store that hangs fail the test
        // instead of stalling the whole run.
        Assert.True(store.Ready.Wait(TimeSpan.FromSeconds(20)), "the store answered in time");
        return store;
    }

    public void Dispose()
    {
        // Cleanup is best effort: a folder still in use is left behind rather than failing the
        // test.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

internal static class StoreExtensions
{
    public static ProgressSnapshot Load(this ProgressStore store, int days = 14) => store.LoadAsync(days).GetAwaiter().GetResult();
    public static bool Flush(this ProgressStore store) => store.FlushAsync().GetAwaiter().GetResult();
}
