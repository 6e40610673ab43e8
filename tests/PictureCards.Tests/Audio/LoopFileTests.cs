using System.Runtime.InteropServices;
using PictureCards.Platform;
using PictureCards.Platform.Raylib;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Audio;

/// <summary>
/// A loop whose samples are written to a file of the cache and read back as it plays must feed exactly
/// what the loop held in memory feeds; a folder that cannot take the file keeps the samples in memory, a
/// file cut short while playing turns silent without throwing, and the file lands in the given folder
/// whatever the clip is called.
/// </summary>
public sealed class LoopFileTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"picturecards-loopfile-{Guid.NewGuid():N}");

    public LoopFileTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private string Folder => Path.Combine(_root, "cache", "loops");

    private static byte[] Music => File.ReadAllBytes(Path.Combine(Paths.Assets, "Audio", "Music", "background.ogg"));

    private static byte[] Bytes(string name) => name == "music" ? Music : SoundKit.Wav(seconds: 0.12, rate: 22050, hz: 660);

    /// <summary>Feeds both loops the same run of buffer sizes (the device's and odd ones) and returns the first sample that differs.</summary>
    private static string? FirstDifference(ClipLoop expected, ClipLoop actual, long frames)
    {
        var sizes = new[] { RaylibAudioDevice.StreamFrames, 1, 1000, 4095, RaylibAudioDevice.StreamFrames * 3, 17 };
        var ch = expected.Channels;
        var a = new float[RaylibAudioDevice.StreamFrames * 3 * ch];
        var b = new float[a.Length];
        long fed = 0;
        for (var i = 0; fed < Math.Max(3 * frames + 5000, 6 * RaylibAudioDevice.StreamFrames); i++)
        {
            var n = sizes[i % sizes.Length] * ch;
            expected.Fill(a.AsSpan(0, n));
            actual.Fill(b.AsSpan(0, n));
            for (var k = 0; k < n; k++)
            {
                if (a[k] != b[k]) return $"frame {fed + k / ch}: {b[k]} read back, {a[k]} held";
            }
            fed += n / ch;
        }
        return null;
    }

    [Theory]
    [InlineData("music", 0.0)]
    [InlineData("music", 29.9)]   // the first pass ends a tenth of a second in
    [InlineData("tone", 0.05)]
    [InlineData("tone", 1000.07)] // wrapped round many times before it starts
    public void The_loop_read_from_its_file_feeds_the_same_samples_as_the_one_held_over_several_wraps(string name, double offset)
    {
        var log = new AppLog();
        var clip = Clip.FromBytes(name, Bytes(name), log)!;
        var held = clip.OpenLoop(offset, spillFolder: null)!;
        using var spilled = clip.OpenLoop(offset, Folder)!;

        Assert.False(held.ReadsFromFile);
        Assert.True(spilled.ReadsFromFile);
        Assert.Equal((held.SampleRate, held.Channels, held.Frames), (spilled.SampleRate, spilled.Channels, spilled.Frames));
        // The file is the samples, byte for byte in length; the process keeps only a chunk to read into.
        Assert.Equal(held.HeldBytes, new FileInfo(spilled.FilePath!).Length);
        Assert.True(spilled.HeldBytes <= RaylibAudioDevice.StreamFrames * spilled.Channels * sizeof(short));
        Assert.Null(FirstDifference(held, spilled, held.Frames));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Reading_from_the_file_allocates_nothing_and_letting_the_loop_go_removes_the_file()
    {
        var clip = Clip.FromBytes("music", Music, new AppLog())!;
        var loop = clip.OpenLoop(0, Folder)!;
        var path = loop.FilePath!;
        var buffer = new float[RaylibAudioDevice.StreamFrames * loop.Channels];
        loop.Fill(buffer);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // More than a pass, so the wrap is among the reads measured.
        for (var i = 0; i < 100; i++) loop.Fill(buffer);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.True(File.Exists(path));
        loop.Dispose();
        Assert.False(File.Exists(path));
    }

    public static IEnumerable<object[]> Unwritable() =>
    [
        ["a file where the cache folder should be", (Func<string, string>)(root => { File.WriteAllText(Path.Combine(root, "cache"), "x"); return Path.Combine(root, "cache", "loops"); })],
        ["a file where the loops folder should be", (Func<string, string>)(root => { Directory.CreateDirectory(Path.Combine(root, "cache")); File.WriteAllText(Path.Combine(root, "cache", "loops"), "x"); return Path.Combine(root, "cache", "loops"); })],
        ["a name the system cannot take", (Func<string, string>)(root => Path.Combine(root, "bad\0folder"))],
    ];

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_folder_that_cannot_take_the_file_keeps_the_samples_in_memory_with_one_log_line(string what, Func<string, string> make)
    {
        var folder = make(_root);
        var log = new AppLog();
        var clip = Clip.FromBytes("tone", Bytes("tone"), log)!;
        using var loop = clip.OpenLoop(0.05, folder)!;

        Assert.False(loop.ReadsFromFile, what);
        Assert.Equal(loop.Frames * loop.Channels * sizeof(short), loop.HeldBytes);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("clip tone: loop kept in memory", line);
        Assert.Null(FirstDifference(clip.OpenLoop(0.05, null)!, loop, loop.Frames));
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_second_loop_of_the_same_clip_while_the_first_plays_keeps_its_samples_in_memory_and_leaves_the_first_whole()
    {
        var log = new AppLog();
        var clip = Clip.FromBytes("tone", Bytes("tone"), log)!;
        var held = clip.OpenLoop(0, null)!;
        using var first = clip.OpenLoop(0, Folder)!;
        using var second = clip.OpenLoop(0, Folder)!;

        Assert.True(first.ReadsFromFile);
        Assert.False(second.ReadsFromFile);
        Assert.Single(log.Lines);
        Assert.Null(FirstDifference(held, first, held.Frames));
        Assert.Null(FirstDifference(clip.OpenLoop(0, null)!, second, held.Frames));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int truncate(string path, long length);

    [SkippableTheory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    public void A_file_cut_short_while_playing_turns_the_loop_silent_without_throwing_and_says_so_once(double keep)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "cuts the open file with the system's truncate");
        var log = new AppLog();
        var clip = Clip.FromBytes("music", Music, log)!;
        using var loop = clip.OpenLoop(0, Folder)!;
        var held = clip.OpenLoop(0, null)!;
        var buffer = new float[RaylibAudioDevice.StreamFrames * loop.Channels];
        var expected = new float[buffer.Length];
        loop.Fill(buffer);
        held.Fill(expected);
        Assert.Equal(expected, buffer);

        var keptFrames = (long)(loop.Frames * keep);
        Assert.Equal(0, truncate(loop.FilePath!, keptFrames * loop.Channels * sizeof(short)));
        long fed = RaylibAudioDevice.StreamFrames;
        var silentFrom = -1L;
        // On through the cut, past the wrap and on again: what is left in the file still sounds until the read
        // that comes up short; from there on, silence.
        while (fed < 3 * loop.Frames)
        {
            loop.Fill(buffer);
            held.Fill(expected);
            for (var k = 0; k < buffer.Length; k++)
            {
                var frame = fed + k / loop.Channels;
                if (silentFrom < 0 && buffer[k] != expected[k]) silentFrom = frame;
                if (silentFrom >= 0) Assert.True(buffer[k] == 0, $"frame {frame} sounds after the loop fell silent at {silentFrom}");
            }
            fed += RaylibAudioDevice.StreamFrames;
        }
        Assert.InRange(silentFrom, RaylibAudioDevice.StreamFrames, Math.Max(keptFrames, RaylibAudioDevice.StreamFrames) + 1);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("clip music: loop silent", line);
    }

    [Theory]
    [InlineData("../../escaped")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("a/b\\c:d*?<>|")]
    [InlineData("музыка ../..\\..")]
    public void The_file_lands_in_the_given_folder_whatever_the_clip_is_called(string name)
    {
        var log = new AppLog();
        var clip = Clip.FromBytes(name, Bytes("tone"), log)!;
        using var loop = clip.OpenLoop(0, Folder)!;

        Assert.True(loop.ReadsFromFile);
        Assert.Equal(Path.GetFullPath(Folder), Path.GetDirectoryName(Path.GetFullPath(loop.FilePath!)));
        // Nothing anywhere under the test's folder but the one file in the loops folder.
        var all = Directory.GetFileSystemEntries(_root, "*", SearchOption.AllDirectories).Select(Path.GetFullPath).Order().ToArray();
        Assert.Equal([Path.Combine(_root, "cache"), Path.GetFullPath(Folder), Path.GetFullPath(loop.FilePath!)], all);
        Assert.Empty(log.Lines);
    }
}
