namespace PictureCards.Platform;

/// <summary>Decoded audio: interleaved float samples.</summary>
public sealed record DecodedAudio(int SampleRate, int Channels, float[] Samples);

/// <summary>
/// An audio asset with a length in seconds. The length is known when the clip is made (the file's
/// header was read and checked); the samples are decoded once, off the frame loop, right after.
/// </summary>
public sealed class Clip
{
    private readonly Func<DecodedAudio>? _decode;
    private readonly IAppLog? _log;
    private readonly Lazy<DecodedAudio?>? _samples;

    private Clip(string name, double length, Func<DecodedAudio>? decode, IAppLog? log)
    {
        Name = name;
        Length = length;
        _decode = decode;
        _log = log;
        if (decode != null)
        {
            _samples = new Lazy<DecodedAudio?>(DecodeSafe, LazyThreadSafetyMode.ExecutionAndPublication);
            BackgroundDecoder.Enqueue(this);
        }
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public double Length { get; }

    /// <summary>Whatever the audio backend keeps for this clip; owned by the backend.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>A clip that only has a length (tests, and machines with no audio device).</summary>
    public static Clip Silent(string name, double length) => new(name, length, null, null);

    /// <summary>Reads and checks an OGG Vorbis (or WAV) file; null, with one log line, when it is broken.</summary>
    public static Clip? FromFile(string path, IAppLog log)
    {
        try
        {
            return FromBytes(System.IO.Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), log);
        }
        catch (IOException e)
        {
            log.Error($"clip {path} not read: {e.Message}");
            return null;
        }
    }

    /// <summary>Checks the bytes and makes a clip; null, with one log line, when they are not a usable clip.</summary>
    public static Clip? FromBytes(string name, byte[] data, IAppLog log)
    {
        try
        {
            var length = AudioDecoder.ReadLength(data);
            return new Clip(name, length, () => AudioDecoder.Decode(data), log);
        }
        catch (Exception e)
        {
            log.Error($"clip {name} not decoded: {e.Message}");
            return null;
        }
    }

    /// <summary>The decoded samples; decodes now (or waits for the background decode) when they are not ready yet; null if it failed.</summary>
    public DecodedAudio? Samples => _samples?.Value;

    /// <summary>True once the samples are decoded (or the decode failed).</summary>
    public bool IsDecoded => _samples == null || _samples.IsValueCreated;

    /// <summary>
    /// One low-priority thread that decodes clips in the order they were loaded, so that start-up and the
    /// frame loop never wait for it and the cores stay free for the first frames.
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
            foreach (var clip in Queue.GetConsumingEnumerable()) _ = clip._samples!.Value;
        }
    }

    private DecodedAudio? DecodeSafe()
    {
        try { return _decode!(); }
        catch (Exception e)
        {
            _log?.Error($"clip {Name} not decoded: {e.Message}");
            return null;
        }
    }

    public override string ToString() => Name;
}

/// <summary>Managed decoding of OGG Vorbis and PCM WAV, with limits on what a file may claim.</summary>
public static class AudioDecoder
{
    public const double MaxSeconds = 600;

    /// <summary>
    /// The clip's length from its headers alone: for OGG Vorbis, the identification header gives the sample
    /// rate and the last page's granule position the sample count. The full decode comes later, off the loop.
    /// </summary>
    public static double ReadLength(byte[] data)
    {
        if (IsWav(data)) return ReadWav(data, headerOnly: true).Length;
        if (data.Length < 58 || !IsPage(data, 0)) throw new InvalidDataException("not an OGG stream");
        var segments = data[26];
        var packet = 27 + segments;
        if (packet + 16 > data.Length || data[packet] != 1 || System.Text.Encoding.ASCII.GetString(data, packet + 1, 6) != "vorbis")
            throw new InvalidDataException("not a Vorbis stream");
        var channels = data[packet + 11];
        var rate = BitConverter.ToInt32(data, packet + 12);
        if (channels is < 1 or > 2 || rate is < 8000 or > 96000) throw new InvalidDataException($"unsupported audio format {channels} ch {rate} Hz");
        long granule = -1;
        for (var i = data.Length - 27; i >= 0; i--)
        {
            if (!IsPage(data, i)) continue;
            granule = BitConverter.ToInt64(data, i + 6);
            if (granule >= 0) break;
        }
        var seconds = (double)granule / rate;
        if (!(seconds > 0) || seconds > MaxSeconds) throw new InvalidDataException($"clip length {seconds:0.###} s out of range");
        return seconds;
    }

    private static bool IsPage(byte[] d, int i) => d[i] == 'O' && d[i + 1] == 'g' && d[i + 2] == 'g' && d[i + 3] == 'S' && d[i + 4] == 0;

    public static DecodedAudio Decode(byte[] data)
    {
        if (IsWav(data)) return ReadWav(data, headerOnly: false).Audio!;
        using var reader = new NVorbis.VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
        var total = (long)Math.Min(reader.TotalSamples, (long)(MaxSeconds * reader.SampleRate)) * reader.Channels;
        var samples = new float[total];
        var read = 0;
        while (read < samples.Length)
        {
            var n = reader.ReadSamples(samples, read, samples.Length - read);
            if (n <= 0) break;
            read += n;
        }
        if (read < samples.Length) Array.Resize(ref samples, read);
        return new DecodedAudio(reader.SampleRate, reader.Channels, samples);
    }

    private static bool IsWav(byte[] d) => d.Length > 12 && d[0] == 'R' && d[1] == 'I' && d[2] == 'F' && d[3] == 'F' && d[8] == 'W' && d[9] == 'A';

    private static (double Length, DecodedAudio? Audio) ReadWav(byte[] d, bool headerOnly)
    {
        int channels = 0, rate = 0, bits = 0, pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(d, pos, 4);
            var size = BitConverter.ToInt32(d, pos + 4);
            if (size < 0 || pos + 8 + (long)size > d.Length) throw new InvalidDataException("WAV chunk out of range");
            if (id == "fmt ")
            {
                if (BitConverter.ToInt16(d, pos + 8) != 1) throw new InvalidDataException("only PCM WAV is supported");
                channels = BitConverter.ToInt16(d, pos + 10);
                rate = BitConverter.ToInt32(d, pos + 12);
                bits = BitConverter.ToInt16(d, pos + 22);
            }
            else if (id == "data")
            {
                if (channels is < 1 or > 2 || rate is < 8000 or > 96000 || bits != 16) throw new InvalidDataException("unsupported WAV format");
                var frames = size / (2 * channels);
                var length = (double)frames / rate;
                if (length <= 0 || length > MaxSeconds) throw new InvalidDataException("WAV length out of range");
                if (headerOnly) return (length, null);
                var s = new float[frames * channels];
                for (var i = 0; i < s.Length; i++) s[i] = BitConverter.ToInt16(d, pos + 8 + i * 2) / 32768f;
                return (length, new DecodedAudio(rate, channels, s));
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("WAV file without data");
    }
}
