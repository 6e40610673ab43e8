using PictureCards.Platform;
using PictureCards.Tests.PictureTest;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.SceneLayout;

/// <summary>The lowest tiles and answers stand clear of the bottom edge, with the grid still clear of the settings button.</summary>
public class EdgeMarginTests
{
    // About 27 px of a 1280 x 720 window: a finger reaching for the lowest row does not slide off the screen.
    private const float Least = 40f;

    private static RectF World(Node n)
    {
        Assert.True(HitTest.WorldRect(n, out var r), $"{n.Path} is not shown");
        return r;
    }

    [Theory]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(20)]
    [InlineData(CatalogueConstants.MAX_CATEGORIES)]
    public void Every_tile_keeps_the_margin_and_the_top_badges_stay_clear_of_the_settings_button(int categories)
    {
        var app = AppHarness.Boot(new Fixture { CategoryCount = categories }).PastSplash();
        var settings = World(app.Node("settingsButton"));
        for (var c = 0; c < categories; c++)
        {
            var tile = World(app.Node($"categories/tile[{c}]/button"));
            var badge = World(app.Node($"categories/tile[{c}]/test"));
            Assert.True(tile.Y + tile.H <= Canvas.Height - Least, $"tile {c} ends at {tile.Y + tile.H}");
            Assert.True(badge.Y >= settings.Y + settings.H + 8 || badge.X + badge.W <= settings.X - 8, $"badge {c} at {badge} meets the settings button at {settings}");
        }
    }

    [Fact]
    public void Every_answer_keeps_the_margin()
    {
        var d = TestDriver.Begin();
        for (var i = 0; i < TestDriver.Views; i++)
        {
            var r = World(d.Answer(i));
            Assert.True(r.Y + r.H <= Canvas.Height - Least, $"answer {i} ends at {r.Y + r.H}");
        }
    }
}
