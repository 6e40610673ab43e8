using System.Numerics;
using PictureCards.Platform;
using PictureCards.Platform.Raylib;

namespace PictureCards.Tests.Window;

[Collection(RaylibCollection.Name)]
public sealed class WindowTests
{
    private static AppServices Services(AppLog log) => new()
    {
        Clock = new FrameClock(), Log = log, Audio = new RecordingAudioDevice(new FrameClock(), record: false),
        Resources = new MemoryResourceStore(),
    };

    [SkippableFact]
    public void Draws_the_scene_letterboxed_with_text_pictures_fill_and_veil()
    {
        WindowEnvironment.RequireDisplay();
        var shot = Path.Combine(Path.GetTempPath(), $"pc-window-{Environment.ProcessId}.png");
        File.Delete(shot);
        var log = new AppLog();
        DemoScene? demo = null;
        // A window taller than 16:9, so the canvas gets bars above and below.
        var host = new RaylibHost(new RaylibHostOptions { Width = 1000, Height = 700, FontPath = WindowEnvironment.FontPath, EnableAudio = false });
        var code = host.Run(Services(log), s =>
        {
            // The picture decodes off the loop like a real asset, so the redraw after it arrives is exercised too.
            var png = EncodePng(WindowEnvironment.TwoColourPicture(200, 100));
            demo = new DemoScene(s, Sprite.FromPngBytes("cat", png, s.Log), Sprite.FromPixels("bar", WindowEnvironment.Solid(8, 8, DemoScene.BarColor)));
            return demo.Scene;
        }, engine => CaptureAndClose.AddTo(engine, host, shot, 0.2));

        Assert.Equal(0, code);
        Assert.True(File.Exists(shot), "no screenshot; log: " + string.Join(" | ", log.Lines));
        if (Environment.GetEnvironmentVariable("PC_KEEP_SCREENSHOT") is { Length: > 0 } keep) File.Copy(shot, keep, true);
        var img = new Png(shot);
        Assert.Equal((1000, 700), (img.Width, img.Height));
        var box = Letterbox.For(1000, 700);
        Color At(float cx, float cy) { var p = box.ToWindow(new Vector2(cx, cy)); return img.At((int)p.X, (int)p.Y); }

        // Bars above and below, none at the sides, in the page's colour; the canvas itself is not stretched.
        Assert.True(box.OffsetY > 60 && Math.Abs(box.OffsetX) < 0.5f, $"letterbox {box}");
        Assert.True(Png.Near(img.At(500, 5), DemoScene.Background), $"top bar is {img.At(500, 5)}");
        Assert.True(Png.Near(img.At(500, 694), DemoScene.Background), $"bottom bar is {img.At(500, 694)}");
        Assert.True(Png.Near(At(1900, 1060), DemoScene.Background));

        // Text: dark glyph pixels in the title box, of many shades (smooth edges), and none above it.
        int dark = 0, shades = 0;
        var seen = new HashSet<int>();
        var t = DemoScene.Title;
        for (var y = t.Y; y < t.Y + t.H; y += 1 / box.Scale)
        for (var x = t.X; x < t.X + t.W; x += 1 / box.Scale)
        {
            var c = At(x, y);
            if (Png.Brightness(c) < 250) dark++;
            if (seen.Add(c.R << 16 | c.G << 8 | c.B)) shades++;
        }
        Assert.InRange(dark, 1500, 40000);
        Assert.True(shades > 20, $"only {shades} colours in the title: text not drawn or not smoothed");

        // The picture: fitted (kept 2:1) inside its 400x400 box, red on the left, blue on the right, nothing above or below.
        var pic = new RectF(DemoScene.PictureTile.X + 30, DemoScene.PictureTile.Y + 30, 400, 400);
        Assert.True(Png.Near(At(pic.X + 100, pic.Y + 200), Color.Hex(0xE53935), 20), $"left of picture is {At(pic.X + 100, pic.Y + 200)}");
        Assert.True(Png.Near(At(pic.X + 300, pic.Y + 200), Color.Hex(0x1E63E9), 20), $"right of picture is {At(pic.X + 300, pic.Y + 200)}");
        Assert.True(Png.Near(At(pic.X + 200, pic.Y + 40), Color.White), "picture stretched instead of fitted");

        // Rounded tile: its very corner shows the background, its border is the border colour.
        Assert.True(Png.Near(At(DemoScene.PlainTile.X + 3, DemoScene.PlainTile.Y + 3), DemoScene.Background));
        Assert.True(Png.Near(At(DemoScene.PlainTile.X + 230, DemoScene.PlainTile.Y + 60), DemoScene.TileColor));
        Assert.True(Png.Near(At(DemoScene.PictureTile.X + 230, DemoScene.PictureTile.Y + 2), Color.Hex(0xFF8A3D), 30),
            $"tile border is {At(DemoScene.PictureTile.X + 230, DemoScene.PictureTile.Y + 2)}");

        // The veiled tile is the same panel, lighter.
        var plain = At(DemoScene.PlainTile.X + 230, DemoScene.PlainTile.Y + 60);
        var veiled = At(DemoScene.VeiledTile.X + 230, DemoScene.VeiledTile.Y + 60);
        Assert.True(Png.Brightness(veiled) > Png.Brightness(plain) + 60, $"veil missing: {veiled} vs {plain}");

        // The bar is filled to 60 %: green before that, the track after.
        var tr = DemoScene.Track;
        Assert.True(Png.Near(At(tr.X + tr.W * 0.3f, tr.Y + tr.H / 2), DemoScene.BarColor, 20));
        Assert.True(Png.Near(At(tr.X + tr.W * 0.57f, tr.Y + tr.H / 2), DemoScene.BarColor, 20));
        Assert.True(Png.Near(At(tr.X + tr.W * 0.63f, tr.Y + tr.H / 2), DemoScene.TrackColor, 20));
        Assert.True(Png.Near(At(tr.X + tr.W * 0.9f, tr.Y + tr.H / 2), DemoScene.TrackColor, 20));
        File.Delete(shot);
    }

    [SkippableFact]
    public void Steady_redraw_allocates_nothing()
    {
        WindowEnvironment.RequireDisplay();
        var log = new AppLog();
        var host = new RaylibHost(new RaylibHostOptions { FontPath = WindowEnvironment.FontPath, EnableAudio = false });
        var probe = new RedrawEveryFrame(host, warmup: 30, measured: 120);
        var code = host.Run(Services(log), s =>
            {
                var demo = new DemoScene(s, Sprite.FromPixels("cat", WindowEnvironment.TwoColourPicture(64, 64)), Sprite.FromPixels("bar", WindowEnvironment.Solid(8, 8, DemoScene.BarColor)));
                demo.Scene.Root.Add(probe);
                return demo.Scene;
            }, engine => CaptureAndClose.AddTo(engine, host, null, 30));
        Assert.Equal(0, code);
        Assert.True(probe.Done, $"only {probe.Frames} frames ran");
        Assert.Equal(0, probe.AllocatedBytes);
    }

    private static byte[] EncodePng(DecodedImage img) => TestPng.Encode(img);
}
