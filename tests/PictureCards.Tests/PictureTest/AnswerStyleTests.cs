using PictureCards.AuthoredScene;
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.PictureTest;

/// <summary>
/// The answers of one question are drawn alike: the asked card keeps the answer picture drawn for the run,
/// the other cards show their picture of the same art set (or, when they have none, of the same look).
/// </summary>
public class AnswerStyleTests
{
    private const double Pause = Constants.WAIT_TIME_AFTER_ANSWER;

    /// <summary>
    /// Category 2: twelve cards in the three common sets, the order of the sets turning from card to card
    /// (so a variant's position says nothing of its set), and a last card in three sets no other card has.
    /// Category 1: one picture a card, six shaded and four flat.
    /// </summary>
    private static Fixture Mixed(int seed) => new()
    {
        Category1Cards = 10,
        Category2Cards = 13,
        Random = new SystemRandom(seed),
        EditManifest = m =>
        {
            string[] common = { "fluent", "noto", "twemoji" };
            var two = m.Categories[1].Cards;
            for (var i = 0; i < 12; i++) two[i].Pictures = Enumerable.Range(0, 3).Select(v => $"{common[(i + v) % 3]}:{i:x}").ToList();
            two[12].Pictures = new List<string> { "openmoji:c", "emojione:c", "emojione1:c" };
            var one = m.Categories[0].Cards;
            for (var i = 0; i < one.Count; i++) one[i].Pictures = new List<string> { (i < 6 ? "fluent" : "noto") + $":{i:x}" };
        },
    };

    /// <summary>The set a fixture sprite was drawn in, read back from the manifest ("s2-card-variant", "s1-card").</summary>
    private static string SetOf(ContentManifest m, Sprite s)
    {
        var parts = s.Name.Split('-');
        var c = parts[0] == "s1" ? 0 : 1;
        var variant = parts.Length > 2 ? int.Parse(parts[2]) : 0;
        return m.Categories[c].Cards[int.Parse(parts[1])].Pictures[variant].Split(':')[0];
    }

    private static int CardOf(Sprite s) => int.Parse(s.Name.Split('-')[1]);

    [Theory]
    [InlineData(1, 3)]
    [InlineData(1, 8)]
    [InlineData(0, 5)]
    [InlineData(0, 21)]
    public void Every_question_shows_its_answers_in_the_asked_pictures_set_or_at_least_its_look(int category, int seed)
    {
        var fixture = Mixed(seed);
        var manifest = fixture.Manifest();
        var d = TestDriver.Begin(fixture, category);
        var cards = d.App.Catalogue.Model[category].Cards;
        var questions = 0;
        for (var round = 0; round < 3; round++)
        {
            while (!d.Finished.Shown)
            {
                d.UntilVoiceEnds();
                var q = d.Test.AskedQuestionNumber;
                var shown = d.ShownViews().Select(i => d.View(i).Sprite!).ToList();
                Assert.Equal(4, shown.Count);
                var asked = cards[q].AnswerPicture!;
                // The asked card shows the picture drawn for it once for the run; the others are four different cards.
                Assert.Single(shown, s => ReferenceEquals(s, asked));
                Assert.Equal(4, shown.Select(CardOf).Distinct().Count());
                var sets = shown.Select(s => SetOf(manifest, s)).ToList();
                var set = SetOf(manifest, asked);
                if (category == 0 || set is "fluent" or "noto" or "twemoji")
                    Assert.True(sets.All(s => s == set), $"question on card {q} in {set}: {string.Join(", ", sets)} (seed {seed})");
                else
                    Assert.True(sets.All(s => s != "fluent"), $"question on card {q} in {set}: a shaded picture among flat ones, {string.Join(", ", sets)} (seed {seed})");
                d.TapRight();
                questions++;
                d.App.Advance(Pause);
            }
            d.App.Advance(TestManager.RETAKE_DELAY);
            d.App.Tap("testFinished/retake");
        }
        Assert.True(questions >= 30);
    }

    [Fact]
    public void A_picture_of_a_style_too_few_cards_share_still_gets_four_answers()
    {
        // One shaded picture among three flat: its question can only be answered among them.
        var fixture = new Fixture
        {
            Category1Cards = 4,
            EditManifest = m =>
            {
                var one = m.Categories[0].Cards;
                for (var i = 0; i < 4; i++) one[i].Pictures = new List<string> { (i == 0 ? "fluent" : "noto") + $":{i}" };
            },
        };
        var d = TestDriver.Begin(fixture, 0);
        for (var k = 0; k < 4; k++)
        {
            d.UntilVoiceEnds();
            Assert.Equal(4, d.ShownViews().Count);
            d.TapRight();
            d.App.Advance(Pause);
        }
        Assert.True(d.Finished.Shown);
    }
}

public class PictureSourceTests
{
    [Fact]
    public void The_manifest_keeps_the_picture_sources_that_are_text_and_a_source_without_a_set_has_no_style()
    {
        var m = ContentManifest.Parse("""
            {"categories": [{"number": 1, "name": "a", "cards": [
              {"id": "x", "name": "x", "description": "x", "pictures": ["fluent:1f408", 7, {"a": 1}, null, "noto:1f415", "plain"]},
              {"id": "y", "name": "y", "description": "y", "pictures": "noto:1f415"}
            ]}]}
            """);
        var cards = m.Categories[0].Cards;
        Assert.Equal(new[] { "fluent:1f408", "noto:1f415", "plain" }, cards[0].Pictures);
        Assert.Empty(cards[1].Pictures);
        Assert.Equal(new PictureStyle("fluent", "shaded"), TestScreen.StyleOf(m, 0, 0, 0));
        Assert.Equal(new PictureStyle("noto", "flat"), TestScreen.StyleOf(m, 0, 0, 1));
        Assert.Null(TestScreen.StyleOf(m, 0, 0, 2));
        Assert.Null(TestScreen.StyleOf(m, 0, 0, 3));
        Assert.Null(TestScreen.StyleOf(m, 0, 1, 0));
        Assert.Null(TestScreen.StyleOf(m, 5, 0, 0));
    }
}
