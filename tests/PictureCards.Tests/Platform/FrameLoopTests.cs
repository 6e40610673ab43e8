/*
 * Drives a headless host frame by frame and checks the order of its phases, the component hooks
 * and the running of tasks. Boot builds a scene with one Probe, which writes down the hooks called
 * on it; a test then calls Start and moves on with Frame or Advance. Task tests start the Record
 * iterator, or a parent that yields it, and read the resulting list of names. Each test boots its
 * own host, so nothing is shared between them.
 */
using System.Collections;
using PictureCards.Platform;

namespace PictureCards.Tests.Platform;

public class FrameLoopTests
{
    /// <summary>
    /// Asks for frames, so that a missing "frame" entry means the engine held it back and not that
    /// the component did not want it.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<string> Trace { get; } = new();
        protected override bool WantsFrames => true;
        protected override void OnCreate() => Trace.Add("create");
        protected override void OnActivate() => Trace.Add("activate");
        protected override void OnStart() => Trace.Add("start");
        protected override void OnFrame() => Trace.Add("frame");
    }

    /// <summary>
    /// The optional build action runs after the probe is added, so the probe's node is child 0 of
    /// the root and nodes added by a test come after it.
    /// </summary>
    private static (HeadlessHost Host, Probe Probe) Boot(Action<Scene, Probe>? build = null)
    {
        Probe probe = null!;
        var host = new HeadlessHost(s =>
        {
            var scene = new Scene(s);
            probe = scene.Root.Add(new Node("probe")).Add(new Probe());
            build?.Invoke(scene, probe);
            return scene;
        }, new MemoryResourceStore());
        // The tuple copies probe at this point, so the tests rely on the host calling the scene
        // factory inside its constructor. If that waited until Start, they would receive null.
        return (host, probe);
    }

    [Fact]
    public void Phases_run_in_the_documented_order_and_drawing_only_when_something_changed()
    {
        var (host, _) = Boot();
        host.Start();
        var phases = new List<string>();
        host.Engine.PhaseTrace = phases.Add;
        host.Frame();
        // The first frame after Start has to draw, so the list holds all the phases. The next
        // frame changes nothing and must leave drawing out.
        Assert.Equal(new[] { "clock", "input", "bundles", "tasks", "animations", "components", "drawing" }, phases);

        phases.Clear();
        host.Frame();
        Assert.DoesNotContain("drawing", phases); // nothing changed since the last drawn frame
        // Hiding a node counts as a change, so the next frame draws again, as its last phase.
        host.Scene.Root.Child(0).Hide();
        phases.Clear();
        host.Frame();
        Assert.Equal("drawing", phases[^1]);
    }

    [Fact]
    public void Creation_hooks_all_run_before_any_after_creation_step_and_activation_follows_showing()
    {
        var (host, probe) = Boot((scene, p) => scene.Root.Add(new Node("second")).Add(new Probe()));
        host.Start();
        var second = host.Scene.Root.Child(1).GetComponent<Probe>()!;
        Assert.Equal(new[] { "create", "activate", "start" }, probe.Trace);
        Assert.Equal(new[] { "create", "activate", "start" }, second.Trace);

        probe.Node.Hide();
        probe.Trace.Clear();
        host.Frame();
        Assert.Empty(probe.Trace); // inactive components get no frames
        probe.Node.Show();
        // Showing calls the hook at once, without a frame. Creation and start are not repeated, so
        // only "activate" appears.
        Assert.Equal(new[] { "activate" }, probe.Trace);
    }

    /// <summary>
    /// Logs name0, name1 and so on, yielding the same wait after each, then name-end. With 2 steps
    /// and a null wait, t0 comes at the start, t1 in the first frame and t-end in the second.
    /// </summary>
    private static IEnumerator Record(List<string> log, string name, object? wait, int steps = 2)
    {
        for (var i = 0; i < steps; i++)
        {
            log.Add($"{name}{i}");
            yield return wait;
        }
        log.Add($"{name}-end");
    }

    [Fact]
    public void A_task_runs_its_first_step_at_once_and_null_resumes_it_next_frame()
    {
        var (host, probe) = Boot();
        host.Start();
        var log = new List<string>();
        probe.StartTask(Record(log, "t", null));
        Assert.Equal(new[] { "t0" }, log);
        host.Frame();
        Assert.Equal(new[] { "t0", "t1" }, log);
        host.Frame();
        Assert.Equal("t-end", log[^1]);
    }

    [Theory]
    [InlineData(0.98, false)]
    [InlineData(1.0, true)]
    [InlineData(1.02, true)]
    public void A_seconds_wait_ends_in_the_first_frame_at_or_after_its_mark(double advanced, bool resumed)
    {
        var (host, probe) = Boot();
        host.Start();
        var log = new List<string>();
        // With one step there is a single wait between w0 and w-end, so w-end in the log means
        // that the second has passed.
        probe.StartTask(Record(log, "w", new WaitSeconds(1.0), steps: 1));
        host.Advance(advanced);
        Assert.Equal(resumed, log.Contains("w-end"));
    }

    [Fact]
    public void A_sub_task_runs_first_and_the_parent_resumes_once_it_ended()
    {
        var (host, probe) = Boot();
        host.Start();
        var log = new List<string>();
        IEnumerator Parent()
        {
            log.Add("p-before");
            // Yielding an iterator runs it as a sub task. Its first step runs inside the StartTask
            // call, which is why c0 is logged before any frame.
            yield return Record(log, "c", new WaitSeconds(0.5), steps: 1);
            log.Add("p-after");
        }
        probe.StartTask(Parent());
        Assert.Equal(new[] { "p-before", "c0" }, log);
        host.Advance(0.45);
        Assert.DoesNotContain("c-end", log);
        // 0.45 and 0.1 make 0.55 seconds, past the 0.5 wait. The extra frame below lets the parent
        // resume in a later frame than the one in which its sub task ended.
        host.Advance(0.1);
        host.Frame();
        Assert.Equal(new[] { "p-before", "c0", "c-end", "p-after" }, log);
    }

    [Fact]
    public void Ending_an_owners_tasks_ends_its_sub_tasks_too_and_spares_other_owners()
    {
        Probe other = null!;
        var (host, probe) = Boot((scene, _) => other = scene.Root.Add(new Node("other")).Add(new Probe()));
        host.Start();
        var log = new List<string>();
        IEnumerator Parent()
        {
            // 100 steps are far more than the three frames run here, so a task that stops logging
            // was ended and did not simply finish.
            yield return Record(log, "sub", null, steps: 100);
            log.Add("parent-after");
        }
        probe.StartTask(Parent());
        other.StartTask(Record(log, "other", null, steps: 100));
        host.Frame();
        probe.StopAllTasks();
        // Counted after the stop, so the two frames that follow must add no entry.
        var before = log.Count(l => l.StartsWith("sub"));
        host.Frame();
        host.Frame();
        Assert.Equal(before, log.Count(l => l.StartsWith("sub")));
        Assert.DoesNotContain("parent-after", log);
        Assert.Equal(0, host.Scene.Tasks.CountOf(probe));
        Assert.Equal(1, host.Scene.Tasks.CountOf(other));
        // other0 is logged at the start and one more in each of the three frames, so other3 shows
        // that no frame was missed.
        Assert.Contains("other3", log);
    }

    [Fact]
    public void An_exception_ends_only_its_task_and_is_logged_in_one_line()
    {
        var (host, probe) = Boot();
        host.Start();
        IEnumerator Faulty()
        {
            // The first step only yields, so the exception is thrown while a frame runs the task
            // and not inside StartTask.
            yield return null;
            throw new InvalidOperationException("broken\nacross lines");
        }
        var log = new List<string>();
        probe.StartTask(Faulty());
        probe.StartTask(Record(log, "ok", null, steps: 3));
        host.Frame();
        host.Frame();
        // The message has a line break in it, so this passes only if the break is gone from the
        // logged line.
        Assert.Contains(host.Log.Lines, l => l.Contains("InvalidOperationException") && !l.Contains('\n'));
        // ok0 comes at the start, ok1 in the frame of the exception and ok2 one frame later, so
        // the other task outlived the failure.
        Assert.Contains("ok2", log);
    }
}
