/*
 * Checks the course of a single question: the draw of the card, the pictures around it, the spoken
 * prompt and name, and the reaction to right and wrong answers by tap or key. Answers count once
 * the voice has ended, so most tests call UntilVoiceEnds before answering and advance by the pause
 * to reach the next question or the repeat of the same one. Sounds are checked through the log of
 * plays since a noted time, which has to be taken before the action under test.
 */
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.PictureTest;

public class QuestionTests
{
    private const double Step = AppHarness.Step;
    private const double Pause = Constants.WAIT_TIME_AFTER_ANSWER;

    [Fact]
    public void The_test_button_asks_a_question_with_four_different_pictures_the_asked_cards_among_them_while_the_voice_speaks()
    {
        // Zero is the start of simulated time, so the list below also holds clips that began while
        // the test screen was opening.
        var since = 0.0;
        var d = TestDriver.Begin(new Fixture { Category2Cards = 10 });
        Assert.Equal("testScreen", d.App.Screens.OpenedScreen.Name);
        Assert.Equal(1, d.App.Screens.ActiveDescriptionList);
        var q = d.Test.AskedQuestionNumber;
        Assert.Equal($"Покажи, где карточка 2.{q}?", d.QuestionText);
        Assert.Equal(4, d.ShownViews().Count);
        Assert.Equal(4, Enumerable.Range(0, 4).Select(i => d.View(i).Sprite).Distinct().Count());
        d.RightView(); // exactly one view shows the asked card

        // A tap while the prompt or the name sounds changes nothing.
        Assert.True(d.App.Audio.AudioClipPlaying);
        // The right picture is tapped on purpose: had the tap counted, the correct screen would
        // show. The second tap, a second later, must be ignored as well.
        d.TapRight();
        d.App.Advance(1.0);
        d.TapRight();
        Assert.False(d.CorrectScreen.Shown || d.IncorrectScreen.Shown);
        var plays = d.App.PlaysSince(since).Select(p => p.Clip).ToList();
        Assert.Contains("question", plays);
        Assert.Contains($"t2-{q}", plays);

        d.UntilVoiceEnds();
        d.TapRight();
        Assert.True(d.CorrectScreen.Shown);
        // The feedback screen has to show the very sprite that was tapped, not another picture of
        // the same card.
        Assert.Same(d.View(d.RightView()).Sprite, d.App.Node("testScreen/answerCorrect/frame/face/picture").GetComponent<ImageView>()!.Sprite);
    }

    [Fact]
    public void The_draw_avoids_passed_cards_starting_the_walk_again_after_every_new_draw()
    {
        // Questions 4, 7 and 1 are answered; the fourth question draws 7, 1, 4 (all passed) and then 5.
        var random = new ScriptedRandom(10, 4, 7, 1, 7, 1, 4, 5);
        // The cards are passed in the order 4, 7, 1, while the fourth question's draws come as 7,
        // 1, 4. Card 4 stands before the two just rejected, so a check that went on from its last
        // place in the list would miss it and ask card 4 again.
        var d = TestDriver.Begin(new Fixture { Category2Cards = 10, Random = random });
        var asked = new List<int>();
        for (var k = 0; k < 4; k++)
        {
            asked.Add(d.Test.AskedQuestionNumber);
            d.UntilVoiceEnds();
            // The fourth question is left unanswered, because a further question would need draws
            // the script does not have.
            if (k < 3) { d.TapRight(); d.App.Advance(Pause); }
        }
        Assert.Equal(new[] { 4, 7, 1, 5 }, asked);
        // Nothing left over means that the rejected draws were really made and that 5 was reached
        // as the last one.
        Assert.Equal(0, random.Left);
        Assert.Equal("Покажи, где карточка 2.5?", d.QuestionText);
    }

    [Fact]
    public void Wrong_wrong_right_hides_both_wrong_answers_repeats_the_same_question_and_counts_one_wrong_answer()
    {
        var d = TestDriver.Begin(new Fixture { Category2Cards = 10 });
        d.UntilVoiceEnds();
        var text = d.QuestionText;
        // The pictures are noted by view before the tap, so the repeat can be compared place by
        // place. A hidden answer keeps its sprite, which is why all four still match later.
        var pictures = Enumerable.Range(0, 4).Select(i => d.View(i).Sprite).ToArray();
        var first = d.WrongView();
        var t0 = d.App.Now;
        d.Tap(first);
        Assert.True(d.IncorrectScreen.Shown);
        Assert.Same(pictures[first], d.App.Node("testScreen/answerIncorrect/frame/face/picture").GetComponent<ImageView>()!.Sprite);
        Assert.False(d.Answer(first).Shown);
        var plays = d.App.PlaysSince(t0).Select(p => p.Clip).ToList();
        Assert.Equal("answer_incorrect", plays[0]);
        Assert.StartsWith("tryagain_", plays[1]);

        // 3.0 s later, not before, the same question is spoken again with the same pictures minus the hidden one.
        d.App.Advance(Pause - Step);
        Assert.True(d.IncorrectScreen.Shown);
        // Taken just before the frame that ends the pause, so Single proves the prompt is the one
        // clip started in it.
        var before = d.App.Now;
        d.App.Frame();
        Assert.False(d.IncorrectScreen.Shown);
        Assert.Equal("question", d.App.PlaysSince(before).Single().Clip);
        Assert.Equal(text, d.QuestionText);
        Assert.Equal(pictures, Enumerable.Range(0, 4).Select(i => d.View(i).Sprite).ToArray());
        Assert.False(d.Answer(first).Shown);

        d.UntilVoiceEnds();
        var second = d.WrongView();
        d.Tap(second);
        d.App.Advance(Pause);
        d.UntilVoiceEnds();
        // The first wrong answer must stay hidden through the second repeat too, which leaves two
        // of the four views.
        Assert.False(d.Answer(first).Shown || d.Answer(second).Shown);
        Assert.Equal(2, d.ShownViews().Count);
        d.TapRight();
        d.App.Advance(Pause);
        Assert.Equal(4, d.ShownViews().Count); // the next question shows every answer again

        // Nine more right answers: one question answered wrongly gives four stars.
        d.AnswerUntilFinished();
        Assert.Equal(4, d.LitStars);
        Assert.Equal("Очень хорошо! Четыре звезды!", d.Message);
    }

    [Fact]
    public void Four_views_and_four_cards_show_all_four_in_changing_orders_and_the_test_ends_when_every_card_is_passed()
    {
        var d = TestDriver.Begin(new Fixture { Category2Cards = 4 });
        var orders = new HashSet<string>();
        // Kept outside the loop over the tests, so a card's picture is compared across retakes and
        // not just within one test.
        var answerPicture = new Dictionary<int, Sprite>();
        for (var test = 0; test < 4; test++)
        {
            for (var k = 0; k < 4; k++)
            {
                d.UntilVoiceEnds();
                var shown = Enumerable.Range(0, 4).Select(i => d.View(i).Sprite!).ToArray();
                Assert.Equal(4, d.ShownViews().Count);
                // One picture of each card, whatever the order.
                Assert.Equal(new[] { 0, 1, 2, 3 }, shown.Select(s => Enumerable.Range(0, 4).Single(c => d.PicturesOf(c).Contains(s))).OrderBy(c => c));
                // The sprite names joined in view order make a key, so the set grows when the
                // arrangement or a picture changes.
                orders.Add(string.Join(",", shown.Select(s => s.Name)));
                var q = d.Test.AskedQuestionNumber;
                var right = d.View(d.RightView()).Sprite!;
                // A card's answer picture is drawn once for the run.
                if (answerPicture.TryGetValue(q, out var earlier)) Assert.Same(earlier, right);
                answerPicture[q] = right;
                d.TapRight();
                d.App.Advance(Pause);
            }
            Assert.True(d.Finished.Shown, "four cards passed: the test is over");
            d.App.Advance(TestManager.RETAKE_DELAY);
            d.App.Tap("testFinished/retake");
        }
        // Four tests of four questions make sixteen. If each asked card had one fixed arrangement
        // there could be four orders at most, so a fifth shows that they vary.
        Assert.True(orders.Count > 4, $"only {orders.Count} orders in 16 questions");
    }

    [Fact]
    public void Keys_one_to_four_answer_in_reading_order_but_not_through_a_feedback_screen_and_escape_leaves()
    {
        var d = TestDriver.Begin(new Fixture { Category2Cards = 10 });
        d.UntilVoiceEnds();
        var wrong = d.WrongView();
        // The view's index is added to the first digit key, so view 2 is answered with key three.
        d.App.Key(InputKey.Digit1 + wrong);
        Assert.True(d.IncorrectScreen.Shown);
        Assert.False(d.Answer(wrong).Shown);
        d.App.Advance(1.5); // the feedback is over, the screen still covers the answers
        Assert.False(d.App.Audio.AudioClipPlaying);
        // The voice is silent by now, so it is the feedback screen alone that must stop this right
        // answer.
        d.App.Key(InputKey.Digit1 + d.RightView());
        Assert.False(d.CorrectScreen.Shown);
        // Half of the feedback's three seconds has gone, so a full pause surely passes its end and
        // the question is spoken again.
        d.App.Advance(Pause);
        d.UntilVoiceEnds();
        d.App.Key(InputKey.Digit1 + d.RightView());
        Assert.True(d.CorrectScreen.Shown);

        // Escape is pressed with the correct screen still open, so leaving must work from there as
        // well; no description list stays active.
        d.App.Key(InputKey.Escape);
        Assert.Equal("categories", d.App.Screens.OpenedScreen.Name);
        Assert.Equal(-1, d.App.Screens.ActiveDescriptionList);
    }

    [Fact]
    public void Muting_the_effects_during_the_prompt_skips_the_name_and_lets_the_child_answer_at_once()
    {
        var d = TestDriver.Begin(new Fixture { Category2Cards = 10 });
        var q = d.Test.AskedQuestionNumber;
        var since = d.App.Now;
        // At 0.3 s the prompt still sounds and the name has not begun, so muting has to stop the
        // one and prevent the other.
        d.App.Advance(0.3); // the prompt is 1.5 s; the name would start at 0.75 s
        Assert.True(d.App.Audio.AudioClipPlaying);
        d.App.Game.SetSFXVolume(Mixer.SilenceDb);
        // One frame is run for the muting to take effect on the playing flag.
        d.App.Frame();
        Assert.False(d.App.Audio.AudioClipPlaying);
        Assert.Equal(1f, d.App.Music.Volume);
        // Three seconds go well past 0.75 s, when the name would have started.
        d.App.Advance(3);
        Assert.DoesNotContain(d.App.PlaysSince(since), p => p.Clip == $"t2-{q}");
        // There is no wait for the voice here: the tap must count because the muting has already
        // ended it.
        d.TapRight();
        Assert.True(d.CorrectScreen.Shown);
    }
}
