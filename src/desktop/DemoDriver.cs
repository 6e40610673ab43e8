using System.Numerics;
using PictureCards.Platform;

namespace PictureCards.Desktop;

/// <summary>
/// For screenshots and a quick look without a mouse: after the splash it taps a category's tile, then
/// its first card, through the same input queue a person's taps go through.
/// </summary>
internal sealed class DemoDriver : Component
{
    private readonly Engine _engine;
    private readonly int _category;
    private int _step;

    public DemoDriver(Engine engine, int category)
    {
        _engine = engine;
        _category = category;
    }

    protected override bool WantsFrames => true;

    protected override void OnFrame()
    {
        var now = Services.Clock.Now;
        if (_step == 0 && now > GameManager.SPLASH_SECONDS + 0.3) { TapNode($"categories/tile[{_category}]/button"); _step++; }
        else if (_step == 1 && now > GameManager.SPLASH_SECONDS + 0.9) { TapNode($"cardScreen[{_category}]/card[0]/tap"); _step++; }
    }

    private void TapNode(string path)
    {
        var node = Scene.Root.Find(path);
        if (node == null || !HitTest.WorldRect(node, out var r)) return;
        _engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Down, r.Center));
        _engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Up, r.Center + new Vector2(1, 0)));
    }
}
