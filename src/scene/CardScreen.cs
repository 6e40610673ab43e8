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
        for (var i = 0; i < count; i++)
        {
            var card = Card(entry.Cards[i], m);
            cardNodes.Add(card);
            cards.Nodes.Add(card);
            content.DescriptionObjects.Add(card);
            content.CategoryStrings.Add(entry.Cards[i].Name);
            content.Descriptions.Add(entry.Cards[i].Description);
            content.SpriteLists?.ListOfLists.Add(new ListOfSprites());

            var image = new ImageView();
            var text = new TextView { Size = Theme.ThumbCaptionSize * ThumbScale(count), Color = Theme.SoftInk, Wrap = true, Align = TextAlign.Left };
            content.CategoryImages.Add(image);
            content.CategoryTexts.Add(text);
            thumbs.Add(Thumb(c, i, count, image, text, m, selection));
        }

        var header = Ui.Node("header", new RectF(0, 0, Canvas.Width, 120), children: new[]
        {
            Ui.RoundButton("back", new RectF(30, 20, Theme.SmallButton, Theme.SmallButton), Icons.Home, Theme.Accent2, () => m.Screens.OpenCategoriesScreen(), back: true),
            Ui.Text("title", new RectF(200, 20, Canvas.Width - 400, 100), entry.Name, Theme.HeadingSize, Theme.Ink),
        });
        var children = new List<Node> { header };
        children.AddRange(cardNodes);
        children.Add(Ui.Node("thumbs", new RectF(0, 0, Canvas.Width, Canvas.Height), children: thumbs.ToArray()));
        var screen = Ui.Node("cardScreen", new RectF(0, 0, Canvas.Width, Canvas.Height), children: children.ToArray(), shown: false);
        return new Built(screen, content, cards);
    }

    /// <summary>
    /// Card i's small picture and name, in two columns beside the card: the first half of the cards on
    /// the left, the rest on the right, each name on the picture's right where a long word has room. A tap
    /// goes to that card; the current card's row is marked.
    /// </summary>
    private static Node Thumb(int c, int i, int count, ImageView image, TextView text, Managers m, ICardSelection selection)
    {
        var perColumn = (count + 1) / 2;
        var column = i < perColumn ? 0 : 1;
        var row = i - column * perColumn;
        var scale = ThumbScale(count);
        var h = Theme.ThumbRowH * scale;
        var x = column == 0 ? Theme.ThumbColumnInset : Canvas.Width - Theme.ThumbColumnInset - Theme.ThumbColumnW;
        var picture = Theme.ThumbSize * scale;
        var panel = new Panel(Theme.ThumbFace, 0.25f);
        return Ui.Node("thumb", new RectF(x, Theme.ThumbTop + row * h, Theme.ThumbColumnW, h - Theme.ThumbGap),
            new Component[] { panel, new CurrentCardMark(selection, c, i, panel), new Button().OnClick(() => m.Screens.ShowDescriptionAt(i)) },
            new[]
            {
                Ui.Node("image", new RectF(8, (h - Theme.ThumbGap - picture) / 2, picture, picture), new Component[] { image }),
                Ui.Node("name", new RectF(picture + 20, 0, Theme.ThumbColumnW - picture - 28, h - Theme.ThumbGap), new Component[] { text }),
            });
    }

    /// <summary>Rows shrink only for a category with more cards than the columns hold at full size.</summary>
    private static float ThumbScale(int count) => Math.Min(1f, Theme.ThumbRowsPerColumn / Math.Max(1f, (count + 1) / 2));

    /// <summary>One card node; a tap on the picture reveals the description, a tap on the name speaks it again.</summary>
    private static Node Card(ContentManifest.CardEntry card, Managers m)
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
            new Button().OnClick(() => m.Audio.PlayCategoryNameAudioClip()),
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
