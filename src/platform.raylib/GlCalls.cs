using System.Runtime.InteropServices;

namespace PictureCards.Platform.Raylib;

/// <summary>
/// The few GL calls raylib does not expose, all of them GL 1.1 entry points that every desktop GL library
/// has. On Linux they come through libGLX, which the window has loaded already (the older libGL would map a
/// library of its own just for these); where there is no libGLX, from libGL itself. Window thread only,
/// with the window's context current.
/// </summary>
internal static unsafe class GlCalls
{
    public const int Texture2D = 0x0DE1, TextureSwizzleRgba = 0x8E46, One = 1, Red = 0x1903;
    public const int Rgba = 0x1908, Bgra = 0x80E1, UnsignedByte = 0x1401;

    public static delegate* unmanaged<int, uint, void> BindTexture;
    public static delegate* unmanaged<int, int, int*, void> TexParameteriv, GetTexParameteriv;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D;

    // 0: not looked for yet; 1: found; -1: not there (looked for once).
    private static int _state;

    /// <summary>Whether the calls were found (looked for on first use).</summary>
    public static bool Available
    {
        get
        {
            if (_state == 0) _state = Find() ? 1 : -1;
            return _state == 1;
        }
    }

    private static bool Find()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            if (NativeLibrary.TryLoad("libGLX.so.0", out var glx)
                && NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var lookup)
                && FindWith(name => LookUp((delegate* unmanaged<byte*, nint>)lookup, name)))
                return true;
            return NativeLibrary.TryLoad("libGL.so.1", out var gl) && FindWith(name => NativeLibrary.TryGetExport(gl, name, out var f) ? f : 0);
        }
        var file = OperatingSystem.IsWindows() ? "opengl32.dll" : "/System/Library/Frameworks/OpenGL.framework/OpenGL";
        return NativeLibrary.TryLoad(file, out var lib) && FindWith(name => NativeLibrary.TryGetExport(lib, name, out var f) ? f : 0);
    }

    private static nint LookUp(delegate* unmanaged<byte*, nint> lookup, string name)
    {
        var bytes = stackalloc byte[name.Length + 1];
        for (var i = 0; i < name.Length; i++) bytes[i] = (byte)name[i];
        bytes[name.Length] = 0;
        return lookup(bytes);
    }

    private static bool FindWith(Func<string, nint> find)
    {
        nint bind = find("glBindTexture"), set = find("glTexParameteriv"), get = find("glGetTexParameteriv"), image = find("glTexImage2D");
        if (bind == 0 || set == 0 || get == 0 || image == 0) return false;
        BindTexture = (delegate* unmanaged<int, uint, void>)bind;
        TexParameteriv = (delegate* unmanaged<int, int, int*, void>)set;
        GetTexParameteriv = (delegate* unmanaged<int, int, int*, void>)get;
        TexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)image;
        return true;
    }
}
