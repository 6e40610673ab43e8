using System.Text;
using NSec.Cryptography;

namespace PictureCards.Platform;

/// <summary>
/// A signed list of the bundles to fetch: for each, its address, version, CRC-32 and SHA-256. It lets
/// the content change without a new release of the app: the publisher signs it with a private key
/// that never leaves the publisher, and the app takes it only when the signature verifies with the
/// public key built into it and its serial is not older than the one held.
/// <para>
/// The file is a JSON object <c>{"payload": BASE64, "signature": BASE64}</c>; the payload is the JSON
/// <c>{"format": 1, "serial": N, "bundles": [{"bundle": b, "category": c, "address": A, "version": v,
/// "crc32": C, "sha256": S}, …]}</c>, and the signature is Ed25519 over the payload's bytes exactly.
/// An address is absolute, or relative to the index's own address.
/// </para>
/// </summary>
public sealed class ContentIndex
{
    public const string FileName = "content-index.json";
    public const int MaxBytes = 64 * 1024;
    private const int MaxBundles = 256;

    /// <summary>
    /// The publisher's public key (raw 32 bytes, base64). A build may name another with
    /// <c>-p:ContentIndexKey=BASE64</c>; the matching private key is kept by whoever publishes the content.
    /// </summary>
    public const string BuiltInPublicKey = "NBNCBx7bWzkHvQ/6wt6/l1haCfUzYyWBJfwRIIy3iF0=";

    private readonly Dictionary<int, BundleLocation> _bundles;

    private ContentIndex(long serial, Dictionary<int, BundleLocation> bundles, byte[] file)
    {
        Serial = serial;
        _bundles = bundles;
        Bytes = file;
    }

    /// <summary>Higher is newer; an index older than the held one is refused.</summary>
    public long Serial { get; }

    /// <summary>The signed file as it arrived (what is kept for the next start).</summary>
    public byte[] Bytes { get; }

    public IReadOnlyCollection<BundleLocation> Bundles => _bundles.Values;

    public BundleLocation? Locate(int bundle) => _bundles.TryGetValue(bundle, out var l) ? l : null;

    /// <summary>The public key the app was built with.</summary>
    public static byte[] BuiltKey()
    {
        foreach (var a in typeof(ContentIndex).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
        {
            if (a is System.Reflection.AssemblyMetadataAttribute { Key: "ContentIndexKey", Value: { Length: > 0 } key }) return Convert.FromBase64String(key);
        }
        return Convert.FromBase64String(BuiltInPublicKey);
    }

    /// <summary>
    /// The verified index, or null with the reason: bad JSON, a signature that does not verify with the
    /// key, an unknown format, or a bundle entry that is not well formed.
    /// </summary>
    public static ContentIndex? Verify(byte[] file, byte[] publicKey, Uri? baseAddress, out string? problem)
    {
        problem = null;
        try
        {
            if (file.Length > MaxBytes) { problem = $"larger than {MaxBytes} bytes"; return null; }
            byte[] payload, signature;
            var root = JsonParser.Parse(file, new JsonReadOptions { MaxDepth = 4 });
            if (root.Kind != JsonKind.Object || !root.TryGetProperty("payload", out var p) || !root.TryGetProperty("signature", out var s)
                || p.Kind != JsonKind.String || s.Kind != JsonKind.String)
            {
                problem = "not a signed index";
                return null;
            }
            payload = p.GetBytesFromBase64();
            signature = s.GetBytesFromBase64();
            var algorithm = SignatureAlgorithm.Ed25519;
            if (publicKey.Length != algorithm.PublicKeySize || signature.Length != algorithm.SignatureSize
                || !NSec.Cryptography.PublicKey.TryImport(algorithm, publicKey, KeyBlobFormat.RawPublicKey, out var key) || key == null
                || !algorithm.Verify(key, payload, signature))
            {
                problem = "signature does not verify";
                return null;
            }
            return ParsePayload(payload, file, baseAddress, out problem);
        }
        catch (Exception e) when (e is JsonSyntaxException or FormatException or InvalidOperationException)
        {
            problem = "not a signed index";
            return null;
        }
    }

    private static ContentIndex? ParsePayload(byte[] payload, byte[] file, Uri? baseAddress, out string? problem)
    {
        problem = null;
        var root = JsonParser.Parse(payload, new JsonReadOptions { MaxDepth = 6 });
        if (root.Kind != JsonKind.Object || !root.TryGetProperty("format", out var f) || f.GetInt32() != 1)
        {
            problem = "unknown index format";
            return null;
        }
        var serial = root.GetProperty("serial").GetInt64();
        var bundles = new Dictionary<int, BundleLocation>();
        foreach (var b in root.GetProperty("bundles").EnumerateArray())
        {
            if (bundles.Count >= MaxBundles) { problem = "too many bundles"; return null; }
            var number = b.GetProperty("bundle").GetInt32();
            var category = b.GetProperty("category").GetInt32();
            var text = b.GetProperty("address").GetString() ?? "";
            var sha = b.GetProperty("sha256").GetString() ?? "";
            if (number is < 0 or > 99 || category is < 1 or > 99 || sha.Length != 64 || !sha.All(Uri.IsHexDigit)
                || !(Uri.TryCreate(text, UriKind.Absolute, out var address) || (baseAddress != null && Uri.TryCreate(baseAddress, text, out address)))
                || address!.Scheme is not ("http" or "https" or "file") || bundles.ContainsKey(number))
            {
                problem = $"bundle entry {number} not well formed";
                return null;
            }
            bundles[number] = new BundleLocation(number, address.AbsoluteUri, b.GetProperty("version").GetUInt32(), b.GetProperty("crc32").GetUInt32(), sha.ToLowerInvariant(), category);
        }
        return new ContentIndex(serial, bundles, file);
    }

    /// <summary>Writes the payload for a list of bundles (the publishing tool, and tests).</summary>
    public static byte[] Payload(long serial, IEnumerable<BundleLocation> bundles)
    {
        var w = new JsonWriter();
        w.WriteStartObject();
        w.WriteNumber("format", 1);
        w.WriteNumber("serial", serial);
        w.WriteStartArray("bundles");
        foreach (var b in bundles)
        {
            w.WriteStartObject();
            w.WriteNumber("bundle", b.Bundle);
            w.WriteNumber("category", b.Category);
            w.WriteString("address", b.Address);
            w.WriteNumber("version", b.Version);
            w.WriteNumber("crc32", b.Crc32);
            w.WriteString("sha256", b.Sha256);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        return w.ToUtf8();
    }

    /// <summary>Signs a payload with a raw 32-byte Ed25519 private key and writes the file.</summary>
    public static byte[] Sign(byte[] payload, byte[] privateKey)
    {
        var algorithm = SignatureAlgorithm.Ed25519;
        using var key = NSec.Cryptography.Key.Import(algorithm, privateKey, KeyBlobFormat.RawPrivateKey);
        var signature = algorithm.Sign(key, payload);
        var w = new JsonWriter();
        w.WriteStartObject();
        w.WriteString("payload", Convert.ToBase64String(payload));
        w.WriteString("signature", Convert.ToBase64String(signature));
        w.WriteEndObject();
        return Encoding.UTF8.GetBytes(w + "\n");
    }

    /// <summary>A new key pair: the raw private key (to keep outside any repository) and the raw public key.</summary>
    public static (byte[] PrivateKey, byte[] PublicKey) NewKeyPair()
    {
        var algorithm = SignatureAlgorithm.Ed25519;
        using var key = NSec.Cryptography.Key.Create(algorithm, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
        return (key.Export(KeyBlobFormat.RawPrivateKey), key.PublicKey.Export(KeyBlobFormat.RawPublicKey));
    }
}
