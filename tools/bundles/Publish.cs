using PictureCards.Platform;

namespace PictureCards.Tools.Bundles;

/// <summary>
/// The publishing step: the built bundles and their index become a signed content index that names each
/// bundle's address, version, CRC-32 and SHA-256. The private key is read from the environment variable
/// PICTURECARDS_INDEX_KEY (base64) or from a file given with --key, never from the source tree; without
/// one the step says so and signs nothing.
/// <code>
/// dotnet run --project tools/bundles -- publish --bundles DIR [--base https://host/bundles/] --serial N [--previous OLD-INDEX] [--key FILE] --out content-index.json
/// dotnet run --project tools/bundles -- new-key --out FILE   (prints the public key for -p:ContentIndexKey=…)
/// </code>
/// A bundle whose SHA-256 is the same as in the previous index keeps its version (the app keeps its
/// cached copy); a changed one gets the new serial as its version.
/// </summary>
public static class Publish
{
    public const string KeyVariable = "PICTURECARDS_INDEX_KEY";

    public static int Run(string[] args)
    {
        string? bundles = null, baseAddress = null, previous = null, keyFile = null, output = null;
        long serial = 0;
        for (var i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--bundles": bundles = args[++i]; break;
                case "--base": baseAddress = args[++i]; break;
                case "--serial": serial = long.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--previous": previous = args[++i]; break;
                case "--key": keyFile = args[++i]; break;
                case "--out": output = args[++i]; break;
            }
        }
        if (bundles == null || output == null || serial <= 0)
        {
            Console.Error.WriteLine("usage: publish --bundles DIR [--base ADDRESS/] --serial N [--previous INDEX] [--key FILE] --out FILE");
            return 2;
        }
        var keyText = keyFile != null ? File.ReadAllText(keyFile).Trim() : Environment.GetEnvironmentVariable(KeyVariable)?.Trim();
        if (string.IsNullOrEmpty(keyText))
        {
            Console.Error.WriteLine($"publish: no signing key (set {KeyVariable} or give --key FILE, kept outside the repository); no content index written");
            return 3;
        }
        var privateKey = Convert.FromBase64String(keyText);
        var entries = BundleIndex.Read(Path.Combine(bundles, BundleIndex.FileName));
        if (entries.Count == 0)
        {
            Console.Error.WriteLine($"publish: no built bundles in {bundles}");
            return 2;
        }
        ContentIndex? old = null;
        if (previous != null && File.Exists(previous))
        {
            old = ContentIndex.Verify(File.ReadAllBytes(previous), PublicKeyOf(privateKey), null, out var problem);
            if (old == null) Console.Error.WriteLine($"publish: previous index not used ({problem})");
            else if (old.Serial >= serial)
            {
                Console.Error.WriteLine($"publish: serial {serial} is not newer than the previous {old.Serial}");
                return 2;
            }
        }
        // Without a base the addresses are the files' names, read beside the index wherever it is served from.
        var root = string.IsNullOrEmpty(baseAddress) ? "" : baseAddress.EndsWith('/') ? baseAddress : baseAddress + "/";
        var located = entries.Select(e =>
        {
            var before = old?.Locate(e.Bundle);
            var version = before != null && before.Sha256 == e.Sha256 ? before.Version : (uint)serial;
            return new BundleLocation(e.Bundle, root + Uri.EscapeDataString(e.File), version, e.Crc32, e.Sha256, e.Category);
        }).ToList();
        File.WriteAllBytes(output, ContentIndex.Sign(ContentIndex.Payload(serial, located), privateKey));
        Console.WriteLine($"publish: content index {serial} with {located.Count} bundle(s) written to {output}");
        return 0;
    }

    public static int NewKey(string[] args)
    {
        var output = args.Length >= 2 && args[0] == "--out" ? args[1] : null;
        if (output == null) { Console.Error.WriteLine("usage: new-key --out FILE"); return 2; }
        var (priv, pub) = ContentIndex.NewKeyPair();
        // The key file is made readable by its owner only from the moment it exists, and a key already
        // there is never written over (content signed with it would no longer verify).
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var file = new StreamWriter(output, options);
            file.Write(Convert.ToBase64String(priv) + "\n");
        }
        catch (IOException e) when (File.Exists(output))
        {
            Console.Error.WriteLine($"new-key: {output} exists already; move it away first ({e.Message})");
            return 1;
        }
        Console.WriteLine(Convert.ToBase64String(pub));
        return 0;
    }

    private static byte[] PublicKeyOf(byte[] privateKey)
    {
        using var key = NSec.Cryptography.Key.Import(NSec.Cryptography.SignatureAlgorithm.Ed25519, privateKey, NSec.Cryptography.KeyBlobFormat.RawPrivateKey);
        return key.PublicKey.Export(NSec.Cryptography.KeyBlobFormat.RawPublicKey);
    }
}
