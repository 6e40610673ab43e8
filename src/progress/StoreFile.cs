using PictureCards.Platform;

namespace PictureCards.Progress;

/// <summary>Where the store's data lives for this run.</summary>
public enum ProgressStorage
{
    /// <summary>Not open yet: writes are queued, reads wait.</summary>
    Opening,
    /// <summary>In the file under the app's data folder: it lasts.</summary>
    File,
    /// <summary>In memory for this run only (the file could not be used): the child's screens work, nothing lasts.</summary>
    Memory,
}

/// <summary>
/// Opens the store's file, or says why it cannot be used. Whatever is found in the file's place is judged
/// before the database library touches it: a FIFO or a device would block or feed it nonsense, a link
/// leading out of the app's folder would make it write elsewhere. Garbage, a damaged file and another
/// program's database are set aside (renamed to ".broken") and a fresh store is started; a file written
/// by a newer version of the app is left as it is for that version, and this run keeps its progress in
/// memory. Each of these outcomes is one log line.
/// </summary>
internal sealed class StoreFile
{
    private readonly string _path;
    private readonly string _folder;
    private readonly IAppLog _log;
    private readonly StoreOptions _options;

    public StoreFile(string path, IAppLog log, StoreOptions options)
    {
        _path = Path.GetFullPath(path);
        _folder = Path.GetDirectoryName(_path)!;
        _log = log;
        _options = options;
    }

    /// <summary>An open, migrated and pruned connection, and where it keeps its data. Never throws.</summary>
    public (Database Db, ProgressStorage Storage) Open(long nowMs)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            string? why;
            try
            {
                why = TryOpen(out var db);
                if (why == null)
                {
                    try
                    {
                        Prune(db!, nowMs);
                    }
                    catch (SqliteError e)
                    {
                        // The file reads but takes no writes (a read-only folder or medium, a full disk).
                        db!.Dispose();
                        return ReadOnlyCopy($"cannot be written ({e.Message.TrimEnd('.')})");
                    }
                    return (db!, ProgressStorage.File);
                }
                if (why.StartsWith('!')) return Memory(why[1..]);
            }
            catch (SqliteError e) when (e.Code is SqliteError.NotADatabase or SqliteError.Corrupt)
            {
                why = "is not a readable database (" + e.Message.TrimEnd('.') + ")";
            }
            catch (SqliteError e)
            {
                return ReadOnlyCopy($"cannot be written ({e.Message.TrimEnd('.')})");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return ReadOnlyCopy($"cannot be written ({e.GetType().Name}: {e.Message})");
            }
            if (!SetAside())
                return Memory(why + " and could not be set aside");
            _log.Error($"progress: {_path} {why}; set aside as {Path.GetFileName(_path)}.broken, starting a fresh store");
        }
        return Memory("could not be replaced by a fresh store");
    }

    private (Database, ProgressStorage) Memory(string why)
    {
        _log.Error($"progress: {_path} {why}; progress is kept in memory for this run only");
        var db = OpenMemory();
        return (db, ProgressStorage.Memory);
    }

    /// <summary>
    /// For a store that cannot be written (a read-only folder, a full disk): what it holds is copied into
    /// memory, so the stars earned before still show; this run's progress does not last.
    /// </summary>
    private (Database, ProgressStorage) ReadOnlyCopy(string why)
    {
        Database? memory = null;
        if (FileKinds.Of(_path) == FileKind.Regular && new FileInfo(_path).Length > 0)
        {
            // As it is (with its write-ahead log), else as a file nobody changes: in a read-only folder the
            // log's index cannot be made, and a store closed as it should be holds everything in the file.
            foreach (var source in new[] { _path, new Uri(_path).AbsoluteUri + "?immutable=1" })
            {
                memory = CopyIntoMemory(source);
                if (memory != null) break;
            }
        }
        if (memory == null) return Memory(why);
        _log.Error($"progress: {_path} {why}; what it holds is shown, but progress is kept in memory for this run only");
        return (memory, ProgressStorage.Memory);
    }

    private Database? CopyIntoMemory(string source)
    {
        Database? memory = null;
        try
        {
            using var from = Database.Open(source, readOnly: true);
            var version = (int)from.Long("PRAGMA user_version");
            if (from.Long("PRAGMA application_id") != Schema.ApplicationId || version > _options.Steps.Count) return null;
            memory = Database.OpenMemory();
            from.BackupTo(memory);
            Schema.Migrate(memory, version, _options.Steps);
            return memory;
        }
        catch (Exception e) when (e is SqliteError or IOException or UnauthorizedAccessException)
        {
            memory?.Dispose();
            return null;
        }
    }

    /// <summary>An empty store in memory, at the current version.</summary>
    public static Database OpenMemory()
    {
        var db = Database.OpenMemory();
        Schema.Migrate(db, 0, Schema.Steps);
        return db;
    }

    /// <summary>Null with an open connection, a reason to set the file aside, or "!" and a reason to keep to memory.</summary>
    private string? TryOpen(out Database? result)
    {
        result = null;
        Directory.CreateDirectory(_folder);
        if (Judge(_path) is { } hostile) return hostile;
        if (FileKinds.Of(_path) == FileKind.Regular && new FileInfo(_path).Length == 0)
            _log.Info($"progress: {_path} was empty; starting a fresh store in it");
        foreach (var side in new[] { _path + "-wal", _path + "-shm" })
        {
            // A stray FIFO or link as the journal is moved out of the way alone: the store itself may be sound.
            if (Judge(side) is { } why)
            {
                if (!Move(side, side + ".broken")) return "!has a " + side[^3..] + " file that " + why + " and cannot be moved";
                _log.Error($"progress: {side} {why}; moved aside");
            }
        }

        // A lock held by another run of the app is waited out for a few seconds: SQLite waits up to two
        // seconds itself at each try, and each statement tries again for five.
        var db = Database.Open(_path, timeoutSeconds: 5);
        try
        {
            db.Exec("PRAGMA busy_timeout = 2000");
            // Temporary tables and the reset's vacuum stay in memory, not in a file outside the app's folder.
            db.Exec("PRAGMA temp_store = MEMORY");
            var appId = db.Long("PRAGMA application_id");
            var version = (int)db.Long("PRAGMA user_version");
            var objects = db.Long("SELECT count(*) FROM sqlite_master");
            if (appId != Schema.ApplicationId && !(appId == 0 && version == 0 && objects == 0))
            {
                db.Dispose();
                return appId == 0 ? "is another program's database" : $"is another program's database (application id {appId:X})";
            }
            if (version > _options.Steps.Count)
            {
                db.Dispose();
                return $"!was written by a newer version of the app (store version {version}, this one knows {_options.Steps.Count}); it is left as it is";
            }
            // Freed pages can be handed back only in a file made so; it must be said before the first table.
            if (objects == 0) db.Exec("PRAGMA auto_vacuum = INCREMENTAL");
            var mode = db.Text("PRAGMA journal_mode = WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                _log.Info($"progress: the file system keeps no write-ahead log here (journal mode {mode})");
            // Every commit reaches the disk: an answer reported saved survives a power cut too.
            db.Exec("PRAGMA synchronous = FULL");
            if (version > 0 && db.Text("PRAGMA quick_check") is var check && check != "ok")
            {
                db.Dispose();
                var first = string.Join(" ", (check ?? "no answer").Split('\n', StringSplitOptions.TrimEntries).Take(2));
                return $"is damaged ({(first.Length > 120 ? first[..120] : first)})";
            }
            if (_options.MaxPageCount > 0) db.Exec($"PRAGMA max_page_count = {_options.MaxPageCount}");
            Schema.Migrate(db, version, _options.Steps);
            result = db;
            return null;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>Null when the entry at <paramref name="path"/> may be opened as a file, else why not.</summary>
    private string? Judge(string path)
    {
        switch (FileKinds.Of(path))
        {
            case FileKind.Missing:
            case FileKind.Regular:
                return null;
            case FileKind.Directory:
                return "is a folder";
            case FileKind.Other:
                return "is not a regular file (a FIFO, a device or a socket)";
            default:
                FileSystemInfo? target;
                try { target = File.ResolveLinkTarget(path, returnFinalTarget: true); }
                catch (IOException) { return "is a link that cannot be followed"; }
                if (target == null || !FileKinds.IsInside(target.FullName, _folder)) return "is a link leading outside the app's folder";
                if (!target.Exists) return null;
                return FileKinds.Of(target.FullName) == FileKind.Regular ? null : "is a link to something that is not a regular file";
        }
    }

    /// <summary>Renames the store and its journal files aside, replacing an earlier set-aside.</summary>
    private bool SetAside()
    {
        var aside = _path + ".broken";
        // The journal files go along under the names SQLite pairs with the set-aside file, so that an old
        // journal is never replayed into the fresh store, and the set-aside pair still opens together.
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (FileKinds.Of(aside + suffix) != FileKind.Missing) Delete(aside + suffix);
        if (!Move(_path, aside)) return false;
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (FileKinds.Of(_path + suffix) != FileKind.Missing && !Move(_path + suffix, aside + suffix)) return false;
        return true;
    }

    private static bool Move(string from, string to)
    {
        try
        {
            if (FileKinds.Of(to) != FileKind.Missing) Delete(to);
            if (FileKinds.Of(from) == FileKind.Directory) Directory.Move(from, to);
            else File.Move(from, to);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void Delete(string path)
    {
        try
        {
            if (FileKinds.Of(path) == FileKind.Directory) Directory.Delete(path, recursive: true);
            else File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Drops what is older than the kept history, and the oldest answers beyond the cap, and notes the
    /// open: a write at every open, so that a file that takes none is found out now and not at the first answer.
    /// </summary>
    private void Prune(Database db, long nowMs)
    {
        var cutoff = nowMs - (long)_options.History.TotalMilliseconds;
        var day = DateTimeOffset.FromUnixTimeMilliseconds(cutoff).UtcDateTime.AddDays(-1).ToString("yyyy-MM-dd");
        // Pruning and the note need not wait for the disk: the next record's commit syncs them along,
        // and lost to a power cut they are only done again at the next open.
        db.Exec("PRAGMA synchronous = NORMAL");
        using (var tx = db.Begin())
        {
            // Answer ids only grow (a reset empties the table), so the newest MaxAnswers have ids above max - MaxAnswers.
            // The cards' counts lose what the dropped answers added to them.
            db.Exec("""
                CREATE TEMP TABLE gone AS SELECT id, category, card, right FROM answers
                    WHERE at < $cutoff OR id <= (SELECT max(id) FROM answers) - $cap;
                UPDATE words SET wrong = words.wrong - g.wrong, right = words.right - g.right
                    FROM (SELECT category, card, sum(right = 0) AS wrong, sum(right) AS right FROM temp.gone GROUP BY category, card) AS g
                    WHERE words.category = g.category AND words.card = g.card;
                DELETE FROM words WHERE wrong <= 0 AND right <= 0;
                UPDATE words SET last_wrong = NULL WHERE wrong <= 0;
                DELETE FROM answers WHERE id IN (SELECT id FROM temp.gone);
                DROP TABLE temp.gone;
                DELETE FROM tests WHERE at < $cutoff;
                DELETE FROM play WHERE day < $day;
                INSERT OR REPLACE INTO meta(key, value) VALUES('opened', $now);
                """, s =>
            {
                s.TryBind("$cutoff", cutoff);
                s.TryBind("$cap", _options.MaxAnswers);
                s.TryBind("$day", day);
                s.TryBind("$now", nowMs);
            });
            tx.Commit();
        }
        // The pages the dropped rows held go back to the file system, so the file keeps a year's size.
        db.Exec("PRAGMA incremental_vacuum");
        db.Exec("PRAGMA synchronous = FULL");
    }
}

/// <summary>The store's limits and, for tests, its schema steps and a page limit that stands in for a full disk.</summary>
internal sealed record StoreOptions
{
    /// <summary>Answers and tests older than this are dropped when the store opens.</summary>
    public TimeSpan History { get; init; } = TimeSpan.FromDays(366);
    /// <summary>At most this many answers are kept, the newest.</summary>
    public int MaxAnswers { get; init; } = ProgressStore.MaxAnswers;
    /// <summary>Time played is written at least this often while the app runs.</summary>
    public TimeSpan PlayFlush { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>After a failed write the writer tries again this long later.</summary>
    public TimeSpan Retry { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>Writes kept waiting for a disk that refuses them, at most; beyond it the oldest are dropped.</summary>
    public int MaxUnsaved { get; init; } = 20_000;
    public IReadOnlyList<Action<Database>> Steps { get; init; } = Schema.Steps;
    public int MaxPageCount { get; init; }
    /// <summary>Every operation done at once on the caller's thread, no writer thread (the headless host's store).</summary>
    public bool Inline { get; init; }
}
