using PictureCards.Platform;
using PictureCards.AuthoredScene;

namespace PictureCards.Tests.TestKit;

/// <summary>
/// Boots the real app (its scene and components) on the headless backend, on simulated time:
/// step, advance seconds, tap a node by path, swipe, run until a condition.
/// </summary>
public sealed class AppHarness
{
    public const double Step = HeadlessHost.DefaultStep;

    private AppHarness(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public global::PictureCards.Platform.Scene Scene => Host.Scene;
    public AppLog Log => Host.Log;
    public RecordingAudioDevice AudioDevice => Host.Audio;
    public AppServices Services => Host.Services;
    public double Now => Host.Now;

    public ScreenManager Screens => Scene.FindComponent<ScreenManager>()!;
    public AudioManager Audio => Scene.FindComponent<AudioManager>()!;
    public GameManager Game => Scene.FindComponent<GameManager>()!;
    public InitializationManager Catalogue => Scene.FindComponent<InitializationManager>()!;
    public RatingPrompt Rating => Scene.FindComponent<RatingPrompt>()!;
    public SoundSource Sfx => Audio.SFXAudioSource;
    public SoundSource Music => Audio.BackgroundMusicAudioSource;

    /// <summary>The app with a small fixture content set (see <see cref="Fixture"/>), started.</summary>
    /// <param name="progress">The progress store; none: the app keeps one in memory.</param>
    /// <param name="ownCards">The folder of the grown-up's own cards; none keeps them in memory.</param>
    public static AppHarness Boot(Fixture? fixture = null, ISettingsStore? settings = null, Func<AppServices, AppServices>? configure = null, bool start = true,
        global::PictureCards.Progress.ProgressStore? progress = null, string? ownCards = null)
    {
        fixture ??= new Fixture();
        var host = new HeadlessHost(s => AppScene.Build(s, fixture.Manifest(), progress: progress, ownCards: new OwnCardStore(ownCards, s.Log)), fixture.Store(), settings: settings, random: fixture.Random, configure: configure);
        var app = new AppHarness(host);
        if (start) host.Start();
        return app;
    }

    /// <summary>The app with the real content from the assets folder, started.</summary>
    public static AppHarness BootReal(ISettingsStore? settings = null, Func<AppServices, AppServices>? configure = null)
    {
        var assets = Paths.Assets;
        var host = new HeadlessHost(s => AppScene.Build(s, ContentManifest.Load(System.IO.Path.Combine(assets, ContentManifest.DefaultPath), s.Log)),
            new FolderResourceStore(assets, new AppLog()), settings: settings, configure: configure);
        host.Start();
        return new AppHarness(host);
    }

    public void Start() => Host.Start();
    public void Frame() => Host.Frame();
    public void Frames(int n) { for (var i = 0; i < n; i++) Host.Frame(); }
    public void Advance(double seconds) => Host.Advance(seconds);
    public bool RunUntil(Func<bool> condition, double maxSeconds) => Host.RunUntil(condition, maxSeconds);

    /// <summary>
    /// Runs frames of simulated time until <paramref name="condition"/> holds, looking once a frame; fails
    /// naming what it waited for when <paramref name="maxSeconds"/> of simulated time pass first.
    /// </summary>
    public AppHarness WaitFor(string what, Func<bool> condition, double maxSeconds)
    {
        var from = Now;
        if (!Host.RunUntil(condition, maxSeconds))
            throw new TimeoutException($"waited {maxSeconds:0.###} s of simulated time (from {from:0.###} s) for {what}, in vain");
        return this;
    }
    public void Tap(string path) => Host.Tap(path);

    /// <summary>Types text through the input queue, as the window's keyboard does, and runs a frame.</summary>
    public void Type(string text)
    {
        foreach (var r in text.EnumerateRunes()) Host.Engine.Input.Enqueue(InputEvent.Typed(r.Value));
        Frame();
    }

    /// <summary>Drops files onto the window and runs a frame.</summary>
    public void Drop(params string[] paths)
    {
        Host.Engine.Input.Enqueue(InputEvent.Dropped(paths));
        Frame();
        SettleImport();
    }

    /// <summary>Runs the frame that takes a photo the own-cards editor opened off the loop (the headless host opens it at once).</summary>
    public void SettleImport() => Frame();

    /// <summary>Presses at one node's centre, drags to another's (or by an offset) and lets go, in a few moves.</summary>
    public void Drag(System.Numerics.Vector2 from, System.Numerics.Vector2 to)
    {
        Host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Down, from));
        for (var k = 1; k <= 4; k++) Host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Move, from + (to - from) * (k / 4f)));
        Host.Engine.Input.Enqueue(InputEvent.Pointer(PointerPhase.Up, to));
        Frames(2);
    }

    public OwnCardsEditor OwnCards => Scene.FindComponent<OwnCardsEditor>()!;
    public OwnCategory OwnCategory => Scene.FindComponent<OwnCategory>()!;
    public void Swipe(SwipeDirection d) => Host.Swipe(d);
    public void Key(InputKey k) => Host.Key(k);
    public Node Node(string path) => Host.Node(path);

    /// <summary>Runs frames until the splash has ended and the categories screen is open.</summary>
    public AppHarness PastSplash()
    {
        return WaitFor("the splash to end on the categories screen", () => Screens.OpenedScreen.Name == "categories", GameManager.SPLASH_SECONDS + 1);
    }

    /// <summary>Taps category c's tile and runs a frame: its card screen opens on card 0.</summary>
    public AppHarness OpenCategory(int c)
    {
        Tap($"categories/tile[{c}]/button");
        return this;
    }

    public Node CardScreen(int c) => Node($"cardScreen[{c}]");
    public Node Card(int c, int i) => Node($"cardScreen[{c}]/card[{i}]");
    public static ImageView CardPicture(Node card) => CardLayout.Picture(card)!;

    /// <summary>Plays that were started on the effects source since <paramref name="since"/>.</summary>
    public List<AudioEvent> PlaysSince(double since) =>
        AudioDevice.Events.Where(e => e.Kind == "play" && e.Time >= since - 1e-9 && e.Group == MixerGroups.Effects).ToList();
}

/// <summary>Where the repository's folders are, found from the test binaries.</summary>
public static class Paths
{
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(System.IO.Path.Combine(dir.FullName, "PictureCards.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    public static string Assets => System.IO.Path.Combine(Root, "src", "assets");
}
