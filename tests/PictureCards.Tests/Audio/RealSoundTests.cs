using System.Diagnostics;
using PictureCards.Platform;
using PictureCards.Platform.Raylib;
using PictureCards.Tests.TestKit;
using PictureCards.Tests.Window;

namespace PictureCards.Tests.Audio;

/// <summary>
/// The real app on the real audio device under a sound server: a card change is heard, and then it is
/// quiet again. The sound server's output is recorded from the null sink's monitor, one recording per phase.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class RealSoundTests
{
    [SkippableFact]
    public void A_card_change_is_heard_and_falls_silent_again()
    {
        WindowEnvironment.RequireTool("parec");
        WindowEnvironment.RequireTool("pactl");
        WindowEnvironment.Require(WindowEnvironment.Exec("pactl", "info").Code == 0, "no sound server is running");
        var log = new AppLog();
        var device = RaylibAudioDevice.TryOpen(log);
        WindowEnvironment.Require(device != null, "the audio device did not open: " + string.Join(" | ", log.Lines));
        try
        {
            var app = AppHarness.BootReal(configure: b => b with { Audio = device! });
            app.PastSplash();
            app.Game.SetBackgroundMusicVolume(-80f); // only the effects source is to be heard
            // The null sink's clock runs only while something streams into it: a silent loop keeps it going.
            device!.Play(new VoiceStart(Clip.FromBytes("hush", SoundKit.Wav(seconds: 0.5, hz: 0), log)!, 0, 1f, true, false, null));
            var wake = Stopwatch.StartNew();
            while (Record(app, 300).Length == 0 && wake.ElapsedMilliseconds < 5000) { }
            var before = Loudness(app, 500);

            app.OpenCategory(1);
            app.Swipe(SwipeDirection.Left); // the card-change sound and the next card's name
            Assert.True(app.Sfx.IsPlaying);
            var during = Loudness(app, 900);

            Assert.True(app.RunUntil(() => !app.Sfx.IsPlaying, 5));
            Loudness(app, 300); // let the mixer's buffers drain
            var after = Loudness(app, 500);

            Assert.True(during > 200, $"no sound during the card change (rms {during:0}, before {before:0})");
            Assert.True(during > 4 * Math.Max(before, 20), $"the card change is not louder than silence (rms {during:0} vs {before:0})");
            Assert.True(after < during / 4, $"still sounding after the clips ended (rms {after:0} vs {during:0})");
        }
        finally
        {
            device!.Dispose();
        }
    }

    /// <summary>The loudest 100 ms (RMS) of the sink's monitor while the app runs frames in real time.</summary>
    private static double Loudness(AppHarness app, int ms)
    {
        var samples = Record(app, ms);
        const int window = 1600;
        var loudest = 0.0;
        for (var from = 0; from + window <= samples.Length; from += window / 2)
            loudest = Math.Max(loudest, SoundKit.Rms(samples[from..(from + window)]));
        return loudest;
    }

    /// <summary>What the sink played during <paramref name="ms"/> of wall time, while the app's simulated time follows the wall clock.</summary>
    private static short[] Record(AppHarness app, int ms)
    {
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        return SoundKit.RecordSink(ms, () =>
        {
            var now = watch.Elapsed.TotalSeconds;
            app.Host.Engine.Frame(now - last);
            last = now;
        });
    }
}
