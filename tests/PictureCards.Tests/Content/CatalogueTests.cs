/*
 * Boots the app on a fixture with chosen card counts and sprites, then checks how the catalogue
 * spreads pictures and texts over its categories and what it logs when the content does not fit.
 * The filling tests read the result from app.Catalogue, and two of them also read app.Log.Lines.
 * One test splits booting from starting, so that it can change the scene before the fill runs. The
 * tests of the named properties share Ordinals and NamedProperties, which build property names
 * from category indexes and look them up by reflection, so a renamed property shows up when the
 * tests run, not when they compile.
 */
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Content;

public class CatalogueTests
{
    [Fact]
    public void Category_1_gets_one_picture_per_card_on_both_its_category_image_and_its_card()
    {
        var sprites = Enumerable.Range(0, 4).Select(i => Sprite.Named($"one-{i}")).ToArray();
        var app = AppHarness.Boot(new Fixture { Category1Cards = 4, Sprites1 = sprites });
        var cat = app.Catalogue;
        Assert.Equal(sprites, cat.FirstSprites);
        // One index ties everything together: sprite i belongs to category image i, card i and
        // text i. Assert.Same asks for the very Sprite object from the fixture, not one that
        // merely equals it.
        for (var i = 0; i < 4; i++)
        {
            Assert.Same(sprites[i], cat.FirstCategoryImages[i].Sprite);
            var card = cat.Category(0).DescriptionObjects[i];
            Assert.Same(sprites[i], AppHarness.CardPicture(card).Sprite);
            Assert.Equal($"описание 1.{i}", CardLayout.Description(card)!.Text);
            Assert.Equal($"карточка 1.{i}", CardLayout.Name(card)!.Text);
            Assert.Equal($"карточка 1.{i}", cat.Category(0).CategoryTexts[i].Text);
            Assert.False(card.Shown);
        }
    }

    [Fact]
    public void Category_2_takes_its_sprites_as_consecutive_triples()
    {
        // Six sprites make two cards: sprites 0 to 2 go to card 0 and 3 to 5 to card 1.
        var sprites = Enumerable.Range(0, 6).Select(i => Sprite.Named($"two-{i}")).ToArray();
        var app = AppHarness.Boot(new Fixture { Category2Cards = 2, Sprites2 = sprites });
        var lists = app.Catalogue.SecondSprites.ListOfLists;
        Assert.Equal(sprites[..3], lists[0].SpriteList);
        Assert.Equal(sprites[3..], lists[1].SpriteList);
        for (var i = 0; i < 2; i++)
        {
            // The category image shows the first variant of its triple: sprite 0 for card 0,
            // sprite 3 for card 1.
            Assert.Same(sprites[3 * i], app.Catalogue.SecondCategoryImages[i].Sprite);
            // The card itself may show any of its three variants, so the test asks for membership,
            // not for a fixed index.
            Assert.Contains(AppHarness.CardPicture(app.Catalogue.SecondDescriptionObjects[i]).Sprite, lists[i].SpriteList);
            Assert.False(app.Catalogue.SecondDescriptionObjects[i].Shown);
        }
    }

    [Fact]
    public void A_fill_hides_a_card_node_that_was_shown_before_it()
    {
        // With start: false the card can be shown before the fill runs; showing it after a normal
        // boot would leave nothing for the fill to hide.
        var app = AppHarness.Boot(new Fixture { Category2Cards = 2 }, start: false);
        var card = app.Scene.Root.Find("cardScreen[1]/card[0]")!;
        card.Show();
        app.Start();
        Assert.False(card.Shown);
    }

    [Fact]
    public void Empty_local_folders_give_categories_without_cards_and_bundle_12_is_still_started()
    {
        var app = AppHarness.Boot(new Fixture { Sprites1 = Array.Empty<Sprite>(), Sprites2 = Array.Empty<Sprite>() });
        Assert.Empty(app.Catalogue.FirstSprites);
        Assert.All(app.Catalogue.SecondSprites.ListOfLists, l => Assert.Empty(l.SpriteList));
        Assert.Null(app.Catalogue.SecondCategoryImages[0].Sprite);
        // Bundle 12 starts in the creation hook, before bundles 0 to 11 start after creation; with no
        // bundle service every fetch fails, and each task says so in the next frame.
        app.Frame();
        // Where keeps the order of the log, so failed[0] is the failure that was logged first.
        var failed = app.Log.Lines.Where(l => l.StartsWith("Bundle failed to load! ")).ToList();
        Assert.Equal("Bundle failed to load! 12", failed[0]);
        // Thirteen is bundle 12 plus bundles 0 to 11, one failure for each.
        Assert.Equal(13, failed.Count);
    }

    [Theory]
    [InlineData(7, 2)]  // not a multiple of three: the odd sprite is left out
    [InlineData(12, 4)] // more cards of pictures than the scene has lists for
    public void Content_that_breaks_the_limits_fills_what_it_can_and_logs_one_line(int spriteCount, int filledCards)
    {
        var sprites = Enumerable.Range(0, spriteCount).Select(i => Sprite.Named($"x-{i}")).ToArray();
        var app = AppHarness.Boot(new Fixture { Category2Cards = 3, Sprites2 = sprites });
        var lists = app.Catalogue.SecondSprites.ListOfLists;
        // Seven sprites make two whole cards; twelve make four, which Math.Min cuts to the three
        // lists the scene has.
        Assert.Equal(Math.Min(filledCards, 3), lists.Count(l => l.SpriteList.Count == 3));
        // No list may be filled in part: seven sprites leave the lists at 3, 3 and 0.
        Assert.All(lists, l => Assert.True(l.SpriteList.Count is 0 or 3));
        Assert.Contains(app.Log.Lines, l => l.Contains("pictures do not make whole cards"));
    }

    [Fact]
    public void Category_1_with_more_pictures_than_cards_keeps_every_picture_but_fills_only_its_cards()
    {
        var sprites = Enumerable.Range(0, 6).Select(i => Sprite.Named($"one-{i}")).ToArray();
        var app = AppHarness.Boot(new Fixture { Category1Cards = 4, Sprites1 = sprites });
        // The sprite array follows the content (6), while the images follow the scene (4), so
        // their lengths may differ.
        Assert.Equal(6, app.Catalogue.FirstSprites.Length);
        Assert.Equal(4, app.Catalogue.FirstCategoryImages.Count);
        Assert.Contains(app.Log.Lines, l => l.StartsWith("category 1:"));
    }

    /// <summary>
    /// The position is the category index. The spelling must match the property names, "Nineth" and
    /// "Twelveth" included, because the names are looked up by reflection.
    /// </summary>
    private static readonly string[] Ordinals =
    {
        "First", "Second", "Third", "Fourth", "Fifth", "Sixth", "Seventh", "Eighth", "Nineth", "Tenth",
        "Eleventh", "Twelveth", "Thirteenth", "Fourteenth", "Fifteenth",
    };

    /// <summary>Every named catalogue property: its name, the category index it names, and the family's row member.</summary>
    public static TheoryData<string, int, string> NamedProperties()
    {
        var data = new TheoryData<string, int, string>();
        for (var c = 0; c < InitializationManager.CATEGORY_COUNT; c++)
        {
            data.Add($"{Ordinals[c]}CategoryImages", c, nameof(CategoryContent.CategoryImages));
            data.Add($"{Ordinals[c]}Sprites", c, nameof(CategoryContent.SpriteLists));
            // Category 0 has no named property for its description objects; they are reached
            // through Category(0).
            if (c > 0) data.Add($"{Ordinals[c]}DescriptionObjects", c, nameof(CategoryContent.DescriptionObjects));
            data.Add($"{Ordinals[c]}Strings", c, nameof(CategoryContent.CategoryStrings));
        }
        return data;
    }

    [Fact]
    public void There_are_59_named_catalogue_properties_and_the_table_names_each_once()
    {
        var names = NamedProperties().Select(row => (string)row[0]).ToList();
        // Fifteen categories times four families, less the one that category 0 lacks: 15 * 4 - 1 =
        // 59.
        Assert.Equal(59, names.Count);
        Assert.Equal(names.Count, names.Distinct().Count());
        // Comparing the sorted lists works both ways: a new property missing from the table fails,
        // and so does a table entry without a property.
        var declared = typeof(InitializationManager).GetProperties()
            .Where(p => Ordinals.Any(o => p.Name.StartsWith(o, StringComparison.Ordinal))).Select(p => p.Name);
        Assert.Equal(names.Order(), declared.Order());
    }

    [Theory]
    [MemberData(nameof(NamedProperties))]
    public void Each_named_property_returns_its_own_row(string property, int category, string family)
    {
        var cat = AppHarness.Boot().Catalogue;
        // A name that does not exist makes GetProperty return null, and the test then fails with a
        // null reference.
        var value = typeof(InitializationManager).GetProperty(property)!.GetValue(cat);
        if (property == "FirstSprites")
        {
            // Category 1 keeps its pictures as a plain array: one per card, no variant lists.
            Assert.Equal(cat.Category(0).CategoryImages.Select(i => i.Sprite), (Sprite[])value!);
            return;
        }
        var row = typeof(CategoryContent).GetProperty(family)!.GetValue(cat.Category(category));
        Assert.NotNull(row);
        // The property must hand out the row's own object; an equal copy would fail.
        Assert.Same(row, value);
        // Checking the other categories too catches two rows that share one object, which the
        // check above would let through.
        for (var other = 0; other < InitializationManager.CATEGORY_COUNT; other++)
        {
            if (other != category) Assert.NotSame(typeof(CategoryContent).GetProperty(family)!.GetValue(cat.Category(other)), value);
        }
    }
}
