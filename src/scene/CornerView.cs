/*
 * Fills and drives the four pages of the grown-up corner from nodes that are built elsewhere and
 * handed to the constructor. Open pushes a screen whose Entered callback runs Opened, which resets
 * the view, asks the progress keeper to refresh and calls Fill. Fill rewrites the progress, chart
 * and options pages, while the credits are filled only when ShowPage reaches them. Page positions
 * live in two zero-based fields that the pager buttons move within bounds before refilling their
 * page. The static helpers at the end of each section turn durations, counts and long texts into
 * Russian labels and pages.
 */
using System.Globalization;
using PictureCards.Platform;
using PictureCards.Progress;

namespace PictureCards.AuthoredScene;

/// <summary>
/// What the grown-up corner shows and does: it takes a fresh snapshot of the progress each time it
/// opens, fills its pages from it (and again whenever the progress changes while it is open), and runs
/// its controls: the pages and their pagers, the two switches, the hard-words test, the reset.
/// </summary>
public sealed class CornerView : Component
{
    /// <summary>
    /// Indexed by DayOfWeek, which counts from Sunday as 0, so the week must start with "вс" here.
    /// </summary>
    private static readonly string[] Weekdays = { "вс", "пн", "вт", "ср", "чт", "пт", "сб" };

    private readonly Managers _m;
    private readonly Catalogue _catalogue;
    private readonly TestScreen.Built _test;
    private readonly CornerTexts _t;
    private readonly Node[] _tabs;
    private readonly Node[] _pages;
    private readonly GrownUpCorner.Row[] _rows;
    private readonly GrownUpCorner.Pager _progressPager;
    private readonly GrownUpCorner.Chart _chart;
    private readonly GrownUpCorner.OptionParts _options;
    private readonly TextView _creditsText;
    private readonly GrownUpCorner.Pager _creditsPager;
    private Screen? _screen;
    private int _progressPage;
    private int _creditsPage;
    /// <summary>
    /// Null until the credits page is first shown; after that the broken-up text is kept for the
    /// life of this view.
    /// </summary>
    private List<string>? _creditPages;

    public CornerView(Managers m, Catalogue catalogue, TestScreen.Built test, CornerTexts texts, Node[] tabs, Node[] pages, GrownUpCorner.Row[] rows,
        GrownUpCorner.Pager progressPager, GrownUpCorner.Chart chart, GrownUpCorner.OptionParts options, TextView creditsText, GrownUpCorner.Pager creditsPager)
    {
        _m = m;
        _catalogue = catalogue;
        _test = test;
        _t = texts;
        _tabs = tabs;
        _pages = pages;
        _rows = rows;
        _progressPager = progressPager;
        _chart = chart;
        _options = options;
        _creditsText = creditsText;
        _creditsPager = creditsPager;
        // Both pagers must carry a Button on their Previous and Next nodes, or construction fails
        // here.
        progressPager.Previous.GetComponent<Button>()!.OnClick(() => TurnProgress(-1));
        progressPager.Next.GetComponent<Button>()!.OnClick(() => TurnProgress(+1));
        creditsPager.Previous.GetComponent<Button>()!.OnClick(() => TurnCredits(-1));
        creditsPager.Next.GetComponent<Button>()!.OnClick(() => TurnCredits(+1));
    }

    public bool IsOpen => Node.Shown;

    /// <summary>The page on show: 0 progress, 1 time played, 2 options, 3 credits.</summary>
    public int Page { get; private set; }

    /// <summary>
    /// Division rounded up, and at least 1 so that the label and the clamping work with an empty
    /// catalogue. With 5 rows to a page, 11 categories would give (11 + 4) / 5 = 3 pages.
    /// </summary>
    public int ProgressPages => Math.Max(1, (Listed + GrownUpCorner.RowsPerPage - 1) / GrownUpCorner.RowsPerPage);

    /// <summary>Categories with a row: all but the grown-up's own cards while there are none (they always come last).</summary>
    private int Listed => _catalogue.Count > 0 && _catalogue[_catalogue.Count - 1] is { FilledAtRunTime: true, Cards.Count: 0 } ? _catalogue.Count - 1 : _catalogue.Count;
    public int ProgressPage => _progressPage;
    /// <summary>
    /// Counts as one page until the credits have been loaded.
    /// </summary>
    public int CreditsPages => _creditPages?.Count ?? 1;
    public int CreditsPage => _creditsPage;

    private ProgressKeeper Progress => _m.Progress;

    /// <summary>
    /// Made on first use, since the constructor is given no node, and then kept so that Open and
    /// Close push and pop the same object.
    /// </summary>
    private Screen Screen => _screen ??= new Screen(Node) { Entered = Opened };

    /// <summary>
    /// A change while the corner is closed is ignored without loss, because Opened fills the pages
    /// again.
    /// </summary>
    protected override void OnStart() => Progress.Changed += () => { if (IsOpen) Fill(); };

    /// <summary>Opens the corner (the gate has been answered) on its first page.</summary>
    public void Open() => _m.Screens.Push(Screen);

    public void Close() => _m.Screens.Pop(Screen);

    /// <summary>
    /// Clears what the last visit left behind: the progress page, a reset question left unanswered
    /// and the "deleted" message of a finished reset. Fill is called directly after Refresh, so the
    /// pages are written even if Refresh raises no Changed event. The credits page is not reset, so
    /// it reopens where the reader left it.
    /// </summary>
    private void Opened()
    {
        _progressPage = 0;
        CancelReset();
        _options.ResetText.Text = _t.Get("cornerResetText", "Удаляет звёзды, ответы, просмотренные карточки и время игры. Настройки остаются.");
        ShowPage(0);
        Progress.Refresh();
        Fill();
    }

    /// <summary>
    /// Out-of-range numbers are clamped: with four pages, 7 shows page 3. Tabs and pages are
    /// matched by index, so there must be a tab for each page.
    /// </summary>
    public void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, _pages.Length - 1);
        for (var k = 0; k < _pages.Length; k++)
        {
            _pages[k].SetShown(k == Page);
            var selected = k == Page;
            if (_tabs[k].GetComponent<Panel>() is { } panel) panel.Color = selected ? GrownUp.Primary : GrownUp.Quiet;
            if (_tabs[k].GetComponent<TextView>() is { } text) text.Color = selected ? Color.White : GrownUp.Ink;
        }
        // The credits are loaded and broken into pages only here, so a visit that never opens this
        // page doesn't pay for reading the text.
        if (Page == 3) FillCredits();
    }

    private void Fill()
    {
        FillProgress();
        FillChart();
        FillOptions();
    }

    // ---- progress ----

    private void TurnProgress(int by)
    {
        _progressPage = Math.Clamp(_progressPage + by, 0, ProgressPages - 1);
        FillProgress();
    }

    /// <summary>
    /// Maps row r to category first + r. The page step is RowsPerPage while the loop runs over
    /// _rows, so the two must agree or categories would be skipped or repeated between pages. Rows
    /// past the last listed category are hidden and keep their old text.
    /// </summary>
    private void FillProgress()
    {
        var snapshot = Progress.Snapshot;
        var first = _progressPage * GrownUpCorner.RowsPerPage;
        for (var r = 0; r < _rows.Length; r++)
        {
            var row = _rows[r];
            var c = first + r;
            row.Node.SetShown(c < Listed);
            if (c >= Listed) continue;
            var category = _catalogue[c];
            var p = Progress.Category(c);
            row.Name.Text = category.Name.Length > 0 ? category.Name : $"Раздел {c + 1}";
            row.Seen.Text = $"{p.CardsSeen} из {category.Cards.Count}";
            row.Tests.Text = p.TestsTaken.ToString(CultureInfo.InvariantCulture);
            var best = Progress.BestStars(c);
            row.Best.Text = best > 0 ? best.ToString(CultureInfo.InvariantCulture) : "—";
            row.BestStar.SetShown(best > 0);
            // Keeps the last TestsShown entries of the list, in their order; a shorter list is
            // taken whole.
            var tests = p.Tests.Skip(Math.Max(0, p.Tests.Count - GrownUpCorner.TestsShown)).ToList();
            for (var b = 0; b < row.Bars.Length; b++)
            {
                // A bar grows upward from a fixed base at 66: a height of 30 puts its top at 36.
                // Bars without a test, and tests with no stars, get height 0 and are hidden.
                var h = b < tests.Count ? tests[b].Stars * GrownUpCorner.BarStep : 0f;
                var rect = row.Bars[b].Rect;
                row.Bars[b].Rect = rect with { Y = 66 - h, H = h };
                row.Bars[b].SetShown(h > 0);
            }
            // Before the first snapshot there are no mistakes to list, so the row shows a dash.
            var words = snapshot?.MostWrong(Progress.Keys.Category(c), 3) ?? Array.Empty<WordMistakes>();
            row.Words.Text = words.Count == 0 ? "—" : string.Join(", ", words.Select(w => $"{CardName(w)} ({w.Wrong})"));
        }
        _progressPager.Node.SetShown(ProgressPages > 1);
        _progressPager.Label.Text = $"{_progressPage + 1} из {ProgressPages}";
        Interactable(_progressPager.Previous, _progressPage > 0);
        Interactable(_progressPager.Next, _progressPage < ProgressPages - 1);
        Node.Invalidate();
    }

    /// <summary>
    /// Mistakes are stored by keys, which Find turns back into catalogue positions. A card no
    /// longer found there is shown by its raw key.
    /// </summary>
    private string CardName(WordMistakes w) =>
        Progress.Keys.Find(w.Category, w.Card) is { } k ? _catalogue[k.Category].Cards[k.Card].Name : w.Card;

    // ---- time played ----

    /// <summary>The height of day d's bar (0 oldest, 13 today), in canvas pixels.</summary>
    public float BarHeight(int d) => _chart.Bars[d].Shown ? _chart.Bars[d].Rect.H : 0f;

    /// <summary>
    /// Days are expected oldest first, with today last, since the last one is labelled "сегодня".
    /// Bars beyond the days supplied are hidden, but their date labels are left as they were.
    /// </summary>
    private void FillChart()
    {
        var days = Progress.Snapshot?.PlayedPerDay ?? Array.Empty<DayPlay>();
        var most = days.Count == 0 ? TimeSpan.Zero : days.Max(d => d.Played);
        var total = days.Aggregate(TimeSpan.Zero, (s, d) => s + d.Played);
        var active = days.Count(d => d.Played > TimeSpan.Zero);
        // The tallest day fills the chart; a chart of seconds only still shows them against one minute.
        var scale = Math.Max(most.TotalSeconds, 60);
        for (var d = 0; d < _chart.Bars.Length; d++)
        {
            var played = d < days.Count ? days[d].Played : TimeSpan.Zero;
            var h = (float)(GrownUpCorner.ChartH * played.TotalSeconds / scale);
            var bar = _chart.Bars[d];
            bar.Rect = bar.Rect with { Y = GrownUpCorner.ChartBase - h, H = h };
            bar.SetShown(h > 0);
            _chart.Values[d].Text = played > TimeSpan.Zero ? Duration(played) : "";
            var valueNode = _chart.Values[d].Node;
            // The value label follows the top of its bar, 40 pixels higher, so it moves even when
            // its text is empty.
            valueNode.Rect = valueNode.Rect with { Y = GrownUpCorner.ChartBase - h - 40 };
            if (d < days.Count)
            {
                var day = days[d].Day;
                _chart.Dates[d].Text = day.ToString("dd.MM", CultureInfo.InvariantCulture);
                _chart.Weekdays[d].Text = d == days.Count - 1 ? "сегодня" : Weekdays[(int)day.DayOfWeek];
            }
        }
        // The order of cases matters: an empty list means the snapshot is still missing, and
        // testing it first keeps the average from dividing by zero. The average is over all the
        // days listed, including those without play.
        _chart.Headline.Text = days.Count == 0 ? "Загрузка…"
            : active == 0 ? $"За последние {days.Count} дней ребёнок ещё не играл."
            : $"За последние {days.Count} дней: всего {Duration(total)}, в среднем {Duration(total / days.Count)} в день; играл {active} {Plural(active, "день", "дня", "дней")} из {days.Count}.";
        _chart.Scale.Text = most > TimeSpan.Zero ? $"Самый долгий день — {Duration(most)}" : "";
        Node.Invalidate();
    }

    /// <summary>A length of play for a grown-up: "меньше минуты", "25 мин", "1 ч 5 мин".</summary>
    public static string Duration(TimeSpan t)
    {
        // Rounds to whole minutes before splitting into hours, so 59.5 minutes becomes 60 and
        // reads "1 ч", not "60 мин". 29 seconds rounds to 0 and reads "меньше минуты"; 30 seconds
        // already reads "1 мин".
        if (t <= TimeSpan.Zero) return "0 мин";
        var minutes = (int)Math.Round(t.TotalMinutes, MidpointRounding.AwayFromZero);
        if (minutes == 0) return "меньше минуты";
        var h = minutes / 60;
        var m = minutes % 60;
        return h == 0 ? $"{m} мин" : m == 0 ? $"{h} ч" : $"{h} ч {m} мин";
    }

    /// <summary>The Russian form of a noun for a count: 1 день, 2 дня, 5 дней, 21 день.</summary>
    public static string Plural(int n, string one, string few, string many)
    {
        // The teens are tested first because they break the last-digit rule: 112 leaves 12 and
        // takes the "many" form, while 21 leaves units of 1 and takes "one".
        var tens = Math.Abs(n) % 100;
        var units = tens % 10;
        if (tens is >= 11 and <= 14) return many;
        return units == 1 ? one : units is >= 2 and <= 4 ? few : many;
    }

    // ---- options ----

    private void FillOptions()
    {
        var hard = Progress.HardWords();
        var taken = Progress.HardWordsProgress;
        var result = taken.TestsTaken > 0 ? $" Пройдено таких тестов: {taken.TestsTaken}, лучший итог: {taken.BestStars} из 5 звёзд." : "";
        // Without a snapshot the count of hard words would mislead, so the text says loading
        // instead of "too early".
        if (Progress.Snapshot == null) _options.HardText.Text = "Загрузка…";
        else if (hard.CanStart)
        {
            var names = string.Join(", ", hard.Cards.Take(4).Select(CardName));
            // The sentence needs the dative, where only 1, 21, 31 and so on take the singular,
            // hence the same word for "few" and "many". Up to four names are listed, with an
            // ellipsis when there are more.
            _options.HardText.Text = $"Тест по {hard.Cards.Count} {Plural(hard.Cards.Count, "слову", "словам", "словам")} из всех разделов, в которых ребёнок ошибался чаще всего: {names}{(hard.Cards.Count > 4 ? "…" : ".")}{result}";
        }
        else
        {
            _options.HardText.Text = $"Пока рано: нужно хотя бы {HardWordsRule.Minimum} слова, в которых ребёнок ошибался в тестах, а сейчас {hard.Cards.Count}.{result}";
        }
        Interactable(_options.HardStart, hard.CanStart, primary: true);

        _options.CheckWord.Set(_m.Test.CheckWordNotPicture);

        var key = ShellServices.EventsOffKey;
        // Only a stored 0 means off; a missing key counts as on.
        var wanted = !(Services.Settings.HasKey(key) && Services.Settings.GetInt(key) == 0);
        // Tells what this run is really doing. The switch only changes the stored setting, so when
        // the two differ the note says the change comes at the next start.
        var running = Services.Analytics is not NoAnalytics;
        _options.Events.Set(wanted);
        var about = "Когда приложение запускали и какие разделы открывали — в файл на этом компьютере; никуда не отправляется, если сборщик не настроен.";
        _options.EventsNote.Text = wanted == running ? about : about + (wanted ? " Включатся при следующем запуске." : " Выключатся при следующем запуске.");

        _options.StorageNote.Text = Progress.Store.Storage switch
        {
            ProgressStorage.File => $"Успехи хранятся только на этом компьютере, в папке {Home(Services.App.DataFolder)}.",
            ProgressStorage.Memory => "Успехи сейчас не сохраняются: их файл недоступен (подробности — в журнале приложения). После выхода они пропадут.",
            _ => "Успехи загружаются…",
        };
        Node.Invalidate();
    }

    /// <summary>
    /// Shortens a path under the home folder to start with "~". The added slash keeps a neighbour
    /// from matching: with HOME as /home/u, /home/u/data becomes ~/data, but /home/u2/data stays
    /// whole.
    /// </summary>
    private static string Home(string path)
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        return !string.IsNullOrEmpty(home) && path.StartsWith(home + "/", StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }

    /// <summary>Turns the usage events on or off from the next start, the way settings.json says.</summary>
    public void SetUsageEvents(bool on)
    {
        // Stores 1 for on and 0 for off, the meaning FillOptions reads back; the refill then
        // updates the switch and its note.
        Services.Settings.SetInt(ShellServices.EventsOffKey, on ? 1 : 0);
        FillOptions();
    }

    /// <summary>Starts a test over the hard words, with the test's own screens; the corner and the settings close.</summary>
    public void StartHardWords()
    {
        // Asks for the cards afresh and checks the minimum again, as the progress may have changed
        // since the button was enabled. The corner and settings close before the cards are offered
        // to the test, so a refusal ends with both closed and a log line. The test screen is
        // started only after BeginHardWords has accepted the cards.
        var cards = Progress.HardCards();
        if (cards.Count < HardWordsRule.Minimum) return;
        Close();
        _m.Screens.CloseSettingsScreen();
        if (!_m.Test.BeginHardWords(cards))
        {
            Services.Log.Error("hard words: the cards cannot be asked now; no test");
            return;
        }
        TestScreen.BeginTest(_m, _test);
    }

    /// <summary>The first step of the reset: it asks again, in place of its button.</summary>
    public void AskReset()
    {
        _options.ResetButton.Hide();
        _options.ResetConfirm.Show();
    }

    public void CancelReset()
    {
        _options.ResetConfirm.Hide();
        _options.ResetButton.Show();
    }

    public void ConfirmReset()
    {
        // Works only while the question is showing. CancelReset hides it straight away, so a
        // second tap does nothing.
        if (!_options.ResetConfirm.Shown) return;
        CancelReset();
        _ = Progress.Reset();
        _options.ResetText.Text = "Все успехи удалены.";
    }

    // ---- credits ----

    /// <summary>Shown when the content has no credits text of its own.</summary>
    public const string CreditsFallback =
        "Картинки, голос, звуки и шрифт этого приложения сделаны разными авторами. Кто они и на каких условиях их работы здесь используются, написано в файле CREDITS.md, который лежит рядом с программой.";

    private void FillCredits()
    {
        if (_creditPages == null)
        {
            var text = Services.Resources.LoadText(GrownUpCorner.CreditsPath);
            // The size of 28 must match the one in the box height below, and the 100 pixels taken
            // off the height appear in both places too.
            _creditPages = Paginate(string.IsNullOrWhiteSpace(text) ? CreditsFallback : text, GrownUpCorner.PageW, 28f, GrownUpCorner.PageH - 100);
            _creditsPage = 0;
        }
        _creditsText.Text = _creditPages[_creditsPage];
        // The page's text stands at the top of its box, not in its middle.
        var box = _creditsText.Node;
        // Counts the lines of the page as its line breaks plus one, at 40.6 pixels a line: three
        // lines give 121.8, capped at the height the pages were made for.
        box.Rect = box.Rect with { H = Math.Min(GrownUpCorner.PageH - 100, (_creditPages[_creditsPage].Count(ch => ch == '\n') + 1) * 28f * 1.45f) };
        _creditsPager.Node.SetShown(_creditPages.Count > 1);
        _creditsPager.Label.Text = $"{_creditsPage + 1} из {_creditPages.Count}";
        Interactable(_creditsPager.Previous, _creditsPage > 0);
        Interactable(_creditsPager.Next, _creditsPage < _creditPages.Count - 1);
        Node.Invalidate();
    }

    private void TurnCredits(int by)
    {
        if (_creditPages == null) return;
        _creditsPage = Math.Clamp(_creditsPage + by, 0, _creditPages.Count - 1);
        FillCredits();
    }

    /// <summary>
    /// Breaks a text into pages that fit a box: lines broken at spaces by a generous estimate of the
    /// letters' width (so the drawn text never needs a break of its own), whole lines to a page.
    /// </summary>
    public static List<string> Paginate(string text, float width, float size, float height)
    {
        // Estimates a letter at half the font size and a line at 1.4 times it. At size 28, a box
        // of 280 by 400 holds 20 letters a line and 10 lines a page. The lower limits keep a tiny
        // box from giving zero, which would stall the loops below.
        var perLine = Math.Max(10, (int)(width / (size * 0.5f)));
        var perPage = Math.Max(1, (int)(height / (size * 1.4f)));
        var lines = new List<string>();
        // The pair \r\n is replaced first; otherwise it would become two breaks and add a blank
        // line.
        foreach (var raw in text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Split('\n'))
        {
            var paragraph = new string(raw.Where(ch => !char.IsControl(ch) || ch == '\t').ToArray()).Replace('\t', ' ').TrimEnd();
            if (paragraph.Length == 0) { lines.Add(""); continue; }
            var line = new System.Text.StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var w = word;
                // Cuts a word longer than a line into full lines: with 10 letters a line, a word
                // of 25 gives two lines of 10, and the 5 left over start the next line.
                while (w.Length > perLine)
                {
                    if (line.Length > 0) { lines.Add(line.ToString()); line.Clear(); }
                    lines.Add(w[..perLine]);
                    w = w[perLine..];
                }
                // The extra 1 is the space between words: at 10 letters a line, 4 + 1 + 5 still
                // fits, but 5 + 1 + 5 starts a new line.
                if (line.Length > 0 && line.Length + 1 + w.Length > perLine) { lines.Add(line.ToString()); line.Clear(); }
                if (line.Length > 0) line.Append(' ');
                line.Append(w);
            }
            lines.Add(line.ToString());
        }
        while (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        var pages = new List<string>();
        for (var i = 0; i < lines.Count; i += perPage)
        {
            // Blank lines at the top of a page are dropped after its share is taken, so that page
            // is merely shorter and the next still starts at the same line.
            var page = lines.Skip(i).Take(perPage).SkipWhile(l => l.Length == 0);
            pages.Add(string.Join("\n", page));
        }
        // Even an empty text yields one page, so FillCredits can index the list without checking.
        if (pages.Count == 0) pages.Add("");
        return pages;
    }

    /// <summary>
    /// Sets the button's state and its look together. The panel is recoloured only for a primary
    /// button; others show their state by text colour alone.
    /// </summary>
    private static void Interactable(Node n, bool on, bool primary = false)
    {
        if (n.GetComponent<Button>() is { } b) b.Interactable = on;
        if (n.GetComponent<Panel>() is { } p && primary) p.Color = on ? GrownUp.Primary : GrownUp.Quiet;
        if (n.GetComponent<TextView>() is { } t) t.Color = on ? (primary ? Color.White : GrownUp.Ink) : GrownUp.SoftInk.WithAlpha(0.7f);
    }
}
