/*
 * Checks through a booted app that TestManager's selection follows what the user opens, swipes to
 * and leaves.
 */
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.PictureTest;

public class TestManagerTests
{
    [Fact]
    public void The_test_reads_the_category_and_card_the_navigator_makes_current()
    {
        var app = AppHarness.Boot().PastSplash();
        var test = app.Scene.FindComponent<TestManager>()!;
        // A pair of -1 means nothing is current, here because no category has been opened yet.
        Assert.Equal((-1, -1), (test.Selection.Category, test.Selection.Card));
        app.OpenCategory(1);
        app.Swipe(SwipeDirection.Left);
        Assert.Equal((1, 1), (test.Selection.Category, test.Selection.Card));
        app.Key(InputKey.Escape); // back to the categories: nothing is current
        Assert.Equal((-1, -1), (test.Selection.Category, test.Selection.Card));
    }
}
