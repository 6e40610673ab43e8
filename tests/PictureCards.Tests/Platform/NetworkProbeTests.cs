/*
 * Builds a temporary folder shaped like Linux's list of network interfaces, one subfolder each
 * with operstate and carrier files, and checks what Network.AnyInterfaceUp makes of it.
 */
using PictureCards.Platform;

namespace PictureCards.Tests.Platform;

/// <summary>The start's quick look at the network interfaces, on a made-up interface folder.</summary>
public class NetworkProbeTests
{
    [Theory]
    [InlineData(false, "lo:unknown:1")]
    [InlineData(true, "lo:unknown:1", "eth0:up:1")]
    [InlineData(false, "lo:unknown:1", "eth0:down:0", "wlan0:dormant:0")]
    [InlineData(true, "lo:unknown:1", "tun0:unknown:1")]
    [InlineData(false, "tun0:unknown:0")]
    [InlineData(false, "eth0:")] // no state file at all
    [InlineData(false)]
    public void An_interface_other_than_the_loopback_that_is_up_means_reachable(bool expected, params string[] interfaces)
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var root = Directory.CreateTempSubdirectory("picturecards-net-").FullName;
        try
        {
            foreach (var spec in interfaces)
            {
                // The form is name:state:carrier. "tun0:unknown:1" counts as up through its
                // carrier, while "eth0:" splits into a name and an empty state, giving a folder
                // with neither file.
                var parts = spec.Split(':');
                var dir = Directory.CreateDirectory(Path.Combine(root, parts[0])).FullName;
                if (parts.Length > 1 && parts[1] != "") File.WriteAllText(Path.Combine(dir, "operstate"), parts[1] + "\n");
                if (parts.Length > 2) File.WriteAllText(Path.Combine(dir, "carrier"), parts[2] + "\n");
            }
            Assert.Equal(expected, Network.AnyInterfaceUp(root));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
