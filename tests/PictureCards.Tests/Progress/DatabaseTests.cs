/*
 * Runs the Database wrapper against real SQLite files and in-memory databases. Each Failure case
 * first prepares a file with Make, then Do performs the operation that must throw, and the test
 * compares the code and the message. Lock waiting is tested without real time: Waits replaces the
 * connection's Clock and Pause, so the pauses themselves move the clock and can release the other
 * connection's lock. The remaining tests cover running several statements from one text, column
 * conversion, reuse of a prepared statement, rollback and copying a database into memory.
 */
using PictureCards.Progress;

namespace PictureCards.Tests.Progress;

/// <summary>
/// The store's connection to SQLite: what it reports when the database refuses (the store decides on those
/// codes), how it waits out another connection's lock, and what it does with statements, values and
/// transactions that the store's own tests would only show as a wrong count.
/// </summary>
public sealed class DatabaseTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so cases do not share this object, and
    /// Dispose runs after each.
    /// </summary>
    private readonly StoreFolder _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Do must contain the opening of the database as well as the operation, because a refusal may
    /// come at either point.
    /// </summary>
    public sealed record Failure(string Name, Action<string> Make, Action<string> Do, int Code)
    {
        public override string ToString() => Name;
    }

    private static void Table(string path, int rows)
    {
        // The connection is closed on return, so a case can damage the file or open it again
        // without this one in the way.
        using var db = Database.Open(path);
        db.Exec("CREATE TABLE t(x TEXT)");
        using var tx = db.Begin();
        using var insert = db.Prepare("INSERT INTO t VALUES($x)");
        for (var i = 0; i < rows; i++) insert.Bind("$x", new string((char)('a' + i % 26), 200)).Run();
        tx.Commit();
    }

    public static readonly TheoryData<Failure> Failures = new()
    {
        new("a file that is not a database", p => File.WriteAllBytes(p, Enumerable.Range(0, 4096).Select(i => (byte)(i * 7 + 3)).ToArray()),
            p => { using var db = Database.Open(p); db.Long("PRAGMA user_version"); }, SqliteError.NotADatabase),
        new("damaged pages", p =>
        {
            // 2000 rows of 200 characters take about 400,000 bytes, far more than the damage below
            // covers, so the overwritten area falls inside the table.
            Table(p, 2000);
            using var s = new FileStream(p, FileMode.Open);
            // With pages of 4096 bytes this leaves the first two alone, so the file still opens as
            // a database; the next eight are overwritten. Summing the lengths then has to visit
            // the rows and so meets the damage.
            s.Position = 4096 * 2;
            s.Write(Enumerable.Repeat((byte)0x5A, 4096 * 8).ToArray());
        }, p => { using var db = Database.Open(p); db.Long("SELECT sum(length(x)) FROM t"); }, SqliteError.Corrupt),
        new("a write on a read-only connection", p => Table(p, 1),
            p => { using var db = Database.Open(p, readOnly: true); db.Exec("INSERT INTO t VALUES('x')"); }, SqliteError.ReadOnly),
        new("a write beyond the page limit", p => Table(p, 1),
            p => { using var db = Database.Open(p); db.Exec("PRAGMA max_page_count = 3"); Table2000(db); }, SqliteError.Full),
        new("a write while another connection holds the write lock", p => Table(p, 1), p =>
        {
            // Begin has to take the write lock at once, before any statement runs, for the second
            // Begin to be refused. With a timeout of 0 that refusal comes without waiting.
            using var other = Database.Open(p);
            using var held = other.Begin();
            using var db = Database.Open(p, timeoutSeconds: 0);
            using var tx = db.Begin();
        }, SqliteError.Busy),
    };

    private static void Table2000(Database db)
    {
        // A million characters cannot fit in the three pages the caller allows, so one of the
        // inserts fails on the way.
        using var insert = db.Prepare("INSERT INTO t VALUES($x)");
        for (var i = 0; i < 2000; i++) insert.Bind("$x", new string('y', 500)).Run();
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_refusal_of_SQLite_comes_with_its_code_and_message(Failure c)
    {
        c.Make(_f.PathOf);
        var e = Assert.Throws<SqliteError>(() => c.Do(_f.PathOf));
        Assert.Equal(c.Code, e.Code);
        Assert.StartsWith($"SQLite Error {c.Code}: '", e.Message);
        // The template with nothing between the quotes is the shortest possible message; anything
        // longer carries text from SQLite.
        Assert.True(e.Message.Length > $"SQLite Error {c.Code}: ''.".Length, "SQLite's own words are in the message");
    }

    /// <summary>A clock that moves only by the pauses, and a lock that goes away after some of them.</summary>
    private sealed class Waits(Database db, Action? atPause = null, int releaseAfter = int.MaxValue)
    {
        /// <summary>
        /// In milliseconds, the unit that Pause is called with.
        /// </summary>
        public long Now;
        public int Pauses;

        public void Install()
        {
            db.Clock = () => Now;
            db.Pause = ms =>
            {
                Now += ms;
                // The equality makes the release happen once, at that pause; int.MaxValue stands
                // for a lock that is not released.
                if (++Pauses == releaseAfter) atPause?.Invoke();
            };
        }
    }

    [Theory]
    [InlineData(3, true)]     // the other connection finishes while this one waits: the write goes through
    [InlineData(0, false)]    // it never does: after the timeout, the busy error
    public void A_lock_held_by_another_connection_is_waited_out_until_the_timeout(int releaseAfter, bool written)
    {
        Table(_f.PathOf, 1);
        using var other = Database.Open(_f.PathOf);
        // Not a using declaration, because the lock must end at a chosen moment: in the pause
        // callback, or by hand after the timeout.
        var held = other.Begin();
        using var db = Database.Open(_f.PathOf, timeoutSeconds: 2);
        var waits = new Waits(db, () => held.Dispose(), releaseAfter == 0 ? int.MaxValue : releaseAfter);
        waits.Install();

        if (written)
        {
            db.Exec("INSERT INTO t VALUES('mine')");
            // The write succeeds on the first try after the release, so there is no pause beyond
            // the third.
            Assert.Equal(releaseAfter, waits.Pauses);
            // Read through the other connection, so the new row is seen as committed: the first
            // row and 'mine'.
            Assert.Equal(2, other.Long("SELECT count(*) FROM t"));
        }
        else
        {
            Assert.Equal(SqliteError.Busy, Assert.Throws<SqliteError>(() => db.Exec("INSERT INTO t VALUES('mine')")).Code);
            // 150 ms apart for two seconds, then no more.
            Assert.Equal(14, waits.Pauses);
            held.Dispose();
        }
    }

    [Fact]
    public void A_text_of_statements_runs_each_in_turn_with_its_own_parameters_and_none_left_unbound()
    {
        using var db = Database.OpenMemory();
        db.Exec("""
            CREATE TABLE a(x INTEGER);
            -- a comment between statements
            INSERT INTO a VALUES($one);
            CREATE TABLE b(y TEXT);
            INSERT INTO b VALUES($two);
            INSERT INTO a SELECT x + $one FROM a;
            """, s => { s.TryBind("$one", 1); s.TryBind("$two", "zwei"); });
        // The first insert gives 1 and the last adds 1 + 1 = 2. The callback is offered to
        // statements that lack some of the names, which is why it uses TryBind and not Bind.
        Assert.Equal(3, db.Long("SELECT sum(x) FROM a"));
        Assert.Equal("zwei", db.Text("SELECT y FROM b"));

        // A parameter without a value would be written as NULL: refused, and that statement writes nothing.
        Assert.Throws<InvalidOperationException>(() => db.Exec("INSERT INTO a VALUES($one); INSERT INTO b VALUES($missing)", s => s.TryBind("$one", 5)));
        // The first statement had already run when the second was refused: 3 + 5 = 8. Exec by
        // itself does not undo earlier statements.
        Assert.Equal(8, db.Long("SELECT sum(x) FROM a"));
        Assert.Equal(1, db.Long("SELECT count(*) FROM b"));
        using var other = db.Prepare("SELECT $a");
        Assert.Throws<ArgumentException>(() => other.Bind("$b", 1));
    }

    /// <summary>
    /// The last value is either the expected result or, when it is a Type, the exception that the
    /// read must throw.
    /// </summary>
    public static readonly TheoryData<string, string, object> Reads = new()
    {
        { "SELECT 42", "int", 42 },
        { "SELECT 42", "text", "42" },
        { "SELECT 'привет'", "text", "привет" },
        { "SELECT ''", "text", "" },
        { "SELECT 1.5", "double", 1.5 },
        { "SELECT 9000000000", "long", 9000000000L },
        // What a damaged row gives: each fails, so that the screens get nothing rather than a wrong number.
        { "SELECT 9000000000", "int", typeof(OverflowException) },
        { "SELECT NULL", "long", typeof(InvalidOperationException) },
        { "SELECT NULL", "text", typeof(InvalidOperationException) },
        { "SELECT NULL", "double", typeof(InvalidOperationException) },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_column_reads_as_its_value_or_fails_for_a_value_that_does_not_fit(string sql, string read, object expected)
    {
        using var db = Database.OpenMemory();
        using var s = db.Prepare(sql);
        Assert.True(s.Step());
        // Returning object keeps the exact type, so an int read is compared as an int and not
        // widened to long.
        object Read() => read switch
        {
            "int" => s.Int(0),
            "long" => s.Long(0),
            "double" => s.Double(0),
            _ => s.Text(0),
        };
        if (expected is Type failure) Assert.Throws(failure, () => Read());
        else Assert.Equal(expected, Read());
        // A failed read does not disturb the statement: it still steps to the end of its single
        // row.
        Assert.False(s.Step());
    }

    [Fact]
    public void A_statement_runs_again_with_new_values_and_a_transaction_not_committed_leaves_nothing()
    {
        using var db = Database.OpenMemory();
        db.Exec("CREATE TABLE t(k TEXT PRIMARY KEY, n INTEGER)");
        using (var insert = db.Prepare("INSERT INTO t VALUES($k, $n)"))
        {
            using (var tx = db.Begin())
            {
                insert.Bind("$k", "kept").Bind("$n", 1).Run();
                insert.Bind("$k", "also").Bind("$n", 2).Run();
                tx.Commit();
            }
            // No Commit, so disposing the transaction rolls the row back.
            using (db.Begin())
                insert.Bind("$k", "dropped").Bind("$n", 3).Run();
            // A failed statement inside a transaction leaves the transaction to be rolled back as a whole.
            var e = Assert.Throws<SqliteError>(() =>
            {
                using var tx = db.Begin();
                insert.Bind("$k", "dropped too").Bind("$n", 4).Run();
                // The key "kept" exists already. The exception leaves the block before Commit, and
                // disposing tx also takes back "dropped too", which had been inserted without
                // error.
                insert.Bind("$k", "kept").Bind("$n", 5).Run();
                tx.Commit();
            });
            Assert.Equal(19, e.Code); // a constraint
        }
        // Just 1 + 2 remain; a surviving "dropped" would make it 6.
        Assert.Equal(3, db.Long("SELECT sum(n) FROM t"));

        // A transaction SQLite has already ended is not reported committed.
        var ended = db.Begin();
        // The ROLLBACK ends the transaction behind the back of the object that stands for it.
        // Commit must notice, and the later Dispose must not throw.
        db.Exec("INSERT INTO t VALUES('gone', 100); ROLLBACK;");
        Assert.Throws<InvalidOperationException>(ended.Commit);
        ended.Dispose();
        Assert.Equal(3, db.Long("SELECT sum(n) FROM t"));
    }

    [Fact]
    public void A_database_is_copied_whole_into_memory()
    {
        Table(_f.PathOf, 300);
        // A file URI is needed to pass the immutable option, under which SQLite takes no locks and
        // assumes that the file does not change.
        using var from = Database.Open(new Uri(_f.PathOf).AbsoluteUri + "?immutable=1", readOnly: true);
        using var memory = Database.OpenMemory();
        from.BackupTo(memory);
        // Adding up the lengths, not counting rows, would also reveal values that were cut.
        Assert.Equal(300 * 200, memory.Long("SELECT sum(length(x)) FROM t"));
    }
}
