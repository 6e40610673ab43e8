/*
 * Drives bundle fetches through SimulatedNetwork, where each test plays the server by hand and
 * moves the clock itself. Send gives back the bundle request and its transport side; a test
 * answers on the transport side, waits until the bytes are read, then runs frames to let time
 * pass. That order matters: time limits are judged in the frames, so unread bytes would look like
 * silence. The resume tests start two networks one after the other on one folder, because a part
 * kept by the first start is what the second continues from.
 */
using System.Net;
using System.Net.Http.Headers;
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Platform.Bundles;

/// <summary>
/// The fetch's time limits, cut-off bodies and resumes, on a simulated clock and a hand-driven transport:
/// a server that never answers or trickles for minutes costs no real time.
/// </summary>
public class BundleTransportTests
{
    /// <summary>
    /// The texts in the first column are matched letter by letter in the test below, so a renamed
    /// case falls through to a server that sends headers and nothing more.
    /// </summary>
    public static IEnumerable<object[]> Stalls() => new[]
    {
        // what the server does, latest simulated second by which the fetch must have ended, the reason
        new object[] { "never answers", 10.5, "no answer within 10 s" },
        new object[] { "headers, then nothing", 10.5, "no data for 10 s" },
        new object[] { "half the body, then nothing", 10.5, "no data for 10 s" },
        new object[] { "a byte every 5 s", 10.5, "slower than" },
        new object[] { "500 bytes a second", 10.5, "slower than" },
    };

    [Theory]
    [MemberData(nameof(Stalls))]
    public async Task A_server_that_stalls_or_trickles_ends_the_fetch_in_simulated_time(string server, double endsBy, string reason)
    {
        using var sim = await SimulatedNetwork.StartAsync();
        var bytes = BundleKit.Bytes(0);
        var (r, x) = sim.Send(0);
        if (server != "never answers") x.Respond(HttpStatusCode.OK, bytes.Length);
        if (server == "half the body, then nothing") x.Write(bytes.AsSpan(0, bytes.Length / 2));
        // WaitUntilRead applies only once a response exists; the server that never answers skips
        // it through the left side of the condition.
        Assert.True(server == "never answers" || x.WaitUntilRead());
        var sent = 0;
        // The loop gives up one simulated second after endsBy, so a fetch that never ends fails
        // the asserts below instead of hanging the test.
        while (!r.IsDone && sim.Clock.Now < endsBy + 1)
        {
            // The trickling servers send on their schedule; each piece is read before time moves on.
            var due = server switch
            {
                "a byte every 5 s" => (int)(sim.Clock.Now / 5) + 1,
                "500 bytes a second" => (int)(sim.Clock.Now * 500),
                _ => 0,
            };
            // due is a running total, not a piece size. At 500 bytes a second, 2 s gives 1000;
            // with 900 already sent, the next write is 100 bytes. Both the write and the total are
            // capped at the file's length.
            if (due > sent && sent < bytes.Length)
            {
                x.Write(bytes.AsSpan(sent, Math.Min(due, bytes.Length) - sent));
                sent = Math.Min(due, bytes.Length);
                Assert.True(x.WaitUntilRead());
            }
            sim.RunUntilDone(r, SimulatedNetwork.Step);
        }
        Assert.True(r.IsDone, $"still fetching at {sim.Clock.Now:0.##} s simulated");
        Assert.True(sim.Clock.Now <= endsBy + 0.5, $"ended only at {sim.Clock.Now:0.##} s");
        Assert.Contains(reason, r.Error);
        // Being done is not enough: the transport request must be cancelled too, or the connection
        // would stay open behind a fetch that has already failed.
        Assert.True(x.Cancelled);
        Assert.Null(r.Bundle);
        // Only names ending in .bundle are ruled out, so a part kept under another name does not
        // fail the test.
        Assert.DoesNotContain(sim.Cache(), f => f.EndsWith(".bundle"));
    }

    [Fact]
    public async Task A_slow_honest_body_above_the_floor_arrives_and_the_whole_fetch_is_bounded()
    {
        var options = new BundleFetchOptions { TotalTimeout = TimeSpan.FromSeconds(120) };
        using var sim = await SimulatedNetwork.StartAsync(options: options);
        var bytes = BundleKit.Bytes(0);
        var (r, x) = sim.Send(0);
        x.Respond(HttpStatusCode.OK, bytes.Length);
        // 4 KiB every simulated second: slow, but above the floor and never silent for long.
        const int perSecond = 4096;
        // Rounds up to whole seconds: 10,000 bytes give (10,000 + 4095) / 4096 = 3. The check
        // against 110 keeps this half of the test clear of the 120 s limit.
        var seconds = (bytes.Length + perSecond - 1) / perSecond;
        if (seconds < 110)
        {
            for (var sent = 0; sent < bytes.Length; sent += perSecond)
            {
                x.Write(bytes.AsSpan(sent, Math.Min(perSecond, bytes.Length - sent)));
                Assert.True(x.WaitUntilRead());
                sim.Frame(1);
                // The body has not been ended yet, so a finished request here can only be one that
                // was stopped early; its error is shown as the message.
                Assert.False(r.IsDone, r.Error);
            }
            x.End();
            Assert.True(sim.Await(r));
            Assert.Null(r.Error);
            Assert.NotNull(r.Bundle);
        }

        // The same pace past the whole-fetch limit is ended by that limit.
        var (slow, y) = sim.Send(1);
        // 4 MiB at 4096 bytes a second would need 1024 s, so the 120 s limit is reached long
        // before the body is complete. The clock runs on from the first half, and the bound of 400
        // leaves room for that.
        y.Respond(HttpStatusCode.OK, 4L * 1024 * 1024);
        while (!slow.IsDone && sim.Clock.Now < 400)
        {
            y.Write(new byte[perSecond]);
            Assert.True(y.WaitUntilRead());
            sim.RunUntilDone(slow, 1);
        }
        Assert.Contains("took longer than 120 s", slow.Error);
    }

    [Fact]
    public async Task A_request_waiting_for_its_turn_is_not_timed()
    {
        using var sim = await SimulatedNetwork.StartAsync(options: new BundleFetchOptions { MaxParallel = 1 });
        var (first, x) = sim.Send(0);
        var entry = BundleKit.Entry(1);
        // Requested from the service directly, because with MaxParallel at 1 it has no transport
        // side to hand back until the first fetch ends. NextRequest picks that up further down.
        var second = sim.Service.Request(new BundleLocation(1, $"http://bundles.test/{entry.File}", 1, entry.Crc32, entry.Sha256, entry.Category));
        second.Send();
        // The first one is answered slowly but steadily for a minute; the second waits its turn meanwhile.
        var bytes = BundleKit.Bytes(0);
        x.Respond(HttpStatusCode.OK, bytes.Length);
        // Adding 1 keeps the step above zero and the count at 60 pieces or fewer: 6000 bytes give
        // steps of 101 and 60 frames of one second.
        var step = bytes.Length / 60 + 1;
        for (var sent = 0; sent < bytes.Length; sent += step)
        {
            x.Write(bytes.AsSpan(sent, Math.Min(step, bytes.Length - sent)));
            Assert.True(x.WaitUntilRead());
            sim.Frame(1);
        }
        x.End();
        Assert.True(sim.Await(first));
        Assert.Null(first.Error);
        // About a minute has passed, well over the 10 s allowed for an answer, and the second
        // request has still not failed.
        Assert.False(second.IsDone);
        var y = sim.Net.NextRequest()!;
        y.RespondWith(HttpStatusCode.OK, BundleKit.Bytes(1));
        Assert.True(sim.Await(second));
        Assert.Null(second.Error);
    }

    public static IEnumerable<object[]> Resumes() => new[]
    {
        // how the server answers the second try's Range request, whether the kept part is used
        new object[] { "206 with the rest", true },
        new object[] { "200 with the whole file", false },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public async Task A_fetch_cut_at_60_percent_goes_on_from_there_on_the_next_start(string answer, bool resumed)
    {
        using var folder = new TempFolder();
        var bytes = BundleKit.Bytes(2);
        var cut = bytes.Length * 6 / 10;
        using (var first = await SimulatedNetwork.StartAsync(folder))
        {
            var (r, x) = first.Send(2);
            x.Respond(HttpStatusCode.OK, bytes.Length, m => m.Headers.AcceptRanges.Add("bytes"));
            x.Write(bytes.AsSpan(0, cut));
            // The cut must come after the bytes are read, as the Range assert below expects
            // exactly cut bytes to have been kept.
            Assert.True(x.WaitUntilRead());
            x.Cut();
            Assert.True(first.Await(r));
            Assert.Contains("broke off", r.Error);
        }
        using var second = await SimulatedNetwork.StartAsync(folder);
        var (again, y) = second.Send(2);
        // The range is open-ended: with 1000 bytes and a cut at 600 it reads "bytes=600-".
        Assert.Equal($"bytes={cut}-", y.Header("Range"));
        if (answer.StartsWith("206"))
        {
            // The length is that of the rest only, while Content-Range names the place in the
            // whole file with an inclusive end: 600-999/1000 for a 1000-byte file.
            y.Respond(HttpStatusCode.PartialContent, bytes.Length - cut,
                m => m.Content.Headers.ContentRange = new ContentRangeHeaderValue(cut, bytes.Length - 1, bytes.Length));
            y.Write(bytes.AsSpan(cut));
            y.End();
        }
        else y.RespondWith(HttpStatusCode.OK, bytes);
        Assert.True(second.Await(again));
        Assert.Null(again.Error);
        Assert.Equal(5, again.Bundle!.CategoryNumber);
        Assert.Equal(resumed ? 1 : 1, second.Service.Resumed);
        // The bytes read tell the two answers apart: 400 of 1000 when the kept part is used, all
        // 1000 when the server sends the file afresh.
        Assert.Equal(resumed ? bytes.Length - cut : bytes.Length, y.BytesRead);
        // One file is left, so the kept part does not stay behind beside the finished bundle.
        Assert.Single(second.Cache());
    }

    [Fact]
    public async Task A_kept_part_that_does_not_fit_the_file_is_caught_by_the_whole_file_check_and_dropped()
    {
        using var folder = new TempFolder();
        var bytes = BundleKit.Bytes(2);
        var cut = bytes.Length * 6 / 10;
        using (var first = await SimulatedNetwork.StartAsync(folder))
        {
            var (r, x) = first.Send(2);
            x.Respond(HttpStatusCode.OK, bytes.Length);
            // A beginning that is not the file's (a proxy's error page, another build of it).
            var wrong = (byte[])bytes.Clone();
            // XOR with 0xFF changes the byte whatever its value, and index 10 lies inside the part
            // that is sent. The clone leaves bytes intact for the later answers.
            wrong[10] ^= 0xFF;
            x.Write(wrong.AsSpan(0, cut));
            Assert.True(x.WaitUntilRead());
            x.Cut();
            Assert.True(first.Await(r));
        }
        using var second = await SimulatedNetwork.StartAsync(folder);
        var (again, y) = second.Send(2);
        y.Respond(HttpStatusCode.PartialContent, bytes.Length - cut,
            m => m.Content.Headers.ContentRange = new ContentRangeHeaderValue(cut, bytes.Length - 1, bytes.Length));
        y.Write(bytes.AsSpan(cut));
        y.End();
        Assert.True(second.Await(again));
        Assert.Contains("mismatch", again.Error);
        // The bad part must go as well; if it stayed, the next try would resume from it and fail
        // the same way.
        Assert.Empty(second.Cache());

        // The try after that asks for the whole file and gets it.
        var (third, z) = second.Send(2);
        Assert.Null(z.Header("Range"));
        z.RespondWith(HttpStatusCode.OK, bytes);
        Assert.True(second.Await(third));
        Assert.Null(third.Error);
    }

    [Fact]
    public async Task A_bundle_holding_another_category_than_its_slot_is_refused_like_a_bad_checksum()
    {
        using var sim = await SimulatedNetwork.StartAsync();
        // Bundle 0's file, with its right checksums, asked for as the slot of category 9.
        var (r, x) = sim.Send(0, category: 9);
        // The checksums match these bytes, so the refusal can only come from comparing the
        // category inside the bundle with the one asked for.
        x.RespondWith(HttpStatusCode.OK, BundleKit.Bytes(0));
        Assert.True(sim.Await(r));
        Assert.Null(r.Bundle);
        Assert.Contains("category", r.Error);
        Assert.Empty(sim.Cache());
    }
}
