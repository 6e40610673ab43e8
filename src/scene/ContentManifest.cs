using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>The content manifest: names, descriptions and tile pictures of the categories, and the scene's texts.</summary>
public sealed class ContentManifest
{
    public const string DefaultPath = "content/manifest.json";
    private const long MaxBytes = 4 * 1024 * 1024;

    public Dictionary<string, string> Texts { get; set; } = new();
    public List<CategoryEntry> Categories { get; set; } = new();

    public sealed class CategoryEntry
    {
        public int Number { get; set; }
        public string Name { get; set; } = "";
        public string? Tile { get; set; }
        public List<CardEntry> Cards { get; set; } = new();
    }

    public sealed class CardEntry
    {
        public string Id { get; set; } = "";
        public string Name { get; set; } = "";
        public string Description { get; set; } = "";
        /// <summary>Where each of the card's pictures comes from, variant k at k ("SET:CODE", e.g. "noto:1f408").</summary>
        public List<string> Pictures { get; set; } = new();
    }

    /// <summary>A text of the scene, or the fallback when the manifest lacks it.</summary>
    public string Text(string key, string fallback) => Texts.TryGetValue(key, out var t) && !string.IsNullOrWhiteSpace(t) ? t : fallback;

    /// <summary>Category index c, or an empty one when the manifest lacks it.</summary>
    public CategoryEntry Category(int index)
    {
        foreach (var c in Categories) if (c.Number == index + 1) return c;
        return new CategoryEntry { Number = index + 1, Name = "" };
    }

    /// <summary>Reads the manifest; a missing or broken one gives an empty manifest and one log line.</summary>
    public static ContentManifest Load(string path, IAppLog log)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { log.Error($"content manifest {path} missing; the categories start empty"); return new ContentManifest(); }
            if (info.Length > MaxBytes) { log.Error($"content manifest {path} too large"); return new ContentManifest(); }
            return Parse(File.ReadAllText(path), log);
        }
        catch (Exception e) when (e is IOException or JsonSyntaxException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            log.Error($"content manifest {path} unreadable ({e.GetType().Name}); the categories start empty");
            return new ContentManifest();
        }
    }

    /// <summary>
    /// Reads the manifest with the document reader: cheap at start-up, and strict about shapes. A value of
    /// the wrong kind, text that is not valid Unicode (a lone surrogate escape) leaves that field or card out
    /// with one log line; a category takes at most
    /// <see cref="Constants.MAX_CARDS_PER_CATEGORY"/> cards.
    /// </summary>
    public static ContentManifest Parse(string json, IAppLog? log = null)
    {
        // Hand-edited: comments and a trailing comma are forgiven.
        var root = JsonParser.Parse(json, new JsonReadOptions { AllowComments = true, AllowTrailingCommas = true });
        var m = new ContentManifest();
        if (root.Kind != JsonKind.Object) throw new JsonSyntaxException("the manifest is not an object");
        if (Property(root, "texts") is { Kind: JsonKind.Object } texts)
        {
            var bad = 0;
            foreach (var p in texts.EnumerateObject())
            {
                if (TryName(p, out var key) && TryString(p.Value, out var text) && text != null) m.Texts[key] = text;
                else if (p.Value.Kind == JsonKind.String) bad++;
            }
            if (bad > 0) log?.Error($"content manifest: {bad} texts are not valid text and are left out");
        }
        if (Property(root, "categories") is { Kind: JsonKind.Array } categories)
        {
            foreach (var c in categories.EnumerateArray())
            {
                if (c.Kind != JsonKind.Object) continue;
                var entry = new CategoryEntry
                {
                    Number = Property(c, "number") is { Kind: JsonKind.Number } n && n.TryGetInt32(out var num) ? num : 0,
                    Name = Str(c, "name") ?? "",
                    // A tile path is checked where it is opened: the resource store refuses one that is no path inside the assets.
                    Tile = Str(c, "tile"),
                };
                if (Property(c, "cards") is { Kind: JsonKind.Array } cards) ReadCards(entry, cards, log);
                m.Categories.Add(entry);
            }
        }
        return m;
    }

    private static void ReadCards(CategoryEntry entry, JsonValue cards, IAppLog? log)
    {
        var broken = 0;
        var over = 0;
        foreach (var k in cards.EnumerateArray())
        {
            if (k.Kind != JsonKind.Object) continue;
            if (entry.Cards.Count >= Constants.MAX_CARDS_PER_CATEGORY) { over++; continue; }
            if (!TryStringProperty(k, "id", out var id) || !TryStringProperty(k, "name", out var name) || !TryStringProperty(k, "description", out var description))
            {
                broken++;
                continue;
            }
            var card = new CardEntry { Id = id ?? "", Name = name ?? "", Description = description ?? "" };
            // Only the names of the pictures' sources are read here; anything else in the list is passed over.
            if (Property(k, "pictures") is { Kind: JsonKind.Array } pictures)
                foreach (var p in pictures.EnumerateArray())
                    if (TryString(p, out var source) && source != null) card.Pictures.Add(source);
            entry.Cards.Add(card);
        }
        if (broken > 0) log?.Error($"content manifest: category {entry.Number} has {broken} cards with text that is not valid Unicode; they are left out");
        if (over > 0) log?.Error($"content manifest: category {entry.Number} has {entry.Cards.Count + over} cards; only the first {Constants.MAX_CARDS_PER_CATEGORY} are used");
    }

    /// <summary>The property of that name, or null. Names that are not valid Unicode never match.</summary>
    private static JsonValue? Property(JsonValue e, string name)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (TryName(p, out var n) && n == name) return p.Value;
        }
        return null;
    }

    private static bool TryName(JsonMember p, out string name)
    {
        try { name = p.Name; return true; }
        catch (InvalidOperationException) { name = ""; return false; }
    }

    /// <summary>The element's text; false for text that is not valid Unicode. Null (and true) for a value that is not text.</summary>
    private static bool TryString(JsonValue e, out string? text)
    {
        text = null;
        if (e.Kind != JsonKind.String) return true;
        try { text = e.GetString(); return true; }
        catch (InvalidOperationException) { return false; }
    }

    private static bool TryStringProperty(JsonValue e, string name, out string? text)
    {
        text = null;
        return Property(e, name) is not { } v || TryString(v, out text);
    }

    private static string? Str(JsonValue e, string name) => TryStringProperty(e, name, out var t) ? t : null;
}
