using PictureCards.Platform;

namespace PictureCards;

/// <summary>
/// What the scene gives the child lock: the lock mark (shown while locked, held to get out), the grown-up
/// window it opens, the settings row's state text, the settings button and the hold control laid over it
/// while locked.
/// </summary>
public sealed record ChildLockSetup(Node Mark, Node GrownUpWindow, TextView SettingsState, Button SettingsButton, Node SettingsHold);

/// <summary>
/// The child lock: turned on and off from the settings, behind the parental gate, and kept across starts.
/// While it is on the app is full screen and nothing a child can press leaves it: the window's close,
/// the window manager's close, F11 and Esc at the top are refused (the lock mark shakes, for the grown-up
/// who tried). The way out is the lock mark, held for <see cref="MARK_HOLD_SECONDS"/>, then the gate, then
/// a small window: leave the app, take the lock off, or go back. The settings open only after a hold too,
/// so a child cannot silence the app by accident.
/// </summary>
public sealed class ChildLock : Component
{
    public const float MARK_HOLD_SECONDS = 3f;
    public const float SETTINGS_HOLD_SECONDS = 2f;
    public const string ShakeTrigger = "Shake";

    private readonly ChildLockSetup _setup;
    private readonly ParentalGate _gate;
    private bool _locked;
    // Whether the window was full screen before the lock made it so: taking the lock off restores it.
    private bool _fullScreenBefore;

    public ChildLock(ChildLockSetup setup, ParentalGate gate)
    {
        _setup = setup;
        _gate = gate;
    }

    public bool IsLocked => _locked;

    /// <summary>True while the grown-up window (leave, unlock, cancel) is open.</summary>
    public bool WindowOpen => _setup.GrownUpWindow.Shown;

    /// <summary>How many of the user's requests to the window the lock refused (diagnostics and tests).</summary>
    public int Refused { get; private set; }

    protected override void OnStart()
    {
        Services.Window.Guard = Allows;
        var on = Services.Settings.GetInt(SettingsKeys.ChildLock) == 1;
        if (on) Services.Log.Info("Child lock on");
        Apply(on);
    }

    /// <summary>Bound to the settings row: asks the gate, then turns the lock on or off.</summary>
    public void ToggleFromSettings() => _gate.Ask(() => SetLocked(!_locked));

    /// <summary>Bound to the lock mark, which clicks only after a full hold: the gate, then the grown-up window.</summary>
    public void MarkHeld()
    {
        if (!_locked || _gate.IsOpen) return;
        _gate.Ask(() => _setup.GrownUpWindow.Show());
    }

    /// <summary>The grown-up window's "leave the app".</summary>
    public void ExitApp()
    {
        _setup.GrownUpWindow.Hide();
        Services.Log.Info("Leaving the app from the child lock");
        Services.Window.Close();
    }

    /// <summary>The grown-up window's "take the lock off".</summary>
    public void Unlock()
    {
        _setup.GrownUpWindow.Hide();
        SetLocked(false);
    }

    /// <summary>The grown-up window's "cancel" (and Esc).</summary>
    public void CloseWindow() => _setup.GrownUpWindow.Hide();

    /// <summary>Turns the lock on or off now and keeps the choice for the next start.</summary>
    public void SetLocked(bool on)
    {
        if (on == _locked) return;
        Services.Settings.SetInt(SettingsKeys.ChildLock, on ? 1 : 0);
        Services.Log.Info(on ? "Child lock on" : "Child lock off");
        Apply(on);
    }

    private void Apply(bool on)
    {
        var window = Services.Window;
        if (on && !_locked) _fullScreenBefore = window.FullScreen;
        var wasLocked = _locked;
        _locked = on;
        _setup.Mark.SetShown(on);
        _setup.SettingsHold.SetShown(on);
        _setup.SettingsButton.Interactable = !on;
        _setup.SettingsState.Text = on ? "вкл." : "выкл.";
        if (on) window.FullScreen = true;
        else if (wasLocked && !_fullScreenBefore) window.FullScreen = false;
    }

    /// <summary>The window's guard: while locked, nothing the user asks of the window leaves the app or the full screen.</summary>
    private bool Allows(WindowRequest request)
    {
        if (!_locked) return true;
        Refused++;
        Services.Log.Info("Child lock: " + RequestName(request) + " refused");
        _setup.Mark.GetComponent<Animator>()?.SetTrigger(ShakeTrigger);
        return false;
    }

    private static string RequestName(WindowRequest r) => r switch
    {
        WindowRequest.Close => "close",
        WindowRequest.ToggleFullScreen => "full-screen key",
        _ => "leaving full screen",
    };
}
