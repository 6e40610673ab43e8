using PictureCards.Platform;

namespace PictureCards;

/// <summary>
/// The current card's random pictures: another of its variants each time, never one already used since
/// the list was emptied. The card's picture changes through the catalogue, which owns it.
/// </summary>
public sealed class RandomPictures
{
    private const int AttemptsPerPicture = 100;

    private readonly ICardSelection _selection;
    private readonly InitializationManager _catalogue;
    private readonly IRandom _random;
    private readonly List<Sprite> _usedImages = new(InitializationManager.VARIANTS_PER_CARD);

    public RandomPictures(ICardSelection selection, InitializationManager catalogue, IRandom random)
    {
        _selection = selection;
        _catalogue = catalogue;
        _random = random;
    }

    public IReadOnlyList<Sprite> UsedImages => _usedImages;

    public void ResetUsedImages() => _usedImages.Clear();

    public void ShowRandomImage()
    {
        if (_usedImages.Count == InitializationManager.VARIANTS_PER_CARD) _usedImages.Clear();
        var c = _selection.Category;
        var i = _selection.Card;
        // Category 1 has one picture per card: nothing to vary.
        if (c < 1 || c >= _catalogue.CategoryCount) return;
        if (_catalogue.CardVariants(c, i) is not { } variants) return;
        if (_usedImages.Count == 0 && _catalogue.CardPicture(c, i) is { } onScreen) _usedImages.Add(onScreen);
        for (var attempt = 0; attempt < AttemptsPerPicture; attempt++)
        {
            var r = _random.Range(0, InitializationManager.VARIANTS_PER_CARD);
            if (r >= variants.Count) continue; // a card short of variants: this draw fails
            var candidate = variants[r];
            if (Contains(_usedImages, candidate)) continue;
            _usedImages.Add(candidate);
            _catalogue.SetCardPicture(c, i, candidate);
            return;
        }
    }

    private static bool Contains(List<Sprite> list, Sprite s)
    {
        for (var k = 0; k < list.Count; k++) if (ReferenceEquals(list[k], s)) return true;
        return false;
    }
}
