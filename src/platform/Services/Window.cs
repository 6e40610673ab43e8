namespace PictureCards.Platform;

/// <summary>What a user can ask of the app's window from outside the scene.</summary>
public enum WindowRequest
{
    /// <summary>The window's close button, the window manager's close (Alt+F4), a close from the task bar.</summary>
    Close,
    /// <summary>The full-screen key (F11).</summary>
    ToggleFullScreen,
    /// <summary>Esc where nothing on screen goes back: out of full screen, as desktop apps do.</summary>
    LeaveFullScreen,
}

/// <summary>
/// The app's window: full screen or not, and a guard the host asks before it carries out what the user
/// asked of the window. Closing through <see cref="Close"/> is the app's own decision and is not guarded.
/// </summary>
public interface IWindowService
{
    bool FullScreen { get; set; }

    /// <summary>Asked before a user's request is carried out; false leaves the window as it is.</summary>
    Func<WindowRequest, bool>? Guard { get; set; }

    /// <summary>Ends the app after the current frame.</summary>
    void Close();
}

public static class WindowRequests
{
    /// <summary>Carries out a user's request unless the window's guard refuses it; true when carried out.</summary>
    public static bool Handle(IWindowService window, WindowRequest request)
    {
        if (window.Guard is { } guard && !guard(request)) return false;
        switch (request)
        {
            case WindowRequest.Close: window.Close(); break;
            case WindowRequest.ToggleFullScreen: window.FullScreen = !window.FullScreen; break;
            case WindowRequest.LeaveFullScreen: if (window.FullScreen) window.FullScreen = false; break;
        }
        return true;
    }
}

/// <summary>The window of a host that has none: it records what the app asked of it.</summary>
public sealed class HeadlessWindow : IWindowService
{
    private bool _fullScreen;

    public bool FullScreen
    {
        get => _fullScreen;
        set { if (_fullScreen != value) { _fullScreen = value; Calls.Add(value ? "full screen" : "windowed"); } }
    }

    public Func<WindowRequest, bool>? Guard { get; set; }

    /// <summary>True once the app closed its window.</summary>
    public bool Closed { get; private set; }

    /// <summary>What changed, in order: "full screen", "windowed", "close".</summary>
    public List<string> Calls { get; } = new();

    public void Close()
    {
        Closed = true;
        Calls.Add("close");
    }

    /// <summary>As the user would from outside the app (the close button, Alt+F4, F11); true when carried out.</summary>
    public bool UserRequest(WindowRequest request) => WindowRequests.Handle(this, request);
}
