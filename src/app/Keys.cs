namespace PictureCards;

/// <summary>Keys of the values the remote settings service publishes.</summary>
public static class RemoteKeys
{
    /// <summary>The published version number of the app.</summary>
    public const string BuildVersion = "build_version";
}

/// <summary>Keys of the persisted settings.</summary>
public static class SettingsKeys
{
    /// <summary>1 while the rate window may still be offered, 0 once the listener declined.</summary>
    public const string ShowRating = "ShowRating";

    /// <summary>1 when the rate window is offered again at the next start.</summary>
    public const string ShowRatingOnStart = "ShowRatingOnStart";

    /// <summary>1 while the child lock is on (full screen, every way out behind a grown-up).</summary>
    public const string ChildLock = "ChildLock";
}
