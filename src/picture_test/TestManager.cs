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
    private readonly PictureStyleOf? _pictureStyles;
    private readonly Func<int, int, Sprite?>? _shownPicture;
    private readonly Action<int>? _makeCurrent;
    private int _askedQuestionNumber;
    // With "check the word": the asked card's picture in this question when it is not its answer picture.
    private Sprite? _askedOverride;
    // A hard-words test: its cards (category index, card index); null during a category's own test.
    private List<(int Category, int Card)>? _hard;
    private int _hardAsked;
    private int _hardScore;

    /// <param name="catalogue">The categories whose cards it asks about.</param>
    /// <param name="audio">Speaks the questions and the feedback.</param>
    /// <param name="selection">The current category and card; the screen navigator writes it, the test only reads it.</param>
    /// <param name="setup">The test's screens, views and lists.</param>
    /// <param name="shownPicture">The picture card (c, i) shows on its card now: the one the child saw last while browsing it.</param>
    /// <param name="makeCurrent">Makes a category current; a hard-words test makes each asked card's category current, so its name is spoken from there.</param>
    public TestManager(Catalogue catalogue, AudioManager audio, ICardSelection selection, TestSetup setup,
        Func<int, int, Sprite?>? shownPicture = null, Action<int>? makeCurrent = null)
    {
        _shownPicture = shownPicture;
        _makeCurrent = makeCurrent;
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
        _pictureStyles = setup.PictureStyles;
        _questionLists = setup.QuestionLists ?? ListOfQuestionsLists.ForAllCategories(catalogue.Count);
        _answerImageSprites = setup.AnswerImageSprites;
        _answerImageSpritesList = setup.AnswerImageSpritesList ?? ListOfAnswerImageLists.ForAllCategories(catalogue.Count);
        // A bundle category's answer pictures are drawn once its pictures arrive.
        foreach (var category in catalogue.Categories)
        {
            if (!category.Id.IsLocal) category.PicturesArrived += c => LoadAnswerImageSprites(c.Id.Index);
        }
        // A hard-words test lasts until the child leaves it: then no category is current any more.
        _selection.Changed += () => { if (_selection.Category < 0) _hard = null; };
    }

    /// <summary>The settings key of the "check the word, not the picture" switch (1 on, otherwise off).</summary>
    public const string CHECK_WORD_SETTING = "CheckWordNotPicture";

    /// <summary>
    /// Off (the default): the asked card shows its answer picture, drawn once per run. On: when that is the
    /// picture the card showed last while browsing, the question shows another of the card's variants, so a
    /// right answer means the child knows the thing in another drawing.
    /// </summary>
    public bool CheckWordNotPicture { get; set; }

    /// <summary>Turns the switch on or off and keeps the choice in the settings.</summary>
    public void SetCheckWordNotPicture(bool on)
    {
        CheckWordNotPicture = on;
        Services.Settings.SetInt(CHECK_WORD_SETTING, on ? 1 : 0);
    }

    /// <summary>Raised for every judged tap of a test: the asked card's category index and card index, and whether the tap was right.</summary>
    public event Action<int, int, bool>? Answered;

    /// <summary>Raised when a category's test is scored: category index, stars (1 to 5), questions answered wrongly.</summary>
    public event Action<int, int, int>? Scored;

    /// <summary>Raised when a hard-words test is scored: stars (1 to 5), questions answered wrongly.</summary>
    public event Action<int, int>? HardWordsScored;

    /// <summary>True while a hard-words test is on.</summary>
    public bool IsHardWordsTest => _hard != null;

    /// <summary>Score of the last finished hard-words test of this run; 0 while none has finished.</summary>
    public int HardWordsScore => _hardScore;

    /// <summary>True when card i of category index c can be asked: its test's pictures and names are built.</summary>
    public bool CanAsk(int c, int i) => IsCategory(c) && i >= 0 && i < CardCount(c) && AnswerSet(c)![i] != null;

    /// <summary>
    /// Makes the next test (begun as any test is) a hard-words test over these cards, the ones that can be
    /// asked; false (and nothing changes) when fewer than <see cref="HARD_WORDS_MINIMUM"/> remain. It asks
    /// like a category's test, min(10, cards) right answers end it, and it is scored the same way.
    /// </summary>
    public bool BeginHardWords(IEnumerable<(int Category, int Card)> cards)
    {
        var list = cards.Where(k => CanAsk(k.Category, k.Card)).Distinct().ToList();
        if (list.Count < HARD_WORDS_MINIMUM || _makeCurrent == null) return false;
        _hard = list;
        return true;
    }

    /// <summary>A hard-words test needs this many cards: one for each answer view.</summary>
    public const int HARD_WORDS_MINIMUM = 4;

    /// <summary>Raised when a test is over and its result is due, with the test-finished screen to open.</summary>
    public event Action<Node>? TestFinished;

    /// <summary>The current category and card (read only: the screen navigator owns them).</summary>
    public ICardSelection Selection => _selection;

    /// <summary>Card index asked by the current question; the question task speaks its name.</summary>
    public int AskedQuestionNumber => _askedQuestionNumber;

    /// <summary>Score of the last finished test of each category index in this run; 0 while none has finished.</summary>
    public int[] CategoryScores => _categoryScores;

    /// <summary>Builds the answer pictures of categories 1 and 2; runs after every creation hook, once their pictures are in.</summary>
    protected override void OnStart()
    {
        CheckWordNotPicture = Services.Settings.GetInt(CHECK_WORD_SETTING) == 1;
        InitializeAnswerImageSprites();
    }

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
        if (_hard != null)
        {
            AskHardWord(_hard);
            return;
        }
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
        _askedOverride = CheckWordNotPicture ? UnseenVariant(c, q, AnswerSet(c)![q]) : null;
        SetupAnswers();
        StartTask(_audioManager.PlayQuestionAudioClip(_askedQuestionNumber));
    }

    /// <summary>
    /// With the switch on: another variant of card q when its answer picture is the one the card showed
    /// last while browsing; null when the answer picture is already another one, or the card has no other.
    /// </summary>
    private Sprite? UnseenVariant(int c, int q, Sprite? answer)
    {
        if (_shownPicture == null || !IsCategory(c) || q < 0 || q >= _catalogue[c].Cards.Count) return null;
        var seen = _shownPicture(c, q);
        if (seen == null || !ReferenceEquals(seen, answer)) return null;
        var others = _catalogue[c].Cards[q].Pictures.Where(v => v != null && !ReferenceEquals(v, seen)).Distinct().ToList();
        return others.Count == 0 ? null : others[Services.Random.Range(0, others.Count)];
    }

    /// <summary>The picture the asked card shows in this question.</summary>
    private Sprite? AskedPicture(IReadOnlyList<Sprite> set, int q) => _askedOverride ?? set[q];

    // ---- a hard-words test ----

    /// <summary>A question of a hard-words test: a card not yet passed; its category becomes current so that its name is spoken.</summary>
    private void AskHardWord(List<(int Category, int Card)> cards)
    {
        var h = DrawQuestion(cards.Count);
        if (h < 0)
        {
            Services.Log.Error("hard words: every card is passed; no question left");
            return;
        }
        var (c, i) = cards[h];
        _makeCurrent!(c);
        _hardAsked = h;
        _questionText.Text = QUESTION_PREFIX + Names(c)![i] + QUESTION_SUFFIX;
        _askedQuestionNumber = i;
        var answer = AnswerSet(c)![i];
        _askedOverride = (CheckWordNotPicture ? UnseenVariant(c, i, answer) : null) ?? answer;
        SetupHardAnswers(cards, h);
        StartTask(_audioManager.PlayQuestionAudioClip(_askedQuestionNumber));
    }

    /// <summary>The asked card's picture at a random place, the other views showing other hard cards' answer pictures, each once.</summary>
    private void SetupHardAnswers(List<(int Category, int Card)> cards, int h)
    {
        _answersPresent.Clear();
        var asked = _askedOverride;
        var others = new List<(int Card, Sprite Picture, int Rank)>(cards.Count);
        for (var k = 0; k < cards.Count; k++)
        {
            if (k == h) continue;
            var s = AnswerSet(cards[k].Category)![cards[k].Card];
            if (s == null || ReferenceEquals(s, asked) || others.Any(o => ReferenceEquals(o.Picture, s))) continue;
            // Cards of several categories: the views keep no card number (-1), every picture ranks alike.
            others.Add((-1, s, 0));
        }
        FillAnswers(asked, h, others);
    }

    private void CheckHardAnswer(ImageView answerImage, List<(int Category, int Card)> cards)
    {
        var h = _hardAsked;
        if (h < 0 || h >= cards.Count || _askedOverride == null) return;
        var (c, i) = cards[h];
        Judge(answerImage, ReferenceEquals(answerImage.Sprite, _askedOverride), h, c, i, Math.Min(TestRules.NUMBER_OF_QUESTIONS, cards.Count));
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
    /// Each view draws among the cards no earlier view of this fill shows, so the fill never starts over
    /// and ends for any content; a category with fewer different pictures than views uses fewer views and
    /// hides the rest.
    ///
    /// The asked card shows its answer picture. The other cards are shown in the asked picture's style, so
    /// that no picture stands out by how it is drawn rather than by what it shows: a card shows its answer
    /// picture when that is of the style, or else its variant of the style; the cards that have one are
    /// drawn first, then those with a variant of the same look, and the rest only to fill the views.
    /// </summary>
    private void SetupAnswers()
    {
        _answersPresent.Clear();
        var c = CurrentCategory;
        var set = AnswerSet(c);
        if (set == null) return;
        var k = CardCount(c);
        var q = _askedQuestionNumber;
        var asked = AskedPicture(set, q);
        var style = StyleOf(c, q, asked);

        // The other cards, each with the picture it would show and how well that goes with the asked one.
        var others = new List<(int Card, Sprite Picture, int Rank)>(k);
        for (var p = 0; p < k; p++)
        {
            if (p == q || set[p] == null || ReferenceEquals(set[p], asked)) continue;
            var (picture, rank) = style is { } st ? PictureInStyle(c, p, set[p], st) : (set[p], 0);
            if (ReferenceEquals(picture, asked)) continue;
            var seen = false;
            for (var j = 0; j < others.Count && !seen; j++) seen = ReferenceEquals(others[j].Picture, picture);
            if (!seen) others.Add((p, picture, rank));
        }

        FillAnswers(asked, q, others);
    }

    /// <summary>
    /// The asked picture at a random place among the views that can be filled, each other view the next
    /// of <paramref name="others"/> drawn at random among those of the best rank left (each once); views
    /// beyond what there is to show are hidden.
    /// </summary>
    private void FillAnswers(Sprite? asked, int askedKey, List<(int Card, Sprite Picture, int Rank)> others)
    {
        var n = Math.Min(_answerImages.Count, others.Count + 1);
        var place = Services.Random.Range(0, n);
        for (var i = 0; i < _answerImages.Count; i++)
        {
            if (i >= n)
            {
                AnswerNode(_answerImages[i])?.Hide();
                continue;
            }
            if (i == place)
            {
                _answerImages[i].Sprite = asked;
                _answersPresent.Add(askedKey);
                continue;
            }
            var best = int.MaxValue;
            foreach (var o in others) best = Math.Min(best, o.Rank);
            var pool = others.FindAll(o => o.Rank == best);
            var pick = pool[Services.Random.Range(0, pool.Count)];
            others.Remove(pick);
            _answerImages[i].Sprite = pick.Picture;
            _answersPresent.Add(pick.Card);
        }
    }

    /// <summary>The style of a card's picture, found among the card's variants; null when not known.</summary>
    private PictureStyle? StyleOf(int c, int card, Sprite? picture)
    {
        if (_pictureStyles == null || picture == null || !IsCategory(c) || card >= _catalogue[c].Cards.Count) return null;
        var variants = _catalogue[c].Cards[card].Pictures;
        for (var v = 0; v < variants.Count; v++)
            if (ReferenceEquals(variants[v], picture)) return _pictureStyles(c, card, v);
        return null;
    }

    /// <summary>
    /// The picture card <paramref name="card"/> shows beside a question in <paramref name="style"/>, and its
    /// rank: 0 for the same set, 1 for the same look, 2 for neither (its answer picture then). Its answer
    /// picture is kept whenever it is as good as any variant.
    /// </summary>
    private (Sprite Picture, int Rank) PictureInStyle(int c, int card, Sprite answer, PictureStyle style)
    {
        int Rank(PictureStyle? s) => s is not { } x ? 2 : x.Set == style.Set ? 0 : x.Look == style.Look ? 1 : 2;
        var picture = answer;
        var rank = Rank(StyleOf(c, card, answer));
        var variants = _catalogue[c].Cards[card].Pictures;
        for (var v = 0; v < variants.Count && rank > 0; v++)
        {
            var r = Rank(_pictureStyles!(c, card, v));
            if (r < rank && variants[v] != null) { picture = variants[v]; rank = r; }
        }
        return (picture, rank);
    }

    /// <summary>Judges a tap on an answer view; ignored while a question or an answer's feedback sounds.</summary>
    public void CheckAnswer(ImageView answerImage)
    {
        if (_audioManager.AudioClipPlaying) return;
        if (_hard != null)
        {
            CheckHardAnswer(answerImage, _hard);
            return;
        }
        var c = CurrentCategory;
        var set = AnswerSet(c);
        var q = _askedQuestionNumber;
        // Without a current category there is no picture to compare with.
        if (!IsCategory(c) || set == null || q < 0 || q >= set.Count) return;
        var expected = AskedPicture(set, q);
        Judge(answerImage, expected != null && ReferenceEquals(answerImage.Sprite, expected), q, c, q, QuestionsInTest(c));
    }

    /// <summary>
    /// The feedback of a judged tap, for a category's test and the hard words alike: right, the question is
    /// passed (<paramref name="key"/> on the passed list) and the test ends once <paramref name="questions"/>
    /// are; wrong, the tapped view goes and the question counts once as answered wrongly, however many wrong
    /// taps it takes. <paramref name="category"/> and <paramref name="card"/> say which card was asked.
    /// </summary>
    private void Judge(ImageView answerImage, bool right, int key, int category, int card, int questions)
    {
        if (right)
        {
            _answerCorrectScreen.Show();
            _passedQuestonIndices.Add(key);
            _answerCorrectSprite.Sprite = answerImage.Sprite;
            _audioManager.PlayCorrectAnswerAudioClip();
            Answered?.Invoke(category, card, true);
            if (_passedQuestonIndices.Count >= questions) StartTask(OpenTestFinishedScreen());
            else StartTask(ClosePostAnswerScreen());
            return;
        }
        _answerIncorrectScreen.Show();
        _answerIncorrectSprite.Sprite = answerImage.Sprite;
        _audioManager.PlayIncorrectAnswerAudioClip();
        AnswerNode(answerImage)?.Hide();
        if (_incorrectAnswerIndices.Count == 0 || _incorrectAnswerIndices[^1] != key) _incorrectAnswerIndices.Add(key);
        Answered?.Invoke(category, card, false);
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
        if (_hard != null)
        {
            _hardScore = StarsFor(w);
            HardWordsScored?.Invoke(_hardScore, w);
            return;
        }
        var score = StarsFor(w);
        _categoryScores[c] = score;
        Scored?.Invoke(c, score, w);
    }

    /// <summary>The stars for w questions answered wrongly (a category's test and the hard words alike).</summary>
    private static int StarsFor(int w)
    {
        var score = 0;
        if (w == TestRules.FIVE_STARS_WRONG_ANSWERS) score = 5;
        if (w >= TestRules.FOUR_STARS_WRONG_ANSWERS) score = 4;
        if (w >= TestRules.THREE_STARS_WRONG_ANSWERS) score = 3;
        if (w >= TestRules.TWO_STARS_WRONG_ANSWERS) score = 2;
        if (w >= TestRules.ONE_STAR_WRONG_ANSWERS) score = 1;
        return score;
    }

    /// <summary>The end-of-test sound, as many lit stars as the score, its result clip and its message.</summary>
    private void ShowStars()
    {
        var c = CurrentCategory;
        if (!IsCategory(c)) return;
        _audioManager.PlayEndOfTestAudioClip();
        HideStars();
        var s = _hard != null ? _hardScore : _categoryScores[c];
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
