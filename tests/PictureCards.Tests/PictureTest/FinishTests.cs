/*
 * Checks how a picture test ends: the stars, message and clips for the number of wrong answers,
 * the timing of the finish screen and its retake button, and what remains of a test left midway.
 * Category 1 gets more cards than a test asks, so ten right answers finish it. Time is simulated,
 * and the tests step to one frame before a deadline and then over it. Tests that leave early wait
 * longer than the pause, so that a late callback would show itself.
 */
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.PictureTest;

public class FinishTests
{
    private const double Step = AppHarness.Step;
    private const double Pause = Constants.WAIT_TIME_AFTER_ANSWER;

    /// <summary>
    /// Each row is a count of questions answered wrongly out of ten and the stars it gives: none
    /// gives 5, one or two 4, three to five 3, six or seven 2, and eight or more 1, so even ten
    /// wrong answers leave one star.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 4)]
    [InlineData(2, 4)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(5, 3)]
    [InlineData(6, 2)]
    [InlineData(7, 2)]
    [InlineData(8, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 1)]
    public void Questions_answered_wrongly_give_the_stars_their_clip_and_their_message(int wrong, int stars)
    {
        var d = TestDriver.Begin(new Fixture { Category2Cards = 12 });
        d.AnswerUntilFinished(wrongFirst: wrong);
        var since = d.App.Now - Step;
        Assert.Equal(stars, d.LitStars);
        Assert.Equal(stars, d.Test.CategoryScores[1]);
        Assert.Equal(0, d.Test.CategoryScores[0]);
        // Three, two and one stars share one clip and message. The four-star name is a prefix,
        // since the clip played carries a further ending, and therefore the check below uses
        // StartsWith.
        var (clip, message) = stars switch
        {
            5 => ("five_stars", "Отлично! Пять звёзд!"),
            4 => ("four_stars_", "Очень хорошо! Четыре звезды!"),
            _ => ("less_than_four", "Хорошо! Давай потренируемся ещё."),
        };
        Assert.Equal(message, d.Message);
        // An event may have no clip; comparing the nullable result with true counts it as no
        // match.
        var plays = d.App.AudioDevice.Events.Where(e => e.Kind == "play" && e.Clip is "end_of_test" or "five_stars" or "less_than_four" || e.Clip?.StartsWith("four_stars_") == true).ToList();
        Assert.Equal(2, plays.Count);
        Assert.Equal(("end_of_test", 0.25f), (plays[0].Clip, plays[0].Gain));
        Assert.StartsWith(clip, plays[1].Clip);
        Assert.Equal(plays[0].Time, plays[1].Time); // they start together
    }

    /// <summary>
    /// Nine questions are passed in full and the tenth is taken apart, because its pause leads to
    /// the finish screen and not to another question.
    /// </summary>
    [Fact]
    public void The_tenth_right_answer_finishes_three_seconds_later_and_the_retake_button_wakes_half_a_second_after()
    {
        var d = TestDriver.Begin(new Fixture { Category2Cards = 12 });
        for (var k = 0; k < 9; k++) { d.UntilVoiceEnds(); d.TapRight(); d.App.Advance(Pause); }
        d.UntilVoiceEnds();
        var text = d.QuestionText;
        d.TapRight();
        var tapped = d.App.Now;
        Assert.True(d.CorrectScreen.Shown);

        // Stopping one frame short and then running a single frame pins the change to the exact
        // frame in which the pause ends.
        d.App.Advance(Pause - Step);
        Assert.True(d.CorrectScreen.Shown);
        Assert.False(d.Finished.Shown);
        d.App.Frame();
        Assert.False(d.CorrectScreen.IsActive);
        Assert.True(d.Finished.Shown);
        Assert.Equal("testFinished", d.App.Screens.OpenedScreen.Name);
        Assert.Equal(5, d.LitStars);
        Assert.False(d.Retake.Interactable);
        Assert.Equal(text, d.QuestionText); // no further question
        Assert.DoesNotContain(d.App.PlaysSince(tapped + Step), p => p.Clip == "question");
        Assert.True(d.App.Audio.AudioClipPlaying); // the star clips sound; the finish check keeps the flag

        d.App.Advance(TestManager.RETAKE_DELAY - Step);
        Assert.False(d.Retake.Interactable);
        d.App.Frame();
        Assert.True(d.Retake.Interactable);

        // The retake starts a new test of the same category from nothing: the lists were emptied at the finish.
        d.App.Tap("testFinished/retake");
        Assert.Equal("testScreen", d.App.Screens.OpenedScreen.Name);
        Assert.Equal(1, d.App.Screens.ActiveDescriptionList);
        // The button was awake when tapped, so the new test must have put it back to sleep for its
        // own finish.
        Assert.False(d.Retake.Interactable);
        // Ten right answers are needed again, and three wrong ones replace the earlier five stars
        // with three.
        Assert.Equal(10, d.AnswerUntilFinished(wrongFirst: 3));
        Assert.Equal(3, d.LitStars);
        Assert.Equal(3, d.Test.CategoryScores[1]); // the latest score, not the best
    }

    [Fact]
    public void Leaving_during_the_last_pause_scores_nothing_and_opens_nothing()
    {
        var d = TestDriver.Begin(new Fixture { Category2Cards = 12 });
        for (var k = 0; k < 9; k++) { d.UntilVoiceEnds(); d.TapRight(); d.App.Advance(Pause); }
        d.UntilVoiceEnds();
        d.TapRight();
        d.App.Advance(1.0);
        d.App.Tap("testScreen/back");
        // The window opens one frame after leaving, so sounds belonging to the tap on the back
        // button are not held against the test.
        var since = d.App.Now + Step;
        Assert.Equal("categories", d.App.Screens.OpenedScreen.Name);
        // One second of the pause has already passed, so this wait goes well beyond the moment the
        // finish would have come.
        d.App.Advance(Pause + 1);
        Assert.Equal("categories", d.App.Screens.OpenedScreen.Name);
        Assert.False(d.Finished.Shown);
        Assert.Equal(0, d.LitStars);
        Assert.All(d.Test.CategoryScores, s => Assert.Equal(0, s));
        Assert.Empty(d.App.PlaysSince(since));
        Assert.False(d.CorrectScreen.Shown);
    }

    /// <summary>
    /// Leaving and starting again happen with the old pause still pending, in the same category, so
    /// a finish left over from the first test would have a running test to end.
    /// </summary>
    [Fact]
    public void A_test_begun_during_the_last_pause_of_a_left_test_is_not_finished_by_it()
    {
        var d = TestDriver.Begin(new Fixture { Category2Cards = 12 });
        for (var k = 0; k < 9; k++) { d.UntilVoiceEnds(); d.TapRight(); d.App.Advance(Pause); }
        d.UntilVoiceEnds();
        d.TapRight();
        d.App.Tap("testScreen/back");
        d.App.Tap("categories/tile[1]/test");
        // The old pause would run out within this wait; the new test must still be open and
        // unscored afterwards.
        d.App.Advance(Pause + 1);
        Assert.Equal("testScreen", d.App.Screens.OpenedScreen.Name);
        Assert.False(d.Finished.Shown || d.CorrectScreen.Shown);
        Assert.Equal(0, d.Test.CategoryScores[1]);
        Assert.Equal(10, d.AnswerUntilFinished()); // the new test needs its own ten right answers
    }

    [Fact]
    public void Leaving_after_a_wrong_answer_says_nothing_later_and_the_next_test_starts_with_nothing_passed()
    {
        var d = TestDriver.Begin(new Fixture { Category1Cards = 5, Category2Cards = 10 });
        // Four cards are passed here so that any carried over to the five-card category would
        // shorten its test.
        for (var k = 0; k < 4; k++) { d.UntilVoiceEnds(); d.TapRight(); d.App.Advance(Pause); }
        d.UntilVoiceEnds();
        d.TapWrong();
        d.App.Tap("testScreen/back");
        var since = d.App.Now + Step;
        d.App.Advance(Pause + 2);
        Assert.Empty(d.App.PlaysSince(since)); // the repeat of the question does not follow the child out

        // Category 1 has five cards: its test needs five right answers, not one (four were passed in category 2).
        d.App.Tap("categories/tile[0]/test");
        // The first driver works on category 1; the questions now belong to category 0 of the same
        // running app.
        var other = d.On(0);
        Assert.Equal(5, other.AnswerUntilFinished());
        Assert.Equal(5, other.LitStars); // and the wrong answer of the test left behind is not counted
        Assert.Equal(5, other.Test.CategoryScores[0]);
    }
}
