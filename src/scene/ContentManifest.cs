using System.Text.Json;
using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>The content manifest: names, descriptions and tile pictures of the fifteen categories, and the scene's texts.</summary>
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
    }

    /// <summary>A text of the scene, or the fallback when the manifest lacks it.</summary>
    public string Text(string key, string fallback) => Texts.TryGetValue(key, out var t) && !string.IsNullOrWhiteSpace(t) ? t : fallback;

    /// <summary>Category index c (0 to 14), or an empty one when the manifest lacks it.</summary>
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
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            log.Error($"content manifest {path} unreadable ({e.GetType().Name}); the categories start empty");
            return new ContentManifest();
        }
    }

    /// <summary>Reads the manifest with the document reader: cheap at start-up, and strict about shapes.</summary>
    public static ContentManifest Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var m = new ContentManifest();
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the manifest is not an object");
        if (root.TryGetProperty("texts", out var texts) && texts.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in texts.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) m.Texts[p.Name] = p.Value.GetString()!;
        }
        if (root.TryGetProperty("categories", out var categories) && categories.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in categories.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object) continue;
                var entry = new CategoryEntry
                {
                    Number = c.TryGetProperty("number", out var n) && n.TryGetInt32(out var num) ? num : 0,
                    Name = Str(c, "name") ?? "",
                    Tile = Str(c, "tile"),
                };
                if (c.TryGetProperty("cards", out var cards) && cards.ValueKind == JsonValueKind.Array)
                {
                    foreach (var k in cards.EnumerateArray())
                    {
                        if (k.ValueKind != JsonValueKind.Object) continue;
                        entry.Cards.Add(new CardEntry { Id = Str(k, "id") ?? "", Name = Str(k, "name") ?? "", Description = Str(k, "description") ?? "" });
                    }
                }
                m.Categories.Add(entry);
            }
        }
        return m;
    }

    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
