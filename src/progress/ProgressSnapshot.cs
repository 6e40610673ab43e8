namespace PictureCards.Progress;

/// <summary>One finished test: when, its stars (1 to 5), how many answers were wrong.</summary>
public readonly record struct TestResult(DateTimeOffset At, int Stars, int Wrong);

/// <summary>A card's answers in the kept history: how often wrong and right, and when it was last answered wrong.</summary>
public readonly record struct WordMistakes(string Category, string Card, int Wrong, int Right, DateTimeOffset LastWrong)
{
    public int Answered => Wrong + Right;
}

/// <summary>Time played on one local day.</summary>
public readonly record struct DayPlay(DateOnly Day, TimeSpan Played);

/// <summary>One category's progress.</summary>
/// <param name="CardsSeen">Different cards shown while browsing.</param>
/// <param name="Views">Times cards were shown in all.</param>
/// <param name="TestsTaken">Tests finished in the kept history.</param>
/// <param name="BestStars">The best stars ever (kept beyond the history), 0 when no test was finished yet.</param>
/// <param name="Tests">The tests of the kept history, oldest first: the stars over time.</param>
public sealed record CategoryProgress(string Category, int CardsSeen, int Views, int TestsTaken, int BestStars, IReadOnlyList<TestResult> Tests)
{
    public static CategoryProgress None(string category) => new(category, 0, 0, 0, 0, Array.Empty<TestResult>());
}

/// <summary>
/// Everything the screens show about the child's progress, as of one moment. Immutable: a screen may keep
/// it while it is open and take a new one when it opens again.
/// </summary>
public sealed class ProgressSnapshot
{
    private readonly Dictionary<string, CategoryProgress> _categories;
    private readonly IReadOnlyList<WordMistakes> _words;

    internal ProgressSnapshot(DateOnly today, Dictionary<string, CategoryProgress> categories, IReadOnlyList<WordMistakes> words, IReadOnlyList<DayPlay> played)
    {
        Today = today;
        _categories = categories;
        _words = words;
        PlayedPerDay = played;
    }

    internal static ProgressSnapshot Empty(DateOnly today, int days) => new(today, new(), Array.Empty<WordMistakes>(), SnapshotReader.Days(today, days, new()));

    /// <summary>The local day the snapshot was taken.</summary>
    public DateOnly Today { get; }

    /// <summary>Time played per local day, oldest first, today last; days without play are zero.</summary>
    public IReadOnlyList<DayPlay> PlayedPerDay { get; }

    /// <summary>Every category with any progress.</summary>
    public IEnumerable<CategoryProgress> Categories => _categories.Values;

    /// <summary>A category's progress (all zero when it has none).</summary>
    public CategoryProgress Category(string category) => _categories.TryGetValue(category, out var c) ? c : CategoryProgress.None(category);

    /// <summary>The best stars of a category's test, 0 when none was finished yet: what its tile shows.</summary>
    public int BestStars(string category) => _categories.TryGetValue(category, out var c) ? c.BestStars : 0;

    /// <summary>
    /// The cards answered wrong most often, of one category or (null) of all: most wrong answers first,
    /// then the larger share of wrong answers, then the latest mistake. Cards never answered wrong are left out.
    /// </summary>
    public IReadOnlyList<WordMistakes> MostWrong(string? category = null, int limit = 10) =>
        _words.Where(w => category == null || w.Category == category).Take(Math.Max(0, limit)).ToList();

    /// <summary>The cards for a "Трудные слова" test over all categories; see <see cref="HardWords"/>.</summary>
    public HardWords HardWords(int limit = HardWordsRule.DefaultCount, Func<WordMistakes, bool>? available = null) =>
        HardWordsRule.Choose(_words, limit, available);
}

/// <summary>
/// A choice of the cards most often answered wrong. <see cref="CanStart"/> is false when fewer than
/// <see cref="HardWordsRule.Minimum"/> such cards exist; <see cref="Missing"/> then says how many more
/// cards must have been answered wrong, for the control to say why.
/// </summary>
public sealed record HardWords(IReadOnlyList<WordMistakes> Cards)
{
    public bool CanStart => Cards.Count >= HardWordsRule.Minimum;
    public int Missing => Math.Max(0, HardWordsRule.Minimum - Cards.Count);
}

public static class HardWordsRule
{
    /// <summary>A test needs at least this many cards (the test's answer choices come from them).</summary>
    public const int Minimum = 4;
    public const int DefaultCount = 10;

    /// <summary>
    /// The up to <paramref name="limit"/> cards most often answered wrong across all categories, in the order of
    /// <see cref="ProgressSnapshot.MostWrong"/>. <paramref name="available"/> leaves out cards the content no
    /// longer has (a removed own card, a category taken out).
    /// </summary>
    public static HardWords Choose(IEnumerable<WordMistakes> mostWrongFirst, int limit = DefaultCount, Func<WordMistakes, bool>? available = null) =>
        new(mostWrongFirst.Where(w => w.Wrong > 0 && (available == null || available(w))).Take(Math.Max(0, limit)).ToList());
}

internal static class SnapshotReader
{
    public static ProgressSnapshot Read(Database db, DateOnly today, int days)
    {
        var categories = new Dictionary<string, Builder>();
        Builder For(string c) => categories.TryGetValue(c, out var b) ? b : categories[c] = new Builder();

        using (var r = db.Prepare("SELECT category, count(*), sum(count) FROM seen GROUP BY category"))
            while (r.Step()) { var b = For(r.Text(0)); b.Seen = r.Int(1); b.Views = r.Int(2); }
        using (var r = db.Prepare("SELECT category, stars FROM best"))
            while (r.Step()) For(r.Text(0)).Best = r.Int(1);
        using (var r = db.Prepare("SELECT category, at, stars, wrong FROM tests ORDER BY at, id"))
            while (r.Step()) For(r.Text(0)).Tests.Add(new TestResult(DateTimeOffset.FromUnixTimeMilliseconds(r.Long(1)), r.Int(2), r.Int(3)));
        var words = new List<WordMistakes>();
        using (var r = db.Prepare("SELECT category, card, wrong, right, last_wrong FROM words WHERE wrong > 0"))
            while (r.Step())
                words.Add(new WordMistakes(r.Text(0), r.Text(1), r.Int(2), r.Int(3), DateTimeOffset.FromUnixTimeMilliseconds(r.Long(4))));
        words.Sort((a, b) =>
        {
            var byWrong = b.Wrong.CompareTo(a.Wrong);
            if (byWrong != 0) return byWrong;
            var byShare = ((double)b.Wrong / b.Answered).CompareTo((double)a.Wrong / a.Answered);
            if (byShare != 0) return byShare;
            var byLast = b.LastWrong.CompareTo(a.LastWrong);
            return byLast != 0 ? byLast : string.CompareOrdinal(a.Category + "\0" + a.Card, b.Category + "\0" + b.Card);
        });

        var play = new Dictionary<DateOnly, double>();
        using (var r = db.Prepare("SELECT day, seconds FROM play WHERE day >= $from"))
        {
            r.Bind("$from", today.AddDays(1 - days).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
            while (r.Step())
                if (DateOnly.TryParseExact(r.Text(0), "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var d))
                    play[d] = r.Double(1);
        }

        var result = categories.ToDictionary(kv => kv.Key, kv => new CategoryProgress(kv.Key, kv.Value.Seen, kv.Value.Views, kv.Value.Tests.Count, kv.Value.Best, kv.Value.Tests));
        return new ProgressSnapshot(today, result, words, Days(today, days, play));
    }

    public static IReadOnlyList<DayPlay> Days(DateOnly today, int days, Dictionary<DateOnly, double> play)
    {
        var list = new DayPlay[days];
        for (var i = 0; i < days; i++)
        {
            var d = today.AddDays(i - days + 1);
            list[i] = new DayPlay(d, TimeSpan.FromSeconds(play.GetValueOrDefault(d)));
        }
        return list;
    }

    private sealed class Builder
    {
        public int Seen, Views, Best;
        public readonly List<TestResult> Tests = new();
    }
}
