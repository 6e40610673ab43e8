/*
 * Pins down how voice clips end up in the per-category arrays of titles and descriptions, and what
 * becomes of a clip that cannot be decoded. Most tests boot an app through AppHarness and read the
 * same slot of QuestionClips and DescriptionClips. The slot number is the category: 0 and 1 are
 * filled from the fixture at boot, 2 by LoadAudioClips from a content bundle. The last test leaves
 * the app out and reads real files through FolderResourceStore. A missing clip is a null element,
 * so the clips after it keep their positions.
 */
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Audio;

public class ClipLibraryTests
{
    [Theory]
    [InlineData(6, 3)]  // 2k clips: descriptions first, then titles
    [InlineData(7, 3)]  // 2k + 1: the last clip is left out
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void A_bundles_clips_split_into_descriptions_then_titles(int clipCount, int cards)
    {
        var app = AppHarness.Boot();
        var clips = Fixture.Clips("b", clipCount, 2);
        app.Audio.LoadAudioClips(new ContentBundle(3, 0, Array.Empty<Sprite>(), clips), 2);
        var titles = app.Audio.QuestionClips.ListOfAudioClips[2].AudioClips;
        var descriptions = app.Audio.DescriptionClips.ListOfAudioClips[2].AudioClips;
        Assert.Equal(cards, titles.Length);
        Assert.Equal(cards, descriptions.Length);
        // With 7 clips, cards is 3: clips 0 to 2 must be the descriptions and 3 to 5 the titles.
        // With 0 or 1 clip the loop does not run, and the two length checks are the whole test.
        for (var i = 0; i < cards; i++)
        {
            Assert.Same(clips[i], descriptions[i]);
            Assert.Same(clips[cards + i], titles[i]);
        }
    }

    [Fact]
    public void A_bundle_fills_only_its_own_category_and_a_second_load_replaces_both_arrays_whole()
    {
        var app = AppHarness.Boot();
        // Slots 0 and 1 are captured before any bundle load, so the end of the test can show that
        // neither load touched them.
        var local = (app.Audio.QuestionClips.ListOfAudioClips[0].AudioClips, app.Audio.QuestionClips.ListOfAudioClips[1].AudioClips);
        app.Audio.LoadAudioClips(new ContentBundle(3, 0, Array.Empty<Sprite>(), Fixture.Clips("first", 8, 2)), 2);
        var first = app.Audio.QuestionClips.ListOfAudioClips[2].AudioClips;
        // The second bundle is smaller on purpose: titles go from four to two, so anything left
        // over from the first load would show up in the names.
        app.Audio.LoadAudioClips(new ContentBundle(3, 0, Array.Empty<Sprite>(), Fixture.Clips("second", 4, 2)), 2);
        var second = app.Audio.QuestionClips.ListOfAudioClips[2].AudioClips;
        Assert.NotSame(first, second);
        Assert.Equal(new[] { "second-2", "second-3" }, second.Select(c => c!.Name));
        Assert.Equal(new[] { "second-0", "second-1" }, app.Audio.DescriptionClips.ListOfAudioClips[2].AudioClips.Select(c => c!.Name));
        Assert.Equal(local, (app.Audio.QuestionClips.ListOfAudioClips[0].AudioClips, app.Audio.QuestionClips.ListOfAudioClips[1].AudioClips));
        Assert.Empty(app.Audio.QuestionClips.ListOfAudioClips[3].AudioClips);
    }

    [Fact]
    public void Local_categories_load_in_card_order_and_extra_descriptions_stay_empty()
    {
        // Five descriptions meet three cards: the array keeps its length of five, but its last two
        // elements stay null.
        var fixture = new Fixture { Category1Cards = 3, Descriptions1 = Fixture.Clips("d1", 5, 3) };
        var app = AppHarness.Boot(fixture);
        var titles = app.Audio.QuestionClips.ListOfAudioClips[0].AudioClips;
        var descriptions = app.Audio.DescriptionClips.ListOfAudioClips[0].AudioClips;
        Assert.Equal(new[] { "t1-0", "t1-1", "t1-2" }, titles.Select(c => c!.Name));
        Assert.Equal(5, descriptions.Length);
        Assert.Equal(new[] { "d1-0", "d1-1", "d1-2", null, null }, descriptions.Select(c => c?.Name));
    }

    [Fact]
    public void A_broken_clip_is_an_empty_element_that_sounds_nothing_and_the_music_still_comes_back()
    {
        var titles = Fixture.Clips("t2", 5, 2.5);
        titles[1] = null; // a clip that failed to decode
        var app = AppHarness.Boot(new Fixture { Titles2 = titles }).PastSplash().OpenCategory(1);
        var since = app.Now + AppHarness.Step;
        app.Swipe(SwipeDirection.Left);
        Assert.Equal(new[] { "new_card" }, app.PlaysSince(since).Select(p => p.Clip));
        app.WaitFor("the music back at its normal level", () => app.Music.Volume == 1f, 1);
    }

    [Fact]
    public void Broken_clip_files_give_empty_elements_with_one_log_line_each()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var folder = Path.Combine(dir.FullName, "clips");
            Directory.CreateDirectory(folder);
            // The file opens with the Ogg signature but holds no stream, so checking the first
            // bytes alone would not catch it. The good file sits between two bad ones to show that
            // it keeps index 1.
            File.WriteAllBytes(Path.Combine(folder, "00.ogg"), "OggS not really a vorbis stream"u8.ToArray());
            File.WriteAllBytes(Path.Combine(folder, "01.wav"), SoundKit.Wav(0.5));
            File.WriteAllBytes(Path.Combine(folder, "02.ogg"), Array.Empty<byte>());
            var log = new AppLog();
            var clips = new FolderResourceStore(dir.FullName, log).LoadClips("clips");
            Assert.Equal(3, clips.Length);
            Assert.Null(clips[0]);
            Assert.InRange(clips[1]!.Length, 0.499, 0.501);
            Assert.Null(clips[2]);
            Assert.Equal(2, log.Lines.Count(l => l.StartsWith("clip ")));
            // A path that climbs out of the store's root gives an empty array and no exception.
            Assert.Empty(new FolderResourceStore(dir.FullName, log).LoadClips("../outside"));
        }
        finally { dir.Delete(true); }
    }
}
