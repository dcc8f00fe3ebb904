using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Physics;
using Flowerbed.Engine.Rendering;
using Flowerbed.Game.Core;

namespace Flowerbed.Game.Puzzle;

/// <summary>
/// The area a screen point means: the one under it, else the nearest one whose outline passes
/// within <see cref="NearPixels"/> of it on screen, so an area drawn only a few pixels wide is
/// still easy to hit (a click, a key, the pad). A dragged card's drop takes only the area under it,
/// or a tiny one drawn as a dot. Every pick of an area from the pointer goes through here.
/// </summary>
public static class MapPick
{
    /// <summary>How far from an area's outline on screen, in pixels, a point still takes it.</summary>
    public const float NearPixels = 12f;

    /// <summary>The longest pick ray, in world units.</summary>
    public const float MaxDistance = 30f;

    public static Area? AreaAt(Vector2 screenPoint) => AreaUnder(screenPoint) ?? Nearest(screenPoint, tinyOnly: false);

    /// <summary>
    /// The area a dragged card is dropped on: the one the pick ray hits, else a tiny area (drawn
    /// as a dot) within <see cref="NearPixels"/>; a drop beside every other area takes none.
    /// </summary>
    public static Area? DropTarget(Vector2 screenPoint) => AreaUnder(screenPoint) ?? Nearest(screenPoint, tinyOnly: true);

    /// <summary>The area the pick ray through the point hits, at most <see cref="MaxDistance"/> away, if any.</summary>
    public static Area? AreaUnder(Vector2 screenPoint)
    {
        var cam = Camera.Main;
        if (cam == null || !float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return null;
        var ray = cam.ScreenPointToRay(screenPoint);
        return Physics.Raycast(ray, out var hit, MaxDistance, LayerMask.GetMask("Water")) ? hit.Transform.GameObject.GetComponent<Area>() : null;
    }

    private static Area? Nearest(Vector2 screenPoint, bool tinyOnly)
    {
        var cam = Camera.Main;
        var game = GameRun.Current?.Game;
        if (cam == null || game == null || !float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return null;
        Area? best = null;
        var bestDistance = NearPixels;
        var areas = game.Areas;
        var view = new ScreenProjector(cam);
        for (var i = 0; i < areas.Count; i++)
        {
            var area = areas[i];
            if (!EngineObject.IsAlive(area) || !area.IsActiveAndEnabled) continue;
            if (FarFromBox(view, area, screenPoint, bestDistance)) continue;
            if (tinyOnly && ScreenSize(view, area, out _) >= TinyAreaDots.TinyPixels) continue;
            var d = OutlineDistance(view, area, screenPoint);
            if (d <= bestDistance)
            {
                bestDistance = d;
                best = area;
            }
        }
        return best;
    }

    /// <summary>The distance in screen pixels from a point to the area's outline as the camera shows it (infinity when not seen).</summary>
    public static float OutlineDistance(Camera cam, Area area, Vector2 screenPoint) => OutlineDistance(new ScreenProjector(cam), area, screenPoint);

    private static float OutlineDistance(in ScreenProjector view, Area area, Vector2 screenPoint)
    {
        var world = area.Transform.LocalToWorldMatrix;
        var best = float.PositiveInfinity;
        // Every outline of the area counts: its islands are picked as the area.
        foreach (var points in area.ReadOutlines())
        {
            Vector2? first = null, previous = null;
            foreach (var p in points)
            {
                var s3 = view.Project(Vector3.Transform(p, world));
                if (s3.Z <= 0) return float.PositiveInfinity;
                var s = new Vector2(s3.X, s3.Y);
                if (previous != null) best = MathF.Min(best, SegmentDistance(screenPoint, previous.Value, s));
                first ??= s;
                previous = s;
            }
            if (first != null && previous != null) best = MathF.Min(best, SegmentDistance(screenPoint, previous.Value, first.Value));
        }
        return best;
    }

    /// <summary>
    /// Whether the point lies farther than <paramref name="distance"/> from the screen box of the
    /// area's bounds (which holds every point of its outline), so that no point of it can be nearer.
    /// False whenever the box cannot tell (a corner behind the camera).
    /// </summary>
    private static bool FarFromBox(in ScreenProjector view, Area area, Vector2 point, float distance)
    {
        if (area.GetComponent<MeshRenderer>() is not { } renderer) return false;
        var b = renderer.Bounds;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var corner = 0; corner < 8; corner++)
        {
            var s = view.Project(new Vector3((corner & 1) == 0 ? b.Min.X : b.Max.X, (corner & 2) == 0 ? b.Min.Y : b.Max.Y, (corner & 4) == 0 ? b.Min.Z : b.Max.Z));
            if (s.Z <= 0) return false;
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        var outside = Vector2.Max(Vector2.Max(min - point, point - max), Vector2.Zero);
        return outside.Length() > distance + 0.5f;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var along = len < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.Distance(p, a + ab * along);
    }

    /// <summary>The area's size on screen: the larger side of its outline's box, in pixels (0 when not seen).</summary>
    public static float ScreenSize(Camera cam, Area area, out Vector2 centre) => ScreenSize(new ScreenProjector(cam), area, out centre);

    /// <summary>As <see cref="ScreenSize(Camera, Area, out Vector2)"/>, with the camera's matrices built once for many areas.</summary>
    public static float ScreenSize(in ScreenProjector view, Area area, out Vector2 centre)
    {
        centre = default;
        var mesh = area.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null || mesh.Vertices.Length == 0) return 0f;
        var world = area.Transform.LocalToWorldMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in mesh.Vertices)
        {
            var s3 = view.Project(Vector3.Transform(p, world));
            if (s3.Z <= 0) return 0f;
            var s = new Vector2(s3.X, s3.Y);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        centre = (min + max) / 2;
        var size = max - min;
        return MathF.Max(size.X, size.Y);
    }
}

/// <summary>
/// A camera's world-to-screen step with its view and projection built once: the same arithmetic
/// as <see cref="Camera.WorldToScreenPoint"/>, for the loops that project many points in a frame.
/// </summary>
public readonly struct ScreenProjector
{
    private readonly Matrix4x4 _view;
    private readonly Matrix4x4 _projection;
    private readonly bool _orthographic;
    private readonly int _width;
    private readonly int _height;

    public ScreenProjector(Camera cam)
    {
        _view = cam.ViewMatrix;
        _projection = cam.ProjectionMatrix;
        _orthographic = cam.Orthographic;
        _width = cam.PixelWidth;
        _height = cam.PixelHeight;
    }

    /// <summary>The world point in screen pixels (origin bottom-left), z its distance in front of the camera.</summary>
    public Vector3 Project(Vector3 world)
    {
        var viewPos = Vector3.Transform(world, _view);
        var clip = Vector4.Transform(new Vector4(viewPos, 1), _projection);
        var w = _orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-9f) w = 1e-9f;
        return new Vector3((clip.X / w * 0.5f + 0.5f) * _width, (clip.Y / w * 0.5f + 0.5f) * _height, -viewPos.Z);
    }
}
