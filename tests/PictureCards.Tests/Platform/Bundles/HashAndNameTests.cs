/*
 * Compares the app's own SHA-256 with the .NET one and checks two name filters. Hashes are taken
 * of whole spans and of the same bytes appended in pieces, and two fixed digests are checked as
 * hex text. The name tests pass accepted and rejected strings straight to BundleReader.IsEntryName
 * and OwnCardStore.IsId. The tests depend on no order among themselves.
 */
using PictureCards.Platform;

namespace PictureCards.Tests.Platform.Bundles;

/// <summary>The bundle checks' own SHA-256 against the system's, and the hand-written name checks that stand where patterns stood.</summary>
public class HashAndNameTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public HashAndNameTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    [Fact]
    public void Sha256_matches_the_system_hash_on_every_length_round_the_block_edges_and_in_any_pieces()
    {
        // The seed differs from run to run and is printed, so a failing run can be repeated by
        // putting the printed number here.
        var seed = Environment.TickCount;
        _output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        var data = new byte[300_000];
        random.NextBytes(data);
        // 0 to 259 covers each remainder of the 64-byte block over four blocks, including 55 and
        // 56, between which the padding spills into one more block.
        var lengths = Enumerable.Range(0, 260).Concat(new[] { 1000, 4095, 4096, 4097, 65_535, 65_536, 299_999, 300_000 });
        // One hasher serves all lengths, so state left behind by GetHashAndReset would spoil the
        // digest of the next length.
        var incremental = new Sha256();
        foreach (var n in lengths)
        {
            var span = data.AsSpan(0, n);
            var expected = System.Security.Cryptography.SHA256.HashData(span);
            Assert.Equal(expected, Sha256.HashData(span));
            // The same bytes appended in random pieces (empty ones too), on one reused hasher.
            for (var at = 0; at < n;)
            {
                // Next gives 0 to 199; Math.Min keeps the last piece inside n. A zero leaves at
                // where it is and the loop draws again.
                var take = Math.Min(n - at, random.Next(0, 200));
                incremental.Append(span.Slice(at, take));
                at += take;
            }
            Assert.Equal(expected, incremental.GetHashAndReset());
        }
        // The text form is lower-case hex, which the byte comparisons above cannot show.
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Sha256.HexOf("abc"u8));
        Assert.Equal("e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855", BundleFormat.Sha256(ReadOnlySpan<byte>.Empty));
    }

    [Theory]
    [InlineData("sprites/cat_1-a.png", true)]
    [InlineData("clips/11.ogg", true)]
    [InlineData("clips/title-03.wav", true)]
    [InlineData("sprites/A.png", true)]
    [InlineData("sprites/.png", false)]
    [InlineData("sprites/a.PNG", false)]
    [InlineData("sprites/a.jpg", false)]
    [InlineData("sprites/a.png\n", false)]
    [InlineData("sprites/a.png.exe", false)]
    [InlineData("sprites/../a.png", false)]
    [InlineData("sprites/a/b.png", false)]
    [InlineData("/sprites/a.png", false)]
    [InlineData("Sprites/a.png", false)]
    [InlineData("music/a.ogg", false)]
    [InlineData("clips/а.ogg", false)] // a Cyrillic letter
    [InlineData("clips/a b.ogg", false)]
    [InlineData("", false)]
    public void Bundle_entry_names_are_only_the_plain_ones(string name, bool usable) =>
        Assert.Equal(usable, BundleReader.IsEntryName(name));

    [Fact]
    public void Bundle_entry_names_may_be_64_letters_long_and_no_longer()
    {
        // The limit counts only the part between the folder and the extension: 64 letters make a
        // name of 76 characters, and it passes.
        Assert.True(BundleReader.IsEntryName($"sprites/{new string('x', 64)}.png"));
        Assert.False(BundleReader.IsEntryName($"sprites/{new string('x', 65)}.png"));
    }

    [Theory]
    [InlineData("a1b2", true)]
    [InlineData("0", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyz012345", true)] // 32
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456", false)] // 33
    [InlineData("", false)]
    [InlineData("Abc", false)]
    [InlineData("ab-c", false)]
    [InlineData("abc\n", false)]
    [InlineData("..", false)]
    [InlineData("ab/c", false)]
    [InlineData("кот", false)]
    public void Own_card_ids_are_only_small_letters_and_digits(string id, bool usable) =>
        Assert.Equal(usable, OwnCardStore.IsId(id));
}
