/*
 * Checks how a card's picture is swapped among its variants and how UsedImages records those
 * already shown. Most tests call ShowRandomImage directly, which acts on the current card, so a
 * category has to be open first. Others reveal a card and let the delayed request run out. The
 * fixture gives each card of category 1 three variants.
 */
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Screens;

public class RandomPictureTests
{
    [Fact]
    public void Requests_cycle_through_the_other_variants_then_start_again_from_the_one_on_screen()
    {
        var app = AppHarness.Boot().PastSplash().OpenCategory(1);
        var picture = AppHarness.CardPicture(app.Card(1, 0));
        var variants = app.Catalogue.SecondSprites.ListOfLists[0].SpriteList;
        var start = picture.Sprite!;
        app.Screens.ShowRandomImage();
        var second = picture.Sprite!;
        app.Screens.ShowRandomImage();
        var third = picture.Sprite!;
        // Sorted by name because the order of the picks is not fixed: only that three pictures
        // cover all three variants.
        Assert.Equal(variants.OrderBy(s => s.Name), new[] { start, second, third }.OrderBy(s => s.Name));
        Assert.Same(third, app.Catalogue.SecondCategoryImages[0].Sprite);
        app.Screens.ShowRandomImage();
        Assert.NotSame(third, picture.Sprite);
        // The fourth request finds all three used, starts the list again with the picture on
        // screen and adds its new pick, which makes two.
        Assert.Equal(2, app.Screens.UsedImages.Count);
        Assert.Same(third, app.Screens.UsedImages[0]);
    }

    [Fact]
    public void A_card_whose_variants_are_one_sprite_never_changes_and_is_counted_once()
    {
        var same = Sprite.Named("same");
        // Five cards with three variants each take 15 sprites; the first three belong to card 0.
        var sprites = Enumerable.Range(0, 15).Select(i => i < 3 ? same : Sprite.Named($"s{i}")).ToArray();
        var app = AppHarness.Boot(new Fixture { Sprites2 = sprites }).PastSplash().OpenCategory(1);
        for (var k = 0; k < 5; k++) app.Screens.ShowRandomImage();
        Assert.Same(same, AppHarness.CardPicture(app.Card(1, 0)).Sprite);
        Assert.Equal(new[] { same }, app.Screens.UsedImages);
    }

    [Fact]
    public void Category_1_never_changes_picture_but_a_full_list_is_still_emptied()
    {
        var app = AppHarness.Boot().PastSplash().OpenCategory(1);
        for (var k = 0; k < 2; k++) app.Screens.ShowRandomImage(); // the one on screen and two more
        Assert.Equal(3, app.Screens.UsedImages.Count);
        app.Tap("cardScreen[1]/header/back");
        app.OpenCategory(0);
        var picture = AppHarness.CardPicture(app.Card(0, 0));
        var before = picture.Sprite;
        app.Tap("cardScreen[0]/card[0]/tap");
        // Six seconds outlast the five-second delay of the second request.
        app.Advance(6);
        Assert.Same(before, picture.Sprite);
        Assert.Empty(app.Screens.UsedImages);
    }

    [Fact]
    public void A_delayed_request_after_the_finished_screen_changes_no_picture()
    {
        var app = AppHarness.Boot().PastSplash().OpenCategory(1);
        for (var i = 0; i < 4; i++) app.Swipe(SwipeDirection.Left);
        app.Tap("cardScreen[1]/card[4]/tap");
        // Gives the reveal time to place its delayed request before the swipe leaves the last
        // card.
        app.Advance(0.5);
        app.Swipe(SwipeDirection.Left);
        // Taken after the reveal's immediate change, so only the delayed request could still alter
        // a picture.
        var pictures = Enumerable.Range(0, 5).Select(i => AppHarness.CardPicture(app.Card(1, i)).Sprite).ToArray();
        app.Advance(6);
        Assert.Equal(pictures, Enumerable.Range(0, 5).Select(i => AppHarness.CardPicture(app.Card(1, i)).Sprite));
    }
}
