namespace PictureCards;

/// <summary>The music source's volume factor at rest and while a voice speaks over it.</summary>
public static class MusicLevels
{
    public const float NORMAL_BACKGROUND_MUSIC_VOLUME = 1.0f;
    public const float QUIET_BACKGROUND_MUSIC_VOLUME = 0.4f;
}
