/*
 * Tests FetchedRemoteSettings, which holds values from a cache file, fetches a newer document and
 * swaps it in on request. Most tests follow the order its callers need: construct, Refresh to
 * start the fetch, await Fetching, then Update, after which GetFloat shows the result. A loopback
 * server plays the good and bad answers, and log lines tell why a document was turned down. The
 * cache lies in a temporary folder, which xUnit's new instance per test case keeps separate.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Platform;

public sealed class RemoteSettingsTests : IDisposable
{
    // Long enough for a loaded machine to connect to a server that has already answered once (WarmUpAsync).
    private static readonly TimeSpan ShortTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Only the stalls need the short timeout; every other answer gets time to spare on a busy machine.</summary>
    private static TimeSpan TimeoutFor(string answer) => answer.StartsWith("stall", StringComparison.Ordinal) ? ShortTimeout : TimeSpan.FromSeconds(8);
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pc-remote-");

    public void Dispose() => _dir.Delete(true);

    /// <summary>
    /// The name comes from the class under test, so the tests plant and read the very file it uses.
    /// </summary>
    private string CacheFile => Path.Combine(_dir.FullName, FetchedRemoteSettings.CacheFileName);

    /// <summary>What the server does with the one request; the held value before the fetch is always 1.5.</summary>
    public static TheoryData<string, float, string?> Answers => new()
    {
        { "good", 1.6f, null },
        { "good-extra-keys", 1.6f, null },
        { "status-500", 1.5f, "status 500" },
        { "status-404", 1.5f, "status 404" },
        { "garbage", 1.5f, "not a JSON object" },
        { "array", 1.5f, "not a JSON object" },
        { "stall-before-headers", 1.5f, "no answer within" },
        { "stall-mid-body", 1.5f, "no answer within" },
        { "oversized-declared", 1.5f, "larger than" },
        { "oversized-chunked", 1.5f, "larger than" },
        { "not-a-float", 0f, null }, // a good document whose only value is out of a float's range: that key reads as absent
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task A_fetch_takes_a_good_document_and_leaves_the_held_values_on_anything_else(string answer, float after, string? logged)
    {
        // Must be there before the settings are constructed, so that 1.5 is held without any
        // fetch.
        File.WriteAllText(CacheFile, "{\"build_version\": 1.5}");
        await using var server = await LoopbackServer.StartAsync(context => Serve(context, answer));
        await server.WarmUpAsync();
        var log = new AppLog();
        // The cap of 4096 bytes lies far above the ordinary answers and far below the two
        // oversized ones of about 100,000.
        using var remote = new FetchedRemoteSettings(server.BaseUri + "settings.json", _dir.FullName, log, TimeoutFor(answer), maxBytes: 4096);
        Assert.Equal(1.5f, remote.GetFloat("build_version")); // held from the last run

        remote.Refresh();
        // The limit is longer than the 8 seconds of the longest fetch timeout, so it ends the test
        // only if the fetch fails to end by itself.
        await remote.Fetching.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(1.5f, remote.GetFloat("build_version")); // nothing changes until the frame loop takes it in
        remote.Update();

        Assert.Equal(after, remote.GetFloat("build_version"));
        Assert.Equal(0f, remote.GetFloat("missing"));
        var errors = log.Lines.Where(l => l.Contains("not taken")).ToList();
        if (logged == null)
        {
            // With no address, the second instance can only get its values from the cache file, so
            // this proves that the fetched document was stored. For "not-a-float" it expects 0 as
            // well: the new document replaced the 1.5 on disk.
            Assert.Empty(errors);
            // The good document is what the next run starts with.
            using var next = new FetchedRemoteSettings(null, _dir.FullName, new AppLog());
            Assert.Equal(after, next.GetFloat("build_version"));
        }
        else
        {
            Assert.Contains(logged, Assert.Single(errors));
            // A refused answer must leave the file as it was, or the next run would lose its
            // values.
            Assert.Equal("{\"build_version\": 1.5}", File.ReadAllText(CacheFile));
        }
        // One Refresh makes one request: a bad status or a stall is not retried, and the warm-up
        // is not counted.
        Assert.Equal(1, server.Requests);
    }

    private static async Task Serve(HttpContext context, string answer)
    {
        var response = context.Response;
        switch (answer)
        {
            case "good": await response.WriteAsync("{\"build_version\": 1.6}"); break;
            case "good-extra-keys": await response.WriteAsync("{\"build_version\": 1.6, \"note\": \"hi\", \"nested\": {\"a\": 1}, \"count\": 3}"); break;
            // The body is a valid document with the value 9, so reading it despite the status
            // would show in the result.
            case "status-500": response.StatusCode = 500; await response.WriteAsync("{\"build_version\": 9}"); break;
            case "status-404": response.StatusCode = 404; break;
            case "garbage": await response.WriteAsync("<html>build_version=1.6</html>"); break;
            case "array": await response.WriteAsync("[1.6]"); break;
            case "stall-before-headers": await Never(context); break;
            case "stall-mid-body":
                await response.WriteAsync("{\"build_version\": ");
                // Sends the headers and the first part of the body on their way, so that the stall
                // falls inside the body and not before the headers.
                await response.Body.FlushAsync();
                await Never(context);
                break;
            case "oversized-declared":
                response.ContentLength = 100_000;
                // The opening text is 21 characters and the closing brace 1, hence the 22: with
                // 99,978 spaces the body matches the declared 100,000 bytes. It is valid JSON, so
                // size is the only ground for refusing it.
                await response.Body.WriteAsync(Encoding.UTF8.GetBytes("{\"build_version\": 1.6" + new string(' ', 100_000 - 22) + "}"));
                break;
            case "oversized-chunked":
                // No length up front: the body simply goes on past the cap.
                await response.WriteAsync("{\"build_version\": 1.6, \"pad\": \"");
                for (var i = 0; i < 100; i++) await response.WriteAsync(new string('x', 1000));
                await response.WriteAsync("\"}");
                break;
            // 1e39 is a valid JSON number but lies above the largest float, about 3.4e38.
            case "not-a-float": await response.WriteAsync("{\"build_version\": 1e39}"); break;
        }
    }

    /// <summary>An answer that never comes; it ends when the client gives up and drops the connection.</summary>
    private static async Task Never(HttpContext context)
    {
        // The cancellation is swallowed so that the handler ends normally once the client has
        // gone.
        try { await Task.Delay(Timeout.Infinite, context.RequestAborted); } catch (OperationCanceledException) { }
    }

    [Fact]
    public async Task A_file_address_is_read_like_a_served_one_and_a_missing_file_keeps_the_held_values()
    {
        var doc = Path.Combine(_dir.FullName, "published.json");
        File.WriteAllText(doc, "{\"build_version\": 2}");
        var log = new AppLog();
        using var remote = new FetchedRemoteSettings(new Uri(doc).AbsoluteUri, _dir.FullName, log);
        remote.Refresh();
        await remote.Fetching;
        remote.Update();
        Assert.Equal(2f, remote.GetFloat("build_version"));

        // With the file gone, the second round must keep the 2 taken in the first and log the
        // reason once.
        File.Delete(doc);
        remote.Refresh();
        await remote.Fetching;
        remote.Update();
        Assert.Equal(2f, remote.GetFloat("build_version"));
        Assert.Single(log.Lines, l => l.Contains("not taken (no such file)"));
    }

    [Theory]
    [InlineData("ftp://example.org/settings.json")]
    [InlineData("settings.json")]
    [InlineData("javascript:alert(1)")]
    public void An_address_of_another_kind_is_never_fetched(string address)
    {
        var log = new AppLog();
        using var remote = new FetchedRemoteSettings(address, _dir.FullName, log);
        remote.Refresh();
        // Checked straight after Refresh with no await, so no fetch may have been started.
        Assert.True(remote.Fetching.IsCompleted);
        Assert.Single(log.Lines, l => l.Contains("not used"));
    }

    [Theory]
    [InlineData("{ broken")]
    [InlineData("\"1.6\"")]
    public void A_broken_cache_gives_no_values_and_one_log_line(string cached)
    {
        // The second case is valid JSON but a string and not an object, so parsing alone is not
        // enough to accept a cache.
        File.WriteAllText(CacheFile, cached);
        var log = new AppLog();
        using var remote = new FetchedRemoteSettings(null, _dir.FullName, log);
        Assert.Equal(0f, remote.GetFloat("build_version"));
        Assert.Single(log.Lines);
    }

    [Fact]
    public async Task A_second_refresh_while_one_is_in_flight_starts_no_second_request()
    {
        // Holds the server's answer back until the test has called Refresh twice, so the first
        // fetch is certain to be still running at the second call.
        var release = new TaskCompletionSource();
        await using var server = await LoopbackServer.StartAsync(async context =>
        {
            // The request's own token ends the wait if the client drops the connection before the
            // release.
            await release.Task.WaitAsync(context.RequestAborted);
            await context.Response.WriteAsync("{\"build_version\": 3}");
        });
        using var remote = new FetchedRemoteSettings(server.BaseUri + "s.json", null, new AppLog(), TimeSpan.FromSeconds(10));
        remote.Refresh();
        var first = remote.Fetching;
        remote.Refresh();
        // The same task object shows that the second call left the running fetch in place; the
        // request count below confirms it from the server's side.
        Assert.Same(first, remote.Fetching);
        release.SetResult();
        await first;
        remote.Update();
        Assert.Equal(3f, remote.GetFloat("build_version"));
        Assert.Equal(1, server.Requests);
    }
}
