namespace PictureCards;

/// <summary>App-wide values, fixed when the app is built.</summary>
public static class Constants
{
    public const int NUMBER_OF_QUESTIONS = TestRules.NUMBER_OF_QUESTIONS;
    public const int FIVE_STARS_WRONG_ANSWERS = TestRules.FIVE_STARS_WRONG_ANSWERS;
    public const int FOUR_STARS_WRONG_ANSWERS = TestRules.FOUR_STARS_WRONG_ANSWERS;
    public const int THREE_STARS_WRONG_ANSWERS = TestRules.THREE_STARS_WRONG_ANSWERS;
    public const int TWO_STARS_WRONG_ANSWERS = TestRules.TWO_STARS_WRONG_ANSWERS;
    public const int ONE_STAR_WRONG_ANSWERS = TestRules.ONE_STAR_WRONG_ANSWERS;
    public const float WAIT_TIME_AFTER_ANSWER = TestRules.WAIT_TIME_AFTER_ANSWER;
    public const float NORMAL_BACKGROUND_MUSIC_VOLUME = MusicLevels.NORMAL_BACKGROUND_MUSIC_VOLUME;
    public const float QUIET_BACKGROUND_MUSIC_VOLUME = MusicLevels.QUIET_BACKGROUND_MUSIC_VOLUME;

    /// <summary>The app's identifier in the store; part of the store page address.</summary>
    public const string PACKAGE_ID = "ru.picturecards.kids";

    /// <summary>
    /// The app's page in the store, a build setting (<c>dotnet build -p:StoreLink=https://…</c>). A desktop has
    /// no store scheme of its own, so the default is the app's https:// page; only https:// addresses are opened.
    /// </summary>
    public static readonly string STORE_LINK = BuildSettings.StoreLink();

    /// <summary>
    /// Download address of content bundle b at position b (b = 0 to 12): the bundles' base address and the
    /// built file's name. The base is the folder of built bundles beside the program unless the
    /// environment variable PICTURECARDS_BUNDLES (or the program's --bundles option) names another.
    /// </summary>
    public static readonly IReadOnlyList<string> BUNDLE_URI = BundleSources.Uris(BUNDLE_COUNT);

    /// <summary>The environment variable that names another base address for the bundles (http://, https:// or file://).</summary>
    public const string BUNDLES_ADDRESS_VARIABLE = BundleSources.BUNDLES_ADDRESS_VARIABLE;

    /// <summary>Expected CRC-32 of content bundle b at position b, as the build measured the built file.</summary>
    public static readonly IReadOnlyList<uint> BUNDLE_CRC = Array.AsReadOnly(Enumerable.Range(0, BUNDLE_COUNT).Select(BundleSources.Crc).ToArray());

    /// <summary>Expected SHA-256 (hex) of content bundle b: the CRC-32 catches damage, this also catches a forged file.</summary>
    public static readonly IReadOnlyList<string> BUNDLE_SHA256 = Array.AsReadOnly(Enumerable.Range(0, BUNDLE_COUNT).Select(BundleSources.Sha256).ToArray());

    /// <summary>Categories in the shipped catalogue (category indices 0 to 14).</summary>
    public const int CATEGORY_COUNT = CatalogueConstants.CATEGORY_COUNT;

    /// <summary>Categories shipped with the app (indices 0 and 1); the others arrive in bundles.</summary>
    public const int LOCAL_CATEGORY_COUNT = CatalogueConstants.LOCAL_CATEGORY_COUNT;

    /// <summary>Category index of the last category.</summary>
    public const int LAST_CATEGORY = CatalogueConstants.LAST_CATEGORY;

    /// <summary>Content bundles, one per category after the local ones.</summary>
    public const int BUNDLE_COUNT = CatalogueConstants.BUNDLE_COUNT;

    /// <summary>Picture variants of each card of categories 2 to 15.</summary>
    public const int VARIANTS_PER_CARD = CatalogueConstants.VARIANTS_PER_CARD;

    /// <summary>Most cards a category takes from its content.</summary>
    public const int MAX_CARDS_PER_CATEGORY = CatalogueConstants.MAX_CARDS_PER_CATEGORY;
}

/// <summary>Values the build fills in.</summary>
internal static class BuildSettings
{
    /// <summary>The bundles' base address, ending in a slash.</summary>
    public static string BundleBase() => BundleSources.BundleBase();

    /// <summary>The default when the build names no page: the app's own page.</summary>
    public const string DEFAULT_STORE_LINK = "https://picturecards.example/apps/" + Constants.PACKAGE_ID;

    public static string StoreLink()
    {
        foreach (var a in typeof(Constants).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
        {
            if (a is System.Reflection.AssemblyMetadataAttribute { Key: "StoreLink", Value: { Length: > 0 } link }) return link;
        }
        return DEFAULT_STORE_LINK;
    }
}
