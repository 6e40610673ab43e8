using PictureCards.Platform.Raylib;

namespace PictureCards.Tests.Window;

/// <summary>The window opens no larger than the screen's work area, keeping its shape, so no edge of the app opens off-screen.</summary>
public class WindowFitTests
{
    [Theory]
    // Fits: the asked-for size stands (a bare X server has no frames, so the whole screen is room).
    [InlineData(1280, 720, 1920, 1080, true, 1280, 720)]
    [InlineData(1280, 720, 1280, 720, false, 1280, 720)]
    // An 800×600 screen without a window manager: the width bounds it, 16:9 kept.
    [InlineData(1280, 720, 800, 600, false, 800, 450)]
    // With a window manager: its work area less room for the frame (800×552 after a top panel).
    [InlineData(1280, 720, 800, 552, true, 792, 445)]
    // A wide, short work area: the height bounds it.
    [InlineData(1280, 720, 2560, 600, true, 995, 560)]
    // Exactly the screen with a frame to come: shrunk just enough.
    [InlineData(1280, 720, 1280, 720, true, 1208, 680)]
    // Unknown work area: the asked-for size, raised to the minimum.
    [InlineData(1280, 720, 0, 0, false, 1280, 720)]
    [InlineData(100, 50, 0, 0, false, WindowFit.MinWidth, WindowFit.MinHeight)]
    // A tiny screen: never below the minimum the app is usable in.
    [InlineData(1280, 720, 200, 150, false, WindowFit.MinWidth, WindowFit.MinHeight)]
    public void Opens_within_the_work_area(int w, int h, int areaW, int areaH, bool framed, int expectW, int expectH)
    {
        var (fw, fh) = WindowFit.Fit(w, h, areaW, areaH, framed);
        Assert.Equal((expectW, expectH), (fw, fh));
        if (areaW >= WindowFit.MinWidth + WindowFit.FrameWidth && areaH >= WindowFit.MinHeight + WindowFit.FrameHeight)
            Assert.True(fw + (framed ? WindowFit.FrameWidth : 0) <= areaW && fh + (framed ? WindowFit.FrameHeight : 0) <= areaH, $"{fw}x{fh} exceeds {areaW}x{areaH}");
    }
}
