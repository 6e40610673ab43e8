using System.Numerics;
using PictureCards.Platform;
using PictureCards.Platform.Raylib;

namespace PictureCards.Tests.Window;

/// <summary>The window's arithmetic that needs no display: letterbox placement, the display probe, text wrapping.</summary>
public sealed class LayoutTests
{
    [Theory]
    [InlineData(1920, 1080, 1.0, 0, 0)]
    [InlineData(1280, 720, 0.6667, 0, 0)]
    [InlineData(1000, 700, 0.5208, 0, 68.75)]     // taller: bars above and below
    [InlineData(2560, 1080, 1.0, 320, 0)]         // wider: bars at the sides
    [InlineData(800, 1280, 0.4167, 0, 415)]       // portrait window
    [InlineData(0, 0, 0.000521, 0, 0.21875)]      // minimised: tiny but never zero or negative
    public void Letterbox_scales_uniformly_and_centres(int w, int h, double scale, double ox, double oy)
    {
        var b = Letterbox.For(w, h);
        Assert.Equal(scale, b.Scale, 3);
        Assert.Equal(ox, b.OffsetX, 1);
        Assert.Equal(oy, b.OffsetY, 1);
        Assert.True(b.Width <= Math.Max(1, w) + 0.01 && b.Height <= Math.Max(1, h) + 0.01, "canvas cut off");
        // Window and canvas positions map back and forth; the canvas corners land inside the window.
        var p = new Vector2(123, 456);
        Assert.True(Vector2.Distance(p, b.ToCanvas(b.ToWindow(p))) < 0.01f);
        var far = b.ToWindow(new Vector2(Canvas.Width, Canvas.Height));
        Assert.InRange(far.X, 0, Math.Max(1, w) + 0.01);
        Assert.InRange(far.Y, 0, Math.Max(1, h) + 0.01);
    }

    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", "wayland-0", "X11 or XWayland")]
    [InlineData(":4097", null, "cannot open X display :4097")]
    public void Display_probe_names_what_is_missing(string? display, string? wayland, string expected)
    {
        var problem = DisplayProbe.FindProblem(n => n == "DISPLAY" ? display : n == "WAYLAND_DISPLAY" ? wayland : null);
        Assert.NotNull(problem);
        Assert.Contains(expected, problem);
    }

    // Every glyph is 10 units wide at size 10, spacing included.
    private static TextLayouts Fixed() => new((_, _, size) => size);

    private static string[] Lines(TextLayout l)
    {
        var lines = new string[l.LineCount];
        for (var i = 0; i < l.LineCount; i++)
        {
            var sb = new System.Text.StringBuilder();
            for (var k = 0; k < l.LineLength[i]; k++) sb.Append(char.ConvertFromUtf32(l.Codepoints[l.LineStart[i] + k]));
            lines[i] = sb.ToString();
        }
        return lines;
    }

    [Theory]
    [InlineData("Покажи, где кошка?", 1000, false, new[] { "Покажи, где кошка?" })]
    [InlineData("Покажи, где кошка?", 100, false, new[] { "Покажи, где кошка?" })]  // no wrap: one line however wide
    [InlineData("Покажи, где кошка?", 95, true, new[] { "Покажи,", "где", "кошка?" })]
    [InlineData("Покажи, где кошка?", 100, true, new[] { "Покажи,", "где кошка?" })]  // exactly as wide as the line fits
    [InlineData("Покажи, где кошка?", 110, true, new[] { "Покажи, где", "кошка?" })]
    [InlineData("ёжик  «Ёлка»", 60, true, new[] { "ёжик", "«Ёлка»" })]               // spaces at a break take no room
    [InlineData("Гиппопотам", 40, true, new[] { "Гипп", "опот", "ам" })]            // a word wider than the line is cut
    [InlineData("раз\nдва\r\n\nтри", 1000, true, new[] { "раз", "два", "", "три" })] // line breaks kept, CR dropped
    [InlineData("😀 кот", 1000, false, new[] { "😀 кот" })]                          // a surrogate pair is one code point
    public void Wraps_at_spaces_to_the_width(string text, float width, bool wrap, string[] expected)
    {
        var layout = Fixed().Get(text, 10, width, wrap, 0);
        Assert.Equal(expected, Lines(layout));
        for (var i = 0; i < layout.LineCount; i++)
        {
            Assert.Equal(layout.LineLength[i] * 10f, layout.LineWidth[i]);
            if (wrap && layout.LineLength[i] > 1) Assert.True(layout.LineWidth[i] <= width, $"line {i} wider than {width}");
        }
    }

    [Fact]
    public void Layouts_are_reused_and_the_cache_stays_bounded()
    {
        var layouts = Fixed();
        var a = layouts.Get("кошка", 48, 300, true, 0);
        Assert.Same(a, layouts.Get(new string("кошка".ToCharArray()), 48, 300, true, 0)); // equal text, another string
        Assert.NotSame(a, layouts.Get("кошка", 48, 200, true, 0));
        Assert.Same(layouts.Get("кошка", 48, 1, false, 0), layouts.Get("кошка", 48, 999, false, 0)); // width matters only when wrapping
        for (var i = 0; i < TextLayouts.MaxEntries * 2; i++) layouts.Get("счёт " + i, 48, 300, true, 0);
        Assert.InRange(layouts.Count, 1, TextLayouts.MaxEntries);
    }
}
