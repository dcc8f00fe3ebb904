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

/// <summary>One interface element: a shape (with its shadow layers), a picture, or a line of text, in window pixels (origin top-left).</summary>
public sealed record UiItem(UiKind Kind, float X, float Y, float Width, float Height, Color Colour, float CornerRadius, float ShadowPixels, string Text, float FontPixels);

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
    public static Snapshot Capture()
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
            if (canvas.IsActiveAndEnabled) s.CaptureNode(canvas.Transform, canvas.ScaleFactor, 1f, true);
        return s;
    }

    private void CaptureNode(Transform t, float scale, float alpha, bool isCanvas)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        if (!isCanvas && go.GetComponent<Canvas>() != null) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled) alpha *= MathUtil.Clamp01(group.Alpha);
        if (alpha <= 0.002f) return;
        if (t is RectTransform rt)
        {
            var (min, size) = rt.CanvasRect;
            var x = min.X * scale;
            var y = Height - (min.Y + size.Y) * scale;
            var w = size.X * scale;
            var h = size.Y * scale;
            var pixelsPerUnit = scale * MathF.Abs(rt.CanvasScale.X);
            var image = go.GetComponent<Image>();
            if (image != null && image.Enabled && w > 0.01f && h > 0.01f)
            {
                var colour = image.Color.WithAlpha(image.Color.A * alpha);
                var sprite = image.Sprite;
                if (sprite != null && (sprite.Pixels != null || sprite.IconMesh != null))
                    Ui.Add(new UiItem(UiKind.Picture, x, y, w, h, colour, 0, 0, "", 0));
                else
                {
                    var corner = sprite == null || sprite.Shape == SpriteShape.Rect ? 0f : MathF.Min(w, h) * Math.Clamp(sprite.CornerRadius, 0f, 0.5f);
                    Ui.Add(new UiItem(UiKind.Shape, x, y, w, h, colour, corner, image.Shadow * pixelsPerUnit, "", 0));
                }
            }
            var text = go.GetComponent<Text>();
            if (text != null && text.Enabled && text.Content.Length > 0)
                Ui.Add(new UiItem(UiKind.Text, x, y, w, h, text.Color.WithAlpha(text.Color.A * alpha), 0, 0, text.Content, text.FontSize * pixelsPerUnit));
        }
        for (var i = 0; i < t.ChildCount; i++) CaptureNode(t.GetChild(i), scale, alpha, false);
    }
}
