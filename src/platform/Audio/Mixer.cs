namespace PictureCards.Platform;

/// <summary>
/// Named float parameters in decibels, each controlling the gain of one group of sound sources.
/// -80 dB (or lower) is silence.
/// </summary>
public sealed class Mixer
{
    public const float SilenceDb = -80f;

    private readonly Dictionary<string, float> _parameters = new();
    private readonly Dictionary<string, string> _groupParameter = new();

    /// <summary>Bumped on every change so that sources can re-apply their gains without events.</summary>
    public int Version { get; private set; }

    public static Mixer CreateDefault()
    {
        var m = new Mixer();
        m.AddGroup(MixerGroups.Music, MixerParameterNames.BackgroundMusicVolume, 0f);
        m.AddGroup(MixerGroups.Effects, MixerParameterNames.SFXVolume, 0f);
        return m;
    }

    public void AddGroup(string group, string parameter, float defaultDb)
    {
        _groupParameter[group] = parameter;
        _parameters[parameter] = defaultDb;
        Version++;
    }

    /// <summary>Sets a parameter; false when the mixer has no such parameter or the value is not a number.</summary>
    public bool SetFloat(string name, float db)
    {
        if (!_parameters.ContainsKey(name) || float.IsNaN(db)) return false;
        _parameters[name] = db;
        Version++;
        return true;
    }

    public bool GetFloat(string name, out float db) => _parameters.TryGetValue(name, out db);

    /// <summary>Linear gain of a group: 10^(dB/20), 0 at or below -80 dB, 1 for a group with no parameter.</summary>
    public float GroupGain(string? group)
    {
        if (group == null || !_groupParameter.TryGetValue(group, out var p)) return 1f;
        return DbToGain(_parameters[p]);
    }

    public static float DbToGain(float db) => db <= SilenceDb ? 0f : MathF.Pow(10f, Math.Min(db, 20f) / 20f);
}

public static class MixerGroups
{
    public const string Music = "Music";
    public const string Effects = "SFX";
}

/// <summary>The parameters of the default mixer; the app reads them as <c>MixerParameters</c>.</summary>
public static class MixerParameterNames
{
    public const string BackgroundMusicVolume = "BackgroundMusicVolume";
    public const string SFXVolume = "SFXVolume";
}
