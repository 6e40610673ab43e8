/*
 * Runs the whole headless app on manifests with bad values and checks how many cards reach a
 * category and what the logs say. Start writes the JSON to the manifest's default path under a
 * temporary assets folder, builds the scene from it and advances past the splash; Category and
 * GoodCard supply the JSON pieces. The resource store logs to an AppLog of its own, apart from the
 * host's, so a message can land in either.
 */
using PictureCards.AuthoredScene;
using PictureCards.Platform;

namespace PictureCards.Tests.Content;

/// <summary>A broken or hostile local manifest: one clear log line, the category without the bad cards, never a crash.</summary>
public sealed class BadManifestTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share a
    /// folder.
    /// </summary>
    private readonly string _assets = Directory.CreateTempSubdirectory("pc-manifest-").FullName;
    private readonly AppLog _storeLog = new();

    public void Dispose() => Directory.Delete(_assets, recursive: true);

    private const string GoodCard = """{ "id": "cat", "name": "кошка", "description": "мяукает" }""";

    /// <summary>Writes the manifest into an assets folder of its own and starts the whole app on it, past the splash.</summary>
    private HeadlessHost Start(string manifestJson)
    {
        Directory.CreateDirectory(Path.Combine(_assets, "content"));
        var path = Path.Combine(_assets, ContentManifest.DefaultPath);
        File.WriteAllText(path, manifestJson);
        var host = new HeadlessHost(s => AppScene.Build(s, ContentManifest.Load(path, s.Log)), new FolderResourceStore(_assets, _storeLog));
        host.Start();
        host.Advance(GameManager.SPLASH_SECONDS + 0.5);
        return host;
    }

    /// <summary>
    /// Extra is pasted straight after the name, so it must begin with its own comma. The number is
    /// one-based: category 2 is read back at index 1.
    /// </summary>
    private static string Category(int number, string cards, string extra = "") =>
        $$"""{ "number": {{number}}, "name": "раздел"{{extra}}, "cards": [{{cards}}] }""";

    public static TheoryData<string, string, int, string, int> Cases() => new()
    {
        // what, manifest, cards expected in category 2, words of the log line, how many such lines
        { "a number that is not a number", $$"""{ "categories": [ { "number": "two", "name": "x", "cards": [{{GoodCard}}] }, {{Category(2, GoodCard)}} ] }""", 1, "", 0 },
        { "a lone surrogate in a card's name", $$"""{ "categories": [ {{Category(2, GoodCard + """, { "id": "b", "name": "\uD800", "description": "d" }""")}} ] }""", 1, "not valid Unicode", 1 },
        { "a lone surrogate in a key", $$"""{ "categories": [ {{Category(2, GoodCard + """, { "id": "b", "\uDC00name": "n", "description": "d" }""")}} ] }""", 2, "", 0 },
        { "a lone surrogate in a text", $$"""{ "texts": { "music": "\uD83D" }, "categories": [ {{Category(2, GoodCard)}} ] }""", 1, "texts are not valid text", 1 },
        { "a NUL byte in a tile path", $$"""{ "categories": [ {{Category(2, GoodCard, ", \"tile\": \"Sprites/Tiles/01.png\\u0000.txt\"")}} ] }""", 1, "refused", 2 }, // one line per load: the splash and the tile each ask for it
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_app_starts_with_the_category_minus_the_bad_cards_and_says_why_in_one_line(string what, string json, int cards, string logWords, int lines)
    {
        var host = Start(json);
        var screens = host.Scene.FindComponent<ScreenManager>()!;
        Assert.True(screens.OpenedScreen.Name == "categories", $"{what}: the app did not reach the categories screen");
        Assert.True(cards == screens.ListsOfDescriptions.DescriptionList[1].Nodes.Count, $"{what}: category 2 has {screens.ListsOfDescriptions.DescriptionList[1].Nodes.Count} cards");
        // Every string contains the empty string, so a case without log words skips the count
        // instead of counting all lines.
        if (logWords.Length > 0) Assert.Equal(lines, host.Log.Lines.Concat(_storeLog.Lines).Count(l => l.Contains(logWords)));
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("unreadable"));
    }

    [Fact]
    public void A_million_cards_in_one_category_start_quickly_with_the_cap_and_one_log_line()
    {
        var cards = string.Join(",", Enumerable.Repeat("{}", 1_000_000));
        var host = Start($$"""{ "categories": [ {{Category(3, cards)}} ] }""");
        var screens = host.Scene.FindComponent<ScreenManager>()!;
        Assert.Equal(Constants.MAX_CARDS_PER_CATEGORY, screens.ListsOfDescriptions.DescriptionList[2].Nodes.Count);
        Assert.Single(host.Log.Lines, l => l.Contains($"only the first {Constants.MAX_CARDS_PER_CATEGORY} are used"));
    }
}
