using System.Diagnostics;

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

/// <summary>
/// Hands an https:// address to the desktop: <c>xdg-open URL</c>, or else <c>gio open URL</c>, found on
/// PATH and started with an argument list, never through a shell, so nothing in the address can become a
/// command or an option. Any other kind of address is refused. Every refusal or failure is one log line.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private const int MaxUrlLength = 2048;

    private readonly IAppLog _log;
    private readonly string? _searchPath;

    /// <param name="searchPath">The folders searched for the opener, as in PATH; null reads PATH when an address is opened.</param>
    public DesktopUrlOpener(IAppLog log, string? searchPath = null)
    {
        _log = log;
        _searchPath = searchPath;
    }

    /// <summary>The opener started last (tests wait for it).</summary>
    public Process? LastStarted { get; private set; }

    public void Open(string url)
    {
        if (Check(url) is not { } address)
        {
            _log.Error($"address not opened: only https:// addresses are ({Shorten(url)})");
            return;
        }
        var path = _searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        var start = Find("xdg-open", path) is { } xdg ? new ProcessStartInfo(xdg) { ArgumentList = { address } }
            : Find("gio", path) is { } gio ? new ProcessStartInfo(gio) { ArgumentList = { "open", address } }
            : null;
        if (start == null)
        {
            _log.Error($"address not opened: neither xdg-open nor gio is installed ({address})");
            return;
        }
        start.UseShellExecute = false;
        start.RedirectStandardInput = true; // the opener gets an empty input, not the terminal's
        try
        {
            var p = Process.Start(start);
            if (p == null) return;
            p.StandardInput.Close();
            LastStarted = p; // the runtime reaps it when it ends; nothing waits for it
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Error($"address not opened: {Path.GetFileName(start.FileName)} did not start ({e.Message})");
        }
    }

    /// <summary>The address as it is handed on: an absolute https:// address with a host, or null.</summary>
    public static string? Check(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > MaxUrlLength) return null;
        foreach (var c in url) if (char.IsControl(c) || char.IsWhiteSpace(c)) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.UserInfo)) return null;
        return uri.AbsoluteUri;
    }

    private static string? Find(string name, string searchPath)
    {
        foreach (var dir in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathRooted(dir)) continue; // a relative PATH entry would run whatever the current folder holds
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate) && IsExecutable(candidate)) return candidate;
        }
        return null;
    }

    private static bool IsExecutable(string path)
    {
        if (OperatingSystem.IsWindows()) return true;
        var mode = File.GetUnixFileMode(path);
        return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }

    private static string Shorten(string? url) => url == null ? "none" : url.Length <= 80 ? url : url[..80] + "…";
}
