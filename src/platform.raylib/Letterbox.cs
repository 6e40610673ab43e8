using System.Numerics;

namespace PictureCards.Platform.Raylib;

/// <summary>
/// Where the 1920x1080 canvas sits in a window: one uniform scale and a centring offset, so nothing is
/// stretched or cut off; the rest of the window is bars. Pure arithmetic, computed per frame.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    /// <summary>The placement for a window of that size in pixels; a window of no size gets a tiny scale, never zero.</summary>
    public static Letterbox For(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        var s = MathF.Min(w / Canvas.Width, h / Canvas.Height);
        return new Letterbox(s, (w - Canvas.Width * s) / 2f, (h - Canvas.Height * s) / 2f);
    }

    /// <summary>Canvas width and height in window pixels.</summary>
    public float Width => Canvas.Width * Scale;
    public float Height => Canvas.Height * Scale;

    /// <summary>A window pixel position in canvas units (outside the canvas when on a bar).</summary>
    public Vector2 ToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>A canvas position in window pixels.</summary>
    public Vector2 ToWindow(Vector2 canvas) => new(canvas.X * Scale + OffsetX, canvas.Y * Scale + OffsetY);
}
