using System.Diagnostics;
using System.Numerics;
using PictureCards.Platform;

namespace PictureCards.Reliability;

/// <summary>
/// Random input on the real app (headless, simulated time): taps on shown and hidden controls, taps
/// anywhere, drags in every direction, every key the input router knows, and time steps of 0 to 0.25 s.
/// The controls are found in the scene tree at run time, so screens added later are covered without a
/// list. To keep every screen in play, the monkey learns which tap leads from which screen to which and,
/// now and then, walks towards the screen that has had the fewest events so far.
/// After every event it checks the app's invariants; the first broken one is reported with the events
/// that led to it.
/// </summary>
public sealed class Monkey
{
    private const int MaxLiveTasks = 64;
    private const int MaxVoices = 16;
    private const int MaxLogLinesPerEvent = 100;
    private const long MemoryGrowthLimit = 48L * 1024 * 1024;

    private readonly Random _rng;
    private readonly int _seed;
    private HeadlessHost _host = null!;
    private CountingLog _log = new();
    private ScreenManager _screens = null!;
    private int _session = -1;
    private long _totalLogLines;
    private double _appSeconds;
    private readonly List<Node> _buttons = new();
    private readonly HashSet<Node> _screenNodes = new();
    private readonly Dictionary<string, long> _share = new();
    // Learned moves: from a context, tapping a node (or pressing a key) led to another context.
    private readonly Dictionary<string, Dictionary<string, string>> _graph = new();
    private readonly Queue<string> _recentEvents = new();
    private readonly List<string> _failures = new();
    private readonly List<(long Event, long Bytes)> _memory = new();
    private readonly List<long> _between = new();
    private readonly Dictionary<string, long> _kinds = new();

    public Monkey(int seed)
    {
        _seed = seed;
        _rng = new Random(seed);
    }

    /// <summary>
    /// A fresh app for each session, with the start states that show what a single run cannot: the rate
    /// window on start (odd sessions) and a newer published version, which opens the update screen.
    /// </summary>
    private void StartSession()
    {
        if (_host != null)
        {
            _totalLogLines += _log.Lines;
            _appSeconds += _host.Now;
            // What is left once a run is dropped: memory held by statics grows across sessions.
            _host = null!;
            _screens = null!;
            _questions.Clear();
            _buttons.Clear();
            _screenNodes.Clear();
            BuiltBundles.ReleasePixels();
            // The decoded-sample cache is the app's own, shared by every clip of the process and capped
            // (8 MiB): it is counted apart.
            var total = GC.GetTotalMemory(forceFullCollection: true);
            _between.Add(total - SampleBudget.HeldBytes);
        }
        _session++;
        _log = new CountingLog();
        var settings = new MemorySettingsStore();
        if (_session % 2 == 1) settings.SetInt(SettingsKeys.ShowRatingOnStart, 1);
        var remote = new StaticRemoteSettings();
        if (_session % 3 == 1) remote.Set("build_version", 99.5f);
        // Every fourth session some bundles do not arrive: categories stay locked and the rate window is
        // still offered (once all fifteen are there it is not).
        var missing = _session % 4 == 3 ? new[] { _session % 13, (_session + 5) % 13 } : Array.Empty<int>();
        _host = AppBoot.Boot(_log, _seed * 1000 + _session, settings: settings, remote: remote, bundles: BuiltBundles.Service(missing));
        _screens = _host.Scene.FindComponent<ScreenManager>() ?? throw new InvalidOperationException("no screen navigator in the scene");
        _screenNodes.Clear();
        CollectNodes();
        _questions.Clear();
        foreach (var comp in _host.Scene.AllComponents)
        {
            var name = comp.GetType().Name == "ParentalGate" ? "IsOpen" : comp.GetType().Name == "TestManager" ? "AskedQuestionNumber" : null;
            if (name != null && comp.GetType().GetProperty(name) is { } property) _questions.Add((comp, property));
        }
    }

    // The components that ask questions with a right answer, and the property that tells it.
    private readonly List<(Component Component, System.Reflection.PropertyInfo Property)> _questions = new();

    public static int Run(string[] args)
    {
        var events = Args.Long(args, "--events", 20_000);
        var seed = (int)Args.Long(args, "--seed", 1);
        var perSession = Args.Long(args, "--session-events", 2_000);
        var monkey = new Monkey(seed);
        return monkey.RunEvents(events, perSession);
    }

    private void CollectNodes()
    {
        _buttons.Clear();
        void Walk(Node n)
        {
            if (n.GetComponent<Button>() != null || n.GetComponent<Slider>() != null) _buttons.Add(n);
            foreach (var c in n.Children) Walk(c);
        }
        Walk(_host.Scene.Root);
        _screenNodes.Add(_screens.OpenedScreen);
    }

    public int RunEvents(long events, long perSession)
    {
        var sw = Stopwatch.StartNew();
        var sampleEvery = 200L;
        long sessionStart = 0;
        for (long i = 0; i < events && _failures.Count == 0; i++)
        {
            // Short sessions see many starts (the rate window on start, the update screen); every tenth
            // is long, so that memory that grows within one run shows.
            var length = (_session + 1) % 10 == 9 ? perSession * 25 : perSession;
            if (i - sessionStart >= length || _host == null)
            {
                if (_host != null) CheckMemory();
                _memory.Clear();
                sessionStart = i;
                StartSession();
                length = (_session + 1) % 10 == 9 ? perSession * 25 : perSession;
                sampleEvery = Math.Max(200, length / 10);
            }
            var context = Context();
            _share[context] = _share.GetValueOrDefault(context) + 1;
            var linesBefore = _log.Lines;
            string what;
            try
            {
                what = OneEvent(context);
            }
            catch (Exception e)
            {
                Fail(i, $"exception from the app: {e}");
                break;
            }
            Remember($"{i}: [{context}] {what}");
            Check(i - sessionStart, i, _log.Lines - linesBefore);
            if ((i - sessionStart) % sampleEvery == 0 || i == events - 1)
            {
                _memory.Add((i, GC.GetTotalMemory(forceFullCollection: true)));
            }
            if ((i - sessionStart) % 10_000 == 0) CollectNodes();
        }
        CheckMemory();
        if (_between.Count >= 4 && _between[^1] - _between[_between.Count / 4] > 16L * 1024 * 1024)
            _failures.Add($"memory left after a dropped run grew from {_between[_between.Count / 4] >> 20} MiB to {_between[^1] >> 20} MiB over {_between.Count} sessions");
        Report(events, sw.Elapsed);
        return _failures.Count == 0 ? 0 : 1;
    }

    /// <summary>The screen open now, with the topmost overlay shown over it, if any.</summary>
    private string Context()
    {
        var screen = _screens.OpenedScreen;
        _screenNodes.Add(screen);
        var label = Label(screen);
        string? overlay = null;
        foreach (var n in _host.Scene.Root.Children)
        {
            if (!n.Shown || _screenNodes.Contains(n) || n.Rect.W < Canvas.Width || n.Rect.H < Canvas.Height) continue;
            // An overlay covers the whole canvas and catches taps (a backdrop with its own button).
            if (n.GetComponent<Button>() != null) overlay = n.Name;
        }
        return overlay == null ? label : $"{label}+{overlay}";
    }

    /// <summary>The node's path from the root with [k] for the k-th of same-named siblings, as Find reads it.</summary>
    private static string IndexedPath(Node node)
    {
        var parts = new List<string>();
        for (var n = node; n.Parent != null; n = n.Parent) parts.Add(Label(n));
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static string Label(Node screen)
    {
        var parent = screen.Parent;
        if (parent == null) return screen.Name;
        var nth = 0;
        var count = 0;
        foreach (var c in parent.Children)
        {
            if (c.Name != screen.Name) continue;
            if (ReferenceEquals(c, screen)) nth = count;
            count++;
        }
        return count > 1 ? $"{screen.Name}[{nth}]" : screen.Name;
    }

    private string OneEvent(string context)
    {
        // In the picture test, most of the time wait for the question's voice and answer, mostly rightly,
        // so that tests also run to their end and their stars.
        // (Only while the test screen has not had more than three times the average share: then steering takes over.)
        if (context == "testScreen" && _rng.NextDouble() < 0.95 && _share.GetValueOrDefault(context) < 3 * _share.Values.Average())
        {
            var audio = _host.Scene.FindComponent<AudioManager>();
            if (audio is { AudioClipPlaying: true })
            {
                // One event: frames of up to 0.25 s until the voice ends (at most 12 s).
                Count("time");
                var waited = 0.0;
                while (audio.AudioClipPlaying && waited < 12) { var pause = _rng.NextDouble() * 0.25; Frame(pause); waited += pause; }
                return $"wait {waited:0.##} s for the voice";
            }
            if (Oracle(0.7) is { } testAnswer)
            {
                // And usually through the pause after the answer, to the next question.
                var feedback = _screens.OpenedScreen.Children.Where(n => n.Name.StartsWith("answer", StringComparison.Ordinal) && n.Name != "answer").ToList();
                var waited = 0.0;
                if (_rng.NextDouble() < 0.8)
                    while (feedback.Any(n => n.Shown) && waited < 6) { var pause = _rng.NextDouble() * 0.25; Frame(pause); waited += pause; }
                return testAnswer + (waited > 0 ? $", then {waited:0.##} s" : "");
            }
        }
        // Steer: from a screen that has had more than its share, walk the learned moves to the least
        // visited context that can be reached.
        if (_rng.NextDouble() < 0.4 && Steer(context) is { } step)
        {
            Count("steer");
            var expected = _graph[context][step];
            var what = Do(context, step);
            // A move that depends on more than the screen (the last card, a busy voice) does not always
            // repeat; one that failed is forgotten until it is seen to work again.
            if (Context() != expected) _graph[context].Remove(step);
            return what + " (steer)";
        }
        // Questions with a right answer (the picture test, the grown-ups' gate) are answered right or
        // wrong on purpose half the time each, so both ways through are taken.
        if (_rng.NextDouble() < 0.5 && Oracle(0.5) is { } answer) return answer;
        var r = _rng.NextDouble();
        // On a card screen, now and then swipe through to the end: the only way to the finished screen.
        if (context.StartsWith("cardScreen", StringComparison.Ordinal) && !context.Contains('+') && _rng.NextDouble() < 0.08) { Count("swipe streak"); return Streak(); }
        if (r < 0.42) { Count("tap shown"); return TapShown(context); }
        if (r < 0.47) { Count("tap hidden"); return TapHidden(); }
        if (r < 0.55) { Count("tap anywhere"); return TapAt(RandomPoint(), "tap anywhere"); }
        if (r < 0.67) { Count("drag"); return Drag(); }
        if (r < 0.70) { Count("swipe streak"); return Streak(); }
        if (r < 0.82) { Count("key"); return PressKey(context); }
        Count("time");
        var dt = _rng.NextDouble() < 0.1 ? 1 + _rng.NextDouble() * 5 : _rng.NextDouble() * 0.25;
        Advance(dt);
        return $"wait {dt:0.###} s";
    }

    /// <summary>
    /// A right or wrong answer where the app asks a question: the open gate (held, then its expected number
    /// typed, or a wrong one) or a picture-test question (the answer view whose picture is one of the asked
    /// card's). Found by name at run time, so it works once those screens exist and does nothing before.
    /// </summary>
    private string? Oracle(double rightChance)
    {
        var right = _rng.NextDouble() < rightChance;
        foreach (var (comp, property) in _questions)
        {
            var type = comp.GetType();
            if (comp is ParentalGate gate && gate.IsOpen)
            {
                var root = comp.Node.Scene!.Root;
                if (!gate.IsAsking)
                {
                    // A grown-up's hold: the only way on to the question.
                    if (!right || root.Find("gate/panel/hold/holdButton") is not { IsActive: true } hold) continue;
                    Count("gate hold");
                    _host.Hold("gate/panel/hold/holdButton", ParentalGate.HOLD_SECONDS + 0.1);
                    return "hold the gate's button";
                }
                var expected = gate.Expected;
                var typed = right ? expected : 10 + (expected - 10 + 1 + _rng.Next(8)) % 9;
                foreach (var digit in typed.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    if (root.Find($"gate/panel/question/pad/key{digit}") is { IsActive: true } key) TapNode(Context(), key);
                if (root.Find("gate/panel/question/pad/confirm") is not { IsActive: true } confirm) continue;
                Count(right ? "gate right" : "gate wrong");
                return TapNode(Context(), confirm) + (right ? $" (gate, typed {typed}, right)" : $" (gate, typed {typed}, wrong)");
            }
            if (type.Name == "TestManager" && property.GetValue(comp) is int asked && asked >= 0)
            {
                var screen = _screens.OpenedScreen;
                var views = screen.Children.Where(n => n.Name == "answer" && n.IsActive).ToList();
                if (views.Count == 0) continue;
                var catalogue = _host.Scene.FindComponent<InitializationManager>()!;
                bool Shows(Node view, int card) => Descendants(view).Select(n => n.GetComponent<ImageView>()?.Sprite).Any(sprite => sprite != null && IsPictureOf(sprite, card));
                bool IsPictureOf(Sprite sprite, int card)
                {
                    if (card < catalogue.FirstSprites.Length && ReferenceEquals(catalogue.FirstSprites[card], sprite)) return true;
                    for (var c = 1; c < InitializationManager.CATEGORY_COUNT; c++)
                    {
                        var lists = catalogue.Category(c).SpriteLists?.ListOfLists;
                        if (lists != null && card < lists.Count && lists[card].SpriteList.Any(x => ReferenceEquals(x, sprite))) return true;
                    }
                    return false;
                }
                var rightViews = views.Where(v => Shows(v, asked)).ToList();
                var choices = right ? rightViews : views.Except(rightViews).ToList();
                if (choices.Count == 0) continue;
                Count(right ? "test right" : "test wrong");
                return TapNode(Context(), choices[_rng.Next(choices.Count)]) + (right ? " (test, right)" : " (test, wrong)");
            }
        }
        return null;
    }

    private static IEnumerable<Node> Descendants(Node n)
    {
        yield return n;
        foreach (var c in n.Children)
            foreach (var d in Descendants(c)) yield return d;
    }

    private void Count(string kind) => _kinds[kind] = _kinds.GetValueOrDefault(kind) + 1;

    private string? Steer(string context)
    {
        if (_share.Count < 2) return null;
        var mean = _share.Values.Average();
        if (_share.GetValueOrDefault(context) < mean * 1.2) return null;
        // Breadth-first over learned moves; the goal is the reachable context with the fewest events.
        var first = new Dictionary<string, string>();
        var queue = new Queue<string>();
        queue.Enqueue(context);
        first[context] = "";
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            if (!_graph.TryGetValue(at, out var moves)) continue;
            foreach (var (action, to) in moves)
            {
                if (first.ContainsKey(to)) continue;
                first[to] = at == context ? action : first[at];
                queue.Enqueue(to);
            }
        }
        string? goal = null;
        var fewest = long.MaxValue;
        foreach (var (to, action) in first)
        {
            if (to == context || to.StartsWith("splash", StringComparison.Ordinal)) continue;
            var n = _share.GetValueOrDefault(to);
            if (n < fewest) { fewest = n; goal = to; }
        }
        return goal == null ? null : first[goal];
    }

    /// <summary>Replays a learned move: "tap:PATH" or "key:NAME".</summary>
    private string Do(string context, string action)
    {
        if (action.StartsWith("key:", StringComparison.Ordinal))
        {
            var key = Enum.Parse<InputKey>(action[4..]);
            return Key(context, key);
        }
        var node = _host.Scene.Root.Find(action[4..]);
        if (node == null || !HitTest.WorldRect(node, out _)) return TapAt(RandomPoint(), "tap anywhere");
        return TapNode(context, node);
    }

    private string TapShown(string context)
    {
        var shown = _buttons.Where(n => n.IsActive).ToList();
        if (shown.Count == 0) return TapAt(RandomPoint(), "tap anywhere");
        return TapNode(context, shown[_rng.Next(shown.Count)]);
    }

    private string TapNode(string context, Node node)
    {
        HitTest.WorldRect(node, out var r);
        // Somewhere inside the control, not only its centre.
        var p = new Vector2(r.X + r.W * (0.1f + 0.8f * (float)_rng.NextDouble()), r.Y + r.H * (0.1f + 0.8f * (float)_rng.NextDouble()));
        var what = TapAt(p, $"tap {IndexedPath(node)}");
        Learn(context, "tap:" + IndexedPath(node));
        return what;
    }

    private string TapHidden()
    {
        var hidden = _buttons.Where(n => !n.IsActive).ToList();
        if (hidden.Count == 0) return TapAt(RandomPoint(), "tap anywhere");
        var node = hidden[_rng.Next(hidden.Count)];
        var r = Transform.Of(node).Rect;
        return TapAt(r.Center, $"tap hidden {IndexedPath(node)}");
    }

    private string TapAt(Vector2 p, string what)
    {
        var input = _host.Engine.Input;
        input.Enqueue(InputEvent.Pointer(PointerPhase.Down, p));
        // A tap lasts a frame or a few, as a finger's does.
        var held = _rng.Next(0, 3);
        for (var k = 0; k < held; k++) Frame(_rng.NextDouble() * 0.05);
        input.Enqueue(InputEvent.Pointer(PointerPhase.Up, p));
        Frame(RandomStep());
        return $"{what} at {p.X:0},{p.Y:0}";
    }

    private string Drag()
    {
        var start = RandomPoint();
        var angle = _rng.Next(8) * MathF.PI / 4 + (_rng.NextDouble() < 0.3 ? (float)(_rng.NextDouble() - 0.5) : 0f);
        var length = (float)(_rng.NextDouble() * 1400);
        var end = start + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length;
        var moves = _rng.Next(1, 7);
        var input = _host.Engine.Input;
        input.Enqueue(InputEvent.Pointer(PointerPhase.Down, start));
        for (var k = 1; k <= moves; k++)
        {
            input.Enqueue(InputEvent.Pointer(PointerPhase.Move, Vector2.Lerp(start, end, k / (float)moves)));
            if (_rng.NextDouble() < 0.5) Frame(_rng.NextDouble() * 0.05);
        }
        input.Enqueue(InputEvent.Pointer(PointerPhase.Up, end));
        Frame(RandomStep());
        return $"drag {start.X:0},{start.Y:0} -> {end.X:0},{end.Y:0}";
    }

    /// <summary>The same swipe several times: how a child gets to the end of a category (and its finished screen).</summary>
    private string Streak()
    {
        var key = _rng.NextDouble() < 0.8 ? InputKey.Left : InputKey.Right;
        var n = _rng.Next(3, 30);
        for (var k = 0; k < n; k++)
        {
            _host.Engine.Input.Enqueue(InputEvent.KeyPress(key));
            Frame(RandomStep());
        }
        return $"{n} x key {key}";
    }

    private string PressKey(string context)
    {
        var keys = Enum.GetValues<InputKey>();
        return Key(context, keys[_rng.Next(keys.Length)]);
    }

    private string Key(string context, InputKey key)
    {
        _host.Engine.Input.Enqueue(InputEvent.KeyPress(key));
        Frame(RandomStep());
        Learn(context, "key:" + key);
        return $"key {key}";
    }

    private void Learn(string from, string action)
    {
        var to = Context();
        if (to == from) return;
        if (!_graph.TryGetValue(from, out var moves)) _graph[from] = moves = new Dictionary<string, string>();
        moves[action] = to;
    }

    private double RandomStep() => _rng.NextDouble() * 0.25;

    private void Frame(double dt) => _host.Engine.Frame(dt);

    private void Advance(double seconds)
    {
        while (seconds > 0)
        {
            var dt = Math.Min(seconds, 0.25);
            Frame(dt);
            seconds -= dt;
        }
    }

    private Vector2 RandomPoint() => new((float)(_rng.NextDouble() * Canvas.Width), (float)(_rng.NextDouble() * Canvas.Height));

    private void Remember(string what)
    {
        _recentEvents.Enqueue(what);
        if (_recentEvents.Count > 30) _recentEvents.Dequeue();
    }

    // ---- invariants ----

    private void Check(long inSession, long i, long newLogLines)
    {
        if (_log.ExceptionLines.Count > 0) { Fail(i, "an exception was caught and logged: " + _log.ExceptionLines[0]); return; }

        var opened = _screens.OpenedScreen;
        _screenNodes.Add(opened);
        var shownScreens = _screenNodes.Where(n => n.Shown).ToList();
        if (shownScreens.Count != 1 || !ReferenceEquals(shownScreens[0], opened))
        {
            Fail(i, $"{shownScreens.Count} screens shown ({string.Join(", ", shownScreens.Select(Label))}), open: {Label(opened)}");
            return;
        }

        var lists = _screens.ListsOfDescriptions.DescriptionList;
        var c = _screens.ActiveDescriptionList;
        var d = _screens.ActiveDescription;
        if (c < -1 || c >= lists.Count) { Fail(i, $"current category {c} out of range"); return; }
        if (d < -1 || (d >= 0 && (c < 0 || d >= lists[c].Nodes.Count))) { Fail(i, $"current card {d} out of range for category {c}"); return; }

        var tasks = 0;
        var voices = 0;
        foreach (var comp in _host.Scene.AllComponents)
        {
            tasks += _host.Scene.Tasks.CountOf(comp);
            if (comp is SoundSource s) voices += s.VoiceCount;
        }
        if (tasks > MaxLiveTasks) { Fail(i, $"{tasks} live tasks"); return; }
        if (voices > MaxVoices) { Fail(i, $"{voices} voices playing"); return; }
        if (newLogLines > MaxLogLinesPerEvent) { Fail(i, $"{newLogLines} log lines from one event"); return; }
        if (inSession > 10_000 && _log.Lines > inSession / 2 + 1000) Fail(i, $"the log grows with the events: {_log.Lines} lines after {inSession} events");
    }

    private void CheckMemory()
    {
        if (_memory.Count < 4) return;
        // The first samples include start-up and the first visits of every screen; after that the heap must stay flat.
        var baseline = _memory[_memory.Count / 4].Bytes;
        var last = _memory[^1].Bytes;
        var events = _memory[^1].Event - _memory[0].Event;
        if (events > 10_000 || Environment.GetEnvironmentVariable("MONKEY_VERBOSE") != null)
            Console.WriteLine($"session {_session} ({events + 1} events): managed memory (after a full collection) " + string.Join(", ", _memory.Select(m => $"{m.Bytes / (1024.0 * 1024):0.0}")) + " MiB");
        if (last - baseline > MemoryGrowthLimit) _failures.Add($"session {_session}: managed memory grew from {baseline >> 20} MiB to {last >> 20} MiB");
    }

    private void Fail(long i, string what)
    {
        _failures.Add($"event {i} (seed {_seed}): {what}");
        Console.WriteLine($"FAIL at event {i} (seed {_seed}): {what}");
        Console.WriteLine("  last events:");
        foreach (var e in _recentEvents) Console.WriteLine("    " + e);
        Console.WriteLine("  last log lines:");
        foreach (var l in _log.Recent.TakeLast(15)) Console.WriteLine("    " + l);
    }

    private void Report(long events, TimeSpan elapsed)
    {
        var total = _share.Values.Sum();
        Console.WriteLine($"monkey: seed {_seed}, {total} events in {_session + 1} sessions, {elapsed.TotalSeconds:0.0} s, {(_appSeconds + _host.Now) / 3600:0.0} h of app time, {_totalLogLines + _log.Lines} log lines");
        Console.WriteLine("share of events per screen:");
        foreach (var (ctx, n) in _share.OrderByDescending(kv => kv.Value))
            Console.WriteLine($"  {ctx,-32} {n,9}  {100.0 * n / Math.Max(1, total),5:0.0} %");
        if (_host.Services.Analytics is SerializingAnalytics analytics) Console.WriteLine($"usage events of the last session: {analytics.Events}");
        if (_between.Count > 0) Console.WriteLine($"memory left after each dropped run, without the capped decoded-sample cache (MiB): first {_between[0] / 1048576.0:0.0}, a quarter in {_between[_between.Count / 4] / 1048576.0:0.0}, last {_between[^1] / 1048576.0:0.0}");
        Console.WriteLine("events by kind: " + string.Join(", ", _kinds.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} {kv.Value}")));
        Console.WriteLine(_failures.Count == 0 ? "monkey: 0 failures" : $"monkey: {_failures.Count} failures");
        foreach (var f in _failures) Console.WriteLine("  " + f);
    }
}

/// <summary>Reading "--name value" options.</summary>
public static class Args
{
    public static string? Str(string[] args, string name)
    {
        for (var i = 0; i + 1 < args.Length; i++) if (args[i] == name) return args[i + 1];
        return null;
    }

    public static long Long(string[] args, string name, long fallback) =>
        Str(args, name) is { } s ? long.Parse(s.Replace("_", ""), System.Globalization.CultureInfo.InvariantCulture) : fallback;
}
