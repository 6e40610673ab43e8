namespace PictureCards.Platform;

public enum ScreenOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight }

/// <summary>Display orientation as set by the app.</summary>
public sealed class Display
{
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Unknown;
}

/// <summary>Whether the internet is reachable; the desktop sets it from a quick probe, tests set it directly.</summary>
public sealed class Network
{
    public bool Reachable { get; set; }
}

/// <summary>Facts about the installed app.</summary>
public sealed record AppInfo(string Version, string DataFolder);
