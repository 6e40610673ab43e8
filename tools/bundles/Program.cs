using System.IO.Compression;
using System.Text.RegularExpressions;
using PictureCards.Platform;

namespace PictureCards.Tools.Bundles;

/// <summary>
/// Builds one bundle per folder content-bundles/NN (NN = 03 to 15) into the output folder, and the index
/// of their lengths and checksums beside them. Files whose bytes did not change are left untouched.
/// Usage: BundleBuilder --in content-bundles --out bin/.../bundles
/// Also: "BundleBuilder fuzz …" (the long fuzz run) and "BundleBuilder cache-write …" (the child process
/// that the cache test kills while it writes); see README.md.
/// </summary>
public static class Program
{
    public const int FirstCategory = 3;
    public const int LastCategory = 15;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "fuzz") return Fuzz.Run(args[1..]);
        if (args.Length > 0 && args[0] == "cache-write") return CacheWriter.Run(args[1..]);
        if (args.Length > 0 && args[0] == "publish") return Publish.Run(args[1..]);
        if (args.Length > 0 && args[0] == "new-key") return Publish.NewKey(args[1..]);
        string? input = null, output = null;
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--in") input = args[++i];
            else if (args[i] == "--out") output = args[++i];
        }
        if (input == null || output == null)
        {
            Console.Error.WriteLine("usage: BundleBuilder --in <content-bundles folder> --out <bundles folder>");
            return 2;
        }
        Directory.CreateDirectory(output);
        var index = new List<BundleIndexEntry>();
        for (var n = FirstCategory; n <= LastCategory; n++)
        {
            var folder = Path.Combine(input, n.ToString("00"));
            var (cards, entries) = Collect(folder, n);
            var bytes = WithNotice(BundleFormat.Write(n, cards, entries), Path.Combine(folder, NoticeFile));
            var name = BundleFormat.FileName(n);
            WriteIfChanged(Path.Combine(output, name), bytes);
            index.Add(new BundleIndexEntry(n - FirstCategory, n, name, bytes.Length, BundleFormat.Crc32(bytes), BundleFormat.Sha256(bytes)));
        }
        WriteIfChanged(Path.Combine(output, BundleIndex.FileName), BundleIndex.Write(index));
        Console.WriteLine($"bundles: {index.Count} in {Path.GetFullPath(output)}");
        return 0;
    }

    /// <summary>
    /// The whole cards of a folder: card k needs cardKK_0..2.png, descKK.ogg and titleKK.ogg. Cards are
    /// taken from 00 on while they are whole; what is left over is reported and not packed.
    /// </summary>
    public static (int Cards, List<BundleFormat.Entry> Entries) Collect(string folder, int categoryNumber)
    {
        var sprites = new List<BundleFormat.Entry>();
        var descriptions = new List<BundleFormat.Entry>();
        var titles = new List<BundleFormat.Entry>();
        if (!Directory.Exists(folder))
        {
            Console.Error.WriteLine($"warning: {folder} is missing; category {categoryNumber} gets an empty bundle");
            return (0, new());
        }
        var cards = 0;
        while (true)
        {
            var kk = cards.ToString("00");
            var files = new[] { $"card{kk}_0.png", $"card{kk}_1.png", $"card{kk}_2.png", $"desc{kk}.ogg", $"title{kk}.ogg" }
                .Select(f => Path.Combine(folder, f)).ToArray();
            if (!files.All(File.Exists)) break;
            for (var v = 0; v < 3; v++) sprites.Add(new($"sprites/card{kk}_{v}.png", BundleFormat.SpriteKind, File.ReadAllBytes(files[v])));
            descriptions.Add(new($"clips/desc{kk}.ogg", BundleFormat.ClipKind, File.ReadAllBytes(files[3])));
            titles.Add(new($"clips/title{kk}.ogg", BundleFormat.ClipKind, File.ReadAllBytes(files[4])));
            cards++;
        }
        var known = new Regex("^(card\\d\\d_[012]\\.png|desc\\d\\d\\.ogg|title\\d\\d\\.ogg)$");
        var leftOver = Directory.GetFiles(folder).Select(Path.GetFileName).OfType<string>()
            .Where(f => known.IsMatch(f) && int.Parse(f.Substring(f.StartsWith("card") ? 4 : f.StartsWith("desc") ? 4 : 5, 2)) >= cards)
            .Order(StringComparer.Ordinal).ToArray();
        if (leftOver.Length > 0) Console.Error.WriteLine($"warning: category {categoryNumber}: card {cards} is incomplete; left out: {string.Join(", ", leftOver)}");
        // Pictures in card order, then every description, then every title.
        return (cards, sprites.Concat(descriptions).Concat(titles).ToList());
    }

    /// <summary>The attribution of a bundle's pictures, packed into it as it is in its folder.</summary>
    public const string NoticeFile = "CREDITS.txt";

    /// <summary>
    /// The bundle with the folder's notice added as one more stored entry after all others. The
    /// manifest does not list it, so the app, which reads only listed entries, never opens it; it
    /// travels with the pictures it credits.
    /// </summary>
    public static byte[] WithNotice(byte[] bundle, string noticePath)
    {
        if (!File.Exists(noticePath)) return bundle;
        using var ms = new MemoryStream();
        ms.Write(bundle);
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Update, leaveOpen: true))
        {
            var entry = zip.CreateEntry(NoticeFile, CompressionLevel.NoCompression);
            entry.LastWriteTime = BundleFormat.EntryTime;
            entry.ExternalAttributes = 0;
            using var s = entry.Open();
            s.Write(File.ReadAllBytes(noticePath));
        }
        return ms.ToArray();
    }

    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            // Same bytes: touch it so the build sees the output as up to date.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
            return;
        }
        AtomicFile.Write(path, bytes);
    }
}
