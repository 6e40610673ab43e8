namespace PictureCards.Platform;

/// <summary>
/// Everything the components reach outside the scene tree. One instance per running app. A host fills
/// the four devices it owns and takes the defaults for the rest; a new service is one property here.
/// Hosts and tests change a field with <c>with</c>.
/// </summary>
public sealed record AppServices
{
    public required IClock Clock { get; init; }
    public required IAppLog Log { get; init; }
    public required IResourceStore Resources { get; init; }
    public required IAudioDevice Audio { get; init; }
    public IRandom Random { get; init; } = new SystemRandom();
    public Display Display { get; init; } = new();
    public Network Network { get; init; } = new();
    public AppInfo App { get; init; } = new("1.0.0", System.IO.Path.GetTempPath());
    public ISettingsStore Settings { get; init; } = new MemorySettingsStore();
    public IRemoteSettings Remote { get; init; } = new StaticRemoteSettings();
    public IAnalytics Analytics { get; init; } = new RecordingAnalytics();
    public IUrlOpener Urls { get; init; } = new RecordingUrlOpener();
    public SwipeDetector Swipes { get; init; } = new();
    /// <summary>Typed characters, dropped files and pointer drags, for the grown-up's forms.</summary>
    public TextInput Text { get; init; } = new();
    /// <summary>Where a grown-up's voice is recorded from; the default has none.</summary>
    public IMicrophone Microphone { get; init; } = new NoMicrophone();
    public Mixer Mixer { get; init; } = Mixer.CreateDefault();
    /// <summary>Content bundles and their cache; the default serves none (every request fails at once).</summary>
    public IBundleService Bundles { get; init; } = new NoBundleService();
    /// <summary>Where work that must not stall a frame runs; the default runs it at once (headless).</summary>
    public IBackgroundWork Work { get; init; } = new InlineWork();
    /// <summary>The app's window (full screen, and the guard on closing it); the default only records.</summary>
    public IWindowService Window { get; init; } = new HeadlessWindow();

    /// <summary>Real seconds since the app started, unscaled and unclamped; the frame clock when the host gives none (tests).</summary>
    public Func<double>? RealTimeSinceStart { get; init; }

    /// <summary>Real seconds since the app started, read now.</summary>
    public double RealSeconds => RealTimeSinceStart?.Invoke() ?? Clock.Now;
}
