using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Rendering;
using Material = Flowerbed.Engine.Rendering.Material;
using Mesh = Flowerbed.Engine.Rendering.Mesh;
using Transform = Flowerbed.Engine.Core.Transform;

namespace Flowerbed.Engine.Desktop;

/// <summary>
/// The 3D pass: every active mesh renderer lit by one shader, renderers sharing mesh, material
/// and tint drawn instanced, translucent ones after the opaque ones (far to near), then the
/// particle bursts as camera-facing quads.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private struct DrawItem
    {
        public MeshCache.Entry Mesh;
        public Flowerbed.Engine.Rendering.Material Material;
        public int MaterialKey;
        public Flowerbed.Engine.Rendering.Color Tint;
        public Matrix4x4 World;
        public Transform Transform;
        public float Depth;
    }

    /// <summary>Opaque items by mesh, material and tint, so equal ones sit side by side.</summary>
    private static int BatchOrder(DrawItem a, DrawItem b)
    {
        var c = a.Mesh.Id.CompareTo(b.Mesh.Id);
        if (c != 0) return c;
        c = a.MaterialKey.CompareTo(b.MaterialKey);
        if (c != 0) return c;
        c = a.Tint.R.CompareTo(b.Tint.R);
        if (c != 0) return c;
        c = a.Tint.G.CompareTo(b.Tint.G);
        if (c != 0) return c;
        c = a.Tint.B.CompareTo(b.Tint.B);
        return c != 0 ? c : a.Tint.A.CompareTo(b.Tint.A);
    }

    /// <summary>Translucent items far to near.</summary>
    private static int BackToFront(DrawItem a, DrawItem b) => b.Depth.CompareTo(a.Depth);

    /// <summary>The world shader with its uniform locations and a material that draws with it.</summary>
    internal sealed class WorldShader
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        public int MaterialColor, Tint, Gloss, Lit, LightDir, LightColor, SkyColor, GroundColor, ViewPos, ViewForward, Orthographic;
    }

    // A warm key light from above, front and left; a cool sky fill over a darker ground bounce.
    internal static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.45f, 1f, 0.55f));
    internal static readonly Vector3 LightColour = new(0.62f, 0.57f, 0.48f);
    internal static readonly Vector3 SkyColour = new(0.60f, 0.66f, 0.76f);
    internal static readonly Vector3 GroundColour = new(0.42f, 0.40f, 0.38f);

    private static readonly Flowerbed.Engine.Rendering.Material FallbackMaterial = new("Default", Flowerbed.Engine.Rendering.Color.White);

    private readonly MeshCache _meshes = new();
    private readonly MergedBatches _merged = new();
    private readonly Action<WorldShader, bool, float> _setShading = SetShading;
    private readonly WorldShader _single;
    private readonly WorldShader _instanced;
    // Sorting a span with a stored comparison allocates nothing (an IComparer would be wrapped in a new delegate).
    private readonly Comparison<int> _gatheredOrder;
    private readonly Comparison<DrawItem> _backToFront = BackToFront;
    private readonly Action<MeshRenderer> _collectRenderer;
    private readonly Action<ParticleSystem> _collectParticles;
    private readonly List<ParticleSystem> _particleSystems = new();

    private DrawItem[] _opaque = new DrawItem[64];
    private DrawItem[] _translucent = new DrawItem[16];
    private int _opaqueCount, _translucentCount;
    private Matrix4x4[] _instances = new Matrix4x4[64];
    private int _frame;
    private Vector3 _viewPos;
    private Vector3 _viewForward;
    private Quaternion _viewRotation;
    private Matrix4x4 _view, _projection;
    private bool _orthographic;

    public WorldRenderer()
    {
        _single = LoadWorldShader(Shaders.WorldVertex, false);
        _instanced = LoadWorldShader(Shaders.WorldVertexInstanced, true);
        _collectRenderer = Collect;
        // Items of one key keep the order they were gathered in.
        _gatheredOrder = (a, b) =>
        {
            var c = BatchOrder(_gathered[a], _gathered[b]);
            return c != 0 ? c : a.CompareTo(b);
        };
        _collectParticles = p => { if (p.IsActiveAndEnabled && p.ParticleCount > 0) _particleSystems.Add(p); };
    }

    public int UploadedMeshes => _meshes.Count;

    internal static WorldShader LoadWorldShader(string vertex, bool instanced)
    {
        var s = new WorldShader { Shader = LoadShaderFromMemory(vertex, Shaders.WorldFragment) };
        if (instanced)
            s.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(s.Shader, "instanceTransform");
        s.Material = LoadMaterialDefault();
        s.Material.Shader = s.Shader;
        s.MaterialColor = GetShaderLocation(s.Shader, "materialColor");
        s.Tint = GetShaderLocation(s.Shader, "tint");
        s.Gloss = GetShaderLocation(s.Shader, "gloss");
        s.Lit = GetShaderLocation(s.Shader, "lit");
        s.LightDir = GetShaderLocation(s.Shader, "lightDir");
        s.LightColor = GetShaderLocation(s.Shader, "lightColor");
        s.SkyColor = GetShaderLocation(s.Shader, "skyColor");
        s.GroundColor = GetShaderLocation(s.Shader, "groundColor");
        s.ViewPos = GetShaderLocation(s.Shader, "viewPos");
        s.ViewForward = GetShaderLocation(s.Shader, "viewForward");
        s.Orthographic = GetShaderLocation(s.Shader, "orthographic");
        return s;
    }

    /// <summary>Draws the scene as <paramref name="camera"/> sees it into the current target.</summary>
    public void Render(Flowerbed.Engine.Rendering.Camera camera, int width, int height)
    {
        Collect(camera, width, height);
        Draw();
    }

    /// <summary>
    /// Gathers what the camera sees (uploading new or changed meshes); true when it differs from what
    /// the last call gathered: a mesh, material, tint or place, the view, the background, or particles
    /// in the air. <see cref="Draw"/> then draws it.
    /// </summary>
    public bool Collect(Flowerbed.Engine.Rendering.Camera camera, int width, int height)
    {
        _frame++;
        var t = camera.Transform;
        _viewPos = t.Position;
        _viewForward = t.Forward;
        _viewRotation = t.Rotation;
        _orthographic = camera.Orthographic;
        _view = camera.ViewMatrix;
        var aspect = height == 0 ? 1.0 : (double)width / height;
        _projection = Projection(camera, aspect);

        _opaqueCount = _translucentCount = 0;
        _gatheredCount = 0;
        World.ForEach(_collectRenderer);
        SortOpaque();
        _translucent.AsSpan(0, _translucentCount).Sort(_backToFront);
        _particleSystems.Clear();
        World.ForEach(_collectParticles);
        _meshes.EvictUnused(_frame);
        return Compare(camera.BackgroundColor);
    }

    /// <summary>Draws what <see cref="Collect(Flowerbed.Engine.Rendering.Camera, int, int)"/> gathered into the current target.</summary>
    public void Draw()
    {
        BeginCamera(_view, _projection, _viewPos, _viewForward, _orthographic);
        try
        {
            DrawOpaque();
            DrawTranslucent();
            DrawParticles(_viewRotation);
        }
        finally
        {
            EndCamera();
        }
    }

    /// <summary>What one item looked like when gathered, to tell whether the next gathering differs.</summary>
    private struct Seen
    {
        public int MeshId, MeshVersion;
        public Flowerbed.Engine.Rendering.Material Material;
        public Flowerbed.Engine.Rendering.Color MaterialColor, Tint;
        public float Gloss;
        public bool Lit;
        public Matrix4x4 World;

        public static Seen Of(in DrawItem item) => new()
        {
            MeshId = item.Mesh.Id,
            MeshVersion = item.Mesh.Version,
            Material = item.Material,
            MaterialColor = item.Material.Color,
            Gloss = item.Material.Gloss,
            Lit = item.Material.Lit,
            Tint = item.Tint,
            World = item.World,
        };

        public readonly bool Same(in Seen o) =>
            MeshId == o.MeshId && MeshVersion == o.MeshVersion && ReferenceEquals(Material, o.Material) && MaterialColor == o.MaterialColor
            && Gloss == o.Gloss && Lit == o.Lit && Tint == o.Tint && World == o.World;
    }

    private Seen[] _seen = new Seen[64];
    private int _seenOpaque = -1, _seenTranslucent = -1;
    private Matrix4x4 _seenView, _seenProjection;
    private Flowerbed.Engine.Rendering.Color _seenBackground;

    // Compares the gathering with the last one item by item (both are in a fixed order) and keeps it.
    private bool Compare(Flowerbed.Engine.Rendering.Color background)
    {
        var changed = _particleSystems.Count > 0 || _opaqueCount != _seenOpaque || _translucentCount != _seenTranslucent
            || _view != _seenView || _projection != _seenProjection || background != _seenBackground;
        var total = _opaqueCount + _translucentCount;
        var before = Math.Max(0, _seenOpaque) + Math.Max(0, _seenTranslucent);
        if (_seen.Length < total) Array.Resize(ref _seen, Math.Max(total, _seen.Length * 2));
        for (var i = 0; i < total; i++)
        {
            var now = Seen.Of(i < _opaqueCount ? _opaque[i] : _translucent[i - _opaqueCount]);
            if (!changed && !now.Same(_seen[i])) changed = true;
            _seen[i] = now;
        }
        // Materials and meshes are let go of when no longer drawn.
        if (before > total) Array.Clear(_seen, total, before - total);
        _seenOpaque = _opaqueCount;
        _seenTranslucent = _translucentCount;
        _seenView = _view;
        _seenProjection = _projection;
        _seenBackground = background;
        return changed;
    }

    /// <summary>The GL projection from the camera's own values (x and y agree with the engine's).</summary>
    public static Matrix4x4 Projection(Flowerbed.Engine.Rendering.Camera camera, double aspect)
    {
        var near = Math.Max(camera.NearClipPlane, 1e-4f);
        var far = Math.Max(camera.FarClipPlane, near + 1e-3f);
        if (camera.Zoom != 1f || camera.ZoomCentre != Vector2.Zero)
        {
            // The zoomed part of the picture: an off-centre window on the near plane (or the box).
            var (l, r, b, t) = camera.ViewWindow((float)aspect);
            if (camera.Orthographic) return Raymath.MatrixOrtho(l, r, b, t, near, far);
            var scale = near / Math.Max(camera.NearClipPlane, 1e-4f);
            return Raymath.MatrixFrustum(l * scale, r * scale, b * scale, t * scale, near, far);
        }
        if (camera.Orthographic)
        {
            double h = camera.OrthographicSize;
            var w = h * aspect;
            return Raymath.MatrixOrtho(-w, w, -h, h, near, far);
        }
        return Raymath.MatrixPerspective(camera.FieldOfView * MathUtil.Deg2Rad, aspect, near, far);
    }

    /// <summary>
    /// Loads a view (engine form, row vectors) and a GL projection (raylib form) into rlgl, and sets
    /// the per-frame uniforms of both world shaders.
    /// </summary>
    public void BeginCamera(Matrix4x4 view, Matrix4x4 projection, Vector3 viewPos, Vector3 viewForward, bool orthographic)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        _culling = false;
        SetFrameUniforms(_single, viewPos, viewForward, orthographic);
        SetFrameUniforms(_instanced, viewPos, viewForward, orthographic);
    }

    public void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        EndMode3D();
    }

    internal static void SetFrameUniforms(WorldShader s, Vector3 viewPos, Vector3 viewForward, bool orthographic)
    {
        SetShaderValue(s.Shader, s.LightDir, LightDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(s.Shader, s.LightColor, LightColour, ShaderUniformDataType.Vec3);
        SetShaderValue(s.Shader, s.SkyColor, SkyColour, ShaderUniformDataType.Vec3);
        SetShaderValue(s.Shader, s.GroundColor, GroundColour, ShaderUniformDataType.Vec3);
        SetShaderValue(s.Shader, s.ViewPos, viewPos, ShaderUniformDataType.Vec3);
        SetShaderValue(s.Shader, s.ViewForward, viewForward, ShaderUniformDataType.Vec3);
        SetShaderValue(s.Shader, s.Orthographic, orthographic ? 1f : 0f, ShaderUniformDataType.Float);
    }

    private static void SetMaterialUniforms(WorldShader s, Flowerbed.Engine.Rendering.Material m, Flowerbed.Engine.Rendering.Color tint)
    {
        var c = m.Color;
        SetShaderValue(s.Shader, s.MaterialColor, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        SetShaderValue(s.Shader, s.Tint, new Vector4(tint.R, tint.G, tint.B, tint.A), ShaderUniformDataType.Vec4);
        SetShaderValue(s.Shader, s.Gloss, MathUtil.Clamp01(m.Gloss), ShaderUniformDataType.Float);
        SetShaderValue(s.Shader, s.Lit, m.Lit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    private void Collect(MeshRenderer r)
    {
        if (!r.IsActiveAndEnabled) return;
        var mesh = r.Filter?.SharedMesh;
        if (mesh == null) return;
        var material = r.Material ?? FallbackMaterial;
        var alpha = material.Color.A * r.Tint.A;
        if (alpha <= 0.002f) return;
        var entry = _meshes.Get(mesh, _frame);
        if (!entry.Drawable) return;

        var item = new DrawItem
        {
            Mesh = entry,
            Material = material,
            MaterialKey = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(material),
            Tint = r.Tint,
            World = r.Transform.LocalToWorldMatrix,
            Transform = r.Transform,
        };
        if (alpha >= 0.999f)
        {
            if (_gatheredCount == _gathered.Length) Array.Resize(ref _gathered, _gathered.Length * 2);
            _gathered[_gatheredCount++] = item;
        }
        else
        {
            item.Depth = Vector3.Dot(item.World.Translation - _viewPos, _viewForward);
            if (_translucentCount == _translucent.Length) Array.Resize(ref _translucent, _translucent.Length * 2);
            _translucent[_translucentCount++] = item;
        }
    }

    /// <summary>What the batch order looks at in one opaque item.</summary>
    private readonly record struct BatchKey(int Mesh, int Material, Flowerbed.Engine.Rendering.Color Tint);

    private DrawItem[] _gathered = new DrawItem[64];
    private int _gatheredCount;
    private int[] _sorted = new int[64];
    private BatchKey[] _sortedFor = new BatchKey[64];
    private int _sortedCount = -1;

    // The opaque items in batch order. The order depends only on the items' keys, so while the
    // gathering brings the same keys in the same order as the last one (a still or animated bed whose
    // meshes, materials and tints hold), the last order is used again and nothing is sorted.
    private void SortOpaque()
    {
        var n = _gatheredCount;
        var same = n == _sortedCount;
        if (_sortedFor.Length < n) Array.Resize(ref _sortedFor, Math.Max(n, _sortedFor.Length * 2));
        for (var i = 0; i < n; i++)
        {
            ref readonly var g = ref _gathered[i];
            var key = new BatchKey(g.Mesh.Id, g.MaterialKey, g.Tint);
            if (same && key == _sortedFor[i]) continue;
            same = false;
            _sortedFor[i] = key;
        }
        if (!same)
        {
            if (_sorted.Length < n) _sorted = new int[Math.Max(n, _sorted.Length * 2)];
            for (var i = 0; i < n; i++) _sorted[i] = i;
            _sorted.AsSpan(0, n).Sort(_gatheredOrder);
            _sortedCount = n;
        }
        if (_opaque.Length < n) Array.Resize(ref _opaque, Math.Max(n, _opaque.Length * 2));
        for (var i = 0; i < n; i++) _opaque[i] = _gathered[_sorted[i]];
        // The gathered copies are let go of with the frame (materials and meshes no longer drawn).
        Array.Clear(_gathered, 0, n);
        _opaqueCount = n;
    }

    /// <summary>Whether still one-off meshes are drawn merged (on by default; off to compare).</summary>
    public bool Merging { get; set; } = true;
    /// <summary>Merged meshes drawn in the last frame.</summary>
    public int MergedDrawCalls => _merged.DrawnChunks;
    /// <summary>Draw calls of the opaque pass in the last frame (merged ones included).</summary>
    public int OpaqueDrawCalls { get; private set; }

    private void DrawOpaque()
    {
        Rlgl.EnableDepthMask();
        _merged.BeginFrame(_frame);
        var calls = 0;
        var i = 0;
        while (i < _opaqueCount)
        {
            var first = _opaque[i];
            var end = i + 1;
            while (end < _opaqueCount && SameBatch(first, _opaque[end])) end++;
            var n = end - i;
            if (n == 1)
            {
                if (!Merging || !_merged.Offer(first.Mesh, first.Transform, first.Material, first.Tint))
                {
                    SetMaterialUniforms(_single, first.Material, first.Tint);
                    Cull(first.Mesh.ClosedWinding * MathF.Sign(first.World.GetDeterminant()) > 0);
                    DrawMesh(first.Mesh.Gpu, _single.Material, Matrix4x4.Transpose(first.World));
                    calls++;
                }
            }
            else
            {
                if (_instances.Length < n) _instances = new Matrix4x4[Math.Max(n, _instances.Length * 2)];
                var outward = first.Mesh.ClosedWinding != 0;
                for (var k = 0; k < n; k++)
                {
                    ref readonly var world = ref _opaque[i + k].World;
                    _instances[k] = Matrix4x4.Transpose(world);
                    if (outward && first.Mesh.ClosedWinding * MathF.Sign(world.GetDeterminant()) <= 0) outward = false;
                }
                SetMaterialUniforms(_instanced, first.Material, first.Tint);
                Cull(outward);
                fixed (Matrix4x4* p = _instances) DrawMeshInstanced(first.Mesh.Gpu, _instanced.Material, p, n);
                calls++;
            }
            i = end;
        }
        Cull(false);
        _merged.Draw(_single, _setShading);
        OpaqueDrawCalls = calls + _merged.DrawnChunks;
    }

    /// <summary>Whether closed meshes are drawn without their hidden back faces (on; off only to compare).</summary>
    public bool Culling { get; set; } = true;
    private bool _culling;

    // Back faces are skipped only for a closed surface whose triangles face out as drawn.
    private void Cull(bool closed)
    {
        var on = closed && Culling;
        if (on == _culling) return;
        _culling = on;
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    // The merged meshes carry their colours: a white material and tint, the group's shading.
    private static void SetShading(WorldShader s, bool lit, float gloss)
    {
        SetShaderValue(s.Shader, s.MaterialColor, Vector4.One, ShaderUniformDataType.Vec4);
        SetShaderValue(s.Shader, s.Tint, Vector4.One, ShaderUniformDataType.Vec4);
        SetShaderValue(s.Shader, s.Gloss, gloss, ShaderUniformDataType.Float);
        SetShaderValue(s.Shader, s.Lit, lit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    private static bool SameBatch(in DrawItem a, in DrawItem b) =>
        ReferenceEquals(a.Mesh, b.Mesh) && ReferenceEquals(a.Material, b.Material) && a.Tint == b.Tint;

    private void DrawTranslucent()
    {
        if (_translucentCount == 0) return;
        Rlgl.DisableDepthMask();
        for (var i = 0; i < _translucentCount; i++)
        {
            ref var item = ref _translucent[i];
            SetMaterialUniforms(_single, item.Material, item.Tint);
            DrawMesh(item.Mesh.Gpu, _single.Material, Matrix4x4.Transpose(item.World));
        }
        Rlgl.EnableDepthMask();
    }

    private void DrawParticles(Quaternion cameraRotation)
    {
        if (_particleSystems.Count == 0) return;
        var right = Vector3.Transform(Vector3.UnitX, cameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, cameraRotation);
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        foreach (var system in _particleSystems)
        {
            var particles = system.Particles;
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var life = p.Lifetime > 0 ? MathUtil.Clamp01(p.Age / p.Lifetime) : 1f;
                var alpha = p.Color.A * (1f - life * life);
                if (alpha <= 0.004f) continue;
                var half = p.Size * 0.5f;
                var (sin, cos) = MathF.SinCos(p.Angle);
                // A petal: a kite, long and pointed at the front, short and round-ish at the back.
                var a = (right * cos + up * sin) * half;
                var b = (up * cos - right * sin) * (half * 0.45f);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(MeshCache.ToByte(p.Color.R), MeshCache.ToByte(p.Color.G), MeshCache.ToByte(p.Color.B), MeshCache.ToByte(alpha));
                Rlgl.TexCoord2f(1, 0.5f);
                Vertex(p.Position + a);
                Rlgl.TexCoord2f(0.5f, 1);
                Vertex(p.Position + b);
                Rlgl.TexCoord2f(0, 0.5f);
                Vertex(p.Position - a * 0.55f);
                Rlgl.TexCoord2f(0.5f, 0);
                Vertex(p.Position - b);
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    /// <summary>
    /// Renders a mesh into a square transparent picture, framed tightly from the given view
    /// rotation (orthographic), with the world shader and light.
    /// </summary>
    public RenderTexture2D RenderIcon(Flowerbed.Engine.Rendering.Mesh mesh, Flowerbed.Engine.Rendering.Material? material, Vector3 viewEuler, int size)
    {
        var target = LoadRenderTexture(size, size);
        var m = material ?? FallbackMaterial;
        var rotation = MathUtil.Euler(viewEuler);
        var inverse = Quaternion.Inverse(rotation);
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            var p = Vector3.Transform(v, inverse);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        if (mesh.VertexCount == 0) lo = hi = Vector3.Zero;
        var centre = (lo + hi) * 0.5f;
        var half = MathF.Max(MathF.Max(hi.X - lo.X, hi.Y - lo.Y) * 0.5f * 1.08f, 1e-3f);
        var depth = hi.Z - lo.Z;
        // The camera sits just in front of the mesh, looking along its view's -z.
        var eyeLocal = new Vector3(centre.X, centre.Y, hi.Z + 1f);
        var eye = Vector3.Transform(eyeLocal, rotation);
        var cameraWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(eye);
        Matrix4x4.Invert(cameraWorld, out var view);
        var projection = Raymath.MatrixOrtho(-half, half, -half, half, 0.01, depth + 2.0);
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);

        BeginTextureMode(target);
        var c = m.Color;
        ClearBackground(new Raylib_cs.Color(MeshCache.ToByte(c.R), MeshCache.ToByte(c.G), MeshCache.ToByte(c.B), (byte)0));
        BeginCamera(view, projection, eye, forward, true);
        var entry = _meshes.Get(mesh, _frame);
        if (entry.Drawable)
        {
            SetMaterialUniforms(_single, m, Flowerbed.Engine.Rendering.Color.White);
            DrawMesh(entry.Gpu, _single.Material, Matrix4x4.Identity);
        }
        EndCamera();
        EndTextureMode();
        GenTextureMipmaps(ref target.Texture);
        SetTextureFilter(target.Texture, TextureFilter.Trilinear);
        return target;
    }

    public void Dispose()
    {
        _merged.Dispose();
        _meshes.Dispose();
        UnloadShader(_single.Shader);
        UnloadShader(_instanced.Shader);
    }
}
