using System.Diagnostics;
using System.Numerics;
using PictureCards.Platform;
using PictureCards.Platform.Raylib;
using PictureCards.Tests.TestKit;
using PictureCards.Tests.Window;
using Xunit.Abstractions;

namespace PictureCards.Tests.Audio;

/// <summary>
/// The real app on the real audio device under a sound server, heard through the null sink, one recording
/// per phase. Between phases the app runs its frames in real time, so its clock and the sound that really
/// plays keep step.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class RealSoundTests
{
    // Loudest 100 ms allowed where nothing may sound. A music level left at -40 dB records at about 40
    // here, full level at several thousand; silence records 0.
    private const double Silent = 10;

    private readonly ITestOutputHelper _output;

    public RealSoundTests(ITestOutputHelper output) => _output = output;

    /// <summary>Longest a real-device test here may take before it fails as hung (each takes a few seconds when sound works).</summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    [SkippableFact]
    public void A_card_change_is_heard_and_falls_silent_again() => WindowEnvironment.Bounded(Bound, "the card-change sound test", CardChange);

    private void CardChange()
    {
        using var run = RealApp.Open();
        var app = run.App;
        app.Game.SetBackgroundMusicVolume(-80f); // only the effects source is to be heard
        run.WakeSink();
        var before = run.Loudness(500);

        app.OpenCategory(1);
        app.Swipe(SwipeDirection.Left); // the card-change sound and the next card's name
        Assert.True(app.Sfx.IsPlaying);
        var during = run.Loudness(900);

        run.RunUntil(() => !app.Sfx.IsPlaying, 5);
        run.Run(300); // let the mixer's buffers drain
        var after = run.Loudness(500);

        Assert.True(during > 200, $"no sound during the card change (rms {during:0}, before {before:0})");
        Assert.True(during > 4 * Math.Max(before, 20), $"the card change is not louder than silence (rms {during:0} vs {before:0})");
        Assert.True(after < during / 4, $"still sounding after the clips ended (rms {after:0} vs {during:0})");
    }

    [SkippableFact]
    public void Music_dragged_to_its_minimum_stays_silent_past_every_moment_that_restores_it() => WindowEnvironment.Bounded(Bound, "the music-minimum sound test", MusicAtMinimum);

    private void MusicAtMinimum()
    {
        // Only the music is listened for here: every other clip is made short and silent, so the moments
        // that restore the music come quickly.
        using var run = RealApp.Open(quietVoices: true);
        var app = run.App;
        run.WakeSink();
        Assert.True(run.RunUntil(() => run.Loudness(300) > 300, 5), "the music is not heard at its normal level");

        // A quick drag: pressed on the knob, one move half-way, released past the left end of the track.
        app.Tap("settingsButton");
        Assert.True(HitTest.WorldRect(app.Node("settings/panel/music/level"), out var track));
        var y = track.Y + track.H / 2;
        app.Host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Down, new Vector2(track.X + track.W - 4, y)));
        app.Host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Move, new Vector2(track.X + track.W / 2, y)));
        app.Host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Up, new Vector2(track.X - 30, y)));
        app.Frame();
        app.Services.Mixer.GetFloat("BackgroundMusicVolume", out var level);
        Assert.True(level == Mixer.SilenceDb, $"the music level is {level} dB after the drag, not {Mixer.SilenceDb}");
        app.Tap("settings/panel/close");

        var heard = new List<string>();
        void Phase(string moment)
        {
            // Each moment ends with the effects silent and the music back at its normal factor.
            Assert.True(run.RunUntil(() => !app.Sfx.IsPlaying && app.Music.Volume == Constants.NORMAL_BACKGROUND_MUSIC_VOLUME, 20), $"{moment}: the voice did not end");
            run.Run(300);
            var rms = run.Loudness(600);
            _output.WriteLine($"{moment}: {rms:0}");
            if (rms >= Silent) heard.Add($"{moment} (rms {rms:0})");
        }

        Phase("settings closed");
        app.OpenCategory(0);
        Phase("a category opened");
        app.Tap("cardScreen[0]/card[0]/tap");
        Assert.True(run.RunUntil(() => app.Music.Volume < Constants.NORMAL_BACKGROUND_MUSIC_VOLUME, 5), "the card's description did not start");
        Phase("after the card's description");
        for (var i = 0; i < 60 && app.Screens.OpenedScreen.Name != "finished"; i++)
        {
            app.Swipe(SwipeDirection.Left);
            run.Run(40); // the voices are silent: each card only needs its change to go through
        }
        Assert.Equal("finished", app.Screens.OpenedScreen.Name);
        Phase("the finished screen");
        for (var i = 0; i < 5 && app.Screens.OpenedScreen.Name != "categories"; i++) app.Key(InputKey.Escape);
        Assert.Equal("categories", app.Screens.OpenedScreen.Name);
        Phase("Esc back to the categories");
        app.OpenCategory(0);
        Phase("the category reopened");

        Assert.True(heard.Count == 0, "the music at its minimum was heard: " + string.Join(", ", heard));
    }

    /// <summary>The real music; every other clip short and silent.</summary>
    private sealed class QuietVoices(IResourceStore inner) : IResourceStore
    {
        public Sprite[] LoadSprites(string folder) => inner.LoadSprites(folder);
        public Sprite? LoadSprite(string path) => inner.LoadSprite(path);
        public Clip?[] LoadClips(string folder) => inner.LoadClips(folder).Select(c => c == null ? null : Clip.Silent(c.Name, 0.2)).ToArray();
        public Clip? LoadClip(string path) => path == PictureCards.AuthoredScene.AppScene.MusicPath ? inner.LoadClip(path) : inner.LoadClip(path) is { } c ? Clip.Silent(c.Name, 0.2) : null;
    }

    /// <summary>The real app on a freshly opened audio device; closes the device when disposed.</summary>
    private sealed class RealApp : IDisposable
    {
        private readonly RaylibAudioDevice _device;
        private readonly Stopwatch _wall = Stopwatch.StartNew();
        private double _last;

        private RealApp(RaylibAudioDevice device, AppHarness app)
        {
            _device = device;
            App = app;
        }

        public AppHarness App { get; }

        public static RealApp Open(bool quietVoices = false)
        {
            WindowEnvironment.RequireSoundServer();
            var log = new AppLog();
            var device = RaylibAudioDevice.TryOpen(log);
            WindowEnvironment.Require(device != null, "the audio device did not open: " + string.Join(" | ", log.Lines));
            try
            {
                var app = AppHarness.BootReal(configure: b => b with { Audio = device!, Resources = quietVoices ? new QuietVoices(b.Resources) : b.Resources });
                app.PastSplash();
                return new RealApp(device!, app);
            }
            catch
            {
                device!.Dispose();
                throw;
            }
        }

        /// <summary>The null sink's clock runs only while something streams into it: a silent loop keeps it going.</summary>
        public void WakeSink()
        {
            _device.Play(new VoiceStart(Clip.FromBytes("hush", SoundKit.Wav(seconds: 0.5, hz: 0), new AppLog())!, 0, 1f, true, false, null));
            var wake = Stopwatch.StartNew();
            while (Record(300).Length == 0 && wake.ElapsedMilliseconds < 5000) { }
        }

        /// <summary>Runs the app's frames in real time for that long.</summary>
        public void Run(int ms)
        {
            var until = _wall.ElapsedMilliseconds + ms;
            while (_wall.ElapsedMilliseconds < until) Pump();
        }

        /// <summary>Runs frames in real time until the condition holds; false if it did not within the limit.</summary>
        public bool RunUntil(Func<bool> condition, double maxSeconds)
        {
            var until = _wall.Elapsed.TotalSeconds + maxSeconds;
            while (!condition())
            {
                if (_wall.Elapsed.TotalSeconds >= until) return false;
                Pump();
            }
            return true;
        }

        /// <summary>The loudest 100 ms (RMS) of what the app played while it ran in real time.</summary>
        public double Loudness(int ms)
        {
            var samples = Record(ms);
            const int window = 1600;
            var loudest = 0.0;
            for (var from = 0; from + window <= samples.Length; from += window / 2)
                loudest = Math.Max(loudest, SoundKit.Rms(samples[from..(from + window)]));
            return loudest;
        }

        private short[] Record(int ms) => SoundKit.RecordSink(ms, Frame);

        private void Pump()
        {
            Frame();
            Thread.Sleep(10);
        }

        private void Frame()
        {
            var now = _wall.Elapsed.TotalSeconds;
            App.Host.Engine.Frame(Math.Clamp(now - _last, 0, 0.1));
            _last = now;
        }

        public void Dispose() => _device.Dispose();
    }
}
