using Microsoft.Data.Sqlite;
using PictureCards.Progress;

namespace PictureCards.Tests.Progress;

public sealed class MigrationTests : IDisposable
{
    private readonly StoreFolder _f = new();
    public void Dispose() => _f.Dispose();

    private long Pragma(string name)
    {
        // A separate read-only connection sees what is really in the file and cannot change it.
        // SQLite integers arrive as long, hence the cast below.
        using var db = new SqliteConnection($"Data Source={_f.PathOf};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        c.CommandText = "PRAGMA " + name;
        return (long)c.ExecuteScalar()!;
    }

    private static Action<Database> Step(string sql) => db => db.Exec(sql);

    [Fact]
    public void A_database_file_with_nothing_in_it_becomes_a_store_of_the_current_version()
    {
        using (var db = new SqliteConnection($"Data Source={_f.PathOf};Pooling=False"))
        {
            db.Open();
            using var c = db.CreateCommand();
            // Creating and dropping a table leaves a file with a valid header but no tables,
            // unlike a file of zero bytes.
            c.CommandText = "CREATE TABLE t(x); DROP TABLE t;";
            c.ExecuteNonQuery();
        }
        Assert.True(new FileInfo(_f.PathOf).Length > 0);
        using (var store = _f.Open())
        {
            Assert.Equal(ProgressStorage.File, store.Storage);
            store.RecordTest("1", 3, 2);
        }
        Assert.Empty(_f.Log.Lines);
        Assert.Equal(Schema.Current, Pragma("user_version"));
        Assert.Equal(Schema.ApplicationId, Pragma("application_id"));
    }

    [Fact]
    public void A_store_of_an_older_version_is_taken_up_step_by_step_keeping_its_progress()
    {
        using (var store = _f.Open())
            store.RecordTest("1", 5, 0);
        var steps = Schema.Steps.Append(Step("CREATE TABLE extra(x INTEGER)")).Append(Step("INSERT INTO extra VALUES (42)")).ToList();
        using (var store = _f.Open(new StoreOptions { Steps = steps }))
        {
            Assert.Equal(ProgressStorage.File, store.Storage);
            Assert.Equal(5, store.Load().BestStars("1"));
        }
        // One step from Schema.Steps and the two added here.
        Assert.Equal(3, Pragma("user_version"));
        Assert.Empty(_f.Log.Lines);
    }

    [Fact]
    public void A_step_that_fails_leaves_the_file_at_its_version_and_the_run_in_memory_with_its_progress()
    {
        using (var store = _f.Open())
            store.RecordTest("1", 5, 0);
        var length = new FileInfo(_f.PathOf).Length;
        // The first added step works and the second fails, as there is no table "missing". The
        // version must then stay at 1, not 2: the steps succeed or fail together.
        var steps = Schema.Steps.Append(Step("CREATE TABLE extra(x INTEGER)")).Append(Step("INSERT INTO missing VALUES (1)")).ToList();
        using (var store = _f.Open(new StoreOptions { Steps = steps }))
        {
            Assert.Equal(ProgressStorage.Memory, store.Storage);
            Assert.Single(_f.Log.Lines);
            store.RecordTest("2", 1, 5);
            Assert.Equal(1, store.Load().BestStars("2"));
        }
        Assert.Equal(1, Pragma("user_version"));
        // The half-made step left nothing behind: the current version opens the file as before.
        using var again = _f.Open();
        Assert.Equal(ProgressStorage.File, again.Storage);
        Assert.Equal(5, again.Load().BestStars("1"));
        // The star for "2" was recorded in the memory run and does not reach the file.
        Assert.Equal(0, again.Load().BestStars("2"));
    }
}
