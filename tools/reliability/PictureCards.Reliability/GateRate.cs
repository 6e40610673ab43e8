using System.Numerics;
using PictureCards.Platform;

namespace PictureCards.Reliability;

/// <summary>
/// How often a small child's random tapping gets through the parental gate. Taps land uniformly over the
/// canvas, at a given rate, each held for a given time (a quick tap of 0.1 s, or a toddler's presses of
/// random length, some of them long). Four figures:
/// - attempt: the gate opened, taps until it closes; the share of attempts that opened the page;
/// - pad alone: the same with the hold step skipped, to show what the number pad alone lets through;
/// - minute from the update screen and from the rate window: a minute of tapping with the window open
///   (reopened whenever it closes, as the child goes on), the share of minutes in which a page opened.
/// Simulated time on the headless app, so a thousand minutes take seconds.
/// </summary>
public static class GateRate
{
    public static int Run(string[] args)
    {
        var seed = (int)Args.Long(args, "--seed", 1);
        var attempts = (int)Args.Long(args, "--attempts", 2000);
        var minutes = (int)Args.Long(args, "--minutes", 300);
        var rate = Args.Long(args, "--taps-per-second", 5);
        var limit = 0.01;
        Console.WriteLine($"gate-rate: seed {seed}, {attempts} attempts, {minutes} minutes per case, {rate} taps/s, uniform over the canvas");
        var failed = false;
        foreach (var presses in new[] { Presses.Quick, Presses.Toddler })
        {
            var rng = new Random(seed);
            var a = Attempts(rng, attempts, rate, presses, skipHold: false);
            var p = Attempts(rng, attempts, rate, presses, skipHold: true);
            var u = Minutes(rng, minutes, rate, presses, fromUpdate: true);
            var r = Minutes(rng, minutes, rate, presses, fromUpdate: false);
            Console.WriteLine($"  presses {presses,-8} attempt {Pct(a)}   pad alone {Pct(p)}   minute (update screen) {Pct(u)}   minute (rate window) {Pct(r)}");
            failed |= a.Rate > limit || u.Rate > limit || r.Rate > limit;
        }
        Console.WriteLine(failed ? "gate-rate: FAILED (a rate above 1 %)" : "gate-rate: every rate at or under 1 %");
        return failed ? 1 : 0;
    }

    private enum Presses { Quick, Toddler }

    private readonly record struct Result(int Passed, int Of)
    {
        public double Rate => Of == 0 ? 0 : (double)Passed / Of;
    }

    private static string Pct(Result r) => $"{r.Passed}/{r.Of} = {100.0 * r.Rate:0.00} %";

    private static HeadlessHost Boot(int seed, bool update)
    {
        var remote = new StaticRemoteSettings();
        if (update) remote.Set("build_version", 99.5f);
        var host = AppBoot.Boot(new CountingLog(), seed, remote: remote, bundles: BuiltBundles.Service(Array.Empty<int>()));
        host.Advance(5.0); // past the splash
        return host;
    }

    private static Result Attempts(Random rng, int count, long rate, Presses presses, bool skipHold)
    {
        var host = Boot(rng.Next(), update: false);
        var gate = host.Scene.FindComponent<ParentalGate>()!;
        var urls = (RecordingUrlOpener)host.Services.Urls;
        var passed = 0;
        for (var i = 0; i < count; i++)
        {
            var before = urls.Opened.Count;
            host.Scene.FindComponent<GameManager>()!.RateApp();
            if (skipHold) gate.HoldDone();
            // Bounded: a gate that no random tap closes would otherwise run for ever.
            for (var t = 0; t < 3000 && gate.IsOpen; t++) Tap(host, rng, rate, presses);
            if (gate.IsOpen) gate.Close();
            if (urls.Opened.Count > before) passed++;
        }
        return new Result(passed, count);
    }

    private static Result Minutes(Random rng, int count, long rate, Presses presses, bool fromUpdate)
    {
        var passed = 0;
        for (var m = 0; m < count; m++)
        {
            var host = Boot(rng.Next(), update: fromUpdate);
            var urls = (RecordingUrlOpener)host.Services.Urls;
            var window = host.Node(fromUpdate ? "update" : "rate");
            var rating = host.Scene.FindComponent<RatingPrompt>()!;
            var end = host.Now + 60.0;
            while (host.Now < end && urls.Opened.Count == 0)
            {
                // The child goes on where the window was: reopened each time it closes.
                if (!window.Shown)
                {
                    if (fromUpdate) window.Show();
                    else rating.OpenRateWindow();
                }
                Tap(host, rng, rate, presses);
            }
            if (urls.Opened.Count > 0) passed++;
        }
        return new Result(passed, count);
    }

    /// <summary>One press at a uniform point, then the pause to the next one at the given rate.</summary>
    private static void Tap(HeadlessHost host, Random rng, long rate, Presses presses)
    {
        var p = new Vector2((float)(rng.NextDouble() * Canvas.Width), (float)(rng.NextDouble() * Canvas.Height));
        var period = 1.0 / rate;
        // A toddler's presses: mostly short, now and then a long one (exponential, mean 0.6 s, up to 5 s).
        var hold = presses == Presses.Quick ? 0.1 : Math.Min(5.0, -0.6 * Math.Log(1 - rng.NextDouble()));
        host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Down, p));
        host.Advance(hold);
        host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Up, p));
        host.Frame();
        host.Advance(Math.Max(0, period - hold));
    }
}
