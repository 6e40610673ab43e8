namespace PictureCards.Platform;

/// <summary>
/// The one scene of the app: the node tree, its components, the task scheduler and the services.
/// Built once; nothing is created or destroyed after <see cref="Start"/>.
/// </summary>
public sealed class Scene
{
    private readonly List<Component> _components = new();
    private readonly List<Component> _frameComponents = new();
    private readonly List<Animator> _animators = new();

    public Scene(AppServices services)
    {
        Services = services;
        Tasks = new TaskScheduler(services.Clock, services.Log);
        Root = new Node("root") { Rect = new RectF(0, 0, Canvas.Width, Canvas.Height) };
        Root.MakeRoot(this);
    }

    public Node Root { get; }
    public AppServices Services { get; }
    public TaskScheduler Tasks { get; }
    public bool Started { get; private set; }

    /// <summary>Set whenever something visible changes; the frame loop draws only then.</summary>
    public bool Dirty { get; private set; } = true;

    public IReadOnlyList<Component> AllComponents => _components;
    internal IReadOnlyList<Animator> Animators => _animators;
    internal IReadOnlyList<Component> FrameComponents => _frameComponents;

    public void Invalidate() => Dirty = true;
    internal void ClearDirty() => Dirty = false;

    internal void Register(Component c)
    {
        _components.Add(c);
        if (c is Animator a) _animators.Add(a);
        if (c.WantsFrames) _frameComponents.Add(c);
    }

    /// <summary>
    /// Creation hooks of every component in listing order, then activation hooks of the components on
    /// active nodes, then every after-creation step. Runs once, before the first frame.
    /// </summary>
    public void Start()
    {
        if (Started) throw new InvalidOperationException("scene already started");
        for (var i = 0; i < _components.Count; i++) Guard(_components[i], static c => c.OnCreate());
        Started = true;
        Node.RunActivation(Root);
        for (var i = 0; i < _components.Count; i++) Guard(_components[i], static c => c.OnStart());
        // The scene is built: the lists' spare room, up to half of them, would only be kept for the app's
        // life. A little is left for the few a host adds once the scene runs (its tools), so that one more
        // does not double the list.
        _components.Capacity = _components.Count + SpareAfterStart;
        _frameComponents.Capacity = _frameComponents.Count + SpareAfterStart;
        _animators.Capacity = _animators.Count + SpareAfterStart;
        Invalidate();
    }

    /// <summary>Runs every component's quit hook, once, when the app closes.</summary>
    public void Quit()
    {
        if (!Started || _quit) return;
        _quit = true;
        for (var i = 0; i < _components.Count; i++) Guard(_components[i], static c => c.OnQuit());
    }

    private bool _quit;

    private const int SpareAfterStart = 16;

    /// <summary>Runs a hook; an exception is logged in one line and the app goes on.</summary>
    internal void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Services.Log.Error($"{c.GetType().Name} on {c.Node.Name}: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>The first component of type T anywhere in the scene, in listing order.</summary>
    public T? FindComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t) return t;
        }
        return null;
    }

    /// <summary>The first node of that name in the tree, depth first.</summary>
    public Node? FindNode(string name) => Root.FindDescendant(name);
}

/// <summary>The virtual landscape canvas the scene is laid out on; windows letterbox it.</summary>
public static class Canvas
{
    public const float Width = 1920f;
    public const float Height = 1080f;
}
