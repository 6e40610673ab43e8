using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>
/// The look of the windows meant for a grown-up (the parental gate, the rate window, the update screen):
/// smaller than the children's screens, quiet colours, text first, modest buttons.
/// </summary>
public static class GrownUp
{
    public static readonly Color Panel = Color.Hex(0xFBFBFD);
    public static readonly Color Ink = Color.Hex(0x2F3444);
    public static readonly Color SoftInk = Color.Hex(0x646A7C);
    public static readonly Color Primary = Color.Hex(0x52658A);
    public static readonly Color Quiet = Color.Hex(0xE7E9F0);
    public static readonly Color Line = Color.Hex(0xD5D8E2);

    public const float TitleSize = 46f;
    public const float BodySize = 32f;
    public const float ButtonSize = 32f;
    public const float ButtonH = 92f;

    /// <summary>A rounded button with a label only; <paramref name="primary"/> picks the filled colour.</summary>
    public static Node Button(string name, RectF rect, string label, Action onClick, bool primary = false, bool back = false, float? textSize = null)
    {
        var n = Ui.Node(name, rect, new Component[]
        {
            new Panel(primary ? Primary : Quiet, 0.35f) { Border = primary ? null : Line },
            new TextView { Text = label, Size = textSize ?? ButtonSize, Color = primary ? Color.White : Ink },
            new Platform.Button().OnClick(onClick),
        });
        n.IsBackControl = back;
        return n;
    }

    /// <summary>The window's panel on a dimmed backdrop that swallows taps on what lies below.</summary>
    public static Node Window(string name, float w, float h, Node[] children) =>
        Ui.Backdrop(name, new[] { Ui.Panel("panel", Theme.Centered(w, h, (Canvas.Height - h) / 2), Panel, 0.06f, children, Line) });
}

/// <summary>
/// The parental gate's window: first a button to hold down, then a sum whose two-digit answer is typed on a
/// number pad. Layout: the question and the typed answer on the left, the pad on the right, cancel below.
/// </summary>
public static class GateOverlay
{
    public const float W = 940f, H = 640f;
    private const float KeyW = 120f, KeyH = 88f, KeyGap = 14f;

    public static Node Build(ContentManifest manifest, Func<ParentalGate> gate, out GateSetup setup)
    {
        // Step 1: hold. The bar inside the button fills while it is held, so a grown-up sees it working.
        const float holdW = 520f, holdH = 120f;
        var fill = new ImageView { Fill = GrownUp.Primary.WithAlpha(0.35f), Stretch = true, FillAmount = 0f };
        var holdButton = Ui.Node("holdButton", new RectF((W - holdW) / 2, 330, holdW, holdH), new Component[]
        {
            new Panel(GrownUp.Quiet, 0.35f) { Border = GrownUp.Line },
            fill,
            new TextView { Text = manifest.Text("gateHold", "Нажмите и держите"), Size = GrownUp.ButtonSize + 4, Color = GrownUp.Ink },
            new Platform.Button { HoldSeconds = ParentalGate.HOLD_SECONDS, HoldProgressChanged = p => fill.FillAmount = p }.OnClick(() => gate().HoldDone()),
        });
        var holdStep = Ui.Node("hold", new RectF(0, 0, W, H), children: new[]
        {
            Ui.Text("text", new RectF(90, 128, W - 180, 150), manifest.Text("gateText", "Дальше — только для взрослых. Чтобы продолжить, нажмите кнопку и держите, пока полоска не заполнится."),
                GrownUp.BodySize, GrownUp.SoftInk, wrap: true),
            holdButton,
        });

        // Step 2: the question and the pad.
        var question = new TextView { Text = "", Size = 52f, Color = GrownUp.Ink, Wrap = true };
        var typed = new TextView { Text = "_ _", Size = 64f, Color = GrownUp.Ink };
        var padW = 3 * KeyW + 2 * KeyGap;
        var padLeft = W - 60 - padW;
        const float padTop = 118f;
        var keys = new List<Node>();
        for (var d = 1; d <= 9; d++)
            keys.Add(Key($"key{d}", (d - 1) % 3, (d - 1) / 3, d.ToString(System.Globalization.CultureInfo.InvariantCulture), DigitHandler(gate, d)));
        keys.Add(Key("erase", 0, 3, manifest.Text("gateErase", "Стереть"), () => gate().Erase(), textSize: 26f));
        keys.Add(Key("key0", 1, 3, "0", DigitHandler(gate, 0)));
        keys.Add(Key("confirm", 2, 3, manifest.Text("gateConfirm", "Готово"), () => gate().Confirm(), primary: true, textSize: 28f));
        var questionStep = Ui.Node("question", new RectF(0, 0, W, H), children: new[]
        {
            Ui.Node("text", new RectF(60, 130, padLeft - 100, 150), new Component[] { question }),
            Ui.Node("typed", new RectF(60 + (padLeft - 100 - 260) / 2, 310, 260, 110), new Component[]
            {
                new Panel(Color.White, 0.25f) { Border = GrownUp.Line },
                typed,
            }),
            Ui.Node("pad", new RectF(padLeft, padTop, padW, 4 * KeyH + 3 * KeyGap), children: keys.ToArray()),
        }, shown: false);

        var children = new[]
        {
            Ui.Text("title", new RectF(0, 36, W, 70), manifest.Text("gateTitle", "Для взрослых"), GrownUp.TitleSize, GrownUp.Ink),
            holdStep,
            questionStep,
            GrownUp.Button("cancel", new RectF(60, 516, 300, GrownUp.ButtonH), manifest.Text("gateCancel", "Отмена"), () => gate().Close(), back: true),
        };
        var window = GrownUp.Window("gate", W, H, children);
        setup = new GateSetup(window, holdStep, questionStep, question, typed);
        return window;

        static Node Key(string name, int col, int row, string label, Action onClick, bool primary = false, float textSize = 44f) =>
            GrownUp.Button(name, new RectF(col * (KeyW + KeyGap), row * (KeyH + KeyGap), KeyW, KeyH), label, onClick, primary, textSize: textSize);
    }

    private static Action DigitHandler(Func<ParentalGate> gate, int digit) => () => gate().PressDigit(digit);
}

/// <summary>Writes both version numbers into the update screen each time it opens.</summary>
public sealed class VersionNote : Component
{
    private readonly TextView _text;
    private readonly string _format;

    /// <param name="format">The sentence, with {new} for the published version and {installed} for this one.</param>
    public VersionNote(TextView text, string format)
    {
        _text = text;
        _format = format;
    }

    protected override void OnActivate() =>
        _text.Text = _format.Replace("{new}", GameManager.VersionText(Services.Remote.GetFloat(RemoteKeys.BuildVersion)), StringComparison.Ordinal)
            .Replace("{installed}", Services.App.Version, StringComparison.Ordinal);
}
