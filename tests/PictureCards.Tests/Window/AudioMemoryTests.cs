using System.Diagnostics;
using PictureCards.Platform;
using PictureCards.Platform.Raylib;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Window;

/// <summary>The sound output lets go of clips that have fallen silent, beyond the few played last.</summary>
[Collection(RaylibCollection.Name)]
public sealed class AudioMemoryTests
{
    [SkippableFact]
    public void Silent_clips_give_their_sounds_back_beyond_the_recent_few_and_still_replay()
    {
        WindowEnvironment.RequireSoundServer();
        var log = new AppLog();
        using var device = RaylibAudioDevice.TryOpen(log);
        WindowEnvironment.Require(device != null, "raylib found no sound output");
        var clips = Enumerable.Range(0, RaylibAudioDevice.KeptSilentClips + 5)
            .Select(i => Clip.FromBytes($"blip{i}", SoundKit.Wav(seconds: 0.05, rate: 16000, hz: 440 + 40 * i), log)!)
            .ToArray();

        void PlayAndWait(Clip clip)
        {
            device!.Play(new VoiceStart(clip, 0, 0.3f, false, true, null));
            var watch = Stopwatch.StartNew();
            while (device.LiveVoices > 0 && watch.ElapsedMilliseconds < 3000) { device.Update(); Thread.Sleep(5); }
            Assert.Equal(0, device.LiveVoices);
        }

        foreach (var clip in clips) PlayAndWait(clip);
        Assert.Equal(RaylibAudioDevice.KeptSilentClips, device!.HeldClips);

        // The first clip was let go; it plays again (its sound made anew) and the count stays bounded.
        device.Play(new VoiceStart(clips[0], 0, 0.3f, false, true, null));
        Assert.Equal(1, device.LiveVoices);
        device.Update();
        PlayAndWait(clips[1]);
        Assert.Equal(RaylibAudioDevice.KeptSilentClips, device.HeldClips);

        // Voices stopped before their end (a child swiping through the cards) let go the same way.
        var longer = Enumerable.Range(0, RaylibAudioDevice.KeptSilentClips + 5)
            .Select(i => Clip.FromBytes($"name{i}", SoundKit.Wav(seconds: 2, rate: 16000, hz: 300 + 40 * i), log)!)
            .ToArray();
        foreach (var clip in longer)
        {
            Assert.NotNull(clip.Samples); // decoded here, so the voice starts at once
            var voice = device.Play(new VoiceStart(clip, 0, 0.3f, false, true, null));
            Assert.Equal(1, device.LiveVoices);
            device.Stop(voice);
            Assert.Equal(0, device.LiveVoices);
        }
        Assert.Equal(RaylibAudioDevice.KeptSilentClips, device.HeldClips);
    }

    [SkippableFact]
    public void A_voice_stopped_while_its_clip_waits_for_decoding_is_never_decoded_nor_converted()
    {
        WindowEnvironment.RequireSoundServer();
        var log = new AppLog();
        using var device = RaylibAudioDevice.TryOpen(log);
        WindowEnvironment.Require(device != null, "raylib found no sound output");
        var bound = TimeSpan.FromSeconds(10);
        var title = File.ReadAllBytes(Path.Combine(Paths.Assets, "Audio", "VoiceOver", "1stCategory_Titles_Russian", "02.ogg"));
        // The decoder thread is held in a first clip's decode, so the names below wait their turn.
        using var gate = new ManualResetEventSlim();
        using var reached = new ManualResetEventSlim();
        using var behind = new ManualResetEventSlim();
        Clip.FromBytes("holder", title, log, AudioDecoder.VoiceMaxSeconds, reread: () => { reached.Set(); gate.Wait(bound); return title; })!.RequestDecode();
        Assert.True(reached.Wait(bound), "the decoder thread never started");

        // A child swipes through three cards before the first name could start; the third one plays.
        var names = Enumerable.Range(0, 3).Select(i => Clip.FromBytes($"name{i}", title, log, AudioDecoder.VoiceMaxSeconds)!).ToArray();
        var built = device!.SoundsBuilt;
        var voice = -1;
        foreach (var name in names)
        {
            if (voice >= 0) device.Stop(voice);
            voice = device.Play(new VoiceStart(name, 1.0, 0.3f, false, false, null));
        }
        Clip.FromBytes("marker", title, log, AudioDecoder.VoiceMaxSeconds, reread: () => { behind.Set(); return title; })!.RequestDecode();
        gate.Set();
        Assert.True(behind.Wait(bound), "the queue did not reach the clip behind");
        var watch = Stopwatch.StartNew();
        while (device.LiveVoices == 0 && watch.Elapsed < bound) device.Update();

        Assert.Equal(new[] { false, false, true }, names.Select(n => n.HoldsSamples));
        Assert.Equal(1, device.LiveVoices);
        Assert.Equal(built + 1, device.SoundsBuilt);
        Assert.Empty(log.Lines);
    }
}
