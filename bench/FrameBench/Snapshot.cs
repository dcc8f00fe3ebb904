using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Desktop;
using Flowerbed.Engine.Rendering;
using Flowerbed.Engine.UI;
using static Raylib_cs.Raylib;

namespace FrameBench;

/// <summary>One mesh renderer as the world pass would draw it.</summary>
public sealed record WorldItem(Mesh Mesh, Material Material, Color Tint, Matrix4x4 World, bool Translucent, float Depth);

public enum UiKind { Shape, Picture, Text }

/// <summary>
/// One interface element as the backend draws it, in window pixels (origin top-left): a shape
/// (its kind, corner, outline, shadow and fill), a picture (the very texture the backend draws it
/// from, and where), or a text (the glyph quads the backend laid out, outline passes included).
/// </summary>
public sealed record UiItem(UiKind Kind, float X, float Y, float Width, float Height, Color Colour, float CornerRadius, float ShadowPixels, string Text, float FontPixels)
{
    public SpriteShape Shape { get; init; } = SpriteShape.Rect;
    /// <summary>The sprite's corner as a share of the shorter side (the backend's own measure).</summary>
    public float Corner { get; init; }
    public float ShadowAlpha { get; init; }
    public float OutlinePixels { get; init; }
    public Raylib_cs.Color Fill { get; init; }
    public Raylib_cs.Color OutlineColour { get; init; }
    /// <summary>A filled image's share and way (1 and horizontal when whole).</summary>
    public float FillAmount { get; init; } = 1f;
    public FillMethod FillMethod { get; init; } = FillMethod.Horizontal;
    public Raylib_cs.Texture2D Texture { get; init; }
    public bool TextureIsTarget { get; init; }
    public Raylib_cs.Rectangle PictureDest { get; init; }
    public List<(Raylib_cs.Rectangle source, Raylib_cs.Rectangle dest, Raylib_cs.Color colour)> Glyphs { get; init; } = new();
}

/// <summary>What the engine drew in its steady frame: the camera, the lit meshes and the interface.</summary>
public sealed class Snapshot
{
    // The material the backend draws a renderer without one with.
    private static readonly Material Fallback = new("Default", Color.White);

    public int Width, Height;
    public Color Background;
    public Matrix4x4 View, Projection;
    public Vector3 ViewPos, ViewForward;
    public bool Orthographic;
    public List<WorldItem> World { get; } = new();
    public List<UiItem> Ui { get; } = new();
    /// <summary>The live particles as the world pass draws them, and the camera turn they face.</summary>
    public List<Particle> Particles { get; } = new();
    public Quaternion CameraRotation;

    /// <summary>Reads the live scene; call with the window open (the render size decides the aspect).</summary>
    public static Snapshot Capture(DesktopRenderer renderer)
    {
        var s = new Snapshot { Width = GetRenderWidth(), Height = GetRenderHeight() };
        var camera = Camera.Main ?? throw new InvalidOperationException("No main camera");
        var t = camera.Transform;
        s.Background = camera.BackgroundColor.WithAlpha(1f);
        s.View = camera.ViewMatrix;
        s.Projection = WorldRenderer.Projection(camera, s.Height == 0 ? 1.0 : (double)s.Width / s.Height);
        s.ViewPos = t.Position;
        s.ViewForward = t.Forward;
        s.Orthographic = camera.Orthographic;

        foreach (var r in Flowerbed.Engine.Core.World.FindAll<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled) continue;
            var mesh = r.Filter?.SharedMesh;
            if (mesh == null) continue;
            var material = r.Material ?? Fallback;
            var alpha = material.Color.A * r.Tint.A;
            if (alpha <= 0.002f) continue;
            var world = r.Transform.LocalToWorldMatrix;
            var depth = Vector3.Dot(world.Translation - s.ViewPos, s.ViewForward);
            s.World.Add(new WorldItem(mesh, material, r.Tint, world, alpha < 0.999f, depth));
        }

        s.CameraRotation = t.Rotation;
        foreach (var p in Flowerbed.Engine.Core.World.FindAll<ParticleSystem>())
            if (p.IsActiveAndEnabled)
                foreach (var particle in p.Particles) s.Particles.Add(particle);

        foreach (var canvas in Flowerbed.Engine.Core.World.FindAll<Canvas>())
            if (canvas.IsActiveAndEnabled) s.CaptureNode(renderer, canvas.Transform, canvas.ScaleFactor, 1f, false, true);
        return s;
    }

    // The walk the interface's drawing takes: groups' alpha, switched-off subtrees greyed, each
    // image and text in window pixels, with what the backend would draw them with.
    private void CaptureNode(DesktopRenderer renderer, Transform t, float scale, float alpha, bool disabled, bool isCanvas)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        if (!isCanvas && go.GetComponent<Canvas>() != null) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled) alpha *= MathUtil.Clamp01(group.Alpha);
        if (alpha <= 0.002f) return;
        var selectable = go.GetComponent<Selectable>();
        if (selectable != null && selectable.Enabled && t is RectTransform && selectable.LooksDisabled)
        {
            disabled = true;
            alpha *= UiRenderer.DisabledAlpha;
        }
        if (t is RectTransform rt)
        {
            var (min, size) = rt.CanvasRect;
            var x = min.X * scale;
            var y = Height - (min.Y + size.Y) * scale;
            var w = size.X * scale;
            var h = size.Y * scale;
            var pixelsPerUnit = scale * MathF.Abs(rt.CanvasScale.X);
            var image = go.GetComponent<Image>();
            if (image != null && image.Enabled && w > 0.01f && h > 0.01f) CaptureImage(renderer, image, x, y, w, h, pixelsPerUnit, alpha, disabled);
            var text = go.GetComponent<Text>();
            if (text != null && text.Enabled && text.Content.Length > 0)
            {
                var k = rt.CanvasScale * scale;
                var glyphs = new List<(Raylib_cs.Rectangle, Raylib_cs.Rectangle, Raylib_cs.Color)>();
                if (k.X != 0 && k.Y != 0) renderer.TextDrawing.Quads(text, rt.Size, x, y, MathF.Abs(k.X), MathF.Abs(k.Y), alpha, glyphs);
                Ui.Add(new UiItem(UiKind.Text, x, y, w, h, text.Color.WithAlpha(text.Color.A * alpha), 0, 0, text.Content, text.FontSize * pixelsPerUnit) { Glyphs = glyphs });
            }
        }
        for (var i = 0; i < t.ChildCount; i++) CaptureNode(renderer, t.GetChild(i), scale, alpha, disabled, false);
    }

    private void CaptureImage(DesktopRenderer renderer, Image image, float x, float y, float w, float h, float pixelsPerUnit, float alpha, bool disabled)
    {
        var filled = image.Type == ImageType.Filled;
        var fill = filled ? MathUtil.Clamp01(image.FillAmount) : 1f;
        if (filled && fill <= 0f) return;
        var shown = disabled ? Greyed(image.Color) : image.Color;
        var colour = UiRenderer.ToRaylib(shown, alpha);
        var sprite = image.Sprite;
        var common = new UiItem(UiKind.Shape, x, y, w, h, shown.WithAlpha(shown.A * alpha), 0, 0, "", 0)
        {
            Fill = colour,
            FillAmount = fill,
            FillMethod = image.FillMethod,
        };
        if (sprite != null && (sprite.Pixels != null || sprite.IconMesh != null))
        {
            // A picture not made yet is drawn by neither.
            if (!renderer.Ui.TryPicture(sprite, out var texture, out var target)) return;
            Ui.Add(common with { Kind = UiKind.Picture, Texture = texture, TextureIsTarget = target, PictureDest = PictureRect(image, x, y, w, h, texture) });
            return;
        }
        var corner = sprite == null || sprite.Shape == SpriteShape.Rect ? 0f : MathF.Min(w, h) * Math.Clamp(sprite.CornerRadius, 0f, 0.5f);
        Ui.Add(common with
        {
            CornerRadius = corner,
            Shape = sprite?.Shape ?? SpriteShape.Rect,
            Corner = sprite?.CornerRadius ?? 0f,
            ShadowPixels = image.Shadow * pixelsPerUnit,
            ShadowAlpha = alpha * image.Color.A,
            OutlinePixels = image.OutlineWidth * pixelsPerUnit,
            OutlineColour = UiRenderer.ToRaylib(image.OutlineColor, alpha),
        });
    }

    // A picture keeping its aspect sits in the middle of its box.
    private static Raylib_cs.Rectangle PictureRect(Image image, float x, float y, float w, float h, Raylib_cs.Texture2D texture)
    {
        if (!image.PreserveAspect || texture.Width <= 0 || texture.Height <= 0) return new Raylib_cs.Rectangle(x, y, w, h);
        var aspect = (float)texture.Width / texture.Height;
        if (w / h > aspect) return new Raylib_cs.Rectangle(x + (w - h * aspect) * 0.5f, y, h * aspect, h);
        return new Raylib_cs.Rectangle(x, y + (h - w / aspect) * 0.5f, w, w / aspect);
    }

    private static Color Greyed(Color c)
    {
        var grey = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        grey += (0.82f - grey) * 0.35f;
        var k = UiRenderer.DisabledSaturation;
        return new Color(grey + (c.R - grey) * k, grey + (c.G - grey) * k, grey + (c.B - grey) * k, c.A);
    }
}
