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

    /// <summary>What the driver thread needs to know, published by the frame loop once per frame.</summary>
    private sealed record State(string Screen, bool Voice, bool Feedback, Vector2? Right, Vector2? Wrong, bool RetakeUsable, Vector2? TestButton, Vector2? Retake);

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
                Where(Scene.Root.Find("categories/tile[0]/test")!), Where(retake));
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
        var steps = new List<string>();
        Exception? failure = null;
        var assets = Paths.Assets;

        RaylibHost host = null!;
        host = new RaylibHost(new RaylibHostOptions
        {
            Title = Title, FontPath = WindowEnvironment.FontPath, EnableAudio = false,
            OnFirstFrame = _ => Task.Run(() =>
            {
                try
                {
                    var (_, id) = WindowEnvironment.Exec("xdotool", $"search --sync --name \"^{Title}$\"");
                    var w = id.Trim().Split('\n')[0];
                    State Wait(Func<State, bool> until, string what, double seconds = 15)
                    {
                        var end = DateTime.UtcNow.AddSeconds(seconds);
                        while (DateTime.UtcNow < end)
                        {
                            if (probe.Now is { } s && until(s)) return s;
                            Thread.Sleep(20);
                        }
                        throw new TimeoutException($"waited {seconds} s for {what}; last state {probe.Now}");
                    }
                    // A person's click: press and release about 100 ms apart, so the window sees both.
                    void Click(Vector2 p, string what)
                    {
                        steps.Add(what);
                        var at = string.Create(CultureInfo.InvariantCulture, $"{(int)p.X} {(int)p.Y}");
                        WindowEnvironment.Exec("xdotool", $"mousemove --window {w} {at} sleep 0.05 mousedown 1 sleep 0.1 mouseup 1");
                    }
                    var categories = Wait(s => s.Screen == "categories" && s.TestButton != null, "the categories screen");
                    Thread.Sleep(300);
                    Click(categories.TestButton!.Value, "test button of category 1");
                    for (var k = 0; k < Constants.NUMBER_OF_QUESTIONS; k++)
                    {
                        var s = Wait(s => s.Screen == "testScreen" && !s.Voice && !s.Feedback && s.Right != null, $"question {k + 1}");
                        if (k == 0)
                        {
                            Thread.Sleep(200);
                            WindowEnvironment.Exec("import", $"-window {w} {questionShot}");
                            // One wrong answer on the first question: four stars, the fifth stays pale.
                            Click(s.Wrong!.Value, "a wrong picture");
                            Wait(s => s.Feedback, "the not-this-one screen", 5);
                            Thread.Sleep(800);
                            WindowEnvironment.Exec("import", $"-window {w} {Path.Combine(dir, "test-wrong.png")}");
                            s = Wait(s => !s.Feedback && !s.Voice && s.Right != null, "the question again", 10);
                        }
                        Click(s.Right!.Value, $"the right picture of question {k + 1}");
                        Wait(s => s.Feedback || s.Screen == "testFinished", $"the right-answer screen {k + 1}", 5);
                        if (k == 0)
                        {
                            Thread.Sleep(900);
                            WindowEnvironment.Exec("import", $"-window {w} {Path.Combine(dir, "test-right.png")}");
                        }
                    }
                    Wait(s => s.Screen == "testFinished" && s.RetakeUsable, "the stars", 10);
                    Thread.Sleep(2500); // the stars pop in one after another
                    WindowEnvironment.Exec("import", $"-window {w} {starsShot}");
                    var finished = Wait(s => s.RetakeUsable && s.Retake != null, "the retake button");
                    Click(finished.Retake!.Value, "retake");
                    Wait(s => s.Screen == "testScreen" && s.Right != null, "a new test's first question", 10);
                }
                catch (Exception e) { failure = e; }
                finally { host.RequestClose(); }
            }),
        });
        var code = host.Run(new AppServices
        {
            Clock = new FrameClock(), Log = log, Audio = new RecordingAudioDevice(new FrameClock(), false),
            Resources = new ShortClips(new FolderResourceStore(assets, log)),
        }, s =>
        {
            var scene = AppScene.Build(s, ContentManifest.Load(Path.Combine(assets, ContentManifest.DefaultPath), s.Log));
            scene.Root.Add(new Node("probe")).Add(probe);
            return scene;
        }, engine => CaptureAndClose.AddTo(engine, host, null, 150));

        Assert.Equal(0, code);
        Assert.True(failure == null, $"{failure?.Message}; steps: {string.Join(", ", steps)}; log: {string.Join(" | ", log.Lines.TakeLast(5))}");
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
        var q = new Png(questionShot);
        var qBox = Letterbox.For(q.Width, q.Height);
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
            Assert.True(colours.Count > 30, $"answer {i + 1} shows only {colours.Count} colours");
        }
    }

    private static Vector2 StarCentre(int k)
    {
        var s = Theme.StarSize;
        var left = (PictureCards.Platform.Canvas.Width - (TestScreen.StarCount * s + (TestScreen.StarCount - 1) * Theme.StarGap)) / 2;
        return new Vector2(left + k * (s + Theme.StarGap) + s / 2, Theme.StarsTop + s * 0.55f);
    }
}
