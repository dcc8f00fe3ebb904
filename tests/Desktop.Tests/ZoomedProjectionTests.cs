using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Desktop;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Rendering;

namespace Desktop.Tests;

/// <summary>The projection the window draws with puts every point where the engine's own camera maths says, zoomed or not.</summary>
[Collection("InProcess")]
public sealed class ZoomedProjectionTests
{
    [Theory]
    [InlineData(false, 1f, 0f, 0f)]
    [InlineData(false, 2f, 0.3f, -0.2f)]
    [InlineData(false, 8f, -0.7f, 0.6f)]
    [InlineData(true, 1f, 0f, 0f)]
    [InlineData(true, 3f, 0.5f, 0.1f)]
    public void The_drawn_picture_matches_the_engines_screen_points(bool orthographic, float zoom, float cx, float cy)
    {
        EngineLoop.ResetEngine();
        Screen.SetSize(540, 960);
        var go = new GameObject("cam");
        go.Transform.Position = new Vector3(0, 22.3f, 10.2f);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 7;
        cam.FieldOfView = 45;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 60;
        cam.LookAt(new Vector3(0, 0, 1.6f), -Vector3.UnitZ);
        cam.Zoom = zoom;
        cam.ZoomCentre = new Vector2(cx, cy);

        // raylib's matrices act on column vectors: the transpose of the engine's row-vector form.
        var gl = Matrix4x4.Transpose(WorldRenderer.Projection(cam, 540.0 / 960.0));
        foreach (var world in new[] { new Vector3(0, 0, 0), new Vector3(3, 0, -4), new Vector3(-2.5f, 1, 5) })
        {
            var view = Vector3.Transform(world, cam.ViewMatrix);
            var clip = Vector4.Transform(new Vector4(view, 1), gl);
            var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
            var drawn = new Vector2((ndc.X * 0.5f + 0.5f) * 540, (ndc.Y * 0.5f + 0.5f) * 960);
            var s = cam.WorldToScreenPoint(world);
            Assert.True(Vector2.Distance(drawn, new Vector2(s.X, s.Y)) < 0.05f, $"{world}: drawn at {drawn}, the engine says {s}");
            // And the pick ray from that pixel passes through the point.
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f, $"{world}: the ray misses it");
        }
        EngineLoop.ResetEngine();
    }
}
