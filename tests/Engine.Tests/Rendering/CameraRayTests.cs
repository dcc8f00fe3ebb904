using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;
using Flowerbed.Engine.Physics;
using Flowerbed.Engine.Rendering;
using Camera = Flowerbed.Engine.Rendering.Camera;
using Mesh = Flowerbed.Engine.Rendering.Mesh;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class CameraRayTests
{
    public CameraRayTests() => EngineLoop.ResetEngine();

    private static MeshCollider Ground(string name, int layer, float y)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(0, y, 0);
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        mesh.RecalculateBounds();
        var collider = go.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        return collider;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ray_through_a_world_point_on_screen_hits_that_point_on_the_right_layer_only(bool orthographic)
    {
        Screen.SetSize(540, 960);
        var camGo = new GameObject("cam");
        camGo.Transform.Position = new Vector3(0, 20, 8);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.OrthographicSize = 8;
        cam.LookAt(new Vector3(0, 0, 1), -Vector3.UnitZ);
        var water = LayerMask.NameToLayer("Water");
        Ground("decoy", 0, 0.5f);
        var ground = Ground("ground", water, 0);

        var target = new Vector3(1.5f, 0, -2f);
        var screen = cam.WorldToScreenPoint(target);
        Assert.InRange(screen.X, 0, 540);
        Assert.InRange(screen.Y, 0, 960);
        // On screen, world x runs to the right and world z runs down.
        Assert.True(cam.WorldToScreenPoint(target + Vector3.UnitX).X > screen.X);
        Assert.True(cam.WorldToScreenPoint(target + Vector3.UnitZ).Y < screen.Y);

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Assert.True(Physics.Raycast(ray, out var hit, 30, LayerMask.GetMask("Water")));
        Assert.Same(ground, hit.Collider);
        Assert.True(Vector3.Distance(target, hit.Point) < 1e-3f, $"hit {hit.Point}");

        Assert.False(Physics.Raycast(ray, out _, hit.Distance - 0.01f, LayerMask.GetMask("Water")));
        Assert.True(Physics.Raycast(ray, out var decoy, 30, LayerMask.Everything));
        Assert.Equal("decoy", decoy.Transform.GameObject.Name);

        var back = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, screen.Z));
        Assert.True(Vector3.Distance(target, back) < 1e-3f, $"back {back}");
    }
}
