namespace PictureCards.Platform;

/// <summary>An RGBA colour, 0-255 per channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    public static Color Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);
    public Color WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(A * alpha, 0, 255) };
}

// A byte: a text view's fields then fit a size smaller, on each of the scene's thousand-odd texts.
public enum TextAlign : byte { Left, Center, Right }

public enum FillMethod { Horizontal, Vertical }

/// <summary>Base of the visual components; any change asks for a redraw.</summary>
public abstract class View : Component
{
    protected void Changed() => Node?.Invalidate();
}

/// <summary>Shows one sprite in its node's rectangle, keeping the sprite's aspect; the fill amount crops it.</summary>
public sealed class ImageView : View
{
    private Sprite? _sprite;
    private float _fillAmount = 1f;
    private bool _enabled = true;
    private Color _tint = Color.White;

    public Sprite? Sprite { get => _sprite; set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; Changed(); } } }

    /// <summary>0 to 1: how much of the picture shows, from the left (or from the bottom when vertical).</summary>
    public float FillAmount { get => _fillAmount; set { var v = Math.Clamp(value, 0f, 1f); if (_fillAmount != v) { _fillAmount = v; Changed(); } } }

    public FillMethod FillMethod { get; init; } = FillMethod.Horizontal;

    /// <summary>When false the view draws nothing.</summary>
    public bool Enabled { get => _enabled; set { if (_enabled != value) { _enabled = value; Changed(); } } }

    public Color Tint { get => _tint; set { if (_tint != value) { _tint = value; Changed(); } } }

    /// <summary>When set, the view draws this colour as a filled rectangle instead of (under) a sprite.</summary>
    public Color? Fill { get; init; }

    /// <summary>Stretch to the rectangle instead of fitting inside it (for bars and panels).</summary>
    public bool Stretch { get; init; }

    /// <summary>Part of the node's rectangle to draw in (node-local units); the whole rectangle when null.</summary>
    public RectF? Area { get; init; }
}

/// <summary>A rounded rectangle drawn behind the node's content.</summary>
public sealed class Panel : View
{
    private Color _color;
    public Panel(Color color, float radius = 0.15f) { _color = color; Radius = radius; }
    public Color Color { get => _color; set { if (_color != value) { _color = value; Changed(); } } }
    /// <summary>Corner roundness, 0 (square) to 1 (pill).</summary>
    public float Radius { get; }
    public Color? Border { get; init; }
}

/// <summary>Shows a string in the node's rectangle.</summary>
public sealed class TextView : View
{
    private string _text = "";
    private Color _color = Color.Black;

    public string Text { get => _text; set { value ??= ""; if (_text != value) { _text = value; Changed(); } } }
    public float Size { get; init; } = 48f;
    public Color Color { get => _color; set { if (_color != value) { _color = value; Changed(); } } }
    public TextAlign Align { get; init; } = TextAlign.Center;
    public bool Wrap { get; init; }

    /// <summary>Part of the node's rectangle to draw in (node-local units); the whole rectangle when null.</summary>
    public RectF? Area { get; init; }
}

/// <summary>A tappable control. Click handlers are bound by the scene.</summary>
public sealed class Button : View
{
    // Nearly every button has one handler, and the scene keeps over a thousand buttons: kept as a node
    // keeps its components, no list for none or one.
    private object? _onClick;
    private bool _interactable = true;

    public bool Interactable { get => _interactable; set { if (_interactable != value) { _interactable = value; Changed(); } } }

    /// <summary>
    /// When above 0, a tap does nothing: the button clicks once the pointer has been held on it this long
    /// (read in the input phase of each frame). A small child's taps, however many, never add up to a hold.
    /// </summary>
    public float HoldSeconds { get; init; }

    /// <summary>0 to 1: how far the current hold has come; 0 when the pointer is not held on the button.</summary>
    public float HoldProgress { get; private set; }

    /// <summary>Called with each new hold progress (for a fill or a ring that shows it).</summary>
    public Action<float>? HoldProgressChanged { get; init; }

    internal void SetHoldProgress(float p)
    {
        p = Math.Clamp(p, 0f, 1f);
        if (p == HoldProgress) return;
        HoldProgress = p;
        HoldProgressChanged?.Invoke(p);
        Changed();
    }

    /// <summary>Binds a handler; handlers run in binding order on each click.</summary>
    public Button OnClick(Action handler) { _onClick = SmallList<Action>.Append(_onClick, handler); return this; }

    /// <summary>Runs the click handlers when the button is interactable and its node active.</summary>
    public void Click()
    {
        if (!_interactable || !Node.IsActive) return;
        for (var i = 0; i < SmallList<Action>.CountOf(_onClick); i++)
        {
            try { SmallList<Action>.At(_onClick, i)(); }
            catch (Exception e) { Services.Log.Error($"click on {Node.Name}: {e.GetType().Name}: {e.Message}"); }
        }
    }
}

/// <summary>A horizontal level control: its value runs from Min to Max; every change is reported.</summary>
public sealed class Slider : View
{
    private float _value;
    private readonly List<Action<float>> _onChanged = new();

    public float Min { get; init; }
    public float Max { get; init; } = 1f;
    public float Value => _value;

    public Slider OnValueChanged(Action<float> handler) { _onChanged.Add(handler); return this; }

    /// <summary>Sets the value without reporting it (the control's initial position).</summary>
    public void SetInitial(float v) { _value = Math.Clamp(v, Min, Max); Changed(); }

    /// <summary>Moves the control; the value is clamped to Min..Max and reported when it changed.</summary>
    public void SetValue(float v)
    {
        v = Math.Clamp(v, Min, Max);
        if (v == _value) return;
        _value = v;
        Changed();
        for (var i = 0; i < _onChanged.Count; i++) _onChanged[i](v);
    }

    /// <summary>Position 0..1 along the track.</summary>
    public float Normalized => Max > Min ? (_value - Min) / (Max - Min) : 0f;

    /// <summary>Moves the control to a point of its track (0 = left end, 1 = right end); the ends give exactly Min and Max.</summary>
    public void SetNormalized(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        SetValue(t <= 0f ? Min : t >= 1f ? Max : Min + t * (Max - Min));
    }
}
