namespace PictureCards.Platform;

/// <summary>The app's local resources: every sprite or clip under a folder path, in listing order.</summary>
public interface IResourceStore
{
    /// <summary>Every PNG under the folder, in file-name order (ordinal), which is card order.</summary>
    Sprite[] LoadSprites(string folder);

    /// <summary>Every clip under the folder in file-name order; a broken file gives an empty (null) element.</summary>
    Clip?[] LoadClips(string folder);

    Sprite? LoadSprite(string path);
    Clip? LoadClip(string path);
}

/// <summary>Resources from a folder on disk (the app's assets folder).</summary>
public sealed class FolderResourceStore : IResourceStore
{
    private readonly string _root;
    private readonly IAppLog _log;

    public FolderResourceStore(string root, IAppLog log)
    {
        _root = System.IO.Path.GetFullPath(root);
        _log = log;
    }

    public string Root => _root;

    public Sprite[] LoadSprites(string folder) =>
        List(folder, ".png").Select(p => Sprite.FromFile(p, _log)).ToArray();

    public Clip?[] LoadClips(string folder)
    {
        var files = List(folder, ".ogg", ".wav");
        var clips = new Clip?[files.Length];
        // Only headers are read and checked here; the voice-over decodes when it is first played.
        for (var i = 0; i < files.Length; i++) clips[i] = Clip.FromFile(files[i], _log);
        return clips;
    }

    public Sprite? LoadSprite(string path)
    {
        var full = Resolve(path);
        if (full == null || !File.Exists(full)) { _log.Error($"picture {path} missing"); return null; }
        return Sprite.FromFile(full, _log);
    }

    public Clip? LoadClip(string path)
    {
        var full = Resolve(path);
        if (full == null || !File.Exists(full)) { _log.Error($"clip {path} missing"); return null; }
        // Single clips are the music and the effects, used from the first seconds on: decode them now, off the loop.
        var clip = Clip.FromFile(full, _log);
        clip?.RequestDecode();
        return clip;
    }

    private string[] List(string folder, params string[] extensions)
    {
        var dir = Resolve(folder);
        if (dir == null || !Directory.Exists(dir))
        {
            _log.Error($"resource folder {folder} missing");
            return Array.Empty<string>();
        }
        var files = Directory.GetFiles(dir)
            .Where(f => extensions.Contains(System.IO.Path.GetExtension(f).ToLowerInvariant()))
            .ToArray();
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>A path inside the root, or null for one that would leave it.</summary>
    private string? Resolve(string relative)
    {
        if (System.IO.Path.IsPathRooted(relative)) return null;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(_root, relative));
        return full.StartsWith(_root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}

/// <summary>Resources held in memory: fixtures for tests and benchmarks.</summary>
public sealed class MemoryResourceStore : IResourceStore
{
    public Dictionary<string, Sprite[]> SpriteFolders { get; } = new();
    public Dictionary<string, Clip?[]> ClipFolders { get; } = new();
    public Dictionary<string, Sprite> Sprites { get; } = new();
    public Dictionary<string, Clip> Clips { get; } = new();

    public Sprite[] LoadSprites(string folder) => SpriteFolders.TryGetValue(folder, out var s) ? s : Array.Empty<Sprite>();
    public Clip?[] LoadClips(string folder) => ClipFolders.TryGetValue(folder, out var c) ? c : Array.Empty<Clip?>();
    public Sprite? LoadSprite(string path) => Sprites.TryGetValue(path, out var s) ? s : null;
    public Clip? LoadClip(string path) => Clips.TryGetValue(path, out var c) ? c : null;
}
