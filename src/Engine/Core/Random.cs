namespace Flowerbed.Engine.Core;

/// <summary>
/// The engine's one source of randomness. Seedable so tests and the autoplay driver are repeatable.
/// </summary>
public static class Random
{
    private static System.Random _rng = new(Environment.TickCount);

    public static void InitState(int seed) => _rng = new System.Random(seed);

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public static int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    /// <summary>A float from <paramref name="minInclusive"/> to <paramref name="maxInclusive"/>, both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive) return minInclusive;
        // Draw over 2^24 + 1 evenly spaced steps so both ends can come up.
        var step = _rng.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        var value = minInclusive + (maxInclusive - minInclusive) * step;
        return MathF.Min(maxInclusive, MathF.Max(minInclusive, value));
    }

    /// <summary>A float from 0 to 1, both ends included.</summary>
    public static float Value => Range(0f, 1f);
}
