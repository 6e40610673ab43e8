/*
 * Builds the node trees that screens are made of. Every factory ends in Node, which makes one node
 * from a rectangle, components and children; the others only choose the components, and the button
 * and backdrop factories then set a flag on the result. Nothing is kept between calls, so the
 * caller owns the returned node and may add to it.
 */
using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>Small factories for the pieces the screens repeat.</summary>
public static class Ui
{
    /// <summary>A node with its rectangle, components and children, shown or hidden from the start.</summary>
    public static Node Node(string name, RectF rect, Component[]? components = null, Node[]? children = null, bool shown = true)
    {
        // After new, the name Node means the platform type, not this method; the same goes for
        // Panel below.
        var n = new Node(name) { Rect = rect };
        if (components != null) n.AddComponents(components);
        if (children != null) n.AddChildren(children);
        if (!shown) n.Hide();
        return n;
    }

    /// <summary>
    /// The colour defaults to null because a static readonly field such as Theme.Ink cannot be a
    /// default parameter value.
    /// </summary>
    public static Node Text(string name, RectF rect, string text, float size, Color? color = null, TextAlign align = TextAlign.Center, bool wrap = false) =>
        Node(name, rect, new Component[] { new TextView { Text = text, Size = size, Color = color ?? Theme.Ink, Align = align, Wrap = wrap } });

    public static Node Picture(string name, RectF rect, Sprite? sprite, Color? tint = null) =>
        Node(name, rect, new Component[] { new ImageView { Sprite = sprite, Tint = tint ?? Color.White } });

    public static Node Panel(string name, RectF rect, Color color, float radius = 0.15f, Node[]? children = null, Color? border = null) =>
        Node(name, rect, new Component[] { new Panel(color, radius) { Border = border } }, children);

    /// <summary>A round button with an icon.</summary>
    public static Node RoundButton(string name, RectF rect, Sprite icon, Color color, Action onClick, bool back = false)
    {
        // Area is measured from the button's own corner, so rect.X and rect.Y stay out of it.
        // Margins of 0.18 on both sides leave 0.64: a 150 wide button gets a 96 wide icon, 27 in.
        var n = Node(name, rect, new Component[]
        {
            new Panel(color, 1f) { Border = Color.White },
            new ImageView { Sprite = icon, Area = new RectF(rect.W * 0.18f, rect.H * 0.18f, rect.W * 0.64f, rect.H * 0.64f) },
            new Button().OnClick(onClick),
        });
        n.IsBackControl = back;
        return n;
    }

    /// <summary>A pill button with a label (and an optional icon to its left).</summary>
    public static Node PillButton(string name, RectF rect, string label, Color color, Action onClick, Sprite? icon = null, bool back = false)
    {
        var comps = new List<Component> { new Panel(color, 1f) { Border = Color.White } };
        if (icon != null) comps.Add(new ImageView { Sprite = icon, Area = new RectF(rect.H * 0.2f, rect.H * 0.15f, rect.H * 0.7f, rect.H * 0.7f) });
        // Insets scale with the height, not the width. At 480 x 130 the label is 402 wide without
        // an icon and 330.5 with one.
        var textLeft = icon != null ? rect.H * 0.85f : rect.H * 0.3f;
        comps.Add(new TextView { Text = label, Size = Theme.BodySize, Color = Color.White, Area = new RectF(textLeft, 0, rect.W - textLeft - rect.H * 0.3f, rect.H) });
        comps.Add(new Button().OnClick(onClick));
        var n = Node(name, rect, comps.ToArray());
        n.IsBackControl = back;
        return n;
    }

    /// <summary>A full-canvas dimmed backdrop that swallows taps on what lies below.</summary>
    public static Node Backdrop(string name, Node[] children, bool shown = false)
    {
        // The Button has no click action: it is there only to take the taps. Unlike Node, this
        // starts hidden by default.
        var n = Node(name, new RectF(0, 0, Canvas.Width, Canvas.Height), new Component[] { new Panel(Theme.Backdrop, 0f), new Button() }, children, shown);
        n.BlocksSwipes = true;
        return n;
    }
}
