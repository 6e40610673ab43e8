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

    /// <summary>A small UTF-8 text file (at most 64 KiB), or null when it is missing, too large or refused.</summary>
    string? LoadText(string path) => null;
}

/// <summary>Resources from a folder on disk (the app's assets folder).</summary>
public sealed class FolderResourceStore : IResourceStore
{
    private readonly string _root;
    private readonly IAppLog _log;

    public FolderResourceStore(string root, IAppLog log)
    {
        // The root itself may sit behind links (a temporary folder often does); what counts is where it really is.
        var full = System.IO.Path.GetFullPath(root);
        _root = RealPath(full) ?? full;
        _log = log;
    }

    public string Root => _root;

    public Sprite[] LoadSprites(string folder) =>
        List(folder, ".png").Select(p => Sprite.FromFile(p, _log)).ToArray();

    public Clip?[] LoadClips(string folder)
    {
        var files = List(folder, ".ogg", ".wav");
        var clips = new Clip?[files.Length];
        // Folders hold voice-over: only headers are read and checked here, and it reads the file again to decode when played.
        for (var i = 0; i < files.Length; i++) clips[i] = Clip.FromFile(files[i], _log, AudioDecoder.VoiceMaxSeconds, readAgain: true);
        return clips;
    }

    public Sprite? LoadSprite(string path)
    {
        var full = Resolve(path);
        if (full == null) { _log.Error($"picture {Printable(path)} refused: not a path inside the assets"); return null; }
        if (!File.Exists(full)) { _log.Error($"picture {path} missing"); return null; }
        return Sprite.FromFile(full, _log);
    }

    public Clip? LoadClip(string path)
    {
        var full = Resolve(path);
        if (full == null) { _log.Error($"clip {Printable(path)} refused: not a path inside the assets"); return null; }
        if (!File.Exists(full)) { _log.Error($"clip {path} missing"); return null; }
        // Single clips are the music, the effects and the test's voices: the effects, wanted at a tap, are
        // decoded now, off the loop; the music is decoded when its loop opens, into samples of the loop's own.
        var clip = Clip.FromFile(full, _log);
        if (clip is { Length: <= Clip.DecodedAheadMaxSeconds }) clip.RequestDecode();
        return clip;
    }

    public const int MaxTextBytes = 64 * 1024;

    public string? LoadText(string path)
    {
        var full = Resolve(path);
        if (full == null) { _log.Error($"text {Printable(path)} refused: not a path inside the assets"); return null; }
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists) return null;
            if (info.Length > MaxTextBytes) { _log.Error($"text {path} is larger than {MaxTextBytes} bytes and is not read"); return null; }
            // Invalid bytes read as the replacement character: a damaged file still shows what it can.
            return File.ReadAllText(full, new System.Text.UTF8Encoding(false, false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"text {path} unreadable ({e.GetType().Name})");
            return null;
        }
    }

    private string[] List(string folder, params string[] extensions)
    {
        var dir = Resolve(folder);
        if (dir == null || !Directory.Exists(dir))
        {
            _log.Error($"resource folder {Printable(folder)} missing");
            return Array.Empty<string>();
        }
        var names = Directory.GetFiles(dir)
            .Where(f => extensions.Contains(System.IO.Path.GetExtension(f).ToLowerInvariant()))
            .ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        // A listed file can itself be a link; it is read only where it really lies inside the assets.
        var files = new List<string>(names.Length);
        var refused = 0;
        foreach (var name in names)
        {
            if (RealPath(name) is { } real && Inside(real)) files.Add(name); // read by its own name, which leads inside
            else refused++;
        }
        if (refused > 0) _log.Error($"resource folder {folder}: {refused} files lead outside the assets and are left out");
        return files.ToArray();
    }

    /// <summary>
    /// A path inside the root, links followed, or null for one that would leave it, is rooted, or is no
    /// valid path (a NUL or other character the file system refuses).
    /// </summary>
    private string? Resolve(string relative)
    {
        try
        {
            if (string.IsNullOrEmpty(relative) || relative.Any(char.IsControl) || System.IO.Path.IsPathRooted(relative)) return null;
            var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(_root, relative));
            if (!Inside(full)) return null;
            return RealPath(full) is { } real && Inside(real) ? full : null;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    private bool Inside(string full) => full.StartsWith(_root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private const int MaxLinks = 40;

    /// <summary>
    /// The path with every symbolic link along it followed, component by component (parts that do not
    /// exist are kept as they stand); null for a loop or a path that cannot be read.
    /// </summary>
    private static string? RealPath(string full)
    {
        try
        {
            var rootOfPath = System.IO.Path.GetPathRoot(full) ?? "/";
            var pending = new Stack<string>(full[rootOfPath.Length..].Split(System.IO.Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse());
            var current = rootOfPath;
            var links = 0;
            while (pending.Count > 0)
            {
                var part = pending.Pop();
                var next = System.IO.Path.Combine(current, part);
                var target = new FileInfo(next).LinkTarget;
                if (target == null) { current = next; continue; }
                if (++links > MaxLinks) return null;
                var resolved = System.IO.Path.GetFullPath(System.IO.Path.IsPathRooted(target) ? target : System.IO.Path.Combine(current, target));
                var resolvedRoot = System.IO.Path.GetPathRoot(resolved) ?? "/";
                foreach (var p in resolved[resolvedRoot.Length..].Split(System.IO.Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse()) pending.Push(p);
                current = resolvedRoot;
            }
            return current;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>A path as it may stand in a log line: control characters shown as '?'.</summary>
    private static string Printable(string path) => new(path.Select(ch => char.IsControl(ch) ? '?' : ch).ToArray());
}

/// <summary>Resources held in memory: fixtures for tests and benchmarks.</summary>
public sealed class MemoryResourceStore : IResourceStore
{
    public Dictionary<string, Sprite[]> SpriteFolders { get; } = new();
    public Dictionary<string, Clip?[]> ClipFolders { get; } = new();
    public Dictionary<string, Sprite> Sprites { get; } = new();
    public Dictionary<string, Clip> Clips { get; } = new();
    public Dictionary<string, string> Texts { get; } = new();

    public Sprite[] LoadSprites(string folder) => SpriteFolders.TryGetValue(folder, out var s) ? s : Array.Empty<Sprite>();
    public Clip?[] LoadClips(string folder) => ClipFolders.TryGetValue(folder, out var c) ? c : Array.Empty<Clip?>();
    public Sprite? LoadSprite(string path) => Sprites.TryGetValue(path, out var s) ? s : null;
    public Clip? LoadClip(string path) => Clips.TryGetValue(path, out var c) ? c : null;
    public string? LoadText(string path) => Texts.TryGetValue(path, out var t) ? t : null;
}
