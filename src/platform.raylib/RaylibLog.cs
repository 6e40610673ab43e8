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
