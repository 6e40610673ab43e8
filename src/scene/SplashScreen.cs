using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>The splash: the app's name, a turning star and a few friendly pictures.</summary>
public static class SplashScreen
{
    /// <summary>The splash's pictures: the first categories' tiles (resource paths) and where they stand. The window draws them before the scene is built.</summary>
    public static IReadOnlyList<(string Tile, RectF Rect)> Pictures(ContentManifest manifest)
    {
        var pictures = new List<(string, RectF)>();
        var xs = new[] { 260f, 620f, 1300f, 1660f };
        for (var k = 0; k < xs.Length; k++)
            if (manifest.Category(k).Tile is { } tile) pictures.Add((tile, new RectF(xs[k] - 110, 640, 220, 220)));
        return pictures;
    }

    public static Node Build(ContentManifest manifest, IResourceStore resources)
    {
        var pictures = new List<Node>();
        foreach (var (tile, rect) in Pictures(manifest)) pictures.Add(Ui.Picture("picture", rect, resources.LoadSprite(tile)));
        var title = Ui.Node("title", Theme.Centered(1400, 200, 250), new Component[]
        {
            new TextView { Text = manifest.Text("appTitle", "Картинки для малышей"), Size = 110f, Color = Theme.Accent },
            new Animator { DefaultAnimation = "Breathe" }.With(Animations.Breathe()),
        });
        var star = Ui.Node("star", new RectF(Canvas.Width / 2 - 90, 560, 180, 180), new Component[] { new ImageView { Sprite = Icons.Star }, new Rotate() });
        var children = new List<Node> { title, Ui.Text("subtitle", Theme.Centered(1400, 80, 440), manifest.Text("appSubtitle", "Смотри, слушай, запоминай!"), Theme.HeadingSize, Theme.SoftInk), star };
        children.AddRange(pictures);
        return Ui.Node("splash", new RectF(0, 0, Canvas.Width, Canvas.Height), children: children.ToArray());
    }
}
