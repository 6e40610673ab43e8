using System.Collections;

namespace PictureCards.Platform;

/// <summary>Yield this from a task to resume once the given number of seconds has passed on the clock.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(double seconds) => Seconds = seconds;
    public double Seconds { get; }
}

/// <summary>A running task; <see cref="IsDone"/> turns true when it ends or is stopped.</summary>
public sealed class TaskHandle
{
    internal TaskHandle(Component owner, IEnumerator routine) { Owner = owner; Routine = routine; }
    public Component Owner { get; }
    internal IEnumerator Routine { get; }
    public bool IsDone { get; internal set; }
    internal double ResumeAt = double.NegativeInfinity;
    internal long ResumeFrame;
    internal TaskHandle? WaitingFor;
}

/// <summary>
/// Resumable routines owned by components. A routine yields <c>null</c> to resume next frame, a
/// <see cref="WaitSeconds"/> to resume in the first frame at or after that time, or another
/// <see cref="IEnumerator"/> to run it as a sub-task (same owner) and resume in the frame it ends.
/// A new task's first step runs at once, inside <see cref="Start"/>. An exception ends the task and is logged.
/// </summary>
public sealed class TaskScheduler
{
    // A wait ends when the clock is within this of its mark, so that a fixed step that adds up to the
    // mark in binary floating point still counts as having reached it.
    private const double Epsilon = 1e-6;

    private readonly IClock _clock;
    private readonly IAppLog _log;
    private readonly List<TaskHandle> _tasks = new();
    private readonly List<TaskHandle> _pending = new();
    private bool _running;
    private long _frame;

    public TaskScheduler(IClock clock, IAppLog log) { _clock = clock; _log = log; }

    /// <summary>Starts a task owned by <paramref name="owner"/>; its first step runs now.</summary>
    public TaskHandle Start(Component owner, IEnumerator routine)
    {
        var handle = new TaskHandle(owner, routine);
        if (_running) _pending.Add(handle); else _tasks.Add(handle);
        Step(handle);
        return handle;
    }

    /// <summary>Ends every task owned by <paramref name="owner"/>, sub-tasks included; other owners' tasks go on.</summary>
    public void StopAll(Component owner)
    {
        foreach (var t in _tasks) if (ReferenceEquals(t.Owner, owner)) t.IsDone = true;
        foreach (var t in _pending) if (ReferenceEquals(t.Owner, owner)) t.IsDone = true;
    }

    /// <summary>Number of live tasks of that owner.</summary>
    public int CountOf(Component owner)
    {
        var n = 0;
        foreach (var t in _tasks) if (!t.IsDone && ReferenceEquals(t.Owner, owner)) n++;
        foreach (var t in _pending) if (!t.IsDone && ReferenceEquals(t.Owner, owner)) n++;
        return n;
    }

    /// <summary>The frame's task phase: resumes every task whose wait is over, in start order.</summary>
    public void RunDue()
    {
        _running = true;
        _frame++;
        try
        {
            // Index loop: tasks started during this phase go to _pending and run their first step at
            // once; they are resumed from the next frame on.
            for (var i = 0; i < _tasks.Count; i++)
            {
                var t = _tasks[i];
                if (t.IsDone) continue;
                if (t.WaitingFor != null)
                {
                    if (!t.WaitingFor.IsDone) continue;
                    t.WaitingFor = null;
                }
                else if (_frame < t.ResumeFrame || _clock.Now + Epsilon < t.ResumeAt)
                {
                    continue;
                }
                Step(t);
            }
        }
        finally
        {
            _running = false;
            _tasks.RemoveAll(static t => t.IsDone);
            if (_pending.Count > 0)
            {
                _tasks.AddRange(_pending);
                _pending.Clear();
            }
        }
    }

    /// <summary>The earliest clock time at which some live task wants to resume (-infinity: next frame).</summary>
    public double NextDue()
    {
        var next = double.PositiveInfinity;
        for (var i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (!t.IsDone && t.WaitingFor == null && t.ResumeAt < next) next = t.ResumeAt;
        }
        return next;
    }

    private void Step(TaskHandle t)
    {
        if (t.IsDone) return;
        bool more;
        try
        {
            more = t.Routine.MoveNext();
        }
        catch (Exception e)
        {
            t.IsDone = true;
            _log.Error($"task of {t.Owner.GetType().Name} ended by {e.GetType().Name}: {e.Message}");
            return;
        }
        if (t.IsDone) return; // stopped from inside its own step
        if (!more) { t.IsDone = true; return; }
        // Whatever it waits for, a task resumes in a later frame, never again in this one.
        t.ResumeFrame = _frame + 1;
        t.ResumeAt = double.NegativeInfinity;
        switch (t.Routine.Current)
        {
            case WaitSeconds w:
                t.ResumeAt = _clock.Now + Math.Max(0, w.Seconds);
                break;
            case IEnumerator sub:
                var child = Start(t.Owner, sub);
                if (!child.IsDone) t.WaitingFor = child;
                break;
            case TaskHandle other:
                if (!other.IsDone) t.WaitingFor = other;
                break;
        }
    }
}
