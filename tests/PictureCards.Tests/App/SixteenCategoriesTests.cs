/*
 * Boots the whole app on simulated time with a bundle service whose downloads end only when a test
 * says so. The first test takes the last of sixteen categories from a pending request through
 * browsing to a scored test, each stage relying on the screen the previous one left open. The grid
 * tests read the tiles' rectangles and colours from the booted scene. The last test compares
 * category constants with each other and with the text of the builder's source. Each test boots
 * its own app, so no state passes between them.
 */
using PictureCards.Platform;
using PictureCards.Tests.TestKit;
using PictureCards.Tests.PictureTest;

namespace PictureCards.Tests.App;

/// <summary>
/// A catalogue of sixteen categories, as a manifest with one more entry (and its bundle) gives it: the
/// sixteenth is fetched, opened, browsed and tested like any other, and the tile grid makes room for it.
/// </summary>
public class SixteenCategoriesTests
{
    /// <summary>
    /// A zero-based index, as tiles, card screens and scores use it; the same category has number
    /// 16 in file names and asset names.
    /// </summary>
    private const int Sixteenth = 15;
    private const int Cards = 3;

    /// <summary>
    /// Hands back the bundle service with the app, because its requests stay open until a test
    /// succeeds or fails them. They are made even though the network is reported unreachable.
    /// </summary>
    private static (AppHarness App, ManualBundleService Bundles) Boot(int categories = 16)
    {
        var bundles = new ManualBundleService { CacheReady = true };
        var app = AppHarness.Boot(new Fixture { CategoryCount = categories, BundleCategoryCards = Cards },
            configure: a => a with { Bundles = bundles, Network = new Network { Reachable = false } });
        return (app, bundles);
    }

    /// <summary>
    /// Lays assets out flat: three pictures per card, then all "d" clips before all "t" clips. With
    /// three cards, picture 4 is k16-1-1 and clip 4 is k16-t1.
    /// </summary>
    private static ContentBundle Bundle(CategoryId id) => new(id.Number, Cards,
        Enumerable.Range(0, Cards * 3).Select(i => Sprite.Named($"k{id.Number}-{i / 3}-{i % 3}")).ToArray(),
        Enumerable.Range(0, Cards * 2).Select(i => (Clip?)Clip.Silent($"k{id.Number}-{(i < Cards ? "d" : "t")}{i % Cards}", 2)).ToArray());

    [Fact]
    public void The_sixteenth_category_is_fetched_opened_browsed_and_tested_like_the_others()
    {
        var (app, bundles) = Boot();
        var id = new CategoryId(Sixteenth);
        Assert.Equal(16 + 1, app.Catalogue.Model.Count); // and the grown-up's own cards after them, which have no bundle
        Assert.Equal(14, bundles.Requests.Count); // one bundle for each category after the two local ones
        // Bundles count from 0 at category number 3, so index 15 asks for bundle 13, the last of
        // the fourteen requests.
        var request = bundles.ForVersion((uint)id.Bundle)!;
        Assert.EndsWith(Uri.EscapeDataString(BundleFormat.FileName(16)), request.Address);

        // The node is looked up once and kept, so the later checks also prove that this same tile
        // becomes usable when the bundle arrives.
        var tile = app.Node($"categories/tile[{Sixteenth}]");
        Assert.False(tile.Find("button")!.GetComponent<Button>()!.Interactable);
        Assert.False(tile.Find("test")!.GetComponent<Button>()!.Interactable);
        // Only this bundle succeeds; the other thirteen fail, so nothing the category shows can
        // depend on a neighbour's download.
        request.Succeed(Bundle(id));
        foreach (var other in bundles.Requests.Where(r => r != request)) other.Fail("file not found"); // the loading screen goes
        app.Frames(2);
        Assert.True(app.Catalogue.Model[id].Available);
        Assert.True(tile.Find("button")!.GetComponent<Button>()!.Interactable);
        Assert.True(tile.Find("test")!.GetComponent<Button>()!.Interactable);
        // Card 1 must get flat pictures 3 to 5, in their order in the bundle.
        Assert.Equal(new[] { "k16-1-0", "k16-1-1", "k16-1-2" }, app.Catalogue.Model[id].Cards[1].Pictures.Select(p => p.Name));

        // Browse: the first card, its name on a tap, the next cards, and past the last the finished screen.
        app.PastSplash().OpenCategory(Sixteenth);
        Assert.Same(app.CardScreen(Sixteenth), app.Screens.OpenedScreen);
        Assert.Equal((Sixteenth, 0), (app.Screens.ActiveDescriptionList, app.Screens.ActiveDescription));
        // Only the prefix is compared, so any of the card's three pictures will do.
        Assert.StartsWith("k16-0-", AppHarness.CardPicture(app.Card(Sixteenth, 0)).Sprite!.Name);
        var since = app.Now;
        app.Tap($"cardScreen[{Sixteenth}]/card[0]/name");
        Assert.Contains(app.PlaysSince(since), p => p.Clip == "k16-t0");
        for (var i = 1; i < Cards; i++)
        {
            // The time is taken again before each swipe, so a title played for an earlier card
            // cannot satisfy the check.
            since = app.Now;
            app.Swipe(SwipeDirection.Left);
            Assert.Equal(i, app.Screens.ActiveDescription);
            Assert.Contains(app.PlaysSince(since), p => p.Clip == $"k16-t{i}");
        }
        app.Swipe(SwipeDirection.Left);
        Assert.Equal("finished", app.Screens.OpenedScreen.Name);

        // Test: every card asked once, all right: five stars for the sixteenth category.
        Assert.True(app.Node("rate").Shown); // a whole category seen: the rate offer, for a grown-up
        // The rate offer is still up here, so it gets the Escape before the finished screen gets
        // its tap.
        app.Key(InputKey.Escape);
        app.Tap("finished/toCategories");
        app.Tap($"categories/tile[{Sixteenth}]/test");
        Assert.Equal("testScreen", app.Screens.OpenedScreen.Name);
        var test = TestDriver.Attach(app, Sixteenth);
        // Three answers for three cards: a question repeated or left out would change the count.
        Assert.Equal(Cards, test.AnswerUntilFinished());
        Assert.Equal(5, test.Test.CategoryScores[Sixteenth]);
        Assert.Equal(5, test.LitStars);
    }

    [Theory]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(CatalogueConstants.MAX_CATEGORIES)]
    public void The_tiles_fit_the_canvas_overlap_nowhere_and_no_two_neighbours_share_a_colour(int categories)
    {
        var (app, _) = Boot(categories);
        var tiles = Enumerable.Range(0, categories).Select(c => app.Node($"categories/tile[{c}]")).ToList();
        foreach (var t in tiles)
        {
            var r = t.Rect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= Canvas.Width && r.Y + r.H <= Canvas.Height, $"tile at {r} leaves the canvas");
        }
        for (var a = 0; a < tiles.Count; a++)
            for (var b = a + 1; b < tiles.Count; b++)
            {
                var (p, q) = (tiles[a].Rect, tiles[b].Rect);
                // Two tiles overlap only if they do so on both axes. The comparisons are strict,
                // so tiles that merely share an edge pass.
                Assert.False(p.X < q.X + q.W && q.X < p.X + p.W && p.Y < q.Y + q.H && q.Y < p.Y + p.H, $"tiles {a} and {b} overlap");
            }
        Color ColourOf(int c) => tiles[c].Find("button")!.GetComponent<Panel>()!.Color;
        // The column count is taken from the layout, as the number of tiles level with the first,
        // so the colour check follows whatever grid was chosen.
        var columns = tiles.Count(t => Math.Abs(t.Rect.Y - tiles[0].Rect.Y) < 0.5f);
        for (var c = 0; c < categories; c++)
        {
            // With five columns, tile 7 is compared with tile 6 on its left and tile 2 above. The
            // first column and the first row skip the neighbour they lack; diagonals may match.
            if (c % columns > 0) Assert.NotEqual(ColourOf(c - 1), ColourOf(c));
            if (c >= columns) Assert.NotEqual(ColourOf(c - columns), ColourOf(c));
        }
    }

    [Fact]
    public void The_shipped_fifteen_keep_their_five_by_three_grid_at_full_size()
    {
        var (app, _) = Boot(15);
        var first = app.Node("categories/tile[0]").Rect;
        var last = app.Node("categories/tile[14]").Rect;
        Assert.Equal((330f, 280f), (first.W, first.H));
        // Tile 14 sits in column 4 of row 2: four steps of 362 across and, below, two steps of 304
        // down, gaps included.
        Assert.Equal(first.X + 4 * (330f + 32f), last.X, 3);
        Assert.Equal(first.Y + 2 * (280f + 24f), last.Y, 3);
    }

    [Fact]
    public void The_builder_and_the_app_count_the_same_categories()
    {
        Assert.Equal(Constants.CATEGORY_COUNT, CatalogueConstants.LAST_CATEGORY_NUMBER);
        Assert.Equal(CatalogueConstants.LAST_CATEGORY_NUMBER, new CategoryId(Constants.LAST_CATEGORY).Number);
        Assert.Equal(CategoryId.FromNumber(3), CategoryId.FromBundle(0));
        Assert.Equal((2, 3, 0, false), (CategoryId.FromBundle(0).Index, CategoryId.FromBundle(0).Number, CategoryId.FromBundle(0).Bundle, CategoryId.FromBundle(0).IsLocal));
        Assert.Equal((-1, true), (new CategoryId(1).Bundle, new CategoryId(1).IsLocal));

        // The builder counts the categories it builds itself, or reads these constants: either way, the same.
        var builder = File.ReadAllText(Path.Combine(Paths.Root, "tools", "bundles", "Program.cs"));
        Assert.Equal(CatalogueConstants.FIRST_BUNDLE_CATEGORY_NUMBER, BuilderConstant(builder, "FirstCategory", "FIRST_BUNDLE_CATEGORY_NUMBER"));
        Assert.Equal(CatalogueConstants.LAST_CATEGORY_NUMBER, BuilderConstant(builder, "LastCategory", "LAST_CATEGORY_NUMBER"));
    }

    /// <summary>The builder's constant: a number written out, or the app's constant it reads.</summary>
    private static int BuilderConstant(string source, string name, string appName)
    {
        // Takes digits or the app's constant, with or without its namespace; a computed value such
        // as 2 + 1 does not match and fails the test.
        var m = System.Text.RegularExpressions.Regex.Match(source, $@"\b{name}\s*=\s*(\d+|(?:PictureCards\.)?CatalogueConstants\.{appName})\s*;");
        Assert.True(m.Success, $"the bundle builder declares no {name}");
        // Text that is no number must be the constant's name, which appName already identifies.
        return int.TryParse(m.Groups[1].Value, out var n) ? n : appName == "LAST_CATEGORY_NUMBER" ? CatalogueConstants.LAST_CATEGORY_NUMBER : CatalogueConstants.FIRST_BUNDLE_CATEGORY_NUMBER;
    }
}
