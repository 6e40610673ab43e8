using System.Collections;
using PictureCards.Platform;

namespace PictureCards;

/// <summary>
/// The voice-over library of every category and all playback: voice-over and effects on the one effects
/// source, with the music lowered (ducked) while a voice speaks.
/// </summary>
public sealed class AudioManager : Component
{
    public const string TitlesFolder1 = "Audio/VoiceOver/1stCategory_Titles_Russian";
    public const string DescriptionsFolder1 = "Audio/VoiceOver/1stCategory_Descriptions_Russian";
    public const string TitlesFolder2 = "Audio/VoiceOver/2ndCategory_Titles_Russian";
    public const string DescriptionsFolder2 = "Audio/VoiceOver/2ndCategory_Descriptions_Russian";

    private const float NewCardScale = 0.5f;
    private const float AnswerSoundScale = 0.5f;
    private const float EndOfTestScale = 0.25f;
    // The card's name starts this long before the question prompt ends.
    private const float QuestionOverlap = 0.75f;
    // Title clips carry a second of silence in front; a card change skips it.
    private const float TitleStartTime = 1.0f;

    private readonly ListOfQuestionAudioClips _questionAudioClips;
    private readonly ListOfDescriptionAudioClips _descriptionAudioClips;
    private readonly SoundSource _sfxAudioSource;
    private readonly SoundSource _backgroundMusicAudioSource;
    private readonly Clip? _answerCorrectAudioClip;
    private readonly Clip? _answerIncorrectAudioClip;
    private readonly List<Clip> _correctAnswerAudioClips;
    private readonly List<Clip> _incorrectAnswerAudioClips;
    private readonly Clip? _questionAudioClip;
    private readonly Clip? _endOfTestAudioClip;
    private readonly Clip? _fiveStarsAudioClip;
    private readonly List<Clip> _fourStarsAudioClips;
    private readonly Clip? _lessThanFourStarsAudioClip;
    private readonly Clip? _newCardAudioClip;
    private readonly ICardSelection _selection;
    private readonly Catalogue _catalogue;
    private int _askedCard;

    public AudioManager(AudioSetup setup)
    {
        _selection = setup.Selection;
        _catalogue = setup.Catalogue;
        _questionAudioClips = setup.QuestionAudioClips ?? ListOfQuestionAudioClips.ForAllCategories(_catalogue.Count);
        _descriptionAudioClips = setup.DescriptionAudioClips ?? ListOfDescriptionAudioClips.ForAllCategories(_catalogue.Count);
        // The clip lists are views of the catalogue's clips, category by category.
        foreach (var category in _catalogue.Categories) category.ClipsChanged += ShowClips;
        _sfxAudioSource = setup.SfxAudioSource;
        _backgroundMusicAudioSource = setup.BackgroundMusicAudioSource;
        _answerCorrectAudioClip = setup.AnswerCorrectAudioClip;
        _answerIncorrectAudioClip = setup.AnswerIncorrectAudioClip;
        _correctAnswerAudioClips = setup.CorrectAnswerAudioClips;
        _incorrectAnswerAudioClips = setup.IncorrectAnswerAudioClips;
        _questionAudioClip = setup.QuestionAudioClip;
        _endOfTestAudioClip = setup.EndOfTestAudioClip;
        _fiveStarsAudioClip = setup.FiveStarsAudioClip;
        _fourStarsAudioClips = setup.FourStarsAudioClips;
        _lessThanFourStarsAudioClip = setup.LessThanFourStarsAudioClip;
        _newCardAudioClip = setup.NewCardAudioClip;
    }

    /// <summary>Set while a test question or an answer's feedback sounds; the test ignores taps meanwhile.</summary>
    public bool AudioClipPlaying { get; private set; }

    public SoundSource SFXAudioSource => _sfxAudioSource;
    public SoundSource BackgroundMusicAudioSource => _backgroundMusicAudioSource;
    public ListOfQuestionAudioClips QuestionClips => _questionAudioClips;
    public ListOfDescriptionAudioClips DescriptionClips => _descriptionAudioClips;

    protected override void OnStart() => InitializeAudioClips();

    private void ShowClips(Category category)
    {
        var c = category.Id.Index;
        if (c < _questionAudioClips.ListOfAudioClips.Count) _questionAudioClips.ListOfAudioClips[c].AudioClips = category.TitleClips;
        if (c < _descriptionAudioClips.ListOfAudioClips.Count) _descriptionAudioClips.ListOfAudioClips[c].AudioClips = category.DescriptionClips;
    }

    // ---- clip library ----

    private void InitializeAudioClips()
    {
        LoadLocalCategory(0, TitlesFolder1, DescriptionsFolder1);
        LoadLocalCategory(1, TitlesFolder2, DescriptionsFolder2);
    }

    private void LoadLocalCategory(int c, string titlesFolder, string descriptionsFolder)
    {
        var t = Services.Resources.LoadClips(titlesFolder);
        var d = Services.Resources.LoadClips(descriptionsFolder);
        var titles = new Clip?[t.Length];
        var descriptions = new Clip?[d.Length];
        if (t.Length > d.Length)
            Services.Log.Error($"category {c + 1}: {t.Length} title clips but {d.Length} description clips; the extra cards have no description");
        for (var i = 0; i < t.Length; i++)
        {
            titles[i] = t[i];
            if (i < d.Length) descriptions[i] = d[i];
        }
        if (_catalogue.Contains(c)) _catalogue[c].SetClips(titles, descriptions);
    }

    /// <summary>Fills category index c from a bundle's clips: descriptions first, then titles, in card order.</summary>
    public void LoadAudioClips(ContentBundle bundle, int audioClipListNumber)
    {
        var c = audioClipListNumber;
        if (!_catalogue.Contains(c)) return;
        var (titles, descriptions) = Category.SplitBundleClips(bundle);
        _catalogue[c].SetClips(titles, descriptions);
    }

    /// <summary>Title clip of (category, card), or false when there is none to look up.</summary>
    private bool TryTitle(int c, int i, out Clip? clip) => TryGet(_questionAudioClips.ListOfAudioClips, c, i, static e => e.AudioClips, out clip);

    private bool TryDescription(int c, int i, out Clip? clip) => TryGet(_descriptionAudioClips.ListOfAudioClips, c, i, static e => e.AudioClips, out clip);

    private static bool TryGet<T>(List<T> list, int c, int i, Func<T, Clip?[]> arrayOf, out Clip? clip)
    {
        clip = null;
        if (c < 0 || c >= list.Count) return false;
        var a = arrayOf(list[c]);
        if (i < 0 || i >= a.Length) return false;
        clip = a[i];
        return true;
    }

    // ---- playback ----

    /// <summary>Sets the music source's volume factor (0 to 1). Only the two ducking operations below call it.</summary>
    public void SetBackgroundMusicVolume(float volumePercentage) => _backgroundMusicAudioSource.Volume = volumePercentage;

    /// <summary>Lowers the music under a voice; <see cref="RestoreMusicWhenSilent"/> brings it back.</summary>
    public void DuckMusic() => SetBackgroundMusicVolume(MusicLevels.QUIET_BACKGROUND_MUSIC_VOLUME);

    /// <summary>True while the effects source sounds: it plays and the effects are not muted.</summary>
    public bool EffectsSounding => _sfxAudioSource.IsPlaying && !EffectsMuted;

    /// <summary>True when the effects level is at its floor.</summary>
    public bool EffectsMuted
    {
        get
        {
            if (Services.Mixer.GetFloat(MixerParameters.SFXVolume, out var db)) return db <= Mixer.SilenceDb;
            UnknownParameters.Report(Services.Log, MixerParameters.SFXVolume);
            return false;
        }
    }


    /// <summary>
    /// The one routine that undoes ducking: looks at once, then once a frame, and in the first frame in
    /// which the effects source is silent (or the effects are muted) the music returns to its normal level.
    /// </summary>
    public IEnumerator RestoreMusicWhenSilent()
    {
        while (EffectsSounding) yield return null;
        SetBackgroundMusicVolume(MusicLevels.NORMAL_BACKGROUND_MUSIC_VOLUME);
    }

    public void PlayAudioClip(Clip? clip) => _sfxAudioSource.PlayOneShot(clip, 1f);

    /// <summary>Speaks the current card's name again, skipping the clip's leading second.</summary>
    public void PlayCategoryNameAudioClip() => PlayTitleAsCurrent(_selection.Card);

    /// <summary>The current card's description, as a one-shot; the caller has ducked the music.</summary>
    public void PlayDescriptionAudioClip()
    {
        if (!TryDescription(_selection.Category, _selection.Card, out var clip)) return;
        _sfxAudioSource.PlayOneShot(clip, 1f);
    }

    public void PlayNewCardAudioClip() => _sfxAudioSource.PlayOneShot(_newCardAudioClip, NewCardScale);

    /// <summary>The title clip of card <paramref name="index"/> of the current category, from 1.0 s, as the source's current clip.</summary>
    public void PlayQuestionAudioClipWithIndex(int index) => PlayTitleAsCurrent(index);

    private void PlayTitleAsCurrent(int index)
    {
        DuckMusic();
        if (!TryTitle(_selection.Category, index, out var clip)) return;
        _sfxAudioSource.Clip = clip;
        _sfxAudioSource.Time = TitleStartTime;
        _sfxAudioSource.Play();
        StartTask(CheckIfAudioClipFinished());
    }

    public void PlayCorrectAnswerAudioClip() => PlayAnswerFeedback(_answerCorrectAudioClip, _correctAnswerAudioClips);

    public void PlayIncorrectAnswerAudioClip() => PlayAnswerFeedback(_answerIncorrectAudioClip, _incorrectAnswerAudioClips);

    private void PlayAnswerFeedback(Clip? sound, List<Clip> pool)
    {
        DuckMusic();
        _sfxAudioSource.PlayOneShot(sound, AnswerSoundScale);
        _sfxAudioSource.PlayOneShot(Pick(pool), 1f);
        StartTask(CheckIfAudioClipFinished());
    }

    public void PlayEndOfTestAudioClip() => _sfxAudioSource.PlayOneShot(_endOfTestAudioClip, EndOfTestScale);

    public void PlayFiveStarsAudioClip() => _sfxAudioSource.PlayOneShot(_fiveStarsAudioClip, 1f);

    public void PlayFourStarsAudioClip() => _sfxAudioSource.PlayOneShot(Pick(_fourStarsAudioClips), 1f);

    public void PlayLessThanFourStarsAudioClip() => _sfxAudioSource.PlayOneShot(_lessThanFourStarsAudioClip, 1f);

    /// <summary>Stops the effects source: its current clip and every one-shot.</summary>
    public void StopPlayingSFXAudioClip() => _sfxAudioSource.Stop();

    /// <summary>An empty pool is a set-up fault; it sounds nothing rather than failing.</summary>
    private Clip? Pick(List<Clip> pool) => pool.Count == 0 ? null : pool[Services.Random.Range(0, pool.Count)];

    /// <summary>The question task for the card asked last (card 0 before any).</summary>
    public IEnumerator PlayQuestionAudioClip() => PlayQuestionAudioClip(_askedCard);

    /// <summary>
    /// The question task, run by the test: the prompt, then the asked card's name from its start 0.75 s
    /// before the prompt ends, then a finish check.
    /// </summary>
    public IEnumerator PlayQuestionAudioClip(int askedCard)
    {
        _askedCard = askedCard;
        return QuestionTask(askedCard);
    }

    private IEnumerator QuestionTask(int askedCard)
    {
        AudioClipPlaying = true;
        DuckMusic();
        _sfxAudioSource.PlayOneShot(_questionAudioClip, 1f);
        // Watched frame by frame rather than slept through: once the listener mutes the effects nothing
        // more can be heard, so the name is not started and the child may answer as soon as all is silent.
        var nameAt = Services.Clock.Now + (_questionAudioClip?.Length ?? 0) - QuestionOverlap;
        while (!EffectsMuted && Services.Clock.Now + 1e-6 < nameAt) yield return null;
        if (EffectsMuted)
        {
            _sfxAudioSource.Stop();
            StartTask(CheckIfAudioClipFinished());
            yield break;
        }
        // A card without a name clip still gets its finish check: the prompt's end must let taps count again.
        if (TryTitle(_selection.Category, askedCard, out var clip)) _sfxAudioSource.PlayOneShot(clip, 1f);
        StartTask(CheckIfAudioClipFinished());
    }

    /// <summary>
    /// The finish check: first look at once, then once a frame; while the effects source plays, the flag
    /// is set; in the first silent frame the flag clears and the music returns to its normal level.
    /// </summary>
    public IEnumerator CheckIfAudioClipFinished()
    {
        var restore = RestoreMusicWhenSilent();
        while (true)
        {
            AudioClipPlaying = _sfxAudioSource.IsPlaying;
            if (!restore.MoveNext()) break;
            yield return restore.Current;
        }
        AudioClipPlaying = false;
    }
}
