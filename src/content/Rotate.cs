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
        _angles.Y = (_angles.Y + DEGREES_PER_SECOND * (float)Services.Clock.DeltaTime) % 360f;
        Node.Rotation = _angles;
    }
}
