/*
 * Builds the window in which a grown-up makes and edits their own picture cards, and runs it. The
 * static builder creates a list page, a form page and a delete question, wires their buttons to
 * the editor, and hands the nodes that change later to the editor through a setup object. The
 * editor keeps the open card as a draft in its fields; taps, typed characters, dropped files and
 * recordings change that draft, and a refresh copies it onto the form. Nothing reaches the card
 * store until the grown-up saves, deletes or reorders. Photos are decoded through the work service
 * and recordings run alongside, so the frame callback collects both results and must keep running
 * while the window is open.
 */
using System.Globalization;
using System.Numerics;
using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>The nodes and views of the own-cards editor that its component fills.</summary>
public sealed class OwnCardsSetup
{
    /// <summary>
    /// The root backdrop. The editor wraps it in a screen, and its shown state is what IsOpen
    /// reads.
    /// </summary>
    public required Node Window { get; init; }
    public required Node ListPage { get; init; }
    public required Node FormPage { get; init; }
    /// <summary>
    /// Lies over both pages as their sibling, so hiding a page does not hide it; ShowList and Close
    /// hide it themselves.
    /// </summary>
    public required Node Confirm { get; init; }
    public required TextView ConfirmText { get; init; }
    public required TextView Where { get; init; }
    /// <summary>
    /// One node for each place up to OwnCardStore.MaxCards, where the index is also the card's
    /// index in the store. ShowList shows the first ones and leaves the rest hidden.
    /// </summary>
    public required Node[] Slots { get; init; }
    public required Node AddButton { get; init; }
    public required TextView FormTitle { get; init; }
    /// <summary>
    /// Parent of the hint, the photo and the crop square. Drags are tested against its rectangle,
    /// and the square is found in it by name.
    /// </summary>
    public required Node PictureArea { get; init; }
    public required ImageView Picture { get; init; }
    public required TextView PictureHint { get; init; }
    /// <summary>
    /// The three field nodes share one shape: a panel and a button, with a child called "text" that
    /// SetField looks up.
    /// </summary>
    public required Node NameField { get; init; }
    public required Node DescriptionField { get; init; }
    public required Node PathField { get; init; }
    public required VoiceRow NameVoice { get; init; }
    public required VoiceRow DescriptionVoice { get; init; }
    public required TextView TileToggle { get; init; }
    public required Node DeleteButton { get; init; }
    public required TextView Message { get; init; }
    /// <summary>
    /// Plays drafts of voices. Callers stop it before a new clip, as PlayOneShot alone is not
    /// relied on to cut the earlier one.
    /// </summary>
    public required SoundSource Player { get; init; }
}

/// <summary>One voice's row of the form: what it has, the level meter while recording, its buttons.</summary>
public sealed record VoiceRow(Node Row, TextView Status, ImageView Meter, Node Meters, TextView RecordLabel, Node Keep, Node Discard, Node Listen, Node Record, Node FromFile);

/// <summary>
/// The grown-up's editor of their own cards: a list of the cards (tap to change one, drag to reorder,
/// add a new one) and a card's form (a photo dropped onto the window or given by its path and cut to a
/// square by a drag, the name and a short description typed, and both spoken: recorded with the
/// microphone or taken from a sound file). Everything stays on this computer.
/// </summary>
public static class OwnCardsScreen
{
    /// <summary>
    /// The panel's size in canvas units. Build centres it on the canvas, and the positions inside
    /// are counted from its top-left corner.
    /// </summary>
    public const float W = 1800f, H = 1010f;
    public const int Columns = 5;
    /// <summary>
    /// Five columns take 5 * 330 + 4 * 20 = 1730 units, which from the left margin of 40 end at
    /// 1770 of 1800. Four rows end at 214 + 3 * 196 + 176 = 978 of 1010, so a fifth row would leave
    /// the panel.
    /// </summary>
    public const float SlotW = 330f, SlotH = 176f, SlotGap = 20f, SlotsTop = 214f;
    /// <summary>
    /// A square, so wide and tall photos get equal room; Fit centres the photo inside it.
    /// </summary>
    public static readonly RectF PictureRect = new(60, 150, 520, 520);

    /// <summary>The own cards' category as the catalogue and the tiles see it: a name and places for the most cards.</summary>
    public static ContentManifest.CategoryEntry CategoryEntry(ContentManifest manifest, int index) => new()
    {
        Number = index + 1,
        Name = manifest.Text("ownCardsTitle", "Мои карточки"),
        Cards = Enumerable.Range(0, OwnCardStore.MaxCards).Select(i => new ContentManifest.CardEntry { Id = $"own{i}" }).ToList(),
    };

    /// <summary>
    /// Makes the whole node tree once and returns its root, with the parts the editor needs in
    /// setup. It has to run before the editor exists, because the editor's constructor takes that
    /// setup.
    /// </summary>
    public static Node Build(ContentManifest manifest, Managers m, out OwnCardsSetup setup)
    {
        // Texts come from the manifest under a key, with the Russian text here as the fallback.
        string T(string key, string fallback) => manifest.Text(key, fallback);
        // Looks the editor up at the moment of a tap. Reading m.OwnCards while building would
        // throw, since Managers refuses a component that has not been set yet.
        OwnCardsEditor E() => m.OwnCards;

        // ---- the list ----
        var where = new TextView { Text = "", Size = 24f, Color = GrownUp.SoftInk, Wrap = true, Align = TextAlign.Left };
        // All places are made up front, so showing the list means filling and hiding nodes rather
        // than creating them.
        var slots = new Node[OwnCardStore.MaxCards];
        for (var i = 0; i < slots.Length; i++)
        {
            // A copy for the tap handler. The loop variable is shared by the closures, so without
            // the copy every slot would ask for the index the loop ended on.
            var index = i;
            // The remainder gives the column and the quotient the row: slot 7 is column 2, row 1,
            // so it stands at x = 40 + 2 * 350 = 740 and y = 214 + 196 = 410.
            var r = new RectF(40 + (i % Columns) * (SlotW + SlotGap), SlotsTop + (i / Columns) * (SlotH + SlotGap), SlotW, SlotH);
            // ShowList finds the children by the names "picture", "name" and "tile"; renaming one
            // here breaks it there.
            slots[i] = Ui.Node("slot", r, new Component[]
            {
                new Panel(Color.White, 0.12f) { Border = GrownUp.Line },
                new Platform.Button().OnClick(() => E().Edit(index)),
            }, new[]
            {
                Ui.Node("picture", new RectF(12, 12, SlotH - 24, SlotH - 24), new Component[] { new ImageView() }),
                Ui.Node("name", new RectF(SlotH, 10, SlotW - SlotH - 10, SlotH - 60), new Component[] { new TextView { Size = 28f, Color = GrownUp.Ink, Wrap = true, Align = TextAlign.Left } }),
                Ui.Node("tile", new RectF(SlotH, SlotH - 50, SlotW - SlotH - 10, 40), new Component[] { new TextView { Text = T("ownTileMark", "на плитке"), Size = 22f, Color = GrownUp.Primary, Align = TextAlign.Left } }),
            }, shown: false);
        }
        // Placed from the right edge to leave room for the close button: x is 1800 - 40 - 420 - 20
        // - 240 = 1080, it ends at 1500, and the close button begins at 1520.
        var add = GrownUp.Button("add", new RectF(W - 40 - 420 - 20 - 240, 40, 420, GrownUp.ButtonH), T("ownAdd", "Новая карточка"), () => E().New(), primary: true);
        var list = Ui.Node("list", new RectF(0, 0, W, H), children: new[]
        {
            Ui.Text("title", new RectF(40, 40, 800, 70), T("ownCardsTitle", "Мои карточки"), GrownUp.TitleSize, GrownUp.Ink, TextAlign.Left),
            Ui.Node("where", new RectF(40, 116, W - 80, 84), new Component[] { where }),
            add,
            GrownUp.Button("close", new RectF(W - 40 - 240, 40, 240, GrownUp.ButtonH), T("ownClose", "Закрыть"), () => E().Close(), back: true),
            Ui.Node("slots", new RectF(0, 0, W, H), children: slots),
        });

        // ---- the form ----
        var formTitle = new TextView { Text = "", Size = GrownUp.TitleSize, Color = GrownUp.Ink, Align = TextAlign.Left };
        var picture = new ImageView();
        var pictureHint = new TextView { Text = "", Size = 26f, Color = GrownUp.SoftInk, Wrap = true };
        // The hint, photo and square are siblings, so the square's position is counted in the same
        // space as the photo's. The size given to the square here is temporary; PlaceSquare sets
        // the real one.
        var pictureArea = Ui.Node("picture", PictureRect, new Component[] { new Panel(GrownUp.Quiet, 0.04f) { Border = GrownUp.Line } }, new[]
        {
            Ui.Node("hint", new RectF(40, 160, PictureRect.W - 80, 200), new Component[] { pictureHint }),
            Ui.Node("image", new RectF(4, 4, PictureRect.W - 8, PictureRect.H - 8), new Component[] { picture }),
            // The square that will be the card's picture, over the whole photo; a drag moves it.
            Ui.Node("square", new RectF(4, 4, PictureRect.W - 8, PictureRect.H - 8), new Component[] { new Panel(new Color(255, 255, 255, 50), 0f) { Border = Color.White } }, shown: false),
        });
        // The right-hand column of the form: it starts at 640, past the picture's right edge at
        // 580, and is 1100 wide, which leaves a margin of 60.
        const float fx = 640f, fw = W - 640 - 60;
        var nameField = Field("name", new RectF(fx, 190, fw, 84), () => E().Focus(OwnCardsEditor.Field.Name));
        var descriptionField = Field("description", new RectF(fx, 330, fw, 84), () => E().Focus(OwnCardsEditor.Field.Description));
        // This path serves pictures and sounds alike. It is 370 wide and ends at 430, 10 units
        // before the open button at 440.
        var pathField = Field("path", new RectF(60, 740, 520 - 150, 72), () => E().Focus(OwnCardsEditor.Field.Path), 24f);
        var nameVoice = Voice("nameVoice", new RectF(fx, 470, fw, 110), T("ownNameVoice", "Голос: название"), OwnCardsEditor.Target.Name, E, T);
        var descriptionVoice = Voice("descriptionVoice", new RectF(fx, 600, fw, 110), T("ownDescriptionVoice", "Голос: описание"), OwnCardsEditor.Target.Description, E, T);
        var tileToggle = new TextView { Text = "", Size = 28f, Color = GrownUp.Ink, Align = TextAlign.Left };
        // Kept in a variable because OpenForm hides it for a new card, which has nothing stored to
        // delete.
        var delete = GrownUp.Button("delete", new RectF(fx + fw - 260, H - 60 - GrownUp.ButtonH, 260, GrownUp.ButtonH), T("ownDelete", "Удалить"), () => E().AskDelete());
        var message = new TextView { Text = "", Size = 26f, Color = Color.Hex(0xA33A3A), Wrap = true, Align = TextAlign.Left };
        // Starts hidden. ShowList and OpenForm switch the two pages, and both hide one and show
        // the other, so OnForm can go by this node alone.
        var form = Ui.Node("form", new RectF(0, 0, W, H), children: new[]
        {
            Ui.Node("title", new RectF(60, 40, W - 120, 70), new Component[] { formTitle }),
            pictureArea,
            pathField,
            GrownUp.Button("openPath", new RectF(60 + 520 - 140, 740, 140, 72), T("ownOpen", "Открыть"), () => E().OpenTypedPath(), textSize: 26f),
            Ui.Text("pathLabel", new RectF(60, 690, 520, 44), T("ownPathLabel", "или путь к файлу:"), 24f, GrownUp.SoftInk, TextAlign.Left),
            Ui.Text("nameLabel", new RectF(fx, 140, fw, 44), T("ownNameLabel", $"Название (до {OwnCardStore.MaxNameLength} знаков)"), 26f, GrownUp.SoftInk, TextAlign.Left),
            nameField,
            Ui.Text("descriptionLabel", new RectF(fx, 284, fw, 44), T("ownDescriptionLabel", "Описание (коротко)"), 26f, GrownUp.SoftInk, TextAlign.Left),
            descriptionField,
            nameVoice.Row,
            descriptionVoice.Row,
            Ui.Node("tileToggle", new RectF(fx, 730, fw, 64), new Component[]
            {
                new Panel(Color.White, 0.3f) { Border = GrownUp.Line },
                new Platform.Button().OnClick(() => E().ToggleTile()),
            }, new[] { Ui.Node("text", new RectF(24, 0, fw - 48, 64), new Component[] { tileToggle }) }),
            // Beside the buttons, between "Отмена" and "Удалить": what went wrong, or what is missing.
            Ui.Node("message", new RectF(670, H - 60 - GrownUp.ButtonH - 10, fx + fw - 260 - 30 - 670, GrownUp.ButtonH + 20), new Component[] { message }),
            GrownUp.Button("save", new RectF(60, H - 60 - GrownUp.ButtonH, 300, GrownUp.ButtonH), T("ownSave", "Сохранить"), () => E().Save(), primary: true),
            GrownUp.Button("cancel", new RectF(380, H - 60 - GrownUp.ButtonH, 260, GrownUp.ButtonH), T("ownCancel", "Отмена"), () => E().Cancel(), back: true),
            delete,
        }, shown: false);

        // ---- asking again before a card goes ----
        var confirmText = new TextView { Text = "", Size = GrownUp.BodySize, Color = GrownUp.Ink, Wrap = true };
        // A full backdrop, listed after the panel in the window. Type and Drag also check whether
        // it is shown, since typed characters and drags reach the editor by events and not through
        // these nodes.
        var confirm = Ui.Backdrop("confirm", new[]
        {
            Ui.Panel("panel", Theme.Centered(900, 420, (Canvas.Height - 420) / 2 - 40), GrownUp.Panel, 0.06f, new[]
            {
                Ui.Node("text", new RectF(60, 50, 780, 170), new Component[] { confirmText }),
                GrownUp.Button("yes", new RectF(60, 270, 380, GrownUp.ButtonH), T("ownDeleteYes", "Да, удалить"), () => E().Delete(), primary: true),
                GrownUp.Button("no", new RectF(460, 270, 380, GrownUp.ButtonH), T("ownDeleteNo", "Нет, оставить"), () => E().KeepCard(), back: true),
            }, GrownUp.Line),
        });

        // Belongs to the effects mixer group, so a draft voice is heard at the level set for
        // effects.
        var player = new SoundSource(MixerGroups.Effects);
        var window = Ui.Backdrop("ownCards", new[]
        {
            Ui.Panel("panel", new RectF((Canvas.Width - W) / 2, (Canvas.Height - H) / 2, W, H), GrownUp.Panel, 0.03f, new[] { list, form }, GrownUp.Line),
            confirm,
            Ui.Node("player", default, new Component[] { player }),
        });
        // The required properties make the compiler reject this block if a new part of the setup
        // is left unfilled.
        setup = new OwnCardsSetup
        {
            Window = window, ListPage = list, FormPage = form, Confirm = confirm, ConfirmText = confirmText, Where = where, Slots = slots, AddButton = add,
            FormTitle = formTitle, PictureArea = pictureArea, Picture = picture, PictureHint = pictureHint,
            NameField = nameField, DescriptionField = descriptionField, PathField = pathField, NameVoice = nameVoice, DescriptionVoice = descriptionVoice,
            TileToggle = tileToggle, DeleteButton = delete, Message = message, Player = player,
        };
        return window;
    }

    /// <summary>
    /// A text field made of a panel and a button. A tap only moves the editor's focus; the
    /// characters arrive through the text service and SetField writes the result into the "text"
    /// child.
    /// </summary>
    private static Node Field(string name, RectF rect, Action focus, float size = 34f) => Ui.Node(name, rect, new Component[]
    {
        new Panel(Color.White, 0.2f) { Border = GrownUp.Line },
        new Platform.Button().OnClick(focus),
    }, new[] { Ui.Node("text", new RectF(20, 0, rect.W - 40, rect.H), new Component[] { new TextView { Size = size, Color = GrownUp.Ink, Align = TextAlign.Left } }) });

    /// <summary>
    /// Builds one voice's row. The target is captured by the handlers, so both rows share the same
    /// editor methods, and the editor is passed as a function because it does not exist yet.
    /// </summary>
    private static VoiceRow Voice(string name, RectF rect, string label, OwnCardsEditor.Target target, Func<OwnCardsEditor> e, Func<string, string, string> t)
    {
        var status = new TextView { Text = "", Size = 24f, Color = GrownUp.SoftInk, Align = TextAlign.Left };
        // Stretch with FillAmount makes this the level bar; OnFrame sets the amount from 0 to 1
        // during a recording.
        var meter = new ImageView { Fill = GrownUp.Primary, Stretch = true, FillAmount = 0f };
        var recordLabel = new TextView { Text = t("ownRecord", "Записать"), Size = 26f, Color = Color.White };
        const float bw = 170f, bh = 64f, gap = 12f;
        // The buttons stand on the row's lower edge: in a row 110 high they begin at 46, under the
        // label.
        var by = rect.H - bh;
        // Left edge of the k-th button counted from the right. In a row 1100 wide, X(0) = 930,
        // X(1) = 748 and X(4) = 202, so the status and the meter get 202 - 20 = 182 units on the
        // left.
        float X(int k) => rect.W - (k + 1) * bw - k * gap;
        // Built by hand, as its label changes between start and stop and the editor needs the
        // TextView for that.
        var record = Ui.Node("record", new RectF(X(4), by, bw, bh), new Component[]
        {
            new Panel(GrownUp.Primary, 0.35f),
            recordLabel,
            new Platform.Button().OnClick(() => e().ToggleRecording(target)),
        });
        var fromFile = GrownUp.Button("fromFile", new RectF(X(3), by, bw, bh), t("ownFromFile", "Из файла"), () => e().VoiceFromTypedPath(target), textSize: 26f);
        var listen = GrownUp.Button("listen", new RectF(X(2), by, bw, bh), t("ownListen", "Слушать"), () => e().Listen(target), textSize: 26f);
        // Keep and discard matter only while a new voice waits for a decision; Refresh hides them
        // otherwise, and their places stay empty.
        var keep = GrownUp.Button("keep", new RectF(X(1), by, bw, bh), t("ownKeep", "Оставить"), () => e().KeepVoice(target), primary: true, textSize: 26f);
        var discard = GrownUp.Button("discard", new RectF(X(0), by, bw, bh), t("ownDiscard", "Заново"), () => e().DiscardVoice(target), textSize: 26f);
        var meters = Ui.Node("meter", new RectF(0, 44, X(4) - 20, 12), new Component[] { new Panel(GrownUp.Quiet, 1f) }, new[]
        {
            Ui.Node("fill", new RectF(0, 0, X(4) - 20, 12), new Component[] { meter }),
        }, shown: false);
        // The row itself takes taps too: one aims the next dropped sound at this voice, and
        // Refresh marks the aimed row in its label.
        var row = Ui.Node(name, rect, new Component[] { new Platform.Button().OnClick(() => e().Aim(target)) }, new[]
        {
            Ui.Text("label", new RectF(0, 0, rect.W, 40), label, 26f, GrownUp.SoftInk, TextAlign.Left),
            Ui.Node("status", new RectF(0, by, X(4) - 20, bh), new Component[] { status }),
            meters, record, fromFile, listen, keep, discard,
        });
        return new VoiceRow(row, status, meter, meters, recordLabel, keep, discard, listen, record, fromFile);
    }

    /// <summary>Seconds as the form shows them: "2,4 с".</summary>
    public static string Seconds(double s) => s.ToString("0.0", CultureInfo.InvariantCulture).Replace('.', ',') + " с";
}

/// <summary>
/// What the own-cards editor does: opens over whatever is on screen (the grown-up corner opens it through
/// <see cref="Open"/>), keeps the form's draft, and hands finished cards to the store.
/// </summary>
public sealed class OwnCardsEditor : Component
{
    /// <summary>
    /// None means that typed characters are dropped; it is the state while the list is showing.
    /// </summary>
    public enum Field { None, Name, Description, Path }
    /// <summary>
    /// The values 0 and 1 index the two-element voice arrays, so their order and count must match
    /// those arrays.
    /// </summary>
    public enum Target { Name, Description }

    /// <summary>
    /// Code points that CanShow accepts besides its two ranges. A character the font lacks must not
    /// be added here.
    /// </summary>
    private static readonly HashSet<int> Extra = new() { 0xA0, 0xAB, 0xBB, 0xB0, 0xD7, 0xA9, 0x2013, 0x2014, 0x2026, 0x2018, 0x2019, 0x201C, 0x201D, 0x201E, 0x2022, 0x2116 };
    /// <summary>
    /// Counted in UTF-16 units, as string.Length does.
    /// </summary>
    private const int MaxPathLength = 1024;
    /// <summary>
    /// The same limit that imported sounds have, passed to the microphone when a recording starts.
    /// </summary>
    private const double RecordingLimit = VoiceImport.MaxSeconds;

    private readonly OwnCategory _own;
    private readonly OwnCardsSetup _ui;
    private readonly Managers _m;
    private readonly Screen _screen;

    // The draft.
    private string? _editingId;
    /// <summary>
    /// What has been typed so far, uncleaned. Save cleans the name before it checks and stores it.
    /// </summary>
    private string _name = "", _description = "", _path = "";
    /// <summary>
    /// _source is the full new photo that Save crops, _preview the copy shown and dragged on, and
    /// _kept the saved card's square picture. A new photo takes precedence over _kept, and all
    /// three are null on a new card's empty form.
    /// </summary>
    private DecodedImage? _source, _preview, _kept;
    /// <summary>
    /// Position of the crop square as a share of its free room: -1 and 1 are the two ends, 0 the
    /// middle. Being relative, it fits the preview and the full photo alike.
    /// </summary>
    private float _shiftX, _shiftY;
    /// <summary>
    /// WAV bytes accepted for the card, indexed by Target; null means no voice.
    /// </summary>
    private readonly byte[]?[] _voices = new byte[2][];
    /// <summary>
    /// WAV bytes offered but not yet decided on. Save refuses while either is set.
    /// </summary>
    private readonly byte[]?[] _pending = new byte[2][];
    private readonly Clip?[] _clips = new Clip?[2];
    /// <summary>
    /// The wish to use this card's picture on the category tile; the store learns of it in Save.
    /// </summary>
    private bool _tile;
    private Field _focus = Field.None;
    /// <summary>
    /// Where a dropped or typed sound file goes; the last row used or tapped.
    /// </summary>
    private Target _target = Target.Name;
    /// <summary>
    /// Not null from the start of a recording until OnFrame collects it or StopRecording throws it
    /// away.
    /// </summary>
    private IRecording? _recording;
    /// <summary>
    /// Kept apart from _target, because a tap on the other row during a recording moves _target and
    /// the recording must still go to the row that began it.
    /// </summary>
    private Target _recordingFor;
    /// <summary>
    /// The drag's starting point, which also tells one drag from the next.
    /// </summary>
    private Vector2 _dragFrom;
    private bool _dragging;
    /// <summary>
    /// The shift when the drag began. New positions are counted from it, so rounding and clamping
    /// do not add up from event to event.
    /// </summary>
    private float _dragStartX, _dragStartY;
    /// <summary>
    /// The card the delete question is about, set when the question appears.
    /// </summary>
    private string? _deleteId;
    /// <summary>
    /// The rows' labels as they were built, without the hint that Refresh appends.
    /// </summary>
    private readonly Dictionary<Target, string> _labels = new();

    public OwnCardsEditor(OwnCategory own, OwnCardsSetup ui, Managers m)
    {
        _own = own;
        _ui = ui;
        _m = m;
        // Leaving the screen by whatever way it is popped must also release the microphone.
        _screen = new Screen(ui.Window) { Exited = StopRecording };
        // When the own category has been applied again, an open window goes back to the list and
        // reads the store anew.
        own.Applied += () => { if (IsOpen) ShowList(); };
    }

    /// <summary>
    /// Read from the nodes instead of a flag, so there is no second copy of the state to keep in
    /// step.
    /// </summary>
    public bool IsOpen => _ui.Window.Shown;
    public bool OnForm => IsOpen && _ui.FormPage.Shown;
    public string Message => _ui.Message.Text;
    public OwnCardStore Store => _own.Store;
    public IRecording? Recording => _recording;

    /// <summary>The action the grown-up corner's button calls.</summary>
    public Action OpenOwnCards => Open;

    /// <summary>
    /// OnFrame collects decoded photos and finished recordings; without frames both would wait
    /// forever.
    /// </summary>
    protected override bool WantsFrames => true;

    /// <summary>
    /// Subscribes to input that goes to the whole application, not to this window. The handlers
    /// therefore check for themselves whether the list or the form is showing.
    /// </summary>
    protected override void OnCreate()
    {
        var text = Services.Text;
        text.Typed += Type;
        text.Erased += Erase;
        text.FilesDropped += Dropped;
        text.Dragged += Drag;
        text.Released += Release;
    }

    // ---- opening and the list ----

    public void Open()
    {
        // The window is put on the screen stack first, and ShowList then resets whatever page was
        // left from the last time.
        _m.Screens.Push(_screen);
        ShowList();
    }

    /// <summary>
    /// Ends the recording without keeping it. StopRecording does nothing on a second call, so it
    /// does not matter if popping the screen triggers it again.
    /// </summary>
    public void Close()
    {
        StopRecording();
        _ui.Confirm.Hide();
        _m.Screens.Pop(_screen);
    }

    /// <summary>
    /// Makes the list the visible page and fills it from the store. The draft is left in the
    /// fields, where the next OpenForm overwrites it.
    /// </summary>
    private void ShowList()
    {
        _ui.FormPage.Hide();
        _ui.Confirm.Hide();
        _ui.ListPage.Show();
        // Without this, the form's last field would still count as focused.
        _focus = Field.None;
        var cards = Store.Cards;
        var tile = Store.TileCard;
        for (var i = 0; i < _ui.Slots.Length; i++)
        {
            var slot = _ui.Slots[i];
            slot.SetShown(i < cards.Count);
            // Places past the last card are hidden and keep their old contents, which are
            // overwritten when a card next lands there.
            if (i >= cards.Count) continue;
            slot.Find("picture")!.GetComponent<ImageView>()!.Sprite = cards[i].Picture;
            slot.Find("name")!.GetComponent<TextView>()!.Text = cards[i].Name;
            // Compared by reference: the mark goes to the very object the store names as its tile
            // card.
            slot.Find("tile")!.SetShown(ReferenceEquals(cards[i], tile));
        }
        // At the limit the add button stops taking taps; with one card deleted, the next ShowList
        // turns it on again.
        _ui.AddButton.GetComponent<Platform.Button>()!.Interactable = cards.Count < OwnCardStore.MaxCards;
        // A dash stands in the sentence when the store has no folder.
        var where = Store.Folder ?? "—";
        _ui.Where.Text = cards.Count == 0
            ? $"Сделайте карточки из своих фотографий и своим голосом. Они хранятся только на этом компьютере, в папке {where}, и никуда не отправляются."
            : $"Нажмите на карточку, чтобы изменить её; перетащите, чтобы поменять порядок. Хранятся только на этом компьютере: {where}. "
              + (cards.Count < OwnCategory.CardsForTest ? $"Для теста нужно не меньше {OwnCategory.CardsForTest} карточек." : "");
    }

    // ---- the form ----

    public void New() => OpenForm(null);

    /// <summary>
    /// An index outside the stored cards is ignored, for instance from a place with no card behind
    /// it.
    /// </summary>
    public void Edit(int index)
    {
        if (index >= 0 && index < Store.Cards.Count) OpenForm(Store.Cards[index]);
    }

    /// <summary>
    /// Starts a draft, from a stored card or from nothing when card is null. Every draft field has
    /// to be set here, or a value from the card edited before would show up in this one and be
    /// saved with it.
    /// </summary>
    private void OpenForm(OwnCard? card)
    {
        // Comes first because it refreshes the form from the draft fields, which are about to
        // change.
        StopRecording();
        _importGeneration++; // a photo still being opened belongs to the form before
        // Null marks a new card. Save passes it on to the store, and AskDelete does nothing with
        // it.
        _editingId = card?.Id;
        _name = card?.Name ?? "";
        _description = card?.Description ?? "";
        _path = "";
        _source = _preview = null;
        _kept = card?.Pixels;
        _shiftX = _shiftY = 0;
        _voices[0] = card?.NameWav;
        _voices[1] = card?.DescriptionWav;
        _pending[0] = _pending[1] = null;
        _clips[0] = card?.NameClip;
        _clips[1] = card?.DescriptionClip;
        // The mark is set when the store names this card explicitly; a card standing on the tile
        // merely by default starts unmarked.
        _tile = card != null && Store.TileId == card.Id;
        _target = Target.Name;
        _focus = Field.Name;
        _ui.ListPage.Hide();
        _ui.FormPage.Show();
        _ui.FormTitle.Text = card == null ? "Новая карточка" : "Карточка «" + card.Name + "»";
        _ui.DeleteButton.SetShown(card != null);
        SetMessage("");
        ShowPicture(_kept);
        // Hides the square here, as _preview is null. A saved picture is already cut and cannot be
        // moved until a new photo is taken.
        PlaceSquare();
        // Runs last, once the whole draft is in place.
        Refresh();
    }

    /// <summary>
    /// Steps back one level at a time: the first call closes the delete question if it is up, the
    /// next leaves the form and drops the draft.
    /// </summary>
    public void Cancel()
    {
        if (_ui.Confirm.Shown) { _ui.Confirm.Hide(); return; }
        StopRecording();
        _ui.Player.Stop();
        ShowList();
    }

    /// <summary>
    /// Checks the draft and hands it to the store. Each failed check leaves the form open with a
    /// message, in the order name, picture, undecided voice.
    /// </summary>
    public void Save()
    {
        if (!OnForm) return;
        // The check is made on the cleaned name, so one that cleaning leaves empty is refused.
        var name = OwnCardStore.Clean(_name, OwnCardStore.MaxNameLength);
        if (name.Length == 0) { SetMessage("Напишите название карточки."); _focus = Field.Name; Refresh(); return; }
        // The crop is cut from the full photo, not the preview, to keep its detail. Without a new
        // photo the saved square is passed on unchanged.
        var pixels = _source != null ? PictureImport.CropSquare(_source, _shiftX, _shiftY) : _kept;
        if (pixels == null) { SetMessage("Добавьте картинку: перетащите файл PNG или JPEG в окно или напишите путь к нему."); return; }
        // Saving now would drop a fresh voice without a word, so the grown-up decides first.
        if (_pending[0] != null || _pending[1] != null) { SetMessage("Сначала решите, оставить ли новую запись голоса."); return; }
        try
        {
            var card = Store.Save(new OwnCardDraft(_editingId, name, _description, pixels, _voices[0], _voices[1]));
            // Must follow the save: a new card has no id until the store returns it.
            if (_tile) Store.SetTile(card.Id);
            else if (Store.TileId == card.Id) Store.SetTile(null); // back to the first card's picture
            Services.Log.Info($"own card {card.Id} kept");
            ShowList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Services.Log.Error($"own card not kept: {e.Message}");
            // The draft is untouched, so the grown-up can try again from the same form.
            SetMessage("Карточку не удалось сохранить: " + e.Message);
        }
    }

    public void AskDelete()
    {
        if (_editingId == null) return;
        // The id is copied, so the answer applies to the card that was asked about.
        _deleteId = _editingId;
        _ui.ConfirmText.Text = $"Удалить карточку «{_name}»? Её картинка и голос будут стёрты с этого компьютера.";
        _ui.Confirm.Show();
    }

    public void Delete()
    {
        _ui.Confirm.Hide();
        // Nothing was asked about, so nothing is deleted; clearing the id afterwards makes a
        // second call harmless.
        if (_deleteId == null) return;
        Store.Delete(_deleteId);
        _deleteId = null;
        ShowList();
    }

    public void KeepCard()
    {
        _deleteId = null;
        _ui.Confirm.Hide();
    }

    /// <summary>
    /// Changes the draft alone; cancelling the form leaves the tile as it was.
    /// </summary>
    public void ToggleTile()
    {
        _tile = !_tile;
        Refresh();
    }

    public void Focus(Field field)
    {
        _focus = field;
        Refresh();
    }

    public void Aim(Target target)
    {
        _target = target;
        Refresh();
    }

    // ---- typing ----

    /// <summary>Characters the app's font can draw: Latin, Russian and the punctuation its texts use.</summary>
    public static bool CanShow(int c) => c is >= 32 and <= 126 or >= 0x400 and <= 0x45F || Extra.Contains(c);

    /// <summary>
    /// Takes one code point and appends it to the focused field. There is no caret position: text
    /// grows and shrinks at its end.
    /// </summary>
    private void Type(int c)
    {
        if (!OnForm || _ui.Confirm.Shown) return;
        switch (_focus)
        {
            // The guards check both the character and the room left. CanShow lets through code
            // points that fit one UTF-16 unit, so the length grows by one and stops exactly at the
            // limit.
            case Field.Name when CanShow(c) && _name.Length < OwnCardStore.MaxNameLength: _name += char.ConvertFromUtf32(c); break;
            case Field.Description when CanShow(c) && _description.Length < OwnCardStore.MaxDescriptionLength: _description += char.ConvertFromUtf32(c); break;
            // A path may hold any character the file system allows.
            case Field.Path when c >= 32 && c <= 0x10FFFF && !(c is >= 0xD800 and <= 0xDFFF) && _path.Length < MaxPathLength: _path += char.ConvertFromUtf32(c); break;
            // Reached with no focus, with a refused character and with a full field; nothing
            // changed, so nothing is redrawn.
            default: return;
        }
        Refresh();
    }

    private void Erase()
    {
        if (!OnForm) return;
        switch (_focus)
        {
            case Field.Name: _name = DropLast(_name); break;
            case Field.Description: _description = DropLast(_description); break;
            case Field.Path: _path = DropLast(_path); break;
        }
        Refresh();
    }

    /// <summary>
    /// Removes one whole character. One outside the basic plane takes two UTF-16 units, and cutting
    /// just the second would leave half a pair behind; an empty string stays empty.
    /// </summary>
    private static string DropLast(string s) => s.Length == 0 ? s : s.Length >= 2 && char.IsLowSurrogate(s[^1]) ? s[..^2] : s[..^1];

    // ---- files ----

    private void Dropped(IReadOnlyList<string> paths)
    {
        if (!IsOpen || paths.Count == 0) return;
        // A file dropped on the list starts a new card, with its sounds aimed at the name.
        if (!OnForm) New();
        // Of the first four files, a later picture replaces an earlier one, and a later sound
        // replaces the one waiting for a decision.
        foreach (var p in paths.Take(4)) TakeFile(p, _target);
    }

    public void OpenTypedPath()
    {
        var p = _path.Trim();
        if (p.Length == 0) { SetMessage("Напишите путь к файлу с картинкой или звуком."); return; }
        // The bytes decide between picture and sound; _target matters just for a sound.
        TakeFile(p, _target);
    }

    public void VoiceFromTypedPath(Target target)
    {
        // Set before the path is checked, so even an empty path leaves this row aimed at for the
        // next drop.
        _target = target;
        var p = _path.Trim();
        if (p.Length == 0) { SetMessage("Перетащите звуковой файл (WAV, OGG, MP3) в окно или напишите путь к нему слева."); Refresh(); return; }
        TakeFile(p, target);
    }

    /// <summary>A picture or a sound from the grown-up's disk; anything else, or anything broken, is refused with a message.</summary>
    public void TakeFile(string path, Target voiceTarget)
    {
        if (!OnForm) return;
        byte[] data;
        try
        {
            // The length is read from the directory entry, so an oversized file is refused before
            // its bytes are loaded.
            var info = new FileInfo(path);
            if (!info.Exists) { SetMessage("Файл не найден: " + path); return; }
            if (info.Length > PictureImport.MaxFileBytes) { SetMessage("Файл слишком большой."); return; }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            SetMessage("Файл не читается: " + e.Message);
            return;
        }
        // Goes by the first bytes, not the extension: 0x89 'P' opens a PNG and 0xFF 0xD8 a JPEG.
        // The length check comes first so that short data is not indexed past its end. Anything
        // else goes to the sound decoder, which refuses what it cannot read.
        var isPicture = data.Length > 4 && ((data[0] == 0x89 && data[1] == 'P') || (data[0] == 0xFF && data[1] == 0xD8));
        if (isPicture) TakePictureInBackground(data, Path.GetFileName(path));
        else TakeVoice(data, voiceTarget, Path.GetFileName(path));
    }

    /// <summary>Decodes a picture here and now (the hostile-input checks call this directly).</summary>
    public void TakePicture(byte[] data, string what) => ShowImported(Import(data), what);

    /// <summary>
    /// Decodes a picture off the loop (a thread of its own in the window): a 12-megapixel photo takes about
    /// half a second, which the window should not stand still for. The result is taken in a later frame; a
    /// newer file wins.
    /// </summary>
    public void TakePictureInBackground(byte[] data, string what)
    {
        // The import keeps its own copy of the number. If a newer file or form raises the counter
        // meanwhile, the numbers differ and OnFrame drops the result.
        var generation = ++_importGeneration;
        SetMessage("Открываю фотографию…");
        // The work touches no nodes; it publishes one finished object for the loop to take, and
        // the volatile write makes its contents visible there.
        _ = Services.Work.Run(() => Volatile.Write(ref _imported, new Imported(Import(data), what, generation)));
    }

    /// <summary>
    /// Changed on the loop alone, by a new import and by OpenForm.
    /// </summary>
    private int _importGeneration;
    private Imported? _imported; // written by the import's thread, taken on the loop

    private sealed record Imported(ImportResult Result, string What, int Generation);

    /// <summary>
    /// Holds either both images and no error, or an error and no images; ShowImported tells them
    /// apart by Image.
    /// </summary>
    private sealed record ImportResult(DecodedImage? Image, DecodedImage? Preview, string? Error);

    /// <summary>
    /// Static and free of the editor's state, so it can run on another thread. Decoding errors come
    /// back as a result, since an exception there would not reach the form.
    /// </summary>
    private static ImportResult Import(byte[] data)
    {
        try
        {
            var image = PictureImport.Decode(data);
            return new ImportResult(image, PictureImport.Preview(image, 1024), null);
        }
        catch (Exception e) when (e is InvalidDataException or OutOfMemoryException or ArgumentException)
        {
            return new ImportResult(null, null, e.Message);
        }
    }

    private void ShowImported(ImportResult r, string what)
    {
        if (r.Image == null)
        {
            Services.Log.Error($"own cards: picture {what} refused: {r.Error}");
            SetMessage("Эту картинку не получается открыть (" + r.Error + "). Подойдёт файл PNG или JPEG.");
            // Returns before the draft is touched, so a picture chosen earlier stays.
            return;
        }
        _source = r.Image;
        _preview = r.Preview;
        // A new photo starts with its square in the middle; a shift left from the last one would
        // have no meaning here.
        _shiftX = _shiftY = 0;
        ShowPicture(_preview);
        PlaceSquare();
        SetMessage("");
        Services.Log.Info($"own cards: picture {what} taken ({r.Image.Width}x{r.Image.Height})");
    }

    /// <summary>
    /// Decodes and prepares a sound, then offers it. A refused or silent one leaves the voices as
    /// they were.
    /// </summary>
    public void TakeVoice(byte[] data, Target target, string what)
    {
        // The catch is wide because a damaged file can fail deep inside a decoder, and that should
        // end in a message, not stop the application.
        try
        {
            var prepared = VoiceImport.Prepare(VoiceImport.Decode(data));
            if (prepared == null) { SetMessage("В этом звуке одна тишина."); return; }
            Offer(target, prepared);
            Services.Log.Info($"own cards: voice {what} taken ({prepared.Audio.Samples.Length / (double)prepared.Audio.SampleRate:0.0} s, {prepared.GainDb:+0.0;-0.0} dB)");
        }
        catch (Exception e) when (e is InvalidDataException or OutOfMemoryException or ArgumentException or IndexOutOfRangeException or OverflowException or NullReferenceException)
        {
            Services.Log.Error($"own cards: voice {what} refused: {e.Message}");
            SetMessage("Этот звук не получается открыть (" + e.Message + "). Подойдёт WAV, OGG или MP3.");
        }
    }

    /// <summary>A new voice is played at once and kept only when the grown-up says so.</summary>
    private void Offer(Target target, VoiceImport.Result prepared)
    {
        var t = (int)target;
        // Takes the place of an earlier undecided voice; the accepted one in _voices stays until
        // KeepVoice.
        _pending[t] = prepared.Wav;
        _target = target;
        // The limit given is half a second above the longest voice, so one cut to exactly the
        // maximum still loads.
        var clip = Clip.FromBytes($"own-draft-{target}", prepared.Wav, Services.Log, VoiceImport.MaxSeconds + 0.5);
        // Without a clip there is no sound, yet the voice is still offered.
        if (clip != null) { _ui.Player.Stop(); _ui.Player.PlayOneShot(clip); }
        SetMessage(prepared.WasCut ? $"Запись длиннее {VoiceImport.MaxSeconds:0} секунд — оставлены первые {VoiceImport.MaxSeconds:0}." : "");
        Refresh();
    }

    public void KeepVoice(Target target)
    {
        var t = (int)target;
        if (_pending[t] == null) return;
        // Replaces the voice in the draft; the stored card changes with Save.
        _voices[t] = _pending[t];
        _clips[t] = Clip.FromBytes($"own-draft-{target}", _voices[t]!, Services.Log, VoiceImport.MaxSeconds + 0.5);
        _pending[t] = null;
        Refresh();
    }

    /// <summary>
    /// Drops the offered voice and silences it, since it may still be playing. A voice accepted
    /// before it becomes the row's voice again.
    /// </summary>
    public void DiscardVoice(Target target)
    {
        _pending[(int)target] = null;
        _ui.Player.Stop();
        Refresh();
    }

    public void Listen(Target target)
    {
        var t = (int)target;
        // The undecided voice comes first, so what is heard is what keep or discard will act on.
        var wav = _pending[t] ?? _voices[t];
        if (wav == null) return;
        var clip = Clip.FromBytes($"own-listen-{target}", wav, Services.Log, VoiceImport.MaxSeconds + 0.5);
        _ui.Player.Stop();
        if (clip != null) _ui.Player.PlayOneShot(clip);
    }

    // ---- recording ----

    public void ToggleRecording(Target target)
    {
        if (_recording != null)
        {
            // Only asks the recording to end. _recording stays set, and OnFrame collects the sound
            // once it reports that it has finished.
            _recording.Stop();
            return;
        }
        // Otherwise the microphone would pick up a voice still playing.
        _ui.Player.Stop();
        // A null result means no recording could start. It is an ordinary outcome: the reason is
        // logged and the form offers files instead.
        var r = Services.Microphone.Start(RecordingLimit, out var reason);
        if (r == null)
        {
            Services.Log.Info($"own cards: no recording ({reason})");
            SetMessage("Микрофон недоступен: запись не получится. Можно взять звуковой файл (WAV, OGG, MP3).");
            var v = Row(target);
            // Stays until the next Refresh writes the usual label.
            v.RecordLabel.Text = "Нет микрофона";
            return;
        }
        _recording = r;
        _recordingFor = target;
        _target = target;
        SetMessage("");
        Refresh();
    }

    /// <summary>
    /// Throws a recording away: its sound is never read. Stopping one to keep it goes through
    /// ToggleRecording.
    /// </summary>
    private void StopRecording()
    {
        if (_recording == null) return;
        _recording.Dispose();
        _recording = null;
        Refresh();
    }

    /// <summary>
    /// Collects, on the loop, what was finished elsewhere: first a decoded photo, then the state of
    /// a running recording.
    /// </summary>
    protected override void OnFrame()
    {
        if (!IsOpen) return;
        // The exchange empties the slot before the checks, so an outdated result is removed too.
        // Say file A got number 5 and file B number 6: A's result does not match and is dropped.
        if (Interlocked.Exchange(ref _imported, null) is { } done && done.Generation == _importGeneration && OnForm) ShowImported(done.Result, done.What);
        if (_recording is { } r)
        {
            var row = Row(_recordingFor);
            // Raised by half so that ordinary speech moves the bar visibly: a level of 0.4 fills
            // 0.6 of it, and from about 0.67 it is full.
            row.Meter.FillAmount = Math.Clamp(r.Level * 1.5f, 0f, 1f);
            row.Status.Text = "Запись " + OwnCardsScreen.Seconds(r.Seconds);
            if (r.Finished)
            {
                // Cleared before Offer, whose Refresh would otherwise still draw the row as
                // recording.
                _recording = null;
                // Sound and error are read before Dispose, after which the recording should not be
                // asked for anything.
                var audio = r.Audio;
                var error = r.Error;
                r.Dispose();
                // An error is reported even if some sound was captured; then comes a usable voice,
                // and what remains counts as silence.
                if (error != null) SetMessage("Запись прервалась: " + error);
                else if (audio != null && VoiceImport.Prepare(audio) is { } prepared) Offer(_recordingFor, prepared);
                else SetMessage("В записи одна тишина. Попробуйте ещё раз, поближе к микрофону.");
                // Needed for the two message branches, which do not refresh by themselves.
                Refresh();
            }
        }
    }

    // ---- dragging: the crop square on the form, a card's place in the list ----

    private void Drag(Vector2 from, Vector2 to)
    {
        // Dragging needs a new photo: a saved card's picture has no preview and so no square to
        // move.
        if (!OnForm || _preview == null || _ui.Confirm.Shown) return;
        // The start decides, not the present point, so a drag may run outside the picture and
        // still move the square.
        if (!HitTest.WorldRect(_ui.PictureArea, out var area) || !area.Contains(from)) return;
        // A different starting point means a new drag, even if no release came between them.
        if (!_dragging || from != _dragFrom)
        {
            _dragging = true;
            _dragFrom = from;
            _dragStartX = _shiftX;
            _dragStartY = _shiftY;
        }
        // The square follows the finger across the photo as it is shown.
        var (w, h) = (_preview.Width, _preview.Height);
        var (scale, _, _) = Fit(w, h);
        var s = Math.Min(w, h);
        // How far, in preview pixels, the square can go from the middle each way. One of the two
        // rooms is 0, and both are for a square photo.
        var roomX = (w - s) / 2f;
        var roomY = (h - s) / 2f;
        // Canvas units are turned into pixels, then into a share of the room. For a 1024x768
        // preview in the 512-unit image the scale is 0.5 and roomX is 128, so 32 units to the
        // right are 64 pixels and add 0.5. With no room the shift is 0, which also avoids dividing
        // by zero.
        _shiftX = roomX > 0 ? Math.Clamp(_dragStartX + (to.X - from.X) / scale / roomX, -1, 1) : 0;
        _shiftY = roomY > 0 ? Math.Clamp(_dragStartY + (to.Y - from.Y) / scale / roomY, -1, 1) : 0;
        PlaceSquare();
    }

    /// <summary>How the photo sits in the picture area: canvas units per pixel, and its top-left corner in the area.</summary>
    private (float Scale, float X, float Y) Fit(int w, int h)
    {
        // The image node's own offset is included, so the result is in the space of the picture
        // area, where the square lives.
        var image = _ui.Picture.Node.Rect;
        // The smaller ratio lets the whole photo fit; the other direction gets equal margins.
        var scale = Math.Min(image.W / w, image.H / h);
        return (scale, image.X + (image.W - w * scale) / 2, image.Y + (image.H - h * scale) / 2);
    }

    /// <summary>
    /// Draws the square from the current shift. The same shift goes to CropSquare when saving, so
    /// the two must keep the same meaning.
    /// </summary>
    private void PlaceSquare()
    {
        var square = _ui.PictureArea.Find("square")!;
        if (_preview == null) { square.Hide(); return; }
        var (w, h) = (_preview.Width, _preview.Height);
        var (scale, x, y) = Fit(w, h);
        var (sx, sy) = PictureImport.SquareOrigin(w, h, _shiftX, _shiftY);
        // For the 1024x768 preview the side is 768 * 0.5 = 384, and the photo's corner is at x =
        // 4, y = 4 + 64 = 68.
        var side = Math.Min(w, h) * scale;
        square.Rect = new RectF(x + sx * scale, y + sy * scale, side, side);
        square.Show();
    }

    private void Release(Vector2 from, Vector2 to)
    {
        // Cleared before the page checks, so a drag ends whatever is showing at that moment.
        _dragging = false;
        if (!IsOpen || !_ui.ListPage.Shown || _ui.FormPage.Shown) return;
        var a = SlotAt(from);
        var b = SlotAt(to);
        // A plain tap starts and ends on one slot and moves nothing, and so does a drag that ends
        // between slots.
        if (a >= 0 && b >= 0 && a != b) Store.Move(a, b);
    }

    /// <summary>
    /// Gives the index of the card under a point, or -1. The search stops at the number of cards,
    /// so hidden places cannot be a source or a goal.
    /// </summary>
    private int SlotAt(Vector2 p)
    {
        for (var i = 0; i < _ui.Slots.Length && i < Store.Cards.Count; i++)
            if (HitTest.WorldRect(_ui.Slots[i], out var r) && r.Contains(p)) return i;
        return -1;
    }

    /// <summary>The crop's shift (-1 to 1 each way), for tests and the demo.</summary>
    public (float X, float Y) CropShift => (_shiftX, _shiftY);

    // ---- showing the draft ----

    private void ShowPicture(DecodedImage? image)
    {
        // Null clears the view, so a new card does not show the picture of the card before it.
        _ui.Picture.Sprite = image == null ? null : Sprite.FromPixels("own-draft", image);
        _ui.PictureHint.Text = image == null ? "Перетащите сюда фотографию (PNG или JPEG)" : "";
        _ui.PictureHint.Node.SetShown(image == null);
    }

    private VoiceRow Row(Target t) => t == Target.Name ? _ui.NameVoice : _ui.DescriptionVoice;

    private void SetMessage(string text) => _ui.Message.Text = text;

    /// <summary>
    /// Copies the draft onto the fields, the tile line and both voice rows. Call it after changing
    /// any of these; the picture, title and message are set by their own methods.
    /// </summary>
    private void Refresh()
    {
        SetField(_ui.NameField, _name, _focus == Field.Name);
        SetField(_ui.DescriptionField, _description, _focus == Field.Description);
        // Shows the end of a long path, where the file name is: beyond 34 characters, an ellipsis
        // and the last 33. The draft keeps the whole path.
        SetField(_ui.PathField, _path.Length > 34 ? "…" + _path[^33..] : _path, _focus == Field.Path);
        _ui.TileToggle.Text = (_tile ? "[x] " : "[  ] ") + "Эта картинка — на плитке раздела";
        foreach (var target in new[] { Target.Name, Target.Description })
        {
            var row = Row(target);
            var t = (int)target;
            // True for one row at most; the other shows its usual state during a recording.
            var recording = _recording != null && _recordingFor == target;
            var pending = _pending[t] != null;
            row.Meters.SetShown(recording);
            row.RecordLabel.Text = recording ? "Стоп" : "Записать";
            row.Keep.SetShown(pending);
            row.Discard.SetShown(pending);
            row.Listen.SetShown(pending || _voices[t] != null);
            // While one row records, the other's button takes no taps, and the recording row's
            // stays usable as the stop button.
            row.Record.GetComponent<Platform.Button>()!.Interactable = _recording == null || recording;
            // During a recording OnFrame writes the running time here, and this must not overwrite
            // it.
            if (!recording)
                row.Status.Text = pending ? "Новая: " + OwnCardsScreen.Seconds(WavSeconds(_pending[t]!))
                    : _voices[t] != null ? "Есть: " + OwnCardsScreen.Seconds(WavSeconds(_voices[t]!))
                    : "Нет голоса";
            // The row a dropped sound goes to says so.
            if (row.Row.Find("label")?.GetComponent<TextView>() is { } label)
            {
                // The first Refresh stores the plain label, and later calls find the entry and
                // leave it. Building from the label's current text instead would append the hint
                // again and again.
                _labels.TryAdd(target, label.Text);
                label.Text = _labels[target] + (_target == target ? " — сюда ляжет перетащенный звуковой файл" : "");
                label.Color = _target == target ? GrownUp.Primary : GrownUp.SoftInk;
            }
        }
    }

    /// <summary>
    /// Length of a WAV in seconds for the status line. Bytes that cannot be read count as 0, so a
    /// bad voice does not stop the form from being drawn.
    /// </summary>
    private static double WavSeconds(byte[] wav)
    {
        try { return AudioDecoder.ReadLength(wav, VoiceImport.MaxSeconds + 1); }
        catch (InvalidDataException) { return 0; }
    }

    private static void SetField(Node field, string text, bool focused)
    {
        // The caret is part of the shown text only and does not enter the draft.
        field.Find("text")!.GetComponent<TextView>()!.Text = focused ? text + "|" : text;
        if (field.GetComponent<Panel>() is { } p) p.Color = focused ? Color.Hex(0xF3F6FF) : Color.White;
    }
}
