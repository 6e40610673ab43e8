namespace PictureCards.Platform;

/// <summary>
/// Base of every component. Lifecycle, in this order for the whole scene:
/// 1. <see cref="OnCreate"/> runs for every component, in the order the scene lists them;
/// 2. <see cref="OnActivate"/> runs for each component whose node is active at that point;
/// 3. <see cref="OnStart"/> (the after-creation step) runs once for every component, before the first frame;
/// then frames run: <see cref="OnFrame"/> once per frame, and <see cref="OnActivate"/> again every time the
/// node becomes active. Nothing relies on the order among components.
/// </summary>
public abstract class Component
{
    /// <summary>The node that carries this component; set when it is placed.</summary>
    public Node Node { get; internal set; } = null!;

    public Scene Scene => Node.Scene ?? throw new InvalidOperationException("component is not in a scene");

    /// <summary>Services of the running app: clock, random, log, stores, devices.</summary>
    protected AppServices Services => Scene.Services;

    /// <summary>Runs when the scene is built, before any component's after-creation step.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Runs once after every component's creation hook, before the first frame.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Runs each time the component's node becomes active (and once at start-up if it is).</summary>
    protected internal virtual void OnActivate() { }

    /// <summary>Runs once when the app is about to close, before the window goes away.</summary>
    protected internal virtual void OnQuit() { }

    /// <summary>Runs once per frame, after tasks and animations.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>True for components whose <see cref="OnFrame"/> does work; the others are skipped in the loop.</summary>
    protected internal virtual bool WantsFrames => false;

    /// <summary>A peer on the same node, or null.</summary>
    protected T? Peer<T>() where T : class => Node.GetComponent<T>();

    /// <summary>Starts a task owned by this component; its first step runs now.</summary>
    public TaskHandle StartTask(System.Collections.IEnumerator routine) => Scene.Tasks.Start(this, routine);

    /// <summary>Ends every task this component owns.</summary>
    public void StopAllTasks() => Scene.Tasks.StopAll(this);
}
