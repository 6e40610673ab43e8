using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PictureCards.Platform;

/// <summary>
/// Managed decoding of OGG Vorbis and PCM WAV, for clips that may come from outside. Before the Vorbis
/// decoder sees a byte, the whole stream is walked page by page (capture pattern, page checksum,
/// sequence, one logical stream, lengths inside the file, granules that the pages could really hold) and
/// the three header packets are checked field by field (rate, channels, block sizes, comment lengths,
/// codebook sizes). The decode then runs in bounded chunks, never past the clip's length cap and never
/// longer than its time budget. A file that fails any of this is refused with the reason. The music is
/// decoded once, whole, into 16-bit samples (<see cref="DecodeCompact"/>) that its voice reads round and round.
/// </summary>
public static class AudioDecoder
{
    /// <summary>Longest clip the app plays at all (the music).</summary>
    public const double MusicMaxSeconds = 600;

    /// <summary>Longest voice clip (a card's name or description).</summary>
    public const double VoiceMaxSeconds = 60;

    /// <summary>Largest clip file read at all.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Processor time one decode may take, per minute of allowed length (at least a second). It is the
    /// decoding thread's own time, so a busy machine that keeps the thread waiting does not make a good
    /// clip fail (a failed clip stays silent for the rest of the run); a stream that makes the decoder
    /// work without end still meets the limit.
    /// </summary>
    public static TimeSpan BudgetFor(double maxSeconds) => TimeSpan.FromSeconds(Math.Max(1.0, maxSeconds / 60.0));

    /// <summary>Frames the Vorbis decoder is asked for at a time; the time budget is looked at between chunks.</summary>
    internal const int ChunkFrames = 4096;

    /// <summary>The clip's length in seconds from its checked headers and pages; the samples come later, off the loop.</summary>
    public static double ReadLength(byte[] data, double maxSeconds = MusicMaxSeconds)
    {
        if (data.Length > MaxFileBytes) throw new InvalidDataException($"file of {data.Length} bytes is too large");
        if (IsWav(data)) return ReadWav(data, headerOnly: true, maxSeconds).Length;
        return OggVorbis.Check(data, maxSeconds).Seconds;
    }

    public static DecodedAudio Decode(byte[] data, double maxSeconds = MusicMaxSeconds)
    {
        using var decoder = ChunkedDecoder.Open(data, maxSeconds);
        if (decoder.Pcm is { } pcm) return pcm;
        var channels = decoder.Channels;
        // Sized to what the checked pages claim, so a clip of a few seconds is one array of its exact
        // length; a longer claim grows as the decoder really produces samples, never past the claim.
        var claimed = decoder.Frames * channels;
        var buffer = new float[(int)Math.Min(claimed, (long)decoder.SampleRate * channels * 4)];
        var read = 0;
        while (true)
        {
            if (read == buffer.Length)
            {
                if (buffer.Length >= claimed) break;
                Array.Resize(ref buffer, (int)Math.Min(claimed, buffer.Length * 2L));
            }
            var n = decoder.Read(buffer.AsSpan(read));
            if (n <= 0) break;
            read += n;
        }
        if (read < buffer.Length) Array.Resize(ref buffer, read);
        return new DecodedAudio(decoder.SampleRate, channels, buffer);
    }

    /// <summary>
    /// The whole clip decoded once into 16-bit samples (half the memory of floats), for a voice that reads
    /// it round and round. The same checks, length cap and processor-time budget as <see cref="Decode"/>,
    /// the budget counted over the whole decode. Throws for a file that fails a check or breaks while decoding.
    /// </summary>
    public static CompactAudio DecodeCompact(byte[] data, double maxSeconds = MusicMaxSeconds)
    {
        using var decoder = ChunkedDecoder.Open(data, maxSeconds);
        if (decoder.Pcm is { } pcm) return CompactAudio.From(pcm);
        var channels = decoder.Channels;
        // A claim of up to a minute is taken at its word, so the music is one array of its exact length;
        // a longer claim grows as the decoder really produces samples, never past the claim.
        var claimed = decoder.Frames * channels;
        var samples = new short[(int)Math.Min(claimed, (long)decoder.SampleRate * channels * 60)];
        var chunk = new float[ChunkFrames * channels];
        var read = 0;
        while (true)
        {
            if (read == samples.Length)
            {
                if (samples.Length >= claimed) break;
                Array.Resize(ref samples, (int)Math.Min(claimed, samples.Length * 2L));
            }
            var n = decoder.Read(chunk.AsSpan(0, Math.Min(chunk.Length, samples.Length - read)));
            if (n <= 0) break;
            Pcm16.From(chunk.AsSpan(0, n), samples.AsSpan(read, n));
            read += n;
        }
        if (read < samples.Length) Array.Resize(ref samples, read);
        return new CompactAudio(decoder.SampleRate, channels, samples);
    }

    /// <summary>
    /// The stream as the Vorbis decoder reads it: with the end-of-stream mark taken off its last page
    /// (checksum made anew). With the mark, the decoder trims the last packet by the page's granule itself,
    /// and a granule that is less than what the decoder has counted sends its read loop round for ever
    /// without producing a sample. Without it the decoder simply runs out of packets, and
    /// <see cref="ChunkedDecoder"/> cuts at the checked granule. Only the changed page header is copied.
    /// </summary>
    internal static Stream WithoutEndMark(byte[] data, OggVorbisInfo info)
    {
        if (info.LastPageOffset < 0 || (data[info.LastPageOffset + 5] & 4) == 0) return new MemoryStream(data, writable: false);
        var page = data.AsSpan(info.LastPageOffset, info.LastPageLength).ToArray();
        page[5] &= unchecked((byte)~4);
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), OggVorbis.PageCrc(page));
        return new PatchedStream(data, info.LastPageOffset, page.AsSpan(0, 27).ToArray());
    }

    /// <summary>Read-only bytes with a few of them replaced (the last page's header).</summary>
    private sealed class PatchedStream(byte[] data, int patchAt, byte[] patch) : Stream
    {
        private long _position;

        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => data.Length;

        public override long Position
        {
            get => _position;
            set => _position = Math.Clamp(value, 0, data.Length);
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var n = (int)Math.Min(buffer.Length, data.Length - _position);
            if (n <= 0) return 0;
            var from = (int)_position;
            data.AsSpan(from, n).CopyTo(buffer);
            // The part of the replaced bytes that falls inside what was read.
            var start = Math.Max(from, patchAt);
            var end = Math.Min(from + n, patchAt + patch.Length);
            if (start < end) patch.AsSpan(start - patchAt, end - start).CopyTo(buffer[(start - from)..]);
            _position += n;
            return n;
        }

        public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => _position + offset,
            _ => data.Length + offset,
        };

        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>True for PCM WAV, whose "decode" is a plain copy.</summary>
    public static bool IsPcm(byte[] d) => IsWav(d);

    internal static bool IsWav(byte[] d) => d.Length > 12 && d[0] == 'R' && d[1] == 'I' && d[2] == 'F' && d[3] == 'F' && d[8] == 'W' && d[9] == 'A';

    internal static (double Length, DecodedAudio? Audio) ReadWav(byte[] d, bool headerOnly, double maxSeconds)
    {
        int channels = 0, rate = 0, bits = 0, pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(d, pos, 4);
            var size = BitConverter.ToInt32(d, pos + 4);
            if (size < 0 || pos + 8 + (long)size > d.Length) throw new InvalidDataException("WAV chunk out of range");
            if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException("WAV format chunk too short");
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
                if (length <= 0 || length > maxSeconds) throw new InvalidDataException($"clip length {length:0.###} s out of range");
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

/// <summary>Decoded audio kept compact: interleaved 16-bit samples.</summary>
public sealed record CompactAudio(int SampleRate, int Channels, short[] Samples)
{
    public long Frames => Samples.Length / Channels;

    /// <summary>Float samples rounded to 16 bits as the sound output rounds them.</summary>
    public static CompactAudio From(DecodedAudio audio)
    {
        var samples = new short[audio.Samples.Length];
        Pcm16.From(audio.Samples, samples);
        return new CompactAudio(audio.SampleRate, audio.Channels, samples);
    }
}

/// <summary>
/// The one conversion between float samples and 16-bit ones, used both to keep samples compact and to
/// hand them to the sound output. Read back, a 16-bit sample converts to exactly itself again (every
/// value from -32767 to 32767), so a clip kept compact sounds bit for bit as its float decode would.
/// </summary>
public static class Pcm16
{
    /// <summary>Clipped at full scale, rounded towards zero.</summary>
    public static short From(float s) => (short)(Math.Clamp(s, -1f, 1f) * 32767f);

    // A division, not a multiplication by the reciprocal: the reciprocal's rounding error sends some
    // samples one step down on the way back.
    public static float ToFloat(short s) => s / 32767f;

    public static void From(ReadOnlySpan<float> from, Span<short> to)
    {
        for (var k = 0; k < from.Length; k++) to[k] = From(from[k]);
    }
}

/// <summary>
/// A clip read a chunk at a time, in order, round and round if asked. Its source is the Vorbis decoder,
/// after the same checks as a whole decode (the structural check of the whole file, its format and its
/// length cap), or samples already decoded: floats (a PCM clip) or 16-bit ones, converted to float as
/// they are read, without allocating. A Vorbis pass from the start may take at most the clip's
/// processor-time budget, counted over every call (on whatever thread makes it), and ends where the
/// checked last granule says the stream ends. Use on one thread at a time.
/// </summary>
public sealed class ChunkedDecoder : IDisposable, ILoopSamples
{
    private readonly NVorbis.VorbisReader? _reader;
    private readonly TimeSpan _budget;
    private TimeSpan _spent;
    private bool _ended;

    private ChunkedDecoder(NVorbis.VorbisReader reader, OggVorbisInfo info, TimeSpan budget)
    {
        _reader = reader;
        _budget = budget;
        SampleRate = info.Rate;
        Channels = info.Channels;
        Frames = info.LastGranule;
    }

    private ChunkedDecoder(DecodedAudio pcm)
    {
        Pcm = pcm;
        SampleRate = pcm.SampleRate;
        Channels = pcm.Channels;
        Frames = pcm.Samples.Length / pcm.Channels;
    }

    private ChunkedDecoder(CompactAudio compact)
    {
        _compact = compact;
        SampleRate = compact.SampleRate;
        Channels = compact.Channels;
        Frames = compact.Frames;
    }

    private readonly CompactAudio? _compact;

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Frames in one pass as the checked pages claim them (the decoder may run out sooner).</summary>
    public long Frames { get; }

    /// <summary>Frames read in this pass.</summary>
    public long Position { get; private set; }

    /// <summary>The whole samples of a PCM clip, which are read by copying; null for Vorbis.</summary>
    internal DecodedAudio? Pcm { get; }

    /// <summary>Reads samples already decoded, in the same way.</summary>
    internal static ChunkedDecoder Over(DecodedAudio audio) => new(audio);

    /// <summary>Reads 16-bit samples already decoded, as floats.</summary>
    internal static ChunkedDecoder Over(CompactAudio audio) => new(audio);

    /// <summary>Checks the bytes and readies the decoder; throws <see cref="InvalidDataException"/> for a file that fails a check.</summary>
    public static ChunkedDecoder Open(byte[] data, double maxSeconds)
    {
        if (data.Length > AudioDecoder.MaxFileBytes) throw new InvalidDataException($"file of {data.Length} bytes is too large");
        if (AudioDecoder.IsWav(data)) return new ChunkedDecoder(AudioDecoder.ReadWav(data, headerOnly: false, maxSeconds).Audio!);
        var info = OggVorbis.Check(data, maxSeconds);
        var started = ThreadTime.Now();
        var reader = new NVorbis.VorbisReader(AudioDecoder.WithoutEndMark(data, info), closeOnDispose: true);
        try
        {
            if (reader.Channels != info.Channels || reader.SampleRate != info.Rate) throw new InvalidDataException("stream format changed while decoding");
            return new ChunkedDecoder(reader, info, AudioDecoder.BudgetFor(maxSeconds)) { _spent = ThreadTime.Now() - started };
        }
        catch
        {
            reader.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Reads interleaved samples into <paramref name="into"/> (whole frames) and returns how many it
    /// wrote; fewer than asked only at the end of the pass, 0 once it has ended. Throws
    /// <see cref="InvalidDataException"/> when the pass has taken longer than its budget; a hostile stream
    /// can make the decoder throw anything else.
    /// </summary>
    public int Read(Span<float> into)
    {
        var done = 0;
        var wanted = (int)Math.Min(into.Length / Channels, Frames - Position) * Channels;
        if (Pcm is { } pcm)
        {
            if (wanted <= 0) return 0;
            pcm.Samples.AsSpan((int)(Position * Channels), wanted).CopyTo(into);
            Position += wanted / Channels;
            return wanted;
        }
        if (_compact is { } compact)
        {
            if (wanted <= 0) return 0;
            var from = compact.Samples.AsSpan((int)(Position * Channels), wanted);
            for (var k = 0; k < from.Length; k++) into[k] = Pcm16.ToFloat(from[k]);
            Position += wanted / Channels;
            return wanted;
        }
        while (done < wanted && !_ended)
        {
            var ask = Math.Min(wanted - done, AudioDecoder.ChunkFrames * Channels);
            var started = ThreadTime.Now();
            var n = _reader!.ReadSamples(into.Slice(done, ask));
            _spent += ThreadTime.Now() - started;
            if (_spent > _budget) throw new InvalidDataException($"decode took longer than {_budget.TotalSeconds:0.#} s");
            // A partial frame would shift the channels of all that follows: the pass ends there.
            if (n <= 0 || n % Channels != 0) _ended = true;
            n -= n % Channels;
            done += Math.Max(n, 0);
        }
        Position += done / Channels;
        return done;
    }

    /// <summary>Moves a clip whose samples are held to that frame of the pass (clamped to it); the Vorbis decoder is only read in order.</summary>
    void ILoopSamples.Seek(long frame) => Seek(frame);

    internal void Seek(long frame)
    {
        if (_reader != null) throw new InvalidOperationException("a Vorbis pass is read in order");
        Position = Math.Clamp(frame, 0, Frames);
    }

    /// <summary>Back to the clip's start for another pass, with a budget of its own.</summary>
    public void Rewind()
    {
        Position = 0;
        if (_reader == null) return;
        var started = ThreadTime.Now();
        _reader.SeekTo(0);
        _ended = false;
        _spent = ThreadTime.Now() - started;
    }

    public void Dispose() => _reader?.Dispose();
}

/// <summary>What the checked stream claims: format, last granule and length, and where its last page lies.</summary>
public readonly record struct OggVorbisInfo(int Rate, int Channels, long LastGranule, double Seconds, int LastPageOffset = -1, int LastPageLength = 0);

/// <summary>The structural check of an OGG Vorbis file, done before any decoder runs on it.</summary>
public static class OggVorbis
{
    /// <summary>Largest codebook (entries) and lookup table (entries × dimensions) a clip may declare.</summary>
    private const int MaxCodebookEntries = 1 << 16;
    private const int MaxCodebookDimensions = 16;
    private const long MaxLookupValues = 1 << 20;

    private static readonly uint[] CrcTable = MakeCrcTable();

    public static OggVorbisInfo Check(byte[] d, double maxSeconds)
    {
        if (d.Length < 27 || d[0] != 'O' || d[1] != 'g' || d[2] != 'g' || d[3] != 'S') throw new InvalidDataException("not an OGG stream");
        var headers = new List<byte[]>(3);
        using var packet = new MemoryStream();
        var pos = 0;
        uint serial = 0;
        uint sequence = 0;
        long lastGranule = -1, previousGranule = 0;
        var maxPacketFrames = 0;
        var sawEnd = false;
        int lastPage = -1, lastPageLength = 0;
        while (pos < d.Length)
        {
            if (sawEnd) throw new InvalidDataException("data after the stream's last page");
            if (pos + 27 > d.Length) throw new InvalidDataException("page header cut off");
            if (d[pos] != 'O' || d[pos + 1] != 'g' || d[pos + 2] != 'g' || d[pos + 3] != 'S' || d[pos + 4] != 0)
                throw new InvalidDataException($"no page at byte {pos}");
            var flags = d[pos + 5];
            var granule = BinaryPrimitives.ReadInt64LittleEndian(d.AsSpan(pos + 6));
            var pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(pos + 14));
            var pageSequence = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(pos + 18));
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(pos + 22));
            int segments = d[pos + 26];
            if (pos + 27 + segments > d.Length) throw new InvalidDataException("segment table cut off");
            var body = 0;
            for (var i = 0; i < segments; i++) body += d[pos + 27 + i];
            var size = 27 + segments + body;
            if (pos + (long)size > d.Length) throw new InvalidDataException($"page at byte {pos} runs past the end of the file");
            if (PageCrc(d.AsSpan(pos, size)) != crc) throw new InvalidDataException($"page at byte {pos}: checksum mismatch");
            (lastPage, lastPageLength) = (pos, size);
            if (pos == 0)
            {
                if ((flags & 2) == 0) throw new InvalidDataException("first page does not begin the stream");
                serial = pageSerial;
            }
            else if (pageSerial != serial) throw new InvalidDataException("more than one stream in the file");
            else if ((flags & 2) != 0) throw new InvalidDataException("stream begins twice");
            if (pageSequence != sequence++) throw new InvalidDataException("pages out of sequence");
            if ((flags & 1) != 0 && pos == 0) throw new InvalidDataException("stream continues before it begins");
            if ((flags & 4) != 0) sawEnd = true;

            // Packets: the headers are gathered for checking; audio packets are only counted.
            var offset = pos + 27 + segments;
            var ended = 0;
            for (var i = 0; i < segments; i++)
            {
                int lace = d[pos + 27 + i];
                if (headers.Count < 3)
                {
                    packet.Write(d, offset, lace);
                    if (packet.Length > 1 << 20) throw new InvalidDataException("header packet too large");
                }
                offset += lace;
                if (lace < 255)
                {
                    ended++;
                    if (headers.Count < 3)
                    {
                        headers.Add(packet.ToArray());
                        packet.SetLength(0);
                        if (headers.Count == 1) maxPacketFrames = CheckIdentification(headers[0], maxSeconds).MaxPacketFrames;
                    }
                }
            }
            if (granule != -1)
            {
                if (granule < 0) throw new InvalidDataException("negative granule position");
                if (headers.Count == 3 && ended > 0)
                {
                    // A page can only move the position on by what its packets decode to.
                    if (granule < previousGranule) throw new InvalidDataException("granule positions run backwards");
                    if (granule - previousGranule > (long)ended * maxPacketFrames)
                        throw new InvalidDataException($"page at byte {pos} claims {granule - previousGranule} samples from {ended} packets");
                    previousGranule = granule;
                    lastGranule = granule;
                }
            }
            pos += size;
        }
        if (headers.Count < 3) throw new InvalidDataException("stream ends inside its headers");
        var (rate, channels, _) = CheckIdentification(headers[0], maxSeconds);
        CheckComment(headers[1]);
        CheckSetup(headers[2], channels);
        if (lastGranule <= 0) throw new InvalidDataException("stream has no audio");
        var seconds = (double)lastGranule / rate;
        if (seconds > maxSeconds) throw new InvalidDataException($"clip length {seconds:0.###} s out of range (at most {maxSeconds:0} s)");
        return new OggVorbisInfo(rate, channels, lastGranule, seconds, lastPage, lastPageLength);
    }

    private static (int Rate, int Channels, int MaxPacketFrames) CheckIdentification(byte[] p, double maxSeconds)
    {
        if (p.Length != 30 || p[0] != 1 || !IsVorbis(p)) throw new InvalidDataException("not a Vorbis stream");
        if (BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(7)) != 0) throw new InvalidDataException("unknown Vorbis version");
        int channels = p[11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(p.AsSpan(12));
        if (channels is < 1 or > 2 || rate is < 8000 or > 96000) throw new InvalidDataException($"unsupported audio format {channels} ch {rate} Hz");
        int small = p[28] & 15, large = p[28] >> 4;
        if (small < 6 || large > 13 || small > large) throw new InvalidDataException("bad Vorbis block sizes");
        if ((p[29] & 1) == 0) throw new InvalidDataException("bad Vorbis identification header");
        return (rate, channels, (1 << large) / 2);
    }

    private static void CheckComment(byte[] p)
    {
        if (p.Length < 7 + 8 || p[0] != 3 || !IsVorbis(p)) throw new InvalidDataException("bad Vorbis comment header");
        long pos = 7;
        long Next32()
        {
            if (pos + 4 > p.Length) throw new InvalidDataException("Vorbis comment header cut off");
            var v = BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan((int)pos));
            pos += 4;
            return v;
        }
        var vendor = Next32();
        if (vendor > p.Length - pos) throw new InvalidDataException($"Vorbis comment vendor length {vendor} beyond the header");
        pos += vendor;
        var count = Next32();
        if (count > (p.Length - pos) / 4) throw new InvalidDataException($"Vorbis comment count {count} beyond the header");
        for (var i = 0L; i < count; i++)
        {
            var len = Next32();
            if (len > p.Length - pos) throw new InvalidDataException($"Vorbis comment length {len} beyond the header");
            pos += len;
        }
    }

    /// <summary>The codebooks at the start of the setup header: their sizes decide what the decoder allocates.</summary>
    private static void CheckSetup(byte[] p, int channels)
    {
        if (p.Length < 8 || p[0] != 5 || !IsVorbis(p)) throw new InvalidDataException("bad Vorbis setup header");
        var bits = new BitReader(p, 7);
        var books = (int)bits.Read(8) + 1;
        for (var b = 0; b < books; b++)
        {
            if (bits.Read(24) != 0x564342) throw new InvalidDataException("bad Vorbis codebook");
            var dimensions = (int)bits.Read(16);
            var entries = (int)bits.Read(24);
            if (dimensions < 1 || dimensions > MaxCodebookDimensions || entries < 1 || entries > MaxCodebookEntries)
                throw new InvalidDataException($"Vorbis codebook of {entries} entries × {dimensions} too large");
            if ((long)entries * dimensions > MaxLookupValues) throw new InvalidDataException("Vorbis codebook too large");
            if (bits.Read(1) == 0)
            {
                var sparse = bits.Read(1) == 1;
                for (var e = 0; e < entries; e++)
                {
                    if (sparse && bits.Read(1) == 0) continue;
                    bits.Read(5);
                }
            }
            else
            {
                var length = (int)bits.Read(5) + 1;
                var current = 0;
                while (current < entries)
                {
                    var n = (int)bits.Read(ILog(entries - current));
                    current += n;
                    if (current > entries || ++length > 33) throw new InvalidDataException("bad Vorbis codebook lengths");
                }
            }
            var lookup = bits.Read(4);
            if (lookup is 1 or 2)
            {
                bits.Read(32);
                bits.Read(32);
                var valueBits = (int)bits.Read(4) + 1;
                bits.Read(1);
                var values = lookup == 1 ? Lookup1Values(entries, dimensions) : (long)entries * dimensions;
                for (var v = 0L; v < values; v++) bits.Read(valueBits);
            }
            else if (lookup != 0) throw new InvalidDataException("bad Vorbis codebook lookup type");
        }
        _ = channels;
    }

    private static long Lookup1Values(int entries, int dimensions)
    {
        var r = (long)Math.Floor(Math.Pow(entries, 1.0 / dimensions));
        while (Math.Pow(r + 1, dimensions) <= entries) r++;
        while (r > 0 && Math.Pow(r, dimensions) > entries) r--;
        return r;
    }

    private static int ILog(int v)
    {
        var n = 0;
        while (v > 0) { n++; v >>= 1; }
        return n;
    }

    private static bool IsVorbis(byte[] p) => p.Length >= 7 && p[1] == 'v' && p[2] == 'o' && p[3] == 'r' && p[4] == 'b' && p[5] == 'i' && p[6] == 's';

    private struct BitReader
    {
        private readonly byte[] _data;
        private long _bit;

        public BitReader(byte[] data, int startByte) { _data = data; _bit = startByte * 8L; }

        public uint Read(int count)
        {
            if (count == 0) return 0;
            if (_bit + count > _data.Length * 8L) throw new InvalidDataException("Vorbis setup header cut off");
            uint v = 0;
            for (var i = 0; i < count; i++, _bit++)
            {
                if ((_data[_bit >> 3] >> (int)(_bit & 7) & 1) != 0) v |= 1u << i;
            }
            return v;
        }
    }

    /// <summary>The page checksum: CRC-32 with polynomial 0x04C11DB7, most significant bit first, the checksum field as zero.</summary>
    public static uint PageCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (var i = 0; i < page.Length; i++)
        {
            var b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[(crc >> 24) ^ b];
        }
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var r = i << 24;
            for (var k = 0; k < 8; k++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            t[i] = r;
        }
        return t;
    }
}

/// <summary>The calling thread's processor time (Linux); elsewhere the wall clock stands in for it.</summary>
internal static class ThreadTime
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try { return ClockGetTime(ClockThreadCpuTime, out _) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public static TimeSpan Now()
    {
        if (Available && ClockGetTime(ClockThreadCpuTime, out var t) == 0) return TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
        return Stopwatch.GetElapsedTime(0);
    }
}
