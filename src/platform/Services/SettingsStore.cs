using System.Text.Json;

namespace PictureCards.Platform;

/// <summary>Persisted integers by text key; a missing key reads as 0.</summary>
public interface ISettingsStore
{
    int GetInt(string key);
    bool HasKey(string key);
    void SetInt(string key, int value);
}

public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, int> _values = new();
    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void SetInt(string key, int value) => _values[key] = value;
}

/// <summary>
/// Settings kept in a small JSON file in the app's data folder. A broken file is logged, kept aside
/// as .broken and replaced by defaults; writes go through a temporary file so a crash never leaves half a file.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    private readonly string _path;
    private readonly IAppLog _log;
    private readonly Dictionary<string, int> _values = new();

    public FileSettingsStore(string path, IAppLog log)
    {
        _path = path;
        _log = log;
        try
        {
            if (File.Exists(path))
            {
                var info = new FileInfo(path);
                if (info.Length > 64 * 1024) throw new InvalidDataException("settings file too large");
                var doc = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(path));
                foreach (var (k, v) in doc ?? new())
                {
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)) _values[k] = i;
                }
            }
        }
        catch (Exception e)
        {
            _log.Error($"settings file {path} unreadable ({e.GetType().Name}); starting from defaults");
            try { File.Move(path, path + ".broken", overwrite: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? v : 0;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
            var tmp = _path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(_values));
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e)
        {
            _log.Error($"settings not saved: {e.GetType().Name}: {e.Message}");
        }
    }
}
