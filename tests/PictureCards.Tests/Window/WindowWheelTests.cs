/*
 * Drives a real window with xdotool and checks what a scrolling list in it receives. The test
 * stays inside host.Run while a task started at the first frame finds the window, plays one chain
 * of mouse commands and asks the host to close. The list and a button share one node, and notches,
 * drag offsets, taps and swipes are recorded as they arrive. The checks come after Run returns.
 */
using System.Globalization;
using System.Numerics;
using PictureCards.Platform;
using PictureCards.Platform.Raylib;

namespace PictureCards.Tests.Window;

/// <summary>The real mouse wheel and a real vertical drag (through xdotool) reach a scrolling list in the real window.</summary>
[Collection(RaylibCollection.Name)]
public sealed class WindowWheelTests
{
    /// <summary>
    /// Both the window's title and, between ^ and $, xdotool's search pattern, so keep regex
    /// characters out of it.
    /// </summary>
    private const string Title = "PictureCards wheel test";

    private sealed class RecordingList : Component, IScrollable
    {
        public readonly List<float> Notches = new();
        public readonly List<float> Drags = new();
        public int Ends;
        public bool CanScroll => true;
        public void BeginDrag() { }
        public void DragTo(float dy) => Drags.Add(dy);
        public void EndDrag() => Ends++;
        public void Scroll(float notches) => Notches.Add(notches);
    }

    [SkippableFact]
    public void Wheel_turns_over_a_list_scroll_it_away_from_the_user_as_positive_and_a_vertical_drag_scrolls_it_without_a_tap()
    {
        WindowEnvironment.RequireDisplay();
        WindowEnvironment.RequireTool("xdotool");
        var log = new AppLog();
        var list = new RecordingList();
        var taps = 0;
        var swipes = 0;
        string? driverOutput = null;
        var box = Letterbox.For(1000, 700);
        // Turns scene coordinates into window pixels through a letterbox of the host window's 1000
        // by 700, so the two sizes must change together.
        string At(float cx, float cy)
        {
            var p = box.ToWindow(new Vector2(cx, cy));
            return string.Create(CultureInfo.InvariantCulture, $"{(int)p.X} {(int)p.Y}");
        }

        RaylibHost host = null!;
        host = new RaylibHost(new RaylibHostOptions
        {
            Width = 1000, Height = 700, Title = Title, FontPath = WindowEnvironment.FontPath, EnableAudio = false,
            OnFirstFrame = _ => Task.Run(() =>
            {
                // The finally requests the close even when xdotool fails; driverOutput then stays
                // null and is blank in the assertion messages.
                try
                {
                    var (_, id) = WindowEnvironment.Exec("xdotool", $"search --sync --name \"^{Title}$\"");
                    var w = id.Trim().Split('\n')[0];
                    var script = string.Join(' ',
                        // Two notches towards the user and one away over the list; one more beside it.
                        $"mousemove --window {w} {At(400, 500)} sleep 0.15 click 5 sleep 0.15 click 5 sleep 0.15 click 4 sleep 0.15",
                        $"mousemove --window {w} {At(1500, 500)} sleep 0.15 click 5 sleep 0.15",
                        // A drag up the list in steps, as a finger would.
                        $"mousemove --window {w} {At(400, 800)} sleep 0.1 mousedown 1 sleep 0.05",
                        $"mousemove --window {w} {At(402, 700)} sleep 0.05 mousemove --window {w} {At(404, 550)} sleep 0.05",
                        $"mousemove --window {w} {At(404, 400)} sleep 0.05 mouseup 1 sleep 0.2");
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
            var scene = new Scene(s);
            scene.Root.Add(new Panel(Color.White, 0));
            var node = scene.Root.Add(new Node("list") { Rect = new RectF(100, 100, 600, 880) });
            node.Add(list);
            node.Add(new Button().OnClick(() => taps++));
            s.Swipes.Swiped += _ => swipes++;
            return scene;
        }, engine => CaptureAndClose.AddTo(engine, host, null, 20));

        Assert.Equal(0, code);
        var what = $"xdotool: {driverOutput}; log: {string.Join(" | ", log.Lines)}";
        Assert.True(list.Notches.Count > 0, $"no wheel turn arrived; {what}");
        // The click at x 1500 is outside the list and must not count: -1 - 1 + 1 = -1, where a
        // leak would give -2.
        Assert.True(list.Notches.Sum() == -1f, $"notches {string.Join(", ", list.Notches)}: two towards the user and one away make -1; {what}");
        Assert.True(list.Ends == 1 && list.Drags.Count > 0, $"drag: {list.Drags.Count} moves, {list.Ends} ends; {what}");
        // The last offset counts from the press, not from the previous move: 400 - 800 = -400,
        // with 50 allowed either way. The last step alone, 400 - 550 = -150, would fail.
        Assert.InRange(list.Drags[^1], -450f, -350f);
        // Press and release both land on the button's node, so only the drag's movement keeps this
        // from being a tap.
        Assert.Equal((0, 0), (taps, swipes));
    }
}
