namespace PictureCards.Platform;

/// <summary>Random integers, uniform with min &lt;= r &lt; max.</summary>
public interface IRandom
{
    int Range(int min, int max);
}

public sealed class SystemRandom : IRandom
{
    private readonly Random _random;
    public SystemRandom(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
