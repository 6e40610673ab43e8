using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Platform;

/// <summary>The assets folder is read only inside itself: no path, link or odd character leads out of it.</summary>
public sealed class ResourceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pc-store-").FullName;
    private readonly string _root;
    private readonly string _outside;
    private readonly AppLog _log = new();

    public ResourceStoreTests()
    {
        _root = Directory.CreateDirectory(Path.Combine(_dir, "assets")).FullName;
        _outside = Directory.CreateDirectory(Path.Combine(_dir, "outside")).FullName;
        Directory.CreateDirectory(Path.Combine(_root, "Audio"));
        File.WriteAllBytes(Path.Combine(_outside, "secret.wav"), SoundKit.Wav(0.1));
        File.WriteAllBytes(Path.Combine(_root, "Audio", "inside.wav"), SoundKit.Wav(0.1));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private FolderResourceStore Store() => new(_root, _log);

    [Theory]
    [InlineData("file link", "Audio/link.wav")]
    [InlineData("directory link", "Linked/secret.wav")]
    [InlineData("link to the file system's root", "Everything" + "/etc/hostname")]
    [InlineData("parent steps", "../outside/secret.wav")]
    [InlineData("rooted path", "/etc/hostname")]
    [InlineData("NUL byte", "Audio/inside.wav\0.png")]
    public void A_path_that_leads_outside_or_is_no_path_gives_null_and_one_log_line(string what, string path)
    {
        File.CreateSymbolicLink(Path.Combine(_root, "Audio", "link.wav"), Path.Combine(_outside, "secret.wav"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "Linked"), _outside);
        Directory.CreateSymbolicLink(Path.Combine(_root, "Everything"), "/");
        var store = Store();
        Assert.True(store.LoadClip(path) == null, $"{what}: {path} was read");
        Assert.True(store.LoadSprite(path) == null, $"{what}: {path} was read as a picture");
        Assert.Equal(2, _log.Lines.Count);
        Assert.DoesNotContain(_log.Lines, l => l.Contains('\0'));
    }

    [Fact]
    public void A_listed_folder_leaves_out_files_that_link_outside_and_keeps_the_rest()
    {
        File.CreateSymbolicLink(Path.Combine(_root, "Audio", "a_link.wav"), Path.Combine(_outside, "secret.wav"));
        var clips = Store().LoadClips("Audio");
        var clip = Assert.Single(clips);
        Assert.Equal("inside", clip!.Name);
        Assert.Single(_log.Lines, l => l.Contains("lead outside the assets"));
    }

    [Fact]
    public void A_link_that_stays_inside_is_followed_and_a_linked_root_still_works()
    {
        File.CreateSymbolicLink(Path.Combine(_root, "Audio", "again.wav"), "inside.wav");
        var linkedRoot = Path.Combine(_dir, "assets-link");
        Directory.CreateSymbolicLink(linkedRoot, _root);
        var store = new FolderResourceStore(linkedRoot, _log);
        Assert.NotNull(store.LoadClip("Audio/again.wav"));
        Assert.NotNull(store.LoadClip("Audio/inside.wav"));
        Assert.Equal(2, store.LoadClips("Audio").Count(c => c != null));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_link_loop_gives_null_instead_of_spinning()
    {
        File.CreateSymbolicLink(Path.Combine(_root, "Audio", "a.wav"), "b.wav");
        File.CreateSymbolicLink(Path.Combine(_root, "Audio", "b.wav"), "a.wav");
        Assert.Null(Store().LoadClip("Audio/a.wav"));
        Assert.Single(_log.Lines);
    }

    [Fact]
    public void Voice_clips_keep_no_bytes_and_a_file_changed_or_gone_since_the_start_gives_an_empty_clip()
    {
        var voice = Directory.CreateDirectory(Path.Combine(_root, "Voice")).FullName;
        var good = File.ReadAllBytes(Path.Combine(Paths.Assets, "Audio", "VoiceOver", "1stCategory_Descriptions_Russian", "11.ogg"));
        foreach (var n in new[] { "1", "2", "3" }) File.WriteAllBytes(Path.Combine(voice, n + ".ogg"), good);
        var clips = Store().LoadClips("Voice");
        Assert.All(clips, c => Assert.Equal(0, c!.EncodedBytes));

        File.Delete(Path.Combine(voice, "2.ogg"));
        File.WriteAllBytes(Path.Combine(voice, "3.ogg"), good.AsSpan(0, good.Length / 2).ToArray());
        Assert.NotNull(clips[0]!.Samples);
        Assert.Null(clips[1]!.Samples);
        Assert.Null(clips[2]!.Samples);
        Assert.Equal(2, _log.Lines.Count(l => l.Contains("is empty")));
    }
}
