using System.IO.Compression;
using Flowerbed.Engine.Imaging;

namespace LevelTool.Tests;

public class PreviewTests
{
    [Fact]
    public void Preview_is_a_readable_PNG()
    {
        using var dir = new TempDir();
        string png = Path.Combine(dir.Path, "level.png");
        var (code, output) = TempDir.Run("preview", Path.Combine(TempDir.ShippedLevels(), "level_001.json"), "--out", png, "--size", "200");
        Assert.True(code == 0, output);

        byte[] bytes = File.ReadAllBytes(png);
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, bytes[..8]);

        var idat = new MemoryStream();
        int width = 0, height = 0, at = 8;
        var types = new List<string>();
        while (at < bytes.Length)
        {
            int length = BigEndian(bytes, at);
            string type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
            var body = bytes.AsSpan(at + 8, length);
            uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, bytes.AsSpan(at + 4, 4)), body) ^ 0xFFFFFFFFu;
            Assert.Equal(crc, (uint)BigEndian(bytes, at + 8 + length));
            if (type == "IHDR") { width = BigEndian(bytes, at + 8); height = BigEndian(bytes, at + 12); }
            if (type == "IDAT") idat.Write(body);
            types.Add(type);
            at += 12 + length;
        }
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, types);
        Assert.Equal((200, 200), (width, height));
        // The well-known CRC of an empty IEND chunk pins the CRC table itself.
        Assert.Equal(new byte[] { 0xAE, 0x42, 0x60, 0x82 }, bytes[^4..]);

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        Assert.Equal(height * (1 + 3 * width), raw.Length);
        Assert.True(raw.ToArray().Distinct().Count() > 20, "the picture is not blank");
    }

    private static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
}
