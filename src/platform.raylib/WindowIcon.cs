using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PictureCards.Platform.Raylib;

/// <summary>
/// The window's icon: the app's icon, <c>icon.png</c> beside the program; without that file (a build run
/// from elsewhere), an orange rounded tile with a white dot drawn in code.
/// </summary>
internal static class WindowIcon
{
    public static unsafe void Set()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "icon.png");
        if (File.Exists(file))
        {
            var image = RL.LoadImage(file);
            var ok = image.Data != null && image.Format == PixelFormat.UncompressedR8G8B8A8;
            if (ok) RL.SetWindowIcon(image);
            RL.UnloadImage(image);
            if (ok) return;
        }
        const int n = 64;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var cx = Math.Max(0, Math.Max(12 - x, x - (n - 13)));
                var cy = Math.Max(0, Math.Max(12 - y, y - (n - 13)));
                if (cx * cx + cy * cy > 144) continue; // outside the rounded corners
                var dx = x - n / 2 + 0.5f;
                var dy = y - n / 2 + 0.5f;
                var dot = dx * dx + dy * dy <= 14 * 14;
                var i = (y * n + x) * 4;
                px[i] = 0xFF;
                px[i + 1] = dot ? (byte)0xFF : (byte)0x8A;
                px[i + 2] = dot ? (byte)0xFF : (byte)0x3D;
                px[i + 3] = 0xFF;
            }
        }
        fixed (byte* p = px)
        {
            RL.SetWindowIcon(new Image { Data = p, Width = n, Height = n, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }
}
