using System.Diagnostics;

namespace PictureCards.Tests.TestKit;

/// <summary>Sound for the real-device tests: tones made in code, and recordings of the sound server's null sink.</summary>
public static class SoundKit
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
    /// What the null sink played during <paramref name="ms"/> of wall time, 16 kHz mono, calling
    /// <paramref name="pump"/> every 10 ms meanwhile (to feed streams or run frames).
    /// </summary>
    public static short[] RecordSink(int ms, Action pump)
    {
        using var rec = Process.Start(new ProcessStartInfo("parec", "--raw --device=nullsink.monitor --format=s16le --rate=16000 --channels=1 --latency-msec=10")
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

    /// <summary>RMS of samples[from..].</summary>
    public static double Rms(short[] samples, int from = 0)
    {
        if (samples.Length - from <= 0) return 0;
        double sum = 0;
        for (var i = from; i < samples.Length; i++) sum += (double)samples[i] * samples[i];
        return Math.Sqrt(sum / (samples.Length - from));
    }
}
