using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Art;

namespace Game.Tests.Art;

public class GardenColorsTests
{
    [Fact]
    public void Every_colour_has_two_distinct_shades_as_fresh_named_materials()
    {
        var seen = new HashSet<Color>();
        for (var c = 0; c < GardenColors.ColorCount; c++)
        {
            var shades = GardenColors.ShadesFor(c);
            Assert.Equal(2, shades.Length);
            for (var s = 0; s < 2; s++)
            {
                Assert.Equal(GardenColors.FlowerColor(c, s), shades[s].Color);
                Assert.Equal($"{GardenColors.ColorName(c)} {s}", shades[s].Name);
                Assert.True(seen.Add(shades[s].Color), $"colour {c} shade {s} repeats another colour");
            }
            // Each skin gets its own materials, so changing one never recolours another.
            Assert.NotSame(shades[0], GardenColors.ShadesFor(c)[0]);
        }
        Assert.Equal(new[] { "Lily White 0", "Lily White 1" }, GardenColors.ShadesFor(0, 0).Select(m => m.Name));
        Assert.Equal("Hyacinth Blue 1", GardenColors.ShadesFor(4, 2)[1].Name);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(5, 0)]
    [InlineData(0, 2)]
    public void An_unknown_colour_falls_back_to_white(int colorIndex, int shade)
    {
        Assert.Equal(Color.White, GardenColors.FlowerColor(colorIndex, shade));
        Assert.Equal(2, GardenColors.ShadesFor(colorIndex).Length);
    }

    [Fact]
    public void Ground_reads_as_grass_and_a_clash_as_warm_earth()
    {
        static float Luma(Color c) => 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;

        var usual = GardenColors.Ground();
        var mistake = GardenColors.GroundMistake();
        Assert.True(usual.Color.G > usual.Color.R && usual.Color.G > usual.Color.B);
        Assert.True(mistake.Color.R > mistake.Color.G && mistake.Color.R > mistake.Color.B);
        Assert.True(Luma(GardenColors.Edge) < Luma(GardenColors.UsualGround));
        Assert.NotSame(usual, GardenColors.Ground());
    }
}
