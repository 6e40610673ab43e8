using PictureCards.Platform;

namespace PictureCards;

/// <summary>
/// Where a category's three numbers meet: its index (0-based, the position in the catalogue and on the
/// tile grid), its number (1-based, as the manifest and the bundle files count) and, for a category that
/// arrives in a bundle, its bundle number (0-based among the bundle categories).
/// </summary>
public readonly record struct CategoryId(int Index)
{
    public int Number => Index + 1;

    /// <summary>The bundle this category arrives in, or -1 for a local category.</summary>
    public int Bundle => IsLocal ? -1 : Index - CatalogueConstants.LOCAL_CATEGORY_COUNT;

    public bool IsLocal => Index < CatalogueConstants.LOCAL_CATEGORY_COUNT;

    public static CategoryId FromNumber(int number) => new(number - 1);

    public static CategoryId FromBundle(int bundle) => new(bundle + CatalogueConstants.LOCAL_CATEGORY_COUNT);

    public override string ToString() => $"category {Number}";
}

/// <summary>One card of a category: what it is called and says, its pictures and its two voice clips.</summary>
public sealed class Card
{
    private readonly Category _category;

    internal Card(Category category, int index, string name, string description)
    {
        _category = category;
        Index = index;
        Name = name;
        Description = description;
    }

    public int Index { get; }
    public string Name { get; }
    public string Description { get; }

    /// <summary>The card's pictures: one for a category of single pictures, variant k at k otherwise.</summary>
    public List<Sprite> Pictures { get; internal set; } = new();

    /// <summary>The picture the picture test shows for this card, once the test has drawn it.</summary>
    public Sprite? AnswerPicture { get; internal set; }

    public Clip? TitleClip => At(_category.TitleClips, Index);
    public Clip? DescriptionClip => At(_category.DescriptionClips, Index);

    private static Clip? At(Clip?[] clips, int i) => i < clips.Length ? clips[i] : null;
}

/// <summary>
/// One category: its id, name and cards, whether a child may open it yet, and its voice clips (held per
/// card position, as the content delivers them; a card beyond the clips is silent).
/// </summary>
public sealed class Category
{
    private readonly List<Card> _cards = new();

    public Category(CategoryId id, string name, IEnumerable<(string Name, string Description)> cards)
    {
        Id = id;
        Name = name;
        foreach (var (n, d) in cards) _cards.Add(new Card(this, _cards.Count, n, d));
        Available = id.IsLocal;
    }

    public CategoryId Id { get; }
    public string Name { get; }
    public IReadOnlyList<Card> Cards => _cards;

    /// <summary>
    /// A category whose cards are made on this computer while the app runs (the grown-up's own cards): it
    /// has no bundle, and it does not hold back the moment every other category is available.
    /// </summary>
    public bool FilledAtRunTime { get; init; }

    /// <summary>Replaces the cards of a category filled at run time; their pictures and clips follow with <see cref="SetClips"/> and <see cref="PicturesChanged"/>.</summary>
    public void ReplaceCards(IEnumerable<(string Name, string Description)> cards)
    {
        if (!FilledAtRunTime) throw new InvalidOperationException($"{Id}'s cards come from its content");
        _cards.Clear();
        foreach (var (n, d) in cards) _cards.Add(new Card(this, _cards.Count, n, d));
    }

    /// <summary>Local categories are available from the start; a bundle category once its bundle is applied.</summary>
    public bool Available { get; private set; }

    /// <summary>Title clips, entry i for card i; replaced whole when new content arrives.</summary>
    public Clip?[] TitleClips { get; private set; } = Array.Empty<Clip?>();

    /// <summary>Description clips, entry i for card i.</summary>
    public Clip?[] DescriptionClips { get; private set; } = Array.Empty<Clip?>();

    /// <summary>Raised after the category's voice clips were replaced.</summary>
    public event Action<Category>? ClipsChanged;

    /// <summary>Raised after pictures arrived for the category's cards.</summary>
    public event Action<Category>? PicturesArrived;

    /// <summary>Raised once, when the category becomes available.</summary>
    public event Action<Category>? BecameAvailable;

    public void SetClips(Clip?[] titles, Clip?[] descriptions)
    {
        TitleClips = titles;
        DescriptionClips = descriptions;
        ClipsChanged?.Invoke(this);
    }

    /// <summary>Sets the answer picture of each card from <paramref name="pictures"/> (card i's at i).</summary>
    public void SetAnswerPictures(IReadOnlyList<Sprite> pictures)
    {
        for (var i = 0; i < _cards.Count; i++) _cards[i].AnswerPicture = i < pictures.Count ? pictures[i] : null;
    }

    /// <summary>Tells the listeners that pictures were added to the cards.</summary>
    public void PicturesChanged() => PicturesArrived?.Invoke(this);

    public void MakeAvailable()
    {
        if (Available) return;
        Available = true;
        BecameAvailable?.Invoke(this);
    }

    /// <summary>
    /// Splits a bundle's clips into descriptions and titles. A bundle that names its card count and carries
    /// a description and a title for each is read by that count; one that names none (or a count its clips
    /// do not match) is split in half, descriptions first.
    /// </summary>
    public static (Clip?[] Titles, Clip?[] Descriptions) SplitBundleClips(ContentBundle bundle)
    {
        var clips = bundle.LoadAllClips();
        var h = bundle.CardCount > 0 && bundle.CardCount * 2 == clips.Length ? bundle.CardCount : clips.Length / 2;
        var descriptions = new Clip?[h];
        var titles = new Clip?[h];
        for (var i = 0; i < h; i++) descriptions[i] = clips[i];
        for (var i = 0; i < h; i++) titles[i] = clips[h + i];
        return (titles, descriptions);
    }
}

/// <summary>
/// Every category of the app, in tile order. The manifest names them; local content and applied bundles
/// fill their cards; the components that show, speak or test a category read it here and follow its events.
/// </summary>
public sealed class Catalogue
{
    private readonly Category[] _categories;

    public Catalogue(IEnumerable<Category> categories)
    {
        _categories = categories.ToArray();
        foreach (var c in _categories) c.BecameAvailable += _ => { if (AllAvailable) EveryCategoryAvailable?.Invoke(); };
    }

    public int Count => _categories.Length;
    public IReadOnlyList<Category> Categories => _categories;
    public Category this[int index] => _categories[index];
    public Category this[CategoryId id] => _categories[id.Index];

    public bool Contains(int index) => index >= 0 && index < _categories.Length;

    /// <summary>Bundles the catalogue waits for: one per category after the local ones.</summary>
    public int BundleCount => _categories.Count(c => !c.Id.IsLocal && !c.FilledAtRunTime);

    /// <summary>Every category that comes with the app or its bundles is available (one made at run time does not count).</summary>
    public bool AllAvailable => _categories.All(c => c.Available || c.FilledAtRunTime);

    /// <summary>Raised once the last category became available.</summary>
    public event Action? EveryCategoryAvailable;

    /// <summary>How many categories a manifest that names <paramref name="highestNumber"/> as its highest gives: at least the shipped ones, at most the limit.</summary>
    public static int CountFor(int highestNumber) => Math.Clamp(highestNumber, CatalogueConstants.CATEGORY_COUNT, CatalogueConstants.MAX_CATEGORIES);
}
