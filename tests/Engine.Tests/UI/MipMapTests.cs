using Flowerbed.Engine.UI;

namespace Engine.Tests.UI;

public sealed class MipMapTests
{
    [Theory]
    [InlineData(4, 4, 3)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 1, 1)]
    [InlineData(8, 2, 4)]
    public void A_chain_halves_each_level_down_to_one_pixel_as_a_texture_upload_expects(int width, int height, int levels)
    {
        var pixels = new byte[width * height * 4];
        var chain = MipMaps.Chain(pixels, width, height);

        Assert.Equal(levels, chain.Levels);
        long expected = 0;
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expected += (long)w * h * 4;
        Assert.Equal(expected, chain.Data.Length);
    }

    [Fact]
    public void Each_smaller_pixel_is_the_mean_of_the_four_above_it()
    {
        // 2 x 2: red, green / blue, clear; below them one pixel of their mean.
        byte[] pixels = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 0, 0, 0, 0];
        var chain = MipMaps.Chain(pixels, 2, 2);

        Assert.Equal(pixels, chain.Data[..16]);
        Assert.Equal(new byte[] { 64, 64, 64, 191 }, chain.Data[16..]);
        var sprite = new Sprite("probe") { Width = 2, Height = 2, Pixels = pixels };
        Assert.Same(sprite.MipChain()!.Value.Data, sprite.MipChain()!.Value.Data);
    }
}
