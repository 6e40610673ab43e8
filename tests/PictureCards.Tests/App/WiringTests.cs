using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.App;

/// <summary>Names that do not exist (a mistyped animation trigger, a mixer parameter the mixer lacks) are said once, and change nothing.</summary>
public class WiringTests
{
    private static int Mentions(AppHarness app, string text) => app.Log.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void An_unknown_animation_trigger_is_one_logged_error_however_often_it_is_set_and_plays_nothing()
    {
        var app = AppHarness.Boot().PastSplash().OpenCategory(1);
        var cursor = app.Node("cursor").GetComponent<Animator>()!;
        var playing = cursor.CurrentAnimation;
        for (var i = 0; i < 3; i++)
        {
            app.Screens.TriggerCursorAnimation("Clik");
            app.Frame();
        }
        Assert.Equal(1, Mentions(app, "\"Clik\""));
        Assert.Equal(playing, cursor.CurrentAnimation);
        app.Screens.TriggerCursorAnimation(AnimationTriggers.Swipe); // a known one still plays, and is not logged
        app.Frame();
        Assert.Equal(AnimationTriggers.Swipe, cursor.CurrentAnimation);
        Assert.Equal(0, Mentions(app, "\"Swipe\""));
    }

    [Fact]
    public void A_mixer_without_the_apps_parameters_is_one_logged_error_per_parameter_and_the_app_goes_on()
    {
        var app = AppHarness.Boot(configure: a => a with { Mixer = new Mixer() }).PastSplash().OpenCategory(1);
        for (var i = 0; i < 3; i++)
        {
            app.Game.SetSFXVolume(-20f);
            app.Game.SetBackgroundMusicVolume(-20f);
            app.Swipe(SwipeDirection.Left); // the effects' mute check runs on every card change
            app.Frame();
        }
        Assert.Equal(1, Mentions(app, $"\"{MixerParameters.SFXVolume}\""));
        Assert.Equal(1, Mentions(app, $"\"{MixerParameters.BackgroundMusicVolume}\""));
        Assert.Equal(3, app.Screens.ActiveDescription);
    }
}
