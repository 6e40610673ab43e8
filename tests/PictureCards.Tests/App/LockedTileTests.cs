/*
 * Taps category tiles in a booted app and checks the answer: a locked tile shakes, plays a soft
 * sound and shows a line of text, while an open one brings up its card screen and does neither.
 * Boot swaps in a hand-driven bundle service and a network flag, then runs past the splash and
 * loading screens. A test settles the bundle through Setup.Bundles where it needs to, runs frames
 * so the app can react, and then taps.
 */
using PictureCards.AuthoredScene;
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.App;

/// <summary>A tap on a tile whose bundle has not come is answered: a shake, a soft sound, and why, for the grown-up.</summary>
public class LockedTileTests
{
    private sealed class Setup
    {
        public readonly ManualBundleService Bundles = new();
        public readonly Network Network = new();
        public AppHarness App = null!;
        public Node Note => App.Node("categories/lockedNote");
        public string NoteText => Note.GetComponent<TextView>()!.Text;
    }

    private static Setup Boot(bool online)
    {
        // The nested braces set Reachable on the Network that the field initializer already made;
        // they don't assign a new one.
        var s = new Setup { Network = { Reachable = online } };
        s.App = AppHarness.Boot(configure: a => a with { Bundles = s.Bundles, Network = s.Network });
        s.App.PastSplash();
        s.App.Advance(InitializationManager.LOADING_SCREEN_SECONDS + 0.1);
        return s;
    }

    /// <summary>
    /// For b = 4 and three cards this gives a first argument of 7, nine sprites from b4-0-0 to
    /// b4-2-2, and six clips, b4-d0 to b4-d2 ahead of b4-t0 to b4-t2.
    /// </summary>
    private static ContentBundle Bundle(int b, int cards = 3) => new(b + 3, cards,
        Enumerable.Range(0, cards * 3).Select(i => Sprite.Named($"b{b}-{i / 3}-{i % 3}")).ToArray(),
        Enumerable.Range(0, cards * 2).Select(i => (Clip?)Clip.Silent($"b{b}-{(i < cards ? "d" : "t")}{i % cards}", 2)).ToArray());

    [Theory]
    [InlineData(true, "fetching", "Эти картинки ещё загружаются")]
    [InlineData(true, "failed", "Эти картинки не загрузились: попробуем снова при следующем запуске")]
    [InlineData(false, "failed", "Нет связи: эти картинки загрузятся позже")]
    [InlineData(false, "fetching", "Нет связи: эти картинки загрузятся позже")]
    public void A_tap_on_a_locked_tile_shakes_it_sounds_softly_and_says_why(bool online, string state, string line)
    {
        var s = Boot(online);
        // The "fetching" rows leave the request pending. Both offline rows expect the same line,
        // so a missing network outranks the state of the bundle.
        if (state == "failed") s.Bundles.ForVersion(4)!.Fail("no answer within 10 s");
        s.App.Frames(2);
        var tile = s.App.Node("categories/tile[6]");
        var since = s.App.Now;
        s.App.Tap("categories/tile[6]/button");
        Assert.Same(s.App.Node("categories"), s.App.Screens.OpenedScreen); // nothing opened
        // 0.1 s lands in the middle of the shake; the 0.5 s further down brings the clock to 0.6
        // s, when the tile must be at rest.
        s.App.Advance(0.1);
        Assert.NotEqual(0f, tile.AnimOffset.X);
        var plays = s.App.PlaysSince(since);
        var sound = Assert.Single(plays);
        Assert.Equal("answer_incorrect", sound.Clip);
        Assert.True(sound.Gain <= LockedTileHint.SOUND_SCALE + 1e-3, $"a soft sound, not {sound.Gain}");
        Assert.True(s.Note.Shown);
        Assert.Equal(line, s.NoteText);

        s.App.Advance(0.5);
        Assert.Equal(0f, tile.AnimOffset.X); // back in place
        s.App.Advance(LockedTileHint.NOTE_SECONDS);
        Assert.False(s.Note.Shown);
    }

    [Fact]
    public void Once_its_bundle_lands_the_tile_opens_its_category_with_no_shake_or_line()
    {
        var s = Boot(online: true);
        s.Bundles.ForVersion(4)!.Succeed(Bundle(4));
        s.App.Frames(2);
        var since = s.App.Now;
        s.App.Tap("categories/tile[6]/button");
        Assert.Same(s.App.CardScreen(6), s.App.Screens.OpenedScreen);
        Assert.False(s.Note.Shown);
        Assert.DoesNotContain(s.App.PlaysSince(since), p => p.Clip == "answer_incorrect");
    }

    [Fact]
    public void A_tap_on_a_built_in_category_is_never_taken_for_a_locked_one()
    {
        // Offline and with no bundle settled, category 0 must still open, as it waits for neither.
        var s = Boot(online: false);
        var since = s.App.Now;
        s.App.OpenCategory(0);
        Assert.Same(s.App.CardScreen(0), s.App.Screens.OpenedScreen);
        Assert.False(s.Note.Shown);
        Assert.DoesNotContain(s.App.PlaysSince(since), p => p.Clip == "answer_incorrect");
    }
}
