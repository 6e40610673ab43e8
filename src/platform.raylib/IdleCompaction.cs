using System.Runtime;

namespace PictureCards.Platform.Raylib;

/// <summary>
/// Gives memory back once the app has gone quiet after busy work. Applying bundles or browsing a category
/// leaves the collector's heap much larger than what stays alive (about a third of it is garbage or
/// gaps that a background collection does not close), and on a screen that just sits there nothing
/// allocates enough for the collector ever to run again. So when nothing has been drawn for a while and
/// enough has been allocated since the last time, one full compacting collection runs and the freed
/// memory goes back to the system. It runs only while the screen is still, so no drawn frame waits for it.
///
/// While the app is busy (a child paging through cards: their voices and pictures read one after another)
/// the collector would let its young generation grow to a budget sized by the processor's cache, well over
/// ten megabytes here, before it first looks at it; all of it resident at the busiest moment. A young
/// collection after every <see cref="YoungBytes"/> allocated since the last collection of any kind keeps
/// that growth small; it costs a fraction of a millisecond (little of the young generation is alive), and
/// a screen that allocates nothing never triggers it.
/// </summary>
internal sealed class IdleCompaction
{
    /// <summary>Quiet time (no frame drawn) before compacting.</summary>
    private const long QuietMs = 1000;
    /// <summary>Managed bytes allocated since the last compaction that make one worth it.</summary>
    private const long AllocatedBytes = 8L * 1024 * 1024;
    /// <summary>Managed bytes allocated since the last collection after which a young collection runs.</summary>
    public const long YoungBytes = 4L * 1024 * 1024;

    private readonly Func<long> _allocated;
    private readonly Func<int> _youngCollections;
    private readonly Action _collectYoung;
    private long _lastDrawn = Environment.TickCount64;
    private long _allocatedAtLast;
    private long _allocatedAtYoung;
    private int _youngSeen;

    public IdleCompaction() : this(() => GC.GetTotalAllocatedBytes(), () => GC.CollectionCount(0), () => GC.Collect(0, GCCollectionMode.Forced, blocking: true))
    {
    }

    /// <summary>With the allocation counter, the young collection count and the young collection given (tests give their own).</summary>
    internal IdleCompaction(Func<long> allocated, Func<int> youngCollections, Action collectYoung)
    {
        _allocated = allocated;
        _youngCollections = youngCollections;
        _collectYoung = collectYoung;
        _allocatedAtLast = _allocatedAtYoung = allocated();
        _youngSeen = youngCollections();
    }

    /// <summary>Number of compactions run (for tests and the benchmark).</summary>
    public int Runs { get; private set; }

    /// <summary>Number of young collections run by this (for tests).</summary>
    public int YoungRuns { get; private set; }

    /// <summary>Called once per loop turn, after the frame.</summary>
    public void AfterFrame(bool drew)
    {
        var now = Environment.TickCount64;
        KeepYoungSmall();
        if (drew) { _lastDrawn = now; return; }
        if (now - _lastDrawn < QuietMs) return;
        var allocated = _allocated();
        if (allocated - _allocatedAtLast < AllocatedBytes) return;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        // Aggressive: compacts every generation and decommits what it frees, instead of keeping it for later.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeMemory.GiveBackFreed();
        _allocatedAtLast = _allocated();
        Runs++;
    }

    private void KeepYoungSmall()
    {
        var allocated = _allocated();
        var young = _youngCollections();
        if (young != _youngSeen)
        {
            // The collector ran on its own: count from there.
            _youngSeen = young;
            _allocatedAtYoung = allocated;
            return;
        }
        if (allocated - _allocatedAtYoung < YoungBytes) return;
        _collectYoung();
        YoungRuns++;
        _youngSeen = _youngCollections();
        _allocatedAtYoung = _allocated();
    }
}
