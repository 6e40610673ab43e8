using System.Diagnostics;
using System.Text.RegularExpressions;

namespace PictureCards.Tests.TestKit;

/// <summary>Sound for the real-device tests: tones made in code, and recordings of what the sound server plays.</summary>
public static partial class SoundKit
{
    /// <summary>A mono 16-bit WAV file of a sine tone (hz 0: silence), at half of full scale.</summary>
    public static byte[] Wav(double seconds, int rate = 16000, double hz = 440)
    {
        var frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (var i = 0; i < frames; i++) w.Write((short)(Math.Sin(2 * Math.PI * hz * i / rate) * 0.5 * 32767));
        return ms.ToArray();
    }

    /// <summary>
    /// What this process played into the null sink during <paramref name="ms"/> of wall time, 16 kHz mono,
    /// calling <paramref name="pump"/> every 10 ms meanwhile (to feed streams or run frames). The sink is
    /// shared with whatever else runs on the machine, so only this process's own stream is recorded when
    /// the server shows it; otherwise the whole sink's monitor.
    /// </summary>
    public static short[] RecordSink(int ms, Action pump)
    {
        var own = OwnStream();
        var source = own is { } index ? $"--monitor-stream={index}" : "--device=nullsink.monitor";
        using var rec = Process.Start(new ProcessStartInfo("parec", $"--raw {source} --format=s16le --rate=16000 --channels=1 --latency-msec=10")
        {
            RedirectStandardOutput = true, RedirectStandardError = true,
        })!;
        var buffer = new MemoryStream();
        var copy = rec.StandardOutput.BaseStream.CopyToAsync(buffer);
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < ms) { pump(); Thread.Sleep(10); }
        rec.Kill();
        rec.WaitForExit(2000);
        copy.Wait(2000);
        var bytes = buffer.ToArray();
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    /// <summary>The sound server's index of the playback stream this process opened (the newest), or null.</summary>
    public static int? OwnStream()
    {
        var (code, listing) = Window.WindowEnvironment.Exec("pactl", "list sink-inputs");
        if (code != 0) return null;
        int? current = null, own = null;
        var pid = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var line in listing.Split('\n'))
        {
            var input = SinkInputLine().Match(line);
            if (input.Success) { current = int.Parse(input.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture); continue; }
            var process = ProcessIdLine().Match(line);
            if (process.Success && process.Groups[1].Value == pid && current is { } c && (own == null || c > own)) own = c;
        }
        return own;
    }

    [GeneratedRegex(@"^Sink Input #(\d+)")]
    private static partial Regex SinkInputLine();

    [GeneratedRegex(@"application\.process\.id = ""(\d+)""")]
    private static partial Regex ProcessIdLine();

    /// <summary>RMS of samples[from..].</summary>
    public static double Rms(short[] samples, int from = 0)
    {
        if (samples.Length - from <= 0) return 0;
        double sum = 0;
        for (var i = from; i < samples.Length; i++) sum += (double)samples[i] * samples[i];
        return Math.Sqrt(sum / (samples.Length - from));
    }
}
