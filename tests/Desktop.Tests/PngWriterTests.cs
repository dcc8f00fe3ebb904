using Flowerbed.Engine.Imaging;

namespace Desktop.Tests;

/// <summary>The PNG writer's files read back as the pixels they were made of.</summary>
public sealed class PngWriterTests
{
    [Theory]
    [InlineData(1, 1, 3, true)]
    [InlineData(37, 5, 3, true)]    // a row that is no whole number of vector lengths
    [InlineData(37, 5, 4, true)]
    [InlineData(64, 9, 4, false)]   // RGBA written as RGB: the alpha is dropped
    public void Pixels_read_back_unchanged(int width, int height, int channels, bool withAlpha)
    {
        var random = new System.Random(width * 31 + height);
        var pixels = new byte[width * height * channels];
        random.NextBytes(pixels);
        // Flat runs as well as noise, as a rendered frame has.
        pixels.AsSpan(0, pixels.Length / 3).Fill(200);

        var path = Path.Combine(Path.GetTempPath(), $"flowerbed-png-{Guid.NewGuid():N}.png");
        try
        {
            File.WriteAllBytes(path, PngWriter.Encode(pixels, width, height, channels, withAlpha));
            var png = Png.Read(path);
            Assert.Equal((width, height), (png.Width, png.Height));
            for (var p = 0; p < width * height; p++)
            {
                var (r, g, b, a) = png.Pixel(p % width, p / width);
                Assert.Equal((pixels[p * channels], pixels[p * channels + 1], pixels[p * channels + 2]), (r, g, b));
                Assert.Equal(channels == 4 && withAlpha ? pixels[p * channels + 3] : (byte)255, a);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Pixels_that_do_not_fill_the_image_are_refused()
    {
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(new byte[11], 2, 2, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.Encode(new byte[16], 2, 2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.Encode(Array.Empty<byte>(), 0, 2, 3));
    }
}
