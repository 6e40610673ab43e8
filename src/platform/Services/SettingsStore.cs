namespace PictureCards.Platform;

/// <summary>Persisted integers (and a few texts) by key; a missing key reads as 0 (or null).</summary>
public interface ISettingsStore
{
    int GetInt(string key);
    bool HasKey(string key);
    void SetInt(string key, int value);

    /// <summary>Writes several keys as one change: after a crash either all of them hold their new values or none does.</summary>
    void SetInts(params (string Key, int Value)[] values);

    /// <summary>A text kept with the settings (the app's random user id), or null when absent.</summary>
    string? GetString(string key);
    void SetString(string key, string value);
}

public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, int> _values = new();
    private readonly Dictionary<string, string> _texts = new();
    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetInts(params (string Key, int Value)[] values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }
    public string? GetString(string key) => _texts.TryGetValue(key, out var v) ? v : null;
    public void SetString(string key, string value) => _texts[key] = value;
}

/// <summary>
/// Settings kept in a small JSON file in the app's data folder. A broken file is logged, kept aside
/// as .broken and replaced by defaults. Every change rewrites the whole file through
/// <see cref="AtomicFile"/>, so a crash or a kill leaves the old file or the new one, never a mix;
/// temporary files that a killed run left behind are removed when the store opens.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    private const int MaxFileBytes = 64 * 1024;
    private const int MaxTextLength = 256;

    private readonly string _path;
    private readonly IAppLog _log;
    private readonly Dictionary<string, int> _values = new();
    private readonly Dictionary<string, string> _texts = new();

    public FileSettingsStore(string path, IAppLog log)
    {
        _path = path;
        _log = log;
        AtomicFile.RemoveLeftovers(path);
        try
        {
            if (ReadPlain(path, log) is { } bytes)
            {
                var root = JsonParser.Parse(bytes);
                if (root.Kind != JsonKind.Object) throw new InvalidDataException("settings file is not an object");
                foreach (var p in root.EnumerateObject())
                {
                    // A value of another kind is skipped: the key then reads as absent, the rest survives.
                    if (p.Value.Kind == JsonKind.Number && p.Value.TryGetInt32(out var i)) _values[p.Name] = i;
                    else if (p.Value.Kind == JsonKind.String && p.Value.GetString() is { Length: <= MaxTextLength } s) _texts[p.Name] = s;
                }
            }
        }
        catch (Exception e)
        {
            _log.Error($"settings file {path} unreadable ({e.GetType().Name}); starting from defaults");
            try { File.Move(path, path + ".broken", overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The file's bytes; null when there is none, or when something else stands in its place (a pipe, a
    /// device, a folder), which is refused with one log line and left where it is: the start goes on with defaults.
    /// </summary>
    private static byte[]? ReadPlain(string path, IAppLog log)
    {
        try
        {
            return PlainFile.ReadAll(path, MaxFileBytes);
        }
        catch (InvalidDataException e) when (e.Message.StartsWith("not a plain file", StringComparison.Ordinal))
        {
            log.Error($"settings file {path} is not a plain file; starting from defaults");
            return null;
        }
    }

    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value) => SetInts((key, value));

    public void SetInts(params (string Key, int Value)[] values)
    {
        var changed = false;
        foreach (var (k, v) in values)
        {
            if (_values.TryGetValue(k, out var old) && old == v) continue;
            _values[k] = v;
            _texts.Remove(k);
            changed = true;
        }
        if (changed) Save();
    }

    public string? GetString(string key) => _texts.TryGetValue(key, out var v) ? v : null;

    public void SetString(string key, string value)
    {
        if (_texts.TryGetValue(key, out var old) && old == value) return;
        _texts[key] = value;
        _values.Remove(key);
        Save();
    }

    private void Save()
    {
        try
        {
            var w = new JsonWriter(indented: true);
            w.WriteStartObject();
            foreach (var (k, v) in _values) w.WriteNumber(k, v);
            foreach (var (k, v) in _texts) w.WriteString(k, v);
            w.WriteEndObject();
            AtomicFile.Write(_path, w.ToUtf8());
        }
        catch (Exception e)
        {
            _log.Error($"settings not saved: {e.GetType().Name}: {e.Message}");
        }
    }
}
