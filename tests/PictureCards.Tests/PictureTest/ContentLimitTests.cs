/*
 * Runs whole picture tests on categories with very few, repeated or mismatched cards and pictures,
 * and on a category whose content arrives while the app is running. TestDriver plays the questions
 * by voice end, tap and pause until the finish screen shows, and the first test counts the rounds
 * itself. The second boots the app through AppHarness, applies the bundle by hand, then attaches a
 * driver to the test it opened, so the category must be filled and activated before its button is
 * tapped.
 */
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.PictureTest;

/// <summary>Categories at the content limits, and a bundle category once its bundle is applied.</summary>
public class ContentLimitTests
{
    private const double Pause = Constants.WAIT_TIME_AFTER_ANSWER;

    /// <param name="names">cards named in category 1</param>
    /// <param name="pictures">its pictures, by name: the same name is the same picture</param>
    [Theory]
    [InlineData(3, "a b c", 3, 3)]           // fewer pictures than answer views
    [InlineData(5, "a b c", 3, 3)]           // more names than pictures: the shorter list counts
    [InlineData(3, "a b c d e f", 3, 3)]     // more pictures than names
    [InlineData(4, "a b a b", 2, 4)]         // two different pictures for four cards
    [InlineData(1, "a", 1, 1)]
    [InlineData(12, "a b c d e f g h i j k l", 4, 10)]
    public void A_small_or_uneven_category_uses_as_many_views_as_it_has_different_pictures_and_ends_when_every_card_is_passed(
        int names, string pictures, int views, int questions)
    {
        // The same name has to give the same Sprite object, so "a b a b" makes four entries but
        // two different pictures, which is what limits the views to two.
        var byName = new Dictionary<string, Sprite>();
        var sprites = pictures.Split(' ').Select(n => byName.TryGetValue(n, out var s) ? s : byName[n] = Sprite.Named(n)).ToArray();
        var d = TestDriver.Begin(new Fixture { Category1Cards = names, Sprites1 = sprites }, category: 0);
        var asked = new HashSet<int>();
        var count = 0;
        while (!d.Finished.Shown)
        {
            // The increment comes after the comparison, so with three questions the counts 0, 1
            // and 2 pass and a fourth round fails here instead of looping on. The equality after
            // the loop catches a test that ends too early.
            Assert.True(count++ < questions, $"still asking after {questions} questions");
            d.UntilVoiceEnds();
            Assert.Equal(views, d.ShownViews().Count);
            Assert.Equal(views, d.ShownViews().Select(i => d.View(i).Sprite).Distinct().Count());
            // Both ends are inclusive: five names with three pictures allow cards 0 to 2.
            Assert.InRange(d.Test.AskedQuestionNumber, 0, Math.Min(names, sprites.Length) - 1);
            Assert.True(asked.Add(d.Test.AskedQuestionNumber), "a passed card was asked again");
            d.TapRight();
            d.App.Advance(Pause);
        }
        Assert.Equal(questions, count);
        Assert.Equal(5, d.LitStars);
    }

    [Fact]
    public void Test_buttons_of_categories_1_and_2_are_usable_and_a_bundle_categorys_becomes_usable_with_its_bundle()
    {
        var app = AppHarness.Boot(new Fixture { BundleCategoryCards = 5 }).PastSplash();
        for (var c = 0; c < Constants.CATEGORY_COUNT; c++)
        {
            var test = app.Node($"categories/tile[{c}]/test");
            Assert.Equal(c < 2, test.GetComponent<Button>()!.Interactable);
            Assert.Equal(c >= 2, test.Child(0).Shown || test.Child(1).Shown);
            Assert.Null(test.FindDescendant("lock")); // the tile's padlock is the only one
            Assert.True(HitTest.WorldRect(test, out var r) && r.H >= 96, $"test button {c} is {r.H} tall");
        }
        app.Tap("categories/tile[2]/test");
        // The tap on the still unusable button must leave the categories screen open.
        Assert.Equal("categories", app.Screens.OpenedScreen.Name);

        // What the application of bundle 0 does, in its order.
        var sprites = Enumerable.Range(0, 15).Select(i => Sprite.Named($"b0-{i / 3}-{i % 3}")).ToArray();
        // The fifteen sprites are five cards of three variants each, so index 7 is "b0-2-1": card
        // 2, variant 1.
        app.Catalogue.AppendSpriteTriples(sprites, app.Catalogue.ThirdSprites);
        app.Catalogue.FillCategoryCards(2, 5);
        app.Audio.LoadAudioClips(new ContentBundle(3, 5, sprites, Fixture.Clips("d3", 5, 3.0).Concat(Fixture.Clips("t3", 5, 2.5)).ToList()), 2);
        app.Scene.FindComponent<TestManager>()!.LoadAnswerImageSprites(2);
        // This call takes the bundle's index 0, while the calls above take the category's index 2.
        app.Scene.FindComponent<CategoryAvailability>()!.ActivateCategory(0);

        var button = app.Node("categories/tile[2]/test");
        Assert.True(button.GetComponent<Button>()!.Interactable);
        Assert.False(button.Child(0).Shown || button.Child(1).Shown);
        app.Tap("categories/tile[2]/test");
        Assert.Equal("testScreen", app.Screens.OpenedScreen.Name);
        Assert.Equal(2, app.Screens.ActiveDescriptionList);
        var d = TestDriver.Attach(app, 2);
        Assert.StartsWith("Покажи, где карточка 3.", d.QuestionText);
        Assert.Equal(4, d.ShownViews().Count);
        // The wrong tap is not part of the returned count: five cards need five right answers, and
        // one wrong answer costs one star.
        Assert.Equal(5, d.AnswerUntilFinished(wrongFirst: 1));
        Assert.Equal(4, d.LitStars);
        Assert.Equal(4, d.Test.CategoryScores[2]);
    }
}
