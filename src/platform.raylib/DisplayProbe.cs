using System.Runtime.InteropServices;

namespace PictureCards.Platform.Raylib;

/// <summary>
/// Whether a window can open here. Asked before raylib is, because raylib goes on after a failed start
/// and crashes the process. Takes a few milliseconds.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Why no window can open here, or null when one can.</summary>
    public static string? FindProblem() => FindProblem(Environment.GetEnvironmentVariable);

    /// <summary>As <see cref="FindProblem()"/>, reading the environment through <paramref name="env"/>.</summary>
    public static string? FindProblem(Func<string, string?> env)
    {
        var problem = FindProblem(env, out var held);
        held?.Dispose();
        return problem;
    }

    /// <summary>
    /// As <see cref="FindProblem()"/>, but keeps the probe's connection open in <paramref name="held"/> (null
    /// when there is a problem); dispose it once the window has opened. An X server whose last client
    /// leaves resets itself and for a moment refuses new connections (a lone server such as Xvfb does this
    /// after the probe's own connection closes); raylib connecting in that moment fails and crashes the
    /// process. With the probe's connection still open there is no such moment.
    /// </summary>
    public static string? FindProblem(out IDisposable? held) => FindProblem(Environment.GetEnvironmentVariable, out held);

    /// <summary>As <see cref="FindProblem(out IDisposable?)"/>, reading the environment through <paramref name="env"/>.</summary>
    public static unsafe string? FindProblem(Func<string, string?> env, out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        // The bundled raylib draws through X11 only (a Wayland desktop provides DISPLAY through XWayland).
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY")) ? "DISPLAY is not set" : "DISPLAY is not set (X11 or XWayland is needed)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "libX11.so.6 is not installed";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            return "libX11.so.6 is unusable";
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        // Right after an earlier window of this process closed, the server can refuse a new connection
        // for a moment (the reset above); a few short retries ride that out.
        var dpy = IntPtr.Zero;
        for (var attempt = 0; attempt < 20 && dpy == IntPtr.Zero; attempt++)
        {
            if (attempt > 0) Thread.Sleep(50);
            fixed (byte* n = name) dpy = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)open)(n);
        }
        if (dpy == IntPtr.Zero) return $"cannot open X display {display}";
        var connection = new Connection(dpy, (delegate* unmanaged[Cdecl]<IntPtr, int>)close);
        // The window's library looks for libGLX first, then the older libGL (loading it here maps nothing
        // the window would not map anyway).
        if (!NativeLibrary.TryLoad("libGLX.so.0", out _) && !NativeLibrary.TryLoad("libGL.so.1", out _))
        {
            connection.Dispose();
            return "no OpenGL library (libGLX.so.0 or libGL.so.1; install libgl1 and libgl1-mesa-dri)";
        }
        held = connection;
        return null;
    }

    /// <summary>
    /// The work area (the screen less panels and docks) as the window manager announces it, or else (no
    /// window manager, so no frames either) the screen's size, read on the probe's held connection; (0, 0)
    /// when it cannot be read. <c>Managed</c> says whether a window manager announced it.
    /// </summary>
    public static (int Width, int Height, bool Managed) WorkArea(IDisposable? held) => held is Connection c ? c.WorkArea() : (0, 0, false);

    /// <summary>The probe's open display connection; closed by <see cref="Dispose"/> on the thread that opened it (no finalizer).</summary>
    private sealed unsafe class Connection : IDisposable
    {
        private IntPtr _dpy;
        private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _close;

        public Connection(IntPtr dpy, delegate* unmanaged[Cdecl]<IntPtr, int> close)
        {
            _dpy = dpy;
            _close = close;
        }

        public (int Width, int Height, bool Managed) WorkArea()
        {
            if (_dpy == IntPtr.Zero || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return (0, 0, false);
            if (!NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen) || !NativeLibrary.TryGetExport(x11, "XDisplayWidth", out var displayWidth)
                || !NativeLibrary.TryGetExport(x11, "XDisplayHeight", out var displayHeight) || !NativeLibrary.TryGetExport(x11, "XRootWindow", out var rootWindow))
                return (0, 0, false);
            var screen = ((delegate* unmanaged[Cdecl]<IntPtr, int>)defaultScreen)(_dpy);
            var w = ((delegate* unmanaged[Cdecl]<IntPtr, int, int>)displayWidth)(_dpy, screen);
            var h = ((delegate* unmanaged[Cdecl]<IntPtr, int, int>)displayHeight)(_dpy, screen);
            var root = ((delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr>)rootWindow)(_dpy, screen);
            var managed = false;
            if (NativeLibrary.TryGetExport(x11, "XInternAtom", out var internAtom) && NativeLibrary.TryGetExport(x11, "XGetWindowProperty", out var getProperty)
                && NativeLibrary.TryGetExport(x11, "XFree", out var free))
            {
                var name = "_NET_WORKAREA\0"u8;
                IntPtr atom;
                fixed (byte* n = name) atom = ((delegate* unmanaged[Cdecl]<IntPtr, byte*, int, IntPtr>)internAtom)(_dpy, n, 1);
                if (atom != IntPtr.Zero)
                {
                    const int XA_CARDINAL = 6, Success = 0;
                    IntPtr actualType, items, after;
                    int format;
                    byte* data = null;
                    var status = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, nint, nint, int, IntPtr, IntPtr*, int*, IntPtr*, IntPtr*, byte**, int>)getProperty)(
                        _dpy, root, atom, 0, 4, 0, XA_CARDINAL, &actualType, &format, &items, &after, &data);
                    // The first desktop's area: x, y, width, height, each a C long however the property is declared.
                    if (status == Success && data != null && format == 32 && (long)items >= 4)
                    {
                        var area = (nint*)data;
                        if (area[2] > 0 && area[3] > 0 && area[2] <= w && area[3] <= h) { w = (int)area[2]; h = (int)area[3]; managed = true; }
                    }
                    if (data != null) ((delegate* unmanaged[Cdecl]<void*, int>)free)(data);
                }
            }
            return w > 0 && h > 0 ? (w, h, managed) : (0, 0, false);
        }

        public void Dispose()
        {
            if (_dpy == IntPtr.Zero) return;
            _close(_dpy);
            _dpy = IntPtr.Zero;
        }
    }
}
