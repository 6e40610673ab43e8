using PictureCards.Platform;
using PictureCards.Platform.Raylib;
using RL = Raylib_cs.Raylib;

namespace PictureCards.Tests.Window;

/// <summary>
/// The font's atlases go to the GL as one channel read as the alpha of white; where the GL would not take
/// that, as white and alpha. Text must come out the same either way, pixel for pixel.
/// </summary>
[Collection(RaylibCollection.Name)]
public sealed class FontAtlasTests
{
    private static readonly Color Page = Color.Hex(0xFFF6E5), Ink = Color.Hex(0x3B3355);

    private static Png DrawText(string dir, string name, AppLog log)
    {
        using var r = new RaylibRenderer(WindowEnvironment.FontPath, log) { PrepareOnTheLoop = true };
        var path = Path.Combine(dir, name);
        // Both atlas sizes, shown at their own size and shrunk (the shrunk ones read the mipmaps).
        for (var frame = 0; frame < 2; frame++)
        {
            if (frame == 1) r.CaptureNextFrame(path);
            r.Begin();
            r.DrawRect(new RectF(0, 0, Canvas.Width, Canvas.Height), Page, 0, 0, null);
            r.DrawText("Покажи, где ёжик? 12", new RectF(40, 40, 1800, 140), 112, Ink, TextAlign.Left, false);
            r.DrawText("Покажи, где ёжик? 12", new RectF(40, 220, 1800, 80), 60, Ink, TextAlign.Left, false);
            r.DrawText("Лев большой и сильный, у него пышная грива.", new RectF(40, 340, 1800, 60), 40, Ink, TextAlign.Left, false);
            r.DrawText("Лев большой и сильный, у него пышная грива.", new RectF(40, 420, 1800, 40), 19, Color.Hex(0xE53935), TextAlign.Left, false);
            r.End();
        }
        return new Png(path);
    }

    [SkippableFact]
    public void Text_from_the_one_channel_atlas_and_from_the_white_and_alpha_one_is_the_same()
    {
        WindowEnvironment.OpenWindow(960, 540, "font atlas");
        var dir = Path.Combine(Path.GetTempPath(), $"pc-atlas-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        try
        {
            var oneLog = new AppLog();
            var one = DrawText(dir, "one.png", oneLog);
            Assert.DoesNotContain(oneLog.Lines, l => l.Contains("white and alpha", StringComparison.Ordinal));

            FontAtlases.RefuseOneChannelForTests = true;
            var twoLog = new AppLog();
            var two = DrawText(dir, "two.png", twoLog);
            Assert.Contains(twoLog.Lines, l => l.Contains("white and alpha", StringComparison.Ordinal));

            var differing = Png.Differing(one, two, 1);
            var inked = 0;
            for (var y = 0; y < one.Height; y++)
            for (var x = 0; x < one.Width; x++)
                if (!Png.Near(one.At(x, y), Page, 40)) inked++;
            Assert.True(differing == 0, $"{differing} pixels differ between the two atlases' text");
            // And there is text: a blank or boxed atlas would draw the page alone or solid blocks.
            Assert.InRange(inked, 2000, one.Width * one.Height / 6);
        }
        finally
        {
            FontAtlases.RefuseOneChannelForTests = false;
            RL.CloseWindow();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
