namespace PictureCards.Platform;

/// <summary>
/// Where a picture or clip gets its encoded bytes each time it decodes: bytes it holds, a file read
/// again, an entry of an open bundle file. An object of its own kind rather than a function: the app
/// keeps hundreds of pictures and clips for its whole life, and a function would be one more object each.
/// </summary>
public abstract class ByteSource
{
    /// <summary>The bytes; throws when they cannot be had (the decode then fails, with its log line).</summary>
    public abstract byte[] Read();

    /// <summary>The same bytes every time.</summary>
    public static ByteSource Held(byte[] bytes) => new HeldBytes(bytes);

    /// <summary>The file's bytes, read whole each time; a file grown past <paramref name="maxBytes"/> is refused.</summary>
    public static ByteSource File(string path, long maxBytes = long.MaxValue) => new FileBytes(path, maxBytes);

    /// <summary>Whatever the function returns.</summary>
    public static ByteSource From(Func<byte[]> read) => new FunctionBytes(read);

    private sealed class HeldBytes(byte[] bytes) : ByteSource
    {
        public override byte[] Read() => bytes;
    }

    private sealed class FileBytes(string path, long maxBytes) : ByteSource
    {
        public override byte[] Read()
        {
            if (maxBytes < long.MaxValue && new FileInfo(path).Length > maxBytes) throw new InvalidDataException("file has grown too large");
            return System.IO.File.ReadAllBytes(path);
        }
    }

    private sealed class FunctionBytes(Func<byte[]> read) : ByteSource
    {
        public override byte[] Read() => read();
    }
}
