using System.Numerics;
using PictureCards.Platform;
using PictureCards.Platform.Raylib;
using RL = Raylib_cs.Raylib;

namespace PictureCards.Tests.Window;

/// <summary>
/// The window renderer keeps the unchanged part of the picture in a texture and draws only the rest; these
/// check on real pixels that what comes out is the same picture as drawing it all, and that pictures off
/// screen give their textures back.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class FrameReuseTests
{
    private static readonly Color Page = Color.Hex(0xFFF6E5), Tile = Color.Hex(0xB5EAD7), Hand = Color.Hex(0x1E63E9);
    private static readonly RectF TileRect = new(200, 200, 600, 500);

    private static void OpenWindow()
    {
        WindowEnvironment.RequireDisplay();
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // An earlier window of this process can make the first connection fail once (seen under Xvfb).
        for (var attempt = 0; attempt < 4; attempt++)
        {
            RL.InitWindow(960, 540, "frame reuse");
            if (RL.IsWindowReady()) return;
            RL.CloseWindow();
            Thread.Sleep(100);
        }
        Assert.Fail("the window did not open");
    }

    /// <summary>A page, a tile with a picture and a washed, veiled badge, and a hand that moves.</summary>
    private static void Frame(RaylibRenderer r, Sprite picture, float handX, string? capture = null, Color? page = null)
    {
        if (capture != null) r.CaptureNextFrame(capture);
        r.Begin();
        r.DrawRect(new RectF(0, 0, Canvas.Width, Canvas.Height), page ?? Page, 0, 0, null);
        r.DrawRect(TileRect, Tile, 0.2f, 0, Color.White);
        r.DrawSprite(picture, new RectF(300, 250, 200, 200), 1, FillMethod.Horizontal, Color.White, 0, false);
        r.DrawRect(new RectF(600, 300, 150, 150), new Color(255, 255, 255, 40), 0, 0, null);
        r.DrawRect(new RectF(600, 300, 150, 150), new Color(245, 242, 250, 120), 0, 0, null);
        r.DrawRect(new RectF(handX, 800, 120, 120), Hand, 0, 0, null);
        r.End();
    }

    private static void WaitForPictures(RaylibRenderer r, Sprite picture, float handX)
    {
        // The picture is made on a worker thread: draw until it is on screen.
        for (var i = 0; i < 200 && (i == 0 || r.HasPendingSprites); i++)
        {
            if (i > 0) SpinWait.SpinUntil(r.PendingSpritesSettled, 2000);
            Frame(r, picture, handX);
        }
        Assert.False(r.HasPendingSprites, "the picture never arrived");
    }

    [SkippableFact]
    public void Reused_and_freshly_drawn_frames_show_the_same_picture()
    {
        OpenWindow();
        var dir = Path.Combine(Path.GetTempPath(), $"pc-reuse-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        try
        {
            using var r = new RaylibRenderer(WindowEnvironment.FontPath, new AppLog());
            var picture = Sprite.FromPixels("two colours", WindowEnvironment.TwoColourPicture(200, 200));
            WaitForPictures(r, picture, 100);

            // Drawn whole: the frame before it had another page, so nothing is the same ...
            Frame(r, picture, 1000, page: Color.Hex(0xFFFFFF));
            Frame(r, picture, 1000, Path.Combine(dir, "fresh.png"));
            Assert.Equal(0, r.CachedCommands);
            // ... then with the hand elsewhere and back: the rest is kept, only the hand is drawn over it.
            Frame(r, picture, 1400);
            Assert.Equal(5, r.CachedCommands);
            Frame(r, picture, 1000, Path.Combine(dir, "reused.png"));
            Assert.Equal(5, r.CachedCommands);

            var fresh = new Png(Path.Combine(dir, "fresh.png"));
            var reused = new Png(Path.Combine(dir, "reused.png"));
            var box = Letterbox.For(960, 540);
            var differing = 0;
            for (var y = 0; y < fresh.Height; y++)
            for (var x = 0; x < fresh.Width; x++)
                if (!Png.Near(fresh.At(x, y), reused.At(x, y), 2)) differing++;
            Assert.True(differing == 0, $"{differing} pixels differ between the fresh and the reused frame");

            // And it is the right picture: the hand where it is now and not where it was, the stacked
            // washes as light as drawn one over the other, the picture drawn.
            Color At(float cx, float cy) { var p = box.ToWindow(new Vector2(cx, cy)); return reused.At((int)p.X, (int)p.Y); }
            Assert.True(Png.Near(At(1060, 860), Hand), $"hand is {At(1060, 860)}");
            Assert.True(Png.Near(At(1460, 860), Page), $"old hand place is {At(1460, 860)}");
            Assert.True(Png.Near(At(350, 350), Color.Hex(0xE53935), 20), $"picture is {At(350, 350)}");
            var washed = At(675, 375);
            Assert.True(Png.Brightness(washed) > Png.Brightness(At(650, 250)) + 10, $"washes {washed} not lighter than the tile {At(650, 250)}");
        }
        finally
        {
            RL.CloseWindow();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void The_kept_frame_goes_once_the_screen_sits_still_and_the_next_change_draws_the_same_picture()
    {
        OpenWindow();
        var dir = Path.Combine(Path.GetTempPath(), $"pc-kept-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        try
        {
            long now = 1;
            var second = System.Diagnostics.Stopwatch.Frequency;
            using var r = new RaylibRenderer(WindowEnvironment.FontPath, new AppLog()) { Ticks = () => now };
            var picture = Sprite.FromPixels("two colours", WindowEnvironment.TwoColourPicture(200, 200));
            WaitForPictures(r, picture, 100);
            Frame(r, picture, 1000, page: Color.Hex(0xFFFFFF));
            Frame(r, picture, 1000, Path.Combine(dir, "fresh.png"));
            Frame(r, picture, 1400);
            Assert.True(r.HoldsKeptFrame);

            // Frames a moment apart (an animation) keep it; a sweep soon after the last frame keeps it too.
            now += second / 2;
            r.ReleaseStale();
            Assert.True(r.HoldsKeptFrame);
            // Still for longer: it goes.
            now += (long)(RaylibRenderer.KeptFrameIdleSeconds * second);
            r.ReleaseStale();
            Assert.False(r.HoldsKeptFrame);

            // The next change is drawn whole into a new one and looks as it would have.
            Frame(r, picture, 1000, Path.Combine(dir, "after.png"));
            Assert.True(r.HoldsKeptFrame);
            Assert.Equal(5, r.CachedCommands);
            var fresh = new Png(Path.Combine(dir, "fresh.png"));
            var after = new Png(Path.Combine(dir, "after.png"));
            var differing = 0;
            for (var y = 0; y < fresh.Height; y++)
            for (var x = 0; x < fresh.Width; x++)
                if (!Png.Near(fresh.At(x, y), after.At(x, y), 2)) differing++;
            Assert.True(differing == 0, $"{differing} pixels differ between the fresh frame and the one after the kept frame went");
        }
        finally
        {
            RL.CloseWindow();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void Pictures_off_screen_give_their_textures_back_beyond_a_budget_and_come_back_when_shown()
    {
        OpenWindow();
        try
        {
            // Time stands still: only the budget releases here (time's part is the next test's).
            using var r = new RaylibRenderer(WindowEnvironment.FontPath, new AppLog()) { Ticks = () => 0 };
            // Shown large, each is a full 512 px texture (with mipmaps, about 1.3 MiB).
            var pictures = Enumerable.Range(0, 20)
                .Select(i => Sprite.FromPixels($"p{i}", WindowEnvironment.Solid(512, 512, new Color((byte)(i * 10), 100, 200))))
                .ToArray();
            void Show(Sprite p)
            {
                for (var i = 0; i < 200 && (i == 0 || r.HasPendingSprites); i++)
                {
                    if (i > 0) SpinWait.SpinUntil(r.PendingSpritesSettled, 2000);
                    r.Begin();
                    r.DrawSprite(p, new RectF(420, 0, 1080, 1080), 1, FillMethod.Horizontal, Color.White, 0, false);
                    r.End();
                }
                Assert.False(r.HasPendingSprites, $"{p} never arrived");
            }
            var one = 512L * 512 * 4 * 4 / 3;
            foreach (var p in pictures) Show(p);
            var offscreen = r.ResidentTextureBytes - one;
            Assert.InRange(offscreen, RaylibRenderer.OffscreenBudgetBytes - one, RaylibRenderer.OffscreenBudgetBytes);
            Assert.True(r.ResidentTextures < pictures.Length, $"{r.ResidentTextures} textures held");

            // The first picture was released; it comes back when shown again, and the budget still holds.
            Show(pictures[0]);
            Assert.InRange(r.ResidentTextureBytes - one, 0, RaylibRenderer.OffscreenBudgetBytes);
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    [SkippableFact]
    public void Pictures_off_screen_for_a_few_seconds_give_their_textures_back_even_when_nothing_is_drawn()
    {
        OpenWindow();
        try
        {
            long now = 1;
            var second = System.Diagnostics.Stopwatch.Frequency;
            using var r = new RaylibRenderer(WindowEnvironment.FontPath, new AppLog()) { Ticks = () => now };
            var tile = Sprite.FromPixels("tile", WindowEnvironment.Solid(256, 256, new Color(200, 100, 50)));
            var cards = Enumerable.Range(0, 3).Select(i => Sprite.FromPixels($"card{i}", WindowEnvironment.Solid(512, 512, new Color((byte)(i * 60), 90, 200)))).ToArray();
            void Frame(params Sprite[] shown)
            {
                for (var i = 0; i < 200 && (i == 0 || r.HasPendingSprites); i++)
                {
                    if (i > 0) SpinWait.SpinUntil(r.PendingSpritesSettled, 2000);
                    r.Begin();
                    for (var k = 0; k < shown.Length; k++)
                        r.DrawSprite(shown[k], new RectF(100 + k * 400, 100, 360, 360), 1, FillMethod.Horizontal, Color.White, 0, false);
                    r.End();
                }
                Assert.False(r.HasPendingSprites, "a picture never arrived");
            }

            // A category browsed (card by card, the tile beside), then back to a screen with the tile only.
            foreach (var c in cards) { Frame(tile, c); now += second / 2; }
            Frame(tile);
            Assert.Equal(4, r.ResidentTextures); // all within their grace

            // The screen sits still: no frame is drawn, the sweep between frames lets the cards go, the tile stays.
            now += (long)(RaylibRenderer.OffscreenSeconds * second) + second;
            r.ReleaseStale();
            Assert.Equal(1, r.ResidentTextures);

            // A card shown again comes back from its source.
            Frame(tile, cards[1]);
            Assert.Equal(2, r.ResidentTextures);
            // Shown just now: a sweep right after keeps it.
            now += second;
            r.ReleaseStale();
            Assert.Equal(2, r.ResidentTextures);
        }
        finally
        {
            RL.CloseWindow();
        }
    }
}
