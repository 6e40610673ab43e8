using PictureCards.Platform;

namespace PictureCards;

/// <summary>
/// The picture test. For now it only keeps the asked card and accepts the calls other components make;
/// questions, answers and stars come with the test screens.
/// </summary>
public sealed class TestManager : Component
{
    /// <summary>Card index asked by the current question; the question task speaks its name.</summary>
    public int AskedQuestionNumber { get; private set; }

    /// <summary>Builds a bundle category's answer pictures (2 to 14); other numbers change nothing.</summary>
    public void LoadAnswerImageSprites(int listNumber)
    {
        if (listNumber < 2 || listNumber > 14) return;
    }
}
