/*
 * Drives the parental gate with simulated pointer input and checks that a page opens only after a
 * full hold and a confirmed right answer. Open boots the app and asks to rate it, which leaves the
 * gate waiting at its hold step. The hold tests send raw press, move and lift events, while the
 * answer tests get past the hold with GateKit.Hold and then use the pad. RecordingUrlOpener
 * collects opened pages, so an empty list proves that the gate held. The random tapping test boots
 * its own app and reaches the gate from the update screen.
 */
using System.Numerics;
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.App;

/// <summary>The parental gate's two steps (a hold, then a typed answer) and what random tapping gets through.</summary>
public class GateTests
{
    private static (AppHarness App, RecordingUrlOpener Urls, ParentalGate Gate) Open()
    {
        var urls = new RecordingUrlOpener();
        var app = AppHarness.Boot(configure: s => s with { Urls = urls }).PastSplash();
        app.Game.RateApp();
        Assert.True(app.Node("gate").Shown);
        return (app, urls, GateKit.Gate(app));
    }

    private const string HoldButton = "gate/panel/hold/holdButton";

    /// <summary>
    /// Holds the pointer at the node's centre, shifted by the offset, for the given simulated
    /// seconds. The frame at the end lets the app handle the lift before the caller checks
    /// anything.
    /// </summary>
    private static void Press(AppHarness app, string path, double seconds, Vector2 offset = default)
    {
        HitTest.WorldRect(app.Node(path), out var r);
        app.Host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Down, r.Center + offset));
        app.Advance(seconds);
        app.Host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Up, r.Center + offset));
        app.Frame();
    }

    /// <summary>
    /// Each row gives a name for failure messages, the touches to make and whether the question
    /// should appear. Times are set against HOLD_SECONDS, so they follow the constant: two holds of
    /// 0.7 add up to 1.4 holds, yet neither is full alone. The press beside the button lasts longer
    /// than needed, so only its place can be the reason it fails.
    /// </summary>
    public static TheoryData<string, Action<AppHarness>, bool> Holds => new()
    {
        { "one tap", app => app.Tap(HoldButton), false },
        { "fifty quick taps at five a second", app => { for (var i = 0; i < 50; i++) { Press(app, HoldButton, 0.1); app.Advance(0.1); } }, false },
        { "a hold lifted just before its end", app => Press(app, HoldButton, ParentalGate.HOLD_SECONDS - 0.05), false },
        { "two holds of most of the time, one after the other", app => { Press(app, HoldButton, ParentalGate.HOLD_SECONDS * 0.7); Press(app, HoldButton, ParentalGate.HOLD_SECONDS * 0.7); }, false },
        { "a full hold", app => Press(app, HoldButton, ParentalGate.HOLD_SECONDS + 0.02), true },
        { "a full hold anywhere on the button", app => Press(app, HoldButton, ParentalGate.HOLD_SECONDS + 0.02, new Vector2(200, 40)), true },
        { "a full hold beside the button", app => Press(app, HoldButton, ParentalGate.HOLD_SECONDS + 0.5, new Vector2(0, 120)), false },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void Only_a_full_hold_brings_up_the_question(string what, Action<AppHarness> act, bool asks)
    {
        var (app, urls, gate) = Open();
        act(app);
        // Compared inside Assert.True because that form carries the row's name into the failure
        // message.
        Assert.True(asks == gate.IsAsking, what);
        Assert.True(app.Node("gate").Shown, what);
        Assert.Equal(asks, app.Node("gate/panel/question").Shown);
        Assert.Equal(0f, app.Node(HoldButton).GetComponent<Button>()!.HoldProgress); // the bar empties when the finger lifts
        Assert.Empty(urls.Opened);
    }

    [Fact]
    public void Sliding_off_the_button_starts_the_hold_again()
    {
        var (app, _, gate) = Open();
        HitTest.WorldRect(app.Node(HoldButton), out var r);
        var input = app.Host.Engine.Input;
        input.Enqueue(InputEvent.Pointer(PointerPhase.Down, r.Center));
        app.Advance(ParentalGate.HOLD_SECONDS * 0.8);
        input.Enqueue(InputEvent.Pointer(PointerPhase.Move, r.Center + new Vector2(0, 300)));
        // Time must pass while the pointer is outside, so that the app sees it leave before it
        // comes back.
        app.Advance(0.1);
        input.Enqueue(InputEvent.Pointer(PointerPhase.Move, r.Center));
        app.Advance(ParentalGate.HOLD_SECONDS * 0.8);
        // Before and after the slide make 1.6 holds together, but only 0.8 since the return. The
        // next 0.3 brings that to 1.1, and only then may the question appear.
        Assert.False(gate.IsAsking);
        app.Advance(ParentalGate.HOLD_SECONDS * 0.3);
        Assert.True(gate.IsAsking);
        input.Enqueue(InputEvent.Pointer(PointerPhase.Up, r.Center));
        app.Frame();
        Assert.True(gate.IsAsking, "lifting after the hold leaves the question up");
    }

    [Fact]
    public void The_pad_takes_two_digits_erases_and_judges_only_a_confirmed_answer()
    {
        var (app, urls, gate) = Open();
        GateKit.Hold(app);
        var expected = gate.Expected;
        // Looks the text up anew at each call, so it shows the current digits.
        TextView Typed() => app.Node("gate/panel/question/typed").GetComponent<TextView>()!;
        Assert.Equal("_ _", Typed().Text);

        app.Tap("gate/panel/question/pad/confirm"); // nothing typed: nothing happens
        Assert.True(gate.IsAsking);
        app.Tap("gate/panel/question/pad/key9");
        Assert.Equal("9 _", Typed().Text);
        app.Tap("gate/panel/question/pad/key9");
        app.Tap("gate/panel/question/pad/key9"); // a third digit has no room
        Assert.Equal("99", gate.Typed);
        // Three erases for two digits: the last one meets an empty answer and must do no harm.
        app.Tap("gate/panel/question/pad/erase");
        app.Tap("gate/panel/question/pad/erase");
        app.Tap("gate/panel/question/pad/erase");
        Assert.Equal("", gate.Typed);
        GateKit.Type(app, expected);
        // Typing the right answer isn't enough; the page waits for confirm.
        Assert.Empty(urls.Opened);
        app.Tap("gate/panel/question/pad/confirm");
        Assert.Single(urls.Opened);
        Assert.False(gate.IsOpen);
        // More frames, to catch a page that would be opened a second time.
        app.Frames(5);
        Assert.Single(urls.Opened);
    }

    [Theory]
    [InlineData(1)]   // one digit of a two-digit answer
    [InlineData(-1)]  // the answer's neighbour
    [InlineData(0)]   // the answer's digits the other way round
    public void One_wrong_confirmation_closes_the_gate_and_opens_nothing(int kind)
    {
        var (app, urls, gate) = Open();
        GateKit.Hold(app);
        var expected = gate.Expected;
        // For an expected 42 the three kinds give 4, 41 and 24.
        var wrong = kind switch { 1 => expected / 10, -1 => expected - 1, _ => (expected % 10) * 10 + expected / 10 };
        // Digits that are the same both ways would make the reversed answer right, so 22 becomes
        // 23.
        if (wrong == expected) wrong = expected + 1; // 11: its reverse is itself
        GateKit.Type(app, wrong);
        app.Tap("gate/panel/question/pad/confirm");
        Assert.False(gate.IsOpen);
        Assert.Empty(urls.Opened);
        // Opens the gate anew after the failure; the hold passed earlier must not count.
        app.Game.RateApp();
        Assert.False(gate.IsAsking, "the next time starts again at the hold");
    }

    /// <summary>
    /// A child tapping at random all over the screen, five quick taps a second, with the update screen up
    /// (reopened whenever a tap closes it): ten minutes of it never reach the store page.
    /// </summary>
    [Fact]
    public void Ten_minutes_of_random_tapping_never_open_the_page()
    {
        const int seed = 20261224;
        // A fixed seed gives the same taps on each run, so a failure can be repeated.
        var rng = new Random(seed);
        var remote = new StaticRemoteSettings();
        remote.Set(RemoteKeys.BuildVersion, 9f);
        var urls = new RecordingUrlOpener();
        var app = AppHarness.Boot(configure: s => s with { Remote = remote, Urls = urls }).PastSplash();
        var update = app.Node("update");
        var gateOpened = 0;
        // 600 simulated seconds at 0.2 a round make about 3000 taps.
        var end = app.Now + 600;
        while (app.Now < end)
        {
            if (!update.Shown) update.Show();
            // Counts rounds that begin with the gate up, not separate openings; one opening can
            // count many times.
            if (app.Node("gate").Shown) gateOpened++;
            var p = new Vector2((float)(rng.NextDouble() * Canvas.Width), (float)(rng.NextDouble() * Canvas.Height));
            app.Host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Down, p));
            app.Advance(0.1);
            app.Host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Up, p));
            app.Advance(0.1);
        }
        // Without this check the test would also pass if no tap ever reached the gate.
        Assert.True(gateOpened > 0, $"seed {seed}: the taps never even opened the gate");
        Assert.True(urls.Opened.Count == 0, $"seed {seed}: random taps opened {urls.Opened.Count} pages");
    }
}
