using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Flowerbed.Engine.Core;
using Transform = Flowerbed.Engine.Core.Transform;

namespace Flowerbed.Engine.Desktop;

/// <summary>
/// Draws many still, opaque, one-off meshes under one parent (the areas of a bed) as a few large
/// vertex-coloured meshes instead of one call each. A mesh joins once it has kept its place under
/// its parent for <see cref="SettleFrames"/> frames; the parent itself may move freely (the bed
/// turning), since the merged copy is drawn with the parent's matrix. Material colour and tint are
/// baked into the vertex colours, and a change of either rewrites only the colours. A mesh that
/// moves again is drawn on its own until it settles. Needs an open window to draw.
/// </summary>
internal sealed unsafe class MergedBatches : IDisposable
{
    /// <summary>Frames a mesh must keep its place before it is merged.</summary>
    public const int SettleFrames = 30;
    /// <summary>Meshes larger than this are drawn on their own (copying them would cost more than a call).</summary>
    public const int MaxMemberVertices = 4096;
    /// <summary>Vertices of one merged mesh (16-bit indices).</summary>
    public const int MaxChunkVertices = 65535;
    /// <summary>Fewer settled meshes than this under one parent are not worth merging.</summary>
    public const int MinMembers = 4;

    /// <summary>The meshes merged under one parent with one kind of shading.</summary>
    internal readonly record struct GroupKey(Transform? Parent, bool Lit, float Gloss);

    internal struct Member
    {
        public MeshCache.Entry Entry;
        public int Version;
        public Matrix4x4 Local;
        public Flowerbed.Engine.Rendering.Color MaterialColor;
        public Flowerbed.Engine.Rendering.Color Tint;
        public int Chunk;
        public int FirstVertex;
    }

    internal sealed class Chunk
    {
        public Raylib_cs.Mesh Gpu;
        public bool Uploaded;
        public bool ColoursDirty;
    }

    internal sealed class Group
    {
        public readonly List<Member> Members = new();
        public readonly List<Member> Offered = new();
        public readonly List<Chunk> Chunks = new();
        public Matrix4x4 ParentWorld;
        public int Rebuilds;
    }

    private readonly Dictionary<GroupKey, Group> _groups = new();
    // Chunks let go of, kept for the next merge, so merging anew allocates nothing once warm.
    private readonly Stack<Chunk> _spareChunks = new();
    private readonly Stack<Group> _spareGroups = new();
    private readonly List<GroupKey> _unused = new();
    private int _frame;

    /// <summary>Merged meshes drawn in the last frame.</summary>
    public int DrawnChunks { get; private set; }
    /// <summary>Times any group was merged anew (for checks).</summary>
    public int Rebuilds { get; private set; }

    public void BeginFrame(int frame)
    {
        _frame = frame;
        DrawnChunks = 0;
        foreach (var g in _groups.Values) g.Offered.Clear();
    }

    /// <summary>
    /// Offers an opaque mesh that would be drawn on its own; true when it is drawn merged instead
    /// (the caller then leaves it out), false when the caller draws it.
    /// </summary>
    public bool Offer(MeshCache.Entry entry, Transform transform, Flowerbed.Engine.Rendering.Material material, Flowerbed.Engine.Rendering.Color tint)
    {
        var local = transform.LocalMatrix;
        var parent = transform.Parent;
        if (!Track(entry, local, parent, _frame)) return false;
        if (entry.Source.VertexCount > MaxMemberVertices || entry.Source.VertexCount > ushort.MaxValue) return false;
        var key = new GroupKey(parent, material.Lit, material.Lit ? MathUtil.Clamp01(material.Gloss) : 0f);
        if (!_groups.TryGetValue(key, out var group))
        {
            group = _spareGroups.Count > 0 ? _spareGroups.Pop() : new Group();
            _groups.Add(key, group);
        }
        group.ParentWorld = parent?.LocalToWorldMatrix ?? Matrix4x4.Identity;
        group.Offered.Add(new Member { Entry = entry, Version = entry.Version, Local = local, MaterialColor = material.Color, Tint = tint });
        return true;
    }

    /// <summary>
    /// Notes where the mesh sits under its parent; true once it has kept that place (and its
    /// parent and contents) for <see cref="SettleFrames"/> frames.
    /// </summary>
    internal static bool Track(MeshCache.Entry entry, in Matrix4x4 local, Transform? parent, int frame)
    {
        if (entry.TrackedVersion != entry.Version || !ReferenceEquals(entry.TrackedParent, parent) || entry.TrackedLocal != local || entry.TrackedFrame < 0)
        {
            entry.TrackedVersion = entry.Version;
            entry.TrackedParent = parent;
            entry.TrackedLocal = local;
            entry.TrackedFrame = frame;
            return false;
        }
        return frame - entry.TrackedFrame >= SettleFrames;
    }

    /// <summary>
    /// Whether the offered meshes are the merged ones, in order and unchanged in place or content;
    /// colours may differ (they are rewritten in place).
    /// </summary>
    internal static bool SameMembers(List<Member> built, List<Member> offered)
    {
        if (built.Count != offered.Count) return false;
        for (var i = 0; i < built.Count; i++)
        {
            var a = built[i];
            var b = offered[i];
            if (!ReferenceEquals(a.Entry, b.Entry) || a.Version != b.Version || a.Local != b.Local) return false;
        }
        return true;
    }

    /// <summary>
    /// The colour the world shader would start its lighting from for vertex colour <paramref name="c"/>:
    /// its own colour where its alpha is zero, times the material's where it is one, then the tint.
    /// </summary>
    internal static Vector3 Bake(Flowerbed.Engine.Rendering.Color c, Flowerbed.Engine.Rendering.Color material, Flowerbed.Engine.Rendering.Color tint)
    {
        var v = new Vector3(c.R, c.G, c.B);
        var mixed = Vector3.Lerp(v, v * new Vector3(material.R, material.G, material.B), c.A);
        return mixed * new Vector3(tint.R, tint.G, tint.B);
    }

    /// <summary>Draws the merged meshes with <paramref name="shader"/>; groups nothing was offered to are let go.</summary>
    public void Draw(WorldRenderer.WorldShader shader, Action<WorldRenderer.WorldShader, bool, float> setShading)
    {
        _unused.Clear();
        foreach (var (key, group) in _groups)
        {
            if (group.Offered.Count == 0)
            {
                _unused.Add(key);
                continue;
            }
            if (!SameMembers(group.Members, group.Offered)) Rebuild(group);
            else Recolour(group);
            setShading(shader, key.Lit, key.Gloss);
            var model = Matrix4x4.Transpose(group.ParentWorld);
            foreach (var chunk in group.Chunks)
            {
                if (!chunk.Uploaded) continue;
                if (chunk.ColoursDirty)
                {
                    UpdateMeshBuffer(chunk.Gpu, 3, chunk.Gpu.Colors, chunk.Gpu.VertexCount * 4, 0);
                    chunk.ColoursDirty = false;
                }
                DrawMesh(chunk.Gpu, shader.Material, model);
                DrawnChunks++;
            }
        }
        foreach (var key in _unused)
        {
            var group = _groups[key];
            Free(group);
            group.Offered.Clear();
            _groups.Remove(key);
            _spareGroups.Push(group);
        }
    }

    private void Recolour(Group group)
    {
        for (var i = 0; i < group.Members.Count; i++)
        {
            var built = group.Members[i];
            var now = group.Offered[i];
            if (built.MaterialColor == now.MaterialColor && built.Tint == now.Tint) continue;
            built.MaterialColor = now.MaterialColor;
            built.Tint = now.Tint;
            group.Members[i] = built;
            var chunk = group.Chunks[built.Chunk];
            WriteColours(built, chunk.Gpu.Colors);
            chunk.ColoursDirty = true;
        }
    }

    private void Rebuild(Group group)
    {
        Free(group);
        Rebuilds++;
        group.Rebuilds++;
        group.Members.Clear();
        var start = 0;
        while (start < group.Offered.Count)
        {
            // As many members as fit one chunk's vertices.
            var end = start;
            var vertices = 0;
            var triangles = 0;
            while (end < group.Offered.Count)
            {
                var mesh = group.Offered[end].Entry.Source;
                if (vertices + mesh.VertexCount > MaxChunkVertices) break;
                vertices += mesh.VertexCount;
                triangles += mesh.Triangles.Length / 3;
                end++;
            }
            group.Chunks.Add(BuildChunk(group, start, end, vertices, triangles));
            start = end;
        }
    }

    private Chunk BuildChunk(Group group, int start, int end, int vertexCount, int triangleCapacity)
    {
        var chunk = _spareChunks.Count > 0 ? _spareChunks.Pop() : new Chunk();
        chunk.Uploaded = false;
        chunk.ColoursDirty = false;
        var index = group.Chunks.Count;
        var gpu = new Raylib_cs.Mesh
        {
            VertexCount = vertexCount,
            Vertices = (float*)MemAlloc((uint)(Math.Max(vertexCount, 1) * 3 * sizeof(float))),
            Normals = (float*)MemAlloc((uint)(Math.Max(vertexCount, 1) * 3 * sizeof(float))),
            Colors = (byte*)MemAlloc((uint)(Math.Max(vertexCount, 1) * 4)),
            Indices = (ushort*)MemAlloc((uint)(Math.Max(triangleCapacity, 1) * 3 * sizeof(ushort))),
        };
        var at = 0;
        var k = 0;
        for (var m = start; m < end; m++)
        {
            var member = group.Offered[m];
            member.Chunk = index;
            member.FirstVertex = at;
            var mesh = member.Entry.Source;
            var vertices = mesh.Vertices;
            var normals = mesh.Normals.Length == vertices.Length ? mesh.Normals : null;
            var normalMatrix = NormalMatrix(member.Local);
            for (var v = 0; v < vertices.Length; v++)
            {
                var p = Vector3.Transform(vertices[v], member.Local);
                var n = normals != null ? Vector3.TransformNormal(normals[v], normalMatrix) : Vector3.TransformNormal(Vector3.UnitY, normalMatrix);
                var len = n.Length();
                n = len > 1e-12f ? n / len : Vector3.UnitY;
                var o = (at + v) * 3;
                gpu.Vertices[o] = p.X;
                gpu.Vertices[o + 1] = p.Y;
                gpu.Vertices[o + 2] = p.Z;
                gpu.Normals[o] = n.X;
                gpu.Normals[o + 1] = n.Y;
                gpu.Normals[o + 2] = n.Z;
            }
            WriteColours(member, gpu.Colors);
            var t = mesh.Triangles;
            var vc = vertices.Length;
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                if ((uint)t[i] >= (uint)vc || (uint)t[i + 1] >= (uint)vc || (uint)t[i + 2] >= (uint)vc) continue;
                gpu.Indices[k++] = (ushort)(at + t[i]);
                gpu.Indices[k++] = (ushort)(at + t[i + 1]);
                gpu.Indices[k++] = (ushort)(at + t[i + 2]);
            }
            at += vc;
            group.Members.Add(member);
        }
        gpu.TriangleCount = k / 3;
        if (k > 0)
        {
            UploadMesh(ref gpu, true);
            chunk.Uploaded = true;
        }
        chunk.Gpu = gpu;
        if (!chunk.Uploaded) FreeArrays(ref chunk.Gpu);
        return chunk;
    }

    // Normals follow the inverse transpose, so a stretched mesh keeps them square to its faces.
    private static Matrix4x4 NormalMatrix(in Matrix4x4 local)
    {
        if (!Matrix4x4.Invert(local, out var inverse)) return local;
        return Matrix4x4.Transpose(inverse);
    }

    private static void WriteColours(in Member member, byte* colours)
    {
        var mesh = member.Entry.Source;
        var vc = mesh.VertexCount;
        var source = mesh.Colors != null && mesh.Colors.Length == vc ? mesh.Colors : null;
        for (var v = 0; v < vc; v++)
        {
            var c = Bake(source != null ? source[v] : Flowerbed.Engine.Rendering.Color.White, member.MaterialColor, member.Tint);
            var o = (member.FirstVertex + v) * 4;
            colours[o] = MeshCache.ToByte(c.X);
            colours[o + 1] = MeshCache.ToByte(c.Y);
            colours[o + 2] = MeshCache.ToByte(c.Z);
            // Alpha zero: the shader takes the vertex colour as it stands.
            colours[o + 3] = 0;
        }
    }

    private void Free(Group group)
    {
        foreach (var chunk in group.Chunks)
        {
            if (chunk.Uploaded) UnloadMesh(chunk.Gpu);
            chunk.Uploaded = false;
            chunk.Gpu = default;
            _spareChunks.Push(chunk);
        }
        group.Chunks.Clear();
        group.Members.Clear();
    }

    private static void FreeArrays(ref Raylib_cs.Mesh gpu)
    {
        MemFree(gpu.Vertices);
        MemFree(gpu.Normals);
        MemFree(gpu.Colors);
        MemFree(gpu.Indices);
        gpu = default;
    }

    public void Dispose()
    {
        foreach (var g in _groups.Values) Free(g);
        _groups.Clear();
    }
}
