/*
 * Drives the headless app against a real ProgressStore on a temporary folder and checks what the
 * child's play leaves behind. Most tests follow one path: open a store, boot the app on it, play
 * or use the grown-up corner through taps, let the app settle, then compare the screen with what
 * the store loads. A restart is imitated by disposing one store and opening another on the same
 * folder, so the using blocks must end before the next store opens. Screen paths count categories
 * and cards from 0, while the store's category keys count from 1: tile[1] is category "2", and its
 * first card is "c1k0". The last theories check the corner's text helpers without an app.
 */
using PictureCards.AuthoredScene;
using PictureCards.Platform;
using PictureCards.Progress;
using PictureCards.Tests.PictureTest;
using PictureCards.Tests.Progress;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.App;

/// <summary>
/// The child's progress in the app: recorded as the child plays, kept across starts (two boots on one
/// data folder), shown on the tiles and in the grown-up corner, reset only when the grown-up confirms it;
/// the corner's switches; the hard-words test.
/// </summary>
public class ProgressAppTests
{
    /// <summary>
    /// A null settings argument leaves the choice of settings store to the harness. The app is
    /// returned with the splash already passed, so a test can tap the categories at once.
    /// </summary>
    private static AppHarness Boot(ProgressStore store, ISettingsStore? settings = null) =>
        AppHarness.Boot(new Fixture(), settings: settings, progress: store).PastSplash();

    /// <summary>
    /// Opens a store whose path, log and clock all come from the folder, so two stores on one
    /// folder share data and time. The assertion pins that an inline store is ready as soon as it
    /// is made, which lets the tests boot straight away and block on LoadAsync without waiting for
    /// start-up. The caller owns the store and must dispose it.
    /// </summary>
    private static ProgressStore Open(StoreFolder folder)
    {
        var store = ProgressStore.Inline(folder.PathOf, folder.Log, folder.Time);
        Assert.True(store.Ready.IsCompleted);
        return store;
    }

    /// <summary>
    /// Three stores follow each other on one folder: the first earns 4 stars, the second a worse 3,
    /// and the third reads both results back. The second test has to be the worse one, since a
    /// better one could not tell "best" from "latest".
    /// </summary>
    [Fact]
    public void A_tests_stars_show_on_its_tile_after_a_restart_and_the_tile_keeps_the_best()
    {
        using var folder = new StoreFolder();
        using (var store = Open(folder))
        {
            var app = Boot(store);
            CornerKit.Settle(app);
            // All 15 tiles start empty, so the 4 stars seen later can only come from the test
            // played here.
            Assert.All(Enumerable.Range(0, 15), c => Assert.Equal(0, CornerKit.TileStars(app, c)));
            app.Tap("categories/tile[1]/test");
            var test = TestDriver.Attach(app, 1);
            test.AnswerUntilFinished(wrongFirst: 1);
            Assert.Equal(4, test.LitStars);
            app.Tap("testFinished/toCategories");
            Assert.Equal(4, CornerKit.TileStars(app, 1)); // at once, not only when the store has answered
            CornerKit.Settle(app);
        }

        using (var store = Open(folder))
        {
            var app = Boot(store);
            CornerKit.Settle(app);
            Assert.Equal(4, CornerKit.TileStars(app, 1));
            // The other tiles are checked too, so stars stored under a wrong category key would
            // show up here.
            Assert.All(Enumerable.Range(0, 15).Where(c => c != 1), c => Assert.Equal(0, CornerKit.TileStars(app, c)));
            Assert.All(app.Scene.FindComponent<TestManager>()!.CategoryScores, s => Assert.Equal(0, s)); // the run's own scores start empty as before

            app.Tap("categories/tile[1]/test");
            var test = TestDriver.Attach(app, 1);
            // Three wrong taps cost two stars here, while one cost a single star above. Stars and
            // wrong taps are therefore not interchangeable, and the history below checks both.
            test.AnswerUntilFinished(wrongFirst: 3);
            Assert.Equal(3, test.LitStars);
            Assert.Equal(3, app.Scene.FindComponent<TestManager>()!.CategoryScores[1]); // the last test, as the test keeps it
            app.Tap("testFinished/toCategories");
            CornerKit.Settle(app);
            Assert.Equal(4, CornerKit.TileStars(app, 1)); // the tile shows the best
        }

        using (var store = Open(folder))
        {
            // Read from the store itself, with no app running: the history keeps the tests in the
            // order they were taken, 4 then 3, and does not drop the weaker one.
            var s = store.LoadAsync().GetAwaiter().GetResult();
            Assert.Equal(new[] { 4, 3 }, s.Category("2").Tests.Select(t => t.Stars));
            Assert.Equal(new[] { 1, 3 }, s.Category("2").Tests.Select(t => t.Wrong));
            // Every wrong tap is an answer of the asked card: four in all, each card's right answers counted too.
            Assert.Equal(4, s.MostWrong("2").Sum(w => w.Wrong));
        }
    }

    /// <summary>
    /// The progress file is placed beneath a path that is an ordinary file, so its folder can't be
    /// created and the store has to fall back to memory. This makes the failure the same on any
    /// machine, with no need to change permissions.
    /// </summary>
    [Fact]
    public void With_a_store_that_cannot_be_kept_the_app_plays_on_and_the_corner_says_progress_will_not_last()
    {
        using var temp = new TempFolder("pc-progress-blocked");
        var blocked = Path.Combine(temp.Path, "a-file");
        File.WriteAllText(blocked, "not a folder");
        var log = new AppLog();
        using var store = ProgressStore.Inline(Path.Combine(blocked, ProgressStore.FileName), log);
        Assert.True(store.Ready.IsCompleted);
        // The fallback is checked before the app boots; otherwise the rest could pass on a store
        // that was saving normally.
        Assert.Equal(ProgressStorage.Memory, store.Storage);

        var app = Boot(store);
        app.Tap("categories/tile[0]/test");
        TestDriver.Attach(app, 0).AnswerUntilFinished();
        app.Tap("testFinished/toCategories");
        Assert.Equal(5, CornerKit.TileStars(app, 0)); // this run still shows what was earned
        CornerKit.Open(app);
        CornerKit.Tab(app, 2);
        Assert.Contains("не сохраняются", CornerKit.Text(app, "corner/panel/pages/options/storage"));
        // The corner counts the test from memory, so the warning about saving does not come at the
        // cost of this run's figures.
        Assert.Equal("1", CornerKit.Cell(app, 0, "tests"));
        Assert.Empty(temp.Files().Where(f => f != blocked)); // nothing written anywhere else
    }

    /// <summary>
    /// Opening the category shows card 0, then right, right and left show 1, 2 and 1. Returning to
    /// a card adds a view but no new card seen, hence 3 cards and 4 views.
    /// </summary>
    [Fact]
    public void Browsing_records_each_card_shown_and_the_frames_add_up_to_the_time_played_today()
    {
        using var folder = new StoreFolder();
        using var store = Open(folder);
        var app = Boot(store);
        app.OpenCategory(1);
        app.Advance(1);
        app.Key(InputKey.Right);
        app.Key(InputKey.Right);
        app.Key(InputKey.Left);
        app.Advance(60);
        CornerKit.Settle(app);
        var s = store.LoadAsync().GetAwaiter().GetResult();
        Assert.Equal((3, 4), (s.Category("2").CardsSeen, s.Category("2").Views)); // cards 0, 1, 2 and 1 again
        // The neighbouring category stays at zero, which would fail if the index 1 were used as
        // the key in place of "2".
        Assert.Equal(0, s.Category("1").CardsSeen);
        // The last entry of PlayedPerDay is today by the folder's clock, not the machine's, so the
        // expected date is fixed.
        Assert.Equal(new DateOnly(2026, 3, 10), s.PlayedPerDay[^1].Day);
        // The lower bound is the 60 seconds advanced above. The upper bound is the app's own clock
        // plus one second of slack, so a frame counted twice would soon push the total past it.
        Assert.InRange(s.PlayedPerDay[^1].Played.TotalSeconds, 60, app.Now + 1); // every frame since the start, and nothing more
    }

    /// <summary>A month of play, day by day, minutes and tests known: what the corner must show.</summary>
    private sealed class Month
    {
        /// <summary>
        /// Counts today as well: Write fills days 29 to 1 ago, and the run under test plays day 0.
        /// </summary>
        public const int Days = 30;
        /// <summary>
        /// Days 4, 8, 12 and so on are left without play, so gaps appear in the chart, and today is
        /// 0 because the run itself fills it. The product and remainder are taken before the 5 is
        /// added: 5 days ago gives 35 % 31 = 4, so 9 minutes, and 13 days ago gives 91 % 31 = 29,
        /// so 34. Played days thus lie between 5 and 35 minutes.
        /// </summary>
        public static int Minutes(int daysAgo) => daysAgo == 0 || daysAgo % 4 == 0 ? 0 : 5 + daysAgo * 7 % 31;
        /// <summary>
        /// Twelve results, oldest first. There are more than the ten bars the corner draws, so the
        /// test can see that the two oldest are left out.
        /// </summary>
        public static readonly int[] Stars = { 1, 2, 2, 3, 3, 4, 3, 4, 4, 5, 4, 5 };

        /// <summary>
        /// Builds the history through the store's ordinary recording calls by moving the folder's
        /// clock to each day in turn. The clock must be back at the start before the test opens its
        /// own store, or "today" would be a day in the past.
        /// </summary>
        public static void Write(StoreFolder folder)
        {
            var start = folder.Time.UtcNow;
            using var store = Open(folder);
            // Runs from the oldest day to yesterday, so the entries are recorded in date order.
            for (var d = Days - 1; d >= 1; d--)
            {
                folder.Time.UtcNow = start.AddDays(-d);
                store.AddPlayTime(Minutes(d) * 60);
                // Days 24 to 13 ago take one test each: 24 - d runs from 0 to 11 and covers Stars
                // exactly. Changing the length of Stars means changing this range too. Wrong
                // answers are 5 minus the stars, so a 2-star test has 3.
                if (d is >= 13 and <= 24) store.RecordTest("2", Stars[24 - d], wrong: 5 - Stars[24 - d]);
            }
            folder.Time.UtcNow = start.AddDays(-2);
            // Five showings of three different cards: the corner must say 3 seen, not 5.
            foreach (var card in new[] { "c1k0", "c1k1", "c1k2", "c1k0", "c1k1" }) store.RecordSeen("2", card);
            // Three different counts give the list of hard words one definite order, with no ties
            // to break.
            foreach (var (card, wrong) in new[] { ("c1k0", 5), ("c1k1", 3), ("c1k3", 1) })
                for (var k = 0; k < wrong; k++) store.RecordAnswer("2", card, right: false);
            // A right answer on the worst card must not lower its count of wrong ones: the corner
            // still shows 5 for it.
            store.RecordAnswer("2", "c1k0", right: true);
            store.RecordAnswer("1", "c0k2", right: false);
            // The flush has to be complete and successful on return, so a failed write stops the
            // test here and not later as a puzzling figure in the corner.
            Assert.True(store.FlushAsync() is { IsCompleted: true, Result: true });
            folder.Time.UtcNow = start;
        }
    }

    /// <summary>
    /// The expected texts and heights are worked out from Month's own numbers wherever they depend
    /// on them, so the generated history and the checks move together. A few totals, such as 12
    /// tests and 3 cards seen, are written out and must be changed by hand if Month changes.
    /// </summary>
    [Fact]
    public void The_corner_shows_a_generated_month_of_play()
    {
        using var folder = new StoreFolder();
        Month.Write(folder);
        using var store = Open(folder);
        var app = Boot(store);
        var corner = CornerKit.Open(app);

        // Per category: cards seen, tests taken, best stars, the last ten tests as bars, the words most often wrong.
        Assert.Equal("2", corner.ProgressPages.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("раздел 2", CornerKit.Cell(app, 1, "name"));
        Assert.Equal("3 из 5", CornerKit.Cell(app, 1, "seen"));
        Assert.Equal("12", CornerKit.Cell(app, 1, "tests"));
        Assert.Equal("5", CornerKit.Cell(app, 1, "best"));
        // The bars are read as laid-out heights, oldest at the left. Skip(2) leaves the ten latest
        // of the twelve results, and each star is worth one BarStep.
        var bars = Enumerable.Range(0, 10).Select(b => app.Node($"corner/panel/pages/progress/rows/row[1]/bars/bar[{b}]").Rect.H).ToArray();
        Assert.Equal(Month.Stars.Skip(2).Select(s => s * GrownUpCorner.BarStep), bars);
        Assert.Equal("карточка 2.0 (5), карточка 2.1 (3), карточка 2.3 (1)", CornerKit.Cell(app, 1, "words"));
        // A category with a wrong answer but no test and no card seen: the best result reads as a
        // dash, not as 0, while the hard word is still listed.
        Assert.Equal(("0 из 4", "0", "—", "карточка 1.2 (1)"),
            (CornerKit.Cell(app, 0, "seen"), CornerKit.Cell(app, 0, "tests"), CornerKit.Cell(app, 0, "best"), CornerKit.Cell(app, 0, "words")));
        Assert.Equal("—", CornerKit.Cell(app, 2, "words"));

        // The second page holds the categories past the eighth.
        app.Tap("corner/panel/pages/progress/pager/next");
        Assert.Equal("раздел 9", CornerKit.Cell(app, 0, "name"));
        Assert.False(app.Node("corner/panel/pages/progress/rows/row[7]").Shown); // 15 categories: 7 on the second page

        // Time played: the last 14 days, today last, each bar in proportion to the longest day.
        CornerKit.Tab(app, 1);
        // Today is left out because the run has played far less than the longest day, which is 34
        // minutes, 13 days ago. That day fills the chart's full height.
        var longest = Enumerable.Range(1, 13).Max(Month.Minutes);
        for (var d = 0; d < 13; d++)
        {
            // Bars run from left to right in time: day[0] is 13 days ago, day[12] yesterday and
            // day[13] today.
            var daysAgo = 13 - d;
            Assert.Equal(GrownUpCorner.ChartH * Month.Minutes(daysAgo) / longest, corner.BarHeight(d), 2);
            // A day without play has an empty label in place of "0 мин".
            Assert.Equal(Month.Minutes(daysAgo) > 0 ? $"{Month.Minutes(daysAgo)} мин" : "", CornerKit.Text(app, $"corner/panel/pages/time/chart/days/day[{d}]/value"));
        }
        // Today: the seconds this run has played so far.
        Assert.InRange(corner.BarHeight(13), 0.01f, GrownUpCorner.ChartH * (float)(app.Now / 60.0 / longest) + 0.01f);
        Assert.Equal("10.03", CornerKit.Text(app, "corner/panel/pages/time/chart/days/day[13]/date"));
        Assert.Equal("сегодня", CornerKit.Text(app, "corner/panel/pages/time/chart/days/day[13]/weekday"));
        Assert.Equal("пн", CornerKit.Text(app, "corner/panel/pages/time/chart/days/day[12]/weekday")); // 9 March 2026
        // The days with play among the last 13, plus today, which counts although it has less than
        // a minute or so of play: 10 + 1 = 11.
        var active = Enumerable.Range(1, 13).Count(d => Month.Minutes(d) > 0) + 1;
        Assert.Contains($"играл {active} дней из 14", CornerKit.Text(app, "corner/panel/pages/time/headline"));
        Assert.Equal($"Самый долгий день — {longest} мин", CornerKit.Text(app, "corner/panel/pages/time/chart/scale"));
    }

    /// <summary>
    /// Opening the corner needs a long press on a button that shares its place on the screen with a
    /// slider. The slider is taken from the scene beforehand and read afterwards: the press must
    /// open the corner without also moving the level beneath.
    /// </summary>
    [Fact]
    public void The_gate_over_the_settings_takes_the_hold_and_leaves_the_level_below_it_alone()
    {
        var app = AppHarness.Boot(new Fixture()).PastSplash();
        var effects = app.Node("settings/panel/effects/level").GetComponent<Slider>()!;
        CornerKit.Open(app); // the hold button lies over the effects level
        Assert.Equal(0f, effects.Value);
        Assert.True(app.Node("corner").Shown);
    }

    /// <summary>
    /// Walks through the whole dialogue: ask, refuse, ask again, confirm. The stored test is
    /// counted after each step, so a deletion that came too early would be caught at the step that
    /// caused it.
    /// </summary>
    [Fact]
    public void The_reset_deletes_only_once_it_is_confirmed()
    {
        using var folder = new StoreFolder();
        // The seed store is disposed before the next one opens, so the app reads its progress from
        // the folder.
        using (var seed = Open(folder))
        {
            seed.RecordTest("2", 5, 0);
            seed.RecordAnswer("2", "c1k0", right: false);
        }
        using var store = Open(folder);
        var app = Boot(store);
        CornerKit.Settle(app);
        // Proves that the seeded stars reached the tile; without it, the zero after the reset
        // would prove nothing.
        Assert.Equal(5, CornerKit.TileStars(app, 1));
        CornerKit.Open(app);
        CornerKit.Tab(app, 2);
        const string reset = "corner/panel/pages/options/reset";

        app.Tap($"{reset}/reset");
        Assert.True(app.Node($"{reset}/confirm").Shown, "the reset asks again");
        // Settling before the count gives a deletion started by the first tap time to show itself.
        CornerKit.Settle(app);
        Assert.Equal(1, CornerKit.Keeper(app).Category(1).TestsTaken);
        app.Tap($"{reset}/confirm/no");
        CornerKit.Settle(app);
        Assert.Equal(1, CornerKit.Keeper(app).Category(1).TestsTaken);
        Assert.False(app.Node($"{reset}/confirm").Shown);

        app.Tap($"{reset}/reset");
        app.Tap($"{reset}/confirm/yes");
        CornerKit.Settle(app);
        Assert.Equal(0, CornerKit.Keeper(app).Category(1).TestsTaken);
        // Hard words go with the tests: a reset that cleared only the stars would leave "c1k0"
        // here.
        Assert.Empty(CornerKit.Keeper(app).Snapshot!.MostWrong());
        Assert.Equal(0, CornerKit.TileStars(app, 1));
        Assert.Equal("Все успехи удалены.", CornerKit.Text(app, $"{reset}/text"));
        // Asks the store as well as the screen, since clearing only the app's copy would bring the
        // stars back at the next start.
        Assert.Equal(0, store.LoadAsync().GetAwaiter().GetResult().BestStars("2"));
    }

    /// <summary>
    /// One settings object serves both boots and stands for the settings that outlive a run, while
    /// the progress store is opened anew each time. The switches therefore have to travel through
    /// the settings.
    /// </summary>
    [Fact]
    public void The_switches_are_kept_in_the_settings_and_hold_at_the_next_start()
    {
        var settings = new MemorySettingsStore();
        using var folder = new StoreFolder();
        using (var store = Open(folder))
        {
            var app = Boot(store, settings);
            Assert.False(app.Scene.FindComponent<TestManager>()!.CheckWordNotPicture); // off by default
            CornerKit.Open(app);
            CornerKit.Tab(app, 2);
            Assert.Equal(("Выкл.", "Вкл."), (CornerKit.Text(app, "corner/panel/pages/options/checkWord/toggle/state"), CornerKit.Text(app, "corner/panel/pages/options/usageEvents/toggle/state")));
            app.Tap("corner/panel/pages/options/checkWord/toggle");
            app.Tap("corner/panel/pages/options/usageEvents/toggle");
            // The word check takes effect in the running app at once, without a restart.
            Assert.True(app.Scene.FindComponent<TestManager>()!.CheckWordNotPicture);
        }
        Assert.Equal(1, settings.GetInt(TestManager.CHECK_WORD_SETTING));
        // The usage switch is stored in the sense of its state, 0 for off, whatever the key's name
        // suggests.
        Assert.Equal(0, settings.GetInt(ShellServices.EventsOffKey));

        using (var store = Open(folder))
        {
            var app = Boot(store, settings);
            Assert.True(app.Scene.FindComponent<TestManager>()!.CheckWordNotPicture);
            CornerKit.Open(app);
            CornerKit.Tab(app, 2);
            Assert.Equal(("Вкл.", "Выкл."), (CornerKit.Text(app, "corner/panel/pages/options/checkWord/toggle/state"), CornerKit.Text(app, "corner/panel/pages/options/usageEvents/toggle/state")));
        }

        // The usage events read the switch when the app starts, as settings.json's "UsageEvents" always was.
        using var temp = new TempFolder("pc-corner-events");
        // Folder lookups are answered from this dictionary, and any other variable reads as unset,
        // so creating the shell services does not depend on the environment of the machine running
        // the tests.
        var env = new Dictionary<string, string> { ["HOME"] = temp.Path, ["XDG_STATE_HOME"] = Path.Combine(temp.Path, "state"), ["XDG_CACHE_HOME"] = Path.Combine(temp.Path, "cache") };
        var args = Array.Empty<string>();
        using var shell = ShellServices.Create(ShellServices.Options.Parse(ref args), settings, new AppFolders(k => env.GetValueOrDefault(k)), new AppLog(), k => env.GetValueOrDefault(k), temp.Path);
        // With the switch off, the type itself shows that no event writer was made.
        Assert.IsType<NoAnalytics>(shell.Analytics);
    }

    /// <summary>
    /// Both settings are played through a full test with right answers. On compares the right view
    /// with the drawing the card showed last and demands another one; off demands the category's
    /// fixed answer picture. Pictures are compared by reference, so it is the sprite object that
    /// counts.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_check_the_word_switch_shows_another_drawing_than_the_card_showed_and_off_keeps_the_answer_picture(bool on)
    {
        var settings = new MemorySettingsStore();
        if (on) settings.SetInt(TestManager.CHECK_WORD_SETTING, 1);
        var app = AppHarness.Boot(new Fixture(), settings: settings).PastSplash();
        app.Tap("categories/tile[1]/test");
        var test = TestDriver.Attach(app, 1);
        var category = app.Catalogue.Model[1];
        var asked = 0;
        // The limit of ten turns a test that never finishes into a failed assertion below instead
        // of an endless loop. The category's five cards stay well within it.
        while (!test.Finished.Shown && asked++ < 10)
        {
            // The question is read only after the voice has ended, and the pause after the answer
            // must pass before the next question can be read.
            test.UntilVoiceEnds();
            var q = test.Test.AskedQuestionNumber;
            var shown = test.View(test.RightView()).Sprite;
            if (on) Assert.False(ReferenceEquals(shown, app.Catalogue.CardPicture(1, q)), $"card {q} is asked in the drawing its card showed last");
            else Assert.Same(category.Cards[q].AnswerPicture, shown);
            test.TapRight();
            app.Advance(Constants.WAIT_TIME_AFTER_ANSWER);
        }
        Assert.True(test.Finished.Shown);
        Assert.Equal(5, test.LitStars);
    }

    /// <summary>The view showing the asked card of a hard-words test: its category is the current one.</summary>
    private static int HardRightView(AppHarness app, TestDriver test)
    {
        // The category is read afresh for each question because a hard-words test moves between
        // categories as it goes.
        var c = app.Screens.ActiveDescriptionList;
        var q = test.Test.AskedQuestionNumber;
        // The first category has a single picture per card; the others have a list, and any
        // drawing in it counts as the asked card.
        IReadOnlyList<Sprite> pictures = c == 0 ? new[] { app.Catalogue.FirstSprites[q] } : app.Catalogue.Category(c).SpriteLists!.ListOfLists[q].SpriteList;
        // Single makes this a check too: it throws if no shown view, or more than one, holds a
        // picture of the asked card.
        return test.ShownViews().Single(i => pictures.Any(p => ReferenceEquals(p, test.View(i).Sprite)));
    }

    /// <summary>
    /// Six words are seeded with one wrong answer each, but the one without pictures can't be
    /// asked, so five remain. The second question is first answered wrongly, which must cost one
    /// star and make that card the hardest word.
    /// </summary>
    [Fact]
    public void The_hard_words_test_asks_the_cards_most_often_wrong_and_ends_in_its_stars()
    {
        using var folder = new StoreFolder();
        var hard = new[] { ("1", "c0k0"), ("1", "c0k1"), ("2", "c1k0"), ("2", "c1k2"), ("2", "c1k4"), ("9", "c8k0") }; // category 9 has no pictures yet
        using (var seed = Open(folder))
            foreach (var (c, k) in hard) seed.RecordAnswer(c, k, right: false);
        using var store = Open(folder);
        var app = Boot(store);
        CornerKit.Open(app);
        CornerKit.Tab(app, 2);
        Assert.StartsWith("Тест по 5 словам", CornerKit.Text(app, "corner/panel/pages/options/hard/text"));
        app.Tap("corner/panel/pages/options/hard/start");
        Assert.False(app.Node("corner").Shown);
        Assert.Equal("testScreen", app.Screens.OpenedScreen.Name);

        var test = TestDriver.Attach(app, 0);
        var asked = new List<(int, int)>();
        while (!test.Finished.Shown)
        {
            // Checked before the next question is added, so a sixth question fails here and the
            // loop can't run on.
            Assert.True(asked.Count < 5, "the test ends after its five cards");
            test.UntilVoiceEnds();
            asked.Add((app.Screens.ActiveDescriptionList, test.Test.AskedQuestionNumber));
            Assert.Equal($"Покажи, где карточка {asked[^1].Item1 + 1}.{asked[^1].Item2}?", test.QuestionText);
            if (asked.Count == 2)
            {
                // Any shown view but the right one gives the wrong answer. After the pause and the
                // voice the same question is still open, so the right tap below completes it.
                test.Tap(test.ShownViews().First(i => i != HardRightView(app, test)));
                app.Advance(Constants.WAIT_TIME_AFTER_ANSWER);
                test.UntilVoiceEnds();
            }
            test.Tap(HardRightView(app, test));
            app.Advance(Constants.WAIT_TIME_AFTER_ANSWER);
        }
        // The order of asking is not fixed, so the cards are sorted before they are compared.
        Assert.Equal(new[] { (0, 0), (0, 1), (1, 0), (1, 2), (1, 4) }, asked.OrderBy(a => a));
        Assert.Equal(4, test.LitStars); // one question answered wrongly, as in a category's test
        Assert.Equal(4, test.Test.HardWordsScore);
        Assert.All(test.Test.CategoryScores, s => Assert.Equal(0, s)); // no category's own score changes

        app.Tap("testFinished/toCategories");
        Assert.False(test.Test.IsHardWordsTest);
        CornerKit.Settle(app);
        var s = store.LoadAsync().GetAwaiter().GetResult();
        // The result is stored under a key of its own, apart from the categories.
        Assert.Equal(4, s.Category(ProgressKeeper.HardWordsKey).BestStars);
        // The answers are kept under each card's own category: the card missed once more now leads.
        var (missedCategory, missedCard) = asked[1];
        var top = s.MostWrong()[0];
        Assert.Equal(($"{missedCategory + 1}", $"c{missedCategory}k{missedCard}", 2, 1), (top.Category, top.Card, top.Wrong, top.Right));

        // The next test from a tile is that category's own again.
        app.Tap("categories/tile[1]/test");
        var own = TestDriver.Attach(app, 1);
        own.UntilVoiceEnds();
        Assert.Equal(1, app.Screens.ActiveDescriptionList);
        Assert.StartsWith("Покажи, где карточка 2.", own.QuestionText);
        own.TapRight();
        Assert.True(own.CorrectScreen.Shown, "the category's own picture is the right answer");
    }

    /// <summary>
    /// Three words is the largest number that is still too few. The text has to name both the
    /// minimum and the present count, and the start button must not react.
    /// </summary>
    [Fact]
    public void With_fewer_than_four_hard_words_the_control_says_why_and_starts_nothing()
    {
        using var folder = new StoreFolder();
        using (var seed = Open(folder))
            foreach (var k in new[] { "c1k0", "c1k1", "c1k2" }) seed.RecordAnswer("2", k, right: false);
        using var store = Open(folder);
        var app = Boot(store);
        CornerKit.Open(app);
        CornerKit.Tab(app, 2);
        Assert.Contains("нужно хотя бы 4 слова", CornerKit.Text(app, "corner/panel/pages/options/hard/text"));
        Assert.Contains("сейчас 3", CornerKit.Text(app, "corner/panel/pages/options/hard/text"));
        Assert.False(app.Node("corner/panel/pages/options/hard/start").GetComponent<Button>()!.Interactable);
    }

    /// <summary>
    /// A description for the failure message, the credits text or null for none, and the number of
    /// pages expected. The long text has 60 entries with a tab and a control character in each,
    /// enough to need four pages.
    /// </summary>
    public static TheoryData<string, string?, int> CreditTexts => new()
    {
        { "no credits file", null, 1 },
        { "a short text", "Картинки: Иван Петров (CC BY 4.0).", 1 },
        { "a long text, with tabs and stray control characters", string.Join("\n", Enumerable.Range(1, 60).Select(k => $"{k}.\tРисунок {k}: автор{k} \u0007Автор, лицензия CC BY-SA 4.0, взят с сайта автора.")), 4 },
    };

    [Theory]
    [MemberData(nameof(CreditTexts))]
    public void The_credits_page_shows_the_content_credits_page_by_page_or_points_to_the_credits_file(string what, string? text, int pages)
    {
        var app = AppHarness.Boot(new Fixture(), configure: s =>
        {
            // A null text leaves the resource unset, so the page has to show its fallback.
            if (text != null) ((MemoryResourceStore)s.Resources).Texts[GrownUpCorner.CreditsPath] = text;
            return s;
        }).PastSplash();
        var corner = CornerKit.Open(app);
        CornerKit.Tab(app, 3);
        Assert.True(pages == corner.CreditsPages, what);
        Assert.Equal(pages > 1, app.Node("corner/panel/pages/credits/pager").Shown);
        var shown = new List<string>();
        for (var p = 0; p < corner.CreditsPages; p++)
        {
            var page = CornerKit.Text(app, "corner/panel/pages/credits/text");
            // Line breaks are the one control character allowed to reach the screen.
            Assert.DoesNotContain(page, ch => char.IsControl(ch) && ch != '\n');
            shown.Add(page);
            // The last page is not followed by a tap, so the button can be examined there
            // afterwards.
            if (p < corner.CreditsPages - 1) app.Tap("corner/panel/pages/credits/pager/next");
        }
        // On the last of several pages "next" must be disabled. With a single page the pager is
        // hidden, and the button's state is not checked.
        Assert.False(app.Node("corner/panel/pages/credits/pager/next").GetComponent<Button>()!.Interactable && pages > 1);
        // Splits on blanks, line breaks, tabs and the control character, so wrapping and page
        // breaks don't matter. What remains is the sequence of words: one lost, repeated or moved
        // at a page break would fail the comparison.
        static string Words(string t) => string.Join(' ', t.Split((char[])[' ', '\n', '\t', '\u0007'], StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(Words(text ?? CornerView.CreditsFallback), Words(string.Join("\n", shown)));
        if (text == null) Assert.Contains("CREDITS.md", shown[0]);
    }

    /// <summary>
    /// Seconds are rounded to whole minutes before hours are split off: 119 min 45 s becomes 120
    /// minutes and reads "2 ч", not "1 ч 60 мин". A short but real time such as 29 seconds is told
    /// apart from none at all.
    /// </summary>
    [Theory]
    [InlineData(0, "0 мин")]
    [InlineData(29, "меньше минуты")]
    [InlineData(31, "1 мин")]
    [InlineData(25 * 60, "25 мин")]
    [InlineData(60 * 60, "1 ч")]
    [InlineData(65 * 60 + 10, "1 ч 5 мин")]
    [InlineData(119 * 60 + 45, "2 ч")]
    public void Durations_read_as_a_grown_up_says_them(int seconds, string text) =>
        Assert.Equal(text, CornerView.Duration(TimeSpan.FromSeconds(seconds)));

    /// <summary>
    /// The last digit picks the form, except that 11 to 14 take the third one. The last two digits
    /// decide that exception, so 21 gives "день" but 111 gives "дней".
    /// </summary>
    [Theory]
    [InlineData(1, "день")]
    [InlineData(2, "дня")]
    [InlineData(4, "дня")]
    [InlineData(5, "дней")]
    [InlineData(11, "дней")]
    [InlineData(12, "дней")]
    [InlineData(14, "дней")]
    [InlineData(21, "день")]
    [InlineData(22, "дня")]
    [InlineData(111, "дней")]
    public void Counts_take_the_russian_form_of_their_noun(int n, string form) =>
        Assert.Equal(form, CornerView.Plural(n, "день", "дня", "дней"));
}
