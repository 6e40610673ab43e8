using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>The category tiles, one per category of the catalogue, each with its category button and its test button.</summary>
public static class CategoriesScreen
{
    public sealed record Built(Node Screen, Button[] CategoryButtons, Button[] TestButtons, Node[] Tiles);

    /// <param name="own">The grown-up's own cards, the last card screen: its tile is left out of the grid until it has a card (see <see cref="OwnTile"/>).</param>
    public static Built Build(ContentManifest manifest, IResourceStore resources, Managers m, Node[] cardScreens, TestScreen.Built test, ContentManifest.CategoryEntry? own = null)
    {
        var count = cardScreens.Length;
        var gridCount = own != null ? count - 1 : count;
        var categoryButtons = new Button[count];
        var testButtons = new Button[count];
        var tiles = new Node[count];
        // The line for a grown-up under the title, when a locked tile was tapped.
        var note = Ui.Text("lockedNote", new RectF(0, 126, Canvas.Width, 44), "", Theme.CaptionSize, Theme.SoftInk);
        note.Hide();
        var hint = new LockedTileHint(m, note, c => tiles[c]);
        for (var c = 0; c < tiles.Length; c++)
        {
            var isOwn = own != null && c == count - 1;
            tiles[c] = CategoryTile(c, gridCount, isOwn ? own! : manifest.Category(c), resources, m, cardScreens[c], test, hint, out categoryButtons[c], out testButtons[c]);
            if (isOwn) OwnTile.Decorate(tiles[c], manifest);
        }
        var children = new List<Node>
        {
            Ui.Text("title", new RectF(0, 30, Canvas.Width, 100), manifest.Text("categoriesTitle", "Выбери картинки"), Theme.TitleSize, Theme.Ink),
            note,
        };
        children.AddRange(tiles);
        var screen = Ui.Node("categories", new RectF(0, 0, Canvas.Width, Canvas.Height), new Component[] { hint }, children.ToArray(), shown: false);
        return new Built(screen, categoryButtons, testButtons, tiles);
    }

    /// <summary>One tile: the category button (picture and name, and its "not yet" look) and the test button at its corner.</summary>
    private static Node CategoryTile(int c, int count, ContentManifest.CategoryEntry entry, IResourceStore resources, Managers m, Node cardScreen,
        TestScreen.Built test, LockedTileHint hint, out Button categoryButton, out Button testButton)
    {
        var (columns, k, left) = Theme.TileGrid(count);
        var col = c % columns;
        var row = c / columns;
        var rect = new RectF(left + col * (Theme.TileW + Theme.TileGapX) * k, Theme.TilesTop + row * (Theme.TileH + Theme.TileGapY) * k, Theme.TileW * k, Theme.TileH * k);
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
            new Panel(Theme.TileColor(c), 0.2f) { Border = Color.White },
            new ImageView { Sprite = entry.Tile != null ? resources.LoadSprite(entry.Tile) : null, Area = new RectF(rect.W / 2 - 95 * k, 18 * k, 190 * k, 190 * k) },
            new TextView { Text = name, Size = Theme.CaptionSize * k, Color = Theme.Ink, Wrap = true, Area = new RectF(14 * k, 206 * k, rect.W - 28 * k, 70 * k) },
            categoryButton,
        }, LockedLook(rect.W, rect.H, k, local, () => hint.Tapped(c)));
        button.Add(new PictureCards.LockedLook(button.Child(0), button.Child(1)));

        // The test button: a star badge in the tile's corner. Usable with the category (a bundle category's
        // once its bundle is applied); until then it is greyed out, and only the tile carries the padlock.
        testButton = new Button { Interactable = local }.OnClick(() =>
        {
            m.Screens.SetActiveDescriptionList(c);
            TestScreen.BeginTest(m, test);
        });
        var s = Theme.TestButtonSize * k;
        var testNode = Ui.Node("test", new RectF(rect.W - s + Theme.TestBadgeOut * k, -Theme.TestBadgeUp * k, s, s), new Component[]
        {
            new Panel(Theme.Accent, 1f) { Border = Color.White },
            new ImageView { Sprite = Icons.StarOutline, Area = new RectF(s * 0.17f, s * 0.15f, s * 0.66f, s * 0.66f) },
            testButton,
        }, TestLockedLook(s, local));
        testNode.Add(new PictureCards.LockedLook(testNode.Child(0), testNode.Child(1)));

        return Ui.Node("tile", rect, new Component[] { new Animator().With(Animations.Shake(ChildLock.ShakeTrigger)) }, new[] { button, testNode, TileStars.Build(c, rect.W, k, m) });
    }

    /// <summary>The "not yet" look of a category button: a lock badge and a soft wash (which answers taps), hidden once the category is usable.</summary>
    private static Node[] LockedLook(float w, float h, float k, bool available, Action tappedWhileLocked)
    {
        var badge = 84f * k;
        return new[]
        {
            Ui.Node("lock", new RectF(w / 2 - badge / 2, 70 * k, badge, badge), new Component[]
            {
                new Panel(Theme.Lock, 1f) { Border = Color.White },
                new ImageView { Sprite = Icons.Lock, Area = new RectF(badge * 0.15f, badge * 0.12f, badge * 0.7f, badge * 0.7f) },
            }, shown: !available),
            // The wash takes the taps the locked button cannot, so a tap is answered (see LockedTileHint).
            Ui.Node("wash", new RectF(0, 0, w, h), new Component[] { new Panel(new Color(255, 255, 255, 40), 0.2f), new Button().OnClick(tappedWhileLocked) }, shown: !available),
        };
    }

    /// <summary>The "not yet" look of a test button: a grey face over its colour and a soft wash; no second padlock.</summary>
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
