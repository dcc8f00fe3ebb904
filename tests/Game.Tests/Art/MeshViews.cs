using System.Numerics;
using Flowerbed.Engine.Rendering;

namespace Game.Tests.Art;

/// <summary>
/// Looks at a mesh the way a camera would: a grid of parallel rays, each stopping at the
/// nearest triangle. Culling goes by winding, so a ray whose nearest surface is wound away
/// from it would show what lies behind.
/// </summary>
internal static class MeshViews
{
    public readonly record struct Hit(bool FacesViewer, bool Petal);

    /// <summary>Rays along <paramref name="direction"/> through a square of side 2 * extent centred on <paramref name="centre"/>.</summary>
    public static Hit?[,] Cast(Mesh mesh, Vector3 direction, Vector3 centre, float extent, int resolution)
    {
        direction = Vector3.Normalize(direction);
        var right = Vector3.Normalize(Vector3.Cross(direction, MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY));
        var up = Vector3.Cross(right, direction);
        var hits = new Hit?[resolution, resolution];
        for (var i = 0; i < resolution; i++)
            for (var j = 0; j < resolution; j++)
            {
                var x = ((i + 0.5f) / resolution * 2 - 1) * extent;
                var y = ((j + 0.5f) / resolution * 2 - 1) * extent;
                var origin = centre + right * x + up * y - direction * 5f;
                hits[i, j] = Nearest(mesh, origin, direction);
            }
        return hits;
    }

    /// <summary>Straight down from above.</summary>
    public static Hit?[,] FromAbove(Mesh mesh, int resolution = 64) =>
        Cast(mesh, -Vector3.UnitY, new Vector3(0, 0.4f, 0), 0.56f, resolution);

    private static Hit? Nearest(Mesh mesh, Vector3 origin, Vector3 direction)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var best = float.MaxValue;
        var nearest = new List<int>();
        for (var k = 0; k + 2 < t.Length; k += 3)
        {
            if (!Intersect(origin, direction, v[t[k]], v[t[k + 1]], v[t[k + 2]], out var distance)) continue;
            if (distance < best - 1e-5f)
            {
                best = distance;
                nearest.Clear();
                nearest.Add(k);
            }
            else if (distance < best + 1e-5f)
            {
                nearest.Add(k);
            }
        }
        if (nearest.Count == 0) return null;
        var faces = false;
        var petal = false;
        foreach (var k in nearest)
        {
            var winding = Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]);
            faces |= Vector3.Dot(winding, direction) < 0;
            var colors = mesh.Colors!;
            petal |= (colors[t[k]].A + colors[t[k + 1]].A + colors[t[k + 2]].A) / 3 > 0.5f;
        }
        return new Hit(faces, petal);
    }

    private static bool Intersect(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float distance)
    {
        distance = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1f / det;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        var w = Vector3.Dot(direction, q) * inv;
        if (w < 0 || u + w > 1) return false;
        distance = Vector3.Dot(e2, q) * inv;
        return distance > 0;
    }
}
