using System.Collections.Concurrent;
using System.Diagnostics;
using PictureCards.Platform;
using PictureCards.Platform.Raylib;

namespace PictureCards.Tests.Window;

/// <summary>
/// The window asks its guard before it closes at the window manager's request: a refused close leaves it
/// running (and is not seen again until the next request), an allowed one ends the loop. Needs a window
/// manager to deliver the close; the test starts one on the display when none runs.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class CloseGuardTests
{
    private const string Title = "PictureCards close guard test";

    private sealed class FrameCounter : Component
    {
        public volatile int Frames;
        public double LastTime;
        protected override bool WantsFrames => true;
        protected override void OnFrame()
        {
            Frames++;
            LastTime = Services.Clock.Now;
            Scene.Invalidate(); // keep frames coming while the test looks
        }
    }

    [SkippableFact]
    public void A_refused_close_leaves_the_window_running_and_the_next_allowed_one_closes_it()
    {
        WindowEnvironment.RequireDisplay();
        WindowEnvironment.RequireTool("xdotool");
        WindowEnvironment.RequireTool("wmctrl");
        WindowEnvironment.RequireTool("openbox");
        Process? wm = null;
        if (WindowEnvironment.Exec("wmctrl", "-m").Code != 0)
            wm = Process.Start(new ProcessStartInfo("openbox") { RedirectStandardOutput = true, RedirectStandardError = true });
        try
        {
            Run();
        }
        finally
        {
            if (wm is { HasExited: false }) wm.Kill();
            wm?.Dispose();
        }
    }

    private static void Run()
    {
        var asked = new ConcurrentQueue<WindowRequest>();
        var counter = new FrameCounter();
        var notes = new ConcurrentQueue<string>();
        RaylibHost host = null!;
        host = new RaylibHost(new RaylibHostOptions
        {
            Width = 640, Height = 360, Title = Title, FontPath = WindowEnvironment.FontPath, EnableAudio = false,
            OnFirstFrame = _ => Task.Run(() =>
            {
                try
                {
                    var (_, id) = WindowEnvironment.Exec("xdotool", $"search --sync --name \"^{Title}$\"");
                    var w = id.Trim().Split('\n')[0];
                    // The window manager's close (what Alt+F4 and the title bar's X send): refused first.
                    notes.Enqueue("close 1: " + WindowEnvironment.Exec("wmctrl", $"-i -c {w}").Output.Trim());
                    if (!WaitFor(() => asked.Count >= 1, 8)) { notes.Enqueue("the first close never reached the guard"); return; }
                    var frames = counter.Frames;
                    // A bounded look: the window keeps running, and the refused request is not seen again.
                    if (!WaitFor(() => counter.Frames > frames + 10, 5)) notes.Enqueue("no frames after the refused close");
                    Thread.Sleep(500);
                    notes.Enqueue($"asked after the refusal: {asked.Count}");
                    notes.Enqueue("close 2: " + WindowEnvironment.Exec("wmctrl", $"-i -c {w}").Output.Trim());
                }
                catch (Exception e) { notes.Enqueue(e.ToString()); }
            }),
        });
        host.Window.Guard = r =>
        {
            asked.Enqueue(r);
            return asked.Count >= 2;
        };
        var code = host.Run(new AppServices
        {
            Clock = new FrameClock(), Log = new AppLog(), Audio = new RecordingAudioDevice(new FrameClock(), false), Resources = new MemoryResourceStore(),
        }, s =>
        {
            var scene = new PictureCards.Platform.Scene(s);
            scene.Root.Add(new Node("counter")).Add(counter);
            return scene;
        }, engine => CaptureAndClose.AddTo(engine, host, null, 25)); // the test's time limit

        var what = string.Join(" | ", notes);
        Assert.Equal(0, code);
        Assert.True(counter.LastTime < 24, $"the window closed only at the time limit; {what}");
        Assert.Equal(new[] { WindowRequest.Close, WindowRequest.Close }, asked.ToArray());
        Assert.Contains("asked after the refusal: 1", notes);
    }

    private static bool WaitFor(Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(20);
        }
        return true;
    }
}
