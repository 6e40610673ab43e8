namespace PictureCards.Platform;

/// <summary>Decoded RGBA pixels, 4 bytes per pixel, rows top to bottom.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>
/// A picture asset. Two views show the same picture when they show the same sprite (identity).
/// Pixels are decoded off the frame loop on first need; until then, and after a failed decode, the
/// sprite draws nothing.
/// </summary>
public sealed class Sprite
{
    private const int Idle = 0, Decoding = 1, Ready = 2, Failed = 3;

    private readonly Func<DecodedImage>? _decode;
    private readonly ByteSource? _png;
    private readonly IAppLog? _log;
    private int _state;
    private DecodedImage? _image;

    private Sprite(string name, Func<DecodedImage>? decode, DecodedImage? image, IAppLog? log, ByteSource? png = null)
    {
        Name = name;
        _png = png;
        // A PNG source decodes through it directly: no function of its own per picture, of which a bundle has hundreds.
        _decode = png != null ? null : decode;
        _image = image;
        _log = log;
        _state = image != null ? Ready : CanMake ? Idle : Failed;
    }

    public string Name { get; }

    /// <summary>True when the sprite can make its pixels (again): from PNG bytes or from its generator.</summary>
    private bool CanMake => _decode != null || _png != null;

    /// <summary>Whatever the drawing backend keeps for this sprite (a texture); owned by the backend.</summary>
    public object? BackendHandle { get; set; }

    public bool IsReady => Volatile.Read(ref _state) == Ready;
    public bool HasFailed => Volatile.Read(ref _state) == Failed;

    /// <summary>A sprite decoded from a PNG file on first use.</summary>
    public static Sprite FromFile(string path, IAppLog log) =>
        new(System.IO.Path.GetFileNameWithoutExtension(path), null, null, log, ByteSource.File(path));

    /// <summary>A sprite decoded from PNG bytes on first use (content that arrived in a bundle).</summary>
    public static Sprite FromPngBytes(string name, byte[] png, IAppLog log) => new(name, null, null, log, ByteSource.Held(png));

    /// <summary>
    /// A sprite that reads its PNG bytes only when it decodes (a bundle read from its cache file keeps the
    /// file, not the bytes); a read that fails leaves the picture broken, with one log line.
    /// </summary>
    public static Sprite FromPngSource(string name, ByteSource read, IAppLog log) => new(name, null, null, log, read);

    /// <summary>As <see cref="FromPngSource(string, ByteSource, IAppLog)"/>, with the bytes from a function.</summary>
    public static Sprite FromPngSource(string name, Func<byte[]> read, IAppLog log) => FromPngSource(name, ByteSource.From(read), log);

    public static Sprite FromPixels(string name, DecodedImage image) => new(name, null, image, null);

    /// <summary>A sprite whose pixels a function makes on first use, off the frame loop (pictures drawn in code).</summary>
    public static Sprite FromGenerator(string name, Func<DecodedImage> generate, IAppLog? log = null) => new(name, generate, null, log);

    /// <summary>A sprite with no pixels: tests and fixtures compare sprites by identity only.</summary>
    public static Sprite Named(string name) => new(name, null, null, null);

    /// <summary>Returns the pixels when decoded; otherwise starts the decode off the loop (once) and returns false.</summary>
    public bool TryGetImage(out DecodedImage image)
    {
        var state = Volatile.Read(ref _state);
        if (state == Ready) { image = _image!; return true; }
        if (state == Idle && Interlocked.CompareExchange(ref _state, Decoding, Idle) == Idle)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.DecodeNow(), this, preferLocal: false);
        }
        image = null!;
        return false;
    }

    /// <summary>Decodes on the calling thread (used by benchmarks and tools); false when the picture is broken.</summary>
    public bool DecodeBlocking()
    {
        if (Interlocked.CompareExchange(ref _state, Decoding, Idle) == Idle) DecodeNow();
        SpinWait.SpinUntil(() => Volatile.Read(ref _state) >= Ready);
        return IsReady;
    }

    /// <summary>
    /// Decodes on the calling thread into memory that <paramref name="target"/> gives for the picture's
    /// size (the drawing backend's own, so no pixel array of the picture's size is made per decode);
    /// false when the picture is broken (logged once; the sprite then counts as failed). Safe to call on
    /// several threads at once. A sprite that holds or makes its pixels in memory copies them over.
    /// </summary>
    public bool DecodeInto(PngDecoder.PixelTarget target, out int width, out int height)
    {
        width = height = 0;
        if (_png == null)
        {
            if (!DecodeBlocking() || !TryGetImage(out var img)) return false;
            // Only whole, sane pixel buffers go on.
            if (img.Width <= 0 || img.Height <= 0 || img.Width > PngDecoder.MaxSide * 4 || img.Height > PngDecoder.MaxSide * 4 || img.Rgba.Length != img.Width * img.Height * 4)
            {
                _log?.Error($"picture {Name} has a broken pixel buffer ({img.Width}x{img.Height}, {img.Rgba.Length} bytes); not drawn");
                Volatile.Write(ref _state, Failed);
                return false;
            }
            var into = target(img.Width, img.Height);
            if (into.Length < img.Rgba.Length) return false;
            img.Rgba.CopyTo(into);
            (width, height) = (img.Width, img.Height);
            // The caller keeps what it needs; made pixels go, and are made again if ever needed.
            ReleasePixels();
            return true;
        }
        if (HasFailed) return false;
        try
        {
            (width, height) = PngDecoder.Decode(_png.Read(), target);
            return true;
        }
        catch (Exception e)
        {
            // Once is enough: a broken picture stays broken, and is not read again.
            if (Interlocked.Exchange(ref _state, Failed) != Failed) _log?.Error($"picture {Name} not decoded: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Lets the backend drop the pixels once it holds them as a texture. A sprite that can make them again
    /// goes back to undecoded, so a later need (its texture was released, or a later window of the same
    /// process: the code-drawn icons are shared) gets them anew instead of an empty picture.
    /// </summary>
    public void ReleasePixels()
    {
        if (CanMake && Interlocked.CompareExchange(ref _state, Decoding, Ready) == Ready)
        {
            _image = null;
            Volatile.Write(ref _state, Idle);
        }
    }

    private void DecodeNow()
    {
        try
        {
            _image = _png != null ? PngDecoder.Decode(_png.Read()) : _decode!();
            Volatile.Write(ref _state, Ready);
        }
        catch (Exception e)
        {
            _log?.Error($"picture {Name} not decoded: {e.Message}");
            Volatile.Write(ref _state, Failed);
        }
    }

    public override string ToString() => Name;
}
