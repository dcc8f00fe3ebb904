using System.Numerics;
using System.Runtime.CompilerServices;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Desktop;
using Flowerbed.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace FrameBench;

/// <summary>
/// The same picture without the engine: a plain raylib loop over the captured meshes (uploaded by
/// the backend's mesh cache, drawn with the backend's world shader, one instanced call per mesh,
/// material and tint), the same camera matrices and window, and the interface drawn directly:
/// its shapes through the backend's own shape calls, its pictures from the textures the backend
/// draws them from, its texts as the glyph quads the backend laid out (wrapped and fitted), the
/// particles as the world pass draws them, and with a supersampling factor of 2 the whole frame
/// drawn at twice the size and scaled down the way the backend does. No scene graph, no
/// components, no tweens, no layout.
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
    private readonly Matrix4x4 _view;
    private readonly Raylib_cs.Color _background;
    private readonly int _factor;
    // Below twice the size: the world alone at this scale of the window, the interface at the window's pixels.
    private readonly float _worldScale = 1f;
    private readonly bool _worldTarget;
    private readonly RenderTexture2D _target;
    // The backend's own shape drawing, so that both draw the same shapes with the same calls.
    private readonly UiRenderer _ui;
    private readonly Texture2D _fontTexture;

    /// <summary>Uploads everything the frames need; the window must be open.</summary>
    public BareScene(Snapshot scene, DesktopRenderer renderer, int supersample = 1, float worldScale = 1f)
    {
        _scene = scene;
        _ui = renderer.Ui;
        _fontTexture = renderer.TextDrawing.Texture;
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
        if (GetRenderWidth() != scene.Width || GetRenderHeight() != scene.Height)
            Console.Error.WriteLine($"warning: the bare window is {GetRenderWidth()} x {GetRenderHeight()}, the engine drew {scene.Width} x {scene.Height}");
        _single = WorldRenderer.LoadWorldShader(Shaders.WorldVertex, false);
        _instanced = WorldRenderer.LoadWorldShader(Shaders.WorldVertexInstanced, true);
        WorldRenderer.SetFrameUniforms(_single, scene.ViewPos, scene.ViewForward, scene.Orthographic);
        WorldRenderer.SetFrameUniforms(_instanced, scene.ViewPos, scene.ViewForward, scene.Orthographic);
        (_opaque, _translucent) = Batches(scene, _meshes);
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
        _meshes.Dispose();
        if (_factor > 1 || _worldTarget) UnloadRenderTexture(_target);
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

    // The interface as the backend draws it: the same shapes through the backend's own shape
    // calls, the pictures from the very textures it draws them from, and the glyph quads it laid
    // out, straight from the font's texture; only the walk over the widgets is left out.
    private void DrawInterface()
    {
        var scene = _scene;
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
            switch (item.Kind)
            {
                case UiKind.Shape:
                    {
                        var clipped = Clip(item, r);
                        _ui.DrawShadow(item.Shape, r, item.Corner, item.ShadowPixels, item.ShadowAlpha);
                        if (item.FillAmount < 1f && item.FillMethod == FillMethod.Radial360) _ui.DrawPie(item.Shape, r, item.FillAmount, item.Fill);
                        else _ui.DrawShape(item.Shape, r, item.Corner, item.OutlinePixels, item.Fill, item.OutlineColour);
                        if (clipped) EndClip();
                        break;
                    }
                case UiKind.Picture:
                    {
                        var clipped = Clip(item, r);
                        var tex = item.Texture;
                        var source = item.TextureIsTarget ? new Rectangle(0, 0, tex.Width, -tex.Height) : new Rectangle(0, 0, tex.Width, tex.Height);
                        DrawTexturePro(tex, source, item.PictureDest, Vector2.Zero, 0, item.Fill);
                        if (clipped) EndClip();
                        break;
                    }
                case UiKind.Text:
                    {
                        var font = _fontTexture;
                        foreach (var (source, dest, colour) in item.Glyphs) DrawTexturePro(font, source, dest, Vector2.Zero, 0, colour);
                        break;
                    }
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    // A filled image's share along its way, cut out as the backend cuts it.
    private bool Clip(UiItem item, Rectangle r)
    {
        if (item.FillAmount >= 1f || item.FillMethod == FillMethod.Radial360) return false;
        var (x, y, w, h) = item.FillMethod == FillMethod.Horizontal
            ? (r.X, r.Y, r.Width * item.FillAmount, r.Height)
            : (r.X, r.Y + r.Height * (1f - item.FillAmount), r.Width, r.Height * item.FillAmount);
        var k = _factor > 1 ? _factor : 1;
        var left = MathF.Floor(x);
        var top = MathF.Floor(y);
        var right = MathF.Ceiling(x + w);
        var bottom = MathF.Ceiling(y + h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)(left * k), _scene.Height * k - (int)(bottom * k), (int)(Math.Max(0, right - left) * k), (int)(Math.Max(0, bottom - top) * k));
        return true;
    }

    private static void EndClip()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    // The frame just drawn, as the backend writes its screenshots (raylib's own file writes are refused in this process).
    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var (width, height) = (GetRenderWidth(), GetRenderHeight());
        var pixels = Rlgl.ReadScreenPixels(width, height);
        if (pixels == null)
        {
            Console.Error.WriteLine($"warning: could not read the frame for {path}");
            return;
        }
        try
        {
            var png = Flowerbed.Engine.Imaging.PngWriter.Encode(new ReadOnlySpan<byte>(pixels, width * height * 4), width, height, 4, withAlpha: false);
            File.WriteAllBytes(path, png);
        }
        finally
        {
            MemFree(pixels);
        }
    }

    private static Raylib_cs.Color ToRaylib(Flowerbed.Engine.Rendering.Color c) =>
        new(MeshCache.ToByte(c.R), MeshCache.ToByte(c.G), MeshCache.ToByte(c.B), MeshCache.ToByte(c.A));
}
