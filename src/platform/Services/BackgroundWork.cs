namespace PictureCards.Platform;

/// <summary>
/// Work that must not stall a frame (decoding a large photo): the window runs it on a thread of its own,
/// the headless host at once on the caller's thread. Either way the work hands its result to the loop,
/// which picks it up in a later frame.
/// </summary>
public interface IBackgroundWork
{
    /// <summary>Starts <paramref name="work"/>; the task ends when it has run. The work catches its own failures.</summary>
    Task Run(Action work);
}

/// <summary>The headless host's twin: the work runs now, so a run on the simulated clock never waits for a thread.</summary>
public sealed class InlineWork : IBackgroundWork
{
    public Task Run(Action work)
    {
        work();
        return Task.CompletedTask;
    }
}

/// <summary>The window's: a thread of its own for each piece of work (rare, and long enough to be worth one).</summary>
public sealed class ThreadWork : IBackgroundWork
{
    public Task Run(Action work) => Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, System.Threading.Tasks.TaskScheduler.Default);
}
