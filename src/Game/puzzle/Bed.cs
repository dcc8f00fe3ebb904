
namespace Flowerbed.Game.Puzzle;

/// <summary>
/// One change of the bed: the area went from one kind to another, and the areas whose clash
/// flag turned with it. <see cref="AtOnce"/> is a change that shows at once (an undo, a redo, a
/// bed brought back); <see cref="Pulse"/> says the clashes around it start their pulse again, in
/// step. <see cref="MadeClash"/> is a planting that clashes with a neighbour.
/// </summary>
public readonly record struct BedChange(int Area, FlowerTypes From, FlowerTypes To, bool AtOnce, IReadOnlyList<int> ClashTurned, bool Pulse)
{
    public bool MadeClash(Bed bed) => To != FlowerTypes.NoFlower && bed.Clashes(Area);
}

/// <summary>
/// The bed as plain data, the one place its rules live: the areas by index, their neighbours,
/// the kind each holds, which clash (an area clashes while a neighbour holds its kind), whether
/// the bed is solved (every area planted, none clashing), and the history of plantings that undo
/// and redo walk. A puzzle bed has given areas: planted from the start, never cleared, replanted,
/// undone or restored to anything else. Every input, the hint and autoplay change it through <see cref="Plant"/>,
/// <see cref="Clear"/>, <see cref="Undo"/> and <see cref="Redo"/>; the scene shows each change
/// (<see cref="Changed"/>) and holds no state of its own about the rules.
/// </summary>
public sealed class Bed
{
    private static readonly int[] NoAreas = Array.Empty<int>();

    private readonly int[][] _neighbours;
    private readonly FlowerTypes[] _kinds;
    private readonly bool[] _clashes;
    private readonly bool[] _given;
    private readonly int[] _marks;
    private int _planted;
    private int _clashing;

    /// <summary>A bed of <paramref name="neighbours"/>.Count areas, all empty; entry i lists the neighbours of area i.</summary>
    public Bed(IReadOnlyList<IReadOnlyList<int>> neighbours)
    {
        var count = neighbours.Count;
        _neighbours = new int[count][];
        for (var i = 0; i < count; i++)
        {
            var list = new List<int>();
            foreach (var n in neighbours[i])
                if (n >= 0 && n < count && n != i && !list.Contains(n)) list.Add(n);
            _neighbours[i] = list.ToArray();
        }
        _kinds = new FlowerTypes[count];
        _clashes = new bool[count];
        _given = new bool[count];
        _marks = new int[count];
        History = new PlantingHistory(PlantingHistory.StepsKeptFor(count));
    }

    /// <summary>Raised after every change of an area's kind, once the clashes around it are settled.</summary>
    public event Action<BedChange>? Changed;

    /// <summary>Raised after the pencil marks of an area changed (the area's index).</summary>
    public event Action<int>? MarksChanged;

    /// <summary>The pencil mark of a kind, as its bit in <see cref="MarksOf"/>.</summary>
    public static int MarkBit(FlowerTypes kind) => 1 << (int)kind;

    /// <summary>Every bit a mark can take: the kinds that exist.</summary>
    public const int AllMarks = 0xFFFE;

    /// <summary>The kinds pencilled in on an empty area, one bit each (<see cref="MarkBit"/>).</summary>
    public int MarksOf(int area) => InRange(area) ? _marks[area] : 0;

    /// <summary>The pencil marks of every area, in area order (a copy).</summary>
    public int[] Marks() => (int[])_marks.Clone();

    /// <summary>
    /// Pencils a kind in on an empty area, or takes it out when it is there: one step of the
    /// history. False on a given or planted area, an area not in the bed, or no kind.
    /// </summary>
    public bool ToggleMark(int area, FlowerTypes kind)
    {
        if (!InRange(area) || _given[area] || _kinds[area] != FlowerTypes.NoFlower || kind == FlowerTypes.NoFlower || (MarkBit(kind) & AllMarks) == 0) return false;
        var from = _marks[area];
        var to = from ^ MarkBit(kind);
        SetMarks(area, to);
        History.Record(new PlantingStep(area, FlowerTypes.NoFlower, FlowerTypes.NoFlower, from, to));
        return true;
    }

    private void SetMarks(int area, int marks)
    {
        if (_marks[area] == marks) return;
        _marks[area] = marks;
        MarksChanged?.Invoke(area);
    }

    public int Count => _kinds.Length;
    public PlantingHistory History { get; }

    public IReadOnlyList<int> NeighboursOf(int area) => InRange(area) ? _neighbours[area] : NoAreas;

    /// <summary>The neighbour lists of every area, as the solvers read them (a fresh copy).</summary>
    public List<int>[] Adjacency()
    {
        var adjacency = new List<int>[_neighbours.Length];
        for (var i = 0; i < adjacency.Length; i++) adjacency[i] = new List<int>(_neighbours[i]);
        return adjacency;
    }
    public FlowerTypes KindOf(int area) => InRange(area) ? _kinds[area] : FlowerTypes.NoFlower;
    public bool Clashes(int area) => InRange(area) && _clashes[area];

    /// <summary>The area is given: its kind is the puzzle's, and no input changes it.</summary>
    public bool IsGiven(int area) => InRange(area) && _given[area];

    /// <summary>How many areas are given.</summary>
    public int GivenCount { get; private set; }

    /// <summary>
    /// Makes the bed a puzzle: each area of <paramref name="givens"/> is planted with its kind at
    /// once and stays so. Areas outside the bed and kinds of none are passed over; the history
    /// starts empty. Givens already set stay given.
    /// </summary>
    public void SetGivens(IEnumerable<KeyValuePair<int, FlowerTypes>> givens)
    {
        History.Clear();
        foreach (var (area, kind) in givens)
        {
            if (!InRange(area) || kind == FlowerTypes.NoFlower || _given[area]) continue;
            if (_kinds[area] != kind) Set(area, kind, atOnce: true);
            _given[area] = true;
            GivenCount++;
        }
    }

    public bool IsFull => _planted == Count;
    /// <summary>How many areas hold a kind.</summary>
    public int Planted => _planted;
    public int ClashCount => _clashing;

    /// <summary>Every area planted and none clashing: the bed is won.</summary>
    public bool IsSolved => _planted == Count && _clashing == 0;

    /// <summary>The kind of every area, in area order (a copy).</summary>
    public FlowerTypes[] Kinds() => (FlowerTypes[])_kinds.Clone();

    /// <summary>
    /// The player's planting: the area takes the kind, one step of the history when the kind is
    /// new. Its pencil marks go with the planting. False for an area that is not in the bed or is given.
    /// </summary>
    public bool Plant(int area, FlowerTypes kind)
    {
        if (!InRange(area) || _given[area]) return false;
        var from = _kinds[area];
        var marks = _marks[area];
        Set(area, kind, atOnce: false);
        if (kind != FlowerTypes.NoFlower) SetMarks(area, 0);
        if (from != kind || (marks != 0 && kind != FlowerTypes.NoFlower)) History.Record(new PlantingStep(area, from, kind, marks, _marks[area]));
        return true;
    }

    /// <summary>The player's clearing of a planted area: one step of the history. False when there was nothing to clear.</summary>
    public bool Clear(int area)
    {
        if (!InRange(area) || _given[area] || _kinds[area] == FlowerTypes.NoFlower) return false;
        var from = _kinds[area];
        Set(area, FlowerTypes.NoFlower, atOnce: false);
        History.Record(new PlantingStep(area, from, FlowerTypes.NoFlower));
        return true;
    }

    /// <summary>Takes back the last step done, at once; none when nothing is left to undo.</summary>
    public PlantingStep? Undo()
    {
        if (History.Undo() is not { } step) return null;
        if (_kinds[step.Area] != step.From) Set(step.Area, step.From, atOnce: true);
        SetMarks(step.Area, step.MarksFrom);
        return step;
    }

    /// <summary>Takes the last undone step again, at once; none when nothing is left to redo.</summary>
    public PlantingStep? Redo()
    {
        if (History.Redo() is not { } step) return null;
        if (_kinds[step.Area] != step.To) Set(step.Area, step.To, atOnce: true);
        SetMarks(step.Area, step.MarksTo);
        return step;
    }

    /// <summary>Every area but the given ones emptied at once, its pencil marks too, and the history with it.</summary>
    public void Empty()
    {
        History.Clear();
        for (var i = 0; i < _kinds.Length; i++)
        {
            if (!_given[i] && _kinds[i] != FlowerTypes.NoFlower) Set(i, FlowerTypes.NoFlower, atOnce: true);
            SetMarks(i, 0);
        }
    }

    /// <summary>
    /// A bed brought back: every area takes its kind at once (an area beyond the bed's length stays
    /// empty), and the history becomes <paramref name="history"/>'s steps with as many done, or
    /// starts empty without one. The given areas keep their kinds, and a history with a step on
    /// one of them is not taken (false; the bed comes back without it).
    /// </summary>
    public bool Restore(IReadOnlyList<FlowerTypes> kinds, PlantingHistory? history, IReadOnlyList<int>? marks = null)
    {
        History.Clear();
        for (var i = 0; i < _kinds.Length; i++)
        {
            if (_given[i]) continue;
            var kind = i < kinds.Count ? kinds[i] : FlowerTypes.NoFlower;
            if (_kinds[i] != kind) Set(i, kind, atOnce: true);
            SetMarks(i, kind == FlowerTypes.NoFlower && marks != null && i < marks.Count ? marks[i] & AllMarks : 0);
        }
        if (history == null) return true;
        if (history.Steps.Any(s => IsGiven(s.Area))) return false;
        foreach (var step in history.Steps) History.Record(step);
        while (History.Done > history.Done) History.Undo();
        return true;
    }

    // The one way a kind comes into an area: the clash flags of the area and its neighbours are
    // worked out again (a pair clashes while both hold the same kind), then the change is told.
    private void Set(int area, FlowerTypes kind, bool atOnce)
    {
        var from = _kinds[area];
        if (from != FlowerTypes.NoFlower) _planted--;
        if (kind != FlowerTypes.NoFlower) _planted++;
        _kinds[area] = kind;

        List<int>? turned = null;
        var pulse = Recheck(area, ref turned);
        foreach (var n in _neighbours[area]) pulse |= Recheck(n, ref turned);
        Changed?.Invoke(new BedChange(area, from, kind, atOnce, (IReadOnlyList<int>?)turned ?? NoAreas, pulse));
    }

    // Settles one area's clash flag; true when it clashes now.
    private bool Recheck(int area, ref List<int>? turned)
    {
        var kind = _kinds[area];
        var clash = false;
        if (kind != FlowerTypes.NoFlower)
        {
            foreach (var n in _neighbours[area])
            {
                if (_kinds[n] != kind) continue;
                clash = true;
                break;
            }
        }
        if (clash != _clashes[area])
        {
            _clashes[area] = clash;
            _clashing += clash ? 1 : -1;
            (turned ??= new List<int>()).Add(area);
        }
        return clash;
    }

    private bool InRange(int area) => area >= 0 && area < _kinds.Length;
}
