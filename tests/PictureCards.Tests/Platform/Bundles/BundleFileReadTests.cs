using System.Text;
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Platform.Bundles;

/// <summary>A bundle read from its cache file keeps the file, not its pictures' and clips' bytes.</summary>
public class BundleFileReadTests
{
    [Fact]
    public void A_bundle_read_from_its_file_holds_no_entry_bytes_and_decodes_as_from_memory_after_the_cache_lets_the_file_go()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "entry.bundle");
        File.WriteAllBytes(path, BundleKit.Bytes(0));
        var log = new AppLog();
        var fromFile = BundleReader.ReadFromFile(path, log);
        var inMemory = BundleReader.Read(BundleKit.Bytes(0), new AppLog());
        Assert.All(fromFile.Clips, c => Assert.Equal(0, c!.EncodedBytes));
        Assert.All(inMemory.Clips, c => Assert.True(c!.EncodedBytes > 0));

        // The cache deletes its entry and another file takes the name: what was read still reads.
        File.Delete(path);
        File.WriteAllBytes(path, BundleKit.Bytes(1));
        Assert.Equal(inMemory.Sprites.Count, fromFile.Sprites.Count);
        for (var i = 0; i < inMemory.Sprites.Count; i += 5)
        {
            Assert.True(fromFile.Sprites[i].DecodeBlocking());
            Assert.True(inMemory.Sprites[i].DecodeBlocking());
            Assert.True(fromFile.Sprites[i].TryGetImage(out var a));
            Assert.True(inMemory.Sprites[i].TryGetImage(out var b));
            Assert.Equal(b.Rgba, a.Rgba);
        }
        for (var i = 0; i < inMemory.Clips.Count; i += 5)
            Assert.Equal(inMemory.Clips[i]!.Samples!.Samples, fromFile.Clips[i]!.Samples!.Samples);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void An_entry_changed_in_the_file_after_the_read_breaks_only_that_picture_with_one_log_line()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "entry.bundle");
        var bytes = BundleKit.Bytes(0);
        File.WriteAllBytes(path, bytes);
        var log = new AppLog();
        var bundle = BundleReader.ReadFromFile(path, log);
        var first = bundle.Sprites[0];

        // One byte in the middle of the first picture's data, changed in place under the open file.
        var name = Encoding.ASCII.GetBytes($"sprites/{first.Name}.png");
        // Its local header: the name right after a header's 30 bytes (the manifest names it too).
        var at = Enumerable.Range(30, bytes.Length - 30 - name.Length)
            .First(i => bytes.AsSpan(i, name.Length).SequenceEqual(name) && BitConverter.ToUInt32(bytes, i - 30) == 0x04034b50) - 30;
        var data = at + 30 + BitConverter.ToUInt16(bytes, at + 26) + BitConverter.ToUInt16(bytes, at + 28);
        var size = BitConverter.ToInt32(bytes, at + 18);
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
        {
            f.Position = data + size / 2;
            f.WriteByte((byte)(bytes[data + size / 2] ^ 0x5A));
        }

        Assert.False(first.DecodeBlocking());
        Assert.True(bundle.Sprites[1].DecodeBlocking());
        Assert.NotNull(bundle.Clips[0]!.Samples);
        Assert.Contains(first.Name, Assert.Single(log.Lines));

        // The same file read anew: its pictures are only streamed through the check now, and still refused.
        var refused = Assert.Throws<InvalidDataException>(() => BundleReader.ReadFromFile(path, new AppLog()));
        Assert.Equal($"entry sprites/{first.Name}.png: SHA-256 mismatch", refused.Message);
    }

    [Fact]
    public void Bundles_that_name_their_pictures_and_clips_alike_share_one_string_per_name()
    {
        using var folder = new TempFolder();
        var paths = new[] { 0, 1 }.Select(k => Path.Combine(folder.Path, $"{k}.bundle")).ToArray();
        File.WriteAllBytes(paths[0], BundleKit.Bytes(0));
        File.WriteAllBytes(paths[1], BundleKit.Bytes(1));
        var a = BundleReader.ReadFromFile(paths[0], new AppLog());
        var b = BundleReader.ReadFromFile(paths[1], new AppLog());
        var inMemory = BundleReader.Read(BundleKit.Bytes(1), new AppLog());

        // The kit's bundles name their entries by card: the cards they have in common, alike.
        var sprites = a.Sprites.Zip(b.Sprites, inMemory.Sprites).ToList();
        Assert.True(sprites.Count >= 30);
        Assert.All(sprites, t => Assert.Equal(t.First.Name, t.Second.Name));
        Assert.All(sprites, t => Assert.True(ReferenceEquals(t.First.Name, t.Second.Name) && ReferenceEquals(t.First.Name, t.Third.Name), t.First.Name));
        var clips = a.Clips.Join(b.Clips, c => c!.Name, c => c!.Name, (x, y) => (x!.Name, y!.Name)).ToList();
        Assert.True(clips.Count >= 20);
        Assert.All(clips, t => Assert.Same(t.Item1, t.Item2));
    }
}
