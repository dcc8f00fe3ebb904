using System.Numerics;
using Flowerbed.Game.Puzzle;
using static Flowerbed.Game.Puzzle.PlaneGeometry;

namespace LevelTool;

/// <summary>
/// Draws a level seen from above, x to the right and z downwards: areas in one solution's
/// soft colours, their edges, neighbour links between area centres, the grid points that get
/// flowers, and the border decorations as small marks.
/// </summary>
public static class Preview
{
    private const double WorldHalf = 5.6;

    private static readonly (byte, byte, byte) Lawn = (176, 204, 146);
    private static readonly (byte, byte, byte) Soil = (156, 126, 96);
    private static readonly (byte, byte, byte) Edge = (84, 62, 44);
    private static readonly (byte, byte, byte) Link = (40, 40, 48);
    private static readonly (byte, byte, byte) FrameLine = (150, 178, 122);
    private static readonly (byte, byte, byte)[] Kinds =
    {
        (243, 170, 176),   // rose
        (248, 220, 128),   // butter
        (160, 192, 238),   // sky
        (204, 170, 230),   // lilac
    };

    public static Image Render(LevelReport report, int size)
    {
        var level = report.Level!;
        var img = new Image(size, size, Lawn);
        double scale = size / (2 * WorldHalf);
        (double X, double Y) Px(double x, double z) => ((x + WorldHalf) * scale, (z + WorldHalf) * scale);

        // The framing box, faintly.
        double m = LevelRules.MapHalfExtent;
        var corners = new[] { Px(-m, -m), Px(m, -m), Px(m, m), Px(-m, m) };
        for (int i = 0; i < 4; i++)
            img.DrawLine(corners[i].X, corners[i].Y, corners[(i + 1) % 4].X, corners[(i + 1) % 4].Y, 1, FrameLine);

        var solution = report.Solution;
        for (int i = 0; i < level.Areas.Count; i++)
        {
            var colour = i < solution.Length ? Kinds[solution[i] % Kinds.Length] : Soil;
            foreach (var piece in level.Pieces(i))
                img.FillPolygon(piece.Select(p => Px(p.X, p.Z)).ToList(), colour);
        }

        double dot = Math.Max(1.0, scale * 0.045);
        for (int i = 0; i < level.Areas.Count; i++)
        {
            var colour = i < solution.Length ? Kinds[solution[i] % Kinds.Length] : Soil;
            var darker = ((byte)(colour.Item1 * 0.62), (byte)(colour.Item2 * 0.62), (byte)(colour.Item3 * 0.62));
            foreach (var g in level.Pieces(i).SelectMany(piece => PlantingGeometry.FlowerPoints(piece, Validator.SceneGrid, LevelRules.BorderSize)))
            {
                var p = Px(g.X, g.Z);
                img.FillCircle(p.X, p.Y, dot, darker);
            }
        }

        double edgeWidth = Math.Max(1.5, size / 320.0);
        foreach (var outline in Enumerable.Range(0, level.Areas.Count).SelectMany(level.Pieces))
        {
            var edges = new HashSet<(Vector3, Vector3)>();
            for (int j = 0; j < outline.Length; j++) edges.Add((outline[j], outline[(j + 1) % outline.Length]));
            for (int j = 0; j < outline.Length; j++)
            {
                var a = Px(outline[j].X, outline[j].Z);
                var b = Px(outline[(j + 1) % outline.Length].X, outline[(j + 1) % outline.Length].Z);
                // A bridge to a hole is walked both ways and is no border.
                if (edges.Contains((outline[(j + 1) % outline.Length], outline[j]))) continue;
                img.DrawLine(a.X, a.Y, b.X, b.Y, edgeWidth, Edge);
            }
        }

        var centres = level.Areas.Select(AreaCentre).ToArray();
        var adj = MapGraph.Neighbours(level.AreaPoints());
        for (int i = 0; i < adj.Length; i++)
            foreach (int j in adj[i])
                if (j > i)
                {
                    var a = Px(centres[i].X, centres[i].Z);
                    var b = Px(centres[j].X, centres[j].Z);
                    img.DrawLine(a.X, a.Y, b.X, b.Y, Math.Max(1, size / 640.0), Link, 0.55);
                }
        foreach (var c in centres)
        {
            var p = Px(c.X, c.Z);
            img.FillCircle(p.X, p.Y, dot * 1.8, Link, 0.8);
        }

        foreach (var b in level.Borders)
        {
            var p = Px(b.Position.X, b.Position.Z);
            double s = Math.Max(b.Scale.X, b.Scale.Z);
            switch (b.Template)
            {
                case LevelRules.StoneTemplate:
                    img.FillCircle(p.X, p.Y, 0.2 * s * scale, (120, 120, 126));
                    img.FillCircle(p.X - 0.05 * s * scale, p.Y - 0.05 * s * scale, 0.1 * s * scale, (168, 168, 172));
                    break;
                case LevelRules.BushTemplate:
                    img.FillCircle(p.X, p.Y, 0.24 * s * scale, (62, 112, 58));
                    img.FillCircle(p.X - 0.06 * s * scale, p.Y - 0.06 * s * scale, 0.12 * s * scale, (92, 146, 80));
                    break;
                default:
                    var ends = Validator.DecorationPoints(b);
                    if (ends.Count == 3)
                    {
                        var e1 = Px(ends[1].X, ends[1].Z);
                        var e2 = Px(ends[2].X, ends[2].Z);
                        img.DrawLine(e1.X, e1.Y, e2.X, e2.Y, Math.Max(2, scale * 0.09), (128, 88, 52));
                        img.FillCircle(e1.X, e1.Y, Math.Max(1.5, scale * 0.07), (98, 66, 40));
                        img.FillCircle(e2.X, e2.Y, Math.Max(1.5, scale * 0.07), (98, 66, 40));
                    }
                    else
                    {
                        img.FillCircle(p.X, p.Y, 0.15 * scale, (200, 60, 60));
                    }
                    break;
            }
        }
        return img;
    }

    /// <summary>
    /// A point to stand for an area: its centroid when that lies well inside, otherwise the
    /// inner point farthest from the edges among the flower grid and the outline's midpoints.
    /// </summary>
    public static P AreaCentre(Vector3[] outline)
    {
        var poly = outline.Select(P.Of).ToList();
        var c = Centroid(poly);
        if (Inside(poly, c) && BoundaryDistance(poly, c) > 0.2)
            return c;
        var best = c;
        double bestDistance = -1;
        var candidates = PlantingGeometry.FlowerPoints(outline, Validator.SceneGrid, 0f).Select(g => new P(g.X, g.Z)).ToList();
        for (int i = 0; i < poly.Count; i++)
            for (int j = i + 1; j < poly.Count; j++)
                candidates.Add((poly[i] + poly[j]) * 0.5);
        foreach (var q in candidates)
        {
            if (!Inside(poly, q)) continue;
            double d = BoundaryDistance(poly, q);
            if (d > bestDistance) { bestDistance = d; best = q; }
        }
        return best;
    }
}
