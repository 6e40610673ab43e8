using System.Runtime;

namespace PictureCards.Platform.Raylib;

/// <summary>
/// Gives memory back once the app has gone quiet after busy work. Applying bundles or browsing a category
/// leaves the collector's heap much larger than what stays alive (about a third of it is garbage or
/// gaps that a background collection does not close), and on a screen that just sits there nothing
/// allocates enough for the collector ever to run again. So when nothing has been drawn for a while and
/// enough has been allocated since the last time, one full compacting collection runs and the freed
/// memory goes back to the system. It runs only while the screen is still, so no drawn frame waits for it.
/// </summary>
internal sealed class IdleCompaction
{
    /// <summary>Quiet time (no frame drawn) before compacting.</summary>
    private const long QuietMs = 1000;
    /// <summary>Managed bytes allocated since the last compaction that make one worth it.</summary>
    private const long AllocatedBytes = 8L * 1024 * 1024;

    private long _lastDrawn = Environment.TickCount64;
    private long _allocatedAtLast = GC.GetTotalAllocatedBytes();

    /// <summary>Number of compactions run (for tests and the benchmark).</summary>
    public int Runs { get; private set; }

    /// <summary>Called once per loop turn, after the frame.</summary>
    public void AfterFrame(bool drew)
    {
        var now = Environment.TickCount64;
        if (drew) { _lastDrawn = now; return; }
        if (now - _lastDrawn < QuietMs) return;
        var allocated = GC.GetTotalAllocatedBytes();
        if (allocated - _allocatedAtLast < AllocatedBytes) return;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        // Aggressive: compacts every generation and decommits what it frees, instead of keeping it for later.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeMemory.GiveBackFreed();
        _allocatedAtLast = GC.GetTotalAllocatedBytes();
        Runs++;
    }
}
