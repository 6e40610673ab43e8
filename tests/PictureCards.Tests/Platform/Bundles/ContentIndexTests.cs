/*
 * Checks how a signed content index is fetched, verified, kept and used, with file addresses in a
 * temporary folder in place of a server. A test publishes a changed bundle, signs an index naming
 * it, and calls Start once for each app start. A start locates its bundle by the index already
 * held while it fetches a newer one, so a published change shows only from the second call on. The
 * starts of one test share the cache folder and the key pair, which is what carries the kept index
 * from one to the next.
 */
using System.IO.Compression;
using System.Text;
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Platform.Bundles;

/// <summary>
/// A signed content index names the bundles to fetch; it is fetched at start and used on the next one.
/// The tests make their own key pair: the publisher's private key is never in the repository.
/// </summary>
public sealed class ContentIndexTests : IDisposable
{
    private readonly TempFolder _root = new("pc-index");
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has its own key pair and folder, and
    /// no kept index passes between cases.
    /// </summary>
    private readonly (byte[] Private, byte[] Public) _key = ContentIndex.NewKeyPair();
    private string Origin => Directory.CreateDirectory(Path.Combine(_root.Path, "origin")).FullName;
    private string IndexPath => Path.Combine(Origin, ContentIndex.FileName);

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// Each call builds new settings over the same paths and key, as a restarted app would. The
    /// slash after the bundle folder matters: without it, resolving a relative address would
    /// replace the last folder name instead of going below it.
    /// </summary>
    private BundleSettings Settings() => new()
    {
        BaseAddress = new Uri(BundleKit.Folder + "/").AbsoluteUri,
        BuildIndex = BundleKit.Index,
        CacheFolder = Path.Combine(_root.Path, "cache", "bundles"),
        CacheRoot = Path.Combine(_root.Path, "cache"),
        IndexAddress = new Uri(IndexPath).AbsoluteUri,
        IndexPublicKey = _key.Public,
    };

    /// <summary>Bundle 0 with card 0's tile picture changed (card 1's in its place), published beside the index.</summary>
    private BundleLocation PublishChangedBundle(uint version)
    {
        // Unpacks bundle 0 in the order its manifest lists the entries, swaps one picture and
        // writes a new bundle, so the result differs from the original in that entry's data alone.
        var entries = new List<BundleFormat.Entry>();
        int cards;
        using (var zip = new ZipArchive(new MemoryStream(BundleKit.Bytes(0)), ZipArchiveMode.Read))
        {
            using var manifest = System.Text.Json.JsonDocument.Parse(zip.GetEntry("manifest.json")!.Open());
            cards = manifest.RootElement.GetProperty("cards").GetInt32();
            foreach (var e in manifest.RootElement.GetProperty("entries").EnumerateArray())
            {
                var name = e.GetProperty("name").GetString()!;
                using var s = zip.GetEntry(name)!.Open();
                var data = new MemoryStream();
                s.CopyTo(data);
                entries.Add(new BundleFormat.Entry(name, e.GetProperty("kind").GetString()!, data.ToArray()));
            }
        }
        var card1 = entries.Single(e => e.Name == "sprites/card01_0.png").Data;
        // Replaced in place, so the entry keeps its name and position and only the picture behind
        // it changes.
        entries[entries.FindIndex(e => e.Name == "sprites/card00_0.png")] = new BundleFormat.Entry("sprites/card00_0.png", "sprite", card1);
        var bytes = BundleFormat.Write(3, cards, entries);
        var path = Path.Combine(Directory.CreateDirectory(Path.Combine(Origin, "v2")).FullName, "category03.bundle");
        File.WriteAllBytes(path, bytes);
        // The checksums are taken from the new bytes, so the fetched file passes its check. The
        // address is relative and is resolved against the index's own place, not the base address.
        return new BundleLocation(0, "v2/category03.bundle", version, BundleFormat.Crc32(bytes), BundleFormat.Sha256(bytes), 3);
    }

    /// <summary>
    /// Signs with the test's own key unless another is given, which is how a well-formed index from
    /// the wrong signer is made.
    /// </summary>
    private void WriteIndex(long serial, IEnumerable<BundleLocation> bundles, byte[]? key = null) =>
        File.WriteAllBytes(IndexPath, ContentIndex.Sign(ContentIndex.Payload(serial, bundles), key ?? _key.Private));

    /// <summary>One start: the index held, the bundle 0 it gives, and the fetch of a newer index for the next start.</summary>
    private async Task<(BundleLocation Location, ContentBundle Bundle, AppLog Log)> Start()
    {
        var log = new AppLog();
        using var service = new BundleService(Settings(), log);
        // Waits for the index fetch before going on, so a newer index is already kept when the
        // service is disposed and the following start can find it.
        await service.IndexFetch.WaitAsync(TimeSpan.FromSeconds(10));
        await service.Cache.Scanning.WaitAsync(TimeSpan.FromSeconds(10));
        var location = service.Locate(0)!;
        var r = service.Request(location);
        r.Send();
        Assert.True(BundleKit.Complete(service, r));
        Assert.Null(r.Error);
        return (location, r.Bundle!, log);
    }

    [Fact]
    public async Task A_signed_index_with_a_changed_card_reaches_the_app_on_the_next_start()
    {
        var changed = PublishChangedBundle(version: 2);
        WriteIndex(2, new[] { changed });

        // This start asks for the build's bundle; it keeps the verified index for the next one.
        var (first, original, log) = await Start();
        Assert.Equal(BundleKit.FileAddress(0), first.Address);
        Assert.Contains(log.Lines, l => l.Contains("content index 2 kept for the next start"));

        var (second, bundle, _) = await Start();
        Assert.Equal(new Uri(Path.Combine(Origin, "v2", "category03.bundle")).AbsoluteUri, second.Address);
        Assert.Equal(changed.Sha256, second.Sha256);
        Assert.Equal(2u, second.Version);
        Assert.Equal(original.CardCount, bundle.CardCount);
        // Card 0's tile picture is now card 1's.
        Assert.Equal(Decode(original.Sprites[3]), Decode(bundle.Sprites[0]));
        // Shows that the swap made a visible difference; if cards 0 and 1 had the same picture,
        // the equality above would hold without any change.
        Assert.NotEqual(Decode(original.Sprites[0]), Decode(bundle.Sprites[0]));
    }

    /// <summary>
    /// Compares decoded pixels by their hash, so two sprites count as equal when they look the
    /// same, however their files are encoded.
    /// </summary>
    private static string Decode(Sprite s)
    {
        Assert.True(s.DecodeBlocking());
        Assert.True(s.TryGetImage(out var image));
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(image.Rgba));
    }

    public static IEnumerable<object[]> Refused() => new[]
    {
        new object[] { "signed with another key", "signature does not verify" },
        new object[] { "payload changed after signing", "signature does not verify" },
        new object[] { "an older serial", "older than the held" },
        new object[] { "garbage", "not a signed index" },
        new object[] { "a bundle entry with no checksum", "not well formed" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_forged_older_or_broken_index_keeps_the_held_one_with_a_log_line(string what, string reason)
    {
        var changed = PublishChangedBundle(version: 2);
        // Serial 5 leaves room on both sides: 4 is refused for its age, while 6 and 7 are newer
        // and must be refused for another reason.
        WriteIndex(5, new[] { changed });
        await Start(); // keeps index 5
        // The copy changes only address and version and keeps the checksum, so it is the address
        // assert at the end that tells a forged entry from the held one.
        var forged = changed with { Address = "https://elsewhere.example/evil.bundle", Version = 9 };
        switch (what)
        {
            case "signed with another key": WriteIndex(6, new[] { forged }, ContentIndex.NewKeyPair().PrivateKey); break;
            case "payload changed after signing":
                WriteIndex(6, new[] { changed });
                // The payload is base64 text within the JSON. It is decoded, given another
                // address, encoded and put back, while the signature stays the one made over the
                // old payload.
                var text = Encoding.UTF8.GetString(File.ReadAllBytes(IndexPath));
                var doc = System.Text.Json.JsonDocument.Parse(text).RootElement;
                var payload = Encoding.UTF8.GetString(Convert.FromBase64String(doc.GetProperty("payload").GetString()!)).Replace("v2/category03.bundle", "https://elsewhere.example/evil.bundle");
                File.WriteAllText(IndexPath, text.Replace(doc.GetProperty("payload").GetString()!, Convert.ToBase64String(Encoding.UTF8.GetBytes(payload))));
                break;
            // Signed with the right key, so only the serial, 4 against the held 5, can get it
            // refused.
            case "an older serial": WriteIndex(4, new[] { forged }); break;
            case "garbage": File.WriteAllBytes(IndexPath, Encoding.UTF8.GetBytes("{\"payload\": 12, <html>")); break;
            // The signature is right and serial 7 is newer, so the refusal has to come from
            // checking the entry itself.
            case "a bundle entry with no checksum": WriteIndex(7, new[] { forged with { Sha256 = "" } }); break;
        }
        // This start already holds index 5 and meets the bad one in its fetch, so the refusal is
        // in this log. The start after it shows that the bad index did not overwrite the kept one.
        var (held, _, log) = await Start();
        Assert.Single(log.Lines, l => l.Contains("content index") && l.Contains(reason) && l.Contains("keeping the one held"));
        // The start after still asks by the held index.
        var (next, _, _) = await Start();
        Assert.Equal(changed.Sha256, held.Sha256);
        Assert.Equal(changed.Sha256, next.Sha256);
        Assert.EndsWith("v2/category03.bundle", next.Address);
    }

    [Fact]
    public async Task A_kept_index_that_was_tampered_with_is_not_used()
    {
        WriteIndex(3, new[] { PublishChangedBundle(version: 3) });
        await Start();
        // The path depends only on the test's root folder, so new settings point to the very file
        // the start above has written.
        var kept = Settings().IndexFile;
        var bytes = File.ReadAllBytes(kept);
        // Flips the lowest bit of the middle byte, which always changes it (0x41 becomes 0x40) and
        // leaves the file's length as it was.
        bytes[bytes.Length / 2] ^= 1;
        File.WriteAllBytes(kept, bytes);
        File.Delete(IndexPath); // nothing newer to fetch either
        var (location, _, log) = await Start();
        // With the kept index refused and none to fetch, the location falls back to the index that
        // came with the build.
        Assert.Equal(BundleKit.FileAddress(0), location.Address);
        Assert.Contains(log.Lines, l => l.Contains("kept content index") && l.Contains("not used"));
    }
}
