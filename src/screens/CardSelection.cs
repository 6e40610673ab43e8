namespace PictureCards;

/// <summary>The current category and card, as the components that only read them see it.</summary>
public interface ICardSelection
{
    /// <summary>Category index of the current category, -1 when none is current.</summary>
    int Category { get; }

    /// <summary>Index of the current card within the current category, -1 when none is current.</summary>
    int Card { get; }
}

/// <summary>
/// The current category and card. The scene builds one and gives it to the screen navigator, its only
/// writer; the components that play a card's voice or change its picture get it as <see cref="ICardSelection"/>.
/// </summary>
public sealed class CardSelection : ICardSelection
{
    public const int None = -1;

    public int Category { get; set; } = None;
    public int Card { get; set; } = None;

    public void Clear()
    {
        Category = None;
        Card = None;
    }
}
