namespace PictureCards;

/// <summary>The current category and card, as the components that only read them see it.</summary>
public interface ICardSelection
{
    /// <summary>Category index of the current category, -1 when none is current.</summary>
    int Category { get; }

    /// <summary>Index of the current card within the current category, -1 when none is current.</summary>
    int Card { get; }

    /// <summary>Raised after the category or the card changed (views that mark the current card listen).</summary>
    event Action? Changed;
}

/// <summary>
/// The current category and card. The scene builds one and gives it to the screen navigator, its only
/// writer; the components that play a card's voice or change its picture get it as <see cref="ICardSelection"/>.
/// </summary>
public sealed class CardSelection : ICardSelection
{
    public const int None = -1;

    private int _category = None;
    private int _card = None;

    public int Category { get => _category; set => Set(ref _category, value); }
    public int Card { get => _card; set => Set(ref _card, value); }

    public event Action? Changed;

    public void Clear()
    {
        if (_category == None && _card == None) return;
        _category = None;
        _card = None;
        Changed?.Invoke();
    }

    private void Set(ref int field, int value)
    {
        if (field == value) return;
        field = value;
        Changed?.Invoke();
    }
}
