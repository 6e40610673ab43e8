namespace PictureCards.AuthoredScene;

/// <summary>The manager components, filled in once the managers' node is built; controls bound earlier reach them through it.</summary>
public sealed class Managers
{
    public GameManager Game { get; set; } = null!;
    public ScreenManager Screens { get; set; } = null!;
    public AudioManager Audio { get; set; } = null!;
    public InitializationManager Catalogue { get; set; } = null!;
    public TestManager Test { get; set; } = null!;
    public RatingPrompt Rating { get; set; } = null!;
    public CategoryAvailability Availability { get; set; } = null!;
    public AnalyticsManager Analytics { get; set; } = null!;
    public ParentalGate Gate { get; set; } = null!;
}
