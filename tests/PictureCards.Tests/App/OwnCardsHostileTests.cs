/*
 * Feeds damaged pictures and sounds to the own-cards editor, and damaged card folders to the store
 * behind it, and checks that the harm stays with the bad item. The two import tests gather named
 * cases from hand-made patches, seeded bit flips and the mutant generators, then pass them one by
 * one through Survives, which fails on a hang, an exception or a closed form. The store test saves
 * good cards, spoils their files on disk and loads the folder with a second store. The remaining
 * tests pin down the helpers the imports rest on: text cleaning, voice levelling and the PNG round
 * trip. Random input comes from fixed seeds, so a failing case can be run again.
 */
extern alias reliability;
using System.Buffers.Binary;
using System.Text;
using PictureCards.Platform;
using PictureCards.AuthoredScene;
using PictureCards.Tests.TestKit;
using PngKind = reliability::PictureCards.Reliability.PngKind;
using ClipKind = reliability::PictureCards.Reliability.ClipKind;
using BundleHostile = PictureCards.Tools.Bundles.Hostile;

namespace PictureCards.Tests.App;

/// <summary>
/// Pictures, clips and card folders that are broken or made to hurt: the editor refuses each with a
/// message and a log line, never crashes or hangs; a stored card whose file is bad is left out alone.
/// </summary>
public class OwnCardsHostileTests
{
    private const int Seed = 2206;
    /// <summary>
    /// Used for the PNG and the OGG mutants alike; raising it also raises the number of pictures
    /// that must be refused, since that bar is half of the cases.
    /// </summary>
    private const int MutantsPerKind = 60;
    // A watchdog against a decoder that never returns, not a timing claim: a case takes milliseconds.
    private static readonly TimeSpan Watchdog = TimeSpan.FromSeconds(30);

    private static string Fixture(string name) => Path.Combine(Paths.Root, "tests", "PictureCards.Tests", "Fixtures", "OwnCards", name);

    /// <summary>
    /// The cast wraps at 256, so byte 37 holds 259 - 256 = 3. The pattern varies colour and alpha
    /// alike, and the picture is the same on every call.
    /// </summary>
    private static byte[] GoodPng() => PngEncoder.Encode(new DecodedImage(64, 48, Enumerable.Range(0, 64 * 48 * 4).Select(i => (byte)(i * 7)).ToArray()));

    /// <summary>JPEGs made to hurt: sizes past the caps in the header, truncations, segments whose lengths lie, EXIF that loops.</summary>
    public static IEnumerable<(string Name, byte[] Data)> HostileJpegs()
    {
        var good = File.ReadAllBytes(Fixture("rotated6.jpg"));
        // Points at the 0xFF of the frame marker. Two marker bytes, two length bytes and one
        // precision byte follow from there, so the height sits at +5 and the width at +7, both
        // big-endian.
        var sof = IndexOfMarker(good, 0xC0);
        yield return ("65535x65535 in the frame header", Patch(good, sof + 5, 0xFF, 0xFF, 0xFF, 0xFF));
        // 0x2EE1 is 46 * 256 + 225 = 12001.
        yield return ("12001 wide", Patch(good, sof + 7, 0x2E, 0xE1));
        yield return ("zero height", Patch(good, sof + 5, 0, 0));
        yield return ("only the start marker", new byte[] { 0xFF, 0xD8 });
        // Ends one byte short of the marker, so the segment before it loses its last byte too.
        yield return ("cut before the frame header", good[..(sof - 1)]);
        yield return ("cut in the scan", good[..(good.Length * 2 / 3)]);
        // Bytes 0 and 1 are the start marker and 2 and 3 the first segment's marker, which puts
        // that segment's length at 4. The length counts its own two bytes, so the 0 in the next
        // case is impossible as well.
        yield return ("segment length past the end", Patch(good, 4, 0xFF, 0xFF));
        yield return ("segment length 0", Patch(good, 4, 0, 0));
        // The fixture's EXIF block starts at byte 12: its directory offset at 16, its entry count at 20.
        yield return ("EXIF directory far past the block", Patch(good, 16, 0xF0, 0xFF, 0xFF, 0xFF));
        yield return ("EXIF entry count 65535", Patch(good, 20, 0xFF, 0xFF));
        for (var k = 0; k < 30; k++)
        {
            var rng = new Random(Seed + k);
            var d = (byte[])good.Clone();
            // The bound is drawn again on each pass, which gives between one and six flips.
            // Positions start at 2 to keep the start marker whole, so the damage gets past the
            // first check of the file type. Adding or reordering draws changes the file that a
            // printed seed stands for.
            for (var f = 0; f < 1 + rng.Next(6); f++) d[2 + rng.Next(d.Length - 2)] ^= (byte)(1 << rng.Next(8));
            yield return ($"bit flips (seed {Seed + k})", d);
        }
    }

    private static int IndexOfMarker(byte[] d, byte marker)
    {
        // A plain byte scan that doesn't follow segment lengths: it relies on the fixture holding
        // no such pair ahead of the real marker.
        for (var i = 2; i + 1 < d.Length; i++) if (d[i] == 0xFF && d[i + 1] == marker) return i;
        throw new InvalidOperationException("marker not found");
    }

    private static byte[] Patch(byte[] d, int at, params byte[] bytes)
    {
        // Works on a copy because the cases share one source array; patching in place would pile
        // the damage up from case to case.
        var c = (byte[])d.Clone();
        bytes.CopyTo(c, at);
        return c;
    }

    /// <summary>Runs one import through the editor with a watchdog; the app must log and carry on.</summary>
    private static void Survives(AppHarness app, string name, Action import)
    {
        // The import runs on a pool thread so that Wait can give up on it. An exception inside
        // comes out of Wait and fails the test too. A caller runs the next frame after this
        // returns, so the app isn't driven from two threads at once.
        var task = Task.Run(import);
        Assert.True(task.Wait(Watchdog), $"{name}: the import did not return");
        Assert.True(app.OwnCards.OnForm, $"{name}: the form went away");
    }

    [Fact]
    public void Hostile_pictures_are_refused_with_a_message_and_never_crash_or_hang()
    {
        Console.WriteLine($"seed {Seed}");
        var app = AppHarness.Boot().PastSplash();
        app.OwnCards.Open();
        app.OwnCards.New();
        var kind = new PngKind();
        var cases = HostileJpegs().ToList();
        for (var i = 0; i < MutantsPerKind; i++)
        {
            var (bytes, what) = kind.Mutant(Seed, i);
            cases.Add(($"PNG mutant {i} ({what})", bytes));
        }
        cases.Add(("a PNG 4097 wide", PngHeaderOnly(4097, 16)));
        cases.Add(("nothing", Array.Empty<byte>()));
        var refused = 0;
        foreach (var (name, data) in cases)
        {
            // Marks the end of the log, so that a refusal of an earlier case isn't counted for
            // this one.
            var before = app.Log.Lines.Count;
            Survives(app, name, () => app.OwnCards.TakePicture(data, name));
            // Not being refused is allowed here: a flipped bit or a mutant may still leave a
            // picture that decodes.
            if (app.Log.Lines.Skip(before).Any(l => l.Contains("refused", StringComparison.Ordinal)))
            {
                refused++;
                Assert.False(string.IsNullOrEmpty(app.OwnCards.Message), $"{name}: refused without a word to the grown-up");
            }
            app.Frame();
        }
        // Guards against a test that passes because nearly everything was accepted. With 40 JPEGs,
        // 60 PNG mutants and 2 extra cases there are 102, so at least 51 must be refused.
        Assert.True(refused >= cases.Count / 2, $"only {refused} of {cases.Count} hostile pictures were refused");
        // Whatever a mutant left in the form, a picture that decodes is a card picture once saved.
        app.OwnCards.TakePicture(GoodPng(), "good");
        app.Tap("ownCards/panel/form/name");
        app.Type("ok");
        app.Tap("ownCards/panel/form/save");
        Assert.Single(app.OwnCategory.Store.Cards);
    }

    private static byte[] PngHeaderOnly(int w, int h)
    {
        // An IHDR body is 13 bytes: width, height, bit depth, colour type, then three method bytes
        // left at zero. Depth 8 with type 6 is RGBA. No pixel data follows, so a huge size costs
        // nothing to build.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        ihdr[9] = 6;
        return PngKind.Write(new[] { new PngKind.Chunk("IHDR", ihdr), new PngKind.Chunk("IEND", Array.Empty<byte>()) });
    }

    [Fact]
    public void Hostile_clips_are_refused_with_a_message_and_never_crash_or_hang()
    {
        Console.WriteLine($"seed {Seed}");
        var app = AppHarness.Boot().PastSplash();
        app.OwnCards.Open();
        app.OwnCards.New();
        var good = File.ReadAllBytes(Path.Combine(Paths.Assets, "Audio", "VoiceOver", "1stCategory_Titles_Russian", "00.ogg"));
        var cases = BundleHostile.HostileClips(good).ToList();
        var kind = new ClipKind();
        for (var i = 0; i < MutantsPerKind; i++)
        {
            var (bytes, what) = kind.Mutant(Seed, i);
            cases.Add(($"OGG mutant {i} ({what})", bytes));
        }
        var mp3 = File.ReadAllBytes(Fixture("tone.mp3"));
        for (var k = 0; k < 20; k++)
        {
            var rng = new Random(Seed + k);
            var d = (byte[])mp3.Clone();
            // As with the JPEGs the bound is redrawn on each pass, here for 1 to 20 flips, but
            // these may hit the first bytes as well.
            for (var f = 0; f < 1 + rng.Next(20); f++) d[rng.Next(d.Length)] ^= (byte)(1 << rng.Next(8));
            cases.Add(($"MP3 bit flips (seed {Seed + k})", d));
        }
        cases.Add(("MP3 cut to its tag", mp3[..Math.Min(mp3.Length, 20)]));
        cases.Add(("WAV claiming 96 kHz, 8 channels", WavHeader(96000, 8, 16, 1 << 30)));
        // The WAV writer adds 36 to this for the RIFF size; leaving 100 free keeps the sum at
        // 2147483583, within an int, so the header claims a huge positive size and not a negative
        // one.
        cases.Add(("WAV data past the end", WavHeader(16000, 1, 16, int.MaxValue - 100)));
        cases.Add(("WAV of float samples", WavHeader(16000, 1, 32, 64, format: 3)));
        // Unlike the headers above, this one carries its data: 3700 s * 16000 bytes = 59,200,000
        // bytes of silence, so the length itself is what is tested.
        cases.Add(("an hour of WAV", SoundKitWav(3700)));
        foreach (var (name, data) in cases)
        {
            Survives(app, name, () => app.OwnCards.TakeVoice(data, OwnCardsEditor.Target.Name, name));
            app.Frame();
        }
        // Asks for one refusal over the whole run, not one per clip, as some mutants may still
        // decode.
        Assert.Contains(app.Log.Lines, l => l.Contains("refused", StringComparison.Ordinal));
    }

    private static byte[] SoundKitWav(int seconds) => WavHeader(8000, 1, 16, seconds * 8000 * 2, withData: true);

    private static byte[] WavHeader(int rate, short channels, short bits, int dataBytes, short format = 1, bool withData = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // 36 is what follows the RIFF size field apart from the samples: 4 for "WAVE", 24 for the
        // format chunk and 8 for the data chunk's header.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        // BinaryWriter picks the field width from the argument's type, so the short parameters and
        // the cast are what keep the 2-byte fields 2 bytes wide.
        w.Write("fmt "u8); w.Write(16); w.Write(format); w.Write(channels); w.Write(rate); w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write(bits);
        w.Write("data"u8); w.Write(dataBytes);
        if (withData) w.Write(new byte[dataBytes]);
        return ms.ToArray();
    }

    [Fact]
    public void A_stored_card_with_a_bad_file_is_left_out_alone_with_a_log_line()
    {
        using var data = new TempFolder("pc-own");
        var log = new AppLog();
        var store = new OwnCardStore(data.Path, log);
        var wav = VoiceImport.Wav(new DecodedAudio(16000, 1, Enumerable.Range(0, 8000).Select(i => (float)(0.3 * Math.Sin(i * 0.1))).ToArray()));
        var picture = PictureImport.CropSquare(PngDecoder.Decode(GoodPng()), 0, 0);
        // Eight sound cards to begin with. Cards 1 to 6 are spoiled below, one way each; 0 and 7
        // stay whole and must be the ones that load.
        var ids = Enumerable.Range(0, 8).Select(i => store.Save(new OwnCardDraft(null, $"карточка {i}", "", picture, wav, null)).Id).ToList();
        // Read before the damage is done, to prove later that the neighbour's voice came through
        // byte for byte.
        var good = File.ReadAllBytes(Path.Combine(data.Path, ids[0], OwnCardStore.NameVoiceFile));
        string F(int card, string file) => Path.Combine(data.Path, ids[card], file);

        File.WriteAllBytes(F(1, OwnCardStore.PictureFile), new PngKind().Mutant(Seed, 3).Bytes);
        File.WriteAllBytes(F(2, OwnCardStore.NameVoiceFile), BundleHostile.LacingAll255(File.ReadAllBytes(Path.Combine(Paths.Assets, "Audio", "VoiceOver", "1stCategory_Titles_Russian", "00.ogg"))));
        File.Delete(F(3, OwnCardStore.NameVoiceFile)); // the card says it has a voice
        File.WriteAllText(F(4, OwnCardStore.CardFile), "{\"name\": ");
        // Valid JSON this time; the 70,000-letter name is what is wrong with it.
        File.WriteAllText(F(5, OwnCardStore.CardFile), "{\"name\": \"" + new string('a', 70_000) + "\"}");
        File.WriteAllBytes(F(6, OwnCardStore.PictureFile), PngEncoder.Encode(new DecodedImage(600, 300, new byte[600 * 300 * 4]))); // not a card picture
        // An index that names folders outside, twice the same, and junk; a leftover from a killed write.
        File.WriteAllText(Path.Combine(data.Path, OwnCardStore.IndexFile),
            "{\"order\": [\"../../etc\", \"" + ids[7] + "\", \"" + ids[7] + "\", 5, \"/tmp\", \"" + ids[0] + "\"], \"tile\": \"../x\"}");
        File.WriteAllText(Path.Combine(data.Path, OwnCardStore.IndexFile + ".999.tmp"), "half");
        Directory.CreateDirectory(Path.Combine(data.Path, "Not-A-Card"));

        // A fresh store has to read everything from disk; the first still holds the eight good
        // cards in memory.
        var again = new OwnCardStore(data.Path, log);
        again.Load();
        // The index's order wins, the repeated id counts once, and the entries that name no card
        // drop out.
        Assert.Equal(new[] { ids[7], ids[0] }, again.Cards.Select(c => c.Id));
        Assert.Equal(ids[7], again.TileCard!.Id); // the hostile tile falls back to the first card
        Assert.Equal(good, again.Cards[1].NameWav);
        // Skipping one and taking six gives cards 1 to 6, the spoiled ones; each must be named in
        // the log.
        foreach (var bad in ids.Skip(1).Take(6)) Assert.Contains(log.Lines, l => l.Contains($"own card {bad}", StringComparison.Ordinal) && l.Contains("left out", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(data.Path, OwnCardStore.IndexFile + ".999.tmp")));

        // The app starts with the two good cards.
        var app = AppHarness.Boot(ownCards: data.Path).PastSplash();
        Assert.Equal(2, app.OwnCategory.Count);
        Assert.True(app.Node("categories/tile[15]").Shown);
    }

    /// <summary>
    /// The limit counts whole characters, not UTF-16 units: with a limit of 2, three emoji keep
    /// two, which is a string of length 4.
    /// </summary>
    [Theory]
    [InlineData("\u0000\u0007Мама\u001b", 40, "Мама")]
    [InlineData("  папа  ", 40, "папа")]
    [InlineData("😀😀😀", 2, "😀😀")]
    [InlineData("abc\uFFFDdef", 40, "abcdef")]
    public void Card_text_is_cleaned_and_cut_without_splitting_a_character(string text, int max, string expected) =>
        Assert.Equal(expected, OwnCardStore.Clean(text, max));

    [Fact]
    public void Voices_are_trimmed_brought_to_the_shipped_loudness_and_cut_at_ten_seconds()
    {
        const int rate = 16000;
        // Builds lead, tone and tail over faint noise of at most 0.0002 either way, so trimming
        // has to tell a voice from a room that isn't digitally silent.
        float[] Tone(double lead, double tone, double tail, double amplitude)
        {
            var s = new float[(int)((lead + tone + tail) * rate)];
            var rng = new Random(Seed);
            for (var i = 0; i < s.Length; i++) s[i] = (float)((rng.NextDouble() - 0.5) * 0.0004); // a quiet room
            for (var i = (int)(lead * rate); i < (int)((lead + tone) * rate); i++) s[i] += (float)(amplitude * Math.Sin(2 * Math.PI * 220 * i / rate));
            return s;
        }
        var quiet = VoiceImport.Prepare(new DecodedAudio(rate, 1, Tone(1.5, 1.0, 2.0, 0.02)))!;
        var seconds = quiet.Audio.Samples.Length / (double)rate;
        // 4.5 s go in, of which 1 s is tone; up to 0.3 s may remain around it.
        Assert.InRange(seconds, 1.0, 1.3);
        Assert.InRange(VoiceImport.Loudness(quiet.Audio.Samples, rate), VoiceImport.TargetLoudness - 1, VoiceImport.TargetLoudness + 1);
        Assert.False(quiet.WasCut);

        // A loud one comes down; its peak stays below the ceiling.
        var loud = VoiceImport.Prepare(new DecodedAudio(rate, 1, Tone(0.2, 1.0, 0.2, 0.99)))!;
        Assert.True(loud.GainDb < 0);
        // The ceiling is in decibels, and 10^(dB/20) turns it into a sample value: -6 dB would
        // give about 0.5.
        Assert.True(loud.Audio.Samples.Max(Math.Abs) <= Math.Pow(10, VoiceImport.PeakCeiling / 20) + 1e-3);

        var longer = VoiceImport.Prepare(new DecodedAudio(rate, 1, Tone(0.5, 14, 0.5, 0.2)))!;
        Assert.True(longer.WasCut);
        Assert.Equal(VoiceImport.MaxSeconds, longer.Audio.Samples.Length / (double)rate, 2);
        // Two seconds of pure zeros hold no voice, and the result is null instead of an empty
        // clip.
        Assert.Null(VoiceImport.Prepare(new DecodedAudio(rate, 1, new float[rate * 2])));

        // The app's own decoder reads the kept WAV back.
        var back = AudioDecoder.Decode(quiet.Wav, VoiceImport.MaxSeconds);
        Assert.Equal((rate, 1, quiet.Audio.Samples.Length), (back.SampleRate, back.Channels, back.Samples.Length));
        // Index 8000 exists because the length was shown above to be at least 1.0 s. Three
        // decimals leave room for rounding in the written samples.
        Assert.Equal(quiet.Audio.Samples[rate / 2], back.Samples[rate / 2], 3);
    }

    [Fact]
    public void The_shipped_voice_sits_near_the_target_loudness_by_the_same_measure()
    {
        // Ties the target constant to the shipped audio: changing the target or the way loudness
        // is measured can fail this test even if the import still agrees with itself.
        var levels = Directory.GetFiles(Path.Combine(Paths.Assets, "Audio", "VoiceOver", "1stCategory_Titles_Russian"), "*.ogg").Take(6)
            .Select(f => AudioDecoder.Decode(File.ReadAllBytes(f), 60)).Select(a => VoiceImport.Loudness(VoiceImport.Mono(a), a.SampleRate)).ToList();
        Assert.InRange(levels.Average(), VoiceImport.TargetLoudness - 4, VoiceImport.TargetLoudness + 4);
    }

    [Fact]
    public void A_png_written_by_the_encoder_reads_back_the_same()
    {
        var rng = new Random(Seed);
        // Random bytes in an odd-sized picture show up swapped channels, slipped rows or colour
        // changed by alpha, which a flat picture could hide.
        var px = new byte[37 * 23 * 4];
        rng.NextBytes(px);
        var img = PngDecoder.Decode(PngEncoder.Encode(new DecodedImage(37, 23, px)));
        Assert.Equal((37, 23), (img.Width, img.Height));
        Assert.Equal(px, img.Rgba);
        // The PNG signature has one non-text byte before its three letters, hence the start at 1.
        Assert.Equal("PNG", Encoding.ASCII.GetString(PngEncoder.Encode(new DecodedImage(1, 1, new byte[4])), 1, 3));
    }
}
