namespace PictureCards.AuthoredScene;

/// <summary>
/// What the scene's controls call when tapped. The controls are built before the components (the
/// components take the controls' nodes), so each is set once, when its component is built; the
/// components themselves never read this, they get their peers in their constructors.
/// </summary>
public sealed class Managers
{
    private GameManager? _game;
    private ScreenManager? _screens;
    private AudioManager? _audio;
    private InitializationManager? _catalogue;
    private TestManager? _test;
    private RatingPrompt? _rating;
    private CategoryAvailability? _availability;
    private AnalyticsManager? _analytics;
    private ParentalGate? _gate;
    private OwnCardsEditor? _ownCards;
    private ChildLock? _lock;
    private ProgressKeeper? _progress;
    private CornerView? _corner;

    public GameManager Game { get => Get(_game); set => Set(ref _game, value); }
    public ScreenManager Screens { get => Get(_screens); set => Set(ref _screens, value); }
    public AudioManager Audio { get => Get(_audio); set => Set(ref _audio, value); }
    public InitializationManager Catalogue { get => Get(_catalogue); set => Set(ref _catalogue, value); }
    public TestManager Test { get => Get(_test); set => Set(ref _test, value); }
    public RatingPrompt Rating { get => Get(_rating); set => Set(ref _rating, value); }
    public CategoryAvailability Availability { get => Get(_availability); set => Set(ref _availability, value); }
    public AnalyticsManager Analytics { get => Get(_analytics); set => Set(ref _analytics, value); }
    public ParentalGate Gate { get => Get(_gate); set => Set(ref _gate, value); }
    public OwnCardsEditor OwnCards { get => Get(_ownCards); set => Set(ref _ownCards, value); }
    public ChildLock Lock { get => Get(_lock); set => Set(ref _lock, value); }
    public ProgressKeeper Progress { get => Get(_progress); set => Set(ref _progress, value); }
    public CornerView Corner { get => Get(_corner); set => Set(ref _corner, value); }

    private static T Get<T>(T? component) where T : class =>
        component ?? throw new InvalidOperationException($"a control called the {typeof(T).Name} before the scene had built it");

    private static void Set<T>(ref T? field, T value) where T : class
    {
        if (field != null) throw new InvalidOperationException($"the {typeof(T).Name} is set once");
        field = value;
    }
}
