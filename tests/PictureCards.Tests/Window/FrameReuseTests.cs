using System.Numerics;
using PictureCards.Platform;
using PictureCards.Platform.Raylib;
using RL = Raylib_cs.Raylib;

namespace PictureCards.Tests.Window;

/// <summary>
/// The window renderer keeps the unchanged part of the picture in a texture and draws only the rest; these
/// check on real pixels that what comes out is the same picture as drawing it all, that pictures off
/// screen give their textures back (also a size of a picture that now shows only at another size), and
/// that a picture the screen has left before it was made is not made at all.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class FrameReuseTests
{
    private static readonly Color Page = Color.Hex(0xFFF6E5), Tile = Color.Hex(0xB5EAD7), Hand = Color.Hex(0x1E63E9);
    private static readonly RectF TileRect = new(200, 200, 600, 500);

    private static void OpenWindow() => WindowEnvironment.OpenWindow(960, 540, "frame reuse");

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
        // The renderer makes the picture on this thread when a frame asks for it: a few frames put it on screen.
        for (var i = 0; i < 10 && (i == 0 || r.HasPendingSprites); i++) Frame(r, picture, handX);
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
            using var r = new RaylibRenderer(WindowEnvironment.FontPath, new AppLog()) { PrepareOnTheLoop = true };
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
            var differing = Png.Differing(fresh, reused, 2);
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

    /// <summary>
    /// The kept frame is drawn top row first and copied to the window with its rows turned; where the GL
    /// lets the renderer keep it in the window's pixel order it is, elsewhere in the GL's plain order. In
    /// both, and in windows with bars above and below or at the sides (the scissor counts rows the other
    /// way in the kept frame), the reused frame is the freshly drawn one: colours not swapped, nothing
    /// upside down, what crosses the canvas edge cut at the same row.
    /// </summary>
    [SkippableTheory]
    [InlineData(false, 960, 540)]
    [InlineData(false, 900, 640)]
    [InlineData(false, 1100, 500)]
    [InlineData(true, 960, 540)]
    [InlineData(true, 900, 640)]
    public void The_kept_frame_shows_the_same_picture_in_either_pixel_order_and_with_bars(bool plainOrder, int width, int height)
    {
        WindowEnvironment.OpenWindow(width, height, "kept frame order");
        var dir = Path.Combine(Path.GetTempPath(), $"pc-order-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        RaylibRenderer.PlainOrderForTests = plainOrder;
        try
        {
            using var r = new RaylibRenderer(WindowEnvironment.FontPath, new AppLog()) { PrepareOnTheLoop = true };
            var picture = Sprite.FromPixels("two colours", WindowEnvironment.TwoColourPicture(200, 200));
            void Draw(float handX, string? capture = null, Color? page = null)
            {
                if (capture != null) r.CaptureNextFrame(capture);
                r.Begin();
                r.DrawRect(new RectF(0, 0, Canvas.Width, Canvas.Height), page ?? Page, 0, 0, null);
                // Red above blue: a turned or colour-swapped copy cannot pass for the fresh one.
                r.DrawRect(new RectF(100, 100, 300, 150), Color.Hex(0xE53935), 0, 0, null);
                r.DrawRect(new RectF(100, 250, 300, 150), Color.Hex(0x1E63E9), 0, 0, null);
                // Across the canvas's top and left edges: the bars cut it.
                r.DrawRect(new RectF(-80, -60, 400, 120), Tile, 0, 0, null);
                r.DrawSprite(picture, new RectF(700, 500, 200, 200), 1, FillMethod.Horizontal, Color.White, 0, false);
                r.DrawRect(new RectF(handX, 800, 120, 120), Hand, 0, 0, null);
                r.End();
            }
            for (var i = 0; i < 10 && (i == 0 || r.HasPendingSprites); i++) Draw(100);
            Assert.False(r.HasPendingSprites, "the picture never arrived");
            Draw(1000, page: Color.Hex(0xFFFFFF));
            Draw(1000, Path.Combine(dir, "fresh.png"));
            Assert.Equal(0, r.CachedCommands);
            Draw(1400);
            Draw(1000, Path.Combine(dir, "reused.png"));
            Assert.True(r.CachedCommands > 0, "the second frame was not drawn over a kept one");

            var fresh = new Png(Path.Combine(dir, "fresh.png"));
            var reused = new Png(Path.Combine(dir, "reused.png"));
            var differing = Png.Differing(fresh, reused, 2);
            Assert.True(differing == 0, $"{differing} pixels differ between the fresh and the reused frame");
            var box = Letterbox.For(fresh.Width, fresh.Height);
            Color At(float cx, float cy) { var q = box.ToWindow(new Vector2(cx, cy)); return reused.At((int)q.X, (int)q.Y); }
            Assert.True(Png.Near(At(250, 150), Color.Hex(0xE53935), 8), $"red is {At(250, 150)}");
            Assert.True(Png.Near(At(250, 350), Color.Hex(0x1E63E9), 8), $"blue is {At(250, 350)}");
            Assert.True(Png.Near(At(200, 20), Tile, 8), $"the tile across the edge is {At(200, 20)}");
        }
        finally
        {
            RaylibRenderer.PlainOrderForTests = false;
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
            using var r = new RaylibRenderer(WindowEnvironment.FontPath, new AppLog()) { Ticks = () => now, PrepareOnTheLoop = true };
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
            var differing = Png.Differing(fresh, after, 2);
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
            using var r = new RaylibRenderer(WindowEnvironment.FontPath, new AppLog()) { Ticks = () => 0, PrepareOnTheLoop = true };
            // Shown large, each is a full 512 px texture (with mipmaps, about 1.3 MiB).
            var pictures = Enumerable.Range(0, 20)
                .Select(i => Sprite.FromPixels($"p{i}", WindowEnvironment.Solid(512, 512, new Color((byte)(i * 10), 100, 200))))
                .ToArray();
            void Show(Sprite p)
            {
                for (var i = 0; i < 200 && (i == 0 || r.HasPendingSprites); i++)
                {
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
            using var r = new RaylibRenderer(WindowEnvironment.FontPath, new AppLog()) { Ticks = () => now, PrepareOnTheLoop = true };
            var tile = Sprite.FromPixels("tile", WindowEnvironment.Solid(256, 256, new Color(200, 100, 50)));
            var cards = Enumerable.Range(0, 3).Select(i => Sprite.FromPixels($"card{i}", WindowEnvironment.Solid(512, 512, new Color((byte)(i * 60), 90, 200)))).ToArray();
            void Frame(params Sprite[] shown)
            {
                for (var i = 0; i < 200 && (i == 0 || r.HasPendingSprites); i++)
                {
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

    /// <summary>Draws until no picture of the frame waits any more (the pictures are made on worker threads).</summary>
    private static void Settle(RaylibRenderer r, Action frame, string what)
    {
        for (var i = 0; i < 200 && (i == 0 || r.HasPendingSprites); i++)
        {
            // Pictures made on the drawing thread are there by the next frame; only workers are waited for.
            if (i > 0 && !r.PrepareOnTheLoop) SpinWait.SpinUntil(r.PendingSpritesSettled, 2000);
            r.Begin();
            frame();
            r.End();
        }
        Assert.False(r.HasPendingSprites, $"{what} never arrived");
    }

    [SkippableFact]
    public void A_picture_shown_small_and_large_has_a_texture_per_size_and_the_large_one_goes_when_only_the_small_one_shows()
    {
        OpenWindow();
        try
        {
            long now = 1;
            var second = System.Diagnostics.Stopwatch.Frequency;
            using var r = new RaylibRenderer(WindowEnvironment.FontPath, new AppLog()) { Ticks = () => now, PrepareOnTheLoop = true };
            var picture = Sprite.FromPixels("card", WindowEnvironment.Solid(512, 512, new Color(200, 120, 40)));
            // In a 960 px window the canvas shows at half size: 100 canvas px need a 64 px texture, 1000 a 512 px one.
            var small = new RectF(40, 40, 100, 100);
            var large = new RectF(500, 40, 1000, 1000);
            long Bytes(int side) => (long)side * side * 4 * 4 / 3;
            void Both() { r.DrawSprite(picture, small, 1, FillMethod.Horizontal, Color.White, 0, false); r.DrawSprite(picture, large, 1, FillMethod.Horizontal, Color.White, 0, false); }
            void SmallOnly() => r.DrawSprite(picture, small, 1, FillMethod.Horizontal, Color.White, 0, false);

            // The small picture beside the card and the same picture on the card.
            Settle(r, Both, "the picture at both sizes");
            Assert.Equal(2, r.ResidentTextures);
            Assert.Equal(Bytes(64) + Bytes(512), r.ResidentTextureBytes);

            // The card moves on; the small picture stays. Within the grace both are kept (paging back is instant) ...
            Settle(r, SmallOnly, "the small picture");
            now += second / 2;
            r.ReleaseStale();
            Assert.Equal(2, r.ResidentTextures);
            // ... after it, only what the small picture needs is held, and it still draws from its own texture.
            now += (long)(RaylibRenderer.OffscreenSeconds * second) + second;
            r.ReleaseStale();
            Assert.Equal(Bytes(64), r.ResidentTextureBytes);
            Settle(r, SmallOnly, "the small picture");
            Assert.Equal(Bytes(64), r.ResidentTextureBytes);
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    [SkippableFact]
    public void A_picture_another_size_stands_in_for_shows_sharp_once_its_own_size_is_made_also_in_the_kept_frame()
    {
        OpenWindow();
        var dir = Path.Combine(Path.GetTempPath(), $"pc-standin-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        try
        {
            using var r = new RaylibRenderer(WindowEnvironment.FontPath, new AppLog());
            // Black and white stripes 4 px wide: sharp at 512 px, an even grey once made small.
            var px = new byte[512 * 512 * 4];
            for (var i = 0; i < px.Length; i += 4)
            {
                var v = (byte)((i / 4 % 512 / 4 % 2) * 255);
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = 255;
            }
            // Made at once the first time; the second time (the large size) it waits for the gate, so that
            // frames are drawn, and kept, while only the small version exists.
            using var gate = new ManualResetEventSlim(false);
            var calls = 0;
            var stripes = Sprite.FromGenerator("stripes", () =>
            {
                if (Interlocked.Increment(ref calls) > 1) gate.Wait(TimeSpan.FromSeconds(10));
                return new DecodedImage(512, 512, px);
            });
            var large = new RectF(200, 100, 800, 800);
            void Page() => r.DrawRect(new RectF(0, 0, Canvas.Width, Canvas.Height), Page_, 0, 0, null);

            // Shown tiny first: that texture is all there is when it is shown large.
            Settle(r, () => { Page(); r.DrawSprite(stripes, new RectF(0, 0, 40, 40), 1, FillMethod.Horizontal, Color.White, 0, false); }, "the tiny picture");
            void Large() { Page(); r.DrawSprite(stripes, large, 1, FillMethod.Horizontal, Color.White, 0, false); }
            try
            {
                for (var i = 0; i < 3; i++) { r.Begin(); Large(); r.End(); }
            }
            finally { gate.Set(); }
            // The same frame again and again (nothing else changes), until the large texture is there, then twice more.
            const long Large512 = 512L * 512 * 4 * 4 / 3;
            for (var i = 0; i < 200 && r.ResidentTextureBytes < Large512; i++)
            {
                SpinWait.SpinUntil(r.PendingSpritesSettled, 2000);
                r.Begin(); Large(); r.End();
            }
            Assert.True(r.ResidentTextureBytes >= Large512, "the large picture was never made");
            r.Begin(); Large(); r.End();
            var shot = Path.Combine(dir, "large.png");
            r.CaptureNextFrame(shot);
            r.Begin(); Large(); r.End();
            Assert.True(r.CachedCommands >= 2, $"the picture is not in the kept frame ({r.CachedCommands} commands kept)");

            // The middle row of the picture on screen: stripes, not the small version's grey.
            var png = new Png(shot);
            var box = Letterbox.For(960, 540);
            var from = box.ToWindow(new Vector2(large.X + 100, large.Y + large.H / 2));
            var to = box.ToWindow(new Vector2(large.X + large.W - 100, large.Y + large.H / 2));
            int dark = 0, light = 0;
            for (var x = (int)from.X; x < (int)to.X; x++)
            {
                var b = Png.Brightness(png.At(x, (int)from.Y));
                if (b < 150) dark++;
                else if (b > 600) light++;
            }
            Assert.True(dark > 20 && light > 20, $"the picture shows {dark} dark and {light} light pixels across: the small version stayed in the kept frame");
        }
        finally
        {
            RL.CloseWindow();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static readonly Color Page_ = Color.Hex(0xFFF6E5);

    [SkippableFact]
    public void A_picture_the_screen_has_left_before_its_turn_is_neither_decoded_nor_uploaded_and_comes_when_shown_again()
    {
        OpenWindow();
        using var gate = new ManualResetEventSlim(false);
        using var gate2 = new ManualResetEventSlim(false);
        try
        {
            using var r = new RaylibRenderer(WindowEnvironment.FontPath, new AppLog());
            // Every worker busy with a picture that waits for the gate (bounded, so a failed test frees them).
            var busy = Enumerable.Range(0, RaylibRenderer.MaxPreparing)
                .Select(i => Sprite.FromGenerator($"busy{i}", () => { gate.Wait(TimeSpan.FromSeconds(10)); return WindowEnvironment.Solid(64, 64, Color.White); }))
                .ToArray();
            var made = 0;
            var passing = Sprite.FromGenerator("passing", () => { Interlocked.Increment(ref made); return WindowEnvironment.Solid(64, 64, Color.Hex(0x1E63E9)); });
            void Draw(Sprite s, int k) => r.DrawSprite(s, new RectF(20 + k * 120, 20, 100, 100), 1, FillMethod.Horizontal, Color.White, 0, false);
            void Busy() { for (var k = 0; k < busy.Length; k++) Draw(busy[k], k); }

            // A child pages past a picture faster than pictures are made: it was asked for in one frame only.
            r.Begin(); Busy(); Draw(passing, busy.Length); r.End();
            r.Begin(); Busy(); r.End();
            r.Begin(); Busy(); r.End();
            gate.Set();
            Settle(r, Busy, "the busy pictures");
            Assert.Equal(0, Volatile.Read(ref made));
            Assert.Equal(busy.Length, r.ResidentTextures);

            // Made, but gone from the screen by the frame that would upload it: freed, not uploaded.
            var late = Sprite.FromPixels("late", WindowEnvironment.Solid(256, 256, Color.Hex(0xE53935)));
            r.Begin(); Busy(); Draw(late, busy.Length); r.End();
            Assert.True(SpinWait.SpinUntil(r.PendingSpritesSettled, 2000), "the late picture was never made");
            r.Begin(); Busy(); r.End();
            Assert.Equal(busy.Length, r.ResidentTextures);
            Assert.Equal((0, 0, 0), r.PictureQueue);

            // Both come when shown again.
            Settle(r, () => { Busy(); Draw(passing, busy.Length); Draw(late, busy.Length + 1); }, "the pictures shown again");
            Assert.Equal(1, Volatile.Read(ref made));
            Assert.Equal(busy.Length + 2, r.ResidentTextures);

            // Shown again just as a worker gives it back unmade: it is made without another frame asking (a
            // screen that sits still draws none).
            var busy2 = Enumerable.Range(0, RaylibRenderer.MaxPreparing)
                .Select(i => Sprite.FromGenerator($"busy2-{i}", () => { gate2.Wait(TimeSpan.FromSeconds(10)); return WindowEnvironment.Solid(64, 64, Color.White); }))
                .ToArray();
            var back = Sprite.FromGenerator("back", () => WindowEnvironment.Solid(64, 64, Color.Hex(0x43A047)));
            void Busy2() { for (var k = 0; k < busy2.Length; k++) Draw(busy2[k], k); }
            r.Begin(); Busy2(); Draw(back, busy2.Length); r.End();
            r.Begin(); Busy2(); r.End();
            r.Begin(); Busy2(); r.End();
            gate2.Set();
            Assert.True(SpinWait.SpinUntil(() => r.PictureQueue == (0, 0, busy2.Length), 5000), $"the workers did not finish: {r.PictureQueue}");
            r.Begin(); Busy2(); Draw(back, busy2.Length); r.End();
            Assert.True(SpinWait.SpinUntil(r.PendingSpritesSettled, 2000), "the picture shown again was never made");
            Settle(r, () => { Busy2(); Draw(back, busy2.Length); }, "the picture shown again");
        }
        finally
        {
            gate.Set();
            gate2.Set();
            RL.CloseWindow();
        }
    }
}
