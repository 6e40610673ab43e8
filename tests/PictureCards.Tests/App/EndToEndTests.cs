/*
 * Plays the whole app through AppHarness in simulated time, with hand-driven services behind it,
 * and judges it by which nodes are shown, which clips played and which links were opened. Boot
 * answers the bundle requests before a test begins, so what is usable is settled from the start.
 * From there the tests walk cards with OpenCategory or BrowseToTheEnd, answer questions through
 * TestDriver and pass or fail the gate through GateKit. Setup keeps the fakes beside the app, so
 * that a test can look at stored settings and opened links afterwards.
 */
using PictureCards.Platform;
using PictureCards.Tests.PictureTest;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.App;

/// <summary>
/// A child's and a parent's ways through the whole app where its parts meet: a downloaded category browsed
/// and tested, the rate window at its end, the gate before the store, Esc on every screen.
/// </summary>
public class EndToEndTests
{
    // Bundle b fills category b + 3 (one-based): bundle 6 is the toys, category index 8.
    private const int ToysBundle = 6;
    /// <summary>
    /// Tiles and card screens count from zero, hence + 2 here against the + 3 in Bundle: 6 + 3 is
    /// the ninth category, index 8.
    /// </summary>
    private const int Toys = ToysBundle + 2;

    private sealed class Setup
    {
        public readonly ManualBundleService Bundles = new();
        public readonly MemorySettingsStore Settings = new();
        public readonly RecordingUrlOpener Urls = new();
        /// <summary>
        /// Filled in by Boot only after the other fields exist, because the app is built around
        /// them.
        /// </summary>
        public AppHarness App = null!;
    }

    /// <summary>Past the splash with the toys' bundle applied; the others fail unless <paramref name="all"/>.</summary>
    private static Setup Boot(bool all = false, int showRating = 1)
    {
        var s = new Setup();
        // Stored before the app boots, so the app can't read the setting before it holds this
        // value.
        s.Settings.SetInt(SettingsKeys.ShowRating, showRating);
        s.App = AppHarness.Boot(settings: s.Settings, configure: a => a with { Bundles = s.Bundles, Network = new Network { Reachable = true }, Urls = s.Urls });
        s.App.PastSplash();
        s.App.Frame();
        // The splash and one frame come first, because only requests already made are answered
        // here. A request's version is its bundle number.
        foreach (var r in s.Bundles.Requests)
        {
            var b = (int)r.Version;
            if (b == ToysBundle || all) r.Succeed(Bundle(b));
            else r.Fail("HTTP 404 Not Found");
        }
        // Gives the app frames to take in the results. With no request left running the loading
        // screen must be gone, or it would cover the tiles the tests tap.
        s.App.Frames(3);
        Assert.False(s.App.Node("loading").Shown);
        return s;
    }

    /// <summary>
    /// Lays a bundle out in the order the app reads it: three sprites per card, then one "d" clip
    /// per card, then one "t" clip per card. With b = 6 and 3 cards, sprite 4 is "b6-1-1" and clip
    /// 4 is "b6-t1". The tests recognise what was played by these names.
    /// </summary>
    private static ContentBundle Bundle(int b, int cards = 3) => new(b + 3, cards,
        Enumerable.Range(0, cards * 3).Select(i => Sprite.Named($"b{b}-{i / 3}-{i % 3}")).ToArray(),
        Enumerable.Range(0, cards * 2).Select(i => (Clip?)Clip.Silent($"b{b}-{(i < cards ? "d" : "t")}{i % cards}", 2)).ToArray());

    /// <summary>
    /// Finds a button inside a tile: "button" opens the cards, "test" starts the picture test.
    /// </summary>
    private static Button TileButton(AppHarness app, int c, string which = "button") => app.Node($"categories/tile[{c}]/{which}").GetComponent<Button>()!;

    /// <summary>
    /// Presses Right until ActiveDescription drops below zero, which means no card is open any
    /// more. The cap of 20 presses keeps a stuck screen from looping forever; the last assertion
    /// then fails instead.
    /// </summary>
    private static void BrowseToTheEnd(AppHarness app, int c)
    {
        app.OpenCategory(c);
        Assert.True(app.CardScreen(c).Shown);
        for (var i = 0; i < 20 && app.Screens.ActiveDescription >= 0; i++)
        {
            app.Key(InputKey.Right);
            app.Advance(0.5);
        }
        Assert.True(app.Node("finished").Shown, "the finished screen opens after the last card");
    }

    [Fact]
    public void A_downloaded_categorys_test_goes_to_its_stars_retakes_and_Esc_mid_test_leads_to_another_categorys_test()
    {
        var s = Boot();
        var app = s.App;
        Assert.True(TileButton(app, Toys, "test").Interactable);
        Assert.False(TileButton(app, Toys + 1, "test").Interactable); // its bundle failed

        app.Tap($"categories/tile[{Toys}]/test");
        var test = TestDriver.Attach(app, Toys);
        Assert.True(app.Node("testScreen").Shown);
        Assert.StartsWith("Покажи, где ", test.QuestionText);
        test.AnswerUntilFinished(wrongFirst: 1);
        Assert.True(test.Finished.Shown);
        Assert.InRange(test.LitStars, 1, 4); // one wrong answer: not every star
        // Copied now, because the same driver reads the stars of the retake later.
        var firstStars = test.LitStars;

        // Retake can't be tapped as soon as the finished screen shows, so wait for it, at most 10
        // simulated seconds.
        app.RunUntil(() => test.Retake.Interactable, 10);
        app.Tap("testFinished/retake");
        Assert.False(test.Finished.Shown);
        Assert.True(app.Node("testScreen").Shown);
        test.AnswerUntilFinished();
        Assert.True(test.LitStars > firstStars, "a test without mistakes lights more stars");

        // Again, and away with Esc while the first question sounds.
        app.RunUntil(() => test.Retake.Interactable, 10);
        app.Tap("testFinished/retake");
        // The right answer goes in before Esc so that a move to the next question is pending when
        // the screen closes. The wait further down outlasts that delay by a second.
        test.UntilVoiceEnds();
        test.TapRight();
        app.Key(InputKey.Escape);
        Assert.Equal("categories", app.Screens.OpenedScreen.Name);
        Assert.False(app.Node("testScreen").Shown);
        app.Advance(Constants.WAIT_TIME_AFTER_ANSWER + 1);
        Assert.False(app.Node("testScreen").Shown, "the pending next question does not bring the test back");

        app.Tap("categories/tile[0]/test");
        // Category 0 needs no bundle. Full stars here also show that the abandoned toys' test left
        // no mistakes or state behind.
        var first = test.On(0);
        Assert.True(app.Node("testScreen").Shown);
        first.AnswerUntilFinished();
        Assert.Equal(5, first.LitStars);
        Assert.DoesNotContain(app.Log.Lines, l => l.Contains("no question left") || l.Contains("no cards to ask about"));
    }

    [Fact]
    public void The_rate_window_opens_at_a_downloaded_categorys_end_and_the_store_is_reached_only_through_the_gate()
    {
        var s = Boot();
        var app = s.App;
        BrowseToTheEnd(app, Toys);
        Assert.True(app.Node("rate").Shown);

        app.Tap("rate/panel/rate");
        Assert.True(app.Node("gate").Shown);
        GateKit.Answer(app, right: false);
        Assert.Empty(s.Urls.Opened);
        Assert.True(app.Node("rate").Shown, "a wrong answer leaves the rate window as it was");

        // The wrong answer used up the first gate, so the way to the store starts again from the
        // rate button.
        app.Tap("rate/panel/rate");
        GateKit.Answer(app, right: true);
        // Compares the whole list: exactly one link over both attempts.
        Assert.Equal(new[] { Constants.STORE_LINK }, s.Urls.Opened);
        Assert.False(app.Node("rate").Shown);
        // Boot stored 1, so the 0 was written by the app on the way to the store.
        Assert.Equal(0, s.Settings.GetInt(SettingsKeys.ShowRating));

        // The finished screen under it still works.
        app.Tap("finished/again");
        Assert.True(app.CardScreen(Toys).Shown);
        Assert.Equal(0, app.Screens.ActiveDescription);
    }

    [Fact]
    public void A_downloaded_category_speaks_with_its_bundles_voice_on_the_cards_and_in_the_test()
    {
        var app = Boot().App;
        // A time mark: PlaysSince then leaves out whatever sounded before the category was opened.
        var opened = app.Now;
        app.OpenCategory(Toys);
        app.Tap($"cardScreen[{Toys}]/card[0]/tap");
        app.Advance(8);
        app.Key(InputKey.Right);
        app.Advance(3);
        var onCards = app.PlaysSince(opened).Select(e => e.Clip).ToList();
        // The first card's description, then the next card's name.
        Assert.Contains($"b{ToysBundle}-d0", onCards);
        Assert.Contains($"b{ToysBundle}-t1", onCards);

        app.Key(InputKey.Escape);
        // A fresh mark, so that names spoken on the cards can't pass for the test's question.
        var asked = app.Now;
        app.Tap($"categories/tile[{Toys}]/test");
        var test = TestDriver.Attach(app, Toys).UntilVoiceEnds();
        // The asked card isn't fixed, so its number is read from the test: for card 2 the clip
        // must be "b6-t2".
        Assert.Contains($"b{ToysBundle}-t{test.Test.AskedQuestionNumber}", app.PlaysSince(asked).Select(e => e.Clip));
    }

    [Fact]
    public void With_every_bundle_applied_the_rate_window_stays_away_at_a_categorys_end()
    {
        // The rating setting is still 1 here, so it isn't what keeps the window away.
        var s = Boot(all: true);
        // Indexes 0 and 1 need no bundle; index c from 2 up depends on bundle c - 2.
        for (var c = 0; c < 15; c++) Assert.True(TileButton(s.App, c).Interactable, $"category {c + 1} usable");
        BrowseToTheEnd(s.App, Toys);
        Assert.False(s.App.Node("rate").Shown);
    }

    [Fact]
    public void Swipes_and_arrow_keys_do_not_turn_the_card_behind_the_settings()
    {
        var app = Boot().App;
        app.OpenCategory(Toys);
        app.Tap($"cardScreen[{Toys}]/card[0]/tap");
        app.Advance(1);
        app.Tap("settingsButton");
        Assert.True(app.Node("settings").Shown);
        var before = app.Now;
        app.Key(InputKey.Right);
        app.Swipe(SwipeDirection.Left);
        app.Advance(1);
        Assert.Equal(0, app.Screens.ActiveDescription);
        // "t1" is the next card's name, which would sound if the card had turned unseen.
        Assert.DoesNotContain(app.PlaysSince(before), e => e.Clip == $"b{ToysBundle}-t1");

        app.Key(InputKey.Escape);
        Assert.False(app.Node("settings").Shown);
        // The same key works once the settings are closed. Landing on exactly 1 also shows that
        // the earlier key and swipe weren't saved up and replayed.
        app.Key(InputKey.Right);
        Assert.Equal(1, app.Screens.ActiveDescription);
    }

    /// <summary>Esc on each screen and window: where it leads.</summary>
    [Fact]
    public void Esc_goes_back_one_step_from_every_screen_and_window()
    {
        var s = Boot();
        var app = s.App;

        app.OpenCategory(Toys);
        app.Key(InputKey.Escape);
        Assert.Equal("categories", app.Screens.OpenedScreen.Name);
        Assert.False(app.CardScreen(Toys).Shown);

        // Index 1 needs no bundle, yet the rate window opens at its end too.
        BrowseToTheEnd(app, 1);
        // The rate window on top takes the first Esc, the finished screen the second.
        Assert.True(app.Node("rate").Shown);
        app.Key(InputKey.Escape);
        Assert.False(app.Node("rate").Shown);
        Assert.True(app.Node("finished").Shown);
        app.Key(InputKey.Escape);
        Assert.False(app.Node("finished").Shown);
        Assert.Equal("categories", app.Screens.OpenedScreen.Name);

        app.Tap("settingsButton");
        Assert.True(app.Node("settings").Shown);
        app.Key(InputKey.Escape);
        Assert.False(app.Node("settings").Shown);

        app.Tap($"categories/tile[{Toys}]/test");
        var test = TestDriver.Attach(app, Toys);
        test.AnswerUntilFinished();
        app.Key(InputKey.Escape);
        Assert.False(test.Finished.Shown);
        Assert.Equal("categories", app.Screens.OpenedScreen.Name);

        // Opened directly, to put the gate over the rate window without browsing a category again.
        // Each Esc must then close just the top one.
        app.Rating.OpenRateWindow();
        app.Tap("rate/panel/rate");
        Assert.True(app.Node("gate").Shown);
        app.Key(InputKey.Escape);
        Assert.False(app.Node("gate").Shown);
        Assert.Empty(s.Urls.Opened);
        Assert.True(app.Node("rate").Shown);
        app.Key(InputKey.Escape);
        Assert.False(app.Node("rate").Shown);

        // At the categories nothing is behind: Esc changes nothing.
        app.Key(InputKey.Escape);
        Assert.Equal("categories", app.Screens.OpenedScreen.Name);
        Assert.True(app.Node("categories").Shown);
    }
}
