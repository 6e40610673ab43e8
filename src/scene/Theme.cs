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
        Color.Hex(0xC9E4DE), Color.Hex(0xF2D0A9), Color.Hex(0xD7C4F0), Color.Hex(0xFFC8A2), Color.Hex(0xB8E0D2),
        Color.Hex(0xF6EAC2), Color.Hex(0xE8C5E5), Color.Hex(0xC5DEFF), Color.Hex(0xEAD9C8),
    };

    /// <summary>Tile c's colour: the palette has one for each category up to the limit, and repeats past it.</summary>
    public static Color TileColor(int c) => TileColors[c % TileColors.Length];

    /// <summary>
    /// The grid for <paramref name="count"/> tiles: five columns of full-size tiles for up to fifteen; more
    /// tiles take more columns, the tiles shrinking alike so the grid still fits the canvas.
    /// </summary>
    public static (int Columns, float Scale, float Left) TileGrid(int count)
    {
        var columns = Math.Max(TileColumns, (count + 2) / 3);
        var rows = Math.Max(1, (count + columns - 1) / columns);
        var width = columns * TileW + (columns - 1) * TileGapX;
        var height = rows * TileH + (rows - 1) * TileGapY;
        var scale = Math.Min(1f, Math.Min((Canvas.Width - 2 * TilesMargin) / width, (Canvas.Height - TilesTop - BottomMargin) / height));
        return (columns, scale, (Canvas.Width - width * scale) / 2f);
    }

    // The least room beside a grid that needs shrinking.
    private const float TilesMargin = 40f;

    /// <summary>The least room between the lowest tiles or answers and the bottom edge of the canvas.</summary>
    public const float BottomMargin = 40f;

    public const float TitleSize = 72f;
    public const float HeadingSize = 56f;
    public const float BodySize = 40f;
    public const float CaptionSize = 30f;

    // Categories screen: a 5 x 3 grid of tiles for the fifteen shipped categories (see TileGrid for more).
    public const int TileColumns = 5;
    public const float TileW = 330f, TileH = 280f, TileGapX = 32f, TileGapY = 24f;
    // Low enough that the test badges of the top row stay clear of the settings button.
    public const float TilesTop = 152f;
    public static float TilesLeft => (Canvas.Width - (TileColumns * TileW + (TileColumns - 1) * TileGapX)) / 2f;
    public const float TestButtonSize = 104f;
    // How far the test badge stands out of its tile, right and up: clear of the neighbouring tiles.
    public const float TestBadgeOut = 10f, TestBadgeUp = 8f;

    // Card screen.
    public static readonly RectF CardRect = new(560, 130, 800, 770);
    public static readonly RectF CardPictureRect = new(170, 24, 460, 460);
    public static readonly RectF CardNameRect = new(40, 500, 720, 100);
    public static readonly RectF CardDescriptionRect = new(50, 585, 700, 170);
    // Every card's small picture and name, in a column on each side of the card; the names are at least
    // 16 px tall in a 1280 x 720 window, and wide enough for the longest single words.
    public const float ThumbSize = 100f;
    public const float ThumbTop = 150f;
    public const float ThumbRowH = 132f;
    public const float ThumbGap = 16f;
    public const float ThumbRowsPerColumn = 7f;
    public const float ThumbColumnW = 444f;
    public const float ThumbColumnInset = 14f;
    public const float ThumbCaptionSize = 38f;
    /// <summary>A column's window onto its rows: as many whole rows as fit below the header.</summary>
    public static RectF ThumbViewRect(float x) => new(x, ThumbTop, ThumbColumnW, ThumbRowsPerColumn * ThumbRowH - ThumbGap);
    // The bar beside a column that holds more rows than show: on the card's side, clear of the arrows.
    public const float ScrollBarW = 8f, ScrollBarGap = 6f;
    public static readonly Color ScrollTrackColor = new(110, 103, 144, 30);
    public static readonly Color ScrollBarColor = Color.Hex(0x4DB6AC, 200);
    public static readonly Color ThumbFace = new(255, 255, 255, 170);
    /// <summary>The row of the card on show: the turquoise of the arrows, light.</summary>
    public static readonly Color ThumbCurrentFace = Color.Hex(0xBFE7E2);

    // The previous and next buttons stand over the card's side edges, clear of its picture and texts.
    public static readonly RectF PreviousButtonRect = new(CardRect.X - RoundButton / 2 - 10, 440, RoundButton, RoundButton);
    public static readonly RectF NextButtonRect = new(CardRect.X + CardRect.W - RoundButton / 2 + 10, 440, RoundButton, RoundButton);

    public const float RoundButton = 150f;
    public const float SmallButton = 110f;

    // Controls a child uses are at least this tall, with this much room between neighbours.
    public const float ControlHeight = 130f;
    public const float ButtonGap = 60f;
    public const float WideButtonW = 480f;

    // Picture test: the question over a 2 x 2 grid of answers, each picture over a quarter of the canvas height.
    public const float QuestionSize = 68f;
    public const float QuestionLeft = 170f;
    public const float QuestionHeight = 130f;
    public const float AnswerW = 640f, AnswerH = 412f, AnswerGapX = 48f, AnswerGapY = 30f;
    public const float AnswersTop = 166f;
    public static float AnswersLeft => (Canvas.Width - (2 * AnswerW + AnswerGapX)) / 2f;
    public const float AnswerPicture = 372f;
    // While the app speaks, the answers fade back this far and the speaking mark shows where they meet.
    public const float SpeakingAnswerAlpha = 0.55f;
    public const float SpeakingMarkSize = 120f;
    public static readonly Color KeyBadge = Color.Hex(0xF3EEE2);
    public const float FeedbackPicture = 500f;
    public const float FeedbackFrame = 26f;
    public const float FeedbackTop = 150f;
    public static readonly Color FeedbackCover = Color.Hex(0xFFF6E5, 245);
    public static readonly Color RightColor = Color.Hex(0x43A047);
    public static readonly Color NotThisColor = Color.Hex(0xEF8A3D);
    public const float StarSize = 220f, StarGap = 36f, StarsTop = 150f;
    public static readonly Color StarSlotColor = Color.Hex(0xE4DEEF);
    public const float FinishedButtonsTop = 760f;

    /// <summary>Button j of a centred row of n wide buttons whose top is at y.</summary>
    public static RectF WideButtonInRow(int j, int n, float y)
    {
        var left = (Canvas.Width - (n * WideButtonW + (n - 1) * ButtonGap)) / 2;
        return new RectF(left + j * (WideButtonW + ButtonGap), y, WideButtonW, ControlHeight);
    }

    public static RectF Centered(float w, float h, float y) => new((Canvas.Width - w) / 2, y, w, h);
}
