using PictureCards.Platform;

namespace PictureCards;

/// <summary>The rate window and its two persisted keys.</summary>
public sealed class RatingPrompt : Component
{
    public const string ShowRatingKey = "ShowRating";
    public const string ShowRatingOnStartKey = "ShowRatingOnStart";

    private readonly Node _rateWindow;

    public RatingPrompt(Node rateWindow) => _rateWindow = rateWindow;

    protected override void OnStart()
    {
        var store = Services.Settings;
        if (!store.HasKey(ShowRatingKey)) store.SetInt(ShowRatingKey, 1);
        if (!store.HasKey(ShowRatingOnStartKey)) store.SetInt(ShowRatingOnStartKey, 0);
    }

    public void OpenRateWindow()
    {
        if (Services.Settings.GetInt(ShowRatingKey) == 1) _rateWindow.Show();
    }

    public void DontRate()
    {
        Services.Settings.SetInt(ShowRatingKey, 0);
        Services.Settings.SetInt(ShowRatingOnStartKey, 0);
        CloseRateWindow();
    }

    public void RateLater()
    {
        Services.Settings.SetInt(ShowRatingKey, 1);
        Services.Settings.SetInt(ShowRatingOnStartKey, 1);
        CloseRateWindow();
    }

    public void CloseRateWindow() => _rateWindow.Hide();
}
