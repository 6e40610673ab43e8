using PictureCards.Platform;

namespace PictureCards.Tests.Platform.Bundles;

/// <summary>The bundles the build put beside the test assembly, a throw-away cache folder, and waiting on a request.</summary>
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
    public static bool Complete(BundleService service, IBundleRequest request, double maxSeconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(maxSeconds);
        service.Pump();
        while (!request.IsDone)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            service.WaitForResult(left);
            service.Pump();
        }
        return true;
    }
}

/// <summary>A cache folder of its own under the temporary folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "pc-bundles")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string[] Files() => Directory.GetFiles(Path, "*", SearchOption.AllDirectories);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
