using System.Numerics;

namespace PictureCards.Platform;

/// <summary>
/// The engine with no window: a manual clock with a fixed frame step, injected input, and devices that
/// record what was drawn and played. Tests and benchmarks run on it.
/// </summary>
public sealed class HeadlessHost
{
    public const double DefaultStep = 1.0 / 60.0;

    public HeadlessHost(Func<AppServices, Scene> build, IResourceStore resources, double step = DefaultStep,
        ISettingsStore? settings = null, IRandom? random = null, Func<AppServices, AppServices>? configure = null)
    {
        Step = step;
        Clock = new FrameClock();
        Log = new AppLog();
        Audio = new RecordingAudioDevice(Clock);
        var services = new AppServices
        {
            Clock = Clock, Log = Log, Audio = Audio, Resources = resources,
            Settings = settings ?? new MemorySettingsStore(), Random = random ?? new SystemRandom(1234),
        };
        Services = configure?.Invoke(services) ?? services;
        Renderer = new RecordingRenderer();
        Scene = build(Services);
        Engine = new Engine(Scene, Clock, Renderer);
    }

    public double Step { get; }
    public FrameClock Clock { get; }
    public AppLog Log { get; }
    public RecordingAudioDevice Audio { get; }
    public AppServices Services { get; }
    public RecordingRenderer Renderer { get; }
    public Scene Scene { get; }
    public Engine Engine { get; }
    public double Now => Clock.Now;

    /// <summary>Runs the creation hooks and after-creation steps (once).</summary>
    public HeadlessHost Start()
    {
        if (!Scene.Started) Scene.Start();
        return this;
    }

    /// <summary>Runs one frame of the fixed step.</summary>
    public void Frame() => Engine.Frame(Step);

    /// <summary>Runs frames of the fixed step until at least <paramref name="seconds"/> more have passed.</summary>
    public void Advance(double seconds)
    {
        var until = Clock.Now + seconds - 1e-9;
        while (Clock.Now < until) Frame();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        var until = Clock.Now + maxSeconds;
        while (!condition())
        {
            if (Clock.Now >= until) return false;
            Frame();
        }
        return true;
    }

    public Node Node(string path) => Scene.Root.Find(path) ?? throw new ArgumentException($"no node at {path}");

    /// <summary>Presses the pointer at the centre of the node, keeps it there for <paramref name="seconds"/> of frames, then releases it.</summary>
    public void Hold(string path, double seconds)
    {
        if (!HitTest.WorldRect(Node(path), out var r)) throw new ArgumentException($"{path} is not shown");
        Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Down, r.Center));
        Advance(seconds);
        Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Up, r.Center));
        Frame();
    }

    /// <summary>Presses and releases the pointer at the centre of the node, then runs one frame.</summary>
    public void Tap(string path) => Tap(Node(path));

    public void Tap(Node node)
    {
        if (!HitTest.WorldRect(node, out var r)) throw new InvalidOperationException($"{node.Path} is not active");
        TapAt(r.Center);
    }

    public void TapAt(Vector2 p)
    {
        Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Down, p));
        Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Up, p));
        Frame();
    }

    /// <summary>Drags across the middle of the canvas in that direction, then runs one frame.</summary>
    public void Swipe(SwipeDirection direction)
    {
        var c = new Vector2(Canvas.Width / 2, Canvas.Height / 2);
        var d = direction switch
        {
            SwipeDirection.Left => new Vector2(-400, 0),
            SwipeDirection.Right => new Vector2(400, 0),
            SwipeDirection.Up => new Vector2(0, -400),
            _ => new Vector2(0, 400),
        };
        Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Down, c - d / 2));
        Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Move, c));
        Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Up, c + d / 2));
        Frame();
    }

    public void Key(InputKey key)
    {
        Engine.Input.Enqueue(InputEvent.KeyPress(key));
        Frame();
    }
}
