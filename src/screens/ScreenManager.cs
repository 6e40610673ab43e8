using System.Collections;
using PictureCards.Platform;

namespace PictureCards;

/// <summary>The nodes the scene gives the screen navigator.</summary>
public sealed class ScreenSetup
{
    public required DescriptionLists ListsOfDescriptions { get; init; }
    public required List<Node> CategoriesList { get; init; }
    public required List<Node> DescriptionLists { get; init; }
    public required Node DescriptionsFinishedScreen { get; init; }
    public required Node SplashScreen { get; init; }
    public required Node Categories { get; init; }
    public required Node DescriptionCursor { get; init; }
    public required Node SettingsScreen { get; init; }
    public required Node DownloadScreen { get; init; }
    public required Node PreviousDescriptionButton { get; init; }
    public required Node NextDescriptionButton { get; init; }
}

/// <summary>
/// Which screen is open, the overlays, and the card browser: the current category and card, card
/// changes with their sound and cursor hints, and the random card pictures.
/// </summary>
public sealed class ScreenManager : Component
{
    public const string SfxSourceNodeName = "SFXAudioSource";
    private const int AttemptsPerPicture = 100;
    private const float SwipeHintDelay = 1.0f;
    private const float DelayedPictureSeconds = 5.0f;

    public int ActiveDescriptionList { get; private set; } = -1;
    public int ActiveDescription { get; private set; } = -1;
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
    private SoundSource _sfxAudioSource = null!;
    private Node _openedScreen = null!;
    private Node? _previousScreen;
    private Node? _openedDescription;
    private readonly List<Sprite> _usedImages = new(3);
    private AudioManager _audioManager = null!;
    private GameManager _gameManager = null!;
    private RatingPrompt _ratingPrompt = null!;
    private InitializationManager _initializationManager = null!;

    public ScreenManager(ScreenSetup setup)
    {
        ListsOfDescriptions = setup.ListsOfDescriptions;
        _categoriesList = setup.CategoriesList;
        _descriptionLists = setup.DescriptionLists;
        _descriptionsFinishedScreen = setup.DescriptionsFinishedScreen;
        _slpashScreen = setup.SplashScreen;
        _categories = setup.Categories;
        _descriptionCursor = setup.DescriptionCursor;
        _settingsScreen = setup.SettingsScreen;
        _downloadScreen = setup.DownloadScreen;
        _previousDescriptionButton = setup.PreviousDescriptionButton;
        _nextDescriptionButton = setup.NextDescriptionButton;
    }

    public Node OpenedScreen => _openedScreen;
    public Node? PreviousScreen => _previousScreen;
    public Node? OpenedDescription => _openedDescription;
    public IReadOnlyList<Sprite> UsedImages => _usedImages;

    protected override void OnCreate() => Services.Swipes.Swiped += Swipe;

    protected override void OnStart()
    {
        _audioManager = Peer<AudioManager>()!;
        _gameManager = Peer<GameManager>()!;
        _ratingPrompt = Peer<RatingPrompt>()!;
        _initializationManager = Peer<InitializationManager>()!;
        _openedScreen = _slpashScreen;
        _sfxAudioSource = Scene.FindNode(SfxSourceNodeName)?.GetComponent<SoundSource>()
            ?? throw new InvalidOperationException($"the scene has no sound source on a node named {SfxSourceNodeName}");
        ActiveDescriptionList = -1;
        ActiveDescription = -1;
    }

    // ---- screens ----

    private void Swipe(SwipeEvent e)
    {
        if (e.Direction == SwipeDirection.Left) ShowNextDescription();
        else if (e.Direction == SwipeDirection.Right) ShowPreviousDescription();
    }

    /// <summary>The first list node with its own shown flag set names the current category; none leaves it as it was.</summary>
    private void SetActiveDescriptionList()
    {
        for (var c = 0; c < _categoriesList.Count; c++)
        {
            if (_categoriesList[c].Shown)
            {
                ActiveDescriptionList = c;
                return;
            }
        }
    }

    public void OpenNewScreen(Node screen)
    {
        HideDescriptionCursor();
        DisableTransitionButtons();
        SetActiveDescriptionList();
        var old = _openedScreen;
        old.Hide();
        screen.Show();
        _previousScreen = old;
        _openedScreen = screen;
    }

    /// <summary>Back: one step of history, so two backs return to where they started. Before any change it does nothing.</summary>
    public void OpenPreviousScreen()
    {
        if (_previousScreen == null) return;
        var old = _openedScreen;
        old.Hide();
        _previousScreen.Show();
        _openedScreen = _previousScreen;
        _previousScreen = old;
    }

    public void OpenCategoriesScreen()
    {
        HideDescriptionCursor();
        DisableTransitionButtons();
        var old = _openedScreen;
        old.Hide();
        _categories.Show();
        _previousScreen = old;
        _openedScreen = _categories;
        ResetActiveVariables();
    }

    /// <summary>No category or card current, the effects silent, the music back to normal, and the tasks of this component and the audio manager ended.</summary>
    public void ResetActiveVariables()
    {
        ActiveDescriptionList = -1;
        ActiveDescription = -1;
        _audioManager.StopPlayingSFXAudioClip();
        _audioManager.SetBackgroundMusicVolume(Constants.NORMAL_BACKGROUND_MUSIC_VOLUME);
        StopAllTasks();
        _audioManager.StopAllTasks();
    }

    public void OpenSettingsScreen() => _settingsScreen.Show();
    public void CloseSettingsScreen() => _settingsScreen.Hide();
    public void OpenDownloadScreen() => _downloadScreen.Show();
    public void CloseDownloadScreen() => _downloadScreen.Hide();

    // ---- card-screen controls ----

    public void ShowDescriptionCursor()
    {
        _descriptionCursor.Show();
        TriggerCursorAnimation("Click");
    }

    public void HideDescriptionCursor()
    {
        _descriptionCursor.Hide();
        TriggerCursorAnimation("Default");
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

    /// <summary>Makes a category current; the scene passes category indices 0 to 14 only.</summary>
    public void SetActiveDescriptionList(int index) => ActiveDescriptionList = index;

    public void ShowNextDescription()
    {
        if (!CategoryIsCurrent || ActiveDescription == -1) return;
        var n = CurrentCards.Count;
        if (ActiveDescription >= n || ActiveDescription < 0) return;
        ResetUsedImages();
        if (ActiveDescription == n - 1)
        {
            _ratingPrompt.OpenRateWindow();
            _sfxAudioSource.Stop();
            _openedScreen.Hide();
            _descriptionsFinishedScreen.Show();
            _openedScreen = _descriptionsFinishedScreen;
            HideDescriptionCursor();
            DisableTransitionButtons();
            ActiveDescription = -1;
            return;
        }
        ChangeCard(ActiveDescription + 1);
    }

    public void ShowPreviousDescription()
    {
        if (!CategoryIsCurrent) return;
        if (ActiveDescription < 1 || ActiveDescription >= CurrentCards.Count) return;
        ResetUsedImages();
        ChangeCard(ActiveDescription - 1);
    }

    private void ChangeCard(int next)
    {
        var cards = CurrentCards;
        _sfxAudioSource.Stop();
        HideDescriptionCursor();
        cards[ActiveDescription].GetComponent<Animator>()?.SetTrigger("HideDescription");
        _openedDescription?.Hide();
        ActiveDescription = next;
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
        if (ActiveDescription == -1) ActiveDescription = descriptionNumber;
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
        description.GetComponent<Animator>()?.SetTrigger("ShowDescription");
        EnableTransitionButtons();
    }

    /// <summary>
    /// The end-of-voice-over wait: once the effects source is silent (or the effects are muted) the music
    /// returns to normal, and a second later the "Swipe" hint shows if a category is still current.
    /// </summary>
    public IEnumerator CheckIfAudioSourcePlaying()
    {
        var v = ReadSfxLevel();
        while (v != Mixer.SilenceDb && _sfxAudioSource.IsPlaying)
        {
            v = ReadSfxLevel();
            yield return null;
        }
        _audioManager.SetBackgroundMusicVolume(Constants.NORMAL_BACKGROUND_MUSIC_VOLUME);
        yield return new WaitSeconds(SwipeHintDelay);
        if (CategoryIsCurrent && ActiveDescription < CurrentCards.Count)
        {
            _descriptionCursor.Show();
            TriggerCursorAnimation("Swipe");
        }
    }

    private float ReadSfxLevel() => _gameManager.MainMixer.GetFloat("SFXVolume", out var v) ? v : 0f;

    // ---- random card pictures ----

    public void ResetUsedImages() => _usedImages.Clear();

    /// <summary>Shows another of the current card's variants, never one already used since the list was emptied.</summary>
    public void ShowRandomImage()
    {
        if (_usedImages.Count == 3) _usedImages.Clear();
        var c = ActiveDescriptionList;
        if (c < 1 || c >= InitializationManager.CATEGORY_COUNT) return;
        var row = _initializationManager.Category(c);
        var i = ActiveDescription;
        var cards = row.SpriteLists!.ListOfLists;
        if (i < 0 || i >= cards.Count || i >= row.DescriptionObjects.Count) return;
        var picture = CardLayout.Picture(row.DescriptionObjects[i]);
        if (_usedImages.Count == 0 && picture?.Sprite is { } onScreen) _usedImages.Add(onScreen);
        var variants = cards[i].SpriteList;
        for (var attempt = 0; attempt < AttemptsPerPicture; attempt++)
        {
            var r = Services.Random.Range(0, 3);
            if (r >= variants.Count) continue; // a card short of variants: this draw fails
            var candidate = variants[r];
            if (Contains(_usedImages, candidate)) continue;
            _usedImages.Add(candidate);
            if (i < row.CategoryImages.Count) row.CategoryImages[i].Sprite = candidate;
            if (picture != null) picture.Sprite = candidate;
            return;
        }
    }

    private static bool Contains(List<Sprite> list, Sprite s)
    {
        for (var k = 0; k < list.Count; k++) if (ReferenceEquals(list[k], s)) return true;
        return false;
    }

    /// <summary>The delayed picture request: 5.0 s later, a new picture for whatever card is current then.</summary>
    public IEnumerator ShowRandomImageWithDelay()
    {
        yield return new WaitSeconds(DelayedPictureSeconds);
        ShowRandomImage();
    }
}
