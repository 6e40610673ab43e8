using PictureCards.Platform;
using PictureCards.Platform.Raylib;

namespace PictureCards.Tests.Window;

/// <summary>
/// For the window tests: once app time reaches <c>at</c> seconds, the frame drawn then is saved as PNG
/// (when a path is given) and the window closes after it. Without a path it is the test's time limit.
/// </summary>
internal sealed class CaptureAndClose : Component
{
    private readonly RaylibHost _host;
    private readonly string? _path;
    private readonly double _at;

    public CaptureAndClose(RaylibHost host, string? path, double at)
    {
        _host = host;
        _path = path;
        _at = at;
    }

    protected override bool WantsFrames => true;

    protected override void OnFrame()
    {
        if (Services.Clock.Now < _at) return;
        if (_path != null)
        {
            _host.CaptureNextFrame(_path);
            Scene.Invalidate();
        }
        _host.RequestClose();
    }

    /// <summary>Adds the tool to a running scene (the host's ready hook).</summary>
    public static void AddTo(Engine engine, RaylibHost host, string? path, double at) =>
        engine.Scene.Root.Add(new Node("capture")).Add(new CaptureAndClose(host, path, at));
}
