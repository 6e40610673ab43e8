/*
 * Calls the navigator's operations, directly or through taps and keys, and checks which screen is
 * open, which came before it and which category and card are current. The opened and previous
 * screens are kept apart from the current category and card, so several tests check that changing
 * one pair leaves the other alone. Each test boots its own app and, except where the splash itself
 * is tested, passes the splash first.
 */
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Screens;

public class ScreenNavigatorTests
{
    [Fact]
    public void Opening_the_open_screen_leaves_it_shown_and_makes_it_its_own_previous_screen()
    {
        var app = AppHarness.Boot().PastSplash();
        var categories = app.Node("categories");
        // The open screen becomes previous and opened at once; it must not be hidden on the way
        // out after being shown.
        app.Screens.OpenNewScreen(categories);
        Assert.True(categories.Shown);
        Assert.Same(categories, app.Screens.OpenedScreen);
        Assert.Same(categories, app.Screens.PreviousScreen);
    }

    [Fact]
    public void Back_keeps_one_step_of_history_and_touches_no_current_card()
    {
        var app = AppHarness.Boot().PastSplash().OpenCategory(1);
        app.Tap("cardScreen[1]/card[0]/tap");
        app.Advance(0.5);
        Assert.True(app.Node("nextButton").Shown);
        // Calls the operation itself, not the back control on the card screen, so only the screen
        // changes: category 1 and card 0 stay current.
        app.Screens.OpenPreviousScreen();
        Assert.Equal("categories", app.Screens.OpenedScreen.Name);
        Assert.False(app.CardScreen(1).Shown);
        Assert.Equal((1, 0), (app.Screens.ActiveDescriptionList, app.Screens.ActiveDescription));
        Assert.True(app.Node("nextButton").Shown); // back leaves the controls as they were
        // Opening the previous screen makes the one just left the new previous one, so a second
        // call returns to the cards instead of going further back.
        app.Screens.OpenPreviousScreen();
        Assert.Same(app.CardScreen(1), app.Screens.OpenedScreen);
        Assert.True(app.CardScreen(1).Shown);
        Assert.False(app.Node("categories").Shown);
    }

    [Fact]
    public void Back_before_any_screen_change_leaves_the_open_screen_shown()
    {
        var app = AppHarness.Boot();
        // There is no earlier screen yet, so the call must neither hide the splash nor leave the
        // navigator without an open screen.
        app.Screens.OpenPreviousScreen();
        Assert.True(app.Node("splash").Shown);
        Assert.Equal("splash", app.Screens.OpenedScreen.Name);
        app.PastSplash();
        Assert.Equal("splash", app.Screens.PreviousScreen!.Name);
    }

    [Fact]
    public void Opening_a_screen_takes_the_first_shown_list_node_as_the_current_category_or_keeps_it()
    {
        var app = AppHarness.Boot().PastSplash();
        // No card screen is shown at this point, so the current category keeps its value of -1.
        app.Screens.OpenNewScreen(app.Node("finished"));
        Assert.Equal(-1, app.Screens.ActiveDescriptionList);

        // Screen 5 is shown before 3, yet 3 must win: the choice follows the order of the list,
        // not the order of showing.
        app.CardScreen(5).Show();
        app.CardScreen(3).Show();
        app.Screens.OpenNewScreen(app.Node("categories"));
        Assert.Equal(3, app.Screens.ActiveDescriptionList);
        // Only the category is taken over; no card becomes current with it.
        Assert.Equal(-1, app.Screens.ActiveDescription);
    }

    [Fact]
    public void The_overlays_show_and_hide_over_whatever_is_open()
    {
        var app = AppHarness.Boot().PastSplash().OpenCategory(0);
        // Holds all four values in one tuple, so a single comparison at the end shows that no
        // overlay changed any of them.
        var before = (app.Screens.OpenedScreen, app.Screens.PreviousScreen, app.Screens.ActiveDescriptionList, app.Screens.ActiveDescription);
        app.Tap("settingsButton");
        Assert.True(app.Node("settings").Shown);
        app.Tap("settings/panel/close");
        Assert.False(app.Node("settings").Shown);
        app.Screens.OpenDownloadScreen();
        Assert.True(app.Node("update").Shown);
        app.Screens.CloseDownloadScreen();
        Assert.False(app.Node("update").Shown);
        Assert.Equal(before, (app.Screens.OpenedScreen, app.Screens.PreviousScreen, app.Screens.ActiveDescriptionList, app.Screens.ActiveDescription));
        Assert.True(app.CardScreen(0).Shown);
    }

    [Theory]
    [InlineData(SwipeDirection.Up)]
    [InlineData(SwipeDirection.Down)]
    public void Up_and_down_swipes_do_nothing_on_any_screen(SwipeDirection direction)
    {
        var app = AppHarness.Boot().PastSplash().OpenCategory(1);
        var since = app.Now;
        app.Swipe(direction);
        Assert.Equal(0, app.Screens.ActiveDescription);
        Assert.Empty(app.PlaysSince(since));
        // Repeats the swipe on a screen without cards, where it must not change the screen either.
        app.Screens.OpenCategoriesScreen();
        app.Swipe(direction);
        Assert.Equal("categories", app.Screens.OpenedScreen.Name);
    }

    [Fact]
    public void Reset_stops_a_sounding_title_at_once_brings_the_music_back_and_ends_only_the_navigators_and_audio_tasks()
    {
        var app = AppHarness.Boot().PastSplash().OpenCategory(1);
        app.Tap("cardScreen[1]/card[0]/tap");
        app.Advance(0.5); // the reveal has started the voice-over and the delayed picture
        app.Swipe(SwipeDirection.Left);
        // The title started by the swipe has to be sounding and the music lowered, or the checks
        // after the reset would prove nothing.
        Assert.True(app.Sfx.IsPlaying);
        Assert.Equal(0.4f, app.Music.Volume);
        // Tasks are counted by owner. Those of the animation hooks are summed before the reset, to
        // be compared with the same sum after it.
        var hookTasks = app.Scene.AllComponents.OfType<AnimationEventsManager>().Sum(a => app.Scene.Tasks.CountOf(a));
        Assert.True(hookTasks > 0);
        Assert.True(app.Scene.Tasks.CountOf(app.Audio) > 0);

        app.Screens.ResetActiveVariables();
        Assert.False(app.Sfx.IsPlaying);
        Assert.Equal(1.0f, app.Music.Volume);
        Assert.Equal((-1, -1), (app.Screens.ActiveDescriptionList, app.Screens.ActiveDescription));
        // The reset ends tasks by owner: none may remain for the audio or the navigator, while the
        // count for the animation hooks stays the same.
        Assert.Equal(0, app.Scene.Tasks.CountOf(app.Audio));
        Assert.Equal(0, app.Scene.Tasks.CountOf(app.Screens));
        Assert.Equal(hookTasks, app.Scene.AllComponents.OfType<AnimationEventsManager>().Sum(a => app.Scene.Tasks.CountOf(a)));
    }

    [Fact]
    public void Escape_presses_the_back_control_that_is_shown_on_top()
    {
        var app = AppHarness.Boot().PastSplash().OpenCategory(0);
        app.Tap("settingsButton");
        // Each press closes one layer: first the settings, with the card screen still shown below,
        // then the card screen. The third press finds nothing to close.
        app.Key(InputKey.Escape);
        Assert.False(app.Node("settings").Shown);
        Assert.True(app.CardScreen(0).Shown);
        app.Key(InputKey.Escape);
        Assert.Equal("categories", app.Screens.OpenedScreen.Name);
        app.Key(InputKey.Escape); // nothing to go back to from the categories
        Assert.Equal("categories", app.Screens.OpenedScreen.Name);
    }
}
