using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Physics;
using Flowerbed.Engine.Rendering;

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
        var game = GameController.Instance;
        if (cam == null || game == null || !float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return null;
        Area? best = null;
        var bestDistance = NearPixels;
        var areas = game.Areas;
        for (var i = 0; i < areas.Count; i++)
        {
            var area = areas[i];
            if (!EngineObject.IsAlive(area) || !area.IsActiveAndEnabled) continue;
            if (tinyOnly && ScreenSize(cam, area, out _) >= TinyAreaDots.TinyPixels) continue;
            var d = OutlineDistance(cam, area, screenPoint);
            if (d <= bestDistance)
            {
                bestDistance = d;
                best = area;
            }
        }
        return best;
    }

    /// <summary>The distance in screen pixels from a point to the area's outline as the camera shows it (infinity when not seen).</summary>
    public static float OutlineDistance(Camera cam, Area area, Vector2 screenPoint)
    {
        var t = area.Transform;
        var best = float.PositiveInfinity;
        // Every outline of the area counts: its islands are picked as the area.
        foreach (var points in area.ReadOutlines())
        {
            Vector2? first = null, previous = null;
            foreach (var p in points)
            {
                var s3 = cam.WorldToScreenPoint(t.TransformPoint(p));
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

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var along = len < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.Distance(p, a + ab * along);
    }

    /// <summary>The area's size on screen: the larger side of its outline's box, in pixels (0 when not seen).</summary>
    public static float ScreenSize(Camera cam, Area area, out Vector2 centre)
    {
        centre = default;
        var mesh = area.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh == null || mesh.Vertices.Length == 0) return 0f;
        var t = area.Transform;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in mesh.Vertices)
        {
            var s3 = cam.WorldToScreenPoint(t.TransformPoint(p));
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
