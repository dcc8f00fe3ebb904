using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.UI;
using Transform = Flowerbed.Engine.Core.Transform;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = Flowerbed.Engine.UI.Image;

namespace Flowerbed.Engine.Desktop;

/// <summary>
/// The interface pass: every canvas in sorting order, each tree depth first in child order.
/// Images are smooth shapes (rounded rectangles, circles, stars, hearts, crosses) with an optional soft
/// shadow and outline, or pictures (pixel sprites and mesh icons, made into textures once);
/// filled images draw only their fill. Texts go through the text renderer.
/// </summary>
internal sealed unsafe partial class UiRenderer : IDisposable
{
    private sealed class SpriteTexture
    {
        public Texture2D Texture;
        public RenderTexture2D Target;
        public bool IsTarget;
        public bool Failed;
        public int LastUsedFrame;
    }

    private const int IconSize = 256;

    private readonly WorldRenderer _world;
    private readonly TextRenderer _text;
    private readonly List<Canvas> _canvases = new();
    private readonly Action<Image> _prepareIcon;
    private readonly Dictionary<Sprite, SpriteTexture> _sprites = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _evict = new();
    private readonly Vector2[] _points = new Vector2[80];
    private int _width, _height;
    private float _pixelScale = 1f;
    private int _frame;
    private bool _scissor;
    // The frame's clip while one is drawn: a GL scissor box of the bound target, and the same in window pixels.
    private BoxI? _clip;
    private Vector4 _clipBox;
    // Where the bound target's pixels lie in the frame's: its left column and the row just below its bottom.
    private int _targetLeft, _targetBottom;

    // The hover lift of the subtree being drawn: a pixel p of it is drawn at _liftTo + (p - _liftFrom) * _liftScale.
    private Vector2 _liftFrom, _liftTo;
    private float _liftScale = 1f;
    // How much the image being drawn lightens for the hover (0..1), and whether its subtree is drawn switched off.
    private float _lighten;
    private bool _disabled;

    /// <summary>Canvas units a selectable's shorter side grows by under the pointer, within a few per cent of its size.</summary>
    public const float HoverGrowth = 10f, MinHoverGrowth = 0.03f, MaxHoverGrowth = 0.08f;
    /// <summary>The most an image lightens towards white under the pointer.</summary>
    public const float HoverLightening = 0.1f;
    /// <summary>The opacity and the colour left in a switched-off button.</summary>
    public const float DisabledAlpha = 0.55f, DisabledSaturation = 0.25f;

    public UiRenderer(WorldRenderer world, TextRenderer text)
    {
        _world = world;
        _text = text;
        _prepareIcon = image =>
        {
            if (image.Sprite is { IconMesh: not null, Pixels: null } sprite && image.IsActiveAndEnabled && !_sprites.ContainsKey(sprite))
                _sprites.Add(sprite, Make(sprite));
        };
    }

    /// <summary>Renders the icons of newly shown mesh sprites into their own textures (before the frame's target is bound).</summary>
    public void PrepareIcons() => World.ForEach(_prepareIcon);

    public static Raylib_cs.Color ToRaylib(Flowerbed.Engine.Rendering.Color c, float alpha) =>
        new(MeshCache.ToByte(c.R), MeshCache.ToByte(c.G), MeshCache.ToByte(c.B), MeshCache.ToByte(c.A * alpha));

    /// <summary>
    /// Plans the interface of a <paramref name="width"/> x <paramref name="height"/> window whose target has
    /// <paramref name="pixelScale"/> pixels per window pixel: finds the layers that hold still and draws
    /// those not yet in a texture into one. Binds render targets of its own, so it runs before the
    /// frame's target is bound; <see cref="Draw"/> then draws the frame's interface.
    /// </summary>
    public void Prepare(int width, int height, float pixelScale = 1f)
    {
        _width = width;
        _height = height;
        _pixelScale = pixelScale;
        _frame++;
        _text.BeginFrame();
        Canvas.Ordered(_canvases);
        PlanLayers();
    }

    /// <summary>Draws the planned interface into the bound target: moving layers shape by shape, still ones from their textures.</summary>
    public void Draw()
    {
        try
        {
            DrawPart(null);
        }
        finally
        {
            Finish();
        }
    }

    /// <summary>
    /// Draws the planned interface into the bound target, only within <paramref name="clip"/> (window
    /// pixels: left, top, right, bottom, whole numbers) when one is given: the pixels inside it come
    /// out as drawing the whole interface gives them, those outside are left as they are. May be
    /// called for several parts of one frame; <see cref="Finish"/> ends the frame.
    /// </summary>
    public void DrawPart(Vector4? clip)
    {
        ResetState();
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Apply2D();
        if (clip is { } c)
        {
            _clipBox = c;
            var gl = GlRect(c.X, c.Y, c.Z, c.W);
            _clip = gl;
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(gl.X, gl.Y, gl.W, gl.H);
        }
        try
        {
            DrawPlan();
        }
        finally
        {
            EndScissor();
            if (_clip != null)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
                _clip = null;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
        }
    }

    /// <summary>The frame's interface is drawn: its plan is let go of.</summary>
    public void Finish()
    {
        _canvases.Clear();
        _plan.Clear();
        EvictUnused();
    }

    private void ResetState()
    {
        _liftFrom = _liftTo = Vector2.Zero;
        _liftScale = 1f;
        _lighten = 0f;
        _disabled = false;
    }

    /// <summary>Pixels with the origin at the top-left, whatever raylib's own screen scaling is.</summary>
    private void Apply2D()
    {
        _targetLeft = 0;
        _targetBottom = (int)MathF.Round(_height * _pixelScale);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, _width, _height, 0, -1, 1));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Draws <paramref name="t"/> and its subtree (<paramref name="alone"/>: itself only, its children being layers of their own).</summary>
    private void DrawNode(Transform t, float scaleFactor, float alpha, bool alone = false)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled) alpha *= MathUtil.Clamp01(group.Alpha);
        if (alpha <= 0.002f) return;

        var (liftFrom, liftTo, liftScale, disabled) = (_liftFrom, _liftTo, _liftScale, _disabled);
        var lighten = 0f;
        var selectable = go.GetComponent<Selectable>();
        if (selectable != null && selectable.Enabled && t is RectTransform own)
        {
            if (selectable.LooksDisabled)
            {
                _disabled = true;
                alpha *= DisabledAlpha;
            }
            else if (selectable.Hover > 0f)
            {
                // Eased in and out; the subtree grows about its centre and its own image lightens.
                var h = selectable.Hover * selectable.Hover * (3f - 2f * selectable.Hover);
                var r = RawRect(own, scaleFactor);
                var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
                var side = MathF.Min(r.Width, r.Height) / MathF.Max(scaleFactor, 1e-6f);
                var growth = side > 0 ? Math.Clamp(HoverGrowth / side, MinHoverGrowth, MaxHoverGrowth) : 0f;
                _liftTo = Lift(centre);
                _liftFrom = centre;
                _liftScale *= 1f + growth * h;
                lighten = HoverLightening * h;
            }
        }

        if (t is RectTransform rt)
        {
            var image = go.GetComponent<Image>();
            _lighten = lighten;
            if (image != null && image.Enabled) DrawImage(image, rt, scaleFactor, alpha);
            _lighten = 0f;
            var text = go.GetComponent<Text>();
            if (text != null && text.Enabled) DrawText(text, rt, scaleFactor, alpha);
        }

        for (var i = 0; !alone && i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            // A nested canvas is drawn in its own turn of the sorting order.
            if (child.GameObject.GetComponent<Canvas>() != null) continue;
            DrawNode(child, scaleFactor, alpha);
        }
        (_liftFrom, _liftTo, _liftScale, _disabled) = (liftFrom, liftTo, liftScale, disabled);
    }

    private Vector2 Lift(Vector2 p) => _liftTo + (p - _liftFrom) * _liftScale;

    private Rectangle RawRect(RectTransform rt, float scaleFactor)
    {
        var (min, size) = rt.CanvasRect;
        return new Rectangle(min.X * scaleFactor, _height - (min.Y + size.Y) * scaleFactor, size.X * scaleFactor, size.Y * scaleFactor);
    }

    /// <summary>The rectangle in window pixels, with the hover lift of the subtree it is in.</summary>
    private Rectangle PixelRect(RectTransform rt, float scaleFactor)
    {
        var r = RawRect(rt, scaleFactor);
        if (_liftScale == 1f) return r;
        var at = Lift(new Vector2(r.X, r.Y));
        return new Rectangle(at.X, at.Y, r.Width * _liftScale, r.Height * _liftScale);
    }

    /// <summary>An image's colour as drawn: lightened for the hover, greyed in a switched-off subtree.</summary>
    private Flowerbed.Engine.Rendering.Color Shown(Flowerbed.Engine.Rendering.Color c)
    {
        if (_disabled)
        {
            var grey = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
            grey = grey + (0.82f - grey) * 0.35f;
            c = new Flowerbed.Engine.Rendering.Color(grey + (c.R - grey) * DisabledSaturation, grey + (c.G - grey) * DisabledSaturation, grey + (c.B - grey) * DisabledSaturation, c.A);
        }
        else if (_lighten > 0f)
        {
            c = new Flowerbed.Engine.Rendering.Color(c.R + (1f - c.R) * _lighten, c.G + (1f - c.G) * _lighten, c.B + (1f - c.B) * _lighten, c.A);
        }
        return c;
    }

    private void DrawText(Text text, RectTransform rt, float scaleFactor, float alpha)
    {
        var r = PixelRect(rt, scaleFactor);
        var scale = rt.CanvasScale * scaleFactor * _liftScale;
        if (scale.X == 0 || scale.Y == 0) return;
        if (_recording != null)
        {
            RecordText(text, rt.Size, r, new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)), alpha);
            return;
        }
        RasterisedCommands++;
        _text.Draw(text, rt.Size, r.X, r.Y, MathF.Abs(scale.X), MathF.Abs(scale.Y), alpha, _filling);
    }

    private void DrawImage(Image image, RectTransform rt, float scaleFactor, float alpha)
    {
        var r = PixelRect(rt, scaleFactor);
        if (r.Width <= 0.01f || r.Height <= 0.01f) return;
        var filled = image.Type == ImageType.Filled;
        var fill = MathUtil.Clamp01(image.FillAmount);
        if (filled && fill <= 0f) return;
        var pixelsPerUnit = scaleFactor * MathF.Abs(rt.CanvasScale.X) * _liftScale;
        var colour = ToRaylib(Shown(image.Color), alpha);
        var sprite = image.Sprite;

        var picture = sprite != null && (sprite.Pixels != null || sprite.IconMesh != null) ? TextureOf(sprite) : null;
        if (picture == null && sprite is { Pixels: null, IconMesh: not null } && !_sprites.ContainsKey(sprite)) return;
        if (_recording != null)
        {
            RecordImage(image, r, pixelsPerUnit, colour, picture, alpha);
            return;
        }
        RasterisedCommands++;

        var radial = filled && fill < 1f && image.FillMethod == FillMethod.Radial360;
        if (filled && fill < 1f && !radial)
        {
            if (image.FillMethod == FillMethod.Horizontal) BeginScissor(r.X, r.Y, r.Width * fill, r.Height);
            else BeginScissor(r.X, r.Y + r.Height * (1f - fill), r.Width, r.Height * fill);
        }
        if (picture != null)
        {
            DrawPicture(picture, image, r, colour);
        }
        else
        {
            var shape = sprite?.Shape ?? SpriteShape.Rect;
            var corner = sprite?.CornerRadius ?? 0f;
            if (image.Shadow > 0) DrawShadow(shape, r, corner, image.Shadow * pixelsPerUnit, alpha * image.Color.A);
            if (radial) DrawPie(shape, r, fill, colour);
            else DrawShape(shape, r, corner, image.OutlineWidth * pixelsPerUnit, colour, ToRaylib(image.OutlineColor, alpha));
        }
        EndScissor();
    }

    private void DrawPicture(SpriteTexture picture, Image image, Rectangle r, Raylib_cs.Color colour)
    {
        var tex = picture.IsTarget ? picture.Target.Texture : picture.Texture;
        var dest = r;
        if (image.PreserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            var aspect = (float)tex.Width / tex.Height;
            if (r.Width / r.Height > aspect)
            {
                var w = r.Height * aspect;
                dest = new Rectangle(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
            }
            else
            {
                var h = r.Width / aspect;
                dest = new Rectangle(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
            }
        }
        // Render targets are stored bottom row first.
        var source = picture.IsTarget ? new Rectangle(0, 0, tex.Width, -tex.Height) : new Rectangle(0, 0, tex.Width, tex.Height);
        DrawTexturePro(tex, source, dest, Vector2.Zero, 0, colour);
    }

    private static int Segments(float radius) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Max(radius, 0)) * 2f), 4, 24);

    private static float Radius(Rectangle r, float corner) => MathF.Min(r.Width, r.Height) * Math.Clamp(corner, 0f, 0.5f);

    private static void RoundedRect(Rectangle r, float radius, Raylib_cs.Color colour)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var shorter = MathF.Min(r.Width, r.Height);
        var roundness = Math.Clamp(2f * radius / shorter, 0f, 1f);
        if (roundness <= 0.001f) DrawRectangleRec(r, colour);
        else DrawRectangleRounded(r, roundness, Segments(radius), colour);
    }

    private static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, r.Width - 2 * by, r.Height - 2 * by);

    internal void DrawShape(SpriteShape shape, Rectangle r, float corner, float outline, Raylib_cs.Color fill, Raylib_cs.Color line)
    {
        var hasOutline = outline > 0.01f && line.A > 0;
        var half = MathF.Min(r.Width, r.Height) * 0.5f;
        if (hasOutline) outline = MathF.Min(outline, half);
        switch (shape)
        {
            case SpriteShape.Circle:
                {
                    var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
                    var segments = Segments(half) * 4;
                    if (hasOutline)
                    {
                        if (fill.A > 0) DrawCircleSector(centre, half - outline, 0, 360, segments, fill);
                        DrawRing(centre, half - outline, half, 0, 360, segments, line);
                    }
                    else if (fill.A > 0) DrawCircleSector(centre, half, 0, 360, segments, fill);
                    break;
                }
            case SpriteShape.Cross:
                if (fill.A > 0) DrawCross(r, fill);
                break;
            case SpriteShape.Star:
            case SpriteShape.Heart:
                if (hasOutline) DrawPolygon(shape, r, 0, line);
                if (fill.A > 0) DrawPolygon(shape, r, hasOutline ? outline : 0, fill);
                break;
            default:
                {
                    var radius = shape == SpriteShape.Rect ? 0f : Radius(r, corner);
                    if (!hasOutline)
                    {
                        if (fill.A > 0) RoundedRect(r, radius, fill);
                        break;
                    }
                    var inner = Inset(r, outline);
                    var innerRadius = MathF.Max(radius - outline, 0f);
                    if (fill.A > 0) RoundedRect(inner, innerRadius, fill);
                    if (radius <= 0.001f) DrawRectangleLinesEx(r, outline, line);
                    else if (inner.Width > 0 && inner.Height > 0 && innerRadius > 0.001f)
                        DrawRectangleRoundedLinesEx(inner, Math.Clamp(2f * innerRadius / MathF.Min(inner.Width, inner.Height), 0f, 1f), Segments(radius), outline, line);
                    else
                    {
                        // Too thick for a ring: the outline colour fills the shape.
                        RoundedRect(r, radius, line);
                    }
                    break;
                }
        }
    }

    /// <summary>
    /// A soft shadow below the shape: rounded rectangles and circles as one fading layer, other
    /// shapes (and all of them with <see cref="LayeredShadows"/>) as a few widening layers of faint black.
    /// </summary>
    internal void DrawShadow(SpriteShape shape, Rectangle r, float corner, float spread, float alpha)
    {
        if (spread <= 0.01f || alpha <= 0.002f) return;
        if (!LayeredShadows)
        {
            switch (shape)
            {
                case SpriteShape.Circle:
                    var side = MathF.Min(r.Width, r.Height);
                    ShadowPainter.Draw(new Rectangle(r.X + (r.Width - side) * 0.5f, r.Y + (r.Height - side) * 0.5f, side, side), side * 0.5f, spread, alpha);
                    return;
                case SpriteShape.Rect:
                case SpriteShape.RoundedRect:
                    ShadowPainter.Draw(r, shape == SpriteShape.Rect ? 0f : Radius(r, corner), spread, alpha);
                    return;
            }
        }
        var colour = ShadowPainter.LayerColour(alpha);
        var drop = spread * 0.35f;
        var shifted = new Rectangle(r.X, r.Y + drop, r.Width, r.Height);
        for (var i = ShadowPainter.Layers; i >= 1; i--)
        {
            var e = spread * i / ShadowPainter.Layers - spread * 0.3f;
            var layer = Inset(shifted, -e);
            switch (shape)
            {
                case SpriteShape.Circle:
                    var half = MathF.Min(r.Width, r.Height) * 0.5f + e;
                    if (half > 0) DrawCircleSector(new Vector2(r.X + r.Width * 0.5f, r.Y + drop + r.Height * 0.5f), half, 0, 360, Segments(half) * 4, colour);
                    break;
                case SpriteShape.Star:
                case SpriteShape.Heart:
                    DrawPolygon(shape, layer, 0, colour);
                    break;
                case SpriteShape.Cross:
                    return;
                default:
                    var radius = (shape == SpriteShape.Rect ? 0f : Radius(r, corner)) + MathF.Max(e, 0);
                    RoundedRect(layer, radius, colour);
                    break;
            }
        }
    }

    /// <summary>An x filling the square in the middle of the rectangle: two strokes with round ends.</summary>
    private static void DrawCross(Rectangle r, Raylib_cs.Color colour)
    {
        var half = MathF.Min(r.Width, r.Height) * 0.5f;
        var thick = half * 0.3f;
        var reach = half - thick * 0.5f;
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        var d = reach / MathF.Sqrt(2f);
        var a = centre + new Vector2(-d, -d);
        var b = centre + new Vector2(d, d);
        var c = centre + new Vector2(d, -d);
        var e = centre + new Vector2(-d, d);
        DrawLineEx(a, b, thick, colour);
        DrawLineEx(c, e, thick, colour);
        var segments = Segments(thick) * 2;
        DrawCircleSector(a, thick * 0.5f, 0, 360, segments, colour);
        DrawCircleSector(b, thick * 0.5f, 0, 360, segments, colour);
        DrawCircleSector(c, thick * 0.5f, 0, 360, segments, colour);
        DrawCircleSector(e, thick * 0.5f, 0, 360, segments, colour);
    }

    /// <summary>A radial fill: a pie from the top, clockwise, clipped to the rectangle.</summary>
    internal void DrawPie(SpriteShape shape, Rectangle r, float fill, Raylib_cs.Color colour)
    {
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        var radius = shape == SpriteShape.Circle
            ? MathF.Min(r.Width, r.Height) * 0.5f
            : MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) * 0.5f;
        if (shape != SpriteShape.Circle) BeginScissor(r.X, r.Y, r.Width, r.Height);
        DrawCircleSector(centre, radius, -90f, -90f + 360f * fill, Math.Max(4, (int)(Segments(radius) * 4 * fill)), colour);
    }

    /// <summary>A star or heart filling the rectangle (less <paramref name="inset"/> pixels), as a fan from its middle.</summary>
    private void DrawPolygon(SpriteShape shape, Rectangle r, float inset, Raylib_cs.Color colour)
    {
        var half = MathF.Min(r.Width, r.Height) * 0.5f - inset;
        if (half <= 0) return;
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        int n;
        if (shape == SpriteShape.Star)
        {
            centre.Y += half * 0.08f;
            _points[0] = centre;
            n = 10;
            for (var i = 0; i <= n; i++)
            {
                var angle = -MathF.PI / 2f - i * MathF.PI * 2f / n;
                var radius = (i % 2 == 0 ? 1f : 0.48f) * half;
                _points[i + 1] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            }
        }
        else
        {
            // The classic heart curve, 32 wide and about 29 tall, centred on its middle.
            n = 64;
            var k = half / 16.5f;
            _points[0] = centre + new Vector2(0, 1.5f * k);
            for (var i = 0; i <= n; i++)
            {
                var u = -i * MathF.PI * 2f / n;
                var s = MathF.Sin(u);
                var x = 16f * s * s * s;
                var y = 13f * MathF.Cos(u) - 5f * MathF.Cos(2 * u) - 2f * MathF.Cos(3 * u) - MathF.Cos(4 * u);
                _points[i + 1] = centre + new Vector2(x * k, (-y - 2.5f) * k);
            }
        }
        fixed (Vector2* p = _points) DrawTriangleFan(p, n + 2, colour);
    }

    private void BeginScissor(float x, float y, float w, float h)
    {
        EndScissor();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        var r = GlRect(MathF.Floor(x), MathF.Floor(y), MathF.Ceiling(x + w), MathF.Ceiling(y + h));
        if (_clip is { } c)
        {
            // Within the frame's clip as well.
            var left = Math.Max(r.X, c.X);
            var low = Math.Max(r.Y, c.Y);
            var right = Math.Min(r.X + r.W, c.X + c.W);
            var high = Math.Min(r.Y + r.H, c.Y + c.H);
            r = new BoxI(left, low, Math.Max(0, right - left), Math.Max(0, high - low));
        }
        Rlgl.Scissor(r.X, r.Y, r.W, r.H);
        _scissor = true;
    }

    /// <summary>Whole window pixels (left, top, right, bottom) as a GL scissor box of the bound target: left, row from the bottom, width, height.</summary>
    private BoxI GlRect(float left, float top, float right, float bottom)
    {
        var k = _pixelScale;
        return new BoxI((int)(left * k) - _targetLeft, _targetBottom - (int)(bottom * k), (int)(Math.Max(0, right - left) * k), (int)(Math.Max(0, bottom - top) * k));
    }

    private static bool Meets(Vector4 a, Vector4 b) => a.X < b.Z && b.X < a.Z && a.Y < b.W && b.Y < a.W;

    private void EndScissor()
    {
        if (!_scissor) return;
        Rlgl.DrawRenderBatchActive();
        // Back to the frame's clip, if it has one.
        if (_clip is { } c) Rlgl.Scissor(c.X, c.Y, c.W, c.H);
        else Rlgl.DisableScissorTest();
        _scissor = false;
    }

    /// <summary>The texture a picture sprite is drawn from, and whether it is a render target (stored bottom row first); false when it has none yet.</summary>
    internal bool TryPicture(Sprite sprite, out Texture2D texture, out bool target)
    {
        var entry = TextureOf(sprite);
        texture = entry == null ? default : entry.IsTarget ? entry.Target.Texture : entry.Texture;
        target = entry?.IsTarget ?? false;
        return entry != null;
    }

    /// <summary>
    /// The texture of a pixel sprite (made on first use) or a mesh icon (made by <see cref="PrepareIcons"/>);
    /// null when the sprite is unusable or its icon is not made yet.
    /// </summary>
    private SpriteTexture? TextureOf(Sprite sprite)
    {
        if (!_sprites.TryGetValue(sprite, out var entry))
        {
            if (sprite.Pixels == null) return null;
            entry = Make(sprite);
            _sprites.Add(sprite, entry);
        }
        entry.LastUsedFrame = _frame;
        return entry.Failed ? null : entry;
    }

    private SpriteTexture Make(Sprite sprite)
    {
        var entry = new SpriteTexture();
        if (sprite.Pixels != null)
        {
            var w = sprite.Width;
            var h = sprite.Height;
            if (w <= 0 || h <= 0 || sprite.Pixels.Length < (long)w * h * 4)
            {
                Log.Error($"{sprite} has {sprite.Pixels.Length} bytes of pixels for {w} x {h}; it is drawn as a shape");
                entry.Failed = true;
                return entry;
            }
            // The smaller levels come made (often on a thread before the first frame): nothing is computed at upload.
            var (chain, levels) = sprite.MipChain()!.Value;
            fixed (byte* p = chain)
            {
                var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                entry.Texture = LoadTextureFromImage(image);
            }
            SetTextureFilter(entry.Texture, TextureFilter.Trilinear);
            return entry;
        }

        var mesh = sprite.IconMesh!;
        if (mesh.VertexCount == 0)
        {
            Log.Error($"{sprite} has an icon mesh without vertices; it is drawn as a shape");
            entry.Failed = true;
            return entry;
        }
        entry.Target = _world.RenderIcon(mesh, sprite.IconMaterial, sprite.IconView, IconSize);
        entry.IsTarget = true;
        return entry;
    }

    private void EvictUnused()
    {
        if (_frame % 120 != 0) return;
        _evict.Clear();
        foreach (var pair in _sprites)
            if (_frame - pair.Value.LastUsedFrame > 600) _evict.Add(pair.Key);
        foreach (var s in _evict)
        {
            Unload(_sprites[s]);
            _sprites.Remove(s);
        }
        _evict.Clear();
    }

    private static void Unload(SpriteTexture t)
    {
        if (t.Failed) return;
        if (t.IsTarget) UnloadRenderTexture(t.Target);
        else UnloadTexture(t.Texture);
    }

    /// <summary>Draws every shadow as the stack of layers it stands for (to compare the frame with how it was drawn before).</summary>
    internal static bool LayeredShadows { get; set; }

    public void Dispose()
    {
        DisposeLayers();
        _text.Dispose();
        foreach (var t in _sprites.Values) Unload(t);
        _sprites.Clear();
    }
}
