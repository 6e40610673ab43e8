using PictureCards.Platform;

namespace PictureCards;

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
