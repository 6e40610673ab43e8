namespace PictureCards.Platform;

public enum DrawKind : byte { Rect, Sprite, Text }

/// <summary>One draw call as the scene walk issued it; two equal commands draw the same pixels.</summary>
public struct DrawCommand : IEquatable<DrawCommand>
{
    public DrawKind Kind;
    public RectF Rect;
    /// <summary>Fill colour of a rectangle, tint of a sprite, colour of a text.</summary>
    public Color Color;
    public Color? Border;
    /// <summary>Roundness of a rectangle; size of a text.</summary>
    public float Value;
    public float Rotation;
    public float Fill;
    public FillMethod Method;
    public bool Stretch;
    public TextAlign Align;
    public bool Wrap;
    public Sprite? Sprite;
    public string? Text;

    public readonly bool Equals(DrawCommand o) =>
        Kind == o.Kind && Rect == o.Rect && Color == o.Color && Border == o.Border && Value == o.Value && Rotation == o.Rotation
        && Fill == o.Fill && Method == o.Method && Stretch == o.Stretch && Align == o.Align && Wrap == o.Wrap
        && ReferenceEquals(Sprite, o.Sprite) && (ReferenceEquals(Text, o.Text) || string.Equals(Text, o.Text, StringComparison.Ordinal));

    public override readonly bool Equals(object? obj) => obj is DrawCommand c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(Kind, Rect, Color, Value, Sprite, Text);
}

/// <summary>
/// The draw calls of one frame, recorded in order. Comparing this frame's list with the last one's tells
/// which leading part of the picture is unchanged: a backend can keep that part drawn (in a texture) and
/// draw only the rest. Recording allocates nothing once the list has grown to the scene's size.
/// </summary>
public sealed class DrawList : IRenderer
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }

    public ref readonly DrawCommand this[int index] => ref _items[index];

    public void Begin() => Count = 0;
    public void End() { }

    public void DrawRect(RectF rect, Color color, float roundness, float rotationZ, Color? border) =>
        Add(new DrawCommand { Kind = DrawKind.Rect, Rect = rect, Color = color, Value = roundness, Rotation = rotationZ, Border = border });

    public void DrawSprite(Sprite sprite, RectF rect, float fill, FillMethod method, Color tint, float rotationZ, bool stretch) =>
        Add(new DrawCommand { Kind = DrawKind.Sprite, Sprite = sprite, Rect = rect, Fill = fill, Method = method, Color = tint, Rotation = rotationZ, Stretch = stretch });

    public void DrawText(string text, RectF rect, float size, Color color, TextAlign align, bool wrap) =>
        Add(new DrawCommand { Kind = DrawKind.Text, Text = text, Rect = rect, Value = size, Color = color, Align = align, Wrap = wrap });

    private void Add(in DrawCommand c)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = c;
    }

    /// <summary>How many leading commands the two lists have in common.</summary>
    public int CommonPrefix(DrawList other)
    {
        var n = Math.Min(Count, other.Count);
        var i = 0;
        while (i < n && _items[i].Equals(other._items[i])) i++;
        return i;
    }

    /// <summary>Makes this list a copy of the other (the arrays are reused).</summary>
    public void CopyFrom(DrawList other)
    {
        if (_items.Length < other.Count) _items = new DrawCommand[other._items.Length];
        Array.Copy(other._items, _items, other.Count);
        // Drop references past the copied part so released sprites and texts are not kept alive.
        if (Count > other.Count) Array.Clear(_items, other.Count, Count - other.Count);
        Count = other.Count;
    }
}
