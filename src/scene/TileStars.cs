using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>
/// The best result of a category's test on its tile: five small stars on a white ribbon over the tile's
/// top-left edge (the test badge holds the other corner), as many lit as the best test earned. No ribbon
/// before the first finished test. Kept across starts by the progress store.
/// </summary>
public static class TileStars
{
    public const int Count = 5;
    public const float Star = 28f, Pad = 8f, Height = 38f;

    public static Node Build(int c, float tileW, float k, Managers m)
    {
        var s = Star * k;
        var stars = new ImageView[Count];
        var slots = new Node[Count];
        for (var j = 0; j < Count; j++)
        {
            stars[j] = new ImageView { Sprite = Icons.Star, Tint = Color.White };
            slots[j] = Ui.Node("star", new RectF(Pad * k + j * s, (Height * k - s) / 2, s, s), new Component[] { stars[j] });
        }
        var w = 2 * Pad * k + Count * s;
        var node = Ui.Node("stars", new RectF(14 * k, -16 * k, w, Height * k), new Component[]
        {
            new Panel(Color.White, 1f) { Border = Color.Hex(0xF1E4CC) },
        }, slots, shown: false);
        node.Add(new BestStarsView(c, () => m.Progress, stars));
        return node;
    }
}

/// <summary>Shows category c's best stars on its ribbon whenever the progress changes.</summary>
public sealed class BestStarsView : Component
{
    private static readonly Color Unlit = Color.Hex(0xE4DEEF);

    private readonly int _category;
    private readonly Func<ProgressKeeper> _progress;
    private readonly ImageView[] _stars;

    public BestStarsView(int category, Func<ProgressKeeper> progress, ImageView[] stars)
    {
        _category = category;
        _progress = progress;
        _stars = stars;
    }

    /// <summary>The stars the ribbon shows now (0: hidden).</summary>
    public int Shown { get; private set; }

    protected override void OnStart()
    {
        _progress().Changed += Refresh;
        Refresh();
    }

    private void Refresh()
    {
        var best = Math.Clamp(_progress().BestStars(_category), 0, TileStars.Count);
        Shown = best;
        for (var j = 0; j < _stars.Length; j++)
        {
            _stars[j].Sprite = j < best ? Icons.Star : Icons.StarOutline;
            _stars[j].Tint = j < best ? Color.White : Unlit;
        }
        Node.SetShown(best > 0);
    }
}
