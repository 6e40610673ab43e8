/*
 * Runs the app with a bundle service whose cache starts in a fresh temporary folder, and waits
 * until every category can be used. A component added to the scene checks this on each frame, then
 * asks for a screenshot and closes the window, or closes it without one when time runs out. After
 * Run returns, the test first checks that the capture happened, then the bundle counts, and last
 * the pixels of each tile.
 */
using System.Numerics;
using PictureCards.AuthoredScene;
using PictureCards.Platform;
using PictureCards.Platform.Raylib;
using PictureCards.Tests.TestKit;
using PictureCards.Tests.Window;

namespace PictureCards.Tests.App;

/// <summary>The real app in the real window with the real bundle service: from start to all fifteen tiles usable.</summary>
[Collection(RaylibCollection.Name)]
public sealed class BundleWindowTests
{
    /// <summary>Captures the first frame after the splash in which every bundle category is usable, then closes; or closes at the limit.</summary>
    private sealed class CaptureWhenAllUsable(RaylibHost host, string path, double limit) : Component
    {
        /// <summary>
        /// Both endings close the window the same way, so this flag is what tells the test whether
        /// readiness or the time limit ended the run.
        /// </summary>
        public bool Captured { get; private set; }
        protected override bool WantsFrames => true;

        protected override void OnFrame()
        {
            // The time test comes first and short-circuits, so the scene is not searched until 0.3
            // seconds after the splash.
            var ready = Services.Clock.Now > GameManager.SPLASH_SECONDS + 0.3
                && Scene.FindComponent<CategoryAvailability>()!.CategoryButtons.All(b => b.Interactable)
                && !Scene.Root.Find("loading")!.Shown;
            if (ready && !Captured)
            {
                Captured = true;
                host.CaptureNextFrame(path);
                // Asks for a redraw so that the capture just requested has a frame to take, before
                // the close is requested.
                Scene.Invalidate();
                host.RequestClose();
            }
            else if (Services.Clock.Now > limit) host.RequestClose();
        }
    }

    [SkippableFact]
    public void A_fresh_start_fetches_every_bundle_and_shows_all_fifteen_tiles_usable()
    {
        WindowEnvironment.RequireDisplay();
        using var folder = new TempFolder();
        var shot = Path.Combine(folder.Path, "all.png");
        var log = new AppLog();
        var cache = new BundleCache(Path.Combine(folder.Path, "cache"), log);
        _ = cache.StartScan();
        // Declared after the folder, so it is disposed first, while the folder holding its cache
        // is still there.
        using var bundles = new BundleService(cache, log);
        var assets = Paths.Assets;
        CaptureWhenAllUsable? capture = null;
        var services = new AppServices
        {
            Clock = new FrameClock(), Log = log, Audio = new RecordingAudioDevice(new FrameClock(), record: false),
            Resources = new FolderResourceStore(assets, log), Bundles = bundles,
            // Online: the fetches wait for the end of the splash, as on a real start.
            Network = new Network { Reachable = true },
        };
        var host = new RaylibHost(new RaylibHostOptions { FontPath = Path.Combine(assets, AppScene.FontPath), EnableAudio = false });
        var code = host.Run(services, s => AppScene.Build(s, ContentManifest.Load(Path.Combine(assets, ContentManifest.DefaultPath), s.Log)), e =>
        {
            capture = new CaptureWhenAllUsable(host, shot, GameManager.SPLASH_SECONDS + 20);
            e.Scene.Root.Add(new Node("capture")).Add(capture);
        });

        Assert.Equal(0, code);
        // Checked before the counts and pixels so that a timeout is reported with the log, less
        // its routine start-up and bundle number lines.
        Assert.True(capture!.Captured, "not every category became usable; log: " + string.Join(" | ", log.Lines.Where(l => !l.StartsWith("Initial") && !l.StartsWith("Bundle number"))));
        // Fifteen tiles less the first two, which AppWindowTests expects without a veil even with
        // no bundle service. The match is exact, so a surplus fails too.
        Assert.Equal(13, bundles.Fetched);
        Assert.Equal(13, cache.Files().Count(f => f.EndsWith(".bundle")));
        Assert.True(File.Exists(shot));
        var img = new Png(shot);
        var box = Letterbox.For(img.Width, img.Height);
        Color At(float cx, float cy) { var p = box.ToWindow(new Vector2(cx, cy)); return img.At((int)p.X, (int)p.Y); }
        // Every tile shows its own colour with no veil, and a picture in its middle (many colours there).
        for (var c = 0; c < 15; c++)
        {
            // The tile's bare corner, without the 40 added yet, because the picture area below is
            // measured from it as fractions of the tile.
            var x = Theme.TilesLeft + c % 5 * (Theme.TileW + Theme.TileGapX);
            var y = Theme.TilesTop + c / 5 * (Theme.TileH + Theme.TileGapY);
            var seen = At(x + 40, y + 40);
            Assert.True(Png.Near(seen, Theme.TileColors[c], 14), $"tile {c + 1} shows {seen}, not its colour {Theme.TileColors[c]}");
            var colours = new HashSet<int>();
            // Samples the middle half of the width, from 15% to 70% of the height, every 4 canvas
            // units; a tile showing just its flat colour would yield too few distinct values.
            for (var py = y + Theme.TileH * 0.15f; py < y + Theme.TileH * 0.7f; py += 4)
            for (var px = x + Theme.TileW * 0.25f; px < x + Theme.TileW * 0.75f; px += 4)
            {
                var p = At(px, py);
                colours.Add(p.R << 16 | p.G << 8 | p.B);
            }
            Assert.True(colours.Count > 30, $"tile {c + 1}: only {colours.Count} colours where its picture should be");
        }
    }
}
