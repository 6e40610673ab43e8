/*
 * Opens a real 1000x700 window, drives it with xdotool from a background task and checks what the
 * scene received. Run occupies the test thread until the host closes, so the first-frame callback
 * starts the task, which finds the window, plays a script of moves, presses and keys, then asks
 * the host to close. The counters, the slider value and the widest frame width are compared with
 * the script after Run returns.
 */
using System.Globalization;
using System.Numerics;
using PictureCards.Platform;
using PictureCards.Platform.Raylib;

namespace PictureCards.Tests.Window;

/// <summary>Real X input (through xdotool) into the real window reaches the engine at the right canvas places.</summary>
[Collection(RaylibCollection.Name)]
public sealed class WindowInputTests
{
    private const string Title = "PictureCards input test";

    private sealed class SizeProbe : Component
    {
        /// <summary>
        /// Keeps the maximum, so a full-screen width still counts if a later frame is narrower.
        /// </summary>
        public int MaxWidth;
        protected override bool WantsFrames => true;
        protected override void OnFrame() => MaxWidth = Math.Max(MaxWidth, Raylib_cs.Raylib.GetScreenWidth());
    }

    [SkippableFact]
    public void Clicks_drags_keys_and_fullscreen_reach_the_engine_through_the_letterbox()
    {
        WindowEnvironment.RequireDisplay();
        WindowEnvironment.RequireTool("xdotool");
        var log = new AppLog();
        DemoScene? demo = null;
        var probe = new SizeProbe();
        var level = new Slider { Min = -80f, Max = 0f };
        string? driverOutput = null;
        var box = Letterbox.For(1000, 700);
        // Takes canvas units and gives the "x y" pair of whole window pixels that mousemove
        // expects; the casts drop fractions.
        string At(float cx, float cy)
        {
            var p = box.ToWindow(new Vector2(cx, cy));
            return string.Create(CultureInfo.InvariantCulture, $"{(int)p.X} {(int)p.Y}");
        }

        // Declared before it is built because the callback in its own options captures it to
        // request the close.
        RaylibHost host = null!;
        host = new RaylibHost(new RaylibHostOptions
        {
            Width = 1000, Height = 700, Title = Title, FontPath = WindowEnvironment.FontPath, EnableAudio = false,
            OnFirstFrame = _ => Task.Run(() =>
            {
                try
                {
                    // --sync waits until a window matches, and the name is a pattern, so ^ and $
                    // demand the whole title.
                    var (_, id) = WindowEnvironment.Exec("xdotool", $"search --sync --name \"^{Title}$\"");
                    var w = id.Trim().Split('\n')[0];
                    var tile = DemoScene.PlainTile.Center;
                    // Press and release a poll or more apart; the drag moves in steps like a finger.
                    var script = string.Join(' ',
                        $"mousemove --window {w} {At(tile.X, tile.Y)} sleep 0.1 mousedown 1 sleep 0.1 mouseup 1 sleep 0.1",
                        $"mousemove --window {w} {At(1500, 800)} sleep 0.1 mousedown 1 sleep 0.05",
                        $"mousemove --window {w} {At(1200, 800)} sleep 0.05 mousemove --window {w} {At(900, 810)} sleep 0.05",
                        $"mousemove --window {w} {At(600, 800)} sleep 0.05 mouseup 1 sleep 0.1",
                        // A level control dragged to its left end, the last move and the release in one poll.
                        $"mousemove --window {w} {At(1540, 1010)} sleep 0.1 mousedown 1 sleep 0.05 mousemove --window {w} {At(960, 1010)} sleep 0.05",
                        $"mousemove --window {w} {At(300, 1010)} mouseup 1 sleep 0.1",
                        $"mousemove --window {w} {At(1000, 1000)} sleep 0.05 key Escape sleep 0.1 key Right sleep 0.1 key F11 sleep 0.4");
                    // The script's sleeps alone add up to 1.65 s, well within this limit; the
                    // output is kept for the failure messages.
                    driverOutput = WindowEnvironment.Exec("xdotool", script, 15000).Output;
                }
                finally { host.RequestClose(); }
            }),
        });
        var code = host.Run(new AppServices
        {
            Clock = new FrameClock(), Log = log, Audio = new RecordingAudioDevice(new FrameClock(), false), Resources = new MemoryResourceStore(),
        }, s =>
        {
            demo = new DemoScene(s, Sprite.FromPixels("cat", WindowEnvironment.TwoColourPicture(32, 32)), Sprite.FromPixels("bar", WindowEnvironment.Solid(4, 4, DemoScene.BarColor)));
            demo.Scene.Root.Add(probe);
            // Spans x 360 to 1560, so the script presses near the right end at 1540 and releases
            // at 300, past the left edge, where the value has to stop at Min.
            demo.Scene.Root.Add(new Node("level") { Rect = new RectF(360, 980, 1200, 60) }).Add(level);
            return demo.Scene;
        }, engine => CaptureAndClose.AddTo(engine, host, null, 20));

        Assert.Equal(0, code);
        var what = $"xdotool: {driverOutput}; log: {string.Join(" | ", log.Lines)}";
        Assert.True(demo!.PlainClicks == 1, $"plain tile clicked {demo.PlainClicks} times; {what}");
        Assert.Equal(0, demo.Clicks);
        // The slider's drag also runs left; a third entry here would mean it was taken for a swipe
        // as well.
        Assert.Equal(new[] { SwipeDirection.Left, SwipeDirection.Left }, demo.Swipes); // the drag to the left, then the Right key (onwards)
        Assert.Equal(1, demo.BackPresses);
        Assert.True(level.Value == -80f, $"the level control was released at its left end but shows {level.Value}; {what}");
        // The window starts 1000 wide, so a larger width can show up only on a screen wider than
        // that.
        Assert.True(probe.MaxWidth > 1000, $"F11 did not go full screen (widest {probe.MaxWidth}); {what}");
    }
}
