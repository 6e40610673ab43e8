using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.RegularExpressions;
using NVorbis;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Content;

/// <summary>
/// Checks how the shipped voice clips sound, measured from the files themselves: one
/// loudness for all of them, endings that died away before the fade, real silence at every
/// end, effects and music under the voice, and the stress of the words the voice used to
/// get wrong.
/// </summary>
public sealed class ContentFilesTests
{
    private const double LoudnessTarget = -16.0;   // LUFS
    private const double LoudnessTolerance = 1.0;  // LU either side of the target
    private const double PeakCeiling = -1.0;       // dBFS; no sample of a voice clip above it
    private const double SilenceThreshold = -50.0; // dBFS; 10 ms windows whose peak stays below are silent
    private const double MinTail = 0.2, MaxTail = 0.4; // seconds of silence at the end of a clip
    private const double MaxLoudnessSpread = 1.0;  // LU between the quietest and the loudest clip
    private const double MinEndingMargin = 6.0;      // dB the sound must have fallen under the speech level where the fade begins
    private const double ClosingFade = 0.05;       // seconds, laid on after the slowing
    private const double MusicUnderVoice = 8.0;    // LU

    // Prepositions, conjunctions and particles of one syllable: they lean on a neighbouring
    // word and keep no stress of their own. Every other word of one syllable needs one.
    private static readonly HashSet<string> Clitics = new(StringComparer.Ordinal)
    {
        "а", "б", "бы", "в", "во", "да", "для", "до", "же", "за", "и", "из", "к", "ко", "ли",
        "на", "над", "не", "ни", "но", "о", "об", "от", "по", "под", "при", "про", "с", "со",
        "у", "без",
    };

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

    [Fact]
    public void VoiceClipsStayWithinOneLuOfEachOther()
    {
        var quietest = Clips.MinBy(c => c.Lufs)!;
        var loudest = Clips.MaxBy(c => c.Lufs)!;
        Assert.True(loudest.Lufs - quietest.Lufs <= MaxLoudnessSpread,
            $"loudness spreads {loudest.Lufs - quietest.Lufs:0.00} LU: {quietest.Name} {quietest.Lufs:0.0}, {loudest.Name} {loudest.Lufs:0.0} LUFS");
    }

    [Fact]
    public void EveryVoiceClipEndsInDigitalSilenceNotHiss()
    {
        var noisy = Clips.Where(c => c.TailPeakDb > -60).Select(c => $"{c.Name} {c.TailPeakDb:0} dBFS").ToList();
        Assert.True(noisy.Count == 0, "clips whose last 0.2 s is not silent: " + string.Join(", ", noisy));
    }

    [Fact]
    public void EveryClipFadesOnlyWhereTheVoiceHasDiedAway()
    {
        // A fade that starts while the last sound is still at speech level clips the word
        // ("…варят пюре" ending in "пю"). The clip ends where the fade reaches zero; the 20 ms
        // before the fade's start must lie well under the clip's speech level.
        var clipped = Clips.Where(c => c.EndingMarginDb < MinEndingMargin)
            .Select(c => $"{c.Name} {c.EndingMarginDb:0.0} dB").ToList();
        Assert.True(clipped.Count == 0, $"clips faded within {MinEndingMargin} dB of their speech level: " + string.Join(", ", clipped));
    }

    [Fact]
    public void EffectsSitAtOrUnderTheVoiceAndTheMusicClearlyUnderIt()
    {
        var effects = Directory.GetFiles(Path.Combine(Paths.Assets, "Audio", "Effects"), "*.ogg").Order(StringComparer.Ordinal).ToList();
        Assert.NotEmpty(effects);
        foreach (var file in effects)
        {
            var (x, rate) = Decode(file);
            var lufs = Loudness.Integrated(PadToOneBlock(x, rate), rate);
            Assert.True(lufs <= LoudnessTarget, $"{Path.GetFileName(file)} is {lufs:0.0} LUFS, louder than the voice ({LoudnessTarget} LUFS)");
            Assert.True(lufs >= LoudnessTarget - 8, $"{Path.GetFileName(file)} is {lufs:0.0} LUFS, too quiet to hear beside the voice");
        }
        var (music, musicRate) = Decode(Path.Combine(Paths.Assets, "Audio", "Music", "background.ogg"));
        var musicLufs = Loudness.Integrated(music, musicRate);
        Assert.True(musicLufs <= LoudnessTarget - MusicUnderVoice,
            $"the music is {musicLufs:0.0} LUFS, less than {MusicUnderVoice} LU under the voice ({LoudnessTarget} LUFS)");
    }

    [Fact]
    public void EveryOneSyllableWordIsSpokenWithItsStress()
    {
        // The voice leaves a one-syllable word without a mark unstressed and reduces its
        // vowel: "слон" comes out as "слн", "сыр" as "сэр".
        var unstressed = StressReport()
            .Where(kv => kv.Value.Length == 1 && !kv.Value[0].StartsWith('*') && !Clitics.Contains(kv.Key))
            .Select(kv => $"{kv.Key} ({kv.Value[0]})").Order(StringComparer.Ordinal).ToList();
        Assert.True(unstressed.Count == 0, "one-syllable words spoken without stress: " + string.Join(", ", unstressed));
        // The stressed ones the review heard unstressed are there and marked.
        foreach (var word in new[] { "слон", "сыр", "нож", "гусь", "лук", "стул", "гриб", "змей", "лист", "винт" })
        {
            if (StressReport().TryGetValue(word, out var syllables))
            {
                Assert.True(syllables.Length == 1 && syllables[0].StartsWith('*'), $"\"{word}\" is spoken {string.Join(" ", syllables)}");
            }
        }
    }

    [Fact]
    public void ChtobyIsSpokenShtoby()
    {
        var report = StressReport();
        Assert.True(report.TryGetValue("чтобы", out var syllables), "\"чтобы\" is not in the stress report");
        Assert.True(syllables.Length == 2 && syllables[0].StartsWith("*sh", StringComparison.Ordinal),
            $"\"чтобы\" is spoken {string.Join(" ", syllables)}, must be [*shtoo by]");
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

    private static (float[] Samples, int Rate) Decode(string path)
    {
        using var reader = new VorbisReader(path);
        var samples = new List<float>((int)Math.Min(reader.TotalSamples, 10_000_000));
        var buffer = new float[8192];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            samples.AddRange(buffer.AsSpan(0, read));
        }
        Assert.True(reader.Channels == 1, $"{Path.GetRelativePath(Paths.Root, path)} is not mono");
        return (samples.ToArray(), reader.SampleRate);
    }

    /// <summary>A short effect measured as a meter reads it: padded with silence to one 400 ms block.</summary>
    private static float[] PadToOneBlock(float[] x, int rate)
    {
        var block = (int)Math.Round(0.4 * rate);
        if (x.Length >= block) return x;
        var padded = new float[block];
        x.CopyTo(padded, 0);
        return padded;
    }

    private static Measured Measure(string path)
    {
        var (x, rate) = Decode(path);
        var name = Path.GetRelativePath(Paths.Root, path);
        var peak = x.Length == 0 ? 0 : x.Max(Math.Abs);
        var (tail, lastSound, gap) = Ending(x, rate);
        var tailStart = Math.Max(0, x.Length - (int)(0.2 * rate));
        var tailPeak = x.Length == 0 ? 0 : x.AsSpan(tailStart).ToArray().Max(Math.Abs);
        return new Measured(name, Loudness.Integrated(x, rate), 20 * Math.Log10(Math.Max(peak, 1e-9)), tail, lastSound, gap,
            EndingMargin(x, rate, ClosingFade), 20 * Math.Log10(Math.Max(tailPeak, 1e-9)));
    }

    /// <summary>
    /// How far (dB) the sound has fallen under the clip's speech level where its closing fade
    /// begins. The speech level is the power mean of the 10 ms frames within 20 dB of the
    /// loudest; the fade ends at the last sample above -70 dBFS and lasts FADE seconds; the
    /// level taken is that of the 20 ms before its start.
    /// </summary>
    private static double EndingMargin(float[] x, int rate, double fade)
    {
        var frame = rate / 100;
        var levels = new List<double>();
        for (var s = 0; s + frame <= x.Length; s += frame)
        {
            levels.Add(Db(x, s, s + frame));
        }
        if (levels.Count == 0) return double.NegativeInfinity;
        var max = levels.Max();
        var speech = 10 * Math.Log10(levels.Where(l => l > max - 20).Average(l => Math.Pow(10, l / 10)));
        var end = x.Length;
        var floor = (float)Math.Pow(10, -70 / 20.0);
        while (end > 0 && Math.Abs(x[end - 1]) <= floor) end--;
        var fadeStart = end - (int)Math.Round(fade * rate);
        var from = fadeStart - (int)Math.Round(0.02 * rate);
        if (from < 0) return double.NegativeInfinity;
        return speech - Db(x, from, fadeStart);
    }

    private static double Db(float[] x, int from, int to)
    {
        double sum = 0;
        for (var i = from; i < to; i++) sum += (double)x[i] * x[i];
        return 10 * Math.Log10(sum / Math.Max(1, to - from) + 1e-20);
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

    private sealed record Measured(string Name, double Lufs, double PeakDb, double TailSeconds, double LastSoundSeconds, double GapBeforeLastSound,
        double EndingMarginDb, double TailPeakDb);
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
