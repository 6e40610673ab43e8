using PictureCards.Platform;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.PictureTest;

/// <summary>
/// Random integers from a script for one range (0 to <see cref="Max"/>), in order; every other call, and
/// every call once the script is used up, goes to a seeded source. A test of the question draw scripts the
/// card draws and leaves the picture draws to chance.
/// </summary>
internal sealed class ScriptedRandom : IRandom
{
    private readonly Queue<int> _script;
    private readonly SystemRandom _rest = new(11);

    public ScriptedRandom(int max, params int[] script) { Max = max; _script = new Queue<int>(script); }

    public int Max { get; }
    public int Left => _script.Count;

    public int Range(int min, int max) => min == 0 && max == Max && _script.Count > 0 ? _script.Dequeue() : _rest.Range(min, max);
}

/// <summary>Takes the picture test the way a child does: taps on the test button and on the answer pictures.</summary>
internal sealed class TestDriver
{
    public const int Views = 4;

    private TestDriver(AppHarness app, int category) { App = app; Category = category; }

    public AppHarness App { get; }
    public int Category { get; }
    public TestManager Test => App.Scene.FindComponent<TestManager>()!;

    /// <summary>Boots the app past the splash and presses category <paramref name="category"/>'s test button.</summary>
    public static TestDriver Begin(Fixture? fixture = null, int category = 1)
    {
        var app = AppHarness.Boot(fixture).PastSplash();
        var d = new TestDriver(app, category);
        app.Tap($"categories/tile[{category}]/test");
        return d;
    }

    /// <summary>A driver for a test already begun in that app.</summary>
    public static TestDriver Attach(AppHarness app, int category) => new(app, category);

    /// <summary>The same app, taking the test of another category.</summary>
    public TestDriver On(int category) => new(App, category);

    public Node Answer(int i) => App.Node($"testScreen/answer[{i}]");
    public ImageView View(int i) => Answer(i).Child(0).Child(0).GetComponent<ImageView>()!;
    public Node CorrectScreen => App.Node("testScreen/answerCorrect");
    public Node IncorrectScreen => App.Node("testScreen/answerIncorrect");
    public Node Finished => App.Node("testFinished");
    public string QuestionText => App.Node("testScreen/question").GetComponent<TextView>()!.Text;
    public Button Retake => App.Node("testFinished/retake").GetComponent<Button>()!;
    public int LitStars => Enumerable.Range(0, 5).Count(k => App.Node($"testFinished/slot[{k}]/star").GetComponent<ImageView>()!.Enabled);
    public string Message => App.Node("testFinished/message").GetComponent<TextView>()!.Text;

    /// <summary>The pictures card <paramref name="card"/> may show in the test: its only picture (category 1) or its variants.</summary>
    public IReadOnlyList<Sprite> PicturesOf(int card) => Category == 0
        ? new[] { App.Catalogue.FirstSprites[card] }
        : App.Catalogue.Category(Category).SpriteLists!.ListOfLists[card].SpriteList;

    /// <summary>Indices of the answer views shown now.</summary>
    public List<int> ShownViews() => Enumerable.Range(0, Views).Where(i => Answer(i).Shown).ToList();

    /// <summary>The view that shows the asked card's picture (the app's state says which card is asked).</summary>
    public int RightView()
    {
        var pictures = PicturesOf(Test.AskedQuestionNumber);
        return ShownViews().Single(i => pictures.Any(p => ReferenceEquals(p, View(i).Sprite)));
    }

    public int WrongView() => ShownViews().First(i => i != RightView());

    /// <summary>Runs until the question's voice has ended and taps count.</summary>
    public TestDriver UntilVoiceEnds()
    {
        App.WaitFor("the question's voice to end", () => !App.Audio.AudioClipPlaying, 20);
        return this;
    }

    public void Tap(int view) => App.Host.Tap(Answer(view));
    public void TapRight() => Tap(RightView());
    public void TapWrong() => Tap(WrongView());

    /// <summary>Answers questions rightly, waiting for each voice and each pause, until the test-finished screen opens.</summary>
    public int AnswerUntilFinished(int wrongFirst = 0, int limit = 20)
    {
        var asked = 0;
        while (!Finished.Shown)
        {
            if (asked++ == limit) throw new InvalidOperationException($"no end after {limit} questions");
            UntilVoiceEnds();
            if (wrongFirst-- > 0)
            {
                TapWrong();
                App.Advance(Constants.WAIT_TIME_AFTER_ANSWER);
                UntilVoiceEnds();
            }
            TapRight();
            App.Advance(Constants.WAIT_TIME_AFTER_ANSWER);
        }
        return asked;
    }
}
