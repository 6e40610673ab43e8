using System.Text;
using SQLitePCL;

namespace PictureCards.Progress;

/// <summary>
/// An error SQLite reported. <see cref="Code"/> is the primary result code the call returned (busy, corrupt,
/// not a database, read-only, full...), which is what the store decides on.
/// </summary>
internal sealed class SqliteError(string message, int code, int extendedCode) : Exception(message)
{
    public const int Busy = 5, Locked = 6, ReadOnly = 8, Corrupt = 11, Full = 13, NotADatabase = 26;

    public int Code { get; } = code;
    public int ExtendedCode { get; } = extendedCode;

    /// <summary>Nothing for a call that went well (or gave a row, or finished), else the error with the connection's own message.</summary>
    public static void Check(int rc, sqlite3? db)
    {
        if (rc is raw.SQLITE_OK or raw.SQLITE_ROW or raw.SQLITE_DONE) return;
        throw From(rc, db);
    }

    public static SqliteError From(int rc, sqlite3? db)
    {
        // The connection's message belongs to this error only while its code is this one's.
        if (db == null || db.IsInvalid || rc != raw.sqlite3_errcode(db))
            return new SqliteError($"SQLite Error {rc}: '{raw.sqlite3_errstr(rc).utf8_to_string()}'.", rc, rc);
        return new SqliteError($"SQLite Error {rc}: '{raw.sqlite3_errmsg(db).utf8_to_string()}'.", rc, raw.sqlite3_extended_errcode(db));
    }
}

/// <summary>
/// One connection to a SQLite database, on the library's own calls: statements prepared, bound, stepped
/// and finalized here, nothing more. A statement that finds the file locked by another connection is tried
/// again, 150 ms apart, until the connection's timeout has passed; then the busy error is raised.
/// Not for use from two threads at once (the store's connection belongs to its writer thread).
/// </summary>
internal sealed class Database : IDisposable
{
    private const int RetryPauseMs = 150;

    static Database() => Batteries_V2.Init();

    private readonly sqlite3 _handle;

    private Database(sqlite3 handle, int timeoutSeconds)
    {
        _handle = handle;
        TimeoutMs = timeoutSeconds * 1000L;
    }

    internal sqlite3 Handle => _handle;

    /// <summary>How long a statement keeps trying against a lock held by another connection.</summary>
    internal long TimeoutMs { get; }

    /// <summary>The clock (milliseconds) and the pause between tries while a lock is waited out; tests give their own.</summary>
    internal Func<long> Clock { get; set; } = static () => Environment.TickCount64;
    internal Action<int> Pause { get; set; } = Thread.Sleep;

    /// <summary>
    /// Opens <paramref name="source"/>: a path, ":memory:", or a "file:" URI (with its query, such as
    /// "?immutable=1"); created when missing unless <paramref name="readOnly"/>.
    /// </summary>
    public static Database Open(string source, bool readOnly = false, int timeoutSeconds = 30)
    {
        var flags = readOnly ? raw.SQLITE_OPEN_READONLY : raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE;
        if (source.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) flags |= raw.SQLITE_OPEN_URI;
        var rc = raw.sqlite3_open_v2(source, out var handle, flags, null);
        try
        {
            SqliteError.Check(rc, handle);
        }
        catch
        {
            handle?.Dispose();
            throw;
        }
        return new Database(handle, timeoutSeconds);
    }

    /// <summary>A database that lives in this connection's memory only.</summary>
    public static Database OpenMemory() => Open(":memory:");

    /// <summary>Prepares one statement (the first of <paramref name="sql"/>).</summary>
    public Statement Prepare(string sql)
    {
        var bytes = Utf8(sql);
        var deadline = new Deadline(this);
        var statement = PrepareNext(bytes, 0, ref deadline, out _);
        return statement ?? throw new ArgumentException("no statement in the text", nameof(sql));
    }

    /// <summary>
    /// Runs every statement of <paramref name="sql"/> in turn, each to its end. <paramref name="bind"/> is
    /// given each statement before it runs, to bind those of its named parameters it has.
    /// </summary>
    public void Exec(string sql, Action<Statement>? bind = null)
    {
        var bytes = Utf8(sql);
        var deadline = new Deadline(this);
        var start = 0;
        // The text ends in the terminating zero, which is no statement.
        while (start < bytes.Length - 1)
        {
            using var statement = PrepareNext(bytes, start, ref deadline, out start);
            if (statement == null) break;
            bind?.Invoke(statement);
            statement.Run(ref deadline);
        }
    }

    /// <summary>The first column of the first row as an integer, 0 without a row.</summary>
    public long Long(string sql)
    {
        using var s = Prepare(sql);
        return s.Step() ? s.Long(0) : 0;
    }

    /// <summary>The first column of the first row when it is text, else null.</summary>
    public string? Text(string sql)
    {
        using var s = Prepare(sql);
        return s.Step() && raw.sqlite3_column_type(s.Handle, 0) == raw.SQLITE_TEXT ? s.Text(0) : null;
    }

    /// <summary>Begins a write transaction at once (BEGIN IMMEDIATE): a locked file is found now, not at the first write.</summary>
    public Transaction Begin() => new(this);

    /// <summary>Copies this database whole into <paramref name="destination"/>.</summary>
    public void BackupTo(Database destination)
    {
        using var backup = raw.sqlite3_backup_init(destination._handle, "main", _handle, "main");
        if (backup.IsInvalid) throw SqliteError.From(raw.sqlite3_errcode(destination._handle), destination._handle);
        SqliteError.Check(raw.sqlite3_backup_step(backup, -1), destination._handle);
    }

    public void Dispose() => _handle.Dispose();

    private static byte[] Utf8(string sql)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(sql) + 1];
        Encoding.UTF8.GetBytes(sql, bytes);
        return bytes;
    }

    /// <summary>The statement that starts at <paramref name="start"/>, or null when only blanks and comments are left.</summary>
    private Statement? PrepareNext(byte[] sql, int start, ref Deadline deadline, out int next)
    {
        while (true)
        {
            int rc;
            sqlite3_stmt handle;
            ReadOnlySpan<byte> tail;
            while (IsBusy(rc = raw.sqlite3_prepare_v2(_handle, sql.AsSpan(start), out handle, out tail)) && deadline.Wait())
                handle?.Dispose();
            next = sql.Length - tail.Length;
            if (rc != raw.SQLITE_OK)
            {
                var error = SqliteError.From(rc, _handle);
                handle?.Dispose();
                throw error;
            }
            if (handle != null && !handle.IsInvalid) return new Statement(this, handle);
            handle?.Dispose();
            if (next >= sql.Length - 1 || next <= start) return null;
            start = next;
        }
    }

    internal static bool IsBusy(int rc) => rc is raw.SQLITE_BUSY or raw.SQLITE_LOCKED or raw.SQLITE_LOCKED_SHAREDCACHE;

    /// <summary>How long one run of statements may still wait for another connection's lock.</summary>
    internal readonly struct Deadline(Database db)
    {
        private readonly long _start = db.Clock();

        /// <summary>Pauses before the next try and says true, or says false when the time is up.</summary>
        public bool Wait()
        {
            if (db.Clock() - _start >= db.TimeoutMs) return false;
            db.Pause(RetryPauseMs);
            return true;
        }
    }
}

/// <summary>
/// One prepared statement: bind its named parameters, step through its rows, read their columns; run it
/// again after <see cref="Reset"/> with new values. Reading NULL as a number or text fails
/// (InvalidOperationException): a damaged row is told apart from a zero.
/// </summary>
internal sealed class Statement : IDisposable
{
    private readonly Database _db;
    private readonly sqlite3_stmt _handle;
    private ulong _bound;
    private bool _stepped, _done;

    internal Statement(Database db, sqlite3_stmt handle)
    {
        _db = db;
        _handle = handle;
    }

    internal sqlite3_stmt Handle => _handle;

    public Statement Bind(string name, long value) => Check(raw.sqlite3_bind_int64(_handle, Index(name), value));

    public Statement Bind(string name, double value) => Check(raw.sqlite3_bind_double(_handle, Index(name), value));

    public Statement Bind(string name, string value) => Check(raw.sqlite3_bind_text(_handle, Index(name), value));

    /// <summary>Binds <paramref name="name"/> when the statement has it (for a text of several statements); true when it did.</summary>
    public bool TryBind(string name, long value)
    {
        if (raw.sqlite3_bind_parameter_index(_handle, name) == 0) return false;
        Bind(name, value);
        return true;
    }

    /// <inheritdoc cref="TryBind(string, long)"/>
    public bool TryBind(string name, string value)
    {
        if (raw.sqlite3_bind_parameter_index(_handle, name) == 0) return false;
        Bind(name, value);
        return true;
    }

    /// <summary>Steps to the next row: true with a row to read, false when the statement has finished (it is then reset).</summary>
    public bool Step()
    {
        var deadline = new Database.Deadline(_db);
        return Step(ref deadline);
    }

    internal bool Step(ref Database.Deadline deadline)
    {
        if (_done) Reset();
        int rc;
        if (!_stepped)
        {
            RequireAllBound();
            _stepped = true;
            // Only the first step waits out a lock: once rows come, the statement holds what it needs.
            while (Database.IsBusy(rc = raw.sqlite3_step(_handle)) && deadline.Wait())
                raw.sqlite3_reset(_handle);
        }
        else
        {
            rc = raw.sqlite3_step(_handle);
        }
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE)
        {
            raw.sqlite3_reset(_handle);
            _done = true;
            return false;
        }
        var error = SqliteError.From(rc, _db.Handle);
        raw.sqlite3_reset(_handle);
        _stepped = false;
        throw error;
    }

    /// <summary>Runs the statement to its end (whatever rows it gives are passed over) and resets it for the next run.</summary>
    public void Run()
    {
        var deadline = new Database.Deadline(_db);
        Run(ref deadline);
    }

    internal void Run(ref Database.Deadline deadline)
    {
        if (_stepped) Reset();
        while (Step(ref deadline)) { }
        Reset();
    }

    /// <summary>Back to before the first row; the bound values stay until bound again.</summary>
    public void Reset()
    {
        raw.sqlite3_reset(_handle);
        _stepped = false;
        _done = false;
    }

    public bool IsNull(int column) => raw.sqlite3_column_type(_handle, column) == raw.SQLITE_NULL;

    public long Long(int column) => IsNull(column) ? throw Null(column) : raw.sqlite3_column_int64(_handle, column);

    /// <summary>An integer column that must fit an int (OverflowException otherwise).</summary>
    public int Int(int column) => checked((int)Long(column));

    public double Double(int column) => IsNull(column) ? throw Null(column) : raw.sqlite3_column_double(_handle, column);

    /// <summary>The column as text (a number reads as its digits).</summary>
    public string Text(int column) => IsNull(column) ? throw Null(column) : raw.sqlite3_column_text(_handle, column).utf8_to_string() ?? "";

    public void Dispose() => _handle.Dispose();

    private static InvalidOperationException Null(int column) => new($"The value of column {column} is NULL.");

    private int Index(string name)
    {
        var index = raw.sqlite3_bind_parameter_index(_handle, name);
        if (index == 0) throw new ArgumentException($"the statement has no parameter {name}", nameof(name));
        // Bound values last across resets, so a parameter once bound stays bound.
        if (index <= 64) _bound |= 1UL << (index - 1);
        return index;
    }

    private Statement Check(int rc)
    {
        SqliteError.Check(rc, _db.Handle);
        return this;
    }

    /// <summary>A parameter left unbound would run as NULL: a mistake in the store's code, said at once.</summary>
    private void RequireAllBound()
    {
        var count = Math.Min(raw.sqlite3_bind_parameter_count(_handle), 64);
        for (var i = 1; i <= count; i++)
            if ((_bound & (1UL << (i - 1))) == 0)
                throw new InvalidOperationException($"parameter {raw.sqlite3_bind_parameter_name(_handle, i).utf8_to_string()} has no value");
    }
}

/// <summary>A transaction begun at once; rolled back when disposed without <see cref="Commit"/>.</summary>
internal sealed class Transaction : IDisposable
{
    private readonly Database _db;
    private bool _done;

    internal Transaction(Database db)
    {
        _db = db;
        db.Exec("BEGIN IMMEDIATE;");
    }

    public void Commit()
    {
        // A failed statement may have rolled the whole transaction back already: committing then would
        // report success for writes that are gone.
        if (raw.sqlite3_get_autocommit(_db.Handle) != 0) throw new InvalidOperationException("the transaction was already rolled back");
        _db.Exec("COMMIT;");
        _done = true;
    }

    public void Dispose()
    {
        if (_done) return;
        _done = true;
        if (raw.sqlite3_get_autocommit(_db.Handle) == 0) _db.Exec("ROLLBACK;");
    }
}
