using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.RegularExpressions;
using NVorbis;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Content;

/// <summary>
/// Checks how the shipped voice clips sound, measured from the files themselves: one
/// loudness for all of them, real silence at every end, and the stress of the words the
/// voice used to get wrong.
/// </summary>
public sealed class ContentFilesTests
{
    private const double LoudnessTarget = -16.0;   // LUFS
    private const double LoudnessTolerance = 1.0;  // LU either side of the target
    private const double PeakCeiling = -1.0;       // dBFS; no sample of a voice clip above it
    private const double SilenceThreshold = -50.0; // dBFS; 10 ms windows whose peak stays below are silent
    private const double MinTail = 0.2, MaxTail = 0.4; // seconds of silence at the end of a clip

    private static readonly Lazy<IReadOnlyList<Measured>> LazyClips = new(MeasureAllVoiceClips);

    private static IReadOnlyList<Measured> Clips => LazyClips.Value;

    [Fact]
    public void EveryVoiceClipHasTheSameLoudnessWithinOneLu()
    {
        Assert.True(Clips.Count > 300, $"only {Clips.Count} voice clips found");
        var off = Clips.Where(c => Math.Abs(c.Lufs - LoudnessTarget) > LoudnessTolerance)
            .Select(c => $"{c.Name} {c.Lufs:0.0} LUFS").ToList();
        Assert.True(off.Count == 0, "clips off the loudness target: " + string.Join(", ", off));
        var loud = Clips.Where(c => c.PeakDb > PeakCeiling).Select(c => $"{c.Name} {c.PeakDb:0.0} dBFS").ToList();
        Assert.True(loud.Count == 0, "clips peaking above the ceiling: " + string.Join(", ", loud));
    }

    [Fact]
    public void EveryVoiceClipEndsInRealSilenceWithoutAStrayNoise()
    {
        var bad = new List<string>();
        foreach (var clip in Clips)
        {
            if (clip.TailSeconds is < MinTail or > MaxTail)
            {
                bad.Add($"{clip.Name}: {clip.TailSeconds:0.00} s of silence at the end");
            }
            // A noise burst after the speech (a click of the voice's closing pause) shows as a
            // very short last sound standing apart from everything before it.
            if (clip.LastSoundSeconds < 0.06 && clip.GapBeforeLastSound >= 0.08)
            {
                bad.Add($"{clip.Name}: a {clip.LastSoundSeconds * 1000:0} ms noise {clip.GapBeforeLastSound * 1000:0} ms after the speech");
            }
        }
        Assert.True(bad.Count == 0, string.Join("; ", bad));
    }

    [Theory]
    // word, the syllable (from 0) the voice must stress
    [InlineData("жираф", 1)]
    [InlineData("чеснок", 1)]
    [InlineData("лесу", 1)]    // "в лесу"
    [InlineData("поле", 0)]    // "в поле"
    [InlineData("голову", 0)]
    [InlineData("звезды", 1)]  // "Четыре звезды!"
    [InlineData("бегемот", 2)]
    [InlineData("молодец", 2)]
    [InlineData("корова", 1)]
    [InlineData("покажи", 2)]
    public void TheVoiceStressesTheRightSyllable(string word, int stressed)
    {
        var report = StressReport();
        Assert.True(report.TryGetValue(word, out var syllables), $"\"{word}\" is not in the stress report");
        var marked = syllables.Select((s, i) => (s, i)).Where(x => x.s.StartsWith('*')).Select(x => x.i).ToList();
        Assert.True(marked.SequenceEqual(new[] { stressed }),
            $"\"{word}\" is spoken {string.Join(" ", syllables)}, stress belongs on syllable {stressed}");
    }

    [Fact]
    public void TheStressReportCoversEveryWordOfTheManifest()
    {
        // The report is written by the voice build; a text changed without a rebuild
        // leaves words in it that nobody has checked.
        var report = StressReport();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Paths.Assets, "content", "manifest.json")));
        var root = doc.RootElement;
        var texts = new List<string>();
        foreach (var category in root.GetProperty("categories").EnumerateArray())
        {
            foreach (var card in category.GetProperty("cards").EnumerateArray())
            {
                texts.Add(card.GetProperty("name").GetString()!);
                texts.Add(card.GetProperty("description").GetString()!);
            }
        }
        var shown = root.GetProperty("texts");
        foreach (var key in new[] { "question", "testFinished5", "testFinished4", "testFinished1to3" })
        {
            texts.Add(shown.GetProperty(key).GetString()!);
        }
        var missing = texts.SelectMany(t => Regex.Matches(t.ToLowerInvariant(), "[а-яё]+").Select(m => m.Value))
            .Distinct().Where(w => !report.ContainsKey(w)).ToList();
        Assert.True(missing.Count == 0, "words missing from tools/content/stress-report.tsv (rebuild the voice): " + string.Join(", ", missing));
    }

    private static Dictionary<string, string[]> StressReport()
    {
        var path = Path.Combine(Paths.Root, "tools", "content", "stress-report.tsv");
        var report = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith('#') || line.Length == 0)
            {
                continue;
            }
            var fields = line.Split('\t');
            Assert.True(fields.Length == 3, $"malformed stress report line: {line}");
            report[fields[0]] = fields[2].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        }
        return report;
    }

    /// <summary>Every spoken clip the app ships: titles, descriptions and the test's phrases.</summary>
    private static IReadOnlyList<Measured> MeasureAllVoiceClips()
    {
        var voice = Path.Combine(Paths.Assets, "Audio", "VoiceOver");
        var files = Directory.GetFiles(voice, "*.ogg", SearchOption.AllDirectories).ToList();
        files.AddRange(Directory.GetDirectories(Path.Combine(Paths.Root, "content-bundles"))
            .SelectMany(d => Directory.GetFiles(d, "*.ogg"))
            .Where(f => Regex.IsMatch(Path.GetFileName(f), @"^(title|desc)\d\d\.ogg$")));
        var results = new ConcurrentBag<Measured>();
        Parallel.ForEach(files, file => results.Add(Measure(file)));
        return results.OrderBy(r => r.Name, StringComparer.Ordinal).ToList();
    }

    private static Measured Measure(string path)
    {
        using var reader = new VorbisReader(path);
        var samples = new List<float>((int)Math.Min(reader.TotalSamples, 10_000_000));
        var buffer = new float[8192];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            samples.AddRange(buffer.AsSpan(0, read));
        }
        var x = samples.ToArray();
        var rate = reader.SampleRate;
        var name = Path.GetRelativePath(Paths.Root, path);
        Assert.True(reader.Channels == 1, $"{name} is not mono");

        var peak = x.Length == 0 ? 0 : x.Max(Math.Abs);
        var (tail, lastSound, gap) = Ending(x, rate);
        return new Measured(name, Loudness.Integrated(x, rate), 20 * Math.Log10(Math.Max(peak, 1e-9)), tail, lastSound, gap);
    }

    /// <summary>
    /// Seconds of silence at the end, the length of the last stretch of sound before it,
    /// and the silence just before that stretch; on 10 ms windows, silent below the threshold.
    /// </summary>
    private static (double Tail, double LastSound, double Gap) Ending(float[] x, int rate)
    {
        var window = rate / 100;
        var limit = (float)Math.Pow(10, SilenceThreshold / 20);
        var count = x.Length / window;
        var loud = new bool[count];
        for (var w = 0; w < count; w++)
        {
            for (var i = w * window; i < (w + 1) * window; i++)
            {
                if (Math.Abs(x[i]) >= limit)
                {
                    loud[w] = true;
                    break;
                }
            }
        }
        var end = count;
        while (end > 0 && !loud[end - 1]) end--;
        var tail = (x.Length - end * window) / (double)rate;
        var start = end;
        while (start > 0 && loud[start - 1]) start--;
        var quiet = start;
        while (quiet > 0 && !loud[quiet - 1]) quiet--;
        // A gap back to the very start is the clip's lead-in, not a pause between sounds.
        var gap = quiet == 0 ? 0 : (start - quiet) / 100.0;
        return (tail, (end - start) / 100.0, gap);
    }

    private sealed record Measured(string Name, double Lufs, double PeakDb, double TailSeconds, double LastSoundSeconds, double GapBeforeLastSound);
}

/// <summary>
/// Integrated loudness of a mono signal in LUFS, after EBU R128 (ITU-R BS.1770-4): the
/// K-weighting filters (a high shelf and a high-pass, designed for the clip's rate), mean
/// square over 400 ms blocks every 100 ms, an absolute gate at -70 LUFS and a relative gate
/// 10 LU below the loudness of the blocks that pass it.
/// </summary>
internal static class Loudness
{
    public static double Integrated(float[] x, int rate)
    {
        var weighted = new double[x.Length];
        for (var i = 0; i < x.Length; i++) weighted[i] = x[i];
        Shelf(rate).Apply(weighted);
        HighPass(rate).Apply(weighted);

        var block = (int)Math.Round(0.4 * rate);
        var step = (int)Math.Round(0.1 * rate);
        var powers = new List<double>();
        for (var s = 0; s + block <= weighted.Length; s += step)
        {
            double sum = 0;
            for (var i = s; i < s + block; i++) sum += weighted[i] * weighted[i];
            powers.Add(sum / block);
        }
        var gated = powers.Where(p => Lufs(p) > -70).ToList();
        if (gated.Count == 0) return double.NegativeInfinity;
        var relative = Lufs(gated.Average()) - 10;
        gated = gated.Where(p => Lufs(p) > relative).ToList();
        return Lufs(gated.Average());
    }

    private static double Lufs(double meanSquare) => -0.691 + 10 * Math.Log10(meanSquare + 1e-20);

    private static Biquad Shelf(int rate)
    {
        var k = Math.Tan(Math.PI * 1681.974450955533 / rate);
        var vh = Math.Pow(10, 3.999843853973347 / 20);
        var vb = Math.Pow(vh, 0.4996667741545416);
        const double q = 0.7071752369554196;
        var a0 = 1 + k / q + k * k;
        return new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private static Biquad HighPass(int rate)
    {
        var k = Math.Tan(Math.PI * 38.13547087602444 / rate);
        const double q = 0.5003270373238773;
        var a0 = 1 + k / q + k * k;
        return new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private readonly record struct Biquad(double B0, double B1, double B2, double A1, double A2)
    {
        public void Apply(double[] x)
        {
            double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
            for (var i = 0; i < x.Length; i++)
            {
                var v = x[i];
                var y = B0 * v + B1 * x1 + B2 * x2 - A1 * y1 - A2 * y2;
                x2 = x1; x1 = v; y2 = y1; y1 = y;
                x[i] = y;
            }
        }
    }
}

public sealed class LoudnessMeterTests
{
    [Theory]
    // A 997 Hz sine at amplitude 0.1 measures -23.0 LUFS on any meter that follows the
    // standard, whatever the sample rate.
    [InlineData(22050)]
    [InlineData(48000)]
    public void ASineOfKnownLevelMeasuresItsStandardLoudness(int rate)
    {
        Assert.InRange(Loudness.Integrated(Tone(rate, 0), rate), -23.1, -22.9);
    }

    [Fact]
    public void SilenceAroundASoundIsGatedOut()
    {
        // 3 s of tone in 7 s: without the gates it would read 3.7 LU lower; only the
        // blocks straddling its two edges may pull it down a little.
        const int rate = 22050;
        Assert.InRange(Loudness.Integrated(Tone(rate, 2), rate), -23.5, -22.9);
    }

    private static float[] Tone(int rate, double silenceAround)
    {
        var pad = (int)(silenceAround * rate);
        var tone = 3 * rate;
        var x = new float[pad + tone + pad];
        for (var i = 0; i < tone; i++) x[pad + i] = (float)(0.1 * Math.Sin(2 * Math.PI * 997 * i / rate));
        return x;
    }

    [Fact]
    public void TheKWeightingLiftsHighFrequenciesAndCutsTheLowest()
    {
        static double Of(double hz)
        {
            const int rate = 48000;
            var x = new float[2 * rate];
            for (var i = 0; i < x.Length; i++) x[i] = (float)(0.1 * Math.Sin(2 * Math.PI * hz * i / rate));
            return Loudness.Integrated(x, rate);
        }
        // The shelf adds about 4 dB at high frequencies; the high-pass takes most of 20 Hz away.
        Assert.InRange(Of(8000) - Of(997), 3.0, 4.5);
        Assert.True(Of(20) < Of(997) - 10, "the high-pass does not cut 20 Hz");
    }
}
