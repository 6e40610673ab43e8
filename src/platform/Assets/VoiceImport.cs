using System.Buffers.Binary;

namespace PictureCards.Platform;

/// <summary>
/// A grown-up's own voice for a card, from a file (WAV, OGG Vorbis, MP3) or the microphone: made mono,
/// trimmed of silence at both ends, brought to the loudness of the shipped voice, cut to at most
/// <see cref="MaxSeconds"/>, and kept as 16-bit PCM WAV (which the app's own decoder reads back).
/// </summary>
public static class VoiceImport
{
    /// <summary>Longest voice kept for a card.</summary>
    public const double MaxSeconds = 10;

    /// <summary>Longest file read before trimming: a little silence before and after a short word is common.</summary>
    public const double MaxInputSeconds = 60;

    /// <summary>Loudness the shipped voice is made to (integrated, gated), in dB of full scale.</summary>
    public const double TargetLoudness = -16;

    /// <summary>Highest peak after the gain, in dB of full scale.</summary>
    public const double PeakCeiling = -1;

    /// <summary>Most a quiet recording is raised: past this only the noise would grow.</summary>
    public const double MaxGainDb = 30;

    /// <summary>A window quieter than this, and this far below the loudest window, is silence.</summary>
    private const double SilenceFloorDb = -50, SilenceBelowPeakDb = 35;

    private const double WindowSeconds = 0.01, KeepAroundSpeech = 0.08, FadeSeconds = 0.02;

    public sealed record Result(DecodedAudio Audio, byte[] Wav, bool WasCut, double GainDb);

    /// <summary>Decodes a WAV, OGG or MP3 file; <see cref="InvalidDataException"/> with the reason for anything else.</summary>
    public static DecodedAudio Decode(byte[] data)
    {
        if (data.Length > AudioDecoder.MaxFileBytes) throw new InvalidDataException($"file of {data.Length} bytes is too large");
        var isWav = data.Length > 12 && data.AsSpan(0, 4).SequenceEqual("RIFF"u8);
        var isOgg = data.Length > 4 && data.AsSpan(0, 4).SequenceEqual("OggS"u8);
        if (isWav || isOgg) return AudioDecoder.Decode(data, MaxInputSeconds);
        if (Mp3.LooksLikeMp3(data)) return Mp3.Decode(data, MaxInputSeconds);
        throw new InvalidDataException("not a WAV, OGG or MP3 file");
    }

    /// <summary>The whole treatment, from decoded audio to the WAV kept; null when nothing but silence is left.</summary>
    public static Result? Prepare(DecodedAudio audio)
    {
        var mono = Mono(audio);
        var rate = audio.SampleRate;
        var (from, to) = SpeechSpan(mono, rate);
        if (to <= from) return null;
        var max = (int)(MaxSeconds * rate);
        var cut = to - from > max;
        if (cut) to = from + max;
        var s = mono.AsSpan(from, to - from).ToArray();
        var gain = GainFor(s, rate);
        var k = (float)Math.Pow(10, gain / 20);
        for (var i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i] * k, -1f, 1f);
        Fade(s, rate, atStart: true);
        Fade(s, rate, atStart: false);
        var result = new DecodedAudio(rate, 1, s);
        return new Result(result, Wav(result), cut, gain);
    }

    /// <summary>Samples averaged over the channels.</summary>
    public static float[] Mono(DecodedAudio a)
    {
        if (a.Channels == 1) return a.Samples;
        var frames = a.Samples.Length / a.Channels;
        var m = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            var sum = 0f;
            for (var c = 0; c < a.Channels; c++) sum += a.Samples[f * a.Channels + c];
            m[f] = sum / a.Channels;
        }
        return m;
    }

    /// <summary>First and past-last sample of what is not silence, with a little kept around it.</summary>
    public static (int From, int To) SpeechSpan(float[] s, int rate)
    {
        var window = Math.Max(1, (int)(WindowSeconds * rate));
        var windows = s.Length / window;
        if (windows == 0) return (0, 0);
        var db = new double[windows];
        var loudest = double.NegativeInfinity;
        for (var w = 0; w < windows; w++)
        {
            double sum = 0;
            for (var i = w * window; i < (w + 1) * window; i++) sum += s[i] * (double)s[i];
            db[w] = 10 * Math.Log10(sum / window + 1e-12);
            loudest = Math.Max(loudest, db[w]);
        }
        var threshold = Math.Max(SilenceFloorDb, loudest - SilenceBelowPeakDb);
        var first = Array.FindIndex(db, d => d > threshold);
        var last = Array.FindLastIndex(db, d => d > threshold);
        if (first < 0) return (0, 0);
        var keep = (int)(KeepAroundSpeech * rate);
        return (Math.Max(0, first * window - keep), Math.Min(s.Length, (last + 1) * window + keep));
    }

    /// <summary>
    /// Gated loudness in dB of full scale: the mean power of the 400 ms blocks (75 % overlap) that are
    /// louder than -70 dB and than 10 dB below the ungated mean. No frequency weighting: for speech
    /// alone it lands within a dB or two of the broadcast measure.
    /// </summary>
    public static double Loudness(float[] s, int rate)
    {
        var block = Math.Max(1, (int)(0.4 * rate));
        var hop = Math.Max(1, block / 4);
        var powers = new List<double>();
        if (s.Length < block) powers.Add(MeanPower(s, 0, s.Length));
        else for (var at = 0; at + block <= s.Length; at += hop) powers.Add(MeanPower(s, at, block));
        var loud = powers.Where(p => 10 * Math.Log10(p + 1e-12) > -70).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        var relative = 10 * Math.Log10(loud.Average()) - 10;
        var gated = loud.Where(p => 10 * Math.Log10(p) > relative).ToList();
        return 10 * Math.Log10((gated.Count > 0 ? gated : loud).Average());
    }

    private static double MeanPower(float[] s, int at, int n)
    {
        if (n <= 0) return 0;
        double sum = 0;
        for (var i = at; i < at + n; i++) sum += s[i] * (double)s[i];
        return sum / n;
    }

    /// <summary>The gain that brings the clip to the target, held so its peak stays under the ceiling.</summary>
    private static double GainFor(float[] s, int rate)
    {
        var loudness = Loudness(s, rate);
        if (double.IsNegativeInfinity(loudness)) return 0;
        var peak = 0f;
        foreach (var v in s) peak = Math.Max(peak, Math.Abs(v));
        var peakDb = 20 * Math.Log10(Math.Max(peak, 1e-9));
        return Math.Min(Math.Min(TargetLoudness - loudness, PeakCeiling - peakDb), MaxGainDb);
    }

    private static void Fade(float[] s, int rate, bool atStart)
    {
        var n = Math.Min(s.Length / 2, (int)(FadeSeconds * rate));
        for (var i = 0; i < n; i++)
        {
            var k = (float)i / n;
            if (atStart) s[i] *= k;
            else s[s.Length - 1 - i] *= k;
        }
    }

    /// <summary>16-bit PCM WAV of the audio.</summary>
    public static byte[] Wav(DecodedAudio a)
    {
        var data = a.Samples.Length * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)a.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), a.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), a.SampleRate * a.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(a.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (var i = 0; i < a.Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Round(Math.Clamp(a.Samples[i], -1f, 1f) * 32767));
        return b;
    }
}

/// <summary>MP3 through a managed decoder, in bounded chunks, never past a length cap or a time budget.</summary>
public static class Mp3
{
    /// <summary>An ID3 tag, or a frame sync at the start.</summary>
    public static bool LooksLikeMp3(byte[] d) =>
        d.Length > 4 && ((d[0] == 'I' && d[1] == 'D' && d[2] == '3') || (d[0] == 0xFF && (d[1] & 0xE0) == 0xE0));

    public static DecodedAudio Decode(byte[] data, double maxSeconds)
    {
        var budget = AudioDecoder.BudgetFor(maxSeconds);
        var started = ThreadTime.Now();
        try
        {
            using var file = new NLayer.MpegFile(new MemoryStream(data, writable: false));
            var rate = file.SampleRate;
            var channels = file.Channels;
            if (rate is < 8000 or > 48000 || channels is < 1 or > 2) throw new InvalidDataException($"MP3 format {rate} Hz, {channels} channels not supported");
            var max = (long)(maxSeconds * rate) * channels;
            var chunk = new float[4096 * channels];
            var samples = new List<float>();
            while (samples.Count < max)
            {
                var n = file.ReadSamples(chunk, 0, chunk.Length);
                if (n <= 0) break;
                for (var i = 0; i < n && samples.Count < max; i++) samples.Add(float.IsFinite(chunk[i]) ? Math.Clamp(chunk[i], -1f, 1f) : 0f);
                if (ThreadTime.Now() - started > budget) throw new InvalidDataException($"MP3 decode took longer than {budget.TotalSeconds:0.#} s");
            }
            if (samples.Count == 0) throw new InvalidDataException("MP3 without audio");
            samples.RemoveRange(samples.Count - samples.Count % channels, samples.Count % channels);
            return new DecodedAudio(rate, channels, samples.ToArray());
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"MP3 not decodable ({e.GetType().Name})");
        }
    }
}
