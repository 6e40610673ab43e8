namespace PictureCards.Platform;

/// <summary>Decoded audio: interleaved float samples.</summary>
public sealed record DecodedAudio(int SampleRate, int Channels, float[] Samples);

/// <summary>
/// An audio asset with a length in seconds. The length is known when the clip is made (the file's
/// headers and pages were read and checked). The clip keeps its encoded bytes; the samples are decoded
/// only when something asks for them, off the frame loop, and a small budget of recently used decoded
/// clips is kept so that fifteen categories of voice-over never sit in memory as samples at once. A
/// looping voice (the music) has a copy of its own instead, decoded once when it opens, as 16-bit
/// samples (<see cref="ClipLoop"/>), kept while it plays (in a file of the cache when there is one) and
/// not counted among the clips'.
/// </summary>
public sealed class Clip
{
    private readonly byte[]? _encoded;
    private readonly ByteSource? _reread;
    private readonly double _maxSeconds;
    private readonly IAppLog? _log;
    private readonly object _gate = new();
    private DecodedAudio? _samples;
    private bool _failed;
    private int _queued;
    private volatile bool _unwanted;
    internal LinkedListNode<Clip>? CacheNode;

    private Clip(string name, double length, byte[]? encoded, double maxSeconds, IAppLog? log, ByteSource? reread = null)
    {
        Name = name;
        Length = length;
        _encoded = encoded;
        _reread = reread;
        _maxSeconds = maxSeconds;
        _log = log;
    }

    public string Name { get; }

    /// <summary>
    /// Longest clip worth decoding before it is first played: an effect, heard at a tap. A longer voice
    /// decodes when first played (a frame or two later), and the music when its loop opens.
    /// </summary>
    public const double DecodedAheadMaxSeconds = 2;

    /// <summary>Length in seconds.</summary>
    public double Length { get; }

    /// <summary>Whatever the audio backend keeps for this clip; owned by the backend.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>A clip that only has a length (tests, and machines with no audio device).</summary>
    public static Clip Silent(string name, double length) => new(name, length, null, 0, null);

    /// <summary>
    /// Reads and checks an OGG Vorbis (or WAV) file; null, with one log line, when it is broken. With
    /// <paramref name="readAgain"/> the clip keeps no bytes and reads the file again each time it decodes
    /// (the voice-over: hundreds of clips, each played now and then).
    /// </summary>
    public static Clip? FromFile(string path, IAppLog log, double maxSeconds = AudioDecoder.MusicMaxSeconds, bool readAgain = false)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Length > AudioDecoder.MaxFileBytes)
            {
                log.Error($"clip {path} is empty: file of {info.Length} bytes is too large");
                return null;
            }
            var name = System.IO.Path.GetFileNameWithoutExtension(path);
            var bytes = File.ReadAllBytes(path);
            // Read again, the file may have been changed or removed since: the decode then fails, with its log line.
            return readAgain ? FromBytes(name, bytes, log, maxSeconds, ByteSource.File(path, AudioDecoder.MaxFileBytes)) : FromBytes(name, bytes, log, maxSeconds);
        }
        catch (IOException e)
        {
            log.Error($"clip {path} not read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Checks the bytes and makes a clip that keeps them; null, with one log line, when they are not a
    /// usable clip of at most <paramref name="maxSeconds"/>. Nothing is decoded yet.
    /// </summary>
    /// <param name="reread">
    /// Where the same bytes can be read again: the clip then keeps this instead of the bytes and reads
    /// them each time it decodes (a bundle read from its cache file). PCM keeps its bytes regardless.
    /// </param>
    public static Clip? FromBytes(string name, byte[] data, IAppLog log, double maxSeconds = AudioDecoder.MusicMaxSeconds, Func<byte[]>? reread = null) =>
        FromBytes(name, data, log, maxSeconds, reread == null ? null : ByteSource.From(reread));

    /// <summary>As the other <c>FromBytes</c>, with the bytes to read again from a source.</summary>
    public static Clip? FromBytes(string name, byte[] data, IAppLog log, double maxSeconds, ByteSource? reread)
    {
        try
        {
            var length = AudioDecoder.ReadLength(data, maxSeconds);
            var clip = reread == null || AudioDecoder.IsPcm(data)
                ? new Clip(name, length, data, maxSeconds, log)
                : new Clip(name, length, null, maxSeconds, log, reread);
            // PCM needs no real decoding: have it ready at once.
            if (AudioDecoder.IsPcm(data)) _ = clip.Samples;
            return clip;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            log.Error($"clip {name} is empty: {e.Message}");
            return null;
        }
    }

    /// <summary>The encoded size kept in memory (0 for a clip that reads its bytes again when it decodes).</summary>
    public int EncodedBytes => _encoded?.Length ?? 0;

    /// <summary>False for a clip with no samples at all (<see cref="Silent"/>).</summary>
    private bool HasBytes => _encoded != null || _reread != null;

    /// <summary>
    /// True when the samples can be had at once: decoded and kept, failed, or a clip with no samples.
    /// A clip that is not decoded yet is queued for decoding off the loop.
    /// </summary>
    public bool IsDecoded
    {
        get
        {
            lock (_gate)
            {
                if (!HasBytes || _failed || _samples != null) return true;
            }
            RequestDecode();
            return false;
        }
    }

    /// <summary>Starts decoding off the frame loop (once) if the samples are not there; never waits.</summary>
    public void RequestDecode()
    {
        lock (_gate)
        {
            if (!HasBytes || _failed || _samples != null) return;
        }
        _unwanted = false;
        if (Interlocked.Exchange(ref _queued, 1) == 0) BackgroundDecoder.Enqueue(this);
    }

    /// <summary>
    /// The decode asked for is no longer wanted (the voice that waited for it was stopped first, as when
    /// a child swipes on before a card's name could start): if it has not begun, it is skipped. Asking
    /// again wants it again.
    /// </summary>
    public void DropDecodeRequest() => _unwanted = true;

    /// <summary>Whether a decode is queued or running now (tests and measurements).</summary>
    public bool DecodeQueued => Volatile.Read(ref _queued) == 1;

    /// <summary>The decoder thread's turn for this clip.</summary>
    private void DecodeInTurn()
    {
        if (_unwanted)
        {
            // A voice asking again meanwhile finds nothing queued and queues it anew.
            Volatile.Write(ref _queued, 0);
            Interlocked.Increment(ref _skippedDecodes);
            return;
        }
        _ = Samples;
    }

    private static int _skippedDecodes;

    /// <summary>Decodes skipped because no one wanted them any more by their turn (measurements).</summary>
    public static int SkippedDecodes => Volatile.Read(ref _skippedDecodes);

    /// <summary>
    /// The decoded samples, decoding on the calling thread when they are not there (within the clip's
    /// time budget); null when the clip is empty or broken. The frame loop asks only once <see cref="IsDecoded"/> holds.
    /// </summary>
    public DecodedAudio? Samples
    {
        get
        {
            if (!HasBytes) return null;
            DecodedAudio s;
            lock (_gate)
            {
                if (_failed) return null;
                if (_samples == null)
                {
                    try
                    {
                        _samples = AudioDecoder.Decode(_encoded ?? _reread!.Read(), _maxSeconds);
                    }
                    catch (Exception e)
                    {
                        // Whatever the decoder throws on a hostile file, the clip just becomes empty.
                        _failed = true;
                        _log?.Error($"clip {Name} is empty: {e.GetType().Name}: {e.Message}");
                        return null;
                    }
                    finally
                    {
                        Volatile.Write(ref _queued, 0);
                    }
                }
                s = _samples;
            }
            // Outside the clip's lock, so that the budget can drop other clips' samples without a lock cycle.
            SampleBudget.Touch(this, s.Samples.Length * sizeof(float));
            return s;
        }
    }

    /// <summary>
    /// Starts readying the clip for a looping voice, off the frame loop: the clip is decoded whole, once,
    /// into 16-bit samples of the loop's own, from the bytes the clip keeps (or reads again), after the
    /// same checks and within the same time budget as a whole decode; samples already held are converted.
    /// Nothing is decoded while the voice plays.
    /// </summary>
    /// <param name="offset">Seconds into the clip where the first pass starts.</param>
    public LoopOpening BeginLoop(double offset)
    {
        var opening = new LoopOpening(this, offset);
        bool failed;
        lock (_gate) failed = _failed;
        if (!HasBytes || failed) opening.Complete(null);
        else BackgroundDecoder.Enqueue(opening);
        return opening;
    }

    /// <summary>
    /// The loop itself, decoded on the calling thread (<see cref="BeginLoop"/> does it off the frame loop);
    /// null, the clip then empty with one log line, when it cannot be read or breaks while decoding.
    /// </summary>
    public ClipLoop? OpenLoop(double offset) => OpenLoop(offset, ClipLoop.SpillFolder);

    /// <summary>
    /// The loop, its samples written to a file in <paramref name="spillFolder"/> and read from there as it
    /// plays; held in memory when the folder is null or cannot be written (said in the log).
    /// </summary>
    public ClipLoop? OpenLoop(double offset, string? spillFolder)
    {
        DecodedAudio? held;
        lock (_gate)
        {
            if (_failed || !HasBytes) return null;
            held = _samples;
        }
        try
        {
            var audio = held != null ? CompactAudio.From(held) : AudioDecoder.DecodeCompact(_encoded ?? _reread!.Read(), _maxSeconds);
            // A loop of nothing would go round for ever without sounding.
            if (audio.Frames == 0) throw new InvalidDataException("stream has no audio");
            var file = spillFolder != null ? LoopFile.TryWrite(spillFolder, Name, audio, _log) : null;
            return file != null ? new ClipLoop(file, offset) : new ClipLoop(audio, offset);
        }
        catch (Exception e)
        {
            // Whatever the decoder throws on a hostile stream, the music just stays silent.
            Fail(e);
            return null;
        }
    }

    /// <summary>A decode failed: the clip is empty from now on, said once in the log.</summary>
    internal void Fail(Exception e)
    {
        lock (_gate)
        {
            if (_failed) return;
            _failed = true;
            _samples = null;
        }
        _log?.Error($"clip {Name} is empty: {e.GetType().Name}: {e.Message}");
    }

    /// <summary>Drops the decoded samples (they can be decoded again); called by the budget.</summary>
    internal void DropSamples()
    {
        lock (_gate) _samples = null;
    }

    /// <summary>Whether decoded samples are held right now (tests and measurements).</summary>
    public bool HoldsSamples
    {
        get { lock (_gate) return _samples != null; }
    }

    /// <summary>
    /// One low-priority thread that decodes clips (and readies loops) in the order they were asked for, so
    /// that neither start-up nor the frame loop waits for it.
    /// </summary>
    private static class BackgroundDecoder
    {
        // A clip to decode whole, or a loop opening.
        private static readonly System.Collections.Concurrent.BlockingCollection<object> Queue = new();
        private static int _started;

        public static void Enqueue(object work)
        {
            if (Interlocked.Exchange(ref _started, 1) == 0)
            {
                new Thread(Run) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "clip decoder" }.Start();
            }
            Queue.Add(work);
        }

        private static void Run()
        {
            foreach (var work in Queue.GetConsumingEnumerable())
            {
                if (work is Clip clip) clip.DecodeInTurn();
                else if (work is LoopOpening opening) opening.Open();
            }
        }
    }

    public override string ToString() => Name;
}

/// <summary>A looping voice's source being readied off the frame loop.</summary>
public sealed class LoopOpening
{
    private readonly Clip _clip;
    private readonly double _offset;
    private volatile bool _done;
    private volatile bool _cancelled;
    private readonly object _gate = new();
    private ClipLoop? _loop;

    internal LoopOpening(Clip clip, double offset)
    {
        _clip = clip;
        _offset = offset;
    }

    /// <summary>True once the loop is ready, or known not to come (an empty or broken clip).</summary>
    public bool IsDone => _done;

    /// <summary>The ready loop; null before <see cref="IsDone"/>, and for a clip that cannot be read (said in the log).</summary>
    public ClipLoop? Loop => _done ? _loop : null;

    /// <summary>No longer wanted: an opening not yet begun is skipped, and a loop already readied is let go.</summary>
    public void Cancel()
    {
        lock (_gate)
        {
            _cancelled = true;
            _loop?.Dispose();
            _loop = null;
        }
    }

    internal void Open() => Complete(_cancelled ? null : _clip.OpenLoop(_offset));

    internal void Complete(ClipLoop? loop)
    {
        lock (_gate)
        {
            // Cancelled while it was being readied: its file goes at once rather than when collected.
            if (_cancelled) { loop?.Dispose(); loop = null; }
            _loop = loop;
            _done = true;
        }
    }
}

/// <summary>What a loop reads its samples from, a pass at a time: held samples or their file.</summary>
internal interface ILoopSamples
{
    int SampleRate { get; }
    int Channels { get; }
    long Frames { get; }
    int Read(Span<float> into);
    void Rewind();
    void Seek(long frame);
}

/// <summary>
/// A clip's samples, decoded whole as 16-bit, read in order round and round: what a looping voice is fed
/// from. At the clip's end the next pass starts at once from its start, so the loop has no gap. Reading
/// decodes nothing and allocates nothing. The samples are the loop's own and go with it: in a file of the
/// app's cache when <see cref="SpillFolder"/> is set (read back a chunk at a time, so the process does not
/// hold them), in memory otherwise. Use on one thread at a time.
/// </summary>
public sealed class ClipLoop : IDisposable
{
    private static volatile string? _spillFolder;

    /// <summary>
    /// Where loops write their samples to be read back while they play; null (tests, a host with no
    /// folder of its own) keeps them in memory. Set once by the host at start.
    /// </summary>
    public static string? SpillFolder
    {
        get => _spillFolder;
        set => _spillFolder = value;
    }

    // The samples, held (a decoder over them) or in a file; the loop reads either the same way.
    private readonly ILoopSamples _samples;
    private readonly LoopFile? _file;

    internal ClipLoop(CompactAudio audio, double offset)
        : this(ChunkedDecoder.Over(audio), audio.Samples.Length * (long)sizeof(short), offset) { }

    internal ClipLoop(LoopFile file, double offset) : this(file, file.HeldBytes, offset) => _file = file;

    private ClipLoop(ILoopSamples samples, long heldBytes, double offset)
    {
        _samples = samples;
        HeldBytes = heldBytes;
        // A voice that starts part-way starts that far into the loop, wrapped round as often as it takes.
        if (double.IsFinite(offset) && offset > 0) samples.Seek((long)Math.Min(offset * SampleRate, long.MaxValue / 2) % Frames);
    }

    public int SampleRate => _samples.SampleRate;
    public int Channels => _samples.Channels;

    /// <summary>Frames in one pass.</summary>
    public long Frames => _samples.Frames;

    /// <summary>Bytes of samples the loop holds in the process (tests and measurements).</summary>
    public long HeldBytes { get; }

    /// <summary>Whether the samples are read from a file rather than held (tests and measurements).</summary>
    public bool ReadsFromFile => _file != null;

    /// <summary>The file the samples are read from; null when they are held (tests).</summary>
    public string? FilePath => _file?.Path;

    /// <summary>
    /// Fills <paramref name="into"/> with the loop's next samples, going on from the start at the end of
    /// each pass; whole frames only (a part frame left over at the end is silent).
    /// </summary>
    public void Fill(Span<float> into)
    {
        var whole = into.Length - into.Length % Channels;
        into[whole..].Clear();
        var done = 0;
        while (done < whole)
        {
            var n = _samples.Read(into[done..whole]);
            if (n > 0) done += n;
            else _samples.Rewind();
        }
    }

    /// <summary>Lets the samples' file go (it is removed); a loop held in memory has nothing to let go.</summary>
    public void Dispose() => _file?.Dispose();
}

/// <summary>
/// Keeps the decoded samples of the most recently used clips up to a byte budget and lets older ones go:
/// a clip can always decode again from the bytes it keeps.
/// </summary>
public static class SampleBudget
{
    /// <summary>
    /// Decoded samples kept at most, in bytes. The music is not among them (its loop holds its own), and
    /// a voice that has sounded is kept by the sound output in its own format, so the samples need only
    /// last from a voice's decode to its start, and for a card or two paged back to (22 kHz mono: a name of
    /// three seconds is 0.25 MiB, a description of six 0.5 MiB). A clip let go decodes again in a few
    /// milliseconds off the loop.
    /// </summary>
    public const long MaxBytes = 1L * 1024 * 1024;

    private static readonly LinkedList<Clip> Recent = new();
    private static readonly Dictionary<Clip, long> Sizes = new(ReferenceEqualityComparer.Instance);
    private static long _bytes;

    /// <summary>Bytes of decoded samples held now.</summary>
    public static long HeldBytes { get { lock (Recent) return _bytes; } }

    internal static void Touch(Clip clip, long bytes)
    {
        List<Clip>? drop = null;
        lock (Recent)
        {
            if (clip.CacheNode != null) Recent.Remove(clip.CacheNode);
            else { Sizes[clip] = bytes; _bytes += bytes; }
            clip.CacheNode = Recent.AddFirst(clip);
            while (_bytes > MaxBytes && Recent.Last is { } last && !ReferenceEquals(last.Value, clip))
            {
                Recent.RemoveLast();
                last.Value.CacheNode = null;
                _bytes -= Sizes[last.Value];
                Sizes.Remove(last.Value);
                (drop ??= new()).Add(last.Value);
            }
        }
        // Outside the budget's lock: a clip's own lock is taken while it touches the budget.
        if (drop != null) foreach (var c in drop) if (!ReferenceEquals(c, clip)) c.DropSamples();
    }
}
