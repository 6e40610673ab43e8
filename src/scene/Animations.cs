using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>The animations of cards and of the cursor hint, as data: timed tracks and events.</summary>
public static class Animations
{
    // Every card plays these two; a clip is data that no animator changes (each keeps its own time and the
    // nodes it drives), so all the cards share one of each instead of hundreds of copies for the app's life.
    private static readonly AnimationClip SharedShowDescription = NewShowDescription();
    private static readonly AnimationClip SharedHideDescription = NewHideDescription();

    /// <summary>Reveal: the picture turns like a coin (and changes at its edge), the description rises in; the voice starts.</summary>
    public static AnimationClip ShowDescription() => SharedShowDescription;

    /// <summary>Back to the card's first look: description gone, picture square on.</summary>
    public static AnimationClip HideDescription() => SharedHideDescription;

    private static AnimationClip NewShowDescription() => new()
    {
        Name = AnimationTriggers.ShowDescription,
        Duration = 0.8f,
        Tracks = new[]
        {
            new Track(TrackProperty.RotationY, new[] { new Key(0f, 0f), new Key(0.2f, 90f, Ease.InQuad), new Key(0.4f, 0f, Ease.OutQuad) }, "frame/holder"),
            new Track(TrackProperty.Alpha, new[] { new Key(0.25f, 0f), new Key(0.7f, 1f, Ease.OutQuad) }, "description"),
            new Track(TrackProperty.OffsetY, new[] { new Key(0.25f, 40f), new Key(0.8f, 0f, Ease.OutBack) }, "description"),
            new Track(TrackProperty.Scale, new[] { new Key(0f, 1f), new Key(0.4f, 1f), new Key(0.6f, 1.06f), new Key(0.8f, 1f) }, "name"),
        },
        Events = new[]
        {
            AnimationEvent.Call<AnimationEventsManager>(0.2f, m => m.ShowRandomImage()),
            AnimationEvent.Task<AnimationEventsManager>(0.3f, m => m.PlayAudioClip()),
        },
    };

    private static AnimationClip NewHideDescription() => new()
    {
        Name = AnimationTriggers.HideDescription,
        Duration = 0.25f,
        Tracks = new[]
        {
            new Track(TrackProperty.Alpha, new[] { new Key(0f, 1f), new Key(0.25f, 0f, Ease.OutQuad) }, "description"),
            new Track(TrackProperty.OffsetY, new[] { new Key(0f, 0f), new Key(0.25f, 40f) }, "description"),
            new Track(TrackProperty.RotationY, new[] { new Key(0f, 0f) }, "frame/holder"),
        },
    };

    /// <summary>The hand taps the card, again and again.</summary>
    public static AnimationClip CursorClick() => new()
    {
        Name = AnimationTriggers.Click,
        Duration = 1.4f,
        Loop = true,
        Tracks = new[]
        {
            new Track(TrackProperty.OffsetX, new[] { new Key(0f, 0f) }),
            new Track(TrackProperty.Alpha, new[] { new Key(0f, 1f) }),
            new Track(TrackProperty.Scale, new[] { new Key(0f, 1f), new Key(0.5f, 1f), new Key(0.75f, 0.78f, Ease.OutQuad), new Key(1.0f, 1f, Ease.OutBack) }),
            new Track(TrackProperty.OffsetY, new[] { new Key(0f, 0f), new Key(0.5f, 0f), new Key(0.75f, 12f), new Key(1.0f, 0f) }),
        },
    };

    /// <summary>The hand slides from right to left across the card: "swipe me".</summary>
    public static AnimationClip CursorSwipe() => new()
    {
        Name = AnimationTriggers.Swipe,
        Duration = 1.8f,
        Loop = true,
        Tracks = new[]
        {
            new Track(TrackProperty.Scale, new[] { new Key(0f, 1f) }),
            new Track(TrackProperty.OffsetY, new[] { new Key(0f, 0f) }),
            new Track(TrackProperty.OffsetX, new[] { new Key(0f, 0f), new Key(0.3f, 0f), new Key(1.2f, -420f, Ease.InOutQuad), new Key(1.8f, -420f) }),
            new Track(TrackProperty.Alpha, new[] { new Key(0f, 0f), new Key(0.25f, 1f), new Key(1.2f, 1f), new Key(1.5f, 0f) }),
        },
    };

    /// <summary>At rest, where the scene put it.</summary>
    public static AnimationClip CursorDefault() => new()
    {
        Name = AnimationTriggers.Default,
        Duration = 0f,
        Tracks = new[]
        {
            new Track(TrackProperty.Scale, new[] { new Key(0f, 1f) }),
            new Track(TrackProperty.OffsetX, new[] { new Key(0f, 0f) }),
            new Track(TrackProperty.OffsetY, new[] { new Key(0f, 0f) }),
            new Track(TrackProperty.Alpha, new[] { new Key(0f, 1f) }),
        },
    };

    /// <summary>A gentle breathing of the splash title.</summary>
    public static AnimationClip Breathe() => new()
    {
        Name = AnimationTriggers.Breathe,
        Duration = 2.4f,
        Loop = true,
        Tracks = new[] { new Track(TrackProperty.Scale, new[] { new Key(0f, 1f), new Key(1.2f, 1.05f), new Key(2.4f, 1f) }) },
    };

    /// <summary>A short shake from side to side: "not now".</summary>
    public static AnimationClip Shake(string name) => new()
    {
        Name = name,
        Duration = 0.42f,
        Tracks = new[]
        {
            new Track(TrackProperty.OffsetX, new[] { new Key(0f, 0f), new Key(0.07f, -12f), new Key(0.14f, 12f), new Key(0.21f, -9f), new Key(0.28f, 9f), new Key(0.35f, -4f), new Key(0.42f, 0f) }),
        },
    };
}
