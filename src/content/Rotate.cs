using System.Numerics;
using PictureCards.Platform;

namespace PictureCards;

/// <summary>Spins its node about the vertical axis (a coin turning), 100 degrees a second while shown.</summary>
public sealed class Rotate : Component
{
    public const float DEGREES_PER_SECOND = 100f;

    private Vector3 _angles;

    protected override void OnStart() => _angles = Node.Rotation;

    protected override bool WantsFrames => true;

    protected override void OnFrame()
    {
        // The angle keeps growing; the drawing only needs its cosine.
        _angles.Y += DEGREES_PER_SECOND * (float)Services.Clock.DeltaTime;
        Node.Rotation = _angles;
    }
}
