using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Puzzle;

namespace Game.Tests.Puzzle;

[Collection("Game")]
public sealed class CameraScalerTests
{
    private static (Camera cam, CameraScaler scaler) Make(bool orthographic, float weight)
    {
        GameFixture.ResetProcessState();
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 5;
        cam.FieldOfView = 40;
        var scaler = go.AddComponent<CameraScaler>();
        scaler.DefaultResolution = new Vector2(1080, 1920);
        scaler.WidthOrHeight = weight;
        scaler.Start();
        return (cam, scaler);
    }

    [Fact]
    public void Vertical_field_of_view_follows_the_aspect()
    {
        Assert.Equal(90f, CameraScaler.CalculateVerticalFOV(90, 1), 3);
        // A horizontal 90 degrees on a screen twice as wide as tall is 2 atan(1/2) vertically.
        Assert.Equal(53.1301f, CameraScaler.CalculateVerticalFOV(90, 2), 3);
        Assert.Equal(60f, CameraScaler.CalculateVerticalFOV(CameraScaler.CalculateVerticalFOV(60, 0.5f), 2f), 3);
    }

    [Theory]
    [InlineData(0f, 1080f / 1920f, 5f)]
    [InlineData(0.5f, 1080f / 1920f, 5f)]
    [InlineData(1f, 1080f / 1920f, 5f)]
    [InlineData(0f, 1080f / 1920f / 2f, 10f)]
    [InlineData(1f, 1080f / 1920f / 2f, 5f)]
    [InlineData(1f, 1280f / 720f, 5f)]
    [InlineData(0.5f, 1080f / 1920f / 2f, 7.5f)]
    [InlineData(2f, 1080f / 1920f / 2f, 5f)]
    public void Orthographic_size_blends_between_keeping_width_and_keeping_height(float weight, float aspect, float expected)
    {
        var (cam, scaler) = Make(true, weight);
        scaler.Apply(aspect);
        Assert.Equal(expected, cam.OrthographicSize, 4);
    }

    [Fact]
    public void Perspective_keeps_its_authored_view_at_the_reference_aspect_and_keeps_width_with_weight_zero()
    {
        var (cam, scaler) = Make(false, 0);
        scaler.Apply(1080f / 1920f);
        Assert.Equal(40f, cam.FieldOfView, 3);

        scaler.Apply(1080f / 1920f / 2f);
        var expected = CameraScaler.CalculateVerticalFOV(CameraScaler.CalculateVerticalFOV(40, 1920f / 1080f), 1080f / 1920f / 2f);
        Assert.Equal(expected, cam.FieldOfView, 3);
        Assert.True(cam.FieldOfView > 40);
    }
}
