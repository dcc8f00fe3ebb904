using System.Numerics;
using System.Runtime.CompilerServices;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Desktop;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FrameBench;

/// <summary>
/// The same picture without the engine: a plain raylib loop over the captured meshes (uploaded by
/// the backend's mesh cache, drawn with the backend's world shader, one instanced call per mesh,
/// material and tint), the same camera matrices and window, and the interface's shapes,
/// pictures and texts (in the game's font) drawn directly, the particles as the world pass draws
/// them, and with a supersampling factor of 2 the whole frame drawn at twice the size and scaled
/// down the way the backend does. No scene graph, no components, no tweens.
/// </summary>
public sealed unsafe class BareScene : IDisposable
{

    private sealed class Batch
    {
        public Raylib_cs.Mesh Mesh;
        public Vector4 MaterialColour, Tint;
        public float Gloss, Lit;
        public Matrix4x4[] Transforms = Array.Empty<Matrix4x4>();
    }

    private readonly Snapshot _scene;
    private readonly WorldRenderer.WorldShader _single;
    private readonly WorldRenderer.WorldShader _instanced;
    private readonly MeshCache _meshes = new();
    private readonly List<Batch> _opaque;
    private readonly List<Batch> _translucent;
    private readonly RenderTexture2D[] _icons;
    private readonly Matrix4x4 _view;
    private readonly Raylib_cs.Color _background;
    private readonly int _factor;
    // Below twice the size: the world alone at this scale of the window, the interface at the window's pixels.
    private readonly float _worldScale = 1f;
    private readonly bool _worldTarget;
    private readonly RenderTexture2D _target;
    private readonly Font _font;

    /// <summary>Uploads everything the frames need; the window must be open.</summary>
    public BareScene(Snapshot scene, int supersample = 1, float worldScale = 1f)
    {
        _scene = scene;
        _factor = Math.Max(1, supersample);
        if (_factor > 1)
        {
            _target = LoadRenderTexture(scene.Width * _factor, scene.Height * _factor);
            SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        else if (MathF.Abs(worldScale - 1f) > 0.01f)
        {
            _worldScale = worldScale;
            _worldTarget = true;
            _target = LoadRenderTexture(Math.Max(1, (int)MathF.Round(scene.Width * worldScale)), Math.Max(1, (int)MathF.Round(scene.Height * worldScale)));
            SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        _font = LoadGameFont(scene);
        if (GetRenderWidth() != scene.Width || GetRenderHeight() != scene.Height)
            Console.Error.WriteLine($"warning: the bare window is {GetRenderWidth()} x {GetRenderHeight()}, the engine drew {scene.Width} x {scene.Height}");
        _single = WorldRenderer.LoadWorldShader(Shaders.WorldVertex, false);
        _instanced = WorldRenderer.LoadWorldShader(Shaders.WorldVertexInstanced, true);
        WorldRenderer.SetFrameUniforms(_single, scene.ViewPos, scene.ViewForward, scene.Orthographic);
        WorldRenderer.SetFrameUniforms(_instanced, scene.ViewPos, scene.ViewForward, scene.Orthographic);
        (_opaque, _translucent) = Batches(scene, _meshes);
        _icons = new RenderTexture2D[scene.Ui.Count];
        for (var i = 0; i < _icons.Length; i++)
            if (scene.Ui[i].Kind == UiKind.Picture) _icons[i] = MakeIcon();
        _view = Matrix4x4.Transpose(scene.View);
        _background = ToRaylib(scene.Background);
        foreach (var b in _opaque)
        {
            Instances += b.Transforms.Length;
            Triangles += b.Transforms.Length * b.Mesh.TriangleCount;
        }
        foreach (var b in _translucent)
        {
            Instances += b.Transforms.Length;
            Triangles += b.Mesh.TriangleCount;
        }
    }

    public int DrawCalls => _opaque.Count + _translucent.Count;
    public int Instances { get; }
    /// <summary>Mesh triangles drawn per frame (particles aside).</summary>
    public int Triangles { get; }

    /// <summary>The game's font baked with the characters of the picture's texts, at the size the backend bakes; raylib's own when it cannot be read.</summary>
    private static Font LoadGameFont(Snapshot scene)
    {
        var path = Path.Combine(Application.ContentRoot, "fonts", "FlowerbedSans.otf");
        var codepoints = scene.Ui.Where(u => u.Kind == UiKind.Text).SelectMany(u => u.Text.EnumerateRunes()).Select(r => r.Value)
            .Append('?').Distinct().ToArray();
        if (!File.Exists(path)) return GetFontDefault();
        var font = LoadFontEx(path, FontAtlas.BakeSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0) return GetFontDefault();
        GenTextureMipmaps(ref font.Texture);
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>Opens a window of the host's kind (vsync off), runs warm-up and measured frames, and closes it; null when no window opens.</summary>
    public static FrameSamples? RunInOwnWindow(Snapshot scene, BenchOptions options, int supersample, out int drawCalls, out int instances)
    {
        drawCalls = instances = 0;
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!WindowOpener.Open(options.Width, options.Height, "Flowerbed frame bench (bare)", ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow)) return null;
        SetExitKey(KeyboardKey.Null);
        var samples = new FrameSamples(options.Frames);
        using (var bare = new BareScene(scene, supersample))
        {
            drawCalls = bare.DrawCalls;
            instances = bare.Instances;
            for (var i = 0; i < options.Warmup && !WindowShouldClose(); i++) bare.Frame();
            samples.Mark();
            while (!samples.Full && !WindowShouldClose())
            {
                bare.Frame();
                samples.Mark();
            }
            if (options.ScreenshotDir != null) bare.Frame(Path.Combine(options.ScreenshotDir, "bare.png"));
        }
        CloseWindow();
        return samples;
    }

    /// <summary>One whole frame, from BeginDrawing to the buffer swap; with a path, the frame is also saved as a PNG.</summary>
    public void Frame(string? screenshot = null)
    {
        BeginDrawing();
        if (_factor > 1 || _worldTarget) BeginTextureMode(_target);
        ClearBackground(_background);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(_scene.Projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(_view);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthMask();
        foreach (var b in _opaque)
        {
            if (b.Transforms.Length == 1)
            {
                SetMaterialUniforms(_single, b);
                DrawMesh(b.Mesh, _single.Material, b.Transforms[0]);
            }
            else
            {
                SetMaterialUniforms(_instanced, b);
                fixed (Matrix4x4* p = b.Transforms) DrawMeshInstanced(b.Mesh, _instanced.Material, p, b.Transforms.Length);
            }
        }
        if (_translucent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (var b in _translucent)
            {
                SetMaterialUniforms(_single, b);
                DrawMesh(b.Mesh, _single.Material, b.Transforms[0]);
            }
            Rlgl.EnableDepthMask();
        }
        DrawParticles();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        EndMode3D();

        if (_worldTarget)
        {
            EndTextureMode();
            var world = _target.Texture;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            DrawTexturePro(world, new Rectangle(0, 0, world.Width, -world.Height), new Rectangle(0, 0, _scene.Width, _scene.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        DrawInterface();
        if (_factor > 1)
        {
            EndTextureMode();
            var tex = _target.Texture;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, _scene.Width, _scene.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        if (screenshot != null) SaveScreenshot(screenshot);
        EndDrawing();
    }

    /// <summary>The particles as camera-facing petal kites, the way the world pass draws them.</summary>
    private void DrawParticles()
    {
        var particles = _scene.Particles;
        if (particles.Count == 0) return;
        var right = Vector3.Transform(Vector3.UnitX, _scene.CameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, _scene.CameraRotation);
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (var i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            var life = p.Lifetime > 0 ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;
            var alpha = p.Color.A * (1f - life * life);
            if (alpha <= 0.004f) continue;
            var half = p.Size * 0.5f;
            var (sin, cos) = MathF.SinCos(p.Angle);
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
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);

    public void Dispose()
    {
        for (var i = 0; i < _icons.Length; i++)
            if (_scene.Ui[i].Kind == UiKind.Picture) UnloadRenderTexture(_icons[i]);
        _meshes.Dispose();
        if (_factor > 1 || _worldTarget) UnloadRenderTexture(_target);
        if (_font.Texture.Id != GetFontDefault().Texture.Id) UnloadFont(_font);
        UnloadShader(_single.Shader);
        UnloadShader(_instanced.Shader);
    }

    /// <summary>Opaque items grouped by mesh, material and tint in the backend's order; translucent ones one by one, far to near.</summary>
    private static (List<Batch> opaque, List<Batch> translucent) Batches(Snapshot scene, MeshCache meshes)
    {
        var ids = new Dictionary<Flowerbed.Engine.Rendering.Mesh, MeshCache.Entry>(ReferenceEqualityComparer.Instance);
        foreach (var item in scene.World)
            if (!ids.ContainsKey(item.Mesh)) ids[item.Mesh] = meshes.Get(item.Mesh, 0);

        var opaqueItems = scene.World.Where(i => !i.Translucent && ids[i.Mesh].Drawable)
            .OrderBy(i => ids[i.Mesh].Id)
            .ThenBy(i => RuntimeHelpers.GetHashCode(i.Material))
            .ThenBy(i => i.Tint.R).ThenBy(i => i.Tint.G).ThenBy(i => i.Tint.B).ThenBy(i => i.Tint.A);
        var opaque = new List<Batch>();
        foreach (var group in opaqueItems.GroupBy(i => (i.Mesh, i.Material, i.Tint)))
        {
            var batch = MakeBatch(group.First(), ids);
            batch.Transforms = group.Select(i => Matrix4x4.Transpose(i.World)).ToArray();
            opaque.Add(batch);
        }
        var translucent = scene.World.Where(i => i.Translucent && ids[i.Mesh].Drawable)
            .OrderByDescending(i => i.Depth)
            .Select(i =>
            {
                var b = MakeBatch(i, ids);
                b.Transforms = new[] { Matrix4x4.Transpose(i.World) };
                return b;
            }).ToList();
        return (opaque, translucent);
    }

    private static Batch MakeBatch(WorldItem item, Dictionary<Flowerbed.Engine.Rendering.Mesh, MeshCache.Entry> ids)
    {
        var c = item.Material.Color;
        return new Batch
        {
            Mesh = ids[item.Mesh].Gpu,
            MaterialColour = new Vector4(c.R, c.G, c.B, c.A),
            Tint = new Vector4(item.Tint.R, item.Tint.G, item.Tint.B, item.Tint.A),
            Gloss = Math.Clamp(item.Material.Gloss, 0f, 1f),
            Lit = item.Material.Lit ? 1f : 0f,
        };
    }

    private static void SetMaterialUniforms(WorldRenderer.WorldShader s, Batch b)
    {
        SetShaderValue(s.Shader, s.MaterialColor, b.MaterialColour, ShaderUniformDataType.Vec4);
        SetShaderValue(s.Shader, s.Tint, b.Tint, ShaderUniformDataType.Vec4);
        SetShaderValue(s.Shader, s.Gloss, b.Gloss, ShaderUniformDataType.Float);
        SetShaderValue(s.Shader, s.Lit, b.Lit, ShaderUniformDataType.Float);
    }

    /// <summary>A mipmapped 256-pixel render target standing in for a flower icon.</summary>
    private static RenderTexture2D MakeIcon()
    {
        var target = LoadRenderTexture(256, 256);
        BeginTextureMode(target);
        ClearBackground(new Raylib_cs.Color(255, 255, 255, 0));
        DrawCircle(128, 128, 110, new Raylib_cs.Color(240, 120, 110, 255));
        EndTextureMode();
        GenTextureMipmaps(ref target.Texture);
        SetTextureFilter(target.Texture, TextureFilter.Trilinear);
        return target;
    }

    private void DrawInterface()
    {
        var scene = _scene;
        var icons = _icons;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, scene.Width, scene.Height, 0, -1, 1));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        for (var i = 0; i < scene.Ui.Count; i++)
        {
            var item = scene.Ui[i];
            var r = new Rectangle(item.X, item.Y, item.Width, item.Height);
            var colour = ToRaylib(item.Colour);
            switch (item.Kind)
            {
                case UiKind.Shape:
                    if (item.ShadowPixels > 0.01f)
                    {
                        if (UiRenderer.LayeredShadows) Shadow(r, item.CornerRadius, item.ShadowPixels, item.Colour.A);
                        else ShadowPainter.Draw(r, item.CornerRadius, item.ShadowPixels, item.Colour.A);
                    }
                    Rounded(r, item.CornerRadius, colour);
                    break;
                case UiKind.Picture:
                    var tex = icons[i].Texture;
                    DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), r, Vector2.Zero, 0, colour);
                    break;
                case UiKind.Text:
                    var font = _font;
                    var size = MeasureTextEx(font, item.Text, item.FontPixels, item.FontPixels / 10f);
                    var at = new Vector2(r.X + (r.Width - size.X) * 0.5f, r.Y + (r.Height - size.Y) * 0.5f);
                    DrawTextEx(font, item.Text, at, item.FontPixels, item.FontPixels / 10f, colour);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var image = LoadImageFromScreen();
        if (!ExportImage(image, path)) Console.Error.WriteLine($"warning: could not write {path}");
        UnloadImage(image);
    }

    private static int Segments(float radius) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Max(radius, 0)) * 2f), 4, 24);

    private static void Rounded(Rectangle r, float radius, Raylib_cs.Color colour)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var roundness = Math.Clamp(2f * radius / MathF.Min(r.Width, r.Height), 0f, 1f);
        if (roundness <= 0.001f) DrawRectangleRec(r, colour);
        else DrawRectangleRounded(r, roundness, Segments(radius), colour);
    }

    private static void Shadow(Rectangle r, float corner, float spread, float alpha)
    {
        var colour = ShadowPainter.LayerColour(alpha);
        var drop = spread * 0.35f;
        for (var i = ShadowPainter.Layers; i >= 1; i--)
        {
            var e = spread * i / ShadowPainter.Layers - spread * 0.3f;
            Rounded(new Rectangle(r.X - e, r.Y + drop - e, r.Width + 2 * e, r.Height + 2 * e), corner + MathF.Max(e, 0), colour);
        }
    }

    private static Raylib_cs.Color ToRaylib(Flowerbed.Engine.Rendering.Color c) =>
        new(MeshCache.ToByte(c.R), MeshCache.ToByte(c.G), MeshCache.ToByte(c.B), MeshCache.ToByte(c.A));
}
