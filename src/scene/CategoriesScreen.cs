using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>The fifteen category tiles, each with its category button and its test button.</summary>
public static class CategoriesScreen
{
    public sealed record Built(Node Screen, Button[] CategoryButtons, Button[] TestButtons);

    public static Built Build(ContentManifest manifest, IResourceStore resources, Managers m, Node[] cardScreens, TestScreen.Built test)
    {
        var categoryButtons = new Button[Constants.CATEGORY_COUNT];
        var testButtons = new Button[Constants.CATEGORY_COUNT];
        var tiles = new Node[Constants.CATEGORY_COUNT];
        for (var c = 0; c < tiles.Length; c++)
        {
            tiles[c] = CategoryTile(c, manifest.Category(c), resources, m, cardScreens[c], test, out categoryButtons[c], out testButtons[c]);
        }
        var children = new List<Node>
        {
            Ui.Text("title", new RectF(0, 30, Canvas.Width, 100), manifest.Text("categoriesTitle", "Выбери картинки"), Theme.TitleSize, Theme.Ink),
        };
        children.AddRange(tiles);
        var screen = Ui.Node("categories", new RectF(0, 0, Canvas.Width, Canvas.Height), children: children.ToArray(), shown: false);
        return new Built(screen, categoryButtons, testButtons);
    }

    /// <summary>One tile: the category button (picture and name; children 0 and 1 are its "not yet" look) and the test button at its corner.</summary>
    private static Node CategoryTile(int c, ContentManifest.CategoryEntry entry, IResourceStore resources, Managers m, Node cardScreen,
        TestScreen.Built test, out Button categoryButton, out Button testButton)
    {
        var col = c % Theme.TileColumns;
        var row = c / Theme.TileColumns;
        var rect = new RectF(Theme.TilesLeft + col * (Theme.TileW + Theme.TileGapX), Theme.TilesTop + row * (Theme.TileH + Theme.TileGapY), Theme.TileW, Theme.TileH);
        var local = c < Constants.LOCAL_CATEGORY_COUNT;
        var name = entry.Name;

        categoryButton = new Button { Interactable = local }.OnClick(() =>
        {
            m.Analytics.CategoryButtonPressedEvent(name);
            m.Screens.SetActiveDescriptionList(c);
            m.Screens.OpenNewScreen(cardScreen);
            m.Screens.OpenDescription(0);
            m.Screens.ShowDescriptionCursor();
        });
        var button = Ui.Node("button", new RectF(0, 0, rect.W, rect.H), new Component[]
        {
            new Panel(Theme.TileColors[c], 0.2f) { Border = Color.White },
            new ImageView { Sprite = entry.Tile != null ? resources.LoadSprite(entry.Tile) : null, Area = new RectF(rect.W / 2 - 95, 18, 190, 190) },
            new TextView { Text = name, Size = Theme.CaptionSize, Color = Theme.Ink, Wrap = true, Area = new RectF(14, 206, rect.W - 28, 70) },
            categoryButton,
        }, LockedLook(rect.W, rect.H, local));

        // The test button: a star badge in the tile's corner. Usable with the category (a bundle category's
        // once its bundle is applied); until then it is greyed out, and only the tile carries the padlock.
        testButton = new Button { Interactable = local }.OnClick(() =>
        {
            m.Screens.SetActiveDescriptionList(c);
            TestScreen.BeginTest(m, test);
        });
        var s = Theme.TestButtonSize;
        var testNode = Ui.Node("test", new RectF(rect.W - s + Theme.TestBadgeOut, -Theme.TestBadgeUp, s, s), new Component[]
        {
            new Panel(Theme.Accent, 1f) { Border = Color.White },
            new ImageView { Sprite = Icons.StarOutline, Area = new RectF(s * 0.17f, s * 0.15f, s * 0.66f, s * 0.66f) },
            testButton,
        }, TestLockedLook(s, local));

        return Ui.Node("tile", rect, children: new[] { button, testNode });
    }

    /// <summary>Children 0 and 1 of a category button: a lock badge and a soft wash, hidden once the category is usable.</summary>
    private static Node[] LockedLook(float w, float h, bool available)
    {
        const float badge = 84f;
        return new[]
        {
            Ui.Node("lock", new RectF(w / 2 - badge / 2, 70, badge, badge), new Component[]
            {
                new Panel(Theme.Lock, 1f) { Border = Color.White },
                new ImageView { Sprite = Icons.Lock, Area = new RectF(badge * 0.15f, badge * 0.12f, badge * 0.7f, badge * 0.7f) },
            }, shown: !available),
            Ui.Node("wash", new RectF(0, 0, w, h), new Component[] { new Panel(new Color(255, 255, 255, 40), 0.2f) }, shown: !available),
        };
    }

    /// <summary>Children 0 and 1 of a test button: a grey face over its colour and a soft wash; no second padlock.</summary>
    private static Node[] TestLockedLook(float s, bool available) => new[]
    {
        Ui.Node("grey", new RectF(0, 0, s, s), new Component[]
        {
            new Panel(Theme.Lock, 1f) { Border = Color.White },
            new ImageView { Sprite = Icons.StarOutline, Area = new RectF(s * 0.17f, s * 0.15f, s * 0.66f, s * 0.66f) },
        }, shown: !available),
        Ui.Node("wash", new RectF(0, 0, s, s), new Component[] { new Panel(new Color(255, 255, 255, 40), 1f) }, shown: !available),
    };
}
