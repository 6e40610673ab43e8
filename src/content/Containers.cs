using PictureCards.Platform;

namespace PictureCards;

/// <summary>One card's picture variants, variant k at position k.</summary>
public sealed class ListOfSprites
{
    public List<Sprite> SpriteList { get; set; } = new();
}

/// <summary>One entry per card of a category, entry i for card i.</summary>
public sealed class ListOfSpriteLists
{
    public List<ListOfSprites> ListOfLists { get; set; } = new();
}

/// <summary>One category's card nodes in card order.</summary>
public sealed class NodeList
{
    public List<Node> Nodes { get; set; } = new();
}

/// <summary>Entry c holds the card nodes of category index c.</summary>
public sealed class DescriptionLists
{
    public List<NodeList> DescriptionList { get; set; } = new();
}

/// <summary>
/// What the scene supplies for one category of the catalogue: per card, its category image and name
/// view outside the card node, its card node, its name and its description; and (categories 2 and on) one
/// empty variant list per card.
/// </summary>
public sealed class CategoryContent
{
    public List<ImageView> CategoryImages { get; init; } = new();
    public List<TextView> CategoryTexts { get; init; } = new();
    public List<Node> DescriptionObjects { get; init; } = new();
    public List<string> CategoryStrings { get; init; } = new();
    public List<string> Descriptions { get; init; } = new();
    /// <summary>Null for category 1, whose cards have one picture each.</summary>
    public ListOfSpriteLists? SpriteLists { get; init; }
}

/// <summary>The views of one card node, carried by the node so nothing has to know where in it they sit.</summary>
public sealed class CardView : Component
{
    public CardView(ImageView picture, TextView description, TextView name)
    {
        Picture = picture;
        Description = description;
        Name = name;
    }

    public ImageView Picture { get; }
    public TextView Description { get; }
    public TextView Name { get; }
}

/// <summary>Finds the views of a card node through its <see cref="CardView"/>.</summary>
public static class CardLayout
{
    public static ImageView? Picture(Node card) => card.GetComponent<CardView>()?.Picture;

    public static TextView? Description(Node card) => card.GetComponent<CardView>()?.Description;

    public static TextView? Name(Node card) => card.GetComponent<CardView>()?.Name;
}

/// <summary>The "not yet" look of a button (a padlock, a wash): shown while its category is not available.</summary>
public sealed class LockedLook : Component
{
    private readonly Node[] _parts;

    public LockedLook(params Node[] parts) => _parts = parts;

    public void Unlock()
    {
        foreach (var part in _parts) part.Hide();
    }
}
