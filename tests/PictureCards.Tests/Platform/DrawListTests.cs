/*
 * Checks how recorded frames are compared, copied and reused, and how two translucent colours
 * merge into one. Frame records a finished DrawList from a drawing action, and Scene supplies a
 * fixed set of commands with a few parts that vary. The comparison tests count the leading
 * commands two such lists share. The colour test needs no list: it compares blending twice with
 * blending once through RaylibRenderer.Over.
 */
using PictureCards.Platform;
using PictureCards.Platform.Raylib;

namespace PictureCards.Tests.Platform;

/// <summary>The frame record the window compares frame to frame: where two frames start to differ, and the blend of stacked washes.</summary>
public sealed class DrawListTests
{
    /// <summary>
    /// Held once for the class, so frames recorded separately refer to the same two objects and
    /// unchanged sprites compare equal.
    /// </summary>
    private static readonly Sprite Cat = Sprite.Named("cat"), Dog = Sprite.Named("dog");

    /// <summary>
    /// Drawing has to stand between Begin and End; the returned list is complete and ready to
    /// compare.
    /// </summary>
    private static DrawList Frame(Action<DrawList> draw)
    {
        var list = new DrawList();
        list.Begin();
        draw(list);
        list.End();
        return list;
    }

    /// <summary>
    /// Records five commands, at indexes 0 to 4: background, tile, picture, caption, hand. The
    /// numbers expected in Changes rest on this count and order, so a command added or moved here
    /// changes them too.
    /// </summary>
    private static void Scene(DrawList r, float handX, string caption, Sprite picture)
    {
        r.DrawRect(new RectF(0, 0, 1920, 1080), Color.Hex(0xFFF6E5), 0, 0, null);
        r.DrawRect(new RectF(100, 100, 330, 280), Color.Hex(0xFFD3B6), 0.2f, 0, Color.White);
        r.DrawSprite(picture, new RectF(170, 118, 190, 190), 1, FillMethod.Horizontal, Color.White, 0, false);
        r.DrawText(caption, new RectF(114, 306, 302, 70), 30, Color.Hex(0x3B3355), TextAlign.Center, true);
        r.DrawSprite(Dog, new RectF(handX, 470, 170, 170), 1, FillMethod.Horizontal, Color.White, 0, false);
    }

    /// <summary>
    /// The number is how many leading commands equal those of the base scene, which is also the
    /// index of the first difference. A new caption changes command 3, so commands 0, 1 and 2 are
    /// shared and 3 is expected.
    /// </summary>
    public static TheoryData<string, Action<DrawList>, int> Changes => new()
    {
        { "nothing changed", r => Scene(r, 1120, "кошка", Cat), 5 },
        { "the hand moved (last command)", r => Scene(r, 1130, "кошка", Cat), 4 },
        // Another string object with the same text draws the same glyphs.
        { "an equal caption from elsewhere", r => Scene(r, 1120, new string("кошка".ToCharArray()), Cat), 5 },
        { "another caption", r => Scene(r, 1120, "кот", Cat), 3 },
        // Sprites compare by identity: another picture with the same rectangle is a change.
        { "another picture", r => Scene(r, 1120, "кошка", Dog), 2 },
        { "something drawn under everything", r => { r.DrawRect(new RectF(0, 0, 10, 10), Color.White, 0, 0, null); Scene(r, 1120, "кошка", Cat); }, 0 },
        { "one more thing on top", r => { Scene(r, 1120, "кошка", Cat); r.DrawRect(new RectF(0, 0, 10, 10), Color.White, 0, 0, null); }, 5 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_unchanged_leading_part_is_found(string what, Action<DrawList> next, int expected)
    {
        var last = Frame(r => Scene(r, 1120, "кошка", Cat));
        var now = Frame(next);
        Assert.True(expected == now.CommonPrefix(last), $"{what}: {now.CommonPrefix(last)} commands in common, expected {expected}");
        // The count must not depend on which list is asked, even when one is longer than the
        // other.
        Assert.Equal(now.CommonPrefix(last), last.CommonPrefix(now));
    }

    [Fact]
    public void A_copy_compares_equal_and_drops_what_it_no_longer_holds()
    {
        // 600 scenes of 5 commands make 3000, so the later copy of 5 goes into a list that held
        // far more.
        var big = Frame(r => { for (var i = 0; i < 600; i++) Scene(r, i, "кошка", Cat); });
        var small = Frame(r => Scene(r, 5, "кошка", Cat));
        var kept = new DrawList();
        kept.CopyFrom(big);
        Assert.Equal(big.Count, kept.CommonPrefix(big));
        kept.CopyFrom(small);
        // Count must fall from 3000 to 5; leftover commands would otherwise still belong to the
        // kept frame.
        Assert.Equal(5, kept.Count);
        Assert.Equal(5, kept.CommonPrefix(small));
    }

    [Fact]
    public void Recording_a_steady_frame_allocates_nothing()
    {
        var list = new DrawList();
        void Draw() { list.Begin(); for (var i = 0; i < 40; i++) Scene(list, 1120, "кошка", Cat); list.End(); }
        // A first frame of 200 commands is drawn outside the measurement, so that the list can
        // grow to its size before counting starts.
        Draw();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) Draw();
        // The sum over ten frames must be exactly zero. The counter covers only this thread, so
        // tests running beside this one do not disturb it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Each row is under, over, background. The last two rows take the ends of the alpha range for
    /// the under colour: 0 leaves the background as it was, 255 hides it.
    /// </summary>
    public static TheoryData<Color, Color, Color> Stacks => new()
    {
        // A "not yet" wash under a disabled veil, over a tile colour.
        { new Color(255, 255, 255, 40), new Color(245, 242, 250, 120), Color.Hex(0xFFD3B6) },
        { new Color(255, 255, 255, 40), new Color(245, 242, 250, 120), Color.Hex(0x3B3355) },
        { new Color(10, 200, 30, 200), new Color(200, 10, 90, 30), Color.Hex(0x808080) },
        { new Color(0, 0, 0, 0), new Color(200, 10, 90, 77), Color.White },
        { new Color(10, 20, 30, 255), new Color(200, 10, 90, 77), Color.Black },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void Two_stacked_washes_blend_as_one(Color under, Color over, Color background)
    {
        // Ordinary source-over blending on an opaque background, rounded per channel. White with
        // alpha 40 over green 211 gives 255 * 0.157 + 211 * 0.843, which rounds to 218.
        static Color Blend(Color dst, Color src)
        {
            var a = src.A / 255f;
            byte C(byte d, byte s) => (byte)MathF.Round(s * a + d * (1 - a));
            return new Color(C(dst.R, src.R), C(dst.G, src.G), C(dst.B, src.B));
        }
        var twice = Blend(Blend(background, under), over);
        var once = Blend(background, RaylibRenderer.Over(under, over));
        // Both ways round to whole bytes at different points, so a channel may differ by one step
        // without being wrong.
        Assert.True(Math.Abs(twice.R - once.R) <= 1 && Math.Abs(twice.G - once.G) <= 1 && Math.Abs(twice.B - once.B) <= 1, $"{twice} drawn twice, {once} drawn once");
    }
}
