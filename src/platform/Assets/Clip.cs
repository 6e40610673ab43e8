namespace PictureCards.Platform;

/// <summary>Decoded audio: interleaved float samples.</summary>
public sealed record DecodedAudio(int SampleRate, int Channels, float[] Samples);

/// <summary>
/// An audio asset with a length in seconds. The length is known when the clip is made (the file's
/// headers and pages were read and checked). The clip keeps its encoded bytes; the samples are decoded
/// only when something asks for them, off the frame loop, and a small budget of recently used decoded
/// clips is kept so that fifteen categories of voice-over never sit in memory as samples at once.
/// </summary>
public sealed class Clip
{
    private readonly byte[]? _encoded;
    private readonly Func<byte[]>? _reread;
    private readonly double _maxSeconds;
    private readonly IAppLog? _log;
    private readonly object _gate = new();
    private DecodedAudio? _samples;
    private bool _failed;
    private int _queued;
    internal LinkedListNode<Clip>? CacheNode;

    private Clip(string name, double length, byte[]? encoded, double maxSeconds, IAppLog? log, Func<byte[]>? reread = null)
    {
        Name = name;
        Length = length;
        _encoded = encoded;
        _reread = reread;
        _maxSeconds = maxSeconds;
        _log = log;
    }

    public string Name { get; }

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
            return FromBytes(System.IO.Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), log, maxSeconds,
                readAgain ? () => ReadAgain(path) : null);
        }
        catch (IOException e)
        {
            log.Error($"clip {path} not read: {e.Message}");
            return null;
        }
    }

    /// <summary>The file's bytes once more; it may have been changed or removed since (the decode then fails, with its log line).</summary>
    private static byte[] ReadAgain(string path)
    {
        if (new FileInfo(path).Length > AudioDecoder.MaxFileBytes) throw new InvalidDataException("file has grown too large");
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Checks the bytes and makes a clip that keeps them; null, with one log line, when they are not a
    /// usable clip of at most <paramref name="maxSeconds"/>. Nothing is decoded yet.
    /// </summary>
    /// <param name="reread">
    /// Where the same bytes can be read again: the clip then keeps this instead of the bytes and reads
    /// them each time it decodes (a bundle read from its cache file). PCM keeps its bytes regardless.
    /// </param>
    public static Clip? FromBytes(string name, byte[] data, IAppLog log, double maxSeconds = AudioDecoder.MusicMaxSeconds, Func<byte[]>? reread = null)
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
        if (Interlocked.Exchange(ref _queued, 1) == 0) BackgroundDecoder.Enqueue(this);
    }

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
                        _samples = AudioDecoder.Decode(_encoded ?? _reread!(), _maxSeconds);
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
    /// One low-priority thread that decodes clips in the order they were asked for, so that neither
    /// start-up nor the frame loop waits for it.
    /// </summary>
    private static class BackgroundDecoder
    {
        private static readonly System.Collections.Concurrent.BlockingCollection<Clip> Queue = new();
        private static int _started;

        public static void Enqueue(Clip clip)
        {
            if (Interlocked.Exchange(ref _started, 1) == 0)
            {
                new Thread(Run) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "clip decoder" }.Start();
            }
            Queue.Add(clip);
        }

        private static void Run()
        {
            foreach (var clip in Queue.GetConsumingEnumerable()) _ = clip.Samples;
        }
    }

    public override string ToString() => Name;
}

/// <summary>
/// Keeps the decoded samples of the most recently used clips up to a byte budget and lets older ones go:
/// a clip can always decode again from the bytes it keeps.
/// </summary>
public static class SampleBudget
{
    /// <summary>
    /// Decoded samples kept at most, in bytes: the music (30 s, 2.5 MiB as floats) and the voice of the
    /// last eight cards or so (title and description, 22 kHz), so paging back and forth replays at once.
    /// A clip let go decodes again in a few milliseconds off the loop; after browsing every category this
    /// holds 2 MiB less than 8 MiB did, and 18 MiB less than 24 MiB.
    /// </summary>
    public const long MaxBytes = 6L * 1024 * 1024;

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
