/*
 * Builds one fixed scene for tests to draw and click, and supplies a separate component that
 * measures allocation. The DemoScene constructor adds its nodes to a new scene and hooks up
 * callbacks that raise the counters and fill the swipe list, which tests read afterwards.
 * RedrawEveryFrame does not depend on that scene: its OnFrame counts frames through a warm-up and
 * a measured stretch, stores the bytes allocated in between, then asks the host to close.
 */
using PictureCards.Platform;

namespace PictureCards.Tests.Window;

using Scene = PictureCards.Platform.Scene;

/// <summary>
/// A small scene that exercises every kind of drawing the window does: rounded panels with borders,
/// a Cyrillic title, a picture, a bar filled to 60 % and a button that is not interactable.
/// Coordinates are canvas units; the tests sample pixels at the places named here.
/// </summary>
internal sealed class DemoScene
{
    public static readonly Color Background = Color.Hex(0xFFF4E0);
    public static readonly Color TileColor = Color.Hex(0x4DB6AC);
    public static readonly Color TextColor = Color.Hex(0x2B2D42);
    public static readonly Color TrackColor = Color.Hex(0xD0D0D8);
    public static readonly Color BarColor = Color.Hex(0x43A047);

    public static readonly RectF Title = new(160, 50, 1600, 170);
    /// <summary>
    /// The three tiles are 460 wide with gaps of 70 (200 + 460 + 70 = 730), so a point sampled in
    /// one cannot fall in another.
    /// </summary>
    public static readonly RectF PictureTile = new(200, 280, 460, 460);
    public static readonly RectF PlainTile = new(730, 280, 460, 460);
    public static readonly RectF VeiledTile = new(1260, 280, 460, 460);
    public static readonly RectF Track = new(360, 860, 1200, 90);
    public const string TitleText = "Покажи, где кошка?";

    public Scene Scene { get; }
    public int Clicks { get; private set; }
    public int PlainClicks { get; private set; }
    public List<SwipeDirection> Swipes { get; } = new();
    public int BackPresses { get; private set; }

    public DemoScene(AppServices services, Sprite picture, Sprite bar)
    {
        Scene = new Scene(services);
        var root = Scene.Root;
        root.Add(new Panel(Background, 0));

        var title = root.Add(new Node("title") { Rect = Title });
        title.Add(new TextView { Size = 110, Color = TextColor }).Text = TitleText;

        var t1 = root.Add(new Node("picture-tile") { Rect = PictureTile });
        t1.Add(new Panel(Color.White, 0.2f) { Border = Color.Hex(0xFF8A3D) });
        t1.Add(new Button()).OnClick(() => Clicks++);
        // Child rects are relative to the parent: 30 + 400 + 30 fills the 460 tile, leaving an
        // even margin in which the panel and its border stay visible.
        var pic = t1.Add(new Node("picture") { Rect = new RectF(30, 30, 400, 400) });
        pic.Add(new ImageView { Sprite = picture });

        var t2 = root.Add(new Node("plain-tile") { Rect = PlainTile });
        t2.Add(new Panel(TileColor, 0.2f));
        t2.Add(new Button()).OnClick(() => PlainClicks++);
        var label = t2.Add(new Node("label") { Rect = new RectF(20, 160, 420, 140) });
        label.Add(new TextView { Size = 56, Color = Color.White, Wrap = true }).Text = "ёжик «Ёлка» — …";

        var t3 = root.Add(new Node("veiled-tile") { Rect = VeiledTile });
        t3.Add(new Panel(TileColor, 0.2f));
        t3.Add(new Button { Interactable = false });

        var track = root.Add(new Node("track") { Rect = Track });
        track.Add(new Panel(TrackColor, 1f));
        var fill = track.Add(new Node("fill") { Rect = new RectF(0, 0, Track.W, Track.H) });
        // The node spans the whole track and FillAmount alone shortens the bar: 0.6 of 1200 is 720
        // units, the rest showing the track's colour.
        fill.Add(new ImageView { Sprite = bar, Stretch = true }).FillAmount = 0.6f;

        var back = root.Add(new Node("back") { Rect = new RectF(30, 40, 110, 110), IsBackControl = true });
        back.Add(new Panel(Color.Hex(0xFF8A3D), 1f));
        back.Add(new Button()).OnClick(() => BackPresses++);

        services.Swipes.Swiped += e => Swipes.Add(e.Direction);
    }
}

/// <summary>Asks for a redraw every frame and measures what the steady frames allocate.</summary>
internal sealed class RedrawEveryFrame : Component
{
    private readonly PictureCards.Platform.Raylib.RaylibHost _host;
    private readonly int _warmup;
    private readonly int _measured;
    private long _startBytes;

    public RedrawEveryFrame(PictureCards.Platform.Raylib.RaylibHost host, int warmup, int measured) { _host = host; _warmup = warmup; _measured = measured; }

    public int Frames { get; private set; }
    /// <summary>
    /// Stays at -1 until measured, because 0 is a valid result; Done relies on this.
    /// </summary>
    public long AllocatedBytes { get; private set; } = -1;
    public bool Done => AllocatedBytes >= 0;

    protected override bool WantsFrames => true;

    protected override void OnFrame()
    {
        Frames++;
        // Frames is already raised here, so the warm-up must be at least 1 for this reading to
        // happen. With 60 and 100, the readings fall in frames 60 and 160. The counter covers the
        // calling thread only, so work on other threads is left out.
        if (Frames == _warmup) _startBytes = GC.GetAllocatedBytesForCurrentThread();
        if (Frames == _warmup + _measured)
        {
            AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - _startBytes;
            _host.RequestClose();
        }
        // Once the result is stored no further redraw is requested from here.
        if (!Done) Node.Invalidate();
    }
}
