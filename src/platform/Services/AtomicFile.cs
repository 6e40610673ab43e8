namespace PictureCards.Platform;

/// <summary>
/// Replaces a small file as a whole: the new bytes go to a temporary file beside it, are flushed to the
/// disk, and only then renamed over the old one. A crash or a kill at any moment leaves either the old
/// file or the new one, never a mix, and at worst a temporary file that <see cref="RemoveLeftovers"/> clears.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary files; the process id keeps two running copies of the app apart.</summary>
    private const string TempSuffix = ".tmp";

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = $"{path}.{Environment.ProcessId}{TempSuffix}";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Deletes temporary files that an earlier run left beside <paramref name="path"/> when it was killed mid-write.</summary>
    public static int RemoveLeftovers(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(dir)) return 0;
        var removed = 0;
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(path) + ".*" + TempSuffix))
            {
                try { File.Delete(f); removed++; } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return removed;
    }
}
