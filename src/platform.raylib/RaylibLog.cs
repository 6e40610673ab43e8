using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PictureCards.Platform.Raylib;

/// <summary>
/// Sends raylib's own messages (warnings and errors only) to the app log as single lines instead of
/// stdout, and remembers the last one so a failed start can say why.
/// </summary>
internal static unsafe class RaylibLog
{
    private static IAppLog? _log;
    private static string? _last;
    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> _vsnprintf;
    private static bool _installed;

    /// <summary>While set, messages are only remembered (a start-up probe reports its outcome itself, in one line).</summary>
    public static bool Muted { get; set; }

    /// <summary>The last warning or error raylib reported since <see cref="ClearLast"/>.</summary>
    public static string? Last => Volatile.Read(ref _last);

    public static void ClearLast() => Volatile.Write(ref _last, null);

    /// <summary>Routes raylib's messages to <paramref name="log"/>; call on the thread that starts raylib.</summary>
    public static void Attach(IAppLog log)
    {
        _log = log;
        if (_installed) return;
        _installed = true;
        _vsnprintf = FindVsnprintf();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnMessage);
    }

    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> FindVsnprintf()
    {
        // Only where va_list is passed as a pointer (x64 Linux, Windows, macOS); elsewhere the
        // unformatted text is still better than nothing.
        string? lib = OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64 ? "libc.so.6"
            : OperatingSystem.IsWindows() ? "msvcrt.dll"
            : OperatingSystem.IsMacOS() ? "/usr/lib/libSystem.dylib" : null;
        if (lib == null || !NativeLibrary.TryLoad(lib, out var handle)) return null;
        return NativeLibrary.TryGetExport(handle, "vsnprintf", out var fn)
            ? (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)fn : null;
    }

    /// <summary>
    /// Keeps the system sound library quiet: on a machine without sound hardware it prints a screenful
    /// of configuration errors to stderr while the audio start-up probes it. Linux only; harmless elsewhere.
    /// </summary>
    public static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var asound)) return;
        if (!NativeLibrary.TryGetExport(asound, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&IgnoreAlsa);
    }

    // The real handler is variadic; the extra arguments are never read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string? text;
            if (_vsnprintf != null)
            {
                var buf = stackalloc byte[512];
                var n = _vsnprintf(buf, 512, format, args);
                text = n < 0 ? null : Marshal.PtrToStringUTF8((IntPtr)buf, Math.Min(n, 511));
            }
            else text = Marshal.PtrToStringUTF8((IntPtr)format);
            if (string.IsNullOrEmpty(text)) return;
            Volatile.Write(ref _last, text);
            if (Muted) return;
            var line = "raylib: " + text;
            if (level >= (int)TraceLogLevel.Error) _log?.Error(line);
            else _log?.Info(line);
        }
        catch
        {
            // Never let an exception cross back into native code.
        }
    }
}
