namespace PictureCards.Platform;

/// <summary>Opens an address outside the app (the store page); the desktop hands it to the system browser.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}
