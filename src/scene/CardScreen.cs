using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>
/// A category's card screen: a header, one card node per card (picture on child 0 → 0 → 0, description
/// on child 1, name on child 2) and a strip with every card's small picture and name.
/// </summary>
public static class CardScreen
{
    public sealed record Built(Node Screen, CategoryContent Content, NodeList Cards);

    public static Built Build(int c, ContentManifest.CategoryEntry entry, Managers m)
    {
        var cards = new NodeList();
        var content = new CategoryContent { SpriteLists = c == 0 ? null : new ListOfSpriteLists() };
        var cardNodes = new List<Node>();
        var count = entry.Cards.Count;
        var thumbs = new List<Node>();
        var thumbStep = Math.Min(Theme.ThumbSize + 22, (Canvas.Width - 120) / Math.Max(1, count));
        var stripLeft = (Canvas.Width - thumbStep * count) / 2;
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
            var text = new TextView { Size = 20f, Color = Theme.SoftInk, Wrap = true };
            content.CategoryImages.Add(image);
            content.CategoryTexts.Add(text);
            thumbs.Add(Ui.Node("thumb", new RectF(stripLeft + i * thumbStep, 0, thumbStep - 10, Theme.ThumbSize + 50), new Component[] { new Panel(new Color(255, 255, 255, 170), 0.25f) },
                new[]
                {
                    Ui.Node("image", new RectF(8, 6, thumbStep - 26, Theme.ThumbSize - 14), new Component[] { image }),
                    Ui.Node("name", new RectF(2, Theme.ThumbSize - 8, thumbStep - 14, 56), new Component[] { text }),
                }));
        }

        var header = Ui.Node("header", new RectF(0, 0, Canvas.Width, 120), children: new[]
        {
            Ui.RoundButton("back", new RectF(30, 20, Theme.SmallButton, Theme.SmallButton), Icons.Home, Theme.Accent2, () => m.Screens.OpenCategoriesScreen(), back: true),
            Ui.Text("title", new RectF(200, 20, Canvas.Width - 400, 100), entry.Name, Theme.HeadingSize, Theme.Ink),
        });
        var children = new List<Node> { header };
        children.AddRange(cardNodes);
        children.Add(Ui.Node("thumbs", new RectF(0, Theme.ThumbTop - 20, Canvas.Width, Theme.ThumbSize + 60), children: thumbs.ToArray()));
        var screen = Ui.Node("cardScreen", new RectF(0, 0, Canvas.Width, Canvas.Height), children: children.ToArray(), shown: false);
        return new Built(screen, content, cards);
    }

    /// <summary>One card node; a tap on the picture reveals the description, a tap on the name speaks it again.</summary>
    private static Node Card(ContentManifest.CardEntry card, Managers m)
    {
        Node node = null!;
        var picture = Ui.Node("picture", new RectF(0, 0, Theme.CardPictureRect.W, Theme.CardPictureRect.H), new Component[] { new ImageView() });
        var holder = Ui.Node("holder", Theme.CardPictureRect, children: new[] { picture });
        var frame = Ui.Node("frame", new RectF(0, 0, Theme.CardRect.W, Theme.CardRect.H), new Component[] { new Panel(Theme.CardFace, 0.12f) { Border = Color.Hex(0xF1E4CC) } }, new[] { holder });
        var description = Ui.Node("description", Theme.CardDescriptionRect, new Component[] { new TextView { Size = Theme.BodySize, Color = Theme.SoftInk, Wrap = true } });
        description.AnimAlpha = 0f;
        var name = Ui.Node("name", Theme.CardNameRect, new Component[]
        {
            new TextView { Size = 76f, Color = Theme.Ink },
            new Button().OnClick(() => m.Audio.PlayCategoryNameAudioClip()),
        });
        var tap = Ui.Node("tap", Theme.CardPictureRect, new Component[] { new Button().OnClick(() => m.Screens.TriggerDescriptionAnimation(node)) });
        node = Ui.Node("card", Theme.CardRect, new Component[]
        {
            new Animator().With(Animations.ShowDescription()).With(Animations.HideDescription()),
            new AnimationEventsManager(),
        }, new[] { frame, description, name, tap }, shown: false);
        return node;
    }
}
