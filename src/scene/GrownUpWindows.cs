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

/// <summary>The parental gate's window: a sum to work out before the app opens a web page.</summary>
public static class GateOverlay
{
    public const float W = 940f, H = 640f;

    public static Node Build(ContentManifest manifest, Func<ParentalGate> gate, out GateSetup setup)
    {
        var question = new TextView { Text = "", Size = 60f, Color = GrownUp.Ink };
        var answers = new TextView[ParentalGate.ANSWER_COUNT];
        var children = new List<Node>
        {
            Ui.Text("title", new RectF(0, 36, W, 70), manifest.Text("gateTitle", "Для взрослых"), GrownUp.TitleSize, GrownUp.Ink),
            Ui.Text("text", new RectF(90, 128, W - 180, 100), manifest.Text("gateText", "Эта кнопка открывает страницу в интернете. Чтобы продолжить, ответьте на вопрос."),
                GrownUp.BodySize, GrownUp.SoftInk, wrap: true),
            Ui.Node("question", new RectF(0, 250, W, 96), new Component[] { question }),
        };
        const float bw = 170f, gap = 28f;
        var left = (W - (ParentalGate.ANSWER_COUNT * bw + (ParentalGate.ANSWER_COUNT - 1) * gap)) / 2;
        for (var i = 0; i < answers.Length; i++)
        {
            var index = i;
            var button = GrownUp.Button("answer", new RectF(left + i * (bw + gap), 372, bw, 110), "", () => gate().Answer(index), primary: true, textSize: 48f);
            answers[i] = button.GetComponent<TextView>()!;
            children.Add(button);
        }
        children.Add(GrownUp.Button("cancel", new RectF((W - 300) / 2, 516, 300, GrownUp.ButtonH), manifest.Text("gateCancel", "Отмена"), () => gate().Close(), back: true));
        var window = GrownUp.Window("gate", W, H, children.ToArray());
        setup = new GateSetup(window, question, answers);
        return window;
    }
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
