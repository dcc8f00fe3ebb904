using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Physics;
using Flowerbed.Engine.Rendering;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// Turns each outline of a level into an area object: a ground mesh triangulated from the outline,
/// a mesh collider for the drop ray, and neighbour links to every earlier area that shares at
/// least two exactly equal outline points.
/// </summary>
public sealed class MeshSystemController : Component
{
    private GameController? _gameControl;
    private Transform? _areasParent;
    private Template? _areaTemplate;
    private PolygonColliderPoints[] _areasColliderPoints = Array.Empty<PolygonColliderPoints>();
    private Vector2[][] _areasColliders = Array.Empty<Vector2[]>();
    private int _index;
    private readonly NeighbourIndex _neighbourIndex = new();

    public void Configure(GameController gameControl, Transform areasParent, Template areaTemplate)
    {
        _gameControl = gameControl;
        _areasParent = areasParent;
        _areaTemplate = areaTemplate;
    }

    /// <summary>Authoring input: areas drawn as 2D polygons.</summary>
    public void SetAuthoringPolygons(Vector2[][] polygons) => _areasColliders = polygons;

    public void SetAreas(PolygonColliderPoints[] areas)
    {
        _areasColliderPoints = areas;
        foreach (var entry in areas)
        {
            GenerateMeshTile(entry);
            _index++;
        }
    }

    public void GenerateMeshTile(PolygonColliderPoints area)
    {
        var outline = area.colliderPoints ?? Array.Empty<Vector3>();
        var copy = _areaTemplate!.Instantiate(_areasParent, new Vector3(0, -0.099f, 0), Quaternion.Identity);
        copy.Name = "Area (" + _index + ")";

        // The main outline's points come first, each island's after it, each triangulated alone.
        var pieces = new Vector3[1 + (area.islands?.Length ?? 0)][];
        pieces[0] = outline;
        for (var k = 1; k < pieces.Length; k++) pieces[k] = area.islands![k - 1] ?? Array.Empty<Vector3>();
        var points = pieces.Length == 1 ? outline : pieces.SelectMany(p => p).ToArray();
        var triangles = new List<int>();
        var offset = 0;
        foreach (var piece in pieces)
        {
            var flat = new Vector2[piece.Length];
            for (var i = 0; i < piece.Length; i++) flat[i] = new Vector2(piece[i].X, piece[i].Z);
            foreach (var index in new Triangulator(flat).Triangulate()) triangles.Add(index + offset);
            offset += piece.Length;
        }

        var mesh = new Mesh { Name = copy.Name, Vertices = points, Triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();

        copy.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        var collider = copy.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;

        var tile = copy.GetComponent<Area>()!;
        tile.Outlines = pieces;
        tile.RegionName = area.name;
        _gameControl!.AddArea(tile);
        if (_index > 0) FixNeighbourAreas(points, copy.Transform, tile);
        else _neighbourIndex.Add(points);
    }

    /// <summary>
    /// Links the new area with every earlier area that shares at least two exactly equal points,
    /// the latest first. The earlier outlines' points are looked up in a hash of all points built
    /// so far, so a level is linked in time linear in its points.
    /// </summary>
    public void FixNeighbourAreas(Vector3[] currentPart, Transform tileTransform, Area area)
    {
        foreach (var k in _neighbourIndex.Add(currentPart))
        {
            var neighbour = _areasParent!.GetChild(k);
            area.AddNeighbour(neighbour);
            neighbour.GameObject.GetComponent<Area>()!.AddNeighbour(tileTransform);
        }
    }

    /// <summary>Authoring: the outlines to store, from the 2D polygons (x, y) -> (x, 0, y) or as last set.</summary>
    public PolygonColliderPoints[] GetPoints(bool fromInspectorArray)
    {
        if (!fromInspectorArray) return _areasColliderPoints;
        var result = new PolygonColliderPoints[_areasColliders.Length];
        for (var i = 0; i < _areasColliders.Length; i++)
            result[i] = new PolygonColliderPoints(_areasColliders[i].Select(p => new Vector3(p.X, 0, p.Y)).ToArray());
        _areasColliderPoints = result;
        return result;
    }

    public void ResetIndex()
    {
        _index = 0;
        _neighbourIndex.Clear();
    }
}

/// <summary>
/// The outlines of a map added one by one, with every distinct point hashed to the areas that
/// hold it. Adding an outline names the earlier areas that share at least two distinct, exactly
/// equal points with it: its neighbours.
/// </summary>
public sealed class NeighbourIndex
{
    private readonly Dictionary<Vector3, List<int>> _areasAt = new(ExactVector3Comparer.Instance);
    private readonly HashSet<Vector3> _distinct = new(ExactVector3Comparer.Instance);
    private readonly Dictionary<int, int> _shared = new();

    public int Count { get; private set; }

    /// <summary>Adds the next outline; returns the earlier areas it shares two or more points with, highest index first.</summary>
    public List<int> Add(Vector3[] outline)
    {
        int index = Count++;
        _distinct.Clear();
        _shared.Clear();
        foreach (var p in outline ?? Array.Empty<Vector3>())
        {
            if (!_distinct.Add(p)) continue;
            if (_areasAt.TryGetValue(p, out var holders))
            {
                foreach (var k in holders) _shared[k] = _shared.GetValueOrDefault(k) + 1;
                holders.Add(index);
            }
            else
            {
                _areasAt[p] = new List<int>(2) { index };
            }
        }
        var result = new List<int>();
        foreach (var (k, count) in _shared)
            if (count >= 2) result.Add(k);
        result.Sort((a, b) => b.CompareTo(a));
        return result;
    }

    public void Clear()
    {
        _areasAt.Clear();
        Count = 0;
    }

    /// <summary>The neighbours of every area of a map, each list in increasing area order.</summary>
    public static List<int>[] Neighbours(IReadOnlyList<Vector3[]> areas)
    {
        var index = new NeighbourIndex();
        var adj = new List<int>[areas.Count];
        for (int i = 0; i < areas.Count; i++)
        {
            adj[i] = new List<int>();
            foreach (var k in index.Add(areas[i]))
            {
                adj[i].Add(k);
                adj[k].Add(i);
            }
        }
        foreach (var list in adj) list.Sort();
        return adj;
    }
}

/// <summary>Points are the same only when x, y and z are bit-for-bit equal floats (0 and -0 aside).</summary>
public sealed class ExactVector3Comparer : IEqualityComparer<Vector3>
{
    public static readonly ExactVector3Comparer Instance = new();

    public bool Equals(Vector3 a, Vector3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    public int GetHashCode(Vector3 v) => HashCode.Combine(v.X == 0 ? 0f : v.X, v.Y == 0 ? 0f : v.Y, v.Z == 0 ? 0f : v.Z);
}
