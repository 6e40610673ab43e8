using System.Numerics;
using PictureCards.AuthoredScene;
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Screens;

/// <summary>
/// The small pictures beside the card when a category holds more cards than the two columns show: full-size
/// rows that scroll by drag and wheel, taps that still go to their card, and the current card kept in view.
/// </summary>
public class ThumbColumnTests
{
    private const int Cards = 24; // 12 rows a column, 7 in view
    private const int Visible = 7;

    private static AppHarness InBigCategory(int cards = Cards)
    {
        var app = AppHarness.Boot(new Fixture { Category2Cards = cards }).PastSplash();
        app.OpenCategory(1);
        app.Advance(1);
        return app;
    }

    private static Node Row(AppHarness app, int card) => app.Node($"cardScreen[1]/thumbs/thumb[{card}]");
    private static ThumbColumn Column(AppHarness app, int k) => app.Node($"cardScreen[1]/thumbs/column[{k}]").GetComponent<ThumbColumn>()!;

    private static Vector2 Centre(Node node)
    {
        Assert.True(HitTest.WorldRect(node, out var r), $"{node.Path} is not shown");
        return r.Center;
    }

    /// <summary>A finger's drag: down, a few moves, up; then time for the rows to settle.</summary>
    private static void Drag(AppHarness app, Vector2 from, Vector2 by, int moves = 4)
    {
        var input = app.Host.Engine.Input;
        input.Enqueue(InputEvent.Pointer(PointerPhase.Down, from));
        app.Frame();
        for (var i = 1; i <= moves; i++)
        {
            input.Enqueue(InputEvent.Pointer(PointerPhase.Move, from + by * i / (moves + 1)));
            app.Frame();
        }
        input.Enqueue(InputEvent.Pointer(PointerPhase.Up, from + by));
        app.Frame();
        app.Advance(ThumbColumn.GlideSeconds + 0.1);
    }

    private static void Wheel(AppHarness app, Vector2 at, float notches)
    {
        app.Host.Engine.Input.Enqueue(InputEvent.Wheel(at, notches));
        app.Frame();
        app.Advance(ThumbColumn.GlideSeconds + 0.1);
    }

    private static int[] ShownRows(AppHarness app) => Enumerable.Range(0, Cards).Where(i => Row(app, i).IsActive).ToArray();

    [Fact]
    public void Rows_keep_their_size_and_spacing_and_each_column_shows_the_first_seven_whole()
    {
        var small = AppHarness.Boot(new Fixture { Category2Cards = 5 }).PastSplash().OpenCategory(1);
        var app = InBigCategory();
        Assert.Equal(Enumerable.Range(0, Visible).Concat(Enumerable.Range(12, Visible)), ShownRows(app));
        for (var i = 0; i < Visible; i++)
        {
            Assert.Equal(small.Node($"cardScreen[1]/thumbs/thumb[{Math.Min(i, 2)}]").Rect.Size(), Row(app, i).Rect.Size());
            Assert.Equal(Theme.ThumbTop + i * Theme.ThumbRowH, Row(app, i).Rect.Y, 3);
            Assert.Equal(Theme.ThumbTop + i * Theme.ThumbRowH, Row(app, 12 + i).Rect.Y, 3);
            Assert.Equal(1f, Row(app, i).AnimAlpha);
        }
        // The names are as large as with few cards.
        Assert.Equal(Theme.ThumbCaptionSize, Row(app, 0).Find("name")!.GetComponent<TextView>()!.Size);
        // Nothing below the last row in view reaches the screen's edge, and a column that fits has no bar.
        Assert.True(Row(app, 6).Rect.Y + Row(app, 6).Rect.H <= Canvas.Height - 20);
        Assert.True(app.Node("cardScreen[1]/thumbs/column[0]/track").IsActive);
        Assert.False(small.Node("cardScreen[1]/thumbs/column[0]/track").IsActive);
    }

    [Theory]
    [InlineData(-3, 4, 3)]   // up three rows (and a bit): rows 3 to 9 in view
    [InlineData(-3.4f, 4, 3)]
    [InlineData(-3.6f, 4, 4)] // past half a row settles on the next
    [InlineData(-20, 4, 5)]  // past the end stops with the last row at the bottom
    [InlineData(-3, 0, 3)]   // the whole drag in the release (moves between two polls)
    [InlineData(2, 4, 0)]    // down at the top: nothing above
    public void A_vertical_drag_on_a_column_scrolls_it_and_neither_turns_the_card_nor_taps_a_row(float rows, int moves, int firstRow)
    {
        var app = InBigCategory();
        var since = app.Now;
        Drag(app, Centre(Row(app, 5)), new Vector2(6, rows * Theme.ThumbRowH), moves);
        Assert.Equal(firstRow, Column(app, 0).FirstVisibleRow);
        Assert.Equal(firstRow * Theme.ThumbRowH, Column(app, 0).Offset, 3);
        Assert.Equal(Enumerable.Range(firstRow, Visible).Concat(Enumerable.Range(12, Visible)), ShownRows(app));
        Assert.Equal(0, app.Screens.ActiveDescription);
        Assert.Empty(app.PlaysSince(since));
        // The other column stays where it was.
        Assert.Equal(0, Column(app, 1).FirstVisibleRow);
    }

    [Fact]
    public void The_rows_follow_the_finger_during_the_drag_and_fade_where_they_leave_the_column()
    {
        var app = InBigCategory();
        var input = app.Host.Engine.Input;
        var from = Centre(Row(app, 3));
        input.Enqueue(InputEvent.Pointer(PointerPhase.Down, from));
        input.Enqueue(InputEvent.Pointer(PointerPhase.Move, from + new Vector2(0, -Theme.ThumbRowH / 2)));
        app.Frame();
        Assert.Equal(Theme.ThumbRowH / 2, Column(app, 0).Offset, 3);
        Assert.InRange(Row(app, 0).AnimAlpha, 0.3f, 0.7f); // half out at the top
        Assert.InRange(Row(app, 7).AnimAlpha, 0.3f, 0.7f); // half in at the bottom
        Assert.Equal(1f, Row(app, 3).AnimAlpha);
        input.Enqueue(InputEvent.Pointer(PointerPhase.Up, from + new Vector2(0, -Theme.ThumbRowH / 2)));
        app.Frame();
    }

    [Fact]
    public void A_short_drag_is_still_a_tap_and_a_sideways_drag_on_the_rows_still_turns_the_card()
    {
        var app = InBigCategory();
        // Less than the slop: the row is tapped.
        Drag(app, Centre(Row(app, 4)), new Vector2(0, InputRouter.ScrollSlop - 4), moves: 2);
        Assert.Equal(4, app.Screens.ActiveDescription);
        Assert.Equal(0, Column(app, 0).FirstVisibleRow);
        // A sideways drag across the rows: a swipe to the next card, the column stays.
        Drag(app, Centre(Row(app, 2)), new Vector2(-300, 40));
        Assert.Equal(5, app.Screens.ActiveDescription);
        Assert.Equal(0, Column(app, 0).Offset);
    }

    [Theory]
    [InlineData(new float[] { -1 }, 1)]
    [InlineData(new float[] { -1, -1, -1 }, 3)]
    [InlineData(new float[] { -3, 1 }, 2)]
    [InlineData(new float[] { -10 }, 5)]
    [InlineData(new float[] { 1 }, 0)]
    public void The_wheel_over_a_column_scrolls_it_a_row_a_notch_within_its_ends(float[] turns, int firstRow)
    {
        var app = InBigCategory();
        var at = Centre(Row(app, 13));
        foreach (var n in turns) Wheel(app, at, n);
        Assert.Equal(firstRow, Column(app, 1).FirstVisibleRow);
        Assert.Equal(0, Column(app, 0).FirstVisibleRow);
        Assert.Equal(Enumerable.Range(0, Visible).Concat(Enumerable.Range(12 + firstRow, Visible)), ShownRows(app));
    }

    [Fact]
    public void Quick_notches_add_up_and_the_wheel_elsewhere_or_under_a_window_scrolls_nothing()
    {
        var app = InBigCategory();
        var input = app.Host.Engine.Input;
        var at = Centre(Row(app, 2));
        input.Enqueue(InputEvent.Wheel(at, -1));
        app.Frame();
        input.Enqueue(InputEvent.Wheel(at, -1));
        app.Frame();
        app.Advance(ThumbColumn.GlideSeconds + 0.1);
        Assert.Equal(2, Column(app, 0).FirstVisibleRow);

        Wheel(app, new Vector2(Canvas.Width / 2, Canvas.Height / 2), -1); // over the card
        Assert.Equal((2, 0), (Column(app, 0).FirstVisibleRow, Column(app, 1).FirstVisibleRow));

        app.Tap("settingsButton");
        Assert.True(app.Node("settings").IsActive);
        Wheel(app, at, -1);
        Assert.Equal(2, Column(app, 0).FirstVisibleRow);
    }

    [Fact]
    public void A_scrolled_row_goes_to_its_card_on_a_tap()
    {
        var app = InBigCategory();
        Wheel(app, Centre(Row(app, 2)), -4);
        Assert.False(Row(app, 1).IsActive);
        var since = app.Now;
        app.Host.Tap(Row(app, 10));
        Assert.Equal(10, app.Screens.ActiveDescription);
        Assert.Equal(new[] { "new_card", "t2-10" }, app.PlaysSince(since).Select(p => p.Clip));
        Assert.Equal(4, Column(app, 0).FirstVisibleRow); // in view already: nothing moves
    }

    [Fact]
    public void The_current_card_stays_in_view_as_the_child_goes_through_the_cards_and_back()
    {
        var app = InBigCategory();
        void InView(int card)
        {
            app.Advance(ThumbColumn.GlideSeconds + 0.1);
            Assert.Equal(card, app.Screens.ActiveDescription);
            var column = Column(app, card < 12 ? 0 : 1);
            Assert.True(column.ShowsWhole(card), $"card {card}: the column is at row {column.FirstVisibleRow}");
            Assert.Equal(Theme.ThumbCurrentFace, Row(app, card).GetComponent<Panel>()!.Color);
        }
        for (var card = 1; card < Cards; card++)
        {
            if (card % 2 == 0) app.Swipe(SwipeDirection.Left); else app.Key(InputKey.Right);
            InView(card);
        }
        // By as little as it takes: going on past row 6 keeps the current row at the bottom.
        Assert.Equal(5, Column(app, 0).FirstVisibleRow);
        Assert.Equal(5, Column(app, 1).FirstVisibleRow);
        for (var card = Cards - 2; card >= 0; card--)
        {
            app.Key(InputKey.Left);
            InView(card);
        }
        Assert.Equal(0, Column(app, 0).FirstVisibleRow);
    }

    [Fact]
    public void Opening_the_category_again_shows_card_0_at_once()
    {
        var app = InBigCategory();
        Wheel(app, Centre(Row(app, 2)), -5);
        app.Tap("cardScreen[1]/header/back");
        app.OpenCategory(1);
        Assert.True(Column(app, 0).ShowsWhole(0));
        Assert.Equal(1f, Row(app, 0).AnimAlpha);
    }
}

internal static class RectSize
{
    public static Vector2 Size(this RectF r) => new(r.W, r.H);
}
