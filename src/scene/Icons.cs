/*
 * Turns small distance functions into 128 by 128 sprites. Each property passes a name and a shape
 * to Get, which returns the cached sprite or creates one whose pixels come from Render. A shape
 * takes a point in a unit square, x to the right and y down, and returns a value that is negative
 * inside, zero on the edge and positive outside. Shapes are put together from Circle, Capsule and
 * Box: Min joins two parts, and Max with a negated part cuts it out. Render samples the shape at
 * each pixel and lets Coverage turn the distance into opacity.
 */
using System.Numerics;
using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>
/// The app's small icons, drawn in code from distance functions so they stay crisp and need no files:
/// arrows, gear, star, lock, pointing hand, home, replay, close, note and speaker. Each is drawn off the
/// frame loop the first time it is needed.
/// </summary>
public static class Icons
{
    private const int Size = 128;
    /// <summary>
    /// Keyed by name alone. Two icons with the same name but another shape, colour or rim would
    /// both get whichever sprite was made first.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new();

    /// <summary>
    /// Mirrors the right arrow by flipping x: the point at 0.26 is looked up at 0.74, where the tip
    /// is.
    /// </summary>
    public static Sprite ArrowLeft => Get("arrow-left", p => Arrow(new Vector2(1 - p.X, p.Y)));
    public static Sprite ArrowRight => Get("arrow-right", Arrow);
    public static Sprite Gear => Get("gear", GearShape);
    public static Sprite Star => Get("star", p => StarShape(p, 0.46f, 0.2f), outline: false, color: Color.Hex(0xFFC83D));
    /// <summary>
    /// The same shape as Star in plain white; outline stays false, so it has no rim. Its separate
    /// name keeps the two apart in the cache.
    /// </summary>
    public static Sprite StarOutline => Get("star-white", p => StarShape(p, 0.46f, 0.2f));
    public static Sprite Lock => Get("lock", LockShape);
    public static Sprite Hand => Get("hand", HandShape, outline: true);
    public static Sprite Home => Get("home", HomeShape);
    public static Sprite Replay => Get("replay", ReplayShape);
    public static Sprite Close => Get("close", p => Math.Min(Capsule(p, new(0.28f, 0.28f), new(0.72f, 0.72f), 0.08f), Capsule(p, new(0.72f, 0.28f), new(0.28f, 0.72f), 0.08f)));
    public static Sprite Note => Get("note", NoteShape);
    public static Sprite Speaker => Get("speaker", SpeakerShape);

    private static Sprite Get(string name, Func<Vector2, float> shape, bool outline = false, Color? color = null)
    {
        // Finding and adding happen under one lock, so two threads asking for the same icon get
        // one sprite and the dictionary is not changed while it is read.
        lock (Cache)
        {
            if (!Cache.TryGetValue(name, out var s))
            {
                var fill = color ?? Color.White;
                s = Sprite.FromGenerator("icon-" + name, () => Render(shape, outline, fill));
                Cache[name] = s;
            }
            return s;
        }
    }

    private static DecodedImage Render(Func<Vector2, float> shape, bool outline, Color fill)
    {
        var px = new byte[Size * Size * 4];
        // Width of the soft edge in unit-square terms: one and a half pixels. The border below is
        // about 4.5 pixels.
        var aa = 1.5f / Size;
        const float border = 0.035f;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Samples the pixel's centre, which keeps symmetric shapes symmetric in the image.
                var p = new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size);
                var d = shape(p);
                var inner = Coverage(d, aa);
                float r = fill.R, g = fill.G, b = fill.B, a = inner;
                if (outline)
                {
                    // Subtracting the border moves the edge outwards, so the rim is added around
                    // the shape and does not eat into it. Halfway into the rim, at d = 0.0175,
                    // inner is 0 and outer is 1, which gives the pure rim colour; deep inside both
                    // are 1 and the fill stays.
                    var outer = Coverage(d - border, aa);
                    // Dark rim under a white body reads on any background.
                    var rimShare = outer <= 0 ? 0 : 1 - inner / Math.Max(outer, 1e-4f);
                    r = fill.R * (1 - rimShare) + 60 * rimShare;
                    g = fill.G * (1 - rimShare) + 60 * rimShare;
                    b = fill.B * (1 - rimShare) + 80 * rimShare;
                    a = outer;
                }
                var k = (y * Size + x) * 4;
                // Colour is stored unscaled by opacity, in the order red, green, blue, alpha. The
                // cast cuts off fractions: half coverage of a fill with alpha 255 gives 127.
                px[k] = (byte)r; px[k + 1] = (byte)g; px[k + 2] = (byte)b; px[k + 3] = (byte)(Math.Clamp(a, 0, 1) * 255 * fill.A / 255);
            }
        }
        return new DecodedImage(Size, Size, px);
    }

    /// <summary>
    /// Gives 0.5 exactly on the edge, 1 from aa / 2 inside and 0 from aa / 2 outside, with a
    /// straight ramp between.
    /// </summary>
    private static float Coverage(float d, float aa) => Math.Clamp(0.5f - d / aa, 0f, 1f);

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// Distance to the nearest point of the segment a to b, less the radius. Clamping h makes the
    /// ends round. The two points must differ, otherwise the division is 0 / 0.
    /// </summary>
    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>
    /// The half size includes the rounding: the box is shrunk by radius and the distance then
    /// reduced by it. The Min term supplies the negative values inside; at the centre of the lock's
    /// body it gives -0.14 - 0.06 = -0.2, the distance to the nearest edge.
    /// </summary>
    private static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f) - radius;
    }

    private static Vector2 Rotate(Vector2 p, Vector2 c, float angle)
    {
        var (s, co) = MathF.SinCos(angle);
        var d = p - c;
        return c + new Vector2(d.X * co - d.Y * s, d.X * s + d.Y * co);
    }

    private static float Arrow(Vector2 p) => Math.Min(Capsule(p, new(0.24f, 0.5f), new(0.74f, 0.5f), 0.085f),
        Math.Min(Capsule(p, new(0.74f, 0.5f), new(0.52f, 0.27f), 0.085f), Capsule(p, new(0.74f, 0.5f), new(0.52f, 0.73f), 0.085f)));

    private static float GearShape(Vector2 p)
    {
        var c = new Vector2(0.5f, 0.5f);
        var d = Circle(p, c, 0.27f);
        for (var i = 0; i < 8; i++)
        {
            // Turns the sample point instead of the tooth, so one box at the top serves for all
            // eight teeth, 45 degrees apart.
            var q = Rotate(p, c, i * MathF.PI / 4);
            d = Math.Min(d, Box(q, new Vector2(0.5f, 0.2f), new Vector2(0.075f, 0.1f), 0.03f));
        }
        return Math.Max(d, -Circle(p, c, 0.11f));
    }

    private static float StarShape(Vector2 p, float outer, float inner)
    {
        var c = new Vector2(0.5f, 0.53f);
        var d = p - c;
        var angle = MathF.Atan2(d.X, -d.Y);
        var sector = MathF.PI * 2 / 5;
        // The remainder keeps the sign of the angle in C#, so a sector is added and the remainder
        // taken again: -0.3 becomes about 0.957, within 0 to 1.257.
        var a = ((angle % sector) + sector) % sector;
        var u = Math.Abs(a - sector / 2) / (sector / 2); // 1 at the points, 0 between them
        // Squaring u makes the points slimmer: halfway, at u = 0.5, the radius is 0.2 + 0.26 *
        // 0.25 = 0.265.
        var radius = inner + (outer - inner) * u * u;
        // Measured along the ray from the centre, so not a true distance to the slanted edge. The
        // factor 0.8 widens the soft edge to about 1.9 pixels along that ray.
        return (d.Length() - radius) * 0.8f;
    }

    private static float LockShape(Vector2 p)
    {
        var body = Box(p, new(0.5f, 0.66f), new(0.26f, 0.2f), 0.06f);
        var ringD = Math.Abs(Circle(p, new(0.5f, 0.44f), 0.16f)) - 0.055f;
        // The value 1 means far outside, so Min ignores the lower half of the ring. The cut at 0.5
        // is hidden by the body, whose top is at 0.46.
        var shackle = p.Y < 0.5f ? ringD : 1f;
        var hole = Capsule(p, new(0.5f, 0.62f), new(0.5f, 0.7f), 0.04f);
        return Math.Max(Math.Min(body, shackle), -hole);
    }

    private static float HandShape(Vector2 p)
    {
        var d = Capsule(p, new(0.42f, 0.14f), new(0.42f, 0.5f), 0.085f);
        d = Math.Min(d, Capsule(p, new(0.56f, 0.42f), new(0.56f, 0.58f), 0.08f));
        d = Math.Min(d, Capsule(p, new(0.69f, 0.46f), new(0.69f, 0.62f), 0.075f));
        d = Math.Min(d, Capsule(p, new(0.8f, 0.52f), new(0.8f, 0.66f), 0.065f));
        d = Math.Min(d, Box(p, new(0.6f, 0.72f), new(0.22f, 0.16f), 0.1f));
        d = Math.Min(d, Capsule(p, new(0.4f, 0.72f), new(0.24f, 0.56f), 0.075f));
        return d;
    }

    private static float HomeShape(Vector2 p)
    {
        var roof = Math.Min(Capsule(p, new(0.2f, 0.5f), new(0.5f, 0.22f), 0.07f), Capsule(p, new(0.5f, 0.22f), new(0.8f, 0.5f), 0.07f));
        var walls = Box(p, new(0.5f, 0.64f), new(0.22f, 0.18f), 0.04f);
        var door = Box(p, new(0.5f, 0.72f), new(0.07f, 0.12f), 0.02f);
        // The door is cut from the walls before the roof is joined on. It reaches 0.84, just past
        // the walls' end at 0.82, so the opening has no sill.
        return Math.Min(roof, Math.Max(walls, -door));
    }

    private static float ReplayShape(Vector2 p)
    {
        var c = new Vector2(0.5f, 0.52f);
        var ring = Math.Abs(Circle(p, c, 0.25f)) - 0.07f;
        var d = p - c;
        var angle = MathF.Atan2(d.Y, d.X);
        // With y down, this range runs from straight up to about 9 degrees short of left, so the
        // gap is in the upper left, next to the arrow head at the ring's top.
        if (angle < -MathF.PI * 0.5f && angle > -MathF.PI * 0.95f) ring = 1f; // the gap where the arrow head sits
        var tip = Math.Min(Capsule(p, new(0.5f, 0.27f), new(0.36f, 0.14f), 0.065f), Capsule(p, new(0.5f, 0.27f), new(0.34f, 0.38f), 0.065f));
        return Math.Min(ring, tip);
    }

    private static float NoteShape(Vector2 p)
    {
        // Stretching y flattens the circle into an oval centred at y 0.82, with a half height of
        // 0.13 / 1.25 = 0.104.
        var head = Circle(new Vector2(p.X, 0.5f + (p.Y - 0.5f) * 1.25f), new(0.38f, 0.9f), 0.13f);
        var stem = Capsule(p, new(0.49f, 0.72f), new(0.49f, 0.18f), 0.05f);
        var flag = Capsule(p, new(0.49f, 0.18f), new(0.72f, 0.34f), 0.06f);
        return Math.Min(head, Math.Min(stem, flag));
    }

    private static float SpeakerShape(Vector2 p)
    {
        var box = Box(p, new(0.27f, 0.5f), new(0.09f, 0.12f), 0.02f);
        // A wedge from x 0.33 to 0.55 whose half height grows from 0.12, matching the box, to
        // about 0.36.
        var cone = Math.Max(Math.Max(p.X - 0.55f, 0.33f - p.X), Math.Abs(p.Y - 0.5f) - (0.12f + (p.X - 0.33f) * 1.1f));
        var c = new Vector2(0.55f, 0.5f);
        var w1 = Math.Abs(Circle(p, c, 0.14f)) - 0.035f;
        var w2 = Math.Abs(Circle(p, c, 0.27f)) - 0.035f;
        // Keeps the two rings just right of 0.6 and inside a widening wedge, which leaves arcs;
        // elsewhere 1 removes them from the Min.
        var waves = p.X > 0.6f && Math.Abs(p.Y - 0.5f) < (p.X - 0.55f) * 1.3f ? Math.Min(w1, w2) : 1f;
        return Math.Min(Math.Min(box, cone), waves);
    }
}
