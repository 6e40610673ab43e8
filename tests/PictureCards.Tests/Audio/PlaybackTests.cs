/*
 * Follows what the app plays over harness time: which clips start, at what gain, how long the
 * music stays ducked and when AudioClipPlaying clears. Tests act through app.Audio, app.Game or
 * the on-screen controls, let frames pass, then read the events the audio device recorded.
 * Music.Volume is only the ducking factor, 1 or 0.4 here; the mixer level in decibels is separate,
 * and the two meet in the gain given to the device. A finish check run frame by frame clears the
 * flag and lifts the duck, so many tests look just before and just after a frame. The start time
 * must be read before the action whose plays are wanted.
 */
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Audio;

public class PlaybackTests
{
    /// <summary>
    /// One frame. Tests stop a Step short of an expected end to show that nothing changed early, or
    /// allow a Step of slack because a change is only noticed on a frame.
    /// </summary>
    private const double Step = AppHarness.Step;

    [Fact]
    public void A_second_title_replaces_the_first_and_the_music_returns_once_the_source_is_silent()
    {
        var app = AppHarness.Boot().PastSplash().OpenCategory(1);
        app.Audio.PlayQuestionAudioClipWithIndex(0);
        // Opening the category may already have played something, so the last play event is the
        // one that belongs to this title. Its voice ties the later stop to it.
        var first = app.AudioDevice.Events.Last(e => e.Kind == "play");
        app.Advance(0.5);
        app.Audio.PlayQuestionAudioClipWithIndex(1);
        Assert.Contains(app.AudioDevice.Events, e => e.Kind == "stop" && e.Voice == first.Voice);
        Assert.Equal(1, app.Sfx.VoiceCount);
        // Time counts from the second title: one frame short of 1.5 s the music must still be
        // ducked, and the next frame brings it back.
        app.Advance(1.5 - Step);
        Assert.Equal(0.4f, app.Music.Volume);
        app.Frame();
        Assert.Equal(1f, app.Music.Volume);
    }

    [Fact]
    public void Answer_feedback_holds_the_flag_and_the_duck_until_both_sounds_have_ended()
    {
        var app = AppHarness.Boot().PastSplash();
        var since = app.Now;
        app.Audio.PlayCorrectAnswerAudioClip();
        Assert.True(app.Audio.AudioClipPlaying);
        Assert.Equal(0.4f, app.Music.Volume);
        var plays = app.PlaysSince(since);
        Assert.Equal(2, plays.Count);
        Assert.Equal(("answer_correct", 0.5f), (plays[0].Clip, plays[0].Gain));
        // Only the prefix is checked, so the test does not depend on which praise clip was picked.
        Assert.StartsWith("praise_", plays[1].Clip);
        Assert.Equal(1f, plays[1].Gain);
        // By now the 0.5 s sound is long over, so a flag that is still set shows that the longer
        // clip holds it.
        app.Advance(1.0 - Step); // the praise clip is 1.0 s, the sound 0.5 s
        Assert.True(app.Audio.AudioClipPlaying);
        app.Frame();
        Assert.False(app.Audio.AudioClipPlaying);
        Assert.Equal(1f, app.Music.Volume);
    }

    [Fact]
    public void The_question_task_speaks_the_prompt_then_the_name_from_its_start_overlapping_by_three_quarters_of_a_second()
    {
        var app = AppHarness.Boot().PastSplash().OpenCategory(1);
        var test = app.Scene.FindComponent<TestManager>()!;
        var since = app.Now;
        // StartTask runs the routine up to its first wait at once: the flag, the duck and the
        // prompt are checked with no frame in between.
        test.StartTask(app.Audio.PlayQuestionAudioClip());
        Assert.True(app.Audio.AudioClipPlaying);
        Assert.Equal(0.4f, app.Music.Volume);
        Assert.Equal(new[] { "question" }, app.PlaysSince(since).Select(p => p.Clip));

        // The prompt is 1.5 s long: the name (card 0, asked by default) comes 0.75 s in, from its very start.
        app.Advance(0.75);
        var name = app.PlaysSince(since).Last();
        Assert.Equal(("t2-0", 0.0, true), (name.Clip, name.Offset, name.OneShot));
        // The lower bound allows only for rounding, while the upper one gives a whole frame, since
        // the name can start only when a frame runs.
        Assert.InRange(name.Time - since, 0.75 - 1e-6, 0.75 + Step);
        app.WaitFor("the question's voice to end", () => !app.Audio.AudioClipPlaying, 5);
        Assert.InRange(app.Now - name.Time, 2.5 - 1e-6, 2.5 + Step + 1e-6); // the name is the last to end
        Assert.Equal(1f, app.Music.Volume);
    }

    [Fact]
    public void A_card_without_a_name_clip_still_lets_taps_count_once_the_prompt_has_ended()
    {
        var app = AppHarness.Boot().PastSplash().OpenCategory(1);
        var test = app.Scene.FindComponent<TestManager>()!;
        var since = app.Now;
        test.StartTask(app.Audio.PlayQuestionAudioClip(999)); // no title clip for that card
        app.WaitFor("the prompt to end and the flag to clear", () => !app.Audio.AudioClipPlaying, 5);
        Assert.Equal(new[] { "question" }, app.PlaysSince(since).Select(p => p.Clip));
        // With no name to wait for, the flag follows the 1.5 s prompt alone, with two frames of
        // slack.
        Assert.InRange(app.Now - since, 1.5 - 1e-6, 1.5 + 2 * Step + 1e-6);
        Assert.Equal(1f, app.Music.Volume);
    }

    [Fact]
    public void Stopping_the_source_while_a_finish_check_runs_clears_the_flag_on_its_next_look()
    {
        var app = AppHarness.Boot().PastSplash();
        app.Audio.PlayIncorrectAnswerAudioClip();
        // This frame gets the finish check under way. The stop then silences the source but leaves
        // the flag alone; the check clears it when it runs on the next frame.
        app.Frame();
        app.Audio.StopPlayingSFXAudioClip();
        Assert.True(app.Audio.AudioClipPlaying);
        app.Frame();
        Assert.False(app.Audio.AudioClipPlaying);
        Assert.Equal(1f, app.Music.Volume);
    }

    [Fact]
    public void Star_and_end_sounds_never_duck_and_play_at_their_scales()
    {
        var app = AppHarness.Boot().PastSplash();
        var since = app.Now;
        app.Audio.PlayEndOfTestAudioClip();
        app.Audio.PlayFourStarsAudioClip();
        Assert.Equal(1f, app.Music.Volume);
        var plays = app.PlaysSince(since);
        Assert.Equal(("end_of_test", 0.25f), (plays[0].Clip, plays[0].Gain));
        Assert.StartsWith("four_stars_", plays[1].Clip);
    }

    [Fact]
    public void With_no_category_current_a_title_ducks_but_sounds_nothing_and_starts_no_check()
    {
        // No category is opened after the splash, so these three calls find no clip. The task
        // count at the end shows that no finish check was started for a sound that never began.
        var app = AppHarness.Boot().PastSplash();
        var since = app.Now;
        app.Audio.PlayQuestionAudioClipWithIndex(0);
        app.Audio.PlayCategoryNameAudioClip();
        app.Audio.PlayDescriptionAudioClip();
        Assert.Empty(app.PlaysSince(since));
        Assert.Equal(0.4f, app.Music.Volume);
        Assert.Equal(0, app.Scene.Tasks.CountOf(app.Audio));
    }

    [Theory]
    [InlineData(-80f, true)]
    [InlineData(-79.9f, false)]
    public void The_effects_floor_stops_what_sounds_at_once_and_anything_above_it_does_not(float level, bool stops)
    {
        var app = AppHarness.Boot().PastSplash().OpenCategory(1);
        app.Swipe(SwipeDirection.Left);
        Assert.True(app.Sfx.IsPlaying);
        app.Game.SetSFXVolume(level);
        // Read before any frame runs, so the floor has to cut the sound inside SetSFXVolume
        // itself. The flag is looked at only after a frame, because the finish check is what
        // clears it.
        Assert.Equal(!stops, app.Sfx.IsPlaying);
        Assert.Equal(level, Level(app, MixerParameters.SFXVolume));
        app.Frame();
        Assert.Equal(!stops, app.Audio.AudioClipPlaying);
    }

    [Fact]
    public void Mixer_levels_become_gains_that_multiply_with_the_ducking_factor()
    {
        var app = AppHarness.Boot().PastSplash().OpenCategory(1);
        var music = app.AudioDevice.Events.First(e => e.Clip == "music");
        app.Game.SetBackgroundMusicVolume(-20f);
        app.Swipe(SwipeDirection.Left); // ducks to 0.4
        // A level of -20 dB is a gain of 10^(-20/20) = 0.1, and the duck makes it 0.4 * 0.1 =
        // 0.04.
        Assert.InRange(app.AudioDevice.Gains[music.Voice], 0.4f * 0.1f - 1e-4f, 0.4f * 0.1f + 1e-4f);
        app.Game.SetBackgroundMusicVolume(-80f);
        app.Frame();
        // At -80 dB the gain must be exactly 0, not the 0.0001 that the decibel formula alone
        // would give.
        Assert.Equal(0f, app.AudioDevice.Gains[music.Voice]);
        Assert.Equal(0.4f, app.Music.Volume); // ducking still moves the factor
        app.Game.SetSFXVolume(-6f);
        // Both swipes play new_card, so the window opens a step from now to leave the first one
        // out.
        var since = app.Now + Step;
        app.Swipe(SwipeDirection.Left);
        var newCard = app.PlaysSince(since).First(p => p.Clip == "new_card");
        // A level of -6 dB is a gain of about 0.5012; times the clip's own scale of 0.5 that gives
        // about 0.2506.
        Assert.InRange(newCard.Gain, 0.5f * 0.501f, 0.5f * 0.502f);
    }

    [Fact]
    public void Levels_are_not_kept_between_runs()
    {
        // One store serves both boots, as it would across a restart. The second app must start at
        // 0 dB, and the missing key shows that the level was not written at all.
        var settings = new MemorySettingsStore();
        var first = AppHarness.Boot(settings: settings).PastSplash();
        first.Tap("settingsButton");
        first.Game.SetSFXVolume(-30f);
        var second = AppHarness.Boot(settings: settings);
        Assert.Equal(0f, Level(second, MixerParameters.SFXVolume));
        Assert.False(settings.HasKey(MixerParameters.SFXVolume));
    }

    [Fact]
    public void The_settings_controls_deliver_decibels_with_the_lowest_position_exactly_minus_80()
    {
        var app = AppHarness.Boot().PastSplash();
        app.Tap("settingsButton");
        var slider = app.Node("settings/panel/effects/level").GetComponent<Slider>()!;
        // Positions map evenly onto -80 to 0 dB, so 0.5 gives -40. The bottom is compared exactly
        // because -80 silences the effects and -79.9 does not.
        slider.SetNormalized(0f);
        Assert.Equal(-80f, Level(app, MixerParameters.SFXVolume));
        slider.SetNormalized(0.5f);
        Assert.Equal(-40f, Level(app, MixerParameters.SFXVolume));
        app.Node("settings/panel/music/level").GetComponent<Slider>()!.SetNormalized(1f);
        Assert.Equal(0f, Level(app, MixerParameters.BackgroundMusicVolume));
    }

    /// <summary>A mixer level in decibels; fails by name when the mixer lacks the parameter.</summary>
    private static float Level(AppHarness app, string parameter)
    {
        Assert.True(app.Game.MainMixer.GetFloat(parameter, out var db), $"the mixer has no parameter {parameter}");
        return db;
    }
}
