namespace PictureCards.Platform.Raylib;

/// <summary>
/// The size a window opens at: the asked-for size when it fits the screen's work area (the screen less
/// panels and docks) with room for the window's frame; otherwise the largest size of the same shape that
/// does, so that no part of the app (the gear, the outer tile columns) opens off-screen.
/// </summary>
public static class WindowFit
{
    /// <summary>Room left for a window manager's frame (the borders and the title bar) where there is one.</summary>
    public const int FrameWidth = 8, FrameHeight = 40;

    /// <summary>The smallest window the app is usable in (the window's minimum size too).</summary>
    public const int MinWidth = 320, MinHeight = 180;

    /// <summary>
    /// The window size for an asked-for <paramref name="width"/>×<paramref name="height"/> on a work area of
    /// <paramref name="areaWidth"/>×<paramref name="areaHeight"/> (zero or less: unknown, the asked-for size
    /// stands); <paramref name="framed"/> when a window manager puts a frame around the window.
    /// </summary>
    public static (int Width, int Height) Fit(int width, int height, int areaWidth, int areaHeight, bool framed)
    {
        width = Math.Max(MinWidth, width);
        height = Math.Max(MinHeight, height);
        if (areaWidth <= 0 || areaHeight <= 0) return (width, height);
        var roomW = Math.Max(MinWidth, areaWidth - (framed ? FrameWidth : 0));
        var roomH = Math.Max(MinHeight, areaHeight - (framed ? FrameHeight : 0));
        if (width <= roomW && height <= roomH) return (width, height);
        var scale = Math.Min((double)roomW / width, (double)roomH / height);
        return (Math.Max(MinWidth, (int)Math.Floor(width * scale)), Math.Max(MinHeight, (int)Math.Floor(height * scale)));
    }
}
