using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Mesh = Flowerbed.Engine.Rendering.Mesh;
using Ray = Flowerbed.Engine.Rendering.Ray;
using Transform = Flowerbed.Engine.Core.Transform;

namespace Flowerbed.Engine.Physics;

public struct RaycastHit
{
    public Vector3 Point;
    public float Distance;
    public MeshCollider Collider;
    public Transform Transform => Collider.Transform;
}

/// <summary>A collider made of its mesh's triangles (both faces hit).</summary>
public sealed class MeshCollider : Component
{
    private Mesh? _mesh;
    private Vector3[] _world = Array.Empty<Vector3>();
    private int _cachedMeshVersion = -1;
    private int _cachedTransformVersion = -1;
    private Bounds _worldBounds;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; _cachedMeshVersion = -1; }
    }

    public override void Awake()
    {
        _mesh ??= GetComponent<MeshFilter>()?.SharedMesh;
    }

    internal bool Raycast(in Ray ray, float maxDistance, out float distance)
    {
        distance = float.PositiveInfinity;
        if (_mesh == null) return false;
        Refresh();
        if (!RayHitsBox(ray, _worldBounds, maxDistance)) return false;
        var tris = _mesh.Triangles;
        var hit = false;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= _world.Length || (uint)b >= _world.Length || (uint)c >= _world.Length) continue;
            if (RayTriangle(ray, _world[a], _world[b], _world[c], out var t) && t <= maxDistance && t < distance)
            {
                distance = t;
                hit = true;
            }
        }
        return hit;
    }

    private void Refresh()
    {
        var tv = Transform.Version;
        if (_cachedMeshVersion == _mesh!.Version && _cachedTransformVersion == tv) return;
        var m = Transform.LocalToWorldMatrix;
        var v = _mesh.Vertices;
        if (_world.Length != v.Length) _world = new Vector3[v.Length];
        for (var i = 0; i < v.Length; i++) _world[i] = Vector3.Transform(v[i], m);
        _worldBounds = Bounds.FromPoints(_world);
        _cachedMeshVersion = _mesh.Version;
        _cachedTransformVersion = tv;
    }

    private static bool RayHitsBox(in Ray ray, Bounds b, float maxDistance)
    {
        float tmin = 0, tmax = maxDistance;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? ray.Origin.X : axis == 1 ? ray.Origin.Y : ray.Origin.Z;
            var d = axis == 0 ? ray.Direction.X : axis == 1 ? ray.Direction.Y : ray.Direction.Z;
            var lo = (axis == 0 ? b.Min.X : axis == 1 ? b.Min.Y : b.Min.Z) - 1e-4f;
            var hi = (axis == 0 ? b.Max.X : axis == 1 ? b.Max.Y : b.Max.Z) + 1e-4f;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        return true;
    }

    private static bool RayTriangle(in Ray ray, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(ray.Direction, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1f / det;
        var s = ray.Origin - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(ray.Direction, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }
}

/// <summary>Ray tests against the scene's mesh colliders.</summary>
public static class Physics
{
    /// <summary>The nearest collider on a layer of <paramref name="layerMask"/> within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        var best = float.PositiveInfinity;
        var dir = ray.Direction.LengthSquared() > 0 ? Vector3.Normalize(ray.Direction) : ray.Direction;
        var normalized = new Ray(ray.Origin, dir);
        foreach (var collider in World.FindAll<MeshCollider>())
        {
            if (!collider.IsActiveAndEnabled) continue;
            if ((layerMask & (1 << collider.GameObject.Layer)) == 0) continue;
            if (!collider.Raycast(normalized, maxDistance, out var d) || d >= best) continue;
            best = d;
            hit = new RaycastHit { Collider = collider, Distance = d, Point = normalized.GetPoint(d) };
        }
        return best < float.PositiveInfinity;
    }
}
