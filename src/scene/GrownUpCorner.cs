/*
 * Builds the window as a tree of nodes and hands the parts that change later to a CornerView.
 * Build makes the tabs, then calls one method per page; each returns its page node and passes out,
 * as records or arrays, the text views, bars and buttons it created, mostly still empty. Those
 * handles go into the CornerView constructor, and the view is added to the window last because it
 * needs all of them. Tap actions are lambdas that read the view or the managers when tapped, not
 * while the tree is built. CornerToggle is the switch used on the options page: its own Build
 * wires it up, and Set changes and redraws it.
 */
using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>
/// The grown-up corner, behind the parental gate: what the child has done (per category the cards seen,
/// the tests and their stars over time, the words most often wrong), the time played on each of the last
/// 14 days as a bar chart, the test options and the usage-events switch, the hard-words test, a reset of
/// the progress and the credits. Four pages under tabs, in the quiet look of the other grown-up windows.
/// </summary>
public static class GrownUpCorner
{
    public const float W = 1680f, H = 980f;
    /// <summary>
    /// The page area starts at y 206 in Build, so a height of 740 ends at 946 and leaves 34 pixels
    /// above the window's bottom edge.
    /// </summary>
    public const float PageW = W - 80f, PageH = 740f;
    /// <summary>
    /// Bound to the row height and the pager's place: rows start at y 60, so eight of 76 pixels end
    /// at 668, and the pager starts at 670. A ninth row would run into it.
    /// </summary>
    public const int RowsPerPage = 8;
    public const float RowH = 76f;
    /// <summary>
    /// The bars start at x 880 and stand 28 apart, so the tenth ends at 1152, ahead of the words
    /// column at 1190. A twelfth would reach into that column.
    /// </summary>
    public const int TestsShown = 10;
    public const float BarStep = 10f; // a test's bar: this many pixels per star
    /// <summary>
    /// ChartBase is the y of the line the day bars stand on and ChartH the room above it, so the
    /// top line lies at 590 - 420 = 170, below the headline, which ends at 100.
    /// </summary>
    public const float ChartH = 420f, ChartBase = 590f;
    public const string CreditsPath = "content/credits.txt";

    /// <summary>
    /// The position here is the page number given to ShowPage, so the labels, the widths and the
    /// array of pages in Build must keep this same order and length.
    /// </summary>
    public static readonly string[] Tabs = { "progress", "time", "options", "credits" };

    /// <param name="openOwnCards">Opens the grown-up's own cards; the corner's button for it is hidden when null.</param>
    public static Node Build(ContentManifest manifest, Managers m, Catalogue catalogue, TestScreen.Built test, Action? openOwnCards, out CornerView view)
    {
        var t = new CornerTexts(manifest);
        var tabLabels = new[] { t.Get("cornerProgress", "Успехи"), t.Get("cornerTime", "Время игры"), t.Get("cornerOptions", "Занятия и настройки"), t.Get("cornerCredits", "Об авторах") };
        var tabWidths = new[] { 240f, 290f, 420f, 300f };
        var tabs = new Node[Tabs.Length];
        var x = 40f;
        // Null until the view is created near the end of Build. The tab and close lambdas capture
        // the variable itself, so they find the finished view when tapped; calling one before that
        // assignment would fail.
        CornerView v = null!;
        for (var k = 0; k < Tabs.Length; k++)
        {
            // A for loop has one k shared by its lambdas, which would be 4 for each of them after
            // the loop. The copy made in each pass keeps the tab's own number.
            var page = k;
            tabs[k] = GrownUp.Button(Tabs[k], new RectF(x, 112, tabWidths[k], 72), tabLabels[k], () => v.ShowPage(page), textSize: 30f);
            x += tabWidths[k] + 16;
        }

        var progress = ProgressPage(t, out var rows, out var progressPager);
        var time = TimePage(t, out var chart);
        var options = OptionsPage(t, m, openOwnCards, out var optionParts);
        var credits = CreditsPage(out var creditsText, out var creditsPager);
        // The four pages share one rectangle and lie on top of each other. The last three are
        // built with shown: false, so the window starts on progress, page 0.
        var pages = Ui.Node("pages", new RectF(40, 206, PageW, PageH), children: new[] { progress, time, options, credits });

        var children = new[]
        {
            Ui.Text("title", new RectF(40, 26, 900, 72), t.Get("cornerTitle", "Для взрослых"), GrownUp.TitleSize, GrownUp.Ink, TextAlign.Left),
            Ui.Node("tabs", new RectF(0, 0, W, 200), children: tabs),
            Ui.Panel("rule", new RectF(40, 192, W - 80, 2), GrownUp.Line, 0f),
            pages,
            Ui.RoundButton("close", new RectF(W - 96, 24, 70, 70), Icons.Close, Color.Hex(0xA9AEBD), () => v.Close(), back: true),
        };
        var window = GrownUp.Window("corner", W, H, children);
        // The arguments must follow the order in which the pages were made: the node array is
        // indexed by tab number, and the handles after it belong to the progress, time, options
        // and credits pages in turn.
        v = window.Add(new CornerView(m, catalogue, test, t, tabs, new[] { progress, time, options, credits }, rows, progressPager, chart, optionParts, creditsText, creditsPager));
        view = v;
        return window;
    }

    /// <summary>Opens the corner once the grown-up has answered the gate.</summary>
    public static void Open(Managers m) => m.Gate.Ask(() => m.Corner.Open());

    // ---- pages ----

    public sealed record Row(Node Node, TextView Name, TextView Seen, TextView Tests, TextView Best, Node BestStar, Node[] Bars, TextView Words);

    /// <summary>
    /// Handles to one pager, so that its label and both buttons can be reached without searching
    /// the tree. The progress and credits pages have one each.
    /// </summary>
    public sealed record Pager(Node Node, TextView Label, Node Previous, Node Next);

    /// <summary>
    /// The four arrays run in parallel: index d in each of them belongs to the same day column.
    /// </summary>
    public sealed record Chart(Node Node, TextView Headline, TextView Scale, Node[] Bars, TextView[] Values, TextView[] Dates, TextView[] Weekdays);

    /// <summary>
    /// The options page's changeable parts. OwnCards is the whole row, not its button, and is
    /// present even when that row is hidden.
    /// </summary>
    public sealed record OptionParts(Node HardStart, TextView HardText, CornerToggle CheckWord, CornerToggle Events, TextView EventsNote,
        Node ResetButton, Node ResetConfirm, TextView ResetText, TextView StorageNote, Node OwnCards);

    /// <summary>
    /// Makes a fixed set of RowsPerPage empty rows rather than one per category, so paging means
    /// writing other values into the same nodes. The column positions in the header and in the
    /// cells are separate numbers and have to be changed together.
    /// </summary>
    private static Node ProgressPage(CornerTexts t, out Row[] rows, out Pager pager)
    {
        var header = Ui.Node("header", new RectF(0, 0, PageW, 56), children: new[]
        {
            HeaderText("category", 0, 380, t.Get("cornerColCategory", "Раздел")),
            HeaderText("seen", 390, 200, t.Get("cornerColSeen", "Карточек видел")),
            HeaderText("tests", 600, 150, t.Get("cornerColTests", "Тестов")),
            HeaderText("stars", 760, 420, t.Get("cornerColStars", "Лучший итог и звёзды по тестам")),
            HeaderText("words", 1190, 410, t.Get("cornerColWords", "Чаще всего ошибается")),
        });
        rows = new Row[RowsPerPage];
        var rowNodes = new Node[RowsPerPage];
        for (var r = 0; r < RowsPerPage; r++)
        {
            var name = Text(GrownUp.Ink, 30f);
            var seen = Text(GrownUp.Ink, 30f);
            var tests = Text(GrownUp.Ink, 30f);
            var best = Text(GrownUp.Ink, 30f);
            var words = new TextView { Size = 25f, Color = GrownUp.SoftInk, Align = TextAlign.Left, Wrap = true };
            var bars = new Node[TestsShown];
            // Built with no height at y 62, the line the bars stand on. As y grows downwards, a
            // bar has to move up by as much as it grows: 3 stars at BarStep 10 make a height of 30
            // and a top at 32.
            for (var b = 0; b < TestsShown; b++) bars[b] = Ui.Node("bar", new RectF(880 + b * 28, 62, 20, 0), new Component[] { new Panel(GrownUp.Primary, 0.3f) });
            var star = Ui.Picture("bestStar", new RectF(760, 16, 40, 40), Icons.Star);
            var cells = new List<Node>
            {
                Ui.Node("name", new RectF(0, 0, 380, RowH), new Component[] { name }),
                Ui.Node("seen", new RectF(390, 0, 200, RowH), new Component[] { seen }),
                Ui.Node("tests", new RectF(600, 0, 150, RowH), new Component[] { tests }),
                star,
                Ui.Node("best", new RectF(806, 0, 60, RowH), new Component[] { best }),
                Ui.Node("bars", new RectF(0, 0, PageW, RowH), children: bars),
                Ui.Node("words", new RectF(1190, 4, 410, RowH - 8), new Component[] { words }),
                Ui.Panel("rule", new RectF(0, RowH - 2, PageW, 2), GrownUp.Line, 0f),
            };
            // The 60 leaves room for the 56-pixel header, since the rows' parent starts at the top
            // of the page like the header does.
            rowNodes[r] = Ui.Node("row", new RectF(0, 60 + r * RowH, PageW, RowH), children: cells.ToArray());
            rows[r] = new Row(rowNodes[r], name, seen, tests, best, star, bars, words);
        }
        pager = MakePager(t, PageH - 70);
        return Ui.Node("progress", new RectF(0, 0, PageW, PageH), children: new[] { header, Ui.Node("rows", new RectF(0, 0, PageW, PageH), children: rowNodes), pager.Node });
    }

    private static Node TimePage(CornerTexts t, out Chart chart)
    {
        var days = ProgressKeeper.ChartDays;
        // A float division, so the columns fill the page width exactly. With 14 days a slot is
        // about 114.3 pixels wide, and the 64-pixel bar starts about 25 pixels into it.
        var slot = PageW / days;
        var headline = new TextView { Size = GrownUp.BodySize, Color = GrownUp.Ink, Align = TextAlign.Left, Wrap = true };
        var scale = new TextView { Size = 24f, Color = GrownUp.SoftInk, Align = TextAlign.Left };
        var bars = new Node[days];
        var values = new TextView[days];
        var dates = new TextView[days];
        var weekdays = new TextView[days];
        var cols = new Node[days];
        for (var d = 0; d < days; d++)
        {
            values[d] = new TextView { Size = 24f, Color = GrownUp.Ink };
            dates[d] = new TextView { Size = 24f, Color = GrownUp.Ink };
            weekdays[d] = new TextView { Size = 22f, Color = GrownUp.SoftInk };
            // Starts flat on the base line, with x counted from its own day column. A bar that
            // reaches the top line would have y 170 and height 420.
            bars[d] = Ui.Node("bar", new RectF((slot - 64) / 2, ChartBase, 64, 0), new Component[] { new Panel(GrownUp.Primary, 0.2f) });
            cols[d] = Ui.Node("day", new RectF(d * slot, 0, slot, PageH), children: new[]
            {
                bars[d],
                Ui.Node("value", new RectF(0, ChartBase - 40, slot, 36), new Component[] { values[d] }),
                Ui.Node("date", new RectF(0, ChartBase + 10, slot, 34), new Component[] { dates[d] }),
                Ui.Node("weekday", new RectF(0, ChartBase + 44, slot, 30), new Component[] { weekdays[d] }),
            });
        }
        var chartNode = Ui.Node("chart", new RectF(0, 0, PageW, PageH), children: new[]
        {
            Ui.Panel("top", new RectF(0, ChartBase - ChartH, PageW, 1), GrownUp.Line, 0f),
            Ui.Node("scale", new RectF(0, ChartBase - ChartH - 34, 600, 30), new Component[] { scale }),
            Ui.Panel("base", new RectF(0, ChartBase, PageW, 2), GrownUp.SoftInk, 0f),
            Ui.Node("days", new RectF(0, 0, PageW, PageH), children: cols),
        });
        chart = new Chart(chartNode, headline, scale, bars, values, dates, weekdays);
        return Ui.Node("time", new RectF(0, 0, PageW, PageH), children: new[]
        {
            Ui.Node("headline", new RectF(0, 0, PageW, 100), new Component[] { headline }),
            chartNode,
        }, shown: false);
    }

    /// <summary>
    /// Each option is a row 140 high placed every 150 pixels, with the text on the left and the
    /// control in the right-hand 400. The buttons and switches hold no logic: they pass the tap to
    /// m.Corner or m.Test, looked up at that moment. Texts made by Explain without an argument
    /// start empty and go out through parts to be filled.
    /// </summary>
    private static Node OptionsPage(CornerTexts t, Managers m, Action? openOwnCards, out OptionParts parts)
    {
        // Controls start at x 1200. Option gives title and text a width of PageW - 440 = 1160,
        // which keeps a gap of 40 between them and the control.
        const float controlX = PageW - 400, controlW = 400;
        var hardText = Explain();
        var hardStart = GrownUp.Button("start", new RectF(controlX, 14, controlW, 80), t.Get("cornerHardStart", "Начать тест"), () => m.Corner.StartHardWords(), primary: true);
        var hard = Option("hard", 0, t.Get("cornerHardTitle", "Трудные слова"), hardText, hardStart);

        var checkToggle = new CornerToggle(on => m.Test.SetCheckWordNotPicture(on));
        var check = Option("checkWord", 150, t.Get("cornerCheckWordTitle", "Проверять слово, а не картинку"),
            Explain(t.Get("cornerCheckWordText", "В тесте у загаданного слова будет другой рисунок, не тот, что ребёнок видел последним на карточке. Так видно, что он знает само слово.")),
            CornerToggle.Build("toggle", new RectF(controlX + controlW - 130, 20, 130, 66), checkToggle));

        var eventsNote = Explain();
        var eventsToggle = new CornerToggle(on => m.Corner.SetUsageEvents(on));
        var events = Option("usageEvents", 300, t.Get("cornerEventsTitle", "Записи об использовании"), eventsNote,
            CornerToggle.Build("toggle", new RectF(controlX + controlW - 130, 20, 130, 66), eventsToggle));

        var own = GrownUp.Button("open", new RectF(controlX, 14, controlW, 80), t.Get("cornerOwnOpen", "Открыть"), () => openOwnCards?.Invoke());
        var ownRow = Option("ownCards", 450, t.Get("cornerOwnTitle", "Мои карточки"),
            Explain(t.Get("cornerOwnText", "Свои карточки: фотографии и ваш голос.")), own);
        // The row is built in either case because OptionParts needs its node; without an action it
        // is just hidden, and the reset row below takes its place.
        if (openOwnCards == null) ownRow.Hide();

        var resetText = Explain();
        var resetButton = GrownUp.Button("reset", new RectF(controlX, 14, controlW, 80), t.Get("cornerReset", "Удалить успехи…"), () => m.Corner.AskReset());
        // Covers nearly the whole reset row while it asks, and starts hidden. The row's own button
        // calls AskReset; ConfirmReset hangs on the yes button here, so erasing takes a second tap
        // in a different place.
        var confirm = Ui.Node("confirm", new RectF(0, 0, PageW, 130), new Component[] { new Panel(Color.Hex(0xFCEDEA), 0.2f) { Border = Color.Hex(0xE8B4AA) } }, new[]
        {
            Ui.Text("question", new RectF(24, 0, PageW - 900, 130), t.Get("cornerResetAsk", "Удалить все успехи ребёнка? Звёзды, ответы и время игры пропадут без возврата."), 28f, GrownUp.Ink, TextAlign.Left, wrap: true),
            GrownUp.Button("yes", new RectF(PageW - 840, 24, 400, 80), t.Get("cornerResetYes", "Да, удалить всё"), () => m.Corner.ConfirmReset(), primary: true),
            GrownUp.Button("no", new RectF(PageW - 420, 24, 400, 80), t.Get("cornerResetNo", "Не удалять"), () => m.Corner.CancelReset()),
        }, shown: false);
        // Moves up to 450 when the own-cards row is hidden, so no hole is left. At 600 its text
        // ends at 600 + 50 + 72 = 722, just above the storage note at 726.
        var reset = Option("reset", openOwnCards == null ? 450 : 600, t.Get("cornerResetTitle", "Сбросить успехи"), resetText, resetButton);
        // Added after Option has made the row, because Option takes one control and has no place
        // for a further child.
        reset.Add(confirm);

        var storage = new TextView { Size = 22f, Color = GrownUp.SoftInk, Align = TextAlign.Left, Wrap = true };
        parts = new OptionParts(hardStart, hardText, checkToggle, eventsToggle, eventsNote, resetButton, confirm, resetText, storage, ownRow);
        return Ui.Node("options", new RectF(0, 0, PageW, PageH), children: new[]
        {
            hard, check, events, ownRow, reset,
            Ui.Node("storage", new RectF(0, PageH - 14, PageW, 40), new Component[] { storage }),
        }, shown: false);

        static Node Option(string name, float y, string title, TextView text, Node control) =>
            Ui.Node(name, new RectF(0, y, PageW, 140), children: new[]
            {
                Ui.Text("title", new RectF(0, 0, PageW - 440, 46), title, 32f, GrownUp.Ink, TextAlign.Left),
                Ui.Node("text", new RectF(0, 50, PageW - 440, 72), new Component[] { text }),
                control,
            });

        static TextView Explain(string text = "") => new() { Text = text, Size = 25f, Color = GrownUp.SoftInk, Align = TextAlign.Left, Wrap = true };
    }

    /// <summary>
    /// The text view is passed out empty. Its area ends at PageH - 90 = 650, which keeps it 20
    /// pixels above the pager at 670.
    /// </summary>
    private static Node CreditsPage(out TextView text, out Pager pager)
    {
        text = new TextView { Size = 28f, Color = GrownUp.Ink, Align = TextAlign.Left, Wrap = true };
        pager = MakePager(new CornerTexts(new ContentManifest()), PageH - 70);
        return Ui.Node("credits", new RectF(0, 0, PageW, PageH), children: new[]
        {
            Ui.Node("text", new RectF(0, 0, PageW, PageH - 90), new Component[] { text }),
            pager.Node,
        }, shown: false);
    }

    private static Pager MakePager(CornerTexts t, float y)
    {
        var label = new TextView { Size = 28f, Color = GrownUp.SoftInk };
        // Both buttons get an empty action here; what they do is left to whoever receives the
        // Pager. The three parts are centred on x 800: previous spans 470 to 650, the label 660 to
        // 940 and next 950 to 1130.
        var previous = GrownUp.Button("previous", new RectF(PageW / 2 - 330, 0, 180, 64), t.Get("cornerPrevious", "Назад"), () => { }, textSize: 28f);
        var next = GrownUp.Button("next", new RectF(PageW / 2 + 150, 0, 180, 64), t.Get("cornerNext", "Дальше"), () => { }, textSize: 28f);
        var node = Ui.Node("pager", new RectF(0, y, PageW, 64), children: new[]
        {
            previous,
            Ui.Node("label", new RectF(PageW / 2 - 140, 0, 280, 64), new Component[] { label }),
            next,
        });
        return new Pager(node, label, previous, next);
    }

    private static Node HeaderText(string name, float x, float w, string text) =>
        Ui.Text(name, new RectF(x, 0, w, 56), text, 25f, GrownUp.SoftInk, TextAlign.Left);

    private static TextView Text(Color color, float size) => new() { Size = size, Color = color, Align = TextAlign.Left };
}

/// <summary>The corner's texts: the manifest's where it has them, the built-in Russian otherwise.</summary>
public sealed class CornerTexts
{
    private readonly ContentManifest _manifest;
    public CornerTexts(ContentManifest manifest) => _manifest = manifest;
    public string Get(string key, string fallback) => _manifest.Text(key, fallback);
}

/// <summary>An on/off switch in the grown-up look: a track with a knob, and its state in words beside it.</summary>
public sealed class CornerToggle : Component
{
    private readonly Action<bool> _changed;
    /// <summary>
    /// Track, knob and label are null until Build sets them. A Set before that still records the
    /// state, and Build then draws it.
    /// </summary>
    private Panel? _track;
    private Node? _knob;
    private TextView? _label;

    public CornerToggle(Action<bool> changed) => _changed = changed;

    public bool On { get; private set; }

    public static Node Build(string name, RectF rect, CornerToggle toggle)
    {
        var track = new Panel(GrownUp.Line, 1f);
        var knob = Ui.Node("knob", new RectF(6, 6, rect.H - 12, rect.H - 12), new Component[] { new Panel(Color.White, 1f) { Border = GrownUp.Line } });
        var label = new TextView { Size = 26f, Color = GrownUp.SoftInk, Align = TextAlign.Right };
        var n = Ui.Node(name, rect, new Component[] { track }, new[]
        {
            knob,
            Ui.Node("state", new RectF(-150, 0, 136, rect.H), new Component[] { label }),
        });
        // The button sits on the whole track, so a tap anywhere on it flips the state, not just
        // one on the knob.
        n.Add(new Platform.Button().OnClick(() => toggle.Set(!toggle.On, notify: true)));
        toggle._track = track;
        toggle._knob = knob;
        toggle._label = label;
        n.Add(toggle);
        // Has to come after the three fields are set, since Show returns at once while one of them
        // is null.
        toggle.Show();
        return n;
    }

    /// <summary>Sets the state; with <paramref name="notify"/> the owner hears of it (a tap), otherwise it only shows it.</summary>
    public void Set(bool on, bool notify = false)
    {
        // Compared before On is overwritten. Because On and the drawing are updated first, the
        // callback sees the new state, and setting the value it already has tells no one. Loading
        // a stored value with notify left false does not write it back.
        var changed = On != on;
        On = on;
        Show();
        if (notify && changed) _changed(on);
    }

    private void Show()
    {
        if (_track == null || _knob == null || _label == null) return;
        _track.Color = On ? GrownUp.Primary : GrownUp.Line;
        var r = _knob.Rect;
        // The track's width comes from the knob's parent; 130, the width used on the options page,
        // stands in if there is no parent.
        var w = _knob.Parent?.Rect.W ?? 130;
        // Keeps a margin of 6 at either end. On the 130 by 66 track the knob is 54 wide, so it
        // sits at x 6 when off and at 130 - 54 - 6 = 70 when on.
        _knob.Rect = r with { X = On ? w - r.W - 6 : 6 };
        _knob.Invalidate();
        _label.Text = On ? "Вкл." : "Выкл.";
    }
}
