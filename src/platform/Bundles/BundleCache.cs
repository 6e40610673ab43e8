using System.Diagnostics;
using System.Text;

namespace PictureCards.Platform;

/// <summary>
/// The bundle cache: one file per (address, version) in one folder of its own, named by a hash of the
/// pair, so no part of an address ever becomes a path. A fetched file is written under a temporary name,
/// flushed to disk, read back and checked, and only then renamed into place; an entry is checked again
/// each time it is read, and a damaged one is deleted so that it is fetched anew. Nothing outside the
/// folder is ever written or deleted.
/// </summary>
public sealed class BundleCache
{
    private const string EntryExtension = ".bundle";
    private const string PartExtension = ".part";
    private const string ResumeExtension = ".resume";

    private readonly IAppLog _log;
    private readonly string _ownRoot;
    private volatile bool _ready;
    private volatile string _folder;

    /// <param name="folder">The cache's folder.</param>
    /// <param name="ownRoot">The app's folder that the cache folder must stay inside with its links followed; its parent folder when not given.</param>
    public BundleCache(string folder, IAppLog log, string? ownRoot = null)
    {
        _folder = System.IO.Path.GetFullPath(folder);
        _ownRoot = System.IO.Path.GetFullPath(ownRoot ?? System.IO.Path.GetDirectoryName(_folder) ?? _folder);
        _log = log;
    }

    /// <summary>$XDG_CACHE_HOME/PictureCards/bundles, or ~/.cache/PictureCards/bundles when that is unset or not absolute.</summary>
    public static string DefaultFolder() => System.IO.Path.Combine(new AppFolders().Cache, "bundles");

    public static string DefaultFolder(string? xdgCacheHome, string home) =>
        System.IO.Path.Combine(new AppFolders(k => k switch { "XDG_CACHE_HOME" => xdgCacheHome, "HOME" => home, _ => null }).Cache, "bundles");

    /// <summary>The folder in use: the one given, or a private temporary one when that one leads outside the app's folders.</summary>
    public string Folder => _folder;

    /// <summary>False when the given folder was refused and the cache runs in a temporary folder that the next start does not see.</summary>
    public bool Persistent { get; private set; } = true;

    /// <summary>The start-up scan, once started (tools and tests wait on it).</summary>
    public Task Scanning { get; private set; } = Task.CompletedTask;

    /// <summary>True once the start-up scan has run (see <see cref="StartScan"/>).</summary>
    public bool IsReady => _ready;

    /// <summary>
    /// Starts the start-up scan in the background: makes the folder and deletes what earlier runs left
    /// half-written (temporary files of processes that are gone, empty entries). Sets <see cref="IsReady"/> when done.
    /// </summary>
    public Task StartScan() => Scanning = Task.Run(() =>
    {
        try
        {
            if (!OwnFolder.IsInside(_folder, _ownRoot))
            {
                // A link in place of the folder: deleting leftovers or writing bundles there would touch
                // files that are not the app's. The start goes on with a cache that lasts this run only.
                var refused = _folder;
                _folder = Directory.CreateTempSubdirectory("picturecards-bundles-").FullName;
                Persistent = false;
                _log.Error($"bundle cache {refused} leads outside the app's folders ({OwnFolder.RealPath(refused)}); not used, bundles are kept for this run only");
                return;
            }
            Directory.CreateDirectory(Folder);
            foreach (var path in Directory.EnumerateFiles(Folder))
            {
                var name = System.IO.Path.GetFileName(path);
                if (name.EndsWith(PartExtension, StringComparison.Ordinal) && !WriterAlive(name)) TryDelete(path);
                else if (name.EndsWith(EntryExtension, StringComparison.Ordinal) && new FileInfo(path).Length == 0) TryDelete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"bundle cache {Folder}: {e.Message}");
        }
        finally
        {
            _ready = true;
        }
    });

    /// <summary>The entry's file for an address at a version.</summary>
    public string EntryPath(string address, uint version)
    {
        var key = Sha256.HashData(Encoding.UTF8.GetBytes(version.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n" + address));
        return System.IO.Path.Combine(Folder, Convert.ToHexStringLower(key.AsSpan(0, 16)) + EntryExtension);
    }

    /// <summary>
    /// The cached entry's file for an address at a version when it is there and matches the expected
    /// checksums (read through once to check them); otherwise null. A damaged entry is deleted, with one log line.
    /// </summary>
    public string? TryRead(string address, uint version, uint crc32, string? sha256)
    {
        var path = EntryPath(address, version);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > BundleReader.MaxBundleBytes || info.Length == 0)
            {
                _log.Error($"cached bundle {System.IO.Path.GetFileName(path)} has a wrong size; fetching it again");
                TryDelete(path);
                return null;
            }
            var problem = VerifyFile(path, crc32, sha256);
            if (problem != null)
            {
                _log.Error($"cached bundle {System.IO.Path.GetFileName(path)}: {problem}; fetching it again");
                TryDelete(path);
                return null;
            }
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"cached bundle {System.IO.Path.GetFileName(path)} not read: {e.Message}");
            return null;
        }
    }

    /// <summary>The file that keeps what a cut fetch of an address at a version had received, for the next try to go on from.</summary>
    public string ResumePath(string address, uint version) => System.IO.Path.ChangeExtension(EntryPath(address, version), ResumeExtension);

    /// <summary>A new temporary file in the cache folder for a fetch to write into.</summary>
    public string NewPartPath(string address, uint version)
    {
        Directory.CreateDirectory(Folder);
        var entry = System.IO.Path.GetFileNameWithoutExtension(EntryPath(address, version));
        return System.IO.Path.Combine(Folder, $"{entry}.{Environment.ProcessId}.{Random.Shared.Next():x8}{PartExtension}");
    }

    /// <summary>
    /// Makes a written temporary file the entry: reads it back from disk, checks it, renames it into
    /// place. Returns the entry's file, or null (temporary file gone) with the reason in <paramref name="error"/>.
    /// </summary>
    public string? Commit(string partPath, string address, uint version, uint crc32, string? sha256, out string? error)
    {
        try
        {
            error = VerifyFile(partPath, crc32, sha256);
            if (error != null)
            {
                TryDelete(partPath);
                return null;
            }
            var entry = EntryPath(address, version);
            File.Move(partPath, entry, overwrite: true);
            return entry;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(partPath);
            error = $"cache write failed: {e.Message}";
            return null;
        }
    }

    /// <summary>Null when the file's bytes match; otherwise what is wrong. Reads in small pieces, so no copy of the whole file is made.</summary>
    public static string? VerifyFile(string path, uint crc32, string? sha256)
    {
        var crc = new System.IO.Hashing.Crc32();
        var sha = new Sha256();
        var buffer = new byte[1 << 16];
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.SequentialScan))
        {
            if (f.Length > BundleReader.MaxBundleBytes) return "file too large";
            int n;
            while ((n = f.Read(buffer)) > 0)
            {
                crc.Append(buffer.AsSpan(0, n));
                sha.Append(buffer.AsSpan(0, n));
            }
        }
        var got = crc.GetCurrentHashAsUInt32();
        if (got != crc32) return $"CRC mismatch (expected {crc32}, got {got})";
        if (!string.IsNullOrEmpty(sha256) && !string.Equals(Convert.ToHexStringLower(sha.GetHashAndReset()), sha256, StringComparison.OrdinalIgnoreCase))
            return "SHA-256 mismatch";
        return null;
    }

    /// <summary>Null when the bytes match; otherwise what is wrong.</summary>
    public static string? Verify(byte[] bytes, uint crc32, string? sha256)
    {
        var crc = BundleFormat.Crc32(bytes);
        if (crc != crc32) return $"CRC mismatch (expected {crc32}, got {crc})";
        if (!string.IsNullOrEmpty(sha256) && !string.Equals(BundleFormat.Sha256(bytes), sha256, StringComparison.OrdinalIgnoreCase))
            return "SHA-256 mismatch";
        return null;
    }

    /// <summary>Removes every entry. Temporary files of fetches still running in this process are theirs to finish or delete.</summary>
    public bool Clear()
    {
        try
        {
            if (!Directory.Exists(Folder)) return true;
            foreach (var path in Directory.EnumerateFiles(Folder))
            {
                var name = System.IO.Path.GetFileName(path);
                if (name.EndsWith(EntryExtension, StringComparison.Ordinal) || name.EndsWith(ResumeExtension, StringComparison.Ordinal)) TryDelete(path);
                else if (name.EndsWith(PartExtension, StringComparison.Ordinal) && !WriterAlive(name)) TryDelete(path);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"bundle cache {Folder} not emptied: {e.Message}");
            return false;
        }
    }

    /// <summary>Names of the entries held now (tests and diagnostics).</summary>
    public IReadOnlyList<string> Files() =>
        Directory.Exists(Folder) ? Directory.GetFiles(Folder).Select(System.IO.Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray() : Array.Empty<string>();

    /// <summary>A temporary file's writer is alive when its process id (in the name) is this process or a running one.</summary>
    private static bool WriterAlive(string partName)
    {
        var parts = partName.Split('.');
        if (parts.Length < 4 || !int.TryParse(parts[1], out var pid)) return false;
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
