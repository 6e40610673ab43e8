/*
 * Loads the manifest once, then holds the files on disk against it, reading PNG headers byte by
 * byte and decoding Vorbis clips to samples. Layout turns a category number into folders, name
 * patterns and path builders, so the category tests need not know whether the files lie in the app
 * or in a bundle. The picture and clip tests compare a computed list of paths with a sorted folder
 * listing, so a missing file and a leftover one both fail. The tests share the lazily loaded
 * manifest, which they only read, and may run in any order, but the content must be on disk first.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using NVorbis;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Content;

/// <summary>
/// Checks the generated content against src/assets/content/manifest.json: every card has
/// its pictures and clips where the app and the bundle packer look for them, in card order.
/// </summary>
public sealed class ContentManifestTests
{
    /// <summary>
    /// Also drives CategoryNumbers, so raising it adds a case to each category theory and makes the
    /// manifest test ask for the new number.
    /// </summary>
    private const int CategoryCount = 15;
    /// <summary>
    /// Both bounds are allowed. Card indexes run from 00 to 23 at most, which fits the two digits
    /// used in the file names.
    /// </summary>
    private const int MinCards = 20;
    private const int MaxCards = 24;
    private const int CardPictureSize = 512;  // sharp at the size a card shows on a 1920x1080 screen
    private const int TileSize = 256;
    /// <summary>
    /// 62,914,560 bytes; the total must stay below this, not reach it.
    /// </summary>
    private const long MaxContentBytes = 60L * 1024 * 1024;
    /// <summary>
    /// Pictures count towards the total limit as well, so at this limit about 20 MB remain for
    /// clips, texts and the rest.
    /// </summary>
    private const long MaxPictureBytes = 40L * 1024 * 1024;

    // The art sets the build knows, by the name used in a picture source ("noto:1f408").
    private static readonly string[] PictureSets = ["fluent", "noto", "twemoji", "emojione", "openmoji", "noto1", "emojione1"];

    /// <summary>
    /// Compared with the manifest as a whole set, so a key added there or removed must be changed
    /// here too.
    /// </summary>
    private static readonly string[] TextKeys =
    [
        "loading", "finishedTitle", "again", "toCategories", "back",
        "testFinished5", "testFinished4", "testFinished1to3",
        "rateTitle", "rateText", "rateYes", "rateLater", "rateNever",
        "updateTitle", "updateText", "updateButton", "updateLater",
        "settingsTitle", "music", "effects", "close", "question", "test",
    ];

    /// <summary>
    /// The manifest is parsed at first use and then shared. If LoadManifest throws, Lazy keeps the
    /// exception and throws it again at each later access, so one broken manifest fails all tests
    /// that read Content.
    /// </summary>
    private static readonly Lazy<Manifest> LazyManifest = new(LoadManifest);

    private static string Root => Paths.Root;
    private static string Assets => Paths.Assets;
    private static Manifest Content => LazyManifest.Value;

    /// <summary>
    /// Numbers come from the constant and not from the manifest, so a category missing there fails
    /// in CategoryOf instead of silently dropping out of the theories.
    /// </summary>
    public static TheoryData<int> CategoryNumbers()
    {
        var data = new TheoryData<int>();
        for (var n = 1; n <= CategoryCount; n++)
        {
            data.Add(n);
        }
        return data;
    }

    [Fact]
    public void ManifestHasFifteenCategoriesInOrderWithDistinctNamesAndTiles()
    {
        // The sequences must match item by item, so a gap, a repeated number or two swapped
        // categories fail.
        Assert.Equal(Enumerable.Range(1, CategoryCount), Content.Categories.Select(c => c.Number));
        Assert.All(Content.Categories, c => Assert.False(string.IsNullOrWhiteSpace(c.Name)));
        Assert.Equal(CategoryCount, Content.Categories.Select(c => c.Name).Distinct().Count());
        // Compares the tile paths, not the image contents.
        Assert.Equal(CategoryCount, Content.Categories.Select(c => c.Tile).Distinct().Count());
    }

    [Fact]
    public void TextsHaveExactlyTheSceneKeysAndNoEmptyValue()
    {
        // Both sides are sorted, so the order of the keys in the manifest is free.
        Assert.Equal(TextKeys.Order(StringComparer.Ordinal), Content.Texts.Keys.Order(StringComparer.Ordinal));
        Assert.All(Content.Texts, kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), kv.Key));
        // The test screen builds "Покажи, где " + name + "?", so the prompt must be exactly this.
        Assert.Equal("Покажи, где", Content.Texts["question"]);
    }

    [Theory]
    [MemberData(nameof(CategoryNumbers))]
    public void CategoryCardsAreCompleteAndUnique(int number)
    {
        var category = CategoryOf(number);
        var cards = category.Cards;

        Assert.True(cards.Count is >= MinCards and <= MaxCards, $"category {number} has {cards.Count} cards, needs {MinCards} to {MaxCards}");
        Assert.All(cards, card =>
        {
            // A lower-case Latin letter, then letters or digits: "cat2" passes, "2cat" and
            // "black-cat" do not.
            Assert.Matches("^[a-z][a-z0-9]*$", card.Id);
            Assert.False(string.IsNullOrWhiteSpace(card.Name), card.Id);
            Assert.False(string.IsNullOrWhiteSpace(card.Description), card.Id);
            // Names follow "Покажи, где …?": lower case, no sentence punctuation of their own.
            Assert.Equal(card.Name.ToLowerInvariant(), card.Name);
            // The long dash is refused, but a hyphen inside a name is allowed.
            Assert.DoesNotMatch(@"[.!?,:;—]", card.Name);
            Assert.Matches(@"[.!]$", card.Description);
            // Category 1 has one picture per card, the others three variants; the count also
            // decides the sprite file names in Layout.
            Assert.Equal(number == 1 ? 1 : 3, card.Pictures.Count);
            // Every source names a known set, and a card's variants come from three different
            // sets: three styles of one thing, never one drawing twice.
            var sets = card.Pictures.Select(p => p.Split(':')[0]).ToList();
            // The set is the text before the first colon, so "noto:1f408" gives "noto". "noto" and
            // "noto1" count as two different sets.
            Assert.All(sets, s => Assert.Contains(s, PictureSets));
            Assert.True(sets.Distinct().Count() == sets.Count, $"{card.Id} takes two pictures from one set: {string.Join(", ", card.Pictures)}");
        });
        // Ids and names must be unique within their category; the same id may appear in two
        // categories.
        AssertNoDuplicates(cards.Select(c => c.Id), $"ids in category {number}");
        AssertNoDuplicates(cards.Select(c => c.Name), $"names in category {number}");
    }

    [Theory]
    [MemberData(nameof(CategoryNumbers))]
    public void CategoryPicturesAreEvenSquaresInCardOrder(int number)
    {
        var category = CategoryOf(number);
        var layout = Layout.For(number);
        var expected = new List<string>();
        for (var i = 0; i < category.Cards.Count; i++)
        {
            var variants = category.Cards[i].Pictures.Count;
            // The number of variants is passed along because the local file names depend on it:
            // card 0 is "00.png" with one variant and "00_0.png" to "00_2.png" with three.
            var files = Enumerable.Range(0, variants).Select(v => layout.Sprite(i, v, variants)).ToList();
            expected.AddRange(files);
            // Must run before the hashing below, since it reports a missing file by its path,
            // where ReadAllBytes would just throw.
            Assert.All(files, f => AssertSpritePng(f, CardPictureSize));
            // Three drawings of one thing must really be three different pictures.
            var distinct = files.Select(f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))).Distinct().Count();
            // The hashes cover the file bytes. With one variant, as in category 1, this holds by
            // itself.
            Assert.True(distinct == variants, $"card {i} of category {number} repeats a picture among its variants");
        }

        // The folder holds exactly the card sprites, and plain ordinal sorting gives card order.
        var present = Directory.GetFiles(layout.SpriteFolder)
            .Where(f => layout.SpritePattern.IsMatch(Path.GetFileName(f)))
            .Order(StringComparer.Ordinal)
            .ToList();
        // The expected list is left unsorted on purpose of the check: equality proves that ordinal
        // order is card order. The two-digit padding makes it so, as "card09" sorts before
        // "card10" while "card9" would sort after it.
        Assert.Equal(expected, present);

        // The manifest gives the tile as a path relative to the assets folder.
        AssertSpritePng(Path.Combine(Assets, category.Tile), TileSize);
    }

    [Theory]
    [MemberData(nameof(CategoryNumbers))]
    public void CategoryClipsMatchTheCardsInCount(int number)
    {
        var category = CategoryOf(number);
        var layout = Layout.For(number);
        var count = category.Cards.Count;

        // One title clip per name and one description clip per description, nothing left over.
        Assert.Equal(Enumerable.Range(0, count).Select(layout.Title), ClipsIn(layout.TitleFolder, layout.TitlePattern));
        // In a bundle both kinds of clip share one folder, and the two patterns keep them apart.
        Assert.Equal(Enumerable.Range(0, count).Select(layout.Description), ClipsIn(layout.DescriptionFolder, layout.DescriptionPattern));

        for (var i = 0; i < count; i++)
        {
            var description = Clip.Read(layout.Description(i));
            Assert.True(description.Seconds > 0.5, $"{layout.Description(i)} lasts only {description.Seconds:0.00} s");
            // Peaks are fractions of full scale, so 0.3 is about -10.5 dBFS.
            Assert.True(description.Peak > 0.3, $"{layout.Description(i)} is nearly silent");
        }
    }

    [Theory]
    [MemberData(nameof(CategoryNumbers))]
    public void TitleClipsStartWithOneSecondOfSilenceThenTheName(int number)
    {
        var layout = Layout.For(number);
        for (var i = 0; i < CategoryOf(number).Cards.Count; i++)
        {
            var path = layout.Title(i);
            var clip = Clip.Read(path);
            // Checked first, because a shorter clip would have no samples in the window from 1.0 s
            // and its peak there would read as 0.
            Assert.True(clip.Seconds > 1.0, $"{path} lasts {clip.Seconds:0.00} s, must be longer than 1.0 s");
            // A card change plays the title from 1.0 s: nothing may be heard before it,
            // and the name must start right there, not trail in later.
            Assert.True(clip.PeakBetween(0, 0.95) < 0.02, $"{path} is not silent before 1.0 s");
            // The two windows leave 0.95 to 1.0 s unchecked, so a name may set in slightly early.
            Assert.True(clip.PeakBetween(1.0, 1.25) > 0.05, $"{path} does not start speaking at 1.0 s");
        }
    }

    [Fact]
    public void TestClipsMeetTheirPoolMinimums()
    {
        var folder = Path.Combine(Assets, "Audio", "VoiceOver", "Test");
        foreach (var single in new[] { "question", "five_stars", "less_than_four" })
        {
            AssertSpeech(Path.Combine(folder, single + ".ogg"));
        }
        // One four-star clip: it speaks the finished screen's own text, so there is only one.
        foreach (var (pool, minimum) in new[] { ("praise", 3), ("tryagain", 2), ("four_stars", 1) })
        {
            // Pools are numbered from 1 without gaps, as the app picks "pool_N.ogg" at random.
            var size = 0;
            // Probes 1, 2, 3 and so on and stops at the first number without a file. With only
            // tryagain_1 and tryagain_3 the size ends at 1, below the minimum of 2.
            while (File.Exists(Path.Combine(folder, $"{pool}_{size + 1}.ogg")))
            {
                // Counted up before the check, so the path below names the file that was just
                // found.
                size++;
                AssertSpeech(Path.Combine(folder, $"{pool}_{size}.ogg"));
            }
            Assert.True(size >= minimum, $"{pool} has {size} clips, needs {minimum}");
        }
    }

    [Fact]
    public void EffectsAreShortAndMusicLoopsWithoutAClick()
    {
        foreach (var effect in new[] { "new_card", "answer_correct", "answer_incorrect", "end_of_test" })
        {
            var clip = Clip.Read(Path.Combine(Assets, "Audio", "Effects", effect + ".ogg"));
            Assert.InRange(clip.Seconds, 0.05, 3.0);
            // The lower bound catches a nearly silent effect, the upper one a clip that reaches
            // full scale.
            Assert.InRange(clip.Peak, 0.05, 0.99);
        }

        var music = Clip.Read(Path.Combine(Assets, "Audio", "Music", "background.ogg"));
        Assert.InRange(music.Seconds, 20, 40);
        // Looping jumps from the last sample to the first: both ends must be near silence.
        Assert.True(music.PeakBetween(0, 0.002) < 0.01, "music does not start at zero amplitude");
        // The window is counted back from the clip's own length; at 48000 Hz, 2 ms are about 96
        // samples.
        Assert.True(music.PeakBetween(music.Seconds - 0.002, music.Seconds) < 0.01, "music does not end at zero amplitude");
    }

    [Fact]
    public void CreditsNameEveryLicenceTextShipped()
    {
        var credits = File.ReadAllText(Path.Combine(Assets, "CREDITS.md"));
        var licences = Directory.GetFiles(Path.Combine(Assets, "licenses")).Select(Path.GetFileName).ToList();
        Assert.True(licences.Count >= 3, "the three picture sets need their licence texts");
        // The credits must hold the path with its folder, such as "licenses/" and the file name;
        // the bare file name is not enough.
        Assert.All(licences, name => Assert.Contains("licenses/" + name, credits));
    }

    [Fact]
    public void TotalContentStaysUnderSixtyMegabytes()
    {
        long total = 0;
        foreach (var folder in new[] { Assets, Path.Combine(Root, "content-bundles") })
        {
            // Counts files of all kinds at any depth, so the manifest, the credits and the licence
            // texts are part of the total.
            total += new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
        }
        Assert.True(total < MaxContentBytes, $"content is {total / 1024.0 / 1024.0:0.0} MB");
    }

    [Fact]
    public void AllPicturesTogetherStayUnderFortyMegabytes()
    {
        // Pictures are most of the install; this keeps the self-contained install in budget.
        var pictures = new DirectoryInfo(Path.Combine(Assets, "Sprites")).EnumerateFiles("*.png", SearchOption.AllDirectories)
            .Concat(new DirectoryInfo(Path.Combine(Root, "content-bundles")).EnumerateFiles("*.png", SearchOption.AllDirectories));
        // The enumeration is lazy, so both folder trees are walked here, while the sizes are
        // summed.
        var total = pictures.Sum(f => f.Length);
        Assert.True(total < MaxPictureBytes, $"pictures are {total / 1024.0 / 1024.0:0.0} MB");
    }

    private static void AssertNoDuplicates(IEnumerable<string> values, string what)
    {
        // Groups by exact, case-sensitive equality and reports each repeated value once, however
        // often it occurs.
        var duplicates = values.GroupBy(v => v).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(duplicates.Count == 0, $"duplicate {what}: {string.Join(", ", duplicates)}");
    }

    /// <summary>
    /// For clips without a required lead-in: Clip.Read checks that the file exists and is mono,
    /// then length and peak must both exceed 0.3 (seconds and fraction of full scale).
    /// </summary>
    private static void AssertSpeech(string path)
    {
        var clip = Clip.Read(path);
        Assert.True(clip.Seconds > 0.3 && clip.Peak > 0.3, $"{path} is missing speech");
    }

    /// <summary>
    /// The checks build on each other: the file exists, it has the PNG signature, and then the
    /// fixed offsets of the header can be read.
    /// </summary>
    private static void AssertSpritePng(string path, int size)
    {
        Assert.True(File.Exists(path), $"missing {path}");
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), $"{path} is not a PNG");
        // IHDR is the first chunk of a PNG: 8 bytes of signature, 4 of length and 4 of type put
        // the width at byte 16, the height at 20 and the colour type at 25. PNG numbers are
        // big-endian.
        var width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16));
        var height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
        Assert.True(width == size && height == size, $"{path} is {width}x{height}, must be {size}x{size}");
        // Transparent background: an alpha channel, or a palette with a transparency chunk.
        var colourType = bytes[25];
        // Types 4 (grey) and 6 (RGB) carry an alpha channel; type 3 is a palette and needs a tRNS
        // chunk. Plain grey (0) and plain RGB (2) fail.
        var hasAlpha = colourType is 4 or 6 || (colourType == 3 && HasChunk(bytes, "tRNS"));
        Assert.True(hasAlpha, $"{path} has no transparency");
    }

    /// <summary>
    /// Walks the chunks by their length fields without decoding the picture or checking the
    /// checksums.
    /// </summary>
    private static bool HasChunk(byte[] png, string type)
    {
        // Skips the 8-byte signature; the first chunk starts right after it.
        var offset = 8;
        // A chunk's length and type take 8 bytes, so the walk stops when fewer remain.
        while (offset + 8 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            var name = System.Text.Encoding.ASCII.GetString(png, offset + 4, 4);
            if (name == type)
            {
                return true;
            }
            // PNG requires tRNS to come before the image data, so the search can end here.
            if (name == "IDAT")
            {
                return false;
            }
            // Length, type and checksum take 12 bytes besides the data. IHDR has 13 bytes of data,
            // so the second chunk starts at 8 + 12 + 13 = 33.
            offset += 12 + length;
        }
        return false;
    }

    /// <summary>
    /// Returns paths that begin with the given folder, so they compare equal to those Layout
    /// builds. GetFiles promises no order, hence the sort.
    /// </summary>
    private static List<string> ClipsIn(string folder, Regex pattern) =>
        Directory.GetFiles(folder)
            .Where(f => pattern.IsMatch(Path.GetFileName(f)))
            .Order(StringComparer.Ordinal)
            .ToList();

    private static Category CategoryOf(int number)
    {
        // SingleOrDefault gives null for a missing number, which the assertion reports, but throws
        // if two categories carry the same number.
        var category = Content.Categories.SingleOrDefault(c => c.Number == number);
        Assert.True(category is not null, $"category {number} is missing from the manifest");
        return category!;
    }

    /// <summary>
    /// A missing property throws, while a JSON null becomes an empty string, which the tests for
    /// names and texts then reject.
    /// </summary>
    private static Manifest LoadManifest()
    {
        var path = Path.Combine(Root, "src", "assets", "content", "manifest.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        // ToDictionary throws on a repeated key, so a text defined twice cannot pass unnoticed.
        var texts = root.GetProperty("texts").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString() ?? "");
        // The ToList calls copy everything out before the document is disposed; a lazy query read
        // later would touch a disposed JsonDocument and throw.
        var categories = root.GetProperty("categories").EnumerateArray().Select(c => new Category(
            c.GetProperty("number").GetInt32(),
            c.GetProperty("name").GetString() ?? "",
            c.GetProperty("tile").GetString() ?? "",
            c.GetProperty("cards").EnumerateArray().Select(k => new Card(
                k.GetProperty("id").GetString() ?? "",
                k.GetProperty("name").GetString() ?? "",
                k.GetProperty("description").GetString() ?? "",
                k.GetProperty("pictures").EnumerateArray().Select(p => p.GetString() ?? "").ToList())).ToList())).ToList();
        return new Manifest(texts, categories);
    }

    private sealed record Manifest(Dictionary<string, string> Texts, List<Category> Categories);

    /// <summary>
    /// A card's position in Cards is the number in its file names, so reordering the cards means
    /// renaming their pictures and clips.
    /// </summary>
    private sealed record Category(int Number, string Name, string Tile, List<Card> Cards);

    private sealed record Card(string Id, string Name, string Description, List<string> Pictures);

    /// <summary>Where the files of one category live: in the app for 1 and 2, in a bundle folder after that.</summary>
    private sealed class Layout
    {
        public required string SpriteFolder { get; init; }
        public required Regex SpritePattern { get; init; }
        /// <summary>
        /// Takes card index, variant index and number of variants; the bundle version ignores the
        /// last one.
        /// </summary>
        public required Func<int, int, int, string> SpriteOf { get; init; }
        public required string TitleFolder { get; init; }
        public required string DescriptionFolder { get; init; }
        public required Regex TitlePattern { get; init; }
        public required Regex DescriptionPattern { get; init; }
        public required Func<int, string> Title { get; init; }
        public required Func<int, string> Description { get; init; }

        public string Sprite(int card, int variant, int variants) => SpriteOf(card, variant, variants);

        /// <summary>
        /// Numbers other than 1 and 2 go to a bundle folder without a range check; a wrong number
        /// shows up as a missing folder or file.
        /// </summary>
        public static Layout For(int number)
        {
            // The patterns are anchored at both ends, so other files in these folders are ignored
            // and do not count as leftovers.
            if (number is 1 or 2)
            {
                var sprites = Path.Combine(Assets, "Sprites", number == 1 ? "1stSprites" : "2ndSprites");
                var voice = Path.Combine(Assets, "Audio", "VoiceOver");
                var prefix = number == 1 ? "1stCategory" : "2ndCategory";
                var titles = Path.Combine(voice, prefix + "_Titles_Russian");
                var descriptions = Path.Combine(voice, prefix + "_Descriptions_Russian");
                return new Layout
                {
                    SpriteFolder = sprites,
                    SpritePattern = number == 1 ? new Regex(@"^\d\d\.png$") : new Regex(@"^\d\d_\d\.png$"),
                    SpriteOf = (i, v, n) => Path.Combine(sprites, n == 1 ? $"{i:00}.png" : $"{i:00}_{v}.png"),
                    TitleFolder = titles,
                    DescriptionFolder = descriptions,
                    TitlePattern = new Regex(@"^\d\d\.ogg$"),
                    DescriptionPattern = new Regex(@"^\d\d\.ogg$"),
                    Title = i => Path.Combine(titles, $"{i:00}.ogg"),
                    Description = i => Path.Combine(descriptions, $"{i:00}.ogg"),
                };
            }

            // The folder carries the category number itself in two digits: category 3 reads
            // content-bundles/03.
            var bundle = Path.Combine(Root, "content-bundles", $"{number:00}");
            // Pictures, titles and descriptions lie together here, so the prefixes card, title and
            // desc tell them apart.
            return new Layout
            {
                SpriteFolder = bundle,
                SpritePattern = new Regex(@"^card\d\d_\d\.png$"),
                SpriteOf = (i, v, _) => Path.Combine(bundle, $"card{i:00}_{v}.png"),
                TitleFolder = bundle,
                DescriptionFolder = bundle,
                TitlePattern = new Regex(@"^title\d\d\.ogg$"),
                DescriptionPattern = new Regex(@"^desc\d\d\.ogg$"),
                Title = i => Path.Combine(bundle, $"title{i:00}.ogg"),
                Description = i => Path.Combine(bundle, $"desc{i:00}.ogg"),
            };
        }
    }

    /// <summary>A decoded mono Vorbis clip.</summary>
    private sealed class Clip
    {
        /// <summary>
        /// One value per moment of sound, since Read accepts mono alone; index divided by rate is
        /// therefore the time in seconds.
        /// </summary>
        private readonly float[] _samples;
        private readonly int _rate;

        private Clip(float[] samples, int rate)
        {
            _samples = samples;
            _rate = rate;
        }

        /// <summary>
        /// The cast prevents integer division: 33075 samples at 22050 Hz last 1.5 s, not 1.
        /// </summary>
        public double Seconds => (double)_samples.Length / _rate;

        public float Peak => PeakBetween(0, Seconds);

        public static Clip Read(string path)
        {
            Assert.True(File.Exists(path), $"missing {path}");
            using var reader = new VorbisReader(path);
            // In a stereo file the samples of both channels alternate, which would double Seconds
            // and shift each time window.
            Assert.True(reader.Channels == 1, $"{path} has {reader.Channels} channels, clips are mono");
            var samples = new List<float>();
            var buffer = new float[4096];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                // The last read may fill just part of the buffer, so the rest, left from the read
                // before, must not be added.
                samples.AddRange(buffer.AsSpan(0, read));
            }
            return new Clip(samples.ToArray(), reader.SampleRate);
        }

        /// <summary>
        /// Gives the largest absolute sample from the first time up to, but not including, the
        /// second. At 22050 Hz, 1.0 to 1.25 s covers samples 22050 to 27561.
        /// </summary>
        public float PeakBetween(double from, double to)
        {
            // Times outside the clip are clamped, and the end never lies before the start, so a
            // window past the end is empty and gives 0 instead of throwing.
            var start = Math.Clamp((int)(from * _rate), 0, _samples.Length);
            var end = Math.Clamp((int)(to * _rate), start, _samples.Length);
            var peak = 0f;
            for (var i = start; i < end; i++)
            {
                peak = Math.Max(peak, Math.Abs(_samples[i]));
            }
            return peak;
        }
    }
}
