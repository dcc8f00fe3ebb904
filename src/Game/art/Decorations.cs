using System.Numerics;
using Flowerbed.Engine.Rendering;

namespace Flowerbed.Game.Art;

/// <summary>
/// Border decorations around the map: a stone, a bush and a piece of fence. Each stands on
/// the origin with y up and carries its own colours (vertex alpha 0), so any material shows
/// them as they are. The stone and the bush come in a full cut and a coarser one for the map,
/// where they cover a few pixels; the fence is a handful of boxes either way. Built on first
/// use and shared after that.
/// </summary>
public static class Decorations
{
    private static readonly Lazy<Mesh> StoneMesh = new(BuildStone);
    private static readonly Lazy<Mesh> MapStoneMesh = new(BuildMapStone);
    private static readonly Lazy<Mesh> BushMesh = new(BuildBush);
    private static readonly Lazy<Mesh> MapBushMesh = new(BuildMapBush);
    private static readonly Lazy<Mesh> FenceMesh = new(BuildFence);

    /// <summary>A low, irregular rounded rock about 0.45 across.</summary>
    public static Mesh Stone(ModelDetail detail = ModelDetail.Full) => (detail == ModelDetail.Map ? MapStoneMesh : StoneMesh).Value;

    /// <summary>A cluster of green lumps about 0.5 across.</summary>
    public static Mesh Bush(ModelDetail detail = ModelDetail.Full) => (detail == ModelDetail.Map ? MapBushMesh : BushMesh).Value;

    /// <summary>Two posts and two rails, about 0.9 long along x.</summary>
    public static Mesh Fence() => FenceMesh.Value;

    internal static Mesh BuildStone() => BuildStone(rows: 5, sides: 8, "Stone");

    internal static Mesh BuildMapStone() => BuildStone(rows: 3, sides: 6, "Stone (map)");

    private static Mesh BuildStone(int rows, int sides, string name)
    {
        var b = new MeshBuilder();
        var random = new System.Random(4711);
        Lump(b, random, new Vector3(0, 0.05f, 0), new Vector3(0.23f, 0.15f, 0.19f), rows, sides, bumps: 0.12f,
            (row, rows) => GardenColors.StoneGrey * (0.9f + 0.16f * (float)random.NextDouble()));
        return b.Build(name);
    }

    internal static Mesh BuildBush() => BuildBush(rows: 4, sides: 7, "Bush");

    internal static Mesh BuildMapBush() => BuildBush(rows: 3, sides: 6, "Bush (map)");

    private static Mesh BuildBush(int rows, int sides, string name)
    {
        var b = new MeshBuilder();
        var random = new System.Random(1312);
        (Vector3 centre, Vector3 radii)[] lumps =
        {
            (new Vector3(0, 0.16f, 0), new Vector3(0.17f, 0.16f, 0.17f)),
            (new Vector3(0.13f, 0.1f, 0.07f), new Vector3(0.12f, 0.11f, 0.12f)),
            (new Vector3(-0.12f, 0.09f, 0.08f), new Vector3(0.12f, 0.1f, 0.11f)),
            (new Vector3(0.01f, 0.1f, -0.13f), new Vector3(0.12f, 0.1f, 0.11f)),
        };
        foreach (var (centre, radii) in lumps)
        {
            // Sunlit greens on top, shaded ones underneath, each facet a little different.
            Lump(b, random, centre, radii, rows, sides, bumps: 0.1f, (row, rows) =>
            {
                var tone = row == 0 ? GardenColors.BushLight : row < rows - 1 ? GardenColors.BushGreen : GardenColors.BushDark;
                return tone * (0.92f + 0.14f * (float)random.NextDouble());
            });
        }
        return b.Build(name);
    }

    internal static Mesh BuildFence()
    {
        var b = new MeshBuilder();
        var random = new System.Random(808);
        Color Grain(Color wood) => wood * (0.93f + 0.12f * (float)random.NextDouble());

        const float half = 0.035f, postHeight = 0.38f, capHeight = 0.44f, back = -0.05f, front = 0.02f;
        foreach (var x in new[] { -0.41f, 0.41f })
        {
            var min = new Vector3(x - half, 0, back);
            var max = new Vector3(x + half, postHeight, front);
            b.Box(min, max, () => Grain(GardenColors.WoodDark), bottom: false, top: false);
            var apex = new Vector3(x, capHeight, (back + front) * 0.5f);
            var corners = new[]
            {
                new Vector3(min.X, postHeight, min.Z), new Vector3(max.X, postHeight, min.Z),
                new Vector3(max.X, postHeight, max.Z), new Vector3(min.X, postHeight, max.Z),
            };
            for (var i = 0; i < 4; i++)
            {
                var c0 = corners[i];
                var c1 = corners[(i + 1) % 4];
                var outward = (c0 + c1) * 0.5f - new Vector3(x, postHeight, apex.Z) + Vector3.UnitY * 0.01f;
                b.TriangleFacing(c0, c1, apex, outward, Grain(GardenColors.WoodDark));
            }
        }
        foreach (var y in new[] { 0.11f, 0.26f })
        {
            b.Box(new Vector3(-0.45f, y, front), new Vector3(0.45f, y + 0.06f, front + 0.03f), () => Grain(GardenColors.Wood));
        }
        return b.Build("Fence");
    }

    /// <summary>
    /// A rounded lump: a coarse ellipsoid with its points pushed in and out, flattened where it
    /// would sink below the ground. <paramref name="tone"/> gives each facet its colour from its row.
    /// </summary>
    private static void Lump(MeshBuilder b, System.Random random, Vector3 centre, Vector3 radii, int rows, int sides, float bumps,
        Func<int, int, Color> tone)
    {
        var points = new Vector3[rows + 1, sides];
        var twist = (float)random.NextDouble() * MathF.Tau;
        for (var r = 0; r <= rows; r++)
        {
            var pole = r == 0 || r == rows;
            var poleScale = 1f + ((float)random.NextDouble() * 2 - 1) * bumps;
            var polar = MathF.PI * r / rows;
            for (var j = 0; j < sides; j++)
            {
                var scale = pole ? poleScale : 1f + ((float)random.NextDouble() * 2 - 1) * bumps;
                var angle = twist + MathF.Tau * j / sides;
                var p = centre + scale * new Vector3(
                    radii.X * MathF.Sin(polar) * MathF.Cos(angle),
                    radii.Y * MathF.Cos(polar),
                    radii.Z * MathF.Sin(polar) * MathF.Sin(angle));
                points[r, j] = p with { Y = MathF.Max(p.Y, 0f) };
            }
        }
        var faceColors = new Color[rows * sides];
        for (var f = 0; f < faceColors.Length; f++) faceColors[f] = tone(f / sides, rows);
        b.Grid(points, (_, _) => Color.White, faceTint: (face, _) => faceColors[face]);
    }
}
