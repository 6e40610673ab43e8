using PictureCards.Platform;

namespace PictureCards;

/// <summary>
/// The picture test. For now it only keeps the asked card and accepts the calls other components make;
/// questions, answers and stars come with the test screens.
/// </summary>
public sealed class TestManager : Component
{
    private readonly ICardSelection _selection;

    /// <param name="selection">The current category and card; the screen navigator writes it, the test only reads it.</param>
    public TestManager(ICardSelection selection) => _selection = selection;

    /// <summary>The current category and card (read only: the screen navigator owns them).</summary>
    public ICardSelection Selection => _selection;

    /// <summary>Card index asked by the current question; the question task speaks its name.</summary>
    public int AskedQuestionNumber { get; private set; }

    /// <summary>Builds a bundle category's answer pictures (2 to 14); other numbers change nothing.</summary>
    public void LoadAnswerImageSprites(int listNumber)
    {
        if (listNumber < Constants.LOCAL_CATEGORY_COUNT || listNumber > Constants.LAST_CATEGORY) return;
    }
}
