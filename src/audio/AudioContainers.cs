using PictureCards.Platform;

namespace PictureCards;

/// <summary>Title clips of one category; element i belongs to card i (null: never loaded).</summary>
public sealed class QuestionAudioClips
{
    public Clip?[] AudioClips { get; set; } = Array.Empty<Clip?>();
}

/// <summary>Description clips of one category; element i belongs to card i.</summary>
public sealed class DescriptionAudioClips
{
    public Clip?[] AudioClips { get; set; } = Array.Empty<Clip?>();
}

public sealed class ListOfQuestionAudioClips
{
    public List<QuestionAudioClips> ListOfAudioClips { get; set; } = new();

    /// <summary>One empty entry per category index.</summary>
    public static ListOfQuestionAudioClips ForAllCategories(int count = CatalogueConstants.CATEGORY_COUNT) =>
        new() { ListOfAudioClips = Enumerable.Range(0, count).Select(_ => new QuestionAudioClips()).ToList() };
}

public sealed class ListOfDescriptionAudioClips
{
    public List<DescriptionAudioClips> ListOfAudioClips { get; set; } = new();

    public static ListOfDescriptionAudioClips ForAllCategories(int count = CatalogueConstants.CATEGORY_COUNT) =>
        new() { ListOfAudioClips = Enumerable.Range(0, count).Select(_ => new DescriptionAudioClips()).ToList() };
}

/// <summary>The clips and sources the scene gives the audio manager.</summary>
public sealed class AudioSetup
{
    /// <summary>The categories whose clips this speaks.</summary>
    public required Catalogue Catalogue { get; init; }
    /// <summary>The current category and card, whose voice-over plays.</summary>
    public required ICardSelection Selection { get; init; }
    public required SoundSource SfxAudioSource { get; init; }
    public required SoundSource BackgroundMusicAudioSource { get; init; }
    /// <summary>The clip views, one entry per category (null: made to the catalogue's size).</summary>
    public ListOfQuestionAudioClips? QuestionAudioClips { get; init; }
    public ListOfDescriptionAudioClips? DescriptionAudioClips { get; init; }
    public Clip? AnswerCorrectAudioClip { get; init; }
    public Clip? AnswerIncorrectAudioClip { get; init; }
    public List<Clip> CorrectAnswerAudioClips { get; init; } = new();
    public List<Clip> IncorrectAnswerAudioClips { get; init; } = new();
    public Clip? QuestionAudioClip { get; init; }
    public Clip? EndOfTestAudioClip { get; init; }
    public Clip? FiveStarsAudioClip { get; init; }
    public List<Clip> FourStarsAudioClips { get; init; } = new();
    public Clip? LessThanFourStarsAudioClip { get; init; }
    public Clip? NewCardAudioClip { get; init; }
}
