using PictureCards.Platform;

namespace PictureCards.Progress;

/// <summary>
/// The child's progress, kept across runs: every test answer, every test's stars, the cards seen and the
/// time played per day. Categories and cards are named by stable ids (the category's number as text,
/// or the id of the grown-up's own category; the card's id), never by a position in a list.
/// <para>
/// The frame loop only hands records over: each Record call queues the record and returns at once. One
/// background thread owns the database; it opens the file (judging and, if need be, setting aside what
/// it finds there), then writes what has been queued in batches, each batch one transaction. Reads go
/// through the same thread, after every record queued before them, so a snapshot taken right after a
/// test already has its stars.
/// </para>
/// </summary>
public sealed class ProgressStore : IDisposable
{
    public const string FileName = "progress.db";

    /// <summary>At most this many answers are kept (the newest), besides the limit of a year.</summary>
    public const int MaxAnswers = 100_000;

    private readonly object _lock = new();
    private readonly Queue<Op> _queue = new();
    private readonly Dictionary<string, double> _play = new();
    private readonly IAppLog _log;
    private readonly TimeProvider _time;
    private readonly StoreOptions _options;
    private readonly StoreFile? _file;
    private readonly Thread? _thread;
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Database? _db;
    private long _sequence, _committed;
    private bool _stopping;
    private volatile ProgressStorage _storage = ProgressStorage.Opening;

    /// <summary>Opens (in the background) the store in the app's data folder: $XDG_DATA_HOME/PictureCards/progress.db.</summary>
    public static ProgressStore Open(AppFolders folders, IAppLog log, TimeProvider? time = null) =>
        new(Path.Combine(folders.Data, FileName), log, time);

    /// <summary>Opens (in the background) the store kept in <paramref name="path"/>.</summary>
    public ProgressStore(string path, IAppLog log, TimeProvider? time = null) : this(path, log, time, new StoreOptions()) { }

    /// <summary>A store that keeps everything in memory, for a run that must not leave traces.</summary>
    public static ProgressStore InMemory(IAppLog log, TimeProvider? time = null) => new(null, log, time, new StoreOptions());

    /// <summary>
    /// The headless host's store: the same database (in <paramref name="path"/>, or in memory when null), but
    /// every record, read and flush done at once on the caller's thread, so a run on a simulated clock
    /// never waits for another thread. Its tasks are complete when they are returned.
    /// </summary>
    public static ProgressStore Inline(string? path, IAppLog log, TimeProvider? time = null) => new(path, log, time, new StoreOptions { Inline = true });

    internal ProgressStore(string? path, IAppLog log, TimeProvider? time, StoreOptions options)
    {
        _log = log;
        _time = time ?? TimeProvider.System;
        _options = options;
        _file = path == null ? null : new StoreFile(path, log, options);
        if (options.Inline)
        {
            OpenDatabase();
            return;
        }
        _thread = new Thread(Run) { IsBackground = true, Name = "progress writer" };
        _thread.Start();
    }

    /// <summary>Done once the store is open (in its file, or in memory when the file cannot be used).</summary>
    public Task Ready => _ready.Task;

    /// <summary>Where the data lives for this run; <see cref="ProgressStorage.Memory"/> means progress will not last.</summary>
    public ProgressStorage Storage => _storage;

    /// <summary>The sequence number of the last record that is in the database (on disk for a file store).</summary>
    public long Committed => Interlocked.Read(ref _committed);

    /// <summary>Raised on the writer thread after each batch is committed, with <see cref="Committed"/>.</summary>
    public event Action<long>? BatchCommitted;

    /// <summary>Records one answer of a test. Returns its sequence number (see <see cref="Committed"/>).</summary>
    public long RecordAnswer(string category, string card, bool right) => Enqueue(new Answer(Id(category), Id(card), right, Now()));

    /// <summary>Records a finished test: its stars (1 to 5) and how many answers were wrong.</summary>
    public long RecordTest(string category, int stars, int wrong)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(stars, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(stars, 5);
        ArgumentOutOfRangeException.ThrowIfNegative(wrong);
        return Enqueue(new Test(Id(category), stars, wrong, Now()));
    }

    /// <summary>Records that the child was shown a card while browsing.</summary>
    public long RecordSeen(string category, string card) => Enqueue(new Seen(Id(category), Id(card), Now()));

    /// <summary>
    /// Adds time played to today (the local day). Cheap enough to call every frame with the frame's
    /// length: it is summed in memory and written with the next batch, or within 15 seconds.
    /// </summary>
    public void AddPlayTime(double seconds)
    {
        if (!(seconds > 0) || double.IsInfinity(seconds)) return;
        var day = Today();
        lock (_lock)
        {
            // The first second of a quiet spell wakes the writer, so that it starts counting to its next write.
            if (_play.Count == 0) Monitor.Pulse(_lock);
            _play[day] = _play.GetValueOrDefault(day) + Math.Min(seconds, 3600);
        }
    }

    /// <summary>
    /// What the screens show, read on the writer thread after every record queued so far. Time played is
    /// given for the last <paramref name="days"/> local days, today last. Never fails: a store that cannot
    /// be read gives an empty snapshot (and one log line).
    /// </summary>
    public Task<ProgressSnapshot> LoadAsync(int days = 14)
    {
        var op = new Read(Math.Clamp(days, 1, 366));
        Enqueue(op);
        return op.Done.Task;
    }

    /// <summary>Done when every record queued so far is in the database; false when the disk refused them (they are kept and tried again).</summary>
    public Task<bool> FlushAsync()
    {
        var op = new Flush();
        Enqueue(op);
        return op.Done.Task;
    }

    /// <summary>Deletes all progress: answers, stars, cards seen and time played. Records queued after it are kept.</summary>
    public Task ResetAsync()
    {
        var op = new Reset();
        Enqueue(op);
        return op.Done.Task;
    }

    /// <summary>Writes what is queued and closes the database; waits at most a few seconds for a stuck disk.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_stopping) return;
            _stopping = true;
            if (_thread == null)
            {
                // Inline: the time played is all that can still wait.
                Commit();
                _db?.Dispose();
                _db = null;
                return;
            }
            Monitor.PulseAll(_lock);
        }
        _thread.Join(TimeSpan.FromSeconds(5));
    }

    private static string Id(string id) => string.IsNullOrEmpty(id) ? throw new ArgumentException("an empty id", nameof(id)) : id;

    private long Now() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private static string Day(DateTimeOffset local) => local.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    // Asked every frame: the day's text is made again only when the date changes, so the frame allocates nothing.
    private DateOnly _today;
    private string _todayText = "";

    private string Today()
    {
        var local = _time.GetLocalNow();
        var date = DateOnly.FromDateTime(local.DateTime);
        if (date != _today || _todayText.Length == 0)
        {
            _today = date;
            _todayText = Day(local);
        }
        return _todayText;
    }

    private long Enqueue(Op op)
    {
        lock (_lock)
        {
            if (_stopping)
            {
                // After Dispose nothing runs: a read or a flush answers at once instead of never.
                op.Cancel();
                return _sequence;
            }
            op.Sequence = ++_sequence;
            if (_options.Inline)
            {
                Process([op]);
                return op.Sequence;
            }
            _queue.Enqueue(op);
            Monitor.Pulse(_lock);
            return op.Sequence;
        }
    }

    // ---- the writer thread ----

    private readonly List<Write> _unsaved = new();
    private readonly Dictionary<string, double> _unsavedPlay = new();
    private bool _failing, _readFailed;

    private void OpenDatabase()
    {
        try
        {
            (_db, _storage) = _file == null ? (StoreFile.OpenMemory(), ProgressStorage.Memory) : _file.Open(Now());
        }
        catch (Exception e)
        {
            _log.Error($"progress: the store did not open ({e.GetType().Name}: {e.Message}); progress is kept in memory for this run only");
            (_db, _storage) = (StoreFile.OpenMemory(), ProgressStorage.Memory);
        }
        _ready.TrySetResult();
    }

    private void Run()
    {
        OpenDatabase();

        var batch = new List<Op>();
        var lastPlay = _time.GetTimestamp();
        while (true)
        {
            bool stopping;
            lock (_lock)
            {
                while (_queue.Count == 0 && !_stopping)
                {
                    var wait = _unsaved.Count > 0 ? _options.Retry : _play.Count > 0 ? _options.PlayFlush - _time.GetElapsedTime(lastPlay) : Timeout.InfiniteTimeSpan;
                    if (wait != Timeout.InfiniteTimeSpan && wait <= TimeSpan.Zero) break;
                    if (!Monitor.Wait(_lock, wait)) break;
                }
                while (_queue.Count > 0) batch.Add(_queue.Dequeue());
                stopping = _stopping;
            }
            try
            {
                Process(batch);
                lastPlay = _time.GetTimestamp();
            }
            catch (Exception e)
            {
                // Nothing may end the writer: the records stay queued for the next try, and a read or a flush
                // caught in the failure is answered (empty, or false) rather than left waiting for good.
                _log.Error($"progress: writer error ({e.GetType().Name}: {e.Message})");
                foreach (var op in batch) op.Cancel();
            }
            batch.Clear();
            if (stopping)
            {
                lock (_lock) { if (_queue.Count > 0) continue; }
                break;
            }
        }
        _db?.Dispose();
        _db = null;
    }

    private void Process(List<Op> batch)
    {
        foreach (var op in batch)
        {
            switch (op)
            {
                case Write w:
                    _unsaved.Add(w);
                    break;
                case Flush f:
                    f.Done.TrySetResult(Commit());
                    break;
                case Read r:
                    Commit();
                    r.Done.TrySetResult(ReadSnapshot(r.Days));
                    break;
                case Reset x:
                    Commit();
                    DoReset();
                    x.Done.TrySetResult();
                    break;
            }
        }
        Commit();
    }

    /// <summary>Writes the waiting records and time played in one transaction. False when the database refused them.</summary>
    private bool Commit()
    {
        lock (_lock)
        {
            foreach (var (day, s) in _play) _unsavedPlay[day] = _unsavedPlay.GetValueOrDefault(day) + s;
            _play.Clear();
        }
        if (_unsaved.Count == 0 && _unsavedPlay.Count == 0) return true;
        var db = _db!;
        try
        {
            using (var tx = db.Begin())
            {
                Writer.Write(db, _unsaved, _unsavedPlay);
                tx.Commit();
            }
            if (_unsaved.Count > 0) Interlocked.Exchange(ref _committed, _unsaved[^1].Sequence);
            _unsaved.Clear();
            _unsavedPlay.Clear();
            if (_failing) _log.Info("progress: records are saved again");
            _failing = false;
            BatchCommitted?.Invoke(Committed);
            return true;
        }
        catch (SqliteError e)
        {
            if (!_failing) _log.Error($"progress: records not saved, kept to try again ({e.Message.TrimEnd('.')})");
            _failing = true;
            if (_unsaved.Count > _options.MaxUnsaved) _unsaved.RemoveRange(0, _unsaved.Count - _options.MaxUnsaved);
            return false;
        }
    }

    private void DoReset()
    {
        _unsaved.Clear();
        _unsavedPlay.Clear();
        try
        {
            using (var tx = _db!.Begin())
            {
                _db.Exec("DELETE FROM answers; DELETE FROM words; DELETE FROM tests; DELETE FROM best; DELETE FROM seen; DELETE FROM play;");
                tx.Commit();
            }
            // The deleted history leaves the file too, not only the tables.
            if (_storage == ProgressStorage.File) _db.Exec("VACUUM");
            _log.Info("progress: all progress deleted");
        }
        catch (SqliteError e)
        {
            _log.Error($"progress: reset failed ({e.Message.TrimEnd('.')})");
        }
    }

    private ProgressSnapshot ReadSnapshot(int days)
    {
        var today = DateOnly.FromDateTime(_time.GetLocalNow().DateTime);
        try
        {
            return SnapshotReader.Read(_db!, today, days);
        }
        catch (Exception e) when (e is SqliteError or InvalidCastException or InvalidOperationException or FormatException or OverflowException)
        {
            // A damaged row reads as a value of another type: the screens get nothing rather than a failure,
            // and the log one line, not one per screen opened.
            if (!_readFailed) _log.Error($"progress: progress not read ({e.GetType().Name}: {e.Message.TrimEnd('.')})");
            _readFailed = true;
            return ProgressSnapshot.Empty(today, days);
        }
    }

    // ---- queued operations ----

    internal abstract class Op
    {
        public long Sequence;
        public virtual void Cancel() { }
    }

    internal abstract class Write : Op { }

    internal sealed class Answer(string category, string card, bool right, long at) : Write
    {
        public readonly string Category = category, Card = card;
        public readonly bool Right = right;
        public readonly long At = at;
    }

    internal sealed class Test(string category, int stars, int wrong, long at) : Write
    {
        public readonly string Category = category;
        public readonly int Stars = stars, Wrong = wrong;
        public readonly long At = at;
    }

    internal sealed class Seen(string category, string card, long at) : Write
    {
        public readonly string Category = category, Card = card;
        public readonly long At = at;
    }

    private sealed class Read(int days) : Op
    {
        public readonly int Days = days;
        public readonly TaskCompletionSource<ProgressSnapshot> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public override void Cancel() => Done.TrySetResult(ProgressSnapshot.Empty(DateOnly.FromDateTime(DateTime.Now), Days));
    }

    private sealed class Flush : Op
    {
        public readonly TaskCompletionSource<bool> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public override void Cancel() => Done.TrySetResult(false);
    }

    private sealed class Reset : Op
    {
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public override void Cancel() => Done.TrySetResult();
    }
}
