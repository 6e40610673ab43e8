using System.Runtime.InteropServices;

namespace PictureCards.Platform.Raylib;

/// <summary>
/// Tuning of the C allocator (glibc) that the graphics library and the picture buffers live in. Pictures
/// come and go by the megabyte on several threads; by default glibc keeps such blocks in per-thread arenas
/// after they are freed, so the process stays as large as its busiest moment. Elsewhere these do nothing.
/// </summary>
public static unsafe class NativeMemory
{
    private const int M_MMAP_THRESHOLD = -3, M_ARENA_MAX = -8;
    private static delegate* unmanaged[Cdecl]<int, int, int> _mallopt;
    private static delegate* unmanaged[Cdecl]<nuint, int> _mallocTrim;
    private static int _tuned;
    private static long _lastTrim;

    /// <summary>
    /// Blocks of 128 KiB and more get their own mapping (returned to the system when freed); at most two
    /// arenas. Best called first thing in the program, before other threads allocate.
    /// </summary>
    public static void MapLargeBlocks()
    {
        if (Interlocked.Exchange(ref _tuned, 1) == 1 || !OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        if (NativeLibrary.TryGetExport(libc, "mallopt", out var mallopt)) _mallopt = (delegate* unmanaged[Cdecl]<int, int, int>)mallopt;
        if (NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim)) _mallocTrim = (delegate* unmanaged[Cdecl]<nuint, int>)trim;
        if (_mallopt == null) return;
        _mallopt(M_MMAP_THRESHOLD, 128 * 1024);
        _mallopt(M_ARENA_MAX, 2);
    }

    /// <summary>Hands freed memory at the top of the allocator's heaps back to the system; at most twice a second.</summary>
    public static void GiveBackFreed()
    {
        if (_mallocTrim == null) return;
        var now = Environment.TickCount64;
        if (now - _lastTrim < 500) return;
        _lastTrim = now;
        _mallocTrim(0);
    }
}
