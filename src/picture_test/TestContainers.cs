using PictureCards.Platform;

namespace PictureCards;

/// <summary>One category's question names, entry i = card i's name; no list until the category is built.</summary>
public sealed class QuestionList
{
    public List<string>? Questions { get; set; }
}

/// <summary>Entry c: the question names of category index c.</summary>
public sealed class ListOfQuestionsLists
{
    public List<QuestionList> ListOfQuestions { get; set; } = new();

    /// <summary>One empty entry per category index.</summary>
    public static ListOfQuestionsLists ForAllCategories(int count = CatalogueConstants.CATEGORY_COUNT) =>
        new() { ListOfQuestions = Enumerable.Range(0, count).Select(_ => new QuestionList()).ToList() };
}

/// <summary>The answer pictures of category index 0, one per card; no array until the category is built.</summary>
public sealed class AnswerImageArray
{
    public Sprite[]? AnswerSprites { get; set; }
}

/// <summary>Entry 0 belongs to category index 0.</summary>
public sealed class ListOfAnswerImageArrays
{
    public List<AnswerImageArray> ListOfAnswerSprites { get; set; } = new();

    public static ListOfAnswerImageArrays ForFirstCategory() => new() { ListOfAnswerSprites = { new AnswerImageArray() } };
}

/// <summary>The answer pictures of one category of index 1 and on, one per card, in card order.</summary>
public sealed class AnswerImageList
{
    public List<Sprite> AnswerSprites { get; set; } = new();
}

/// <summary>Entry c: the answer pictures of category index c; entry 0 is there and never used.</summary>
public sealed class ListOfAnswerImageLists
{
    public List<AnswerImageList> ListOfAnswerSprites { get; set; } = new();

    public static ListOfAnswerImageLists ForAllCategories(int count = CatalogueConstants.CATEGORY_COUNT) =>
        new() { ListOfAnswerSprites = Enumerable.Range(0, count).Select(_ => new AnswerImageList()).ToList() };
}

/// <summary>The screens, views and lists the scene gives the picture test.</summary>
public sealed class TestSetup
{
    public required Node AnswerCorrectScreen { get; init; }
    public required Node AnswerIncorrectScreen { get; init; }
    public required Node TestFinishedScreen { get; init; }
    public required ImageView AnswerCorrectSprite { get; init; }
    public required ImageView AnswerIncorrectSprite { get; init; }
    public required TextView QuestionText { get; init; }
    public required TextView TestFinishedMessageText { get; init; }
    /// <summary>Entry 0 for one to three stars, entry 1 for four, entry 2 for five.</summary>
    public required List<string> TestFinishedMessages { get; init; }
    public required Button RetakeTestButton { get; init; }
    /// <summary>The answer views in reading order.</summary>
    public required List<ImageView> AnswerImages { get; init; }
    /// <summary>The answer nodes (what a child taps, hidden for a wrong answer), entry i holding answer view i.</summary>
    public required List<Node> AnswerNodes { get; init; }
    /// <summary>The star views, in order; at least five.</summary>
    public required ImageView[] StarImages { get; init; }
    /// <summary>The lists, one entry per category (null: made to the catalogue's size).</summary>
    public ListOfQuestionsLists? QuestionLists { get; init; }
    public ListOfAnswerImageArrays AnswerImageSprites { get; init; } = ListOfAnswerImageArrays.ForFirstCategory();
    public ListOfAnswerImageLists? AnswerImageSpritesList { get; init; }
    /// <summary>How each picture of a card is drawn (null: not known, and every picture goes with every other).</summary>
    public PictureStyleOf? PictureStyles { get; init; }
}

/// <summary>How a picture is drawn: the art set it comes from, and its look, coarser (shaded or flat).</summary>
public readonly record struct PictureStyle(string Set, string Look);

/// <summary>The style of variant <paramref name="variant"/> of card <paramref name="card"/> of category index <paramref name="category"/>, or null when not known.</summary>
public delegate PictureStyle? PictureStyleOf(int category, int card, int variant);
