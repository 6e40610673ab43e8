using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>Shown after a category's last card: praise, and the ways on: again, to the categories, back.</summary>
public static class FinishedScreen
{
    public static Node Build(ContentManifest manifest, Managers m)
    {
        var stars = new Node[3];
        for (var k = 0; k < 3; k++)
        {
            var size = k == 1 ? 220f : 170f;
            stars[k] = Ui.Node("star", new RectF(Canvas.Width / 2 - 330 + k * 240 - (size - 170) / 2, k == 1 ? 190 : 230, size, size),
                new Component[] { new ImageView { Sprite = Icons.Star } });
        }
        var children = new List<Node>(stars)
        {
            Ui.Text("title", Theme.Centered(1600, 120, 470), manifest.Text("finishedTitle", "Все карточки пройдены!"), Theme.TitleSize, Theme.Ink),
            Ui.PillButton("again", ButtonRect(0), manifest.Text("again", "Ещё раз"), Theme.Accent, () => m.Screens.RestartDescriptions(), Icons.Replay),
            Ui.PillButton("toCategories", ButtonRect(1), manifest.Text("toCategories", "К разделам"), Theme.Accent2, () => m.Screens.OpenCategoriesScreen(), Icons.Home),
            Ui.PillButton("back", ButtonRect(2), manifest.Text("back", "Назад"), Color.Hex(0x9C8ADE), () => m.Screens.OpenPreviousScreen(), Icons.ArrowLeft, back: true),
        };
        return Ui.Node("finished", new RectF(0, 0, Canvas.Width, Canvas.Height), children: children.ToArray(), shown: false);
    }

    /// <summary>Button j of the row of three: wide enough that a label never meets its icon.</summary>
    private static RectF ButtonRect(int j) => Theme.WideButtonInRow(j, 3, Theme.FinishedButtonsTop - 60);
}
