using PictureCards.Platform;
using PictureCards.AuthoredScene;

namespace PictureCards.Tests.TestKit;

/// <summary>
/// A small content set held in memory: category 1 with one picture per card, category 2 with three
/// variants per card, clips of known lengths, and a manifest naming the cards. Tests change what they need.
/// </summary>
public sealed class Fixture
{
    /// <summary>Categories the manifest names; the shipped catalogue has fifteen, a sixteenth is data like the rest.</summary>
    public int CategoryCount { get; set; } = InitializationManager.CATEGORY_COUNT;
    public int Category1Cards { get; set; } = 4;
    public int Category2Cards { get; set; } = 5;
    /// <summary>Cards named in the manifest for categories 3 and on (their pictures arrive in bundles).</summary>
    public int BundleCategoryCards { get; set; } = 3;
    public double TitleLength { get; set; } = 2.5;
    public double DescriptionLength { get; set; } = 3.0;
    public double NewCardLength { get; set; } = 0.4;
    public IRandom Random { get; set; } = new SystemRandom(7);

    /// <summary>Overrides the sprites of a folder (null: made from the card counts).</summary>
    public Sprite[]? Sprites1 { get; set; }
    public Sprite[]? Sprites2 { get; set; }
    public Clip?[]? Titles1 { get; set; }
    public Clip?[]? Descriptions1 { get; set; }
    public Clip?[]? Titles2 { get; set; }
    public Clip?[]? Descriptions2 { get; set; }
    /// <summary>Changes the manifest after it is made (picture sources, odd names).</summary>
    public Action<ContentManifest>? EditManifest { get; set; }

    public ContentManifest Manifest()
    {
        var m = new ContentManifest();
        for (var c = 0; c < CategoryCount; c++)
        {
            var n = c == 0 ? Category1Cards : c == 1 ? Category2Cards : BundleCategoryCards;
            var entry = new ContentManifest.CategoryEntry { Number = c + 1, Name = $"раздел {c + 1}" };
            for (var i = 0; i < n; i++)
                entry.Cards.Add(new ContentManifest.CardEntry { Id = $"c{c}k{i}", Name = $"карточка {c + 1}.{i}", Description = $"описание {c + 1}.{i}" });
            m.Categories.Add(entry);
        }
        EditManifest?.Invoke(m);
        return m;
    }

    public MemoryResourceStore Store()
    {
        var s = new MemoryResourceStore();
        s.SpriteFolders[InitializationManager.FirstSpritesFolder] = Sprites1 ?? Enumerable.Range(0, Category1Cards).Select(i => Sprite.Named($"s1-{i}")).ToArray();
        s.SpriteFolders[InitializationManager.SecondSpritesFolder] = Sprites2 ?? Enumerable.Range(0, Category2Cards * 3).Select(i => Sprite.Named($"s2-{i / 3}-{i % 3}")).ToArray();
        s.ClipFolders[AudioManager.TitlesFolder1] = Titles1 ?? Clips("t1", Category1Cards, TitleLength);
        s.ClipFolders[AudioManager.DescriptionsFolder1] = Descriptions1 ?? Clips("d1", Category1Cards, DescriptionLength);
        s.ClipFolders[AudioManager.TitlesFolder2] = Titles2 ?? Clips("t2", Category2Cards, TitleLength);
        s.ClipFolders[AudioManager.DescriptionsFolder2] = Descriptions2 ?? Clips("d2", Category2Cards, DescriptionLength);
        s.Clips[$"{AppScene.EffectsFolder}/new_card.ogg"] = Clip.Silent("new_card", NewCardLength);
        s.Clips[$"{AppScene.EffectsFolder}/answer_correct.ogg"] = Clip.Silent("answer_correct", 0.5);
        s.Clips[$"{AppScene.EffectsFolder}/answer_incorrect.ogg"] = Clip.Silent("answer_incorrect", 0.5);
        s.Clips[$"{AppScene.EffectsFolder}/end_of_test.ogg"] = Clip.Silent("end_of_test", 1.0);
        s.Clips[$"{AppScene.TestVoiceFolder}/question.ogg"] = Clip.Silent("question", 1.5);
        s.Clips[$"{AppScene.TestVoiceFolder}/five_stars.ogg"] = Clip.Silent("five_stars", 1.5);
        s.Clips[$"{AppScene.TestVoiceFolder}/less_than_four.ogg"] = Clip.Silent("less_than_four", 1.5);
        s.Clips[AppScene.MusicPath] = Clip.Silent("music", 30);
        s.ClipFolders[AppScene.TestVoiceFolder] = new Clip?[]
        {
            Clip.Silent("praise_1", 1), Clip.Silent("praise_2", 1), Clip.Silent("praise_3", 1),
            Clip.Silent("tryagain_1", 1), Clip.Silent("tryagain_2", 1), Clip.Silent("four_stars_1", 1), Clip.Silent("four_stars_2", 1),
        };
        return s;
    }

    public static Clip?[] Clips(string prefix, int n, double length) =>
        Enumerable.Range(0, n).Select(i => (Clip?)Clip.Silent($"{prefix}-{i}", length)).ToArray();
}
