using System.Diagnostics;
using PictureCards.Platform;
using PictureCards.Tests.TestKit;
using PictureCards.Tests.Window;

namespace PictureCards.Tests.Audio;

/// <summary>
/// Recording through the sound server: a known tone is played into a null sink of the test's own and
/// recorded from that sink's monitor, as a microphone would be. Skips without a server outside CI.
/// </summary>
public class MicrophoneTests
{
    [SkippableFact]
    public void A_tone_played_into_a_null_sink_is_recorded_from_its_monitor_with_the_meter_moving()
    {
        WindowEnvironment.RequireSoundServer();
        WindowEnvironment.RequireTool("pacat");
        var sink = $"pc_mic_{Environment.ProcessId}_{Guid.NewGuid():N}"[..24];
        var (code, output) = WindowEnvironment.Exec("pactl", $"load-module module-null-sink sink_name={sink}");
        Assert.True(code == 0, "the sound server would not make a null sink: " + output);
        var module = output.Trim();
        try
        {
            var recording = new PulseMicrophone(device: sink + ".monitor").Start(maxSeconds: 4, out var reason);
            Assert.True(recording != null, "recording did not start: " + reason);
            using var _ = recording;
            const int rate = PulseMicrophone.Rate;
            var tone = SoundKit.Wav(3.0, rate, 440);
            using var play = Process.Start(new ProcessStartInfo("pacat", $"--playback -d {sink} --format=s16le --rate={rate} --channels=1 --raw") { RedirectStandardInput = true, RedirectStandardError = true })!;
            play.StandardInput.BaseStream.Write(tone, 44, tone.Length - 44);
            play.StandardInput.Close();

            // Bounded real time: the server's clock drives the recording, so wait on what it has delivered.
            var watch = Stopwatch.StartNew();
            var loudest = 0f;
            while (!recording!.Finished && recording.Seconds < 2.0 && watch.Elapsed < TimeSpan.FromSeconds(15))
            {
                loudest = Math.Max(loudest, recording.Level);
                Thread.Sleep(20);
            }
            recording.Stop();
            while (!recording.Finished && watch.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(20);
            Assert.True(recording.Finished, $"the recording did not stop (it had {recording.Seconds:0.00} s)");
            Assert.Null(recording.Error);
            Assert.True(recording.Seconds >= 1.0, $"only {recording.Seconds:0.00} s recorded in {watch.Elapsed.TotalSeconds:0.0} s");
            Assert.True(loudest > 0.2f, $"the level meter stayed at {loudest:0.00}");

            var audio = recording.Audio!;
            var voice = VoiceImport.Prepare(audio);
            Assert.NotNull(voice);
            // The tone's pitch survives the round trip: count zero crossings over the loud part.
            var s = voice!.Audio.Samples;
            var crossings = 0;
            for (var i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) crossings++;
            var hz = crossings / (s.Length / (double)rate);
            Assert.InRange(hz, 400, 480);
            play.WaitForExit(5000);
        }
        finally
        {
            WindowEnvironment.Exec("pactl", $"unload-module {module}");
        }
    }

    [Fact]
    public void Without_a_reachable_server_a_recording_does_not_start_and_says_why()
    {
        var r = new PulseMicrophone(server: "unix:/nonexistent/pulse-native").Start(1, out var reason);
        Assert.Null(r);
        Assert.False(string.IsNullOrEmpty(reason));
    }
}
