using PictureCards.Platform;

namespace PictureCards;

/// <summary>
/// The shape of the shipped catalogue: how many categories, which are local, how bundles map to them.
/// The bundle builder reads these too, so a category added here is one the builder builds.
/// </summary>
public static class CatalogueConstants
{
    /// <summary>Categories of the shipped catalogue (category indices 0 to 14). A manifest may name more (up to <see cref="MAX_CATEGORIES"/>).</summary>
    public const int CATEGORY_COUNT = 15;

    /// <summary>Categories shipped with the app (indices 0 and 1); the others arrive in bundles.</summary>
    public const int LOCAL_CATEGORY_COUNT = 2;

    /// <summary>Category index of the last shipped category.</summary>
    public const int LAST_CATEGORY = CATEGORY_COUNT - 1;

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

/// <summary>
/// Where each content bundle is fetched from and what it must measure. The bundle build writes
/// bundles/index.json beside the program with each built file's name, CRC-32 and SHA-256; a bundle
/// missing from it gets the CRC 0 and no SHA-256, so its fetch fails.
/// </summary>
public static class BundleSources
{
    /// <summary>The environment variable that names another base address for the bundles (http://, https:// or file://).</summary>
    public const string BUNDLES_ADDRESS_VARIABLE = "PICTURECARDS_BUNDLES";

    private static readonly Dictionary<int, BundleIndexEntry> Index = ReadIndex();

    private static Dictionary<int, BundleIndexEntry> ReadIndex()
    {
        var entries = new Dictionary<int, BundleIndexEntry>();
        foreach (var e in BundleIndex.Read(System.IO.Path.Combine(AppContext.BaseDirectory, "bundles", BundleIndex.FileName)))
        {
            if (e.Bundle >= 0 && e.Bundle < CatalogueConstants.MAX_CATEGORIES) entries.TryAdd(e.Bundle, e);
        }
        return entries;
    }

    /// <summary>The base address, ending in a slash: the variable's when it is an absolute http, https or file address.</summary>
    public static string BundleBase()
    {
        var configured = Environment.GetEnvironmentVariable(BUNDLES_ADDRESS_VARIABLE);
        if (!string.IsNullOrWhiteSpace(configured) && global::System.Uri.TryCreate(configured.Trim(), UriKind.Absolute, out var uri)
            && uri.Scheme is "http" or "https" or "file")
        {
            var text = uri.AbsoluteUri;
            return text.EndsWith('/') ? text : text + "/";
        }
        return new global::System.Uri(System.IO.Path.Combine(AppContext.BaseDirectory, "bundles") + System.IO.Path.DirectorySeparatorChar).AbsoluteUri;
    }

    /// <summary>The base address, read once: the program sets the variable before the first bundle is asked for.</summary>
    private static string Root => RootHolder.Value;

    private static class RootHolder
    {
        public static readonly string Value = BundleBase();
    }

    /// <summary>Download address of bundle b: the base address and the built file's name.</summary>
    public static string Uri(int bundle) => Uri(Root, bundle);

    private static string Uri(string root, int bundle) =>
        root + global::System.Uri.EscapeDataString(Index.TryGetValue(bundle, out var e) ? e.File : BundleFormat.FileName(CategoryId.FromBundle(bundle).Number));

    public static uint Crc(int bundle) => Index.TryGetValue(bundle, out var e) ? e.Crc32 : 0u;

    public static string Sha256(int bundle) => Index.TryGetValue(bundle, out var e) ? e.Sha256 : "";

    public static IReadOnlyList<string> Uris(int count)
    {
        return Array.AsReadOnly(Enumerable.Range(0, count).Select(Uri).ToArray());
    }
}
