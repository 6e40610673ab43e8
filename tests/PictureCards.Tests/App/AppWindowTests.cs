/*
 * Starts the app in a raylib window with silent recorded audio and no bundle service, then judges
 * the result by the pixels of one screenshot. A callback given to the host arranges the capture
 * for 0.6 seconds after the splash and closes the window, so Run returns and the checks work on
 * the saved file. Sample points are given in canvas units and mapped through the letterbox, which
 * keeps them valid whatever size the window has.
 */
using System.Numerics;
using PictureCards.AuthoredScene;
using PictureCards.Platform;
using PictureCards.Platform.Raylib;
using PictureCards.Tests.TestKit;
using PictureCards.Tests.Window;

namespace PictureCards.Tests.App;

/// <summary>The real app in the real window: start-up runs to the categories screen and it is really drawn.</summary>
[Collection(RaylibCollection.Name)]
public sealed class AppWindowTests
{
    [SkippableFact]
    public void Start_up_reaches_the_categories_screen_with_tiles_and_text_on_screen()
    {
        WindowEnvironment.RequireDisplay();
        var shot = Path.Combine(Path.GetTempPath(), $"pc-app-{Environment.ProcessId}.png");
        // Clears a leftover from an earlier process with the same id, which would satisfy the
        // File.Exists check below; a missing file is no error.
        File.Delete(shot);
        var log = new AppLog();
        var assets = Paths.Assets;
        Engine? engine = null;
        var services = new AppServices
        {
            Clock = new FrameClock(), Log = log, Audio = new RecordingAudioDevice(new FrameClock(), record: false),
            Resources = new FolderResourceStore(assets, log),
        };
        var host = new RaylibHost(new RaylibHostOptions { FontPath = Path.Combine(assets, AppScene.FontPath), EnableAudio = false });
        var code = host.Run(services, s => AppScene.Build(s, ContentManifest.Load(Path.Combine(assets, ContentManifest.DefaultPath), s.Log)), e =>
        {
            engine = e;
            CaptureAndClose.AddTo(e, host, shot, GameManager.SPLASH_SECONDS + 0.6);
        });

        Assert.Equal(0, code);
        Assert.Equal("categories", engine!.Scene.FindComponent<ScreenManager>()!.OpenedScreen.Name);
        Assert.True(File.Exists(shot), "no screenshot; log: " + string.Join(" | ", log.Lines.TakeLast(5)));
        var img = new Png(shot);
        var box = Letterbox.For(img.Width, img.Height);
        Color At(float cx, float cy) { var p = box.ToWindow(new Vector2(cx, cy)); return img.At((int)p.X, (int)p.Y); }

        // Not a blank frame: many colours overall, the background where nothing stands.
        var colours = new HashSet<int>();
        for (var y = 0; y < img.Height; y += 3)
        for (var x = 0; x < img.Width; x += 3)
        {
            var c = img.At(x, y);
            // Packs red, green and blue into one int so that the set counts distinct colours;
            // alpha is left out.
            colours.Add(c.R << 16 | c.G << 8 | c.B);
        }
        Assert.True(colours.Count > 500, $"only {colours.Count} colours: the screen looks blank");
        Assert.True(Png.Near(At(20, 1060), Theme.Background), $"background is {At(20, 1060)}");

        // Every tile's own colour shows near its top-left corner (inside the rounded border); the tiles
        // not usable yet show it under their pale wash and veil.
        for (var c = 0; c < 15; c++)
        {
            // Five tiles to a row: c = 7 gives column 2 here and, by integer division, row 1
            // below.
            var x = Theme.TilesLeft + c % 5 * (Theme.TileW + Theme.TileGapX) + 40;
            var y = Theme.TilesTop + c / 5 * (Theme.TileH + Theme.TileGapY) + 40;
            // Blending order matters, wash first and veil second: a red of 100 becomes 124 under
            // the white, then 181 under the veil.
            var expected = c < 2 ? Theme.TileColors[c] : Over(Over(Theme.TileColors[c], new Color(255, 255, 255, 40)), new Color(245, 242, 250, 120));
            var seen = At(x, y);
            Assert.True(Png.Near(seen, expected, 14), $"tile {c + 1} shows {seen}, not {expected}");
        }

        // The title's glyphs: dark pixels in its box.
        var dark = 0;
        for (var y = 40f; y < 120; y += 2)
        for (var x = 500f; x < 1420; x += 2)
            if (Png.Brightness(At(x, y)) < 400) dark++;
        Assert.True(dark > 500, $"only {dark} dark pixels where the title stands");
    }

    /// <summary>
    /// Straight alpha blending per channel; the alpha of the lower colour is not read, so it is
    /// treated as opaque.
    /// </summary>
    private static Color Over(Color below, Color above)
    {
        var a = above.A / 255f;
        byte Mix(byte b, byte t) => (byte)Math.Round(b * (1 - a) + t * a);
        return new Color(Mix(below.R, above.R), Mix(below.G, above.G), Mix(below.B, above.B));
    }
}
