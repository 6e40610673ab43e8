using System.Numerics;

namespace PictureCards.Platform;

public enum SwipeDirection { Up = 0, Down = 1, Left = 2, Right = 3 }

/// <summary>What the swipe-gesture detector delivers for each recognised swipe.</summary>
public readonly record struct SwipeEvent(Vector2 StartPosition, Vector2 EndPosition, SwipeDirection Direction);

/// <summary>The app-wide swipe-gesture detector; subscribers get every recognised swipe.</summary>
public sealed class SwipeDetector
{
    /// <summary>Shortest drag, in canvas units, that counts as a swipe; decided when the pointer is released.</summary>
    public const float MinDistance = 120f;

    public event Action<SwipeEvent>? Swiped;

    /// <summary>Delivers a swipe to every subscriber.</summary>
    public void Raise(in SwipeEvent e) => Swiped?.Invoke(e);

    /// <summary>The swipe a drag from start to end makes, or null when it is too short.</summary>
    public static SwipeEvent? Recognise(Vector2 start, Vector2 end)
    {
        var d = end - start;
        if (d.Length() < MinDistance) return null;
        var dir = MathF.Abs(d.X) >= MathF.Abs(d.Y)
            ? (d.X < 0 ? SwipeDirection.Left : SwipeDirection.Right)
            : (d.Y < 0 ? SwipeDirection.Up : SwipeDirection.Down);
        return new SwipeEvent(start, end, dir);
    }
}

public enum PointerPhase { Down, Move, Up, Wheel }

public enum InputKey { Left, Right, Up, Down, Escape, Enter, Digit1, Digit2, Digit3, Digit4, Backspace }

/// <summary>Binds a key to the button on the same node: the key presses it as a tap at its centre would.</summary>
public sealed class KeyShortcut : Component
{
    public KeyShortcut(InputKey key) => Key = key;
    public InputKey Key { get; }
}

/// <summary>An input event in canvas coordinates, queued by the backend and handled in the input phase.</summary>
/// <param name="Notches">For a wheel event: how far the wheel turned, positive away from the user (towards the top of a list).</param>
public readonly record struct InputEvent(PointerPhase Phase, Vector2 Position, InputKey? Key = null, float Notches = 0, int Char = 0, string[]? Files = null)
{
    public static InputEvent Pointer(PointerPhase phase, Vector2 position) => new(phase, position);
    public static InputEvent KeyPress(InputKey key) => new(PointerPhase.Down, default, key);
    public static InputEvent Wheel(Vector2 position, float notches) => new(PointerPhase.Wheel, position, null, notches);

    /// <summary>A character typed (a Unicode code point), for the text field that has the focus.</summary>
    public static InputEvent Typed(int codePoint) => new(PointerPhase.Down, default, Char: codePoint);

    /// <summary>Files dropped onto the window, by path.</summary>
    public static InputEvent Dropped(string[] paths) => new(PointerPhase.Down, default, Files: paths);
}

/// <summary>
/// A component whose node's rectangle scrolls its content up and down: a vertical drag that starts in it
/// (and a wheel turned over it) moves the content instead of pressing what lies under the finger or making
/// a swipe. The router calls these in the input phase.
/// </summary>
public interface IScrollable
{
    /// <summary>False while the content fits: the rectangle then takes no drags and no wheel.</summary>
    bool CanScroll { get; }

    /// <summary>A drag takes hold of the content; <see cref="DragTo"/> follows.</summary>
    void BeginDrag();

    /// <summary>The pointer is <paramref name="dy"/> canvas units below where the drag began (negative: above).</summary>
    void DragTo(float dy);

    /// <summary>The finger let go.</summary>
    void EndDrag();

    /// <summary>The wheel turned over the rectangle, positive away from the user.</summary>
    void Scroll(float notches);
}

/// <summary>
/// Turns queued pointer and key events into clicks, level-control drags and swipes. A press and
/// release on the same interactable button is a click, unless the pointer travelled far enough to be a
/// swipe. The Right key is a swipe to the left (onwards), the Left key one to the right (back); Esc
/// presses the shown back control (or, with none, asks the window to leave full screen); a key bound to a button presses it when nothing covers it.
/// </summary>
public sealed class InputRouter
{
    private readonly Scene _scene;
    private readonly Queue<InputEvent> _queue = new();
    private Vector2 _start;
    private bool _down;
    private Button? _pressed;
    private Slider? _dragging;
    private Vector2 _pointer;
    private float _held;
    private bool _holdFired;
    private IScrollable? _scrollable;
    private bool _scrolling;

    /// <summary>How far, in canvas units, a drag goes mostly up or down before it scrolls instead of tapping.</summary>
    public const float ScrollSlop = 24f;

    public InputRouter(Scene scene) => _scene = scene;

    public bool HasPending => _queue.Count > 0;

    /// <summary>True while the pointer is held on a hold button that has not clicked yet (the loop must keep running frames).</summary>
    public bool IsHolding => _down && _pressed is { HoldSeconds: > 0 } && !_holdFired;

    public void Enqueue(in InputEvent e) => _queue.Enqueue(e);

    /// <summary>The frame's input phase.</summary>
    public void Process()
    {
        while (_queue.Count > 0)
        {
            var e = _queue.Dequeue();
            if (e.Char != 0) { _scene.Services.Text.RaiseTyped(e.Char); continue; }
            if (e.Files != null) { _scene.Services.Text.RaiseDropped(e.Files); continue; }
            if (e.Key == InputKey.Backspace) { _scene.Services.Text.RaiseErased(); continue; }
            if (e.Key is { } key) { HandleKey(key); continue; }
            switch (e.Phase)
            {
                case PointerPhase.Wheel:
                    if (e.Notches != 0 && ScrollableAt(e.Position) is { } wheeled) wheeled.Scroll(e.Notches);
                    break;
                case PointerPhase.Down:
                    _down = true;
                    _start = e.Position;
                    _dragging = HitTest.TopmostSlider(_scene.Root, e.Position, out var track);
                    if (_dragging != null) _dragging.SetNormalized((e.Position.X - track.X) / Math.Max(1f, track.W));
                    _pressed = _dragging == null ? HitTest.TopmostButton(_scene.Root, e.Position) : null;
                    _scrollable = _dragging == null ? ScrollableAt(e.Position) : null;
                    _scrolling = false;
                    _pointer = e.Position;
                    _held = 0;
                    _holdFired = false;
                    break;
                case PointerPhase.Move:
                    _pointer = e.Position;
                    if (_down) _scene.Services.Text.RaiseDragged(_start, e.Position);
                    if (_down && _dragging != null && HitTest.WorldRect(_dragging.Node, out var r))
                        _dragging.SetNormalized((e.Position.X - r.X) / Math.Max(1f, r.W));
                    if (_down) FollowScroll(e.Position);
                    break;
                case PointerPhase.Up:
                    if (!_down) break;
                    _down = false;
                    _pointer = e.Position;
                    _scene.Services.Text.RaiseReleased(_start, e.Position);
                    // A drag whose moves all fell between two polls arrives as its release alone.
                    FollowScroll(e.Position);
                    if (_scrolling)
                    {
                        _scrolling = false;
                        _scrollable!.EndDrag();
                        _scrollable = null;
                        _pressed = null;
                        break;
                    }
                    _scrollable = null;
                    if (_pressed is { HoldSeconds: > 0 } hold)
                    {
                        // A hold button answers only to the hold itself: lifting early, or after it clicked, does nothing.
                        hold.SetHoldProgress(0);
                        _pressed = null;
                        break;
                    }
                    if (_dragging != null)
                    {
                        // Where the finger lifts is the level chosen: a quick drag's last move often arrives only with the release.
                        if (HitTest.WorldRect(_dragging.Node, out var end)) _dragging.SetNormalized((e.Position.X - end.X) / Math.Max(1f, end.W));
                        _dragging = null;
                        break;
                    }
                    var swipe = SwipeDetector.Recognise(_start, e.Position);
                    if (swipe is { } s)
                    {
                        _pressed = null;
                        RaiseSwipe(s);
                        break;
                    }
                    var released = HitTest.TopmostButton(_scene.Root, e.Position);
                    if (released != null && ReferenceEquals(released, _pressed)) released.Click();
                    _pressed = null;
                    break;
            }
        }
    }

    /// <summary>
    /// A drag that started on a scrolling list and has gone further up or down than sideways, past the
    /// slop, scrolls it from then on: no tap and no swipe comes of it. A sideways drag stays a swipe.
    /// </summary>
    private void FollowScroll(Vector2 p)
    {
        if (_scrollable == null) return;
        var d = p - _start;
        if (!_scrolling)
        {
            if (MathF.Abs(d.Y) < ScrollSlop || MathF.Abs(d.Y) <= MathF.Abs(d.X)) return;
            _scrolling = true;
            if (_pressed != null) { _pressed.SetHoldProgress(0); _pressed = null; }
            _scrollable.BeginDrag();
        }
        _scrollable.DragTo(d.Y);
    }

    /// <summary>The scrolling list under the point, unless a window over the screens takes the pointer (as it takes swipes).</summary>
    private IScrollable? ScrollableAt(Vector2 p)
    {
        if (HitTest.AnyShown(_scene.Root, n => n.BlocksSwipes)) return null;
        return HitTest.TopmostScrollable(_scene.Root, p);
    }

    /// <summary>
    /// Counts the frame's time towards a hold in progress (the input phase, after the queued events). The
    /// pointer must stay on the button: sliding off starts the hold again.
    /// </summary>
    public void AdvanceHolds(double seconds)
    {
        if (!_down || _pressed is not { HoldSeconds: > 0 } b || _holdFired) return;
        if (!b.Node.IsActive || !b.Interactable || !ReferenceEquals(HitTest.TopmostButton(_scene.Root, _pointer), b))
        {
            _held = 0;
            b.SetHoldProgress(0);
            return;
        }
        _held += (float)seconds;
        b.SetHoldProgress(_held / b.HoldSeconds);
        if (_held + 1e-6f < b.HoldSeconds) return;
        _holdFired = true;
        b.SetHoldProgress(0);
        b.Click();
    }

    /// <summary>
    /// A window that swallows taps on the screens below swallows their swipes too: a drag across the settings
    /// must not turn the card hidden behind them.
    /// </summary>
    private void RaiseSwipe(in SwipeEvent e)
    {
        if (HitTest.AnyShown(_scene.Root, n => n.BlocksSwipes)) return;
        _scene.Services.Swipes.Raise(e);
    }

    private void HandleKey(InputKey key)
    {
        switch (key)
        {
            // A key names where the reader goes, a drag where the finger goes: Right (the next card) is
            // the drag to the left, Left (the previous card) the drag to the right.
            case InputKey.Right:
                RaiseSwipe(new SwipeEvent(new(Canvas.Width * 0.75f, Canvas.Height / 2), new(Canvas.Width * 0.25f, Canvas.Height / 2), SwipeDirection.Left));
                break;
            case InputKey.Left:
                RaiseSwipe(new SwipeEvent(new(Canvas.Width * 0.25f, Canvas.Height / 2), new(Canvas.Width * 0.75f, Canvas.Height / 2), SwipeDirection.Right));
                break;
            case InputKey.Escape:
                // With nothing to go back to, Esc asks the window to leave full screen.
                if (HitTest.TopmostBackControl(_scene.Root) is { } back) back.Click();
                else WindowRequests.Handle(_scene.Services.Window, WindowRequest.LeaveFullScreen);
                break;
            default:
                // Only when a tap at the button's centre would reach it: a screen over it takes the key too.
                if (HitTest.ShortcutButton(_scene.Root, key) is { } b && HitTest.WorldRect(b.Node, out var r)
                    && ReferenceEquals(HitTest.TopmostButton(_scene.Root, r.Center), b)) b.Click();
                break;
        }
    }
}

/// <summary>Where nodes are on the canvas, with the same transforms the drawing uses.</summary>
public static class HitTest
{
    /// <summary>The node's rectangle on the canvas after layout, animation offset and scale; false if inactive.</summary>
    public static bool WorldRect(Node node, out RectF rect)
    {
        rect = default;
        if (!node.IsActive) return false;
        rect = Transform.Of(node).Rect;
        return true;
    }

    public static Button? TopmostButton(Node root, Vector2 p) => TopmostAt<Button>(root, p, static b => b.Interactable);

    /// <summary>The last shown scrolling list in drawing order whose rectangle holds the point and whose content does not fit.</summary>
    public static IScrollable? TopmostScrollable(Node root, Vector2 p) => TopmostAt<IScrollable>(root, p, static s => s.CanScroll);

    /// <summary>The last component of that kind, in drawing order, on a shown node whose rectangle holds the point and that it accepts.</summary>
    private static T? TopmostAt<T>(Node root, Vector2 p, Func<T, bool> accept) where T : class
    {
        T? found = null;
        Walk(root, Transform.Identity, p, accept, ref found);
        return found;
    }

    private static void Walk<T>(Node node, Transform parent, Vector2 p, Func<T, bool> accept, ref T? found) where T : class
    {
        if (!node.Shown) return;
        var t = parent.Child(node);
        if (node.GetComponent<T>() is { } c && accept(c) && t.Rect.Contains(p)) found = c;
        for (var i = 0; i < node.ChildCount; i++) Walk(node.Child(i), t, p, accept, ref found);
    }

    public static Slider? TopmostSlider(Node root, Vector2 p, out RectF track)
    {
        Slider? found = null;
        var r = default(RectF);
        WalkSlider(root, Transform.Identity, p, ref found, ref r);
        track = r;
        return found;
    }

    private static void WalkSlider(Node node, Transform parent, Vector2 p, ref Slider? found, ref RectF rect)
    {
        if (!node.Shown) return;
        var t = parent.Child(node);
        // A button drawn over the point covers a level control below it (a window opened over the settings).
        if (node.GetComponent<Button>() is { Interactable: true } && t.Rect.Contains(p)) found = null;
        if (node.GetComponent<Slider>() is { } s)
        {
            // A little extra height makes the control easy to catch with a finger.
            var r = t.Rect;
            if (new RectF(r.X - 20, r.Y - 30, r.W + 40, r.H + 60).Contains(p)) { found = s; rect = r; }
        }
        // A button drawn above the slider (a window opened over it) takes the touch instead.
        else if (found != null && node.GetComponent<Button>() is { Interactable: true } b && t.Rect.Contains(p)) found = null;
        for (var i = 0; i < node.ChildCount; i++) WalkSlider(node.Child(i), t, p, ref found, ref rect);
    }

    /// <summary>The last shown, interactable back control in drawing order (the topmost one).</summary>
    public static Button? TopmostBackControl(Node root)
    {
        Button? found = null;
        WalkBack(root, ref found);
        return found;
    }

    /// <summary>The last shown, interactable button bound to that key, in drawing order.</summary>
    public static Button? ShortcutButton(Node root, InputKey key)
    {
        Button? found = null;
        WalkShortcut(root, key, ref found);
        return found;
    }

    private static void WalkShortcut(Node node, InputKey key, ref Button? found)
    {
        if (!node.Shown) return;
        if (node.GetComponent<KeyShortcut>() is { } k && k.Key == key && node.GetComponent<Button>() is { Interactable: true } b) found = b;
        for (var i = 0; i < node.ChildCount; i++) WalkShortcut(node.Child(i), key, ref found);
    }

    /// <summary>Whether a shown node (with every ancestor shown) matches.</summary>
    public static bool AnyShown(Node node, Func<Node, bool> match)
    {
        if (!node.Shown) return false;
        if (match(node)) return true;
        for (var i = 0; i < node.ChildCount; i++) if (AnyShown(node.Child(i), match)) return true;
        return false;
    }

    private static void WalkBack(Node node, ref Button? found)
    {
        if (!node.Shown) return;
        if (node.IsBackControl && node.GetComponent<Button>() is { Interactable: true } b) found = b;
        for (var i = 0; i < node.ChildCount; i++) WalkBack(node.Child(i), ref found);
    }
}

/// <summary>
/// A node's placement on the canvas: its box is laid out in the parent's space, moved by the animation
/// offset and scaled about its centre (rotation about y squashes it horizontally); children are laid out in
/// that scaled box.
/// </summary>
public readonly record struct Transform(Vector2 Origin, Vector2 Scale, RectF Rect, float Alpha)
{
    public static readonly Transform Identity = new(Vector2.Zero, Vector2.One, new RectF(0, 0, Canvas.Width, Canvas.Height), 1f);

    public Transform Child(Node node)
    {
        var r = node.Rect;
        var s = node.AnimScale;
        var cosY = MathF.Abs(MathF.Cos(node.Rotation.Y * MathF.PI / 180f));
        var sx = s.X * cosY;
        var cx = r.X + r.W / 2 + node.AnimOffset.X;
        var cy = r.Y + r.H / 2 + node.AnimOffset.Y;
        var localX = cx - r.W * sx / 2;
        var localY = cy - r.H * s.Y / 2;
        var origin = Origin + new Vector2(localX * Scale.X, localY * Scale.Y);
        var scale = new Vector2(Scale.X * sx, Scale.Y * s.Y);
        return new Transform(origin, scale, new RectF(origin.X, origin.Y, r.W * scale.X, r.H * scale.Y), Alpha * node.AnimAlpha);
    }

    public static Transform Of(Node node) => node.Parent == null ? Identity.Child(node) : Of(node.Parent).Child(node);
}
