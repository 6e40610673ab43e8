/*
 * Runs several starts of FetchedRemoteSettings over one temporary folder, where the document and
 * its validators are kept between starts. StartAndAsk performs one start against a hand-made
 * transport and returns the settings, the one request sent and the log. The tests then look at the
 * conditional headers of that request and at the values held after the answer. Each instance is
 * disposed before the next start on the same folder.
 */
using System.Net;
using System.Text;
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Platform;

/// <summary>The remote settings are asked for only when changed, from what the server said of the kept document.</summary>
public class ConditionalRemoteSettingsTests
{
    /// <summary>
    /// No request reaches this address, since StartAndAsk puts its own transport in place of the
    /// network.
    /// </summary>
    private const string Address = "https://settings.test/remote-settings.json";

    /// <summary>
    /// One whole start: the request is answered by the given action, and the folder carries what
    /// earlier starts kept.
    /// </summary>
    private static async Task<(FetchedRemoteSettings Remote, ManualHttpExchange Asked, AppLog Log)> StartAndAsk(TempFolder folder, Action<ManualHttpExchange> answer)
    {
        var net = new ManualHttpTransport { Responder = answer };
        var log = new AppLog();
        var remote = new FetchedRemoteSettings(Address, folder.Path, log, transport: net);
        remote.Refresh();
        // The wait is bounded, so a stuck fetch fails the test. Update comes after it, so that it
        // finds the fetch already ended.
        await remote.Fetching.WaitAsync(ManualHttpExchange.HandOver);
        remote.Update();
        // Single also checks that the start sent exactly one request; none or two would throw
        // here.
        return (remote, net.Exchanges.Single(), log);
    }

    /// <summary>
    /// A null etag or date leaves that header out of the answer. The etag must carry its own
    /// quotation marks, as in "\"v1\"", because EntityTagHeaderValue refuses an unquoted tag.
    /// </summary>
    private static Action<ManualHttpExchange> Document(string json, string? etag, DateTimeOffset? modified) => x =>
        x.RespondWith(HttpStatusCode.OK, Encoding.UTF8.GetBytes(json), m =>
        {
            if (etag != null) m.Headers.ETag = new System.Net.Http.Headers.EntityTagHeaderValue(etag);
            if (modified != null) m.Content.Headers.LastModified = modified;
        });

    private static readonly Action<ManualHttpExchange> NotModified = x => x.RespondWith(HttpStatusCode.NotModified, Array.Empty<byte>());

    [Fact]
    public async Task The_next_start_asks_with_the_kept_validators_and_a_304_keeps_the_held_values()
    {
        using var folder = new TempFolder("pc-remote");
        var modified = new DateTimeOffset(2026, 12, 1, 10, 0, 0, TimeSpan.Zero);
        // The folder is still empty, so there is nothing to ask conditionally with and both
        // headers must be missing.
        var (first, asked, _) = await StartAndAsk(folder, Document("{\"build_version\": 1.5}", "\"v1\"", modified));
        Assert.Null(asked.Header("If-None-Match"));
        Assert.Null(asked.Header("If-Modified-Since"));
        Assert.Equal(1.5f, first.GetFloat("build_version"));
        first.Dispose();

        var (second, again, log) = await StartAndAsk(folder, NotModified);
        Assert.Equal("\"v1\"", again.Header("If-None-Match"));
        Assert.Equal(modified, again.Request.Headers.IfModifiedSince);
        // The 304 came with an empty body, so 1.5 can only come from what the first start kept in
        // the folder.
        Assert.Equal(1.5f, second.GetFloat("build_version"));
        Assert.Contains(log.Lines, l => l.Contains("not changed"));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("[error]") || l.Contains("not taken"));
        second.Dispose();

        // A changed document replaces the values and its own validators are asked with next time.
        var (third, _, _) = await StartAndAsk(folder, Document("{\"build_version\": 1.7}", "\"v2\"", null));
        Assert.Equal(1.7f, third.GetFloat("build_version"));
        third.Dispose();
        var (fourth, last, _) = await StartAndAsk(folder, NotModified);
        Assert.Equal("\"v2\"", last.Header("If-None-Match"));
        // The second document had no date. A null here shows that the date of the first one was
        // dropped with it and not mixed with the new etag.
        Assert.Null(last.Header("If-Modified-Since"));
        Assert.Equal(1.7f, fourth.GetFloat("build_version"));
        fourth.Dispose();
    }

    [Fact]
    public async Task Without_kept_validators_nothing_is_asked_conditionally_and_a_stray_304_changes_nothing()
    {
        using var folder = new TempFolder("pc-remote");
        var (first, _, _) = await StartAndAsk(folder, Document("{\"build_version\": 2}", null, null));
        first.Dispose();
        // The server answers 304 although the request carried no condition. The answer is logged
        // as not taken, and the 2 kept by the first start stays.
        var (second, asked, log) = await StartAndAsk(folder, NotModified);
        Assert.Null(asked.Header("If-None-Match"));
        Assert.Null(asked.Header("If-Modified-Since"));
        Assert.Equal(2f, second.GetFloat("build_version"));
        Assert.Single(log.Lines, l => l.Contains("not taken"));
        second.Dispose();
    }
}
