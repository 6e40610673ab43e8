using System.Text.Json;
using System.Text.Json.Serialization;
using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>The content manifest: names, descriptions and tile pictures of the fifteen categories, and the scene's texts.</summary>
public sealed class ContentManifest
{
    public const string DefaultPath = "content/manifest.json";
    private const long MaxBytes = 4 * 1024 * 1024;

    [JsonPropertyName("texts")] public Dictionary<string, string> Texts { get; set; } = new();
    [JsonPropertyName("categories")] public List<CategoryEntry> Categories { get; set; } = new();

    public sealed class CategoryEntry
    {
        [JsonPropertyName("number")] public int Number { get; set; }
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("tile")] public string? Tile { get; set; }
        [JsonPropertyName("cards")] public List<CardEntry> Cards { get; set; } = new();
    }

    public sealed class CardEntry
    {
        [JsonPropertyName("id")] public string Id { get; set; } = "";
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("description")] public string Description { get; set; } = "";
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

    public static ContentManifest Parse(string json) =>
        JsonSerializer.Deserialize<ContentManifest>(json, new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
        ?? new ContentManifest();
}
