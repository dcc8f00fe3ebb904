using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;

namespace Flowerbed.Game.Art;

/// <summary>How finely a model is cut: <see cref="Full"/> for close-ups (icons, the shop, the
/// gift), <see cref="Map"/> for the few pixels a model covers on the garden map.</summary>
public enum ModelDetail
{
    Full,
    Map,
}

/// <summary>
/// The three flower species as low-poly models: base at the origin, growing up +y, about
/// 1.0 across and under 0.9 high. Petal vertices carry alpha 1 and a white-to-grey gradient,
/// so the flower's material colours them; stems, leaves and centres carry alpha 0 and keep
/// their own colours. Each species comes in two cuts of the same outline: the full model for
/// close-ups and a map model of a few dozen faces for planted flowers, which cover a handful of
/// pixels. Each model is built on first use and shared after that.
/// </summary>
public static class FlowerModels
{
    public const int SpeciesCount = 3;

    private static readonly string[] Names = { "Lily", "Bell Flower", "Hyacinth" };

    private static readonly Lazy<Mesh>[] FullMeshes = { new(BuildLily), new(BuildBellFlower), new(BuildHyacinth) };
    private static readonly Lazy<Mesh>[] MapMeshes = { new(BuildMapLily), new(BuildMapBellFlower), new(BuildMapHyacinth) };

    // Petal shading: lighter at the tips, a touch deeper towards the heart.
    private static readonly Color PetalTip = new(1f, 1f, 1f, 1f);
    private static readonly Color PetalBase = new(0.8f, 0.8f, 0.78f, 1f);
    private static readonly Color PetalUnder = new(0.78f, 0.78f, 0.78f, 1f);
    private static readonly Color PetalDeep = new(0.62f, 0.62f, 0.62f, 1f);
    private static readonly Color PetalCore = new(0.72f, 0.72f, 0.72f, 1f);

    public static Mesh Lily(ModelDetail detail = ModelDetail.Full) => Build(0, detail);
    public static Mesh BellFlower(ModelDetail detail = ModelDetail.Full) => Build(1, detail);
    public static Mesh Hyacinth(ModelDetail detail = ModelDetail.Full) => Build(2, detail);

    /// <summary>
    /// The shared model of a breed (0 lily, 1 bell flower, 2 hyacinth) in the given cut. Any
    /// other index is logged and gets the lily.
    /// </summary>
    public static Mesh Build(int breedIndex, ModelDetail detail)
    {
        if (breedIndex < 0 || breedIndex >= SpeciesCount)
        {
            Log.Error($"No flower species {breedIndex}: species go from 0 to {SpeciesCount - 1}; drawing a lily");
            breedIndex = 0;
        }
        return (detail == ModelDetail.Map ? MapMeshes : FullMeshes)[breedIndex].Value;
    }

    /// <summary>The full model of a breed; see <see cref="Build"/>.</summary>
    public static Mesh ForSpecies(int breedIndex) => Build(breedIndex, ModelDetail.Full);

    /// <summary>"Lily", "Bell Flower" or "Hyacinth"; an unknown index gives "Unknown".</summary>
    public static string SpeciesName(int breedIndex) =>
        breedIndex >= 0 && breedIndex < SpeciesCount ? Names[breedIndex] : "Unknown";

    /// <summary>A flat open star of six pointed petals around a yellow heart, over three leaves.</summary>
    internal static Mesh BuildLily()
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 3; i++)
        {
            RadialBlade(b, new Vector3(0, 0.02f, 0), 30 + 120 * i,
                r: new[] { 0f, 0.12f, 0.25f, 0.36f, 0.44f },
                h: new[] { 0.01f, 0.1f, 0.15f, 0.14f, 0.09f },
                w: new[] { 0.02f, 0.06f, 0.055f, 0.035f, 0f },
                crease: new[] { 0f, 0.012f, 0.012f, 0.008f, 0f },
                GardenColors.Leaf, GardenColors.LeafUnder);
        }

        var head = new Vector3(0, 0.42f, 0);
        b.Tube(new[] { Vector3.Zero, new Vector3(0.01f, 0.15f, 0), new Vector3(0, 0.3f, 0.01f), head },
            new[] { 0.028f, 0.025f, 0.022f, 0.02f }, 5, GardenColors.Stem);

        // Outer and inner petals alternate; the inner ones sit a little higher and shorter.
        for (var k = 0; k < 6; k++)
        {
            var inner = k % 2 == 1;
            var reach = inner ? 0.92f : 1f;
            var lift = inner ? 0.012f : 0f;
            RadialBlade(b, head, k * 60,
                r: new[] { 0.02f, 0.1f * reach, 0.2f * reach, 0.3f * reach, 0.38f * reach },
                h: new[] { lift, 0.05f + lift, 0.07f + lift, 0.065f + lift, 0.09f + lift },
                w: new[] { 0.02f, 0.075f, 0.08f, 0.05f, 0f },
                crease: new[] { 0f, -0.012f, -0.012f, -0.006f, 0f },
                new[] { PetalBase, PetalTip, PetalTip, PetalTip, PetalTip },
                new[] { PetalUnder, PetalUnder, PetalUnder, PetalUnder, PetalUnder });
        }

        var heart = new[] { new Vector2(0, 0.1f), new Vector2(0.04f, 0.088f), new Vector2(0.055f, 0.06f), new Vector2(0.035f, 0.035f) };
        b.Grid(MeshBuilder.Revolve(heart, 6, Matrix4x4.CreateTranslation(head)), (_, _) => GardenColors.FlowerCentre);

        for (var k = 0; k < 6; k++)
        {
            var angle = Radians(k * 60 + 30);
            var root = head + new Vector3(0, 0.07f, 0);
            var tip = head + new Vector3(0.1f * MathF.Cos(angle), 0.16f, 0.1f * MathF.Sin(angle));
            b.Tube(new[] { root, tip }, new[] { 0.006f, 0.005f }, 3, GardenColors.FlowerCentre);
            var anther = new[] { new Vector2(0, 0.018f), new Vector2(0.018f, 0), new Vector2(0, -0.018f) };
            b.Grid(MeshBuilder.Revolve(anther, 4, Matrix4x4.CreateTranslation(tip)), (_, _) => GardenColors.Anther);
        }
        return b.Build("Lily");
    }

    /// <summary>Three drooping bells hung from an arched stem over broad leaves.</summary>
    internal static Mesh BuildBellFlower()
    {
        var b = new MeshBuilder();
        foreach (var angle in new[] { 100, 220, 340 })
        {
            RadialBlade(b, new Vector3(0, 0.015f, 0), angle,
                r: new[] { 0f, 0.08f, 0.18f, 0.27f, 0.33f },
                h: new[] { 0.01f, 0.05f, 0.075f, 0.065f, 0.035f },
                w: new[] { 0.015f, 0.06f, 0.075f, 0.05f, 0f },
                crease: new[] { 0f, 0.01f, 0.01f, 0.008f, 0f },
                GardenColors.Leaf, GardenColors.LeafUnder);
        }

        var stem = new[]
        {
            Vector3.Zero, new Vector3(-0.03f, 0.17f, 0), new Vector3(-0.02f, 0.34f, 0), new Vector3(0.04f, 0.48f, 0),
            new Vector3(0.13f, 0.56f, 0), new Vector3(0.23f, 0.58f, 0), new Vector3(0.32f, 0.53f, 0),
        };
        b.Tube(stem, new[] { 0.026f, 0.024f, 0.022f, 0.019f, 0.016f, 0.014f, 0.012f }, 5, GardenColors.Stem);

        // Each bell hangs a little off the stem and leans away from it.
        (int at, Vector3 offset, float size)[] bells =
        {
            (3, new Vector3(0, 0, 0.11f), 1.6f),
            (5, new Vector3(0, 0, -0.11f), 1.5f),
            (6, new Vector3(0, 0, 0.03f), 1.25f),
        };
        foreach (var (at, offset, size) in bells)
        {
            var top = stem[at] + offset + new Vector3(0, -0.04f, 0);
            b.Tube(new[] { stem[at], top }, new[] { 0.008f, 0.007f }, 3, GardenColors.Stem);
            var lean = Vector3.Normalize(offset + new Vector3(0.01f, 0, 0));
            var axis = Vector3.Normalize(-Vector3.UnitY + lean * 0.36f);
            Bell(b, top, axis, size);
        }
        return b.Build("Bell Flower");
    }

    private static void Bell(MeshBuilder b, Vector3 top, Vector3 axis, float size)
    {
        var place = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(FromTo(-Vector3.UnitY, axis)) * Matrix4x4.CreateTranslation(top);
        var profile = new[]
        {
            new Vector2(0, 0), new Vector2(0.035f, -0.012f), new Vector2(0.06f, -0.045f),
            new Vector2(0.07f, -0.09f), new Vector2(0.105f, -0.145f),
        };
        const int sides = 10;
        // Five lobes round the mouth.
        float Lobes(int row, int col) => row == profile.Length - 1 && col % 2 == 1 ? 0.8f : 1f;
        // The top is the green cup the bell hangs from, blending into the petals.
        Color Outside(int row, int col) => row switch { 0 => GardenColors.Stem, 1 => PetalBase, _ => PetalTip };
        b.Grid(MeshBuilder.Revolve(profile, sides, place, Lobes), Outside);

        var lining = profile.Skip(2).Select(p => new Vector2(p.X * 0.92f, p.Y)).ToArray();
        b.Grid(MeshBuilder.Revolve(lining, sides, place, (row, col) => Lobes(row + 2, col)), (_, _) => PetalDeep, inside: true);
    }

    /// <summary>A dense cone of small star-faced florets on a short stalk among strap leaves.</summary>
    internal static Mesh BuildHyacinth()
    {
        var b = new MeshBuilder();
        var random = new System.Random(20240611);
        for (var i = 0; i < 4; i++)
        {
            RadialBlade(b, new Vector3(0, 0.015f, 0), 45 + 90 * i,
                r: new[] { 0f, 0.1f, 0.24f, 0.37f },
                h: new[] { 0.01f, 0.18f, 0.22f, 0.13f },
                w: new[] { 0.025f, 0.045f, 0.038f, 0f },
                crease: new[] { 0f, 0.01f, 0.01f, 0f },
                GardenColors.Leaf, GardenColors.LeafUnder);
        }
        b.Tube(new[] { Vector3.Zero, new Vector3(0, 0.32f, 0) }, new[] { 0.035f, 0.03f }, 6, GardenColors.Stem);

        // A deep-shaded core fills the gaps between the florets.
        const float coreLow = 0.33f, coreHigh = 0.72f, coreWide = 0.135f, coreNarrow = 0.035f;
        var core = new[] { new Vector2(0, 0.745f), new Vector2(coreNarrow, coreHigh), new Vector2(coreWide, coreLow), new Vector2(0.07f, 0.27f) };
        b.Grid(MeshBuilder.Revolve(core, 8, Matrix4x4.Identity), (_, _) => PetalCore);

        float[] heights = { 0.33f, 0.4f, 0.47f, 0.54f, 0.61f, 0.67f };
        int[] counts = { 8, 8, 7, 6, 5, 3 };
        for (var ring = 0; ring < heights.Length; ring++)
        {
            var t = ring / (float)(heights.Length - 1);
            var step = MathF.Tau / counts[ring];
            for (var i = 0; i < counts[ring]; i++)
            {
                var angle = step * (i + 0.5f * ring) + Jitter(random, 0.12f);
                var y = heights[ring] + Jitter(random, 0.008f);
                var outward = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
                var coreRadius = coreWide + (coreNarrow - coreWide) * (y - coreLow) / (coreHigh - coreLow);
                var root = outward * (coreRadius - 0.01f) + new Vector3(0, y, 0);
                var axis = Vector3.Normalize(outward + new Vector3(0, 0.15f + 0.95f * t, 0));
                Floret(b, root, axis, 0.058f - 0.012f * t, (float)random.NextDouble());
            }
        }
        Floret(b, new Vector3(0, coreHigh, 0), Vector3.UnitY, 0.035f, 0f);
        return b.Build("Hyacinth");
    }

    /// <summary>A five-sided cup pointing along <paramref name="axis"/> with a hollow star face.</summary>
    private static void Floret(MeshBuilder b, Vector3 root, Vector3 axis, float radius, float turn)
    {
        const float length = 0.055f;
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(axis, u);
        var mouth = root + axis * length;
        var heart = root + axis * (length * 0.75f);
        var rim = new Vector3[5];
        for (var j = 0; j < rim.Length; j++)
        {
            var a = MathF.Tau * (j + turn) / rim.Length;
            rim[j] = mouth + radius * (MathF.Cos(a) * u + MathF.Sin(a) * v);
        }
        for (var j = 0; j < rim.Length; j++)
        {
            var next = rim[(j + 1) % rim.Length];
            b.Triangle(root, next, rim[j], PetalUnder, PetalTip, PetalTip);
            b.Triangle(heart, rim[j], next, PetalBase, PetalTip, PetalTip);
        }
    }

    /// <summary>
    /// The lily for the map: the same open star of six petals round a yellow heart over three
    /// leaves: each petal a kite of two faces cupped along its spine, each leaf an arched kite of four.
    /// </summary>
    internal static Mesh BuildMapLily()
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 3; i++)
            Kite(b, new Vector3(0, 0.02f, 0), 30 + 120 * i, reach: 0.44f, halfWidth: 0.06f, widest: 0.4f,
                sideLift: 0.12f, tipLift: 0.07f, arch: 0.015f, GardenColors.Leaf, GardenColors.Leaf);
        var head = new Vector3(0, 0.42f, 0);
        b.Tube(new[] { Vector3.Zero, head }, new[] { 0.026f, 0.02f }, 3, GardenColors.Stem);
        for (var k = 0; k < 6; k++)
        {
            var inner = k % 2 == 1;
            var reach = inner ? 0.35f : 0.39f;
            var lift = inner ? 0.012f : 0f;
            Kite(b, head, k * 60, reach, halfWidth: 0.085f, widest: 0.45f,
                sideLift: 0.065f + lift, tipLift: 0.09f + lift, arch: null, PetalBase, PetalTip);
        }
        // A low three-sided cap for the heart, turned between the petals.
        Cone(b, head + new Vector3(0, 0.09f, 0), -Vector3.UnitY, radius: 0.055f, length: 0.065f, sides: 3, turn: 0.25f,
            GardenColors.FlowerCentre, GardenColors.FlowerCentre);
        return b.Build("Lily (map)");
    }

    /// <summary>The bell flower for the map: three six-lobed bells hung from an arched stem over broad leaves.</summary>
    internal static Mesh BuildMapBellFlower()
    {
        var b = new MeshBuilder();
        foreach (var angle in new[] { 100, 220, 340 })
            Kite(b, new Vector3(0, 0.015f, 0), angle, reach: 0.33f, halfWidth: 0.075f, widest: 0.5f,
                sideLift: 0.07f, tipLift: 0.035f, arch: null, GardenColors.Leaf, GardenColors.Leaf);

        var stem = new[] { Vector3.Zero, new Vector3(0.02f, 0.5f, 0), new Vector3(0.32f, 0.53f, 0) };
        b.Tube(stem, new[] { 0.026f, 0.019f, 0.012f }, 3, GardenColors.Stem);

        // Each bell hangs right under the stem and leans away from it.
        (Vector3 top, Vector3 lean, float size)[] bells =
        {
            (new Vector3(0.02f, 0.47f, 0.05f), Vector3.UnitZ, 1.6f),
            (new Vector3(0.2f, 0.52f, -0.05f), -Vector3.UnitZ, 1.5f),
            (new Vector3(0.3f, 0.5f, 0.01f), Vector3.UnitX, 1.25f),
        };
        foreach (var (top, lean, size) in bells)
        {
            var axis = Vector3.Normalize(-Vector3.UnitY + lean * 0.36f);
            var place = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(FromTo(-Vector3.UnitY, axis)) * Matrix4x4.CreateTranslation(top);
            var profile = new[] { new Vector2(0, 0), new Vector2(0.062f, -0.05f), new Vector2(0.105f, -0.145f) };
            float Lobes(int row, int col) => row == profile.Length - 1 && col % 2 == 1 ? 0.8f : 1f;
            Color Outside(int row, int col) => row switch { 0 => GardenColors.Stem, 1 => PetalBase, _ => PetalTip };
            b.Grid(MeshBuilder.Revolve(profile, 6, place, Lobes), Outside);
        }
        return b.Build("Bell Flower (map)");
    }

    /// <summary>
    /// The hyacinth for the map: a cone studded with three rings of florets on a short stalk
    /// among strap leaves; each floret is the flat face of a small three-sided cup, whose sides
    /// would hide inside the cone.
    /// </summary>
    internal static Mesh BuildMapHyacinth()
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 4; i++)
            Kite(b, new Vector3(0, 0.015f, 0), 45 + 90 * i, reach: 0.37f, halfWidth: 0.045f, widest: 0.3f,
                sideLift: 0.2f, tipLift: 0.13f, arch: 0.01f, GardenColors.Leaf, GardenColors.Leaf);
        b.Tube(new[] { Vector3.Zero, new Vector3(0, 0.3f, 0) }, new[] { 0.035f, 0.03f }, 3, GardenColors.Stem);

        const float coreLow = 0.34f, coreHigh = 0.76f, coreWide = 0.14f;
        var core = new[] { new Vector2(0, coreHigh), new Vector2(coreWide, coreLow), new Vector2(0.06f, 0.27f) };
        b.Grid(MeshBuilder.Revolve(core, 6, Matrix4x4.Identity), (_, _) => PetalCore);

        float[] heights = { 0.39f, 0.5f, 0.61f };
        int[] counts = { 6, 5, 4 };
        for (var ring = 0; ring < heights.Length; ring++)
        {
            var t = ring / (float)(heights.Length - 1);
            var step = MathF.Tau / counts[ring];
            for (var i = 0; i < counts[ring]; i++)
            {
                var angle = step * (i + 0.5f * ring) + 0.3f;
                var outward = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
                var coreRadius = coreWide * (coreHigh - heights[ring]) / (coreHigh - coreLow);
                var root = outward * (coreRadius - 0.02f) + new Vector3(0, heights[ring], 0);
                var axis = Vector3.Normalize(outward + new Vector3(0, 0.55f + 0.8f * t, 0));
                MapFloret(b, root + axis * 0.05f, axis, 0.06f - 0.012f * t, ring * 0.5f);
            }
        }
        return b.Build("Hyacinth (map)");
    }

    /// <summary>
    /// A kite from <paramref name="origin"/> out along a compass angle, widest at the fraction
    /// <paramref name="widest"/> of its reach. Flat, it is two faces folded along the straight
    /// spine from root to tip; <paramref name="arch"/> lifts the spine's middle above the sides
    /// (or sinks it, when negative) and makes it four faces.
    /// </summary>
    private static void Kite(MeshBuilder b, Vector3 origin, float angleDegrees, float reach, float halfWidth, float widest,
        float sideLift, float tipLift, float? arch, Color root, Color tip)
    {
        var a = Radians(angleDegrees);
        var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        var across = Vector3.Cross(outward, Vector3.UnitY);
        var tipPoint = origin + outward * reach + Vector3.UnitY * tipLift;
        var middle = origin + outward * (reach * widest) + Vector3.UnitY * sideLift;
        var left = middle - across * halfWidth;
        var right = middle + across * halfWidth;
        if (arch is not { } lift)
        {
            b.Triangle(origin, tipPoint, left, root, tip, tip);
            b.Triangle(origin, right, tipPoint, root, tip, tip);
            return;
        }
        var spine = middle + Vector3.UnitY * lift;
        b.Triangle(origin, spine, left, root, tip, tip);
        b.Triangle(left, spine, tipPoint, tip, tip, tip);
        b.Triangle(origin, right, spine, root, tip, tip);
        b.Triangle(right, tipPoint, spine, tip, tip, tip);
    }

    /// <summary>A flat three-pointed floret face looking along <paramref name="axis"/>, deeper-toned at one point.</summary>
    private static void MapFloret(MeshBuilder b, Vector3 centre, Vector3 axis, float radius, float turn)
    {
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(axis, u);
        Vector3 Corner(int j)
        {
            var angle = MathF.Tau * (j + turn) / 3;
            return centre + radius * (MathF.Cos(angle) * u + MathF.Sin(angle) * v);
        }
        var (p0, p1, p2) = (Corner(0), Corner(1), Corner(2));
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), axis) >= 0) b.Triangle(p0, p1, p2, PetalBase, PetalTip, PetalTip);
        else b.Triangle(p0, p2, p1, PetalBase, PetalTip, PetalTip);
    }

    /// <summary>
    /// A pyramid on <paramref name="sides"/> sides from its apex along <paramref name="axis"/>,
    /// the sides shading from <paramref name="apexColor"/> to <paramref name="rimColor"/>, open at the rim.
    /// </summary>
    private static void Cone(MeshBuilder b, Vector3 apex, Vector3 axis, float radius, float length, int sides, float turn,
        Color apexColor, Color rimColor)
    {
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(axis, u);
        var centre = apex + axis * length;
        var rim = new Vector3[sides];
        for (var j = 0; j < sides; j++)
        {
            var angle = MathF.Tau * (j + turn) / sides;
            rim[j] = centre + radius * (MathF.Cos(angle) * u + MathF.Sin(angle) * v);
        }
        for (var j = 0; j < sides; j++)
        {
            var next = rim[(j + 1) % sides];
            var outward = (rim[j] + next) * 0.5f - (apex + centre) * 0.5f;
            if (Vector3.Dot(Vector3.Cross(rim[j] - apex, next - apex), outward) >= 0) b.Triangle(apex, rim[j], next, apexColor, rimColor, rimColor);
            else b.Triangle(apex, next, rim[j], apexColor, rimColor, rimColor);
        }
    }

    /// <summary>A petal or leaf reaching out from <paramref name="origin"/> at a compass angle, given by distance and height.</summary>
    private static void RadialBlade(MeshBuilder b, Vector3 origin, float angleDegrees, float[] r, float[] h, float[] w, float[] crease,
        IReadOnlyList<Color> front, IReadOnlyList<Color> back)
    {
        var a = Radians(angleDegrees);
        var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        var spine = new Vector3[r.Length];
        for (var i = 0; i < r.Length; i++) spine[i] = origin + outward * r[i] + Vector3.UnitY * h[i];
        b.Blade(spine, Vector3.Cross(outward, Vector3.UnitY), w, crease, front, back);
    }

    private static void RadialBlade(MeshBuilder b, Vector3 origin, float angleDegrees, float[] r, float[] h, float[] w, float[] crease,
        Color front, Color back) =>
        RadialBlade(b, origin, angleDegrees, r, h, w, crease, Enumerable.Repeat(front, r.Length).ToArray(), Enumerable.Repeat(back, r.Length).ToArray());

    private static float Radians(float degrees) => degrees * MathF.PI / 180f;

    private static float Jitter(System.Random random, float amount) => (float)(random.NextDouble() * 2 - 1) * amount;

    /// <summary>The turn that carries direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
