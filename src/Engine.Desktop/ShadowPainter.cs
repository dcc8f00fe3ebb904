using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>
/// Soft shadows below rounded rectangles and circles, each drawn as one quad whose shader works
/// out the fall-off from the distance to the shape. It looks like a stack of widening faint
/// layers, smoothed, but every pixel is blended once: on a software renderer a stack of six
/// layers over a window-sized panel cost more than the whole map.
/// </summary>
internal sealed class ShadowPainter : IDisposable
{
    /// <summary>How many faint layers the fall-off stands for, from the inner edge to the outer.</summary>
    public const int Layers = 6;

    private readonly Shader _shader;
    private readonly int _box, _falloff;

    public ShadowPainter()
    {
        _shader = LoadShaderFromMemory(null, Shaders.ShadowFragment);
        _box = GetShaderLocation(_shader, "box");
        _falloff = GetShaderLocation(_shader, "falloff");
    }

    /// <summary>Whether the shader compiled (raylib falls back to its default shader when it does not).</summary>
    public bool Ready => _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>The colour of one layer: together the layers reach about a quarter of <paramref name="alpha"/>.</summary>
    public static Raylib_cs.Color LayerColour(float alpha)
    {
        var layerAlpha = 1f - MathF.Pow(1f - 0.26f * Math.Clamp(alpha, 0f, 1f), 1f / Layers);
        return new Raylib_cs.Color((byte)20, (byte)30, (byte)25, MeshCache.ToByte(layerAlpha));
    }

    /// <summary>
    /// The shadow of a rounded rectangle <paramref name="r"/> with corner <paramref name="radius"/>
    /// (pixels; half the shorter side makes a circle or a capsule), dropped by a third of
    /// <paramref name="spread"/> and reaching out to seven tenths of it.
    /// </summary>
    public void Draw(Rectangle r, float radius, float spread, float alpha)
    {
        if (spread <= 0.01f || alpha <= 0.002f || r.Width <= 0 || r.Height <= 0) return;
        var colour = LayerColour(alpha);
        if (colour.A == 0) return;
        var half = new Vector2(r.Width * 0.5f, r.Height * 0.5f);
        var centre = new Vector2(r.X + half.X, r.Y + half.Y + spread * 0.35f);
        var corner = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        var step = spread / Layers;
        // Layer i of the stack reaches i steps less three tenths of the spread past the edge;
        // the outermost has the spread's seven tenths, the smooth count crosses half a layer there.
        var outer = spread * 0.7f + step * 0.5f;
        var reach = outer + 1f;

        Rlgl.DrawRenderBatchActive();
        BeginShaderMode(_shader);
        var box = new Vector3(half.X, half.Y, corner);
        var falloff = new Vector3(outer, step, Layers);
        SetShaderValue(_shader, _box, box, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _falloff, falloff, ShaderUniformDataType.Vec3);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Corner(centre, -half.X - reach, -half.Y - reach);
        Corner(centre, -half.X - reach, half.Y + reach);
        Corner(centre, half.X + reach, half.Y + reach);
        Corner(centre, half.X + reach, -half.Y - reach);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        EndShaderMode();
    }

    private static void Corner(Vector2 centre, float dx, float dy)
    {
        Rlgl.TexCoord2f(dx, dy);
        Rlgl.Vertex2f(centre.X + dx, centre.Y + dy);
    }

    public void Dispose()
    {
        if (Ready) UnloadShader(_shader);
    }
}
