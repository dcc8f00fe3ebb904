using System.Numerics;
using Flowerbed.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Flowerbed.Engine.Desktop;

/// <summary>
/// Outlines drawn once. A text's outline is eight copies of its glyphs, each shifted by the outline's
/// radius; drawn directly that is eight times the fill of the text itself, every frame the text
/// moves. Here the eight copies are drawn once into a texture of their own (premultiplied colour, as
/// the interface's still layers are) and composited under the glyphs, which are drawn as before.
/// <para>
/// The texture is made in <see cref="PrepareOutline"/>, before the frame's target is bound, for the
/// very arguments the frame then draws the text with. It is composited texel for pixel while the
/// text stands still. While the text moves or grows and shrinks (a pulse: a scale, or a font size that
/// changes the layout only by scaling it), every glyph is where the kept copies would put it under one
/// scale and shift, so the texture is composited under that scale and shift, filtered, and made again
/// only when the text outgrows it (with room to grow) or changes otherwise. Once it holds still again
/// it is made anew at its own pixels. Whatever was not prepared is drawn directly.
/// </para>
/// </summary>
internal sealed partial class TextRenderer
{
    /// <summary>The outline's eight copies of one text, and what they were drawn for.</summary>
    private sealed class Outline
    {
        public RenderTexture2D Target;
        public bool Loaded;
        // What the texture holds: the glyphs (atlas indices and pen positions in window units), the
        // pixels per canvas unit of the glyphs, the radius and colour, the target's pixel scale, the
        // font's bake, and the box of target pixels it covers (left, top, width, height).
        public int[] Glyphs = new int[16];
        public float[] PenX = new float[16], PenY = new float[16];
        public int Count;
        public float Kx, Ky, Radius, PixelScale;
        public Raylib_cs.Color Colour;
        public int Generation = -1;
        public int BoxX, BoxY, BoxW, BoxH;
        // The arguments last prepared for, to tell a text that moves from one that stands still.
        public float LastLeft, LastTop, LastSx, LastSy, LastSize;
        public Vector2 LastRect;
        public bool Moved;
        public long LastGameFrame = -1;
        // This frame's use: the arguments it was prepared for and the scale and shift onto the texture's glyphs.
        public bool Ready;
        public int ReadyFrame;
        public float ReadyLeft, ReadyTop, ReadySx, ReadySy, ReadyAlpha;
        public Vector2 ReadyRect;
        public float ScaleX, ScaleY, ShiftX, ShiftY;
        public int LastUsedFrame;
    }

    /// <summary>A text that moves is drawn into its outline's texture this much larger than it is, so it may grow a while before it is drawn again.</summary>
    public const float GrowRoom = 1.15f;
    /// <summary>A kept outline is composited down to this share of its size at the least, below which it is drawn again.</summary>
    public const float LeastShare = 0.55f;
    /// <summary>Outlines whose texture would be larger than this many pixels a side are drawn directly.</summary>
    public const int LargestSide = 4096;
    // How far (target pixels) a glyph or the radius may be from where the kept copies put it.
    private const float Tolerance = 0.02f;

    private readonly Dictionary<Text, Outline> _outlines = new(ReferenceEqualityComparer.Instance);
    private readonly List<Text> _staleOutlines = new();

    /// <summary>Whether outlines are drawn as their eight copies each time (off: from their textures; on only to compare).</summary>
    internal static bool DirectOutlines { get; set; }

    /// <summary>Outlines drawn into their textures since the start.</summary>
    public long OutlinesDrawn { get; private set; }
    /// <summary>Outlines composited from their textures since the start.</summary>
    public long OutlinesComposited { get; private set; }

    private static float Radius(Layout layout, float sy) => MathF.Max(1.2f, layout.Size * sy * 0.08f);

    /// <summary>
    /// Makes sure the outline of <paramref name="text"/>, drawn with these arguments (as
    /// <see cref="Draw"/> takes them) into a target of <paramref name="pixelScale"/> pixels per window
    /// pixel, can be composited from a texture this frame. Binds a render target of its own, so it
    /// runs before the frame's target is bound.
    /// </summary>
    public void PrepareOutline(Text text, Vector2 rectSize, float left, float top, float sx, float sy, float alpha, float pixelScale)
    {
        if (DirectOutlines || string.IsNullOrEmpty(text.Content) || text.Outline is not { } outline || outline.A * alpha <= 0.004f) return;
        var layout = LayoutOf(text, rectSize);
        if (layout.Count == 0) return;
        if (!_outlines.TryGetValue(text, out var o))
        {
            o = new Outline();
            _outlines.Add(text, o);
        }
        o.LastUsedFrame = _frame;
        if (o.Ready && o.ReadyFrame == _frame && Same(o, rectSize, left, top, sx, sy, alpha)) return;
        // Moving is judged from one frame of the game to the next: a frame drawn again shows what the first showed.
        if (Flowerbed.Engine.Core.Time.FrameCount != o.LastGameFrame)
        {
            o.Moved = o.LastLeft != left || o.LastTop != top || o.LastSx != sx || o.LastSy != sy || o.LastRect != rectSize || o.LastSize != layout.Size;
            (o.LastLeft, o.LastTop, o.LastSx, o.LastSy, o.LastRect, o.LastSize) = (left, top, sx, sy, rectSize, layout.Size);
            o.LastGameFrame = Flowerbed.Engine.Core.Time.FrameCount;
        }
        o.Ready = false;
        var colour = UiRenderer.ToRaylib(outline, alpha);
        var glyphScale = _font.Scale(layout.Size);
        var kx = glyphScale * sx;
        var ky = glyphScale * sy;
        var radius = Radius(layout, sy);
        var fits = Fits(o, layout, left, top, sx, sy, kx, ky, radius, colour, pixelScale, out var scaleX, out var scaleY, out var shiftX, out var shiftY);
        // Texel for pixel: the same size, shifted by whole pixels of the target.
        var exact = fits && MathF.Abs(scaleX - 1f) < 1e-5f && MathF.Abs(scaleY - 1f) < 1e-5f
            && IsWhole(shiftX * pixelScale) && IsWhole(shiftY * pixelScale);
        if (!exact && !(fits && o.Moved))
        {
            // Drawn again: at its own size while it stands still, with room to grow while it moves.
            var grow = o.Moved ? GrowRoom : 1f;
            if (!Render(o, layout, left, top, sx * grow, sy * grow, kx * grow, ky * grow, radius * grow, colour, pixelScale)) return;
            (scaleX, scaleY) = (1f / grow, 1f / grow);
            (shiftX, shiftY) = (left - scaleX * left, top - scaleY * top);
        }
        else OutlinesComposited++;
        o.Ready = true;
        o.ReadyFrame = _frame;
        (o.ReadyLeft, o.ReadyTop, o.ReadySx, o.ReadySy, o.ReadyAlpha, o.ReadyRect) = (left, top, sx, sy, alpha, rectSize);
        (o.ScaleX, o.ScaleY, o.ShiftX, o.ShiftY) = (scaleX, scaleY, shiftX, shiftY);
    }

    private static bool IsWhole(float v) => MathF.Abs(v - MathF.Round(v)) < 1e-3f;

    private static bool Same(Outline o, Vector2 rect, float left, float top, float sx, float sy, float alpha) =>
        o.ReadyLeft == left && o.ReadyTop == top && o.ReadySx == sx && o.ReadySy == sy && o.ReadyAlpha == alpha && o.ReadyRect == rect;

    /// <summary>
    /// Whether the kept texture holds these glyphs under one scale and shift (window units: a kept
    /// point p is now at shift + scale * p), with the radius scaled alike, no larger than it was
    /// drawn and not much smaller.
    /// </summary>
    private bool Fits(Outline o, Layout layout, float left, float top, float sx, float sy, float kx, float ky, float radius, Raylib_cs.Color colour,
        float pixelScale, out float scaleX, out float scaleY, out float shiftX, out float shiftY)
    {
        scaleX = scaleY = 1f;
        shiftX = shiftY = 0f;
        if (!o.Loaded || o.Generation != _font.Generation || o.PixelScale != pixelScale || o.Count != layout.Count
            || o.Colour.R != colour.R || o.Colour.G != colour.G || o.Colour.B != colour.B || o.Colour.A != colour.A) return false;
        scaleX = kx / o.Kx;
        scaleY = ky / o.Ky;
        if (scaleX > 1f + 1e-5f || scaleY > 1f + 1e-5f || scaleX < LeastShare || scaleY < LeastShare) return false;
        var tolerance = Tolerance / pixelScale;
        if (MathF.Abs(radius - scaleX * o.Radius) > tolerance || MathF.Abs(radius - scaleY * o.Radius) > tolerance) return false;
        ref var first = ref layout.Glyphs[0];
        shiftX = left + first.X * sx - scaleX * o.PenX[0];
        shiftY = top + first.Y * sy - scaleY * o.PenY[0];
        for (var i = 0; i < layout.Count; i++)
        {
            ref var g = ref layout.Glyphs[i];
            if (g.Glyph != o.Glyphs[i]) return false;
            if (MathF.Abs(left + g.X * sx - (shiftX + scaleX * o.PenX[i])) > tolerance) return false;
            if (MathF.Abs(top + g.Y * sy - (shiftY + scaleY * o.PenY[i])) > tolerance) return false;
        }
        return true;
    }

    /// <summary>Draws the eight copies into the outline's texture, cleared to nothing, over the box of target pixels they cover.</summary>
    private bool Render(Outline o, Layout layout, float left, float top, float sx, float sy, float kx, float ky, float radius, Raylib_cs.Color colour, float pixelScale)
    {
        // The glyphs' box grown by the radius, in target pixels, a pixel wider on every side for filtering.
        var (x0, y0, x1, y1) = GlyphBox(layout, left, top, sx, sy, kx, ky);
        if (x1 < x0) return false;
        var k = pixelScale;
        var boxX = (int)MathF.Floor((x0 - radius) * k) - 1;
        var boxY = (int)MathF.Floor((y0 - radius) * k) - 1;
        var boxW = (int)MathF.Ceiling((x1 + radius) * k) + 1 - boxX;
        var boxH = (int)MathF.Ceiling((y1 + radius) * k) + 1 - boxY;
        if (boxW <= 0 || boxH <= 0 || boxW > LargestSide || boxH > LargestSide) return false;
        if (!o.Loaded || o.Target.Texture.Width < boxW || o.Target.Texture.Height < boxH)
        {
            if (o.Loaded) UnloadRenderTexture(o.Target);
            o.Target = LoadRenderTexture(Math.Max(boxW, o.Loaded ? o.Target.Texture.Width : 0), Math.Max(boxH, o.Loaded ? o.Target.Texture.Height : 0));
            o.Loaded = o.Target.Id != 0;
            if (!o.Loaded) return false;
            SetTextureFilter(o.Target.Texture, TextureFilter.Bilinear);
        }
        (o.BoxX, o.BoxY, o.BoxW, o.BoxH) = (boxX, boxY, boxW, boxH);
        BeginTextureMode(o.Target);
        ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Colour blended as usual, alpha summed as coverage: the texture holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
        // The box's part of the frame, in window units, onto the texture's first rows (GL counts them
        // from the bottom, so the box's bottom row is the texture's first).
        Rlgl.Viewport(0, 0, boxW, boxH);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(boxX / k, (boxX + boxW) / k, (boxY + boxH) / k, boxY / k, -1, 1));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        try
        {
            DrawCopies(layout, left, top, sx, sy, kx / sx, radius, colour);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            EndBlendMode();
            EndTextureMode();
        }
        if (o.Glyphs.Length < layout.Count)
        {
            o.Glyphs = new int[layout.Glyphs.Length];
            o.PenX = new float[layout.Glyphs.Length];
            o.PenY = new float[layout.Glyphs.Length];
        }
        for (var i = 0; i < layout.Count; i++)
        {
            ref var g = ref layout.Glyphs[i];
            o.Glyphs[i] = g.Glyph;
            o.PenX[i] = left + g.X * sx;
            o.PenY[i] = top + g.Y * sy;
        }
        o.Count = layout.Count;
        (o.Kx, o.Ky, o.Radius, o.Colour, o.PixelScale, o.Generation) = (kx, ky, radius, colour, pixelScale, _font.Generation);
        OutlinesDrawn++;
        return true;
    }

    /// <summary>The outline as eight copies of the glyphs, shifted by the radius in the eight directions.</summary>
    private void DrawCopies(Layout layout, float left, float top, float sx, float sy, float glyphScale, float radius, Raylib_cs.Color colour)
    {
        for (var d = 0; d < 8; d++)
        {
            var (sin, cos) = MathF.SinCos(d * MathF.PI / 4f);
            DrawGlyphs(layout, left + cos * radius, top + sin * radius, sx, sy, glyphScale, colour);
        }
    }

    /// <summary>
    /// Composites the outline prepared for these arguments this frame; false when there is none (the
    /// caller draws it directly). <paramref name="intoCoverage"/>: the bound target takes colour with
    /// alpha summed as coverage (a still layer's texture), the blending that is put back after.
    /// </summary>
    private bool CompositeOutline(Text text, Vector2 rectSize, float left, float top, float sx, float sy, float alpha, bool intoCoverage)
    {
        if (DirectOutlines || !_outlines.TryGetValue(text, out var o) || !o.Ready || o.ReadyFrame != _frame || !Same(o, rectSize, left, top, sx, sy, alpha)) return false;
        var tex = o.Target.Texture;
        var k = o.PixelScale;
        var dest = new Rectangle(o.ShiftX + o.ScaleX * (o.BoxX / k), o.ShiftY + o.ScaleY * (o.BoxY / k), o.ScaleX * (o.BoxW / k), o.ScaleY * (o.BoxH / k));
        BeginBlendMode(BlendMode.AlphaPremultiply);
        // The box's rows, stored bottom first.
        DrawTexturePro(tex, new Rectangle(0, 0, o.BoxW, -o.BoxH), dest, Vector2.Zero, 0, Raylib_cs.Color.White);
        EndBlendMode();
        if (intoCoverage)
        {
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            BeginBlendMode(BlendMode.CustomSeparate);
        }
        return true;
    }

    private void ForgetOutlines()
    {
        _staleOutlines.Clear();
        foreach (var pair in _outlines)
            if (pair.Key.IsDestroyed || _frame - pair.Value.LastUsedFrame > 300) _staleOutlines.Add(pair.Key);
        foreach (var t in _staleOutlines)
        {
            if (_outlines[t].Loaded) UnloadRenderTexture(_outlines[t].Target);
            _outlines.Remove(t);
        }
        _staleOutlines.Clear();
    }

    public void Dispose()
    {
        foreach (var o in _outlines.Values)
            if (o.Loaded) UnloadRenderTexture(o.Target);
        _outlines.Clear();
    }

    // GL's blend factors and equation: colour blended as usual, alpha summed as coverage.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
}
