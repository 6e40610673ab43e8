using System.Runtime.InteropServices;

namespace PictureCards.Platform;

/// <summary>
/// The desktop's remote settings, usage events and address opener, chosen from the command line, then the
/// environment, then the defaults:
/// - remote settings: <c>--remote-settings ADDRESS</c> or <c>PICTURECARDS_REMOTE_SETTINGS</c>; by default the
///   remote-settings.json beside the program; the last good values are kept in $XDG_CACHE_HOME/PictureCards;
/// - usage events: on, into $XDG_STATE_HOME/PictureCards/events.jsonl; off with <c>--no-events</c>,
///   <c>PICTURECARDS_EVENTS=off</c> or <c>"UsageEvents": 0</c> in settings.json;
/// - a collector that also receives them: <c>--events-collector ADDRESS</c> or <c>PICTURECARDS_EVENTS_COLLECTOR</c>; none by default.
/// </summary>
public sealed class ShellServices : IDisposable
{
    public const string RemoteSettingsFile = "remote-settings.json";
    public const string EventsOffKey = "UsageEvents";

    private ShellServices(IRemoteSettings remote, IAnalytics analytics, IUrlOpener urls)
    {
        Remote = remote;
        Analytics = analytics;
        Urls = urls;
    }

    public IRemoteSettings Remote { get; }
    public IAnalytics Analytics { get; }
    public IUrlOpener Urls { get; }

    /// <summary>The options this part reads; the others are the program's.</summary>
    public sealed record Options(string? RemoteSettings, string? EventsCollector, bool NoEvents)
    {
        /// <summary>Takes the options it knows out of the command line and returns the rest.</summary>
        public static Options Parse(ref string[] args)
        {
            string? remote = null, collector = null;
            var noEvents = false;
            var rest = new List<string>();
            for (var i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--remote-settings" when i + 1 < args.Length: remote = args[++i]; break;
                    case "--events-collector" when i + 1 < args.Length: collector = args[++i]; break;
                    case "--no-events": noEvents = true; break;
                    default: rest.Add(args[i]); break;
                }
            }
            args = rest.ToArray();
            return new Options(remote, collector, noEvents);
        }
    }

    /// <param name="programFolder">Where the program is; the default remote settings file is there.</param>
    public static ShellServices Create(Options options, ISettingsStore settings, AppFolders folders, IAppLog log, Func<string, string?>? env = null, string? programFolder = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var remoteAddress = ToAddress(options.RemoteSettings ?? NonEmpty(env("PICTURECARDS_REMOTE_SETTINGS"))
            ?? Path.Combine(programFolder ?? AppContext.BaseDirectory, RemoteSettingsFile));
        var remote = new FetchedRemoteSettings(remoteAddress, folders.Cache, log);
        // The update check at the end of the splash compares with what is held by then: fetching from the start
        // lets a newly published version be seen on this run, not only from the cached copy on the next one.
        remote.Refresh();

        IAnalytics analytics;
        if (options.NoEvents || IsOff(env("PICTURECARDS_EVENTS")) || (settings.HasKey(EventsOffKey) && settings.GetInt(EventsOffKey) == 0))
        {
            analytics = new NoAnalytics();
            log.Info("usage events are off");
        }
        else
        {
            var collector = options.EventsCollector ?? NonEmpty(env("PICTURECARDS_EVENTS_COLLECTOR"));
            analytics = new LocalAnalytics(folders.State, UserIdentity.GetOrCreate(settings), log, collector);
        }
        return new ShellServices(remote, analytics, new DesktopUrlOpener(log));
    }

    /// <summary>
    /// Sends the close event once on SIGTERM (and Ctrl+C) by asking the window to close after its frame, the
    /// same way as closing the window does. Dispose the result when the window is gone.
    /// </summary>
    public static IDisposable CloseOnSignals(Action requestClose)
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true; // the loop ends on its own and runs the quit hooks
                    requestClose();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(registrations);
    }

    /// <summary>Waits a moment for the last events to reach the file (and the collector) before the process ends.</summary>
    public void Dispose()
    {
        (Analytics as LocalAnalytics)?.Flush(TimeSpan.FromSeconds(2));
        (Analytics as IDisposable)?.Dispose();
        (Remote as IDisposable)?.Dispose();
    }

    /// <summary>An address as given, or a path turned into a file:// address.</summary>
    internal static string ToAddress(string value)
    {
        if (value.Contains("://", StringComparison.Ordinal)) return value;
        return new Uri(Path.GetFullPath(value)).AbsoluteUri;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    private static bool IsOff(string? s) => s?.Trim().ToLowerInvariant() is "off" or "0" or "false" or "no";

    private sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in list) r.Dispose();
        }
    }
}
