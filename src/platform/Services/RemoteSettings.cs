namespace PictureCards.Platform;

/// <summary>Floats by text key from a remote service; a missing key reads as 0.</summary>
public interface IRemoteSettings
{
    /// <summary>Asks for fresh values; they arrive on a later frame.</summary>
    void Refresh();
    float GetFloat(string key);
}

/// <summary>Remote settings with values set locally (tests, or a machine that reaches no service).</summary>
public sealed class StaticRemoteSettings : IRemoteSettings
{
    private readonly Dictionary<string, float> _values = new();
    public void Refresh() { }
    public float GetFloat(string key) => _values.TryGetValue(key, out var v) ? v : 0f;
    public void Set(string key, float value) => _values[key] = value;
}
