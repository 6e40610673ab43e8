using System.Globalization;
using PictureCards.Platform;
using PictureCards.Progress;

namespace PictureCards;

/// <summary>
/// How the progress store names a category and a card: by stable text, never by a position that a new
/// content version could move. A category is its number as text ("1" … "15") unless it was given a key
/// of its own (the grown-up's own category: <see cref="SetCategory"/>); a card is its id in the content.
/// </summary>
public sealed class ProgressKeys
{
    private readonly Func<int, int, string?> _cardId;
    private readonly Dictionary<int, (string Key, Func<int, string?>? Card)> _own = new();
    private readonly Catalogue _catalogue;

    /// <param name="cardId">The content's id of card i of category index c (null or empty: the card's name stands for it).</param>
    public ProgressKeys(Catalogue catalogue, Func<int, int, string?> cardId)
    {
        _catalogue = catalogue;
        _cardId = cardId;
    }

    /// <summary>Gives category index c a key of its own (for example "own"), and optionally its own card ids.</summary>
    public void SetCategory(int categoryIndex, string key, Func<int, string?>? cardId = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _own[categoryIndex] = (key, cardId);
    }

    public string Category(int c) => _own.TryGetValue(c, out var o) ? o.Key : (c + 1).ToString(CultureInfo.InvariantCulture);

    public string Card(int c, int i)
    {
        var id = _own.TryGetValue(c, out var o) && o.Card != null ? o.Card(i) : _cardId(c, i);
        if (!string.IsNullOrEmpty(id)) return id;
        var cards = _catalogue.Contains(c) ? _catalogue[c].Cards : null;
        return cards != null && i >= 0 && i < cards.Count && cards[i].Name.Length > 0 ? cards[i].Name : "#" + i.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The category index and card index a stored pair names today, or null when the content has no such card.</summary>
    public (int Category, int Card)? Find(string category, string card)
    {
        for (var c = 0; c < _catalogue.Count; c++)
        {
            if (Category(c) != category) continue;
            for (var i = 0; i < _catalogue[c].Cards.Count; i++)
                if (Card(c, i) == card) return (c, i);
        }
        return null;
    }
}

/// <summary>
/// The app's side of the progress store. It records what the child does — every card shown while
/// browsing, every judged answer, every finished test's stars, the time played — by handing each record
/// to the store, which writes off the frame loop; and it keeps the latest snapshot of the store for the
/// tiles' stars and the grown-up corner, read in the background and picked up by the frame loop.
/// The test's own scores stay in <see cref="TestManager.CategoryScores"/>, untouched by any of this.
/// </summary>
public sealed class ProgressKeeper : Component
{
    /// <summary>The category key a hard-words test's stars are kept under.</summary>
    public const string HardWordsKey = "hard";

    /// <summary>Days of play the snapshot holds (the corner's chart).</summary>
    public const int ChartDays = 14;

    private readonly ProgressStore _store;
    private readonly ProgressKeys _keys;
    private readonly ICardSelection _selection;
    private readonly TestManager _test;
    private readonly bool _ownsStore;
    private readonly Dictionary<int, int> _bestThisRun = new();
    private (int Category, int Card) _lastSeen = (-1, -1);
    private Task<ProgressSnapshot>? _loading;
    private bool _reloadAfter;

    /// <param name="ownsStore">Dispose the store when the app quits (a store the scene made for itself).</param>
    public ProgressKeeper(ProgressStore store, ProgressKeys keys, ICardSelection selection, TestManager test, bool ownsStore)
    {
        _store = store;
        _keys = keys;
        _selection = selection;
        _test = test;
        _ownsStore = ownsStore;
    }

    public ProgressStore Store => _store;
    public ProgressKeys Keys => _keys;

    /// <summary>The latest snapshot read from the store; null until the first read is in.</summary>
    public ProgressSnapshot? Snapshot { get; private set; }

    /// <summary>Raised on the frame loop whenever what the tiles or the corner show may have changed.</summary>
    public event Action? Changed;

    protected override bool WantsFrames => true;

    protected override void OnCreate()
    {
        _selection.Changed += CardShown;
        _test.Answered += (c, i, right) => _store.RecordAnswer(_keys.Category(c), _keys.Card(c, i), right);
        _test.Scored += (c, stars, wrong) =>
        {
            _store.RecordTest(_keys.Category(c), stars, wrong);
            // The tile shows the new best at once; the next snapshot has it too.
            _bestThisRun[c] = Math.Max(_bestThisRun.GetValueOrDefault(c), stars);
            Changed?.Invoke();
            Refresh();
        };
        _test.HardWordsScored += (stars, wrong) =>
        {
            _store.RecordTest(HardWordsKey, stars, wrong);
            Refresh();
        };
    }

    protected override void OnStart() => Refresh();

    protected override void OnFrame()
    {
        _store.AddPlayTime(Services.Clock.DeltaTime);
        if (_loading is not { IsCompleted: true } done) return;
        _loading = null;
        Snapshot = done.Result;
        Changed?.Invoke();
        if (_reloadAfter)
        {
            _reloadAfter = false;
            Refresh();
        }
    }

    protected override void OnQuit()
    {
        if (_ownsStore) _store.Dispose();
    }

    /// <summary>Asks the store for a new snapshot (after every record queued so far); it arrives in a later frame.</summary>
    public void Refresh()
    {
        if (_loading != null)
        {
            _reloadAfter = true;
            return;
        }
        _loading = _store.LoadAsync(ChartDays);
    }

    /// <summary>True while a snapshot is on its way.</summary>
    public bool Loading => _loading != null;

    /// <summary>The best stars of category index c's test (0: none yet), as the tile shows them.</summary>
    public int BestStars(int c) => Math.Max(Snapshot?.BestStars(_keys.Category(c)) ?? 0, _bestThisRun.GetValueOrDefault(c));

    /// <summary>Category index c's progress in the latest snapshot.</summary>
    public CategoryProgress Category(int c) => Snapshot?.Category(_keys.Category(c)) ?? CategoryProgress.None(_keys.Category(c));

    /// <summary>The hard-words test's progress in the latest snapshot.</summary>
    public CategoryProgress HardWordsProgress => Snapshot?.Category(HardWordsKey) ?? CategoryProgress.None(HardWordsKey);

    /// <summary>The cards most often answered wrong that the content has today and the test can ask, most wrong first.</summary>
    public HardWords HardWords() =>
        Snapshot?.HardWords(available: w => _keys.Find(w.Category, w.Card) is { } k && _test.CanAsk(k.Category, k.Card)) ?? new HardWords(Array.Empty<WordMistakes>());

    /// <summary>The hard words as category and card indices.</summary>
    public List<(int Category, int Card)> HardCards() =>
        HardWords().Cards.Select(w => _keys.Find(w.Category, w.Card)).OfType<(int, int)>().ToList();

    /// <summary>Deletes all progress (the grown-up confirmed it); the tiles and the corner show it once the store is done.</summary>
    public Task Reset()
    {
        _bestThisRun.Clear();
        var done = _store.ResetAsync();
        Refresh();
        return done;
    }

    private void CardShown()
    {
        var now = (_selection.Category, _selection.Card);
        if (now.Category < 0 || now.Card < 0)
        {
            _lastSeen = (-1, -1);
            return;
        }
        if (now == _lastSeen) return;
        _lastSeen = now;
        _store.RecordSeen(_keys.Category(now.Category), _keys.Card(now.Category, now.Card));
    }
}
