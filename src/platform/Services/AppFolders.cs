namespace PictureCards.Platform;

/// <summary>
/// The app's own folders under the user's XDG base folders: settings in the data folder, the last good
/// remote settings in the cache folder, the usage events in the state folder. A variable that is unset
/// or not an absolute path is ignored, as the XDG rules say, and the usual folder under home is used.
/// </summary>
public sealed class AppFolders
{
    public const string AppName = "PictureCards";

    private readonly Func<string, string?> _env;

    public AppFolders(Func<string, string?>? env = null) => _env = env ?? Environment.GetEnvironmentVariable;

    /// <summary>$XDG_DATA_HOME/PictureCards (~/.local/share/PictureCards).</summary>
    public string Data => Resolve("XDG_DATA_HOME", ".local", "share");

    /// <summary>$XDG_CACHE_HOME/PictureCards (~/.cache/PictureCards).</summary>
    public string Cache => Resolve("XDG_CACHE_HOME", ".cache");

    /// <summary>$XDG_STATE_HOME/PictureCards (~/.local/state/PictureCards).</summary>
    public string State => Resolve("XDG_STATE_HOME", ".local", "state");

    private string Resolve(string variable, params string[] underHome)
    {
        var baseDir = _env(variable);
        if (string.IsNullOrEmpty(baseDir) || !Path.IsPathRooted(baseDir))
        {
            var home = _env("HOME");
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            baseDir = Path.Combine(home, Path.Combine(underHome));
        }
        return Path.Combine(baseDir, AppName);
    }
}
