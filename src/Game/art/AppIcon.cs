using System.Globalization;
using System.Numerics;
using System.Text;
using Flowerbed.Engine.Imaging;
using Flowerbed.Engine.Rendering;

namespace Flowerbed.Game.Art;

/// <summary>
/// The game's own icon, for the desktop menu, the dock and the Windows executable: a five-petal
/// flower in the garden's coral with a honey heart, on a rounded square of lawn. It is made of
/// circles and one rounded square only, so the same figures paint the pixel sizes (through
/// <see cref="IconCanvas"/>) and write the scalable SVG.
/// </summary>
public static class AppIcon
{
    /// <summary>The pixel sizes the desktop asks for.</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256];

    private readonly record struct Disc(Vector2 Centre, float Radius, Color Color);

    // In icon widths, y down.
    private const float LawnInset = 0.03f;
    private const float LawnCorner = 0.2f;
    private static readonly Color Lawn = GardenColors.UsualGround;
    private static readonly Color LawnEdge = GardenColors.Edge;
    private const float EdgeWidth = 0.03f;

    private static readonly Disc[] Discs = BuildDiscs();

    private static Disc[] BuildDiscs()
    {
        var centre = new Vector2(0.5f, 0.5f);
        var discs = new List<Disc>();
        for (var i = 0; i < 5; i++)
        {
            var angle = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            var along = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            discs.Add(new Disc(centre + 0.2f * along, 0.165f, GardenColors.Rose));
            discs.Add(new Disc(centre + 0.215f * along, 0.13f, GardenColors.Coral));
        }
        discs.Add(new Disc(centre, 0.115f, GardenColors.Honey));
        discs.Add(new Disc(centre, 0.085f, GardenColors.Butter));
        return discs.ToArray();
    }

    /// <summary>The icon's pixels at <paramref name="size"/> x <paramref name="size"/>.</summary>
    public static IconCanvas Paint(int size)
    {
        var canvas = new IconCanvas(size, size, IconSpace.Unit);
        var half = new Vector2(0.5f - LawnInset);
        var middle = new Vector2(0.5f);
        canvas.Fill(p => IconCanvas.RoundedBox(p - middle, half, LawnCorner), LawnEdge);
        canvas.Fill(p => IconCanvas.RoundedBox(p - middle, half - new Vector2(EdgeWidth), LawnCorner - EdgeWidth), Lawn);
        foreach (var disc in Discs)
            canvas.Fill(p => Vector2.Distance(p, disc.Centre) - disc.Radius, disc.Color);
        return canvas;
    }

    /// <summary>The icon as a PNG file of <paramref name="size"/> pixels a side.</summary>
    public static byte[] Png(int size)
    {
        var sprite = Paint(size).ToSprite("app icon");
        return PngWriter.Encode(sprite.Pixels!, size, size, 4, level: System.IO.Compression.CompressionLevel.SmallestSize);
    }

    /// <summary>The icon as an SVG document, 256 units a side.</summary>
    public static string Svg()
    {
        const float unit = 256f;
        static string N(float v) => (v * unit).ToString("0.##", CultureInfo.InvariantCulture);
        var svg = new StringBuilder();
        svg.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"256\" height=\"256\" viewBox=\"0 0 256 256\">\n");
        svg.Append("  <title>Flowerbed</title>\n");
        svg.Append($"  <rect x=\"{N(LawnInset)}\" y=\"{N(LawnInset)}\" width=\"{N(1 - 2 * LawnInset)}\" height=\"{N(1 - 2 * LawnInset)}\" rx=\"{N(LawnCorner)}\" fill=\"{Hex(LawnEdge)}\"/>\n");
        var inner = LawnInset + EdgeWidth;
        svg.Append($"  <rect x=\"{N(inner)}\" y=\"{N(inner)}\" width=\"{N(1 - 2 * inner)}\" height=\"{N(1 - 2 * inner)}\" rx=\"{N(LawnCorner - EdgeWidth)}\" fill=\"{Hex(Lawn)}\"/>\n");
        foreach (var disc in Discs)
            svg.Append($"  <circle cx=\"{N(disc.Centre.X)}\" cy=\"{N(disc.Centre.Y)}\" r=\"{N(disc.Radius)}\" fill=\"{Hex(disc.Color)}\"/>\n");
        svg.Append("</svg>\n");
        return svg.ToString();
    }

    /// <summary>
    /// The icon as a Windows .ico file holding every size of <see cref="Sizes"/>, each entry a PNG
    /// image (as Windows reads them since Vista).
    /// </summary>
    public static byte[] Ico()
    {
        var images = Sizes.Select(Png).ToArray();
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Length);
        var offset = 6 + 16 * images.Length;
        for (var i = 0; i < images.Length; i++)
        {
            var side = Sizes[i] >= 256 ? (byte)0 : (byte)Sizes[i];
            w.Write(side);
            w.Write(side);
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images) w.Write(image);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// The icon as a macOS .icns file: the PNG entries of 16, 32, 64, 128 and 256 pixels.
    /// </summary>
    public static byte[] Icns()
    {
        (string Type, int Size)[] entries = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256)];
        var images = entries.Select(e => (e.Type, Data: Png(e.Size))).ToArray();
        using var stream = new MemoryStream();
        void BigEndian(int v) { stream.WriteByte((byte)(v >> 24)); stream.WriteByte((byte)(v >> 16)); stream.WriteByte((byte)(v >> 8)); stream.WriteByte((byte)v); }
        stream.Write("icns"u8);
        BigEndian(8 + images.Sum(i => 8 + i.Data.Length));
        foreach (var (type, data) in images)
        {
            stream.Write(Encoding.ASCII.GetBytes(type));
            BigEndian(8 + data.Length);
            stream.Write(data);
        }
        return stream.ToArray();
    }

    private static string Hex(Color c) =>
        FormattableString.Invariant($"#{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}");

    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
