namespace PictureCards.Platform;

/// <summary>The frame clock. The window advances it by the real frame time, tests by a fixed step.</summary>
public interface IClock
{
    /// <summary>Seconds since start, as of the current frame.</summary>
    double Now { get; }
    /// <summary>Duration of the last frame in seconds.</summary>
    double DeltaTime { get; }
}

/// <summary>A clock moved only by <see cref="Advance"/>; the frame loop calls it once per frame.</summary>
public sealed class FrameClock : IClock
{
    public double Now { get; private set; }
    public double DeltaTime { get; private set; }
    public void Advance(double seconds)
    {
        DeltaTime = Math.Max(0, seconds);
        Now += DeltaTime;
    }
}
