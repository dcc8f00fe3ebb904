using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Art;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// Dresses the built level: a raised bed of soil under the whole map and a thin darker seam
/// along the inside of every area's edge, so neighbours read apart. It dresses each level as
/// soon as the controller has built it, wherever the dressing stands in the scene. The seams
/// keep about their width on screen as the camera zooms (narrower in the world the deeper the
/// zoom, set again at each step of <see cref="SeamZoomSteps"/> a doubling), and never take more
/// than <see cref="MaxSeamShare"/> of a small outline's width, so a small area's tint shows.
/// </summary>
public sealed class MapDressing : RunComponent
{
    public const float SeamWidth = 0.05f;
    /// <summary>The most of an outline's narrower side its seam may cover.</summary>
    public const float MaxSeamShare = 0.15f;
    /// <summary>The seams are set again this many times per doubling of the zoom.</summary>
    public const int SeamZoomSteps = 4;
    public const float BedMargin = 0.32f;
    public const float BedDepth = 0.45f;

    private static readonly Material Plain = new("Dressing", Color.White);

    private List<Vector3[]> _outlines = new();
    private Mesh? _seams;
    private float _seamZoom = 1f;

    public override void OnEnable() => HearLevelBuilt(Dress);

    public override void OnDisable() => StopHearingLevelBuilt(Dress);

    private void Dress(GameController game)
    {
        // A level built again replaces the dressing of the one before.
        for (var i = Transform.ChildCount - 1; i >= 0; i--) Destroy(Transform.GetChild(i).GameObject);
        if (game.Areas.Count == 0) return;
        var outlines = new List<Vector3[]>();
        foreach (var area in game.Areas)
            foreach (var outline in area.ReadOutlines())
                if (outline.Length >= 3) outlines.Add(outline);
        _outlines = outlines;
        _seamZoom = 1f;
        _seams = Seams(outlines);
        Add("Seams", _seams);
        Add("Bed", Bed(outlines));
    }

    public override void Update()
    {
        if (_seams == null || Run?.Zoom is not { } zoom) return;
        var step = SeamZoom(zoom.Zoom);
        if (step == _seamZoom) return;
        _seamZoom = step;
        // The same quads in the same order, only their inner edges moved.
        _seams.Vertices = Seams(_outlines, SeamWidth / step).Vertices;
        _seams.RecalculateBounds();
    }

    /// <summary>The zoom the seams are drawn for: the camera's, rounded to a step of <see cref="SeamZoomSteps"/> a doubling (1 at the fitted view).</summary>
    public static float SeamZoom(float zoom) =>
        !(zoom > 1f) || !float.IsFinite(zoom) ? 1f : MathF.Pow(2f, MathF.Round(MathF.Log2(zoom) * SeamZoomSteps) / SeamZoomSteps);

    private void Add(string name, Mesh mesh)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().Material = Plain;
    }

    /// <summary>
    /// One thin strip inside each outline edge, a hair above the ground: <paramref name="width"/>
    /// wide, or <see cref="MaxSeamShare"/> of the outline's narrower side where that is less. An
    /// edge two neighbours share is drawn once, as one strip over both sides of it (the same
    /// ground the two strips would cover).
    /// </summary>
    public static Mesh Seams(IReadOnlyList<Vector3[]> outlines, float width = SeamWidth)
    {
        var colour = GardenColors.Edge.WithAlpha(0);
        var builder = new MeshBuilder();
        var lift = new Vector3(0, 0.004f, 0);
        // Every border edge by its ends, with the offset of its strip into its outline.
        var strips = new Dictionary<(Vector3, Vector3), (int outline, Vector3 off)>();
        var edges = new List<(int outline, Vector3 p, Vector3 q, Vector3 off)>();
        for (var k = 0; k < outlines.Count; k++)
        {
            var outline = outlines[k];
            var n = outline.Length;
            var seam = MathF.Min(width, MaxSeamShare * PlaneGeometry.NarrowerSide(outline));
            var winding = SignedArea(outline) > 0 ? 1f : -1f;
            var bridges = Bridges(outline);
            for (var i = 0; i < n; i++)
            {
                var p = outline[i];
                var q = outline[(i + 1) % n];
                // The way to a hole and back is no border: it shows no seam.
                if (bridges != null && bridges.Contains((q, p))) continue;
                var along = new Vector2(q.X - p.X, q.Z - p.Z);
                if (along.LengthSquared() < 1e-10f) continue;
                along = Vector2.Normalize(along);
                // With a positive signed area (x, z) the interior lies to the left of each edge.
                var inward = new Vector2(-along.Y, along.X) * winding * seam;
                var off = new Vector3(inward.X, 0, inward.Y);
                edges.Add((k, p, q, off));
                strips.TryAdd((p, q), (k, off));
            }
        }
        foreach (var (k, p, q, off) in edges)
        {
            if (strips.TryGetValue((q, p), out var other) && other.outline != k)
            {
                // The neighbour's strip along the same edge: one strip from its side to this one's, drawn by the first of the two.
                if (other.outline < k) continue;
                builder.QuadFacing(p + other.off + lift, q + other.off + lift, q + off + lift, p + off + lift, Vector3.UnitY, colour);
                continue;
            }
            builder.QuadFacing(p + lift, q + lift, q + off + lift, p + off + lift, Vector3.UnitY, colour);
        }
        return builder.Build("Seams");
    }

    /// <summary>The edges of an outline that passes a point twice (it goes round a hole), or null when it passes none twice.</summary>
    private static HashSet<(Vector3, Vector3)>? Bridges(Vector3[] outline)
    {
        var seen = new HashSet<Vector3>();
        var repeats = false;
        foreach (var p in outline) repeats |= !seen.Add(p);
        if (!repeats) return null;
        var edges = new HashSet<(Vector3, Vector3)>();
        for (var i = 0; i < outline.Length; i++) edges.Add((outline[i], outline[(i + 1) % outline.Length]));
        return edges;
    }

    /// <summary>A soil bed: the rounded hull of every outline, with sides going down.</summary>
    public static Mesh Bed(IReadOnlyList<Vector3[]> outlines)
    {
        // Only the points on the outlines' own hull can round it out: the others' circles lie inside.
        var points = new List<Vector2>();
        foreach (var outline in outlines)
            foreach (var p in outline)
                points.Add(new Vector2(p.X, p.Z));
        var samples = new List<Vector2>();
        foreach (var p in ConvexHull(points, keepCollinear: true))
            for (var k = 0; k < 12; k++)
            {
                var a = k * MathF.PI / 6f;
                samples.Add(new Vector2(p.X + MathF.Cos(a) * BedMargin, p.Y + MathF.Sin(a) * BedMargin));
            }
        var hull = ConvexHull(samples);
        var top = -0.03f;
        var topColour = GardenColors.Soil.WithAlpha(0);
        var sideColour = (GardenColors.Soil * 0.8f).WithAlpha(0);
        var builder = new MeshBuilder();
        var centre = Vector2.Zero;
        foreach (var h in hull) centre += h;
        centre /= Math.Max(1, hull.Count);
        for (var i = 0; i < hull.Count; i++)
        {
            var a = hull[i];
            var b = hull[(i + 1) % hull.Count];
            builder.TriangleFacing(new Vector3(centre.X, top, centre.Y), new Vector3(a.X, top, a.Y), new Vector3(b.X, top, b.Y),
                Vector3.UnitY, topColour);
            var outward = new Vector3((a.X + b.X) / 2 - centre.X, 0, (a.Y + b.Y) / 2 - centre.Y);
            builder.QuadFacing(new Vector3(a.X, top, a.Y), new Vector3(b.X, top, b.Y),
                new Vector3(b.X, top - BedDepth, b.Y), new Vector3(a.X, top - BedDepth, a.Y), outward, sideColour);
        }
        return builder.Build("Bed");
    }

    private static float SignedArea(Vector3[] outline)
    {
        var sum = 0f;
        for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
            sum += outline[j].X * outline[i].Z - outline[i].X * outline[j].Z;
        return sum / 2f;
    }

    /// <summary>
    /// The convex hull, anticlockwise (the monotone chain over the points sorted by x, then y); with
    /// <paramref name="keepCollinear"/> the points along its sides are kept too.
    /// </summary>
    internal static List<Vector2> ConvexHull(List<Vector2> points, bool keepCollinear = false)
    {
        // Plain loops and a sort of its own: generic library code over a struct (LINQ, Array.Sort)
        // is compiled when first used, and this runs on the way to the first frame.
        var sorted = points.ToArray();
        HeapSort(sorted);
        var distinct = 0;
        for (var i = 0; i < sorted.Length; i++)
            if (distinct == 0 || sorted[i] != sorted[distinct - 1]) sorted[distinct++] = sorted[i];
        var hull = new List<Vector2>(distinct + 1);
        if (distinct < 3)
        {
            for (var i = 0; i < distinct; i++) hull.Add(sorted[i]);
            return hull;
        }
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        for (var pass = 0; pass < 2; pass++)
        {
            var start = hull.Count;
            for (var k = 0; k < distinct; k++)
            {
                var p = sorted[pass == 0 ? k : distinct - 1 - k];
                while (hull.Count >= start + 2 && (keepCollinear ? Cross(hull[^2], hull[^1], p) < 0 : Cross(hull[^2], hull[^1], p) <= 0)) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        return hull;
    }

    private static bool Before(Vector2 a, Vector2 b) => a.X < b.X || (a.X == b.X && a.Y < b.Y);

    private static void HeapSort(Vector2[] a)
    {
        for (var i = a.Length / 2 - 1; i >= 0; i--) SiftDown(a, i, a.Length);
        for (var end = a.Length - 1; end > 0; end--)
        {
            (a[0], a[end]) = (a[end], a[0]);
            SiftDown(a, 0, end);
        }
    }

    private static void SiftDown(Vector2[] a, int root, int count)
    {
        while (true)
        {
            var child = 2 * root + 1;
            if (child >= count) return;
            if (child + 1 < count && Before(a[child], a[child + 1])) child++;
            if (!Before(a[root], a[child])) return;
            (a[root], a[child]) = (a[child], a[root]);
            root = child;
        }
    }
}
