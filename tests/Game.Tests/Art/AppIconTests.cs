using System.Buffers.Binary;
using System.Globalization;
using System.Xml.Linq;
using Flowerbed.Game.Art;

namespace Game.Tests.Art;

public sealed class AppIconTests
{
    private static (int Width, int Height) PngSize(ReadOnlySpan<byte> png)
    {
        Assert.True(png[..8].SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    [Fact]
    public void The_ico_and_icns_files_hold_a_png_of_every_size_they_name()
    {
        var ico = AppIcon.Ico();
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(AppIcon.Sizes.Length, count);
        for (var i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i);
            var side = entry[0] == 0 ? 256 : entry[0];
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(AppIcon.Sizes[i], side);
            Assert.Equal((side, side), PngSize(ico.AsSpan(offset, length)));
        }

        var icns = AppIcon.Icns();
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var sides = new List<int>();
        for (var at = 8; at < icns.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            sides.Add(PngSize(icns.AsSpan(at + 8, length - 8)).Width);
            at += length;
        }
        Assert.Equal(new[] { 16, 32, 64, 128, 256 }, sides);
    }

    [Fact]
    public void The_svg_draws_the_same_figures_as_the_pixels()
    {
        var svg = XDocument.Parse(AppIcon.Svg());
        XNamespace ns = "http://www.w3.org/2000/svg";
        var rects = svg.Root!.Elements(ns + "rect").ToArray();
        var circles = svg.Root.Elements(ns + "circle").ToArray();
        var canvas = AppIcon.Paint(256);

        string PixelHex(float x, float y)
        {
            var i = ((int)y * 256 + (int)x) * 4;
            return FormattableString.Invariant($"#{Byte(canvas.Rgba[i]):X2}{Byte(canvas.Rgba[i + 1]):X2}{Byte(canvas.Rgba[i + 2]):X2}");
        }
        static int Byte(float v) => (int)MathF.Round(v * 255f);
        static float At(XElement e, string name) => float.Parse(e.Attribute(name)!.Value, CultureInfo.InvariantCulture);

        // The corner outside the rounded lawn is clear; the lawn, the petals and the heart carry the SVG's fills.
        Assert.Equal(0f, canvas.Rgba[3]);
        Assert.Equal(rects[1].Attribute("fill")!.Value, PixelHex(At(rects[1], "x") + 10, 128));
        Assert.Equal(rects[0].Attribute("fill")!.Value, PixelHex(At(rects[0], "x") + 2, 128));
        var heart = circles[^1];
        Assert.Equal(heart.Attribute("fill")!.Value, PixelHex(At(heart, "cx"), At(heart, "cy")));
        var petal = circles[^3];
        Assert.Equal(petal.Attribute("fill")!.Value, PixelHex(At(petal, "cx"), At(petal, "cy")));
    }
}
