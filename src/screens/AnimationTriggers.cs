namespace PictureCards;

/// <summary>Animation names, used as the triggers that start them.</summary>
public static class AnimationTriggers
{
    public const string ShowDescription = "ShowDescription";
    public const string HideDescription = "HideDescription";
    public const string Click = "Click";
    public const string Swipe = "Swipe";
    public const string Default = "Default";
    public const string Breathe = "Breathe";
}
