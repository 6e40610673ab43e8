using System.Numerics;

namespace PictureCards.Platform;

/// <summary>
/// An element of the scene tree. A node has its own shown flag, ordered children, a parent, a layout
/// rectangle on the virtual canvas (relative to its parent), a rotation as three angles in degrees and
/// the components it carries. "Active" means shown with every ancestor shown.
/// </summary>
public sealed class Node
{
    // The scene keeps every screen's nodes for the app's whole life: thousands of them, most with no
    // children and one component, most never animated. So a node keeps its children and its components
    // each as nothing, the one itself, or an array of exactly as many (the tree only grows while it is
    // built), and what animations and rotation set apart, made on the first change.
    private object? _children;
    private object? _components;
    private Motion? _motion;
    // The parent; for the root of a scene, the scene: the one place it is kept, found from any node by
    // going up (a few steps), instead of one more reference on each node.
    private object? _up;
    private bool _shown = true;

    private sealed class Motion
    {
        public Vector3 Rotation;
        public Vector2 Offset;
        public Vector2 Scale = Vector2.One;
        public float Alpha = 1f;
    }

    public Node(string name) => Name = name;

    public string Name { get; }
    public Node? Parent => _up as Node;

    /// <summary>The scene this node is in: the one whose root is this node's root; null while it is not in one.</summary>
    public Scene? Scene
    {
        get
        {
            var n = this;
            while (n._up is Node p) n = p;
            return n._up as Scene;
        }
    }
    public SmallList<Node> Children => new(_children);
    public SmallList<Component> Components => new(_components);
    public int ChildCount => SmallList<Node>.CountOf(_children);

    /// <summary>Layout rectangle in virtual canvas units, relative to the parent's top-left corner.</summary>
    public RectF Rect { get; set; }

    /// <summary>Debug and hit-test aid: buttons the Esc key presses (the "back" controls).</summary>
    public bool IsBackControl { get; set; }

    /// <summary>A window over the screens (settings, a grown-up's window): while it is shown no swipe reaches what lies below.</summary>
    public bool BlocksSwipes { get; set; }

    /// <summary>The node's own flag; see <see cref="IsActive"/> for the effective state.</summary>
    public bool Shown => _shown;

    /// <summary>True when this node and every ancestor is shown.</summary>
    public bool IsActive
    {
        get
        {
            for (var n = this; n != null; n = n._up as Node)
            {
                if (!n._shown) return false;
            }
            return true;
        }
    }

    /// <summary>Rotation as three angles in degrees; z turns in plane, y squashes horizontally.</summary>
    public Vector3 Rotation
    {
        get => _motion != null ? _motion.Rotation : default;
        set { if (Rotation != value) { Moved().Rotation = value; Invalidate(); } }
    }

    /// <summary>Offset added to the layout by animations, in canvas units.</summary>
    public Vector2 AnimOffset
    {
        get => _motion != null ? _motion.Offset : default;
        set { if (AnimOffset != value) { Moved().Offset = value; Invalidate(); } }
    }

    /// <summary>Scale about the node's centre, set by animations.</summary>
    public Vector2 AnimScale
    {
        get => _motion != null ? _motion.Scale : Vector2.One;
        set { if (AnimScale != value) { Moved().Scale = value; Invalidate(); } }
    }

    /// <summary>Opacity multiplier for this node and its subtree, set by animations.</summary>
    public float AnimAlpha
    {
        get => _motion != null ? _motion.Alpha : 1f;
        set { if (AnimAlpha != value) { Moved().Alpha = value; Invalidate(); } }
    }

    private Motion Moved() => _motion ??= new Motion();

    public Node Child(int index) => SmallList<Node>.At(_children, index);

    /// <summary>Shows the node; activation hooks run at once for every component that becomes active.</summary>
    public void Show() => SetShown(true);

    /// <summary>Hides the node and so its subtree.</summary>
    public void Hide() => SetShown(false);

    public void SetShown(bool shown)
    {
        if (_shown == shown) return;
        var wasActive = IsActive;
        _shown = shown;
        Invalidate();
        if (!wasActive && IsActive && Scene is { Started: true })
        {
            RunActivation(this);
        }
    }

    internal static void RunActivation(Node node)
    {
        if (!node._shown) return;
        var scene = SmallList<Component>.CountOf(node._components) > 0 ? node.Scene : null;
        // Read afresh each turn: a hook may add a component or a child, and that one's hook runs too.
        for (var i = 0; i < SmallList<Component>.CountOf(node._components); i++)
        {
            scene!.Guard(SmallList<Component>.At(node._components, i), static c => c.OnActivate());
        }
        for (var i = 0; i < SmallList<Node>.CountOf(node._children); i++)
        {
            RunActivation(SmallList<Node>.At(node._children, i));
        }
    }

    public Node Add(Node child)
    {
        if (child._up != null) throw new InvalidOperationException($"node {child.Name} already has a parent");
        _children = SmallList<Node>.Append(_children, child);
        Adopt(child, Scene);
        return child;
    }

    /// <summary>Adds the children in their order, as <see cref="Add(Node)"/> does one by one; none is added when one already has a parent.</summary>
    public void AddChildren(ReadOnlySpan<Node> children)
    {
        if (children.IsEmpty) return;
        for (var i = 0; i < children.Length; i++)
        {
            // The same node twice in the list gets the refusal a second Add of it would.
            if (children[i]._up != null || IndexOf(children[..i], children[i]) >= 0) throw new InvalidOperationException($"node {children[i].Name} already has a parent");
        }
        _children = SmallList<Node>.Append(_children, children);
        var scene = Scene;
        for (var i = 0; i < children.Length; i++) Adopt(children[i], scene);
    }

    private void Adopt(Node child, Scene? scene)
    {
        child._up = this;
        if (scene != null) child.Attach(scene);
    }

    public T Add<T>(T component) where T : Component
    {
        if (component.Node != null) throw new InvalidOperationException("component already placed on a node");
        component.Node = this;
        _components = SmallList<Component>.Append(_components, component);
        Scene?.Register(component);
        return component;
    }

    /// <summary>Adds the components in their order, as <see cref="Add{T}(T)"/> does one by one; none is added when one is already placed.</summary>
    public void AddComponents(ReadOnlySpan<Component> components)
    {
        if (components.IsEmpty) return;
        for (var i = 0; i < components.Length; i++)
        {
            if (components[i].Node != null || IndexOf(components[..i], components[i]) >= 0) throw new InvalidOperationException("component already placed on a node");
        }
        _components = SmallList<Component>.Append(_components, components);
        var scene = Scene;
        foreach (var c in components)
        {
            c.Node = this;
            scene?.Register(c);
        }
    }

    private static int IndexOf<T>(ReadOnlySpan<T> items, T item) where T : class
    {
        for (var i = 0; i < items.Length; i++)
        {
            if (ReferenceEquals(items[i], item)) return i;
        }
        return -1;
    }

    /// <summary>Makes this node the root of the scene.</summary>
    internal void MakeRoot(Scene scene)
    {
        if (_up != null) throw new InvalidOperationException($"node {Name} already has a parent");
        _up = scene;
        Attach(scene);
    }

    /// <summary>Lists the components of this subtree, now in the scene.</summary>
    internal void Attach(Scene scene)
    {
        foreach (var c in Components) scene.Register(c);
        foreach (var child in Children) child.Attach(scene);
    }

    /// <summary>First component of type <typeparamref name="T"/> on this node, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var components = _components;
        if (components is Component[] all)
        {
            for (var i = 0; i < all.Length; i++)
            {
                if (all[i] is T t) return t;
            }
            return null;
        }
        return components as T;
    }

    /// <summary>Finds a descendant by a slash-separated path of names, with optional [k] to pick the k-th child of that name.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var raw in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = raw;
            var nth = 0;
            var br = raw.IndexOf('[');
            if (br >= 0 && raw.EndsWith(']'))
            {
                name = raw[..br];
                nth = int.Parse(raw[(br + 1)..^1], System.Globalization.CultureInfo.InvariantCulture);
            }
            Node? next = null;
            var seen = 0;
            foreach (var c in node.Children)
            {
                if (c.Name == name && seen++ == nth) { next = c; break; }
            }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Depth-first search of this subtree (this node included) for a node of that name.</summary>
    public Node? FindDescendant(string name)
    {
        if (Name == name) return this;
        foreach (var c in Children)
        {
            var f = c.FindDescendant(name);
            if (f != null) return f;
        }
        return null;
    }

    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public void Invalidate() => Scene?.Invalidate();

    public override string ToString() => Path;
}

/// <summary>A rectangle on the virtual canvas.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
}
