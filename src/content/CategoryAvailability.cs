using PictureCards.Platform;

namespace PictureCards;

/// <summary>The category and test buttons of the bundle categories, made usable as bundles are applied.</summary>
public sealed class CategoryAvailability : Component
{
    private readonly List<Button> _categoryButtons = new();
    private readonly List<Button> _testButtons = new();

    /// <param name="catalogue">Its bundle categories' buttons follow their availability.</param>
    /// <param name="categoryButtons">The bundle categories' category buttons, entry b for bundle b.</param>
    /// <param name="testButtons">Their test buttons, in the same order.</param>
    public CategoryAvailability(Catalogue catalogue, IEnumerable<Button> categoryButtons, IEnumerable<Button> testButtons)
    {
        _categoryButtons.AddRange(categoryButtons);
        _testButtons.AddRange(testButtons);
        foreach (var category in catalogue.Categories)
        {
            if (!category.Id.IsLocal) category.BecameAvailable += c => ActivateCategory(c.Id.Bundle);
        }
    }

    public List<Button> CategoryButtons => _categoryButtons;

    /// <summary>Makes bundle <paramref name="categoryNumber"/>'s category button and test button usable and hides their "not yet" look.</summary>
    public void ActivateCategory(int categoryNumber)
    {
        Activate(_categoryButtons, categoryNumber);
        Activate(_testButtons, categoryNumber);
    }

    private static void Activate(List<Button> buttons, int index)
    {
        if (index < 0 || index >= buttons.Count) return;
        var b = buttons[index];
        b.Interactable = true;
        b.Node.GetComponent<LockedLook>()?.Unlock();
    }
}
