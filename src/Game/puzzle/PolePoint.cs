using System.Numerics;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// The point of an outline farthest from its border (its pole of inaccessibility), found by a
/// best-first search over square cells: a cell is split only while it could still hold a point
/// farther from the border than the best one found. Outlines lie in the x-z plane; 2D points are (x, z).
/// </summary>
public static class PolePoint
{
    /// <summary>Cells examined at most, so a hostile outline cannot stall a frame.</summary>
    public const int MaxCells = 4096;

    /// <summary>Cells of the first cover along the longer side of the outline's box, at most.</summary>
    private const int MaxCellsAlong = 256;

    /// <summary>
    /// The pole of <paramref name="outline"/> and its distance to the nearest edge. Inside and
    /// outside follow the even-odd rule of planting. An outline with no interior (fewer than three
    /// points, no extent, or points that are not finite) gives a distance of 0. The work is bounded
    /// by <see cref="MaxCells"/> times the number of points.
    /// </summary>
    public static (Vector2 Point, float Distance) Find(Vector3[] outline, float precision = 0f)
    {
        if (outline == null || outline.Length < 3)
            return (Vector2.Zero, 0f);

        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        foreach (var v in outline)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Z))
                return (Vector2.Zero, 0f);
            minX = MathF.Min(minX, v.X);
            minZ = MathF.Min(minZ, v.Z);
            maxX = MathF.Max(maxX, v.X);
            maxZ = MathF.Max(maxZ, v.Z);
        }
        float width = maxX - minX, height = maxZ - minZ;
        var center = new Vector2((minX + maxX) / 2f, (minZ + maxZ) / 2f);
        float cellSize = MathF.Min(width, height);
        if (!(cellSize > 0f) || !float.IsFinite(width) || !float.IsFinite(height))
            return (center, 0f);
        // A search finer than a thousandth of the outline's size shows nothing more on screen.
        if (!(precision > 0f))
            precision = MathF.Max(width, height) * 1e-3f;

        var best = new Cell(center, 0f, outline);
        var centroid = new Cell(Centroid(outline, center), 0f, outline);
        if (centroid.Distance > best.Distance) best = centroid;

        // Square cells cover the box; a very long thin box gets cells wider than it is thick,
        // so the first cover never holds more than a few hundred cells.
        cellSize = MathF.Max(cellSize, MathF.Max(width, height) / MaxCellsAlong);
        int columns = Math.Max(1, (int)MathF.Ceiling(width / cellSize));
        int rows = Math.Max(1, (int)MathF.Ceiling(height / cellSize));
        float half = cellSize / 2f;
        var queue = new PriorityQueue<Cell, float>();
        for (int i = 0; i < columns; i++)
        {
            for (int k = 0; k < rows; k++)
            {
                var cell = new Cell(new Vector2(minX + i * cellSize + half, minZ + k * cellSize + half), half, outline);
                queue.Enqueue(cell, -cell.Potential);
            }
        }

        int examined = 0;
        while (queue.TryDequeue(out var cell, out _) && examined++ < MaxCells)
        {
            if (cell.Distance > best.Distance) best = cell;
            if (cell.Potential - best.Distance <= precision) continue;
            float h = cell.Half / 2f;
            foreach (var (dx, dz) in Quadrants)
            {
                var child = new Cell(cell.Center + new Vector2(dx * h, dz * h), h, outline);
                queue.Enqueue(child, -child.Potential);
            }
        }
        return best.Distance > 0f ? (best.Center, best.Distance) : (best.Center, 0f);
    }

    /// <summary>
    /// Distance from <paramref name="point"/> to the nearest edge of the closed outline, negative
    /// outside it. A zero-length edge counts as its end point.
    /// </summary>
    public static float SignedDistance(Vector3[] outline, Vector2 point)
    {
        float nearest = float.PositiveInfinity;
        int n = outline.Length;
        for (int i = 0; i < n; i++)
        {
            var a = new Vector2(outline[i].X, outline[i].Z);
            var b = new Vector2(outline[(i + 1) % n].X, outline[(i + 1) % n].Z);
            nearest = MathF.Min(nearest, SegmentDistance(a, b, point));
        }
        return PlantingGeometry.IsInside(outline, point) ? nearest : -nearest;
    }

    private static float SegmentDistance(Vector2 a, Vector2 b, Vector2 point)
    {
        Vector2 e = b - a;
        float length2 = Vector2.Dot(e, e);
        if (!(length2 > 0f))
            return Vector2.Distance(a, point);
        float t = Math.Clamp(Vector2.Dot(e, point - a) / length2, 0f, 1f);
        return Vector2.Distance(a + t * e, point);
    }

    // The area-weighted centroid, a good first guess for convex and near-convex outlines.
    private static Vector2 Centroid(Vector3[] outline, Vector2 fallback)
    {
        double area = 0, cx = 0, cz = 0;
        int n = outline.Length;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            double cross = (double)outline[j].X * outline[i].Z - (double)outline[i].X * outline[j].Z;
            area += cross;
            cx += (outline[j].X + outline[i].X) * cross;
            cz += (outline[j].Z + outline[i].Z) * cross;
        }
        if (Math.Abs(area) < 1e-12)
            return fallback;
        return new Vector2((float)(cx / (3 * area)), (float)(cz / (3 * area)));
    }

    private static readonly (int, int)[] Quadrants = { (-1, -1), (1, -1), (-1, 1), (1, 1) };

    private readonly struct Cell
    {
        public Cell(Vector2 center, float half, Vector3[] outline)
        {
            Center = center;
            Half = half;
            Distance = SignedDistance(outline, center);
            Potential = Distance + half * MathF.Sqrt(2f);
        }

        public Vector2 Center { get; }
        public float Half { get; }

        /// <summary>Signed distance from the centre to the border.</summary>
        public float Distance { get; }

        /// <summary>The farthest any point of the cell can be from the border.</summary>
        public float Potential { get; }
    }
}
