using System.Numerics;
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.App;

/// <summary>
/// The child lock: on and off from the settings behind the gate, kept across starts; while on, the app is
/// full screen and nothing a child presses leaves it; the lock mark's hold, the gate and a grown-up window
/// are the way out.
/// </summary>
public class ChildLockTests
{
    private sealed class Setup
    {
        public readonly HeadlessWindow Window = new();
        public readonly MemorySettingsStore Settings = new();
        public AppHarness App = null!;
        public ChildLock Lock => App.Scene.FindComponent<ChildLock>()!;
        public Node Mark => App.Node("childLockMark");
        public bool SettingsOpen => App.Node("settings").Shown;
    }

    private static Setup Boot(bool lockedBefore = false)
    {
        var s = new Setup();
        if (lockedBefore) s.Settings.SetInt(SettingsKeys.ChildLock, 1);
        s.App = AppHarness.Boot(settings: s.Settings, configure: a => a with { Window = s.Window });
        s.App.PastSplash();
        s.App.Advance(InitializationManager.LOADING_SCREEN_SECONDS + 0.1); // the fixture's bundles never come
        return s;
    }

    /// <summary>Turns the lock on or off as a grown-up does: the settings, the row, the gate.</summary>
    private static void ToggleFromSettings(Setup s, bool rightAnswer = true)
    {
        if (!s.SettingsOpen)
        {
            if (s.Lock.IsLocked) s.App.Host.Hold("settingsButton/hold", ChildLock.SETTINGS_HOLD_SECONDS + 0.1);
            else s.App.Tap("settingsButton");
        }
        Assert.True(s.SettingsOpen);
        s.App.Tap("settings/panel/childLock");
        GateKit.Answer(s.App, rightAnswer);
    }

    private static string StateText(Setup s) => s.App.Node("settings/panel/childLock/state").GetComponent<TextView>()!.Text;

    [Fact]
    public void Off_by_default_the_window_closes_and_changes_as_asked_and_the_settings_open_with_a_tap()
    {
        var s = Boot();
        Assert.False(s.Lock.IsLocked);
        Assert.False(s.Mark.Shown);
        Assert.True(s.Window.UserRequest(WindowRequest.ToggleFullScreen));
        Assert.True(s.Window.FullScreen);
        s.App.Key(InputKey.Escape); // on the categories screen: out of full screen
        Assert.False(s.Window.FullScreen);
        s.App.Tap("settingsButton");
        Assert.True(s.SettingsOpen);
        Assert.Equal("выкл.", StateText(s));
        Assert.True(s.Window.UserRequest(WindowRequest.Close));
        Assert.True(s.Window.Closed);
    }

    [Fact]
    public void A_grown_up_turns_it_on_behind_the_gate_and_it_is_kept_for_the_next_start()
    {
        var s = Boot();
        ToggleFromSettings(s, rightAnswer: false);
        Assert.False(s.Lock.IsLocked);
        Assert.Equal(0, s.Settings.GetInt(SettingsKeys.ChildLock));

        s.App.Services.Mixer.GetFloat(MixerParameters.SFXVolume, out var effectsBefore);
        ToggleFromSettings(s);
        Assert.True(s.Lock.IsLocked);
        Assert.True(s.Window.FullScreen);
        Assert.True(s.Mark.Shown);
        // The gate's hold button lies over the effects level: holding it did not drag the level below.
        s.App.Services.Mixer.GetFloat(MixerParameters.SFXVolume, out var effectsAfter);
        Assert.Equal(effectsBefore, effectsAfter);
        Assert.Equal("вкл.", StateText(s));
        Assert.Equal(1, s.Settings.GetInt(SettingsKeys.ChildLock));

        // The next start comes up locked and full screen, and refuses to close.
        var next = new Setup();
        next.Settings.SetInt(SettingsKeys.ChildLock, s.Settings.GetInt(SettingsKeys.ChildLock));
        next.App = AppHarness.Boot(settings: next.Settings, configure: a => a with { Window = next.Window });
        Assert.True(next.Window.FullScreen);
        Assert.True(next.Mark.Shown);
        Assert.False(next.Window.UserRequest(WindowRequest.Close));
        Assert.False(next.Window.Closed);
    }

    public static TheoryData<string> WaysOut => new() { "close", "alt+f4", "f11", "esc" };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void While_locked_no_way_out_a_child_can_press_leaves_the_app_or_the_full_screen(string way)
    {
        var s = Boot(lockedBefore: true);
        Assert.Same(s.App.Node("categories"), s.App.Screens.OpenedScreen);
        var carried = way switch
        {
            // The close button and the window manager's close reach the app as the same request.
            "close" or "alt+f4" => s.Window.UserRequest(WindowRequest.Close),
            "f11" => s.Window.UserRequest(WindowRequest.ToggleFullScreen),
            _ => Esc(s),
        };
        Assert.False(carried);
        Assert.False(s.Window.Closed);
        Assert.True(s.Window.FullScreen);
        Assert.Equal(new[] { "full screen" }, s.Window.Calls);
        Assert.Equal(1, s.Lock.Refused);
        // The mark shakes, for the grown-up who tried.
        Assert.True(s.Mark.GetComponent<Animator>()!.IsBusy);
        Assert.Contains(s.App.Log.Lines, l => l.StartsWith("Child lock: ") && l.EndsWith(" refused"));

        static bool Esc(Setup s)
        {
            s.App.Key(InputKey.Escape);
            return !s.Window.FullScreen;
        }
    }

    [Fact]
    public void While_locked_the_settings_open_only_after_a_hold()
    {
        var s = Boot(lockedBefore: true);
        for (var i = 0; i < 10; i++) s.App.Tap("settingsButton");
        Assert.False(s.SettingsOpen);
        s.App.Host.Hold("settingsButton", ChildLock.SETTINGS_HOLD_SECONDS - 0.3);
        Assert.False(s.SettingsOpen);
        s.App.Host.Hold("settingsButton", ChildLock.SETTINGS_HOLD_SECONDS + 0.1);
        Assert.True(s.SettingsOpen);
    }

    [Fact]
    public void The_way_out_is_the_marks_hold_then_the_gate_then_the_grown_up_window()
    {
        var s = Boot(lockedBefore: true);
        // Taps and a hold cut short do nothing.
        for (var i = 0; i < 10; i++) s.App.Tap("childLockMark");
        s.App.Host.Hold("childLockMark", ChildLock.MARK_HOLD_SECONDS - 0.3);
        Assert.False(GateKit.Gate(s.App).IsOpen);

        // A wrong answer opens nothing.
        s.App.Host.Hold("childLockMark", ChildLock.MARK_HOLD_SECONDS + 0.1);
        GateKit.Answer(s.App, right: false);
        Assert.False(s.Lock.WindowOpen);

        // The right one opens the grown-up window; cancel (or Esc) goes back, still locked.
        s.App.Host.Hold("childLockMark", ChildLock.MARK_HOLD_SECONDS + 0.1);
        GateKit.Answer(s.App, right: true);
        Assert.True(s.Lock.WindowOpen);
        s.App.Key(InputKey.Escape);
        Assert.False(s.Lock.WindowOpen);
        Assert.True(s.Lock.IsLocked);
        Assert.True(s.Window.FullScreen);
        Assert.False(s.Window.Closed);

        s.App.Host.Hold("childLockMark", ChildLock.MARK_HOLD_SECONDS + 0.1);
        GateKit.Answer(s.App, right: true);
        s.App.Tap("childLockWindow/panel/exit");
        Assert.True(s.Window.Closed);
        Assert.True(s.Lock.IsLocked); // leaving is not unlocking: the next start is locked too
        Assert.Equal(1, s.Settings.GetInt(SettingsKeys.ChildLock));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Taking_the_lock_off_gives_back_the_window_as_it_was_and_its_ways_out(bool fullScreenBefore)
    {
        var s = Boot();
        if (fullScreenBefore) s.Window.UserRequest(WindowRequest.ToggleFullScreen);
        ToggleFromSettings(s);
        Assert.True(s.Window.FullScreen);
        s.App.Tap("settings/panel/close");

        s.App.Host.Hold("childLockMark", ChildLock.MARK_HOLD_SECONDS + 0.1);
        GateKit.Answer(s.App, right: true);
        s.App.Tap("childLockWindow/panel/unlock");
        Assert.False(s.Lock.IsLocked);
        Assert.False(s.Mark.Shown);
        Assert.Equal(fullScreenBefore, s.Window.FullScreen);
        Assert.Equal(0, s.Settings.GetInt(SettingsKeys.ChildLock));
        s.App.Tap("settingsButton");
        Assert.True(s.SettingsOpen);
        Assert.True(s.Window.UserRequest(WindowRequest.Close));
    }

    [Fact]
    public void A_minute_of_a_childs_random_taps_and_keys_never_leaves_the_locked_app()
    {
        var seed = Environment.TickCount;
        Console.WriteLine($"random taps seed {seed}");
        var random = new Random(seed);
        var s = Boot(lockedBefore: true);
        var keys = new[] { InputKey.Escape, InputKey.Enter, InputKey.Left, InputKey.Right, InputKey.Digit1 };
        // 5 taps a second for a minute, now and then a key or a press on the window's own controls.
        for (var i = 0; i < 300; i++)
        {
            var p = new Vector2((float)random.NextDouble() * Canvas.Width, (float)random.NextDouble() * Canvas.Height);
            s.App.Host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Down, p));
            s.App.Host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Up, p));
            if (random.Next(10) == 0) s.App.Host.Engine.Input.Enqueue(InputEvent.KeyPress(keys[random.Next(keys.Length)]));
            if (random.Next(20) == 0) s.Window.UserRequest(random.Next(2) == 0 ? WindowRequest.Close : WindowRequest.ToggleFullScreen);
            s.App.Advance(0.2);
            Assert.False(s.Window.Closed, $"closed after {i + 1} taps (seed {seed})");
            Assert.True(s.Window.FullScreen, $"out of full screen after {i + 1} taps (seed {seed})");
            Assert.True(s.Lock.IsLocked, $"unlocked after {i + 1} taps (seed {seed})");
        }
        Assert.False(s.SettingsOpen, $"the settings opened (seed {seed})");
    }
}
