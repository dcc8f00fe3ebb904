using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Flowerbed.Engine.Core;

namespace Flowerbed.Engine.Desktop;

/// <summary>
/// The GPU copies of engine meshes: uploaded once per mesh, again when its version changes, and
/// unloaded when no renderer has drawn the mesh for a while.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    public sealed class Entry
    {
        public Raylib_cs.Mesh Gpu;
        public int Version;
        public int LastUsedFrame;
        public int Id;
        /// <summary>False when the mesh has nothing drawable (no vertices or no sound triangle).</summary>
        public bool Drawable;
        /// <summary>
        /// +1 when the mesh is closed and its triangles wind counter-clockwise seen from outside, -1
        /// when closed and wound the other way, 0 when it is open (its back faces may show).
        /// </summary>
        public int ClosedWinding;
        /// <summary>The engine mesh this is the copy of.</summary>
        public Flowerbed.Engine.Rendering.Mesh Source = null!;
        // Where the mesh was last drawn from, for merging still meshes (see MergedBatches).
        public int TrackedVersion;
        public Flowerbed.Engine.Core.Transform? TrackedParent;
        public Matrix4x4 TrackedLocal;
        public int TrackedFrame = -1;
    }

    private const int EvictAfterFrames = 600;

    private readonly Dictionary<Flowerbed.Engine.Rendering.Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Flowerbed.Engine.Rendering.Mesh> _evict = new();
    private int _nextId;
    private readonly WindingScratch _scratch = new();

    /// <summary>The working space of <see cref="ClosedWinding(Flowerbed.Engine.Rendering.Mesh, WindingScratch?)"/>, kept so that a mesh changed every frame allocates nothing.</summary>
    internal sealed class WindingScratch
    {
        public readonly Dictionary<Vector3, int> Weld = new();
        public readonly Dictionary<long, int> Edges = new(EdgeKeys.Instance);
        public int[] Ids = Array.Empty<int>();
        public bool[] Level = Array.Empty<bool>();
    }

    public int Count => _entries.Count;

    /// <summary>The uploaded form of <paramref name="mesh"/>, uploading it when it is new or changed.</summary>
    public Entry Get(Flowerbed.Engine.Rendering.Mesh mesh, int frame)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { Id = _nextId++, Version = int.MinValue, Source = mesh };
            _entries.Add(mesh, e);
        }
        if (e.Version != mesh.Version)
        {
            if (e.Drawable) UnloadMesh(e.Gpu);
            e.Gpu = default;
            e.Drawable = Upload(mesh, out e.Gpu);
            e.ClosedWinding = e.Drawable ? ClosedWinding(mesh, _scratch) : 0;
            e.Version = mesh.Version;
        }
        e.LastUsedFrame = frame;
        return e;
    }

    /// <summary>Frees the meshes nobody drew for a while (level meshes of earlier levels).</summary>
    public void EvictUnused(int frame)
    {
        if (frame % 120 != 0) return;
        _evict.Clear();
        foreach (var pair in _entries)
            if (frame - pair.Value.LastUsedFrame > EvictAfterFrames) _evict.Add(pair.Key);
        foreach (var mesh in _evict)
        {
            var e = _entries[mesh];
            if (e.Drawable) UnloadMesh(e.Gpu);
            _entries.Remove(mesh);
        }
        _evict.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (e.Drawable) UnloadMesh(e.Gpu);
        _entries.Clear();
    }

    /// <summary>
    /// Copies the mesh into raylib's arrays. Triangles with an index out of range are left out,
    /// missing normals face up and missing colours are white. Meshes past 16-bit indices are
    /// uploaded unindexed.
    /// </summary>
    private static bool Upload(Flowerbed.Engine.Rendering.Mesh mesh, out Raylib_cs.Mesh gpu)
    {
        gpu = default;
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var vc = vertices.Length;
        var valid = 0;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
            if (InRange(triangles, i, vc)) valid++;
        if (vc == 0 || valid == 0) return false;

        var normals = mesh.Normals.Length == vc ? mesh.Normals : null;
        var colors = mesh.Colors != null && mesh.Colors.Length == vc ? mesh.Colors : null;
        var indexed = vc <= ushort.MaxValue;
        var count = indexed ? vc : valid * 3;

        gpu.VertexCount = count;
        gpu.TriangleCount = valid;
        gpu.Vertices = (float*)MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.Normals = (float*)MemAlloc((uint)(count * 3 * sizeof(float)));
        gpu.Colors = (byte*)MemAlloc((uint)(count * 4));

        if (indexed)
        {
            for (var v = 0; v < vc; v++) Write(ref gpu, v, vertices[v], normals, colors, v);
            gpu.Indices = (ushort*)MemAlloc((uint)(valid * 3 * sizeof(ushort)));
            var k = 0;
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                if (!InRange(triangles, i, vc)) continue;
                gpu.Indices[k++] = (ushort)triangles[i];
                gpu.Indices[k++] = (ushort)triangles[i + 1];
                gpu.Indices[k++] = (ushort)triangles[i + 2];
            }
        }
        else
        {
            var k = 0;
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                if (!InRange(triangles, i, vc)) continue;
                for (var j = 0; j < 3; j++)
                {
                    var src = triangles[i + j];
                    Write(ref gpu, k++, vertices[src], normals, colors, src);
                }
            }
        }
        UploadMesh(ref gpu, false);
        return true;
    }

    /// <summary>
    /// Whether every edge of the mesh (vertices at the same place taken as one) is met by exactly
    /// two triangles running along it in opposite directions, apart from edges on its lowest level
    /// (a stone or a bush standing open on the ground): a surface wound one way whose back faces
    /// the camera, looking down on it, never sees. The sign says which way it winds.
    /// </summary>
    internal static int ClosedWinding(Flowerbed.Engine.Rendering.Mesh mesh, WindingScratch? scratch = null)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        if (triangles.Length < 12 || vertices.Length == 0) return 0;
        scratch ??= new WindingScratch();
        var weld = scratch.Weld;
        weld.Clear();
        if (scratch.Ids.Length < vertices.Length) scratch.Ids = new int[Math.Max(vertices.Length, scratch.Ids.Length * 2)];
        var id = scratch.Ids;
        var floor = float.MaxValue;
        for (var v = 0; v < vertices.Length; v++)
        {
            if (!weld.TryGetValue(vertices[v], out var w))
            {
                w = weld.Count;
                weld.Add(vertices[v], w);
            }
            id[v] = w;
            floor = MathF.Min(floor, vertices[v].Y);
        }
        if (scratch.Level.Length < weld.Count) scratch.Level = new bool[Math.Max(weld.Count, scratch.Level.Length * 2)];
        var level = scratch.Level;
        foreach (var (p, w) in weld) level[w] = MathF.Abs(p.Y - floor) <= 1e-4f;
        var edges = scratch.Edges;
        edges.Clear();
        // The volume taken from a point on the lowest level: the open base, were it closed, would add nothing.
        var origin = new Vector3(0, floor, 0);
        double volume = 0;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            if (!InRange(triangles, i, vertices.Length)) return 0;
            int a = id[triangles[i]], b = id[triangles[i + 1]], c = id[triangles[i + 2]];
            if (a == b || b == c || c == a) continue;
            if (!AddEdge(edges, a, b) || !AddEdge(edges, b, c) || !AddEdge(edges, c, a)) return 0;
            var pa = vertices[triangles[i]] - origin;
            volume += Vector3.Dot(pa, Vector3.Cross(vertices[triangles[i + 1]] - origin, vertices[triangles[i + 2]] - origin));
        }
        foreach (var pair in edges)
        {
            var from = (int)(pair.Key >> 32);
            var to = (int)(pair.Key & 0xffffffff);
            if (!edges.ContainsKey(((long)to << 32) | (uint)from) && !(level[from] && level[to])) return 0;
        }
        return volume > 1e-9 ? 1 : volume < -1e-9 ? -1 : 0;
    }

    /// <summary>
    /// Spreads the directed edges' keys over the table. The key's own hash, its two halves
    /// xored, is the same small number for every edge between neighbouring vertex ids, which is
    /// most edges of a large mesh: the table then searched one long chain, and a seam mesh of
    /// thousands of areas took minutes to check.
    /// </summary>
    internal sealed class EdgeKeys : IEqualityComparer<long>
    {
        public static readonly EdgeKeys Instance = new();

        public bool Equals(long a, long b) => a == b;

        public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
    }

    // Each directed edge may be used once; a second use means the surface folds or doubles there.
    private static bool AddEdge(Dictionary<long, int> edges, int from, int to) => edges.TryAdd(((long)from << 32) | (uint)to, 0);

    private static bool InRange(int[] t, int i, int vc) =>
        (uint)t[i] < (uint)vc && (uint)t[i + 1] < (uint)vc && (uint)t[i + 2] < (uint)vc;

    private static void Write(ref Raylib_cs.Mesh gpu, int at, Vector3 p, Vector3[]? normals, Flowerbed.Engine.Rendering.Color[]? colors, int src)
    {
        gpu.Vertices[at * 3] = p.X;
        gpu.Vertices[at * 3 + 1] = p.Y;
        gpu.Vertices[at * 3 + 2] = p.Z;
        var n = normals != null ? normals[src] : Vector3.UnitY;
        gpu.Normals[at * 3] = n.X;
        gpu.Normals[at * 3 + 1] = n.Y;
        gpu.Normals[at * 3 + 2] = n.Z;
        var c = colors != null ? colors[src] : Flowerbed.Engine.Rendering.Color.White;
        gpu.Colors[at * 4] = ToByte(c.R);
        gpu.Colors[at * 4 + 1] = ToByte(c.G);
        gpu.Colors[at * 4 + 2] = ToByte(c.B);
        gpu.Colors[at * 4 + 3] = ToByte(c.A);
    }

    public static byte ToByte(float v) => (byte)(MathUtil.Clamp01(float.IsNaN(v) ? 0 : v) * 255f + 0.5f);
}
