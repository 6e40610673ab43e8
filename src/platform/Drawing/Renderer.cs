namespace PictureCards.Platform;

/// <summary>The drawing backend. Coordinates are virtual canvas units; the backend letterboxes the canvas.</summary>
public interface IRenderer
{
    void Begin();
    void End();
    void DrawRect(RectF rect, Color color, float roundness, float rotationZ, Color? border);
    /// <summary>Draws a sprite fitted into (or stretched over) the rectangle; <paramref name="fill"/> crops it.</summary>
    void DrawSprite(Sprite sprite, RectF rect, float fill, FillMethod method, Color tint, float rotationZ, bool stretch);
    void DrawText(string text, RectF rect, float size, Color color, TextAlign align, bool wrap);
}

/// <summary>
/// Walks the active part of the tree in child order and issues the draw calls: panels, then pictures,
/// then texts of each node, then its children. A button that is not interactable gets a pale veil.
/// Allocates nothing.
/// </summary>
public static class SceneRenderer
{
    private static readonly Color Veil = new(245, 242, 250, 120);
    private static readonly Color Track = new(0, 0, 0, 40);
    private static readonly Color Knob = Color.Hex(0xFF8A3D);

    public static void Draw(Scene scene, IRenderer r)
    {
        r.Begin();
        DrawNode(scene.Root, Transform.Identity, r);
        r.End();
    }

    private static void DrawNode(Node node, Transform parent, IRenderer r)
    {
        if (!node.Shown) return;
        var t = parent.Child(node);
        if (t.Alpha <= 0.001f || t.Rect.W <= 0 || t.Rect.H <= 0) return;
        var rotZ = node.Rotation.Z;
        var comps = node.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Panel p:
                    r.DrawRect(t.Rect, p.Color.WithAlpha(t.Alpha), p.Radius, rotZ, p.Border?.WithAlpha(t.Alpha));
                    break;
                case ImageView iv when iv.Enabled:
                    var ir = Sub(t, iv.Area);
                    if (iv.Fill is { } fillColor) r.DrawRect(FillRect(ir, iv.FillAmount, iv.FillMethod), fillColor.WithAlpha(t.Alpha), 1f, rotZ, null);
                    else if (iv.Sprite != null && iv.FillAmount > 0) r.DrawSprite(iv.Sprite, ir, iv.FillAmount, iv.FillMethod, iv.Tint.WithAlpha(t.Alpha), rotZ, iv.Stretch);
                    break;
                case TextView tv when tv.Text.Length > 0:
                    r.DrawText(tv.Text, Sub(t, tv.Area), tv.Size * t.Scale.Y, tv.Color.WithAlpha(t.Alpha), tv.Align, tv.Wrap);
                    break;
                case Slider s:
                    var tr = t.Rect;
                    r.DrawRect(new RectF(tr.X, tr.Y + tr.H * 0.35f, tr.W, tr.H * 0.3f), Track, 1f, 0, null);
                    r.DrawRect(new RectF(tr.X, tr.Y + tr.H * 0.35f, tr.W * s.Normalized, tr.H * 0.3f), Knob.WithAlpha(0.6f * t.Alpha), 1f, 0, null);
                    var kx = tr.X + tr.W * s.Normalized - tr.H / 2;
                    r.DrawRect(new RectF(kx, tr.Y, tr.H, tr.H), Knob.WithAlpha(t.Alpha), 1f, 0, Color.White);
                    break;
            }
        }
        for (var i = 0; i < node.ChildCount; i++) DrawNode(node.Child(i), t, r);
        if (node.GetComponent<Button>() is { Interactable: false })
            r.DrawRect(t.Rect, Veil.WithAlpha(t.Alpha), node.GetComponent<Panel>()?.Radius ?? 0.2f, rotZ, null);
    }

    private static RectF Sub(in Transform t, RectF? area) => area is { } a
        ? new RectF(t.Origin.X + a.X * t.Scale.X, t.Origin.Y + a.Y * t.Scale.Y, a.W * t.Scale.X, a.H * t.Scale.Y)
        : t.Rect;

    private static RectF FillRect(RectF r, float fill, FillMethod m) =>
        m == FillMethod.Horizontal ? r with { W = r.W * fill } : new RectF(r.X, r.Y + r.H * (1 - fill), r.W, r.H * fill);
}

/// <summary>A renderer that draws nothing and counts what it was asked to draw: the headless backend.</summary>
public sealed class RecordingRenderer : IRenderer
{
    public int Frames { get; private set; }
    public int Calls { get; private set; }
    /// <summary>Texts of the last drawn frame (kept only when <see cref="KeepTexts"/> is set, to stay allocation-free otherwise).</summary>
    public List<string> Texts { get; } = new();
    public List<Sprite> Sprites { get; } = new();
    public bool KeepTexts { get; set; }

    public void Begin() { Frames++; Calls = 0; if (KeepTexts) { Texts.Clear(); Sprites.Clear(); } }
    public void End() { }
    public void DrawRect(RectF rect, Color color, float roundness, float rotationZ, Color? border) => Calls++;
    public void DrawSprite(Sprite sprite, RectF rect, float fill, FillMethod method, Color tint, float rotationZ, bool stretch)
    {
        Calls++;
        if (KeepTexts) Sprites.Add(sprite);
    }
    public void DrawText(string text, RectF rect, float size, Color color, TextAlign align, bool wrap)
    {
        Calls++;
        if (KeepTexts) Texts.Add(text);
    }
}
