using PictureCards.Platform;
using PictureCards.Platform.Raylib;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Audio;

/// <summary>
/// A looping voice is fed from a loop that holds its clip decoded once as 16-bit samples: what it feeds
/// must be the clip decoded whole and rounded to 16 bits, joined end to start, and a decode that breaks
/// down part-way must leave the music silent.
/// </summary>
public class MusicLoopTests
{
    private static string Asset(params string[] parts) => Path.Combine([Paths.Assets, .. parts]);

    private static byte[] Music => File.ReadAllBytes(Asset("Audio", "Music", "background.ogg"));

    private static byte[] Voice => File.ReadAllBytes(Asset("Audio", "VoiceOver", "1stCategory_Descriptions_Russian", "11.ogg"));

    public static IEnumerable<object[]> Loops() =>
    [
        ["music", 0.0],
        ["music", 29.9],   // the first pass ends a tenth of a second in
        ["voice", 0.0],
        ["voice", 2.5],
        ["tone", 0.05],    // PCM: converted from the samples the clip holds
    ];

    private static byte[] Bytes(string name) => name switch
    {
        "music" => Music,
        "voice" => Voice,
        _ => SoundKit.Wav(seconds: 0.12, rate: 22050, hz: 660),
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void The_fed_samples_are_the_clip_decoded_whole_round_and_round_with_nothing_lost_at_the_wrap(string name, double offset)
    {
        var data = Bytes(name);
        var log = new AppLog();
        var clip = Clip.FromBytes(name, data, log)!;
        var whole = AudioDecoder.Decode(data);
        var ch = whole.Channels;
        var frames = whole.Samples.Length / ch;
        var loop = clip.OpenLoop(offset)!;
        Assert.Equal((whole.SampleRate, ch, (long)frames), (loop.SampleRate, loop.Channels, loop.Frames));
        // Held as 16-bit samples: half what the float decode takes.
        Assert.Equal(whole.Samples.Length * 2L, loop.HeldBytes);

        // Buffers of the device's size, and of odd sizes: more than two passes through the clip.
        var sizes = new[] { RaylibAudioDevice.StreamFrames, 1, 1000, 4095, RaylibAudioDevice.StreamFrames * 3, 17 };
        var start = (long)(offset * whole.SampleRate) % frames;
        var fed = new List<short>();
        var buffer = new float[RaylibAudioDevice.StreamFrames * 3 * ch];
        var pcm = new short[buffer.Length];
        for (var i = 0; fed.Count / ch < Math.Max(2 * frames + 5000, 6 * RaylibAudioDevice.StreamFrames); i++)
        {
            var n = sizes[i % sizes.Length] * ch;
            loop.Fill(buffer.AsSpan(0, n));
            RaylibAudioDevice.ToPcm16(buffer.AsSpan(0, n), pcm);
            fed.AddRange(pcm.AsSpan(0, n));
        }
        var expected = new short[whole.Samples.Length];
        RaylibAudioDevice.ToPcm16(whole.Samples, expected);
        for (var k = 0; k < fed.Count; k++)
        {
            var at = (int)((start * ch + k) % expected.Length);
            if (fed[k] != expected[at]) Assert.Fail($"{name}: sample {k} fed {fed[k]}, the clip has {expected[at]} (frame {at / ch} of {frames})");
        }
        Assert.Empty(log.Lines);
        // The loop's samples are its own: a Vorbis clip played this way holds no decoded samples itself.
        Assert.Equal(name == "tone", clip.HoldsSamples);
    }

    [Fact]
    public void Every_16_bit_sample_read_back_as_a_float_goes_out_as_itself()
    {
        var all = Enumerable.Range(-32767, 65535).Select(q => (short)q).ToArray();
        var floats = all.Select(Pcm16.ToFloat).ToArray();
        var back = new short[all.Length];
        RaylibAudioDevice.ToPcm16(floats, back);
        var wrong = all.Where((q, i) => back[i] != q).Take(5).ToArray();
        Assert.True(wrong.Length == 0, $"these go out changed: {string.Join(", ", wrong)}");
    }

    [Fact]
    public void Of_the_single_clips_only_the_effects_are_decoded_before_they_play_and_the_music_never_whole()
    {
        var log = new AppLog();
        var store = new FolderResourceStore(Paths.Assets, log);
        var music = store.LoadClip(PictureCards.AuthoredScene.AppScene.MusicPath)!;
        var effect = store.LoadClip($"{PictureCards.AuthoredScene.AppScene.EffectsFolder}/new_card.ogg")!;
        var question = store.LoadClip("Audio/VoiceOver/Test/question.ogg")!;
        // A clip queued after them is decoded after them: once it reads its bytes, their turn has passed.
        using var behind = new ManualResetEventSlim();
        var bytes = Voice;
        Clip.FromBytes("marker", bytes, log, AudioDecoder.VoiceMaxSeconds, reread: () => { behind.Set(); return bytes; })!.RequestDecode();
        Assert.True(behind.Wait(TimeSpan.FromSeconds(10)), "the decoder thread did not get through its queue");

        Assert.True(effect.HoldsSamples);
        Assert.False(question.HoldsSamples); // decodes when the test first asks it
        Assert.False(music.HoldsSamples);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The shipped music with one bit of its setup header flipped (checksum made anew): it passes every
    /// check and decodes nearly two seconds before the decoder throws on its own tables.
    /// </summary>
    internal static byte[] BreaksPartWay()
    {
        var data = Music;
        int page = 0, length = 0;
        for (var pos = 0; pos <= 2630; pos += length)
        {
            page = pos;
            length = 27 + data[pos + 26];
            for (var i = 0; i < data[pos + 26]; i++) length += data[pos + 27 + i];
        }
        data[2630] ^= 0x40;
        BitConverter.TryWriteBytes(data.AsSpan(page + 22), OggVorbis.PageCrc(data.AsSpan(page, length)));
        return data;
    }

    [Fact]
    public void A_loop_whose_decode_fails_part_way_falls_silent_for_good_with_one_log_line()
    {
        var log = new AppLog();
        var clip = Clip.FromBytes("broken music", BreaksPartWay(), log)!;
        Assert.NotNull(clip);
        Assert.Empty(log.Lines);

        // The whole decode at open finds the fault: no loop, the clip empty, one line.
        Assert.Null(clip.OpenLoop(0));
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("clip broken music is empty: ", line);

        // Silent for good: nothing more is decoded, tried or said, on the frame loop or off it.
        Assert.True(clip.IsDecoded);
        Assert.Null(clip.Samples);
        Assert.Null(clip.OpenLoop(0));
        var again = clip.BeginLoop(0);
        Assert.True(again.IsDone);
        Assert.Null(again.Loop);
        Assert.Single(log.Lines);
    }
}
