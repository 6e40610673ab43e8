using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.App;

/// <summary>
/// A slow or hostile bundle server never holds the app: the loading screen gives way within a few
/// seconds, the fetches go on behind the categories, and each tile unlocks in the frame its bundle lands.
/// All on simulated time, with links the test models frame by frame.
/// </summary>
public class LoadingTests
{
    /// <summary>
    /// A link shared by the running fetches (at most four at a time, in request order, as the bundle
    /// service runs them), each bundle <see cref="BundleBytes"/> long. Answers the requests from the
    /// bundle service's frame phase; a rate of 0 is a server that accepts and never answers.
    /// </summary>
    private sealed class Link
    {
        public const int BundleBytes = 400_000;
        private readonly IClock _clock;
        private readonly double _bytesPerSecond;
        private readonly int _bundleBytes;
        private readonly Dictionary<ManualBundleRequest, double> _received = new();
        private double _last = double.NaN;

        public Link(IClock clock, double bytesPerSecond, int bundleBytes = BundleBytes)
        {
            _clock = clock;
            _bytesPerSecond = bytesPerSecond;
            _bundleBytes = bundleBytes;
        }

        public (ContentBundle?, string?)? Respond(ManualBundleService service, ManualBundleRequest r)
        {
            if (_clock.Now != _last)
            {
                var dt = double.IsNaN(_last) ? 0 : _clock.Now - _last;
                _last = _clock.Now;
                var running = service.Requests.Where(q => q.Sent && !q.IsDone).Take(4).ToList();
                foreach (var q in running) _received[q] = _received.GetValueOrDefault(q) + _bytesPerSecond * dt / running.Count;
            }
            var got = _received.GetValueOrDefault(r);
            if (got < _bundleBytes)
            {
                r.Progress = got / _bundleBytes * 0.99;
                return null;
            }
            return (Bundle((int)r.Version), null);
        }
    }

    private sealed class Setup
    {
        public readonly ManualBundleService Bundles = new();
        public readonly Network Network = new() { Reachable = true };
        public AppHarness App = null!;
        public Node Loading => App.Node("loading");
        public CategoryAvailability Availability => App.Scene.FindComponent<CategoryAvailability>()!;
        public float Bar => Loading.Find("panel/track/bar")!.GetComponent<ImageView>()!.FillAmount;
        public string Percent => Loading.Find("panel/percent")!.GetComponent<TextView>()!.Text;
    }

    private static Setup Boot(double? bytesPerSecond, bool online = true, int bundleBytes = Link.BundleBytes)
    {
        var s = new Setup { Network = { Reachable = online } };
        s.App = AppHarness.Boot(configure: a => a with { Bundles = s.Bundles, Network = s.Network });
        if (bytesPerSecond is { } rate)
        {
            var link = new Link(s.App.Services.Clock, rate, bundleBytes);
            s.Bundles.Responder = r => link.Respond(s.Bundles, r);
        }
        return s;
    }

    private static ContentBundle Bundle(int b, int cards = 3) => new(b + 3, cards,
        Enumerable.Range(0, cards * 3).Select(i => Sprite.Named($"b{b}-{i / 3}-{i % 3}")).ToArray(),
        Enumerable.Range(0, cards * 2).Select(i => (Clip?)Clip.Silent($"b{b}-{(i < cards ? "d" : "t")}{i % cards}", 2)).ToArray());

    /// <summary>Seconds from the categories screen until a tap on category <paramref name="c"/> opens its cards.</summary>
    private static double UsableAfter(Setup s, int c, double limit)
    {
        s.App.PastSplash();
        var shownAt = s.App.Now;
        s.App.WaitFor("the loading screen to give way", () => !s.Loading.Shown, limit);
        var at = s.App.Now - shownAt;
        s.App.OpenCategory(c);
        Assert.Same(s.App.CardScreen(c), s.App.Screens.OpenedScreen);
        return at;
    }

    public static TheoryData<string, double?> Servers => new()
    {
        { "accepts and never answers", 0.0 },
        { "answers nothing at all (no responder)", null },
        { "trickles a byte every 5 s", 0.2 },
        { "an honest 60 KB/s", 60_000 },
        { "an honest 150 KB/s", 150_000 },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public void Whatever_the_server_does_categories_1_and_2_are_usable_within_seconds_of_the_categories_screen(string server, double? rate)
    {
        var s = Boot(rate);
        var usable = UsableAfter(s, 0, 10);
        Console.WriteLine($"{server}: categories usable {usable:0.00} s after the categories screen (simulated)");
        Assert.InRange(usable, 0, InitializationManager.LOADING_SCREEN_SECONDS + 0.1);
        Assert.True(s.App.Catalogue.DownloadsActive > 0, "the fetches go on behind the app");
        Assert.Equal(13, s.Bundles.Requests.Count(r => r.Sent && !r.IsDone));
        // Category 2 as well, while the bundles still come.
        s.App.Tap("cardScreen[0]/header/back");
        s.App.OpenCategory(1);
        Assert.Same(s.App.CardScreen(1), s.App.Screens.OpenedScreen);
        Assert.False(s.Loading.Shown);
    }

    [Fact]
    public void Over_a_slow_honest_link_each_tile_unlocks_in_the_frame_its_bundle_lands_and_the_screen_never_returns()
    {
        // Bundles of half the usual size keep the simulated load (and the test) short; the link is as slow.
        var s = Boot(60_000, bundleBytes: Link.BundleBytes / 2);
        s.App.PastSplash();
        var begun = s.App.Now;
        var unlockedAt = new double?[13];
        var landedFrame = new long?[13];
        var seen = new HashSet<int>();
        // 13 bundles of 200 kB at 60 KB/s: about 43 s for the whole load.
        var until = s.App.Now + 60;
        while (s.App.Now < until && seen.Count < 13)
        {
            s.App.Frame();
            var frame = s.App.Host.Engine.FrameCount;
            for (var b = 0; b < 13; b++)
            {
                var interactable = s.Availability.CategoryButtons[b].Interactable;
                if (landedFrame[b] == null && s.Bundles.ForVersion((uint)b)!.IsDone) landedFrame[b] = frame;
                if (interactable && seen.Add(b))
                {
                    unlockedAt[b] = s.App.Now - begun;
                    // Its pictures and its button change together, and no later than the frame after it landed.
                    Assert.Equal($"b{b}-0-0", s.App.Catalogue.Category(b + 2).CategoryImages[0].Sprite!.Name);
                    Assert.InRange(frame - landedFrame[b]!.Value, 0, 1);
                }
                if (landedFrame[b] is { } l && frame - l >= 1) Assert.True(interactable, $"bundle {b} landed in frame {l} and its tile is still locked in frame {frame}");
            }
            if (s.App.Now - begun > InitializationManager.LOADING_SCREEN_SECONDS + 0.1) Assert.False(s.Loading.Shown);
        }
        Assert.Equal(13, seen.Count);
        Console.WriteLine("60 KB/s: tiles unlocked at " + string.Join(", ", unlockedAt.Select(t => $"{t:0.0}")) + " s (simulated)");
        Assert.Equal(0, s.App.Catalogue.DownloadsActive);
        Assert.Equal(13, s.App.Log.Lines.Count(l => l == "Success!"));
        Assert.Equal(1f, s.Bar);
        Assert.Equal("100%", s.Percent);
    }

    [Fact]
    public void The_bar_shows_the_whole_load_and_never_moves_back_whichever_fetch_reported_last()
    {
        var s = Boot(null, online: false);
        var bar = new List<float>();
        // One fetch far along, the others queued at 0: the whole load is a little way in, not 0 % nor 90 %.
        s.Bundles.ForVersion(12)!.Progress = 0.9;
        s.App.Frame();
        Assert.Equal(0.9f / 13, s.Bar, 3);
        Assert.Equal("07%", s.Percent);
        bar.Add(s.Bar);
        // A fetch that goes back (a retry from the start) does not pull the bar back.
        s.Bundles.ForVersion(12)!.Progress = 0.1;
        s.App.Frame();
        bar.Add(s.Bar);
        // Ended fetches count whole, failed or applied.
        s.Bundles.ForVersion(0)!.Fail("HTTP 404 Not Found");
        s.Bundles.ForVersion(1)!.Succeed(Bundle(1));
        s.App.Frames(2);
        bar.Add(s.Bar);
        Assert.Equal((0.9f + 2) / 13, s.Bar, 3);
        foreach (var r in s.Bundles.Requests.Where(r => !r.IsDone)) r.Progress = double.NaN; // nonsense from a request
        s.App.Frame();
        bar.Add(s.Bar);
        foreach (var r in s.Bundles.Requests.Where(r => !r.IsDone)) r.Succeed(Bundle((int)r.Version));
        s.App.Frames(2);
        bar.Add(s.Bar);
        Assert.Equal(1f, s.Bar);
        for (var i = 1; i < bar.Count; i++) Assert.True(bar[i] >= bar[i - 1], $"the bar went back: {string.Join(", ", bar)}");
    }

    [Fact]
    public void With_the_cache_holding_everything_the_loading_screen_goes_in_the_first_frames_and_never_comes_back()
    {
        var s = Boot(null);
        s.Bundles.Responder = r => (Bundle((int)r.Version), null); // served at once
        s.App.PastSplash();
        s.App.Frames(3);
        Assert.False(s.Loading.Shown);
        Assert.Equal(0, s.App.Catalogue.DownloadsActive);
        Assert.All(s.Availability.CategoryButtons, b => Assert.True(b.Interactable));
        s.App.Advance(5);
        Assert.False(s.Loading.Shown);
    }

    [Fact]
    public void When_the_screen_gives_way_one_line_says_how_many_bundles_are_still_coming_and_the_spec_lines_stay()
    {
        var s = Boot(0);
        UsableAfter(s, 0, 10);
        Assert.Contains("Loading goes on behind the app: 13 bundles still coming", s.App.Log.Lines);
        Assert.Contains("Initial downloads active: 13", s.App.Log.Lines);
        // A bundle that lands later is applied and counted as before.
        s.Bundles.Responder = r => r.Version == 5 ? (Bundle(5), null) : null;
        s.App.Frames(2);
        Assert.True(s.Availability.CategoryButtons[5].Interactable);
        Assert.Equal(12, s.App.Catalogue.DownloadsActive);
        Assert.Contains("Success!", s.App.Log.Lines);
    }

    [Fact]
    public void The_loading_star_keeps_turning_past_a_whole_turn_without_being_wrapped()
    {
        // The star's own behaviour, on a node that stays shown longer than the loading screen now does.
        var star = new Node("star");
        star.Add(new Rotate());
        var host = new HeadlessHost(sv =>
        {
            var scene = new PictureCards.Platform.Scene(sv);
            scene.Root.Add(star);
            return scene;
        }, new Fixture().Store());
        host.Start();
        host.Advance(5.0);
        Assert.Equal(500, star.Rotation.Y, 0);
    }
}
