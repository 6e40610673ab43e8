/*
 * Follows content bundles from request to usable category and checks the loading screen, buttons,
 * log and settings on the way. Most tests call Boot, which starts the app on a ManualBundleService
 * and a switchable Network, then end requests by hand with Succeed or Fail and run a frame or two
 * so that the app takes up the result. The last two use the real BundleService, one with a filled
 * cache and one on a manual HTTP transport, and wait for its results between frames. Bundle b is
 * requested as version b and fills catalogue index b + 2, which is category number b + 3.
 */
using PictureCards.Platform;
using PictureCards.Tests.Platform.Bundles;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Content;

/// <summary>The thirteen download tasks, the loading screen and the application of bundles, with requests the test completes.</summary>
public class BundleDownloadTests
{
    /// <summary>
    /// Holds the fakes the app is booted on, so a test can complete requests or change the network
    /// after the start. Boot fills in App last because the fakes must exist first; the properties
    /// look up their node through App on each read, so they work only after that.
    /// </summary>
    private sealed class Setup
    {
        public readonly ManualBundleService Bundles = new();
        public readonly Network Network = new();
        public readonly MemorySettingsStore Settings = new();
        public AppHarness App = null!;

        public Node Loading => App.Node("loading");
        public CategoryAvailability Availability => App.Scene.FindComponent<CategoryAvailability>()!;
        public string Percent => App.Node("loading").Find("panel/percent")!.GetComponent<TextView>()!.Text;
        public float Bar => App.Node("loading").Find("panel/track/bar")!.GetComponent<ImageView>()!.FillAmount;
    }

    private static Setup Boot(bool online, bool cacheReady = true, Fixture? fixture = null)
    {
        var s = new Setup();
        s.Network.Reachable = online;
        s.Bundles.CacheReady = cacheReady;
        // Starts at 1 so that a test can see the app write 0 once the last category button becomes
        // usable.
        s.Settings.SetInt(SettingsKeys.ShowRating, 1);
        s.App = AppHarness.Boot(fixture, settings: s.Settings, configure: a => a with { Bundles = s.Bundles, Network = s.Network });
        return s;
    }

    /// <summary>A bundle of the fixture's shape: three cards, nine pictures, six clips (descriptions, then titles).</summary>
    private static ContentBundle Bundle(int b, int cards = 3) => new(b + 3, cards,
        Enumerable.Range(0, cards * 3).Select(i => Sprite.Named($"b{b}-{i / 3}-{i % 3}")).ToArray(),
        Enumerable.Range(0, cards * 2).Select(i => (Clip?)Clip.Silent($"b{b}-{(i < cards ? "d" : "t")}{i % cards}", 2)).ToArray());

    [Fact]
    public void Online_no_fetch_begins_before_landscape_left_then_all_thirteen_begin_behind_the_categories_screen()
    {
        var s = Boot(online: true);
        s.App.Advance(GameManager.SPLASH_SECONDS - 0.1);
        Assert.Empty(s.Bundles.Requests);
        Assert.False(s.Loading.Shown);
        Assert.Equal(0, s.App.Catalogue.DownloadsActive);

        s.App.PastSplash();
        // Tasks that looked at the orientation before the splash turned it look again in the next frame.
        s.App.Frame();
        Assert.True(s.Loading.Shown);
        Assert.Equal(13, s.Bundles.Requests.Count);
        Assert.All(s.Bundles.Requests, r => Assert.True(r.Sent));
        Assert.Equal(13, s.App.Catalogue.DownloadsActive);
        for (var b = 0; b < 13; b++)
        {
            // Requests are looked up by version, not by position, since they need not be made in
            // bundle order; address and CRC must come from the same index of the constants.
            var r = s.Bundles.ForVersion((uint)b)!;
            Assert.Equal(Constants.BUNDLE_URI[b], r.Address);
            Assert.Equal(Constants.BUNDLE_CRC[b], r.Crc32);
        }
        Assert.Contains("Initial downloads active: 13", s.App.Log.Lines);
        Assert.Contains("Bundle number: 12", s.App.Log.Lines);
    }

    [Fact]
    public void Online_with_the_cache_not_ready_no_count_is_raised_until_it_is()
    {
        var s = Boot(online: true, cacheReady: false);
        s.App.PastSplash();
        s.App.Frames(10);
        Assert.True(s.Loading.Shown); // shown when the task begins its fetch, before the wait for the cache
        Assert.Equal(0, s.App.Catalogue.DownloadsActive);
        Assert.Empty(s.Bundles.Requests);
        Assert.DoesNotContain(s.App.Log.Lines, l => l.StartsWith("Initial downloads active: "));
        // The waiting tasks look at the flag again by themselves, so a single frame takes the
        // count from 0 to 13 and makes the requests.
        s.Bundles.CacheReady = true;
        s.App.Frame();
        Assert.Equal(13, s.App.Catalogue.DownloadsActive);
        Assert.Equal(13, s.Bundles.Requests.Count);
    }

    [Fact]
    public void Offline_every_fetch_begins_during_the_splash_and_the_bundles_apply_in_the_order_they_arrive()
    {
        var s = Boot(online: false, cacheReady: false);
        Assert.True(s.Loading.Shown);
        Assert.Equal("splash", s.App.Screens.OpenedScreen.Name);
        Assert.Equal(13, s.Bundles.Requests.Count); // offline: no wait for the cache either
        // Bundle 12 was requested first, in the creation hook.
        Assert.Equal(new uint[] { 12, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 }, s.Bundles.Requests.Select(r => r.Version));

        // Bundle 12 first, bundle 3 last: "ShowRating" is written only once the last one is applied.
        var order = new[] { 12, 0, 1, 2, 4, 5, 6, 7, 8, 9, 10, 11, 3 };
        // Each pass applies one bundle and checks that the last one alone ends the wait. At k = 0
        // bundle 12 fills index 14 and 13 - 0 - 1 = 12 downloads remain; at k = 12 bundle 3 leaves
        // 0, ShowRating drops to 0 and the loading screen goes.
        for (var k = 0; k < order.Length; k++)
        {
            var b = order[k];
            s.Bundles.ForVersion((uint)b)!.Succeed(Bundle(b));
            s.App.Frames(2);
            var c = b + 2;
            Assert.True(s.Availability.CategoryButtons[b].Interactable);
            Assert.Equal($"b{b}-0-0", s.App.Catalogue.Category(c).CategoryImages[0].Sprite!.Name);
            Assert.Equal(k < order.Length - 1 ? 1 : 0, s.Settings.GetInt(SettingsKeys.ShowRating));
            Assert.Equal(k < order.Length - 1, s.Loading.Shown);
            Assert.Equal(order.Length - k - 1, s.App.Catalogue.DownloadsActive);
        }
        Assert.Equal("splash", s.App.Screens.OpenedScreen.Name);
        Assert.Equal(13, s.App.Log.Lines.Count(l => l == "Success!"));
    }

    [Fact]
    public void Applying_bundle_0_fills_category_3_its_clips_its_answer_pictures_and_makes_both_buttons_usable()
    {
        var s = Boot(online: false);
        var button = s.Availability.CategoryButtons[0];
        var test = s.App.Node("categories/tile[2]/test").GetComponent<Button>()!;
        Assert.False(button.Interactable);
        Assert.False(test.Interactable);
        s.Bundles.ForVersion(0)!.Succeed(Bundle(0));
        s.App.Frames(2);

        var lists = s.App.Catalogue.ThirdSprites.ListOfLists;
        // The sprites are named bundle-card-picture, and nine of them split into three lists of
        // three: sprite 8 is card 8 / 3 = 2 and picture 8 % 3 = 2, so b0-2-2.
        Assert.Equal(new[] { "b0-0-0", "b0-0-1", "b0-0-2" }, lists[0].SpriteList.Select(x => x.Name));
        Assert.Equal("b0-2-2", lists[2].SpriteList[2].Name);
        Assert.All(s.App.Catalogue.ThirdDescriptionObjects, n => Assert.False(n.Shown));
        // The six clips split in half: positions 0 to 2 are descriptions and 3 to 5 titles, so
        // card 1 takes clips 1 and 4, named b0-d1 and b0-t1.
        Assert.Equal("b0-d1", s.App.Audio.DescriptionClips.ListOfAudioClips[2].AudioClips[1]!.Name);
        Assert.Equal("b0-t1", s.App.Audio.QuestionClips.ListOfAudioClips[2].AudioClips[1]!.Name);
        Assert.Empty(s.App.Audio.QuestionClips.ListOfAudioClips[3].AudioClips);
        Assert.True(button.Interactable);
        Assert.True(test.Interactable);
        Assert.False(button.Node.Child(0).Shown);
        Assert.False(button.Node.Child(1).Shown);
        Assert.True(s.Availability.CategoryButtons[1].Interactable == false);
    }

    /// <summary>
    /// The text is the percentage rounded to a whole number and padded to two digits: 0.05 gives
    /// 05%, 0.454 gives 45%, and 0.996 gives 100% although the fetch is still running.
    /// </summary>
    [Theory]
    [InlineData(0.0, "00%")]
    [InlineData(0.05, "05%")]
    [InlineData(0.07, "07%")]
    [InlineData(0.454, "45%")]
    [InlineData(0.996, "100%")]
    public void The_progress_of_a_running_fetch_shows_on_the_bar_and_as_a_percentage(double progress, string text)
    {
        var s = Boot(online: false);
        foreach (var r in s.Bundles.Requests) r.Progress = progress;
        s.App.Frame();
        Assert.Equal(text, s.Percent);
        Assert.Equal((float)progress, s.Bar, 3);
    }

    [Fact]
    public void A_failed_fetch_logs_why_leaves_its_category_unusable_and_releases_the_loading_screen()
    {
        var s = Boot(online: false);
        for (var b = 0; b < 13; b++)
        {
            // Bundle 4 fails in the middle of the run, so the eight bundles after it show that a
            // failure does not hold up the rest.
            if (b == 4) s.Bundles.ForVersion(4)!.Fail("HTTP 404 Not Found");
            else s.Bundles.ForVersion((uint)b)!.Succeed(Bundle(b));
            s.App.Frames(2);
        }
        var lines = s.App.Log.Lines.ToList();
        // The address is the anchor: the reason, the failure line and the count must follow it
        // directly and in this order, so a line logged between them breaks the test.
        var at = lines.IndexOf(Constants.BUNDLE_URI[4]);
        Assert.True(at >= 0);
        Assert.Equal("HTTP 404 Not Found", lines[at + 1]);
        Assert.Equal("Bundle failed to load! 4", lines[at + 2]);
        Assert.StartsWith("Downloads active: ", lines[at + 3]);
        Assert.False(s.Availability.CategoryButtons[4].Interactable);
        Assert.False(s.App.Node("categories/tile[6]/test").GetComponent<Button>()!.Interactable);
        // With one bundle missing, the rating rule never finds every button usable.
        Assert.Equal(1, s.Settings.GetInt(SettingsKeys.ShowRating));
        Assert.Equal(0, s.App.Catalogue.DownloadsActive);
        Assert.False(s.Loading.Shown);
    }

    [Fact]
    public void With_no_bundle_to_be_had_the_loading_screen_goes_and_categories_1_and_2_work()
    {
        var s = Boot(online: false);
        foreach (var r in s.Bundles.Requests) r.Fail("file not found");
        s.App.Frames(2);
        Assert.False(s.Loading.Shown);
        Assert.Equal(0, s.App.Catalogue.DownloadsActive);
        Assert.Equal(13, s.App.Log.Lines.Count(l => l.StartsWith("Bundle failed to load! ")));
        s.App.PastSplash().OpenCategory(1);
        Assert.Same(s.App.CardScreen(1), s.App.Screens.OpenedScreen);
        Assert.All(s.Availability.CategoryButtons, b => Assert.False(b.Interactable));
    }

    /// <summary>
    /// Three bundles succeed and one fails, and the failed one must not clear the cache, hence 3
    /// and not 4. The host is built directly because the setting is an argument of AppScene.Build.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 3)]
    public void With_the_clear_cache_setting_the_cache_is_emptied_after_each_applied_bundle(bool clear, int clears)
    {
        var bundles = new ManualBundleService();
        var fixture = new Fixture();
        var host = new HeadlessHost(s => PictureCards.AuthoredScene.AppScene.Build(s, fixture.Manifest(), clearBundleCache: clear), fixture.Store(),
            configure: a => a with { Bundles = bundles });
        host.Start();
        bundles.ForVersion(0)!.Succeed(Bundle(0));
        bundles.ForVersion(1)!.Succeed(Bundle(1));
        bundles.ForVersion(2)!.Fail("HTTP 500");
        bundles.ForVersion(3)!.Succeed(Bundle(3));
        host.Frame();
        host.Frame();
        Assert.Equal(clears, bundles.Clears);
    }

    [Fact]
    public void The_loading_star_turns_about_its_vertical_axis_at_100_degrees_a_second_only_while_shown()
    {
        var s = Boot(online: false);
        var star = s.Loading.Find("panel/star")!;
        var start = star.Rotation.Y;
        s.App.Advance(1.0);
        Assert.Equal(start + 100, star.Rotation.Y, 1);
        s.App.Advance(4.0);
        // The loading screen gives way after its few seconds and the star stops with it; that the angle
        // is never wrapped into 0..360 is checked on a star that stays shown (LoadingTests).
        Assert.False(s.Loading.Shown);
        // The star turns while the screen is shown, so its angle measures that time. At 100
        // degrees a second the lower margin of 2 degrees allows for 0.02 s of turning, the upper
        // one of 0.1 degree for a millisecond. The requests are still pending here, so it is time
        // and not their completion that hides the screen.
        Assert.InRange(star.Rotation.Y, start + 100 * InitializationManager.LOADING_SCREEN_SECONDS - 2, start + 100 * InitializationManager.LOADING_SCREEN_SECONDS + 0.1);
        foreach (var r in s.Bundles.Requests) r.Fail("offline");
        s.App.Frames(2);
        var stopped = star.Rotation.Y;
        s.App.Advance(1.0);
        Assert.Equal(stopped, star.Rotation.Y);
        Assert.Equal(0, star.Rotation.X);
        Assert.Equal(0, star.Rotation.Z);
    }

    [Fact]
    public void A_fetch_that_reports_success_without_a_bundle_counts_as_failed()
    {
        var s = Boot(online: false);
        // Both log lines are expected: the request ended without an error, yet there is nothing to
        // apply. The count must still fall from 13 to 12, as it does for any other failure.
        s.Bundles.ForVersion(7)!.Succeed(null);
        s.App.Frames(2);
        Assert.Contains("Success!", s.App.Log.Lines);
        Assert.Contains("Bundle failed to load! 7", s.App.Log.Lines);
        Assert.Equal(12, s.App.Catalogue.DownloadsActive);
    }

    [Fact]
    public async Task An_offline_start_with_every_bundle_in_the_cache_makes_all_fifteen_categories_usable()
    {
        using var folder = new TempFolder();
        var log = new AppLog();
        var cache = new BundleCache(folder.Path, log);
        await cache.StartScan().WaitAsync(TimeSpan.FromSeconds(30));
        using var service = new BundleService(cache, log);
        // A first run put every bundle in the cache.
        for (var b = 0; b < 13; b++)
        {
            var r = service.Request(Constants.BUNDLE_URI[b], (uint)b, Constants.BUNDLE_CRC[b], Constants.BUNDLE_SHA256[b]);
            r.Send();
            Assert.True(BundleKit.Complete(service, r));
            Assert.Null(r.Error);
        }
        // Taken after the first run, so an unchanged count later shows that the app's own start
        // fetched nothing.
        var fetched = service.Fetched;

        var app = AppHarness.BootReal(configure: a => a with { Bundles = service, Network = new Network { Reachable = false } });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The results become ready in real time, not simulated time: each turn waits up to 50 ms
        // for one and then runs a frame that can apply it. The stopwatch ends a hang after 20 s,
        // and the check on the count below then fails.
        while (app.Catalogue.DownloadsActive > 0 && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            service.WaitForResult(TimeSpan.FromMilliseconds(50));
            app.Frame();
        }
        Assert.Equal(0, app.Catalogue.DownloadsActive);
        Assert.Equal(fetched, service.Fetched); // nothing fetched again
        Assert.Equal(13, service.ServedFromCache);
        Assert.False(app.Node("loading").Shown);
        var availability = app.Scene.FindComponent<CategoryAvailability>()!;
        Assert.All(availability.CategoryButtons, b => Assert.True(b.Interactable));
        for (var c = 2; c < 15; c++)
        {
            var row = app.Catalogue.Category(c);
            Assert.NotNull(row.CategoryImages[0].Sprite);
            Assert.NotNull(app.Audio.QuestionClips.ListOfAudioClips[c].AudioClips[0]);
        }
        Assert.Equal(0, app.Services.Settings.GetInt(SettingsKeys.ShowRating));
        Assert.DoesNotContain(app.Log.Lines, l => l.StartsWith("Bundle failed"));
    }
    [Fact]
    public async Task On_the_headless_host_a_server_that_never_answers_releases_every_fetch_in_simulated_time_and_the_one_that_answers_lands()
    {
        using var folder = new TempFolder();
        var net = new ManualHttpTransport();
        var log = new AppLog();
        BundleService service = null!;
        var settings = new BundleSettings
        {
            BaseAddress = "http://bundles.test/",
            BuildIndex = BundleKit.Index,
            CacheFolder = Path.Combine(folder.Path, "bundles"),
            CacheRoot = folder.Path,
        };
        // The service is created inside the callback because it needs the app's clock, which makes
        // its time limits pass in simulated seconds. The variable is null until BootReal has run
        // the callback, so the using declaration has to come after it.
        var app = AppHarness.BootReal(configure: a => a with
        {
            Bundles = service = new BundleService(settings, log, a.Clock, net),
            Network = new Network { Reachable = true },
        });
        using var _ = service;
        await service.Cache.Scanning.WaitAsync(ManualHttpExchange.HandOver);
        app.PastSplash();
        // Bundle 4's server answers at once; every other request is left unanswered.
        var availability = app.Scene.FindComponent<CategoryAvailability>()!;
        var answered = new HashSet<ManualHttpExchange>();
        var startedAt = app.Now;
        // Just after the splash the count may still be 0, so the test on Fetched keeps the loop
        // from ending before the tasks have begun. Fetched must include requests that were given
        // up, or it could not reach 13 with twelve unanswered.
        while (app.Catalogue.DownloadsActive > 0 || service.Fetched < 13)
        {
            // The limit is in simulated time, which moves on with the frames, so a fetch that is
            // not released fails here with the state of the service instead of looping forever.
            Assert.True(app.Now - startedAt < 120, $"fetches still running at {app.Now - startedAt:0} s simulated: {app.Catalogue.DownloadsActive} active, {service.Fetched} fetched, {net.Exchanges.Count} asked, {service.Ending} ending; " + string.Join(" | ", log.Lines.TakeLast(6)));
            app.Frame();
            // HashSet.Add returns false for an exchange already in the set, so a matching exchange
            // is answered once although the list is searched after each frame.
            foreach (var x in net.Exchanges.Where(x => x.Uri.AbsolutePath.EndsWith(BundleKit.Entry(4).File) && answered.Add(x)))
            {
                x.RespondWith(System.Net.HttpStatusCode.OK, BundleKit.Bytes(4));
                // Its thread checks and reads the bundle: bounded hand-overs until the frame that applies it.
                for (var i = 0; i < 200 && !availability.CategoryButtons[4].Interactable; i++)
                {
                    service.WaitForResult(TimeSpan.FromMilliseconds(50));
                    app.Frame();
                }
            }
            // A fetch just ended needs its thread to post the result: a bounded hand-over.
            if (service.Ending > 0) service.WaitForResult(TimeSpan.FromMilliseconds(50));
        }
        // Four at a time, each given up after 10 s without an answer: four rounds, well under two minutes.
        Assert.True(app.Now - startedAt <= 45, $"took {app.Now - startedAt:0} s simulated");
        // One exchange per bundle: a request given up for want of an answer is not sent again.
        Assert.Equal(13, net.Exchanges.Count);
        // The bundle that arrived made its category usable; the stalled ones stay locked.
        Assert.Equal(Enumerable.Range(0, 13).Select(b => b == 4), availability.CategoryButtons.Select(c => c.Interactable));
        Assert.False(app.Node("loading").Shown);
        // The service and the app have separate logs, so the twelve timeouts are counted over
        // both, whichever one a message lands in.
        Assert.Equal(12, log.Lines.Count(l => l.Contains("no answer within 10 s")) + app.Log.Lines.Count(l => l.Contains("no answer within 10 s")));
    }
}
