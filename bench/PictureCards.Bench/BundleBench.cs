/*
 * Measures how the app takes up its bundles when they are all in the cache already. Run fills the
 * cache through a BundleService, then hands that same service to an app whose network is marked
 * unreachable, and adds a Probe to its scene. The engine calls Probe.Phase at phase changes and
 * Probe.OnFrame in the frame loop; the two share the Applying flag, which OnFrame clears once the
 * bundles are in. OnFrame then steps through the screens, prints the figures and asks the host to
 * close, which lets Run finish and delete the folder.
 */
using System.Diagnostics;
using PictureCards.AuthoredScene;
using PictureCards.Platform;
using PictureCards.Platform.Raylib;

namespace PictureCards.Bench;

/// <summary>
/// `bundles`: all thirteen bundles applied from the cache in the real window. A first pass fills a
/// throw-away cache; the app then starts offline, so every bundle is taken from the cache at once.
/// Reports the time from the first frame until the last bundle is applied, the longest frame meanwhile,
/// and the resident memory with all fifteen categories applied, then after opening every category once.
/// </summary>
public static class BundleBench
{
    /// <summary>
    /// Returns 1 as soon as a bundle cannot be fetched, before any window opens; otherwise the exit
    /// code of the host.
    /// </summary>
    public static int Run(string assets, bool audio)
    {
        // The process id keeps runs going on at the same time out of each other's cache.
        var folder = Path.Combine(Path.GetTempPath(), $"pc-bench-cache-{Environment.ProcessId}");
        var log = new AppLog();
        try
        {
            var cache = new BundleCache(folder, log);
            cache.StartScan().Wait();
            using var bundles = new BundleService(cache, log);
            for (var b = 0; b < Constants.BUNDLE_COUNT; b++)
            {
                // One index picks the address, the CRC and the SHA-256, so these tables must stay
                // in the same order.
                var r = bundles.Request(Constants.BUNDLE_URI[b], (uint)b, Constants.BUNDLE_CRC[b], Constants.BUNDLE_SHA256[b]);
                r.Send();
                // Requests go one at a time. Each wait lasts at most 5 s before Pump gets its
                // turn, and the loop ends only when the request is done, with or without an error.
                while (!r.IsDone) { bundles.WaitForResult(TimeSpan.FromSeconds(5)); bundles.Pump(); }
                if (r.Error != null) { Console.Error.WriteLine($"bundle {b}: {r.Error}"); return 1; }
            }

            var services = new AppServices
            {
                Clock = new FrameClock(), Log = log, Audio = new RecordingAudioDevice(new FrameClock(), record: false),
                Resources = new FolderResourceStore(assets, log), Bundles = bundles, Network = new Network { Reachable = false },
            };
            var host = new RaylibHost(new RaylibHostOptions { FontPath = Path.Combine(assets, AppScene.FontPath), EnableAudio = audio });
            var code = host.Run(services, s => AppScene.Build(s, ContentManifest.Load(Path.Combine(assets, ContentManifest.DefaultPath), log)),
                engine =>
                {
                    var probe = new Probe(host);
                    engine.Scene.Root.Add(new Node("bench")).Add(probe);
                    // Whole frames (clock to clock) and the tasks phase, where bundles are applied, timed apart.
                    engine.PhaseTrace = phase => probe.Phase(phase);
                });
            Console.WriteLine($"bundles: served from the cache {bundles.ServedFromCache}, fetched {bundles.Fetched}");
            return code;
        }
        finally
        {
            // Leaving the try block disposes the service first, so the folder is deleted after it.
            // A failed delete with an IOException only leaves the folder behind.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Counts from the start of the whole process, so the pass that fills the cache is part of the
    /// figure.
    /// </summary>
    private static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    private sealed class Probe(RaylibHost host) : Component
    {
        private readonly Stopwatch _phases = Stopwatch.StartNew();
        private double _frameStart = -1, _tasksStart;
        private int _frames;
        /// <summary>Longest whole frame and longest tasks phase while bundles are being applied (the first frame apart).</summary>
        public double LongestFrame, LongestTasks, FirstFrame;
        public bool Applying = true;

        /// <summary>
        /// A frame runs from one "clock" to the next. The first call only sets the start (_frames
        /// becomes 1), the second stores FirstFrame, and from the third on LongestFrame grows. The
        /// frame still open when Applying turns false is left out, because it would be added only
        /// at its closing "clock".
        /// </summary>
        public void Phase(string phase)
        {
            var t = _phases.Elapsed.TotalSeconds;
            if (phase == "clock")
            {
                if (_frameStart >= 0 && Applying)
                {
                    if (_frames == 1) FirstFrame = t - _frameStart;
                    else LongestFrame = Math.Max(LongestFrame, t - _frameStart);
                }
                _frameStart = t;
                _frames++;
            }
            else if (phase == "tasks") _tasksStart = t;
            else if (phase == "animations" && Applying) LongestTasks = Math.Max(LongestTasks, t - _tasksStart);
        }

        private readonly Stopwatch _wall = Stopwatch.StartNew();
        /// <summary>
        /// Negative values mean "not yet"; _appliedAt below zero also keeps OnFrame in its waiting
        /// branch.
        /// </summary>
        private double _last = -1, _longest, _appliedAt = -1, _firstFrame = -1, _firstFrameTime = -1, _longestOnCategories;
        private int _framesApplying, _appliedFrames;
        private int _step, _category = 2;
        private double _waitUntil;

        protected override bool WantsFrames => true;

        /// <summary>
        /// Durations come from the _wall stopwatch, while the pauses between steps follow the app's
        /// own clock.
        /// </summary>
        protected override void OnFrame()
        {
            var now = _wall.Elapsed.TotalSeconds;
            var catalogue = Scene.FindComponent<InitializationManager>()!;
            if (_firstFrame < 0) _firstFrame = now;
            var frame = _last >= 0 ? now - _last : 0;
            _last = now;
            if (_appliedAt < 0)
            {
                // The first frame opens the window and builds the font atlases; it is reported on its own.
                if (_framesApplying == 1) _firstFrameTime = frame;
                else if (_framesApplying > 1) _longest = Math.Max(_longest, frame);
                _framesApplying++;
                var usable = Scene.FindComponent<CategoryAvailability>()!.CategoryButtons.Count(b => b.Interactable);
                if (usable > 0 && _appliedFrames == 0) _appliedFrames = 1;
                // Both conditions are needed: no download still active, and a usable button for
                // each bundle. Until then the walk does not begin.
                if (catalogue.DownloadsActive == 0 && usable == Constants.BUNDLE_COUNT)
                {
                    _appliedAt = now;
                    Applying = false;
                    Console.WriteLine($"bundles: 13 applied from the cache by frame {_framesApplying}, {(_appliedAt - _firstFrame) * 1000:0} ms after the first frame, " +
                        $"{SinceProcessStart() * 1000:0} ms after the process started");
                    Console.WriteLine($"bundles: meanwhile the first frame (window and fonts) took {FirstFrame * 1000:0.0} ms, the longest frame after it {LongestFrame * 1000:0.0} ms, " +
                        $"the longest tasks phase (where bundles are applied) {LongestTasks * 1000:0.0} ms");
                }
                return;
            }
            var screens = Scene.FindComponent<ScreenManager>()!;
            // Stands before the switch, so the frame that first finds the categories screen open
            // is counted as well.
            if (_step <= 1 && screens.OpenedScreen.Name == "categories") _longestOnCategories = Math.Max(_longestOnCategories, frame);
            switch (_step)
            {
                case 0 when screens.OpenedScreen.Name == "categories":
                    _waitUntil = Services.Clock.Now + 2;
                    _step = 1;
                    break;
                case 1 when Services.Clock.Now >= _waitUntil:
                    // Collecting first keeps garbage out of the live heap figure. The pause cannot
                    // spoil the longest frame, which is no longer tracked once _step is 2.
                    GC.Collect();
                    var gc = GC.GetGCMemoryInfo();
                    Console.WriteLine($"bundles: longest frame in the first 2 s of the categories screen (15 tile pictures decoded and uploaded): {_longestOnCategories * 1000:0.0} ms");
                    Console.WriteLine($"bundles: resident memory with all 15 categories applied: {ProcStats.ResidentMiB():0} MiB (categories screen); managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB live, {gc.TotalCommittedBytes / 1048576.0:0.0} MiB committed; decoded clip samples held {SampleBudget.HeldBytes / 1048576.0:0.0} MiB");
                    _step = 2;
                    break;
                case 2:
                    // Open each category's cards in turn, half a second each, then come back.
                    if (Services.Clock.Now < _waitUntil) break;
                    // A tile is clicked from the categories screen, so an open card is left first.
                    // With 15 categories and a start at index 2, tiles 2 to 14 are clicked; the
                    // next pass only returns to the categories and allows one second before the
                    // last reading.
                    if (_category > 0 && screens.OpenedScreen.Name != "categories") screens.OpenCategoriesScreen();
                    if (_category < Constants.CATEGORY_COUNT)
                    {
                        Scene.Root.Find($"categories/tile[{_category}]/button")!.GetComponent<Button>()!.Click();
                        _category++;
                        _waitUntil = Services.Clock.Now + 0.5;
                    }
                    else
                    {
                        _step = 3;
                        _waitUntil = Services.Clock.Now + 1;
                    }
                    break;
                case 3 when Services.Clock.Now >= _waitUntil:
                    GC.Collect();
                    Console.WriteLine($"bundles: resident memory after opening every category once: {ProcStats.ResidentMiB():0} MiB");
                    host.RequestClose();
                    // No case matches 4, so frames drawn while the host closes do not report
                    // again.
                    _step = 4;
                    break;
            }
        }
    }
}
