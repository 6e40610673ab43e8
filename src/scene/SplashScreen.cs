using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>The splash: the app's name, a turning star and a few friendly pictures.</summary>
public static class SplashScreen
{
    public static Node Build(ContentManifest manifest, IResourceStore resources)
    {
        var pictures = new List<Node>();
        var xs = new[] { 260f, 620f, 1300f, 1660f };
        for (var k = 0; k < xs.Length; k++)
        {
            var tile = manifest.Category(k).Tile;
            if (tile == null) continue;
            pictures.Add(Ui.Picture("picture", new RectF(xs[k] - 110, 640, 220, 220), resources.LoadSprite(tile)));
        }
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
