using System.Numerics;

namespace LevelTool.Tests;

public class PuzzleGeometryTests
{
    private static Vector2[] V(params float[] xy) =>
        Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();

    [Theory]
    // Counter-clockwise: ears (3,0,1) then (1,2,3) are found; the list comes back reversed.
    [InlineData(new float[] { 0, 0, 1, 0, 1, 1, 0, 1 }, new[] { 3, 2, 1, 1, 0, 3 })]
    // Clockwise: the ring runs backwards; ears (0,3,2) then (2,1,0), reversed.
    [InlineData(new float[] { 0, 0, 0, 1, 1, 1, 1, 0 }, new[] { 0, 1, 2, 2, 3, 0 })]
    public void A_square_in_either_winding_gives_the_reversed_emission_order(float[] xy, int[] expected)
    {
        var t = new Triangulator(V(xy));
        Assert.Equal(expected, t.Triangulate());
        Assert.True(t.Completed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Concave_L_shape_is_covered_without_a_triangle_outside(bool clockwise)
    {
        var points = V(0, 0, 2, 0, 2, 1, 1, 1, 1, 2, 0, 2);
        if (clockwise) Array.Reverse(points);
        var t = new Triangulator(points);
        int[] tris = t.Triangulate();

        Assert.True(t.Completed);
        Assert.Equal(4 * 3, tris.Length);
        var outline = points.Select(p => new Vector3(p.X, 0, p.Y)).ToArray();
        float total = 0;
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector2 a = points[tris[i]], b = points[tris[i + 1]], c = points[tris[i + 2]];
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(cross < 0, "every triangle turns the same way (up-facing in x-z)");
            total += -cross / 2;
            Assert.True(PlantingGeometry.IsInside(outline, (a + b + c) / 3), $"triangle {i / 3} lies outside the L");
        }
        Assert.Equal(3f, total, 5);
    }

    [Fact]
    public void Degenerate_outlines_stop_without_completing()
    {
        var collinear = new Triangulator(V(0, 0, 1, 0, 2, 0));
        Assert.Empty(collinear.Triangulate());
        Assert.False(collinear.Completed);

        var tooFew = new Triangulator(V(0, 0, 1, 0));
        Assert.Empty(tooFew.Triangulate());
        Assert.False(tooFew.Completed);
    }

    [Fact]
    public void Grid_starts_one_step_in_and_stays_below_the_end()
    {
        var grid = PlantingGeometry.BuildGrid(Vector3.Zero, new Vector3(3, 0, 3), 1f);
        Assert.Equal(new[] { new Vector3(1, 0, 1), new Vector3(2, 0, 1), new Vector3(1, 0, 2), new Vector3(2, 0, 2) }, grid);

        // A step that cannot advance must not hang.
        Assert.Empty(PlantingGeometry.BuildGrid(Vector3.Zero, new Vector3(3, 0, 3), 0f));
        Assert.Empty(PlantingGeometry.BuildGrid(new Vector3(1e9f, 0, 0), new Vector3(2e9f, 0, 3), 1f));
    }

    [Fact]
    public void Box_filter_excludes_points_on_its_edges()
    {
        var grid = PlantingGeometry.BuildGrid(Vector3.Zero, new Vector3(3, 0, 3), 1f);
        Assert.Equal(new[] { new Vector3(2, 0, 2) }, PlantingGeometry.PointsInBox(grid, 1, 1, 2.5f, 2.5f));
    }

    [Fact]
    public void Zero_length_edge_givesNaN_and_never_rejects_a_flower()
    {
        Assert.True(float.IsNaN(PlantingGeometry.ShortestDistance(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1))));
        Assert.True(float.IsNaN(PlantingGeometry.ShortestDistance(new Vector2(1, 1), new Vector2(1, 1), new Vector2(5, 2))));

        var grid = PlantingGeometry.BuildGrid(Vector3.Zero, new Vector3(4, 0, 4), 1f);
        var square = new[] { new Vector3(0, 0, 0), new Vector3(3, 0, 0), new Vector3(3, 0, 3), new Vector3(0, 0, 3) };
        var repeated = new[] { square[0], square[1], square[1], square[2], square[3] };
        Assert.Equal(PlantingGeometry.FlowerPoints(square, grid, 1f), PlantingGeometry.FlowerPoints(repeated, grid, 1f));
    }

    [Fact]
    public void Flower_points_keep_the_border_distance_from_every_edge()
    {
        var grid = PlantingGeometry.BuildGrid(Vector3.Zero, new Vector3(4, 0, 4), 1f);
        var square = new[] { new Vector3(0, 0, 0), new Vector3(3, 0, 0), new Vector3(3, 0, 3), new Vector3(0, 0, 3) };
        // Exactly the border distance away is allowed; a hair more excludes all.
        Assert.Equal(4, PlantingGeometry.FlowerPoints(square, grid, 1f).Count);
        Assert.Empty(PlantingGeometry.FlowerPoints(square, grid, 1.01f));

        // A notch: (2, 2) is inside and well away from the corners, but 0.5 from the notch's far edge.
        var notched = new[]
        {
            new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 4), new Vector3(2.5f, 0, 4),
            new Vector3(2.5f, 0, 2.5f), new Vector3(1.5f, 0, 2.5f), new Vector3(1.5f, 0, 4), new Vector3(0, 0, 4),
        };
        var points = PlantingGeometry.FlowerPoints(notched, grid, 0.6f);
        Assert.DoesNotContain(new Vector3(2, 0, 2), points);
        Assert.Contains(new Vector3(1, 0, 1), points);
        Assert.DoesNotContain(new Vector3(2, 0, 3), points);   // in the notch, outside the outline
    }

    [Fact]
    public void The_room_check_agrees_with_the_flower_points_it_stops_short_of()
    {
        var grid = PlantingGeometry.BuildGrid(Vector3.Zero, new Vector3(6, 0, 6), 1f);
        var square = new[] { new Vector3(0, 0, 0), new Vector3(3, 0, 0), new Vector3(3, 0, 3), new Vector3(0, 0, 3) };
        // Of the four grid points in its box only the last, (5, 5), keeps a border of 1.
        var corner = new[] { new Vector3(3.5f, 0, 3.5f), new Vector3(6, 0, 3.5f), new Vector3(6, 0, 6), new Vector3(3.5f, 0, 6) };
        foreach (var (outline, border, room) in new[]
                 {
                     (square, 1f, true), (square, 1.01f, false), (corner, 1f, true), (corner, 1.01f, false),
                     (Array.Empty<Vector3>(), 0f, false),
                 })
        {
            Assert.Equal(room, PlantingGeometry.FlowerPoints(outline, grid, border).Count > 0);
            Assert.Equal(room, PlantingGeometry.HasFlowerPoint(outline, grid, border));
        }
    }
}
