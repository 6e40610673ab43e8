namespace PictureCards.Platform;

/// <summary>Custom usage events with parameters, and a user id.</summary>
public interface IAnalytics
{
    string UserId { get; }
    void Send(string eventName, IReadOnlyDictionary<string, object> parameters);
}

/// <summary>Keeps events in memory (and in the log); nothing leaves the machine.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public string UserId { get; init; } = "local";
    public List<(string Name, IReadOnlyDictionary<string, object> Parameters)> Events { get; } = new();
    public void Send(string eventName, IReadOnlyDictionary<string, object> parameters) => Events.Add((eventName, parameters));
}
