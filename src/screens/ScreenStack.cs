using PictureCards.Platform;

namespace PictureCards;

/// <summary>
/// A screen of the app: its node and the hooks it runs as it becomes the open screen, gives way to
/// another, has an overlay opened over it, and gets the focus back when that overlay closes.
/// </summary>
public interface IScreen
{
    Node Node { get; }

    /// <summary>It became the open screen (or an overlay opened): show it and set it up.</summary>
    void OnEnter(IScreen? from);

    /// <summary>Another screen took its place (or the overlay closed): tear it down and hide it.</summary>
    void OnExit(IScreen? to);

    /// <summary>An overlay opened over it; it stays in sight below.</summary>
    void OnSuspend(IScreen overlay);

    /// <summary>The overlay above it closed.</summary>
    void OnResume(IScreen overlay);
}

/// <summary>A screen made of a node and optional hooks: shown on enter, hidden on exit.</summary>
public class Screen : IScreen
{
    public Screen(Node node) => Node = node;

    public Node Node { get; }

    public Action? Entered { get; init; }
    public Action? Exited { get; init; }
    public Action? Suspended { get; init; }
    public Action? Resumed { get; init; }

    public virtual void OnEnter(IScreen? from)
    {
        Node.Show();
        Entered?.Invoke();
    }

    public virtual void OnExit(IScreen? to)
    {
        Exited?.Invoke();
        Node.Hide();
    }

    public virtual void OnSuspend(IScreen overlay) => Suspended?.Invoke();

    public virtual void OnResume(IScreen overlay) => Resumed?.Invoke();

    public override string ToString() => Node.Name;
}

/// <summary>
/// The open screen and the overlays above it, top last. Opening a screen replaces the open one and
/// remembers it as the one back leads to; an overlay is pushed over whatever is open and popped off
/// again. Back closes the top overlay first, and only then goes back a screen.
/// </summary>
public sealed class ScreenStack
{
    private readonly List<IScreen> _overlays = new();

    public ScreenStack(IScreen first) => Current = first;

    /// <summary>The open screen, below every overlay.</summary>
    public IScreen Current { get; private set; }

    /// <summary>The screen back leads to: the one open before the last change that remembered it.</summary>
    public IScreen? Previous { get; private set; }

    public IReadOnlyList<IScreen> OpenOverlays => _overlays;

    /// <summary>What takes the input: the top overlay, or the open screen.</summary>
    public IScreen Top => _overlays.Count > 0 ? _overlays[^1] : Current;

    /// <summary>Replaces the open screen; the old one exits before the new one enters.</summary>
    public void Open(IScreen screen, bool rememberPrevious = true)
    {
        var old = Current;
        old.OnExit(screen);
        Current = screen;
        screen.OnEnter(old);
        if (rememberPrevious) Previous = old;
    }

    /// <summary>Opens an overlay over whatever is on top; one already open is shown again and stays where it is.</summary>
    public void Push(IScreen overlay)
    {
        if (_overlays.Contains(overlay))
        {
            overlay.Node.Show();
            return;
        }
        var below = Top;
        below.OnSuspend(overlay);
        _overlays.Add(overlay);
        overlay.OnEnter(below);
    }

    /// <summary>Closes an overlay (not necessarily the top one); the screen below it resumes if it was on top.</summary>
    public void Pop(IScreen overlay)
    {
        var at = _overlays.IndexOf(overlay);
        if (at < 0)
        {
            overlay.Node.Hide();
            return;
        }
        var wasTop = at == _overlays.Count - 1;
        _overlays.RemoveAt(at);
        var below = Top;
        overlay.OnExit(below);
        if (wasTop) below.OnResume(overlay);
    }

    /// <summary>Back: closes the top overlay; with none, goes back to the previous screen. False when there was nowhere to go.</summary>
    public bool Back()
    {
        if (_overlays.Count > 0)
        {
            Pop(_overlays[^1]);
            return true;
        }
        if (Previous == null) return false;
        Open(Previous);
        return true;
    }
}
