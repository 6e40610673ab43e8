/*
 * Boots the headless app with recording or prepared services and checks what leaves it: settings
 * writes, opened pages and event lines. The tests tap through the rate and update windows, both of
 * which lead to the parental gate, and a page may open only after the gate is answered rightly.
 * The update tests put a published version into the remote settings before booting, because the
 * check is made at the start. Tests that need real files use a temporary folder owned by the test
 * instance.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.App;

/// <summary>The rate window and its keys, the parental gate, the update check and the usage events, on the headless app.</summary>
public sealed class ShellTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the folder is not shared between cases,
    /// and Dispose removes it with all its contents.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pc-shell-app-");

    public void Dispose() => _dir.Delete(true);

    /// <summary>A settings store that remembers which keys each write carried.</summary>
    private sealed class WriteLog : ISettingsStore
    {
        private readonly MemorySettingsStore _inner = new();
        /// <summary>
        /// One entry per integer write. A call that sets several keys is logged as their names
        /// joined with "+", so one write of two keys can be told from two writes of one key.
        /// Strings are stored but not logged.
        /// </summary>
        public List<string> Writes { get; } = new();
        public int GetInt(string key) => _inner.GetInt(key);
        public bool HasKey(string key) => _inner.HasKey(key);
        public void SetInt(string key, int value) { Writes.Add(key); _inner.SetInt(key, value); }
        public void SetInts(params (string Key, int Value)[] values) { Writes.Add(string.Join("+", values.Select(v => v.Key))); _inner.SetInts(values); }
        public string? GetString(string key) => _inner.GetString(key);
        public void SetString(string key, string value) => _inner.SetString(key, value);
        /// <summary>
        /// The two rating keys in a fixed order, ShowRating first, to match the tuples the tests
        /// expect.
        /// </summary>
        public (int, int) Pair => (GetInt(SettingsKeys.ShowRating), GetInt(SettingsKeys.ShowRatingOnStart));
    }

    /// <summary>
    /// A null key value leaves that key unset, as on a first start. The optional change to the
    /// services is applied first and the recording opener last, so a test can't replace the opener
    /// by accident and open a real page.
    /// </summary>
    private static (AppHarness App, WriteLog Settings, RecordingUrlOpener Urls) Boot(int? showRating = null, int? onStart = null, Func<AppServices, AppServices>? more = null)
    {
        var settings = new WriteLog();
        // Written before the boot so that the app finds the values when it starts.
        if (showRating is { } a) settings.SetInt(SettingsKeys.ShowRating, a);
        if (onStart is { } b) settings.SetInt(SettingsKeys.ShowRatingOnStart, b);
        var urls = new RecordingUrlOpener();
        var app = AppHarness.Boot(settings: settings, configure: s => (more?.Invoke(s) ?? s) with { Urls = urls });
        app.PastSplash();
        // Forgets the writes made by this set-up and by the start, so the log holds what the test
        // itself causes.
        settings.Writes.Clear();
        return (app, settings, urls);
    }

    private static ParentalGate Gate(AppHarness app) => app.Scene.FindComponent<ParentalGate>()!;

    private static void AnswerGate(AppHarness app, bool right) => GateKit.Answer(app, right);

    // ---- the rate window and its two keys ---------------------------------------------------

    /// <summary>
    /// From a state of the two keys (with the window open), a control of the window: the keys after it, whether
    /// the window is still open, and how many pages were opened. "rate+right" and "rate+wrong" answer the gate.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "later", 1, 1, false, 0)]
    [InlineData(1, 0, "never", 0, 0, false, 0)]
    [InlineData(1, 0, "close", 1, 0, false, 0)]
    [InlineData(1, 0, "rate+right", 0, 0, false, 1)]
    [InlineData(1, 0, "rate+wrong", 1, 0, true, 0)]
    [InlineData(1, 1, "later", 1, 1, false, 0)]
    [InlineData(1, 1, "never", 0, 0, false, 0)]
    [InlineData(1, 1, "rate+right", 0, 0, false, 1)]
    [InlineData(0, 1, "later", 1, 1, false, 0)] // the window was open when every category became usable
    [InlineData(0, 0, "never", 0, 0, false, 0)]
    [InlineData(0, 1, "close", 0, 1, false, 0)]
    public void The_rate_windows_controls_move_the_two_keys_as_one_write(int showRating, int onStart, string control, int showAfter, int onStartAfter, bool stillOpen, int opened)
    {
        // The window opens only while ShowRating is 1, so it is opened from (1, 0) and the keys
        // are then set to the row's state behind it. Rows that begin with ShowRating 0 could not
        // be reached otherwise.
        var (app, settings, urls) = Boot(1, 0);
        app.Rating.OpenRateWindow();
        settings.SetInts((SettingsKeys.ShowRating, showRating), (SettingsKeys.ShowRatingOnStart, onStart));
        settings.Writes.Clear();

        // The part before "+" names the button and the part after it the answer for the gate:
        // "rate+wrong" taps "rate" and then answers wrongly.
        app.Tap("rate/panel/" + control.Split('+')[0]);
        if (control.Contains('+')) AnswerGate(app, right: control.EndsWith("right"));

        Assert.Equal((showAfter, onStartAfter), settings.Pair);
        Assert.Equal(stillOpen, app.Node("rate").Shown);
        Assert.Equal(opened, urls.Opened.Count);
        // Every change of the pair is one write of both keys.
        Assert.All(settings.Writes, w => Assert.Equal($"{SettingsKeys.ShowRating}+{SettingsKeys.ShowRatingOnStart}", w));
        // The check above also passes on an empty log, so the two controls that must leave the
        // keys alone are held to no write at all. A write of unchanged values would fail here.
        if (control is "close" or "rate+wrong") Assert.Empty(settings.Writes);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void The_window_opens_only_while_ShowRating_is_exactly_1_and_opening_it_twice_leaves_it_open(int showRating, bool opens)
    {
        // The values 2 and -1 show that the test is for exactly 1, not for any value other than
        // zero. The second call must not act as a toggle.
        var (app, _, _) = Boot(showRating, 0);
        app.Rating.OpenRateWindow();
        app.Rating.OpenRateWindow();
        Assert.Equal(opens, app.Node("rate").Shown);
    }

    // ---- the parental gate --------------------------------------------------------------------

    [Fact]
    public void Rate_asks_the_gate_and_a_right_answer_opens_the_store_page_once()
    {
        // Follows the whole path of a right answer: tap, hold, question, typed sum, confirmation.
        // The list of opened pages is checked along the way, so opening too early is noticed at
        // the step where it happens.
        var (app, _, urls) = Boot(1, 0);
        app.Rating.OpenRateWindow();
        app.Tap("rate/panel/rate");
        Assert.Empty(urls.Opened); // nothing before the answer

        var gate = Gate(app);
        Assert.False(gate.IsAsking, "the question waits for the hold");
        GateKit.Hold(app);
        // Reads the sum from the text a grown-up sees and works it out separately, so the expected
        // answer is checked against the screen and not just against itself. The pattern allows
        // single digits only, which caps the sum at 9 + 9 = 18.
        var sum = Regex.Match(app.Node("gate/panel/question/text").GetComponent<TextView>()!.Text, @"^Сколько будет\s(\d) \+ (\d)\?$");
        Assert.True(sum.Success);
        var right = int.Parse(sum.Groups[1].Value, CultureInfo.InvariantCulture) + int.Parse(sum.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.InRange(right, 11, 18); // a sum with a carry: beyond a small child
        Assert.Equal(right, gate.Expected);
        GateKit.Type(app, right);
        Assert.Equal(right.ToString(CultureInfo.InvariantCulture), app.Node("gate/panel/question/typed").GetComponent<TextView>()!.Text);
        Assert.Empty(urls.Opened); // nothing before the confirmation
        app.Tap("gate/panel/question/pad/confirm");
        Assert.Equal(new[] { Constants.STORE_LINK }, urls.Opened);
        Assert.StartsWith("https://", Constants.STORE_LINK);
        // Further frames must not open the page a second time.
        app.Frames(10);
        Assert.Single(urls.Opened);
    }

    [Fact]
    public void A_wrong_answer_cancel_or_Esc_closes_the_gate_and_opens_nothing()
    {
        // The three ways out are tried one after another in one run. This works because the rate
        // window stays open beneath the gate, so its button can be tapped again.
        var (app, _, urls) = Boot(1, 0);
        app.Rating.OpenRateWindow();

        app.Tap("rate/panel/rate");
        AnswerGate(app, right: false);
        app.Tap("rate/panel/rate");
        app.Tap("gate/panel/cancel");
        app.Tap("rate/panel/rate");
        app.Key(InputKey.Escape); // the gate is the topmost window: Esc closes it, not the rate window

        Assert.False(app.Node("gate").Shown);
        Assert.True(app.Node("rate").Shown);
        Assert.Empty(urls.Opened);
        // With no question pending, the expected answer is -1, which no sum of two digits can
        // equal.
        Assert.Equal(-1, Gate(app).Expected);
    }

    [Fact]
    public void Each_time_the_gate_asks_a_new_question()
    {
        var (app, _, _) = Boot(1, 0);
        var questions = new List<string>();
        for (var i = 0; i < 20; i++)
        {
            // Goes straight to the game's call, so the rate window need not be open, and cancels
            // each time to make the next call ask afresh.
            app.Game.RateApp();
            GateKit.Hold(app);
            questions.Add(app.Node("gate/panel/question/text").GetComponent<TextView>()!.Text);
            app.Tap("gate/panel/cancel");
        }
        // Neighbouring questions must differ, while a repeat later on is allowed. The count below
        // rules out a gate that merely alternates between a few sums.
        Assert.All(questions.Zip(questions.Skip(1)), q => Assert.NotEqual(q.First.Split('?')[0], q.Second.Split('?')[0]));
        Assert.True(questions.Distinct().Count() >= 10, string.Join(" | ", questions));
    }

    [Fact]
    public void The_update_screens_link_passes_the_gate_too()
    {
        var remote = new StaticRemoteSettings();
        // A version that differs from the app's own brings up the update screen at the start.
        remote.Set(RemoteKeys.BuildVersion, 9f);
        var (app, _, urls) = Boot(1, 0, s => s with { Remote = remote });
        Assert.True(app.Node("update").Shown);
        app.Tap("update/panel/update");
        Assert.Empty(urls.Opened);
        AnswerGate(app, right: false);
        Assert.Empty(urls.Opened);
        // A wrong answer leaves the update screen open, so the link can be tried again; only the
        // right one closes it and opens the page.
        Assert.True(app.Node("update").Shown);

        app.Tap("update/panel/update");
        AnswerGate(app, right: true);
        Assert.Equal(new[] { Constants.STORE_LINK }, urls.Opened);
        Assert.False(app.Node("update").Shown);
    }

    // ---- the update check ---------------------------------------------------------------------

    /// <summary>A culture that writes 1.5 as "1,5" (Russian where the runtime has it).</summary>
    private static CultureInfo CommaCulture()
    {
        // Without culture data the runtime may refuse "ru-RU" or give it other number formats.
        // Either way a copy of the invariant culture gets the comma, so the test runs everywhere.
        // The copy is needed because the invariant culture itself is read-only.
        try
        {
            var ru = new CultureInfo("ru-RU");
            if (ru.NumberFormat.NumberDecimalSeparator == ",") return ru;
        }
        catch (CultureNotFoundException) { }
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        return c;
    }

    /// <summary>
    /// The comparison is between texts, not numbers: 1.1 is written "1.1", which differs from an
    /// installed "1.10", so the screen opens. An older published version opens it as well, as 1.4
    /// against 1.5 shows. A published 0 opens nothing.
    /// </summary>
    [Theory]
    [InlineData("1.5", 0f, false)]
    [InlineData("1.5", 1.4f, true)]
    [InlineData("1.5", 1.5f, false)]
    [InlineData("1.5", 1.6f, true)]
    [InlineData("1.25", 1.25f, false)]
    [InlineData("2", 2f, false)]
    [InlineData("1.10", 1.1f, true)] // a trailing zero never equals a float's text
    [InlineData("2.0", 2f, true)]
    [InlineData("1.2.3", 1.2f, true)]
    [InlineData("1.0.0", 0f, false)]
    public void The_update_screen_opens_when_the_published_version_differs_whatever_the_culture(string installed, float published, bool opens)
    {
        foreach (var culture in new[] { CultureInfo.InvariantCulture, CommaCulture() })
        {
            // The culture belongs to the running thread, so it is put back in the finally block
            // even when an assertion fails; otherwise later tests could inherit the comma.
            var before = CultureInfo.CurrentCulture;
            CultureInfo.CurrentCulture = culture;
            try
            {
                // Makes sure the culture really writes a comma, or the second round would prove no
                // more than the first.
                if (culture != CultureInfo.InvariantCulture) Assert.Equal("1,5", 1.5f.ToString(CultureInfo.CurrentCulture));
                var remote = new StaticRemoteSettings();
                remote.Set(RemoteKeys.BuildVersion, published);
                var (app, _, _) = Boot(more: s => s with { Remote = remote, App = new AppInfo(installed, Path.GetTempPath()) });
                Assert.Equal(opens, app.Node("update").Shown);
                if (opens)
                {
                    var text = app.Node("update/panel/versions").GetComponent<TextView>()!.Text;
                    Assert.Contains(GameManager.VersionText(published), text);
                    Assert.Contains(installed, text);
                    Assert.DoesNotContain(",", text.Replace(". ", " "));
                }
            }
            finally { CultureInfo.CurrentCulture = before; }
        }
    }

    [Fact]
    public void A_value_that_arrives_after_the_check_is_seen_only_by_the_next_run()
    {
        var doc = Path.Combine(_dir.FullName, "published.json");
        File.WriteAllText(doc, "{\"build_version\": 1.6}");
        var cache = Path.Combine(_dir.FullName, "cache");
        // Stands for one start of the app. Settings and app are new each time, and the runs share
        // just the published document and the cache folder, so the second can know the version
        // early only through the cache. Booting makes the check, and the fetched value is taken in
        // afterwards.
        AppHarness Run()
        {
            var remote = new FetchedRemoteSettings(new Uri(doc).AbsoluteUri, cache, new AppLog());
            var (app, _, _) = Boot(more: s => s with { Remote = remote, App = new AppInfo("1.5", Path.GetTempPath()) });
            remote.Fetching.Wait(TimeSpan.FromSeconds(10));
            app.Frame(); // the frame loop takes in what arrived
            // The value has arrived in the first run too, so its closed update screen is due to
            // the time of the check and not to a failed fetch.
            Assert.Equal(1.6f, remote.GetFloat(RemoteKeys.BuildVersion));
            return app;
        }
        Assert.False(Run().Node("update").Shown); // nothing held yet at the check
        Assert.True(Run().Node("update").Shown);  // held from the first run's fetch
    }

    /// <summary>
    /// Ties two files of the repository together: the project's version and the published one must
    /// be changed in step. Since a float's text has no trailing zero, a project version such as
    /// "1.10" could not match any published number.
    /// </summary>
    [Fact]
    public void A_fresh_clone_opens_no_update_screen_the_shipped_document_publishes_the_apps_own_version()
    {
        var project = XDocument.Load(Path.Combine(Paths.Root, "src", "desktop", "PictureCards.Desktop.csproj"));
        var version = project.Descendants("Version").Single().Value;
        using var shipped = JsonDocument.Parse(File.ReadAllText(Path.Combine(Paths.Root, "src", "desktop", "remote-settings.json")));
        var published = shipped.RootElement.GetProperty(RemoteKeys.BuildVersion).GetSingle();
        Assert.Equal(version, GameManager.VersionText(published));
    }

    // ---- usage events -------------------------------------------------------------------------

    [Fact]
    public void A_scripted_run_leaves_the_three_kinds_of_event_in_the_file_with_one_user_id_and_90_seconds_as_1_5_minutes()
    {
        // The settings live in a real file here, so the user id can be read back from disk at the
        // end.
        var settings = new FileSettingsStore(Path.Combine(_dir.FullName, "settings.json"), new AppLog());
        var id = UserIdentity.GetOrCreate(settings);
        var events = new LocalAnalytics(_dir.FullName, id, new AppLog());
        var app = AppHarness.Boot(settings: settings, configure: s => s with { Analytics = events });
        app.PastSplash();
        app.OpenCategory(0);
        // Going back and opening the same category again must give a second event, not be merged
        // with the first.
        app.Tap("cardScreen[0]/header/back");
        app.OpenCategory(0);
        app.Tap("cardScreen[0]/header/back");
        app.OpenCategory(1);
        // Advances by what is missing to 90 seconds on the app's clock, so the splash and the taps
        // are included in the time and the result is exactly 90 / 60 = 1.5 minutes.
        app.Advance(90 - app.Now);
        app.Scene.Quit();
        app.Scene.Quit(); // the window closing after a signal: still one close event
        // The events must be on disk before the file is read below.
        Assert.True(events.Flush(TimeSpan.FromSeconds(10)));

        // The file holds one JSON object per line, in the order the events happened.
        var lines = File.ReadAllLines(Path.Combine(_dir.FullName, LocalAnalytics.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(new[] { "application_started", "category_button_pressed", "category_button_pressed", "category_button_pressed", "application_closed" },
            lines.Select(l => l.GetProperty("event").GetString()));
        Assert.All(lines, l => Assert.Equal(id, l.GetProperty("user_id").GetString()));
        var names = lines.Where(l => l.GetProperty("event").GetString() == "category_button_pressed").Select(l => l.GetProperty("category_name").GetString()).ToList();
        // Compares the names with each other and not with fixed texts: the first two presses were
        // on one category, the third on another.
        Assert.Equal(names[0], names[1]);
        Assert.NotEqual(names[0], names[2]);
        // The start time must carry its offset from UTC and be written in the same form whatever
        // the culture.
        Assert.True(DateTimeOffset.TryParseExact(lines[0].GetProperty("start_time").GetString(), "yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture, DateTimeStyles.None, out _));
        Assert.Equal(1.5, lines[^1].GetProperty("time_played").GetDouble());
        // A fresh store reads the file again, which shows that the id was saved and not merely
        // held in memory.
        Assert.Equal(id, new FileSettingsStore(Path.Combine(_dir.FullName, "settings.json"), new AppLog()).GetString(UserIdentity.Key));
    }
}
