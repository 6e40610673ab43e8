namespace PictureCards;

/// <summary>
/// The shape of the shipped catalogue: how many categories, which are local, how bundles map to them.
/// Nothing here names another type, so the bundle builder can compile this file in and count the same
/// categories (its last category is <see cref="LAST_CATEGORY_NUMBER"/>).
/// </summary>
public static class CatalogueConstants
{
    /// <summary>Categories of the shipped catalogue (category indices 0 to 14). A manifest may name more (up to <see cref="MAX_CATEGORIES"/>).</summary>
    public const int CATEGORY_COUNT = 15;

    /// <summary>Categories shipped with the app (indices 0 and 1); the others arrive in bundles.</summary>
    public const int LOCAL_CATEGORY_COUNT = 2;

    /// <summary>Category index of the last shipped category.</summary>
    public const int LAST_CATEGORY = CATEGORY_COUNT - 1;

    /// <summary>Category number (1-based) of the first category that arrives in a bundle.</summary>
    public const int FIRST_BUNDLE_CATEGORY_NUMBER = LOCAL_CATEGORY_COUNT + 1;

    /// <summary>Category number (1-based, as file names and the manifest count) of the last category the bundle builder builds.</summary>
    public const int LAST_CATEGORY_NUMBER = CATEGORY_COUNT;

    /// <summary>Content bundles of the shipped catalogue, one per category after the local ones.</summary>
    public const int BUNDLE_COUNT = CATEGORY_COUNT - LOCAL_CATEGORY_COUNT;

    /// <summary>Most categories a manifest may name; more are left out with one log line, so the tile grid stays a grid.</summary>
    public const int MAX_CATEGORIES = 24;

    /// <summary>Picture variants of each card of categories 2 to 15.</summary>
    public const int VARIANTS_PER_CARD = 3;

    /// <summary>
    /// Most cards a category takes from its content; the real categories have a few dozen at most. A manifest with
    /// more is cut here with one log line, so a broken or hostile one cannot make the start slow or huge.
    /// </summary>
    public const int MAX_CARDS_PER_CATEGORY = 64;
}
