using PictureCards.Platform;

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

    /// <summary>
    /// Download address of content bundle b at position b (b = 0 to 12): the bundles' base address and the
    /// built file's name. The base is the folder of built bundles beside the program unless the
    /// environment variable PICTURECARDS_BUNDLES (or the program's --bundles option) names another.
    /// </summary>
    public static readonly IReadOnlyList<string> BUNDLE_URI = BuildSettings.BundleUris();

    /// <summary>The environment variable that names another base address for the bundles (http://, https:// or file://).</summary>
    public const string BUNDLES_ADDRESS_VARIABLE = "PICTURECARDS_BUNDLES";

    /// <summary>Expected CRC-32 of content bundle b at position b, as the build measured the built file.</summary>
    public static readonly IReadOnlyList<uint> BUNDLE_CRC = BuildSettings.BundleCrcs();

    /// <summary>Expected SHA-256 (hex) of content bundle b: the CRC-32 catches damage, this also catches a forged file.</summary>
    public static readonly IReadOnlyList<string> BUNDLE_SHA256 = BuildSettings.BundleSha256s();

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

/// <summary>
/// Values the build fills in. The bundle build writes bundles/index.json beside the program with each built
/// file's name, CRC-32 and SHA-256; a bundle missing from it gets the CRC 0 and no SHA-256, so its fetch fails.
/// </summary>
internal static class BuildSettings
{
    private static readonly BundleIndexEntry?[] Index = ReadIndex();

    private static BundleIndexEntry?[] ReadIndex()
    {
        var entries = new BundleIndexEntry?[Constants.BUNDLE_COUNT];
        foreach (var e in BundleIndex.Read(System.IO.Path.Combine(AppContext.BaseDirectory, "bundles", BundleIndex.FileName)))
        {
            if (e.Bundle >= 0 && e.Bundle < entries.Length) entries[e.Bundle] = e;
        }
        return entries;
    }

    /// <summary>The base address, ending in a slash: the variable's when it is an absolute http, https or file address.</summary>
    public static string BundleBase()
    {
        var configured = Environment.GetEnvironmentVariable(Constants.BUNDLES_ADDRESS_VARIABLE);
        if (!string.IsNullOrWhiteSpace(configured) && Uri.TryCreate(configured.Trim(), UriKind.Absolute, out var uri)
            && uri.Scheme is "http" or "https" or "file")
        {
            var text = uri.AbsoluteUri;
            return text.EndsWith('/') ? text : text + "/";
        }
        return new Uri(System.IO.Path.Combine(AppContext.BaseDirectory, "bundles") + System.IO.Path.DirectorySeparatorChar).AbsoluteUri;
    }

    public static IReadOnlyList<string> BundleUris()
    {
        var root = BundleBase();
        var uris = new string[Constants.BUNDLE_COUNT];
        for (var b = 0; b < uris.Length; b++)
            uris[b] = root + Uri.EscapeDataString(Index[b]?.File ?? BundleFormat.FileName(b + Constants.LOCAL_CATEGORY_COUNT + 1));
        return Array.AsReadOnly(uris);
    }

    public static IReadOnlyList<uint> BundleCrcs() => Array.AsReadOnly(Index.Select(e => e?.Crc32 ?? 0u).ToArray());

    public static IReadOnlyList<string> BundleSha256s() => Array.AsReadOnly(Index.Select(e => e?.Sha256 ?? "").ToArray());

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
