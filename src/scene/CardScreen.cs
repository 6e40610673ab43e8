using System.Collections;
using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>
/// A category's card screen: a header, one card node per card (its views named by its <see cref="CardView"/>)
/// and, beside the card, every card's small picture and name.
/// </summary>
public static class CardScreen
{
    public sealed record Built(Node Screen, CategoryContent Content, NodeList Cards);

    public static Built Build(int c, ContentManifest.CategoryEntry entry, Managers m, ICardSelection selection)
    {
        var cards = new NodeList();
        var content = new CategoryContent { SpriteLists = c == 0 ? null : new ListOfSpriteLists() };
        var cardNodes = new List<Node>();
        var count = entry.Cards.Count;
        var thumbs = new List<Node>();
        // One handler for every card's name: it speaks the current card's, whichever that is.
        Action sayName = () => m.Audio.PlayCategoryNameAudioClip();
        for (var i = 0; i < count; i++)
        {
            var card = Card(entry.Cards[i], m, sayName);
            cardNodes.Add(card);
            cards.Nodes.Add(card);
            content.DescriptionObjects.Add(card);
            content.CategoryStrings.Add(entry.Cards[i].Name);
            content.Descriptions.Add(entry.Cards[i].Description);
            content.SpriteLists?.ListOfLists.Add(new ListOfSprites());

            var image = new ImageView();
            var text = new TextView { Size = Theme.ThumbCaptionSize, Color = Theme.SoftInk, Wrap = true, Align = TextAlign.Left };
            content.CategoryImages.Add(image);
            content.CategoryTexts.Add(text);
            thumbs.Add(Thumb(c, i, image, text, m, selection));
        }
        // The first half of the cards on the left, the rest on the right; each column scrolls on its own.
        var perColumn = (count + 1) / 2;
        var columns = new[]
        {
            Column(c, 0, thumbs.Take(perColumn).ToArray(), 0, selection),
            Column(c, 1, thumbs.Skip(perColumn).ToArray(), perColumn, selection),
        };

        var header = Ui.Node("header", new RectF(0, 0, Canvas.Width, 120), children: new[]
        {
            Ui.RoundButton("back", new RectF(30, 20, Theme.SmallButton, Theme.SmallButton), Icons.Home, Theme.Accent2, () => m.Screens.OpenCategoriesScreen(), back: true),
            Ui.Text("title", new RectF(200, 20, Canvas.Width - 400, 100), entry.Name, Theme.HeadingSize, Theme.Ink),
        });
        var children = new List<Node>(cardNodes);
        children.Add(Ui.Node("thumbs", new RectF(0, 0, Canvas.Width, Canvas.Height), children: thumbs.Concat(columns).ToArray()));
        // After the small pictures, so a row that glides up under the back button never takes its tap.
        children.Add(header);
        var screen = Ui.Node("cardScreen", new RectF(0, 0, Canvas.Width, Canvas.Height), children: children.ToArray(), shown: false);
        return new Built(screen, content, cards);
    }

    /// <summary>
    /// Card i's small picture and name, the name on the picture's right where a long word has room. Its
    /// column places it. A tap goes to that card; the current card's row is marked.
    /// </summary>
    private static Node Thumb(int c, int i, ImageView image, TextView text, Managers m, ICardSelection selection)
    {
        var h = Theme.ThumbRowH;
        var picture = Theme.ThumbSize;
        var panel = new Panel(Theme.ThumbFace, 0.25f);
        return Ui.Node("thumb", new RectF(0, 0, Theme.ThumbColumnW, h - Theme.ThumbGap),
            new Component[] { panel, new CurrentCardMark(selection, c, i, panel), new Button().OnClick(() => m.Screens.ShowDescriptionAt(i)) },
            new[]
            {
                Ui.Node("image", new RectF(8, (h - Theme.ThumbGap - picture) / 2, picture, picture), new Component[] { image }),
                Ui.Node("name", new RectF(picture + 20, 0, Theme.ThumbColumnW - picture - 28, h - Theme.ThumbGap), new Component[] { text }),
            });
    }

    /// <summary>
    /// Column k's window onto its rows (the first column on the left): as many rows as fit at full size show,
    /// the rest are reached by a drag, the wheel or the current card moving on; a thin bar on the card's side
    /// tells how far down the column is.
    /// </summary>
    private static Node Column(int c, int k, Node[] rows, int firstCard, ICardSelection selection)
    {
        var x = k == 0 ? Theme.ThumbColumnInset : Canvas.Width - Theme.ThumbColumnInset - Theme.ThumbColumnW;
        var view = Theme.ThumbViewRect(x);
        var barX = k == 0 ? view.W + Theme.ScrollBarGap : -Theme.ScrollBarGap - Theme.ScrollBarW;
        var bar = Ui.Node("bar", new RectF(0, 0, Theme.ScrollBarW, view.H), new Component[] { new Panel(Theme.ScrollBarColor, 1f) });
        var track = Ui.Node("track", new RectF(barX, 0, Theme.ScrollBarW, view.H), new Component[] { new Panel(Theme.ScrollTrackColor, 1f) }, new[] { bar });
        return Ui.Node("column", view, new Component[] { new ThumbColumn(selection, c, firstCard, rows, track, bar) }, new[] { track });
    }

    /// <summary>One card node; a tap on the picture reveals the description, a tap on the name speaks it again.</summary>
    private static Node Card(ContentManifest.CardEntry card, Managers m, Action sayName)
    {
        Node node = null!;
        var pictureView = new ImageView();
        var descriptionView = new TextView { Size = Theme.BodySize, Color = Theme.SoftInk, Wrap = true };
        var nameView = new TextView { Size = 76f, Color = Theme.Ink };
        var picture = Ui.Node("picture", new RectF(0, 0, Theme.CardPictureRect.W, Theme.CardPictureRect.H), new Component[] { pictureView });
        var holder = Ui.Node("holder", Theme.CardPictureRect, children: new[] { picture });
        var frame = Ui.Node("frame", new RectF(0, 0, Theme.CardRect.W, Theme.CardRect.H), new Component[] { new Panel(Theme.CardFace, 0.12f) { Border = Color.Hex(0xF1E4CC) } }, new[] { holder });
        var description = Ui.Node("description", Theme.CardDescriptionRect, new Component[] { descriptionView });
        description.AnimAlpha = 0f;
        var name = Ui.Node("name", Theme.CardNameRect, new Component[]
        {
            nameView,
            new Button().OnClick(sayName),
        });
        var tap = Ui.Node("tap", Theme.CardPictureRect, new Component[] { new Button().OnClick(() => m.Screens.TriggerDescriptionAnimation(node)) });
        node = Ui.Node("card", Theme.CardRect, new Component[]
        {
            new Animator().With(Animations.ShowDescription()).With(Animations.HideDescription()),
            new AnimationEventsManager(),
            new CardView(pictureView, descriptionView, nameView),
        }, new[] { frame, description, name, tap }, shown: false);
        return node;
    }
}

/// <summary>Colours a small picture's row when its card is the current one.</summary>
public sealed class CurrentCardMark : Component
{
    private readonly ICardSelection _selection;
    private readonly int _category;
    private readonly int _card;
    private readonly Panel _panel;

    public CurrentCardMark(ICardSelection selection, int category, int card, Panel panel)
    {
        _selection = selection;
        _category = category;
        _card = card;
        _panel = panel;
    }

    public bool IsCurrent => _selection.Category == _category && _selection.Card == _card;

    protected override void OnCreate() => _selection.Changed += Refresh;

    private void Refresh() => _panel.Color = IsCurrent ? Theme.ThumbCurrentFace : Theme.ThumbFace;
}

/// <summary>
/// One column of small pictures that scrolls when it holds more rows than fit: a vertical drag moves the
/// rows with the finger, the wheel moves them a row a notch, and when the current card changes (a swipe,
/// a key, a tap) its row comes into view. At rest the column always shows whole rows; rows on their way in
/// or out fade with the part of them still inside.
/// </summary>
public sealed class ThumbColumn : Component, IScrollable
{
    /// <summary>How long a glide to a row takes.</summary>
    public const float GlideSeconds = 0.22f;

    private readonly ICardSelection _selection;
    private readonly int _category;
    private readonly int _firstCard;
    private readonly Node[] _rows;
    private readonly Node _track;
    private readonly Node _bar;
    private float _offset;
    private float _dragFrom;
    private TaskHandle? _glide;
    // Where the glide in progress ends.
    private float _target;

    public ThumbColumn(ICardSelection selection, int category, int firstCard, Node[] rows, Node track, Node bar)
    {
        _selection = selection;
        _category = category;
        _firstCard = firstCard;
        _rows = rows;
        _track = track;
        _bar = bar;
    }

    private static float RowH => Theme.ThumbRowH;
    private int VisibleRows => (int)Theme.ThumbRowsPerColumn;
    private float MaxOffset => Math.Max(0, (_rows.Length - VisibleRows) * RowH);

    /// <summary>Index of the top row in view when the column is at rest.</summary>
    public int FirstVisibleRow => (int)MathF.Round(_offset / RowH);

    /// <summary>How far the rows are scrolled up, in canvas units (0: the first row at the top).</summary>
    public float Offset => _offset;

    public bool CanScroll => _rows.Length > VisibleRows;

    /// <summary>Whether card <paramref name="card"/> (of the whole category) is in this column and wholly in view.</summary>
    public bool ShowsWhole(int card)
    {
        var row = card - _firstCard;
        if (row < 0 || row >= _rows.Length) return false;
        var y = row * RowH - _offset;
        return y >= -0.5f && y + RowH - Theme.ThumbGap <= VisibleRows * RowH - Theme.ThumbGap + 0.5f;
    }

    protected override void OnCreate()
    {
        _selection.Changed += KeepCurrentInView;
        Layout();
    }

    /// <summary>A card screen that opens shows its column from the top, or from where the current card is.</summary>
    protected override void OnActivate()
    {
        StopGlide();
        SetOffset(RowInView(0) * RowH);
    }

    public void BeginDrag()
    {
        StopGlide();
        _dragFrom = _offset;
    }

    public void DragTo(float dy) => SetOffset(_dragFrom - dy);

    /// <summary>The rows settle on the nearest whole row.</summary>
    public void EndDrag() => GlideTo(MathF.Round(_offset / RowH) * RowH);

    public void Scroll(float notches)
    {
        // Turns add up from where a glide is heading, so quick notches are not lost.
        var from = _glide is { IsDone: false } ? _target : _offset;
        GlideTo((MathF.Round(from / RowH) - MathF.Round(notches)) * RowH);
    }

    /// <summary>The current card's row, when it is in this column, scrolls into view by as little as it takes.</summary>
    private void KeepCurrentInView()
    {
        if (_selection.Category != _category) return;
        var row = _selection.Card - _firstCard;
        if (row < 0 || row >= _rows.Length) return;
        var top = _glide is { IsDone: false } ? _target : _offset;
        var first = RowInView(MathF.Round(top / RowH));
        if (MathF.Abs(first * RowH - top) < 0.01f) return;
        // A column that is not on show (its screen opening) is simply placed; one on show glides.
        if (Node.IsActive) GlideTo(first * RowH);
        else { StopGlide(); SetOffset(first * RowH); }
    }

    /// <summary>The top row nearest to <paramref name="first"/> with the current card's row in view, when it is in this column.</summary>
    private float RowInView(float first)
    {
        if (_selection.Category != _category) return first;
        var row = _selection.Card - _firstCard;
        if (row < 0 || row >= _rows.Length) return first;
        if (row < first) return row;
        if (row >= first + VisibleRows) return row - VisibleRows + 1;
        return first;
    }

    private void GlideTo(float target)
    {
        target = Math.Clamp(target, 0, MaxOffset);
        StopGlide();
        _target = target;
        if (MathF.Abs(target - _offset) < 0.01f) { SetOffset(target); return; }
        _glide = StartTask(Glide(_offset, target));
    }

    private void StopGlide()
    {
        if (_glide is { IsDone: false }) StopAllTasks();
        _glide = null;
    }

    private IEnumerator Glide(float from, float to)
    {
        var start = Services.Clock.Now;
        while (true)
        {
            var t = (float)Math.Clamp((Services.Clock.Now - start) / GlideSeconds, 0, 1);
            var eased = 1 - (1 - t) * (1 - t);
            SetOffset(from + (to - from) * eased);
            if (t >= 1) yield break;
            yield return null;
        }
    }

    private void SetOffset(float offset)
    {
        // A drag past either end stops there: the rows never leave a gap above the first or below the last.
        _offset = Math.Clamp(offset, 0, MaxOffset);
        Layout();
    }

    /// <summary>Places every row at its place in the column: the rows outside are hidden, those half in fade.</summary>
    private void Layout()
    {
        var view = Node.Rect;
        var h = RowH - Theme.ThumbGap;
        for (var i = 0; i < _rows.Length; i++)
        {
            var y = i * RowH - _offset;
            var row = _rows[i];
            row.Rect = new RectF(view.X, view.Y + y, Theme.ThumbColumnW, h);
            var inside = Math.Clamp(Math.Min(y + h, view.H) - Math.Max(y, 0), 0, h) / h;
            row.SetShown(inside > 0.001f);
            row.AnimAlpha = inside;
        }
        _track.SetShown(CanScroll);
        if (!CanScroll) return;
        var share = VisibleRows / (float)_rows.Length;
        var barH = Math.Max(Theme.ScrollBarW * 4, view.H * share);
        var along = MaxOffset > 0 ? _offset / MaxOffset : 0;
        _bar.Rect = new RectF(0, (view.H - barH) * along, Theme.ScrollBarW, barH);
    }
}
