using System.Collections;
using System.Globalization;
using PictureCards.Platform;

namespace PictureCards;

/// <summary>Where one bundle's fetch stands in this run.</summary>
public enum BundleState { NotBegun, Fetching, Failed, Applied }

/// <summary>
/// Fills the catalogue (<see cref="Model"/>) and the views the scene made for it: categories 1 and 2 from
/// local resources when created, the others from their bundles, whose downloads it starts. The views of
/// each category are a row of one table (<see cref="_catalogue"/>, row c for category index c); the named
/// properties below read the rows of the fifteen shipped categories.
/// </summary>
public sealed class InitializationManager : Component
{
    public const string FirstSpritesFolder = "Sprites/1stSprites";
    public const string SecondSpritesFolder = "Sprites/2ndSprites";
    public const int CATEGORY_COUNT = CatalogueConstants.CATEGORY_COUNT;
    public const int VARIANTS_PER_CARD = CatalogueConstants.VARIANTS_PER_CARD;

    /// <summary>
    /// Longest the loading screen stands in front of the categories: after that the fetches go on behind
    /// the app, and each tile unlocks when its bundle lands. However the server behaves, the built-in
    /// categories are never held behind it for longer.
    /// </summary>
    public const float LOADING_SCREEN_SECONDS = 3f;

    public int DownloadsActive;

    /// <summary>Bundle number of the last category's bundle.</summary>
    private int LastBundle => _model.BundleCount - 1;

    private readonly CategoryContent[] _catalogue;
    private Sprite[] _1stSprites = Array.Empty<Sprite>();
    private readonly Node? _loadingScreen;
    private readonly ImageView? _progressBar;
    private readonly TextView? _progressText;
    private readonly bool _clearCache;
    private readonly ContentBundle?[] _contentBundles;
    private readonly Catalogue _model;
    // The load as a whole: each slot's request (null until made) and whether its task has ended.
    private readonly IBundleRequest?[] _requests;
    private readonly bool[] _ended;
    private readonly double[] _progress;
    private double _shownProgress;
    private bool _loadingGaveWay;
    private bool _loadingTimerStarted;

    /// <param name="model">The categories and their cards, which this fills.</param>
    /// <param name="catalogue">Per category, the views the scene made for its cards, row c for category index c.</param>
    public InitializationManager(Catalogue model, IReadOnlyList<CategoryContent> catalogue, Node? loadingScreen = null,
        ImageView? progressBar = null, TextView? progressText = null, bool clearCache = false)
    {
        if (catalogue.Count != model.Count) throw new ArgumentException($"the catalogue has {model.Count} categories, not {catalogue.Count}");
        _model = model;
        _catalogue = catalogue.ToArray();
        for (var c = 1; c < _catalogue.Length; c++)
        {
            if (_catalogue[c].SpriteLists is not { } lists) throw new ArgumentException($"category index {c} needs its variant lists");
            // The card's pictures are its variant list: one list, seen from the model and from the views.
            var cards = model[c].Cards;
            for (var i = 0; i < cards.Count && i < lists.ListOfLists.Count; i++) cards[i].Pictures = lists.ListOfLists[i].SpriteList;
        }
        _contentBundles = new ContentBundle?[model.BundleCount];
        _requests = new IBundleRequest?[model.BundleCount];
        _ended = new bool[model.BundleCount];
        _progress = new double[model.BundleCount];
        _loadingScreen = loadingScreen;
        _progressBar = progressBar;
        _progressText = progressText;
        _clearCache = clearCache;
    }

    /// <summary>The categories and their cards.</summary>
    public Catalogue Model => _model;

    /// <summary>
    /// Where bundle b's fetch stands: not begun, running, ended without a bundle, or applied. The categories
    /// screen tells a grown-up why a tile is still locked from it.
    /// </summary>
    public BundleState StateOf(int bundleNumber)
    {
        if (bundleNumber < 0 || bundleNumber >= _requests.Length || _requests[bundleNumber] == null) return BundleState.NotBegun;
        if (!_ended[bundleNumber]) return BundleState.Fetching;
        return _contentBundles[bundleNumber] != null ? BundleState.Applied : BundleState.Failed;
    }

    /// <summary>Categories in the catalogue.</summary>
    public int CategoryCount => _catalogue.Length;

    /// <summary>Row c of the catalogue (category index c).</summary>
    public CategoryContent Category(int categoryIndex) => _catalogue[categoryIndex];

    /// <summary>The picture variants of card i of category index c, or null when the card has no variant list.</summary>
    public IReadOnlyList<Sprite>? CardVariants(int categoryIndex, int card)
    {
        if (categoryIndex < 0 || categoryIndex >= _catalogue.Length) return null;
        var row = _catalogue[categoryIndex];
        if (row.SpriteLists is not { } lists) return null;
        if (card < 0 || card >= lists.ListOfLists.Count || card >= row.DescriptionObjects.Count) return null;
        return lists.ListOfLists[card].SpriteList;
    }

    /// <summary>The picture card i of category index c shows now, or null.</summary>
    public Sprite? CardPicture(int categoryIndex, int card) => CardPictureView(categoryIndex, card)?.Sprite;

    /// <summary>Shows <paramref name="sprite"/> on card i of category index c and on its category image.</summary>
    public void SetCardPicture(int categoryIndex, int card, Sprite sprite)
    {
        if (categoryIndex < 0 || categoryIndex >= _catalogue.Length || card < 0) return;
        var row = _catalogue[categoryIndex];
        if (card < row.CategoryImages.Count) row.CategoryImages[card].Sprite = sprite;
        if (CardPictureView(categoryIndex, card) is { } picture) picture.Sprite = sprite;
    }

    private ImageView? CardPictureView(int categoryIndex, int card)
    {
        if (categoryIndex < 0 || categoryIndex >= _catalogue.Length) return null;
        var cards = _catalogue[categoryIndex].DescriptionObjects;
        return card >= 0 && card < cards.Count ? CardLayout.Picture(cards[card]) : null;
    }

    protected override void OnCreate()
    {
        SetupLocalCategories();
    }

    protected override void OnStart() => StartTask(DownloadRemainingBundles());

    private void SetupLocalCategories()
    {
        var s1 = Services.Resources.LoadSprites(FirstSpritesFolder);
        _1stSprites = new Sprite[s1.Length];
        var row = _catalogue[0];
        var k1 = Limit(0, s1.Length, row);
        for (var i = 0; i < s1.Length; i++) _1stSprites[i] = s1[i];
        for (var i = 0; i < k1; i++)
        {
            var sprite = s1[i];
            row.CategoryImages[i].Sprite = sprite;
            row.CategoryTexts[i].Text = row.CategoryStrings[i];
            var card = row.DescriptionObjects[i];
            card.Show();
            FillCard(card, sprite, row.Descriptions[i], row.CategoryStrings[i]);
            card.Hide();
            if (i < _model[0].Cards.Count) _model[0].Cards[i].Pictures.Add(sprite);
        }
        _model[0].PicturesChanged();

        var s2 = Services.Resources.LoadSprites(SecondSpritesFolder);
        AppendSpriteTriples(s2, _catalogue[1].SpriteLists!);
        FillCategoryCards(1, s2.Length / VARIANTS_PER_CARD);
        _model[1].PicturesChanged();

        // The last bundle (category 15) starts first, in the creation hook; the others after creation.
        StartTask(DownloadContentBundle(LastBundle));
    }

    /// <summary>
    /// Appends sprites 3k, 3k+1 and 3k+2 as variants 0, 1 and 2 of card k. Content that breaks the limits
    /// (a count that is not a multiple of 3, more cards than entries) fills what it can and logs one line.
    /// </summary>
    public void AppendSpriteTriples(IReadOnlyList<Sprite> sprites, ListOfSpriteLists lists)
    {
        var entries = lists.ListOfLists;
        const int v = VARIANTS_PER_CARD;
        if (sprites.Count % v != 0 || sprites.Count / v > entries.Count)
            Services.Log.Error($"{sprites.Count} pictures do not make whole cards for {entries.Count} entries; the rest is left out");
        for (var i = 0; i + v - 1 < sprites.Count && i / v < entries.Count; i += v)
        {
            for (var j = 0; j < v; j++) entries[i / v].SpriteList.Add(sprites[i + j]);
        }
    }

    /// <summary>Fills the first K cards of category index c (1 and on) from its variant lists; every card node ends hidden.</summary>
    public void FillCategoryCards(int categoryIndex, int cardCount)
    {
        if (categoryIndex < 1 || categoryIndex >= _catalogue.Length || cardCount <= 0) return; // category 1 has no variants
        var row = _catalogue[categoryIndex];
        var k = Limit(categoryIndex, cardCount, row);
        var lists = row.SpriteLists!.ListOfLists;
        for (var i = 0; i < k; i++)
        {
            var variants = lists[i].SpriteList;
            if (variants.Count == 0) continue;
            row.CategoryImages[i].Sprite = variants[0];
            row.CategoryTexts[i].Text = row.CategoryStrings[i];
            var card = row.DescriptionObjects[i];
            card.Show();
            var r = Services.Random.Range(0, VARIANTS_PER_CARD);
            FillCard(card, variants[Math.Min(r, variants.Count - 1)], row.Descriptions[i], row.CategoryStrings[i]);
            card.Hide();
        }
    }

    private static void FillCard(Node card, Sprite sprite, string description, string name)
    {
        if (CardLayout.Picture(card) is { } picture) picture.Sprite = sprite;
        if (CardLayout.Description(card) is { } d) d.Text = description;
        if (CardLayout.Name(card) is { } n) n.Text = name;
    }

    /// <summary>The number of cards the category's lists can take, at most <paramref name="cards"/>; logs when content breaks the limits.</summary>
    private int Limit(int categoryIndex, int cards, CategoryContent row)
    {
        var k = Math.Min(cards, Math.Min(Math.Min(row.CategoryImages.Count, row.CategoryTexts.Count),
            Math.Min(row.DescriptionObjects.Count, Math.Min(row.CategoryStrings.Count, row.Descriptions.Count))));
        if (row.SpriteLists != null) k = Math.Min(k, row.SpriteLists.ListOfLists.Count);
        if (k < cards) Services.Log.Error($"category {categoryIndex + 1}: {cards} cards of pictures but lists for {k}; {cards - k} left out");
        return k;
    }

    /// <summary>Starts the download tasks of bundles 0 to 11 in ascending order.</summary>
    public IEnumerator DownloadRemainingBundles()
    {
        for (var b = 0; b < LastBundle; b++) StartTask(DownloadContentBundle(b));
        yield break;
    }

    /// <summary>
    /// The download task of one bundle: online it waits until the display is landscape-left (offline it
    /// begins at once), shows the loading screen and fetches; then it applies the bundle, releases its
    /// count and makes the category usable, all within one frame. A failed fetch releases its count too,
    /// so the loading screen goes away even when some bundles could not be had; and it goes anyway
    /// <see cref="LOADING_SCREEN_SECONDS"/> after it was first shown, the fetches going on behind the app.
    /// </summary>
    public IEnumerator DownloadContentBundle(int bundleNumber)
    {
        if (bundleNumber < 0 || bundleNumber >= _contentBundles.Length) yield break;
        if (Services.Network.Reachable)
        {
            while (Services.Display.Orientation != ScreenOrientation.LandscapeLeft) yield return null;
        }
        ShowLoadingScreen();
        yield return GetBundle(bundleNumber);
        _ended[bundleNumber] = true;
        ShowProgress();

        var bundle = _contentBundles[bundleNumber];
        if (bundle == null)
        {
            Services.Log.Info("Bundle failed to load! " + bundleNumber.ToString(CultureInfo.InvariantCulture));
            Services.Log.Info("Downloads active: " + DownloadsActive.ToString(CultureInfo.InvariantCulture));
            ReleaseDownload();
            yield break;
        }
        ApplyBundle(bundleNumber, bundle);
        if (_clearCache) Services.Bundles.ClearCache();
        ReleaseDownload();
        _model[CategoryId.FromBundle(bundleNumber)].MakeAvailable();
    }

    /// <summary>Fetches bundle b into its slot, showing the fetch's progress every frame while it runs.</summary>
    private IEnumerator GetBundle(int bundleNumber)
    {
        if (Services.Network.Reachable)
        {
            while (!Services.Bundles.CacheReady) yield return null;
        }
        DownloadsActive++;
        Services.Log.Info("Initial downloads active: " + DownloadsActive.ToString(CultureInfo.InvariantCulture));
        // The service's settings (and a verified content index) say where the bundle is; a service given none, the build's own list.
        var location = Services.Bundles.Locate(bundleNumber);
        var address = location?.Address ?? BundleSources.Uri(bundleNumber);
        var request = location != null ? Services.Bundles.Request(location)
            : Services.Bundles.Request(address, (uint)bundleNumber, BundleSources.Crc(bundleNumber), BundleSources.Sha256(bundleNumber));
        _requests[bundleNumber] = request;
        Services.Log.Info("Bundle number: " + bundleNumber.ToString(CultureInfo.InvariantCulture));
        request.Send();
        while (!request.IsDone)
        {
            ShowProgress();
            yield return null;
        }
        if (request.Error != null)
        {
            Services.Log.Info(address);
            Services.Log.Error(request.Error);
            yield break;
        }
        _contentBundles[bundleNumber] = request.Bundle;
        Services.Log.Info("Success!");
    }

    /// <summary>
    /// Shows how far the whole load has come: every bundle of the run counts alike, an ended fetch (applied
    /// or failed) as whole, a running one by the most it has reported, one not yet begun as nothing. The
    /// bar never goes back, whatever a single request reports.
    /// </summary>
    private void ShowProgress()
    {
        var sum = 0.0;
        for (var b = 0; b < _requests.Length; b++)
        {
            if (_ended[b]) _progress[b] = 1;
            else if (_requests[b] is { } r && double.IsFinite(r.Progress)) _progress[b] = Math.Max(_progress[b], Math.Clamp(r.Progress, 0, 1));
            sum += _progress[b];
        }
        var p = _requests.Length == 0 ? 1 : Math.Clamp(sum / _requests.Length, 0, 1);
        if (p < _shownProgress) p = _shownProgress;
        _shownProgress = p;
        if (_progressBar != null) _progressBar.FillAmount = (float)p;
        if (_progressText != null) _progressText.Text = (p * 100).ToString("00", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>
    /// A bundle fills its category: pictures and card views, then its voice-over, whose change tells the
    /// components that speak and test the category to take the new content.
    /// </summary>
    private void ApplyBundle(int bundleNumber, ContentBundle bundle)
    {
        var id = CategoryId.FromBundle(bundleNumber);
        var sprites = bundle.LoadAllSprites();
        AppendSpriteTriples(sprites, _catalogue[id.Index].SpriteLists!);
        var cards = bundle.CardCount > 0 && bundle.CardCount * VARIANTS_PER_CARD == sprites.Length ? bundle.CardCount : sprites.Length / VARIANTS_PER_CARD;
        FillCategoryCards(id.Index, cards);
        var (titles, descriptions) = PictureCards.Category.SplitBundleClips(bundle);
        _model[id].SetClips(titles, descriptions);
        _model[id].PicturesChanged();
    }

    /// <summary>
    /// Shows the loading screen while the load begins; once it has given way (the load ended, or its time
    /// was up) the rest of the run's fetches stay behind the app.
    /// </summary>
    private void ShowLoadingScreen()
    {
        if (_loadingGaveWay) return;
        _loadingScreen?.Show();
        if (_loadingTimerStarted) return;
        _loadingTimerStarted = true;
        StartTask(GiveWayAfter(LOADING_SCREEN_SECONDS));
    }

    private IEnumerator GiveWayAfter(float seconds)
    {
        yield return new WaitSeconds(seconds);
        if (_loadingGaveWay) yield break;
        if (DownloadsActive > 0)
            Services.Log.Info("Loading goes on behind the app: " + DownloadsActive.ToString(CultureInfo.InvariantCulture) + " bundles still coming");
        HideLoadingScreen();
    }

    private void HideLoadingScreen()
    {
        _loadingGaveWay = true;
        _loadingScreen?.Hide();
    }

    /// <summary>One fetch fewer; the loading screen goes when none is left.</summary>
    private void ReleaseDownload()
    {
        DownloadsActive--;
        if (DownloadsActive <= 0)
        {
            DownloadsActive = 0;
            HideLoadingScreen();
        }
    }

    // The catalogue as other components reach it: one read-only property per category and family,
    // each returning that category's row of the table unchanged.
    public List<ImageView> FirstCategoryImages => _catalogue[0].CategoryImages;
    public List<ImageView> SecondCategoryImages => _catalogue[1].CategoryImages;
    public List<ImageView> ThirdCategoryImages => _catalogue[2].CategoryImages;
    public List<ImageView> FourthCategoryImages => _catalogue[3].CategoryImages;
    public List<ImageView> FifthCategoryImages => _catalogue[4].CategoryImages;
    public List<ImageView> SixthCategoryImages => _catalogue[5].CategoryImages;
    public List<ImageView> SeventhCategoryImages => _catalogue[6].CategoryImages;
    public List<ImageView> EighthCategoryImages => _catalogue[7].CategoryImages;
    public List<ImageView> NinethCategoryImages => _catalogue[8].CategoryImages;
    public List<ImageView> TenthCategoryImages => _catalogue[9].CategoryImages;
    public List<ImageView> EleventhCategoryImages => _catalogue[10].CategoryImages;
    public List<ImageView> TwelvethCategoryImages => _catalogue[11].CategoryImages;
    public List<ImageView> ThirteenthCategoryImages => _catalogue[12].CategoryImages;
    public List<ImageView> FourteenthCategoryImages => _catalogue[13].CategoryImages;
    public List<ImageView> FifteenthCategoryImages => _catalogue[14].CategoryImages;

    public Sprite[] FirstSprites => _1stSprites;
    public ListOfSpriteLists SecondSprites => _catalogue[1].SpriteLists!;
    public ListOfSpriteLists ThirdSprites => _catalogue[2].SpriteLists!;
    public ListOfSpriteLists FourthSprites => _catalogue[3].SpriteLists!;
    public ListOfSpriteLists FifthSprites => _catalogue[4].SpriteLists!;
    public ListOfSpriteLists SixthSprites => _catalogue[5].SpriteLists!;
    public ListOfSpriteLists SeventhSprites => _catalogue[6].SpriteLists!;
    public ListOfSpriteLists EighthSprites => _catalogue[7].SpriteLists!;
    public ListOfSpriteLists NinethSprites => _catalogue[8].SpriteLists!;
    public ListOfSpriteLists TenthSprites => _catalogue[9].SpriteLists!;
    public ListOfSpriteLists EleventhSprites => _catalogue[10].SpriteLists!;
    public ListOfSpriteLists TwelvethSprites => _catalogue[11].SpriteLists!;
    public ListOfSpriteLists ThirteenthSprites => _catalogue[12].SpriteLists!;
    public ListOfSpriteLists FourteenthSprites => _catalogue[13].SpriteLists!;
    public ListOfSpriteLists FifteenthSprites => _catalogue[14].SpriteLists!;

    public List<Node> SecondDescriptionObjects => _catalogue[1].DescriptionObjects;
    public List<Node> ThirdDescriptionObjects => _catalogue[2].DescriptionObjects;
    public List<Node> FourthDescriptionObjects => _catalogue[3].DescriptionObjects;
    public List<Node> FifthDescriptionObjects => _catalogue[4].DescriptionObjects;
    public List<Node> SixthDescriptionObjects => _catalogue[5].DescriptionObjects;
    public List<Node> SeventhDescriptionObjects => _catalogue[6].DescriptionObjects;
    public List<Node> EighthDescriptionObjects => _catalogue[7].DescriptionObjects;
    public List<Node> NinethDescriptionObjects => _catalogue[8].DescriptionObjects;
    public List<Node> TenthDescriptionObjects => _catalogue[9].DescriptionObjects;
    public List<Node> EleventhDescriptionObjects => _catalogue[10].DescriptionObjects;
    public List<Node> TwelvethDescriptionObjects => _catalogue[11].DescriptionObjects;
    public List<Node> ThirteenthDescriptionObjects => _catalogue[12].DescriptionObjects;
    public List<Node> FourteenthDescriptionObjects => _catalogue[13].DescriptionObjects;
    public List<Node> FifteenthDescriptionObjects => _catalogue[14].DescriptionObjects;

    public List<string> FirstStrings => _catalogue[0].CategoryStrings;
    public List<string> SecondStrings => _catalogue[1].CategoryStrings;
    public List<string> ThirdStrings => _catalogue[2].CategoryStrings;
    public List<string> FourthStrings => _catalogue[3].CategoryStrings;
    public List<string> FifthStrings => _catalogue[4].CategoryStrings;
    public List<string> SixthStrings => _catalogue[5].CategoryStrings;
    public List<string> SeventhStrings => _catalogue[6].CategoryStrings;
    public List<string> EighthStrings => _catalogue[7].CategoryStrings;
    public List<string> NinethStrings => _catalogue[8].CategoryStrings;
    public List<string> TenthStrings => _catalogue[9].CategoryStrings;
    public List<string> EleventhStrings => _catalogue[10].CategoryStrings;
    public List<string> TwelvethStrings => _catalogue[11].CategoryStrings;
    public List<string> ThirteenthStrings => _catalogue[12].CategoryStrings;
    public List<string> FourteenthStrings => _catalogue[13].CategoryStrings;
    public List<string> FifteenthStrings => _catalogue[14].CategoryStrings;
}
