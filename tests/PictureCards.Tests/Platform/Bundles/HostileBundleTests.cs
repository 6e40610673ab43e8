using PictureCards.Platform;
using PictureCards.Tests.TestKit;
using PictureCards.Tools.Bundles;

namespace PictureCards.Tests.Platform.Bundles;

/// <summary>
/// Bundles and clips made to hurt: each is refused (or its bad part left out) quickly, within a bounded
/// allocation, with nothing thrown and nothing written to disk.
/// </summary>
public class HostileBundleTests
{
    // A hang, not a speed: what the app takes is measured by the hostile tool on a quiet machine.
    private static readonly TimeSpan MaxTime = TimeSpan.FromSeconds(10);
    private const long MaxAllocated = 64L * 1024 * 1024;

    private static byte[] GoodClip => File.ReadAllBytes(Path.Combine(Paths.Assets, "Audio", "VoiceOver", "1stCategory_Descriptions_Russian", "11.ogg"));

    private static readonly Lazy<Dictionary<string, byte[]>> CaseTable = new(() => Hostile.Cases(BundleKit.Bytes(0), GoodClip).ToDictionary(c => c.Name, c => c.Data));

    public static IEnumerable<object[]> CaseNames() => CaseTable.Value.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void A_hostile_bundle_is_refused_or_read_without_its_bad_parts(string name)
    {
        var log = new AppLog();
        var outcome = Hostile.Run(CaseTable.Value[name], log);
        Assert.True(outcome.Time < MaxTime, $"{name}: {outcome.Time.TotalSeconds:0.00} s");
        Assert.True(outcome.AllocatedBytes < MaxAllocated, $"{name}: {outcome.AllocatedBytes / 1048576.0:0.0} MiB");
        if (name.StartsWith("extra entry"))
            Assert.StartsWith("read: ", outcome.Result); // names beyond the manifest are ignored
        else if (name.StartsWith("clip: "))
        {
            // The bundle stands; the hostile clip is empty, the good one after it keeps its place.
            Assert.Equal("read: 3 pictures, 1 of 2 clips usable, 1 decoded", outcome.Result);
            Assert.Single(log.Lines, l => l.Contains("is empty"));
        }
        else if (name == "bomb, sizes lie")
            // The reader stops at the size the archive claims, so only those bytes are ever inflated: a
            // broken picture (it had no checksum in the manifest to fail), or a refusal.
            Assert.True(outcome.Result.StartsWith("refused: ") || outcome.Result.StartsWith("read: 1 pictures"), outcome.Result);
        else Assert.StartsWith("refused: ", outcome.Result);
        foreach (var f in new[] { "evil.png", "x.png", "passwd" })
        {
            Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), f)));
            Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, f)));
        }
    }

    [Fact]
    public void The_built_bundle_reads_whole_and_every_clip_and_picture_decodes()
    {
        var outcome = Hostile.Run(BundleKit.Bytes(0), new AppLog());
        Assert.Matches("^read: (\\d+) pictures, (\\d+) of \\2 clips usable, \\2 decoded$", outcome.Result);
    }

    public static IEnumerable<object[]> ClipCases() => Hostile.HostileClips(GoodClip).Select(c => new object[] { c.Name });

    [Theory]
    [MemberData(nameof(ClipCases))]
    public void A_hostile_clip_ends_quickly_as_an_empty_clip_with_one_log_line(string name)
    {
        var data = Hostile.HostileClips(GoodClip).Single(c => c.Name == name).Data;
        var log = new AppLog();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var clip = Clip.FromBytes("hostile", data, log, AudioDecoder.VoiceMaxSeconds);
        Assert.Null(clip);
        Assert.True(watch.Elapsed < MaxTime);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 4 * 1024 * 1024);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("clip hostile is empty: ", line);
        // The same bytes given straight to the decode fail as quickly.
        Assert.Throws<InvalidDataException>(() => AudioDecoder.Decode(data, AudioDecoder.VoiceMaxSeconds));
    }

    [Fact]
    public void A_good_clip_keeps_its_bytes_decodes_on_demand_to_its_length_and_may_let_its_samples_go()
    {
        var log = new AppLog();
        var clip = Clip.FromBytes("good", GoodClip, log, AudioDecoder.VoiceMaxSeconds)!;
        Assert.Empty(log.Lines);
        Assert.False(clip.HoldsSamples);
        var s = clip.Samples!;
        Assert.InRange(s.Samples.Length / (double)s.Channels / s.SampleRate, clip.Length - 0.05, clip.Length + 0.05);
        Assert.True(clip.HoldsSamples);
        // A longer cap than the clip allows is refused as a whole.
        Assert.Null(Clip.FromBytes("short cap", GoodClip, log, maxSeconds: clip.Length / 2));
        Assert.Contains("out of range", log.Lines[^1]);
    }

    /// <summary>
    /// Clips whose packets decode to more samples than the last page's granule says. "loop": a mutant the
    /// hostile tool found (bits flipped at the start of its one audio page), on which the Vorbis decoder's
    /// own end trimming went round for ever inside one read. "granule": a shipped clip whose last granule
    /// is moved back to just past the page before it.
    /// </summary>
    [Theory]
    [InlineData("loop")]
    [InlineData("granule")]
    public async Task A_clip_that_decodes_past_its_last_granule_ends_there_and_never_hangs_the_decoder(string name)
    {
        var data = name == "loop" ? File.ReadAllBytes(Path.Combine(Paths.Root, "tests", "PictureCards.Tests", "Platform", "Bundles", "Fixtures", "decoder-loop.ogg")) : GoodClip;
        var pages = new List<(int Offset, int Length)>();
        for (var pos = 0; pos < data.Length;)
        {
            int segments = data[pos + 26];
            var length = 27 + segments;
            for (var i = 0; i < segments; i++) length += data[pos + 27 + i];
            pages.Add((pos, length));
            pos += length;
        }
        var (last, lastLength) = pages[^1];
        Assert.True((data[last + 5] & 4) != 0, "the fixture's last page ends the stream");
        if (name == "granule")
        {
            var before = BitConverter.ToInt64(data, pages[^2].Offset + 6);
            BitConverter.TryWriteBytes(data.AsSpan(last + 6), before + 1);
            BitConverter.TryWriteBytes(data.AsSpan(last + 22), OggVorbis.PageCrc(data.AsSpan(last, lastLength)));
        }
        var granule = BitConverter.ToInt64(data, last + 6);

        var decode = Task.Run(() => AudioDecoder.Decode(data, AudioDecoder.VoiceMaxSeconds));
        var audio = await decode.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(granule, audio.Samples.Length / audio.Channels);
    }

    [Fact]
    public void Random_mutations_of_a_bundle_and_its_clips_never_crash_hang_or_balloon()
    {
        var good = BundleKit.Bytes(0);
        var rng = new Random(20261223);
        var log = new AppLog();
        var refused = 0;
        for (var i = 0; i < 300; i++)
        {
            var data = Hostile.Mutate(good, rng);
            var o = Hostile.Run(data, log);
            Assert.True(o.Time < MaxTime, $"mutation {i}: {o.Time.TotalSeconds:0.00} s: {o.Result}");
            Assert.True(o.AllocatedBytes < MaxAllocated, $"mutation {i}: {o.AllocatedBytes / 1048576.0:0.0} MiB: {o.Result}");
            if (o.Result.StartsWith("refused")) refused++;
        }
        // Byte changes anywhere are caught by the entries' checksums; changes inside clips reach the clip checks.
        Assert.InRange(refused, 50, 250);
    }
}
