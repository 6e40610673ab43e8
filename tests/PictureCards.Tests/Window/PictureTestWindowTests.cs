using System.Globalization;
using System.Numerics;
using PictureCards.AuthoredScene;
using PictureCards.Platform;
using PictureCards.Platform.Raylib;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.Window;

/// <summary>A whole picture test of category 1 in the real window, with real clicks, ending on the stars and begun again.</summary>
[Collection(RaylibCollection.Name)]
public sealed class PictureTestWindowTests
{
    private const string Title = "PictureCards picture test";

    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public PictureTestWindowTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    /// <summary>What the driver thread needs to know, published by the frame loop once per frame.</summary>
    private sealed record State(string Screen, bool Voice, bool Feedback, Vector2? Right, Vector2? Wrong, bool RetakeUsable, Vector2? TestButton, Vector2? Retake, bool Animating = false);

    /// <summary>Runs on the frame loop: reads the app and says where the right and a wrong picture are, in window pixels.</summary>
    private sealed class Probe : Component
    {
        public volatile State? Now;
        protected override bool WantsFrames => true;

        protected override void OnFrame()
        {
            var screens = Scene.FindComponent<ScreenManager>()!;
            var audio = Scene.FindComponent<AudioManager>()!;
            var test = Scene.FindComponent<TestManager>()!;
            var catalogue = Scene.FindComponent<InitializationManager>()!;
            var box = Letterbox.For(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
            Vector2? right = null, wrong = null;
            var q = test.AskedQuestionNumber;
            for (var i = 0; i < TestScreen.AnswerCount; i++)
            {
                var answer = Scene.Root.Find($"testScreen/answer[{i}]");
                if (answer == null || !HitTest.WorldRect(answer, out var r)) continue;
                var view = answer.Child(0).Child(0).GetComponent<ImageView>()!;
                var at = box.ToWindow(r.Center);
                if (q < catalogue.FirstSprites.Length && ReferenceEquals(view.Sprite, catalogue.FirstSprites[q])) right = at;
                else wrong ??= at;
            }
            var feedback = Scene.Root.Find("testScreen/answerCorrect")!.Shown || Scene.Root.Find("testScreen/answerIncorrect")!.Shown;
            var retake = Scene.Root.Find("testFinished/retake")!;
            Vector2? Where(Node n) => HitTest.WorldRect(n, out var r) ? box.ToWindow(r.Center) : null;
            Now = new State(screens.OpenedScreen.Name, audio.AudioClipPlaying, feedback, right, wrong, retake.GetComponent<Button>()!.Interactable,
                Where(Scene.Root.Find("categories/tile[0]/test")!), Where(retake), Animating(screens.OpenedScreen));
        }

        /// <summary>True while an animator on a shown node of the screen plays (what a screenshot must wait for; a hidden one draws nothing).</summary>
        private static bool Animating(Node screen)
        {
            if (!screen.Shown) return false;
            if (screen.GetComponent<Animator>() is { IsPlaying: true }) return true;
            foreach (var child in screen.Children)
            {
                if (Animating(child)) return true;
            }
            return false;
        }
    }

    /// <summary>The real pictures and texts; every clip made short and silent, so a test of ten questions takes seconds, not minutes.</summary>
    private sealed class ShortClips : IResourceStore
    {
        private readonly IResourceStore _inner;
        public ShortClips(IResourceStore inner) => _inner = inner;
        public Sprite[] LoadSprites(string folder) => _inner.LoadSprites(folder);
        public Sprite? LoadSprite(string path) => _inner.LoadSprite(path);
        public Clip?[] LoadClips(string folder) => _inner.LoadClips(folder).Select(c => c == null ? null : Clip.Silent(c.Name, 0.3)).ToArray();
        public Clip? LoadClip(string path) => _inner.LoadClip(path) is { } c ? Clip.Silent(c.Name, 0.3) : null;
    }

    /// <summary>
    /// The test's steps, run on the frame loop one after another: each waits frame by frame for a named
    /// condition (or for an outside step, a click or a screenshot, to finish on a worker), and fails with its
    /// name when the app's clock passes the step's limit. While a step waits only for the app's own timers
    /// (the pause after an answer, the stars popping in), the app's clock is moved on faster than the wall's.
    /// </summary>
    private sealed class Script : Component
    {
        private readonly List<(string Name, Func<bool> Done, double Limit, bool FastForward, Action? Start, Func<bool>? RetryUntil)> _steps = new();
        private int _tries;
        private int _at;
        private double _since = double.NaN;
        private Task? _outside;
        public volatile bool Finished;
        public string? Failure;
        public readonly List<string> Passed = new();
        public readonly System.Diagnostics.Stopwatch Watch = System.Diagnostics.Stopwatch.StartNew();
        public Action? OnEnd;
        protected override bool WantsFrames => true;

        public double StepTime => Services.Clock.Now - _since;

        /// <summary>Waits for a condition on the frame loop, at most <paramref name="limit"/> seconds of the app's clock.</summary>
        public void Until(string name, Func<bool> done, double limit = 15, bool fastForward = false) => _steps.Add((name, done, limit, fastForward, null, null));

        /// <summary>
        /// Runs an outside step (a click, a screenshot) on a worker and waits frame by frame until it is done;
        /// with <paramref name="retryUntil"/>, runs it again a few frames later until that holds (at most 10 times).
        /// </summary>
        public void Do(string name, Action outside, Func<bool>? retryUntil = null) => _steps.Add((name, () => _outside!.IsCompleted, 15, false, outside, retryUntil));

        protected override void OnFrame()
        {
            if (Finished) return;
            if (_at >= _steps.Count) { End(null); return; }
            var step = _steps[_at];
            if (double.IsNaN(_since))
            {
                _since = Services.Clock.Now;
                _outside = step.Start == null ? null : Task.Run(step.Start);
            }
            if (_outside is { IsFaulted: true } f) { End($"{step.Name}: {f.Exception!.InnerException!.Message}"); return; }
            if (step.Done() && step.RetryUntil is { } check && !check())
            {
                if (++_tries >= 10) { End($"{step.Name}: not so after {_tries} tries"); return; }
                _outside = Task.Run(step.Start!);
                return;
            }
            if (step.Done())
            {
                _tries = 0;
                Passed.Add($"{step.Name} ({Watch.Elapsed.TotalSeconds:0.0} s)");
                _at++;
                _since = double.NaN;
                return;
            }
            if (StepTime > step.Limit) { End($"waited {step.Limit} s of the app's clock for {step.Name}"); return; }
            if (step.FastForward) ((FrameClock)Services.Clock).Advance(29 * Services.Clock.DeltaTime);
        }

        private void End(string? failure)
        {
            Failure = failure;
            Finished = true;
            OnEnd?.Invoke();
        }
    }

    [SkippableFact]
    public void A_child_takes_the_test_of_category_1_with_clicks_to_the_stars_and_begins_it_again()
    {
        WindowEnvironment.RequireDisplay();
        WindowEnvironment.RequireTool("xdotool");
        WindowEnvironment.RequireTool("import");
        var dir = Path.Combine(Path.GetTempPath(), $"pc-test-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        var questionShot = Path.Combine(dir, "test-question.png");
        var starsShot = Path.Combine(dir, "test-stars.png");
        var log = new AppLog();
        var probe = new Probe();
        var script = new Script();
        var assets = Paths.Assets;
        string? w = null;
        State S() => probe.Now!;
        bool Is(Func<State, bool> f) => probe.Now is { } s && f(s);
        // A person's click: press and release about 100 ms apart, so the window sees both.
        void Click(string what, Func<State, Vector2?> where)
        {
            Vector2? p = null;
            script.Until($"a place for {what}", () => (p = probe.Now is { } s ? where(s) : null) != null);
            script.Do($"click on {what}", () =>
            {
                var at = string.Create(CultureInfo.InvariantCulture, $"{(int)p!.Value.X} {(int)p.Value.Y}");
                WindowEnvironment.Exec("xdotool", $"mousemove --window {w} {at} sleep 0.05 mousedown 1 sleep 0.1 mouseup 1");
            });
        }
        void Shot(string path) => script.Do($"a screenshot {Path.GetFileName(path)}", () => WindowEnvironment.Exec("import", $"-window {w} {path}"));

        script.Do("the window found", () =>
        {
            var (_, id) = WindowEnvironment.Exec("xdotool", $"search --sync --name \"^{Title}$\"");
            w = id.Trim().Split('\n')[0];
        });
        script.Until("the categories screen", () => Is(s => s.Screen == "categories" && s.TestButton != null), fastForward: true);
        script.Until("the categories screen settled", () => Is(s => !s.Animating), 3);
        Click("the test button of category 1", s => s.TestButton);
        for (var k = 0; k < Constants.NUMBER_OF_QUESTIONS; k++)
        {
            var n = k + 1;
            script.Until($"question {n}", () => Is(s => s.Screen == "testScreen" && !s.Voice && !s.Feedback && s.Right != null), fastForward: true);
            if (k == 0)
            {
                script.Until("the answers settled", () => Is(s => !s.Animating), 3);
                // The pictures decode off the loop and become textures a few frames later: shot again until all four show.
                script.Do("a screenshot with the four answer pictures", () => WindowEnvironment.Exec("import", $"-window {w} {questionShot}"),
                    retryUntil: () => AnswerColours(questionShot).All(n => n > 30));
                // One wrong answer on the first question: four stars, the fifth stays pale.
                Click("a wrong picture", s => s.Wrong);
                script.Until("the not-this-one screen", () => Is(s => s.Feedback), 5);
                script.Until("the not-this-one screen settled", () => Is(s => !s.Animating), 3);
                Shot(Path.Combine(dir, "test-wrong.png"));
                script.Until("the question again", () => Is(s => !s.Feedback && !s.Voice && s.Right != null), 10, fastForward: true);
            }
            Click($"the right picture of question {n}", s => s.Right);
            script.Until($"the right-answer screen {n}", () => Is(s => s.Feedback || s.Screen == "testFinished"), 5);
            if (k == 0)
            {
                script.Until("the right-answer screen settled", () => Is(s => !s.Animating), 3);
                Shot(Path.Combine(dir, "test-right.png"));
            }
        }
        script.Until("the stars", () => Is(s => s.Screen == "testFinished" && s.RetakeUsable), 10, fastForward: true);
        // The stars' animation runs on frame time, which is not moved on: this step waits at the wall's pace.
        script.Until("the stars popped in one after another", () => Is(s => !s.Animating), 5);
        Shot(starsShot);
        Click("retake", s => s.RetakeUsable ? s.Retake : null);
        script.Until("a new test's first question", () => Is(s => s.Screen == "testScreen" && s.Right != null), 10, fastForward: true);

        RaylibHost host = null!;
        host = new RaylibHost(new RaylibHostOptions { Title = Title, FontPath = WindowEnvironment.FontPath, EnableAudio = false });
        script.OnEnd = host.RequestClose;
        var code = host.Run(new AppServices
        {
            Clock = new FrameClock(), Log = log, Audio = new RecordingAudioDevice(new FrameClock(), false),
            Resources = new ShortClips(new FolderResourceStore(assets, log)),
        }, s =>
        {
            var scene = AppScene.Build(s, ContentManifest.Load(Path.Combine(assets, ContentManifest.DefaultPath), s.Log));
            var tools = scene.Root.Add(new Node("probe"));
            tools.Add(probe);
            tools.Add(script);
            return scene;
        }, engine => CaptureAndClose.AddTo(engine, host, null, 150));

        Assert.True(script.Finished, "the window closed before the steps ended; passed: " + string.Join(", ", script.Passed));
        Assert.True(script.Failure == null, $"{script.Failure}; last state {probe.Now}; passed: {string.Join(", ", script.Passed.TakeLast(4))}; log: {string.Join(" | ", log.Lines.TakeLast(5))}");
        Assert.Equal(0, code);
        _output.WriteLine(string.Join("\n", script.Passed));
        Assert.Equal("testScreen", probe.Now!.Screen);

        // The stars on the screen: four gold, the fifth pale.
        var img = new Png(starsShot);
        var shotBox = Letterbox.For(img.Width, img.Height);
        var lit = new List<bool>();
        for (var k = 0; k < TestScreen.StarCount; k++)
        {
            var c = StarCentre(k);
            var p = shotBox.ToWindow(c);
            var seen = img.At((int)p.X, (int)p.Y);
            Assert.True(Png.Near(seen, Color.Hex(0xFFC83D), 30) || Png.Near(seen, Theme.StarSlotColor, 30), $"star {k + 1} shows {seen}");
            lit.Add(Png.Near(seen, Color.Hex(0xFFC83D), 30));
        }
        Assert.Equal(new[] { true, true, true, true, false }, lit);
        // The question screen: a picture in each of the four answer places (not the answer's white face alone).
        var shown = AnswerColours(questionShot);
        for (var i = 0; i < shown.Length; i++) Assert.True(shown[i] > 30, $"answer {i + 1} shows only {shown[i]} colours");
    }

    /// <summary>How many colours each of the four answer places shows in a screenshot (0 when there is none yet).</summary>
    private static int[] AnswerColours(string path)
    {
        if (!File.Exists(path)) return new int[TestScreen.AnswerCount];
        var q = new Png(path);
        var qBox = Letterbox.For(q.Width, q.Height);
        var counts = new int[TestScreen.AnswerCount];
        for (var i = 0; i < TestScreen.AnswerCount; i++)
        {
            var colours = new HashSet<int>();
            var left = Theme.AnswersLeft + i % 2 * (Theme.AnswerW + Theme.AnswerGapX);
            var top = Theme.AnswersTop + i / 2 * (Theme.AnswerH + Theme.AnswerGapY);
            for (var y = top + 40; y < top + Theme.AnswerH - 40; y += 8)
            for (var x = left + 120; x < left + Theme.AnswerW - 120; x += 8)
            {
                var p = qBox.ToWindow(new Vector2(x, y));
                var c = q.At((int)p.X, (int)p.Y);
                colours.Add(c.R >> 3 << 10 | c.G >> 3 << 5 | c.B >> 3);
            }
            counts[i] = colours.Count;
        }
        return counts;
    }

    private static Vector2 StarCentre(int k)
    {
        var s = Theme.StarSize;
        var left = (PictureCards.Platform.Canvas.Width - (TestScreen.StarCount * s + (TestScreen.StarCount - 1) * Theme.StarGap)) / 2;
        return new Vector2(left + k * (s + Theme.StarGap) + s / 2, Theme.StarsTop + s * 0.55f);
    }
}
