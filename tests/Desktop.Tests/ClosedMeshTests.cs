using System.Numerics;
using Flowerbed.Engine.Desktop;
using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Art;

namespace Desktop.Tests;

/// <summary>Only a mesh whose surface is closed and wound one way is drawn without its back faces.</summary>
public sealed class ClosedMeshTests
{
    // A unit cube with a vertex of its own for each face corner (as flat-shaded meshes have), counter-clockwise from outside.
    private static Mesh Cube(bool dropFace = false, bool reversed = false, bool flipOne = false, int face = 2)
    {
        var faces = new (Vector3 n, Vector3 u, Vector3 v)[]
        {
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        };
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var f = 0; f < faces.Length; f++)
        {
            if (dropFace && f == face) continue;
            var (n, u, v) = faces[f];
            var at = vertices.Count;
            vertices.AddRange(new[] { n - u - v, n + u - v, n + u + v, n - u + v }.Select(p => p * 0.5f));
            int[] quad = reversed || (flipOne && f == 0) ? [0, 2, 1, 0, 3, 2] : [0, 1, 2, 0, 2, 3];
            triangles.AddRange(quad.Select(i => at + i));
        }
        return new Mesh { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
    }

    [Fact]
    public void A_closed_cube_is_closed_either_way_round_and_an_open_or_misturned_one_is_not()
    {
        Assert.Equal(1, MeshCache.ClosedWinding(Cube()));
        Assert.Equal(-1, MeshCache.ClosedWinding(Cube(reversed: true)));
        // Open at the bottom, it stands on the ground: still closed to the camera above.
        Assert.Equal(1, MeshCache.ClosedWinding(Cube(dropFace: true, face: 3)));
        Assert.Equal(0, MeshCache.ClosedWinding(Cube(dropFace: true, face: 2)));
        Assert.Equal(0, MeshCache.ClosedWinding(Cube(flipOne: true)));
        var flat = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One], Triangles = [0, 2, 1, 1, 2, 3, 0, 1, 2, 1, 3, 2] };
        Assert.Equal(0, MeshCache.ClosedWinding(flat));
    }

    [Fact]
    public void The_stone_map_cut_is_closed_to_the_camera_and_the_bush_with_its_gaps_and_the_flowers_with_their_petals_are_not()
    {
        Assert.NotEqual(0, MeshCache.ClosedWinding(Decorations.Stone(ModelDetail.Map)));
        Assert.Equal(0, MeshCache.ClosedWinding(Decorations.Bush(ModelDetail.Map)));
        for (var breed = 0; breed < FlowerModels.SpeciesCount; breed++)
            Assert.Equal(0, MeshCache.ClosedWinding(FlowerModels.Build(breed, ModelDetail.Map)));
    }

    [Fact]
    public void The_edges_of_a_large_mesh_spread_over_the_table_so_its_check_stays_linear()
    {
        // The edges of a large strip join vertex ids that lie close together: their keys must not
        // share a few hashes (the xor of the two ids), or checking the seams of a big map takes minutes.
        var hashes = new HashSet<int>();
        var keys = 0;
        for (var from = 0; from < 100_000; from++)
            foreach (var to in new[] { from + 1, from + 2, from + 3 })
            {
                keys++;
                hashes.Add(MeshCache.EdgeKeys.Instance.GetHashCode(((long)from << 32) | (uint)to));
            }
        Assert.True(hashes.Count > keys * 0.99, $"{keys} edge keys share {hashes.Count} hashes");

        // And a strip of that size is judged open, as a small one is.
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var k = 0; k < 50_000; k++)
        {
            var at = vertices.Count;
            vertices.AddRange(new[] { new Vector3(k, 0, 0), new Vector3(k + 1, 0, 0), new Vector3(k + 1, 0, 1), new Vector3(k, 0, 1) });
            triangles.AddRange(new[] { at, at + 1, at + 2, at, at + 2, at + 3 });
        }
        Assert.Equal(0, MeshCache.ClosedWinding(new Mesh { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() }));
    }
}
