using Flowerbed.Engine.UI;

namespace Engine.Tests.UI;

public sealed class SpritePainterTests
{
    [Fact]
    public async Task A_painted_sprite_paints_once_and_only_when_its_pixels_are_asked_for()
    {
        var paintings = 0;
        var sprite = new Sprite("probe")
        {
            Width = 1,
            Height = 1,
            Painter = () =>
            {
                Interlocked.Increment(ref paintings);
                Thread.Sleep(20);
                return [1, 2, 3, 4];
            },
        };

        Assert.False(sprite.Painted);
        Assert.Equal(0, paintings);

        // The renderer's thread and the warm-up may ask at the same moment: one painting serves both.
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() => sprite.Pixels)).ToArray();
        var painted = await Task.WhenAll(readers);
        Assert.Equal(1, paintings);
        Assert.True(sprite.Painted);
        Assert.All(painted, p => Assert.Same(painted[0], p));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, sprite.MipChain()!.Value.Data);
    }
}
