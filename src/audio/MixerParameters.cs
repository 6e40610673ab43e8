using PictureCards.Platform;

namespace PictureCards;

/// <summary>The mixer's two level parameters, in decibels.</summary>
public static class MixerParameters
{
    public const string BackgroundMusicVolume = MixerParameterNames.BackgroundMusicVolume;
    public const string SFXVolume = MixerParameterNames.SFXVolume;
}

/// <summary>Mixer parameters that were asked for and do not exist: each is a logged error, once per app (per log).</summary>
public static class UnknownParameters
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IAppLog, HashSet<string>> Reported = new();

    public static void Report(IAppLog log, string name)
    {
        var reported = Reported.GetOrCreateValue(log);
        bool first;
        lock (reported) first = reported.Add(name);
        if (first) log.Error($"the mixer has no parameter \"{name}\"");
    }
}
