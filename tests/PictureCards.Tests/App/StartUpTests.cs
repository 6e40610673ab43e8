/*
 * Boots the app on simulated time and checks what the end of the splash opens, and what must stay
 * still before and after it. Stored settings, published values and analytics are prepared before
 * the boot, because the app reads them while starting or as the splash ends. The tests then move
 * the clock themselves and look at nodes, the opened screen and recorded events.
 */
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.App;

public class StartUpTests
{
    [Fact]
    public void The_splash_holds_for_four_seconds_then_one_frame_opens_the_categories_and_shows_the_settings_button()
    {
        var app = AppHarness.Boot();
        Assert.True(app.Node("splash").Shown);
        Assert.False(app.Node("settingsButton").Shown);
        Assert.Equal(-1, app.Screens.ActiveDescriptionList);

        // Stops two steps short of the end; the three steps further down then land one step past
        // it, which pins the change to a narrow window.
        app.Advance(GameManager.SPLASH_SECONDS - 2 * AppHarness.Step);
        Assert.Equal("splash", app.Screens.OpenedScreen.Name);
        Assert.False(app.Node("settingsButton").Shown);
        Assert.Equal(ScreenOrientation.Unknown, app.Services.Display.Orientation);

        app.Advance(3 * AppHarness.Step);
        Assert.Equal("categories", app.Screens.OpenedScreen.Name);
        Assert.Equal("splash", app.Screens.PreviousScreen!.Name);
        Assert.False(app.Node("splash").Shown);
        Assert.True(app.Node("settingsButton").Shown);
        Assert.Equal(ScreenOrientation.LandscapeLeft, app.Services.Display.Orientation);
        Assert.Equal((-1, -1), (app.Screens.ActiveDescriptionList, app.Screens.ActiveDescription));
        Assert.False(app.Node("cursor").Shown);
        Assert.False(app.Node("nextButton").Shown);
    }

    /// <summary>
    /// A null leaves the key out of the store. Only an exact 1 counts as on: a 2 in either key
    /// keeps the window shut.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)] // first run: the keys become 1 and 0
    [InlineData(1, 1, true)]
    [InlineData(1, 0, false)]
    [InlineData(0, 1, false)]
    [InlineData(1, 2, false)]
    [InlineData(2, 1, false)]
    public void The_rate_window_opens_after_the_splash_only_when_both_keys_are_1(int? showRating, int? onStart, bool opens)
    {
        var settings = new MemorySettingsStore();
        if (showRating is { } a) settings.SetInt(SettingsKeys.ShowRating, a);
        if (onStart is { } b) settings.SetInt(SettingsKeys.ShowRatingOnStart, b);
        var app = AppHarness.Boot(settings: settings);
        // Read after the boot but before the splash ends: missing keys have their defaults by now,
        // and stored values are unchanged.
        Assert.Equal(showRating ?? 1, settings.GetInt(SettingsKeys.ShowRating));
        Assert.Equal(onStart ?? 0, settings.GetInt(SettingsKeys.ShowRatingOnStart));
        app.PastSplash();
        Assert.Equal(opens, app.Node("rate").Shown);
    }

    /// <summary>
    /// A published 0 opens nothing, while a lower version opens the screen just as a higher one
    /// does. Being equal as numbers is not enough: an installed 2.0 against a published 2 still
    /// opens it.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", 0f, false)]
    [InlineData("1.5", 1.5f, false)]
    [InlineData("1.5", 1.6f, true)]
    [InlineData("1.5", 1.4f, true)]
    [InlineData("2.0", 2f, true)]
    [InlineData("1.2.3", 1.2f, true)]
    public void The_update_screen_opens_when_a_published_version_differs_from_the_installed_one(string installed, float published, bool opens)
    {
        var remote = new StaticRemoteSettings();
        remote.Set(RemoteKeys.BuildVersion, published);
        var app = AppHarness.Boot(configure: b => b with { Remote = remote, App = new AppInfo(installed, Path.GetTempPath()) });
        app.PastSplash();
        Assert.Equal(opens, app.Node("update").Shown);
        // The update screen lies over the categories and does not become the opened screen.
        Assert.Equal("categories", app.Screens.OpenedScreen.Name);
    }

    [Fact]
    public void The_update_screen_and_the_rate_window_open_in_the_same_frame_as_the_categories_screen()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(SettingsKeys.ShowRating, 1);
        settings.SetInt(SettingsKeys.ShowRatingOnStart, 1);
        var remote = new StaticRemoteSettings();
        // Must differ from the version the harness installs by default, or the update screen would
        // stay shut.
        remote.Set(RemoteKeys.BuildVersion, 9f);
        var app = AppHarness.Boot(settings: settings, configure: b => b with { Remote = remote });
        // Stops at the first frame that shows the categories, and no frame runs before the checks.
        // The limit of 5 leaves room for the splash's four seconds.
        app.RunUntil(() => app.Node("categories").Shown, 5);
        Assert.True(app.Node("update").Shown);
        Assert.True(app.Node("rate").Shown);
    }

    [Fact]
    public void The_idle_categories_screen_draws_nothing_new_yet_input_and_timed_tasks_go_on()
    {
        var app = AppHarness.Boot().PastSplash();
        // Lets the opening of the screen finish drawing before the frame count is taken.
        app.Advance(1);
        var drawn = app.Host.Renderer.Frames;
        var fired = false;
        app.Screens.StartTask(Wait());
        System.Collections.IEnumerator Wait() { yield return new WaitSeconds(2); fired = true; }
        // Half a second more than the task's wait, so it has surely fired while the count of drawn
        // frames stands still.
        app.Advance(2.5);
        Assert.True(fired);
        Assert.Equal(drawn, app.Host.Renderer.Frames);
        app.Tap("settingsButton");
        // Drawing resumes on a tap, so the steady count above means idleness and not a stopped
        // renderer.
        Assert.True(app.Host.Renderer.Frames > drawn);
    }

    [Fact]
    public void A_swipe_during_the_splash_changes_nothing()
    {
        var app = AppHarness.Boot();
        app.Advance(1);
        app.Swipe(SwipeDirection.Left);
        app.Key(InputKey.Right);
        Assert.Equal("splash", app.Screens.OpenedScreen.Name);
        Assert.Equal((-1, -1), (app.Screens.ActiveDescriptionList, app.Screens.ActiveDescription));
        // Counting from 0 covers the whole run, so the splash itself must be silent too.
        Assert.Empty(app.PlaysSince(0));
    }

    [Fact]
    public void Start_and_close_events_carry_the_user_id_read_at_start_and_the_minutes_played()
    {
        var analytics = new RecordingAnalytics { UserId = "u-42" };
        var app = AppHarness.Boot(configure: b => b with { Analytics = analytics });
        app.Advance(90);
        app.Scene.Quit();
        Assert.Equal("application_started", analytics.Events[0].Name);
        Assert.Equal("u-42", analytics.Events[0].Parameters["user_id"]);
        // Taken from the end of the list, so the closing event must also be the last one sent.
        var closed = analytics.Events[^1];
        Assert.Equal("application_closed", closed.Name);
        // Ninety seconds are 1.5 minutes; the margin of 0.01 is 0.6 seconds either way.
        Assert.InRange((float)closed.Parameters["time_played"], 1.49f, 1.51f);
    }
}
