namespace PictureCards.Platform;

/// <summary>
/// The single frame loop. Each frame runs these phases, in this order, and nothing else:
/// 1. clock: advance by the frame time;
/// 2. input: queued pointer and key events become clicks, level-control drags and swipes;
/// 2b. bundles: content-bundle requests take in what their background fetches finished;
/// 3. tasks: every task whose wait is over resumes, in start order;
/// 4. animations: every active animation controller advances and fires its events;
/// 5. components: <see cref="Component.OnFrame"/> of those that want it, then the remote settings take in
///    values that arrived from their fetch, then the audio device's update;
/// 6. drawing: the scene is drawn only when something visible changed since the last drawn frame.
/// </summary>
public sealed class Engine
{
    private readonly FrameClock _clock;
    private readonly IRenderer _renderer;

    public Engine(Scene scene, FrameClock clock, IRenderer renderer)
    {
        Scene = scene;
        _clock = clock;
        _renderer = renderer;
        Input = new InputRouter(scene);
    }

    public Scene Scene { get; }
    public InputRouter Input { get; }
    public long FrameCount { get; private set; }

    /// <summary>Phase trace for tests: when set, each phase name is reported as it starts.</summary>
    public Action<string>? PhaseTrace { get; set; }

    /// <summary>True when the last frame drew (the window then presents it).</summary>
    public bool DrewLastFrame { get; private set; }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>.</summary>
    public void Frame(double deltaSeconds)
    {
        FrameCount++;
        PhaseTrace?.Invoke("clock");
        _clock.Advance(deltaSeconds);

        PhaseTrace?.Invoke("input");
        Input.Process();
        Input.AdvanceHolds(deltaSeconds);

        PhaseTrace?.Invoke("bundles");
        Scene.Services.Bundles.Pump();

        PhaseTrace?.Invoke("tasks");
        Scene.Tasks.RunDue();

        PhaseTrace?.Invoke("animations");
        var animators = Scene.Animators;
        var dt = (float)deltaSeconds;
        for (var i = 0; i < animators.Count; i++) animators[i].Advance(dt);

        PhaseTrace?.Invoke("components");
        var comps = Scene.FrameComponents;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Node.IsActive) continue;
            try { c.OnFrame(); }
            catch (Exception e) { Scene.Services.Log.Error($"{c.GetType().Name}.OnFrame: {e.GetType().Name}: {e.Message}"); }
        }
        Scene.Services.Remote.Update();
        Scene.Services.Audio.Update();

        DrewLastFrame = false;
        if (Scene.Dirty)
        {
            PhaseTrace?.Invoke("drawing");
            Scene.ClearDirty();
            SceneRenderer.Draw(Scene, _renderer);
            DrewLastFrame = true;
        }
    }

    /// <summary>
    /// Seconds until the loop next has work of its own (a task due, an animation running), so an idle
    /// window can sleep that long while it keeps polling input. 0 means "run the next frame at once".
    /// </summary>
    public double IdleFor(double maxSeconds)
    {
        if (Scene.Dirty || Input.HasPending || Input.IsHolding) return 0;
        var animators = Scene.Animators;
        for (var i = 0; i < animators.Count; i++) if (animators[i].IsBusy) return 0;
        var next = Scene.Tasks.NextDue();
        if (double.IsNegativeInfinity(next)) return 0;
        return Math.Clamp(next - _clock.Now, 0, maxSeconds);
    }
}
