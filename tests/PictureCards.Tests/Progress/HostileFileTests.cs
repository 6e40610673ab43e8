/*
 * Puts hostile or damaged things where ProgressStore expects its database and checks that the
 * store still opens, records and reads back. The main theory takes each Case through the same
 * path: Make prepares the folder, Snapshot records it, the store opens and is used, a second
 * Snapshot is compared with the first, and a second store opens on the same path. The other tests
 * cover folders that cannot be made or written, a page limit that plays the part of a full disk,
 * and a row that cannot be read. Waits on the store have a time limit, so a store that hangs fails
 * its test instead of stopping the run.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using PictureCards.Platform;
using PictureCards.Progress;
using Xunit.Abstractions;

namespace PictureCards.Tests.Progress;

/// <summary>
/// Whatever stands in the store's place, the store opens and works: it is a fresh file, the file it
/// found (a link inside the app's folder), or memory for the run. What it found is set aside, or left
/// untouched when it may belong to a newer version; nothing outside the app's folder is written; each
/// outcome is one log line.
/// </summary>
public sealed class HostileFileTests : IDisposable
{
    private readonly StoreFolder _f = new();
    private readonly ITestOutputHelper _out;
    public HostileFileTests(ITestOutputHelper output) => _out = output;
    public void Dispose()
    {
        // The log is printed before the folder object is disposed, so a failed case shows what the
        // store reported.
        foreach (var line in _f.Log.Lines) _out.WriteLine(line);
        _f.Dispose();
    }

    /// <summary>
    /// SetAside means that the find now stands under the ".broken" name, Untouched that the file's
    /// hash is unchanged. UsedAsIs has no check of its own beyond the storage kind, the log count
    /// and the reading back.
    /// </summary>
    public enum Found { SetAside, Untouched, UsedAsIs }

    /// <summary>
    /// LogLines is an exact count, taken right after the store opens.
    /// </summary>
    public sealed record Case(string Name, Action<StoreFolder> Make, ProgressStorage Storage, Found Found, int LogLines = 1, bool UnixOnly = false)
    {
        public override string ToString() => Name;
    }

    private static void Sqlite(string path, string sql)
    {
        // Without pooling, disposing the connection really closes the file; a pooled one would
        // keep it open while the store tries to take it over.
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private static void MkFifo(string path) => Process.Start("mkfifo", path)!.WaitForExit();

    /// <summary>A real store of the current version holding a few thousand answers.</summary>
    private static void RealStore(StoreFolder f)
    {
        // A separate log, so that lines from the preparation do not enter the count the tests make
        // on the folder's own log.
        using var store = new ProgressStore(f.PathOf, new AppLog(), f.Time);
        for (var i = 0; i < 3000; i++) store.RecordAnswer("1", "card" + i, i % 2 == 0);
        // Later tests look for these 4 stars in category "1" to prove that old progress is still
        // readable.
        store.RecordTest("1", 4, 1);
    }

    public static readonly TheoryData<Case> Cases = new()
    {
        new("garbage", f => File.WriteAllBytes(f.PathOf, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 + 11)).ToArray()), ProgressStorage.File, Found.SetAside),
        new("garbage behind a database header", f => File.WriteAllBytes(f.PathOf, "SQLite format 3\0"u8.ToArray().Concat(new byte[4080].Select((_, i) => (byte)i)).ToArray()), ProgressStorage.File, Found.SetAside),
        new("an empty file", f => File.WriteAllBytes(f.PathOf, Array.Empty<byte>()), ProgressStorage.File, Found.UsedAsIs),
        new("another program's database", f => Sqlite(f.PathOf, "CREATE TABLE notes(id INTEGER PRIMARY KEY, text TEXT); INSERT INTO notes(text) VALUES('keep me');"), ProgressStorage.File, Found.SetAside),
        new("a database marked as another program's", f => Sqlite(f.PathOf, "PRAGMA application_id = 305419896"), ProgressStorage.File, Found.SetAside),
        new("a store with damaged pages", f =>
        {
            RealStore(f);
            using var s = new FileStream(f.PathOf, FileMode.Open);
            // With pages of 4096 bytes the first three survive, header included, and pages 4 to 7
            // are overwritten. The file still looks like a store when it is opened, and the damage
            // lies deeper.
            s.Position = 4096 * 3;
            s.Write(Enumerable.Repeat((byte)0x5A, 4096 * 4).ToArray());
        }, ProgressStorage.File, Found.SetAside),
        new("a store cut short", f =>
        {
            RealStore(f);
            using var s = new FileStream(f.PathOf, FileMode.Open);
            // The header in the first half is genuine, but the pages of the second half are gone.
            s.SetLength(s.Length / 2);
        }, ProgressStorage.File, Found.SetAside),
        new("a folder", f => Directory.CreateDirectory(Path.Combine(f.PathOf, "inside")), ProgressStorage.File, Found.SetAside),
        new("a FIFO", f => MkFifo(f.PathOf), ProgressStorage.File, Found.SetAside, UnixOnly: true),
        new("a FIFO as the write-ahead log", f => { RealStore(f); MkFifo(f.PathOf + "-wal"); }, ProgressStorage.File, Found.UsedAsIs, UnixOnly: true),
        new("a link leading outside the app's folder", f =>
        {
            Directory.CreateDirectory(Path.Combine(f.Root, "outside"));
            // The content matters: Snapshot hashes this file before and after, so a store that
            // wrote through the link would be caught.
            File.WriteAllText(Path.Combine(f.Root, "outside", "secret.txt"), "not the app's");
            File.CreateSymbolicLink(f.PathOf, Path.Combine(f.Root, "outside", "secret.txt"));
        }, ProgressStorage.File, Found.SetAside, UnixOnly: true),
        new("a link leading outside to a folder that does not exist", f => File.CreateSymbolicLink(f.PathOf, Path.Combine(f.Root, "elsewhere", "x.db")), ProgressStorage.File, Found.SetAside, UnixOnly: true),
        new("a link to a store inside the app's folder", f =>
        {
            var target = Path.Combine(f.Folder, "kept", "real.db");
            // Only the target's folder is made, so the link points to a file that does not exist
            // yet when the store opens. Staying inside the app's folder, it counts as normal use
            // and logs nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.CreateSymbolicLink(f.PathOf, target);
        }, ProgressStorage.File, Found.UsedAsIs, LogLines: 0, UnixOnly: true),
        new("a store of a newer version", f => { RealStore(f); Sqlite(f.PathOf, "PRAGMA user_version = 99"); }, ProgressStorage.Memory, Found.Untouched),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_store_opens_and_works_whatever_is_in_its_place(Case c)
    {
        Skip.If(c.UnixOnly && OperatingSystem.IsWindows(), "Unix file kinds");
        c.Make(_f);
        // Taken after Make and before the store opens, so that differences are the store's doing.
        var before = Snapshot(_f.Root);

        using (var store = _f.Open())
        {
            Assert.Equal(c.Storage, store.Storage);
            Assert.Equal(c.LogLines, _f.Log.Lines.Count);
            store.RecordTest("2", 4, 1);
            Assert.Equal(4, store.Load().BestStars("2"));
        }

        var after = Snapshot(_f.Root);
        var outside = before.Keys.Where(p => !FileIsInFolder(p, _f.Folder));
        // A path that has vanished comes back as null, so a deletion fails here just as a changed
        // hash does.
        foreach (var p in outside) Assert.Equal(before[p], after.GetValueOrDefault(p));
        switch (c.Found)
        {
            case Found.SetAside:
                // The find may be a file, a folder or a link. For a link whose target is missing
                // both Exists calls return false, so the link itself is asked for its target.
                Assert.True(File.Exists(_f.PathOf + ".broken") || Directory.Exists(_f.PathOf + ".broken") || new FileInfo(_f.PathOf + ".broken").LinkTarget != null,
                    "what was found is kept beside the fresh store");
                break;
            case Found.Untouched:
                Assert.Equal(before[_f.PathOf], after[_f.PathOf]);
                break;
        }
        // And the next start keeps what this one recorded, unless this one had to stay in memory.
        var log = new AppLog();
        // A fresh log shows whether the second start has anything left to complain about: the
        // first should have dealt with it.
        using var next = new ProgressStore(_f.PathOf, log, _f.Time);
        Assert.True(next.Ready.Wait(TimeSpan.FromSeconds(20)), "the store answered in time");
        if (c.Storage == ProgressStorage.File)
        {
            Assert.Equal(4, next.Load().BestStars("2"));
            Assert.Empty(log.Lines);
        }
    }

    [SkippableFact]
    public void A_folder_path_that_cannot_be_made_leaves_the_store_in_memory()
    {
        File.WriteAllText(Path.Combine(_f.Root, "blocked"), "a file where the folder should be");
        // The path runs through "blocked", which is a regular file, so no folder can be created
        // beneath it.
        using var store = new ProgressStore(Path.Combine(_f.Root, "blocked", "PictureCards", ProgressStore.FileName), _f.Log, _f.Time);
        Assert.True(store.Ready.Wait(TimeSpan.FromSeconds(20)), "the store answered in time");
        Assert.Equal(ProgressStorage.Memory, store.Storage);
        Assert.Single(_f.Log.Lines);
        store.RecordTest("1", 2, 3);
        Assert.Equal(2, store.Load().BestStars("1"));
    }

    [SkippableFact]
    public void A_read_only_folder_shows_what_the_store_holds_and_keeps_the_run_in_memory()
    {
        Skip.If(OperatingSystem.IsWindows() || Environment.UserName == "root", "file modes do not bind the superuser");
        RealStore(_f);
        // Read and execute let the store find and open its file, but nothing can be created in the
        // folder, including the side files SQLite needs for writing.
        File.SetUnixFileMode(_f.Folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            using var store = _f.Open();
            Assert.Equal(ProgressStorage.Memory, store.Storage);
            Assert.Single(_f.Log.Lines);
            // The run is in memory, yet it starts from the progress already in the file.
            Assert.Equal(4, store.Load().BestStars("1"));
        }
        finally
        {
            // Restored even after a failed assertion, because entries cannot be removed from a
            // folder without write permission.
            File.SetUnixFileMode(_f.Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void A_full_disk_keeps_the_records_waiting_with_one_log_line_and_the_screens_working()
    {
        RealStore(_f);
        // Counts the pages in use, at 4096 bytes each, so that the limit below leaves room for
        // just two more.
        var pages = new FileInfo(_f.PathOf).Length / 4096;
        using var store = _f.Open(new StoreOptions { MaxPageCount = (int)pages + 2 });
        Assert.Equal(ProgressStorage.File, store.Storage);
        for (var round = 0; round < 3; round++)
        {
            // One round holds over 200,000 characters, while two free pages offer about 8,000
            // bytes, so Flush cannot save it and returns false.
            for (var i = 0; i < 2000; i++) store.RecordAnswer("3", $"long card id {round} {i} " + new string('x', 100), false);
            Assert.False(store.Flush());
        }
        // Three rounds fail but the log gets one line: the failure is reported once, not at each
        // attempt.
        Assert.Single(_f.Log.Lines, l => l.Contains("not saved"));
        Assert.Equal(4, store.Load().BestStars("1"));

        // Space comes back (here: the reset empties the tables); what comes next is saved again.
        Assert.True(store.ResetAsync().Wait(TimeSpan.FromSeconds(20)), "the store answered in time");
        store.RecordTest("3", 5, 0);
        Assert.True(store.Flush());
        Assert.Equal(5, store.Load().BestStars("3"));
    }

    [Fact]
    public void A_full_disk_at_the_first_start_leaves_the_store_in_memory()
    {
        // One page cannot hold the store, since the first page carries the schema and a table
        // needs a root page of its own.
        using var store = _f.Open(new StoreOptions { MaxPageCount = 1 });
        Assert.Equal(ProgressStorage.Memory, store.Storage);
        Assert.Single(_f.Log.Lines);
        store.RecordTest("1", 3, 2);
        Assert.Equal(3, store.Load().BestStars("1"));
    }

    [Fact]
    public void A_store_whose_rows_do_not_read_gives_the_screens_an_empty_snapshot_and_a_log_line()
    {
        RealStore(_f);
        // Written past the store, straight into its table: a row with wrong answers but NULL as
        // the time of the last one.
        Sqlite(_f.PathOf, "INSERT INTO words(category, card, wrong, right, last_wrong) VALUES('1', 'x', 3, 0, NULL)");
        using var store = _f.Open();
        // If loading takes longer than 30 seconds, s stays null and the next assertion fails,
        // where a bare Load might block.
        var s = store.LoadAsync().Wait(TimeSpan.FromSeconds(30)) ? store.Load() : null;
        Assert.NotNull(s);
        // RealStore recorded 1500 wrong answers, so an empty list means that one unreadable row
        // empties the whole snapshot and does not leave a partial one.
        Assert.Empty(s.MostWrong());
        Assert.Single(_f.Log.Lines, l => l.Contains("not read"));
        // The writer goes on.
        store.RecordTest("2", 3, 2);
        Assert.True(store.Flush());
    }

    /// <summary>
    /// The added separator keeps a sibling whose name merely begins like the folder's from counting
    /// as inside. The folder itself counts as outside.
    /// </summary>
    private static bool FileIsInFolder(string path, string folder) => path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>Every entry under a folder (links not followed) with its content's hash, or its kind.</summary>
    private static Dictionary<string, string> Snapshot(string root)
    {
        var result = new Dictionary<string, string>();
        // Skipping no attributes brings in hidden and system entries, which the default options
        // leave out.
        foreach (var p in Directory.EnumerateFileSystemEntries(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            // The order of the checks matters. Links come first because Directory.Exists follows
            // them, folders come before Length because that throws for them, and a length of 0
            // catches a FIFO before ReadAllBytes, which would block on it.
            var info = new FileInfo(p);
            if (info.LinkTarget != null) result[p] = "link " + info.LinkTarget;
            else if (Directory.Exists(p)) result[p] = "folder";
            else if (info.Length == 0) result[p] = "empty or special";
            else result[p] = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p)));
        }
        return result;
    }
}
