using System.Collections;
using PictureCards.Platform;

namespace PictureCards;

/// <summary>The nodes the scene gives the screen navigator, and the card selection it alone writes.</summary>
public sealed class ScreenSetup
{
    public required CardSelection Selection { get; init; }
    /// <summary>Whose voice a screen change silences.</summary>
    public required AudioManager Audio { get; init; }
    /// <summary>Whose card pictures the random pictures change.</summary>
    public required InitializationManager Catalogue { get; init; }
    public required DescriptionLists ListsOfDescriptions { get; init; }
    public required List<Node> CategoriesList { get; init; }
    public required List<Node> DescriptionLists { get; init; }
    public required Node DescriptionsFinishedScreen { get; init; }
    public required Node Splash { get; init; }
    public required Node Categories { get; init; }
    public required Node DescriptionCursor { get; init; }
    public required Node SettingsScreen { get; init; }
    public required Node DownloadScreen { get; init; }
    public required Node PreviousDescriptionButton { get; init; }
    public required Node NextDescriptionButton { get; init; }
}

/// <summary>
/// Which screen is open, the overlays, and the card browser: the current category and card (the only
/// writer of the card selection), card changes with their sound and cursor hints, and the random card pictures.
/// </summary>
public sealed class ScreenManager : Component
{
    public const string SfxSourceNodeName = "SFXAudioSource";
    private const float SwipeHintDelay = 1.0f;
    private const float DelayedPictureSeconds = 5.0f;

    private readonly CardSelection _selection;

    /// <summary>Category index of the current category, -1 when none is current.</summary>
    public int ActiveDescriptionList => _selection.Category;

    /// <summary>The current card within the current category, -1 when none is current.</summary>
    public int ActiveDescription => _selection.Card;

    public DescriptionLists ListsOfDescriptions { get; }

    private readonly List<Node> _categoriesList;
    private readonly List<Node> _descriptionLists;
    private readonly Node _descriptionsFinishedScreen;
    private readonly Node _slpashScreen;
    private readonly Node _categories;
    private readonly Node _descriptionCursor;
    private readonly Node _settingsScreen;
    private readonly Node _downloadScreen;
    private readonly Node _previousDescriptionButton;
    private readonly Node _nextDescriptionButton;
    private readonly SoundSource _sfxAudioSource;
    private readonly ScreenStack _stack;
    private readonly Dictionary<Node, IScreen> _screens = new();
    private Node? _openedDescription;
    private readonly InitializationManager _catalogue;
    private RandomPictures _pictures = null!;
    private readonly AudioManager _audioManager;

    public ScreenManager(ScreenSetup setup)
    {
        _selection = setup.Selection;
        _audioManager = setup.Audio;
        _catalogue = setup.Catalogue;
        _sfxAudioSource = setup.Audio.SFXAudioSource;
        ListsOfDescriptions = setup.ListsOfDescriptions;
        _categoriesList = setup.CategoriesList;
        _descriptionLists = setup.DescriptionLists;
        _descriptionsFinishedScreen = setup.DescriptionsFinishedScreen;
        _slpashScreen = setup.Splash;
        _categories = setup.Categories;
        _descriptionCursor = setup.DescriptionCursor;
        _settingsScreen = setup.SettingsScreen;
        _downloadScreen = setup.DownloadScreen;
        _previousDescriptionButton = setup.PreviousDescriptionButton;
        _nextDescriptionButton = setup.NextDescriptionButton;
        _stack = new ScreenStack(ScreenFor(_slpashScreen));
    }

    /// <summary>Raised when a child has gone past the last card of a category (the rate window may be offered).</summary>
    public event Action? CategoryFinished;

    public Node OpenedScreen => _stack.Current.Node;
    public Node? PreviousScreen => _stack.Previous?.Node;

    /// <summary>The open screen and the overlays over it.</summary>
    public ScreenStack Stack => _stack;
    public Node? OpenedDescription => _openedDescription;
    public IReadOnlyList<Sprite> UsedImages => _pictures.UsedImages;

    protected override void OnCreate() => Services.Swipes.Swiped += Swipe;

    protected override void OnStart()
    {
        _pictures = new RandomPictures(_selection, _catalogue, Services.Random);
        _selection.Clear();
    }

    // ---- screens ----

    // A drag keeps the direction of a page being turned: the finger moving left brings the next card.
    private void Swipe(SwipeEvent e)
    {
        if (e.Direction == SwipeDirection.Left) ShowNextDescription();
        else if (e.Direction == SwipeDirection.Right) ShowPreviousDescription();
    }

    /// <summary>The one way a screen changes: the open one exits, the new one enters, and (unless told not to) the old one is remembered for back.</summary>
    private void SwitchTo(Node screen, bool rememberPrevious = true) => _stack.Open(ScreenFor(screen), rememberPrevious);

    /// <summary>The screen of a node: the one registered for it, or a plain one that only shows and hides it.</summary>
    private IScreen ScreenFor(Node node)
    {
        if (!_screens.TryGetValue(node, out var screen)) _screens[node] = screen = new Screen(node);
        return screen;
    }

    /// <summary>Makes <paramref name="screen"/> the screen of its node, so its hooks run whichever way it is opened.</summary>
    public void Register(IScreen screen) => _screens[screen.Node] = screen;

    /// <summary>Opens a screen in place of the open one (a new screen needs nothing else).</summary>
    public void Open(IScreen screen)
    {
        Register(screen);
        HideDescriptionCursor();
        DisableTransitionButtons();
        SwitchTo(screen.Node);
    }

    /// <summary>Opens an overlay over whatever is open.</summary>
    public void Push(IScreen overlay)
    {
        Register(overlay);
        _stack.Push(overlay);
    }

    /// <summary>Closes an overlay.</summary>
    public void Pop(IScreen overlay) => _stack.Pop(overlay);

    /// <summary>Back: the top overlay closes; with none, the previous screen opens.</summary>
    public void Back()
    {
        if (_stack.OpenOverlays.Count > 0) _stack.Back();
        else OpenPreviousScreen();
    }

    /// <summary>The first list node with its own shown flag set names the current category; none leaves it as it was.</summary>
    private void SetActiveDescriptionList()
    {
        for (var c = 0; c < _categoriesList.Count; c++)
        {
            if (_categoriesList[c].Shown)
            {
                _selection.Category = c;
                return;
            }
        }
    }

    public void OpenNewScreen(Node screen)
    {
        HideDescriptionCursor();
        DisableTransitionButtons();
        SetActiveDescriptionList();
        SwitchTo(screen);
    }

    /// <summary>Back: one step of history, so two backs return to where they started. Before any change it does nothing.</summary>
    public void OpenPreviousScreen()
    {
        if (_stack.Previous == null) return;
        _stack.Open(_stack.Previous);
    }

    public void OpenCategoriesScreen()
    {
        HideDescriptionCursor();
        DisableTransitionButtons();
        SwitchTo(_categories);
        ResetActiveVariables();
    }

    /// <summary>No category or card current, the effects silent, the music back to normal, and the tasks of this component and the audio manager ended.</summary>
    public void ResetActiveVariables()
    {
        _selection.Clear();
        _audioManager.StopPlayingSFXAudioClip();
        StartTask(_audioManager.RestoreMusicWhenSilent()); // the effects were just stopped: at once
        StopAllTasks();
        _audioManager.StopAllTasks();
    }

    public void OpenSettingsScreen() => Push(ScreenFor(_settingsScreen));
    public void CloseSettingsScreen() => Pop(ScreenFor(_settingsScreen));
    public void OpenDownloadScreen() => Push(ScreenFor(_downloadScreen));
    public void CloseDownloadScreen() => Pop(ScreenFor(_downloadScreen));

    // ---- card-screen controls ----

    public void ShowDescriptionCursor()
    {
        _descriptionCursor.Show();
        TriggerCursorAnimation(AnimationTriggers.Click);
    }

    public void HideDescriptionCursor()
    {
        _descriptionCursor.Hide();
        TriggerCursorAnimation(AnimationTriggers.Default);
    }

    public void TriggerCursorAnimation(string trigger) => _descriptionCursor.GetComponent<Animator>()?.SetTrigger(trigger);

    public void EnableTransitionButtons()
    {
        _previousDescriptionButton.Show();
        _nextDescriptionButton.Show();
    }

    public void DisableTransitionButtons()
    {
        _previousDescriptionButton.Hide();
        _nextDescriptionButton.Hide();
    }

    // ---- card browser ----

    private bool CategoryIsCurrent => ActiveDescriptionList >= 0 && ActiveDescriptionList < ListsOfDescriptions.DescriptionList.Count;

    /// <summary>Card nodes of the current category (call only when one is current).</summary>
    private List<Node> CurrentCards => ListsOfDescriptions.DescriptionList[ActiveDescriptionList].Nodes;

    /// <summary>Makes a category current; the scene passes the indices of its catalogue only.</summary>
    public void SetActiveDescriptionList(int index) => _selection.Category = index;

    public void ShowNextDescription()
    {
        if (!CategoryIsCurrent || ActiveDescription == -1) return;
        var n = CurrentCards.Count;
        if (ActiveDescription >= n || ActiveDescription < 0) return;
        ResetUsedImages();
        if (ActiveDescription == n - 1)
        {
            CategoryFinished?.Invoke();
            _sfxAudioSource.Stop();
            // Back from the finished screen leads where back from the cards would have.
            SwitchTo(_descriptionsFinishedScreen, rememberPrevious: false);
            HideDescriptionCursor();
            DisableTransitionButtons();
            _selection.Card = CardSelection.None;
            return;
        }
        ChangeCard(ActiveDescription + 1);
    }

    public void ShowPreviousDescription() => ShowDescriptionAt(ActiveDescription - 1);

    /// <summary>
    /// Goes straight to card n of the current category (a tap on its small picture beside the card), the
    /// way the next and previous controls go one step.
    /// </summary>
    public void ShowDescriptionAt(int n)
    {
        if (!CategoryIsCurrent) return;
        if (ActiveDescription < 0 || ActiveDescription >= CurrentCards.Count || n < 0 || n >= CurrentCards.Count || n == ActiveDescription) return;
        ResetUsedImages();
        ChangeCard(n);
    }

    private void ChangeCard(int next)
    {
        var cards = CurrentCards;
        _sfxAudioSource.Stop();
        HideDescriptionCursor();
        cards[ActiveDescription].GetComponent<Animator>()?.SetTrigger(AnimationTriggers.HideDescription);
        _openedDescription?.Hide();
        _selection.Card = next;
        var card = cards[ActiveDescription];
        card.Show();
        DisableTransitionButtons();
        _openedDescription = card;
        ShowDescriptionCursor();
        _audioManager.PlayNewCardAudioClip();
        _audioManager.PlayQuestionAudioClipWithIndex(ActiveDescription);
    }

    /// <summary>Shows card n of the current category; it becomes current only when no card was.</summary>
    public void OpenDescription(int descriptionNumber)
    {
        if (!CategoryIsCurrent || descriptionNumber < 0 || descriptionNumber >= CurrentCards.Count) return;
        _openedDescription?.Hide();
        var card = CurrentCards[descriptionNumber];
        card.Show();
        _openedDescription = card;
        if (ActiveDescription == -1) _selection.Card = descriptionNumber;
    }

    /// <summary>Opens the current category's card screen again on card 0, with the "Click" hint and no sound.</summary>
    public void RestartDescriptions()
    {
        if (!CategoryIsCurrent || ActiveDescriptionList >= _descriptionLists.Count) return;
        OpenNewScreen(_descriptionLists[ActiveDescriptionList]);
        OpenDescription(0);
        ShowDescriptionCursor();
    }

    /// <summary>Reveals a card's description and brings the transition buttons.</summary>
    public void TriggerDescriptionAnimation(Node description)
    {
        description.GetComponent<Animator>()?.SetTrigger(AnimationTriggers.ShowDescription);
        EnableTransitionButtons();
    }

    /// <summary>
    /// The end-of-voice-over wait: once the effects source is silent (or the effects are muted) the music
    /// returns to normal, and a second later the "Swipe" hint shows if a category is still current.
    /// </summary>
    public IEnumerator CheckIfAudioSourcePlaying()
    {
        // Run inline rather than as a sub-task, so the hint's second counts from the silent frame itself.
        var restore = _audioManager.RestoreMusicWhenSilent();
        while (restore.MoveNext()) yield return restore.Current;
        yield return new WaitSeconds(SwipeHintDelay);
        if (CategoryIsCurrent && ActiveDescription < CurrentCards.Count)
        {
            _descriptionCursor.Show();
            TriggerCursorAnimation(AnimationTriggers.Swipe);
        }
    }

    // ---- random card pictures ----

    public void ResetUsedImages() => _pictures.ResetUsedImages();

    /// <summary>Shows another of the current card's variants, never one already used since the list was emptied.</summary>
    public void ShowRandomImage() => _pictures.ShowRandomImage();

    /// <summary>The delayed picture request: 5.0 s later, a new picture for whatever card is current then.</summary>
    public IEnumerator ShowRandomImageWithDelay()
    {
        yield return new WaitSeconds(DelayedPictureSeconds);
        ShowRandomImage();
    }
}
