using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace PictureCards.Platform;

/// <summary>
/// A loop's 16-bit samples written to a file of the app's own and read back a chunk at a time, so that
/// the half-minute of music lives in the system's file cache rather than in the process. The file is
/// written whole, checked for its length, and goes when the loop is let go (or when the process ends); a
/// stale one from a run that crashed is simply written over the next time. Reading allocates nothing. A
/// read that comes back short (the file cut under it) turns the rest of the loop silent, said once in the
/// log, rather than throwing into the frame loop. Use on one thread at a time.
/// </summary>
internal sealed class LoopFile : IDisposable, ILoopSamples
{
    /// <summary>Frames read from the file at a time: the sound output's half-buffer, so a feed is one read.</summary>
    private const int ChunkFrames = 8192;

    private readonly SafeFileHandle _handle;
    private readonly short[] _chunk;
    private readonly string _name;
    private readonly IAppLog? _log;
    private bool _broken;

    private LoopFile(SafeFileHandle handle, string path, string name, int sampleRate, int channels, long frames, IAppLog? log)
    {
        _handle = handle;
        Path = path;
        _name = name;
        _log = log;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = frames;
        _chunk = new short[ChunkFrames * channels];
    }

    public string Path { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public long Frames { get; }

    /// <summary>Frames read in this pass.</summary>
    public long Position { get; private set; }

    /// <summary>Bytes of samples the process holds for reading: the chunk buffer only.</summary>
    public long HeldBytes => _chunk.Length * (long)sizeof(short);

    /// <summary>
    /// The file's name for a clip: from a hash of the clip's name (which comes from content and may hold
    /// anything) and the samples' shape, so it never names a path outside the folder.
    /// </summary>
    internal static string FileNameFor(string clipName, CompactAudio audio)
    {
        // FNV-1a: only a name, and the system's cryptography library would cost megabytes of resident code.
        var hash = 0xcbf29ce484222325UL;
        foreach (var c in clipName) hash = (hash ^ c) * 0x100000001b3UL;
        return $"loop-{hash:x16}-{audio.SampleRate}-{audio.Channels}-{audio.Samples.Length}.pcm";
    }

    /// <summary>
    /// Writes the samples into <paramref name="folder"/> and opens them for reading; null, with one log
    /// line, when the folder cannot be made or written, the disk is full, or the file does not read back
    /// at its length (the caller then keeps the samples in memory).
    /// </summary>
    public static LoopFile? TryWrite(string folder, string clipName, CompactAudio audio, IAppLog? log)
    {
        string? path = null;
        SafeFileHandle? handle = null;
        try
        {
            Directory.CreateDirectory(folder);
            path = System.IO.Path.Combine(folder, FileNameFor(clipName, audio));
            // Opened for this loop alone: another loop of the same clip cannot cut it short while it plays.
            handle = File.OpenHandle(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None, FileOptions.DeleteOnClose);
            var bytes = MemoryMarshal.AsBytes(audio.Samples.AsSpan());
            RandomAccess.Write(handle, bytes, 0);
            var length = RandomAccess.GetLength(handle);
            if (length != bytes.Length) throw new IOException($"file is {length} bytes after writing {bytes.Length}");
            return new LoopFile(handle, path, clipName, audio.SampleRate, audio.Channels, audio.Frames, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            handle?.Dispose();
            log?.Error($"clip {clipName}: loop kept in memory, its samples could not be written to {path ?? folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Reads interleaved samples into <paramref name="into"/> (whole frames) and returns how many it
    /// wrote; fewer than asked only at the end of the pass, 0 once it has ended. Once the file has failed
    /// to read, the loop is silent: the span is cleared and counted as read.
    /// </summary>
    public int Read(Span<float> into)
    {
        var wanted = (int)Math.Min(into.Length / Channels, Frames - Position) * Channels;
        if (wanted <= 0) return 0;
        if (_broken)
        {
            into[..wanted].Clear();
            Position += wanted / Channels;
            return wanted;
        }
        var done = 0;
        while (done < wanted)
        {
            var n = Math.Min(wanted - done, _chunk.Length);
            var chunk = _chunk.AsSpan(0, n);
            if (!TryReadAt((Position * Channels + done) * sizeof(short), MemoryMarshal.AsBytes(chunk)))
            {
                _broken = true;
                into[done..wanted].Clear();
                break;
            }
            var to = into.Slice(done, n);
            for (var k = 0; k < n; k++) to[k] = Pcm16.ToFloat(chunk[k]);
            done += n;
        }
        Position += wanted / Channels;
        return wanted;
    }

    private bool TryReadAt(long offset, Span<byte> into)
    {
        try
        {
            var got = 0;
            while (got < into.Length)
            {
                var n = RandomAccess.Read(_handle, into[got..], offset + got);
                if (n <= 0)
                {
                    _log?.Error($"clip {_name}: loop silent, its samples file {Path} ends at byte {offset + got} of {Frames * Channels * sizeof(short)}");
                    return false;
                }
                got += n;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _log?.Error($"clip {_name}: loop silent, its samples file {Path} could not be read: {e.Message}");
            return false;
        }
    }

    /// <summary>Moves to that frame of the pass (clamped to it).</summary>
    public void Seek(long frame) => Position = Math.Clamp(frame, 0, Frames);

    /// <summary>Back to the clip's start for another pass.</summary>
    public void Rewind() => Position = 0;

    public void Dispose() => _handle.Dispose();
}
