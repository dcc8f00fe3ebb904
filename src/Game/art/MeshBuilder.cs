using System.Numerics;
using Flowerbed.Engine.Rendering;

namespace Flowerbed.Game.Art;

/// <summary>
/// Collects flat-shaded triangles: every triangle gets its own three vertices and its face
/// normal, so faces read as facets under light. A triangle is front-facing where its corners
/// run counter-clockwise, and its normal is cross(b - a, c - a).
/// </summary>
internal sealed class MeshBuilder
{
    /// <summary>How far the back of a two-sided surface sits behind its front.</summary>
    public const float Thickness = 0.003f;

    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _triangles = new();

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc)
    {
        var n = Vector3.Cross(b - a, c - a);
        var length = n.Length();
        if (length < 1e-9f) return; // a collapsed face draws nothing
        n /= length;
        var first = _vertices.Count;
        _vertices.Add(a); _vertices.Add(b); _vertices.Add(c);
        _normals.Add(n); _normals.Add(n); _normals.Add(n);
        _colors.Add(ca); _colors.Add(cb); _colors.Add(cc);
        _triangles.Add(first); _triangles.Add(first + 1); _triangles.Add(first + 2);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color) => Triangle(a, b, c, color, color, color);

    /// <summary>Corners in counter-clockwise order seen from the front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd)
    {
        Triangle(a, b, c, ca, cb, cc);
        Triangle(a, c, d, ca, cc, cd);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) => Quad(a, b, c, d, color, color, color, color);

    /// <summary>A quad turned so its front looks along <paramref name="outward"/>.</summary>
    public void QuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) Quad(d, c, b, a, color);
        else Quad(a, b, c, d, color);
    }

    /// <summary>
    /// A surface over a grid of points with wrapped columns (a closed ring per row). The
    /// outside is where cross(column step, row step) points; <paramref name="inside"/>
    /// shows the other side instead. Rows that collapse to a point (poles, tips) are fine.
    /// </summary>
    public void Grid(Vector3[,] points, Func<int, int, Color> colorAt, bool inside = false, Func<int, Color, Color>? faceTint = null)
    {
        int rows = points.GetLength(0), cols = points.GetLength(1);
        var face = 0;
        for (var r = 0; r + 1 < rows; r++)
        {
            for (var j = 0; j < cols; j++)
            {
                var k = (j + 1) % cols;
                var a = points[r, j];
                var b = points[r, k];
                var c = points[r + 1, k];
                var d = points[r + 1, j];
                Color ca = colorAt(r, j), cb = colorAt(r, k), cc = colorAt(r + 1, k), cd = colorAt(r + 1, j);
                if (faceTint != null)
                {
                    ca = faceTint(face, ca); cb = faceTint(face, cb); cc = faceTint(face, cc); cd = faceTint(face, cd);
                }
                face++;
                // The inside keeps the same diagonal, so both sides fold alike on a bent quad.
                if (inside) Quad(a, d, c, b, ca, cd, cc, cb);
                else Quad(a, b, c, d, ca, cb, cc, cd);
            }
        }
    }

    /// <summary>
    /// Points of a surface turned about the local y axis: one row per (radius, height) profile
    /// point, <paramref name="sides"/> columns; <paramref name="radiusAt"/> may shape the rim.
    /// A profile listed from top to bottom gives a surface whose outside faces out.
    /// </summary>
    public static Vector3[,] Revolve(IReadOnlyList<Vector2> profile, int sides, Matrix4x4 place, Func<int, int, float>? radiusAt = null)
    {
        var points = new Vector3[profile.Count, sides];
        for (var r = 0; r < profile.Count; r++)
        {
            for (var j = 0; j < sides; j++)
            {
                var angle = MathF.Tau * j / sides;
                var radius = profile[r].X * (radiusAt?.Invoke(r, j) ?? 1f);
                // Angle runs from +x towards +z, so cross(column step, row step) points
                // outward when the rows run downward.
                var local = new Vector3(radius * MathF.Cos(angle), profile[r].Y, radius * MathF.Sin(angle));
                points[r, j] = Vector3.Transform(local, place);
            }
        }
        return points;
    }

    /// <summary>A round tube along a path, open at both ends.</summary>
    public void Tube(IReadOnlyList<Vector3> path, IReadOnlyList<float> radii, int sides, Color color)
    {
        var points = new Vector3[path.Count, sides];
        var tangent = Tangent(path, 0);
        var u = Vector3.Normalize(Vector3.Cross(tangent, MathF.Abs(tangent.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ));
        for (var i = 0; i < path.Count; i++)
        {
            tangent = Tangent(path, i);
            // Carry the ring's reference direction along the path so the tube does not twist.
            u = Vector3.Normalize(u - tangent * Vector3.Dot(u, tangent));
            var v = Vector3.Cross(tangent, u);
            for (var j = 0; j < sides; j++)
            {
                var angle = MathF.Tau * j / sides;
                points[i, j] = path[i] + radii[i] * (MathF.Cos(angle) * u + MathF.Sin(angle) * v);
            }
        }
        // Rows run along the tangent and columns turn from u to v, so cross(column, row)
        // points outward.
        Grid(points, (_, _) => color);
    }

    private static Vector3 Tangent(IReadOnlyList<Vector3> path, int i)
    {
        var from = path[Math.Max(0, i - 1)];
        var to = path[Math.Min(path.Count - 1, i + 1)];
        return Vector3.Normalize(to - from);
    }

    /// <summary>
    /// A two-sided blade (petal or leaf) along a spine. <paramref name="side"/> is the width
    /// direction; the front faces side x spine direction. Each spine point has a half width
    /// and a crease: positive lifts the middle vein, negative makes a groove. The back sits
    /// <see cref="Thickness"/> behind the front and a little inside its outline, so seen from
    /// the front at a slant its edge never peeks out past the front's.
    /// </summary>
    public void Blade(IReadOnlyList<Vector3> spine, Vector3 side, IReadOnlyList<float> halfWidths, IReadOnlyList<float> creases,
        IReadOnlyList<Color> front, IReadOnlyList<Color> back)
    {
        const float inset = Thickness * 2.5f;
        var n = spine.Count;
        Vector3[] left = new Vector3[n], middle = new Vector3[n], right = new Vector3[n];
        Vector3[] backLeft = new Vector3[n], backMiddle = new Vector3[n], backRight = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var forward = Tangent(spine, i);
            var up = Vector3.Normalize(Vector3.Cross(side, forward));
            var across = Vector3.Normalize(Vector3.Cross(forward, up));
            left[i] = spine[i] - across * halfWidths[i];
            right[i] = spine[i] + across * halfWidths[i];
            middle[i] = spine[i] + up * creases[i];

            var pull = i == 0 ? forward * inset : i == n - 1 ? -forward * inset : Vector3.Zero;
            var under = spine[i] - up * Thickness + pull;
            var width = MathF.Max(halfWidths[i] - inset, 0f);
            backLeft[i] = under - across * width;
            backRight[i] = under + across * width;
            // The back's fold keeps the front's slopes, so it stays behind it all across.
            backMiddle[i] = under + up * (halfWidths[i] > 0 ? creases[i] * width / halfWidths[i] : 0f);
        }
        for (var i = 0; i + 1 < n; i++)
        {
            Quad(left[i], middle[i], middle[i + 1], left[i + 1], front[i], front[i], front[i + 1], front[i + 1]);
            Quad(middle[i], right[i], right[i + 1], middle[i + 1], front[i], front[i], front[i + 1], front[i + 1]);
            // The back is wound the other way round the same diagonal as the front.
            Quad(backLeft[i], backLeft[i + 1], backMiddle[i + 1], backMiddle[i], back[i], back[i + 1], back[i + 1], back[i]);
            Quad(backMiddle[i], backMiddle[i + 1], backRight[i + 1], backRight[i], back[i], back[i + 1], back[i + 1], back[i]);
        }
    }

    /// <summary>A triangle turned so its front looks along <paramref name="outward"/>.</summary>
    public void TriangleFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) Triangle(a, c, b, color);
        else Triangle(a, b, c, color);
    }

    /// <summary>An axis-aligned box; faces nobody sees (resting on the ground, under a cap) can be left out.</summary>
    public void Box(Vector3 min, Vector3 max, Func<Color> color, bool bottom = true, bool top = true)
    {
        var centre = (min + max) * 0.5f;
        Vector3 P(int x, int y, int z) => new(x == 0 ? min.X : max.X, y == 0 ? min.Y : max.Y, z == 0 ? min.Z : max.Z);
        void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d) => QuadFacing(a, b, c, d, (a + b + c + d) * 0.25f - centre, color());
        Face(P(1, 0, 0), P(1, 1, 0), P(1, 1, 1), P(1, 0, 1));
        Face(P(0, 0, 0), P(0, 1, 0), P(0, 1, 1), P(0, 0, 1));
        if (top) Face(P(0, 1, 0), P(1, 1, 0), P(1, 1, 1), P(0, 1, 1));
        Face(P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1));
        Face(P(0, 0, 0), P(1, 0, 0), P(1, 1, 0), P(0, 1, 0));
        if (bottom) Face(P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1));
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh
        {
            Name = name,
            Vertices = _vertices.ToArray(),
            Normals = _normals.ToArray(),
            Colors = _colors.ToArray(),
            Triangles = _triangles.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
