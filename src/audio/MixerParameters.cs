using PictureCards.Platform;

namespace PictureCards;

/// <summary>The mixer's two level parameters, in decibels.</summary>
public static class MixerParameters
{
    public const string BackgroundMusicVolume = MixerParameterNames.BackgroundMusicVolume;
    public const string SFXVolume = MixerParameterNames.SFXVolume;
}
