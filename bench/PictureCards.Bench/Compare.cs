using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace PictureCards.Bench;

/// <summary>
/// `compare`: runs the app and the floor (a bare program drawing the same tiles) side by side, several
/// rounds each, in alternating order, and prints the medians with the goals and the ratios to the floor.
/// Every figure comes from the operating system (/proc) inside the measured process, except the time to
/// the first frame, which this process takes from starting the child to reading its PAINTED line.
/// Without a display it runs itself again under a virtual screen (xvfb-run).
/// </summary>
public static class Compare
{
    private sealed record Goal(string Key, string Label, string Unit, string GoalText, Func<double, double?, bool?> Met, bool Ratio, string? FloorKey = null);

    private static readonly Goal[] Goals =
    {
        // What a user sees: the first screenshot of the screen that is not one colour, from the moment the program was started.
        new("screen_paint_s", "start → first picture on screen (built program)", "s", "≤ 1.3× floor", (a, f) => f is { } x ? a <= 1.3 * x : null, true),
        new("screen_paint_installed_s", "start → first picture on screen (installed)", "s", "≤ 1.1× floor", (a, f) => f is { } x ? a <= 1.1 * x : null, true, "screen_paint_s"),
        // The program's own word that it has shown its first frame (a plain first frame counts here).
        new("first_paint_s", "start → PAINTED line (built program)", "s", "–", (_, _) => null, true),
        new("first_paint_installed_s", "start → PAINTED line (installed program)", "s", "–", (_, _) => null, true, "first_paint_s"),
        new("rss_categories_mib", "resident memory, categories screen", "MiB", "≤ 150 MiB", (a, _) => a <= 150, true),
        new("rss_categories_installed_mib", "resident memory, categories screen (installed)", "MiB", "≤ 150 MiB", (a, _) => a <= 150, true, "rss_categories_mib"),
        new("rss_all_loaded_mib", "resident memory, every category browsed, back", "MiB", "≤ 180 MiB", (a, _) => a <= 180, false),
        new("rss_peak_mib", "peak resident memory (whole walk)", "MiB", "≤ 200 MiB", (a, _) => a <= 200, false),
        new("bundles_after_splash_s", "end of splash → every bundle applied", "s", "–", (_, _) => null, false),
        new("cpu_ms_per_frame_categories", "CPU per drawn frame, categories (60 fps)", "ms", "≤ 1.2× floor", (a, f) => f is { } x ? a <= 1.2 * x : null, true),
        new("cpu_ms_per_frame_card", "CPU per drawn frame, card + moving hint", "ms", "≤ 1.2× floor", (a, f) => f is { } x ? a <= 1.2 * x : null, true),
        new("idle_cpu_pct", "idle CPU, categories screen", "%", "≤ 2 %", (a, _) => a <= 2, false),
        new("managed_bytes_per_frame", "managed bytes per steady frame (all threads)", "B", "0", (a, _) => a < 1, false),
        new("install_mib", "trimmed self-contained install + all content", "MiB", "≤ 80 MiB", (a, _) => a <= 80, false),
    };

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return UnderVirtualScreen(args);

        var paintRounds = IntArg(args, "--paint-rounds", 7);
        var rounds = IntArg(args, "--rounds", 3);
        var publish = !args.Contains("--no-publish");
        var layout = Layout.Find();
        Console.WriteLine($"compare: {paintRounds} first-paint rounds, {rounds} steady rounds; load average {File.ReadAllText("/proc/loadavg").Trim()}; {Environment.ProcessorCount} cores");

        var app = new Dictionary<string, List<double>>();
        var floor = new Dictionary<string, List<double>>();
        // The installed program (trimmed, self-contained, precompiled) is published first, so its start is timed too.
        var installed = publish ? Publish(layout) : null;
        if (installed is { } inst) app["install_mib"] = new List<double> { inst.Total };
        using var screen = ScreenWatch.Open(out var noScreen);
        if (screen == null) Console.Error.WriteLine($"compare: no screenshots of the screen ({noScreen}); first pictures on screen not measured");
        try
        {
            for (var r = 0; r < paintRounds; r++)
            {
                // Alternate who goes first, so a machine that warms up or gets busier does not favour one.
                var order = r % 2 == 0 ? new[] { true, false } : new[] { false, true };
                foreach (var isApp in order) Add(isApp ? app : floor, RunChild(layout, isApp, "first-paint"));
                if (installed is { } i) Add(app, RunChild(layout, true, "first-paint", i.Folder));
                if (screen != null)
                {
                    foreach (var isApp in order) Add(isApp ? app : floor, WatchFirstPicture(screen, layout, isApp));
                    if (installed is { } j) Add(app, WatchFirstPicture(screen, layout, true, j.Folder));
                }
            }
        }
        finally
        {
            if (installed is { } i && rounds == 0) try { Directory.Delete(i.Folder, recursive: true); } catch (IOException) { }
        }
        try
        {
            for (var r = 0; r < rounds; r++)
            {
                var order = r % 2 == 0 ? new[] { true, false } : new[] { false, true };
                foreach (var isApp in order)
                {
                    Console.Error.Write($"compare: steady round {r + 1}/{rounds}, {(isApp ? "app" : "floor")}…\n");
                    Add(isApp ? app : floor, RunChild(layout, isApp, "steady"));
                }
                // The installed program's memory on the categories screen (it maps less of its code).
                if (installed is { } i) Add(app, RunChild(layout, true, "categories", i.Folder));
            }
        }
        finally
        {
            if (installed is { } i && rounds > 0) try { Directory.Delete(i.Folder, recursive: true); } catch (IOException) { }
        }
        Print(app, floor);
        return 0;
    }

    private static void Add(Dictionary<string, List<double>> into, Dictionary<string, double> results)
    {
        foreach (var (k, v) in results)
        {
            if (!into.TryGetValue(k, out var list)) into[k] = list = new List<double>();
            list.Add(v);
        }
    }

    /// <summary>The home a first start gets: no settings, no cache (made empty again for every run).</summary>
    private static string FreshHome()
    {
        var home = Path.Combine(Path.GetTempPath(), $"picturecards-bench-home-{Environment.ProcessId}");
        if (Directory.Exists(home)) Directory.Delete(home, recursive: true);
        Directory.CreateDirectory(home);
        return home;
    }

    /// <summary>Starts the desktop program as a user does (built with `dotnet`, or installed), with a fresh home.</summary>
    private static ProcessStartInfo DesktopStart(Layout layout, string? installedFolder, params string[] args)
    {
        var psi = new ProcessStartInfo(installedFolder != null ? Path.Combine(installedFolder, "PictureCards.Desktop") : "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (installedFolder == null) { psi.ArgumentList.Add("exec"); psi.ArgumentList.Add(layout.DesktopDll); }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = FreshHome();
        foreach (var v in new[] { "XDG_DATA_HOME", "XDG_CACHE_HOME", "XDG_STATE_HOME", "XDG_CONFIG_HOME" }) psi.Environment.Remove(v);
        return psi;
    }

    /// <summary>
    /// Starts the program and takes screenshots of the screen until one is not a single colour: the
    /// time from the start to that screenshot is the first picture a user sees. The program is ended then.
    /// </summary>
    private static Dictionary<string, double> WatchFirstPicture(ScreenWatch screen, Layout layout, bool isApp, string? installedFolder = null)
    {
        var results = new Dictionary<string, double>();
        screen.WaitUntilBlank(TimeSpan.FromSeconds(3));
        if (screen.ShowsAPicture())
        {
            Console.Error.WriteLine("compare: the screen still shows a picture from the last run; first picture not measured");
            return results;
        }
        ProcessStartInfo psi;
        if (isApp) psi = DesktopStart(layout, installedFolder, "--quit-after", "20");
        else
        {
            psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "exec", layout.FloorDll, "hold" }) psi.ArgumentList.Add(a);
        }
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        double? seen = null;
        while (watch.Elapsed.TotalSeconds < 20 && !p.HasExited)
        {
            if (screen.ShowsAPicture()) { seen = watch.Elapsed.TotalSeconds; break; }
        }
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        p.WaitForExit(10_000);
        if (seen is { } t) results[installedFolder != null ? "screen_paint_installed_s" : "screen_paint_s"] = t;
        else Console.Error.WriteLine($"compare: {(isApp ? "app" : "floor")} showed no picture on screen within 20 s");
        return results;
    }

    /// <summary>The installed program on the categories screen: its resident memory read from outside, once the bundles have had time to apply.</summary>
    private static Dictionary<string, double> InstalledMemory(Layout layout, string installedFolder)
    {
        var results = new Dictionary<string, double>();
        var psi = DesktopStart(layout, installedFolder, "--quit-after", "30");
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // The splash, the bundles applied behind the categories screen (a second or less), then settled as in the app's own probe.
        var at = Stopwatch.StartNew();
        while (at.Elapsed.TotalSeconds < 12 && !p.HasExited) Thread.Sleep(100);
        try
        {
            foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    results["rss_categories_installed_mib"] = double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { Console.Error.WriteLine("compare: the installed program ended before its memory was read"); }
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        p.WaitForExit(10_000);
        return results;
    }

    private static Dictionary<string, double> RunChild(Layout layout, bool isApp, string scenario, string? installedFolder = null)
    {
        if (scenario == "categories" && installedFolder != null) return InstalledMemory(layout, installedFolder);
        ProcessStartInfo psi;
        // The start is timed on the desktop program itself, as a user starts it, with a home of its own
        // (a first start: no settings, no cache).
        if (isApp && scenario == "first-paint") psi = DesktopStart(layout, installedFolder, "--report-first-frame");
        else
        {
            psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("exec");
            if (isApp)
            {
                // The app runs with the desktop program's runtime settings (its garbage-collector choices).
                psi.ArgumentList.Add("--runtimeconfig");
                psi.ArgumentList.Add(layout.DesktopRuntimeConfig);
                psi.ArgumentList.Add(layout.BenchDll);
                psi.ArgumentList.Add("app");
            }
            else psi.ArgumentList.Add(layout.FloorDll);
            psi.ArgumentList.Add(scenario);
        }

        var results = new Dictionary<string, double>();
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var errors = new StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        (double Cpu, double At)? idleFrom = null;
        for (var line = p.StandardOutput.ReadLine(); line != null; line = p.StandardOutput.ReadLine())
        {
            // Only the runs that do nothing else count for the first frame.
            if (line == "PAINTED") { if (scenario == "first-paint") results[installedFolder != null ? "first_paint_installed_s" : "first_paint_s"] = watch.Elapsed.TotalSeconds; }
            // Idle is read from outside the program: its own readings of /proc would be part of what they measure.
            else if (line == ProcStats.IdleBegin) idleFrom = (ProcStats.CpuSecondsOf(p.Id.ToString(CultureInfo.InvariantCulture)), watch.Elapsed.TotalSeconds);
            else if (line == ProcStats.IdleEnd && idleFrom is var (cpu, at))
                results["idle_cpu_pct"] = (ProcStats.CpuSecondsOf(p.Id.ToString(CultureInfo.InvariantCulture)) - cpu) / (watch.Elapsed.TotalSeconds - at) * 100;
            else if (line.StartsWith("RESULT ", StringComparison.Ordinal))
            {
                var parts = line.Split(' ');
                if (parts.Length == 3 && double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) results[parts[1]] = v;
            }
        }
        if (!p.WaitForExit(120_000)) p.Kill(entireProcessTree: true);
        if (p.ExitCode != 0) Console.Error.WriteLine($"compare: {(isApp ? "app" : "floor")} {scenario} exited with {p.ExitCode}: {Last(errors.ToString())}");
        return results;
    }

    private static string Last(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return string.Join(" | ", lines.Skip(Math.Max(0, lines.Length - 3)));
    }

    /// <summary>A trimmed self-contained publish of the desktop program into a temporary folder (removed by the caller): its size, and with every category's content.</summary>
    private static (double Published, double Total, string Folder)? Publish(Layout layout)
    {
        var output = Path.Combine(Path.GetTempPath(), $"picturecards-publish-{Environment.ProcessId}");
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The program's own publish settings (trimmed, self-contained, precompiled) apply for a runtime identifier.
            foreach (var a in new[] { "publish", layout.DesktopProject, "-c", "Release", "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "-o", output, "-nologo" })
                psi.ArgumentList.Add(a);
            var watch = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine($"compare: publish failed ({p.ExitCode}): {Last(stdout.Result + stderr.Result)}");
                return null;
            }
            var warnings = stdout.Result.Split('\n').Count(l => l.Contains("warning IL", StringComparison.Ordinal));
            var published = FolderMiB(output);
            // The bundles of categories 3 to 15 travel with the program; if they did not, their sources stand in.
            var withBundles = Directory.Exists(Path.Combine(output, "bundles"));
            var bundles = withBundles ? FolderMiB(Path.Combine(output, "bundles")) : layout.ContentBundles is { } b ? FolderMiB(b) : 0;
            Console.WriteLine(FormattableString.Invariant(
                $"compare: publish took {watch.Elapsed.TotalSeconds:0} s, {warnings} trim warnings; {published:0.0} MiB published{(withBundles ? $", of which {bundles:0.0} MiB are the bundles" : $" + {bundles:0.0} MiB of bundle sources")}"));
            return (published, withBundles ? published : published + bundles, output);
        }
    }

    private static double FolderMiB(string dir) =>
        new DirectoryInfo(dir).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length) / 1048576.0;

    private static void Print(Dictionary<string, List<double>> app, Dictionary<string, List<double>> floor)
    {
        Console.WriteLine();
        Console.WriteLine($"| {"Figure",-52} | {"App",12} | {"Floor",10} | {"App/floor",9} | {"Goal",13} | Met |");
        Console.WriteLine($"|{new string('-', 54)}|{new string('-', 14)}|{new string('-', 12)}|{new string('-', 11)}|{new string('-', 15)}|-----|");
        foreach (var g in Goals)
        {
            double? a = Median(app, g.Key), f = Median(floor, g.FloorKey ?? g.Key);
            var ratio = a is { } av && f is { } fv && fv > 0 ? av / fv : (double?)null;
            var met = a is { } x ? g.Met(x, f) : null;
            Console.WriteLine(FormattableString.Invariant(
                $"| {g.Label,-52} | {Show(a, g.Unit),12} | {Show(f, g.Unit),10} | {(ratio is { } q ? $"{q:0.00}×" : "–"),9} | {g.GoalText,13} | {(met is { } m ? (m ? "yes" : "NO") : "–"),-3} |"));
        }
        Console.WriteLine();
        Console.WriteLine("Details (medians; split = CPU ms per drawn frame by thread):");
        foreach (var key in app.Keys.Union(floor.Keys).Where(k => Goals.All(g => g.Key != k)).OrderBy(k => k, StringComparer.Ordinal))
            Console.WriteLine(FormattableString.Invariant($"  {key,-40} app {Show(Median(app, key), ""),10}   floor {Show(Median(floor, key), ""),10}"));
        Console.WriteLine(FormattableString.Invariant($"  runs: app {Count(app)}, floor {Count(floor)} (first-paint samples)"));
    }

    private static int Count(Dictionary<string, List<double>> d) => d.TryGetValue("first_paint_s", out var l) ? l.Count : 0;

    private static string Show(double? v, string unit) => v switch
    {
        null => "–",
        { } x when unit == "s" => FormattableString.Invariant($"{x:0.000} s"),
        { } x when unit == "B" => FormattableString.Invariant($"{x:0} B"),
        { } x when unit == "%" => FormattableString.Invariant($"{x:0.00} %"),
        { } x when unit.Length > 0 => FormattableString.Invariant($"{x:0.0} {unit}"),
        { } x => FormattableString.Invariant($"{x:0.###}"),
    };

    private static double? Median(Dictionary<string, List<double>> d, string key)
    {
        if (!d.TryGetValue(key, out var list) || list.Count == 0) return null;
        var s = list.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v >= 0 ? v : fallback;
    }

    private static int UnderVirtualScreen(string[] args)
    {
        if (Environment.GetEnvironmentVariable(VirtualScreen.MarkerVariable) == "1")
        {
            Console.Error.WriteLine("compare: no display even under xvfb-run");
            return 3;
        }
        Console.Error.WriteLine("compare: no display; running again under xvfb-run");
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        foreach (var a in VirtualScreen.Arguments(Layout.Find().BenchDll, "compare", args)) psi.ArgumentList.Add(a);
        psi.Environment[VirtualScreen.MarkerVariable] = "1";
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("compare: no display and no xvfb-run; run it under a virtual screen: xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet run -c Release --project bench/PictureCards.Bench -- compare");
            return 3;
        }
    }

    /// <summary>Where the built programs are, found from this program's own folder (bin/&lt;configuration&gt;/&lt;framework&gt;).</summary>
    private sealed record Layout(string BenchDll, string FloorDll, string DesktopRuntimeConfig, string DesktopProject, string? ContentBundles)
    {
        public string DesktopDll => DesktopRuntimeConfig.Replace(".runtimeconfig.json", ".dll", StringComparison.Ordinal);

        public static Layout Find()
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var framework = here.Name;
            var configuration = here.Parent!.Name;
            var root = here;
            while (root != null && !File.Exists(Path.Combine(root.FullName, "PictureCards.sln"))) root = root.Parent;
            if (root == null) throw new DirectoryNotFoundException("the repository root (PictureCards.sln) is not above the benchmark");
            var r = root.FullName;
            var bundles = Path.Combine(r, "content-bundles");
            return new Layout(
                Path.Combine(AppContext.BaseDirectory, "PictureCards.Bench.dll"),
                Path.Combine(r, "bench", "PictureCards.Floor", "bin", configuration, framework, "PictureCards.Floor.dll"),
                Path.Combine(r, "src", "desktop", "bin", configuration, framework, "PictureCards.Desktop.runtimeconfig.json"),
                Path.Combine(r, "src", "desktop", "PictureCards.Desktop.csproj"),
                Directory.Exists(bundles) ? bundles : null);
        }
    }
}
