using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Audio;

public class AnimationHookTests
{
    private const double Step = AppHarness.Step;

    /// <summary>A hook component of our own, with a clip to follow the description, on a node made active.</summary>
    private static AnimationEventsManager HookWithLastClip(AppHarness app, Clip? last)
    {
        var node = app.Scene.Root.Add(new Node("hook"));
        var hook = node.Add(new AnimationEventsManager(last));
        node.Hide();
        node.Show(); // its activation hook finds the managers
        return hook;
    }

    [Fact]
    public void A_clip_after_the_description_waits_as_long_as_the_sources_current_title()
    {
        var app = AppHarness.Boot().PastSplash().OpenCategory(1);
        app.Swipe(SwipeDirection.Left); // the title of card 1 (2.5 s) becomes the source's current clip
        var hook = HookWithLastClip(app, Clip.Silent("after", 0.5));
        var started = app.Now;
        hook.StartTask(hook.PlayAudioClip());
        Assert.Equal("d2-1", app.PlaysSince(started).Last().Clip);
        Assert.Equal(0, app.Scene.Tasks.CountOf(app.Screens)); // the wait is the hook's own
        app.Advance(2.5 - Step);
        Assert.DoesNotContain(app.PlaysSince(started), p => p.Clip == "after");
        app.Frame();
        Assert.Contains(app.PlaysSince(started), p => p.Clip == "after");
    }

    [Fact]
    public void With_no_current_clip_and_no_current_card_the_hook_waits_nothing_and_sounds_nothing()
    {
        var app = AppHarness.Boot().PastSplash();
        var hook = HookWithLastClip(app, Clip.Silent("after", 0.5));
        var since = app.Now;
        hook.StartTask(hook.PlayAudioClip());
        app.Frame();
        Assert.Equal(new[] { "after" }, app.PlaysSince(since).Select(p => p.Clip));
        app.Advance(2);
        Assert.False(app.Node("cursor").Shown); // no category: no hint
        Assert.Equal(1f, app.Music.Volume);
    }
}
