using PictureCards.Platform.Raylib;

namespace PictureCards.Tests.Platform;

/// <summary>
/// While the app is busy, a young collection runs after every few megabytes allocated since the last
/// collection of any kind, so the young generation never grows to the collector's own, much larger budget.
/// </summary>
public class YoungCollectionTests
{
    private const long MiB = 1024 * 1024;

    public static IEnumerable<object[]> Busy()
    {
        // Each step is one loop turn: megabytes allocated in it, and whether the collector ran on its own.
        yield return new object[] { "a still screen", Enumerable.Repeat((0L, false), 50).ToArray(), 0 };
        yield return new object[] { "just under the amount", Enumerable.Repeat((1L, false), 3).ToArray(), 0 };
        yield return new object[] { "the amount in one turn", new[] { (4L, false) }, 1 };
        yield return new object[] { "ten megabytes a megabyte a turn", Enumerable.Repeat((1L, false), 10).ToArray(), 2 };
        yield return new object[] { "a collection of its own counts", new[] { (3L, false), (0L, true), (3L, false) }, 0 };
        yield return new object[] { "and counts from where it ran", new[] { (3L, false), (1L, true), (3L, false), (1L, false) }, 1 };
    }

    [Theory]
    [MemberData(nameof(Busy))]
    public void A_young_collection_runs_after_every_few_megabytes_since_the_last_collection(string what, (long MiBs, bool Natural)[] turns, int expected)
    {
        long allocated = 123 * MiB;
        var collections = 7;
        var compaction = new IdleCompaction(() => allocated, () => collections, () => collections++);
        foreach (var (mibs, natural) in turns)
        {
            allocated += mibs * MiB;
            if (natural) collections++;
            compaction.AfterFrame(drew: true);
        }
        Assert.True(expected == compaction.YoungRuns, $"{what}: {compaction.YoungRuns} young collections, not {expected}");
        Assert.Equal(0, compaction.Runs);
    }
}
