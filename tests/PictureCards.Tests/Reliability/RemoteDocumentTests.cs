/*
 * Gives FetchedRemoteSettings documents whose keys cannot be read as text, once as the cache file
 * it finds at the start and once as a newly fetched document. Neither may throw: a bad cache
 * leaves no values, a bad fetch leaves the values already held, and the log gets one line about
 * it. Each test works in a temporary folder of its own and deletes it at the end.
 */
using System.Text;
using PictureCards.Platform;

namespace PictureCards.Tests.Reliability;

/// <summary>A remote settings document whose keys are not valid text, fetched or held in the cache, is refused like any bad document.</summary>
public class RemoteDocumentTests
{
    /// <summary>
    /// The two cases fail at different levels: the first is valid UTF-8 whose escape names half a
    /// surrogate pair, while in the second 0xC3 starts a two-byte character that 0x28 cannot
    /// finish.
    /// </summary>
    public static IEnumerable<object[]> BadKeys() => new[]
    {
        new object[] { "a lone surrogate escape", Encoding.UTF8.GetBytes("{\"\\ud800\": 2}") },
        new object[] { "invalid UTF-8", new byte[] { (byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}' } },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_damaged_held_copy_starts_with_no_values_and_one_line(string what, byte[] document)
    {
        var dir = Directory.CreateTempSubdirectory("picturecards-remote-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, FetchedRemoteSettings.CacheFileName), document);
            var log = new AppLog();
            // With no address given, values could come from the held file alone.
            using var remote = new FetchedRemoteSettings(null, dir, log);
            Assert.Empty(remote.Values);
            Assert.Single(log.Lines, l => l.Contains("unreadable", StringComparison.Ordinal));
            _ = what;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Theory]
    [MemberData(nameof(BadKeys))]
    public async Task A_fetched_document_with_such_a_key_keeps_the_held_values_with_one_line(string what, byte[] document)
    {
        var dir = Directory.CreateTempSubdirectory("picturecards-remote-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, FetchedRemoteSettings.CacheFileName), "{\"build_version\": 1.25}");
            var doc = Path.Combine(dir, "published.json");
            File.WriteAllBytes(doc, document);
            var log = new AppLog();
            using var remote = new FetchedRemoteSettings(new Uri(doc).AbsoluteUri, dir, log);
            // The order matters: Refresh starts the fetch, awaiting Fetching lets it end, and
            // Update runs before the value is read.
            remote.Refresh();
            await remote.Fetching.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.True(remote.Fetching.IsCompletedSuccessfully);
            remote.Update();
            Assert.Equal(1.25f, remote.GetFloat("build_version"));
            Assert.Single(log.Lines, l => l.Contains("not taken", StringComparison.Ordinal));
            _ = what;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
