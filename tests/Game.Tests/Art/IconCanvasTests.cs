using System.Numerics;
using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Art;

namespace Game.Tests.Art;

public sealed class IconCanvasTests
{
    private static float Disc(Vector2 p) => p.Length() - 0.6f;

    public static TheoryData<string> Pictures => ["paint", "white shape", "settings icon"];

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_is_painted_on_first_use_and_comes_out_as_painting_it_at_once_would(string kind)
    {
        var sprite = kind switch
        {
            "paint" => IconCanvas.Paint("disc", 16, 12, IconSpace.Centred, c => c.Fill(Disc, Color.Hex("#F29E6D"))),
            "white shape" => IconCanvas.WhiteShape("disc", 16, IconSpace.Centred, Disc),
            _ => SettingsIcons.Paint("disc", p => (p - new Vector2(0.5f)).Length() - 0.3f),
        };
        Assert.False(sprite.Painted);

        var canvas = new IconCanvas(sprite.Width, sprite.Height, kind == "settings icon" ? IconSpace.Unit : IconSpace.Centred);
        if (kind == "paint") canvas.Fill(Disc, Color.Hex("#F29E6D"));
        else
        {
            Func<Vector2, float> sdf = kind == "white shape" ? Disc : p => (p - new Vector2(0.5f)).Length() - 0.3f;
            canvas.Fill(sdf, Color.White);
        }
        var expected = canvas.ToSprite("disc").Pixels!;

        var pixels = sprite.Pixels!;
        Assert.True(sprite.Painted);
        Assert.Equal(sprite.Width * sprite.Height * 4, pixels.Length);
        // A white shape is white throughout, so only its opacity is compared with the painted canvas.
        if (kind == "paint") Assert.Equal(expected, pixels);
        else
            for (var i = 3; i < pixels.Length; i += 4) Assert.Equal(expected[i], pixels[i]);
        Assert.Contains(pixels, b => b != 0);
    }
}
