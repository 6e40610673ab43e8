using System.Numerics;
using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>
/// The tile of the grown-up's own cards: hidden while there is no card, and then the grid makes room
/// for it; its picture is the card the grown-up picked; its test badge stays grey, with a note, until
/// there are enough cards for the picture test.
/// </summary>
public sealed class OwnTile : Component
{
    private readonly OwnCategory _own;
    private readonly Node[] _tiles;
    private readonly RectF[] _built;
    private readonly int _gridCount;
    private readonly Node _tile;
    private readonly Button _categoryButton;
    private readonly Button _testButton;

    /// <param name="gridCount">Tiles the grid was built for (every tile before the own cards' one).</param>
    public OwnTile(OwnCategory own, CategoriesScreen.Built categories, int gridCount)
    {
        _own = own;
        _tiles = categories.Tiles;
        _built = _tiles.Select(t => t.Rect).ToArray();
        _gridCount = gridCount;
        _tile = _tiles[gridCount];
        _categoryButton = categories.CategoryButtons[gridCount];
        _testButton = categories.TestButtons[gridCount];
        _tile.Hide();
        own.Applied += Refresh;
    }

    /// <summary>The tile's note under its test badge, added when the tile is built.</summary>
    public static void Decorate(Node tile, ContentManifest manifest)
    {
        var w = tile.Rect.W;
        var k = w / Theme.TileW;
        tile.Add(Ui.Node("testNote", new RectF(w - 250 * k, 96 * k, 240 * k, 44 * k), new Component[]
        {
            new Panel(GrownUp.Panel.WithAlpha(0.92f), 1f) { Border = GrownUp.Line },
            new TextView { Text = manifest.Text("ownTestNote", $"Тест — от {OwnCategory.CardsForTest} карточек"), Size = 22f * k, Color = GrownUp.SoftInk },
        }));
    }

    private void Refresh()
    {
        var shown = _own.Count > 0;
        _tile.SetShown(shown);
        Layout(shown ? _gridCount + 1 : _gridCount);
        var button = _tile.Find("button");
        if (button?.GetComponent<ImageView>() is { } picture) picture.Sprite = _own.Store.TileCard?.Picture;
        _categoryButton.Interactable = shown;
        button?.Find("lock")?.Hide();
        button?.Find("wash")?.Hide();
        var canTest = _own.CanTest;
        _testButton.Interactable = canTest;
        var badge = _tile.Find("test");
        badge?.Find("grey")?.SetShown(!canTest);
        badge?.Find("wash")?.SetShown(!canTest);
        _tile.Find("testNote")?.SetShown(!canTest);
    }

    /// <summary>
    /// Places the first <paramref name="count"/> tiles as the grid for that many would. The tiles keep the
    /// size they were built at and are scaled about their centres, so their contents scale with them.
    /// </summary>
    private void Layout(int count)
    {
        if (count == _gridCount)
        {
            for (var c = 0; c < _tiles.Length; c++) { _tiles[c].Rect = _built[c]; _tiles[c].AnimScale = Vector2.One; }
            // The own tile sits where the next grid place would be, though it is hidden.
            return;
        }
        var (columns, k, left) = Theme.TileGrid(count);
        var (_, k0, _) = Theme.TileGrid(_gridCount);
        for (var c = 0; c < count && c < _tiles.Length; c++)
        {
            var cx = left + (c % columns) * (Theme.TileW + Theme.TileGapX) * k + Theme.TileW * k / 2;
            var cy = Theme.TilesTop + (c / columns) * (Theme.TileH + Theme.TileGapY) * k + Theme.TileH * k / 2;
            var (w, h) = (_built[c].W, _built[c].H);
            _tiles[c].Rect = new RectF(cx - w / 2, cy - h / 2, w, h);
            _tiles[c].AnimScale = new Vector2(k / k0, k / k0);
        }
    }
}
