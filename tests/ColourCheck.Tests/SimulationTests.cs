using ColourCheck;

namespace ColourCheck.Tests;

public class SimulationTests
{
    private static readonly (byte, byte, byte)[] Samples =
    {
        (255, 255, 255), (128, 128, 128), (240, 125, 115), (143, 203, 104), (108, 152, 234), (184, 156, 227), (248, 217, 110), (10, 200, 30),
    };

    public static TheoryData<Vision> Visions() => new(Enum.GetValues<Vision>());

    [Theory]
    [MemberData(nameof(Visions))]
    public void Every_vision_leaves_greys_grey(Vision vision)
    {
        foreach (var v in new byte[] { 0, 60, 128, 200, 255 })
        {
            var seen = Simulation.Simulate(vision, ColourMath.FromBytes(v, v, v));
            var (r, g, b) = ColourMath.ToBytes(seen);
            Assert.InRange(r, v - 2, v + 2);
            Assert.InRange(g, v - 2, v + 2);
            Assert.InRange(b, v - 2, v + 2);
        }
    }

    [Theory]
    [InlineData(Vision.ProtanopiaBrettel)]
    [InlineData(Vision.DeuteranopiaBrettel)]
    [InlineData(Vision.TritanopiaBrettel)]
    [InlineData(Vision.Greyscale)]
    public void A_dichromat_sees_its_own_view_unchanged(Vision vision)
    {
        // The simulated colour already lies on the dichromat's surface: simulating it again moves it no further.
        foreach (var (r, g, b) in Samples)
        {
            var once = Simulation.Simulate(vision, ColourMath.FromBytes(r, g, b));
            var twice = Simulation.Simulate(vision, once);
            Assert.True(ColourMath.DeltaE2000(ColourMath.ToLab(once), ColourMath.ToLab(twice)) < 0.5, $"{Simulation.Name(vision)} moves #{r:X2}{g:X2}{b:X2} again");
        }
    }

    [Fact]
    public void Red_and_green_merge_for_the_red_green_dichromats_but_not_for_the_tritan()
    {
        // A red and a green of about the same lightness: wide apart normally, close for protans and deutans.
        var red = ColourMath.FromBytes(200, 120, 60);
        var green = ColourMath.FromBytes(130, 150, 60);
        double Apart(Vision v) => ColourMath.DeltaE2000(ColourMath.ToLab(Simulation.Simulate(v, red)), ColourMath.ToLab(Simulation.Simulate(v, green)));
        Assert.True(Apart(Vision.Normal) > 20);
        foreach (var v in new[] { Vision.ProtanopiaBrettel, Vision.DeuteranopiaBrettel, Vision.ProtanopiaMachado, Vision.DeuteranopiaMachado })
            Assert.True(Apart(v) < Apart(Vision.Normal) / 2, $"{Simulation.Name(v)}: {Apart(v):0.0}");
        Assert.True(Apart(Vision.TritanopiaBrettel) > 10);
    }

    [Fact]
    public void Blue_and_green_merge_for_the_tritan()
    {
        var blue = ColourMath.FromBytes(90, 150, 200);
        var green = ColourMath.FromBytes(110, 160, 130);
        double Apart(Vision v) => ColourMath.DeltaE2000(ColourMath.ToLab(Simulation.Simulate(v, blue)), ColourMath.ToLab(Simulation.Simulate(v, green)));
        Assert.True(Apart(Vision.TritanopiaBrettel) < Apart(Vision.Normal) / 2);
        Assert.True(Apart(Vision.TritanopiaMachado) < Apart(Vision.Normal) / 2);
    }

    [Theory]
    [InlineData("deuteranopia", Vision.DeuteranopiaBrettel)]
    [InlineData("Tritanopia-Machado", Vision.TritanopiaMachado)]
    [InlineData("grayscale", Vision.Greyscale)]
    [InlineData("sepia", null)]
    [InlineData("", null)]
    public void The_command_line_names_the_visions(string word, Vision? expected) => Assert.Equal(expected, Simulation.Parse(word));
}
