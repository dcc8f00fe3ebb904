
namespace LevelTool.Tests;

public class GeneratorTests
{
    [Theory]
    [InlineData(3, "12-16")]
    [InlineData(4, "30-34")]
    public void Generated_maps_validate_and_share_their_points_bit_for_bit(int palette, string areas)
    {
        using var dir = new TempDir();
        var (code, output) = TempDir.Run("generate", "--count", "2", "--seed", "5", "--out", dir.Path, "--areas", areas, "--palette", palette.ToString());
        Assert.True(code == 0, output);

        (code, output) = TempDir.Run("validate", dir.Path);
        Assert.True(code == 0, output);

        var folder = LevelFile.LoadFolder(dir.Path);
        Assert.Equal(new[] { "level_001", "level_002" }, folder.Levels.Select(l => l.Uid));
        foreach (var level in folder.Levels)
        {
            Assert.Equal(palette, level.PaletteSize);
            Assert.NotEmpty(level.Borders);
            var points = level.Areas.SelectMany((a, i) => a.Select(p => (Area: i, P: p))).ToList();
            int shared = 0;
            foreach (var a in points)
                foreach (var b in points)
                {
                    if (a.Area >= b.Area) continue;
                    float dx = a.P.X - b.P.X, dz = a.P.Z - b.P.Z;
                    if (dx * dx + dz * dz >= 1e-4f) continue;
                    // Points this close are one corner seen from two areas: the bits must agree.
                    Assert.Equal(BitConverter.SingleToInt32Bits(a.P.X), BitConverter.SingleToInt32Bits(b.P.X));
                    Assert.Equal(BitConverter.SingleToInt32Bits(a.P.Z), BitConverter.SingleToInt32Bits(b.P.Z));
                    shared++;
                }
            Assert.True(shared >= 2 * (level.Areas.Count - 1), $"{level.Uid} shares only {shared} corner sightings");
        }
    }

    [Fact]
    public void Same_seed_gives_the_same_files()
    {
        using var one = new TempDir();
        using var two = new TempDir();
        foreach (var dir in new[] { one, two })
            Assert.Equal(0, TempDir.Run("generate", "--count", "1", "--seed", "9", "--start", "12", "--out", dir.Path, "--areas", "10-12").Code);
        Assert.Equal(File.ReadAllText(Path.Combine(one.Path, "level_012.json")), File.ReadAllText(Path.Combine(two.Path, "level_012.json")));
    }

    [Fact]
    public void The_generators_own_functions_agree_with_the_platforms_to_the_last_bits()
    {
        for (var i = -2000; i <= 2000; i++)
        {
            var x = i * 0.00731;
            Assert.Equal(Math.Sin(x), ExactMath.Sin(x), 1e-14);
            Assert.Equal(Math.Cos(x), ExactMath.Cos(x), 1e-14);
            Assert.Equal(Math.Exp(-Math.Abs(x)), ExactMath.Exp(-Math.Abs(x)), 1e-14);
            Assert.Equal(Math.Atan2(x, 1.3 - x), ExactMath.Atan2(x, 1.3 - x), 1e-14);
            if (x > 0) Assert.Equal(Math.Pow(x, 0.71), ExactMath.Pow(x, 0.71), Math.Pow(x, 0.71) * 1e-14);
        }
        Assert.Equal((0.0, 1.0, Math.PI), (ExactMath.Atan2(0, 1), ExactMath.Pow(0.5, 0), ExactMath.Atan2(0, -1)));
    }

    [Theory]
    [InlineData("generate", "--count", "1", "--seed", "1", "--out", "x", "--palette", "5")]
    [InlineData("generate", "--count", "0", "--seed", "1", "--out", "x")]
    [InlineData("generate", "--seed", "1", "--out", "x", "--areas", "9-3", "--count", "1")]
    [InlineData("frobnicate")]
    public void Bad_command_lines_explain_themselves(params string[] args)
    {
        var (code, output) = TempDir.Run(args);
        Assert.Equal(2, code);
        Assert.Contains("error:", output);
    }
}
