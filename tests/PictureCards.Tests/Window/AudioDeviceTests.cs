using System.Diagnostics;
using PictureCards.Platform;
using PictureCards.Platform.Raylib;
using Xunit.Abstractions;

using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Window;

/// <summary>
/// Real playback into a PulseAudio null sink, heard through its monitor. The sink's clock does not keep
/// wall time, so each phase gets a recording of its own and only loudness is compared between phases.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class AudioDeviceTests
{
    private const int PhaseMs = 400;
    private readonly ITestOutputHelper _output;

    public AudioDeviceTests(ITestOutputHelper output) => _output = output;

    [SkippableFact]
    public void Sound_comes_out_while_playing_follows_gain_loops_and_stops()
    {
        WindowEnvironment.RequireSoundServer();
        var log = new AppLog();
        using var device = RaylibAudioDevice.TryOpen(log);
        WindowEnvironment.Require(device != null, "raylib found no sound output: " + string.Join(" | ", log.Lines));

        var tone = Clip.FromBytes("tone", Wav(seconds: 1.5, rate: 22050, hz: 440), log)!;
        var shortTone = Clip.FromBytes("short", Wav(seconds: 0.12, rate: 22050, hz: 660), log)!;

        // A silent loop keeps the sink running, so every phase records something; the sink takes a
        // moment to start delivering after it wakes up.
        var awake = device!.Play(new VoiceStart(Clip.FromBytes("quiet", Wav(seconds: 0.5, rate: 16000, hz: 0), log)!, 0, 1f, true, false, null));
        var wokeUp = Stopwatch.StartNew();
        while (Loudness(device, out var samples) == 0 && samples == 0 && wokeUp.ElapsedMilliseconds < 5000) { }

        var silence = Loudness(device);
        var id = device.Play(new VoiceStart(tone, 0, 1f, Loop: false, OneShot: true, Group: null));
        var loud = Loudness(device);
        device.SetGain(id, 0.2f);
        var soft = Loudness(device);
        device.Stop(id);
        var stopped = Loudness(device);

        // A 0.12 s clip looping sounds all through a phase three times as long.
        var loop = device.Play(new VoiceStart(shortTone, 0.05, 1f, Loop: true, OneShot: false, Group: null));
        var looping = Loudness(device);
        device.Stop(loop);
        var afterLoop = Loudness(device);

        var report = $"silence {silence:0}, loud {loud:0}, soft {soft:0}, stopped {stopped:0}, looping {looping:0}, after loop {afterLoop:0}";
        _output.WriteLine(report);
        Assert.True(loud > 3000, report);
        Assert.True(silence < loud / 20, report);
        Assert.InRange(soft, loud * 0.1, loud * 0.35);
        Assert.True(stopped < loud / 20, report);
        Assert.True(looping > 3000, report);
        Assert.True(afterLoop < looping / 20, report);
        device.Stop(awake);
        Assert.Equal(0, device.LiveVoices);
    }

    [SkippableFact]
    public void One_shots_overlap_and_are_freed_when_they_end()
    {
        WindowEnvironment.RequireSoundServer();
        var log = new AppLog();
        using var device = RaylibAudioDevice.TryOpen(log);
        WindowEnvironment.Require(device != null, "raylib found no sound output");
        var blip = Clip.FromBytes("blip", Wav(seconds: 0.08, rate: 16000, hz: 880), log)!;
        for (var i = 0; i < 5; i++) device!.Play(new VoiceStart(blip, 0, 0.5f, false, true, null));
        Assert.Equal(5, device!.LiveVoices);
        // Offsets at or past the end make no voice; a broken offset counts as the start.
        device.Play(new VoiceStart(blip, 5.0, 1f, false, false, null));
        device.Play(new VoiceStart(blip, double.NaN, 1f, false, false, null));
        Assert.Equal(6, device.LiveVoices);
        var watch = Stopwatch.StartNew();
        while (device.LiveVoices > 0 && watch.ElapsedMilliseconds < 3000) { device.Update(); Thread.Sleep(10); }
        Assert.Equal(0, device.LiveVoices);
    }

    [SkippableFact]
    public void Music_whose_decode_breaks_part_way_never_starts_with_one_log_line_and_the_device_plays_on()
    {
        WindowEnvironment.RequireSoundServer();
        var log = new AppLog();
        using var device = RaylibAudioDevice.TryOpen(log);
        WindowEnvironment.Require(device != null, "raylib found no sound output");
        device!.OpenLoopsHere = true;
        var broken = Clip.FromBytes("broken music", PictureCards.Tests.Audio.MusicLoopTests.BreaksPartWay(), log)!;
        var music = device.Play(new VoiceStart(broken, 0, 0.2f, Loop: true, OneShot: false, Group: null));
        // The decode fails before the stream is made: no voice ever sounds.
        var sounded = device.LiveVoices > 0;
        device.Update();
        sounded |= device.LiveVoices > 0;
        Assert.Equal(0, device.OpeningLoops);
        Assert.False(sounded, "the broken music started");
        Assert.Equal(0, device.LiveVoices);
        Assert.Single(log.Lines, l => l.StartsWith("clip broken music is empty: "));
        // Its voice is gone for good; stopping it, or playing the clip again, sounds nothing and says nothing more.
        device.Stop(music);
        device.Play(new VoiceStart(broken, 0, 0.2f, Loop: true, OneShot: false, Group: null));
        device.Update();
        Assert.Equal(0, device.LiveVoices);
        var blip = Clip.FromBytes("blip", Wav(seconds: 0.08, rate: 16000, hz: 880), log)!;
        device.Play(new VoiceStart(blip, 0, 0.2f, false, true, null));
        Assert.Equal(1, device.LiveVoices);
        Assert.Single(log.Lines);
    }

    [SkippableFact]
    public void The_music_loop_holds_its_clip_as_16_bit_samples_of_its_own_until_it_is_stopped()
    {
        WindowEnvironment.RequireSoundServer();
        var log = new AppLog();
        using var device = RaylibAudioDevice.TryOpen(log);
        WindowEnvironment.Require(device != null, "raylib found no sound output");
        var bytes = File.ReadAllBytes(Path.Combine(Paths.Assets, "Audio", "Music", "background.ogg"));
        var music = Clip.FromBytes("music", bytes, log)!;
        device!.OpenLoopsHere = true;
        var id = device.Play(new VoiceStart(music, 3.0, 0.2f, Loop: true, OneShot: false, Group: null));
        Assert.Equal(1, device.LiveVoices);

        var whole = AudioDecoder.Decode(bytes);
        Assert.Equal(whole.Samples.Length * 2L, device.HeldLoopBytes);
        Assert.False(music.HoldsSamples); // not among the clips' decoded samples
        for (var i = 0; i < 20; i++) device.Update();
        device.Stop(id);
        Assert.Equal(0, device.LiveVoices);
        Assert.Equal(0, device.HeldLoopBytes);
        Assert.Empty(log.Lines);
    }

    private static double Loudness(RaylibAudioDevice device) => Loudness(device, out _);

    /// <summary>
    /// RMS of the sink's monitor over one phase, keeping the device's streams fed meanwhile. Only the
    /// second half counts: the first can still hold what was mixed before the phase began.
    /// </summary>
    private static double Loudness(RaylibAudioDevice device, out int samples)
    {
        var recorded = SoundKit.RecordSink(PhaseMs, device.Update);
        samples = recorded.Length - recorded.Length / 2;
        return SoundKit.Rms(recorded, recorded.Length / 2);
    }

    private static byte[] Wav(double seconds, int rate, double hz) => SoundKit.Wav(seconds, rate, hz);
}
