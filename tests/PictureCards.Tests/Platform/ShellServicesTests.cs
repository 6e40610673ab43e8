using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Platform;

public sealed class ShellServicesTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pc-shell-");

    public void Dispose() => _dir.Delete(true);

    private static Dictionary<string, object> P(params (string Key, object Value)[] entries) => entries.ToDictionary(e => e.Key, e => e.Value);

    // ---- usage events -------------------------------------------------------------------------

    [Fact]
    public void Events_are_lines_of_JSON_in_the_state_folder_with_the_start_time_in_ISO_8601()
    {
        var start = new DateTime(2026, 12, 23, 14, 5, 6, 789, DateTimeKind.Local);
        var events = new LocalAnalytics(_dir.FullName, "u1", new AppLog());
        events.Send("application_started", P(("user_id", "u1"), ("start_time", start)));
        events.Send("category_button_pressed", P(("user_id", "u1"), ("category_name", "Домашние \"питомцы\"\n")));
        events.Send("application_closed", P(("user_id", "u1"), ("time_played", 1.5f)));
        Assert.True(events.Flush(TimeSpan.FromSeconds(10)));
        events.Send("late", P()); // after the flush at quit: dropped quietly

        var lines = File.ReadAllLines(Path.Combine(_dir.FullName, LocalAnalytics.FileName));
        Assert.Equal(3, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(new[] { "application_started", "category_button_pressed", "application_closed" }, docs.Select(d => d.GetProperty("event").GetString()));
        Assert.All(docs, d => Assert.Equal("u1", d.GetProperty("user_id").GetString()));
        Assert.Equal(new[] { "event", "user_id", "start_time" }, docs[0].EnumerateObject().Select(p => p.Name)); // in the order added
        var startText = docs[0].GetProperty("start_time").GetString()!;
        Assert.Matches(@"^2026-12-23T14:05:06\.789[+-]\d\d:\d\d$", startText);
        Assert.Equal(start, DateTimeOffset.Parse(startText, CultureInfo.InvariantCulture).LocalDateTime);
        Assert.Equal("Домашние \"питомцы\"\n", docs[1].GetProperty("category_name").GetString());
        Assert.Equal(1.5, docs[2].GetProperty("time_played").GetDouble());
    }

    [Fact]
    public void The_events_file_stays_under_its_cap_by_moving_older_lines_to_one_older_file()
    {
        const long cap = 4096;
        var path = Path.Combine(_dir.FullName, LocalAnalytics.FileName);
        for (var run = 0; run < 8; run++)
        {
            // Each run appends a few events; the file never grows past the cap, and only one older file is kept.
            var events = new LocalAnalytics(_dir.FullName, "u", new AppLog(), maxFileBytes: cap);
            for (var i = 0; i < 20; i++) events.Send("category_button_pressed", P(("user_id", "u"), ("category_name", $"run {run} press {i}")));
            Assert.True(events.Flush(TimeSpan.FromSeconds(10)));
            Assert.InRange(new FileInfo(path).Length, 1, cap);
        }
        Assert.True(File.Exists(path + ".1"));
        Assert.InRange(new FileInfo(path + ".1").Length, 1, cap);
        Assert.Equal(2, _dir.GetFiles().Length);
        Assert.EndsWith("\"run 7 press 19\"}", File.ReadAllLines(path)[^1]);
        Assert.All(File.ReadAllLines(path + ".1").Concat(File.ReadAllLines(path)), l => JsonDocument.Parse(l).Dispose());
    }

    [Fact]
    public async Task A_configured_collector_gets_the_same_lines_by_POST_and_its_answer_is_ignored()
    {
        var bodies = new List<(string Method, string Type, string Body)>();
        await using var server = await LoopbackServer.StartAsync(async context =>
        {
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync();
            lock (bodies) bodies.Add((context.Request.Method, context.Request.ContentType ?? "", body));
            context.Response.StatusCode = bodies.Count == 2 ? 500 : 204; // an error answer changes nothing
        });
        var log = new AppLog();
        var events = new LocalAnalytics(_dir.FullName, "u7", log, collector: server.BaseUri + "collect");
        events.Send("application_started", P(("user_id", "u7"), ("start_time", DateTime.Now)));
        events.Send("category_button_pressed", P(("user_id", "u7"), ("category_name", "Фрукты")));
        events.Send("application_closed", P(("user_id", "u7"), ("time_played", 0.25f)));
        Assert.True(events.Flush(TimeSpan.FromSeconds(10)));

        var lines = File.ReadAllLines(Path.Combine(_dir.FullName, LocalAnalytics.FileName));
        Assert.Equal(lines, bodies.Select(b => b.Body));
        Assert.All(bodies, b => Assert.Equal("POST", b.Method));
        Assert.All(bodies, b => Assert.StartsWith("application/json", b.Type));
        Assert.Equal(new[] { "/collect", "/collect", "/collect" }, server.Paths);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void An_unreachable_collector_costs_one_log_line_and_the_file_is_still_written()
    {
        // A port that was free a moment ago: nothing listens there.
        var port = LoopbackServer.FreePort();
        var log = new AppLog();
        var events = new LocalAnalytics(_dir.FullName, "u", log, collector: $"http://127.0.0.1:{port}/c", postTimeout: TimeSpan.FromSeconds(2));
        for (var i = 0; i < 3; i++) events.Send("category_button_pressed", P(("user_id", "u"), ("category_name", "x")));
        Assert.True(events.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(3, File.ReadAllLines(Path.Combine(_dir.FullName, LocalAnalytics.FileName)).Length);
        Assert.Single(log.Lines, l => l.Contains("not reached"));
    }

    [Theory]
    [InlineData("file:///tmp/events")]
    [InlineData("collector.example.org")]
    public void A_collector_address_of_another_kind_is_not_used(string address)
    {
        var log = new AppLog();
        var events = new LocalAnalytics(_dir.FullName, "u", log, collector: address);
        events.Send("x", P());
        Assert.True(events.Flush(TimeSpan.FromSeconds(10)));
        Assert.Single(log.Lines, l => l.Contains("not used"));
    }

    [Fact]
    public void The_user_id_is_random_made_once_and_kept_with_the_settings()
    {
        var path = Path.Combine(_dir.FullName, "settings.json");
        var first = UserIdentity.GetOrCreate(new FileSettingsStore(path, new AppLog()));
        Assert.Matches("^[0-9a-f]{32}$", first);
        var store = new FileSettingsStore(path, new AppLog());
        store.SetInts(("ShowRating", 1), ("ShowRatingOnStart", 0)); // other writes keep it
        Assert.Equal(first, UserIdentity.GetOrCreate(new FileSettingsStore(path, new AppLog())));
        Assert.NotEqual(first, UserIdentity.GetOrCreate(new MemorySettingsStore()));

        var tampered = new MemorySettingsStore();
        tampered.SetString(UserIdentity.Key, "../../etc/passwd");
        Assert.Matches("^[0-9a-f]{32}$", UserIdentity.GetOrCreate(tampered));
    }

    // ---- settings file ------------------------------------------------------------------------

    [Fact]
    public void Several_keys_are_one_write_and_leftover_temporary_files_are_removed_at_start()
    {
        var path = Path.Combine(_dir.FullName, "settings.json");
        File.WriteAllText(path + ".4242.tmp", "{\"ShowRating\":");
        File.WriteAllText(Path.Combine(_dir.FullName, "other.tmp"), "not ours");
        var store = new FileSettingsStore(path, new AppLog());
        Assert.False(File.Exists(path + ".4242.tmp"));
        Assert.True(File.Exists(Path.Combine(_dir.FullName, "other.tmp")));

        store.SetInts(("ShowRating", 0), ("ShowRatingOnStart", 1));
        var reread = new FileSettingsStore(path, new AppLog());
        Assert.Equal((0, 1), (reread.GetInt("ShowRating"), reread.GetInt("ShowRatingOnStart")));
        Assert.DoesNotContain(_dir.GetFiles(), f => f.Name.StartsWith("settings.json.") && f.Name.EndsWith(".tmp"));
    }

    [Fact]
    public void Killing_a_writer_at_random_moments_always_leaves_the_old_pair_or_the_new_one()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "PictureCards.SettingsWriter.dll");
        Assert.True(File.Exists(child), "the writer child is built beside the tests");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var path = Path.Combine(_dir.FullName, "settings.json");
        var random = new Random(20261223);
        var seen = new HashSet<(int, int)>();
        for (var kill = 0; kill < 30; kill++)
        {
            var start = new ProcessStartInfo(dotnet) { ArgumentList = { child, path }, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(start)!;
            // The child prints a line after each write. It is killed after a random number of them and then
            // a random fraction of a few writes more (a busy wait, so the moment is not tied to a line), which
            // lands the kill anywhere inside a write.
            var writes = random.Next(1, 40);
            for (var n = 0; n < writes && p.StandardOutput.ReadLine() != null; n++) { }
            var extra = Stopwatch.StartNew();
            var ticks = (long)(random.NextDouble() * 0.004 * Stopwatch.Frequency);
            while (extra.ElapsedTicks < ticks) Thread.SpinWait(20);
            p.Kill();
            Assert.True(p.WaitForExit(10_000));

            var log = new AppLog();
            var store = new FileSettingsStore(path, log);
            var pair = (store.GetInt("ShowRating"), store.GetInt("ShowRatingOnStart"));
            Assert.True(pair is (0, 0) or (1, 1), $"kill {kill}: the pair read back is {pair}");
            Assert.Empty(log.Lines);
            Assert.False(File.Exists(path + ".broken"));
            seen.Add(pair);
        }
        Assert.Equal(2, seen.Count); // both states were read back, so the kills did land between writes
    }

    // ---- opening an address -------------------------------------------------------------------

    /// <summary>A fake opener that writes each argument it gets on a line of a file beside it.</summary>
    private string FakeOpener(string name)
    {
        var bin = Directory.CreateDirectory(Path.Combine(_dir.FullName, "bin-" + name)).FullName;
        var script = Path.Combine(bin, name);
        File.WriteAllText(script, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > \"$(dirname \"$0\")/received\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return bin;
    }

    [SkippableTheory]
    [InlineData("xdg-open", "https://picturecards.example/app", new[] { "https://picturecards.example/app" })]
    [InlineData("gio", "https://picturecards.example/app", new[] { "open", "https://picturecards.example/app" })]
    [InlineData("xdg-open", "https://example.org/a?x=$(touch%20pwned)&y=`id`;rm", new[] { "https://example.org/a?x=$(touch%20pwned)&y=%60id%60;rm" })]
    public void An_https_address_goes_to_the_desktop_opener_as_one_argument(string opener, string url, string[] expected)
    {
        Skip.IfNot(File.Exists("/bin/sh"), "no /bin/sh for the fake opener");
        var bin = FakeOpener(opener);
        var log = new AppLog();
        var urls = new DesktopUrlOpener(log, searchPath: "relative/bin" + Path.PathSeparator + bin);
        urls.Open(url);
        Assert.NotNull(urls.LastStarted);
        Assert.True(urls.LastStarted!.WaitForExit(10_000));
        Assert.Equal(expected, File.ReadAllLines(Path.Combine(bin, "received")));
        Assert.False(File.Exists(Path.Combine(bin, "pwned")));
        Assert.Empty(log.Lines);
    }

    [SkippableTheory]
    [InlineData("https://example.org/it's?a=$(touch%20pwned)&b='$(touch%20pwned)';c=(1)")]
    [InlineData("https://example.org/a;touch${IFS}pwned&&touch${IFS}pwned|touch${IFS}pwned")]
    [InlineData("https://example.org/--help?-x=-y")]
    [InlineData("https://example.org/%0Atouch%20pwned%0A")]
    public void A_hostile_address_reaches_the_opener_as_exactly_one_argument_and_never_a_shell(string url)
    {
        Skip.IfNot(File.Exists("/bin/sh"), "no /bin/sh for the fake opener");
        var bin = FakeOpener("xdg-open");
        var log = new AppLog();
        var urls = new DesktopUrlOpener(log, searchPath: bin);
        urls.Open(url);
        Assert.NotNull(urls.LastStarted);
        Assert.True(urls.LastStarted!.WaitForExit(10_000));
        // One line per argument: exactly one, the checked address, starting with https:// (never an option).
        var received = File.ReadAllLines(Path.Combine(bin, "received"));
        Assert.Equal(new[] { DesktopUrlOpener.Check(url) }, received);
        Assert.StartsWith("https://", received[0]);
        Assert.False(File.Exists(Path.Combine(bin, "pwned")));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));
    }

    [Theory]
    [InlineData("http://picturecards.example/app")]
    [InlineData("market://details?id=ru.picturecards.kids")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://picturecards.example/a b")]
    [InlineData("https://picturecards.example/\n--help")]
    [InlineData("--help")]
    [InlineData("-https://picturecards.example/")]
    [InlineData(" https://picturecards.example/")]
    [InlineData("https://picturecards.example/a\r\nb")]
    [InlineData("https://picturecards.example/a\tb")]
    [InlineData("https://user:secret@picturecards.example/")]
    [InlineData("")]
    public void Any_other_address_is_refused_with_one_log_line(string url)
    {
        var bin = FakeOpener("xdg-open");
        var log = new AppLog();
        var urls = new DesktopUrlOpener(log, searchPath: bin);
        urls.Open(url);
        Assert.Null(urls.LastStarted);
        Assert.False(File.Exists(Path.Combine(bin, "received")));
        Assert.Single(log.Lines, l => l.StartsWith("address not opened: only https://"));
    }

    [Fact]
    public void No_opener_on_the_path_gives_one_log_line()
    {
        var log = new AppLog();
        var urls = new DesktopUrlOpener(log, searchPath: Directory.CreateDirectory(Path.Combine(_dir.FullName, "empty")).FullName);
        urls.Open("https://picturecards.example/app");
        Assert.Null(urls.LastStarted);
        Assert.Single(log.Lines, l => l.Contains("neither xdg-open nor gio"));
    }
}

public sealed class DesktopChoicesTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pc-choices-");

    public void Dispose() => _dir.Delete(true);

    /// <summary>
    /// The command line, the environment and the settings file decide where remote settings come from and
    /// whether usage events are kept. Each case: arguments, environment entries, the settings key, then
    /// whether events are on and the remote address expected ("beside" for the file beside the program).
    /// </summary>
    [Theory]
    [InlineData("", "", null, true, "beside")]
    [InlineData("--no-events", "", null, false, "beside")]
    [InlineData("", "PICTURECARDS_EVENTS=off", null, false, "beside")]
    [InlineData("", "PICTURECARDS_EVENTS=0", null, false, "beside")]
    [InlineData("", "PICTURECARDS_EVENTS=on", null, true, "beside")]
    [InlineData("", "", 0, false, "beside")]
    [InlineData("", "", 1, true, "beside")]
    [InlineData("--remote-settings https://example.org/r.json", "PICTURECARDS_REMOTE_SETTINGS=http://127.0.0.1:9/e.json", null, true, "https://example.org/r.json")]
    [InlineData("", "PICTURECARDS_REMOTE_SETTINGS=http://127.0.0.1:9/e.json", null, true, "http://127.0.0.1:9/e.json")]
    public void Events_and_remote_settings_follow_the_command_line_then_the_environment_then_the_defaults(string argLine, string envLine, int? usageEvents, bool eventsOn, string remote)
    {
        var env = new Dictionary<string, string>
        {
            ["XDG_STATE_HOME"] = Path.Combine(_dir.FullName, "state"),
            ["XDG_CACHE_HOME"] = Path.Combine(_dir.FullName, "cache"),
            ["HOME"] = _dir.FullName,
        };
        foreach (var e in envLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)) env[e[..e.IndexOf('=')]] = e[(e.IndexOf('=') + 1)..];
        var args = argLine.Split(' ', StringSplitOptions.RemoveEmptyEntries).Append("--no-audio").ToArray();
        var options = ShellServices.Options.Parse(ref args);
        Assert.Equal(new[] { "--no-audio" }, args); // the program's own options are left to it

        var settings = new MemorySettingsStore();
        if (usageEvents is { } u) settings.SetInt(ShellServices.EventsOffKey, u);
        var program = Directory.CreateDirectory(Path.Combine(_dir.FullName, "program")).FullName;
        using (var shell = ShellServices.Create(options, settings, new AppFolders(k => env.GetValueOrDefault(k)), new AppLog(), k => env.GetValueOrDefault(k), program))
        {
            Assert.Equal(remote == "beside" ? new Uri(Path.Combine(program, ShellServices.RemoteSettingsFile)).AbsoluteUri : remote,
                ((FetchedRemoteSettings)shell.Remote).Address);
            shell.Analytics.Send("application_started", new Dictionary<string, object> { ["user_id"] = shell.Analytics.UserId });
            // Closing waits two seconds for the writer, as at quit; a busy test machine gets longer.
            if (shell.Analytics is LocalAnalytics events) Assert.True(events.Flush(TimeSpan.FromSeconds(30)));
        }
        var file = Path.Combine(_dir.FullName, "state", AppFolders.AppName, LocalAnalytics.FileName);
        Assert.Equal(eventsOn, File.Exists(file));
        // With events off no user id is made at all.
        Assert.Equal(eventsOn, settings.GetString(UserIdentity.Key) != null);
    }

    [Fact]
    public async Task The_remote_settings_are_fetched_from_the_start_so_the_check_after_the_splash_sees_a_new_version()
    {
        var doc = Path.Combine(_dir.FullName, "published.json");
        File.WriteAllText(doc, "{\"build_version\": 2.5}");
        var env = new Dictionary<string, string> { ["XDG_STATE_HOME"] = Path.Combine(_dir.FullName, "state"), ["XDG_CACHE_HOME"] = Path.Combine(_dir.FullName, "cache"), ["HOME"] = _dir.FullName };
        var args = new[] { "--remote-settings", new Uri(doc).AbsoluteUri, "--no-events" };
        using var shell = ShellServices.Create(ShellServices.Options.Parse(ref args), new MemorySettingsStore(), new AppFolders(k => env.GetValueOrDefault(k)), new AppLog(), k => env.GetValueOrDefault(k));
        var remote = (FetchedRemoteSettings)shell.Remote;
        // Nobody asked for a refresh: the fetch began when the service was made.
        await remote.Fetching.WaitAsync(TimeSpan.FromSeconds(10));
        remote.Update();
        Assert.Equal(2.5f, remote.GetFloat("build_version"));
    }
}
