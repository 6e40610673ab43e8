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
        if (!NativeLibrary.TryLoad("libGL.so.1", out _))
        {
            connection.Dispose();
            return "no OpenGL library (libGL.so.1; install libgl1 and libgl1-mesa-dri)";
        }
        held = connection;
        return null;
    }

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

        public void Dispose()
        {
            if (_dpy == IntPtr.Zero) return;
            _close(_dpy);
            _dpy = IntPtr.Zero;
        }
    }
}
