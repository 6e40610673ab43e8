using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>Every layout number and colour of the scene, on the 1920x1080 canvas.</summary>
public static class Theme
{
    public static readonly Color Background = Color.Hex(0xFFF6E5);
    public static readonly Color Ink = Color.Hex(0x3B3355);
    public static readonly Color SoftInk = Color.Hex(0x6E6790);
    public static readonly Color CardFace = Color.White;
    public static readonly Color Accent = Color.Hex(0xFF8A3D);
    public static readonly Color Accent2 = Color.Hex(0x4DB6AC);
    public static readonly Color Backdrop = new(40, 30, 60, 150);
    public static readonly Color Lock = Color.Hex(0x8A84A8);

    /// <summary>One soft colour per category tile.</summary>
    public static readonly Color[] TileColors =
    {
        Color.Hex(0xFFD3B6), Color.Hex(0xFFAAA5), Color.Hex(0xD5ECC2), Color.Hex(0xB5EAD7), Color.Hex(0xC7CEEA),
        Color.Hex(0xFFE29A), Color.Hex(0xF8C8DC), Color.Hex(0xA0E7E5), Color.Hex(0xE2C2FF), Color.Hex(0xFFDAC1),
        Color.Hex(0xCDEAC0), Color.Hex(0xBDE0FE), Color.Hex(0xFFF1A8), Color.Hex(0xD8F3DC), Color.Hex(0xFBC4AB),
    };

    public const float TitleSize = 72f;
    public const float HeadingSize = 56f;
    public const float BodySize = 40f;
    public const float CaptionSize = 30f;

    // Categories screen: a 5 x 3 grid of tiles.
    public const int TileColumns = 5;
    public const float TileW = 330f, TileH = 280f, TileGapX = 32f, TileGapY = 30f;
    public const float TilesTop = 150f;
    public static float TilesLeft => (Canvas.Width - (TileColumns * TileW + (TileColumns - 1) * TileGapX)) / 2f;
    public const float TestButtonSize = 86f;

    // Card screen.
    public static readonly RectF CardRect = new(560, 130, 800, 770);
    public static readonly RectF CardPictureRect = new(170, 24, 460, 460);
    public static readonly RectF CardNameRect = new(40, 490, 720, 90);
    public static readonly RectF CardDescriptionRect = new(50, 585, 700, 170);
    public const float ThumbSize = 96f;
    public const float ThumbTop = 930f;

    public const float RoundButton = 150f;
    public const float SmallButton = 110f;

    public static RectF Centered(float w, float h, float y) => new((Canvas.Width - w) / 2, y, w, h);
}
