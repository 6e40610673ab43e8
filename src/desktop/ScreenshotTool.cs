using PictureCards.Platform;
using PictureCards.Platform.Raylib;

namespace PictureCards.Desktop;

/// <summary>
/// For the README pictures and quick looks: saves the frame drawn once app time reaches
/// <c>at</c> seconds, and closes the window once app time reaches <c>quitAfter</c> (after the picture,
/// when one is asked for).
/// </summary>
internal sealed class ScreenshotTool : Component
{
    private readonly RaylibHost _host;
    private readonly string? _path;
    private readonly double _at;
    private readonly double? _quitAfter;
    private bool _taken;

    public ScreenshotTool(RaylibHost host, string? path, double at, double? quitAfter)
    {
        _host = host;
        _path = path;
        _at = at;
        _quitAfter = quitAfter;
        _taken = path == null;
    }

    protected override bool WantsFrames => true;

    protected override void OnFrame()
    {
        var now = Services.Clock.Now;
        if (!_taken && now >= _at)
        {
            // This frame is drawn (the scene is marked changed) and saved as it is drawn.
            _host.CaptureNextFrame(_path!);
            Scene.Invalidate();
            _taken = true;
        }
        if (_quitAfter is { } quit && now >= quit && _taken) _host.RequestClose();
    }
}
