using PictureCards.Platform;

namespace PictureCards.Tests.Audio;

/// <summary>The clip decoder's queue: a decode no one waits for any more by its turn is skipped, not done.</summary>
public class DecodeQueueTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private static byte[] Voice(string name) => File.ReadAllBytes(Path.Combine(TestKit.Paths.Assets, "Audio", "VoiceOver", "1stCategory_Titles_Russian", name));

    [Fact]
    public void A_decode_dropped_before_its_turn_is_skipped_and_a_later_request_decodes_it()
    {
        var log = new AppLog();
        // The decoder thread is held inside a first clip's decode (it reads its bytes again there) until
        // the test lets it go, so the order of events does not depend on timing.
        using var gate = new ManualResetEventSlim();
        using var reached = new ManualResetEventSlim();
        using var behind = new ManualResetEventSlim();
        var bytes = Voice("00.ogg");
        var holder = Clip.FromBytes("holder", bytes, log, AudioDecoder.VoiceMaxSeconds, reread: () => { reached.Set(); gate.Wait(Bound); return bytes; })!;
        var swiped = Clip.FromBytes("swiped past", Voice("01.ogg"), log, AudioDecoder.VoiceMaxSeconds)!;
        var marker = Clip.FromBytes("marker", bytes, log, AudioDecoder.VoiceMaxSeconds, reread: () => { behind.Set(); return bytes; })!;

        holder.RequestDecode();
        Assert.True(reached.Wait(Bound), "the decoder thread never started");
        var skipped = Clip.SkippedDecodes;
        Assert.False(swiped.IsDecoded); // asks for the decode, queued behind the holder
        swiped.DropDecodeRequest();     // its voice was stopped before it could start
        marker.RequestDecode();
        gate.Set();
        Assert.True(behind.Wait(Bound), "the queue did not reach the clip behind");

        Assert.False(swiped.HoldsSamples);
        Assert.False(swiped.DecodeQueued);
        Assert.True(Clip.SkippedDecodes > skipped);

        // Wanted again: decoded in its turn.
        using var behindAgain = new ManualResetEventSlim();
        var second = Clip.FromBytes("second marker", bytes, log, AudioDecoder.VoiceMaxSeconds, reread: () => { behindAgain.Set(); return bytes; })!;
        Assert.False(swiped.IsDecoded);
        second.RequestDecode();
        Assert.True(behindAgain.Wait(Bound), "the queue did not reach the clip behind");
        Assert.True(swiped.HoldsSamples);
        Assert.True(swiped.IsDecoded);
        Assert.Empty(log.Lines);
    }
}
