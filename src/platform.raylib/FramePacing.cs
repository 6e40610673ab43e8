using System.Diagnostics;

namespace PictureCards.Platform.Raylib;

/// <summary>
/// The window loop's clock and sleep: 60 steps a second while anything happens; after a second with
/// nothing drawn, 30 (a person's tap, about 100 ms, is still seen, keys are queued anyway, and the idle
/// window costs half as much); never asleep past a task that is due.
/// </summary>
internal sealed class FramePacing
{
    private const double Period = 1.0 / 60.0;
    private const double QuietPeriod = 1.0 / 30.0;
    private const int QuietAfterFrames = 60;
    // A stall (a dragged window, a debugger) counts as one long frame, not as a jump in app time.
    private const double MaxFrameTime = 0.25;

    private readonly Stopwatch _watch = Stopwatch.StartNew(); // made right before the first frame
    private double _last;
    private double _start;
    private int _quietFrames;

    /// <summary>Starts a step; returns the time since the last one, in seconds.</summary>
    public double BeginFrame()
    {
        _start = _watch.Elapsed.TotalSeconds;
        var dt = Math.Min(_start - _last, MaxFrameTime);
        _last = _start;
        return dt;
    }

    /// <summary>Ends a step: sleeps until the next one, or less when the engine has work due sooner.</summary>
    public void EndFrame(Engine engine)
    {
        _quietFrames = engine.DrewLastFrame ? 0 : _quietFrames + 1;
        // The slower step applies only while the loop has no work of its own every frame (idle time above 0).
        var idle = engine.IdleFor(QuietPeriod);
        var period = _quietFrames > QuietAfterFrames && idle > 0 ? QuietPeriod : Period;
        var now = _watch.Elapsed.TotalSeconds;
        var wakeAt = _start + period;
        if (idle > 0 && now + idle < wakeAt) wakeAt = now + idle;
        var sleep = wakeAt - now;
        if (sleep > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(sleep, period)));
    }
}
