using PictureCards.Platform;

namespace PictureCards.Tests.Platform.Bundles;

/// <summary>The bundles the build put beside the test assembly, and waiting on a request.</summary>
public static class BundleKit
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "bundles");

    public static IReadOnlyList<BundleIndexEntry> Index => BundleIndex.Read(Path.Combine(Folder, BundleIndex.FileName));

    public static BundleIndexEntry Entry(int bundle) => Index.Single(e => e.Bundle == bundle);

    public static byte[] Bytes(int bundle) => File.ReadAllBytes(Path.Combine(Folder, Entry(bundle).File));

    public static string FileAddress(int bundle) => new Uri(Path.Combine(Folder, Entry(bundle).File)).AbsoluteUri;

    /// <summary>
    /// Runs the frame phase until the request is done, waiting on the service's results in between
    /// (never a sleep); false when it is not done within the limit.
    /// </summary>
    private static readonly TimeSpan Slice = TimeSpan.FromMilliseconds(20);

    public static bool Complete(BundleService service, IBundleRequest request, double maxSeconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(maxSeconds);
        service.Pump();
        while (!request.IsDone)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            // In short slices: the service's time limits are enforced in the frame phase, so it must run meanwhile.
            service.WaitForResult(left < Slice ? left : Slice);
            service.Pump();
        }
        return true;
    }
}
