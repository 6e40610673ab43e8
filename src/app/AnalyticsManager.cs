/*
 * Sends three events through Services.Analytics, each tagged with the user id that OnStart caches,
 * so OnStart has to run before the other two.
 */
using PictureCards.Platform;

namespace PictureCards;

/// <summary>Reports start, close and category-button events to the analytics service.</summary>
public sealed class AnalyticsManager : Component
{
    private string _userID = "";
    /// <summary>
    /// Local clock time, sent only with the start event; the played time comes from
    /// Services.RealSeconds instead.
    /// </summary>
    private DateTime _startTime;
    private float _timeSinceStartup;

    protected override void OnStart()
    {
        _userID = Services.Analytics.UserId;
        _startTime = DateTime.Now;
        Services.Analytics.Send("application_started", new Dictionary<string, object>
        {
            ["user_id"] = _userID,
            ["start_time"] = _startTime,
        });
    }

    protected override void OnQuit()
    {
        // Converts seconds to minutes, so 90 seconds go out as a time_played of 1.5.
        _timeSinceStartup = (float)(Services.RealSeconds / 60.0);
        Services.Analytics.Send("application_closed", new Dictionary<string, object>
        {
            ["user_id"] = _userID,
            ["time_played"] = _timeSinceStartup,
        });
    }

    /// <summary>
    /// The name is sent exactly as passed, so a caller that rewords it changes the reported
    /// category.
    /// </summary>
    public void CategoryButtonPressedEvent(string categoryName)
    {
        Services.Analytics.Send("category_button_pressed", new Dictionary<string, object>
        {
            ["user_id"] = _userID,
            ["category_name"] = categoryName,
        });
    }
}
