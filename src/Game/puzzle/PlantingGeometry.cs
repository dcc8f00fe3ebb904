using System.Numerics;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// The geometry of flower planting: the fixed grid of candidate positions and the rule that
/// picks the grid points of one area outline. Outlines lie in the x-z plane; 2D points are (x, z).
/// </summary>
public static class PlantingGeometry
{
    /// <summary>Even-odd crossing rule; each vertex is read as (x, z). An empty outline gives false.</summary>
    public static bool IsInside(Vector3[] vertex, Vector2 point)
    {
        if (vertex == null)
            return false;
        float px = point.X, py = point.Y;
        bool inside = false;
        int n = vertex.Length;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float zi = vertex[i].Z, zj = vertex[j].Z;
            if (((zi < py && zj >= py) || (zj < py && zi >= py))
                && vertex[i].X + (py - zi) / (zj - zi) * (vertex[j].X - vertex[i].X) < px)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>
    /// Distance from <paramref name="point"/> to the segment a-b. A zero-length segment gives NaN,
    /// which never compares as less than anything.
    /// </summary>
    public static float ShortestDistance(Vector2 a, Vector2 b, Vector2 point)
    {
        Vector2 e = b - a;
        float t = Vector2.Dot(e, point - a) / Vector2.Dot(e, e);
        if (t > 1f) t = 1f;
        else if (t < 0f) t = 0f;
        return (a + t * e - point).Length();
    }

    /// <summary>
    /// The grid in row order: from start + step in x and z, by repeated addition of the step,
    /// strictly below the end values, at the height of start. A step that does not advance the
    /// position (zero, negative, not a number, or too small for the coordinates) gives an empty grid.
    /// </summary>
    public static List<Vector3> BuildGrid(Vector3 start, Vector3 end, float step)
    {
        var grid = new List<Vector3>();
        if (!(step > 0f) || float.IsInfinity(step))
            return grid;
        var p = new Vector3(start.X + step, start.Y, start.Z + step);
        while (p.Z < end.Z)
        {
            if (p.X < end.X)
            {
                grid.Add(p);
                float next = p.X + step;
                if (next == p.X)
                    return new List<Vector3>();
                p.X = next;
            }
            else
            {
                float nextZ = p.Z + step;
                if (nextZ == p.Z)
                    return new List<Vector3>();
                p = new Vector3(start.X + step, start.Y, nextZ);
            }
        }
        return grid;
    }

    /// <summary>A new list of the grid points strictly inside the x-z box, in grid order.</summary>
    public static List<Vector3> PointsInBox(List<Vector3> grid, float minX, float minZ, float maxX, float maxZ)
    {
        var result = new List<Vector3>();
        if (grid == null)
            return result;
        foreach (var g in grid)
        {
            if (minX < g.X && g.X < maxX && minZ < g.Z && g.Z < maxZ)
                result.Add(g);
        }
        return result;
    }

    /// <summary>
    /// The grid points that get a flower in an area with this outline: strictly inside the
    /// outline's x-z bounding box, inside the outline, and no closer than <paramref name="border"/>
    /// to any of its edges (every edge is checked).
    /// </summary>
    public static List<Vector3> FlowerPoints(Vector3[] outline, List<Vector3> grid, float border)
    {
        var result = new List<Vector3>();
        ScanFlowerPoints(outline, grid, border, result);
        return result;
    }

    /// <summary>
    /// Whether <see cref="FlowerPoints"/> would give at least one point, found without the list:
    /// the scan stops at the first point that gets a flower.
    /// </summary>
    public static bool HasFlowerPoint(Vector3[] outline, List<Vector3> grid, float border) =>
        ScanFlowerPoints(outline, grid, border, null);

    /// <summary>The grid points of <see cref="FlowerPoints"/> in grid order, added to <paramref name="into"/>; without a list, true at the first one.</summary>
    private static bool ScanFlowerPoints(Vector3[] outline, List<Vector3> grid, float border, List<Vector3>? into)
    {
        if (outline == null || outline.Length == 0 || grid == null)
            return false;

        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        foreach (var v in outline)
        {
            minX = MathF.Min(minX, v.X);
            minZ = MathF.Min(minZ, v.Z);
            maxX = MathF.Max(maxX, v.X);
            maxZ = MathF.Max(maxZ, v.Z);
        }

        int n = outline.Length;
        var found = false;
        foreach (var g in grid)
        {
            // The box of PointsInBox, without its list.
            if (!(minX < g.X && g.X < maxX && minZ < g.Z && g.Z < maxZ))
                continue;
            var q = new Vector2(g.X, g.Z);
            if (!IsInside(outline, q))
                continue;
            bool accepted = true;
            for (int i = 0; i < n && accepted; i++)
            {
                int j = (i + 1) % n;
                float d = ShortestDistance(new Vector2(outline[i].X, outline[i].Z), new Vector2(outline[j].X, outline[j].Z), q);
                if (d < border)
                    accepted = false;
            }
            if (!accepted)
                continue;
            if (into == null)
                return true;
            into.Add(g);
            found = true;
        }
        return found;
    }
}
