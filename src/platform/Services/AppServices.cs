namespace PictureCards.Platform;

/// <summary>Everything the components reach outside the scene tree. One instance per running app.</summary>
public sealed class AppServices
{
    public required IClock Clock { get; init; }
    public required IRandom Random { get; init; }
    public required IAppLog Log { get; init; }
    public required IResourceStore Resources { get; init; }
    public required IAudioDevice Audio { get; init; }
    public Display Display { get; init; } = new();
    public Network Network { get; init; } = new();
    public AppInfo App { get; init; } = new("1.0.0", System.IO.Path.GetTempPath());
    public ISettingsStore Settings { get; init; } = new MemorySettingsStore();
    public IRemoteSettings Remote { get; init; } = new StaticRemoteSettings();
    public IAnalytics Analytics { get; init; } = new RecordingAnalytics();
    public IUrlOpener Urls { get; init; } = new RecordingUrlOpener();
    public SwipeDetector Swipes { get; } = new();
    public Mixer Mixer { get; init; } = Mixer.CreateDefault();

    /// <summary>Real seconds since the app started, unscaled and unclamped; the frame clock when the host gives none (tests).</summary>
    public Func<double>? RealTimeSinceStart { get; init; }

    /// <summary>Real seconds since the app started, read now.</summary>
    public double RealSeconds => RealTimeSinceStart?.Invoke() ?? Clock.Now;
}
