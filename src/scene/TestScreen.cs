using PictureCards.Platform;

namespace PictureCards.AuthoredScene;

/// <summary>
/// The picture test: the question screen with four answer pictures in a 2 x 2 grid, the right-answer and
/// not-this-one screens that cover them after a tap, and the test-finished screen with five stars.
/// </summary>
public static class TestScreen
{
    public const int AnswerCount = 4;
    public const int StarCount = 5;

    /// <summary>The test screen and the test-finished screen (both screens of the navigator) and what the test manager fills.</summary>
    public sealed record Built(Node Screen, Node Finished, TestSetup Setup);

    public static Built Build(ContentManifest manifest, Managers m)
    {
        Built built = null!;
        var answerImages = new List<ImageView>();
        var answers = new Node[AnswerCount];
        for (var i = 0; i < AnswerCount; i++) answers[i] = AnswerView(i, m, answerImages);

        var question = new TextView { Size = Theme.QuestionSize, Color = Theme.Ink, Wrap = true };
        var correctPicture = new ImageView();
        var incorrectPicture = new ImageView();
        var correct = Feedback("answerCorrect", correctPicture, Theme.RightColor, manifest.Text("answerCorrect", "Правильно!"), TestAnimations.Pop(), withBurst: true);
        var incorrect = Feedback("answerIncorrect", incorrectPicture, Theme.NotThisColor, manifest.Text("answerIncorrect", "Это не то. Попробуй ещё!"), TestAnimations.Wobble(), withBurst: false);

        var children = new List<Node>
        {
            Ui.Node("question", new RectF(Theme.QuestionLeft, 20, Canvas.Width - 2 * Theme.QuestionLeft, Theme.QuestionHeight), new Component[] { question }),
        };
        children.AddRange(answers);
        var speaking = SpeakingMark();
        children.Add(speaking);
        children.Add(correct);
        children.Add(incorrect);
        // Above the feedback screens: a child can always go home.
        children.Add(Ui.RoundButton("back", new RectF(30, 20, Theme.SmallButton, Theme.SmallButton), Icons.Home, Theme.Accent2, () => LeaveTest(m), back: true));
        var screen = Ui.Node("testScreen", new RectF(0, 0, Canvas.Width, Canvas.Height), children: children.ToArray(), shown: false);
        screen.Add(new SpeakingLook(() => m.Audio.AudioClipPlaying, answers, speaking));

        var stars = new ImageView[StarCount];
        var slots = new Node[StarCount];
        for (var k = 0; k < StarCount; k++) slots[k] = StarSlot(k, out stars[k]);
        var message = new TextView { Size = Theme.TitleSize, Color = Theme.Ink, Wrap = true };
        var retake = Ui.PillButton("retake", FinishedButtonRect(0, 2), manifest.Text("again", "Ещё раз"), Theme.Accent, () => BeginTest(m, built), Icons.Replay);
        var retakeButton = retake.GetComponent<Button>()!;
        retakeButton.Interactable = false;
        var finishedChildren = new List<Node>(slots)
        {
            Ui.Node("message", Theme.Centered(1700, 200, Theme.StarsTop + Theme.StarSize + 60), new Component[] { message }),
            retake,
            Ui.PillButton("toCategories", FinishedButtonRect(1, 2), manifest.Text("toCategories", "К разделам"), Theme.Accent2, () => m.Screens.OpenCategoriesScreen(), Icons.Home, back: true),
        };
        var finished = Ui.Node("testFinished", new RectF(0, 0, Canvas.Width, Canvas.Height), children: finishedChildren.ToArray(), shown: false);

        var setup = new TestSetup
        {
            AnswerCorrectScreen = correct,
            AnswerIncorrectScreen = incorrect,
            TestFinishedScreen = finished,
            AnswerCorrectSprite = correctPicture,
            AnswerIncorrectSprite = incorrectPicture,
            QuestionText = question,
            TestFinishedMessageText = message,
            TestFinishedMessages = new List<string>
            {
                manifest.Text("testFinished1to3", "Хорошо! Давай потренируемся ещё."),
                manifest.Text("testFinished4", "Очень хорошо! Четыре звезды!"),
                manifest.Text("testFinished5", "Отлично! Пять звёзд!"),
            },
            RetakeTestButton = retakeButton,
            AnswerImages = answerImages,
            AnswerNodes = answers.ToList(),
            StarImages = stars,
            PictureStyles = (c, card, variant) => StyleOf(manifest, c, card, variant),
        };
        built = new Built(screen, finished, setup);
        return built;
    }

    // The art sets drawn with light and shade; every other set is flat colour.
    private static readonly HashSet<string> ShadedSets = new(StringComparer.Ordinal) { "fluent" };

    /// <summary>How the manifest says variant <paramref name="variant"/> of a card is drawn: the set its source names, shaded or flat.</summary>
    public static PictureStyle? StyleOf(ContentManifest manifest, int c, int card, int variant)
    {
        var cards = manifest.Category(c).Cards;
        if (card < 0 || card >= cards.Count || variant < 0 || variant >= cards[card].Pictures.Count) return null;
        var source = cards[card].Pictures[variant];
        var colon = source.IndexOf(':');
        if (colon <= 0) return null;
        var set = source[..colon];
        return new PictureStyle(set, ShadedSets.Contains(set) ? "shaded" : "flat");
    }

    /// <summary>
    /// Begins a test of the current category: whatever an earlier test left behind (its pauses, its
    /// feedback screen, its passed cards, a voice) is ended first, then the test screen opens on a question.
    /// </summary>
    public static void BeginTest(Managers m, Built t)
    {
        t.Setup.AnswerCorrectScreen.Hide();
        t.Setup.AnswerIncorrectScreen.Hide();
        m.Test.StopAllTasks();
        m.Test.ResetPassedQuestions();
        m.Audio.StopPlayingSFXAudioClip();
        m.Screens.OpenNewScreen(t.Screen);
        m.Test.AskQuestion();
    }

    /// <summary>Back to the categories; the next test, of whatever category, starts with no card passed.</summary>
    private static void LeaveTest(Managers m)
    {
        m.Test.ResetPassedQuestions();
        m.Screens.OpenCategoriesScreen();
    }

    /// <summary>
    /// Answer i in reading order (keys 1 to 4): the answer node (a white tile that takes the tap), its frame
    /// and, on the frame's child, the answer view; and the key's number in the corner.
    /// </summary>
    private static Node AnswerView(int i, Managers m, List<ImageView> views)
    {
        var view = new ImageView();
        views.Add(view);
        var w = Theme.AnswerW;
        var h = Theme.AnswerH;
        var rect = new RectF(Theme.AnswersLeft + i % 2 * (w + Theme.AnswerGapX), Theme.AnswersTop + i / 2 * (h + Theme.AnswerGapY), w, h);
        var p = Theme.AnswerPicture;
        var frame = Ui.Node("frame", new RectF(0, 0, w, h), children: new[]
        {
            Ui.Node("picture", new RectF((w - p) / 2, (h - p) / 2, p, p), new Component[] { view }),
        });
        var key = Ui.Node("key", new RectF(18, 18, 64, 64), new Component[]
        {
            new Panel(Theme.KeyBadge, 1f),
            new TextView { Text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Size = Theme.CaptionSize, Color = Theme.SoftInk },
        });
        return Ui.Node("answer", rect, new Component[]
        {
            new Panel(Theme.CardFace, 0.12f) { Border = Color.Hex(0xF1E4CC) },
            new Button().OnClick(() => m.Test.CheckAnswer(view)),
            new KeyShortcut(InputKey.Digit1 + i),
        }, new[] { frame, key });
    }

    /// <summary>
    /// The mark that the app is speaking: a speaker in a round badge where the four answers meet, breathing
    /// gently; shown only while taps on the answers do not count.
    /// </summary>
    private static Node SpeakingMark()
    {
        var s = Theme.SpeakingMarkSize;
        var centre = new System.Numerics.Vector2(Canvas.Width / 2, Theme.AnswersTop + Theme.AnswerH + Theme.AnswerGapY / 2);
        var breathe = TestAnimations.Speaking();
        return Ui.Node("speaking", new RectF(centre.X - s / 2, centre.Y - s / 2, s, s), new Component[]
        {
            new Panel(Theme.Accent2, 1f) { Border = Color.White },
            new ImageView { Sprite = Icons.Speaker, Area = new RectF(s * 0.2f, s * 0.2f, s * 0.6f, s * 0.6f) },
            new Animator { DefaultAnimation = breathe.Name }.With(breathe),
        }, shown: false);
    }

    /// <summary>A feedback screen over the whole test screen: the tapped picture in a coloured frame and a word for the child.</summary>
    private static Node Feedback(string name, ImageView picture, Color color, string text, AnimationClip look, bool withBurst)
    {
        var size = Theme.FeedbackPicture;
        var frameRect = Theme.Centered(size + 2 * Theme.FeedbackFrame, size + 2 * Theme.FeedbackFrame, Theme.FeedbackTop);
        var frame = Ui.Node("frame", frameRect, new Component[]
        {
            new Panel(color, 0.14f) { Border = Color.White },
            new Animator().With(look),
            new PlayOnShow(look.Name),
        }, new[]
        {
            Ui.Panel("face", new RectF(Theme.FeedbackFrame, Theme.FeedbackFrame, size, size), Theme.CardFace, 0.1f, new[]
            {
                Ui.Node("picture", new RectF(30, 30, size - 60, size - 60), new Component[] { picture }),
            }),
        });
        var children = new List<Node>();
        if (withBurst) children.Add(Burst(frameRect.Center));
        children.Add(frame);
        children.Add(Ui.Text("text", Theme.Centered(1600, 130, frameRect.Y + frameRect.H + 30), text, Theme.TitleSize, color));
        // The cover takes every tap, so nothing below it can be answered while it shows.
        return Ui.Node(name, new RectF(0, 0, Canvas.Width, Canvas.Height), new Component[] { new Panel(Theme.FeedbackCover, 0f), new Button() }, children.ToArray(), shown: false);
    }

    /// <summary>Small stars around the right answer that burst outwards when it shows.</summary>
    private static Node Burst(System.Numerics.Vector2 centre)
    {
        const int count = 10;
        var stars = new List<Node>();
        var radius = Theme.FeedbackPicture / 2 + 170;
        for (var k = 0; k < count; k++)
        {
            var a = k * MathF.Tau / count;
            if (MathF.Sin(a) > 0.7f) continue; // the word below the picture stays clear
            var s = k % 2 == 0 ? 90f : 64f;
            var x = Canvas.Width / 2 + MathF.Cos(a) * radius * 1.25f - s / 2;
            var y = centre.Y + MathF.Sin(a) * radius - s / 2;
            stars.Add(Ui.Picture("spark", new RectF(x, y, s, s), Icons.Star));
        }
        var burst = TestAnimations.Burst();
        return Ui.Node("burst", new RectF(0, centre.Y - Canvas.Height / 2, Canvas.Width, Canvas.Height), new Component[] { new Animator().With(burst), new PlayOnShow(burst.Name) }, stars.ToArray());
    }

    /// <summary>Star k of the result: a pale star always, the lit star over it when the score reaches it; lit stars pop in one after another.</summary>
    private static Node StarSlot(int k, out ImageView lit)
    {
        var s = Theme.StarSize;
        var left = (Canvas.Width - (StarCount * s + (StarCount - 1) * Theme.StarGap)) / 2;
        lit = new ImageView { Sprite = Icons.Star, Enabled = false };
        var pop = TestAnimations.StarPop(k);
        var star = Ui.Node("star", new RectF(0, 0, s, s), new Component[] { lit, new Animator().With(pop), new PlayOnShow(pop.Name) });
        return Ui.Node("slot", new RectF(left + k * (s + Theme.StarGap), Theme.StarsTop, s, s), new Component[]
        {
            new ImageView { Sprite = Icons.StarOutline, Tint = Theme.StarSlotColor, Area = new RectF(s * 0.06f, s * 0.06f, s * 0.88f, s * 0.88f) },
        }, new[] { star });
    }

    /// <summary>Button j of n in the test-finished screen's row.</summary>
    private static RectF FinishedButtonRect(int j, int n) => Theme.WideButtonInRow(j, n, Theme.FinishedButtonsTop);

    /// <summary>The test's own animations.</summary>
    private static class TestAnimations
    {
        public static AnimationClip Speaking() => new()
        {
            Name = "Speaking",
            Duration = 1.2f,
            Loop = true,
            Tracks = new[] { new Track(TrackProperty.Scale, new[] { new Key(0f, 1f), new Key(0.6f, 1.12f), new Key(1.2f, 1f) }) },
        };

        public static AnimationClip Pop() => new()
        {
            Name = "Pop",
            Duration = 0.45f,
            Tracks = new[] { new Track(TrackProperty.Scale, new[] { new Key(0f, 0.6f), new Key(0.3f, 1.08f, Ease.OutBack), new Key(0.45f, 1f) }) },
        };

        /// <summary>A gentle shake of the head: "not this one".</summary>
        public static AnimationClip Wobble() => new()
        {
            Name = "Wobble",
            Duration = 0.7f,
            Tracks = new[]
            {
                new Track(TrackProperty.OffsetX, new[] { new Key(0f, 0f), new Key(0.12f, -26f), new Key(0.3f, 22f), new Key(0.48f, -12f), new Key(0.7f, 0f) }),
            },
        };

        public static AnimationClip Burst() => new()
        {
            Name = "Burst",
            Duration = 0.9f,
            Tracks = new[]
            {
                new Track(TrackProperty.Scale, new[] { new Key(0f, 0.55f), new Key(0.5f, 1.08f, Ease.OutBack), new Key(0.9f, 1f) }),
                new Track(TrackProperty.Alpha, new[] { new Key(0f, 0f), new Key(0.2f, 1f) }),
            },
        };

        /// <summary>Star k appears a little after star k - 1, overshoots and settles.</summary>
        public static AnimationClip StarPop(int k)
        {
            var t0 = 0.25f + k * 0.3f;
            return new()
            {
                Name = "StarPop",
                Duration = t0 + 0.45f,
                Tracks = new[]
                {
                    new Track(TrackProperty.Scale, new[] { new Key(0f, 0f), new Key(t0, 0f), new Key(t0 + 0.3f, 1.25f, Ease.OutQuad), new Key(t0 + 0.45f, 1f) }),
                },
            };
        }
    }
}

/// <summary>
/// While the app speaks (the question, or an answer's feedback) taps on the answers do not count: the
/// answers are dimmed and the speaking mark shows, from the frame the voice starts to the frame taps count
/// again. It reads the same flag the test reads when it judges a tap.
/// </summary>
public sealed class SpeakingLook : Component
{
    private readonly Func<bool> _audioClipPlaying;
    private readonly Node[] _answers;
    private readonly Node _mark;
    private bool? _speaking;

    /// <param name="audioClipPlaying">The audio manager's flag that the test reads (taps are ignored while it is set).</param>
    public SpeakingLook(Func<bool> audioClipPlaying, Node[] answers, Node mark)
    {
        _audioClipPlaying = audioClipPlaying;
        _answers = answers;
        _mark = mark;
    }

    protected override bool WantsFrames => true;

    /// <summary>Whether the screen shows that the app is speaking.</summary>
    public bool ShowsSpeaking => _speaking == true;

    protected override void OnActivate() => Apply(_audioClipPlaying());

    protected override void OnFrame() => Apply(_audioClipPlaying());

    private void Apply(bool speaking)
    {
        if (_speaking == speaking) return;
        _speaking = speaking;
        foreach (var a in _answers) a.AnimAlpha = speaking ? Theme.SpeakingAnswerAlpha : 1f;
        _mark.SetShown(speaking);
    }
}

/// <summary>Starts one of its node's animations every time the node becomes active.</summary>
public sealed class PlayOnShow : Component
{
    private readonly string _trigger;
    public PlayOnShow(string trigger) => _trigger = trigger;
    protected override void OnActivate() => Node.GetComponent<Animator>()?.SetTrigger(_trigger);
}
