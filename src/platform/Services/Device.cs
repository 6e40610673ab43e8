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

    /// <summary>
    /// Whether any network interface other than the loopback is up. On Linux it reads the interfaces'
    /// state files (a few small reads) rather than the system's interface list, which would load the
    /// networking assemblies into a start that may never go online.
    /// </summary>
    public static bool AnyInterfaceUp(string sysClassNet = "/sys/class/net")
    {
        if (!OperatingSystem.IsLinux()) return SystemSaysAvailable();
        try
        {
            if (!Directory.Exists(sysClassNet)) return SystemSaysAvailable();
            foreach (var dir in Directory.EnumerateDirectories(sysClassNet))
            {
                if (Path.GetFileName(dir) == "lo") continue;
                if (ReadWord(Path.Combine(dir, "operstate")) == "up") return true;
                // Tunnels and some virtual links say "unknown" however they are; a carrier means a link.
                if (ReadWord(Path.Combine(dir, "operstate")) == "unknown" && ReadWord(Path.Combine(dir, "carrier")) == "1") return true;
            }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SystemSaysAvailable();
        }
    }

    private static string? ReadWord(string path)
    {
        try
        {
            // State files are a word long; a larger one is not a state file.
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            Span<byte> buffer = stackalloc byte[32];
            var n = f.Read(buffer);
            return System.Text.Encoding.ASCII.GetString(buffer[..n]).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool SystemSaysAvailable() => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
}

/// <summary>Facts about the installed app.</summary>
public sealed record AppInfo(string Version, string DataFolder);
