using System.Numerics;

namespace Flowerbed.Game.Puzzle.Generation;

/// <summary>
/// A large map made quickly: a grid of cells of uneven widths and heights (as uneven as the
/// count leaves room for, each with room for a flower), each corner moved a little and each
/// side bent through a few points, every point on the level files' coordinate step and shared
/// by the very same floats on both sides. It stands for a real map of thousands of regions where
/// a test or a benchmark needs one; it is not a puzzle of the pack (four kinds always suffice).
/// </summary>
public static class GridMap
{
    /// <summary>Half the square the cells fill, inside <see cref="LevelRules.MapHalfExtent"/>.</summary>
    public const float HalfSpan = 4.5f;

    /// <summary>A map of <paramref name="areas"/> cells, <paramref name="bends"/> points inside each side, from <paramref name="seed"/>.</summary>
    public static LevelData Build(int areas, int seed = 1, int bends = 3, string? uid = null)
    {
        areas = Math.Max(1, areas);
        bends = Math.Clamp(bends, 0, 16);
        var rng = new System.Random(seed);
        var columns = (int)Math.Ceiling(Math.Sqrt(areas));
        var rows = (int)Math.Ceiling(areas / (double)columns);
        var xs = Cuts(columns, rng);
        var zs = Cuts(rows, rng);
        var step = LevelRules.CoordinateStep;

        // Corners, moved by at most a tenth of the smaller cell beside them and never into its room for a flower (the frame's edge stays straight).
        var corners = new Vector2[columns + 1, rows + 1];
        for (var i = 0; i <= columns; i++)
            for (var j = 0; j <= rows; j++)
            {
                var x = xs[i];
                var z = zs[j];
                if (i > 0 && i < columns) x += Shift(rng, Slack(Math.Min(xs[i] - xs[i - 1], xs[i + 1] - xs[i])));
                if (j > 0 && j < rows) z += Shift(rng, Slack(Math.Min(zs[j] - zs[j - 1], zs[j + 1] - zs[j])));
                corners[i, j] = new Vector2(Snap(x), Snap(z));
            }

        // Each side's bent points, made once and read both ways by the two cells it parts.
        var across = new Vector2[columns, rows + 1][];
        var down = new Vector2[columns + 1, rows][];
        for (var i = 0; i < columns; i++)
            for (var j = 0; j <= rows; j++)
                across[i, j] = Bend(corners[i, j], corners[i + 1, j], bends, j > 0 && j < rows, rng);
        for (var i = 0; i <= columns; i++)
            for (var j = 0; j < rows; j++)
                down[i, j] = Bend(corners[i, j], corners[i, j + 1], bends, i > 0 && i < columns, rng);

        var level = new LevelData { Uid = uid ?? $"grid_{areas}", PaletteSize = 4, FileName = (uid ?? $"grid_{areas}") + LevelFile.Extension };
        for (var n = 0; n < areas; n++)
        {
            var i = n % columns;
            var j = n / columns;
            var outline = new List<Vector2>();
            // Round the cell: along its top, down its right, back along its bottom, up its left.
            Walk(outline, corners[i, j], across[i, j], false);
            Walk(outline, corners[i + 1, j], down[i + 1, j], false);
            Walk(outline, corners[i + 1, j + 1], across[i, j + 1], true);
            Walk(outline, corners[i, j + 1], down[i, j], true);
            level.Areas.Add(Distinct(outline).Select(p => new Vector3(p.X, 0, p.Y)).ToArray());
        }
        return level;

        float Snap(float v) => LevelFile.Quantize(MathF.Round(v / step) * step);
    }

    /// <summary>The narrowest cell: room for a flower (<see cref="LevelCheck.MinFlowerRoom"/>) once its corners are moved.</summary>
    public const float MinCell = 0.125f;

    // The cuts of a span into uneven parts, none narrower than MinCell: the room left over is
    // shared out unevenly (one part in twelve takes none of it).
    private static float[] Cuts(int parts, System.Random rng)
    {
        var spare = Math.Max(0.0, 2 * HalfSpan - parts * (double)MinCell);
        var shares = new double[parts];
        for (var k = 0; k < parts; k++) shares[k] = rng.Next(12) == 0 ? 0 : 0.2 + rng.NextDouble();
        var sum = Math.Max(shares.Sum(), 1e-9);
        var cuts = new float[parts + 1];
        var at = 0.0;
        var whole = parts * (double)MinCell + spare;
        for (var k = 0; k <= parts; k++)
        {
            cuts[k] = (float)(-HalfSpan + 2 * HalfSpan * at / whole);
            if (k < parts) at += MinCell + spare * shares[k] / sum;
        }
        cuts[parts] = HalfSpan;
        return cuts;
    }

    // How far a corner or a bend may move in a cell this wide and keep the room a flower needs.
    private static float Slack(float width) => Math.Clamp((width - 2.2f * LevelCheck.MinFlowerRoom) / 4, 0, width * 0.1f);

    private static float Shift(System.Random rng, float most) => (float)(rng.NextDouble() * 2 - 1) * most;

    // The points inside a side from a to b, bent off the straight line (an outer side stays straight).
    private static Vector2[] Bend(Vector2 a, Vector2 b, int bends, bool inner, System.Random rng)
    {
        var along = b - a;
        var normal = Vector2.Normalize(new Vector2(-along.Y, along.X));
        var length = along.Length();
        // At least three coordinate steps between bends, so that none falls on another once rounded.
        bends = Math.Min(bends, (int)(length / (3 * LevelRules.CoordinateStep)) - 1);
        if (bends <= 0) return Array.Empty<Vector2>();
        var points = new Vector2[bends];
        for (var k = 0; k < bends; k++)
        {
            var t = (k + 1f) / (bends + 1f);
            var off = inner ? Shift(rng, Math.Min(length * 0.08f, Slack(length))) * MathF.Sin(MathF.PI * t) : 0f;
            var p = a + along * t + normal * off;
            points[k] = new Vector2(LevelFile.Quantize(p.X), LevelFile.Quantize(p.Y));
        }
        return points;
    }

    private static void Walk(List<Vector2> outline, Vector2 from, Vector2[] side, bool backwards)
    {
        outline.Add(from);
        if (!backwards) outline.AddRange(side);
        else for (var k = side.Length - 1; k >= 0; k--) outline.Add(side[k]);
    }

    // Points that fell on one another on the coordinate step are kept once.
    private static List<Vector2> Distinct(List<Vector2> outline)
    {
        var kept = new List<Vector2>(outline.Count);
        foreach (var p in outline)
            if (kept.Count == 0 || kept[^1] != p) kept.Add(p);
        while (kept.Count > 1 && kept[0] == kept[^1]) kept.RemoveAt(kept.Count - 1);
        return kept;
    }
}
