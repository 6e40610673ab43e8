using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PictureCards.Bench;

/// <summary>
/// The screen as a user sees it: screenshots of the whole (virtual) screen, taken one after another
/// straight from the X server, until one shows more than one colour. A window that has opened but shows
/// nothing yet, or only a plain colour (black included), does not count as painted.
/// </summary>
public sealed unsafe class ScreenWatch : IDisposable
{
    private const int ZPixmap = 2;
    private readonly IntPtr _dpy;
    private readonly IntPtr _root;
    private readonly int _width, _height;

    private ScreenWatch(IntPtr dpy)
    {
        _dpy = dpy;
        _root = XDefaultRootWindow(dpy);
        _width = XDisplayWidth(dpy, 0);
        _height = XDisplayHeight(dpy, 0);
    }

    /// <summary>A connection to the display in DISPLAY, or null (with the reason) when there is none.</summary>
    public static ScreenWatch? Open(out string? problem)
    {
        problem = null;
        try
        {
            var dpy = XOpenDisplay(null);
            if (dpy != IntPtr.Zero) return new ScreenWatch(dpy);
            problem = "cannot open the display";
        }
        catch (DllNotFoundException) { problem = "libX11 is not installed"; }
        return null;
    }

    /// <summary>True when the screen shows more than one colour now.</summary>
    public bool ShowsAPicture()
    {
        var image = XGetImage(_dpy, _root, 0, 0, (uint)_width, (uint)_height, ulong.MaxValue, ZPixmap);
        if (image == null) return false;
        try
        {
            // A 24-bit screen comes as 32 bits a pixel; anything else is read as bytes.
            var bytesPerLine = image->BytesPerLine;
            var bits = image->BitsPerPixel;
            var data = image->Data;
            if (bits == 32) return !AllOneColour(data, bytesPerLine, _width, _height);
            return !AllSameBytes(data, bytesPerLine, _width * bits / 8, _height);
        }
        finally
        {
            XFree(image->Data);
            XFree(image);
        }
    }

    /// <summary>Waits (at most <paramref name="limit"/>) until the screen is one colour again: the last program's window has gone.</summary>
    public void WaitUntilBlank(TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (ShowsAPicture() && watch.Elapsed < limit) Thread.Sleep(20);
    }

    /// <summary>Whether every pixel has the first pixel's colour (the unused top byte ignored).</summary>
    internal static bool AllOneColour(byte* data, int bytesPerLine, int width, int height)
    {
        var first = *(uint*)data & 0xFFFFFF;
        for (var y = 0; y < height; y++)
        {
            var row = (uint*)(data + (long)y * bytesPerLine);
            for (var x = 0; x < width; x++) if ((row[x] & 0xFFFFFF) != first) return false;
        }
        return true;
    }

    private static bool AllSameBytes(byte* data, int bytesPerLine, int rowBytes, int height)
    {
        for (var y = 0; y < height; y++)
        {
            var row = new ReadOnlySpan<byte>(data + (long)y * bytesPerLine, rowBytes);
            if (row.IndexOfAnyExcept(data[0]) >= 0) return false;
        }
        return true;
    }

    public void Dispose()
    {
        if (_dpy != IntPtr.Zero) XCloseDisplay(_dpy);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
    }

    private const string X11 = "libX11.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(byte* name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr dpy);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr dpy);
    [DllImport(X11)] private static extern int XDisplayWidth(IntPtr dpy, int screen);
    [DllImport(X11)] private static extern int XDisplayHeight(IntPtr dpy, int screen);
    [DllImport(X11)] private static extern XImage* XGetImage(IntPtr dpy, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport(X11)] private static extern int XFree(void* data);
}
