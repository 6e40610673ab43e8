using PictureCards.AuthoredScene;
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.PictureTest;

/// <summary>While the question sounds, taps on the answers do not count; the screen says so until they do.</summary>
public class SpeakingLookTests
{
    private static Node Mark(TestDriver d) => d.App.Node("testScreen/speaking");

    /// <summary>What the child sees: the mark and every shown answer dimmed, or neither.</summary>
    private static bool LooksSpeaking(TestDriver d)
    {
        var dimmed = d.ShownViews().Select(i => d.Answer(i).AnimAlpha < 1f).Distinct().ToList();
        Assert.Single(dimmed);
        Assert.Equal(Mark(d).IsActive, dimmed[0]);
        return dimmed[0];
    }

    /// <summary>Frame by frame, the look follows whether a tap would count.</summary>
    private static void FramesAgree(TestDriver d, double seconds)
    {
        var until = d.App.Now + seconds;
        while (d.App.Now < until)
        {
            d.App.Frame();
            Assert.True(d.App.Audio.AudioClipPlaying == LooksSpeaking(d), $"at {d.App.Now:0.000} s the flag is {d.App.Audio.AudioClipPlaying}");
        }
    }

    [Fact]
    public void The_answers_dim_and_the_mark_shows_from_the_question_to_the_first_frame_a_tap_counts()
    {
        var d = TestDriver.Begin(new Fixture { TitleLength = 2.5 });
        Assert.True(d.App.Audio.AudioClipPlaying);
        Assert.True(LooksSpeaking(d));
        Assert.Equal(Theme.SpeakingAnswerAlpha, d.Answer(0).AnimAlpha);

        // A tap meanwhile changes nothing, the look included.
        d.TapRight();
        Assert.False(d.CorrectScreen.Shown);
        Assert.True(LooksSpeaking(d));

        // The frame before taps count still looks like speaking; the frame they count does not.
        var wasSpeaking = true;
        while (d.App.Audio.AudioClipPlaying)
        {
            Assert.True(LooksSpeaking(d));
            d.App.Frame();
            wasSpeaking = d.App.Audio.AudioClipPlaying;
        }
        Assert.False(wasSpeaking);
        Assert.False(LooksSpeaking(d));
        Assert.All(d.ShownViews(), i => Assert.Equal(1f, d.Answer(i).AnimAlpha));
        d.TapRight();
        Assert.True(d.CorrectScreen.Shown);
    }

    [Fact]
    public void After_a_wrong_answer_the_repeated_question_and_the_next_one_show_it_again()
    {
        var d = TestDriver.Begin();
        FramesAgree(d, 5);
        Assert.False(LooksSpeaking(d));
        d.TapWrong();
        // Feedback, the repeated question (one answer fewer), then a right answer and the next question.
        FramesAgree(d, Constants.WAIT_TIME_AFTER_ANSWER + 0.2);
        Assert.True(LooksSpeaking(d));
        Assert.Equal(TestDriver.Views - 1, d.ShownViews().Count);
        FramesAgree(d, 5);
        d.TapRight();
        FramesAgree(d, Constants.WAIT_TIME_AFTER_ANSWER + 0.2);
        Assert.True(LooksSpeaking(d));
        Assert.Equal(TestDriver.Views, d.ShownViews().Count);
        FramesAgree(d, 5);
        Assert.False(LooksSpeaking(d));
    }

    [Fact]
    public void A_test_begun_again_while_the_voice_sounds_opens_looking_like_speaking()
    {
        var d = TestDriver.Begin();
        d.App.Tap("testScreen/back");
        d.App.Advance(0.2);
        d.App.Tap($"categories/tile[{d.Category}]/test");
        Assert.True(LooksSpeaking(d));
        FramesAgree(d, 5);
    }
}
