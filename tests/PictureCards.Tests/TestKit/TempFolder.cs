/*
 * Creates a directory on construction, its name made unique by a GUID so equal prefixes don't
 * collide, and deletes it on disposal.
 */
namespace PictureCards.Tests.TestKit;

/// <summary>A folder of its own under the temporary folder, removed afterwards.</summary>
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
        // DirectoryNotFoundException is an IOException, so disposing twice passes quietly;
        // UnauthorizedAccessException still reaches the caller.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
