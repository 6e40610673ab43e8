namespace PictureCards.Platform;

/// <summary>
/// Whether a path the app writes or deletes in stays inside one of its own folders once every link on
/// the way is followed. A link placed where the app keeps its files (the bundle cache folder, the usage
/// events file) could otherwise make it delete or write files anywhere the user can.
/// </summary>
public static class OwnFolder
{
    /// <summary>The path with every link in it followed (as far as the parts exist).</summary>
    public static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "/";
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            for (var hops = 0; hops < 40; hops++)
            {
                FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
                if (info.LinkTarget is not { } target) break;
                next = Path.GetFullPath(target, Path.GetDirectoryName(next) ?? root);
                // A target that itself has links on its way is resolved part by part.
                if (hops == 0) next = RealPath(next);
            }
            current = next;
        }
        return current;
    }

    /// <summary>True when the path, with its links followed, lies inside the folder (itself with its links followed).</summary>
    public static bool IsInside(string path, string folder)
    {
        try
        {
            var real = RealPath(path);
            var own = RealPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            return (real + Path.DirectorySeparatorChar).StartsWith(own, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }
}
