using System.Numerics;
using Flowerbed.Engine.Rendering;

namespace Flowerbed.Game.Puzzle;

/// <summary>Builds flat polygon meshes of three to six points with fixed texture layouts.</summary>
public static class PGMesh
{
    public enum Shape { Triangle = 0, Quad = 1, Pentagon = 2, Hexagon = 3 }

    public static Mesh Triangle(Vector3 vertex0, Vector3 vertex1, Vector3 vertex2)
        => Build(new[] { vertex0, vertex1, vertex2 }, new[] { 0, 1, 2 });

    public static Mesh Quad(Vector3 vertex0, Vector3 vertex1, Vector3 vertex2, Vector3 vertex3)
        => Build(new[] { vertex0, vertex1, vertex2, vertex3 }, new[] { 0, 1, 2, 0, 2, 3 });

    public static Mesh Pentagon(Vector3 vertex0, Vector3 vertex1, Vector3 vertex2, Vector3 vertex3, Vector3 vertex4)
        => Build(new[] { vertex0, vertex1, vertex2, vertex3, vertex4 }, new[] { 0, 1, 2, 0, 2, 4, 2, 3, 4 });

    public static Mesh Hexagon(Vector3 vertex0, Vector3 vertex1, Vector3 vertex2, Vector3 vertex3, Vector3 vertex4, Vector3 vertex5)
        => Build(new[] { vertex0, vertex1, vertex2, vertex3, vertex4, vertex5 }, new[] { 0, 1, 2, 0, 2, 5, 5, 2, 3, 5, 3, 4 });

    /// <summary>Texture coordinates of each shape, per vertex in argument order.</summary>
    public static Vector2[] UVs(Shape shape) => shape switch
    {
        Shape.Triangle => new Vector2[] { new(0, 0), new(0, 1), new(1, 1) },
        Shape.Quad => new Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) },
        Shape.Pentagon => new Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(2, 0), new(1, 0) },
        _ => new Vector2[] { new(0, 0), new(0, 1), new(1, 1), new(2, 1), new(2, 0), new(1, 0) },
    };

    private static Mesh Build(Vector3[] points, int[] triangles)
    {
        var normal = Vector3.Normalize(Vector3.Cross(points[1] - points[0], points[2] - points[0]));
        var normals = new Vector3[points.Length];
        Array.Fill(normals, normal);
        var mesh = new Mesh { Vertices = points, Triangles = triangles, Normals = normals };
        mesh.RecalculateBounds();
        return mesh;
    }
}
