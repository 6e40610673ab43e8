using System.Collections;
using System.Diagnostics;
using System.Runtime;
using PictureCards.AuthoredScene;
using PictureCards.Platform;
using PictureCards.Platform.Raylib;

namespace PictureCards.Bench;

/// <summary>
/// The app's side of `compare`: the desktop program's set-up (settings file, resources, real window and
/// sound), with a probe that walks the screens and prints RESULT lines from /proc.
/// `first-paint` closes once the first frame is shown; `steady` runs the whole walk; `categories` stops
/// after the memory figures of the categories screen (for trying runtime settings quickly).
/// </summary>
public static class AppRun
{
    public static int Run(string scenario, string assets)
    {
        var running = Stopwatch.StartNew();
        var log = new AppLog(TextWriter.Null);
        // A fresh data folder, so every run starts like a first start and reads the same settings.
        var data = Path.Combine(Path.GetTempPath(), $"picturecards-bench-{Environment.ProcessId}");
        Directory.CreateDirectory(data);
        try
        {
            // As the desktop program: the thirteen bundles fetched (here from the files built beside the
            // benchmark) into a cache, which starts empty.
            var cache = new BundleCache(Path.Combine(data, "cache"), log);
            ClipLoop.SpillFolder = Path.Combine(data, "cache", "loops");
            _ = cache.StartScan();
            using var bundles = new BundleService(cache, log);
            var services = new AppServices
            {
                Bundles = bundles,
                Clock = new FrameClock(),
                Log = log,
                Audio = new RecordingAudioDevice(new FrameClock(), record: false),
                Resources = new FolderResourceStore(assets, log),
                Settings = new FileSettingsStore(Path.Combine(data, "settings.json"), log),
                App = new AppInfo("1.0.0", data),
                Network = new Network { Reachable = Network.AnyInterfaceUp() },
                RealTimeSinceStart = () => running.Elapsed.TotalSeconds,
            };
            RaylibHost host = null!;
            host = new RaylibHost(new RaylibHostOptions
            {
                FontPath = ProcStats.FontPath(assets),
                EnableAudio = true,
                OnFirstFrame = _ =>
                {
                    ProcStats.Painted();
                    if (scenario == "first-paint") host.RequestClose();
                },
            });
            return host.Run(services, s => AppScene.Build(s, ContentManifest.Load(Path.Combine(assets, ContentManifest.DefaultPath), s.Log)),
                engine =>
                {
                    if (scenario is "steady" or "categories") engine.Scene.Root.Add(new Node("bench")).Add(new Probe(engine, host, assets, scenario == "categories"));
                });
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Walks the screens on the frame loop and reports what the operating system measures at each step.</summary>
    private sealed class Probe : Component
    {
        /// <summary>Still time on the categories screen before idle is measured (the start is about 6 s before it).</summary>
        private const double IdleSettleSeconds = 30.0;

        private readonly Engine _engine;
        private readonly RaylibHost _host;
        private readonly string _assets;
        private IEnumerator? _walk;
        private double _resumeAt;
        private readonly bool _memoryOnly;
        private bool _forced;
        // The sound side's largest holdings seen in any frame of the browse walk.
        private bool _walking;
        private long _maxSoundBytes, _maxSampleBytes;
        private int _maxVoices, _maxSoundClips;

        public Probe(Engine engine, RaylibHost host, string assets, bool memoryOnly)
        {
            _engine = engine;
            _host = host;
            _assets = assets;
            _memoryOnly = memoryOnly;
        }

        protected override bool WantsFrames => true;

        private readonly StreamWriter? _trace = Environment.GetEnvironmentVariable("PICTURECARDS_BENCH_TRACE_PICTURES") is { Length: > 0 } t ? new StreamWriter(t) : null;

        protected override void OnFrame()
        {
            if (_trace != null)
            {
                // One line a frame (PICTURECARDS_BENCH_TRACE_PICTURES=file), what the picture path holds now: wall
                // time (to line up with readings from outside), pictures queued, being made, made and not
                // uploaded, textures and their MiB, then the managed heap in MiB, full collections so far and
                // MiB allocated so far. The line itself allocates: managed bytes per frame read higher with it.
                var (queued, preparing, prepared) = _host.PictureQueue;
                var (textures, textureBytes) = _host.ResidentTextures;
                _trace.WriteLine(FormattableString.Invariant($"{DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0:0.000}\t{queued}\t{preparing}\t{prepared}\t{textures}\t{textureBytes / 1048576.0:0.0}\t{GC.GetTotalMemory(false) / 1048576.0:0.0}\t{GC.CollectionCount(2)}\t{GC.GetTotalAllocatedBytes() / 1048576.0:0.0}"));
                _trace.Flush();
            }
            if (_forced) Scene.Invalidate();
            if (_walking) WatchSound();
            _walk ??= Walk();
            if (Services.Clock.Now < _resumeAt) return;
            if (!_walk.MoveNext()) { _host.RequestClose(); return; }
            // A number waits that many seconds; anything else waits one frame.
            if (_walk.Current is double seconds) _resumeAt = Services.Clock.Now + seconds;
        }

        private IEnumerator Walk()
        {
            var screens = Scene.FindComponent<ScreenManager>()!;
            var availability = Scene.FindComponent<CategoryAvailability>()!;
            while (screens.OpenedScreen.Name != "categories") yield return null;
            // Every bundle applied (a fresh start fetches them behind the categories screen), then settled.
            var since = Services.Clock.Now;
            var splashEnded = Stopwatch.StartNew();
            while (availability.CategoryButtons.Any(b => !b.Interactable) && Services.Clock.Now - since < 20) yield return null;
            ProcStats.Report("bundles_applied", availability.CategoryButtons.Count(b => b.Interactable));
            // From the end of the splash (the categories screen opened) to the last bundle applied, in real time.
            ProcStats.Report("bundles_after_splash_s", splashEnded.Elapsed.TotalSeconds);
            yield return 2.0;
            ProcStats.Report("rss_categories_mib", ProcStats.ResidentMiB());
            ReportMemorySplit("categories", _host);
            if (_memoryOnly) yield break;

            // Idle: nothing changes, the loop keeps polling, the music plays. Measured by the parent from
            // outside (this probe reads nothing meanwhile), once the screen has sat still long enough that
            // the runtime has finished optimising the code that has run so far (it does so for about half
            // a minute after the start, once): what a parent leaving the app on this screen sees.
            yield return IdleSettleSeconds;
            ProcStats.Mark(ProcStats.IdleBegin);
            yield return 10.0;
            ProcStats.Mark(ProcStats.IdleEnd);
            // The same screen measured from inside, with the time split by thread (the readings of /proc
            // are the probe's own and cost a little of this window).
            var cpu = ProcStats.CpuSeconds();
            var idleThreads = ThreadCpu();
            var from = Services.Clock.Now;
            yield return 5.0;
            ProcStats.Report("idle_cpu_inside_pct", (ProcStats.CpuSeconds() - cpu) / (Services.Clock.Now - from) * 100);
            // Where the idle CPU went, by thread name (the loop's own thread as "main").
            var idleSplit = new SortedDictionary<string, double>(StringComparer.Ordinal);
            foreach (var (tid, (comm, t)) in ThreadCpu())
            {
                var key = tid == Environment.ProcessId ? "main" : new string(comm.Where(char.IsAsciiLetter).ToArray());
                idleSplit[key] = idleSplit.GetValueOrDefault(key) + t - (idleThreads.TryGetValue(tid, out var b) ? b.Cpu : 0);
            }
            foreach (var (key, spent) in idleSplit)
                if (spent > 0) ProcStats.Report($"idle_cpu_pct_{key}", spent / (Services.Clock.Now - from) * 100);

            // Forced redraw of the categories screen.
            foreach (var step in Forced("categories", 4.0)) yield return step;

            // A card of the second category (Фрукты), opened the way its tile opens it; the hint moves.
            Scene.Root.Find("categories/tile[1]/button")!.GetComponent<Button>()!.Click();
            yield return 1.0;
            foreach (var step in Forced("card", 4.0)) yield return step;

            // Every category's cards browsed, each card's pictures shown once, and back to the categories.
            _walking = true;
            var device = Services.Audio as RaylibAudioDevice;
            var (built, builtBytes, skipped) = (device?.SoundsBuilt ?? 0, device?.SoundBytesBuilt ?? 0, Clip.SkippedDecodes);
            foreach (var step in LoadAndBrowseAll()) yield return step;
            _walking = false;
            ProcStats.Report("walk_sounds_built", (device?.SoundsBuilt ?? 0) - built);
            ProcStats.Report("walk_sound_mib_built", ((device?.SoundBytesBuilt ?? 0) - builtBytes) / 1048576.0);
            ProcStats.Report("walk_decodes_skipped", Clip.SkippedDecodes - skipped);
            ProcStats.Report("walk_max_sound_mib", _maxSoundBytes / 1048576.0);
            ProcStats.Report("walk_max_sound_clips", _maxSoundClips);
            ProcStats.Report("walk_max_voices", _maxVoices);
            ProcStats.Report("walk_max_clip_samples_mib", _maxSampleBytes / 1048576.0);
            screens.OpenCategoriesScreen();
            yield return 2.0;
            ProcStats.Report("rss_all_loaded_mib", ProcStats.ResidentMiB());
            ProcStats.Report("rss_peak_mib", ProcStats.StatusMiB("VmHWM"));
            ReportMemorySplit("all_loaded", _host);
            // What of the browsed heap is garbage: one full compacting collection, then the same figures again.
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            ProcStats.Report("rss_all_loaded_collected_mib", ProcStats.ResidentMiB());
            ProcStats.Report("mem_all_loaded_collected_gc_heap_mib", GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0);
            // PICTURECARDS_BENCH_HOLD=seconds keeps the browsed state that long (to take a heap dump of it).
            if (double.TryParse(Environment.GetEnvironmentVariable("PICTURECARDS_BENCH_HOLD"), System.Globalization.CultureInfo.InvariantCulture, out var hold))
            {
                Console.WriteLine($"HOLD {Environment.ProcessId}");
                yield return hold;
                ProcStats.Report("rss_held_mib", ProcStats.ResidentMiB());
                ReportMemorySplit("held", _host);
            }
        }

        private void WatchSound()
        {
            _maxSampleBytes = Math.Max(_maxSampleBytes, SampleBudget.HeldBytes);
            if (Services.Audio is not RaylibAudioDevice device) return;
            _maxSoundBytes = Math.Max(_maxSoundBytes, device.HeldSoundBytes);
            _maxSoundClips = Math.Max(_maxSoundClips, device.HeldClips);
            _maxVoices = Math.Max(_maxVoices, device.LiveVoices);
        }

        private IEnumerable<object?> Forced(string name, double seconds)
        {
            _forced = true;
            yield return 1.0; // warm up
            var cpu = ProcStats.CpuSeconds();
            var threads = ThreadCpu();
            var allocated = GC.GetTotalAllocatedBytes(precise: true);
            var frames = _engine.FrameCount;
            var from = Services.Clock.Now;
            yield return seconds;
            // Read first: reading /proc and reporting allocate.
            var allocatedInFrames = GC.GetTotalAllocatedBytes(precise: true) - allocated;
            var drawn = _engine.FrameCount - frames;
            var spent = ProcStats.CpuSeconds() - cpu;
            ProcStats.Report($"cpu_ms_per_frame_{name}", spent * 1000 / drawn);
            ProcStats.Report($"fps_{name}", drawn / (Services.Clock.Now - from));
            if (name == "categories") ProcStats.Report("managed_bytes_per_frame", (double)allocatedInFrames / drawn);
            // Where the CPU went: the main (loop) thread, the rasteriser's threads, everything else.
            var after = ThreadCpu();
            double main = 0, raster = 0, other = 0;
            foreach (var (tid, (comm, t)) in after)
            {
                var d = t - (threads.TryGetValue(tid, out var b) ? b.Cpu : 0);
                if (tid == Environment.ProcessId) main += d;
                else if (comm.StartsWith("llvmpipe", StringComparison.Ordinal)) raster += d;
                else other += d;
            }
            ProcStats.Report($"split_{name}_main_ms", main * 1000 / drawn);
            ProcStats.Report($"split_{name}_raster_ms", raster * 1000 / drawn);
            ProcStats.Report($"split_{name}_other_ms", other * 1000 / drawn);
            _forced = false;
        }

        private IEnumerable<object?> LoadAndBrowseAll()
        {
            var catalogue = Scene.FindComponent<InitializationManager>()!;
            var screens = Scene.FindComponent<ScreenManager>()!;
            screens.OpenCategoriesScreen();
            yield return null;

            _forced = true;
            for (var c = 0; c < InitializationManager.CATEGORY_COUNT; c++)
            {
                screens.OpenCategoriesScreen();
                yield return null;
                Scene.Root.Find($"categories/tile[{c}]/button")!.GetComponent<Button>()!.Click();
                var row = catalogue.Category(c);
                for (var i = 0; i < row.DescriptionObjects.Count; i++)
                {
                    if (i > 0) screens.ShowNextDescription();
                    yield return null;
                    var picture = CardLayout.Picture(row.DescriptionObjects[i]);
                    var variants = row.SpriteLists?.ListOfLists[i].SpriteList ?? (IReadOnlyList<Sprite>)Array.Empty<Sprite>();
                    // Each variant on screen for a few frames: long enough to be decoded off the loop, uploaded and drawn.
                    for (var v = 0; v < variants.Count && picture != null; v++)
                    {
                        picture.Sprite = variants[v];
                        for (var f = 0; f < 3; f++) yield return null;
                    }
                    if (variants.Count == 0) for (var f = 0; f < 3; f++) yield return null;
                }
            }
            _forced = false;
        }

        private static void ReportMemorySplit(string when, RaylibHost host)
        {
            var gc = GC.GetGCMemoryInfo();
            var (textures, textureBytes) = host.ResidentTextures;
            ProcStats.Report($"mem_{when}_textures", textures);
            ProcStats.Report($"mem_{when}_texture_mib", textureBytes / 1048576.0);
            ProcStats.Report($"mem_{when}_kept_frame", host.HoldsKeptFrame ? 1 : 0);
            // PICTURECARDS_BENCH_SMAPS=folder keeps a copy of the mappings at each step, to see per mapping who holds what.
            if (Environment.GetEnvironmentVariable("PICTURECARDS_BENCH_SMAPS") is { Length: > 0 } smapsCopy)
                File.Copy("/proc/self/smaps", Path.Combine(smapsCopy, $"smaps-{when}"), overwrite: true);
            ProcStats.Report($"mem_{when}_anon_mib", ProcStats.StatusMiB("RssAnon"));
            ProcStats.Report($"mem_{when}_file_mib", ProcStats.StatusMiB("RssFile"));
            ProcStats.Report($"mem_{when}_gc_committed_mib", gc.TotalCommittedBytes / 1048576.0);
            ProcStats.Report($"mem_{when}_gc_heap_mib", gc.HeapSizeBytes / 1048576.0);
            ProcStats.Report($"mem_{when}_clip_samples_mib", SampleBudget.HeldBytes / 1048576.0);
            // The C allocator's main heap, and the other anonymous mappings (C blocks mapped on their own,
            // thread stacks, the runtime's own; the collector's heap is among them).
            double cHeap = 0, otherAnon = 0;
            string? name = null;
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
                {
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    name = parts.Length > 5 ? parts[5] : "";
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                {
                    var kb = double.Parse(line[4..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
                    if (name == "[heap]") cHeap += kb;
                    else if (name == "") otherAnon += kb;
                }
            }
            ProcStats.Report($"mem_{when}_c_heap_mib", cHeap / 1024);
            ProcStats.Report($"mem_{when}_anon_maps_mib", otherAnon / 1024);
        }

        private static Dictionary<int, (string Comm, double Cpu)> ThreadCpu()
        {
            var result = new Dictionary<int, (string, double)>();
            foreach (var dir in Directory.GetDirectories("/proc/self/task"))
            {
                try
                {
                    var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    var open = stat.IndexOf('(');
                    var close = stat.LastIndexOf(')');
                    var fields = stat[(close + 2)..].Split(' ');
                    var cpu = (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
                    result[int.Parse(stat[..open].Trim())] = (stat[(open + 1)..close], cpu);
                }
                catch (IOException) { } // the thread ended meanwhile
            }
            return result;
        }
    }
}
