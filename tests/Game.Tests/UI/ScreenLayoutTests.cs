using Flowerbed.Game.Ui;

namespace Game.Tests.Interface;

/// <summary>The one rule of the screen's regions: the bottom stack over the banner and the safe area, the map between the rows.</summary>
public sealed class ScreenLayoutTests
{
    [Theory]
    // window, safe area's bottom inset (pixels), banner (canvas units) -> the stack's floor (canvas units)
    [InlineData(1080, 1920, 0, 0, 0)]
    [InlineData(1080, 1920, 0, 120, 120)]
    [InlineData(540, 960, 30, 0, 60)]
    [InlineData(540, 960, 30, 120, 120)]
    [InlineData(540, 960, 100, 120, 200)]
    [InlineData(1024, 768, 0, 120, 120)]
    public void The_bottom_stack_stands_on_the_higher_of_the_banner_and_the_safe_area(int w, int h, float safeBottom, float banner, float floor)
    {
        var r = ScreenLayout.Compute(w, h, (0, safeBottom, w, h - safeBottom), banner);
        Assert.Equal(LayoutShape.Portrait, r.Shape);
        Assert.Equal(floor, r.Bottom.Y, 3);
        Assert.Equal(banner, r.Banner.Height, 3);
        // From the bottom up: banner, strip, menu row, nothing shared.
        Assert.True(r.Strip.Y >= r.Banner.Top);
        Assert.Equal(r.Strip.Top + ScreenLayout.MenuGap, r.Menu.Y, 3);
        Assert.Equal(r.Bottom.Top, r.Menu.Top, 3);
        Assert.Equal(r.Strip.Top, r.Map.Y, 3);
        Assert.Equal(r.Top.Y, r.Map.Top, 3);
        Assert.True(r.Top.Top <= r.Safe.Top + 0.01f);
    }

    [Fact]
    public void A_damaged_safe_area_or_banner_height_falls_back_to_the_whole_screen_and_no_banner()
    {
        var r = ScreenLayout.Compute(540, 960, (5000, 5000, -3, 0), float.NaN);
        Assert.Equal(r.Screen, r.Safe);
        Assert.Equal(0, r.Banner.Height);
        Assert.Equal(0, r.Bottom.Y);
    }
}
