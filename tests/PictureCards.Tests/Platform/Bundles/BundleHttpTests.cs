/*
 * Runs bundle requests against a real HTTP server on loopback, where each test supplies the
 * handler that serves a bundle well or badly. Service pairs a cache on a temporary folder with a
 * BundleService whose time limits suit a test. A test sends a request, lets BundleKit.Complete
 * bring it to its end, then checks the bundle or the error, the files left in the folder and, in
 * places, how many requests the server saw. Handlers capture the test's local variables, which is
 * how a test steers the server.
 */
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Platform.Bundles;

/// <summary>Bundles fetched from a real HTTP server on loopback, well and badly served.</summary>
public class BundleHttpTests
{
    // Only the stall cases get a short stall timeout, so that a busy machine never turns a slow answer into a stall.
    private static readonly BundleFetchOptions Quick = new()
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        StallTimeout = TimeSpan.FromSeconds(10),
        TotalTimeout = TimeSpan.FromSeconds(20),
    };

    /// <summary>
    /// Copies Quick and changes only the stall limit. It must stay below Quick, because static
    /// fields are initialised in the order they are written and Quick would otherwise still be null
    /// here.
    /// </summary>
    private static readonly BundleFetchOptions Stalling = Quick with { StallTimeout = TimeSpan.FromSeconds(2) };

    /// <summary>
    /// Null options mean Quick. The caller disposes the service before the folder goes, which the
    /// order of the using declarations in the tests ensures.
    /// </summary>
    private static (BundleService Service, BundleCache Cache) Service(TempFolder folder, BundleFetchOptions? options = null)
    {
        var cache = new BundleCache(folder.Path, new AppLog());
        cache.StartScan().Wait(TimeSpan.FromSeconds(30));
        return (new BundleService(cache, new AppLog(), options ?? Quick), cache);
    }

    [Fact]
    public async Task A_served_bundle_arrives_with_progress_is_cached_and_is_then_served_from_the_cache()
    {
        var bytes = BundleKit.Bytes(0);
        var entry = BundleKit.Entry(0);
        // The handler reads this on each request, so setting it later makes the running server
        // fail.
        var broken = false;
        await using var server = await LoopbackServer.StartAsync(async c =>
        {
            if (broken) { c.Response.StatusCode = 500; return; }
            c.Response.ContentLength = bytes.Length;
            // In pieces, so the progress moves through values below 1.
            for (var i = 0; i < bytes.Length; i += 64 * 1024)
            {
                // The last piece is only what remains: 150,000 bytes would go out as 65,536,
                // 65,536 and 18,928.
                await c.Response.Body.WriteAsync(bytes.AsMemory(i, Math.Min(64 * 1024, bytes.Length - i)));
                await c.Response.Body.FlushAsync();
            }
        });
        using var folder = new TempFolder();
        var (service, cache) = Service(folder);
        using var _ = service;
        var address = new Uri(server.BaseUri, entry.File).AbsoluteUri;

        var r = service.Request(address, 0, entry.Crc32, entry.Sha256);
        r.Send();
        Assert.False(r.IsDone); // nothing changes outside the frame phase
        Assert.True(BundleKit.Complete(service, r));
        Assert.Null(r.Error);
        Assert.Equal(1.0, r.Progress);
        var bundle = r.Bundle!;
        Assert.Equal(3, bundle.CategoryNumber);
        // Each card has three pictures and two clips. The clips hold the descriptions first and
        // then the titles, so with 10 cards desc00 is clip 0 and title00 is clip 10.
        Assert.Equal(bundle.CardCount * 3, bundle.Sprites.Count);
        Assert.Equal(bundle.CardCount * 2, bundle.Clips.Count);
        Assert.All(bundle.Clips, c => Assert.NotNull(c));
        Assert.Equal("card00_0", bundle.Sprites[0].Name);
        Assert.Equal("desc00", bundle.Clips[0]!.Name);
        Assert.Equal("title00", bundle.Clips[bundle.CardCount]!.Name);
        Assert.Single(cache.Files());

        // The server now fails: the cache serves it, without a request.
        broken = true;
        // Taken after the first fetch, so an unchanged count proves that the second one never
        // reached the server.
        var before = server.Requests;
        var again = service.Request(address, 0, entry.Crc32, entry.Sha256);
        again.Send();
        Assert.True(BundleKit.Complete(service, again));
        Assert.Null(again.Error);
        Assert.Equal(before, server.Requests);

        // Another version of the same address is another entry: it is fetched, and fails.
        var other = service.Request(address, 1, entry.Crc32, entry.Sha256);
        other.Send();
        Assert.True(BundleKit.Complete(service, other));
        Assert.Contains("500", other.Error);
        // The failed fetch added no file and left the entry of version 0 in place.
        Assert.Single(cache.Files());
    }

    /// <summary>
    /// Each row is a fault name and a piece of the error it must cause. The name selects the
    /// handler's case and, for some, the options and the hash, so a new row needs its own case
    /// there; without one the server sends an empty body.
    /// </summary>
    public static IEnumerable<object[]> Faults() => new[]
    {
        new object[] { "404", "HTTP 404" },
        new object[] { "500", "HTTP 500" },
        new object[] { "reset mid-body", "broke off" },
        new object[] { "stall", "no data for" },
        new object[] { "stall before headers", "no answer within" },
        new object[] { "truncated", "CRC mismatch" },
        new object[] { "longer content-length", "broke off" },
        new object[] { "other bundle", "CRC mismatch" },
        new object[] { "same CRC, other bytes", "SHA-256 mismatch" },
        new object[] { "oversized, announced", "larger than" },
        new object[] { "oversized, chunked", "larger than" },
        new object[] { "redirect loop", "HTTP 302" },
        new object[] { "empty", "empty response" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_badly_served_bundle_ends_with_an_error_and_leaves_nothing_in_the_cache(string fault, string error)
    {
        var bytes = BundleKit.Bytes(0);
        var entry = BundleKit.Entry(0);
        var other = BundleKit.Bytes(1);
        // Ends the handlers' long delays as soon as the request is over, so that stopping the
        // server need not wait out the 30 s.
        using var hold = new CancellationTokenSource();
        await using var server = await LoopbackServer.StartAsync(async c =>
        {
            var half = bytes.AsMemory(0, bytes.Length / 2);
            switch (fault)
            {
                case "404": c.Response.StatusCode = 404; return;
                case "500": c.Response.StatusCode = 500; return;
                case "reset mid-body":
                    c.Response.ContentLength = bytes.Length;
                    await c.Response.Body.WriteAsync(half);
                    // Flushed first, so that half the body is sent before the connection is
                    // dropped.
                    await c.Response.Body.FlushAsync();
                    c.Abort();
                    return;
                case "stall":
                    c.Response.ContentLength = bytes.Length;
                    await c.Response.Body.WriteAsync(half);
                    await c.Response.Body.FlushAsync();
                    // After half a body comes silence. The 30 s delay outlasts the 2 s stall
                    // limit, which is reached well before the 20 s total.
                    try { await Task.Delay(TimeSpan.FromSeconds(30), hold.Token); } catch (OperationCanceledException) { }
                    return;
                case "stall before headers":
                    // Nothing has been written, so not even the headers go out, and the error must
                    // say that no answer came.
                    try { await Task.Delay(TimeSpan.FromSeconds(30), hold.Token); } catch (OperationCanceledException) { }
                    return;
                case "truncated":
                    // No length announced: the body simply ends early.
                    await c.Response.Body.WriteAsync(half);
                    // The response ends normally, so the transfer itself looks complete and only
                    // the checksum shows that half is missing.
                    return;
                case "longer content-length":
                    // Promises 100 bytes more than are sent, so the client is still waiting for
                    // data when the connection breaks.
                    c.Response.ContentLength = bytes.Length + 100;
                    await c.Response.Body.WriteAsync(bytes);
                    await c.Response.Body.FlushAsync();
                    c.Abort();
                    return;
                // A whole, valid bundle, but the request carries the checksums of bundle 0.
                case "other bundle":
                    c.Response.ContentLength = other.Length;
                    await c.Response.Body.WriteAsync(other);
                    return;
                case "same CRC, other bytes":
                    await c.Response.Body.WriteAsync(bytes);
                    return;
                case "oversized, announced":
                    // With the length announced, the size limit can be judged from the header; the
                    // next case gives no length, so only counting the received bytes can reveal
                    // it.
                    c.Response.ContentLength = bytes.Length;
                    await c.Response.Body.WriteAsync(bytes);
                    return;
                case "oversized, chunked":
                    await c.Response.Body.WriteAsync(bytes);
                    return;
                case "redirect loop":
                    c.Response.StatusCode = 302;
                    // Each answer points to a longer path (/x, /again/x, /again/again/x), so the
                    // chain never ends or repeats an address.
                    c.Response.Headers.Location = "/again" + c.Request.Path.Value;
                    return;
                case "empty":
                    return;
            }
        });
        await server.WarmUpAsync(); // the stall cases' 1 s must not pay for the server's first request
        using var folder = new TempFolder();
        // The 100,000 byte limit works because the kit's bundle is larger than that; both stall
        // cases get the 2 s limit.
        var options = fault.StartsWith("oversized") ? Quick with { MaxBytes = 100_000 } : fault.StartsWith("stall") ? Stalling : Quick;
        var (service, cache) = Service(folder, options);
        using var _ = service;
        // The forged case: the right CRC-32, but not the published SHA-256.
        var sha = fault == "same CRC, other bytes" ? new string('0', 64) : entry.Sha256;
        var r = service.Request(new Uri(server.BaseUri, entry.File).AbsoluteUri, 0, entry.Crc32, sha);
        r.Send();
        // Waits longer than the 20 s total limit, so a request that runs into that limit still
        // ends within the wait.
        var done = BundleKit.Complete(service, r, maxSeconds: 25);
        hold.Cancel();
        Assert.True(done, "the request did not end");
        Assert.Null(r.Bundle);
        Assert.NotNull(r.Error);
        Assert.Contains(error, r.Error);
        Assert.DoesNotContain('\n', r.Error);
        // No entry is left; a body cut off part way keeps only what arrived, for the next try to go on from.
        Assert.All(folder.Files(), f => Assert.EndsWith(".resume", f));
        // Only these three faults cut a body off part way and may leave a resume file. The
        // truncated case is not among them, since its body ended normally and then failed the
        // checksum.
        if (fault is not ("reset mid-body" or "longer content-length" or "stall")) Assert.Empty(folder.Files());
        // Bounds the redirects followed and any repeated tries.
        Assert.True(server.Requests < 10);
    }

    [Fact]
    public async Task A_redirect_is_followed_and_an_address_nobody_answers_fails()
    {
        var bytes = BundleKit.Bytes(2);
        var entry = BundleKit.Entry(2);
        await using var server = await LoopbackServer.StartAsync(async c =>
        {
            // Drops the /moved prefix, so the second request gets the bundle from the line below.
            if (c.Request.Path.Value!.StartsWith("/moved/")) { c.Response.StatusCode = 301; c.Response.Headers.Location = "/" + entry.File; return; }
            await c.Response.Body.WriteAsync(bytes);
        });
        using var folder = new TempFolder();
        var (service, cache) = Service(folder);
        using var _ = service;
        var r = service.Request(new Uri(server.BaseUri, "moved/" + entry.File).AbsoluteUri, 2, entry.Crc32, entry.Sha256);
        r.Send();
        Assert.True(BundleKit.Complete(service, r));
        Assert.Null(r.Error);
        Assert.Equal(5, r.Bundle!.CategoryNumber);

        // A port with no listener: refused at once.
        var port = LoopbackServer.FreePort();
        var refused = service.Request($"http://127.0.0.1:{port}/{entry.File}", 2, entry.Crc32, entry.Sha256);
        refused.Send();
        Assert.True(BundleKit.Complete(service, refused));
        Assert.Contains("request failed", refused.Error);
        // An unsupported scheme and a text that is no address must both end as a request with an
        // error, not as an exception from Request or Send.
        foreach (var address in new[] { "ftp://127.0.0.1/x.bundle", "not an address" })
        {
            var odd = service.Request(address, 2, entry.Crc32, entry.Sha256);
            odd.Send();
            Assert.True(BundleKit.Complete(service, odd));
            Assert.NotNull(odd.Error);
        }
        // Of the four requests only the redirected one succeeded, so its entry is the only file.
        Assert.Single(cache.Files());
    }
}
