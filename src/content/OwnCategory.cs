using PictureCards.Platform;

namespace PictureCards;

/// <summary>
/// The grown-up's own cards as a category of the catalogue: filled from the store at start and again
/// whenever a card is made, changed, moved or deleted. The scene built its card screen with
/// <see cref="OwnCardStore.MaxCards"/> card places; the category shows as many as there are cards, and it
/// becomes available with the first one.
/// </summary>
public sealed class OwnCategory : Component
{
    /// <summary>Fewest cards the picture test asks about: one right and three wrong answers.</summary>
    public const int CardsForTest = 4;

    private readonly Category _category;
    private readonly CategoryContent _row;
    private readonly NodeList _browsed;
    private readonly List<Node> _places;

    /// <param name="category">The catalogue's category for the own cards (filled at run time).</param>
    /// <param name="row">The views the scene made for its card places.</param>
    /// <param name="browsed">The card nodes the card browser walks: the first places, one per card.</param>
    public OwnCategory(OwnCardStore store, Category category, CategoryContent row, NodeList browsed)
    {
        if (!category.FilledAtRunTime) throw new ArgumentException($"{category.Id} is not filled at run time");
        Store = store;
        _category = category;
        _row = row;
        _browsed = browsed;
        _places = browsed.Nodes.ToList();
        store.Changed += Apply;
    }

    public OwnCardStore Store { get; }
    public CategoryId Id => _category.Id;
    public int Count => Math.Min(Store.Cards.Count, _places.Count);
    public bool CanTest => Count >= CardsForTest;

    /// <summary>Raised after the category took the store's cards (the tile follows).</summary>
    public event Action? Applied;

    protected override void OnCreate()
    {
        Store.Load(); // raises Changed, which applies
    }

    /// <summary>Puts the store's cards into the category and its views.</summary>
    public void Apply()
    {
        var cards = Store.Cards.Take(_places.Count).ToList();
        _category.ReplaceCards(cards.Select(c => (c.Name, c.Description)));
        _browsed.Nodes.Clear();
        var lists = _row.SpriteLists!.ListOfLists;
        for (var i = 0; i < _places.Count; i++)
        {
            var has = i < cards.Count;
            var image = i < _row.CategoryImages.Count ? _row.CategoryImages[i] : null;
            image?.Node.Parent?.SetShown(has); // the card's small picture row beside the card
            if (!has)
            {
                if (i < lists.Count) lists[i].SpriteList.Clear();
                continue;
            }
            var card = cards[i];
            _browsed.Nodes.Add(_places[i]);
            if (i < lists.Count)
            {
                lists[i].SpriteList.Clear();
                lists[i].SpriteList.Add(card.Picture);
                _category.Cards[i].Pictures = lists[i].SpriteList;
            }
            if (image != null) image.Sprite = card.Picture;
            if (i < _row.CategoryTexts.Count) _row.CategoryTexts[i].Text = card.Name;
            if (CardLayout.Picture(_places[i]) is { } p) p.Sprite = card.Picture;
            if (CardLayout.Name(_places[i]) is { } n) n.Text = card.Name;
            if (CardLayout.Description(_places[i]) is { } d) d.Text = card.Description;
        }
        _category.SetClips(cards.Select(c => c.NameClip).ToArray(), cards.Select(c => c.DescriptionClip).ToArray());
        _category.PicturesChanged();
        if (cards.Count > 0) _category.MakeAvailable();
        Applied?.Invoke();
    }
}
