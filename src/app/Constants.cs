namespace PictureCards;

/// <summary>App-wide values, fixed when the app is built.</summary>
public static class Constants
{
    public const int NUMBER_OF_QUESTIONS = 10;
    public const int FIVE_STARS_WRONG_ANSWERS = 0;
    public const int FOUR_STARS_WRONG_ANSWERS = 1;
    public const int THREE_STARS_WRONG_ANSWERS = 3;
    public const int TWO_STARS_WRONG_ANSWERS = 6;
    public const int ONE_STAR_WRONG_ANSWERS = 8;
    public const float WAIT_TIME_AFTER_ANSWER = 3.0f;
    public const float NORMAL_BACKGROUND_MUSIC_VOLUME = 1.0f;
    public const float QUIET_BACKGROUND_MUSIC_VOLUME = 0.4f;

    /// <summary>The app's identifier in the store; part of the store page address.</summary>
    public const string PACKAGE_ID = "ru.picturecards.kids";

    /// <summary>
    /// The app's page in the store, a build setting (<c>dotnet build -p:StoreLink=https://…</c>). A desktop has
    /// no store scheme of its own, so the default is the app's https:// page; only https:// addresses are opened.
    /// </summary>
    public static readonly string STORE_LINK = BuildSettings.StoreLink();

    /// <summary>Download address of content bundle b at position b (b = 0 to 12); a build setting.</summary>
    public static readonly IReadOnlyList<string> BUNDLE_URI = BuildSettings.BundleUris();

    /// <summary>Expected CRC-32 of content bundle b at position b; a build setting.</summary>
    public static readonly IReadOnlyList<uint> BUNDLE_CRC = BuildSettings.BundleCrcs();

    /// <summary>Categories in the catalogue (category indices 0 to 14).</summary>
    public const int CATEGORY_COUNT = 15;

    /// <summary>Categories shipped with the app (indices 0 and 1); the others arrive in bundles.</summary>
    public const int LOCAL_CATEGORY_COUNT = 2;

    /// <summary>Category index of the last category.</summary>
    public const int LAST_CATEGORY = CATEGORY_COUNT - 1;

    /// <summary>Content bundles, one per category after the local ones.</summary>
    public const int BUNDLE_COUNT = CATEGORY_COUNT - LOCAL_CATEGORY_COUNT;

    /// <summary>Picture variants of each card of categories 2 to 15.</summary>
    public const int VARIANTS_PER_CARD = 3;

    /// <summary>
    /// Most cards a category takes from its content; the real categories have 12 to 14. A manifest with
    /// more is cut here with one log line, so a broken or hostile one cannot make the start slow or huge.
    /// </summary>
    public const int MAX_CARDS_PER_CATEGORY = 64;
}

/// <summary>Values the build fills in. Until bundles are published these are placeholders.</summary>
internal static class BuildSettings
{
    public static IReadOnlyList<string> BundleUris()
    {
        var uris = new string[Constants.BUNDLE_COUNT];
        for (var b = 0; b < uris.Length; b++) uris[b] = $"bundles/category{b + Constants.LOCAL_CATEGORY_COUNT + 1:00}.bundle";
        return Array.AsReadOnly(uris);
    }

    public static IReadOnlyList<uint> BundleCrcs() => Array.AsReadOnly(new uint[Constants.BUNDLE_COUNT]);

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
