namespace Flowerbed.Game.Puzzle.Generation;

/// <summary>The randomness the level generator draws from: whole numbers in a range and fractions in [0, 1).</summary>
public abstract class GeneratorRandom
{
    /// <summary>A whole number from 0 up to <paramref name="maxExclusive"/> (0 when that is 1 or less).</summary>
    public abstract int Next(int maxExclusive);

    /// <summary>A fraction in [0, 1).</summary>
    public abstract double NextDouble();

    /// <summary>A whole number from <paramref name="minInclusive"/> up to <paramref name="maxExclusive"/>.</summary>
    public virtual int Next(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : minInclusive + Next(maxExclusive - minInclusive);
}

/// <summary>
/// xoshiro256** seeded through SplitMix64: the same numbers from the same seed on every machine
/// and runtime (integer arithmetic only; a fraction is 53 random bits times 2^-53, exact).
/// </summary>
public sealed class SeededRandom : GeneratorRandom
{
    private ulong _s0, _s1, _s2, _s3;

    public SeededRandom(ulong seed)
    {
        var x = seed;
        _s0 = SplitMix64(ref x);
        _s1 = SplitMix64(ref x);
        _s2 = SplitMix64(ref x);
        _s3 = SplitMix64(ref x);
    }

    /// <summary>A seed from text: FNV-1a over its UTF-16 code units.</summary>
    public static ulong SeedOf(string text)
    {
        var hash = 14695981039346656037UL;
        foreach (var c in text)
        {
            hash ^= c;
            hash *= 1099511628211UL;
        }
        return hash;
    }

    public static ulong SplitMix64(ref ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        var z = x;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong NextUInt64()
    {
        var result = RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 17;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 45);
        return result;
    }

    public override int Next(int maxExclusive)
    {
        if (maxExclusive <= 1) return 0;
        // Multiply-shift maps 32 random bits onto the range.
        return (int)(((NextUInt64() >> 32) * (ulong)maxExclusive) >> 32);
    }

    public override double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    private static ulong RotateLeft(ulong x, int k) => (x << k) | (x >> (64 - k));
}
