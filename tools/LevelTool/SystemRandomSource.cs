namespace LevelTool;

/// <summary>The runtime's seeded generator behind <see cref="GeneratorRandom"/>: what the shipped pack was made with.</summary>
public sealed class SystemRandomSource(long seed) : GeneratorRandom
{
    private readonly System.Random _rng = new(unchecked((int)(seed ^ (seed >> 32))));

    public override int Next(int maxExclusive) => _rng.Next(Math.Max(maxExclusive, 0));

    public override int Next(int minInclusive, int maxExclusive) => _rng.Next(minInclusive, Math.Max(maxExclusive, minInclusive));

    public override double NextDouble() => _rng.NextDouble();
}
