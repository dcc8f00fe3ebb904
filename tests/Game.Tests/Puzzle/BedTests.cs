using Flowerbed.Game.Puzzle;

namespace Game.Tests.Puzzle;

/// <summary>The bed's rules on the plain model, without a scene.</summary>
public sealed class BedTests
{
    private const FlowerTypes W = FlowerTypes.LilyWhite, Y = FlowerTypes.LilyYellow, R = FlowerTypes.LilyRed, N = FlowerTypes.NoFlower;

    // 0 - 1 - 2 in a row, and 3 touching all three.
    private static Bed Fan() => new(new IReadOnlyList<int>[] { [1, 3], [0, 2, 3], [1, 3], [0, 1, 2] });

    private static bool[] Clashes(Bed bed) => Enumerable.Range(0, bed.Count).Select(bed.Clashes).ToArray();

    [Fact]
    public void A_pair_clashes_while_both_hold_one_kind_and_each_change_settles_the_flags_around_it()
    {
        var bed = Fan();
        var changes = new List<BedChange>();
        bed.Changed += changes.Add;

        bed.Plant(0, W);
        bed.Plant(2, W);
        Assert.Equal(new[] { false, false, false, false }, Clashes(bed));
        bed.Plant(1, W);
        Assert.Equal(new[] { true, true, true, false }, Clashes(bed));
        Assert.Equal(new[] { 1, 0, 2 }, changes[^1].ClashTurned);
        Assert.True(changes[^1].Pulse);
        Assert.True(changes[^1].MadeClash(bed));
        Assert.Equal(3, bed.ClashCount);

        // The middle one changes: its neighbours no longer clash with it or with each other.
        bed.Plant(1, Y);
        Assert.Equal(new[] { false, false, false, false }, Clashes(bed));
        Assert.False(changes[^1].Pulse);
        Assert.False(changes[^1].MadeClash(bed));

        // A clash elsewhere pulses again when a neighbour of it changes; clearing frees its partner.
        bed.Plant(3, Y);
        Assert.Equal(new[] { false, true, false, true }, Clashes(bed));
        bed.Plant(0, R);
        Assert.True(changes[^1].Pulse);
        Assert.Empty(changes[^1].ClashTurned);
        bed.Clear(3);
        Assert.Equal(new[] { false, false, false, false }, Clashes(bed));
        Assert.Equal(0, bed.ClashCount);
    }

    public static TheoryData<FlowerTypes[], bool> Beds => new()
    {
        { new[] { W, Y, W, R }, true },
        { new[] { W, Y, W, N }, false },   // one area empty
        { new[] { W, Y, W, W }, false },   // full, with a clash
        { new[] { N, N, N, N }, false },
    };

    [Theory]
    [MemberData(nameof(Beds))]
    public void The_bed_is_solved_when_every_area_is_planted_and_none_clashes(FlowerTypes[] kinds, bool solved)
    {
        var bed = Fan();
        for (var i = 0; i < kinds.Length; i++)
            if (kinds[i] != N) bed.Plant(i, kinds[i]);
        Assert.Equal(solved, bed.IsSolved);
        Assert.Equal(kinds, bed.Kinds());
    }

    [Fact]
    public void Undo_and_redo_walk_the_kept_steps_at_once_and_a_restore_takes_the_kinds_and_the_history()
    {
        var bed = Fan();
        bed.Plant(0, W);
        bed.Plant(1, W);
        bed.Plant(1, Y);
        bed.Plant(1, Y);   // the same kind again: no step
        bed.Clear(0);
        Assert.Equal(4, bed.History.Steps.Count);

        var atOnce = new List<bool>();
        bed.Changed += c => atOnce.Add(c.AtOnce);
        Assert.Equal(new PlantingStep(0, W, N), bed.Undo());
        Assert.Equal(new PlantingStep(1, W, Y), bed.Undo());
        Assert.Equal(new[] { W, W, N, N }, bed.Kinds());
        Assert.True(bed.Clashes(0) && bed.Clashes(1));
        Assert.Equal(new PlantingStep(1, W, Y), bed.Redo());
        Assert.False(bed.Clashes(0));
        Assert.All(atOnce, Assert.True);

        // A planting after an undo drops what could be redone.
        bed.Plant(2, R);
        Assert.False(bed.History.CanRedo);
        Assert.Null(bed.Redo());

        var again = Fan();
        again.Restore(bed.Kinds(), bed.History);
        Assert.Equal(bed.Kinds(), again.Kinds());
        Assert.Equal(bed.History.Steps, again.History.Steps);
        Assert.Equal(bed.History.Done, again.History.Done);
        Assert.Equal(Clashes(bed), Clashes(again));

        again.Empty();
        Assert.All(again.Kinds(), k => Assert.Equal(N, k));
        Assert.True(again.History.IsEmpty);
        Assert.Equal(0, again.ClashCount);
    }

    [Fact]
    public void Areas_and_neighbours_outside_the_bed_are_refused_or_left_out()
    {
        var bed = new Bed(new IReadOnlyList<int>[] { [1, 1, 0, 7, -1], [0] });
        Assert.Equal(new[] { 1 }, bed.NeighboursOf(0));
        Assert.False(bed.Plant(2, W));
        Assert.False(bed.Plant(-1, W));
        Assert.False(bed.Clear(0));
        Assert.Empty(bed.NeighboursOf(5));
        Assert.Equal(N, bed.KindOf(9));
        bed.Restore(new[] { W }, null);
        Assert.Equal(new[] { W, N }, bed.Kinds());
    }

    [Fact]
    public void A_given_area_keeps_its_kind_through_every_change_of_the_bed()
    {
        var bed = Fan();
        bed.SetGivens(new Dictionary<int, FlowerTypes> { [3] = R, [7] = W, [0] = N });
        Assert.True(bed.IsGiven(3));
        Assert.False(bed.IsGiven(0));
        Assert.Equal(1, bed.GivenCount);
        Assert.Equal(R, bed.KindOf(3));
        Assert.True(bed.History.IsEmpty);

        Assert.False(bed.Plant(3, W));
        Assert.False(bed.Clear(3));
        Assert.True(bed.Plant(0, W));
        Assert.True(bed.Plant(0, R));
        Assert.True(bed.Clashes(3));
        bed.Undo();
        bed.Undo();
        bed.Redo();
        Assert.Equal(R, bed.KindOf(3));

        // A bed brought back, or emptied, leaves the given area as it is; a history that would
        // change it is not taken.
        var history = new PlantingHistory();
        history.Record(new PlantingStep(3, R, Y));
        Assert.False(bed.Restore(new[] { Y, N, N, W }, history));
        Assert.Equal(new[] { Y, N, N, R }, bed.Kinds());
        Assert.True(bed.History.IsEmpty);
        bed.Empty();
        Assert.Equal(new[] { N, N, N, R }, bed.Kinds());
        Assert.False(bed.IsFull);
    }
}
