using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.Tweening;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// One paintable region as the scene shows it: its outlines, its neighbours, its flowers, and the
/// kind and clash the bed (<see cref="Bed"/>) gives it. A planted area shows its kind's tinted
/// ground; a clashing area shows the mistake ground instead and pulses in step with the others
/// (with reduced motion it keeps still and shows a steady outline instead).
/// </summary>
public sealed class Area : RunComponent
{
    private readonly List<Area> _neighbours = new();
    private FlowerTypes _currentFlower = FlowerTypes.NoFlower;
    private MeshRenderer? _render;
    private Material? _usualMat;
    private Material? _mistakeMat;
    private GameController? _game;
    private readonly List<Flower> _flowers = new();
    private bool _incorrectFlowers;
    private Animation? _animation;
    private readonly List<Sequence> _pendingPlanting = new();
    private readonly List<Sequence> _pendingKindChanges = new();

    public List<Area> Neighbours => _neighbours;

    /// <summary>
    /// The area's outlines: the main one first, then its islands. Its mesh holds their points in
    /// this order. Empty until the area is built from a level.
    /// </summary>
    public Vector3[][] Outlines { get; set; } = Array.Empty<Vector3[]>();

    /// <summary>The outlines to read: <see cref="Outlines"/> once built, else the mesh's points as one outline.</summary>
    public Vector3[][] ReadOutlines()
    {
        if (Outlines.Length > 0) return Outlines;
        var mesh = GetComponent<MeshFilter>()?.SharedMesh;
        return mesh == null ? Array.Empty<Vector3[]>() : new[] { mesh.Vertices };
    }

    /// <summary>The main outline (the largest piece of a region with islands), or none.</summary>
    public Vector3[] MainOutline()
    {
        var outlines = ReadOutlines();
        return outlines.Length > 0 ? outlines[0] : Array.Empty<Vector3>();
    }

    /// <summary>The region's name on a real map, or null.</summary>
    public string? RegionName { get; set; }
    /// <summary>The area's place in the level (and in its bed).</summary>
    public int Index { get; set; } = -1;
    /// <summary>The kind the bed gives the area, as shown.</summary>
    public FlowerTypes CurrentFlower => _currentFlower;
    /// <summary>Whether the bed has the area clashing, as shown.</summary>
    public bool IncorrectFlowers => _incorrectFlowers;

    public override void OnEnable()
    {
        _render = GetComponent<MeshRenderer>();
        _animation = GetComponent<Animation>();
        HearLevelBuilt(TakeGroundMaterials);
    }

    public override void OnDisable() => StopHearingLevelBuilt(TakeGroundMaterials);

    // The ground materials are the controller's; an area takes them once its level is built.
    private void TakeGroundMaterials(GameController game)
    {
        _game = game;
        _usualMat = game.CorrectGroundMaterial;
        _mistakeMat = game.MistakeGroundMaterial;
        if (_render != null) _render.Material = _incorrectFlowers ? _mistakeMat : Ground();
    }

    // The ground without a clash: the kind's tint once planted, the bare ground before.
    private Material? Ground() => _currentFlower != FlowerTypes.NoFlower && IsAlive(_game) ? _game!.GroundMaterialFor(_currentFlower) : _usualMat;

    public void AddNeighbour(Transform neighbour)
    {
        var area = neighbour.GameObject.GetComponent<Area>();
        if (area != null) _neighbours.Add(area);
    }

    public void AddFlower(Flower flower)
    {
        _flowers.Add(flower);
        s_flowersAdded++;
    }

    /// <summary>Counts every flower added to any area, so that what hides or shows flowers can tell new ones came.</summary>
    public static int FlowersAdded => s_flowersAdded;

    // Counts only ever compared with an earlier reading of themselves, so they may run on across runs.
    private static int s_flowersAdded;
    private static int s_kindsShown;

    /// <summary>Hides or shows the area's flowers (an area too small on screen shows its dot instead).</summary>
    public void ShowFlowers(bool show)
    {
        foreach (var flower in _flowers)
            if (IsAlive(flower) && flower.Renderer is { } renderer && renderer.Enabled != show) renderer.Enabled = show;
    }

    public List<Flower> GetAreaFlowers() => _flowers;

    /// <summary>Keeps a drop's sequence of new flowers so that clearing or replanting the area can stop it.</summary>
    public void AddPendingPlanting(Sequence planting)
    {
        _pendingPlanting.RemoveAll(s => !s.IsActive);
        _pendingPlanting.Add(planting);
    }

    public bool HasPendingKindChange => _pendingKindChanges.Exists(s => s.IsActive);

    /// <summary>
    /// Keeps a drop's sequence of kind changes. It changes every listed flower, so it replaces the
    /// changes still waiting from earlier drops, which would otherwise land after it.
    /// </summary>
    public void AddPendingKindChange(Sequence change)
    {
        foreach (var pending in _pendingKindChanges) pending.Kill();
        _pendingKindChanges.Clear();
        _pendingKindChanges.Add(change);
    }

    /// <summary>Stops every flower and kind change still waiting from earlier drops on this area.</summary>
    public void CancelPendingPlanting()
    {
        foreach (var planting in _pendingPlanting) planting.Kill();
        _pendingPlanting.Clear();
        foreach (var change in _pendingKindChanges) change.Kill();
        _pendingKindChanges.Clear();
    }

    /// <summary>Counts every kind shown by any area, so that what is drawn from the kinds can tell they changed.</summary>
    public static int KindsShown => s_kindsShown;

    /// <summary>Shows the kind the bed gives this area: the kind's tinted ground while it does not clash.</summary>
    public void ShowKind(FlowerTypes type)
    {
        if (_currentFlower != type) s_kindsShown++;
        _currentFlower = type;
        if (!_incorrectFlowers && _render != null) _render.Material = Ground();
    }

    /// <summary>Shows whether the area clashes: the mistake ground (and its pulse, started by the bed's view), or its own ground again.</summary>
    public void ShowClash(bool clash)
    {
        if (clash)
        {
            _incorrectFlowers = true;
            if (_render != null) _render.Material = _mistakeMat;
            return;
        }
        _incorrectFlowers = false;
        if (_render != null) _render.Material = Ground();
        _animation?.Stop();
        if (IsAlive(_clashOutline)) _clashOutline!.SetActive(false);
    }

    /// <summary>
    /// Starts the clash's pulse again (in step with the other clashing areas); with reduced motion
    /// the area shows a steady outline in the clash colour instead, and does not pulse.
    /// </summary>
    public void RestartAnimation()
    {
        _clashShownReduced = AccessOptions.ReducedMotion;
        if (_clashShownReduced)
        {
            _animation?.Stop();
            ShowClashOutline();
            return;
        }
        if (IsAlive(_clashOutline)) _clashOutline!.SetActive(false);
        if (_animation == null) return;
        _animation.Stop();
        _animation.Play("GroundMistake");
    }

    /// <summary>The steady clash outline of reduced motion, while it is shown.</summary>
    public GameObject? ClashOutline => IsAlive(_clashOutline) && _clashOutline!.ActiveSelf ? _clashOutline : null;

    private GameObject? _clashOutline;
    private bool _clashShownReduced;

    // The motion setting changed while the clash is shown (the settings window is open over the map): it is shown the new way.
    public override void Update()
    {
        if (_incorrectFlowers && _clashShownReduced != AccessOptions.ReducedMotion) RestartAnimation();
    }
    private const float ClashOutlineLift = 0.03f;

    private void ShowClashOutline()
    {
        if (!IsAlive(_clashOutline))
        {
            var outline = GetComponent<MeshFilter>()?.SharedMesh?.Vertices ?? Array.Empty<System.Numerics.Vector3>();
            _clashOutline = new GameObject("ClashOutline");
            _clashOutline.Transform.SetParent(Transform, false);
            _clashOutline.Transform.LocalPosition = new System.Numerics.Vector3(0, ClashOutlineLift, 0);
            _clashOutline.AddComponent<MeshFilter>().SharedMesh = PlayControls.OutlineBand(outline, -PlayControls.OutlineWidth * 1.5f, 0f);
            _clashOutline.AddComponent<MeshRenderer>().Material = new Material("ClashOutline", PlayControls.ClashColor) { Lit = false };
        }
        _clashOutline!.SetActive(true);
    }

    /// <summary>The pencil marks shown on the area, as their bits (<see cref="Bed.MarkBit"/>).</summary>
    public int ShownMarks { get; private set; }

    /// <summary>The holder of the pencil marks' petals, once any was shown.</summary>
    public GameObject? MarksHolder => IsAlive(_marksHolder) ? _marksHolder : null;

    private GameObject? _marksHolder;
    private static readonly Color MarkRim = Color.Hex("#4A4032");

    /// <summary>
    /// Shows the kinds pencilled in on the area as small petals on a ring about the point farthest
    /// from its border, each colour at its own place on the ring (white at the top, then round
    /// clockwise), so a mark is told by where it sits as well as by its colour.
    /// </summary>
    public void ShowMarks(int marks)
    {
        if (marks == ShownMarks) return;
        ShownMarks = marks;
        if (IsAlive(_marksHolder)) Destroy(_marksHolder!);
        _marksHolder = null;
        if (marks == 0) return;
        var outline = MainOutline();
        if (outline.Length < 3) return;
        var (pole, room) = PolePoint.Find(outline);
        var ring = Math.Clamp(room * 0.5f, 0.08f, 0.45f);
        var petal = Math.Clamp(room * 0.28f, 0.05f, 0.2f);
        _marksHolder = new GameObject("PencilMarks");
        _marksHolder.Transform.SetParent(Transform, false);
        _marksHolder.Transform.LocalPosition = new Vector3(pole.X, ClashOutlineLift * 2, pole.Y);
        for (var kind = 1; kind < 16; kind++)
        {
            if ((marks & (1 << kind)) == 0) continue;
            var colour = (kind - 1) % Art.GardenColors.ColorCount;
            var angle = MathF.PI / 2 - colour * 2 * MathF.PI / Art.GardenColors.ColorCount;
            var centre = new Vector3(MathF.Cos(angle) * ring, 0, MathF.Sin(angle) * ring);
            var mark = new GameObject("Mark" + (FlowerTypes)kind);
            mark.Transform.SetParent(_marksHolder.Transform, false);
            mark.Transform.LocalPosition = centre;
            var disc = Disc(petal);
            mark.AddComponent<MeshFilter>().SharedMesh = disc;
            mark.AddComponent<MeshRenderer>().Material = new Material("PencilMark", TinyAreaDots.KindColour((FlowerTypes)kind)) { Lit = false };
            var rim = new GameObject("Rim");
            rim.Transform.SetParent(mark.Transform, false);
            rim.AddComponent<MeshFilter>().SharedMesh = PlayControls.OutlineBand(disc.Vertices, 0f, petal * 0.25f);
            rim.AddComponent<MeshRenderer>().Material = new Material("PencilMarkRim", MarkRim) { Lit = false };
        }
    }

    // A flat disc of the radius in the x-z plane, its outline the vertices after the centre.
    private static Mesh Disc(float radius)
    {
        const int sides = 14;
        var vertices = new Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            var a = -i * 2 * MathF.PI / sides;
            vertices[i] = new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
        }
        var triangles = new List<int>();
        for (var i = 1; i < sides - 1; i++) triangles.AddRange(new[] { 0, i, i + 1, 0, i + 1, i });
        var mesh = new Mesh { Name = "mark", Vertices = vertices, Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The stone edging of a given area, once shown.</summary>
    public GameObject? GivenEdging => IsAlive(_givenEdging) ? _givenEdging : null;

    private GameObject? _givenEdging;

    /// <summary>The colours of a given area's edging: the stones and the line of shade inside them.</summary>
    public static readonly Color StoneColor = Color.Hex("#E4DCCB");
    public static readonly Color StoneShadeColor = Color.Hex("#6E6657");
    private const float StoneWidth = 0.11f;

    /// <summary>
    /// Marks the area as given: a band of pale stones just inside each of its outlines, cut into
    /// blocks, with a dark line of shade on their inner side, so a given area reads as fenced off
    /// whatever its colour.
    /// </summary>
    public void ShowGiven()
    {
        if (IsAlive(_givenEdging)) return;
        _givenEdging = new GameObject("GivenEdging");
        _givenEdging.Transform.SetParent(Transform, false);
        _givenEdging.Transform.LocalPosition = new Vector3(0, ClashOutlineLift * 0.5f, 0);
        var stone = new Material("GivenStone", StoneColor) { Lit = false };
        var shade = new Material("GivenShade", StoneShadeColor) { Lit = false };
        var k = 0;
        foreach (var outline in ReadOutlines())
        {
            var piece = new GameObject("Edging" + k++);
            piece.Transform.SetParent(_givenEdging.Transform, false);
            piece.AddComponent<MeshFilter>().SharedMesh = PlayControls.OutlineBand(outline, -StoneWidth - 0.035f, -StoneWidth);
            piece.AddComponent<MeshRenderer>().Material = shade;
            var stones = new GameObject("Stones");
            stones.Transform.SetParent(piece.Transform, false);
            stones.AddComponent<MeshFilter>().SharedMesh = StoneBlocks(outline);
            stones.AddComponent<MeshRenderer>().Material = stone;
        }
    }

    // The band inside the outline, in blocks with small gaps between them, as laid stones.
    private static Mesh StoneBlocks(Vector3[] outline)
    {
        var band = PlayControls.OutlineBand(outline, -StoneWidth, -0.01f);
        var v = band.Vertices;
        var n = v.Length / 2;
        if (n < 3) return band;
        const float block = 0.22f, gap = 0.035f;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Vector3 a0 = v[i * 2], a1 = v[i * 2 + 1], b0 = v[j * 2], b1 = v[j * 2 + 1];
            var length = Vector3.Distance((a0 + a1) / 2, (b0 + b1) / 2);
            var count = Math.Max(1, (int)MathF.Round(length / block));
            for (var s = 0; s < count; s++)
            {
                var t0 = (s * length + (s == 0 ? 0 : gap / 2)) / (count * length);
                var t1 = ((s + 1) * length - (s == count - 1 ? 0 : gap / 2)) / (count * length);
                if (length <= 0 || t1 <= t0) continue;
                var q = vertices.Count;
                vertices.Add(Vector3.Lerp(a0, b0, t0));
                vertices.Add(Vector3.Lerp(a1, b1, t0));
                vertices.Add(Vector3.Lerp(a0, b0, t1));
                vertices.Add(Vector3.Lerp(a1, b1, t1));
                triangles.AddRange(new[] { q, q + 1, q + 2, q + 2, q + 1, q + 3, q, q + 2, q + 1, q + 2, q + 3, q + 1 });
            }
        }
        var mesh = new Mesh { Name = "stones", Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Takes the area's flowers away, and any still waiting to come up.</summary>
    public void RemoveFlowers()
    {
        CancelPendingPlanting();
        for (var i = _flowers.Count - 1; i >= 0; i--)
            if (IsAlive(_flowers[i])) Destroy(_flowers[i].GameObject);
        _flowers.Clear();
    }
}
