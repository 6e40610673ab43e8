using System.Runtime.InteropServices;

namespace PictureCards.Platform;

/// <summary>Where a grown-up's voice is recorded from. The scene asks it; the host says which there is.</summary>
public interface IMicrophone
{
    /// <summary>Starts recording, or null with the reason (no sound server, no input) when it cannot.</summary>
    IRecording? Start(double maxSeconds, out string? reason);
}

/// <summary>A recording in progress on a background thread; it stops by itself at its length cap.</summary>
public interface IRecording : IDisposable
{
    /// <summary>Loudness of the last few milliseconds, 0 to 1, for a level meter.</summary>
    float Level { get; }

    /// <summary>Seconds recorded so far.</summary>
    double Seconds { get; }

    /// <summary>True once it has stopped (asked to, at the cap, or on an error).</summary>
    bool Finished { get; }

    /// <summary>Why it stopped early, if it failed.</summary>
    string? Error { get; }

    /// <summary>Asks it to stop; <see cref="Finished"/> turns true soon after.</summary>
    void Stop();

    /// <summary>What was recorded, once finished.</summary>
    DecodedAudio? Audio { get; }
}

/// <summary>No microphone at all: every start says so.</summary>
public sealed class NoMicrophone : IMicrophone
{
    public IRecording? Start(double maxSeconds, out string? reason)
    {
        reason = "no microphone";
        return null;
    }
}

/// <summary>
/// Records through the sound server's simple client library (PulseAudio, or PipeWire's Pulse interface),
/// mono 16-bit at <see cref="Rate"/>. The library is opened when a recording starts: a machine without it
/// simply has no microphone.
/// </summary>
public sealed class PulseMicrophone : IMicrophone
{
    public const int Rate = 22050;
    private readonly string? _device;
    private readonly string? _server;

    /// <param name="device">The source to record from (null: the server's default).</param>
    /// <param name="server">The server (null: the usual one).</param>
    public PulseMicrophone(string? device = null, string? server = null)
    {
        _device = device;
        _server = server;
    }

    public IRecording? Start(double maxSeconds, out string? reason)
    {
        reason = null;
        try
        {
            var spec = new Native.SampleSpec { Format = Native.SampleS16Le, Rate = Rate, Channels = 1 };
            // 50 ms fragments: the meter moves and a stop is heard at once.
            var attr = new Native.BufferAttr { MaxLength = uint.MaxValue, TLength = uint.MaxValue, PreBuf = uint.MaxValue, MinReq = uint.MaxValue, FragSize = Rate / 20 * 2 };
            var handle = Native.pa_simple_new(_server, "PictureCards", Native.StreamRecord, _device, "Мои карточки", ref spec, IntPtr.Zero, ref attr, out var error);
            if (handle == IntPtr.Zero)
            {
                reason = $"sound server refused the recording (error {error})";
                return null;
            }
            return new Recording(handle, maxSeconds);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = "no sound server library";
            return null;
        }
    }

    private sealed class Recording : IRecording
    {
        private readonly IntPtr _handle;
        private readonly int _maxFrames;
        private readonly Thread _thread;
        private readonly List<short> _samples = new();
        private volatile bool _stop;
        private volatile bool _finished;
        private volatile float _level;
        private volatile int _frames;
        private DecodedAudio? _audio;

        public Recording(IntPtr handle, double maxSeconds)
        {
            _handle = handle;
            _maxFrames = (int)(Math.Clamp(maxSeconds, 0.1, 600) * Rate);
            _thread = new Thread(Run) { IsBackground = true, Name = "microphone" };
            _thread.Start();
        }

        public float Level => _level;
        public double Seconds => (double)_frames / Rate;
        public bool Finished => _finished;
        public string? Error { get; private set; }
        public DecodedAudio? Audio => _finished ? _audio : null;

        public void Stop() => _stop = true;

        private void Run()
        {
            var chunk = new byte[Rate / 20 * 2];
            try
            {
                while (!_stop && _samples.Count < _maxFrames)
                {
                    if (Native.pa_simple_read(_handle, chunk, (UIntPtr)chunk.Length, out var error) < 0)
                    {
                        Error = $"recording failed (error {error})";
                        break;
                    }
                    var peak = 0;
                    for (var i = 0; i + 1 < chunk.Length && _samples.Count < _maxFrames; i += 2)
                    {
                        var v = (short)(chunk[i] | chunk[i + 1] << 8);
                        _samples.Add(v);
                        peak = Math.Max(peak, Math.Abs((int)v));
                    }
                    _level = peak / 32768f;
                    _frames = _samples.Count;
                }
            }
            finally
            {
                Native.pa_simple_free(_handle);
                _audio = new DecodedAudio(Rate, 1, _samples.Select(s => s / 32768f).ToArray());
                _level = 0;
                _finished = true;
            }
        }

        public void Dispose()
        {
            _stop = true;
            _thread.Join(TimeSpan.FromSeconds(2));
        }
    }

    private static class Native
    {
        public const int StreamRecord = 2;
        public const int SampleS16Le = 3;

        [StructLayout(LayoutKind.Sequential)]
        public struct SampleSpec
        {
            public int Format;
            public uint Rate;
            public byte Channels;
        }

        [StructLayout(LayoutKind.Sequential)]
        public struct BufferAttr
        {
            public uint MaxLength, TLength, PreBuf, MinReq, FragSize;
        }

        [DllImport("libpulse-simple.so.0")]
        public static extern IntPtr pa_simple_new([MarshalAs(UnmanagedType.LPUTF8Str)] string? server, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int dir,
            [MarshalAs(UnmanagedType.LPUTF8Str)] string? dev, [MarshalAs(UnmanagedType.LPUTF8Str)] string streamName, ref SampleSpec ss, IntPtr map, ref BufferAttr attr, out int error);

        [DllImport("libpulse-simple.so.0")]
        public static extern int pa_simple_read(IntPtr s, byte[] data, UIntPtr bytes, out int error);

        [DllImport("libpulse-simple.so.0")]
        public static extern void pa_simple_free(IntPtr s);
    }
}
