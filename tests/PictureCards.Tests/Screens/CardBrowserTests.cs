/*
 * Boots the app in a test harness, opens a category, drives it with taps, swipes, keys and single
 * frames, then checks what the navigator, the nodes, the animators and the sound log report. Each
 * test starts a harness of its own, so no state passes between them. Most go through InCategory,
 * which leaves card 0 current. Categories and cards count from zero, and -1 means that none is
 * current. Sounds are found by time: a test notes app.Now before the gesture and passes it to
 * PlaysSince afterwards, so the note has to come first.
 */
using PictureCards.AuthoredScene;
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Screens;

/// <summary>Card visits through the real scene: taps, swipes, hints, sounds and their timings.</summary>
public class CardBrowserTests
{
    /// <summary>
    /// One frame of the harness clock. Timing checks stop one Step short of a moment, see that
    /// nothing has changed, then run a single frame and see the change.
    /// </summary>
    private const double Step = AppHarness.Step;

    /// <summary>
    /// Takes the zero-based category. The splash has to be passed first, because the category is
    /// opened from the screen that follows it.
    /// </summary>
    private static AppHarness InCategory(int c, Fixture? fixture = null)
    {
        var app = AppHarness.Boot(fixture).PastSplash();
        app.OpenCategory(c);
        return app;
    }

    /// <summary>
    /// Looks the animator up on each call. Its LastTrigger tells which hint was asked for last, not
    /// whether the cursor is on screen, so tests check Shown separately.
    /// </summary>
    private static Animator CursorAnimator(AppHarness app) => app.Node("cursor").GetComponent<Animator>()!;

    [Fact]
    public void A_tile_makes_its_category_current_and_opens_card_0_with_the_click_hint()
    {
        var app = InCategory(1);
        // The pair is category, then card, both from zero: (1, 0) is the first card of the second
        // category.
        Assert.Equal((1, 0), (app.Screens.ActiveDescriptionList, app.Screens.ActiveDescription));
        Assert.Same(app.CardScreen(1), app.Screens.OpenedScreen);
        Assert.True(app.Card(1, 0).IsActive);
        Assert.False(app.Card(1, 1).Shown);
        Assert.True(app.Node("cursor").Shown);
        Assert.Equal("Click", CursorAnimator(app).CurrentAnimation);
        // The next button stays hidden until the card is revealed.
        Assert.False(app.Node("nextButton").Shown);
    }

    [Fact]
    public void Revealing_a_card_changes_its_picture_ducks_the_music_for_the_description_and_hints_a_swipe_a_second_after_silence()
    {
        var app = InCategory(1);
        var card = app.Card(1, 0);
        // Read before the tap, since the check below compares sprites by reference and needs the
        // one that the reveal replaces.
        var before = AppHarness.CardPicture(card).Sprite;
        var tapped = app.Now;
        app.Tap("cardScreen[1]/card[0]/tap");
        Assert.True(app.Node("prevButton").Shown, "the previous button shows with the reveal");
        Assert.True(app.Node("nextButton").Shown, "the next button shows with the reveal");
        // The voice does not start in the frame of the tap, so the test runs on until the volume
        // drops instead of checking it at once.
        app.WaitFor("the music lowered under the voice", () => app.Music.Volume < 1f, 1);
        Assert.NotSame(before, AppHarness.CardPicture(card).Sprite);
        // The reveal has to put the same sprite object on the card and in the catalogue's image
        // for that card; changing just one of them fails here.
        Assert.Same(AppHarness.CardPicture(card).Sprite, app.Catalogue.SecondCategoryImages[0].Sprite);
        // Single also fails on a second sound, so the reveal may start the description and nothing
        // else.
        var description = Assert.Single(app.PlaysSince(tapped));
        Assert.Equal("d2-0", description.Clip);
        Assert.True(description.OneShot);
        Assert.Equal(0.4f, app.Music.Volume);

        // The music returns in the first frame in which the source is silent.
        app.WaitFor("the music back at its normal level", () => app.Music.Volume == 1f, 5);
        // WaitFor stops in the first frame with full volume. The description lasts 3 s, so a start
        // at 10.0 must give a time from 13.0 to 13.0 + Step; the 1e-6 absorbs rounding in the
        // summed clock.
        var silentAt = app.Now;
        Assert.False(app.Sfx.IsPlaying);
        Assert.InRange(silentAt - description.Time, 3.0 - 1e-6, 3.0 + Step + 1e-6);
        Assert.Equal("Click", CursorAnimator(app).LastTrigger);

        // The swipe hint is due one second after silence: one frame before that the last trigger
        // is still Click, and the next frame makes it Swipe.
        app.Advance(1.0 - Step);
        Assert.Equal("Click", CursorAnimator(app).LastTrigger);
        app.Frame();
        Assert.Equal("Swipe", CursorAnimator(app).LastTrigger);
        Assert.True(app.Node("cursor").Shown);
    }

    [Fact]
    public void The_delayed_picture_comes_five_seconds_later_on_whatever_card_is_current_then()
    {
        var app = InCategory(1);
        app.Tap("cardScreen[1]/card[0]/tap");
        app.RunUntil(() => app.Music.Volume < 1f, 1);
        // An estimate, set 0.1 s early because the exact frame of the request is not visible from
        // here.
        var requestedAt = app.Now - 0.1; // the picture event fires just before the voice
        app.Swipe(SwipeDirection.Left);
        // Both sprites are read after the swipe, because the reveal has already changed card 0
        // once. From here on card 1 must change and card 0 must not.
        var card1 = AppHarness.CardPicture(app.Card(1, 1));
        var shown = card1.Sprite;
        var card0 = AppHarness.CardPicture(app.Card(1, 0)).Sprite;
        // If the music dipped at time D, requestedAt is D - 0.1, so this stops near D + 4.8,
        // before the picture is due. The 0.3 s that follow end near D + 5.1, after it.
        app.Advance(5.0 - (app.Now - requestedAt) - 0.1);
        Assert.Same(shown, card1.Sprite);
        app.Advance(0.3);
        Assert.NotSame(shown, card1.Sprite);
        Assert.Same(card0, AppHarness.CardPicture(app.Card(1, 0)).Sprite);
    }

    [Fact]
    public void A_card_change_stops_the_effects_plays_the_change_sound_and_the_title_from_one_second_and_ducks_until_silence()
    {
        var app = InCategory(1);
        app.Tap("cardScreen[1]/card[0]/tap");
        // Waits until the description sounds, so that the swipe has something to cut off.
        app.RunUntil(() => app.Sfx.IsPlaying, 1);
        // The description may have started in the frame just run, with the time app.Now. Counting
        // from one step later keeps it out of the plays checked below.
        var swipedAt = app.Now + Step;
        app.Swipe(SwipeDirection.Left);
        Assert.Equal(1, app.Screens.ActiveDescription);
        Assert.False(app.Card(1, 0).Shown);
        Assert.True(app.Card(1, 1).IsActive);
        Assert.Equal("HideDescription", app.Card(1, 0).GetComponent<Animator>()!.LastTrigger);
        Assert.Equal("Click", CursorAnimator(app).LastTrigger);
        Assert.False(app.Node("nextButton").Shown);

        // The small tolerance is needed because swipedAt is a sum and may differ from the logged
        // time in its last digits.
        var stops = app.AudioDevice.Events.Where(e => e.Kind == "stop" && e.Time >= swipedAt - 1e-9).ToList();
        Assert.NotEmpty(stops); // the description was cut off first
        var plays = app.PlaysSince(swipedAt);
        Assert.Equal(2, plays.Count);
        Assert.Equal(("new_card", 0.5f, 0.0), (plays[0].Clip, plays[0].Gain, plays[0].Offset));
        // The title starts 1.0 s into its clip, so its offset less 1.0 is compared with zero.
        Assert.Equal(("t2-1", 0.0), (plays[1].Clip, plays[1].Offset - 1.0));
        Assert.False(plays[1].OneShot);
        // Every voice stopped has a lower number than the change sound, so the stop hit older
        // sounds and not the two that the swipe itself started.
        Assert.True(stops.Max(s => s.Voice) < plays[0].Voice);

        // The title sounds 1.5 s (2.5 s long, from 1.0 s); the music stays down for exactly that long.
        app.Advance(1.5 - Step);
        Assert.Equal(0.4f, app.Music.Volume);
        Assert.True(app.Sfx.IsPlaying);
        app.Frame();
        Assert.False(app.Sfx.IsPlaying);
        Assert.Equal(1f, app.Music.Volume);
    }

    /// <summary>
    /// Each row gives the starting card, the swipe and the card expected afterwards. In the second
    /// row start and end are equal, which also turns round the check on the used pictures.
    /// </summary>
    [Theory]
    [InlineData(3, SwipeDirection.Left, 4)]
    [InlineData(0, SwipeDirection.Right, 0)]  // the first card does not lead to the last
    [InlineData(4, SwipeDirection.Right, 3)]
    [InlineData(1, SwipeDirection.Right, 0)]
    public void Next_and_previous_move_within_the_category(int from, SwipeDirection direction, int to)
    {
        var app = InCategory(1);
        // InCategory starts at card 0, so this many swipes to the left reach the card wanted.
        for (var i = 0; i < from; i++) app.Swipe(SwipeDirection.Left);
        app.Tap($"cardScreen[1]/card[{from}]/tap"); // the reveal asks for a new picture 0.2 s in
        app.Advance(0.3);
        // Makes sure there is something to empty; without it the check after the swipe could pass
        // on a list that was never filled.
        Assert.NotEmpty(app.Screens.UsedImages);
        app.Swipe(direction);
        Assert.Equal(to, app.Screens.ActiveDescription);
        // A real move empties the list of used pictures and a refused one keeps it: from 3 to 4
        // the count must be 0, from 0 to 0 it must not be.
        Assert.Equal(from != to, app.Screens.UsedImages.Count == 0);
        Assert.True(app.Card(1, to).IsActive);
    }

    [Fact]
    public void A_small_picture_beside_the_card_goes_to_its_card_like_a_step_and_marks_it_as_the_current_one()
    {
        var app = InCategory(1);
        // These local functions search the scene on each call, so the same expression can be
        // checked before and after a move.
        CurrentCardMark Mark(int i) => app.Node($"cardScreen[1]/thumbs/thumb[{i}]").GetComponent<CurrentCardMark>()!;
        Color Face(int i) => app.Node($"cardScreen[1]/thumbs/thumb[{i}]").GetComponent<Panel>()!.Color;
        Assert.Equal(Theme.ThumbCurrentFace, Face(0));
        Assert.Equal(Theme.ThumbFace, Face(3));

        app.Tap("cardScreen[1]/card[0]/tap");
        app.Advance(0.3);
        Assert.NotEmpty(app.Screens.UsedImages);
        // The description may start in the frame just run, 0.3 s after the reveal; one step later
        // leaves it out of the sounds that belong to this tap.
        var tappedAt = app.Now + Step;
        app.Tap("cardScreen[1]/thumbs/thumb[3]");
        Assert.Equal(3, app.Screens.ActiveDescription);
        Assert.True(app.Card(1, 3).IsActive);
        Assert.False(app.Card(1, 0).Shown);
        Assert.Empty(app.Screens.UsedImages);
        Assert.Equal(new[] { "new_card", "t2-3" }, app.PlaysSince(tappedAt).Select(p => p.Clip));
        Assert.Equal((false, true), (Mark(0).IsCurrent, Mark(3).IsCurrent));
        Assert.Equal((Theme.ThumbFace, Theme.ThumbCurrentFace), (Face(0), Face(3)));

        // The current card's own picture changes nothing; a step back moves the mark with it.
        var before = app.AudioDevice.Events.Count;
        app.Tap("cardScreen[1]/thumbs/thumb[3]");
        // Counts all audio events, stops as well as plays, so a title cut off or started again
        // would show up here.
        Assert.Equal(before, app.AudioDevice.Events.Count);
        app.Key(InputKey.Left);
        Assert.Equal(2, app.Screens.ActiveDescription);
        Assert.Equal((Theme.ThumbCurrentFace, Theme.ThumbFace), (Face(2), Face(3)));

        // Back on the categories screen no card is current and no row stays marked.
        app.Tap("cardScreen[1]/header/back");
        // The category has five cards, so rows 0 to 4 are all of them.
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(Theme.ThumbFace, Face(i)));
    }

    [Fact]
    public void Passing_the_last_card_offers_the_rate_window_and_opens_the_finished_screen_with_the_category_still_current()
    {
        var app = InCategory(1);
        // Four swipes lead from card 0 to card 4, the last one; the fifth passes it.
        for (var i = 0; i < 4; i++) app.Swipe(SwipeDirection.Left);
        Assert.Equal(4, app.Screens.ActiveDescription);
        app.Swipe(SwipeDirection.Left);
        Assert.True(app.Node("rate").Shown);
        Assert.Same(app.Node("finished"), app.Screens.OpenedScreen);
        Assert.False(app.CardScreen(1).Shown);
        // The category stays current while the card becomes -1, which is the state from which the
        // finished screen can restart the same category.
        Assert.Equal((1, -1), (app.Screens.ActiveDescriptionList, app.Screens.ActiveDescription));
        Assert.False(app.Sfx.IsPlaying);
        Assert.False(app.Node("cursor").Shown);
        // OpenedDescription still refers to the last card although ActiveDescription is -1, so one
        // cannot be derived from the other.
        Assert.Same(app.Card(1, 4), app.Screens.OpenedDescription);

        app.Swipe(SwipeDirection.Left); // nothing more to pass
        Assert.Same(app.Node("finished"), app.Screens.OpenedScreen);
        Assert.Equal(-1, app.Screens.ActiveDescription);
    }

    [Fact]
    public void Back_from_the_finished_screen_returns_to_the_screen_before_the_cards()
    {
        var app = InCategory(1);
        // Four swipes to the last card and one past it.
        for (var i = 0; i < 5; i++) app.Swipe(SwipeDirection.Left);
        // The fifth swipe brings up the rate window together with the finished screen, so it is
        // closed before the buttons of that screen are used.
        app.Tap("rate/panel/close");
        app.Tap("finished/back");
        // Back does not return to the cards just finished but to the screen from which they were
        // opened.
        Assert.Same(app.Node("categories"), app.Screens.OpenedScreen);
        Assert.Equal("finished", app.Screens.PreviousScreen!.Name);
    }

    [Fact]
    public void Again_on_the_finished_screen_restarts_the_category_at_card_0_with_the_click_hint_and_no_sound()
    {
        var app = InCategory(1);
        for (var i = 0; i < 5; i++) app.Swipe(SwipeDirection.Left);
        app.Tap("rate/panel/close");
        // Read after the swipes and the closing of the window, so that only sounds caused by the
        // restart count.
        var since = app.Now;
        app.Tap("finished/again");
        Assert.Same(app.CardScreen(1), app.Screens.OpenedScreen);
        Assert.Equal((1, 0), (app.Screens.ActiveDescriptionList, app.Screens.ActiveDescription));
        Assert.True(app.Card(1, 0).IsActive, "card 0 is on screen");
        Assert.False(app.Card(1, 4).Shown, "the last card is gone");
        Assert.Equal("Click", CursorAnimator(app).LastTrigger);
        // Unlike a step to another card, a restart plays neither the change sound nor the title.
        Assert.Empty(app.PlaysSince(since));
    }

    [Fact]
    public void Opening_another_card_while_one_is_current_shows_it_but_keeps_the_current_card()
    {
        var app = InCategory(1);
        for (var i = 0; i < 3; i++) app.Swipe(SwipeDirection.Left);
        app.Screens.OpenDescription(4); // no control opens a card by number: the operation itself
        Assert.True(app.Card(1, 4).IsActive);
        Assert.False(app.Card(1, 3).Shown);
        // What is shown and what is current part here: card 4 is on screen while 3 stays current.
        // The next swipe counts from the current card and so arrives at 4, not 5.
        Assert.Equal(3, app.Screens.ActiveDescription);
        app.Swipe(SwipeDirection.Left);
        Assert.Equal(4, app.Screens.ActiveDescription);
        app.Screens.OpenDescription(9); // not a card of the category
        // Index 9 lies outside 0 to 4, so the call is ignored and the card on screen stays.
        Assert.True(app.Card(1, 4).IsActive);
    }

    [Fact]
    public void With_no_category_current_next_previous_open_and_restart_do_nothing()
    {
        var app = AppHarness.Boot().PastSplash();
        var since = app.Now;
        app.Swipe(SwipeDirection.Left);
        app.Swipe(SwipeDirection.Right);
        app.Key(InputKey.Right);
        app.Key(InputKey.Left);
        // No control reaches these on the categories screen; called directly, they must change nothing either.
        app.Screens.ShowNextDescription();
        app.Screens.OpenDescription(0);
        app.Screens.RestartDescriptions();
        // Both values were -1 before the calls and have to stay so: without a category there is no
        // list in which to step or restart.
        Assert.Equal((-1, -1), (app.Screens.ActiveDescriptionList, app.Screens.ActiveDescription));
        Assert.Same(app.Node("categories"), app.Screens.OpenedScreen);
        Assert.Null(app.Screens.OpenedDescription);
        Assert.Empty(app.PlaysSince(since));
    }

    [Fact]
    public void With_effects_muted_the_voice_is_skipped_the_music_returns_at_once_and_the_hint_comes_a_second_later()
    {
        var app = InCategory(1);
        app.Tap("settingsButton");
        app.Node("settings/panel/effects/level").GetComponent<Slider>()!.SetNormalized(0f); // the effects control at its left end
        app.Tap("settings/panel/close");
        var since = app.Now;
        app.Tap("cardScreen[1]/card[0]/tap");
        var volumes = new List<float>();
        // Samples the volume in every frame for half a second, long enough to include the moment
        // about 0.3 s after the tap when the voice would start.
        while (app.Now - since < 0.5) { app.Frame(); volumes.Add(app.Music.Volume); }
        Assert.All(volumes, v => Assert.Equal(1f, v)); // down to 0.4 and back within the hook's frame
        Assert.DoesNotContain(app.PlaysSince(since), p => p.Clip == "d2-0");
        app.WaitFor("the swipe hint", () => CursorAnimator(app).LastTrigger == "Swipe", 2);
        // The hook fires 0.3 s after the tap and, with no voice to wait for, the hint follows 1.0
        // s later. That gives 1.3 s, with up to three frames of slack for the tap and the frame
        // rounding.
        Assert.InRange(app.Now - since, 0.3 + 1.0, 0.3 + 1.0 + 3 * Step);
    }

    [Fact]
    public void Tapping_the_name_speaks_it_again_from_one_second_in()
    {
        var app = InCategory(0);
        var since = app.Now;
        app.Tap("cardScreen[0]/card[0]/name");
        var play = Assert.Single(app.PlaysSince(since));
        // The name starts at the same offset as the title after a card change and is not a
        // one-shot; the description, by contrast, is one.
        Assert.Equal(("t1-0", 1.0, false), (play.Clip, play.Offset, play.OneShot));
        Assert.Equal(0.4f, app.Music.Volume);
    }

    [Fact]
    public void The_next_button_appears_with_the_reveal_and_moves_on_like_a_swipe()
    {
        var app = InCategory(1);
        app.Tap("cardScreen[1]/card[0]/tap");
        // The button can be tapped straight away because the reveal shows it within the tap,
        // before the voice begins.
        app.Tap("nextButton");
        Assert.Equal(1, app.Screens.ActiveDescription);
        Assert.False(app.Node("nextButton").Shown);
    }

    /// <summary>
    /// The card goes 0, 1, 2, 1, 2, 1. The right arrow and a swipe to the left both lead onwards,
    /// so keys and swipes have opposite directions.
    /// </summary>
    [Fact]
    public void The_right_arrow_shows_the_next_card_the_left_arrow_the_previous_and_a_drag_to_the_left_the_next()
    {
        var app = InCategory(1);
        app.Key(InputKey.Right);
        Assert.Equal(1, app.Screens.ActiveDescription);
        app.Key(InputKey.Right);
        Assert.Equal(2, app.Screens.ActiveDescription);
        app.Key(InputKey.Left);
        Assert.Equal(1, app.Screens.ActiveDescription);
        app.Swipe(SwipeDirection.Left); // the finger moves to the left: onwards
        Assert.Equal(2, app.Screens.ActiveDescription);
        app.Swipe(SwipeDirection.Right);
        Assert.Equal(1, app.Screens.ActiveDescription);
        Assert.True(app.Card(1, 1).IsActive, "card 1 is on screen");
    }
}
