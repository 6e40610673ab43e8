using System.Collections;
using PictureCards.Platform;

namespace PictureCards;

/// <summary>
/// The picture test: every category's answer pictures and question names, the questions of a test with
/// their answers and feedback, and the stars at its end. The category under test is the screen
/// navigator's current category (the card selection the scene gives it), read each time it is needed.
/// </summary>
public sealed class TestManager : Component
{
    public const string QUESTION_PREFIX = "Покажи, где ";
    public const string QUESTION_SUFFIX = "?";
    public const float RETAKE_DELAY = 0.5f;
    // A question draw that keeps hitting passed cards gives up after this many draws and picks among the
    // cards left, so a nearly finished test never spins.
    private const int MaxQuestionDraws = 64;

    private readonly ICardSelection _selection;
    private readonly Node _answerCorrectScreen;
    private readonly Node _answerIncorrectScreen;
    private readonly Node _testFinishedScreen;
    private readonly ImageView _answerCorrectSprite;
    private readonly ImageView _answerIncorrectSprite;
    private readonly TextView _questionText;
    private readonly TextView _testFinishedMessageText;
    private readonly List<string> _testFinishedMessages;
    private readonly Button _retakeTestButton;
    private readonly List<ImageView> _answerImages;
    private readonly List<Node> _answerNodes;
    private readonly ImageView[] _starImages;
    private readonly ListOfQuestionsLists _questionLists;
    private readonly ListOfAnswerImageArrays _answerImageSprites;
    private readonly ListOfAnswerImageLists _answerImageSpritesList;
    private readonly List<int> _passedQuestonIndices = new();
    private readonly List<int> _answersPresent = new();
    private readonly List<int> _incorrectAnswerIndices = new();
    private readonly int[] _categoryScores;
    private readonly Catalogue _catalogue;
    private readonly AudioManager _audioManager;
    private int _askedQuestionNumber;

    /// <param name="catalogue">The categories whose cards it asks about.</param>
    /// <param name="audio">Speaks the questions and the feedback.</param>
    /// <param name="selection">The current category and card; the screen navigator writes it, the test only reads it.</param>
    /// <param name="setup">The test's screens, views and lists.</param>
    public TestManager(Catalogue catalogue, AudioManager audio, ICardSelection selection, TestSetup setup)
    {
        _catalogue = catalogue;
        _audioManager = audio;
        _categoryScores = new int[catalogue.Count];
        _selection = selection;
        _answerCorrectScreen = setup.AnswerCorrectScreen;
        _answerIncorrectScreen = setup.AnswerIncorrectScreen;
        _testFinishedScreen = setup.TestFinishedScreen;
        _answerCorrectSprite = setup.AnswerCorrectSprite;
        _answerIncorrectSprite = setup.AnswerIncorrectSprite;
        _questionText = setup.QuestionText;
        _testFinishedMessageText = setup.TestFinishedMessageText;
        _testFinishedMessages = setup.TestFinishedMessages;
        _retakeTestButton = setup.RetakeTestButton;
        _answerImages = setup.AnswerImages;
        _answerNodes = setup.AnswerNodes;
        _starImages = setup.StarImages;
        _questionLists = setup.QuestionLists ?? ListOfQuestionsLists.ForAllCategories(catalogue.Count);
        _answerImageSprites = setup.AnswerImageSprites;
        _answerImageSpritesList = setup.AnswerImageSpritesList ?? ListOfAnswerImageLists.ForAllCategories(catalogue.Count);
        // A bundle category's answer pictures are drawn once its pictures arrive.
        foreach (var category in catalogue.Categories)
        {
            if (!category.Id.IsLocal) category.PicturesArrived += c => LoadAnswerImageSprites(c.Id.Index);
        }
    }

    /// <summary>Raised when a test is over and its result is due, with the test-finished screen to open.</summary>
    public event Action<Node>? TestFinished;

    /// <summary>The current category and card (read only: the screen navigator owns them).</summary>
    public ICardSelection Selection => _selection;

    /// <summary>Card index asked by the current question; the question task speaks its name.</summary>
    public int AskedQuestionNumber => _askedQuestionNumber;

    /// <summary>Score of the last finished test of each category index in this run; 0 while none has finished.</summary>
    public int[] CategoryScores => _categoryScores;

    /// <summary>Builds the answer pictures of categories 1 and 2; runs after every creation hook, once their pictures are in.</summary>
    protected override void OnStart() => InitializeAnswerImageSprites();

    // ---- answer picture sets ----

    private void InitializeAnswerImageSprites()
    {
        var first = _catalogue[0];
        var pictures = new List<Sprite>();
        foreach (var card in first.Cards)
        {
            if (card.Pictures.Count == 0) break;
            pictures.Add(card.Pictures[0]);
        }
        if (_answerImageSprites.ListOfAnswerSprites.Count > 0)
            _answerImageSprites.ListOfAnswerSprites[0].AnswerSprites = pictures.ToArray();
        first.SetAnswerPictures(pictures);
        if (_catalogue.Count > 1) BuildVariantCategory(_catalogue[1], withNames: false);
        SetQuestions(0, Names(first));
        if (_catalogue.Count > 1) SetQuestions(1, Names(_catalogue[1]));
    }

    private static List<string> Names(Category category) => category.Cards.Select(c => c.Name).ToList();

    /// <summary>Builds a bundle category's answer pictures and question names; a local category or an unknown index changes nothing.</summary>
    public void LoadAnswerImageSprites(int listNumber)
    {
        if (listNumber < CatalogueConstants.LOCAL_CATEGORY_COUNT || !_catalogue.Contains(listNumber)) return;
        BuildVariantCategory(_catalogue[listNumber], withNames: true);
    }

    /// <summary>Card i's answer picture is one of its variants, drawn once here and kept for the run.</summary>
    private void BuildVariantCategory(Category category, bool withNames)
    {
        var c = category.Id.Index;
        if (c >= _answerImageSpritesList.ListOfAnswerSprites.Count) return;
        var set = _answerImageSpritesList.ListOfAnswerSprites[c].AnswerSprites;
        set.Clear(); // drawn anew when a category's cards change (the grown-up's own cards do)
        for (var i = 0; i < category.Cards.Count; i++)
        {
            var r = Services.Random.Range(0, CatalogueConstants.VARIANTS_PER_CARD);
            var variants = category.Cards[i].Pictures;
            if (variants.Count == 0)
            {
                // A picture further on would sit at the wrong card's position: the set ends here.
                Services.Log.Error($"category {c + 1}: card {i} has no pictures; its test stops at {i} cards");
                break;
            }
            set.Add(variants[r < variants.Count ? r : r % variants.Count]);
        }
        category.SetAnswerPictures(set);
        if (withNames) SetQuestions(c, Names(category));
    }

    private void SetQuestions(int c, List<string> names)
    {
        if (c < _questionLists.ListOfQuestions.Count) _questionLists.ListOfQuestions[c].Questions = names;
    }

    /// <summary>Category index c's answer pictures (an array for index 0, a list otherwise), or null.</summary>
    private IReadOnlyList<Sprite>? AnswerSet(int c)
    {
        if (c == 0) return _answerImageSprites.ListOfAnswerSprites.Count > 0 ? _answerImageSprites.ListOfAnswerSprites[0].AnswerSprites : null;
        return c > 0 && c < _answerImageSpritesList.ListOfAnswerSprites.Count ? _answerImageSpritesList.ListOfAnswerSprites[c].AnswerSprites : null;
    }

    private List<string>? Names(int c) => c >= 0 && c < _questionLists.ListOfQuestions.Count ? _questionLists.ListOfQuestions[c].Questions : null;

    /// <summary>Cards that can be asked: a name and a picture each, so the shorter of the two lists.</summary>
    private int CardCount(int c)
    {
        var names = Names(c);
        var set = AnswerSet(c);
        return names == null || set == null ? 0 : Math.Min(names.Count, set.Count);
    }

    /// <summary>Right answers that end a test: ten, or every card of a smaller category.</summary>
    private int QuestionsInTest(int c) => Math.Min(TestRules.NUMBER_OF_QUESTIONS, CardCount(c));

    private int CurrentCategory => _selection.Category;

    private bool IsCategory(int c) => _catalogue.Contains(c);

    // ---- questions and answers ----

    /// <summary>Asks a new question in the current category: a card not yet passed, its picture among the answers, spoken.</summary>
    public void AskQuestion()
    {
        _retakeTestButton.Interactable = false;
        for (var i = 0; i < _answerImages.Count; i++) AnswerNode(_answerImages[i])?.Show();
        var c = CurrentCategory;
        if (!IsCategory(c)) return;
        var k = CardCount(c);
        if (k == 0)
        {
            Services.Log.Error($"category {c + 1} has no cards to ask about");
            return;
        }
        var q = DrawQuestion(k);
        if (q < 0)
        {
            Services.Log.Error($"category {c + 1}: every card is passed; no question left");
            return;
        }
        _questionText.Text = QUESTION_PREFIX + Names(c)![q] + QUESTION_SUFFIX;
        _askedQuestionNumber = q;
        SetupAnswers();
        StartTask(_audioManager.PlayQuestionAudioClip(_askedQuestionNumber));
    }

    /// <summary>A card index below k that is not on the passed list: drawn anew, the walk starting over, whenever it is.</summary>
    private int DrawQuestion(int k)
    {
        var q = Services.Random.Range(0, k);
        var draws = 1;
        for (var i = 0; i < _passedQuestonIndices.Count; i++)
        {
            if (_passedQuestonIndices[i] != q) continue;
            if (draws == MaxQuestionDraws) return PickUnpassed(k);
            q = Services.Random.Range(0, k);
            draws++;
            i = -1;
        }
        return q;
    }

    private int PickUnpassed(int k)
    {
        var left = new List<int>(k);
        for (var q = 0; q < k; q++) if (!_passedQuestonIndices.Contains(q)) left.Add(q);
        return left.Count == 0 ? -1 : left[Services.Random.Range(0, left.Count)];
    }

    /// <summary>
    /// Fills the answer views with different pictures of the category, the asked card's at a random place.
    /// Each view draws among the pictures no earlier view of this fill shows, so the fill never starts over
    /// and ends for any content; a category with fewer different pictures than views uses fewer views and
    /// hides the rest.
    /// </summary>
    private void SetupAnswers()
    {
        _answersPresent.Clear();
        var c = CurrentCategory;
        var set = AnswerSet(c);
        if (set == null) return;
        var k = CardCount(c);
        var q = _askedQuestionNumber;
        var asked = set[q];

        // Positions of the different pictures other than the asked one, each picture once.
        var others = new List<int>(k);
        for (var p = 0; p < k; p++)
        {
            var s = set[p];
            if (ReferenceEquals(s, asked) || s == null) continue;
            var seen = false;
            for (var j = 0; j < others.Count && !seen; j++) seen = ReferenceEquals(set[others[j]], s);
            if (!seen) others.Add(p);
        }

        var n = Math.Min(_answerImages.Count, others.Count + 1);
        var place = Services.Random.Range(0, n);
        for (var i = 0; i < _answerImages.Count; i++)
        {
            if (i >= n)
            {
                AnswerNode(_answerImages[i])?.Hide();
                continue;
            }
            int r;
            if (i == place) r = q;
            else
            {
                var j = Services.Random.Range(0, others.Count);
                r = others[j];
                others.RemoveAt(j);
            }
            _answerImages[i].Sprite = set[r];
            _answersPresent.Add(r);
        }
    }

    /// <summary>Judges a tap on an answer view; ignored while a question or an answer's feedback sounds.</summary>
    public void CheckAnswer(ImageView answerImage)
    {
        if (_audioManager.AudioClipPlaying) return;
        var c = CurrentCategory;
        var set = AnswerSet(c);
        var q = _askedQuestionNumber;
        // Without a current category there is no picture to compare with.
        if (!IsCategory(c) || set == null || q < 0 || q >= set.Count) return;
        if (set[q] != null && ReferenceEquals(answerImage.Sprite, set[q]))
        {
            _answerCorrectScreen.Show();
            _passedQuestonIndices.Add(q);
            _answerCorrectSprite.Sprite = answerImage.Sprite;
            _audioManager.PlayCorrectAnswerAudioClip();
            if (_passedQuestonIndices.Count >= QuestionsInTest(c)) StartTask(OpenTestFinishedScreen());
            else StartTask(ClosePostAnswerScreen());
            return;
        }
        _answerIncorrectScreen.Show();
        _answerIncorrectSprite.Sprite = answerImage.Sprite;
        _audioManager.PlayIncorrectAnswerAudioClip();
        AnswerNode(answerImage)?.Hide();
        // One entry per question answered wrongly, however many wrong taps it took.
        if (_incorrectAnswerIndices.Count == 0 || _incorrectAnswerIndices[^1] != q) _incorrectAnswerIndices.Add(q);
        StartTask(ClosePostAnswerScreen());
    }

    /// <summary>Empties the passed list, then the wrong list.</summary>
    public void ResetPassedQuestions()
    {
        _passedQuestonIndices.Clear();
        _incorrectAnswerIndices.Clear();
    }

    /// <summary>Speaks the same question again; the text, the pictures and the hidden answers stay.</summary>
    private void RepeatLastQuestion()
    {
        // Left during the pause: nobody is there to hear the question.
        if (!IsCategory(CurrentCategory)) return;
        StartTask(_audioManager.PlayQuestionAudioClip(_askedQuestionNumber));
    }

    /// <summary>The answer node that holds the view.</summary>
    private Node? AnswerNode(ImageView view)
    {
        var i = _answerImages.IndexOf(view);
        return i >= 0 && i < _answerNodes.Count ? _answerNodes[i] : null;
    }

    /// <summary>After the pause: the next question after a right answer, the same one again after a wrong one.</summary>
    private IEnumerator ClosePostAnswerScreen()
    {
        yield return new WaitSeconds(TestRules.WAIT_TIME_AFTER_ANSWER);
        if (_answerCorrectScreen.Shown)
        {
            _answerCorrectScreen.Hide();
            AskQuestion();
        }
        if (_answerIncorrectScreen.Shown)
        {
            _answerIncorrectScreen.Hide();
            RepeatLastQuestion();
        }
    }

    /// <summary>After the last right answer's pause: the score, the stars and their sounds, the test-finished screen.</summary>
    private IEnumerator OpenTestFinishedScreen()
    {
        yield return new WaitSeconds(TestRules.WAIT_TIME_AFTER_ANSWER);
        if (!IsCategory(CurrentCategory))
        {
            // The test was left during the pause: no category to score, nothing to show.
            _answerCorrectScreen.Hide();
            ResetPassedQuestions();
            yield break;
        }
        StartTask(EnableRetakeTestButton());
        _answerCorrectScreen.Hide();
        CalculateNumberOfStars();
        ShowStars();
        TestFinished?.Invoke(_testFinishedScreen);
        StartTask(_audioManager.CheckIfAudioClipFinished());
        ResetPassedQuestions();
    }

    private IEnumerator EnableRetakeTestButton()
    {
        yield return new WaitSeconds(RETAKE_DELAY);
        _retakeTestButton.Interactable = true;
    }

    // ---- scoring and stars ----

    /// <summary>The current category's score from the number of questions answered wrongly: five stars for none, down to one.</summary>
    private void CalculateNumberOfStars()
    {
        var c = CurrentCategory;
        if (!IsCategory(c)) return;
        var w = _incorrectAnswerIndices.Count;
        var score = 0;
        if (w == TestRules.FIVE_STARS_WRONG_ANSWERS) score = 5;
        if (w >= TestRules.FOUR_STARS_WRONG_ANSWERS) score = 4;
        if (w >= TestRules.THREE_STARS_WRONG_ANSWERS) score = 3;
        if (w >= TestRules.TWO_STARS_WRONG_ANSWERS) score = 2;
        if (w >= TestRules.ONE_STAR_WRONG_ANSWERS) score = 1;
        _categoryScores[c] = score;
    }

    /// <summary>The end-of-test sound, as many lit stars as the score, its result clip and its message.</summary>
    private void ShowStars()
    {
        var c = CurrentCategory;
        if (!IsCategory(c)) return;
        _audioManager.PlayEndOfTestAudioClip();
        HideStars();
        var s = _categoryScores[c];
        for (var i = 0; i < s && i < _starImages.Length; i++) _starImages[i].Enabled = true;
        int k;
        if (s == 5) { _audioManager.PlayFiveStarsAudioClip(); k = 2; }
        else if (s == 4) { _audioManager.PlayFourStarsAudioClip(); k = 1; }
        else { _audioManager.PlayLessThanFourStarsAudioClip(); k = 0; }
        _testFinishedMessageText.Text = k < _testFinishedMessages.Count ? _testFinishedMessages[k] : "";
    }

    private void HideStars()
    {
        for (var i = 0; i < _starImages.Length; i++) _starImages[i].Enabled = false;
    }
}
