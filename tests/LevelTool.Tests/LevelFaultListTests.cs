using System.Numerics;

namespace LevelTool.Tests;

/// <summary>
/// Every fault the outline check finds on maps with several at once, in the order it finds
/// them, with whether each makes the level unplayable; and where it stops: at the fault cap and
/// at the work budget.
/// </summary>
public class LevelFaultListTests
{
    private static Vector3[] Outline(params (float X, float Z)[] points) =>
        points.Select(p => new Vector3(p.X, 0, p.Z)).ToArray();

    private static string[] Listed(IEnumerable<LevelFault> faults) =>
        faults.Select(f => (f.Unplayable ? "unplayable: " : "author: ") + f.Text).ToArray();

    [Fact]
    public void Faults_of_outlines_and_pairs_come_in_the_order_they_are_found()
    {
        var areas = new List<Vector3[]>
        {
            Outline((-4, -4), (-2, -2), (-2, -4), (-4, -2)),          // crosses itself
            Outline((-1, -1), (1, -1), (1, 1), (-1, 1)),
            Outline((0, 0), (2, 0), (2, 2), (0, 2)),                  // crosses area 1
            Outline((2, -1), (3, -1), (3, 1), (2, 0.5f)),             // a corner on area 2's edge
            Outline((-4, 2), (-3, 2), (-3, 3), (-3, 2)),              // repeats a point
            Outline((3, 3), (4, 3), (3.5f, 3)),                      // folds back
            Outline((-1, 3), (1, 3), (1, 4), (-1, 4)),
            Outline((-1, 3), (1, 3), (1, 4), (-1, 4)),                // the same as area 6
            Outline((-3.9f, 0), (-3.5f, 0), (-3.7f, 1e-9f)),         // no area
        };
        Assert.Equal(new[]
        {
            "unplayable: area 4: not a simple polygon: point 3 repeats point 1",
            "unplayable: area 5: not a simple polygon: edges 0 and 2 fold back over each other",
            "unplayable: area 0: not a simple polygon: edges 0 and 2 cross",
            "unplayable: areas 1 and 2: their outlines cross",
            "author: areas 2 and 3: point (2, 0) lies on the other's border without being one of its points",
            "unplayable: area 8: the outline has no area (its points lie on one line)",
            "unplayable: areas 6 and 7: they have the same outline",
        }, Listed(LevelCheck.Faults(areas)));
    }

    [Fact]
    public void Of_two_corners_on_each_others_borders_the_first_found_is_named()
    {
        // Each area has a corner on the other's border; the pair is named once, by the corner
        // of the later area on the earlier one's edge.
        var areas = new List<Vector3[]>
        {
            Outline((-2, 2), (0, 2), (0, 3), (-2, 3)),
            Outline((-1, 0), (1, 0), (1, 2), (-1, 2)),
        };
        Assert.Equal(new[]
        {
            "author: areas 0 and 1: point (-1, 2) lies on the other's border without being one of its points",
        }, Listed(LevelCheck.Faults(areas)));
    }

    [Fact]
    public void Checking_stops_at_the_fault_cap()
    {
        var areas = Enumerable.Range(0, 70)
            .Select(i => Outline((i * 0.1f - 4, -1), (i * 0.1f - 4, 1), (i * 0.1f - 3.9f, -1), (i * 0.1f - 3.9f, 1)))
            .ToList();
        var faults = LevelCheck.Faults(areas);
        Assert.Equal(LevelCheck.MaxFaults, faults.Count);
        Assert.Equal(new[]
        {
            "unplayable: area 0: not a simple polygon: edges 1 and 3 cross",
            "unplayable: area 35: not a simple polygon: edges 1 and 3 cross",
        }, Listed(new[] { faults[0], faults[^1] }));
    }

    [Fact]
    public void Outlines_too_tangled_for_the_work_budget_are_refused_by_name()
    {
        // A star of long chords: every edge's box covers much of the map, so the grid cannot thin out the pairs.
        const int n = 1001, step = 500;
        var star = Enumerable.Range(0, n)
            .Select(i => (X: (float)(4 * Math.Cos(2 * Math.PI * i * step / n)), Z: (float)(4 * Math.Sin(2 * Math.PI * i * step / n))))
            .ToArray();
        Assert.Equal(new[]
        {
            "unplayable: area 0: not a simple polygon: edges 387 and 389 cross",
            "unplayable: the outlines are too long and tangled to check within the game's limits",
        }, Listed(LevelCheck.Faults(new List<Vector3[]> { Outline(star) })));
    }
}
