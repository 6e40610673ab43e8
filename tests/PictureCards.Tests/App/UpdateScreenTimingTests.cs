using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.App;

/// <summary>
/// When a newly published version shows: the shell starts the fetch as the app starts, and the check at the
/// end of the splash reads what is held then. The fetch reads a real file on another thread (bounded wait);
/// the app runs on simulated time.
/// </summary>
public class UpdateScreenTimingTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private sealed class Published : IDisposable
    {
        private readonly TempFolder _dir = new("pc-remote");
        public Published(string json)
        {
            Document = Path.Combine(_dir.Path, "published.json");
            File.WriteAllText(Document, json);
            Cache = Directory.CreateDirectory(Path.Combine(_dir.Path, "cache")).FullName;
        }
        public string Document { get; }
        public string Cache { get; }
        public FetchedRemoteSettings Remote() => new(new Uri(Document).AbsoluteUri, Cache, new AppLog());
        public void Dispose() => _dir.Dispose();
    }

    private static AppHarness Boot(IRemoteSettings remote) =>
        AppHarness.Boot(configure: s => s with { Remote = remote, App = new AppInfo("1.1", Path.GetTempPath()) });

    [Fact]
    public async Task A_version_published_before_the_start_shows_at_the_end_of_the_first_splash()
    {
        using var published = new Published("""{"build_version": 1.6}""");
        using var remote = published.Remote();
        remote.Refresh(); // as the shell does when it starts
        await remote.Fetching.WaitAsync(Bound);
        var app = Boot(remote);
        app.Advance(GameManager.SPLASH_SECONDS - 0.1);
        Assert.False(app.Node("update").Shown);
        app.PastSplash();
        Assert.True(app.Node("update").Shown);
        Assert.True(File.Exists(Path.Combine(published.Cache, FetchedRemoteSettings.CacheFileName)));
    }

    [Fact]
    public async Task A_fetch_that_ends_after_the_check_shows_from_the_next_start_even_with_the_address_gone()
    {
        using var published = new Published("""{"build_version": 1.6}""");
        using (var remote = published.Remote())
        {
            // No fetch before the check: the check starts one and reads the (empty) held values at once.
            var app = Boot(remote);
            app.PastSplash();
            Assert.False(app.Node("update").Shown);
            await remote.Fetching.WaitAsync(Bound);
            app.Advance(1);
            Assert.Equal(1.6f, remote.GetFloat(RemoteKeys.BuildVersion));
            Assert.False(app.Node("update").Shown); // checked once a start
        }

        File.Delete(published.Document);
        using var next = published.Remote();
        next.Refresh();
        await next.Fetching.WaitAsync(Bound);
        var again = Boot(next).PastSplash();
        Assert.True(again.Node("update").Shown);
    }
}
