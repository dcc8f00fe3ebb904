using System.Buffers.Binary;
using ColourCheck;
using Flowerbed.Engine.Imaging;

namespace ColourCheck.Tests;

public sealed class ColourCheckToolTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("colourcheck").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    // What the shipped colours reach after tuning; a change to the palette that brings two of them
    // closer for any vision shows here.
    public static readonly TheoryData<Vision, double> Floors = new()
    {
        { Vision.Normal, 16 },
        { Vision.ProtanopiaBrettel, 9 },
        { Vision.DeuteranopiaBrettel, 9.5 },
        { Vision.TritanopiaBrettel, 9 },
        { Vision.ProtanopiaMachado, 9 },
        { Vision.DeuteranopiaMachado, 9.5 },
        { Vision.TritanopiaMachado, 9.5 },
        { Vision.Greyscale, 3 },
    };

    [Theory]
    [MemberData(nameof(Floors))]
    public void The_shipped_colours_stay_apart_under_every_vision(Vision vision, double floor)
    {
        var colours = Palette.Shipped();
        Assert.Equal(11, colours.Select(c => c.Name).Distinct().Count());
        var closest = Palette.ClosestPair(colours, vision);
        Assert.True(closest.DeltaE >= floor, $"{Simulation.Name(vision)}: {closest.First} and {closest.Second} are {closest.DeltaE:0.00} apart, under {floor}");
    }

    [Fact]
    public void The_closest_pair_is_the_one_with_the_smallest_difference()
    {
        NamedColour Of(string name, byte r, byte g, byte b) => new(name, ColourMath.FromBytes(r, g, b));
        var colours = new[] { Of("a", 200, 80, 80), Of("b", 80, 80, 200), Of("c", 205, 82, 80), Of("d", 80, 200, 80) };
        var closest = Palette.ClosestPair(colours, Vision.Normal);
        Assert.Equal(("a", "c"), (closest.First, closest.Second));
        Assert.Equal(ColourMath.DeltaE2000(ColourMath.ToLab(colours[0].Colour), ColourMath.ToLab(colours[2].Colour)), closest.DeltaE, 9);
    }

    [Fact]
    public void The_tool_prints_a_row_for_every_vision()
    {
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(Array.Empty<string>(), output, new StringWriter()));
        var rows = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(2).ToArray();
        Assert.Equal(Enum.GetValues<Vision>().Select(Simulation.Name), rows.Select(r => r.Split('|')[1].Trim()));
        Assert.All(rows, r => Assert.Matches(@"^\| [^|]+ \| \d+\.\d \| .+ / .+ \|$", r));
    }

    [Fact]
    public void Simulating_a_picture_maps_every_pixel_and_keeps_its_alpha()
    {
        byte[] rgba =
        {
            240, 125, 115, 255,   143, 203, 104, 128,
            108, 152, 234, 0,     255, 255, 255, 255,
        };
        var input = Path.Combine(_dir, "in.png");
        var output = Path.Combine(_dir, "out.png");
        File.WriteAllBytes(input, PngWriter.Encode(rgba, 2, 2, 4));

        Assert.Equal(0, Program.Run(new[] { "simulate", "deuteranopia", input, output }, new StringWriter(), new StringWriter()));

        var seen = PngImage.Read(File.ReadAllBytes(output));
        Assert.Equal((2, 2), (seen.Width, seen.Height));
        for (var p = 0; p < 4; p++)
        {
            var expected = ColourMath.ToBytes(Simulation.Simulate(Vision.DeuteranopiaBrettel, ColourMath.FromBytes(rgba[p * 4], rgba[p * 4 + 1], rgba[p * 4 + 2])));
            Assert.Equal(expected, (seen.Rgba[p * 4], seen.Rgba[p * 4 + 1], seen.Rgba[p * 4 + 2]));
            Assert.Equal(rgba[p * 4 + 3], seen.Rgba[p * 4 + 3]);
        }
        // The red and the green come out nearer each other than they went in.
        Assert.NotEqual((rgba[0], rgba[1], rgba[2]), (seen.Rgba[0], seen.Rgba[1], seen.Rgba[2]));
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        var good = PngWriter.Encode(new byte[] { 1, 2, 3, 4, 5, 6 }, 2, 1, 3);
        var huge = (byte[])good.Clone();
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 1 << 20);
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 1 << 20);
        var longChunk = (byte[])good.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(longChunk.AsSpan(8), 0xFFFFFF00u);
        var sixteenBit = (byte[])good.Clone();
        sixteenBit[24] = 16;
        return new()
        {
            { "empty", Array.Empty<byte>() },
            { "text", "not a picture"u8.ToArray() },
            { "cut short", good[..(good.Length / 2)] },
            { "a billion pixels", huge },
            { "a chunk longer than the file", longChunk },
            { "16-bit", sixteenBit },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_picture_is_refused_with_a_reason_and_writes_nothing(string what, byte[] data)
    {
        var input = Path.Combine(_dir, what + ".png");
        var output = Path.Combine(_dir, what + " out.png");
        File.WriteAllBytes(input, data);
        var errors = new StringWriter();
        Assert.Equal(2, Program.Run(new[] { "simulate", "protanopia", input, output }, new StringWriter(), errors));
        Assert.Contains("could not be read", errors.ToString());
        Assert.False(File.Exists(output));
    }

    [Theory]
    [InlineData("simulate", "sepia", "a.png", "b.png")]
    [InlineData("simulate", "protanopia", "a.png")]
    [InlineData("tabel")]
    public void A_bad_command_line_is_refused(params string[] args) =>
        Assert.Equal(1, Program.Run(args, new StringWriter(), new StringWriter()));

    [Fact]
    public void A_missing_picture_is_named()
    {
        var errors = new StringWriter();
        Assert.Equal(2, Program.Run(new[] { "simulate", "greyscale", Path.Combine(_dir, "none.png"), Path.Combine(_dir, "o.png") }, new StringWriter(), errors));
        Assert.Contains("none.png", errors.ToString());
    }
}
