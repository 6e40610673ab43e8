using PictureCards.Platform;

namespace PictureCards;

/// <summary>The rate window and its two persisted keys.</summary>
public sealed class RatingPrompt : Component
{
    private readonly Node _rateWindow;

    public RatingPrompt(Node rateWindow) => _rateWindow = rateWindow;

    protected override void OnStart()
    {
        var store = Services.Settings;
        if (!store.HasKey(SettingsKeys.ShowRating)) store.SetInt(SettingsKeys.ShowRating, 1);
        if (!store.HasKey(SettingsKeys.ShowRatingOnStart)) store.SetInt(SettingsKeys.ShowRatingOnStart, 0);
    }

    public void OpenRateWindow()
    {
        if (Services.Settings.GetInt(SettingsKeys.ShowRating) == 1) _rateWindow.Show();
    }

    public void DontRate()
    {
        // Both keys in one write: a crash between two writes would leave the start-up reminder half set.
        Services.Settings.SetInts((SettingsKeys.ShowRating, 0), (SettingsKeys.ShowRatingOnStart, 0));
        CloseRateWindow();
    }

    public void RateLater()
    {
        Services.Settings.SetInts((SettingsKeys.ShowRating, 1), (SettingsKeys.ShowRatingOnStart, 1));
        CloseRateWindow();
    }

    public void CloseRateWindow() => _rateWindow.Hide();
}
