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
/// view outside the card node, its card node, its name and its description; and (categories 2 to 15) one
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

/// <summary>Finds the views of a card node: picture on child 0 → 0 → 0, description on child 1, name on child 2.</summary>
public static class CardLayout
{
    public static ImageView? Picture(Node card) =>
        card.ChildCount > 0 && card.Child(0).ChildCount > 0 && card.Child(0).Child(0).ChildCount > 0
            ? card.Child(0).Child(0).Child(0).GetComponent<ImageView>()
            : null;

    public static TextView? Description(Node card) => card.ChildCount > 1 ? card.Child(1).GetComponent<TextView>() : null;

    public static TextView? Name(Node card) => card.ChildCount > 2 ? card.Child(2).GetComponent<TextView>() : null;
}
